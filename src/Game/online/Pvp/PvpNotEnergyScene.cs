/*
 * Offers a player short of energy one purchase, sized and priced by the game's PvP data. Build
 * creates the controls and hands them to the window component, and Start fills in the amounts.
 * OnBuy makes the purchase through GameResources, then either flies a copy of the energy icon to
 * the energy count or, without an icon or a target, finishes at once. Both ways end in
 * CompleteBuyUserAsset, which refreshes the count and closes the window. IsFlying and the disabled
 * button keep one purchase from being made twice.
 */
using System.Globalization;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// "PvpNotEnergy": the player has too little energy for a PvP fight and may buy exactly the fight's energy price
/// for money. Bought energy flies to the window's energy count; the window closes when it lands. Too little money
/// opens the money shop and leaves the window open.
/// </summary>
public sealed class PvpNotEnergyScene : WindowScene
{
    public const string SceneName = SceneNames.PvpNotEnergy;
    public const string TitleText = "Не хватает семок";
    public const string OfferText = "Для стрелки нужно больше семок. Купи их за бабло!";
    public const string BuyText = "Купить";
    public const string HaveText = "У тебя: {0}";

    /// <summary>
    /// These controls are set by Build; code that uses them checks for null, so a window lacking
    /// one still runs.
    /// </summary>
    public Text? energyAmmount;
    public Text? monyAmmount;
    public GameObject? energyIcon;
    public Button? BuyButton;
    /// <summary>The player's energy, where the bought energy lands.</summary>
    public Text? EnergyHave;

    /// <summary>The bought energy is in flight (the window closes when it lands).</summary>
    public bool IsFlying { get; private set; }

    protected override void Start()
    {
        base.Start();
        I18n.TranslateSceneItems(gameObject);
        var pvp = GameResources.Instance.GetGameData().PvpData;
        if (energyAmmount != null) energyAmmount.text = pvp.EnergyPrice.ToString(CultureInfo.InvariantCulture);
        if (monyAmmount != null) monyAmmount.text = pvp.MoneyPrice.ToString(CultureInfo.InvariantCulture);
        RefreshHave();
    }

    /// <summary>
    /// Reads the stored energy anew on each call. A translation of HaveText has to keep its {0}, or
    /// the number is not shown.
    /// </summary>
    private void RefreshHave()
    {
        if (EnergyHave == null) return;
        var energy = GameResources.Instance.GetUserData().GetAsset(UserAssetType.Energy).Value;
        EnergyHave.text = string.Format(CultureInfo.InvariantCulture, I18n.Text(HaveText), energy);
    }

    public void OnBuy()
    {
        if (IsFlying) return;
        var pvp = GameResources.Instance.GetGameData().PvpData;
        // The offer is the whole fight price, not the shortfall: with a price of 5 and 3 energy in
        // hand, the player still buys 5.
        var offer = new UserAssetExcangeData { Value = pvp.EnergyPrice, MoneyPrice = pvp.MoneyPrice };
        // Any refusal is taken as too little money. Returning before the button is disabled lets
        // the player try again after the shop.
        if (!GameResources.Instance.Buy(UserAssetType.Energy, offer))
        {
            SceneController.Instance?.ShowUserAssetsScene(UserAssetType.Money, true);
            return;
        }
        // Nothing enables the button again, as the window closes after a purchase. On the path
        // without a flight IsFlying stays false, so this alone blocks a second click.
        if (BuyButton != null) BuyButton.interactable = false;
        SoundController.Play(SoundController.Instance.Kassa, 3f, 0f);
        if (energyIcon == null || EnergyHave == null)
        {
            CompleteBuyUserAsset(UserAssetType.Energy, pvp.EnergyPrice, null);
            return;
        }
        IsFlying = true;
        var copy = Instantiate(energyIcon, transform);
        copy.name = "FlyingEnergy";
        // The copy hangs on the window's root rather than on the icon's parent, so its start is
        // set in world position.
        copy.transform.position = energyIcon.transform.position;
        copy.transform.localScale = Vector3.One;
        var ao = copy.GetComponent<Common.Animation.AnimatedObject>() ?? copy.AddComponent<Common.Animation.AnimatedObject>();
        Animations.CreateAwardAnimation(copy, energyIcon.transform.position, EnergyHave.transform.position, null, null, Vector3.One);
        // The stop callback is attached before Run, so the end of the flight cannot be missed;
        // without it the window would stay open.
        ao.OnStop(() => CompleteBuyUserAsset(UserAssetType.Energy, pvp.EnergyPrice, copy)).Run();
    }

    /// <summary>
    /// The purchase is already made by now. The count is refreshed here and not in OnBuy, so the
    /// number changes as the icon lands.
    /// </summary>
    public void CompleteBuyUserAsset(UserAssetType type, int count, GameObject? animImg)
    {
        if (animImg != null) Destroy(animImg);
        IsFlying = false;
        RefreshHave();
        Close(null, true);
    }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var (root, box) = SceneKit.Window(SceneName, TitleText, new Vector2(480, 520));
        // The component comes first because the close and buy buttons bind to its methods.
        var window = root.AddComponent<PvpNotEnergyScene>();
        SceneKit.BindClose(box, window.Close);
        SceneKit.Label(box, "Offer", OfferText, new Vector2(0, 140), 26, SceneKit.FrameText, 420, 80);
        var energy = UiSkin.Get("Icons/Asset_Energy");
        var money = UiSkin.Get("Icons/Asset_Money");
        // Without the energy sprite the image gets the accent colour, so there is still something
        // to see and to fly.
        var icon = Ui.CreateImage(box, "EnergyIcon", energy, new Vector2(70, 70), new Vector2(-70, 50), energy == null ? SceneKit.Accent : null);
        icon.raycastTarget = false;
        icon.gameObject.AddComponent<Common.Animation.AnimatedObject>();
        window.energyIcon = icon.gameObject;
        window.energyAmmount = SceneKit.Value(box, "EnergyAmount", new Vector2(20, 50), 40, SceneKit.FrameAccent, 100);
        window.energyAmmount.alignment = TextAnchor.MiddleLeft;
        window.EnergyHave = SceneKit.Value(box, "EnergyHave", new Vector2(0, -20), 24, SceneKit.FrameText, 300);
        var buy = SceneKit.Button(box, "BuyButton", BuyText, window.OnBuy, new Vector2(0, -120), new Vector2(280, 84), SceneKit.Good);
        // The caption moves 40 left to make room for the price at 60 and the money icon at 105.
        var caption = (RectTransform)buy.transform.Find("Text")!;
        caption.anchoredPosition = new Vector2(-40, 0);
        window.monyAmmount = SceneKit.Value(buy.transform, "MoneyAmount", new Vector2(60, 0), 30, SceneKit.TextLight, 60);
        SceneKit.Outline(window.monyAmmount);
        if (money != null) Ui.CreateImage(buy.transform, "MoneyIcon", money, new Vector2(40, 40), new Vector2(105, 0)).raycastTarget = false;
        window.BuyButton = buy;
    }
}
