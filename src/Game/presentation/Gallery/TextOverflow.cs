using System.Globalization;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Finds the texts on screen that do not fit their box, measured by the engine's own text layout at the size the
/// text is drawn (the best-fit size when best fit is on): a wrapped text whose lines need more height than its box
/// (the lines past the box are cut off, or spill over what lies below), a word wider than its line (broken inside),
/// or an unwrapped text wider than its box. One line taller than a tight box is not counted: it is drawn whole.
/// A text without a box of its own (zero width, free to overflow) is left alone.
/// </summary>
public static class TextOverflow
{
    /// <summary>How far past its box a text may reach before it counts, in canvas pixels.</summary>
    public const float Slack = 1f;

    /// <summary>One text of the active scenes that overflows, as "path: "text" (box, size): what overflows".</summary>
    public static List<string> Find()
    {
        var found = new List<string>();
        var metrics = FontMetrics.Current;
        foreach (var t in EngineObject.FindObjectsOfType<Text>(false))
        {
            if (!t.gameObject.activeInHierarchy || !t.enabled || string.IsNullOrWhiteSpace(t.text)) continue;
            if (Problem(t, metrics) is { } problem)
                found.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{t.gameObject.Path}: \"{t.text.Replace("\n", "\\n")}\" ({t.rectTransform.rect.width:0}x{t.rectTransform.rect.height:0}, size {t.cachedFontSize}): {problem}"));
        }
        return found;
    }

    /// <summary>
    /// Each text of an open window (a canvas with a framed "Box" holding a close button) whose drawn lines reach
    /// past the left or right side of that box, as "path: "text": what crosses". Texts fitting their own rectangle
    /// can still be placed so that they cross the frame, such as a caption rising from a picture near the edge.
    /// </summary>
    public static List<string> OutsideWindows()
    {
        var found = new List<string>();
        foreach (var t in EngineObject.FindObjectsOfType<Text>(false))
        {
            if (!t.gameObject.activeInHierarchy || !t.enabled || string.IsNullOrWhiteSpace(t.text)) continue;
            if (t.transform.root.Find("Box") is not RectTransform box || box.Find("CloseButton") == null) continue;
            var layout = t.GetLayout();
            if (layout.Lines.Count == 0) continue;
            var frame = box.GetWorldRect();
            var r = t.rectTransform.rect;
            float left = float.MaxValue, right = float.MinValue;
            foreach (var line in layout.Lines)
            {
                // Line places are measured from the rectangle's upper-left corner.
                var a = t.transform.TransformPoint(new Vector3(r.xMin + line.X, r.yMax, 0)).X;
                var b = t.transform.TransformPoint(new Vector3(r.xMin + line.X + line.Width, r.yMax, 0)).X;
                left = MathF.Min(left, MathF.Min(a, b));
                right = MathF.Max(right, MathF.Max(a, b));
            }
            var slack = Slack * box.lossyScale.X;
            if (left < frame.xMin - slack || right > frame.xMax + slack)
                found.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{t.gameObject.Path}: \"{t.text.Replace("\n", "\\n")}\": drawn from {left:0} to {right:0}, the window from {frame.xMin:0} to {frame.xMax:0}"));
        }
        return found;
    }

    private static string? Problem(Text t, IFontMetrics m)
    {
        var box = t.rectTransform.rect;
        if (box.width <= Slack) return null;
        var size = t.cachedFontSize;
        var settings = new TextSettings(box.width, box.height, size, t.lineSpacing, TextAnchor.UpperLeft, t.horizontalOverflow,
            VerticalWrapMode.Overflow, t.supportRichText, Color.white);
        var whole = TextLayout.Layout(t.text, settings, m);
        if (t.horizontalOverflow == HorizontalWrapMode.Overflow)
            return whole.Width > box.width + Slack ? $"{whole.Width:0} wide" : null;
        foreach (var word in TextLayout.StripTags(t.text, t.supportRichText).Split(' ', '\n'))
            if (m.MeasureWidth(word, size) > box.width + Slack) return $"the word \"{word}\" is wider than the line";
        if (whole.Lines.Count > 1 && whole.Height > box.height + Slack)
            return $"{whole.Lines.Count} lines need {whole.Height:0} high";
        return null;
    }
}
