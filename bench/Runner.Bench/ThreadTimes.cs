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
