using System.Security.Cryptography;
using System.Text.Json;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The player's progress and the device settings between runs: two enciphered entries of the preference store,
/// the in-memory copy of the progress, the in-memory and full saves, the merge with the server copy, the money
/// correction, and the pause, resume and quit hooks. An entry that cannot be read is never overwritten: it is
/// kept under a key of its own, and the game goes on from the store's backup copy or from scratch, telling the
/// player.
/// </summary>
public partial class GameResources
{
    public const string USER_DATA_KEY = "data";
    public const string LOCAL_DATA_KEY = "localSettings";
    /// <summary>Prefix of the keys under which unreadable entries are kept ("data.unreadable.20250101T120000Z").</summary>
    public const string UNREADABLE_SUFFIX = ".unreadable.";

    public const string URL_USER_LOAD = "/vorsant/userGet";
    public const string URL_USER_SAVE = "/vorsant/userSave";
    public const string URL_CORRECT = "/vorsant/correct";

    /// <summary>Shown when the stored progress could not be read and the previous copy was used.</summary>
    public const string RestoredFromBackupText = "Сохранение повреждено. Игра продолжена с резервной копии.";
    /// <summary>Shown when the stored progress could not be read and no good copy was left.</summary>
    public const string StartedAfreshText = "Сохранение повреждено, поэтому игра начата заново. Старое сохранение оставлено в сторонке.";

    /// <summary>The current progress as JSON text; null until first loaded.</summary>
    private string? userData;
    private LocalData? localData;
    /// <summary>The Version of the last record the server took.</summary>
    private long prevVersion = -1;
    /// <summary>The Version of the record on its way to the server (-1: none).</summary>
    private long sendingVersion = -1;
    /// <summary>A send failed: the next full save sends its record even when not asked to.</summary>
    private bool serverSaveDue;

    private IUserDataServer userDataServer = new OfflineUserDataServer();

    /// <summary>The game-server side of the progress; the game-server client plugs itself in here.</summary>
    public IUserDataServer UserDataServer
    {
        get => userDataServer;
        set => userDataServer = value ?? new OfflineUserDataServer();
    }

    /// <summary>A notice for the player about a save that could not be read, until the start-up shows it.</summary>
    public string? StorageNotice { get; private set; }

    /// <summary>Raised when a stored entry could not be read and was replaced, with the player's notice.</summary>
    public event Action<string>? onStorageRecovered;

    /// <summary>Returns the pending storage notice once (the start-up shows it in the message panel).</summary>
    public string? TakeStorageNotice()
    {
        var n = StorageNotice;
        StorageNotice = null;
        return n;
    }

    private static IPreferenceStore Prefs => World.Current.Prefs;

    // ----- progress -----

    /// <summary>A fresh copy of the current progress, which the caller owns.</summary>
    public UserData GetUserData()
    {
        LoadUserData();
        var data = GameJson.FromJson<UserData>(userData!);
        data.Init();
        return data;
    }

    /// <summary>Reads the stored progress once per run, or makes a new player.</summary>
    public void LoadUserData()
    {
        if (userData != null) return;
        var phrase = PassPhrase;
        CheckProgressConfiguration();
        // The engine's file store may itself have fallen back to its backup file (the main file was unreadable).
        var stored = Prefs.GetString(USER_DATA_KEY, "");
        if (Prefs is FilePreferenceStore { RecoveryNote: not null })
            Notify(string.IsNullOrEmpty(stored) ? StartedAfreshText : RestoredFromBackupText);
        UserData data;
        if (string.IsNullOrEmpty(stored))
        {
            data = NewPlayer();
        }
        else if (TryReadUserData(stored, phrase, out var read, out var failure))
        {
            data = read!;
            data.InitOnStart();
        }
        else
        {
            // Read the store's previous copy before anything is written: the next flush replaces it.
            var backupText = ReadStoreBackup(USER_DATA_KEY);
            KeepAside(USER_DATA_KEY, stored, failure!);
            if (backupText != null && backupText != stored && TryReadUserData(backupText, phrase, out var restored, out _))
            {
                Debug.LogWarning("The progress was taken from the preference store's backup copy");
                data = restored!;
                data.InitOnStart();
                Notify(RestoredFromBackupText);
            }
            else
            {
                data = NewPlayer();
                Notify(StartedAfreshText);
            }
        }
        saveUserDataLocal(data);
    }

