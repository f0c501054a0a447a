/*
 * Checks how ClipPlayer starts, advances, wraps and poses clips, by running a host for frames of
 * chosen length and reading back clip times and part transforms. Make builds an object with a
 * Body, an Arm below it and a player holding four clips, whose key values are picked so that the
 * expected pose follows from the time played. Play acts at once, while time and pose move only
 * when the host runs a frame, so a test plays first, then runs frames, then compares. Later tests
 * cover the default clip, cloned players and the order in which clips on different layers pose.
 */
using System.Numerics;
using Runner.Platform;
using static Runner.Tests.Support.TestKit;

namespace Runner.Tests.Platform;

public class ClipPlayerTests
{
    static readonly Vector3 Up1 = new(0, 1, 0);

    /// <summary>
    /// The clip lasts one second and lifts the arm from 0 to 1, so the arm's local Y equals the
    /// fraction played: 0.25 s in, Y is 0.25.
    /// </summary>
    static Clip Run() => new("Run", 1f, WrapMode.Loop, new ClipTrack("Body/Arm", TrackProperty.Position, (0f, Vector3.Zero), (1f, Up1)));
    /// <summary>
    /// Scale goes from 1 to 2 in half a second, so 0.25 s of play gives 1.5 on each axis.
    /// </summary>
    static Clip Jump() => new("Jump", 0.5f, WrapMode.Once, new ClipTrack("Body", TrackProperty.Scale, (0f, Vector3.One), (0.5f, new Vector3(2, 2, 2))));
    static Clip Die() => new("Die", 1f, WrapMode.ClampForever, new ClipTrack("Body", TrackProperty.Euler, (0f, Vector3.Zero), (1f, new Vector3(90, 0, 0))));
    /// <summary>
    /// Set on layer 1, unlike Run, Jump and Die, so that starting one of those leaves it playing.
    /// </summary>
    static Clip Wave() => new("Wave", 1f, WrapMode.Loop, new ClipTrack("Body", TrackProperty.Position, (0f, Vector3.Zero), (1f, new Vector3(0, 0, 4)))) { layer = 1 };

    sealed record Rig(GameHost Host, ClipPlayer Player, Transform Body, Transform Arm);

    /// <summary>
    /// The setup runs after the four clips are added, so Run stays the first one and a test's own
    /// clip comes behind them.
    /// </summary>
    static Rig Make(Action<ClipPlayer>? setup = null)
    {
        var host = Empty();
        var character = host.Engine.CreateObject("char");
        var body = new GameObject("Body", character);
        var arm = new GameObject("Arm", body);
        // Clips and settings go in through the callback because they must be there when the player
        // comes to life: with playAutomatically set, Die is expected to play right after Make,
        // before a frame has run.
        var player = character.AddComponent<ClipPlayer>(p =>
        {
            foreach (var c in new[] { Run(), Jump(), Die(), Wave() }) p.AddClip(c);
            setup?.Invoke(p);
        });
        return new Rig(host, player, body.transform, arm.transform);
    }

    [Fact]
    public void Playing_a_clip_stops_the_others_of_its_layer_at_once()
    {
        var r = Make();
        r.Player.Play("Run");
        r.Player.Play("Wave");
        r.Host.RunFrame(0.25f);
        // Run and Wave both stand at 0.25 s here. Starting Jump stops Run and puts its time back
        // to 0 without waiting for a frame.
        Assert.True(r.Player.Play("Jump"));
        Assert.False(r.Player.IsPlaying("Run"));
        Assert.Equal(0f, r.Player["Run"]!.time);
        Assert.True(r.Player.IsPlaying("Jump"));
        Assert.True(r.Player.IsPlaying("Wave")); // another layer plays on
        TestKit.Near(0.25f, r.Player["Wave"]!.time);
        // An unknown name gives false and must not stop what is already playing on the layer.
        Assert.False(r.Player.Play("Nothing"));
        Assert.True(r.Player.IsPlaying("Jump"));
    }

    [Fact]
    public void Playing_the_playing_clip_goes_on_and_a_stopped_one_starts_from_the_beginning()
    {
        var r = Make();
        r.Player.Play("Run");
        r.Host.RunFrames(3, 0.1f);
        // Run is still playing, so this call must not rewind it: three frames of 0.1 s leave 0.3,
        // and the next frame makes it 0.4.
        r.Player.Play("Run");
        Near(0.3f, r.Player["Run"]!.normalizedTime);
        r.Host.RunFrame(0.1f);
        Near(0.4f, r.Player["Run"]!.normalizedTime);
        Near(new Vector3(0, 0.4f, 0), r.Arm.LocalPosition);

        // Die shares Run's layer and so stops it, which is why the next Play begins at 0 and one
        // frame later the arm is at 0.1 instead of 0.5.
        r.Player.Play("Die");
        r.Player.Play("Run");
        Assert.Equal(0f, r.Player["Run"]!.time);
        r.Host.RunFrame(0.1f);
        Near(new Vector3(0, 0.1f, 0), r.Arm.LocalPosition);
    }

