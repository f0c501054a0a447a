namespace Runner.Scenes;

/// <summary>The building blocks every sound is made of: envelopes, seeded noise and small filters.</summary>
static class Synth
{
    public const int Rate = 44100;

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

    /// <summary>Scales to the peak, then ramps the first 2 ms and the last 6 ms to silence so nothing clicks.</summary>
    public static float[] Finish(float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        float g = max > 0f ? peak / max : 0f;
        int inN = Samples(0.002f), outN = Samples(0.006f);
        for (int i = 0; i < s.Length; i++)
        {
            float e = 1f;
            if (i < inN) e = i / (float)inN;
            int fromEnd = s.Length - 1 - i;
            if (fromEnd < outN) e = MathF.Min(e, fromEnd / (float)outN);
            s[i] *= g * e;
        }
        return s;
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
}
