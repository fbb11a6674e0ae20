/*
 * Checks how a blast spreads: from one bomb to the bombs it reaches, over the whole board, and
 * into the collecting of a chain. The first four tests lay items on a 7 by 7 field of greens and
 * call MarkBombTile directly, then read bombMarkTiles and rotaitedBombs, so nothing is collected
 * there. The last test draws a chain instead, and the blast runs as part of its collection.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>Blasts that reach other bombs, the whole-board item, and what a chain's blast collects.</summary>
public class BombsChainReactionTests
{
    private static TurnBoard Greens(params (int X, int Y, TileItemType Type, int Level)[] items)
    {
        var b = new TurnBoard(string.Join("\n", Enumerable.Repeat(string.Join(" ", Enumerable.Repeat("G", 7)), 7)));
        foreach (var (x, y, type, level) in items) b.T(x, y).tileItem = new TileItem(type, null) { Level = level };
        return b;
    }

    /// <summary>
    /// Folds the marked tiles into distinct coordinates, so a tile listed twice in bombMarkTiles
    /// shows up as a list longer than this set.
    /// </summary>
    private static HashSet<(int, int)> Marked(TurnBoard b) => b.Rules.bombMarkTiles.Select(t => (t.X, t.Y)).ToHashSet();

    [Fact]
    public void Bombs_that_reach_each_other_mark_each_cell_once()
    {
        var b = Greens((3, 3, TileItemType.RedBombHV, 1), (4, 3, TileItemType.BlueBombHV, 1));
        b.Rules.MarkBombTile(b.T(3, 3));
        Assert.Equal(b.Rules.bombMarkTiles.Count, Marked(b).Count);
        Assert.Equal(8, Marked(b).Count); // two pluses sharing two cells
        Assert.Empty(b.Rules.rotaitedBombs);
    }

    [Fact]
    public void Line_bombs_set_each_other_off_across_and_the_undo_turns_them_all_back()
    {
        // A horizontal bomb reaches another horizontal one (turned: it blasts its column), whose column holds a
        // vertical one (turned back to horizontal: it blasts its row).
        var b = Greens((0, 3, TileItemType.BombH, 0), (4, 3, TileItemType.RedBombH, 0), (4, 6, TileItemType.BlueBombV, 0));
        b.Rules.MarkBombTile(b.T(0, 3));
        Assert.Equal(TileItemType.RedBombV, b.Item(4, 3)!.type);
        Assert.Equal(TileItemType.BlueBombH, b.Item(4, 6)!.type);
        Assert.Equal(new[] { (4, 3), (4, 6) }, b.Rules.rotaitedBombs.Select(t => (t.X, t.Y)));
        // At level 0 a line bomb spans the board: row 3 gives 7 cells, column 4 adds 6 because
        // (4,3) is already marked, and row 6 adds 6 without (4,6).
        Assert.Equal(7 + 6 + 6, Marked(b).Count); // row 3, column 4, row 6

        // Turning a bomb rewrites the type of the item on the board, so clearing the marks must
        // give the type back too.
        b.Rules.ResetBombMark();
        Assert.Equal(TileItemType.RedBombH, b.Item(4, 3)!.type);
        Assert.Equal(TileItemType.BlueBombV, b.Item(4, 6)!.type);
        Assert.False(b.Item(4, 3)!.IsRotated);
        Assert.All(b.Rules.board.AllTiles(), t => Assert.False(t.IsBombMarked));
    }

    [Fact]
    public void The_whole_board_item_marks_every_cell_and_sets_off_nothing()
    {
        var b = Greens((3, 3, TileItemType.BombAll, 1), (0, 0, TileItemType.BombH, 0), (6, 6, TileItemType.GreenBombV, 1));
        b.Rules.MarkBombTile(b.T(3, 3));
        Assert.Equal(49, Marked(b).Count);
        Assert.Empty(b.Rules.rotaitedBombs);
        Assert.Equal(TileItemType.BombH, b.Item(0, 0)!.type);
    }

    [Fact]
    public void A_blast_reaching_the_whole_board_item_marks_every_cell()
    {
        // The whole-board item lies two cells along the column from the bomb, so the blast must
        // reach at least that far at level 1.
        var b = Greens((1, 2, TileItemType.RedBombV, 1), (1, 4, TileItemType.BombAll, 1));
        b.Rules.MarkBombTile(b.T(1, 2));
        Assert.Equal(49, Marked(b).Count);
    }

    [Fact]
    public void A_chain_with_a_line_bomb_collects_the_row_and_breaks_the_walls_the_blast_hits()
    {
        using var world = new HeadlessHost(seed: 1);
        var b = new TurnBoard(@"
            G B G B G
            R RH R Y P
            B G B G B", walls: new[] { (3, 1, 3, 2) }) { Hold = false };
        var collected = new List<TileItemType>();
        b.Rules.onCollectTileItem += (item, _) => collected.Add(item.type);
        // The bomb travels with the head to (2,1), and its row blast takes (3,1) and (4,1), which
        // the chain never touched.
        b.Collect((0, 1), (1, 1), (2, 1));

        Assert.Equal(5, collected.Count); // the whole row, the bomb's blast with it
        Assert.Contains(TileItemType.Yellow, collected);
        Assert.Contains(TileItemType.Purple, collected);
        Assert.Null(b.Rules.board.GetBarrier(3, 1, 3, 2)); // the blast hit it with 5
        Assert.All(Enumerable.Range(0, 5), x => Assert.Null(b.Item(x, 1)));
        Assert.Empty(b.Rules.bombMarkTiles);
    }
}
