using System.Globalization;
using System.Diagnostics;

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

    public readonly record struct Summary(int Frames, double Median, double P99, double Worst, double MeanAllocBytes, long MedianAllocBytes, int OverBudget);

    /// <summary>The frame budget at 60 frames a second; frames longer than this are counted.</summary>
    public const double BudgetSeconds = 1.0 / 60.0;

    /// <summary>Median, 99th percentile (nearest rank) and worst frame time, after the warm-up frames when there are enough.</summary>
    public Summary Summarise()
    {
        int skip = count > WarmUpFrames * 2 ? WarmUpFrames : 0;
        int n = count - skip;
        if (n <= 0) return new Summary(0, 0, 0, 0, 0, 0, 0);
        var t = times.AsSpan(skip, n).ToArray();
        var a = allocs.AsSpan(skip, n).ToArray();
        Array.Sort(t);
        int over = 0;
        foreach (var x in t) if (x > BudgetSeconds) over++;
        double mean = 0;
        foreach (var x in a) mean += x;
        mean /= n;
        Array.Sort(a);
        return new Summary(n, Percentile(t, 0.5), Percentile(t, 0.99), t[^1], mean, a[(n - 1) / 2], over);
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
            "{0}: {1} frames (after warm-up): median {2:0.00} ms, 99th percentile {3:0.00} ms, worst {4:0.00} ms; {7} over 16.7 ms; managed allocation per frame: median {5} B, mean {6:0.0} B",
            label, s.Frames, s.Median * 1000, s.P99 * 1000, s.Worst * 1000, s.MedianAllocBytes, s.MeanAllocBytes, s.OverBudget);
    }
}

/// <summary>
/// What a measured run reports beside its frame times: how long after the process started the first picture
/// was shown, the collections after the warm-up frames by generation, and the resident memory at one minute
/// of frames (at 60 a second) and at the end.
/// </summary>
public sealed class RunMeasures
{
    public const int MinuteFrames = 3600;

    double firstShownMs = -1;
    readonly int[] collectionsAtWarmUp = new int[3];
    long residentAtMinute = -1, residentAtEnd = -1;

    /// <summary>True once the first picture was shown.</summary>
    public bool Shown => firstShownMs >= 0;

    public void FrameShown()
    {
        if (firstShownMs >= 0) return;
        firstShownMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        LaunchTimeline.End("first frame shown");
    }

    public void FrameEnded(int frame)
    {
        if (frame == FrameStats.WarmUpFrames)
            for (int g = 0; g < 3; g++) collectionsAtWarmUp[g] = GC.CollectionCount(g);
        // Reading the resident size costs a file read: once a second is enough for the figure at the end.
        if (frame == MinuteFrames) residentAtMinute = Environment.WorkingSet;
        if (frame % 60 == 0) residentAtEnd = Environment.WorkingSet;
    }

    public string Format()
    {
        var ci = CultureInfo.InvariantCulture;
        static string MiB(long b) => b < 0 ? "-" : (b / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);
        return string.Format(ci,
            "run measures: first frame {0:0} ms after launch; collections after warm-up gen0 {1}, gen1 {2}, gen2 {3}; resident memory {4} MiB at minute 1, {5} MiB at the end",
            firstShownMs, GC.CollectionCount(0) - collectionsAtWarmUp[0], GC.CollectionCount(1) - collectionsAtWarmUp[1],
            GC.CollectionCount(2) - collectionsAtWarmUp[2], MiB(residentAtMinute), MiB(residentAtEnd));
    }
}
