using System.Runtime.CompilerServices;

namespace StreetChain.Engine;

/// <summary>One drawn element as the canvases are walked: the alpha and pointer blocking of the groups above it
/// and the clip of the masks above it.</summary>
internal readonly record struct UiNode(Graphic Graphic, float Alpha, bool BlocksRaycasts, Rect? Clip, bool Visible);

/// <summary>A canvas drawn on its own (a root canvas, or a nested one that overrides the sorting).</summary>
internal sealed class CanvasPass
{
    public required Canvas Canvas { get; init; }
    public int SortingOrder { get; init; }
    public int Discovery { get; init; }
    public List<UiNode> Nodes { get; } = new();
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

    /// <summary>Fits root canvases to the screen and lays out every layout group.</summary>
    public void Prepare()
    {
        foreach (var canvas in RootCanvases())
        {
            if (canvas.transform is RectTransform) canvas.FitToScreen(world.ScreenWidth, world.ScreenHeight);
            LayoutRebuilder.RebuildTree(canvas.transform);
        }
    }

    public List<Canvas> RootCanvases()
    {
        var list = new List<Canvas>();
        foreach (var root in world.Scenes.AllRoots()) FindRootCanvases(root, list);
        return list;
    }

    private static void FindRootCanvases(GameObject go, List<Canvas> into)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        var c = go.GetComponent<Canvas>();
        if (c != null && c.enabled) { into.Add(c); return; }
        foreach (var child in go.transform.children) FindRootCanvases(child.gameObject, into);
    }

    /// <summary>Every canvas pass in drawing order (ascending sort order, then the order they were found).</summary>
    public List<CanvasPass> Collect()
    {
        var passes = new List<CanvasPass>();
        foreach (var canvas in RootCanvases())
        {
            var pass = new CanvasPass { Canvas = canvas, SortingOrder = canvas.sortingOrder, Discovery = passes.Count };
            passes.Add(pass);
            Walk(canvas.gameObject, 1f, true, null, pass, passes, isPassRoot: true);
        }
        passes.Sort((a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Discovery.CompareTo(b.Discovery));
        return passes;
    }

    private static void Walk(GameObject go, float alpha, bool blocks, Rect? clip, CanvasPass pass, List<CanvasPass> passes, bool isPassRoot)
    {
        if (go.destroyed || !go.activeSelf) return;
        var comps = go.GetAllComponents();
        if (!isPassRoot)
        {
            foreach (var c in comps)
                if (c is Canvas nested && !nested.destroyed)
                {
                    if (!nested.enabled) return;
                    if (nested.overrideSorting)
                    {
                        var own = new CanvasPass { Canvas = nested, SortingOrder = nested.sortingOrder, Discovery = passes.Count };
                        passes.Add(own);
                        pass = own;
                    }
                    break;
                }
        }

        foreach (var c in comps)
            if (c is CanvasGroup g && !g.destroyed && g.enabled)
            {
                if (g.ignoreParentGroups) { alpha = 1f; blocks = true; }
                alpha *= g.alpha;
                blocks &= g.blocksRaycasts;
            }

        Rect? childClip = clip;
        var showOwn = true;
        foreach (var c in comps)
        {
            if (c.destroyed) continue;
            if (c is RectMask2D m && m.enabled && go.transform is RectTransform rt1) childClip = Intersect(childClip, rt1.GetWorldRect());
            else if (c is Mask mk && mk.enabled && go.transform is RectTransform rt2)
            {
                childClip = Intersect(childClip, rt2.GetWorldRect());
                showOwn = mk.showMaskGraphic;
            }
        }

        foreach (var c in comps)
            if (c is Graphic gr && !gr.destroyed && gr.enabled)
                pass.Nodes.Add(new UiNode(gr, alpha, blocks, clip, showOwn));

        foreach (var child in go.transform.children)
            Walk(child.gameObject, alpha, blocks, childClip, pass, passes, false);
    }

    private static Rect Intersect(Rect? a, Rect b) => a is { } r ? Rect.Intersect(r, b) : b;

    /// <summary>Adds every canvas to the draw list.</summary>
    public void Draw(DrawList list)
    {
        Prepare();
        list.BuildingUi = true;
        foreach (var pass in Collect())
            foreach (var n in pass.Nodes)
            {
                if (!n.Visible || n.Alpha <= 0) continue;
                list.CurrentClip = n.Clip;
                try { n.Graphic.Populate(list, n.Alpha); }
                catch (Exception e) { Debug.LogError($"Exception drawing '{n.Graphic.gameObject.Path}': {e}"); }
            }
        list.CurrentClip = null;
        list.BuildingUi = false;
    }
}
