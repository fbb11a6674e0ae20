namespace StreetChain.Game;

/// <summary>
/// One board item of a level file (and one cell of a board snapshot): its cell, type, level, start health, the
/// item held beneath it, a generator on the cell, a cover over it, and its awards by remaining health.
/// </summary>
public class TileItemData
{
    public int X;
    public int Y;
    public TileItemType Type;
    /// <summary>The member name, or "Random" for a plain colour drawn when the level loads.</summary>
    public string? TypeAsString;
    public int Level = 1;
    public int Health;
    public ChildTileItemData? ChildTileItemData;
    public ChildTileItemData? GeneratedTileItemData;
    public ChildTileItemData? ParentTileItemData;
    public AwardItem[]? AwardData;

    public TileItemData() { }

    public TileItemData(int x, int y, TileItemType type)
    {
        X = x;
        Y = y;
        Type = type;
        TypeAsString = type.ToString();
    }

    /// <summary>An item placed by an enemy skill.</summary>
    public TileItemData(EnemySkillData skill)
    {
        Health = skill.Health;
        Type = (TileItemType)(int)skill.Type;
        TypeAsString = skill.TypeAsString;
    }

    public bool HasChild => ChildTileItemData?.TypeAsString != null;
    public bool HasGenerated => GeneratedTileItemData?.TypeAsString != null;
    public bool HasParent => ParentTileItemData?.TypeAsString != null;

    /// <summary>Parses the awards and the held item's awards (cover and generator records are left as read).</summary>
    public void Init()
    {
        if (AwardData != null) foreach (var a in AwardData) a.Init();
        ChildTileItemData?.Init();
    }

    public override string ToString() => $"[TileItemData: X={X}, Y={Y}, Type={TypeAsString ?? Type.ToString()}]";
}

/// <summary>An item beneath another, a generator's product (with its period <see cref="Ratio"/>), or a cover.</summary>
public class ChildTileItemData
{
    public TileItemType Type;
    public string? TypeAsString;
    public int Level = 1;
    public int Health;
    public int Ratio;
    public AwardItem[]? AwardData;

    public void Init()
    {
        if (AwardData != null) foreach (var a in AwardData) a.Init();
    }
}
