using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight.Pvp;

/// <summary>Two PvP sessions on two boards in one process, each sending to the other as the connection would.</summary>
public partial class PvpSessionTests
{
    private sealed class Link : IPvpTurnLink
    {
        public PvpFightSession? Other;
        public readonly List<string> Sent = new();
        public PvpTurn? LastTurn;
        public void SendTurn(PvpTurn turn) { Sent.Add("turn"); LastTurn = turn; Other?.OnGameTurn(turn.ToJson()); }
        public void SendRepositionTileItem(PvpTurn turn) { Sent.Add("reposition"); Other?.OnRepositionTileItem(turn.ToJson()); }
        public void SendTurnTimeIsOver() { Sent.Add("time-over"); Other?.OnEnemyTurnTimeIsOver(); }
        public void SendTurnTimeOverOther(int count) => Sent.Add("overdue " + count);
    }

    private sealed class Pair
    {
        public readonly PvpSide A, B;
        public readonly PvpFightSession SA, SB;
        public readonly Link LA = new(), LB = new();

        public Pair(string picture, bool connected = true)
            : this(new PvpSide(picture, PvpTurnSide.Mine), new PvpSide(picture, PvpTurnSide.Opponent), connected) { }

        public Pair(PvpSide a, PvpSide b, bool connected = true)
        {
            A = a;
            B = b;
            SA = new PvpFightSession(A.Rules, LA, PvpSide.Countdown("A"), localStarts: true, turnTimeout: 30);
            SB = new PvpFightSession(B.Rules, LB, PvpSide.Countdown("B"), localStarts: false, turnTimeout: 30);
            A.SideOf = () => SA.Side;
            B.SideOf = () => SB.Side;
            if (connected) { LA.Other = SB; LB.Other = SA; }
            // The driver's part of a collected local chain: the refill.
            A.Rules.onChainCollected += _ => { if (SA.IsMyTurn) A.Rules.UpdateTiles(true); };
            B.Rules.onChainCollected += _ => { if (SB.IsMyTurn) B.Rules.UpdateTiles(true); };
        }

        public (PvpSide Side, PvpFightSession Session) Mover => SA.IsMyTurn ? (A, SA) : (B, SB);
    }

    // A frame of the stepped world: the turn countdowns count on the game timers.
    private const float Frame = 0.25f;

    private const string Empty = @"
        . . . . . .
        . . . . . .
        . . . . . .
        . . . . . .
        . . . . . .
        . . . . . .";

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Turns_alternate_and_both_boards_stay_equal(int seed)
    {
        using var world = PvpSide.World(seed: seed);
        var p = new Pair(Empty);
        p.SB.StartPvpTurn();
        p.SA.StartPvpTurn();
        Assert.Equal(p.A.Picture(), p.B.Picture());
        Assert.True(p.SA.IsMyTurn);
        Assert.Equal(PvpTurnState.Waiting, p.SB.Flow.State);

        var turns = 0;
        for (var i = 0; i < 30; i++)
        {
            var (side, session) = p.Mover;
            if (!side.Rules.CheckTileItemsPosition()) break;
            var chain = side.Rules.bestChain;
            side.Draw(chain.ToArray());
            Assert.False(session.IsMyTurn);
            Assert.False(side.Rules.IsTileInputAvaliable);
            Assert.True(p.Mover.Side.Rules.IsTileInputAvaliable);
            Assert.Equal(p.A.Picture(), p.B.Picture());
            turns++;
        }
        Assert.True(turns >= 10, "only " + turns + " turns");
        Assert.Equal(PvpTurnState.Waiting, p.SA.Flow.State == PvpTurnState.LocalTurn ? p.SB.Flow.State : p.SA.Flow.State);
    }

