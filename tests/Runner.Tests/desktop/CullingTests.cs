using System.Numerics;
using Runner.Desktop;
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Desktop;

[Collection(ProcessWideStateCollection.Name)]
public class CullingTests
{
    const int Width = 1280, Height = 720;

    /// <summary>
    /// Every object the batcher leaves out must lie wholly outside the picture once it is bent as the world shader
    /// bends it: each of its vertices, placed, bent and projected, falls outside one and the same clip plane, so no
    /// triangle of it can reach a pixel. Checked along a steered run, under the street's own bend and under bends
    /// far stronger than the street uses, sideways and up and down.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(true, 0f, 0f, 0f)]
    [InlineData(true, 14f, 0f, 60f)]
    [InlineData(true, -14f, -6f, 60f)]
    [InlineData(true, 4f, 9f, 30f)]
    public void No_culled_object_would_have_covered_a_pixel(bool ownBend, float bendX, float bendY, float bendDistance)
    {
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Seed = 5, ScreenWidth = Width, ScreenHeight = Height });
        try
        {
            host.LoadScene(MainScene.Name);
            host.Autopilot = new Autopilot(host.Engine);
            var batcher = new RenderBatcher();
            var culled = new List<(MeshRenderer Renderer, Matrix4x4 Placement)>();
            batcher.Culled = (r, m) => culled.Add((r, m));
            int culledTotal = 0, checkedFrames = 0;
            for (int frame = 1; frame <= 20 * 60; frame++)
            {
                host.RunFrame(1f / 60f);
                if (frame % 20 != 0) continue;
                if (!ownBend || bendDistance > 0f)
                    foreach (var r in host.Engine.Render.Renderers)
                        if (r.material is { } mat && mat.HasParameter(ShaderParams.QOffset))
                        {
                            mat.SetVector(ShaderParams.QOffset, new Vector4(bendX, bendY, 0, 0));
                            mat.SetFloat(ShaderParams.Dist, ownBend ? bendDistance : 0f);
                        }

                var view = WorldRenderer.ViewOf(host.Engine)!.Value;
                culled.Clear();
                batcher.Collect(host.Engine.Render, view.Position, ViewVolume.Of(view, view.Position, Width / (float)Height));
                checkedFrames++;
                culledTotal += culled.Count;
                var (near, far) = CameraMath.ClipRange(view.Near, view.Far);
                var viewM = CameraMath.View(Vector3.Zero, view.Rotation);
                var proj = CameraMath.Projection(view.FieldOfView, Width / (float)Height, near, far);
                foreach (var (r, placement) in culled)
                    Assert.True(OutsideOnePlane(r, placement, viewM, proj),
                        $"{r.gameObject.name} ({r.mesh}) was left out at frame {frame} but reaches the picture");
            }
            Assert.True(checkedFrames > 0 && culledTotal > checkedFrames * 20, $"only {culledTotal} objects were left out in {checkedFrames} frames");
        }
        finally
        {
            RunState.ResetToProgramStart();
        }
    }

    [Theory]
    [InlineData(MeshShape.Sphere, 1f, 10f, 0)]
    [InlineData(MeshShape.Sphere, 1f, 400f, 1)]
    [InlineData(MeshShape.Sphere, 30f, 400f, 0)]
    [InlineData(MeshShape.Cylinder, 1f, 400f, 1)]
    [InlineData(MeshShape.Cone, 1f, 400f, 1)]
    [InlineData(MeshShape.Box, 1f, 400f, 0)]
    [InlineData(MeshShape.Strip, 1f, 400f, 0)]
    public void Round_things_seen_a_few_pixels_wide_are_drawn_coarse(MeshShape shape, float size, float distance, int detail)
    {
        var scenes = new SceneRegistry().Add("t", e =>
        {
            var o = e.CreateObject("thing");
            o.transform.Position = new Vector3(0, 0, distance);
            o.transform.LocalScale = new Vector3(size);
            o.AddComponent<MeshRenderer>().mesh = shape;
        });
        var host = TestHost.Create(new GameHostOptions { Scenes = scenes });
        host.LoadScene("t");
        var batcher = new RenderBatcher();
        batcher.Collect(host.Engine.Render, Vector3.Zero, new ViewVolume(Vector3.Zero, Quaternion.Identity, 60f, Width / (float)Height, 0.3f, 1000f, Height));
        var batch = Assert.Single(batcher.Batches);
        Assert.Equal((shape, detail), (batch.Mesh, batch.Detail));
    }

    /// <summary>Whether all of a placed mesh's vertices, bent as the shader bends them, lie outside one clip plane.</summary>
    static bool OutsideOnePlane(MeshRenderer r, Matrix4x4 placement, Matrix4x4 viewM, Matrix4x4 proj)
    {
        var data = MeshBuilder.Build(r.mesh);
        var (q, dist) = r.material is { } m ? ViewVolume.BendOf(m) : (Vector2.Zero, 0f);
        // One bit per plane: x < -w, x > w, y < -w, y > w, z < -w, z > w.
        int allOutside = 0b111111;
        for (int i = 0; i < data.VertexCount && allOutside != 0; i++)
        {
            var world = Vector3.Transform(data.Position(i), placement);
            var v = Vector3.Transform(world, viewM);
            if (dist > 0f)
            {
                float k = v.Z / dist;
                v.X += q.X * k * k;
                v.Y += q.Y * k * k;
            }
            var c = Vector4.Transform(new Vector4(v, 1f), proj);
            int outside = (c.X < -c.W ? 1 : 0) | (c.X > c.W ? 2 : 0) | (c.Y < -c.W ? 4 : 0) | (c.Y > c.W ? 8 : 0)
                | (c.Z < -c.W ? 16 : 0) | (c.Z > c.W ? 32 : 0);
            allOutside &= outside;
        }
        return allOutside != 0;
    }
}
