using System.Numerics;

namespace Runner.Platform;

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

    // Room for a crowded cell (a coin line, a market stall's parts), so a cell handed out again rarely has to grow.
    const int CellCapacity = 32;

    readonly Engine engine;
    readonly SlotList<Collider> all = new(Engine.ObjectRoom / 8); // about 270 in a running street
    readonly SlotList<Collider> dynamics = new();
    readonly Dictionary<long, SlotList<Collider>> cells = new(2 * CellsAtStart);
    readonly Stack<SlotList<Collider>> spareCells = new(CellsAtStart);
    // Room for the busiest stretch's contacts and queries (a coin line under the magnet meets hundreds): the first
    // one mid-run grows nothing.
    readonly SlotList<Collider> candidates = new(256);
    HashSet<long> contacts = new(512);
    HashSet<long> previous = new(512);
    readonly List<(Collider A, Collider B)> pairs = new(512);
    bool classify = true;
    int nextId;
    int queryCounter;

    // A street keeps about 290 cells in use at once (the autopilot's runs); they are made up front, so the grid does
    // not grow in the middle of a run.
    const int CellsAtStart = 320;

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        for (int i = 0; i < CellsAtStart; i++) spareCells.Push(new SlotList<Collider>(CellCapacity));
    }

    public int ColliderCount => all.Count;

    internal void Add(Collider c)
    {
        c.id = ++nextId;
        c.inGrid = false;
        c.InvalidateBounds();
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
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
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

    // The newest transform stamp in the process when the grid was last brought up to date.
    long refreshedAt = -1;

    /// <summary>Brings the grid up to date with colliders that moved since the last look.</summary>
    void RefreshGrid()
    {
        // A frame asks the grid ten or so times (each move's sweeps, rays, box queries), mostly with nothing moved in
        // between: while no transform anywhere has changed and no collider came, went or switched, every collider's
        // stamp is the one the grid has it at, and the walk below would change nothing.
        long latest = Transform.LatestStamp;
        if (!classify && latest == refreshedAt) return;
        refreshedAt = latest;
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
                            list = spareCells.Count > 0 ? spareCells.Pop() : new SlotList<Collider>(CellCapacity);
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

        void Consider(SlotList<Collider> list)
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
        OverlapBox(box, overlapScratch);
        for (int i = 0; i < overlapScratch.Count; i++) into.Add(overlapScratch[i]);
        overlapScratch.Clear();
    }

    // The plain-list query's own results, found by the one query below and then handed over.
    readonly SlotList<Collider> overlapScratch = new();

    /// <summary>The same, into a list the game's own steps keep: filling it every frame needs no store check.</summary>
    internal void OverlapBox(in Bounds box, SlotList<Collider> into)
    {
        RefreshGrid();
        Gather(box);
        for (int i = 0; i < candidates.Count; i++)
            if (candidates[i].IsLive && candidates[i].bounds.Overlaps(box)) into.Add(candidates[i]);
        for (int i = 0; i < dynamics.Count; i++)
            if (dynamics[i].IsLive && dynamics[i].bounds.Overlaps(box)) into.Add(dynamics[i]);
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
