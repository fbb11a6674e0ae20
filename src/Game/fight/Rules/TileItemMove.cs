namespace StreetChain.Game;

/// <summary>How a queued board change is shown.</summary>
public enum TileItemMoveKind
{
    /// <summary>The item travels from one cell to another (after its wait).</summary>
    Move = 0,
    /// <summary>The item travels while it swells to 1.3 times its size and back: an eater's jump, a generator's drop.</summary>
    Jump = 1,
    /// <summary>The item grows where it is from nothing to its size: new slime.</summary>
    Grow = 2,
}

/// <summary>
/// One board change to animate. The rules change the grid at once and queue these; the fight shows them as one
/// animation group and tells the rules when it has finished. An item that moves several times in one refill has
/// several moves, played one after the other in the order queued.
/// </summary>
public readonly struct TileItemMove
{
    public readonly TileItem Item;
    public readonly int FromX, FromY, ToX, ToY;
    public readonly TileItemMoveType MoveType;
    public readonly TileItemMoveKind Kind;
    /// <summary>Seconds the item waits before it moves (new items of a column start one after another).</summary>
    public readonly float Delay;
    /// <summary>A new item's spawn slot in its column; −1 for an item that was on the board.</summary>
    public readonly int SpawnDelay;
    /// <summary>The item whose cell this one takes; it leaves when this move ends (<see cref="FightRules.OnTileItemReplace(TileItemMove)"/>).</summary>
    public readonly TileItem? Replaced;

    public TileItemMove(TileItem item, int fromX, int fromY, int toX, int toY, TileItemMoveType moveType,
        TileItemMoveKind kind = TileItemMoveKind.Move, float delay = 0f, int spawnDelay = -1, TileItem? replaced = null)
    {
        Item = item;
        FromX = fromX; FromY = fromY; ToX = toX; ToY = toY;
        MoveType = moveType;
        Kind = kind;
        Delay = delay;
        SpawnDelay = spawnDelay;
        Replaced = replaced;
    }

    /// <summary>The item was made by the refill (it enters from the top of its column).</summary>
    public bool IsNew => SpawnDelay >= 0;

    public override string ToString() => $"{Item.type} ({FromX},{FromY})->({ToX},{ToY}) {MoveType} {Kind}";
}
