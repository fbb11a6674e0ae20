using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Scenes;
using StreetChain.Tests.Support;

namespace StreetChain.Game.Tests.Pvp;

/// <summary>
/// A whole game in PvP against a second player speaking the protocol directly, through the real PvP server: the
/// start (energy, the start event, the countdown and the darkened fighter), the early ends and both result roads
/// back to the map, the catch-up and the phrases as the other player sees them.
/// </summary>
public class PvpFightRoadTests : IClassFixture<PvpServer>
{
    private readonly PvpServer server;

    public PvpFightRoadTests(PvpServer server) { this.server = server; }

    /// <summary>The game invited by the peer ("Кент", level 30) into the fight of level 9; the peer picks who moves first.</summary>
    internal sealed class Road : IDisposable
    {
        public readonly GameWorld W;
        public readonly RawPeer Peer;
        public readonly string Me;
        public readonly MemoryAnalyticsClient Analytics;

        /// <param name="gameUrl">Where the game connects, when not straight to the server (a relay in between).</param>
        /// <param name="peerAnswersPings">The peer answers the server's pings, for fights that last longer than the server's patience.</param>
        public Road(PvpServer server, bool localFirst, bool peerReady = true, int peerHealth = 0, int peerDamage = 0, Action<UserData>? change = null,
            string? gameUrl = null, bool peerAnswersPings = false, IPreferenceStore? prefs = null)
        {
            W = PvpWorlds.OnMap(gameUrl ?? server.Url, "Tester", 20, u =>
            {
                u.GetAsset(UserAssetType.Energy).Value = 20;
                change?.Invoke(u);
            }, prefs: prefs);
            FightScene.Register(W.Host.World.Scenes);
            Analytics = MemoryAnalyticsClient.Attach(GamePlatform.Current);
            var lobby = W.OpenLobby();
            Me = lobby.Controller!.GetId()!;
            Peer = new RawPeer(server.Url, server.Salt) { AnswerPings = peerAnswersPings };
            Peer.Join("Кент", 30, 7);
            Peer.State(PvpState.Invite, Me, ("name", "Кент"), ("level", "30"), ("win", "7"));
            var panel = (PvpConfirmModalPanel)ModalPanels.GetPanel(ModalPanelName.PvpConfirmPanel)!;
            W.Await(() => panel.IsShow(), "the invitation");
            W.Click("Interface/PvpConfirmPanel/Box/YesButton");
            // The yes started the lobby's 25 s wait, counted in frames: until the start has come, frames go slowly.
            Assert.Equal("Accept", PvpJson.Text(Peer.Next("pvp:lobby:state", W.Pump(PvpWorlds.LobbyPause)), "state"));
            Peer.Send("pvp:game:start", PvpJson.Object(("level", "9"), ("id", Me), ("isTurn", localFirst ? "true" : "false")));
            W.Await(() => App.IsPvpMode, "the start", 20, PvpWorlds.LobbyPause);
            W.Await(() => GameController.Instance?.pvpSession != null, "the PvP fight", 20);
            Peer.Next("pvp:game:ready", W.Pump());
            if (!peerReady) return;
            var hero = Fight.heroController!;
            var health = peerHealth > 0 ? peerHealth : hero.Health;
            var damage = peerDamage > 0 ? peerDamage : hero.Damage;
            Peer.Send("pvp:game:ready", PvpJson.Object(("damage", damage.ToString()), ("id", Me), ("health", health.ToString())));
            W.Await(() => Fight.isStartPvpGame, "the start of the fight");
            if (localFirst)
            {
                // The first turn's countdown runs from the opening fill's start. The fill is played and sent in
                // frames; its way to the peer is awaited without running any, so the countdown a test reads next
                // does not depend on how fast the network was (a busy machine's took a second of frames).
                W.Await(() => Fight.pvpSession!.OpeningPlayed, "the opening board sent");
                Peer.Next("pvp:game:turn", seconds: 20);
                W.Await(() => Fight.IsMyPvpTurn() && Fight.IsTileInputAvaliable, "the first turn");
            }
        }

        public GameController Fight => GameController.Instance!;

        /// <summary>Draws the board's best chain on the local turn, as a finger would; the chain drawn.</summary>
        public List<(int X, int Y)> DrawBestChain()
        {
            var rules = Fight.rules!;
            var board = Fight.board!;
            Assert.True(rules.CheckTileItemsPosition());
            var chain = rules.bestChain;
            rules.ProcessTouch(board.tiles[chain[0].X, chain[0].Y], TouchPhase.Began);
            foreach (var (x, y) in chain.Skip(1)) rules.ProcessTouch(board.tiles[x, y], TouchPhase.Moved);
            Assert.True(rules.ProcessTouch(board.tiles[chain[^1].X, chain[^1].Y], TouchPhase.Ended));
            return chain;
        }
        public PvpTurnTimer Timer => W.Get<PvpTurnTimer>("FightCanvas/PvpTimer");
        public UserData User => GameResources.Instance.GetUserData();

