using System.Numerics;

namespace Runner.Platform;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    public bool Overlaps(in Bounds o) =>
        Min.X < o.Max.X && Max.X > o.Min.X && Min.Y < o.Max.Y && Max.Y > o.Min.Y && Min.Z < o.Max.Z && Max.Z > o.Min.Z;

    public bool Contains(Vector3 p) =>
        p.X > Min.X && p.X < Max.X && p.Y > Min.Y && p.Y < Max.Y && p.Z > Min.Z && p.Z < Max.Z;

    public static Bounds FromCenter(Vector3 c, Vector3 size) => new(c - size * 0.5f, c + size * 0.5f);

    public Bounds Encapsulate(in Bounds o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));
}

/// <summary>A collision shape on an object: solid, or a trigger that only reports contacts.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public bool enabled = true;

    /// <summary>Offset of the shape's centre in the object's local axes.</summary>
    public Vector3 center;

    /// <summary>Colliders that move every step (the runner and what it carries) are tested against the rest.</summary>
    public bool moving;

    internal int id;
    internal Bounds worldBounds;
    internal long boundsStamp = -1;
    internal bool dynamicBody;
    internal bool inGrid;
    // The transform stamp the grid cells were worked out at; apart from the bounds cache, so that
    // reading bounds between a move and the next physics look cannot hide the move from the grid.
    internal long gridStamp = -1;
    internal long cellMin, cellMax;
    internal int queryMark;

    public bool IsLive => enabled && !gameObject.IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>The world box around the shape, recomputed when the object or an ancestor moved.</summary>
    public Bounds bounds
    {
        get
        {
            if (!CacheBounds) return ComputeBounds();
            long s = transform.WorldStamp;
            if (s != boundsStamp)
            {
                worldBounds = ComputeBounds();
                boundsStamp = s;
            }
            return worldBounds;
        }
    }

    internal void InvalidateBounds() => boundsStamp = -1;

    /// <summary>Shapes whose size changes while the game runs work their box out afresh on every look.</summary>
    protected virtual bool CacheBounds => true;

    protected abstract Bounds ComputeBounds();

    /// <summary>Where a ray enters the shape (distance along the unit direction), or null. A ray starting inside misses.</summary>
    internal virtual float? Raycast(Vector3 origin, Vector3 dir, float maxDistance) => RayBox(bounds, origin, dir, maxDistance);

    internal virtual bool Overlaps(Collider other) => bounds.Overlaps(other.bounds);

    internal override void OnAttach(Engine engine) => engine.Physics.Add(this);
    internal override void OnDetach(Engine engine) => engine.Physics.Remove(this);

    protected internal override void AfterClone()
    {
        inGrid = false;
        boundsStamp = -1;
        gridStamp = -1;
        id = 0;
    }

    protected static Bounds BoxBounds(Transform t, Vector3 center, Vector3 size)
    {
        var m = t.LocalToWorld;
        var half = size * 0.5f;
        var c = Vector3.Transform(center, m);
        // Extent of a transformed box: sum of the absolute axis contributions.
        var ax = new Vector3(m.M11, m.M12, m.M13) * half.X;
        var ay = new Vector3(m.M21, m.M22, m.M23) * half.Y;
        var az = new Vector3(m.M31, m.M32, m.M33) * half.Z;
        var e = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        return new Bounds(c - e, c + e);
    }

    internal static float? RayBox(in Bounds b, Vector3 o, Vector3 d, float maxDistance)
    {
        if (b.Contains(o)) return null;
        float tMin = 0f, tMax = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float mn = axis == 0 ? b.Min.X : axis == 1 ? b.Min.Y : b.Min.Z;
            float mx = axis == 0 ? b.Max.X : axis == 1 ? b.Max.Y : b.Max.Z;
            if (MathF.Abs(da) < 1e-8f)
            {
                if (oa < mn || oa > mx) return null;
                continue;
            }
            float inv = 1f / da;
            float t1 = (mn - oa) * inv, t2 = (mx - oa) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return null;
        }
        return tMin;
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    protected override Bounds ComputeBounds() => BoxBounds(transform, center, size);
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    Vector3 WorldCenter => transform.TransformPoint(center);

    float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(transform.LossyScale);
            return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    protected override Bounds ComputeBounds()
    {
        var r = new Vector3(WorldRadius);
        var c = WorldCenter;
        return new Bounds(c - r, c + r);
    }

    internal override float? Raycast(Vector3 origin, Vector3 dir, float maxDistance)
    {
        var c = WorldCenter;
        float r = WorldRadius;
        var oc = origin - c;
        float cc = Vector3.Dot(oc, oc) - r * r;
        if (cc < 0f) return null; // starts inside
        float b = Vector3.Dot(oc, dir);
        float disc = b * b - cc;
        if (disc < 0f) return null;
        float t = -b - MathF.Sqrt(disc);
        return t >= 0f && t <= maxDistance ? t : null;
    }

    internal override bool Overlaps(Collider other)
    {
        var c = WorldCenter;
        float r = WorldRadius;
        if (other is SphereCollider s)
        {
            float rr = r + s.WorldRadius;
            return Vector3.DistanceSquared(c, s.WorldCenter) < rr * rr;
        }
        var b = other.bounds;
        var p = Vector3.Clamp(c, b.Min, b.Max);
        return Vector3.DistanceSquared(p, c) < r * r;
    }
}

