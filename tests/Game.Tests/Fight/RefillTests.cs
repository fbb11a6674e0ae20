/*
 * Checks how FightRules refills a board around holes, static items and walls, and what the new
 * items are. Boards are small pictures read by TurnBoard; a test empties cells or collects a
 * chain, calls FillTiles or the whole UpdateTiles, then reads the board and the recorded
 * tileItemMoves. DetectUnavaliableTiles marks the cells that falling items can reach, and
 * AssertSettled uses those marks to tell which cells must end up full. The later tests follow the
 * sources of new items: colour weights, earned drops, fixed-turn drops and generators. Seeds make
 * the random choices repeatable.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

public class RefillTests
{
    /// <summary>
    /// Each group is "x1 y1 x2 y2", the two neighbouring cells a wall stands between: "1 0 1 1"
    /// shuts (1,0) off from (1,1) above it. An empty string gives no walls, because empty entries
    /// are dropped before parsing.
    /// </summary>
    private static (int, int, int, int)[] Walls(string walls) =>
        walls.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(w => w.Split(' ').Select(int.Parse).ToArray())
            .Select(w => (w[0], w[1], w[2], w[3])).ToArray();

    /// <summary>
    /// Writes the highest row first, as the pictures do, so a result can be laid over its picture:
    /// o is a cell items can reach, x one they cannot.
    /// </summary>
    private static string Availability(FightRules rules) =>
        string.Join("/", Enumerable.Range(0, rules.numRows).Reverse()
            .Select(y => string.Concat(Enumerable.Range(0, rules.numColumns).Select(x => rules.board.tiles[x, y].IsAvaliableForDrop ? 'o' : 'x'))));

    /// <summary>
    /// For "S R|. S" the item at (1,1) can get to (0,0) around the corner by (0,1) or by (1,0). The
    /// wall "0 0 1 0" closes the second way and the cell stays reachable; adding "0 1 1 1" closes
    /// the first as well and gives xx below.
    /// </summary>
    [Theory]
    // A static item's cell never; the cells below it are reached diagonally.
    [InlineData("R S R|R . R|R . R", "", "oxo/ooo/ooo")]
    // A row of statics cuts off everything below it.
    [InlineData("S S S|. . .", "", "xxx/xxx")]
    // The top row is always reachable, empty or not, unless static.
    [InlineData(". S .|. . .", "", "oxo/ooo")]
    // A wall above and walls on both sides shut a cell; one side open lets the diagonal through.
    [InlineData("R R R|. . .", "1 0 1 1;0 0 1 0;1 0 2 0", "ooo/oxo")]
    [InlineData("R R R|. . .", "1 0 1 1;0 0 1 0", "ooo/ooo")]
    // A diagonal needs one L-shaped path around the corner free of walls.
    [InlineData("R S|. S", "0 0 0 1", "ox/xx")]
    [InlineData("S R|. S", "0 0 1 0;0 1 1 1", "xo/xx")]
    [InlineData("S R|. S", "0 0 1 0", "xo/ox")]
    // Reachability carries down through cells that are themselves reached diagonally.
    [InlineData("R S S|. S .|. . .", "", "oxx/oxx/oox")]
    public void Which_cells_items_can_fall_into(string picture, string walls, string expected)
    {
        var b = new TurnBoard(picture.Replace('|', '\n'), walls: Walls(walls));
        // This sets the marks without moving anything, so the holes in the picture are still empty
        // when the result is read.
        b.Rules.DetectUnavaliableTiles();
        Assert.Equal(expected, Availability(b.Rules));
    }

    [Theory]
    [InlineData("R S R|. . .|. S .|. . .", "")]
    [InlineData("S . S . S|. . . . .|. S S S .|. . . . .|. . S . .", "")]
    [InlineData(". . . .|S . . S|. S S .|. . . .", "1 2 1 3;2 1 3 1;0 0 0 1")]
    [InlineData("R R R|R S R|R . R|. . .", "1 1 1 2")]
    [InlineData("S S S R|S R S R|. S S .", "")]
    public void A_refill_around_static_items_ends_and_fills_every_reachable_cell(string picture, string walls)
    {
        using var world = new HeadlessHost(seed: picture.Length);
        var b = new TurnBoard(picture.Replace('|', '\n'), walls: Walls(walls)) { Hold = false };
        // The items are noted before the refill moves them, so that a lost one can be told
        // afterwards.
        var before = b.Rules.board.AllTiles().Select(t => t.tileItem).Where(i => i != null).ToList();
        b.Rules.FillTiles(true);
        AssertSettled(b.Rules, before);
    }

    [Fact]
    public void Random_walled_boards_with_holes_always_settle()
    {
        using var world = new HeadlessHost(seed: 77);
        // One generator feeds all 300 boards, and two of the arguments draw from it on each pass.
        // An extra draw anywhere changes the boards that follow, and a failing board is reached
        // again by running those before it.
        var rng = new System.Random(77);
        for (var n = 0; n < 300; n++)
        {
            var rules = AnalysisSearchTests.RandomBoard(rng, 5, rng.NextDouble() * 0.5, 3, rng.NextDouble() * 0.6);
            var before = rules.board.AllTiles().Select(t => t.tileItem).Where(i => i != null).ToList();
            rules.FillTiles(true);
            AssertSettled(rules, before);
        }
    }

    // Every reachable cell holds an item, no item was lost or doubled, and every static item stayed put.
    private static void AssertSettled(FightRules rules, List<TileItem?> before)
    {
        var after = rules.board.AllTiles().Select(t => t.tileItem).Where(i => i != null).ToList();
        // An item left behind in its old cell as well as its new one would be counted twice here.
        Assert.Equal(after.Count, after.Distinct().Count());
        Assert.All(before, i => Assert.Contains(i, after));
        // The rule goes one way: a reachable cell must be full, but an unreachable one may be
        // empty or hold an item.
        Assert.All(rules.board.AllTiles(), t => Assert.True(!t.IsAvaliableForDrop || !t.IsEmpty, $"cell {t.X},{t.Y} stays empty"));
        Assert.All(rules.tileItemMoves.Where(m => !m.Item.IsNotStatic), m => Assert.Fail("a static item moved"));
        // The refill has to end within as many cycles as the board has cells, 12 on a board of 3
        // by 4.
        Assert.InRange(rules.lastRefillCycles, 0, rules.numColumns * rules.numRows);
    }

    /// <summary>
    /// In "R|.|." the R drops from row 2 to row 0 and uses slot 0, so the two new items get slots 1
    /// and 2. In ".|.|R" nothing leaves the top cell and they get 0 and 1.
    /// </summary>
    [Theory]
    // The top cell holds an item that falls: the column's new items start one slot later.
    [InlineData("R|.|.", new[] { 1, 2 })]
    // The top cell is empty: the first new item starts at once.
    [InlineData(".|.|R", new[] { 0, 1 })]
    [InlineData(".|.|.", new[] { 0, 1, 2 })]
    public void New_items_of_a_column_start_one_time_unit_apart(string picture, int[] slots)
    {
        using var world = new HeadlessHost(seed: 1);
        var b = new TurnBoard(picture.Replace('|', '\n'));
        b.Rules.FillTiles(true);
        var news = b.Rules.tileItemMoves.Where(m => m.IsNew).ToList();
        Assert.Equal(slots, news.Select(m => m.SpawnDelay));
        Assert.All(news, m => Assert.Equal(FightRules.SpawnTimeUnit * m.SpawnDelay, m.Delay, 5));
        Assert.All(news, m => Assert.Equal((0, 2), (m.FromX, m.FromY))); // from the top of the column
        // The moves must already stand in order of target row: the first item to enter goes
        // deepest, or later ones would have to pass through it.
        Assert.Equal(news.Select(m => m.ToY).OrderBy(y => y), news.Select(m => m.ToY)); // the lowest first
    }

    /// <summary>
    /// The hole (1,0) lies under statics and can be fed from (0,1) or (2,1). The red of column 0
    /// first has to fall into (0,1), while the blue at (2,1) has not moved, so the blue is taken.
    /// </summary>
    [Fact]
    public void A_cell_under_a_static_item_takes_the_neighbour_that_did_not_just_fall()
    {
        using var world = new HeadlessHost(seed: 3);
        var b = new TurnBoard(@"
            R S G
            . S B
            R . R");
        // Fetched before the refill, since afterwards another item stands at (2,1).
        var blue = b.Item(2, 1);
        b.Rules.FillTiles(true);
        var slide = b.Rules.tileItemMoves.First(m => m.MoveType == TileItemMoveType.OFFSET);
        Assert.Equal((2, 1, 1, 0), (slide.FromX, slide.FromY, slide.ToX, slide.ToY));
        Assert.Same(blue, b.Item(1, 0));
    }

    /// <summary>
    /// Both lower corners lie under a static and can be fed from (1,1) alone. If one pass took two
    /// items from the column, the second slide would find that cell empty.
    /// </summary>
    [Fact]
    public void A_column_gives_one_item_to_the_slides_of_a_pass_and_refills_before_the_next()
    {
        using var world = new HeadlessHost(seed: 4);
        var b = new TurnBoard(@"
            R R R
            S R S
            . R .");
        b.Rules.FillTiles(true);
        var moves = b.Rules.tileItemMoves;
        var slides = moves.Select((m, i) => (m, i)).Where(p => p.m.MoveType == TileItemMoveType.OFFSET).ToList();
        Assert.Equal(2, slides.Count);
        Assert.All(slides, s => Assert.Equal((1, 1), (s.m.FromX, s.m.FromY)));
        // Looks strictly between the two slides: with slides at indexes 0 and 2, Skip(1).Take(1)
        // leaves move 1, and a move there must have refilled (1,1).
        Assert.Contains(moves.Skip(slides[0].i + 1).Take(slides[1].i - slides[0].i - 1), m => m.ToX == 1 && m.ToY == 1);
        Assert.All(b.Rules.board.AllTiles(), t => Assert.True(!t.IsEmpty || !t.IsNotStatic));
    }

    /// <summary>
    /// The item at (1,1) sits beneath three statics, so nothing can reach it from above, and (0,0)
    /// depends on it. It may still slide down itself, which leaves (1,1) empty for good.
    /// </summary>
    [Fact]
    public void A_cell_no_item_can_fall_into_takes_a_slide_but_never_a_new_item()
    {
        using var world = new HeadlessHost(seed: 5);
        var b = new TurnBoard(@"
            S S S R
            S R S R
            . S S .");
        var pocket = b.Item(1, 1);
        b.Rules.DetectUnavaliableTiles();
        Assert.False(b.T(0, 0).IsAvaliableForDrop);
        Assert.False(b.T(1, 1).IsAvaliableForDrop);
        b.Rules.FillTiles(true);
        Assert.Same(pocket, b.Item(0, 0));
        Assert.Null(b.Item(1, 1));
        // Column 3 is the one open to the top, so new items may land there and nowhere to its
        // left.
        Assert.DoesNotContain(b.Rules.tileItemMoves, m => m.IsNew && m.ToX < 3);
    }

    [Fact]
    public void A_full_board_moves_nothing_and_the_turn_still_goes_on()
    {
        using var world = new HeadlessHost(seed: 6);
        var b = new TurnBoard("R G\nB Y");
        b.Rules.UpdateTiles(true);
        // One batch is played even though it holds no moves; the end of the turn hangs on that
        // batch being finished, so it may not be left out.
        var played = Assert.Single(b.Animations);
        Assert.Empty(played);
        b.FinishAll();
        Assert.Equal(1, b.Rules.turnsEnded);
    }

    /// <summary>
    /// With no weight to choose by, the draw must still give a colour, and that is red.
    /// </summary>
    [Fact]
    public void With_every_weight_0_the_new_items_are_red()
    {
        using var world = new HeadlessHost(seed: 7);
        var b = new TurnBoard(". .\n. .", level: new LevelData { TileItemDropPercent = new[] { 0, 0, 0, 0, 0 } });
        b.Rules.FillTiles(true);
        Assert.All(b.Rules.board.AllTiles(), t => Assert.Equal(TileItemType.Red, t.tileItem!.type));
    }

    /// <summary>
    /// The second of the five weights belongs to green. Added up as it stands, { -5, 1, 0, 0, 0 }
    /// would total -4; with the -5 taken as 0 the total is 1 and green is certain.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 0, 0, 0 })] // the one colour with a weight
    [InlineData(new[] { -5, 1, 0, 0, 0 })] // a weight below 0 counts as 0
    public void New_items_come_only_in_the_colours_that_have_a_weight(int[] weights)
    {
        using var world = new HeadlessHost(seed: 7);
        var b = new TurnBoard(". .\n. .", level: new LevelData { TileItemDropPercent = weights });
        b.Rules.FillTiles(true);
        Assert.All(b.Rules.board.AllTiles(), t => Assert.Equal(TileItemType.Green, t.tileItem!.type));
    }

    /// <summary>
    /// Collecting five reds queues five entries, and the refill brings five new items. The drop
    /// position is between 1 and 4, so it is reached within this turn; one red appears and four
    /// entries stay queued for later turns.
    /// </summary>
    [Fact]
    public void An_earned_item_arrives_as_the_kth_new_item_one_a_turn()
    {
        using var world = new HeadlessHost(seed: 8);
        // Collecting a red earns a red; red never drops by chance here, so the earned one shows.
        var level = new LevelData { AutoDropOnCollectData = new[] { new TileItemData(0, 0, TileItemType.Red) }, TileItemDropPercent = new[] { 0, 20, 20, 20, 20 } };
        var b = new TurnBoard(@"
            G B G B G
            R R R R R", level: level) { Hold = false };
        b.Collect((0, 0), (1, 0), (2, 0), (3, 0), (4, 0));
        Assert.Equal(5, b.Rules.dropRequire.Count); // every red collected earns the entry
        b.Rules.UpdateTiles(true);
        // Tested as a range because the position is drawn at random; the other checks hold
        // wherever in it the draw falls.
        Assert.InRange(b.Rules.autoDropOnCollectIndex, 1, 4);
        Assert.Single(b.Rules.board.AllTiles(), t => t.tileItem?.type == TileItemType.Red);
        Assert.Equal(4, b.Rules.dropRequire.Count);
    }

    /// <summary>
    /// The Star is due in the first fill but may not be collected, so a plain colour takes its
    /// place and the entry still counts as dropped. Were it kept, it would stand in the way of the
    /// Ring due on the second turn.
    /// </summary>
    [Fact]
    public void A_fixed_turn_item_the_player_may_not_collect_is_used_up_for_a_colour()
    {
        using var world = new HeadlessHost(seed: 9);
        var level = new LevelData
        {
            AutoDropData = new[]
            {
                new AutoDropData { Ratio = 1, TileItem = new TileItemData(0, 0, TileItemType.Star) },
                new AutoDropData { Ratio = 2, TileItem = new TileItemData(0, 0, TileItemType.Ring) },
            },
        };
        var b = new TurnBoard(". .\n. .", level: level);
        b.RefuseCollect.Add(TileItemType.Star); // this level's star is taken already
        b.Rules.FillTiles(true);
        Assert.DoesNotContain(b.Rules.board.AllTiles(), t => t.tileItem!.type == TileItemType.Star);
        Assert.Equal(1, b.Rules.autoDropTileItems.dropCount);
        // Emptying the bottom cell lets the item above fall, so the new item enters at (0,1),
        // where the Ring is looked for.
        b.T(0, 0).tileItem = null;
        b.Rules.FillTiles(true); // the second turn that asks
        Assert.Equal(TileItemType.Ring, b.Item(0, 1)!.type);
    }

    /// <summary>
    /// ReseteDroped opens a turn, and the count goes up once a turn, not once a call. With entries
    /// 1 and 3, counting calls would drop the second item on call 3, the first one of turn 2, where
    /// none is expected.
    /// </summary>
    [Theory]
    // Entries for turns 1 and 3: the first in the opening fill, the second on the third turn that asks; once a turn.
    [InlineData(new[] { 1, 3 }, new[] { true, false, true, false, false })]
    [InlineData(new[] { 2 }, new[] { false, true, false })]
    public void Fixed_turn_drops(int[] ratios, bool[] dropsPerTurn)
    {
        var drops = new AutoDropTileItems(ratios.Select(r => new AutoDropData { Ratio = r, TileItem = new TileItemData(0, 0, TileItemType.Ring) }).ToArray());
        foreach (var expected in dropsPerTurn)
        {
            drops.ReseteDroped();
            Assert.Equal(expected, drops.GetDropeItem() != null);
            Assert.Null(drops.GetDropeItem()); // asked twice in one turn, it answers once
        }
    }

    /// <summary>
    /// Ratio 3 answers on calls 3 and 6 and returns null in between, ratio 1 answers on each call,
    /// and ratio 0 on none. A record carries the generator's own cell, here (2,6), not the cell the
    /// product lands on.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { false, false, true, false, false, true })]
    [InlineData(1, new[] { true, true, true })]
    [InlineData(0, new[] { false, false, false, false })]
    public void A_generator_yields_every_ratio_th_call(int ratio, bool[] yields)
    {
        var g = new Generator(2, 6, new ChildTileItemData { Type = TileItemType.Mobile, Ratio = ratio, Level = 2, Health = 0 });
        foreach (var expected in yields)
        {
            var record = g.Generate();
            Assert.Equal(expected, record != null);
            if (record != null) Assert.Equal((2, 6, TileItemType.Mobile, 2), (record.X, record.Y, record.Type, record.Level));
        }
    }

    // A level whose cell (1,y) makes a Mobile on every call.
    private static LevelData GeneratorLevel(int y = 2) => new()
    {
        TileData = new[]
        {
            new TileItemData(1, y, TileItemType.Green)
            {
                // Ratio 1 leaves no waiting turns, so a missing drop comes from the rules under
                // test. The row given as y must be the top one of the picture: 2 for three rows, 3
                // for four.
                GeneratedTileItemData = new ChildTileItemData { Type = TileItemType.Mobile, TypeAsString = "Mobile", Ratio = 1 },
            },
        },
    };

    [Fact]
    public void A_generator_drops_its_product_onto_the_cell_below_once_turns_are_played()
    {
        using var world = new HeadlessHost(seed: 10);
        var b = new TurnBoard("G G G\nB R B\nY Y Y", level: GeneratorLevel()) { Hold = false };
        // Without this first call the turn after the chain would itself be the opening fill and
        // produce nothing.
        b.Rules.UpdateTiles(true); // the opening fill: no production yet
        Assert.Equal(TileItemType.Red, b.Item(1, 1)!.type);

        b.Collect((0, 0), (1, 0), (2, 0));
        b.Rules.UpdateTiles(true);
        var drop = Assert.Single(b.Animations[^1], m => m.MoveType == TileItemMoveType.GENERATED_TILEITEM_DROP);
        Assert.Equal((1, 2, 1, 1, TileItemMoveKind.Jump), (drop.FromX, drop.FromY, drop.ToX, drop.ToY, drop.Kind));
        // Red stood at (1,1) before the chain. After the fall a green from the top row would be
        // there, so the product takes the cell before the column moves.
        Assert.Equal(TileItemType.Red, drop.Replaced!.type);
        Assert.Equal(TileItemType.Mobile, drop.Item.type);
        // The product can fall further in the same refill, so it is looked for on the whole board
        // and not at (1,1).
        Assert.Contains(b.Rules.board.AllTiles(), t => t.tileItem == drop.Item);
    }

    /// <summary>
    /// The cell below the generator is (1,2), two rows above the chain on row 0, so collecting the
    /// chain leaves it alone and what stands there decides the drop.
    /// </summary>
    [Theory]
    [InlineData("R", false, true)]
    [InlineData("Mobile", false, false)] // its own product is there already (out of the chain's reach)
    [InlineData("R", true, false)] // under a slime cover the item is static
    public void A_generator_replaces_only_a_movable_plain_item_that_is_not_its_product(string below, bool covered, bool dropped)
    {
        using var world = new HeadlessHost(seed: 10);
        var b = new TurnBoard($"G G G\nB {below} B\nR B R\nY Y Y", level: GeneratorLevel(3)) { Hold = false };
        // The cover goes on before the opening fill, so the red is static when the generator first
        // has its turn.
        if (covered) b.Item(1, 2)!.SetParentTileItem(new TileItem(TileItemType.Slime, null));
        b.Rules.UpdateTiles(true);
        b.Collect((0, 0), (1, 0), (2, 0));
        b.Rules.UpdateTiles(true);
        Assert.Equal(dropped, b.Animations[^1].Any(m => m.MoveType == TileItemMoveType.GENERATED_TILEITEM_DROP));
    }
}
