using System.Runtime.InteropServices;

namespace Runner.Desktop;

/// <summary>
/// On Linux, the threads each frame waits for ask the scheduler for short time slices: the game's main thread and
/// the software renderer's threads. A frame is shown only when the last of the renderer's threads is done with its
/// part, so one of them woken onto a processor that something else holds waits out that task's slice (milliseconds)
/// while the others idle; a thread asking for a short slice is let in at once. Only how soon they run changes, not
/// their share of the processors, their order or what they draw. Elsewhere, on kernels without the setting and for
/// threads the player has set to another policy, nothing changes.
/// </summary>
internal static unsafe partial class ShortSlices
{
    /// <summary>The slice asked for, in nanoseconds (the scheduler's own default is a few times this).</summary>
    public const ulong SliceNs = 300_000;

    const uint SchedOther = 0;
    const ulong ResetOnFork = 1;

    /// <summary>The software renderer's threads go by this name and a number.</summary>
    internal static bool IsRendererThread(string name) => name.StartsWith("llvmpipe-", StringComparison.Ordinal);

    /// <summary>
    /// Asks for the slice for the calling thread (the game's main thread, when called from it) and every renderer
    /// thread of this process; the number of threads it was set for.
    /// </summary>
    public static int Apply()
    {
        if (!OperatingSystem.IsLinux() || Calls() is not { } calls) return 0;
        int set = 0;
        long self = syscall(calls.GetTid);
        if (SetSlice(calls, (int)self)) set++;
        IEnumerable<string> tasks;
        try
        {
            tasks = Directory.EnumerateDirectories("/proc/self/task").ToList();
        }
        catch (IOException) { return set; }
        catch (UnauthorizedAccessException) { return set; }
        foreach (var task in tasks)
        {
            if (!int.TryParse(Path.GetFileName(task), out int tid) || tid == self) continue;
            string name;
            try
            {
                name = File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n');
            }
            catch (IOException) { continue; } // the thread ended meanwhile
            catch (UnauthorizedAccessException) { continue; }
            if (IsRendererThread(name) && SetSlice(calls, tid)) set++;
        }
        return set;
    }

    /// <summary>The slice a thread runs with now, in nanoseconds; null where it cannot be read.</summary>
    internal static ulong? SliceOf(int tid)
    {
        if (!OperatingSystem.IsLinux() || Calls() is not { } calls) return null;
        var attr = new SchedAttr();
        return syscall(calls.GetAttr, tid, (nint)(&attr), SchedAttr.Size, 0) == 0 ? attr.Runtime : null;
    }

    /// <summary>This thread's id as the kernel knows it.</summary>
    internal static int CurrentThreadId() => Calls() is { } calls ? (int)syscall(calls.GetTid) : 0;

    static bool SetSlice(in SystemCalls calls, int tid)
    {
        var attr = new SchedAttr();
        // The thread's own policy and niceness are kept: only the slice is changed, and only for the usual policy.
        if (syscall(calls.GetAttr, tid, (nint)(&attr), SchedAttr.Size, 0) != 0 || attr.Policy != SchedOther) return false;
        attr.Bytes = SchedAttr.Size;
        // Threads started later by one of these (the code warm-up, the click watcher) start with the usual slice.
        attr.Flags = ResetOnFork;
        attr.Runtime = SliceNs;
        return syscall(calls.SetAttr, tid, (nint)(&attr), 0) == 0;
    }

    readonly record struct SystemCalls(long GetTid, long SetAttr, long GetAttr);

    static SystemCalls? Calls() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => new SystemCalls(186, 314, 315),
        Architecture.Arm64 => new SystemCalls(178, 274, 275),
        _ => null,
    };

    /// <summary>The kernel's scheduling attributes, in their first size (which every kernel with the calls takes).</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct SchedAttr
    {
        public const uint Size = 48;
        public uint Bytes;
        public uint Policy;
        public ulong Flags;
        public int Nice;
        public uint Priority;
        public ulong Runtime;
        public ulong Deadline;
        public ulong Period;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial long syscall(long number);

    [LibraryImport("libc", SetLastError = true)]
    private static partial long syscall(long number, int tid, nint attr, uint flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial long syscall(long number, int tid, nint attr, uint size, uint flags);
}
