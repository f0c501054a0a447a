using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// The game's sounds, made in code the first time each is asked for: four short effects and the
/// looping street tune. Everything is deterministic (fixed noise seeds), mono, 44100 Hz.
/// </summary>
public static class SoundBank
{
    public const int Rate = 44100;

    static readonly Lazy<AudioClip> swipe = new(() => new AudioClip("Swipe", MakeSwipe()));
    static readonly Lazy<AudioClip> hit = new(() => new AudioClip("Hit", MakeHit()));
    static readonly Lazy<AudioClip> coin = new(() => new AudioClip("Coin", MakeCoin()));
    static readonly Lazy<AudioClip> power = new(() => new AudioClip("Power", MakePower()));
    static readonly Lazy<AudioClip> music = new(() => new AudioClip("Music", StreetTune.Make()));
    static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> effects = new(() =>
        new Dictionary<string, AudioClip>(StringComparer.Ordinal)
        {
            ["Swipe"] = Swipe, ["Hit"] = Hit, ["Coin"] = Coin, ["Power"] = Power,
        });

    /// <summary>A short airy whoosh: a lane change, a jump, a roll.</summary>
    public static AudioClip Swipe => swipe.Value;

    /// <summary>A dull thud with a short crunch: bumping a wall, crashing.</summary>
    public static AudioClip Hit => hit.Value;

    /// <summary>A bright two-note chime for each coin.</summary>
    public static AudioClip Coin => coin.Value;

    /// <summary>A rising sparkly arpeggio for a power-up or a collectible.</summary>
    public static AudioClip Power => power.Value;

    /// <summary>The background tune; its end runs straight into its start.</summary>
    public static AudioClip Music => music.Value;

    /// <summary>The effects by the names the game asks for.</summary>
    public static IReadOnlyDictionary<string, AudioClip> Effects => effects.Value;

    // ---- effects ------------------------------------------------------------------------------

    static float[] MakeSwipe()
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

    static float[] MakeHit()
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

    static float[] MakeCoin()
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

    static float[] MakePower()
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

    /// <summary>A sine with two soft overtones: a small bell.</summary>
    static float Bright(float f, float t)
    {
        float w = 2 * MathF.PI * f * t;
        return MathF.Sin(w) + 0.3f * MathF.Sin(2 * w) * MathF.Exp(-t * 20f) + 0.12f * MathF.Sin(3 * w);
    }

    // ---- shared helpers -----------------------------------------------------------------------

    internal static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>0 at 0, 1 from <paramref name="width"/> on: a short linear ramp.</summary>
    static float Fade(float t, float width) => t <= 0f ? 0f : t >= width ? 1f : t / width;

    /// <summary>A swell that rises over the first <paramref name="attack"/> of the sound and falls to 0 at its end.</summary>
    static float Bell(float t, float attack) =>
        t < attack ? MathF.Sin(0.5f * MathF.PI * t / attack) : MathF.Pow(MathF.Cos(0.5f * MathF.PI * (t - attack) / (1 - attack)), 1.5f);

    /// <summary>Scales to the peak, then ramps the first 2 ms and the last 6 ms to silence so nothing clicks.</summary>
    internal static float[] Finish(float[] s, float peak)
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
    internal struct Noise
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
    internal struct LowPass
    {
        float y;
        public float Run(float x, float factor) => y += (x - y) * factor;
    }

    /// <summary>State-variable band-pass with a centre that may move every sample.</summary>
    internal struct BandPass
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

/// <summary>
/// The street tune: a plucked melody in a Hijaz-like scale on D over a drone of D and A and a frame-drum
/// pattern, 8 bars at 160 beats a minute (12 s). Notes and drum strokes die away before the loop's end;
/// only the drone runs through it, in whole cycles per loop, so the end flows into the start without a seam.
/// (Voices are still written round a ring of one loop, so a longer note would wrap rather than be lost.)
/// </summary>
static class StreetTune
{
    const int Rate = SoundBank.Rate;
    const float Seconds = 12f;
    const float Eighth = Seconds / 64f; // 8 bars of 8 eighths
    const float Peak = 0.55f;

    // D Hijaz: D Eb F# G A Bb C D, named by letter; a trailing 4 or 5 is the octave, '-' holds, '.' rests.
    static readonly string[] Melody =
    {
        "D4 Eb4 F#4 G4 A4 - G4 F#4",
        "G4 F#4 Eb4 F#4 D4 - - .",
        "A4 Bb4 A4 G4 F#4 G4 A4 -",
        "Bb4 A4 G4 F#4 Eb4 - D4 .",
        "D5 C5 Bb4 A4 Bb4 A4 G4 -",
        "A4 G4 F#4 G4 A4 - - .",
        "G4 F#4 Eb4 D4 Eb4 F#4 G4 F#4",
        "Eb4 - D4 - D4 - - .",
    };

    // Eight eighths a bar: D = low "dum", T = bright "tek".
    const string Drum = "DT.TD.T.";

