using System.Diagnostics;
using System.Globalization;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Scenes;
using StreetChain.PvpPeer;

namespace StreetChain.Game.Tests.Pvp;

/// <summary>
/// Whole PvP fights through the real server between this process's game and a peer game in its own process: to
/// the end, a win on one side and a loss on the other, the boards and the fighters' health compared each time the
/// turn comes back here, the boards once more at the end.
/// </summary>
public class PvpWholeFightTests : IClassFixture<PvpServer>
{
    private const string RowButton = "PvpLobby/Box/UserListView/Viewport/Content/UserItem/PvpButton/Allow/Button";
    // Small fighters, so that a fight is decided in a few strikes (in one in the soak).
    private const int Damage = 12;

    private readonly PvpServer server;

    public PvpWholeFightTests(PvpServer server) { this.server = server; }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private GameWorld World(int seed, int health)
    {
        var w = PvpWorlds.OnMap(server.Url, "Inviter", 40, u =>
        {
            u.OwnHealth = health;
            u.OwnDamage = Damage;
            u.InfinityEnergyDuration = 1_000_000;
        }, seed);
        FightScene.Register(w.Host.World.Scenes);
        return w;
    }

    private PeerProcess Peer(int seed, int health, int fights, bool random, int seconds) => new(server.Url, "--nick", "Invitee", "--level", "40", "--accept",
        "--fight", "--seed", Text(seed), "--fights", Text(fights), "--health", Text(health), "--damage", Text(Damage), "--seconds", Text(seconds),
        random ? "--random" : "--fight");

    /// <summary>How one fight ended on both sides.</summary>
    private sealed record Result(LevelEndKind Mine, LevelEndKind Peer, int Turns, int Level);

