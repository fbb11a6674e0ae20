/*
 * Checks how the city map turns a running level number into a point (city, location, place) and
 * back, and how Init prepares the map for that. Most tests use SmallMap, whose nine levels are
 * split 3, 2 and 4 over three locations. Others feed Init maps with gaps, repeats or missing
 * entries and expect a repair with warnings, or a refusal if no level is left. The last test
 * follows the same repair and refusal through the configuration check and the resource store.
 */
using System.Numerics;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Core;

public class MapDataTests
{
    // City 1: locations of 3 and 2 levels (listed in reverse access order); city 2: one location of 4 levels.
    private static MapData SmallMap(bool emptySecondLocation = false)
    {
        // EMPTY is a marker inside the raw string, swapped for either nothing or a location "d"
        // without levels.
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

    /// <summary>
    /// Levels are used up location by location: 5 is past the 3 of the first location, so it is
    /// place 2 of the second. Numbers past the ninth level continue in a location after the last
    /// one, so 10 gives place 1 and 12 gives place 3 there.
    /// </summary>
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

    /// <summary>
    /// The way back adds up the levels before the location: city 1, location 2, place 1 is 3 + 1 =
    /// 4. One location past a city's last still gets a number, so (1, 3, 1) is 5 + 1 = 6, the same
    /// level as (2, 1, 1). Two past it, or a city outside the map, gives -1.
    /// </summary>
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

    // The player's district is (2, 3): the same district answers 0, a later one −1, an earlier one 1.
    [Theory]
    [InlineData(2, 3, 0)]
    [InlineData(2, 4, -1)]
    [InlineData(3, 1, -1)]
    [InlineData(2, 2, 1)]
    [InlineData(1, 9, 1)]
    public void ADistrictLiesAtBeforeOrAfterThePlayers(int city, int location, int expected) =>
        Assert.Equal(expected, CityScene.DetectLocationAvailability(2, 3, city, location));

    [Fact]
    public void CountsAndLastLevels()
    {
        var map = SmallMap();
        Assert.Equal(9, map.GetMaxLevel());
        // The map has nine levels, so this limit doesn't come from counting them.
        Assert.Equal(1900, map.GetMaxAvaliableLevel());
        // City 1 ends at 3 + 2 = 5. Level 9 ends city 2, but no city follows it, so the answer is
        // false.
        Assert.True(map.IsLastLevelForCity(5));
        Assert.False(map.IsLastLevelForCity(4));
        Assert.False(map.IsLastLevelForCity(9));
        Assert.True(map.IsFirstLevelOnLocation(4));
        Assert.False(map.IsFirstLevelOnLocation(5));
        Assert.Equal(2, map.GetMaxAvailableCity(6));
        // Locations are numbered across cities: 2 in city 1 plus 3 gives 5, even though city 2 has
        // just one.
        Assert.Equal(5, map.GetAbsolutLocation(2, 3));
        Assert.Equal("b", map.CityData[0].GetLocationById("b")!.Id);
        // Ids are compared with case.
        Assert.Null(map.CityData[0].GetLocationById("B"));
    }

    [Fact]
    public void AnEmptyLocationIsPassedOverAndBecomesThePointPastTheEnd()
    {
        var map = SmallMap(emptySecondLocation: true);
        Assert.Equal(9, map.GetMaxLevel());
        // Level 10 lands on the same point as in the map without "d"; the empty location adds no
        // levels and takes none.
        Assert.Equal(new Vector3(2, 2, 1), map.GetLocation(10));
        Assert.Equal(new Vector3(2, 1, 4), map.GetLocation(9));
        Assert.False(map.IsLastLevelForCity(9));
    }

    [Fact]
    public void EnemyFiguresComeFromTheirNames()
    {
        // City 1 lists location "b" before "a", so finding Sipliy at level 3 and Botanik at level
        // 4 also proves that Init sorts by AccessOrder. An empty name and a missing one both give
        // null.
        var map = SmallMap();
        Assert.Equal(EnemyType.Sipliy, map.GetLocationLevelData(3).EnemyType);
        Assert.True(map.GetLocationLevelData(3).Hidden);
        Assert.Equal(EnemyType.Botanik, map.GetLocationLevelData(4).EnemyType);
        Assert.Null(map.GetLocationLevelData(5).EnemyType);
        Assert.Null(map.GetLocationLevelData(1).EnemyType);
        // Names are matched with case, so "botanik" is refused when Init parses it.
        var bad = GameJson.FromJson<MapData>("{\"CityData\":[{\"LocationData\":[{\"LevelData\":[{\"EnemyTypeAsString\":\"botanik\"}]}]}]}");
        Assert.Throws<ArgumentException>(() => bad.Init());
    }
    // Level numbers come from the buttons' places, but the city map names a district by its access order: with
    // orders that are not 1 to n (a gap, one twice) a tap opened the levels of the next city or never reached a
    // district, and a missing (null) entry stopped the start. Each map is put right with a warning per repair and
    // every level goes round the city map's way to its own number; the last button (Botanik) keeps its number.
    public static TheoryData<string, string, int, int> BrokenMaps => new()
    {
        { "in order", "[{'LocationData':[{'AccessOrder':1,'LevelData':[{},{}]},{'AccessOrder':2,'LevelData':[B]}]}]", 3, 0 },
        { "a gap", "[{'LocationData':[{'AccessOrder':1,'LevelData':[{},{}]},{'AccessOrder':3,'LevelData':[B]}]}]", 3, 1 },
        { "one order twice", "[{'LocationData':[{'AccessOrder':1,'LevelData':[{},{}]},{'AccessOrder':1,'LevelData':[B]}]}]", 3, 1 },
        { "from 0, listed backwards", "[{'LocationData':[{'AccessOrder':7,'LevelData':[B]},{'AccessOrder':0,'LevelData':[{},{}]}]}]", 3, 1 },
        { "a missing district", "[{'LocationData':[null,{'AccessOrder':1,'LevelData':[{},B]}]}]", 2, 1 },
        { "a missing button", "[{'LocationData':[{'AccessOrder':1,'LevelData':[{},null,B]}]}]", 3, 1 },
        { "a missing city", "[null,{'LocationData':[{'AccessOrder':1,'LevelData':[{}]}]},{'LocationData':[{'AccessOrder':2,'LevelData':[B]}]}]", 2, 2 },
        { "no levels", "[{'LocationData':[{'AccessOrder':1,'LevelData':[]}]}]", 0, 0 },
        { "no cities", "[]", 0, 0 },
        { "no city list", "null", 0, 0 },
    };

    /// <summary>
    /// In each row, levels is the count expected after the repair, with 0 meaning that Init must
    /// refuse the map, and warnings is the number of repairs reported.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenMaps))]
    public void ABrokenMapIsPutRightWithAWarningOrRefused(string what, string cities, int levels, int warnings)
    {
        // B stands for a button with the Botanik enemy; it is replaced before the single quotes
        // become the double quotes JSON needs.
        var json = "{'CityData':" + cities.Replace("B", "{'EnemyTypeAsString':'Botanik'}") + "}";
        var map = GameJson.FromJson<MapData>(json.Replace('\'', '"'));
        var logged = new List<string>();
        void Sink(StreetChain.Engine.LogLevel level, string text) { if (level == StreetChain.Engine.LogLevel.Warning) logged.Add(text); }
        // The sink outlives the map, so the finally block takes it off again, also after the early
        // return for refused maps.
        StreetChain.Engine.Debug.AddSink(Sink);
        try
        {
            if (levels == 0)
            {
                Assert.Equal("the map has no levels", Assert.Throws<InvalidOperationException>(map.Init).Message);
                return;
            }
            map.Init();
        }
        finally { StreetChain.Engine.Debug.RemoveSink(Sink); }
        Assert.True(warnings == logged.Count, what + ": " + string.Join("; ", logged));
        Assert.All(logged, l => Assert.StartsWith("Config/Map: ", l, StringComparison.Ordinal));
        Assert.Equal(levels, map.GetMaxLevel());
        for (var level = 1; level <= levels; level++)
        {
            // GetLocation answers with places in the sorted lists, counted from 1, while GetLevel
            // wants the access order, so the order is looked up between them. In "a gap", level 3
            // is at (1, 2, 1); the second district's order 3 has become 2, and GetLevel(1, 2, 1)
            // returns 3 again.
            var p = map.GetLocation(level);
            var order = map.CityData[(int)p.X - 1].LocationData[(int)p.Y - 1].AccessOrder;
            Assert.Equal(level, map.GetLevel((int)p.X, order, (int)p.Z));
        }
        Assert.Equal(EnemyType.Botanik, map.GetLocationLevelData(levels).EnemyType);
    }

    [Fact]
    public void AtLoadAMapPutRightIsPlayedAndNamedByTheCheckAndOneWithoutLevelsIsRefused()
    {
        using var w = new CoreWorld();
        var map = "{\"CityData\":[{\"LocationData\":[{\"AccessOrder\":1,\"LevelData\":[{}]},{\"AccessOrder\":3,\"LevelData\":[{}]}]}]}";
        w.Memory.Set(GameResources.MapPath, map);
        Assert.Contains(ConfigurationCheck.Run(), p => p.StartsWith("Config/Map: the districts of city 1", StringComparison.Ordinal));
        Assert.Equal(2, w.Store.GetMapData().CityData[0].LocationData[1].AccessOrder);
        // The first map has been loaded by now, so the resources are reset before the second one
        // is put in place.
        GameResources.Reset();
        w.Memory.Set(GameResources.MapPath, "{\"CityData\":[]}");
        // The message from Init is kept, but arrives inside a GameConfigException that names the
        // data.
        Assert.Equal("MapData data is broken: the map has no levels", Assert.Throws<GameConfigException>(() => w.Store.VerifyInstallation()).Message);
    }
}
