using StreetChain.Engine;
using StreetChain.Tests.Support;

namespace StreetChain.Engine.Tests;

/// <summary>
/// The preference store when the file system around it fails: a full disk, a folder that goes away or cannot be
/// written, and things of the wrong kind where its files belong. The last good file is never lost, and saving goes
/// on by itself once the disk allows it.
/// </summary>
public class StoreDiskTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sc-disk-" + Guid.NewGuid().ToString("N"));
    private string File1 => Path.Combine(dir, "prefs.json");

    public StoreDiskTests() { Debug.ConsoleEnabled = false; }
    public void Dispose() { Debug.ConsoleEnabled = true; if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    [Fact]
    public void A_full_disk_keeps_the_last_good_file_leaves_no_half_file_and_saving_resumes_when_space_comes_back()
    {
        var disk = new FullDisk { Full = false };
        var s = new FilePreferenceStore(File1) { OpenForWriting = f => disk.Open(f, FileMode.Create) };
        s.SetString("data", "good");
        s.Save();
        var good = File.ReadAllBytes(File1);

        disk.Full = true;
        s.SetString("data", "newer");
        Assert.ThrowsAny<IOException>(s.Save);
        Assert.ThrowsAny<IOException>(s.Save);
        Assert.Equal("No space left on device", s.LastSaveError);
        Assert.Equal(good, File.ReadAllBytes(File1));
        // The half-written temporary file used to stay, holding space the next save needed.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Equal("good", new FilePreferenceStore(File1).GetString("data"));

        disk.Full = false;
        s.Save();
        Assert.Null(s.LastSaveError);
        Assert.Equal("newer", new FilePreferenceStore(File1).GetString("data"));
    }

    [Fact]
    public void A_full_disk_is_told_apart_from_other_write_failures()
    {
        if (File.Exists("/dev/full"))
        {
            // The system's own full device: every write to it fails as on a full disk.
            var e = Assert.ThrowsAny<IOException>(() =>
            {
                using var full = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
                full.Write(new byte[16]);
                full.Flush();
            });
            Assert.True(FilePreferenceStore.IsDiskFull(e), e.Message);
        }
        Directory.CreateDirectory(dir);
        Assert.False(FilePreferenceStore.IsDiskFull(Assert.ThrowsAny<IOException>(() => File.ReadAllText(File1))));
        Assert.False(FilePreferenceStore.IsDiskFull(new UnauthorizedAccessException()));
    }

    [Fact]
    public void A_read_only_disk_is_a_refusal_and_a_lock_another_process_holds_is_not()
    {
        // The errors as the runtime raises them on Linux: EROFS for a read-only mount, EWOULDBLOCK for a held lock.
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(FilePreferenceStore.IsWriteRefused(new IOException("Read-only file system", 30)));
        Assert.True(FilePreferenceStore.IsWriteRefused(new UnauthorizedAccessException()));
        Assert.False(FilePreferenceStore.IsWriteRefused(new IOException("The process cannot access the file because it is being used by another process.", 11)));
        Assert.False(FilePreferenceStore.IsWriteRefused(new IOException("No space left on device", 28)));
    }

    [Fact]
    public void A_data_folder_deleted_while_the_game_runs_is_made_again_at_the_next_save_with_its_lock()
    {
        var s = FilePreferenceStore.OpenOrMemory(File1);
        s.SetString("data", "one");
        s.Save();
        Directory.Delete(dir, true);
        s.SetString("data", "two");
        s.Save(); // failed with DirectoryNotFoundException at every save until the game closed
        Assert.Equal("two", new FilePreferenceStore(File1).GetString("data"));
        // The lock went with the folder: the store holds a new one, so a second copy started now stays out.
        Assert.True(File.Exists(File1 + FilePreferenceStore.LockSuffix));
        Assert.ThrowsAny<IOException>(() => new FileStream(File1 + FilePreferenceStore.LockSuffix, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());
    }

    public static TheoryData<string> WrongKinds => new() { "a folder", "a link to itself", "a link to nowhere" };

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void Something_that_is_not_a_file_where_the_store_belongs_is_moved_aside_once_and_the_store_is_saved(string kind)
    {
        Directory.CreateDirectory(dir);
        switch (kind)
        {
            case "a folder": Directory.CreateDirectory(Path.Combine(File1, "inside")); break;
            case "a link to itself": File.CreateSymbolicLink(File1, "prefs.json"); break;
            default: File.CreateSymbolicLink(File1, "gone.json"); break;
        }
        var s = new FilePreferenceStore(File1);
        s.SetString("data", "one");
        s.Save(); // a folder there used to refuse every save
        s.SetString("data", "two");
        s.Save(); // the good file written by the first save used to be moved aside as if it were damaged
        Assert.Equal("two", new FilePreferenceStore(File1).GetString("data"));
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir, "prefs.json.corrupt-*"));
        Assert.True(Directory.Exists(aside) || new FileInfo(aside).LinkTarget != null, "the good file was moved aside");
        if (kind == "a folder") Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
    }

    public static TheoryData<string, string> SideFiles => new()
    {
        { ".lock", "a link to itself" },
        { ".lock", "a link to nowhere" },
        { ".tmp", "a FIFO" },
        { ".tmp", "a link to another file" },
        { ".bak.tmp", "a FIFO" },
    };

    [Theory]
    [MemberData(nameof(SideFiles))]
    public async Task Something_odd_where_the_stores_own_side_files_belong_neither_stops_nor_holds_a_save(string suffix, string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(dir);
        var first = new FilePreferenceStore(File1);
        first.SetString("data", "one");
        first.Save();
        var side = File1 + suffix;
        var other = Path.Combine(dir, "someone else's.txt");
        File.WriteAllText(other, "not the game's");
        switch (kind)
        {
            case "a link to itself": File.CreateSymbolicLink(side, Path.GetFileName(side)); break;
            case "a link to nowhere": File.CreateSymbolicLink(side, "gone"); break;
            case "a link to another file": File.CreateSymbolicLink(side, other); break;
            default: System.Diagnostics.Process.Start("mkfifo", side).WaitForExit(); break;
        }
        Task? saved = null;
        try
        {
            saved = Task.Run(() =>
            {
                // A lock that was a broken link used to count as held by another copy: the store opened in memory.
                var s = Assert.IsType<FilePreferenceStore>(FilePreferenceStore.OpenOrMemory(File1));
                s.SetString("data", "two");
                s.Save(); // a FIFO used to hold the save until a reader came
            });
            Assert.True(await Task.WhenAny(saved, Task.Delay(TimeSpan.FromSeconds(10))) == saved, "the save waited on " + kind);
            await saved;
        }
        finally
        {
            // A writer still waiting on a FIFO is let go by opening its other end (read and write: that never waits).
            if (saved is { IsCompleted: false }) using (var _ = new FileStream(side, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite)) { }
        }
        Assert.Equal("two", new FilePreferenceStore(File1).GetString("data"));
        Assert.Equal("not the game's", File.ReadAllText(other));
    }

    [Fact]
    public void A_data_folder_that_is_a_link_to_a_drive_not_there_runs_in_memory_and_says_where_it_leads()
    {
        Directory.CreateDirectory(dir);
        var folder = Path.Combine(dir, "Game");
        var target = Path.Combine(dir, "unplugged drive");
        File.CreateSymbolicLink(folder, target);
        var s = Assert.IsType<MemoryPreferenceStore>(FilePreferenceStore.OpenOrMemory(Path.Combine(folder, "prefs.json")));
        Assert.Equal($"{folder} leads to {target}, which is not there", s.OpenFailure); // it said the link was a file
        Assert.False(Path.Exists(target));
    }

    [Fact]
    public void A_store_whose_lock_cannot_be_made_is_still_read_and_is_written_once_the_lock_can_be_taken()
    {
        var first = new FilePreferenceStore(File1);
        first.SetString("data", "earlier progress");
        first.Save();
        // As in a read-only folder: the lock file cannot be made (here a folder stands where it belongs).
        Directory.CreateDirectory(File1 + FilePreferenceStore.LockSuffix);
        var s = Assert.IsType<FilePreferenceStore>(FilePreferenceStore.OpenOrMemory(File1));
        Assert.Equal("earlier progress", s.GetString("data")); // it used to open empty, as a new player's
        Assert.NotNull(s.WriteRefusal);
        s.SetString("data", "new progress");
        Assert.ThrowsAny<Exception>(s.Save);
        Assert.Contains("earlier progress", File.ReadAllText(File1));

        Directory.Delete(File1 + FilePreferenceStore.LockSuffix);
        s.Save();
        Assert.Null(s.WriteRefusal);
        Assert.Equal("new progress", new FilePreferenceStore(File1).GetString("data"));
    }

    [Fact]
    public void A_relative_data_home_is_ignored_and_a_home_that_cannot_hold_the_folder_does_not_fail_the_start()
    {
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetEnvironmentVariable("HOME");
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                // A home that is a file: making the folder in it used to throw out of the start.
                Directory.CreateDirectory(dir);
                var file = Path.Combine(dir, "home is a file");
                File.WriteAllText(file, "");
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
                Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
                Environment.SetEnvironmentVariable("HOME", file);
                Assert.StartsWith(file, FilePreferenceStore.DefaultFolder("Game"));
                var s = Assert.IsType<MemoryPreferenceStore>(FilePreferenceStore.OpenOrMemory(Path.Combine(FilePreferenceStore.DefaultFolder("Game"), "prefs.json")));
                Assert.Equal(file + " is a file, not a folder", s.OpenFailure);
                Environment.SetEnvironmentVariable("HOME", home);
                Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
            }
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/data");
            var folder = FilePreferenceStore.DefaultFolder("Game");
            Assert.True(Path.IsPathFullyQualified(folder), folder);
            Assert.DoesNotContain("relative", folder);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/an/absolute/data home");
            Assert.Equal(Path.Combine("/an/absolute/data home", "Game"), FilePreferenceStore.DefaultFolder("Game"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
            Environment.SetEnvironmentVariable("HOME", home);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
        }
    }
}
