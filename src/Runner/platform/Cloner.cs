using System.Collections;
using System.Reflection;

namespace Runner.Platform;

/// <summary>Clones object trees and remaps references that point inside them.</summary>
internal static class Cloner
{
    sealed class FieldPlan
    {
        public readonly List<FieldInfo> Fields = new();
    }

    static readonly Dictionary<Type, FieldPlan> plans = new();

    public static GameObject CloneTree(GameObject template, Engine? engine) => CloneTree(template, engine, out _);

    /// <summary>Clones a tree and hands back the map from every template object, transform and component to its copy.</summary>
    public static GameObject CloneTree(GameObject template, Engine? engine, out Dictionary<object, object> map)
    {
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyObjects(template, null, map);
        foreach (var pair in map)
            if (pair.Value is Component c) Remap(c, map);
        if (engine != null) root.SetEngineRecursive(engine);
        return root;
    }

    static GameObject CopyObjects(GameObject src, GameObject? parent, Dictionary<object, object> map)
    {
        // Build without an engine; the caller binds the finished tree.
        var dst = new GameObject(src.name, parent) { tag = src.tag };
        if (!src.activeSelf) dst.SetActive(false);
        dst.transform.CopyLocalFrom(src.transform);
        map[src] = dst;
        map[src.transform] = dst.transform;
        foreach (var c in src.Components)
        {
            var copy = c.CloneInto(dst);
            map[c] = copy;
            dst.AttachCopy(copy);
        }
        foreach (var child in src.transform.Children)
            if (!child.gameObject.IsDestroyed)
                CopyObjects(child.gameObject, dst, map);
        return dst;
    }

    /// <summary>Points a component's references into the tree the map leads to, then lets it repair its own state.</summary>
    internal static void RemapInto(Component c, Dictionary<object, object> map) => Remap(c, map);

    static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in PlanFor(c.GetType()).Fields)
        {
            var value = f.GetValue(c);
            if (value == null) continue;
            var mapped = MapValue(value, map, f.FieldType);
            if (!ReferenceEquals(mapped, value)) f.SetValue(c, mapped);
        }
        c.AfterClone();
    }

    static object MapValue(object value, Dictionary<object, object> map, Type declared)
    {
        if (map.TryGetValue(value, out var m)) return m;
        switch (value)
        {
            case Delegate d:
                return MapDelegate(d, map);
            case IList list when IsCopiedList(value.GetType()):
                {
                    IList copy;
                    if (value is Array arr) copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                    else copy = (IList)Activator.CreateInstance(value.GetType())!;
                    for (int i = 0; i < list.Count; i++)
                    {
                        var item = list[i];
                        var mi = item == null ? null : MapValue(item, map, typeof(object));
                        if (value is Array) copy[i] = mi; else copy.Add(mi);
                    }
                    return copy;
                }
        }
        return value;
    }

    /// <summary>Points each target of a delegate that lies in the tree at its clone; a chain is remapped target by target.</summary>
    static Delegate MapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        bool changed = false;
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Target != null && map.TryGetValue(p.Target, out var target))
            {
                parts[i] = Delegate.CreateDelegate(p.GetType(), target, p.Method);
                changed = true;
            }
        }
        return !changed ? d : parts.Length == 1 ? parts[0] : Delegate.Combine(parts)!;
    }

    // Lists and arrays are per instance: each clone gets its own, with items pointed into the clone.
    static bool IsCopiedList(Type t) => t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    static bool IsSceneRef(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || t == typeof(object);

    static FieldPlan PlanFor(Type type)
    {
        lock (plans)
        {
            if (plans.TryGetValue(type, out var plan)) return plan;
            plan = new FieldPlan();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                                        var ft = f.FieldType;
                    if (IsSceneRef(ft) || IsCopiedList(ft) || ft == typeof(IList) || ft.IsInterface)
                        plan.Fields.Add(f);
                }
            }
            plans[type] = plan;
            return plan;
        }
    }
}
