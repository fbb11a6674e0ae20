using System.Globalization;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>One skill card of the skill window: a buy button whose click area is its background "Bg".</summary>
public class HeroSkillButton : BaseBuyButton<HeroSkillData>
{
    public override Button? GetButton() => UnityUtill.FindByName(transform, "Bg")?.GetComponent<Button>();

    /// <summary>Fills the card: look by type, translated title, price, the text with its number, the verdict.</summary>
    public void Init(HeroSkillData skill, Action<HeroSkillData> listener)
    {
        var res = GameObjectResources ?? GameObjectResources.Default;
        Init(res.GetHeroSkillButtonBg(skill.Type), res.GetHeroSkillIcon(skill.Type), Translation.Translate(skill.Name ?? ""),
            skill.PricaType, skill.PriceValue, skill, listener);
        if (transform.Find("Bg/Description")?.GetComponent<Text>() is { } description)
            description.text = DescriptionOf(skill);
        var result = transform.Find("Result Text");
        if (result != null)
        {
            var shown = !string.IsNullOrEmpty(skill.ResultText);
            result.gameObject.SetActive(shown);
            if (shown && result.Find("Text")?.GetComponent<Text>() is { } verdict) verdict.text = Translation.Translate(skill.ResultText!);
        }
    }

    /// <summary>The card's text: translated when it still needs it, with the expected number as {0} when there is one.</summary>
    public static string DescriptionOf(HeroSkillData skill)
    {
        var text = skill.Description ?? "";
        if (skill.NeedTranslate) text = Translation.Translate(text);
        if (skill.ResultValue <= 0) return text;
        try { return string.Format(CultureInfo.InvariantCulture, text, skill.ResultValue); }
        catch (FormatException) { return text; }
    }
}

/// <summary>
/// The window "HeroSkill": the offer of skill cards as buy buttons, the player's Mobile and Ring balances, and
/// the bought card as the window's close value. On a tutorial level whose step is about skills it takes the
/// tutorial's overlay over while it is open.
/// </summary>
public class HeroSkillScene : WindowScene
{
    public const string SceneName = SceneNames.HeroSkill;
    public const string TitleText = "Нежданчики";

    public List<HeroSkillData> skills = new();
    public RectTransform? SkillsPanel;
    public GameObject? HeroSkillButton;
    public Text? MoneyAssetText, RingAssetText;
    public GameObjectResources? GameObjectResources;

    // The tutorial's overlay while this window holds it.
    private EducationController? educationController;
    private Transform? educationParent;
    private GameObject? education;

    protected override void Start()
    {
        base.Start();
        I18n.TranslateSceneItems(gameObject);
        skills = GetParameter<List<HeroSkillData>>(SceneName) ?? new List<HeroSkillData>();
        for (var i = 0; i < skills.Count; i++)
        {
            if (HeroSkillButton == null || SkillsPanel == null) break;
            var card = Instantiate(HeroSkillButton, SkillsPanel);
            card.name = "HeroSkillButton" + (i + 1).ToString(CultureInfo.InvariantCulture);
            card.transform.localScale = Vector3.One;
            card.SetActive(true);
            var button = card.GetComponent<HeroSkillButton>() ?? card.AddComponent<HeroSkillButton>();
            button.GameObjectResources = GameObjectResources;
            button.Init(skills[i], OnSelectSkill);
        }
        if (MoneyAssetText != null) MoneyAssetText.color = UserAssetType.Mobile.ToColor();
        if (RingAssetText != null) RingAssetText.color = UserAssetType.Ring.ToColor();
        ShowAssets();
        TakeTutorial();
    }

    protected override void OnEnable() => GameResources.Instance.onUpdateUserAsset += OnUpdateUserAssets;
    protected override void OnDisable() => GameResources.Instance.onUpdateUserAsset -= OnUpdateUserAssets;

    public void OnUpdateUserAssets(UserAssetType? type, int value) => ShowAssets();

    private void ShowAssets()
    {
        var user = GameResources.Instance.GetUserData();
        if (MoneyAssetText.IsAlive()) MoneyAssetText!.text = user.GetAsset(UserAssetType.Mobile).Value.ToString(CultureInfo.InvariantCulture);
        if (RingAssetText.IsAlive()) RingAssetText!.text = user.GetAsset(UserAssetType.Ring).Value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The "+" button: the pawnshop on its Money tab (Mobile and Ring are bought there for Money), without the "not enough" message.</summary>
    public void ShowUserAssetScene() => SceneController.Instance?.ShowUserAssetsScene(UserAssetType.Money, false);

    /// <summary>A card's click: pays for it; bought, the window closes with it (the shop opens when the player is short).</summary>
    public void OnSelectSkill(HeroSkillData skill)
    {
        if (IsClosing) return;
        if (GameController.EndDecided)
        {
            Close(null, true);
            return;
        }
        if (GameResources.Instance.Buy(skill))
        {
            AnalyticEvents.sendUseSkill(skill.Type);
            Close(skill, false);
        }
        else if (education.IsAlive()) education!.SetActive(false);
    }

    // On a tutorial level whose step is about skills, the overlay moves into this window and the next step shows on top of it.
    private void TakeTutorial()
    {
        if (App.IsPvpMode) return;
        var controller = GameController.Instance?.educationController as EducationController;
        if (controller == null || controller.IsEducationComplete() || !controller.IsCurrentEducationType(EducationType.UseHeroSkill)) return;
        educationController = controller;
        education = controller.gameObject;
        educationParent = education.transform.parent;
        education.transform.SetParent(transform, false);
        controller.Next();
        Invoke(nameof(StartEducation), 0.2f);
    }

    public void StartEducation() => educationController?.StartStep();

    public override void OnClose(object? retVal)
    {
        if (educationController != null && educationController.IsCurrentEducationType(EducationType.UseHeroSkill)) educationController.Show(false);
        if (education.IsAlive() && educationParent.IsAlive()) education!.transform.SetParent(educationParent, false);
    }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, Build);

