/*
 * Checks the magnet's pull on coins, both as a single routine started by hand and as the whole
 * path from a collider report to a taken coin. A pull is a routine that on each pass moves the
 * coin held in the magnet's shared field part of the way to a target point attached to the runner.
 * The routines share that field and the loop flag, so a newer report redirects those already
 * running. Tests of the arithmetic start the routine themselves with the magnet off, while the
 * later ones switch it on and let physics steps report the coin.
 */
using System.Numerics;
using Runner.Platform;
using Runner.Scenes;
using Runner.Tests.Support;

namespace Runner.Tests.Pickups;

/// <summary>
/// Controller.speed, Controller.iMagnet and GameControll.pause are static, so these tests must not
/// run alongside others that change them. The shared collection name sees to that.
/// </summary>
[Collection("RunState")]
public class MagnetTests
{
    // Far beyond the magnet's volume, so only the routine a test starts moves the coin.
    static readonly Vector3 OutsideVolume = new(0f, 2f, 60f);

    /// <summary>
    /// Returns the target's position as read after the warm-up frames. The five equal frames matter
    /// because the pull uses the smoothed frame time, which then equals dt.
    /// </summary>
    static (TestRun Run, Magnet Magnet, Vector3 Target) Start(float dt)
    {
        var run = new TestRun(magnet: true);
        run.Host.RunFrames(5, dt); // start, and a steady smoothed frame time
        var magnet = run.Magnet;
        return (run, magnet, magnet.magnetAbsorbPos!.transform.Position);
    }

    /// <summary>
    /// Gives back the collider rather than the object, since that is what the magnet's field b
    /// holds.
    /// </summary>
    static Collider Coin(TestRun run, Vector3 at) => run.Spawn("Coin", at).GetComponent<BoxCollider>()!;

    /// <summary>
    /// Does by hand what a report does. Flag and coin are set before the routine starts, because
    /// its first pass runs within StartRoutine and already uses them.
    /// </summary>
    static void Pull(Magnet magnet, Collider coin)
    {
        magnet.isLoop = true;
        magnet.b = coin;
        magnet.StartRoutine(magnet.Com(), nameof(Magnet.Com));
    }

    [Fact]
    public void A_pass_moves_the_coin_by_speed_times_the_smoothed_frame_time_and_shrinks_it()
    {
        var (run, magnet, m) = Start(0.05f);
        Controller.speed = 4f;
        var coin = Coin(run, m + new Vector3(0f, 0f, 40f));

        Pull(magnet, coin); // first pass at once: 4 × 0.05 = 0.2 of the way
        // The coin starts 40 units away and 0.2 of that is covered, which leaves 32.
        Assert.Equal(m.Z + 32f, coin.transform.Position.Z, 4);
        // The scale goes from 1 towards 0.25 by speed / 6 times the frame time: 4 / 6 × 0.05 =
        // 0.0333 of the way, which gives 0.975.
        Assert.Equal(1f - 0.75f * (4f / 6f * 0.05f), coin.transform.LocalScale.X, 4);

        // A slow frame: the smoothed time is 0.06, not the frame's 0.1.
        run.Host.RunFrame(0.1f);
        // The smoothed time moves a fifth of the way to the new frame time: 0.05 + 0.2 × (0.1 -
        // 0.05) = 0.06.
        Assert.Equal(0.06f, run.Engine.Time.SmoothFrameTime, 5);
        // This pass covers 4 × 0.06 = 0.24 of the remaining 32 units and leaves 24.32.
        Assert.Equal(m.Z + 32f * (1f - 4f * 0.06f), coin.transform.Position.Z, 3);
        Assert.True(magnet.isLoop);
    }

    [Fact]
    public void Speed_times_frame_time_of_one_or_more_lands_on_the_target()
    {
        var (run, magnet, m) = Start(0.05f);
        Controller.speed = 30f;
        var coin = Coin(run, OutsideVolume);
        Pull(magnet, coin);
        // 30 × 0.05 = 1.5 is held at the whole way, so the coin lands on the target and does not
        // overshoot.
        Assert.Equal(m, coin.transform.Position);
        Assert.False(magnet.isLoop);
        // The flag falls during the first pass, but the routine is counted as gone only after it
        // has been resumed once more.
        run.Host.RunFrame(0.05f);
        Assert.Equal(0, run.Engine.RunningRoutines(magnet, nameof(Magnet.Com)));
    }

    [Theory]
    [InlineData(8f, true)]  // lands exactly 4 units away: goes on
    [InlineData(7.9f, false)]
    public void The_pull_stops_only_within_four_units(float startDistance, bool goesOn)
    {
        // The frame time is 1/16, which a float holds exactly, so 8 units halve to exactly 4. The
        // limit is strict: at 4 the pull goes on, at 3.95 it stops.
        var (run, magnet, m) = Start(0.0625f);
        Controller.speed = 8f; // 8 × 0.0625: half the way per pass
        var coin = Coin(run, m + new Vector3(0f, 0f, startDistance));
        Pull(magnet, coin);
        Assert.Equal(startDistance / 2f, Vector3.Distance(coin.transform.Position, m), 5);
        Assert.Equal(goesOn, magnet.isLoop);
    }

