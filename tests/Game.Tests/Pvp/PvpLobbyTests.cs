using System.Text.Json.Nodes;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Scenes;

namespace StreetChain.Game.Tests.Pvp;

/// <summary>The lobby against the real PvP server, with a second player speaking the protocol directly.</summary>
public class PvpLobbyTests : IClassFixture<PvpServer>
{
    private const string RowButton = "PvpLobby/Box/UserListView/Viewport/Content/UserItem/PvpButton/Allow/Button";
    private const int LobbyPause = PvpWorlds.LobbyPause;
    private readonly PvpServer server;

    public PvpLobbyTests(PvpServer server) { this.server = server; }

    private RawPeer Peer(string name = "Bravo", int level = 15)
    {
        var peer = new RawPeer(server.Url, server.Salt);
        peer.Join(name, level, 7);
        return peer;
    }

    private static void AwaitRow(GameWorld w, PvpLobbyScene lobby, string nick = "Bravo")
    {
        w.AwaitOnlyRow(lobby, nick);
        w.Host.StepFrames(2);
    }

    // The listed peer invites this player: the invitation panel is up and has been seen. This player's id.
    private static string InvitedByThePeer(GameWorld w, PvpLobbyScene lobby, RawPeer peer)
    {
        AwaitRow(w, lobby);
        var me = lobby.Controller!.GetId()!;
        peer.State(PvpState.Invite, me, ("name", "Bravo"), ("level", "15"), ("win", "7"));
        w.Await(() => ModalPanels.GetPanel(ModalPanelName.PvpConfirmPanel)!.IsShow(), "the invitation panel");
        w.Host.StepFrames(5);
        return me;
    }

    private static void SayYes(GameWorld w, RawPeer peer)
    {
        w.Click("Interface/PvpConfirmPanel/Box/YesButton");
        Assert.Equal("Accept", PvpJson.Text(peer.Next("pvp:lobby:state", w.Pump(LobbyPause)), "state"));
    }

    [Fact]
    public void AnInvitedPlayerWhoAcceptsMeetsTheInviterAtTheStartOfTheFight()
    {
        using var w = PvpWorlds.OnMap(server.Url);
        var lobby = w.OpenLobby();
        using var peer = Peer();
        AwaitRow(w, lobby);
        var row = lobby.Rows[0].transform;
        Assert.Equal("Bravo", row.Find("PvpButton/Nickname")!.GetComponent<Text>()!.text);
        Assert.Equal("15", row.Find("PvpButton/EnemyLevelCount")!.GetComponent<Text>()!.text);
        Assert.Equal("7", row.Find("PvpButton/EnemyWinCount")!.GetComponent<Text>()!.text);
        Assert.Equal("5", row.Find("PvpButton/Allow/Button/PriceAmount")!.GetComponent<Text>()!.text);

        w.Click(RowButton);
        var invite = peer.Next("pvp:lobby:state", w.Pump(LobbyPause));
        var me = lobby.Controller!.GetId()!;
        Assert.Equal($"{{\"name\":\"Tester\",\"level\":\"20\",\"win\":\"0\",\"state\":\"Invite\",\"id\":\"{me}\"}}", PvpJson.Compact(invite));
        Assert.Equal(peer.Id, lobby.CurrentWaitUserId);
        Assert.True(ModalPanels.GetPanel(ModalPanelName.WaitPanel)!.IsShow());

        peer.State(PvpState.Accept, me);
        var start = peer.Next("pvp:game:start", w.Pump(LobbyPause));
        var level = PvpJson.Int(start, "level", 8, 13);
        var peerMovesFirst = PvpJson.Text(start, "isTurn") == "true";
        w.Await(() => w.ActiveScene == SceneNames.Game, "the fight");
        var pvp = PvpController.Instance!;
        Assert.True(App.IsPvpMode);
        Assert.Equal(level, App.CurrentLevel);
        Assert.NotEqual(peerMovesFirst, pvp.IsTurn);
        Assert.True(pvp.isInitiator);
        Assert.Equal(peer.Id, pvp.Enemy!.Id);

        // The peer confirms and gets ready; then a forged loss and a turn are forwarded.
        var losses = 0;
        var turns = new List<JsonNode>();
        var gone = 0;
        pvp.On("pvp:game:loss", (_, _) => losses++);
        pvp.On("pvp:game:turn", (_, p) => turns.Add(pvp.Extract(p)));
        pvp.On("pvp:game:other-disconnect", (_, p) => { pvp.ExtractFromServer(p, "pvp:game:other-disconnect"); gone++; });
        peer.Send("pvp:game:start-confirm");
        peer.Send("pvp:game:ready", PvpJson.Object(("damage", "12"), ("id", me), ("health", "90")));
        w.Await(() => pvp.IsEnemyReady, "the opponent's readiness");
        Assert.Equal((12, 90), (pvp.Enemy.Damage, pvp.Enemy.Health));
        peer.Forward("pvp:game:loss", me, "{}");
        peer.Forward("pvp:game:turn", me, "{\"IsMiss\":true}");
        w.Await(() => turns.Count == 1, "the relayed turn");
        Assert.Equal("{\"IsMiss\":true}", B64X.FromB64(PvpJson.Text(turns[0], "data")!));
        Assert.Equal(peer.Id, PvpJson.Text(turns[0], "id"));
        Assert.Equal(0, losses);

        peer.Dispose();
        w.Await(() => gone == 1, "the opponent's departure");
        w.Host.StepFrames(30);
        Thread.Sleep(300);
        w.Host.StepFrames(30);
        Assert.Equal(1, gone);
    }

