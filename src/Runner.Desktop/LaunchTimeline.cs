using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Runner.Desktop;

/// <summary>
/// Where a launch spends its time before the first picture: each step of the start marks the moment it ends,
/// with the collections by generation, the methods compiled just in time and the managed bytes allocated so far.
/// Marking costs a few reads of counters, once per step of the start (a few dozen a launch, none in the frame
/// loop); the breakdown is only printed when asked for (<c>--stats</c>).
/// </summary>
public static class LaunchTimeline
{
    readonly record struct Step(string Name, long Ticks, int Gen0, int Gen1, int Gen2, long Jitted, long JitTicks, long Allocated, int Thread);

    const int MaxSteps = 64;
    static readonly Step[] steps = new Step[MaxSteps];
    static int count;
    static volatile bool ended;
    static readonly long startTicks = Stopwatch.GetTimestamp();
    static readonly DateTime startClock = DateTime.UtcNow;

    /// <summary>Marks that the named step of the start has just ended. Safe from any thread; only the first steps are kept.</summary>
    public static void Mark(string name)
    {
        if (ended) return;
        long now = Stopwatch.GetTimestamp();
        int i = Interlocked.Increment(ref count) - 1;
        if (i >= MaxSteps) return;
        steps[i] = new Step(name, now, GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
            System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime().Ticks,
            GC.GetTotalAllocatedBytes(), Environment.CurrentManagedThreadId);
    }

    /// <summary>Marks the last step, the first picture shown; later marks (later scenes) are not kept.</summary>
    public static void End(string name)
    {
        Mark(name);
        ended = true;
    }

    /// <summary>
    /// The breakdown, one line per step: milliseconds after the process started (and since the step before),
    /// collections by generation, methods compiled just in time (and the time spent compiling), managed
    /// megabytes allocated. Steps marked off the main thread say so.
    /// </summary>
    public static string Format(DateTime processStartUtc, int mainThread)
    {
        var ci = CultureInfo.InvariantCulture;
        double clockToStart = (startClock - processStartUtc).TotalMilliseconds;
        int n = Math.Min(count, MaxSteps);
        var sorted = steps.Take(n).OrderBy(s => s.Ticks).ToArray();
        var text = new StringBuilder();
        text.Append(ci, $"launch timeline (ms after the process started; collections gen0/gen1/gen2; methods compiled just in time; managed MB allocated):");
        double previous = 0;
        foreach (var s in sorted)
        {
            double at = clockToStart + Stopwatch.GetElapsedTime(startTicks, s.Ticks).TotalMilliseconds;
            text.Append('\n').Append(ci, $"  {at,7:0.0} (+{at - previous,6:0.0})  {s.Name,-34} gc {s.Gen0}/{s.Gen1}/{s.Gen2}  jit {s.Jitted,5} ({TimeSpan.FromTicks(s.JitTicks).TotalMilliseconds:0} ms)  {s.Allocated / 1e6:0.0} MB");
            if (s.Thread != mainThread) text.Append(" (worker)");
            previous = at;
        }
        return text.ToString();
    }

    /// <summary>
    /// How many assemblies are loaded, and those whose file carries no ahead-of-time (ReadyToRun) code, so every
    /// method of theirs is compiled just in time. Assemblies with no methods of their own (those that only forward
    /// types to others) are left out.
    /// </summary>
    public static string AssembliesWithoutReadyToRun()
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        var without = new List<string>();
        foreach (var a in loaded)
        {
            if (a.IsDynamic || string.IsNullOrEmpty(a.Location)) continue;
            try
            {
                using var file = File.OpenRead(a.Location);
                using var pe = new System.Reflection.PortableExecutable.PEReader(file);
                if (pe.PEHeaders.CorHeader is not { ManagedNativeHeaderDirectory.Size: > 0 } && System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe).MethodDefinitions.Count > 0)
                    without.Add(a.GetName().Name ?? a.Location);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException) { without.Add(a.GetName().Name + " (unreadable)"); }
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"assemblies loaded: {loaded.Length}; without ahead-of-time code: {(without.Count == 0 ? "none" : string.Join(", ", without))}");
    }

    /// <summary>When the process started, by the system's account; the launch's first mark when that cannot be read.</summary>
    public static DateTime ProcessStartUtc()
    {
        try { return Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return startClock; }
    }
}
