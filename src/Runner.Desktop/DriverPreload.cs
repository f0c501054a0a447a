using System.Runtime.InteropServices;

namespace Runner.Desktop;

/// <summary>
/// Loads the OpenGL driver on a thread of its own while the launch reads its settings. On X11 the window's first
/// GL call loads and links the driver, which for a software renderer carries a whole compiler (tens of megabytes
/// of libraries, 30–40 ms): asking the driver's extensions on a display connection of our own does that loading
/// ahead, and the window's connection then finds it done. Nothing of the window or its context is touched, and
/// any failure here is left for the window's own opening to meet and report.
/// </summary>
public static unsafe class DriverPreload
{
    static Thread? thread;
    static IntPtr display;
    static delegate* unmanaged<IntPtr, int> closeDisplay;

    /// <summary>Starts the loading where the window will be an X11 one (Linux with a display named); elsewhere does nothing.</summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        thread = new Thread(Load) { IsBackground = true, Name = "driver preload" };
        thread.Start();
    }

    static void Load()
    {
        try
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libGL.so.1", out var gl)) return;
            if (!NativeLibrary.TryGetExport(x11, "XInitThreads", out var initThreads)
                || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var extensions)) return;
            // Two threads talk to the X server from here on (this one and the window's): the library is told
            // before either opens a connection.
            ((delegate* unmanaged<int>)initThreads)();
            var d = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
            if (d == IntPtr.Zero) return;
            closeDisplay = (delegate* unmanaged<IntPtr, int>)close;
            display = d;
            ((delegate* unmanaged<IntPtr, int, byte*>)extensions)(d, ((delegate* unmanaged<IntPtr, int>)defaultScreen)(d));
            LaunchTimeline.Mark("graphics driver loaded");
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException) { }
    }

    /// <summary>Once the window is open: waits for the loading if it is still going, and closes its connection.</summary>
    public static void Finish()
    {
        var t = Interlocked.Exchange(ref thread, null);
        if (t == null) return;
        t.Join();
        if (display != IntPtr.Zero) closeDisplay(display);
        display = IntPtr.Zero;
    }
}