    [Theory]
    [InlineData(1f, 0.25f, 0.25f)]
    [InlineData(2f, 0.25f, 0.5f)]
    [InlineData(0.5f, 0.3f, 0.15f)]
    [InlineData(0f, 0.5f, 0f)]
    public void Speed_scales_play_time(float speed, float seconds, float normalized)
    {
        var r = Make();
        r.Player.Play("Run");
        // Set after Play, so the speed has to act on a clip already running. Time played is
        // seconds times speed, as in 0.3 s at 0.5 giving 0.15, and speed 0 holds the clip at its
        // start.
        r.Player["Run"]!.speed = speed;
        r.Host.RunFrame(seconds);
        Near(normalized, r.Player["Run"]!.normalizedTime);
        Near(new Vector3(0, normalized, 0), r.Arm.LocalPosition);
    }

    [Fact]
    public void Normalized_time_can_be_set()
    {
        var r = Make();
        r.Player.Play("Jump");
        // Half of Jump's 0.5 s length is 0.25 s, so setting the fraction must move the time as
        // well.
        r.Player["Jump"]!.normalizedTime = 0.5f;
        Near(0.25f, r.Player["Jump"]!.time);
        // A frame of zero length adds no time but still applies the pose, here the scale halfway
        // between 1 and 2.
        r.Host.RunFrame(0f);
        Near(new Vector3(1.5f, 1.5f, 1.5f), r.Body.LocalScale);
    }

    // One-second clips run for 1.25 s in five frames of 0.25 s.
    [Theory]
    [InlineData(WrapMode.Loop, 1.25f, true, 1.25f, 0.25f)]
    [InlineData(WrapMode.Loop, 0.75f, true, 0.75f, 0.75f)]
    [InlineData(WrapMode.Once, 0.75f, true, 0.75f, 0.75f)]
    [InlineData(WrapMode.Once, 1.25f, false, 0f, 1f)]
    [InlineData(WrapMode.ClampForever, 1.25f, true, 1.25f, 1f)]
    [InlineData(WrapMode.ClampForever, 3f, true, 3f, 1f)]
    public void Wrap_modes(WrapMode wrap, float seconds, bool playing, float normalized, float poseY)
    {
        // The empty path makes the track pose the player's own object, so the result is read from
        // the player's transform. At 1.25 s, Loop reports 1.25 but poses at 0.25. Once has stopped
        // with its time back at 0, yet leaves the last pose of 1 in place. ClampForever holds that
        // pose while still playing and counting.
        var clip = new Clip("T", 1f, wrap, new ClipTrack("", TrackProperty.Position, (0f, Vector3.Zero), (1f, Up1)));
        var r = Make(p => p.AddClip(clip));
        r.Player.Play("T");
        // The small margin keeps a rounding error from adding a frame: for 1.25 s, t takes the
        // values 0 to 1, which makes five frames.
        for (float t = 0; t < seconds - 1e-4f; t += 0.25f) r.Host.RunFrame(0.25f);
        Assert.Equal(playing, r.Player.IsPlaying("T"));
        Near(normalized, r.Player["T"]!.normalizedTime);
        Near(poseY, r.Player.transform.LocalPosition.Y);
    }

    [Fact]
    public void A_disabled_player_advances_nothing_and_goes_on_when_enabled()
    {
        var r = Make();
        r.Player.Play("Run");
        r.Host.RunFrame(0.2f);
        // The 0.6 s that pass while disabled are not caught up later: the clip stays at 0.2 with
        // its pose kept, and the first frame after enabling brings it to 0.4.
        r.Player.enabled = false;
        r.Host.RunFrames(3, 0.2f);
        Near(0.2f, r.Player["Run"]!.time);
        Near(new Vector3(0, 0.2f, 0), r.Arm.LocalPosition);
        r.Player.enabled = true;
        r.Host.RunFrame(0.2f);
        Near(0.4f, r.Player["Run"]!.time);
    }

    [Fact]
    public void A_switched_off_player_advances_nothing()
    {
        var r = Make();
        r.Player.Play("Run");
        // Switched off before any frame has run, so the time must still be exactly 0 after 0.6 s.
        r.Player.gameObject.SetActive(false);
        r.Host.RunFrames(3, 0.2f);
        Assert.Equal(0f, r.Player["Run"]!.time);
    }

