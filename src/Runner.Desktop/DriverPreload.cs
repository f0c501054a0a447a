using System.Runtime.InteropServices;

namespace Runner.Desktop;

/// <summary>
/// Loads the OpenGL driver on a thread of its own while the launch reads its settings. On X11 the window's first GL
/// call loads and links the driver, which for a software renderer carries a whole compiler (tens of megabytes of
/// libraries, 30–40 ms): asking the driver's extensions on a display connection of our own does that loading ahead,
/// and the window's connection then finds it done. Nothing of the window or its context is touched.
/// When the window's library then fails to open the window, the same connection tells whether the driver can make an
/// OpenGL 3.3 core context at all: raylib does not survive that failure (it crashes inside its window opening), so
/// the launch ends first with a message. That check's X errors never reach the process's error handler, which the
/// window's library holds at that moment.
/// </summary>
public static unsafe class DriverPreload
{
    static Thread? thread;
    static IntPtr display;
    static delegate* unmanaged<IntPtr, int> closeDisplay;
    static string? problem;
    // What the check needs of the loading, kept for the case it is asked for.
    static IntPtr x11Library, glLibrary;
    static int displayScreen;
    static string extensionNames = "";
    // X errors met on the preload's own connection (only that connection's errors are counted here).
    static int errors;

    /// <summary>What the player is told when the driver cannot make an OpenGL 3.3 context.</summary>
    public const string NoOpenGl33 =
        "The graphics driver offers no OpenGL 3.3, which Bazaar Dash needs to draw its window; update the driver (or try its software renderer: LIBGL_ALWAYS_SOFTWARE=1).";

