using StreetChain.Engine;

namespace Common.Animation;

/// <summary>Fades the alpha of the object's canvas group (a whole interface panel with everything in it).</summary>
public class AFadeUI : AFade
{
    protected CanvasGroup? group;

    public AFadeUI(float? startAlpha, float endAlpha, float time) : base(startAlpha, endAlpha, time) { }

    public override void SetAlpha(GameObject go, float alpha)
    {
        var g = Group(go);
        if (g != null) g.alpha = alpha;
    }

    public override void SetStartAlpha(GameObject go) =>
        startAlpha = Required(Group(go), "CanvasGroup", go).alpha;

    // Looked up once; looked up again only if the cached group was destroyed.
    private CanvasGroup? Group(GameObject go) => group.IsAlive() ? group : group = go.GetComponent<CanvasGroup>();
}
