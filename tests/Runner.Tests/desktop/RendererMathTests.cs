using System.Numerics;
using Runner.Desktop;
using Runner.Platform;

namespace Runner.Tests.Desktop;

public class RendererMathTests
{
    static (Matrix4x4 View, Matrix4x4 Proj) Camera(Vector3 pos, Vector3 euler, float near = 0.3f, float far = 1000f) =>
        (CameraMath.View(pos, Maths.FromEuler(euler)), CameraMath.Projection(60f, 16f / 9f, near, far));

    [Theory]
    [InlineData(3f, 0f, 10f, 1, 0)]   // right of the camera: right of the screen
    [InlineData(-3f, 0f, 10f, -1, 0)]
    [InlineData(0f, 3f, 10f, 0, 1)]   // above: top of the screen
    [InlineData(0f, -3f, 10f, 0, -1)]
    public void World_axes_keep_their_sides_on_screen(float x, float y, float z, int sideX, int sideY)
    {
        var (v, p) = Camera(Vector3.Zero, Vector3.Zero);
        var d = CameraMath.ToDevice(new Vector3(x, y, z), v, p);
        Assert.Equal(sideX, Math.Sign(MathF.Round(d.X, 4)));
        Assert.Equal(sideY, Math.Sign(MathF.Round(d.Y, 4)));
        Assert.InRange(d.Z, -1f, 1f);
    }

    [Fact]
    public void Near_and_far_planes_map_to_the_ends_of_the_depth_range()
    {
        var (v, p) = Camera(new Vector3(0, 0, -50), Vector3.Zero, near: 3f, far: 200f);
        Assert.Equal(-1f, CameraMath.ToDevice(new Vector3(0, 0, -47), v, p).Z, 4);
        Assert.Equal(1f, CameraMath.ToDevice(new Vector3(0, 0, 150), v, p).Z, 4);
        // Nearer than the near plane falls outside: a longer near distance really clips more.
        Assert.True(CameraMath.ToDevice(new Vector3(0, 0, -48), v, p).Z < -1f);
    }

    [Fact]
    public void A_camera_pitched_down_20_degrees_sees_the_ground_ahead_in_the_middle()
    {
        var (v, p) = Camera(new Vector3(0, 5, 0), new Vector3(20, 0, 0));
        float ahead = 5f / MathF.Tan(20f * MathF.PI / 180f);
        var d = CameraMath.ToDevice(new Vector3(0, 0, ahead), v, p);
        Assert.Equal(0f, d.X, 4);
        Assert.Equal(0f, d.Y, 4);
    }

    [Fact]
    public void A_camera_turned_right_sees_plus_x_ahead()
    {
        var (v, p) = Camera(Vector3.Zero, new Vector3(0, 90, 0));
        var d = CameraMath.ToDevice(new Vector3(10, 0, 0), v, p);
        Assert.Equal(0f, d.X, 4);
        Assert.InRange(d.Z, -1f, 1f);
    }

    [Theory]
    [InlineData(0f, 1000f, CameraMath.MinNear, 1000f)]
    [InlineData(-1f, 10f, CameraMath.MinNear, 10f)]
    [InlineData(5f, 5f, 5f, 6f)]
    [InlineData(5f, float.NaN, 5f, 6f)]
    public void Unusable_clip_distances_are_guarded(float near, float far, float expectedNear, float expectedFar)
    {
        var (n, f) = CameraMath.ClipRange(near, far);
        Assert.Equal(expectedNear, n);
        Assert.Equal(expectedFar, f);
    }

    public static TheoryData<MeshShape> Shapes => new() { MeshShape.Box, MeshShape.Sphere, MeshShape.Cylinder, MeshShape.Plane, MeshShape.Cone, MeshShape.Strip };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_outwards_on_screen(MeshShape shape)
    {
        // Left-handed world, unflipped projection: a face seen from outside must wind clockwise by the
        // right-hand rule, so that it comes out counter-clockwise (front-facing) on screen.
        var m = MeshBuilder.Build(shape);
        Assert.True(m.Indices.Length >= 3 && m.Indices.Length % 3 == 0);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            Vector3 a = m.Position(m.Indices[i]), b = m.Position(m.Indices[i + 1]), c = m.Position(m.Indices[i + 2]);
            var outward = shape == MeshShape.Plane ? Vector3.UnitY : (a + b + c) / 3f;
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f, $"{shape} triangle {i / 3} winds the wrong way");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Meshes_are_unit_sized_low_poly_with_unit_normals(MeshShape shape)
    {
        var m = MeshBuilder.Build(shape);
        Assert.InRange(m.VertexCount, 4, 200);
        for (int i = 0; i < m.VertexCount; i++)
        {
            Assert.Equal(1f, m.Normal(i).Length(), 3);
            var p = m.Position(i);
            Assert.InRange(MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))), 0f, 0.5001f);
        }
    }
}
