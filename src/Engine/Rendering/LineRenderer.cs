using System.Numerics;
using System.Runtime.CompilerServices;

namespace StreetChain.Engine;

/// <summary>A polyline in the world with a width and a colour that run from its start to its end.</summary>
public class LineRenderer : Renderer
{
    private List<Vector3> points = new();

    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    /// <summary>Points are world positions; otherwise they are local to the object.</summary>
    public bool useWorldSpace = true;
    public bool loop;

    public int positionCount
    {
        get => points.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            while (points.Count < value) points.Add(Vector3.Zero);
            if (points.Count > value) points.RemoveRange(value, points.Count - value);
        }
    }

    public void SetPosition(int index, Vector3 position) => points[index] = position;

    public int GetPositions(Vector3[] into)
    {
        var n = Math.Min(into.Length, points.Count);
        for (var i = 0; i < n; i++) into[i] = points[i];
        return n;
    }

    private Vector3 World(int i) => useWorldSpace ? points[i] : transform.TransformPoint(points[i]);

    public override Bounds bounds
    {
        get
        {
            if (points.Count == 0) return new Bounds(transform.position, Vector3.Zero);
            var min = World(0); var max = min;
            for (var i = 1; i < points.Count; i++) { min = Vector3.Min(min, World(i)); max = Vector3.Max(max, World(i)); }
            return new Bounds((min + max) / 2, max - min);
        }
    }

    protected internal override void Populate(DrawList list, Camera2D camera)
    {
        var n = points.Count;
        if (n < 2) return;
        var segments = loop ? n : n - 1;
        var ppu = camera.PixelsPerUnit;
        var tint = MaterialTint;
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % n;
            var t0 = i / (float)segments; var t1 = (i + 1) / (float)segments;
            var w0 = Mathf.LerpUnclamped(startWidth, endWidth, t0) * widthMultiplier * ppu;
            var w1 = Mathf.LerpUnclamped(startWidth, endWidth, t1) * widthMultiplier * ppu;
            var c0 = Color.Lerp(startColor, endColor, t0) * tint; var c1 = Color.Lerp(startColor, endColor, t1) * tint;
            var a = camera.ToScreen(World(i)); var b = camera.ToScreen(World(j));
            list.AddLine(a, b, (w0 + w1) * 0.5f, c0, c1, this);
            // Round the joint so that bends do not show gaps.
            if (j < n - 1 || loop) Joint(list, b, w1, c1);
        }
    }

    private void Joint(DrawList list, Vector2 at, float width, Color c)
    {
        var r = width * 0.5f;
        if (r < 1.5f) return;
        var f = new QuadFrame(at - new Vector2(r, r), new Vector2(2 * r, 0), new Vector2(0, 2 * r));
        Geometry.Ring(list, null, f, 0, 1, c, this, 12);
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        points = new List<Vector3>(((LineRenderer)original).points);
    }
}

/// <summary>Debug lines drawn over the world for a while (one frame by default), for finding faults on screen.</summary>
public static class Gizmos
{
    private sealed class Lines { public readonly List<(Vector3 a, Vector3 b, Color c, float until)> Items = new(); }
    private static readonly ConditionalWeakTable<World, Lines> table = new();

    public static Color color { get; set; } = Color.white;

    /// <summary>A line in world space in <see cref="color"/> for this frame.</summary>
    public static void DrawLine(Vector3 from, Vector3 to) => DrawLine(from, to, color, 0f);

    /// <summary>A line in world space that stays for <paramref name="duration"/> seconds of real time (this frame for 0).</summary>
    public static void DrawLine(Vector3 from, Vector3 to, Color lineColor, float duration)
    {
        if (!World.HasCurrent) return;
        var w = World.Current;
        table.GetValue(w, _ => new Lines()).Items.Add((from, to, lineColor, (float)w.Clock.UnscaledTime + Math.Max(0, duration)));
    }

    internal static void Draw(World w, DrawList list, Camera2D camera)
    {
        if (!table.TryGetValue(w, out var lines)) return;
        foreach (var (a, b, c, _) in lines.Items) list.AddLine(camera.ToScreen(a), camera.ToScreen(b), 2f, c, c);
    }

    /// <summary>Drops the lines whose time is over (after every frame's drawing, with or without a camera).</summary>
    internal static void Expire(World w)
    {
        if (!table.TryGetValue(w, out var lines) || lines.Items.Count == 0) return;
        var now = (float)w.Clock.UnscaledTime;
        lines.Items.RemoveAll(l => l.until <= now);
    }
}
