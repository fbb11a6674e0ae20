using Common.Net.Http;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.GameServer.Tests;

/// <summary>Two players on their own devices, through the game's own windows, against one running server.</summary>
[Collection(DeviceCollection.Name)]
public sealed class TwoPlayersTests : IAsyncLifetime
{
    private RunningServer server = null!;

    public async Task InitializeAsync() => server = await RunningServer.StartAsync(more: o => o.Salt = DeviceWorld.CommittedSettings.Salt);

    public async Task DisposeAsync() => await server.DisposeAsync();

    internal static T Window<T>(DeviceWorld d, string name) where T : MonoBehaviour
    {
        d.RunUntil(() => EngineObject.FindObjectOfType<T>() is { isActiveAndEnabled: true }, "window " + name + " (top: " + SceneController.Instance!.GetCurrentScene() + ")");
        d.Host.StepFrames(3);
        return EngineObject.FindObjectOfType<T>()!;
    }

    internal static DeviceWorld Device(string url, MemoryPreferenceStore prefs)
    {
        var d = new DeviceWorld(url, prefs);
        d.BootToMainScene();
        d.WaitForReplies();
        return d;
    }

    /// <summary>Signs up through the friends button, the log-in window and the server copy; "FBLogged" opens.</summary>
    internal static void SignUp(DeviceWorld d, string name)
    {
        EngineObject.FindObjectOfType<LocationScene>()!.OnClickFB();
        var notLogged = Window<FBNotLoggedScene>(d, SceneNames.FBNotLogged);
        notLogged.enterButton!.onClick.Invoke();
        var login = Window<SocialLoginScene>(d, SocialLoginScene.SceneName);
        login.NameInput!.text = name;
        login.PasswordInput!.text = "secret-" + name;
        login.SignUpButton!.onClick.Invoke();
        Window<FBLoggedScene>(d, SceneNames.FBLogged);
        d.WaitForReplies();
        Assert.True(Account.Instance.IsLogged);
        // Logging in completes the log-in quest, whose award "FBLogged" then offers.
        Assert.True(d.Store.GetUserData().GetQuestById(FBNotLoggedScene.AuthorizeQuestId())!.IsComplete);
        Assert.True(EngineObject.FindObjectOfType<FBLoggedScene>()!.TakenAwardBtn!.interactable);
        Assert.Equal(name, Account.Instance.FBUser.Name);
        // Neither the password nor the session token reaches the log.
        var token = d.Store.GetLocalData().SocialToken!;
        Assert.DoesNotContain(d.Log, l => l.Contains("secret-" + name) || l.Contains(token));
    }

    internal static MemoryPreferenceStore NewDevice(string tail)
    {
        var data = new UserData();
        data.InitDefaltForTest("18C3F0A1B40-" + tail);
        return DeviceWorld.StoreOf(data);
    }

