using System.Numerics;

namespace Runner.Platform;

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
