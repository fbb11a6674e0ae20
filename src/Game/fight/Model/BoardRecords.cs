using System.Text.Json.Serialization;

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

/// <summary>The board check's counter for one colour: how many items, and whether one of them may start a chain.</summary>
public sealed class TileItemSameColorCount
{
    public TileItemTypeGroup TypeGroup;
    public int itemCount;
    public bool MayBeFirst;

    public TileItemSameColorCount(TileItemTypeGroup group) { TypeGroup = group; }

    /// <summary>Counts one more item; the new count.</summary>
    public int Increment() => ++itemCount;
}

/// <summary>
/// One item move of a recorded PvP turn; a new item of the refill carries its spawn slot in its column. A new item
/// that is more than its type (an earned or fixed-turn drop, a generator's product: its level, start health or
/// awards) carries those too, and a generator's product is marked as such: it appears on the cell below the
/// generator, in place of that cell's item, instead of falling in from the top.
/// </summary>
public sealed class TileItemAnimation
{
    public int FromX, FromY, ToX, ToY;
    public TileItemType Type;
    public int SpawnDelay = -1;
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public bool Generated;
    /// <summary>The new item is the one the turn's collections earned (it leaves the earned queue on both sides).</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public bool Earned;
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? Level;
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? Health;
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public AwardItem[]? AwardData;

    public TileItemAnimation() { }

    public TileItemAnimation(int fromX, int fromY, int toX, int toY, TileItemType type)
    {
        FromX = fromX; FromY = fromY; ToX = toX; ToY = toY; Type = type;
    }

    [JsonIgnore] public bool IsNew => SpawnDelay >= 0;

    /// <summary>Keeps what makes a new item more than a fresh one of its type: a level, a start health, awards.</summary>
    public void DescribeNewItem(TileItem item)
    {
        // A fresh item of the type is what the replaying side makes without more: only the differences travel.
        var fresh = new TileItem(item.type, null);
        if (item.Level != fresh.Level) Level = item.Level;
        if (item.Breakable is { } b)
        {
            if (b.health != b.MaxHealth) Health = b.health;
            if (b.breakAward != null) AwardData = b.breakAward;
        }
    }

    /// <summary>A new item of the record: its type, with the level, start health and awards it carried.</summary>
    public TileItem CreateNewItem(ITileItemFactory factory, float x, float y)
    {
        var item = factory.Create(Type, x, y);
        if (Level is int level) item.Level = level;
        if (Health is int health) item.SetStartHealth(health);
        if (AwardData != null) item.SetAward(AwardData);
        return item;
    }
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
