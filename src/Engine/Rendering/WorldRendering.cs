namespace StreetChain.Engine;

/// <summary>Draws the world's renderers for every enabled camera, in ascending camera depth.</summary>
internal static class WorldRendering
{
    private readonly record struct Item(Renderer Renderer, int Layer, int Order, float Z, int Index);

    public static void Draw(World world, DrawList list)
    {
        var cameras = Camera2D.Enabled(world).Where(c => c.IsAlive() && c.isActiveAndEnabled).OrderBy(c => c.depth).ToList();
        if (cameras.Count == 0) { list.ClearColor = Color.black; Gizmos.Expire(world); return; }
        list.ClearColor = cameras.FirstOrDefault(c => c.clearFlags == CameraClearFlags.SolidColor)?.backgroundColor ?? Color.black;

        var items = new List<Item>();
        foreach (var root in world.Scenes.AllRoots()) Collect(root, items);
        // Back to front: sorting layer, sorting order, then the farther object (larger z) first; ties keep hierarchy order.
        items.Sort((a, b) =>
        {
            if (a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
            if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
            if (a.Z != b.Z) return b.Z.CompareTo(a.Z);
            return a.Index.CompareTo(b.Index);
        });

        for (var ci = 0; ci < cameras.Count; ci++)
        {
            var cam = cameras[ci];
            foreach (var item in items)
            {
                if ((cam.cullingMask & (1 << (item.Renderer.gameObject.layer & 31))) == 0) continue;
                try { item.Renderer.Populate(list, cam); }
                catch (Exception e) { Debug.LogError($"Exception drawing '{item.Renderer.gameObject.Path}': {e}"); }
            }
            Gizmos.Draw(world, list, cam);
        }
        Gizmos.Expire(world);
    }

    private static void Collect(GameObject go, List<Item> into)
    {
        if (go.destroyed || !go.activeSelf) return;
        foreach (var c in go.GetAllComponents())
            if (c is Renderer r && !r.destroyed && r.enabled)
                into.Add(new Item(r, SortingLayer.GetLayerValueFromName(r.sortingLayerName), r.sortingOrder, go.transform.position.Z, into.Count));
        foreach (var child in go.transform.Children) Collect(child.gameObject, into);
    }
}
