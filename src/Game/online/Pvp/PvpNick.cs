using System.Text;

namespace StreetChain.Game;

/// <summary>
/// The nickname rule: 3 to 16 characters, no control character, no backslash and no double quote (PvP messages
/// carry the nickname as it stands inside their signed JSON). A player's own double quotes become apostrophes.
/// </summary>
public static class PvpNick
{
    public const int MinLength = 3;
    public const int MaxLength = 16;

    public const string LengthText = "Кликуха должна быть от 3 до 16 знаков";
    public const string CharactersText = "В кликухе нельзя использовать \\, кавычки и служебные символы";

    /// <summary>The player's input as it is checked and stored: trimmed, every double quote an apostrophe.</summary>
    public static string Normalize(string? input) => (input ?? "").Trim().Replace('"', '\'');

    /// <summary>Null for an acceptable nickname, otherwise the (untranslated) text that says why it is refused.</summary>
    public static string? Check(string? nick)
    {
        if (nick == null) return LengthText;
        var length = nick.EnumerateRunes().Count();
        if (length < MinLength || length > MaxLength) return LengthText;
        // A lone surrogate reads as the replacement character, which is refused with the rest.
        foreach (var r in nick.EnumerateRunes())
            if (Rune.IsControl(r) || r.Value == '\\' || r.Value == '"' || r == Rune.ReplacementChar) return CharactersText;
        return null;
    }
}
