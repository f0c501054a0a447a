using System.Diagnostics;
using System.Runtime.InteropServices;
using Runner.Desktop;

namespace Runner.Tests.Desktop;

/// <summary>
/// The short-click watcher against a virtual X server of its own: the clicks are made with the server's test
/// extension, each press and release sent together, so the button is down for no time at all between two requests
/// of any other client; only a watcher the server tells of each release can count them.
/// </summary>
public sealed class ShortClicksTests : IDisposable
{
    readonly Process? server;
    readonly string? display;

    public ShortClicksTests()
    {
        var xvfb = new[] { "/usr/bin/Xvfb", "/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null) return; // needs a virtual display server: CI installs one before the tests run
        // The server picks a free display number itself and tells it on its output, so no other server's number
        // can be taken (and that server's buttons swapped) in a race between looking for a free one and starting.
        // No reset when the last client leaves: the check below is the first client, the watcher the next.
        var p = Process.Start(new ProcessStartInfo(xvfb) { ArgumentList = { "-displayfd", "1", "-nolisten", "tcp", "-noreset", "-screen", "0", "320x240x24" }, RedirectStandardError = true, RedirectStandardOutput = true })!;
        _ = p.StandardError.ReadToEndAsync();
        var told = p.StandardOutput.ReadLineAsync();
        if (told.Wait(10_000) && int.TryParse(told.Result, out int n))
        {
            _ = p.StandardOutput.ReadToEndAsync();
            for (int wait = 0; wait < 100 && !p.HasExited; wait++)
            {
                var d = XOpenDisplay($":{n}");
                if (d != 0)
                {
                    XCloseDisplay(d);
                    server = p;
                    display = $":{n}";
                    return;
                }
                Thread.Sleep(50);
            }
        }
        if (!p.HasExited) p.Kill();
        p.Dispose();
    }

    public void Dispose()
    {
        if (server == null) return;
        try { server.Kill(); } catch (InvalidOperationException) { }
        server.WaitForExit(5000);
        server.Dispose();
    }

    // Clicks: each character a button of the pointing device pressed and let go at once ('1', '2', '3'), or 'd' for
    // the first button only pressed and 'u' for it let go later.
    [Theory]
    [InlineData("1", false, 1)]
    [InlineData("111", false, 3)]
    [InlineData("3", false, 0)]
    [InlineData("2", false, 0)]
    [InlineData("d", false, 0)]
    [InlineData("du", false, 1)]
    [InlineData("1313", false, 2)]
    // A left-handed player's swapped buttons: the device's third button is the left one.
    [InlineData("3", true, 1)]
    [InlineData("1", true, 0)]
    [InlineData("313", true, 2)]
    public void Every_left_click_that_ends_is_counted_however_short(string clicks, bool swapped, int counted)
    {
        if (display == null) return;
        using var watcher = ShortClicks.Start(display);
        Assert.True(watcher.Watching);
        Assert.True(watcher.Told);
        var d = XOpenDisplay(display);
        Assert.NotEqual(0, d);
        try
        {
            // Changed after the watcher started: it must learn of the new mapping.
            var map = new byte[256];
            int buttons = XGetPointerMapping(d, map, map.Length);
            Assert.True(buttons >= 3);
            for (int b = 0; b < buttons; b++) map[b] = (byte)(b + 1);
            if (swapped) (map[0], map[2]) = (map[2], map[0]);
            Assert.Equal(0, XSetPointerMapping(d, map, buttons));
            XSync(d, 0);
            // The mapping's notice reaches the watcher before the clicks, which are sent after it.
            Thread.Sleep(100);
            foreach (char c in clicks)
            {
                if (c is 'd' or 'u') XTestFakeButtonEvent(d, 1, c == 'd' ? 1 : 0, 0);
                else
                {
                    uint button = (uint)(c - '0');
                    XTestFakeButtonEvent(d, button, 1, 0);
                    XTestFakeButtonEvent(d, button, 0, 0);
                }
                XSync(d, 0);
            }
            int seen = 0;
            var clock = Stopwatch.StartNew();
            // The count comes from another thread: wait for it, then a little longer for any count too many.
            while (seen < counted && clock.ElapsedMilliseconds < 5000)
            {
                seen += watcher.TakeEnded();
                Thread.Sleep(5);
            }
            Thread.Sleep(150);
            seen += watcher.TakeEnded();
            Assert.Equal(counted, seen);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    [DllImport("libX11.so.6")]
    static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    static extern int XSync(nint display, int discard);

    [DllImport("libX11.so.6")]
    static extern int XGetPointerMapping(nint display, byte[] map, int count);

    [DllImport("libX11.so.6")]
    static extern int XSetPointerMapping(nint display, byte[] map, int count);

    [DllImport("libXtst.so.6")]
    static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
}
