using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The window gallery: every registered scene and window opened in turn for a sample mid-game player, one
/// picture each, so the screens can be looked at side by side (the desktop program's <c>--gallery DIR</c>).
/// A new window adds one line to <see cref="Entries"/>: its name, whether it is a window, and its sample
/// parameter or set-up. A name that is not registered is skipped with a debug line, and so is a registered screen
/// with no entry (the tests' <c>SceneRegistryTests</c> fails on both: the gallery's language and overflow checks
/// see only the screens listed here).
/// </summary>
public static class WindowGallery
{
    /// <summary>One screen of the gallery: a full scene, or a window opened over the location map.
    /// A scene shown more than once (two modes) names its other pictures with Picture.</summary>
    /// <param name="Opened">Runs once the screen has opened, for screens shown in motion.</param>
    public sealed record Entry(string Scene, bool IsWindow, Func<object?>? Parameter = null, Action? Prepare = null, Action? Opened = null,
        string? Picture = null)
    {
        /// <summary>The scene a window opens over (the location map when none is named); a named one is opened
        /// afresh for the window.</summary>
        public string? Under { get; init; }
        /// <summary>The moment the screen under the picture is ready (a fight's board takes touches), awaited before
        /// the window opens and the picture is taken.</summary>
        public Func<bool>? Ready { get; init; }
    }

    private static Entry Full(string name, Action? prepare = null) => new(name, false, null, prepare);
    private static Entry Window(string name, Func<object?>? parameter = null, Action? prepare = null, Action? opened = null) =>
        new(name, true, parameter, prepare, opened);
    /// <summary>A window over the sample fight, opened once its board takes touches.</summary>
    private static Entry OverFight(string name) =>
        new(name, true, () => WindowSamples.Parameter(name), () => App.CurrentLevel = SampleLevel)
        {
            Under = SceneNames.Game, Ready = FightSamples.BoardTakesTouches,
        };

    /// <summary>The screens in the order they are shown; the set-up runs just before each opens.</summary>
    public static readonly List<Entry> Entries = new()
    {
        Full(SceneNames.HistoryRolick),
        Full(SceneNames.City, () => ParametersController.Instance.SetParameter(ParametersController.NOT_CHANGE_CITY, false)),
        Full(SceneNames.Location),
        Full(SceneNames.Game, () => App.CurrentLevel = SampleLevel),
        Full(SceneNames.Game, FightSamples.AtTutorialLevel) with { Picture = "Game-Tutorial", Ready = FightSamples.TutorialStepShows },
        Full(SceneNames.Game, () => App.CurrentLevel = FightSamples.DialogLevel) with { Picture = "Game-Dialog", Ready = FightSamples.HeroSaysDialogLine },
        OverFight(SceneNames.HeroSkill),
        OverFight(SceneNames.FightHelp),
        Full(SceneNames.LevelSuccess, () => SampleFight(SampleLevel - 1)),
        Full(SceneNames.LevelFailure, () => SampleFight(SampleLevel)),
        Full(SceneNames.EndDizuraru),
        Window(SceneNames.LevelTarget, null, () => App.CurrentLevel = SampleLevel),
        Window(SceneNames.LevelSettings, null, () => App.CurrentLevel = SampleLevel),
        Window(SceneNames.LevelFailureHelp, () => new object?[] { LevelFailureType.TurnsEnded, null, null }, () => App.CurrentLevel = SampleLevel),
        Window(SceneNames.Lombard, () => UserAssetType.Money),
        Window(SceneNames.Energy, () => UserAssetType.Energy),
        Window(SceneNames.Discount),
        Window(SceneNames.Goods, null, () => Wear(GoodsType.Espander)),
        Window(SceneNames.Kachalka, null, () => GameResources.Instance.IncreaseKachalkaIndex(KachalkaType.UdarRukoy)),
        Window(SceneNames.DailyBonus, MapAssetBar, () => SampleChange(u => { u.DailyBonusTaken = false; u.DailyBonus = 3; })),
        Window(SceneNames.Fortuna, null, null, () => EngineObject.FindObjectOfType<FortunaScene>()?.OnRuletkaStart((min, _) => min + 100)),
        Window(SceneNames.Blathata),
        Window(SceneNames.Quest, null, () => SampleChange(u =>
        {
            if (u.GetActiveQuests(QuestType.Game, false).FirstOrDefault() is { } q) q.IsComplete = true;
        })),
        Window(SceneNames.Gift, () => 0, SocialSamples.Friends),
        Window(SceneNames.Gift, () => 1, SocialSamples.Gifts) with { Picture = "Gift-Receive" },
        Window(SceneNames.Team, null, SocialSamples.Gang),
        Window(SceneNames.Team, () => true, SocialSamples.Gang) with { Picture = "Team-Members" },
        Window(SceneNames.FBLogged, null, SocialSamples.Profile),
        Window(SceneNames.FBNotLogged),
        Window(SocialLoginScene.SceneName),
        Window(SceneNames.PvpSettings),
        Window(SceneNames.PvpNotEnergy, MapAssetBar),
        Window(SceneNames.PvpLobby),
        Window(SceneNames.Story, null, () => App.CurrentLevel = 10),
        Window(SceneNames.StartLanguage),
        Window(SceneNames.Vote),
        Window(SceneNames.Settings),
        Full(SponsoredClipOverlay.SampleSceneName),
    };

