using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight.Pvp;

/// <summary>A turn recorded on one board and replayed on another in the same process gives the same board.</summary>
public class PvpReplayTests
{
    // Red chain with a horizontal bomb at its foot, slime that grows each turn, an eater, and empty rows to fill.
    private const string Opening = @"
        . . . . .
        . . . . .
        R R G B EnemySkillEater
        R G Y Slime B
        RH G Y B P";

    private static PvpTurn Wire(PvpTurn turn) => PvpTurn.FromJson(turn.ToJson());

    /// <summary>A plays (recording), the record crosses as JSON, B replays it; returns the record.</summary>
    private static PvpTurn PlayAcross(PvpSide a, PvpSide b, Action play)
    {
        using var recorder = new PvpTurnRecorder(a.Rules, () => a.Side == PvpTurnSide.Mine);
        recorder.Begin();
        play();
        var turn = Wire(recorder.Take()!);
        bool? handOver = null;
        new PvpTurnReplay(b.Rules).PlayTurnAnimation(turn, h => handOver = h);
        Assert.True(handOver);
        return turn;
    }

    [Theory]
    [InlineData(7)]
    [InlineData(11)]
    [InlineData(23)]
    public void Opening_and_a_bomb_chain_with_drops_slime_and_an_eater_replay_to_the_same_board(int seed)
    {
        using var world = new HeadlessHost(seed: seed);
        var a = new PvpSide(Opening, PvpTurnSide.Mine, slimeRatio: 1);
        var b = new PvpSide(Opening, PvpTurnSide.Opponent, slimeRatio: 1);

        var opening = PlayAcross(a, b, () => a.Rules.UpdateTiles(true));
        Assert.NotEmpty(opening.TileItems1!);
        Assert.All(opening.TileItems1!, m => Assert.True(m.IsNew));
        // Each column's new items are recorded with their spawn slots, the lowest first.
        Assert.All(opening.TileItems1!.GroupBy(m => m.ToX), column =>
            Assert.Equal(Enumerable.Range(0, column.Count()), column.OrderBy(m => m.ToY).Select(m => m.SpawnDelay)));
        Assert.Equal(a.Picture(), b.Picture());

        var jumpsHeard = 0;
        b.Rules.onFightEvent += e => { if (e is EatersJumped) jumpsHeard++; };
        var turn = PlayAcross(a, b, () =>
        {
            a.Draw((0, 0), (0, 1), (0, 2), (1, 2));
            a.Rules.UpdateTiles(true);
        });
        Assert.Equal(new[] { (0, 0), (0, 1), (0, 2), (1, 2) }, turn.CollectedTileItems!.Select(c => ((int)c.X, (int)c.Y)));
        Assert.True(turn.Slime!.IsNew);
        Assert.Single(turn.Eaters!);
        // The replayed jump sounds as the sending side's did.
        Assert.Equal(1, jumpsHeard);
        Assert.NotEmpty(turn.TileItems2!);
        Assert.Equal(a.Picture(), b.Picture());

        // The same collection ran on both sides; its awards went to the player on A and to the enemy on B.
        var (ra, rb) = (a.Results[^1], b.Results[^1]);
        Assert.Equal((ra.ChainLength, ra.CollectedItems), (rb.ChainLength, rb.CollectedItems));
        Assert.True(ra.CollectedItems > 4);
        Assert.Equal(a.AwardsToHero.Count, b.AwardsToHero.Count);
        Assert.DoesNotContain(true, b.AwardsToHero);
    }

    // Row 0 holds a red chain; the empty top row is the opening fill's. A generator sits on (1, 3).
    private const string Small = @"
        . . . .
        G B Y P
        B Y P G
        R R R Y";

    private static readonly AwardItem[] BoxAwards = { new(AwardType.Money, 5), new(AwardType.Money, 2) };

    public static IEnumerable<object[]> NewItemCases() => new[]
    {
        // A generator's product takes the place of the item below it: it does not fall in from the top.
        new object[] { "generator", (Action<LevelData>)(_ => { }), (Action<PvpSide>)(s =>
            s.Rules.Refill.generatorTiles.Add(new Generator(1, 3, new ChildTileItemData { Type = TileItemType.Box_1, Health = 1, Ratio = 1, AwardData = BoxAwards }))) },
        // The level's fixed drop of the second refill: a box with one health of three, with awards.
        new object[] { "fixed turn", (Action<LevelData>)(l => l.AutoDropData = new[] { new AutoDropData { Ratio = 2, TileItem = new TileItemData(0, 0, TileItemType.Box_1) { Health = 1, AwardData = BoxAwards } } }),
            (Action<PvpSide>)(_ => { }) },
        // Each red collected earns a red of level 3; the refill brings one of the three.
        new object[] { "earned", (Action<LevelData>)(l => l.AutoDropOnCollectData = new[] { new TileItemData(0, 0, TileItemType.Red) { Level = 3 } }),
            (Action<PvpSide>)(_ => { }) },
    };

    [Theory]
    [MemberData(nameof(NewItemCases))]
    public void New_items_that_are_more_than_their_type_replay_as_they_were_made(string kind, Action<LevelData> level, Action<PvpSide> setUp)
    {
        using var world = new HeadlessHost(seed: 9);
        var a = new PvpSide(Small, PvpTurnSide.Mine, level: level);
        var b = new PvpSide(Small, PvpTurnSide.Opponent, level: level);
        setUp(a);
        setUp(b);
        PlayAcross(a, b, () => a.Rules.UpdateTiles(true));
        var turn = PlayAcross(a, b, () =>
        {
            a.Draw((0, 0), (1, 0), (2, 0));
            a.Rules.UpdateTiles(true);
        });
        var special = turn.TileItems1!.Concat(turn.TileItems2!).Where(m => m.Level != null || m.Health != null || m.Generated).ToList();
        Assert.True(special.Count == 1, kind + ": " + special.Count + " new items carry more than their type");
        Assert.Equal(a.State(), b.State());
        // Both sides' drop counters moved together: the next new items are drawn from the same queue and count.
        Assert.Equal(a.Rules.Refill.dropRequire.Count, b.Rules.Refill.dropRequire.Count);
        Assert.Equal(a.Rules.Refill.autoDropTileItems.currentTurn, b.Rules.Refill.autoDropTileItems.currentTurn);
        Assert.Equal(a.Rules.Refill.generatorTiles.Select(g => g.currentRatio), b.Rules.Refill.generatorTiles.Select(g => g.currentRatio));
    }

