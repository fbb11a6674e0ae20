using System.Globalization;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>The shared layout of the two result scenes: title, level line, award lines and the way out.</summary>
public abstract class ResultScreen : MonoBehaviour
{
    public const string LevelLineText = "{0}: {1}";
    public const string ExperienceLine = "Опыт";
    public const string NothingText = "В этот раз без добычи";

    public Text? Description;
    /// <summary>Where the award lines go, one under another.</summary>
    public RectTransform? Awards;
    public Button? CloseButton;
    public Button? RepeatButton;

    /// <summary>The award lines shown, in order: the asset (null for experience) and the amount.</summary>
    public List<(UserAssetType? Type, int Amount)> AwardLines { get; } = new();

    private bool leaving;

    /// <summary>The word shown on an award line.</summary>
    public static string AssetName(UserAssetType type) => type switch
    {
        UserAssetType.Money => "Бабло",
        UserAssetType.Energy => "Семки",
        UserAssetType.Mobile => "Мобилы",
        UserAssetType.Ring => "Печатки",
        _ => "Звёзды",
    };

    protected void ShowLevel(LevelData? level)
    {
        if (Description == null) return;
        var name = level?.Name is { Length: > 0 } n ? I18n.Text(n) : "";
        Description.text = string.Format(CultureInfo.InvariantCulture, LevelLineText, App.CurrentLevel, name);
    }

    /// <summary>Says so in the award box when the fight brought nothing.</summary>
    protected void ShowNothingWhenEmpty()
    {
        if (AwardLines.Count > 0 || Awards == null) return;
        var t = SceneKit.Value(Awards, "Nothing", Vector2.Zero, 28, SceneKit.TextMuted, 400);
        t.text = I18n.Text(NothingText);
    }

    protected void AddLine(UserAssetType? type, int amount)
    {
        AwardLines.Add((type, amount));
        if (Awards == null) return;
        if (Awards.Find("Nothing") is { } nothing) EngineObject.Destroy(nothing.gameObject);
        var label = I18n.Text(type is { } t ? AssetName(t) : ExperienceLine);
        var y = -30 - 56 * (AwardLines.Count - 1);
        var line = SceneKit.Value(Awards, type is { } at ? at + "AwardItem" : "ExperienceAwardItem", new Vector2(0, y), 32,
            type == null ? new Color(0.55f, 0.85f, 1f) : SceneKit.Accent, 420);
        Ui.Anchor(line, new Vector2(0.5f, 1f), new Vector2(0, y));
        line.text = label + "  +" + amount.ToString(CultureInfo.InvariantCulture);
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

    /// <summary>Both result screens: title, level line, an award area and a row of buttons.</summary>
    protected static T BuildScreen<T>(string sceneName, string title, Color titleColor) where T : ResultScreen
    {
        var canvas = SceneKit.SceneCanvas(sceneName, Background(), dim: true);
        var root = canvas.transform;
        var screen = canvas.gameObject.AddComponent<T>();
        var t = SceneKit.Title(root, title, -140, 64);
        t.color = titleColor;
        screen.Description = SceneKit.Value(root, "Description", new Vector2(0, 210), 30, SceneKit.TextLight, 500, 60);
        var box = SceneKit.Panel(root, "AwardsBox", new Vector2(460, 360), new Vector2(0, -10));
        box.raycastTarget = false;
        screen.Awards = (RectTransform)box.transform;
        return screen;
    }
}