    /// <summary>A fight of the level that collected a little of everything, as the result scenes find it.</summary>
    private static void SampleFight(int level)
    {
        App.CurrentLevel = level;
        var collected = GameController.CollectLevelAward;
        collected.Reset();
        collected.IncreaseAsset(UserAssetType.Money, 4);
        collected.IncreaseAsset(UserAssetType.Mobile, 1);
        collected.Experience = 12;
    }

    /// <summary>A change of the sample player just before a screen opens.</summary>
    private static void SampleChange(Action<UserData> change)
    {
        var store = GameResources.Instance;
        var user = store.GetUserData();
        change(user);
        store.saveUserDataLocal(user);
    }

    /// <summary>The sample player puts on an item (the equipment shop then offers only better ones).</summary>
    private static void Wear(GoodsType item)
    {
        var store = GameResources.Instance;
        var user = store.GetUserData();
        if (store.GetGameData().GetGoodsData(item) is { Health: > 0 }) user.HealthEquipmentType = item;
        else user.DamageEquipmentType = item;
        store.saveUserDataLocal(user);
    }

    /// <summary>The location map's asset bar, the parameter of the windows that fly awards into it.</summary>
    private static object? MapAssetBar() => EngineObject.FindObjectOfType<UserAssetsPanel>();

    /// <summary>Scenes that are not screens of their own: the start-up and the desktop's tool scenes.</summary>
    public static readonly HashSet<string> NotShown = new(StringComparer.Ordinal)
    {
        SceneNames.Preload, SceneNames.Load, "Showcase", "SpriteSheet",
    };

    /// <summary>The sample player's level (Test/SamplePlayer: in the second location of the first city, some levels won).</summary>
    public static int SampleLevel => SamplePlayerData.Load(GameResources.Instance).Level;

    /// <summary>
    /// Stores the sample mid-game player in the current world's preferences: some of every asset, experience,
    /// the levels below <see cref="SampleLevel"/> won, a quest running, infinite energy for a while, the intro
    /// and the language choice behind, and the given language.
    /// </summary>
    public static void WriteSampleProgress(string lang)
    {
        // The timer service first, as at start-up: reading the progress starts the game timers on it.
        TimerController.CreatePersistent();
        var store = GameResources.Instance;
        var sample = SamplePlayerData.Load(store);
        var user = store.GetUserData();
        user.Level = sample.Level;
        user.Experience = sample.Experience;
        user.Win = sample.Level - 1;
        user.Loss = sample.Loss;
        user.Nick = sample.Nick;
        user.DailyBonusTaken = true;
        foreach (var (type, value) in new[]
                 {
                     (UserAssetType.Money, sample.Money), (UserAssetType.Energy, sample.Energy), (UserAssetType.Mobile, sample.Mobile),
                     (UserAssetType.Ring, sample.Ring), (UserAssetType.Star, sample.Star),
                 })
            user.GetAsset(type).Value = value;
        for (var level = 1; level < sample.Level; level++)
            if (user.GetSuccessCount(level) == 0) user.OnSuccessLevel(level);
        user.InfinityEnergyDuration = sample.InfinityEnergyDuration;
        user.UpDateQuests(QuestType.Game);
        store.SaveUserData(user, false);
        GameTimers.Instance.StartEnergyTimer();
        GameTimers.Instance.StartInfinityEnergyTimer();
        var local = store.GetLocalData();
        local.ShowHistoryRolic = false;
        local.SetStartLanguage = true;
        local.Lang = lang;
        local.LastLevel = sample.Level;
        store.SaveLocalData();

        App.InitLocationParams(user);
    }

    /// <summary>The screens to show, in order, with a debug line for each name that is not registered.</summary>
    public static List<Entry> Plan(SceneSystem scenes)
    {
        var plan = new List<Entry>();
        foreach (var e in Entries)
        {
            if (scenes.IsRegistered(e.Scene)) plan.Add(e);
            else Debug.Log("Gallery: " + e.Scene + " is not registered yet, skipped");
        }
        foreach (var name in scenes.RegisteredNames)
            if (!NotShown.Contains(name) && Entries.All(e => e.Scene != name))
                Debug.Log("Gallery: " + name + " has no sample set-up, skipped");
        return plan;
    }
}
