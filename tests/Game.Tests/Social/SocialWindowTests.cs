using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Social;

/// <summary>What the gifts and gang windows show around an empty list and a gift being taken.</summary>
public sealed class SocialWindowTests
{
    /// <summary>
    /// "Take all" is usable only while a gift waits; each award caption rising from a row's gift picture (near the
    /// row's right end) stays inside the window's frame, in each language and in the small window too.
    /// </summary>
    [Theory]
    [InlineData("English", 540, 960)]
    [InlineData("Spanish", 540, 960)]
    [InlineData("Russian", 400, 700)]
    public void TakeAllIsUsableOnlyWhileAGiftWaitsAndItsAwardsStayInsideTheWindow(string language, int width, int height)
    {
        using var w = new Scenes.GameWorld(language).Boot(SceneNames.HistoryRolick);
        (w.Host.World.ScreenWidth, w.Host.World.ScreenHeight) = (width, height);
        w.Host.StepFrames(2);
        SocialSamples.Gifts();
        w.OpenWindow(SceneNames.Gift, (int)GiftScene.Type.Receive);
        var gifts = w.Get<GiftScene>(SceneNames.Gift);
        var takeAll = w.Get<Button>(SceneNames.Gift + "/Box/ReceiveButton");
        Assert.NotEmpty(gifts.Rows);
        Assert.True(takeAll.interactable);

        var crossing = new List<string>();
        foreach (var row in gifts.Rows.ToList())
        {
            gifts.OnTakeGift(row);
            Assert.Contains(EngineObject.FindObjectsOfType<Text>(false), t => t.name == "AwardItem");
            crossing.AddRange(TextOverflow.OutsideWindows());
            w.Host.StepFrames(3);
            crossing.AddRange(TextOverflow.OutsideWindows());
        }
        w.Host.StepFrames(120);
        Assert.True(crossing.Count == 0, "past the window's frame:\n" + string.Join("\n", crossing.Distinct()));
        Assert.Empty(gifts.Rows);
        Assert.False(takeAll.interactable);
    }

    /// <summary>
    /// A taken gift's award rises from the row's gift picture by an eighth of the screen height in half a second
    /// still fully seen, then on to a quarter of the screen height above its start while it fades out over the
    /// next half second; it is gone 2 s after it was made.
    /// </summary>
    [Fact]
    public void AGiftsAwardRisesAnEighthOfTheScreenThenFadesOnTheWayToAQuarter()
    {
        using var w = new Scenes.GameWorld("English").Boot(SceneNames.HistoryRolick);
        w.Host.StepFrames(2);
        SocialSamples.Gifts();
        w.OpenWindow(SceneNames.Gift, (int)GiftScene.Type.Receive);
        var gifts = w.Get<GiftScene>(SceneNames.Gift);
        gifts.OnTakeGift(gifts.Rows[0]);
        var award = Assert.Single(EngineObject.FindObjectsOfType<Text>(false), t => t.name == "AwardItem");
        var start = award.transform.position.Y;
        float h = Screen.height;

        w.Host.StepSeconds(0.5f);
        Assert.InRange(award.transform.position.Y - start, h / 8f - 4f, h / 8f + 4f);
        Assert.True(award.color.a > 0.9f, "still fully seen at the top of its first rise, alpha " + award.color.a);

        w.Host.StepSeconds(0.55f);
        Assert.True(award.IsAlive(), "kept until 2 s after it was made");
        Assert.InRange(award.transform.position.Y - start, h / 4f - 4f, h / 4f + 4f);
        Assert.True(award.color.a < 0.05f, "faded out on its second rise, alpha " + award.color.a);

        w.Host.StepSeconds(1.1f);
        Assert.False(award.IsAlive());
    }

