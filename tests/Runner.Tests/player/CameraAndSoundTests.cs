/*
 * Drives the follow camera, the frame-rate hold and the sound manager through whole frames of a
 * hosted run and reads their state between frames. Camera tests mostly get their fixture from
 * Start, while the opening pose and the frame pacing under load are checked on the game's main
 * scene in a TestHost. Pausing, dying or a continue is set straight on static members of
 * Controller and GameControll, and the components react in a following frame. A setting has to be
 * stored before the scene load that should read it.
 */
using System.Numerics;
using Runner.Platform;

namespace Runner.Tests.Player;

public class CameraTests
{
    static (RunFixture F, CameraPos Cam) Start()
    {
        var f = new RunFixture();
        return (f, f.Host.FindComponent<CameraPos>()!);
    }

    /// <summary>
    /// The share of the gap closed in a frame is 5 times the frame time, capped at 1: about 0.083
    /// at 1/60 s, 0.5 at 0.1 s, and at 0.25 s the product 1.25 becomes 1, so the camera arrives at
    /// once.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void The_camera_eases_sideways_and_up_and_sits_exactly_behind(float dt)
    {
        var (f, cam) = Start();
        cam.transform.EulerAngles = Vector3.Zero; // level, to watch the pitch ease
        f.Frames(1, dt);
        var p = f.Position;
        var o = cam.startPos;
        // The run opens with the camera at its follow position, not easing in from the origin.
        Assert.Equal(p.X, cam.posCamera.X, 3);
        Assert.Equal(p.Y + o.Y, cam.posCamera.Y, 3);
        Assert.Equal(p.Z + o.Z, cam.transform.Position.Z, 2);
        // Pitch closes a share equal to the frame time itself, so from level a 0.25 s frame brings
        // an angle of 20 to 5 degrees.
        Assert.Equal(cam.angle * MathF.Min(dt, 1f), cam.transform.EulerAngles.X, 2);

        var before = cam.posCamera;
        f.Runner.transform.Position += new Vector3(2f, 3f, 0f);
        f.Frames(1, dt);
        // The target is read after the frame, because the runner also moves during it and the
        // camera follows where it ended up.
        p = f.Position;
        float k = MathF.Min(5 * dt, 1);
        Assert.Equal(before.X + (p.X - before.X) * k, cam.posCamera.X, 3);
        Assert.Equal(before.Y + (p.Y + o.Y - before.Y) * k, cam.posCamera.Y, 3);
        Assert.Equal(p.Z + o.Z, cam.transform.Position.Z, 2);
    }

    [Fact]
    public void A_run_opens_with_the_camera_at_its_follow_pose_behind_the_runner()
    {
        var host = TestHost.Create(new GameHostOptions { Scenes = Runner.Scenes.GameScenes.Create() });
        host.LoadScene(Runner.Scenes.MainScene.Name);
        host.RunFrame(1f / 60f);
        var cam = host.FindComponent<CameraPos>()!;
        var runner = host.FindWithTag("Player")!.transform.Position;
        var at = cam.transform.Position;
        Assert.Equal(runner.X + 0f, at.X, 3);
        Assert.Equal(runner.Y + cam.startPos.Y, at.Y, 3);
        Assert.Equal(runner.Z + cam.startPos.Z, at.Z, 3);
        // Easing from level would show only 20 / 60 = 0.33 degrees after this single frame, so the
        // full angle means the pose was set outright.
        Assert.Equal(cam.angle, cam.transform.EulerAngles.X, 2);
    }

    [Fact]
    public void The_follow_camera_keeps_its_own_defaults_unless_the_scene_sets_others()
    {
        var c = new CameraPos();
        Assert.Equal(new Vector3(0, 2.6f, -5f), c.startPos);
        Assert.Equal(20f, c.angle);
    }

    [Fact]
    public void A_lane_change_is_followed_with_lag_and_no_sideways_offset()
    {
        var (f, cam) = Start();
        f.For(1f);
        // The runner closes a tenth of its gap per frame and the camera a twelfth of its own, so
        // after three frames they are near 0.54 and 0.09.
        f.Runner.curPosition = 2f;
        f.Frames(3);
        Assert.True(cam.transform.Position.X < f.Position.X);
        f.For(3f);
        Assert.Equal(2f, cam.transform.Position.X, 2);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1f)]
    [InlineData(2, 3f)]
    public void Death_kinds_set_the_near_clip(int kind, float near)
    {
        var (f, cam) = Start();
        f.Frames(2);
        Assert.Equal(3f, cam.cam!.nearClipPlane);
        Controller.kd = kind;
        Controller.iDie = true;
        f.Frames(1);
        Assert.Equal(near, cam.cam.nearClipPlane);
    }

    [Fact]
    public void Paused_the_camera_holds_still()
    {
        var (f, cam) = Start();
        f.For(0.5f);
        var pos = cam.transform.Position;
        GameControll.pause = true;
        // Moved by hand, since a paused runner would give the camera nothing to follow.
        f.Runner.transform.Position += new Vector3(1, 1, 10);
        f.Frames(10);
        Assert.Equal(pos, cam.transform.Position);
    }

    [Fact]
    public void Frame_pacing_is_held_at_60_with_vertical_sync_off()
    {
        var (f, _) = Start();
        f.Frames(1);
        Assert.Equal(0, f.Engine.Application.VSyncCount);
        Assert.Equal(60, f.Engine.Application.TargetFrameRate);
        // A value written between frames must be undone by the next one, so setting the rate only
        // at the start would not pass.
        f.Engine.Application.TargetFrameRate = 30;
        f.Frames(1);
        Assert.Equal(60, f.Engine.Application.TargetFrameRate);
    }
}