/// <summary>
/// A kinematic upright capsule (treated as its bounding box) that moves by displacements,
/// stopping at solid colliders and sliding along them one axis at a time.
/// </summary>
public sealed class CharacterMover : Collider
{
    /// <summary>Gap kept between the mover and what it stands on or touches.</summary>
    public const float Skin = 0.01f;

    public float height = 2f;
    public float radius = 0.5f;

    public CharacterMover() => moving = true;

    protected override bool CacheBounds => false;

    /// <summary>Whether the last move ended standing on something.</summary>
    public bool isGrounded { get; private set; }

    /// <summary>Whether the last move was stopped sideways or ahead.</summary>
    public bool hitSide { get; private set; }

    protected override Bounds ComputeBounds()
    {
        var s = Vector3.Abs(transform.LossyScale);
        var c = transform.Position + center * s;
        var size = new Vector3(radius * 2f * s.X, MathF.Max(height, radius * 2f) * s.Y, radius * 2f * s.Z);
        return Bounds.FromCenter(c, size);
    }

    /// <summary>Moves by a world displacement: vertical first (so standing is known), then across, then ahead.</summary>
    public void Move(Vector3 displacement)
    {
        var physics = gameObject.engine?.Physics;
        if (physics == null) { transform.Position += displacement; return; }
        var box = bounds;
        bool grounded = false, side = false;
        var total = Vector3.Zero;
        for (int axis = 0; axis < 3; axis++)
        {
            int a = axis == 0 ? 1 : axis == 1 ? 0 : 2; // y, x, z
            float want = Get(displacement, a);
            if (want == 0f) continue;
            float got = physics.Sweep(box, a, want, this);
            if (got != want)
            {
                if (a == 1 && want < 0f) grounded = true;
                else if (a != 1) side = true;
            }
            var step = Vector3.Zero;
            Set(ref step, a, got);
            box = new Bounds(box.Min + step, box.Max + step);
            total += step;
        }
        isGrounded = grounded;
        hitSide = side;
        transform.Position += total;
    }

    internal static float Get(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;

    internal static void Set(ref Vector3 v, int a, float value)
    {
        if (a == 0) v.X = value; else if (a == 1) v.Y = value; else v.Z = value;
    }
}

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public float distance;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public string tag => collider.gameObject.tag;
}

/// <summary>
/// Colliders of one scene. Colliders that stay put sit in a uniform hash grid, so a query only
/// looks at its neighbourhood and a step costs the same however many segments come and go.
/// Moving colliders (flagged, or carried by a mover) are tested against the grid each fixed step.
/// </summary>
public sealed class PhysicsWorld
{
    const float CellSize = 8f;

    readonly Engine engine;
    readonly List<Collider> all = new();
    readonly List<Collider> dynamics = new();
    readonly Dictionary<long, List<Collider>> cells = new();
    readonly Stack<List<Collider>> spareCells = new();
    readonly List<Collider> candidates = new();
    HashSet<long> contacts = new();
    HashSet<long> previous = new();
    readonly List<(Collider A, Collider B)> pairs = new();
    bool classify = true;
    int nextId;
    int queryCounter;

    internal PhysicsWorld(Engine engine) => this.engine = engine;

    public int ColliderCount => all.Count;

    internal void Add(Collider c)
    {
        c.id = ++nextId;
        c.inGrid = false;
        c.boundsStamp = -1;
        all.Add(c);
        classify = true;
    }

