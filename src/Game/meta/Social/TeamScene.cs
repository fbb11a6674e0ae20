using System.Globalization;
using System.Numerics;
using Common.Net.Http;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// "Team": the gang window. The join panel takes another player's gang code (a join award once); the members
/// panel shows the player's own code and the members who joined with it, each ready member's invite award to
/// take once. What is credited is decided by <see cref="TeamCredits"/>.
/// </summary>
public sealed class TeamScene : WindowScene
{
    public const string SceneName = SceneNames.Team;
    public const string TitleText = "Банда";
    public const string JoinTabText = "Вступить";
    public const string MembersTabText = "Моя банда";
    public const string JoinText = "Вступить";
    public const string CodePlaceholder = "Код банды";
    public const string TooLaterText = "Вступить в банду можно только до 10 уровня";
    public const string AlredyInText = "Ты уже в банде";
    public const string OwnCodeText = "Код банды: {0}";
    public const string MemberText = "{0}й корешь";
    public const string TakeText = "Забрать";
    public const string NotReadyText = "Ещё не готов";
    public const string NoMembersText = "В банде пока никого. Дай друзьям свой код банды";

    public InputField? codeField;
    public GameObject? JoinPanel, MembersPanel, JoinControls, TooLater, AlredyIn;
    /// <summary>The two tab buttons; the one of the panel shown is drawn in the accent colour.</summary>
    private Button? joinTab, membersTab;
    /// <summary>The join award: its asset's icon ("PriceType") beside its amount ("PriceAmount").</summary>
    public GameObject? PriceItem;
    public Text? PromoCodeText;
    public RectTransform? membersList;
    public bool isMembersUpdated;
    public int currentPromoPayedIndex = -1;
    /// <summary>Where the award of the member being paid stands: its flight starts there.</summary>
    public Vector3 currentPromoPayedPosition;
    /// <summary>The window's own asset bar, where the join and invite awards fly to.</summary>
    public UserAssetsPanel? AssetPanel;
    private bool joining;
    // What the credits made of the last answers, for the listeners that show them.
    private (string? refusal, AwardItem? award) joinOutcome, payOutcome;
    private readonly TeamCredits credits = new();

    protected override void OnEnable()
    {
        var r = HttpRequester.Instance;
        r?.AddEventListener(HttpRequester.URL_ENTER_PROMO_CODE, OnJoinReply, OnRequestError);
        r?.AddEventListener(HttpRequester.URL_PROMO_LIST_GET, OnMembersReply, OnMembersError);
        r?.AddEventListener(HttpRequester.URL_SET_PROMO_PAYED, OnPayedReply, OnRequestError);
    }

    protected override void OnDisable()
    {
        var r = HttpRequester.Instance;
        r?.RemoveEventListener(HttpRequester.URL_ENTER_PROMO_CODE, OnJoinReply, OnRequestError);
        r?.RemoveEventListener(HttpRequester.URL_PROMO_LIST_GET, OnMembersReply, OnMembersError);
        r?.RemoveEventListener(HttpRequester.URL_SET_PROMO_PAYED, OnPayedReply, OnRequestError);
    }

    protected override void Start()
    {
        base.Start();
        // The awards are credited with the bar's updates paused, so the bar moves when the icon lands.
        credits.Bar = AssetPanel;
        I18n.TranslateSceneItems(gameObject);
        SwitchLayoutByState();
        // Opened with true: straight to the members (the stored list).
        if (SceneController.Instance != null && GetParameter<bool>(SceneName)) UpdateMembersPanel();
        SceneKit.Focus(codeField);
    }

    public void SwitchLayoutByState()
    {
        JoinPanel?.SetActive(true);
        MembersPanel?.SetActive(false);
        MarkTab(members: false);
        var status = GameResources.Instance.GetUserData().GetPromoStatus();
        JoinControls?.SetActive(status == PromoStatus.CanJoin);
        TooLater?.SetActive(status == PromoStatus.CanNotJoin);
        AlredyIn?.SetActive(status == PromoStatus.Joined);
        var award = GameResources.Instance.GetGameData().PromoData.JoinAward;
        if (PriceItem != null) UnityUtill.InitPriceItem(PriceItem, AwardIcon(award), "+" + award.Value.ToString(CultureInfo.InvariantCulture), false);
    }

