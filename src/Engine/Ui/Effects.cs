using System.Numerics;

namespace StreetChain.Engine;

/// <summary>A drop shadow under a text: one copy in the effect colour, moved by the distance.</summary>
public class Shadow : UIBehaviour
{
    public Color effectColor = new(0, 0, 0, 0.5f);
    public Vector2 effectDistance = new(1, -1);
    /// <summary>When set, the text's own alpha (and fades) multiply the effect colour's alpha.</summary>
    public bool useGraphicAlpha = true;

    /// <summary>How many copies are drawn under the text.</summary>
    internal virtual int OffsetCount => 1;

    /// <summary>The offset of a copy drawn under the text, in canvas pixels.</summary>
    internal virtual Vector2 Offset(int index) => effectDistance;
}

/// <summary>An outline round a text: four copies moved diagonally by the distance.</summary>
public class Outline : Shadow
{
    internal override int OffsetCount => 4;

    internal override Vector2 Offset(int index)
    {
        var d = effectDistance;
        return index switch
        {
            0 => new Vector2(d.X, d.Y),
            1 => new Vector2(d.X, -d.Y),
            2 => new Vector2(-d.X, d.Y),
            _ => new Vector2(-d.X, -d.Y),
        };
    }
}
