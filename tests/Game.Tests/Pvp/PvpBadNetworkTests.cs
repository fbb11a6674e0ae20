using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Scenes;
using StreetChain.Tests.Support;

namespace StreetChain.Game.Tests.Pvp;

/// <summary>
/// PvP fights against a second player through the real server, the game's own connection going through a relay
/// that delays, stalls and cuts it, as a player on a bad network meets it: a slow or briefly stalled network plays
/// on, and one that is gone ends the fight on both sides with a clear message, never a fight waiting for ever; the
/// lobby works again afterwards.
/// </summary>
public class PvpBadNetworkTests
{
    // A server that pings every 2 s and gives a silent player up after 8 s, and a game that gives a silent server
    // up after 12 s: the defaults' order (5 s, 20 s, 25 s) in less time.
    private static PvpServer QuickServer() =>
        PvpServer.With(new Dictionary<string, string> { ["PVP_PING_INTERVAL"] = "2", ["PVP_GRACE"] = "2" });

    private const float SilenceLimit = 12f;

    private static PvpFightRoadTests.Road Fight(PvpServer server, FaultProxy proxy, bool localFirst = true)
    {
        var r = new PvpFightRoadTests.Road(server, localFirst, gameUrl: proxy.Url, peerAnswersPings: true);
        PvpController.Instance!.SilenceLimitSeconds = SilenceLimit;
        return r;
    }

    private static ModalPanel ErrorPanel => ModalPanels.GetPanel(ModalPanelName.ErrorPanel)!;

    /// <summary>The game draws its chain and the peer gets it; the peer's turn runs out and the game has the turn again.</summary>
    private static void OneRound(PvpFightRoadTests.Road r, Action? whileSending = null)
    {
        var chain = r.DrawBestChain();
        whileSending?.Invoke();
        var turn = PvpTurn.FromJson(B64X.FromB64(PvpJson.Text(r.Peer.Next("pvp:game:turn", r.W.Pump(), 40), "data")!));
        Assert.Equal(chain, turn.CollectedTileItems!.Select(v => ((int)v.X, (int)v.Y)));
        r.W.Await(() => r.Fight.IsNotMyPvpTurn() && r.Fight.IsTileInputAvaliable == false, "the opponent's turn", 40);
        r.Forward("pvp:game:enemy-turn-time-is-over");
        r.W.Await(() => r.Fight.IsMyPvpTurn() && r.Fight.IsTileInputAvaliable, "the local turn again", 40);
    }

    [Theory]
    [InlineData(300)]
    [InlineData(2000)]
    public void A_slow_network_both_ways_plays_the_lobby_the_invitation_and_the_turns_in_order_and_ends_nothing(int latencyMs)
    {
        using var server = QuickServer();
        using var proxy = FaultProxy.For(server.Url);
        proxy.Latency = TimeSpan.FromMilliseconds(latencyMs);
        using var r = Fight(server, proxy);
        // The road to the fight runs no frames while a message is on its way, so the tests that read the first
        // turn's countdown see the same count on any network (at 2 s it had shown 18 instead of 30).
        r.W.Host.StepFrames(2);
        Assert.Equal(30, r.Timer.Shown);
        var losses = r.User.Loss;
        for (var i = 0; i < 2; i++) OneRound(r);
        Assert.Equal(SceneNames.Game, r.W.ActiveScene);
        // Messages sent in a row travel together: each waited for the server's acknowledgement of the one before
        // (a round trip, up to 3 s), so the second arrived a whole round trip after the first.
        var sent = DateTime.UtcNow;
        PvpController.Instance!.SendHeroPhrase(1);
        PvpController.Instance.SendHeroPhrase(2);
        r.Peer.Next("pvp:game:hero-phrase", r.W.Pump(), 20);
        r.Peer.Next("pvp:game:hero-phrase", r.W.Pump(), 20);
        Assert.InRange((DateTime.UtcNow - sent).TotalMilliseconds, 0, latencyMs + 2000);
        Assert.False(ErrorPanel.IsShow());
        Assert.False(r.Peer.Has("pvp:game:other-disconnect"));
        Assert.Equal(losses, r.User.Loss);
    }

