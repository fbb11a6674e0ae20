using System.Globalization;
using System.Numerics;
using Common.Net.Http;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// "Gift": in Send mode the friends not yet given a gift today, all marked, to whom the marked ones are sent;
/// in Receive mode one row per gift received, and taking a gift gives a random award. What is credited is
/// decided by <see cref="GiftCredits"/>; the window lists, sends and shows the awards rising from the rows.
/// </summary>
public sealed class GiftScene : WindowScene, IFBCallback
{
    public enum Type { Send = 0, Receive = 1 }

    public const string SceneName = SceneNames.Gift;
    public const string ReceiveTitle = "Получить подарок";
    public const string SendTitle = "Отправить подарок";
    public const string SendText = "Отправить";
    public const string TakeAllText = "Забрать все";
    public const string FilterText = "Поиск по имени";
    public const string EmptyText = "Пока никого нет";
    public const string friendItemTag = "FriendItem";

    public FBController? fbController;
    public InputField? Filter;
    /// <summary>The filter's clear button, usable while the filter holds anything.</summary>
    public Button? ClearFilterButton;
    public RectTransform? FriendsList;
    public ScrollRect? FriendsScrollRect;
    public GameObject? SendButton, ReceiveButton, SendToggle, ReceiveToggle, SelectAll;
    public Text? Title;
    public Text? Empty;
    public Type currentSceneType;
    public List<string> sendedIds = new();
    public bool hasMore;
    private bool save;
    private readonly GiftCredits credits = new();
    /// <summary>The friends' pictures of the rows, kept while the window is open.</summary>
    private FriendPictures? pictures;
    /// <summary>Rows already taken while they fade out: a second press of one gives nothing.</summary>
    private readonly HashSet<GameObject> taking = new();
    /// <summary>True while a friends list asked for is handed over from the cache, at once.</summary>
    private bool listFromCache;

    /// <summary>The rows shown, in order.</summary>
    public List<GameObject> Rows { get; } = new();

    /// <summary>The pictures of the rows (downloaded ones count once each).</summary>
    public FriendPictures? Pictures => pictures;

    protected override void OnEnable()
    {
        save = false;
        HttpRequester.Instance?.AddEventListener(HttpRequester.URL_SEND_GIFT, OnSuccessSendGift, OnErrorSendGift);
        HttpRequester.Instance?.AddEventListener(HttpRequester.URL_CHECK_GIFT, null, OnErrorCheckGift);
        GameResources.Instance.onCheckGift += OnCheckGift;
        GameTimers.Instance.onClearGiftCache += OnClearGiftCache;
    }

    protected override void OnDisable()
    {
        HttpRequester.Instance?.RemoveEventListener(HttpRequester.URL_SEND_GIFT, OnSuccessSendGift, OnErrorSendGift);
        HttpRequester.Instance?.RemoveEventListener(HttpRequester.URL_CHECK_GIFT, null, OnErrorCheckGift);
        GameResources.Instance.onCheckGift -= OnCheckGift;
        GameTimers.Instance.onClearGiftCache -= OnClearGiftCache;
        if (save) GameResources.Instance.SaveUserData(null, false);
    }

    protected override void Start()
    {
        base.Start();
        I18n.TranslateSceneItems(gameObject);
        if (SceneController.Instance != null) currentSceneType = (Type)GetParameter<int>(SceneName);
        UpdateSceneItems();
        RequestFriends();
    }

    public void UpdateSceneItems()
    {
        var send = currentSceneType == Type.Send;
        SelectAll?.SetActive(send);
        SendButton?.SetActive(send);
        ReceiveToggle?.SetActive(send);
        ReceiveButton?.SetActive(!send);
        SendToggle?.SetActive(!send);
        if (Title != null) Title.text = I18n.Text(send ? SendTitle : ReceiveTitle);
    }

    public void ToggleSceneType(bool isSend)
    {
        currentSceneType = isSend ? Type.Send : Type.Receive;
        UpdateSceneItems();
        RequestFriends();
        SoundController.Play(SoundController.Instance.Toggle, 1f, 0f);
    }

