using System.Globalization;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The desktop ad network's player: a sponsored clip over the whole game on its own canvas, above every window
/// and panel, that takes every click meant for the game beneath. The clip plays in real time (a paused fight does
/// not stop it) with a countdown and a progress bar; the Close button in the corner works from the first frame.
/// At the end a rewarded clip reports its reward and waits for the player to close it; closing reports the close.
/// </summary>
public class SponsoredClipOverlay : MonoBehaviour
{
    public const string RootName = "SponsoredClip";
    public const string FooterName = "Footer";
    /// <summary>Above the interface (overlay, panels, toasts).</summary>
    public const int SortingOrder = 300;
    /// <summary>How far the rays behind a shop item turn each frame (a slow 24 degrees a second at 60 frames a second).</summary>
    public const float RaysDegreesPerFrame = 0.4f;

    public const string AdLabel = "Реклама";
    public const string RewardCountdown = "Награда через {0} с";
    public const string ClipCountdown = "Ролик закончится через {0} с";
    public const string RewardEarned = "Награда твоя! Закрывай ролик";
    public const string ClipEnded = "Ролик окончен";
    public const string CloseText = "Закрыть";

    public SponsoredClip Clip = new();
    /// <summary>Whether watching to the end earns a reward.</summary>
    public bool Rewarded = true;
    /// <summary>Seconds played so far.</summary>
    public float Elapsed;
    /// <summary>A still of the clip: time does not move (the window gallery shows one).</summary>
    public bool Frozen;

    /// <summary>The clip has played to its end.</summary>
    public bool Ended { get; private set; }
    public bool Closed { get; private set; }

    /// <summary>Raised once when the clip reaches its end, then once when it is closed.</summary>
    public event Action? onEnded;
    public event Action? onClosed;

    public Text? Countdown;
    public Slider? Progress;
    public Image? ArtImage;
    public Image? Rays;
    public Button? CloseButton;
    public Button? EndButton;

    /// <summary>Seconds left, rounded up as the countdown shows them.</summary>
    public int SecondsLeft => (int)Math.Ceiling(Math.Max(0f, Clip.Length - Elapsed) - 1e-4);

    protected override void Start() => Refresh();

    protected override void Update()
    {
        if (!Frozen && !Ended && !Closed)
        {
            Elapsed += Time.unscaledDeltaTime;
            if (Elapsed >= Clip.Length)
            {
                Elapsed = Clip.Length;
                Ended = true;
                Raise(onEnded);
            }
        }
        Refresh();
    }

    /// <summary>The Close button: ends the show at once, watched or not.</summary>
    public void Close()
    {
        if (Closed) return;
        Closed = true;
        Destroy(gameObject);
        Raise(onClosed);
    }

    private static void Raise(Action? handler)
    {
        try { handler?.Invoke(); }
        catch (Exception e) { World.ReportCaught("A sponsored clip listener failed", e); }
    }

    private void Refresh()
    {
        var t = Clip.Length > 0 ? Math.Clamp(Elapsed / Clip.Length, 0f, 1f) : 1f;
        if (Progress != null) Progress.value = t;
        if (Countdown != null)
            Countdown.text = Ended
                ? Translation.Translate(Rewarded ? RewardEarned : ClipEnded)
                : string.Format(CultureInfo.InvariantCulture, Translation.Translate(Rewarded ? RewardCountdown : ClipCountdown), SecondsLeft);
        if (EndButton != null && EndButton.gameObject.activeSelf != Ended) EndButton.gameObject.SetActive(Ended);
        // The animation: the art grows slowly and breathes.
        if (ArtImage != null)
        {
            var breathe = 1f + 0.05f * MathF.Sin(Elapsed * 3.2f);
            var grow = Clip.Kind == SponsoredClipKind.NextCity ? 1f + 0.25f * t : 0.85f + 0.2f * t;
            ArtImage.transform.localScale = new Vector3(grow * breathe, grow * breathe, 1f);
            if (Clip.Kind == SponsoredClipKind.NextCity)
                ((RectTransform)ArtImage.transform).anchoredPosition = new Vector2(-40f + 80f * t, 0f);
        }
        // The rays turn by themselves (Rotate), except in a still.
        if (Rays != null && Rays.GetComponent<Rotate>() is { } spin) spin.enabled = !Frozen;
    }

