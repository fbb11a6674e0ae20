namespace StreetChain.Game;

/// <summary>
/// Where an enemy skill puts its items and how they take their cells: plain items and eaters replace the item
/// of the cell, slime covers it (the old item is kept beneath). The driver shows the effect and moves the new
/// items' objects; the board change is made here.
/// </summary>
public static class EnemySkillPlacement
{
    /// <summary>
    /// Cells an enemy skill may take, column by column: a colour or colour-independent item that no cover holds
    /// and that no skill of this turn has taken yet.
    /// </summary>
    public static List<Tile> GetTilesForEnemySkill(Board board, ICollection<Tile> usingForSkillsTiles)
    {
        var found = new List<Tile>();
        for (var x = 0; x < board.numColumns; x++)
            for (var y = 0; y < board.numRows; y++)
            {
                var tile = board.tiles[x, y];
                var item = tile.tileItem;
                if (item == null || !item.IsAbsorbableByEnemy || item.parentTileItem != null) continue;
                if (usingForSkillsTiles.Contains(tile)) continue;
                found.Add(tile);
            }
        return found;
    }

    /// <summary>Up to count distinct cells drawn uniformly (fewer when the list runs out).</summary>
    public static List<Tile> ChooseTiles(List<Tile> candidates, int count)
    {
        var pool = new List<Tile>(candidates);
        var chosen = new List<Tile>();
        while (chosen.Count < count && pool.Count > 0)
        {
            var i = StreetChain.Engine.Random.Range(0, pool.Count);
            chosen.Add(pool[i]);
            pool.RemoveAt(i);
        }
        return chosen;
    }

    /// <summary>The item an enemy skill places: its type and hit points, level 1.</summary>
    public static TileItemData CreateItemData(EnemySkillData skill) =>
        new(skill) { X = 0, Y = -2, Level = 1 };

    /// <summary>
    /// Puts each new item on its cell: slime over the old item, anything else in its place (the old one is
    /// released). Returns the eaters placed. The cells' availability for drops is worked out again.
    /// </summary>
    public static List<TileItem> CompleteEnemySkill(Board board, IReadOnlyList<Tile?> targets, IReadOnlyList<TileItem?> newTis, ITileItemFactory factory)
    {
        var eaters = new List<TileItem>();
        for (var i = 0; i < Math.Min(targets.Count, newTis.Count); i++)
        {
            var tile = targets[i];
            var item = newTis[i];
            if (tile == null || item == null) continue;
            var old = tile.tileItem;
            if (item.IsStaticSlime1)
            {
                item.SetChildTileItem(old);
            }
            else if (old != null)
            {
                factory.Release(old);
            }
            if (item.IsEater) eaters.Add(item);
            tile.tileItem = item;
        }
        board.DetectUnavaliableTiles();
        return eaters;
    }
}
