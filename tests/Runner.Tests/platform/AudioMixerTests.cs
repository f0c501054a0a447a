/*
 * Checks the sound mixer and its limiter by rendering samples without a sound device and measuring
 * them. Sounds are started with Play, music is handed over with SyncMusic, and each Render call
 * advances the mixer's time by the length of its buffer, so the order of plays and renders sets
 * the timing. The tests cover which voice gives way when a clip is played too often, how loud a
 * crowded mix may get, and that gain changes are gradual. Where the raw output matters, the mixer
 * is built without its limiter.
 */
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Platform;

public class AudioMixerTests
{
    /// <summary>
    /// Test tones and mixers share this rate, so a sample index divided by it is a time in seconds.
    /// </summary>
    const int Rate = 44100;

    /// <summary>A steady tone of a length and level, as a clip that may sound a number of times at once.</summary>
    static AudioClip Tone(string name, float seconds, float level, int voices = AudioClip.DefaultVoices, float hz = 440f)
    {
        var s = new float[(int)(seconds * Rate)];
        // The sine starts at phase 0, so a fresh copy of a tone begins in silence and causes no
        // jump of its own.
        for (int i = 0; i < s.Length; i++) s[i] = level * MathF.Sin(2 * MathF.PI * hz * i / Rate);
        return new AudioClip(name, s, Rate, voices);
    }

    /// <summary>
    /// Each call continues where the last one ended, so besides returning samples it serves to let
    /// time pass between plays.
    /// </summary>
    static float[] Render(AudioMixer m, float seconds)
    {
        var b = new float[(int)(seconds * Rate)];
        m.Render(b);
        return b;
    }

    [Theory]
    [InlineData(2, 5, 0.05f)]
    [InlineData(4, 5, 0.05f)]
    [InlineData(3, 9, 0.02f)]
    public void A_play_past_the_clips_voices_takes_over_the_earliest_started(int voices, int plays, float apart)
    {
        var cuts = new List<AudioMixer.Cut>();
        var m = new AudioMixer(Rate) { OnCut = cuts.Add };
        // At 2 s the tone outlasts every row, so a voice can only be lost by being taken over.
        var clip = Tone("long", 2f, 0.1f, voices);
        for (int i = 0; i < plays; i++)
        {
            m.Play(clip, 1f);
            Render(m, apart);
        }
        // With 2 voices and 5 plays, the last 3 plays each take over a voice, and each voice is
        // then 2 × 0.05 = 0.1 s old.
        Assert.Equal(plays - voices, cuts.Count);
        // Play voices + k takes over play k, the earliest still sounding: it is voices plays old.
        for (int k = 0; k < cuts.Count; k++)
            Assert.Equal(voices * apart, cuts[k].AgeSeconds, 3);
        Assert.All(cuts, c => Assert.True(c.AgeSeconds >= c.OldestLeftSeconds, $"cut at {c.AgeSeconds} s while one of {c.OldestLeftSeconds} s played on"));
    }

    [Fact]
    public void Five_coins_in_a_quarter_second_all_ring_out()
    {
        var cuts = new List<AudioMixer.Cut>();
        var m = new AudioMixer(Rate) { OnCut = cuts.Add };
        for (int i = 0; i < 5; i++)
        {
            m.Play(SoundBank.Coin, 0.75f);
            Render(m, 0.05f);
        }
        Assert.Empty(cuts);
        // All five still count as voices after 0.25 s, so the coin clip must allow at least five
        // at once and last longer than that.
        Assert.Equal(5, m.VoiceCount);
    }

    [Fact]
    public void A_voice_taken_over_fades_out_instead_of_stopping_dead()
    {
        // The limiter is off so that its delay and gain changes cannot blur the step being
        // measured.
        var m = new AudioMixer(Rate, limit: false);
        var clip = Tone("held", 1f, 0.5f, voices: 1, hz: 50f);
        m.Play(clip, 1f);
        // At 50 Hz, 0.105 s is 5.25 periods, which puts the tone at a crest of 0.5.
        Render(m, 0.105f); // near a crest of the slow tone
        var quiet = new AudioClip("quiet", new float[Rate], Rate, 1);
        m.Play(quiet, 1f); // no clash: another clip
        m.Play(clip, 1f);  // takes over the first copy, which is near full swing
        var after = Render(m, 0.01f);
        // The new copy starts from 0; the old one may only leave over the fade, never in one sample.
        float largest = 0f;
        for (int i = 1; i < after.Length; i++) largest = MathF.Max(largest, MathF.Abs(after[i] - after[i - 1]));
        // The tone itself moves by at most about 0.0036 per sample, so the bound of 0.05 leaves
        // room for the fade but not for a drop from full swing.
        Assert.True(largest < 0.05f, $"a step of {largest} against a swing of 0.5");
    }

