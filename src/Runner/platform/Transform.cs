using System.Numerics;

namespace Runner.Platform;

/// <summary>
/// Placement of one scene object: local position, rotation and scale relative to its parent.
/// World values are derived on demand by walking up the parents; a change stamp lets caches
/// (the physics broad phase) notice that an object or one of its ancestors moved.
/// </summary>
public sealed class Transform
{
    static long stampCounter;

    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    readonly List<Transform> children = new();
    long stamp;

    internal Transform(GameObject owner)
    {
        gameObject = owner;
        Touch();
    }

    public GameObject gameObject { get; }
    public Transform? Parent => parent;
    public ChildList Children => new(children);
    public int ChildCount => children.Count;

    /// <summary>Makes room for this many children, so that taking them on later (mid-run) grows nothing.</summary>
    public void MakeRoomForChildren(int count) => children.EnsureCapacity(count);

    /// <summary>
    /// Rises whenever this transform changes (its placement or its parent), counted across the whole process, so a
    /// value once seen never comes back; see <see cref="WorldStamp"/>.
    /// </summary>
    public long Stamp => stamp;

    /// <summary>The newest change stamp on this transform or any ancestor.</summary>
    internal long WorldStamp
    {
        get
        {
            long s = stamp;
            for (var p = parent; p != null; p = p.parent)
                if (p.stamp > s) s = p.stamp;
            return s;
        }
    }

    /// <summary>
    /// The newest stamp any transform in the process has been given: while it stays the same, no transform anywhere
    /// has changed, so every <see cref="WorldStamp"/> is what it was.
    /// </summary>
    internal static long LatestStamp => Volatile.Read(ref stampCounter);

    // One counter for every engine in the process (tests run several at once), so it must not step back.
    void Touch() => stamp = Interlocked.Increment(ref stampCounter);

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Touch(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Maths.ToEuler(localRotation);
        set => LocalRotation = Maths.FromEuler(value);
    }

    /// <summary>Local-to-world matrix (row vectors: scale, then rotate, then translate, then the parent's).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            for (var p = parent; p != null; p = p.parent)
                m *= p.LocalMatrix;
            return m;
        }
    }

    Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Vector3 Position
    {
        get => parent == null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorld);
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var q = localRotation;
            for (var p = parent; p != null; p = p.parent)
                q = p.localRotation * q;
            return q;
        }
        set
        {
            LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Maths.ToEuler(Rotation);
        set => Rotation = Maths.FromEuler(value);
    }

    /// <summary>World scale, ignoring any shear a rotated parent would add.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p != null; p = p.parent)
                s *= p.localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>A direction in this object's local axes, turned into world axes (scale is not applied).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>Turns the object about its own axes by Euler angles in degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Maths.FromEuler(eulerDegrees);

    /// <summary>Attaches to a new parent (or none); by default the world placement stays as it was.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own ancestor.");
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        Touch();
        gameObject.ParentChanged();
    }

    static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>The direct child with this name, or null.</summary>
    public Transform? Find(string name) => Find(name.AsSpan());

    Transform? Find(ReadOnlySpan<char> name)
    {
        foreach (var c in children)
            if (!c.gameObject.IsDestroyed && name.SequenceEqual(c.gameObject.name)) return c;
        return null;
    }

    /// <summary>A descendant by a path of names separated by '/', or null.</summary>
    public Transform? FindPath(string path)
    {
        if (path.Length == 0) return this;
        Transform? t = this;
        var rest = path.AsSpan();
        while (true)
        {
            int cut = rest.IndexOf('/');
            t = t.Find(cut < 0 ? rest : rest[..cut]);
            if (t == null || cut < 0) return t;
            rest = rest[(cut + 1)..];
        }
    }

    internal void DetachFromParentForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    /// <summary>For a tree made again from its template: the template's placement, no children yet, under the given parent.</summary>
    internal void ResetForReuse(Transform template, Transform? newParent)
    {
        // Off whatever list still holds it (a destroyed parent keeps its children), then onto the new parent's.
        parent?.children.Remove(this);
        children.Clear();
        parent = newParent;
        newParent?.children.Add(this);
        CopyLocalFrom(template);
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        Touch();
    }
}

/// <summary>
/// A transform's children, read-only. Walking it with foreach makes no garbage (the walks of a tree run every
/// frame: destroying a segment, finding renderers), where the list's interface would hand out a new enumerator.
/// </summary>
public readonly struct ChildList(List<Transform> list) : IReadOnlyList<Transform>
{
    public int Count => list.Count;
    public Transform this[int index] => list[index];
    public List<Transform>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => list.GetEnumerator();
}