    /// <summary>Asks for the friends list; a cached one comes back at once, through <see cref="OnFriendsRequest"/>.</summary>
    private void RequestFriends()
    {
        listFromCache = true;
        try { fbController?.RequestFriendsList(); }
        finally { listFromCache = false; }
    }

    public void OnFriendsRequest(IList<FBUser> friends)
    {
        if (currentSceneType == Type.Receive && Account.Instance.IsLogged && GameResources.Instance.CheckGift())
        {
            ClearRows();
            return;
        }
        // A gift from someone missing in a cached list may come from a friend made since the list was fetched:
        // the list is fetched afresh before such gifts are dropped as not from a friend.
        if (currentSceneType == Type.Receive && listFromCache && HasUnknownSender(friends))
        {
            FBController.ClearFriendsCache();
            listFromCache = false;
            fbController?.RequestFriendsList();
            return;
        }
        ClearRows();
        var filter = Filter?.text;
        var (rows, more) = currentSceneType == Type.Send ? credits.SendRows(friends, filter) : credits.ReceiveRows(friends, filter);
        hasMore = more;
        foreach (var f in rows) AddUser(f);
        ShowAllChosen();
        if (Empty != null) Empty.gameObject.SetActive(Rows.Count == 0);
        ShowTakeAllUsable();
    }

    /// <summary>"Take all" is greyed out and takes no touch while no gift is left to take, like other unusable buttons.</summary>
    private void ShowTakeAllUsable()
    {
        if (ReceiveButton?.GetComponent<Button>() is { } b) b.interactable = Rows.Any(r => !taking.Contains(r));
    }

    private static bool HasUnknownSender(IList<FBUser> friends) =>
        GameResources.Instance.GetUserData().GetReceivedGiftUserIds().Any(id => !friends.Any(f => f.Id == id));

    private void ClearRows()
    {
        foreach (var row in Rows) Destroy(row);
        Rows.Clear();
        taking.Clear();
        ShowTakeAllUsable();
    }

    /// <summary>Adds the row of a friend the list takes (chosen by <see cref="GiftCredits"/>); whether a row was added.</summary>
    private bool AddUser(FBUser friend)
    {
        if (FriendsList == null) return false;
        var send = currentSceneType == Type.Send;
        GameObject? rowGo = null;
        var row = Ui.CreateButton(FriendsList, friend.Id!, "", () => OnRowClick(rowGo!), new Vector2(440, 64), null, new Color(1, 1, 1, 0.12f));
        rowGo = row.gameObject;
        rowGo.tag = friendItemTag;
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = 64;
        var icon = Ui.CreateImage(row.transform, "Icon", FriendPictures.Placeholder, new Vector2(52, 52), new Vector2(-186, 0));
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        pictures ??= new FriendPictures(this);
        pictures.Show(friend, icon);
        // A friend's name is as long as the social network has it: a long one is drawn smaller inside its row.
        var name = SceneKit.ShrinkToFit(Ui.CreateText(row.transform, "Name", friend.Name ?? "", 26, SceneKit.FrameText, new Vector2(280, 56)));
        name.alignment = TextAnchor.MiddleLeft;
        name.gameObject.tag = I18n.NotTranslateTag;
        Ui.Anchor(name, new Vector2(0.5f, 0.5f), new Vector2(-10, 0));
        // Send mode: an empty box, and the tick over it while the friend is chosen.
        var box = Ui.CreateImage(row.transform, "Box", UiSkin.Get("UI/CheckOff"), new Vector2(40, 40), new Vector2(180, 0));
        box.raycastTarget = false;
        box.gameObject.SetActive(send);
        var tick = UiSkin.Get("UI/CheckOn");
        var mark = Ui.CreateImage(row.transform, "Mark", tick, new Vector2(40, 40), new Vector2(180, 0), tick == null ? SceneKit.Good : null);
        mark.raycastTarget = false;
        mark.gameObject.SetActive(send);
        var gift = Ui.CreateImage(row.transform, "Gift", UiSkin.Get("Icons/Gift"), new Vector2(48, 48), new Vector2(180, 0), UiSkin.Get("Icons/Gift") == null ? SceneKit.Accent : null);
        gift.raycastTarget = false;
        gift.gameObject.SetActive(!send);
        Rows.Add(rowGo);
        return true;
    }

