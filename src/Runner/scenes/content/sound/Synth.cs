using Runner.Platform;

namespace Runner.Scenes;

/// <summary>The building blocks every sound is made of: envelopes, seeded noise, small filters and a plucked string.</summary>
static class Synth
{
    public const int Rate = 44100;

    /// <summary>
    /// Every effect ends with a fade this long. Each effect dies away inside its clip on its own first,
    /// so the fade only takes the last whisper and never cuts a sound that is still ringing.
    /// </summary>
    public const float EndFade = 0.025f;

    const float StartFade = 0.002f;

    /// <summary>A sine with two soft overtones: a small bell.</summary>
    public static float Bright(float f, float t)
    {
        float w = 2 * MathF.PI * f * t;
        return MathF.Sin(w) + 0.3f * MathF.Sin(2 * w) * MathF.Exp(-t * 20f) + 0.12f * MathF.Sin(3 * w);
    }

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>0 at 0, 1 from <paramref name="width"/> on: a short linear ramp.</summary>
    public static float Fade(float t, float width) => t <= 0f ? 0f : t >= width ? 1f : t / width;

    /// <summary>A swell that rises over the first <paramref name="attack"/> of the sound and falls to 0 at its end.</summary>
    public static float Bell(float t, float attack) =>
        t < attack ? MathF.Sin(0.5f * MathF.PI * t / attack) : MathF.Pow(MathF.Cos(0.5f * MathF.PI * (t - attack) / (1 - attack)), 1.5f);

    /// <summary>
    /// Sets an effect's level by how loud it sounds (its loudest 400 ms, K-weighted, in LUFS at full
    /// volume) rather than by its peak, so effects of different shapes sit where the mix wants them; a
    /// peak that would pass <see cref="EffectCeiling"/> on the way is rounded off. Then the first 2 ms
    /// and the last <see cref="EndFade"/> ramp to silence so nothing clicks.
    /// </summary>
    public static float[] Finish(float[] s, float lufs)
    {
        for (int pass = 0; pass < 3; pass++)
        {
            float now = SoundMeter.MomentaryMaxLufs(s, Rate);
            if (now <= SoundMeter.Silence) break;
            float g = MathF.Pow(10f, (lufs - now) / 20f);
            for (int i = 0; i < s.Length; i++) s[i] *= g;
            SoftClip(s, EffectCeiling);
        }
        int inN = Samples(StartFade), outN = Samples(EndFade);
        for (int i = 0; i < s.Length; i++)
        {
            float e = 1f;
            if (i < inN) e = i / (float)inN;
            int fromEnd = s.Length - 1 - i;
            // A raised cosine: no corner where the fade begins.
            if (fromEnd < outN) e = MathF.Min(e, 0.5f - 0.5f * MathF.Cos(MathF.PI * fromEnd / outN));
            s[i] *= e;
        }
        return s;
    }

    /// <summary>No sample of an effect goes above this: room for the volume and the mix.</summary>
    public const float EffectCeiling = 0.9f;

    /// <summary>Scales a tune to a loudness (gated, over the whole loop) and returns it.</summary>
    public static float[] ToLoudness(float[] s, float lufs)
    {
        float now = SoundMeter.IntegratedLufs(s, Rate);
        float g = MathF.Pow(10f, (lufs - now) / 20f);
        for (int i = 0; i < s.Length; i++) s[i] *= g;
        return s;
    }

    /// <summary>
    /// Rounds off the few peaks above two thirds of <paramref name="ceiling"/> so that none passes it:
    /// a drum stroke or a pluck's first instant, where a little rounding is not heard. Sample by sample,
    /// with no memory, so a loop stays seamless.
    /// </summary>
    public static float[] SoftClip(float[] s, float ceiling)
    {
        float knee = ceiling * 2f / 3f, room = ceiling - knee;
        for (int i = 0; i < s.Length; i++)
        {
            float a = MathF.Abs(s[i]);
            if (a > knee) s[i] = MathF.CopySign(knee + room * MathF.Tanh((a - knee) / room), s[i]);
        }
        return s;
    }

