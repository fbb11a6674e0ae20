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
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.GetFullPath(Path.Combine(dataFolder, FileName));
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
