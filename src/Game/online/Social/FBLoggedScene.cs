/*
 * Drives the window of a logged-in player as a set of flows around one component. Build creates
 * the objects and fills the public fields, and Start then fills them with data. The quest panel is
 * refreshed from SocialQuest, which is read anew each time; an invite-friends quest first needs
 * the friends list, so its refresh goes through FBController and comes back in OnFriendsRequest.
 * Taking an award credits it, fades the panel out and calls UpdateQuest later for the next quest.
 * Invitations run separately through SocialSdk, whose answers may arrive after the window has
 * gone, so they check IsAlive before touching it.
 */
using System.Globalization;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// "FBLogged": the logged-in player's name, the current social quest with its award, the gifts window in
/// either mode, invitations by a friend's name or code (with the invitations waiting for this player), and
/// the log-out.
/// </summary>
public sealed class FBLoggedScene : WindowScene, IFBCallback
{
    public const string SceneName = SceneNames.FBLogged;
    public const string TitleText = "Друзья";
    public const string SendText = "Подарить";
    public const string ReceiveText = "Получить";
    public const string InviteText = "Позвать";
    public const string InvitePlaceholder = "Имя или код друга";
    /// <summary>
    /// The pattern is translated first and formatted afterwards, so a translation has to keep the
    /// {0} for the code.
    /// </summary>
    public const string CodeText = "Код для друзей: {0}";
    public const string AcceptText = "Принять {0}";
    public const string LogoutText = "Выйти";
    public const string TakeText = "Забрать";

    public Text? UserName;
    public Text? QuestDescription;
    public Button? TakenAwardBtn;
    public Text? AwardText;
    public GameObject? QuestInfo;
    public FBController? FBController;
    public InputField? InviteInput;
    public Text? OwnCode;
    public Button? AcceptButton;
    /// <summary>
    /// Id of the friend whose invitation the accept button offers. RefreshInvitations sets it and
    /// OnAccept clears it; null means there is nothing to accept.
    /// </summary>
    private string? acceptFrom;
    /// <summary>
    /// Set once an award has been taken, so that OnDisable saves the user data when the window
    /// goes; a visit without an award skips that save.
    /// </summary>
    private bool save;

    protected override void OnEnable()
    {
        save = false;
        QuestController.Instance.onQuestUpdate += OnQuestUpdate;
    }

    protected override void OnDisable()
    {
        // Must mirror the subscription in OnEnable: the event belongs to a shared controller,
        // which would otherwise go on calling a closed window.
        QuestController.Instance.onQuestUpdate -= OnQuestUpdate;
        if (save) GameResources.Instance.SaveUserData(null, false);
    }

    protected override void Start()
    {
        base.Start();
        // The button and description stay hidden until UpdateQuestInfo has a quest to show, which
        // for an invite-friends quest means until the friends list arrives.
        TakenAwardBtn?.gameObject.SetActive(false);
        QuestDescription?.gameObject.SetActive(false);
        if (UserName != null) UserName.text = Account.Instance.FBUser.Name ?? "";
        var user = GameResources.Instance.GetUserData();
        // Runs before SocialQuest is read below, so the panel shows the quests as they stand after
        // this update; the local save is needed only when it reports true.
        if (user.UpDateQuests(QuestType.SocialFB)) GameResources.Instance.saveUserDataLocal(user);
        var quest = SocialQuest();
        // The progress of an invite-friends quest comes from the number of friends, so the panel
        // waits for OnFriendsRequest. Without a quest the comparison is false, and UpdateQuestInfo
        // returns at once on null.
        if (quest?.item.ConditionType == QuestConditionType.InviteFriends) FBController?.RequestFriendsList();
        else UpdateQuestInfo(quest);
        I18n.TranslateSceneItems(gameObject);
        RefreshInvitations();
    }

    /// <summary>The first active quest of the social kind with its record; null when there is none.</summary>
    public static (QuestItem item, QuestProgressData progress)? SocialQuest()
    {
        var progress = GameResources.Instance.GetUserData().GetActiveQuests(QuestType.SocialFB, false).FirstOrDefault();
        // A record without an id, or with an id the quest data does not know, also gives null, so
        // callers never get a record without its configuration.
        var item = progress?.QuestId != null ? GameResources.Instance.GetQuestData().GetById(progress.QuestId) : null;
        return item != null ? (item, progress!) : null;
    }

    /// <summary>
    /// The answer to RequestFriendsList, from Start or UpdateQuest. The quest is looked up again
    /// because it may have changed while the request ran, and once more after the count is passed
    /// on, so that the panel shows the new progress.
    /// </summary>
    public void OnFriendsRequest(IList<FBUser> friends)
    {
        var quest = SocialQuest();
        if (quest?.item.ConditionType == QuestConditionType.InviteFriends)
            GameResources.Instance.IncreasQuestAction(quest.Value.item.Id!, friends.Count, false, true, false, null);
        UpdateQuestInfo(SocialQuest());
        ShowQuestInfo(true);
    }

