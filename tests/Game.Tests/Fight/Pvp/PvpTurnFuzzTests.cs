using System.Text.Json;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Tests.Support;
using Xunit.Abstractions;
using Random = System.Random;

namespace StreetChain.Game.Tests.Fight.Pvp;

/// <summary>
/// Damaged turn records on the real board rules, many cases a second: a real record made on one board (the
/// opening fill, then a chain with a bomb, slime and an eater), its wire text damaged at random (cells off the
/// board, unknown colours, huge or negative numbers, members missing or retyped, lists emptied or repeated), and
/// read, checked and replayed on the other board as the fight does. Each must be refused as unreadable
/// (JsonException), refused whole with the board untouched (PvpTurnRefused), refused with its reason in a step
/// played after the chain was collected, or play to its end; nothing else may be thrown. Seeded.
/// </summary>
public class PvpTurnFuzzTests
{
    private static readonly int Seed = Mutator.Seed(8128);
    private readonly ITestOutputHelper output;

    public PvpTurnFuzzTests(ITestOutputHelper output) { this.output = output; }

    // Cells on and just off the 5 x 5 board, spawn slots, item codes of the board's colours and beyond.
    private static readonly int[] Values = { -1, 0, 1, 2, 3, 4, 5, 6, 7, 100, 200, 300, 400, 800, 12345, int.MaxValue };

    private const string Opening = @"
        . . . . .
        . . . . .
        R R G B EnemySkillEater
        R G Y Slime B
        RH G Y B P";

    /// <summary>A's opening record and A's first chain's record, as the wire carries them, and B's board before each.</summary>
    private static (string opening, string chain) Records(int seed)
    {
        using var world = new HeadlessHost(seed: seed);
        var a = new PvpSide(Opening, PvpTurnSide.Mine, slimeRatio: 1);
        string Record(Action play)
        {
            using var recorder = new PvpTurnRecorder(a.Rules, () => true);
            recorder.Begin();
            play();
            return recorder.Take()!.ToJson();
        }
        var opening = Record(() => a.Rules.UpdateTiles(true));
        var chain = Record(() =>
        {
            a.Draw((0, 0), (0, 1), (0, 2), (1, 2));
            a.Rules.UpdateTiles(true);
        });
        return (opening, chain);
    }

    [Fact]
    public void DamagedRecordsAreRefusedWholeOrPlayedWithoutAnyOtherException()
    {
        const int boardSeed = 11;
        var (opening, chain) = Records(boardSeed);
        var r = new Random(Seed);
        var cases = Mutator.Cases(400);
        int unreadable = 0, refused = 0, refusedLater = 0, played = 0;
        for (var k = 0; k < cases; k++)
        {
            using var world = new HeadlessHost(seed: boardSeed);
            var b = new PvpSide(Opening, PvpTurnSide.Opponent, slimeRatio: 1);
            var secondTurn = k % 2 == 1;
            if (secondTurn)
            {
                bool? openingDone = null;
                new PvpTurnReplay(b.Rules).PlayTurnAnimation(PvpTurn.FromJson(opening), h => openingDone = h);
                world.StepFrames(5);
                Assert.True(openingDone);
            }
            // Mostly edits that keep the text readable, so the check and the replay are reached.
            var record = secondTurn ? chain : opening;
            var text = r.Next(4) switch
            {
                0 => Mutator.JsonEdits(record, r),
                1 => Mutator.TreeEdits(record, r),
                _ => Mutator.NumberEdits(record, r, Values),
            };
            var before = b.State();
            PvpTurn turn;
            try { turn = PvpTurn.FromJson(text); }
            catch (JsonException) { unreadable++; continue; }
            var replay = new PvpTurnReplay(b.Rules);
            string? laterRefusal = null;
            replay.onRefused += why => laterRefusal = why;
            bool? done = null;
            try
            {
                replay.PlayTurnAnimation(turn, h => done = h);
                world.StepFrames(5);
            }
            catch (PvpTurnRefused)
            {
                // Refused on the whole-record check: nothing of it was played.
                Assert.True(before == b.State(), $"case {k}: a record refused whole changed the board\n{text}");
                refused++;
                continue;
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"case {k}: {e.GetType().Name}: {e.Message}\n{text}\n{e.StackTrace}");
            }
            // A step found not to fit after the chain was collected (the drops fit the board as it is then) stops
            // the replay with its reason; anything else plays to its end.
            if (laterRefusal != null) refusedLater++;
            else
            {
                Assert.True(done != null, $"case {k}: the replay neither ended nor was refused\n{text}");
                played++;
            }
            Assert.True(world.World.ExceptionCount == 0, $"case {k}: an exception in the frames after the replay\n{text}");
        }
        output.WriteLine($"pvp turn fuzz: {cases} records, {unreadable} unreadable, {refused} refused whole, {refusedLater} refused in a later step, {played} played");
    }
}