    // ----- building -----

    /// <summary>The scene that shows the sample still over the loading screen's art (for --scene and the gallery).</summary>
    public const string SampleSceneName = "SponsoredClip";

    public static void RegisterSample(SceneSystem scenes) => scenes.Register(SampleSceneName, _ =>
    {
        SceneKit.SceneCanvas(SampleSceneName + "Background", "Backgrounds/Load");
        OpenSample();
    });

    /// <summary>
    /// Opens a clip over the game: on the persistent layer, so a scene change does not take it away, or, when not
    /// <paramref name="persistent"/>, in the scene being built or shown (it goes with that scene).
    /// </summary>
    public static SponsoredClipOverlay Open(SponsoredClip clip, bool rewarded, bool persistent = true)
    {
        var canvas = Ui.CreateCanvas(RootName, SortingOrder);
        if (persistent) DontDestroyOnLoad(canvas.gameObject);
        var root = canvas.transform;
        var overlay = canvas.gameObject.AddComponent<SponsoredClipOverlay>();
        overlay.Clip = clip;
        overlay.Rewarded = rewarded;

        // The backdrop takes every click: nothing of the game beneath can be touched while the clip runs.
        Ui.CreatePanel(root, "Backdrop", new Color(0.02f, 0.02f, 0.05f, 0.94f));
        var stage = Ui.CreatePanel(root, "Stage", new Color(0.12f, 0.10f, 0.18f), new Vector2(500, 660), new Vector2(0, 70));
        stage.gameObject.AddComponent<RectMask2D>();
        var st = stage.transform;
        if (clip.Kind == SponsoredClipKind.ShopItem)
        {
            overlay.Rays = Picture(st, "Rays", "UI/Rays", new Vector2(760, 760), new Vector2(0, 90), new Color(1f, 0.78f, 0.2f, 0.35f));
            overlay.Rays.gameObject.AddComponent<Rotate>().RotateAngles = new Vector3(0f, 0f, -RaysDegreesPerFrame);
            Picture(st, "Glow", "UI/Glow", new Vector2(380, 380), new Vector2(0, 90), new Color(1f, 0.9f, 0.5f, 0.8f));
            overlay.ArtImage = Picture(st, "Art", clip.Art, new Vector2(250, 250), new Vector2(0, 90), Color.white);
        }
        else
        {
            // The city's map covers the stage (it pans and grows a little), with dark bands under the texts.
            overlay.ArtImage = Picture(st, "Art", clip.Art, CoverSize(clip.Art, new Vector2(600, 680)), Vector2.Zero, Color.white);
            overlay.ArtImage.preserveAspect = false;
            Band(st, "HeadBand", 130, top: true);
            Band(st, "FootBand", 190, top: false);
        }

        var headline = Ui.CreateText(st, "Headline", clip.Headline, 40, SceneKit.Accent, new Vector2(460, 70));
        Ui.Anchor(headline, new Vector2(0.5f, 1f), new Vector2(0, -70));
        Outlined(headline);
        var subject = Ui.CreateText(st, "Subject", clip.Subject, 34, SceneKit.TextLight, new Vector2(460, 56), new Vector2(0, -130));
        Outlined(subject);
        subject.gameObject.SetActive(clip.Kind == SponsoredClipKind.ShopItem);
        var details = Ui.CreateText(st, "Details", clip.Details, 26, SceneKit.TextLight, new Vector2(460, 130), new Vector2(0, -220));
        Outlined(details);

        var label = Ui.CreatePanel(root, "AdLabel", SceneKit.Accent, new Vector2(120, 40), Vector2.Zero);
        label.raycastTarget = false;
        Ui.Anchor(label, new Vector2(0f, 1f), new Vector2(34, -66));
        Ui.CreateText(label.transform, "Text", Translation.Translate(AdLabel), 22, new Color(0.15f, 0.1f, 0.05f), new Vector2(120, 40)).fontStyle = FontStyle.Bold;

        var closeSprite = UiSkin.Get("UI/Close");
        overlay.CloseButton = Ui.CreateButton(root, "CloseButton", closeSprite != null ? "" : "×", overlay.Close, new Vector2(72, 72), Vector2.Zero,
            closeSprite != null ? Color.white : SceneKit.Secondary, 36, sprite: closeSprite);
        if (closeSprite != null) SceneKit.SkinStates(overlay.CloseButton, "UI/Close", false);
        BackAction.Mark(overlay.CloseButton);
        Ui.Anchor(overlay.CloseButton, new Vector2(1f, 1f), new Vector2(-24, -50));

        // The clip's own footer under the stage, opaque: the progress, the countdown and the end button read on it,
        // never over the window's buttons that show faintly through the backdrop.
        var footer = Ui.CreatePanel(root, FooterName, new Color(0.08f, 0.07f, 0.12f), new Vector2(500, 210), new Vector2(0, -365));
        footer.raycastTarget = false;
        overlay.Progress = Ui.CreateSlider(root, "Progress", 0f, new Vector2(440, 18), new Vector2(0, -300), new Color(0.2f, 0.2f, 0.28f), SceneKit.Accent);
        // Its lines differ in length from one language to another (the Spanish end line is the longest): drawn
        // smaller rather than on a second line under the footer's button.
        overlay.Countdown = SceneKit.ShrinkToFit(Ui.CreateText(root, "Countdown", "", 28, SceneKit.TextLight, new Vector2(480, 50), new Vector2(0, -345)));
        overlay.EndButton = BackAction.Mark(SceneKit.Button(root, "EndButton", Translation.Translate(CloseText), overlay.Close, new Vector2(0, -420), new Vector2(300, 76), SceneKit.Good));
        overlay.EndButton.transform.Find("Text")!.gameObject.tag = I18n.NotTranslateTag;
        overlay.EndButton.gameObject.SetActive(false);
        overlay.Refresh();
        return overlay;
    }

