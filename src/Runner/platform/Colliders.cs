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

    public Bounds Expanded(float by) => new(Min - new Vector3(by), Max + new Vector3(by));

    /// <summary>Whether the segment from a to b passes through the box (or starts or ends inside it).</summary>
    public bool IntersectsSegment(Vector3 a, Vector3 b)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? Min.X : axis == 1 ? Min.Y : Min.Z;
            float hi = axis == 0 ? Max.X : axis == 1 ? Max.Y : Max.Z;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float ta = (lo - o) / v, tb = (hi - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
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
    // The newest transform stamp in the process when the box was last found good.
    long boundsCheckedAt = -1;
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
            // While no transform anywhere has changed since the box was last found good, it still is (a frame's
            // queries read the same colliders' boxes many times over with nothing moved in between).
            long latest = Transform.LatestStamp;
            if (latest == boundsCheckedAt) return worldBounds;
            long s = transform.WorldStamp;
            if (s != boundsStamp)
            {
                worldBounds = ComputeBounds();
                boundsStamp = s;
            }
            boundsCheckedAt = latest;
            return worldBounds;
        }
    }

    internal void InvalidateBounds()
    {
        boundsStamp = -1;
        boundsCheckedAt = -1;
    }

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
        InvalidateBounds();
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

