using System.Globalization;
using System.Numerics;

namespace StreetChain.Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed class DesktopOptions
{
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public List<(Vector2 Point, int Frame)> Clicks { get; } = new();
    public string? Scene { get; private set; }
    /// <summary>A debugging aid: the level a directly started fight scene plays.</summary>
    public int? Level { get; private set; }
    /// <summary>A debugging aid: a window opened over the first map or intro scene, or a fight (for instance Energy, to watch a clip).</summary>
    public string? Window { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    /// <summary>The window is opened at the default size, which may be shrunk to fit the screen: no size was asked
    /// for, and no gallery, scripted click or screenshot counts on the game pixels being the default ones.</summary>
    public bool FitWindowToScreen => !sizeGiven && Gallery == null && Clicks.Count == 0 && Screenshot == null;
    private bool sizeGiven;
    public bool Vsync { get; private set; } = true;
    /// <summary>The frame cap asked for on the command line (0: none); null leaves the default of <see cref="TargetFps"/>.</summary>
    public int? Fps { get; private set; }

    /// <summary>The most frames a second drawn without vsync unless <c>--fps</c> says otherwise: as many as the fastest
    /// common screens show, so that a fast graphics card does not redraw an unchanged map thousands of times a
    /// second and keep a core busy for frames nobody sees.</summary>
    public const int NoVsyncCap = 240;

    /// <summary>The frames a second the loop waits for (0: no wait): <c>--fps</c> when given; with vsync 60, the
    /// game's own pace (the gallery too); without vsync <see cref="NoVsyncCap"/>, except for the gallery, which
    /// steps fixed frames to take its pictures and then runs as fast as it can.</summary>
    public int TargetFps => Fps ?? (Vsync ? 60 : Gallery != null ? 0 : NoVsyncCap);
    public string? Font { get; private set; }
    public bool ShowHelp { get; private set; }
    /// <summary>Writes a picture of every registered scene and window into this folder, then quits.</summary>
    public string? Gallery { get; private set; }
    /// <summary>The language of the run ("ru", "en", "es", "rn"); stored as the device's choice.</summary>
    public string? Lang { get; private set; }
    /// <summary>A first start plays the gallery's sample player under this nickname (for trying PvP with two windows).</summary>
    public string? SamplePlayer { get; private set; }
    /// <summary>Writes one line per frame with its times (update, drawing, showing) to this file, for finding hitches.</summary>
    public string? FrameLog { get; private set; }
    /// <summary>PNG files to check (present, readable, more than one colour) instead of running the game.</summary>
    public List<string> CheckPng { get; } = new();

    public static readonly string[] Languages = { "ru", "en", "es", "rn" };
    /// <summary>The console shows every log line; otherwise only warnings and errors.</summary>
    public bool Verbose { get; private set; }

    public const string Usage =
        "StreetChain [options]\n" +
        "  --frames N            quit after N frames\n" +
        "  --screenshot FILE     write a PNG of the last frame before quitting (needs --frames)\n" +
        "  --click X,Y@FRAME     click at game pixels X,Y (origin bottom left) in frame FRAME; repeatable\n" +
        "  --scene NAME          start with the registered scene NAME\n" +
        "  --level N             debugging: the level the fight plays (with --scene Game; it credits nothing)\n" +
        "  --window NAME         debugging: open the window NAME over the first map, intro or fight scene (Energy has the advert clip)\n" +
        "  --size WxH            window size (default 540x960, smaller on a screen too low for it)\n" +
        "  --no-vsync            draw without waiting for the screen (at most 240 frames a second unless --fps says)\n" +
        "  --fps N               at most N frames a second (0: no cap; default 60, 240 with --no-vsync)\n" +
        "  --font FILE           TTF font for texts (also: STREETCHAIN_FONT)\n" +
        "  --gallery DIR         write DIR/<scene>.png for every registered scene and window (sample player), then quit\n" +
        "  --lang ru|en|es|rn    the language of the run (the gallery's sample player, or the stored choice)\n" +
        "  --sample-player NICK  a first start (no progress in the data folder) plays the sample player named NICK\n" +
        "  --check-png FILE...   check that each PNG exists and is not one flat colour; no window\n" +
        "  --frame-log FILE      write every frame's time (update, drawing, showing; tab-separated) to FILE\n" +
        "  --verbose             print every log line, not only warnings and errors\n";

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> with a clear message on a bad one.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // An empty value ("" from a script's unset variable) is no value: a folder or file named "" cannot be made.
            string Value() => i + 1 < args.Count && args[i + 1].Length > 0 ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--frames":
                    o.Frames = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0
                        ? f : throw new ArgumentException("--frames needs a positive whole number");
                    break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--click": o.Clicks.Add(ParseClick(Value())); break;
                case "--scene": o.Scene = Value(); break;
                case "--level":
                    o.Level = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var l) && l > 0
                        ? l : throw new ArgumentException("--level needs a positive whole number");
                    break;
                case "--window": o.Window = Value(); break;
                case "--size":
                    var parts = Value().Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 90 || h < 160 || w > 8000 || h > 8000)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT, for example 540x960");
                    o.Width = w; o.Height = h; o.sizeGiven = true;
                    break;
                case "--no-vsync": o.Vsync = false; break;
                case "--fps":
                    o.Fps = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var fps) && fps <= 1000
                        ? fps : throw new ArgumentException("--fps needs a whole number from 0 (no cap) to 1000");
                    break;
                case "--font":
                    o.Font = Value();
                    if (!File.Exists(o.Font)) throw new ArgumentException($"--font: there is no font file '{o.Font}'");
                    break;
                case "--gallery": o.Gallery = Value(); break;
                case "--lang":
                    o.Lang = Value();
                    if (!Languages.Contains(o.Lang)) throw new ArgumentException("--lang needs one of " + string.Join(", ", Languages));
                    break;
                case "--sample-player":
                    o.SamplePlayer = Value().Trim();
                    // The nickname rule's own texts are the player's (Russian); a command line is answered in English.
                    if (StreetChain.Game.PvpNick.Check(o.SamplePlayer) is not null)
                        throw new ArgumentException($"--sample-player needs a nickname of {StreetChain.Game.PvpNick.MinLength} to {StreetChain.Game.PvpNick.MaxLength} characters, without \\, double quotes or control characters");
                    break;
                case "--check-png":
                    while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o.CheckPng.Add(args[++i]);
                    if (o.CheckPng.Count == 0) throw new ArgumentException("--check-png needs at least one file");
                    break;
                case "--frame-log": o.FrameLog = Value(); break;
                case "--verbose": o.Verbose = true; break;
                case "-h": case "--help": o.ShowHelp = true; break;
                default: throw new ArgumentException($"Unknown option '{a}'");
            }
        }
        if (o.Gallery != null && (o.Scene != null || o.Screenshot != null || o.Clicks.Count > 0))
            throw new ArgumentException("--gallery runs on its own: no --scene, --screenshot or --click with it");
        if (o.Screenshot != null && o.Frames == null) throw new ArgumentException("--screenshot needs --frames (the shot is taken of the last frame)");
        return o;
    }

    private static (Vector2, int) ParseClick(string text)
    {
        // X,Y@FRAME
        var at = text.Split('@');
        var xy = at[0].Split(',');
        if (at.Length != 2 || xy.Length != 2
            || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || !int.TryParse(at[1], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            throw new ArgumentException($"--click needs X,Y@FRAME (game pixels, frame from 1), got '{text}'");
        return (new Vector2(x, y), frame);
    }
}
