using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The won-level scene: shows what <see cref="LevelCredits.CreditWin"/> credited (what the fight collected plus
/// the level's success award), counts the numbers up, offers to double the asset awards for a watched advert,
/// flies the awards into the asset bar and, 2 s later, goes on to the end scene, the vote window or the main
/// scene. Leaving saves the progress (and sends it after a first win or a PvP game).
/// </summary>
public class LevelSuccessScene : ResultScreen
{
    public const string SceneName = SceneNames.LevelSuccess;
    public const float AWARD_COEFFICIENT = LevelCredits.AWARD_COEFFICIENT;
    public const string TitleText = "Победа!";
    public const string NextText = "Дальше";
    public const string DoubleText = "Удвоить за ролик";
    public const string NotDoubleText = "Забрать";
    /// <summary>Seconds before the numbers count up, the counting itself, and the pause after the flights.</summary>
    public const float CountDelay = 1f;
    public const float CountTime = 1.2f;
    public const float LeaveDelay = 2f;

    /// <summary>The wins recorded for the level, this one included.</summary>
    public int successCount = 1;
    public int sumExperience;
    public Button? DoubleButton, NotDoubleButton;
    /// <summary>The ring on the way-on button that fills while the screen waits to go on by itself.</summary>
    public GameObject? LeaveRing;

    /// <summary>What this win credited (the model the lines show).</summary>
    public LevelCredits.Win? Credits { get; private set; }
    /// <summary>The doubling offer is shown and not answered yet.</summary>
    public bool OfferOpen { get; private set; }

    private readonly List<int> shownFrom = new();

    protected override void Start()
    {
        ShowOffer(false);
        if (CloseButton != null) CloseButton.gameObject.SetActive(false);
        I18n.TranslateSceneItems(gameObject);
        MusicController.Play(MusicController.Instance.Default);
        var store = GameResources.Instance;
        var level = store.GetLevel(App.CurrentLevel);
        ShowLevel(level);
        HoldAssetBar();
        var collected = GameController.CollectLevelAward;
        Credits = LevelCredits.CreditWin(store, App.CurrentLevel, level, App.IsPvpMode, collected, ParametersController.Instance);
        // The fight has stored the win already: the awards are stored at once too, so a game that ends while they
        // count up or fly (closed by the system, a crash) does not keep the won level without them.
        SaveResult(false, "win's award");
        successCount = Credits.SuccessCount;
        sumExperience = Credits.SumExperience;
        foreach (var (type, amount) in Credits.Lines)
        {
            // Each line first shows what the fight collected and counts up to what was credited.
            var from = Math.Clamp(type is { } t ? collected.GetAsset(t) : collected.Experience, 0, amount);
            shownFrom.Add(from);
            AddLine(type, amount, from);
        }
        ShowNothingWhenEmpty();
        Invoke(nameof(UpdateAward), CountDelay);
        AdsController.Instance?.OnLoadScene();
    }

    /// <summary>The award of a repeated win: divided by 1.5 per earlier win and rounded down; in PvP unchanged.</summary>
    public static int CalcAward(int award, int successCount) => LevelCredits.CalcAward(award, successCount, App.IsPvpMode);

    /// <summary>
    /// Counts the lines up to their credited amounts: every asset line that gets a level award, and the experience
    /// line always (even when no level experience is added to it, as on a repeated win), with the cash sound.
    /// </summary>
    public void UpdateAward()
    {
        var any = false;
        for (var i = 0; i < AwardLines.Count; i++)
        {
            if (AwardLines[i].Type != null && shownFrom[i] == AwardLines[i].Amount) continue;
            InitNumberScroller(i, shownFrom[i]);
            any = true;
        }
        if (any) SoundController.Play(SoundController.Instance.Cash, 1f, 0f);
        if (any) Invoke(nameof(CompleteUpdateAward), CountTime);
        else CompleteUpdateAward();
    }

    public void CompleteUpdateAward()
    {
        for (var i = 0; i < AwardLines.Count; i++) ShowLineAmount(i);
        if (AwardLines.Count == 0) OnCompleteAwardAnimate();
        else ShowOffer(AwardLines.Any(l => l.Type != null));
        // Only experience: nothing to double, the flights follow at once.
        if (AwardLines.Count > 0 && !OfferOpen) StartAwardAnimate();
    }

    private void InitNumberScroller(int index, int from)
    {
        var text = awardItems.ElementAtOrDefault(index)?.transform.Find("Button/PriceAmount");
        if (text == null) return;
        var scroller = text.GetComponent<NumberScroller>() ?? text.gameObject.AddComponent<NumberScroller>();
        scroller.StartValue(from).EndValue(AwardLines[index].Amount).Speed(1).MaxDuration(1f).Run();
    }

    private void ShowOffer(bool show)
    {
        OfferOpen = show;
        DoubleButton?.gameObject.SetActive(show);
        NotDoubleButton?.gameObject.SetActive(show);
    }

    /// <summary>The doubling: a rewarded advert; the awards double once, only when it was watched to its end.</summary>
    public void OnDoubleClick()
    {
        if (!OfferOpen) return;
        RewardedAdvert.Show(DoubleAward);
    }

    /// <summary>A watched advert doubles the asset lines (once) and counts them up.</summary>
    public void DoubleAward()
    {
        if (!OfferOpen || Credits == null || !this.IsAlive()) return;
        var before = AwardLines.ToList();
        if (!LevelCredits.DoubleWin(GameResources.Instance, Credits)) return;
        SaveResult(false, "doubled award");
        ShowOffer(false);
        for (var i = 0; i < AwardLines.Count; i++)
        {
            AwardLines[i] = Credits.Lines[i];
            if (AwardLines[i].Type != null) InitNumberScroller(i, before[i].Amount);
        }
        SoundController.Play(SoundController.Instance.Cash, 1f, 0f);
        Invoke(nameof(CompleteDouble), CountTime);
    }

    public void CompleteDouble()
    {
        for (var i = 0; i < AwardLines.Count; i++) ShowLineAmount(i);
        StartAwardAnimate();
    }

    public void OnNotDoubleClick()
    {
        if (!OfferOpen) return;
        ShowOffer(false);
        StartAwardAnimate();
    }

    public void StartAwardAnimate() => StartFlights(OnCompleteAwardAnimate);

    /// <summary>The awards have landed: the bar shows them, and the scene goes on 2 s later (or at the next button).</summary>
    public void OnCompleteAwardAnimate()
    {
        ReleaseAssetBar();
        if (CloseButton != null) CloseButton.gameObject.SetActive(true);
        // Shown now, the ring starts its fill now: full when the scene goes on.
        if (LeaveRing != null) LeaveRing.SetActive(true);
        Invoke(nameof(LoadMainScene), LeaveDelay);
    }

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
        ShowOffer(false);
        if (CloseButton != null) CloseButton.gameObject.SetActive(false);
        var controller = SceneController.Instance!;
        var next = LevelCredits.NextAfterWin(GameResources.Instance, ParametersController.Instance, App.CurrentLevel, successCount);
        if (next == LevelCredits.AfterWin.End && World.Current.Scenes.IsRegistered(SceneNames.EndDizuraru))
            controller.LoadSceneAsync(SceneNames.EndDizuraru);
        else if (next == LevelCredits.AfterWin.Vote && World.Current.Scenes.IsRegistered(SceneNames.Vote))
            ShowVoteScene();
        else controller.LoadMainScene();
    }

    /// <summary>The vote window opens over this one.</summary>
    public void ShowVoteScene() => SceneController.Instance!.LoadSceneAdditive(SceneNames.Vote, null, false);

    protected override void OnDisable() => SaveResult(successCount == 1 || App.IsPvpMode, "win");

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var screen = BuildScreen<LevelSuccessScene>(SceneName, TitleText, SceneKit.Accent);
        // The screen carries the first network's banner at its bottom.
        screen.gameObject.AddComponent<AdsGoogleBanner>();
        var root = screen.transform;
        screen.DoubleButton = SceneKit.Button(root, "DoubleButton", DoubleText, screen.OnDoubleClick, new Vector2(0, -240), new Vector2(340, 88), SceneKit.Good, 28);
        // The back key declines the doubling while it is offered, and goes on once the awards have landed.
        screen.NotDoubleButton = BackAction.Mark(SceneKit.Button(root, "NotDoubleButton", NotDoubleText, screen.OnNotDoubleClick, new Vector2(0, -340), new Vector2(260, 72), SceneKit.Secondary, 26));
        screen.CloseButton = DefaultAction.Mark(BackAction.Mark(SceneKit.Button(root, "NextButton", NextText, screen.LoadMainScene, new Vector2(0, -290), new Vector2(320, 96))));
        screen.LeaveRing = BuildLeaveRing(screen.CloseButton.transform);
    }

    /// <summary>Ring diameter and width on the way-on button, in canvas pixels.</summary>
    public const float LeaveRingSize = 40f, LeaveRingWidth = 5f;

    // A faint full ring with the fill over it, at the button's right end, clear of its label. Both are sized by
    // their scale, which Circlesetup reads to keep the ring's width; built hidden, shown when the wait begins.
    private static GameObject BuildLeaveRing(Transform button)
    {
        var holder = Ui.CreateRect(button, "LeaveRing", Vector2.One, new Vector2(120, 0));
        Ring(holder, "Track", new Color(1f, 1f, 1f, 0.3f));
        Ring(holder, "Fill", Color.white).gameObject.AddComponent<CiclularProgress>().timeToComplete = (int)LeaveDelay;
        holder.gameObject.SetActive(false);
        return holder.gameObject;
    }

    private static Image Ring(Transform parent, string name, Color colour)
    {
        var ring = Ui.CreateImage(parent, name, UiSkin.Get("UI/Radial"), Vector2.One, Vector2.Zero, colour);
        ring.raycastTarget = false;
        ring.material = new Material(Material.RadialShader);
        ring.transform.localScale = new Vector3(LeaveRingSize, LeaveRingSize, 1f);
        ring.gameObject.AddComponent<Circlesetup>().borderWidth = LeaveRingWidth;
        return ring;
    }
}
