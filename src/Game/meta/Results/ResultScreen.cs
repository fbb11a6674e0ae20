using System.Globalization;
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The shared layout and award flights of the two result scenes: title, level line, the asset bar, the award
/// lines (an icon and a number each) and the way out. The amounts live in <see cref="AwardLines"/>; the texts
/// only show them.
/// </summary>
public abstract class ResultScreen : MonoBehaviour
{
    public const string LevelLineText = "{0}: {1}";
    public const string ExperienceLine = "Опыт";
    public const string NothingText = "В этот раз без добычи";
    /// <summary>Seconds between the coin sounds of successive asset flights.</summary>
    public const float FlightSoundStep = 0.2f;
    public static readonly Vector3 ExperienceFlightEnd = new(0.7f, 0.7f, 1f);

    public Text? Description;
    /// <summary>Where the award lines go, one under another.</summary>
    public RectTransform? Awards;
    public Button? CloseButton;
    /// <summary>Plays the level again; priced in the level's energy, as the start is.</summary>
    public BuyButton? RepeatButton;
    public UserAssetsPanel? AssetPanel;
    /// <summary>The template of a flying award ("Image" and "Text" children, an animated object).</summary>
    public GameObject? AwardTileItem;
    public GameObjectResources? GOResources;

    /// <summary>The award lines shown, in order: the asset (null for experience) and the amount.</summary>
    public List<(UserAssetType? Type, int Amount)> AwardLines { get; } = new();
    /// <summary>The line objects, in the order of <see cref="AwardLines"/>.</summary>
    protected readonly List<BuyButton> awardItems = new();
    /// <summary>Where a line's flight starts when not at the line itself (the tapped consolation box), by line.</summary>
    protected readonly Dictionary<int, Vector3> FlightStarts = new();

    private bool leaving;
    private bool flying;

    /// <summary>The award flights have been started (they start once).</summary>
    public bool FlightsStarted => flying;

    /// <summary>The word shown on an award line.</summary>
    public static string AssetName(UserAssetType type) => type switch
    {
        UserAssetType.Money => "Бабло",
        UserAssetType.Energy => "Семки",
        UserAssetType.Mobile => "Мобилы",
        UserAssetType.Ring => "Печатки",
        _ => "Звёзды",
    };

    /// <summary>The word after a count of each asset in its Russian plural forms (one, few, many): "1 печатка",
    /// "3 печатки", "10 печаток"; money and experience keep one form ("5 бабла", "5 опыта").</summary>
    public static (string One, string Few, string Many) CountWords(UserAssetType type) => type switch
    {
        UserAssetType.Money => ("бабла", "бабла", "бабла"),
        UserAssetType.Energy => ("семка", "семки", "семок"),
        UserAssetType.Mobile => ("мобила", "мобилы", "мобил"),
        UserAssetType.Ring => ("печатка", "печатки", "печаток"),
        _ => ("звезда", "звезды", "звёзд"),
    };

    public const string ExperienceCountWord = "опыта";

    /// <summary>An award as a window shows it in words: "10 печаток" (or "+10 ..."), the word in the plural form
    /// of the count in the player's language; experience as "опыта", any other kind by its name.</summary>
    public static string AwardCaption(AwardItem award, bool plus = false)
    {
        var count = award.Value;
        string word;
        if (award.Type.IsUserAsset())
        {
            var (one, few, many) = CountWords(award.Type.ToUserAsset());
            word = Plural.Word(count, one, few, many);
        }
        else word = award.Type == AwardType.Experience ? Plural.Word(count, ExperienceCountWord, ExperienceCountWord, ExperienceCountWord)
            : award.Type.ToString();
        return (plus ? "+" : "") + count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + word;
    }

    protected GameObjectResources Icons => GOResources ??= GameObjectResources.Default;

    protected void ShowLevel(LevelData? level)
    {
        if (Description != null) Description.text = LevelWindowText.LevelLine(App.CurrentLevel, level);
    }

    /// <summary>The asset bar shows what the player had before this screen's credits, and waits for the flights.</summary>
    protected void HoldAssetBar()
    {
        if (AssetPanel == null) return;
        AssetPanel.DisableUpdate(true);
        AssetPanel.Init();
    }

