using System.Globalization;
using System.Diagnostics;
using System.Text;
using Runner.Platform;

namespace Runner.Desktop;

/// <summary>Frame times and managed allocations of a run, summarised at exit.</summary>
public sealed class FrameStats
{
    /// <summary>First frames left out of the summary: shaders, fonts and sounds are made then.</summary>
    public const int WarmUpFrames = 30;

    double[] times;
    long[] allocs;
    int count;

    /// <param name="expectedFrames">Frames to make room for at once: growing the arrays mid-run would be garbage of the measuring's own.</param>
    public FrameStats(int expectedFrames = 0)
    {
        int cap = Math.Max(4096, expectedFrames + 1);
        times = new double[cap];
        allocs = new long[cap];
    }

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

    public readonly record struct Summary(int Frames, double Median, double P99, double Worst, double MeanAllocBytes, long MedianAllocBytes, int OverBudget,
        int OverBudgetAfterFirstSecond = 0);

    /// <summary>Frames of the first second at 60 a second, which the frame-budget aim leaves out.</summary>
    public const int FirstSecondFrames = 60;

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
        int overLater = 0;
        for (int i = FirstSecondFrames; i < count; i++) if (times[i] > BudgetSeconds) overLater++;
        Array.Sort(t);
        int over = 0;
        foreach (var x in t) if (x > BudgetSeconds) over++;
        double mean = 0;
        foreach (var x in a) mean += x;
        mean /= n;
        Array.Sort(a);
        return new Summary(n, Percentile(t, 0.5), Percentile(t, 0.99), t[^1], mean, a[(n - 1) / 2], over, overLater);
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
            "{0}: {1} frames (after warm-up): median {2:0.00} ms, 99th percentile {3:0.00} ms, worst {4:0.00} ms; {7} over 16.7 ms; managed allocation per frame: median {5} B, mean {6:0.0} B; {8} over 16.7 ms after the first second",
            label, s.Frames, s.Median * 1000, s.P99 * 1000, s.Worst * 1000, s.MedianAllocBytes, s.MeanAllocBytes, s.OverBudget, s.OverBudgetAfterFirstSecond);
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
        if (frame == MinuteFrames) residentAtMinute = resident.Read();
        if (frame % 60 == 0) residentAtEnd = resident.Read();
    }

    readonly ResidentMemory resident = new();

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

/// <summary>The parts of a window frame, in the order they run, for telling where a frame's time and garbage go.</summary>
public enum WindowPhase
{
    /// <summary>Pacing, the host's own keys, and the autopilot choosing its keys.</summary>
    Host,
    /// <summary>The window's pointer, touches, keys and gamepad handed to the engine.</summary>
    Input,
    /// <summary>The engine's frame (behaviours, physics, routines, clips, scene changes) and the sound's sync.</summary>
    Game,
    /// <summary>Clearing the picture and painting the sky's gradient.</summary>
    Sky,
    /// <summary>Gathering the shown renderers into batches, leaving out what the camera cannot see.</summary>
    Gather,
    /// <summary>Handing the world's batches to the graphics library.</summary>
    World,
    /// <summary>Laying out the interface's widgets.</summary>
    Layout,
    /// <summary>Painting the interface.</summary>
    Ui,
    /// <summary>The host's notice and the screenshots due.</summary>
    Notice,
    /// <summary>Ending the picture: the rest of the drawing goes out, the buffers swap and the window's events are read.</summary>
    Present,
}

/// <summary>
/// Measuring aid for --stats: the time and managed bytes of each <see cref="WindowPhase"/> of every frame, and the
/// collections each frame saw, so the slow frames can be told apart by their cause. The host holds none unless asked,
/// and every mark on the frame path is then a null check.
/// </summary>
public sealed class WindowPhases
{
    public static readonly int Count = Enum.GetValues<WindowPhase>().Length;
    static readonly string[] names = Enum.GetNames<WindowPhase>().Select(n => n.ToLowerInvariant()).ToArray();

    long[] ticks, bytes;
    long[] begins; // each frame's start (Stopwatch ticks: the system's monotonic clock, which its traces stamp by)
    byte[] collected; // the oldest generation collected during the frame, plus one (0: none)
    int frames;
    long last, lastBytes;
    int gen0, gen1, gen2;

