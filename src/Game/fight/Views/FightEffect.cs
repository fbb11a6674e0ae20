using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// A short effect of the board (an explosion, a collect flash, a splinter): it grows and fades over its
/// duration, in a tint when one is given. Taken from the pool and given back by whoever starts it.
/// </summary>
public sealed class FightEffect : MonoBehaviour
{
    public float startScale = 0.4f;
    public float endScale = 1.4f;
    public Color baseColor = Color.white;

    public void Play(float duration, Color? tint)
    {
        var graphic = GetComponent<IColorGraphic>();
        if (graphic != null) graphic.color = (tint ?? baseColor).WithAlpha(1f);
        var animated = GetComponent<AnimatedObject>() ?? gameObject.AddComponent<AnimatedObject>();
        animated.ClearAnimations();
        transform.localScale = new Vector3(startScale, startScale, 1f);
        animated.AddResize(null, new Vector3(endScale, endScale, 1f), duration);
        if (graphic != null) animated.AddFade(1f, 0f, duration);
        animated.Build().Run();
    }
}

/// <summary>The flying award: shows the asset's amount ("+10") under its icon while it flies to the fighter.</summary>
public sealed class AwardFlight : MonoBehaviour
{
    /// <summary>The amount's text; any other world text under the award (its shadow) reads the same.</summary>
    public TextMesh? amount;

    public void Show(AwardItem award)
    {
        var text = "+" + award.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var t in GetComponentsInChildren<TextMesh>(true)) t.text = text;
    }
}
