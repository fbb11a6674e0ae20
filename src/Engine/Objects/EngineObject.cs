namespace StreetChain.Engine;

/// <summary>
/// Base of everything that lives in a scene (game objects and their components). Destruction is deferred to the
/// end of the frame so that callers in the middle of a frame never see a half-removed object.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;
    private readonly int instanceId = Interlocked.Increment(ref nextId);
    internal bool destroyed;
    internal bool destroyQueued;

    public virtual string name { get; set; } = "";

    /// <summary>True once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>Destroys the object (and, for a game object, its whole subtree) at the end of the frame,
    /// or at the end of the first frame at least <paramref name="delay"/> scaled seconds later.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        World.Current.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys at once. For tests and teardown; game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        World.Current.DestroyNow(obj);
    }

    /// <summary>Deep copy of a game object tree (or of the tree of a component, returning the copied component).</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
        => Cloner.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, Transform? parent = null) where T : EngineObject
    {
        var copy = Cloner.Instantiate(original, parent, false);
        var t = copy switch { GameObject g => g.transform, Component c => c.transform, _ => null };
        if (t != null) t.position = position;
        return copy;
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go != null) World.Current.Scenes.MoveToPersistent(go.transform.root.gameObject);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => World.Current.FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => World.Current.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True for a live object: not null and not destroyed. Use instead of a null test on scene objects.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.destroyed;
}
