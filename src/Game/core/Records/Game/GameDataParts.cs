namespace StreetChain.Game;

/// <summary>The rescue offer after a lost fight: more health or moves, for assets or for an advert.</summary>
public class LevelFailureHelpData
{
    internal LevelFailureHelpData Copy() => (LevelFailureHelpData)MemberwiseClone();

    public int Health;
    public int Turns;
    public int AdHealth;
    public int AdTurns;
    public string? PriceTypeAsString;
    public int PriceValue;
    public UserAssetType PriceType;

    public void Init() => PriceType = EnumUtill.Parse<UserAssetType>(PriceTypeAsString);
}

/// <summary>Settings of the lost-level window.</summary>
public class LevelFailureData
{
    internal LevelFailureData Copy() => (LevelFailureData)MemberwiseClone();

    /// <summary>An interstitial advert every so many consolation picks.</summary>
    public int AdsShowRate;

    public void Init() { }
}

/// <summary>
/// Help for a player stuck on a level: every <see cref="FailureCount"/> failures weaken the enemy by the given
/// percents and add moves.
/// </summary>
public class LevelStuckHelpData
{
    internal LevelStuckHelpData Copy() => (LevelStuckHelpData)MemberwiseClone();

    public int FailureCount;
    public int DecreaseEnemyHealth;
    public int DecreaseEnemyDamage;
    public int IncreaseTurns;
}

/// <summary>The daily bonus: one award per day of a run of days, then the greatest one every later day.</summary>
public class DailyBonusData
{
    internal DailyBonusData Copy() => new() { DailyBonuses = Records.CopyAll(DailyBonuses, a => a.Copy()), GreatestBonus = GreatestBonus.Copy() };

    public AwardItem[] DailyBonuses = Array.Empty<AwardItem>();
    public AwardItem GreatestBonus = new();

    public void Init()
    {
        DailyBonuses ??= Array.Empty<AwardItem>();
        foreach (var a in DailyBonuses) a.Init();
        Preconditions.NotNull(GreatestBonus, "DailyBonusData has no GreatestBonus").Init();
    }
}

/// <summary>The fortune wheel: tries per cycle, the refill delay in minutes, the prizes and jackpots.</summary>
public class FortunaData
{
    internal FortunaData Copy() => new() { TryCount = TryCount, Delay = Delay, Prizes = Records.CopyAll(Prizes, p => p.Copy()), Jackpot = Records.CopyAll(Jackpot, p => p.Copy()) };

    public int TryCount;
    public uint Delay;
    public FortunaPrizeItem[] Prizes = Array.Empty<FortunaPrizeItem>();
    public FortunaPrizeItem[] Jackpot = Array.Empty<FortunaPrizeItem>();

    public void Init()
    {
        Prizes ??= Array.Empty<FortunaPrizeItem>();
        Jackpot ??= Array.Empty<FortunaPrizeItem>();
        foreach (var p in Prizes) p.Init();
        foreach (var p in Jackpot) p.Init();
    }

    /// <summary>The first prize row that gives this asset, or none.</summary>
    public FortunaPrizeItem? GetItem(UserAssetType type) => Prizes.FirstOrDefault(p => p.IsUserAssetPrize() && p.UserAssetType == type);

    /// <summary>A uniformly drawn jackpot row (none when the configuration has none).</summary>
    public FortunaPrizeItem? GetJackpotItem() => Jackpot.Length == 0 ? null : Jackpot[StreetChain.Engine.Random.Range(0, Jackpot.Length)];
}

/// <summary>One wheel prize: an asset and an amount from <see cref="min"/> up to, not including, <see cref="max"/>.</summary>
public class FortunaPrizeItem
{
    internal FortunaPrizeItem Copy() => (FortunaPrizeItem)MemberwiseClone();

    public UserAssetType UserAssetType;
    /// <summary>Null means the row gives no asset.</summary>
    public string? UserAssetTypeAsString;
    public int min;
    public int max;

    public void Init()
    {
        if (UserAssetTypeAsString != null) UserAssetType = EnumUtill.Parse<UserAssetType>(UserAssetTypeAsString);
    }

    public bool IsUserAssetPrize() => UserAssetTypeAsString != null;

    /// <summary>An amount from <see cref="min"/> up to, not including, <see cref="max"/> (<see cref="min"/> when the range is empty).</summary>
    public int GetPrizeAmount() => max > min ? StreetChain.Engine.Random.Range(min, max) : min;
}

/// <summary>A weighted table of random awards (gifts, hideout boxes).</summary>
public class RandomAwardData
{
    internal RandomAwardData Copy() => new() { AwardItems = Records.CopyAll(AwardItems, r => r.Copy()) };

    public RandomAwardItem[] AwardItems = Array.Empty<RandomAwardItem>();

    public void Init()
    {
        AwardItems ??= Array.Empty<RandomAwardItem>();
        for (var i = 0; i < AwardItems.Length; i++)
        {
            AwardItems[i].Init();
            AwardItems[i].Index = i;
        }
    }

