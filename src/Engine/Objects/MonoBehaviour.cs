using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace StreetChain.Engine;

/// <summary>
/// Base of the game's scene components. The world calls, in this order: Awake and OnEnable when the component
/// comes alive in an active object, Start before its first Update, then Update and LateUpdate every frame,
/// OnDisable when it or its object is switched off and OnDestroy when it is destroyed.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool started;
    internal bool startQueued;
    internal bool enableCalled;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Application focus and pause notices, raised by the host (window minimised, focus lost, closing).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    internal override bool wantsCallbacks => true;

    internal override void InvokeAwake()
    {
        if (awoken) return;
        awoken = true;
        World.Current.Guard(this, "Awake", Awake);
    }

    internal override void InvokeEnable()
    {
        if (!awoken || !isActiveAndEnabled || enableCalled) return;
        enableCalled = true;
        World.Current.Behaviours.Activate(this);
        World.Current.Guard(this, "OnEnable", OnEnable);
    }

    internal override void InvokeDisable()
    {
        if (!enableCalled) return;
        enableCalled = false;
        World.Current.Behaviours.Deactivate(this);
        World.Current.Guard(this, "OnDisable", OnDisable);
    }

    internal override void InvokeDestroy()
    {
        World.Current.Routines.StopAll(this);
        World.Current.Invokes.CancelAll(this);
        if (awoken) World.Current.Guard(this, "OnDestroy", OnDestroy);
    }

    internal void RunStart() { started = true; World.Current.Guard(this, "Start", Start); }
    internal void RunUpdate() { try { Update(); } catch (Exception e) { World.Current.Report(this, "Update", e); } }
    internal void RunLateUpdate() { try { LateUpdate(); } catch (Exception e) { World.Current.Report(this, "LateUpdate", e); } }

    // ----- resumable routines -----

    /// <summary>Starts a routine owned by this component. It runs to its first yield at once, and stops when the
    /// component's object is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner == null || !owner.activeInHierarchy)
            throw new InvalidOperationException($"Coroutine couldn't be started because the game object '{name}' is inactive");
        return World.Current.Routines.Start(this, routine, null);
    }

    /// <summary>Starts the routine returned by the named parameterless method of this component.</summary>
    public Coroutine StartCoroutine(string methodName)
    {
        var m = MessageMethods.Find(GetType(), methodName) ?? throw new ArgumentException($"No method '{methodName}' on {GetType().Name}");
        var e = (IEnumerator?)m.Invoke(this, null) ?? throw new ArgumentException($"'{methodName}' returned no routine");
        return World.Current.Routines.Start(this, e, methodName);
    }

    public void StopCoroutine(Coroutine? routine) { if (routine != null) World.Current.Routines.Stop(routine); }
    public void StopCoroutine(IEnumerator? routine) { if (routine != null) World.Current.Routines.Stop(this, routine); }
    public void StopCoroutine(string methodName) => World.Current.Routines.Stop(this, methodName);

    // ----- calls delayed by name -----

    /// <summary>Calls the named parameterless method of this component after <paramref name="time"/> scaled seconds.</summary>
    public void Invoke(string methodName, float time) => World.Current.Invokes.Add(this, methodName, time, -1f);

    /// <summary>Calls the named method after <paramref name="time"/> seconds and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0f) throw new ArgumentException("Invoke repeat rate has to be larger than 0");
        World.Current.Invokes.Add(this, methodName, time, repeatRate);
    }

    public void CancelInvoke() => World.Current.Invokes.CancelAll(this);
    public void CancelInvoke(string methodName) => World.Current.Invokes.Cancel(this, methodName);
    public bool IsInvoking() => World.Current.Invokes.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => World.Current.Invokes.IsInvoking(this, methodName);
}

/// <summary>Finds a component's parameterless method by name, for the calls made by name (a routine started by
/// name, Invoke). Apart from the component classes, so that their annotation does not reach this method's own.</summary>
internal static class MessageMethods
{
    // The base types walked are components too, so they carry the same annotation.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Component.KeptByAnnotation)]
    internal static MethodInfo? Find(
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type,
        string name)
    {
        for (var t = type; t != null && t != typeof(MonoBehaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m != null) return m;
        }
        return null;
    }
}
