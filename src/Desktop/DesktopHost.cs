using System.Diagnostics;
using Debug = StreetChain.Engine.Debug;
using Raylib_cs;
using StreetChain.Engine;
using StreetChain.Engine.RaylibBackend;
using StreetChain.Game;
using StreetChain.Desktop.Showcase;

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
    private RaylibInput? input;
    private IPreferenceStore? prefs;
    private Font font;
    private bool fontIsFallback;
    // The font file the environment names when it could not be used (another font draws the texts).
    private string? fontNotUsed;
    private string? galleryData;
    private DefaultPlatformServices? platform;
    // Set by the gallery when it has taken its last picture.
    private bool galleryDone;

    public DesktopHost(DesktopOptions options) { this.options = options; }

    /// <summary>Runs until the end; answers the process exit code.</summary>
    public int Run()
    {
        // The gallery's folder is made before the window opens: one that cannot be made is a bad option.
        if (options.Gallery != null)
        {
            try { Directory.CreateDirectory(options.Gallery); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartRefusedException($"--gallery: the folder '{options.Gallery}' cannot be made ({e.Message})");
            }
        }
        FolderContentSource content;
        try { content = FolderContentSource.FindDefault(); }
        catch (DirectoryNotFoundException e) { throw new InstallationUnusableException(e.Message, e); }
        // A fault of work off the game's thread that nobody looked at (a library's own task) is said in the log.
        TaskScheduler.UnobservedTaskException += LogUnobserved;
        // The sprite catalogue, the cipher and the records' JSON get ready on another core while the window opens.
        StartupWarmUp.Start(content);
        var world = OpenWorld(content, out var dataFolder, out var firstStart);

        Boot.Register(world);
        var scene = options.Scene ?? GameBoot.FirstScene;
        if (!world.Scenes.IsRegistered(scene))
        {
            Debug.LogError($"No scene named '{scene}'. Registered: {string.Join(", ", world.Scenes.RegisteredNames)}");
            return 2;
        }
        // Texts that leave their box on a pictured screen, measured with the real font.
        var overflows = new List<string>();
        var unreachable = new List<string>();
        var gallery = PrepareStart(dataFolder, firstStart, overflows, unreachable);
        // A scene named on the command line opens at the end of the game's own start-up, so that it sees the
        // same translations, settings and progress as when it is reached by play.
        GameBoot.StartAt(world, options.Scene, options.Level);

        var summary = RunFrames(world);
        // Quitting runs much code for the first time (the last saves, the goodbyes of the services, the teardown):
        // the program's pages of the last scene go first, so those of the way out do not come on top of them and
        // make the run's largest footprint at its very end.
        ProgramPages.GiveBack();
        world.BroadcastQuit();
        try { prefs!.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The progress was written at quit already; a failing last write must not turn a clean exit into a crash.
            Debug.LogError("The preferences could not be written at exit: " + e.Message);
        }
        if (prefs is FilePreferenceStore { WritesBehind: true } writing && !writing.StopWritingBehind(QuitWriteLimit))
            Debug.LogError($"The last saves were not on disk within {QuitWriteLimit.TotalSeconds:0} s of quitting; the file written before them stays");
        // A run of a counted number of frames (a check) always reports how it went.
        if (options.Frames != null && !options.Verbose) Console.WriteLine(summary);
        else Debug.Log(summary);
        if (options.Screenshot != null && renderer!.ScreenshotWritten == null) { Debug.LogError("No screenshot was written"); return 1; }
        if (gallery != null && (!galleryDone || gallery.Failures > 0)) { Debug.LogError("The gallery did not take every picture"); return 1; }
        foreach (var o in overflows) Debug.LogError("Text overflow: " + o);
        if (overflows.Count > 0) { Debug.LogError($"The gallery found {overflows.Count} text(s) too big for their box"); return 1; }
        foreach (var o in unreachable) Debug.LogError("Out of reach: " + o);
        if (unreachable.Count > 0) { Debug.LogError($"The gallery found {unreachable.Count} control(s), text(s) or list row(s) out of reach or covered"); return 1; }
        return platform!.ExitCode;
    }

    private static void LogUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        Debug.LogWarning("Work off the game's thread failed and nobody heard of it: " + e.Exception.GetBaseException().Message);
        e.SetObserved();
    }

    /// <summary>The longest quitting waits for the last saves to reach the disk.</summary>
    public static readonly TimeSpan QuitWriteLimit = TimeSpan.FromSeconds(15);

    // The window, its renderer, input and sound, the player's preference file and the world that runs on them.
    private World OpenWorld(FolderContentSource content, out string dataFolder, out bool firstStart)
    {
        // A window library cut short would end the process at its loading, before anything could be said.
        NativeLibraryCheck.EnsureWhole(AppContext.BaseDirectory);
        window = new GameWindow(GameInfo.Name, options.Width, options.Height, options.Vsync, fitScreen: options.FitWindowToScreen);
        Raylib.SetTargetFPS(options.TargetFps);
        window.SetIcon(content.ResolveFile(WindowIcon));
        font = FontLoader.Load(options.Font, out fontIsFallback, out var fontFile);
        // A font named on the command line that cannot be used is refused, as any other bad option is, rather than
        // left for another without a word beyond the log.
        if (options.Font != null && fontFile != options.Font)
            throw new StartRefusedException($"--font: the font '{options.Font}' cannot be read (it needs to be a TTF or OTF file)");
        FontMetrics.Current = new RaylibFontMetrics(font);
        fontNotUsed = options.Font == null && Environment.GetEnvironmentVariable(FontLoader.FontVariable) is { } named &&
                      !string.IsNullOrWhiteSpace(named) && fontFile != named ? named : null;

        input = new RaylibInput(window);
        renderer = new RaylibRenderer(window, font);
        audio = new RaylibAudio(path => content.ResolveFile(path));
        // The gallery plays a sample player in a folder of its own, so the player's progress is never touched.
        galleryData = options.Gallery != null ? Directory.CreateTempSubdirectory("streetchain-gallery-").FullName : null;
        dataFolder = galleryData ?? FilePreferenceStore.DefaultFolder(GameInfo.DataFolder);
        firstStart = !File.Exists(Path.Combine(dataFolder, "prefs.json"));
        // A data folder that cannot be used leaves the game running on a store in memory; the start-up says so.
        prefs = FilePreferenceStore.OpenOrMemory(Path.Combine(dataFolder, "prefs.json"));
        // Saves are written by the store's own thread, so a purchase's frame does not wait for the cipher and the
        // disk; what each write did is heard back at the start of the next frame, and the last saves are waited for at quit.
        if (prefs is FilePreferenceStore file) file.StartWritingBehind();
        platform = new DefaultPlatformServices();
        var world = new World(new EngineServices
        {
            Prefs = prefs,
            Content = content,
            WallClock = new SystemWallClock(),
            Platform = platform,
            Input = input,
            Renderer = renderer,
            Audio = audio,
            Http = HttpClientTransport.Shared,
            ScreenWidth = window.GameWidth,
            ScreenHeight = window.GameHeight,
        });
        SceneChangeCollection.Attach(world.Scenes);
        // No analytics service is reached from the desktop: the events go to a file in the data folder.
        GamePlatform.Current.Analytics = new JsonLinesAnalyticsClient(Path.Combine(dataFolder, JsonLinesAnalyticsClient.FileName),
            utcNow: () => world.WallClock.UtcNow);
        // The log has said it already; the window says it too, for a player with no terminal.
        if (fontNotUsed != null) GameResources.Instance.NotifyAtStart(GameResources.FontNotUsedText, fontNotUsed);
        return world;
    }

    /// <summary>The hero's portrait stands for the game in the task bar.</summary>
    internal const string WindowIcon = "Sprites/Icons/Hero.png";

    // The gallery's made-up player must never reach a real server (its progress would be sent as a new player's,
    // and a live lobby would show up in its pictures): unless a developer points it somewhere on purpose, both
    // servers are an address nothing answers on, so the online windows are pictured as they look offline.
    internal static void KeepGalleryOffline()
    {
        foreach (var variable in new[] { GameServerAddress.UrlVariable, SocketController.UrlVariable })
            if (!DevSwitch.IsSet(variable)) Environment.SetEnvironmentVariable(variable, OfflineUrl);
    }

    internal const string OfflineUrl = "http://127.0.0.1:9";

    // What the command line asks of the start: the gallery (answered), a sample player, a language.
    private GalleryRunner? PrepareStart(string dataFolder, bool firstStart, List<string> overflows, List<string> unreachable)
    {
        GalleryRunner? gallery = null;
        if (options.Gallery != null)
        {
            KeepGalleryOffline();
            WriteSampleProgress(options.Lang ?? "ru");
            gallery = GalleryRunner.Create(options.Gallery, options.Lang ?? "ru", path =>
            {
                renderer!.RequestScreenshot(path);
                overflows.AddRange(TextOverflow.Find().Select(o => Path.GetFileNameWithoutExtension(path) + ": " + o));
                unreachable.AddRange(ScreenLayout.Unreachable(World.Current).Select(o => Path.GetFileNameWithoutExtension(path) + ": " + o));
            }, () => galleryDone = true);
        }
        else if (options.SamplePlayer != null && firstStart)
        {
            // Two windows with two data folders, each a player far enough on to open the PvP road.
            WriteSampleProgress(options.Lang ?? "ru");
            var user = GameResources.Instance.GetUserData();
            user.Nick = options.SamplePlayer;
            GameResources.Instance.SaveUserData(user, false);
            GameResources.Instance.SaveLocalData();
        }
        else if (options.Lang != null)
        {
            GameResources.Instance.GetLocalData().Lang = options.Lang;
            GameResources.Instance.SaveLocalData();
        }
        if (options.SamplePlayer != null && !firstStart)
            Debug.LogWarning("--sample-player is for a first start: the progress stored in " + dataFolder + " is kept");
        return gallery;
    }

    // The sample player is the content's test record: when it is missing or damaged the installation cannot be
    // used, and the start says so as for any other of its files, rather than ending on the error.
    private static void WriteSampleProgress(string lang)
    {
        try { SamplePlayerData.Load(GameResources.Instance); }
        catch (Exception e) when (e is NullReferenceException or System.Text.Json.JsonException or GameConfigException)
        {
            throw new InstallationUnusableException("content/Test/" + SamplePlayerData.Name + ": " + e.Message, e);
        }
        // Writing the sample's progress is the run's first read of it, where a game configuration the progress
        // rules refuse is found: the start says so, as a plain start does, rather than ending on the error.
        try { WindowGallery.WriteSampleProgress(lang); }
        catch (GameConfigException e) { throw new InstallationUnusableException(e.Message, e); }
    }

    // Runs frames until the window closes, the game quits, the gallery is done, a termination request comes or the
    // frame count of the command line is reached; answers the line that sums the run up.
    private string RunFrames(World world)
    {
        var window = this.window!;
        var input = this.input!;
        var renderer = this.renderer!;
        // A termination request (logout, Ctrl+C, a service manager) ends the run like closing the window: the
        // progress is saved on the way out.
        var terminate = 0;
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; Interlocked.Exchange(ref terminate, 1); });
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; Interlocked.Exchange(ref terminate, 1); });

        var lifecycle = new WindowLifecycle();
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
        using var frameLog = OpenFrameLog();
        var lastFrameStart = Raylib.GetTime();
        while (true)
        {
            var frameStart = frameLog != null ? FrameTimeLog.Now() : 0;
            frame++;
            if (frame == warmUpFrames + 1) steadyClock.Start();
            if (window.UpdateArea())
            {
                world.ScreenWidth = window.GameWidth;
                world.ScreenHeight = window.GameHeight;
            }
            // The input read in the last frame tells whether the player is using the window.
            lifecycle.Update(window.Focused, window.Minimized, input.MouseWentDown || input.AnyKeyDown,
                world.BroadcastFocus, world.BroadcastPause);

            // The scripted clicks of this frame, in the order given.
            foreach (var c in options.Clicks)
            {
                if (c.Frame != frame) continue;
                Debug.Log($"Scripted click at {c.Point.X:0},{c.Point.Y:0} in frame {frame}");
                input.ScriptClick(c.Point);
            }
            if (options.Screenshot != null && options.Frames == frame) renderer.RequestScreenshot(options.Screenshot);

            // The gallery steps fixed frames, so every picture shows its screen at the same moment of its life.
            // Otherwise a frame's step is the time since the last one began, read from the clock here: raylib's own
            // frame time is measured only by a frame that is shown, so while the window was minimised it kept the
            // last shown frame's value (the game ran slower than the clock, or, after a stall, a stall every frame).
            var now = Raylib.GetTime();
            var dt = frame == 1 || options.Gallery != null ? 1f / 60f : (float)Math.Max(0d, now - lastFrameStart);
            lastFrameStart = now;
            world.Frame(dt, now);
            // A hand over what can be pressed, a text bar over a text field.
            input.SetCursor(EventSystem.current.cursor);
            if (options.Scene == SceneNames.Game) EnsureFightInterface();
            if (options.Window != null && !windowOpened) windowOpened = OpenDebugWindow(world, options.Window);
            if (!startupReported && StreetChain.Game.AppController.Instance != null)
            {
                startupReported = true;
                world.BroadcastPause(false);
            }
            frameLog?.Frame(frame, frameStart, FrameTimeLog.Now(), renderer.LastDrawTicks, renderer.LastPresentTicks,
                renderer.TexturesLoaded, audio!.SoundsLoaded, world.Scenes);

            if (window.CloseRequested || platform!.QuitRequested || galleryDone || Volatile.Read(ref terminate) == 1) break;
            if (options.Frames is { } n && frame >= n) break;
        }
        var seconds = clock.Elapsed.TotalSeconds;
        var steadyFrames = frame - warmUpFrames;
        var steady = steadyFrames > 0 && steadyClock.Elapsed.TotalSeconds > 0 ? steadyFrames / steadyClock.Elapsed.TotalSeconds : 0;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Frames: {frame} in {seconds:0.00} s, {steady:0.0} per second after the first {warmUpFrames}; {world.ExceptionCount} exceptions");
    }

    // The frame-time log asked for on the command line; a log that cannot be opened is said and the game runs without it.
    private FrameTimeLog? OpenFrameLog()
    {
        if (options.FrameLog == null) return null;
        try
        {
            var log = new FrameTimeLog(options.FrameLog);
            renderer!.MeasureTimes = true;
            return log;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The frame-time log {options.FrameLog} could not be opened: {e.Message}");
            return null;
        }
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
        TaskScheduler.UnobservedTaskException -= LogUnobserved;
        audio?.Dispose();
        input?.Dispose();
        renderer?.Dispose();
        if (window != null && !fontIsFallback && Raylib.IsFontValid(font)) Raylib.UnloadFont(font);
        window?.Dispose();
        if (galleryData != null)
        {
            try { Directory.Delete(galleryData, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"The gallery's scratch folder {galleryData} could not be removed: {e.Message}");
            }
        }
    }
}
