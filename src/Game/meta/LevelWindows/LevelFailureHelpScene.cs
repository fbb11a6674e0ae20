using System.Globalization;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The rescue window over a solo fight lost by health or moves: more health or more moves for assets or for a
/// watched advert. Help closes the window and the fight goes on; giving up (also the close button, since a
/// fight with a beaten hero or no moves cannot go on by itself) leads to the failure scene.
/// </summary>
public class LevelFailureHelpScene : WindowScene
{
    public const string SceneName = SceneNames.LevelFailureHelp;
    public static readonly string[] titleText = { "Кончилось здоровье!", "Кончились ходы!" };
    public static readonly string[] descriptionText = { "Подлечись и продолжай стрелку!", "Восстанови {0} ходов и продолжай стрелку!" };
    public static readonly string[] helpButtonText = { "Лечение", "Добавить" };
    public const string AdHelpText = "за ролик";
    public const string CapitulateText = "Сдаться";

    public Text? Title, Description, HelpEffect, AdHelpEffect, AdHelpButtonText;
    public Image? HelpType, AdHelpType;
    public BuyButton? HelpButton;
    public Sprite?[] HelpIcon = new Sprite?[2];

    public LevelFailureType reason;
    public HeroController? heroController;
    public RestrictionsController? restrictionsController;
    public LevelFailureHelpData? helpData;

    /// <summary>The help of this window (null until it has read its parameter).</summary>
    public LevelRescue? Rescue { get; private set; }

    private bool leaving;

    protected override void Start()
    {
        base.Start();
        if (GetParameter<object?[]>(SceneName) is { Length: 3 } p)
        {
            reason = p[0] is LevelFailureType r ? r : LevelFailureType.HealthEnded;
            heroController = p[1] as HeroController;
            restrictionsController = p[2] as RestrictionsController;
        }
        if (reason == LevelFailureType.ImposibleCollect) reason = LevelFailureType.HealthEnded;
        helpData = GameResources.Instance.GetGameData().LevelFailureHelpData;
        Rescue = new LevelRescue(reason, heroController, restrictionsController, helpData, GameResources.Instance.GetUserData().Health);
        var i = (int)reason;
        HelpButton?.Init(helpData.PriceType, helpData.PriceValue, I18n.Text(helpButtonText[i]));
        if (AdHelpButtonText != null) AdHelpButtonText.text = I18n.Text(helpButtonText[i]) + " " + I18n.Text(AdHelpText);
        if (Title != null) Title.text = I18n.Text(titleText[i]);
        I18n.TranslateSceneItems(gameObject);
        if (Description != null)
            Description.text = reason == LevelFailureType.TurnsEnded
                ? string.Format(CultureInfo.InvariantCulture, I18n.Text(descriptionText[i]), helpData.Turns)
                : I18n.Text(descriptionText[i]);
        var icon = HelpIcon.Length > i ? HelpIcon[i] : null;
        if (HelpType != null) HelpType.sprite = icon;
        if (AdHelpType != null) AdHelpType.sprite = icon;
        if (HelpEffect != null) HelpEffect.text = "+" + Rescue.Effect(false).ToString(CultureInfo.InvariantCulture);
        if (AdHelpEffect != null) AdHelpEffect.text = "+" + Rescue.Effect(true).ToString(CultureInfo.InvariantCulture);
        AdsController.Instance?.OnLoadScene();
    }

    /// <summary>The paid help: the price is taken (the shop opens when it is short), the help given, the fight goes on.</summary>
    public void OnAcceptHelp()
    {
        if (Rescue == null || Rescue.Given || leaving || helpData == null) return;
        var store = GameResources.Instance;
        if (!Rescue.TryPay(store))
        {
            if (SceneController.Instance is { } scenes && helpData.PriceType != UserAssetType.Star) scenes.ShowUserAssetsScene(helpData.PriceType, true);
            else DisplayMessageController.DisplayNotEnoughMessage(helpData.PriceType);
            return;
        }
        Rescue.Give(false, LevelRescue.PayMoney);
        store.SaveUserData(null, false);
        GoOn();
    }