    /// <summary>
    /// "Take all" with five gifts waiting (two from one friend): five awards, five coin sounds 0.2 s apart from
    /// the press, no gift left and an empty list half a second later.
    /// </summary>
    [Fact]
    public void TakingAllOfFiveGiftsGivesFiveAwardsWithFiveCoinSoundsAndEmptiesTheList()
    {
        using var w = new Scenes.GameWorld("English").Boot(SceneNames.HistoryRolick);
        w.Host.StepFrames(2);
        SocialSamples.Gifts();
        w.ChangeProgress(u => u.AddReceivedGiftUserIds("u1004"));
        w.OpenWindow(SceneNames.Gift, (int)GiftScene.Type.Receive);
        var gifts = w.Get<GiftScene>(SceneNames.Gift);
        Assert.Equal(5, gifts.Rows.Count);
        var coins = w.Audio.Played.Count(p => p.Clip == "Sounds/Coins");
        var pressed = w.Host.World.Clock.FrameCount;

        gifts.OnTakeAll();
        w.Host.StepSeconds(0.45f);
        Assert.Equal(5, EngineObject.FindObjectsOfType<Text>(false).Count(t => t.name == "AwardItem"));
        w.Host.StepSeconds(0.6f);
        var frames = w.Audio.Played.Where(p => p.Clip == "Sounds/Coins").Skip(coins).Select(p => p.Frame - pressed).ToList();
        Assert.Equal(5, frames.Count);
        for (var i = 0; i < 5; i++) Assert.InRange(frames[i], i * 12 - 1, i * 12 + 2);
        Assert.Empty(w.Store.GetUserData().GetReceivedGiftUserIds());
        Assert.Empty(gifts.Rows);
    }

    /// <summary>
    /// "Take all" with more gifts than the list's port shows: only the rows in view send a caption up, each from
    /// inside the port; the rows scrolled out of it are credited without one (their captions rose from below the
    /// list, across the screen beneath the window). Every gift is taken.
    /// </summary>
    [Fact]
    public void TakingAllOfALongListRaisesCaptionsOnlyFromTheRowsInView()
    {
        using var w = new Scenes.GameWorld("English").Boot(SceneNames.HistoryRolick);
        w.Host.StepFrames(2);
        SocialSamples.Gifts();
        w.ChangeProgress(u => u.AddReceivedGiftUserIds(string.Join(",", Enumerable.Range(0, 16).Select(i => "u" + (1000 + i % 7)))));
        w.OpenWindow(SceneNames.Gift, (int)GiftScene.Type.Receive);
        var gifts = w.Get<GiftScene>(SceneNames.Gift);
        w.Host.StepFrames(2);
        var port = gifts.FriendsScrollRect!.viewRect.GetWorldRect();
        var inView = gifts.Rows.Count(r => r.transform.Find("Gift")!.position.Y is var y && y >= port.yMin && y <= port.yMax);
        Assert.InRange(inView, 1, gifts.Rows.Count - 1);

        gifts.OnTakeAll();
        var captions = EngineObject.FindObjectsOfType<Text>(false).Where(t => t.name == "AwardItem").ToList();
        Assert.Equal(inView, captions.Count);
        Assert.All(captions, c => Assert.InRange(c.transform.position.Y, port.yMin, port.yMax));
        w.Host.StepSeconds(1f);
        Assert.Empty(w.Store.GetUserData().GetReceivedGiftUserIds());
    }

