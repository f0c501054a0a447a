using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Scenes;

/// <summary>
/// Every sound measured from the samples the game plays, at the volume the game plays it at: how loud
/// it is against the music (K-weighted), its peak, and how loud it still is when its end fade starts.
/// </summary>
public class SoundLevelsTests
{
    const int Rate = Synth.Rate;
    const float EffectVolume = 0.75f, MusicVolume = 0.5f;

    static float[] At(AudioClip clip, float volume) => clip.Samples.Select(v => v * volume).ToArray();

    static float MusicLufs => SoundMeter.IntegratedLufs(At(SoundBank.Music, MusicVolume), Rate);

    public static TheoryData<string> RunEffects => new() { "Swipe", "Hit", "Coin", "Power" };

    [Theory]
    [MemberData(nameof(RunEffects))]
    public void Each_effect_sits_3_to_6_LU_over_the_music_and_dies_away_before_its_end_fade(string name)
    {
        var heard = At(SoundBank.Effects[name], EffectVolume);
        float over = SoundMeter.MomentaryMaxLufs(heard, Rate) - MusicLufs;
        Assert.InRange(over, 3f, 6f);
        Assert.InRange(SoundMeter.PeakDbfs(heard), -14f, -3f);
        // Still ringing when the fade begins would be a cut: it must be far down by then.
        Assert.True(SoundMeter.EndLevelDbfs(heard, Rate, Synth.EndFade) < -36f,
            $"{name} is at {SoundMeter.EndLevelDbfs(heard, Rate, Synth.EndFade):0.0} dBFS when its end fade starts");
    }

    [Fact]
    public void The_crash_is_the_loudest_effect_and_has_its_body_where_small_speakers_play()
    {
        float Lufs(string n) => SoundMeter.MomentaryMaxLufs(At(SoundBank.Effects[n], EffectVolume), Rate);
        float hit = Lufs("Hit");
        Assert.All(new[] { "Swipe", "Coin", "Power" }, n => Assert.True(hit > Lufs(n) + 0.5f, $"Hit {hit:0.0} against {n} {Lufs(n):0.0}"));
        var s = SoundBank.Hit.Samples;
        Assert.InRange(SoundMeter.EnergyShare(s, Rate, 150f, 400f), 0.5f, 1f);
        Assert.InRange(SoundMeter.EnergyShare(s, Rate, 0f, 120f), 0f, 0.2f);
        // The crunch: some energy well above the body.
        Assert.InRange(SoundMeter.EnergyShare(s, Rate, 1500f, 5000f), 0.005f, 0.2f);
    }

    [Fact]
    public void The_swipe_has_no_hiss_above_8_kHz()
    {
        Assert.True(SoundMeter.EnergyShare(SoundBank.Swipe.Samples, Rate, 8000f, Rate / 2f) < 0.01f);
    }

    [Fact]
    public void The_tune_at_the_music_volume_is_heard_under_the_effects_and_never_near_full_scale()
    {
        Assert.InRange(MusicLufs, -27f, -22f);
        Assert.True(SoundMeter.PeakDbfs(At(SoundBank.Music, MusicVolume)) < -9f);
    }

    public static TheoryData<string> MenuEffects => new() { MenuSounds.Click, MenuSounds.Purchase, MenuSounds.Refused, MenuSounds.Reward };

    [Theory]
    [MemberData(nameof(MenuEffects))]
    public void Each_menu_effect_is_heard_over_the_menu_tune_and_dies_away_before_its_end_fade(string name)
    {
        var clip = SoundBank.MenuSounds[name];
        Assert.Equal(name, clip.Name);
        var heard = At(clip, EffectVolume);
        float over = SoundMeter.MomentaryMaxLufs(heard, Rate) - SoundMeter.IntegratedLufs(At(SoundBank.MenuMusic, MusicVolume), Rate);
        Assert.InRange(over, 0.5f, 6f);
        Assert.InRange(SoundMeter.PeakDbfs(heard), -14f, -3f);
        Assert.True(SoundMeter.EndLevelDbfs(heard, Rate, Synth.EndFade) < -36f);
        Assert.True(MathF.Abs(heard[0]) < 0.01f && MathF.Abs(heard[^1]) < 0.01f);
    }

