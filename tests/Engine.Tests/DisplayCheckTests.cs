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

    /// <summary>The window library shipped beside the program, cut short by a broken download or copy, is refused
    /// with its name: loaded, it ended the process with a bus error before any message.</summary>
    [Theory]
    [InlineData("whole", null)]
    [InlineData("cut at half", "is cut short or damaged")]
    [InlineData("cut to its headers", "is cut short or damaged")]
    [InlineData("a page of text", "is not a library")]
    [InlineData("headers placed past the end of the range", "is cut short or damaged")]
    public void A_window_library_cut_short_is_refused_before_it_is_loaded(string damage, string? told)
    {
        if (!OperatingSystem.IsLinux()) return;
        var shipped = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", NativeLibraryCheck.RaylibFile));
        var bytes = damage switch
        {
            "cut at half" => shipped[..(shipped.Length / 2)],
            "cut to its headers" => shipped[..4096],
            "a page of text" => System.Text.Encoding.UTF8.GetBytes("<html>404 Not Found</html>"),
            // An offset so large that adding the headers' size to it wraps round to a small number.
            "headers placed past the end of the range" => WithProgramHeadersAt(shipped, ulong.MaxValue - 15),
            _ => shipped,
        };
        var folder = Directory.CreateTempSubdirectory("streetchain-lib-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(folder, NativeLibraryCheck.RaylibFile), bytes);
            if (told == null) NativeLibraryCheck.EnsureWhole(folder);
            else Assert.EndsWith(told, Assert.Throws<BadImageFormatException>(() => NativeLibraryCheck.EnsureWhole(folder)).Message);
        }
        finally { Directory.Delete(folder, true); }
    }

    private static byte[] WithProgramHeadersAt(byte[] library, ulong offset)
    {
        var copy = (byte[])library.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(copy.AsSpan(32), offset);
        return copy;
    }
}
