using System.Numerics;

namespace StreetChain.Engine;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>The settings a text is laid out with.</summary>
public readonly record struct TextSettings(
    float Width, float Height, int FontSize, float LineSpacing, TextAnchor Alignment,
    HorizontalWrapMode HorizontalOverflow, VerticalWrapMode VerticalOverflow, bool RichText, Color Color);

/// <summary>A laid-out line: its runs (positions relative to the rectangle's upper-left corner, y downwards
/// negative) and where its characters start in the plain text.</summary>
public sealed class TextLine
{
    public List<TextRun> Runs { get; } = new();
    public int StartIndex { get; init; }
    public int Length { get; init; }
    public float X { get; set; }
    public float Top { get; set; }
    public float Width { get; init; }
    public float Height { get; init; }
    public int FontSize { get; init; }
}

/// <summary>A text broken into lines and coloured runs.</summary>
public sealed class TextLayoutResult
{
    public List<TextLine> Lines { get; } = new();
    /// <summary>The text without its markup.</summary>
    public string PlainText { get; init; } = "";
    public float Width { get; set; }
    public float Height { get; set; }
    public int FontSize { get; init; }
}

/// <summary>
/// Breaks texts into lines (at spaces, or inside a word longer than a line), aligns them in a rectangle and splits
/// them into runs of one colour and size. Markup understood: &lt;color=#RRGGBB[AA]&gt; or a colour name,
/// &lt;size=N&gt;, &lt;b&gt; and &lt;i&gt; (kept as plain text weight here), each with its closing tag.
/// </summary>
public static class TextLayout
{
    private readonly record struct Styled(char Ch, Color Color, int Size);

    public static TextLayoutResult Layout(string text, TextSettings s, IFontMetrics m)
    {
        var chars = Parse(text ?? "", s.RichText, s.Color, s.FontSize);
        var plain = new string(chars.Select(c => c.Ch).ToArray());
        var result = new TextLayoutResult { PlainText = plain, FontSize = s.FontSize };
        var maxWidth = s.HorizontalOverflow == HorizontalWrapMode.Wrap && s.Width > 0 ? s.Width : float.PositiveInfinity;

        var lines = new List<(int start, int end)>();
        var i = 0;
        while (i <= chars.Count)
        {
            var nl = IndexOfNewline(chars, i);
            var end = nl < 0 ? chars.Count : nl;
            Wrap(chars, i, end, maxWidth, m, lines);
            if (nl < 0) break;
            i = nl + 1;
        }

        float y = 0;
        foreach (var (start, end) in lines)
        {
            var size = s.FontSize;
            for (var k = start; k < end; k++) size = Math.Max(size, chars[k].Size);
            var lh = m.LineHeight(size) * s.LineSpacing;
            if (s.VerticalOverflow == VerticalWrapMode.Truncate && s.Height > 0 && result.Lines.Count > 0 && y + lh > s.Height + 0.01f) break;
            // Spaces at the end of a wrapped line do not count towards its width.
            var visibleEnd = end;
            while (visibleEnd > start && chars[visibleEnd - 1].Ch == ' ') visibleEnd--;
            var width = Measure(chars, start, visibleEnd, m);
            var line = new TextLine { StartIndex = start, Length = end - start, Top = -y, Width = width, Height = lh, FontSize = size };
            float x = 0;
            var k2 = start;
            while (k2 < visibleEnd)
            {
                var runStart = k2;
                while (k2 < visibleEnd && chars[k2].Color == chars[runStart].Color && chars[k2].Size == chars[runStart].Size) k2++;
                var runText = new string(chars.Skip(runStart).Take(k2 - runStart).Select(c => c.Ch).ToArray());
                var rs = chars[runStart].Size;
                // Smaller runs sit on the line's baseline.
                var dy = (m.LineHeight(size) - m.LineHeight(rs)) * 0.8f;
                line.Runs.Add(new TextRun(runText, new Vector2(x, -y - dy), rs, chars[runStart].Color));
                x += m.MeasureWidth(runText, rs);
            }
            result.Lines.Add(line);
            result.Width = Math.Max(result.Width, width);
            y += lh;
        }
        result.Height = y;

        // Alignment inside the rectangle.
        var ax = s.Alignment.Horizontal();
        var ay = s.Alignment.Vertical();
        var offsetY = -(s.Height - y) * (1 - ay);
        foreach (var line in result.Lines)
        {
            var offsetX = (s.Width - line.Width) * ax;
            line.X = offsetX;
            line.Top += offsetY;
            for (var r = 0; r < line.Runs.Count; r++)
            {
                var run = line.Runs[r];
                line.Runs[r] = run with { Position = run.Position + new Vector2(offsetX, offsetY) };
            }
        }
        return result;
    }

    /// <summary>The width and height the text takes at a size, wrapped to the width when one is given.</summary>
    public static Vector2 Measure(string text, TextSettings s, IFontMetrics m)
    {
        var r = Layout(text, s with { VerticalOverflow = VerticalWrapMode.Overflow, Alignment = TextAnchor.UpperLeft }, m);
        return new Vector2(r.Width, r.Height);
    }

    /// <summary>
    /// The largest size in [min, max] at which the text fits the rectangle without breaking a word. When a word
    /// (a file path, say) is wider than the line even at the smallest size, it is broken at any size, so the text
    /// takes the largest size at which it fits with broken words, instead of the smallest.
    /// </summary>
    public static int BestFitSize(string text, TextSettings s, int minSize, int maxSize, IFontMetrics m)
    {
        if (maxSize < minSize) maxSize = minSize;
        var whole = LargestFitting(text, s, minSize, maxSize, m, true);
        if (whole > minSize || Fits(text, s with { FontSize = minSize }, m, true)) return whole;
        return LargestFitting(text, s, minSize, maxSize, m, false);
    }