    /// <param name="expectedFrames">Frames to make room for at once, so measuring does not grow arrays while the game runs.</param>
    public WindowPhases(int expectedFrames = 0)
    {
        int cap = Math.Max(1024, expectedFrames + 1);
        ticks = new long[cap * Count];
        bytes = new long[cap * Count];
        begins = new long[cap];
        collected = new byte[cap];
    }

    public int Frames => frames;

    /// <summary>Starts a frame's measuring.</summary>
    public void Begin()
    {
        if (frames == collected.Length)
        {
            Array.Resize(ref ticks, ticks.Length * 2);
            Array.Resize(ref bytes, bytes.Length * 2);
            Array.Resize(ref begins, begins.Length * 2);
            Array.Resize(ref collected, collected.Length * 2);
        }
        gen0 = GC.CollectionCount(0);
        gen1 = GC.CollectionCount(1);
        gen2 = GC.CollectionCount(2);
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
        last = Stopwatch.GetTimestamp();
        begins[frames] = last;
    }

    /// <summary>What ran since the last mark (or the frame's start) belongs to <paramref name="phase"/>.</summary>
    public void Mark(WindowPhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        long b = GC.GetAllocatedBytesForCurrentThread();
        int at = frames * Count + (int)phase;
        ticks[at] += now - last;
        bytes[at] += b - lastBytes;
        lastBytes = b;
        last = now;
    }

    /// <summary>Ends the frame, noting the collections that ran in it.</summary>
    public void End()
    {
        collected[frames] = (byte)(GC.CollectionCount(2) != gen2 ? 3 : GC.CollectionCount(1) != gen1 ? 2 : GC.CollectionCount(0) != gen0 ? 1 : 0);
        frames++;
        if (frames == FrameStats.WarmUpFrames) cpuAtWarmUp = Process.GetCurrentProcess().TotalProcessorTime;
    }

    // The processor time of every thread of the process (the software renderer's among them): unlike the frame
    // times, it hardly moves with the machine's other load, so two builds compare well by it.
    TimeSpan cpuAtWarmUp = TimeSpan.MinValue;

    /// <summary>Processor time of the whole process per frame since the warm-up frames, in seconds (0 before then).</summary>
    public double ProcessorSecondsPerFrame()
    {
        if (cpuAtWarmUp == TimeSpan.MinValue || frames <= FrameStats.WarmUpFrames) return 0;
        return (Process.GetCurrentProcess().TotalProcessorTime - cpuAtWarmUp).TotalSeconds / (frames - FrameStats.WarmUpFrames);
    }

    public double Seconds(int frame, WindowPhase phase) => ticks[frame * Count + (int)phase] / (double)Stopwatch.Frequency;
    public long Bytes(int frame, WindowPhase phase) => bytes[frame * Count + (int)phase];

    /// <summary>When a frame started, in seconds of the monotonic clock the stopwatch reads.</summary>
    public double StartSeconds(int frame) => begins[frame] / (double)Stopwatch.Frequency;

    const int slowStartsShown = 500;

    /// <summary>The oldest generation collected during a frame, or -1 for none.</summary>
    public int Collected(int frame) => collected[frame] - 1;

    public double FrameSeconds(int frame)
    {
        long sum = 0;
        for (int p = 0; p < Count; p++) sum += ticks[frame * Count + p];
        return sum / (double)Stopwatch.Frequency;
    }

    /// <summary>The phase that took longest in a frame.</summary>
    public WindowPhase Slowest(int frame)
    {
        int best = 0;
        for (int p = 1; p < Count; p++)
            if (ticks[frame * Count + p] > ticks[frame * Count + best]) best = p;
        return (WindowPhase)best;
    }

