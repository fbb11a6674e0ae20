using System.Diagnostics.CodeAnalysis;

namespace StreetChain.Engine;

/// <summary>A part attached to a game object.</summary>
/// <remarks>The engine calls components' message methods by name, copies their fields one by one and makes a
/// copy's transform from the original's type (<see cref="MessageMethods.Find"/>, <see cref="Cloner"/>), each on a
/// component's own type (GetType()). The annotation keeps those members of the type of every component the program
/// makes when it is trimmed and compiled to native code, so that they are found there too. A component made from a
/// type (<see cref="GameObject.AddComponent(Type)"/>) keeps its constructor through that method's annotation.</remarks>
[DynamicallyAccessedMembers(ReflectedMembers)]
public abstract class Component : EngineObject
{
    /// <summary>What the engine reaches by reflection on a component type.</summary>
    internal const DynamicallyAccessedMemberTypes ReflectedMembers =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    /// <summary>Why a reflection site on a component type is safe once trimmed: the type, and each of its base types
    /// down to <see cref="Component"/>, carries <see cref="ReflectedMembers"/>.</summary>
    internal const string KeptByAnnotation =
        "Every component type inherits Component's DynamicallyAccessedMembers annotation, so the constructors, methods and fields of a component's own type are kept";

    internal GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("Component is not attached to a game object");
    public Transform transform => gameObject.transform;

    public override string name { get => owner?.name ?? ""; set { if (owner != null) owner.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool TryGetComponent<T>(out T? component) where T : class { component = GetComponent<T>(); return component != null; }

    // Lifecycle entry points; Behaviour gives them meaning.
    internal virtual void InvokeAwake() { }
    internal virtual void InvokeEnable() { }
    internal virtual void InvokeDisable() { }
    internal virtual void InvokeDestroy() { }
    internal virtual bool wantsCallbacks => false;

    /// <summary>Called on a fresh copy made by Instantiate after its fields were copied and its references
    /// into the copied tree were remapped. Override to deep-copy state that must not be shared.</summary>
    protected internal virtual void OnCloned(Component original) { }
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool enabledSelf = true;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            var was = isActiveAndEnabled;
            enabledSelf = value;
            if (owner == null || !owner.activeInHierarchy || !awoken) return;
            if (!was && isActiveAndEnabled) InvokeEnable();
            else if (was && !isActiveAndEnabled) InvokeDisable();
        }
    }

    public bool isActiveAndEnabled => enabledSelf && owner != null && owner.activeInHierarchy && !destroyed;

    internal bool awoken;
}
