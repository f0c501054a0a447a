using static Runner.Scenes.Synth;

namespace Runner.Scenes;

/// <summary>
/// The street tune: a plucked melody in a Hijaz-like scale on D over a drone of D and A and a frame-drum
/// pattern, 8 bars at 160 beats a minute (12 s). Every note and stroke is written round a ring of one
/// loop, so the last notes ring on across the loop's end into its start, as they would if the band
/// played on; the drone runs in whole cycles per loop. The end flows into the start without a seam.
/// </summary>
static class StreetTune
{
    const float Seconds = 12f;
    const float Eighth = Seconds / 64f; // 8 bars of 8 eighths

    /// <summary>Loudness of the loop at full volume; at the music's volume of 0.5 it sits 6 dB lower.</summary>
    const float Lufs = -18.5f;

    /// <summary>No sample of the loop goes above this.</summary>
    const float Peak = 0.58f;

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
        int n = Samples(Seconds);
        var mix = new float[n];
        Drone(mix);
        Drums(mix);
        Plucks(mix);
        // Loud enough to be heard under the effects, with the odd peak rounded off to keep it there.
        ToLoudness(mix, Lufs);
        SoftClip(mix, Peak);
        return ToLoudness(mix, Lufs);
    }

    /// <summary>A soft D and A held throughout; pitches are rounded to whole cycles per loop.</summary>
    static void Drone(float[] mix)
    {
        int n = mix.Length;
        (float Hz, float Level)[] voices = { (73.42f, 0.16f), (110f, 0.09f), (146.83f, 0.05f) };
        // A slow swell, four per loop, keeps the drone alive without a seam.
        var swell = new Oscillator(4.0 / n);
        var partials = new List<(Oscillator Osc, float Level)>();
        foreach (var (hz, level) in voices)
        {
            double cycles = Math.Round(hz * Seconds);
            partials.Add((new Oscillator(cycles / n), level));
            partials.Add((new Oscillator(2 * cycles / n), level * 0.35f));
            partials.Add((new Oscillator(3 * cycles / n), level * 0.15f));
        }
        var osc = partials.Select(p => p.Osc).ToArray();
        var levels = partials.Select(p => p.Level).ToArray();
        for (int i = 0; i < n; i++)
        {
            float v = 0f;
            for (int p = 0; p < osc.Length; p++) v += levels[p] * osc[p].Next();
            mix[i] += (0.8f + 0.2f * swell.Next()) * v;
        }
    }

    static void Drums(float[] mix)
    {
        var noise = new Noise(0x5EED10);
        var dum = Dum();
        for (int e = 0; e < 64; e++)
        {
            char c = Drum[e % 8];
            if (c == '.') continue;
            int start = Samples(e * Eighth);
            if (c == 'D') AddRound(mix, dum, start, e % 32 == 0 ? 0.4f : 0.32f);
            else AddRound(mix, Tek(ref noise), start, 0.24f);
        }
    }

    /// <summary>The drum's low stroke: a pitch-dropping sine that dies within its length.</summary>
    internal static float[] Dum()
    {
        int len = Samples(0.45f);
        var s = new float[len];
        double phase = 0;
        for (int k = 0; k < len; k++)
        {
            float t = k / (float)Rate;
            float f = 62f + 55f * MathF.Exp(-t * 25f);
            phase += 2 * Math.PI * f / Rate;
            s[k] = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t * 11f) * MathF.Sin((float)phase);
        }
        return s;
    }

    /// <summary>The drum's bright stroke at the rim.</summary>
    internal static float[] Tek(ref Noise noise)
    {
        int len = Samples(0.1f);
        var s = new float[len];
        var band = new BandPass();
        for (int k = 0; k < len; k++)
        {
            float t = k / (float)Rate;
            float env = MathF.Min(1f, t / 0.001f) * MathF.Exp(-t * 60f);
            s[k] = env * (band.Run(noise.Next(), 3200f, 2.5f) + 0.4f * MathF.Sin(2 * MathF.PI * 820f * t));
        }
        return s;
    }

    /// <summary>The melody and, on the first and fifth eighth of every bar, the lute's low string.</summary>
    static void Plucks(float[] mix)
    {
        var noise = new Noise(0x5EED11);
        for (int bar = 0; bar < Melody.Length; bar++)
        {
            var cells = Melody[bar].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int c = 0; c < cells.Length; c++)
            {
                if (cells[c] is "-" or ".") continue;
                int hold = 1;
                while (c + hold < cells.Length && cells[c + hold] == "-") hold++;
                // A held note is plucked to ring longer.
                var note = Pluck(Pitch(cells[c]), 0.55f + 0.2f * hold, ref noise);
                AddRound(mix, note, Samples((bar * 8 + c) * Eighth), 0.3f);
            }
            AddRound(mix, Pluck(146.83f, 0.9f, ref noise), Samples(bar * 8 * Eighth), 0.22f);
            AddRound(mix, Pluck(bar % 2 == 0 ? 110f : 146.83f, 0.9f, ref noise), Samples((bar * 8 + 4) * Eighth), 0.22f);
        }
    }
}