    private static Sprite? AwardIcon(AwardItem award) => BarPlace(award, out var type) ? AssetBarFlight.Icon(type) : null;

    /// <summary>The asset bar's place of an award: its asset, or null for experience; false when the bar has none.</summary>
    private static bool BarPlace(AwardItem award, out UserAssetType? type)
    {
        type = award.Type.IsUserAsset() ? award.Type.ToUserAsset() : null;
        return type != null || award.Type == AwardType.Experience;
    }

    public void OnJoin()
    {
        var code = (codeField?.text ?? "").Trim();
        if (code.Length == 0 || joining) return;
        if (string.Equals(code, GameResources.Instance.GetLocalData().PromoCode, StringComparison.OrdinalIgnoreCase))
        {
            DisplayMessageController.DisplayMessage(App.GetMessageText("promo_join_myself"), DisplayMessageController.Refusal, false);
            return;
        }
        joining = true;
        joinOutcome = default;
        credits.SendJoin(code, outcome => joinOutcome = outcome, () => joining = false);
    }

    private void OnJoinReply(HttpResponse response)
    {
        joining = false;
        var (refusal, award) = joinOutcome;
        joinOutcome = default;
        if (refusal != null)
        {
            DisplayMessageController.DisplayMessage(App.GetMessageText(refusal), DisplayMessageController.Refusal, false);
            return;
        }
        SwitchLayoutByState();
        if (award == null) return;
        SoundController.Play(SoundController.Instance.Coins, 3f, 0f);
        // The join is reported once its award has landed on the bar.
        if (!FlyAward(award, PriceItem?.transform.position ?? transform.position, AnalyticEvents.sendEnterPromoCode)) AnalyticEvents.sendEnterPromoCode();
    }

    /// <summary>Flies a copy of the award's icon from where it was shown to its place in the window's asset bar;
    /// false for an award the bar has no place for (nothing flies).</summary>
    private bool FlyAward(AwardItem award, Vector3 from, Action? landed = null)
    {
        if (!BarPlace(award, out var type)) return false;
        AssetBarFlight.Fly(transform, AssetPanel, type, from, award.Value, landed, Vector3.One);
        return true;
    }

    private void OnRequestError(HttpResponse response)
    {
        joining = false;
        currentPromoPayedIndex = -1;
    }

    public void OnSwitchPanel()
    {
        if (isMembersUpdated || GameResources.Instance.GetLocalData().IsPromoComplete()) { UpdateMembersPanel(); return; }
        isMembersUpdated = true;
        GameServerApi.SendAwaited(GameServerApi.PromoListGet(), UpdateMembersPanel);
    }

    // The list could not be had: the tab shows the members kept from before. It stayed on the join panel, so the
    // first press of the tab did nothing.
    private void OnMembersError(HttpResponse response) => UpdateMembersPanel();

    public void OnJoinTab() => SwitchLayoutByState();

    private void OnMembersReply(HttpResponse response)
    {
        if (response.TryGetData<PromoMembersData>(out var members) && members != null) credits.StoreMembers(members);
        UpdateMembersPanel();
    }

    public void UpdateMembersPanel()
    {
        JoinPanel?.SetActive(false);
        MembersPanel?.SetActive(true);
        MarkTab(members: true);
        if (PromoCodeText != null)
            PromoCodeText.text = string.Format(CultureInfo.InvariantCulture, I18n.Text(OwnCodeText), GameResources.Instance.GetLocalData().PromoCode ?? "—");
        UpdateMembersList();
    }