    private UserData NewPlayer()
    {
        var data = new UserData();
        data.InitDefalt();
        data.Init();
        return data;
    }

    private static bool TryReadUserData(string stored, string phrase, out UserData? data, out string? failure)
    {
        data = null;
        failure = null;
        try
        {
            var json = StringCipher.Decrypt(stored, phrase);
            data = GameJson.FromJson<UserData>(json);
            data.Init();
            return true;
        }
        catch (Exception e) when (e is CryptographicException or JsonException or ArgumentException or FormatException
                                      or InvalidOperationException or NullReferenceException or NotSupportedException)
        {
            failure = e.GetType().Name + ": " + e.Message;
            data = null;
            return false;
        }
    }

    /// <summary>Keeps a copy of the progress in memory only: stamps the save time; Version stays.</summary>
    public void saveUserDataLocal(UserData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.UpdateLastSaved();
        userData = GameJson.ToJson(data);
    }

    /// <summary>
    /// The full save: stamps and numbers the record (Version + 1), keeps it in memory, sends it to the server when
    /// asked (once per Version), stores it enciphered and flushes the store.
    /// </summary>
    public void SaveUserData(UserData? data, bool saveToServer)
    {
        data ??= GetUserData();
        data.UpdateLastSaved();
        data.Version++;
        saveUserDataLocal(data);
        if (saveToServer || serverSaveDue) SaveUserDataToServer(data);
        Prefs.SetString(USER_DATA_KEY, StringCipher.Encrypt(userData!, PassPhrase));
        Flush();
    }

    // ----- device settings -----

    /// <summary>The one device-settings object of the run, read on first use (made and stored when there is none).</summary>
    public LocalData GetLocalData()
    {
        if (localData != null) return localData;
        var phrase = PassPhrase;
        var stored = Prefs.GetString(LOCAL_DATA_KEY, "");
        if (!string.IsNullOrEmpty(stored))
        {
            if (TryReadLocalData(stored, phrase, out var read, out var failure))
                return localData = read!;
            var backupText = ReadStoreBackup(LOCAL_DATA_KEY);
            KeepAside(LOCAL_DATA_KEY, stored, failure!);
            if (backupText != null && backupText != stored && TryReadLocalData(backupText, phrase, out var restored, out _))
            {
                Debug.LogWarning("The device settings were taken from the preference store's backup copy");
                localData = restored!;
                SaveLocalData();
                return localData;
            }
        }
        localData = new LocalData();
        localData.InitDefalt();
        SaveLocalData();
        return localData;
    }

    private static bool TryReadLocalData(string stored, string phrase, out LocalData? data, out string? failure)
    {
        data = null;
        failure = null;
        try
        {
            data = GameJson.FromJson<LocalData>(StringCipher.Decrypt(stored, phrase));
            return true;
        }
        catch (Exception e) when (e is CryptographicException or JsonException or ArgumentException or FormatException
                                      or InvalidOperationException or NotSupportedException)
        {
            failure = e.GetType().Name + ": " + e.Message;
            return false;
        }
    }

    public void SaveLocalData()
    {
        var data = GetLocalData();
        Prefs.SetString(LOCAL_DATA_KEY, StringCipher.Encrypt(GameJson.ToJson(data), PassPhrase));
        Flush();
    }

    // ----- unreadable entries -----

    private void KeepAside(string key, string stored, string failure)
    {
        var stem = key + UNREADABLE_SUFFIX + World.Current.WallClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = stem;
        for (var i = 2; Prefs.HasKey(aside); i++) aside = stem + "#" + i;
        Prefs.SetString(aside, stored);
        Flush();
        // The reason names the failure only: never the pass phrase or the entry's text.
        Debug.LogError($"The stored entry \"{key}\" could not be read ({failure}); it was kept as \"{aside}\"");
    }

