namespace StreetChain.Engine.RaylibBackend;

/// <summary>Raised when there is no screen to open a window on.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message) : base(message) { }
}

/// <summary>
/// Opening a window without a reachable display kills the process inside the native library, before any error can
/// be reported; so the display is checked here first.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can be tried, otherwise why not.</summary>
    public static string? Problem()
    {
        var problem = Problem(out var display);
        display?.Dispose();
        return problem;
    }

    /// <summary>
    /// As <see cref="Problem()"/>, keeping the connection the check opened to an X display: the window holds it
    /// until the window library is connected (see <see cref="X11Display.Connect"/>).
    /// </summary>
    internal static string? Problem(out X11Display? display)
    {
        display = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(x) && string.IsNullOrWhiteSpace(wayland))
            return "No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Start the game from a desktop session, " +
                   "or under a virtual screen: xvfb-run -a -s \"-screen 0 1280x1400x24 -noreset\" dotnet run --project src/Desktop";
        // Only X is left to try when no Wayland session is named; a display that refuses the connection would
        // crash the window library, so it is told here instead.
        if (string.IsNullOrWhiteSpace(wayland) && X11Display.Connect(out display) == false)
            return $"The X display {x} cannot be opened (is its X server running, and may this user connect to it?)";
        return null;
    }

    public static void Ensure() => EnsureAndKeep()?.Dispose();

    /// <summary>Throws when no window can be opened; otherwise the check's X connection, if it opened one.</summary>
    internal static X11Display? EnsureAndKeep()
    {
        var p = Problem(out var display);
        if (p != null) throw new DisplayUnavailableException(p);
        return display;
    }
}
