namespace Runner.Platform;

/// <summary>
/// Something attached to a scene object: a behaviour, a collider, a renderer, a widget.
/// Components are cloned with their object: every field is copied, and fields that point into
/// the cloned tree (objects, transforms, components, lists of them, delegates bound to them)
/// are pointed at the clone's counterparts.
/// </summary>
public abstract class Component
{
    GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.transform;
    public string tag => gameObject.tag;
    public string name => gameObject.name;

    internal void Bind(GameObject o) => owner = o;

    /// <summary>Called once the component belongs to a live engine (at creation or when cloned into it).</summary>
    internal virtual void OnAttach(Engine engine) { }

    /// <summary>Called when the engine lets go of the component (its object was destroyed or the scene unloaded).</summary>
    internal virtual void OnDetach(Engine engine) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    internal Component CloneInto(GameObject newOwner)
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = newOwner;
        return copy;
    }

    /// <summary>Repairs per-instance state after the shallow copy and reference remapping of a clone.</summary>
    protected internal virtual void AfterClone() { }

    /// <summary>
    /// Repairs per-instance state when a pooled tree is made again from its template: by default as after a clone.
    /// A component that keeps per-instance objects across reuses (fields marked <see cref="KeptOnReuseAttribute"/>)
    /// sets them back here to what a fresh clone would start with.
    /// </summary>
    protected internal virtual void AfterReuse() => AfterClone();
}