    [Fact]
    public void A_hundred_fights_of_random_seeds_never_desync()
    {
        for (var seed = 100; seed < 200; seed++)
        {
            using var world = PvpSide.World(seed: seed);
            var p = new Pair(Empty);
            p.SB.StartPvpTurn();
            p.SA.StartPvpTurn();
            for (var i = 0; i < 20; i++)
            {
                var (side, _) = p.Mover;
                if (!side.Rules.CheckTileItemsPosition()) break;
                side.Draw(side.Rules.bestChain.ToArray());
                Assert.True(p.A.Picture() == p.B.Picture(), $"seed {seed}, turn {i}: the boards differ");
            }
            Assert.NotEqual(PvpTurnState.Ended, p.SA.Flow.State);
            Assert.NotEqual(PvpTurnState.Ended, p.SB.Flow.State);
        }
    }

    /// <summary>
    /// Every committed level from the first the PvP draw may give, on two seeds: both sides play the best chain
    /// in turn and after every turn the boards hold the same items with the same levels, health and awards
    /// (generators, fixed and earned drops, walls, slime and eaters of the real content).
    /// </summary>
    [Fact]
    public void The_committed_levels_stay_equal_on_both_sides_turn_after_turn()
    {
        var game = CommittedLevels.Game();
        var fails = new List<string>();
        foreach (var level in CommittedLevels.Numbers().Where(n => n >= PvpLevels.DrawStart))
            for (var seed = 1; seed <= 2; seed++)
            {
                using var world = PvpSide.World(seed: seed * 1000 + level);
                var p = new Pair(new PvpSide(CommittedLevels.Load(level), game, PvpTurnSide.Mine), new PvpSide(CommittedLevels.Load(level), game, PvpTurnSide.Opponent));
                p.SB.StartPvpTurn();
                p.SA.StartPvpTurn();
                for (var i = 0; i < 16; i++)
                {
                    if (p.A.State() != p.B.State())
                    {
                        fails.Add($"level {level} seed {seed} turn {i}: " + string.Join("; ", p.A.State().Split('\n').Zip(p.B.State().Split('\n')).Where(z => z.First != z.Second).Select(z => z.First + " vs " + z.Second)));
                        break;
                    }
                    if (p.SA.Flow.State == PvpTurnState.Ended || p.SB.Flow.State == PvpTurnState.Ended) { fails.Add($"level {level} seed {seed} turn {i}: a record was refused"); break; }
                    var (side, _) = p.Mover;
                    if (!side.Rules.CheckTileItemsPosition()) break;
                    side.Draw(side.Rules.bestChain.ToArray());
                }
            }
        Assert.True(fails.Count == 0, string.Join("\n", fails));
    }

