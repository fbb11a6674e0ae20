using System.Globalization;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The daily bonus window ("DailyBonus"): the ladder of days with today's award to take once; the award flies to
/// the map's asset bar (the window's parameter) and the window closes 1 s after it lands. Closing without taking
/// it stops the map offering the window until the next day. The ladder's rules are <see cref="DailyBonusLadder"/>.
/// </summary>
public class DailyBonusScene : WindowScene
{
    public const string SceneName = SceneNames.DailyBonus;
    public const string TitleText = "Ежедневный бонус";
    public const string TakeText = "Забрать";
    public const string HintText = "Заходи каждый день — награда растёт!";
    public const float CloseDelay = 1f;

    public RectTransform? BonusesPanel;
    public UserAssetsPanel? AssetsPanel;
    public bool isGetBonus;

    /// <summary>The day buttons, in ladder order.</summary>
    public List<GameObject> Buttons { get; } = new();

    protected override void Start()
    {
        base.Start();
        I18n.TranslateSceneItems(gameObject);
        AssetsPanel = GetParameter<UserAssetsPanel>(SceneName) ?? AssetsPanel ?? FindObjectOfType<UserAssetsPanel>();
        var user = GameResources.Instance.GetUserData();
        if (user.DailyBonusTaken)
        {
            // Opened on a day whose bonus is taken: there is nothing to take, the window goes again.
            Debug.LogError("Daily bonus alredy taken");
            Close(null, false);
            return;
        }
        BuildLadder(user.DailyBonus);
    }

    // The day number the ladder on show was built for.
    private int ladderDay;
    private float nextDayCheck;

    private void BuildLadder(int dailyBonus)
    {
        if (BonusesPanel != null) ShopKit.Clear(BonusesPanel);
        Buttons.Clear();
        ladderDay = dailyBonus;
        var rungs = DailyBonusLadder.Build(GameResources.Instance.GetGameData().DailyBonusData, dailyBonus);
        for (var i = 0; i < rungs.Count; i++) Buttons.Add(InitDailyBonusButton(rungs[i], i, rungs.Count));
    }

    /// <summary>
    /// A window left open while the run of days broke (the clock moved on two days or more, with the game open or
    /// in the background) shows the ladder of the day number it has now, so today's button gives today's award;
    /// one whose bonus was taken meanwhile (a server copy from another device) goes, as it would at its start.
    /// True when the ladder was built again or the window closes.
    /// </summary>
    public bool FollowDayChange()
    {
        if (isGetBonus || IsClosing) return false;
        var user = GameResources.Instance.GetUserData();
        if (user.DailyBonusTaken)
        {
            Close(null, false);
            return true;
        }
        if (user.DailyBonus == ladderDay) return false;
        BuildLadder(user.DailyBonus);
        return true;
    }

    // The calendar day is looked at once a second, as the day change itself is.
    protected override void Update()
    {
        if (Time.realtimeSinceStartup < nextDayCheck) return;
        nextDayCheck = Time.realtimeSinceStartup + 1f;
        FollowDayChange();
    }

    protected override void OnDisable() => GameResources.Instance.SaveUserData(null, false);

    private const int Columns = 4;
    private static readonly Vector2 Cell = new(108, 150);

    /// <summary>The tints that mark today's cell and its icon background.</summary>
    public static readonly Color CurrentBonusBg = new(1f, 0.93f, 0.6f), CurrentBonusIconBg = new(1f, 0.78f, 0.2f);

