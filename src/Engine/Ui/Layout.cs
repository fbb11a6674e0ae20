/*
 * Measures interface elements and arranges them in rows, columns and grids. LayoutRebuilder walks
 * the tree from the top: on each object the size fitters run first, then the layout groups, then
 * the walk goes into the children. Fitters and groups ask LayoutUtility for sizes, which reads
 * them from the components of the element; a nested group answers by measuring its own children,
 * so one question can run down several levels. Groups write their results straight into the
 * children's RectTransforms. Working lists are borrowed from the group and must be given back,
 * even when a step throws.
 */
using System.Numerics;

namespace StreetChain.Engine;

/// <summary>Sizes an element reports to the layout groups around it (negative = no opinion).</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
}

/// <summary>Overrides the sizes an element reports, or takes it out of its parent's layout.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement
{
    public bool ignoreLayout;
    /// <summary>
    /// A negative value is passed over one property at a time, so an element can fix its height
    /// here and still take its width from an Image beside it.
    /// </summary>
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
}

/// <summary>Reads the layout sizes of elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    public static float GetMinWidth(RectTransform rt) => Get(rt, e => e.minWidth, 0);
    public static float GetMinHeight(RectTransform rt) => Get(rt, e => e.minHeight, 0);
    /// <summary>
    /// A preferred size is never below the minimum: a minimum of 80 with a preferred 50 gives 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(GetMinWidth(rt), Get(rt, e => e.preferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(GetMinHeight(rt), Get(rt, e => e.preferredHeight, 0));
    public static float GetFlexibleWidth(RectTransform rt) => Get(rt, e => e.flexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rt) => Get(rt, e => e.flexibleHeight, 0);

    // A layout element's own value (when set) wins over what the other components report; among those the largest counts.
    private static float Get(RectTransform rt, Func<ILayoutElement, float> read, float fallback)
    {
        // Starts below zero so that "no opinion" from all components can be told from a reported 0
        // and gives the fallback.
        float best = -1;
        var components = rt.gameObject.components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed || c is not ILayoutElement e || (c is Behaviour b && !b.enabled)) continue;
            if (c is LayoutElement le)
            {
                var v = read(le);
                // Returns at once, even when a larger value was already read: a 40 set here beats
                // an Image that reports 100, whatever the order of the components.
                if (v >= 0) return v;
                continue;
            }
            best = MathF.Max(best, read(e));
        }
        return best >= 0 ? best : fallback;
    }

    internal static bool Ignores(RectTransform rt)
    {
        // A disabled LayoutElement does not take its object out of the layout.
        var le = rt.gameObject.GetComponent<LayoutElement>();
        return le != null && le.enabled && le.ignoreLayout;
    }
}

/// <summary>Base of the layout groups: arranges the active children of its object.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Gives the caller a new list of its own, which does not go back through ReturnChildren.
    /// </summary>
    protected List<RectTransform> Children()
    {
        var list = new List<RectTransform>();
        FillChildren(list);
        return list;
    }

    private void FillChildren(List<RectTransform> into)
    {
        var children = transform.children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rt && !rt.destroyed && rt.gameObject.activeSelf && !LayoutUtility.Ignores(rt)) into.Add(rt);
    }

    // The laid-out children, gathered into a list kept by the group (layout runs every frame); a nested use on the
    // same group gets a list of its own. Give it back with ReturnChildren.
    private List<RectTransform>? spareChildren = new();

    private protected List<RectTransform> RentChildren()
    {
        var list = spareChildren ?? new List<RectTransform>();
        // Marks the spare list as taken, so a second call before the return cannot refill a list
        // that is still being read.
        spareChildren = null;
        FillChildren(list);
        return list;
    }

    private protected void ReturnChildren(List<RectTransform> list)
    {
        // Must be emptied here, because RentChildren adds to the list without clearing it first.
        list.Clear();
        spareChildren = list;
    }

    /// <summary>How many children the group lays out.</summary>
    private protected int ChildCount()
    {
        // Counts by the same test as FillChildren. The two must stay alike, or a grid would report
        // a size for a different number of children than it places.
        var n = 0;
        var children = transform.children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rt && !rt.destroyed && rt.gameObject.activeSelf && !LayoutUtility.Ignores(rt)) n++;
        return n;
    }

    /// <summary>Places the children in the group's rectangle.</summary>
    public abstract void SetLayout();

    /// <summary>
    /// The nine anchors are numbered row by row, three to a row, giving 0, 0.5 or 1 as the share of
    /// free space put before the content. For value 5, 5 % 3 = 2 gives 1 across, and 5 / 3 = 1
    /// (whole division) gives 0.5 down.
    /// </summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>Puts a child at a distance from the group's left (axis 0) or top (axis 1) edge, optionally sizing it.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        // Read before the anchors change, since the rectangle of a stretched child depends on
        // them.
        var s = size ?? child.rect.size[axis];
        var aMin = child.anchorMin; var aMax = child.anchorMax; var sd = child.sizeDelta; var ap = child.anchoredPosition;
        // Pins both anchors to the left or top edge, so sizeDelta is the size, and moves from the
        // edge to the pivot. At pos 10 with a pivot of 0.5, a width of 100 gives X = 60. Y grows
        // upward, so a height of 40 gives Y = -10 - 20 = -30.
        if (axis == 0) { aMin.X = aMax.X = 0; sd.X = s; ap.X = pos + s * child.pivot.X; }
        else { aMin.Y = aMax.Y = 1; sd.Y = s; ap.Y = -pos - s * (1 - child.pivot.Y); }
        child.anchorMin = aMin; child.anchorMax = aMax; child.sizeDelta = sd; child.anchoredPosition = ap;
    }

    /// <summary>
    /// The room left for children once the padding on both sides is taken off.
    /// </summary>
    protected float Inner(int axis) => rectTransform.rect.size[axis] - (axis == 0 ? padding.horizontal : padding.vertical);

    public abstract float minWidth { get; }
    public abstract float preferredWidth { get; }
    public virtual float flexibleWidth => -1;
    public abstract float minHeight { get; }
    public abstract float preferredHeight { get; }
    public virtual float flexibleHeight => -1;
}

