/*
 * Checks how the store carries progress and settings from one run to the next, and what it does
 * when an entry or its file cannot be read. Each StoreWorld stands for one run of the game; giving
 * a second one the same preference store or file path plays a restart. GetUserData returns the
 * working progress and Stored() what was persisted, so comparing them shows which saves got
 * through. Damage is put in place before the first GetUserData, the call after which tests look
 * for recovery and notices. TempDir gives the file tests a folder of their own.
 */
using System.Text.Json;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Persistence;

public class StorageTests
{
    [Fact]
    public void FirstStartStoresVersion3AndTheNewPlayersAssetsInOrder()
    {
        using var w = new StoreWorld();
        var u = w.Store.GetUserData();

        // Parsed as raw JSON, not through UserData, so a renamed property or changed number in the
        // stored format shows up here.
        using var stored = JsonDocument.Parse(w.StoredJson());
        var root = stored.RootElement;
        Assert.Equal(3, root.GetProperty("Version").GetInt64());
        Assert.Equal(1, root.GetProperty("Level").GetInt32());
        Assert.Equal(80, root.GetProperty("OwnHealth").GetInt32());
        Assert.Equal(10, root.GetProperty("OwnDamage").GetInt32());
        Assert.Equal(-1, root.GetProperty("DamageEquipmentType").GetInt32());
        Assert.Equal(-1, root.GetProperty("HealthEquipmentType").GetInt32());
        var assets = root.GetProperty("assets").EnumerateArray()
            .Select(a => (a.GetProperty("TypeAsString").GetString()!, a.GetProperty("Value").GetInt32())).ToArray();
        // The array comparison covers order as well as values, so reordering the starting assets
        // fails the test.
        Assert.Equal(new[] { ("Money", 6), ("Energy", 22), ("Star", 0), ("Ring", 30), ("Mobile", 300) }, assets);
        Assert.Equal(3, u.Version);
        Assert.Equal(3, u.FortunaTryCount);

        var local = GameJson.FromJson<LocalData>(w.StoredJson(GameResources.LOCAL_DATA_KEY));
        Assert.False(local.SetStartLanguage);
        // The first start writes its record locally but sends nothing to the server.
        Assert.Empty(w.Server.Saved);
    }

    [Fact]
    public void ThreeInMemorySavesThenOneFullSaveRaiseVersionByOne()
    {
        using var w = new StoreWorld();
        var start = w.Store.GetUserData().Version;
        for (var i = 0; i < 3; i++)
        {
            var u = w.Store.GetUserData();
            u.Experience += 10;
            // Keeps the change in memory only: after three rounds the working copy has Experience
            // 30 while the stored record still shows 0 at the old Version.
            w.Store.saveUserDataLocal(u);
        }
        Assert.Equal(start, w.Stored().Version);
        Assert.Equal(0, w.Stored().Experience);

        // Null saves the current working data. Version counts full saves, not changes, so three
        // in-memory saves and this one raise it by 1.
        w.Store.SaveUserData(null, false);
        Assert.Equal(start + 1, w.Stored().Version);
        Assert.Equal(30, w.Stored().Experience);
        Assert.Equal(start + 1, w.Store.GetUserData().Version);
    }

    [Fact]
    public void AQuitBeforeTheProgressWasReadLeavesTheStoreAsItWas()
    {
        var prefs = new MemoryPreferenceStore();
        // A first run closed at once makes no record; the next start is the first start.
        using (var first = new StoreWorld(prefs, timers: false)) first.Store.OnQuit();
        Assert.False(prefs.HasKey(GameResources.USER_DATA_KEY));
        using (var second = new StoreWorld(prefs, timers: false))
        {
            Assert.Equal(3, second.Store.GetUserData().Version);
            second.Store.OnQuit();
        }
        // A later run closed at once keeps the stored entry exactly; one that read the progress saves it.
        var stored = prefs.GetString(GameResources.USER_DATA_KEY);
        using (var third = new StoreWorld(prefs, timers: false)) third.Store.OnQuit();
        // Comparing the raw entry shows that nothing was rewritten; even a save of equal progress
        // would raise Version and change the text.
        Assert.Equal(stored, prefs.GetString(GameResources.USER_DATA_KEY));
        using (var fourth = new StoreWorld(prefs, timers: false))
        {
            // Read after GetUserData, since opening a record without a support id already saves
            // once; the quit must then add exactly one more.
            var version = fourth.Store.GetUserData().Version;
            fourth.Store.OnQuit();
            Assert.Equal(version + 1, fourth.Stored().Version);
        }
    }