    // A fresh list starts with every friend chosen, so "All" shows on again (without its sound).
    private void ShowAllChosen()
    {
        if (SelectAll?.GetComponent<Toggle>() is not { } all) return;
        all.SetIsOnWithoutNotify(true);
        all.GetComponent<ToggleButtonAdditionGO>()?.OnToggle(true);
    }

    private void OnRowClick(GameObject row)
    {
        if (currentSceneType == Type.Send)
        {
            var mark = row.transform.Find("Mark")!.gameObject;
            mark.SetActive(!mark.activeSelf);
        }
        else OnTakeGift(row);
    }

    public void OnCheckGift(List<string> ids) => RequestFriends();

    /// <summary>The gift check the receive list waited for failed: the list shows the gifts kept on the device.</summary>
    private void OnErrorCheckGift(HttpResponse response) => RequestFriends();

    private void OnClearGiftCache()
    {
        if (currentSceneType == Type.Receive && Account.Instance.IsLogged) GameResources.Instance.CheckGift();
    }

    public void OnFilterChanged() => RequestFriends();

    /// <summary>The filter's clear button: the filter empties and the whole list shows again.</summary>
    public void ClearFilter()
    {
        Filter?.SetTextWithoutNotify("");
        SceneKit.UpdateUsable(Filter, ClearFilterButton, blanksCount: true);
        RequestFriends();
    }

    public void OnSelectAll(bool state)
    {
        foreach (var row in Rows) row.transform.Find("Mark")!.gameObject.SetActive(state);
        SoundController.Play(SoundController.Instance.Toggle, 1f, 0f);
    }

    public void OnSend()
    {
        if (sendedIds.Count > 0) return; // a request is already on its way
        var ids = Rows.Where(r => r.transform.Find("Mark")!.gameObject.activeSelf).Select(r => r.name).ToList();
        if (ids.Count == 0) return;
        sendedIds = ids;
        GameServerApi.SendAwaited(GameServerApi.SendGift(ids), () => sendedIds = new List<string>());
        AnalyticEvents.sendSocialSendGift(Account.Instance.SocialType, ids.Count);
    }

    public void OnSuccessSendGift(HttpResponse response)
    {
        if (sendedIds.Count == 0) return;
        // Only the server's own answer, which it always signs, says the gifts went out. An empty reply (a proxy's,
        // a connection cut before the answer) had marked the friends as given today, so they could not be sent
        // a gift again until tomorrow although nobody had received one.
        if (!response.IsSigned)
        {
            Debug.LogWarning("The gift reply was not the game server's answer: nothing is recorded as sent");
            DisplayMessageController.DisplayMessage(HttpRequester.ErrorForPlayer(HttpRequester.ServerTroubleText), DisplayMessageController.Refusal, false);
            OnErrorSendGift(response);
            return;
        }
        credits.RecordSent(sendedIds);
        save = true;
        sendedIds = new List<string>();
        if (FriendsScrollRect != null) FriendsScrollRect.verticalNormalizedPosition = 1f;
        RequestFriends();
    }

    /// <summary>A send that failed (the error panel has told the player) sent nothing: the marked friends stay
    /// marked and the button sends again.</summary>
    private void OnErrorSendGift(HttpResponse response) => sendedIds = new List<string>();

    public void OnTakeGift(GameObject row)
    {
        if (!taking.Add(row)) return;
        var award = credits.TakeOne(row.name);
        if (award == null) return;
        AnimateAward(award, row);
        ShowTakeAllUsable();
        if (!hasMore) Invoke(() => RemoveRow(row));
        else RequestFriends();
        save = true;
        SoundController.Play(SoundController.Instance.Coins, 3f, 0f);
    }

