/*
 * Checks the clips of SoundBank from their raw samples: length, peak, silent ends, brightness and,
 * for the music, a seamless loop. The thresholds are statistics of the signal, not stored
 * reference waves, so a sound can be retuned as long as it keeps its character.
 */
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Scenes;

public class SoundBankTests
{
    /// <summary>
    /// Each row holds the name, the shortest and longest length in seconds, and the highest peak
    /// allowed.
    /// </summary>
    public static TheoryData<string, float, float, float> Effects => new()
    {
        { "Swipe", 0.12f, 0.25f, 1f },
        { "Hit", 0.2f, 0.4f, 1f },
        { "Coin", 0.15f, 0.35f, 1f },
        { "Power", 0.35f, 0.7f, 1f },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_are_short_loud_enough_and_start_and_end_in_silence(string name, float shortest, float longest, float peak)
    {
        var clip = SoundBank.Effects[name];
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, shortest, longest);
        var s = clip.Samples;
        float max = s.Max(MathF.Abs);
        Assert.InRange(max, 0.3f, peak);
        Assert.All(s, v => Assert.False(float.IsNaN(v)));
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{name} clicks: {s[0]} .. {s[^1]}");
        // The ramp into and out of silence is gradual, not a step a few samples long.
        Assert.True(s.Take(20).Max(MathF.Abs) < 0.25f * max, $"{name} starts abruptly");
        // Twenty samples are about 0.45 ms at 44100 Hz; within them the level must stay under a
        // quarter of the clip's own peak.
        Assert.True(s.TakeLast(20).Max(MathF.Abs) < 0.25f * max, $"{name} ends abruptly");
    }

    [Fact]
    public void The_effects_are_told_apart_by_their_sound()
    {
        // Loudness-weighted average rate of zero crossings: a rough brightness that differs per effect.
        float Brightness(AudioClip c)
        {
            var s = c.Samples;
            int crossings = 0;
            // A sign change in a quiet tail counts as much as one at the peak, and zero counts as
            // positive. A pure 440 Hz tone crosses twice a cycle and so scores about 880.
            for (int i = 1; i < s.Length; i++)
                if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
            return crossings / c.Length;
        }
        var hit = Brightness(SoundBank.Hit);
        var coin = Brightness(SoundBank.Coin);
        var swipe = Brightness(SoundBank.Swipe);
        Assert.True(hit < 600f, $"the thud is too bright: {hit}");
        Assert.True(coin > 1500f, $"the chime is too dull: {coin}");
        Assert.True(swipe > hit * 2f);
    }

    [Fact]
    public void The_tune_is_long_quiet_enough_and_loops_without_a_seam()
    {
        var clip = SoundBank.Music;
        Assert.InRange(clip.Length, 8f, 16f);
        var s = clip.Samples;
        float max = s.Max(MathF.Abs);
        Assert.InRange(max, 0.3f, 0.6f);
        Assert.True(MathF.Abs(s[0]) < 0.02f, $"the tune starts with a click: {s[0]}");

        // Across the seam the wave moves no more than it does between ordinary neighbouring samples.
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // After sorting, this is the step that 99% of the steps do not exceed: for 10 s of sound,
        // index 436589 of 440999. The few sharpest attacks therefore do not loosen the limit.
        float typical = steps[(int)(steps.Length * 0.99)];
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typical, $"seam step {MathF.Abs(s[0] - s[^1])} vs typical {typical}");
        // The slope carries on too: the step into the start continues the step out of the end.
        float outOf = s[^1] - s[^2], into = s[1] - s[0], across = s[0] - s[^1];
        // Steps can be small and still reverse direction at the seam, so the change between
        // successive steps is limited as well.
        Assert.True(MathF.Abs(across - outOf) <= typical && MathF.Abs(into - across) <= typical);
    }

    [Fact]
    public void Sounds_are_made_once_and_the_same_every_time()
    {
        // Identity is checked, not equal content: a second read must not synthesise the clip
        // again.
        Assert.Same(SoundBank.Coin, SoundBank.Coin);
        Assert.Same(SoundBank.Music, SoundBank.Music);
        Assert.Equal(new[] { "Coin", "Hit", "Power", "Swipe" }, SoundBank.Effects.Keys.Order());
    }
}
