/*
 * Checks how pointer drags and keys become lane changes and jumps. One theory fills the
 * controller's start and end points by hand and calls the classifier directly; the other tests
 * send input through the fixture's host and advance frames, because the controller reacts only
 * when a frame runs. They watch two fields: iTouchStateFlag, which is 1 while a press is being
 * tracked and 0 otherwise, and curPosition, which moves by swipeDistance for each accepted
 * sideways swipe. The pause flag is static, so the test that sets it also clears it.
 */
using Runner.Platform;
using static Runner.Controller;

namespace Runner.Tests.Player;

public class SwipeTests
{
    // Screen 1080 wide: the threshold is 1080 / 15 = 72 pixels.
    [Theory]
    [InlineData(0, 72, SwipeDirection.Null)]       // exactly the threshold is not a swipe
    [InlineData(0, 73, SwipeDirection.Jump)]       // straight up, infinite slope
    [InlineData(0, -73, SwipeDirection.Duck)]      // straight down
    [InlineData(73, 0, SwipeDirection.Right)]
    [InlineData(-73, 0, SwipeDirection.Left)]
    [InlineData(60, 80, SwipeDirection.Jump)]      // mostly up, leaning right
    [InlineData(-60, 80, SwipeDirection.Jump)]     // mostly up, leaning left
    [InlineData(60, -80, SwipeDirection.Duck)]
    [InlineData(-60, -80, SwipeDirection.Duck)]
    [InlineData(80, 60, SwipeDirection.Right)]
    [InlineData(80, -60, SwipeDirection.Right)]
    [InlineData(-80, 60, SwipeDirection.Left)]
    [InlineData(-80, -60, SwipeDirection.Left)]
    [InlineData(100, 100, SwipeDirection.Null)]    // exact diagonals
    [InlineData(-100, 100, SwipeDirection.Null)]
    [InlineData(100, -100, SwipeDirection.Null)]
    [InlineData(-100, -100, SwipeDirection.Null)]
    [InlineData(101, 100, SwipeDirection.Right)]
    [InlineData(100, 101, SwipeDirection.Jump)]
    [InlineData(50, 50, SwipeDirection.Null)]      // too short
    public void Drags_are_classified(float dx, float dy, SwipeDirection expected)
    {
        var f = new RunFixture(screenWidth: 1080, screenHeight: 1920);
        f.Frames(1);
        var c = f.Runner;
        // The start point is away from zero, so only the difference between the two points can
        // give the expected result. No frame runs between these writes and the call. For (60, 80)
        // the length is 100, over 72, and the vertical part is larger, so the answer is Jump; (50,
        // 50) is only 70.7 long.
        c.fInitialX = 300; c.fInitialY = 500;
        c.fFinalX = 300 + dx; c.fFinalY = 500 + dy;
        Assert.Equal(expected, c.swipeDirection());
        // The deltas and the length must be stored on Null rows too, not just when a swipe is
        // recognised.
        Assert.Equal(dx, c.inputX);
        Assert.Equal(dy, c.inputY);
        Assert.Equal(MathF.Sqrt(dx * dx + dy * dy), c.fDistance, 3);
    }

    [Fact]
    public void A_diagonal_that_goes_on_becomes_a_swipe_on_the_next_frame()
    {
        var f = new RunFixture(screenWidth: 1080, screenHeight: 1920);
        f.Frames(2);
        f.Host.PointerDown(500, 500);
        f.Frames(1);
        // 100 px both ways is 141 px long, well over 72, but an exact diagonal has no direction.
        // The press must stay tracked, with the flag at 1, instead of being used up.
        f.Host.PointerMove(600, 600);
        f.Frames(1);
        Assert.Equal(0f, f.Runner.curPosition);
        Assert.Equal(1, f.Runner.iTouchStateFlag);
        // One more pixel makes it 101 against 100, measured from the first press at (500, 500), so
        // the horizontal part wins.
        f.Host.PointerMove(601, 600);
        f.Frames(1);
        Assert.Equal(f.Runner.swipeDistance, f.Runner.curPosition);
        Assert.Equal(0, f.Runner.iTouchStateFlag);
    }

