using System.Globalization;
using System.Text.Json;
using Common.Encrypt;
using StreetChain.Engine;

namespace StreetChain.Game;

// Configuration loading: the settings file, the signed game, quest and level files, and the shared records.
public sealed partial class GameResources
{
    public const string SettingsPath = "Config/Settings";
    public const string GamePath = "Config/Game";
    public const string QuestPath = "Config/Quest";
    public const string LevelFolder = "Config/Level";
    public const string MapPath = "Config/Map";
    public const string PhrasesPath = "Config/Phrases";
    public const string DialogsPath = "Config/Dialogs";
    public const string DialogsCommonPath = "Config/DialogsCommon";
    public const string StoryPath = "Config/Story";
    /// <summary>The companion of a signed file is its path with this appended.</summary>
    public const string SignatureSuffix = "_i";

    /// <summary>When false every signature check passes (development only).</summary>
    public static bool CHECK_CONFIG_SIG = true;

    private GameSettings? settings;
    private string? gameDataText;
    // The parsed configuration that every GetGameData copies, and the translations it was completed with.
    private GameData? gameData;
    private int gameDataTranslations;
    private string? questDataText;
    // The parsed quest configuration that every GetQuestData copies.
    private QuestData? questData;
    private string? levelText;
    private int levelId;
    private MapData? mapData;
    private PhrasesData? phrases;
    private DialogData? dialogs;
    private DialogData? dialogsCommon;
    private StoryData? story;

    /// <summary>The settings, read on first use and kept for the run.</summary>
    public GameSettings Settings => settings ??= LoadSettings();

    public GameSettings LoadSettings()
    {
        if (settings != null) return settings;
        var text = Content.LoadText(SettingsPath) ?? throw new GameConfigException("Can not load settings");
        return settings = GameSettings.Parse(text);
    }

    /// <summary>The digest a signed file's companion must hold: MD5 of the text without line breaks, then the salt.</summary>
    public static string Signature(string text, string salt) =>
        MD5.Hash(text.Replace("\n", "").Replace("\r", "") + salt);

    /// <summary>Whether the companion at path + "_i" holds exactly the text's signature.</summary>
    public bool CheckSig(string text, string path, bool ignorIfNotExists)
    {
        if (!CHECK_CONFIG_SIG) return true;
        var companion = Content.LoadText(path + SignatureSuffix);
        if (companion == null) return ignorIfNotExists;
        return string.Equals(Signature(text, App.Salt), companion, StringComparison.Ordinal);
    }

    /// <summary>
    /// The completed game configuration, a copy of its own for each caller. The file is read, checked and parsed
    /// once, and parsed again only when the translations have changed since (the skill rows translate their
    /// descriptions when they are completed). A missing, refused or broken file fails with
    /// <see cref="GameConfigException"/>: the game cannot run on it.
    /// </summary>
    public GameData GetGameData()
    {
        var translations = Translation.Version;
        if (gameData == null || gameDataTranslations != translations)
        {
            gameData = ReadSigned(ref gameDataText, GamePath, "Game", text => { var d = GameJson.FromJson<GameData>(text); d.Init(); return d; });
            gameDataTranslations = translations;
        }
        return gameData.Copy();
    }

    /// <summary>
    /// The completed quest configuration, a copy of its own for each caller; the file is read, checked and parsed
    /// once (no quest text is translated when it is completed). Fails like <see cref="GetGameData"/>.
    /// </summary>
    public QuestData GetQuestData()
    {
        questData ??= ReadSigned(ref questDataText, QuestPath, "Quest", text => { var d = GameJson.FromJson<QuestData>(text); d.Init(); return d; });
        return questData.Copy();
    }

    private T ReadSigned<T>(ref string? held, string path, string what, Func<string, T> parse)
    {
        if (held == null)
        {
            var text = Content.LoadText(path) ?? throw new GameConfigException($"Can not load {what} data");
            if (!CheckSig(text, path, false))
            {
                Debug.LogError($"{path} is refused: its signature does not match");
                throw new GameConfigException($"{what} data is damaged: {path} does not match its signature");
            }
            var first = Parse(text, path, what, parse);
            held = text;
            return first;
        }
        return Parse(held, path, what, parse);
    }

    private static T Parse<T>(string text, string path, string what, Func<string, T> parse)
    {
        try { return parse(text); }
        catch (Exception e) when (e is JsonException or ArgumentException or NullReferenceException or InvalidOperationException or FormatException)
        {
            Debug.LogError($"{path} is broken: {e.Message}");
            throw new GameConfigException($"{what} data is broken: {e.Message}", e);
        }
    }

