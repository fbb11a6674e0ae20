using System.Runtime.CompilerServices;

namespace StreetChain.Engine;

/// <summary>One drawn element as the canvases are walked: the alpha and pointer blocking of the groups above it
/// and the clip of the masks above it.</summary>
internal readonly record struct UiNode(Graphic Graphic, float Alpha, bool BlocksRaycasts, Rect? Clip);

/// <summary>A canvas drawn on its own (a root canvas, or a nested one that overrides the sorting).</summary>
internal sealed class CanvasPass
{
    public Canvas Canvas { get; set; } = null!;
    public int SortingOrder { get; set; }
    public int Discovery { get; set; }
    public List<UiNode> Nodes { get; } = new();
}

/// <summary>The canvas passes of one walk of the canvases. The passes and their node lists are kept and refilled
/// by the next walk, so the twice-a-frame walk (pointer pass and drawing) allocates nothing once settled.</summary>
internal sealed class CanvasPassSet
{
    private readonly List<CanvasPass> pool = new();
    public readonly List<CanvasPass> Passes = new();
    internal readonly List<Canvas> Canvases = new();
    internal readonly List<GameObject> Roots = new();

    public int Count => Passes.Count;
    public CanvasPass this[int index] => Passes[index];

    internal CanvasPass Add(Canvas canvas, int sortingOrder)
    {
        if (pool.Count == Passes.Count) pool.Add(new CanvasPass());
        var pass = pool[Passes.Count];
        pass.Canvas = canvas;
        pass.SortingOrder = sortingOrder;
        pass.Discovery = Passes.Count;
        Passes.Add(pass);
        return pass;
    }

    internal void Reset()
    {
        for (var i = 0; i < Passes.Count; i++) { Passes[i].Nodes.Clear(); Passes[i].Canvas = null!; }
        Passes.Clear();
        Canvases.Clear();
        Roots.Clear();
    }
}

/// <summary>
/// The interface layer of one world: it joins the frame through <see cref="World.AfterInput"/> (the event system
/// runs there), keeps root canvases fitted to the screen and lays out layout groups before the pointer is
/// tested and before drawing.
/// </summary>
internal sealed class UiRuntime
{
    private static readonly ConditionalWeakTable<World, UiRuntime> table = new();
    private readonly World world;

    private UiRuntime(World world)
    {
        this.world = world;
        Events = new EventSystem(world, this);
        world.AfterInput += w => { if (World.Current == w) Events.Process(); };
    }

    public static UiRuntime For(World world) => table.GetValue(world, w => new UiRuntime(w));

    /// <summary>The interface layer of the world, if anything of the interface was made in it.</summary>
    public static UiRuntime? Find(World world) => table.TryGetValue(world, out var ui) ? ui : null;

    public EventSystem Events { get; }

    // A walk's buffers, reused between walks; a walk started while another is under way gets buffers of its own.
    private CanvasPassSet? spare = new();

    /// <summary>Takes buffers for one walk of the canvases; give them back with <see cref="Release"/>.</summary>
    internal CanvasPassSet Rent()
    {
        var set = spare ?? new CanvasPassSet();
        spare = null;
        return set;
    }

    internal void Release(CanvasPassSet set)
    {
        set.Reset();
        spare = set;
    }

    /// <summary>Fits root canvases to the screen and lays out every layout group.</summary>
    public void Prepare()
    {
        var set = Rent();
        try
        {
            FillRootCanvases(set);
            var canvases = set.Canvases;
            for (var i = 0; i < canvases.Count; i++)
            {
                var canvas = canvases[i];
                if (canvas.transform is RectTransform) canvas.FitToScreen(world.ScreenWidth, world.ScreenHeight);
                LayoutRebuilder.RebuildTree(canvas.transform);
            }
        }
        finally { Release(set); }
    }


    private void FillRootCanvases(CanvasPassSet set)
    {
        world.CopyRoots(set.Roots);
        for (var i = 0; i < set.Roots.Count; i++) FindRootCanvases(set.Roots[i], set.Canvases);
    }

    private static void FindRootCanvases(GameObject go, List<Canvas> into)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        var c = go.GetComponent<Canvas>();
        if (c != null && c.enabled) { into.Add(c); return; }
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++) FindRootCanvases(children[i].gameObject, into);
    }

    private static readonly Comparison<CanvasPass> DrawingOrder =
        (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Discovery.CompareTo(b.Discovery);

    /// <summary>Every canvas pass in drawing order (ascending sort order, then the order they were found), in
    /// rented buffers: give them back with <see cref="Release"/> when done.</summary>
    public CanvasPassSet Collect()
    {
        var set = Rent();
        FillRootCanvases(set);
        for (var i = 0; i < set.Canvases.Count; i++)
        {
            var canvas = set.Canvases[i];
            var pass = set.Add(canvas, canvas.sortingOrder);
            Walk(canvas.gameObject, 1f, true, null, pass, set, isPassRoot: true);
        }
        set.Passes.Sort(DrawingOrder);
        return set;
    }

    private static void Walk(GameObject go, float alpha, bool blocks, Rect? clip, CanvasPass pass, CanvasPassSet passes, bool isPassRoot)
    {
        if (go.destroyed || !go.activeSelf) return;
        var comps = go.components;
        if (!isPassRoot)
        {
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas nested && !nested.destroyed)
                {
                    if (!nested.enabled) return;
                    if (nested.overrideSorting) pass = passes.Add(nested, nested.sortingOrder);
                    break;
                }
        }

        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && !g.destroyed && g.enabled)
            {
                if (g.ignoreParentGroups) { alpha = 1f; blocks = true; }
                alpha *= g.alpha;
                blocks &= g.blocksRaycasts;
            }

        Rect? childClip = clip;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is RectMask2D m && m.enabled && go.transform is RectTransform rt1) childClip = Intersect(childClip, rt1.GetWorldRect());
        }

        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && !gr.destroyed && gr.enabled)
                pass.Nodes.Add(new UiNode(gr, alpha, blocks, clip));

        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i].gameObject, alpha, blocks, childClip, pass, passes, false);
    }

    private static Rect Intersect(Rect? a, Rect b) => a is { } r ? Rect.Intersect(r, b) : b;

    /// <summary>Adds every canvas to the draw list.</summary>
    public void Draw(DrawList list)
    {
        Prepare();
        list.BuildingUi = true;
        var passes = Collect();
        try
        {
            for (var p = 0; p < passes.Count; p++)
            {
                var nodes = passes[p].Nodes;
                for (var i = 0; i < nodes.Count; i++)
                {
                    var n = nodes[i];
                    if (n.Alpha <= 0) continue;
                    list.CurrentClip = n.Clip;
                    try { n.Graphic.Populate(list, n.Alpha); }
                    catch (Exception e) { World.ReportCaught($"Exception drawing '{n.Graphic.gameObject.Path}'", e); }
                }
            }
        }
        finally { Release(passes); }
        list.CurrentClip = null;
        list.BuildingUi = false;
    }
}
