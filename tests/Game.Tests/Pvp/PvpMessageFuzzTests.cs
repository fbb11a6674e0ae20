using System.Text.Json.Nodes;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Scenes;
using StreetChain.Tests.Support;
using Xunit.Abstractions;
using Random = System.Random;

namespace StreetChain.Game.Tests.Pvp;

/// <summary>
/// Malformed PvP messages sent by a second player over the real PvP server to a game in a fight: the game's own
/// messages and turn record, taken from the fight, damaged at random (members missing or retyped, huge values,
/// cells off the board, unknown colours, a turn recorded on another board) and sent signed or with a damaged
/// envelope. The game must refuse each with a clear log line or play it, never fail with an exception of its own
/// (a handler dropping a message on a NullReferenceException or an index out of range is a fault), and the fight
/// must still end normally afterwards. Seeded.
/// </summary>
public class PvpMessageFuzzTests : IClassFixture<PvpServer>
{
    private static readonly int Seed = Mutator.Seed(31337);
    private readonly PvpServer server;
    private readonly ITestOutputHelper output;

    public PvpMessageFuzzTests(PvpServer server, ITestOutputHelper output)
    {
        this.server = server;
        this.output = output;
    }

    // The server passes a connection 20 messages a second: the fuzz keeps below that.
    private const int PauseMs = 60;

    /// <summary>The game's first turn of a fight it opens, as the peer received it: the record's JSON text.</summary>
    private static string OwnTurn(PvpFightRoadTests.Road road)
    {
        road.DrawBestChain();
        return B64X.FromB64(PvpJson.Text(road.Peer.Next("pvp:game:turn", road.W.Pump(), 20), "data")!);
    }

    private static void AssertNoFault(PvpFightRoadTests.Road road, string what)
    {
        Assert.True(road.W.Host.World.ExceptionCount == 0, what + ": " + string.Join("\n", road.W.Errors));
        // The connection's last net: an exception the handlers did not turn into a refusal of their own.
        Assert.DoesNotContain(road.W.Errors, e => e.StartsWith("[SocketIO] ", StringComparison.Ordinal) && e.Contains(" dropped: ", StringComparison.Ordinal));
    }

    [Fact]
    public void DamagedMessagesDuringTheOpponentsTurnAreRefusedOrPlayedAndTheFightStillEnds()
    {
        var r = new Random(Seed);
        using var road = new PvpFightRoadTests.Road(server, localFirst: true);
        var turn = OwnTurn(road);
        var fightParams = PvpController.FightParamsJson(road.Fight.heroController!.Health, road.Fight.heroController.Damage);
        var cases = Mutator.Cases(120);
        var refusedBefore = road.W.Errors.Count;
        for (var k = 0; k < cases; k++)
        {
            // Messages that do not end the fight when refused: the catch-up, a phrase, a second ready, a turn signed
            // for another connection, the relay's members damaged.
            switch (k % 5)
            {
                case 0:
                    road.Peer.Forward("pvp:game:update-enemy-fight-params", road.Me, Mutator.AnyJson(fightParams, r));
                    break;
                case 1:
                    road.Peer.Send("pvp:game:hero-phrase", Damaged(PvpJson.Object(("index", r.Next(-5, 200).ToString()), ("id", road.Me)), r));
                    break;
                case 2:
                    road.Peer.Send("pvp:game:ready", Damaged(PvpJson.Object(("damage", "5"), ("id", road.Me), ("health", "50")), r));
                    break;
                case 3:
                    // Signed for another connection: the game refuses it before reading it.
                    road.Peer.Send("forward", PvpJson.Object(("message", "pvp:game:turn"), ("id", road.Me), ("data", B64X.ToB64(Mutator.AnyJson(turn, r)))),
                        signAs: "someone-else");
                    break;
                default:
                    // The relay's own members damaged (the name, the receiver, the record's Base64).
                    road.Peer.Send("forward", Damaged(PvpJson.Object(("message", "pvp:game:update-enemy-fight-params"), ("id", road.Me),
                        ("data", B64X.ToB64(fightParams))), r));
                    break;
            }
            // The server ends a fight whose player stops answering its pings.
            if (k % 10 == 0) road.Peer.Send("pvp:game:ping");
            Thread.Sleep(PauseMs);
            road.W.Host.StepFrames(2);
            AssertNoFault(road, $"message case {k}");
        }
        road.W.Host.StepFrames(10);
        Assert.False(road.Fight.levelEnd.Ended, "a refused message ended the fight");
        output.WriteLine($"pvp fuzz, messages: {cases} sent, {road.W.Errors.Count - refusedBefore} refusals logged, 0 faults");
        road.Forward("pvp:game:enemy-capitulate");
        road.W.Await(() => road.W.ActiveScene == SceneNames.LevelSuccess, "the success scene after the fuzz");
        AssertNoFault(road, "the end");
    }

    // A payload with one of its members damaged, dropped or of another kind (or left as it is).
    private static JsonObject Damaged(JsonObject data, Random r)
    {
        Mutator.Tree(data, r);
        return data;
    }

    [Fact]
    public void DamagedTurnsOfTheOpponentArePlayedOrRefusedAsAWinWithoutAFault()
    {
        var r = new Random(Seed + 1);
        var fights = Mutator.Cases(8);
        int played = 0, refused = 0;
        for (var k = 0; k < fights; k++)
        {
            using var road = new PvpFightRoadTests.Road(server, localFirst: true);
            var turn = OwnTurn(road);
            road.W.Await(() => !road.Fight.IsMyPvpTurn(), "the opponent's turn");
            // The game's own first record, damaged, comes back as the opponent's: recorded on another board.
            var name = k % 4 == 3 ? "pvp:game:reposition-tile-item" : "pvp:game:turn";
            road.Peer.Forward(name, road.Me, k == 0 ? turn : Mutator.AnyJson(turn, r));
            bool Ended() => GameController.Instance is not { } fight || fight.levelEnd.Ended || road.W.ActiveScene != SceneNames.Game;
            road.W.Await(() => Ended() || road.Fight.IsMyPvpTurn(), $"turn case {k} played or refused", 20);
            road.W.Host.StepFrames(10);
            AssertNoFault(road, $"turn case {k}");
            if (Ended()) refused++; else played++;
        }
        output.WriteLine($"pvp fuzz, turns: {fights} fights, {played} turns played, {refused} refused, 0 faults");
    }
}
