using Common.Net.Http;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.GameServer.Tests;

/// <summary>
/// One device running the whole game headless, with the committed content, its own preference store and the
/// real HTTP client, pointed at a game server. Frames advance in fixed steps while real time passes for the
/// server's replies.
/// </summary>
internal sealed class DeviceWorld : IDisposable
{
    /// <param name="httpTimeout">Seconds a request may take, when not the committed settings' time.</param>
    public DeviceWorld(string baseUrl, IPreferenceStore? prefs = null, IWallClock? clock = null, int? httpTimeout = null)
    {
        GameResources.Reset();
        ParametersController.Instance.Clear();
        App.IsPvpMode = false;
        App.CurrentLevel = 1;
        var content = new MemoryContentSource(FolderContentSource.FindDefault());
        var settings = content.LoadText(GameResources.SettingsPath)!;
        content.Set(GameResources.SettingsPath, System.Text.RegularExpressions.Regex.Replace(settings, "(?m)^baseUrl=.*$", "baseUrl=" + baseUrl));
        if (httpTimeout is { } seconds)
            content.Set(GameResources.SettingsPath, System.Text.RegularExpressions.Regex.Replace(content.LoadText(GameResources.SettingsPath)!, "(?m)^httpTimeout=.*$", "httpTimeout=" + seconds));
        Prefs = prefs ?? new MemoryPreferenceStore();
        Host = new HeadlessHost(new EngineServices
        {
            Prefs = Prefs,
            Content = content,
            WallClock = clock ?? new SystemWallClock(),
            Platform = new DefaultPlatformServices(RuntimePlatform.Headless, "Russian"),
            Http = HttpClientTransport.Shared,
        });
        GameBoot.RegisterScenes(Host.World.Scenes);
        Debug.AddSink(Collect);
    }

    public HeadlessHost Host { get; }
    public IPreferenceStore Prefs { get; }
    public List<string> Log { get; } = new();
    /// <summary>The lines logged as errors.</summary>
    public List<string> Errors { get; } = new();
    public GameResources Store => GameResources.Instance;

    /// <summary>The game's settings as committed: the salt and the pass phrase the server and the stores use.</summary>
    public static GameSettings CommittedSettings =>
        GameSettings.Parse(FolderContentSource.FindDefault().LoadText(GameResources.SettingsPath)!);

    private void Collect(LogLevel level, string text)
    {
        lock (Log)
        {
            Log.Add(text);
            if (level == LogLevel.Error) Errors.Add(text);
        }
        if (Environment.GetEnvironmentVariable("DEVICE_LOG") is { } f) File.AppendAllText(f, text + "\n");
    }

    public string ActiveScene => Host.World.Scenes.ActiveScene.name;

    /// <summary>Frames until the condition holds, letting real time pass between them; fails after the limit.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what + " did not happen; scene " + ActiveScene + "\n" + string.Join("\n", Log.TakeLast(30)));
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Starts the game and runs until one of the scenes has opened.</summary>
    public void Boot(params string[] until)
    {
        Host.World.Scenes.LoadAsync(GameBoot.FirstScene);
        RunUntil(() => until.Contains(ActiveScene) && SceneController.Instance is { IsLoading: false, IsFading: false }, "scene " + string.Join(" or ", until), 30);
        Host.StepFrames(2);
    }

    /// <summary>Starts a device that has played before and runs until the main scene has opened.</summary>
    public void BootToMainScene() => Boot(SceneNames.Location, SceneNames.City);

    /// <summary>Waits until every request sent so far has been answered.</summary>
    public void WaitForReplies() => RunUntil(() => HttpRequester.Instance!.InFlight == 0, "the server's replies");

    /// <summary>A device that has played before: its stored progress and settings, the intro already seen.</summary>
    public static MemoryPreferenceStore StoreOf(UserData data, Action<LocalData>? device = null)
    {
        var phrase = CommittedSettings.StorePassPhrase;
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(GameResources.USER_DATA_KEY, StringCipher.Encrypt(GameJson.ToJson(data), phrase));
        var local = new LocalData { ShowHistoryRolic = false, SetStartLanguage = true, LastLevel = data.Level };
        device?.Invoke(local);
        prefs.SetString(GameResources.LOCAL_DATA_KEY, StringCipher.Encrypt(GameJson.ToJson(local), phrase));
        return prefs;
    }

    public void Dispose()
    {
        Debug.RemoveSink(Collect);
        Host.Dispose();
        GameResources.Reset();
        ParametersController.Instance.Clear();
        App.IsPvpMode = false;
    }
}
