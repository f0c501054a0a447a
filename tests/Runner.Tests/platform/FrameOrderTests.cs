/*
 * Pins down the order of callbacks within a frame, the number of fixed steps a frame runs, the
 * limits on frame time and the moment a scene load takes effect. The long test fills two scenes
 * with probes that write to one shared log, runs frames of chosen length and compares the log
 * after each. The frame lengths, the waits and the frame numbers in EarlyProbe depend on one
 * another, so changing one shifts the expected lines of later frames. The other tests run small
 * hosts of their own.
 */
using System.Numerics;
using Runner.Platform;

namespace Runner.Tests.Platform;

public class FrameOrderTests
{
    /// <summary>Run state that must survive a scene load, like the game's static fields.</summary>
    static int carried;

    sealed class RunnerProbe : Probe
    {
        protected internal override void OnStart()
        {
            base.OnStart();
            // The routine runs up to its first yield at once, which is why routine1 stands right
            // behind R.start, ahead of K.start.
            StartRoutine(Steps());
        }

        IEnumerator<Wait> Steps()
        {
            Write("routine1");
            yield return Wait.NextFrame;
            Write("routine2");
            // Begins in frame 2 and is over one 0.005 s frame later, so routine3 comes in frame 3.
            yield return Wait.Seconds(0.004f);
            Write("routine3");
        }
    }

    sealed class CoinProbe : Probe
    {
        protected internal override void OnStart()
        {
            base.OnStart();
            // Asked for in frame 1: one frame of 0.005 s later is too early, two make 0.010 s, so
            // the ping falls in frame 3.
            CallLater(nameof(Ping), 0.009f);
        }

        public void Ping() => Write("ping");
    }

    /// <summary>Created after others but steps first; drives the scripted events of the test.</summary>
    sealed class EarlyProbe : Probe
    {
        public GameObject? victim;

        /// <summary>
        /// Puts E ahead of R and K in start, fixed, frame and late steps although it is created
        /// after them. The create lines keep the order of creation.
        /// </summary>
        public override int StepOrder => -1;

        protected internal override void OnFrame()
        {
            base.OnFrame();
            switch (Time.FrameCount)
            {
                // An object made in the middle of a frame is created at once but gets its start
                // and first step in the next frame.
                case 2:
                    Engine.CreateObject("N").AddComponent<Probe>(p => { p.log = log; p.id = "N"; });
                    break;
                // V no longer exists right after the call and misses its step in this very frame,
                // though its fixed step has already run.
                case 4:
                    Destroy(victim!);
                    Write("destroyed V, exists=" + victim.Exists());
                    break;
                // The load only takes effect at the end of the frame: the other probes still get
                // their frame and late steps before S is created.
                case 6:
                    carried = 42;
                    Engine.LoadScene("second");
                    Write("load");
                    break;
            }
        }
    }

