using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Fades the tint of a world renderer on its object. It starts like the other fades (hidden, fading in when
/// asked), so <see cref="FadeObject.IsFadeInOnStart"/> means the same everywhere.
/// </summary>
public class FadeMeshRenderer : FadeObject
{
    private IColorGraphic? material;

    public override Color GetColor() => Graphic()?.color ?? Color.white;

    public override void SetColor(Color color)
    {
        var g = Graphic();
        if (g != null) g.color = color;
    }

    protected override void Start()
    {
        material = Graphic();
        base.Start();
    }

    private IColorGraphic? Graphic() =>
        material is Component c && c.IsAlive() ? material : material = GetComponent<IColorGraphic>();
}
