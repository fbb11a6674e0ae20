using System.Numerics;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>The bit-set searches against the plain depth-first ones, on many random, walled and mixed boards.</summary>
public class AnalysisSearchTests
{
    internal static FightRules RandomBoard(System.Random rng, int colours, double wallChance, int successCount, double blockers = 0) =>
        HardBoards.RandomBoard(rng, colours, wallChance, successCount, blockers);

    // The search's settings compared: with its plain first pass; the bounded search alone; that weighing its
    // bounds on few branches from the start (as it does once they seldom cut) and its rule for one or two cells to
    // spare from the first branch on (in play only long searches weigh it); and the bounded search whose rule for a
    // way through a connector with no cell to spare never gives up (in play it soon does).
    private const int DefaultOrderSteps = BoardAnalyzer.DefaultOrderStepBudget;
    private static readonly (int PlainPass, int BoundsWarmUp, int OrderSteps, int LeaveOutWarmUp)[] Configurations =
        { (1500, 1024, DefaultOrderSteps, 1024), (0, 1024, DefaultOrderSteps, 1024), (0, 0, DefaultOrderSteps, 0), (0, 1024, 1_000_000, 0) };

    // Runs the search under test in every configuration and holds each to the plain search's answer and first chain.
    private static void EveryConfigurationAgrees(FightRules rules, PlainBoardSearch plain, bool expected, Func<bool> search,
        string board, string length, Func<FightRules, string> describe)
    {
        foreach (var (plainPass, warmUp, orderSteps, leaveOutWarmUp) in Configurations)
        {
            rules.Analyzer.PlainPassSteps = plainPass;
            rules.Analyzer.BoundsWarmUp = warmUp;
            rules.Analyzer.OrderStepBudget = orderSteps;
            rules.Analyzer.LeaveOutWarmUp = leaveOutWarmUp;
            Assert.True(expected == search(), $"{board}, plain pass {plainPass}, warm-up {warmUp}, order steps {orderSteps}, leaving out after {leaveOutWarmUp}{length}:\n{describe(rules)}");
            if (expected) Assert.Equal(plain.bestChain, rules.bestChain);
        }
    }

    private static string Describe(FightRules rules) =>
        string.Join("\n", Enumerable.Range(0, 7).Reverse().Select(y => string.Join(" ", Enumerable.Range(0, 7).Select(x => rules.board.tiles[x, y].TileItemType.ToString()))))
        + "\nwalls: " + string.Join(" ", rules.board.Barriers.Keys);

    [Theory]
    [InlineData(1, 5, 0.0, 3, 0.3)]
    [InlineData(2, 5, 0.0, 5, 0.0)]
    [InlineData(3, 5, 0.15, 6, 0.1)]
    [InlineData(4, 4, 0.35, 7, 0.2)]
    [InlineData(5, 3, 0.5, 7, 0.3)]
    [InlineData(6, 5, 0.25, 4, 0.4)]
    [InlineData(7, 4, 0.6, 6, 0.1)]
    [InlineData(8, 2, 0.4, 9, 0.25)]
    [InlineData(9, 3, 0.3, 8, 0.15)]
    public void The_chain_search_finds_the_plain_search_s_first_chain(int seed, int colours, double walls, int successCount, double blockers)
    {
        using var host = new HeadlessHost(seed: seed);
        var rng = new System.Random(seed);
        var found = 0;
        for (var n = 0; n < 300; n++)
        {
            var rules = RandomBoard(rng, colours, walls, rng.Next(2, successCount + 1), blockers);
            var snapshot = rules.GenerateTileItemDataFromCurrentTiles();
            for (var mix = 0; mix < 3; mix++)
            {
                if (mix > 0) rules.MixTileItemData(snapshot);
                var plain = new PlainBoardSearch(rules.board, rules.SuccessCount);
                var before = snapshot.Cast<TileItemData>().ToArray();
                var expected = plain.CheckTileItemsPosition(snapshot);
                Assert.Equal(before, snapshot.Cast<TileItemData>().ToArray()); // envelopes are put back

                // With the plain first pass, the bounded search alone, and that weighing few bounds.
                EveryConfigurationAgrees(rules, plain, expected, () => mix == 0 ? rules.CheckTileItemsPosition() : rules.CheckTileItemsPosition(snapshot),
                    $"board {n} mix {mix}", $", length {rules.SuccessCount}", Describe);
                if (expected) found++;
            }
        }
        Assert.InRange(found, 1, 899); // both answers occur
    }

