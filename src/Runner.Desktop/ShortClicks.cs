using System.Runtime.InteropServices;

namespace Runner.Desktop;

/// <summary>
/// Catches left clicks shorter than a frame. The window library reads the mouse once per frame, so a click
/// pressed and let go between two reads (a few milliseconds on a touchpad tap or a light mouse) leaves no trace
/// there. A small thread asks the system for the left button's state every millisecond and counts each press
/// that ends; the host plays a counted click the window library missed as a press and a release in one frame.
/// Where the system cannot be asked (no X display, say), nothing is counted and clicks work as before.
/// </summary>
public sealed partial class ShortClicks : IDisposable
{
    readonly Thread? thread;
    volatile bool stop;
    int ended;

    ShortClicks(Func<bool>? buttonDown)
    {
        if (buttonDown == null) return;
        thread = new Thread(() => Poll(buttonDown)) { IsBackground = true, Name = "short clicks", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    /// <summary>Watches this system's left button, or nothing where it cannot.</summary>
    public static ShortClicks Start()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return new ShortClicks(() => (GetAsyncKeyState(VkLButton) & 0x8000) != 0);
            if (OperatingSystem.IsMacOS()) return new ShortClicks(() => CGEventSourceButtonState(CombinedSessionState, 0));
            if (OperatingSystem.IsLinux() && X11Button.Open() is { } x) return new ShortClicks(x.Down);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return new ShortClicks(null);
    }

    /// <summary>Whether clicks are being watched at all.</summary>
    public bool Watching => thread != null;

    /// <summary>Presses that ended since the last call.</summary>
    public int TakeEnded() => Interlocked.Exchange(ref ended, 0);

    void Poll(Func<bool> buttonDown)
    {
        bool was = false;
        try
        {
            while (!stop)
            {
                bool down = buttonDown();
                if (was && !down) Interlocked.Increment(ref ended);
                was = down;
                Thread.Sleep(1);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
        }
    }

    public void Dispose()
    {
        stop = true;
        thread?.Join(100);
    }

    const int VkLButton = 0x01;
    const int CombinedSessionState = 0;

    [LibraryImport("user32.dll")]
    private static partial short GetAsyncKeyState(int key);

    [LibraryImport("/System/Library/Frameworks/ApplicationServices.framework/ApplicationServices")]
    [return: MarshalAs(UnmanagedType.U1)]
    private static partial bool CGEventSourceButtonState(int state, int button);

    /// <summary>The pointer's buttons through a connection of its own to the X server.</summary>
    sealed partial class X11Button
    {
        const uint Button1Mask = 1 << 8;
        readonly nint display;
        readonly nint root;

        X11Button(nint display)
        {
            this.display = display;
            root = XDefaultRootWindow(display);
        }

        public static X11Button? Open()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            var d = XOpenDisplay(0);
            return d == 0 ? null : new X11Button(d);
        }

        public bool Down()
        {
            XQueryPointer(display, root, out _, out _, out _, out _, out _, out _, out uint mask);
            return (mask & Button1Mask) != 0;
        }

        [LibraryImport("libX11.so.6")]
        private static partial nint XOpenDisplay(nint name);

        [LibraryImport("libX11.so.6")]
        private static partial nint XDefaultRootWindow(nint display);

        [LibraryImport("libX11.so.6")]
        private static partial int XQueryPointer(nint display, nint window, out nint root, out nint child, out int rootX, out int rootY,
            out int winX, out int winY, out uint mask);
    }
}
