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
    /// <summary>What follows an entry's own key in the key it is kept under when it cannot be read, before the time
    /// ("data.unreadable.20250101T120000Z").</summary>
    public const string UNREADABLE_SUFFIX = ".unreadable.";

    public const string URL_USER_LOAD = "/vorsant/userGet";
    public const string URL_USER_SAVE = "/vorsant/userSave";
    public const string URL_CORRECT = "/vorsant/correct";

    /// <summary>Shown when the stored progress could not be read and the previous copy was used.</summary>
    public const string RestoredFromBackupText = "Сохранение повреждено. Игра продолжена с резервной копии.";
    /// <summary>Shown when the store held progress that could not be read and no good copy of it was found.</summary>
    public const string StartedAfreshText = "Сохранение повреждено, поэтому игра начата заново. Старое сохранение оставлено в сторонке.";

    /// <summary>Shown when the data folder cannot be used at all: the game runs, keeping progress until it closes.</summary>
    public const string InMemoryOnlyText = "Папку для сохранений открыть не удалось ({0}). Игра идёт, но прогресс сохранится только до выхода.";
    /// <summary>The reasons <see cref="InMemoryOnlyText"/> gives: another running copy holds the folder; something
    /// that is not a folder ({0}, its path) stands where it belongs; anything else the system said.</summary>
    public const string HeldElsewhereReason = "игра уже открыта в другом окне",
        NotAFolderReason = "{0} — не папка",
        NoAccessReason = "нет доступа";
    /// <summary>Told at start when a save fails while the game starts for a reason other than those below (the
    /// system's own words go to the log).</summary>
    public const string SaveFailedText = "Прогресс не удаётся сохранить, игра попробует ещё раз";
    /// <summary>The toast shown when a save fails in play (the reason goes to the log).</summary>
    public const string SaveFailedShortText = "Прогресс не удаётся сохранить";
    /// <summary>The same when the disk is full (saving goes on by itself once there is room).</summary>
    public const string DiskFullText = "Прогресс не удаётся сохранить: на диске нет места";
    /// <summary>The same when the data folder refuses writing (read-only); {0} is the folder.</summary>
    public const string FolderNotWritableText = "Прогресс не удаётся сохранить: в папку {0} нельзя записывать";

    /// <summary>Told at start when the font named by the program's font setting (the environment's; {0}, its file)
    /// cannot be read and the texts use the system's font instead.</summary>
    public const string FontNotUsedText = "Шрифт {0} прочитать не удалось, тексты показаны обычным шрифтом.";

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

    /// <summary>The notices for the player about the stored entries and the start (source texts), until the start-up shows them.</summary>
    public string? StorageNotice => notices.Count == 0 ? null : string.Join("\n\n", notices.Select(n => n.text));

    /// <summary>Raised when a stored entry could not be read and was replaced, with the player's notice.</summary>
    public event Action<string>? onStorageRecovered;

    /// <summary>
    /// A notice from the program around the game (a setting it could not follow) for the start-up to show with the
    /// store's own, so a player who started the game from a desktop icon, with no terminal, reads it too. A source
    /// text, with an optional detail for its {0}.
    /// </summary>
    public void NotifyAtStart(string text, string? detail = null) => notices.Add((text, detail, null));

    /// <summary>Returns the pending notices once, translated (the start-up shows them in the message panel).</summary>
    public string? TakeStorageNotice()
    {
        noticesTaken = true;
        if (notices.Count == 0) return null;
        var text = string.Join("\n\n", notices.Select(n =>
        {
            var detail = n.reason == null ? n.detail : Format(n.reason, n.detail);
            return detail == null ? Translation.Translate(n.text) : Format(n.text, detail);
        }));
        notices.Clear();
        return text;
    }

    private static IPreferenceStore Prefs => World.Current.Prefs;

    private static string Format(string source, string? detail) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Translation.Translate(source), detail ?? "");

    // ----- progress -----

    /// <summary>A fresh copy of the current progress, which the caller owns.</summary>
    public UserData GetUserData()
    {
        LoadUserData();
        var data = GameJson.FromJson<UserData>(userData!);
        data.Init();
        return data;
    }

    /// <summary>Keeps a copy of the progress in memory only: stamps the save time; Version stays.</summary>
    public void saveUserDataLocal(UserData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.UpdateLastSaved();
        // While paused the countdowns stand: a save then keeps the pause's stamp, so a game that ends paused (quit
        // from behind another window, or killed there) still counts the time away from the pause at its next start.
        if (pausedAt is { } at && data.LastSavedTimestamp > at) data.LastSavedTimestamp = at;
        userData = GameJson.ToJson(data);
        // Said when a figure a player would notice changes (a new Version alone is no change of the player's).
        var held = ProgressFigures.Of(data) with { Version = 0 };
        if (held != heldFigures) Debug.Log("Progress changed: " + held);
        heldFigures = held;
    }

    // The figures last held, for the log lines a kill trial compares after a restart.
    private ProgressFigures heldFigures;

    /// <summary>The figures of a progress record that a player would notice going back: for the log.</summary>
    private readonly record struct ProgressFigures(long Version, int Level, int Money, int Energy, int Mobile, int Ring)
    {
        public static ProgressFigures Of(UserData data) =>
            new(data.Version, data.Level, data.GetAsset(UserAssetType.Money).Value, data.GetAsset(UserAssetType.Energy).Value,
                data.GetAsset(UserAssetType.Mobile).Value, data.GetAsset(UserAssetType.Ring).Value);

        public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{(Version > 0 ? $"version {Version} " : "")}level {Level} money {Money} energy {Energy} mobile {Mobile} ring {Ring}");
    }

    /// <summary>
    /// The full save: numbers the record (Version + 1), keeps it in memory (which stamps it), sends it to the server when
    /// asked or when the last send did not reach it (once per Version), stores it enciphered and flushes the store.
    /// </summary>
    public void SaveUserData(UserData? data, bool saveToServer)
    {
        data ??= GetUserData();
        // Never wraps: a negative Version reads at the next start as a damaged entry, and the progress is set aside.
        if (data.Version < long.MaxValue) data.Version++;
        saveUserDataLocal(data);
        if (saveToServer || serverSaveDue) SaveUserDataToServer(data);
        StoreSealed(USER_DATA_KEY, userData!);
        Flush(StoredNote(data));
    }

    // Said once the store has written the record, so a log read after a crash shows what the next start must find.
    private static string StoredNote(UserData data) => "Progress saved: " + ProgressFigures.Of(data);

    // An entry enciphered under the current phrase: by the store's writer when it writes behind (the text and the
    // phrase are taken now, so what is written is what the game held at this moment), else at once.
    private void StoreSealed(string key, string plainText)
    {
        var phrase = PassPhrase;
        Prefs.SetStringLater(key, () => StoredEntry.Seal(plainText, phrase));
    }

    /// <summary>
    /// Waits until every save made so far is on disk (at once when saves are written in the frame). For the saves a
    /// player relies on at once, as a level's win or a purchase of Money: the game goes on only once they are stored.
    /// </summary>
    public void WaitUntilStored()
    {
        if (Prefs is FilePreferenceStore { WritesBehind: true } file && !file.WaitForWrites(StoreWaitLimit))
            Debug.LogWarning($"The progress was not on disk within {StoreWaitLimit.TotalSeconds:0} s; the game goes on while the disk catches up");
    }

    /// <summary>The longest a save the player relies on is waited for (a disk that hangs longer does not hold the game).</summary>
    public static readonly TimeSpan StoreWaitLimit = TimeSpan.FromSeconds(10);

    // ----- device settings -----

    public void SaveLocalData()
    {
        var data = GetLocalData();
        StoreSealed(LOCAL_DATA_KEY, GameJson.ToJson(data));
        Flush();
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
        // A copy at the largest Version cannot be numbered again: its next save would wrap to a negative Version,
        // which the next start reads as a damaged entry and sets aside, losing the progress.
        if (data.Version == long.MaxValue)
        {
            Debug.LogWarning("User data for merge is refused: its Version cannot be raised");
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
        // The adopted copy has counted its own time away: a resume after it counts from its save.
        pausedAt = null;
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
    /// Adds the server's money correction (which may be negative, but never takes Money below 0), stores it at once
    /// and offers the record to the server. The server hands a correction out only once, so it is on disk before
    /// anything else can happen (a game killed before its next save keeps it).
    /// </summary>
    public void CorrectMoney(int count)
    {
        if (count == 0) return;
        var data = GetUserData();
        var money = data.GetAsset(UserAssetType.Money);
        money.Value = (int)Math.Clamp((long)money.Value + count, 0, int.MaxValue);
        saveUserDataLocal(data);
        StoreHeldProgress(data);
        onUpdateUserAsset?.Invoke(UserAssetType.Money, money.Value);
        SaveUserDataToServer(data);
    }

    // ----- application life -----

    // The save time of the last pause, until the resume after it. The desktop's game plays on behind another window
    // while its countdowns stand, and what it keeps meanwhile (a fight's end, a gift check's answer) is saved with
    // this stamp: the time away must still count from the pause, or the energy regained over it was lost (and the
    // infinite energy not used up).
    private long? pausedAt;

    /// <summary>The game goes to the background: a full save (not sent) and the game timers stop.</summary>
    public void OnPause()
    {
        var data = GetUserData();
        SaveUserData(data, false);
        pausedAt = data.LastSavedTimestamp;
        GameTimers.Instance.Stop();
    }

    /// <summary>
    /// The game comes back: the day-change, infinite-energy and offline-energy rules run, the game timers start
    /// again and the progress is saved (not sent).
    /// </summary>
    public void OnResume()
    {
        // Every save since the pause kept its stamp (saveUserDataLocal): the time away counts from the pause.
        var data = GetUserData();
        pausedAt = null;
        data.InitTimestampOnStart();
        // A resume without a pause before it (the first notice after start may be either) must not start the
        // timers twice.
        if (!GameTimers.Instance.IsInitialized) GameTimers.Instance.Init(data);
        SaveUserData(data, false);
    }

    /// <summary>
    /// The calendar day changed while the game stayed open: the daily bonus's day change runs on the progress,
    /// which is then saved (not sent). Nothing happens before the progress of the run has been read.
    /// </summary>
    public void OnDayChange()
    {
        if (userData == null) return;
        var data = GetUserData();
        if (data.InitDayChange()) SaveUserData(data, false);
    }

    /// <summary>The game is closing: a full save, not sent.</summary>
    /// <remarks>A run that never read the progress (a window closed in its first frame) has changed none of it: the
    /// stored record stays as it is, and nothing is read, made or written on the way out.</remarks>
    public void OnQuit()
    {
        if (userData == null) return;
        SaveUserData(null, false);
    }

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
            FightConfigCheck.VerifyGame(data);
        }
        catch (Exception e) when (e is ArgumentException or LevelConfigException)
        {
            Debug.LogError($"{GamePath} is refused: {e.Message}");
            throw new GameConfigException("Game data is broken: " + e.Message, e);
        }
    }
}