/// <summary>Lays children in a row (horizontal) or a column (vertical) with spacing.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;

    protected abstract bool Vertical { get; }

    private bool Control(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    private bool Expand(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    private (float min, float pref, float flex) ChildSizes(RectTransform c, int axis)
    {
        float min, pref, flex;
        if (Control(axis))
        {
            min = LayoutUtility.GetMinSize(c, axis);
            pref = LayoutUtility.GetPreferredSize(c, axis);
            flex = LayoutUtility.GetFlexibleSize(c, axis);
        }
        else
        {
            // A child whose size the group does not control counts with the size it has now, and
            // its layout components are not asked.
            min = pref = c.rect.size[axis];
            flex = 0;
        }
        // Forced expansion gives each child a weight of at least 1, so it takes part in sharing
        // out the surplus; a larger weight of its own is kept.
        if (Expand(axis)) flex = MathF.Max(flex, 1);
        return (min, pref, flex);
    }

    /// <summary>
    /// Adds sizes up along the main axis and takes the largest across it. Three children of 50 with
    /// spacing 10 need 3 * 50 + 2 * 10 = 170 along the row, but only 50 across, plus the padding in
    /// both cases.
    /// </summary>
    private float Total(int axis, bool preferred)
    {
        var kids = RentChildren();
        var main = Vertical ? 1 : 0;
        var pad = axis == 0 ? padding.horizontal : padding.vertical;
        float total = 0;
        try
        {
            for (var i = 0; i < kids.Count; i++)
            {
                var (min, pref, _) = ChildSizes(kids[i], axis);
                var v = preferred ? pref : min;
                total = axis == main ? total + v : MathF.Max(total, v);
            }
            if (axis == main && kids.Count > 1) total += spacing * (kids.Count - 1);
        }
        finally { ReturnChildren(kids); }
        return total + pad;
    }

    // The children's sizes along the main axis while the group is laid out, kept between frames.
    private List<(float min, float pref, float flex)>? spareSizes = new();

    public override void SetLayout()
    {
        var kids = RentChildren();
        var sizes = spareSizes ?? new List<(float min, float pref, float flex)>();
        // Taken out while in use, as with the child list, so a nested call on this group works on
        // its own list.
        spareSizes = null;
        try { SetLayout(kids, sizes); }
        finally
        {
            ReturnChildren(kids);
            sizes.Clear();
            spareSizes = sizes;
        }
    }

    public override float minWidth => Total(0, false);
    public override float preferredWidth => Total(0, true);
    public override float minHeight => Total(1, false);
    public override float preferredHeight => Total(1, true);

    private void SetLayout(List<RectTransform> kids, List<(float min, float pref, float flex)> sizes)
    {
        var main = Vertical ? 1 : 0;
        for (var axis = 0; axis < 2; axis++)
        {
            var size = Inner(axis);
            var start = axis == 0 ? padding.left : padding.top;
            var align = AlignmentOnAxis(axis);
            if (axis != main)
            {
                for (var i = 0; i < kids.Count; i++)
                {
                    var c = kids[i];
                    var (min, pref, flex) = ChildSizes(c, axis);
                    // Across the main axis a flexible child fills the room and others stop at
                    // their preferred size. With room 200, minimum 20 and preferred 80, that is
                    // 200 or 80; with room 10 both get the minimum of 20.
                    var required = Mathf.Clamp(size, min, flex > 0 ? MathF.Max(size, min) : pref);
                    var offset = start + (size - required) * align;
                    // A controlled child is given the slot's size. Otherwise it keeps its own and
                    // is only aligned inside the slot.
                    if (Control(axis)) SetChildAlongAxis(c, axis, offset, required);
                    else SetChildAlongAxis(c, axis, offset + (required - c.rect.size[axis]) * align);
                }
                continue;
            }

            float totalPref = 0, totalFlex = 0;
            sizes.Clear();
            // All children are measured before the first is placed, because the surplus depends on
            // their total.
            for (var i = 0; i < kids.Count; i++) sizes.Add(ChildSizes(kids[i], axis));
            for (var i = 0; i < sizes.Count; i++) { totalPref += sizes[i].pref; totalFlex += sizes[i].flex; }
            if (kids.Count > 1) totalPref += spacing * (kids.Count - 1);
            var surplus = size - totalPref;
            // Shares the surplus by weight. With room 200, two children of 60 and spacing 20, 60
            // is left over; weights 1 and 2 make it 20 per unit, so the slots are 80 and 100 and
            // the row is exactly full.
            var perFlex = surplus > 0 && totalFlex > 0 ? surplus / totalFlex : 0;
            // Alignment matters only when no surplus is shared out. If the children need more than
            // the room, the difference is negative: they keep their preferred sizes and run past
            // the end, or past both ends when centred.
            var pos = start + (perFlex == 0 ? (size - totalPref) * align : 0);
            for (var i = 0; i < kids.Count; i++)
            {
                var c = kids[i];
                var (_, pref, flex) = sizes[i];
                var slot = pref + flex * perFlex;
                if (Control(axis)) SetChildAlongAxis(c, axis, pos, slot);
                else SetChildAlongAxis(c, axis, pos + (slot - c.rect.size[axis]) * align);
                pos += slot + spacing;
            }
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool Vertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool Vertical => true;
}

/// <summary>Lays children in a grid of equal cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint = Constraint.Flexible;
    public int constraintCount = 2;

    private (int cols, int rows) Shape(int n)
    {
        // An empty grid leaves here, before the division by the column count below.
        if (n == 0) return (0, 0);
        int cols;
        switch (constraint)
        {
            case Constraint.FixedColumnCount: cols = Math.Max(1, constraintCount); break;
            case Constraint.FixedRowCount: cols = (int)Math.Ceiling(n / (double)Math.Max(1, constraintCount)); break;
            default:
                var width = Inner(0);
                // Solves n * cell + (n - 1) * spacing <= width for n. Width 320, cells of 100 and
                // spacing 10 give 330 / 110 = 3 columns. The small addition keeps rounding from
                // dropping a column that fits exactly.
                cols = Math.Max(1, (int)MathF.Floor((width + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                break;
        }
        cols = Math.Min(cols, n);
        var rows = (int)Math.Ceiling(n / (double)cols);
        // A fixed row count holds even when fewer rows would do: 4 children with 3 rows give 2
        // columns, which would need only 2 rows, yet 3 are reported.
        if (constraint == Constraint.FixedRowCount) rows = Math.Min(Math.Max(1, constraintCount), n);
        return (cols, rows);
    }

    /// <summary>
    /// There is one gap fewer than cells: 3 cells of 100 with spacing 10 span 320.
    /// </summary>
    private float Span(int count, int axis) => count <= 0 ? 0 : count * cellSize[axis] + (count - 1) * spacing[axis];

    public override float minWidth => padding.horizontal + (constraint == Constraint.FixedColumnCount ? Span(Math.Min(constraintCount, ChildCount()), 0) : cellSize.X);
    public override float preferredWidth
    {
        get
        {
            var n = ChildCount();
            // Without a constraint the wish is a roughly square grid, whatever the present width:
            // 10 children ask for 4 columns.
            var cols = constraint switch
            {
                Constraint.FixedColumnCount => Math.Min(constraintCount, n),
                Constraint.FixedRowCount => (int)Math.Ceiling(n / (double)Math.Max(1, constraintCount)),
                _ => (int)Math.Ceiling(Math.Sqrt(n)),
            };
            return padding.horizontal + Span(cols, 0);
        }
    }
    public override float minHeight => preferredHeight;
    /// <summary>
    /// In a flexible grid the row count comes from the current width, so the width must be settled
    /// before the height is asked.
    /// </summary>
    public override float preferredHeight => padding.vertical + Span(Shape(ChildCount()).rows, 1);

    public override void SetLayout()
    {
        var kids = RentChildren();
        try { SetLayout(kids); }
        finally { ReturnChildren(kids); }
    }

    private void SetLayout(List<RectTransform> kids)
    {
        var (cols, rows) = Shape(kids.Count);
        if (cols == 0) return;
        int cellsX = cols, cellsY = rows;
        if (startAxis == Axis.Vertical)
        {
            // Filling down the columns first.
            cellsY = constraint == Constraint.FixedRowCount ? rows : (int)Math.Ceiling(kids.Count / (double)cols);
            // The columns are counted again from the rows, since filling downward can need fewer.
            // With 5 children and room for 4 columns there are 2 rows, and so only 3 columns.
            cellsX = (int)Math.Ceiling(kids.Count / (double)Math.Max(1, cellsY));
        }
        var required = new Vector2(Span(cellsX, 0), Span(cellsY, 1));
        // The block of cells is aligned as a whole; a last row that is not full is not aligned by
        // itself.
        var startX = padding.left + (Inner(0) - required.X) * AlignmentOnAxis(0);
        var startY = padding.top + (Inner(1) - required.Y) * AlignmentOnAxis(1);
        var fromRight = startCorner is Corner.UpperRight or Corner.LowerRight;
        var fromBottom = startCorner is Corner.LowerLeft or Corner.LowerRight;
        for (var i = 0; i < kids.Count; i++)
        {
            int x, y;
            // The index runs along the start axis first. With 2 rows filled downward, child 3
            // lands in column 1, row 1.
            if (startAxis == Axis.Horizontal) { x = i % cellsX; y = i / cellsX; }
            else { x = i / cellsY; y = i % cellsY; }
            // Mirrors the cell for a start on the right: with 3 columns, column 0 becomes 2.
            if (fromRight) x = cellsX - 1 - x;
            if (fromBottom) y = cellsY - 1 - y;
            // The cell size is written to both axes, replacing whatever size the child had.
            SetChildAlongAxis(kids[i], 0, startX + (cellSize.X + spacing.X) * x, cellSize.X);
            SetChildAlongAxis(kids[i], 1, startY + (cellSize.Y + spacing.Y) * y, cellSize.Y);
        }
    }
}

/// <summary>Sizes its own element to what its content asks (a list's content grows with its items).</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    internal void Fit()
    {
        var rt = rectTransform;
        // Width goes first, because the height asked for below can depend on it, as in a flexible
        // grid.
        if (horizontalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, horizontalFit == FitMode.MinSize ? LayoutUtility.GetMinWidth(rt) : LayoutUtility.GetPreferredWidth(rt));
        if (verticalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, verticalFit == FitMode.MinSize ? LayoutUtility.GetMinHeight(rt) : LayoutUtility.GetPreferredHeight(rt));
    }
}

/// <summary>
/// Runs layout groups and size fitters. The interface layer lays out every canvas before the pointer is tested and
/// before drawing; code that reads positions right after changing a list calls <see cref="ForceRebuildLayoutImmediate"/>.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the element and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        RebuildTree(layoutRoot);
    }

    internal static void RebuildTree(Transform root)
    {
        // The ancestors are checked once here. Further down, activeSelf is enough, since the walk
        // does not enter an inactive object.
        if (root.destroyed || !root.gameObject.activeInHierarchy) return;
        Rebuild(root);
    }

    private static void Rebuild(Transform t)
    {
        var go = t.gameObject;
        if (go.destroyed || !go.activeSelf) return;
        // An element sizes itself first, then places its children, then each child does the same inside.
        var components = go.components;
        // Two separate loops make the fitters run before the groups in any component order. A
        // group reads its own rectangle to place its children, so that size has to be final by
        // then.
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ContentSizeFitter f && !f.destroyed && f.enabled) f.Fit();
        for (var i = 0; i < components.Count; i++)
            if (components[i] is LayoutGroup g && !g.destroyed && g.enabled) g.SetLayout();
        var children = t.children;
        // Comes last, because a child's own group needs the size its parent has just given it.
        for (var i = 0; i < children.Count; i++) Rebuild(children[i]);
    }
}
