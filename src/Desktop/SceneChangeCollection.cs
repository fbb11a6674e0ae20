using StreetChain.Engine;

namespace StreetChain.Desktop;

/// <summary>
/// When a scene replaces another, the garbage of the scene left behind and of the new one's building is collected
/// and the heap's free memory is handed back to the system. The game allocates little per frame, so the collector
/// would otherwise hardly ever run, and the start-up's garbage (the configuration, the translations) would stay
/// resident for the whole run. It costs a few milliseconds in the frame that builds the new scene, never in a
/// frame of play; the first scene of a run replaces nothing and costs nothing.
/// The natively compiled program's pages of the scene left behind are given back before the new one is built, so
/// the code of the two scenes' building is not resident together (the start runs three scenes in a row).
/// </summary>
internal static class SceneChangeCollection
{
    public static void Attach(SceneSystem scenes)
    {
        var replaced = false;
        scenes.sceneUnloaded += _ =>
        {
            if (!replaced) StreetChain.Engine.RaylibBackend.ProgramPages.GiveBack();
            replaced = true;
        };
        scenes.sceneLoaded += (scene, mode) =>
        {
            if (mode != LoadSceneMode.Single || !replaced) return;
            replaced = false;
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            Debug.Log($"Collected after the scene change to {scene.name}: {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
        };
    }
}
