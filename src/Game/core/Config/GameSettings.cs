using IniParser.Model;
using IniParser.Model.Configuration;
using IniParser.Parser;

namespace StreetChain.Game;

/// <summary>
/// The settings file (Config/Settings): an INI text of sections and key=value lines. Section "net" holds the
/// server addresses and the last part of the signing salt; section "secrets" the deployment secrets (the salt's
/// two fixed texts and the pass phrase of the stored entries); section "links" the support mail and store pages.
/// A missing key reads as empty text. Values are never written to the log.
/// </summary>
public sealed class GameSettings
{
    public const string NetSection = "net";
    public const string SecretsSection = "secrets";
    public const string LinksSection = "links";

    private readonly IniData data;

    private GameSettings(IniData data) { this.data = data; }

    /// <summary>Reads the settings text; a malformed text fails with <see cref="GameConfigException"/>.</summary>
    // The parser's configuration compares and hashes itself through its public properties, found by reflection:
    // the dependency keeps them in the native program (whose build still notes the library's reflection once).
    [System.Diagnostics.CodeAnalysis.DynamicDependency(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicProperties, typeof(IniParserConfiguration))]
    public static GameSettings Parse(string text)
    {
        var config = new IniParserConfiguration
        {
            AllowDuplicateKeys = false,
            AllowDuplicateSections = false,
            SkipInvalidLines = false,
            CaseInsensitive = false,
            AssigmentSpacer = "",
        };
        // Only whole lines starting with ';' or '#' are comments, so a secret may hold those characters.
        config.CommentRegex = new System.Text.RegularExpressions.Regex(@"^[;#](.*)");
        IniData parsed;
        try
        {
            parsed = new IniDataParser(config).Parse(text.Replace("\r\n", "\n"));
        }
        catch (Exception e)
        {
            // The parser quotes the offending line, which may hold a secret: report the line number only.
            throw new GameConfigException("The settings file Config/Settings is broken" + LineOf(e.Message));
        }
        var settings = new GameSettings(parsed);
        settings.CheckSecret("saltHead", 10, lowerAlnum: true);
        settings.CheckSecret("saltMiddle", 9, lowerAlnum: true);
        settings.CheckSecret("storePassPhrase", 21, lowerAlnum: false);
        return settings;
    }

    private static string LineOf(string message)
    {
        var m = System.Text.RegularExpressions.Regex.Match(message, @"line (?:number )?'?(\d+)");
        return m.Success ? " at line " + m.Groups[1].Value : "";
    }

    private void CheckSecret(string key, int length, bool lowerAlnum)
    {
        var v = ReadValue(SecretsSection, key);
        var ok = v.Length == length && v.All(c => lowerAlnum ? char.IsAsciiDigit(c) || char.IsAsciiLetterLower(c) : c > ' ' && c < 127);
        if (!ok)
            throw new GameConfigException(lowerAlnum
                ? $"The settings need \"{key}\" in section [{SecretsSection}]: {length} lower-case letters and digits"
                : $"The settings need \"{key}\" in section [{SecretsSection}]: {length} printable characters");
    }

    /// <summary>The value of key in section, or empty text when either is missing.</summary>
    public string ReadValue(string section, string key)
    {
        if (!data.Sections.ContainsSection(section)) return "";
        var s = data.Sections[section];
        return s.ContainsKey(key) ? s[key] ?? "" : "";
    }

    /// <summary>
    /// The signing salt: the two fixed texts of section "secrets", then "httpKey" of section "net" (empty when
    /// missing). It ends every configuration, game-server and PvP signature. Never log it.
    /// </summary>
    public string Salt => ReadValue(SecretsSection, "saltHead") + ReadValue(SecretsSection, "saltMiddle") + ReadValue(NetSection, "httpKey");
    /// <summary>The pass phrase of the stored entries "data" and "localSettings".</summary>
    public string StorePassPhrase => ReadValue(SecretsSection, "storePassPhrase");
    /// <summary>
    /// Earlier pass phrases, still read so that a release can change the phrase without losing anyone's progress:
    /// "earlierStorePassPhrases" of section "secrets", separated by spaces, newest first. An entry read with one of
    /// them is written again with the current phrase.
    /// </summary>
    public IReadOnlyList<string> EarlierStorePassPhrases =>
        ReadValue(SecretsSection, "earlierStorePassPhrases").Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public override string ToString() => "GameSettings";
}

/// <summary>
/// A missing, refused or broken packaged configuration: the installation is broken and the game cannot run on it.
/// Start-up catches it and shows the message to the player.
/// </summary>
public class GameConfigException : Exception
{
    public GameConfigException(string message) : base(message) { }
    public GameConfigException(string message, Exception inner) : base(message, inner) { }
}