    [Fact]
    public void AnInvitationShowsThePanelAndItsYesLeadsToTheFightOnTheInvitersTerms()
    {
        using var w = PvpWorlds.OnMap(server.Url, change: u => u.InfinityEnergyDuration = 30);
        var lobby = w.OpenLobby();
        using var peer = Peer("Кент", 30);
        AwaitRow(w, lobby, "Кент");
        Assert.Equal("0", lobby.Rows[0].transform.Find("PvpButton/Allow/Button/PriceAmount")!.GetComponent<Text>()!.text);
        var me = lobby.Controller!.GetId()!;
        peer.State(PvpState.Invite, me, ("name", "Кент"), ("level", "30"), ("win", "7"));
        var panel = (PvpConfirmModalPanel)ModalPanels.GetPanel(ModalPanelName.PvpConfirmPanel)!;
        w.Await(() => panel.IsShow(), "the invitation panel");
        Assert.Equal(("Кент", "7", "30", "0"), (panel.Nick!.text, panel.Win!.text, panel.Level!.text, panel.Price!.text));
        Assert.Equal([3f], w.Audio.Played.Where(p => p.Clip == "Sounds/Experience").Select(p => p.Volume));

        // The invitation comes up unasked: a click that was meant for the lobby, landing on its Yes in its first
        // moment, answers nothing; the player's own click once it has been seen does.
        w.Host.Click(((RectTransform)w.Find("Interface/PvpConfirmPanel/Box/YesButton").transform).GetWorldRect().center);
        w.Host.StepFrames(3);
        Assert.True(panel.IsShow());
        Assert.False(ModalPanels.GetPanel(ModalPanelName.WaitPanel)!.IsShow());
        w.Click("Interface/PvpConfirmPanel/Box/YesButton");
        Assert.Equal("Accept", PvpJson.Text(peer.Next("pvp:lobby:state", w.Pump(LobbyPause)), "state"));
        Assert.False(lobby.Controller.isInitiator);
        peer.Send("pvp:game:start", PvpJson.Object(("level", "9"), ("id", me), ("isTurn", "true")));
        w.Await(() => App.IsPvpMode, "the start", pauseMs: LobbyPause);
        w.Await(() => w.ActiveScene == SceneNames.Game, "the fight");
        Assert.Equal(9, App.CurrentLevel);
        Assert.True(PvpController.Instance!.IsTurn);
        // The server took the confirmation: leaving now is reported to the inviter.
        PvpController.Instance.Disconnect();
        peer.Next("pvp:game:other-disconnect");
    }

    // Nicknames of the full 16 letters and counts of five and six digits: the player's own line, the other player's
    // row and the invitation each keep them inside their boxes, clear of the captions beside them.
    [Fact]
    public void LongNicknamesAndLargeCountsKeepToTheirBoxes()
    {
        const string other = "Константинопольц";
        using var w = PvpWorlds.OnMap(server.Url, nick: "Maximiliano_Ruiz", change: u => u.Win = 123456);
        var lobby = w.OpenLobby();
        using var peer = new RawPeer(server.Url, server.Salt);
        peer.Join(other, 1900, 99999);
        AwaitRow(w, lobby, other);
        var me = lobby.Controller!.GetId()!;
        peer.State(PvpState.Invite, me, ("name", other), ("level", "1900"), ("win", "99999"));
        w.Await(() => ModalPanels.GetPanel(ModalPanelName.PvpConfirmPanel)!.IsShow(), "the invitation panel");
        w.Host.StepFrames(5);
        var overflows = TextOverflow.Find();
        Assert.True(overflows.Count == 0, string.Join("\n", overflows));
        var wins = w.Find("PvpLobby/Box/WinsLabel").GetComponent<Text>()!;
        foreach (var beside in new[] { "PvpLobby/Box/Nick", "PvpLobby/Box/WinCount" })
            Assert.False(DrawnRect(wins).Overlaps(DrawnRect(w.Find(beside).GetComponent<Text>()!)), beside);
    }

