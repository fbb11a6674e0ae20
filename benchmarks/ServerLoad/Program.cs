using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Common.Net.Http;
using StreetChain.GameServer.Tests;

namespace StreetChain.ServerLoad;

/// <summary>
/// Loads the real game server, started here as a child process on a free loopback port, with a crowd of
/// simulated players at once (<see cref="PlayerCrowd"/>), and prints the requests' times, the throughput, the
/// server's memory, every fault the crowd found and every error line of the server's log. With --stop it then
/// stops the server with SIGTERM in the middle of a storm of saves, starts it again on the same data and checks
/// that every save the server acknowledged is still there; --kill does the same with SIGKILL, a crash.
///   dotnet run -c Release --project benchmarks/ServerLoad -- [--store sqlite|postgres] [--players 300]
///       [--rounds 5] [--iterations N] [--stop | --kill] [--nodes N] [--repeat N]
/// "--store Host=...;Database=..." uses that PostgreSQL database; with --nodes N, N server processes share it and
/// the requests go to them in turn. --repeat N runs N crowds of new players one after another and prints the
/// server's memory after each.
/// Exit code 1 when anything was lost, doubled, refused or logged as an error.
/// </summary>
public static class Program
{
    private const string Salt = "loadsalt01loadsalt2loadkey";
    private const string AdminToken = "load-admin-token";

