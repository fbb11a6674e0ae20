using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>Titles get a bold black outline in place of their drop shadow.</summary>
public class TitleUIEffect : MonoBehaviour
{
    public static readonly Vector2 olEffectDistance = new(4, -4);
    public static readonly Color olEffectColor = new(0, 0, 0, 1);

    protected override void Start() => UiOutline.Apply(gameObject, olEffectDistance, olEffectColor);
}

/// <summary>Texts with a black outline in place of their drop shadow.</summary>
public class OutlineUIEffect : MonoBehaviour
{
    public static readonly Vector2 olEffectDistance = new(5, -5);
    public static readonly Color olEffectColor = new(0, 0, 0, 1);

    protected override void Start() => UiOutline.Apply(gameObject, olEffectDistance, olEffectColor);
}

internal static class UiOutline
{
    public static void Apply(GameObject go, Vector2 distance, Color color)
    {
        foreach (var s in go.GetComponents<Shadow>())
            if (s is not Outline) EngineObject.Destroy(s);
        var o = go.GetComponent<Outline>() ?? go.AddComponent<Outline>();
        o.enabled = true;
        o.effectDistance = distance;
        o.effectColor = color;
        o.useGraphicAlpha = false;
    }
}
