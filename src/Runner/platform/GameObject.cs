using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Runner.Platform;

/// <summary>
/// One object of a scene: a name, a tag, an active flag, a transform and its components.
/// An object made without an engine (and its children) is a template: it never runs and is only cloned.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    readonly List<Component> components = new();
    bool selfActive = true;

    public GameObject(string name, GameObject? parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        if (parent != null)
        {
            engine = parent.engine;
            transform.SetParent(parent.transform, keepWorld: false);
        }
        engine?.Adopt(this);
    }

    /// <summary>A live root object of the given engine's scene.</summary>
    internal GameObject(string name, Engine engine)
    {
        this.name = name;
        transform = new Transform(this);
        this.engine = engine;
        engine.Adopt(this);
    }

    public string name;
    public string tag = Untagged;
    public Transform transform { get; }

    /// <summary>The engine running this object; null for templates.</summary>
    public Engine? engine { get; private set; }

    public bool IsTemplate => engine == null;
    public bool IsDestroyed { get; private set; }
    internal long Sequence { get; set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>The component list itself, for the engine's own walks (no enumerator to allocate).</summary>
    internal List<Component> ComponentList => components;

    public bool activeSelf => selfActive;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.Parent)
                if (!t.gameObject.selfActive) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (selfActive == value) return;
        selfActive = value;
        engine?.ActiveChanged(this);
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>
    /// Adds a component whose fields are set before the engine learns of it, so its creation step
    /// already sees the scene's settings.
    /// </summary>
    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        var c = new T();
        c.Bind(this);
        setup(c);
        components.Add(c);
        engine?.Register(c);
        return c;
    }

    /// <summary>Adds a component copied by the cloner; the engine learns of it when the tree is bound.</summary>
    internal void AttachCopy(Component c) => components.Add(c);

    internal void Attach(Component c)
    {
        c.Bind(this);
        components.Add(c);
        engine?.Register(c);
    }

    public T? GetComponent<T>() where T : class
    {
        bool exact = typeof(T).IsSealed; // see IsA
        foreach (var c in components)
            if (IsA<T>(c, exact)) return Unsafe.As<T>(c);
        return null;
    }

    /// <summary>
    /// Whether a component is a <typeparamref name="T"/>; <paramref name="exact"/> is whether T is a sealed class.
    /// An <c>is T</c> in code shared by every class T is answered by the runtime's cast cache: a pair of types it has
    /// no answer for is worked out and put in, and now and then putting one in doubles the cache's table (24 KiB, in
    /// whichever frame that happens to be, a different one from run to run). The lookups of every frame ask for sealed
    /// classes (a button, a picture, a renderer), and an object is of a sealed class exactly when its type is that
    /// class, which comparing the two types settles with no cast at all. Other kinds keep the runtime's check.
    /// </summary>
    internal static bool IsA<T>(Component c, bool exact) where T : class => exact ? c.GetType() == typeof(T) : c is T;

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? found) where T : class
    {
        found = GetComponent<T>();
        return found != null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].gameObject.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        bool exact = typeof(T).IsSealed;
        foreach (var c in components)
            if (IsA<T>(c, exact)) into.Add(Unsafe.As<T>(c));
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.GetComponentsInChildren(into);
    }

    /// <summary>Marks this object and everything below it destroyed; the engine lets go of them at the end of the frame.</summary>
    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.MarkDestroyed();
    }

    internal void ParentChanged()
    {
        if (engine != null) engine.ActiveChanged(this);
    }

    /// <summary>The pooled tree this object is the root of, if it came from a pool.</summary>
    internal PooledTree? Pooled { get; set; }

    /// <summary>For a tree made again from its template: the template's name, tag and switch, unbound and not destroyed.</summary>
    internal void ResetForReuse(GameObject template)
    {
        name = template.name;
        tag = template.tag;
        selfActive = template.selfActive;
        IsDestroyed = false;
        engine = null;
    }

    /// <summary>Binds a freshly cloned tree to the engine that will run it.</summary>
    internal void SetEngineRecursive(Engine e)
    {
        engine = e;
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.SetEngineRecursive(e);
    }

    public override string ToString() => $"{name} ({tag})";

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        transform.Position = position;
        transform.Rotation = rotation;
    }
}

public static class SceneObjectExtensions
{
    /// <summary>True for a reference that points at a live (not destroyed) object; a destroyed object counts as none.</summary>
    public static bool Exists([NotNullWhen(true)] this GameObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>True for a component whose object is still there.</summary>
    public static bool Exists([NotNullWhen(true)] this Component? c) => c is not null && !c.gameObject.IsDestroyed;
}
