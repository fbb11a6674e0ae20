using System.Numerics;

namespace StreetChain.Engine;

/// <summary>One corner of a drawn triangle: screen pixels (origin bottom left), texture coordinates (origin at the
/// texture's top left, 0..1) and a tint.</summary>
public struct DrawVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color color;
    public DrawVertex(Vector2 position, Vector2 uv, Color color) { this.position = position; this.uv = uv; this.color = color; }
}

public enum DrawCommandKind { Triangles, Text }

/// <summary>A piece of text of one colour and size on one line; the position is the top left of the line box in
/// screen pixels (origin bottom left).</summary>
public readonly record struct TextRun(string Text, Vector2 Position, float FontSize, Color Color);

/// <summary>One entry of the frame's draw list.</summary>
public sealed class DrawCommand
{
    // Commands belong to the draw list that made them and are refilled by its next frame.
    public DrawCommandKind Kind { get; internal set; }
    /// <summary>The texture sampled by the triangles; null draws them in flat colour.</summary>
    public Texture2D? Texture { get; internal set; }
    public int FirstVertex { get; internal set; }
    public int VertexCount { get; internal set; }
    /// <summary>Screen rectangle outside of which nothing of this command shows (scroll views, masks).</summary>
    public Rect? Clip { get; internal set; }
    public IReadOnlyList<TextRun> Runs { get; internal set; } = Array.Empty<TextRun>();
    /// <summary>For a text, a screen rectangle its glyphs stay inside, when its layout gave one (null: unknown).</summary>
    public Rect? Area { get; internal set; }
    /// <summary>The component that asked for the drawing, for tests and debugging.</summary>
    public Component? Source { get; internal set; }
    /// <summary>True for interface drawing (canvases), false for the world seen by a camera.</summary>
    public bool IsUi { get; internal set; }

    internal void Set(DrawCommandKind kind, Texture2D? texture, int firstVertex, Rect? clip, IReadOnlyList<TextRun> runs, Component? source, bool isUi)
    {
        Kind = kind; Texture = texture; FirstVertex = firstVertex; VertexCount = 0;
        Clip = clip; Runs = runs; Source = source; IsUi = isUi; Area = null;
    }

    public string? Text => Kind == DrawCommandKind.Text ? string.Concat(Runs.Select(r => r.Text)) : null;
}

