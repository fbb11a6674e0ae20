using System.Globalization;
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The window "FightHelp", offered once after the first turn of a fight that looks lost: a health or a damage
/// boost for the rest of the fight, bought with assets or given for a rewarded advert watched to its end. In PvP it
/// sells one catch-up instead: the hero's health and damage rise to the opponent's, and the opponent is told. Its
/// parameter is five objects: the hero, the enemy, the display's hero damage and health texts, the PvP
/// controller (none in solo play).
/// </summary>
public partial class FightHelpScene : WindowScene
{
    public const string SceneName = SceneNames.FightHelp;
    public const string TitleText = "Тебя уделают!";
    public const string HintText = "Подкачайся до конца стрелки";
    public const string HealthTitle = "Здоровье";
    public const string DamageTitle = "Удар";
    public const string BuyText = "Купить";
    public const string AdsText = "Халява";
    public const float CloseDelay = 1f;

    public Text? UserMoneyText, HealthRatioText, DamageRatioText;
    public Image? UserMoneyIcon;
    public GameObject? HealthIcon, DamageIcon, HealthButton, DamageButton, LombardButton, DamageHalyavaButton, HealthHalyavaButton, PvpBuyButton;
    public GameObjectResources? GOResources;

    public HeroController? heroController;
    public EnemyController? enemyController;
    public Text? heroDamageText, heroHealthText;
    public PvpController? pvpController;
    public bool isLock;
    public long currentTimestamp;
    // A boost was given: the window is closing, and nothing may unlock it for a second one.
    private bool helped;

    /// <summary>The window's parameter for a fight (the display's hero texts are the flights' targets).</summary>
    public static object?[] Parameter(GameController? fight) => new object?[]
    {
        fight?.heroController, fight?.enemyController, fight?.FPPanel?.HeroDamageText, fight?.FPPanel?.HeroHealthText,
        App.IsPvpMode ? PvpController.Instance : null,
    };

    private FightHelpData Data => GameResources.Instance.GetGameData().FightHelpData;

    /// <summary>The asset the window's price is paid in: the catch-up's in PvP, the boosts' in solo play.</summary>
    public UserAssetType PriceAsset => pvpController != null ? PvpPrice.Type.ToUserAsset() : Data.PriceType;

    protected override void Start()
    {
        base.Start();
        if (GetParameter<object?[]>(SceneName) is { Length: >= 4 } p)
        {
            heroController = p[0] as HeroController;
            enemyController = p[1] as EnemyController;
            heroDamageText = p[2] as Text;
            heroHealthText = p[3] as Text;
            pvpController = p.Length >= 5 ? p[4] as PvpController : null;
        }
        ShowMoney();
        if (PvpBuyButton != null) PvpBuyButton.SetActive(pvpController != null);
        if (pvpController != null)
        {
            StartPvp();
            return;
        }
        var data = Data;
        var icon = (GOResources ?? GameObjectResources.Default).GetUserAssetIcone(data.PriceType);
        foreach (var button in new[] { HealthButton, DamageButton })
        {
            if (button == null) continue;
            if (UnityUtill.FindByName(button.transform, "PriceImage")?.GetComponent<Image>() is { } image) image.sprite = icon;
            if (UnityUtill.FindByName(button.transform, "PriceText")?.GetComponent<Text>() is { } price)
                price.text = data.PriceValue.ToString(CultureInfo.InvariantCulture);
        }
        if (heroController != null)
        {
            if (HealthRatioText != null) HealthRatioText.text = "+" + heroController.CalcHealtIncreace(data.IncreaceHealthRatio).ToString(CultureInfo.InvariantCulture);
            if (DamageRatioText != null) DamageRatioText.text = "+" + heroController.CalcDamageIncreace(data.IncreaceDamageRatio).ToString(CultureInfo.InvariantCulture);
        }
        Opened();
    }

    private void Opened()
    {
        AdsController.Instance?.OnLoadScene();
        I18n.TranslateSceneItems(gameObject);
    }

    protected override void OnEnable() => GameResources.Instance.onUpdateUserAsset += OnUpdateUserAssets;
    protected override void OnDisable() => GameResources.Instance.onUpdateUserAsset -= OnUpdateUserAssets;

    public void OnUpdateUserAssets(UserAssetType? type, int value) => ShowMoney();

