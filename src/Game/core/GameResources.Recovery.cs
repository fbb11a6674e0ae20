using System.Security.Cryptography;
using System.Text.Json;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Reading the two stored entries so that good progress is never thrown away. The progress comes from the newest
/// good copy: the store itself, then the store's backup files from newest to oldest. A copy is good when its tag
/// matches, it deciphers, it is a progress record and it starts. An entry that cannot be read is kept aside under a
/// key of its own and never overwritten. A store that existed but holds no readable progress is damage, not a first
/// start: the player is told whether the progress came back from a backup or could not be recovered. Entries of the
/// earlier form or made with an earlier pass phrase are read and written again in the current form.
/// </summary>
public partial class GameResources
{
    private bool storeOpened;
    private bool storeHadEntries;
    private bool saveFailureTold;
    // Whether the start-up has taken the notices; until then a failing save joins them.
    private bool noticesTaken;

    // ----- opening -----

    /// <summary>The first use of the store in the run: notes whether it held anything and hooks the backup check.</summary>
    private void OpenStore()
    {
        if (storeOpened) return;
        storeOpened = true;
        storeHadEntries = Prefs.Keys.Count > 0 || Prefs is FilePreferenceStore { Existed: true };
        if (Prefs is FilePreferenceStore file)
        {
            // Both may run on the store's writer thread: the check reads only the entry it is given and the settings
            // read long before, and the outcome of a write is handed back on the game's thread.
            file.EntryCheck = EntryReadsBack;
            file.BackgroundWriteDone = OnBackgroundWrite;
        }
        if (Prefs is MemoryPreferenceStore { OpenFailure: { } why } memory)
            Notify(InMemoryOnlyText, memory.OpenFailurePath, OpenFailureReason(why, memory.OpenFailurePath));
        // A store that reads but cannot be written (a read-only folder) is told at once, not at the first save.
        if (Prefs is FilePreferenceStore { WriteRefusal: { } refusal })
        {
            saveFailureTold = true;
            var (text, detail) = SaveFailureNotice(refusal);
            Notify(text, detail);
        }
    }

    // Whether a store file holding this entry may become a backup: only entries that read back count.
    private bool EntryReadsBack(string key, string value) => key switch
    {
        USER_DATA_KEY => TryReadUserData(value, out _, out _, out _),
        LOCAL_DATA_KEY => TryReadLocalData(value, out _, out _, out _),
        _ => true,
    };

    /// <summary>The pass phrases that open stored entries: the current one, then the earlier ones.</summary>
    internal IReadOnlyList<string> PassPhrases
    {
        get
        {
            var list = new List<string> { PassPhrase };
            foreach (var p in Settings.EarlierStorePassPhrases) if (!list.Contains(p)) list.Add(p);
            return list;
        }
    }

    /// <summary>The pass phrase of the stored entries, a deployment setting.</summary>
    private string PassPhrase
    {
        get
        {
            var phrase = Settings.StorePassPhrase;
            if (string.IsNullOrEmpty(phrase))
                throw new InvalidOperationException("The pass phrase of the stored entries is missing from the settings file");
            return phrase;
        }
    }

    // ----- progress -----

    /// <summary>Reads the stored progress once per run from the newest good copy, or makes a new player.</summary>
    public void LoadUserData()
    {
        if (userData != null) return;
        _ = PassPhrase; // a missing phrase is a broken installation: nothing is read or written
        CheckProgressConfiguration();
        OpenStore();
        var stored = Prefs.GetString(USER_DATA_KEY, "");
        // The file store may itself have fallen back to a backup file (the main file was unreadable).
        var fileRecovered = Prefs is FilePreferenceStore { RecoveryNote: not null };
        var damaged = fileRecovered || Prefs.HasKey(USER_DATA_KEY) || StoreShowsEarlierRun();
        try
        {
            UserData? data = null;
            var rewrite = false;
            var fromBackup = false;
            if (!string.IsNullOrEmpty(stored))
            {
                if (TryStart(stored, out data, out rewrite, out var failure)) fromBackup = fileRecovered;
                else KeepAside(USER_DATA_KEY, stored, failure!);
            }
            if (data == null)
            {
                foreach (var (file, text) in BackupEntries(USER_DATA_KEY, stored))
                {
                    if (!TryStart(text, out data, out _, out var failure))
                    {
                        Debug.LogWarning($"The progress in {file} is not usable either: {failure}");
                        continue;
                    }
                    Debug.LogWarning($"The progress was taken from the backup {file}");
                    fromBackup = rewrite = true;
                    break;
                }
            }
            if (data == null)
            {
                data = NewPlayer();
                if (damaged) Notify(StartedAfreshText);
            }
            else if (fromBackup) Notify(RestoredFromBackupText);
            saveUserDataLocal(data);
            Debug.Log("Progress read: " + ProgressFigures.Of(data) + (fromBackup ? " (from a backup)" : ""));
            // A copy from a backup, of the earlier form or under an earlier phrase is stored now in the current form.
            if (rewrite) StoreHeldProgress(data);
        }
        catch
        {
            // Nothing half-started stays behind (a broken installation is reported by the caller).
            userData = null;
            if (GameTimers.Instance.IsInitialized) GameTimers.Instance.Stop();
            throw;
        }
    }

