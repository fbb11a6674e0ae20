namespace StreetChain.Game;

/// <summary>The envelope: when it joins a chain, the plain items of other colours around it take its colour.</summary>
public sealed class EnvelopePreview
{
    private readonly FightRules rules;

    public EnvelopePreview(FightRules rules) => this.rules = rules;

    private Board board => rules.board;
    private ChainSelection chain => rules.Selection;
    private ITileItemFactory factory => rules.factory;

    /// <summary>The cells an envelope of this level reaches, nearest first; level 5 covers the 5 × 5 square.</summary>
    public static IEnumerable<(int X, int Y)> EnvelopReach(int x, int y, int level)
    {
        yield return (x - 1, y - 1); yield return (x - 1, y); yield return (x - 1, y + 1);
        yield return (x, y - 1); yield return (x, y + 1);
        yield return (x + 1, y - 1); yield return (x + 1, y); yield return (x + 1, y + 1);
        if (level >= 2) { yield return (x, y - 2); yield return (x, y + 2); yield return (x - 2, y); yield return (x + 2, y); }
        if (level >= 3) { yield return (x - 1, y - 2); yield return (x - 1, y + 2); yield return (x + 1, y - 2); yield return (x + 1, y + 2); }
        if (level >= 4) { yield return (x - 2, y - 1); yield return (x - 2, y + 1); yield return (x + 2, y - 1); yield return (x + 2, y + 1); }
        if (level >= 5) { yield return (x - 2, y - 2); yield return (x - 2, y + 2); yield return (x + 2, y - 2); yield return (x + 2, y + 2); }
    }

    /// <summary>
    /// The replacements an envelope at (tileX, tileY) makes: one record of its colour for every plain, uncovered
    /// item of another colour within its reach. On the live board (no snapshot) cells of the chain being drawn
    /// are never replaced: a preview must not cut the chain. Null when the envelope is not connected to an item
    /// that could chain with it, or when nothing would change.
    /// </summary>
    public List<TileItemData>? GetTileItemDataForEnvelopReplace(int tileX, int tileY, TileItemType type, TileItemData[,]? data)
    {
        if (!TileItem.IsEnvelopItem(type)) return null;
        var colour = TileItem.TypeToTypeGroup(type);
        var level = data != null ? data[tileX, tileY].Level : board.GetTile(tileX, tileY)?.tileItem?.Level ?? 1;

        var connected = false;
        List<TileItemData>? list = null;
        foreach (var (x, y) in EnvelopReach(tileX, tileY, level))
        {
            if (!board.Contains(x, y)) continue;
            TileItemType t;
            bool covered;
            Tile? live = null;
            if (data != null)
            {
                t = data[x, y].Type;
                covered = data[x, y].HasParent;
            }
            else
            {
                live = board.tiles[x, y];
                t = live.TileItemType;
                covered = live.tileItem?.parentTileItem != null;
            }

            if ((TileItem.TypeToTypeGroup(t) == colour || TileItem.IsColorIndependedItem(t)) && TileItem.MayBeFirstItem(t)
                && board.CheckAvailabilityTransition(tileX, tileY, x, y))
                connected = true;

            if (covered || TileItem.TypeToTypeGroup(t) == colour || !TileItem.IsSimpleItem(t)) continue;
            if (live != null && (chain.selectedTiles.Contains(live) || chain.specialSelectedTiles.Contains(live))) continue;
            // A mixed snapshot keeps each record's own cell in X, Y; the replacement must name that record.
            var (rx, ry) = data != null ? (data[x, y].X, data[x, y].Y) : (x, y);
            (list ??= new()).Add(new TileItemData(rx, ry, (TileItemType)(int)colour));
        }

        if (connected) return list;
        if (chain.selectedTiles.Count <= 1) return null;
        var last = chain.selectedTiles.Last!.Value;
        return board.CheckAvailabilityTransition(last.X, last.Y, tileX, tileY) ? list : null;
    }

    /// <summary>
    /// Puts new items of the records' types into their cells (the old objects go back to the pool) and draws them
    /// in the state. With saveOld, answers records of the old items, to put them back later.
    /// </summary>
    public List<TileItemData> ReplaceTileItems(List<TileItemData> replaceData, TileItemRenderState state, bool saveOld)
    {
        var saved = new List<TileItemData>();
        foreach (var record in replaceData)
        {
            var cell = board.GetTile(record.X, record.Y)
                       ?? throw new NullReferenceException($"Can not replace tile item for x={record.X} y={record.Y}");
            var old = cell.tileItem;
            if (saveOld && old != null)
            {
                saved.Add(new TileItemData(cell.X, cell.Y, old.type) { Level = old.Level });
                if (chain.selectedTiles.Contains(cell)) chain.SelectTileItem(cell, false, state, null);
            }
            var item = factory.Create(record.Type, cell.X, cell.Y);
            item.Level = record.Level;
            if (old != null)
            {
                if (old.IsRotated) item.Rotate();
                item.childTileItem = old.childTileItem;
                factory.Release(old);
            }
            cell.tileItem = item;
            item.SetRenderState(state);
        }
        return saved;
    }

    /// <summary>
    /// Applies replacement records to a board snapshot (keyed by their X, Y); answers the records taken out, in
    /// scan order, so that applying the answer puts the snapshot back.
    /// </summary>
    public static List<TileItemData> ReplaceTileItemsData(List<TileItemData> replacements, TileItemData[,] data)
    {
        var byCell = new Dictionary<(int, int), TileItemData>();
        foreach (var r in replacements) byCell[(r.X, r.Y)] = r;
        var taken = new List<TileItemData>();
        for (var x = 0; x < data.GetLength(0); x++)
            for (var y = 0; y < data.GetLength(1); y++)
            {
                var current = data[x, y];
                if (current != null && byCell.TryGetValue((current.X, current.Y), out var r))
                {
                    taken.Add(current);
                    data[x, y] = r;
                }
            }
        return taken;
    }
}
