/*
 * Measures signed saves over HTTP against a game server started as a child process, once for each
 * Store value. Setup picks the port, starts the server and waits until it answers; the address and
 * player ids it prepares are then used by every invocation. Each UserSave call sends one save per
 * player, and the version counter keeps rising across calls so that no batch repeats an earlier
 * Version. Cleanup reads the server's memory while it still runs, leaves the figures in a
 * temporary file for the program's closing printout, and only then kills it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Common.Net.Http;
using StreetChain.GameServer.Tests;

namespace StreetChain.GameServer.Benchmarks;

/// <summary>
/// userSave requests per second against the real server in its own process (SQLite in a temporary folder, or
/// a temporary PostgreSQL), 32 requests in flight, each for one of 256 players with a rising Version; and the
/// server process's resident memory after the load.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(2)]
[IterationCount(10)]
public class UserSaveBenchmarks
{
    public const string MemoryFilePrefix = "streetchain-server-memory-";
    /// <summary>
    /// Passed to the server and used to sign here; the two must match or the requests are refused
    /// with 401.
    /// </summary>
    private const string Salt = "benchsalt01benchsalt2benchkey";
    /// <summary>
    /// Also the benchmark's OperationsPerInvoke, so the reported mean is per request and not per
    /// batch.
    /// </summary>
    private const int Players = 256;
    private const int InFlight = 32;

    [Params("SQLite", "PostgreSQL")]
    public string Store { get; set; } = "SQLite";

    private Process? server;
    private string? folder;
    private string baseUrl = "";
    private readonly HttpClient http = new(new SocketsHttpHandler { MaxConnectionsPerServer = InFlight });
    private long version;
    private string[] ids = Array.Empty<string>();

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("streetchain-bench-").FullName;
        var port = TempPostgres.FreePort();
        baseUrl = $"http://127.0.0.1:{port}";
        var dll = typeof(GameServerHost).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The request limits are set far above the load, so that saves are not answered with 429
        // instead of being stored.
        foreach (var a in new[] { dll, "--urls", baseUrl, "--GameServer:Salt=" + Salt, "--GameServer:DataFolder=" + folder,
                     "--GameServer:RequestsPerMinute=100000000", "--GameServer:RequestBurst=10000000", "--Logging:LogLevel:Default=Warning" })
            psi.ArgumentList.Add(a);
        if (Store == "PostgreSQL")
        {
            if (TempPostgres.Unavailable is { } reason) throw new InvalidOperationException(reason);
            psi.ArgumentList.Add("--GameServer:PostgresConnectionString=" + TempPostgres.NewDatabase());
        }
        server = Process.Start(psi)!;
        // The output is discarded but must still be read: a full pipe would block the server on
        // its next write.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!Answers())
        {
            if (server.HasExited || DateTime.UtcNow > until) throw new InvalidOperationException("The game server did not start");
            Thread.Sleep(100);
        }
        // The store's first three letters end the id: player 10 is BENCH000A-SQL on SQLite and
        // BENCH000A-POS on PostgreSQL.
        ids = Enumerable.Range(0, Players).Select(i => $"BENCH{i:X4}-{Store[..3].ToUpperInvariant()}").ToArray();
    }

    private bool Answers()
    {
        // An unsigned userGet is refused with 401, which shows that the server is up and handling
        // game requests. While nothing listens, Result wraps the connection error in an
        // AggregateException, which counts as not ready yet.
        try { return http.GetAsync(baseUrl + "/vorsant/userGet").Result.StatusCode == HttpStatusCode.Unauthorized; }
        catch (AggregateException) { return false; }
    }

    [Benchmark(OperationsPerInvoke = Players)]
    public async Task UserSave()
    {
        // One number is taken per batch and shared by all its players.
        var v = Interlocked.Increment(ref version);
        using var gate = new SemaphoreSlim(InFlight);
        await Task.WhenAll(ids.Select(async id =>
        {
            await gate.WaitAsync();
            try { await Save(id, v); }
            finally { gate.Release(); }
        }));
    }

    private async Task Save(string id, long v)
    {
        var record = JsonSerializer.Serialize(new
        {
            Version = v, Level = 12, Experience = 3400, OwnHealth = 80, OwnDamage = 10, Nick = (string?)null,
            levelData = Enumerable.Range(1, 12).Select(l => new { Level = l, SuccessCount = 1, StarCollectCount = 0 }),
            assets = new[] { new { TypeAsString = "Money", Value = 60 }, new { TypeAsString = "Energy", Value = 22 } },
            SupportId = id,
        });
        var form = new List<KeyValuePair<string, string>> { new("data", record), new("supportId", id) };
        // The signature covers the fields already in the form, so it is added last.
        form.Add(new(HttpSignature.SigName, HttpSignature.Sign(form, Salt)));
        using var reply = await http.PostAsync(baseUrl + "/vorsant/userSave", new FormUrlEncodedContent(form));
        // Throwing keeps quick refusals from being measured as saves.
        if (reply.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException("userSave failed: " + reply.StatusCode);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (server is { HasExited: false })
        {
            var status = File.ReadAllLines($"/proc/{server.Id}/status");
            // Takes the text after the colon, unit included, or "?" when the field is absent.
            string Field(string name) => status.FirstOrDefault(l => l.StartsWith(name + ":", StringComparison.Ordinal))?.Split(':')[1].Trim() ?? "?";
            File.WriteAllText(Path.Combine(Path.GetTempPath(), MemoryFilePrefix + Store),
                $"server memory on {Store} after the load: resident {Field("VmRSS")}, peak resident {Field("VmHWM")}");
            server.Kill(true);
            // The server should be gone before its data folder is deleted below.
            server.WaitForExit(10_000);
        }
        if (folder != null) try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
