using System.Text.Json;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Every change the game makes to the progress on behalf of its windows and the fight: asset gains and spends
/// with the Money limit, purchases, infinite energy, experience, level results, daily bonus, fortune-wheel tries,
/// gifts, gym steps, hideout awards, the social profile and the vote, with the events the panels redraw on.
/// </summary>
public partial class GameResources
{
    /// <summary>The most Money one purchase through the guarded change may bring.</summary>
    public const int MaxMoneyForBuy = 300;
    /// <summary>The most Money one grant through the guarded change may bring (it refuses 6 or more).</summary>
    public const int MaxMoneyForGrant = 5;

    public const string URL_CHECK_GIFT = "/vorsant/checkGifts";

    public event Action<UserAssetType?, int>? onUpdateUserAsset;
    public event Action<int>? onUpdateInfinityEnergy;
    public event Action<int>? onUpdateExperience;
    public event Action<QuestItem>? onCompleteQuest;
    public event Action<List<string>>? onCheckGift;

    /// <summary>Raised when a purchase cannot be paid, with the asset that is short; the scene control opens that asset's shop with the not-enough notice.</summary>
    public event Action<UserAssetType>? onNotEnoughAsset;

    private IProgressAnalytics analytics = new AnalyticEventsProgress();

    /// <summary>Where purchases and completed quests are reported; the analytics client plugs itself in here.</summary>
    public IProgressAnalytics Analytics
    {
        get => analytics;
        set => analytics = value ?? new NoProgressAnalytics();
    }

    // ----- the Money limit -----

    /// <summary>
    /// The Money limit of the guarded change: a purchase may bring at most 300 Money, any other grant at most 5.
    /// Spending always passes; other assets have no limit.
    /// </summary>
    public static void CheckMaxValue(UserAssetType type, int value, bool isBuy)
    {
        if (type != UserAssetType.Money) return;
        Preconditions.Check(value <= (isBuy ? MaxMoneyForBuy : MaxMoneyForGrant), null);
    }

    /// <summary>
    /// For configuration readers: refuses an amount of Money that the game would pay through the guarded change
    /// but that the Money limit would refuse at the moment of paying, so the award is never lost there.
    /// </summary>
    public static void CheckConfiguredGrant(int value, string where, bool isBuy = false)
    {
        var max = isBuy ? MaxMoneyForBuy : MaxMoneyForGrant;
        if (value > max)
            throw new ArgumentException($"The configuration of {where} pays {value} Money at once; at most {max} is allowed");
    }

    /// <summary>
    /// Refuses a game configuration whose own grants the Money limit would refuse when they are paid: daily
    /// bonuses, fortune-wheel prizes, gifts and gang awards are paid through the guarded change (at most 5 Money
    /// at a time), Money packs as purchases (at most 300). Also refused: a grant of a kind its window cannot pay,
    /// which would be lost when taken (a gang or gift award of damage or health) or leave the daily bonus
    /// without its days (its ladder pays assets only).
    /// </summary>
    public static void CheckConfiguredGrants(GameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        void Award(AwardItem? a, string where, bool experience = true)
        {
            if (a == null) return;
            CheckConfiguredKind(a.Type, where, experience);
            if (a.Type == AwardType.Money) CheckConfiguredGrant(a.Value, where);
        }
        for (var i = 0; i < data.DailyBonusData.DailyBonuses.Length; i++) Award(data.DailyBonusData.DailyBonuses[i], $"the daily bonus of day {i + 1}", false);
        Award(data.DailyBonusData.GreatestBonus, "the greatest daily bonus", false);
        foreach (var (prizes, name) in new[] { (data.FortunaData.Prizes, "prize"), (data.FortunaData.Jackpot, "jackpot") })
            foreach (var p in prizes)
                if (p.UserAssetTypeAsString != null && p.UserAssetType == UserAssetType.Money)
                    CheckConfiguredGrant(Math.Max(p.min, p.max - 1), "a fortune-wheel " + name);
        foreach (var g in data.GiftData.AwardItems)
        {
            CheckConfiguredKind(g.Type, "a gift", true);
            if (g.Type == AwardType.Money) CheckConfiguredGrant(Math.Max(g.Min, g.Max), "a gift");
        }
        Award(data.PromoData.JoinAward, "the gang join award");
        foreach (var a in data.PromoData.InviteAward) Award(a, "a gang invite award");
        foreach (var offer in data.UserAssetsShopData.Money)
            CheckConfiguredGrant(offer.Value, "a Money pack of the pawnshop", isBuy: true);
    }