    [Fact]
    public void TwoPlayersBecomeFriendsGiveAGiftAndJoinAGang()
    {
        var tag = Guid.NewGuid().ToString("N")[..6];
        string nameA = "ann" + tag, nameB = "ben" + tag;
        MemoryPreferenceStore a = NewDevice("A" + tag[..2].ToUpperInvariant()), b = NewDevice("B" + tag[..2].ToUpperInvariant());

        using (var d = Device(server.BaseUrl, b)) SignUp(d, nameB);
        string codeA;
        using (var d = Device(server.BaseUrl, a))
        {
            SignUp(d, nameA);
            var logged = EngineObject.FindObjectOfType<FBLoggedScene>()!;
            logged.InviteInput!.text = nameB;
            logged.OnInvite();
            d.RunUntil(() => d.Log.Any(l => l.StartsWith("{\"request\"", StringComparison.Ordinal)), "the invitation");
            // A's own gang code, through the map's gang button.
            logged.Close();
            d.Host.StepFrames(30);
            EngineObject.FindObjectOfType<LocationScene>()!.OnPromoCode();
            Window<TeamScene>(d, SceneNames.Team);
            codeA = d.Store.GetLocalData().PromoCode!;
        }
        using (var d = Device(server.BaseUrl, b))
        {
            // The kept session logs B in at start; B accepts A's invitation in "FBLogged".
            Assert.True(Account.Instance.IsLogged);
            EngineObject.FindObjectOfType<LocationScene>()!.OnClickFB();
            var logged = Window<FBLoggedScene>(d, SceneNames.FBLogged);
            d.RunUntil(() => logged.AcceptButton!.gameObject.activeSelf, "the invitation in the window");
            logged.AcceptButton!.onClick.Invoke();
            d.RunUntil(() => !logged.AcceptButton!.gameObject.activeSelf, "the acceptance");
        }
        string idB;
        using (var d = Device(server.BaseUrl, a))
        {
            SceneController.Instance!.LoadSceneAdditive(SceneNames.Gift, 0, false);
            var gift = Window<GiftScene>(d, SceneNames.Gift);
            d.RunUntil(() => gift.Rows.Count == 1, "B in the send list");
            idB = gift.Rows[0].name;
            // B's picture comes from the service into the row, in place of the placeholder.
            var icon = gift.Rows[0].transform.Find("Icon")!.GetComponent<Image>()!;
            d.RunUntil(() => gift.Pictures!.Downloaded == 1 && icon.sprite != FriendPictures.Placeholder, "B's picture");
            Assert.Equal(130, icon.sprite!.texture.width);
            gift.OnSend();
            d.WaitForReplies();
            d.Host.StepFrames(5);
            Assert.Contains(idB, d.Store.GetUserData().GetSendedGiftUserIds());
            Assert.Empty(gift.Rows);
        }
        using (var d = Device(server.BaseUrl, b))
        {
            Assert.Equal(idB, Account.Instance.GetUserId());
            d.Store.CheckGift();
            d.WaitForReplies();
            SceneController.Instance!.LoadSceneAdditive(SceneNames.Gift, 1, false);
            var gift = Window<GiftScene>(d, SceneNames.Gift);
            d.RunUntil(() => gift.Rows.Count == 1, "A's gift in the receive list");
            var before = Wealth(d.Store.GetUserData());
            gift.Rows[0].GetComponent<Button>()!.onClick.Invoke();
            gift.Rows[0].GetComponent<Button>()!.onClick.Invoke(); // a second press while it fades pays nothing
            Assert.True(Wealth(d.Store.GetUserData()) > before);
            Assert.Empty(d.Store.GetUserData().GetReceivedGiftUserIds());
            gift.Close();
            d.Host.StepFrames(30);

            EngineObject.FindObjectOfType<LocationScene>()!.OnPromoCode();
            var team = Window<TeamScene>(d, SceneNames.Team);
            d.WaitForReplies();
            team.codeField!.text = codeA;
            team.OnJoin();
            team.OnJoin();
            d.WaitForReplies();
            d.Host.StepFrames(5);
            Assert.Equal(codeA, d.Store.GetLocalData().PromoCodeParent);
            Assert.True(team.AlredyIn!.activeSelf);
            // The server takes the join once: its award is already on disk, for a game killed before its next save.
            Assert.Equal(Wealth(d.Store.GetUserData()), Wealth(Stored(d)));

            // B passes the level the server counts as ready.
            var data = d.Store.GetUserData();
            data.Level = 6;
            d.Store.SaveUserData(data, true);
            d.WaitForReplies();
        }
        using (var d = Device(server.BaseUrl, a))
        {
            SceneController.Instance!.LoadSceneAdditive(SceneNames.Team, null, false);
            var team = Window<TeamScene>(d, SceneNames.Team);
            team.OnSwitchPanel();
            d.WaitForReplies();
            d.Host.StepFrames(3);
            var member = d.Store.GetLocalData().members!.items.Single().values!;
            Assert.True(member.Ready);
            var before = Wealth(d.Store.GetUserData());
            var award = team.membersList!.Find("Member0/Allow")!.GetComponent<Button>()!;
            award.onClick.Invoke();
            award.onClick.Invoke(); // ignored while the request runs
            d.WaitForReplies();
            d.Host.StepFrames(3);
            Assert.True(member.Payed);
            Assert.True(Wealth(d.Store.GetUserData()) > before);
            Assert.Equal(Wealth(d.Store.GetUserData()), Wealth(Stored(d)));
            Assert.Null(team.membersList!.Find("Member0/Allow"));
            var after = Wealth(d.Store.GetUserData());
            team.OnClickSetPromoPayed(0, member.SupportId!);
            d.WaitForReplies();
            Assert.Equal(after, Wealth(d.Store.GetUserData()));
        }
    }

    // The gang rules fetch the member list at most once per opening of the window: a member who joins while the
    // inviter looks at the list is shown once the window is opened again, and pressing the tab meanwhile asks
    // nothing more of the server.
    [Fact]
    public async Task AMemberWhoJoinsWhileTheGangWindowIsOpenIsShownWhenItOpensAgain()
    {
        var tag = Guid.NewGuid().ToString("N")[..2].ToUpperInvariant();
        using var d = Device(server.BaseUrl, NewDevice("C" + tag));
        TeamScene OpenOnMembers()
        {
            EngineObject.FindObjectOfType<LocationScene>()!.OnPromoCode();
            var team = Window<TeamScene>(d, SceneNames.Team);
            d.WaitForReplies();
            team.OnSwitchPanel();
            d.WaitForReplies();
            d.Host.StepFrames(3);
            return team;
        }
        var first = OpenOnMembers();
        Assert.Null(first.membersList!.Find("Member0"));
        await server.SendAsync(GameServerApi.EnterPromoCode(d.Store.GetLocalData().PromoCode!), "18C3F0A1B41-" + tag);
        first.OnJoinTab();
        first.OnSwitchPanel();
        d.Host.StepFrames(3);
        Assert.Null(first.membersList!.Find("Member0"));
        Assert.Single(d.Log, l => l.StartsWith("Send http " + HttpRequester.URL_PROMO_LIST_GET, StringComparison.Ordinal));
        first.Close();
        d.Host.StepFrames(30);
        Assert.NotNull(OpenOnMembers().membersList!.Find("Member0"));
    }

