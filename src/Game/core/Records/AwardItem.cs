using System.Text.Json.Serialization;

namespace StreetChain.Game;

/// <summary>One award or price: a kind and an amount; <see cref="Index"/> is its row in a random award table.</summary>
public class AwardItem
{
    public AwardType Type;
    public string? TypeAsString;
    public int Value;
    public int Index;

    public AwardItem() { }

    public AwardItem(AwardType type, int value, int index = 0)
    {
        Type = type;
        TypeAsString = type.ToString();
        Value = value;
        Index = index;
    }

    /// <summary>Sets <see cref="Type"/> from its name.</summary>
    public void Init() => Type = EnumUtill.Parse<AwardType>(TypeAsString);

    public override string ToString() => $"{TypeAsString ?? Type.ToString()} {Value}";

    internal AwardItem Copy() => (AwardItem)MemberwiseClone();
}

/// <summary>One price of a single action, or one step of a gym item.</summary>
public class PriceItem
{
    public UserAssetType Type;
    public string? TypeAsString;
    public int Value;

    public void Init() => Type = EnumUtill.Parse<UserAssetType>(TypeAsString);

    internal PriceItem Copy() => (PriceItem)MemberwiseClone();
}

/// <summary>The experience and assets a level grants; also the fight's running tally of what was collected.</summary>
public class LevelAwardData
{
    public int Experience;
    public AwardItem[]? UserAssets;

    [JsonIgnore] private readonly Dictionary<UserAssetType, int> assets = new();

    /// <summary>Parses every award's type and fills the asset amounts; a later entry of one asset wins.</summary>
    public void Init()
    {
        assets.Clear();
        if (UserAssets == null) return;
        foreach (var item in UserAssets)
        {
            Preconditions.NotNull(item, "An award entry is empty");
            item.Init();
            assets[item.Type.ToUserAsset()] = item.Value;
        }
    }

    /// <summary>An own copy: its awards and its asset amounts are not shared with this one.</summary>
    internal LevelAwardData Copy()
    {
        var copy = new LevelAwardData { Experience = Experience, UserAssets = UserAssets == null ? null : Records.CopyAll(UserAssets, a => a.Copy()) };
        foreach (var (type, value) in assets) copy.assets[type] = value;
        return copy;
    }

    public void Reset()
    {
        Experience = 0;
        assets.Clear();
    }

    public void IncreaseAsset(UserAssetType type, int value)
    {
        assets.TryGetValue(type, out var v);
        assets[type] = v + value;
    }

    public int GetAsset(UserAssetType type) => assets.TryGetValue(type, out var v) ? v : 0;

    /// <summary>The asset amounts held, for windows that list them.</summary>
    [JsonIgnore] public IReadOnlyDictionary<UserAssetType, int> Assets => assets;

    /// <summary>A uniformly drawn award of <see cref="UserAssets"/>, or null when there is none.</summary>
    public AwardItem? GetRandomAwardItem()
    {
        if (UserAssets == null || UserAssets.Length == 0) return null;
        return UserAssets[StreetChain.Engine.Random.Range(0, UserAssets.Length)];
    }
}
