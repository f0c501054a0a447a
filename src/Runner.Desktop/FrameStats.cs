using System.Globalization;

namespace Runner.Desktop;

/// <summary>Frame times and managed allocations of a run, summarised at exit.</summary>
public sealed class FrameStats
{
    /// <summary>First frames left out of the summary: shaders, fonts and sounds are made then.</summary>
    public const int WarmUpFrames = 30;

    double[] times = new double[4096];
    long[] allocs = new long[4096];
    int count;

    public int Count => count;

    public void Add(double seconds, long allocatedBytes)
    {
        if (count == times.Length)
        {
            Array.Resize(ref times, count * 2);
            Array.Resize(ref allocs, count * 2);
        }
        times[count] = seconds;
        allocs[count] = allocatedBytes;
        count++;
    }

    public readonly record struct Summary(int Frames, double Median, double P99, double Worst, double MeanAllocBytes, long MedianAllocBytes);

    /// <summary>Median, 99th percentile (nearest rank) and worst frame time, after the warm-up frames when there are enough.</summary>
    public Summary Summarise()
    {
        int skip = count > WarmUpFrames * 2 ? WarmUpFrames : 0;
        int n = count - skip;
        if (n <= 0) return new Summary(0, 0, 0, 0, 0, 0);
        var t = times.AsSpan(skip, n).ToArray();
        var a = allocs.AsSpan(skip, n).ToArray();
        Array.Sort(t);
        double mean = 0;
        foreach (var x in a) mean += x;
        mean /= n;
        Array.Sort(a);
        return new Summary(n, Percentile(t, 0.5), Percentile(t, 0.99), t[^1], mean, a[(n - 1) / 2]);
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static double Percentile(ReadOnlySpan<double> sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public string Format(string label)
    {
        var s = Summarise();
        var ci = CultureInfo.InvariantCulture;
        return string.Format(ci,
            "{0}: {1} frames (after warm-up): median {2:0.00} ms, 99th percentile {3:0.00} ms, worst {4:0.00} ms; managed allocation per frame: median {5} B, mean {6:0.0} B",
            label, s.Frames, s.Median * 1000, s.P99 * 1000, s.Worst * 1000, s.MedianAllocBytes, s.MeanAllocBytes);
    }
}
