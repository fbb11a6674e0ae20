extern alias server;
using Npgsql;
using server::StreetChain.GameServer.Storage;

namespace StreetChain.GameServer.Tests;

/// <summary>
/// The store's transactions beside another one on PostgreSQL, whose writers do not take turns. Two transactions
/// that each hold a row the other one wants are a deadlock, which PostgreSQL breaks by undoing one of them: the
/// store runs an undone one again. The other transaction is played by hand on a connection of its own whose
/// deadlock check waits long, so the store's is the one undone. (SQLite's writers take turns, so it has no such
/// case.)
/// </summary>
public sealed class PostgresRaceTests
{
    [SkippableFact]
    public async Task ASaveThatPostgreSqlUndoesInADeadlockIsRunAgainAndStored()
    {
        var (database, store) = await NewStoreAsync();
        await using var _ = store;
        await store.SaveUserAsync("a", 1, 5, "Pike", Record("a", 1), 1);
        await store.SaveUserAsync("b", 1, 5, "Quill", Record("b", 1), 1);

        // Player b's save in flight: it has freed "quill" and is about to take "pike"; player a frees "pike" and
        // waits for "quill".
        await using var other = await OtherTransactionAsync(database, "DELETE FROM nicknames WHERE nick_key = 'quill'");
        var save = store.SaveUserAsync("a", 2, 5, "Quill", Record("a", 2), 2);
        await other.ThenAsync("INSERT INTO nicknames (nick_key, support_id) VALUES ('pike', 'b') ON CONFLICT DO NOTHING");

        var outcome = await save;
        Assert.True(outcome.Stored);
        Assert.Equal(2, (await store.GetUserAsync("a"))!.Version);
        Assert.True(await store.NickExistsAsync("quill"));
    }

    // A send holding one receiver's row and waiting for another's, beside a transaction (an earlier game's send
    // in the other order, a receiver's check) that holds the second and wants the first.
    [SkippableFact]
    public async Task AGiftSendThatPostgreSqlUndoesInADeadlockIsRunAgainAndStored()
    {
        var (database, store) = await NewStoreAsync();
        await using var _ = store;

        await using var other = await OtherTransactionAsync(database,
            "INSERT INTO gifts (to_social, from_social, sent_at) VALUES ('fb-y', 'fb-a', 1)");
        var send = store.AddGiftsAsync("fb-a", new[] { "fb-x", "fb-y" }, 2);
        await other.ThenAsync("INSERT INTO gifts (to_social, from_social, sent_at) VALUES ('fb-x', 'fb-a', 1) ON CONFLICT DO NOTHING");

        await send;
        Assert.Equal(new[] { "fb-a" }, await store.TakeGiftsAsync("fb-x", 0, 10));
        Assert.Equal(new[] { "fb-a" }, await store.TakeGiftsAsync("fb-y", 0, 10));
    }

    // A receiver's check that has taken one gift and waits for another, beside a transaction that holds the second
    // and wants the first: undone, the check ran nothing out, and it runs again.
    [SkippableFact]
    public async Task AGiftCheckThatPostgreSqlUndoesInADeadlockIsRunAgainAndHandsEachGiftOutOnce()
    {
        var (database, store) = await NewStoreAsync();
        await using var _ = store;
        await store.AddGiftsAsync("fb-a", new[] { "fb-x" }, 1);
        await store.AddGiftsAsync("fb-b", new[] { "fb-x" }, 200);

        await using var other = await OtherTransactionAsync(database, "UPDATE gifts SET sent_at = 300 WHERE to_social = 'fb-x' AND from_social = 'fb-b'");
        // The check drops fb-a's gift, too old at 100, then waits for fb-b's.
        var check = store.TakeGiftsAsync("fb-x", 100, 10, new HandOutKey("x", "check-000001", 400));
        await other.ThenAsync("UPDATE gifts SET sent_at = 300 WHERE to_social = 'fb-x' AND from_social = 'fb-a'");

        Assert.Equal(new[] { "fb-a", "fb-b" }, await check);
        Assert.Equal(new[] { "fb-a", "fb-b" }, await store.TakeGiftsAsync("fb-x", 100, 10, new HandOutKey("x", "check-000001", 401)));
        Assert.Empty(await store.TakeGiftsAsync("fb-x", 100, 10));
    }

