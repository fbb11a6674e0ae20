using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The fortune wheel window ("Fortuna"): a finished advert starts a spin of four to five turns over 5 s, ticking at
/// every sector boundary; the prize of the sector under the pointer flies to the window's asset bar. With no try
/// left the start button shows the countdown that refills them. The rules live in <see cref="FortunaWheel"/>.
/// </summary>
public class FortunaScene : WindowScene
{
    public const string SceneName = SceneNames.Fortuna;
    public const string TitleText = "Фортуна";
    public const string StartText = "Старт";
    public const string HintText = "Смотри ролик — крути колесо!";

    public RectTransform? Ruletka;
    public Button? TimerButton;
    public RectTransform? pointer;
    public UserAssetsPanel? AssetsPanel;

    /// <summary>The sectors' prize icons; they lie over the wheel and turn with it (see <see cref="LayoutSectors"/>).</summary>
    public RectTransform[] SectorIcons = Array.Empty<RectTransform>();
    public float SectorRadius;

    private Puls? startButtonAnimation;
    private FortunaWheel? wheel;
    private readonly FortunaWheel.Ticks ticks = new();
    private long currentTimestamp;
    // The wheel's angle when the spin under way ends.
    private float spinEnd;
    private bool adPlaying;

    /// <summary>The wheel's rules (the tests read the sector prizes through it).</summary>
    public FortunaWheel Wheel => wheel ??= new FortunaWheel(GameResources.Instance.GetGameData().FortunaData);
    public bool IsSpinning => Wheel.Spinning;
    /// <summary>The last spin's prize, for the tests and the gallery.</summary>
    public FortunaWheel.Prize? LastPrize { get; private set; }

    protected override void Start()
    {
        base.Start();
        I18n.TranslateSceneItems(gameObject);
        startButtonAnimation = TimerButton?.GetComponent<Puls>();
        var user = GameResources.Instance.GetUserData();
        UpdateTimerButton(user.FortunaTryCount, GetTimerCount());
        if (user.FortunaTryCount > 0) ParametersController.Instance.SetParameter(ParametersController.FORTUNA_IS_SHOWN, true);
        AdsController.Instance?.OnLoadScene();
    }

    protected override void OnEnable()
    {
        if (GameTimers.Instance is { } t) t.onTimerFortuna += OnTimerFortuna;
        AppController.onPause += OnAppPause;
    }

    protected override void OnDisable()
    {
        if (GameTimers.Instance is { } t) t.onTimerFortuna -= OnTimerFortuna;
        AppController.onPause -= OnAppPause;
        // Closed while the wheel turns: the advert was watched, so the spin still gives the prize of the sector
        // it was going to stop on and uses its try (there is no wheel left to show it on).
        if (Wheel.Spinning) LastPrize = Wheel.Finish(spinEnd) ?? LastPrize;
        GameResources.Instance.SaveUserData(null, false);
    }

    protected override void Update() => LayoutSectors();

    /// <summary>
    /// Puts each sector's icon where its sector is at the wheel's angle: sector i sits under the pointer when the
    /// wheel stands at 36·i degrees. The icons are laid out here rather than carried by the wheel's turn, so they
    /// follow it however the interface draws turned children.
    /// </summary>
    public void LayoutSectors()
    {
        if (Ruletka == null) return;
        var z = Ruletka.localEulerAngles.Z;
        var centre = Ruletka.anchoredPosition;
        for (var i = 0; i < SectorIcons.Length; i++)
        {
            var deg = z - FortunaWheel.Deg * i;
            var rad = (90f + deg) * MathF.PI / 180f;
            SectorIcons[i].anchoredPosition = centre + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * SectorRadius;
            SectorIcons[i].localEulerAngles = new Vector3(0, 0, deg);
            if (SectorIcons[i].Find("Amount") is RectTransform amount)
            {
                amount.anchoredPosition = AmountOffset(deg);
                // Turned back upright: text is drawn upright from its turned line starts, so a label turned with
                // its icon had its letters shifted off its place (over the neighbouring icons at the wheel's sides).
                amount.localEulerAngles = new Vector3(0, 0, -deg);
            }
        }
    }

