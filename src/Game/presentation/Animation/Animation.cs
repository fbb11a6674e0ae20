namespace Common.Animation;

/// <summary>
/// One step of an animated object's queue: one list of elementary animations per channel. The animations of one
/// list play one after another; the lists play side by side.
/// </summary>
public class Animation
{
    protected Dictionary<AnimationType, List<ABase>> animations = new();

    /// <summary>Sorting order given to the object's renderer while this step plays; null leaves it alone.</summary>
    public int? LayerSortingOrder { get; set; }

    /// <summary>How many times this step (or the step it was copied from) has been taken from a looping queue.</summary>
    internal int timesTaken;

    public void AddAnimation(AnimationType type, ABase a)
    {
        if (!animations.TryGetValue(type, out var list)) animations[type] = list = new List<ABase>();
        list.Add(a);
    }

    /// <summary>
    /// The active elementary animation of a channel: the head of its list while it runs; once the head is
    /// complete it is dropped and the next one, if any, is started and returned. Null when the channel is idle.
    /// </summary>
    public ABase? GetAnimation(AnimationType type)
    {
        if (!animations.TryGetValue(type, out var list) || list.Count == 0) return null;
        var head = list[0];
        if (!head.IsCompleteAnimation()) return head;
        list.RemoveAt(0);
        if (list.Count == 0) return null;
        list[0].Run();
        return list[0];
    }

    /// <summary>Starts the first elementary animation of every channel.</summary>
    public void Run()
    {
        foreach (var list in animations.Values)
            if (list.Count > 0) list[0].Run();
    }

    public void Reset()
    {
        foreach (var list in animations.Values)
            foreach (var a in list) a.Reset();
    }

    /// <summary>Deep copy: new lists holding copies of every elementary animation, in order.</summary>
    public virtual Animation Clone()
    {
        var copy = (Animation)MemberwiseClone();
        copy.animations = new Dictionary<AnimationType, List<ABase>>();
        foreach (var (type, list) in animations)
            copy.animations[type] = list.Select(a => (ABase)a.Clone()).ToList();
        return copy;
    }

    /// <summary>True when no channel has anything left to play.</summary>
    public bool IsEmpty => animations.Values.All(l => l.Count == 0);
}
