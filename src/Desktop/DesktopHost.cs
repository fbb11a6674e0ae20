using System.Diagnostics;
using Debug = StreetChain.Engine.Debug;
using Raylib_cs;
using StreetChain.Engine;
using StreetChain.Engine.RaylibBackend;
using StreetChain.Game;

namespace StreetChain.Desktop;

/// <summary>
/// Runs the game in the desktop window: makes the world with the window's renderer, input and sound, the
/// player's preference file and the packaged content, starts the first scene and runs frames (60 per second with
/// vsync) until the window is closed, the game quits, or the frame count of the command line is reached.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopOptions options;
    private GameWindow? window;
    private RaylibRenderer? renderer;
    private RaylibAudio? audio;
    private FilePreferenceStore? prefs;
    private Font font;
    private bool fontIsFallback;

    public DesktopHost(DesktopOptions options) { this.options = options; }

    public World? World { get; private set; }

    /// <summary>Runs until the end; answers the process exit code.</summary>
    public int Run()
    {
        var content = FolderContentSource.FindDefault();
        window = new GameWindow(GameInfo.Name, options.Width, options.Height, options.Vsync);
        Raylib.SetTargetFPS(options.Vsync ? 60 : 0);
        font = FontLoader.Load(options.Font, out fontIsFallback);
        FontMetrics.Current = new RaylibFontMetrics(font);

        var input = new RaylibInput(window);
        renderer = new RaylibRenderer(window, font);
        audio = new RaylibAudio(path => content.ResolveFile(path));
        var dataFolder = FilePreferenceStore.DefaultFolder(GameInfo.DataFolder);
        prefs = new FilePreferenceStore(Path.Combine(dataFolder, "prefs.json"));
        var platform = new DefaultPlatformServices();
        var world = new World(new EngineServices
        {
            Prefs = prefs,
            Content = content,
            WallClock = new SystemWallClock(),
            Platform = platform,
            Input = input,
            Renderer = renderer,
            Audio = audio,
            ScreenWidth = window.GameWidth,
            ScreenHeight = window.GameHeight,
        });
        World = world;
        // No analytics service is reached from the desktop: the events go to a file in the data folder.
        GamePlatform.Current.Analytics = new JsonLinesAnalyticsClient(Path.Combine(dataFolder, JsonLinesAnalyticsClient.FileName),
            utcNow: () => world.WallClock.UtcNow);

        var start = Boot.Register(world);
        var scene = options.Scene ?? start;
        if (!world.Scenes.IsRegistered(scene))
        {
            Debug.LogError($"No scene named '{scene}'. Registered: {string.Join(", ", world.Scenes.RegisteredNames)}");
            return 2;
        }
        if (options.Level is { } level)
        {
            // Reading the progress moves the map to the player's level, so it is read first.
            GameResources.Instance.LoadUserData();
            App.CurrentLevel = level;
        }
        world.Scenes.LoadAsync(scene);

        var clicks = options.Clicks.OrderBy(c => c.Frame).ToList();
        var focused = true;
        var minimized = false;
        // Phones report "resumed" once as the game comes up and the game ignores that first report; the desktop
        // sends it too, as soon as the application controller is alive, so the first real pause is not the
        // ignored one.
        var startupReported = false;
        var windowOpened = false;
        var frame = 0;
        var clock = Stopwatch.StartNew();
        // Frame pacing is reported after the first second, once loading and first uploads are over.
        const int warmUpFrames = 60;
        var steadyClock = new Stopwatch();
        while (true)
        {
            frame++;
            if (frame == warmUpFrames + 1) steadyClock.Start();
            if (window.UpdateArea())
            {
                world.ScreenWidth = window.GameWidth;
                world.ScreenHeight = window.GameHeight;
            }
            var nowFocused = window.Focused;
            if (nowFocused != focused) { focused = nowFocused; world.BroadcastFocus(focused); }
            var nowMinimized = window.Minimized;
            if (nowMinimized != minimized) { minimized = nowMinimized; world.BroadcastPause(minimized); }

            foreach (var c in clicks.Where(c => c.Frame == frame))
            {
                Debug.Log($"Scripted click at {c.Point.X:0},{c.Point.Y:0} in frame {frame}");
                input.ScriptClick(c.Point);
            }
            if (options.Screenshot != null && options.Frames == frame) renderer.RequestScreenshot(options.Screenshot);

            var dt = frame == 1 ? 1f / 60f : Raylib.GetFrameTime();
            world.Frame(dt, Raylib.GetTime());
            if (options.Scene == SceneNames.Game) EnsureFightInterface();
            if (options.Window != null && !windowOpened) windowOpened = OpenDebugWindow(world, options.Window);
            if (!startupReported && StreetChain.Game.AppController.Instance != null)
            {
                startupReported = true;
                world.BroadcastPause(false);
            }

            if (window.CloseRequested || platform.QuitRequested) break;
            if (options.Frames is { } n && frame >= n) break;
        }
        world.BroadcastQuit();
        try { prefs.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The progress was written at quit already; a failing last write must not turn a clean exit into a crash.
            Debug.LogError("The preferences could not be written at exit: " + e.Message);
        }
        var seconds = clock.Elapsed.TotalSeconds;
        var steadyFrames = frame - warmUpFrames;
        var steady = steadyFrames > 0 && steadyClock.Elapsed.TotalSeconds > 0 ? steadyFrames / steadyClock.Elapsed.TotalSeconds : 0;
        Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Frames: {frame} in {seconds:0.00} s, {steady:0.0} per second after the first {warmUpFrames}; {world.ExceptionCount} exceptions"));
        if (options.Screenshot != null && renderer.ScreenshotWritten == null) { Debug.LogError("No screenshot was written"); return 1; }
        return 0;
    }

    // A fight opened on its own (--scene Game) has no interface yet: its windows (the skill window, the fight help)
    // need the scene controller, and the fight must hear their results.
    private static void EnsureFightInterface()
    {
        if (SceneController.Instance != null || GameController.Instance is not { } fight) return;
        GameInterface.Ensure();
        if (SceneController.Instance is { } scenes) fight.ListenToWindows(scenes);
    }

    // The window of --window, once a map, intro or fight scene has finished loading under the scene controller.
    private static bool OpenDebugWindow(World world, string name)
    {
        if (SceneController.Instance is not { } scenes || scenes.IsLoading || scenes.IsFading) return false;
        if (world.Scenes.ActiveScene.name is not (SceneNames.Location or SceneNames.City or SceneNames.HistoryRolick or SceneNames.Game)) return false;
        if (!world.Scenes.IsRegistered(name))
        {
            Debug.LogError($"No window named '{name}'");
            return true;
        }
        GameController.Instance?.ListenToWindows(scenes);
        scenes.LoadSceneAdditive(name, WindowSamples.Parameter(name), false);
        return true;
    }

    public void Dispose()
    {
        audio?.Dispose();
        renderer?.Dispose();
        if (window != null && !fontIsFallback && Raylib.IsFontValid(font)) Raylib.UnloadFont(font);
        window?.Dispose();
    }
}
