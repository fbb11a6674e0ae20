/*
 * Runs the peer program as a child process and lets a test wait for its output while the game
 * world keeps stepping. Output lines arrive on a background thread, which adds each one to the
 * full history and then to a queue; Expect takes them from the queue on the test's thread. Closing
 * the peer's standard input on disposal tells it to finish.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Scenes;

namespace StreetChain.Game.Tests.Pvp;

/// <summary>The second player of a PvP test: tests/PvpPeer in its own process, its lines read as they come.</summary>
internal sealed class PeerProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Lines not yet looked at by Expect; taking one removes it, whether it matched or not.
    /// </summary>
    private readonly BlockingCollection<string> lines = new();
    /// <summary>
    /// The whole history, which also serves as the lock for the two last-seen values.
    /// </summary>
    public readonly List<string> All = new();
    private string? lastBoard;
    private string? lastFighters;

    /// <summary>The board the peer printed last ("BOARD" lines).</summary>
    public string? LastBoard
    {
        get { lock (All) return lastBoard; }
    }

    /// <summary>The fighters' health, start health, damage and power points the peer printed last ("FIGHTERS" lines).</summary>
    public string? LastFighters
    {
        get { lock (All) return lastFighters; }
    }

    public PeerProcess(string url, params string[] args)
    {
        // The peer is taken from the same build configuration as the running tests, read from
        // their own output path.
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var repo = Path.GetDirectoryName(FolderContentSource.FindDefault().Root)!;
        var dll = Path.Combine(repo, "tests", "PvpPeer", "bin", config, "net10.0", "StreetChain.PvpPeer.dll");
        Assert.True(File.Exists(dll), "The peer program is not built: " + dll);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("--url");
        info.ArgumentList.Add(url);
        foreach (var a in args) info.ArgumentList.Add(a);
        process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the output, not an empty line.
            if (e.Data == null) return;
            lock (All)
            {
                All.Add(e.Data);
                if (e.Data.StartsWith("BOARD ", StringComparison.Ordinal)) lastBoard = e.Data["BOARD ".Length..];
                if (e.Data.StartsWith("FIGHTERS ", StringComparison.Ordinal)) lastFighters = e.Data["FIGHTERS ".Length..];
            }
            // Queued last, so when Expect returns a BOARD line, LastBoard already holds it.
            lines.Add(e.Data);
        };
        process.BeginOutputReadLine();
    }

    /// <summary>The next line that matches, while the world keeps running.</summary>
    public Match Expect(string pattern, GameWorld w, double seconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            // Waits at most 2 ms for a line, so the world gets its next frame even when the peer
            // is silent.
            if (lines.TryTake(out var line, 2))
            {
                var m = Regex.Match(line, pattern);
                if (m.Success) return m;
            }
            w.Host.Step();
        }
        throw new TimeoutException($"The peer did not say {pattern}; it said: {string.Join(" | ", All)}");
    }

    public void Dispose()
    {
        try
        {
            process.StandardInput.Close();
            // The peer has ten seconds to end by itself before it and its child processes are
            // killed.
            if (!process.WaitForExit(10000)) process.Kill(true);
        }
        catch (InvalidOperationException) { /* gone */ }
        process.Dispose();
    }
}
