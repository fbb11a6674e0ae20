/*
 * Redirects the alpha read and write of AFade to the Text component; timing and interpolation stay
 * in the base.
 */
using StreetChain.Engine;

namespace Common.Animation;

/// <summary>Fades the colour alpha of the object's interface text.</summary>
public class AFadeUIText : AFade
{
    public AFadeUIText(float? startAlpha, float endAlpha, float time) : base(startAlpha, endAlpha, time) { }

    public override void SetAlpha(GameObject go, float alpha)
    {
        var text = go.GetComponent<Text>();
        if (text != null) text.color = text.color.WithAlpha(alpha);
    }

    /// <summary>
    /// Animate calls this only while no start alpha is set; unlike SetAlpha, it requires the text.
    /// </summary>
    public override void SetStartAlpha(GameObject go) =>
        startAlpha = Required(go.GetComponent<Text>(), "Text", go).color.a;
}
