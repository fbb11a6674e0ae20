using System.Numerics;

namespace StreetChain.Engine;

/// <summary>
/// A scroll view: its content is dragged inside the view port (the element's own rectangle, or
/// <see cref="viewport"/>) with the pointer or moved by the mouse wheel, kept inside the port when clamped, and
/// keeps sliding a little after a fling when <see cref="inertia"/> is on.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    /// <summary>Elastic pulls back to the edge over <see cref="elasticity"/> seconds after a drag past it; clamped never leaves it.</summary>
    public MovementType movementType = MovementType.Elastic;
    public float elasticity = 0.1f;
    public bool inertia = true;
    public float decelerationRate = 0.135f;
    /// <summary>Canvas pixels moved per notch of the mouse wheel.</summary>
    public float scrollSensitivity = 40f;
    public UiEvent<Vector2> onValueChanged { get; set; } = new();

    private Vector2 speed;
    private bool dragging;
    private Vector2 pointerStartLocal;
    private Vector2 contentStart;
    private Vector2 lastPosition;

    /// <summary>The content's speed in canvas pixels per second (after a fling).</summary>
    public Vector2 velocity { get => speed; set => speed = value; }
    public RectTransform viewRect => viewport != null && viewport.IsAlive() ? viewport : rectTransform;

    // ----- bounds -----

    /// <summary>The content's rectangle in the view port's local space.</summary>
    private Rect ContentBounds()
    {
        if (content == null) return default;
        var vr = viewRect;
        var corners = new Vector3[4];
        content.GetWorldCorners(corners);
        var inv = vr.worldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, inv);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>How far the content must move (in view port space) to sit inside the view port.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        var view = viewRect.rect;
        var b = ContentBounds();
        b = new Rect(b.x + delta.X, b.y + delta.Y, b.width, b.height);
        var offset = Vector2.Zero;
        if (horizontal) offset.X = AxisOffset(view.xMin, view.xMax, b.xMin, b.xMax, top: false);
        if (vertical) offset.Y = AxisOffset(view.yMin, view.yMax, b.yMin, b.yMax, top: true);
        return offset;
    }

    // Content smaller than the port stays at the start edge (the top for vertical lists, the left otherwise).
    private static float AxisOffset(float vMin, float vMax, float cMin, float cMax, bool top)
    {
        var cSize = cMax - cMin; var vSize = vMax - vMin;
        if (cSize <= vSize) return top ? vMax - cMax : vMin - cMin;
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0;
    }

    private Vector2 ToContentParent(Vector2 viewDelta)
    {
        if (content?.parent is not { } p) return viewDelta;
        var w = viewRect.TransformDirection(new Vector3(viewDelta, 0));
        var l = Vector3.TransformNormal(w, p.worldToLocalMatrix);
        return new Vector2(l.X, l.Y);
    }

    private void SetContentAnchored(Vector2 pos)
    {
        if (content == null) return;
        if (!horizontal) pos.X = content.anchoredPosition.X;
        if (!vertical) pos.Y = content.anchoredPosition.Y;
        if (pos == content.anchoredPosition) return;
        content.anchoredPosition = pos;
    }

    private void Clamp()
    {
        if (content == null || movementType == MovementType.Unrestricted) return;
        var off = Offset(Vector2.Zero);
        if (off != Vector2.Zero) SetContentAnchored(content.anchoredPosition + ToContentParent(off));
    }

    // ----- normalized position -----

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }

    /// <summary>0 shows the content's bottom, 1 its top.</summary>
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    private float GetNormalized(int axis)
    {
        if (content == null) return 0;
        var view = viewRect.rect; var b = ContentBounds();
        var excess = b.size[axis] - view.size[axis];
        // Content shorter than the port reads by the same measure as the setter takes (a short list at the top of
        // its port is at 1): read as 0 there, setting back what was read moved the list to the port's bottom.
        // Content exactly the port's size is at both ends at once; it reads as its top (or left) edge.
        if (MathF.Abs(excess) < 0.001f) return axis == 1 ? 1 : 0;
        return (view.min[axis] - b.min[axis]) / excess;
    }

    private void SetNormalized(float value, int axis)
    {
        if (content == null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        var view = viewRect.rect; var b = ContentBounds();
        var excess = b.size[axis] - view.size[axis];
        var wantedMin = view.min[axis] - Mathf.Clamp01(value) * excess;
        var d = wantedMin - b.min[axis];
        if (MathF.Abs(d) < 0.001f) return;
        var delta = axis == 0 ? new Vector2(d, 0) : new Vector2(0, d);
        content.anchoredPosition += ToContentParent(delta);
        velocity = Vector2.Zero;
    }

    // ----- pointer -----

    private Vector2 ViewLocal(Vector2 screen)
    {
        var p = viewRect.InverseTransformPoint(new Vector3(screen, 0));
        return new Vector2(p.X, p.Y);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActive() || content == null) return;
        pointerStartLocal = ViewLocal(eventData.position);
        contentStart = content.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || !IsActive() || content == null) return;
        var moved = ViewLocal(eventData.position) - pointerStartLocal;
        var pos = contentStart + ToContentParent(moved);
        SetContentAnchored(pos);
        if (movementType != MovementType.Unrestricted)
        {
            var off = Offset(Vector2.Zero);
            if (movementType == MovementType.Clamped) Clamp();
            else if (off != Vector2.Zero)
            {
                // Past the edge the content follows the pointer less and less.
                var view = viewRect.rect.size;
                var eased = new Vector2(Rubber(-off.X, view.X), Rubber(-off.Y, view.Y));
                SetContentAnchored(content.anchoredPosition + ToContentParent(off + eased));
            }
        }
    }

    private static float Rubber(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData data)
    {
        if (!IsActive() || content == null) return;
        var d = data.scrollDelta;
        // The wheel turned away from the player (positive) shows what lies above.
        d.Y *= -1;
        if (vertical && !horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        SetContentAnchored(content.anchoredPosition + d * scrollSensitivity);
        velocity = Vector2.Zero;
        if (movementType != MovementType.Unrestricted) Clamp();
    }

    protected override void LateUpdate()
    {
        if (content == null) return;
        var dt = Time.unscaledDeltaTime;
        var pos = content.anchoredPosition;
        // A list whose content shrank (items removed) is brought back inside the port.
        if (!dragging && movementType == MovementType.Clamped) { Clamp(); pos = content.anchoredPosition; }
        if (!dragging)
        {
            var off = movementType == MovementType.Unrestricted ? Vector2.Zero : Offset(Vector2.Zero);
            if (off != Vector2.Zero && movementType == MovementType.Elastic)
            {
                // Spring back to the edge.
                var k = elasticity <= 0 ? 1f : Mathf.Clamp01(dt / elasticity * 2.5f);
                SetContentAnchored(pos + ToContentParent(off * k));
                velocity = Vector2.Zero;
            }
            else if (inertia && velocity.LengthSquared() > 1f && dt > 0)
            {
                velocity *= MathF.Pow(decelerationRate, dt);
                SetContentAnchored(pos + velocity * dt);
                if (movementType == MovementType.Clamped) Clamp();
                if (Offset(Vector2.Zero) != Vector2.Zero && movementType == MovementType.Clamped) velocity = Vector2.Zero;
            }
            else velocity = Vector2.Zero;
        }
        else if (dt > 0)
        {
            var v = (content.anchoredPosition - lastPosition) / dt;
            velocity = Vector2.Lerp(velocity, v, MathF.Min(1f, dt * 10f));
        }
        if (content.anchoredPosition != lastPosition)
        {
            lastPosition = content.anchoredPosition;
            onValueChanged.Invoke(normalizedPosition);
        }
    }

    protected internal override void OnCloned(Component original) => onValueChanged = ((ScrollRect)original).onValueChanged.Clone();
}
