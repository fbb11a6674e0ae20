using System.Globalization;
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// "Lombard", the pawnshop: three tabs, Money packs (given free on the desktop, which has no real-money store)
/// and Ring and Mobile bought for Money. A bought amount flies into the window's asset bar. Opened on the tab
/// of the asset it is given; too little Money for a Ring or Mobile switches to the Money tab with a notice.
/// </summary>
public sealed class LombardScene : ShopWindow
{
    public const string SceneName = SceneNames.Lombard;
    public const string TitleText = "Ломбард";
    public static readonly UserAssetType[] Tabs = { UserAssetType.Money, UserAssetType.Ring, UserAssetType.Mobile };

    public RectTransform? Offers;
    public RectTransform? UserAssetTypeToggleGroup;
    public UserAssetType currentAsset = UserAssetType.Money;
    /// <summary>The highlight of the tab on show; it fades out when another tab is chosen.</summary>
    public FadeRotate? currentHighlight;

    protected override void Start()
    {
        base.Start();
        I18n.TranslateSceneItems(gameObject);
        userDataPanel?.SetCurrentScene(SceneName, this);
        shownParameter = CurrentParameter();
        currentAsset = ShopRules.PawnshopTab(shownParameter as UserAssetType?);
        OnChangeCurrentUserAsset(currentAsset, false);
    }

    // The parameter the tab was last taken from. A short asset asked for while the window is open gives it a
    // new parameter (a new boxed value each time, even for the same asset): the window then turns to that tab.
    private object? shownParameter;

    private static object? CurrentParameter()
    {
        var controller = SceneController.Instance;
        return controller != null && controller.IsSceneEist(SceneName) ? controller.GetParameter(SceneName) : null;
    }

    protected override void Update()
    {
        var parameter = CurrentParameter();
        if (ReferenceEquals(parameter, shownParameter) || parameter is not UserAssetType asked) return;
        shownParameter = parameter;
        ToggleUserAsset(asked);
    }

    /// <summary>Turns to a tab from code (no toggle sound): a newly asked asset, or Money when it runs short.</summary>
    public void ToggleUserAsset(UserAssetType type) => OnChangeCurrentUserAsset(type, false);

    /// <summary>A tab tap: the toggle sound, then that tab's offers.</summary>
    public void OnClickTab(UserAssetType tab)
    {
        if (tab == currentAsset) return;
        OnChangeCurrentUserAsset(tab, true);
    }

    /// <summary>Switches to a tab: its highlight, its offers; the sound only when the player switched.</summary>
    public void OnChangeCurrentUserAsset(UserAssetType tab, bool withSound)
    {
        currentAsset = ShopRules.PawnshopTab(tab);
        if (withSound) SoundController.Play(SoundController.Instance.Toggle, 1f, 0f);
        // The previous highlight fades out; the new tab's fades in a moment later.
        currentHighlight?.Hide();
        currentHighlight = UserAssetTypeToggleGroup?.Find(currentAsset.ToString())?.Find("Highlight")?.GetComponent<FadeRotate>();
        currentHighlight?.Show(HighlightDelay);
        UpdateOffers();
    }

    public void UpdateOffers()
    {
        if (Offers == null) return;
        ShopKit.Clear(Offers);
        var offers = ShopRules.PawnshopOffers(GameResources.Instance.GetGameData().UserAssetsShopData, currentAsset);
        var icon = GameObjectResources.Default.GetUserAssetIcone(currentAsset);
        var money = currentAsset == UserAssetType.Money;
        for (var i = 0; i < offers.Count; i++)
        {
            var offer = offers[i];
            ShopKit.OfferRow(Offers, "BuyButton" + offer.Value.ToString(CultureInfo.InvariantCulture),
                ShopKit.RowPosition(i), icon, "Purchase Count",
                "+" + offer.Value.ToString(CultureInfo.InvariantCulture), null, money ? null : offer.MoneyPrice, () => OnClickBuy(offer));
        }
    }

    public void OnClickBuy(UserAssetExcangeData offer) => BuyUserAsset(offer, currentAsset == UserAssetType.Money);

