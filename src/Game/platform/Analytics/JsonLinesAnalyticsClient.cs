using System.Text;
using System.Text.Json;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The desktop's analytics client: there is no analytics service to reach, so every event is appended as one
/// JSON line ({"time", "name", "parameters"}, plus "network" and "share_type" for the standard social events) to
/// a file in the game's data folder. When the file would pass its size limit it becomes the one older file
/// (name.1.jsonl, replacing the previous one) and a new file starts; nothing else is kept. A failure to write
/// (or a path that is not a regular file) is logged once and the event is dropped, leaving no part of its line in
/// the file; the game never hears of it.
/// </summary>
public sealed class JsonLinesAnalyticsClient : IAnalyticsClient
{
    public const string FileName = "analytics.jsonl";
    public const long DefaultMaxBytes = 1024 * 1024;

    private readonly Func<DateTime> utcNow;
    // Opens the file for appending; a test puts a failing one here to play a full disk.
    private readonly Func<string, Stream> openForAppend;
    private bool failureLogged;
    // Whether the file's end has been looked at in this run (a line cut off by a crash is ended before the next).
    private bool endChecked;

    public JsonLinesAnalyticsClient(string path, long maxBytes = DefaultMaxBytes, Func<DateTime>? utcNow = null,
        Func<string, Stream>? openForAppend = null)
    {
        this.openForAppend = openForAppend ?? (file => new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.Read));
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("The analytics file needs a path", nameof(path));
        if (maxBytes < 256) throw new ArgumentOutOfRangeException(nameof(maxBytes), "The size limit must be at least 256 bytes");
        Path = path;
        MaxBytes = maxBytes;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string Path { get; }
    public long MaxBytes { get; }

    /// <summary>The older file the current one turns into at the size limit.</summary>
    public string RotatedPath => System.IO.Path.ChangeExtension(Path, null) + ".1" + System.IO.Path.GetExtension(Path);

    public void Send(AnalyticsEvent e)
    {
        long before = -1;
        try
        {
            var line = Encoding.UTF8.GetBytes(ToJson(e, utcNow()) + "\n");
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Opening a FIFO for writing would wait for a reader, holding the game up: only a regular file is written.
            if (System.IO.Path.Exists(Path) && !RegularFile.Is(Path)) throw new IOException("it is not a regular file");
            var info = new FileInfo(Path);
            if (info.Exists && info.Length > 0 && info.Length + line.Length > MaxBytes) File.Move(Path, RotatedPath, overwrite: true);
            info.Refresh();
            before = info.Exists ? info.Length : 0;
            // A power cut can leave the last line of the run before cut short or its tail zeroed: the first event of
            // this run then starts a line of its own instead of running on from the broken one.
            if (!endChecked && before > 0 && !EndsWithNewLine()) line = [(byte)'\n', .. line];
            using (var stream = openForAppend(Path)) stream.Write(line);
            // Only once a line is written: a first write refused (a full disk) leaves the broken line as the end.
            endChecked = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            // A line cut off by a full disk would run into the next one written: the file goes back to its last whole line.
            if (before >= 0) CutBackTo(before);
            if (failureLogged) return;
            failureLogged = true;
            Debug.LogWarning($"Analytics events cannot be written to {Path} ({ex.Message}); they are dropped, and later failures are not logged");
        }
    }

    private bool EndsWithNewLine()
    {
        using var file = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        file.Seek(-1, SeekOrigin.End);
        return file.ReadByte() == '\n';
    }

    private void CutBackTo(long length)
    {
        try
        {
            if (!RegularFile.Is(Path)) return;
            using var file = new FileStream(Path, FileMode.Open, FileAccess.Write, FileShare.Read);
            if (file.Length > length) file.SetLength(length);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The event's line: time in UTC to the millisecond, the name, the parameters in their order.</summary>
    public static string ToJson(AnalyticsEvent e, DateTime utc)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("name", e.Name);
            if (e.Network is { } network) w.WriteString("network", network.ToString());
            if (e.ShareType != null) w.WriteString("share_type", e.ShareType);
            w.WriteStartObject("parameters");
            foreach (var (key, value) in e.Parameters)
            {
                switch (value)
                {
                    case int i: w.WriteNumber(key, i); break;
                    case long l: w.WriteNumber(key, l); break;
                    case Enum en: w.WriteString(key, en.ToString()); break;
                    default: w.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