    /// <summary>
    /// Taking the social quest's award in "FBLogged": the award caption rises from the button and fades, the quest
    /// panel fades out over 1 s (the button cannot be pressed twice), and 2 s later the next social quest (the
    /// friends one, counted from the friends list) fades in again.
    /// </summary>
    [Fact]
    public void TakingTheSocialAwardFliesItAndFadesThePanelOutAndTheNextQuestIn()
    {
        using var w = new Scenes.GameWorld().Boot(SceneNames.HistoryRolick);
        Account.Instance.AccessToken = new SocialAccessToken("token", "friend-1");
        SocialSamples.Friends();
        w.ChangeProgress(u =>
        {
            u.UpDateQuests(QuestType.SocialFB);
            var login = u.GetActiveQuests(QuestType.SocialFB, false).First(q => q.QuestId == "fb_login");
            login.Progress = 1;
            login.IsComplete = true;
        });
        w.OpenWindow(SceneNames.FBLogged, null);
        var window = w.Get<FBLoggedScene>(SceneNames.FBLogged);
        var panel = window.QuestInfo!.GetComponent<CanvasGroup>()!;
        Assert.True(window.TakenAwardBtn!.interactable);
        var rings = w.Store.GetUserData().GetAsset(UserAssetType.Ring).Value;

        window.OnClickTakeAward();
        window.OnClickTakeAward();
        Assert.Equal(rings + 10, w.Store.GetUserData().GetAsset(UserAssetType.Ring).Value);
        Assert.False(window.TakenAwardBtn.interactable);
        w.Host.StepFrames(2);
        var flying = Assert.Single(EngineObject.FindObjectsOfType<Text>(false), t => t.name == "AwardItem" && t.transform.parent == window.transform);
        var from = flying.transform.position.Y;
        w.Host.StepFrames(20);
        Assert.True(flying.transform.position.Y != from, "the award caption rises");
        Assert.True(w.Host.RunUntil(() => panel.alpha == 0f, 70), "the quest panel fades out within 1 s");
        Assert.True(w.Host.RunUntil(() => !flying.IsAlive(), 70), "the award caption is gone 2 s after it was made");

        Assert.True(w.Host.RunUntil(() => panel.alpha == 1f, 130), "the next quest fades in");
        Assert.Equal("fb_invite", FBLoggedScene.SocialQuest()!.Value.item.Id);
        Assert.EndsWith("(5/5)", window.QuestDescription!.text, StringComparison.Ordinal);
    }

    /// <summary>
    /// "FBLogged" follows the quest service: gifts sent while it is open count on its social quest's line at once;
    /// a quest taken gives way to the next; the log-out button closes the window.
    /// </summary>
    [Fact]
    public void TheFriendsWindowFollowsTheSocialQuestAndClosesAtTheLogOut()
    {
        using var w = new Scenes.GameWorld().Boot(SceneNames.HistoryRolick);
        Account.Instance.AccessToken = new SocialAccessToken("token", "friend-1");
        w.ChangeProgress(u => u.UpDateQuests(QuestType.SocialFB));
        while (FBLoggedScene.SocialQuest() is { } q && q.item.Id != "fb_send_gift")
        {
            w.Store.IncreasQuestAction(q.item.Id!, q.item.ActionCount, false, true, false, null);
            w.Store.TakeQuestAward(q.item.Id!);
        }
        w.OpenWindow(SceneNames.FBLogged, null);
        var window = w.Get<FBLoggedScene>(SceneNames.FBLogged);
        Assert.EndsWith("(0/10)", window.QuestDescription!.text, StringComparison.Ordinal);

        QuestController.Instance.SendGift(QuestType.SocialFB, 3);
        Assert.EndsWith("(3/10)", window.QuestDescription.text, StringComparison.Ordinal);
        Assert.False(window.TakenAwardBtn!.interactable);

        // Done and taken, the quest gives way 2 s later to the next one, which is not counted from the friends list.
        QuestController.Instance.SendGift(QuestType.SocialFB, 7);
        Assert.True(window.TakenAwardBtn.interactable);
        var mobiles = w.Store.GetUserData().GetAsset(UserAssetType.Mobile).Value;
        window.OnClickTakeAward();
        Assert.Equal(mobiles + 150, w.Store.GetUserData().GetAsset(UserAssetType.Mobile).Value);
        var panel = window.QuestInfo!.GetComponent<CanvasGroup>()!;
        Assert.True(w.Host.RunUntil(() => panel.alpha == 0f, 70), "the quest panel fades out within 1 s");
        Assert.True(w.Host.RunUntil(() => panel.alpha == 1f, 130), "the next quest fades in");
        Assert.Equal("fb_get_gift", FBLoggedScene.SocialQuest()!.Value.item.Id);
        Assert.EndsWith("(0/5)", window.QuestDescription.text, StringComparison.Ordinal);
        Assert.False(window.TakenAwardBtn.interactable);

        w.Click(SceneNames.FBLogged + "/Box/LogoutButton");
        w.Host.StepFrames(30);
        Assert.False(Account.Instance.IsLogged);
        Assert.DoesNotContain(SceneNames.FBLogged, w.Scenes.OpenWindows);
        Assert.Empty(w.Errors);
    }