    [Fact]
    public void ALaterRunReadsTheStoredProgressAndSettings()
    {
        var prefs = new MemoryPreferenceStore();
        using (var first = new StoreWorld(prefs))
        {
            first.Store.IncreaseExperience(null, 42);
            first.Store.GetLocalData().MusicOn = false;
            // Settings have an entry and a save of their own; the experience is stored by OnQuit
            // below.
            first.Store.SaveLocalData();
            first.Store.OnQuit();
        }
        using var second = new StoreWorld(prefs);
        var u = second.Store.GetUserData();
        Assert.Equal(42, u.Experience);
        // Quit stored Version 4; this start made the missing support id, which saves (5) and reaches the server.
        Assert.Equal(5, u.Version);
        Assert.NotNull(u.SupportId);
        Assert.Equal(5, second.Server.LastSavedVersion);
        Assert.False(second.Store.GetLocalData().MusicOn);
        Assert.Null(second.Store.StorageNotice);
    }

    [Fact]
    public void ARecordAtTheLargestVersionStaysReadableAfterAFullSave()
    {
        var prefs = new MemoryPreferenceStore();
        using (var first = new StoreWorld(prefs))
        {
            var u = first.Store.GetUserData();
            // One more would overflow to a negative number, so Version has to stay at the maximum,
            // both in this save and in the one the next start makes for the missing support id.
            u.Version = long.MaxValue;
            u.Experience = 42;
            first.Store.SaveUserData(u, false);
        }
        using var second = new StoreWorld(prefs);
        Assert.Equal(42, second.Store.GetUserData().Experience);
        Assert.Equal(long.MaxValue, second.Store.GetUserData().Version);
        Assert.Null(second.Store.StorageNotice);
    }

    [Theory]
    [InlineData("garbage that is not base64 ***")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData(null)] // enciphered, but not a progress record
    public void ACorruptDataEntryIsKeptAsideAndANewPlayerIsToldSo(string? corrupt)
    {
        var prefs = new MemoryPreferenceStore();
        // InlineData accepts only constants, so null stands for this computed case: text that
        // deciphers with the right phrase but then fails to load as a progress record.
        corrupt ??= StringCipher.Encrypt("{\"assets\":[{\"TypeAsString\":\"Gold\",\"Value\":1}]}", StoreWorld.Phrase);
        prefs.SetString(GameResources.USER_DATA_KEY, corrupt);
        var errors = new List<string>();
        // Debug's sinks are static, so the finally block removes this one; otherwise it would go
        // on collecting errors from later tests.
        Action<LogLevel, string> sink = (l, t) => { if (l == LogLevel.Error) errors.Add(t); };
        Debug.AddSink(sink);
        try
        {
            using var w = new StoreWorld(prefs);
            var u = w.Store.GetUserData();

            Assert.Equal(3, u.Version);
            // The key continues after the suffix, hence the prefix search; Single also demands
            // that the entry was set aside just once.
            var aside = prefs.Keys.Single(k => k.StartsWith(GameResources.USER_DATA_KEY + GameResources.UNREADABLE_SUFFIX, StringComparison.Ordinal));
            Assert.Equal(corrupt, prefs.GetString(aside));
            Assert.Equal(GameResources.StartedAfreshText, w.Store.TakeStorageNotice());
            // Taking the notice clears it, so the player is told once.
            Assert.Null(w.Store.TakeStorageNotice());
            // The log has to name the key that holds the kept entry, but must not reveal the pass
            // phrase.
            Assert.Contains(errors, e => e.Contains(aside) && !e.Contains(StoreWorld.Phrase));
        }
        finally { Debug.RemoveSink(sink); }
    }

    [Fact]
    public void ACorruptDataEntryFallsBackToTheStoresBackupCopy()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        using (var first = new StoreWorld(new FilePreferenceStore(path)))
        {
            first.Store.IncreaseExperience(null, 7);
            first.Store.SaveUserData(null, false); // Version 4, Experience 7
            first.Store.IncreaseExperience(null, 5);
            first.Store.SaveUserData(null, false); // Version 5; the backup holds Version 4
        }
        // The main file stays readable JSON but its "data" entry is damaged.
        var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
        // Swaps the last eight characters for eight others: the length stays the same, but the end
        // of the enciphered data is wrong.
        var damaged = values["data"][..^8] + "AAAAAAA=";
        values["data"] = damaged;
        File.WriteAllText(path, JsonSerializer.Serialize(values));

