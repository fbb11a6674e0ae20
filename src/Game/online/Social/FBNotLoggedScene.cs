/*
 * Leads the player from the log-in button to the friends window. The button disables itself and
 * starts FBController, which answers in OnFBLoginSuccess or OnFBLoginFail. A success advances the
 * log-in quest and, if a game server can be reached, asks for its copy of the progress; that
 * answer comes back through the HttpRequester listeners held while the window is enabled. The flow
 * ends in FBLogged, or in the location scene when the merge reports that the copy was used.
 */
using System.Globalization;
using System.Numerics;
using Common.Net.Http;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// "FBNotLogged": the log-in to the social network. After the log-in the progress kept on the game server
/// under the social identity is loaded and merged with the local one; the player then sees "FBLogged", or the
/// location map again when the server's copy was taken.
/// </summary>
public sealed class FBNotLoggedScene : WindowScene, IFBCallback
{
    public const string SceneName = SceneNames.FBNotLogged;
    public const string QUEST_ID_FB_AUTHORIZE = "authorizeFB";
    public const string TitleText = "Друзья";
    public const string OfferText = "Войди: дари подарки друзьям, собирай свою банду и храни игру на сервере";
    public const string EnterText = "Войти";
    public const string AwardText = "Награда за вход:";

    public Button? enterButton;
    public GameObject? InviteFriendsText;
    public GameObject? InviteFriendsAward;
    public FBController? FBController;

    protected override void OnEnable() =>
        HttpRequester.Instance?.AddEventListener(HttpRequester.URL_USER_LOAD, OnSuccessLoadUserData, OnErrorLoadUserData);

    protected override void OnDisable() =>
        HttpRequester.Instance?.RemoveEventListener(HttpRequester.URL_USER_LOAD, OnSuccessLoadUserData, OnErrorLoadUserData);

    protected override void Start()
    {
        base.Start();
        var entry = GameResources.Instance.GetUserData().GetQuestById(AuthorizeQuestId());
        // The award is advertised only while the log-in quest has a record and its award is
        // untaken; a player without that record does not see it.
        var shown = entry != null && !entry.IsTakenAward;
        InviteFriendsText?.SetActive(shown);
        InviteFriendsAward?.SetActive(shown);
        I18n.TranslateSceneItems(gameObject);
    }

    /// <summary>
    /// The id of the quest that logging in completes: the social quest of the log-in kind in the quest
    /// configuration (the shipped one calls it "fb_login"), else <see cref="QUEST_ID_FB_AUTHORIZE"/>.
    /// </summary>
    public static string AuthorizeQuestId() =>
        GameResources.Instance.GetQuestData().Get(QuestType.SocialFB, QuestConditionType.Authorize)?.Id ?? QUEST_ID_FB_AUTHORIZE;

    public void OnClickFbLoggin()
    {
        // Stops a second log-in while one is running. EnableLogin brings the button back after a
        // failure or once the server copy has been answered.
        if (enterButton != null) enterButton.interactable = false;
    }

    public void OnFBLoginSuccess()
    {
        // The success callback alone is not enough: unless the account itself counts as logged in,
        // the player gets an error and may try again.
        if (!Account.Instance.IsLogged)
        {
            EnableLogin();
            ModalPanels.Show(ModalPanelName.ErrorPanel, App.GetMessageText("fb_auth_error"));
            return;
        }
        var store = GameResources.Instance;
        var entry = store.GetUserData().GetQuestById(AuthorizeQuestId());
        // Only the first log-in counts: once the quest is complete, later ones neither advance it
        // nor send the analytics event. This happens before the server copy is requested, so the
        // merge already sees the progress.
        if (entry != null && !entry.IsComplete)
        {
            store.IncreasQuestAction(entry.QuestId!, 1, true, false, false, null);
            AnalyticEvents.sendLoginSocial(Account.Instance.SocialType);
        }
        // Without a game server there is no copy to load: the local progress simply goes on.
        if (HttpRequester.Instance is { CanReachServer: true }) store.LoadUserDataFromServer(true);
        else OpenLogged();
    }

