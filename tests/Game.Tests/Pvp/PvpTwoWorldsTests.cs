using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Scenes;

namespace StreetChain.Game.Tests.Pvp;

/// <summary>
/// Two whole games meet through the real PvP server: one in this process, the other on the headless host of its
/// own process (tests/PvpPeer), since a process holds one game world.
/// </summary>
public class PvpTwoWorldsTests : IClassFixture<PvpServer>
{
    private readonly PvpServer server;

    public PvpTwoWorldsTests(PvpServer server) { this.server = server; }

    private sealed class PeerProcess : IDisposable
    {
        private readonly Process process;
        private readonly BlockingCollection<string> lines = new();
        public readonly List<string> All = new();

        public PeerProcess(string url, params string[] args)
        {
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
                if (e.Data == null) return;
                lock (All) All.Add(e.Data);
                lines.Add(e.Data);
            };
            process.BeginOutputReadLine();
        }

        /// <summary>The next line that matches, while the world keeps running.</summary>
        public Match Expect(string pattern, GameWorld w, double seconds = 30)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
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
                if (!process.WaitForExit(10000)) process.Kill(true);
            }
            catch (InvalidOperationException) { /* gone */ }
            process.Dispose();
        }
    }

    [Fact]
    public void TwoGamesMeetInTheLobbyAgreeAndStartTheSameFightWithOppositeFirstMovers()
    {
        using var w = PvpWorlds.OnMap(server.Url, "Inviter", 20);
        var lobby = w.OpenLobby();
        using var peer = new PeerProcess(server.Url, "--nick", "Invitee", "--level", "16", "--accept");
        var peerId = peer.Expect(@"^READY id=(\S+)", w).Groups[1].Value;
        w.Await(() => lobby.Rows.Count == 1, "the other game's row", 20);
        Assert.Equal("Invitee", lobby.Rows[0].transform.Find("PvpButton/Nickname")!.GetComponent<Text>()!.text);
        w.Host.StepFrames(2);
        w.Click("PvpLobby/Box/UserListView/Viewport/Content/UserItem/PvpButton/Allow/Button");

        var start = peer.Expect(@"^START level=(\d+) turn=(true|false) enemy=(\S+)", w);
        w.Await(() => w.ActiveScene == SceneNames.Game, "the fight", 20);
        var pvp = PvpController.Instance!;
        Assert.True(App.IsPvpMode);
        Assert.Equal(int.Parse(start.Groups[1].Value), App.CurrentLevel);
        Assert.InRange(App.CurrentLevel, 8, 14);
        Assert.NotEqual(start.Groups[2].Value == "true", pvp.IsTurn);
        Assert.Equal(pvp.GetId(), start.Groups[3].Value);
        Assert.Equal(peerId, pvp.Enemy!.Id);

        // This side leaves mid-game: the other hears of it once.
        pvp.Disconnect();
        peer.Expect(@"^OTHER-DISCONNECT 1$", w);
        Thread.Sleep(800);
        lock (peer.All) Assert.DoesNotContain("OTHER-DISCONNECT 2", peer.All);
    }

    private static string BoardText(Board board) =>
        string.Join(",", board.AllTiles().Select(t => ((int)(t.tileItem?.type ?? 0)).ToString(System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void BothFightsFillTheSameBoardAndKeepItEqualTurnAfterTurn()
    {
        // STREETCHAIN_PVP_SEED tries other boards by hand (the level and the first mover follow it too).
        var seed = int.TryParse(Environment.GetEnvironmentVariable("STREETCHAIN_PVP_SEED"), out var s) ? s : 12345;
        using var w = PvpWorlds.OnMap(server.Url, "Inviter", 20, seed: seed);
        FightScene.Register(w.Host.World.Scenes);
        var lobby = w.OpenLobby();
        using var peer = new PeerProcess(server.Url, "--nick", "Invitee", "--level", "16", "--accept", "--fight", "--seed", (seed + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        peer.Expect(@"^READY id=(\S+)", w);
        w.Await(() => lobby.Rows.Count == 1, "the other game's row", 20);
        w.Host.StepFrames(2);
        w.Click("PvpLobby/Box/UserListView/Viewport/Content/UserItem/PvpButton/Allow/Button");
        peer.Expect(@"^START ", w);
        w.Await(() => w.ActiveScene == SceneNames.Game, "the fight", 20);

        w.Await(() => GameController.Instance?.pvpSession != null, "the fight's PvP session", 10);
        w.Await(() => PvpController.Instance!.IsEnemyReady, "the opponent's fighter values", 10);
        var peerBoard = peer.Expect(@"^BOARD (\S+)", w).Groups[1].Value;
        w.Await(() => GameController.Instance?.board is { } b && b.AllTiles().All(t => t.tileItem != null), "this side's board", 20);
        var fight = GameController.Instance!;
        Assert.NotNull(fight.pvpSession);
        Assert.Equal(peerBoard, BoardText(fight.board!));
        Assert.NotEqual(fight.IsMyPvpTurn(), fight.IsNotMyPvpTurn());

        // Turns go back and forth: each time this side's turn opens, its board is one the peer has shown.
        for (var round = 0; round < 3; round++)
        {
            w.Await(() => fight.IsMyPvpTurn() && fight.IsTileInputAvaliable, "this side's turn " + round, 30);
            var mine = BoardText(fight.board!);
            w.Await(() => { lock (peer.All) return peer.All.Contains("BOARD " + mine); }, "the peer's same board " + round, 10);
            var rules = fight.rules!;
            Assert.True(rules.CheckTileItemsPosition());
            var chain = rules.bestChain;
            rules.ProcessTouch(fight.board!.tiles[chain[0].X, chain[0].Y], TouchPhase.Began);
            foreach (var (x, y) in chain.Skip(1)) rules.ProcessTouch(fight.board.tiles[x, y], TouchPhase.Moved);
            Assert.True(rules.ProcessTouch(fight.board.tiles[chain[^1].X, chain[^1].Y], TouchPhase.Ended));
            w.Await(() => fight.IsNotMyPvpTurn(), "the hand-over " + round, 30);
        }
    }
}