    public GameObject InitDailyBonusButton(DailyBonusLadder.Rung rung, int slot, int total)
    {
        var row = slot / Columns;
        var inRow = Math.Min(Columns, total - row * Columns);
        var x = (slot % Columns - (inRow - 1) / 2f) * (Cell.X + 6);
        var today = rung.State == DailyBonusLadder.RungState.Today;
        var bg = SceneKit.Panel(BonusesPanel!, "DailyButton" + slot, Cell, new Vector2(x, 80 - row * (Cell.Y + 14)), "UI/PanelLight");
        bg.raycastTarget = false;
        if (today) bg.color = CurrentBonusBg;
        var type = rung.Award.Type.ToUserAsset();
        // From the top: the day's caption, the icon in its slot, the amount on a dark pill under it, and today's
        // take button at the foot; none lies over another. The amount keeps its asset's colour, which is made for
        // the dark asset bar: on the light cell it needs the pill to be read.
        var slotSprite = UiSkin.Get("UI/Slot");
        var iconBg = Ui.CreatePanel(bg.transform, "IconBg", today ? CurrentBonusIconBg : slotSprite != null ? Color.white : new Color(0f, 0f, 0f, 0.25f),
            new Vector2(58, 54), new Vector2(0, 20), slotSprite);
        iconBg.raycastTarget = false;
        var icon = Ui.CreateImage(iconBg.transform, "AwardType", AssetBarFlight.Icon(type), new Vector2(46, 46));
        icon.raycastTarget = false;
        var amount = Ui.CreateText(iconBg.transform, "AwardAmount", rung.Award.Value.ToString(CultureInfo.InvariantCulture), 20, type.ToColor(),
            new Vector2(72, 26), new Vector2(0, -40));
        amount.fontStyle = FontStyle.Bold;
        amount.gameObject.tag = I18n.NotTranslateTag;
        SceneKit.Outline(amount, 1.5f);
        SceneKit.AmountBackdrop(amount, new Vector2(74, 28));
        var caption = SceneKit.Value(bg.transform, "DailyText", new Vector2(0, 60), 19, SceneKit.FrameText, 104, 24);
        caption.text = DailyBonusLadder.Caption(rung.Number);

        var notAllow = Ui.CreatePanel(bg.transform, "NotAllow", new Color(0f, 0f, 0f, 0.3f));
        notAllow.raycastTarget = false;
        notAllow.rectTransform.offsetMin = new Vector2(6, 6);
        notAllow.rectTransform.offsetMax = new Vector2(-6, -6);
        // The check mark of a taken day stamps the icon's upper right corner, between the day's caption and its
        // amount, so both stay readable.
        var taken = Ui.CreateRect(bg.transform, "Taken", new Vector2(36, 36), new Vector2(36, 24));
        var checkSprite = UiSkin.Get("Icons/Check");
        var check = Ui.CreateImage(taken, "Check", checkSprite, new Vector2(36, 36), null, checkSprite != null ? Color.white : SceneKit.Good);
        check.raycastTarget = false;
        // Today's take button fills the cell's foot, below the amount it gives.
        var allow = Ui.CreateRect(bg.transform, "Allow", new Vector2(104, 36), new Vector2(0, -55));
        SceneKit.Button(allow, "Text Button", TakeText, null, Vector2.Zero, new Vector2(100, 34), SceneKit.Good, 17);
        notAllow.gameObject.SetActive(rung.State == DailyBonusLadder.RungState.NotAllow);
        taken.gameObject.SetActive(rung.State == DailyBonusLadder.RungState.Taken);
        allow.gameObject.SetActive(today);
        var go = bg.gameObject;
        if (today) allow.Find("Text Button")!.GetComponent<Button>()!.onClick.AddListener(() => OnDailyBonus(go, rung.Award));
        I18n.TranslateSceneItems(go);
        return go;
    }

    /// <summary>Takes today's award once: it flies to the asset bar and the window closes 1 s after it lands.</summary>
    public void OnDailyBonus(GameObject button, AwardItem award)
    {
        if (isGetBonus || IsClosing || FollowDayChange()) return;
        if (!AssetBarFlight.Paused(AssetsPanel, () => DailyBonusLadder.Take(award))) return;
        isGetBonus = true;
        var icon = UnityUtill.FindByName(button.transform, "AwardType");
        AssetBarFlight.Fly(transform, AssetsPanel, award.Type.ToUserAsset(), icon?.position ?? button.transform.position, award.Value,
            () => CloseAfter(CloseDelay));
        button.transform.Find("Allow")?.gameObject.SetActive(false);
        button.transform.Find("Taken")?.gameObject.SetActive(true);
        SoundController.Play(SoundController.Instance.Coins, SoundController.COINS_VOLUME, 0f);
    }

    /// <summary>The close button: a bonus left untaken is not offered again today.</summary>
    public void OnClose()
    {
        if (!isGetBonus) ParametersController.Instance.SetParameter(ParametersController.CANSEL_DAILYBONUS, true);
        Close();
    }

    protected override void OnDelayedClose() => OnClose();

    // ----- building -----

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, _ => Build());

    internal static DailyBonusScene Build()
    {
        var (root, box) = SceneKit.Window(SceneName, TitleText, new Vector2(500, 480));
        var window = root.AddComponent<DailyBonusScene>();
        SceneKit.BindClose(box, window.OnClose);
        SceneKit.Label(box, "Hint", HintText, new Vector2(0, 148), 24, SceneKit.FrameText, 440, 56);
        window.BonusesPanel = Ui.CreateRect(box, "BonusesPanel", new Vector2(480, 330), new Vector2(0, -50));
        return window;
    }
}
