namespace StreetChain.Engine;

/// <summary>Packaged files of the game, addressed by a path without extension such as "Config/Game".</summary>
public interface IContentSource
{
    /// <summary>The text of the file, or null when there is none.</summary>
    string? LoadText(string path);
    /// <summary>The bytes of the file, or null when there is none.</summary>
    byte[]? LoadBytes(string path);
    /// <summary>The full file-system path of the file when it lives on disk (the backends load textures and sounds from it).</summary>
    string? ResolveFile(string path);
    /// <summary>The paths (without extension) of the files in a folder.</summary>
    IEnumerable<string> List(string folder);
}

/// <summary>Content read from a folder on disk (the repository's content/ folder, copied next to the program).</summary>
public sealed class FolderContentSource : IContentSource
{
    public FolderContentSource(string root) { Root = System.IO.Path.GetFullPath(root); }

    public string Root { get; }

    /// <summary>Finds content/ next to the program, or in a parent folder (running from the source tree).</summary>
    public static FolderContentSource FindDefault()
    {
        var env = Environment.GetEnvironmentVariable("STREETCHAIN_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return new FolderContentSource(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "content");
            if (Directory.Exists(System.IO.Path.Combine(candidate, "Config"))) return new FolderContentSource(candidate);
        }
        throw new DirectoryNotFoundException("The game's content folder was not found next to the program or above it; set STREETCHAIN_CONTENT.");
    }

    public string? ResolveFile(string path)
    {
        if (!IsSafe(path)) return null;
        var full = System.IO.Path.Combine(Root, path.Replace('/', System.IO.Path.DirectorySeparatorChar));
        if (File.Exists(full)) return full;
        var dir = System.IO.Path.GetDirectoryName(full)!;
        var fileName = System.IO.Path.GetFileName(full);
        // A path without extension matches "name.ext" but not "name_i" (a different file).
        return Names(dir) is { } names && names.TryGetValue(fileName, out var found) ? found : null;
    }

    /// <summary>A folder's files by name without extension (the first in the folder's order for a name that has several).</summary>
    private sealed record Listing(DateTime Stamp, Dictionary<string, string> Names);
    private readonly Dictionary<string, Listing> listings = new(StringComparer.Ordinal);
    private readonly object listingsGate = new();
    /// <summary>How long before the listing a folder must have been changed last for its listing to be kept: the
    /// system's file times are coarse, so a folder changed just before could change again under the same time.</summary>
    private static readonly TimeSpan SettledFolder = TimeSpan.FromSeconds(2);

    // The names of a folder's files, from its listing kept while the folder's own time stays the same. Listing the
    // folder for every path without extension cost a fight's start some 50 ms here (every item picture, and the
    // highlight pictures looked for and missing, listed the items' folder again); now a lookup costs two file
    // times. A file added or removed changes the folder's time, so the listing is made again; a folder changed
    // within a moment of its listing is not kept at all.
    private Dictionary<string, string>? Names(string dir)
    {
        var stamp = Directory.GetLastWriteTimeUtc(dir);
        lock (listingsGate)
            if (listings.TryGetValue(dir, out var known) && known.Stamp == stamp) return known.Names;
        if (!Directory.Exists(dir)) return null;
        var listed = DateTime.UtcNow;
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(dir)) names.TryAdd(System.IO.Path.GetFileNameWithoutExtension(f), f);
        if (listed - stamp > SettledFolder)
            lock (listingsGate) listings[dir] = new Listing(stamp, names);
        return names;
    }

    // Content paths come from configuration and code; refuse anything that could leave the content folder.
    private bool IsSafe(string path)
    {
        if (string.IsNullOrEmpty(path) || System.IO.Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0')) return false;
        foreach (var part in path.Split('/')) if (part == "..") return false;
        return true;
    }

    public string? LoadText(string path)
    {
        var f = ResolveFile(path);
        return f == null ? null : File.ReadAllText(f);
    }

    public byte[]? LoadBytes(string path)
    {
        var f = ResolveFile(path);
        return f == null ? null : File.ReadAllBytes(f);
    }

    public IEnumerable<string> List(string folder)
    {
        if (!IsSafe(folder)) yield break;
        var dir = System.IO.Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) yield break;
        foreach (var f in Directory.EnumerateFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
            yield return folder.TrimEnd('/') + "/" + System.IO.Path.GetFileNameWithoutExtension(f);
    }
}

/// <summary>Content held in memory, for tests that need a tampered or missing file.</summary>
public sealed class MemoryContentSource : IContentSource
{
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly IContentSource? fallback;

    public MemoryContentSource(IContentSource? fallback = null) { this.fallback = fallback; }

    public MemoryContentSource Set(string path, string text) { files[path] = System.Text.Encoding.UTF8.GetBytes(text); return this; }
    public MemoryContentSource Set(string path, byte[] bytes) { files[path] = bytes; return this; }
    public MemoryContentSource Remove(string path) { files[path] = null!; return this; }

    public string? LoadText(string path) =>
        files.TryGetValue(path, out var b) ? (b == null ? null : System.Text.Encoding.UTF8.GetString(b)) : fallback?.LoadText(path);
    public byte[]? LoadBytes(string path) => files.TryGetValue(path, out var b) ? b : fallback?.LoadBytes(path);
    public string? ResolveFile(string path) => files.ContainsKey(path) ? null : fallback?.ResolveFile(path);
    public IEnumerable<string> List(string folder) =>
        files.Keys.Where(k => files[k] != null && k.StartsWith(folder.TrimEnd('/') + "/", StringComparison.Ordinal))
            .Concat(fallback?.List(folder) ?? Enumerable.Empty<string>()).Distinct().OrderBy(k => k, StringComparer.Ordinal);
}
