/*
 * Describes rectangles by lower-left corner and size, and derives the far edges, centre and
 * corners from those four numbers on each read. MinMaxRect goes the other way, from edges to size,
 * and Intersect builds its result through it. RectOffset holds margins as whole numbers and sums
 * them per axis. TextAnchor names nine placements, which the extension methods turn into fractions
 * from 0 to 1 along each axis.
 */
using System.Globalization;
using System.Numerics;

namespace StreetChain.Engine;

/// <summary>An axis-aligned rectangle: position of its lower-left corner and its size (y grows upwards).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    /// <summary>
    /// The edges are not sorted: a max below its min gives a negative size, and Contains is then
    /// false for every point.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 position => new(x, y);

    /// <summary>
    /// Left and bottom edges count as inside, right and top do not, so a point on the border shared
    /// by two adjoining rectangles belongs to one only.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    /// <summary>
    /// Strict comparisons, so rectangles that merely touch do not overlap.
    /// </summary>
    public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    /// <summary>The common part of two rectangles (empty, with zero size, when they do not meet).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin); var y0 = MathF.Max(a.yMin, b.yMin);
        var x1 = MathF.Min(a.xMax, b.xMax); var y1 = MathF.Min(a.yMax, b.yMax);
        // Spans 0..10 and 6..15 meet in 6..10; spans 0..5 and 8..12 would give 8..5, so the size
        // becomes zero instead of negative.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>
    /// Compares exactly, without a tolerance.
    /// </summary>
    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"(x:{x:0.##}, y:{y:0.##}, width:{width:0.##}, height:{height:0.##})");
}

/// <summary>Inner margins of a layout group, in canvas pixels.</summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Where text or children sit inside a rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Relies on TextAnchor's declared order, three per row from the top: MiddleRight is 5, so 5 % 3 =
/// 2 gives 1 across and 5 / 3 = 1 gives 0.5 up.
/// </summary>
internal static class TextAnchorExtensions
{
    /// <summary>0 = left, 0.5 = centre, 1 = right.</summary>
    public static float Horizontal(this TextAnchor a) => (int)a % 3 * 0.5f;
    /// <summary>0 = bottom, 0.5 = middle, 1 = top.</summary>
    public static float Vertical(this TextAnchor a) => 1f - (int)a / 3 * 0.5f;
}
