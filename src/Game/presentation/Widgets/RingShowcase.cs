using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The desktop showcase's ring: a one-unit ring drawn by the radial material and sized by its scale, whose width
/// <see cref="Circlesetup"/> keeps at <see cref="RingWidth"/> units, and round it an arc of dashes laid out by
/// <see cref="DrawCircle"/> (holding the mouse button lengthens the arc, as that tool does).
/// </summary>
public static class RingShowcase
{
    public const float RingSize = 0.7f, RingWidth = 0.1f, ArcRadius = 0.5f;

    /// <summary>Builds the ring and its arc under <paramref name="world"/> at <paramref name="at"/>; answers the ring's renderer.</summary>
    public static SpriteRenderer Build(Transform world, Vector3 at, Color colour)
    {
        var ring = new GameObject("Ring");
        ring.transform.SetParent(world, false);
        ring.transform.localPosition = at;
        ring.transform.localScale = new Vector3(RingSize, RingSize, 1f);
        var renderer = ring.AddComponent<SpriteRenderer>();
        renderer.sprite = Sprite.Create(Texture2D.whiteTexture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1f);
        renderer.color = colour;
        renderer.material = new Material(Material.RadialShader);
        ring.AddComponent<Circlesetup>().borderWidth = RingWidth;

        // The dash DrawCircle copies: kept under a hidden holder, so only its copies show.
        var templates = new GameObject("ArcTemplates");
        templates.transform.SetParent(world, false);
        templates.SetActive(false);
        var dash = new GameObject("Dash");
        dash.transform.SetParent(templates.transform, false);
        dash.transform.localScale = new Vector3(0.06f, 0.1f, 1f);
        var dashRenderer = dash.AddComponent<SpriteRenderer>();
        // Pivot at its top end: DrawCircle places each copy at its chord's far end, turned along the chord.
        dashRenderer.sprite = Sprite.Create(Texture2D.whiteTexture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 1f), 1f);
        dashRenderer.color = colour.WithAlpha(0.6f);

        var arc = new GameObject("Arc");
        arc.transform.SetParent(world, false);
        arc.transform.localPosition = at;
        var draw = arc.AddComponent<DrawCircle>();
        draw.arcObject = dash;
        draw.pRadius = ArcRadius;
        return renderer;
    }
}
