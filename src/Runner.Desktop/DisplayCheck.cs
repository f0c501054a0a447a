using System.Runtime.InteropServices;

namespace Runner.Desktop;

/// <summary>
/// Finds out whether a window can be opened at all, before raylib tries: without a display its
/// native layer crashes the process instead of failing.
/// </summary>
public static class DisplayCheck
{
    // The X client library stays loaded from here on: the game's later threads (the driver's preload, the window)
    // rely on its being made ready for threads here, and an unloaded and reloaded library would have forgotten it.
    static IntPtr x11;

    /// <summary>Null when a display can be opened, else a message for the player.</summary>
    public static string? Problem()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(wayland)
                ? "No display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set). Run it on a desktop, or under xvfb-run."
                : "This build draws through X11, but only a Wayland display is set (no DISPLAY). Start it with XWayland available.";
        }
        return CanOpenX(display);
    }

    static string? CanOpenX(string display)
    {
        if (x11 == IntPtr.Zero && !NativeLibrary.TryLoad("libX11.so.6", out x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
            return "The X11 client library (libX11.so.6) is missing; install it (Debian: libx11-6).";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return null; // an odd libX11: let raylib try
        IntPtr d;
        unsafe
        {
            // More than one thread of the game talks to the X server (the driver's preload, the window), so the
            // library is made ready for threads before its first call of any other kind in the process: older
            // versions of it (before 1.8) do not do that on their own and must be told first.
            if (NativeLibrary.TryGetExport(x11, "XInitThreads", out var initThreads)) ((delegate* unmanaged<int>)initThreads)();
            var openFn = (delegate* unmanaged<byte*, IntPtr>)open;
            d = openFn(null); // null opens the display named by DISPLAY
            if (d != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int>)close)(d);
        }
        return d == IntPtr.Zero ? $"Cannot open the X display \"{display}\" (is the X server running, and may this user connect to it?)." : null;
    }
}