    /// <summary>
    /// Where a sector's amounts sit in its icon's turned frame: towards the hub, just clear of the icon. The
    /// amounts are drawn upright while the icon turns, so their reach along the spoke grows from half their height
    /// (a sector at the top or bottom) to half their width (a sector at the side).
    /// </summary>
    public static Vector2 AmountOffset(float iconDegrees)
    {
        var rad = iconDegrees * MathF.PI / 180f;
        var reach = MathF.Abs(MathF.Sin(rad)) * AmountSize.X / 2 + MathF.Abs(MathF.Cos(rad)) * AmountSize.Y / 2;
        return new Vector2(0, -(IconSize.Y / 2 + AmountGap + reach));
    }

    public static int GetTimerCount() => TimerController.Instance?.GetTimer(GameTimers.FORTUNA_TIMER_CODE)?.GetCurCount() ?? 0;

    public void UpdateTimerButton(int tryCount, int timerCount)
    {
        if (TimerButton == null) return;
        var text = TimerButton.transform.Find("Text")?.GetComponent<Text>();
        if (tryCount <= 0)
        {
            TimerButton.interactable = false;
            if (text != null) text.text = DateTimeUtill.FormatSeconds(timerCount);
            startButtonAnimation?.StopAnimation();
        }
        else
        {
            TimerButton.interactable = !adPlaying && !Wheel.Spinning;
            if (text != null) text.text = I18n.Text(StartText);
            if (TimerButton.interactable) startButtonAnimation?.RunAnimation();
        }
    }

    // Back from the background: the resume has counted the time away, which may have refilled the tries (the
    // countdown then sends no last tick) or left fewer seconds to wait.
    private void OnAppPause(bool paused)
    {
        if (!paused) UpdateTimerButton(GameResources.Instance.GetUserData().FortunaTryCount, GetTimerCount());
    }

    /// <summary>Every second of the refill countdown; at 0 the tries are back.</summary>
    public void OnTimerFortuna(int timerCount) =>
        UpdateTimerButton(timerCount == 0 ? GameResources.Instance.GetUserData().FortunaTryCount : 0, timerCount);

    /// <summary>The start button: an advert first; a spin only when it was watched to the end.</summary>
    public void OnStartClick()
    {
        if (adPlaying || !Wheel.CanSpin(GameResources.Instance.GetUserData())) return;
        var ads = AdsController.Instance;
        adPlaying = true;
        SetStartEnabled(false);
        // Taken before the show: a network may report the result from within it.
        currentTimestamp = DateTimeUtill.ConvertToUnixTimestamp(World.Current.WallClock.Now);
        if (ads == null || !ads.Show(new AdsShowOptions(AdsCallback)))
        {
            adPlaying = false;
            SetStartEnabled(true);
            ModalPanels.Show(ModalPanelName.ErrorPanel, ads?.GetError() ?? App.GetMessageText("ads_error"));
        }
    }

    public void AdsCallback(AdsShowResultType result)
    {
        if (!this.IsAlive()) return;
        adPlaying = false;
        if (result != AdsShowResultType.Finished)
        {
            // The button as the record has it: a rewarded video watched to its end reports Skipped at its close
            // after the Finished that started the spin, and must not wake the button under a turning wheel, nor
            // after the spin used the last try.
            UpdateTimerButton(GameResources.Instance.GetUserData().FortunaTryCount, GetTimerCount());
            return;
        }
        GameTimers.Instance.IncreaseEnergyTimerByTime(currentTimestamp);
        OnRuletkaStart();
    }

    /// <summary>Turns the wheel; the prize is credited when it stops.</summary>
    public void OnRuletkaStart(Func<int, int, int>? pick = null)
    {
        if (Ruletka == null) return;
        var spin = Wheel.BeginSpin(GameResources.Instance.GetUserData(), pick);
        if (spin == null) return;
        ticks.Start(Ruletka.eulerAngles.Z);
        spinEnd = Ruletka.eulerAngles.Z + spin.Value;
        var ao = Ruletka.GetComponent<AnimatedObject>() ?? Ruletka.gameObject.AddComponent<AnimatedObject>();
        ao.ClearAnimations();
        ao.AddRotate(null, new Vector3(0, 0, spin.Value), FortunaWheel.SpinTime,
                new ABase.BezierPoints(0.8f, 0.9f, 0.9f, 0.999f))
          .Build().OnStep((_, go, _) => OnTick(go)).OnStop(OnRuletkaStop);
        ao.Run();
        SetStartEnabled(false);
    }

    private void OnTick(GameObject go)
    {
        if (ticks.Step(go.transform.eulerAngles.Z)) SoundController.Play(SoundController.Instance.FortunaRotate, 1f, 0f);
    }

