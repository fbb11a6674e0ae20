/*
 * Decides which components a frame calls, and in what order. Activate and Deactivate keep the live
 * list; each frame then goes through RunStarts, RunUpdates and RunLateUpdates, and the last two
 * skip a component until it has started.
 */
namespace StreetChain.Engine;

/// <summary>The enabled components that take part in the frame, in the order they came alive.</summary>
public sealed class BehaviourRegistry
{
    private readonly List<MonoBehaviour> active = new();
    private readonly HashSet<MonoBehaviour> activeSet = new();
    private readonly List<MonoBehaviour> pendingStart = new();
    private MonoBehaviour[] snapshot = Array.Empty<MonoBehaviour>();
    private bool dirty = true;

    public int Count => active.Count;

    internal void Activate(MonoBehaviour b)
    {
        if (activeSet.Add(b)) { active.Add(b); dirty = true; }
        // Deactivate leaves this queue alone, so startQueued keeps a component switched off and on
        // before RunStarts from being queued twice.
        if (!b.started && !b.startQueued) { b.startQueued = true; pendingStart.Add(b); }
    }

    internal void Deactivate(MonoBehaviour b)
    {
        if (activeSet.Remove(b)) { active.Remove(b); dirty = true; }
    }

    private MonoBehaviour[] Snapshot()
    {
        // A change builds a new array and leaves the old one intact, so callbacks may enable or
        // disable components mid-loop.
        if (dirty) { snapshot = active.ToArray(); dirty = false; }
        return snapshot;
    }

    internal void RunStarts()
    {
        // Components that come alive during a Start get theirs in the same pass.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            b.startQueued = false;
            if (!b.started && !b.destroyed && b.isActiveAndEnabled) b.RunStart();
        }
        // A component found disabled is dropped too; its next Activate queues it again.
        pendingStart.RemoveAll(b => b.started || b.destroyed || !b.startQueued);
    }

    internal void RunUpdates()
    {
        foreach (var b in Snapshot())
            if (b.started && b.isActiveAndEnabled) b.RunUpdate();
    }

    internal void RunLateUpdates()
    {
        foreach (var b in Snapshot())
            if (b.started && b.isActiveAndEnabled) b.RunLateUpdate();
    }

    internal void Broadcast(Action<MonoBehaviour> call)
    {
        // Unlike the updates, this also reaches components that have not started.
        foreach (var b in Snapshot())
            if (b.isActiveAndEnabled) call(b);
    }
}
