using StreetChain.Engine;

namespace StreetChain.Game;

// The board's objects (BoardObjects makes them from the scene's templates) under the fight's names, and the
// choice of new items (the refill's rules choose).
public sealed partial class GameController
{
    private BoardObjects? boardObjects;
    private BoardObjects Objects => boardObjects ??= new BoardObjects(this);

    /// <summary>The template array of a colour type's variant.</summary>
    public GameObject[] GetColorGameObjectsByTileItemType(TileItemType type) => Objects.GetColorGameObjectsByTileItemType(type);

    /// <summary>A new item of the type at cell (x, y) (or at the world point when convertIndexToPos is false).</summary>
    public TileItem InstantiateTileItem(TileItemType type, float x, float y, bool convertIndexToPos) => Objects.InstantiateTileItem(type, x, y, convertIndexToPos);

    /// <summary>The item's object goes back to the pool (its view lets go of the item first).</summary>
    public void ReleaseTileItem(TileItem item) => Objects.ReleaseTileItem(item);

    public static void SetSortingOrder(GameObject? go, int order) => BoardObjects.SetSortingOrder(go, order);

    /// <summary>A wall's object halfway between its two cells, upright between two cells of one row.</summary>
    public Barrier InstantiateBarrier(BarrierData data) => Objects.InstantiateBarrier(data);

    /// <summary>The colours that can drop now: weight 1 or more, and not excluded by a running hero skill.</summary>
    public List<TileItemTypeGroup> GetAvaliableForDropColors() => rules!.GetAvaliableForDropColors();

    /// <summary>The next new item of the refill, made below the board; the refill moves it into place.</summary>
    public TileItem InstantiateColorOrSpecialTileItem(int column) => rules!.InstantiateColorOrSpecialTileItem(column);
}