    /// <summary>
    /// Hard boards (few colours, many envelopes, bombs, connectors, walls) asked for every length from 3 up to
    /// just past their longest chain: the search with its plain first pass and the bounded search alone (no plain
    /// pass) must both find the plain search's first chain. Lengths at which the plain search takes too long to
    /// judge are skipped; most are judged.
    /// </summary>
    [Theory]
    [InlineData(HardBoards.Kind.TwoColourEnvelopes, 21)]
    [InlineData(HardBoards.Kind.Walled, 22)]
    [InlineData(HardBoards.Kind.Mixed, 23)]
    [InlineData(HardBoards.Kind.TwoColourEnvelopesNoConnector, 24)]
    public void The_chain_search_finds_the_plain_search_s_first_chain_on_hard_boards(HardBoards.Kind kind, int seed)
    {
        using var host = new HeadlessHost(seed: seed);
        var rng = new System.Random(seed);
        int judged = 0, skipped = 0;
        for (var n = 0; n < 40; n++)
        {
            var rules = HardBoards.Make(kind, rng);
            var snapshot = rules.GenerateTileItemDataFromCurrentTiles();
            if (n % 2 == 1) rules.MixTileItemData(snapshot);
            for (var length = 3; length <= 49; length++)
            {
                rules.levelData.SuccessCount = length;
                var plain = new PlainBoardSearch(rules.board, length) { StepLimit = 200_000 };
                var expected = plain.CheckTileItemsPosition(snapshot);
                if (plain.GaveUp)
                {
                    skipped++;
                    break;
                }
                judged++;
                EveryConfigurationAgrees(rules, plain, expected, () => rules.CheckTileItemsPosition(snapshot), $"board {n}", "", HardBoards.Describe);
                if (!expected) break;
            }
        }
        Assert.True(judged > 10 * skipped, $"{judged} lengths judged, {skipped} skipped");
    }

    /// <summary>
    /// The bound that tells apart the envelopes a chain fires before its connector is no looser than it must be:
    /// made one cell stricter, the bounded search misses chains the plain search finds on boards with envelopes
    /// and a connector (and it is exact as it stands: the tests above).
    /// </summary>
    [Fact]
    public void The_firing_bound_made_one_cell_stricter_misses_the_plain_search_s_chains()
    {
        using var host = new HeadlessHost(seed: 21);
        var rng = new System.Random(21);
        var missed = 0;
        for (var n = 0; n < 40 && missed == 0; n++)
        {
            var rules = HardBoards.Make(HardBoards.Kind.TwoColourEnvelopes, rng);
            var snapshot = rules.GenerateTileItemDataFromCurrentTiles();
            rules.Analyzer.PlainPassSteps = 0;
            rules.Analyzer.FiringBoundStricter = 1;
            for (var length = 3; length <= 49 && missed == 0; length++)
            {
                rules.levelData.SuccessCount = length;
                var plain = new PlainBoardSearch(rules.board, length) { StepLimit = 200_000 };
                var expected = plain.CheckTileItemsPosition(snapshot);
                if (plain.GaveUp || !expected) break;
                if (!rules.CheckTileItemsPosition(snapshot) || !plain.bestChain!.SequenceEqual(rules.bestChain)) missed++;
            }
        }
        Assert.True(missed > 0, "the stricter bound found every chain the plain search found");
    }

