using System.Globalization;
using System.Text.RegularExpressions;

namespace StreetChain.Game;

/// <summary>
/// The translation lookup that records and message texts use before the translator component exists.
/// The translator component (I18n) installs its own lookup in <see cref="Lookup"/> when it wakes; until then a
/// text is shown as written in Russian.
/// </summary>
public static class Translation
{
    private static Func<string, string?> lookup = key => key;
    private static int version;

    public static Func<string, string?> Lookup
    {
        get => lookup;
        set
        {
            lookup = value;
            Changed();
        }
    }

    /// <summary>
    /// Moves on whenever the translations may have changed (a new lookup, another language's table): a record that
    /// translated texts when it was read (the skill rows of the game configuration) is read anew after that.
    /// </summary>
    public static int Version => Volatile.Read(ref version);

    /// <summary>Says that the lookup now answers differently (the translator loaded another table).</summary>
    public static void Changed() => Interlocked.Increment(ref version);

    public static string Translate(string key) => Lookup(key) ?? "";

    private static readonly Regex FormatPlace = new(@"\{(\d{1,3})", RegexOptions.CultureInvariant);

    /// <summary>
    /// Whether a translation would fail the formatting its source text passes: a format place the source has not
    /// (the code fills only the source's places) or a brace that opens or closes nothing. A source without format
    /// places is never formatted, so its translation may hold any braces.
    /// </summary>
    public static bool BreaksFormatting(string source, string translation)
    {
        var last = -1;
        foreach (Match m in FormatPlace.Matches(source)) last = Math.Max(last, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        if (last < 0) return false;
        var values = new object?[last + 1];
        return Formats(source, values) && !Formats(translation, values);
    }

    private static bool Formats(string format, object?[] values)
    {
        try
        {
            _ = string.Format(CultureInfo.InvariantCulture, format, values);
            return true;
        }
        catch (FormatException) { return false; }
    }
}