    /// <summary>Names as long as the social network gives them keep inside their boxes: the friends' rows of both
    /// pages of the gifts window and the player's own name in the friends window.</summary>
    [Fact]
    public void LongSocialNamesKeepInsideTheirBoxes()
    {
        using var w = new Scenes.GameWorld("Spanish").Boot(SceneNames.HistoryRolick);
        string[] names = ["Константин Константинопольский", "Maximiliano Fernández de la Cruz"];
        FBController.SetFriendsCache(names.Select((n, i) => new FBUser { Id = "u" + (1000 + i), Name = n }).ToList());
        var user = w.Store.GetUserData();
        user.AddReceivedGiftUserIds("u1000,u1001");
        w.Store.saveUserDataLocal(user);
        Account.Instance.FBUser = new FBUser { Id = "u1", Name = names[1] };
        var overflows = new List<string>();
        foreach (var (window, parameter) in new (string, object?)[] { (SceneNames.Gift, (int)GiftScene.Type.Send), (SceneNames.Gift, (int)GiftScene.Type.Receive), (SceneNames.FBLogged, null) })
        {
            w.OpenWindow(window, parameter);
            w.Host.StepFrames(10);
            overflows.AddRange(TextOverflow.Find());
            w.Scenes.UnloadScene(window, null);
            w.Host.StepFrames(10);
        }
        Assert.True(overflows.Count == 0, string.Join("\n", overflows));
    }

    /// <summary>An empty gang list says how it fills, in the player's language, inside the window.</summary>
    [Theory]
    [InlineData("Russian", "В банде пока никого")]
    [InlineData("English", "No one in your gang yet")]
    [InlineData("Spanish", "Aún no hay nadie en tu banda")]
    public void AnEmptyGangListShowsAHint(string language, string start)
    {
        using var w = new Scenes.GameWorld(language).Boot(SceneNames.HistoryRolick);
        var local = w.Store.GetLocalData();
        local.PromoCode = "KX7P2M9Q";
        local.members = new PromoMembersData { items = new List<PromoMemberValuesData>() };
        w.OpenWindow(SceneNames.Team, true);
        var list = w.Get<TeamScene>(SceneNames.Team).membersList!;
        var hint = Assert.Single(list.GetComponentsInChildren<Text>());
        Assert.StartsWith(start, hint.text, StringComparison.Ordinal);
        Assert.Empty(TextOverflow.Find());
        Assert.Empty(TextOverflow.OutsideWindows());

        SocialSamples.Gang();
        w.Get<TeamScene>(SceneNames.Team).UpdateMembersList();
        w.Host.StepFrames(1);
        Assert.DoesNotContain(list.GetComponentsInChildren<Text>(), t => t.name == "NoMembers");
    }