    /// <summary>The asset bar shows the current assets and experience again.</summary>
    protected void ReleaseAssetBar()
    {
        if (AssetPanel == null || !AssetPanel.IsAlive()) return;
        AssetPanel.DisableUpdate(false);
        AssetPanel.UpdateUserAssets();
        AssetPanel.UpdateExperience();
    }

    /// <summary>Says so in the award box when the fight brought nothing.</summary>
    protected void ShowNothingWhenEmpty()
    {
        if (AwardLines.Count > 0 || Awards == null) return;
        // Room for two lines: the English words fill the width at this size, and take two in a wider font.
        var t = SceneKit.Value(Awards, "Nothing", Vector2.Zero, 28, SceneKit.TextMuted, 400, 80);
        t.text = I18n.Text(NothingText);
    }

    /// <summary>Adds an award line of the amount; it shows <paramref name="shown"/> first when given (and counts up later).</summary>
    protected BuyButton? AddLine(UserAssetType? type, int amount, int? shown = null)
    {
        AwardLines.Add((type, amount));
        if (Awards == null) return null;
        if (Awards.Find("Nothing") is { } nothing) EngineObject.Destroy(nothing.gameObject);
        var line = PriceButtonKit.Build(Awards, type is { } at ? at + "AwardItem" : "ExperienceAwardItem",
            I18n.Text(type is { } t ? AssetName(t) : ExperienceLine), null, Vector2.Zero, new Vector2(400, 52), null, 30);
        line.GameObjectResources = Icons;
        line.Init(type, shown ?? amount, null, type == null ? UserAssetTypeExtension.ExperienceColor : null);
        if (type == null && line.transform.Find("Button/PriceType")?.GetComponent<Image>() is { } icon) icon.sprite = Icons.GetUserExperienceIcone();
        awardItems.Add(line);
        LayOutLines();
        return line;
    }

    /// <summary>The most room one award line takes, and the box's margin above and below the lines.</summary>
    private const float LinePitch = 78, LineMargin = 20;

    /// <summary>
    /// The award lines share the box evenly, as a block centred in it: a fight with few awards shows them spaced
    /// out across the box instead of three small rows at its top over an empty box; six lines still fit.
    /// </summary>
    private void LayOutLines()
    {
        if (Awards == null || awardItems.Count == 0) return;
        var pitch = Math.Min(LinePitch, (Awards.rect.height - 2 * LineMargin) / awardItems.Count);
        var first = (awardItems.Count - 1) * pitch / 2;
        for (var i = 0; i < awardItems.Count; i++)
            if (awardItems[i].IsAlive()) ((RectTransform)awardItems[i].transform).anchoredPosition = new Vector2(0, first - i * pitch);
    }

    /// <summary>Shows a line's amount from the model (after a change of it).</summary>
    protected void ShowLineAmount(int index) => awardItems.ElementAtOrDefault(index)?.UpdateText(AwardLines[index].Amount);

    /// <summary>
    /// Flies every award line into the asset bar, once: asset lines to their asset's icon with a coin sound each
    /// (0.2 s apart), the experience line to the experience icon; then <paramref name="done"/> (at once without lines).
    /// </summary>
    protected void StartFlights(Action done)
    {
        if (flying) return;
        flying = true;
        var group = GetComponent<AnimationGroup>() ?? gameObject.AddComponent<AnimationGroup>();
        var copies = new List<GameObject>();
        var delay = 0f;
        for (var i = 0; i < AwardLines.Count && i < awardItems.Count; i++)
        {
            var (type, amount) = AwardLines[i];
            var target = type is { } t ? AssetPanel?.GetUserAssetsIcon(t) : AssetPanel?.GetExperienceIcon();
            if (AwardTileItem == null || target == null || !awardItems[i].IsAlive()) continue;
            var copy = EngineObject.Instantiate(AwardTileItem, transform);
            copy.SetActive(true);
            copies.Add(copy);
            var start = FlightStarts.TryGetValue(i, out var from) ? from : awardItems[i].transform.position;
            if (type is { } asset)
            {
                Animations.CreateAwardAnimation(copy, start, target.transform.position, Icons.GetUserAssetIcone(asset), amount);
                SoundController.Play(SoundController.Instance.Coins, 3f, delay);
                delay += FlightSoundStep;
            }
            else
            {
                Animations.CreateAwardAnimation(copy, start, target.transform.position, Icons.GetUserExperienceIcone(), amount, ExperienceFlightEnd);
                SoundController.Play(SoundController.Instance.Experience, 3f, delay);
            }
            if (copy.GetComponent<AnimatedObject>() is { } ao) group.Add(ao);
        }
        if (!group.AnimationExist())
        {
            done();
            return;
        }
        group.Run<int>(_ =>
        {
            foreach (var c in copies)
                if (c.IsAlive()) EngineObject.Destroy(c);
            group.Clear();
            done();
        }, 0);
    }