    /// <summary>
    /// A chain drawn just before the countdown this side shows runs out, on a slow network: the server counts the
    /// turn from the moment it passed it, the game from the moment the news arrived, and the chain travels back just
    /// as slowly. The server took it for a time-out and told the opponent so, while this side had played its chain:
    /// the two boards went apart. Here the turn lasts 3 s at the server with its usual grace, the network takes 1.8 s
    /// each way and the chain is drawn when this side has seen 2.8 s of its turn.
    /// </summary>
    [Fact]
    public void A_chain_drawn_at_the_end_of_the_turn_over_a_slow_network_reaches_the_opponent_as_a_turn()
    {
        using var server = PvpServer.With(new Dictionary<string, string> { ["PVP_TURN_TIMEOUT"] = "3" });
        using var proxy = FaultProxy.For(server.Url);
        using var r = new PvpFightRoadTests.Road(server, localFirst: true, gameUrl: proxy.Url, peerAnswersPings: true);
        r.DrawBestChain();
        r.Peer.Next("pvp:game:turn", r.W.Pump(), 20);
        proxy.Latency = TimeSpan.FromMilliseconds(1800);
        // The opponent's empty turn passes the turn to this side at the server at once, and arrives here late.
        r.Forward("pvp:game:enemy-turn-time-is-over");
        r.W.Await(() => r.Fight.IsMyPvpTurn() && r.Fight.IsTileInputAvaliable, "the local turn", 40);
        var seen = DateTime.UtcNow;
        while (DateTime.UtcNow < seen.AddSeconds(2.8)) r.W.Pump(10)();
        Assert.True(r.Fight.IsMyPvpTurn());
        r.DrawBestChain();
        r.Peer.Next("pvp:game:turn", r.W.Pump(), 40);
        Assert.False(r.Peer.Has("pvp:game:enemy-turn-time-is-over"), "the server gave the chain's turn up as a time-out");
    }

    [Fact]
    public void A_stall_shorter_than_the_servers_patience_loses_nothing_and_the_held_turn_arrives_after_it()
    {
        using var server = QuickServer();
        using var proxy = FaultProxy.For(server.Url);
        using var r = Fight(server, proxy);
        OneRound(r, whileSending: () =>
        {
            proxy.Stalled = true;
            var until = DateTime.UtcNow.AddSeconds(4);
            while (DateTime.UtcNow < until) r.W.Pump()();
            Assert.False(r.Peer.Has("pvp:game:turn"));
            proxy.Stalled = false;
        });
        Assert.False(ErrorPanel.IsShow());
        Assert.False(r.Peer.Has("pvp:game:other-disconnect"));
        Assert.Equal(SceneNames.Game, r.W.ActiveScene);
    }

    // The game itself stands still (the process stopped) longer than the server's patience, on its local turn:
    // the server gives it up and closes the connection while the opponent's catch-up and the server's pings wait
    // unhandled. Once it runs again, what came before the close is still taken as signed for the connection it came
    // on (the catch-up counts, nothing is logged as a bad signature), and behind the network error the turn
    // countdown stops instead of running on a turn that no longer exists.
    [Fact]
    public void A_game_stalled_past_the_servers_patience_handles_what_came_before_the_close_and_stops_the_countdown()
    {
        using var server = QuickServer();
        using var r = new PvpFightRoadTests.Road(server, localFirst: true, peerAnswersPings: true);
        var enemy = r.Fight.enemyController!;
        enemy.Health -= 100;
        var before = enemy.Health;
        r.W.Errors.Clear();
        r.W.Warnings.Clear();
        r.Peer.Forward("pvp:game:update-enemy-fight-params", r.Me, "{\"Health\":\"40\",\"Damage\":\"0\"}");
        r.Peer.Next("pvp:game:other-disconnect", seconds: 40);
        Assert.True(SpinWait.SpinUntil(() => !PvpController.Instance!.IsValid(), 10000), "the close reaches the stalled game");
        // Its first frame counts the whole stall, as long as the turn and more: the turn's countdown has run out.
        r.W.Host.Step(r.Fight.pvpTurnTimeout + 10f);
        r.W.Await(() => ErrorPanel.IsShow(), "the network error", 20);
        r.W.Await(() => enemy.Health == before + 40, "the catch-up sent before the close", 5);
        Assert.DoesNotContain(r.W.Errors, e => e.Contains("Invalid sig"));
        r.W.Host.StepSeconds(3f);
        Assert.Null(r.Fight.pvpSession!.TimeLeft);
        Assert.Equal(-1, r.Timer.Shown);
        // Neither the run-out turn nor the waiting pings were answered over the closed connection.
        Assert.DoesNotContain(r.W.Warnings, e => e.Contains("not sent"));
    }

