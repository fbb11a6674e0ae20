/*
 * Builds a demonstration scene in one pass: the camera and world objects first, then the canvas
 * with its controls, and last a controller on the canvas that is handed the objects it has to
 * move. A click on the button goes to the controller, which counts it, rewrites the label and
 * plays the particle burst. The text field and the toggle bypass the controller: their listeners
 * write straight into the text beside them. Each frame the controller derives the two fills and
 * the ring's progress from the running time alone, so the click count is the only state it keeps.
 */
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Desktop.Showcase;

/// <summary>
/// A scene that shows the interface toolkit and the world renderers at work: Latin and Cyrillic texts with
/// outline, shadow and colour markup, pictures and fills, a button that changes a label, a toggle, a bar, a text
/// field and a scrolling list, over a world with sprites, a ring and particle bursts.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";
    /// <summary>The button's centre in game pixels on the default 540 × 960 screen (CI clicks here).</summary>
    public static readonly Vector2 ButtonPoint = new(270, 520);

    public static void Register(World world) => world.Scenes.Register(Name, _ => Build());

    public static void Build()
    {
        // The world behind the interface.
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera2D>();
        cam.orthographicSize = 4.8f;
        cam.backgroundColor = new Color(0.09f, 0.11f, 0.2f);
        camGo.transform.position = new Vector3(0, 0, -10);

        var world = new GameObject("World");
        var colours = new[] { new Color(0.9f, 0.25f, 0.25f), new Color(0.25f, 0.75f, 0.3f), new Color(0.3f, 0.5f, 0.95f), new Color(0.95f, 0.8f, 0.2f), new Color(0.7f, 0.35f, 0.85f) };
        for (var i = 0; i < colours.Length; i++)
        {
            var ball = new GameObject("Ball" + i);
            ball.transform.SetParent(world.transform, false);
            // Five balls 1.02 apart starting at -2.04 end at 2.04, so the row is centred on x = 0.
            // The chain further down repeats these numbers; change both together.
            ball.transform.localPosition = new Vector3(-2.04f + i * 1.02f, 1.45f, 0);
            ball.transform.localScale = new Vector3(0.9f, 0.9f, 1);
            var sr = ball.AddComponent<SpriteRenderer>();
            sr.sprite = ShowcaseArt.Ball("ball" + i, colours[i]);
            sr.sortingOrder = 10;
        }
        // The renderer is kept because the controller writes the ring's progress into its material
        // each frame.
        var ringRenderer = StreetChain.Game.RingShowcase.Build(world.transform, new Vector3(2.1f, 2.45f, 0), new Color(1f, 0.75f, 0.2f));

        var burst = new GameObject("Burst");
        burst.transform.SetParent(world.transform, false);
        burst.transform.localPosition = new Vector3(0, 1.45f, 0);
        var particles = burst.AddComponent<ParticleSystem>();
        // The burst waits for the button: OnButton calls Play.
        particles.playOnAwake = false;
        particles.startColor = new Color(1f, 0.9f, 0.4f);
        particles.endColor = new Color(1f, 0.3f, 0.1f, 0f);
        particles.gravityModifier = 0.3f;
        particles.burstCount = 40;
        particles.sortingLayerName = "Effects";

        var chain = new GameObject("Chain").AddComponent<LineRenderer>();
        chain.transform.SetParent(world.transform, false);
        chain.positionCount = 5;
        // The points use the same start and step as the balls, so the line runs through their
        // centres; its sorting order of 5, against their 10, keeps it behind them.
        for (var i = 0; i < 5; i++) chain.SetPosition(i, new Vector3(-2.04f + i * 1.02f, 1.45f + (i % 2 == 0 ? 0 : 0.0f), 0));
        chain.startWidth = chain.endWidth = 0.12f;
        chain.startColor = new Color(1, 1, 1, 0.8f);
        chain.endColor = new Color(1, 1, 1, 0.3f);
        chain.sortingOrder = 5;

        // The interface.
        var canvas = Ui.CreateCanvas("Canvas");
        var root = canvas.transform;
        StreetChain.Game.AnimationShowcase.Build(Ui.CreateRect(root, "Animations", new Vector2(520, 34), new Vector2(0, 306)));

        var title = Ui.CreateText(root, "Title", "StreetChain", 54, new Color(1f, 0.85f, 0.3f), new Vector2(520, 70));
        Ui.Anchor(title, new Vector2(0.5f, 1f), new Vector2(0, -16));
        title.gameObject.AddComponent<Outline>().effectColor = new Color(0.35f, 0.1f, 0f, 1f);
        var subtitle = Ui.CreateText(root, "Subtitle", "Уличная цепочка — витрина интерфейса", 26, Color.white, new Vector2(520, 40));
        Ui.Anchor(subtitle, new Vector2(0.5f, 1f), new Vector2(0, -86));
        subtitle.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(2, -2);
        // The text mixes Latin-1, Cyrillic, № and the ellipsis, all among the code points
        // FontLoader asks for, so a fallback to the built-in font shows up here as '?' signs.
        var mixed = Ui.CreateText(root, "Mixed", "Ça va? Größe, Ñandú. «Ёжик» № 7 … <color=#7fd4ff>Урон 25</color>", 22,
            new Color(0.85f, 0.9f, 1f), new Vector2(520, 34));
        Ui.Anchor(mixed, new Vector2(0.5f, 1f), new Vector2(0, -124));

        // Pictures: a striped image, a radial fill and a horizontal fill.
        var stripes = Ui.CreateImage(root, "Stripes", ShowcaseArt.Stripes("stripes", new Color(0.2f, 0.6f, 0.9f), new Color(0.1f, 0.3f, 0.5f)), new Vector2(90, 90), new Vector2(-170, 245));
        _ = stripes;
        var radial = Ui.CreateImage(root, "Radial", ShowcaseArt.Ball("uiball", new Color(0.3f, 0.9f, 0.5f)), new Vector2(90, 90), new Vector2(-60, 245));
        radial.type = Image.Type.Filled; radial.fillMethod = Image.FillMethod.Radial360; radial.fillOrigin = 2;
        // The 0.3 is only a starting value; the controller overwrites it on its first Update.
        var bar = Ui.CreateSlider(root, "Bar", 0.3f, new Vector2(140, 28), new Vector2(90, 245));

        // Subtracting 480, half the default height, turns the button's point into an offset from
        // the centre: 520 gives 40 for the button and, 60 lower, -20 for this label. It follows
        // when ButtonPoint is moved.
        var label = Ui.CreateText(root, "Label", "Кнопка ещё не нажата", 28, Color.white, new Vector2(500, 40), new Vector2(0, ButtonPoint.Y - 480 - 60));
        var button = Ui.CreateButton(root, "Button", "Нажми меня", null, new Vector2(280, 76), new Vector2(ButtonPoint.X - 270, ButtonPoint.Y - 480),
            new Color(0.85f, 0.3f, 0.25f), 30);

        var field = Ui.CreateInputField(root, "Name", "Введите имя…", new Vector2(360, 60), new Vector2(-60, -90), 26, 16);
        var greeting = Ui.CreateText(root, "Greeting", "", 22, new Color(0.8f, 1f, 0.8f), new Vector2(140, 60), new Vector2(195, -90), TextAnchor.MiddleLeft);
        // Ending the edit with an empty field clears the greeting instead of leaving the previous
        // name.
        field.onEndEdit.AddListener(t => greeting.text = t.Length == 0 ? "" : "Привет, " + t + "!");

        var toggle = Ui.CreateToggle(root, "Sound", "Звук", true, null, new Vector2(-110, -155));
        // This first text has to agree with the toggle's starting value of true, because the
        // listener below rewrites it only when the value changes.
        var toggleState = Ui.CreateText(root, "SoundState", "вкл.", 24, Color.white, new Vector2(120, 40), new Vector2(110, -155));
        toggle.onValueChanged.AddListener(on => toggleState.text = on ? "вкл." : "выкл.");

        var list = Ui.CreateScrollView(root, "List", new Vector2(500, 250), null, true, new Color(0, 0, 0, 0.45f), 6);
        Ui.Anchor(list, new Vector2(0.5f, 0f), new Vector2(0, 20));
        // Twenty rows of 48 need at least 960 pixels in a view 250 high, so the list really has to
        // scroll.
        for (var i = 1; i <= 20; i++)
        {
            var item = Ui.CreatePanel(list.content!, "Item" + i, i % 2 == 0 ? new Color(0.2f, 0.24f, 0.35f) : new Color(0.26f, 0.3f, 0.42f), new Vector2(10, 10));
            Ui.SetPreferredSize(item, height: 48);
            // The text is stretched over its row, then its left edge is moved in by 16 so the
            // letters do not touch the border.
            var t = Ui.CreateText(item.transform, "Text", $"Пункт {i} — item {i}", 24, Color.white, alignment: TextAnchor.MiddleLeft);
            ((RectTransform)t.transform).Stretch();
            ((RectTransform)t.transform).offsetMin = new Vector2(16, 0);
        }

        // The references can only be assigned once the component exists, which is why the
        // controller's fields are nullable. The button is connected last, when label and particles
        // are in place.
        var controller = canvas.gameObject.AddComponent<ShowcaseController>();
        controller.label = label;
        controller.radial = radial;
        controller.bar = bar;
        controller.ring = ringRenderer;
        controller.particles = particles;
        button.onClick.AddListener(controller.OnButton);
    }
}