    /// <summary>The entry as it stands in the store's previous good copy on disk, when the store keeps one.</summary>
    private static string? ReadStoreBackup(string key)
    {
        if (Prefs is not FilePreferenceStore file || !File.Exists(file.BackupPath)) return null;
        try
        {
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file.BackupPath));
            return values != null && values.TryGetValue(key, out var v) && !string.IsNullOrEmpty(v) ? v : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogWarning("The preference store's backup copy could not be read: " + e.Message);
            return null;
        }
    }

    private void Notify(string text)
    {
        StorageNotice = text;
        onStorageRecovered?.Invoke(text);
    }

    private static void Flush()
    {
        try { Prefs.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The in-memory copy is intact and the store's last good file stays; the next save tries again.
            Debug.LogError("The preference store could not be written: " + e.Message);
        }
    }

    /// <summary>The pass phrase of the stored entries, a deployment setting.</summary>
    private string PassPhrase
    {
        get
        {
            var phrase = Settings.StorePassPhrase;
            if (string.IsNullOrEmpty(phrase))
                throw new InvalidOperationException("The pass phrase of the stored entries is missing from the settings file");
            return phrase;
        }
    }

    // ----- server copy -----

    public void LoadUserDataFromServer(bool showWaitPanel) => UserDataServer.LoadUserData(showWaitPanel);

    public void CheckCorrectUserData(bool showWaitPanel) => UserDataServer.CheckCorrectUserData(showWaitPanel);

    /// <summary>
    /// Decides between the server copy and the local one: the server copy is adopted only when its Version is
    /// higher and its level not lower; a strictly newer local copy is sent back. True when adopted.
    /// </summary>
    public bool MergeUserData(UserData? data)
    {
        if (data == null)
        {
            Debug.LogWarning("User data for merge is null");
            return false;
        }
        var local = GetUserData();
        if (local.Version >= data.Version || data.Level < local.Level)
        {
            if (local.Version > data.Version) SaveUserDataToServer(local);
            return false;
        }
        data.Init();
        var settings = GetLocalData();
        settings.LastLevel = data.Level;
        SaveLocalData();
        data.Merge(local);
        userData = GameJson.ToJson(data);
        SaveUserData(null, false);
        return true;
    }

    /// <summary>
    /// Sends the record unless its Version is the one the server took last or the one on its way. The Version
    /// counts as sent only once the server has taken it: after a failure the next full save sends again.
    /// </summary>
    public void SaveUserDataToServer(UserData data)
    {
        Preconditions.NotNull(data, "Can not save user data. User data is null");
        if (data.Version == prevVersion || data.Version == sendingVersion) return;
        var version = data.Version;
        sendingVersion = version;
        serverSaveDue = false;
        UserDataServer.SaveUserData(GameJson.ToJson(data), taken =>
        {
            if (sendingVersion == version) sendingVersion = -1;
            if (taken) prevVersion = version;
            else serverSaveDue = true;
        });
    }

    /// <summary>
    /// Adds the server's money correction (which may be negative, but never takes Money below 0) and offers the
    /// record to the server.
    /// </summary>
    public void CorrectMoney(int count)
    {
        if (count == 0) return;
        var data = GetUserData();
        var money = data.GetAsset(UserAssetType.Money);
        money.Value = (int)Math.Clamp((long)money.Value + count, 0, int.MaxValue);
        saveUserDataLocal(data);
        onUpdateUserAsset?.Invoke(UserAssetType.Money, money.Value);
        SaveUserDataToServer(data);
    }

    // ----- application life -----

    /// <summary>The game goes to the background: a full save (not sent) and the game timers stop.</summary>
    public void OnPause()
    {
        SaveUserData(GetUserData(), false);
        GameTimers.Instance.Stop();
    }

    /// <summary>
    /// The game comes back: the day-change, infinite-energy and offline-energy rules run, the game timers start
    /// again and the progress is saved (not sent).
    /// </summary>
    public void OnResume()
    {
        var data = GetUserData();
        data.InitTimestampOnStart();
        // A resume without a pause before it (the first notice after start may be either) must not start the
        // timers twice.
        if (!GameTimers.Instance.IsInitialized) GameTimers.Instance.Init(data);
        SaveUserData(data, false);
    }

    /// <summary>The game is closing: a full save, not sent.</summary>
    public void OnQuit() => SaveUserData(null, false);

    /// <summary>
    /// Before the first progress of the run is read: a configuration the progress rules cannot work with is
    /// refused here, as a broken installation, rather than failing later while paying or counting.
    /// </summary>
    private void CheckProgressConfiguration()
    {
        var data = GetGameData();
        try
        {
            CheckConfiguredGrants(data);
            if (data.EnergyData.IncreaseTime <= 0 || data.EnergyData.IncreaseTimeOffline <= 0)
                throw new ArgumentException("EnergyData needs IncreaseTime and IncreaseTimeOffline of at least one minute");
        }
        catch (ArgumentException e)
        {
            Debug.LogError($"{GamePath} is refused: {e.Message}");
            throw new GameConfigException("Game data is broken: " + e.Message, e);
        }
    }
}
