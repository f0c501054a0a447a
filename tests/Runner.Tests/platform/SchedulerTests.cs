/*
 * Exercises routines and delayed calls by comparing a text log of which step ran in which frame.
 * Frame moves the shared GameTime and then runs the scheduler, and Steps writes an entry such as
 * a1@3 for step 1 in frame 3. Owners sit on template objects, so no engine steps or destroys them;
 * the one test about a destroyed owner makes its own engine.
 */
using Runner.Platform;

namespace Runner.Tests.Platform;

/// <summary>The scheduler on its own: a game clock moved by hand, owners on template objects, no host.</summary>
public sealed class SchedulerTests
{
    sealed class Owner : Behaviour;

    readonly GameTime time = new();
    readonly Scheduler scheduler;
    readonly List<string> log = new();

    public SchedulerTests() => scheduler = new Scheduler(time);

    static Owner NewOwner() => new GameObject("owner").AddComponent<Owner>();

    void Frame(float dt)
    {
        // The clock moves first, so waits are judged against the new time and the log shows the
        // new frame's number.
        time.BeginFrame(dt);
        scheduler.Run();
    }

    IEnumerator<Wait> Steps(string name, params Wait[] waits)
    {
        for (int i = 0; i < waits.Length; i++)
        {
            // Logging comes before the yield, so n waits give n + 1 entries. Start runs a routine
            // up to its first wait, which is why step 0 lands in frame 0.
            log.Add($"{name}{i}@{time.FrameCount}");
            yield return waits[i];
        }
        log.Add($"{name}{waits.Length}@{time.FrameCount}");
    }

    // Each row: frame time, the waits of one routine, and the frames its steps land in.
    [Theory]
    [InlineData(0.1f, new[] { 0.25f }, "a0@0 a1@3")]
    [InlineData(0.1f, new[] { 0.3f }, "a0@0 a1@3")]
    [InlineData(0.1f, new[] { 0.31f, 0f }, "a0@0 a1@4 a2@5")]
    [InlineData(0.5f, new[] { 1f }, "a0@0 a1@3")] // frames stand for 1/3 s at most
    [InlineData(0.1f, new[] { -1f, -1f }, "a0@0 a1@1 a2@2")] // a next-frame wait, whatever the frame's length
    public void Routine_steps_land_in_the_frame_their_wait_runs_out(float dt, float[] waits, string expected)
    {
        var owner = NewOwner();
        // A negative number in a row stands for Wait.NextFrame, as attributes cannot hold Wait
        // values.
        scheduler.Start(owner, Steps("a", waits.Select(w => w < 0 ? Wait.NextFrame : Wait.Seconds(w)).ToArray()), "a");
        // Eight frames outlast every row, the longest of which ends in frame 5.
        for (int i = 0; i < 8; i++) Frame(dt);
        Assert.Equal(expected, string.Join(' ', log));
        Assert.Equal(0, scheduler.RunningRoutines(owner));
    }

    [Fact]
    public void Routines_and_calls_started_during_the_phase_wait_for_the_next_frame()
    {
        var owner = NewOwner();
        scheduler.CallLater(owner, () =>
        {
            log.Add($"call@{time.FrameCount}");
            scheduler.CallLater(owner, () => log.Add($"inner@{time.FrameCount}"), 0f, "inner");
        }, 0f, "outer");
        Frame(0.1f);
        // The inner call has no delay left to wait out, yet stays pending, as it was added while
        // the phase was running.
        Assert.Equal(1, scheduler.PendingCalls(owner, "inner"));
        Frame(0.1f);
        Assert.Equal("call@1 inner@2", string.Join(' ', log));
        Assert.Equal(0, scheduler.PendingCalls(owner, "outer") + scheduler.PendingCalls(owner, "inner"));
    }

    [Fact]
    public void Routines_are_stopped_by_owner_or_by_name_and_a_destroyed_owner_runs_nothing()
    {
        Owner a = NewOwner(), b = NewOwner();
        scheduler.Start(a, Steps("jump", Wait.NextFrame), "Jump");
        scheduler.Start(a, Steps("left", Wait.NextFrame), "Left");
        scheduler.Start(b, Steps("b", Wait.NextFrame), "Jump");
        // Stopping by name needs owner and name to match: a's Left and b's Jump go on.
        scheduler.Stop(a, "Jump");
        Assert.Equal((0, 1, 1), (scheduler.RunningRoutines(a, "Jump"), scheduler.RunningRoutines(a, "Left"), scheduler.RunningRoutines(b, "Jump")));
        scheduler.Stop(b);
        Frame(0.1f);
        Assert.Equal("jump0@0 left0@0 b0@0 left1@1", string.Join(' ', log));

        // An engine has to own this object, since it would not destroy a template.
        var gone = new Engine(new SceneRegistry(), new MemoryPreferenceStore()).CreateObject("gone").AddComponent<Owner>();
        scheduler.CallLater(gone, () => log.Add("never"), 0f, "never");
        gone.gameObject.engine!.Destroy(gone.gameObject);
        Frame(0.1f);
        Assert.DoesNotContain("never", log);
        Assert.Equal(0, scheduler.PendingCalls(gone, "never"));
    }
}
