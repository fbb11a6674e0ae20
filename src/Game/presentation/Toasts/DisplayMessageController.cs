using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Floating toasts: a short text that appears over the screen, floats up to a fixed height and fades away. Each
/// call makes its own toast at once; toasts are never queued, so quick ones overlap. The caller picks the colour:
/// red for the refusals and failures it reports (a failed save, a server error), white for the rest, which
/// includes the fixed not-enough and not-available messages.
/// </summary>
public class DisplayMessageController : MonoBehaviour
{
    public const string NotEnoughText = "Не хватает {0}";
    public const string UnavaliableLevelText = "Уровень временно не доступен\n Дождитесь обновления";
    public const string UnavaliableLocationText = "Район временно не доступен\n Дождитесь обновления";

    /// <summary>The red of refusals and failures: lighter than pure red, which faded into the toast's dark plate.</summary>
    public static readonly Color Refusal = new(1f, 0.42f, 0.36f);

    private static readonly RunInstance<DisplayMessageController> current = new();

    public static DisplayMessageController? Instance => current.Get();

    /// <summary>The toast template (font, size, place); never seen itself.</summary>
    public Text? DisplayText;
    public float MoveTime = 1.2f;
    public float FadeTime = 0.6f;
    /// <summary>Marker whose height is where a toast stops floating.</summary>
    public GameObject? EndDispalyMessagePosition;
    /// <summary>The canvas the toasts are made under.</summary>
    public Canvas? c;
    /// <summary>The picture of the plate under each toast (a flat box without one), its tint and its padding.</summary>
    public Sprite? PlateSprite;
    public Color PlateTint = new(0.06f, 0.06f, 0.1f, 0.75f);
    public Vector2 PlatePadding = new(20, 12);

    /// <summary>The genitive plural of each asset, as the not-enough toast says it.</summary>
    public static string NotEnoughWord(UserAssetType type) => type switch
    {
        UserAssetType.Money => "бабла",
        UserAssetType.Energy => "семак",
        UserAssetType.Mobile => "мобилок",
        UserAssetType.Ring => "печатак",
        UserAssetType.Star => "звёзд",
        _ => throw new ArgumentException("Invalid user asset type: " + type),
    };

    protected override void Awake() => current.Set(this);

    protected override void OnDestroy() => current.Clear(this);

    protected override void Start()
    {
        if (DisplayText == null) return;
        DisplayText.enabled = false;
    }

    // The template's horizontal and depth place with the marker's height, in world units. Those move when the
    // window is resized (the canvas is refitted to the screen), so each toast takes them afresh when it is shown.
    private Vector3 EndPosition(Text template)
    {
        var p = template.transform.position;
        return new Vector3(p.X, EndDispalyMessagePosition != null ? EndDispalyMessagePosition.transform.position.Y : p.Y, p.Z);
    }

    public static void DisplayMessage(string? message, Color color, bool translate, Vector3 offset)
    {
        var i = Instance;
        if (i == null)
        {
            if (!string.IsNullOrEmpty(message)) Debug.LogWarning("No toast controller for: " + message);
            return;
        }
        i.Show(message, color, translate, offset);
    }

    public static void DisplayMessage(string? message, Color color, bool translate) => DisplayMessage(message, color, translate, Vector3.Zero);

    public static void DisplayMessage(string? message, bool translate) => DisplayMessage(message, Color.white, translate, Vector3.Zero);

    // The three fixed messages below are plain information (what is missing, what is not open yet) and are shown
    // in the neutral white; red stays for the refusals and failures a caller reports itself.

    /// <summary>"Не хватает {0}" with the word of the asset, both translated.</summary>
    public static void DisplayNotEnoughMessage(UserAssetType type)
    {
        var word = NotEnoughWord(type);
        DisplayMessage(string.Format(I18n.Text(NotEnoughText), I18n.Text(word)), Color.white, false);
    }

    public static void ShowUnavaliableLevelMessage() =>
        DisplayMessage(I18n.Text(UnavaliableLevelText), Color.white, false);

    public static void ShowUnavaliableLocationMessage() =>
        DisplayMessage(I18n.Text(UnavaliableLocationText), Color.white, false);

    /// <summary>The toasts on screen now.</summary>
    public List<Text> ActiveToasts { get; } = new();

    /// <summary>The plate under a toast on screen, if it has one.</summary>
    public static ToastPlate? PlateOf(Text toast) => FindObjectsOfType<ToastPlate>().FirstOrDefault(p => p.Toast == toast);

    private void Show(string? message, Color color, bool translate, Vector3 offset)
    {
        if (string.IsNullOrEmpty(message) || DisplayText == null) return;
        if (translate) message = I18n.Text(message);
        var endPos = EndPosition(DisplayText);
        var parent = c != null ? c.transform : DisplayText.transform.parent;
        var copy = Instantiate(DisplayText.gameObject, parent);
        copy.name = "Toast";
        copy.tag = I18n.NotTranslateTag;
        var text = copy.GetComponent<Text>()!;
        text.enabled = true;
        copy.transform.localScale = Vector3.One;
        copy.transform.position = DisplayText.transform.position + offset;
        text.text = message;
        text.color = color;
        ActiveToasts.Add(text);
        var plate = ToastPlate.Lay(text, PlateSprite, PlateTint, PlatePadding);
        var ao = copy.GetComponent<AnimatedObject>() ?? copy.AddComponent<AnimatedObject>();
        // A toast goes away by itself, also over the paused fight (a shortage met from its pause window).
        ao.IgnoreTimeScale = true;
        // The path is kept in the canvas's own coordinates, so a toast rising while the window is resized follows
        // the refitted canvas to the marker instead of heading for where the marker was.
        var end = copy.transform.parent is { } canvas ? canvas.InverseTransformPoint(endPos + offset) : endPos + offset;
        ao.AddLocalMoveByTime(null, end, MoveTime).Build()
          .AddFadeUIText(null, 0f, FadeTime).Build()
          .DestroyOnStop(true)
          .OnStop(() =>
          {
              ActiveToasts.Remove(text);
              if (plate.IsAlive()) Destroy(plate.gameObject);
          })
          .Run();
    }
}
