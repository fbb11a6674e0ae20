namespace StreetChain.Game;

/// <summary>
/// The game's configuration (Config/Game): balance numbers, shops, skills, prices, bonuses and awards. Parsed and
/// completed by <see cref="Init"/> once; every caller is handed a <see cref="Copy"/> of its own.
/// </summary>
public class GameData
{
    public const int NumColumns = 7;
    public const int NumRows = 7;
    /// <summary>Power points at which the hero strikes.</summary>
    public const int PowerPointSuccess = 100;
    /// <summary>Power points per collected item before multipliers.</summary>
    public const int PowerPointByItem = 3;
    /// <summary>Turns between enemy strikes.</summary>
    public const int EnemyTurns = 4;

    public int MissPercent;
    public GoodsData[] GoodsData = Array.Empty<GoodsData>();
    public HeroSkillData[] HeroSkillData = Array.Empty<HeroSkillData>();
    public PriceItem[] PriceData = Array.Empty<PriceItem>();
    public UserAssetsShopData UserAssetsShopData = new();
    public AwardData AwardData = new();
    public EnergyData EnergyData = new();
    public LevelFailureHelpData LevelFailureHelpData = new();
    public DailyBonusData DailyBonusData = new();
    public FortunaData FortunaData = new();
    public RandomAwardData GiftData = new();
    public RandomAwardData BlathataData = new();
    public KachalkaData[] KachalkaDataItems = Array.Empty<KachalkaData>();
    public FightHelpData FightHelpData = new();
    public MainMenuData MainMenuData = new();
    public LevelStuckHelpData LevelStuckHelpData = new();
    public PopupWindowData VoteWindowData = new();
    public PopupWindowData DiscountWindowData = new();
    public PvpData PvpData = new();
    public PromoData PromoData = new();
    public AdsData AdsData = new();
    public DialogConfigData DialogData = new();
    public LevelFailureData LevelFailureData = new();
    public ChainBonusData[] ChainBonus = Array.Empty<ChainBonusData>();

    /// <summary>Completes a freshly parsed configuration; an unknown name makes it unusable.</summary>
    public void Init()
    {
        GoodsData ??= Array.Empty<GoodsData>();
        HeroSkillData ??= Array.Empty<HeroSkillData>();
        PriceData ??= Array.Empty<PriceItem>();
        KachalkaDataItems ??= Array.Empty<KachalkaData>();
        ChainBonus ??= Array.Empty<ChainBonusData>();

        Part(nameof(GoodsData), () => { foreach (var g in GoodsData) g.Init(); });
        // Stable sort; rows with equal thresholds may come in any order anyway.
        GoodsData = GoodsData.OrderBy(g => g.MinExperience).ToArray();
        Part(nameof(HeroSkillData), () =>
        {
            foreach (var s in HeroSkillData) s.init();
            StreetChain.Game.HeroSkillData.Verify(HeroSkillData);
        });
        Part(nameof(PriceData), () => { foreach (var p in PriceData) p.Init(); });
        Part(nameof(AwardData), () => Need(AwardData).Init());
        Part(nameof(LevelFailureHelpData), () => Need(LevelFailureHelpData).Init());
        Part(nameof(DailyBonusData), () => Need(DailyBonusData).Init());
        Part(nameof(FortunaData), () => Need(FortunaData).Init());
        Part(nameof(GiftData), () => Need(GiftData).Init());
        Part(nameof(BlathataData), () => Need(BlathataData).Init());
        Part(nameof(FightHelpData), () => Need(FightHelpData).Init());
        Part(nameof(MainMenuData), () => Need(MainMenuData).Init());
        Part(nameof(PvpData), () => Need(PvpData).Init());
        Part(nameof(PromoData), () => Need(PromoData).Init());
        Part(nameof(AdsData), () => Need(AdsData).Init());
        Part(nameof(LevelFailureData), () => Need(LevelFailureData).Init());
        Part(nameof(KachalkaDataItems), () => { foreach (var k in KachalkaDataItems) k.Init(); });
        Part(nameof(UserAssetsShopData), () => Need(UserAssetsShopData).Init());
        Part(nameof(EnergyData), () => Need(EnergyData));
        Part(nameof(LevelStuckHelpData), () => Need(LevelStuckHelpData));
        Part(nameof(VoteWindowData), () => Need(VoteWindowData));
        Part(nameof(DiscountWindowData), () => Need(DiscountWindowData));
        Part(nameof(DialogData), () => Need(DialogData));
    }