        /// <summary>The local turn runs out unplayed: the opponent's turn begins.</summary>
        public void LetTheLocalTurnRunOut()
        {
            W.Host.StepSeconds(GameController.PvpTurnTimeoutSeconds + 1f);
            Peer.Next("pvp:game:enemy-turn-time-is-over", W.Pump());
            Assert.True(Fight.IsNotMyPvpTurn());
        }

        /// <summary>A timestamp message relayed to the game as the peer's.</summary>
        public void Forward(string message) => Peer.Forward(message, Me, "1000");

        public void Dispose()
        {
            Peer.Dispose();
            W.Dispose();
        }
    }

    [Fact]
    public void The_opening_side_pays_reports_the_start_and_an_opponent_who_gives_up_brings_a_win_without_award_back_to_the_map()
    {
        using var r = new Road(server, localFirst: true);
        Assert.Equal(15, r.User.GetAsset(UserAssetType.Energy).Value);
        // Stored as soon as it is paid: a game killed in the fight does not come back with the energy.
        var stored = GameJson.FromJson<UserData>(StoredEntry.Open(r.W.Prefs.GetString(GameResources.USER_DATA_KEY),
            new[] { r.W.Store.Settings.StorePassPhrase }, out _));
        stored.Init();
        Assert.Equal(15, stored.GetAsset(UserAssetType.Energy).Value);
        var start = Assert.Single(r.Analytics.Events, e => e.Name == "pvp_game_start");
        Assert.Equal(new object[] { 30, 20 }, start.Parameters.Select(p => p.Value));
        // The countdown runs on the local turn, and the opponent's fighter waits in the dark.
        r.W.Host.StepFrames(2);
        Assert.Equal("30", r.Timer.text!.text);
        Assert.True(r.Timer.panel!.activeSelf);
        Assert.False(r.Timer.DarkenedHero);
        Assert.Equal(EnemyController.darkColor.r, r.Fight.enemyController!.Figure.BodyRenderer!.color.r);
        Assert.Equal(1f, r.Fight.heroController!.Figure.BodyRenderer!.color.r);
        Assert.True(r.W.Find("FightCanvas/SendHeroPhrase").activeSelf);

        var wins = r.User.Win;
        r.Forward("pvp:game:enemy-capitulate");
        r.W.Await(() => r.W.ActiveScene == SceneNames.LevelSuccess, "the success scene");
        Assert.Contains(App.GetMessageText("pvp_enemy_capitulate"), r.W.Toasts());
        Assert.Equal(wins + 1, r.User.Win);
        Assert.True(ParametersController.Instance.GetBool(ParametersController.NOT_AWARDP, false));
        r.W.Await(() => PvpController.Instance?.IsValid() != true, "the connection's end");
        r.W.LeaveSuccessScreen();
        r.W.RunUntilScene(SceneNames.Location);
        Assert.False(App.IsPvpMode);
    }

    [Fact]
    public void A_win_on_the_local_turn_sends_the_winning_turn_first_and_tells_the_server()
    {
        using var r = new Road(server, localFirst: true);
        var chain = r.DrawBestChain();
        var wins = r.User.Win;
        r.Fight.LevelSuccess(0.5f);                                 // as a killing strike of this chain would ask
        var turn = PvpTurn.FromJson(B64X.FromB64(PvpJson.Text(r.Peer.Next("pvp:game:turn", r.W.Pump()), "data")!));
        Assert.Equal(chain.Select(c => (c.X, c.Y)), turn.CollectedTileItems!.Select(v => ((int)v.X, (int)v.Y)));
        r.W.Await(() => r.W.ActiveScene == SceneNames.LevelSuccess, "the success scene");
        Assert.Equal(wins + 1, r.User.Win);
        Assert.False(ParametersController.Instance.GetBool(ParametersController.NOT_AWARDP, false));
        r.W.Await(() => PvpController.Instance?.IsValid() != true, "the connection's end");
        Assert.False(r.Peer.Has("pvp:game:turn"));                  // the turn went out once
    }

