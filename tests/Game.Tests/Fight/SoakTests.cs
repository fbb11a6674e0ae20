/*
 * Plays a fixed number of turns on each committed level through SoakFight, which throws as soon as
 * a settled board breaks a rule. Faults that are only logged are gathered by a debug sink and
 * checked at the end.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>Thousands of random legal turns on every committed level, with the board's invariants checked after each.</summary>
public class SoakTests
{
    [Theory]
    // As the levels are.
    [InlineData(0, 50, 2024)]
    // With chains of 7 the board often holds none: it is mixed and put onto paths again and again.
    [InlineData(7, 15, 7)]
    public void Every_committed_level_survives_random_turns(int successCount, int turnsPerLevel, int seed)
    {
        using var world = new HeadlessHost(seed: seed);
        var faults = new List<string>();
        void Sink(LogLevel level, string text)
        {
            // These messages are written to the log and throw nothing here, so without the sink
            // the test would pass over them.
            if (text.StartsWith("Refill stopped", StringComparison.Ordinal) || text.Contains("examination failed")
                || text.StartsWith("CheckConsistency", StringComparison.Ordinal))
                faults.Add(text);
        }
        Debug.AddSink(Sink);
        try
        {
            var game = CommittedLevels.Game();
            var levels = CommittedLevels.Numbers().ToList();
            Assert.True(levels.Count >= 60, "the committed levels are read");
            var turns = 0;
            var reshuffles = 0;
            foreach (var number in levels)
            {
                var played = 0;
                // A lost fight ends early; the next one starts with another seed and carries on
                // from the turns already played.
                for (var fight = 0; played < turnsPerLevel; fight++)
                {
                    // Loaded anew for each fight, so "Random" cells draw their colours again.
                    var level = CommittedLevels.Load(number);
                    if (successCount > 0) level.SuccessCount = successCount;
                    var soak = new SoakFight(level, game, seed + number * 1000 + fight);
                    while (played < turnsPerLevel && soak.PlayTurn()) played++;
                    reshuffles += soak.Reshuffles;
                }
                turns += played;
            }
            Assert.Equal(levels.Count * turnsPerLevel, turns);
            // With 900 turns, for example, more than 90 reshuffles are needed, which proves that
            // the long chains really force mixing.
            if (successCount > 3) Assert.True(reshuffles > turns / 10, $"{reshuffles} reshuffles in {turns} turns");
            Assert.Empty(faults);
        }
        finally
        {
            // Runs even when an assertion throws, so the sink does not stay registered for later
            // tests.
            Debug.RemoveSink(Sink);
        }
    }
}
