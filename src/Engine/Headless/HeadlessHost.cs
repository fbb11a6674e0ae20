using System.Numerics;

namespace StreetChain.Engine;

/// <summary>
/// Runs the game with no window: fixed frame steps, scripted pointer and keys, an in-memory preference store, a
/// seeded random source and a recording audio device. Tests build the real scenes through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultStep = 1f / 60f;

    public HeadlessHost(EngineServices? services = null, int seed = 12345)
    {
        var s = services ?? new EngineServices();
        Input = s.Input as ScriptedInput ?? new ScriptedInput();
        Audio = s.Audio as RecordingAudio ?? new RecordingAudio();
        Services = new EngineServices
        {
            Prefs = s.Prefs,
            Content = s.Content,
            // A test's run repeats: the seed is fixed unless the caller chose its own source.
            Random = services is { RandomChosen: true } ? services.Random : new SeededRandom(seed),
            WallClock = s.WallClock,
            Platform = services?.Platform ?? new DefaultPlatformServices(RuntimePlatform.Headless, "English"),
            Input = s.Input as ScriptedInput ?? Input,
            Renderer = s.Renderer,
            Audio = s.Audio as RecordingAudio ?? Audio,
            Http = s.Http,
            ScreenWidth = s.ScreenWidth,
            ScreenHeight = s.ScreenHeight,
        };
        World = new World(Services);
    }

    public World World { get; }
    public EngineServices Services { get; }
    public ScriptedInput Input { get; }
    public RecordingAudio Audio { get; }

    /// <summary>Runs one frame.</summary>
    public void Step(float dt = DefaultStep)
    {
        World.Current = World;
        World.Frame(dt);
    }

    public void StepFrames(int frames, float dt = DefaultStep)
    {
        for (var i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Runs frames for at least the given scaled-independent seconds.</summary>
    public void StepSeconds(float seconds, float dt = DefaultStep)
    {
        var frames = (int)Math.Ceiling(seconds / dt - 1e-6);
        StepFrames(frames, dt);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000, float dt = DefaultStep)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    /// <summary>Loads a scene and runs frames until it is loaded.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = World.Scenes.LoadAsync(name, mode);
        if (!RunUntil(() => op.isDone, 10)) throw new TimeoutException($"Scene '{name}' did not load");
    }

    // ----- scripted pointer (screen pixels, origin bottom-left) -----

    public void PointerDown(Vector2 p) { Input.Press(p); Step(); }
    public void PointerMove(Vector2 p) { Input.MoveTo(p); Step(); }
    public void PointerUp() { Input.Release(); Step(); }

    /// <summary>Press, hold one frame, release: a click the way a player makes it.</summary>
    public void Click(Vector2 p)
    {
        PointerDown(p);
        PointerUp();
    }

    /// <summary>Drags through the points, one frame per point.</summary>
    public void Drag(params Vector2[] points)
    {
        if (points.Length == 0) return;
        PointerDown(points[0]);
        for (var i = 1; i < points.Length; i++) PointerMove(points[i]);
        PointerUp();
    }

    /// <summary>The object at a path "Root/Child" in the loaded scenes, active or not.</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in World.Scenes.AllRoots())
        {
            if (root.name != rootName) continue;
            if (slash < 0) return root;
            var t = root.transform.Find(path[(slash + 1)..]);
            if (t != null) return t.gameObject;
        }
        return null;
    }

    public void Dispose()
    {
        foreach (var s in World.Scenes.Loaded.ToList())
            foreach (var r in s.GetRootGameObjects()) World.DestroyNow(r);
        foreach (var r in World.Scenes.Persistent.GetRootGameObjects()) World.DestroyNow(r);
    }
}