    [Fact]
    public void Giving_up_tells_the_opponent_counts_a_loss_and_the_failure_scene_leaves_by_itself()
    {
        using var r = new Road(server, localFirst: false);
        r.W.Host.StepFrames(2);
        Assert.True(r.Timer.DarkenedHero);                          // the opponent's turn: the hero waits
        Assert.Equal(HeroController.darkColor.r, r.Fight.heroController!.Figure.BodyRenderer!.color.r);
        Assert.True(r.Timer.BoardDark);
        Assert.Equal("30", r.Timer.text!.text);
        Assert.DoesNotContain(r.Analytics.Events, e => e.Name == "pvp_game_start");   // the opening side reports it

        var losses = r.User.Loss;
        r.Fight.Capitulate();
        r.Peer.Next("pvp:game:enemy-capitulate", r.W.Pump());
        Assert.Equal(losses + 1, r.User.Loss);
        r.W.Await(() => r.W.ActiveScene == SceneNames.LevelFailure, "the failure scene");
        r.W.RunUntilScene(SceneNames.Location, 600);
    }

    [Fact]
    public void A_loss_declared_by_the_server_ends_the_fight_in_the_failure_scene()
    {
        using var quick = PvpServer.With(new Dictionary<string, string> { ["PVP_TURN_TIMEOUT"] = "1", ["PVP_GRACE"] = "0", ["PVP_MAX_MISSED_TURNS"] = "1" });
        using var r = new Road(quick, localFirst: true);
        var losses = r.User.Loss;
        r.Peer.Next("pvp:game:other-disconnect", r.W.Pump(), 15);    // the local turn ran out at the server
        r.W.Await(() => r.W.ActiveScene == SceneNames.LevelFailure, "the failure scene");
        Assert.Contains(App.GetMessageText("pvp_timeout"), r.W.Toasts());
        Assert.Equal(losses + 1, r.User.Loss);                      // a loss by the clock counts like any other
        Assert.True(PvpController.Instance?.IsValid() != true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lost_connection_shows_the_network_error_whose_button_gives_up_a_begun_fight_or_leaves_one_not_begun(bool begun)
    {
        var lonely = PvpServer.With(new Dictionary<string, string>());
        using var r = new Road(lonely, localFirst: true, peerReady: begun);
        var losses = r.User.Loss;
        lonely.Dispose();
        var error = ModalPanels.GetPanel(ModalPanelName.ErrorPanel)!;
        r.W.Await(() => error.IsShow(), "the network error", 20);
        Assert.False(ModalPanels.GetPanel(ModalPanelName.WaitPanel)!.IsShow());
        r.W.Click("Interface/ErrorPanel/Box/YesButton");
        r.W.Await(() => r.W.ActiveScene == (begun ? SceneNames.LevelFailure : SceneNames.Location), "the scene after the error");
        Assert.Equal(begun ? losses + 1 : losses, r.User.Loss);
        Assert.False(error.IsShow());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_game_in_a_begun_fight_saves_it_as_lost_and_one_not_begun_as_nothing(bool begun)
    {
        using var r = new Road(server, localFirst: true, peerReady: begun);
        var losses = r.User.Loss;
        r.W.Host.World.BroadcastQuit();
        r.Peer.Next("pvp:game:other-disconnect", r.W.Pump());
        r.W.End();
        using var again = new GameWorld(prefs: r.W.Prefs).Boot(SceneNames.Location);
        Assert.Equal(begun ? losses + 1 : losses, again.Store.GetUserData().Loss);
        Assert.True(again.ReadTheStoresOwnEntries);
    }

    // A game killed (or its power cut) in a begun fight stores nothing at its end: the mark left when the fight
    // began counts the loss at the next start, once, however often the game is killed again, even between that
    // start's save of the loss and its clearing of the mark.
    [Fact]
    public void A_game_killed_in_a_begun_fight_counts_one_loss_at_its_next_start()
    {
        using var dir = new Persistence.TempDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        using var r = new Road(server, localFirst: true, prefs: new FilePreferenceStore(path));
        var (wins, losses) = (r.User.Win, r.User.Loss);
        var mark = r.W.Store.GetLocalData().PvpFight;
        Assert.NotNull(mark);
        r.DrawBestChain();
        r.W.Host.StepFrames(5);

        // Killed: no quit notice; the next start reads the files as they are on disk.
        r.W.End();
        using (var again = new GameWorld(prefs: new FilePreferenceStore(path)).Boot())
        {
            Assert.True(again.ReadTheStoresOwnEntries);
            Assert.Equal((wins, losses + 1), (again.Store.GetUserData().Win, again.Store.GetUserData().Loss));
            Assert.Null(again.Store.GetLocalData().PvpFight);
            Assert.Contains(again.Warnings, t => t.Contains("counts as lost", StringComparison.Ordinal));
            // Killed again after the loss was stored and before the mark was cleared: the disk as it was then.
            again.Store.GetLocalData().PvpFight = mark;
            again.Store.SaveLocalData();
        }
        using var third = new GameWorld(prefs: new FilePreferenceStore(path)).Boot();
        Assert.Equal((wins, losses + 1), (third.Store.GetUserData().Win, third.Store.GetUserData().Loss));
        Assert.Null(third.Store.GetLocalData().PvpFight);
        Assert.Empty(third.Errors);
    }

    // Every ordinary end counts as it always did and leaves no mark behind: a game killed right after it comes
    // back with the same result, nothing more.
    [Theory]
    [InlineData("won")]
    [InlineData("lost")]
    [InlineData("given up")]
    [InlineData("closed")]
    [InlineData("left before it began")]
    public void A_fight_that_ended_leaves_no_mark_and_a_kill_after_it_counts_nothing_more(string end)
    {
        using var dir = new Persistence.TempDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        using var r = new Road(server, localFirst: true, peerReady: end != "left before it began", prefs: new FilePreferenceStore(path));
        var (wins, losses) = (r.User.Win, r.User.Loss);
        var expected = end switch { "won" => (wins + 1, losses), "left before it began" => (wins, losses), _ => (wins, losses + 1) };
        switch (end)
        {
            case "won":
                r.Forward("pvp:game:enemy-capitulate");
                r.W.Await(() => r.W.ActiveScene == SceneNames.LevelSuccess, "the success scene");
                break;
            case "lost":
                r.Fight.heroController!.Health = 0;
                r.Fight.LevelFailure(0.3f);
                r.W.Await(() => r.W.ActiveScene == SceneNames.LevelFailure, "the failure scene");
                break;
            case "given up":
                r.Fight.Capitulate();
                r.W.Await(() => r.W.ActiveScene == SceneNames.LevelFailure, "the failure scene");
                break;
            case "closed":
                r.W.Host.World.BroadcastQuit();
                break;
            default:
                r.Fight.ExitPvp();
                r.W.RunUntilScene(SceneNames.Location);
                break;
        }
        Assert.Equal(expected, (r.User.Win, r.User.Loss));
        Assert.Null(r.W.Store.GetLocalData().PvpFight);
        r.W.End();
        using var again = new GameWorld(prefs: new FilePreferenceStore(path)).Boot();
        Assert.True(again.ReadTheStoresOwnEntries);
        Assert.Equal(expected, (again.Store.GetUserData().Win, again.Store.GetUserData().Loss));
        Assert.Null(again.Store.GetLocalData().PvpFight);
    }

    // A chain still being drawn when the turn runs out is dropped whole: its cells and its power preview, which
    // kept showing the cells' count ("Power 1") through the opponent's turn.
    [Fact]
    public void A_chain_begun_when_the_local_turn_runs_out_leaves_no_power_preview()
    {
        using var r = new Road(server, localFirst: true);
        var rules = r.Fight.rules!;
        var board = r.Fight.board!;
        Assert.True(rules.CheckTileItemsPosition());
        var chain = rules.bestChain;
        rules.ProcessTouch(board.tiles[chain[0].X, chain[0].Y], TouchPhase.Began);
        rules.ProcessTouch(board.tiles[chain[1].X, chain[1].Y], TouchPhase.Moved);
        r.W.Host.StepFrames(2);
        Assert.Equal("2", r.Fight.PowerItemsText!.text);
        r.W.Host.StepSeconds(GameController.PvpTurnTimeoutSeconds + 1f);
        r.Peer.Next("pvp:game:enemy-turn-time-is-over", r.W.Pump());
        r.W.Host.StepFrames(2);
        Assert.True(r.Fight.IsNotMyPvpTurn());
        Assert.Equal("0", r.Fight.PowerItemsText.text);
        Assert.Empty(rules.selectedTiles);
    }

    [Fact]
    public void The_idle_board_is_examined_when_the_local_turn_begins_and_not_on_the_opponents_turn()
    {
        using var r = new Road(server, localFirst: true);
        var rules = r.Fight.rules!;
        r.LetTheLocalTurnRunOut();
        rules.consistencyIsChecked = false;
        r.W.Host.StepSeconds(4f);
        Assert.False(rules.consistencyIsChecked);                    // never on the opponent's turn
        r.Forward("pvp:game:enemy-turn-time-is-over");
        r.W.Await(() => r.Fight.IsMyPvpTurn(), "the local turn");
        Assert.True(r.Fight.IsTileInputAvaliable);
        r.W.Host.StepSeconds(3.5f);
        Assert.True(rules.consistencyIsChecked);
        Assert.True(r.Fight.IsTileInputAvaliable);
    }

    // The turn countdown keeps the server's real-time pace at any frame rate, and a stall of the game (the window
    // dragged, the machine swapping) takes its whole length off it, as it does off the server's clock of the turn.
    [Theory]
    [MemberData(nameof(FramePace.All), MemberType = typeof(FramePace))]
    public void The_turn_countdown_counts_real_time_at_every_pace_and_through_a_stall(string paceName)
    {
        using var r = new Road(server, localFirst: true);
        var session = r.Fight.pvpSession!;
        var left = session.TimeLeft!.Value;
        // The countdown counts whole seconds: a second is off once it has passed.
        new FramePace(paceName).Run(r.W.Host, 12.1f);
        Assert.Equal(left - 12, session.TimeLeft!.Value);
        r.W.Host.Step(8f);
        r.W.Host.Step();
        Assert.Equal(left - 20, session.TimeLeft!.Value);
        Assert.Equal(left - 20, r.Timer.Shown);
        Assert.True(r.Fight.IsMyPvpTurn());
    }

    // The fight's countdown on screen is its UITimer, and the same count ends the turn: the last second shows red,
    // and when it runs out the turn goes to the opponent, whose countdown starts afresh in the same timer.
    [Fact]
    public void The_countdown_on_screen_is_the_fights_timer_and_its_end_passes_the_local_turn()
    {
        using var r = new Road(server, localFirst: true);
        var countdown = r.W.Get<UITimer>("FightCanvas/PvpTimer/Badge/Text");
        Assert.Same(countdown, r.Fight.PvpTimer);
        Assert.Same(countdown, r.Fight.pvpSession!.PvpTimer);
        Assert.StartsWith(FightScene.PvpTimerId, countdown.id, StringComparison.Ordinal);
        r.W.Host.StepFrames(2);
        Assert.Equal(("30", UITimer.Green), (r.Timer.text!.text, r.Timer.text.color));
        r.W.Host.StepSeconds(r.Fight.pvpTurnTimeout - 1f);
        Assert.Equal(("01", UITimer.Red), (r.Timer.text.text, r.Timer.text.color));
        Assert.True(r.Fight.IsMyPvpTurn());
        r.W.Host.StepSeconds(1f);
        Assert.True(r.Fight.IsNotMyPvpTurn());
        // The opponent's countdown starts with the pass; read it before waiting for the relay, whose delivery
        // takes frames of game time on a busy machine.
        Assert.Equal(30, r.Timer.Shown);
        Assert.Equal(("30", UITimer.Green), (r.Timer.text.text, r.Timer.text.color));
        Assert.True(r.Timer.DarkenedHero);
        r.Peer.Next("pvp:game:enemy-turn-time-is-over", r.W.Pump());
    }

    // A countdown that runs out while the game is in the background ends with the resume: the local turn passes
    // then (and the opponent's countdown that follows keeps running), the opponent's overdue turn is not reported.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_countdown_run_out_in_the_background_ends_at_the_resume(bool localTurn)
    {
        using var r = new Road(server, localFirst: localTurn);
        var session = r.Fight.pvpSession!;
        r.W.Host.StepFrames(2);
        Assert.Equal(30, r.Timer.Shown);
        r.W.Host.World.BroadcastPause(true);
        r.W.Host.StepSeconds(r.Fight.pvpTurnTimeout + 2f);
        Assert.Equal(localTurn, r.Fight.IsMyPvpTurn());           // nothing ends while away
        r.W.Host.World.BroadcastPause(false);
        r.W.Host.StepFrames(2);
        Assert.True(r.Fight.IsNotMyPvpTurn());
        if (localTurn)
        {
            Assert.Equal(30, r.Timer.Shown);
            r.Peer.Next("pvp:game:enemy-turn-time-is-over", r.W.Pump());
            r.W.Host.StepSeconds(1f);
            Assert.InRange(r.Timer.Shown, 1, 29); // it runs on (the relay's delivery may have taken frames too)
        }
        else
        {
            Assert.Equal(0, session.enemyTurnTimeoutCount);
            Assert.Equal(-1, r.Timer.Shown);
        }
    }

    // Coming back to the game window while the opponent's chain is being replayed keeps the replay going: only the
    // player's own drag is dropped on the way back.
    [Fact]
    public void Coming_back_to_the_window_during_the_opponents_replayed_chain_keeps_the_chain()
    {
        using var r = new Road(server, localFirst: true);
        var rules = r.Fight.rules!;
        r.LetTheLocalTurnRunOut();
        Assert.True(rules.CheckTileItemsPosition());
        var chain = rules.bestChain.ToList();
        var turn = new PvpTurn();
        foreach (var (x, y) in chain) turn.AddCollectedTileItem(x, y);
        r.Peer.Forward("pvp:game:turn", r.Me, turn.ToJson());
        r.W.Await(() => rules.selectedTiles.Count >= 2, "the replayed chain");
        r.W.Host.World.BroadcastPause(true);
        r.W.Host.StepFrames(1);
        r.W.Host.World.BroadcastPause(false);
        r.W.Host.StepSeconds(PvpTurnReplay.TouchInterval * chain.Count);
        Assert.Equal(chain, rules.selectedTiles.Select(t => (t.X, t.Y)));
        r.W.Await(() => rules.selectedTiles.Count == 0, "the replayed chain's collection");
        Assert.Equal(SceneNames.Game, r.W.ActiveScene);
        Assert.Empty(r.W.Toasts());
    }

    // The server's own clock of the local turn (here shorter than the game's 30 s) passes the turn: the board shuts
    // and the opponent's turn begins, with nothing lost.
    [Fact]
    public void The_servers_time_out_of_the_local_turn_passes_the_turn()
    {
        using var quick = PvpServer.With(new Dictionary<string, string> { ["PVP_TURN_TIMEOUT"] = "2", ["PVP_GRACE"] = "1" });
        using var r = new Road(quick, localFirst: true);
        var losses = r.User.Loss;
        // Frames at about real time, so that the game's own countdown is far from its end when the server's ends.
        var frames = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!r.Fight.IsNotMyPvpTurn() && watch.Elapsed.TotalSeconds < 15)
        {
            r.W.Host.StepFrames(1);
            frames++;
            Thread.Sleep(16);
        }
        Assert.True(r.Fight.IsNotMyPvpTurn(), "the server did not pass the turn");
        Assert.True(frames / 60f < r.Fight.pvpTurnTimeout - 5, "the game's own countdown passed the turn");
        Assert.False(r.Fight.IsTileInputAvaliable);
        Assert.Equal(SceneNames.Game, r.W.ActiveScene);
        Assert.Equal(losses, r.User.Loss);
    }

    // A board mixed on the local turn (the idle board without a chain) reaches the opponent at once as a reshuffle
    // record: every move it names leaves the item of that kind in its target cell, as the opponent replays it.
    [Fact]
    public void A_board_mixed_on_the_local_turn_is_sent_to_the_opponent_as_its_moves()
    {
        using var r = new Road(server, localFirst: true);
        var rules = r.Fight.rules!;
        var data = rules.GenerateTileItemDataFromCurrentTiles();
        rules.MixTileItemData(data);
        rules.RepositionTileItems(data);
        var sent = r.Peer.Next("pvp:game:reposition-tile-item", r.W.Pump());
        var shuffle = PvpTurn.FromJson(B64X.FromB64(PvpJson.Text(sent, "data")!));
        Assert.NotEmpty(shuffle.TileItems1!);
        foreach (var m in shuffle.TileItems1!)
            Assert.Equal(m.Type, r.Fight.board!.tiles[m.ToX, m.ToY].tileItem!.type);
    }

    [Fact]
    public void A_board_without_a_chain_tells_the_opponent_and_the_fight_is_lost()
    {
        using var r = new Road(server, localFirst: true);
        var losses = r.User.Loss;
        r.Fight.rules!.Examination.LevelFailureByColorCount();
        r.Peer.Next("pvp:game:enemy-can-not-collect", r.W.Pump());
        Assert.False(r.Fight.IsMyPvpTurn());
        r.W.Await(() => r.W.ActiveScene == SceneNames.LevelFailure, "the failure scene");
        Assert.True(PvpController.Instance?.IsValid() != true);
        Assert.Equal(losses + 1, r.User.Loss);
    }

    [Fact]
    public void A_hero_beaten_to_no_health_counts_one_loss()
    {
        using var r = new Road(server, localFirst: true);
        var losses = r.User.Loss;
        r.Fight.heroController!.Health = 0;
        r.Fight.LevelFailure(0.3f);                                 // as the opponent's killing strike asks
        r.Fight.LevelFailure(0.3f);                                 // asked twice, counted once
        r.W.Await(() => r.W.ActiveScene == SceneNames.LevelFailure, "the failure scene");
        Assert.Equal(losses + 1, r.User.Loss);
    }

    [Fact]
    public void An_opponent_who_cannot_collect_any_more_gives_a_win_with_its_award()
    {
        using var r = new Road(server, localFirst: false);
        r.Forward("pvp:game:enemy-can-not-collect");
        r.W.Await(() => r.W.ActiveScene == SceneNames.LevelSuccess, "the success scene");
        Assert.Contains(App.GetMessageText("pvp_enemy_can_not_collect"), r.W.Toasts());
        Assert.False(ParametersController.Instance.GetBool(ParametersController.NOT_AWARDP, false));
    }

    /// <summary>
    /// The opening side's board is not examined before its opening fill has gone out: neither by the run's
    /// examination timer left running by an earlier fight (it runs out here while the opponent's fighter is awaited)
    /// nor by an examination asked while the fill still plays. Either would open the board early, and a chain
    /// drawn then would replace the unsent fill: the opponent would get a chain on an empty board.
    /// </summary>
    [Fact]
    public void No_examination_opens_the_board_before_the_opening_fill_has_gone_out_whole()
    {
        using var r = new Road(server, localFirst: true, peerReady: false);
        var fight = r.Fight;
        GameTimers.Instance.StartCheckConsistency();                 // as an earlier fight that ended within its 3 s leaves it
        r.W.Host.StepSeconds(4f);
        Assert.Null(fight.levelEnd.Asked);
        Assert.False(fight.IsTileInputAvaliable);
        Assert.False(fight.rules!.consistencyIsChecked);
        var hero = fight.heroController!;
        r.Peer.Send("pvp:game:ready", PvpJson.Object(("damage", hero.Damage.ToString()), ("id", r.Me), ("health", hero.Health.ToString())));
        r.W.Await(() => fight.isStartPvpGame, "the start of the fight");
        Assert.False(fight.pvpSession!.OpeningPlayed);               // the fill still plays
        fight.CheckConsistency();
        Assert.False(fight.IsTileInputAvaliable);
        var opening = PvpTurn.FromJson(PvpControllerLink.Record(r.Peer.Next("pvp:game:turn", r.W.Pump(), 20)));
        Assert.Empty(opening.CollectedTileItems ?? new());
        var filled = fight.board!.AllTiles().Count(t => t.tileItem != null);
        Assert.Equal(filled, (opening.TileItems1 ?? new()).Concat(opening.TileItems2 ?? new()).Count(m => m.IsNew));
        r.W.Await(() => fight.IsMyPvpTurn() && fight.IsTileInputAvaliable, "the first turn");
        Assert.True(fight.pvpSession.OpeningPlayed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fight_that_never_began_is_left_for_the_map_without_paying(bool localCancels)
    {
        using var r = new Road(server, localFirst: true, peerReady: false);
        var wait = ModalPanels.GetPanel(ModalPanelName.WaitPanel)!;
        Assert.True(wait.IsShow());
        Assert.False(r.Fight.IsTileInputAvaliable);
        if (localCancels)
        {
            r.W.Click("Interface/WaitPanel/Box/CancelButton");
            r.Peer.Next("pvp:game:cancel", r.W.Pump());
        }
        else r.Forward("pvp:game:cancel");
        r.W.Await(() => r.W.ActiveScene == SceneNames.Location, "the map");
        Assert.Contains(Translation.Translate(GameController.ExitPvpText), r.W.Toasts());
        Assert.True(PvpController.Instance?.IsValid() != true);
        Assert.False(wait.IsShow());
        Assert.Equal(20, r.User.GetAsset(UserAssetType.Energy).Value);
    }

    [Fact]
    public void The_catch_up_reaches_the_opponent_and_the_opponents_catch_up_and_phrases_show_here()
    {
        using var r = new Road(server, localFirst: true, peerHealth: 2000, peerDamage: 400, change: u => u.GetAsset(UserAssetType.Ring).Value = 30);
        var fight = r.Fight;
        var hero = fight.heroController!;
        var enemy = fight.enemyController!;
        // The equalisation left the hero a tenth below; the help is offered after the opening fill.
        r.W.Await(() => r.W.Host.Find(SceneNames.FightHelp) != null, "the fight help");
        r.W.Host.StepSeconds(0.3f);
        var help = r.W.Get<FightHelpScene>(SceneNames.FightHelp);
        Assert.True(help.PvpBuyButton!.activeSelf);
        Assert.False(help.HealthButton!.activeSelf);
        enemy.Health -= 50;                                         // the gap counts at the click, not at the opening
        var (healthGap, damageGap) = (enemy.Health - hero.Health, enemy.Damage - hero.Damage);
        Assert.True(healthGap > 0 && damageGap > 0);
        r.W.Click(SceneNames.FightHelp + "/Box/PvpBuyButton");
        var sent = r.Peer.Next("pvp:game:update-enemy-fight-params", r.W.Pump());
        Assert.Equal($"{{\"Health\":\"{healthGap}\",\"Damage\":\"{damageGap}\"}}", B64X.FromB64(PvpJson.Text(sent, "data")!));
        Assert.Equal((enemy.Health, enemy.Damage), (hero.Health, hero.Damage));
        Assert.Equal(20, r.User.GetAsset(UserAssetType.Ring).Value);
        r.W.Host.StepSeconds(FightHelpScene.CloseDelay + 0.5f);
        Assert.Null(r.W.Host.Find(SceneNames.FightHelp));

        // The opponent's own catch-up: bounded by this hero's values, taken once.
        enemy.Health -= 100;
        var (before, startBefore) = (enemy.Health, enemy.startHealth);
        r.Peer.Forward("pvp:game:update-enemy-fight-params", r.Me, "{\"Health\":\"999999\",\"Damage\":\"0\"}");
        r.W.Await(() => enemy.Health != before, "the opponent's new health");
        Assert.Equal(hero.StartHealth, enemy.Health);
        Assert.Equal(startBefore + enemy.Health - before, enemy.startHealth);
        r.Peer.Forward("pvp:game:update-enemy-fight-params", r.Me, "{\"Health\":\"5\"}");
        r.W.Await(() => r.W.Errors.Any(e => e.Contains("A second catch-up")), "the refusal of a second catch-up");
        Assert.Equal(hero.StartHealth, enemy.Health);

        r.Peer.Send("pvp:game:hero-phrase", PvpJson.Object(("index", "1"), ("id", r.Me)));
        r.W.Await(() => fight.EnemyPhrases!.IsShown, "the opponent's phrase");
        var phrases = GameResources.Instance.GetPhrases();
        Assert.Equal(Translation.Translate(phrases.GetPhrase(EnemyPhraseType.All, 1)), fight.EnemyPhrases!.ShownText);
        r.W.Click("FightCanvas/SendHeroPhrase");
        var index = PvpJson.Int(r.Peer.Next("pvp:game:hero-phrase", r.W.Pump()), "index", 0, 99);
        Assert.Equal(Translation.Translate(phrases.GetPhrase(EnemyPhraseType.All, index)), fight.HeroPhrases!.ShownText);
        Assert.False(fight.SendHeroPhrase!.interactable);           // locked for a while
    }

    // The catch-up changes the values a chain's strike and health bonus count with, and its message overtakes the
    // turn record still to come. Bought once a chain of the local turn has been collected, its strike had struck
    // with the old damage here and struck with the new one in the opponent's replay; bought on the opponent's turn,
    // it came between that turn's strikes there and before all of them here. It is bought on the local turn's
    // still board only, where both games stand at the same moment of the fight.
    [Fact]
    public void The_catch_up_is_bought_only_on_the_local_turns_still_board()
    {
        using var r = new Road(server, localFirst: true, peerHealth: 2000, peerDamage: 400, change: u => u.GetAsset(UserAssetType.Ring).Value = 30);
        var (hero, enemy) = (r.Fight.heroController!, r.Fight.enemyController!);
        r.W.Await(() => r.W.Host.Find(SceneNames.FightHelp) != null, "the fight help");
        r.W.Host.StepSeconds(0.3f);
        var help = r.W.Get<FightHelpScene>(SceneNames.FightHelp);
        var button = help.PvpBuyButton!.GetComponent<Button>()!;
        Assert.True(button.interactable);
        var unchanged = (hero.Health, hero.Damage, r.User.GetAsset(UserAssetType.Ring).Value);

        r.DrawBestChain();
        r.W.Host.StepFrames(2);
        Assert.False(button.interactable);
        help.OnClickBuyPvp();
        Assert.Equal(unchanged, (hero.Health, hero.Damage, r.User.GetAsset(UserAssetType.Ring).Value));

        r.Peer.Next("pvp:game:turn", r.W.Pump(), 20);
        r.W.Await(() => r.Fight.IsNotMyPvpTurn(), "the opponent's turn");
        r.W.Host.StepFrames(2);
        Assert.False(button.interactable);
        help.OnClickBuyPvp();
        Assert.Equal(unchanged, (hero.Health, hero.Damage, r.User.GetAsset(UserAssetType.Ring).Value));
        Assert.NotNull(r.W.Host.Find(SceneNames.FightHelp));         // the window waits for the local turn

        r.Forward("pvp:game:enemy-turn-time-is-over");
        r.W.Await(() => r.Fight.IsMyPvpTurn() && r.Fight.IsTileInputAvaliable && button.interactable, "the local turn's still board");
        var (healthGap, damageGap) = (enemy.Health - hero.Health, enemy.Damage - hero.Damage);
        r.W.Click(SceneNames.FightHelp + "/Box/PvpBuyButton");
        var sent = r.Peer.Next("pvp:game:update-enemy-fight-params", r.W.Pump());
        Assert.Equal($"{{\"Health\":\"{healthGap}\",\"Damage\":\"{damageGap}\"}}", B64X.FromB64(PvpJson.Text(sent, "data")!));
        Assert.Equal((enemy.Health, enemy.Damage), (hero.Health, hero.Damage));
    }
}
