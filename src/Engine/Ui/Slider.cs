/*
 * Maps a number within a range to the anchors of a fill and a handle, and maps pointer positions
 * back to that number. Presses and drags go through SetFromPointer to normalizedValue and value,
 * ending in Set, which clamps, rounds if asked, redraws and then notifies. The direction,
 * wholeNumbers and rect fields are plain, so changing one shows only at the next Set or OnEnable.
 */
using System.Numerics;

namespace StreetChain.Engine;

/// <summary>A value between a minimum and a maximum shown by a fill and a handle; it can be dragged when interactable.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float valueValue;
    private float minValueValue;
    private float maxValueValue = 1f;

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    public bool wholeNumbers;
    public UiEvent<float> onValueChanged { get; set; } = new();

    /// <summary>
    /// Moving a bound clamps the value again but does not raise onValueChanged, even when the value
    /// changes.
    /// </summary>
    public float minValue { get => minValueValue; set { minValueValue = value; Set(valueValue, false); } }
    public float maxValue { get => maxValueValue; set { maxValueValue = value; Set(valueValue, false); } }
    public float value { get => valueValue; set => Set(value, true); }

    public float normalizedValue
    {
        // Equal bounds give 0 instead of dividing by zero. Reversed bounds work: from 10 to 0, a
        // value of 2.5 gives -7.5 / -10 = 0.75.
        get => Mathf.Approximately(minValueValue, maxValueValue) ? 0 : Mathf.Clamp01((valueValue - minValueValue) / (maxValueValue - minValueValue));
        set => this.value = minValueValue + (maxValueValue - minValueValue) * value;
    }

    private void Set(float v, bool notify)
    {
        var lo = MathF.Min(minValueValue, maxValueValue); var hi = MathF.Max(minValueValue, maxValueValue);
        v = Mathf.Clamp(v, lo, hi);
        if (wholeNumbers) v = Mathf.Round(v);
        var changed = v != valueValue;
        valueValue = v;
        // Runs even for an unchanged value, because a moved bound shifts its normalized position.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;
    private int AxisIndex => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        if (fillRect != null && fillRect.IsAlive())
        {
            // At n = 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
            Vector2 aMin = Vector2.Zero, aMax = Vector2.One;
            if (AxisIndex == 0) { if (Reversed) aMin.X = 1 - n; else aMax.X = n; }
            else { if (Reversed) aMin.Y = 1 - n; else aMax.Y = n; }
            fillRect.anchorMin = aMin; fillRect.anchorMax = aMax;
        }
        if (handleRect != null && handleRect.IsAlive())
        {
            var v = Reversed ? 1 - n : n;
            Vector2 aMin = Vector2.Zero, aMax = Vector2.One;
            // Equal anchors pin the handle to one point on the axis, while it spans the parent
            // across it.
            if (AxisIndex == 0) { aMin.X = aMax.X = v; } else { aMin.Y = aMax.Y = v; }
            handleRect.anchorMin = aMin; handleRect.anchorMax = aMax;
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsActive() && IsInteractable()) SetFromPointer(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActive() && IsInteractable()) SetFromPointer(eventData.position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        // The fill's anchors are fractions of its parent, so the pointer is measured in that same
        // rectangle.
        var area = (fillRect?.parent as RectTransform) ?? (handleRect?.parent as RectTransform) ?? rectTransform;
        var local = area.InverseTransformPoint(new Vector3(screen, 0));
        var r = area.rect;
        // With xMin -100 and width 200, a local X of 50 gives 0.75, stored as 0.25 when reversed.
        var t = AxisIndex == 0 ? (r.width > 0 ? (local.X - r.xMin) / r.width : 0) : (r.height > 0 ? (local.Y - r.yMin) / r.height : 0);
        t = Mathf.Clamp01(t);
        normalizedValue = Reversed ? 1 - t : t;
    }

    protected internal override void OnCloned(Component original) => onValueChanged = ((Slider)original).onValueChanged.Clone();
}
