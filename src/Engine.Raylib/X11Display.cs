using System.Runtime.InteropServices;

namespace StreetChain.Engine.RaylibBackend;

/// <summary>
/// The program's own connection to the X server, beside the window library's, shared by the readers that ask
/// the server what the library does not report (<see cref="X11WindowState"/>, <see cref="X11ClickWatcher"/>).
/// The window opens it and closes it last; a reader whose connection was closed reads nothing. Only on Linux
/// with an X display; elsewhere, or when libX11 cannot be loaded, there is none.
/// </summary>
internal sealed class X11Display : IDisposable
{
    private const string Lib = "libX11.so.6";

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern IntPtr XSetErrorHandler(ErrorHandler handler);

    private delegate int ErrorHandler(IntPtr display, IntPtr error);

    // A window that vanished between two calls must not end the program (the default handler exits).
    private static readonly ErrorHandler IgnoreErrors = (_, _) => 0;

    private X11Display(IntPtr handle) { Handle = handle; }

    /// <summary>The Xlib display; zero once closed.</summary>
    public IntPtr Handle { get; private set; }

    public bool IsOpen => Handle != IntPtr.Zero;

    /// <summary>A connection to the session's X display, or null where there is none.</summary>
    public static X11Display? TryOpen()
    {
        Connect(out var display);
        return display;
    }

    /// <summary>
    /// Connects to the session's X display before the window library does and keeps the connection: false when
    /// the display refuses, null when that cannot be told (not Linux, no DISPLAY, no libX11). The window library
    /// crashes on a display it cannot open, so the window asks first. An X server resets when its last client
    /// leaves and refuses new connections while it does (Xvfb under scripts that connect and leave in turn):
    /// a refusal is tried again a few times, and the connection stays open until the window library has its own,
    /// so the server is never left without a client in between.
    /// </summary>
    public static bool? Connect(out X11Display? display)
    {
        display = null;
        for (var attempt = 0; ; attempt++)
        {
            if (OpenDisplay() is not { } d) return null;
            if (d != IntPtr.Zero)
            {
                XSetErrorHandler(IgnoreErrors);
                display = new X11Display(d);
                return true;
            }
            if (attempt == RefusedRetries) return false;
            Thread.Sleep(RefusedRetryMs);
        }
    }

    // A server in its reset answers again within milliseconds; one that is not there costs the player under a
    // second more before the error.
    internal const int RefusedRetries = 4;
    internal const int RefusedRetryMs = 100;

    // The display's handle (zero when it refused), or null when there is no X display to ask or no libX11.
    private static IntPtr? OpenDisplay()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            return XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (Handle != IntPtr.Zero) XCloseDisplay(Handle);
        Handle = IntPtr.Zero;
    }
}
