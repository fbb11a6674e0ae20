using System.Reflection;

namespace StreetChain.Engine;

/// <summary>The services a world is given by its host.</summary>
public sealed class EngineServices
{
    public IPreferenceStore Prefs { get; init; } = new MemoryPreferenceStore();
    public IContentSource Content { get; init; } = new MemoryContentSource();
    private readonly IRandomSource random = new SeededRandom();

    /// <summary>The random source; unseeded unless the host chose one.</summary>
    public IRandomSource Random { get => random; init { random = value; RandomChosen = true; } }

    /// <summary>The random source was set by whoever built these services (a headless host seeds its own otherwise).</summary>
    public bool RandomChosen { get; private init; }
    public IWallClock WallClock { get; init; } = new SystemWallClock();
    public IPlatformServices Platform { get; init; } = new DefaultPlatformServices();
    public IInputBackend Input { get; init; } = new ScriptedInput();
    public IRenderBackend Renderer { get; init; } = new NullRenderBackend();
    public IAudioBackend Audio { get; init; } = new RecordingAudio();
    /// <summary>The HTTP client; a host without one plays offline.</summary>
    public IHttpTransport Http { get; init; } = NoHttpTransport.Instance;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}

/// <summary>
/// Everything that is alive in one run of the game: scenes, components, routines, delayed calls, time and the
/// host's services. One frame runs: input, due scene operations, Start of new components, Update, routines and
/// delayed calls, LateUpdate, drawing, end-of-frame routines and destroys. An exception in one callback is
/// logged with its stack and the frame goes on.
/// </summary>
public sealed class World
{
    private static World? current;

    /// <summary>The world the game's static accessors (Time, Input, SceneManager...) read.</summary>
    public static World Current
    {
        get => current ?? throw new InvalidOperationException("No world is running; create a host first");
        set => current = value;
    }

    public static bool HasCurrent => current != null;

    private readonly List<(EngineObject obj, double due)> destroyQueue = new();
    private readonly List<Component> deferredAwake = new();
    private int deferDepth;

    public World(EngineServices services)
    {
        Services = services;
        Clock = new FrameClock();
        Scenes = new SceneSystem(this);
        Behaviours = new BehaviourRegistry();
        Routines = new RoutineRunner(this);
        Invokes = new InvokeRunner(this);
        PointerGate = new PointerGate(services.Input, Clock);
        ScreenWidth = services.ScreenWidth;
        ScreenHeight = services.ScreenHeight;
        current = this;
    }

    public EngineServices Services { get; }
    public FrameClock Clock { get; }
    public SceneSystem Scenes { get; }
    public BehaviourRegistry Behaviours { get; }
    public RoutineRunner Routines { get; }
    public InvokeRunner Invokes { get; }

    public IPreferenceStore Prefs => Services.Prefs;
    public IContentSource Content => Services.Content;
    public IRandomSource Random => Services.Random;
    public IWallClock WallClock => Services.WallClock;
    public IPlatformServices Platform => Services.Platform;
    /// <summary>The frame's input as the game sees it: the host's device behind the <see cref="PointerGate"/>.</summary>
    public IInputBackend Input => PointerGate;
    /// <summary>Keeps the pointer from the readers while a scene is being replaced.</summary>
    public PointerGate PointerGate { get; }
    public IAudioBackend Audio => Services.Audio;
    public IRenderBackend Renderer => Services.Renderer;
    public IHttpTransport Http => Services.Http;

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    // ----- state that lives as long as this world (a run of the game) -----

    private readonly Dictionary<object, object> locals = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The object kept under <paramref name="key"/> for this world, made on first use. The game keeps its run-scoped
    /// state here instead of in statics, so a new world (a new run, another test) starts clean. Keys are compared
    /// by reference: a static key object per kind of state.
    /// </summary>
    public T Local<T>(object key, Func<World, T> make) where T : class
    {
        if (locals.TryGetValue(key, out var value)) return (T)value;
        var made = make(this) ?? throw new InvalidOperationException("A world's local state can not be null");
        locals[key] = made;
        return made;
    }

    /// <summary>The object kept under the key for this world, or null when there is none.</summary>
    public T? FindLocal<T>(object key) where T : class => locals.TryGetValue(key, out var value) ? (T)value : null;

