using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The rules of the fight board without a window: drawing a chain (selection, travelling bomb, envelope
/// previews, blast marks, power preview) and collecting it (blasts, chain items, neighbours, walls, awards,
/// chain bonus, events). The fight driver feeds it touches and shows what it does; tests play whole turns on it.
/// Split by concern over several files.
/// </summary>
public sealed partial class FightRules
{
    public readonly Board board;
    public readonly LevelData levelData;
    public readonly GameData gameData;
    public readonly ITileItemFactory factory;
    public readonly IFightRulesHost host;
    /// <summary>What the player collected in the running fight.</summary>
    public readonly LevelAwardData CollectLevelAward;

    public FightRules(Board board, LevelData levelData, GameData gameData, ITileItemFactory? factory = null,
        IFightRulesHost? host = null, LevelAwardData? collectLevelAward = null)
    {
        this.board = board ?? throw new ArgumentNullException(nameof(board));
        this.levelData = levelData ?? throw new ArgumentNullException(nameof(levelData));
        this.gameData = gameData ?? throw new ArgumentNullException(nameof(gameData));
        this.factory = factory ?? ModelTileItemFactory.Instance;
        this.host = host ?? NullFightRulesHost.Instance;
        CollectLevelAward = collectLevelAward ?? new LevelAwardData();
    }

    public int numColumns => board.numColumns;
    public int numRows => board.numRows;
    public int SuccessCount => levelData.SuccessCount;

    // ----- chain state -----

    /// <summary>The chain, first touched first; its last cell is the head.</summary>
    public readonly LinkedList<Tile> selectedTiles = new();
    /// <summary>Special-collect cells taken along beside the chain; not counted in its length.</summary>
    public readonly LinkedList<Tile> specialSelectedTiles = new();
    /// <summary>The chain's colour, or none while it holds only colour-independent items.</summary>
    public TileItemTypeGroup? selectedTileItemTypeGroup;
    /// <summary>The cell where the travelling bomb was picked up.</summary>
    public Tile? bombTile;
    /// <summary>The travelling bomb itself (it moves from cell to cell with the chain's head).</summary>
    public TileItem? travellingBomb;
    /// <summary>The travelling bomb has stopped: the chain entered a static item.</summary>
    public bool suspendBomb;
    public readonly List<TileItem> bombSelectedTiles = new();
    public readonly List<Tile> bombMarkTiles = new();
    public readonly List<Tile> rotaitedBombs = new();
    /// <summary>An envelope's cell → the items its preview replaced, to put back when it leaves the chain.</summary>
    public readonly Dictionary<(int X, int Y), List<TileItemData>> replacedItems = new();
    /// <summary>The enemy resists the chain's colour: its icon pulses and the chain earns no power.</summary>
    public TileItemTypeGroup? currentEnemyTileItemResists;

    public float powerMultiplier = 1f;
    public int evaluatePowerItems;
    public int evaluatePowerPoints;
    public int prevSelectedItems;

    /// <summary>The idle board has been examined since the last turn.</summary>
    public bool consistencyIsChecked;

    // ----- collection state -----

    public readonly HashSet<Tile> damagedTiles = new();
    public readonly HashSet<Barrier> damagedBarriers = new();
    /// <summary>Items destroyed by the collection that left their cell empty (the refill reads it).</summary>
    public int collectedTileItemsCount;
    /// <summary>The longest explosion effect started since the last refill began.</summary>
    public float bombExplosionDelay;
    public bool playCoinsSound;
    /// <summary>Distinct break sounds already played in this collection.</summary>
    public readonly HashSet<string> PlayedAudio = new();

    /// <summary>Once per collected item.</summary>
    public event Action<TileItem, LevelData>? onCollectTileItem;
    /// <summary>Once per collected chain.</summary>
    public event Action? onTurnComplete;

    public Tile? GetTile(int x, int y) => board.GetTile(x, y);
    public bool CheckAvailabilityWithBarriers(int fromX, int fromY, int toX, int toY) => board.CheckAvailabilityWithBarriers(fromX, fromY, toX, toY);
    public bool CheckAvailabilityTransition(int fromX, int fromY, int toX, int toY) => board.CheckAvailabilityTransition(fromX, fromY, toX, toY);

    private bool TutorialComplete => host.Tutorial == null || host.Tutorial.IsEducationComplete();

    // ----- render states of the board -----

    /// <summary>
    /// Gives every item outside the chain a render state. While a tutorial Collect step is shown, its cells stay
    /// Normal and the rest take the state; otherwise, with a group excluded, only items of other groups that are
    /// not colour-independent take it.
    /// </summary>
    public void SetTileItemsRenderState(TileItemRenderState state, TileItemTypeGroup? excludeTypeGroup = null)
    {
        IReadOnlyList<System.Numerics.Vector2>? positions = null;
        var tutorial = host.Tutorial;
        if (tutorial != null && !tutorial.IsEducationComplete())
            positions = tutorial.IsCurrentEducationType(EducationType.Collect)
                ? tutorial.GetPositions() ?? Array.Empty<System.Numerics.Vector2>()
                : Array.Empty<System.Numerics.Vector2>();

        foreach (var tile in board.AllTiles())
        {
            var item = tile.tileItem;
            if (item == null || selectedTiles.Contains(tile) || specialSelectedTiles.Contains(tile)) continue;
            var target = item.childTileItem ?? item;
            if (!(target.IsNotStatic || target.IsSpecialCollect || target.parentTileItem != null)) continue;
            if (positions != null)
            {
                var listed = positions.Any(p => (int)p.X == tile.X && (int)p.Y == tile.Y);
                target.SetRenderState(listed ? TileItemRenderState.Normal : state);
            }
            else if (excludeTypeGroup == null || (target.typeGroup != excludeTypeGroup && !target.IsColorIndepended))
            {
                target.SetRenderState(state);
            }
        }
    }

    /// <summary>A cell joins or leaves the chain (or, for a special-collect item, the list beside it).</summary>
    public void SelectTileItem(Tile tile, bool isSelect, TileItemRenderState unSelectedState, TileItem? transitionTileItem)
    {
        if (tile?.tileItem == null)
            throw new NullReferenceException($"Tile Item {tile?.X} {tile?.Y} can not be null");
        var item = tile.tileItem;
        if (isSelect)
        {
            item.Select(transitionTileItem);
            if (item.IsSpecialCollect)
            {
                if (!specialSelectedTiles.Contains(tile)) specialSelectedTiles.AddLast(tile);
            }
            else
            {
                selectedTiles.AddLast(tile);
                AddSpecialTileItems(tile.X, tile.Y);
            }
        }
        else
        {
            item.UnSelect(unSelectedState);
            if (specialSelectedTiles.Remove(tile)) return;
            if (selectedTiles.Remove(tile)) RemoveSpecialTileItems(tile.X, tile.Y);
        }
    }

    /// <summary>The special-collect neighbours of a new chain cell that the walls let through join beside the chain.</summary>
    public void AddSpecialTileItems(int x, int y)
    {
        foreach (var (nx, ny) in OrthogonalNeighbours(x, y))
        {
            var t = board.GetTile(nx, ny);
            if (t?.tileItem == null || !t.tileItem.IsSpecialCollect || specialSelectedTiles.Contains(t)) continue;
            if (!board.CheckAvailabilityWithBarriers(x, y, nx, ny)) continue;
            SelectTileItem(t, true, TileItemRenderState.Normal, null);
        }
    }

    /// <summary>Special-collect cells no longer beside any chain cell leave, drawn Dark.</summary>
    public void RemoveSpecialTileItems(int x, int y)
    {
        foreach (var t in specialSelectedTiles.ToList())
        {
            var beside = OrthogonalNeighbours(t.X, t.Y).Any(n => board.GetTile(n.X, n.Y) is { } c && selectedTiles.Contains(c));
            if (!beside) SelectTileItem(t, false, TileItemRenderState.Dark, null);
        }
    }

    /// <summary>Left, right, below, above: the order every neighbour rule walks in.</summary>
    public static IEnumerable<(int X, int Y)> OrthogonalNeighbours(int x, int y)
    {
        yield return (x - 1, y);
        yield return (x + 1, y);
        yield return (x, y - 1);
        yield return (x, y + 1);
    }

    /// <summary>The two cells' items change places, and each object takes the other's former position.</summary>
    public void ExchangeTileItem(Tile t1, Tile t2)
    {
        var i1 = t1.tileItem;
        var i2 = t2.tileItem;
        t1.tileItem = i2;
        t2.tileItem = i1;
        var go1 = i1?.tileItemGO;
        var go2 = i2?.tileItemGO;
        if (go1.IsAlive() && go2.IsAlive())
        {
            var p1 = go1!.transform.position;
            go1.transform.position = go2!.transform.position;
            go2.transform.position = p1;
        }
        else
        {
            if (go1.IsAlive()) go1!.transform.position = BoardGeometry.IndexToPosition(t2.X, t2.Y, numColumns);
            if (go2.IsAlive()) go2!.transform.position = BoardGeometry.IndexToPosition(t1.X, t1.Y, numColumns);
        }
    }

    /// <summary>Empties a cell; with destroy, its item's object goes back to the pool at once.</summary>
    public void ClearTile(Tile tile, bool destroy)
    {
        var item = tile.tileItem;
        tile.tileItem = null;
        if (destroy && item != null) factory.Release(item);
    }
}
