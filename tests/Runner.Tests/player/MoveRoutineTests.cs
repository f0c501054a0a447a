/*
 * Pins down the runner's lane, jump, roll and death routines: the lane they choose, the sound and
 * animation state they start, and the delayed tidy-up they leave behind. StartRoutine carries a
 * routine up to its first wait at once, so many checks follow it with no frame between. Delayed
 * parts, such as the return of gPower to 1 or the end of a roll, are reached by running frames for
 * a measured time. Copies of a routine keep their own waits, so an older one can undo what a newer
 * one set.
 */
using System.Numerics;
using Runner.Platform;

namespace Runner.Tests.Player;

public class MoveRoutineTests
{
    /// <summary>
    /// Builds a delegate from a method name so it can be compared with animationState: two
    /// delegates are equal when target and method match. A name with no fitting method throws.
    /// </summary>
    static AnimationManager.AnimationHandle State(AnimationManager a, string name) =>
        (AnimationManager.AnimationHandle)Delegate.CreateDelegate(typeof(AnimationManager.AnimationHandle), a, name);

    // Lane tables: start lane, routine, flying, jumping -> new lane, sound (or none), state entered (or none).
    [Theory]
    [InlineData(0f, "Left", false, false, -2f, "Swipe", "TurnLeft")]
    [InlineData(2f, "Left", false, false, 0f, "Swipe", "TurnLeft")]
    [InlineData(-2f, "Left", false, false, -2f, "Hit", "TurnRight")]
    [InlineData(-2f, "Left", false, true, -2f, null, null)]
    [InlineData(-2f, "Left", true, false, -2f, null, null)]
    [InlineData(0f, "Left", true, false, -2f, "Swipe", "FlyLeft")]
    [InlineData(0f, "Right", false, false, 2f, "Swipe", "TurnRight")]
    [InlineData(-2f, "Right", false, false, 0f, "Swipe", "TurnRight")]
    [InlineData(2f, "Right", false, false, 2f, "Hit", "TurnLeft")]
    [InlineData(2f, "Right", false, true, 2f, null, null)]
    [InlineData(2f, "Right", true, false, 2f, null, null)]
    [InlineData(-2f, "Right", true, false, 0f, "Swipe", "FlyRight")]
    public void Lane_routines_follow_the_lane_table(float from, string routine, bool flying, bool jumping, float to, string? sound, string? state)
    {
        // On the ground, a move past the outer lane keeps the lane, plays Hit and enters the
        // opposite turn state: Left from -2 ends at -2 with TurnRight. In a jump or in flight the
        // same request changes nothing checked here.
        var f = new RunFixture();
        f.Frames(2);
        var before = f.Anim.animationState;
        f.Audio.Played.Clear();
        f.Runner.curPosition = from;
        Controller.iFly = flying;
        Controller.iJump = jumping;
        f.Runner.StartRoutine(routine);
        Assert.Equal(to, f.Runner.curPosition);
        Assert.Equal(sound == null ? [] : new[] { sound }, f.Audio.Played);
        Assert.Equal(state == null ? before : State(f.Anim, state), f.Anim.animationState);
    }

    [Fact]
    public void Lane_routines_restore_gravity_one_second_after_each_request()
    {
        var f = new RunFixture();
        f.Frames(1);
        Controller.iFly = true; // up in the air, where no grounded step resets gravity on its own
        f.For(1.5f);
        f.Runner.StartRoutine("Left");
        // Written after the request, so that the routine's own delayed step is what brings it back
        // to 1; the checks at 0.9 s and 1.05 s bracket that second.
        f.Runner.gPower = 5;
        f.For(0.9f);
        Assert.Equal(5, f.Runner.gPower);
        f.For(0.15f);
        Assert.Equal(1, f.Runner.gPower);
    }

    [Fact]
    public void Two_quick_lefts_from_the_right_lane_reach_the_left_lane_before_the_body_does()
    {
        var f = new RunFixture();
        f.Frames(2);
        f.Runner.curPosition = 2f;
        f.Runner.StartRoutine("Left");
        f.Frames(1);
        f.Runner.StartRoutine("Left");
        // The second Left counts from curPosition, the lane aimed for, and not from the body,
        // which has hardly left the middle.
        Assert.Equal(-2f, f.Runner.curPosition);
        Assert.True(f.Position.X > -1.9f);
    }

