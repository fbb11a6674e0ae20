/*
 * Fills a temporary SQLite or PostgreSQL database with hand-outs through the store's own calls,
 * then counts the rows left in the table. Times are passed in as plain seconds, so the test can
 * age an answer by days without waiting. Rows reads over its own connection, so the count comes
 * from the database itself and not from the store under test.
 */
extern alias server;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using server::StreetChain.GameServer.Storage;

namespace StreetChain.GameServer.Tests;

/// <summary>The kept answers of hand-outs are bounded on each store: per player by count, and in the whole table by
/// age, by the sweep a server runs now and then.</summary>
public sealed class HandOutStoreTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task KeptAnswersAreBoundedPerPlayerAndSweptWhenOld(string kind)
    {
        Skip.If(kind == "postgres" && TempPostgres.Unavailable != null, TempPostgres.Unavailable);
        var folder = kind == "sqlite" ? Directory.CreateTempSubdirectory("streetchain-handouts-").FullName : null;
        var database = kind == "postgres" ? TempPostgres.NewDatabase() : null;
        const long day = 86400, start = 1_800_000_000;
        try
        {
            await using (var store = Open(folder, database, 2 * day))
            {
                await store.InitializeAsync(CancellationToken.None);
                // Eight requests more than the cap, so "busy" keeps only HandOutsKeptPerPlayer
                // rows; "gone" and "back" add one each, hence the cap + 2 below.
                for (var i = 0; i < SqlGameStore.HandOutsKeptPerPlayer + 8; i++)
                    await store.TakeCorrectionsAsync("busy", new HandOutKey("busy", "request-" + i, start + i));
                await store.TakeCorrectionsAsync("gone", new HandOutKey("gone", "request-old", start));
                await store.TakeCorrectionsAsync("back", new HandOutKey("back", "request-new", start + 3 * day));
                Assert.Equal(SqlGameStore.HandOutsKeptPerPlayer + 2, await Rows(folder, database));
                // With two days kept, a sweep at day 3 drops what is older than day 1: the rows of
                // "busy" and "gone", from day 0, go and "back" stays.
                await store.SweepHandOutsAsync(start + 3 * day);
                Assert.Equal(1, await Rows(folder, database));
            }
        }
        finally
        {
            // Pooled connections keep the SQLite file open, which can block deleting its folder.
            SqliteConnection.ClearAllPools();
            if (folder != null) Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Exactly one of folder and database is set, and that picks the store.
    /// </summary>
    private static SqlGameStore Open(string? folder, string? database, long keep) =>
        folder != null ? new SqliteGameStore(folder) { HandOutKeepSeconds = keep } : new PostgresGameStore(database!) { HandOutKeepSeconds = keep };

    private static async Task<long> Rows(string? folder, string? database)
    {
        await using DbConnection c = folder != null
            ? new SqliteConnection($"Data Source={Path.Combine(folder, SqliteGameStore.FileName)};Pooling=false")
            : new NpgsqlConnection(database);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM handouts";
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }
}
