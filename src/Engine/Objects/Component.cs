namespace StreetChain.Engine;

/// <summary>A part attached to a game object.</summary>
public abstract class Component : EngineObject
{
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