    [Fact]
    public void A_block_beside_the_runner_bumps_it_back_again_and_again()
    {
        // A long stall in the right lane; the runner swipes into its side.
        var f = new RunFixture(blocks: (10f, 2f, new Vector3(1.6f, 8f, 80f)));
        f.For(1f);
        // Holds each change of lane once, beginning with the middle: out to 2, then bumped back to
        // 0. Later repeats are cut off by Take(3).
        var lanes = new List<float> { f.Runner.curPosition };
        f.Swipe(200, 0);
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            if (f.Runner.curPosition != lanes[^1]) lanes.Add(f.Runner.curPosition);
        }
        Assert.False(Controller.iDie);
        Assert.Equal(new[] { 0f, 2f, 0f }, lanes.Take(3));
        Assert.True(f.Position.X < 0.5f);
    }

    [Fact]
    public void Without_boots_one_take_off_per_landing()
    {
        var f = new RunFixture();
        f.Settle();
        f.Swipe(0, 200);
        Assert.True(Controller.iJump);
        Assert.Equal(1, f.Runner.jumpUsed);
        f.Runner.gPower = 5;
        // No frame runs between this reading and the check, so gravity can't change it and a
        // difference could only come from the jump.
        float vy = f.Runner.moveDirection.Y;
        f.Runner.StartRoutine("Jump");
        Assert.Equal(vy, f.Runner.moveDirection.Y);
        Assert.Equal(1, f.Runner.jumpUsed);
        Assert.Equal(1, f.Runner.gPower); // a refused jump still ends a fast drop
    }

    [Fact]
    public void With_boots_two_take_offs_then_refused_until_landing()
    {
        var f = new RunFixture();
        f.Settle();
        Controller.doubleJump = true;
        f.Swipe(0, 200);
        Assert.Equal(1, f.Runner.jumpUsed);
        // With boots the first take-off leaves iJump clear; the second sets it, and after that a
        // third is refused.
        Assert.False(Controller.iJump);
        // Gives gravity time to lower the upward speed, about 2.2 a frame at 130, so that 43
        // afterwards means a fresh take-off.
        f.Frames(6);
        f.Runner.StartRoutine("Jump");
        Assert.Equal(43f, f.Runner.moveDirection.Y);
        Assert.Equal(2, f.Runner.jumpUsed);
        Assert.True(Controller.iJump);
        f.Frames(3);
        float vy = f.Runner.moveDirection.Y;
        f.Runner.StartRoutine("Jump");
        Assert.Equal(vy, f.Runner.moveDirection.Y);
        Assert.Equal(2, f.Runner.jumpUsed);
        Assert.Equal(State(f.Anim, "JumpStart"), f.Anim.animationState);
    }

    [Fact]
    public void Plain_take_offs_use_the_second_clip_one_time_in_three()
    {
        int second = 0, runs = 300;
        for (int seed = 0; seed < runs; seed++)
        {
            var f = new RunFixture(seed: seed);
            f.Settle();
            f.Runner.StartRoutine("Jump");
            if (f.Anim.animationState == State(f.Anim, "JumpStart2")) second++;
        }
        // One in three of 300 seeds is 100; the standard deviation is about 8, so a margin of 30
        // leaves room for chance yet would reject one in two.
        Assert.InRange(second, runs / 3 - 30, runs / 3 + 30);
    }

    [Fact]
    public void A_roll_shrinks_the_collider_for_0_75_s_and_a_second_request_does_nothing()
    {
        var f = new RunFixture();
        f.Settle();
        f.Audio.Played.Clear();
        f.Runner.StartRoutine("Down");
        Assert.True(f.Runner.iRoll);
        Assert.Equal(1f, f.Mover.height);
        // A height of 1 centred at 0.5 spans 0 to 1, and the standing 4 centred at 2 spans 0 to 4,
        // so the feet stay on the ground.
        Assert.Equal(new Vector3(0, 0.5f, 0), f.Mover.center);
        Assert.Equal(new Vector3(2.3f, 2.3f, 1.2f), f.Runner.ShadowPlane!.transform.LocalScale);
        Assert.Equal(State(f.Anim, "Roll"), f.Anim.animationState);
        f.For(0.3f);
        f.Runner.StartRoutine("Down");
        Assert.Equal(new[] { "Swipe" }, f.Audio.Played);
        // This brings the roll to 0.7 s and the next wait to 0.8 s, either side of its end. Had
        // the second request restarted it, it would last to 1.05 s.
        f.For(0.4f);
        Assert.Equal(1f, f.Mover.height);
        f.For(0.1f);
        Assert.Equal(4f, f.Mover.height);
        Assert.Equal(new Vector3(0, 2, 0), f.Mover.center);
        Assert.False(f.Runner.iRoll);
    }

    [Fact]
    public void An_older_down_cuts_a_newer_roll_short()
    {
        var f = new RunFixture();
        f.Settle();
        f.Swipe(0, 200);          // up in the air
        f.Runner.StartRoutine("Down"); // fast drop: no roll, but its tidy-up comes 0.75 s later
        double dropAt = f.Engine.Time.Now;
        Assert.Equal(5, f.Runner.gPower);
        Assert.False(f.Runner.iRoll);
        int frames = 0;
        while (!f.Mover.isGrounded && frames++ < 60) f.Frames(1);
        Assert.True(f.Mover.isGrounded);
        f.Frames(2);
        Assert.Equal(1, f.Runner.gPower);
        f.Runner.StartRoutine("Down"); // a roll on the ground
        Assert.True(f.Runner.iRoll);
        // The case needs the new roll to be under way before the old tidy-up at 0.75 s. A roll
        // begun at 0.5 s would by itself last until 1.25 s.
        Assert.True(f.Engine.Time.Now < dropAt + 0.6);
        while (f.Engine.Time.Now < dropAt + 0.76) f.Frames(1);
        Assert.False(f.Runner.iRoll);         // the first copy's tidy-up ended it early
        Assert.Equal(4f, f.Mover.height);
    }

    [Fact]
    public void A_fast_drop_falls_quicker_than_a_plain_fall()
    {
        float LandTime(bool drop)
        {
            var f = new RunFixture();
            f.Settle();
            f.Swipe(0, 200);
            f.Frames(10);
            if (drop) f.Runner.StartRoutine("Down");
            int n = 0;
            while (!f.Mover.isGrounded && n++ < 200) f.Frames(1);
            return n / 60f;
        }
        Assert.True(LandTime(true) < LandTime(false) * 0.6f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Death_comes_once_with_its_kind(int seed)
    {
        var f = new RunFixture(seed: seed);
        f.Frames(2);
        f.Audio.Played.Clear();
        f.Runner.StartRoutine(f.Runner.Dead());
        f.Runner.StartRoutine(f.Runner.Dead());
        Assert.True(Controller.iDie);
        Assert.Equal(new[] { "Hit" }, f.Audio.Played);
        Assert.InRange(Controller.kd, 0, 2);
        // Which of the values 0 to 2 comes up is left to the seed; the checks only demand that
        // effect and animation agree with it.
        Assert.Equal(Controller.kd == 2, f.Runner.dieEffect!.activeSelf);
        Assert.Equal(State(f.Anim, Controller.kd == 2 ? "Die2" : "Die"), f.Anim.animationState);
    }

    // The game's own presses start the moves from delegates it keeps, not from the enumerators above: the same
    // steps, and each copy its own tidy-up after its own wait.
    [Fact]
    public void A_swiped_roll_ends_0_75_s_after_it_began_and_a_second_swipe_down_during_it_does_nothing()
    {
        var f = new RunFixture();
        f.Settle();
        f.Audio.Played.Clear();
        f.Swipe(0, -200);
        Assert.True(f.Runner.iRoll);
        double rolledAt = f.Engine.Time.Now - 1 / 60.0; // the swipe is recognised in its second frame
        f.For(0.2f);
        f.Swipe(0, -200);
        Assert.True(f.Runner.iRoll);
        Assert.Equal(new[] { "Swipe" }, f.Audio.Played.Where(s => s == "Swipe")); // the second one ends at its first step
        while (f.Engine.Time.Now < rolledAt + 0.73) f.Frames(1);
        Assert.True(f.Runner.iRoll);
        Assert.Equal(1f, f.Mover.height);
        f.Frames(2);
        Assert.False(f.Runner.iRoll);
        Assert.Equal(4f, f.Mover.height);
    }

    [Theory]
    [InlineData(-200f, new[] { -2f, -2f, -2f })]
    [InlineData(200f, new[] { 2f, 2f, 2f })]
    public void Swiped_lane_changes_each_restore_gravity_a_second_later(float dx, float[] lanes)
    {
        var f = new RunFixture();
        f.Frames(1);
        Controller.iFly = true; // up in the air, where no grounded step resets gravity on its own
        f.For(1.5f);
        var seen = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            f.Swipe(dx, 0);
            seen.Add(f.Runner.curPosition);
            f.Runner.gPower = 5;
            f.For(0.5f);
            // Swipes come about 0.53 s apart, so by the end of the second pass, near 1.07 s, the
            // first copy's reset at about 1 s has happened; the first pass ends too soon for any.
            Assert.Equal(i == 0 ? 5 : 1, f.Runner.gPower); // the copy before this one has just tidied up
            f.Runner.gPower = 5;
        }
        // Only the first swipe changes lane; the other two meet the outer lane in flight and still
        // bring gravity back.
        Assert.Equal(lanes, seen);
        f.For(0.4f);
        Assert.Equal(5, f.Runner.gPower);
        f.For(0.2f);
        Assert.Equal(1, f.Runner.gPower);
    }
}
