using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The won-level scene: shows what <see cref="LevelCredits.CreditWin"/> credited (what the fight collected plus
/// the level's success award) and goes on to the end scene, the vote window or the main scene. Leaving saves the progress (and sends it after a first win
/// or a PvP game).
/// </summary>
public class LevelSuccessScene : ResultScreen
{
    public const string SceneName = SceneNames.LevelSuccess;
    public const float AWARD_COEFFICIENT = LevelCredits.AWARD_COEFFICIENT;
    public const string TitleText = "Победа!";
    public const string NextText = "Дальше";
    /// <summary>Seconds the awards stay on screen before the scene goes on by itself.</summary>
    public const float ShowTime = 3f;

    /// <summary>The wins recorded for the level, this one included.</summary>
    public int successCount = 1;
    public int sumExperience;

    protected override void Start()
    {
        I18n.TranslateSceneItems(gameObject);
        MusicController.Play(MusicController.Instance.Default);
        var store = GameResources.Instance;
        var level = store.GetLevel(App.CurrentLevel);
        ShowLevel(level);
        var win = LevelCredits.CreditWin(store, App.CurrentLevel, level, App.IsPvpMode, GameController.CollectLevelAward, ParametersController.Instance);
        successCount = win.SuccessCount;
        sumExperience = win.SumExperience;
        foreach (var (type, amount) in win.Lines) AddLine(type, amount);
        ShowNothingWhenEmpty();
        if (AwardLines.Count > 0)
        {
            SoundController.Play(SoundController.Instance.Cash, 1f, 0f);
            SoundController.Play(SoundController.Instance.Coins, SoundController.COINS_VOLUME, 0.4f);
        }
        Invoke(nameof(LoadMainScene), ShowTime);
    }

    /// <summary>The award of a repeated win: divided by 1.5 per earlier win and rounded down; in PvP unchanged.</summary>
    public static int CalcAward(int award, int successCount) => LevelCredits.CalcAward(award, successCount, App.IsPvpMode);

    /// <summary>
    /// Whether a won level ends the story: the last level the map offers (the map holds fewer levels than the
    /// 1900 it could, so its own last level counts).
    /// </summary>
    public static bool IsLastLevel(MapData map, int level) => level >= Math.Min(map.GetMaxAvaliableLevel(), map.GetMaxLevel());

    /// <summary>Goes on: the end scene after the map's last level, the vote window when due, else the main scene.</summary>
    public void LoadMainScene()
    {
        if (!BeginLeaving()) return;
        CancelInvoke();
        var controller = SceneController.Instance!;
        var store = GameResources.Instance;
        var level = App.CurrentLevel;
        if (IsLastLevel(store.GetMapData(), level) && World.Current.Scenes.IsRegistered(SceneNames.EndDizuraru))
        {
            controller.LoadSceneAsync(SceneNames.EndDizuraru);
            return;
        }
        var data = store.GetGameData();
        var p = ParametersController.Instance;
        if (successCount <= 1 && IsDue(data.DiscountWindowData, level)) p.SetParameter(ParametersController.SHOW_DISCOUNT, true);
        if (ReadStory()?.IsShowStory(level) == true) p.SetParameter(ParametersController.SHOW_STORY, true);
        if (successCount <= 1 && !store.GetUserData().Voted && IsDue(data.VoteWindowData, level)
            && World.Current.Scenes.IsRegistered(SceneNames.Vote))
        {
            controller.LoadSceneAdditive(SceneNames.Vote, null, false);
            return;
        }
        controller.LoadMainScene();
    }

    private static bool IsDue(PopupWindowData rule, int level) =>
        rule.LevelInterval > 0 && level >= rule.StartLevel && (level - rule.StartLevel) % rule.LevelInterval == 0;

    private static StoryData? ReadStory()
    {
        try { return GameResources.Instance.GetStory(); }
        catch (GameConfigException e)
        {
            Debug.LogWarning("No story pages: " + e.Message);
            return null;
        }
    }

    protected override void OnDisable()
    {
        try { GameResources.Instance.SaveUserData(null, successCount == 1 || App.IsPvpMode); }
        catch (Exception e) when (e is GameConfigException or InvalidOperationException) { Debug.LogError("The win was not saved: " + e.Message); }
    }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var screen = BuildScreen<LevelSuccessScene>(SceneName, TitleText, SceneKit.Accent);
        // The screen carries the first network's banner at its bottom.
        screen.gameObject.AddComponent<AdsGoogleBanner>();
        screen.CloseButton = SceneKit.Button(screen.transform, "NextButton", NextText, screen.LoadMainScene, new Vector2(0, -300), new Vector2(320, 96));
    }
}