    public void OnTakeAll()
    {
        var rows = Rows.Where(r => !taking.Contains(r)).ToList();
        var awards = credits.TakeAll();
        if (awards.Count == 0) return;
        var delay = 0f;
        for (var i = 0; i < awards.Count; i++)
        {
            if (i < rows.Count)
            {
                taking.Add(rows[i]);
                if (ShownInList(rows[i])) AnimateAward(awards[i], rows[i]);
            }
            if (delay < 1f)
            {
                SoundController.Play(SoundController.Instance.Coins, 3f, delay);
                delay += 0.2f;
            }
        }
        save = true;
        ShowTakeAllUsable();
        Invoke(InvpkeRequestFriendsList);
    }

    /// <summary>Whether the row's gift picture lies inside the list's port: a row scrolled out of it gets no rising
    /// caption, which would start outside the list and cross the screen beneath the window.</summary>
    private bool ShownInList(GameObject row)
    {
        if (FriendsScrollRect == null || row.transform.Find("Gift") is not { } gift) return true;
        var port = FriendsScrollRect.viewRect.GetWorldRect();
        var p = gift.position;
        return p.Y >= port.yMin && p.Y <= port.yMax;
    }

    /// <summary>Draws the list again half a second after all gifts were taken, once their awards have set off.</summary>
    public void InvpkeRequestFriendsList() => RequestFriends();

    private void RemoveRow(GameObject row)
    {
        Rows.Remove(row);
        taking.Remove(row);
        if (row.IsAlive()) Destroy(row);
        ShowTakeAllUsable();
    }

    /// <summary>
    /// The award's amount rises from the row's gift picture by an eighth of the screen height, then on to a
    /// quarter above its start while it fades out, each part in the award move time; gone 2 s after it was made.
    /// </summary>
    private void AnimateAward(AwardItem award, GameObject row)
    {
        var start = row.transform.Find("Gift")!.position;
        var text = Ui.CreateText(transform, "AwardItem", ResultScreen.AwardCaption(award, plus: true), 30, SceneKit.Accent, new Vector2(260, 50));
        text.gameObject.tag = I18n.NotTranslateTag;
        text.raycastTarget = false;
        text.transform.position = start;
        KeepInsideWindow(text);
        float h = Screen.height;
        Animations.RiseAndFadeText(text.gameObject.AddComponent<Common.Animation.AnimatedObject>(), text.transform.position, h / 8f, h / 4f);
        Destroy(text.gameObject, 2f);
    }

    /// <summary>The window's framed box, which rising award captions keep inside.</summary>
    private RectTransform? windowBox;

    /// <summary>Moves a caption sideways so that its drawn line stays inside the window's box: it rises from the
    /// gift picture near the row's right end, and a long caption ("+17 Phones") used to reach past the frame.</summary>
    private void KeepInsideWindow(Text text)
    {
        if (windowBox is not { } box) return;
        var frame = box.GetWorldRect();
        var half = text.preferredWidth / 2f * text.transform.lossyScale.X;
        const float margin = 24f;
        var inset = margin * box.lossyScale.X;
        var p = text.transform.position;
        var x = Math.Clamp(p.X, frame.xMin + inset + half, Math.Max(frame.xMin + inset + half, frame.xMax - inset - half));
        text.transform.position = new Vector3(x, p.Y, p.Z);
    }

    // Runs the action half a second later, once the taken award has set off (a row leaves, the list is asked for again).
    private void Invoke(Action action) => StartCoroutine(After(action));

    private static System.Collections.IEnumerator After(Action action)
    {
        yield return new WaitForSeconds(0.5f);
        action();
    }

