using System.Runtime.InteropServices;

namespace StreetChain.Engine.RaylibBackend;

/// <summary>
/// Counts presses and releases of the left mouse button as the X server sends them, on the program's shared
/// connection (<see cref="X11Display"/>; the only reader of its event queue). Raylib keeps only the button's state at each frame, so a press and release that both arrive within one
/// frame (a trackpad tap, a quick click) leave no trace there; the raw device events of the X input extension
/// still show both. Only on X11; elsewhere <see cref="TryStart"/> gives null and nothing changes.
/// <para>
/// Where else a quick click is lost: raylib's desktop layer writes the button's state from each GLFW event and
/// compares it once per frame, so a press and release between two frames cancel out on every window system, not
/// only X11. The Linux build of the library speaks X11 only, so a Wayland desktop runs the window through
/// XWayland with a DISPLAY, and this watcher works there too. Windows and macOS still lose such a click: the GLFW
/// inside the library's binaries exports none of its functions, so the program cannot chain its own button
/// callback, and those systems would each need a watcher of their own (a thread mouse hook, an event monitor),
/// which cannot be built and tried on the Linux machines this game is made on.
/// </para>
/// </summary>
internal sealed class X11ClickWatcher : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;

    private readonly X11Display connection;
    private readonly int opcode;
    private IntPtr eventBuffer = Marshal.AllocHGlobal(256);

    private X11ClickWatcher(X11Display connection, int opcode)
    {
        this.connection = connection;
        this.opcode = opcode;
    }

    private readonly HiddenClickMatcher matcher = new();

    /// <summary>A watcher on the shared connection, or null where there is none (Wayland, Windows, macOS) or the extension is missing.</summary>
    public static X11ClickWatcher? TryStart(X11Display? connection)
    {
        // The event layouts read below are those of 64-bit builds.
        if (connection is not { IsOpen: true } || IntPtr.Size != 8) return null;
        var dpy = connection.Handle;
        try
        {
            if (!XQueryExtension(dpy, "XInputExtension", out var op, out _, out _)) return null;
            // From 2.1 on raw events come even while another client holds the pointer grab of a press.
            int major = 2, minor = 2;
            if (XIQueryVersion(dpy, ref major, ref minor) != 0) return null;
            // Raw events are sent to every client that asks for them on the root window.
            var mask = new byte[3];
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var handle = GCHandle.Alloc(mask, GCHandleType.Pinned);
            try
            {
                var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = mask.Length, mask = handle.AddrOfPinnedObject() };
                XISelectEvents(dpy, XDefaultRootWindow(dpy), ref em, 1);
            }
            finally { handle.Free(); }
            XFlush(dpy);
            return new X11ClickWatcher(connection, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarning("Quick clicks may be missed: the X input library is not available (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>
    /// Reads the events that arrived since the last frame and matches them with the edges raylib reported in it.
    /// True when a whole click remains that raylib did not see: a press and a release, both unmatched, while the
    /// button is not held.
    /// </summary>
    public bool TakeHiddenClick(bool sawDown, bool sawUp, bool held, bool onWindow = true)
    {
        var (presses, releases) = Drain();
        return matcher.Take(presses, releases, sawDown, sawUp, held, onWindow);
    }

    /// <summary>Forgets what arrived (frames in which the mouse is not read).</summary>
    public void Skip()
    {
        Drain();
        matcher.Forget();
    }

    private (int presses, int releases) Drain()
    {
        int presses = 0, releases = 0;
        if (!connection.IsOpen || eventBuffer == IntPtr.Zero) return (0, 0);
        var display = connection.Handle;
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            // XGenericEventCookie: type, serial, send_event, display, extension, evtype, cookie, data.
            if (Marshal.ReadInt32(eventBuffer) != GenericEvent) continue;
            if (Marshal.ReadInt32(eventBuffer, 32) != opcode) continue;
            var evtype = Marshal.ReadInt32(eventBuffer, 36);
            if (evtype != XI_RawButtonPress && evtype != XI_RawButtonRelease) continue;
            if (!XGetEventData(display, eventBuffer)) continue;
            try
            {
                var data = Marshal.ReadIntPtr(eventBuffer, 48);
                // XIRawEvent: type, serial, send_event, display, extension, evtype, time, deviceid, sourceid, detail.
                if (Marshal.ReadInt32(data, 56) != LeftButton) continue;
                if (evtype == XI_RawButtonPress) presses++; else releases++;
            }
            finally { XFreeEventData(display, eventBuffer); }
        }
        return (presses, releases);
    }

    /// <summary>Frees the event buffer; the connection is the window's to close.</summary>
    public void Dispose()
    {
        if (eventBuffer != IntPtr.Zero) Marshal.FreeHGlobal(eventBuffer);
        eventBuffer = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [DllImport(LibX11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] private static extern int XFlush(IntPtr display);
    [DllImport(LibX11)] private static extern int XPending(IntPtr display);
    [DllImport(LibX11)] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(LibX11)] private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibX11)] private static extern bool XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(LibX11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(LibXi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(LibXi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}

/// <summary>
/// Matches the raw presses and releases the X server sent with the edges raylib reported, frame by frame. The two
/// come over two connections and need not land in the same frame: an edge raylib reports before its raw event is
/// read is owed to that event (the balance goes below zero) so that the late raw event settles it instead of
/// passing for a second, hidden click; one quick click had bought a shop's pack twice that way. A whole click
/// that raylib has not seen is made up one frame after its raw events were read, not in that frame: the raw
/// events may be read before raylib's own connection has delivered the click and the move that led to it, and
/// a click made up at once would land where the pointer was a frame before (a tap on a window's close button
/// bought the pack just bought again) or come twice (raylib's edges arriving in the next frames).
/// </summary>
internal sealed class HiddenClickMatcher
{
    // Raw events minus raylib's edges; forgotten once no raw event came for a while (a device without raw events,
    // a missed read), so an old debt cannot swallow a later hidden click.
    private int presses, releases, framesSinceRaw;
    private const int StaleFrames = 30;
    // An unmatched whole click was there in the last frame: raylib has had one poll of its own to see it.
    private bool waited;
    // The raw presses read in the last frame, and the releases still owed by presses made off the window.
    private int lastPresses, offReleases;

    /// <summary>
    /// True when a whole click remains that raylib did not see: a press and a release, while the button is not
    /// held, left unmatched for a frame. The raw events come from the whole screen: a press still unmatched while
    /// the pointer is off the window in the frame after it was read was made elsewhere (on the desktop, then
    /// dragged in), and neither it nor its release makes a click here.
    /// </summary>
    public bool Take(int rawPresses, int rawReleases, bool sawDown, bool sawUp, bool held, bool onWindow = true)
    {
        framesSinceRaw = rawPresses + rawReleases > 0 ? 0 : framesSinceRaw + 1;
        presses += rawPresses - (sawDown ? 1 : 0);
        releases += rawReleases - (sawUp ? 1 : 0);
        if (!onWindow)
        {
            var off = Math.Min(lastPresses, Math.Max(presses, 0));
            presses -= off;
            offReleases += off;
        }
        lastPresses = rawPresses;
        var settled = Math.Min(offReleases, Math.Max(releases, 0));
        releases -= settled;
        offReleases -= settled;
        if (framesSinceRaw > StaleFrames) Forget();
        if (held || sawDown || sawUp || presses <= 0 || releases <= 0)
        {
            waited = false;
            return false;
        }
        if (!waited)
        {
            waited = true;
            return false;
        }
        waited = false;
        presses--;
        releases--;
        return true;
    }

    public void Forget()
    {
        presses = releases = lastPresses = offReleases = 0;
        waited = false;
    }
}
