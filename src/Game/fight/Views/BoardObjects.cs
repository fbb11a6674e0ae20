using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The board's objects in the fight scene: items made from the scene's templates (drawn from the object pool) and
/// given back, the cells' backgrounds and blast marks, and the walls. It is the rules' item factory.
/// </summary>
public sealed class BoardObjects : ITileItemFactory
{
    private readonly GameController fight;

    public BoardObjects(GameController fight) => this.fight = fight;

    /// <summary>Cell objects (backgrounds and blast marks), kept for the scene's lifetime.</summary>
    private readonly List<GameObject> cellObjects = new();

    // ----- items from templates -----

    public TileItem Create(TileItemType type, float x, float y) => InstantiateTileItem(type, x, y, true);

    public void Release(TileItem item) => ReleaseTileItem(item);

    /// <summary>The template array of a colour type's variant.</summary>
    public GameObject[] GetColorGameObjectsByTileItemType(TileItemType type) => TileItem.TypeToIndex(type) switch
    {
        0 => fight.tileItemsColor,
        TileItem.BOMBH_OFFSET => fight.tileItemsColorBombH,
        TileItem.BOMBV_OFFSET => fight.tileItemsColorBombV,
        TileItem.ENVELOP_OFFSET => fight.tileItemsColorEnvelop,
        TileItem.BOMBHV_OFFSET => fight.tileItemsColorBombHV,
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
            TileItemTypeGroup.Bomb => (fight.tileItemsColorIndependedBomb, code - (int)group),
            TileItemTypeGroup.Static => (fight.tileItemsStatic, code - (int)group),
            TileItemTypeGroup.Box => (fight.tileItemsBox, code - (int)group),
            TileItemTypeGroup.SpecialStatic => (fight.tileItemsSpecialStatic, code - (int)group),
            TileItemTypeGroup.Special => (fight.tileItemsSpecial, code - (int)group),
            _ => throw new NotImplementedException("Can not instantient tile item with type " + type),
        };
        return InstantiateTileItem(items, index, type, x, y, convertIndexToPos);
    }

    public TileItem InstantiateTileItem(GameObject[] items, int index, TileItemType type, float x, float y, bool convertIndexToPos)
    {
        if (index < 0 || index >= items.Length || !items[index].IsAlive())
            throw new NotImplementedException($"Can not instantient tile item with type {type}: the scene has no template for it");
        var position = convertIndexToPos ? GameController.IndexToPosition(x, y) : new Vector3(x, y, 0f);
        var go = GOPool.Instance != null ? GOPool.Instance.Get(items[index], position) : EngineObject.Instantiate(items[index], position);
        var item = TileItem.Instantiate(type, go);
        // The view first: taking its item it ends whatever the object was still playing, and with that puts
        // back a sorting order the old animation had changed.
        if (go.GetComponent<TileItemController>() is { } view) view.Bind(item);
        SetSortingOrder(go, GameController.DEFAULT_TILEITEM_SORTING_ORDER);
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
        else EngineObject.Destroy(go);
        item.tileItemGO = null;
        item.itemController = null;
    }

    public static void SetSortingOrder(GameObject? go, int order)
    {
        if (!go.IsAlive()) return;
        foreach (var r in go!.GetComponentsInChildren<ISortedRenderer>(true)) r.sortingOrder = order;
    }

    // ----- the level's cells, items and walls -----

    /// <summary>The name of a cell's background, shown under every cell: a tutorial's arrow can point at a cell by it.</summary>
    public static string CellName(int x, int y) => $"Cell_{x}_{y}";

    public void InitTiles(Board board, FightRules rules)
    {
        for (var x = 0; x < board.numColumns; x++)
            for (var y = 0; y < board.numRows; y++)
            {
                var tile = board.tiles[x, y];
                if (fight.cellBackground.IsAlive())
                {
                    var cell = EngineObject.Instantiate(fight.cellBackground!, GameController.IndexToPosition(x, y), fight.transform);
                    cell.name = CellName(x, y);
                    cellObjects.Add(cell);
                }
                if (fight.bombMark.IsAlive())
                {
                    var mark = EngineObject.Instantiate(fight.bombMark!, GameController.IndexToPosition(x, y), fight.transform);
                    mark.name = $"BombMark_{x}_{y}";
                    SetSortingOrder(mark, GameController.BOMB_MARK_SORTING_ORDER);
                    tile.SetBombMarkGO(mark);
                    cellObjects.Add(mark);
                }
            }

        // The rules place the level's items through this driver's templates; the items beneath and the covers
        // are drawn one step above the board's order, as the level file lays them.
        rules.PlaceLevelItems();
        foreach (var tile in board.AllTiles())
        {
            var item = tile.tileItem;
            if (item == null) continue;
            if (item.childTileItem != null) SetSortingOrder(item.tileItemGO, GameController.DEFAULT_TILEITEM_SORTING_ORDER + 1);
            if (item.parentTileItem != null) SetSortingOrder(item.parentTileItem.tileItemGO, GameController.DEFAULT_TILEITEM_SORTING_ORDER + 1);
        }
    }

    /// <summary>Where a generator's arrow sits: on its cell's top edge (for a top-row generator, on the board's frame).</summary>
    public static readonly Vector3 GeneratorMarkOffset = new(0f, 0.45f, 0f);

    /// <summary>The name of the arrow that shows the generator of a cell.</summary>
    public static string GeneratorMarkName(int x, int y) => $"GeneratorMark_{x}_{y}";

    /// <summary>
    /// Each generator's cell shows a small arrow pointing down at its top edge: the cell holds an ordinary item, so
    /// nothing else tells the player where the new items come from (a tutorial speaks of the dispenser).
    /// </summary>
    public void MarkGenerators(IEnumerable<Generator> generators)
    {
        if (!fight.generatorMark.IsAlive()) return;
        foreach (var g in generators)
        {
            var mark = EngineObject.Instantiate(fight.generatorMark!, GameController.IndexToPosition(g.X, g.Y) + GeneratorMarkOffset, fight.transform);
            mark.name = GeneratorMarkName(g.X, g.Y);
            SetSortingOrder(mark, GameController.BOMB_MARK_SORTING_ORDER + 1);
            cellObjects.Add(mark);
        }
    }

    public void InitBarriers(FightRules rules) => rules.PlaceLevelBarriers(InstantiateBarrier);

    /// <summary>A wall's object halfway between its two cells, upright between two cells of one row.</summary>
    public Barrier InstantiateBarrier(BarrierData data)
    {
        GameObject? go = null;
        var index = (int)data.Type;
        var templates = fight.barrierItems;
        if (index >= 0 && index < templates.Length && templates[index].IsAlive())
        {
            go = EngineObject.Instantiate(templates[index], GameController.IndexToPosition((data.X1 + data.X2) / 2f, (data.Y1 + data.Y2) / 2f), fight.transform);
            go.name = $"Barrier_{data.X1}_{data.Y1}_{data.X2}_{data.Y2}";
            if (data.Isvertical) go.transform.localEulerAngles = new Vector3(0f, 0f, 90f);
        }
        var barrier = Barrier.Instantiate(data, go);
        barrier.itemController?.Show(barrier);
        return barrier;
    }

    /// <summary>The picture of the level's fight location, fitted to the camera's view.</summary>
    public void ShowFightLocation(FightLocationType location)
    {
        if (!fight.background.IsAlive()) return;
        var sprite = FightLook.Find("Backgrounds/" + location);
        if (fight.bg.IsAlive()) fight.bg!.SetSprite(sprite, 0);
        else fight.background!.sprite = sprite;
        var camera = fight.boardCamera.IsAlive() ? fight.boardCamera : Camera2D.main;
        if (camera != null) Background.ResizeSpriteToScreen(fight.background!, camera);
    }
}
