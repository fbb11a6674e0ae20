/*
 * Keeps each object's local position, angles and scale together with its links in the scene tree,
 * and computes world values from them on every read by walking up the parents; nothing is cached.
 * Each link is stored twice, in the child's parentValue and in the parent's ordered children list,
 * and the two must agree. SetParent changes both, and hands objects without a parent to the
 * scene's root list through World.Current.Scenes. Setters of local values call OnTransformChanged,
 * while changes of parent or of order among siblings call OnParentChanged, so that derived
 * transforms can react.
 */
using System.Numerics;

namespace StreetChain.Engine;

/// <summary>
/// Position, rotation (about the view axis; x and y angles are kept but do not turn the drawing) and scale of an
/// object, and its place in the ordered tree of children.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    internal readonly List<Transform> children = new();
    private Transform? parentValue;
    private Vector3 localPositionValue;
    /// <summary>
    /// Kept exactly as set, so it may lie outside [0, 360); only the public angle getters normalise
    /// it.
    /// </summary>
    private Vector3 localEulerValue;
    private Vector3 localScaleValue = Vector3.One;

    protected internal Transform() { }

    public Transform? parent
    {
        get => parentValue;
        set => SetParent(value, true);
    }

    public Transform root => parentValue == null ? this : parentValue.root;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 localPosition { get => localPositionValue; set { localPositionValue = value; OnTransformChanged(); } }
    public Vector3 localScale { get => localScaleValue; set { localScaleValue = value; OnTransformChanged(); } }

    /// <summary>Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => new(Mathf.NormalizeAngle(localEulerValue.X), Mathf.NormalizeAngle(localEulerValue.Y), Mathf.NormalizeAngle(localEulerValue.Z));
        set { localEulerValue = value; OnTransformChanged(); }
    }

    /// <summary>
    /// Only Z adds up through the parents; X and Y are the local ones. The setter takes the
    /// parent's Z off again: under a parent at 350, setting Z to 10 stores -340, which reads back
    /// as 10 in the world.
    /// </summary>
    public Vector3 eulerAngles
    {
        get
        {
            var z = localEulerValue.Z + (parentValue == null ? 0 : parentValue.eulerAngles.Z);
            return new(Mathf.NormalizeAngle(localEulerValue.X), Mathf.NormalizeAngle(localEulerValue.Y), Mathf.NormalizeAngle(z));
        }
        set
        {
            var pz = parentValue == null ? 0 : parentValue.eulerAngles.Z;
            localEulerAngles = new(value.X, value.Y, value.Z - pz);
        }
    }

    /// <summary>The local-to-world matrix (row vectors: p_world = p_local * M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // With row vectors the leftmost factor applies first: scale, then rotation, then
            // translation, then the parent's matrix. Another order would let scale or rotation
            // move the local position.
            var local = Matrix4x4.CreateScale(localScaleValue)
                        * Matrix4x4.CreateRotationZ(localEulerValue.Z * Mathf.Deg2Rad)
                        * Matrix4x4.CreateTranslation(localPositionValue);
            return parentValue == null ? local : local * parentValue.localToWorldMatrix;
        }
    }

    /// <summary>
    /// A scale of zero on X, Y or Z, here or in a parent, leaves no inverse; the identity then
    /// makes InverseTransformPoint return its input unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => parentValue == null ? localPositionValue : parentValue.TransformPoint(localPositionValue);
        set => localPosition = parentValue == null ? value : parentValue.InverseTransformPoint(value);
    }

    /// <summary>
    /// Multiplies scales axis by axis and ignores rotation, so under a rotated parent with unequal
    /// scales it only approximates what the matrix does.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScaleValue;
            return parentValue == null ? s : s * parentValue.lossyScale;
        }
    }

    /// <summary>
    /// The length test avoids normalising a zero vector, which would give NaN, when the scale
    /// collapses this axis.
    /// </summary>
    public Vector3 right => Vector3.TransformNormal(Vector3.UnitX, localToWorldMatrix) is var r && r.LengthSquared() > 0 ? Vector3.Normalize(r) : Vector3.UnitX;
    public Vector3 up => Vector3.TransformNormal(Vector3.UnitY, localToWorldMatrix) is var u && u.LengthSquared() > 0 ? Vector3.Normalize(u) : Vector3.UnitY;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Ignores translation but keeps scale, so the result need not have the length of the input.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.TransformNormal(d, localToWorldMatrix);

    public void Translate(Vector3 delta) => position += delta;
    /// <summary>
    /// Adds to the raw angles, so turns accumulate: 350 plus 20 is stored as 370 and read back as
    /// 10.
    /// </summary>
    public void Rotate(Vector3 euler) => localEulerAngles = localEulerValue + euler;

    /// <summary>Raw angles as set, not normalised; the animation engine turns through them.</summary>
    public Vector3 RawLocalEulerAngles => localEulerValue;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentValue) return;
        // Runs before anything is changed, so a refused parent leaves the tree intact. A cycle
        // would make every walk up the parents endless.
        for (var p = newParent; p != null; p = p.parentValue)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself");

        var go = gameObject;
        // Active state and world values depend on the parents, so they must be read before the
        // links change.
        var wasActive = go.activeInHierarchy;
        var worldPos = position;
        var worldZ = eulerAngles.Z;
        var worldScale = lossyScale;

        if (parentValue != null) parentValue.children.Remove(this);
        else World.Current.Scenes.DetachRoot(go);

        parentValue = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            World.Current.Scenes.SetSceneRecursive(go, newParent.gameObject.sceneRef);
        }
        else World.Current.Scenes.AttachRoot(go, go.sceneRef);

        if (worldPositionStays)
        {
            // Angles and scale are written to their fields directly, without OnTransformChanged;
            // only the position setter raises it, before those two are updated. OnParentChanged
            // follows once all are final.
            position = worldPos;
            var pz = newParent == null ? 0 : newParent.eulerAngles.Z;
            localEulerValue = new(localEulerValue.X, localEulerValue.Y, worldZ - pz);
            var ps = newParent == null ? Vector3.One : newParent.lossyScale;
            localScaleValue = new(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        OnParentChanged();
        var nowActive = go.activeInHierarchy;
        if (wasActive != nowActive) World.Current.OnHierarchyActiveChanged(go, nowActive);
    }

    /// <summary>
    /// A world scale of 6 under a parent scale of 2 gives 3. Under a zero parent scale the world
    /// value is kept as the local one, avoiding infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Child by name, or by a path "a/b/c" below this transform; null when absent.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "a//b" equals "a/b" and a path of slashes alone returns
            // this transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            // Takes the first live match and never goes back: if two children are named "a" and
            // only the second holds "b", "a/b" is not found.
            foreach (var c in t.children)
                if (!c.destroyed && c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public int GetSiblingIndex() => parentValue?.children.IndexOf(this) ?? World.Current.Scenes.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (parentValue == null) { World.Current.Scenes.SetRootIndex(gameObject, index); return; }
        // Removing first makes the index the final place and shortens the list before the clamp:
        // with three children, int.MaxValue becomes 2, the end.
        parentValue.children.Remove(this);
        parentValue.children.Insert(Math.Clamp(index, 0, parentValue.children.Count), this);
        OnParentChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentValue) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Walks a snapshot, so a loop body may reparent or reorder children; Children exposes the live
    /// list instead.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => children.ToList().GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Hooks for derived transforms (layout marks itself dirty).</summary>
    protected virtual void OnTransformChanged() { }
    protected virtual void OnParentChanged() { }

    /// <summary>
    /// This and SetParentRaw each change one side of the link only, with no hook or scene update;
    /// the caller must bring the other side into line.
    /// </summary>
    internal void RemoveChildInternal(Transform child) => children.Remove(child);
    internal void SetParentRaw(Transform? p) => parentValue = p;
    internal void CopyLocalFrom(Transform other)
    {
        localPositionValue = other.localPositionValue;
        localEulerValue = other.localEulerValue;
        localScaleValue = other.localScaleValue;
    }
}