    /// <summary>A gang code or gifts that cannot be sent (no game server, no network) say why in a toast, and the
    /// button sends again: no listener hears such a request, so the window had waited on it for as long as it was
    /// open. The gang list that cannot be had shows the members kept from before at the first press of its tab.</summary>
    [Theory]
    [InlineData("gang")]
    [InlineData("gang list")]
    [InlineData("gifts")]
    public void ARequestThatCannotBeSentSaysWhyAndTheButtonWorksAgain(string window)
    {
        using var w = new Scenes.GameWorld("English").Boot(SceneNames.HistoryRolick);
        Action press;
        TeamScene? team = null;
        if (window.StartsWith("gang", StringComparison.Ordinal))
        {
            w.Store.GetLocalData().PromoCode = "KX7P2M9Q";
            w.OpenWindow(SceneNames.Team, false);
            team = w.Get<TeamScene>(SceneNames.Team);
            Assert.False(team.MembersPanel!.activeSelf);
            team.codeField!.text = "AB3DE4GH";
            press = window == "gang" ? team.OnJoin : team.OnSwitchPanel;
        }
        else
        {
            SocialSamples.Friends();
            w.OpenWindow(SceneNames.Gift, (int)GiftScene.Type.Send);
            var gifts = w.Get<GiftScene>(SceneNames.Gift);
            Assert.True(w.Host.RunUntil(() => gifts.Rows.Any(), 60), "no friends listed");
            gifts.OnSelectAll(true);
            press = gifts.OnSend;
        }
        var toasts = DisplayMessageController.Instance!.ActiveToasts;
        for (var time = 1; time <= (window == "gang list" ? 1 : 2); time++)
        {
            var before = toasts.Count;
            press();
            w.Host.StepFrames(2);
            Assert.True(toasts.Count == before + 1, $"press {time}: no word of the request not sent");
            Assert.Matches("^(No network|No game server)$", toasts[^1].text);
        }
        if (window == "gang list") Assert.True(team!.MembersPanel!.activeSelf, "the tab stayed on the join panel");
    }

    /// <summary>
    /// "All" in the send list is a toggle: a click clears every friend's tick and its own, the next chooses them
    /// all again; a list built anew (a filter typed) starts with everyone chosen and "All" on.
    /// </summary>
    [Fact]
    public void SelectAllIsAToggleThatShowsWhetherEveryFriendIsChosen()
    {
        using var w = new Scenes.GameWorld("English").Boot(SceneNames.HistoryRolick);
        SocialSamples.Friends();
        w.OpenWindow(SceneNames.Gift, (int)GiftScene.Type.Send);
        var gifts = w.Get<GiftScene>(SceneNames.Gift);
        Assert.True(w.Host.RunUntil(() => gifts.Rows.Any(), 60), "no friends listed");
        const string all = SceneNames.Gift + "/Box/SelectAll";
        bool Shown() => w.Find(all + "/Mark").activeSelf;
        bool[] Ticks() => gifts.Rows.Select(r => r.transform.Find("Mark")!.gameObject.activeSelf).Distinct().ToArray();
        Assert.True(Shown());

        w.Click(all);
        w.Host.StepFrames(2);
        Assert.False(Shown());
        Assert.Equal(new[] { false }, Ticks());
        w.Click(all);
        w.Host.StepFrames(2);
        Assert.True(Shown());
        Assert.Equal(new[] { true }, Ticks());
        Assert.Equal(2, w.PlayedCount("Sounds/Toggle"));

        w.Click(all);
        gifts.Filter!.text = "Вован";
        w.Host.StepFrames(2);
        Assert.NotEmpty(gifts.Rows);
        Assert.True(Shown());
        Assert.Equal(new[] { true }, Ticks());
    }

    /// <summary>A game server that answers every request with the same reply body.</summary>
    private sealed class ReplyingServer(Func<string> body) : IHttpTransport
    {
        public bool IsAvailable => true;
        public Task<HttpTransportResult> SendAsync(HttpTransportRequest request) => Task.FromResult(new HttpTransportResult(body(), null));
    }

    /// <summary>A game server that counts the gift checks it is asked for and answers each with no new gift.</summary>
    private sealed class GiftCheckServer : IHttpTransport
    {
        public int Checks;
        public bool IsAvailable => true;
        public Task<HttpTransportResult> SendAsync(HttpTransportRequest request)
        {
            if (request.Url.Contains(GameResources.URL_CHECK_GIFT, StringComparison.Ordinal)) Interlocked.Increment(ref Checks);
            return Task.FromResult(new HttpTransportResult(Online.HttpClientTests.SignedWith(App.Salt, ("status", "ok"), ("data", "[]")), null));
        }
    }