    /// <summary>
    /// Lines for the statistics: each phase's median, 99th percentile and mean time and its mean managed bytes, after
    /// <paramref name="skip"/> frames; then the frames over <paramref name="slowSeconds"/>, by the phase that took
    /// longest and by whether a collection ran in them, and the slowest frames themselves, phase by phase.
    /// </summary>
    public string Format(int skip, double slowSeconds, int worstShown = 8)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        int n = frames - skip;
        if (n <= 0) return "phases: no frames";
        sb.AppendFormat(ci, "processor time per frame (all threads, after warm-up): {0:0.00} ms\n", ProcessorSecondsPerFrame() * 1000);
        var t = new double[n];
        for (int p = 0; p < Count; p++)
        {
            double mean = 0, meanBytes = 0;
            for (int f = 0; f < n; f++)
            {
                t[f] = Seconds(skip + f, (WindowPhase)p);
                mean += t[f];
                meanBytes += Bytes(skip + f, (WindowPhase)p);
            }
            Array.Sort(t);
            sb.AppendFormat(ci, "phase {0}: median {1:0.000} ms, 99th percentile {2:0.000} ms, mean {3:0.000} ms; managed allocation per frame mean {4:0.0} B\n",
                names[p], FrameStats.Percentile(t, 0.5) * 1000, FrameStats.Percentile(t, 0.99) * 1000, mean / n * 1000, meanBytes / n);
        }
        var slow = new List<int>();
        for (int f = skip; f < frames; f++) if (FrameSeconds(f) > slowSeconds) slow.Add(f);
        var byPhase = new int[Count];
        var byCollection = new int[4];
        foreach (int f in slow)
        {
            byPhase[(int)Slowest(f)]++;
            byCollection[Collected(f) + 1]++;
        }
        sb.AppendFormat(ci, "slow frames (over {0:0.0} ms): {1}; longest part:", slowSeconds * 1000, slow.Count);
        for (int p = 0; p < Count; p++) if (byPhase[p] > 0) sb.AppendFormat(ci, " {0} {1}", names[p], byPhase[p]);
        sb.AppendFormat(ci, "; with a collection: gen0 {0}, gen1 {1}, gen2 {2}, none {3}\n", byCollection[1], byCollection[2], byCollection[3], byCollection[0]);
        var worst = Enumerable.Range(skip, n).OrderByDescending(FrameSeconds).Take(worstShown);
        foreach (int f in worst)
        {
            sb.AppendFormat(ci, "slow frame {0}: {1:0.00} ms", f + 1, FrameSeconds(f) * 1000);
            if (Collected(f) >= 0) sb.AppendFormat(ci, " (gen{0} collection)", Collected(f));
            sb.Append(':');
            for (int p = 0; p < Count; p++) sb.AppendFormat(ci, " {0} {1:0.00}", names[p], Seconds(f, (WindowPhase)p) * 1000);
            sb.Append('\n');
        }
        // When each slow frame started, to find it in a trace of the whole machine taken beside the run.
        if (slow.Count > 0)
        {
            sb.Append("slow frames' starts (frame@seconds on the monotonic clock+milliseconds taken):");
            foreach (int f in slow.Take(slowStartsShown)) sb.AppendFormat(ci, " {0}@{1:0.000000}+{2:0.00}", f + 1, StartSeconds(f), FrameSeconds(f) * 1000);
            if (slow.Count > slowStartsShown) sb.AppendFormat(ci, " and {0} more", slow.Count - slowStartsShown);
            sb.Append('\n');
        }
        return sb.ToString().TrimEnd('\n');
    }
}

/// <summary>
/// The process's resident memory, read without making garbage where the system allows: on Linux from
/// /proc/self/statm through one handle kept open and one buffer (the runtime's own figure parses the process's
/// status anew each time, a few kilobytes of strings that would show in the measured frames).
/// </summary>
public sealed class ResidentMemory : IDisposable
{
    readonly Microsoft.Win32.SafeHandles.SafeFileHandle? statm;
    readonly byte[] buffer = new byte[128];

    public ResidentMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            statm = File.OpenHandle("/proc/self/statm");
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Resident bytes now.</summary>
    public long Read()
    {
        if (statm != null)
        {
            try
            {
                int n = RandomAccess.Read(statm, buffer, 0);
                if (ParseStatm(buffer.AsSpan(0, n)) is { } pages) return pages * Environment.SystemPageSize;
            }
            catch (IOException) { }
        }
        return Environment.WorkingSet;
    }

    /// <summary>The resident page count, the second number of a statm line ("size resident shared ..."), or null.</summary>
    public static long? ParseStatm(ReadOnlySpan<byte> line)
    {
        int i = 0;
        while (i < line.Length && line[i] != (byte)' ') i++;
        i++;
        if (i >= line.Length) return null;
        long pages = 0;
        int digits = 0;
        for (; i < line.Length && line[i] >= (byte)'0' && line[i] <= (byte)'9'; i++, digits++) pages = pages * 10 + (line[i] - '0');
        return digits > 0 ? pages : null;
    }

    public void Dispose() => statm?.Dispose();
}

