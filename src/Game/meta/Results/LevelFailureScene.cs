using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The lost-level scene: shows what <see cref="LevelCredits.CreditLoss"/> credited, offers the consolation pick it
/// allows, and leads back to the map or into the level again.
/// In PvP it goes back by itself. Leaving saves the progress (and sends it after a PvP game).
/// </summary>
public class LevelFailureScene : ResultScreen
{
    public const string SceneName = SceneNames.LevelFailure;
    public const string TitleText = "Поражение";
    public const string MapText = "На карту";
    public const string RepeatText = "Ещё раз";
    public const string PickText = "Утешительный приз: выбери коробку";
    public const string BoxText = "?";
    /// <summary>Seconds before the award flights start when no pick is offered.</summary>
    public const float FlightDelay = 1f;
    /// <summary>Seconds after the flights after which a PvP loss goes back to the map by itself.</summary>
    public const float PvpLeaveTime = 3f;

    public int successCount;
    /// <summary>The consolation buttons and the line explaining them.</summary>
    public List<Button> AwardButtons = new();
    public Text? Description1;

    /// <summary>Whether a consolation pick is offered (and not taken yet).</summary>
    public bool PickOffered { get; private set; }

    private LevelData? level;

    // The interstitial of the failure screens, made by the first one of the run, and the picks since it last showed.
    private static AdsGoogle? ads;
    private static World? adsWorld;
    private static int ADS_RATE;
    private static int adsCounter = 1;

    protected override void Start()
    {
        I18n.TranslateSceneItems(gameObject);
        MusicController.Play(MusicController.Instance.Default);
        var store = GameResources.Instance;
        level = store.GetLevel(App.CurrentLevel);
        ShowLevel(level);
        HoldAssetBar();
        var loss = LevelCredits.CreditLoss(store, App.CurrentLevel, App.IsPvpMode, GameController.CollectLevelAward, ParametersController.Instance);
        // Stored at once, as the win's awards are: what the fight collected and the counted loss survive a game
        // that ends on this screen.
        SaveResult(false, "loss's award");
        successCount = loss.SuccessCount;
        PickOffered = loss.PickOffered;
        foreach (var (type, amount) in loss.Lines) AddLine(type, amount);
        foreach (var b in AwardButtons) b.gameObject.SetActive(PickOffered);
        if (Description1 != null) Description1.gameObject.SetActive(PickOffered);
        var nothing = AwardLines.Count == 0 && !PickOffered;
        if (CloseButton != null) CloseButton.gameObject.SetActive(nothing);
        RepeatButton?.Init(UserAssetType.Energy, level?.LevelPrice ?? 0);
        if (RepeatButton != null) RepeatButton.gameObject.SetActive(nothing && !App.IsPvpMode);
        if (nothing) ShowNothingWhenEmpty();
        if (!PickOffered) Invoke(nameof(StartAwardAnimate), FlightDelay);
        PrepareAds();
    }

    /// <summary>Flies the award lines into the asset bar; the ways out show when they have landed.</summary>
    public void StartAwardAnimate()
    {
        foreach (var b in AwardButtons) b.gameObject.SetActive(false);
        StartFlights(OnCompleteAwardAnimate);
    }

    public void OnCompleteAwardAnimate()
    {
        ReleaseAssetBar();
        if (CloseButton != null) CloseButton.gameObject.SetActive(true);
        if (RepeatButton != null) RepeatButton.gameObject.SetActive(!App.IsPvpMode);
        if (App.IsPvpMode) Invoke(nameof(LoadMainScene), PvpLeaveTime);
    }

    private static void PrepareAds()
    {
        if (ads != null && ReferenceEquals(adsWorld, World.Current)) return;
        try { ADS_RATE = GameResources.Instance.GetGameData().LevelFailureData.AdsShowRate; }
        catch (Exception e) when (e is GameConfigException or ArgumentException) { Debug.LogError("No interstitial: " + e.Message); return; }
        adsCounter = 1;
        adsWorld = World.Current;
        ads = new AdsGoogle { UseReward = false };
        ads.Init();
    }

    /// <summary>
    /// Every ADS_RATE-th consolation pick of the run shows the interstitial when it is ready (a pick that finds
    /// it not ready only counts, so the next pick tries again). True when it is shown.
    /// </summary>
    public static bool ShowAds(Action? onResult = null)
    {
        if (Application.isEditor || ads == null || !ReferenceEquals(adsWorld, World.Current)) return false;
        if (adsCounter >= ADS_RATE && ads.IsReady())
        {
            ads.Show(new AdsShowOptions(_ => onResult?.Invoke()));
            adsCounter = 1;
            return true;
        }
        adsCounter++;
        return false;
    }

    /// <summary>
    /// A consolation box: a random award of the level's failure table, once (the boxes go at the first press,
    /// also while the interstitial plays). The flights follow when the interstitial reports, or at once.
    /// </summary>
    public void OnSelectAward(int index)
    {
        if (!PickOffered) return;
        PickOffered = false;
        foreach (var b in AwardButtons) b.gameObject.SetActive(false);
        if (Description1 != null) Description1.gameObject.SetActive(false);
        // A level with no consolation awards: the flights follow, and the pick does not count towards the interstitial.
        if (level?.FailureAwardData?.UserAssets is not { Length: > 0 })
        {
            StartAwardAnimate();
            return;
        }
        if (LevelCredits.CreditPick(GameResources.Instance, level) is { } line)
        {
            SaveResult(false, "picked award");
            // The pick flies from the box that was tapped.
            if (index >= 0 && index < AwardButtons.Count && AwardButtons[index].IsAlive()) FlightStarts[AwardLines.Count] = AwardButtons[index].transform.position;
            AddLine(line.Type, line.Amount);
        }
        if (!ShowAds(AfterInterstitial)) StartAwardAnimate();
    }

    private void AfterInterstitial()
    {
        if (this.IsAlive()) StartAwardAnimate();
    }

    public void LoadMainScene()
    {
        if (!BeginLeaving()) return;
        CancelInvoke();
        SceneController.Instance!.LoadMainScene();
    }

    /// <summary>Plays the level again for its energy price (the energy window opens when it is short).</summary>
    public void OnRepeat()
    {
        if (SceneController.Instance is not { } c || c.IsLoading) return;
        c.LoadCurrentLevel();
    }

    protected override void OnDisable() => SaveResult(App.IsPvpMode, "result");

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var screen = BuildScreen<LevelFailureScene>(SceneName, TitleText, new Color(1f, 0.35f, 0.3f));
        var root = screen.transform;
        screen.Description1 = SceneKit.Label(root, "Description1", PickText, new Vector2(0, -240), 24, SceneKit.TextMuted);
        for (var i = 0; i < 3; i++)
        {
            var index = i;
            var b = SceneKit.Button(root, "AwardButton" + (i + 1), BoxText, () => screen.OnSelectAward(index), new Vector2(-140 + 140 * i, -320),
                new Vector2(110, 110), SceneKit.Accent, 48);
            b.transform.Find("Text")!.gameObject.tag = I18n.NotTranslateTag;
            screen.AwardButtons.Add(b);
        }
        screen.CloseButton = BackAction.Mark(SceneKit.Button(root, "CloseButton", MapText, screen.LoadMainScene, new Vector2(0, -420), new Vector2(300, 84), SceneKit.Secondary));
        screen.RepeatButton = PriceButtonKit.Build(root, "RepeatButton", RepeatText, screen.OnRepeat, new Vector2(0, -320), new Vector2(300, 84));
        screen.RepeatButton.ConsiderInfinityEnergy = true;
    }
}
