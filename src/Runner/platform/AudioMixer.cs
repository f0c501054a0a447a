namespace Runner.Platform;

/// <summary>
/// The game's mixer: one-shot voices and looping music sources summed into one mono stream, under a
/// master volume, through the <see cref="Limiter"/>. The desktop host feeds its speakers from it; the
/// tests and the sound benchmark render it offline, so what they measure is what a player hears.
///
/// Voices: each clip may sound <see cref="AudioClip.Voices"/> times at once and the mix holds at most
/// <see cref="MaxVoices"/>; a play beyond either takes over the voice that started earliest, which
/// fades out over a few milliseconds instead of stopping dead. Gains never jump within a buffer: a
/// new master or music volume is slewed to over <see cref="GainSlewSeconds"/>.
///
/// Thread-safe: the game plays and syncs on its thread, the sound device renders on its own.
/// </summary>
public sealed class AudioMixer
{
    public const int MaxVoices = 32;

    /// <summary>A voice that is taken over fades out over this long.</summary>
    public const float StolenFadeSeconds = 0.005f;

    /// <summary>Seconds a full-scale gain change is spread over, so a frame's step never clicks.</summary>
    public const float GainSlewSeconds = 0.01f;

    /// <summary>A music source that leaves the scene fades out over this long.</summary>
    public const float EndedMusicFadeSeconds = 0.03f;

    /// <summary>A voice that was taken over: how long it had played and how loud it still was.</summary>
    public readonly record struct Cut(AudioClip Clip, float AgeSeconds, float LevelDbfs, float OldestLeftSeconds);

    sealed class Voice
    {
        public AudioClip Clip = null!;
        public float[] Samples = null!;
        public double Position;
        public double Step;
        public float Gain;
        public long StartedAt;
        public int FadeLeft = -1;
        public int FadeLength;
    }

    sealed class Channel
    {
        public AudioClip Clip = null!;
        public long Position;
        public bool Loop;
        public bool Playing;
        public bool Live;
        public float Gain, Target;
        public bool Seen;
        public bool Ended;
    }

    readonly object gate = new();
    readonly List<Voice> voices = new();
    readonly Stack<Voice> spare = new();
    readonly Dictionary<object, Channel> music = new(ReferenceEqualityComparer.Instance);
    readonly List<object> gone = new();
    readonly float slew;
    long clock;
    float master = 1f, masterTarget = 1f;

    public AudioMixer(int sampleRate = 44100, bool limit = true)
    {
        SampleRate = sampleRate;
        slew = 1f / (GainSlewSeconds * sampleRate);
        Limiter = limit ? new Limiter(sampleRate) : null;
    }

    public int SampleRate { get; }

    /// <summary>The limiter on the final mix; null when the mixer was made without one (to measure what it saves).</summary>
    public Limiter? Limiter { get; }

    /// <summary>Told of every voice that is taken over (on the thread that played the new one).</summary>
    public Action<Cut>? OnCut { get; set; }

    /// <summary>Voices sounding now, fading ones included.</summary>
    public int VoiceCount
    {
        get { lock (gate) return voices.Count; }
    }

    /// <summary>Starts a clip once at a volume and a pitch.</summary>
    public void Play(AudioClip clip, float volume, float pitch = 1f)
    {
        var samples = clip.Samples;
        if (samples.Length == 0 || volume <= 0f) return;
        lock (gate)
        {
            int same = 0, live = 0;
            foreach (var v in voices)
            {
                if (v.FadeLeft >= 0) continue;
                live++;
                if (v.Clip.Id == clip.Id) same++;
            }
            if (same >= clip.Voices) Steal(clip);
            else if (live >= MaxVoices) Steal(null);

            var voice = spare.Count > 0 ? spare.Pop() : new Voice();
            voice.Clip = clip;
            voice.Samples = samples;
            voice.Position = 0;
            voice.Step = pitch * clip.SampleRate / SampleRate;
            voice.Gain = Maths.Clamp01(volume);
            voice.StartedAt = clock;
            voice.FadeLeft = -1;
            voices.Add(voice);
        }
    }

    /// <summary>Fades out the earliest-started live voice (of one clip, or of any when null).</summary>
    void Steal(AudioClip? of)
    {
        Voice? oldest = null;
        foreach (var v in voices)
            if (v.FadeLeft < 0 && (of == null || v.Clip.Id == of.Id) && (oldest == null || v.StartedAt < oldest.StartedAt))
                oldest = v;
        if (oldest == null) return;
        oldest.FadeLength = oldest.FadeLeft = Math.Max(1, (int)(StolenFadeSeconds * SampleRate));
        if (OnCut == null) return;
        long left = long.MaxValue;
        foreach (var v in voices)
            if (v.FadeLeft < 0 && (of == null || v.Clip.Id == of.Id)) left = Math.Min(left, v.StartedAt);
        float age = (clock - oldest.StartedAt) / (float)SampleRate;
        float oldestLeft = left == long.MaxValue ? 0f : (clock - left) / (float)SampleRate;
        OnCut(new Cut(oldest.Clip, age, LevelAt(oldest), oldestLeft));
    }

