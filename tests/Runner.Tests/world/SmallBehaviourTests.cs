/*
 * Runs ignoreColl, DestroyEffect, FX_Die and CoinRotation in a WorldScene and checks what they
 * have done to the objects after a given number of frames. Objects are built in the WorldScene
 * callback, hung under w.Player so that they travel with it, or instantiated from a template.
 * GameControll's flags are static and outlive a test, so the tests that set them end with
 * RunState.ResetToProgramStart.
 */
using System.Numerics;
using Runner.Platform;

namespace Runner.Tests.World;

public class SmallBehaviourTests
{
    /// <summary>A shield volume riding on the stand-in, and a block and a plain box inside it.</summary>
    static (WorldScene, GameObject Block, GameObject Other) ShieldScene()
    {
        // Filled in by the callback, which has to run before the WorldScene constructor returns;
        // otherwise the tuple below would carry nulls.
        GameObject block = null!, other = null!;
        var w = new WorldScene(e =>
        {
            block = e.CreateObject("Block");
            block.tag = "Blocks";
            block.transform.Position = new Vector3(0, 1, 3);
            block.AddComponent<BoxCollider>();
            other = e.CreateObject("Crate");
            other.transform.Position = new Vector3(1, 1, 3);
            other.AddComponent<BoxCollider>();
        });
        var volume = new GameObject("Shield volume", w.Player);
        var box = volume.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.moving = true;
        // Measured from the runner, the box spans x -3 to 3, y 0 to 4 and z 0 to 6, so with the
        // runner at the origin both objects lie inside.
        box.center = new Vector3(0, 2, 3);
        box.size = new Vector3(6, 4, 6);
        volume.AddComponent<ignoreColl>();
        return (w, block, other);
    }

    /// <summary>
    /// Of the four flag combinations only SaveMe without pause switches the block off; a pause wins
    /// over the shield.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, true, true)]
    public void Blocks_inside_the_volume_go_off_only_while_the_shield_is_up_and_the_game_runs(bool saveMe, bool pause, bool stillOn)
    {
        var (w, block, other) = ShieldScene();
        GameControll.SaveMe = saveMe;
        GameControll.pause = pause;
        w.Frames(3);
        Assert.Equal(stillOn, block.activeSelf);
        Assert.True(other.activeSelf, "only blocks are switched off");
        Assert.False(block.IsDestroyed);
        RunState.ResetToProgramStart();
    }

    [Fact]
    public void A_block_left_alone_during_a_pause_goes_off_at_the_first_physics_step_after_it()
    {
        var (w, block, _) = ShieldScene();
        GameControll.SaveMe = true;
        GameControll.pause = true;
        // What these frames leave in the physics accumulator matters: one further 0.01 s must not
        // complete a step, and a second must. Another count can break the asserts below.
        w.Frames(30);
        Assert.True(block.activeSelf);
        GameControll.pause = false;
        w.Frame(0.01f); // no physics step in this frame
        Assert.True(block.activeSelf);
        w.Frame(0.01f); // the accumulator reaches one fixed step
        Assert.False(block.activeSelf);
        // Never switched on again, shield or not.
        GameControll.SaveMe = false;
        w.Frames(10);
        Assert.False(block.activeSelf);
        RunState.ResetToProgramStart();
    }

    [Fact]
    public void The_shield_volume_travels_with_the_runner()
    {
        var (w, block, _) = ShieldScene();
        // From z -50 the volume reaches only to z -44, far short of the block at z 3; back at 0 it
        // spans 0 to 6 again.
        w.MoveTo(new Vector3(0, 0, -50));
        GameControll.SaveMe = true;
        w.Frames(3);
        Assert.True(block.activeSelf, "out of reach behind");
        w.MoveTo(new Vector3(0, 0, 0));
        w.Frames(3);
        Assert.False(block.activeSelf);
        RunState.ResetToProgramStart();
    }

