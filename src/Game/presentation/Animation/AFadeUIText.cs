using StreetChain.Engine;

namespace Common.Animation;

/// <summary>Fades the colour alpha of the object's UI text.</summary>
public class AFadeUIText : AFade
{
    public AFadeUIText(float? startAlpha, float endAlpha, float time) : base(startAlpha, endAlpha, time) { }

    public override void SetAlpha(GameObject go, float alpha)
    {
        var text = go.GetComponent<IColorGraphic>();
        if (text != null) text.color = text.color.WithAlpha(alpha);
    }

    public override void SetStartAlpha(GameObject go)
    {
        var text = Required(go.GetComponent<IColorGraphic>(), "Text", go);
        startAlpha = text.color.a;
    }
}
