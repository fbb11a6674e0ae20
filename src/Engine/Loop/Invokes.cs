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
        if (MonoBehaviour.FindMethod(owner.GetType(), method) == null)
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
        foreach (var e in entries.Where(e => !e.Cancelled && e.Due <= now + 1e-9).OrderBy(e => e.Due).ToList())
        {
            if (e.Cancelled) continue;
            if (e.Owner.destroyed) { e.Cancelled = true; continue; }
            if (e.Repeat > 0) e.Due += e.Repeat; else e.Cancelled = true;
            var m = MonoBehaviour.FindMethod(e.Owner.GetType(), e.Method);
            world.Guard(e.Owner, e.Method, () => m!.Invoke(e.Owner, null));
        }
        entries.RemoveAll(e => e.Cancelled);
    }
}
