using System.Numerics;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Core;

public class MapDataTests
{
    // City 1: locations of 3 and 2 levels (listed in reverse access order); city 2: one location of 4 levels.
    private static MapData SmallMap(bool emptySecondLocation = false)
    {
        var json = """
            {"CityData":[
              {"Name":"A","LocationData":[
                {"Id":"b","AccessOrder":2,"LevelData":[{"EnemyTypeAsString":"Botanik"},{"EnemyTypeAsString":""}]},
                {"Id":"a","AccessOrder":1,"LevelData":[{},{},{"EnemyTypeAsString":"Sipliy","Hidden":true}]}]},
              {"Name":"B","LocationData":[{"Id":"c","AccessOrder":1,"LevelData":[{},{},{},{}]}EMPTY]}]}
            """.Replace("EMPTY", emptySecondLocation ? ",{\"Id\":\"d\",\"AccessOrder\":2,\"LevelData\":[]}" : "");
        var map = GameJson.FromJson<MapData>(json);
        map.Init();
        return map;
    }

    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(3, 1, 1, 3)]
    [InlineData(4, 1, 2, 1)]
    [InlineData(5, 1, 2, 2)]
    [InlineData(6, 2, 1, 1)]
    [InlineData(9, 2, 1, 4)]
    [InlineData(10, 2, 2, 1)]
    [InlineData(12, 2, 2, 3)]
    public void LevelToMapPoint(int level, int city, int location, int place) =>
        Assert.Equal(new Vector3(city, location, place), SmallMap().GetLocation(level));

    [Theory]
    [InlineData(1, 2, 1, 4)]
    [InlineData(1, 3, 1, 6)]
    [InlineData(2, 1, 4, 9)]
    [InlineData(2, 2, 1, 10)]
    [InlineData(3, 1, 1, -1)]
    [InlineData(0, 1, 1, -1)]
    [InlineData(1, 4, 1, -1)]
    public void MapPointToLevel(int city, int location, int place, int level) =>
        Assert.Equal(level, SmallMap().GetLevel(city, location, place));

    [Fact]
    public void CountsAndLastLevels()
    {
        var map = SmallMap();
        Assert.Equal(9, map.GetMaxLevel());
        Assert.Equal(1900, map.GetMaxAvaliableLevel());
        Assert.True(map.IsLastLevelForCity(5));
        Assert.False(map.IsLastLevelForCity(4));
        Assert.False(map.IsLastLevelForCity(9));
        Assert.True(map.IsFirstLevelOnLocation(4));
        Assert.False(map.IsFirstLevelOnLocation(5));
        Assert.Equal(2, map.GetMaxAvailableCity(6));
        Assert.Equal(5, map.GetAbsolutLocation(2, 3));
        Assert.Equal("b", map.CityData[0].GetLocationById("b")!.Id);
        Assert.Null(map.CityData[0].GetLocationById("B"));
    }

    [Fact]
    public void AnEmptyLocationIsPassedOverAndBecomesThePointPastTheEnd()
    {
        var map = SmallMap(emptySecondLocation: true);
        Assert.Equal(9, map.GetMaxLevel());
        Assert.Equal(new Vector3(2, 2, 1), map.GetLocation(10));
        Assert.Equal(new Vector3(2, 1, 4), map.GetLocation(9));
        Assert.False(map.IsLastLevelForCity(9));
    }

    [Fact]
    public void EnemyFiguresComeFromTheirNames()
    {
        var map = SmallMap();
        Assert.Equal(EnemyType.Sipliy, map.GetLocationLevelData(3).EnemyType);
        Assert.True(map.GetLocationLevelData(3).Hidden);
        Assert.Equal(EnemyType.Botanik, map.GetLocationLevelData(4).EnemyType);
        Assert.Null(map.GetLocationLevelData(5).EnemyType);
        Assert.Null(map.GetLocationLevelData(1).EnemyType);
        var bad = GameJson.FromJson<MapData>("{\"CityData\":[{\"LocationData\":[{\"LevelData\":[{\"EnemyTypeAsString\":\"botanik\"}]}]}]}");
        Assert.Throws<ArgumentException>(() => bad.Init());
    }
}
