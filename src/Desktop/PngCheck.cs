using Raylib_cs;

namespace StreetChain.Desktop;

/// <summary>
/// Checks pictures written by the game (screenshots, the gallery): each file must exist, decode as an image and
/// hold more than one colour. Needs no window and no outside tool.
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
    public static unsafe (bool ok, string text) Check(string file)
    {
        if (!File.Exists(file)) return (false, "missing");
        if (new FileInfo(file).Length == 0) return (false, "empty file");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(file);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return (false, "not a readable picture");
            var colours = Raylib.LoadImageColors(image);
            try
            {
                var seen = new HashSet<uint>();
                var count = image.Width * image.Height;
                for (var i = 0; i < count && seen.Count < 1000; i++)
                {
                    var c = colours[i];
                    seen.Add((uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24));
                }
                var text = $"{image.Width}x{image.Height}, {(seen.Count >= 1000 ? "1000+" : seen.Count.ToString(System.Globalization.CultureInfo.InvariantCulture))} colours";
                return seen.Count > 1 ? (true, text) : (false, text + " (one flat colour)");
            }
            finally { Raylib.UnloadImageColors(colours); }
        }
        finally { if (image.Data != null) Raylib.UnloadImage(image); }
    }
}
