using System.Globalization;
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// "Energy", the energy shop: up to three energy packs and one offer of hours of infinite energy for Money, and
/// one energy for a rewarded advert watched to its end. Too little Money opens the pawnshop on Money (closing
/// this window first when the pawnshop lies beneath it). Bought energy flies into the window's asset bar.
/// </summary>
public sealed class EnergyScene : ShopWindow
{
    public const string SceneName = SceneNames.Energy;
    public const string TitleText = "Семки";
    public const int ADS_PULS_ENERGY_COUNT = 5;
    public const int ADS_AWARD = ShopRules.ADS_AWARD;
    /// <summary>The hours of an infinite-energy offer in their Russian plural forms ("1 час", "3 часа", "5 часов");
    /// the few form is the translation key the other languages translate.</summary>
    public const string HourText = "час", HoursText = "часа", ManyHoursText = "часов";
    public const string AdsButtonText = "Ролик: +1 семка";
    public static readonly string[] energyNameText = { "Пакетик семок", "Стакан семок", "Большой стакан" };
    public static readonly string[] infinityEnergyNameText = { "Бесконечные семки" };

    public RectTransform? Offers;
    /// <summary>The advert button and its pulse.</summary>
    public Puls? AdsButton;
    /// <summary>The template of the advert's flying award: the energy icon with the amount under it.</summary>
    public GameObject? PrizeItem;
    /// <summary>When the advert started (local Unix seconds), so the energy countdown counts the watching time.</summary>
    public long currentTimestamp;


    protected override void Start()
    {
        base.Start();
        I18n.TranslateSceneItems(gameObject);
        userDataPanel?.SetCurrentScene(SceneName, this);
        UpdateOffers();
        AdsController.Instance?.OnLoadScene();
        if (GameResources.Instance.GetUserData().GetAsset(UserAssetType.Energy).Value < ADS_PULS_ENERGY_COUNT) AdsButton?.RunAnimation();
    }

    /// <summary>Whether the advert button is pulsing.</summary>
    public bool IsAdsPulsing => AdsButton != null && AdsButton.GetComponent<AnimatedObject>() is { } a && !a.IsDone;

    public void UpdateOffers()
    {
        if (Offers == null) return;
        ShopKit.Clear(Offers);
        var shopData = GameResources.Instance.GetGameData().UserAssetsShopData;
        var energyIcon = GameObjectResources.Default.GetUserAssetIcone(UserAssetType.Energy);
        var row = 0;
        var energy = ShopRules.EnergyOffers(shopData);
        for (var i = 0; i < energy.Count; i++, row++)
        {
            var offer = energy[i];
            ShopKit.OfferRow(Offers, RowName(offer), ShopKit.RowPosition(row), energyIcon, "PriceAmount",
                "+" + offer.Value.ToString(CultureInfo.InvariantCulture), I18n.Text(energyNameText[i]), offer.MoneyPrice, () => OnClickBuy(offer, false));
        }
        var infinity = ShopRules.InfinityOffers(shopData);
        var infinityIcon = UiSkin.Get("Icons/Infinity") ?? energyIcon;
        for (var i = 0; i < infinity.Count; i++, row++)
        {
            var offer = infinity[i];
            var hours = Plural.Count(offer.Value, HourText, HoursText, ManyHoursText);
            ShopKit.OfferRow(Offers, RowName(offer), ShopKit.RowPosition(row), infinityIcon, "Purchase Count", hours,
                I18n.Text(infinityEnergyNameText[i]), offer.MoneyPrice, () => OnClickBuy(offer, true));
        }
    }

    private static string RowName(UserAssetExcangeData offer) => "BuyButton" + offer.Value.ToString(CultureInfo.InvariantCulture);

    public void OnClickBuy(UserAssetExcangeData offer, bool isInfinity)
    {
        var key = (isInfinity ? "InfinityEnergy/" : "Energy/") + offer.Value.ToString(CultureInfo.InvariantCulture);
        if (IsClosing || !Purchases.TryTake(key)) return;
        PauseBar();
        var bought = isInfinity ? ShopRules.BuyInfinityEnergy(offer) : ShopRules.BuyForMoney(UserAssetType.Energy, offer);
        if (!bought)
        {
            Purchases.Release(key);
            ResumeBar();
            var controller = SceneController.Instance;
            if (controller != null && controller.IsSceneEist(SceneNames.Lombard)) Close(null, false);
            controller?.ShowUserAssetsScene(UserAssetType.Money, true);
            return;
        }
        isBuy = true;
        SoundController.Play(SoundController.Instance.Kassa, SoundController.COINS_VOLUME, 0f);
        FlightStarted();
        var source = Offers?.Find(RowName(offer))?.Find("Icon")?.Find("Image")?.gameObject;
        var target = isInfinity ? userDataPanel?.GetInfinityEnergyObject() : userDataPanel?.GetUserAssetsIcon(UserAssetType.Energy);
        ShopKit.Fly(transform, source, target, new Vector3(0.5f, 0.5f, 1f), copy =>
        {
            Purchases.Release(key);
            CompleteBuyUserAsset(copy);
        });
    }