    /// <summary>
    /// Small boards crowded with envelopes, bombs and connectors, asked for every length up to their size: the plain
    /// search settles most of them, so the bounded search (which remembers failed branches by the colours envelopes
    /// changed around them) is judged where envelopes recolour cells already taken and cells beside envelopes.
    /// </summary>
    [Theory]
    [InlineData(31, 4, 4, 2)]
    [InlineData(32, 4, 3, 2)]
    [InlineData(33, 5, 3, 2)]
    [InlineData(34, 4, 4, 3)]
    [InlineData(35, 5, 3, 3)]
    public void The_chain_search_finds_the_plain_search_s_first_chain_on_small_boards_full_of_envelopes(int seed, int columns, int rows, int colours)
    {
        using var host = new HeadlessHost(seed: seed);
        var rng = new System.Random(seed);
        int found = 0, skipped = 0;
        for (var n = 0; n < 150; n++)
        {
            var board = new Board(columns, rows);
            var palette = Enumerable.Range(0, 5).OrderBy(_ => rng.Next()).Take(colours).ToArray();
            foreach (var tile in board.AllTiles())
            {
                var colour = palette[rng.Next(colours)] * 100;
                var roll = rng.NextDouble();
                var type = roll switch
                {
                    < 0.55 => (TileItemType)colour,
                    < 0.78 => (TileItemType)(colour + TileItem.ENVELOP_OFFSET),
                    < 0.86 => (TileItemType)(colour + TileItem.BOMBH_OFFSET),
                    < 0.93 => TileItemType.ItemConnector,
                    _ => TileItemType.Static_1,
                };
                tile.tileItem = new TileItem(type, null) { Level = rng.Next(6) };
            }
            var rules = new FightRules(board, new LevelData { SuccessCount = 3 }, new GameData());
            var snapshot = rules.GenerateTileItemDataFromCurrentTiles();
            for (var length = 3; length <= columns * rows; length++)
            {
                rules.levelData.SuccessCount = length;
                var plain = new PlainBoardSearch(board, length) { StepLimit = 100_000 };
                var expected = plain.CheckTileItemsPosition(snapshot);
                if (plain.GaveUp)
                {
                    skipped++;
                    break;
                }
                EveryConfigurationAgrees(rules, plain, expected, () => rules.CheckTileItemsPosition(snapshot), $"board {n}", $", length {length}", HardBoards.Describe);
                if (!expected) break;
                found++;
            }
        }
        Assert.True(found > 10 * skipped, $"{found} chains found, {skipped} boards left at a length the plain search takes too long to judge");
    }

