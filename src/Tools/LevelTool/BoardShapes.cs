using System.Text.Json.Nodes;
using StreetChain.Game;

namespace StreetChain.Tools.Levels;

/// <summary>
/// Gives a generated level its own board: cells walled up with bricks that never break (the board's shape) and
/// fences between cells, both mirrored left to right, drawn from the seed and the level number alone. A pattern
/// is taken only when the fight accepts the board, every open cell stays one piece and items can still fall into
/// every open cell that could take them before; otherwise the next pattern is tried, and none is taken at worst.
/// </summary>
public static class BoardShapes
{
    /// <summary>The item that walls a cell up: no chain, bomb or hit ever breaks it.</summary>
    public const string Brick = "Static_6";
    /// <summary>The first level with a shaped board (the first generated one), which introduces the bricks.</summary>
    public const int FirstShaped = 61;
    /// <summary>Fewer open cells than this leave too little room for chains.</summary>
    public const int MinOpenCells = 40;

    // Left halves (x up to the middle column), mirrored to the right; y = 0 is the bottom row.
    private static readonly (int X, int Y)[][] Cuts =
    {
        new[] { (0, 0) },                 // bottom corners
        new[] { (0, 0), (0, 6) },         // four corners
        new[] { (3, 3) },                 // a pillar in the middle
        new[] { (0, 3) },                 // notches in the sides
        new[] { (0, 0), (1, 0), (0, 1) }, // a rounded bottom
        new[] { (2, 3) },                 // twin pillars
        new[] { (2, 0), (3, 0) },         // a step at the bottom
        new[] { (3, 2), (3, 4) },         // a broken middle column
    };

    // Fences between (x, y) and (x, y + 1), left halves mirrored the same way.
    private static readonly (int X, int Y)[][] Fences =
    {
        new[] { (0, 3), (1, 3) },
        new[] { (2, 2), (3, 2) },
        new[] { (1, 4) },
        new[] { (0, 2), (3, 4) },
        new[] { (1, 1), (2, 5) },
    };

    /// <summary>
    /// Adds bricks and fences to a generated level (its own draws, so the same level number gets the same board
    /// on every try and every run). Returns the level.
    /// </summary>
    public static JsonObject Apply(JsonObject level, int number, int seed, GameData game)
    {
        var rng = new System.Random(unchecked(seed * 7919 + number * 31 + 17));
        var city = Math.Max(0, (number - FirstShaped) / 50);
        var shaped = number == FirstShaped || rng.NextDouble() < 0.3 + 0.1 * city;
        var fenced = rng.NextDouble() < 0.25 + 0.1 * city;
        var cutFrom = rng.Next(Cuts.Length);
        var fenceFrom = rng.Next(Fences.Length);
        if (number < FirstShaped) return level;
        var before = Unfed(level, game) ?? new HashSet<(int, int)>();
        if (shaped)
            for (var i = 0; i < Cuts.Length; i++)
                if (Try(level, Cuts[(cutFrom + i) % Cuts.Length], cells => AddBricks(level, cells), before, game)) break;
        if (fenced && level["BarrierData"]!.AsArray().Count == 0)
        {
            var type = city == 0 ? "Barrier_1" : "Barrier_2";
            var health = city == 0 ? 2 : Math.Min(TileItemKinds.Of(BarrierType.Barrier_2).MaxHealth, 2 + city);
            for (var i = 0; i < Fences.Length; i++)
                if (Try(level, Fences[(fenceFrom + i) % Fences.Length], cells => AddFences(level, cells, type, health), before, game)) break;
        }
        return level;
    }

    /// <summary>The pattern mirrored left to right, each cell once.</summary>
    public static List<(int X, int Y)> Mirrored(IEnumerable<(int X, int Y)> half) =>
        half.SelectMany(c => new[] { c, (GameData.NumColumns - 1 - c.X, c.Y) }).Distinct().ToList();

