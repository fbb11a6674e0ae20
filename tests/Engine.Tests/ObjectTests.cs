/*
 * Checks how game objects hang together: transforms in a tree, copies made by Instantiate, and
 * component lookup. The tests build small trees under one headless host and read the results
 * straight away, without stepping a frame. Holder supplies the field kinds a copy has to deal
 * with: a reference into the tree, a list, and a table and a set with their own comparer.
 */
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Engine.Tests;

public sealed class Holder : MonoBehaviour
{
    public GameObject? Child;
    public List<int> Numbers = new();
    public readonly Dictionary<string, GameObject> ByName = new(StringComparer.OrdinalIgnoreCase);
    public readonly HashSet<string> Seen = new(StringComparer.OrdinalIgnoreCase);
}

public class ObjectTests
{
    private readonly HeadlessHost host = new();

    [Fact]
    public void Transform_tree_positions_paths_and_angles()
    {
        var root = new GameObject("root");
        root.transform.position = new Vector3(10, 0, 0);
        // A quarter turn about Z sends the child's local +X to world +Y, so its local (1, 0, 0)
        // ends up at world (10, 1, 0).
        root.transform.localEulerAngles = new Vector3(0, 0, 90);
        var a = new GameObject("a");
        a.transform.SetParent(root.transform, false);
        a.transform.localPosition = new Vector3(1, 0, 0);
        var b = new GameObject("b");
        b.transform.SetParent(a.transform, false);

        Assert.Same(b.transform, root.transform.Find("a/b"));
        Assert.Null(root.transform.Find("a/c"));
        Assert.Equal(10f, a.transform.position.X, 4);
        Assert.Equal(1f, a.transform.position.Y, 4);

        // Angles are read back within a full turn, so -30 comes out as 330.
        a.transform.localEulerAngles = new Vector3(0, 0, -30);
        Assert.Equal(330f, a.transform.localEulerAngles.Z, 3);

        // keep world position when re-parenting
        b.transform.position = new Vector3(3, 4, 0);
        b.transform.SetParent(null, true);
        Assert.Equal(new Vector3(3, 4, 0), Round(b.transform.position));
        b.transform.SetParent(root.transform, true);
        Assert.Equal(new Vector3(3, 4, 0), Round(b.transform.position));
    }

    /// <summary>
    /// Re-parenting goes through rotation arithmetic, so the result is compared to three decimals
    /// and not bit by bit.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    [Fact]
    public void Instantiate_copies_the_tree_and_remaps_references_inside_it()
    {
        var root = new GameObject("tpl");
        var child = new GameObject("kid");
        child.transform.SetParent(root.transform);
        var h = root.AddComponent<Holder>();
        h.Child = child;
        h.Numbers.Add(1);

        var copy = EngineObject.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;
        Assert.Equal("tpl(Clone)", copy.name);
        Assert.NotSame(child, ch.Child);
        Assert.Same(copy.transform.Find("kid")!.gameObject, ch.Child);
        // Changing the copy's list must leave the template's at one entry, which proves the list
        // was copied and not shared.
        ch.Numbers.Add(2);
        Assert.Single(h.Numbers);

        // Tables and sets are copied too, with their comparer and their references into the tree remapped.
        h.ByName["kid"] = child;
        h.Seen.Add("a");
        var again = EngineObject.Instantiate(root).GetComponent<Holder>()!;
        // Entries are added to the copy alone, so a shared table or set would show two entries in
        // the template. The look-ups by "KID" and "A" below succeed only if the case-blind
        // comparer came along.
        again.ByName["other"] = child;
        again.Seen.Add("b");
        Assert.Single(h.ByName);
        Assert.Single(h.Seen);
        Assert.Same(again.transform.Find("kid")!.gameObject, again.ByName["KID"]);
        Assert.Contains("A", again.Seen);

        // Given a component, Instantiate copies the whole object that holds it and returns the
        // matching component of the copy.
        var byComponent = EngineObject.Instantiate(h);
        Assert.NotSame(h, byComponent);
        Assert.Equal("tpl(Clone)", byComponent.gameObject.name);
    }

    [Fact]
    public void Components_are_found_by_interface_and_in_children()
    {
        var root = new GameObject("r");
        var kid = new GameObject("k");
        kid.transform.SetParent(root.transform);
        kid.AddComponent<Holder>();
        kid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Holder>());
        Assert.NotNull(root.GetComponentInChildren<Holder>(includeInactive: true));
        Assert.Empty(EngineObject.FindObjectsOfType<Holder>());
        Assert.Single(EngineObject.FindObjectsOfType<Holder>(includeInactive: true));
        // Nothing was added to the root, so the match must be its own Transform, found through an
        // interface it implements.
        Assert.NotNull(root.GetComponent<IEnumerable<Transform>>());
    }
}
