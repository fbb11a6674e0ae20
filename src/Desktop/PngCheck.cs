using System.Globalization;
using StreetChain.Engine;

namespace StreetChain.Desktop;

/// <summary>
/// Checks pictures written by the game (screenshots, the gallery): each file must exist, decode as a PNG and
/// hold more than one colour. Reads the files with the engine's own PNG reader: no window and no outside tool.
/// </summary>
public static class PngCheck
{
    /// <summary>Checks every file, prints one line each; answers 0 when all pass, 1 otherwise.</summary>
    public static int Run(IEnumerable<string> files)
    {
        var failed = 0;
        foreach (var file in files)
        {
            var (ok, text) = Check(file);
            Console.WriteLine((ok ? "ok    " : "FAIL  ") + file + ": " + text);
            if (!ok) failed++;
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Whether the picture passes, with the reason or its size and colour count.</summary>
    public static (bool ok, string text) Check(string file)
    {
        if (!File.Exists(file)) return (false, "missing");
        PngPicture picture;
        try { picture = PngPicture.Load(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return (false, "not a readable picture: " + e.Message);
        }
        var colours = picture.CountColours(1000);
        var text = $"{picture.Width}x{picture.Height}, {(colours >= 1000 ? "1000+" : colours.ToString(CultureInfo.InvariantCulture))} colours";
        return colours > 1 ? (true, text) : (false, text + " (one flat colour)");
    }
}