    [Fact]
    public void Steps_run_in_the_frame_order_over_several_frames()
    {
        var log = new List<string>();
        GameObject? victim = null;
        var scenes = new SceneRegistry()
            .Add("first", e =>
            {
                var runner = e.CreateObject("runner");
                runner.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.moving = true; });
                runner.AddComponent<RunnerProbe>(p => { p.log = log; p.id = "R"; });
                var coin = e.CreateObject("coin");
                // Half a unit apart, the two boxes overlap from the start, yet the contact is
                // first reported with the first fixed step, in frame 4.
                coin.transform.Position = new Vector3(0, 0, 0.5f);
                coin.AddComponent<BoxCollider>(c => c.isTrigger = true);
                coin.AddComponent<CoinProbe>(p => { p.log = log; p.id = "K"; });
                var early = e.CreateObject("early");
                var earlyProbe = early.AddComponent<EarlyProbe>(p => { p.log = log; p.id = "E"; });
                victim = e.CreateObject("victim");
                victim.AddComponent<Probe>(p => { p.log = log; p.id = "V"; });
                earlyProbe.victim = victim;
            })
            .Add("second", e => e.CreateObject("S").AddComponent<Probe>(p => { p.log = log; p.id = "S"; }));
        var host = TestHost.Create(new GameHostOptions { Scenes = scenes });
        // The field is static, so a value left by an earlier run could otherwise satisfy the check
        // at the end.
        carried = 0;

        host.LoadScene("first");
        // Loading creates the components but starts none of them; that waits for the first frame.
        Expect(0, "R.create", "K.create", "E.create", "V.create");

        // 0.005 s frames: no fixed step until the accumulator holds 0.02 s.
        host.RunFrame(0.005f);
        Expect(1,
            "E.start", "R.start", "R.routine1", "K.start", "V.start",
            "E.frame", "R.frame", "K.frame", "V.frame",
            "E.late", "R.late", "K.late", "V.late");

        host.RunFrame(0.005f);
        Expect(2,
            "E.frame", "N.create", "R.frame", "K.frame", "V.frame",
            "R.routine2",
            "E.late", "R.late", "K.late", "V.late");

        host.RunFrame(0.005f);
        Expect(3,
            "N.start",
            "E.frame", "R.frame", "K.frame", "V.frame", "N.frame",
            "R.routine3", "K.ping",
            "E.late", "R.late", "K.late", "V.late", "N.late");

        // The fourth 0.005 s frame fills one step of 0.02 s. Enter and stay both come in that
        // step, before any frame step.
        host.RunFrame(0.005f);
        Expect(4,
            "E.fixed", "R.fixed", "K.fixed", "V.fixed", "N.fixed",
            "R.enter:coin", "K.enter:runner", "R.stay:coin", "K.stay:runner",
            "E.frame", "E.destroyed V, exists=False", "R.frame", "K.frame", "N.frame",
            "E.late", "R.late", "K.late", "N.late");
        Assert.DoesNotContain(victim!, host.Engine.Objects);

        // 0.1 s: five fixed steps, each followed by its contacts.
        host.RunFrame(0.1f);
        var five = new List<string>();
        for (int i = 0; i < 5; i++)
            five.AddRange(["E.fixed", "R.fixed", "K.fixed", "N.fixed", "R.stay:coin", "K.stay:runner"]);
        five.AddRange(["E.frame", "R.frame", "K.frame", "N.frame", "E.late", "R.late", "K.late", "N.late"]);
        Expect(5, [.. five]);

        // Less than one fixed step, and nothing is left over from the five before it, so no fixed
        // lines are expected.
        host.RunFrame(1f / 60f);
        Expect(6,
            "E.frame", "E.load", "R.frame", "K.frame", "N.frame",
            "E.late", "R.late", "K.late", "N.late",
            "S.create");
        Assert.Equal("second", host.CurrentScene);
        // N was added while running and belongs to neither scene's setup, but it goes with the old
        // scene all the same.
        Assert.Equal(["S"], host.Engine.Objects.Select(o => o.name));

        host.RunFrame(1f / 60f);
        // Two frames of 1/60 s would together fill a fixed step, yet no S.fixed is expected: time
        // gathered before the load does not count for the new scene.
        Expect(7, "S.start", "S.frame", "S.late");
        Assert.Equal(42, carried);

        // Clearing the log afterwards makes each call see its own frame only, so none may be left
        // out. The number merely labels the text shown on a failure.
        void Expect(int frame, params string[] lines)
        {
            Assert.Equal($"frame {frame}:\n" + string.Join("\n", lines), $"frame {frame}:\n" + string.Join("\n", log));
            log.Clear();
        }
    }

    sealed class FixedCounter : Behaviour
    {
        public int count;
        public float seenStep;
        protected internal override void OnFixedStep()
        {
            count++;
            // Inside a fixed step FrameTime reads as the fixed step length, not as the length of
            // the frame around it.
            seenStep = Time.FrameTime;
        }
    }

    // Frame times in, fixed steps per frame out: the accumulator carries the rest over, a frame never
    // stands for more than 1/3 s and a frame catches up on at most ten steps (the rest is dropped).
    [Theory]
    [InlineData("0.005 0.005 0.005 0.005 0.005", "0 0 0 1 0")]
    [InlineData("0.1", "5")]
    [InlineData("0.03 0.03 0.01", "1 2 0")]
    [InlineData("0.0166667 0.0166667 0.0166667 0.0166667 0.0166667 0.0166667", "0 1 1 1 1 1")]
    [InlineData("0.3333333 0.02", "10 1")]
    [InlineData("5 0.02", "10 1")]
    [InlineData("0 -1 NaN 0.02", "0 0 0 1")]
    public void Fixed_steps_follow_the_accumulator_with_a_capped_catch_up(string frameTimes, string expectedSteps)
    {
        // In the row 0.03 0.03 0.01, the first frame runs one step and keeps 0.01, the second has
        // 0.04 and runs two, and the third has too little for any. A frame of 5 s is cut to 1/3 s,
        // which would still hold 16 steps, but ten run and the next 0.02 s gives just one.
        FixedCounter counter = null!;
        var host = TestKit.Host(e => counter = e.CreateObject("c").AddComponent<FixedCounter>());
        // A frame of zero length does this without adding anything to the accumulator.
        host.RunFrame(0f); // start the counter
        var got = new List<int>();
        // The invariant culture makes the decimal points parse the same on every machine.
        foreach (var dt in frameTimes.Split(' ').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)))
        {
            int before = counter.count;
            host.RunFrame(dt);
            got.Add(counter.count - before);
        }
        Assert.Equal(expectedSteps, string.Join(' ', got));
        if (counter.count > 0) Assert.Equal(GameTime.FixedStep, counter.seenStep);
    }

    [Theory]
    [InlineData(0.016f, 0.016f)]
    [InlineData(0.3333333f, 0.3333333f)]
    [InlineData(2f, GameTime.MaxFrameTime)]
    [InlineData(float.PositiveInfinity, GameTime.MaxFrameTime)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Frame_time_is_clamped(float dt, float expected)
    {
        var host = TestKit.Empty();
        double before = host.Engine.Time.Now;
        host.RunFrame(dt);
        Assert.Equal(expected, host.Engine.Time.FrameTime);
        // The running clock has to advance by the clamped time as well. A single NaN let through
        // would make each later reading NaN.
        TestKit.Near(expected, (float)(host.Engine.Time.Now - before), 1e-6f);
    }

    [Fact]
    public void Loading_an_unknown_scene_fails_at_the_call()
    {
        var host = TestKit.Empty();
        // The error comes from the call itself, not from the end of the frame, where a valid load
        // would be carried out. The next frame then runs as usual in the old scene.
        Assert.Throws<ArgumentException>(() => host.Engine.LoadScene("nowhere"));
        host.RunFrame(0.02f);
        Assert.Equal(TestKit.Scene, host.CurrentScene);
    }

    [Fact]
    public void The_frame_runs_its_phases_in_this_order()
    {
        Assert.Equal(
            [
                FramePhase.Input, FramePhase.Start, FramePhase.FixedSteps, FramePhase.FrameSteps,
                FramePhase.Routines, FramePhase.Clips, FramePhase.LateSteps, FramePhase.EndOfFrame,
            ],
            Engine.FrameOrder);
        // Catches a phase that is added to the enum but left out of the frame order.
        Assert.Equal(Enum.GetValues<FramePhase>().Length, Engine.FrameOrder.Distinct().Count());
    }
}
