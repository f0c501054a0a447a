using static Runner.Scenes.Synth;

namespace Runner.Scenes;

/// <summary>
/// The menu's tune: calmer than the street's. The same Hijaz colour on D, but slow and lilting (6/8 at
/// three eighths a second, 8 bars, 16 s), a sparser melody of long-ringing plucks over a low drone, and
/// only a soft drum stroke at the start of each bar. Written round a ring like the street tune, so its
/// last notes ring on into its start.
/// </summary>
static class MenuTune
{
    const float Seconds = 16f;
    const float Eighth = Seconds / 48f; // 8 bars of 6 eighths

    /// <summary>Loudness of the loop at full volume: a little under the street tune.</summary>
    const float Lufs = -20f;

    const float Peak = 0.5f;

    static readonly string[] Melody =
    {
        "A4 - G4 F#4 - G4",
        "A4 - - Bb4 A4 G4",
        "F#4 - Eb4 D4 - -",
        "Eb4 F#4 G4 A4 - -",
        "Bb4 - A4 G4 - F#4",
        "G4 - F#4 Eb4 - -",
        "D4 Eb4 F#4 G4 F#4 Eb4",
        "D4 - - - - .",
    };

    public static float[] Make()
    {
        int n = Samples(Seconds);
        var mix = new float[n];
        Drone(mix);
        var noise = new Noise(0x5EED30);
        var dum = StreetTune.Dum();
        for (int bar = 0; bar < Melody.Length; bar++)
        {
            int barStart = bar * 6;
            AddRound(mix, dum, Samples(barStart * Eighth), 0.18f);
            // The low string on the bar's first and fourth eighth: D, and A every other bar.
            AddRound(mix, Pluck(146.83f, 1.6f, ref noise, 0.3f), Samples(barStart * Eighth), 0.2f);
            AddRound(mix, Pluck(bar % 2 == 0 ? 110f : 146.83f, 1.6f, ref noise, 0.3f), Samples((barStart + 3) * Eighth), 0.17f);
            var cells = Melody[bar].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int c = 0; c < cells.Length; c++)
            {
                if (cells[c] is "-" or ".") continue;
                int hold = 1;
                while (c + hold < cells.Length && cells[c + hold] == "-") hold++;
                var note = Pluck(Pitch(cells[c]), 1.0f + 0.35f * hold, ref noise, 0.3f);
                AddRound(mix, note, Samples((barStart + c) * Eighth), 0.3f);
            }
        }
        ToLoudness(mix, Lufs);
        SoftClip(mix, Peak);
        return ToLoudness(mix, Lufs);
    }

    /// <summary>D and A, low and soft, swelling twice a loop; whole cycles per loop.</summary>
    static void Drone(float[] mix)
    {
        int n = mix.Length;
        var swell = new Oscillator(2.0 / n, -Math.PI / 2);
        var d = new Oscillator(Math.Round(73.42 * Seconds) / n);
        var d2 = new Oscillator(2 * Math.Round(73.42 * Seconds) / n);
        var a = new Oscillator(Math.Round(110.0 * Seconds) / n);
        for (int i = 0; i < n; i++)
            mix[i] += (0.75f + 0.25f * swell.Next()) * (0.14f * d.Next() + 0.05f * d2.Next() + 0.07f * a.Next());
    }
}
