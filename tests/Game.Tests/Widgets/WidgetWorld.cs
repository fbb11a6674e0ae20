using StreetChain.Engine;
using StreetChain.Game.Tests.Core;

namespace StreetChain.Game.Tests.Widgets;

/// <summary>A headless world over the committed content with the timer service running, for the widgets.</summary>
internal sealed class WidgetWorld : IDisposable
{
    public readonly CoreWorld Core;

    public WidgetWorld()
    {
        Core = new CoreWorld();
        TimerController.CreatePersistent();
        var user = Core.Store.GetUserData(); // loading the progress starts the game timers
        if (!GameTimers.Instance.IsInitialized) GameTimers.Instance.Init(user);
    }

    public HeadlessHost Host => Core.Host;

    /// <summary>A component on a new object, its fields set before it wakes.</summary>
    public T Make<T>(Action<T>? setup = null, params Type[] others) where T : Component
    {
        var go = others.Contains(typeof(RectTransform)) ? new GameObject(typeof(T).Name, typeof(RectTransform)) : new GameObject(typeof(T).Name);
        go.SetActive(false);
        foreach (var t in others.Where(t => t != typeof(RectTransform))) go.AddComponent(t);
        var c = go.AddComponent<T>();
        setup?.Invoke(c);
        go.SetActive(true);
        return c;
    }

    public void Dispose() => Core.Dispose();
}