    [Fact]
    public async Task AGiftFromAFriendMadeAfterTheFriendsListWasFetchedIsShownAndKept()
    {
        var tag = Guid.NewGuid().ToString("N")[..6];
        string nameA = "amy" + tag, nameB = "bob" + tag, supportB = "18C3F0A1B40-B" + tag[..2].ToUpperInvariant();
        var (_, b) = await server.SocialAsync("signup", ("name", nameB), ("password", "secret-" + nameB), ("supportId", supportB));
        string tokenB = b.GetProperty("token").GetString()!, idB = b.GetProperty("id").GetString()!;

        using var d = Device(server.BaseUrl, NewDevice("A" + tag[..2].ToUpperInvariant()));
        SignUp(d, nameA);
        EngineObject.FindObjectOfType<FBLoggedScene>()!.Close();
        d.Host.StepFrames(30);
        // The gifts window fetches the friends list, still without B, and keeps it for 600 s.
        SceneController.Instance!.LoadSceneAdditive(SceneNames.Gift, 0, false);
        var send = Window<GiftScene>(d, SceneNames.Gift);
        d.RunUntil(() => d.Log.Any(l => l.StartsWith("hi= ", StringComparison.Ordinal)), "the friends list");
        send.Close();
        d.Host.StepFrames(30);

        // B becomes A's friend and sends a gift at once; then the wait before the next gift check runs out.
        var tokenA = d.Store.GetLocalData().SocialToken!;
        var idA = Account.Instance.GetUserId();
        Assert.Equal(200, (await server.SocialAsync("invite", ("token", tokenB), ("name", nameA))).status);
        Assert.Equal(200, (await server.SocialAsync("accept", ("token", tokenA), ("from", idB))).status);
        await server.SendAsync(GameServerApi.SendGift(new[] { idA }), supportB, idB, DeviceWorld.CommittedSettings.Salt);
        ParametersController.Instance.SetParameter(ParametersController.RECEIVED_GIFT_CACHE_UPDATED, false);

        SceneController.Instance!.LoadSceneAdditive(SceneNames.Gift, 1, false);
        var receive = Window<GiftScene>(d, SceneNames.Gift);
        d.RunUntil(() => receive.Rows.Count == 1, "B's gift in the receive list");
        Assert.Equal(idB, receive.Rows[0].name);
        Assert.Equal(new[] { idB }, d.Store.GetUserData().GetReceivedGiftUserIds());
    }

    [Fact]
    public async Task AnInvitationTellsWhetherItWasSentMadeFriendsOrFoundThemFriendsAlready()
    {
        var tag = Guid.NewGuid().ToString("N")[..6];
        string nameA = "ada" + tag, nameB = "bea" + tag, nameC = "cal" + tag;
        var (_, b) = await server.SocialAsync("signup", ("name", nameB), ("password", "secret-" + nameB));
        Assert.Equal(200, (await server.SocialAsync("signup", ("name", nameC), ("password", "secret-" + nameC))).status);

        using var d = Device(server.BaseUrl, NewDevice("A" + tag[..2].ToUpperInvariant()));
        SignUp(d, nameA);
        Assert.Equal(200, (await server.SocialAsync("invite", ("token", b.GetProperty("token").GetString()!), ("name", nameA))).status);
        FBController.SetFriendsCache(new List<FBUser>());
        var logged = EngineObject.FindObjectOfType<FBLoggedScene>()!;
        var toasts = DisplayMessageController.Instance!;
        foreach (var (who, told) in new[]
                 {
                     (nameC, FBController.InvitationSentText), // nobody invited A: an invitation goes out
                     (nameB, FBController.FriendsNowText),     // B invited A first: the two are friends now
                     (nameB, FBController.AlreadyFriendsText),
                 })
        {
            var before = d.Log.Count;
            logged.InviteInput!.text = who;
            logged.OnInvite();
            d.RunUntil(() => d.Log.Skip(before).Any(l => l.StartsWith("{\"request\"", StringComparison.Ordinal)), "the answer to inviting " + who);
            Assert.Equal(I18n.Text(told), toasts.ActiveToasts.Last().text);
        }
        // The friends list kept from before is dropped, so the new friend shows in the gifts window.
        SceneController.Instance!.LoadSceneAdditive(SceneNames.Gift, 0, false);
        var gift = Window<GiftScene>(d, SceneNames.Gift);
        d.RunUntil(() => gift.Rows.Count == 1, "B in the send list");
    }

    /// <summary>The progress as the device has it stored: what a game killed now would start with.</summary>
    private static UserData Stored(DeviceWorld d)
    {
        var kept = GameJson.FromJson<UserData>(StoredEntry.Open(d.Prefs.GetString(GameResources.USER_DATA_KEY),
            new[] { DeviceWorld.CommittedSettings.StorePassPhrase }, out _));
        kept.Init();
        return kept;
    }

    private static long Wealth(UserData u) =>
        Enum.GetValues<UserAssetType>().Sum(t => (long)u.GetAsset(t).Value) + u.Experience;
}