    public static async Task<int> Main(string[] args)
    {
        string Arg(string name, string fallback) { var i = Array.IndexOf(args, "--" + name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback; }
        var store = Arg("store", "sqlite");
        var players = int.Parse(Arg("players", "300"), CultureInfo.InvariantCulture);
        var rounds = int.Parse(Arg("rounds", "5"), CultureInfo.InvariantCulture);
        var iterations = Arg("iterations", "");
        var stop = args.Contains("--stop") || args.Contains("--kill");
        var signal = args.Contains("--kill") ? "KILL" : "TERM";
        var nodes = int.Parse(Arg("nodes", "1"), CultureInfo.InvariantCulture);
        var repeat = int.Parse(Arg("repeat", "1"), CultureInfo.InvariantCulture);

        var folder = Directory.CreateTempSubdirectory("streetchain-load-").FullName;
        string? postgres = null;
        if (store.StartsWith("Host=", StringComparison.OrdinalIgnoreCase)) postgres = store;
        else if (store == "postgres")
        {
            if (TempPostgres.Unavailable is { } reason) { Console.Error.WriteLine(reason); return 2; }
            postgres = TempPostgres.NewDatabase();
        }
        var settings = new List<string> { "--GameServer:Salt=" + Salt, "--GameServer:AdminToken=" + AdminToken, "--GameServer:DataFolder=" + Path.Combine(folder, "data"),
            // One address speaks for the whole crowd here: the per-sender limits would refuse it.
            "--GameServer:RequestsPerMinute=100000000", "--GameServer:RequestBurst=10000000" };
        if (iterations != "") settings.Add("--GameServer:PasswordIterations=" + iterations);
        if (postgres != null) settings.Add("--GameServer:PostgresConnectionString=" + postgres);

        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { Timeout = TimeSpan.FromSeconds(120) };
        var failed = false;
        if (nodes > 1 && postgres == null) { Console.Error.WriteLine("several nodes need PostgreSQL"); return 2; }
        var others = new List<ServerProcess>();
        for (var n = 1; n < nodes; n++) others.Add(await ServerProcess.StartAsync(settings, Path.Combine(folder, $"server-node{n}.log")));
        await using (var server = await ServerProcess.StartAsync(settings, Path.Combine(folder, "server.log")))
        {
            Console.WriteLine($"{players} players at once against {nodes} game server node(s) on {(postgres != null ? "PostgreSQL" : "SQLite")} (pid {server.Pid}, {Environment.ProcessorCount} cores)");
            var crowd = new PlayerCrowd(http, others.Select(o => o.BaseUrl).Prepend(server.BaseUrl).ToList(), Salt, AdminToken) { Players = players, SaveRounds = rounds };
            var watch = Stopwatch.StartNew();
            var rssBefore = server.ResidentKiB();
            await crowd.RunAsync();
            var seconds = watch.Elapsed.TotalSeconds;
            var requests = crowd.Times.Values.Sum(b => b.Count);
            Console.WriteLine($"{requests} requests in {seconds:F1} s: {requests / seconds:F0} requests/s");
            foreach (var line in crowd.TimeLines()) Console.WriteLine("  " + line);
            Console.WriteLine($"server memory: resident {rssBefore / 1024.0:F1} MiB before the crowd, peak {server.PeakKiB() / 1024.0:F1} MiB, {server.ResidentKiB() / 1024.0:F1} MiB after");
            failed |= Report("crowd faults", crowd.Faults.ToList());
            // Further crowds of new players on the same server: its memory must level off, not keep growing.
            for (var run = 2; run <= repeat; run++)
            {
                var again = new PlayerCrowd(http, others.Select(o => o.BaseUrl).Prepend(server.BaseUrl).ToList(), Salt, AdminToken) { Players = players, SaveRounds = rounds, Tag = $"{crowd.Tag[..5]}{run:D3}" };
                await again.RunAsync();
                Console.WriteLine($"crowd {run}: {again.Faults.Count} faults; server resident {server.ResidentKiB() / 1024.0:F1} MiB, peak {server.PeakKiB() / 1024.0:F1} MiB");
                failed |= !again.Faults.IsEmpty;
            }
            if (stop) failed |= await StopUnderLoad(server, signal, http, settings, Path.Combine(folder, "server2.log"), players);
            failed |= Report("server log errors", server.ErrorLines().Concat(others.SelectMany(o => o.ErrorLines())).ToList());
        }
        foreach (var o in others) await o.DisposeAsync();
        if (!failed) try { Directory.Delete(folder, true); } catch (IOException) { }
        Console.WriteLine(failed ? "FAILED (the servers' logs are in " + folder + ")" : "ok");
        return failed ? 1 : 0;
    }

    private static bool Report(string what, IReadOnlyCollection<string> lines)
    {
        Console.WriteLine($"{what}: {lines.Count}");
        foreach (var l in lines.Take(15)) Console.WriteLine("  " + l);
        return lines.Count > 0;
    }

    /// <summary>Every player saves with a rising Version as fast as the server answers; the server gets SIGTERM (or
    /// SIGKILL, a crash) a second in. Once it has ended it is started again on the same data, and each player's
    /// stored Version must be at least the last one the server acknowledged.</summary>
    private static async Task<bool> StopUnderLoad(ServerProcess server, string signal, HttpClient http, List<string> settings, string log2, int players)
    {
        var ids = Enumerable.Range(0, players).Select(i => $"STOP{DateTime.UtcNow.Ticks % 100000:D5}-{i:X4}").ToArray();
        var acked = new long[players];
        var refusedAfterStop = 0;
        var acknowledged = 0;
        var stopped = false;
        var storm = Task.WhenAll(ids.Select(async (id, i) =>
        {
            for (long v = 1; !Volatile.Read(ref stopped) || v < 3; v++)
            {
                try
                {
                    var (status, reply) = await GameRequests.SendAsync(http, server.BaseUrl, Salt, GameServerApi.UserSave(PlayerCrowd.Record(id, v, 3, null)), id);
                    if (status == 200 && reply.IsSigned && JsonDocument.Parse(reply.GetParameter("data")!).RootElement.GetProperty("saved").GetBoolean()) { acked[i] = v; Interlocked.Increment(ref acknowledged); }
                    else Interlocked.Increment(ref refusedAfterStop);
                }
                catch (HttpRequestException) { return; }
                catch (TaskCanceledException) { return; }
            }
        }));
        await Task.Delay(1000);
        var watch = Stopwatch.StartNew();
        var exit = await server.TerminateAsync(signal);
        Volatile.Write(ref stopped, true);
        await storm;
        Console.WriteLine($"SIG{signal} under load: exit code {exit} after {watch.Elapsed.TotalSeconds:F1} s; {acknowledged} saves acknowledged; {refusedAfterStop} answered otherwise while stopping");
        Console.WriteLine("  the log's last lines: " + string.Join(" | ", server.LastLines(3)));
        var faults = new List<string>();
        if (exit != 0 && signal == "TERM") faults.Add("the server ended with exit code " + exit);
        await using var again = await ServerProcess.StartAsync(settings, log2);
        foreach (var (id, i) in ids.Select((id, i) => (id, i)))
        {
            var (status, got) = await GameRequests.SendAsync(http, again.BaseUrl, Salt, GameServerApi.UserGet(false), id);
            var version = got.IsUserNotFound() ? 0 : JsonDocument.Parse(got.GetParameter("data")!).RootElement.GetProperty("Version").GetInt64();
            if (status != 200 || version < acked[i]) faults.Add($"{id}: stored Version {version}, acknowledged {acked[i]} (HTTP {status})");
        }
        faults.AddRange(again.ErrorLines());
        return Report("acknowledged saves lost across the stop", faults);
    }
}

/// <summary>The game server as a child process on a free loopback port, its log kept in a file.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly string logFile;
    private readonly List<string> lines = new();

