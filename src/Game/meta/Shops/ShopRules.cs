using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// What the pawnshop, the energy shop and the discount pack credit and spend, apart from their drawing: the
/// offers each tab shows, Money packs, Ring, Mobile and energy for Money, hours of infinite energy and the
/// energy of a watched advert. Every purchase is credited before it is reported to analytics.
/// </summary>
public static class ShopRules
{
    /// <summary>The energy shop shows at most this many energy packs (it has three pack names).</summary>
    public const int EnergyOfferCount = 3;
    /// <summary>The energy shop shows at most this many infinite-energy offers (it has one name).</summary>
    public const int InfinityOfferCount = 1;
    /// <summary>The energy of one advert watched to its end.</summary>
    public const int ADS_AWARD = 1;

    private static GameResources Store => GameResources.Instance;

    /// <summary>The pawnshop's offers of a tab: Ring, Mobile, or the Money packs for every other asset.</summary>
    public static IReadOnlyList<UserAssetExcangeData> PawnshopOffers(UserAssetsShopData shop, UserAssetType tab) => tab switch
    {
        UserAssetType.Ring => shop.Ring,
        UserAssetType.Mobile => shop.Mobile,
        _ => shop.Money,
    };

    /// <summary>The tab the pawnshop opens on for an asset it was opened with (Money for anything it does not sell).</summary>
    public static UserAssetType PawnshopTab(UserAssetType? asked) =>
        asked is UserAssetType.Ring or UserAssetType.Mobile ? asked.Value : UserAssetType.Money;

    public static IReadOnlyList<UserAssetExcangeData> EnergyOffers(UserAssetsShopData shop) => shop.Energy.Take(EnergyOfferCount).ToList();

    public static IReadOnlyList<UserAssetExcangeData> InfinityOffers(UserAssetsShopData shop) => shop.InfinityEnergy.Take(InfinityOfferCount).ToList();

    /// <summary>
    /// A Money pack: given as a purchase (within the one-change Money limit), reported, and saved locally (on disk
    /// before this returns) and to the server copy at once. False when the limit refuses it (nothing changes).
    /// </summary>
    public static bool BuyMoneyPack(int value)
    {
        try
        {
            if (!Store.ChangeUserAsset(UserAssetType.Money, value, true)) return false;
        }
        catch (ArgumentException e)
        {
            Debug.LogWarning("A Money pack was refused: " + e.Message);
            return false;
        }
        Store.Analytics.BuyUserAsset(UserAssetType.Money, value);
        Store.SaveUserData(null, true);
        // A Money pack stands for one bought with real money: it is on disk before the purchase counts as made.
        Store.WaitUntilStored();
        return true;
    }

    /// <summary>
    /// Ring, Mobile or energy for Money, stored at once (a game killed while the shop is open keeps it); false
    /// (nothing changes) when the Money does not cover the price.
    /// </summary>
    public static bool BuyForMoney(UserAssetType type, UserAssetExcangeData offer)
    {
        if (type == UserAssetType.Money) throw new ArgumentException("Money packs are not bought for Money");
        if (!Store.Buy(type, offer)) return false;
        Store.SaveUserData(null, false);
        return true;
    }

    /// <summary>Hours of infinite energy for Money, stored at once; its countdown starts at once. False when the Money is short.</summary>
    public static bool BuyInfinityEnergy(UserAssetExcangeData offer)
    {
        if (!Store.BuyInfinityEnergy(offer)) return false;
        GameTimers.Instance.StartInfinityEnergyTimer();
        Store.SaveUserData(null, false);
        return true;
    }

    /// <summary>
    /// An advert's result: only one watched to its end gives the energy, after the energy countdown has been
    /// credited with the seconds spent watching since <paramref name="startedAt"/>. Whether energy was given.
    /// </summary>
    public static bool AdvertEnergy(AdsShowResultType result, long startedAt)
    {
        if (result != AdsShowResultType.Finished) return false;
        GameTimers.Instance.IncreaseEnergyTimerByTime(startedAt);
        return Store.ChangeUserAsset(UserAssetType.Energy, ADS_AWARD, false);
    }

    /// <summary>
    /// The shop of a short asset: the pawnshop or the energy shop with the not-enough notice; Stars have no shop,
    /// so a short Star gets the notice alone.
    /// </summary>
    public static void OpenShopOfShortAsset(UserAssetType type)
    {
        if (type == UserAssetType.Star || SceneController.Instance == null) DisplayMessageController.DisplayNotEnoughMessage(type);
        else SceneController.Instance.ShowUserAssetsScene(type, true);
    }
}
