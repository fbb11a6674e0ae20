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

    // Sampling step along a pointer's path, in cells: fine enough that no cell a path crosses by more than a
    // corner is missed.
    private const float PathStep = 0.05f;

    // A path that crosses a cell by less than this (in cells) between two diagonal neighbours only cut its corner.
    private const float CornerCut = 0.3f;

    /// <summary>
    /// The cells a straight path from one point to another passes over, in order, without the cell it starts in
    /// and without the cell it ends in (the path's own end is the caller's). Points in the gaps between cells and
    /// off the board hold no cell. A cell the path only clips at a corner, on its way between two diagonal
    /// neighbours, is left out: the path went from one to the other.
    /// </summary>
    public static void CellsBetween(Vector3 from, Vector3 to, int numColumns, int numRows, List<(int X, int Y)> into)
    {
        into.Clear();
        var a = PositionToIndex(from, numColumns);
        var b = PositionToIndex(to, numColumns);
        var length = Vector2.Distance(a, b);
        if (length < PathStep) return;
        var steps = (int)MathF.Ceiling(length / PathStep);
        var start = CellAt(from, numColumns, numRows);
        var end = CellAt(to, numColumns, numRows);
        // Runs of samples in one cell; the length of each run, in samples, decides a corner cut.
        Span<int> runs = stackalloc int[64];
        var runCount = 0;
        (int X, int Y)? last = start;
        for (var i = 1; i < steps; i++)
        {
            var cell = CellAt(Vector3.Lerp(from, to, i / (float)steps), numColumns, numRows);
            if (cell == null) continue;
            if (cell == last)
            {
                if (runCount > 0 && runCount <= runs.Length) runs[runCount - 1]++;
                continue;
            }
            last = cell;
            into.Add(cell.Value);
            runCount++;
            if (runCount <= runs.Length) runs[runCount - 1] = 1;
        }
        // The path's end is not part of what lies between.
        if (into.Count > 0 && into[^1] == end)
        {
            into.RemoveAt(into.Count - 1);
            runCount--;
        }
        var cutSamples = CornerCut / length * steps;
        for (var i = Math.Min(into.Count, runs.Length) - 1; i >= 0; i--)
        {
            if (runs[i] >= cutSamples) continue;
            var before = i > 0 ? into[i - 1] : start;
            var after = i < into.Count - 1 ? into[i + 1] : end;
            if (before is { } p && after is { } n && Math.Abs(p.X - n.X) == 1 && Math.Abs(p.Y - n.Y) == 1) into.RemoveAt(i);
        }
    }
}
