/*
 * Holds the committed map, level files and results table to the rules of the campaign. Most tests
 * only read that content; one runs SpreadEnemies on a small map built in the test, and one plays
 * fights through LevelChecker. CityEnds gives the last level of each city, and the next city
 * starts one level later. Locations are taken as blocks of ten levels whose tenth is the boss, so
 * a change to that layout has to be carried into the arithmetic here.
 */
using System.Text.Json.Nodes;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Tools.Levels.Tests;

/// <summary>The committed map and levels: enough of them, named, spread and each city ending on its boss.</summary>
public class ContentTests
{
    private static readonly FolderContentSource Content = FolderContentSource.FindDefault();

    /// <summary>
    /// Parses the map anew for each caller and runs Init before handing it out, so no test reads a
    /// map that is only deserialized.
    /// </summary>
    private static MapData Map()
    {
        var map = GameJson.FromJson<MapData>(Content.LoadText("Config/Map")!);
        map.Init();
        return map;
    }

    [Fact]
    public void TheMapHoldsEveryCommittedLevelInFourCitiesOrMoreEachEndingOnABoss()
    {
        using var host = new HeadlessHost(new EngineServices { Content = Content }, seed: 1);
        var map = Map();
        var files = new LevelFiles(Content);
        Assert.True(map.CityData.Length >= 4);
        Assert.True(map.GetMaxLevel() >= 200);
        // Sequences are compared in order, so a gap, a surplus file or numbers out of order fail:
        // the files must run from 1 to the map's highest level.
        Assert.Equal(Enumerable.Range(1, map.GetMaxLevel()), files.Numbers());

        var locations = map.CityData.SelectMany(c => c.LocationData).ToList();
        Assert.Equal(locations.Count, locations.Select(l => l.Name).Distinct().Count());
        Assert.Equal(locations.Count, locations.Select(l => l.Id).Distinct().Count());
        // Levels without a name are left out first; only names that are given have to be unique.
        var names = files.Numbers().Select(n => files.Load(n).Name).Where(n => !string.IsNullOrEmpty(n)).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());

        foreach (var end in files.CityEnds())
        {
            var boss = files.Load(end);
            Assert.EndsWith(": Главарь", boss.Name);
            // For a city ending at 70 this loads 61 to 69. Levels without an enemy have no health
            // to compare and are skipped; a tie with the boss fails, as the comparison is strict.
            var location = Enumerable.Range(end - 9, 9).Select(files.Load).Where(l => l.HasEnemy()).ToList();
            Assert.True(location.All(l => l.EnemyData!.Health < boss.EnemyData!.Health), $"level {end} is the strongest of its location");
        }
    }

    [Fact]
    public void NoThreeLevelsInARowShareAnEnemy()
    {
        // Dropping the levels without an enemy first means they do not break a run: A, A, none, A
        // counts as three in a row. The positions in the message therefore count enemy levels, not
        // level numbers.
        var enemies = Map().CityData.SelectMany(c => c.LocationData).SelectMany(l => l.LevelData)
            .Select(l => l.EnemyTypeAsString).Where(e => !string.IsNullOrEmpty(e)).ToList();
        for (var i = 2; i < enemies.Count; i++)
            Assert.False(enemies[i] == enemies[i - 1] && enemies[i] == enemies[i - 2], $"enemy levels {i - 1}..{i + 1} all show {enemies[i]}");
    }

    [Fact]
    public void SpreadingChangesOnlyTheThirdOfARun()
    {
        // Two runs in one location: the first has an enemy-less level inside it, so its third
        // Botanik is at index 3; the second has its third Karapuz at index 6. Only these two may
        // change.
        var cities = new JsonArray(new JsonObject
        {
            ["LocationData"] = new JsonArray(new JsonObject
            {
                ["LevelData"] = new JsonArray(new[] { "Botanik", "Botanik", "", "Botanik", "Karapuz", "Karapuz", "Karapuz" }
                    .Select(e => (JsonNode)new JsonObject { ["EnemyTypeAsString"] = e }).ToArray()),
            }),
        });
        LevelGenerator.SpreadEnemies(cities, new System.Random(3));
        var after = cities[0]!["LocationData"]![0]!["LevelData"]!.AsArray().Select(e => e!["EnemyTypeAsString"]!.GetValue<string>()).ToList();
        Assert.Equal(new[] { "Botanik", "Botanik", "" }, after.Take(3));
        Assert.NotEqual("Botanik", after[3]);
        Assert.Equal(new[] { "Karapuz", "Karapuz" }, after.Skip(4).Take(2));
        Assert.NotEqual("Karapuz", after[6]);
    }

    [Fact]
    public void ThePlanningBotWinsTheFirstLevelOfEveryCity()
    {
        using var host = new HeadlessHost(new EngineServices { Content = Content }, seed: 1);
        var files = new LevelFiles(Content);
        var checker = new LevelChecker(files, 4);
        // Ends of 60, 100 and 200 would give the first levels 1, 61 and 101: the last end has no
        // city after it, and level 1 follows no end. One win is enough to pass.
        foreach (var first in files.CityEnds().SkipLast(1).Select(e => e + 1).Prepend(1))
            Assert.True(checker.Check(first, () => files.Load(first)).Planning.Wins > 0, $"level {first}");
    }

    [Fact]
    public void TheCommittedTableCoversEveryLevelOnAFallingCurveWithEachBossBelowItsLocation()
    {
        using var host = new HeadlessHost(new EngineServices { Content = Content }, seed: 1);
        var files = new LevelFiles(Content);
        // The win rate is counted from the end of the row because the quoted name near the start
        // may hold commas, which this plain split would cut at. ToDictionary throws if a level has
        // two rows.
        var table = File.ReadAllLines(Path.Combine(Content.Root, "..", "docs", "levels", "levels.csv")).Skip(1)
            .Select(line => line.Split(','))
            .ToDictionary(cells => int.Parse(cells[0]), cells => double.Parse(cells[^8], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(files.Numbers(), table.Keys.OrderBy(n => n));
        Assert.All(table, row => Assert.True(row.Value > 0, $"level {row.Key}: the planning bot never wins"));
        // Each city is harder on the whole than the one before it.
        var from = 1;
        var means = new List<double>();
        foreach (var end in files.CityEnds())
        {
            // Both ends are included, so a city from 61 to 100 averages 40 rows; the next city
            // then starts at 101.
            means.Add(Enumerable.Range(from, end - from + 1).Average(n => table[n]));
            from = end + 1;
        }
        for (var i = 1; i < means.Count; i++) Assert.True(means[i] < means[i - 1], $"city {i + 1}: {means[i]:0.00} after {means[i - 1]:0.00}");
        // A boss is harder than the rest of its location on average.
        for (var boss = 10; boss <= table.Count; boss += 10)
        {
            // Boss 70 is measured against the mean of levels 61 to 69, so a single level among
            // them may still have a lower rate than the boss.
            var others = Enumerable.Range(boss - 9, 9).Average(n => table[n]);
            Assert.True(table[boss] < others, $"boss {boss}: {table[boss]:0.00}, its location {others:0.00}");
        }
    }
}
