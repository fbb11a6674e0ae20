using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Simple first forms of scenes that the scene rules already open but whose full versions come later (the intro). Each is registered only when nothing else registered its name, so the
/// full scene takes over as soon as it is registered before these.
/// </summary>
public static class StandInScenes
{
    public static void RegisterMissing(SceneSystem scenes)
    {
        Add(scenes, SceneNames.HistoryRolick, IntroStandInScene.Build);
    }

    private static void Add(SceneSystem scenes, string name, Action<Scene> builder)
    {
        if (!scenes.IsRegistered(name)) scenes.Register(name, builder);
    }
}
