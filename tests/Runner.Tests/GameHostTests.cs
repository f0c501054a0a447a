/*
 * Drives a GameHost frame by frame without a window and checks what a behaviour sees in each
 * frame: the clock handed in, the built-in scenes and the input. Small probe behaviours record
 * what they observe in OnFrame; each test using one loads it through a one-object scene, runs
 * frames, then finds it again and compares its record.
 */
using Runner.Platform;
using Runner.Tests.Support;

namespace Runner.Tests;

public sealed class GameHostTests
{
    sealed class DateReader : Behaviour
    {
        public DateTime seen;
        protected internal override void OnFrame() => seen = Clock.GetLocalNow().Date;
    }

    [Fact]
    public void Behaviours_read_the_hosts_clock_and_see_it_move()
    {
        // Half an hour before midnight, so one hour's advance lands at 00:30 on the 10th and the
        // date alone shows the move. ManualClock falls back to UTC, which keeps the machine's time
        // zone out of the result.
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 9, 23, 30, 0, TimeSpan.Zero));
        var scenes = new SceneRegistry().Add("clock", e => e.CreateObject("Reader").AddComponent<DateReader>());
        var host = new GameHost(new GameHostOptions { Scenes = scenes, Clock = clock });
        host.LoadScene("clock");
        var reader = host.FindComponent<DateReader>()!;

        host.RunFrame(1f / 60f);
        Assert.Equal(new DateTime(2026, 3, 9), reader.seen);

        clock.Advance(TimeSpan.FromHours(1));
        host.RunFrame(1f / 60f);
        Assert.Equal(new DateTime(2026, 3, 10), reader.seen);
    }

    [Theory]
    [InlineData("main")]
    [InlineData("menu")]
    public void A_host_given_no_scenes_plays_the_games_own(string scene)
    {
        var host = new GameHost();
        host.LoadScene(scene);
        host.RunFrames(3, 1f / 60f);
        Assert.Equal(scene, host.CurrentScene);
        Assert.NotNull(host.FindWithTag(Tags.MainCamera));
    }

    sealed class KeyLog : Behaviour
    {
        public readonly List<string> seen = new();
        protected internal override void OnFrame()
        {
            if (Input.WasKeyPressed(Key.P)) seen.Add($"p@{Time.FrameCount}");
            if (Input.PointerPressed) seen.Add($"press@{Time.FrameCount}");
        }
    }

    /// <summary>Presses the pointer in the frames it is told to, as a window would report it.</summary>
    sealed class WindowInput(params long[] pressFrames) : IInputSource
    {
        /// <summary>
        /// Counts calls to Feed from 1, so it matches the host's frame number only while the host
        /// feeds input once per frame.
        /// </summary>
        long frame;
        public void Feed(InputState input)
        {
            frame++;
            if (pressFrames.Contains(frame)) input.FeedPointerDown(new System.Numerics.Vector2(10, 10));
            else input.FeedPointerUp(new System.Numerics.Vector2(10, 10));
        }
    }

    [Fact]
    public void Each_frame_reads_the_real_input_and_the_key_taps_due_at_it_before_the_game_steps()
    {
        var scenes = new SceneRegistry().Add("keys", e => e.CreateObject("Log").AddComponent<KeyLog>());
        var host = new GameHost(new GameHostOptions { Scenes = scenes, Input = new WindowInput(2, 4) });
        host.LoadScene("keys");
        host.TapKeyAt(3, Key.P);
        host.TapKeyAt(4, Key.P);
        host.RunFrames(6, 1f / 60f);
        // In frame 4 both arrive; "p" comes first because KeyLog tests the key before the pointer.
        Assert.Equal(["press@2", "p@3", "p@4", "press@4"], host.FindComponent<KeyLog>()!.seen);
        Assert.Equal(6, host.Frame);
    }
}