    /// <summary>
    /// A plucked string (Karplus-Strong): a soft burst of noise circulating in a delay line, averaged
    /// each pass. The loop is tuned to the exact pitch with an all-pass fractional delay (a whole
    /// number of samples would leave most notes several cents out), and it loses just enough each pass
    /// for the note to fall 60 dB over <paramref name="t60"/> seconds, dying away on its own.
    /// </summary>
    public static float[] Pluck(float hz, float t60, ref Noise noise, float softness = 0.45f)
    {
        int n = Samples(t60 * 1.1f);
        var out_ = new float[n];
        // The two-point average delays the loop by half a sample; the all-pass adds the fraction.
        double period = Rate / (double)hz - 0.5;
        int length = (int)Math.Floor(period);
        double frac = period - length;
        // Fractions near 0 make a sluggish all-pass; take a whole sample off and pass 1..1.1 instead.
        if (frac < 0.1) { length--; frac += 1.0; }
        float c = (float)((1 - frac) / (1 + frac));
        float loss = (float)Math.Pow(10, -3.0 / (t60 * hz));

        // The string's first shape: pulled aside a fifth of the way along (a smooth triangle, what a
        // finger leaves), roughened by a little soft noise so no two plucks sound quite alike.
        var line = new float[length];
        var soft = new LowPass();
        float mean = 0f;
        for (int k = 0; k < length; k++)
        {
            float x = k / (float)length;
            float shape = x < 0.2f ? x / 0.2f : (1f - x) / 0.8f;
            line[k] = shape + 0.5f * soft.Run(noise.Next(), softness);
            mean += line[k] / length;
        }
        for (int k = 0; k < length; k++) line[k] -= mean;
        float prev = 0f, apIn = 0f, apOut = 0f;
        int at = 0;
        for (int k = 0; k < n; k++)
        {
            float cur = line[at];
            out_[k] = cur * Fade(k, 40f);
            float avg = 0.5f * (cur + prev);
            prev = cur;
            float ap = c * avg + apIn - c * apOut;
            apIn = avg;
            apOut = ap;
            line[at] = loss * ap;
            at = at + 1 == length ? 0 : at + 1;
        }
        return out_;
    }

    /// <summary>Frequency of a note named like "F#4" or "Bb3" (equal temperament, A4 = 440 Hz).</summary>
    public static float Pitch(string note)
    {
        int octave = note[^1] - '0';
        string name = note[..^1];
        int semis = name switch
        {
            "C" => 0, "D" => 2, "Eb" => 3, "E" => 4, "F" => 5, "F#" => 6, "G" => 7, "A" => 9, "Bb" => 10, "B" => 11,
            _ => throw new ArgumentException($"Unknown note \"{note}\".", nameof(note)),
        };
        int midi = 12 * (octave + 1) + semis;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    /// <summary>Adds a sound into a loop at a start sample; what runs past the loop's end comes round to its start.</summary>
    public static void AddRound(float[] mix, float[] sound, int start, float level)
    {
        int n = mix.Length;
        for (int k = 0; k < sound.Length; k++) mix[(start + k) % n] += level * sound[k];
    }

    /// <summary>Seeded white noise in −1..1 (xorshift).</summary>
    public struct Noise
    {
        uint state;
        public Noise(uint seed) => state = seed == 0 ? 1u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>One-pole low-pass; the factor is the share of the new sample taken each step.</summary>
    public struct LowPass
    {
        float y;
        public float Run(float x, float factor) => y += (x - y) * factor;
    }

    /// <summary>State-variable band-pass with a centre that may move every sample.</summary>
    public struct BandPass
    {
        float low, band;

        public float Run(float x, float centre, float q)
        {
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(centre, Rate / 6f) / Rate);
            float high = x - low - band / q;
            band += f * high;
            low += f * band;
            return band;
        }
    }

    /// <summary>A two-pole (12 dB an octave) Butterworth low-pass at a fixed corner.</summary>
    public struct Butterworth
    {
        readonly float b0, b1, b2, a1, a2;
        float x1, x2, y1, y2;

        public Butterworth(float cornerHz)
        {
            double k = Math.Tan(Math.PI * cornerHz / Rate);
            double norm = 1 / (1 + Math.Sqrt(2) * k + k * k);
            b0 = (float)(k * k * norm);
            b1 = 2 * b0;
            b2 = b0;
            a1 = (float)(2 * (k * k - 1) * norm);
            a2 = (float)((1 - Math.Sqrt(2) * k + k * k) * norm);
            x1 = x2 = y1 = y2 = 0f;
        }

        public float Run(float x)
        {
            float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x;
            y2 = y1; y1 = y;
            return y;
        }
    }

    /// <summary>
    /// A sine made by recurrence (each sample from the two before it) rather than by calling the sine
    /// function: a long drone of many partials costs a multiply and an add per partial and sample.
    /// </summary>
    public struct Oscillator
    {
        readonly double k;
        double a, b;

        /// <summary>An oscillator at <paramref name="cyclesPerSample"/> whose first sample is sin(phase).</summary>
        public Oscillator(double cyclesPerSample, double phase = 0)
        {
            double w = 2 * Math.PI * cyclesPerSample;
            k = 2 * Math.Cos(w);
            a = Math.Sin(phase - w);
            b = Math.Sin(phase - 2 * w);
        }

        public float Next()
        {
            double s = k * a - b;
            b = a;
            a = s;
            return (float)s;
        }
    }
}
