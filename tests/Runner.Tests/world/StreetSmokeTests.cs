/*
 * Runs each preview scene for 60 simulated seconds, then checks that Generation's two lists have
 * kept their sizes and the runner has got far enough.
 */
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.World;

public class StreetSmokeTests
{
    [Theory]
    [InlineData(StreetPreviewScene.Name)]
    [InlineData(StreetPreviewScene.FlightName)]
    public void The_preview_street_runs_for_a_minute_with_its_chains_whole(string scene)
    {
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Seed = 3 });
        host.LoadScene(scene);
        host.RunFor(60f, 1f / 60f);
        var g = host.FindComponent<Generation>()!;
        Assert.Equal(7, g.buildings.Count);
        Assert.Equal(4, g.obstracles.Count);
        var runner = host.FindWithTag("Player")!;
        // The bound works out at z = -98000, to be passed within the minute.
        Assert.True(runner.transform.Position.Z > -99000f + 1000f);
        RunState.ResetToProgramStart();
    }
}
