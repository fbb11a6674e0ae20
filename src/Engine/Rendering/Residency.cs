namespace StreetChain.Engine;

/// <summary>
/// Decides when a backend gives back what it loads on first use (a texture, a decoded sound). When a scene has
/// been replaced (the backends pass <see cref="SceneSystem.ReplaceCount"/>), everything the next frame does not use
/// goes at once, so a fight does not carry the pictures of the map it was opened from; otherwise a thing unused for
/// <see cref="UnusedFrames"/> frames goes (a picture a scene stopped showing, a window closed a while ago). What is given back is loaded again when it is next used.
/// </summary>
public sealed class Residency<TKey> where TKey : notnull
{
    /// <summary>
    /// The frame of a thing's last use, boxed: a use updates it in place, and the table's code is the library's
    /// shared code for reference types, compiled ahead of time, not made for this type at start-up. A backend makes
    /// the marks of its own kind, holding what it loaded (<see cref="Use(TKey, Mark, long)"/>), so that this one
    /// table holds both: the lookup that finds a loaded thing also gives the mark on which a use sets
    /// <see cref="Frame"/>.
    /// </summary>
    public class Mark { public long Frame; }
    private readonly Dictionary<TKey, Mark> lastUsed;
    private readonly List<TKey> released = new();
    private readonly List<Mark> releasedMarks = new();
    private int replacementsSeen;

    public Residency(int unusedFrames, IEqualityComparer<TKey>? comparer = null)
    {
        if (unusedFrames < 1) throw new ArgumentOutOfRangeException(nameof(unusedFrames), "A thing must be kept for at least a frame");
        UnusedFrames = unusedFrames;
        lastUsed = new Dictionary<TKey, Mark>(comparer);
    }

    public int UnusedFrames { get; }
    public int Count => lastUsed.Count;
    public bool Holds(TKey key) => lastUsed.ContainsKey(key);

    /// <summary>Notes that the frame uses the thing (loaded now or before), under a plain mark when it has none.</summary>
    public void Use(TKey key, long frame)
    {
        if (lastUsed.TryGetValue(key, out var last)) last.Frame = frame;
        else lastUsed[key] = new Mark { Frame = frame };
    }

    /// <summary>Notes that the frame uses a thing just loaded, under the caller's own mark, which replaces any mark held for it.</summary>
    public void Use(TKey key, Mark mark, long frame)
    {
        mark.Frame = frame;
        lastUsed[key] = mark;
    }

    /// <summary>The mark held for the thing, or false when it is not held.</summary>
    public bool TryGet(TKey key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Mark? mark) => lastUsed.TryGetValue(key, out mark);

    /// <summary>The marks of everything held, for a backend that gives it all back at once.</summary>
    public IEnumerable<Mark> Marks => lastUsed.Values;

    /// <summary>Forgets everything held (the backend gave it all back).</summary>
    public void Clear() => lastUsed.Clear();

    /// <summary>Forgets a thing given back for another reason.</summary>
    public void Forget(TKey key) => lastUsed.Remove(key);

    /// <summary>True when a scene has been replaced since the last <see cref="Release"/>: the caller then notes what
    /// this frame uses before asking what to give back.</summary>
    public bool SceneLeft(int sceneReplacements) => sceneReplacements != replacementsSeen;

    /// <summary>
    /// The things to give back at <paramref name="frame"/>, forgotten here: after a scene was replaced (the scene
    /// system's count of replacements, <paramref name="sceneReplacements"/>, changed) every one this frame has not used, else
    /// the ones unused for longer than <see cref="UnusedFrames"/>. <paramref name="busy"/> keeps a thing that is still
    /// in use without being noted each frame (a sound still playing). Their marks are in <see cref="ReleasedMarks"/>,
    /// in the same order. Both lists are reused by the next call.
    /// </summary>
    public IReadOnlyList<TKey> Release(long frame, int sceneReplacements, Func<TKey, bool>? busy = null)
    {
        released.Clear();
        releasedMarks.Clear();
        var oldest = SceneLeft(sceneReplacements) ? frame : frame - UnusedFrames;
        replacementsSeen = sceneReplacements;
        foreach (var (key, last) in lastUsed)
            if (last.Frame < oldest && (busy == null || !busy(key)))
            {
                released.Add(key);
                releasedMarks.Add(last);
            }
        foreach (var key in released) lastUsed.Remove(key);
        return released;
    }

    /// <summary>The marks of what the last <see cref="Release"/> gave back, in the order of its keys.</summary>
    public IReadOnlyList<Mark> ReleasedMarks => releasedMarks;
}
