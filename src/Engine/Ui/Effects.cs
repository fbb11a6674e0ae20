using System.Numerics;

namespace StreetChain.Engine;

/// <summary>A drop shadow under a text: one copy in the effect colour, moved by the distance.</summary>
public class Shadow : UIBehaviour
{
    public Color effectColor = new(0, 0, 0, 0.5f);
    public Vector2 effectDistance = new(1, -1);
    /// <summary>When set, the text's own alpha (and fades) multiply the effect colour's alpha.</summary>
    public bool useGraphicAlpha = true;

    /// <summary>The offsets of the copies drawn under the text, in canvas pixels.</summary>
    internal virtual IEnumerable<Vector2> Offsets() { yield return effectDistance; }
}

/// <summary>An outline round a text: four copies moved diagonally by the distance.</summary>
public class Outline : Shadow
{
    internal override IEnumerable<Vector2> Offsets()
    {
        var d = effectDistance;
        yield return new Vector2(d.X, d.Y);
        yield return new Vector2(d.X, -d.Y);
        yield return new Vector2(-d.X, d.Y);
        yield return new Vector2(-d.X, -d.Y);
    }
}