    // The windows that pay these grants credit assets, and experience where it is allowed; nothing else.
    private static void CheckConfiguredKind(AwardType type, string where, bool experience)
    {
        if (type.IsUserAsset() || (experience && type == AwardType.Experience)) return;
        throw new ArgumentException($"The configuration of {where} gives {type}, which {(experience ? "is neither an asset nor experience" : "is not an asset")}");
    }

    /// <summary>The guarded change: the Money limit, then the change on the current progress.</summary>
    public bool ChangeUserAsset(UserAssetType type, int value, bool isBuy)
    {
        CheckMaxValue(type, value, isBuy);
        return ChangeUserAsset(GetUserData(), type, value);
    }

    /// <summary>
    /// The inner change, without the Money limit. Spending Energy is free while infinite energy lasts; a spend
    /// the asset cannot cover changes nothing and returns false.
    /// </summary>
    public bool ChangeUserAsset(UserData data, UserAssetType type, int value)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (value < 0 && type == UserAssetType.Energy && data.InfinityEnergyDuration > 0)
        {
            SetEnergiTimer(data);
            return true;
        }
        var asset = data.GetAsset(type);
        var now = (long)asset.Value + value;
        if (now < 0 && value < 0) return false;
        asset.Value = (int)Math.Min(now, int.MaxValue);
        if (type == UserAssetType.Star && value < 0) data.StarUsedCount = Capped.Add(data.StarUsedCount, -value);
        saveUserDataLocal(data);
        onUpdateUserAsset?.Invoke(type, asset.Value);
        if (type == UserAssetType.Energy) SetEnergiTimer(data);
        return true;
    }

    /// <summary>Runs the energy countdown while Energy is below the regeneration maximum, stops it at the maximum.</summary>
    public void SetEnergiTimer(UserData uData)
    {
        if (uData.GetAsset(UserAssetType.Energy).Value < GetGameData().EnergyData.MaxIncreaseCount) GameTimers.Instance.StartEnergyTimer();
        else GameTimers.Instance.StopEnergyTimer();
    }

    // ----- purchases -----

    /// <summary>A shop offer: paid in Money (Money packs are given without payment) and given through the guarded change.</summary>
    public bool Buy(UserAssetType type, UserAssetExcangeData exData)
    {
        ArgumentNullException.ThrowIfNull(exData);
        if (type != UserAssetType.Money && !ChangeUserAsset(UserAssetType.Money, -exData.MoneyPrice, true)) return false;
        ChangeUserAsset(type, exData.Value, true);
        Analytics.BuyUserAsset(type, exData.Value);
        return true;
    }

    /// <summary>A hero skill in the fight: paid through the guarded change; on success a full save (not sent).</summary>
    public bool Buy(HeroSkillData skill)
    {
        ArgumentNullException.ThrowIfNull(skill);
        if (!ChangeUserAsset(skill.PricaType, -skill.PriceValue, false))
        {
            onNotEnoughAsset?.Invoke(skill.PricaType);
            return false;
        }
        SaveUserData(null, false);
        return true;
    }

    /// <summary>Goods: paid with the inner change; on success the item is worn.</summary>
    public bool Buy(GoodsData goods)
    {
        ArgumentNullException.ThrowIfNull(goods);
        var data = GetUserData();
        if (!ChangeUserAsset(data, goods.PriceType, -goods.PriceValue))
        {
            onNotEnoughAsset?.Invoke(goods.PriceType);
            return false;
        }
        if (goods.Health > 0) data.HealthEquipmentType = goods.Type;
        else data.DamageEquipmentType = goods.Type;
        saveUserDataLocal(data);
        return true;
    }

    /// <summary>Hours of infinite energy for Money; the caller starts the countdown.</summary>
    public bool BuyInfinityEnergy(UserAssetExcangeData exData)
    {
        ArgumentNullException.ThrowIfNull(exData);
        var data = GetUserData();
        if (!ChangeUserAsset(data, UserAssetType.Money, -exData.MoneyPrice)) return false;
        Analytics.BuyResource("InfinityEnergy", 1);
        data.AddInfinityEnergy((int)Math.Clamp((long)exData.Value * 60, int.MinValue, int.MaxValue));
        saveUserDataLocal(data);
        FireUpdateInfinityEnergy(data);
        return true;
    }

    // ----- infinite energy and experience -----

    /// <summary>Takes minutes of infinite energy off (not below 0); whether any remain.</summary>
    public bool DecreaseInfinityEnergy(int val)
    {
        var data = GetUserData();
        data.DecreaseInfinityEnergy(val);
        saveUserDataLocal(data);
        FireUpdateInfinityEnergy(data);
        return data.InfinityEnergyDuration > 0;
    }

    /// <summary>Tells the listeners the infinite-energy minutes of that copy (of the current progress when null).</summary>
    public void FireUpdateInfinityEnergy(UserData? uData)
    {
        uData ??= GetUserData();
        onUpdateInfinityEnergy?.Invoke(uData.InfinityEnergyDuration);
    }

    public void IncreaseExperience(UserData? uData, int exp)
    {
        uData ??= GetUserData();
        uData.Experience = Capped.Add(uData.Experience, exp);
        saveUserDataLocal(uData);
        onUpdateExperience?.Invoke(uData.Experience);
    }

    // ----- fights -----

    /// <summary>
    /// Counts a collected board item in the level's results (a Star: the level drops no more), on
    /// <paramref name="uData"/> when given (the copy a chain's collection counts its quests on, which it keeps
    /// after every item), else on the current copy.
    /// </summary>
    public void IncreaseTileItemCollect(TileItemType type, int level, UserData? uData = null)
    {
        var data = uData ?? GetUserData();
        if (data.IncreaseTileItemCollect(level, type)) saveUserDataLocal(data);
    }

    /// <summary>A solo win: counts the level; winning the frontier level moves the frontier on.</summary>
    public void LevelSuccess(int level)
    {
        var data = GetUserData();
        data.OnSuccessLevel(level);
        if (data.IsCurrentLevel(level))
        {
            data.LevelFailureCount = 0;
            data.Level = level + 1;
            var settings = GetLocalData();
            settings.LastLevel = data.Level;
            SaveLocalData();
        }
        saveUserDataLocal(data);
    }

    public void Win()
    {
        var data = GetUserData();
        data.Win = Capped.Add(data.Win, 1);
        saveUserDataLocal(data);
    }

    public void Loss()
    {
        var data = GetUserData();
        data.Loss = Capped.Add(data.Loss, 1);
        saveUserDataLocal(data);
    }

    // ----- daily bonus and fortune wheel -----

    public void IncrementDailyBonus()
    {
        var data = GetUserData();
        data.DailyBonus = Capped.Add(data.DailyBonus, 1);
        data.DailyBonusTaken = true;
        data.NoteBonusTakenNow();
        saveUserDataLocal(data);
    }

    /// <summary>Uses fortune-wheel tries; the last one starts the refill countdown. The tries left.</summary>
    public int DecreaseFortunaTryCount(int count)
    {
        var data = GetUserData();
        data.FortunaTryCount -= count;
        if (data.FortunaTryCount <= 0)
        {
            data.FortunaTryCount = 0;
            data.FortunaLastTry = data.GetCurrentTimestamp();
            GameTimers.Instance.StartFortunaTimer(0);
        }
        saveUserDataLocal(data);
        return data.FortunaTryCount;
    }

    public void ResetFortunaTryCount()
    {
        var data = GetUserData();
        data.ResetFortunaTryCount();
        saveUserDataLocal(data);
    }

    // ----- gifts -----

    public void UpdateSendedGift(List<string> ids) => Change(d => d.UpdateSendedGift(ids));
    public void TakeGift(string id) => Change(d => d.TakeGift(id));
    public void TakeAllGifts() => Change(d => d.TakeAllGifts());
    public void RemoveReceivedGiftIds(List<string> ids) => Change(d => d.RemoveReceivedGiftIds(ids));

    private void Change(Action<UserData> change)
    {
        var data = GetUserData();
        change(data);
        saveUserDataLocal(data);
    }

    /// <summary>Asks the server for new gifts, at most once per 600 s and only while the received list has room
    /// for what a check hands out; whether a request was sent.</summary>
    public bool CheckGift()
    {
        var parameters = ParametersController.Instance;
        if (parameters.GetBool(ParametersController.RECEIVED_GIFT_CACHE_UPDATED, false)) return false;
        if (!GetUserData().HasRoomForGiftCheck()) return false;
        parameters.SetParameter(ParametersController.RECEIVED_GIFT_CACHE_UPDATED, true);
        GameTimers.Instance.StarGiftCach();
        UserDataServer.CheckGifts();
        return true;
    }

    /// <summary>
    /// A gift-check reply: "data" is a JSON array whose elements carry {"values": {"socialId": ...}}. Anything
    /// else is ignored; new senders are added, the progress is saved and <see cref="onCheckGift"/> raised (raised too,
    /// with the gifts kept, for an empty array: no new gift).
    /// </summary>
    public void OnCheckGiftHttp(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        var ids = new List<string>();
        var none = false;
        try
        {
            using var doc = JsonDocument.Parse(data);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return;
            none = doc.RootElement.GetArrayLength() == 0;
            foreach (var el in doc.RootElement.EnumerateArray())
            {
                if (el.ValueKind == JsonValueKind.Object && el.TryGetProperty("values", out var values)
                    && values.ValueKind == JsonValueKind.Object && values.TryGetProperty("socialId", out var sid))
                {
                    var id = sid.ValueKind == JsonValueKind.String ? sid.GetString() : sid.ValueKind == JsonValueKind.Number ? sid.GetRawText() : null;
                    // Ids are joined with ","; one that holds a comma would split into ids nobody sent.
                    if (!string.IsNullOrEmpty(id) && !id.Contains(',')) ids.Add(id);
                }
            }
        }
        catch (JsonException e)
        {
            Debug.LogWarning("A gift-check reply could not be read: " + e.Message);
            return;
        }
        var joined = string.Join(",", ids);
        if (joined.Length == 0)
        {
            // No new gift: the gifts kept from before are announced, so a list waiting for this answer shows them.
            if (none) onCheckGift?.Invoke(GetUserData().GetReceivedGiftUserIds());
            return;
        }
        var uData = GetUserData();
        uData.AddReceivedGiftUserIds(joined);
        SaveUserData(uData, false);
        onCheckGift?.Invoke(uData.GetReceivedGiftUserIds());
    }

    /// <summary>Registers the gift-check reply handler with the game server; called once at start-up.</summary>
    public void AddEventListeners() => UserDataServer.SetCheckGiftListener(OnCheckGiftHttp);

    // ----- gym, hideout, profile, vote -----

    public bool IncreaseKachalkaIndex(KachalkaType type)
    {
        var data = GetUserData();
        var finished = data.IncreaseKachalkaIndex(type);
        saveUserDataLocal(data);
        return finished;
    }

    /// <summary>A hideout award: assets through the inner change, experience, damage or health otherwise.</summary>
    public void UseStar(AwardItem award)
    {
        ArgumentNullException.ThrowIfNull(award);
        var data = GetUserData();
        if (award.Type.IsUserAsset())
        {
            ChangeUserAsset(data, award.Type.ToUserAsset(), award.Value);
        }
        else
        {
            switch (award.Type)
            {
                case AwardType.Experience: IncreaseExperience(data, award.Value); break;
                case AwardType.Damage: data.OwnDamage = Capped.Add(data.OwnDamage, award.Value); break;
                case AwardType.Health: data.OwnHealth = Capped.Add(data.OwnHealth, award.Value); break;
            }
            if (award.Index >= 0) data.GetBlathataAwardIndexes().Add(award.Index);
        }
        saveUserDataLocal(data);
    }

    public FBUser? GetFBUser() => GetUserData().FBUser;

    public void SetFBUser(FBUser? fbUser) => Change(d => d.FBUser = fbUser);

    /// <summary>The player rated the game: a full save, sent to the server.</summary>
    public void Vote()
    {
        var data = GetUserData();
        data.Voted = true;
        SaveUserData(data, true);
    }
}
