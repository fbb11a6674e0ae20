using System.Globalization;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Finds the texts on screen that are hard to read against what lies under them: the frame is built as it would
/// be drawn, the colour under the middle of each line of a text is worked out from everything drawn before it there
/// (flat colours, and the pixels of the pictures, tinted and blended), and the contrast of the text's own colour
/// with it is measured as the usual luminance ratio (1 for the same colour, 21 for black on white); a veil drawn
/// over both later (a locked cell's shade) counts too. A text drawn with an outline may be fainter, the outline
/// carries its shape. Texts hidden by what is drawn after them (a screen under a window's dimmer), the labels of
/// buttons that cannot be used (faded on purpose), the prices on buttons' faces (in their asset's colour by rule)
/// and texts not drawn now are left alone.
/// </summary>
public static class TextContrast
{
    /// <summary>The least contrast of a plain text with its backdrop.</summary>
    public const float Least = 3f;
    /// <summary>The least contrast of a text drawn with an outline.</summary>
    public const float LeastOutlined = 2f;

    private const string PriceAmount = "PriceAmount", PriceText = "Price Text";

    /// <summary>Each text of the current frame below its least contrast, as "path: "text" contrast (colour on backdrop)".</summary>
    public static List<string> Find(World world)
    {
        var list = new DrawList();
        DrawListBuilder.Build(world, list);
        var pictures = new Dictionary<string, PngPicture?>(StringComparer.Ordinal);
        var found = new List<string>();
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            if (cmd.Kind != DrawCommandKind.Text || cmd.Source is not Text text || cmd.Runs.Count == 0) continue;
            // A button that cannot be used is meant to look faded; the price of a price button is drawn in its
            // asset's colour, whatever lies under it.
            if (text.name is PriceAmount or PriceText || text.GetComponentInParent<Button>() is { interactable: false }) continue;
            // A text's outline is drawn first, under the same source; its own colour comes last.
            if (i + 1 < commands.Count && commands[i + 1].Source == text && commands[i + 1].Kind == DrawCommandKind.Text) continue;
            var outlined = i > 0 && commands[i - 1].Source == text && commands[i - 1].Kind == DrawCommandKind.Text;
            var least = outlined ? LeastOutlined : Least;
            var worst = float.MaxValue;
            Color fill = default, under = default;
            foreach (var run in cmd.Runs)
            {
                if (string.IsNullOrWhiteSpace(run.Text) || run.Color.a <= 0.05f) continue;
                var width = FontMetrics.Current.MeasureWidth(run.Text, run.FontSize);
                var middle = new Vector2(run.Position.X + width / 2, run.Position.Y - run.FontSize * 0.6f);
                // A line scrolled out of its list's view is not drawn there.
                if (cmd.Clip is { } clip && !clip.Contains(middle)) continue;
                var back = Backdrop(list, i, middle, pictures);
                var own = Blend(back, run.Color);
                // What is drawn later over the text (a veil, a dimmer) changes both; what mostly hides it takes it out.
                if (!Veil(list, i + 1, middle, pictures, ref own, ref back)) continue;
                var ratio = Ratio(own, back);
                if (ratio < worst) { worst = ratio; fill = own; under = back; }
            }
            if (worst < least)
                found.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{text.gameObject.Path}: \"{text.text.Replace("\n", "\\n")}\" {worst:0.00} ({Hex(fill)} on {Hex(under)}{(outlined ? ", outlined" : "")})"));
        }
        return found;
    }

    /// <summary>The luminance contrast of two opaque colours, from 1 to 21.</summary>
    public static float Ratio(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Luminance(Color c) => 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);

    private static float Linear(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    private static Color Blend(Color under, Color over) =>
        new(over.r * over.a + under.r * (1 - over.a), over.g * over.a + under.g * (1 - over.a), over.b * over.a + under.b * (1 - over.a), 1f);

    private static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"#{(int)(Math.Clamp(c.r, 0, 1) * 255):X2}{(int)(Math.Clamp(c.g, 0, 1) * 255):X2}{(int)(Math.Clamp(c.b, 0, 1) * 255):X2}");

    /// <summary>The colour the frame shows at a point from what the first <paramref name="count"/> commands draw.</summary>
    private static Color Backdrop(DrawList list, int count, Vector2 p, Dictionary<string, PngPicture?> pictures)
    {
        var c = list.ClearColor;
        c.a = 1;
        for (var i = 0; i < count; i++)
            if (ColourAt(list, list.Commands[i], p, pictures) is { } drawn) c = Blend(c, drawn);
        return c;
    }

    /// <summary>Lays what is drawn from command <paramref name="from"/> on over both colours; false when something
    /// there mostly hides the point.</summary>
    private static bool Veil(DrawList list, int from, Vector2 p, Dictionary<string, PngPicture?> pictures, ref Color own, ref Color back)
    {
        for (var i = from; i < list.Commands.Count; i++)
            if (ColourAt(list, list.Commands[i], p, pictures) is { } over)
            {
                if (over.a >= 0.5f) return false;
                own = Blend(own, over);
                back = Blend(back, over);
            }
        return true;
    }

    /// <summary>The colour (with its alpha) that a command's triangles draw at a point, or null where they do not.</summary>
    private static Color? ColourAt(DrawList list, DrawCommand cmd, Vector2 p, Dictionary<string, PngPicture?> pictures)
    {
        if (cmd.Kind != DrawCommandKind.Triangles || cmd.Clip is { } clip && !clip.Contains(p)) return null;
        var v = list.Vertices;
        Color? result = null;
        for (var k = cmd.FirstVertex; k + 2 < cmd.FirstVertex + cmd.VertexCount; k += 3)
        {
            if (!Inside(v[k].position, v[k + 1].position, v[k + 2].position, p, out var wa, out var wb, out var wc)) continue;
            var tint = new Color(
                v[k].color.r * wa + v[k + 1].color.r * wb + v[k + 2].color.r * wc,
                v[k].color.g * wa + v[k + 1].color.g * wb + v[k + 2].color.g * wc,
                v[k].color.b * wa + v[k + 1].color.b * wb + v[k + 2].color.b * wc,
                v[k].color.a * wa + v[k + 1].color.a * wb + v[k + 2].color.a * wc);
            if (cmd.Texture is { } texture)
            {
                var uv = v[k].uv * wa + v[k + 1].uv * wb + v[k + 2].uv * wc;
                var texel = Sample(texture, uv, pictures);
                tint = new Color(tint.r * texel.r, tint.g * texel.g, tint.b * texel.b, tint.a * texel.a);
            }
            // Triangles of one command may overlap (a frame's slices): the later one is drawn over the earlier.
            result = result is { } under ? Blend(under, tint) with { a = MathF.Max(under.a, tint.a) } : tint;
        }
        return result;
    }

    private static bool Inside(Vector2 a, Vector2 b, Vector2 c, Vector2 p, out float wa, out float wb, out float wc)
    {
        wa = wb = wc = 0;
        var d = (b.Y - c.Y) * (a.X - c.X) + (c.X - b.X) * (a.Y - c.Y);
        if (MathF.Abs(d) < 1e-6f) return false;
        wa = ((b.Y - c.Y) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Y)) / d;
        wb = ((c.Y - a.Y) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Y)) / d;
        wc = 1 - wa - wb;
        return wa >= 0 && wb >= 0 && wc >= 0;
    }

    private static Color Sample(Texture2D texture, Vector2 uv, Dictionary<string, PngPicture?> pictures)
    {
        int width = texture.width, height = texture.height;
        byte[]? rgba = texture.Pixels;
        if (rgba == null && texture.FilePath is { } path)
        {
            if (!pictures.TryGetValue(path, out var picture))
            {
                try { picture = PngPicture.Load(path); }
                catch (Exception e) when (e is IOException or InvalidDataException) { picture = null; }
                pictures[path] = picture;
            }
            if (picture != null) { rgba = picture.Rgba; width = picture.Width; height = picture.Height; }
        }
        if (rgba == null || width <= 0 || height <= 0) return Color.white;
        var x = Math.Clamp((int)(uv.X * width), 0, width - 1);
        var y = Math.Clamp((int)(uv.Y * height), 0, height - 1);
        var o = (y * width + x) * 4;
        return new Color(rgba[o] / 255f, rgba[o + 1] / 255f, rgba[o + 2] / 255f, rgba[o + 3] / 255f);
    }
}
