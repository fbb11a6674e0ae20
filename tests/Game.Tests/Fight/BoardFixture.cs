using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>
/// A small board drawn as text, top row first, one token per cell: R G B Y P plain colours; a colour letter
/// followed by H, V, X (cross) or E (envelope); h v p c for the colour-independent bombs 500-503; C connector;
/// A BombAll; K box; S static; $ ring; . empty; or any member name of <see cref="TileItemType"/>.
/// </summary>
public sealed class BoardFixture
{
    private static readonly Dictionary<string, TileItemType> tokens = new()
    {
        ["R"] = TileItemType.Red, ["G"] = TileItemType.Green, ["B"] = TileItemType.Blue, ["Y"] = TileItemType.Yellow, ["P"] = TileItemType.Purple,
        ["h"] = TileItemType.BombH, ["v"] = TileItemType.BombV, ["p"] = TileItemType.BombP, ["c"] = TileItemType.BombC,
        ["C"] = TileItemType.ItemConnector, ["A"] = TileItemType.BombAll, ["K"] = TileItemType.Box_1, ["S"] = TileItemType.Static_6,
        ["$"] = TileItemType.Ring,
    };

    public readonly Board Board;
    public readonly FightRules Rules;
    public readonly RecordingHost Host = new();
    public readonly LevelData Level;
    public readonly GameData Game;
    public readonly List<(TileItem Item, LevelData Level)> Collected = new();
    public int TurnsCompleted;

    public BoardFixture(string picture, int successCount = 3, GameData? game = null, params (int, int, int, int)[] walls)
    {
        var rows = picture.Split('\n').Select(r => r.Trim()).Where(r => r.Length > 0).ToArray();
        var cells = rows.Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        var width = cells[0].Length;
        Board = new Board(width, rows.Length);
        for (var row = 0; row < rows.Length; row++)
        {
            if (cells[row].Length != width) throw new ArgumentException("Rows of different widths");
            var y = rows.Length - 1 - row;
            for (var x = 0; x < width; x++)
            {
                var t = cells[row][x];
                if (t == ".") continue;
                Board.tiles[x, y].tileItem = new TileItem(Parse(t), null);
            }
        }
        foreach (var (x1, y1, x2, y2) in walls)
            Board.AddBarrier(new Barrier(new BarrierData(x1, y1, x2, y2, BarrierType.Barrier_1), null));
        Level = new LevelData { SuccessCount = successCount };
        Game = game ?? new GameData();
        Rules = new FightRules(Board, Level, Game, null, Host);
        Rules.onFightEvent += Host.On;
        Rules.onCollectTileItem += (i, l) => Collected.Add((i, l));
        Rules.onTurnComplete += () => TurnsCompleted++;
    }

    /// <summary>A board of plain items from the text alone (no rules).</summary>
    public static Board ParseBoard(string picture)
    {
        var rows = picture.Split('\n').Select(r => r.Trim()).Where(r => r.Length > 0).Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        var board = new Board(rows[0].Length, rows.Length);
        for (var row = 0; row < rows.Length; row++)
            for (var x = 0; x < rows[0].Length; x++)
                if (rows[row][x] != ".") board.tiles[x, rows.Length - 1 - row].tileItem = new TileItem(Parse(rows[row][x]), null);
        return board;
    }

    public static TileItemType Parse(string t)
    {
        if (tokens.TryGetValue(t, out var type)) return type;
        if (t.Length == 2 && tokens.TryGetValue(t[..1], out var colour) && (int)colour < 500)
        {
            var offset = t[1] switch { 'H' => 1, 'V' => 2, 'E' => 3, 'X' => 4, _ => throw new ArgumentException("Unknown token " + t) };
            return (TileItemType)((int)colour + offset);
        }
        return Enum.Parse<TileItemType>(t);
    }

    public Tile T(int x, int y) => Board.tiles[x, y];
    public TileItem? Item(int x, int y) => Board.tiles[x, y].tileItem;

