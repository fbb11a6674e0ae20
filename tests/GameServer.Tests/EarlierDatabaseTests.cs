using System.Data.Common;
using System.Text.RegularExpressions;
using Common.Net.Http;
using Microsoft.Data.Sqlite;
using Npgsql;
using StreetChain.Game;

namespace StreetChain.GameServer.Tests;

/// <summary>
/// A database an earlier server wrote (schema 1: before the social service's tables; schema 2: before an account
/// followed its devices) opens with this server: the
/// schema is brought up to date, the player's record is served back exactly as it was stored, the nickname is
/// still taken, and the new tables work (a device that logs in to the player's account gets that record; a
/// hand-out's answer is kept for its repeat). The fixtures are dumps of such databases, each holding the sample
/// player its game saved there.
/// </summary>
public partial class EarlierDatabaseTests
{
    private const string SupportId = "1A28CD455F0-FNY";

    [Fact]
    public async Task ASqliteDatabaseOfTheFirstSchemaOpensWithNothingLost()
    {
        var folder = Directory.CreateTempSubdirectory("streetchain-schema1-").FullName;
        try
        {
            await using (var c = new SqliteConnection($"Data Source={Path.Combine(folder, "gameserver.db")};Pooling=false"))
                await Load(c, "gameserver-sqlite-schema-1.sql");
            await using var server = await RunningServer.StartAsync(dataFolder: folder);
            await AssertKept(server, "gameserver-sqlite-schema-1.sql");
        }
        finally { Directory.Delete(folder, true); }
    }

    [SkippableFact]
    public async Task APostgresDatabaseOfTheFirstSchemaOpensWithNothingLost()
    {
        Skip.If(TempPostgres.Unavailable != null, TempPostgres.Unavailable);
        var database = TempPostgres.NewDatabase();
        await using (var c = new NpgsqlConnection(database))
            await Load(c, "gameserver-postgres-schema-1.sql");
        await using var server = await RunningServer.StartAsync(postgres: database);
        await AssertKept(server, "gameserver-postgres-schema-1.sql");
    }

    /// <summary>A dump of a database the server wrote with the social service's first schema (schema 2): Alice signed
    /// up on her device and saved, became Bob's friend and has an invitation from Carol, and Dave, who plays with
    /// a social network's id, left her a gift. The token is the one that server gave Alice (the dump keeps only its
    /// hash); the clock stands a minute after the dump was written, while her session and the gift still hold.</summary>
    public static TheoryData<string, string> SocialSchemaDumps => new()
    {
        { "gameserver-sqlite-schema-2.sql", "pXACy-b6lxBHEuPi0bP59m86Q02mKprTdwfO5dc_c0g" },
        { "gameserver-postgres-schema-2.sql", "UtiKj5C5CcexCZqMsjavp-8-8mrds6Pn4fDyb0mGM-c" },
    };

