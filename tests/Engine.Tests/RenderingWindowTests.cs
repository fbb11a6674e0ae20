using System.Numerics;
using StreetChain.Engine.RaylibBackend;

namespace StreetChain.Engine.Tests;

/// <summary>The window's letterbox and the mapping of mouse points into game pixels (no window is opened).</summary>
public class RenderingWindowTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(800, 700, 203, 0, 394, 700)]     // wide window: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]    // tall window: bars above and below
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(0, 0, 0, 0, 1, 1)]               // a minimised window never gives an empty area
    public void Game_area_is_the_largest_centred_portrait_rectangle(int w, int h, float x, float y, float gw, float gh)
    {
        var r = GameWindow.Letterbox(w, h);
        Assert.Equal((x, y, gw, gh), (r.X, r.Y, r.Width, r.Height));
    }

    [Theory]
    [InlineData(540, 960, 1920, 1080, 540, 960)]   // fits: kept
    [InlineData(540, 960, 1366, 768, 389, 691)]    // a laptop screen: shrunk to nine tenths of its height, same shape
    [InlineData(540, 960, 1280, 800, 405, 720)]
    [InlineData(540, 960, 480, 1920, 432, 768)]    // a narrow screen limits the width
    [InlineData(540, 960, 1024, 700, 360, 640)]    // never below the smallest window while the screen holds it
    [InlineData(540, 960, 1024, 600, 304, 540)]    // a netbook's screen, lower than the smallest window: the window fits it
    [InlineData(540, 960, 200, 300, 152, 270)]
    [InlineData(540, 960, 0, 0, 540, 960)]         // no screen known: kept
    public void A_window_too_big_for_its_screen_is_shrunk_keeping_its_shape(int w, int h, int sw, int sh, int fw, int fh)
    {
        Assert.Equal((fw, fh), GameWindow.FitScreen(w, h, sw, sh));
        // Shrunk to the portrait shape, the game area fills it with no bars.
        var r = GameWindow.Letterbox(fw, fh);
        Assert.True(fw - r.Width <= 1 && fh - r.Height <= 1, $"{fw}x{fh} leaves bars around {r.Width}x{r.Height}");
    }

    [Theory]
    [InlineData(1f, 1920, 1080, 540, 960)]
    [InlineData(1f, 1366, 768, 389, 691)]
    [InlineData(1.5f, 2880, 1620, 810, 1440)]   // a scaled screen: the window takes as much of it as 540 × 960 of a 1920 × 1080 one
    [InlineData(1.5f, 1920, 1080, 547, 972)]    // scaled on a screen that cannot hold that: fitted
    [InlineData(2f, 3840, 2160, 1080, 1920)]
    [InlineData(2f, 2560, 1440, 729, 1296)]
    [InlineData(2f, 1024, 600, 304, 540)]       // a low screen still gets the window that fits it
    [InlineData(2f, 0, 0, 1080, 1920)]          // no screen known: scaled only
    [InlineData(0f, 1920, 1080, 540, 960)]      // no scale known
    [InlineData(0.5f, 1920, 1080, 540, 960)]    // never smaller than asked
    [InlineData(float.NaN, 1920, 1080, 540, 960)]
    public void The_first_window_grows_with_the_desktop_scale_and_still_fits_the_screen(float scale, int sw, int sh, int fw, int fh)
    {
        Assert.Equal((fw, fh), GameWindow.FirstSize(GameWindow.DefaultWidth, GameWindow.DefaultHeight, scale, sw, sh));
    }

    [Fact]
    public void Window_points_become_game_points_with_the_origin_at_the_bottom_left()
    {
        var area = GameWindow.Letterbox(800, 700);
        Assert.Equal(new Vector2(0, 700), GameWindow.ToGame(area, new Vector2(203, 0)));
        Assert.Equal(new Vector2(197, 350), GameWindow.ToGame(area, new Vector2(400, 350)));
        Assert.Equal(new Vector2(400, 350), GameWindow.ToWindow(area, GameWindow.ToGame(area, new Vector2(400, 350))));
    }

    [Fact]
    public void Without_a_display_the_window_refuses_with_a_clear_message()
    {
        if (!OperatingSystem.IsLinux()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var e = Assert.Throws<DisplayUnavailableException>(() => new GameWindow("test"));
            Assert.Contains("xvfb-run", e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Fact]
    public void Font_code_points_cover_latin_cyrillic_and_the_punctuation_in_use()
    {
        var cps = FontLoader.Codepoints().ToHashSet();
        foreach (var ch in "AzÇßñЁёЖжЯя–—«»…№’")
            Assert.Contains((int)ch, cps);
    }

    // The loader tries the files in turn, so a named file the library cannot read gives way to the next one,
    // ending with the system's font, rather than to the built-in font without Cyrillic.
    [Theory]
    [InlineData(true, true, "configured,environment")]
    [InlineData(false, true, "environment")]
    [InlineData(true, false, "configured")]
    public void Font_files_are_tried_setting_first_then_the_environments_then_the_systems(bool configured, bool environment, string order)
    {
        var folder = Directory.CreateTempSubdirectory("fonts-").FullName;
        try
        {
            string Named(string name, bool exists)
            {
                var path = Path.Combine(folder, name + ".ttf");
                if (exists) File.WriteAllText(path, "not a font");
                return path;
            }
            var files = FontLoader.FontFiles(Named("configured", configured), Named("environment", environment)).ToList();
            var named = files.TakeWhile(f => f.StartsWith(folder, StringComparison.Ordinal)).Select(Path.GetFileNameWithoutExtension);
            Assert.Equal(order, string.Join(",", named));
        }
        finally { Directory.Delete(folder, true); }
    }
}

/// <summary>The native text form kept per drawn string: what the window's text call gets every frame.</summary>
public class Utf8TextCacheTests
{
    [Fact]
    public void A_text_drawn_every_frame_keeps_its_bytes_and_one_left_out_for_a_frame_is_dropped()
    {
        var cache = new Utf8TextCache();
        var label = cache.Get("Ход 3");
        Assert.Equal(new byte[] { 0xD0, 0xA5, 0xD0, 0xBE, 0xD0, 0xB4, 0x20, 0x33, 0 }, label);
        cache.Get("00:59");
        cache.EndFrame();

        Assert.Same(label, cache.Get("Ход " + 3)); // an equal string built anew finds the same bytes
        cache.EndFrame();
        Assert.Equal(1, cache.Count);              // the timer's old text was not drawn in the last frame
        Assert.Same(label, cache.Get("Ход 3"));
        Assert.Equal(new byte[] { 0 }, cache.Get(""));
    }
}

/// <summary>Which of the program's mapped pages are given back once a scene is built.</summary>
public class ProgramPagesTests
{
    [Fact]
    public void Only_the_programs_unwritten_read_only_mappings_are_given_back()
    {
        const string exe = "/opt/game/StreetChain";
        var maps = new[]
        {
            "55d0a0000000-55d0a0017000 r--p 00000000 08:01 42                         /opt/game/StreetChain",
            "55d0a0017000-55d0a06cf000 r-xp 00017000 08:01 42                         /opt/game/StreetChain",
            // relocated tables made read-only after loading: private copies, kept
            "55d0a0cb1000-55d0a0cb3000 r--p 00cb1000 08:01 42                         /opt/game/StreetChain",
            "55d0a0cb3000-55d0a0cdd000 rw-p 00cb3000 08:01 42                         /opt/game/StreetChain",
            "55d0a0cdd000-55d0a0ce0000 r--p 00cdd000 08:01 42                         /opt/game/StreetChain (deleted)",
            "7f0000000000-7f0000100000 r-xp 00000000 08:01 77                         /usr/lib/libraylib.so",
            "7f0000200000-7f0000300000 rw-p 00000000 00:00 0 ",
            "7f0000300000-7f0000310000 r--p 00000000 00:00 0",
            "not a mapping line",
        };
        var released = ProgramPages.Releasable(maps, exe, r => r.Start == unchecked((nint)0x55d0a0cb1000));
        Assert.Equal(new (long, long)[] { (0x55d0a0000000, 0x55d0a0017000), (0x55d0a0017000, 0x55d0a06cf000) },
            released.Select(r => ((long)r.Start, (long)r.End)));
    }

    [Theory]
    [InlineData(0x8000_0000_0000_0000UL | 1UL << 61, false)] // present, a page of the file
    [InlineData(0x8000_0000_0000_0000UL, true)]              // present, a private copy
    [InlineData(1UL << 62, true)]                            // in swap: only a private copy can be there
    [InlineData(0UL, false)]                                 // never touched
    public void A_page_map_word_tells_a_private_copy(ulong word, bool privateCopy) =>
        Assert.Equal(privateCopy, ProgramPages.IsPrivateCopy(word));
}
