using System.Collections;

namespace StreetChain.Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    internal abstract bool KeepWaiting(World world);
    internal virtual void Begin(World world) { }
}

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private readonly float seconds;
    private double until;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
    internal override void Begin(World world) => until = world.Clock.ScaledTime + seconds;
    internal override bool KeepWaiting(World world) => world.Clock.ScaledTime < until - 1e-9;
}

/// <summary>Waits the given seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private readonly float seconds;
    private double until;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
    internal override void Begin(World world) => until = world.Clock.UnscaledTime + seconds;
    internal override bool KeepWaiting(World world) => world.Clock.UnscaledTime < until - 1e-9;
}

/// <summary>Waits until the condition holds (checked once a frame).</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
    internal override bool KeepWaiting(World world) => !condition();
}

/// <summary>Resumes after the frame's drawing, just before end-of-frame destroys.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override bool KeepWaiting(World world) => false;
}

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly MonoBehaviour owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal readonly IEnumerator root;
    internal readonly string? methodName;
    internal object? waitingOn;
    internal bool finished;
    internal bool endOfFrame;
    /// <summary>The frame in which the routine last ran up to a yield.</summary>
    internal int steppedFrame = -1;

    internal Coroutine(MonoBehaviour owner, IEnumerator root, string? methodName)
    {
        this.owner = owner;
        this.root = root;
        this.methodName = methodName;
        stack.Push(root);
    }

    internal override bool KeepWaiting(World world) => !finished;
}

/// <summary>The routines of every component, resumed once a frame after Update.</summary>
public sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<Coroutine> running = new();

    internal RoutineRunner(World world) { this.world = world; }

    public int Count => running.Count;

    internal Coroutine Start(MonoBehaviour owner, IEnumerator routine, string? methodName)
    {
        var c = new Coroutine(owner, routine, methodName);
        running.Add(c);
        Step(c); // a routine runs to its first yield at once
        return c;
    }

    internal void Stop(Coroutine c) { c.finished = true; running.Remove(c); }
    internal void Stop(MonoBehaviour owner, IEnumerator routine)
    {
        foreach (var c in running.Where(c => c.owner == owner && c.root == routine).ToList()) Stop(c);
    }
    internal void Stop(MonoBehaviour owner, string methodName)
    {
        foreach (var c in running.Where(c => c.owner == owner && c.methodName == methodName).ToList()) Stop(c);
    }
    internal void StopAll(MonoBehaviour owner)
    {
        if (running.Count == 0) return;
        foreach (var c in running.Where(c => c.owner == owner).ToList()) Stop(c);
    }

    /// <summary>Stops the routines of every component on this object and below it (the object was switched off).</summary>
    internal void StopAllBelow(GameObject go)
    {
        if (running.Count == 0) return;
        foreach (var c in running.Where(c => c.owner.owner != null && c.owner.transform.IsChildOf(go.transform)).ToList()) Stop(c);
    }

    // The routines of this pass, copied before any of them runs (a routine may start or stop others); reused
    // between frames, and left to a nested pass only when one is already under way.
    private List<Coroutine>? spareSnapshot = new();

    internal void ResumeAll(bool endOfFrame)
    {
        if (running.Count == 0) return;
        var snapshot = spareSnapshot ?? new List<Coroutine>(running.Count);
        spareSnapshot = null;
        snapshot.AddRange(running);
        try
        {
            for (var i = 0; i < snapshot.Count; i++)
            {
                var c = snapshot[i];
                if (c.finished || c.endOfFrame != endOfFrame) continue;
                // A routine that already ran in this frame (started during the updates, say) waits for the next
                // frame's pass: "wait one frame" always means the next frame.
                if (!endOfFrame && c.steppedFrame == world.Clock.FrameCount) continue;
                if (c.waitingOn is YieldInstruction y && StillWaiting(c, y)) continue;
                Step(c);
            }
        }
        finally
        {
            snapshot.Clear();
            spareSnapshot = snapshot;
        }
    }

    // A wait's condition is the game's code too: one that throws ends its routine, as a throwing step does, and
    // the other routines and the rest of the frame go on.
    private bool StillWaiting(Coroutine c, YieldInstruction y)
    {
        try { return y.KeepWaiting(world); }
        catch (Exception e)
        {
            Fail(c, e);
            return true;
        }
    }

    private void Fail(Coroutine c, Exception e)
    {
        world.ReportException($"Exception in a routine of {c.owner.GetType().Name} on '{c.owner.name}'", e);
        Stop(c);
    }

    private void Step(Coroutine c)
    {
        c.steppedFrame = world.Clock.FrameCount;
        c.waitingOn = null;
        c.endOfFrame = false;
        while (!c.finished)
        {
            var top = c.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Fail(c, e);
                return;
            }
            if (!moved)
            {
                c.stack.Pop();
                if (c.stack.Count == 0) { Stop(c); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    c.stack.Push(nested);
                    continue;
                case WaitForEndOfFrame:
                    c.endOfFrame = true;
                    return;
                case YieldInstruction y:
                    y.Begin(world);
                    c.waitingOn = y;
                    return;
                default:
                    return; // any other value waits one frame
            }
        }
    }
}
