using StreetChain.Engine;
using StreetChain.Game;

namespace Common.Animation;

/// <summary>
/// Fades the tint alpha of the object's drawn graphic (a sprite, or any other graphic with a colour) linearly.
/// Without a start alpha the current alpha is read on the first frame, which requires the graphic.
/// </summary>
public class AFade : ABase
{
    protected float? startAlpha;
    protected float endAlpha;

    public AFade(float? startAlpha, float endAlpha, float time)
    {
        this.startAlpha = startAlpha;
        this.endAlpha = endAlpha;
        this.time = initTime = time;
    }

    public override bool Animate(GameObject go)
    {
        if (!startAlpha.HasValue) SetStartAlpha(go);
        var f = TimeFraction();
        SetAlpha(go, Interpolate(startAlpha ?? endAlpha, endAlpha, f));
        return FinishFrame();
    }

    /// <summary>Writes the alpha, keeping the colour; an object with nothing drawn is left alone.</summary>
    public virtual void SetAlpha(GameObject go, float alpha)
    {
        var graphic = go.GetComponent<IColorGraphic>();
        if (graphic != null) graphic.color = graphic.color.WithAlpha(alpha);
    }

    public virtual void SetStartAlpha(GameObject go)
    {
        var graphic = Required(go.GetComponent<IColorGraphic>(), "SpriteRenderer", go);
        startAlpha = graphic.color.a;
    }

    /// <summary>The component a fade reads; its absence is a scene error named after the object.</summary>
    protected static T Required<T>(T? component, string kind, GameObject go) where T : class =>
        Preconditions.NotNull(component, "There is no '" + kind + "' attached to the {0}", go.name);
}
