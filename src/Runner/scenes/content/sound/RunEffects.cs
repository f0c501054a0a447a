using static Runner.Scenes.Synth;

namespace Runner.Scenes;

/// <summary>
/// The run's four effects: a whoosh, a crash, a coin chime and a power-up arpeggio. Their loudness is
/// set against the street tune: at the game's effect volume each sits 3 to 6 LU over the music, the
/// whoosh (the most frequent) lowest and the crash loudest.
/// </summary>
static class RunEffects
{
    // Loudness of each effect at full volume, in LUFS over its loudest 400 ms.
    const float SwipeLufs = -18.5f;
    const float HitLufs = -16f;
    const float CoinLufs = -17.5f;
    const float PowerLufs = -17f;

    /// <summary>Air rushing past: swept band noise, its hiss above 6 kHz taken off.</summary>
    public static float[] Swipe()
    {
        int n = Samples(0.2f);
        // The rush is over a little before the clip ends: its swell has closed when the end fade begins.
        int heard = n - Samples(EndFade);
        var s = new float[n];
        var noise = new Noise(0x5EED01);
        var band = new BandPass();
        var low1 = new Butterworth(6000f);
        var low2 = new Butterworth(6000f);
        for (int i = 0; i < heard; i++)
        {
            float t = i / (float)heard;
            // The band sweeps up and back a little as the air rushes past.
            float centre = 500f + 3400f * MathF.Sin(MathF.PI * MathF.Pow(t, 0.7f)) * (0.6f + 0.4f * t);
            float v = band.Run(noise.Next(), centre, 2.4f);
            s[i] = low2.Run(low1.Run(v)) * Bell(t, 0.25f);
        }
        return Finish(s, SwipeLufs);
    }

    /// <summary>
    /// A crash: a knock with its body between 150 and 400 Hz (what small speakers still play), a low
    /// thud under it, and a bright, grainy crunch of splintering wood over the first 90 ms.
    /// </summary>
    public static float[] Hit()
    {
        int n = Samples(0.38f);
        var s = new float[n];
        var noise = new Noise(0x5EED02);
        var grit = new BandPass();
        var grain = new Noise(0x5EED03);
        double body = 0, second = 0, thud = 0;
        float gate = 1f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Body: a knock that drops from 260 to 190 Hz, with a fifth above it.
            float f = 190f + 70f * MathF.Exp(-t * 40f);
            body += 2 * Math.PI * f / Rate;
            second += 2 * Math.PI * f * 1.5 / Rate;
            // It holds a moment, then dies away fast, well inside the clip.
            float ring = MathF.Exp(-t * 9f) * MathF.Exp(-MathF.Pow(t / 0.24f, 4f));
            float knock = (MathF.Sin((float)body) + 0.45f * MathF.Sin((float)second) * MathF.Exp(-t * 30f)) * ring;
            // Thud: the ground shaking, low and short.
            float tf = 62f + 40f * MathF.Exp(-t * 30f);
            thud += 2 * Math.PI * tf / Rate;
            float low = MathF.Sin((float)thud) * MathF.Exp(-t * 22f);
            // Crunch: band noise near 2.4 kHz in random grains, dying within 90 ms.
            if (i % 220 == 0) gate = 0.35f + 0.65f * MathF.Abs(grain.Next());
            float crunch = grit.Run(noise.Next(), 2400f, 1.3f) * gate * MathF.Exp(-t * 38f);
            s[i] = 0.9f * knock + 0.45f * low + 0.9f * crunch;
        }
        return Finish(s, HitLufs);
    }

    /// <summary>Two bell notes, B5 then E6, that ring out within the clip.</summary>
    public static float[] Coin()
    {
        int n = Samples(0.3f);
        var s = new float[n];
        const float first = 987.77f, second = 1318.51f;
        const float split = 0.06f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = 0f;
            if (t < split + 0.02f)
                v += Bright(first, t) * MathF.Exp(-t * 14f) * Fade(split + 0.02f - t, 0.02f);
            if (t >= split)
            {
                float u = t - split;
                v += Bright(second, u) * MathF.Exp(-u * 19f) * Fade(u, 0.002f);
            }
            s[i] = v;
        }
        return Finish(s, CoinLufs);
    }

    /// <summary>A rising arpeggio up the street's scale with glints of sparkle; its top note rings out in the clip.</summary>
    public static float[] Power()
    {
        int n = Samples(0.66f);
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
                v += Bright(notes[k], u) * MathF.Exp(-u * 13f) * Fade(u, 0.003f) * (0.55f + 0.09f * k);
            }
            foreach (var (at, hz) in glints)
            {
                float u = t - at;
                if (u < 0f || u > 0.06f) continue;
                v += 0.22f * MathF.Sin(2 * MathF.PI * hz * u) * Fade(u, 0.002f) * MathF.Exp(-u * 70f);
            }
            s[i] = v;
        }
        return Finish(s, PowerLufs);
    }
}