    /// <summary>
    /// When the 600-s pause of the gift check ends, the receive list of a logged-in player asks the server for new
    /// gifts again; the send list, and a player who is not logged in, ask nothing.
    /// </summary>
    [Theory]
    [InlineData(GiftScene.Type.Receive, true, 1)]
    [InlineData(GiftScene.Type.Send, true, 0)]
    [InlineData(GiftScene.Type.Receive, false, 0)]
    public void TheEndOfTheGiftCheckPauseChecksAgainOnlyForALoggedInReceiveList(GiftScene.Type type, bool logged, int checks)
    {
        var server = new GiftCheckServer();
        using var w = new Scenes.GameWorld("English", http: server).Boot(SceneNames.HistoryRolick);
        SocialSamples.Gifts();
        if (logged) Account.Instance.AccessToken = new SocialAccessToken("token", "friend-1");
        // A check has just run: its pause is on when the window opens.
        Assert.True(GameResources.Instance.CheckGift());
        w.OpenWindow(SceneNames.Gift, (int)type);
        w.Host.StepFrames(10);
        var before = server.Checks;
        TimerController.Instance!.Tick(601f);
        w.Host.StepFrames(10);
        Assert.Equal(checks, server.Checks - before);
        Assert.Empty(w.Errors);
    }

    /// <summary>Gifts count as sent only on the server's signed answer: an empty reply (which the server never gives)
    /// records no friend as given today, says so in a toast, and the button sends again.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GiftsCountAsSentOnlyOnTheServersSignedAnswer(bool signed)
    {
        using var w = new Scenes.GameWorld("English", http: new ReplyingServer(() => signed ? Online.HttpClientTests.SignedWith(App.Salt, ("status", "ok")) : ""))
            .Boot(SceneNames.HistoryRolick);
        SocialSamples.Friends();
        w.OpenWindow(SceneNames.Gift, (int)GiftScene.Type.Send);
        var gifts = w.Get<GiftScene>(SceneNames.Gift);
        Assert.True(w.Host.RunUntil(() => gifts.Rows.Any(), 60), "no friends listed");
        gifts.OnSelectAll(true);
        var toasts = DisplayMessageController.Instance!.ActiveToasts;
        var before = toasts.Count;
        gifts.OnSend();
        Assert.True(w.Host.RunUntil(() => gifts.sendedIds.Count == 0, 120), "the reply was never heard");
        Assert.Equal(signed, w.Store.GetUserData().GetSendedGiftUserIds().Count > 0);
        if (signed) return;
        Assert.Equal(before + 1, toasts.Count);
        Assert.Equal("The server is acting up, try again later", toasts[^1].text);
    }

    /// <summary>
    /// Each gang member's award ("+10 печаток") stays on one line beside the take button, drawn smaller where it is
    /// long, in the small window too.
    /// </summary>
    [Theory]
    [InlineData("Russian", 400, 700)]
    [InlineData("Russian", 540, 960)]
    [InlineData("Spanish", 400, 700)]
    public void AGangMembersAwardStaysOnOneLine(string language, int width, int height)
    {
        using var w = new Scenes.GameWorld(language).Boot(SceneNames.HistoryRolick);
        (w.Host.World.ScreenWidth, w.Host.World.ScreenHeight) = (width, height);
        w.Host.StepFrames(2);
        SocialSamples.Gang();
        w.OpenWindow(SceneNames.Team, true);
        w.Host.StepFrames(2);
        var awards = w.Get<TeamScene>(SceneNames.Team).membersList!.GetComponentsInChildren<Text>().Where(t => t.name == "AwardAmount" && t.text.Length > 0).ToList();
        Assert.NotEmpty(awards);
        Assert.All(awards, t => Assert.True(t.GetLayout().Lines.Count == 1, $"\"{t.text}\" takes {t.GetLayout().Lines.Count} lines"));
        Assert.Empty(TextOverflow.Find());
    }