    [Fact]
    public void A_dense_coin_line_over_the_music_stays_under_full_scale_through_the_limiter()
    {
        // Plays the same burst with and without the limiter. The unlimited peak shows that the
        // burst is loud enough for the limited result to mean something.
        float Peak(bool limit)
        {
            var m = new AudioMixer(Rate, limit);
            var music = new AudioClip("music", SoundBank.Music.Samples, Rate);
            var mix = new List<float>();
            var engine = new Engine(new SceneRegistry(), new MemoryPreferenceStore());
            var src = engine.CreateObject("music").AddComponent<AudioSource>();
            src.clip = music;
            src.volume = 0.5f;
            src.loop = true;
            src.Play();
            engine.Audio.Sync(0f);
            m.SyncMusic([src]);
            mix.AddRange(Render(m, 0.3f));
            // Coins come 0.05 s apart, so their sounds overlap, and three other effects are laid
            // over them to build up the peak.
            for (int i = 0; i < 10; i++)
            {
                m.Play(SoundBank.Coin, 0.75f);
                if (i == 2) m.Play(SoundBank.Power, 0.75f);
                if (i == 4) m.Play(SoundBank.Swipe, 0.75f);
                if (i == 6) m.Play(SoundBank.Hit, 0.75f);
                mix.AddRange(Render(m, 0.05f));
            }
            // Lets the remaining voices ring on, so that late peaks and samples held back by the
            // limiter are measured too.
            mix.AddRange(Render(m, 0.6f));
            return SoundMeter.PeakDbfs(mix.ToArray());
        }
        Assert.True(Peak(limit: false) > -1f, "the burst needs the limiter in the first place");
        Assert.InRange(Peak(limit: true), -6f, Limiter.CeilingDb + 0.01f);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    public void Below_the_knee_the_limiter_only_delays(float level)
    {
        var l = new Limiter(Rate);
        var s = Tone("t", 0.2f, level).Samples;
        // Process works in place, so the tone is copied to keep the untouched samples for the
        // comparison.
        var b = s.ToArray();
        l.Process(b);
        // Latency is given in seconds and is turned into whole samples here. Output sample i must
        // then match input sample i - lag.
        int lag = (int)MathF.Round(l.Latency(Rate) * Rate);
        for (int i = lag; i < b.Length; i++) Assert.Equal(s[i - lag], b[i], 5);
    }

    [Theory]
    [InlineData(0.95f)]
    [InlineData(2f)]
    [InlineData(8f)]
    public void Above_the_knee_no_sample_leaves_louder_than_the_ceiling_and_the_gain_eases(float level)
    {
        var l = new Limiter(Rate);
        var b = new float[Rate];
        var loud = Tone("t", 0.3f, level).Samples;
        // The loud part fills 0.1 s to 0.4 s of a one-second buffer. The silence after it gives
        // the gain time to recover for the last check.
        loud.CopyTo(b, Rate / 10);
        l.Process(b);
        Assert.True(SoundMeter.PeakDbfs(b) <= Limiter.CeilingDb + 1e-3f);
        // The lower bound guards against too much reduction: the peak must stay within one knee
        // width of the ceiling.
        Assert.True(SoundMeter.PeakDbfs(b) > Limiter.CeilingDb - Limiter.KneeDb);
        // The gain comes back up once the loud part has gone.
        Assert.InRange(l.Gain, 0.99f, 1f);
    }

    [Fact]
    public void The_master_volume_and_a_music_source_that_leaves_glide_rather_than_jump()
    {
        var m = new AudioMixer(Rate, limit: false);
        var engine = new Engine(new SceneRegistry(), new MemoryPreferenceStore());
        var src = engine.CreateObject("music").AddComponent<AudioSource>();
        // A constant 0.5 makes each output sample half the gain in force, so the shape of a glide
        // can be read straight from the buffer.
        src.clip = new AudioClip("dc", Enumerable.Repeat(0.5f, Rate).ToArray(), Rate);
        src.volume = 1f;
        src.loop = true;
        src.Play();
        engine.Audio.Sync(0f);
        m.SyncMusic([src]);
        Render(m, 0.05f);

        m.SetMaster(0f);
        var fall = Render(m, 0.05f);
        Assert.True(fall[0] > 0.49f && fall[^1] == 0f);
        int slew = (int)(AudioMixer.GainSlewSeconds * Rate);
        // Halfway through the slew the gain should be near one half, which gives a sample of about
        // 0.25.
        Assert.True(fall[slew / 2] > 0.2f && fall[slew / 2] < 0.3f, "the master falls over its slew, not in one sample");

        m.SetMaster(1f);
        // Gives the master time to climb back to full, so the next fall comes only from the music
        // leaving.
        Render(m, 0.05f);
        // A source missing from the list counts as ended. It fades over its own time, so halfway
        // through that fade the sample is again about 0.25.
        m.SyncMusic([]);
        var gone = Render(m, 0.1f);
        int half = (int)(AudioMixer.EndedMusicFadeSeconds * Rate / 2);
        Assert.InRange(gone[half], 0.2f, 0.3f);
        Assert.Equal(0f, gone[^1]);
    }
}