    /// <summary>Saves the progress as the result screen closes; a save that fails is logged, the screen still goes.
    /// A result is one a player relies on: it is on disk before the screen goes on.</summary>
    protected static void SaveResult(bool saveToServer, string what)
    {
        try
        {
            GameResources.Instance.SaveUserData(null, saveToServer);
            GameResources.Instance.WaitUntilStored();
        }
        catch (Exception e) when (e is GameConfigException or InvalidOperationException) { Debug.LogError($"The {what} was not saved: " + e.Message); }
    }

    /// <summary>Leaves once, however often the button is pressed or the timer fires.</summary>
    protected bool BeginLeaving()
    {
        if (leaving || SceneController.Instance is not { } c || c.IsLoading) return false;
        leaving = true;
        return true;
    }

    /// <summary>The picture behind a result: the place of the fight (the loading picture's emblem would sit under
    /// the title), or the loading picture when the level cannot be read.</summary>
    private static string Background()
    {
        try
        {
            if (GameResources.Instance.GetLevel(App.CurrentLevel) is { } level) return "Backgrounds/" + level.FightLocationType;
        }
        catch (Exception e) when (e is GameConfigException or InvalidOperationException) { Debug.LogWarning("Result picture: " + e.Message); }
        return "Backgrounds/Load";
    }

    /// <summary>Both result screens: title, level line, the asset bar, an award area and the flying award.</summary>
    protected static T BuildScreen<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(GameObject.Constructors)] T>(string sceneName, string title, Color titleColor) where T : ResultScreen
    {
        var canvas = SceneKit.SceneCanvas(sceneName, Background(), dim: true);
        var root = canvas.transform;
        var screen = canvas.gameObject.AddComponent<T>();
        var t = SceneKit.Title(root, title, -150, 64);
        t.color = titleColor;
        screen.Description = SceneKit.Value(root, "Description", new Vector2(0, 180), 30, SceneKit.TextLight, 500, 60);
        var box = SceneKit.Panel(root, "AwardsBox", new Vector2(460, 340), new Vector2(0, -10));
        box.raycastTarget = false;
        screen.Awards = (RectTransform)box.transform;
        screen.AssetPanel = UserAssetsPanel.Build(root);
        screen.AssetPanel.InitOnStart = false;
        screen.AssetPanel.DisableBuyButtons = true;
        screen.AwardTileItem = FlyingAwardTemplate(root, "AwardTileItem");
        return screen;
    }

    /// <summary>The hidden template of a flying award: its icon ("Image") with the amount under it ("Text").</summary>
    public static GameObject FlyingAwardTemplate(Transform parent, string name)
    {
        var award = Ui.CreateRect(parent, name, new Vector2(60, 60), Vector2.Zero);
        Ui.CreateImage(award, "Image", null, new Vector2(56, 56), Vector2.Zero).raycastTarget = false;
        var value = Ui.CreateText(award, "Text", "", 24, Color.white, new Vector2(90, 30), new Vector2(0, -34));
        value.gameObject.tag = I18n.NotTranslateTag;
        value.fontStyle = FontStyle.Bold;
        SceneKit.Outline(value);
        award.gameObject.AddComponent<AnimatedObject>();
        award.gameObject.SetActive(false);
        return award.gameObject;
    }
}