    /// <summary>
    /// An own copy of a completed configuration: no row, table or part is shared with this one, so a caller may
    /// change what it was handed without the change reaching anyone else.
    /// </summary>
    public GameData Copy()
    {
        var copy = (GameData)MemberwiseClone();
        copy.GoodsData = Records.CopyAll(GoodsData, g => g.Copy());
        copy.HeroSkillData = Records.CopyAll(HeroSkillData, s => s.Copy());
        copy.PriceData = Records.CopyAll(PriceData, p => p.Copy());
        copy.UserAssetsShopData = UserAssetsShopData.Copy();
        copy.AwardData = AwardData.Copy();
        copy.EnergyData = EnergyData.Copy();
        copy.LevelFailureHelpData = LevelFailureHelpData.Copy();
        copy.DailyBonusData = DailyBonusData.Copy();
        copy.FortunaData = FortunaData.Copy();
        copy.GiftData = GiftData.Copy();
        copy.BlathataData = BlathataData.Copy();
        copy.KachalkaDataItems = Records.CopyAll(KachalkaDataItems, k => k.Copy());
        copy.FightHelpData = FightHelpData.Copy();
        copy.MainMenuData = MainMenuData.Copy();
        copy.LevelStuckHelpData = LevelStuckHelpData.Copy();
        copy.VoteWindowData = VoteWindowData.Copy();
        copy.DiscountWindowData = DiscountWindowData.Copy();
        copy.PvpData = PvpData.Copy();
        copy.PromoData = PromoData.Copy();
        copy.AdsData = AdsData.Copy();
        copy.DialogData = DialogData.Copy();
        copy.LevelFailureData = LevelFailureData.Copy();
        copy.ChainBonus = Records.CopyAll(ChainBonus, c => c.Copy());
        return copy;
    }

    private static T Need<T>(T? part) where T : class => part ?? throw new ArgumentException("the part is missing");

    // Names the part of the configuration in the error, so a maintainer finds the wrong entry.
    private static void Part(string name, Action init)
    {
        try { init(); }
        catch (Exception e) when (e is ArgumentException or NullReferenceException)
        {
            throw new ArgumentException(name + ": " + e.Message, e);
        }
    }

    /// <summary>The blast reach of a bomb of that level: level + 1, or the board's larger side for level 0.</summary>
    public int GetBombRatio(int level) => level != 0 ? level + 1 : Math.Max(NumColumns, NumRows);

    /// <summary>1 up to 5 items; then 0.5 + 0.5 per whole three items (6-8 → 1.5, 9-11 → 2, 12 → 2.5).</summary>
    public float GetPowerMultiplier(int itemCount)
    {
        if (itemCount <= 5) return 1f;
        return 0.5f + 0.5f * (int)(itemCount / 3f);
    }

    /// <summary>The power points of a chain, rounded to the nearest whole number with halves to the even one.</summary>
    public int CalculatePowerPoint(int itemCountSelect, int itemCountBomb, float ratio) =>
        StreetChain.Engine.Mathf.RoundToInt((itemCountSelect + itemCountBomb) * ratio * PowerPointByItem);

    public GoodsData? GetGoodsData(GoodsType type) => GoodsData.FirstOrDefault(g => g.Type == type);

    public KachalkaData? GetKachalkaData(KachalkaType type) => KachalkaDataItems.FirstOrDefault(k => k.Type == type);

    public int GetPriceValue(UserAssetType type)
    {
        foreach (var p in PriceData) if (p.Type == type) return p.Value;
        throw new ArgumentException("Price for " + type + " is not define");
    }

