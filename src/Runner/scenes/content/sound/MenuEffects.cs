using static Runner.Scenes.Synth;

namespace Runner.Scenes;

/// <summary>
/// The menu's four effects: a button's click, a purchase, a purchase refused, and a reward paid (the
/// daily gift, a mission). Quieter than the run's, over a calmer tune; each dies away in its clip.
/// </summary>
static class MenuEffects
{
    // Loudness of each effect at full volume, in LUFS over its loudest 400 ms.
    const float ClickLufs = -22f;
    const float PurchaseLufs = -18f;
    const float RefusedLufs = -19.5f;
    const float RewardLufs = -18f;

    /// <summary>A small wooden tick: a knock near 1.6 kHz over a breath of noise, gone in 40 ms.</summary>
    public static float[] Click()
    {
        int n = Samples(0.07f);
        var s = new float[n];
        var noise = new Noise(0x5EED20);
        var band = new BandPass();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float tone = MathF.Sin(2 * MathF.PI * 1650f * t) + 0.4f * MathF.Sin(2 * MathF.PI * 2480f * t) * MathF.Exp(-t * 160f);
            float tick = band.Run(noise.Next(), 3800f, 1.8f) * MathF.Exp(-t * 400f);
            s[i] = (tone * MathF.Exp(-t * 110f) + 0.8f * tick) * Fade(t, 0.0008f);
        }
        return Finish(s, ClickLufs);
    }

    /// <summary>Coins dropped in a purse and a bright two-bell "ka-ching" on top.</summary>
    public static float[] Purchase()
    {
        int n = Samples(0.6f);
        var s = new float[n];
        var noise = new Noise(0x5EED21);
        // Coins landing: short metallic pings at scattered moments and pitches.
        var pings = new (float At, float Hz)[7];
        for (int k = 0; k < pings.Length; k++)
            pings[k] = (0.012f * k + 0.006f * (noise.Next() + 1f), 2600f + 1800f * (noise.Next() + 1f) * 0.5f);
        const float bell = 0.07f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = 0f;
            foreach (var (at, hz) in pings)
            {
                float u = t - at;
                if (u < 0f || u > 0.12f) continue;
                v += 0.25f * MathF.Sin(2 * MathF.PI * hz * u) * Fade(u, 0.001f) * MathF.Exp(-u * 55f);
            }
            if (t >= bell)
            {
                float u = t - bell;
                v += (Bright(1318.51f, u) + 0.8f * Bright(1975.53f, u)) * MathF.Exp(-u * 9f) * Fade(u, 0.002f);
            }
            s[i] = v;
        }
        return Finish(s, PurchaseLufs);
    }

    /// <summary>Two soft low notes falling a tritone, muffled: "not enough".</summary>
    public static float[] Refused()
    {
        int n = Samples(0.42f);
        var s = new float[n];
        (float At, float Hz)[] notes = { (0f, 233.08f), (0.13f, 164.81f) };
        var low = new Butterworth(1400f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = 0f;
            foreach (var (at, hz) in notes)
            {
                float u = t - at;
                if (u < 0f) continue;
                float w = 2 * MathF.PI * hz * u;
                // A hollow tone (odd partials), like blowing over a jar.
                float tone = MathF.Sin(w) + 0.33f * MathF.Sin(3 * w) + 0.15f * MathF.Sin(5 * w);
                v += tone * Fade(u, 0.006f) * MathF.Exp(-u * 14f);
            }
            s[i] = low.Run(v);
        }
        return Finish(s, RefusedLufs);
    }

    /// <summary>A bright climb up the tune's scale to a held chord with a shimmer: coins earned.</summary>
    public static float[] Reward()
    {
        int n = Samples(1.1f);
        var s = new float[n];
        var noise = new Noise(0x5EED22);
        float[] climb = { Pitch("D5"), Pitch("F#5"), Pitch("A5"), Pitch("D6") };
        const float step = 0.075f;
        var glints = new (float At, float Hz)[18];
        for (int g = 0; g < glints.Length; g++)
            glints[g] = (0.2f + 0.5f * (noise.Next() + 1f) * 0.5f, 3500f + 3000f * (noise.Next() + 1f) * 0.5f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = 0f;
            for (int k = 0; k < climb.Length; k++)
            {
                float u = t - k * step;
                if (u < 0f) break;
                // The top note rings longest.
                float decay = k == climb.Length - 1 ? 5.5f : 9f;
                v += Bright(climb[k], u) * MathF.Exp(-u * decay) * Fade(u, 0.003f) * (0.6f + 0.1f * k);
            }
            foreach (var (at, hz) in glints)
            {
                float u = t - at;
                if (u < 0f || u > 0.08f) continue;
                v += 0.15f * MathF.Sin(2 * MathF.PI * hz * u) * Fade(u, 0.002f) * MathF.Exp(-u * 60f);
            }
            s[i] = v;
        }
        return Finish(s, RewardLufs);
    }
}
