using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Fades the colour of a world renderer's own material. It starts like the other fades (hidden, fading in when
/// asked), so <see cref="FadeObject.IsFadeInOnStart"/> means the same everywhere.
/// </summary>
public class FadeMeshRenderer : FadeObject
{
    private Material? material;

    public override Color GetColor() => Material()?.color ?? Color.white;

    public override void SetColor(Color color)
    {
        var m = Material();
        if (m != null) m.color = color;
    }

    protected override void Start()
    {
        material = GetComponent<Renderer>()?.material;
        base.Start();
    }

    private Material? Material() => material ??= GetComponent<Renderer>()?.material;
}
