using System.Numerics;
using System.Text.Json.Serialization;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The map (Config/Map): cities, each a set of locations, each a row of level buttons. Every level has one
/// absolute number from 1 across the map; a map point (city, location, level within the location), each 1-based,
/// travels as a vector (x city, y location, z level). Read once and shared for the run.
/// </summary>
public class MapData
{
    /// <summary>Winning a level of this number or more ends the game with the end scene.</summary>
    public const int MaxAvaliableLevel = 1900;

    public CityData[] CityData = Array.Empty<CityData>();

    /// <summary>
    /// Completes the record. Level numbers come from the places of the districts' buttons, while the city map
    /// names a district by its access order: a record whose entries are missing (null) or whose access orders are
    /// not 1 to n in a city would have the city map open levels of another district or city, or none. Such a
    /// record is put right here and each repair logged as a warning: a missing city or district (one without
    /// levels) is left out, a missing level entry becomes a button without an enemy (the levels after it keep
    /// their numbers), and a city's access orders become 1 to n in their order. A map without a single level
    /// cannot be played and is refused.
    /// </summary>
    public void Init()
    {
        CityData = Present(CityData, i => $"city {i + 1}");
        for (var i = 0; i < CityData.Length; i++) CityData[i].Init(i + 1);
        if (GetMaxLevel() == 0) throw new InvalidOperationException("the map has no levels");
    }

    /// <summary>The entries that are there; each missing one is logged as left out.</summary>
    internal static T[] Present<T>(T[]? entries, Func<int, string> name) where T : class
    {
        if (entries == null) return Array.Empty<T>();
        for (var i = 0; i < entries.Length; i++)
            if (entries[i] == null) Debug.LogWarning($"Config/Map: {name(i)} is empty (null) and left out");
        return entries.Any(e => e == null) ? entries.Where(e => e != null).ToArray() : entries;
    }

    public int GetMaxLevel() => CityData.Sum(c => c.LevelsCountActual);

    public int GetMaxAvaliableLevel() => MaxAvaliableLevel;

    /// <summary>The map point of an absolute level; past the last level, a point behind the last city's levels.</summary>
    public Vector3 GetLocation(int level)
    {
        // One walk over the districts in map order, each counted once: the first whose levels reach the level
        // holds it (a district without levels never does).
        var sum = 0;
        for (var i = 0; i < CityData.Length; i++)
        {
            var locations = CityData[i].LocationData;
            for (var j = 0; j < locations.Length; j++)
            {
                var count = locations[j].LevelsCountActual;
                if (sum + count >= level) return new Vector3(i + 1, j + 1, level - sum);
                sum += count;
            }
        }
        if (CityData.Length == 0) return new Vector3(0, 1, level);
        var last = CityData[^1];
        var leading = last.LocationData.TakeWhile(l => l.LevelsCountActual != 0).Count();
        return new Vector3(CityData.Length, 1 + leading, level - GetMaxLevel());
    }

    /// <summary>The absolute level of a map point; -1 for a city or location that does not exist.</summary>
    public int GetLevel(int city, int location, int locationLevel)
    {
        if (city < 1 || city > CityData.Length) return -1;
        var c = CityData[city - 1];
        if (location < 1 || location > c.LocationData.Length + 1) return -1;
        var before = CityData.Take(city - 1).Sum(x => x.LevelsCountActual)
                     + c.LocationData.Take(location - 1).Sum(l => l.LevelsCountActual);
        return locationLevel + before;
    }

    /// <summary>The number of a location across the map.</summary>
    public int GetAbsolutLocation(int city, int cityLocation)
    {
        var earlier = CityData.Take(Math.Max(0, city - 1)).Sum(c => c.LocationData.Length);
        Debug.Log(earlier + " " + cityLocation);
        return cityLocation + earlier;
    }

    public bool IsFirstLevelOnLocation(int level) => (int)GetLocation(level).Z == 1;

    public int GetMaxAvailableCity(int level) => (int)GetLocation(level).X;

    /// <summary>Whether the level is the last of its city: the next level starts location 1 of its city.</summary>
    public bool IsLastLevelForCity(int level)
    {
        var next = GetLocation(level + 1);
        return (int)next.Y == 1 && (int)next.Z == 1;
    }

    /// <summary>The button entry of a level of the map (1 to <see cref="GetMaxLevel"/>).</summary>
    public LocationLevelData GetLocationLevelData(int level)
    {
        var p = GetLocation(level);
        return CityData[(int)p.X - 1].LocationData[(int)p.Y - 1].LevelData[(int)p.Z - 1];
    }
}

/// <summary>A city: its name, description and locations (sorted by their access order).</summary>
public class CityData
{
    public string? Name;
    public string? Description;
    public LocationData[] LocationData = Array.Empty<LocationData>();

    [JsonIgnore] public int LevelsCountActual => LocationData.Sum(l => l.LevelsCountActual);

    /// <summary>Sorts the districts by access order (equal ones keep their file order) and numbers them 1 to n;
    /// the number names the city in the log.</summary>
    public void Init(int number = 0)
    {
        var city = $"city {number} \"{Name}\"";
        LocationData = MapData.Present(LocationData, i => $"district {i + 1} of {city}").OrderBy(l => l.AccessOrder).ToArray();
        if (LocationData.Where((l, i) => l.AccessOrder != i + 1).Any())
        {
            Debug.LogWarning($"Config/Map: the districts of {city} have access orders {string.Join(", ", LocationData.Select(l => l.AccessOrder))}, " +
                             $"taken as 1 to {LocationData.Length} in that order");
            for (var i = 0; i < LocationData.Length; i++) LocationData[i].AccessOrder = i + 1;
        }
        foreach (var l in LocationData) l.Init(city);
    }

    public LocationData? GetLocationById(string id) => LocationData.FirstOrDefault(l => l.Id == id);
}

/// <summary>A location (district): its button row of levels; an empty row is laid out but not yet playable.</summary>
public class LocationData
{
    public string? Name;
    /// <summary>The name of the location's object on the city map.</summary>
    public string? Id;
    public string? Description;
    /// <summary>The order in which the city's locations open, and the location's number in its city.</summary>
    public int AccessOrder;
    public LocationLevelData[] LevelData = Array.Empty<LocationLevelData>();

    [JsonIgnore] public int LevelsCountActual => LevelData.Length;

    /// <summary>Completes the level entries; a missing one is a button without an enemy, so that the levels after it
    /// keep their numbers. The city names the district in the log.</summary>
    public void Init(string? city = null)
    {
        LevelData ??= Array.Empty<LocationLevelData>();
        for (var i = 0; i < LevelData.Length; i++)
        {
            if (LevelData[i] != null) continue;
            Debug.LogWarning($"Config/Map: button {i + 1} of district \"{Id}\" of {city ?? "its city"} is empty (null): a level without an enemy");
            LevelData[i] = new LocationLevelData();
        }
        foreach (var l in LevelData) l.Init();
    }
}

/// <summary>One level button: the enemy's figure (empty: no enemy) and whether its portrait stays hidden.</summary>
public class LocationLevelData
{
    public string? EnemyTypeAsString;
    public bool Hidden;
    [JsonIgnore] public EnemyType? EnemyType;

    public void Init()
    {
        EnemyType = string.IsNullOrEmpty(EnemyTypeAsString) ? null : EnumUtill.Parse<EnemyType>(EnemyTypeAsString);
    }
}
