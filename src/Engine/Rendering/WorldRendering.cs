namespace StreetChain.Engine;

/// <summary>Draws the world's renderers for every enabled camera, in ascending camera depth.</summary>
internal static class WorldRendering
{
    private readonly record struct Item(Renderer Renderer, int Layer, int Order, float Z, int Index);

    // Back to front: sorting layer, sorting order, then the farther object (larger z) first; ties keep hierarchy order.
    private static readonly Comparison<Item> BackToFront = (a, b) =>
    {
        if (a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        if (a.Z != b.Z) return b.Z.CompareTo(a.Z);
        return a.Index.CompareTo(b.Index);
    };

    // Buffers reused every frame so drawing allocates nothing once the scene has settled. Drawing runs on the
    // frame's thread only; a nested draw (a renderer drawing the world again) gets buffers of its own.
    [ThreadStatic] private static Buffers? spare;

    private sealed class Buffers
    {
        public readonly List<Camera2D> Cameras = new();
        public readonly List<Item> Items = new();
        public readonly List<GameObject> Roots = new();
    }

    public static void Draw(World world, DrawList list)
    {
        var buffers = spare ?? new Buffers();
        spare = null;
        try { Draw(world, list, buffers); }
        finally
        {
            buffers.Cameras.Clear();
            buffers.Items.Clear();
            buffers.Roots.Clear();
            spare = buffers;
        }
    }

    private static void Draw(World world, DrawList list, Buffers buffers)
    {
        var cameras = buffers.Cameras;
        var enabled = Camera2D.Enabled(world);
        for (var i = 0; i < enabled.Count; i++)
            if (enabled[i].IsAlive() && enabled[i].isActiveAndEnabled) cameras.Add(enabled[i]);
        if (cameras.Count == 0) { list.ClearColor = Color.black; Gizmos.Expire(world); return; }
        StableSortByDepth(cameras);
        list.ClearColor = Color.black;
        for (var i = 0; i < cameras.Count; i++)
            if (cameras[i].clearFlags == CameraClearFlags.SolidColor) { list.ClearColor = cameras[i].backgroundColor; break; }

        var items = buffers.Items;
        world.CopyRoots(buffers.Roots);
        for (var i = 0; i < buffers.Roots.Count; i++) Collect(buffers.Roots[i], items);
        items.Sort(BackToFront);

        for (var ci = 0; ci < cameras.Count; ci++)
        {
            var cam = cameras[ci];
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if ((cam.cullingMask & (1 << (item.Renderer.gameObject.layer & 31))) == 0) continue;
                var clip = item.Renderer.worldClip;
                if (clip != null) list.CurrentClip = ScreenRect(cam, clip.Value);
                try { item.Renderer.Populate(list, cam); }
                catch (Exception e) { world.ReportException($"Exception drawing '{item.Renderer.gameObject.Path}'", e); }
                finally { if (clip != null) list.CurrentClip = null; }
            }
            Gizmos.Draw(world, list, cam);
        }
        Gizmos.Expire(world);
    }

    // A world rectangle in the camera's screen pixels (origin bottom left), as the draw list's clips are given.
    private static Rect ScreenRect(Camera2D cam, Rect world)
    {
        var min = cam.WorldToScreenPoint(new System.Numerics.Vector3(world.xMin, world.yMin, 0f));
        var max = cam.WorldToScreenPoint(new System.Numerics.Vector3(world.xMax, world.yMax, 0f));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    // Cameras of equal depth keep the order they were enabled in (a stable insertion sort; there are few cameras).
    private static void StableSortByDepth(List<Camera2D> cameras)
    {
        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            while (j >= 0 && cameras[j].depth > c.depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }
    }

    private static void Collect(GameObject go, List<Item> into)
    {
        if (go.destroyed || !go.activeSelf) return;
        var components = go.components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Renderer r && !r.destroyed && r.enabled)
                into.Add(new Item(r, SortingLayer.GetLayerValueFromName(r.sortingLayerName), r.sortingOrder, go.transform.position.Z, into.Count));
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].gameObject, into);
    }
}
