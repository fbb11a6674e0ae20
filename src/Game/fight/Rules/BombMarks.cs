namespace StreetChain.Game;

/// <summary>The blasts of the chain's bombs: their patterns, the marks on the cells and the chain reaction.</summary>
public sealed class BombMarks
{
    private readonly FightRules rules;

    public BombMarks(FightRules rules) => this.rules = rules;

    private Board board => rules.board;
    private ChainSelection chain => rules.Selection;
    private int numColumns => rules.numColumns;
    private int numRows => rules.numRows;

    /// <summary>Marks the blast of every bomb of the chain whose cell is not marked yet.</summary>
    public void MarkBombTiles()
    {
        foreach (var bomb in chain.bombSelectedTiles.ToList())
        {
            var cell = board.GetTile(bomb);
            if (cell != null && !chain.bombMarkTiles.Contains(cell)) MarkBombTile(cell);
        }
    }

    /// <summary>Hides every mark and turns back the line bombs a chain reaction turned.</summary>
    public void ResetBombMark()
    {
        foreach (var t in chain.rotaitedBombs)
            if (t.tileItem != null) RotateBomb(t);
        foreach (var t in chain.bombMarkTiles) t.MarkBomb(false);
        chain.rotaitedBombs.Clear();
        chain.bombMarkTiles.Clear();
    }

    /// <summary>
    /// Marks the blast of the bomb in the cell and goes on, depth first, with every other bomb it reaches; a line
    /// bomb reaching one of its own direction turns it first so that it blasts across.
    /// </summary>
    public void MarkBombTile(Tile tile)
    {
        var bomb = tile.tileItem ?? throw new NullReferenceException("Object can not be null");
        if (!bomb.IsBomb && !bomb.IsBombAll) throw new ArgumentException("Tile item must be bomb");

        // The positions are fixed before any of them is marked: the chain reaction may turn this very bomb.
        foreach (var (x, y) in BlastPositions(tile, bomb).ToList())
        {
            var cell = board.GetTile(x, y);
            if (cell == null || chain.bombMarkTiles.Contains(cell)) continue;
            chain.bombMarkTiles.Add(cell);
            cell.MarkBomb(true);
            var reached = cell.tileItem;
            if (cell == tile || reached == null || !(reached.IsBomb || reached.IsBombAll) || bomb.IsBombAll) continue;
            if ((bomb.IsBombH && reached.IsBombH) || (bomb.IsBombV && reached.IsBombV))
            {
                RotateBomb(cell);
                chain.rotaitedBombs.Add(cell);
            }
            MarkBombTile(cell);
        }
    }

    private IEnumerable<(int X, int Y)> BlastPositions(Tile tile, TileItem bomb)
    {
        int x = tile.X, y = tile.Y;
        if (bomb.IsBombH || bomb.IsBombV)
        {
            var r = rules.gameData.GetBombRatio(bomb.Level);
            var c = bomb.IsBombH ? x : y;
            var end = Math.Min(Math.Max(numColumns, numRows), c + r);
            for (var i = Math.Max(0, c - r); i <= end; i++)
                yield return bomb.IsBombH ? (i, y) : (x, i);
        }
        else if (bomb.IsBombHV)
        {
            yield return (x - 1, y); yield return (x + 1, y); yield return (x, y - 1); yield return (x, y + 1); yield return (x, y);
            if (bomb.Level >= 2) { yield return (x - 1, y + 1); yield return (x + 1, y - 1); }
            if (bomb.Level >= 3) { yield return (x + 1, y + 1); yield return (x - 1, y - 1); }
            if (bomb.Level >= 4) { yield return (x, y + 2); yield return (x, y - 2); }
            if (bomb.Level >= 5) { yield return (x - 2, y); yield return (x + 2, y); }
        }
        else if (bomb.IsBombAll || bomb.IsBombC)
        {
            // A colour bomb blasts the plain items of the chain's colour; in a chain without a colour, nothing.
            if (bomb.IsBombC && chain.selectedTileItemTypeGroup == null) yield break;
            foreach (var cell in board.AllTiles())
            {
                if (bomb.IsBombAll || (cell.tileItem is { IsSimple: true } it && it.typeGroup == chain.selectedTileItemTypeGroup))
                    yield return (cell.X, cell.Y);
            }
        }
        else if (bomb.IsBombP)
        {
            for (var i = x - 1; i <= x + 1; i++)
                for (var j = y - 1; j <= y + 1; j++)
                    yield return (i, j);
        }
    }

    /// <summary>Turns a line bomb: horizontal becomes vertical, anything else horizontal, in the same group.</summary>
    public void RotateBomb(Tile tile)
    {
        var item = tile.tileItem ?? throw new NullReferenceException("Object can not be null");
        item.Rotate();
        if (item.IsBombH)
            item.SetType(item.type == TileItemType.BombH ? TileItemType.BombV : (TileItemType)((int)item.typeGroup + TileItem.BOMBV_OFFSET));
        else
            item.SetType(item.type == TileItemType.BombV ? TileItemType.BombH : (TileItemType)((int)item.typeGroup + TileItem.BOMBH_OFFSET));
    }
}