    [Theory]
    [InlineData(11, 0.0)]
    [InlineData(12, 0.3)]
    [InlineData(13, 0.55)]
    public void The_path_search_finds_the_plain_search_s_first_path(int seed, double walls)
    {
        var rng = new System.Random(seed);
        for (var n = 0; n < 200; n++)
        {
            var rules = RandomBoard(rng, 5, walls, rng.Next(2, 9));
            var analyzer = rules.Analyzer;
            analyzer.Load(rules.board);
            foreach (var checkEmpty in new[] { false, true })
                foreach (var (columnsFromLast, rowsFromTop) in new[] { (false, false), (true, false), (false, true), (true, true) })
                {
                    var expected = new PlainBoardSearch(rules.board, rules.SuccessCount).FindSuccessPath(checkEmpty, columnsFromLast, rowsFromTop);
                    var found = analyzer.FindPath(rules.SuccessCount, checkEmpty, columnsFromLast, rowsFromTop);
                    Assert.Equal(expected != null, found);
                    if (found) Assert.Equal(expected, analyzer.BestChain());
                }
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(25)]
    [InlineData(48)]
    [InlineData(49)]
    public void A_board_of_one_colour_holds_the_plain_search_s_chain_of_any_length(int length)
    {
        var rules = HardBoards.OneColour(length);
        var plain = new PlainBoardSearch(rules.board, length);
        Assert.True(plain.CheckTileItemsPosition(rules.GenerateTileItemDataFromCurrentTiles()));
        foreach (var plainPass in new[] { 1500, 0 })
        {
            rules.Analyzer.PlainPassSteps = plainPass;
            Assert.True(rules.CheckTileItemsPosition());
            Assert.Equal(plain.bestChain, rules.bestChain);
        }
    }

    /// <summary>
    /// The failed-branch memo across its growth: a branch reads as failed only when it was remembered as failed
    /// needing as many cells or fewer; a search that fills the small table still knows most of what it was told,
    /// and one that goes on past the middle table's growth knows most of what it was told since (the middle table
    /// forgets before it grows); a new search knows none.
    /// </summary>
    [Fact]
    public void The_failed_branch_memo_answers_only_what_it_was_told_across_its_growth()
    {
        var rng = new System.Random(5);
        var memo = new FailedBranches();
        memo.NewSearch();
        var told = new Dictionary<(ulong Region, int Key), int>();
        var order = new List<(ulong Region, int Key)>();
        foreach (var (until, knownFrom) in new[] { (60_000, 0), (700_000, 530_000) })
        {
            while (order.Count < until)
            {
                var branch = ((ulong)rng.NextInt64(), rng.Next(1 << 19));
                var need = rng.Next(2, 50);
                memo.Remember(branch.Item1, branch.Item2, need);
                if (told.TryGetValue(branch, out var before)) told[branch] = Math.Min(before, need);
                else
                {
                    told[branch] = need;
                    order.Add(branch);
                }
            }
            var known = 0;
            for (var i = 0; i < order.Count; i++)
            {
                var (region, key) = order[i];
                var need = told[order[i]];
                Assert.False(memo.Failed(region, key, need - 1));
                if (i >= knownFrom && memo.Failed(region, key, need)) known++;
                Assert.False(memo.Failed(region ^ 1, key, 63) && !told.ContainsKey((region ^ 1, key)));
            }
            Assert.True(known > (order.Count - knownFrom) * 3 / 4, $"{known} of the {order.Count - knownFrom} told last known");
        }
        memo.NewSearch();
        Assert.DoesNotContain(told, t => memo.Failed(t.Key.Region, t.Key.Key, 63));
    }

    /// <summary>
    /// The rule for a chain with no cell to spare (its rest must pass every cell left) never refuses a set of cells
    /// that a path from the head does pass whole, steps between two cells of one colour's set, walls considered
    /// (every such path found by trying them all); and it refuses most of the sets no path passes whole. The same
    /// for the rule for one or two cells to spare (a path passes every cell but that many), which leaves more
    /// undecided: it refuses a good share.
    /// </summary>
    [Theory]
    [InlineData(41, 0.0, 0)]
    [InlineData(42, 0.25, 0)]
    [InlineData(43, 0.5, 0)]
    [InlineData(44, 0.0, 1)]
    [InlineData(45, 0.35, 1)]
    [InlineData(46, 0.0, 2)]
    [InlineData(47, 0.35, 2)]
    public void The_rules_for_a_chain_with_none_one_or_two_cells_to_spare_refuse_only_sets_no_path_passes(int seed, double walls, int leftOut)
    {
        var rng = new System.Random(seed);
        int passable = 0, impassable = 0, refused = 0, coverRefused = 0;
        for (var n = 0; n < 300; n++)
        {
            var rules = RandomBoard(rng, 5, walls, 3);
            var board = rules.board;
            var analyzer = rules.Analyzer;
            analyzer.Load(board);
            bool Step(int a, int b)
            {
                var (ax, ay) = analyzer.Cell(a);
                var (bx, by) = analyzer.Cell(b);
                return board.CheckAvailabilityWithBarriers(ax, ay, bx, by);
            }
            for (var set = 0; set < 20; set++)
            {
                // A piece of 3 to 13 cells grown step by step; each cell in the first set, the second or both.
                var cells = new List<int> { rng.Next(49) };
                var size = rng.Next(3, 14);
                for (var tries = 0; cells.Count < size && tries < 200; tries++)
                {
                    var next = rng.Next(49);
                    if (!cells.Contains(next) && cells.Any(c => Step(c, next))) cells.Add(next);
                }
                ulong first = 0, second = 0;
                foreach (var c in cells)
                {
                    var kind = set % 2 == 0 ? 2 : rng.Next(3);
                    if (kind != 1) first |= 1UL << c;
                    if (kind != 0) second |= 1UL << c;
                }
                var head = cells[rng.Next(cells.Count)];
                bool Joined(int a, int b) => Step(a, b) && ((first >> a & first >> b & 1) != 0 || (second >> a & second >> b & 1) != 0);
                // A path from the head through every cell but leftOut of them.
                bool PassesAll(int at, ulong taken) =>
                    BitOperations.PopCount(taken) == cells.Count - leftOut
                    || cells.Any(c => (taken >> c & 1) == 0 && Joined(at, c) && PassesAll(c, taken | 1UL << c));
                var mayPass = leftOut == 0 ? analyzer.MayPassAll(first, second, head) : analyzer.MayLeaveOut(first, second, head, leftOut, -1, -1, -1);
                // With none to spare, the rule that follows the steps each cell is forced to take is held to the same.
                var mayCover = leftOut != 0 || analyzer.MayCoverAll(first, second, head);
                if (PassesAll(head, 1UL << head))
                {
                    passable++;
                    Assert.True(mayPass && mayCover, $"refused a set a path passes whole ({(mayPass ? "forced steps" : "steps")}): first {first:X}, second {second:X}, head {head}\n{HardBoards.Describe(rules)}");
                }
                else
                {
                    impassable++;
                    if (!mayPass) refused++;
                    if (!mayCover) coverRefused++;
                }
            }
        }
        Assert.True(passable > 500, $"{passable} sets a path passes whole");
        Assert.True(refused * 4 > impassable * (leftOut == 0 ? 3 : 1), $"{refused} of the {impassable} sets no path passes whole refused");
        // The forced steps refuse more than nine in ten of them, more than the count of steps alone does here.
        if (leftOut == 0) Assert.True(coverRefused * 10 > impassable * 9, $"{coverRefused} of the {impassable} sets no path passes whole refused by the forced steps");
    }

    [Fact]
    public void Walled_compartments_shorter_than_the_chain_are_given_up_at_once()
    {
        // Seven columns of one colour, walled apart: every column holds 7 cells, the chain needs 8.
        var board = new Board();
        foreach (var tile in board.AllTiles()) tile.tileItem = new TileItem(TileItemType.Red, null);
        for (var x = 0; x < 6; x++)
            for (var y = 0; y < 7; y++)
                board.AddBarrier(new Barrier(new BarrierData(x, y, x + 1, y, BarrierType.Barrier_1), null));
        var rules = new FightRules(board, new LevelData { SuccessCount = 8 }, new GameData());
        Assert.False(rules.CheckTileItemsPosition());
        rules.levelData.SuccessCount = 7;
        Assert.True(rules.CheckTileItemsPosition());
        Assert.Equal(Enumerable.Range(0, 7).Select(y => (0, y)), rules.bestChain);
    }

    [Fact]
    public void Walls_that_change_are_seen_by_the_next_search()
    {
        var f = new BoardFixture("R R R");
        Assert.True(f.Rules.CheckTileItemsPosition());
        var wall = new Barrier(new BarrierData(1, 0, 2, 0, BarrierType.Barrier_1), null);
        f.Board.AddBarrier(wall);
        Assert.False(f.Rules.CheckTileItemsPosition());
        f.Board.RemoveBarrier(wall);
        Assert.True(f.Rules.CheckTileItemsPosition());
    }
}
