using System.Text.Json;

namespace StreetChain.Engine;

/// <summary>
/// The preference store on disk: one JSON object of text values. A save writes a temporary file, flushes it to
/// disk and renames it over the store, so a crash mid-save leaves either the old or the new file; the previous
/// good file is kept as a backup. A store that cannot be read is moved aside (never overwritten) and the backup
/// is read instead.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    private readonly string path;
    private bool dirty;

    public FilePreferenceStore(string path)
    {
        this.path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        Load();
    }

    public string FilePath => path;
    public string BackupPath => path + ".bak";
    private string TempPath => path + ".tmp";

    /// <summary>Set when the main file could not be read at start-up and the store came from the backup or empty.</summary>
    public string? RecoveryNote { get; private set; }

    /// <summary>The user's data folder for this game (XDG data home on Linux, the roaming profile elsewhere).</summary>
    public static string DefaultFolder(string appName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(root, appName);
    }

    private void Load()
    {
        if (TryRead(path, out var main)) { Fill(main); return; }
        if (File.Exists(path))
        {
            unreadableMainKept = KeepAside(move: false, out var aside);
            RecoveryNote = unreadableMainKept
                ? $"The preference file could not be read; it was kept as {aside}."
                : "The preference file could not be read, and a copy of it could not be made yet.";
            Debug.LogError(RecoveryNote);
        }
        if (TryRead(BackupPath, out var backup))
        {
            Fill(backup);
            if (RecoveryNote != null) RecoveryNote += " The backup copy was used.";
        }
    }

    // Whether an unreadable store file found at start-up is safe elsewhere; until it is, a save moves it aside first.
    private bool unreadableMainKept = true;

    // Copies (or moves) the store file to a name of its own; false when the file system refuses.
    private bool KeepAside(bool move, out string aside)
    {
        aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss") + "-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            if (move) File.Move(path, aside); else File.Copy(path, aside, overwrite: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("The unreadable preference file could not be kept aside: " + e.Message);
            return false;
        }
    }

    private void Fill(Dictionary<string, string> data)
    {
        values.Clear();
        foreach (var kv in data) values[kv.Key] = kv.Value;
    }

    private static bool TryRead(string file, out Dictionary<string, string> data)
    {
        data = new();
        if (!File.Exists(file)) return false;
        try
        {
            var text = File.ReadAllText(file);
            data = JsonSerializer.Deserialize<Dictionary<string, string>>(text) ?? new();
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    public override void SetString(string key, string value) { base.SetString(key, value); dirty = true; }
    public override void DeleteKey(string key) { base.DeleteKey(key); dirty = true; }
    public override void DeleteAll() { base.DeleteAll(); dirty = true; }

    public override void Save()
    {
        if (!dirty && File.Exists(path)) return;
        if (!unreadableMainKept && File.Exists(path)) unreadableMainKept = KeepAside(move: true, out _);
        var json = JsonSerializer.SerializeToUtf8Bytes(values, new JsonSerializerOptions { WriteIndented = true });
        using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(json);
            fs.Flush(flushToDisk: true);
        }
        if (File.Exists(path) && TryRead(path, out _)) File.Copy(path, BackupPath, overwrite: true);
        File.Move(TempPath, path, overwrite: true);
        dirty = false;
    }
}