    /// <summary>The award for collecting a tile item of that type, or null.</summary>
    public AwardItem? GetAward(TileItemType type)
    {
        var row = AwardData.TileItemCollectData.FirstOrDefault(r => r.TileItemType == type);
        return row == null ? null : new AwardItem((AwardType)(int)row.AwardType, row.Count);
    }
}

/// <summary>One goods item: health items have <see cref="Health"/> above 0, all others add damage.</summary>
public class GoodsData
{
    internal GoodsData Copy() => (GoodsData)MemberwiseClone();

    public GoodsType Type;
    public string? TypeAsString;
    public string? Name;
    public int Health;
    public int Damage;
    public int MinExperience;
    public string? PriceTypeAsString;
    public UserAssetType PriceType;
    public int PriceValue;

    public void Init()
    {
        Type = EnumUtill.Parse<GoodsType>(TypeAsString);
        PriceType = EnumUtill.Parse<UserAssetType>(PriceTypeAsString);
    }
}

/// <summary>One shop offer; for infinite energy <see cref="Value"/> is a number of hours.</summary>
public class UserAssetExcangeData
{
    internal UserAssetExcangeData Copy() => (UserAssetExcangeData)MemberwiseClone();

    public int Value;
    public int MoneyPrice;
}

/// <summary>The offers of the asset shops.</summary>
public class UserAssetsShopData
{
    internal UserAssetsShopData Copy() => new()
    {
        Money = Records.CopyAll(Money, o => o.Copy()),
        Ring = Records.CopyAll(Ring, o => o.Copy()),
        Mobile = Records.CopyAll(Mobile, o => o.Copy()),
        Energy = Records.CopyAll(Energy, o => o.Copy()),
        InfinityEnergy = Records.CopyAll(InfinityEnergy, o => o.Copy()),
    };

    public UserAssetExcangeData[] Money = Array.Empty<UserAssetExcangeData>();
    public UserAssetExcangeData[] Ring = Array.Empty<UserAssetExcangeData>();
    public UserAssetExcangeData[] Mobile = Array.Empty<UserAssetExcangeData>();
    public UserAssetExcangeData[] Energy = Array.Empty<UserAssetExcangeData>();
    public UserAssetExcangeData[] InfinityEnergy = Array.Empty<UserAssetExcangeData>();

    /// <summary>A shop without offers is empty; an offer that is missing from its list is refused (the shop would fail on it).</summary>
    public void Init()
    {
        Money = Offers(Money, nameof(Money));
        Ring = Offers(Ring, nameof(Ring));
        Mobile = Offers(Mobile, nameof(Mobile));
        Energy = Offers(Energy, nameof(Energy));
        InfinityEnergy = Offers(InfinityEnergy, nameof(InfinityEnergy));
    }

    private static UserAssetExcangeData[] Offers(UserAssetExcangeData[]? offers, string shop)
    {
        offers ??= Array.Empty<UserAssetExcangeData>();
        if (Array.IndexOf(offers, null) is var i and >= 0) throw new ArgumentException($"offer {i + 1} of {shop} is missing");
        return offers;
    }
}

/// <summary>Awards for collecting special tile items.</summary>
public class AwardData
{
    internal AwardData Copy() => new() { TileItemCollectData = Records.CopyAll(TileItemCollectData, r => r.Copy()) };

    public AwardTileItemCollectItem[] TileItemCollectData = Array.Empty<AwardTileItemCollectItem>();

    public void Init()
    {
        TileItemCollectData ??= Array.Empty<AwardTileItemCollectItem>();
        foreach (var r in TileItemCollectData)
        {
            r.TileItemType = EnumUtill.Parse<TileItemType>(r.TileItemTypeAsString);
            r.AwardType = EnumUtill.Parse<UserAssetType>(r.AwardTypeAsString);
        }
    }
}

/// <summary>Collecting a tile item of that type awards <see cref="Count"/> of that asset.</summary>
public class AwardTileItemCollectItem
{
    internal AwardTileItemCollectItem Copy() => (AwardTileItemCollectItem)MemberwiseClone();

