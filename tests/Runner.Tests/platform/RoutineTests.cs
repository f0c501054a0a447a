using Runner.Platform;

namespace Runner.Tests.Platform;

public class RoutineTests
{
    sealed class Mover : Behaviour
    {
        public readonly List<string> log = new();

        public IEnumerator<Wait> Hop() => Steps("hop", Wait.Seconds(0.5f));

        public IEnumerator<Wait> Steps(string name, Wait wait)
        {
            log.Add($"{name}1@{Time.FrameCount}");
            yield return wait;
            log.Add($"{name}2@{Time.FrameCount}");
        }

        public void Ping() => log.Add($"ping@{Time.FrameCount}");

        public int NotARoutine() => 0;
    }

    static (GameHost Host, Mover Mover) Setup()
    {
        Mover m = null!;
        var host = TestKit.Host(e => m = e.CreateObject("m").AddComponent<Mover>());
        host.RunFrame(0.1f); // frame 1: started
        return (host, m);
    }

    [Fact]
    public void The_first_step_runs_inside_StartRoutine()
    {
        var (_, m) = Setup();
        var r = m.StartRoutine(m.Steps("a", Wait.NextFrame));
        Assert.Equal(["a1@1"], m.log);
        Assert.False(r.Finished);
    }

    // Seconds are game seconds: with 0.1 s frames a wait started in frame 1 ends in the first frame whose
    // clock has reached the wait, and the routine resumes in that frame.
    [Theory]
    [InlineData(0.1f, 0.25f, 4)]
    [InlineData(0.1f, 0.3f, 4)]
    [InlineData(0.1f, 0.31f, 5)]
    [InlineData(0.1f, 0f, 2)]
    [InlineData(0.5f, 1f, 4)] // frames are clamped to 1/3 s
    public void Waits_count_game_seconds(float dt, float seconds, int resumeFrame)
    {
        var (host, m) = Setup();
        m.StartRoutine(m.Steps("w", Wait.Seconds(seconds)));
        for (int i = 0; i < 10; i++) host.RunFrame(dt);
        Assert.Equal(["w1@1", $"w2@{resumeFrame}"], m.log);
    }

    [Fact]
    public void NextFrame_resumes_in_the_next_frame_whatever_its_length()
    {
        var (host, m) = Setup();
        m.StartRoutine(m.Steps("n", Wait.NextFrame));
        host.RunFrame(0f);
        host.RunFrame(1f);
        Assert.Equal(["n1@1", "n2@2"], m.log);
    }

    [Fact]
    public void Several_copies_of_one_routine_run_side_by_side()
    {
        var (host, m) = Setup();
        m.StartRoutine("Hop");
        host.RunFrame(0.2f);
        m.StartRoutine("Hop");
        m.StartRoutine("Hop");
        Assert.Equal(3, host.Engine.RunningRoutines(m, "Hop"));
        host.RunFrames(3, 0.1f); // frames 3..5, clock 0.3 .. 0.5 after the first start
        Assert.Equal(["hop1@1", "hop1@2", "hop1@2", "hop2@5"], m.log);
        Assert.Equal(2, host.Engine.RunningRoutines(m, "Hop"));
        host.RunFrames(2, 0.1f);
        Assert.Equal(["hop1@1", "hop1@2", "hop1@2", "hop2@5", "hop2@7", "hop2@7"], m.log);
        Assert.Equal(0, host.Engine.RunningRoutines(m));
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("NotARoutine")]
    public void Starting_by_an_unknown_name_fails(string name)
    {
        var (_, m) = Setup();
        Assert.Throws<MissingMethodException>(() => m.StartRoutine(name));
    }

    [Fact]
    public void A_routine_on_a_destroyed_object_stops()
    {
        var (host, m) = Setup();
        m.StartRoutine(m.Steps("d", Wait.NextFrame));
        host.Engine.Destroy(m.gameObject);
        host.RunFrames(3, 0.1f);
        Assert.Equal(["d1@1"], m.log);
        Assert.Equal(0, host.Engine.RunningRoutines(m));
    }

    [Fact]
    public void Stopped_routines_take_no_more_steps()
    {
        var (host, m) = Setup();
        var one = m.StartRoutine(m.Steps("a", Wait.NextFrame));
        m.StartRoutine(m.Steps("b", Wait.NextFrame));
        m.StartRoutine(m.Steps("c", Wait.NextFrame));
        one.Stop();
        host.RunFrame(0.1f);
        Assert.Equal(["a1@1", "b1@1", "c1@1", "b2@2", "c2@2"], m.log);
        m.StartRoutine(m.Steps("e", Wait.NextFrame));
        m.StopAllRoutines();
        host.RunFrame(0.1f);
        Assert.Equal("e1@2", m.log[^1]);
    }

    [Theory]
    [InlineData(0f, 0.1f, 2)]
    [InlineData(0.3f, 0.1f, 4)]
    [InlineData(0.35f, 0.1f, 5)]
    [InlineData(1f, 1f / 60f, 61)]
    public void A_delayed_call_runs_once_when_due(float delay, float dt, int dueFrame)
    {
        var (host, m) = Setup();
        m.CallLater("Ping", delay);
        Assert.Equal(1, host.Engine.PendingCalls(m, "Ping"));
        for (int i = 0; i < dueFrame + 10; i++) host.RunFrame(dt);
        Assert.Equal([$"ping@{dueFrame}"], m.log);
        Assert.Equal(0, host.Engine.PendingCalls(m, "Ping"));
    }

    [Fact]
    public void A_delayed_call_on_a_destroyed_object_does_not_run()
    {
        var (host, m) = Setup();
        m.CallLater("Ping", 0.1f);
        host.Engine.Destroy(m.gameObject);
        host.RunFrames(5, 0.1f);
        Assert.Empty(m.log);
    }

    [Fact]
    public void Calling_an_unknown_name_later_fails()
    {
        var (_, m) = Setup();
        Assert.Throws<MissingMethodException>(() => m.CallLater("Nothing", 1f));
    }

    [Fact]
    public void A_call_given_by_reference_counts_under_its_methods_name()
    {
        var (host, m) = Setup();
        m.CallLater(m.Ping, 0.1f);
        Assert.Equal(1, host.Engine.PendingCalls(m, nameof(Mover.Ping)));
        host.RunFrame(0.1f);
        Assert.Equal(["ping@2"], m.log);
        Assert.Equal(0, host.Engine.PendingCalls(m, nameof(Mover.Ping)));
    }
}
