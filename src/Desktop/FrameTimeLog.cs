using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using StreetChain.Engine;

namespace StreetChain.Desktop;

/// <summary>
/// The frame-time log of <c>--frame-log FILE</c>: one tab-separated line per frame with its whole time (from the
/// start of one frame to the start of the next) and how it was spent (the game's update, drawing the frame, showing it), the collections, texture
/// and sound loads that happened in it, and the scenes loaded. For finding the frames a player feels as a hitch:
/// a window opening, a fight starting, a scene change. A run without the option makes none of it.
/// Lines are formatted into a reused buffer, so the log itself adds no garbage to the frames it measures.
/// </summary>
internal sealed class FrameTimeLog : IDisposable
{
    public const string Header = "frame\tunix_ms\tframe_ms\tupdate_ms\tdraw_ms\tpresent_ms\tgc0\tgc1\tgc2\ttextures\tsounds\tscenes";

    private readonly StreamWriter writer;
    private readonly char[] line = new char[256];
    private int gc0, gc1, gc2, textures, sounds;
    private string scenes = "";
    private int scenesCount = -1, scenesUnloads = -1;
    private Scene? scenesTop;

    public FrameTimeLog(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        writer = new StreamWriter(path, append: false) { AutoFlush = false };
        writer.WriteLine(Header);
        (gc0, gc1, gc2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    }

    /// <summary>The timestamp of a frame's start, taken before anything of it runs.</summary>
    public static long Now() => Stopwatch.GetTimestamp();

    /// <summary>
    /// Writes the line of a frame that began at <paramref name="start"/> and ended at <paramref name="end"/>, of
    /// which <paramref name="drawTicks"/> went to drawing and <paramref name="presentTicks"/> to showing the frame
    /// (with vsync this includes the wait for the screen). The counts are the backends' running totals.
    /// </summary>
    public void Frame(int frame, long start, long end, long drawTicks, long presentTicks, int texturesLoaded, int soundsLoaded, SceneSystem scenesNow)
    {
        int n0 = GC.CollectionCount(0), n1 = GC.CollectionCount(1), n2 = GC.CollectionCount(2);
        var pos = 0;
        Put(ref pos, frame);
        Put(ref pos, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        PutMs(ref pos, end - start);
        PutMs(ref pos, end - start - drawTicks - presentTicks);
        PutMs(ref pos, drawTicks);
        PutMs(ref pos, presentTicks);
        Put(ref pos, n0 - gc0);
        Put(ref pos, n1 - gc1);
        Put(ref pos, n2 - gc2);
        Put(ref pos, texturesLoaded - textures);
        Put(ref pos, soundsLoaded - sounds);
        (gc0, gc1, gc2, textures, sounds) = (n0, n1, n2, texturesLoaded, soundsLoaded);
        if (failed) return;
        try
        {
            writer.Write(line, 0, pos);
            writer.WriteLine(ScenesText(scenesNow));
            if (frame % 120 == 0) writer.Flush();
        }
        catch (IOException e)
        {
            // A full disk ends the log, not the game.
            failed = true;
            Debug.LogError("The frame-time log stopped: " + e.Message);
        }
    }

    private bool failed;

    // The loaded scenes, bottom first ("Location+Shop"); made again only when they change.
    private string ScenesText(SceneSystem s)
    {
        var loaded = s.Loaded;
        var top = loaded.Count > 0 ? loaded[^1] : null;
        if (loaded.Count == scenesCount && s.UnloadCount == scenesUnloads && top == scenesTop) return scenes;
        (scenesCount, scenesUnloads, scenesTop) = (loaded.Count, s.UnloadCount, top);
        scenes = string.Join('+', loaded.Select(x => x.name));
        return scenes;
    }

    private void Put(ref int pos, long value)
    {
        value.TryFormat(line.AsSpan(pos), out var n, default, CultureInfo.InvariantCulture);
        pos += n;
        line[pos++] = '\t';
    }

    private void PutMs(ref int pos, long ticks)
    {
        var ms = ticks * 1000.0 / Stopwatch.Frequency;
        ms.TryFormat(line.AsSpan(pos), out var n, "0.00", CultureInfo.InvariantCulture);
        pos += n;
        line[pos++] = '\t';
    }

    public void Dispose()
    {
        try { writer.Dispose(); }
        catch (IOException e) { if (!failed) Debug.LogError("The frame-time log could not be finished: " + e.Message); }
    }
}