    [Theory]
    [InlineData(0f, 1, true)]
    // Started in the first frame, half a second later is the end of the 31st.
    [InlineData(0.5f, 30, false)]
    [InlineData(0.5f, 31, true)]
    public void An_effect_removes_itself_its_time_after_it_starts(float time, int frames, bool gone)
    {
        var template = WorldScene.Template("Effect");
        template.AddComponent<DestroyEffect>().time = time;
        new GameObject("Spark", template);
        var w = new WorldScene(_ => { });
        var fx = w.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        w.Frames(frames);
        Assert.Equal(gone, fx.IsDestroyed);
        Assert.Equal(gone, !w.Engine.Objects.Contains(fx));
    }

    [Theory]
    [InlineData(0.5f, 90f)]
    [InlineData(1f, 180f)]
    public void A_spinner_at_0_180_0_turns_half_a_turn_per_second_about_its_own_vertical(float seconds, float degrees)
    {
        GameObject spinner = null!;
        var w = new WorldScene(e =>
        {
            spinner = e.CreateObject("Spinner");
            // Tipped over, so "its own vertical" differs from the world's.
            spinner.transform.LocalEulerAngles = new Vector3(0, 0, 90);
            spinner.AddComponent<FX_Die>().rotation = new Vector3(0, 180, 0);
        });
        var up = spinner.transform.Up;
        var forward = spinner.transform.Forward;
        GameControll.pause = true; // it turns paused or not
        // Frames advance 1/60 s each, so 0.5 s is 30 frames and, at 180 degrees per second, a 90
        // degree turn.
        w.Frames((int)MathF.Round(seconds * 60f));
        Assert.True(Vector3.Distance(up, spinner.transform.Up) < 1e-3f, "turns about its own up axis");
        // Rounding can push the dot product just past 1, where Acos gives NaN, hence the clamp.
        // Acos ends at 180 degrees, so a case longer than one second would read too small, and the
        // direction of the turn is not checked.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(forward, spinner.transform.Forward), -1f, 1f)) * Maths.Rad2Deg;
        Assert.Equal(degrees, turned, 1);
        RunState.ResetToProgramStart();
    }

    [Fact]
    public void Coins_start_their_spin_when_they_come_into_the_spin_volume_and_nothing_else_does()
    {
        var clip = new Clip("Spin", 1f, WrapMode.Loop, new ClipTrack("", TrackProperty.Euler, (0f, Vector3.Zero), (1f, new Vector3(0, 360, 0))));
        GameObject coin = null!, notCoin = null!;
        var w = new WorldScene(e =>
        {
            coin = e.CreateObject("Coin");
            coin.tag = "Coin";
            notCoin = e.CreateObject("Bead");
            // Both get the same place, collider and clip, leaving the tag as the difference that
            // decides who spins.
            foreach (var o in new[] { coin, notCoin })
            {
                o.transform.Position = new Vector3(0, 1, 20);
                var c = o.AddComponent<SphereCollider>();
                c.isTrigger = true;
                o.AddComponent<ClipPlayer>().AddClip(clip);
            }
        });
        var volume = new GameObject("Spin volume", w.Player);
        var box = volume.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.moving = true;
        // Reaches from the runner to 10 ahead: z 0 to 10 at first, short of the coins at 20, and
        // 12 to 22 after the move.
        box.center = new Vector3(0, 1, 5);
        box.size = new Vector3(4, 4, 10);
        volume.AddComponent<CoinRotation>();

        // Shows that the clip does not start by itself before the volume arrives.
        w.Frames(3);
        Assert.False(coin.GetComponent<ClipPlayer>()!.isPlaying);
        w.MoveTo(new Vector3(0, 0, 12));
        w.Frames(3);
        Assert.True(coin.GetComponent<ClipPlayer>()!.IsPlaying("Spin"));
        Assert.False(notCoin.GetComponent<ClipPlayer>()!.isPlaying);
    }
}
