using System.Reflection;
using System.Reflection.Emit;

namespace Runner.Platform;

/// <summary>
/// A cloned tree that can be given back and made again from its template. It keeps, for every template
/// object, transform and component, the counterpart in the clone, so making it again means writing the
/// template's state over the counterparts (as a fresh clone would copy it) instead of allocating new ones.
/// </summary>
internal sealed class PooledTree
{
    public readonly GameObject Template;
    public readonly GameObject Root;
    /// <summary>Template objects and their counterparts, both in the template's depth-first order.</summary>
    public readonly GameObject[] Sources;
    public readonly GameObject[] Copies;
    /// <summary>Template object, transform or component to its counterpart in this tree.</summary>
    public readonly Dictionary<object, object> Map;

    public PooledTree(GameObject template, GameObject root, Dictionary<object, object> map)
    {
        Template = template;
        Root = root;
        Map = map;
        var sources = new List<GameObject>();
        Collect(template, sources);
        Sources = sources.ToArray();
        Copies = new GameObject[Sources.Length];
        for (int i = 0; i < Sources.Length; i++) Copies[i] = (GameObject)map[Sources[i]];
    }

    static void Collect(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        foreach (var child in o.transform.Children)
            if (!child.gameObject.IsDestroyed) Collect(child.gameObject, into);
    }

    /// <summary>
    /// Whether the whole tree went with its root and still has the template's shape: every object was
    /// destroyed (none was moved out and lives on elsewhere) and every object has the template's components.
    /// </summary>
    public bool CanComeBack()
    {
        for (int i = 0; i < Copies.Length; i++)
        {
            var copy = Copies[i];
            if (!copy.IsDestroyed) return false;
            var want = Sources[i].Components;
            var have = copy.Components;
            if (want.Count != have.Count) return false;
            for (int k = 0; k < want.Count; k++)
                if (!ReferenceEquals(Map[want[k]], have[k])) return false;
        }
        return true;
    }

    /// <summary>Writes the template's state over the tree, leaving it as a fresh, unbound clone would be.</summary>
    public void Remake()
    {
        for (int i = 0; i < Copies.Length; i++)
        {
            var src = Sources[i];
            var dst = Copies[i];
            dst.ResetForReuse(src);
            var parent = i == 0 ? null : (GameObject)Map[src.transform.Parent!.gameObject];
            dst.transform.ResetForReuse(src.transform, parent?.transform);
            var comps = src.Components;
            for (int k = 0; k < comps.Count; k++) FieldCopier.Copy(comps[k], (Component)Map[comps[k]]);
        }
        for (int i = 0; i < Copies.Length; i++)
        {
            var comps = Copies[i].Components;
            for (int k = 0; k < comps.Count; k++) Cloner.RemapInto(comps[k], Map);
        }
    }
}

/// <summary>Copies every field a component's type declares below <see cref="Component"/>, as a shallow clone does.</summary>
internal static class FieldCopier
{
    static readonly Dictionary<Type, Action<Component, Component>> copiers = new();

    public static void Copy(Component from, Component to)
    {
        Action<Component, Component>? copy;
        lock (copiers)
        {
            if (!copiers.TryGetValue(from.GetType(), out copy))
                copiers[from.GetType()] = copy = Build(from.GetType());
        }
        copy(from, to);
    }

    static Action<Component, Component> Build(Type type)
    {
        var method = new DynamicMethod("Copy" + type.Name, null, [typeof(Component), typeof(Component)], typeof(FieldCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<Component, Component>>();
    }
}