    public void CompleteBuyUserAsset(GameObject? animImg)
    {
        if (animImg != null) Destroy(animImg);
        AdsButton?.StopAnimation();
        ResumeBar(landed: true);
    }


    /// <summary>Energy for a watched advert; when none can be shown the error panel says so.</summary>
    public void OnAdsButtonClick()
    {
        if (IsClosing) return;
        var ads = AdsController.Instance;
        // The time is taken first: a network may report the result from within its show, and the energy countdown
        // must then count the seconds since this show, not since an earlier one (or since 1970).
        currentTimestamp = DateTimeUtill.ConvertToUnixTimestamp(World.Current.WallClock.Now);
        if (ads == null || !ads.Show(new AdsShowOptions(AdsCallback)))
            ModalPanels.Show(ModalPanelName.ErrorPanel, ads?.GetError() ?? App.GetMessageText("ads_error"));
    }

    /// <summary>Only a clip watched to its end gives the energy.</summary>
    public void AdsCallback(AdsShowResultType result)
    {
        // A window closed while the clip played still owes the energy of a clip watched to its end.
        if (!this.IsAlive())
        {
            ShopRules.AdvertEnergy(result, currentTimestamp);
            return;
        }
        PauseBar();
        if (!ShopRules.AdvertEnergy(result, currentTimestamp))
        {
            ResumeBar();
            return;
        }
        SoundController.Play(SoundController.Instance.Coins, SoundController.COINS_VOLUME, 0f);
        AdsButton?.StopAnimation();
        FlightStarted();
        AwardUserAsset(UserAssetType.Energy, ADS_AWARD);
    }

    /// <summary>The advert's award flies from the advert button to the bar's icon of its asset, showing the amount.</summary>
    public void AwardUserAsset(UserAssetType type, int amount)
    {
        var target = userDataPanel?.GetUserAssetsIcon(type);
        if (PrizeItem == null || AdsButton == null || target == null)
        {
            CompleteAward(null);
            return;
        }
        var copy = Instantiate(PrizeItem, transform);
        copy.name = "FlyingPrize";
        copy.SetActive(true);
        var start = AdsButton.transform.position;
        copy.transform.position = start;
        Animations.CreateAwardAnimation(copy, start, target.transform.position, GameObjectResources.Default.GetUserAssetIcone(type), amount);
        copy.GetComponent<AnimatedObject>()!.OnStop(() => CompleteAward(copy)).Run();
    }

    /// <summary>The advert's award has landed: it ends as a bought pack's flight does.</summary>
    public void CompleteAward(GameObject? animGO) => CompleteBuyUserAsset(animGO);

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var (root, box, window) = ShopKit.Window<EnergyScene>(SceneName, TitleText);
        var offers = Ui.CreateRect(box, "Offers", new Vector2(ShopKit.RowWidth, 460));
        Ui.Anchor(offers, new Vector2(0.5f, 1f), new Vector2(0, -110));
        window.Offers = offers;
        var ads = SceneKit.Button(box, "AdsButton", AdsButtonText, window.OnAdsButtonClick, new Vector2(30, -300), new Vector2(340, 84), SceneKit.Accent, 26);
        var energyIcon = GameObjectResources.Default.GetUserAssetIcone(UserAssetType.Energy);
        var icon = Ui.CreateImage(ads.transform, "Icon", energyIcon, new Vector2(60, 60), new Vector2(-200, 0), energyIcon == null ? SceneKit.Accent : null);
        icon.raycastTarget = false;
        icon.gameObject.AddComponent<AnimatedObject>();
        window.PrizeItem = ResultScreen.FlyingAwardTemplate(root.transform, "PrizeItem");
        window.AdsButton = ads.gameObject.AddComponent<Puls>();
        window.AdsButton.MaxScale = 1.08f;
        window.AdsButton.IncreaseTime = 0.5f;
        window.AdsButton.DecreaseTime = 0.5f;
    }
}