public class FramePacingTests
{
    /// <summary>Asks for a frame rate in the middle of every frame.</summary>
    sealed class Greedy : Behaviour
    {
        public int ask;
        protected internal override void OnFrame() => Engine.Application.TargetFrameRate = ask;
    }

    /// <summary>
    /// Rates above 60 are brought down within the frame that asked; 30 and -1 last to its end and
    /// are corrected one frame later, once Greedy is disabled.
    /// </summary>
    [Theory]
    [InlineData(120, 60)] // undone by the street's late step in the same frame
    [InlineData(61, 60)]
    [InlineData(30, 30)]  // left for the camera to put right on the next frame
    [InlineData(-1, -1)]
    public void The_run_holds_60_frames_per_second(int asked, int atFrameEnd)
    {
        var host = TestHost.Create(new GameHostOptions { Scenes = Runner.Scenes.GameScenes.Create() });
        host.LoadScene(Runner.Scenes.MainScene.Name);
        host.RunFrames(2, 1f / 60f);
        var greedy = host.Engine.CreateObject("greedy").AddComponent<Greedy>(g => g.ask = asked);
        host.RunFrame(1f / 60f); // starts it
        host.RunFrame(1f / 60f);
        Assert.Equal(atFrameEnd, host.Engine.Application.TargetFrameRate);
        greedy.enabled = false;
        host.RunFrame(1f / 60f);
        Assert.Equal(60, host.Engine.Application.TargetFrameRate);
    }
}

public class SoundTests
{
    [Fact]
    public void FindSound_takes_the_first_group_of_a_name_and_counts_past_the_end_for_none()
    {
        var f = new RunFixture();
        f.Frames(1);
        var a = AudiosManager.instance!;
        // Appended after the existing Coin group, so the expected index 2 shows that the earlier
        // group wins.
        a.musicClips.Add(new AudiosManager.SoundGroup { soundName = "Coin", audioClip = new AudioClip("second coin", new float[8]) });
        Assert.Equal(2, a.FindSound("Coin"));
        // Names match by exact case, and a miss returns Count, one past the last index, so a
        // caller must check it before indexing.
        Assert.Equal(a.musicClips.Count, a.FindSound("coin"));
        Assert.Equal(a.musicClips.Count, a.FindSound("Nothing"));
        a.PlayingSound("Nothing"); // plays nothing, fails nothing
        a.PlayingSound("Coin");
        Assert.Equal(new[] { "Coin" }, f.Audio.Played);
    }

    /// <summary>
    /// The stored value reads the opposite way to its key: 0 silences the game, while 1 or no value
    /// leaves the sound on.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void The_music_follows_the_sound_setting(int? mute, bool muted)
    {
        var prefs = new MemoryPreferenceStore();
        var f = new RunFixture(prefs: prefs);
        if (mute is int m) ProtectedPrefs.SetInt("Mute", m);
        f.Host.LoadScene("test");
        f.Frames(1);
        AudiosManager.instance!.PlayingSound("Swipe"); // before the music exists the setting decides
        f.For(0.2f);
        var a = AudiosManager.instance!;
        Assert.NotNull(a.sourcebg);
        Assert.Equal("Audio Background", a.go!.name);
        Assert.Equal(0.5f, a.sourcebg!.volume);
        Assert.True(a.sourcebg.loop);
        Assert.True(a.sourcebg.isPlaying);
        Assert.Equal(muted, a.sourcebg.mute);
        a.PlayingSound("Coin");
        Assert.Equal(muted ? [] : new[] { "Swipe", "Coin" }, f.Audio.Played);
    }

    [Fact]
    public void A_crash_falls_silent_after_its_hit_and_a_continue_brings_the_music_back()
    {
        var f = new RunFixture(blocks: (30f, 0f, new Vector3(1.6f, 8f, 2f)));
        f.For(2.5f);
        Assert.True(Controller.iDie);
        Assert.Contains("Hit", f.Audio.Played);
        var a = AudiosManager.instance!;
        Assert.True(a.sourcebg!.mute);
        // Drops the Hit already recorded, so the check below sees only the refused Coin.
        f.Audio.Played.Clear();
        a.PlayingSound("Coin");
        Assert.Empty(f.Audio.Played);
        GameControll.SaveMe = true;
        f.Frames(2);
        Assert.False(a.sourcebg.mute);
    }
}
