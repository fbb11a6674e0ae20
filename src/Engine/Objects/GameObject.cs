using System.Diagnostics.CodeAnalysis;

namespace StreetChain.Engine;

/// <summary>A scene object: a named node of the scene tree that carries components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    private bool activeSelfValue = true;
    private string nameValue;
    internal Scene? sceneRef;

    public Transform transform { get; private set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }

    public override string name { get => nameValue; set => nameValue = value ?? ""; }

    // What the engine needs of a component type it makes: a constructor with no parameters (component
    // constructors are often private). Annotated where a type is passed in, so that trimming keeps it.
    public const DynamicallyAccessedMemberTypes Constructors =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors;

    /// <summary>Creates an object with a plain transform in the scene that is being built, or in the active scene.</summary>
    public GameObject(string name = "New Game Object") => Attach(name, new Transform());

    /// <summary>Creates an object with one component type: one derived from <see cref="Transform"/> replaces the
    /// plain transform (UI objects use a rect transform), another is added after it.</summary>
    public GameObject(string name, [DynamicallyAccessedMembers(Constructors)] Type componentType)
    {
        var isTransform = typeof(Transform).IsAssignableFrom(componentType);
        Attach(name, isTransform ? (Transform)Activator.CreateInstance(componentType, nonPublic: true)! : new Transform());
        if (!isTransform) AddComponent(componentType);
    }

    /// <summary>Creates an object with several component types, as the one-type constructor does.</summary>
    [RequiresUnreferencedCode("Trimming cannot see the component types in an array: add them with AddComponent<T>, or keep their constructors")]
    public GameObject(string name, params Type[] componentTypes)
    {
        var transformType = componentTypes.FirstOrDefault(t => typeof(Transform).IsAssignableFrom(t)) ?? typeof(Transform);
        Attach(name, (Transform)Activator.CreateInstance(transformType, nonPublic: true)!);
        foreach (var t in componentTypes)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    [MemberNotNull(nameof(transform), nameof(nameValue))]
    private void Attach(string name, Transform newTransform)
    {
        nameValue = name ?? "";
        transform = newTransform;
        transform.owner = this;
        components.Add(transform);
        World.Current.Scenes.AttachNewRoot(this);
    }

    // Used by the cloner: an empty object whose transform is given.
    internal GameObject(string name, Transform transformCopy, Scene? scene)
    {
        nameValue = name;
        transform = transformCopy;
        transform.owner = this;
        components.Add(transform);
        sceneRef = scene;
    }

    public Scene scene => sceneRef ?? throw new InvalidOperationException("Object is not in a scene");
    public bool activeSelf => activeSelfValue;
    public bool activeInHierarchy => !destroyed && activeSelfValue && (transform.parent == null || transform.parent.gameObject.activeInHierarchy);
    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (activeSelfValue == value) return;
        var before = activeInHierarchy;
        activeSelfValue = value;
        var after = activeInHierarchy;
        if (before != after) World.Current.OnHierarchyActiveChanged(this, after);
    }

    internal void SetActiveRaw(bool value) => activeSelfValue = value;

    public T AddComponent<[DynamicallyAccessedMembers(Constructors)] T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent([DynamicallyAccessedMembers(Constructors)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("An object has exactly one transform");
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.owner = this;
        components.Add(c);
        World.Current.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, includeInactive, list);
        return list.ToArray();
    }

    internal static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> list) where T : class
    {
        if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) return;
        foreach (var c in go.components)
            if (!c.destroyed && c is T t) list.Add(t);
        foreach (var child in go.transform.children)
            CollectInChildren(child.gameObject, includeInactive, list);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first active object with this name in the loaded scenes; a path "a/b" is searched from the roots.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var root in World.Current.Scenes.AllRoots())
        {
            if (!root.activeInHierarchy) continue;
            if (name.Contains('/'))
            {
                var slash = name.IndexOf('/');
                if (root.name == name[..slash])
                {
                    var t = root.transform.Find(name[(slash + 1)..]);
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
                continue;
            }
            var found = FindActive(root, name);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindActive(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.children)
        {
            var f = FindActive(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The path from the root, "Root/Child/Leaf", for logs and test look-ups.</summary>
    public string Path => transform.parent == null ? name : transform.parent.gameObject.Path + "/" + name;

    public override string ToString() => name;
}
