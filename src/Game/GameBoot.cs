using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The game's entry point for every host: registers the builders of all the game's scenes and names the first
/// one, which starts the road start-up → main scene.
/// </summary>
public static class GameBoot
{
    public const string FirstScene = SceneNames.Preload;

    /// <summary>
    /// Registers every scene of the game. A later registration of the same name replaces the builder (the tests put
    /// stand-ins in this way). A new scene's name, its line here and its window gallery entry go together;
    /// <c>SceneRegistryTests</c> fails when one of them is missing.
    /// </summary>
    public static void RegisterScenes(SceneSystem scenes)
    {
        StartupScenes.Register(scenes);
        LocationScene.Register(scenes);
        CityScene.Register(scenes);
        LevelSuccessScene.Register(scenes);
        LevelFailureScene.Register(scenes);
        LevelTargetScene.Register(scenes);
        LevelSettingsScene.Register(scenes);
        LevelFailureHelpScene.Register(scenes);
        FightScene.Register(scenes);
        HeroSkillScene.Register(scenes);
        FightHelpScene.Register(scenes);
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
        PvpEntry.Register(scenes);
        LombardScene.Register(scenes);
        EnergyScene.Register(scenes);
        DiscountScene.Register(scenes);
        GoodsScene.Register(scenes);
        KachalkaScene.Register(scenes);
        SocialWindows.Register(scenes);
    }

    /// <summary>
    /// Starts the game on the registered scenes through the whole start-up (translations, settings, progress,
    /// the interface), which then opens the named scene instead of the main one; with a level, that level is the
    /// current one when the scene opens. No scene, or one of the start-up's own, is an ordinary start.
    /// </summary>
    public static AsyncOperation StartAt(World world, string? scene, int? level = null)
    {
        direct = scene is null or SceneNames.Preload or SceneNames.Load ? null : new DirectStart(world, scene, level);
        if (direct == null && level != null) direct = new DirectStart(world, null, level);
        return world.Scenes.LoadAsync(FirstScene, LoadSceneMode.Single);
    }

    private sealed record DirectStart(World World, string? Scene, int? Level);

    private static DirectStart? direct;

    /// <summary>
    /// The end of start-up for a directly started scene: the level becomes current and the scene opens; false
    /// when none was asked for in this world (the main scene opens then). Taken once.
    /// </summary>
    internal static bool OpenDirectStart(SceneController controller)
    {
        if (direct is not { } d || !World.HasCurrent || !ReferenceEquals(d.World, World.Current)) return false;
        direct = null;
        if (d.Level is { } level)
        {
            // After start-up's read of the progress, which moves the map to the player's level.
            var point = GameResources.Instance.GetMapData().GetLocation(level);
            App.CurrentLevel = level;
            App.CurrentCity = (int)point.X;
            App.CurrentLocation = (int)point.Y;
            App.CurrentLocationLevel = (int)point.Z;
        }
        if (d.Scene == null) return false;
        if (d.Scene == SceneNames.Game) RunState.Current.TrialFight = true;
        controller.LoadSceneAsync(d.Scene);
        return true;
    }
}
