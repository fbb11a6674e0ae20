using StreetChain.Engine;

namespace StreetChain.Engine.Tests;

/// <summary>
/// The preference store writing behind: a save takes the values on the game's thread and the store's writer
/// writes them. The test holds the writer inside a write to stand for a slow disk or a kill at that moment.
/// </summary>
public class StoreWriteBehindTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sc-behind-" + Guid.NewGuid().ToString("N"));
    private string File1 => Path.Combine(dir, "prefs.json");
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    public StoreWriteBehindTests() { Debug.ConsoleEnabled = false; }
    public void Dispose() { Debug.ConsoleEnabled = true; if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    // The store's writes, each held at its start while Hold is shut; the temporary file's writes are counted.
    private sealed class HeldDisk
    {
        public readonly ManualResetEventSlim Hold = new(true);
        public readonly ManualResetEventSlim Entered = new();
        public int StoreWrites;
        public Exception? FailNext;
        public Stream Open(string file)
        {
            if (file.EndsWith(".json.tmp", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref StoreWrites);
                Entered.Set();
                Hold.Wait(Wait);
                if (Interlocked.Exchange(ref FailNext, null) is { } e) throw e;
            }
            return new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None);
        }
    }

    private static string? OnDisk(string file) =>
        FilePreferenceStore.TryRead(file, out var values, out _) && values.TryGetValue("data", out var v) ? v : null;

    /// <summary>
    /// While a write is under way the file on disk is the last whole one (what a kill then leaves); the saves taken
    /// meanwhile are written newest only, after it; a change made after the last save is not written with it.
    /// </summary>
    [Fact]
    public void The_writer_writes_the_newest_save_taken_in_order_and_a_kill_mid_write_leaves_the_last_whole_file()
    {
        var disk = new HeldDisk();
        var s = new FilePreferenceStore(File1) { OpenForWriting = disk.Open };
        s.StartWritingBehind();
        s.SetString("data", "1");
        s.Save();
        Assert.True(s.WaitForWrites(Wait));

        disk.Hold.Reset();
        disk.Entered.Reset();
        s.SetString("data", "2");
        s.Save();
        Assert.True(disk.Entered.Wait(Wait));
        Assert.Equal("1", OnDisk(File1));
        s.SetString("data", "3");
        s.Save();
        s.SetString("data", "4");
        s.Save();
        s.SetString("data", "held in memory only");
        Assert.False(s.WaitForWrites(TimeSpan.FromMilliseconds(50)));
        Assert.Equal("1", OnDisk(File1));

        disk.Hold.Set();
        Assert.True(s.WaitForWrites(Wait));
        Assert.Equal("4", OnDisk(File1));
        Assert.Equal(3, disk.StoreWrites);
        Assert.Equal("held in memory only", s.GetString("data"));
        // Quitting saves once more and waits for it.
        s.Save();
        Assert.True(s.StopWritingBehind(Wait));
        Assert.Equal("held in memory only", OnDisk(File1));
    }

    /// <summary>
    /// A failed write is heard on the thread that asks (the game's, in its frame), never on the writer's; the next
    /// save writes again though nothing changed. A value set to be made later is made by the writer.
    /// </summary>
    [Fact]
    public void A_failure_is_heard_on_the_games_thread_the_next_save_writes_again_and_later_values_are_made_by_the_writer()
    {
        var disk = new HeldDisk { FailNext = new IOException("No space left on device") };
        var s = new FilePreferenceStore(File1) { OpenForWriting = disk.Open };
        var heard = new List<(Exception? failure, int thread)>();
        s.BackgroundWriteDone = e => heard.Add((e, Environment.CurrentManagedThreadId));
        s.StartWritingBehind();
        var makerThread = 0;
        s.SetStringLater("data", () => { makerThread = Environment.CurrentManagedThreadId; return "sealed"; });
        s.Save();
        Assert.True(SpinWait.SpinUntil(() => { s.DeliverWrites(); return heard.Count > 0; }, Wait));
        var (failure, thread) = Assert.Single(heard);
        Assert.IsType<IOException>(failure);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, makerThread);
        Assert.Null(OnDisk(File1));

        s.Save();
        Assert.True(s.WaitForWrites(Wait));
        Assert.Null(heard[1].failure);
        Assert.Equal("sealed", OnDisk(File1));
        Assert.Equal("sealed", s.GetString("data"));
        Assert.True(s.StopWritingBehind(Wait));
    }
}