    public void UpdateQuestInfo((QuestItem item, QuestProgressData progress)? quest)
    {
        // With no quest nothing is cleared: the panel keeps its last texts, and after a taken
        // award it simply stays faded out.
        if (quest is not { } q || TakenAwardBtn == null || QuestDescription == null) return;
        if (AwardText != null) AwardText.text = q.item.Award != null ? ResultScreen.AwardCaption(q.item.Award) : "";
        var text = I18n.Text(q.item.Description ?? "");
        // Progress may exceed the goal, so it is capped for display: with an ActionCount of 5, a
        // progress of 3 reads "(3/5)" and one of 7 reads "(5/5)".
        if (q.item.ShowProgressInfo)
            text += string.Format(CultureInfo.InvariantCulture, " ({0}/{1})", Math.Min(q.item.ActionCount, q.progress.Progress), q.item.ActionCount);
        QuestDescription.text = text;
        TakenAwardBtn.gameObject.SetActive(true);
        QuestDescription.gameObject.SetActive(true);
        var complete = q.progress.IsComplete;
        // An unfinished quest still shows its button, but disabled and at half opacity. This alpha
        // is on the button's own group, apart from the panel's group that FadeQuestInfo changes.
        TakenAwardBtn.interactable = complete;
        var group = TakenAwardBtn.GetComponent<CanvasGroup>();
        if (group != null) group.alpha = complete ? 1f : 0.5f;
    }

    /// <summary>The quest's panel comes back: faded in over 1 s, or at once.</summary>
    public void ShowQuestInfo(bool animate) => FadeQuestInfo(1f, animate ? 1f : 0f);

    private void FadeQuestInfo(float alpha, float time)
    {
        if (QuestInfo == null || QuestInfo.GetComponent<CanvasGroup>() is not { } group) return;
        var ao = QuestInfo.GetComponent<Common.Animation.AnimatedObject>();
        if (ao != null)
        {
            // A fade still running gives way to the new one.
            ao.Stop();
            ao.ClearAnimations();
        }
        // Without a duration or an AnimatedObject the alpha is set directly, so the panel still
        // ends in the requested state.
        if (time <= 0f || ao == null)
        {
            group.alpha = alpha;
            return;
        }
        ao.AddFadeUI(null, alpha, time).Build().Run();
    }

    public void OnClickTakeAward()
    {
        // An award can be taken only from a completed quest whose award is still untaken; any
        // other click ends here.
        if (SocialQuest() is not { } q || !q.progress.IsComplete || q.progress.IsTakenAward) return;
        var store = GameResources.Instance;
        try
        {
            // Crediting comes before TakeQuestAward: an ArgumentException ends the method before
            // any animation, sound or taken mark. An award that is no user asset adds nothing on
            // this line.
            if (q.item.Award is { } award && award.Type.IsUserAsset()) store.ChangeUserAsset(award.Type.ToUserAsset(), award.Value, false);
            if (q.item.ExperienceAward > 0) store.IncreaseExperience(null, q.item.ExperienceAward);
        }
        catch (ArgumentException e) { Debug.LogError("The social quest's award was not credited: " + e.Message); return; }
        if (q.item.Award is { } shown && shown.Type.IsUserAsset()) StartCoroutine(FlyAward(null, 0f));
        if (q.item.ExperienceAward > 0)
        {
            SoundController.Play(SoundController.Instance.Experience, 3f, 0f);
            // Experience has no caption of its own in the panel, so its amount is passed along;
            // the 0.2 s delay lets it rise behind the first caption instead of on top of it.
            StartCoroutine(FlyAward(new AwardItem { Type = AwardType.Experience, Value = q.item.ExperienceAward }, 0.2f));
        }
        // The button cannot be pressed again while the panel fades out: the award is marked taken at once.
        if (TakenAwardBtn != null) TakenAwardBtn.interactable = false;
        FadeQuestInfo(0f, 1f);
        store.TakeQuestAward(q.item.Id!);
        save = true;
        SoundController.Play(SoundController.Instance.Coins, 3f, 0f);
        // The fade-out takes 1 s and the next quest is fetched after 2 s, so this refresh changes
        // the texts while the panel is invisible. The call goes by method name, so UpdateQuest has
        // to stay without parameters.
        Invoke(nameof(UpdateQuest), 2f);
    }

