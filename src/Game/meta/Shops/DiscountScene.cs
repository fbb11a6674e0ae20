using System.Globalization;
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// "Discount": one pack of 30 Money offered after some first wins (armed by the success window, opened by the
/// location map). Pressing it gives the Money, flies it into the window's asset bar and closes the window half
/// a second after the flight.
/// </summary>
public sealed class DiscountScene : WindowScene
{
    public const string SceneName = SceneNames.Discount;
    public const int MONEY_COUNT = 30;
    public const string TitleText = "Скидка!";
    public const string OfferText = "Только сейчас: пачка бабла для пацана с района!";
    public const float CloseDelay = 0.5f;

    public Text? PriceText;
    public Button? BuyButton;
    public UserAssetsPanel? userDataPanel;
    public UserAssetExcangeData offer = new() { Value = MONEY_COUNT };
    /// <summary>The pack was taken (a second press does nothing).</summary>
    public bool Taken { get; private set; }

    protected override void Start()
    {
        base.Start();
        I18n.TranslateSceneItems(gameObject);
        offer = new UserAssetExcangeData { Value = MONEY_COUNT };
    }

    public void OnClickBuy() => BuyUserAsset(offer);

    public void BuyUserAsset(UserAssetExcangeData exData)
    {
        if (Taken || IsClosing) return;
        userDataPanel?.DisableUpdate(true);
        if (!ShopRules.BuyMoneyPack(exData.Value))
        {
            userDataPanel?.DisableUpdate(false);
            return;
        }
        Taken = true;
        if (BuyButton != null) BuyButton.interactable = false;
        SoundController.Play(SoundController.Instance.Coins, SoundController.COINS_VOLUME, 0f);
        var source = BuyButton?.transform.Find("Image")?.Find("Button")?.Find("PriceType")?.gameObject;
        ShopKit.Fly(transform, source, userDataPanel?.GetUserAssetsIcon(UserAssetType.Money), new Vector3(0.5f, 0.5f, 1f),
            copy => CompleteBuyUserAsset(UserAssetType.Money, exData.Value, copy));
    }

    public void CompleteBuyUserAsset(UserAssetType type, int count, GameObject? animImg)
    {
        if (animImg != null) Destroy(animImg);
        if (userDataPanel != null)
        {
            userDataPanel.DisableUpdate(false);
            userDataPanel.UpdateUserAssets();
        }
        // Waits for a window opened over this one meanwhile (the bar's shop buttons): a close then would close it.
        CloseAfter(CloseDelay);
    }

    public void CloseByName() => Close(null, true);

    protected override void OnDelayedClose() => CloseByName();

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        // As tall as the offer and its pack: a taller box left an empty foot under the pack.
        var (root, box, bar) = ShopKit.Window(SceneName, TitleText, 450);
        var window = root.AddComponent<DiscountScene>();
        window.userDataPanel = bar;
        SceneKit.BindClose(box, window.Close);
        SceneKit.Label(box, "Offer", OfferText, new Vector2(0, 110), 26, SceneKit.FrameText, 440, 76);
        var buy = SceneKit.Button(box, "BuyButton", "", window.OnClickBuy, new Vector2(0, -55), new Vector2(300, 200), SceneKit.Good);
        var money = GameObjectResources.Default.GetUserAssetIcone(UserAssetType.Money);
        var image = Ui.CreateRect(buy.transform, "Image", new Vector2(280, 180));
        var pack = SceneKit.Value(image, "Amount", new Vector2(-30, 30), 54, SceneKit.TextLight, 160, 80);
        pack.text = "+" + MONEY_COUNT.ToString(CultureInfo.InvariantCulture);
        pack.fontStyle = FontStyle.Bold;
        SceneKit.Outline(pack);
        var holder = Ui.CreateRect(image, "Button", new Vector2(90, 90), new Vector2(80, 30));
        var icon = Ui.CreateImage(holder, "PriceType", money, new Vector2(84, 84), Vector2.Zero, money == null ? SceneKit.Accent : null);
        icon.raycastTarget = false;
        icon.gameObject.AddComponent<AnimatedObject>();
        window.PriceText = SceneKit.Value(image, "PriceText", new Vector2(0, -50), 28, SceneKit.TextLight, 260, 50);
        window.PriceText.text = I18n.Text(ShopKit.FreeText);
        SceneKit.Outline(window.PriceText);
        window.BuyButton = buy;
    }
}
