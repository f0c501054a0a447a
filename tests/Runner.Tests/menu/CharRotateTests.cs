/*
 * Checks how swipes turn the shop's display character: which way, 3 degrees a frame, when a turn
 * starts and stops, and how a closed shop overrides it. The tests build a ShopFixture, send it
 * touches through Touch, which also runs a frame, and read the heading back with Turned. Because a
 * touch costs a frame, the expected angles count those frames as well as the plain Frame calls.
 * Whether the shop is open is the static Shops.store, which one test flips directly.
 */
using System.Numerics;
using Runner.Platform;
using Runner.Tests.Platform;
using Runner.Tests.Support;

namespace Runner.Tests.Menu;

public class CharRotateTests
{
    /// <summary>
    /// One height for all touches, so a swipe's distance is its horizontal part alone.
    /// </summary>
    const float Y = 360f;

    static ShopFixture OpenShop()
    {
        var f = new ShopFixture();
        f.Open();
        return f;
    }

    /// <summary>Degrees the display character has turned from facing the camera, −180..180.</summary>
    static float Turned(ShopFixture f)
    {
        // Undoing the resting heading first makes 0 mean facing the camera. The rounding to two
        // decimals lets the tests compare angles exactly.
        var q = Quaternion.Inverse(Maths.FromEuler(CharRotate.RestHeading)) * f.Character.transform.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Round(MathF.Atan2(fwd.X, fwd.Z) * Maths.Rad2Deg, 2);
    }

    static void Touch(ShopFixture f, TouchPhase phase, float x, int id = 0)
    {
        f.Host.Touch(id, phase, x, Y);
        f.Frame();
    }

    [Fact]
    public void A_tap_never_turns_the_character()
    {
        var f = OpenShop();
        Touch(f, TouchPhase.Began, 600);
        Touch(f, TouchPhase.Stationary, 600);
        Touch(f, TouchPhase.Ended, 600);
        f.Frame(20);
        Assert.Equal(0f, Turned(f));
        Assert.False(f.Turntable.hasSwiped);
    }

    /// <summary>
    /// With dx = -40 the finger goes from 600 to 560, so deltaX is 600 - 560 = 40 and the turn is
    /// +3 a frame. The -1 row shows that one unit of movement is enough.
    /// </summary>
    [Theory]
    [InlineData(-40f, 3f)]
    [InlineData(40f, -3f)]
    [InlineData(-1f, 3f)]
    public void The_first_movement_picks_the_direction_for_the_whole_swipe(float dx, float perFrame)
    {
        var f = OpenShop();
        Touch(f, TouchPhase.Began, 600);
        Touch(f, TouchPhase.Moved, 600 + dx);
        Assert.Equal(0f, Turned(f)); // the turn starts on the next frame
        Touch(f, TouchPhase.Moved, 600 - 5 * dx); // the finger turns back: the character does not
        Touch(f, TouchPhase.Stationary, 600 - 5 * dx);
        Assert.Equal(2 * perFrame, Turned(f));
        Assert.Equal(-dx, f.Turntable.deltaX);
        Assert.Equal(MathF.Abs(dx), f.Turntable.distance);

        Touch(f, TouchPhase.Ended, 600 - 5 * dx);
        Assert.Equal(3 * perFrame, Turned(f)); // this frame's turn ran before the touch ended
        f.Frame(10);
        Assert.Equal(3 * perFrame, Turned(f));
        // deltaX outlives the touch, so hasSwiped, not deltaX, tells whether a swipe is under way.
        Assert.Equal((0f, false, -dx), (f.Turntable.distance, f.Turntable.hasSwiped, f.Turntable.deltaX));
        Assert.Null(f.Turntable.initialTouch);
    }

    [Fact]
    public void Sixty_frames_of_a_held_swipe_turn_the_character_half_round()
    {
        var f = OpenShop();
        Touch(f, TouchPhase.Began, 700);
        Touch(f, TouchPhase.Moved, 650);
        for (int i = 0; i < 60; i++) Touch(f, TouchPhase.Stationary, 650);
        // 60 turns of 3 make 180 degrees, where Turned could give either sign, so the rotation
        // itself is compared. The tolerance absorbs the rounding of sixty small steps.
        TestKit.SameRotation(Maths.FromEuler(new Vector3(0, 0, 0)), f.Character.transform.Rotation, 1e-3f);
    }

    [Fact]
    public void A_cancelled_touch_keeps_the_character_turning_until_a_later_touch_ends()
    {
        var f = OpenShop();
        Touch(f, TouchPhase.Began, 600);
        Touch(f, TouchPhase.Moved, 620);
        Touch(f, TouchPhase.Canceled, 620);
        f.Frame(9);
        // The Canceled frame and nine more make ten turns of -3.
        Assert.Equal(-30f, Turned(f));

        Touch(f, TouchPhase.Began, 300, id: 1);
        Touch(f, TouchPhase.Ended, 300, id: 1);
        f.Frame(5);
        // The Began and Ended frames of the new finger still turn by -3 each, from -30 to -36; its
        // end then stops the swipe that finger 0 began.
        Assert.Equal(-36f, Turned(f));

        // Closing the shop still faces the character to the camera.
        f.Click("CloseStore");
        Assert.Equal(0f, Turned(f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void With_two_fingers_the_second_start_is_measured_from_and_either_finger_lifted_stops(int lifted)
    {
        var f = OpenShop();
        Touch(f, TouchPhase.Began, 600, id: 0);
        Touch(f, TouchPhase.Began, 300, id: 1);
        Touch(f, TouchPhase.Moved, 590, id: 0); // left of where finger 0 went down, right of finger 1's start
        // Measured from finger 0's own start this would be 600 - 590 = 10, and the turn would go
        // the other way.
        Assert.Equal(300f - 590f, f.Turntable.deltaX);
        f.Frame(4);
        Assert.Equal(-12f, Turned(f));
        Touch(f, TouchPhase.Ended, 500, id: lifted);
        f.Frame(5);
        Assert.Equal(-15f, Turned(f));
    }

    [Fact]
    public void While_the_shop_is_closed_the_character_is_held_facing_the_camera_every_frame()
    {
        var f = new ShopFixture();
        f.Character.transform.EulerAngles = new Vector3(0, 45, 0);
        f.Frame();
        TestKit.SameRotation(Maths.FromEuler(CharRotate.RestHeading), f.Character.transform.Rotation);

        // A swipe under way when the shop closes is left as it was, and turns on once it opens again.
        f.Open();
        Touch(f, TouchPhase.Began, 600);
        Touch(f, TouchPhase.Moved, 580);
        f.Frame(2);
        Shops.store = false;
        f.Frame(3);
        Assert.Equal(0f, Turned(f));
        Assert.True(f.Turntable.hasSwiped);
        Shops.store = true;
        f.Frame(2);
        // The turn resumes from the resting heading, not from the 6 degrees reached before
        // closing: two frames of 3.
        Assert.Equal(6f, Turned(f));
    }

    [Fact]
    public void Touches_while_the_shop_is_closed_are_not_read()
    {
        var f = new ShopFixture();
        Touch(f, TouchPhase.Began, 600);
        Touch(f, TouchPhase.Moved, 500);
        Assert.False(f.Turntable.hasSwiped);
        f.Open();
        f.Frame(5);
        Assert.Equal(0f, Turned(f));
    }
}