    // The balance beside the price is of the price's own asset (its icon, colour and amount): a Money balance next
    // to a price in Rings tells the player nothing about whether they can pay.
    private void ShowMoney()
    {
        var asset = PriceAsset;
        if (UserMoneyIcon.IsAlive()) UserMoneyIcon!.sprite = (GOResources ?? GameObjectResources.Default).GetUserAssetIcone(asset);
        if (!UserMoneyText.IsAlive()) return;
        UserMoneyText!.text = GameResources.Instance.GetUserData().GetAsset(asset).Value.ToString(CultureInfo.InvariantCulture);
        UserMoneyText.color = asset.ToColor();
    }

    /// <summary>The "+" beside the balance: the pawnshop on the tab of the price's asset.</summary>
    public void ShowUserAssetScene() => SceneController.Instance?.ShowUserAssetsScene(PriceAsset, false);

    /// <summary>A boost for assets: paid, saved, given; the Money shop opens when the player is short.</summary>
    public void OnClickBuy(bool isHealth)
    {
        if (isLock || IsClosing || ClosedByFightsEnd()) return;
        var data = Data;
        if (!GameResources.Instance.ChangeUserAsset(data.PriceType, -data.PriceValue, false))
        {
            SceneController.Instance?.ShowUserAssetsScene(data.PriceType, true);
            return;
        }
        GameResources.Instance.SaveUserData(null, false);
        isLock = true;
        Help(isHealth);
    }

    /// <summary>A boost for a rewarded advert: given only when the clip was watched to its end.</summary>
    public void OnClickHalyava(bool isHealth)
    {
        if (isLock || IsClosing || ClosedByFightsEnd()) return;
        isLock = true;
        var ads = AdsController.Instance;
        // Taken before the show: a network may report the result from within it.
        currentTimestamp = DateTimeUtill.ConvertToUnixTimestamp(World.Current.WallClock.Now);
        if (ads == null || !ads.Show(new AdsShowOptions(result => OnAdsResult(result, isHealth))))
        {
            ModalPanels.Show(ModalPanelName.ErrorPanel, ads?.GetError() ?? App.GetMessageText("ads_error"));
            isLock = false;
        }
    }

    public void OnAdsResult(AdsShowResultType result, bool isHealth)
    {
        if (result != AdsShowResultType.Finished)
        {
            // A rewarded video watched to its end reports Skipped at its close after the Finished that gave the
            // boost: the window then stays locked until it has closed.
            if (!helped) isLock = false;
            return;
        }
        GameTimers.Instance.IncreaseEnergyTimerByTime(currentTimestamp);
        Help(isHealth);
    }

    /// <summary>The boost: the hero's health or damage (and its start value) rises; its icon flies to the display.</summary>
    public void Help(bool isHealth)
    {
        helped = true;
        var data = Data;
        if (heroController != null)
        {
            if (isHealth) heroController.IncreaseHealth(data.IncreaceHealthRatio, true);
            else heroController.IncreaseDamage(data.IncreaceDamageRatio, true);
            AnalyticEvents.sendUseFightHelp(isHealth ? "HEALTH" : "DAMAGE");
        }
        Fly(isHealth);
        Invoke(nameof(CloseWithHelp), CloseDelay);
    }

    /// <summary>A copy of the boost's icon flies to the display's hero value.</summary>
    private void Fly(bool isHealth)
    {
        var icon = isHealth ? HealthIcon : DamageIcon;
        var target = isHealth ? heroHealthText : heroDamageText;
        if (!icon.IsAlive()) return;
        var copy = Instantiate(icon!, transform);
        copy.transform.position = icon!.transform.position;
        var animated = copy.GetComponent<AnimatedObject>() ?? copy.AddComponent<AnimatedObject>();
        var end = target.IsAlive() ? target!.transform.position : icon.transform.position;
        var time = Animations.CreateAwardAnimation(copy, icon.transform.position, end);
        animated.Run();
        Destroy(copy, time);
    }

    // The fight's end is on its way: a boost would be paid for and never used, so the window goes instead.
    private bool ClosedByFightsEnd()
    {
        if (!GameController.EndDecided) return false;
        Close(null, true);
        return true;
    }