    /// <summary>Starts the loading where the window will be an X11 one (Linux with a display named); elsewhere does nothing.</summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        problem = null;
        thread = new Thread(Load) { IsBackground = true, Name = "driver preload" };
        thread.Start();
    }

    static void Load()
    {
        try
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
            if (!NativeLibrary.TryLoad("libGLX.so.0", out var gl) && !NativeLibrary.TryLoad("libGL.so.1", out gl))
            {
                problem = "The OpenGL library (libGL.so.1) is missing; install it (Debian: libgl1, with libgl1-mesa-dri for its drivers).";
                return;
            }
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var extensions)) return;
            // The X library was made ready for threads by the display check, before any other call of it.
            var d = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
            if (d == IntPtr.Zero) return;
            closeDisplay = (delegate* unmanaged<IntPtr, int>)close;
            display = d;
            int screen = ((delegate* unmanaged<IntPtr, int>)defaultScreen)(d);
            var names = ((delegate* unmanaged<IntPtr, int, byte*>)extensions)(d, screen);
            LaunchTimeline.Mark("graphics driver loaded");
            (x11Library, glLibrary, displayScreen) = (x11, gl, screen);
            extensionNames = names == null ? "" : Marshal.PtrToStringUTF8((IntPtr)names) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException) { }
    }

    const int GlxDrawableType = 0x8010, GlxRenderType = 0x8011, GlxXRenderable = 0x8012, GlxDoubleBuffer = 5;
    const int GlxWindowBit = 1, GlxRgbaBit = 1;
    const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfileMask = 0x9126, GlxContextCoreBit = 1;

    /// <summary>
    /// Null when the driver makes an OpenGL 3.3 core context on this display, the message for the player when it
    /// plainly cannot; null too when this library lacks a function the check needs (the window then tries as before).
    /// </summary>
    static string? CoreContextProblem(IntPtr x11, IntPtr gl, IntPtr d, int screen, string names)
    {
        if (!NativeLibrary.TryGetExport(x11, "XSync", out var sync)
            || !NativeLibrary.TryGetExport(x11, "XFree", out var free)
            || !NativeLibrary.TryGetExport(x11, "XESetWireToError", out var setWireToError)
            || !NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var chooseConfig)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var procAddress)
            || !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroyContext)) return null;
        // A context of a given version and profile is asked for through these two extensions; without them the
        // window's library cannot ask for one either.
        if (!HasExtension(names, "GLX_ARB_create_context") || !HasExtension(names, "GLX_ARB_create_context_profile")) return NoOpenGl33;
        IntPtr createContext;
        fixed (byte* name = "glXCreateContextAttribsARB\0"u8) createContext = ((delegate* unmanaged<byte*, IntPtr>)procAddress)(name);
        if (createContext == IntPtr.Zero) return NoOpenGl33;

        int* configAttributes = stackalloc int[] { GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
        int count = 0;
        var configs = ((delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)chooseConfig)(d, screen, configAttributes, &count);
        if (configs == null || count <= 0)
        {
            if (configs != null) ((delegate* unmanaged<IntPtr, int>)free)((IntPtr)configs);
            return "The graphics driver offers no double-buffered colour format for a window; Bazaar Dash cannot draw.";
        }
        var config = configs[0];
        ((delegate* unmanaged<IntPtr, int>)free)((IntPtr)configs);

        // The driver reports a refused context as an X error on this connection: counted here, never passed on.
        var set = (delegate* unmanaged<IntPtr, int, delegate* unmanaged<IntPtr, IntPtr, IntPtr, int>, IntPtr>)setWireToError;
        for (int code = 1; code < 256; code++) set(d, code, &Refused);
        Volatile.Write(ref errors, 0);
        int* contextAttributes = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxContextCoreBit, 0 };
        var context = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)createContext)(d, config, IntPtr.Zero, 1, contextAttributes);
        ((delegate* unmanaged<IntPtr, int, int>)sync)(d, 0);
        if (context != IntPtr.Zero)
        {
            ((delegate* unmanaged<IntPtr, IntPtr, void>)destroyContext)(d, context);
            ((delegate* unmanaged<IntPtr, int, int>)sync)(d, 0);
        }
        return context == IntPtr.Zero || Volatile.Read(ref errors) > 0 ? NoOpenGl33 : null;
    }

    static bool HasExtension(string names, string name)
    {
        foreach (var part in names.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (part == name) return true;
        return false;
    }

    // Called by the X library with the connection locked: it may only take note.
    [UnmanagedCallersOnly]
    static int Refused(IntPtr display, IntPtr errorEvent, IntPtr wireError)
    {
        Interlocked.Increment(ref errors);
        return 0; // handled: not passed on to the error handler
    }

    /// <summary>
    /// Shown the window library's errors while the window opens. raylib does not survive a window its library could
    /// not make (it crashes right after the failure), so when the check found the driver without OpenGL 3.3 the
    /// launch ends here, with the check's message and the no-display exit code, at once: nothing of the launch has been
    /// written yet, and the library is past saving. Any other message is left to the log (false).
    /// </summary>
    public static bool EndIfNoOpenGl(string libraryMessage)
    {
        if (!libraryMessage.StartsWith("GLFW: Error", StringComparison.Ordinal) || Problem() is not { } message) return false;
        Console.Error.WriteLine(message);
        Console.Error.Flush();
        Console.Out.Flush();
        Finish();
        EndProcess(Launcher.ExitNoDisplay);
        return true;
    }

    // Ends the process without running anything more of it: the launch's workers (the scene's build, the sound
    // device's opening) are still going, and the libraries' exit handlers must not run under them.
    [DllImport("libc", EntryPoint = "_exit")]
    static extern void EndProcess(int code);

    /// <summary>
    /// Once the window's library has failed (the check costs a context of its own, so it is made only then): waits
    /// for the loading if it is still going, and tries the window's kind of context on the loading's connection.
    /// Null when the driver makes one (or nothing could be checked), else the message for the player.
    /// </summary>
    static string? Problem()
    {
        Volatile.Read(ref thread)?.Join();
        if (problem == null && display != IntPtr.Zero) problem = CoreContextProblem(x11Library, glLibrary, display, displayScreen, extensionNames);
        return problem;
    }

    /// <summary>Once the window is open (or will not be): waits for the loading if it is still going, and closes its connection.</summary>
    public static void Finish()
    {
        var t = Interlocked.Exchange(ref thread, null);
        if (t == null) return;
        t.Join();
        if (display != IntPtr.Zero) closeDisplay(display);
        display = IntPtr.Zero;
    }
}
