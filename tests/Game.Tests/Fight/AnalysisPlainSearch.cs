/*
 * Answers two questions by trying every step: whether a snapshot of the board holds a chain of the
 * wanted length, and whether the live board has a path of that length for items to be put on. Both
 * grow a list of cells recursively and leave the winner in bestChain, in walking order. Tests
 * compare that list cell by cell, so the order in which cells and neighbours are tried is part of
 * the result. Steps and bestChain are not reset between calls, so a new question needs a new
 * instance.
 */
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>
/// The board examination's searches written the plain way: depth first over the cells, a fresh copy of the chain
/// at every step, envelopes applied to the snapshot and put back. Slow (exponential in the chain length on walled
/// boards) but obviously what the rules say; the bit-set search must find exactly the same first chain.
/// </summary>
internal sealed class PlainBoardSearch
{
    private readonly Board board;
    private readonly int successCount;
    public List<(int X, int Y)>? bestChain;
    /// <summary>Steps tried, to keep the reference's cases small.</summary>
    public long Steps;
    /// <summary>Steps after which the search gives up (<see cref="GaveUp"/>); no limit unless set.</summary>
    public long StepLimit = long.MaxValue;
    /// <summary>
    /// When this is true, a false answer means undecided, not that no chain exists.
    /// </summary>
    public bool GaveUp => Steps > StepLimit;

    public PlainBoardSearch(Board board, int successCount)
    {
        this.board = board;
        this.successCount = successCount;
    }

    public bool CheckTileItemsPosition(TileItemData[,] data)
    {
        for (var x = 0; x < board.numColumns; x++)
            for (var y = 0; y < board.numRows; y++)
            {
                var type = data[x, y].Type;
                if (!TileItem.MayBeFirstItem(type)) continue;
                var chain = new List<(int X, int Y)> { (x, y) };
                // Null means no colour is fixed yet, as after a colour-independent first item.
                TileItemTypeGroup? colour = TileItem.IsColorItem(type) ? TileItem.TypeToTypeGroup(type) : null;
                if (Chain((x, y), chain, data, colour)) return true;
            }
        return false;
    }

    private bool Chain((int X, int Y) pos, List<(int X, int Y)> chain, TileItemData[,] data, TileItemTypeGroup? colour)
    {
        for (var nx = pos.X - 1; nx <= pos.X + 1; nx++)
            for (var ny = pos.Y - 1; ny <= pos.Y + 1; ny++)
            {
                // Once over the limit, every pending call stops at its next step, still putting
                // envelope changes back on the way out.
                if (++Steps > StepLimit) return false;
                if (!board.Contains(nx, ny)) continue;
                var type = data[nx, ny].Type;
                var independent = TileItem.IsColorIndependedItem(type);
                if (!TileItem.IsColorItem(type) && !independent) continue;
                if (chain.Contains((nx, ny))) continue;
                if (colour != null && !independent && TileItem.TypeToTypeGroup(type) != colour) continue;
                if (!board.CheckAvailabilityWithBarriers(pos.X, pos.Y, nx, ny)) continue;

                // The length is tested only when a cell is added, so the shortest chain reported
                // has two cells, even for a successCount of 1.
                if (chain.Count + 1 >= successCount)
                {
                    chain.Add((nx, ny));
                    bestChain = chain;
                    return true;
                }
                var copy = new List<(int X, int Y)>(chain) { (nx, ny) };
                // The colour stays set for the neighbours still to come in this loop: if a red one
                // is tried first and fails, a green one is then skipped by the colour test above.
                if (colour == null && TileItem.IsColorItem(type)) colour = TileItem.TypeToTypeGroup(type);
                // After a connector the colour is open again, so the chain may go on in another
                // one.
                if (Chain((nx, ny), copy, data, TileItem.IsConnectorItem(type) ? null : colour)) return true;

                // An envelope is tried first without its effect and only then with it; swapping
                // the two could change which chain is found first.
                if (!TileItem.IsEnvelopItem(type)) continue;
                var replace = EnvelopReplace(nx, ny, type, data);
                if (replace is not { Count: > 0 }) continue;
                var taken = FightRules.ReplaceTileItemsData(replace, data);
                var found = Chain((nx, ny), new List<(int X, int Y)>(chain) { (nx, ny) }, data, colour);
                // Restored before the result is looked at, so the caller's snapshot is unchanged
                // on success too.
                FightRules.ReplaceTileItemsData(taken, data);
                if (found) return true;
            }
        return false;
    }

