using System.Numerics;

namespace StreetChain.Engine;

/// <summary>
/// A text in the world (on sprites of the board and the maps), sorted with the sprites. Its size on screen is
/// <see cref="fontSize"/> × <see cref="characterSize"/> / 10 world units per line.
/// </summary>
public class TextMesh : Renderer, IColorGraphic
{
    private TextLayoutResult? cached;
    private (string, TextSettings, IFontMetrics)? cachedKey;

    public string text = "";
    public int fontSize = 10;
    public float characterSize = 1f;
    public float lineSpacing = 1f;
    /// <summary>Which point of the text sits at the object's position.</summary>
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool richText = true;
    public Color color { get; set; } = Color.white;

    private TextLayoutResult Layout(out float unitsPerPixel)
    {
        // Laid out at the font size in "pixels", then scaled to world units.
        unitsPerPixel = characterSize / 10f;
        var settings = new TextSettings(0, 0, fontSize, lineSpacing, TextAnchor.UpperLeft, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, richText, Text.OwnColor);
        var key = (text ?? "", settings, FontMetrics.Current);
        if (cached != null && cachedKey.Equals(key)) return cached;
        cached = TextLayout.Layout(text ?? "", settings, FontMetrics.Current);
        cachedKey = key;
        return cached;
    }

    public override Bounds bounds
    {
        get
        {
            var l = Layout(out var u);
            var size = new Vector2(l.Width, l.Height) * u;
            var origin = -new Vector2(anchor.Horizontal() * size.X, (anchor.Vertical() - 1) * size.Y);
            var p = transform.position;
            return new Bounds(p + new Vector3(origin.X + size.X / 2, origin.Y - size.Y / 2, 0), new Vector3(size, 0));
        }
    }

    protected internal override void Populate(DrawList list, Camera2D camera)
    {
        if (string.IsNullOrEmpty(text)) return;
        var own = color * MaterialTint;
        if (own.a <= 0) return;
        var l = Layout(out var u);
        var width = l.Width; var height = l.Height;
        // The block's upper-left corner relative to the anchor point, in pixels of the layout.
        var left = -anchor.Horizontal() * width;
        var top = (1 - anchor.Vertical()) * height;
        var m = transform.localToWorldMatrix;
        var scale = MathF.Abs(transform.lossyScale.Y) * u * camera.PixelsPerUnit;
        var runs = list.RentRuns();
        Rect? area = null;
        for (var li = 0; li < l.Lines.Count; li++)
        {
            var line = l.Lines[li];
            var lineX = (width - line.Width) * alignment.Horizontal();
            foreach (var run in line.Runs)
            {
                var local = new Vector3((left + lineX + run.Position.X) * u, (top + run.Position.Y) * u, 0);
                var screen = camera.ToScreen(Vector3.Transform(local, m));
                var c = run.Color.r < 0 ? own : new Color(run.Color.r, run.Color.g, run.Color.b, run.Color.a * own.a);
                var drawn = new TextRun(run.Text, screen, run.FontSize * scale, c);
                runs.Add(drawn);
                area = DrawList.TextArea(area, drawn, line.Width * scale);
            }
        }
        list.AddText(runs, this, area);
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        cached = null;
        cachedKey = null;
    }
}