    [Fact]
    public void The_menu_tune_is_calmer_than_the_streets_and_loops_without_a_seam()
    {
        var menu = At(SoundBank.MenuMusic, MusicVolume);
        Assert.True(SoundMeter.IntegratedLufs(menu, Rate) < MusicLufs - 1f);
        Assert.True(SoundMeter.PeakDbfs(menu) < -9f);
        // Fewer notes a second.
        float calm = OnsetsPerSecond(SoundBank.MenuMusic.Samples), street = OnsetsPerSecond(SoundBank.Music.Samples);
        Assert.True(calm < 0.6f * street, $"{calm:0.0} onsets a second in the menu against {street:0.0} in the street");
        var s = SoundBank.MenuMusic.Samples;
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        Assert.True(MathF.Abs(s[0] - s[^1]) <= steps[(int)(steps.Length * 0.99)], $"seam step {s[0] - s[^1]}");
    }

    /// <summary>
    /// Strokes and plucks a second: 25 ms windows of the signal's slope (which leaves the drone out)
    /// whose energy doubles that of the window before.
    /// </summary>
    static float OnsetsPerSecond(float[] s)
    {
        int w = Rate / 40;
        var energy = new List<double>();
        for (int i = 1; i + w <= s.Length; i += w)
        {
            double e = 0;
            for (int k = i; k < i + w; k++) e += (s[k] - s[k - 1]) * (s[k] - s[k - 1]);
            energy.Add(e);
        }
        double floor = 0.1 * energy.Average();
        int onsets = 0;
        for (int i = 1; i < energy.Count; i++)
            if (energy[i] > 2 * energy[i - 1] && energy[i] > floor) onsets++;
        return onsets / (s.Length / (float)Rate);
    }

    [Fact]
    public void The_tunes_last_notes_ring_on_across_the_loop()
    {
        // The last note (D4) starts 0.75 s before the loop's end; just after the start its tail is still there.
        var s = SoundBank.Music.Samples;
        int from = Synth.Samples(0.01f), to = Synth.Samples(0.09f);
        float tail = SoundMeter.EnergyShare(s.AsSpan(from, to - from).ToArray(), Rate, 280f, 310f);
        Assert.True(tail > 0.001f, $"D4 share at the start: {tail}");
    }

    [Theory]
    [InlineData("D4")]
    [InlineData("Eb4")]
    [InlineData("F#4")]
    [InlineData("G4")]
    [InlineData("A4")]
    [InlineData("Bb4")]
    [InlineData("C5")]
    [InlineData("D5")]
    [InlineData("D3")]
    [InlineData("A2")]
    public void A_plucked_note_is_in_tune_within_two_cents(string note)
    {
        float hz = Synth.Pitch(note);
        var noise = new Synth.Noise(7);
        var s = Synth.Pluck(hz, 1f, ref noise);
        float measured = Period(s, Rate / hz);
        float cents = 1200f * MathF.Log2(Rate / measured / hz);
        Assert.True(MathF.Abs(cents) < 2f, $"{note} is {cents:0.0} cents out");
    }

    /// <summary>The period in samples near a guess: the autocorrelation's peak, refined by a parabola.</summary>
    static float Period(float[] s, float guess)
    {
        int from = Rate / 10, len = 8192;
        double Corr(int lag)
        {
            double sum = 0;
            for (int i = from; i < from + len; i++) sum += s[i] * s[i + lag];
            return sum;
        }
        int best = (int)guess;
        for (int lag = (int)(guess * 0.97f); lag <= (int)(guess * 1.03f) + 1; lag++)
            if (Corr(lag) > Corr(best)) best = lag;
        double a = Corr(best - 1), b = Corr(best), c = Corr(best + 1);
        return (float)(best + 0.5 * (a - c) / (a - 2 * b + c));
    }
}
