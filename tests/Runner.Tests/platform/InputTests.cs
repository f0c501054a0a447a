/*
 * Feeds pointer, key and touch events to a game host and checks what the game sees of them frame
 * by frame. Events given between two frames become visible in the next RunFrame, so the order of
 * feeding and running is what the tests are about. Pointer tests read a PointerLog, a component
 * that writes one line per frame; key and touch tests read the engine's input after the frame
 * instead. Swipe keys are checked twice: as a plain direction, and as a drag played through the
 * pointer over several frames.
 */
using System.Numerics;
using Runner.Platform;
using static Runner.Tests.Support.TestKit;

namespace Runner.Tests.Platform;

public class InputTests
{
    /// <summary>The pointer as the game saw it in each frame: flags and position.</summary>
    sealed class PointerLog : Behaviour
    {
        public readonly List<string> seen = new();
        protected internal override void OnFrame()
        {
            var i = Input;
            // The letters are joined in a fixed order, so a press and release that fall in one
            // frame read "PHR", and a frame without a button reads as an empty string before the
            // "@".
            var flags = (i.PointerPressed ? "P" : "") + (i.PointerHeld ? "H" : "") + (i.PointerReleased ? "R" : "");
            seen.Add($"{flags}@{i.PointerPosition.X},{i.PointerPosition.Y}");
        }
    }

    static (GameHost Host, PointerLog Log) Make(int width = 1280, int height = 720)
    {
        PointerLog log = null!;
        var host = Host(e => log = e.CreateObject("log").AddComponent<PointerLog>(), width, height);
        // This first frame also writes a line to the log, so the log is cleared after it; without
        // that, the expected lists would be off by one.
        host.RunFrame(0.02f);
        log.seen.Clear();
        return (host, log);
    }

    [Fact]
    public void The_pointer_reaches_the_game_as_fed_with_y_upwards()
    {
        var (host, log) = Make();
        host.PointerDown(100, 50);
        host.RunFrame(0.02f);
        host.PointerMove(120, 700);
        host.RunFrame(0.02f);
        host.PointerUp(130, 710);
        host.RunFrame(0.02f);
        host.RunFrame(0.02f);
        host.PointerDown(5, 6);
        host.PointerUp(7, 8);
        host.RunFrame(0.02f);
        Assert.Equal(["PH@100,50", "H@120,700", "R@130,710", "@130,710", "PHR@7,8"], log.seen);
    }

    [Theory]
    [InlineData(Key.Left, -1, 0)]
    [InlineData(Key.A, -1, 0)]
    [InlineData(Key.Right, 1, 0)]
    [InlineData(Key.D, 1, 0)]
    [InlineData(Key.Up, 0, 1)]
    [InlineData(Key.W, 0, 1)]
    [InlineData(Key.Space, 0, 1)]
    [InlineData(Key.Down, 0, -1)]
    [InlineData(Key.S, 0, -1)]
    [InlineData(Key.Escape, 0, 0)]
    [InlineData(Key.P, 0, 0)]
    public void Swipe_keys_map_to_drag_directions(Key key, float x, float y)
    {
        Assert.Equal(new Vector2(x, y), InputState.SwipeOfKey(key));
    }

    /// <summary>
    /// The drag starts at the centre and jumps an eighth of the width in these rows, for vertical
    /// keys too: 1280 / 8 = 160 takes Up from 360 to 520, and 800 / 8 = 100 takes D from 400 to
    /// 500.
    /// </summary>
    [Theory]
    [InlineData(Key.Left, 1280, 720, "PH@640,360", "H@480,360", "R@480,360")]
    [InlineData(Key.Up, 1280, 720, "PH@640,360", "H@640,520", "R@640,520")]
    [InlineData(Key.S, 1280, 720, "PH@640,360", "H@640,200", "R@640,200")]
    [InlineData(Key.D, 800, 600, "PH@400,300", "H@500,300", "R@500,300")]
    public void A_swipe_key_plays_a_three_frame_drag_from_the_centre(Key key, int w, int h, string first, string second, string third)
    {
        var (host, log) = Make(w, h);
        host.TapKey(key);
        host.RunFrames(4, 0.02f);
        Assert.Equal([first, second, third, third.Replace("R", "")], log.seen);
    }

    [Fact]
    public void Swipe_keys_queue_and_play_one_after_the_other()
    {
        var (host, log) = Make();
        host.TapKey(Key.Left);
        host.RunFrame(0.02f);
        // Tapped when the first swipe has played one of its three frames. It has to wait for the
        // other two, then starts on the very next frame with no idle one between: 1 + 6 frames
        // give seven lines.
        host.TapKey(Key.Right);
        host.RunFrames(6, 0.02f);
        Assert.Equal(["PH@640,360", "H@480,360", "R@480,360", "PH@640,360", "H@800,360", "R@800,360", "@800,360"], log.seen);
    }

    [Fact]
    public void A_key_swipe_waits_while_the_real_pointer_is_held()
    {
        var (host, log) = Make();
        host.PointerDown(100, 100);
        host.RunFrame(0.02f);
        host.TapKey(Key.Up);
        host.RunFrames(2, 0.02f);
        host.PointerUp(100, 100);
        host.RunFrame(0.02f);
        // The frame before this still belongs to the real release, so the queued swipe gets its
        // three frames only from here.
        host.RunFrames(3, 0.02f);
        Assert.Equal(["PH@100,100", "H@100,100", "H@100,100", "R@100,100", "PH@640,360", "H@640,520", "R@640,520"], log.seen);
    }

    [Fact]
    public void Keys_held_and_pressed()
    {
        var (host, _) = Make();
        var input = host.Engine.Input;
        host.KeyDown(Key.Escape);
        host.RunFrame(0.02f);
        Assert.True(input.BackPressed && input.BackHeld && input.IsKeyDown(Key.Escape));
        host.RunFrame(0.02f);
        Assert.False(input.BackPressed);
        Assert.True(input.BackHeld);
        host.KeyUp(Key.Escape);
        host.RunFrame(0.02f);
        Assert.False(input.BackHeld);
        // A tap needs no KeyUp: it counts as pressed and held for one frame and is gone in the
        // next.
        host.TapKey(Key.Escape);
        host.RunFrame(0.02f);
        Assert.True(input.BackPressed && input.BackHeld);
        host.RunFrame(0.02f);
        Assert.False(input.BackPressed || input.BackHeld);
    }

    [Fact]
    public void Touches_last_one_frame()
    {
        var (host, _) = Make();
        host.Touch(0, TouchPhase.Began, 10, 20);
        host.Touch(1, TouchPhase.Moved, 30, 40);
        host.RunFrame(0.02f);
        Assert.Equal([new TouchPoint(0, TouchPhase.Began, new(10, 20)), new TouchPoint(1, TouchPhase.Moved, new(30, 40))], host.Engine.Input.Touches);
        // No end was fed for either touch, yet the list is empty after a frame without touch
        // events.
        host.RunFrame(0.02f);
        Assert.Empty(host.Engine.Input.Touches);
    }
}