    // Two devices of one account save at once, each with a record newer than the account's: the first links its
    // record (200), and the second (150) was checked against the record linked before it (100) and linked its
    // own, older one, so the account's copy went back.
    [SkippableFact]
    public async Task TwoDevicesTakingAnAccountOverAtOnceLeaveItWithTheNewerRecord()
    {
        var (database, store) = await NewStoreAsync();
        await using var _ = store;
        await store.CreateSocialUserAsync(new SocialUser("uacc", "Acc", "CODE1234"), "hash", 1);
        foreach (var (device, version) in new[] { ("linked", 100L), ("first", 1L), ("second", 1L) })
        {
            await store.SaveUserAsync(device, version, 5, null, Record(device, version), 1);
            await store.BindDeviceAsync("uacc", device);
        }

        // The first device's save, by hand, up to its link.
        await using var other = await OtherTransactionAsync(database,
            "UPDATE users SET version = 200, record = '" + Record("first", 200) + "' WHERE support_id = 'first'");
        await other.RunAsync("UPDATE social_links SET support_id = 'first' WHERE social_id = 'uacc'");
        var save = store.SaveUserAsync("second", 150, 5, null, Record("second", 150), 2, "uacc");
        await other.ThenAsync(null);
        await save;

        Assert.Equal(200, (await store.GetAccountUserAsync("uacc", "second"))!.Version);
        Assert.Equal(150, (await store.GetUserAsync("second"))!.Version);
    }

    /// <summary>A new database and the store on it.</summary>
    private static async Task<(string database, PostgresGameStore store)> NewStoreAsync()
    {
        Skip.If(TempPostgres.Unavailable != null, TempPostgres.Unavailable);
        var database = TempPostgres.NewDatabase();
        var store = new PostgresGameStore(database);
        await store.InitializeAsync(CancellationToken.None);
        return (database, store);
    }

    private static string Record(string id, long version) => $"{{\"Version\":{version},\"Level\":5,\"SupportId\":\"{id}\"}}";

    /// <summary>A transaction of another request: it runs its first statement now and, once the store's transaction
    /// waits for it, its second statement (which waits for the store's in turn), if any, and commits.</summary>
    private static async Task<OtherTransaction> OtherTransactionAsync(string database, string first)
    {
        var c = new NpgsqlConnection(database);
        await c.OpenAsync();
        await Run(c, null, "SET deadlock_timeout = '30s'");
        var t = await c.BeginTransactionAsync();
        await Run(c, t, first);
        return new OtherTransaction(database, c, t);
    }

    private sealed class OtherTransaction(string database, NpgsqlConnection c, NpgsqlTransaction t) : IAsyncDisposable
    {
        public Task RunAsync(string sql) => Run(c, t, sql);

        public async Task ThenAsync(string? second)
        {
            await using (var watch = new NpgsqlConnection(database))
            {
                await watch.OpenAsync();
                var until = DateTime.UtcNow.AddSeconds(20);
                while (Convert.ToInt64(await Scalar(watch, "SELECT COUNT(*) FROM pg_stat_activity WHERE datname = current_database() AND wait_event_type = 'Lock'")) == 0)
                {
                    Assert.True(DateTime.UtcNow < until, "the store's transaction never waited for the other one");
                    await Task.Delay(20);
                }
            }
            if (second != null) await Run(c, t, second);
            await t.CommitAsync();
        }

        public async ValueTask DisposeAsync()
        {
            await t.DisposeAsync();
            await c.DisposeAsync();
        }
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
