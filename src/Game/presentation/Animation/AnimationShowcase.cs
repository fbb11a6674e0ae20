using System.Globalization;
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// A strip of the desktop showcase in which everything moves through the animation engine: an award icon flies
/// again and again, a tile fades, a badge pulses, two tiles turn (evenly and eased), a multiplier flashes when it
/// changes and bubbles from the object pool rise up to it. Nothing in it takes the pointer, so it never stands in
/// the way of the controls around it.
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

    /// <summary>
    /// Builds the strip filling <paramref name="parent"/> when that is an interface element (give it about
    /// 520 × 56 canvas pixels); otherwise on a canvas of its own, near the top of the screen.
    /// </summary>
    public static GameObject Build(Transform parent)
    {
        var inCanvas = parent.GetComponentInParent<Canvas>();
        var canvas = inCanvas ?? Ui.CreateCanvas("AnimationCanvas", 0, parent);
        RectTransform root;
        if (inCanvas != null) root = Ui.CreateStretched(parent, "AnimationShowcase");
        else
        {
            root = Ui.CreateRect(canvas.transform, "AnimationShowcase", new Vector2(520, 56));
            Ui.Anchor(root, new Vector2(0.5f, 1f), new Vector2(0, -160));
        }
        var show = root.gameObject.AddComponent<AnimationShowcase>();
        show.canvas = canvas;
        root.gameObject.AddComponent<GOPool>().MaxObjectCount = 8;

        var size = root.rect.size;
        var h = size.Y > 0 ? size.Y : 56f;
        var left = -(size.X > 0 ? size.X : 520f) / 2f;
        var tile = new Vector2(h * 0.7f, h * 0.7f);
        Vector2 At(float x) => new(left + x, 0f);

        // Fly: the shared award flight along the left part of the strip, over and over.
        show.flightStart = Ui.CreateRect(root, "FlightStart", Vector2.One, At(h * 0.5f));
        show.flightEnd = Ui.CreateRect(root, "FlightEnd", Vector2.One, At(h * 3.2f));
        var coin = Ui.CreateRect(root, "Coin", tile, At(h * 0.5f));
        Quiet(Ui.CreatePanel(coin, "Image", Gold, tile, Vector2.Zero));
        Ui.CreateText(coin, "Text", "", (int)(h * 0.4f), Color.black, tile, Vector2.Zero);
        show.coin = coin.gameObject.AddComponent<AnimatedObject>();

        // Fade: a tile's canvas group goes down and up again.
        var fade = Quiet(Ui.CreatePanel(root, "Fade", new Color(0.3f, 0.8f, 0.5f), tile, At(h * 4.2f)));
        fade.gameObject.AddComponent<CanvasGroup>();
        fade.gameObject.AddComponent<AnimatedObject>()
            .AddFadeUI(1f, 0.15f, 0.8f).Build()
            .AddFadeUI(0.15f, 1f, 0.8f).Build()
            .Loop(true).Run();

        // Pulse: a badge grows and shrinks.
        var pulse = Quiet(Ui.CreatePanel(root, "Pulse", new Color(0.9f, 0.3f, 0.3f), tile, At(h * 5.3f)));
        pulse.gameObject.AddComponent<AnimatedObject>()
            .AddResize(Vector3.One, new Vector3(1.3f, 1.3f, 1f), 0.4f).Build()
            .AddResize(new Vector3(1.3f, 1.3f, 1f), Vector3.One, 0.4f).Build()
            .Loop(true).Run();

        // Rotate: one tile turns evenly, the other eases in and out of each quarter turn.
        var even = Quiet(Ui.CreatePanel(root, "RotateEven", new Color(0.3f, 0.5f, 0.95f), tile, At(h * 6.4f)));
        even.gameObject.AddComponent<AnimatedObject>().AddRotate(null, new Vector3(0, 0, -360), 2f).Build().Loop(true).Run();
        var eased = Quiet(Ui.CreatePanel(root, "RotateEased", new Color(0.6f, 0.4f, 0.95f), tile, At(h * 7.5f)));
        eased.gameObject.AddComponent<AnimatedObject>()
            .AddRotate(null, new Vector3(0, 0, 90), 0.8f, ABase.BezierPoints.EaseInOut).AddIdle(0.6f).Build().Loop(true).Run();

        // Flash: a chain multiplier that flashes each time it changes.
        var text = Ui.CreateText(root, "Multiplier", "x1", (int)(h * 0.7f), Gold, new Vector2(h * 1.4f, h), At(h * 8.7f));
        show.multiplier = text.gameObject.AddComponent<FlashText>();

        // Bubbles: labels taken from the pool rise towards the multiplier and fade out.
        var bubble = Ui.CreateRect(root, "BubbleTemplate", new Vector2(h * 1.6f, h * 0.7f));
        bubble.gameObject.AddComponent<AnimatedObject>();
        bubble.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Quiet(Ui.CreatePanel(bubble, "Image", new Color(1f, 1f, 1f, 0.2f), bubble.sizeDelta, Vector2.Zero));
        Ui.CreateText(bubble, "Text", "", (int)(h * 0.45f), Color.white, bubble.sizeDelta, Vector2.Zero);
        bubble.gameObject.SetActive(false);
        show.bubbleTemplate = bubble.gameObject;
        return root.gameObject;
    }

    private static Image Quiet(Image image)
    {
        image.raycastTarget = false;
        return image;
    }

    protected override void Start()
    {
        Fly();
        InvokeRepeating(nameof(Pop), 0.5f, 1.2f);
    }

    private void Fly()
    {
        if (!coin.IsAlive() || flightStart == null || flightEnd == null) return;
        flights++;
        Animations.CreateAwardAnimation(coin!.gameObject, flightStart.position, flightEnd.position, null, flights % 100, Vector3.One);
        coin.AddIdle(0.4f).Build().OnStop(Fly).Run();
    }

    private void Pop()
    {
        if (bubbleTemplate == null || canvas == null || multiplier == null) return;
        bubbles++;
        multiplier.SetText("x" + (bubbles % 5 + 1).ToString(CultureInfo.InvariantCulture), false);
        // The bubble rises to five sixths of the screen: start it well below so the rise shows.
        var from = new Vector3(multiplier.transform.position.X, Screen.height * 0.6f, 0f);
        Animations.CreateBubbleAnimation(bubbleTemplate, canvas, null, "+" + bubbles.ToString(CultureInfo.InvariantCulture), from, Vector3.One);
    }
}
