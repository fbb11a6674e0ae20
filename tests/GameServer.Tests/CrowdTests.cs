extern alias server;
using server::StreetChain.GameServer;
using server::StreetChain.GameServer.Storage;

namespace StreetChain.GameServer.Tests;

/// <summary>
/// Many players at once against the real server on each store: nothing refused, nothing lost, nothing handed
/// out twice. (The crowd's speed is measured by benchmarks/ServerLoad, with hundreds of players.)
/// </summary>
public sealed class CrowdTests
{
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public static TheoryData<string> Stores => new() { "SQLite", "PostgreSQL" };

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task APlayersCrowdAtOnceLosesAndDoublesNothing(string store)
    {
        string? postgres = null;
        if (store == "PostgreSQL")
        {
            Skip.If(TempPostgres.Unavailable != null, TempPostgres.Unavailable);
            postgres = TempPostgres.NewDatabase();
        }
        await using var server = await RunningServer.StartAsync(postgres, more: Unlimited);
        var crowd = new PlayerCrowd(http, server.BaseUrl, server.ServerSalt, RunningServer.AdminToken) { Players = 60, SaveRounds = 4 };
        await crowd.RunAsync();
        Assert.True(crowd.Faults.IsEmpty, string.Join("\n", crowd.Faults.Take(20)));
    }

    // Two nodes behind a load balancer, on a database that takes a few dozen connections from them: with the
    // driver's own pool of 100 per node they ran it out of connections and requests failed with HTTP 500.
    [SkippableFact]
    public async Task NodesWhoseConnectionStringNamesNoPoolStayWithinTheDatabasesConnections()
    {
        Skip.If(TempPostgres.Unavailable != null, TempPostgres.Unavailable);
        var database = TempPostgres.NewDatabaseWithConnectionLimit(2 * PostgresGameStore.DefaultPoolSize + 2);
        await using var a = await RunningServer.StartAsync(database, more: Unlimited);
        await using var b = await RunningServer.StartAsync(database, more: Unlimited);
        var crowd = new PlayerCrowd(http, new[] { a.BaseUrl, b.BaseUrl }, a.ServerSalt, RunningServer.AdminToken) { Players = 120, SaveRounds = 3 };
        await crowd.RunAsync();
        Assert.True(crowd.Faults.IsEmpty, string.Join("\n", crowd.Faults.Take(20)));
    }

    private static void Unlimited(GameServerOptions o)
    {
        o.RequestsPerMinute = 1_000_000;
        o.RequestBurst = 100_000;
    }
}