    // A server whose transport pings every second and that closes a connection silent for 3 s more, and a game
    // that gives a silent lobby up after 8 s: the defaults' order (25 s, 20 s, 50 s) in less time.
    private static PvpServer QuickLobbyServer() =>
        PvpServer.With(new Dictionary<string, string> { ["PVP_TRANSPORT_PING_INTERVAL"] = "1", ["PVP_TRANSPORT_PING_TIMEOUT"] = "3" });

    private const float LobbySilenceLimit = 8f;

    private const string RowButton = "PvpLobby/Box/UserListView/Viewport/Content/UserItem/PvpButton/Allow/Button";

    private static (GameWorld w, PvpLobbyScene lobby) LobbyThrough(FaultProxy proxy)
    {
        var w = PvpWorlds.OnMap(proxy.Url);
        var lobby = w.OpenLobby();
        lobby.Controller!.LobbySilenceLimitSeconds = LobbySilenceLimit;
        return (w, lobby);
    }

    /// <summary>
    /// A network that stalls in the lobby (the connection stays open, nothing passes): the server sends nothing of
    /// its own there, so only its transport pings tell the game the connection still works. Their silence shows
    /// the network error, once the limit is past (never before the server itself would give up), whether the lobby
    /// was idle, waited for the answer to its invitation or showed one; its OK closes the lobby and whatever it
    /// showed, and once the network is back the lobby connects and lists the players again.
    /// </summary>
    [Theory]
    [InlineData("idle")]
    [InlineData("inviting")]
    [InlineData("invited")]
    public void A_stall_in_the_lobby_shows_the_network_error_and_the_lobby_works_again(string moment)
    {
        using var server = QuickLobbyServer();
        using var proxy = FaultProxy.For(server.Url);
        var (w, lobby) = LobbyThrough(proxy);
        using var _ = w;
        using var peer = new RawPeer(server.Url, server.Salt);
        peer.Join("Bravo", 15, 7);
        w.AwaitOnlyRow(lobby, "Bravo");
        w.Host.StepFrames(2);
        var waitPanel = ModalPanels.GetPanel(ModalPanelName.WaitPanel)!;
        var invitationPanel = ModalPanels.GetPanel(ModalPanelName.PvpConfirmPanel)!;
        switch (moment)
        {
            case "inviting":
                w.Click(RowButton);
                Assert.Equal("Invite", PvpJson.Text(peer.Next("pvp:lobby:state", w.Pump(PvpWorlds.LobbyPause)), "state"));
                Assert.True(waitPanel.IsShow());
                break;
            case "invited":
                peer.State(PvpState.Invite, lobby.Controller!.GetId()!, ("name", "Bravo"), ("level", "15"), ("win", "7"));
                w.Await(() => invitationPanel.IsShow(), "the invitation");
                break;
        }

        proxy.Stalled = true;
        var stalled = DateTime.UtcNow;
        // Frames at about real time, so that the invitation's own 25 s wait (counted in frames) does not end first.
        w.Await(() => ErrorPanel.IsShow(), "the network error", 40, pauseMs: 16);
        Assert.InRange((DateTime.UtcNow - stalled).TotalSeconds, LobbySilenceLimit - 0.5, 40);
        Assert.Equal(App.GetMessageText("pvp_net_error"), ErrorPanel.question!.text);
        Assert.False(lobby.Controller!.IsValid());
        w.Host.StepSeconds(0.5f);
        w.Click("Interface/ErrorPanel/Box/YesButton");
        w.Await(() => !w.Host.World.Scenes.IsLoaded(SceneNames.PvpLobby), "the lobby to close");
        Assert.False(waitPanel.IsShow());
        Assert.False(invitationPanel.IsShow());
        // Nothing of the lost lobby's invitation comes after it.
        w.Host.StepSeconds(30);
        Assert.Empty(w.Toasts());
        Assert.False(ErrorPanel.IsShow());

        proxy.Heal();
        lobby = w.OpenLobby();
        w.AwaitOnlyRow(lobby, "Bravo");
        Assert.False(ErrorPanel.IsShow());
    }