    /// <summary>
    /// A still of a sample clip for the window gallery and for a look at the overlay: a shop item with a rewarded
    /// countdown, stopped <paramref name="elapsedSeconds"/> into an 8 s clip, in the current scene. Nothing listens
    /// to it; Close removes it.
    /// </summary>
    public static SponsoredClipOverlay OpenSample(float elapsedSeconds = 3.4f)
    {
        var clip = SafeSample() ?? new SponsoredClip { HeadlineLine = new SponsoredClip.Line(SponsoredClip.ShopHeadline), Art = "UI/Glow" };
        var overlay = Open(clip, rewarded: true, persistent: false);
        overlay.Frozen = true;
        overlay.Elapsed = Math.Clamp(elapsedSeconds, 0f, clip.Length);
        overlay.Refresh();
        return overlay;
    }

    private static SponsoredClip? SafeSample()
    {
        try { return SponsoredClip.ShopItem(8f, 3); }
        catch (Exception e) when (e is GameConfigException or ArgumentException or InvalidOperationException)
        {
            Debug.LogWarning($"The sponsored clip shows a plain sample: the shop's goods could not be read ({e.Message})");
            return null;
        }
    }

    private static Image Picture(Transform parent, string name, string sprite, Vector2 size, Vector2 position, Color color)
    {
        var picture = UiSkin.Get(sprite);
        var image = Ui.CreateImage(parent, name, picture, size, position, picture != null ? color : new Color(color.r, color.g, color.b, 0.2f));
        image.raycastTarget = false;
        image.preserveAspect = true;
        return image;
    }

    private static Vector2 CoverSize(string sprite, Vector2 area)
    {
        var picture = UiSkin.Get(sprite);
        if (picture == null || picture.rect.width <= 0 || picture.rect.height <= 0) return area;
        var scale = Math.Max(area.X / picture.rect.width, area.Y / picture.rect.height);
        return new Vector2(picture.rect.width * scale, picture.rect.height * scale);
    }

    private static void Band(Transform stage, string name, float height, bool top)
    {
        var band = Ui.CreatePanel(stage, name, new Color(0.05f, 0.04f, 0.1f, 0.72f), new Vector2(500, height), Vector2.Zero);
        band.raycastTarget = false;
        Ui.Anchor(band, new Vector2(0.5f, top ? 1f : 0f), Vector2.Zero);
    }

    private static void Outlined(Text text)
    {
        text.gameObject.tag = I18n.NotTranslateTag;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 16;
        text.resizeTextMaxSize = text.fontSize;
        SceneKit.Outline(text);
    }
}