    public void UpdateMembersList()
    {
        if (membersList == null) return;
        UnityUtill.DestroyAllChildren(membersList);
        var items = GameResources.Instance.GetLocalData().members?.items ?? new List<PromoMemberValuesData>();
        var awards = GameResources.Instance.GetGameData().PromoData.InviteAward;
        // An empty list said nothing at all: a short line tells what fills it.
        if (!items.Any(i => i.values != null))
        {
            var hint = SceneKit.Label(membersList, "NoMembers", I18n.Text(NoMembersText), new Vector2(0, 60), 24, SceneKit.FrameText, 420, 90);
            hint.gameObject.tag = I18n.NotTranslateTag;
        }
        for (var k = 0; k < items.Count; k++)
        {
            var m = items[k].values;
            if (m == null) continue;
            var row = Ui.CreatePanel(membersList, "Member" + k, new Color(0, 0, 0, 0.1f), new Vector2(460, 70), new Vector2(0, 120 - k * 80));
            var day = Ui.CreateText(row.transform, "DailyText", string.Format(CultureInfo.InvariantCulture, I18n.Text(MemberText), k + 1), 26, SceneKit.FrameText, new Vector2(180, 60));
            day.gameObject.tag = I18n.NotTranslateTag;
            Ui.Anchor(day, new Vector2(0.5f, 0.5f), new Vector2(-130, 0));
            var amount = k < awards.Length ? ResultScreen.AwardCaption(awards[k], plus: true) : "";
            // The award keeps clear of the take button beside it on one line: a longer word is drawn smaller
            // rather than wrapped under the number.
            var award = SceneKit.ShrinkToFit(Ui.CreateText(row.transform, "AwardAmount", amount, 24, SceneKit.FrameAccent, new Vector2(128, 60)), 16);
            award.horizontalOverflow = HorizontalWrapMode.Overflow;
            award.gameObject.tag = I18n.NotTranslateTag;
            Ui.Anchor(award, new Vector2(0.5f, 0.5f), new Vector2(18, 0));
            if (m.Payed) continue;
            if (m.Ready)
            {
                // The button carries its member's place and id, so a press always pays the member it shows.
                var place = k;
                var id = m.SupportId ?? "";
                SceneKit.Button(row.transform, "Allow", I18n.Text(TakeText), () => OnClickSetPromoPayed(place, id, award.transform.position), new Vector2(160, 0), new Vector2(130, 56), SceneKit.Good);
            }
            else
            {
                // In the take button's place and no wider, so a longer translation wraps inside the row; a faded
                // frame text, as the light muted colour of the dark boxes hardly shows on the light frame.
                var faded = SceneKit.FrameText;
                faded.a = 0.7f;
                var wait = Ui.CreateText(row.transform, "NotAllow", I18n.Text(NotReadyText), 20, faded, new Vector2(130, 60));
                Ui.Anchor(wait, new Vector2(0.5f, 0.5f), new Vector2(160, 0));
            }
        }
    }

    public void OnClickSetPromoPayed(int place, string supportId, Vector3 position = default)
    {
        if (currentPromoPayedIndex >= 0) return; // one award request at a time
        currentPromoPayedIndex = place;
        currentPromoPayedPosition = position;
        payOutcome = default;
        credits.SendPay(place, supportId, outcome => payOutcome = outcome, () => currentPromoPayedIndex = -1);
    }

    private void OnPayedReply(HttpResponse response)
    {
        var place = currentPromoPayedIndex;
        currentPromoPayedIndex = -1;
        if (place < 0) return;
        var (refusal, award) = payOutcome;
        payOutcome = default;
        if (refusal != null)
        {
            DisplayMessageController.DisplayMessage(App.GetMessageText(refusal), DisplayMessageController.Refusal, false);
            return;
        }
        if (award != null)
        {
            SoundController.Play(SoundController.Instance.Coins, 3f, 0f);
            FlyAward(award, currentPromoPayedPosition);
        }
        UpdateMembersList();
    }

