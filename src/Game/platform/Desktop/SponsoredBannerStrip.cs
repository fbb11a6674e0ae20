using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The desktop networks' banner: a small strip at the bottom centre of the screen (320 × 50, the standard
/// banner size) with the advert label, a shop item's picture and a line about it. Each network has its own
/// strip; it lives on the persistent layer above the scenes and below the windows, and is shown only while a
/// banner component asks for it.
/// </summary>
public class SponsoredBannerStrip : MonoBehaviour
{
    public const string RootName = "SponsoredBanner";
    public const string Line = "Шмот на районе — загляни в магазин!";
    /// <summary>Above full scenes, below windows.</summary>
    public const int SortingOrder = SceneKit.WindowSortingOrder - 1;

    private static readonly RunInstance<SponsoredBannerStrip> current = new();
    private readonly Dictionary<string, GameObject> strips = new(StringComparer.Ordinal);

    protected override void Awake() => current.Set(this);

    protected override void OnDestroy() => current.Clear(this);

    /// <summary>Shows or hides the strip of a network.</summary>
    public static void Set(string network, bool visible)
    {
        if (!World.HasCurrent) return;
        var host = current.Get();
        if (host == null)
        {
            if (!visible) return;
            var canvas = Ui.CreateCanvas(RootName, SortingOrder);
            DontDestroyOnLoad(canvas.gameObject);
            host = canvas.gameObject.AddComponent<SponsoredBannerStrip>();
            current.Set(host);
        }
        if (!host.strips.TryGetValue(network, out var strip))
        {
            if (!visible) return;
            strip = Build(host.transform, network);
            host.strips[network] = strip;
        }
        if (visible && !strip.activeSelf)
        {
            // The texts follow a language chosen since the strip was made.
            strip.transform.Find("AdLabel/Text")!.GetComponent<Text>()!.text = Translation.Translate(SponsoredClipOverlay.AdLabel);
            strip.transform.Find("Text")!.GetComponent<Text>()!.text = Translation.Translate(Line);
        }
        strip.SetActive(visible);
    }

    /// <summary>Whether a network's strip is on the screen.</summary>
    public static bool IsShown(string network) =>
        current.Get() is { } host && host.strips.TryGetValue(network, out var s) && s.activeSelf;

    private static GameObject Build(Transform parent, string network)
    {
        var strip = Ui.CreatePanel(parent, "Banner " + network, new Color(0.10f, 0.09f, 0.14f, 0.96f), new Vector2(320, 50), Vector2.Zero);
        Ui.Anchor(strip, new Vector2(0.5f, 0f), new Vector2(0, 4));
        var edge = Ui.CreatePanel(strip.transform, "Edge", SceneKit.Accent, new Vector2(320, 2), Vector2.Zero);
        edge.raycastTarget = false;
        Ui.Anchor(edge, new Vector2(0.5f, 1f), Vector2.Zero);
        var label = Ui.CreatePanel(strip.transform, "AdLabel", SceneKit.Accent, new Vector2(58, 22), Vector2.Zero);
        label.raycastTarget = false;
        Ui.Anchor(label, new Vector2(0f, 1f), new Vector2(4, -4));
        Ui.CreateText(label.transform, "Text", Translation.Translate(SponsoredClipOverlay.AdLabel), 13, new Color(0.15f, 0.1f, 0.05f), new Vector2(58, 22))
            .fontStyle = FontStyle.Bold;
        var icon = UiSkin.Get("Goods/Kastet");
        if (icon != null)
        {
            var image = Ui.CreateImage(strip.transform, "Icon", icon, new Vector2(40, 40), Vector2.Zero);
            image.raycastTarget = false;
            image.preserveAspect = true;
            Ui.Anchor(image, new Vector2(0f, 0.5f), new Vector2(66, 0));
        }
        var text = Ui.CreateText(strip.transform, "Text", Translation.Translate(Line), 16, SceneKit.TextLight, new Vector2(200, 44), Vector2.Zero, TextAnchor.MiddleLeft);
        text.gameObject.tag = I18n.NotTranslateTag;
        Ui.Anchor(text, new Vector2(1f, 0.5f), new Vector2(-8, 0));
        return strip.gameObject;
    }
}
