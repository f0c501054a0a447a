using Runner.Platform;
using Runner.Tests.Support;

namespace Runner.Tests.Flow;

/// <summary>
/// The volumes reaching the audio output, frame by frame, when the game pauses, resumes, crashes and
/// continues: each change ramps, no frame's step is larger than its share of the ramp.
/// </summary>
[Collection("RunState")]
public class MixFadeTests
{
    public static TheoryData<string, float> Moments()
    {
        var rows = new TheoryData<string, float>();
        foreach (var moment in new[] { "pause", "continue", "crash", "save-me" })
            foreach (var dt in new[] { 1f / 60f, 1f / 144f, 1f / 30f })
                rows.Add(moment, dt);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Moments))]
    public void Each_change_of_volume_ramps_with_no_step_larger_than_a_frames_share(string moment, float dt)
    {
        var run = new TestRun(seed: p => ProtectedPrefs.SetInt("mLamp", 1));
        run.Host.RunFor(0.3f, dt); // the music source is made 0.1 s in
        var flow = run.Flow;
        const float music = 0.5f;

        // Brings the game to the moment before the change, then makes the change as the game does.
        (bool Master, float From, float To, float Ramp) Change()
        {
            switch (moment)
            {
                case "pause":
                    flow.isPause();
                    return (true, 1f, 0f, AudioSystem.MasterRamp);
                case "continue":
                    flow.isPause();
                    run.Host.RunFor(0.2f, dt);
                    flow.isContinue();
                    return (true, 0f, 1f, AudioSystem.MasterRamp);
                case "crash":
                    Controller.iDie = true;
                    return (false, music, 0f, AudioSystem.FallRamp);
                default:
                    Controller.iDie = true;
                    run.Host.RunFor(0.6f, dt);
                    flow.SaveLife();
                    return (false, 0f, music, AudioSystem.RiseRamp);
            }
        }

        var (master, from, to, ramp) = Change();
        int start = run.Audio.Frames.Count;
        run.Host.RunFor(ramp + 0.2f, dt);
        var curve = run.Audio.Frames.Skip(start).Select(f => master ? f.Master : f.Music).Prepend(from).ToList();

        float allowed = MathF.Abs(to - from) * dt / ramp + 1e-4f;
        for (int i = 1; i < curve.Count; i++)
            Assert.True(MathF.Abs(curve[i] - curve[i - 1]) <= allowed,
                $"{moment}: a step of {curve[i] - curve[i - 1]:0.000} at frame {i}, {allowed:0.000} allowed");
        // It moves at once, and it gets there within the ramp and a frame.
        Assert.NotEqual(from, curve[1]);
        int framesToGo = (int)MathF.Ceiling(ramp / dt + 1e-3f) + 1;
        Assert.Equal(to, curve[Math.Min(framesToGo, curve.Count - 1)], 4);
        Assert.Equal(to, curve[^1], 4);
    }

    [Fact]
    public void What_the_game_does_with_sound_at_those_moments_stays()
    {
        var run = new TestRun();
        run.Host.RunFor(0.3f, 1f / 60f);
        var a = AudiosManager.instance!;

        // The listener goes off at once; only what reaches the speakers ramps.
        run.Flow.isPause();
        Assert.False(run.Engine.Audio.Listening);
        run.Flow.isContinue();

        // A crash mutes the music source in its frame and no effect plays from then on.
        Controller.iDie = true;
        run.Host.RunFrame(1f / 60f);
        Assert.True(a.sourcebg!.mute);
        Assert.True(a.sourcebg.heardVolume > 0f, "the music fades rather than stops");
        run.Audio.Played.Clear();
        a.PlayingSound("Coin");
        Assert.Empty(run.Audio.Played);
    }
}
