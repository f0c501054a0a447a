using System.Numerics;
using Runner.Platform;

namespace Runner.Desktop;

/// <summary>A mesh ready for upload: interleaved position, normal and texture coordinate, and 16-bit indices.</summary>
public sealed class MeshData
{
    public const int FloatsPerVertex = 8;

    public MeshData(float[] vertices, ushort[] indices)
    {
        Vertices = vertices;
        Indices = indices;
    }

    public float[] Vertices { get; }
    public ushort[] Indices { get; }
    public int VertexCount => Vertices.Length / FloatsPerVertex;

    public Vector3 Position(int vertex) => new(Vertices[vertex * FloatsPerVertex], Vertices[vertex * FloatsPerVertex + 1], Vertices[vertex * FloatsPerVertex + 2]);
    public Vector3 Normal(int vertex) => new(Vertices[vertex * FloatsPerVertex + 3], Vertices[vertex * FloatsPerVertex + 4], Vertices[vertex * FloatsPerVertex + 5]);
}

/// <summary>
/// The primitive shapes, unit sized and centred on the origin (box 1 × 1 × 1, sphere and cylinder
/// 1 across, cylinder and cone 1 high along y, plane 1 × 1 facing +y), kept low in vertices because the
/// software renderer pays for every one.
///
/// The world is left-handed (x right, y up, z forward) and the projection keeps it so, which mirrors
/// it against the usual right-handed rule: a face seen from outside winds clockwise by that rule.
/// Every triangle is therefore put in the order that leaves it counter-clockwise on screen, so the
/// graphics card's default back-face culling removes the inside faces.
/// </summary>
public static class MeshBuilder
{
    public const int RoundSegments = 12;
    public const int SphereRings = 8;

    /// <summary>Slices of a strip: a 50-unit road piece bends in 2.5-unit steps, well under a pixel off the curve.</summary>
    public const int StripSlices = 20;

    /// <summary>Segments and rings of the coarse round meshes, drawn for things that appear only a few pixels wide.</summary>
    public const int CoarseSegments = 6;
    public const int CoarseRings = 4;

    /// <summary>Whether a shape has a coarse version (the round ones).</summary>
    public static bool HasCoarse(MeshShape shape) => shape is MeshShape.Sphere or MeshShape.Cylinder or MeshShape.Cone;

    /// <summary>The shape at a level of detail: 0 full, 1 coarse (round shapes only; the others are always full).</summary>
    public static MeshData Build(MeshShape shape, int detail) => detail == 0 || !HasCoarse(shape) ? Build(shape) : shape switch
    {
        MeshShape.Sphere => Sphere(CoarseSegments, CoarseRings),
        MeshShape.Cylinder => Cylinder(CoarseSegments),
        _ => Cone(CoarseSegments),
    };

    public static MeshData Build(MeshShape shape) => shape switch
    {
        MeshShape.Box => Box(),
        MeshShape.Sphere => Sphere(RoundSegments, SphereRings),
        MeshShape.Cylinder => Cylinder(RoundSegments),
        MeshShape.Plane => Plane(),
        MeshShape.Cone => Cone(RoundSegments),
        MeshShape.Strip => Strip(StripSlices),
        _ => Box(),
    };

    sealed class Builder
    {
        readonly List<float> v = new();
        readonly List<ushort> i = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            int index = v.Count / MeshData.FloatsPerVertex;
            v.Add(p.X); v.Add(p.Y); v.Add(p.Z);
            v.Add(n.X); v.Add(n.Y); v.Add(n.Z);
            v.Add(uv.X); v.Add(uv.Y);
            return index;
        }

        Vector3 P(int k) => new(v[k * 8], v[k * 8 + 1], v[k * 8 + 2]);

