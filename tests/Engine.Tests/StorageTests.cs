/*
 * Checks how saved preferences survive damage, interruption and a second running copy, and how
 * content paths are turned into files. Most tests write through one FilePreferenceStore and read
 * back through a new one on the same path, so that what counts is the bytes on disk and not what
 * the first store remembers. In between they damage, replace or lock the file, then look at the
 * value recovered, the backups, the copies set aside and the notes the store leaves. OpenOrMemory
 * is tested for falling back to a store in memory, and FolderContentSource for finding files by
 * name without leaving its folder. Files go to a temporary folder made up for each test case and
 * removed after it.
 */
using StreetChain.Engine;

namespace StreetChain.Engine.Tests;

public class StorageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so the
    /// GUID gives each case its own folder. Only the path is made here: a test that puts a file
    /// down before a store has saved must create the folder first.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sc-prefs-" + Guid.NewGuid().ToString("N"));
    private string File1 => Path.Combine(dir, "prefs.json");

    /// <summary>
    /// The console switch is static and outlives the instance, which is why Dispose turns it back
    /// on. Dispose sets it to true whatever it was before, and checks for the folder because a test
    /// may never have created it.
    /// </summary>
    public StorageTests() { Debug.ConsoleEnabled = false; }
    public void Dispose() { Debug.ConsoleEnabled = true; if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    /// <summary>
    /// The folder does not exist at the first save, so the store has to create it. The second save
    /// moves "one" to backup 1 before "two" takes the file's place.
    /// </summary>
    [Fact]
    public void Saved_values_survive_a_reload_and_the_previous_copy_is_kept_as_backup()
    {
        var s = new FilePreferenceStore(File1);
        s.SetString("data", "one");
        s.Save();
        s.SetString("data", "two");
        s.Save();
        Assert.Equal("two", new FilePreferenceStore(File1).GetString("data"));
        Assert.Contains("one", File.ReadAllText(s.BackupPath(1)));
    }

    /// <summary>
    /// Recovery goes back one generation: the second save left "good" in backup 1 and "newer" only
    /// in the main file, so breaking that file loses "newer".
    /// </summary>
    [Fact]
    public void A_corrupt_file_is_kept_aside_and_the_backup_is_read()
    {
        var s = new FilePreferenceStore(File1);
        s.SetString("data", "good");
        s.Save();
        s.SetString("data", "newer");
        s.Save();
        File.WriteAllText(File1, "{ not json");

        var reopened = new FilePreferenceStore(File1);
        Assert.Equal("good", reopened.GetString("data"));
        Assert.NotNull(reopened.RecoveryNote);
        var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal("{ not json", File.ReadAllText(aside[0]));
    }

    /// <summary>
    /// Opening must leave the broken file where it is, or the second store would find nothing to
    /// set aside. Both copies must hold the broken text, even after the second store has saved over
    /// the main file.
    /// </summary>
    [Fact]
    public void Every_opening_of_an_unreadable_file_keeps_its_own_copy()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(File1, "{ broken");
        // Two openings within one second used to pick the same name for the copy, and the second was skipped.
        var first = new FilePreferenceStore(File1);
        var second = new FilePreferenceStore(File1);
        second.SetString("data", "fresh");
        second.Save();
        Assert.Equal(2, Directory.GetFiles(dir, "prefs.json.corrupt-*").Length);
        Assert.All(Directory.GetFiles(dir, "prefs.json.corrupt-*"), f => Assert.Equal("{ broken", File.ReadAllText(f)));
        Assert.Equal("fresh", new FilePreferenceStore(File1).GetString("data"));
        // Keeps the first store reachable to the end, so the collector cannot take it while the
        // second one is at work.
        GC.KeepAlive(first);
    }

    /// <summary>
    /// The callback opens the store anew from inside Save, so it sees what a reader would find at
    /// that moment. The exact list also proves that there is one flush for each save and none on
    /// opening or setting.
    /// </summary>
    [Fact]
    public void Each_save_flushes_the_folder_once_its_file_is_renamed_into_place()
    {
        var flushed = new List<string>();
        var s = new FilePreferenceStore(File1)
        {
            // At the folder's flush the new file must already stand under the store's name, its temporary gone.
            FlushFolder = d => flushed.Add($"{Path.GetFileName(d)}: {new FilePreferenceStore(File1).GetString("data")} {File.Exists(File1 + ".tmp")}"),
        };
        var name = Path.GetFileName(dir);
        s.SetString("data", "one");
        s.Save();
        s.SetString("data", "two");
        s.Save();
        Assert.Equal(new[] { $"{name}: one False", $"{name}: two False" }, flushed);
        // The real flush of a real folder goes through.
        FolderSync.Flush(dir);
    }

    [Theory]
    [InlineData("cut in half")]
    [InlineData("tail zeroed")]
    [InlineData("empty")]
    [InlineData("all zeros")]
    public void A_newest_file_whose_last_write_a_power_cut_lost_gives_way_to_the_last_good_copy(string damage)
    {
        var s = new FilePreferenceStore(File1);
        s.SetString("data", "good");
        s.Save();
        s.SetString("data", "newer");
        s.Save();
        // The page cache lost before it reached the disk: the file keeps its name, its bytes are short or zero.
        var bytes = File.ReadAllBytes(File1);
        // The cut rows shorten the file, while the zeroed rows keep its length, so a check of size
        // alone would miss them. Halves round down and the zeros fill the rest: 21 bytes become 10
        // kept and 11 zero. The last arm serves "all zeros".
        File.WriteAllBytes(File1, damage switch
        {
            "cut in half" => bytes[..(bytes.Length / 2)],
            "tail zeroed" => bytes[..(bytes.Length / 2)].Concat(new byte[bytes.Length - bytes.Length / 2]).ToArray(),
            "empty" => Array.Empty<byte>(),
            _ => new byte[bytes.Length],
        });

        var reopened = new FilePreferenceStore(File1);
        Assert.Equal("good", reopened.GetString("data"));
        Assert.NotNull(reopened.RecoveryNote);
        // Saving over the damaged file is the risky step: rotating it as usual would put it in
        // backup 1, where the only good copy lies.
        reopened.SetString("data", "after");
        reopened.Save();
        Assert.Equal("after", new FilePreferenceStore(File1).GetString("data"));
        // The good copy is still kept: the damaged file never became a backup.
        Assert.Equal("good", new FilePreferenceStore(reopened.BackupPath(1)).GetString("data"));
    }

    /// <summary>
    /// A new store must read only the file under its own name and pass over the half-written
    /// temporary beside it.
    /// </summary>
    [Fact]
    public void A_save_cut_off_before_the_rename_loses_nothing()
    {
        var s = new FilePreferenceStore(File1);
        s.SetString("data", "kept");
        s.Save();
        // A crash after writing the temporary file but before renaming it leaves a stray temp file.
        File.WriteAllText(File1 + ".tmp", "{\"data\":\"half");
        Assert.Equal("kept", new FilePreferenceStore(File1).GetString("data"));
    }

    /// <summary>
    /// After "bad5" is saved the backups are v4, v3, v2, since the file it replaced held v4 and v1
    /// dropped off the end. Saving v6 replaces a file whose entry fails EntryCheck, so nothing
    /// rotates and the three stay as they were.
    /// </summary>
    [Fact]
    public void Three_backup_generations_are_kept_and_a_file_with_an_entry_that_does_not_read_back_never_becomes_one()
    {
        var s = new FilePreferenceStore(File1) { EntryCheck = (_, v) => !v.StartsWith("bad", StringComparison.Ordinal) };
        foreach (var v in new[] { "v1", "v2", "v3", "v4", "bad5", "v6" })
        {
            s.SetString("data", v);
            s.Save();
        }
        // The file holding "bad5" was replaced but did not push a good generation out.
        string Held(int g) => new FilePreferenceStore(s.BackupPath(g)).GetString("data");
        Assert.Equal(new[] { "v4", "v3", "v2" }, new[] { Held(1), Held(2), Held(3) });
        Assert.Equal("v6", new FilePreferenceStore(File1).GetString("data"));
        Assert.False(File.Exists(File1 + ".bak.tmp"));
    }

    /// <summary>
    /// A failed backup must neither stop the save nor be reported as a save error, so LastSaveError
    /// stays null. A folder standing under the temporary file's name makes the failure certain.
    /// </summary>
    [Fact]
    public void A_backup_that_cannot_be_written_does_not_stop_the_store_from_being_saved()
    {
        var s = new FilePreferenceStore(File1);
        s.SetString("data", "one");
        s.Save();
        Directory.CreateDirectory(s.BackupPath(1) + "x");
        Directory.CreateDirectory(File1 + ".bak.tmp"); // the backup's temporary file cannot be made
        s.SetString("data", "two");
        s.Save();
        Assert.Equal("two", new FilePreferenceStore(File1).GetString("data"));
        Assert.Null(s.LastSaveError);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    [InlineData("huge")]
    [InlineData("folder")]
    public async Task Only_regular_files_of_a_sane_size_are_read(string kind)
    {
        // Here "or" joins the two patterns after "is", so the test reads as Windows and (fifo or
        // device). Those kinds need Unix tools and paths; the other two run everywhere.
        if (OperatingSystem.IsWindows() && kind is "fifo" or "device") return;
        Directory.CreateDirectory(dir);
        switch (kind)
        {
            // Reading a pipe with no writer blocks, and /dev/zero never ends, so a store that
            // simply opened and read its path would hang on either.
            case "fifo": System.Diagnostics.Process.Start("mkfifo", File1)!.WaitForExit(); break;
            case "device": File.CreateSymbolicLink(File1, "/dev/zero"); break;
            case "huge":
                // SetLength takes the file 10 bytes past the limit without writing them. The
                // leading brace makes it start like a real store, so its first byte gives no
                // reason to refuse it.
                using (var f = File.Create(File1)) { f.WriteByte((byte)'{'); f.SetLength(FilePreferenceStore.MaxFileBytes + 10); }
                break;
            case "folder": Directory.CreateDirectory(File1); break;
        }
        // The store is opened on another thread so that a hang shows as a failed assertion after
        // 10 seconds instead of stalling the whole run.
        var read = Task.Run(() => new FilePreferenceStore(File1));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))));   // opening the store must not hang
        var store = await read;
        Assert.Empty(store.Keys);
        Assert.NotNull(store.RecoveryNote);
        // Existed tells that something stood at the path although nothing was read from it, which
        // keeps this case apart from a first start with no file.
        Assert.True(store.Existed);
    }

    /// <summary>
    /// No folder can be made where a file has the name, so the store cannot be kept on disk. The
    /// one in memory still takes values and accepts Save without failing.
    /// </summary>
    [Fact]
    public void A_data_folder_that_is_a_file_gives_a_store_in_memory_that_says_why()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "folder"), "a file where the folder belongs");
        var s = FilePreferenceStore.OpenOrMemory(Path.Combine(dir, "folder", "prefs.json"));
        var memory = Assert.IsType<MemoryPreferenceStore>(s);
        Assert.EndsWith("folder is a file, not a folder", memory.OpenFailure);
        s.SetString("data", "kept in memory");
        s.Save();
        Assert.Equal("kept in memory", s.GetString("data"));
    }

    [Fact]
    public void A_store_another_running_copy_holds_gives_a_store_in_memory_that_says_why()
    {
        if (!File.Exists("/usr/bin/flock")) return; // the second copy is played by flock(1), which takes the same lock
        Directory.CreateDirectory(dir);
        var first = new FilePreferenceStore(File1);
        first.SetString("data", "first copy");
        first.Save();
        // The lock is taken on a file beside the store, named with LockSuffix, not on the store
        // itself. The sleep holds it for up to 60 seconds, and the finally block ends it sooner.
        using var other = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("/usr/bin/flock", new[] { "-x", "-o", File1 + FilePreferenceStore.LockSuffix, "sleep", "60" }))!;
        try
        {
            // The other copy holds the lock once flock(1) would refuse to take it a second time.
            for (var i = 0; i < 500 && Run("/usr/bin/flock", "-n", File1 + FilePreferenceStore.LockSuffix, "true") == 0; i++) Thread.Sleep(10);
            var s = FilePreferenceStore.OpenOrMemory(File1);
            var memory = Assert.IsType<MemoryPreferenceStore>(s);
            Assert.Equal(FilePreferenceStore.HeldElsewhereText, memory.OpenFailure);
            s.SetString("data", "second copy");
            s.Save();
            // Save on the store in memory must not touch the disk, or the second copy would
            // overwrite the first one's data.
            Assert.Contains("first copy", File.ReadAllText(File1));
        }
        finally { other.Kill(); other.WaitForExit(); }
        // flock(1) may have forked its command a moment before it was killed: that child holds the lock until it has
        // closed its copy of the descriptor (-o), which on a loaded machine can come a little later.
        for (var i = 0; i < 500 && Run("/usr/bin/flock", "-n", File1 + FilePreferenceStore.LockSuffix, "true") != 0; i++) Thread.Sleep(10);
        // Once the other copy has gone the store opens as usual; this process may open it again and again.
        Assert.IsType<FilePreferenceStore>(FilePreferenceStore.OpenOrMemory(File1));
        var twice = Assert.IsType<FilePreferenceStore>(FilePreferenceStore.OpenOrMemory(File1));
        Assert.Equal("first copy", twice.GetString("data"));
    }

    /// <summary>
    /// Waits without a time limit and returns the exit code. With "flock -n ... true", 0 means the
    /// lock was free and has been let go again, and anything else that it was held or the call
    /// failed; the two polling loops wait for opposite answers.
    /// </summary>
    private static int Run(string file, params string[] args)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(file, args))!;
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>
    /// Being empty is not enough to skip the write: the first save has never held a key and makes
    /// no file, while the one after a set and a delete writes "{}" although no file exists yet.
    /// </summary>
    [Fact]
    public void An_empty_store_without_a_file_makes_none_until_it_holds_something()
    {
        Directory.CreateDirectory(dir);
        var s = new FilePreferenceStore(File1);
        s.Save();
        Assert.False(File.Exists(File1));
        s.SetString("data", "one");
        s.DeleteKey("data");
        s.Save();
        Assert.Equal("{}", File.ReadAllText(File1));
    }

    /// <summary>
    /// The sample mixes quotes, HTML characters, a control character, Cyrillic and an emoji outside
    /// the basic plane, because these are where JSON writers differ in escaping. A null member is
    /// dropped without a recovery note, so it does not count as damage.
    /// </summary>
    [Fact]
    public void The_file_is_written_byte_for_byte_as_the_reflection_serializer_wrote_it_and_null_members_are_skipped()
    {
        // Stored files of earlier versions must read, and a new file must be what they would have written.
        var values = new Dictionary<string, string> { ["data"] = "Ключ \"quoted\" <b>&'+\u0001\n", ["local"] = "", ["z"] = "ü€😀" };
        var s = new FilePreferenceStore(File1);
        foreach (var kv in values) s.SetString(kv.Key, kv.Value);
        s.Save();
        // Naming the resolver asks for reflection metadata explicitly, so the comparison works
        // even where reflection is switched off as the serializer's default.
        var reflected = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(values, new System.Text.Json.JsonSerializerOptions
            { WriteIndented = true, TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver() });
        Assert.Equal(reflected, File.ReadAllBytes(File1));
        File.WriteAllText(File1, "{\"data\":\"kept\",\"gone\":null}");
        var read = new FilePreferenceStore(File1);
        Assert.Null(read.RecoveryNote);
        Assert.Equal("kept", read.GetString("data"));
        Assert.False(read.HasKey("gone"));
    }

    /// <summary>
    /// These texts are valid JSON, so the parser accepts them and the store must check the kind of
    /// the root itself. They are then set aside like broken text.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    public void A_file_that_is_not_a_json_object_counts_as_unreadable(string text)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(File1, text);
        var s = new FilePreferenceStore(File1);
        Assert.NotNull(s.RecoveryNote);
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
    }

    [Theory]
    [InlineData("Config/Game", true)]
    [InlineData("../secret", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Config/../../x", false)]
    public void Content_paths_never_leave_the_content_folder(string path, bool allowed)
    {
        Directory.CreateDirectory(Path.Combine(dir, "content", "Config"));
        File.WriteAllText(Path.Combine(dir, "content", "Config", "Game.json"), "{}");
        // This file lies just outside the content folder and would match "../secret" once an
        // extension is added, so null for that row comes from the refusal and not from a missing
        // file.
        File.WriteAllText(Path.Combine(dir, "secret.txt"), "x");
        var c = new FolderContentSource(Path.Combine(dir, "content"));
        Assert.Equal(allowed, c.LoadText(path) != null);
    }

    /// <summary>
    /// The name without extension may be completed only by a dot and an extension, not by any
    /// longer name that starts the same. Asked for by its full name, the companion is found.
    /// </summary>
    [Fact]
    public void A_path_without_extension_does_not_match_the_signature_companion()
    {
        Directory.CreateDirectory(Path.Combine(dir, "c", "Config"));
        File.WriteAllText(Path.Combine(dir, "c", "Config", "Game_i"), "sig");
        var c = new FolderContentSource(Path.Combine(dir, "c"));
        Assert.Null(c.LoadText("Config/Game"));
        Assert.Equal("sig", c.LoadText("Config/Game_i"));
    }

    [Fact]
    public void Paths_without_extension_follow_files_added_and_removed_after_the_folder_was_listed()
    {
        var items = Path.Combine(dir, "c", "Sprites", "Items");
        Directory.CreateDirectory(items);
        File.WriteAllText(Path.Combine(items, "Red.png"), "r");
        File.WriteAllText(Path.Combine(items, "Red_i"), "sig");
        // A folder last changed long ago keeps its listing between lookups.
        Directory.SetLastWriteTimeUtc(items, DateTime.UtcNow.AddHours(-1));
        var c = new FolderContentSource(Path.Combine(dir, "c"));
        Assert.Equal(Path.Combine(items, "Red.png"), c.ResolveFile("Sprites/Items/Red"));
        // This miss matters for the next step: Blue is looked up before it exists, so neither the
        // kept listing nor the failed answer may hide the file once it is written.
        Assert.Null(c.ResolveFile("Sprites/Items/Blue"));

        File.WriteAllText(Path.Combine(items, "Blue.png"), "b");
        Assert.Equal("b", c.LoadText("Sprites/Items/Blue"));
        // The opposite case: Red was found before, and its old path must not be handed out after
        // the file is gone. Red_i stays in the folder and must not stand in for it.
        File.Delete(Path.Combine(items, "Red.png"));
        Assert.Null(c.ResolveFile("Sprites/Items/Red"));
        Assert.Equal("sig", c.LoadText("Sprites/Items/Red_i"));
        // A folder that does not exist gives null like a missing file, not an exception.
        Assert.Null(c.ResolveFile("Sprites/Missing/Red"));
    }
}
