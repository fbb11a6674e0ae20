namespace StreetChain.Game;

/// <summary>A queued synthetic touch that replays the PvP opponent's chain through the same steps as a live one.</summary>
public sealed class TileTouch
{
    public int X;
    public int Y;
    public TouchPhase Phase;

    public TileTouch() { }
    public TileTouch(int x, int y, TouchPhase phase) { X = x; Y = y; Phase = phase; }
}

/// <summary>One item move of a recorded PvP turn; a new item of the refill carries its spawn slot in its column.</summary>
public sealed class TileItemAnimation
{
    public int FromX, FromY, ToX, ToY;
    public TileItemType Type;
    public int SpawnDelay = -1;

    public TileItemAnimation() { }

    public TileItemAnimation(int fromX, int fromY, int toX, int toY, TileItemType type)
    {
        FromX = fromX; FromY = fromY; ToX = toX; ToY = toY; Type = type;
    }

    public bool IsNew => SpawnDelay >= 0;
}

/// <summary>Rows of scene-object templates; the fight picks its colour items' row by the enemy's district.</summary>
public sealed class GameObject2DArray
{
    public sealed class RowData
    {
        public StreetChain.Engine.GameObject[] row = Array.Empty<StreetChain.Engine.GameObject>();
    }

    public RowData[] data = Array.Empty<RowData>();

    public StreetChain.Engine.GameObject[] GetRow(int index) => data[index].row;
}
