namespace StreetChain.Engine;

/// <summary>A list of listeners called in the order they were added. Listeners added or removed while it is
/// being raised take effect from the next call; a throwing listener is logged and the others still run.</summary>
public class UiEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action call) { ArgumentNullException.ThrowIfNull(call); listeners.Add(call); }
    public void RemoveListener(Action call) => listeners.Remove(call);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { World.ReportCaught("A UI event listener failed", e); }
        }
    }

    /// <summary>A new event with the same listeners (copies made by Instantiate must not share the list).</summary>
    public UiEvent Clone()
    {
        var c = new UiEvent();
        c.listeners.AddRange(listeners);
        return c;
    }
}

/// <summary>An event with one argument (a toggle's state, a field's text, a scroll position).</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> call) { ArgumentNullException.ThrowIfNull(call); listeners.Add(call); }
    public void RemoveListener(Action<T> call) => listeners.Remove(call);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { World.ReportCaught("A UI event listener failed", e); }
        }
    }

    public UiEvent<T> Clone()
    {
        var c = new UiEvent<T>();
        c.listeners.AddRange(listeners);
        return c;
    }
}
