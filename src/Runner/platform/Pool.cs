using System.Reflection;
using System.Reflection.Emit;

namespace Runner.Platform;

/// <summary>
/// A cloned tree that can be given back and made again from its template. It keeps, for every template
/// object, transform and component, the counterpart in the clone, so making it again means writing the
/// template's state over the counterparts (as a fresh clone would copy it) instead of allocating new ones.
/// The lists, arrays and delegates the cloner made for the tree's components are kept too and filled again.
/// </summary>
internal sealed class PooledTree
{
    /// <summary>The template the tree is made from; another of the same shape may take it over (<see cref="TakeOver"/>).</summary>
    public GameObject Template { get; private set; }
    public readonly GameObject Root;
    /// <summary>Template objects and their counterparts, both in the template's depth-first order.</summary>
    public readonly GameObject[] Sources;
    public readonly GameObject[] Copies;
    /// <summary>Template object, transform or component to its counterpart in this tree.</summary>
    public readonly Dictionary<object, object> Map;

    // Every object's components, one after another in the order of Sources; firstComponent[i] is where object i's begin.
    readonly int[] firstComponent;
    readonly Component[] sourceComponents;
    readonly Component[] copyComponents;
    // Per copied component: what the cloner made for each of its reference fields, and where its fields' old values go.
    readonly Cloner.Made[][] made;
    readonly int[] firstHeld;
    readonly object?[] held;
    // Looked up once: each object's parent among the copies, each component's reference fields and field copier.
    readonly int[] parentOf;
    readonly Cloner.RefField[][] plans;
    readonly Action<Component, Component>[] copiers;

    /// <summary>True until the tree is first bound: it is exactly a fresh clone and needs no remaking.</summary>
    public bool Unused { get; private set; } = true;

    /// <summary>
    /// The tree was taken over by another template (<see cref="TakeOver"/>) and not made again since: the next
    /// <see cref="Remake"/> makes it as a fresh clone of that template, not as a tree coming back.
    /// </summary>
    public bool TakenOver { get; private set; }

    /// <summary>Clones the template into a new, unbound tree; nothing of it runs.</summary>
    public PooledTree(GameObject template)
    {
        Template = template;
        Root = Cloner.CopyTree(template, out Map);
        var sources = new List<GameObject>();
        Collect(template, sources);
        Sources = sources.ToArray();
        Copies = new GameObject[Sources.Length];
        firstComponent = new int[Sources.Length + 1];
        var src = new List<Component>();
        for (int i = 0; i < Sources.Length; i++)
        {
            Copies[i] = (GameObject)Map[Sources[i]];
            firstComponent[i] = src.Count;
            src.AddRange(Sources[i].ComponentList);
        }
        firstComponent[Sources.Length] = src.Count;
        sourceComponents = src.ToArray();
        copyComponents = new Component[sourceComponents.Length];
        made = new Cloner.Made[sourceComponents.Length][];
        firstHeld = new int[sourceComponents.Length];
        plans = new Cloner.RefField[sourceComponents.Length][];
        copiers = new Action<Component, Component>[sourceComponents.Length];
        int fields = 0;
        for (int j = 0; j < sourceComponents.Length; j++)
        {
            copyComponents[j] = (Component)Map[sourceComponents[j]];
            plans[j] = Cloner.PlanFor(copyComponents[j].GetType());
            copiers[j] = FieldCopier.For(copyComponents[j].GetType());
            made[j] = new Cloner.Made[plans[j].Length];
            firstHeld[j] = fields;
            fields += plans[j].Length;
        }
        parentOf = new int[Sources.Length];
        parentOf[0] = -1;
        for (int i = 1; i < Sources.Length; i++) parentOf[i] = Array.IndexOf(Sources, Sources[i].transform.Parent!.gameObject, 0, i);
        held = new object?[fields];
        // The copiers and field accessors are compiled on their first call: call each once now, while the pool is
        // filled, not in the frame that first remakes the tree. On a fresh copy they change nothing: it holds the
        // template's values already, and each field gets back what it holds.
        for (int j = 0; j < copyComponents.Length; j++)
        {
            copiers[j](sourceComponents[j], copyComponents[j]);
            foreach (var f in plans[j]) f.Set(copyComponents[j], f.Get(copyComponents[j]));
        }
        // As a clone does: every component's references pointed into the tree, then its own repairs.
        for (int j = 0; j < copyComponents.Length; j++) Cloner.Remap(copyComponents[j], plans[j], Map, made[j], held, firstHeld[j], again: false);
        Root.Pooled = this;
    }

    static void Collect(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        foreach (var child in o.transform.Children)
            if (!child.gameObject.IsDestroyed) Collect(child.gameObject, into);
    }

    /// <summary>Marks the tree as bound into a scene; from now on it is remade before each use.</summary>
    public void MarkUsed() => Unused = false;

    /// <summary>
    /// Whether the template still has the shape this tree was cloned from: the same objects in the same order
    /// and the same components on each. A template changed since (a child added, say) makes the tree useless.
    /// </summary>
    public bool MatchesTemplate()
    {
        int next = 0;
        return Matches(Template, ref next) && next == Sources.Length;
    }