    private static int LargestFitting(string text, TextSettings s, int minSize, int maxSize, IFontMetrics m, bool wholeWords)
    {
        int lo = minSize, hi = maxSize;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Fits(text, s with { FontSize = mid }, m, wholeWords)) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    private static bool Fits(string text, TextSettings s, IFontMetrics m, bool wholeWords)
    {
        var size = Measure(text, s, m);
        if (size.Y > s.Height + 0.01f) return false;
        if (s.HorizontalOverflow == HorizontalWrapMode.Overflow && size.X > s.Width + 0.01f) return false;
        // A single word wider than the line was broken inside: treat as not fitting.
        if (wholeWords && s.HorizontalOverflow == HorizontalWrapMode.Wrap)
            foreach (var word in StripTags(text, s.RichText).Split(' ', '\n'))
                if (m.MeasureWidth(word, s.FontSize) > s.Width + 0.01f) return false;
        return true;
    }

    /// <summary>The text without markup.</summary>
    public static string StripTags(string text, bool richText = true) =>
        richText ? new string(Parse(text, true, Color.white, 10).Select(c => c.Ch).ToArray()) : text;

    private static int IndexOfNewline(List<Styled> chars, int from)
    {
        for (var i = from; i < chars.Count; i++) if (chars[i].Ch == '\n') return i;
        return -1;
    }

    private static float Measure(List<Styled> chars, int start, int end, IFontMetrics m)
    {
        float w = 0;
        var k = start;
        while (k < end)
        {
            var rs = k;
            while (k < end && chars[k].Size == chars[rs].Size) k++;
            w += m.MeasureWidth(new string(chars.Skip(rs).Take(k - rs).Select(c => c.Ch).ToArray()), chars[rs].Size);
        }
        return w;
    }

    // Greedy breaking of one paragraph [start, end) into lines.
    private static void Wrap(List<Styled> chars, int start, int end, float maxWidth, IFontMetrics m, List<(int, int)> lines)
    {
        if (float.IsPositiveInfinity(maxWidth) || start >= end) { lines.Add((start, end)); return; }
        var lineStart = start;
        var pos = start;
        while (pos < end)
        {
            // The next word with the spaces before it.
            var wordEnd = pos;
            while (wordEnd < end && chars[wordEnd].Ch == ' ') wordEnd++;
            while (wordEnd < end && chars[wordEnd].Ch != ' ') wordEnd++;
            var width = Measure(chars, lineStart, TrimEnd(chars, lineStart, wordEnd), m);
            if (width <= maxWidth + 0.01f) { pos = wordEnd; continue; }
            if (pos > lineStart)
            {
                // Break before the word; its leading spaces end the previous line.
                var next = pos;
                while (next < end && chars[next].Ch == ' ') next++;
                lines.Add((lineStart, pos));
                lineStart = pos = next;
                continue;
            }
            // A word longer than a whole line: break inside it.
            var cut = lineStart + 1;
            while (cut < wordEnd && Measure(chars, lineStart, cut + 1, m) <= maxWidth + 0.01f) cut++;
            lines.Add((lineStart, cut));
            lineStart = pos = cut;
        }
        if (lineStart < end || lineStart == start) lines.Add((lineStart, end));
    }

    private static int TrimEnd(List<Styled> chars, int start, int end)
    {
        while (end > start && chars[end - 1].Ch == ' ') end--;
        return end;
    }

    private static List<Styled> Parse(string text, bool rich, Color baseColor, int baseSize)
    {
        var list = new List<Styled>(text.Length);
        var colors = new Stack<Color>();
        var sizes = new Stack<int>();
        var color = baseColor; var size = baseSize;
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\r') { i++; continue; }
            if (rich && ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text[(i + 1)..close];
                    if (TryTag(tag, ref color, ref size, colors, sizes, baseColor, baseSize)) { i = close + 1; continue; }
                }
            }
            list.Add(new Styled(ch, color, size));
            i++;
        }
        return list;
    }

    private static bool TryTag(string tag, ref Color color, ref int size, Stack<Color> colors, Stack<int> sizes, Color baseColor, int baseSize)
    {
        switch (tag)
        {
            case "b": case "/b": case "i": case "/i": return true;
            case "/color": color = colors.Count > 0 ? colors.Pop() : baseColor; return true;
            case "/size": size = sizes.Count > 0 ? sizes.Pop() : baseSize; return true;
        }
        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            var v = tag[6..].Trim('"', '\'');
            if (!TryColor(v, out var c)) return false;
            colors.Push(color);
            // The tag gives the colour; the text's own alpha (its fades) still applies.
            color = new Color(c.r, c.g, c.b, c.a * baseColor.a);
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.Ordinal) &&
            int.TryParse(tag[5..], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var sz) && sz > 0)
        {
            sizes.Push(size);
            size = sz;
            return true;
        }
        return false;
    }

    private static bool TryColor(string v, out Color c)
    {
        if (Color.TryParseHtml(v, out c)) return true;
        switch (v.ToLowerInvariant())
        {
            case "red": c = Color.red; return true;
            case "green": c = Color.green; return true;
            case "blue": c = Color.blue; return true;
            case "yellow": c = Color.yellow; return true;
            case "white": c = Color.white; return true;
            case "black": c = Color.black; return true;
            case "grey": case "gray": c = Color.gray; return true;
            case "orange": c = new Color(1f, 0.65f, 0f); return true;
            case "cyan": c = new Color(0f, 1f, 1f); return true;
            case "magenta": c = new Color(1f, 0f, 1f); return true;
        }
        c = Color.white;
        return false;
    }
}
