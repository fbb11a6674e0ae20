/*
 * Plays committed levels through LevelChecker and tests the reports, the summary, the table and
 * the plotted curve. The Check helper builds the host, the files and the checker anew for each
 * call, so two calls share no checker. A test can pass a change that is applied to the loaded
 * level in memory, which leaves the committed file as it is.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Tools.Levels.Tests;

public class LevelCheckerTests
{
    private static LevelReport Check(int number, Action<LevelData>? change = null, int fights = 4, int seed = 1)
    {
        var content = FolderContentSource.FindDefault();
        using var host = new HeadlessHost(new EngineServices { Content = content }, seed: 1);
        var files = new LevelFiles(content);
        var checker = new LevelChecker(files, fights, seed);
        // Debug is static, so the checker's sink is attached only while the level is checked; the
        // finally block takes it off even when the check throws, or it would stay on for later
        // tests.
        Debug.AddSink(checker.Sink);
        try
        {
            return checker.Check(number, () =>
            {
                // The change is made inside the callback, so each level the checker loads through
                // it carries the change.
                var level = files.Load(number);
                change?.Invoke(level);
                return level;
            });
        }
        finally
        {
            Debug.RemoveSink(checker.Sink);
        }
    }

    [Fact]
    public void AnEasyLevelIsWonByBothBotsAndTheSameSeedGivesTheSameFigures()
    {
        var first = Check(11);
        Assert.True(first.Winnable);
        Assert.Equal(1.0, first.Greedy.WinRate);
        Assert.Equal(1.0, first.Planning.WinRate);
        Assert.InRange(first.Planning.Moves, 2, 40);
        Assert.InRange(first.Planning.HealthLeft, 0.01, 1.0);
        Assert.True(first.Greedy.ChainCells >= 3);
        Assert.Equal(0, first.RefillCaps);
        // The reports are compared by value, and the second comes from a new host and checker with
        // the same seed.
        Assert.Equal(first, Check(11));
    }

    [Theory]
    // An enemy the hero can not wear down in the moves given.
    [InlineData(11, 5000, 0, 8)]
    // An enemy that strikes harder than the hero's whole health at once.
    [InlineData(11, 0, 1000, 0)]
    public void ALevelNoBotCanFinishIsReportedAsLost(int number, int enemyHealth, int enemyDamage, int moves)
    {
        var report = Check(number, level =>
        {
            // Zero leaves the enemy's health or damage as committed, while the turns are always
            // overwritten: the second case plays with Turns at 0.
            if (enemyHealth > 0) level.EnemyData!.Health = enemyHealth;
            if (enemyDamage > 0) level.EnemyData!.Damage = enemyDamage;
            level.RestrictionData!.Turns = moves;
        }, fights: 2);
        Assert.False(report.Winnable);
        Assert.Equal(0, report.Planning.Wins);
        Assert.Contains("no bot wins: " + number, LevelChecker.Summary(new[] { report }, 2));
    }

    [Fact]
    public void TheTableHasAColumnForEveryFigureAndARowPerLevel()
    {
        var report = Check(1, fights: 2);
        var lines = LevelChecker.Csv(new[] { report, report }).TrimEnd().Split('\n');
        // One header and two rows, as the same report is passed twice.
        Assert.Equal(3, lines.Length);
        Assert.Equal(lines[0].Split(',').Length, lines[1].Split(',').Length);
        Assert.StartsWith("1,\"", lines[1]);
        var png = Path.Combine(Path.GetTempPath(), $"curve-{Guid.NewGuid():N}.png");
        try
        {
            // The copy numbered 2 gives the curve a second point without playing another level.
            CurvePlot.Write(new[] { report, report with { Number = 2 } }, png, new[] { 2 });
            var bytes = File.ReadAllBytes(png);
            Assert.True(bytes.Length > 1000);
            // 0x89 is the first byte of the PNG signature.
            Assert.Equal(0x89, bytes[0]);
        }
        finally
        {
            File.Delete(png);
        }
    }
}
