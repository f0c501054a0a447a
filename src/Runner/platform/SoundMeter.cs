namespace Runner.Platform;

/// <summary>
/// Measures mono sample buffers the way a mixing engineer would: loudness through the K-weighting
/// (a high shelf near 1.7 kHz and a high-pass near 38 Hz) in LUFS, sample peak in dBFS, the level a
/// sound has when its end fade starts, and how its energy spreads over frequency. The game plays
/// nothing through it; the tests and the sound benchmark check the game's sounds with it.
/// </summary>
public static class SoundMeter
{
    /// <summary>Below this a level reads as silence.</summary>
    public const float Silence = -120f;

    const double BlockSeconds = 0.4;
    const double AbsoluteGate = -70.0;
    const double RelativeGate = -10.0;

    /// <summary>Gated loudness of the whole buffer (400 ms blocks, 75 % overlap), as for a tune or a session.</summary>
    public static float IntegratedLufs(ReadOnlySpan<float> samples, int rate)
    {
        var power = BlockPowers(samples, rate);
        double sum = 0;
        int n = 0;
        foreach (var p in power)
            if (Lufs(p) > AbsoluteGate) { sum += p; n++; }
        if (n == 0) return Silence;
        double gate = Lufs(sum / n) + RelativeGate;
        sum = 0;
        n = 0;
        foreach (var p in power)
            if (Lufs(p) > AbsoluteGate && Lufs(p) > gate) { sum += p; n++; }
        return n == 0 ? Silence : (float)Lufs(sum / n);
    }

    /// <summary>
    /// Loudest 400 ms of the buffer. A short effect heard once, with silence around it, is measured
    /// this way: the window holds all of it.
    /// </summary>
    public static float MomentaryMaxLufs(ReadOnlySpan<float> samples, int rate)
    {
        var power = BlockPowers(samples, rate);
        double max = 0;
        foreach (var p in power) max = Math.Max(max, p);
        return max > 0 ? (float)Math.Max(Silence, Lufs(max)) : Silence;
    }

    /// <summary>Largest sample magnitude in dBFS.</summary>
    public static float PeakDbfs(ReadOnlySpan<float> samples)
    {
        float max = 0f;
        foreach (var v in samples) max = MathF.Max(max, MathF.Abs(v));
        return Db(max);
    }

    /// <summary>
    /// Peak in dBFS of the <paramref name="window"/> seconds just before the last <paramref name="fade"/>
    /// seconds: how loud a sound still is when its end fade begins. A sound that has died away on its own
    /// reads far down; one that is cut off by its fade reads close to its peak.
    /// </summary>
    public static float EndLevelDbfs(ReadOnlySpan<float> samples, int rate, float fade, float window = 0.01f)
    {
        int end = Math.Max(0, samples.Length - (int)MathF.Round(fade * rate));
        int start = Math.Max(0, end - (int)MathF.Round(window * rate));
        return PeakDbfs(samples[start..end]);
    }

    /// <summary>Share (0..1) of the buffer's energy that lies between two frequencies.</summary>
    public static float EnergyShare(ReadOnlySpan<float> samples, int rate, float fromHz, float toHz)
    {
        int n = 1;
        while (n < samples.Length) n <<= 1;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < samples.Length; i++) re[i] = samples[i];
        Fft(re, im);
        double total = 0, band = 0;
        for (int k = 1; k <= n / 2; k++)
        {
            double e = re[k] * re[k] + im[k] * im[k];
            double hz = k * (double)rate / n;
            total += e;
            if (hz >= fromHz && hz < toHz) band += e;
        }
        return total > 0 ? (float)(band / total) : 0f;
    }

    /// <summary>Amplitude in dBFS (1 is 0 dBFS).</summary>
    public static float Db(float amplitude) => amplitude > 0f ? MathF.Max(Silence, 20f * MathF.Log10(amplitude)) : Silence;

    static double Lufs(double meanSquare) => meanSquare > 0 ? -0.691 + 10 * Math.Log10(meanSquare) : Silence;

    /// <summary>
    /// Mean square of each 400 ms block of the K-weighted signal, stepping 100 ms; a buffer shorter than a block is one
    /// block padded with silence. The running sum of squares is kept only where a block starts or ends, so measuring a
    /// long tune takes no buffer the length of the tune.
    /// </summary>
    static double[] BlockPowers(ReadOnlySpan<float> samples, int rate)
    {
        int block = (int)Math.Round(BlockSeconds * rate);
        int hop = Math.Max(1, block / 4);
        int blocks = samples.Length <= block ? 0 : (samples.Length - block) / hop + 1;
        var atStart = new double[blocks];
        var atEnd = new double[blocks];
        var weighting = new KWeighting(rate);
        double sum = 0;
        for (int i = 0; ; i++)
        {
            // sum is the sum of squares of the first i weighted samples.
            if (i % hop == 0 && i / hop < blocks) atStart[i / hop] = sum;
            if (i >= block && (i - block) % hop == 0 && (i - block) / hop < blocks) atEnd[(i - block) / hop] = sum;
            if (i == samples.Length) break;
            double w = weighting.Run(samples[i]);
            sum += w * w;
        }
        if (blocks == 0) return [sum / block];
        var powers = new double[blocks];
        for (int k = 0; k < blocks; k++) powers[k] = (atEnd[k] - atStart[k]) / block;
        return powers;
    }

    /// <summary>The K-weighting: the head's high shelf, then the low cut, as two biquads at any sample rate.</summary>
    struct KWeighting
    {
        Biquad shelf, low;

        public KWeighting(int rate)
        {
            // High shelf: +4 dB above about 1.7 kHz.
            double k = Math.Tan(Math.PI * 1681.974450955533 / rate);
            const double q1 = 0.7071752369554196;
            double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q1 + k * k;
            shelf = new Biquad((vh + vb * k / q1 + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q1 + k * k) / a0,
                2 * (k * k - 1) / a0, (1 - k / q1 + k * k) / a0);
            // High-pass near 38 Hz.
            k = Math.Tan(Math.PI * 38.13547087602444 / rate);
            const double q2 = 0.5003270373238773;
            a0 = 1 + k / q2 + k * k;
            low = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q2 + k * k) / a0);
        }

        public double Run(float x) => low.Run(shelf.Run(x));
    }

    struct Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        double x1, x2, y1, y2;

        public double Run(double x)
        {
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x;
            y2 = y1; y1 = y;
            return y;
        }
    }

    /// <summary>In-place radix-2 transform; the length is a power of two.</summary>
    static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int j = 0; j < len / 2; j++)
                {
                    int a = i + j, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    double nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
    }
}