    /// <summary>
    /// One weighted draw: the rows that take part at this usage count (a once-only row already given drops out)
    /// share a uniform pick by their weights, and the amount is drawn between the row's bounds, both included
    /// (bounds written the wrong way round are read as the same range). The numbers come from the given source,
    /// else from the world's random source. The hideout and the gifts both draw here.
    /// </summary>
    public AwardItem GetAward(int itemUsedCount, IReadOnlyCollection<int>? indexes, System.Random? random = null)
    {
        Func<int, int, int> range = random != null ? random.Next : StreetChain.Engine.Random.Range;
        var row = Choose(itemUsedCount, indexes, total => total > 0 ? range(0, total) : 0);
        return new AwardItem(row.Type, range(Math.Min(row.Min, row.Max), Math.Max(row.Min, row.Max) + 1), row.Index);
    }

    /// <summary>Whether a row takes part in a draw at this usage count with these rows already given.</summary>
    public static bool IsEligible(RandomAwardItem row, int itemUsedCount, IReadOnlyCollection<int>? indexes) =>
        (itemUsedCount <= 0 || row.MinItemUsedCount <= itemUsedCount)
        && !(indexes != null && row.MinItemUsedCount >= 1 && indexes.Contains(row.Index));

    /// <summary>
    /// The row a draw lands on: <paramref name="pick"/> gets the eligible rows' total weight and answers a number
    /// below it; the first eligible row whose running weight exceeds that number is chosen. When no eligible row
    /// weighs anything, the table's last row is chosen.
    /// </summary>
    public RandomAwardItem Choose(int itemUsedCount, IReadOnlyCollection<int>? indexes, Func<int, int> pick)
    {
        if (AwardItems.Length == 0) throw new InvalidOperationException("The random award table has no rows");
        var sum = 0;
        foreach (var row in AwardItems)
            if (IsEligible(row, itemUsedCount, indexes)) sum += Math.Max(0, row.Ratio);
        var r = pick(sum);
        var running = 0;
        foreach (var row in AwardItems)
        {
            if (!IsEligible(row, itemUsedCount, indexes)) continue;
            running += Math.Max(0, row.Ratio);
            if (r < running) return row;
        }
        return AwardItems[^1];
    }
}

/// <summary>One row of a random award table; amounts from <see cref="Min"/> to <see cref="Max"/>, both included.</summary>
public class RandomAwardItem
{
    internal RandomAwardItem Copy() => (RandomAwardItem)MemberwiseClone();

    public AwardType Type;
    public string? TypeAsString;
    public int Ratio;
    public int Min;
    public int Max;
    /// <summary>The row takes part from this usage count on; 1 or more also makes it a once-only row.</summary>
    public int MinItemUsedCount;
    /// <summary>The row's position in the table, set by <see cref="RandomAwardData.Init"/>.</summary>
    public int Index;

    public void Init() => Type = EnumUtill.Parse<AwardType>(TypeAsString);
}

/// <summary>One gym exercise and its training levels; the last level only closes the ladder.</summary>
public class KachalkaData
{
    internal KachalkaData Copy()
    {
        var copy = (KachalkaData)MemberwiseClone();
        copy.Items = Records.CopyAll(Items, i => i.Copy());
        return copy;
    }

    public string? TypeAsString;
    public KachalkaType Type;
    public string? Name;
    public KachalkaItem[] Items = Array.Empty<KachalkaItem>();

    public void Init()
    {
        Type = EnumUtill.Parse<KachalkaType>(TypeAsString);
        Items ??= Array.Empty<KachalkaItem>();
        foreach (var i in Items) i.Init();
    }
}

/// <summary>One gym training level: its experience gate, what it adds when complete, and the price of each step.</summary>
public class KachalkaItem
{
    internal KachalkaItem Copy()
    {
        var copy = (KachalkaItem)MemberwiseClone();
        copy.Steps = Records.CopyAll(Steps, s => s.Copy());
        return copy;
    }

    public int MinExperience;
    public int Damage;
    public int Health;
    public PriceItem[] Steps = Array.Empty<PriceItem>();

    public void Init()
    {
        Steps ??= Array.Empty<PriceItem>();
        foreach (var s in Steps) s.Init();
    }
}

/// <summary>The fight help offer: a health or damage boost when a fight looks lost from the start.</summary>
public class FightHelpData
{
    internal FightHelpData Copy() => (FightHelpData)MemberwiseClone();

    public int EmenyMinusHeroMovesCount;
    public int IncreaceDamageRatio;
    public int IncreaceHealthRatio;
    public int PriceValue;
    public string? PriceTypeAsString;
    public UserAssetType PriceType;

    public void Init() => PriceType = EnumUtill.Parse<UserAssetType>(PriceTypeAsString);
}

/// <summary>The ad networks to use, in order of preference, or picked at random.</summary>
public class AdsData
{
    internal AdsData Copy() => new() { Random = Random, Providers = Records.CopyAll(Providers, p => p.Copy()) };

    public bool Random;
    public AdsProviderData[] Providers = Array.Empty<AdsProviderData>();

    public void Init()
    {
        Providers ??= Array.Empty<AdsProviderData>();
        foreach (var p in Providers) p.Init();
    }
}

public class AdsProviderData
{
    internal AdsProviderData Copy() => (AdsProviderData)MemberwiseClone();

    public string? TypeAsString;
    public AdsType Type;

    public void Init() => Type = EnumUtill.Parse<AdsType>(TypeAsString);
}
