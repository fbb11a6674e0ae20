using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace StreetChain.Game;

/// <summary>An eater's jump of a recorded PvP turn, from one board cell to another.</summary>
public sealed class AMoveData
{
    public int FromX, FromY, ToX, ToY;

    public AMoveData() { }
    public AMoveData(int fromX, int fromY, int toX, int toY) { FromX = fromX; FromY = fromY; ToX = toX; ToY = toY; }
}

/// <summary>
/// The record of one turn of the local player, sent to the opponent as JSON with the members, in this order:
/// IsMiss, Eaters, TileItems1, TileItems2, CollectedTileItems, Slime. Moves go to TileItems1 until the first
/// <see cref="NextStep"/>, to TileItems2 after it.
/// </summary>
public sealed class PvpTurn
{
    /// <summary>Bounds of what a peer's record may hold: cells of the board, types of the item codes, spawn slots.</summary>
    public const int BoardSize = 7;
    public const int MaxItems = 512;
    public const int MaxSpawnDelay = 64;

    private int step = 1;

    [JsonIgnore] public bool IsRepositionTileItem;
    public bool IsMiss;
    public List<AMoveData>? Eaters;
    public List<TileItemAnimation>? TileItems1 = new();
    public List<TileItemAnimation>? TileItems2 = new();
    public List<Vector2>? CollectedTileItems;
    public TileItemAnimation? Slime;

    private List<TileItemAnimation> Current => step == 1 ? TileItems1 ??= new() : TileItems2 ??= new();

    public TileItemAnimation AddAnimation(TileItem ti, Tile from, Tile to) => AddAnimation(ti.type, from.X, from.Y, to.X, to.Y);

    public TileItemAnimation AddAnimation(TileItemType type, int fromX, int fromY, int toX, int toY)
    {
        var move = new TileItemAnimation(fromX, fromY, toX, toY, type);
        Current.Add(move);
        return move;
    }

    public void SetLastIsNew(int spawnDelay)
    {
        var list = Current;
        if (list.Count == 0) throw new InvalidOperationException("No move to mark as new");
        list[^1].SpawnDelay = spawnDelay;
    }

    public void SetSlime(TileItemType type, int x, int y) => Slime = new TileItemAnimation(0, 0, x, y, type) { SpawnDelay = 0 };

    public void NextStep() => step++;

    public void AddEater(int fromX, int fromY, int toX, int toY) => (Eaters ??= new()).Add(new AMoveData(fromX, fromY, toX, toY));

    public void AddCollectedTileItem(int x, int y) => (CollectedTileItems ??= new()).Add(new Vector2(x, y));

    /// <summary>The JSON text: lists never made are empty arrays, a missing slime a fresh record.</summary>
    public string ToJson() => GameJson.ToJson(new PvpTurn
    {
        IsMiss = IsMiss,
        Eaters = Eaters ?? new(),
        TileItems1 = TileItems1 ?? new(),
        TileItems2 = TileItems2 ?? new(),
        CollectedTileItems = CollectedTileItems ?? new(),
        Slime = Slime ?? new TileItemAnimation(),
    });

    /// <summary>
    /// Reads a peer's record; one that is not a turn record or holds cells off the board, unknown item types or
    /// absurd counts is refused with <see cref="JsonException"/>.
    /// </summary>
    public static PvpTurn FromJson(string json)
    {
        // "null" is refused by the reader like any other text that is not a record.
        var turn = GameJson.FromJson<PvpTurn>(json);
        turn.Check();
        return turn;
    }

    private void Check()
    {
        static bool Cell(int x, int y) => x >= 0 && x < BoardSize && y >= 0 && y < BoardSize;
        static bool InOrAbove(int x, int y) => x >= 0 && x < BoardSize && y >= -BoardSize && y < 2 * BoardSize;
        static void Need(bool ok, string what) { if (!ok) throw new JsonException("The turn record is refused: " + what); }
        Need((Eaters?.Count ?? 0) + (TileItems1?.Count ?? 0) + (TileItems2?.Count ?? 0) + (CollectedTileItems?.Count ?? 0) <= MaxItems, "too many moves");
        foreach (var e in Eaters ?? new()) Need(e != null && Cell(e.FromX, e.FromY) && Cell(e.ToX, e.ToY), "an eater off the board");
        foreach (var m in (TileItems1 ?? new()).Concat(TileItems2 ?? new()))
        {
            Need(m != null, "an empty move");
            Need(InOrAbove(m!.FromX, m.FromY) && Cell(m.ToX, m.ToY), "a move off the board");
            Need(Enum.IsDefined(m.Type), "an unknown item type");
            Need(m.SpawnDelay >= -1 && m.SpawnDelay <= MaxSpawnDelay, "a spawn slot out of range");
        }
        foreach (var c in CollectedTileItems ?? new())
            Need(c.X == MathF.Floor(c.X) && c.Y == MathF.Floor(c.Y) && Cell((int)c.X, (int)c.Y), "a chain cell off the board");
        if (Slime is { IsNew: true } s) Need(Cell(s.ToX, s.ToY) && Enum.IsDefined(s.Type), "a slime off the board");
    }
}