    /// <summary>
    /// Lists the cells an envelope would recolour, or null if it has no effect. Example: red at
    /// (0,0), a level 1 red envelope at (1,0), greens at (2,0) and (3,0). The red connects it,
    /// (2,0) is listed and (3,0) is out of reach.
    /// </summary>
    private List<TileItemData>? EnvelopReplace(int x, int y, TileItemType type, TileItemData[,] data)
    {
        var colour = TileItem.TypeToTypeGroup(type);
        var level = data[x, y].Level;
        var reach = new List<(int, int)>
        {
            (x - 1, y - 1), (x - 1, y), (x - 1, y + 1), (x, y - 1), (x, y + 1), (x + 1, y - 1), (x + 1, y), (x + 1, y + 1),
        };
        // Levels add up: 8 cells up to level 1, then 12, 16, 20 and, from level 5, 24, the whole 5
        // by 5 square around the envelope.
        if (level >= 2) reach.AddRange(new[] { (x, y - 2), (x, y + 2), (x - 2, y), (x + 2, y) });
        if (level >= 3) reach.AddRange(new[] { (x - 1, y - 2), (x - 1, y + 2), (x + 1, y - 2), (x + 1, y + 2) });
        if (level >= 4) reach.AddRange(new[] { (x - 2, y - 1), (x - 2, y + 1), (x + 2, y - 1), (x + 2, y + 1) });
        if (level >= 5) reach.AddRange(new[] { (x - 2, y - 2), (x - 2, y + 2), (x + 2, y - 2), (x + 2, y + 2) });

        var connected = false;
        List<TileItemData>? list = null;
        foreach (var (px, py) in reach)
        {
            if (!board.Contains(px, py)) continue;
            var record = data[px, py];
            var t = record.Type;
            // One reachable cell of the envelope's colour, or colour-independent, is enough,
            // provided it could start a chain. Cells already in the chain are not excluded.
            if ((TileItem.TypeToTypeGroup(t) == colour || TileItem.IsColorIndependedItem(t)) && TileItem.MayBeFirstItem(t)
                && board.CheckAvailabilityTransition(x, y, px, py))
                connected = true;
            // Covered items, those already of this colour and those that are not simple keep their
            // type.
            if (record.HasParent || TileItem.TypeToTypeGroup(t) == colour || !TileItem.IsSimpleItem(t)) continue;
            (list ??= new()).Add(new TileItemData(record.X, record.Y, (TileItemType)(int)colour));
        }
        return connected ? list : null;
    }

    /// <summary>The path search over the live board, with the scan order given instead of drawn.</summary>
    public List<(int X, int Y)>? FindSuccessPath(bool checkEmpty, bool columnsFromLast, bool rowsFromTop)
    {
        for (var xi = 0; xi < board.numColumns; xi++)
        {
            // With 7 columns, counting from the last visits 6 down to 0. Only the choice of
            // starting cell is reversed; PathChain still tries neighbours in ascending order.
            var x = columnsFromLast ? board.numColumns - 1 - xi : xi;
            for (var yi = 0; yi < board.numRows; yi++)
            {
                var y = rowsFromTop ? board.numRows - 1 - yi : yi;
                if (!PathCell(x, y, checkEmpty)) continue;
                if (PathChain((x, y), new List<(int X, int Y)> { (x, y) }, checkEmpty)) return bestChain;
            }
        }
        return null;
    }

    private bool PathCell(int x, int y, bool checkEmpty)
    {
        var tile = board.tiles[x, y];
        // An empty tile counts only when checkEmpty is set; otherwise the cell needs an item that
        // may be repositioned.
        return tile.tileItem is { IsReposition: true } || (checkEmpty && tile.IsEmpty);
    }

    private bool PathChain((int X, int Y) pos, List<(int X, int Y)> chain, bool checkEmpty)
    {
        for (var nx = pos.X - 1; nx <= pos.X + 1; nx++)
            for (var ny = pos.Y - 1; ny <= pos.Y + 1; ny++)
            {
                // Counted only: StepLimit does not stop this search.
                Steps++;
                if (!board.Contains(nx, ny) || !PathCell(nx, ny, checkEmpty) || chain.Contains((nx, ny))) continue;
                // Colours play no part here; only walls, usable cells and cells already taken
                // restrict the path.
                if (!board.CheckAvailabilityWithBarriers(pos.X, pos.Y, nx, ny)) continue;
                if (chain.Count + 1 >= successCount)
                {
                    chain.Add((nx, ny));
                    bestChain = chain;
                    return true;
                }
                if (PathChain((nx, ny), new List<(int X, int Y)>(chain) { (nx, ny) }, checkEmpty)) return true;
            }
        return false;
    }
}
