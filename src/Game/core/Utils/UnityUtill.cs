using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>Searches and changes on scene objects shared by the interface code.</summary>
public static partial class UnityUtill
{
    /// <summary>Sets the drawing order of the object's own renderer (it must have one) and of every renderer below it.</summary>
    public static void SetSortingOrder(object go, int order)
    {
        var obj = go switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("SetSortingOrder needs a game object or a component"),
        };
        var own = Preconditions.NotNull(obj.GetComponent<ISortedRenderer>(), "Object {0} has no renderer", obj.name);
        own.sortingOrder = order;
        foreach (var r in obj.GetComponentsInChildren<ISortedRenderer>(true)) r.sortingOrder = order;
    }

    /// <summary>
    /// The direct child with that name (a name with "/" is a path below root); otherwise the first match of a
    /// depth-first search through the children in order; null when none.
    /// </summary>
    public static Transform? FindByName(Transform root, string name)
    {
        var direct = root.Find(name);
        if (direct != null) return direct;
        foreach (var child in root.Children)
        {
            if (child.IsDestroyed) continue;
            var found = FindByName(child, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The direct children of root that carry the tag, in order.</summary>
    public static List<Transform> FindByTag(Transform root, string tag) =>
        root.Children.Where(c => !c.IsDestroyed && c.gameObject.CompareTag(tag)).ToList();

    public static void DestroyByTag(Transform root, string tag)
    {
        foreach (var t in FindByTag(root, tag)) EngineObject.Destroy(t.gameObject);
    }

    /// <summary>Writes the text to the error log and fails with it.</summary>
    public static void ThrowException(string text)
    {
        Debug.LogError(text);
        throw new Exception(text);
    }
}
