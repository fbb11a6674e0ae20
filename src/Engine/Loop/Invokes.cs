namespace StreetChain.Engine;

/// <summary>Calls delayed by method name (Invoke / InvokeRepeating), run once a frame after the routines.</summary>
public sealed class InvokeRunner
{
    private sealed class Entry
    {
        public required MonoBehaviour Owner;
        public required string Method;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    private readonly World world;
    private readonly List<Entry> entries = new();

    internal InvokeRunner(World world) { this.world = world; }

    internal void Add(MonoBehaviour owner, string method, float delay, float repeat)
    {
        if (MessageMethods.Find(owner.GetType(), method) == null)
        {
            Debug.LogError($"Trying to Invoke method: {owner.GetType().Name}.{method} couldn't be called.");
            return;
        }
        entries.Add(new Entry { Owner = owner, Method = method, Due = world.Clock.ScaledTime + Math.Max(0f, delay), Repeat = repeat });
    }

    internal void Cancel(MonoBehaviour owner, string method)
    {
        foreach (var e in entries) if (e.Owner == owner && e.Method == method) e.Cancelled = true;
        entries.RemoveAll(e => e.Cancelled);
    }

    internal void CancelAll(MonoBehaviour owner)
    {
        if (entries.Count == 0) return;
        foreach (var e in entries) if (e.Owner == owner) e.Cancelled = true;
        entries.RemoveAll(e => e.Cancelled);
    }

    internal bool IsInvoking(MonoBehaviour owner, string? method) =>
        entries.Any(e => !e.Cancelled && e.Owner == owner && (method == null || e.Method == method));

    internal void RunDue()
    {
        if (entries.Count == 0) return;
        var now = world.Clock.ScaledTime;
        var due = spareDue ?? new List<Entry>();
        spareDue = null;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Cancelled && e.Due <= now + 1e-9) due.Add(e);
        }
        try { RunInOrder(due); }
        finally
        {
            due.Clear();
            spareDue = due;
        }
        entries.RemoveAll(IsCancelled);
    }

    private static readonly Predicate<Entry> IsCancelled = e => e.Cancelled;

    // The calls due this frame, gathered without allocating; a nested pass (a call that steps the world) gets its own.
    private List<Entry>? spareDue = new();

    private void RunInOrder(List<Entry> due)
    {
        // Earliest due first; calls due at the same time keep the order they were asked for (a stable insertion
        // sort, as few calls fall due in one frame).
        for (var i = 1; i < due.Count; i++)
        {
            var e = due[i];
            var j = i - 1;
            while (j >= 0 && due[j].Due > e.Due) { due[j + 1] = due[j]; j--; }
            due[j + 1] = e;
        }
        for (var i = 0; i < due.Count; i++)
        {
            var e = due[i];
            if (e.Cancelled) continue;
            if (e.Owner.destroyed) { e.Cancelled = true; continue; }
            if (e.Repeat > 0) e.Due += e.Repeat; else e.Cancelled = true;
            var m = MessageMethods.Find(e.Owner.GetType(), e.Method);
            world.Guard(e.Owner, e.Method, () => m!.Invoke(e.Owner, null));
        }
    }
}
