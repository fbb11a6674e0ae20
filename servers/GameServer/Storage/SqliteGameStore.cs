using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace StreetChain.GameServer.Storage;

/// <summary>
/// The embedded store: one SQLite file in the data folder, in WAL mode (readers never wait for the writer),
/// one pooled connection per operation, and a busy timeout well above any write's lock.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    public const string FileName = "gameserver.db";

    private readonly string connectionString;

    public SqliteGameStore(string dataFolder)
    {
        FilePath = Path.GetFullPath(Path.Combine(dataFolder, FileName));
        CreatePrivately(dataFolder, FilePath);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }

    /// <summary>
    /// A folder and a database the server makes are its own alone (0700 and 0600): the file holds every player's
    /// progress and the password hashes, and under the usual umask it was readable by every user of the machine.
    /// SQLite gives its journal files the database's mode. A folder or file the operator made keeps its mode.
    /// </summary>
    private static void CreatePrivately(string folder, string file)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (File.Exists(file)) return;
        try
        {
            // An empty file is a new database to SQLite.
            using var created = new FileStream(file, new FileStreamOptions
            {
                Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
        catch (IOException) when (File.Exists(file)) { /* made at the same moment by another start */ }
    }

    protected override string IdentityColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    // One file, one server process: its writers take turns here.
    protected override SemaphoreSlim? WriteGate { get; } = new(1, 1);

    private volatile bool walSet;

    protected override async ValueTask<DbConnection> OpenAsync()
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        // WAL is kept by the file (set once); the timeout and the sync level are per connection.
        cmd.CommandText = (walSet ? "" : "PRAGMA journal_mode=WAL; ") + "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000;";
        await cmd.ExecuteNonQueryAsync();
        walSet = true;
        return c;
    }

    public override string Describe() => "SQLite " + FilePath;

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
