/*
 * Checks which cells a bomb marks before anything explodes. Board7 builds a 7 × 7 board of Green
 * items and swaps in the given bombs, MarkBombTile fills bombMarkTiles and flags the tiles, and
 * Marked turns that list into coordinates to compare. Marking can also turn line bombs it reaches,
 * and ResetBombMark takes back both the marks and the turns.
 */
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

public class BombTests
{
    /// <summary>
    /// The level is set explicitly because it changes the blast, and a new item would start at 1.
    /// </summary>
    private static BoardFixture Board7(params (int X, int Y, TileItemType Type, int Level)[] items)
    {
        var rows = Enumerable.Repeat(string.Join(" ", Enumerable.Repeat("G", 7)), 7);
        var f = new BoardFixture(string.Join("\n", rows));
        foreach (var (x, y, type, level) in items) f.T(x, y).tileItem = new TileItem(type, null) { Level = level };
        return f;
    }

    private static HashSet<(int, int)> Marked(BoardFixture f) => f.Rules.bombMarkTiles.Select(t => (t.X, t.Y)).ToHashSet();

    /// <summary>
    /// For line bombs, level 0 is the widest reach, not the narrowest: level 1 reaches two cells
    /// each way and is cut at the edge.
    /// </summary>
    [Theory]
    [InlineData(TileItemType.RedBombH, 3, 3, 0, 7)] // level 0: the whole row
    [InlineData(TileItemType.BombV, 2, 0, 1, 3)] // rows 0 to 2
    [InlineData(TileItemType.BombV, 2, 3, 1, 5)] // rows 1 to 5
    [InlineData(TileItemType.BlueBombHV, 3, 3, 1, 5)] // the plus
    [InlineData(TileItemType.BlueBombHV, 3, 3, 3, 9)] // the 3 × 3 square
    [InlineData(TileItemType.BlueBombHV, 3, 3, 5, 13)] // distance 2 or less
    [InlineData(TileItemType.BombP, 0, 0, 1, 4)] // the square, cut by the corner
    public void Blast_patterns(TileItemType bomb, int x, int y, int level, int cells)
    {
        var f = Board7((x, y, bomb, level));
        f.Rules.MarkBombTile(f.T(x, y));
        Assert.Equal(cells, Marked(f).Count);
        Assert.Contains((x, y), Marked(f));
        Assert.All(f.Rules.bombMarkTiles, t => Assert.True(t.IsBombMarked));
    }

    [Fact]
    public void A_line_bomb_reaching_one_of_its_direction_turns_it_and_the_undo_turns_it_back()
    {
        var f = Board7((1, 3, TileItemType.BombH, 0), (5, 3, TileItemType.RedBombH, 0));
        f.Rules.MarkBombTile(f.T(1, 3));
        // Left horizontal, the second bomb would only repeat row 3. Turned, it adds column 5: 7 +
        // 7 cells minus the shared one is 13.
        Assert.Equal(TileItemType.RedBombV, f.Item(5, 3)!.type);
        Assert.True(f.Item(5, 3)!.IsRotated);
        Assert.Equal(13, Marked(f).Count); // row 3 and column 5
        f.Rules.ResetBombMark();
        Assert.Equal(TileItemType.RedBombH, f.Item(5, 3)!.type);
        Assert.False(f.Item(5, 3)!.IsRotated);
        Assert.Empty(f.Rules.bombMarkTiles);
        Assert.All(f.Board.AllTiles(), t => Assert.False(t.IsBombMarked));
    }

    [Fact]
    public void A_line_bomb_reaching_a_crossing_one_marks_its_line_without_turning_it()
    {
        var f = Board7((1, 3, TileItemType.BombH, 0), (5, 3, TileItemType.GreenBombV, 0));
        f.Rules.MarkBombTile(f.T(1, 3));
        Assert.Equal(TileItemType.GreenBombV, f.Item(5, 3)!.type);
        Assert.Empty(f.Rules.rotaitedBombs);
        Assert.Equal(13, Marked(f).Count);
    }

    [Fact]
    public void A_colour_bomb_marks_the_plain_items_of_the_chain_colour_only()
    {
        var f = Board7((3, 3, TileItemType.BombC, 1), (0, 0, TileItemType.GreenBombH, 1), (1, 0, TileItemType.GreenEnvelop, 1), (2, 0, TileItemType.Red, 1));
        f.Rules.MarkBombTile(f.T(3, 3));
        Assert.Empty(f.Rules.bombMarkTiles); // a chain without a colour
        // No chain is drawn here, so its colour is set by hand; without one the bomb marks
        // nothing, not even its own cell.
        f.Rules.selectedTileItemTypeGroup = TileItemTypeGroup.Green;
        f.Rules.MarkBombTile(f.T(3, 3));
        // Four of the 49 Green cells were replaced, the bomb's own among them, which leaves 45
        // plain Green items.
        Assert.Equal(49 - 4, Marked(f).Count);
        Assert.DoesNotContain((0, 0), Marked(f));
        Assert.DoesNotContain((1, 0), Marked(f));
        Assert.DoesNotContain((2, 0), Marked(f));
    }

    [Fact]
    public void Marking_a_cell_that_is_not_a_bomb_is_refused()
    {
        var f = Board7();
        Assert.Throws<ArgumentException>(() => f.Rules.MarkBombTile(f.T(0, 0)));
        f.T(0, 0).tileItem = null;
        Assert.Throws<NullReferenceException>(() => f.Rules.MarkBombTile(f.T(0, 0)));
    }
}