    /// <summary>Peak of the next 10 ms the voice would have played.</summary>
    static float LevelAt(Voice v)
    {
        int from = (int)v.Position, to = Math.Min(v.Samples.Length, from + (int)(0.01 * v.Clip.SampleRate / v.Step) + 1);
        float max = 0f;
        for (int i = from; i < to; i++) max = MathF.Max(max, MathF.Abs(v.Samples[i]));
        return SoundMeter.Db(max * v.Gain);
    }

    /// <summary>Sets the master volume the mix heads for.</summary>
    public void SetMaster(float volume)
    {
        lock (gate) masterTarget = Maths.Clamp01(volume);
    }

    /// <summary>
    /// Takes the scene's music sources as they stand this frame. A source seen for the first time starts
    /// from its clip's beginning at its volume; one that is no longer in the list fades out and goes.
    /// </summary>
    public void SyncMusic(IReadOnlyList<AudioSource> sources)
    {
        lock (gate)
        {
            foreach (var ch in music.Values) ch.Seen = false;
            for (int i = 0; i < sources.Count; i++)
            {
                var s = sources[i];
                if (s.clip == null) continue;
                bool live = !s.gameObject.IsDestroyed && s.gameObject.activeInHierarchy;
                if (!music.TryGetValue(s, out var ch))
                {
                    if (!s.isPlaying || !live || !s.clip.IsReady) continue;
                    ch = new Channel { Clip = s.clip, Gain = Maths.Clamp01(s.heardVolume) };
                    music[s] = ch;
                }
                else if (!ReferenceEquals(ch.Clip, s.clip))
                {
                    if (!s.clip.IsReady) continue;
                    ch.Clip = s.clip;
                    ch.Position = 0;
                }
                ch.Seen = true;
                ch.Ended = false;
                if (!s.isPlaying && ch.Playing) ch.Position = 0;
                ch.Playing = s.isPlaying;
                ch.Live = live;
                ch.Loop = s.loop;
                ch.Target = Maths.Clamp01(s.heardVolume);
            }
            foreach (var (key, ch) in music)
                if (!ch.Seen) { ch.Ended = true; ch.Target = 0f; }
        }
    }

    /// <summary>Renders the next samples of the mix into the buffer (overwriting it).</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        lock (gate)
        {
            MixMusic(output);
            MixVoices(output);
            // The master volume, slewed towards its target sample by sample.
            for (int i = 0; i < output.Length; i++)
            {
                if (master != masterTarget) master = masterTarget > master ? MathF.Min(masterTarget, master + slew) : MathF.Max(masterTarget, master - slew);
                output[i] *= master;
            }
            clock += output.Length;
        }
        Limiter?.Process(output);
    }

    void MixMusic(Span<float> output)
    {
        float endFade = 1f / (EndedMusicFadeSeconds * SampleRate);
        foreach (var (key, ch) in music)
        {
            if (!ch.Playing || !ch.Live)
            {
                if (ch.Ended) gone.Add(key);
                continue;
            }
            var s = ch.Clip.Samples;
            if (s.Length == 0) continue;
            float step = ch.Ended ? endFade : slew;
            for (int i = 0; i < output.Length; i++)
            {
                if (ch.Position >= s.Length)
                {
                    if (!ch.Loop) { ch.Playing = false; break; }
                    ch.Position = 0;
                }
                if (ch.Gain != ch.Target) ch.Gain = ch.Target > ch.Gain ? MathF.Min(ch.Target, ch.Gain + step) : MathF.Max(ch.Target, ch.Gain - step);
                output[i] += s[ch.Position++] * ch.Gain;
            }
            if (ch.Ended && ch.Gain <= 0f) gone.Add(key);
        }
        foreach (var key in gone) music.Remove(key);
        gone.Clear();
    }

    void MixVoices(Span<float> output)
    {
        for (int n = voices.Count - 1; n >= 0; n--)
        {
            var v = voices[n];
            var s = v.Samples;
            int last = s.Length - 1;
            bool done = false;
            for (int i = 0; i < output.Length; i++)
            {
                int k = (int)v.Position;
                if (k >= last || v.FadeLeft == 0) { done = true; break; }
                float frac = (float)(v.Position - k);
                float x = s[k] + (s[k + 1] - s[k]) * frac;
                float g = v.Gain;
                if (v.FadeLeft > 0) g *= v.FadeLeft-- / (float)v.FadeLength;
                output[i] += x * g;
                v.Position += v.Step;
            }
            if (!done && (int)v.Position < last && v.FadeLeft != 0) continue;
            voices.RemoveAt(n);
            v.Samples = null!;
            spare.Push(v);
        }
    }
}
