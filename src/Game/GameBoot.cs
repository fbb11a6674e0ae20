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
        CityScene.Register(scenes);
        LevelSuccessScene.Register(scenes);
        LevelFailureScene.Register(scenes);
        FightScene.Register(scenes);
        FortunaScene.Register(scenes);
        DailyBonusScene.Register(scenes);
        BlathataScene.Register(scenes);
        StoryScene.Register(scenes);
        HistoryRolickScene.Register(scenes);
        EndDizuraruScene.Register(scenes);
        SettingsScene.Register(scenes);
        StartLanguageScene.Register(scenes);
        VoteScene.Register(scenes);
        QuestScene.Register(scenes);
        SponsoredClipOverlay.RegisterSample(scenes);
        StandInScenes.RegisterMissing(scenes);
    }

    /// <summary>The desktop program's hook: registers the scenes and answers the first scene's name.</summary>
    public static string Register(World world)
    {
        RegisterScenes(world.Scenes);
        return FirstScene;
    }

    /// <summary>Registers the scenes and asks for the first one; it loads on the next frame.</summary>
    public static AsyncOperation Start(World world)
    {
        RegisterScenes(world.Scenes);
        return world.Scenes.LoadAsync(FirstScene, LoadSceneMode.Single);
    }
}
