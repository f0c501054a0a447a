using System.Numerics;
using System.Runtime.CompilerServices;
using Runner.Platform;

namespace Runner.Desktop;

/// <summary>
/// The part of the world a camera shows, for leaving out what cannot reach a pixel. Placements are tested as
/// bounding spheres in view space (x right, y up, z ahead) after the world shader's bend, which moves a point by
/// offset × (z / distance)² sideways and up: a sphere is moved by the bend at its centre and grown by the most
/// the bend differs across its depth, so the moved sphere holds every bent point of the object. A sphere wholly
/// behind the near plane, past the far plane or outside one of the side planes is left out.
/// </summary>
public readonly struct ViewVolume
{
    readonly Matrix4x4 view;
    readonly float near, far;
    // Unit normals of the side planes, each (cos, -sin) against the half angle; the planes pass through the eye.
    readonly float sideX, sideZx, sideY, sideZy;
    // Tangent of half the vertical field of view: a view-space height over depth of this is the picture's top edge.
    readonly float tanY;
    // Pixels a unit length covers at a depth of one unit (zero when the picture's size is not known).
    readonly float focalPixels;

    /// <param name="eye">The camera's position relative to the point placements are taken from.</param>
    /// <param name="heightPixels">The picture's height, for telling how large things appear (0: not asked).</param>
    public ViewVolume(Vector3 eye, Quaternion rotation, float fieldOfView, float aspect, float nearPlane, float farPlane, float heightPixels = 0f)
    {
        view = CameraMath.View(eye, rotation);
        (near, far) = CameraMath.ClipRange(nearPlane, farPlane);
        // The same guards as the projection: what it draws is what this keeps.
        float fov = Math.Clamp(float.IsFinite(fieldOfView) ? fieldOfView : 60f, 1f, 179f) * MathF.PI / 180f;
        if (!(aspect > 0) || !float.IsFinite(aspect)) aspect = 1f;
        tanY = MathF.Tan(fov / 2f);
        float tanX = tanY * aspect;
        float lx = MathF.Sqrt(1f + tanX * tanX), ly = MathF.Sqrt(1f + tanY * tanY);
        sideX = 1f / lx; sideZx = tanX / lx;
        sideY = 1f / ly; sideZy = tanY / ly;
        focalPixels = heightPixels / 2f / tanY;
    }

    public static ViewVolume Of(in WorldRenderer.View v, Vector3 origin, float aspect, float heightPixels = 0f) =>
        new(v.Position - origin, v.Rotation, v.FieldOfView, aspect, v.Near, v.Far, heightPixels);

    public bool MayShow(Vector3 centre, float radius, Vector2 bend, float bendDistance) =>
        MayShow(centre, radius, bend, bendDistance, out _);

    /// <summary>
    /// Whether a sphere (centre relative to the placements' origin) may cover a pixel under the given bend, and its
    /// radius on the picture in pixels (infinite when its depth reaches the near plane or the size is not known).
    /// </summary>
    public bool MayShow(Vector3 centre, float radius, Vector2 bend, float bendDistance, out float pixels)
    {
        var c = Bent(centre, ref radius, bend, bendDistance);
        pixels = float.PositiveInfinity;
        if (c.Z + radius < near || c.Z - radius > far) return false;
        // Distance outside each side plane (positive outside): |x| cos - z sin.
        if (MathF.Abs(c.X) * sideX - c.Z * sideZx > radius) return false;
        if (MathF.Abs(c.Y) * sideY - c.Z * sideZy > radius) return false;
        if (focalPixels > 0f && c.Z - radius > near) pixels = radius * focalPixels / (c.Z - radius);
        return true;
    }

    /// <summary>
    /// The highest a sphere may reach on the picture under the given bend, as a device height (1 on the top edge, -1 on
    /// the bottom one, more above the top); infinite when its depth reaches the near plane, where it may reach anywhere.
    /// </summary>
    public float Top(Vector3 centre, float radius, Vector2 bend, float bendDistance)
    {
        var c = Bent(centre, ref radius, bend, bendDistance);
        float nearest = c.Z - radius;
        if (nearest <= near) return float.PositiveInfinity;
        // Every point of the sphere is at most this high and between these depths: its height over its depth is
        // largest at the least depth when the top is above the eye, at the most depth when even the top is below.
        float top = c.Y + radius;
        return (top >= 0f ? top / nearest : top / (c.Z + radius)) / tanY;
    }

    /// <summary>
    /// A sphere's centre in view space moved by the bend at its depth, its radius grown by the most the bend differs
    /// across its depth, so the moved sphere holds every bent point of what the first held.
    /// </summary>
    Vector3 Bent(Vector3 centre, ref float radius, Vector2 bend, float bendDistance)
    {
        var c = Vector3.Transform(centre, view);
        if (bendDistance > 0f && bend != Vector2.Zero)
        {
            float inv = 1f / (bendDistance * bendDistance);
            float k = c.Z * c.Z * inv;
            c.X += bend.X * k;
            c.Y += bend.Y * k;
            // z² changes by at most 2|z|r + r² across the sphere's depth.
            radius += bend.Length() * (2f * MathF.Abs(c.Z) * radius + radius * radius) * inv;
        }
        return c;
    }

    /// <summary>The bend a material draws with (the world shader's offset and distance), none when it sets none.</summary>
    public static (Vector2 Offset, float Distance) BendOf(Material m)
    {
        if (!m.TryGet(ShaderParams.QOffset, out var q) || !m.TryGet(ShaderParams.Dist, out var d)) return (Vector2.Zero, 0f);
        return (new Vector2(q.X, q.Y), d.X);
    }
}

/// <summary>Bounding spheres of the unit meshes, in the mesh's own space.</summary>
public static class MeshBounds
{
    static readonly (Vector3 Centre, float Radius)[] spheres = Build();

    public static (Vector3 Centre, float Radius) Of(MeshShape shape) => spheres[(int)shape];

    /// <summary>The sphere of the mesh placed by the matrix: its centre moved, its radius grown by the largest scale.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (Vector3 Centre, float Radius) Placed(MeshShape shape, in Matrix4x4 m)
    {
        var (centre, radius) = spheres[(int)shape];
        float scale = MathF.Sqrt(MathF.Max(
            MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
            m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));
        return (Vector3.Transform(centre, m), radius * scale);
    }

    static (Vector3, float)[] Build()
    {
        var shapes = Enum.GetValues<MeshShape>();
        var result = new (Vector3, float)[shapes.Length];
        foreach (var s in shapes)
        {
            var data = MeshBuilder.Build(s);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < data.VertexCount; i++)
            {
                min = Vector3.Min(min, data.Position(i));
                max = Vector3.Max(max, data.Position(i));
            }
            var centre = (min + max) / 2f;
            float r = 0f;
            for (int i = 0; i < data.VertexCount; i++) r = MathF.Max(r, Vector3.Distance(centre, data.Position(i)));
            result[(int)s] = (centre, r * 1.0001f + 1e-5f);
        }
        return result;
    }
}