    [SkippableTheory]
    [MemberData(nameof(SocialSchemaDumps))]
    public async Task ADatabaseOfTheSocialServicesFirstSchemaOpensWithNothingLost(string fixture, string aliceToken)
    {
        const string Device = "2B39DE566A1-OLD", NewDevice = "2B39DE566A2-NEW";
        var clock = new SocialSessionExpiryTests.HandClock { Now = DateTimeOffset.FromUnixTimeSeconds(1797757340) };
        string? folder = null, database = null;
        if (fixture.Contains("sqlite", StringComparison.Ordinal))
        {
            folder = Directory.CreateTempSubdirectory("streetchain-schema2-").FullName;
            await using var c = new SqliteConnection($"Data Source={Path.Combine(folder, "gameserver.db")};Pooling=false");
            await Load(c, fixture);
        }
        else
        {
            Skip.If(TempPostgres.Unavailable != null, TempPostgres.Unavailable);
            database = TempPostgres.NewDatabase();
            await using var c = new NpgsqlConnection(database);
            await Load(c, fixture);
        }
        try
        {
            await using var server = await RunningServer.StartAsync(database, folder, o => o.Clock = clock);
            var (status, me) = await server.SocialAsync("me", ("token", aliceToken));
            Assert.Equal((200, "Alice"), (status, me.GetProperty("name").GetString()));
            var alice = me.GetProperty("id").GetString()!;
            string Names(System.Text.Json.JsonElement list) => string.Join(",", list.GetProperty("data").EnumerateArray().Select(u => u.GetProperty("name").GetString()));
            Assert.Equal("Bob", Names((await server.SocialAsync("friends", ("token", aliceToken))).body));
            Assert.Equal("Carol", Names((await server.SocialAsync("invitations", ("token", aliceToken))).body));
            // The device she signed up on still holds her account: its record follows her to a new device, and
            // her gift is its to take.
            var stored = (await server.SendAsync(GameServerApi.UserGet(false), Device)).GetParameter("data");
            Assert.Contains("\"Version\":21", stored);
            Assert.Equal(200, (await server.SocialAsync("login", ("name", "alice"), ("password", "alice-secret"), ("supportId", NewDevice))).status);
            Assert.Equal(stored, (await server.SendAsync(GameServerApi.UserGet(false), NewDevice, alice)).GetParameter("data"));
            Assert.Contains("fb.dave", (await server.SendAsync(GameServerApi.CheckGifts(), Device, alice)).GetParameter("data"));
            Assert.True((await server.SendAsync(GameServerApi.CheckNick("DAVE"), null)).GetData<CheckNick>().nickExists);
            // Both devices are hers: the new one's further progress takes the account over, and then the old one's.
            foreach (var (device, version) in new[] { (NewDevice, 30), (Device, 31) })
            {
                await server.SendAsync(GameServerApi.UserSave(System.Text.Json.JsonSerializer.Serialize(new { Version = version, Level = 9, SupportId = device })), device, alice);
                Assert.Contains($"\"Version\":{version}", (await server.SendAsync(GameServerApi.UserGet(false), NewDevice, alice)).GetParameter("data"));
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            if (folder != null) Directory.Delete(folder, true);
        }
    }

    private static async Task Load(DbConnection c, string fixture)
    {
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "Fixtures", fixture));
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task AssertKept(RunningServer server, string fixture)
    {
        var stored = StoredRecord(fixture);
        var reply = await server.SendAsync(GameServerApi.UserGet(false), SupportId);
        Assert.Equal(200, server.Status);
        Assert.Equal(stored, reply.GetParameter("data"));
        var user = reply.GetData<UserData>();
        Assert.Equal((17L, 14, "Alice"), (user.Version, user.Level, user.Nick));
        Assert.True((await server.SendAsync(GameServerApi.CheckNick("alice"), null)).GetData<CheckNick>().nickExists);
        // The tables the first schema lacked were made: the player signs up, and a new device that logs in to
        // the account gets the stored record.
        Assert.Equal(200, (await server.SocialAsync("signup", ("name", "upgraded"), ("password", "secret1"), ("supportId", SupportId))).status);
        var (_, login) = await server.SocialAsync("login", ("name", "upgraded"), ("password", "secret1"), ("supportId", "1A28CD455F1-NEW"));
        var account = login.GetProperty("id").GetString();
        Assert.Equal(stored, (await server.SendAsync(GameServerApi.UserGet(false), "1A28CD455F1-NEW", account)).GetParameter("data"));
        // So was the table of hand-out answers: a correction asked for with a request id is answered again.
        await server.AddCorrectionAsync(SupportId, 12);
        var requestId = Guid.NewGuid().ToString("N");
        foreach (var _ in new[] { "first", "repeat" })
            Assert.Equal(12, (await server.SendAsync(GameServerApi.Correct(false).Param(GameServerApi.RequestIdParam, requestId), SupportId)).GetData<CorrectMoney>().correctMoney);
    }

    // The player's record as the dump holds it.
    private static string StoredRecord(string fixture)
    {
        var dump = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", fixture));
        var match = RecordInDump().Match(dump);
        Assert.True(match.Success, "the dump holds a player record");
        return match.Groups[1].Value.Replace("''", "'");
    }

    [GeneratedRegex(@"INSERT INTO (?:public\.)?users VALUES ?\('[^']*', ?\d+, ?\d+, ?'((?:[^']|'')*)'")]
    private static partial Regex RecordInDump();
}