/// <summary>Moves the showcase's fills and counts the button's clicks.</summary>
public sealed class ShowcaseController : MonoBehaviour
{
    /// <summary>
    /// Set by ShowcaseScene.Build; each use checks for null, so a controller missing one of these
    /// still runs the rest.
    /// </summary>
    public Text? label;
    public Image? radial;
    public Slider? bar;
    public SpriteRenderer? ring;
    public ParticleSystem? particles;
    private int clicks;

    public void OnButton()
    {
        // Counted before the label is written, so the first click shows 1.
        clicks++;
        if (label != null) label.text = $"Нажато: {clicks}";
        particles?.Play();
        Debug.Log($"Showcase button clicked {clicks} time(s); label: {label?.text}");
    }

    protected override void Update()
    {
        var t = Time.time;
        // Brings the sine from -1..1 to 0..1; a full swing takes 2π / 1.3, about 4.8 seconds.
        var wave = (MathF.Sin(t * 1.3f) + 1f) * 0.5f;
        // The radial fill stays between 0.15 and 1 and never vanishes, while the bar runs the
        // other way: at wave = 1 the radial is full and the bar is at 0.
        if (radial != null) radial.fillAmount = 0.15f + 0.85f * wave;
        if (bar != null) bar.value = 1f - wave;
        // Unlike the wave this is a ramp that restarts every 4 seconds: t = 2 gives 0.1 + 0.9 *
        // 0.5 = 0.55, and at t = 4 it drops back to 0.1.
        ring?.material.SetFloat("_Progress", 0.1f + 0.9f * (t * 0.25f % 1f));
    }
}
