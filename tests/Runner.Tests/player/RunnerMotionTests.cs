/*
 * Measures the runner's movement over whole frames: speed and score, lane easing, jumps, flight,
 * the shield, power-up times and what a new run resets. Several tests repeat at different frame
 * times and work out their expected values from the frame time, so the motion must follow time and
 * not the frame count. Run state sits in static members of Controller and GameControll, so it
 * survives a scene load unless the new run clears it, which the later tests check.
 */
using System.Numerics;
using Runner.Platform;

namespace Runner.Tests.Player;

public class RunnerMotionTests
{
    public static readonly TheoryData<float> FrameTimes = new() { 1f / 30f, 1f / 60f, 1f / 144f };

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void Distance_score_and_forward_travel_follow_the_speed(float dt)
    {
        var f = new RunFixture();
        // Cutting to whole frames can lose part of one, so the time is worked out again from the
        // count.
        int frames = (int)(1.2f / dt); // before the first speed-up at 2.5 (1.5 s)
        f.Frames(frames, dt);
        float t = frames * dt;
        Assert.Equal(10f, Controller.speed);
        // Score grows by speed / 6 a second, 1.67 at speed 10, so 1.2 s gives 2.0 and 2.5 is
        // reached at 1.5 s. Travel is twice the speed, 24 units in the same time.
        Assert.Equal(t * 10f * 0.5f / 3f, Controller.Distance, 3);
        // The street starts at z = -99000, where a float moves in steps of 1/128: allow for that rounding.
        Assert.InRange(f.Travelled, t * 20f - 0.3f, t * 20f + 0.3f);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void Speed_ups_come_as_the_score_passes_2_5_then_5_then_10(float dt)
    {
        var f = new RunFixture();
        var crossings = new List<(float Before, float After)>();
        // The static speed may still be 0 before the first frame has run; taking it as 10 keeps
        // the start from counting as a speed-up.
        float lastSpeed = Controller.speed == 0 ? 10f : Controller.speed;
        float lastDistance = 0f;
        // With the speed-ups included, 10 is passed after about 5.3 s, so 7 s is enough at each
        // frame time.
        for (int i = 0; i < (int)(7f / dt) && crossings.Count < 3; i++)
        {
            f.Frames(1, dt);
            if (Controller.speed != lastSpeed)
            {
                crossings.Add((lastDistance, Controller.Distance));
                Assert.Equal(lastSpeed + 1.2f, Controller.speed, 4);
            }
            lastSpeed = Controller.speed;
            lastDistance = Controller.Distance;
        }
        Assert.Equal(3, crossings.Count);
        float[] marks = [2.5f, 5f, 10f];
        for (int i = 0; i < 3; i++)
        {
            Assert.True(crossings[i].Before <= marks[i] && crossings[i].After > marks[i], $"speed-up {i} at {crossings[i]}");
        }
        Assert.Equal(20f, f.Runner.speedAddDistance);
    }

    [Fact]
    public void Speed_never_passes_38()
    {
        var f = new RunFixture();
        f.Frames(1);
        for (int i = 0; i < 23; i++) f.Runner.AddSpeed();
        // 23 steps reach 37.6; one more would make 38.8 and is held at 38.
        Assert.Equal(10f + 23 * 1.2f, Controller.speed, 3);
        f.Runner.AddSpeed();
        Assert.Equal(38f, Controller.speed);
    }

    /// <summary>
    /// The share is 0.1 at 1/60 s and 0.2 at 1/30 s; at 1/6 s it is just 1, and at 0.25 s the 1.5
    /// is cut to 1, so the runner lands on the lane without overshooting.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 6f)]
    [InlineData(0.25f)]
    public void Lane_easing_closes_six_times_frame_time_of_the_gap(float dt)
    {
        var f = new RunFixture();
        f.Frames(1, 1f / 60f);
        f.Runner.curPosition = 2f;
        f.Frames(1, dt);
        Assert.Equal(2f * MathF.Min(6f * dt, 1f), f.Position.X, 4);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void A_jump_rises_about_7_1_and_lands_after_about_0_66_s(float dt)
    {
        var f = new RunFixture();
        f.Settle(dt);
        // Take off through the input path, as a player does: the swipe's frame already moves upwards.
        f.Host.PointerDown(640, 300);
        f.Frames(1, dt);
        f.Host.PointerMove(640, 500);
        f.Frames(1, dt);
        Assert.True(Controller.iJump);
        // The frame that recognised the swipe already moved the runner, so the clock starts at one
        // frame.
        float top = f.Position.Y, t = dt;
        do
        {
            f.Frames(1, dt);
            t += dt;
            top = MathF.Max(top, f.Position.Y);
        } while (!f.Mover.isGrounded && t < 2f);
        // Velocity is taken down before each move, so the peak sits a little under 43² / (2 · 130) = 7.11,
        // by half a frame's climb: about 7.1 at high frame rates, 6.4 at 30 frames per second.
        float expectedTop = 43f * 43f / (2f * 130f) - 43f * dt / 2f + 130f * dt * dt / 8f;
        Assert.Equal(expectedTop, top, 1);
        Assert.InRange(top, 6.3f, 7.12f);
        Assert.InRange(t, 0.62f, 0.70f);
        // Landing clears the jump once the jump timer has run out.
        f.Frames(2, dt);
        Assert.False(Controller.iJump);
        Assert.Equal(0, f.Runner.jumpUsed);
    }

    [Fact]
    public void Flight_climbs_to_30_and_never_above()
    {
        var f = new RunFixture();
        f.Settle();
        Controller.iFly = true;
        float top = 0f;
        for (int i = 0; i < 180; i++)
        {
            f.Frames(1);
            top = MathF.Max(top, f.Position.Y);
        }
        Assert.Equal(30f, top, 3);
        Assert.True(Controller.coinIsVisible);
        Assert.True(f.Runner.flyAnimation);
        Assert.Equal(2, f.Runner.speedBonus);
    }

    [Fact]
    public void Flight_ends_after_its_time_plus_3_1_and_gravity_comes_back_on_the_ground()
    {
        var f = new RunFixture();
        f.Settle();
        Controller.iFly = true;
        // Together with the 0.1 s wait below, this brackets the end of flight: at 3.05 s past
        // flyTime the runner still flies though coinIsVisible is already off, and at 3.15 s the
        // flight is over.
        f.For(Controller.flyTime + 3.05f);
        Assert.True(Controller.iFly);
        Assert.False(Controller.coinIsVisible);
        Assert.Equal(140f, f.Runner.gravity);
        f.For(0.1f);
        Assert.False(Controller.iFly);
        Assert.True(f.Runner.setGrav);
        // setGrav stays on after the flight and is cleared, with gravity back at 130, once the
        // runner is down. From 30 up at 140 the fall takes roughly 0.65 s, so 3 s is ample.
        f.For(3f);
        Assert.True(f.Mover.isGrounded);
        Assert.Equal(130f, f.Runner.gravity);
        Assert.False(f.Runner.setGrav);
    }

    [Fact]
    public void The_shield_keeps_the_runner_alive_for_4_s_of_frame_time_paused_or_not()
    {
        var f = new RunFixture(blocks: (30f, 0f, new Vector3(1.6f, 8f, 2f)));
        f.Settle();
        GameControll.SaveMe = true;
        float t = 0;
        int frames = 0;
        while (GameControll.SaveMe && frames < 400)
        {
            // Nineteen frames run paused and still count towards the 4 s; if they did not, the
            // loop would take 260 frames and not 241.
            GameControll.pause = frames is > 20 and < 40;
            f.Frames(1);
            t += 1f / 60f;
            frames++;
            Assert.False(Controller.iDie);
        }
        GameControll.pause = false;
        Assert.Equal(241, frames); // the first frame whose summed time exceeds 4 s
        Assert.False(f.Runner.shieldEffect!.activeSelf);
    }

    [Fact]
    public void Running_into_a_block_kills_the_runner_unless_the_shield_is_up()
    {
        var f = new RunFixture(blocks: (25f, 0f, new Vector3(1.6f, 8f, 2f)));
        f.For(2f);
        Assert.True(Controller.iDie);
        Assert.Equal(1, f.Audio.Played.Count(n => n == "Hit"));
        // Taken after the crash, so any further movement in the next half second would show.
        float z = f.Travelled;
        f.For(0.5f);
        Assert.Equal(z, f.Travelled, 3); // the dead runner stays where it fell
    }

    [Fact]
    public void Power_up_timers_stand_still_while_paused()
    {
        var f = new RunFixture();
        f.Settle();
        Controller.iMagnet = true;
        f.For(1f);
        float cm = Controller.cM;
        GameControll.pause = true;
        f.For(1f);
        Assert.Equal(cm, Controller.cM);
        GameControll.pause = false;
        // A second of the magnet was used before the pause, so a full magnetTime more is sure to
        // go past its end.
        f.For(Controller.magnetTime);
        Assert.False(Controller.iMagnet);
        Assert.Equal(0f, Controller.cM);
        Assert.False(f.Runner.magnetObject!.activeSelf);
    }

    /// <summary>
    /// The cases fit 10 s plus 5 s a level, so level 5 gives 35; 6 and -1 lie outside that range
    /// and fall back to 10.
    /// </summary>
    [Theory]
    [InlineData(0, 10f)]
    [InlineData(1, 15f)]
    [InlineData(5, 35f)]
    [InlineData(6, 10f)]
    [InlineData(-1, 10f)]
    public void Upgrade_levels_set_the_durations(int level, float seconds)
    {
        var prefs = new MemoryPreferenceStore();
        var f0 = new RunFixture(prefs: prefs);
        foreach (var key in new[] { "m_LvL", "k_LvL", "b_LvL", "d_LvL" }) ProtectedPrefs.SetInt(key, level);
        // The fixture was built before the levels were stored, so the scene is loaded again to
        // read them.
        f0.Host.LoadScene("test");
        f0.Frames(1);
        Assert.Equal(seconds, Controller.magnetTime);
        Assert.Equal(seconds, Controller.flyTime);
        Assert.Equal(seconds, Controller.doubleJumpTime);
        Assert.Equal(seconds, Controller.doubleCoinTime);
    }

    [Fact]
    public void A_new_run_starts_clean_whatever_the_last_one_left()
    {
        var f = new RunFixture();
        f.For(3f);
        Controller.iFly = Controller.iMagnet = Controller.doubleJump = Controller.iJump = Controller.coinIsVisible = true;
        Controller.cM = Controller.cF = Controller.cJ = 3f;
        Controller.iDie = true;
        f.Host.LoadScene("test");
        f.Frames(1);
        Assert.Equal(10f, Controller.speed);
        // One frame has already scored about 0.028, so the check allows a little above 0.
        Assert.True(Controller.Distance < 0.1f);
        Assert.False(Controller.iFly || Controller.iMagnet || Controller.doubleJump || Controller.iDie || Controller.iJump || Controller.coinIsVisible);
        Assert.Equal(0f, Controller.cM);
    }

    [Fact]
    public void A_run_left_under_the_shield_does_not_pass_the_shield_on()
    {
        var host = TestHost.Create(new GameHostOptions { Scenes = Runner.Scenes.GameScenes.Create() });
        host.LoadScene(Runner.Scenes.MainScene.Name);
        host.RunFrames(30, 1f / 60f);
        GameControll.SaveMe = true;
        // Leaves the 4 s shield unfinished when the scene is loaded again, so it can't have run
        // out by itself.
        host.RunFrames(10, 1f / 60f);
        host.LoadScene(Runner.Scenes.MainScene.Name);
        host.RunFrames(1, 1f / 60f);
        Assert.False(GameControll.SaveMe);
        Assert.False(host.FindComponent<Controller>()!.shieldEffect!.activeSelf);
    }

    [Fact]
    public void The_start_effect_comes_one_second_in_and_travels_with_the_runner()
    {
        var f = new RunFixture();
        f.For(0.9f);
        Assert.Null(f.Host.Find("StartEffect"));
        f.For(0.2f);
        var fx = f.Host.Find("StartEffect");
        Assert.NotNull(fx);
        // Being a child of the runner is what carries the effect along.
        Assert.Equal(f.Runner.transform, fx!.transform.Parent);
    }

    [Fact]
    public void The_shadow_sits_on_the_ground_and_hides_in_flight()
    {
        var f = new RunFixture();
        f.Settle();
        f.Frames(2);
        var shadow = f.Runner.ShadowPlane!;
        Assert.True(shadow.activeSelf);
        Assert.Equal(0.1f, shadow.transform.Position.Y, 3);
        Controller.iFly = true;
        // Five frames are the very start of the climb: the shadow goes as flight begins, not at
        // full height.
        f.Frames(5);
        Assert.False(shadow.activeSelf);
    }
}