/// <summary>
/// What one frame draws, in order: world renderers sorted by sorting layer and order for each camera, then the
/// canvases by sort order with their elements in hierarchy order. The desktop renderer draws it; the headless one
/// keeps it so tests can check what would be on screen.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawVertex> vertices = new();
    private readonly List<DrawCommand> commands = new();
    // Commands and text run lists of earlier frames, refilled by the next one so a settled frame allocates nothing.
    private readonly List<DrawCommand> commandPool = new();
    private readonly List<List<TextRun>> runPool = new();
    private int runsRented;

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public Color ClearColor { get; set; } = Color.black;
    public IReadOnlyList<DrawVertex> Vertices => vertices;
    public IReadOnlyList<DrawCommand> Commands => commands;

    /// <summary>The clip rectangle applied to what is added now (set by masks while the canvases are walked).</summary>
    public Rect? CurrentClip { get; set; }
    public bool BuildingUi { get; set; }

    public void Clear()
    {
        vertices.Clear();
        for (var i = 0; i < commands.Count; i++) commands[i].Set(DrawCommandKind.Triangles, null, 0, null, Array.Empty<TextRun>(), null, false);
        commands.Clear();
        for (var i = 0; i < runsRented; i++) runPool[i].Clear();
        runsRented = 0;
        CurrentClip = null;
        BuildingUi = false;
        ClearColor = Color.black;
    }

    private DrawCommand Target(Texture2D? texture, Component? source)
    {
        if (commands.Count > 0)
        {
            var last = commands[^1];
            if (last.Kind == DrawCommandKind.Triangles && last.Texture == texture && last.Source == source && last.Clip == CurrentClip
                && last.FirstVertex + last.VertexCount == vertices.Count)
                return last;
        }
        return NewCommand(DrawCommandKind.Triangles, texture, Array.Empty<TextRun>(), source);
    }

    private DrawCommand NewCommand(DrawCommandKind kind, Texture2D? texture, IReadOnlyList<TextRun> runs, Component? source)
    {
        if (commandPool.Count == commands.Count) commandPool.Add(new DrawCommand());
        var c = commandPool[commands.Count];
        c.Set(kind, texture, vertices.Count, CurrentClip, runs, source, BuildingUi);
        commands.Add(c);
        return c;
    }

    /// <summary>An empty list for the runs of one text command, owned by this list until its next <see cref="Clear"/>.</summary>
    public List<TextRun> RentRuns()
    {
        if (runPool.Count == runsRented) runPool.Add(new List<TextRun>());
        return runPool[runsRented++];
    }

    public void AddTriangle(Texture2D? texture, DrawVertex a, DrawVertex b, DrawVertex c, Component? source = null)
    {
        var cmd = Target(texture, source);
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        cmd.VertexCount += 3;
    }

    /// <summary>Adds a quad given by its corners in order lower-left, upper-left, upper-right, lower-right.</summary>
    public void AddQuad(Texture2D? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color color, Component? source = null)
    {
        var a = new DrawVertex(p0, uv0, color); var b = new DrawVertex(p1, uv1, color);
        var c = new DrawVertex(p2, uv2, color); var d = new DrawVertex(p3, uv3, color);
        var cmd = Target(texture, source);
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        vertices.Add(a); vertices.Add(c); vertices.Add(d);
        cmd.VertexCount += 6;
    }

    /// <summary>A flat-coloured axis-aligned rectangle in screen pixels.</summary>
    public void AddRect(Rect r, Color color, Component? source = null) =>
        AddQuad(null, r.min, new(r.xMin, r.yMax), r.max, new(r.xMax, r.yMin), Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, color, source);

    /// <summary>A straight line of the given width in screen pixels.</summary>
    public void AddLine(Vector2 from, Vector2 to, float width, Color fromColor, Color toColor, Component? source = null)
    {
        var d = to - from;
        var len = d.Length();
        if (len < 1e-5f) return;
        var n = new Vector2(-d.Y, d.X) / len * (width * 0.5f);
        var cmd = Target(null, source);
        var a = new DrawVertex(from - n, Vector2.Zero, fromColor); var b = new DrawVertex(from + n, Vector2.Zero, fromColor);
        var c = new DrawVertex(to + n, Vector2.Zero, toColor); var e = new DrawVertex(to - n, Vector2.Zero, toColor);
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        vertices.Add(a); vertices.Add(c); vertices.Add(e);
        cmd.VertexCount += 6;
    }

    /// <summary>Adds a text; <paramref name="area"/>, when given, holds every glyph of it (see <see cref="TextArea"/>).</summary>
    public void AddText(IReadOnlyList<TextRun> runs, Component? source = null, Rect? area = null)
    {
        if (runs.Count == 0) return;
        NewCommand(DrawCommandKind.Text, null, runs, source).Area = area;
    }

    /// <summary>
    /// Widens <paramref name="area"/> to hold a run whose line is <paramref name="lineWidth"/> screen pixels wide at
    /// the run's size, as the layout measured it. A run's glyphs are drawn from its position rightwards no further
    /// than its line's width, in a box of its font size below a little under the line box's top; the margins of
    /// half the font size and two pixels more hold a glyph's overhang, its padding in the font atlas and the
    /// rounding to whole pixels, so the area is never smaller than what is drawn.
    /// </summary>
    public static Rect TextArea(Rect? area, TextRun run, float lineWidth)
    {
        var fs = run.FontSize;
        var margin = fs * 0.5f + 2;
        var p = run.Position;
        var r = Rect.MinMaxRect(p.X - margin, p.Y - fs - fs * 0.5f - 2, p.X + MathF.Max(0, lineWidth) + margin, p.Y + margin);
        if (area is not { } a) return r;
        return Rect.MinMaxRect(MathF.Min(a.xMin, r.xMin), MathF.Min(a.yMin, r.yMin), MathF.Max(a.xMax, r.xMax), MathF.Max(a.yMax, r.yMax));
    }

    // ----- queries for tests -----

    /// <summary>Every text drawn this frame, in drawing order.</summary>
    public IEnumerable<string> Texts => commands.Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Text!);

    public IEnumerable<DrawCommand> CommandsOf(Component source) => commands.Where(c => c.Source == source);

    public IEnumerable<DrawVertex> VerticesOf(DrawCommand c)
    {
        for (var i = 0; i < c.VertexCount; i++) yield return vertices[c.FirstVertex + i];
    }

    /// <summary>The index of the first command drawn for the source, or -1.</summary>
    public int IndexOf(Component source)
    {
        for (var i = 0; i < commands.Count; i++) if (commands[i].Source == source) return i;
        return -1;
    }
}
