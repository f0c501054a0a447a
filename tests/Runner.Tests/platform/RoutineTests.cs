/*
 * Pins down on which frame the scheduler runs each step of a routine and each delayed call, and
 * what stops them. Mover writes a log entry for every step with the frame it ran in, and the tests
 * compare that log with an exact list. Setup runs frame 1, so a routine started right after it
 * logs its first step there, inside StartRoutine, and the later steps come from host.RunFrame.
 * Routines come in two forms, an enumerator or a pair of methods, and several tests run both and
 * expect the same log.
 */
using Runner.Platform;

namespace Runner.Tests.Platform;

public class RoutineTests
{
    /// <summary>
    /// An entry is the routine's name, the step and the frame: "a2@3" is the second step of a, run
    /// in frame 3.
    /// </summary>
    sealed class Mover : Behaviour
    {
        public readonly List<string> log = new();

        /// <summary>
        /// Takes no arguments, so it can be started by name with StartRoutine("Hop"), and its
        /// routines are counted under that name.
        /// </summary>
        public IEnumerator<Wait> Hop() => Steps("hop", Wait.Seconds(0.5f));

        /// <summary>
        /// An iterator's body does not run when the method is called, so the first entry shows when
        /// the scheduler took the first step, not when the enumerator was made.
        /// </summary>
        public IEnumerator<Wait> Steps(string name, Wait wait)
        {
            log.Add($"{name}1@{Time.FrameCount}");
            yield return wait;
            log.Add($"{name}2@{Time.FrameCount}");
        }

        public void Ping() => log.Add($"ping@{Time.FrameCount}");

        // The same two steps as Steps(name, wait), given as methods.
        public Func<Wait?> First(string name, Wait? wait) => () =>
        {
            log.Add($"{name}1@{Time.FrameCount}");
            return wait;
        };

        /// <summary>
        /// The frame is read when the returned method runs, not when it is made, so the entry
        /// carries the frame of the second step.
        /// </summary>
        public Action Then(string name) => () => log.Add($"{name}2@{Time.FrameCount}");

        /// <summary>
        /// The enumerator counterpart of First with a null wait: one step and then the end, with
        /// nothing waited for.
        /// </summary>
        public IEnumerator<Wait> OverAtOnce(string name)
        {
            log.Add($"{name}1@{Time.FrameCount}");
            yield break;
        }

        /// <summary>Starts a routine of two steps either way: as an enumerator or as two methods.</summary>
        public Routine Start(bool asMethods, string name, Wait? wait, string routineName = "")
        {
            // As methods, a null wait is passed on and ends the routine after its first step. An
            // enumerator of Wait has no null to yield, so the other form takes OverAtOnce instead.
            if (asMethods) return StartRoutine(First(name, wait), Then(name), routineName);
            return StartRoutine(wait is { } w ? Steps(name, w) : OverAtOnce(name), routineName);
        }

        /// <summary>
        /// Exists under a name that can be looked up but returns no enumerator, so starting it by
        /// name must fail just as a missing name does.
        /// </summary>
        public int NotARoutine() => 0;
    }

