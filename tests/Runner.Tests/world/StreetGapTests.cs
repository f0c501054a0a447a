using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.World;

public class StreetGapTests
{
    [Fact]
    public void The_camera_never_looks_at_a_gap_in_the_road_or_the_houses()
    {
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Seed = 3 });
        host.LoadScene(MainScene.Name);
        var pilot = new Autopilot(host.Engine);
        for (int frame = 0; frame < 40 * 60; frame++)
        {
            pilot.Steer();
            host.RunFrame(1f / 60f);
            if (Controller.iDie) { host.LoadScene(MainScene.Name); pilot = new Autopilot(host.Engine); continue; }
            var gen = host.FindComponent<Generation>()!;
            var bed = host.FindComponent<RoadBed>()!.transform.Position.Z;
            float cam = host.FindWithTag("MainCamera")!.transform.Position.Z;
            // From the nearest ground the camera sees (the bottom of the view) to well into the fog.
            var start = host.Find("Start Houses")!.transform.Position.Z;
            for (float z = cam + 4f; z < cam + 150f; z += 1f)
            {
                // Segments are placed in float arithmetic at z near -99000, where floats step by 1/128:
                // neighbours may meet a few thousandths apart, far below a pixel.
                const float seam = 0.02f;
                bool road = gen.obstracles.Any(o => z >= o.transform.Position.Z - seam && z < o.transform.Position.Z + gen.obstracleLength + seam)
                    || (z >= bed - Street.RoadBedLength + 2f && z < bed + 2f);
                Assert.True(road, $"no road at {z - cam:0.0} ahead of the camera (frame {frame})");
                bool houses = gen.buildings.Any(o => z >= o.transform.Position.Z - seam && z < o.transform.Position.Z + gen.buildLength + seam)
                    || (z >= start && z < start + gen.buildLength);
                Assert.True(houses, $"no houses at {z - cam:0.0} ahead of the camera (frame {frame})");
            }
        }
    }
}
