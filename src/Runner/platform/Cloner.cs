using System.Collections;
using System.Reflection;
using System.Reflection.Emit;

namespace Runner.Platform;

/// <summary>Clones object trees and remaps references that point inside them.</summary>
internal static class Cloner
{
    /// <summary>A field that may point into a tree (an object, a component, a delegate, a list or array of them).</summary>
    internal sealed class RefField
    {
        public required FieldInfo Field;
        public required Func<Component, object?> Get;
        public required Action<Component, object?> Set;
    }

    static readonly Dictionary<Type, RefField[]> plans = new();

    public static GameObject CloneTree(GameObject template, Engine? engine) => CloneTree(template, engine, out _);

    /// <summary>Clones a tree and hands back the map from every template object, transform and component to its copy.</summary>
    public static GameObject CloneTree(GameObject template, Engine? engine, out Dictionary<object, object> map)
    {
        var root = CopyTree(template, out map);
        foreach (var pair in map)
            if (pair.Value is Component c) Remap(c, map, null, null, 0, again: false);
        if (engine != null) root.SetEngineRecursive(engine);
        return root;
    }

    /// <summary>Copies a tree's objects, transforms and components (shallow copies, not yet remapped) and hands back the map.</summary>
    internal static GameObject CopyTree(GameObject template, out Dictionary<object, object> map)
    {
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        return CopyObjects(template, null, map);
    }