    public static string LevelPath(int id) => LevelFolder + "/" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The level, freshly parsed and completed; only the last level's text is held. Null when the file is
    /// missing, refused or broken (logged): the caller shows the level as unavailable.
    /// </summary>
    public LevelData? GetLevel(int id)
    {
        string text;
        if (id != 0 && id == levelId && levelText != null) text = levelText;
        else
        {
            var path = LevelPath(id);
            string? loaded;
            bool signed;
            // A file that is there but cannot be read (its rights, a failing disk), or whose companion cannot be,
            // is an unavailable level like a missing one: the exception had gone up into the map's button or the
            // fight's start instead.
            try
            {
                loaded = Content.LoadText(path);
                signed = loaded != null && CheckSig(loaded, path, false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Level {id} is not available: {path} or its signature cannot be read ({e.Message})");
                return null;
            }
            if (loaded == null)
            {
                Debug.LogWarning($"Level {id} is not available: {path} is missing");
                return null;
            }
            if (!signed)
            {
                Debug.LogError($"Level {id} is refused: {path} does not match its signature");
                return null;
            }
            text = loaded;
        }
        LevelData level;
        try
        {
            level = GameJson.FromJson<LevelData>(text);
            level.Init();
        }
        catch (Exception e) when (e is JsonException or LevelConfigException or ArgumentException or NullReferenceException or InvalidOperationException or FormatException)
        {
            Debug.LogError($"Level {id} is broken and not available: {e.Message}");
            return null;
        }
        levelText = text;
        levelId = id;
        return level;
    }

    /// <summary>The map, read and completed once, then shared.</summary>
    public MapData GetMapData() => mapData ??= ReadShared<MapData>(MapPath, "Can not load Map data", d => d.Init());

    public PhrasesData GetPhrases() => phrases ??= ReadShared<PhrasesData>(PhrasesPath, "Can not load Phrases data", d => d.Init());

    public DialogData GetDialogs() => dialogs ??= ReadShared<DialogData>(DialogsPath, "Can not load Dialog data", d => d.Init());

    public DialogData GetDialogsCommon() => dialogsCommon ??= ReadShared<DialogData>(DialogsCommonPath, "Can not load Common Dialog data", d => d.Init());

    public StoryData GetStory() => story ??= ReadShared<StoryData>(StoryPath, "Can not load Story data", d => d.Init());

    private T ReadShared<T>(string path, string missing, Action<T> init)
    {
        var text = Content.LoadText(path) ?? throw new GameConfigException(missing);
        return Parse(text, path, typeof(T).Name, t => { var d = GameJson.FromJson<T>(t); init(d); return d; });
    }

    /// <summary>The translation table of the language in use (<see cref="LocalData.Lang"/>).</summary>
    public Dictionary<string, string?>? LoadI18nData() => LoadI18nData(GetLocalData().Lang);

    /// <summary>The picture of the story page of a level, or null when there is none.</summary>
    public Sprite? LoadStorySprite(int level) => UiSkin.Get("Story/Images/" + level.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The animated object of a story page by its name (the page's Prefab), or null when there is none; the answer
    /// makes a copy under the container it is given.
    /// </summary>
    public Func<RectTransform, GameObject>? LoadStoryPrefab(string? name) => StoryObjects.Template(name);

    /// <summary>
    /// The translation table of a language: source text → translation (null for a member that is not text). An
    /// entry whose format places the code could not fill is left out (logged), so its source text shows. Null when
    /// the file is missing or is not a JSON object.
    /// </summary>
    public Dictionary<string, string?>? LoadI18nData(string lang)
    {
        var text = Content.LoadText("i18n/" + lang);
        if (text == null)
        {
            Debug.LogError($"The translations of \"{lang}\" are missing");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var map = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var translation = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                // An entry the code could not format (a place too many, a stray brace) would stop whatever shows it,
                // the game configuration's skill cards among them: it is refused, and the source text shows instead.
                if (translation != null && Translation.BreaksFormatting(p.Name, translation))
                {
                    Debug.LogError($"The translation of \"{p.Name}\" in \"{lang}\" is refused: its format places do not fit the text's");
                    continue;
                }
                map[p.Name] = translation;
            }
            return map;
        }
        catch (JsonException e)
        {
            Debug.LogError($"The translations of \"{lang}\" are broken: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Reads every configuration the game cannot run without (settings, game, quests, map, phrases, dialogs,
    /// story) so start-up can stop with a clear message before any scene uses them. A missing, refused or
    /// broken file fails with <see cref="GameConfigException"/>, whose message is fit to show the player.
    /// </summary>
    public void VerifyInstallation()
    {
        LoadSettings();
        GetGameData();
        GetQuestData();
        GetMapData();
        GetPhrases();
        GetDialogs();
        GetDialogsCommon();
        GetStory();
        VerifyPicturesAndSounds();
    }

    // Every picture and sound the game draws and plays is there and whole (see PictureAndSoundCheck).
    private void VerifyPicturesAndSounds()
    {
        if (PictureAndSoundCheck.Take(Content) is { } problem) throw new GameConfigException("Game files are damaged: " + problem);
    }

    /// <summary>A test record Test/&lt;name&gt; read into a <typeparamref name="T"/>.</summary>
    public T LoadTest<T>(string name)
    {
        var text = Content.LoadText("Test/" + name) ?? throw new NullReferenceException("Can not load test data " + name);
        return GameJson.FromJson<T>(text);
    }
}
