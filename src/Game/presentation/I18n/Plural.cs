using System.Globalization;

namespace StreetChain.Game;

/// <summary>
/// Counts with the word in its plural form for the player's language. The three Russian forms are written in the
/// code (one: "1 семка", few: "2 семки", many: "5 семок") and are the translation keys; the language's own rule
/// picks the form: Russian one, few or many; English and Spanish one for exactly 1, else the other form, which
/// is the translation of the Russian many form.
/// </summary>
public static class Plural
{
    public enum Form { One, Few, Many }

    /// <summary>The form a count takes in a language ("ru", "rn", "en", "es"; any other code follows English).</summary>
    public static Form FormOf(string lang, long count)
    {
        var n = Math.Abs(count);
        if (lang is "ru" or "rn")
        {
            var last = n % 10;
            var lastTwo = n % 100;
            if (last == 1 && lastTwo != 11) return Form.One;
            if (last is >= 2 and <= 4 && lastTwo is < 12 or > 14) return Form.Few;
            return Form.Many;
        }
        return n == 1 ? Form.One : Form.Many;
    }

    /// <summary>The word for the count in the current language, translated (Russian without a translator).</summary>
    public static string Word(long count, string one, string few, string many)
    {
        var lang = I18n.Instance?.Language ?? "ru";
        var key = FormOf(lang, count) switch { Form.One => one, Form.Few => few, _ => many };
        return I18n.Instance == null ? key : I18n.Text(key);
    }

    /// <summary>The count followed by its word: "1 seed", "5 семок".</summary>
    public static string Count(long count, string one, string few, string many) =>
        count.ToString(CultureInfo.InvariantCulture) + " " + Word(count, one, few, many);
}
