using System.Globalization;
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// A panel of the desktop showcase in which everything moves through the animation engine: an award icon flies
/// again and again, a panel fades, a badge pulses, two tiles turn (linear and eased), a multiplier text flashes
/// and bubbles rise from the object pool.
/// </summary>
public class AnimationShowcase : MonoBehaviour
{
    private static readonly Color Gold = new(0.98f, 0.78f, 0.2f);

    private RectTransform? flightStart;
    private RectTransform? flightEnd;
    private AnimatedObject? coin;
    private GameObject? bubbleTemplate;
    private Canvas? canvas;
    private FlashText? multiplier;
    private int bubbles;
    private int flights;

    /// <summary>Builds the panel under <paramref name="parent"/>, inside its canvas or on a canvas of its own.</summary>
    public static GameObject Build(Transform parent)
    {
        var inCanvas = parent.GetComponentInParent<Canvas>();
        var canvas = inCanvas ?? Ui.CreateCanvas("AnimationCanvas", 0, parent);
        var root = Ui.CreateStretched(inCanvas != null ? parent : canvas.transform, "AnimationShowcase");
        var show = root.gameObject.AddComponent<AnimationShowcase>();
        show.canvas = canvas;
        root.gameObject.AddComponent<GOPool>().MaxObjectCount = 8;

        // Fly: the shared award flight from the lower left to the upper right, over and over.
        show.flightStart = Ui.CreateRect(root, "FlightStart", new Vector2(10, 10), new Vector2(-180, -300));
        show.flightEnd = Ui.CreateRect(root, "FlightEnd", new Vector2(10, 10), new Vector2(180, 330));
        Caption(root, "fly", new Vector2(-180, -350));
        var coin = Ui.CreateRect(root, "Coin", new Vector2(64, 64), new Vector2(-180, -300));
        Ui.CreatePanel(coin, "Image", Gold, new Vector2(64, 64), Vector2.Zero);
        Ui.CreateText(coin, "Text", "", 26, Color.black, new Vector2(64, 40), Vector2.Zero);
        show.coin = coin.gameObject.AddComponent<AnimatedObject>();

        // Fade: a panel's canvas group goes down and up again.
        var fade = Ui.CreatePanel(root, "Fade", new Color(0.3f, 0.8f, 0.5f), new Vector2(110, 110), new Vector2(-150, 120));
        fade.gameObject.AddComponent<CanvasGroup>();
        Caption(root, "fade", new Vector2(-150, 40));
        fade.gameObject.AddComponent<AnimatedObject>()
            .AddFadeUI(1f, 0.15f, 0.8f).Build()
            .AddFadeUI(0.15f, 1f, 0.8f).Build()
            .Loop(true).Run();

        // Pulse: a badge grows and shrinks.
        var pulse = Ui.CreatePanel(root, "Pulse", new Color(0.9f, 0.3f, 0.3f), new Vector2(90, 90), new Vector2(0, 120));
        Caption(root, "pulse", new Vector2(0, 40));
        pulse.gameObject.AddComponent<AnimatedObject>()
            .AddResize(Vector3.One, new Vector3(1.3f, 1.3f, 1f), 0.4f).Build()
            .AddResize(new Vector3(1.3f, 1.3f, 1f), Vector3.One, 0.4f).Build()
            .Loop(true).Run();

        // Rotate: one tile turns evenly, the other eases in and out of each turn.
        var even = Ui.CreatePanel(root, "RotateEven", new Color(0.3f, 0.5f, 0.95f), new Vector2(80, 80), new Vector2(150, 150));
        even.gameObject.AddComponent<AnimatedObject>().AddRotate(null, new Vector3(0, 0, -360), 2f).Build().Loop(true).Run();
        var eased = Ui.CreatePanel(root, "RotateEased", new Color(0.6f, 0.4f, 0.95f), new Vector2(80, 80), new Vector2(150, 50));
        eased.gameObject.AddComponent<AnimatedObject>()
            .AddRotate(null, new Vector3(0, 0, 90), 0.8f, ABase.BezierPoints.EaseInOut).AddIdle(1.2f).Build().Loop(true).Run();
        Caption(root, "rotate", new Vector2(150, -10));

        // Flash: a chain multiplier that flashes each time it changes.
        var text = Ui.CreateText(root, "Multiplier", "x1", 44, Gold, new Vector2(160, 60), new Vector2(-60, -130));
        show.multiplier = text.gameObject.AddComponent<FlashText>();

        // Bubbles: labels taken from the pool rise and fade out.
        var bubble = Ui.CreateRect(root, "BubbleTemplate", new Vector2(120, 50));
        bubble.gameObject.AddComponent<AnimatedObject>();
        bubble.gameObject.AddComponent<CanvasGroup>();
        Ui.CreatePanel(bubble, "Image", new Color(1f, 1f, 1f, 0.25f), new Vector2(120, 50), Vector2.Zero);
        Ui.CreateText(bubble, "Text", "", 26, Color.white, new Vector2(120, 50), Vector2.Zero);
        bubble.gameObject.SetActive(false);
        show.bubbleTemplate = bubble.gameObject;
        return root.gameObject;
    }

    private static void Caption(Transform parent, string text, Vector2 position) =>
        Ui.CreateText(parent, "Caption " + text, text, 22, new Color(1f, 1f, 1f, 0.7f), new Vector2(140, 30), position);

    protected override void Start()
    {
        Fly();
        InvokeRepeating(nameof(Pop), 0.5f, 1.2f);
    }

    private void Fly()
    {
        if (!coin.IsAlive() || flightStart == null || flightEnd == null) return;
        flights++;
        Animations.CreateAwardAnimation(coin!.gameObject, flightStart.position, flightEnd.position,
            null, flights, Vector3.One);
        coin.AddIdle(0.4f).Build().OnStop(Fly).Run();
    }

    private void Pop()
    {
        if (bubbleTemplate == null || canvas == null || multiplier == null) return;
        bubbles++;
        multiplier.SetText("x" + (bubbles % 5 + 1).ToString(CultureInfo.InvariantCulture), false);
        Animations.CreateBubbleAnimation(bubbleTemplate, canvas, null, "+" + bubbles.ToString(CultureInfo.InvariantCulture),
            multiplier.transform.position, Vector3.One);
    }
}