    static GameObject CopyObjects(GameObject src, GameObject? parent, Dictionary<object, object> map)
    {
        // Build without an engine; the caller binds the finished tree.
        var dst = new GameObject(src.name, parent) { tag = src.tag };
        if (!src.activeSelf) dst.SetActive(false);
        dst.transform.CopyLocalFrom(src.transform);
        map[src] = dst;
        map[src.transform] = dst.transform;
        foreach (var c in src.ComponentList)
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

    /// <summary>
    /// Points a component's references into the tree the map leads to, then lets it repair its own state.
    /// With <paramref name="made"/> (one slot per field of <see cref="PlanFor"/>) the lists, arrays and delegates
    /// made for the component are kept there, and a tree made again from its template (<paramref name="again"/>)
    /// fills the ones it made last time instead of making new ones: <paramref name="held"/> (from
    /// <paramref name="heldAt"/> on) says what each field held before the template's values were written over it,
    /// and only a list the field still held is its own to fill again.
    /// </summary>
    internal static void Remap(Component c, Dictionary<object, object> map, Made[]? made, object?[]? held, int heldAt, bool again) =>
        Remap(c, PlanFor(c.GetType()), map, made, held, heldAt, again);

    /// <summary>As above, with the component type's plan already at hand.</summary>
    internal static void Remap(Component c, RefField[] plan, Dictionary<object, object> map, Made[]? made, object?[]? held, int heldAt, bool again)
    {
        for (int k = 0; k < plan.Length; k++)
        {
            var f = plan[k];
            var value = f.Get(c);
            if (value == null) continue;
            object mapped;
            if (made == null) mapped = MapValue(value, map);
            else mapped = MapInto(value, map, ref made[k], held![heldAt + k]);
            if (!ReferenceEquals(mapped, value)) f.Set(c, mapped);
        }
        if (again) c.AfterReuse();
        else c.AfterClone();
    }

    /// <summary>What the cloner made for one field of one copied component: the list, array or delegate, and what it was made from.</summary>
    internal struct Made
    {
        public object? From;
        public object? Value;
    }

    static object MapInto(object value, Dictionary<object, object> map, ref Made slot, object? held)
    {
        if (map.TryGetValue(value, out var m)) return m;
        switch (value)
        {
            case Delegate d:
                // Delegates never change: the one made from the same template delegate last time is the same one again.
                if (slot.Value != null && ReferenceEquals(slot.From, d)) return slot.Value;
                var mapped = MapDelegate(d, map);
                slot = ReferenceEquals(mapped, d) ? default : new Made { From = d, Value = mapped };
                return mapped;
            case IList list when IsCopiedList(value.GetType()):
                if (slot.Value != null && ReferenceEquals(slot.Value, held) && Refill(list, (IList)slot.Value, map))
                    return slot.Value;
                var copy = CopyList(list, map);
                slot = new Made { From = value, Value = copy };
                return copy;
        }
        return value;
    }

    static object MapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var m)) return m;
        switch (value)
        {
            case Delegate d:
                return MapDelegate(d, map);
            case IList list when IsCopiedList(value.GetType()):
                return CopyList(list, map);
        }
        return value;
    }

    // Lists and arrays are per instance: each clone gets its own, with items pointed into the clone.
    static IList CopyList(IList list, Dictionary<object, object> map)
    {
        IList copy;
        if (list is Array arr) copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
        else copy = (IList)Activator.CreateInstance(list.GetType())!;
        if (!Refill(list, copy, map)) throw new InvalidOperationException("A list copy could not be filled.");
        return copy;
    }

    /// <summary>
    /// Fills a list or array of the same type with the items of another, pointed into the clone, as a new copy
    /// would hold them. False when the two cannot match (another type or length).
    /// </summary>
    static bool Refill(IList from, IList into, Dictionary<object, object> map)
    {
        var type = from.GetType();
        if (into.GetType() != type) return false;
        var element = ElementOf(type);
        if (from is Array a)
        {
            var b = (Array)into;
            if (a.Length != b.Length) return false;
            if (element.IsValueType) { Array.Copy(a, b, a.Length); return true; }
            for (int i = 0; i < a.Length; i++)
            {
                var item = a.GetValue(i);
                b.SetValue(item == null ? null : MapValue(item, map), i);
            }
            return true;
        }
        if (element.IsValueType)
        {
            ValueListCopier(element)(from, into);
            return true;
        }
        into.Clear();
        for (int i = 0; i < from.Count; i++)
        {
            var item = from[i];
            into.Add(item == null ? null : MapValue(item, map));
        }
        return true;
    }

    static readonly Dictionary<Type, Type> elementTypes = new();

    /// <summary>The item type of an array or list type, looked up once (asking the type makes a new array each time).</summary>
    static Type ElementOf(Type listType)
    {
        lock (elementTypes)
        {
            if (!elementTypes.TryGetValue(listType, out var element))
                elementTypes[listType] = element = listType.IsArray ? listType.GetElementType()! : listType.GetGenericArguments()[0];
            return element;
        }
    }

    static readonly Dictionary<Type, Action<IList, IList>> valueListCopiers = new();

    /// <summary>Copies a list of values without boxing them: the list's own AddRange, made once per item type.</summary>
    static Action<IList, IList> ValueListCopier(Type element)
    {
        lock (valueListCopiers)
        {
            if (!valueListCopiers.TryGetValue(element, out var copy))
            {
                var m = typeof(Cloner).GetMethod(nameof(CopyValues), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(element);
                valueListCopiers[element] = copy = m.CreateDelegate<Action<IList, IList>>();
            }
            return copy;
        }
    }

    static void CopyValues<T>(IList from, IList into)
    {
        var dst = (List<T>)into;
        dst.Clear();
        dst.AddRange((List<T>)from);
    }

    /// <summary>Points each target of a delegate that lies in the tree at its clone; a chain is remapped target by target.</summary>
    static Delegate MapDelegate(Delegate d, Dictionary<object, object> map)
    {
        if (!d.HasSingleTarget)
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
            return changed ? Delegate.Combine(parts)! : d;
        }
        return d.Target != null && map.TryGetValue(d.Target, out var t) ? Delegate.CreateDelegate(d.GetType(), t, d.Method) : d;
    }

    // A List<T> known by its definition's token and module: asking a type for its generic definition makes the
    // type's reflection cache the first time, and a tree made again mid-run may meet a list type first there.
    static bool IsCopiedList(Type t) => t.IsArray || (t.IsGenericType && t.MetadataToken == ListToken && t.Module == ListModule);

    static readonly int ListToken = typeof(List<>).MetadataToken;
    static readonly Module ListModule = typeof(List<>).Module;

    static bool IsSceneRef(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || t == typeof(object);

    /// <summary>The fields of a component type that can point into its tree, each with a getter and a setter made once.</summary>
    internal static RefField[] PlanFor(Type type)
    {
        lock (plans)
        {
            if (plans.TryGetValue(type, out var plan)) return plan;
            var fields = new List<RefField>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    if (f.IsDefined(typeof(KeptOnReuseAttribute))) continue;
                    if (IsSceneRef(ft) || IsCopiedList(ft) || ft == typeof(IList) || ft.IsInterface)
                        fields.Add(new RefField { Field = f, Get = Getter(type, f), Set = Setter(type, f) });
                }
            }
            plans[type] = plan = fields.ToArray();
            return plan;
        }
    }

    static Func<Component, object?> Getter(Type owner, FieldInfo f)
    {
        var m = new DynamicMethod("Get" + f.Name, typeof(object), [typeof(Component)], typeof(Cloner).Module, skipVisibility: true);
        var il = m.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldfld, f);
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<Func<Component, object?>>();
    }

    static Action<Component, object?> Setter(Type owner, FieldInfo f)
    {
        var m = new DynamicMethod("Set" + f.Name, null, [typeof(Component), typeof(object)], typeof(Cloner).Module, skipVisibility: true);
        var il = m.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, f.FieldType);
        il.Emit(OpCodes.Stfld, f);
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<Action<Component, object?>>();
    }
}

/// <summary>
/// Marks a component field that belongs to one instance and outlives its reuse: the pool leaves it as it is when it
/// makes a tree again, and the component's <see cref="Component.AfterReuse"/> sets it back (a clone copies it, and
/// <see cref="Component.AfterClone"/> gives the clone its own).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class KeptOnReuseAttribute : Attribute;
