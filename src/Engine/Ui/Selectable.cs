namespace StreetChain.Engine;

/// <summary>The tints of a control in its states.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>The pictures a control's image shows while pressed or disabled; none keeps its own picture.</summary>
public struct SpriteState
{
    public Sprite? pressedSprite, disabledSprite;
}

/// <summary>
/// Base of the controls (buttons, toggles, sliders, input fields): whether it can be used — its own
/// <see cref="interactable"/> and that of every canvas group above it — and its look when pressed, hovered or disabled.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }
    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    private bool interactableValue = true;
    private bool pointerDown, pointerInside, hasSelection;
    private SelectionState applied = (SelectionState)(-1);

    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    /// <summary>The picture tinted by the control's state (usually its own image).</summary>
    public Graphic? targetGraphic;
    /// <summary>Pictures the target image takes in the pressed and disabled states, besides the tint.</summary>
    public SpriteState spriteState;

    public bool interactable
    {
        get => interactableValue;
        set { if (interactableValue == value) return; interactableValue = value; ApplyState(true); }
    }

    protected override void Awake() { targetGraphic ??= GetComponent<Graphic>(); }
    protected override void OnEnable() => ApplyState(true);
    protected override void OnDisable() { pointerDown = pointerInside = hasSelection = false; ApplyState(true); }

    /// <summary>True when the control and every canvas group above it allow use.</summary>
    public bool IsInteractable()
    {
        if (!interactableValue) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var ignore = false;
            var components = t.gameObject.components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup g && !g.destroyed && g.enabled)
                {
                    if (!g.interactable) return false;
                    ignore |= g.ignoreParentGroups;
                }
            if (ignore) break;
        }
        return true;
    }

    protected SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : pointerDown && pointerInside ? SelectionState.Pressed
        : hasSelection ? SelectionState.Selected
        : pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected override void Update()
    {
        // Canvas groups above may change at any time; the look follows every frame.
        ApplyState(false);
    }

    private void ApplyState(bool instant)
    {
        if (owner == null) return;
        var state = currentSelectionState;
        if (state == applied && !instant) return;
        applied = state;
        if (targetGraphic is Image image && image.IsAlive() && (spriteState.pressedSprite != null || spriteState.disabledSprite != null))
            image.overrideSprite = state switch
            {
                SelectionState.Pressed => spriteState.pressedSprite,
                SelectionState.Disabled => spriteState.disabledSprite,
                _ => null,
            };
        if (transition != Transition.ColorTint || targetGraphic == null || !targetGraphic.IsAlive()) return;
        var tint = state switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            _ => colors.normalColor,
        };
        tint = new Color(tint.r * colors.colorMultiplier, tint.g * colors.colorMultiplier, tint.b * colors.colorMultiplier, tint.a * colors.colorMultiplier);
        targetGraphic.CrossFadeColor(tint, instant ? 0f : colors.fadeDuration, true, true);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        pointerDown = true;
        pointerInside = true;
        EventSystem.current.SetSelectedGameObject(gameObject);
        ApplyState(true);
    }

    public virtual void OnPointerUp(PointerEventData eventData) { pointerDown = false; ApplyState(true); }
    public virtual void OnPointerEnter(PointerEventData eventData) { pointerInside = true; ApplyState(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { pointerInside = false; ApplyState(false); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; ApplyState(false); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; ApplyState(false); }

    public virtual void Select() => EventSystem.current.SetSelectedGameObject(gameObject);
}

/// <summary>A control that raises <see cref="onClick"/> when it is pressed and released over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }

    protected internal override void OnCloned(Component original) => onClick = ((Button)original).onClick.Clone();
}