    /// <summary>The board as the same text it was drawn in.</summary>
    public string Picture()
    {
        var reverse = tokens.ToDictionary(kv => kv.Value, kv => kv.Key);
        var lines = new List<string>();
        for (var y = Board.numRows - 1; y >= 0; y--)
        {
            var row = new List<string>();
            for (var x = 0; x < Board.numColumns; x++)
            {
                var it = Board.tiles[x, y].tileItem;
                if (it == null) { row.Add("."); continue; }
                if (reverse.TryGetValue(it.type, out var tok)) { row.Add(tok); continue; }
                var group = (TileItemType)((int)it.typeGroup);
                if ((int)it.type < 500 && reverse.TryGetValue(group, out var c))
                    row.Add(c + "?HVEX"[TileItem.TypeToIndex(it.type)]);
                else row.Add(it.type.ToString());
            }
            lines.Add(string.Join(" ", row));
        }
        return string.Join("\n", lines);
    }

    /// <summary>Plays touches the way the driver hands them over: Began on the first cell, Moved over the rest, Ended.</summary>
    public bool Drag(params (int X, int Y)[] path)
    {
        Rules.ProcessTouch(T(path[0].X, path[0].Y), TouchPhase.Began);
        foreach (var (x, y) in path.Skip(1)) Rules.ProcessTouch(T(x, y), TouchPhase.Moved);
        return Rules.ProcessTouch(T(path[^1].X, path[^1].Y), TouchPhase.Ended);
    }

    /// <summary>Began and Moved only: the chain is left drawn.</summary>
    public void Draw(params (int X, int Y)[] path)
    {
        Rules.ProcessTouch(T(path[0].X, path[0].Y), TouchPhase.Began);
        foreach (var (x, y) in path.Skip(1)) Rules.ProcessTouch(T(x, y), TouchPhase.Moved);
    }

    public (int X, int Y)[] Chain => Rules.selectedTiles.Select(t => (t.X, t.Y)).ToArray();
}

/// <summary>
/// A rules host that records what the rules report, through the fight's own sound cues: the sounds, awards,
/// bonuses, broken walls, statistics and examination requests.
/// </summary>
public sealed class RecordingHost : IFightRulesHost
{
    public readonly List<(string Slot, float Volume, float Delay)> Sounds = new();
    public readonly List<int> CollectSounds = new();
    public readonly List<(TileItem Item, AwardItem Award)> Flights = new();
    public readonly List<(ChainBonusData Bonus, bool IsHero)> Bonuses = new();
    public readonly List<Barrier> BrokenWalls = new();
    public readonly List<TileItemType> Statistics = new();
    public int ConsistencyChecks, ConsistencyStops;
    public float ExplosionLength;
    public HashSet<TileItemTypeGroup> Resisted = new();
    public bool NotMyPvpTurn;
    private readonly FightSoundCues cues;

    public RecordingHost() => cues = new FightSoundCues((slot, volume, delay) => Sounds.Add((slot, volume, delay)), CollectSounds.Add);

    public bool IsEnemyResist(TileItemTypeGroup group) => Resisted.Contains(group);
    public PvpTurnSide PvpTurn => NotMyPvpTurn ? PvpTurnSide.Opponent : PvpTurnSide.None;

    public void On(FightEvent e)
    {
        cues.On(e);
        switch (e)
        {
            case AwardEarned earned:
                Flights.Add((earned.Item, earned.Award));
                Statistics.Add(earned.Item.type);
                break;
            case ChainBonusGranted bonus: Bonuses.Add((bonus.Bonus, bonus.IsHero)); break;
            case BarrierBroken broken: BrokenWalls.Add(broken.Barrier); break;
            case ExaminationAsked: ConsistencyChecks++; break;
            case ExaminationStopped: ConsistencyStops++; break;
            case CellBlasted blast: blast.Duration = ExplosionLength; break;
        }
    }
}
