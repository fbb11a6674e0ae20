namespace StreetChain.Engine;

/// <summary>
/// The order in which a backend issues a frame's commands: the draw list's own, except that a command is drawn right
/// after the last earlier one that samples the same texture with the same clip when nothing it would jump over
/// covers any of its pixels. Each change of texture is a draw call of its own, and a software renderer keeps a copy
/// of its whole sampling state for each one until the frame is shown (a board of alternating cells and items made
/// megabytes of them a frame). Texts all sample the font's atlas, so a text joins the last earlier text. Only
/// commands whose areas do not meet change places, so every pixel is blended in the same order and the picture is
/// the same; a text whose area its layout did not give keeps its place and nothing passes it.
/// </summary>
public sealed class DrawOrder
{
    /// <summary>How far back a command looks for its texture's last run.</summary>
    public const int LookBack = 48;

    private readonly List<int> order = new();
    private readonly List<Rect> areas = new();

    /// <summary>Indices into the frame's commands, in drawing order (valid until the next <see cref="Arrange"/>).</summary>
    public IReadOnlyList<int> Indices => order;

    public void Arrange(DrawList frame)
    {
        order.Clear();
        areas.Clear();
        var commands = frame.Commands;
        var vertices = frame.Vertices;
        for (var i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            var area = Area(cmd, vertices);
            areas.Add(area);
            var at = order.Count;
            if (Movable(cmd))
            {
                for (var k = order.Count - 1; k >= 0 && k >= order.Count - LookBack; k--)
                {
                    var other = commands[order[k]];
                    if (SameTexture(other, cmd) && other.Clip == cmd.Clip)
                    {
                        at = k + 1;
                        break;
                    }
                    if (Meets(areas[order[k]], area)) break;
                }
            }
            order.Insert(at, i);
        }
    }

    private static bool Movable(DrawCommand cmd) =>
        cmd.Kind == DrawCommandKind.Text ? cmd.Area != null : cmd.VertexCount > 0;

    // Texts sample the font's atlas and nothing else; triangles their own texture (an empty command draws nothing).
    private static bool SameTexture(DrawCommand a, DrawCommand b) =>
        a.Kind == b.Kind && (a.Kind == DrawCommandKind.Text || (ReferenceEquals(a.Texture, b.Texture) && a.VertexCount > 0));

    // A text's area is the one its layout gave, unknown (meeting everything) without one; a command of triangles has
    // the bounds of its triangles. Two triangles that only share an edge never fill the same pixel (a pixel is filled
    // when its centre is inside, and one on the edge goes to one side only), so touching areas do not meet.
    private static Rect Area(DrawCommand cmd, IReadOnlyList<DrawVertex> vertices)
    {
        if (cmd.Kind == DrawCommandKind.Text) return cmd.Area ?? Unknown;
        if (cmd.VertexCount == 0) return default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var v = cmd.FirstVertex; v < cmd.FirstVertex + cmd.VertexCount; v++)
        {
            var p = vertices[v].position;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    private static readonly Rect Unknown = new(float.NaN, float.NaN, float.NaN, float.NaN);

    // Areas that overlap; one that is not a number meets everything.
    private static bool Meets(Rect a, Rect b) =>
        !(a.xMax <= b.xMin || b.xMax <= a.xMin || a.yMax <= b.yMin || b.yMax <= a.yMin);
}