    internal void Remove(Collider c)
    {
        if (c.inGrid) RemoveFromGrid(c);
        classify = true;
    }

    internal void Sweep()
    {
        all.RemoveAll(static c => c.gameObject.IsDestroyed);
        classify = true;
    }

    internal void ActiveChanged() => classify = true;

    void Classify()
    {
        classify = false;
        dynamics.Clear();
        foreach (var c in all)
        {
            if (c.gameObject.IsDestroyed) continue;
            c.dynamicBody = c.moving || CarriedByMover(c.transform);
            if (c.dynamicBody)
            {
                if (c.inGrid) RemoveFromGrid(c);
                dynamics.Add(c);
            }
        }
    }

    static bool CarriedByMover(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.gameObject.GetComponent<CharacterMover>() != null) return true;
        return false;
    }

    /// <summary>Brings the grid up to date with colliders that moved since the last look.</summary>
    void RefreshGrid()
    {
        if (classify) Classify();
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.dynamicBody || c.gameObject.IsDestroyed) continue;
            long stamp = c.transform.WorldStamp;
            if (c.inGrid && stamp == c.gridStamp) continue;
            c.gridStamp = stamp;
            var b = c.bounds;
            CellRange(b, out long kMin, out long kMax);
            if (c.inGrid && kMin == c.cellMin && kMax == c.cellMax) continue;
            if (c.inGrid) RemoveFromGrid(c);
            c.cellMin = kMin;
            c.cellMax = kMax;
            ForCells(kMin, kMax, c, add: true);
            c.inGrid = true;
        }
    }

    void RemoveFromGrid(Collider c)
    {
        ForCells(c.cellMin, c.cellMax, c, add: false);
        c.inGrid = false;
    }

    static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    static void CellRange(in Bounds b, out long min, out long max)
    {
        min = Pack(Cell(b.Min.X), Cell(b.Min.Y), Cell(b.Min.Z));
        max = Pack(Cell(b.Max.X), Cell(b.Max.Y), Cell(b.Max.Z));
    }

    // Cell triples packed with an offset so they unpack again (unlike the masked hash key).
    const int Offset = 1 << 20;
    static long Pack(int x, int y, int z) => ((long)(x + Offset) << 42) | ((long)(y + Offset) << 21) | (long)(z + Offset);
    static (int, int, int) Unpack(long k) => ((int)(k >> 42) - Offset, (int)((k >> 21) & 0x1FFFFF) - Offset, (int)(k & 0x1FFFFF) - Offset);

    void ForCells(long kMin, long kMax, Collider c, bool add)
    {
        var (x0, y0, z0) = Unpack(kMin);
        var (x1, y1, z1) = Unpack(kMax);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    long k = Key(x, y, z);
                    if (add)
                    {
                        if (!cells.TryGetValue(k, out var list))
                        {
                            list = spareCells.Count > 0 ? spareCells.Pop() : new List<Collider>(8);
                            cells[k] = list;
                        }
                        list.Add(c);
                    }
                    else if (cells.TryGetValue(k, out var list))
                    {
                        list.Remove(c);
                        if (list.Count == 0)
                        {
                            cells.Remove(k);
                            spareCells.Push(list);
                        }
                    }
                }
    }

    /// <summary>Fills <see cref="candidates"/> with the distinct grid colliders near a box.</summary>
    void Gather(in Bounds b)
    {
        candidates.Clear();
        int mark = ++queryCounter;
        int x0 = Cell(b.Min.X), x1 = Cell(b.Max.X), y0 = Cell(b.Min.Y), y1 = Cell(b.Max.Y), z0 = Cell(b.Min.Z), z1 = Cell(b.Max.Z);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!cells.TryGetValue(Key(x, y, z), out var list)) continue;
                    for (int i = 0; i < list.Count; i++)
                    {
                        var c = list[i];
                        if (c.queryMark == mark) continue;
                        c.queryMark = mark;
                        candidates.Add(c);
                    }
                }
    }

    // ---- queries -----------------------------------------------------------------------------

    /// <summary>The nearest solid collider along a ray within a length; colliders the ray starts inside are not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (direction == Vector3.Zero || maxDistance <= 0f) return false;
        var dir = Vector3.Normalize(direction);
        RefreshGrid();
        var end = origin + dir * maxDistance;
        Gather(new Bounds(Vector3.Min(origin, end), Vector3.Max(origin, end)));
        float best = float.MaxValue;
        Collider? bestCollider = null;
        Consider(candidates);
        Consider(dynamics);
        if (bestCollider == null) return false;
        hit = new RaycastHit { collider = bestCollider, distance = best, point = origin + dir * best };
        return true;

        void Consider(List<Collider> list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.isTrigger || !c.IsLive) continue;
                var t = c.Raycast(origin, dir, maxDistance);
                if (t is float d && d < best) { best = d; bestCollider = c; }
            }
        }
    }

    /// <summary>How far a box can travel along one axis before it meets a solid collider it was not already inside.</summary>
    internal float Sweep(in Bounds box, int axis, float delta, Collider self)
    {
        RefreshGrid();
        var swept = box;
        var step = Vector3.Zero;
        CharacterMover.Set(ref step, axis, delta);
        swept = swept.Encapsulate(new Bounds(box.Min + step, box.Max + step));
        Gather(swept);
        float allowed = delta;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == self || c.isTrigger || !c.IsLive) continue;
            var b = c.bounds;
            if (b.Overlaps(box)) continue; // already inside: let it move out freely
            if (!OverlapsOthers(box, b, axis)) continue;
            float boxMin = CharacterMover.Get(box.Min, axis), boxMax = CharacterMover.Get(box.Max, axis);
            float cMin = CharacterMover.Get(b.Min, axis), cMax = CharacterMover.Get(b.Max, axis);
            if (delta > 0f && cMin >= boxMax - 1e-4f)
                allowed = MathF.Min(allowed, MathF.Max(0f, cMin - boxMax - CharacterMover.Skin));
            else if (delta < 0f && cMax <= boxMin + 1e-4f)
                allowed = MathF.Max(allowed, MathF.Min(0f, cMax - boxMin + CharacterMover.Skin));
        }
        return allowed;
    }

    static bool OverlapsOthers(in Bounds a, in Bounds b, int axis)
    {
        bool x = a.Min.X < b.Max.X && a.Max.X > b.Min.X;
        bool y = a.Min.Y < b.Max.Y && a.Max.Y > b.Min.Y;
        bool z = a.Min.Z < b.Max.Z && a.Max.Z > b.Min.Z;
        return axis switch { 0 => y && z, 1 => x && z, _ => x && y };
    }

    /// <summary>Solid and trigger colliders overlapping a box.</summary>
    public void OverlapBox(in Bounds box, List<Collider> into)
    {
        RefreshGrid();
        Gather(box);
        foreach (var c in candidates)
            if (c.IsLive && c.bounds.Overlaps(box)) into.Add(c);
        foreach (var c in dynamics)
            if (c.IsLive && c.bounds.Overlaps(box)) into.Add(c);
    }

    // ---- contacts ----------------------------------------------------------------------------

    /// <summary>One physics step's trigger contacts: enter for new pairs, stay for every pair still touching.</summary>
    internal void FixedStep()
    {
        RefreshGrid();
        (previous, contacts) = (contacts, previous);
        contacts.Clear();
        pairs.Clear();
        for (int i = 0; i < dynamics.Count; i++)
        {
            var d = dynamics[i];
            if (!d.IsLive) continue;
            Gather(d.bounds);
            for (int j = 0; j < candidates.Count; j++)
            {
                var c = candidates[j];
                if (!(d.isTrigger || c.isTrigger) || !c.IsLive) continue;
                if (!d.Overlaps(c) && !c.Overlaps(d)) continue;
                long key = ((long)d.id << 32) | (uint)c.id;
                if (contacts.Add(key)) pairs.Add((d, c));
            }
        }
        for (int i = 0; i < pairs.Count; i++)
        {
            var (a, b) = pairs[i];
            long key = ((long)a.id << 32) | (uint)b.id;
            bool enter = !previous.Contains(key);
            // Each side hears of the other; a callback may switch either off, so look again before each.
            if (enter)
            {
                if (a.IsLive && b.IsLive) engine.DispatchTrigger(a, b, enter: true);
                if (a.IsLive && b.IsLive) engine.DispatchTrigger(b, a, enter: true);
            }
            if (a.IsLive && b.IsLive) engine.DispatchTrigger(a, b, enter: false);
            if (a.IsLive && b.IsLive) engine.DispatchTrigger(b, a, enter: false);
        }
    }
}
