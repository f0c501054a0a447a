using static Runner.Scenes.Synth;

namespace Runner.Scenes;

/// <summary>The run's four effects: a whoosh, a crash, a coin chime and a power-up arpeggio.</summary>
static class RunEffects
{
    public static float[] Swipe()
    {
        int n = Samples(0.18f);
        var s = new float[n];
        var noise = new Noise(0x5EED01);
        var band = new BandPass();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            // The band sweeps up and back a little as the air rushes past.
            float centre = 500f + 3800f * MathF.Sin(MathF.PI * MathF.Pow(t, 0.7f)) * (0.6f + 0.4f * t);
            float v = band.Run(noise.Next(), centre, 2.4f);
            s[i] = v * Bell(t, 0.25f);
        }
        return Finish(s, 0.7f);
    }

    public static float[] Hit()
    {
        int n = Samples(0.3f);
        var s = new float[n];
        var noise = new Noise(0x5EED02);
        var low = new LowPass();
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Thud: a low sine that sinks in pitch as it dies away.
            float f = 48f + 95f * MathF.Exp(-t * 30f);
            phase += 2 * Math.PI * f / Rate;
            float thud = MathF.Sin((float)phase) * MathF.Exp(-t * 13f);
            // Crunch: dark noise in a few quick grains over the first 70 ms.
            float grains = 0.6f + 0.4f * MathF.Sin(t * 2 * MathF.PI * 55f);
            float crunch = low.Run(noise.Next(), 0.18f) * MathF.Exp(-t * 40f) * grains;
            s[i] = thud * 0.9f + crunch * 1.6f;
        }
        return Finish(s, 0.85f);
    }

    public static float[] Coin()
    {
        int n = Samples(0.25f);
        var s = new float[n];
        const float first = 987.77f, second = 1318.51f; // B5 then E6
        const float split = 0.07f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = 0f;
            if (t < split + 0.02f)
                v += Bright(first, t) * MathF.Exp(-t * 14f) * Fade(split + 0.02f - t, 0.02f);
            if (t >= split)
            {
                float u = t - split;
                v += Bright(second, u) * MathF.Exp(-u * 9f) * Fade(u, 0.002f);
            }
            s[i] = v;
        }
        return Finish(s, 0.6f);
    }

    public static float[] Power()
    {
        int n = Samples(0.5f);
        var s = new float[n];
        var noise = new Noise(0x5EED04);
        // Up the street scale: D, E flat, F sharp, A, D, F sharp.
        float[] notes = { 587.33f, 622.25f, 739.99f, 880f, 1174.66f, 1479.98f };
        const float step = 0.055f;
        // Sparkle: short high glints scattered over the climb, more of them towards the top.
        var glints = new (float At, float Hz)[14];
        for (int g = 0; g < glints.Length; g++)
        {
            float r = (noise.Next() + 1f) * 0.5f;
            glints[g] = (0.04f + 0.36f * MathF.Sqrt(r), 3200f + 2400f * (noise.Next() + 1f) * 0.5f);
        }
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = 0f;
            for (int k = 0; k < notes.Length; k++)
            {
                float u = t - k * step;
                if (u < 0f) break;
                v += Bright(notes[k], u) * MathF.Exp(-u * 7f) * Fade(u, 0.003f) * (0.55f + 0.09f * k);
            }
            foreach (var (at, hz) in glints)
            {
                float u = t - at;
                if (u < 0f || u > 0.06f) continue;
                v += 0.22f * MathF.Sin(2 * MathF.PI * hz * u) * Fade(u, 0.002f) * MathF.Exp(-u * 70f);
            }
            s[i] = v;
        }
        return Finish(s, 0.65f);
    }
}