    public void CloseWithHelp()
    {
        SoundController.Play(SoundController.Instance.Stat, 3f, 0f);
        Close(null, false);
    }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        var (root, box) = SceneKit.Window(SceneName, TitleText, new Vector2(500, 600));
        var window = root.AddComponent<FightHelpScene>();
        SceneKit.BindClose(box, window.Close);
        var res = GameObjectResources.Default;
        // One line between the title and the balance: a longer translation (Spanish) is drawn smaller.
        SceneKit.ShrinkToFit(SceneKit.Label(box, "Hint", HintText, new Vector2(0, 200), 24, SceneKit.FrameText, 440), 18);

        window.UserMoneyIcon = Ui.CreateImage(box, "MoneyIcon", res.GetUserAssetIcone(UserAssetType.Money), new Vector2(44, 44), new Vector2(-60, 140));
        window.UserMoneyText = SceneKit.ShrinkToFit(SceneKit.Value(box, "UserMoneyText", new Vector2(10, 140), 30, UserAssetType.Money.ToColor(), 100), 12);
        SceneKit.Outline(window.UserMoneyText);
        // The balance on a dark pill with its icon at the left end, as in the asset bar (its colours are made for it).
        SceneKit.AmountBackdrop(window.UserMoneyText, new Vector2(120, 44), new Vector2(-20, 0), window.UserMoneyIcon.transform);
        window.LombardButton = SceneKit.Button(box, "LombardButton", "+", window.ShowUserAssetScene, new Vector2(90, 140), new Vector2(52, 52), SceneKit.Good, 32).gameObject;
        window.LombardButton.transform.Find("Text")!.gameObject.tag = I18n.NotTranslateTag;

        (window.HealthIcon, window.HealthRatioText, window.HealthButton, window.HealthHalyavaButton) =
            Column(box, -115, HealthTitle, res.GetHealthIcone(), () => window.OnClickBuy(true), () => window.OnClickHalyava(true), "Health");
        (window.DamageIcon, window.DamageRatioText, window.DamageButton, window.DamageHalyavaButton) =
            Column(box, 115, DamageTitle, res.GetDamageIcone(), () => window.OnClickBuy(false), () => window.OnClickHalyava(false), "Damage");
        window.GOResources = res;
        BuildPvp(window, box);
    }

    // One boost: its title, icon, "+N", the buy button with its price and the advert button.
    private static (GameObject Icon, Text Ratio, GameObject Buy, GameObject Ads) Column(RectTransform box, float x, string title, Sprite? iconSprite,
        Action buy, Action ads, string prefix)
    {
        SceneKit.Label(box, prefix + "Title", title, new Vector2(x, 70), 28, SceneKit.FrameAccent, 210);
        var icon = Ui.CreateImage(box, prefix + "Icon", iconSprite, new Vector2(84, 84), new Vector2(x - 40, 0));
        icon.raycastTarget = false;
        icon.gameObject.AddComponent<AnimatedObject>();
        var ratio = SceneKit.Value(box, prefix + "RatioText", new Vector2(x + 45, 0), 34, SceneKit.Good, 110);
        SceneKit.Outline(ratio);
        var buyButton = SceneKit.Button(box, prefix + "Button", BuyText, buy, new Vector2(x, -95), new Vector2(200, 72), SceneKit.Primary, 24);
        var label = buyButton.transform.Find("Text")!;
        ((RectTransform)label).anchoredPosition = new Vector2(-30, 0);
        Ui.CreateImage(buyButton.transform, "PriceImage", null, new Vector2(34, 34), new Vector2(45, 0)).raycastTarget = false;
        var price = SceneKit.Value(buyButton.transform, "PriceText", new Vector2(78, 0), 24, Color.white, 50);
        price.raycastTarget = false;
        SceneKit.Outline(price);
        var adsButton = SceneKit.Button(box, prefix + "HalyavaButton", AdsText, ads, new Vector2(x, -185), new Vector2(200, 72), SceneKit.Good, 24);
        ((RectTransform)adsButton.transform.Find("Text")!).anchoredPosition = new Vector2(18, 0);
        Ui.CreateImage(adsButton.transform, "AdIcon", SpriteCatalogue.Current.Get("Icons/Ad"), new Vector2(36, 36), new Vector2(-62, 0)).raycastTarget = false;
        return (icon.gameObject, ratio, buyButton.gameObject, adsButton.gameObject);
    }
}
