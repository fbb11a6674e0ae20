using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace StreetChain.Engine;

/// <summary>
/// Instantiate: copies an object tree with its components. Field values are copied member by member; references
/// to objects and components inside the copied tree are pointed at their copies; lists, arrays, tables
/// (Dictionary) and sets (HashSet) are copied, so a copy never shares one with its original; other references
/// (delegates, other collection kinds, plain objects) are shared.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();
    private static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException("The object to instantiate has been destroyed");
        var sourceGo = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Only game objects and components can be instantiated"),
        };

        var world = World.Current;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var targetScene = parent?.gameObject.sceneRef ?? world.Scenes.TargetScene;
        var copyRoot = CopyTree(sourceGo, null, targetScene, map);
        foreach (var pair in map)
            if (pair.Value is Component c && pair.Key is Component o && c is not Transform) RemapFields(c, map);
        foreach (var pair in map)
            if (pair.Value is Component c && pair.Key is Component o) c.OnCloned(o);

        copyRoot.name = sourceGo.name + "(Clone)";
        world.BeginDeferredAwake();
        try
        {
            if (parent != null)
            {
                copyRoot.transform.SetParentRaw(parent);
                parent.children.Add(copyRoot.transform);
                if (worldPositionStays) copyRoot.transform.position = sourceGo.transform.position;
            }
            else
            {
                targetScene.roots.Add(copyRoot);
            }
            foreach (var pair in map)
                if (pair.Value is Component c) world.OnComponentAdded(c);
        }
        finally { world.EndDeferredAwake(); }

        return original is GameObject ? (T)(EngineObject)copyRoot : (T)map[original];
    }

    private static GameObject CopyTree(GameObject source, Transform? parentCopy, Scene scene, Dictionary<EngineObject, EngineObject> map)
    {
        var t = (Transform)Activator.CreateInstance(source.transform.GetType(), nonPublic: true)!;
        CopyFields(source.transform, t);
        t.CopyLocalFrom(source.transform);
        var go = new GameObject(source.name, t, scene) { tag = source.tag, layer = source.layer };
        if (!source.activeSelf) go.SetActiveRaw(false);
        map[source] = go;
        map[source.transform] = t;
        foreach (var comp in source.components)
        {
            if (comp is Transform || comp.destroyed) continue;
            var copy = (Component)memberwiseClone.Invoke(comp, null)!;
            copy.owner = go;
            copy.destroyed = false;
            copy.destroyQueued = false;
            if (copy is Behaviour b) b.awoken = false;
            if (copy is MonoBehaviour mb) { mb.started = false; mb.startQueued = false; mb.enableCalled = false; }
            go.components.Add(copy);
            map[comp] = copy;
        }
        if (parentCopy != null)
        {
            t.SetParentRaw(parentCopy);
            parentCopy.children.Add(t);
        }
        foreach (var child in source.transform.children)
            if (!child.destroyed) CopyTree(child.gameObject, t, scene, map);
        return go;
    }

    // Copies the derived transform's own fields (a rect transform's anchors, for instance).
    private static void CopyFields(Transform from, Transform to)
    {
        foreach (var f in Fields(from.GetType()))
        {
            if (f.DeclaringType == typeof(Transform) || f.DeclaringType == typeof(Component) || f.DeclaringType == typeof(EngineObject)) continue;
            f.SetValue(to, CopyValue(f.GetValue(from), null));
        }
    }

    private static void RemapFields(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            if (f.DeclaringType == typeof(Component) || f.DeclaringType == typeof(EngineObject) || f.DeclaringType == typeof(Behaviour) || f.DeclaringType == typeof(MonoBehaviour)) continue;
            if (f.IsInitOnly && !f.FieldType.IsClass) continue;
            var v = f.GetValue(c);
            var nv = CopyValue(v, map);
            if (!ReferenceEquals(v, nv)) f.SetValue(c, nv);
        }
    }

    // A list, table or set is copied into a new one of its own type. Compiled to native code, a constructor,
    // property or method is found by reflection only when it was kept for that: the dependencies keep List<T>'s
    // parameterless constructor and the public constructors, methods and properties of Dictionary<K,V> and
    // HashSet<T> for every such type the program makes (the collection being copied was made, so its type is
    // among them).
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.PublicProperties, typeof(Dictionary<,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.PublicProperties, typeof(HashSet<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Only a List<T>, Dictionary<K,V> or HashSet<T> is made here, and the dependencies above keep what is used of them")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only a HashSet<T>'s Add is looked up here, kept by the dependency above")]
    private static object? CopyValue(object? v, Dictionary<EngineObject, EngineObject>? map)
    {
        switch (v)
        {
            case null: return null;
            case EngineObject eo: return map != null && map.TryGetValue(eo, out var m) ? m : eo;
            case Delegate: return v; // listeners are kept: the caller rewires them when needed
            case string: return v;
            case Array arr when arr.Rank == 1:
                // A copy of the same array type (made from the array itself, so native code needs no new array type).
                var copy = (Array)arr.Clone();
                for (var i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                return copy;
            case IList list when Is(v, typeof(List<>)):
                var nl = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list) nl.Add(CopyValue(item, map));
                return nl;
            case IDictionary table when Is(v, typeof(Dictionary<,>)):
                var nt = (IDictionary)Activator.CreateInstance(v.GetType(), ComparerOf(v))!;
                foreach (DictionaryEntry e in table) nt[CopyValue(e.Key, map)!] = CopyValue(e.Value, map);
                return nt;
            case IEnumerable set when Is(v, typeof(HashSet<>)):
                var ns = Activator.CreateInstance(v.GetType(), ComparerOf(v))!;
                var add = v.GetType().GetMethod(nameof(HashSet<int>.Add))!;
                foreach (var item in set) add.Invoke(ns, new[] { CopyValue(item, map) });
                return ns;
            default: return v;
        }
    }

    private static bool Is(object v, Type generic) => v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == generic;

    // A copied table or set compares its keys as the original does (a case-blind table stays case-blind).
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only a Dictionary<K,V> or HashSet<T> is asked, whose public properties the dependencies on CopyValue keep")]
    private static object ComparerOf(object collection) => collection.GetType().GetProperty("Comparer")!.GetValue(collection)!;

    // The fields of a component type and of its base types above Component (the engine's own bookkeeping in
    // Component and EngineObject is never copied by field). The base types walked are components too, so they
    // carry the same annotation.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Component.KeptByAnnotation)]
    private static FieldInfo[] Fields([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            return fieldCache[type] = list.ToArray();
        }
    }
}
