using System.Text.Json.Nodes;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Tools.Levels.Tests;

/// <summary>The committed map and levels: enough of them, named, spread and each city ending on its boss.</summary>
public class ContentTests
{
    private static readonly FolderContentSource Content = FolderContentSource.FindDefault();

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
        Assert.Equal(Enumerable.Range(1, map.GetMaxLevel()), files.Numbers());

        var locations = map.CityData.SelectMany(c => c.LocationData).ToList();
        Assert.Equal(locations.Count, locations.Select(l => l.Name).Distinct().Count());
        Assert.Equal(locations.Count, locations.Select(l => l.Id).Distinct().Count());
        var names = files.Numbers().Select(n => files.Load(n).Name).Where(n => !string.IsNullOrEmpty(n)).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());

        foreach (var end in files.CityEnds())
        {
            var boss = files.Load(end);
            Assert.EndsWith(": Главарь", boss.Name);
            var location = Enumerable.Range(end - 9, 9).Select(files.Load).Where(l => l.HasEnemy()).ToList();
            Assert.True(location.All(l => l.EnemyData!.Health < boss.EnemyData!.Health), $"level {end} is the strongest of its location");
        }
    }

    [Fact]
    public void NoThreeLevelsInARowShareAnEnemy()
    {
        var enemies = Map().CityData.SelectMany(c => c.LocationData).SelectMany(l => l.LevelData)
            .Select(l => l.EnemyTypeAsString).Where(e => !string.IsNullOrEmpty(e)).ToList();
        for (var i = 2; i < enemies.Count; i++)
            Assert.False(enemies[i] == enemies[i - 1] && enemies[i] == enemies[i - 2], $"enemy levels {i - 1}..{i + 1} all show {enemies[i]}");
    }

    [Fact]
    public void SpreadingChangesOnlyTheThirdOfARun()
    {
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
        foreach (var first in files.CityEnds().SkipLast(1).Select(e => e + 1).Prepend(1))
            Assert.True(checker.Check(first, () => files.Load(first)).Planning.Wins > 0, $"level {first}");
    }
}
