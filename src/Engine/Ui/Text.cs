using System.Numerics;

namespace StreetChain.Engine;

/// <summary>
/// A text in the interface: size in canvas pixels, alignment in its rectangle, wrapping, optional best fit and
/// colour markup (&lt;color=#RRGGBB&gt;…&lt;/color&gt;). Shadow and Outline components on the same object draw under it.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string textValue = "";
    private TextLayoutResult? cachedLayout;
    private (string text, TextSettings settings, IFontMetrics metrics, bool bestFit, int min, int max) cachedKey;

    public string text { get => textValue; set => textValue = value ?? ""; }
    public int fontSize = 28;
    public FontStyle fontStyle = FontStyle.Normal;
    /// <summary>The font's name, for backends with several fonts; the default font draws every text.</summary>
    public string? font;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public float lineSpacing = 1f;
    public bool supportRichText = true;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    // Marks runs that take the text's own colour (so a fade needs no new layout).
    internal static readonly Color OwnColor = new(-1, -1, -1, 1);

    /// <summary>The size the text is drawn at (the best-fit size when best fit is on).</summary>
    public int cachedFontSize => GetLayout().FontSize;

    /// <summary>The lines and runs of the current text in its rectangle (relative to the rectangle's upper left).</summary>
    public TextLayoutResult GetLayout()
    {
        var r = transform is RectTransform rt ? rt.rect : new Rect(0, 0, 0, 0);
        var settings = new TextSettings(r.width, r.height, fontSize, lineSpacing, alignment, horizontalOverflow, verticalOverflow, supportRichText, OwnColor);
        var metrics = FontMetrics.Current;
        var key = (textValue, settings, metrics, resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize);
        if (cachedLayout != null && cachedKey.Equals(key)) return cachedLayout;
        if (resizeTextForBestFit)
            settings = settings with { FontSize = TextLayout.BestFitSize(textValue, settings, resizeTextMinSize, resizeTextMaxSize, metrics) };
        cachedLayout = TextLayout.Layout(textValue, settings, metrics);
        cachedKey = key;
        return cachedLayout;
    }

    protected internal override void Populate(DrawList list, float groupAlpha)
    {
        var own = FinalColor(groupAlpha);
        if (own.a <= 0) return;
        if (textValue.Length == 0)
        {
            if (caretOwner != null && caretOwner.IsAlive() && caretOwner.textComponent == this) caretOwner.DrawCaret(list, groupAlpha);
            return;
        }
        var layout = GetLayout();
        var rt = rectTransform;
        var r = rt.rect;
        var m = rt.localToWorldMatrix;
        var scale = MathF.Abs(rt.lossyScale.Y);
        if (scale <= 0) return;

        var components = gameObject.components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Shadow effect || effect.destroyed || !effect.isActiveAndEnabled) continue;
            var ec = effect.effectColor;
            if (effect.useGraphicAlpha) ec.a *= own.a;
            if (ec.a <= 0) continue;
            for (var k = 0; k < effect.OffsetCount; k++)
                list.AddText(Runs(list, layout, r, m, scale, own, ec, effect.Offset(k), out var shadowArea), this, shadowArea);
        }
        list.AddText(Runs(list, layout, r, m, scale, own, null, Vector2.Zero, out var area), this, area);
        if (caretOwner != null && caretOwner.IsAlive() && caretOwner.textComponent == this) caretOwner.DrawCaret(list, groupAlpha);
    }

    /// <summary>The input field whose text this is; its caret is drawn with the text.</summary>
    internal InputField? caretOwner;

    // The runs on screen, and the area their glyphs are drawn in (from the widths the layout measured).
    private static List<TextRun> Runs(DrawList list, TextLayoutResult layout, Rect r, Matrix4x4 m, float scale, Color own, Color? effect, Vector2 offset, out Rect? area)
    {
        var runs = list.RentRuns();
        area = null;
        for (var li = 0; li < layout.Lines.Count; li++)
            foreach (var run in layout.Lines[li].Runs)
            {
                var local = new Vector3(r.xMin + run.Position.X + offset.X, r.yMax + run.Position.Y + offset.Y, 0);
                var p = Vector3.Transform(local, m);
                Color c;
                if (effect is { } e) c = e;
                else if (run.Color.r < 0) c = own;
                else c = new Color(run.Color.r, run.Color.g, run.Color.b, run.Color.a * own.a);
                var drawn = new TextRun(run.Text, new Vector2(p.X, p.Y), run.FontSize * scale, c);
                runs.Add(drawn);
                area = DrawList.TextArea(area, drawn, layout.Lines[li].Width * scale);
            }
        return runs;
    }

    /// <summary>The caret's place (local to the rectangle's pivot) before the character at the index of the plain text.</summary>
    public Vector2 GetCaretLocalPosition(int index, out float height)
    {
        var layout = GetLayout();
        var r = transform is RectTransform rt ? rt.rect : new Rect();
        var metrics = FontMetrics.Current;
        if (layout.Lines.Count == 0)
        {
            height = metrics.LineHeight(fontSize);
            var ax = alignment.Horizontal();
            var offsetY = -(r.height - height) * (1 - alignment.Vertical());
            return new Vector2(r.xMin + r.width * ax, r.yMax + offsetY - height);
        }
        var line = layout.Lines[^1];
        foreach (var l in layout.Lines)
            if (index <= l.StartIndex + l.Length) { line = l; break; }
        var within = Math.Clamp(index - line.StartIndex, 0, line.Length);
        var prefix = layout.PlainText.Substring(line.StartIndex, within);
        height = line.Height;
        return new Vector2(r.xMin + line.X + metrics.MeasureWidth(prefix, line.FontSize), r.yMax + line.Top - line.Height);
    }

    protected internal override void OnCloned(Component original)
    {
        cachedLayout = null;
        cachedKey = default;
        measuredWidth = measuredHeight = default;
    }

    // ----- layout -----
    private TextSettings MeasureSettings(float width) =>
        new(width, 0, fontSize, lineSpacing, TextAnchor.UpperLeft, horizontalOverflow, VerticalWrapMode.Overflow, supportRichText, OwnColor);

    public virtual float minWidth => 0;
    public virtual float minHeight => 0;
    public virtual float preferredWidth => Measure(ref measuredWidth, MeasureSettings(0) with { HorizontalOverflow = HorizontalWrapMode.Overflow }).X;
    public virtual float preferredHeight => Measure(ref measuredHeight, MeasureSettings(transform is RectTransform rt ? rt.rect.width : 0)).Y;

    // Layout asks for the preferred size every frame; the last measure of each kind is kept while the text, its
    // settings and the font stay the same.
    private (string? text, TextSettings settings, IFontMetrics? metrics, Vector2 size) measuredWidth, measuredHeight;

    private Vector2 Measure(ref (string? text, TextSettings settings, IFontMetrics? metrics, Vector2 size) kept, TextSettings settings)
    {
        var metrics = FontMetrics.Current;
        if (kept.text != null && ReferenceEquals(kept.metrics, metrics) && string.Equals(kept.text, textValue, StringComparison.Ordinal) && kept.settings.Equals(settings))
            return kept.size;
        var size = TextLayout.Measure(textValue, settings, metrics);
        kept = (textValue, settings, metrics, size);
        return size;
    }
    public virtual float flexibleWidth => -1;
    public virtual float flexibleHeight => -1;
}
