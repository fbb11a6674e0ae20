namespace StreetChain.Engine;

/// <summary>
/// Scenes of one world: the registry of builders, the loaded scenes, the persistent root and the queue of loads
/// and unloads. Requests complete on a later frame, at the start of the frame, in the order they were made.
/// </summary>
public sealed class SceneSystem
{
    private readonly World world;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = new();
    private readonly List<(Action run, int frame)> pending = new();
    private Scene? active;
    private Scene? building;
    private readonly Scene untitled;

    internal SceneSystem(World world)
    {
        this.world = world;
        Persistent = new Scene("DontDestroyOnLoad", persistent: true) { isLoaded = true };
        untitled = new Scene("Untitled") { isLoaded = true };
        loaded.Add(untitled);
        active = untitled;
    }

    public Scene Persistent { get; }
    public IReadOnlyList<Scene> Loaded => loaded;
    public Scene ActiveScene => active ?? untitled;
    /// <summary>Scenes unloaded so far, windows closed included.</summary>
    public int UnloadCount { get; private set; }
    /// <summary>Loads so far that replaced the loaded scenes (a single load): the backends give back what the new
    /// scene's first frame does not use when it changes. A window that closes does not move it, so its pictures and
    /// sounds stay for a while and a window opened again soon does not load them again.</summary>
    public int ReplaceCount { get; private set; }

    public event Action<Scene, LoadSceneMode>? sceneLoaded;
    public event Action<Scene>? sceneUnloaded;

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    /// <summary>Forgets a scene's builder (a build without that scene); a loaded copy stays until it unloads.</summary>
    public bool Unregister(string name) => builders.Remove(name);

    public bool IsRegistered(string name) => builders.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => builders.Keys;

    public Scene? GetSceneByName(string name) => loaded.FirstOrDefault(s => s.name == name);
    public bool IsLoaded(string name) => loaded.Any(s => s.name == name);

    /// <summary>Queues a load; it completes at the start of a later frame. An unknown name fails at once.</summary>
    public AsyncOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!builders.ContainsKey(name))
            throw new ArgumentException($"Scene '{name}' couldn't be loaded because it has not been registered");
        var op = new AsyncOperation();
        // No click passes a scene replacement: the pointer is held from the request until the frame that builds it.
        if (mode == LoadSceneMode.Single) world.PointerGate.Hold();
        pending.Add((() => DoLoad(name, mode, op), world.Clock.FrameCount));
        return op;
    }

    public AsyncOperation UnloadAsync(string name)
    {
        var op = new AsyncOperation();
        pending.Add((() => DoUnload(name, op), world.Clock.FrameCount));
        return op;
    }

    public AsyncOperation UnloadAsync(Scene scene) => UnloadAsync(scene.name);

    public void SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded) throw new ArgumentException("Only a loaded scene can be active");
        active = scene;
    }

    /// <summary>Runs the requests made before this frame.</summary>
    internal void RunDue()
    {
        if (pending.Count == 0) return;
        var frame = world.Clock.FrameCount;
        var due = pending.Where(p => p.frame < frame).ToList();
        pending.RemoveAll(p => p.frame < frame);
        foreach (var (run, _) in due)
        {
            try { run(); }
            catch (Exception e) { world.ReportException("Scene operation failed", e); }
        }
    }

    private void DoLoad(string name, LoadSceneMode mode, AsyncOperation op)
    {
        if (mode == LoadSceneMode.Single)
        {
            world.PointerGate.Release();
            foreach (var s in loaded.ToList()) UnloadNow(s);
            ReplaceCount++;
        }
        var scene = new Scene(name);
        loaded.Add(scene);
        if (mode == LoadSceneMode.Single || active == null || active == untitled) active = scene;
        var previousBuilding = building;
        building = scene;
        world.BeginDeferredAwake();
        try { builders[name](scene); }
        catch (Exception e) { world.ReportException($"Building scene '{name}' failed", e); }
        finally
        {
            building = previousBuilding;
            scene.isLoaded = true;
            world.EndDeferredAwake();
        }
        try { sceneLoaded?.Invoke(scene, mode); }
        catch (Exception e) { world.ReportException("sceneLoaded listener failed", e); }
        op.Complete();
    }

    private void DoUnload(string name, AsyncOperation op)
    {
        var scene = loaded.LastOrDefault(s => s.name == name);
        if (scene != null) UnloadNow(scene);
        op.Complete();
    }

    private void UnloadNow(Scene scene)
    {
        foreach (var root in scene.roots.ToList()) world.DestroyNow(root);
        scene.roots.Clear();
        scene.isLoaded = false;
        loaded.Remove(scene);
        if (active == scene) active = loaded.LastOrDefault();
        UnloadCount++;
        if (scene != untitled)
        {
            try { sceneUnloaded?.Invoke(scene); }
            catch (Exception e) { world.ReportException("sceneUnloaded listener failed", e); }
        }
    }

    // ----- roots bookkeeping -----

    internal Scene TargetScene => building ?? active ?? untitled;

    internal void AttachNewRoot(GameObject go)
    {
        var scene = TargetScene;
        go.sceneRef = scene;
        scene.roots.Add(go);
    }

    internal void AttachRoot(GameObject go, Scene? scene)
    {
        scene ??= TargetScene;
        SetSceneRecursive(go, scene);
        if (!scene.roots.Contains(go)) scene.roots.Add(go);
    }

    internal void DetachRoot(GameObject go) => go.sceneRef?.roots.Remove(go);

    internal void SetSceneRecursive(GameObject go, Scene? scene)
    {
        go.sceneRef = scene;
        foreach (var c in go.transform.children) SetSceneRecursive(c.gameObject, scene);
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.transform.parent != null) return;
        DetachRoot(root);
        SetSceneRecursive(root, Persistent);
        Persistent.roots.Add(root);
    }

    internal int RootIndex(GameObject go) => go.sceneRef?.roots.IndexOf(go) ?? -1;

    internal void SetRootIndex(GameObject go, int index)
    {
        var roots = go.sceneRef?.roots;
        if (roots == null) return;
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    /// <summary>The root objects of every loaded scene, the persistent scene first.</summary>
    internal IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in Persistent.roots.ToArray()) if (!r.destroyed) yield return r;
        foreach (var s in loaded.ToArray())
            foreach (var r in s.roots.ToArray()) if (!r.destroyed) yield return r;
    }
}

/// <summary>The game's view of the scene system.</summary>
public static class SceneManager
{
    private static SceneSystem S => World.Current.Scenes;

    public static event Action<Scene, LoadSceneMode> sceneLoaded
    {
        add => S.sceneLoaded += value;
        remove => S.sceneLoaded -= value;
    }

    public static event Action<Scene> sceneUnloaded
    {
        add => S.sceneUnloaded += value;
        remove => S.sceneUnloaded -= value;
    }

    public static Scene GetActiveScene() => S.ActiveScene;
    public static Scene? GetSceneByName(string name) => S.GetSceneByName(name);
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadAsync(name, mode);
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadAsync(name, mode);
    public static AsyncOperation UnloadSceneAsync(string name) => S.UnloadAsync(name);
    public static AsyncOperation UnloadSceneAsync(Scene scene) => S.UnloadAsync(scene);
    public static void SetActiveScene(Scene scene) => S.SetActiveScene(scene);
}
