using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The translator: holds the table of the current language and turns a Russian source text (the key) into the
/// player's language. A text without a translation is shown unchanged, so Russian needs no entries. The object
/// lives for the whole run; while it is alive the records and message texts translate through it as well.
/// </summary>
public sealed class I18n : MonoBehaviour
{
    /// <summary>A UI text with this tag is never translated by the scene pass.</summary>
    public const string NotTranslateTag = "NotTranslate";

    /// <summary>The language codes a player can choose; each has its translation file "i18n/&lt;code&gt;".</summary>
    public static readonly IReadOnlyList<string> Languages = new[] { "ru", "en", "es", "rn" };

    private static readonly RunInstance<I18n> current = new();

    public static I18n? Instance => current.Get();

    /// <summary>Raised after the table was reloaded for a new language, with the language code.</summary>
    public static event Action<string>? onChangeLanguage;

    /// <summary>Handlers listening for a language change now (a window that leaves one behind shows here).</summary>
    internal static int LanguageListeners => onChangeLanguage?.GetInvocationList().Length ?? 0;

    private Dictionary<string, string?>? table;
    private string language = "ru";

    /// <summary>The table of the current language: source text → translation (null for an entry that is not
    /// text). Read at the first translation, not when the translator wakes: the first frame shows no text, and
    /// the settings and the translation file are then read after it.</summary>
    public Dictionary<string, string?> data
    {
        get
        {
            if (table == null) LoadTable();
            return table!;
        }
    }

    /// <summary>The code whose table is loaded.</summary>
    public string Language
    {
        get
        {
            if (table == null) LoadTable();
            return language;
        }
    }

    private bool unreadable;

    /// <summary>Whether the current language's file is missing or broken (the table is then empty, and every text
    /// shows as its Russian key).</summary>
    public bool Unreadable
    {
        get
        {
            if (table == null) LoadTable();
            return unreadable;
        }
    }

    protected override void Awake()
    {
        current.Set(this);
        DontDestroyOnLoad(gameObject);
        Translation.Lookup = Lookup;
    }

    protected override void OnDestroy()
    {
        current.Clear(this);
        if (Instance == null) Translation.Lookup = key => key;
    }

    // The records' lookup: through the live translator, or the text as written when there is none in this world.
    private static string? Lookup(string key) => Instance is { } i ? i.Translate(key) : key;

    private string? Translate(string key) => data.TryGetValue(key, out var v) ? v : key;

    /// <summary>
    /// The translation of key: empty text without a translator; the table's value when the key is present (null
    /// when that value is not text); the key itself when it is absent.
    /// </summary>
    public static string? _(string key)
    {
        var i = Instance;
        if (i == null) return "";
        return i.Translate(key);
    }

    /// <summary>The translation as never-null text, for callers that format or show it at once.</summary>
    public static string Text(string key) => _(key) ?? "";

    /// <summary>Reloads the table for the language stored in the device settings and tells the listeners.</summary>
    public void ChangeLanguage(string lang)
    {
        LoadTable();
        onChangeLanguage?.Invoke(lang);
    }

    private void LoadTable()
    {
        var lang = CurrentLanguageCode();
        language = lang;
        Dictionary<string, string?>? read = null;
        try { read = GameResources.Instance.LoadI18nData(lang); }
        catch (Exception e) when (e is GameConfigException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The translations of \"{lang}\" could not be read: {e.Message}");
        }
        unreadable = read == null;
        table = read ?? new Dictionary<string, string?>(StringComparer.Ordinal);
        Translation.Changed();
    }

    /// <summary>
    /// The stored language; an unknown code is replaced by the device default (in memory, stored with the next
    /// save of the settings). When the settings cannot be read at all, the device default.
    /// </summary>
    private static string CurrentLanguageCode()
    {
        try
        {
            var local = GameResources.Instance.GetLocalData();
            var lang = local.Lang;
            if (IsKnown(lang)) return lang;
            var fallback = LocalData.GetLanguageCode();
            Debug.LogWarning($"Unknown language \"{lang}\" in the device settings; using \"{fallback}\"");
            local.Lang = fallback;
            return fallback;
        }
        catch (Exception e) when (e is GameConfigException or InvalidOperationException)
        {
            // The settings file is broken: start-up shows that to the player, in the system's language.
            return LocalData.GetLanguageCode();
        }
    }

    public static bool IsKnown(string? lang) => lang != null && Languages.Contains(lang);

    /// <summary>
    /// Translates in place every UI text that is loaded (active or not), not tagged "NotTranslate", and is the
    /// given root or lies under it (every such text when root is null). Nothing without a translator.
    /// </summary>
    public static void TranslateSceneItems(GameObject? root)
    {
        if (Instance == null) return;
        var texts = root == null ? FindObjectsOfType<Text>(true) : root.GetComponentsInChildren<Text>(true).ToList();
        foreach (var t in texts)
        {
            if (t.gameObject.CompareTag(NotTranslateTag)) continue;
            t.text = _(t.text) ?? "";
        }
    }

    /// <summary>The picture index of a language (flags): "rn" 0, "ru" 1, "es" 3, "en" and every other code 2.</summary>
    public static int Index(string lang) => lang switch
    {
        "rn" => 0,
        "ru" => 1,
        "es" => 3,
        _ => 2,
    };

    /// <summary>Kept for callers of the older interface: the key itself.</summary>
    public static string getDefault(string key, string lang) => key;

    /// <summary>Makes the translator on its own object that lives for the run, unless one is alive.</summary>
    public static I18n CreatePersistent()
    {
        if (Instance is { } alive) return alive;
        var go = new GameObject("I18n");
        DontDestroyOnLoad(go);
        return go.AddComponent<I18n>();
    }
}