    /// <summary>
    /// Chains the drawing rules take on the drawing side are replayed on the other, not refused as the opponent's
    /// fault: a connector lets the chain go on in another colour, and an envelope's preview turns its neighbours
    /// to its colour before the chain reaches them (the other board still shows their old colour when the record
    /// comes); and a special item only the finger touched is taken on neither side.
    /// </summary>
    [Theory]
    [InlineData("after a connector", "R R C B B|G Y G Y G|Y G Y G Y", "0,2 1,2 2,2 3,2 4,2")]
    [InlineData("into an envelope's preview", "R RE G Y|Y B Y B|B Y B Y", "0,2 1,2 2,2")]
    // The finger's step onto a Ring across a corner from a colourless chain: the other side, replaying the
    // chain's cells alone, never takes it (nor does this side in PvP).
    [InlineData("a special item touched across a corner", "C C C B|G Y G $|Y G Y G", "0,2 1,2 2,2 3,1")]
    public void A_chain_the_rules_take_is_replayed_on_the_other_side(string what, string rows, string path)
    {
        using var world = PvpSide.World(seed: 3);
        var p = new Pair(rows.Replace('|', '\n'));
        p.SB.StartPvpTurn();
        p.SA.StartPvpTurn();
        p.A.Draw(path.Split(' ').Select(c => (int.Parse(c.Split(',')[0]), int.Parse(c.Split(',')[1]))).ToArray());
        Assert.True(p.SB.Flow.State != PvpTurnState.Ended, what + ": the record was refused");
        Assert.Equal(p.A.State(), p.B.State());
        Assert.True(p.SB.IsMyTurn, what);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_strikes_miss_is_drawn_on_the_playing_side_and_holds_on_the_replaying_side(bool miss)
    {
        using var world = PvpSide.World(seed: 6);
        var p = new Pair(Empty);
        // The driver's part: a strike is due after every chain here; each side asks whether it misses (before the
        // refill, which on this model board runs at once).
        var seenByB = new List<bool>();
        p.A.Rules.onFightEvent += e => { if (e is ChainCollected && p.SA.IsMyTurn) p.SA.StrikeMisses(() => miss); };
        p.B.Rules.onFightEvent += e => { if (e is ChainCollected && p.SB.IsNotMyTurn) seenByB.Add(p.SB.StrikeMisses(() => !miss)); };
        p.SB.StartPvpTurn();
        p.SA.StartPvpTurn();
        Assert.False(p.LA.LastTurn!.IsMiss);
        p.A.Draw(p.A.Rules.CheckTileItemsPosition() ? p.A.Rules.bestChain.ToArray() : throw new InvalidOperationException());
        Assert.Equal(miss, p.LA.LastTurn!.IsMiss);
        Assert.Equal(new[] { miss }, seenByB);
    }

    [Fact]
    public void A_local_turn_after_a_replay_or_an_opponents_time_out_is_examined_like_one_played_here()
    {
        using var world = PvpSide.World(seed: 8);
        var p = new Pair(Empty);
        var examinations = 0;
        p.B.Rules.onFightEvent += e => { if (e is ExaminationScheduled) examinations++; };
        p.SB.StartPvpTurn();
        p.SA.StartPvpTurn();
        Assert.Equal(0, examinations);
        p.A.Draw(p.A.Rules.CheckTileItemsPosition() ? p.A.Rules.bestChain.ToArray() : throw new InvalidOperationException());
        Assert.True(p.SB.IsMyTurn);
        Assert.Equal(1, examinations);
        // B lets its turn run out, then A does: the turn is B's again, and B's board is examined again.
        world.StepSeconds(31, Frame);
        world.StepSeconds(30, Frame);
        Assert.True(p.SB.IsMyTurn);
        Assert.Equal(2, examinations);
        Assert.True(p.B.Rules.IsTileInputAvaliable);
    }

    [Fact]
    public void A_local_time_out_drops_the_chain_and_passes_the_turn_with_the_empty_turn_message()
    {
        using var world = PvpSide.World(seed: 4);
        var p = new Pair(Empty);
        p.SA.StartPvpTurn();
        var chain = p.A.Rules.CheckTileItemsPosition() ? p.A.Rules.bestChain : throw new InvalidOperationException();
        p.A.Rules.ProcessTouch(p.A.Rules.board.tiles[chain[0].X, chain[0].Y], TouchPhase.Began);
        world.StepSeconds(30, Frame);
        Assert.Empty(p.A.Rules.selectedTiles);
        Assert.Equal(new[] { "turn", "time-over" }, p.LA.Sent);
        Assert.True(p.SB.IsMyTurn);
        Assert.Equal(30, p.SB.TimeLeft);
    }

    [Fact]
    public void An_overdue_opponent_is_reported_every_five_seconds_but_not_while_paused()
    {
        using var world = PvpSide.World(seed: 5);
        // The opening board has come: the opponent's first real turn is overdue.
        var p = new Pair(Empty);
        p.SB.StartPvpTurn();
        p.SA.StartPvpTurn();
        Assert.True(p.SB.OpeningPlayed);
        // A is an opponent that never ends its turn: its own countdown is not running to pass it.
        p.SA.StopPvpTimer();
        // B's countdown runs out while the application is in the background: nothing is reported at the resume.
        world.World.BroadcastPause(true);
        world.StepSeconds(31, Frame);
        world.World.BroadcastPause(false);
        Assert.Empty(p.LB.Sent);
        Assert.Null(p.SB.TimeLeft);
        p.SB.StartPvpTimer();
        world.StepSeconds(31, Frame);
        for (var i = 0; i < 10; i++) p.SB.Tick(1);
        Assert.Equal(new[] { "overdue 1", "overdue 1", "overdue 1" }, p.LB.Sent);
        p.SB.OnEnemyTurnTimeIsOver();
        Assert.Equal(0, p.SB.enemyTurnTimeoutCount);
        Assert.True(p.SB.IsMyTurn);
    }

    public static IEnumerable<object[]> EarlyEnds() => new[]
    {
        new object[] { "capitulate", (Action<PvpFightSession>)(s => s.OnEnemyCapitulate(100, 60)), PvpFightOutcome.Win, PvpFightSession.EnemyCapitulateKey, true },
        new object[] { "capitulate hurt", (Action<PvpFightSession>)(s => s.OnEnemyCapitulate(100, 50)), PvpFightOutcome.Win, PvpFightSession.EnemyCapitulateKey, false },
        new object[] { "not found", (Action<PvpFightSession>)(s => s.OnEnemyNotFound(100, 100)), PvpFightOutcome.Win, PvpFightSession.EnemyNotFoundKey, true },
        new object[] { "cannot collect", (Action<PvpFightSession>)(s => s.OnEnemyCanNotCollect()), PvpFightOutcome.Win, PvpFightSession.EnemyCanNotCollectKey, false },
        new object[] { "left", (Action<PvpFightSession>)(s => s.OnOtherDisconnect(100, 0)), PvpFightOutcome.Win, PvpFightSession.EnemyDisconnectKey, false },
        new object[] { "server loss", (Action<PvpFightSession>)(s => s.OnGameLoss()), PvpFightOutcome.Loss, PvpFightSession.ServerLossReason, false },
    };

    [Theory]
    [MemberData(nameof(EarlyEnds))]
    public void Early_ends_decide_the_fight_once_and_send_no_pending_turn(string name, Action<PvpFightSession> end, PvpFightOutcome outcome, string reason, bool notAward)
    {
        using var world = PvpSide.World(seed: 6);
        var p = new Pair(Empty, connected: false);
        p.SA.StartPvpTurn();
        var ends = new List<(PvpFightOutcome, string)>();
        p.SA.Flow.onEnded += (o, r) => ends.Add((o, r));
        var chain = p.A.Rules.CheckTileItemsPosition() ? p.A.Rules.bestChain : throw new InvalidOperationException(name);
        p.A.Rules.ProcessTouch(p.A.Rules.board.tiles[chain[0].X, chain[0].Y], TouchPhase.Began);
        end(p.SA);
        p.SA.OnOtherDisconnect(100, 100);
        p.SA.OnGameLoss();
        Assert.Equal(new[] { (outcome, reason) }, ends);
        Assert.Equal(notAward, p.SA.NotAward);
        Assert.Empty(p.A.Rules.selectedTiles);
        Assert.Null(p.SA.TimeLeft);
        Assert.Equal(new[] { "turn" }, p.LA.Sent);   // only the opening fill went out
    }

    // Side B's session whose replay waits are held until RunWaits: B has replayed A's opening fill and A has drawn
    // its first chain (its record not yet sent to B).
    private sealed class DeferredReplay
    {
        public readonly Pair P = new(Empty, connected: false);
        public readonly PvpFightSession SB;
        public readonly List<(PvpFightOutcome Outcome, string Reason)> Ends = new();
        public readonly List<(int X, int Y)> Chain;
        private readonly List<Action> pending = new();

        public DeferredReplay()
        {
            SB = new PvpFightSession(P.B.Rules, P.LB, PvpSide.Countdown("B2"), localStarts: false, turnTimeout: 30, wait: (_, then) => pending.Add(then));
            P.B.SideOf = () => SB.Side;
            SB.Flow.onEnded += (o, why) => Ends.Add((o, why));
            SB.StartPvpTurn();
            P.SA.StartPvpTurn();
            SB.OnGameTurn(P.LA.LastTurn!.ToJson());      // the opening fill plays at once: it waits for nothing
            Assert.Equal(PvpTurnState.Waiting, SB.Flow.State);
            Assert.Equal(P.A.Picture(), P.B.Picture());
            Chain = P.A.Rules.CheckTileItemsPosition() ? P.A.Rules.bestChain.ToList() : throw new InvalidOperationException();
            P.A.Draw(Chain.ToArray());
        }

        public void RunWaits()
        {
            while (pending.Count > 0)
            {
                var next = pending[0];
                pending.RemoveAt(0);
                next();
            }
        }
    }

    // The server's clock of the turn handed over here runs from the moment the opponent's record came, so the
    // seconds its replay took are off the countdown the player sees (a replay never leaves less than a second).
    [Theory]
    [InlineData(0f, 30)]
    [InlineData(7f, 23)]
    [InlineData(7.5f, 23)]
    [InlineData(40f, 1)]
    public void The_local_countdown_after_a_replay_leaves_out_the_time_the_replay_took(float replaySeconds, int shown)
    {
        using var world = PvpSide.World(seed: 9);
        var d = new DeferredReplay();
        d.SB.OnGameTurn(d.P.LA.LastTurn!.ToJson());
        Assert.Equal(PvpTurnState.Replaying, d.SB.Flow.State);
        Assert.Null(d.SB.TimeLeft);
        if (replaySeconds > 0) world.StepSeconds(replaySeconds, Frame);
        d.RunWaits();
        Assert.True(d.SB.IsMyTurn);
        Assert.Equal(shown, d.SB.TimeLeft);
    }

    [Fact]
    public void A_departure_during_a_replay_waits_for_the_replay_to_end()
    {
        using var world = PvpSide.World(seed: 8);
        var d = new DeferredReplay();
        d.SB.OnGameTurn(d.P.LA.LastTurn!.ToJson());
        Assert.Equal(PvpTurnState.Replaying, d.SB.Flow.State);
        d.SB.OnOtherDisconnect(100, 0);
        Assert.Empty(d.Ends);
        d.RunWaits();
        Assert.Equal(d.P.A.Picture(), d.P.B.Picture());
        Assert.Equal(new[] { PvpFightOutcome.Win }, d.Ends.Select(e => e.Outcome));
        Assert.Equal(PvpTurnState.Ended, d.SB.Flow.State);
    }

    // A record can pass the check made before its replay and still not fit the board in a later step (here a move
    // out of a cell its own chain has just emptied): that step runs after a wait, with no caller to refuse it, and
    // must end the fight as the opponent's fault rather than leave it replaying for ever.
    [Fact]
    public void A_record_found_wrong_in_a_later_step_of_its_replay_ends_the_fight()
    {
        using var world = PvpSide.World(seed: 8);
        var d = new DeferredReplay();
        var turn = d.P.LA.LastTurn!;
        var (x, y) = d.Chain[0];
        turn.TileItems1!.Insert(0, new TileItemAnimation(x, y, x, y, TileItemType.Red));
        Assert.Null(PvpTurnCheck.Check(turn, d.P.B.Rules.board, 3));
        d.SB.OnGameTurn(turn.ToJson());
        d.RunWaits();
        Assert.Equal(new[] { (PvpFightOutcome.Win, PvpFightSession.RefusedTurnReason) }, d.Ends);
        Assert.Equal(PvpTurnState.Ended, d.SB.Flow.State);
    }
}
