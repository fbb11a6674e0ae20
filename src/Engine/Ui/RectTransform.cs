using System.Numerics;

namespace StreetChain.Engine;

/// <summary>
/// The transform of an interface element: a rectangle placed inside its parent's rectangle by anchors (fractions
/// of the parent's size), a pivot (the fraction of its own size its position refers to), an anchored position and
/// a size delta, both in canvas pixels. Its local position is kept in step, so moving it through position or
/// localPosition moves the rectangle as well; world positions of interface elements are screen pixels.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }

    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 anchoredValue;
    private Vector2 sizeDeltaValue = new(100f, 100f);
    private bool syncing;

    private RectTransform() { }

    public Vector2 anchorMin { get => anchorMinValue; set { anchorMinValue = value; Changed(); } }
    public Vector2 anchorMax { get => anchorMaxValue; set { anchorMaxValue = value; Changed(); } }
    public Vector2 pivot { get => pivotValue; set { pivotValue = value; Changed(); } }
    public Vector2 sizeDelta { get => sizeDeltaValue; set { sizeDeltaValue = value; Changed(); } }

    /// <summary>The pivot's position relative to the anchor reference point, in canvas pixels.</summary>
    public Vector2 anchoredPosition { get => anchoredValue; set { anchoredValue = value; ApplyToLocal(); } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredValue - sizeDeltaValue * pivotValue;
        set
        {
            var d = value - offsetMin;
            sizeDeltaValue -= d;
            anchoredValue += d * (Vector2.One - pivotValue);
            Changed();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredValue + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var d = value - offsetMax;
            sizeDeltaValue += d;
            anchoredValue += d * pivotValue;
            Changed();
        }
    }

    /// <summary>The rectangle in local space (relative to the pivot), in canvas pixels.</summary>
    public Rect rect
    {
        get
        {
            var size = ParentSize * (anchorMaxValue - anchorMinValue) + sizeDeltaValue;
            return new Rect(-pivotValue.X * size.X, -pivotValue.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 ParentSize => parent is RectTransform p ? p.rect.size : Vector2.Zero;

    private Vector2 AnchorReference
    {
        get
        {
            if (parent is not RectTransform p) return Vector2.Zero;
            var pr = p.rect;
            var a = anchorMinValue + (anchorMaxValue - anchorMinValue) * pivotValue;
            return pr.min + pr.size * a;
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize;
        var i = axis == Axis.Horizontal ? 0 : 1;
        var sd = sizeDeltaValue;
        var span = i == 0 ? parentSize.X * (anchorMaxValue.X - anchorMinValue.X) : parentSize.Y * (anchorMaxValue.Y - anchorMinValue.Y);
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        sizeDelta = sd;
    }

    /// <summary>Stretches the element over its whole parent (anchors 0..1, no offsets).</summary>
    public void Stretch()
    {
        anchorMinValue = Vector2.Zero; anchorMaxValue = Vector2.One; sizeDeltaValue = Vector2.Zero; anchoredValue = Vector2.Zero;
        Changed();
    }

    /// <summary>The four corners in world space (screen pixels for a screen canvas): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Corners need an array of four", nameof(corners));
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The bounding rectangle of the element in world space (screen pixels for a screen canvas).</summary>
    public Rect GetWorldRect()
    {
        var r = rect;
        var m = localToWorldMatrix;
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        var b = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        var c = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        var d = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
        var x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>True when the world (screen) point lies inside the rectangle, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var local = InverseTransformPoint(new Vector3(screenPoint, 0));
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    // ----- keeping the local position in step -----

    private void Changed()
    {
        ApplyToLocal();
        RefreshChildren();
    }

    private void ApplyToLocal(float? z = null)
    {
        var p = AnchorReference + anchoredValue;
        syncing = true;
        try { localPosition = new Vector3(p, z ?? localPosition.Z); }
        finally { syncing = false; }
    }

    private void RefreshChildren()
    {
        foreach (var c in children)
            if (c is RectTransform rt && !rt.destroyed) rt.Changed();
    }

    protected override void OnTransformChanged()
    {
        if (syncing) return;
        // Moved directly (position, localPosition): the anchored position follows.
        var lp = localPosition;
        anchoredValue = new Vector2(lp.X, lp.Y) - AnchorReference;
    }

    protected override void OnParentChanged() => ApplyToLocal();

    // A copy made by Instantiate is placed under its new parent after its fields were copied.
    internal override void InvokeAwake() => Changed();

    /// <summary>Re-derives the local position from the anchors after the parent's size changed outside this
    /// transform's knowledge (the canvas follows the screen).</summary>
    internal void Refresh() => Changed();
}
