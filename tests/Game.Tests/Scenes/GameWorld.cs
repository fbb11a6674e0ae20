using System.Numerics;
using System.Text.Json.Nodes;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>
/// The whole game on the headless host: the repository's real content (configuration, map, levels,
/// translations) with in-memory overrides, an in-memory preference store, a hand-moved clock and every scene
/// registered through <see cref="GameBoot"/>. The fight is the simple first form, so the road tests do not
/// depend on the board.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    public GameWorld(string language = "Russian", Action<MemoryContentSource>? content = null, IPreferenceStore? prefs = null,
        RuntimePlatform platform = RuntimePlatform.Headless, bool realFight = false, bool askLanguage = false, int seed = 12345,
        IPlatformServices? platformServices = null, IHttpTransport? http = null)
    {
        this.askLanguage = askLanguage;
        lock (open)
            if (prefs != null && open.Any(o => SameStore(o.Prefs, prefs)))
                throw new InvalidOperationException("A game world is still open on this store: end the first run (End) before the next start on it");
        GameResources.Reset();
        ParametersController.Instance.Clear();
        App.IsPvpMode = false;
        App.CurrentLevel = 1;
        GameController.CollectLevelAward.Reset();
        Content = new MemoryContentSource(FolderContentSource.FindDefault());
        content?.Invoke(Content);
        Prefs = prefs ?? new MemoryPreferenceStore();
        lock (open) open.Add(this);
        Clock = new ManualWallClock(Start);
        Host = new HeadlessHost(new EngineServices
        {
            Prefs = Prefs,
            Content = Content,
            WallClock = Clock,
            Platform = platformServices ?? new DefaultPlatformServices(platform, language),
            Http = http ?? NoHttpTransport.Instance,
        }, seed);
        GameBoot.RegisterScenes(Host.World.Scenes);
        if (!realFight) Host.World.Scenes.Register(SceneNames.Game, FightStandInScene.Build);
        Debug.AddSink(Collect);
        Host.World.Scenes.sceneLoaded += OnSceneLoaded;
    }

    /// <summary>Every scene loaded, in order (windows included).</summary>
    public List<string> Opened { get; } = new();

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => Opened.Add(scene.name);

    /// <summary>Changes the packaged game configuration and signs it again, as a new release would.</summary>
    public static void EditGame(MemoryContentSource content, Action<JsonObject> edit)
    {
        var game = JsonNode.Parse(content.LoadText("Config/Game")!)!.AsObject();
        edit(game);
        var text = game.ToJsonString();
        var salt = GameSettings.Parse(content.LoadText(GameResources.SettingsPath)!).Salt;
        content.Set("Config/Game", text);
        content.Set("Config/Game_i", GameResources.Signature(text, salt));
    }

    public HeadlessHost Host { get; }
    public MemoryContentSource Content { get; }
    public IPreferenceStore Prefs { get; }
    public ManualWallClock Clock { get; }
    public RecordingAudio Audio => Host.Audio;
    public List<string> Errors { get; } = new();
    public List<string> Warnings { get; } = new();

    public GameResources Store => GameResources.Instance;
    public SceneController Scenes => SceneController.Instance ?? throw new InvalidOperationException("No scene controller");

    // Lines may come from other threads too (the store's writer, a connection's): one at a time.
    private void Collect(LogLevel level, string text)
    {
        lock (Errors)
        {
            if (level == LogLevel.Error) Errors.Add(text);
            else if (level == LogLevel.Warning) Warnings.Add(text);
        }
    }

    /// <summary>
    /// Whether this start read the progress and the device settings from the store's own entries: no backup taken
    /// and nothing kept aside as unreadable, as a start after a clean end, or after a kill between two saves, reads.
    /// </summary>
    public bool ReadTheStoresOwnEntries
    {
        get
        {
            if (Prefs is FilePreferenceStore { RecoveryNote: not null }) return false;   // its file was unreadable
            lock (Errors)
                return !Warnings.Any(t => t.Contains("taken from the backup", StringComparison.Ordinal)) &&
                    !Errors.Any(t => t.Contains("could not be read", StringComparison.Ordinal) || t.Contains("cannot start", StringComparison.Ordinal));
        }
    }

    /// <summary>The name of the active full scene.</summary>
    public string ActiveScene => Host.World.Scenes.ActiveScene.name;

    /// <summary>Starts the game as the desktop does and runs until the named scene has loaded.</summary>
    // Whether the first start's language window may open on the map; most tests play a player who chose already.
    private readonly bool askLanguage;

    public GameWorld Boot(string until = SceneNames.Location)
    {
        Host.World.Scenes.LoadAsync(GameBoot.FirstScene);
        RunUntilScene(until);
        if (!askLanguage) Store.GetLocalData().SetStartLanguage = true;
        return this;
    }

    public void RunUntilScene(string name, int maxFrames = 600)
    {
        // Open means the player can use it: loaded, faded in and past the moment a new scene takes no press.
        if (!Host.RunUntil(() => ActiveScene == name && !Scenes.IsLoading && !Scenes.IsFading && !Host.World.PointerGate.IsSettling, maxFrames))
            throw new TimeoutException($"Scene '{name}' did not open; active: '{ActiveScene}'. Errors: {string.Join("\n", Errors)}");
        Host.StepFrames(2);
    }

    /// <summary>The object at a path of the loaded scenes; fails when it is missing.</summary>
    public GameObject Find(string path) => Host.Find(path) ?? throw new InvalidOperationException($"No object '{path}'");

    public T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{path}'");

    /// <summary>
    /// Clicks an interface element where a player would: at its centre on the screen, once its window is there to
    /// be seen (a window that has just opened, or a scene that has just replaced another, takes no click for a
    /// moment; it is waited for, as a player waits). The tests of clicks into an opening window or scene click
    /// through <see cref="HeadlessHost.Click"/>.
    /// </summary>
    public void Click(string path)
    {
        var target = Find(path);
        if (!Host.RunUntil(() => !PointerSettle.Holds(target) && !Host.World.PointerGate.IsSettling, SettleFrames))
            throw new TimeoutException($"'{path}' still takes no click {SettleFrames} frames on");
        Host.Click(((RectTransform)target.transform).GetWorldRect().center);
    }

    /// <summary>More frames than any window takes to settle.</summary>
    private const int SettleFrames = 120;

    /// <summary>Clicks a map object (a level button, a district) where it is on the screen, through the main camera.</summary>
    public void ClickWorld(string path)
    {
        if (!Host.RunUntil(() => !Host.World.PointerGate.IsSettling, SettleFrames))
            throw new TimeoutException($"The scene still takes no click {SettleFrames} frames on");
        var camera = Camera2D.main ?? throw new InvalidOperationException("No main camera");
        var s = camera.WorldToScreenPoint(Find(path).transform.position);
        Host.Click(new Vector2(s.X, s.Y));
    }

    /// <summary>Taps the location map's button of a level within the location (1-based).</summary>
    public void TapLevel(int locationLevel) => ClickWorld("LocationMap/Level" + locationLevel);

    /// <summary>Presses the start button of the level's start window once it has opened.</summary>
    /// <summary>On the victory screen: declines the doubling, waits for "Next" and presses it.</summary>
    public void LeaveSuccessScreen()
    {
        Host.StepSeconds(LevelSuccessScene.CountDelay + LevelSuccessScene.CountTime + 0.2f);
        if (Host.Find("LevelSuccess/NotDoubleButton") is { activeInHierarchy: true }) Click("LevelSuccess/NotDoubleButton");
        if (!Host.RunUntil(() => Host.Find("LevelSuccess/NextButton")?.activeInHierarchy == true, 300))
            throw new TimeoutException("The victory screen's Next button did not show");
        Click("LevelSuccess/NextButton");
    }

    /// <summary>From the location map: taps the level, starts it, wins its fight and leaves the victory screen.</summary>
    public void WinLevelFromMap(int locationLevel)
    {
        TapLevel(locationLevel);
        PressStart();
        RunUntilScene(SceneNames.Game);
        Click("Game/WinButton");
        RunUntilScene(SceneNames.LevelSuccess);
        LeaveSuccessScreen();
    }

    public void PressStart()
    {
        if (!Host.RunUntil(() => Host.World.Scenes.IsLoaded(SceneNames.LevelTarget), 30)) throw new TimeoutException("The start window did not open");
        Host.StepFrames(3);
        Click("LevelTarget/Box/StartButton/Button");
    }

    /// <summary>The picture a level button of the location map shows.</summary>
    public string? LevelButtonSprite(int locationLevel) =>
        Find("LocationMap/Level" + locationLevel + "/Button").GetComponent<SpriteRenderer>()?.sprite?.name;

    /// <summary>
    /// A player on the location map at level 14 (levels 1 to 13 won, 1000 experience) who has seen the intro
    /// and chosen the language; the change runs on the progress before the map opens.
    /// </summary>
    public static GameWorld OnMapAtLevel14(Action<UserData>? change = null, Action<MemoryContentSource>? content = null,
        IPreferenceStore? prefs = null)
    {
        var w = new GameWorld(content: content, prefs: prefs);
        w.Boot(SceneNames.HistoryRolick);
        var local = w.Store.GetLocalData();
        local.SetStartLanguage = true;
        w.Store.SaveLocalData();
        w.ChangeProgress(u =>
        {
            u.Level = 14;
            u.Experience = 1000;
            for (var l = 1; l < 14; l++) if (u.GetSuccessCount(l) == 0) u.OnSuccessLevel(l);
            change?.Invoke(u);
        });
        App.InitLocationParams(w.Store.GetUserData());
        w.Click("HistoryRolick/NextButton");
        w.RunUntilScene(SceneNames.Location);
        return w;
    }

    /// <summary>Changes the progress in memory, as the game's own rules do.</summary>
    public void ChangeProgress(Action<UserData> change)
    {
        var u = Store.GetUserData();
        change(u);
        Store.saveUserDataLocal(u);
    }

    /// <summary>Starts the current level (the real fight) and runs until its board takes touches.</summary>
    public GameController StartFight()
    {
        if (!Scenes.LoadCurrentLevel()) throw new InvalidOperationException("The level did not start");
        RunUntilScene(SceneNames.Game);
        var fight = EngineObject.FindObjectOfType<GameController>() ?? throw new InvalidOperationException("No fight");
        if (!Host.RunUntil(() => fight.IsTileInputAvaliable, 600)) throw new TimeoutException("The board never took touches");
        return fight;
    }

    /// <summary>Opens a window through the controller and runs until its scene has loaded.</summary>
    public void OpenWindow(string name, object? param)
    {
        Scenes.LoadSceneAdditive(name, param, false);
        if (!Host.RunUntil(() => Host.World.Scenes.IsLoaded(name), 10)) throw new TimeoutException($"Window '{name}' did not open");
        Host.StepFrames(2);
    }

    /// <summary>How often a clip was played as a one-shot.</summary>
    public int PlayedCount(string clip) => Audio.Played.Count(p => p.Clip == clip);

    public int Energy => Store.GetUserData().GetAsset(UserAssetType.Energy).Value;

    // The worlds open now. A second start on the store of a world still open is a restart whose first run never
    // ended: the first one's objects and timer service would still be the engine's, and its tear-down at the end
    // of the test would read the store again, find it unusable under the timers of the second and take a backup.
    private static readonly List<GameWorld> open = new();
    private bool disposed;

    private static bool SameStore(IPreferenceStore a, IPreferenceStore b) =>
        ReferenceEquals(a, b) || (a is FilePreferenceStore fa && b is FilePreferenceStore fb &&
            Path.GetFullPath(fa.FilePath) == Path.GetFullPath(fb.FilePath));

    /// <summary>
    /// Ends this run as the game's process ends, before the next start on the same store: after the quit notice
    /// and its save for a closed window, right away for a killed game. A process that ended runs none of its
    /// scripts' tear-down (a shop window saves the progress as it closes), so the store, and its folder on disk,
    /// is put back as it was once the world's objects are gone: the next start reads only what the run stored.
    /// </summary>
    public void End()
    {
        if (Prefs is FilePreferenceStore { WritesBehind: true })
            throw new InvalidOperationException("Stop the writes behind first, as the game's quit does");
        var values = Prefs.Keys.ToDictionary(k => k, k => Prefs.GetString(k));
        var folder = Prefs is FilePreferenceStore file ? Path.GetDirectoryName(Path.GetFullPath(file.FilePath))! : null;
        var files = folder == null ? new Dictionary<string, byte[]>() : StoreFiles(folder).ToDictionary(f => f, File.ReadAllBytes);
        World.Current = Host.World;
        Dispose();
        Prefs.DeleteAll();
        foreach (var (key, value) in values) Prefs.SetString(key, value);
        if (folder == null) return;
        foreach (var f in StoreFiles(folder).Where(f => !files.ContainsKey(f))) File.Delete(f);
        foreach (var (f, bytes) in files)
            if (!File.Exists(f) || !File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes)) File.WriteAllBytes(f, bytes);
    }

    // The files of the data folder but the store's lock, which this process holds until it ends (a process that
    // was killed lets go of its own).
    private static IEnumerable<string> StoreFiles(string folder) =>
        Directory.GetFiles(folder).Where(f => !f.EndsWith(FilePreferenceStore.LockSuffix, StringComparison.Ordinal));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        lock (open) open.Remove(this);
        Debug.RemoveSink(Collect);
        Host.Dispose();
        GameResources.Reset();
        ParametersController.Instance.Clear();
        App.IsPvpMode = false;
        GameController.CollectLevelAward.Reset();
    }
}
