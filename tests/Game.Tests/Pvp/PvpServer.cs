using System.Diagnostics;
using System.Text.RegularExpressions;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Pvp;

/// <summary>
/// The real PvP server (servers/pvp) in a child process on a free loopback port, with the salt of the game's own
/// settings. Its packages come from `npm ci`, which the test script runs first.
/// </summary>
public sealed class PvpServer : IDisposable
{
    private readonly Process process;
    private readonly List<string> output = new();

    public PvpServer() : this(new Dictionary<string, string>()) { }

    /// <summary>A server with extra environment settings (timings, a Redis address).</summary>
    public static PvpServer With(IReadOnlyDictionary<string, string> env) => new(env);

    private PvpServer(IReadOnlyDictionary<string, string> env)
    {
        var content = FolderContentSource.FindDefault().Root;
        var repo = Path.GetDirectoryName(content)!;
        var dir = Path.Combine(repo, "servers", "pvp");
        if (!Directory.Exists(Path.Combine(dir, "node_modules")))
            throw new InvalidOperationException("The PvP server's packages are missing: run `npm ci` in servers/pvp (scripts/test.sh does)");
        var settings = GameSettings.Parse(File.ReadAllText(Path.Combine(content, "Config", "Settings")));
        Salt = settings.Salt;
        var info = new ProcessStartInfo("node", Path.Combine(dir, "src", "index.js"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        info.Environment["PVP_PORT"] = "0";
        info.Environment["PVP_HOST"] = "127.0.0.1";
        info.Environment["PVP_SALT"] = Salt;
        foreach (var (k, v) in env) info.Environment[k] = v;
        process = Process.Start(info) ?? throw new InvalidOperationException("node did not start");
        var ready = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.Add(e.Data);
            var m = Regex.Match(e.Data, @"listening on [\d.]+:(\d+)");
            if (m.Success) ready.TrySetResult(int.Parse(m.Groups[1].Value));
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // A guard against a hang only: node starts in a fraction of a second, but far slower on a loaded machine.
        if (!ready.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            Dispose();
            throw new TimeoutException("The PvP server did not start: " + Log);
        }
        Port = ready.Task.Result;
    }

    public int Port { get; }
    public string Url => "http://127.0.0.1:" + Port;
    public string Salt { get; }

    public string Log
    {
        get { lock (output) return string.Join("\n", output); }
    }

    /// <summary>Stops the server as its operator would (SIGTERM: it closes every connection, then exits).</summary>
    public void Stop()
    {
        if (process.HasExited) return;
        using (var kill = Process.Start("kill", "-TERM " + process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))) kill.WaitForExit(5000);
        process.WaitForExit(5000);
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill(true);
            if (Environment.GetEnvironmentVariable("PVP_TEST_LOG") is { Length: > 0 } file) File.WriteAllText(file, Log);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { /* already gone */ }
        process.Dispose();
    }
}