    /// <summary>From the map: the lobby, an invitation the peer accepts, and the fight played here to its end
    /// (<paramref name="started"/> is called once the peer has started the fight).</summary>
    private static Result Fight(GameWorld w, PeerProcess peer, System.Random? chains, Action? started = null)
    {
        var lobby = w.OpenLobby();
        peer.Expect(@"^READY id=", w, 60);
        w.AwaitOnlyRow(lobby, "Invitee", 20);
        w.Host.StepFrames(2);
        w.Click(RowButton);
        peer.Expect(@"^START ", w, 30);
        started?.Invoke();
        w.Await(() => w.ActiveScene == SceneNames.Game && GameController.Instance?.pvpSession != null, "the fight", 20);
        var fight = GameController.Instance!;
        var level = App.CurrentLevel;
        var turns = 0;
        while (true)
        {
            w.Await(() => PeerFight.Decided(fight) != null || PeerFight.MayDraw(fight), () => $"this side's turn {turns} on level {level} ({Where(fight, peer)})", 60);
            if (PeerFight.Decided(fight) != null) break;
            // The peer's board after its own turn (or its replay of this side's opening) is this one.
            var mine = PeerFight.BoardText(fight.board!);
            w.Await(() => peer.LastBoard == mine, () => $"the peer's same board at turn {turns} on level {level}: here {mine}, there {peer.LastBoard}", 20);
            // And the same fighters on both sides: health, start health, damage and power points (long chains heal
            // the side that drew them, strikes may miss, a catch-up raises the start health).
            var fighters = PeerFight.FightersText(fight, asOpponent: true);
            w.Await(() => peer.LastFighters == fighters, () => $"the peer's same fighters at turn {turns} on level {level}: here {fighters} (as the peer sees it), there {peer.LastFighters}", 20);
            Assert.True(PeerFight.DrawChain(fight.rules!, chains), "no chain on level " + level);
            turns++;
            w.Await(() => PeerFight.Decided(fight) != null || fight.IsNotMyPvpTurn(), () => $"the hand-over {turns} ({Where(fight, peer)})", 60);
        }
        var mineEnd = PeerFight.Decided(fight)!.Value;
        var board = PeerFight.BoardText(fight.board!);
        System.Text.RegularExpressions.Match end;
        try { end = peer.Expect(@"^END (\w+) BOARD (\S+)", w, 60); }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"Decided here: {mineEnd} ({fight.pvpSession?.Flow.Outcome}, no chain left: {fight.imposibleCollect}, " +
                $"hero {fight.heroController?.Health}, enemy {fight.enemyController?.Health}) after {turns} turns on level {level}, board {board}. Errors: {string.Join(" | ", w.Errors)}", e);
        }
        Assert.True(end.Groups[2].Value == board, $"level {level}: the boards differ at the end: here {board}, there {end.Groups[2].Value}");
        Assert.Empty(w.Errors);
        w.Await(() => w.ActiveScene is SceneNames.LevelSuccess or SceneNames.LevelFailure, "the result scene", 20);
        Assert.False(PvpController.Instance!.IsValid());
        return new Result(mineEnd, Enum.Parse<LevelEndKind>(end.Groups[1].Value), turns, level);
    }

    // What a fight that stopped moving was doing, for the failure's message.
    private static string Where(GameController fight, PeerProcess peer)
    {
        string tail;
        lock (peer.All) tail = string.Join(" | ", peer.All.TakeLast(4).Select(l => l.Length > 60 ? l[..60] : l));
        return $"state {fight.pvpSession?.Flow.State}, input {fight.IsTileInputAvaliable}, idle {fight.BoardIdle}, decided {PeerFight.Decided(fight)}, " +
               $"empty cells {fight.board?.AllTiles().Count(t => t.tileItem == null)}; the peer said: {tail}";
    }

    [Fact]
    public void AWholeFightEndsInAWinOnOneSideAndALossOnTheOtherWithTheBoardsEqualAfterEveryTurn()
    {
        // Two strikes decide it, so that the miss and the health travel across before the end.
        using var w = World(5, 2 * Damage);
        using var peer = Peer(6, 2 * Damage, 1, false, 120);
        var (wins, losses) = (w.Store.GetUserData().Win, w.Store.GetUserData().Loss);
        var result = Fight(w, peer, null);
        Assert.NotEqual(result.Mine, result.Peer);
        Assert.True(result.Turns >= 2, "a fight of " + result.Turns + " turns here");
        var won = result.Mine == LevelEndKind.Success;
        Assert.Equal((won ? wins + 1 : wins, won ? losses : losses + 1), (w.Store.GetUserData().Win, w.Store.GetUserData().Loss));
    }

    /// <summary>
    /// Random fights one after another (random levels, first movers and chains), each to its end: no desync, no
    /// hang, no exception. Fresh: a new peer game for each fight. Back to back: one peer game plays them all, each
    /// new fight starting there within a moment of the last one's end, so that whatever the old fight left behind
    /// (a timer, its handlers, its opponent) meets the new fight's opening fill. CI plays 8 of each;
    /// STREETCHAIN_PVP_SOAK=N plays N (100 for the full soak).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RandomFightsOneAfterAnotherNeverDesyncHangOrFail(bool backToBack)
    {
        var count = int.TryParse(Environment.GetEnvironmentVariable("STREETCHAIN_PVP_SOAK"), out var n) && n > 0 ? n : 8;
        // STREETCHAIN_PVP_TEST_LOG=FILE keeps this side's log too.
        if (Environment.GetEnvironmentVariable("STREETCHAIN_PVP_TEST_LOG") is { Length: > 0 } logFile)
        {
            var log = new StreamWriter(logFile, append: true) { AutoFlush = true };
            StreetChain.Engine.Debug.AddSink((level, text) => { lock (log) log.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {level} {text}"); });
        }
        var watch = Stopwatch.StartNew();
        var results = new List<Result>();
        var chains = new System.Random(78);
        using var shared = backToBack ? Peer(77, Damage, count, true, 60 + count * 60) : null;
        // A fresh peer game takes a second or two to start: the next one starts once this fight has begun (so that
        // the lobby never lists two peers) and waits in the lobby until it is invited.
        var next = shared == null ? Peer(77, Damage, 1, true, 120) : null;
        try
        {
            for (var i = 0; i < count; i++)
            {
                using var fresh = next;
                next = null;
                var following = i + 1;
                using var w = World(1000 + i, Damage);
                var result = Fight(w, shared ?? fresh!, chains,
                    started: shared == null && following < count ? () => next = Peer(77 + following, Damage, 1, true, 120) : null);
                Assert.NotEqual(result.Mine, result.Peer);
                results.Add(result);
            }
        }
        finally { next?.Dispose(); }
        var summary = $"PvP soak ({(backToBack ? "back to back on one peer game" : "a fresh peer game each")}): {count} fights in " +
                      $"{watch.Elapsed.TotalSeconds:0} s, {results.Sum(r => r.Turns)} turns here, " +
                      $"{results.Count(r => r.Mine == LevelEndKind.Success)} won here, levels {string.Join(" ", results.Select(r => r.Level))}";
        Console.WriteLine(summary);
        if (Environment.GetEnvironmentVariable("STREETCHAIN_PVP_SOAK_REPORT") is { Length: > 0 } file) File.AppendAllText(file, summary + "\n");
    }
}
