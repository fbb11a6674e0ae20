using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// What the desktop program prints when it cannot start at all because its own files are unusable: the content
/// folder or the window library beside the program is missing or damaged. The translation files live in that
/// folder, so the words are kept here, in every language the game speaks; they are the loading screen's
/// <see cref="LoadScene.StartupErrorText"/> and must read the same as its translations.
/// </summary>
public static class InstallationMessage
{
    /// <summary>The process exit code of a start refused because the installation cannot be used.</summary>
    public const int ExitCode = 4;

    private static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal)
    {
        ["ru"] = LoadScene.StartupErrorText,
        ["rn"] = LoadScene.StartupErrorText,
        ["en"] = "The game cannot start: its files are damaged or missing. Reinstall the game.",
        ["es"] = "El juego no puede iniciarse: sus archivos están dañados o faltan. Reinstala el juego.",
    };

    // The caption of the message's button (GameInterface.OkText), for the loading screen when the player's
    // language file is the one that cannot be read.
    private static readonly Dictionary<string, string> Buttons = new(StringComparer.Ordinal)
    {
        ["ru"] = GameInterface.OkText,
        ["rn"] = GameInterface.OkText,
        ["en"] = "Got it",
        ["es"] = "Entendido",
    };

    /// <summary>The caption of the message's button in that language.</summary>
    public static string Button(string lang) => Buttons.TryGetValue(lang, out var text) ? text : Buttons["en"];

    /// <summary>The languages the words are kept in.</summary>
    public static IEnumerable<string> Languages => Texts.Keys;

    /// <summary>The message in the language asked for on the command line, else the system's (the stored choice
    /// is in the progress, which cannot be read without the content's settings).</summary>
    public static string Text(string? lang = null)
    {
        lang ??= LocalData.LanguageCode(new DefaultPlatformServices().SystemLanguage);
        return Texts.TryGetValue(lang, out var text) ? text : Texts["en"];
    }
}