        var prefs = new FilePreferenceStore(path);
        using var w = new StoreWorld(prefs);
        var u = w.Store.GetUserData();
        // The backup is one save behind, so the 7 comes back and the 5 added later is lost,
        // instead of everything.
        Assert.Equal(7, u.Experience);
        Assert.Equal(GameResources.RestoredFromBackupText, w.Store.StorageNotice);
        Assert.Contains(prefs.Keys, k => k.StartsWith("data" + GameResources.UNREADABLE_SUFFIX) && prefs.GetString(k) == damaged);
    }

    [Fact]
    public void ASaveInterruptedBetweenTempFileAndRenameLosesNothing()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        using (var w = new StoreWorld(new FilePreferenceStore(path)))
        {
            w.Store.IncreaseExperience(null, 9);
            w.Store.SaveUserData(null, false); // Version 4 is on disk
        }
        // The next save died after writing (part of) its temporary file, before the rename.
        var next = File.ReadAllBytes(path);
        // Half of a valid file imitates a write cut short. The main file is untouched, so the next
        // start must read it and show no notice.
        File.WriteAllBytes(path + ".tmp", next.AsSpan(0, next.Length / 2).ToArray());

        using (var w = new StoreWorld(new FilePreferenceStore(path)))
        {
            var u = w.Store.GetUserData();
            Assert.Equal(9, u.Experience);
            Assert.Equal(5, u.Version); // 4 from disk, + 1 for the support id made at this start
            Assert.Null(w.Store.StorageNotice);
            w.Store.SaveUserData(u, false); // the interrupted save's leftovers do not stand in the way
        }
        // A main file torn by the crash itself is replaced by the store's backup: the previous save comes back.
        File.WriteAllText(path, "{\"data\":\"tor");
        // This start finds the main file cut off in the middle of a string, so it can only succeed
        // from the backup.
        using (var w = new StoreWorld(new FilePreferenceStore(path)))
        {
            var u = w.Store.GetUserData();
            Assert.Equal(9, u.Experience);
            // Which save the backup holds is left open; 4 is the lowest Version any full save in
            // this test wrote.
            Assert.True(u.Version >= 4);
            Assert.Equal(GameResources.RestoredFromBackupText, w.Store.StorageNotice);
        }
    }

    [Fact]
    public void AnUnreadableStoreFileWithoutBackupStartsANewPlayerAndSaysSo()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        File.WriteAllText(path, "not json at all");
        using var w = new StoreWorld(new FilePreferenceStore(path));
        Assert.Equal(3, w.Store.GetUserData().Version);
        Assert.Equal(GameResources.StartedAfreshText, w.Store.StorageNotice);
        // Here the whole file is unreadable, so it is kept as a file with its content unchanged,
        // not as an entry under another key.
        Assert.Contains(Directory.GetFiles(dir.Path), f => f.Contains(".corrupt-") && File.ReadAllText(f) == "not json at all");
    }

    [Fact]
    public void AMissingPassPhraseIsAConfigurationErrorAndTouchesNoEntry()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(GameResources.USER_DATA_KEY, "kept as it is");
        using var w = new StoreWorld(prefs);
        // Replaced before the first GetUserData, which is when the phrase is needed. A missing
        // phrase must not pass for a damaged entry, or good progress would be set aside and a new
        // player started.
        w.Content.Set("Config/Settings", StoreWorld.Settings.Replace("storePassPhrase=Test-Pass.Phrase!0001", ""));
        Assert.ThrowsAny<Exception>(() => w.Store.GetUserData());
        // One key means that neither an aside copy nor a new record was written before the
        // exception.
        Assert.Equal(new[] { GameResources.USER_DATA_KEY }, prefs.Keys.ToArray());
        Assert.Equal("kept as it is", prefs.GetString(GameResources.USER_DATA_KEY));
    }

    [Fact]
    public void ACorruptSettingsEntryIsKeptAsideAndDefaultsAreUsed()
    {
        var prefs = new MemoryPreferenceStore();
        // The text deciphers properly, but a JSON array cannot be read as the settings object, so
        // the failure comes after decryption.
        prefs.SetString(GameResources.LOCAL_DATA_KEY, StringCipher.Encrypt("[1,2,3]", StoreWorld.Phrase));
        using var w = new StoreWorld(prefs);
        var local = w.Store.GetLocalData();
        Assert.False(local.SetStartLanguage);
        Assert.Contains(prefs.Keys, k => k.StartsWith(GameResources.LOCAL_DATA_KEY + GameResources.UNREADABLE_SUFFIX));
    }
}

/// <summary>
/// Declared before the worlds in each test, so it is disposed after them, once they have finished
/// with their files.
/// </summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        // The full name System.IO.Path is needed because the Path property hides the class here.
        // The GUID keeps tests that run side by side out of each other's folder.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "streetchain-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind, so cleaning up
        // does not fail a test that passed; other exceptions still come through.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
