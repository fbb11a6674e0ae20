namespace StreetChain.Game;

/// <summary>
/// A cell that makes items: every <c>Ratio</c>-th time it is asked it gives a record of its product for the cell
/// below it (level, health and awards of the level file).
/// </summary>
public sealed class Generator
{
    public readonly int X;
    public readonly int Y;
    public readonly ChildTileItemData data;
    public int currentRatio;

    public Generator(int x, int y, ChildTileItemData data)
    {
        X = x;
        Y = y;
        this.data = data ?? throw new ArgumentNullException(nameof(data));
    }

    /// <summary>The product when its turn has come, else none; a period of 0 never produces.</summary>
    public TileItemData? Generate()
    {
        if (data.Ratio <= 0) return null;
        currentRatio++;
        if (currentRatio < data.Ratio) return null;
        currentRatio = 0;
        return new TileItemData(X, Y, data.Type) { Level = data.Level, Health = data.Health, AwardData = data.AwardData };
    }
}

/// <summary>
/// The slime's growth count: slime grows every <c>ratio</c>-th turn; a turn in which slime was cleared (and the
/// first turn) starts the count again.
/// </summary>
public sealed class Slime
{
    public readonly int ratio;
    public int currentRatio;
    public bool collect = true;

    public Slime(int ratio) { this.ratio = ratio; }

    /// <summary>A slime cell was cleared.</summary>
    public void Collect()
    {
        currentRatio = 0;
        collect = true;
    }

    /// <summary>Asked once a turn: the slime's type when it grows this turn, else none.</summary>
    public TileItemType? DropSlime()
    {
        if (ratio <= 0) return null;
        if (collect)
        {
            collect = false;
            return null;
        }
        currentRatio++;
        if (currentRatio != ratio) return null;
        currentRatio = 0;
        return TileItemType.Slime;
    }
}

/// <summary>
/// The items a level drops on fixed turns. The refill asks once per turn for its first new item that is not an
/// earned one, so the turns counted are those whose refill made such an item; the fight's opening fill is turn 1.
/// </summary>
public sealed class AutoDropTileItems
{
    public readonly AutoDropData[]? data;
    public int currentTurn;
    public bool dropCheck;
    public int dropCount;

    public AutoDropTileItems(AutoDropData[]? data)
    {
        this.data = data is { Length: > 0 } ? data : null;
    }

    /// <summary>A turn's first refill begins: the drop may answer again.</summary>
    public void ReseteDroped() => dropCheck = false;

    /// <summary>The item of this turn, if one is due; at most one answer a turn.</summary>
    public TileItemData? GetDropeItem()
    {
        if (data == null || dropCheck || dropCount == data.Length) return null;
        dropCheck = true;
        currentTurn++;
        foreach (var entry in data)
        {
            if (entry?.Ratio != currentTurn || entry.TileItem == null) continue;
            dropCount++;
            return entry.TileItem;
        }
        return null;
    }
}