        /// <summary>Adds a triangle facing outwards along the given direction (see the class notes on winding).</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            var cross = Vector3.Cross(P(b) - P(a), P(c) - P(a));
            if (cross.LengthSquared() < 1e-12f) return; // degenerate (a pole of the sphere)
            if (Vector3.Dot(cross, outward) > 0) (b, c) = (c, b);
            i.Add((ushort)a); i.Add((ushort)b); i.Add((ushort)c);
        }

        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Tri(a, b, c, outward);
            Tri(a, c, d, outward);
        }

        public MeshData Done() => new(v.ToArray(), i.ToArray());
    }

    static MeshData Box()
    {
        var b = new Builder();
        // Each face: normal, then the face's right and up directions as seen from outside (for the picture's orientation).
        (Vector3 n, Vector3 right, Vector3 up)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),   // front, towards the camera
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),   // back
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),    // right
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),  // left
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),    // top
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),  // bottom
        ];
        foreach (var (n, right, up) in faces)
        {
            var c = n * 0.5f;
            int tl = b.Add(c - right * 0.5f + up * 0.5f, n, new Vector2(0, 0));
            int tr = b.Add(c + right * 0.5f + up * 0.5f, n, new Vector2(1, 0));
            int br = b.Add(c + right * 0.5f - up * 0.5f, n, new Vector2(1, 1));
            int bl = b.Add(c - right * 0.5f - up * 0.5f, n, new Vector2(0, 1));
            b.Quad(tl, tr, br, bl, n);
        }
        return b.Done();
    }

    /// <summary>A unit box whose four long faces are cut into slices along z; its ends are single faces.</summary>
    static MeshData Strip(int slices)
    {
        var b = new Builder();
        (Vector3 n, Vector3 across)[] sides =
        [
            (Vector3.UnitY, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX),
            (Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, across) in sides)
        {
            var c = n * 0.5f;
            // Two vertices per cut, shared by the slices on either side of it.
            int first = -1;
            for (int k = 0; k <= slices; k++)
            {
                float z = -0.5f + k / (float)slices;
                int a = b.Add(c - across * 0.5f + Vector3.UnitZ * z, n, new Vector2(0, z + 0.5f));
                b.Add(c + across * 0.5f + Vector3.UnitZ * z, n, new Vector2(1, z + 0.5f));
                if (k > 0) b.Quad(first, first + 1, a + 1, a, n);
                first = a;
            }
        }
        foreach (var n in new[] { -Vector3.UnitZ, Vector3.UnitZ })
        {
            var c = n * 0.5f;
            int tl = b.Add(c + new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 0));
            int tr = b.Add(c + new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 0));
            int br = b.Add(c + new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 1));
            int bl = b.Add(c + new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 1));
            b.Quad(tl, tr, br, bl, n);
        }
        return b.Done();
    }

    static MeshData Plane()
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        int a = b.Add(new Vector3(-0.5f, 0, 0.5f), n, new Vector2(0, 0));
        int c = b.Add(new Vector3(0.5f, 0, 0.5f), n, new Vector2(1, 0));
        int d = b.Add(new Vector3(0.5f, 0, -0.5f), n, new Vector2(1, 1));
        int e = b.Add(new Vector3(-0.5f, 0, -0.5f), n, new Vector2(0, 1));
        b.Quad(a, c, d, e, n);
        return b.Done();
    }

    static MeshData Sphere(int segments, int rings)
    {
        var b = new Builder();
        int stride = segments + 1;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.Add(n * 0.5f, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * stride + s, c = a + 1, d = a + stride, e = d + 1;
                float phi = MathF.PI * (r + 0.5f) / rings, theta = 2 * MathF.PI * (s + 0.5f) / segments;
                var outward = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.Tri(a, c, e, outward);
                b.Tri(a, e, d, outward);
            }
        return b.Done();
    }

    static MeshData Cylinder(int segments)
    {
        var b = new Builder();
        Side(b, segments, 0.5f, 0.5f);
        Cap(b, segments, 0.5f, 0.5f);
        Cap(b, segments, -0.5f, 0.5f);
        return b.Done();
    }

    static MeshData Cone(int segments)
    {
        var b = new Builder();
        Side(b, segments, 0.5f, 0f);
        Cap(b, segments, -0.5f, 0.5f);
        return b.Done();
    }

    /// <summary>The round side from radius bottomR at y −0.5 to topR at y +0.5, with smooth normals.</summary>
    static void Side(Builder b, int segments, float bottomR, float topR)
    {
        float slope = bottomR - topR; // normal tilts up on a cone
        var first = new int[segments + 1];
        var second = new int[segments + 1];
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2 * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            float u = s / (float)segments;
            first[s] = b.Add(dir * topR + new Vector3(0, 0.5f, 0), n, new Vector2(u, 0));
            second[s] = b.Add(dir * bottomR - new Vector3(0, 0.5f, 0), n, new Vector2(u, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            float theta = 2 * MathF.PI * (s + 0.5f) / segments;
            var outward = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            b.Quad(first[s], first[s + 1], second[s + 1], second[s], outward);
        }
    }

    static void Cap(Builder b, int segments, float y, float radius)
    {
        var n = new Vector3(0, MathF.Sign(y), 0);
        int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int firstRim = -1;
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2 * MathF.PI * s / segments;
            float x = MathF.Sin(theta) * radius, z = MathF.Cos(theta) * radius;
            // Pictures on caps read the right way round from outside.
            var uv = y > 0 ? new Vector2(x + 0.5f, 0.5f - z) : new Vector2(x + 0.5f, z + 0.5f);
            int k = b.Add(new Vector3(x, y, z), n, uv);
            if (s == 0) firstRim = k;
        }
        for (int s = 0; s < segments; s++) b.Tri(centre, firstRim + s, firstRim + s + 1, n);
    }
}
