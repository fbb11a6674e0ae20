namespace StreetChain.Engine;

/// <summary>
/// The order in which a backend issues a frame's commands: the draw list's own, except that a command of triangles
/// is drawn right after the last earlier one with the same texture and clip when nothing it would jump over covers
/// any of its pixels. Each change of texture is a draw call of its own, and a software renderer keeps a copy of its
/// whole sampling state for each one until the frame is shown (a board of alternating cells and items made
/// megabytes of them a frame). Only commands whose areas do not meet change places, so every pixel is blended in the
/// same order and the picture is the same; texts keep their place and nothing passes them.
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
            if (cmd.Kind != DrawCommandKind.Text && cmd.VertexCount > 0)
            {
                for (var k = order.Count - 1; k >= 0 && k >= order.Count - LookBack; k--)
                {
                    var other = commands[order[k]];
                    if (other.Kind == DrawCommandKind.Text) break;
                    if (ReferenceEquals(other.Texture, cmd.Texture) && other.Clip == cmd.Clip && other.VertexCount > 0)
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

    // The bounds of a command's triangles. Two triangles that only share an edge never fill the same pixel (a pixel
    // is filled when its centre is inside, and one on the edge goes to one side only), so touching areas do not meet.
    private static Rect Area(DrawCommand cmd, IReadOnlyList<DrawVertex> vertices)
    {
        if (cmd.Kind == DrawCommandKind.Text || cmd.VertexCount == 0) return default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var v = cmd.FirstVertex; v < cmd.FirstVertex + cmd.VertexCount; v++)
        {
            var p = vertices[v].position;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    // Areas that overlap; one that is not a number meets everything.
    private static bool Meets(Rect a, Rect b) =>
        !(a.xMax <= b.xMin || b.xMax <= a.xMin || a.yMax <= b.yMin || b.yMax <= a.yMin);
}