    // Adds the pattern and keeps it when the board is still playable; otherwise puts the level back as it was.
    private static bool Try(JsonObject level, (int, int)[] half, Func<List<(int X, int Y)>, bool> add, HashSet<(int, int)> before, GameData game)
    {
        var tiles = level["TileData"]!.DeepClone();
        var walls = level["BarrierData"]!.DeepClone();
        if (add(Mirrored(half)) && Playable(level, before, game)) return true;
        level["TileData"] = tiles;
        level["BarrierData"] = walls;
        return false;
    }

    private static bool AddBricks(JsonObject level, List<(int X, int Y)> cells)
    {
        var tiles = level["TileData"]!.AsArray();
        var taken = tiles.Select(t => (t!["X"]!.GetValue<int>(), t["Y"]!.GetValue<int>())).ToHashSet();
        if (cells.Any(taken.Contains)) return false;
        foreach (var (x, y) in cells) tiles.Add(new JsonObject { ["X"] = x, ["Y"] = y, ["TypeAsString"] = Brick, ["Health"] = 1 });
        return true;
    }

    private static bool AddFences(JsonObject level, List<(int X, int Y)> cells, string type, int health)
    {
        var bricks = Bricks(level);
        if (cells.Any(c => bricks.Contains(c) || bricks.Contains((c.X, c.Y + 1)))) return false;
        var walls = level["BarrierData"]!.AsArray();
        foreach (var (x, y) in cells)
            walls.Add(new JsonObject { ["X1"] = x, ["Y1"] = y, ["X2"] = x, ["Y2"] = y + 1, ["Health"] = health, ["TypeAsString"] = type });
        return true;
    }

    public static HashSet<(int X, int Y)> Bricks(JsonObject level) => level["TileData"]!.AsArray()
        .Where(t => t!["TypeAsString"]!.GetValue<string>() == Brick)
        .Select(t => (t!["X"]!.GetValue<int>(), t["Y"]!.GetValue<int>())).ToHashSet();

    /// <summary>
    /// Whether the fight accepts the board, its open cells (all but bricks: stones, boxes and fences break) are
    /// one piece and enough, and no open cell lost the falling items it had in <paramref name="before"/>.
    /// </summary>
    public static bool Playable(JsonObject level, HashSet<(int, int)> before, GameData game)
    {
        var unfed = Unfed(level, game);
        if (unfed == null || !unfed.IsSubsetOf(before)) return false;
        var bricks = Bricks(level);
        var open = new HashSet<(int X, int Y)>();
        for (var x = 0; x < GameData.NumColumns; x++)
            for (var y = 0; y < GameData.NumRows; y++)
                if (!bricks.Contains((x, y))) open.Add((x, y));
        if (open.Count < MinOpenCells) return false;
        var seen = new HashSet<(int X, int Y)> { open.First() };
        var queue = new Queue<(int X, int Y)>(seen);
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            foreach (var next in new[] { (x - 1, y), (x + 1, y), (x, y - 1), (x, y + 1) })
                if (open.Contains(next) && seen.Add(next)) queue.Enqueue(next);
        }
        return seen.Count == open.Count;
    }

    /// <summary>
    /// The open cells no item can ever fall into, on the board the fight builds from the level; none when the
    /// fight refuses the level (a world must be current: "Random" cells draw their colour).
    /// </summary>
    public static HashSet<(int, int)>? Unfed(JsonObject level, GameData game)
    {
        try
        {
            var data = GameJson.FromJson<LevelData>(level.ToJsonString());
            data.Init();
            var board = FightRules.ForLevel(data, game).board;
            board.DetectUnavaliableTiles();
            return board.AllTiles().Where(t => t.IsNotStatic && t.Type == TileType.UnavaliableForDrop).Select(t => (t.X, t.Y)).ToHashSet();
        }
        catch (Exception e) when (e is GameConfigException or LevelConfigException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }
}
