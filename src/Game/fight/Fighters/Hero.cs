namespace StreetChain.Game;

/// <summary>A hero's own board item that may drop during a fight: its type, drop ratios and level.</summary>
public class HeroData
{
    public TileItemType Type;
    /// <summary>Drop ratios: an entry N drops the item with chance 1 in N.</summary>
    public int[] HeroItemRatio = Array.Empty<int>();
    public int Level;

    public HeroData() { }

    public HeroData(TileItemType type, int ratio)
    {
        Type = type;
        HeroItemRatio = new[] { ratio };
        Level = 0;
    }
}

/// <summary>
/// The drop rule of a hero's own item, built from one <see cref="HeroData"/>. Nothing in the configuration names
/// a hero item yet, so the fight holds no heroes and this rule stays at rest until one does.
/// </summary>
public class Hero
{
    public readonly HeroData heroData;
    public readonly List<(TileItemType Type, int Ratio)> items = new();

    public Hero(HeroData data)
    {
        heroData = data ?? throw new ArgumentNullException(nameof(data));
        foreach (var r in data.HeroItemRatio ?? Array.Empty<int>())
            if (r > 0) items.Add((data.Type, r));
    }

    /// <summary>One pair drawn uniformly drops with chance 1 in its ratio, above the board; otherwise none.</summary>
    public TileItemData? GetHeroItemData()
    {
        if (items.Count == 0) return null;
        var (type, ratio) = items[StreetChain.Engine.Random.Range(0, items.Count)];
        if (StreetChain.Engine.Random.Range(0, ratio) != 0) return null;
        return new TileItemData(0, 10, type) { Level = GetSkilLevel() };
    }

    /// <summary>0 for a level of 0 or less, else level / 5 + 1.</summary>
    public int GetSkilLevel() => heroData.Level <= 0 ? 0 : heroData.Level / 5 + 1;
}