    /// <summary>
    /// The callback fills m while the host builds its scene. The returned host stands in frame 1,
    /// which the frame numbers in the tests count from.
    /// </summary>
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
        // With 0.1 s frames the clock has moved 0.1, 0.2, 0.3 and 0.4 by frames 2 to 5, so 0.25
        // ends in frame 4 and 0.31 in frame 5. A wait of 0 still takes until frame 2. Frames of
        // 0.5 count as 1/3, so 1 second needs three of them and ends in frame 4.
        m.StartRoutine(m.Steps("w", Wait.Seconds(seconds)));
        for (int i = 0; i < 10; i++) host.RunFrame(dt);
        Assert.Equal(["w1@1", $"w2@{resumeFrame}"], m.log);
    }

    [Fact]
    public void NextFrame_resumes_in_the_next_frame_whatever_its_length()
    {
        var (host, m) = Setup();
        m.StartRoutine(m.Steps("n", Wait.NextFrame));
        // A frame of no length moves no clock but is still a next frame, so the routine resumes
        // here and the long frame after it adds nothing.
        host.RunFrame(0f);
        host.RunFrame(1f);
        Assert.Equal(["n1@1", "n2@2"], m.log);
    }

    [Fact]
    public void Several_copies_of_one_routine_run_side_by_side()
    {
        var (host, m) = Setup();
        m.StartRoutine("Hop");
        // Moves to frame 2, so the next two copies start 0.2 s after the first and have to end
        // later than it.
        host.RunFrame(0.2f);
        m.StartRoutine("Hop");
        m.StartRoutine("Hop");
        Assert.Equal(3, host.Engine.RunningRoutines(m, "Hop"));
        host.RunFrames(3, 0.1f); // frames 3..5, clock 0.3 .. 0.5 after the first start
        Assert.Equal(["hop1@1", "hop1@2", "hop1@2", "hop2@5"], m.log);
        Assert.Equal(2, host.Engine.RunningRoutines(m, "Hop"));
        // The two copies started in frame 2 reach their 0.5 s after five frames of 0.1, in frame
        // 7.
        host.RunFrames(2, 0.1f);
        Assert.Equal(["hop1@1", "hop1@2", "hop1@2", "hop2@5", "hop2@7", "hop2@7"], m.log);
        Assert.Equal(0, host.Engine.RunningRoutines(m));
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("NotARoutine")]
    public void Starting_by_an_unknown_name_fails(string name)
    {
        // The exception comes from StartRoutine itself, so no frame has to run for the mistake to
        // show.
        var (_, m) = Setup();
        Assert.Throws<MissingMethodException>(() => m.StartRoutine(name));
    }

    [Fact]
    public void A_routine_on_a_destroyed_object_stops()
    {
        var (host, m) = Setup();
        m.StartRoutine(m.Steps("d", Wait.NextFrame));
        host.Engine.Destroy(m.gameObject);
        // Runs past frame 2, where the second step would have come had the object lived.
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
        // Stops this one routine only; b and c belong to the same owner and still resume in the
        // next frame.
        one.Stop();
        host.RunFrame(0.1f);
        Assert.Equal(["a1@1", "b1@1", "c1@1", "b2@2", "c2@2"], m.log);
        m.StartRoutine(m.Steps("e", Wait.NextFrame));
        m.StopAllRoutines();
        host.RunFrame(0.1f);
        // The last entry is still the first step of e, so e2@3 was never written.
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
        // The delay is counted from frame 1 like a wait: 0.35 with 0.1 s frames is reached at 0.4,
        // in frame 5, and 1 second takes sixty frames of 1/60, ending in frame 61. A delay of 0
        // runs in the next frame, not inside CallLater.
        m.CallLater("Ping", delay);
        Assert.Equal(1, host.Engine.PendingCalls(m, "Ping"));
        // Goes on well past the due frame, so a call that repeated would leave a second entry.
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
        // The name is looked up when the call is asked for, so a wrong one fails at once and not a
        // second later.
        Assert.Throws<MissingMethodException>(() => m.CallLater("Nothing", 1f));
    }

    [Fact]
    public void A_call_given_by_reference_counts_under_its_methods_name()
    {
        var (host, m) = Setup();
        m.CallLater(m.Ping, 0.1f);
        // A call given as a method and one given as a string are found under the same name.
        Assert.Equal(1, host.Engine.PendingCalls(m, nameof(Mover.Ping)));
        host.RunFrame(0.1f);
        Assert.Equal(["ping@2"], m.log);
        Assert.Equal(0, host.Engine.PendingCalls(m, nameof(Mover.Ping)));
    }

    // Each way a routine can be started and end, as an enumerator and as two methods: the same steps on the same
    // frames (0.1 s frames; frame 1 is the first).
    public enum Way { Held, Dropped, OverAtOnce, StoppedByHandle, StoppedByName, StoppedAll, OwnerDestroyed, StoppedInsideItsStep }

    /// <summary>
    /// Without a stop, a waits one frame and resumes in frame 2, while b waits 0.3 s and resumes in
    /// frame 4. Rows that end only a lose a2@2, and rows that reach the whole owner lose both
    /// second steps.
    /// </summary>
    [Theory]
    [InlineData(Way.Held, new[] { "a1@1", "b1@1", "a2@2", "b2@4" })]
    [InlineData(Way.Dropped, new[] { "a1@1", "b1@1", "a2@2", "b2@4" })]
    [InlineData(Way.OverAtOnce, new[] { "a1@1", "b1@1", "b2@4" })]
    [InlineData(Way.StoppedByHandle, new[] { "a1@1", "b1@1", "b2@4" })]
    [InlineData(Way.StoppedByName, new[] { "a1@1", "b1@1", "b2@4" })]
    [InlineData(Way.StoppedAll, new[] { "a1@1", "b1@1" })]
    [InlineData(Way.OwnerDestroyed, new[] { "a1@1", "b1@1" })]
    // A first step runs before its routine waits, so stopping the owner's routines there leaves it running.
    [InlineData(Way.StoppedInsideItsStep, new[] { "a1@1", "b1@1", "a2@2", "b2@4" })]
    public void Each_way_a_routine_ends_runs_the_same_steps_either_way_it_is_written(Way way, string[] expected)
    {
        // Each form gets its own host and Mover, so both start from an empty log in frame 1 and
        // are held to the same list.
        foreach (bool asMethods in new[] { false, true })
        {
            var (host, m) = Setup();
            Routine a = way switch
            {
                Way.OverAtOnce => m.Start(asMethods, "a", null, "A"),
                Way.StoppedInsideItsStep => asMethods
                    ? m.StartRoutine(() => { m.log.Add($"a1@{host.Engine.Time.FrameCount}"); m.StopAllRoutines(); return Wait.NextFrame; }, m.Then("a"), "A")
                    : m.StartRoutine(StopsItself(m, host), "A"),
                _ => m.Start(asMethods, "a", Wait.NextFrame, "A"),
            };
            if (way == Way.Dropped) a = default; // the starter keeps nothing of it
            var b = m.Start(asMethods, "b", Wait.Seconds(0.3f), "B");
            // The stops come after both routines have started, so they hit routines that are
            // waiting. Dropped and StoppedInsideItsStep have no case because they did their part
            // above.
            switch (way)
            {
                case Way.Held: Assert.False(a.Finished); break;
                case Way.OverAtOnce: Assert.True(a.Finished); break;
                case Way.StoppedByHandle: a.Stop(); break;
                case Way.StoppedByName: host.Engine.Scheduler.Stop(m, "A"); break;
                case Way.StoppedAll: m.StopAllRoutines(); break;
                case Way.OwnerDestroyed: host.Engine.Destroy(m.gameObject); break;
            }
            // Reaches frame 6, past the frame 4 in which b is due, so the handles must read as
            // finished on every row.
            host.RunFrames(5, 0.1f);
            Assert.Equal(expected, m.log);
            Assert.True(a.Finished);
            Assert.True(b.Finished);
            // A dropped handle is the default one, which has an empty name. The others still give
            // their name after the routine is over.
            if (way != Way.Dropped) Assert.Equal("A", a.Name);
            Assert.Equal(0, host.Engine.RunningRoutines(m));
        }

        static IEnumerator<Wait> StopsItself(Mover m, GameHost host)
        {
            m.log.Add($"a1@{host.Engine.Time.FrameCount}");
            m.StopAllRoutines();
            yield return Wait.NextFrame;
            m.log.Add($"a2@{host.Engine.Time.FrameCount}");
        }
    }

    // What the scheduler kept for a routine that is over goes to the next routine started: the new routine runs
    // for its own owner only, and the old routine's handle reads as over and no longer stops anything.
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_routine_started_after_another_ended_runs_for_its_own_owner_only(bool ownerDestroyed, bool asMethods)
    {
        Mover m = null!, other = null!;
        var host = TestKit.Host(e =>
        {
            m = e.CreateObject("m").AddComponent<Mover>();
            other = e.CreateObject("other").AddComponent<Mover>();
        });
        host.RunFrame(0.1f);
        // Ended below while it waits, in one of two ways, so a2 must not appear in the log
        // whatever is started afterwards.
        var old = m.Start(asMethods, "a", Wait.NextFrame);
        if (ownerDestroyed) host.Engine.Destroy(m.gameObject);
        else old.Stop();
        host.RunFrame(0.1f); // frame 2: the old routine is dropped unrun
        Assert.True(old.Finished);
        var next = other.Start(asMethods, "n", Wait.NextFrame);
        var mine = ownerDestroyed ? default : m.Start(asMethods, "m", Wait.NextFrame);
        old.Stop(); // stale: stops neither
        Assert.True(old.Finished);
        Assert.False(next.Finished);
        // With the owner destroyed, mine is a default handle and reads as finished; otherwise it
        // is a routine still waiting.
        Assert.Equal(ownerDestroyed, mine.Finished);
        host.RunFrames(3, 0.1f);
        // The new routines start in frame 2 and resume in frame 3. Each Mover logs only its own,
        // so a step run for the wrong owner would show up in the other list.
        Assert.Equal(ownerDestroyed ? ["a1@1"] : ["a1@1", "m1@2", "m2@3"], m.log);
        Assert.Equal(["n1@2", "n2@3"], other.log);
    }

    [Fact]
    public void Many_routines_waiting_at_once_each_take_their_steps_in_start_order()
    {
        var (host, m) = Setup();
        var handles = new List<Routine>();
        // Even numbers run as methods and odd ones as enumerators, and every third waits one
        // frame, so both forms occur in both groups: 50 resume in frame 2 and 100 in frame 3,
        // where the clock reaches 0.2.
        for (int i = 0; i < 150; i++)
            handles.Add(m.Start(i % 2 == 0, $"r{i}", i % 3 == 0 ? Wait.NextFrame : Wait.Seconds(0.15f)));
        Assert.Equal(150, host.Engine.RunningRoutines(m));
        host.RunFrames(3, 0.1f);
        // The digit before the @ is the step, so names ending in 2 do no harm: r2 logs "r21@1"
        // first and "r22@3" second, and only the latter matches.
        var second = m.log.Where(l => l.Contains("2@")).ToList();
        Assert.Equal(150, second.Count);
        // Those waiting a frame resume in frame 2, the others in frame 3; each group in the order they started.
        var expected = Enumerable.Range(0, 150).Where(i => i % 3 == 0).Select(i => $"r{i}2@2")
            .Concat(Enumerable.Range(0, 150).Where(i => i % 3 != 0).Select(i => $"r{i}2@3"));
        Assert.Equal(expected, second);
        Assert.All(handles, h => Assert.True(h.Finished));
    }

    [Fact]
    public void A_routine_never_started_reads_as_over()
    {
        // The default handle belongs to no routine: it reads as finished, has an empty name, and
        // stopping it does nothing.
        var none = default(Routine);
        Assert.True(none.Finished);
        Assert.Equal("", none.Name);
        none.Stop();
    }

    [Fact]
    public void Two_methods_as_an_enumerator_take_the_same_steps()
    {
        var (host, m) = Setup();
        // Three pairs, each first through Routine.Steps and then as bare methods. The 0.2 s wait
        // of e and f ends in frame 3, the null wait of g and h ends the routine after one step,
        // and i and j have no second method, so nothing is logged after their wait.
        m.StartRoutine(Routine.Steps(m.First("e", Wait.Seconds(0.2f)), m.Then("e")));
        m.StartRoutine(m.First("f", Wait.Seconds(0.2f)), m.Then("f"));
        m.StartRoutine(Routine.Steps(m.First("g", null), m.Then("g")));
        m.StartRoutine(m.First("h", null), m.Then("h"));
        m.StartRoutine(Routine.Steps(m.First("i", Wait.NextFrame), null));
        m.StartRoutine(m.First("j", Wait.NextFrame), null);
        host.RunFrames(4, 0.1f);
        Assert.Equal(["e1@1", "f1@1", "g1@1", "h1@1", "i1@1", "j1@1", "e2@3", "f2@3"], m.log);
    }
}
