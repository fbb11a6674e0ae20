using System.Runtime.InteropServices;

namespace StreetChain.Engine.RaylibBackend;

/// <summary>
/// Reads whether the program's window is minimised or has the keyboard focus straight from the X server, for
/// the window systems whose notices the window library misses (seen under Xvfb with a window manager: the window
/// was iconified and focused again and the library reported neither). It finds the window by the program's
/// process id (_NET_WM_PID), over the program's shared connection (<see cref="X11Display"/>). Where there is
/// no such connection it reads nothing and the library's own notices are all there is.
/// </summary>
internal sealed class X11WindowState
{
    private const string Lib = "libX11.so.6";
    private const ulong PointerRoot = 1;
    private const int IconicState = 3;

    [DllImport(Lib)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Lib)] private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length,
        bool delete, ulong reqType, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(Lib)] private static extern int XGetInputFocus(IntPtr display, out ulong focus, out int revertTo);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);

    private readonly X11Display connection;
    private readonly ulong pidAtom, wmStateAtom;
    private readonly int pid = Environment.ProcessId;
    private ulong window;
    private int searchCountdown;

    private IntPtr display => connection.Handle;

    private X11WindowState(X11Display connection)
    {
        this.connection = connection;
        pidAtom = XInternAtom(display, "_NET_WM_PID", false);
        wmStateAtom = XInternAtom(display, "WM_STATE", false);
    }

    /// <summary>The reader on the shared connection, or null where there is none.</summary>
    public static X11WindowState? TryOpen(X11Display? connection) => connection is { IsOpen: true } ? new X11WindowState(connection) : null;

    /// <summary>The window manager shows the window as an icon; null while the window is not found.</summary>
    public bool? Minimized => connection.IsOpen && Window() is { } w ? ReadCardinal(w, wmStateAtom, wmStateAtom) == IconicState : null;

    /// <summary>The window has the keyboard focus (also when the focus follows the pointer); null while not found.</summary>
    public bool? Focused
    {
        get
        {
            if (!connection.IsOpen || Window() is not { } w) return null;
            XGetInputFocus(display, out var focus, out _);
            return focus == w || focus == PointerRoot;
        }
    }

    private ulong? Window()
    {
        if (window != 0) return window;
        // Looked for again every 30 readings until the window is mapped.
        if (searchCountdown-- > 0) return null;
        searchCountdown = 30;
        window = Find(XDefaultRootWindow(display), 0);
        return window != 0 ? window : null;
    }

    private ulong Find(ulong w, int depth)
    {
        if (ReadCardinal(w, pidAtom, 6 /* CARDINAL */) == pid) return w;
        if (depth > 3 || XQueryTree(display, w, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var found = Find((ulong)Marshal.ReadInt64(children, i * 8), depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
    }

    private long? ReadCardinal(ulong w, ulong property, ulong type)
    {
        if (XGetWindowProperty(display, w, property, 0, 1, false, type, out _, out var format, out var items, out _, out var data) != 0)
            return null;
        try { return format == 32 && items > 0 && data != IntPtr.Zero ? Marshal.ReadInt64(data) : null; }
        finally { if (data != IntPtr.Zero) XFree(data); }
    }
}
