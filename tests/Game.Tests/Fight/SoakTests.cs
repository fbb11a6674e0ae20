using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>Thousands of random legal turns on every committed level, with the board's invariants checked after each.</summary>
public class SoakTests
{
    private const int TurnsPerLevel = 60;

    [Fact]
    public void Every_committed_level_survives_random_turns()
    {
        using var world = new HeadlessHost(seed: 2024);
        var warnings = new List<string>();
        void Sink(LogLevel level, string text)
        {
            if (level != LogLevel.Info) warnings.Add(text);
        }
        Debug.AddSink(Sink);
        try
        {
            var game = CommittedLevels.Game();
            var levels = CommittedLevels.Numbers().ToList();
            Assert.True(levels.Count >= 60, "the committed levels are read");
            var turns = 0;
            foreach (var number in levels)
            {
                var played = 0;
                for (var fight = 0; played < TurnsPerLevel; fight++)
                {
                    var soak = new SoakFight(CommittedLevels.Load(number), game, number * 1000 + fight);
                    while (played < TurnsPerLevel && soak.PlayTurn()) played++;
                }
                turns += played;
            }
            Assert.True(turns >= 3000, $"{turns} turns played");
            Assert.Empty(warnings.Where(w => w.StartsWith("Refill stopped", StringComparison.Ordinal) || w.Contains("examination failed")));
        }
        finally
        {
            Debug.RemoveSink(Sink);
        }
    }
}