    public void OnFBLoginFail(string? error)
    {
        // A null error brings no message; the button just becomes usable again.
        if (error != null)
        {
            Debug.Log("Social log-in failed: " + error);
            ModalPanels.Show(ModalPanelName.ErrorPanel, string.Format(CultureInfo.InvariantCulture, App.GetMessageText("fb_error"), Common.Net.Http.HttpRequester.ErrorForPlayer(error)));
        }
        EnableLogin();
    }

    public void OnSuccessLoadUserData(HttpResponse response)
    {
        EnableLogin();
        var store = GameResources.Instance;
        try
        {
            var copy = response.GetData<UserData>();
            if (Account.Instance.IsLogged) store.CheckGift();
            // True means the server copy was taken, so the map is loaded anew and the return skips
            // the friends window. On false the local progress stays and the friends window opens.
            if (store.MergeUserData(copy))
            {
                ModalPanels.ShowBeforeMap(string.Format(CultureInfo.InvariantCulture, App.GetMessageText("update_user_data_from_server"), copy!.Level));
                SceneController.Instance?.LoadSceneAsync(SceneNames.Location);
                return;
            }
        }
        catch (Exception e) { World.ReportCaught("The server copy of the progress was not used", e); }
        OpenLogged();
    }

    public void OnErrorLoadUserData(HttpResponse response)
    {
        // When the server does not know the user there is no copy to merge, so the current data is
        // saved instead. Other errors save nothing, but the friends window opens in either case.
        if (response.IsUserNotFound()) GameResources.Instance.SaveUserData(null, true);
        EnableLogin();
        OpenLogged();
    }

    private static void OpenLogged() => SceneController.Instance?.LoadSceneAdditive(SceneNames.FBLogged, null, true);

    private void EnableLogin()
    {
        // Answers can arrive after the window has closed, when the button no longer exists.
        if (enterButton.IsAlive()) enterButton!.interactable = true;
    }

    public void OnOpenGroup() => FBLoggedScene.OpenGroup();

    public void OnFBInit() { }
    public void OnFBLogout() { }
    public void OnFriendsRequest(IList<FBUser> friends) { }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var (root, box) = SceneKit.Window(SceneName, TitleText, new Vector2(520, 520));
        var window = root.AddComponent<FBNotLoggedScene>();
        window.FBController = root.AddComponent<FBController>();
        window.FBController.SetCallback(window);
        SceneKit.BindClose(box, window.Close);
        SceneKit.Label(box, "Offer", OfferText, new Vector2(0, 120), 26, SceneKit.FrameText, 440, 130);
        window.InviteFriendsText = SceneKit.Label(box, "InviteFriendsText", AwardText, new Vector2(-80, -10), 24, SceneKit.FrameText, 240, 64).gameObject;
        var award = GameResources.Instance.GetQuestData().GetById(AuthorizeQuestId())?.Award;
        var awardText = SceneKit.Value(box, "InviteFriendsAward", new Vector2(150, -10), 30, SceneKit.FrameAccent, 180);
        SceneKit.ShrinkToFit(awardText);
        // A quest without an award, or no such quest, leaves the caption empty. Whether the line
        // is visible at all is decided separately in Start.
        awardText.text = award != null ? ResultScreen.AwardCaption(award) : "";
        awardText.gameObject.tag = I18n.NotTranslateTag;
        window.InviteFriendsAward = awardText.gameObject;
        window.enterButton = SceneKit.Button(box, "EnterButton", EnterText, () =>
        {
            // The button is disabled before the log-in starts: if the controller answered at once,
            // the reverse order would disable it after EnableLogin and leave it dead.
            window.OnClickFbLoggin();
            window.FBController!.OnClickLoginFB();
        }, new Vector2(0, -140), new Vector2(280, 84), SceneKit.Good);
    }
}