/// <summary>
/// Measuring aid for --stats: the time each of the world's draw calls takes to hand over, and the first frame each
/// drawing state was met in. A software renderer prepares its drawing code for a state (shader, blending and depth,
/// picture, target) the first time it meets it, inside that draw call, so a slow call that is a state's first tells
/// what a warm-up missed. Room is made at once; only a state never met before adds an entry.
/// </summary>
public sealed class DrawTimes
{
    /// <summary>What kind of picture a drawing goes into: the window's own, or a texture (the smaller one the world is scaled from).</summary>
    public enum Target { Window, Scaled }

    /// <summary>What a draw call asks of the renderer, as far as its prepared drawing code goes.</summary>
    public readonly record struct State(Target Target, ShaderKind Kind, bool Translucent, int TextureWidth, int TextureHeight, MeshShape Mesh, int Detail);

    readonly record struct Call(double Ms, int Frame, State State, string Material, int Instances);

    const int Kept = 12;
    readonly Call[] slowest = new Call[Kept];
    int slowCount;
    readonly Dictionary<State, Call> firsts = new(256);
    long calls;

    /// <summary>Notes one draw call of <paramref name="frame"/> (0: before the first frame; a scene's warm-up counts in the frame that built it).</summary>
    public void Add(int frame, in State state, string material, int instances, long ticks)
    {
        calls++;
        double ms = ticks * 1000.0 / Stopwatch.Frequency;
        var call = new Call(ms, frame, state, material, instances);
        if (!firsts.ContainsKey(state)) firsts.Add(state, call);
        if (slowCount < Kept) slowest[slowCount++] = call;
        else if (ms > slowest[Kept - 1].Ms) slowest[Kept - 1] = call;
        else return;
        for (int i = slowCount - 1; i > 0 && slowest[i].Ms > slowest[i - 1].Ms; i--)
            (slowest[i], slowest[i - 1]) = (slowest[i - 1], slowest[i]);
    }

    readonly List<(int Frame, string Name, bool Again, double Ms)> uploads = new(64);

    /// <summary>The frame being drawn, for what is noted outside a draw call (0 before the first frame).</summary>
    public int Frame { get; set; }

    /// <summary>Notes a picture uploaded (<paramref name="again"/>: its pixels changed) in <see cref="Frame"/>.</summary>
    public void Uploaded(string name, bool again, long ticks)
    {
        if (uploads.Count < 4096) uploads.Add((Frame, name, again, ticks * 1000.0 / Stopwatch.Frequency));
    }

    static string Describe(in Call c)
    {
        var s = c.State;
        string tex = s.TextureWidth > 0 ? string.Create(CultureInfo.InvariantCulture, $"{s.TextureWidth}x{s.TextureHeight}") : "none";
        return string.Create(CultureInfo.InvariantCulture,
            $"frame {c.Frame}: {c.Ms:0.00} ms, {s.Target}, {s.Kind}{(s.Translucent ? " translucent" : "")}, picture {tex}, {s.Mesh}{(s.Detail > 0 ? " coarse" : "")}, {c.Instances} instances, \"{c.Material}\"");
    }

    /// <summary>The slowest draw calls, then the states first met and the pictures uploaded after <paramref name="afterFrame"/>.</summary>
    public string Format(int afterFrame)
    {
        var sb = new StringBuilder();
        sb.AppendFormat(CultureInfo.InvariantCulture, "world draw calls: {0}, drawing states met: {1}\n", calls, firsts.Count);
        for (int i = 0; i < slowCount; i++) sb.Append("slow draw call ").Append(Describe(slowest[i])).Append('\n');
        foreach (var c in firsts.Values.Where(c => c.Frame > afterFrame).OrderBy(c => c.Frame))
            sb.Append("state first met late ").Append(Describe(c)).Append('\n');
        int before = uploads.Count(u => u.Frame <= afterFrame);
        sb.AppendFormat(CultureInfo.InvariantCulture, "pictures uploaded: {0} up to frame {1}, {2} later\n", before, afterFrame, uploads.Count - before);
        foreach (var u in uploads.Where(u => u.Frame > afterFrame))
            sb.AppendFormat(CultureInfo.InvariantCulture, "picture uploaded late frame {0}: {1:0.00} ms, \"{2}\"{3}\n", u.Frame, u.Ms, u.Name, u.Again ? " (changed)" : "");
        return sb.ToString().TrimEnd('\n');
    }
}
