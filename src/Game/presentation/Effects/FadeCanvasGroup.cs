using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>Fades a canvas group: every window scene fades out through it before it is unloaded.</summary>
public class FadeCanvasGroup : FadeObject
{
    private CanvasGroup? canvasGroup;

    public override Color GetColor() => new(1f, 1f, 1f, Group()?.alpha ?? 1f);

    public override void SetColor(Color color)
    {
        var g = Group();
        if (g != null) g.alpha = color.a;
    }

    protected override void Start()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        base.Start();
    }

    private CanvasGroup? Group() => canvasGroup.IsAlive() ? canvasGroup : canvasGroup = GetComponent<CanvasGroup>();
}
