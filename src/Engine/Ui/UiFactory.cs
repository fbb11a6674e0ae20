using System.Numerics;

namespace StreetChain.Engine;

/// <summary>
/// Short-hands for scene builders: make interface objects with their usual parts in one call. Every element is
/// made under its parent, anchored at its centre unless said otherwise, sized in canvas pixels.
/// </summary>
public static class Ui
{
    /// <summary>A screen canvas covering the game area, scaled from the 540 × 960 reference.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent != null) go.transform.SetParent(parent, false);
        go.AddComponent<CanvasScaler>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.FitToScreen(World.Current.ScreenWidth, World.Current.ScreenHeight);
        return canvas;
    }

    /// <summary>An empty element.</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2? size = null, Vector2? position = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        if (size is { } s) rt.sizeDelta = s;
        if (position is { } p) rt.anchoredPosition = p;
        return rt;
    }

    /// <summary>An element stretched over its whole parent.</summary>
    public static RectTransform CreateStretched(Transform parent, string name)
    {
        var rt = CreateRect(parent, name);
        rt.Stretch();
        return rt;
    }

    /// <summary>A flat-coloured (or pictured) panel.</summary>
    public static Image CreatePanel(Transform parent, string name, Color color, Vector2? size = null, Vector2? position = null, Sprite? sprite = null)
    {
        var rt = size == null && position == null ? CreateStretched(parent, name) : CreateRect(parent, name, size, position);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        if (sprite != null && sprite.border != Vector4.Zero) img.type = Image.Type.Sliced;
        return img;
    }

    /// <summary>A picture; without a size it takes the sprite's own size.</summary>
    public static Image CreateImage(Transform parent, string name, Sprite? sprite, Vector2? size = null, Vector2? position = null, Color? color = null)
    {
        var rt = CreateRect(parent, name, size, position);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.white;
        if (size == null && sprite != null) img.SetNativeSize();
        return img;
    }

    /// <summary>A text element; it does not take the pointer, so clicks reach what is under it.</summary>
    public static Text CreateText(Transform parent, string name, string text, int fontSize = 28, Color? color = null,
        Vector2? size = null, Vector2? position = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = CreateRect(parent, name, size ?? new Vector2(400, fontSize * 1.6f), position);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.white;
        t.alignment = alignment;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A button with a background image and a centred label (child "Text").</summary>
    public static Button CreateButton(Transform parent, string name, string label, Action? onClick = null,
        Vector2? size = null, Vector2? position = null, Color? color = null, int fontSize = 28, Color? labelColor = null, Sprite? sprite = null)
    {
        var bg = CreatePanel(parent, name, color ?? new Color(0.25f, 0.5f, 0.9f), size ?? new Vector2(240, 72), position ?? Vector2.Zero, sprite);
        var button = bg.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        var text = CreateText(bg.transform, "Text", label, fontSize, labelColor ?? Color.white);
        ((RectTransform)text.transform).Stretch();
        if (onClick != null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A toggle: a box (the toggle's image) with a check mark (child "Checkmark") and a label (child "Label").</summary>
    public static Toggle CreateToggle(Transform parent, string name, string label, bool isOn = false, ToggleGroup? group = null,
        Vector2? position = null, int fontSize = 26)
    {
        var root = CreateRect(parent, name, new Vector2(260, 48), position);
        // An invisible back so that the whole row, label included, takes the click.
        root.gameObject.AddComponent<Image>().color = Color.clear;
        var box = CreatePanel(root, "Background", Color.white, new Vector2(40, 40));
        var rtBox = (RectTransform)box.transform;
        rtBox.anchorMin = rtBox.anchorMax = new Vector2(0, 0.5f);
        rtBox.anchoredPosition = new Vector2(24, 0);
        var mark = CreatePanel(box.transform, "Checkmark", new Color(0.15f, 0.6f, 0.25f), new Vector2(26, 26), Vector2.Zero);
        mark.raycastTarget = false;
        var text = CreateText(root, "Label", label, fontSize, Color.white, new Vector2(200, 48), new Vector2(30, 0), TextAnchor.MiddleLeft);
        _ = text;
        var toggle = root.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = mark;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.group = group;
        return toggle;
    }

    /// <summary>A display bar: background, and a fill (child "Fill Area/Fill") that follows the value.</summary>
    public static Slider CreateSlider(Transform parent, string name, float value = 0f, Vector2? size = null, Vector2? position = null,
        Color? background = null, Color? fill = null)
    {
        var bg = CreatePanel(parent, name, background ?? new Color(0.15f, 0.15f, 0.2f), size ?? new Vector2(300, 24), position ?? Vector2.Zero);
        var area = CreateStretched(bg.transform, "Fill Area");
        var fillImg = CreatePanel(area, "Fill", fill ?? new Color(0.95f, 0.7f, 0.2f));
        fillImg.raycastTarget = false;
        var slider = bg.gameObject.AddComponent<Slider>();
        slider.transition = Selectable.Transition.None;
        slider.interactable = false;
        slider.fillRect = (RectTransform)fillImg.transform;
        slider.value = value;
        return slider;
    }

    /// <summary>
    /// A scroll view: the view port (child "Viewport", clipping) holds the content (child "Viewport/Content"),
    /// laid out by a vertical (or horizontal) layout group that grows with its items. Add items under
    /// <see cref="ScrollRect.content"/>.
    /// </summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, Vector2 size, Vector2? position = null, bool vertical = true,
        Color? background = null, float spacing = 8f)
    {
        var bg = CreatePanel(parent, name, background ?? new Color(0, 0, 0, 0.35f), size, position ?? Vector2.Zero);
        var viewport = CreateStretched(bg.transform, "Viewport");
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = CreateRect(viewport, "Content");
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        HorizontalOrVerticalLayoutGroup group;
        if (vertical)
        {
            content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
            content.sizeDelta = Vector2.Zero; content.anchoredPosition = Vector2.Zero;
            group = content.gameObject.AddComponent<VerticalLayoutGroup>();
            group.childControlHeight = true; group.childControlWidth = true; group.childForceExpandHeight = false;
            fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        else
        {
            content.anchorMin = new Vector2(0, 0); content.anchorMax = new Vector2(0, 1); content.pivot = new Vector2(0, 0.5f);
            content.sizeDelta = Vector2.Zero; content.anchoredPosition = Vector2.Zero;
            group = content.gameObject.AddComponent<HorizontalLayoutGroup>();
            group.childControlHeight = true; group.childControlWidth = true; group.childForceExpandWidth = false;
            fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        group.spacing = spacing;
        group.padding = new RectOffset(8, 8, 8, 8);
        var scroll = bg.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = !vertical;
        scroll.vertical = vertical;
        return scroll;
    }

    /// <summary>A one-line text field with a background, its text (child "Text") and a placeholder (child "Placeholder").</summary>
    public static InputField CreateInputField(Transform parent, string name, string placeholderText = "", Vector2? size = null,
        Vector2? position = null, int fontSize = 28, int characterLimit = 0)
    {
        var bg = CreatePanel(parent, name, Color.white, size ?? new Vector2(360, 64), position ?? Vector2.Zero);
        var textArea = CreateStretched(bg.transform, "Text Area");
        textArea.offsetMin = new Vector2(14, 6); textArea.offsetMax = new Vector2(-14, -6);
        var ph = CreateText(textArea, "Placeholder", placeholderText, fontSize, new Color(0.45f, 0.45f, 0.45f, 0.8f), alignment: TextAnchor.MiddleLeft);
        ((RectTransform)ph.transform).Stretch();
        var text = CreateText(textArea, "Text", "", fontSize, new Color(0.1f, 0.1f, 0.1f), alignment: TextAnchor.MiddleLeft);
        ((RectTransform)text.transform).Stretch();
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.supportRichText = false;
        var field = bg.gameObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        field.textComponent = text;
        field.placeholder = ph;
        field.characterLimit = characterLimit;
        return field;
    }

    /// <summary>Adds a layout element with preferred sizes (for items of a laid-out list).</summary>
    public static LayoutElement SetPreferredSize(Component element, float width = -1, float height = -1)
    {
        var le = element.GetComponent<LayoutElement>() ?? element.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = width;
        le.preferredHeight = height;
        return le;
    }

    /// <summary>Anchors an element to a point of its parent (0,0 lower left … 1,1 upper right) with its pivot there too.</summary>
    public static RectTransform Anchor(Component element, Vector2 anchor, Vector2 position)
    {
        var rt = (RectTransform)element.transform;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.anchoredPosition = position;
        return rt;
    }
}