    private ServerProcess(Process process, string baseUrl, string logFile)
    {
        this.process = process;
        BaseUrl = baseUrl;
        this.logFile = logFile;
    }

    public string BaseUrl { get; }
    public int Pid => process.Id;

    public static async Task<ServerProcess> StartAsync(IEnumerable<string> settings, string logFile)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "servers", "GameServer", "bin", "Release", "net10.0", "StreetChain.GameServer.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("Build the game server first (dotnet build -c Release StreetChain.sln)", dll);
        var url = $"http://127.0.0.1:{TempPostgres.FreePort()}";
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--urls", url }.Concat(settings)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var server = new ServerProcess(p, url, logFile);
        p.OutputDataReceived += (_, e) => server.Keep(e.Data);
        p.ErrorDataReceived += (_, e) => server.Keep(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try { if ((await probe.GetAsync(url + "/vorsant/userGet")).StatusCode == System.Net.HttpStatusCode.Unauthorized) return server; }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            if (p.HasExited || DateTime.UtcNow > until) throw new InvalidOperationException("The game server did not start: " + string.Join(" | ", server.LastLines(5)));
            await Task.Delay(100);
        }
    }

    private void Keep(string? line)
    {
        if (line == null) return;
        lock (lines) lines.Add(line);
        File.AppendAllText(logFile, line + "\n");
    }

    public IReadOnlyList<string> LastLines(int n) { lock (lines) return lines.TakeLast(n).Select(l => l.Trim()).ToList(); }

    /// <summary>The log's error and warning entries with the two lines after each (ASP.NET Core writes the text and
    /// the exception there).</summary>
    public IReadOnlyList<string> ErrorLines()
    {
        lock (lines)
            return lines.Select((l, i) => (l, i)).Where(x => x.l.StartsWith("fail:", StringComparison.Ordinal) || x.l.StartsWith("crit:", StringComparison.Ordinal)
                    || x.l.StartsWith("warn:", StringComparison.Ordinal) || x.l.Contains("Unhandled exception", StringComparison.Ordinal))
                .Select(x => x.l + string.Concat(lines.Skip(x.i + 1).Take(2).Select(n => " " + n.Trim()))).ToList();
    }

    private long Status(string field)
    {
        try
        {
            var line = File.ReadLines($"/proc/{process.Id}/status").FirstOrDefault(l => l.StartsWith(field + ":", StringComparison.Ordinal));
            return line == null ? 0 : long.Parse(line.Split(':')[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { return 0; }
    }

    public long ResidentKiB() => Status("VmRSS");
    public long PeakKiB() => Status("VmHWM");

    /// <summary>SIGTERM, as a service manager stops it (or another signal); its exit code (-1: it had to be killed
    /// after 30 s).</summary>
    public async Task<int> TerminateAsync(string signal = "TERM")
    {
        using (var kill = Process.Start("kill", new[] { "-" + signal, process.Id.ToString(CultureInfo.InvariantCulture) })) await kill.WaitForExitAsync();
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try { await process.WaitForExitAsync(wait.Token); }
        catch (OperationCanceledException) { process.Kill(true); return -1; }
        return process.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited) await TerminateAsync();
        process.Dispose();
    }
}