    /// <summary>
    /// A gang join and an invite award fly as an icon from where the award was shown to its place in the window's
    /// own asset bar: the bar keeps the old amount while the icon flies and shows the new one when it lands; the
    /// join is reported to the analytics only then.
    /// </summary>
    [Theory]
    [InlineData("join")]
    [InlineData("invite")]
    public void AGangAwardFliesToTheWindowsAssetBarAndTheBarMovesWhenItLands(string award)
    {
        var data = award == "join" ? "{\"PromoCode\":\"AB3DE4GH\",\"SupportId\":\"p\",\"Number\":1}" : "ok";
        using var w = new Scenes.GameWorld("English", http: new ReplyingServer(() => Online.HttpClientTests.SignedWith(App.Salt, ("status", "ok"), ("data", data))))
            .Boot(SceneNames.HistoryRolick);
        var analytics = MemoryAnalyticsClient.Attach(GamePlatform.Current);
        SocialSamples.Gang();
        var promo = w.Store.GetGameData().PromoData;
        var prize = award == "join" ? promo.JoinAward : promo.InviteAward[1];
        var asset = prize.Type.ToUserAsset();
        var had = w.Store.GetUserData().GetAsset(asset).Value;
        w.OpenWindow(SceneNames.Team, award == "invite");
        var team = w.Get<TeamScene>(SceneNames.Team);
        Assert.NotNull(team.AssetPanel);
        var shown = team.AssetPanel!.GetUserAssetItem(asset)!.transform.Find("Text")!.GetComponent<Text>()!;
        Assert.Equal(had.ToString(System.Globalization.CultureInfo.InvariantCulture), shown.text);
        if (award == "join")
        {
            // The join award is shown as its asset's icon beside its amount.
            var item = team.PriceItem!.transform;
            var icon = item.Find("PriceType")!.GetComponent<Image>()!.sprite;
            Assert.NotNull(icon);
            Assert.Same(AssetBarFlight.Icon(asset), icon);
            Assert.Equal("+" + prize.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), item.Find("PriceAmount")!.GetComponent<Text>()!.text);
            team.codeField!.text = "AB3DE4GH";
            team.OnJoin();
        }
        else team.membersList!.GetComponentsInChildren<Button>().Single(b => b.name == "Allow").onClick.Invoke();

        Assert.True(w.Host.RunUntil(() => team.transform.Find("AwardItem") != null, 120), "no award icon flies");
        Assert.Equal(had + prize.Value, w.Store.GetUserData().GetAsset(asset).Value);
        Assert.Equal(had.ToString(System.Globalization.CultureInfo.InvariantCulture), shown.text);
        Assert.DoesNotContain(analytics.Events, e => e.Name == "promo_enter_code");

        Assert.True(w.Host.RunUntil(() => team.transform.Find("AwardItem") == null, 240), "the icon never lands");
        Assert.Equal((had + prize.Value).ToString(System.Globalization.CultureInfo.InvariantCulture), shown.text);
        Assert.Equal(award == "join" ? 1 : 0, analytics.Events.Count(e => e.Name == "promo_enter_code"));
    }

    /// <summary>A name typed into the filter narrows the friends list; the clear button beside it brings all back.</summary>
    [Fact]
    public void TheFilterNarrowsTheFriendsAndItsClearButtonBringsThemAllBack()
    {
        using var w = new Scenes.GameWorld("Russian").Boot(SceneNames.HistoryRolick);
        w.Host.StepFrames(2);
        SocialSamples.Friends();
        w.OpenWindow(SceneNames.Gift, (int)GiftScene.Type.Send);
        var gifts = w.Get<GiftScene>(SceneNames.Gift);
        var all = gifts.Rows.Count;
        Assert.True(all > 1);

        gifts.Filter!.text = "кол";
        w.Host.StepFrames(1);
        Assert.Single(gifts.Rows);

        w.Click(SceneNames.Gift + "/Box/ClearFilter");
        w.Host.StepFrames(1);
        Assert.Equal("", gifts.Filter.text);
        Assert.Equal(all, gifts.Rows.Count);
        Assert.Empty(TextOverflow.OutsideWindows());
    }
}
