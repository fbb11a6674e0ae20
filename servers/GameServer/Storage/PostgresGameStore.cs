using System.Data.Common;
using Npgsql;

namespace StreetChain.GameServer.Storage;

/// <summary>
/// PostgreSQL, for several stateless server nodes behind a load balancer: all state lives in the database,
/// and nodes that start together take turns at the schema through an advisory lock.
/// </summary>
public sealed class PostgresGameStore : SqlGameStore
{
    private const long MigrationLockKey = 0x5374726565744368; // any fixed number, the same on every node

    /// <summary>Connections one node keeps at most when the connection string names no "Maximum Pool Size".
    /// The driver's own default (100) is the database's whole default max_connections, so a single busy node,
    /// and surely two, ran the database out of connection slots ("53300: sorry, too many clients already")
    /// and the requests beyond them failed; a request beyond this pool waits for a free connection instead.</summary>
    public const int DefaultPoolSize = 20;

    private readonly NpgsqlDataSource source;
    private readonly string description;

    public PostgresGameStore(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (!NamesPoolSize(connectionString)) b.MaxPoolSize = DefaultPoolSize;
        // The log names the database, never the password.
        description = $"PostgreSQL {b.Host}:{b.Port}/{b.Database} (at most {b.MaxPoolSize} connections)";
        source = NpgsqlDataSource.Create(b.ConnectionString);
    }

    private static bool NamesPoolSize(string connectionString)
    {
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        return given.Keys.Cast<string>().Select(k => k.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant())
            .Any(k => k is "maxpoolsize" or "maximumpoolsize");
    }

    protected override string IdentityColumn => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    // "C" compares the bytes of the UTF-8 text, which is the order of the characters' codes.
    protected override string InCodeOrder => " COLLATE \"C\"";

    protected override async ValueTask<DbConnection> OpenAsync() => await source.OpenConnectionAsync();

    protected override Task LockForMigrationAsync(DbConnection c, DbTransaction t) =>
        Exec(c, t, "SELECT pg_advisory_xact_lock(@k)", ("k", MigrationLockKey));

    // Nodes share no memory, so the two accounts' turn is an advisory lock of the database, in a key space of
    // its own (the two-number form) apart from the schema's.
    protected override Task LockPairAsync(DbConnection c, DbTransaction t, string key) =>
        Exec(c, t, "SELECT pg_advisory_xact_lock(1, hashtext(@k))", ("k", key));

    // 40P01: chosen as a deadlock's victim; 40001: could not be serialised beside another transaction.
    protected override bool IsUndoneForAnother(Exception e) => e is PostgresException { SqlState: "40P01" or "40001" };

    public override string Describe() => description;

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}

/// <summary>Chooses the store from the settings: PostgreSQL when a connection string is given, else SQLite.</summary>
public static class GameStores
{
    public static IGameStore Open(GameServerOptions options) =>
        !string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? new PostgresGameStore(options.PostgresConnectionString) { HandOutKeepSeconds = options.HandOutDays * 86400L }
            : new SqliteGameStore(Path.GetFullPath(options.DataFolder)) { HandOutKeepSeconds = options.HandOutDays * 86400L };
}