    public static float[] Make()
    {
        int n = SoundBank.Samples(Seconds);
        var mix = new float[n];
        Drone(mix);
        Drums(mix);
        Pluck(mix);

        float max = 0f;
        foreach (var v in mix) max = MathF.Max(max, MathF.Abs(v));
        float g = Peak / max;
        for (int i = 0; i < n; i++) mix[i] *= g;
        return mix;
    }

    /// <summary>A soft D and A held throughout; pitches are rounded to whole cycles per loop.</summary>
    static void Drone(float[] mix)
    {
        int n = mix.Length;
        (float Hz, float Level)[] voices = { (73.42f, 0.16f), (110f, 0.09f), (146.83f, 0.05f) };
        foreach (var (hz, level) in voices)
        {
            double cycles = Math.Round(hz * Seconds);
            for (int i = 0; i < n; i++)
            {
                double ph = 2 * Math.PI * cycles * i / n;
                // A slow swell, four per loop, keeps the drone alive without a seam.
                float swell = 0.8f + 0.2f * (float)Math.Sin(2 * Math.PI * 4 * i / n);
                mix[i] += level * swell * (float)(Math.Sin(ph) + 0.35 * Math.Sin(2 * ph) + 0.15 * Math.Sin(3 * ph));
            }
        }
    }

    static void Drums(float[] mix)
    {
        int n = mix.Length;
        var noise = new SoundBank.Noise(0x5EED10);
        for (int e = 0; e < 64; e++)
        {
            char c = Drum[e % 8];
            if (c == '.') continue;
            int start = SoundBank.Samples(e * Eighth);
            bool accent = e % 32 == 0;
            if (c == 'D')
            {
                int len = SoundBank.Samples(0.3f);
                double phase = 0;
                for (int k = 0; k < len; k++)
                {
                    float t = k / (float)Rate;
                    float f = 62f + 55f * MathF.Exp(-t * 25f);
                    phase += 2 * Math.PI * f / Rate;
                    float env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t * 11f) * MathF.Min(1f, (len - k) / 400f);
                    mix[(start + k) % n] += (accent ? 0.62f : 0.5f) * env * MathF.Sin((float)phase);
                }
            }
            else
            {
                int len = SoundBank.Samples(0.07f);
                var band = new SoundBank.BandPass();
                for (int k = 0; k < len; k++)
                {
                    float t = k / (float)Rate;
                    float env = MathF.Min(1f, t / 0.001f) * MathF.Exp(-t * 60f) * MathF.Min(1f, (len - k) / 200f);
                    float skin = band.Run(noise.Next(), 3200f, 2.5f) + 0.4f * MathF.Sin(2 * MathF.PI * 820f * t);
                    mix[(start + k) % n] += 0.32f * env * skin;
                }
            }
        }
    }

    /// <summary>Karplus-Strong plucks: a burst of noise circulating in a delay line, softened each pass.</summary>
    static void Pluck(float[] mix)
    {
        int n = mix.Length;
        var noise = new SoundBank.Noise(0x5EED11);
        var events = new List<(int Eighth, float Hz, int Length)>();
        for (int bar = 0; bar < Melody.Length; bar++)
        {
            var cells = Melody[bar].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int c = 0; c < cells.Length; c++)
            {
                if (cells[c] is "-" or ".") continue;
                int hold = 1;
                while (c + hold < cells.Length && cells[c + hold] == "-") hold++;
                events.Add((bar * 8 + c, Pitch(cells[c]), hold));
            }
            // The lute's low string on the first and fifth eighth of every bar.
            events.Add((bar * 8, 146.83f, 3));
            events.Add((bar * 8 + 4, bar % 2 == 0 ? 110f : 146.83f, 3));
        }

        foreach (var (eighth, hz, hold) in events)
        {
            int start = SoundBank.Samples(eighth * Eighth);
            int period = Math.Max(2, (int)MathF.Round(Rate / hz));
            // A softened burst: a finger rather than a pick, for a warmer string.
            var line = new float[period];
            var soft = new SoundBank.LowPass();
            for (int k = 0; k < period; k++) line[k] = soft.Run(noise.Next(), 0.45f) * 1.6f;
            float level = hz < 200f ? 0.22f : 0.3f;
            // The last notes die away before the loop ends, so the tune starts from silence.
            int ring = Math.Min(SoundBank.Samples(hold * Eighth + 0.35f), n - start);
            int fadeFrom = ring - SoundBank.Samples(0.08f);
            float prev = 0f;
            for (int k = 0; k < ring; k++)
            {
                int j = k % period;
                float cur = line[j];
                // Averaging neighbours is the string's damping; 0.996 shortens the ring a little.
                line[j] = 0.996f * 0.5f * (cur + prev);
                prev = cur;
                float env = MathF.Min(1f, k / 40f) * (k < fadeFrom ? 1f : (ring - k) / (float)(ring - fadeFrom));
                mix[(start + k) % n] += level * env * cur;
            }
        }
    }

    static float Pitch(string note)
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
}