    public void OnRuletkaStop()
    {
        if (Ruletka == null) return;
        var prize = AssetBarFlight.Paused(AssetsPanel, () => Wheel.Finish(Ruletka.eulerAngles.Z));
        if (prize == null) return;
        LastPrize = prize;
        if (prize.IsAsset)
        {
            if (prize.Jackpot) SoundController.Play(SoundController.Instance.FortunaJackpot, 1f, 0f);
            SoundController.Play(SoundController.Instance.Coins, SoundController.COINS_VOLUME, 0f);
            var from = pointer?.position ?? Ruletka.position;
            AssetBarFlight.Fly(transform, AssetsPanel, prize.Row!.UserAssetType, from, prize.Amount);
        }
        UpdateTimerButton(prize.TriesLeft, GetTimerCount());
    }

    private void SetStartEnabled(bool on)
    {
        if (TimerButton == null) return;
        TimerButton.interactable = on;
        if (on) startButtonAnimation?.RunAnimation();
        else startButtonAnimation?.StopAnimation();
    }

    // ----- building -----

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, _ => Build());

    internal static FortunaScene Build()
    {
        var (root, box) = SceneKit.Window(SceneName, TitleText, new Vector2(500, 740));
        box.anchoredPosition = new Vector2(0, -52);
        var window = root.AddComponent<FortunaScene>();
        window.AssetsPanel = UserAssetsPanel.Build(root.transform);
        window.AssetsPanel.DisableBuyButtons = true;
        SceneKit.BindClose(box, window.Close);
        SceneKit.Label(box, "Hint", HintText, new Vector2(0, 272), 24, SceneKit.FrameText, 440);

        window.Ruletka = BuildWheel(box, new Vector2(0, -6), 400);
        // Far enough out that the amounts under the icons stay clear of the hub.
        window.SectorRadius = 400 * 0.36f;
        window.SectorIcons = BuildSectorIcons(box, window.Wheel);
        window.LayoutSectors();
        var pointerSprite = UiSkin.Get("UI/FortunaPointer");
        var p = Ui.CreateImage(box, "Pointer", pointerSprite, new Vector2(56, 70), new Vector2(0, 206), pointerSprite != null ? Color.white : SceneKit.Primary);
        p.raycastTarget = false;
        window.pointer = (RectTransform)p.transform;

        var start = SceneKit.Button(box, "TimerButton", StartText, window.OnStartClick, new Vector2(0, -292), new Vector2(280, 84), SceneKit.Good);
        start.transform.Find("Text")!.gameObject.tag = I18n.NotTranslateTag;
        var puls = start.gameObject.AddComponent<Puls>();
        puls.MaxScale = 1.08f;
        window.TimerButton = start;
        return window;
    }

    /// <summary>The wheel's disc, the object that turns.</summary>
    private static RectTransform BuildWheel(RectTransform box, Vector2 position, float size)
    {
        var disc = UiSkin.Get("UI/FortunaWheel");
        var w = Ui.CreateImage(box, "Ruletka", disc, new Vector2(size, size), position, disc != null ? Color.white : SceneKit.Secondary);
        w.raycastTarget = false;
        w.gameObject.AddComponent<AnimatedObject>();
        return w.rectTransform;
    }

    public static readonly Vector2 IconSize = new(64, 64), AmountSize = new(62, 24);
    private const float AmountGap = 2f;

    /// <summary>Each sector's prize icon with its amounts; the jackpot sector shows the jackpot mark.</summary>
    private static RectTransform[] BuildSectorIcons(RectTransform box, FortunaWheel wheel)
    {
        var icons = new RectTransform[FortunaWheel.SectorCount];
        for (var i = 0; i < FortunaWheel.SectorCount; i++)
        {
            var asset = FortunaWheel.SectorAssets[i];
            var icon = Ui.CreateImage(box, "Sector" + i, asset is { } a ? AssetBarFlight.Icon(a) : UiSkin.Get("UI/FortunaJackpot"), IconSize);
            icon.raycastTarget = false;
            var row = wheel.PrizeOf(i);
            var label = Ui.CreateText(icon.transform, "Amount", asset == null ? "" : row != null ? row.min + "-" + (row.max - 1) : "",
                20, Color.white, AmountSize, AmountOffset(0f));
            label.gameObject.tag = I18n.NotTranslateTag;
            label.fontStyle = FontStyle.Bold;
            SceneKit.Outline(label);
            icons[i] = icon.rectTransform;
        }
        return icons;
    }
}