    /// <summary>A row's counts are followed by one word whatever the count (it goes through no plural rule): in
    /// English a player with a single win read "1 wins".</summary>
    [Fact]
    public void ARowReadsRightForASingleWinInEnglish()
    {
        using var w = PvpWorlds.OnMap(server.Url);
        w.Store.GetLocalData().Lang = "en";
        I18n.Instance!.ChangeLanguage("en");
        var lobby = w.OpenLobby();
        using var peer = new RawPeer(server.Url, server.Salt);
        peer.Join("Bravo", 1, 1);
        AwaitRow(w, lobby);
        var row = lobby.Rows[0].transform;
        string Read(string stat) => row.Find("PvpButton/" + stat)!.GetComponent<Text>()!.text + " " + row.Find("PvpButton/" + stat + "Label")!.GetComponent<Text>()!.text;
        Assert.Equal("1 lvl", Read("EnemyLevelCount"));
        Assert.Equal("1 won", Read("EnemyWinCount"));
    }

    // The screen rectangle of a text's drawn lines (its box less the empty part beside and above or below them).
    private static Rect DrawnRect(Text t)
    {
        var layout = t.GetLayout();
        var r = t.rectTransform.rect;
        var first = layout.Lines[0];
        var a = t.transform.TransformPoint(new System.Numerics.Vector3(r.xMin + first.X, r.yMax + first.Top, 0));
        var b = t.transform.TransformPoint(new System.Numerics.Vector3(r.xMin + first.X + layout.Width, r.yMax + first.Top - layout.Height, 0));
        return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    // The lobby lives on for the moment its fight loads: an invitation from a third player then is answered busy
    // at once, and neither rings nor shows its panel over the loading fight.
    [Fact]
    public void AnInvitationWhileTheFightLoadsIsAnsweredBusy()
    {
        using var w = PvpWorlds.OnMap(server.Url);
        var lobby = w.OpenLobby();
        using var peer = Peer();
        using var third = Peer("Charlie");
        w.Await(() => lobby.Rows.Count == 2, "both rows");
        var c = lobby.Controller!;
        var me = c.GetId()!;
        peer.State(PvpState.Invite, me, ("name", "Bravo"), ("level", "15"), ("win", "7"));
        var panel = (PvpConfirmModalPanel)ModalPanels.GetPanel(ModalPanelName.PvpConfirmPanel)!;
        w.Await(() => panel.IsShow(), "the invitation panel");
        w.Click("Interface/PvpConfirmPanel/Box/YesButton");
        peer.Next("pvp:lobby:state", w.Pump(LobbyPause));
        peer.Send("pvp:game:start", PvpJson.Object(("level", "9"), ("id", me), ("isTurn", "true")));
        w.Await(() => App.IsPvpMode, "the start", pauseMs: LobbyPause);
        Assert.True(lobby.IsAlive());
        var rings = w.Audio.Played.Count(p => p.Clip == "Sounds/Experience");
        c.Inject("pvp:lobby:state", PvpEnvelope.Wrap(PvpJson.Object(("name", "Charlie"), ("level", "15"), ("win", "7"), ("state", "Invite"), ("id", third.Id)), me, server.Salt).ToJsonString());
        w.Host.StepFrames(1);
        Assert.False(panel.IsShow());
        Assert.Equal(rings, w.Audio.Played.Count(p => p.Clip == "Sounds/Experience"));
        Assert.Equal("Busy", PvpJson.Text(third.Next("pvp:lobby:state", w.Pump(LobbyPause)), "state"));
        w.Await(() => w.ActiveScene == SceneNames.Game, "the fight");
        Assert.Equal(peer.Id, PvpController.Instance!.Enemy!.Id);
    }

    [Fact]
    public void AStartBeforeThePlayerSaidYesLeavesTheInvitationOpen()
    {
        using var w = PvpWorlds.OnMap(server.Url);
        var lobby = w.OpenLobby();
        using var peer = Peer();
        AwaitRow(w, lobby);
        var c = lobby.Controller!;
        var me = c.GetId()!;
        peer.State(PvpState.Invite, me, ("name", "Bravo"), ("level", "15"), ("win", "7"));
        var panel = (PvpConfirmModalPanel)ModalPanels.GetPanel(ModalPanelName.PvpConfirmPanel)!;
        w.Await(() => panel.IsShow(), "the invitation panel");
        // The server refuses such a start; one that came through anyway must not open the fight either.
        c.Inject("pvp:game:start", PvpEnvelope.Wrap(PvpJson.Object(("level", "9"), ("id", peer.Id), ("isTurn", "true")), me, server.Salt).ToJsonString());
        w.Host.StepFrames(10);
        Assert.Equal(SceneNames.Location, w.ActiveScene);
        Assert.False(App.IsPvpMode);
        Assert.True(panel.IsShow());
        Assert.Equal(peer.Id, lobby.CurrentWaitUserId);
    }

    [Fact]
    public void AStartOnALevelWhoseCellsEachSideWouldDrawItselfIsRefusedByTheInvitee()
    {
        using var w = PvpWorlds.OnMap(server.Url, change: u => u.InfinityEnergyDuration = 30, content: c => PvpWorlds.AddRandomCell(c, 9));
        var lobby = w.OpenLobby();
        using var peer = Peer("Кент", 30);
        AwaitRow(w, lobby, "Кент");
        var me = lobby.Controller!.GetId()!;
        peer.State(PvpState.Invite, me, ("name", "Кент"), ("level", "30"), ("win", "7"));
        var panel = (PvpConfirmModalPanel)ModalPanels.GetPanel(ModalPanelName.PvpConfirmPanel)!;
        w.Await(() => panel.IsShow(), "the invitation panel");
        w.Click("Interface/PvpConfirmPanel/Box/YesButton");
        peer.Next("pvp:lobby:state", w.Pump(LobbyPause));
        peer.Send("pvp:game:start", PvpJson.Object(("level", "9"), ("id", me), ("isTurn", "true")));
        w.Await(() => w.Toasts().Contains(App.GetMessageText("pvp_enemy_not_found")), "the refusal's toast", pauseMs: LobbyPause);
        w.Host.StepFrames(30);
        Assert.Equal(SceneNames.Location, w.ActiveScene);
        Assert.False(App.IsPvpMode);
    }

    [Theory]
    [InlineData(PvpState.Reject, "pvp_enemy_capitulate")]
    [InlineData(PvpState.Busy, "pvp_enemy_busy")]
    [InlineData(PvpState.TimeOut, "pvp_enemy_timeout")]
    public void AnAnswerOtherThanYesEndsTheWaitWithItsToast(PvpState answer, string key)
    {
        using var w = PvpWorlds.OnMap(server.Url);
        var lobby = w.OpenLobby();
        using var peer = Peer();
        AwaitRow(w, lobby);
        w.Click(RowButton);
        peer.Next("pvp:lobby:state", w.Pump(LobbyPause));
        peer.State(answer, lobby.Controller!.GetId()!);
        w.Await(() => lobby.CurrentWaitUserId == null, "the end of the wait");
        Assert.Contains(App.GetMessageText(key), w.Toasts());
        Assert.False(ModalPanels.GetPanel(ModalPanelName.WaitPanel)!.IsShow());
    }

    // The invited player hears that the invitation is gone, whether the inviter cancelled the wait or it ran out.
    [Theory]
    [InlineData(true, "Reject")]
    [InlineData(false, "TimeOut")]
    public void AnInvitationGivenUpByTheInviterIsWithdrawnFromTheInvitedPlayer(bool cancel, string told)
    {
        using var w = PvpWorlds.OnMap(server.Url);
        var lobby = w.OpenLobby();
        using var peer = Peer();
        AwaitRow(w, lobby);
        w.Click(RowButton);
        Assert.Equal("Invite", PvpJson.Text(peer.Next("pvp:lobby:state", w.Pump(LobbyPause)), "state"));
        if (cancel) w.Click("Interface/WaitPanel/Box/CancelButton");
        else w.Host.StepSeconds(26);
        Assert.Null(lobby.CurrentWaitUserId);
        Assert.Equal(told, PvpJson.Text(peer.Next("pvp:lobby:state", w.Pump(LobbyPause)), "state"));
    }

    [Fact]
    public void AnInvitationToAPlayerWhoLeftIsAnsweredNotFoundAndTheListMayBeAskedAgain()
    {
        using var w = PvpWorlds.OnMap(server.Url);
        var lobby = w.OpenLobby();
        // The update button waits 5 s after the list has been drawn.
        Assert.False(lobby.UpdateButton!.interactable);
        w.Host.StepSeconds(4.5f);
        Assert.False(lobby.UpdateButton.interactable);
        w.Await(() => lobby.UpdateButton!.interactable, "the update button", 20);
        lobby.InviteToPvp(PvpJson.Object(("id", "gone-player"), ("name", "Ghost"), ("win", "0"), ("level", "20")));
        lobby.OnClickUpdateUserList();
        Assert.False(lobby.UpdateButton!.interactable);
        w.Await(() => lobby.CurrentWaitUserId == null, "the not-found answer");
        Assert.Contains(App.GetMessageText("pvp_enemy_not_found"), w.Toasts());
    }

    // Two players who invite each other at the same moment meet in one fight, whichever connection id sorts first
    // (that side stays the inviter); neither is told the other is busy. A game of an earlier build answers the
    // other's invitation with "busy" and waits for an answer to its own: this side answers yes, and the earlier
    // game starts the fight, whichever id sorts first.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void InvitationsThatCrossBecomeOneFight(bool thisSideInvites, bool peerOfAnEarlierBuild)
    {
        using var w = PvpWorlds.OnMap(server.Url);
        var lobby = w.OpenLobby();
        var c = lobby.Controller!;
        var me = c.GetId()!;
        var peers = new List<RawPeer>();
        try
        {
            // Ids are drawn by the server. Each try draws both anew (this side reconnects), so each falls on the side
            // wanted half the time: new peers against one id of this side's that sorts near an end (a "z…", say)
            // found none above it in 40 tries one run in forty.
            RawPeer peer;
            while (true)
            {
                peer = new RawPeer(server.Url, server.Salt);
                peers.Add(peer);
                if ((string.CompareOrdinal(me, peer.Id) < 0) == thisSideInvites || peers.Count == 40) break;
                c.Connect();
                w.Await(() => c.IsValid(), "this side's new connection");
                me = c.GetId()!;
            }
            Assert.True((string.CompareOrdinal(me, peer.Id) < 0) == thisSideInvites, $"no pair of ids on the side wanted in {peers.Count} tries");
            peer.Join("Bravo", 15, 7);
            AwaitRow(w, lobby);
            w.Click(RowButton);
            peer.State(PvpState.Invite, me, ("name", "Bravo"), ("level", "15"), ("win", "7"));
            Assert.Equal("Invite", PvpJson.Text(peer.Next("pvp:lobby:state", w.Pump(LobbyPause)), "state"));
            if (thisSideInvites && !peerOfAnEarlierBuild)
            {
                w.Host.StepFrames(30);
                Assert.False(peer.Has("pvp:lobby:state"), $"the peer was told: {peer.Waiting} (this side {c.GetId()}, was {me})");
                peer.State(PvpState.Accept, me);
                var start = peer.Next("pvp:game:start", w.Pump(LobbyPause));
                Assert.Equal(me, PvpJson.Text(start, "id"));
            }
            else
            {
                if (peerOfAnEarlierBuild) peer.State(PvpState.Busy, me);
                var answer = peer.Next("pvp:lobby:state", w.Pump(LobbyPause));
                Assert.True(PvpJson.Text(answer, "state") == "Accept", $"the peer was told {answer.ToJsonString()} (this side {c.GetId()}, was {me})");
                peer.Send("pvp:game:start", PvpJson.Object(("level", "10"), ("id", me), ("isTurn", "true")));
                w.Await(() => App.IsPvpMode, "the start", pauseMs: LobbyPause);
            }
            w.Await(() => w.ActiveScene == SceneNames.Game, "the fight");
            Assert.Equal(thisSideInvites && !peerOfAnEarlierBuild, PvpController.Instance!.isInitiator);
            Assert.Equal(peer.Id, PvpController.Instance.Enemy!.Id);
            Assert.DoesNotContain(App.GetMessageText("pvp_enemy_busy"), w.Toasts());
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }

    [Fact]
    public void AnAcceptNobodyWaitsForIsAnsweredTimeOutAndABusyLobbyAnswersBusy()
    {
        using var w = PvpWorlds.OnMap(server.Url);
        var lobby = w.OpenLobby();
        using var peer = Peer();
        using var third = Peer("Charlie");
        var me = lobby.Controller!.GetId()!;
        peer.State(PvpState.Accept, me);
        Assert.Equal("TimeOut", PvpJson.Text(peer.Next("pvp:lobby:state", w.Pump(LobbyPause)), "state"));
        peer.State(PvpState.Invite, me, ("name", "Bravo"), ("level", "15"), ("win", "7"));
        w.Await(() => lobby.CurrentWaitUserId == peer.Id, "the invitation");
        third.State(PvpState.Invite, me, ("name", "Charlie"), ("level", "15"), ("win", "7"));
        Assert.Equal("Busy", PvpJson.Text(third.Next("pvp:lobby:state", w.Pump(LobbyPause)), "state"));
        Assert.Equal(peer.Id, lobby.CurrentWaitUserId);
    }

    // After this player's yes, neither a yes nor a new invitation from that inviter (a game of an earlier build
    // invites again when its wait was closed) is an answer: the wait for the start keeps its 25 s.
    [Theory]
    [InlineData(false, PvpState.Accept)]
    [InlineData(true, PvpState.Accept)]
    [InlineData(true, PvpState.Invite)]
    public void AYesOrInvitationFromThePlayerWhoInvitedUsLeavesTheWaitItsTime(bool saidYes, PvpState then)
    {
        using var w = PvpWorlds.OnMap(server.Url);
        var lobby = w.OpenLobby();
        using var peer = Peer();
        var me = InvitedByThePeer(w, lobby, peer);
        if (saidYes) SayYes(w, peer);
        if (then == PvpState.Invite)
        {
            peer.State(PvpState.Invite, me, ("name", "Bravo"), ("level", "15"), ("win", "7"));
            Assert.Equal("Busy", PvpJson.Text(peer.Next("pvp:lobby:state", w.Pump(LobbyPause)), "state"));
        }
        else
        {
            peer.State(PvpState.Accept, me);
            w.Host.StepFrames(10);
            Thread.Sleep(LobbyPause);
            w.Host.StepFrames(10);
        }
        Assert.Equal(SceneNames.Location, w.ActiveScene);
        Assert.Equal(peer.Id, lobby.CurrentWaitUserId);
        if (!saidYes) return;
        w.Host.StepSeconds(26);
        Assert.Null(lobby.CurrentWaitUserId);
        Assert.False(ModalPanels.GetPanel(ModalPanelName.WaitPanel)!.IsShow());
        Assert.Contains(App.GetMessageText("pvp_enemy_not_found"), w.Toasts());
    }

    // A yes that came to nothing (this player gave its wait up, it ran out, or the inviter took the invitation back)
    // leaves the lobby idle: this player's own invitation afterwards starts the fight when it is accepted. The yes
    // used to stay behind, and every later acceptance of this player's invitations was dropped as coming from the
    // inviter it had said yes to.
    [Theory]
    [InlineData("cancelled")]
    [InlineData("ran out")]
    [InlineData("withdrawn")]
    public void AYesThatCameToNothingLeavesTheLobbyFreeToStartItsOwnInvitation(string end)
    {
        using var w = PvpWorlds.OnMap(server.Url);
        var lobby = w.OpenLobby();
        using var peer = Peer();
        var me = InvitedByThePeer(w, lobby, peer);
        SayYes(w, peer);
        w.Host.StepFrames(20);
        if (end == "cancelled") w.Click("Interface/WaitPanel/Box/CancelButton");
        else if (end == "ran out") w.Host.StepSeconds(26);
        else peer.State(PvpState.Reject, me);
        w.Await(() => lobby.CurrentWaitUserId == null, "the end of the wait");
        if (end != "withdrawn") Assert.Equal(end == "cancelled" ? "Reject" : "TimeOut", PvpJson.Text(peer.Next("pvp:lobby:state", w.Pump(LobbyPause)), "state"));
        w.Host.StepFrames(20);

        w.Click(RowButton);
        Assert.Equal("Invite", PvpJson.Text(peer.Next("pvp:lobby:state", w.Pump(LobbyPause)), "state"));
        peer.State(PvpState.Accept, me);
        Assert.Equal(me, PvpJson.Text(peer.Next("pvp:game:start", w.Pump(LobbyPause)), "id"));
        w.Await(() => w.ActiveScene == SceneNames.Game, "the fight");
        Assert.True(PvpController.Instance!.isInitiator);
    }

    [Fact]
    public void AnUnansweredInvitationEndsAfterTwentyFiveSeconds()
    {
        using var w = PvpWorlds.OnMap(server.Url);
        var lobby = w.OpenLobby();
        using var peer = Peer();
        AwaitRow(w, lobby);
        w.Click(RowButton);
        var invited = Time.time;
        peer.Next("pvp:lobby:state", w.Pump(LobbyPause));
        // The wait runs from the click: the frames that ran while the invitation was relayed count too (on a loaded
        // machine a second of them or more, and 24 s more then passed the end of the wait).
        var left = invited + 24 - Time.time;
        Assert.True(left > 0, $"the invitation reached the other player {24 - left} s of game time after the click");
        w.Host.StepSeconds(left);
        Assert.Equal(peer.Id, lobby.CurrentWaitUserId);
        w.Host.StepSeconds(1.5f);
        Assert.Null(lobby.CurrentWaitUserId);
        Assert.Contains(App.GetMessageText("pvp_enemy_not_found"), w.Toasts());
        Assert.False(ModalPanels.GetPanel(ModalPanelName.WaitPanel)!.IsShow());
    }

    [Fact]
    public void ClosingTheLobbyRejectsThePendingInvitationBeforeTheConnectionCloses()
    {
        using var w = PvpWorlds.OnMap(server.Url);
        var lobby = w.OpenLobby();
        using var peer = Peer();
        var me = lobby.Controller!.GetId()!;
        // A lobby disabled and enabled again still hears the invitation.
        lobby.enabled = false;
        lobby.enabled = true;
        peer.State(PvpState.Invite, me, ("name", "Bravo"), ("level", "15"), ("win", "7"));
        w.Await(() => lobby.CurrentWaitUserId == peer.Id, "the invitation");
        // The invitation panel covers the window, so it closes by its own way out (as a lost game closes it).
        lobby.OnClose();
        Assert.Equal("Reject", PvpJson.Text(peer.Next("pvp:lobby:state", w.Pump(LobbyPause)), "state"));
        w.Await(() => !w.Host.World.Scenes.IsLoaded(SceneNames.PvpLobby), "the lobby to close");
        Assert.False(PvpController.Instance!.IsValid());
    }

    [Fact]
    public void ForgedOrRelayedServerEventsAreDroppedAndChangeNothing()
    {
        using var w = PvpWorlds.OnMap(server.Url);
        var lobby = w.OpenLobby();
        using var peer = Peer();
        var c = lobby.Controller!;
        var me = c.GetId()!;
        // Signed with the invited player's id instead of the sender's: the server drops it.
        peer.State(PvpState.Invite, me, ("name", "Bravo"), ("level", "15"), ("win", "7"));
        peer.Send("pvp:lobby:state", PvpJson.Object(("name", "Bravo"), ("level", "15"), ("win", "7"), ("state", "Invite"), ("id", me)), signAs: me);
        w.Await(() => lobby.CurrentWaitUserId == peer.Id, "the real invitation");
        w.Click("Interface/PvpConfirmPanel/Box/NoButton");
        Assert.Equal("Reject", PvpJson.Text(peer.Next("pvp:lobby:state", w.Pump(LobbyPause)), "state"));
        Assert.Null(lobby.CurrentWaitUserId);

        // Reaching the client directly: a badly signed invitation, and a loss that came relayed from a player.
        w.Errors.Clear();
        c.Inject("pvp:lobby:state", PvpEnvelope.Wrap(PvpJson.Object(("name", "X"), ("level", "1"), ("win", "0"), ("state", "Invite"), ("id", peer.Id)), "someone", server.Salt).ToJsonString());
        c.Inject("pvp:game:loss", PvpEnvelope.Wrap(PvpJson.Object(("reason", "timeout"), ("id", peer.Id)), me, server.Salt).ToJsonString());
        c.Inject("pvp:lobby:state", "{not json");
        // A departure notice with nothing pending (a game that is over) changes nothing.
        c.Inject("pvp:game:other-disconnect", PvpEnvelope.Wrap(null, me, server.Salt).ToJsonString());
        w.Host.StepFrames(3);
        Assert.DoesNotContain(App.GetMessageText("pvp_enemy_disconnect"), w.Toasts());
        Assert.Null(lobby.CurrentWaitUserId);
        Assert.True(w.Host.World.Scenes.IsLoaded(SceneNames.PvpLobby));
        Assert.Contains(w.Errors, e => e.StartsWith("Invalid sig for data"));
        Assert.Contains(w.Errors, e => e.Contains("relayed from a player is refused"));
        Assert.Contains(w.Errors, e => e.Contains("Unreadable payload"));
    }

    [Fact]
    public void GameMessagesCountOnlyFromTheCurrentOpponent()
    {
        using var w = PvpWorlds.OnMap(server.Url);
        var c = PvpController.GetInstance();
        w.Host.StepFrames(2);
        string Signed(JsonObject data) => PvpEnvelope.Wrap(data, c.GetId(), server.Salt).ToJsonString();
        c.Inject("pvp:game:ready", Signed(PvpJson.Object(("damage", "5"), ("id", "anyone"), ("health", "50"))));
        w.Host.StepFrames(2);
        Assert.False(c.IsEnemyReady);
        c.Enemy = new PvpUser { Id = "enemy" };
        c.Inject("pvp:game:ready", Signed(PvpJson.Object(("damage", "5"), ("id", "stranger"), ("health", "50"))));
        c.Inject("pvp:game:cancel", Signed(PvpJson.Object(("data", "x"), ("id", "stranger"))));
        c.Inject("pvp:game:ready", Signed(PvpJson.Object(("damage", "-5"), ("id", "enemy"), ("health", "50"))));
        w.Host.StepFrames(2);
        Assert.False(c.IsEnemyReady);
        Assert.False(c.GameCancel);
        // A controller disabled and enabled again still answers the game messages.
        c.enabled = false;
        c.enabled = true;
        c.Inject("pvp:game:ready", Signed(PvpJson.Object(("damage", "5"), ("id", "enemy"), ("health", "50"))));
        c.Inject("pvp:game:cancel", Signed(PvpJson.Object(("data", "x"), ("id", "enemy"))));
        w.Host.StepFrames(2);
        Assert.True(c.IsEnemyReady);
        Assert.True(c.GameCancel);
        Assert.Equal((5, 50), (c.Enemy.Damage, c.Enemy.Health));
    }

    [Fact]
    public void AServerThatCannotBeReachedShowsTheNetworkErrorAndItsOkClosesTheLobby()
    {
        using var w = PvpWorlds.OnMap("http://127.0.0.1:9");
        var opened = Time.time;
        w.OpenWindow(SceneNames.PvpLobby, null);
        var error = ModalPanels.GetPanel(ModalPanelName.ErrorPanel)!;
        var pvp = PvpController.Instance!;
        w.Await(() => pvp.IsSocketError, "the connection error");
        if (Time.time < opened + PvpLobbyScene.ShowErrorDelay - 0.1f) Assert.False(error.IsShow());
        w.Await(() => error.IsShow(), "the error panel", 15);
        Assert.Equal(App.GetMessageText("pvp_net_error"), error.question!.text);
        w.Click("Interface/ErrorPanel/Box/YesButton");
        w.Await(() => !w.Host.World.Scenes.IsLoaded(SceneNames.PvpLobby), "the lobby to close");
        Assert.False(error.IsShow());
    }

    // An error reported while the connection still delivers: an invitation then is answered busy and shows no
    // panel over the error, whose OK closes the lobby.
    [Fact]
    public void AnInvitationWhileTheNetworkErrorStandsIsAnsweredBusy()
    {
        using var w = PvpWorlds.OnMap(server.Url);
        var lobby = w.OpenLobby();
        using var peer = Peer();
        AwaitRow(w, lobby);
        var c = lobby.Controller!;
        w.Host.StepSeconds(PvpLobbyScene.ShowErrorDelay + 0.1f);
        c.IsSocketError = true;
        var error = ModalPanels.GetPanel(ModalPanelName.ErrorPanel)!;
        w.Await(() => error.IsShow(), "the error panel");
        peer.State(PvpState.Invite, c.GetId()!, ("name", "Bravo"), ("level", "15"), ("win", "7"));
        Assert.Equal("Busy", PvpJson.Text(peer.Next("pvp:lobby:state", w.Pump(LobbyPause)), "state"));
        Assert.False(ModalPanels.GetPanel(ModalPanelName.PvpConfirmPanel)!.IsShow());
        Assert.Null(lobby.CurrentWaitUserId);
    }

    // Killed: the connection just breaks. Stopped: the server closes every connection itself before it exits.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AServerThatGoesAwayWhileTheLobbyIsOpenShowsTheNetworkError(bool stopped)
    {
        using var own = PvpServer.With(new Dictionary<string, string>());
        using var w = PvpWorlds.OnMap(own.Url);
        var lobby = w.OpenLobby();
        w.Host.StepSeconds(PvpLobbyScene.ShowErrorDelay + 0.1f);
        if (stopped) own.Stop();
        else own.Dispose();
        var error = ModalPanels.GetPanel(ModalPanelName.ErrorPanel)!;
        w.Await(() => error.IsShow(), "the error panel");
        Assert.Equal(App.GetMessageText("pvp_net_error"), error.question!.text);
        Assert.False(lobby.Controller!.IsValid());
    }

    [Fact]
    public void AFightThatCannotStartLeavesNoPvpModeBehindAndAnUnplayableLevelIsRefused()
    {
        using var w = PvpWorlds.OnMap("http://127.0.0.1:9");
        var c = PvpController.GetInstance();
        Assert.Throws<ArgumentException>(() => c.StartGame("enemy", true, 5000));
        Assert.False(App.IsPvpMode);
        w.Scenes.LoadSceneAsync(SceneNames.Location);
        Assert.Throws<InvalidOperationException>(() => c.StartGame("enemy", true, 9));
        Assert.False(App.IsPvpMode);
    }
}