    [Fact]
    public void A_slow_drag_is_recognised_before_release_and_a_second_swipe_needs_a_new_press()
    {
        var f = new RunFixture();
        f.Frames(2);
        f.Host.PointerDown(640, 360);
        f.Frames(1);
        Assert.Equal(1, f.Runner.iTouchStateFlag);
        // Threshold 1280 / 15 = 85.3 px: creep right 20 px a frame.
        float x = 640;
        // Stays -1 if no frame recognises the drag, which ends the loop after six steps and fails
        // the assertion below.
        int recognisedAt = -1;
        for (int i = 1; i <= 6 && recognisedAt < 0; i++)
        {
            x += 20;
            f.Host.PointerMove(x, 360);
            f.Frames(1);
            if (f.Runner.curPosition != 0f) recognisedAt = i;
        }
        Assert.Equal(5, recognisedAt); // 100 px > 85.3, 80 px is not
        Assert.Equal(0, f.Runner.iTouchStateFlag);

        // Still held: moving on (even far) gives nothing more.
        f.Host.PointerMove(x - 400, 360);
        // The pointer is now at 340, 300 px left of the press and far past the threshold, yet the
        // lane must not change because the flag is already 0.
        f.Frames(3);
        Assert.Equal(f.Runner.swipeDistance, f.Runner.curPosition);

        // A new press and drag works again.
        f.Host.PointerUp();
        f.Frames(1);
        // 150 px to the left passes 85.3 and moves one lane back, from swipeDistance to 0.
        f.Swipe(-150, 0);
        Assert.Equal(0f, f.Runner.curPosition);
    }

    [Fact]
    public void Press_released_before_the_threshold_gives_nothing()
    {
        var f = new RunFixture();
        f.Frames(2);
        f.Host.PointerDown(640, 360);
        f.Frames(1);
        // 40 px is under the 85.3 px threshold, so the release has to clear the flag without a
        // lane change.
        f.Host.PointerMove(680, 360);
        f.Frames(1);
        f.Host.PointerUp(680, 360);
        f.Frames(1);
        Assert.Equal(0, f.Runner.iTouchStateFlag);
        Assert.Equal(0f, f.Runner.curPosition);
    }

    [Fact]
    public void Paused_frames_do_not_see_the_pointer()
    {
        var f = new RunFixture();
        f.Frames(2);
        GameControll.pause = true;
        f.Host.PointerDown(640, 360);
        f.Frames(1);
        // 200 px would count as a swipe if this frame were not paused.
        f.Host.PointerMove(840, 360);
        f.Frames(1);
        Assert.Equal(0, f.Runner.iTouchStateFlag);
        Assert.Equal(0f, f.Runner.curPosition);

        // A release missed while paused leaves the tracker measuring from the old press point.
        f.Host.PointerUp(840, 360);
        f.Frames(1);
        GameControll.pause = false;
        f.Host.PointerDown(640, 360);
        f.Frames(1);
        Assert.Equal(1, f.Runner.iTouchStateFlag);
        GameControll.pause = true;
        f.Host.PointerUp(640, 360);
        f.Frames(1);
        GameControll.pause = false;
        // The tracker still measures from x = 640, so this press alone reads as a 260 px drag to
        // the right and changes lane.
        f.Host.PointerDown(900, 360); // not a press the tracker sees as new: it is still in state 1
        f.Frames(1);
        Assert.Equal(f.Runner.swipeDistance, f.Runner.curPosition);
    }

    [Theory]
    [InlineData(Key.Left, -2f)]
    [InlineData(Key.A, -2f)]
    [InlineData(Key.Right, 2f)]
    [InlineData(Key.D, 2f)]
    public void Keys_steer_through_the_same_swipe_path(Key key, float lane)
    {
        var f = new RunFixture();
        f.Frames(2);
        f.Host.TapKey(key);
        f.Frames(3);
        Assert.Equal(lane, f.Runner.curPosition);
    }

    [Fact]
    public void The_jump_key_takes_off()
    {
        var f = new RunFixture();
        // The runner has to be settled before the key is tapped, since the test is about leaving
        // the ground.
        f.Settle();
        f.Host.TapKey(Key.Space);
        f.Frames(3);
        Assert.True(Controller.iJump);
        Assert.True(f.Position.Y > 0.5f);
    }
}