    /// <summary>Keeps (or, with null, forgets) the object under the key for this world.</summary>
    public void SetLocal(object key, object? value)
    {
        if (value == null) locals.Remove(key);
        else locals[key] = value;
    }

    /// <summary>Extra per-frame steps of engine layers (the UI event system runs after input, for instance).</summary>
    public event Action<World>? AfterInput;
    public event Action<World>? BeforeRender;

    public int ExceptionCount { get; private set; }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (unscaled); without a real time from the host the
    /// real clock moves by the whole step, a stall's full length included.</summary>
    public void Frame(float deltaSeconds, double? realTime = null)
    {
        current = this;
        Clock.Advance(deltaSeconds, realTime ?? Clock.RealTime + Math.Max(0f, deltaSeconds));
        // What the store's writer did with earlier saves is heard here, on the game's thread (a failure is told then).
        if (Services.Prefs is FilePreferenceStore { WritesBehind: true } store) SafeRun("stored writes", store.DeliverWrites);
        SafeRun("input", () => Input.Poll());
        SafeRun("after input", () => AfterInput?.Invoke(this));
        Scenes.RunDue();
        Behaviours.RunStarts();
        Behaviours.RunUpdates();
        Routines.ResumeAll(endOfFrame: false);
        Invokes.RunDue();
        Behaviours.RunLateUpdates();
        SafeRun("before render", () => BeforeRender?.Invoke(this));
        SafeRun("render", () => Renderer.Render(this));
        SafeRun("audio", () => Audio.Update());
        Routines.ResumeAll(endOfFrame: true);
        RunDestroys();
    }

    private void SafeRun(string what, Action a)
    {
        try { a(); }
        catch (Exception e) { ReportException("Exception in " + what, e); }
    }

    /// <summary>Runs a callback of a component, logging an exception with its stack instead of letting it stop the frame.</summary>
    internal void Guard(Component owner, string callback, Action a)
    {
        try { a(); }
        catch (Exception e) { Report(owner, callback, e); }
    }

    /// <summary>Logs an exception thrown by a component's callback (the per-frame callbacks catch it themselves,
    /// so no delegate is made for every component every frame).</summary>
    internal void Report(Component owner, string callback, Exception e) =>
        ReportException($"Exception in {owner.GetType().Name}.{callback} on '{owner.owner?.Path}'", e);

    /// <summary>
    /// Logs an exception that a guard caught so the game could go on (a listener, a routine, a drawing, a network
    /// message's handler), with its stack, and counts it with the callbacks' exceptions: a check run's closing line
    /// and the tests read <see cref="ExceptionCount"/>, and a fault caught anywhere else would pass unseen there.
    /// </summary>
    public void ReportException(string what, Exception e)
    {
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        ExceptionCount++;
        Debug.LogError($"{what}: {e}");
    }

    /// <summary><see cref="ReportException"/> on the current world; logged only when no world runs (a test of a
    /// part on its own, the start before the first world).</summary>
    public static void ReportCaught(string what, Exception e)
    {
        if (current != null) current.ReportException(what, e);
        else Debug.LogError($"{what}: {e}");
    }

    // ----- lifecycle -----

    internal void BeginDeferredAwake() => deferDepth++;

    internal void EndDeferredAwake()
    {
        if (--deferDepth > 0) return;
        var list = deferredAwake.ToArray();
        deferredAwake.Clear();
        foreach (var c in list)
            if (!c.destroyed && c.owner != null && c.owner.activeInHierarchy) c.InvokeAwake();
        foreach (var c in list)
            if (!c.destroyed && c.owner != null && c.owner.activeInHierarchy) c.InvokeEnable();
    }

    internal void OnComponentAdded(Component c)
    {
        if (!c.wantsCallbacks) { c.InvokeAwake(); return; }
        if (deferDepth > 0) { deferredAwake.Add(c); return; }
        if (c.owner!.activeInHierarchy) { c.InvokeAwake(); c.InvokeEnable(); }
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        if (nowActive)
        {
            if (deferDepth > 0) { CollectComponents(go, deferredAwake); return; }
            var comps = new List<Component>();
            CollectComponents(go, comps);
            foreach (var c in comps) if (!c.destroyed && c.owner!.activeInHierarchy) { c.InvokeAwake(); c.InvokeEnable(); }
        }
        else
        {
            var comps = new List<Component>();
            CollectComponents(go, comps);
            foreach (var c in comps) c.InvokeDisable();
            Routines.StopAllBelow(go);
        }
    }

