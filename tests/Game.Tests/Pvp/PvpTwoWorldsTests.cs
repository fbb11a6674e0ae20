using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Scenes;
using StreetChain.PvpPeer;

namespace StreetChain.Game.Tests.Pvp;

/// <summary>
/// Two whole games meet through the real PvP server: one in this process, the other on the headless host of its
/// own process (tests/PvpPeer), since a process holds one game world.
/// </summary>
public class PvpTwoWorldsTests : IClassFixture<PvpServer>
{
    private readonly PvpServer server;

    public PvpTwoWorldsTests(PvpServer server) { this.server = server; }

    [Fact]
    public void TwoGamesMeetInTheLobbyAgreeAndStartTheSameFightWithOppositeFirstMovers()
    {
        using var w = PvpWorlds.OnMap(server.Url, "Inviter", 20);
        var lobby = w.OpenLobby();
        using var peer = new PeerProcess(server.Url, "--nick", "Invitee", "--level", "16", "--accept");
        var peerId = peer.Expect(@"^READY id=(\S+)", w).Groups[1].Value;
        w.AwaitOnlyRow(lobby, "Invitee", 20);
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
        w.AwaitOnlyRow(lobby, "Invitee", 20);
        w.Host.StepFrames(2);
        w.Click("PvpLobby/Box/UserListView/Viewport/Content/UserItem/PvpButton/Allow/Button");
        peer.Expect(@"^START ", w);
        w.Await(() => w.ActiveScene == SceneNames.Game, "the fight", 20);

        w.Await(() => GameController.Instance?.pvpSession != null, "the fight's PvP session");
        w.Await(() => PvpController.Instance!.IsEnemyReady, "the opponent's fighter values");
        w.Await(() => GameController.Instance?.board is { } b && b.AllTiles().All(t => t.tileItem != null), "this side's board", 20);
        var fight = GameController.Instance!;
        Assert.NotNull(fight.pvpSession);
        w.Await(() => peer.LastBoard == PeerFight.BoardText(fight.board!), () => $"the same opening board: here {PeerFight.BoardText(fight.board!)}, there {peer.LastBoard}", 20);
        Assert.NotEqual(fight.IsMyPvpTurn(), fight.IsNotMyPvpTurn());

        // Turns go back and forth: each time this side's turn opens, its board is one the peer has shown.
        for (var round = 0; round < 3; round++)
        {
            w.Await(() => fight.IsMyPvpTurn() && fight.IsTileInputAvaliable, "this side's turn " + round, 30);
            w.Host.StepFrames(1);
            // The controller's turn flags follow the fight's.
            Assert.True(PvpController.Instance!.IsTurn);
            Assert.Equal(!fight.pvpSession!.OpeningPlayed, PvpController.Instance.IsFirstTurn);
            var mine = PeerFight.BoardText(fight.board!);
            w.Await(() => { lock (peer.All) return peer.All.Contains("BOARD " + mine); }, "the peer's same board " + round);
            Assert.True(PeerFight.DrawChain(fight.rules!, null));
            w.Await(() => fight.IsNotMyPvpTurn(), "the hand-over " + round, 30);
            w.Host.StepFrames(1);
            if (fight.IsNotMyPvpTurn()) Assert.False(PvpController.Instance.IsTurn);
        }
    }
}
