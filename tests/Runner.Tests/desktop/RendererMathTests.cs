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

    // Every shape at full detail, and the round ones also in the coarse version drawn for things seen small.
    public static TheoryData<MeshShape, int> Shapes => new()
    {
        { MeshShape.Box, 0 }, { MeshShape.Sphere, 0 }, { MeshShape.Cylinder, 0 }, { MeshShape.Plane, 0 }, { MeshShape.Cone, 0 }, { MeshShape.Strip, 0 },
        { MeshShape.Sphere, 1 }, { MeshShape.Cylinder, 1 }, { MeshShape.Cone, 1 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_outwards_on_screen(MeshShape shape, int detail)
    {
        // Left-handed world, unflipped projection: a face seen from outside must wind clockwise by the
        // right-hand rule, so that it comes out counter-clockwise (front-facing) on screen.
        var m = MeshBuilder.Build(shape, detail);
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
    public void Meshes_are_unit_sized_low_poly_with_unit_normals(MeshShape shape, int detail)
    {
        var m = MeshBuilder.Build(shape, detail);
        Assert.InRange(m.VertexCount, 4, 200);
        for (int i = 0; i < m.VertexCount; i++)
        {
            Assert.Equal(1f, m.Normal(i).Length(), 3);
            var p = m.Position(i);
            Assert.InRange(MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))), 0f, 0.5001f);
        }
    }
}

public class SkyTests
{
    static Runner.Desktop.WorldRenderer.View Looking(float downDegrees) =>
        new(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.CreateFromYawPitchRoll(0f, downDegrees * MathF.PI / 180f, 0f), 60f, 0.3f, 100f, new Runner.Platform.Color(1, 0.6f, 0.5f));

    [Theory]
    [InlineData(0f, 360f)]      // level: the horizon halves the picture
    [InlineData(30f, 0f)]       // half the field of view down: the horizon at the top edge
    [InlineData(17f, 169.37f)]  // the run's pitch
    public void The_sky_gradient_ends_on_the_horizon(float down, float expectedY)
    {
        Assert.Equal(expectedY, Runner.Desktop.WorldRenderer.HorizonY(Looking(down), 720), 0);
    }

    [Fact]
    public void A_run_has_a_skyline_on_its_horizon_and_keeps_it_there()
    {
        Runner.RunState.ResetToProgramStart();
        var host = new Runner.GameHost(new Runner.GameHostOptions { Scenes = Runner.Scenes.GameScenes.Create() });
        host.LoadScene(Runner.Scenes.MainScene.Name);
        host.RunFrames(120, 1f / 60f);
        var runner = host.FindWithTag(Runner.Tags.Player)!.transform.Position;
        var skyline = host.FindComponent<Runner.Backdrop>()!;
        Assert.Equal(runner.Z + skyline.ahead, skyline.transform.Position.Z, 2);
        var cam = host.FindWithTag(Runner.Tags.MainCamera)!.GetComponent<Runner.Platform.Camera>()!;
        Assert.NotNull(cam.skyTopColor);
        // Seen from the camera it stands inside the view, so the fog never swallows it at the far plane.
        Assert.True(skyline.transform.Position.Z + 12f - cam.transform.Position.Z < cam.farClipPlane);
    }
}
