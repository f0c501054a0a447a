using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Runner.Bench;

/// <summary>
/// Where the calling thread's time went, read from the kernel without allocating (so reading it every frame makes
/// no garbage and so no collection): its time on a processor, its time waiting for one, its time slices, its page
/// faults and its context switches, given up (asleep: a lock, the engine suspended, a read) or taken from it (another
/// thread's turn). Linux only; elsewhere every reading is zero.
/// </summary>
sealed class ThreadTimes : IDisposable
{
    /// <summary>One reading, or the difference of two. Times in nanoseconds.</summary>
    public readonly record struct Sample(long Cpu, long Queued, long Slices, long MinorFaults, long MajorFaults, long GaveUp, long Preempted)
    {
        public static Sample operator -(Sample a, Sample b) => new(a.Cpu - b.Cpu, a.Queued - b.Queued, a.Slices - b.Slices,
            a.MinorFaults - b.MinorFaults, a.MajorFaults - b.MajorFaults, a.GaveUp - b.GaveUp, a.Preempted - b.Preempted);
    }

    readonly SafeFileHandle? schedstat;
    readonly byte[] text = new byte[128];

    /// <summary>Made on the thread it reads: the kernel's file is that thread's own.</summary>
    public ThreadTimes()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { schedstat = File.OpenHandle("/proc/thread-self/schedstat"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public Sample Read()
    {
        if (schedstat == null) return default;
        // The processor time in the kernel's file is brought up to date only at the scheduler's tick; the clock is exact.
        clock_gettime(ClockThreadCpuTime, out var cpu);
        getrusage(RusageThread, out var use);
        int n = RandomAccess.Read(schedstat, text, 0);
        var s = text.AsSpan(0, n);
        Field(ref s); // the same processor time, tick-coarse
        long queued = Field(ref s), slices = Field(ref s);
        return new(cpu.Seconds * 1_000_000_000 + cpu.Nanoseconds, queued, slices, use.MinorFaults, use.MajorFaults, use.VoluntarySwitches, use.InvoluntarySwitches);
    }

    static long Field(ref Span<byte> s)
    {
        long v = 0;
        int i = 0;
        while (i < s.Length && s[i] == ' ') i++;
        for (; i < s.Length && s[i] >= '0' && s[i] <= '9'; i++) v = v * 10 + (s[i] - '0');
        s = s[i..];
        return v;
    }

    public void Dispose() => schedstat?.Dispose();

    // The canary: a fixed piece of work (integer sums over a block small enough to stay in the processor's caches),
    // timed beside each frame. The game's code does the same work every time it runs it; when the canary too takes
    // several times its usual time, the processor itself was slow then (another thread or machine sharing its core or
    // its caches, its clock lowered), not the frame's work.
    readonly int[] canaryBlock = Enumerable.Range(0, 4096).ToArray();

    /// <summary>How long the canary's fixed work took just now, in stopwatch ticks.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining | System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public long Canary()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        int sum = 0;
        var block = canaryBlock;
        for (int pass = 0; pass < 4; pass++)
            for (int i = 0; i < block.Length; i++) sum = sum * 31 + block[i];
        canarySink = sum;
        return System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    int canarySink;

    /// <summary>Gives the calling thread the lowest share of the processor, so a measuring thread never takes the game's.</summary>
    public static void Yield() => YieldThread(0);

    /// <summary>Gives the process's threads of a name (as the kernel keeps it, 15 characters at most) the lowest share of the processor.</summary>
    public static int YieldThreads(string name)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        int n = 0;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n') == name && int.TryParse(Path.GetFileName(task), out var tid) && YieldThread(tid)) n++;
            }
            catch (IOException) { } // a thread that ended meanwhile
        }
        return n;
    }

    static bool YieldThread(int tid) => OperatingSystem.IsLinux() && setpriority(PriorityOfProcess, tid, 19) == 0;

    const int PriorityOfProcess = 0;

    [DllImport("libc", EntryPoint = "setpriority")]
    static extern int setpriority(int which, int who, int niceness);

    const int ClockThreadCpuTime = 3, RusageThread = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [StructLayout(LayoutKind.Sequential)]
    struct Usage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        public long MaxResident, SharedText, UnsharedData, UnsharedStack, MinorFaults, MajorFaults, Swaps, BlockReads, BlockWrites,
            MessagesSent, MessagesReceived, Signals, VoluntarySwitches, InvoluntarySwitches;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int clock_gettime(int clock, out TimeSpec time);

    [DllImport("libc", EntryPoint = "getrusage")]
    static extern int getrusage(int who, out Usage usage);
}