    /// <summary>The advert help: given only when the advert was watched to its end.</summary>
    public void OnAcceptAdHelp()
    {
        if (Rescue == null || Rescue.Given || leaving) return;
        RewardedAdvert.Show(AdsCallback);
    }

    private void AdsCallback()
    {
        if (Rescue == null || leaving || !this.IsAlive() || !Rescue.Give(true, LevelRescue.PayAd)) return;
        GoOn();
    }

    // The window closes without its sound and the fight carries on where it stopped.
    private void GoOn()
    {
        if (GameController.Instance is { } fight) fight.ContinueAfterRescue();
        Close(null, false);
    }

    /// <summary>Gives up: the failure scene follows.</summary>
    public void OnCapitulate()
    {
        if (leaving || Rescue?.Given == true) return;
        leaving = true;
        SoundController.Play(SoundController.Instance.LevelFailure, 1f, 0f);
        AnalyticEvents.sendLevelFailure(reason);
        if (SceneController.Instance is { } scenes) scenes.LoadSceneAsync(SceneNames.LevelFailure);
    }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, _ => Build());

    private static void Build()
    {
        var (root, box) = SceneKit.Window(SceneName, "", new Vector2(480, 600));
        var window = root.AddComponent<LevelFailureHelpScene>();
        window.Title = box.Find("Title")!.GetComponent<Text>();
        window.Title!.gameObject.tag = I18n.NotTranslateTag;
        var close = box.Find("CloseButton")!;
        close.GetComponent<Button>()!.onClick.AddListener(window.OnCapitulate);
        // Closing this window gives the fight up: a key pressed by chance must not do that, only the button itself.
        EngineObject.Destroy(close.GetComponent<BackAction>());
        window.Description = SceneKit.Value(box, "Description", new Vector2(0, 170), 26, SceneKit.FrameText, 420, 80);
        var icons = GameObjectResources.Default;
        window.HelpIcon = new[] { icons.HealthIcon, UiSkin.Get("Icons/Quest_CollectChain") ?? icons.DamageIcon };
        (window.HelpType, window.HelpEffect) = Effect(box, "Help", new Vector2(-110, 60));
        (window.AdHelpType, window.AdHelpEffect) = Effect(box, "AdHelp", new Vector2(110, 60));
        window.HelpButton = PriceButtonKit.Build(box, "HelpButton", helpButtonText[0], window.OnAcceptHelp, new Vector2(0, -60), new Vector2(320, 80), SceneKit.Good, 26);
        // The caption is set by the reason, already translated.
        window.HelpButton.transform.Find("Button/Name")!.gameObject.tag = I18n.NotTranslateTag;
        var ad = SceneKit.Button(box, "AdHelpButton", "", window.OnAcceptAdHelp, new Vector2(0, -150), new Vector2(320, 72), SceneKit.Accent, 24);
        window.AdHelpButtonText = ad.transform.Find("Text")!.GetComponent<Text>();
        window.AdHelpButtonText!.gameObject.tag = I18n.NotTranslateTag;
        SceneKit.Button(box, "CapitulateButton", CapitulateText, window.OnCapitulate, new Vector2(0, -235), new Vector2(260, 64), SceneKit.Secondary, 24);
    }

    private static (Image, Text) Effect(Transform box, string name, Vector2 at)
    {
        var icon = Ui.CreateImage(box, name + "Type", null, new Vector2(64, 64), at + new Vector2(-40, 0));
        var text = SceneKit.Value(box, name + "Effect", at + new Vector2(40, 0), 34, SceneKit.FrameAccent, 110);
        text.fontStyle = FontStyle.Bold;
        return (icon, text);
    }
}
