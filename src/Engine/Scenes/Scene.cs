namespace StreetChain.Engine;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    private static int nextHandle;
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, bool persistent = false)
    {
        this.name = name;
        handle = Interlocked.Increment(ref nextHandle);
        IsPersistent = persistent;
    }

    public string name { get; }
    public int handle { get; }
    public bool isLoaded { get; internal set; }
    public bool IsPersistent { get; }

    public GameObject[] GetRootGameObjects() => roots.Where(r => !r.destroyed).ToArray();

    public override string ToString() => name;
}

public enum LoadSceneMode { Single, Additive }

/// <summary>A scene load or unload that completes on a later frame. Yield it from a routine to wait for it.</summary>
public sealed class AsyncOperation : YieldInstruction
{
    public bool isDone { get; private set; }
    public float progress { get; private set; }

    private Action<AsyncOperation>? completedHandlers;

    /// <summary>Raised when the operation completes; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add { if (isDone) value(this); else completedHandlers += value; }
        remove => completedHandlers -= value;
    }

    internal void Complete()
    {
        if (isDone) return;
        isDone = true;
        progress = 1f;
        var h = completedHandlers;
        completedHandlers = null;
        h?.Invoke(this);
    }

    internal override bool KeepWaiting(World world) => !isDone;
}
