extern alias server;
using Npgsql;
using server::StreetChain.GameServer.Storage;

namespace StreetChain.GameServer.Tests;

/// <summary>
/// Two players' saves that swap their nicknames at once hold each other's nickname row; PostgreSQL breaks such a
/// deadlock by undoing one of the two transactions. (SQLite's writers take turns, so it has no such case.)
/// </summary>
public sealed class NicknameSwapTests
{
    [SkippableFact]
    public async Task ASaveThatPostgreSqlUndoesInADeadlockIsRunAgainAndStored()
    {
        Skip.If(TempPostgres.Unavailable != null, TempPostgres.Unavailable);
        var database = TempPostgres.NewDatabase();
        await using var store = new PostgresGameStore(database);
        await store.InitializeAsync(CancellationToken.None);
        static string Record(string id, long version) => $"{{\"Version\":{version},\"Level\":1,\"SupportId\":\"{id}\"}}";
        await store.SaveUserAsync("a", 1, 1, "Pike", Record("a", 1), 1);
        await store.SaveUserAsync("b", 1, 1, "Quill", Record("b", 1), 1);

        // Player b's save in flight, by hand: it has freed "quill" and is about to take "pike". Its own deadlock
        // check waits long, so the server's save is the one undone.
        await using var other = new NpgsqlConnection(database);
        await other.OpenAsync();
        await Run(other, null, "SET deadlock_timeout = '30s'");
        await using var t = await other.BeginTransactionAsync();
        await Run(other, t, "DELETE FROM nicknames WHERE nick_key = 'quill'");

        // Player a frees "pike" and waits for "quill"; then b waits for "pike".
        var save = store.SaveUserAsync("a", 2, 1, "Quill", Record("a", 2), 2);
        await using (var watch = new NpgsqlConnection(database))
        {
            await watch.OpenAsync();
            var until = DateTime.UtcNow.AddSeconds(20);
            while (Convert.ToInt64(await Scalar(watch, "SELECT COUNT(*) FROM pg_stat_activity WHERE datname = current_database() AND wait_event_type = 'Lock'")) == 0)
            {
                Assert.True(DateTime.UtcNow < until, "the save never waited for the other transaction");
                await Task.Delay(20);
            }
        }
        await Run(other, t, "INSERT INTO nicknames (nick_key, support_id) VALUES ('pike', 'b') ON CONFLICT DO NOTHING");
        await t.CommitAsync();

        var outcome = await save;
        Assert.True(outcome.Stored);
        Assert.Equal(2, (await store.GetUserAsync("a"))!.Version);
        Assert.True(await store.NickExistsAsync("quill"));
    }

    private static async Task Run(NpgsqlConnection c, NpgsqlTransaction? t, string sql)
    {
        await using var cmd = new NpgsqlCommand(sql, c, t);
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task<object?> Scalar(NpgsqlConnection c, string sql)
    {
        await using var cmd = new NpgsqlCommand(sql, c);
        return await cmd.ExecuteScalarAsync();
    }
}
