using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Scenes;

namespace StreetChain.Game.Tests.Social;

/// <summary>The social controller of a scene: its one-time start, the friends cache and the log-out.</summary>
public sealed class FBControllerTests
{
    private sealed class Listener : IFBCallback
    {
        public readonly List<string> Heard = new();
        public void OnFBInit() => Heard.Add("init");
        public void OnFBLoginSuccess() => Heard.Add("login");
        public void OnFBLogout() => Heard.Add("logout");
        public void OnFBLoginFail(string? error) => Heard.Add("fail");
        public void OnFriendsRequest(IList<FBUser> friends) => Heard.Add("friends " + friends.Count);
    }

    private static (FBController controller, Listener listener) Controller(GameWorld w, string name)
    {
        var listener = new Listener();
        var controller = new GameObject(name).AddComponent<FBController>();
        controller.SetCallback(listener);
        w.Host.StepFrames(3);
        return (controller, listener);
    }

    /// <summary>
    /// The network starts once per run: a controller of a later scene hears no start. A friends list that arrived
    /// answers every ask at once for 600 s, then is asked for again. Logging out tells the game before the window.
    /// </summary>
    [Fact]
    public void ALaterControllerHearsNoStartTheFriendsListIsCachedFor600SecondsAndLogOutTellsTheGameFirst()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var first = Controller(w, "FirstSocial");
        Assert.True(SocialSdk.IsInitialized);
        var (later, heard) = Controller(w, "LaterSocial");
        Assert.DoesNotContain("init", heard.Heard);

        later.FriendsListCallback(new SocialResult { ResultDictionary = SocialResult.ReadObject("""{"data":[{"id":"u1","name":"A"},{"id":"u2","name":"B"}]}""") });
        Assert.Equal(new[] { "friends 2" }, heard.Heard);
        Assert.True(first.controller.RequestFriendsList());
        Assert.Equal(new[] { "friends 2" }, first.listener.Heard.Where(h => h.StartsWith("friends")));
        TimerController.Instance!.Tick(599f);
        Assert.True(later.RequestFriendsList());
        TimerController.Instance.Tick(2f);
        heard.Heard.Clear();
        Assert.False(later.RequestFriendsList());
        Assert.Empty(heard.Heard);

