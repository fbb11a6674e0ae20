using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

// Building the board: cells, level items, walls; making items from the scene's templates; choosing new items.
public sealed partial class GameController : ITileItemFactory
{
    /// <summary>Cell objects (backgrounds and blast marks), kept for the scene's lifetime.</summary>
    private readonly List<GameObject> cellObjects = new();

    // ----- items from templates -----

    TileItem ITileItemFactory.Create(TileItemType type, float x, float y) => InstantiateTileItem(type, x, y, true);

    void ITileItemFactory.Release(TileItem item) => ReleaseTileItem(item);

    /// <summary>The template array of a colour type's variant.</summary>
    public GameObject[] GetColorGameObjectsByTileItemType(TileItemType type) => TileItem.TypeToIndex(type) switch
    {
        0 => tileItemsColor,
        TileItem.BOMBH_OFFSET => tileItemsColorBombH,
        TileItem.BOMBV_OFFSET => tileItemsColorBombV,
        TileItem.ENVELOP_OFFSET => tileItemsColorEnvelop,
        TileItem.BOMBHV_OFFSET => tileItemsColorBombHV,
        _ => throw new NotImplementedException("Can not get tile item game objects for type " + type),
    };

    /// <summary>A new item of the type at cell (x, y) (or at the world point when convertIndexToPos is false).</summary>
    public TileItem InstantiateTileItem(TileItemType type, float x, float y, bool convertIndexToPos)
    {
        var group = TileItem.TypeToTypeGroup(type);
        var code = (int)type;
        var (items, index) = group switch
        {
            TileItemTypeGroup.Red or TileItemTypeGroup.Green or TileItemTypeGroup.Blue or TileItemTypeGroup.Yellow or TileItemTypeGroup.Purple
                => (GetColorGameObjectsByTileItemType(type), (int)group / 100),
            TileItemTypeGroup.Bomb => (tileItemsColorIndependedBomb, code - (int)group),
            TileItemTypeGroup.Static => (tileItemsStatic, code - (int)group),
            TileItemTypeGroup.Box => (tileItemsBox, code - (int)group),
            TileItemTypeGroup.SpecialStatic => (tileItemsSpecialStatic, code - (int)group),
            TileItemTypeGroup.Special => (tileItemsSpecial, code - (int)group),
            _ => throw new NotImplementedException("Can not instantient tile item with type " + type),
        };
        return InstantiateTileItem(items, index, type, x, y, convertIndexToPos);
    }

    public TileItem InstantiateTileItem(GameObject[] items, int index, TileItemType type, float x, float y, bool convertIndexToPos)
    {
        if (index < 0 || index >= items.Length || !items[index].IsAlive())
            throw new NotImplementedException($"Can not instantient tile item with type {type}: the scene has no template for it");
        var position = convertIndexToPos ? IndexToPosition(x, y) : new Vector3(x, y, 0f);
        var go = GOPool.Instance != null ? GOPool.Instance.Get(items[index], position) : Instantiate(items[index], position);
        var item = TileItem.Instantiate(type, go);
        SetSortingOrder(go, DEFAULT_TILEITEM_SORTING_ORDER);
        if (go.GetComponent<TileItemController>() is { } view) view.Bind(item);
        return item;
    }

    /// <summary>The item's object goes back to the pool (its view lets go of the item first).</summary>
    public void ReleaseTileItem(TileItem item)
    {
        var go = item.tileItemGO;
        if (!go.IsAlive()) return;
        item.LastPosition = go!.transform.position;
        go.GetComponent<TileItemController>()?.Unbind();
        if (GOPool.Instance != null) GOPool.Instance.Release(go, 0f);
        else Destroy(go);
        item.tileItemGO = null;
        item.itemController = null;
    }

    public static void SetSortingOrder(GameObject? go, int order)
    {
        if (!go.IsAlive()) return;
        foreach (var r in go!.GetComponentsInChildren<ISortedRenderer>(true)) r.sortingOrder = order;
    }

    // ----- the level's cells, items and walls -----

    private void InitTiles()
    {
        for (var x = 0; x < numColumns; x++)
            for (var y = 0; y < numRows; y++)
            {
                var tile = board!.tiles[x, y];
                if (cellBackground.IsAlive()) cellObjects.Add(Instantiate(cellBackground!, IndexToPosition(x, y), transform));
                if (bombMark.IsAlive())
                {
                    var mark = Instantiate(bombMark!, IndexToPosition(x, y), transform);
                    mark.name = $"BombMark_{x}_{y}";
                    SetSortingOrder(mark, BOMB_MARK_SORTING_ORDER);
                    tile.SetBombMarkGO(mark);
                    cellObjects.Add(mark);
                }
            }

        // The rules place the level's items through this driver's templates; the items beneath and the covers
        // are drawn one step above the board's order, as the level file lays them.
        rules!.PlaceLevelItems();
        foreach (var tile in board!.AllTiles())
        {
            var item = tile.tileItem;
            if (item == null) continue;
            if (item.childTileItem != null) SetSortingOrder(item.tileItemGO, DEFAULT_TILEITEM_SORTING_ORDER + 1);
            if (item.parentTileItem != null) SetSortingOrder(item.parentTileItem.tileItemGO, DEFAULT_TILEITEM_SORTING_ORDER + 1);
        }
    }

    private void InitBarriers() => rules!.PlaceLevelBarriers(InstantiateBarrier);

    /// <summary>A wall's object halfway between its two cells, upright between two cells of one row.</summary>
    public Barrier InstantiateBarrier(BarrierData data)
    {
        GameObject? go = null;
        var index = (int)data.Type;
        if (index >= 0 && index < barrierItems.Length && barrierItems[index].IsAlive())
        {
            go = Instantiate(barrierItems[index], IndexToPosition((data.X1 + data.X2) / 2f, (data.Y1 + data.Y2) / 2f), transform);
            go.name = $"Barrier_{data.X1}_{data.Y1}_{data.X2}_{data.Y2}";
            if (data.Isvertical) go.transform.localEulerAngles = new Vector3(0f, 0f, 90f);
        }
        var barrier = Barrier.Instantiate(data, go);
        barrier.itemController?.Show(barrier);
        return barrier;
    }

    // ----- choosing new items (the refill's rules choose; these are their names in the fight) -----

    /// <summary>The colours that can drop now: weight 1 or more, and not excluded by a running hero skill.</summary>
    public List<TileItemTypeGroup> GetAvaliableForDropColors() => rules!.GetAvaliableForDropColors();

    /// <summary>Colours a running hero skill keeps from dropping (none until the hero skills join the fight).</summary>
    public ISet<TileItemTypeGroup> ExcludedDropColors => rules!.Refill.excludedDropColors;

    /// <summary>The next new item of the refill, made below the board; the refill moves it into place.</summary>
    public TileItem InstantiateColorOrSpecialTileItem(int column) => rules!.InstantiateColorOrSpecialTileItem(column);
}
