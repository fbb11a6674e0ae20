using System.Globalization;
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
