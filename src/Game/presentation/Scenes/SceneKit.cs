using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The common look of the game's screens, for the scene builders: the palette, canvases, backgrounds, titles,
/// buttons and window frames. Screens are laid out for the 540 × 960 portrait reference.
/// </summary>
public static class SceneKit
{
    public static readonly Color Background = new(0.10f, 0.11f, 0.16f);
    public static readonly Color BackgroundBand = new(0.16f, 0.13f, 0.22f);
    public static readonly Color Box = new(0.17f, 0.19f, 0.27f, 0.98f);
    public static readonly Color BoxEdge = new(1f, 0.78f, 0.2f);
    public static readonly Color Accent = new(1f, 0.78f, 0.2f);
    public static readonly Color Primary = new(0.93f, 0.45f, 0.13f);
    public static readonly Color Secondary = new(0.30f, 0.35f, 0.47f);
    public static readonly Color Good = new(0.25f, 0.7f, 0.35f);
    public static readonly Color Dimmer = new(0f, 0f, 0f, 0.6f);
    public static readonly Color TextLight = new(0.95f, 0.95f, 0.97f);
    public static readonly Color TextMuted = new(0.70f, 0.73f, 0.80f);
    /// <summary>Labels on the yellow (accent) buttons.</summary>
    public static readonly Color OnAccent = new(0.30f, 0.17f, 0.04f);

    /// <summary>Texts inside a window frame: dark on the skin's light frame, light on the flat dark box.</summary>
    public static Color FrameText => UiSkin.Get("UI/WindowFrame") != null ? new Color(0.22f, 0.16f, 0.12f) : TextLight;
    public static Color FrameAccent => UiSkin.Get("UI/WindowFrame") != null ? new Color(0.75f, 0.32f, 0.05f) : Accent;
    /// <summary>The accent for texts on the greyer rows and panels inside a window frame, deeper than the titles'.</summary>
    public static Color RowAccent => UiSkin.Get("UI/WindowFrame") != null ? new Color(0.58f, 0.24f, 0.02f) : Accent;

    /// <summary>Window canvases sort above full scenes; the interface (overlay, panels, toasts) above both.</summary>
    public const int SceneSortingOrder = 0;
    public const int WindowSortingOrder = 20;
    public const int InterfaceSortingOrder = 100;

    /// <summary>A screen canvas for a full scene with its background picture (a flat colour without it).</summary>
    public static Canvas SceneCanvas(string name, string background = "Backgrounds/Load", bool dim = false)
    {
        var canvas = Ui.CreateCanvas(name, SceneSortingOrder);
        var picture = UiSkin.Get(background);
        var bg = Ui.CreatePanel(canvas.transform, "Background", picture != null ? Color.white : Background, sprite: picture);
        bg.type = Image.Type.Simple;
        bg.raycastTarget = false;
        if (picture == null)
        {
            var band = Ui.CreatePanel(bg.transform, "Band", BackgroundBand, new Vector2(540, 420), Vector2.Zero);
            band.raycastTarget = false;
            Ui.Anchor(band, new Vector2(0.5f, 1f), Vector2.Zero);
        }
        else if (dim) Ui.CreatePanel(bg.transform, "Dim", new Color(0.05f, 0.05f, 0.1f, 0.72f)).raycastTarget = false;
        return canvas;
    }

    /// <summary>A framed box: the skin's panel, or a flat box with an edge.</summary>
    public static Image Panel(Transform parent, string name, Vector2 size, Vector2 position, string skin = "UI/Panel")
    {
        var sprite = UiSkin.Get(skin);
        if (sprite != null) return Ui.CreatePanel(parent, name, Color.white, size, position, sprite);
        var edge = Ui.CreatePanel(parent, name, BoxEdge, size, position);
        var inner = Ui.CreatePanel(edge.transform, "Inner", Box);
        ((RectTransform)inner.transform).offsetMin = new Vector2(4, 4);
        ((RectTransform)inner.transform).offsetMax = new Vector2(-4, -4);
        inner.raycastTarget = false;
        return edge;
    }

    /// <summary>The skin's disabled button picture.</summary>
    public const string DisabledButtonSkin = "UI/ButtonDisabled";

    /// <summary>
    /// A skinned button shows the skin's pressed picture (its name with "_Pressed") while held down and, when asked,
    /// the disabled button picture while it cannot be used; a skin without them keeps the tint alone.
    /// </summary>
    public static void SkinStates(Button button, string skin, bool disabledLook)
    {
        button.spriteState = new SpriteState
        {
            pressedSprite = UiSkin.Get(skin + "_Pressed"),
            disabledSprite = disabledLook ? UiSkin.Get(DisabledButtonSkin) : null,
        };
    }

    /// <summary>The skin's button picture for a colour of the palette.</summary>
    private static string ButtonSkin(Color color) =>
        color == Secondary ? "UI/ButtonGrey" : color == Good ? "UI/ButtonGreen" : color == Accent ? "UI/ButtonYellow" : "UI/ButtonOrange";

