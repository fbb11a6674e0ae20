using System.Text.Json;

namespace StreetChain.Engine;

/// <summary>
/// The preference store on disk: one JSON object of text values. A save writes a temporary file, flushes it to
/// disk, renames it over the store and flushes the folder, so a crash or a power cut mid-save leaves either the old
/// or the new file. The last good files are kept as backup generations (".bak1" newest to ".bak3" oldest), each
/// written the same safe way (the one folder flush covers their renames too); a file becomes a backup only when
/// every entry in it passes <see cref="EntryCheck"/>, so a damaged file never pushes a good copy out. A store that
/// cannot be read is kept aside (never overwritten) and the newest readable backup is read instead. Only regular
/// files of at most <see cref="MaxFileBytes"/> are read.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    /// <summary>How many good earlier files are kept.</summary>
    public const int BackupGenerations = 3;
    /// <summary>Far above any real store (a few kilobytes); a bigger file is not a store of ours.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    private readonly string path;
    private bool dirty;

    /// <summary>Opens the store at path; the folder is made when missing. Fails with <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the folder cannot be made (a file stands in its place).</summary>
    public FilePreferenceStore(string path)
    {
        this.path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        Load();
    }

    /// <summary>Appended to the store's path for the lock file by which a running copy of the game holds the store.</summary>
    public const string LockSuffix = ".lock";
    /// <summary>Why a store is not opened while another running copy of the game holds it.</summary>
    public const string HeldElsewhereText = "another copy of the game is using it";

    // The lock files this process holds, by full path: kept until the process ends (the system lets go of them
    // then, however it ends), so the process itself may open its store again.
    private static readonly Dictionary<string, FileStream> held = new(StringComparer.Ordinal);

    /// <summary>
    /// Opens the store at path for this process, or, when that cannot be done, a store in memory only whose
    /// <see cref="MemoryPreferenceStore.OpenFailure"/> says why (the game then runs without saving and says so).
    /// While another running copy of the game holds the store it is not opened: two copies saving into one store
    /// would each overwrite the other's progress with their own. When the lock file cannot be made at all (a
    /// read-only folder), the store is still read, so the player keeps seeing the progress, but it is written only
    /// once the lock can be taken (<see cref="WriteRefusal"/> says why not yet).
    /// </summary>
    public static IPreferenceStore OpenOrMemory(string path)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            Exception? refusal = null;
            bool taken;
            try { taken = TakeLock(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                taken = false;
                refusal = e;
            }
            if (refusal != null)
            {
                Debug.LogError($"The lock of the preference store {path} cannot be made ({refusal.Message}); the store is read, and written once the lock can be taken");
                return new FilePreferenceStore(path) { holdsLock = true, WriteRefusal = refusal };
            }
            if (!taken)
            {
                Debug.LogError($"The preference store {path} is held by another running copy of the game; progress is kept in memory only");
                return new MemoryPreferenceStore { OpenFailure = HeldElsewhereText };
            }
            return new FilePreferenceStore(path) { holdsLock = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Debug.LogError($"The preference store {path} cannot be opened ({e.GetType().Name}: {e.Message}); progress is kept in memory only");
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
            // The usual cause, told plainly: something that is not a folder stands where the folder belongs.
            for (var d = folder; !string.IsNullOrEmpty(d); d = System.IO.Path.GetDirectoryName(d))
            {
                // A link to a drive that is not there (or to itself) is not made: the folder would end up elsewhere.
                if (new FileInfo(d).LinkTarget is { } target && !Directory.Exists(d))
                    return new MemoryPreferenceStore { OpenFailure = $"{d} leads to {target}, which is not there", OpenFailurePath = d };
                if (File.Exists(d)) return new MemoryPreferenceStore { OpenFailure = d + " is a file, not a folder", OpenFailurePath = d };
            }
            return new MemoryPreferenceStore { OpenFailure = e.Message };
        }
    }

    // False when another process holds the store's lock file (this process's own hold counts as taken); fails when
    // the lock file cannot be made or opened for another reason.
    private static bool TakeLock(string path)
    {
        var file = System.IO.Path.GetFullPath(path) + LockSuffix;
        lock (held)
        {
            if (held.TryGetValue(file, out var hold))
            {
                // A lock file deleted with its folder holds nothing any more: another copy could take a new one.
                if (File.Exists(file)) return true;
                hold.Dispose();
                held.Remove(file);
            }
            // A link that leads nowhere (or to itself) or a FIFO in the lock's place can be held by nobody: it goes.
            RemoveIfNotAFile(file);
            try
            {
                held[file] = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return true;
            }
            catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
                                        && !IsWriteRefused(e) && File.Exists(file))
            {
                return false;
            }
        }
    }

    // Removes a link that leads to no file, or a FIFO or device, standing where one of the store's own files belongs.
    private static void RemoveIfNotAFile(string file)
    {
        try
        {
            if (Path.Exists(file) && !Directory.Exists(file) && !RegularFile.Is(file)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // Whether this store was opened under its lock (then every save makes sure it still holds it).
    private bool holdsLock;

    /// <summary>
    /// Set while the store was read but cannot be written, because its lock file could not be made (a read-only
    /// folder): why. Each save tries the lock again, and the first that takes it writes as usual.
    /// </summary>
    public Exception? WriteRefusal { get; private set; }

    /// <summary>Whether a write failed because the disk (or the user's quota on it) is full.</summary>
    public static bool IsDiskFull(Exception e)
    {
        if (e is not IOException) return false;
        var code = e.HResult & 0xFFFF;
        // Windows reports ERROR_HANDLE_DISK_FULL or ERROR_DISK_FULL; Unix hands on the errno, ENOSPC or EDQUOT.
        if (OperatingSystem.IsWindows()) return code is 0x27 or 0x70;
        return e.HResult == 28 || e.HResult == (OperatingSystem.IsLinux() ? 122 : 69);
    }

    /// <summary>
    /// Whether a write was refused by the folder or the disk itself rather than by chance: no permission, or a file
    /// system mounted read-only (EROFS on Unix, ERROR_WRITE_PROTECT on Windows). A lock file on a read-only disk
    /// used to count as held by another running copy.
    /// </summary>
    public static bool IsWriteRefused(Exception e)
    {
        if (e is UnauthorizedAccessException) return true;
        if (e is not IOException) return false;
        return OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) == 0x13 : e.HResult == 30;
    }

    /// <summary>Opens a file for writing from its start; a test puts a failing one here to play a full disk.</summary>
    public Func<string, Stream> OpenForWriting { get; init; } = file => new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None);

    public string FilePath => path;
    /// <summary>The backup of an earlier version of the store, read as the oldest generation.</summary>
    public string LegacyBackupPath => path + ".bak";
    public string BackupPath(int generation) => path + ".bak" + generation;
    private string TempPath => path + ".tmp";

    /// <summary>The backup files, newest first (the older single backup last).</summary>
    public IEnumerable<string> BackupPaths =>
        Enumerable.Range(1, BackupGenerations).Select(BackupPath).Append(LegacyBackupPath);

    /// <summary>Set when the main file could not be read at start-up and the store came from a backup or empty.</summary>
    public string? RecoveryNote { get; private set; }

    /// <summary>Whether the store or one of its backups was on disk when it was opened (not a first start).</summary>
    public bool Existed { get; private set; }

    /// <summary>How many entries the main file held when it was opened (0 for a missing or unreadable file).</summary>
    public int EntriesAtOpen { get; private set; }

    /// <summary>
    /// Whether one entry reads back (the owner of the entries knows their form); a file with an entry that does not
    /// is never made a backup. Unset, every entry counts as readable.
    /// </summary>
    public Func<string, string, bool>? EntryCheck { get; set; }

    /// <summary>Why the last save failed, or null after a save that worked.</summary>
    public string? LastSaveError { get; private set; }

    /// <summary>
    /// The user's data folder for this game: under XDG_DATA_HOME when it is set, else the system's folder for
    /// application data (on Linux XDG_CONFIG_HOME, or ~/.config, where earlier builds kept it too). A relative
    /// XDG_DATA_HOME is ignored, as the XDG rules ask: it would put the progress wherever the game happened to be
    /// started from, and a start from elsewhere would not find it.
    /// </summary>
    public static string DefaultFolder(string appName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && !System.IO.Path.IsPathFullyQualified(xdg))
        {
            Debug.LogWarning($"XDG_DATA_HOME is not an absolute path ({xdg}); it is ignored");
            xdg = null;
        }
        // Not made here: a home that cannot hold it (HOME unset for a user the system does not know, which gives
        // "/", or HOME=/nonexistent) failed the start with an exception; the store's opening makes it, or runs in
        // memory and says why.
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(root, appName);
    }

    private void Load()
    {
        Existed = Path.Exists(path) || BackupPaths.Any(Path.Exists);
        if (TryRead(path, out var main, out _))
        {
            Fill(main);
            EntriesAtOpen = main.Count;
            return;
        }
        if (Path.Exists(path))
        {
            unreadableMainKept = KeepAside(move: false, out var aside);
            RecoveryNote = unreadableMainKept
                ? $"The preference file could not be read; it was kept as {aside}."
                : "The preference file could not be read, and a copy of it could not be made yet.";
            Debug.LogError(RecoveryNote);
        }
        foreach (var backup in ReadBackups())
        {
            Fill(backup.Values);
            if (RecoveryNote != null) RecoveryNote += " The backup copy was used.";
            break;
        }
    }

    /// <summary>The readable backup files, newest first, with their entries.</summary>
    public IEnumerable<(string Path, IReadOnlyDictionary<string, string> Values)> ReadBackups()
    {
        foreach (var b in BackupPaths)
            if (TryRead(b, out var values, out _)) yield return (b, values);
    }

    // Whether an unreadable store file found at start-up is safe elsewhere; until it is, a save moves it aside first.
    private bool unreadableMainKept = true;

    // Copies (or moves) the store file to a name of its own; false when the file system refuses.
    private bool KeepAside(bool move, out string aside)
    {
        aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            // A folder, a link that leads nowhere or a FIFO cannot be copied, but it can be renamed out of the way.
            if (move && Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null) Directory.Move(path, aside);
            else if (move) File.Move(path, aside);
            else if (!RegularFile.Is(path)) throw new IOException("it is not a regular file");
            else File.WriteAllBytes(aside, ReadBounded(path));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("The unreadable preference file could not be kept aside: " + e.Message);
            return false;
        }
    }

    private void Fill(IReadOnlyDictionary<string, string> data)
    {
        values.Clear();
        foreach (var kv in data) values[kv.Key] = kv.Value;
    }

    /// <summary>Reads a store file: a regular file (links followed) holding one JSON object of text values.</summary>
    public static bool TryRead(string file, out Dictionary<string, string> data, out string? failure)
    {
        data = new();
        failure = null;
        try
        {
            if (!Path.Exists(file)) { failure = "missing"; return false; }
            if (!RegularFile.Is(file)) { failure = "not a regular file"; return false; }
            var bytes = ReadBounded(file);
            // Null members are allowed in the file and skipped below.
            var read = (Dictionary<string, string?>?)JsonSerializer.Deserialize(bytes, PreferenceJsonContext.Default.DictionaryStringString);
            if (read == null) { failure = "not a JSON object"; return false; }
            foreach (var kv in read)
                if (kv.Value != null) data[kv.Key] = kv.Value;
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            failure = e.GetType().Name + ": " + e.Message;
            return false;
        }
    }

    private static byte[] ReadBounded(string file)
    {
        using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > MaxFileBytes) throw new IOException($"the file is larger than {MaxFileBytes} bytes");
        }
        return buffer.ToArray();
    }

    public override void SetString(string key, string value) { deferred.Remove(key); base.SetString(key, value); dirty = true; }
    public override void DeleteKey(string key) { deferred.Remove(key); base.DeleteKey(key); dirty = true; }
    public override void DeleteAll() { deferred.Clear(); base.DeleteAll(); dirty = true; }

    public override string GetString(string key, string defaultValue = "")
    {
        if (deferred.Remove(key, out var later)) values[key] = later.Value;
        return base.GetString(key, defaultValue);
    }

    // Values set with SetStringLater and not yet made: their keys stand in the values with an empty text meanwhile.
    private readonly Dictionary<string, Lazy<string>> deferred = new(StringComparer.Ordinal);

    /// <summary>
    /// Sets a value that is made when it is first needed: while the store writes behind, by the writer as it writes
    /// the save that holds it (an entry's cipher, so that it costs the frame nothing), else at once. The maker must
    /// depend on nothing but what it captured, since it may run on the writer's thread.
    /// </summary>
    public override void SetStringLater(string key, Func<string> make)
    {
        if (writer == null)
        {
            SetString(key, make());
            return;
        }
        base.SetString(key, "");
        deferred[key] = new Lazy<string>(make, LazyThreadSafetyMode.ExecutionAndPublication);
        dirty = true;
    }

    /// <summary>
    /// Writes the store. The previous file becomes the newest backup when every entry in it reads back; a backup
    /// that cannot be written is logged and never stops the store itself from being written. Fails with
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the store cannot be written;
    /// the values stay in memory and the next save tries again.
    /// </summary>
    public override void Save() => Save(null);

    /// <summary>
    /// Writes the store as <see cref="Save()"/> does; <paramref name="noteWhenWritten"/> is logged once the values of
    /// this call are on disk (while writing behind, by the <see cref="DeliverWrites"/> after that). While the store writes behind (<see cref="StartWritingBehind"/>) the values are only
    /// taken here, on the caller's thread, and written by the writer: failures then come through
    /// <see cref="BackgroundWriteDone"/>, and nothing is thrown.
    /// </summary>
    public void Save(string? noteWhenWritten)
    {
        // Nothing changed, or nothing to keep yet: an empty store that has no file makes none.
        if (!dirty && (File.Exists(path) || values.Count == 0)) return;
        if (writer != null)
        {
            Hand(noteWhenWritten);
            return;
        }
        Write(values);
        dirty = false;
        if (noteWhenWritten != null) Debug.Log(noteWhenWritten);
    }

    // The file written from the values given: the whole safe sequence of a save.
    private void Write(Dictionary<string, string> snapshot)
    {
        try
        {
            // A folder deleted while the game runs is made again, so saving goes on (its lock file went with it).
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            if (holdsLock) HoldLock();
            if (!unreadableMainKept && Path.Exists(path)) unreadableMainKept = KeepAside(move: true, out _);
            var json = JsonSerializer.SerializeToUtf8Bytes(snapshot, PreferenceJsonContext.Default.DictionaryStringString);
            WriteDurably(TempPath, json);
            RotateBackups();
            File.Move(TempPath, path, overwrite: true);
            // The renames are on disk only with the folder: without this a power cut soon after could bring back
            // the file this save replaced, though the new one was flushed whole.
            SyncFolder();
            LastSaveError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastSaveError = e.Message;
            throw;
        }
    }

    /// <summary>Flushes the store's folder (the names of its files) to disk; a test counts the calls.</summary>
    public Action<string> FlushFolder { get; init; } = FolderSync.Flush;

    private void SyncFolder() => FlushFolder(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);

    // The store is written only under its lock: a save that finds it gone takes it again, or fails.
    private void HoldLock()
    {
        try
        {
            if (!TakeLock(path)) throw new IOException("The save folder is in use: " + HeldElsewhereText);
            WriteRefusal = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteRefusal = e;
            throw;
        }
    }

    // A file written whole and flushed to disk, or not at all: a write that fails part-way (a full disk) removes
    // what it wrote, so no half file is left to take the space the next save needs.
    private void WriteDurably(string file, byte[] bytes)
    {
        try
        {
            // The temporary files are the store's own: a FIFO left in their place would hold the save until a
            // reader came, and a link would have the save write into whatever it leads to.
            if (File.Exists(file) && (!RegularFile.Is(file) || new FileInfo(file).LinkTarget != null)) File.Delete(file);
            using var stream = OpenForWriting(file);
            stream.Write(bytes);
            if (stream is FileStream fs) fs.Flush(flushToDisk: true);
            else stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (RegularFile.Is(file)) File.Delete(file); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    // The file about to be replaced joins the backups when it is good; the oldest generation drops out.
    private void RotateBackups()
    {
        try
        {
            if (!TryRead(path, out var current, out _) || !AllEntriesRead(current)) return;
            var bytes = ReadBounded(path);
            var temp = path + ".bak.tmp";
            WriteDurably(temp, bytes);
            for (var g = BackupGenerations; g > 1; g--)
                if (File.Exists(BackupPath(g - 1))) File.Move(BackupPath(g - 1), BackupPath(g), overwrite: true);
            File.Move(temp, BackupPath(1), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("The preference backup could not be written: " + e.Message);
        }
    }

    private bool AllEntriesRead(IReadOnlyDictionary<string, string> entries)
    {
        var check = EntryCheck;
        if (check == null) return true;
        foreach (var kv in entries)
        {
            try { if (!check(kv.Key, kv.Value)) return false; }
            catch (Exception e)
            {
                Debug.LogWarning($"The check of the entry \"{kv.Key}\" failed: {e.GetType().Name}");
                return false;
            }
        }
        return true;
    }

    // ----- writing behind -----

    // The values of a save, taken on the game's thread: texts as they were, and the values still to be made.
    private sealed record Snapshot(long Number, Dictionary<string, string> Values, Dictionary<string, Lazy<string>> Later, string? Note);

    private Thread? writer;
    private readonly object writeGate = new();
    // The newest snapshot the writer has not taken yet (an older one it had not taken is dropped: this one holds it).
    private Snapshot? pending;
    private long taken, finished;
    private bool stopping;
    // What the writer did, by snapshot (its failure, or null, and its note), until the game's thread hears of it.
    private readonly Queue<(Exception? Failure, string? Note)> outcomes = new();

    /// <summary>Whether saves are written by the store's own writer thread.</summary>
    public bool WritesBehind => writer != null;

    /// <summary>
    /// Called on the thread that calls <see cref="DeliverWrites"/> (the game's), once for each background write: null
    /// when its values are on disk, else why they are not. After a failure the next save writes again. One listener:
    /// the owner of the entries (a new one replaces the last, as a new run's store owner does).
    /// </summary>
    public Action<Exception?>? BackgroundWriteDone { get; set; }

    /// <summary>
    /// From now on a save takes the values on the caller's thread and one writer thread of the store writes them
    /// (the cipher of values set with <see cref="SetStringLater"/>, the file, its flushes and the backups), so the
    /// frame does not wait for the disk. The writer always writes the newest values taken, one save after the other
    /// in the order they were taken; a kill between the taking and the writing loses only what was taken since the
    /// last file on disk, which stays whole.
    /// </summary>
    public void StartWritingBehind()
    {
        if (writer != null) return;
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "Preference store writer" };
        writer.Start();
    }

    private void Hand(string? note)
    {
        var snapshot = new Snapshot(0, new Dictionary<string, string>(values, StringComparer.Ordinal),
            new Dictionary<string, Lazy<string>>(deferred, StringComparer.Ordinal), note);
        lock (writeGate)
        {
            snapshot = snapshot with { Number = ++taken };
            pending = snapshot;
            Monitor.PulseAll(writeGate);
        }
        dirty = false;
    }

    private void WriteLoop()
    {
        while (true)
        {
            Snapshot job;
            lock (writeGate)
            {
                while (pending == null && !stopping) Monitor.Wait(writeGate);
                if (pending == null) return;
                job = pending;
                pending = null;
            }
            Exception? failure = null;
            try
            {
                foreach (var (key, later) in job.Later) job.Values[key] = later.Value;
                Write(job.Values);
            }
            catch (Exception e)
            {
                // Reported on the game's thread; a fault other than the disk's (a maker that throws) is told the same way.
                failure = e;
            }
            lock (writeGate)
            {
                finished = job.Number;
                outcomes.Enqueue((failure, failure == null ? job.Note : null));
                Monitor.PulseAll(writeGate);
            }
        }
    }

    /// <summary>Hands what the writer did since the last call to <see cref="BackgroundWriteDone"/>, on the caller's
    /// thread, and logs the notes of the saves now on disk; a failed write marks the values to be written again by
    /// the next save.</summary>
    public void DeliverWrites()
    {
        while (true)
        {
            Exception? failure;
            string? note;
            lock (writeGate)
            {
                if (outcomes.Count == 0) return;
                (failure, note) = outcomes.Dequeue();
            }
            if (failure != null) dirty = true;
            // The note of a save on disk, logged here so that the log's lines keep the game's own order.
            if (note != null) Debug.Log(note);
            BackgroundWriteDone?.Invoke(failure);
        }
    }

    /// <summary>Waits until every save taken so far has been written or has failed (true), or the time is up (false);
    /// then hands over what the writer did. At once when the store does not write behind.</summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        var done = WaitUntilWritten(timeout);
        DeliverWrites();
        return done;
    }

    /// <summary>As <see cref="WaitForWrites"/>, but what the writer did stays for the next <see cref="DeliverWrites"/>
    /// (the game's next frame hears of it).</summary>
    public bool WaitUntilWritten(TimeSpan timeout)
    {
        if (writer == null) return true;
        // Timed on the monotonic clock: a step of the wall clock during the quit's wait (a time sync, a change of
        // zone) must neither cut it short nor stretch it.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        lock (writeGate)
        {
            while (finished < taken)
            {
                var left = timeout - waited.Elapsed;
                if (left <= TimeSpan.Zero || !Monitor.Wait(writeGate, left)) break;
            }
            return finished >= taken;
        }
    }

    /// <summary>The last saves at quit: every save taken is written (waited for up to the timeout), and the writer
    /// ends; false when the disk did not finish in time (the last file on disk stays whole).</summary>
    public bool StopWritingBehind(TimeSpan timeout)
    {
        if (writer == null) return true;
        var done = WaitForWrites(timeout);
        lock (writeGate)
        {
            stopping = true;
            Monitor.PulseAll(writeGate);
        }
        // A writer still at its disk keeps the store: a later save is handed to it rather than written beside it.
        if (!done) return false;
        writer.Join(timeout);
        writer = null;
        return true;
    }
}
