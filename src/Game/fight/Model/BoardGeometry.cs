using System.Numerics;

namespace StreetChain.Game;

/// <summary>
/// Cells to world positions and back: cells are 1 unit wide and 1.02 apart, column 0 at the left, row 0 at the
/// bottom; the board is centred horizontally and its bottom edge sits near y = 0.25.
/// </summary>
public static class BoardGeometry
{
    public const float TILESYOFFSET = 0.25f;
    public const float TILEBORDROFFSET = 0.02f;
    public const float Pitch = 1f + TILEBORDROFFSET;

    public static Vector3 IndexToPosition(float x, float y, int numColumns = 7)
    {
        var u = x - numColumns / 2f;
        var v = y + 0.5f;
        return new Vector3(u + 0.5f + TILEBORDROFFSET * u, v + TILESYOFFSET + TILEBORDROFFSET * v, 0f);
    }

    /// <summary>The exact inverse of <see cref="IndexToPosition"/>, as fractional cell numbers.</summary>
    public static Vector2 PositionToIndex(Vector3 pos, int numColumns = 7)
    {
        var x = (pos.X + numColumns / 2f - 0.5f + numColumns * TILEBORDROFFSET / 2f) / Pitch;
        var y = (pos.Y - 0.5f - TILESYOFFSET - TILEBORDROFFSET / 2f) / Pitch;
        return new Vector2(x, y);
    }

    /// <summary>The cell whose square (1 unit wide, centred on its position) holds the point, or none.</summary>
    public static (int X, int Y)? CellAt(Vector3 pos, int numColumns, int numRows)
    {
        var idx = PositionToIndex(pos, numColumns);
        var x = (int)MathF.Round(idx.X);
        var y = (int)MathF.Round(idx.Y);
        if (x < 0 || y < 0 || x >= numColumns || y >= numRows) return null;
        var centre = IndexToPosition(x, y, numColumns);
        if (MathF.Abs(pos.X - centre.X) > 0.5f || MathF.Abs(pos.Y - centre.Y) > 0.5f) return null;
        return (x, y);
    }
}
