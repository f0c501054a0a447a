namespace Runner.Scenes;

/// <summary>
/// The street tune: a plucked melody in a Hijaz-like scale on D over a drone of D and A and a frame-drum
/// pattern, 8 bars at 160 beats a minute (12 s). Notes and drum strokes die away before the loop's end;
/// only the drone runs through it, in whole cycles per loop, so the end flows into the start without a seam.
/// (Voices are still written round a ring of one loop, so a longer note would wrap rather than be lost.)
/// </summary>
static class StreetTune
{
    const int Rate = Synth.Rate;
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
        int n = Synth.Samples(Seconds);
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
        var noise = new Synth.Noise(0x5EED10);
        for (int e = 0; e < 64; e++)
        {
            char c = Drum[e % 8];
            if (c == '.') continue;
            int start = Synth.Samples(e * Eighth);
            bool accent = e % 32 == 0;
            if (c == 'D')
            {
                int len = Synth.Samples(0.3f);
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
                int len = Synth.Samples(0.07f);
                var band = new Synth.BandPass();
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
        var noise = new Synth.Noise(0x5EED11);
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
            int start = Synth.Samples(eighth * Eighth);
            int period = Math.Max(2, (int)MathF.Round(Rate / hz));
            // A softened burst: a finger rather than a pick, for a warmer string.
            var line = new float[period];
            var soft = new Synth.LowPass();
            for (int k = 0; k < period; k++) line[k] = soft.Run(noise.Next(), 0.45f) * 1.6f;
            float level = hz < 200f ? 0.22f : 0.3f;
            // The last notes die away before the loop ends, so the tune starts from silence.
            int ring = Math.Min(Synth.Samples(hold * Eighth + 0.35f), n - start);
            int fadeFrom = ring - Synth.Samples(0.08f);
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
