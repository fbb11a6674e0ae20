using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Base of a scene component of which one copy is looked up: <see cref="instance"/> is the cached component, or
/// the first active one of the loaded scenes when none is cached or the cached one was destroyed.
/// </summary>
public abstract class Singleton<T> : MonoBehaviour where T : Component
{
    private static T? cached;
    private static World? cachedWorld;

    public static T? instance
    {
        get
        {
            if (!World.HasCurrent) return null;
            // A component of an earlier world (tests build one per host) is as good as destroyed.
            if (cached.IsAlive() && cachedWorld == World.Current) return cached;
            cached = World.Current.FindObjectsOfType<T>(false).FirstOrDefault();
            cachedWorld = cached != null ? World.Current : null;
            return cached;
        }
    }
}
