namespace StreetChain.Engine;

/// <summary>Measures text as the drawing font will draw it. The desktop backend installs one for its real font.</summary>
public interface IFontMetrics
{
    /// <summary>The width in pixels of a line of text at the size in pixels.</summary>
    float MeasureWidth(string text, float fontSize);
    /// <summary>The distance between two lines at the size, before the text's own line spacing.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Measures without a font: narrow characters half the average width. Close enough for layouts run headless.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public float MeasureWidth(string text, float fontSize)
    {
        float w = 0;
        foreach (var ch in text) w += Advance(ch);
        return w * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.15f;

    private static float Advance(char c) => c switch
    {
        ' ' or '.' or ',' or ':' or ';' or '!' or '|' or 'i' or 'l' or 'j' or '\'' or 'I' or 'í' or 'ì' or 'ı' => 0.3f,
        'm' or 'w' or 'M' or 'W' or 'Ш' or 'Щ' or 'Ж' or 'ш' or 'щ' or 'ж' or 'Ю' or 'ю' or 'Ы' or 'ы' or 'Ф' or 'ф' or '—' => 0.85f,
        >= 'A' and <= 'Z' or >= 'А' and <= 'Я' => 0.65f,
        _ => 0.55f,
    };
}

/// <summary>The metrics used to lay out texts; headless by default.</summary>
public static class FontMetrics
{
    private static IFontMetrics current = new ApproximateFontMetrics();
    public static IFontMetrics Current { get => current; set => current = value ?? new ApproximateFontMetrics(); }
}
