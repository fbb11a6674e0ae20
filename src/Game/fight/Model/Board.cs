using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The grid of cells and the walls between them, with the rules of passing from one cell to a neighbour.
/// A plain object: the selection, the collection and the refill work on it with or without a window.
/// </summary>
public sealed class Board
{
    public readonly int numColumns;
    public readonly int numRows;
    public readonly Tile[,] tiles;
    private readonly Dictionary<CellPair, Barrier> barriers = new();

    public Board(int numColumns = GameData.NumColumns, int numRows = GameData.NumRows)
    {
        if (numColumns < 1 || numRows < 1) throw new ArgumentOutOfRangeException(nameof(numColumns), "A board has at least one cell");
        this.numColumns = numColumns;
        this.numRows = numRows;
        tiles = new Tile[numColumns, numRows];
        for (var x = 0; x < numColumns; x++)
            for (var y = 0; y < numRows; y++)
                tiles[x, y] = new Tile(x, y);
    }

    public bool Contains(int x, int y) => x >= 0 && y >= 0 && x < numColumns && y < numRows;

    /// <summary>The cell, or none outside the board.</summary>
    public Tile? GetTile(int x, int y) => Contains(x, y) ? tiles[x, y] : null;

    /// <summary>The first cell, column by column and each from row 0 up, whose item's object is <paramref name="go"/>.</summary>
    public Tile? GetTile(GameObject? go)
    {
        if (go == null) return null;
        foreach (var t in AllTiles())
            if (t.tileItem != null && t.tileItem.tileItemGO == go) return t;
        return null;
    }

    /// <summary>The cell holding this item, or none.</summary>
    public Tile? GetTile(TileItem? item)
    {
        if (item == null) return null;
        foreach (var t in AllTiles())
            if (t.tileItem == item) return t;
        return null;
    }

    /// <summary>Every cell, column by column from column 0, each column from row 0 up.</summary>
    public IEnumerable<Tile> AllTiles()
    {
        for (var x = 0; x < numColumns; x++)
            for (var y = 0; y < numRows; y++)
                yield return tiles[x, y];
    }

    // ----- walls -----

    public IReadOnlyDictionary<CellPair, Barrier> Barriers => barriers;

    /// <summary>Grows whenever a wall is put on or taken off the board, so that work derived from the walls can be kept until then.</summary>
    public int BarrierVersion { get; private set; }

    /// <summary>Puts a wall on the board. A wall between cells that already have one is a level configuration error.</summary>
    public void AddBarrier(Barrier barrier)
    {
        if (!barriers.TryAdd(barrier.Cells, barrier))
            throw new LevelConfigException("Invalid configuration for Barrier " + barrier.Data + ". Barrier is configured twice");
        BarrierVersion++;
    }

    public bool RemoveBarrier(Barrier barrier)
    {
        if (!barriers.Remove(barrier.Cells)) return false;
        BarrierVersion++;
        return true;
    }

    /// <summary>The wall between two cells, in either order; none when there is none.</summary>
    public Barrier? GetBarrier(int x1, int y1, int x2, int y2) =>
        barriers.TryGetValue(new CellPair(x1, y1, x2, y2), out var b) ? b : null;

    /// <summary>
    /// Whether a step between two neighbouring cells is open: a straight step when no wall lies between them, a
    /// diagonal one when at least one of the two L-shaped paths around the corner crosses no wall.
    /// </summary>
    public bool CheckAvailabilityWithBarriers(int fromX, int fromY, int toX, int toY)
    {
        var dx = Math.Abs(fromX - toX);
        var dy = Math.Abs(fromY - toY);
        if (dx > 1 || dy > 1 || (dx == 0 && dy == 0)) return false;
        if (dx == 0 || dy == 0) return GetBarrier(fromX, fromY, toX, toY) == null;
        var viaColumn = GetBarrier(fromX, fromY, toX, fromY) == null && GetBarrier(toX, fromY, toX, toY) == null;
        if (viaColumn) return true;
        return GetBarrier(fromX, fromY, fromX, toY) == null && GetBarrier(fromX, toY, toX, toY) == null;
    }

    /// <summary>The cell form: with no target (the place above the board) the answer is whether from is in the top row.</summary>
    public bool CheckAvailabilityWithBarriers(Tile from, Tile? to)
    {
        if (from == null) throw new NullReferenceException("Tile from can not be null");
        if (to == null) return from.Y + 1 == numRows;
        return CheckAvailabilityWithBarriers(from.X, from.Y, to.X, to.Y);
    }

    /// <summary>The chain step rule: at most one apart in each direction, and the walls let it through.</summary>
    public bool CheckAvailabilityTransition(int fromX, int fromY, int toX, int toY)
    {
        if (Math.Abs(fromX - toX) > 1 || Math.Abs(fromY - toY) > 1) return false;
        return CheckAvailabilityWithBarriers(fromX, fromY, toX, toY);
    }

    // ----- cells items can fall into -----

    /// <summary>
    /// Works out, from the top row down, which cells an item can ever fall into: a static item's cell never, any
    /// other cell when an open neighbour above it (upper-left, above, upper-right) can be fallen into, or when it
    /// is in the top row.
    /// </summary>
    public void DetectUnavaliableTiles()
    {
        for (var y = numRows - 1; y >= 0; y--)
        {
            for (var x = 0; x < numColumns; x++)
            {
                var tile = tiles[x, y];
                tile.Type = TileType.Avaliable;
                if (!tile.IsNotStatic) { tile.Type = TileType.UnavaliableForDrop; continue; }
                var open = (x > 0 && IsOpenAbove(tile, x - 1, y + 1))
                           || IsOpenAbove(tile, x, y + 1)
                           || (x < numColumns - 1 && IsOpenAbove(tile, x + 1, y + 1));
                if (!open) tile.Type = TileType.UnavaliableForDrop;
            }
        }
    }

    private bool IsOpenAbove(Tile tile, int x, int y)
    {
        var above = GetTile(x, y);
        if (above == null) return tile.Y == numRows - 1;
        return CheckAvailabilityWithBarriers(tile.X, tile.Y, x, y) && above.IsAvaliableForDrop;
    }
}
