namespace StreetChain.Engine;

/// <summary>The fixed sorting layers, back to front. A name not in the list draws with "Default".</summary>
public static class SortingLayer
{
    private static readonly string[] names = { "Background", "Default", "Board", "Items", "Effects", "Foreground", "UI" };
    private static readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public static IReadOnlyList<string> layers => names;

    /// <summary>The drawing rank of a layer (higher draws later).</summary>
    public static int GetLayerValueFromName(string name)
    {
        var i = Array.IndexOf(names, name);
        if (i >= 0) return i;
        lock (warned) if (warned.Add(name ?? "")) Debug.LogWarning($"Unknown sorting layer '{name}'; drawing it with Default");
        return 1;
    }

    public static int NameToID(string name) => Array.IndexOf(names, name);
    public static string IDToName(int id) => id >= 0 && id < names.Length ? names[id] : "Default";
}

/// <summary>Base of the world renderers: drawn by each camera in sorting layer, then sorting order, then depth order.</summary>
public abstract class Renderer : MonoBehaviour, ISortedRenderer
{
    private Material? sharedMaterialValue;
    private bool ownMaterial;

    public int sortingOrder { get; set; }
    public string sortingLayerName { get; set; } = "Default";
    public int sortingLayerID { get => SortingLayer.NameToID(sortingLayerName); set => sortingLayerName = SortingLayer.IDToName(value); }

    /// <summary>The material shared with copies (changing it changes every renderer that shares it).</summary>
    public Material? sharedMaterial
    {
        get => sharedMaterialValue;
        set { sharedMaterialValue = value; ownMaterial = false; }
    }

    /// <summary>This renderer's own material: made from the shared one (or a default one) on first use.</summary>
    public Material material
    {
        get
        {
            if (!ownMaterial)
            {
                sharedMaterialValue = sharedMaterialValue == null ? new Material() : new Material(sharedMaterialValue);
                ownMaterial = true;
            }
            return sharedMaterialValue!;
        }
        set { sharedMaterialValue = value; ownMaterial = true; }
    }

    /// <summary>True while something of it can be drawn this frame.</summary>
    public bool isVisible => isActiveAndEnabled;

    /// <summary>
    /// When set, only the part of its drawing inside this world rectangle shows (an item sliding in from behind the
    /// board's edge); none by default.
    /// </summary>
    public Rect? worldClip { get; set; }

    /// <summary>The world box it covers.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Adds its drawing for the camera.</summary>
    protected internal abstract void Populate(DrawList list, Camera2D camera);

    protected Color MaterialTint => sharedMaterialValue?.color ?? Color.white;

    protected internal override void OnCloned(Component original)
    {
        // A copy's own material must not be the original's.
        if (ownMaterial && sharedMaterialValue != null) sharedMaterialValue = new Material(sharedMaterialValue);
    }
}