    /// <summary>
    /// A copy of the button's award caption (for experience, the experience amount) rises a quarter of the screen
    /// and then on to half the screen above where it started, fading out; it is gone 2 s after it was made.
    /// </summary>
    private System.Collections.IEnumerator FlyAward(AwardItem? experience, float wait)
    {
        if (wait > 0f) yield return new WaitForSeconds(wait);
        // The window may have closed during the wait, so this check must come after it.
        if (AwardText == null || !this.IsAlive()) yield break;
        var start = AwardText.transform.position;
        // The copy hangs under the window and not under the quest panel, whose fading CanvasGroup
        // would otherwise fade it too. Position and scale are set again because the parent
        // differs.
        var copy = Instantiate(AwardText.gameObject, transform);
        copy.name = AwardText.gameObject.name;
        copy.transform.position = start;
        copy.transform.localScale = Vector3.One;
        var text = copy.GetComponent<Text>()!;
        text.raycastTarget = false;
        // Without an experience item the copy keeps the caption that UpdateQuestInfo wrote, which
        // is that of the quest's award.
        if (experience != null) text.text = ResultScreen.AwardCaption(experience);
        float h = Screen.height;
        var ao = copy.GetComponent<Common.Animation.AnimatedObject>() ?? copy.AddComponent<Common.Animation.AnimatedObject>();
        Animations.RiseAndFadeText(ao, start, h / 4f, h / 2f);
        Destroy(copy, 2f);
    }

    /// <summary>
    /// Called 2 s after an award was taken. With no further quest the panel stays invisible; for an
    /// invite-friends quest OnFriendsRequest does the fading in, otherwise it happens here.
    /// </summary>
    public void UpdateQuest()
    {
        var quest = SocialQuest();
        if (quest == null) return;
        if (quest.Value.item.ConditionType == QuestConditionType.InviteFriends) FBController?.RequestFriendsList();
        else
        {
            UpdateQuestInfo(quest);
            ShowQuestInfo(true);
        }
    }

    private void OnQuestUpdate() => UpdateQuestInfo(SocialQuest());

    public void OnGiftSend() => SceneController.Instance?.LoadSceneAdditive(SceneNames.Gift, (int)GiftScene.Type.Send, false);

    public void OnGiftReseive() => SceneController.Instance?.LoadSceneAdditive(SceneNames.Gift, (int)GiftScene.Type.Receive, false);

