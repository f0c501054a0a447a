using System.Numerics;
using Runner.Desktop;
using Runner.Platform;

namespace Runner.Tests.Desktop;

public class SkyPassTests
{
    static readonly Color Horizon = new(1f, 0.6f, 0.5f);
    static readonly Color Zenith = new(0.3f, 0.35f, 0.8f);

    static WorldRenderer.View Looking(float downDegrees, Color? top, Color? background = null) =>
        new(Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0f, downDegrees * MathF.PI / 180f, 0f), 60f, 0.3f, 100f, background ?? Horizon, top);

    [Theory]
    [InlineData(0f, 360)]    // level: the band fills the upper half
    [InlineData(17f, 169)]   // the run's pitch: 169.37 rounds to a whole row
    [InlineData(-40f, 720)]  // looking up past the field of view: the whole picture, no further
    [InlineData(30f, -1)]    // the horizon on the top edge: no band at all
    [InlineData(45f, -1)]    // the horizon above the picture
    public void The_band_runs_from_the_top_down_to_the_horizon_row(float down, int horizon)
    {
        var band = SkyBand.Of(Looking(down, Zenith), 1280, 720);
        if (horizon < 0)
        {
            Assert.Null(band);
            return;
        }
        Assert.NotNull(band);
        Assert.Equal(horizon, band.Value.Horizon);
        Assert.Equal(1280, band.Value.Width);
    }

    [Fact]
    public void A_camera_without_a_sky_colour_has_no_band()
    {
        Assert.Null(SkyBand.Of(Looking(0f, null), 1280, 720));
    }

    [Fact]
    public void The_band_is_opaque_whatever_the_colours_alpha()
    {
        // A see-through background or top would let the cleared picture show through the sky.
        var band = SkyBand.Of(Looking(0f, Zenith with { A = 0.2f }, Horizon with { A = 0f }), 640, 480)!.Value;
        Assert.Equal(UiPainter.ToRaylib(Zenith), band.Top);
        Assert.Equal(UiPainter.ToRaylib(Horizon), band.Bottom);
    }

    // Kinds of object, one letter each: S a stone box, R a stone sphere, G glass (see-through), C a picture card
    // drawn as solid (its picture may have transparent texels), N a material all but opaque.
    static readonly Material Stone = new("stone", new Color(0.5f, 0.5f, 0.5f));
    static readonly Material Glass = new("glass", new Color(0.6f, 0.8f, 1f, 0.5f));
    static readonly Material Card = new("card", Color.White, new Texture("card picture", 4, 4)) { unlit = true };
    static readonly Material Nearly = new("nearly", new Color(0.2f, 0.2f, 0.2f, 0.9995f));

    static IReadOnlyList<RenderBatcher.Batch> Batches(string kinds)
    {
        var scenes = new SceneRegistry().Add("t", e =>
        {
            for (int i = 0; i < kinds.Length; i++)
            {
                var o = e.CreateObject($"{kinds[i]}{i}");
                o.transform.Position = new Vector3(i, 0, 5);
                var r = o.AddComponent<MeshRenderer>();
                (r.mesh, r.material) = kinds[i] switch
                {
                    'S' => (MeshShape.Box, Stone),
                    'R' => (MeshShape.Sphere, Stone),
                    'G' => (MeshShape.Plane, Glass),
                    'C' => (MeshShape.Box, Card),
                    'N' => (MeshShape.Box, Nearly),
                    _ => throw new ArgumentException(kinds),
                };
            }
        });
        var host = TestHost.Create(new GameHostOptions { Scenes = scenes });
        host.LoadScene("t");
        var batcher = new RenderBatcher();
        batcher.Collect(host.Engine.Render);
        return batcher.Batches;
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("SR", 2)]     // all solid: the sky after every batch
    [InlineData("GSR", 2)]    // glass is drawn after the solid batches, and the sky before it
    [InlineData("SCR", 1)]    // a picture card among the solid batches: the sky before it
    [InlineData("CGS", 0)]
    [InlineData("SNR", 1)]    // counted solid by the batcher, yet a trace of what is behind shows through
    public void The_sky_goes_in_before_the_first_batch_that_lets_what_is_behind_show(string kinds, int slot)
    {
        Assert.Equal(slot, WorldRenderer.SkySlot(Batches(kinds)));
    }

    // A sphere (view space: x right, y up, z ahead) bent up by the street's bend at 30 units: the height given for it
    // must be at least that of every point of its bent surface.
    [Theory]
    [InlineData(0f, 3f, 1.5f, 0f)]      // close by and above the eye: its near side is the highest
    [InlineData(0f, -2f, 1.5f, 0f)]     // close by and below the eye: its far side is the highest
    [InlineData(0f, 0.5f, 20f, 3f)]
    [InlineData(0f, 0.5f, 20f, 0f)]
    [InlineData(1f, -1f, 45f, 9f)]      // far down the street, lifted by the bend
    [InlineData(1f, -1f, 45f, -9f)]
    public void A_sphere_reaches_no_higher_on_the_picture_than_its_top_says(float x, float y, float z, float bendUp)
    {
        const float radius = 1f, dist = 30f;
        var volume = new ViewVolume(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.3f, 100f);
        var bend = new Vector2(0f, bendUp);
        float top = volume.Top(new Vector3(x, y, z), radius, bend, bendUp != 0f ? dist : 0f);
        float tanHalf = MathF.Tan(30f * MathF.PI / 180f), highest = float.NegativeInfinity;
        for (int i = 0; i <= 90; i++)
            for (int j = 0; j < 90; j++)
            {
                float a = i * MathF.PI / 90f, b = j * 2f * MathF.PI / 90f;
                var p = new Vector3(x + radius * MathF.Sin(a) * MathF.Cos(b), y + radius * MathF.Cos(a), z + radius * MathF.Sin(a) * MathF.Sin(b));
                if (bendUp != 0f) p.Y += bendUp * (p.Z / dist) * (p.Z / dist);
                highest = MathF.Max(highest, p.Y / p.Z / tanHalf);
            }
        Assert.True(top >= highest - 1e-4f, $"said {top}, a point reaches {highest}");
    }
}