        var order = new List<string>();
        void OnLogout() => order.Add("game");
        FBController.onLogout += OnLogout;
        try
        {
            later.OnClickLogoutFB();
            order.AddRange(heard.Heard);
        }
        finally { FBController.onLogout -= OnLogout; }
        Assert.Equal(new[] { "game", "logout" }, order);
    }

    /// <summary>
    /// The social service: its answers about the session wait until the test lets it refuse the session (as it
    /// answers one it never issued or has ended). The game server is not reached.
    /// </summary>
    private sealed class RefusingSocialService : IHttpTransport
    {
        private readonly TaskCompletionSource<HttpTransportResult> refusal = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public bool IsAvailable => true;

        public Task<HttpTransportResult> SendAsync(HttpTransportRequest request) =>
            request.Url.EndsWith("/social/me", StringComparison.Ordinal) ? refusal.Task : Task.FromResult(new HttpTransportResult(null, "unreachable"));

        public void Refuse() => refusal.TrySetResult(new HttpTransportResult("""{"error":"not logged in"}""", "HTTP/1.1 401 Unauthorized"));
    }

    /// <summary>
    /// A session kept from an earlier run that the service refuses, answered while the friends window is open: the
    /// game logs out as by the log-out button (the map hears it) and the window that showed the player logged in
    /// closes. Before, the window stayed as if logged in and no one heard of the log-out.
    /// </summary>
    [Fact]
    public void AKeptSessionTheServiceRefusesLogsOutAsTheButtonDoesAndClosesTheFriendsWindow()
    {
        var service = new RefusingSocialService();
        SocialSdk.BaseUrl = "http://127.0.0.1:9";
        var heard = 0;
        void OnLogout() => heard++;
        FBController.onLogout += OnLogout;
        try
        {
            using var w = new GameWorld(http: service);
            var local = w.Store.GetLocalData();
            local.SocialToken = new string('Q', 43);
            local.SocialUserId = "u0123456789abcdef";
            local.SocialTokenExpires = new DateTimeOffset(GameWorld.Start).AddDays(5).ToUnixTimeSeconds();
            w.Store.SaveLocalData();
            w.Boot(SceneNames.HistoryRolick);
            Assert.True(Account.Instance.IsLogged);
            w.OpenWindow(SceneNames.FBLogged, null);
            Account.Instance.FBUser = new FBUser { Id = local.SocialUserId, Name = "Ann" };
            FBController.SetFriendsCache([new FBUser { Id = "u2", Name = "Bo" }]);

            service.Refuse();
            Assert.True(w.Host.RunUntil(() => !w.Host.World.Scenes.IsLoaded(SceneNames.FBLogged), 300), "the friends window stayed open");
            Assert.False(Account.Instance.IsLogged);
            Assert.Equal(1, heard);
            // The logged-out player's profile and friends are gone, as after the log-out button.
            Assert.NotEqual("Ann", Account.Instance.FBUser.Name);
            Assert.False(Controller(w, "Social").Item1.RequestFriendsList(), "the friends list came from the old session's cache");
        }
        finally
        {
            FBController.onLogout -= OnLogout;
            SocialSdk.BaseUrl = null;
        }
    }

    /// <summary>
    /// An invitation's answer: cancelled tells so in red, sent in green with the one invitation event; an error goes
    /// to the error panel; an answer with neither says nothing. Only a sent invitation is reported.
    /// </summary>
    [Theory]
    [InlineData("""{"cancelled":true}""", null, FBController.CancelledText, true)]
    [InlineData("""{"request":"u2"}""", null, FBController.InvitationSentText, false)]
    [InlineData(null, "the service is down", null, false)]
    [InlineData("""{"to":"u2"}""", null, null, false)]
    public void AnInvitationsAnswerIsToldAndOnlyASentOneIsReported(string? json, string? error, string? told, bool red)
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var analytics = MemoryAnalyticsClient.Attach(GamePlatform.Current);
        var (controller, _) = Controller(w, "Social");
        var toasts = DisplayMessageController.Instance!.ActiveToasts;
        controller.InviteFriendsCallback(new SocialResult { Error = error, RawResult = json, ResultDictionary = SocialResult.ReadObject(json) });
        var toast = toasts.SingleOrDefault();
        Assert.Equal(told, toast?.text);
        if (toast != null) Assert.Equal(red ? DisplayMessageController.Refusal : Color.green, toast.color);
        Assert.Equal(error != null, ModalPanels.GetPanel(ModalPanelName.ErrorPanel)!.IsShow());
        Assert.Equal(told == FBController.InvitationSentText ? new[] { AnalyticsEvent.InviteShareType } : Array.Empty<string>(),
            analytics.Events.Select(e => e.ShareType));
    }

    /// <summary>Asked for the friends list without a session, the refusal reaches the error panel in the player's language.</summary>
    [Theory]
    [InlineData("Russian", "Ты не вошёл")]
    [InlineData("Spanish", "No has iniciado sesión")]
    public void TheFriendsListAskedWithoutASessionIsRefusedInThePlayersLanguage(string language, string told)
    {
        using var w = new GameWorld(language).Boot(SceneNames.HistoryRolick);
        var (controller, _) = Controller(w, "Social");
        Assert.False(controller.RequestFriendsList());
        w.Host.StepFrames(3);
        var panel = ModalPanels.GetPanel(ModalPanelName.ErrorPanel)!;
        Assert.True(panel.IsShow());
        Assert.Contains(told, panel.question!.text);
    }
}