    /// <summary>Invites by the text in the field: a code when it is one of letters and digits in capitals, else a name.</summary>
    public void OnInvite()
    {
        var text = (InviteInput?.text ?? "").Trim();
        if (text.Length == 0 || FBController == null) return;
        // "AB12CD34" counts as a code; "ab12cd34" (small letters) and "ANNA" (four characters) are
        // sent as names.
        var isCode = text.Length == 8 && text.All(c => char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c));
        FBController.InviteFriends(text, isCode);
        // The field is emptied as soon as the call returns; the outcome of the invitation does not
        // bring the text back.
        InviteInput!.text = "";
    }

    /// <summary>The player's own invitation code and the first invitation waiting for an answer.</summary>
    private void RefreshInvitations()
    {
        var sdk = SocialSdk.Instance;
        if (sdk == null) return;
        sdk.Api("/me", r =>
        {
            // The label is left as it is when the answer has no dictionary, no "inviteCode" or a
            // value that is not a string.
            if (OwnCode.IsAlive() && r.ResultDictionary?.GetValueOrDefault("inviteCode") is string code)
                OwnCode!.text = string.Format(CultureInfo.InvariantCulture, I18n.Text(CodeText), code);
        });
        sdk.Api("/me/invitations", r =>
        {
            if (!AcceptButton.IsAlive()) return;
            var first = FBController.ReadFriends(r.ResultDictionary).FirstOrDefault();
            // Only the first invitation is offered. With A and B waiting, the button names A; once
            // A is accepted, the refresh started by OnAccept can offer B.
            acceptFrom = first?.Id;
            AcceptButton!.gameObject.SetActive(first != null);
            if (first != null) AcceptButton.GetComponentInChildren<Text>()!.text = string.Format(CultureInfo.InvariantCulture, I18n.Text(AcceptText), first.Name);
        });
    }

    public void OnAccept()
    {
        if (acceptFrom == null) return;
        var from = acceptFrom;
        // Cleared before the request goes out, so a second click while the answer is pending
        // returns at the top and sends nothing.
        acceptFrom = null;
        SocialSdk.Instance?.AcceptRequest(from, r =>
        {
            if (r.Error != null) DisplayMessageController.DisplayMessage(Common.Net.Http.HttpRequester.ErrorForPlayer(r.Error), DisplayMessageController.Refusal, false);
            // The cache is cleared even when the window is gone, because it is static and outlives
            // it. The refresh also follows an error, so an invitation that is still waiting can be
            // offered again.
            FBController.ClearFriendsCache();
            if (this.IsAlive()) RefreshInvitations();
        });
    }

    public void OnLogout() => FBController?.OnClickLogoutFB();

    public void OnOpenGroup() => OpenGroup();

    /// <summary>The group page of the game's social network, when the settings name one.</summary>
    public static void OpenGroup()
    {
        var url = GameResources.Instance.Settings.ReadValue(GameSettings.LinksSection, "socialGroup");
        if (!string.IsNullOrEmpty(url)) Application.OpenURL(url);
    }

    /// <summary>
    /// OnLogout only asks the controller to log out; the window is unloaded here, when the
    /// controller calls back.
    /// </summary>
    public void OnFBLogout() => SceneController.Instance?.UnloadScene(SceneName, null);

    public void OnFBInit() { }
    public void OnFBLoginSuccess() { }
    public void OnFBLoginFail(string? error) { }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var (root, box) = SceneKit.Window(SceneName, TitleText, new Vector2(560, 760));
        var w = root.AddComponent<FBLoggedScene>();
        w.FBController = root.AddComponent<FBController>();
        // The controller reports through this callback, so it has to be set before Start can
        // request the friends list.
        w.FBController.SetCallback(w);
        SceneKit.BindClose(box, w.Close);
        // The player's name as the social network has it: a long one is drawn smaller rather than run past its line.
        w.UserName = SceneKit.ShrinkToFit(SceneKit.Value(box, "UserName", new Vector2(0, 280), 34, SceneKit.FrameAccent, 460));
        w.UserName.gameObject.tag = I18n.NotTranslateTag;
        var info = Ui.CreatePanel(box, "QuestInfo", new Color(0, 0, 0, 0.15f), new Vector2(480, 140), new Vector2(0, 170));
        // FadeQuestInfo looks up both components added here: without the CanvasGroup it does
        // nothing, and without the AnimatedObject the alpha jumps instead of fading.
        info.gameObject.AddComponent<CanvasGroup>();
        info.gameObject.AddComponent<Common.Animation.AnimatedObject>();
        w.QuestInfo = info.gameObject;
        w.QuestDescription = SceneKit.Value(info.transform, "QuestDescription", new Vector2(-70, 0), 22, SceneKit.FrameText, 320, 120);
        w.TakenAwardBtn = SceneKit.Button(info.transform, "TakenAwardBtn", TakeText, w.OnClickTakeAward, new Vector2(160, -25), new Vector2(140, 60), SceneKit.Good);
        // Needed by UpdateQuestInfo to dim the button on its own while the rest of the panel stays
        // fully visible.
        w.TakenAwardBtn.gameObject.AddComponent<CanvasGroup>();
        w.AwardText = SceneKit.ShrinkToFit(SceneKit.Value(info.transform, "AwardItem", new Vector2(154, 30), 24, SceneKit.RowAccent, 124));
        w.AwardText.gameObject.tag = I18n.NotTranslateTag;
        SceneKit.Button(box, "SendButton", SendText, w.OnGiftSend, new Vector2(-125, 50), new Vector2(220, 76), SceneKit.Primary);
        SceneKit.Button(box, "ReceiveButton", ReceiveText, w.OnGiftReseive, new Vector2(125, 50), new Vector2(220, 76), SceneKit.Good);
        w.InviteInput = Ui.CreateInputField(box, "InviteInput", InvitePlaceholder, new Vector2(300, 64), new Vector2(-80, -50), 24, 32);
        w.InviteInput.placeholder!.gameObject.tag = "Untagged";
        var invite = SceneKit.Button(box, "InviteButton", InviteText, w.OnInvite, new Vector2(170, -50), new Vector2(150, 64), SceneKit.Primary);
        SceneKit.SubmitWith(w.InviteInput, invite);
        SceneKit.UsableWithText(w.InviteInput, invite);
        w.OwnCode = SceneKit.Value(box, "OwnCode", new Vector2(0, -120), 24, SceneKit.FrameText, 460);
        w.OwnCode.gameObject.tag = I18n.NotTranslateTag;
        w.AcceptButton = SceneKit.Button(box, "AcceptButton", AcceptText, w.OnAccept, new Vector2(0, -195), new Vector2(400, 64), SceneKit.Good);
        // The label holds the raw "{0}" pattern until RefreshInvitations translates it and puts
        // the friend's name in, so it is kept out of the translation of the whole scene. The child
        // is found by the name "Text".
        w.AcceptButton.transform.Find("Text")!.gameObject.tag = I18n.NotTranslateTag;
        w.AcceptButton.gameObject.SetActive(false);
        SceneKit.Button(box, "LogoutButton", LogoutText, w.OnLogout, new Vector2(0, -290), new Vector2(220, 64), SceneKit.Secondary);
    }
}