    [Fact]
    public void Clips_pose_the_parts_they_name_and_skip_missing_ones()
    {
        // The rig has no Body/Leg. That track comes first, so the test also shows that a missing
        // part does not keep later tracks from posing.
        var missing = new Clip("Lost", 1f, WrapMode.Loop,
            new ClipTrack("Body/Leg", TrackProperty.Position, (0f, Up1)),
            new ClipTrack("Body", TrackProperty.Euler, (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0))));
        var r = Make(p => p.AddClip(missing));
        r.Player.Play("Lost");
        // A third of the way from 0 to 90 degrees gives the 30 expected below.
        r.Host.RunFrame(1f / 3f);
        SameRotation(Maths.FromEuler(new Vector3(0, 30, 0)), r.Body.LocalRotation);
        Near(Vector3.Zero, r.Arm.LocalPosition);
    }

    [Fact]
    public void The_default_clip_is_the_first_added_and_can_start_by_itself()
    {
        var r = Make();
        // Nothing has named a default, so the first clip added takes that place, but it does not
        // start until Play is called without a name.
        Assert.Equal("Run", r.Player.defaultClip);
        Assert.False(r.Player.isPlaying);
        Assert.True(r.Player.Play());
        Assert.True(r.Player.IsPlaying("Run"));

        var auto = Make(p => { p.defaultClip = "Die"; p.playAutomatically = true; });
        Assert.True(auto.Player.IsPlaying("Die"));
        // With no clip added there is no default to play, and the call answers false instead of
        // throwing.
        Assert.False(new ClipPlayer().Play());
    }

    [Fact]
    public void A_cloned_player_has_play_states_of_its_own()
    {
        var r = Make(p => p.playAutomatically = true);
        // Made without the engine, so this object is a template: its player stays idle despite
        // playAutomatically, while each clone starts Run on its own.
        var template = new GameObject("tpl");
        var body = new GameObject("Body", template);
        new GameObject("Arm", body);
        var tp = template.AddComponent<ClipPlayer>();
        tp.AddClip(Run());
        tp.AddClip(Jump());
        tp.playAutomatically = true;

        var a = r.Host.Engine.Instantiate(template).GetComponent<ClipPlayer>()!;
        var b = r.Host.Engine.Instantiate(template).GetComponent<ClipPlayer>()!;
        Assert.True(a.IsPlaying("Run") && b.IsPlaying("Run"));
        Assert.False(tp.isPlaying);
        r.Host.RunFrame(0.25f);
        // From here b goes its own way while a keeps running to 0.25 + 0.25 = 0.5 s.
        b.Play("Jump");
        r.Host.RunFrame(0.25f);
        Assert.True(a.IsPlaying("Run"));
        Near(0.5f, a["Run"]!.time);
        Assert.False(b.IsPlaying("Run"));
        // Each poses its own parts.
        Near(new Vector3(0, 0.5f, 0), a.transform.FindPath("Body/Arm")!.LocalPosition);
        // Run posed b for one frame before Jump stopped it. Jump does not move the arm, so the arm
        // keeps the 0.25 it had.
        Near(new Vector3(0, 0.25f, 0), b.transform.FindPath("Body/Arm")!.LocalPosition);
        Near(new Vector3(1.5f, 1.5f, 1.5f), b.transform.Find("Body")!.LocalScale);
        Near(Vector3.One, a.transform.Find("Body")!.LocalScale);

        // A clone of a live player starts with fresh states too.
        var c = r.Host.Engine.Instantiate(a.gameObject).GetComponent<ClipPlayer>()!;
        Assert.Equal(0f, c["Run"]!.time);
        // If the two shared a play state, stopping the clone would stop a as well.
        c.Stop();
        Assert.True(a.IsPlaying("Run"));
    }

    // A scene's own players make their play states when the scene has loaded, not at each clip's first play. They
    // are still handed out in the order the clips are first asked for, which is the order clips pose in: of two
    // clips on different layers moving the same part, the one asked for last has the last word.
    static Clip Lift() => new("Lift", 1f, WrapMode.Loop, new ClipTrack("Body/Arm", TrackProperty.Position, (0f, new Vector3(0, 0, 3)), (1f, new Vector3(0, 0, 3)))) { layer = 1 };

    [Theory]
    [InlineData(false, "Lift", "Run")]
    [InlineData(false, "Run", "Lift")]
    [InlineData(true, "Lift", "Run")]
    [InlineData(true, "Run", "Lift")]
    public void Clips_pose_in_the_order_they_were_first_asked_for_whenever_their_states_were_made(bool builtWithTheScene, string first, string second)
    {
        ClipPlayer player = null!;
        void Add(GameObject character)
        {
            var body = new GameObject("Body", character);
            new GameObject("Arm", body);
            player = character.AddComponent<ClipPlayer>(p =>
            {
                p.AddClip(Run());
                p.AddClip(Lift());
                p.AddClip(Jump());
            });
        }
        // The player is either built as part of the scene or added to a host already running, and
        // the pose order must be the same both ways.
        var host = builtWithTheScene ? Host(e => Add(e.CreateObject("char"))) : Empty();
        if (!builtWithTheScene) Add(host.Engine.CreateObject("char"));
        host.RunFrame(0.25f);
        Assert.True(player.Play(first));
        // The clips are on different layers, so the first one plays on beside the second.
        Assert.True(player.Play(second));
        Assert.Equal(0f, player[first]!.time);
        host.RunFrame(0.25f);
        var arm = player.transform.FindPath("Body/Arm")!.LocalPosition;
        // Lift holds the arm at Z 3 all the time and Run puts it at Y 0.25, so the position tells
        // which clip posed last. Run is added before Lift in every row, so the order of adding
        // cannot explain the result.
        Near(second == "Run" ? new Vector3(0, 0.25f, 0) : new Vector3(0, 0, 3), arm);
    }
}
