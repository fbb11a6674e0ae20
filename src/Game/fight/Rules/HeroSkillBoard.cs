using StreetChain.Engine;
using Random = StreetChain.Engine.Random;

namespace StreetChain.Game;

/// <summary>One item a hero skill flies onto a cell; the cell's former item leaves when it lands.</summary>
public readonly record struct HeroSkillDrop(Tile Tile, TileItem Item, TileItem? Replaced);

/// <summary>
/// The board side of hero skills: which cells a skill may take, the items it drops there (bombs, envelopes,
/// connectors), a colour swapped out, eaters removed. The board changes at once; the flight of the new items
/// is reported (<see cref="HeroSkillItemsDropped"/>) and the skill's use completes when they have landed.
/// </summary>
public sealed class HeroSkillBoard
{
    private readonly FightRules rules;
    private Board board => rules.board;

    public HeroSkillBoard(FightRules rules) => this.rules = rules;

    /// <summary>Every cell, column by column, holding a plain colour item.</summary>
    public List<Tile> GetTilesForHeroSkill()
    {
        var found = new List<Tile>();
        for (var x = 0; x < board.numColumns; x++)
            for (var y = 0; y < board.numRows; y++)
                if (board.tiles[x, y].tileItem is { IsSimple: true }) found.Add(board.tiles[x, y]);
        return found;
    }

    /// <summary>Every cell, column by column, whose item belongs to the colour group (its bombs and envelopes too).</summary>
    public List<Tile> GetTiles(TileItemTypeGroup group)
    {
        var found = new List<Tile>();
        for (var x = 0; x < board.numColumns; x++)
            for (var y = 0; y < board.numRows; y++)
                if (board.tiles[x, y].tileItem is { } item && TileItem.IsColorItem(item.type) && item.typeGroup == group) found.Add(board.tiles[x, y]);
        return found;
    }

    /// <summary>The colours that may drop now (weight above 0, none kept off by a running colour exclusion).</summary>
    public List<TileItemTypeGroup> DroppableColours() => rules.GetAvaliableForDropColors();

    /// <summary>
    /// Drops the types in order, each on a cell drawn from the candidates (removed once taken), then reports the
    /// flight; when all have landed <paramref name="done"/> runs with <paramref name="checkConsistensy"/>. False
    /// (and nothing changes) when no item could be placed.
    /// </summary>
    public bool DropTileItems(IReadOnlyList<TileItemType> types, IList<Tile> avaliable, bool checkConsistensy, Action<bool> done)
    {
        var candidates = new List<Tile>(avaliable);
        var pairs = new List<(TileItemType, Tile)>();
        foreach (var type in types)
        {
            if (candidates.Count == 0) break;
            var i = Random.Range(0, candidates.Count);
            pairs.Add((type, candidates[i]));
            candidates.RemoveAt(i);
        }
        return Fly(pairs, checkConsistensy, done);
    }

    /// <summary>Two envelopes of colours that open targets still need (the first again when only one is needed).</summary>
    public bool DropEnvelopes(IReadOnlyList<TileItemTypeGroup> needed, Action<bool> done)
    {
        if (needed.Count == 0) return false;
        var groups = new List<TileItemTypeGroup>(needed);
        while (groups.Count > 2) groups.RemoveAt(Random.Range(0, groups.Count));
        var first = groups[0];
        var second = groups.Count > 1 ? groups[1] : first;
        var types = new[] { (TileItemType)((int)first + TileItem.ENVELOP_OFFSET), (TileItemType)((int)second + TileItem.ENVELOP_OFFSET) };
        return DropTileItems(types, GetTilesForHeroSkill(), true, done);
    }

    /// <summary>
    /// Swaps one colour that no open target needs off the board: every item of it becomes another droppable colour
    /// and, while the skill runs, it does not drop. Null when no colour can go (none is free of targets, or fewer
    /// than two colours drop); otherwise the colour, with whether any item was replaced.
    /// </summary>
    public (TileItemTypeGroup Colour, bool Dropped)? ExcludeColor(IReadOnlyCollection<TileItemTypeGroup> needed, Action<bool> done)
    {
        var droppable = DroppableColours();
        var others = new List<TileItemTypeGroup>(droppable);
        var candidates = droppable.Where(c => !needed.Contains(c)).ToList();
        if (candidates.Count == 0 || others.Count < 2) return null;
        var colour = candidates[Random.Range(0, candidates.Count)];
        others.Remove(colour);
        rules.Refill.excludedDropColors.Add(colour);
        var cells = GetTiles(colour);
        var types = cells.Select(_ => (TileItemType)(int)others[Random.Range(0, others.Count)]).ToList();
        // Each cell gets its own drawn colour: the cells are taken in order, not drawn again.
        var dropped = DropInOrder(types, cells, true, done);
        return (colour, dropped);
    }

    /// <summary>The colour swapped out by a skill that has run out drops again.</summary>
    public void IncludeColor(TileItemTypeGroup colour) => rules.Refill.excludedDropColors.Remove(colour);

    /// <summary>
    /// Replaces the first eater (or every eater) with a plain colour; the removed eaters leave the eater list.
    /// False with no eater or no droppable colour.
    /// </summary>
    public bool KillEaters(bool all, Action<bool> done)
    {
        var eaters = rules.Turn.eaters;
        var colours = DroppableColours();
        if (eaters.Count == 0 || colours.Count == 0) return false;
        var targets = (all ? eaters.ToList() : new List<TileItem> { eaters[0] })
            .Select(e => board.GetTile(e)).Where(t => t != null).Select(t => t!).ToList();
        var types = targets.Select(_ => (TileItemType)(int)colours[Random.Range(0, colours.Count)]).ToList();
        if (!DropInOrder(types, targets, false, done)) return false;
        if (all) eaters.Clear();
        else eaters.RemoveAt(0);
        return true;
    }

    // Drops one type per cell, in the cells' order.
    private bool DropInOrder(IReadOnlyList<TileItemType> types, IReadOnlyList<Tile> cells, bool checkConsistensy, Action<bool> done) =>
        Fly(types.Zip(cells).ToList(), checkConsistensy, done);

    // The new items take their cells now; their flight is reported and done runs once they have landed (at once
    // when nobody plays the flight, the replaced items leaving then).
    private bool Fly(IReadOnlyList<(TileItemType Type, Tile Tile)> pairs, bool checkConsistensy, Action<bool> done)
    {
        if (pairs.Count == 0) return false;
        var drops = new List<HeroSkillDrop>();
        foreach (var (type, tile) in pairs)
        {
            var item = rules.factory.Create(type, 0, -2);
            BoardRefill.InitTileItem(0, 0, null, item);
            drops.Add(new HeroSkillDrop(tile, item, tile.tileItem));
            tile.tileItem = item;
        }
        board.DetectUnavaliableTiles();
        var flight = new HeroSkillItemsDropped(drops, () => done(checkConsistensy));
        rules.Raise(flight);
        if (!flight.Deferred)
        {
            foreach (var d in drops)
                if (d.Replaced != null) rules.Refill.ReleaseWhole(d.Replaced);
            flight.Finish();
        }
        return true;
    }
}
