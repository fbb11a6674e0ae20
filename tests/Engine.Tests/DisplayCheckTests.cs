using StreetChain.Engine.RaylibBackend;

namespace StreetChain.Engine.Tests;

/// <summary>What the window checks before it asks the window library for a display.</summary>
public class DisplayCheckTests
{
    [Fact]
    public void An_X_display_that_refuses_the_connection_is_told_instead_of_crashing_the_window_library()
    {
        if (!OperatingSystem.IsLinux()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // No X server listens on this number on a test machine.
            Environment.SetEnvironmentVariable("DISPLAY", ":64999");
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var problem = DisplayCheck.Problem();
            Assert.NotNull(problem);
            Assert.Contains(":64999", problem);
            Assert.Throws<DisplayUnavailableException>(DisplayCheck.Ensure);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
