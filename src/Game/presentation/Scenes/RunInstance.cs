using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The one live component of a kind for the running world. A component of an earlier world (tests make one world
/// per host) or one that was destroyed counts as absent, so a stale singleton is never used.
/// </summary>
internal sealed class RunInstance<T> where T : Component
{
    private T? value;
    private World? world;

    public T? Get() => value.IsAlive() && World.HasCurrent && ReferenceEquals(world, World.Current) ? value : null;

    public void Set(T component)
    {
        value = component;
        world = World.HasCurrent ? World.Current : null;
    }

    /// <summary>Forgets the component when it is the one held (a newer one is kept).</summary>
    public void Clear(T component)
    {
        if (!ReferenceEquals(value, component)) return;
        value = null;
        world = null;
    }
}