    /// <summary>A title near the top of a screen, with the titles' bold black outline (TitleUIEffect).</summary>
    public static Text Title(Transform parent, string text, float y = -90, int size = 44)
    {
        var t = TitleText(parent, text, y, size);
        t.gameObject.AddComponent<TitleUIEffect>();
        return t;
    }

    /// <summary>The game's name as the loading screen and the intro show it: a title with a bolder outline (OutlineUIEffect).</summary>
    public static Text Brand(Transform parent, float y)
    {
        var t = TitleText(parent, GameInfo.Name, y, 64);
        t.gameObject.AddComponent<OutlineUIEffect>();
        t.gameObject.tag = I18n.NotTranslateTag;
        return t;
    }

    private static Text TitleText(Transform parent, string text, float y, int size)
    {
        var t = Ui.CreateText(parent, "Title", text, size, Accent, new Vector2(500, size * 2.6f));
        Ui.Anchor(t, new Vector2(0.5f, 1f), new Vector2(0, y));
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 20;
        t.resizeTextMaxSize = size;
        return t;
    }

    /// <summary>A line of text (centred by default).</summary>
    public static Text Label(Transform parent, string name, string text, Vector2 position, int size = 28, Color? color = null, float width = 480, float? height = null)
    {
        var t = Ui.CreateText(parent, name, text, size, color ?? TextLight, new Vector2(width, height ?? size * 1.8f), position);
        return t;
    }

    /// <summary>A text that code fills (already translated), so the scene pass leaves it alone.</summary>
    public static Text Value(Transform parent, string name, Vector2 position, int size = 28, Color? color = null, float width = 480, float? height = null)
    {
        var t = Label(parent, name, "", position, size, color, width, height);
        t.gameObject.tag = I18n.NotTranslateTag;
        return t;
    }

    /// <summary>A text whose length differs from one language to another is drawn smaller rather than leave its box.</summary>
    public static Text ShrinkToFit(Text t, int minSize = 16)
    {
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = minSize;
        t.resizeTextMaxSize = t.fontSize;
        return t;
    }

    /// <summary>
    /// A dark rounded backdrop (the asset bar's pill) just under a text, for amounts drawn in their asset's colour:
    /// those colours are made for the dark asset bar and fade into the light window frame. The backdrop is the
    /// text's sibling drawn right before it (or before the asset's icon, a sibling too, which then sits on the pill's
    /// left end as in the asset bar), so the text keeps its place and name. The offset moves it from the text's place.
    /// </summary>
    public static Image AmountBackdrop(Text amount, Vector2 size, Vector2 offset = default, Transform? icon = null)
    {
        var rt = amount.rectTransform;
        var parent = rt.parent!;
        var sprite = UiSkin.Get("UI/AssetBar");
        var pill = Ui.CreatePanel(parent, amount.name + "Backdrop", sprite != null ? Color.white : new Color(0.13f, 0.13f, 0.18f, 0.92f), size, Vector2.Zero, sprite);
        pill.raycastTarget = false;
        var p = (RectTransform)pill.transform;
        p.anchorMin = rt.anchorMin;
        p.anchorMax = rt.anchorMax;
        p.anchoredPosition = rt.anchoredPosition + offset;
        p.SetSiblingIndex(icon != null && icon.parent == parent ? Math.Min(icon.GetSiblingIndex(), rt.GetSiblingIndex()) : rt.GetSiblingIndex());
        return pill;
    }

    public static Outline Outline(Text text, float distance = 2f)
    {
        var o = text.gameObject.AddComponent<Outline>();
        o.effectColor = new Color(0f, 0f, 0f, 0.8f);
        o.effectDistance = new Vector2(distance, -distance);
        return o;
    }

    /// <summary>A button with a bold label.</summary>
    public static Button Button(Transform parent, string name, string label, Action? onClick, Vector2 position, Vector2? size = null,
        Color? color = null, int fontSize = 30)
    {
        var b = Ui.CreateButton(parent, name, label, onClick, size ?? new Vector2(300, 84), position, color ?? Primary, fontSize);
        var text = b.transform.Find("Text")!.GetComponent<Text>()!;
        text.fontStyle = FontStyle.Bold;
        Outline(text);
        Recolour(b, color ?? Primary);
        return b;
    }

    /// <summary>
    /// Gives a button of this kit the look of a palette colour: the skin's picture of it (a flat tint without one)
    /// and its label's colours. White fades into the yellow button, so there the label is dark with a light edge.
    /// </summary>
    public static void Recolour(Button b, Color color)
    {
        var skin = ButtonSkin(color);
        var sprite = UiSkin.Get(skin);
        if (b.GetComponent<Image>() is { } face)
        {
            if (sprite != null)
            {
                face.sprite = sprite;
                if (sprite.border != Vector4.Zero) face.type = Image.Type.Sliced;
            }
            face.color = sprite != null ? Color.white : color;
        }
        if (sprite != null) SkinStates(b, skin, true);
        if (b.transform.Find("Text")?.GetComponent<Text>() is not { } text) return;
        var accent = color == Accent;
        text.color = accent ? OnAccent : Color.white;
        if (text.GetComponent<Outline>() is { } outline)
        {
            outline.effectColor = accent ? new Color(1f, 1f, 1f, 0.45f) : new Color(0f, 0f, 0f, 0.8f);
            outline.effectDistance = accent ? new Vector2(1f, -1f) : new Vector2(2f, -2f);
        }
    }