    public string? TileItemTypeAsString;
    public TileItemType TileItemType;
    public string? AwardTypeAsString;
    public UserAssetType AwardType;
    public int Count;
}

/// <summary>Energy regeneration, in minutes per point.</summary>
public class EnergyData
{
    internal EnergyData Copy() => (EnergyData)MemberwiseClone();

    public int IncreaseTime;
    public int IncreaseTimeOffline;
    public int MaxIncreaseCount;
}

/// <summary>Experience gates of the main-menu buttons.</summary>
public class MainMenuData
{
    internal MainMenuData Copy() => new() { Buttons = Records.CopyAll(Buttons, b => b.Copy()) };

    public MainMenuButtonData[] Buttons = Array.Empty<MainMenuButtonData>();

    public void Init()
    {
        Buttons ??= Array.Empty<MainMenuButtonData>();
        foreach (var b in Buttons) b.Type = EnumUtill.Parse<MainMenuButtonType>(b.TypeAsString);
    }

    /// <summary>Whether the player's experience reaches the button's gate; a button without a row is available.</summary>
    public bool IsButtonAvaliable(MainMenuButtonType type, UserData uData)
    {
        var row = Buttons.FirstOrDefault(b => b.Type == type);
        return row == null || uData.Experience >= row.MinExperience;
    }
}

public class MainMenuButtonData
{
    internal MainMenuButtonData Copy() => (MainMenuButtonData)MemberwiseClone();

    public MainMenuButtonType Type;
    public string? TypeAsString;
    public int MinExperience;
}

/// <summary>When a popup window is offered: after <see cref="StartLevel"/>, every <see cref="LevelInterval"/> levels.</summary>
public class PopupWindowData
{
    internal PopupWindowData Copy() => (PopupWindowData)MemberwiseClone();

    public int StartLevel;
    public int LevelInterval;
}

/// <summary>PvP prices and the award of a PvP win.</summary>
public class PvpData
{
    internal PvpData Copy()
    {
        var copy = (PvpData)MemberwiseClone();
        copy.FightHelpPrice = FightHelpPrice.Copy();
        copy.SuccessAwardData = SuccessAwardData.Copy();
        return copy;
    }

    public AwardItem FightHelpPrice = new();
    public int EnergyPrice;
    public int MoneyPrice;
    /// <summary>Seconds a PvP turn may take.</summary>
    public uint TurnTimeout;
    public LevelAwardData SuccessAwardData = new();

    public void Init()
    {
        Preconditions.NotNull(SuccessAwardData, "PvpData has no SuccessAwardData").Init();
        Preconditions.NotNull(FightHelpPrice, "PvpData has no FightHelpPrice").Init();
    }
}

/// <summary>Gang awards: for joining, and one per invited member place.</summary>
public class PromoData
{
    internal PromoData Copy() => new() { JoinAward = JoinAward.Copy(), InviteAward = Records.CopyAll(InviteAward, a => a.Copy()) };

    public AwardItem JoinAward = new();
    public AwardItem[] InviteAward = Array.Empty<AwardItem>();

    public void Init()
    {
        Preconditions.NotNull(JoinAward, "PromoData has no JoinAward").Init();
        InviteAward ??= Array.Empty<AwardItem>();
        foreach (var a in InviteAward) a.Init();
    }
}

/// <summary>The chain-length health bonus: reaching <see cref="Count"/> items heals <see cref="Health"/>.</summary>
public class ChainBonusData
{
    internal ChainBonusData Copy() => (ChainBonusData)MemberwiseClone();

    public int Count;
    public int Health;
}

/// <summary>Timing of the pre-fight dialogs.</summary>
public class DialogConfigData
{
    internal DialogConfigData Copy() => (DialogConfigData)MemberwiseClone();

    /// <summary>A level without its own dialog gets a common one when its number is a multiple of this.</summary>
    public int CommonDialogShowRange;
    /// <summary>Default seconds per dialog line.</summary>
    public float MessageShowTime;
}