    /// <summary>Shows which panel is open: its tab in the accent colour, the other grey (both looked alike).</summary>
    private void MarkTab(bool members)
    {
        if (joinTab.IsAlive()) SceneKit.Recolour(joinTab!, members ? SceneKit.Secondary : SceneKit.Accent);
        if (membersTab.IsAlive()) SceneKit.Recolour(membersTab!, members ? SceneKit.Accent : SceneKit.Secondary);
    }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, Build);

    // The icon stands left of the middle and the amount starts at it, so "+200" and its icon sit centred together.
    private static GameObject JoinAwardItem(Transform parent)
    {
        var item = Ui.CreateRect(parent, "PriceItem", new Vector2(300, 56), new Vector2(0, 90));
        Ui.CreateImage(item, "PriceType", null, new Vector2(48, 48), new Vector2(-30, 0)).raycastTarget = false;
        var amount = Ui.CreateText(item, "PriceAmount", "", 30, SceneKit.FrameAccent, new Vector2(150, 56), new Vector2(75, 0), TextAnchor.MiddleLeft);
        amount.fontStyle = FontStyle.Bold;
        amount.gameObject.tag = I18n.NotTranslateTag;
        return item.gameObject;
    }

    private static void Build(Scene scene)
    {
        var (root, box) = SceneKit.Window(SceneName, TitleText, new Vector2(520, 720));
        var w = root.AddComponent<TeamScene>();
        w.AssetPanel = UserAssetsPanel.Build(root.transform);
        w.AssetPanel.DisableBuyButtons = true;
        SceneKit.BindClose(box, w.Close);
        w.joinTab = SceneKit.Button(box, "JoinTab", JoinTabText, w.OnJoinTab, new Vector2(-115, 250), new Vector2(215, 60), SceneKit.Secondary);
        w.membersTab = SceneKit.Button(box, "MembersTab", MembersTabText, w.OnSwitchPanel, new Vector2(115, 250), new Vector2(215, 60), SceneKit.Secondary);

        var join = Ui.CreatePanel(box, "JoinPanel", new Color(0, 0, 0, 0), new Vector2(480, 460), new Vector2(0, -60));
        w.JoinPanel = join.gameObject;
        var controls = Ui.CreatePanel(join.transform, "JoinControls", new Color(0, 0, 0, 0), new Vector2(480, 460), Vector2.Zero);
        w.JoinControls = controls.gameObject;
        SceneKit.Label(controls.transform, "Prompt", "Введи код банды друга и получи награду:", new Vector2(0, 150), 24, SceneKit.FrameText, 440, 70);
        w.PriceItem = JoinAwardItem(controls.transform);
        w.codeField = Ui.CreateInputField(controls.transform, "codeField", CodePlaceholder, new Vector2(360, 64), new Vector2(0, 10), 28, 16);
        w.codeField.placeholder!.gameObject.tag = "Untagged";
        w.codeField.characterValidation = InputField.CharacterValidation.Alphanumeric;
        var joinButton = SceneKit.Button(controls.transform, "JoinButton", JoinText, w.OnJoin, new Vector2(0, -90), new Vector2(260, 76), SceneKit.Good);
        SceneKit.SubmitWith(w.codeField, joinButton);
        SceneKit.UsableWithText(w.codeField, joinButton);
        w.TooLater = SceneKit.Label(join.transform, "TooLater", TooLaterText, Vector2.Zero, 28, SceneKit.FrameText, 440, 120).gameObject;
        w.AlredyIn = SceneKit.Label(join.transform, "AlredyIn", AlredyInText, Vector2.Zero, 28, SceneKit.FrameText, 440, 120).gameObject;

        var members = Ui.CreatePanel(box, "MembersPanel", new Color(0, 0, 0, 0), new Vector2(480, 460), new Vector2(0, -60));
        w.MembersPanel = members.gameObject;
        w.PromoCodeText = SceneKit.Value(members.transform, "PromoCodeText", new Vector2(0, 190), 30, SceneKit.FrameAccent, 440);
        w.PromoCodeText.gameObject.tag = I18n.NotTranslateTag;
        var list = Ui.CreatePanel(members.transform, "membersList", new Color(0, 0, 0, 0), new Vector2(470, 360), new Vector2(0, -30));
        w.membersList = (RectTransform)list.transform;
        members.gameObject.SetActive(false);
    }
}
