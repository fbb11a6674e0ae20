using System.Globalization;

namespace StreetChain.Game;

/// <summary>Texts the level windows share.</summary>
public static class LevelWindowText
{
    /// <summary>The level's number, ": " and its translated name (level 12 reads "12: " and the name).</summary>
    public static string LevelLine(int level, LevelData? data)
    {
        var name = data?.Name is { Length: > 0 } n ? I18n.Text(n) : "";
        return string.Format(CultureInfo.InvariantCulture, ResultScreen.LevelLineText, level, name);
    }
}
