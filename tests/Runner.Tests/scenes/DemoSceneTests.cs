/*
 * Plays the demo scene through a complete game host, driving it with keys and button clicks and
 * reading the results from named scene objects. Each test gets its own host from Start, already a
 * few frames into the run, then advances it at a fixed 60 frames a second so the outcome does not
 * depend on real time.
 */
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Scenes;

public class DemoSceneTests
{
    const float Dt = 1f / 60f;

    static GameHost Start()
    {
        var host = new GameHost(new GameHostOptions { Scenes = GameScenes.Create() });
        host.LoadScene(DemoScene.Name);
        host.RunFrames(10, Dt);
        return host;
    }

    [Theory]
    [InlineData(Key.Right, 2f)]
    [InlineData(Key.D, 2f)]
    [InlineData(Key.Left, -2f)]
    [InlineData(Key.A, -2f)]
    public void Swipe_keys_change_lane_through_the_pointer_path(Key key, float lane)
    {
        var host = Start();
        host.TapKey(key);
        host.RunFor(1f, Dt);
        // A full second is allowed for the move to the side, and X is compared to one decimal, so
        // a tiny remainder does not matter.
        Assert.Equal(lane, host.Find("Runner")!.transform.Position.X, 1);
    }

    [Fact]
    public void The_street_keeps_coming_and_the_bend_sways()
    {
        var host = Start();
        var material = host.Find("Road")!.GetComponent<MeshRenderer>()!.material!;
        host.RunFor(30f, Dt);
        var runner = host.Find("Runner")!.transform.Position;
        // 30 s for more than 290 units means an average of nearly 10 units a second.
        Assert.True(runner.Z > 290f);
        // Some road is still ahead of the runner after 300 m.
        var roads = new List<MeshRenderer>();
        host.Engine.ComponentsOf(roads);
        Assert.Contains(roads, r => r.gameObject.name == "Road" && r.transform.Position.Z > runner.Z + 50f);
        Assert.Equal(60f, material.GetFloat("_Dist"));
        Assert.NotEqual(0f, material.GetVector("_QOffset").X);
    }

    [Fact]
    public void The_pause_button_shows_the_pause_panel_and_its_quit_button_quits()
    {
        var host = Start();
        // Single also requires that exactly one object has this name. The reference is kept so its
        // active state can be read after the click.
        var panel = host.Engine.Objects.Single(o => o.name == "PausePanel");
        host.Click(host.Find("PauseButton")!.GetComponent<UiButton>()!);
        Assert.True(panel.activeSelf);
        // Z is taken after the pause click, and half a second of frames must leave it exactly
        // unchanged.
        var z = host.Find("Runner")!.transform.Position.Z;
        host.RunFrames(30, Dt);
        Assert.Equal(z, host.Find("Runner")!.transform.Position.Z);
        host.Click(host.Find("QuitButton")!.GetComponent<UiButton>()!);
        // Quitting is seen as a request flag on the application, so the test process carries on.
        Assert.True(host.Engine.Application.QuitRequested);
    }
}
