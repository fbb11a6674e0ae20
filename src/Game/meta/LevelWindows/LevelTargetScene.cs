using System.Globalization;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The level's start window, opened by a level button of the location map: the level's number and name, its
/// targets with their icons and counts, and the start button priced in energy. Starting without enough energy
/// opens the energy shop with the not-enough toast and leaves this window open and usable.
/// </summary>
public class LevelTargetScene : WindowScene
{
    public const string SceneName = SceneNames.LevelTarget;
    public const string TitleText = "Задание";
    public const string TargetsText = "Цели уровня";
    public const string StartText = "Начать";
    public const string NoTargetsText = "Без особых целей";

    public GameObjectResources? GOResources;
    public Text? Description;
    /// <summary>The row that receives the target lines.</summary>
    public RectTransform? TargetList;
    /// <summary>The template of one target line, with the children "Image" and "Text".</summary>
    public GameObject? TargetIten;
    public BuyButton? StartButton;

    public LevelData? Level { get; private set; }

    protected override void Start()
    {
        base.Start();
        Level = GameResources.Instance.GetLevel(App.CurrentLevel);
        I18n.TranslateSceneItems(gameObject);
        if (Description != null) Description.text = LevelWindowText.LevelLine(App.CurrentLevel, Level);
        ShowTargets();
        if (StartButton != null) StartButton.Init(UserAssetType.Energy, Level?.LevelPrice ?? 0);
    }

    private void ShowTargets()
    {
        if (TargetList == null || TargetIten == null || Level == null) return;
        var targets = Level.TargetData;
        const float pitch = 120f;
        var x = -(targets.Length - 1) * pitch / 2f;
        var icons = GOResources ?? GameObjectResources.Default;
        foreach (var target in targets)
        {
            var row = EngineObject.Instantiate(TargetIten, TargetList);
            row.name = target.Type + "Target";
            row.SetActive(true);
            ((RectTransform)row.transform).anchoredPosition = new Vector2(x, 0);
            x += pitch;
            if (row.transform.Find("Image")?.GetComponent<Image>() is { } image) image.sprite = icons.GetTargetIcon(target.Type);
            if (row.transform.Find("Text")?.GetComponent<Text>() is { } text) text.text = target.Count.ToString(CultureInfo.InvariantCulture);
        }
        if (TargetList.Find("NoTargets") is { } none) none.gameObject.SetActive(targets.Length == 0);
    }

    /// <summary>The start button: pays the energy and opens the fight; when the energy is short the shop opens and the button works again.</summary>
    public void OnStartLevel()
    {
        if (StartButton == null || SceneController.Instance is not { } scenes) return;
        StartButton.Enabled(false);
        if (!scenes.LoadCurrentLevel()) StartButton.Enabled(true);
    }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, _ => Build());

    private static void Build()
    {
        var (root, box) = SceneKit.Window(SceneName, TitleText, new Vector2(480, 520));
        var window = root.AddComponent<LevelTargetScene>();
        SceneKit.BindClose(box, window.Close);
        window.Description = SceneKit.Value(box, "Description", new Vector2(0, 150), 30, SceneKit.FrameText, 420, 70);
        SceneKit.Label(box, "TargetsTitle", TargetsText, new Vector2(0, 80), 24, SceneKit.FrameAccent, 420);
        var list = Ui.CreateRect(box, "TargetList", new Vector2(420, 130), new Vector2(0, -20));
        window.TargetList = list;
        var none = SceneKit.Label(list, "NoTargets", NoTargetsText, Vector2.Zero, 24, SceneKit.FrameText, 400);
        none.gameObject.SetActive(false);
        var template = Ui.CreateRect(box, "TargetIten", new Vector2(110, 130), Vector2.Zero);
        Ui.CreateImage(template, "Image", null, new Vector2(84, 84), new Vector2(0, 18));
        var count = Ui.CreateText(template, "Text", "", 28, SceneKit.FrameText, new Vector2(110, 40), new Vector2(0, -48));
        count.fontStyle = FontStyle.Bold;
        count.gameObject.tag = I18n.NotTranslateTag;
        template.gameObject.SetActive(false);
        window.TargetIten = template.gameObject;
        window.StartButton = PriceButtonKit.Build(box, "StartButton", StartText, window.OnStartLevel, new Vector2(0, -170), new Vector2(300, 88), SceneKit.Good, 30);
        window.StartButton.ConsiderInfinityEnergy = true;
        DefaultAction.Mark(window.StartButton.transform.Find("Button")!.GetComponent<Button>()!);
    }
}