    /// <summary>Stores the held progress as it is (no new Version): after a recovery or to renew an entry's form.
    /// <paramref name="held"/> is the record just held (only its figures are logged).</summary>
    private void StoreHeldProgress(UserData held)
    {
        StoreSealed(USER_DATA_KEY, userData!);
        Flush(StoredNote(held));
    }

    private UserData NewPlayer()
    {
        var data = new UserData();
        data.InitDefalt();
        data.Init();
        UserData.NoteClockZone();
        return data;
    }

    // A stored copy that reads and passes the start-up rules. A broken installation is not the copy's fault and
    // propagates; any other failure of the rules makes the copy unusable, and the next one is tried.
    private bool TryStart(string stored, out UserData? data, out bool rewrite, out string? failure)
    {
        if (!TryReadUserData(stored, out data, out rewrite, out failure)) return false;
        try
        {
            data!.InitOnStart();
            return true;
        }
        catch (Exception e) when (e is not GameConfigException)
        {
            failure = "it breaks a start-up rule: " + e.GetType().Name + ": " + e.Message;
            Debug.LogError($"The stored progress cannot start ({failure})");
            userData = null;
            if (GameTimers.Instance.IsInitialized) GameTimers.Instance.Stop();
            data = null;
            return false;
        }
    }

    private bool TryReadUserData(string stored, out UserData? data, out bool rewrite, out string? failure) =>
        TryReadEntry(stored, "the entry is not a progress record", root => root.TryGetProperty("Version", out _), json =>
        {
            var record = GameJson.FromJson<UserData>(json);
            record.Init();
            if (record.Version <= 0 || record.Level <= 0)
                throw new FormatException($"the record has Version {record.Version} and Level {record.Level}");
            return record;
        }, out data, out rewrite, out failure);

