using System.Runtime.InteropServices;

namespace Runner.Desktop;

/// <summary>
/// Catches left clicks shorter than a frame. The window library reads the mouse once per frame, so a click
/// pressed and let go between two reads (a few milliseconds on a touchpad tap or a light mouse) leaves no trace
/// there. A small thread counts each press of the left button that ends; the host plays a counted click the window
/// library missed as a press and a release in one frame. On X the thread is told of every release by the server and
/// sleeps in between; elsewhere, and on a server without the input extension, it asks for the button's state every
/// millisecond. Where the system cannot be asked (no X display, say), nothing is counted and clicks work as before.
/// </summary>
public sealed partial class ShortClicks : IDisposable
{
    readonly Thread? thread;
    volatile bool stop;
    int ended;

    readonly X11Releases? releases;

    ShortClicks(Func<bool>? buttonDown)
    {
        if (buttonDown == null) return;
        thread = new Thread(() => Poll(buttonDown)) { IsBackground = true, Name = "short clicks", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    ShortClicks(X11Releases releases)
    {
        this.releases = releases;
        thread = new Thread(() => Listen(releases)) { IsBackground = true, Name = "short clicks" };
        thread.Start();
    }

    /// <summary>Watches this system's left button, or nothing where it cannot.</summary>
    public static ShortClicks Start() => Start(display: null);

    /// <summary>As <see cref="Start()"/>, on the named X display instead of the one the environment names.</summary>
    internal static ShortClicks Start(string? display)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return new ShortClicks(() => (GetAsyncKeyState(VkLButton) & 0x8000) != 0);
            if (OperatingSystem.IsMacOS()) return new ShortClicks(() => CGEventSourceButtonState(CombinedSessionState, 0));
            if (OperatingSystem.IsLinux())
            {
                if (X11Releases.Open(display) is { } events) return new ShortClicks(events);
                if (X11Button.Open(display) is { } x) return new ShortClicks(x.Down);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return new ShortClicks((Func<bool>?)null);
    }

    /// <summary>Whether clicks are being watched at all.</summary>
    public bool Watching => thread != null;

    /// <summary>Whether the system tells of each release (nothing is asked again and again).</summary>
    internal bool Told => releases != null;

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

    void Listen(X11Releases events)
    {
        try
        {
            while (!stop)
            {
                int n = events.TakeLeftReleases(waitMs: 100);
                if (n > 0) Interlocked.Add(ref ended, n);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
        }
        events.Close();
    }

    public void Dispose()
    {
        stop = true;
        thread?.Join(releases != null ? 500 : 100);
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

        public static X11Button? Open(string? name)
        {
            var d = X11Releases.OpenDisplay(name);
            return d == 0 ? null : new X11Button(d);
        }

        public bool Down()
        {
            XQueryPointer(display, root, out _, out _, out _, out _, out _, out _, out uint mask);
            return (mask & Button1Mask) != 0;
        }

        [LibraryImport("libX11.so.6")]
        private static partial nint XDefaultRootWindow(nint display);

        [LibraryImport("libX11.so.6")]
        private static partial int XQueryPointer(nint display, nint window, out nint root, out nint child, out int rootX, out int rootY,
            out int winX, out int winY, out uint mask);
    }

    /// <summary>
    /// The pointer's button releases as the X server tells them, on a connection of its own, used only by the watching
    /// thread (which wakes a few times a second to see whether it should end): the input extension's raw
    /// events reach a client listening on the root window wherever the pointer is and whoever holds it, the same reach
    /// as asking for the button's state. Raw events name the device's own button, so the pointer mapping (which a
    /// left-handed player may have swapped) says which of them is the left one, as it does for the state asked for.
    /// </summary>
    internal sealed unsafe partial class X11Releases
    {
        const int GenericEvent = 35, MappingNotify = 34, MappingPointer = 2;
        const int XIRawButtonPress = 15, XIRawButtonRelease = 16, XIAllMasterDevices = 1;
        // XGenericEventCookie and XIRawEvent on 64-bit systems: the extension's code, the event's kind, its data,
        // and the button number in the raw event.
        const int CookieExtension = 32, CookieType = 36, CookieData = 48, RawDetail = 56;
        // XMappingEvent: which mapping changed.
        const int MappingRequest = 40;

        readonly nint display;
        readonly int opcode;
        readonly byte[] map = new byte[256];
        int mapped;
        // Room for one XEvent (a union of 24 longs).
        readonly byte* ev = (byte*)NativeMemory.AllocZeroed(24 * 8);

        X11Releases(nint display, int opcode)
        {
            this.display = display;
            this.opcode = opcode;
            ReadMapping();
        }

        /// <summary>Opens the display (the environment's when <paramref name="name"/> is null); 0 when there is none.</summary>
        internal static nint OpenDisplay(string? name)
        {
            name ??= Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(name)) return 0;
            return XOpenDisplay(name);
        }

        /// <summary>Listens to the display's button releases; null where the server has no input extension of version 2.</summary>
        public static X11Releases? Open(string? name)
        {
            if (!NativeLibrary.TryLoad("libXi.so.6", out _)) return null;
            var d = OpenDisplay(name);
            if (d == 0) return null;
            try
            {
                if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) != 0)
                {
                    int major = 2, minor = 2;
                    if (XIQueryVersion(d, ref major, ref minor) == 0 && major >= 2)
                    {
                        // Bits 15 and 16 of the mask: raw presses (so releases come in pairs with them) and releases.
                        byte* mask = stackalloc byte[4];
                        mask[0] = mask[1] = mask[2] = mask[3] = 0;
                        mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
                        mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
                        var m = new EventMask { DeviceId = XIAllMasterDevices, Length = 4, Mask = mask };
                        if (XISelectEvents(d, XDefaultRootWindow(d), &m, 1) == 0)
                        {
                            XFlush(d);
                            return new X11Releases(d, op);
                        }
                    }
                }
            }
            catch (EntryPointNotFoundException)
            {
            }
            XCloseDisplay(d);
            return null;
        }

        void ReadMapping()
        {
            fixed (byte* m = map) mapped = XGetPointerMapping(display, m, map.Length);
        }

        /// <summary>
        /// Sleeps until the server sends something or <paramref name="waitMs"/> have passed; then the times the left
        /// button was let go among the events that came.
        /// </summary>
        public int TakeLeftReleases(int waitMs)
        {
            if (XPending(display) == 0)
            {
                var fd = new PollFd { Fd = XConnectionNumber(display), Events = PollIn };
                poll(&fd, 1, waitMs);
            }
            int n = 0;
            while (XPending(display) > 0)
                if (NextIsLeftRelease()) n++;
            return n;
        }

        /// <summary>Ends the connection (the watching thread's last call).</summary>
        public void Close()
        {
            XCloseDisplay(display);
            NativeMemory.Free(ev);
        }

        bool NextIsLeftRelease()
        {
            XNextEvent(display, ev);
            int type = *(int*)ev;
            if (type == MappingNotify)
            {
                if (*(int*)(ev + MappingRequest) == MappingPointer) ReadMapping();
                return false;
            }
            if (type != GenericEvent || *(int*)(ev + CookieExtension) != opcode) return false;
            if (XGetEventData(display, ev) == 0) return false;
            bool left = false;
            try
            {
                if (*(int*)(ev + CookieType) == XIRawButtonRelease)
                {
                    int button = *(int*)(*(byte**)(ev + CookieData) + RawDetail);
                    // The mapping's entry for a device button is the button it acts as; one past the mapping acts as itself.
                    left = (button >= 1 && button <= mapped ? map[button - 1] : button) == 1;
                }
            }
            finally
            {
                XFreeEventData(display, ev);
            }
            return left;
        }

        const short PollIn = 1;

        [StructLayout(LayoutKind.Sequential)]
        struct PollFd
        {
            public int Fd;
            public short Events;
            public short Returned;
        }

        [LibraryImport("libc")]
        private static partial int poll(PollFd* fds, nuint count, int timeoutMs);

        [LibraryImport("libX11.so.6")]
        private static partial int XPending(nint display);

        [LibraryImport("libX11.so.6")]
        private static partial int XConnectionNumber(nint display);

        [StructLayout(LayoutKind.Sequential)]
        struct EventMask
        {
            public int DeviceId;
            public int Length;
            public byte* Mask;
        }

        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        private static partial nint XOpenDisplay(string name);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(nint display);

        [LibraryImport("libX11.so.6")]
        private static partial nint XDefaultRootWindow(nint display);

        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

        [LibraryImport("libX11.so.6")]
        private static partial int XFlush(nint display);

        [LibraryImport("libX11.so.6")]
        private static partial int XNextEvent(nint display, byte* ev);

        [LibraryImport("libX11.so.6")]
        private static partial int XGetEventData(nint display, byte* cookie);

        [LibraryImport("libX11.so.6")]
        private static partial void XFreeEventData(nint display, byte* cookie);

        [LibraryImport("libX11.so.6")]
        private static partial int XGetPointerMapping(nint display, byte* map, int count);

        [LibraryImport("libXi.so.6")]
        private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

        [LibraryImport("libXi.so.6")]
        private static partial int XISelectEvents(nint display, nint window, EventMask* masks, int count);
    }
}
