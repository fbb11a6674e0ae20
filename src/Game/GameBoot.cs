using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The game's entry point for every host: registers the builders of all the game's scenes and names the first
/// one, which starts the road start-up → main scene.
/// </summary>
public static class GameBoot
{
    public const string FirstScene = SceneNames.Preload;

    /// <summary>Registers every scene of the game; the simple first forms fill only names nothing else took.</summary>
    public static void RegisterScenes(SceneSystem scenes)
    {
        StartupScenes.Register(scenes);
        LocationScene.Register(scenes);
        LevelSuccessScene.Register(scenes);
        LevelFailureScene.Register(scenes);
        FightScene.Register(scenes);
        StandInScenes.RegisterMissing(scenes);
    }

    /// <summary>The desktop program's hook: registers the scenes and answers the first scene's name.</summary>
    public static string Register(World world)
    {
        RegisterScenes(world.Scenes);
        return FirstScene;
    }

    /// <summary>
    /// The scene to open for a start straight into a scene or a level (the command line's --scene and --level).
    /// The progress is read first (which moves the map to the player's level) and then the level is set. When
    /// the installation or the progress cannot be used, the normal first scene opens instead, whose loading
    /// scene shows the error panel and quits cleanly.
    /// </summary>
    public static string StartDirectly(string scene, int? level)
    {
        try
        {
            GameResources.Instance.LoadSettings();
            GameResources.Instance.LoadUserData();
            if (level is { } l) App.CurrentLevel = l;
            return scene;
        }
        catch (Exception e)
        {
            Debug.LogError($"The game cannot start in '{scene}': {e.GetType().Name}: {e.Message}; the loading scene reports it");
            return FirstScene;
        }
    }

    /// <summary>Registers the scenes and asks for the first one; it loads on the next frame.</summary>
    public static AsyncOperation Start(World world)
    {
        RegisterScenes(world.Scenes);
        return world.Scenes.LoadAsync(FirstScene, LoadSceneMode.Single);
    }
}