    /// <summary>A healthy lobby where nothing happens for longer than the limit stays open, and so does one whose
    /// network stalls for less than the server forgives (it hears the pings held up in the stall after it).</summary>
    [Fact]
    public void A_quiet_lobby_past_the_silence_limit_and_a_short_stall_in_it_are_not_taken_as_lost()
    {
        using var server = QuickLobbyServer();
        using var proxy = FaultProxy.For(server.Url);
        var (w, lobby) = LobbyThrough(proxy);
        using var _ = w;
        var until = DateTime.UtcNow.AddSeconds(LobbySilenceLimit * 1.5);
        while (DateTime.UtcNow < until) w.Pump(16)();
        proxy.Stalled = true;
        until = DateTime.UtcNow.AddSeconds(1.5);
        while (DateTime.UtcNow < until) w.Pump(16)();
        proxy.Stalled = false;
        until = DateTime.UtcNow.AddSeconds(LobbySilenceLimit * 1.2);
        while (DateTime.UtcNow < until) w.Pump(16)();
        Assert.False(ErrorPanel.IsShow());
        Assert.True(lobby.Controller!.IsValid());
        Assert.False(lobby.Controller.IsSocketError);
        // The connection still works both ways: a peer who joins now is listed.
        using var peer = new RawPeer(server.Url, server.Salt);
        peer.Join("Bravo", 15, 7);
        w.AwaitOnlyRow(lobby, "Bravo");
    }

    /// <summary>The ways a network goes away in a fight: a stall that lasts (no close reaches the game), a
    /// connection that goes nowhere for ever while new ones work (the lobby opens again before it is healed), a cut
    /// of the connection (in each the opponent is told this side left), and the relay stopped and started again
    /// (neither side is told the other left).</summary>
    [Theory]
    [InlineData("stall")]
    [InlineData("black-hole")]
    [InlineData("cut")]
    [InlineData("relay-restart")]
    public void A_network_gone_mid_fight_shows_the_network_error_here_and_the_lobby_works_again(string fault)
    {
        var server = QuickServer();
        var again = (PvpServer?)null;
        using var proxy = FaultProxy.For(server.Url);
        try
        {
            using var r = Fight(server, proxy);
            var losses = r.User.Loss;
            switch (fault)
            {
                case "stall": proxy.Stalled = true; break;
                case "black-hole": proxy.BlackHoleOpen(); break;
                case "cut": proxy.DropAll(); break;
                case "relay-restart":
                    server.Stop();
                    again = QuickServer();
                    proxy.TargetPort = again.Port;
                    break;
            }
            if (fault != "relay-restart") r.Peer.Next("pvp:game:other-disconnect", r.W.Pump(), 40);
            else
            {
                // The server, not a player, ended the fight: neither side is told the other left (a win).
                r.W.Await(() => !r.Peer.Connected, "the peer's lost connection");
                Assert.False(r.Peer.Has("pvp:game:other-disconnect"), "the peer won a fight the server ended");
            }
            r.W.Await(() => ErrorPanel.IsShow(), "the network error", 40);
            Assert.Equal(App.GetMessageText("pvp_net_error"), ErrorPanel.question!.text);
            Assert.Equal(SceneNames.Game, r.W.ActiveScene);
            r.W.Host.StepSeconds(0.5f);
            r.W.Click("Interface/ErrorPanel/Box/YesButton");
            r.W.Await(() => r.W.ActiveScene == SceneNames.LevelFailure, "the failure scene");
            Assert.Equal(losses + 1, r.User.Loss);

            // The network is back: the lobby connects and lists the players again.
            proxy.Heal();
            r.W.RunUntilScene(SceneNames.Location, 600);
            var lobby = r.W.OpenLobby();
            Assert.False(ErrorPanel.IsShow());
            Assert.True(lobby.Controller!.IsValid());
        }
        finally
        {
            again?.Dispose();
            server.Dispose();
        }
    }
}