    /// <summary>Enter in the field presses the button, as a touch on it would (nothing when the button cannot be
    /// used or is covered). When it presses nothing, or the field is still empty, the field keeps the keyboard:
    /// a player who pressed Enter too early types on into it.</summary>
    public static void SubmitWith(InputField field, Button button) =>
        field.onSubmit.AddListener(text =>
        {
            var pressed = button.IsInteractable() && EventSystem.current.Tap(button.gameObject);
            if (!pressed || text.Trim().Length == 0) field.KeepEditing();
        });

    /// <summary>
    /// The button is usable only while the field holds more than blanks (with <paramref name="blanksCount"/>, while
    /// it holds anything): pressed with nothing typed it would do nothing, so it is drawn as not usable then. Set
    /// now and at every edit; a text set without notice (as a clear button does) sets it again through
    /// <see cref="UpdateUsable"/>.
    /// </summary>
    public static void UsableWithText(InputField field, Button button, bool blanksCount = false)
    {
        field.onValueChanged.AddListener(_ => UpdateUsable(field, button, blanksCount));
        UpdateUsable(field, button, blanksCount);
    }

    public static void UpdateUsable(InputField? field, Button? button, bool blanksCount = false)
    {
        var text = field?.text ?? "";
        if (button != null) button.interactable = (blanksCount ? text : text.Trim()).Length > 0;
    }

    /// <summary>Gives the keyboard to the field when it can be typed into (a window's one text entry, as it opens).</summary>
    public static void Focus(InputField? field)
    {
        if (field != null && field.isActiveAndEnabled && field.IsInteractable()) field.ActivateInputField();
    }

    /// <summary>
    /// A window: its own canvas above the scene, a dimmer that takes every click meant for what lies beneath, a
    /// framed box with a title and a close button (child "Box/CloseButton"), the window's canvas-group fade, and
    /// the pointer settle that keeps clicks off the window while it opens.
    /// The window component goes on the returned root.
    /// </summary>
    public static (GameObject root, RectTransform box) Window(string sceneName, string title, Vector2 boxSize)
    {
        var canvas = Ui.CreateCanvas(sceneName, WindowSortingOrder);
        var root = canvas.gameObject;
        root.AddComponent<CanvasGroup>();
        var fade = root.AddComponent<FadeCanvasGroup>();
        fade.IsFadeInOnStart = true;
        fade.FadeInSpeed = 6f;
        fade.FadeOutSpeed = 6f;
        fade.IgnoreTimeScale = true;
        // Fresh on screen, the window takes no click until it has faded in and a double click's second click has
        // passed: that click (or a press held through the opening) would otherwise hit a button the player has
        // not seen, such as a close button lying where the button that opened the window was.
        root.AddComponent<PointerSettle>().settleSeconds = Math.Max(PointerSettle.DefaultSeconds, (fade.MaxAlpha - fade.MinAlpha) / fade.FadeInSpeed);
        Ui.CreatePanel(canvas.transform, "Dimmer", Dimmer);
        var box = Panel(canvas.transform, "Box", boxSize, Vector2.Zero, "UI/WindowFrame");
        // The title keeps clear of the close button in the top right corner (and as far from the left edge).
        var t = Ui.CreateText(box.transform, "Title", title, 36, FrameAccent, new Vector2(boxSize.X - 170, 60));
        Ui.Anchor(t, new Vector2(0.5f, 1f), new Vector2(0, -24));
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = 36;
        var closeSprite = UiSkin.Get("UI/Close");
        var close = Ui.CreateButton(box.transform, "CloseButton", closeSprite != null ? "" : "×", null, new Vector2(64, 64), Vector2.Zero,
            closeSprite != null ? Color.white : Secondary, 32, sprite: closeSprite);
        if (closeSprite != null) SkinStates(close, "UI/Close", false);
        BackAction.Mark(close);
        Ui.Anchor(close, new Vector2(1f, 1f), new Vector2(-14, -14));
        close.transform.Find("Text")!.gameObject.tag = I18n.NotTranslateTag;
        return (root, (RectTransform)box.transform);
    }

    /// <summary>Makes a <see cref="Button"/> an on/off switch whose "Off" veil of the colour covers it while it is off.</summary>
    public static OnOffButton OnOffSwitch(Button button, Color veil)
    {
        var off = Ui.CreatePanel(button.transform, "Off", veil);
        off.raycastTarget = false;
        // Inside the button's rounded rim: stretched over the whole button, its square corners stood out beyond it.
        off.rectTransform.offsetMin = new Vector2(8, 10);
        off.rectTransform.offsetMax = new Vector2(-8, -8);
        var sw = button.gameObject.AddComponent<OnOffButton>();
        sw.OffImage = off;
        return sw;
    }

    /// <summary>What the close button of a <see cref="Window"/>'s box does.</summary>
    public static void BindClose(Transform box, Action close) => box.Find("CloseButton")!.GetComponent<Button>()!.onClick.AddListener(close);
}
