/*
 * Runs the tests that come from ServerContract against two databases: each subclass overrides
 * StartAsync, which decides the store behind the server under test. Each class then adds tests of
 * its own, a restart and a rate limit on SQLite and several nodes sharing one database on
 * PostgreSQL.
 */
extern alias server;
using server::StreetChain.GameServer;
using StreetChain.Game;

namespace StreetChain.GameServer.Tests;

/// <summary>The server on its embedded store, SQLite.</summary>
public sealed class SqliteServerTests : ServerContract
{
    protected override Task<RunningServer> StartAsync(Action<GameServerOptions>? more = null) => RunningServer.StartAsync(more: more);

    [Fact]
    public async Task ARestartOnTheSameDataFolderKeepsEverything()
    {
        var folder = Directory.CreateTempSubdirectory("streetchain-restart-").FullName;
        try
        {
            var id = NewId();
            // The first server is disposed at the end of this statement, so the second can answer
            // only from what reached the folder.
            await using (var first = await RunningServer.StartAsync(dataFolder: folder))
                await first.SendAsync(Common.Net.Http.GameServerApi.UserSave(Record(id, 8)), id);
            Assert.True(File.Exists(Path.Combine(folder, "gameserver.db")));
            // Disposed on leaving the try block, before the finally block deletes the folder under
            // it.
            await using var second = await RunningServer.StartAsync(dataFolder: folder);
            Assert.Equal(8, (await second.SendAsync(Common.Net.Http.GameServerApi.UserGet(false), id)).GetData<UserData>().Version);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public async Task AFloodFromOneSupportIdIsHeldBackWhileOthersGoOn()
    {
        await using var strict = await RunningServer.StartAsync(more: o => { o.RequestBurst = 5; o.RequestsPerMinute = 5; });
        var flooder = NewId();
        var statuses = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            await strict.SendAsync(Common.Net.Http.GameServerApi.Correct(false), flooder);
            statuses.Add(strict.Status);
        }
        // Eight requests against a burst of 5: five are served, then three get 429.
        Assert.Equal(Enumerable.Repeat(200, 5).Concat(Enumerable.Repeat(429, 3)), statuses);
        // The new id calls from the same machine, so a limit counted by address alone would fail
        // here.
        await strict.SendAsync(Common.Net.Http.GameServerApi.Correct(false), NewId());
        Assert.Equal(200, strict.Status);
    }
}

/// <summary>The server on PostgreSQL, started by the tests in a temporary folder when the machine has it.</summary>
public sealed class PostgresServerTests : ServerContract
{
    protected override Task<RunningServer> StartAsync(Action<GameServerOptions>? more = null)
    {
        // Skip.If throws, so no database is asked for after it, and the calling test must be a
        // skippable one for the throw to count as a skip.
        Skip.If(TempPostgres.Unavailable != null, TempPostgres.Unavailable);
        return RunningServer.StartAsync(postgres: TempPostgres.NewDatabase(), more: more);
    }

    [SkippableFact]
    public async Task NodesThatStartTogetherOnOneDatabaseServeTheSamePlayers()
    {
        var fresh = TempPostgres.NewDatabase();
        // The nodes start at the same time, so they also compete to set up the empty database.
        var nodes = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => RunningServer.StartAsync(postgres: fresh)));
        try
        {
            var id = NewId();
            await nodes[0].SendAsync(Common.Net.Http.GameServerApi.UserSave(Record(id, 12)), id);
            await nodes[1].AddCorrectionAsync(id, 9);
            Assert.Equal(12, (await nodes[2].SendAsync(Common.Net.Http.GameServerApi.UserGet(false), id)).GetData<UserData>().Version);
            // All three nodes ask at once and any of them may win, so only the sum is checked:
            // paid out twice, it would be 18.
            var corrections = await Task.WhenAll(nodes.Select(n => n.SendAsync(Common.Net.Http.GameServerApi.Correct(false), id)));
            Assert.Equal(9, corrections.Sum(r => r.GetData<Common.Net.Http.CorrectMoney>().correctMoney));
        }
        finally
        {
            foreach (var n in nodes) await n.DisposeAsync();
        }
    }
}
