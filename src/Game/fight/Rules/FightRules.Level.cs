namespace StreetChain.Game;

// A level's fight without a window: the board of the level file, ready for its opening fill. Tests, benchmarks
// and level checks play whole fights on it.
public sealed partial class FightRules
{
    /// <summary>
    /// A fight on a new board holding the level's items (with the items beneath and the covers over them) and
    /// walls; the turn rules are set up. A cell given twice or a wall given twice is a level configuration error.
    /// </summary>
    public static FightRules ForLevel(LevelData level, GameData game, ITileItemFactory? factory = null, IFightRulesHost? host = null)
    {
        var rules = new FightRules(new Board(), level, game, factory, host);
        rules.PlaceLevelItems();
        rules.PlaceLevelBarriers(data => new Barrier(data, null));
        rules.InitTurnRules();
        return rules;
    }

    /// <summary>Puts the level file's items onto the board: each with its level, health and awards, the item beneath it and its cover.</summary>
    public void PlaceLevelItems()
    {
        foreach (var data in levelData.TileData ?? Array.Empty<TileItemData>())
        {
            if (data == null) continue;
            data.Init();
            var tile = board.GetTile(data.X, data.Y)
                       ?? throw new LevelConfigException($"Invalid configuration for tile {data}. The cell is outside the board");
            if (!tile.IsEmpty) throw new LevelConfigException("Invalid configuration for tile " + tile + ". Tile is configured twice");
            var item = factory.Create(data.Type, data.X, data.Y);
            InitLevelItem(data.Level, data.Health, data.AwardData, item);
            tile.tileItem = item;
            if (data.HasChild) InitChildTileItem(data, item);
            if (data.HasParent) InitParentTileItem(data, item);
            if (item.IsSlime) Slimes.slimeTiles.Add(tile);
            if (item.IsEater) Turn.eaters.Add(item);
        }
    }

    /// <summary>The item the level file puts beneath the cell's item, made and set as its child.</summary>
    private void InitChildTileItem(TileItemData data, TileItem item)
    {
        var child = factory.Create(data.ChildTileItemData!.Type, data.X, data.Y);
        InitLevelItem(data.ChildTileItemData.Level, data.ChildTileItemData.Health, data.ChildTileItemData.AwardData, child);
        item.SetChildTileItem(child);
    }

    /// <summary>The cover the level file puts over the cell's item, made and set as its parent.</summary>
    private void InitParentTileItem(TileItemData data, TileItem item)
    {
        var cover = factory.Create(data.ParentTileItemData!.Type, data.X, data.Y);
        InitLevelItem(data.ParentTileItemData.Level, data.ParentTileItemData.Health, data.ParentTileItemData.AwardData, cover);
        item.SetParentTileItem(cover);
    }

    /// <summary>
    /// Puts the level file's walls onto the board, each made by <paramref name="make"/> (the fight scene gives them
    /// their look). A wall outside the board, an invalid wall or a wall given twice is a level configuration error.
    /// </summary>
    public void PlaceLevelBarriers(Func<BarrierData, Barrier> make)
    {
        foreach (var data in levelData.BarrierData ?? Array.Empty<BarrierData>())
        {
            if (data == null) continue;
            if (!board.Contains(data.X1, data.Y1) || !board.Contains(data.X2, data.Y2))
                throw new LevelConfigException("Invalid data for barrier " + data + ". The wall is outside the board");
            data.Verify();
            if (board.GetBarrier(data.X1, data.Y1, data.X2, data.Y2) != null)
                throw new LevelConfigException("Invalid configuration for Barrier " + data + ". Barrier is configured twice");
            board.AddBarrier(make(data));
        }
    }

    // A level file's item takes its values as given; a health the item cannot take is a configuration error.
    private static void InitLevelItem(int level, int health, AwardItem[]? awards, TileItem item)
    {
        item.Level = level;
        item.SetStartHealth(health);
        item.SetAward(awards);
    }
}
