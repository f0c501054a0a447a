using Runner.Desktop;

namespace Runner.Tests.Desktop;

public class ShortSlicesTests
{
    [Theory]
    [InlineData("llvmpipe-0", true)]
    [InlineData("llvmpipe-14", true)]
    [InlineData("llvmpipe", false)]
    [InlineData("dotnet", false)]
    [InlineData("short clicks", false)]
    [InlineData("code warm-up", false)]
    public void Only_the_software_renderers_threads_are_picked_by_name(string name, bool picked) =>
        Assert.Equal(picked, ShortSlices.IsRendererThread(name));

    // Threads of this test process stand in for the window's: one named as a renderer thread, one not, and the
    // thread that asks (the main thread in the game), which then starts a thread of its own.
    [Fact]
    public void The_renderer_threads_and_the_caller_get_the_short_slice_and_nothing_else_does()
    {
        if (!OperatingSystem.IsLinux() || ShortSlices.SliceOf(ShortSlices.CurrentThreadId()) is not ({ } usual and > 0))
            return; // a kernel that does not tell a thread's slice cannot be asked for one
        Assert.NotEqual(ShortSlices.SliceNs, usual);

        using var release = new ManualResetEventSlim();
        int Start(string name, out Thread thread)
        {
            int tid = 0;
            using var started = new ManualResetEventSlim();
            thread = new Thread(() =>
            {
                tid = ShortSlices.CurrentThreadId();
                started.Set();
                release.Wait();
            }) { IsBackground = true, Name = name };
            thread.Start();
            started.Wait();
            return tid;
        }

        int renderer = Start("llvmpipe-3", out var r), other = Start("code warm-up", out var o);
        int caller = 0, set = 0;
        ulong? callerSlice = null, childSlice = null;
        var asking = new Thread(() =>
        {
            caller = ShortSlices.CurrentThreadId();
            set = ShortSlices.Apply();
            callerSlice = ShortSlices.SliceOf(caller);
            // A thread the caller starts afterwards (in the game: the code warm-up, the click watcher) starts as usual.
            int child = Start("started later", out var c);
            childSlice = ShortSlices.SliceOf(child);
        }) { IsBackground = true };
        asking.Start();
        asking.Join();
        try
        {
            Assert.Equal(ShortSlices.SliceNs, ShortSlices.SliceOf(renderer));
            Assert.Equal(usual, ShortSlices.SliceOf(other));
            Assert.Equal(ShortSlices.SliceNs, callerSlice);
            Assert.Equal(usual, childSlice);
            Assert.True(set >= 2, $"set for {set} threads");
        }
        finally
        {
            release.Set();
            r.Join();
            o.Join();
        }
    }
}