    // The balances' row sits low enough for the shop's "+" at its end to keep clear of the close button above it.
    private const float BalanceRowY = 248;

    /// <summary>The window: balances at the top with the shop's "+", the cards in a column, the close button.</summary>
    public static void Build(Scene scene)
    {
        var (root, box) = SceneKit.Window(SceneName, TitleText, new Vector2(500, 720));
        var window = root.AddComponent<HeroSkillScene>();
        SceneKit.BindClose(box, window.Close);
        var res = GameObjectResources.Default;

        // Each balance on a dark pill with its icon at the left end, as in the asset bar (their colours are made for it).
        var mobileIcon = Ui.CreateImage(box, "MoneyIcon", res.GetUserAssetIcone(UserAssetType.Mobile), new Vector2(44, 44), new Vector2(-170, BalanceRowY));
        window.MoneyAssetText = SceneKit.ShrinkToFit(SceneKit.Value(box, "MoneyAssetText", new Vector2(-95, BalanceRowY), 30, null, 100), 12);
        SceneKit.Outline(window.MoneyAssetText);
        SceneKit.AmountBackdrop(window.MoneyAssetText, new Vector2(125, 44), new Vector2(-22, 0), mobileIcon.transform);
        var ringIcon = Ui.CreateImage(box, "RingIcon", res.GetUserAssetIcone(UserAssetType.Ring), new Vector2(44, 44), new Vector2(20, BalanceRowY));
        window.RingAssetText = SceneKit.ShrinkToFit(SceneKit.Value(box, "RingAssetText", new Vector2(95, BalanceRowY), 30, null, 100), 12);
        SceneKit.Outline(window.RingAssetText);
        SceneKit.AmountBackdrop(window.RingAssetText, new Vector2(125, 44), new Vector2(-22, 0), ringIcon.transform);
        var plus = SceneKit.Button(box, "AddAssetButton", "+", window.ShowUserAssetScene, new Vector2(185, BalanceRowY), new Vector2(56, 56), SceneKit.Good, 34);
        plus.transform.Find("Text")!.gameObject.tag = I18n.NotTranslateTag;

        var panel = Ui.CreateRect(box, "SkillsPanel", new Vector2(450, 540), new Vector2(0, -60));
        var layout = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 12;
        layout.childAlignment = TextAnchor.UpperCenter;
        window.SkillsPanel = panel;

        var templates = Ui.CreateRect(box, "Templates");
        templates.gameObject.SetActive(false);
        window.HeroSkillButton = CardTemplate(templates);
    }

    // One card: the background button with the description, icon, title, verdict, price. The description ends short
    // of the price, and the price sits where the round card is still tall enough to hold it.
    private static GameObject CardTemplate(Transform parent)
    {
        var card = Ui.CreateRect(parent, "HeroSkillButton", new Vector2(450, 160));
        Ui.SetPreferredSize(card, 450, 160);
        card.gameObject.AddComponent<HeroSkillButton>();
        var bg = Ui.CreateButton(card, "Bg", "", null, new Vector2(450, 160), Vector2.Zero, Color.white);
        bg.transform.Find("Text")!.gameObject.SetActive(false);
        var description = SceneKit.Value(bg.transform, "Description", new Vector2(10, -12), 19, SceneKit.TextLight, 240, 64);
        description.resizeTextForBestFit = true;
        description.resizeTextMinSize = 12;
        description.resizeTextMaxSize = 19;
        description.raycastTarget = false;
        SceneKit.Outline(description, 1f);
        Ui.CreateImage(card, "Icon", null, new Vector2(96, 96), new Vector2(-165, 0)).raycastTarget = false;
        // The name lies on the card's glossy top, where a light text faded into the shine: white on a soft dark band.
        var bandSprite = UiSkin.Get("UI/AssetBar");
        var band = Ui.CreatePanel(card, "TitleBand", bandSprite != null ? new Color(1f, 1f, 1f, 0.55f) : new Color(0f, 0f, 0f, 0.35f),
            new Vector2(296, 36), new Vector2(30, 38), bandSprite);
        band.raycastTarget = false;
        var title = SceneKit.Value(card, "Text", new Vector2(30, 38), 26, SceneKit.TextLight, 300, 40);
        title.raycastTarget = false;
        title.fontStyle = FontStyle.Bold;
        SceneKit.Outline(title);
        var result = Ui.CreateImage(card, "Result Text", null, new Vector2(150, 40), new Vector2(-150, -62), new Color(0.85f, 0.1f, 0.1f, 0.95f));
        result.raycastTarget = false;
        var verdict = SceneKit.Value(result.transform, "Text", Vector2.Zero, 22, Color.white, 150, 40);
        verdict.raycastTarget = false;
        verdict.fontStyle = FontStyle.Bold;
        Ui.CreateImage(card, "Price Image", null, new Vector2(36, 36), new Vector2(160, 6)).raycastTarget = false;
        var price = SceneKit.Value(card, "Price Text", new Vector2(160, -28), 26, null, 70, 34);
        price.raycastTarget = false;
        SceneKit.Outline(price);
        return card.gameObject;
    }
}