    // Chains across a connector, drawn straight and drawn back and forth, are collected on both sides alike.
    [Theory]
    // Red, the connector, then blue.
    [InlineData("0,0 1,0 2,0 3,0 4,0", "0,0 1,0 2,0 3,0 4,0")]
    // A green bomb travels over the connector into a red pair; the finger backs off the last red and reaches for the
    // green item below it. The chain is red, as the replay draws it straight: the green item stays out on both sides.
    [InlineData("0,1 1,1 2,1 3,1 2,1 3,2", "0,1 1,1 2,1")]
    public void A_chain_across_a_connector_replays_to_the_same_board(string drag, string chain)
    {
        const string board = @"
            . . . . .
            Y B Y G Y
            GH C R R Y
            R R C B B";
        static (int, int)[] Cells(string s) => s.Split(' ').Select(c => c.Split(',')).Select(c => (int.Parse(c[0]), int.Parse(c[1]))).ToArray();
        using var world = new HeadlessHost(seed: 5);
        var a = new PvpSide(board, PvpTurnSide.Mine);
        var b = new PvpSide(board, PvpTurnSide.Opponent);
        PlayAcross(a, b, () => a.Rules.UpdateTiles(true));
        var turn = PlayAcross(a, b, () =>
        {
            a.Draw(Cells(drag));
            a.Rules.UpdateTiles(true);
        });
        Assert.Equal(Cells(chain), turn.CollectedTileItems!.Select(c => ((int)c.X, (int)c.Y)));
        Assert.Equal(a.State(), b.State());
    }

    [Fact]
    public void A_reshuffle_is_recorded_apart_and_replayed_without_passing_the_turn()
    {
        using var world = new HeadlessHost(seed: 3);
        const string board = @"
            R G B Y
            G B Y R
            B Y R G";
        var a = new PvpSide(board, PvpTurnSide.Mine);
        var b = new PvpSide(board, PvpTurnSide.Opponent);
        using var recorder = new PvpTurnRecorder(a.Rules, () => true);
        PvpTurn? shuffle = null;
        recorder.onReshuffle += t => shuffle = t;

        a.Rules.RepositionTileItems(a.Rules.MixTileItemData(a.Rules.GenerateTileItemDataFromCurrentTiles()));
        Assert.NotNull(shuffle);
        Assert.Null(recorder.currentPvpTurn);
        Assert.NotEqual(board.Replace("\n", "").Replace(" ", ""), a.Picture());

        var wire = Wire(shuffle!);
        wire.IsRepositionTileItem = true;
        bool? handOver = null;
        new PvpTurnReplay(b.Rules).PlayTurnAnimation(wire, h => handOver = h);
        Assert.False(handOver);
        Assert.Equal(a.Picture(), b.Picture());
    }

    // The reds stand apart, so the path of three runs through the holes between them: the far red moves into a hole
    // and leaves one behind. The whole repositioning is one record, and the opponent's board ends up the same.
    [Fact]
    public void A_path_repositioning_through_holes_is_one_reshuffle_record_that_replays_to_the_same_board()
    {
        using var world = new HeadlessHost(seed: 2);
        const string board = "R . R . R";
        var a = new PvpSide(board, PvpTurnSide.Mine);
        var b = new PvpSide(board, PvpTurnSide.Opponent);
        using var recorder = new PvpTurnRecorder(a.Rules, () => true);
        var shuffles = new List<PvpTurn>();
        recorder.onReshuffle += shuffles.Add;

        a.Rules.RepositionTileItems(a.Rules.RepositionTileItemsBySuccessPath()!);
        Assert.True(a.Rules.CheckTileItemsPosition());
        var shuffle = Assert.Single(shuffles);
        Assert.NotEmpty(shuffle.TileItems1!);

        var wire = Wire(shuffle);
        wire.IsRepositionTileItem = true;
        new PvpTurnReplay(b.Rules).PlayTurnAnimation(wire, _ => { });
        Assert.Equal(a.Picture(), b.Picture());
        Assert.True(b.Rules.CheckTileItemsPosition());
    }

    [Fact]
    public void Replayed_touches_follow_the_turn_timing()
    {
        using var world = new HeadlessHost(seed: 1);
        var b = new PvpSide("R R R R\nG B Y P", PvpTurnSide.Opponent);
        var clock = 0f;
        var times = new List<(float, TouchPhase)>();
        b.Rules.onFightEvent += e => { if (e is ChainCollectionStarted) times.Add((clock, TouchPhase.Ended)); };
        var turn = new PvpTurn();
        for (var x = 0; x < 4; x++) turn.AddCollectedTileItem(x, 1);
        var replay = new PvpTurnReplay(b.Rules, (s, then) => { clock += s; then(); });
        replay.PlayTurnAnimation(turn, _ => { });
        // Began at 0, Moved at 0.1, 0.2, 0.3; Ended 0.1 s after the last Moved plus 0.4 s.
        Assert.Equal(0.8f, times.Single().Item1, 3);
    }
}