    bool Matches(GameObject o, ref int next)
    {
        int i = next++;
        if (i >= Sources.Length || !ReferenceEquals(Sources[i], o)) return false;
        var comps = o.ComponentList;
        int first = firstComponent[i];
        if (comps.Count != firstComponent[i + 1] - first) return false;
        for (int k = 0; k < comps.Count; k++)
            if (!ReferenceEquals(comps[k], sourceComponents[first + k])) return false;
        var children = o.transform.Children;
        for (int c = 0; c < children.Count; c++)
            if (!children[c].gameObject.IsDestroyed && !Matches(children[c].gameObject, ref next)) return false;
        return true;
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
            var have = copy.ComponentList;
            int first = firstComponent[i];
            if (have.Count != firstComponent[i + 1] - first) return false;
            for (int k = 0; k < have.Count; k++)
                if (!ReferenceEquals(copyComponents[first + k], have[k])) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether a template has the shape this tree has: as many objects in the same depth-first order, each under
    /// the same parent, with components of the same types in the same order. Such a template can take it over.
    /// </summary>
    public bool HasShapeOf(GameObject template)
    {
        int next = 0;
        return SameShape(template, -1, ref next) && next == Copies.Length;
    }

    bool SameShape(GameObject o, int parent, ref int next)
    {
        int i = next++;
        if (i >= Copies.Length || parentOf[i] != parent) return false;
        var comps = o.ComponentList;
        int first = firstComponent[i];
        if (comps.Count != firstComponent[i + 1] - first) return false;
        for (int k = 0; k < comps.Count; k++)
            if (comps[k].GetType() != copyComponents[first + k].GetType()) return false;
        var children = o.transform.Children;
        for (int c = 0; c < children.Count; c++)
            if (!children[c].gameObject.IsDestroyed && !SameShape(children[c].gameObject, i, ref next)) return false;
        return true;
    }

    /// <summary>
    /// Makes the tree another template's, one of the same shape (<see cref="HasShapeOf"/>): the same scene built
    /// again has new templates, and its pools take the trees of the last one's. Nothing of the tree changes
    /// here; the next <see cref="Remake"/> writes the new template's state over it as a fresh clone of it would
    /// have, repairs and all (<see cref="Component.AfterClone"/>, not <see cref="Component.AfterReuse"/>).
    /// False, and nothing taken over, when the shapes differ.
    /// </summary>
    public bool TakeOver(GameObject template)
    {
        if (!HasShapeOf(template)) return false;
        Template = template;
        Map.Clear();
        int next = 0, component = 0;
        Point(template, ref next, ref component);
        Unused = false;
        TakenOver = true;
        return true;
    }

    void Point(GameObject o, ref int next, ref int component)
    {
        int i = next++;
        Sources[i] = o;
        var copy = Copies[i];
        Map[o] = copy;
        Map[o.transform] = copy.transform;
        var comps = o.ComponentList;
        for (int k = 0; k < comps.Count; k++, component++)
        {
            sourceComponents[component] = comps[k];
            Map[comps[k]] = copyComponents[component];
        }
        var children = o.transform.Children;
        for (int c = 0; c < children.Count; c++)
            if (!children[c].gameObject.IsDestroyed) Point(children[c].gameObject, ref next, ref component);
    }

    /// <summary>
    /// Makes a taken-over tree again now (see <see cref="TakeOver"/>), so that it waits as a fresh clone of its
    /// new template and the frame that takes it out does no more than for any other. Nothing when not taken over.
    /// </summary>
    public void RemakeIfTakenOver()
    {
        if (!TakenOver) return;
        Remake();
        Unused = true;
    }

    /// <summary>Writes the template's state over the tree, leaving it as a fresh, unbound clone would be.</summary>
    public void Remake()
    {
        // A tree taken over by another template is a clone of that one from now on, not one coming back.
        bool again = !TakenOver;
        TakenOver = false;
        for (int i = 0; i < Copies.Length; i++)
        {
            var src = Sources[i];
            var dst = Copies[i];
            dst.ResetForReuse(src);
            dst.transform.ResetForReuse(src.transform, parentOf[i] < 0 ? null : Copies[parentOf[i]].transform);
            for (int j = firstComponent[i]; j < firstComponent[i + 1]; j++)
            {
                var copy = copyComponents[j];
                // What the fields hold now: a list still held is the tree's own, to be filled again.
                var plan = plans[j];
                for (int k = 0; k < plan.Length; k++) held[firstHeld[j] + k] = plan[k].Get(copy);
                copiers[j](sourceComponents[j], copy);
            }
        }
        for (int j = 0; j < copyComponents.Length; j++)
            Cloner.Remap(copyComponents[j], plans[j], Map, made[j], held, firstHeld[j], again);
        Array.Clear(held);
    }
}

/// <summary>
/// Copies every field a component's type declares below <see cref="Component"/>, as a shallow clone does;
/// fields marked <see cref="KeptOnReuseAttribute"/> are left as they are.
/// </summary>
internal static class FieldCopier
{
    static readonly Dictionary<Type, Action<Component, Component>> copiers = new();

    /// <summary>The copier of a component type, made once.</summary>
    public static Action<Component, Component> For(Type type)
    {
        lock (copiers)
        {
            if (!copiers.TryGetValue(type, out var copy))
                copiers[type] = copy = Build(type);
            return copy;
        }
    }

    static Action<Component, Component> Build(Type type)
    {
        var method = new DynamicMethod("Copy" + type.Name, null, [typeof(Component), typeof(Component)], typeof(FieldCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(KeptOnReuseAttribute))) continue;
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