    public void OnFBInit() { }
    public void OnFBLoginSuccess() { }
    public void OnFBLogout() { }
    public void OnFBLoginFail(string? error) { }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, Build);

    /// <summary>
    /// "All": a button that is a toggle, on while every friend listed starts chosen; a tap chooses or clears them
    /// all. Its box shows the tick while it is on, as the rows do.
    /// </summary>
    private static Toggle SelectAllToggle(Transform box, GiftScene w)
    {
        var all = SceneKit.Button(box, "SelectAll", "Все", null, new Vector2(157, 232), new Vector2(144, 56), SceneKit.Secondary);
        var label = (RectTransform)all.transform.Find("Text")!;
        label.offsetMin = new Vector2(38, label.offsetMin.Y);
        var checkBox = Ui.CreateImage(all.transform, "Box", UiSkin.Get("UI/CheckOff"), new Vector2(30, 30), new Vector2(-46, 0));
        checkBox.raycastTarget = false;
        var tick = UiSkin.Get("UI/CheckOn");
        var mark = Ui.CreateImage(all.transform, "Mark", tick, new Vector2(30, 30), new Vector2(-46, 0), tick == null ? SceneKit.Good : null);
        mark.raycastTarget = false;
        // The button keeps its look and press feedback; the toggle holds the state.
        var toggle = all.gameObject.AddComponent<Toggle>();
        toggle.transition = Selectable.Transition.None;
        toggle.SetIsOnWithoutNotify(true);
        toggle.onValueChanged.AddListener(w.OnSelectAll);
        all.gameObject.AddComponent<ToggleButtonAdditionGO>().OnGO = mark.gameObject;
        return toggle;
    }

    private static void Build(Scene scene)
    {
        var (root, box) = SceneKit.Window(SceneName, SendTitle, new Vector2(520, 820));
        var w = root.AddComponent<GiftScene>();
        w.windowBox = (RectTransform)box;
        w.fbController = root.AddComponent<FBController>();
        w.fbController.SetCallback(w);
        w.Title = box.Find("Title")!.GetComponent<Text>();
        w.Title!.gameObject.tag = I18n.NotTranslateTag;
        SceneKit.BindClose(box, w.Close);
        w.ReceiveToggle = SceneKit.Button(box, "ReceiveToggle", ReceiveTitle, () => w.ToggleSceneType(false), new Vector2(0, 300), new Vector2(340, 56), SceneKit.Secondary).gameObject;
        w.SendToggle = SceneKit.Button(box, "SendToggle", SendTitle, () => w.ToggleSceneType(true), new Vector2(0, 300), new Vector2(340, 56), SceneKit.Secondary).gameObject;
        w.Filter = Ui.CreateInputField(box, "Filter", FilterText, new Vector2(250, 56), new Vector2(-100, 232), 24, 32);
        w.Filter.placeholder!.gameObject.tag = "Untagged";
        w.Filter.onValueChanged.AddListener(_ => w.OnFilterChanged());
        var clear = SceneKit.Button(box, "ClearFilter", "×", w.ClearFilter, new Vector2(55, 232), new Vector2(50, 56), SceneKit.Secondary, 32);
        clear.transform.Find("Text")!.gameObject.tag = I18n.NotTranslateTag;
        w.ClearFilterButton = clear;
        // The filter matches blanks too (a space narrows to two-word names): clearing one is a change.
        SceneKit.UsableWithText(w.Filter, clear, blanksCount: true);
        w.SelectAll = SelectAllToggle(box, w).gameObject;
        var scroll = Ui.CreateScrollView(box, "FriendsScrollRect", new Vector2(460, 440), new Vector2(0, -20), spacing: 6f);
        w.FriendsScrollRect = scroll;
        w.FriendsList = scroll.content;
        w.Empty = SceneKit.Label(box, "Empty", EmptyText, new Vector2(0, -20), 26, SceneKit.TextMuted, 420);
        w.SendButton = SceneKit.Button(box, "SendButton", SendText, w.OnSend, new Vector2(0, -320), new Vector2(300, 80), SceneKit.Good).gameObject;
        w.ReceiveButton = SceneKit.Button(box, "ReceiveButton", TakeAllText, w.OnTakeAll, new Vector2(0, -320), new Vector2(300, 80), SceneKit.Good).gameObject;
    }
}
