/*
 * Runs the autopilot in the real game scenes, checking that it restarts a run after a crash and
 * leaves the menu alone. The first test drives the runner until Controller.iDie is set, then steps
 * up to and past the restart delay.
 */
using Runner.Scenes;

namespace Runner.Tests.Player;

public class AutopilotTests
{
    [Fact]
    public void After_a_crash_it_starts_a_new_run_a_few_seconds_later()
    {
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Seed = 2 });
        host.LoadScene(MainScene.Name);
        // Rolling off: the first hanging block ends the run.
        var pilot = host.Autopilot = new Autopilot(host.Engine) { RestartsRuns = true, CanRoll = false, SeeksCoins = false };
        var firstRunner = host.FindComponent<Controller>();
        int frames = 0;
        while (!Controller.iDie && frames++ < 120 * 60) host.RunFrame(1f / 60f);
        Assert.True(Controller.iDie, "the run should end on its first hanging block");

        // Stops half a second short of the delay, where the old runner must still be there. The
        // next second ends half a second past it, and a different Controller object shows that the
        // scene was built anew.
        host.RunFor(Autopilot.RestartAfterSeconds - 0.5f, 1f / 60f);
        Assert.Same(firstRunner, host.FindComponent<Controller>());
        host.RunFor(1f, 1f / 60f);
        Assert.Equal(1, pilot.Restarts);
        Assert.NotSame(firstRunner, host.FindComponent<Controller>());
        Assert.False(Controller.iDie);
        Assert.Equal(MainScene.Name, host.CurrentScene);
    }

    [Fact]
    public void Without_a_runner_it_presses_nothing()
    {
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create() });
        host.LoadScene(MenuScene.Name);
        // Restarting is switched on, so the menu staying put shows that a missing runner does not
        // count as a crash.
        host.Autopilot = new Autopilot(host.Engine) { RestartsRuns = true };
        host.RunFor(5f, 1f / 60f);
        Assert.Equal(MenuScene.Name, host.CurrentScene);
        Assert.Equal(0, host.Autopilot.Jumps + host.Autopilot.Rolls + host.Autopilot.LaneChanges);
    }
}