    public void BuyUserAsset(UserAssetExcangeData offer, bool buyMoney)
    {
        var asset = currentAsset;
        var key = OfferKey(asset, offer.Value);
        if (IsClosing || !Purchases.TryTake(key)) return;
        PauseBar();
        if (buyMoney)
        {
            if (!ShopRules.BuyMoneyPack(offer.Value))
            {
                Purchases.Release(key);
                ResumeBar();
                return;
            }
            SoundController.Play(SoundController.Instance.Coins, SoundController.COINS_VOLUME, 0f);
        }
        else
        {
            if (!ShopRules.BuyForMoney(asset, offer))
            {
                Purchases.Release(key);
                DisplayMessageController.DisplayNotEnoughMessage(UserAssetType.Money);
                ToggleUserAsset(UserAssetType.Money);
                ResumeBar();
                return;
            }
            isBuy = true;
            SoundController.Play(SoundController.Instance.Kassa, SoundController.COINS_VOLUME, 0f);
        }
        FlightStarted();
        var row = Offers?.Find("BuyButton" + offer.Value.ToString(CultureInfo.InvariantCulture));
        ShopKit.Fly(transform, row?.Find("Icon")?.Find("Image")?.gameObject, userDataPanel?.GetUserAssetsIcon(asset),
            new Vector3(0.5f, 0.5f, 1f), copy => CompleteBuyUserAsset(asset, offer.Value, copy));
    }

    public void CompleteBuyUserAsset(UserAssetType type, int count, GameObject? animImg)
    {
        if (animImg != null) Destroy(animImg);
        Purchases.Release(OfferKey(type, count));
        ResumeBar(landed: true);
    }

    // An offer is known by its tab and its amount, as its row is.
    private static string OfferKey(UserAssetType tab, int value) => tab + "/" + value.ToString(CultureInfo.InvariantCulture);


    /// <summary>Seconds before a chosen tab's highlight starts fading in.</summary>
    public const float HighlightDelay = 0.1f;

    // A tab highlight starts hidden and fades in and out through its canvas group; it keeps its straight look
    // (no turn), as it fills the whole tab.
    private static void FadingHighlight(GameObject highlight)
    {
        highlight.AddComponent<CanvasGroup>().alpha = 0f;
        highlight.AddComponent<AnimatedObject>();
        var fade = highlight.AddComponent<FadeRotate>();
        fade.MinAngle = 0;
        fade.MaxAngle = 1;
        fade.MinShowTime = fade.MaxShowTime = 0.25f;
        fade.MinHideTime = fade.MaxHideTime = 0.15f;
        fade.StartShowAlpha = 0f;
    }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var (_, box, window) = ShopKit.Window<LombardScene>(SceneName, TitleText);
        var tabs = Ui.CreateRect(box, "Tabs", new Vector2(470, 90));
        Ui.Anchor(tabs, new Vector2(0.5f, 1f), new Vector2(0, -130));
        window.UserAssetTypeToggleGroup = tabs;
        for (var i = 0; i < Tabs.Length; i++)
        {
            var tab = Tabs[i];
            var b = SceneKit.Button(tabs, tab.ToString(), "", () => window.OnClickTab(tab), new Vector2((i - 1) * 156, 0), new Vector2(146, 84), SceneKit.Secondary);
            var highlight = Ui.CreatePanel(b.transform, "Highlight", new Color(1f, 0.85f, 0.3f, 0.55f));
            highlight.raycastTarget = false;
            highlight.transform.SetAsFirstSibling();
            FadingHighlight(highlight.gameObject);
            var sprite = GameObjectResources.Default.GetUserAssetIcone(tab);
            Ui.CreateImage(b.transform, "Icon", sprite, new Vector2(62, 62), Vector2.Zero, sprite == null ? tab.ToColor() : null).raycastTarget = false;
        }
        // Up to five rows show at once; more scroll.
        var offers = Ui.CreateScrollView(box, "Offers", new Vector2(ShopKit.RowWidth + 24, 580), new Vector2(0, -110), true, new Color(0, 0, 0, 0.15f), 10f);
        window.Offers = offers.content;
    }
}