    // The object whose state changed is always taken; below it, children switched off by themselves are skipped.
    private static void CollectComponents(GameObject go, List<Component> into, bool isRoot = true)
    {
        if (go.destroyed || (!isRoot && !go.activeSelf)) return;
        foreach (var c in go.components) into.Add(c);
        foreach (var child in go.transform.children) CollectComponents(child.gameObject, into, false);
    }

    // ----- destruction -----

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        if (obj is Transform) throw new InvalidOperationException("Destroying a transform is not allowed; destroy its game object");
        obj.destroyQueued = true;
        destroyQueue.Add((obj, Clock.ScaledTime + Math.Max(0f, delay)));
    }

    private void RunDestroys()
    {
        if (destroyQueue.Count == 0) return;
        var now = Clock.ScaledTime;
        var due = spareDestroys ?? new List<EngineObject>();
        spareDestroys = null;
        // Due entries leave the queue before any is destroyed (an OnDestroy may queue more for a later frame).
        var kept = 0;
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var d = destroyQueue[i];
            if (d.due <= now + 1e-9) due.Add(d.obj);
            else destroyQueue[kept++] = d;
        }
        destroyQueue.RemoveRange(kept, destroyQueue.Count - kept);
        try { for (var i = 0; i < due.Count; i++) DestroyNow(due[i]); }
        finally
        {
            due.Clear();
            spareDestroys = due;
        }
    }

    private List<EngineObject>? spareDestroys = new();

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                var wasActive = go.activeInHierarchy;
                // Children first, so a parent's OnDestroy still sees its own components but not dead children.
                foreach (var child in go.transform.children.ToArray()) DestroyNow(child.gameObject);
                foreach (var c in go.components.ToArray())
                {
                    if (wasActive) c.InvokeDisable();
                    c.InvokeDestroy();
                    c.destroyed = true;
                }
                go.destroyed = true;
                var parent = go.transform.parent;
                if (parent != null) parent.RemoveChildInternal(go.transform);
                else Scenes.DetachRoot(go);
                break;
            case Component comp:
                if (comp.owner != null && comp.owner.activeInHierarchy) comp.InvokeDisable();
                comp.InvokeDestroy();
                comp.destroyed = true;
                comp.owner?.components.Remove(comp);
                break;
        }
        obj.destroyed = true;
    }

    // ----- queries -----

    /// <summary>Copies the live root objects (persistent scene first, then the loaded scenes in load order) into
    /// the buffer, which is cleared first; the per-frame walks use it instead of allocating a snapshot.</summary>
    internal void CopyRoots(List<GameObject> into)
    {
        into.Clear();
        AddLive(Scenes.Persistent.roots, into);
        var loaded = Scenes.Loaded;
        for (var i = 0; i < loaded.Count; i++) AddLive(loaded[i].roots, into);
    }

    private static void AddLive(List<GameObject> roots, List<GameObject> into)
    {
        for (var i = 0; i < roots.Count; i++) if (!roots[i].destroyed) into.Add(roots[i]);
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var root in Scenes.AllRoots()) GameObject.CollectInChildren(root, includeInactive, list);
        return list;
    }

    /// <summary>The last pause notice said the application is paused (in the background).</summary>
    public bool ApplicationPaused { get; private set; }

    /// <summary>Tells every enabled component that the application was paused or resumed; the sound holds while it is paused.</summary>
    public void BroadcastPause(bool paused)
    {
        ApplicationPaused = paused;
        SafeRun("audio", () => Audio.Paused = paused);
        Behaviours.Broadcast(b => Guard(b, "OnApplicationPause", () => b.OnApplicationPause(paused)));
    }
    public void BroadcastFocus(bool focused) => Behaviours.Broadcast(b => Guard(b, "OnApplicationFocus", () => b.OnApplicationFocus(focused)));
    public void BroadcastQuit() => Behaviours.Broadcast(b => Guard(b, "OnApplicationQuit", () => b.OnApplicationQuit()));
}