    [Fact]
    public void Every_routine_moves_the_current_coin_only()
    {
        var (run, magnet, m) = Start(0.05f);
        Controller.speed = 4f;
        var first = Coin(run, m + new Vector3(0f, 0f, 40f));
        var second = Coin(run, m + new Vector3(3f, 0f, 40f));
        Pull(magnet, first);
        var firstAt = first.transform.Position;

        Pull(magnet, second); // a newer report: two routines now, both on the second coin
        var secondAt = second.transform.Position;
        run.Host.RunFrame(0.05f);

        Assert.Equal(firstAt, first.transform.Position);
        var left = Vector3.Distance(second.transform.Position, m) / Vector3.Distance(secondAt, m);
        // Both routines make a pass in this frame, and each leaves 0.8 of the distance, so 0.64
        // remains.
        Assert.Equal(0.8f * 0.8f, left, 3);
    }

    [Fact]
    public void A_coin_taken_meanwhile_ends_the_routine_and_leaves_the_shared_state()
    {
        var (run, magnet, m) = Start(0.05f);
        Controller.speed = 4f;
        var coin = Coin(run, OutsideVolume);
        Pull(magnet, coin);
        run.Engine.Destroy(coin.gameObject);
        run.Host.RunFrame(0.05f);
        Assert.Equal(0, run.Engine.RunningRoutines(magnet, nameof(Magnet.Com)));
        // The routine ends without touching the flag or the coin field, so a set flag does not
        // prove that a pull is running. The next report writes both anew.
        Assert.True(magnet.isLoop);
        Assert.Same(coin, magnet.b);
    }

    // Reports come once per physics step for each collider inside the volume.
    [Theory]
    [InlineData("Coin", true, false, true)]
    [InlineData("Coin", false, false, false)]
    [InlineData("Coin", true, true, false)]
    [InlineData("Star", true, false, false)]
    [InlineData("Blocks", true, false, false)]
    public void Reports_start_pulls_only_for_coins_while_the_magnet_is_on_and_the_game_runs(string tag, bool magnetOn, bool paused, bool pulled)
    {
        var (run, magnet, m) = Start(TestRun.Step);
        Controller.iMagnet = magnetOn;
        GameControll.pause = paused;
        var start = run.Runner.transform.Position + new Vector3(0f, 2f, 20f);
        var o = run.Spawn(tag, start);

        run.Host.RunFrame(TestRun.Step);

        Assert.Equal(pulled, o.transform.Position != start);
        Assert.Equal(pulled, magnet.isLoop);
        // When nothing is pulled the field must still be null, which shows that the report was
        // turned down before it changed any shared state.
        Assert.Equal(pulled ? o.GetComponent<BoxCollider>() : null, magnet.b);
    }

    [Fact]
    public void Each_report_adds_a_routine_and_running_ones_keep_pulling_while_paused()
    {
        var (run, magnet, _) = Start(TestRun.Step);
        Controller.iMagnet = true;
        var coin = run.Spawn("Coin", run.Runner.transform.Position + new Vector3(0f, 2f, 30f));
        // The coin stays inside the volume for all three frames, and each frame brings one report,
        // hence three routines on the same coin.
        run.Host.RunFrames(3, TestRun.Step);
        int routines = run.Engine.RunningRoutines(magnet, nameof(Magnet.Com));
        Assert.Equal(3, routines);

        GameControll.pause = true;
        var at = coin.transform.Position;
        run.Host.RunFrame(TestRun.Step);
        Assert.NotEqual(at, coin.transform.Position);
        // Pausing stops new reports from adding routines, but those already running may finish, so
        // the count may fall and must not rise.
        Assert.True(run.Engine.RunningRoutines(magnet, nameof(Magnet.Com)) <= routines);
    }

    [Fact]
    public void A_pulled_coin_reaches_the_runner_and_is_taken()
    {
        var (run, _, _) = Start(TestRun.Step);
        Controller.iMagnet = true;
        // The coin starts to the side and above, so it has to be drawn in on every axis. Although
        // many routines pull it, it is counted and heard only once.
        var coin = run.Spawn("Coin", run.Runner.transform.Position + new Vector3(4f, 3f, 25f));
        run.Host.RunFor(2f, TestRun.Step);
        Assert.True(coin.IsDestroyed);
        Assert.Equal(1, GameControll.coin);
        Assert.Equal(["Coin"], run.Audio.Played);
    }

    [Fact]
    public void The_volume_travels_with_the_runner()
    {
        var (run, magnet, _) = Start(TestRun.Step);
        Assert.Same(run.Runner.transform, magnet.transform.Parent);
        Assert.Same(run.Runner.transform, magnet.magnetAbsorbPos!.transform.Parent);
        // As a trigger the volume reports the colliders inside it without pushing them away.
        Assert.True(magnet.GetComponent<BoxCollider>()!.isTrigger);
        Assert.Equal(PickupSetup.MagnetAbsorbPoint, magnet.magnetAbsorbPos.transform.LocalPosition);
    }
}
