using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>The idle board's examination: colour counts, the lost level, mixing and the path repositioning.</summary>
public class AnalysisConsistencyTests
{
    [Theory]
    [InlineData("R R G", 3, false, null)]
    [InlineData("R R h", 3, false, "Red")] // a colour-independent item counts for every colour
    [InlineData("R RE G B", 4, false, "Red")] // the envelope's reach counts when not strict
    [InlineData("R RE G B", 4, true, null)]
    [InlineData("RE RE RE RE", 3, false, null)] // envelopes alone can not start a chain
    [InlineData("h RE RE", 3, false, "Red")] // unless a colour-independent starter came first
    [InlineData("RE RE h", 3, false, null)]
    [InlineData("G G G K", 3, true, "Green")]
    public void The_best_colour_that_can_still_make_a_chain(string row, int successCount, bool strict, string? expected)
    {
        var b = new TurnBoard(row, successCount);
        var colour = b.Rules.CheckTileItemSameColorCount(strict);
        Assert.Equal(expected, colour?.ToString());
    }

    [Fact]
    public void A_colour_item_under_a_cover_counts_only_when_items_that_cannot_move_count_too()
    {
        var b = new TurnBoard("R R R G");
        b.Item(0, 0)!.SetParentTileItem(new TileItem(TileItemType.Slime, null));
        Assert.Equal("Red", b.Rules.CheckTileItemSameColorCount(false)?.ToString());
        Assert.Null(b.Rules.CheckTileItemSameColorCount(true)); // the path repositioning cannot move it
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)] // the opponent's board is examined on his side: his replay brings its mix or loss
    public void A_dead_board_is_examined_only_on_the_player_s_own_turn(bool opponentsTurn, bool lost)
    {
        var f = new BoardFixture("R G B\nY P R");
        f.Host.NotMyPvpTurn = opponentsTurn;
        f.Rules.consistencyIsChecked = false;
        f.Rules.CheckConsistency();
        Assert.Equal(lost, f.Rules.imposibleCollect);
    }

    [Fact]
    public void A_board_on_which_no_colour_can_make_a_chain_loses_the_level_with_a_toast()
    {
        using var world = new HeadlessHost(seed: 1);
        var b = new TurnBoard("R G B\nY P R") { Hold = false };
        b.Rules.consistencyIsChecked = false;
        var before = b.Picture();
        b.Rules.CheckConsistency();

        Assert.Equal("Невозможно собрать цепочку", FightRules.ImposibleCollectText);
        var (text, colour) = Assert.Single(b.Toasts);
        Assert.Equal(Translation.Translate(FightRules.ImposibleCollectText), text);
        Assert.Equal(DisplayMessageController.Refusal, colour);
        Assert.Equal(new[] { 3f }, b.Failures);
        Assert.True(b.Rules.imposibleCollect);
        Assert.False(b.Rules.IsTileInputAvaliable);
        Assert.Empty(b.Reshuffles);
        Assert.Equal(before, b.Picture()); // no mixing
        Assert.DoesNotContain("SendCanNotCollect", b.Calls);
    }

    [Fact]
    public void In_PvP_the_opponent_is_told_that_no_chain_can_be_made()
    {
        using var world = new HeadlessHost(seed: 1);
        var b = new TurnBoard("R G B\nY P R") { Pvp = true };
        b.Rules.CheckConsistency();
        Assert.Contains("SendCanNotCollect", b.Calls);
    }

    [Fact]
    public void A_board_holding_a_chain_is_left_as_it_is()
    {
        using var world = new HeadlessHost(seed: 2);
        var b = new TurnBoard("G R B\nR Y R\nB G Y");
        var before = b.Picture();
        b.Rules.CheckConsistency();
        Assert.True(b.Rules.consistencyIsChecked);
        Assert.True(b.Rules.IsTileInputAvaliable);
        Assert.Empty(b.Reshuffles);
        Assert.Empty(b.Animations);
        Assert.Equal(before, b.Picture());
        Assert.Equal(new[] { (0, 1), (1, 2), (2, 1) }, b.Rules.bestChain);

        b.T(0, 1).tileItem = null;
        b.Rules.CheckConsistency(); // examined already: once between turns
        Assert.Empty(b.Toasts);
    }

    [Fact]
    public void An_envelope_on_the_way_can_make_the_chain()
    {
        // The envelope turns the green next to it red; the green beyond its reach stays green.
        var b = new TurnBoard("R RE G G", 3);
        Assert.True(b.Rules.CheckTileItemsPosition());
        Assert.Equal(new[] { (0, 0), (1, 0), (2, 0) }, b.Rules.bestChain);
        b.Rules.levelData.SuccessCount = 4;
        Assert.False(b.Rules.CheckTileItemsPosition());
        Assert.Equal(TileItemType.Green, b.Item(2, 0)!.type); // the live board is not touched
    }

    [Fact]
    public void Mixing_keeps_static_items_and_the_movable_ones_as_they_were()
    {
        using var world = new HeadlessHost(seed: 3);
        var rng = new System.Random(3);
        for (var n = 0; n < 50; n++)
        {
            var rules = AnalysisSearchTests.RandomBoard(rng, 5, 0.2, 3, 0.3);
            var data = rules.GenerateTileItemDataFromCurrentTiles();
            var before = (TileItemData[,])data.Clone();
            rules.MixTileItemData(data);
            var moved = new List<TileItemData>();
            var kept = new List<TileItemData>();
            for (var x = 0; x < 7; x++)
                for (var y = 0; y < 7; y++)
                {
                    if (FightRules.IsRepositionItem(before[x, y])) { moved.Add(before[x, y]); kept.Add(data[x, y]); }
                    else Assert.Same(before[x, y], data[x, y]); // statics, BombAll, covered items and holes stay
                }
            Assert.Equal(moved.OrderBy(r => (r.X, r.Y)), kept.OrderBy(r => (r.X, r.Y)));
            Assert.All(kept, r => Assert.True(FightRules.IsRepositionItem(r)));
        }
    }

    [Fact]
    public void A_board_without_a_chain_is_mixed_on_the_board_until_it_holds_one()
    {
        using var world = new HeadlessHost(seed: 4);
        // Four reds in the corners: only the static centre joins them.
        var b = new TurnBoard(@"
            R G R
            B S Y
            R P R") { Hold = false };
        var items = b.Rules.board.AllTiles().Select(t => t.tileItem).ToHashSet();
        var centre = b.Item(1, 1);
        Assert.False(b.Rules.CheckTileItemsPosition());

        b.Rules.CheckConsistency();
        Assert.True(b.Rules.CheckTileItemsPosition());
        Assert.True(b.Rules.IsTileInputAvaliable);
        Assert.Same(centre, b.Item(1, 1));
        Assert.Equal(items, b.Rules.board.AllTiles().Select(t => t.tileItem).ToHashSet());
        var reshuffle = Assert.Single(b.Reshuffles);
        Assert.All(reshuffle, m => Assert.Equal(TileItemMoveType.MIX, m.MoveType));
        Assert.All(reshuffle, m => Assert.Same(m.Item, b.Item(m.ToX, m.ToY)));
    }

    [Fact]
    public void A_path_whose_ends_would_take_envelopes_gets_items_that_start_a_chain()
    {
        using var world = new HeadlessHost(seed: 5);
        // The only path of three is cells 0-2; the reds to put there first are envelopes, which leave it dead.
        var b = new TurnBoard("GH R GH RE RE R R", walls: new[] { (2, 0, 3, 0), (3, 0, 4, 0), (4, 0, 5, 0), (5, 0, 6, 0) });
        var data = b.Rules.RepositionTileItemsBySuccessPath();
        Assert.NotNull(data);
        Assert.True(b.Rules.CheckTileItemsPosition(data!));
        Assert.All(new[] { 0, 1, 2 }, x => Assert.Equal(TileItemType.Red, data![x, 0].Type));

        b.Rules.RepositionTileItems(data!);
        Assert.True(b.Rules.CheckTileItemsPosition());
    }

    // The maintainer's dump of the analysis (STREETCHAIN_BOARD_DUMP): the colour counts of every examination, the
    // cells a repositioning takes items from and the path it fills, each between "Start" and "End" lines; nothing
    // of it while the switch is off.
    [Fact]
    public void The_board_analysis_dump_is_written_only_while_switched_on()
    {
        var lines = new List<string>();
        void Sink(LogLevel level, string text) { lock (lines) lines.Add(text); }
        Debug.AddSink(Sink);
        try
        {
            foreach (var on in new[] { false, true })
            {
                lock (lines) lines.Clear();
                BoardExamination.Dump = on;
                using var world = new HeadlessHost(seed: 5);
                var b = new TurnBoard("GH R GH RE RE R R", walls: new[] { (2, 0, 3, 0), (3, 0, 4, 0), (4, 0, 5, 0), (5, 0, 6, 0) });
                b.Rules.consistencyIsChecked = false;
                b.Rules.CheckConsistency();
                Assert.NotNull(b.Rules.RepositionTileItemsBySuccessPath());
                List<string> Block(string tag)
                {
                    lock (lines)
                    {
                        var start = lines.IndexOf("Start " + tag);
                        return start < 0 ? new List<string>() : lines.Skip(start + 1).TakeWhile(l => l != "End " + tag).ToList();
                    }
                }
                if (!on)
                {
                    Assert.DoesNotContain(lines.ToList(), l => l.StartsWith("Start ", StringComparison.Ordinal));
                    continue;
                }
                Assert.Contains("Red 5", Block("colorCount"));
                Assert.Contains("Green 2", Block("colorCount"));
                Assert.Equal(new[] { "<0, 0>", "<1, 0>", "<2, 0>" }, Block("successPath").OrderBy(c => c).ToArray());
                Assert.NotEmpty(Block("movePositions"));
                Assert.All(Block("movePositions"), c => Assert.Matches(@"^<\d, \d>$", c));
            }
        }
        finally
        {
            BoardExamination.Dump = false;
            Debug.RemoveSink(Sink);
        }
    }

    [Fact]
    public void No_path_of_the_chain_s_length_loses_the_level()
    {
        using var world = new HeadlessHost(seed: 6);
        // Enough reds, but walls leave no three cells in a row to put them on.
        var b = new TurnBoard("R G R R", walls: new[] { (1, 0, 2, 0), (2, 0, 3, 0) }) { Hold = false };
        b.Rules.CheckConsistency();
        Assert.Single(b.Toasts);
        Assert.True(b.Rules.imposibleCollect);
    }
}
