extern alias server;
using System.Diagnostics;
using System.Text.Json;
using Common.Net.Http;
using StreetChain.Game;

namespace StreetChain.GameServer.Tests;

/// <summary>
/// The server's database failing under it and coming back: PostgreSQL stopped and started, SQLite's disk full,
/// its file locked by another program. A save the database did not take is never acknowledged (the game sends
/// it again), every acknowledged one is kept, and the server serves again by itself once the database is back.
/// </summary>
public sealed class StoreOutageTests
{
    private static int next;

    private static string NewId() => $"{DateTime.UtcNow.Ticks:X}-{Interlocked.Increment(ref next) % 4096:X3}";

    private static string Record(string supportId, long version, string pad = "") =>
        JsonSerializer.Serialize(new { Version = version, Level = 3, Pad = pad, assets = new[] { new { TypeAsString = "Money", Value = 6 } }, SupportId = supportId });

    /// <summary>Whether the game takes the reply to a save as the server's acknowledgement.</summary>
    private static async Task<bool> Acknowledged(RunningServer server, string id, long version, string pad = "")
    {
        var reply = await server.SendAsync(GameServerApi.UserSave(Record(id, version, pad)), id);
        return reply.IsSigned && !reply.IsError();
    }

    private static async Task<long?> Stored(RunningServer server, string id)
    {
        var reply = await server.SendAsync(GameServerApi.UserGet(false), id);
        return reply.IsUserNotFound() ? null : reply.GetData<UserData>().Version;
    }

    [SkippableFact]
    public async Task PostgresStoppedAndStartedAgainUnderARunningServer()
    {
        Skip.If(TempPostgres.Unavailable != null, TempPostgres.Unavailable);
        using var database = new TempPostgres.Own();
        await using var server = await RunningServer.StartAsync(postgres: database.ConnectionString);
        var ids = Enumerable.Range(0, 30).Select(_ => NewId()).ToArray();
        // Many connections in the pool, every one of them broken by the stop.
        Assert.All(await Task.WhenAll(ids.Select(id => Acknowledged(server, id, 1))), Assert.True);

        database.Stop();
        Assert.False(await Acknowledged(server, ids[0], 2));
        Assert.Equal(500, server.Status);
        Assert.False(await Acknowledged(server, ids[1], 2));

        database.Start();
        // The first request may still meet a connection of the pool that the stop broke; from then on all is served.
        await Acknowledged(server, ids[2], 2);
        for (var v = 3; v < 8; v++) Assert.True(await Acknowledged(server, ids[2], v));
        Assert.All(await Task.WhenAll(ids.Skip(3).Select(id => Acknowledged(server, id, 2))), Assert.True);
        Assert.Equal(1, await Stored(server, ids[0]));
        Assert.Equal(7, await Stored(server, ids[2]));
        foreach (var id in ids.Skip(3)) Assert.Equal(2, await Stored(server, id));
    }

    [SkippableFact]
    public async Task SqliteOnAFullDiskRefusesSavesAndTakesThemAgainOnceThereIsRoom()
    {
        var folder = Directory.CreateTempSubdirectory("streetchain-full-").FullName;
        var mounted = Sh($"mount -t tmpfs -o size=600k tmpfs {folder}") == 0;
        try
        {
            Skip.IfNot(mounted, "a small disk of its own needs mount (root): skipped");
            var acknowledged = new List<string>();
            var refused = 0;
            var pad = new string('x', 3000);
            await using (var server = await RunningServer.StartAsync(dataFolder: folder))
            {
                for (var i = 0; i < 400 && refused < 3; i++)
                {
                    var id = NewId();
                    if (await Acknowledged(server, id, 1, pad)) acknowledged.Add(id);
                    else { refused++; Assert.Equal(500, server.Status); }
                }
                Assert.Equal(3, refused);
                Assert.NotEmpty(acknowledged);

                Assert.Equal(0, Sh($"mount -o remount,size=20m {folder}"));
                var later = NewId();
                Assert.True(await Acknowledged(server, later, 1, pad));
                acknowledged.Add(later);
            }
            await using var again = await RunningServer.StartAsync(dataFolder: folder);
            foreach (var id in acknowledged) Assert.Equal(1, await Stored(again, id));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (mounted) Sh($"umount -l {folder}");
            Directory.Delete(folder, true);
        }
    }

    // Another program (the operator's sqlite3, a backup) holding the database's write lock for a few seconds makes
    // a save wait for it, not fail.
    [SkippableFact]
    public async Task SqliteLockedByAnotherProgramForAMomentDelaysASave()
    {
        Skip.If(Sh("command -v sqlite3 >/dev/null") != 0, "the sqlite3 program is not installed: skipped");
        var folder = Directory.CreateTempSubdirectory("streetchain-locked-").FullName;
        try
        {
            await using var server = await RunningServer.StartAsync(dataFolder: folder);
            var id = NewId();
            Assert.True(await Acknowledged(server, id, 1));
            using var locker = Process.Start(new ProcessStartInfo("sh",
                new[] { "-c", $"(echo 'BEGIN EXCLUSIVE;'; echo 'INSERT INTO schema_version VALUES (0);'; echo 'SELECT 1;'; sleep 3; echo 'ROLLBACK;') | sqlite3 {folder}/gameserver.db" })
                { RedirectStandardOutput = true })!;
            // The lock is held once sqlite3 has answered the statement after it.
            Assert.Equal("1", locker.StandardOutput.ReadLine());
            Assert.True(await Acknowledged(server, id, 2));
            Assert.Equal(2, await Stored(server, id));
            locker.WaitForExit();
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    private static int Sh(string command)
    {
        var psi = new ProcessStartInfo("sh", new[] { "-c", command }) { RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }
}