    /// <summary>
    /// Opens a stored entry (its tag checked first), checks that it is a JSON object of the expected kind
    /// (else it fails with <paramref name="notKindText"/>) and reads it; any failure is the entry's damage.
    /// </summary>
    private bool TryReadEntry<T>(string stored, string notKindText, Func<JsonElement, bool> isKind, Func<string, T> read,
        out T? data, out bool rewrite, out string? failure) where T : class
    {
        data = null;
        rewrite = false;
        failure = null;
        try
        {
            var json = StoredEntry.Open(stored, PassPhrases, out rewrite);
            using (var doc = JsonDocument.Parse(json))
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !isKind(doc.RootElement)) throw new FormatException(notKindText);
            data = read(json);
            return true;
        }
        catch (Exception e) when (e is CryptographicException or JsonException or ArgumentException or FormatException
                                      or InvalidOperationException or NullReferenceException or NotSupportedException)
        {
            failure = e.GetType().Name + ": " + e.Message;
            data = null;
            return false;
        }
    }

    // Whether the store shows a run before this one although the progress is missing: a file that was there but
    // empty, or device settings past the intro. A store like that lost its progress; it is not a first start.
    private bool StoreShowsEarlierRun()
    {
        if (Prefs is FilePreferenceStore { Existed: true, EntriesAtOpen: 0 }) return true;
        if (Prefs is not FilePreferenceStore && storeHadEntries && !Prefs.HasKey(LOCAL_DATA_KEY)) return true;
        var settings = Prefs.GetString(LOCAL_DATA_KEY, "");
        if (string.IsNullOrEmpty(settings)) return false;
        if (!TryReadLocalData(settings, out var local, out _, out _)) return true;
        return !local!.ShowHistoryRolic || local.LastLevel > 1;
    }

    // ----- device settings -----

    /// <summary>The one device-settings object of the run, read on first use (from a backup, or made, when missing).</summary>
    public LocalData GetLocalData()
    {
        if (localData != null) return localData;
        OpenStore();
        var stored = Prefs.GetString(LOCAL_DATA_KEY, "");
        var rewrite = false;
        if (!string.IsNullOrEmpty(stored))
        {
            if (TryReadLocalData(stored, out var read, out rewrite, out var failure))
            {
                localData = read!;
                if (rewrite) SaveLocalData();
                return localData;
            }
            KeepAside(LOCAL_DATA_KEY, stored, failure!);
        }
        if (storeHadEntries)
        {
            foreach (var (file, text) in BackupEntries(LOCAL_DATA_KEY, stored))
            {
                if (!TryReadLocalData(text, out var restored, out _, out _)) continue;
                Debug.LogWarning($"The device settings were taken from the backup {file}");
                localData = restored!;
                SaveLocalData();
                return localData;
            }
        }
        localData = new LocalData();
        localData.InitDefalt();
        SaveLocalData();
        return localData;
    }

    private bool TryReadLocalData(string stored, out LocalData? data, out bool rewrite, out string? failure) =>
        TryReadEntry(stored, "the entry is not a device settings record",
            root => !root.TryGetProperty("Version", out _) && root.TryGetProperty(nameof(LocalData.SoundOn), out _),
            GameJson.FromJson<LocalData>, out data, out rewrite, out failure);

    // ----- backups and unreadable entries -----

    /// <summary>The entry as each backup file holds it, newest first, skipping copies equal to the one already tried.</summary>
    private static IEnumerable<(string file, string text)> BackupEntries(string key, string tried)
    {
        if (Prefs is not FilePreferenceStore store) yield break;
        var seen = new HashSet<string>(StringComparer.Ordinal) { tried };
        foreach (var (file, values) in store.ReadBackups())
            if (values.TryGetValue(key, out var v) && !string.IsNullOrEmpty(v) && seen.Add(v))
                yield return (file, v);
    }

    private void KeepAside(string key, string stored, string failure)
    {
        var stem = key + UNREADABLE_SUFFIX + World.Current.WallClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = stem;
        for (var i = 2; Prefs.HasKey(aside); i++) aside = stem + "#" + i;
        Prefs.SetString(aside, stored);
        Flush();
        // The reason names the failure only: never the pass phrase or the entry's text.
        Debug.LogError($"The stored entry \"{key}\" could not be read ({failure}); it was kept as \"{aside}\"");
    }

    // Notices wait as source texts until the start-up shows them, with an optional detail for their {0}; with a
    // reason (a source text as well), the reason takes the detail and the notice takes the reason.
    private readonly List<(string text, string? detail, string? reason)> notices = new();

    private void Notify(string text, string? detail = null, string? reason = null)
    {
        notices.Add((text, detail, reason));
        onStorageRecovered?.Invoke(text);
    }

    // What the player is told of a failed save: a full disk or a folder that refuses writing in the player's own
    // words (the folder named, so it can be put right), any other failure plainly (the system's message, often in
    // English and with a path, is in the log).
    private static (string text, string? detail) SaveFailureNotice(Exception e)
    {
        if (FilePreferenceStore.IsDiskFull(e)) return (DiskFullText, null);
        if (FilePreferenceStore.IsWriteRefused(e) && Prefs is FilePreferenceStore store)
            return (FolderNotWritableText, System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(store.FilePath)));
        return (SaveFailedText, null);
    }

    // The reason in the in-memory notice, in the player's words: the store's own text is English and may hold
    // the system's message (it is in the log already).
    private static string OpenFailureReason(string why, string? path) =>
        why == FilePreferenceStore.HeldElsewhereText ? HeldElsewhereReason : path != null ? NotAFolderReason : NoAccessReason;

    /// <summary>
    /// Writes the store; a failure is told to the player once until a save works again (a disk that fills up
    /// again is told again), and later saves try again.
    /// </summary>
    /// <remarks>While the store writes behind, this only hands the values to its writer (<paramref name="savedNote"/>
    /// is logged once they are on disk), and a failure is told when the game's thread hears of it.</remarks>
    private void Flush(string? savedNote = null)
    {
        if (oneWrite > 0)
        {
            // Written with the rest of the work at its end (and said in the log then).
            oneWriteDue = true;
            oneWriteNote = savedNote ?? oneWriteNote;
            return;
        }
        try
        {
            if (Prefs is FilePreferenceStore file) file.Save(savedNote);
            else
            {
                Prefs.Save();
                if (savedNote != null) Debug.Log(savedNote);
            }
            if (Prefs is not FilePreferenceStore { WritesBehind: true }) saveFailureTold = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveFailed(e);
        }
    }

    // What the store's writer did with a save, heard on the game's thread.
    private void OnBackgroundWrite(Exception? failure)
    {
        if (failure == null) saveFailureTold = false;
        else if (failure is IOException or UnauthorizedAccessException) SaveFailed(failure);
        else Debug.LogError("The preference store could not be written: " + failure);
    }

    private void SaveFailed(Exception e)
    {
        // The in-memory copy is intact and the store's last good file stays; the next save tries again.
        Debug.LogError("The preference store could not be written: " + e.Message);
        if (saveFailureTold) return;
        var (text, detail) = SaveFailureNotice(e);
        if (!noticesTaken)
        {
            // Still starting: the start-up's message panel tells it with the other notices.
            saveFailureTold = true;
            Notify(text, detail);
            return;
        }
        if (DisplayMessageController.Instance == null) return;
        saveFailureTold = true;
        // A toast holds two short lines: the system's message or a path would be cut off after a word or two.
        DisplayMessageController.DisplayMessage(Translation.Translate(text == DiskFullText ? DiskFullText : SaveFailedShortText),
            DisplayMessageController.Refusal, false);
    }

    private int oneWrite;
    private bool oneWriteDue;
    private string? oneWriteNote;

    /// <summary>
    /// Runs work whose saves must reach the disk together: the entries it stores go to the store's file in one write
    /// at its end (the file is replaced whole), so a game killed meanwhile keeps all of them or none. A hand-out's
    /// credit and the end of its pending request are written so.
    /// </summary>
    public void InOneWrite(Action work)
    {
        oneWrite++;
        try { work(); }
        finally
        {
            if (--oneWrite == 0 && oneWriteDue)
            {
                var note = oneWriteNote;
                oneWriteDue = false;
                oneWriteNote = null;
                Flush(note);
            }
        }
    }
}
