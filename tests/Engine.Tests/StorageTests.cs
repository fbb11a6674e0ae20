using StreetChain.Engine;

namespace StreetChain.Engine.Tests;

public class StorageTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sc-prefs-" + Guid.NewGuid().ToString("N"));
    private string File1 => Path.Combine(dir, "prefs.json");

    public StorageTests() { Debug.ConsoleEnabled = false; }
    public void Dispose() { Debug.ConsoleEnabled = true; if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    [Fact]
    public void Saved_values_survive_a_reload_and_the_previous_copy_is_kept_as_backup()
    {
        var s = new FilePreferenceStore(File1);
        s.SetString("data", "one");
        s.Save();
        s.SetString("data", "two");
        s.Save();
        Assert.Equal("two", new FilePreferenceStore(File1).GetString("data"));
        Assert.Contains("one", File.ReadAllText(s.BackupPath));
    }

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
        GC.KeepAlive(first);
    }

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

    [Theory]
    [InlineData("Config/Game", true)]
    [InlineData("../secret", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Config/../../x", false)]
    public void Content_paths_never_leave_the_content_folder(string path, bool allowed)
    {
        Directory.CreateDirectory(Path.Combine(dir, "content", "Config"));
        File.WriteAllText(Path.Combine(dir, "content", "Config", "Game.json"), "{}");
        File.WriteAllText(Path.Combine(dir, "secret.txt"), "x");
        var c = new FolderContentSource(Path.Combine(dir, "content"));
        Assert.Equal(allowed, c.LoadText(path) != null);
    }

    [Fact]
    public void A_path_without_extension_does_not_match_the_signature_companion()
    {
        Directory.CreateDirectory(Path.Combine(dir, "c", "Config"));
        File.WriteAllText(Path.Combine(dir, "c", "Config", "Game_i"), "sig");
        var c = new FolderContentSource(Path.Combine(dir, "c"));
        Assert.Null(c.LoadText("Config/Game"));
        Assert.Equal("sig", c.LoadText("Config/Game_i"));
    }
}
