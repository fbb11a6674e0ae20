using StreetChain.Engine;

namespace Common.Animation;

/// <summary>Fades the alpha of the object's canvas group (a whole UI panel with everything in it).</summary>
public class AFadeUI : AFade
{
    protected IColorGraphic? group; // placeholder until the UI toolkit's canvas group is wired

    public AFadeUI(float? startAlpha, float endAlpha, float time) : base(startAlpha, endAlpha, time) { }

    public override void SetAlpha(GameObject go, float alpha)
    {
        group ??= go.GetComponent<IColorGraphic>();
        if (group != null) group.color = group.color.WithAlpha(alpha);
    }

    public override void SetStartAlpha(GameObject go)
    {
        group ??= Required(go.GetComponent<IColorGraphic>(), "CanvasGroup", go);
        startAlpha = group.color.a;
    }
}
