/*
 * Checks how the left mouse button is turned into a touch. The first tests drive DesktopTouches
 * directly: each Update call stands for one frame and refills the same list, so the phase depends
 * on the frames before it. The later ones go through MouseFrame, which feeds RaylibInput and then
 * runs one host frame, and check what the game made of it: the shop character's turn and the
 * runner's lane.
 */
using System.Numerics;
using Runner.Desktop;
using Runner.Platform;
using Runner.Tests.Support;

namespace Runner.Tests.Desktop;

public class DesktopTouchesTests
{
    static readonly (int, Vector2)[] NoFinger = [];

    /// <summary>
    /// In the first row x goes from 100 to 140 while held, giving Moved; the release gives Ended
    /// for one frame, and the next frame has no touch.
    /// </summary>
    [Theory]
    // Left button held per frame and the mouse x → the phase the game sees ("" for no touch).
    [InlineData(new[] { false, true, true, true, false, false }, new[] { 100f, 100f, 100f, 140f, 140f, 150f }, new[] { "", "Began", "Stationary", "Moved", "Ended", "" })]
    [InlineData(new[] { true, false, true }, new[] { 10f, 10f, 30f }, new[] { "Began", "Ended", "Began" })]
    [InlineData(new[] { false, false }, new[] { 10f, 90f }, new[] { "", "" })]
    public void The_held_left_button_is_the_one_touch_when_no_finger_is_down(bool[] held, float[] x, string[] phases)
    {
        var t = new DesktopTouches();
        var list = new List<TouchPoint>();
        for (int i = 0; i < held.Length; i++)
        {
            t.Update(NoFinger, held[i], new Vector2(x[i], 200), focused: true, list);
            Assert.Equal(phases[i], list.Count == 0 ? "" : list.Single().Phase.ToString());
            if (list.Count > 0) Assert.Equal((DesktopTouches.MouseTouchId, new Vector2(x[i], 200)), (list[0].Id, list[0].Position));
        }
    }

    [Fact]
    public void A_touch_screen_finger_is_used_instead_of_the_mouse()
    {
        var t = new DesktopTouches();
        var list = new List<TouchPoint>();
        // The mouse is held at (500, 500) in the same call, so a list of exactly one touch proves
        // that it adds none of its own.
        t.Update([(4, new Vector2(50, 60))], mouseHeld: true, new Vector2(500, 500), focused: true, list);
        Assert.Equal([new TouchPoint(4, TouchPhase.Began, new Vector2(50, 60))], list);
    }

    [Fact]
    public void Losing_the_window_cancels_the_mouse_touch_once()
    {
        var t = new DesktopTouches();
        var list = new List<TouchPoint>();
        t.Update(NoFinger, true, new Vector2(10, 10), focused: true, list);
        // Only the focus changes here; the button stays held, so the cancel cannot come from a
        // release.
        t.Update(NoFinger, true, new Vector2(10, 10), focused: false, list);
        Assert.Equal([new TouchPoint(0, TouchPhase.Canceled, new Vector2(10, 10))], list);
        t.Update(NoFinger, true, new Vector2(10, 10), focused: false, list);
        Assert.Empty(list);
        // The button was never let go, yet regained focus starts a new touch instead of resuming
        // the cancelled one.
        t.Update(NoFinger, true, new Vector2(10, 10), focused: true, list);
        Assert.Equal(TouchPhase.Began, list.Single().Phase);
    }

    /// <summary>One frame of the window's input as the desktop host hands it over: the mouse only.</summary>
    static void MouseFrame(RaylibInput input, GameHost host, bool held, bool pressed, float x, float y = 300)
    {
        // Input must be fed before the frame runs, or the frame would act on the previous state.
        // Callers set pressed only on the frame the button goes down.
        input.FeedPointer(host.Engine.Input, [], held, pressed, new Vector2(x, y), focused: true);
        host.RunFrame(1f / 60f);
    }

    [Fact]
    public void A_mouse_drag_turns_the_display_character_in_the_shop()
    {
        var f = new ShopFixture();
        f.Open();
        var input = new RaylibInput();
        MouseFrame(input, f.Host, true, true, 900);
        MouseFrame(input, f.Host, true, false, 860); // drags left: +3 degrees a frame from the next frame
        for (int i = 0; i < 10; i++) MouseFrame(input, f.Host, true, false, 860 - i * 7);
        MouseFrame(input, f.Host, false, false, 800);
        for (int i = 0; i < 5; i++) MouseFrame(input, f.Host, false, false, 800);
        // 33 degrees is eleven steps of 3, matching the ten loop frames and the release frame; the
        // five idle frames must add nothing.
        var expected = Maths.FromEuler(CharRotate.RestHeading + new Vector3(0, 33, 0));
        TestKit.SameRotation(expected, f.Character.transform.Rotation, 1e-4f);
    }

    [Theory]
    [InlineData(160f)]
    [InlineData(-160f)]
    public void A_mouse_swipe_in_the_run_changes_lane_as_the_pointer_swipe_always_has(float dx)
    {
        // The pointer alone, as the run has always been driven.
        var byPointer = new RunFixture();
        byPointer.Settle();
        byPointer.Swipe(dx, 0);
        byPointer.Frames(40);

        // The desktop host's mouse, which now also feeds the touch list.
        var byMouse = new RunFixture();
        byMouse.Settle();
        var input = new RaylibInput();
        MouseFrame(input, byMouse.Host, true, true, 640, 360);
        MouseFrame(input, byMouse.Host, true, false, 640 + dx, 360);
        MouseFrame(input, byMouse.Host, false, false, 640 + dx, 360);
        byMouse.Frames(40);

        // Pins the reference run to a real lane change of 2 units, so two runs that both stayed
        // put cannot pass as equal.
        Assert.Equal(MathF.Sign(dx) * 2f, byPointer.Position.X, 0.05f);
        TestKit.Near(byPointer.Position, byMouse.Position, 1e-3f);
    }
}
