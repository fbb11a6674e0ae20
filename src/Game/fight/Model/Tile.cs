using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>One cell of the board: its place, whether items can fall into it, its item and its blast mark.</summary>
public sealed class Tile
{
    public TileType Type = TileType.Avaliable;
    public readonly int X;
    public readonly int Y;
    public TileItem? tileItem;
    /// <summary>The cell's blast-mark picture, hidden until a bomb of the chain would blast this cell.</summary>
    public GameObject? bombMarkGO;

    public Tile(int x, int y) { X = x; Y = y; }

    /// <summary>A bomb of the chain would blast this cell.</summary>
    public bool IsBombMarked { get; private set; }

    public bool IsEmpty => tileItem == null;
    public bool IsAvaliableForDrop => IsAvaliableForDropTile(Type);
    public static bool IsAvaliableForDropTile(TileType type) => type != TileType.UnavaliableForDrop;
    public bool IsNotStatic => tileItem == null || tileItem.IsNotStatic;
    public bool IsColor => tileItem != null && tileItem.IsColor;
    public bool IsSimple => tileItem != null && tileItem.IsSimple;

    /// <summary>The item's code; an empty cell reads as a static item (board snapshots rely on it).</summary>
    public TileItemType TileItemType => tileItem?.type ?? TileItemType.Static_1;

    public TileItem? GetTileItem() => tileItem;
    public void SetTileItem(TileItem? ti) => tileItem = ti;
    public GameObject? GetTileItemGO() => tileItem?.tileItemGO;

    /// <summary>The animated-object component of the item's object (moves of the refill and the reshuffle).</summary>
    public Common.Animation.AnimatedObject GetAnimatedObject()
    {
        var go = tileItem?.tileItemGO;
        if (!go.IsAlive()) throw new NullReferenceException("Can not get Animatedobject for null object");
        return go!.GetComponent<Common.Animation.AnimatedObject>() ?? go.AddComponent<Common.Animation.AnimatedObject>();
    }

    public void SetBombMarkGO(GameObject? go)
    {
        bombMarkGO = go;
        go?.SetActive(IsBombMarked);
    }

    public void MarkBomb(bool mark)
    {
        IsBombMarked = mark;
        if (bombMarkGO.IsAlive()) bombMarkGO!.SetActive(mark);
    }

    public override string ToString() =>
        $"[Tile: Type={Type}, X={X}, Y={Y}, IsAvaliableFordrop={IsAvaliableForDrop}, IsEmpty={IsEmpty}]";
}
