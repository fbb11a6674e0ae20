using BenchmarkDotNet.Attributes;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Fight;
using Barrier = StreetChain.Game.Barrier;

namespace StreetChain.Benchmarks;

// Run: dotnet run -c Release --project benchmarks/Benchmarks -- --filter '*Board*'
// (in process: the project's assembly name differs from its file name, which BenchmarkDotNet's own build needs).

/// <summary>
/// The idle board's examination. On the random boards of a real fight (five colours, chains of 3, some statics
/// and holes; each holding a chain, as a board after a turn nearly always does) it runs after every turn and must
/// stay under 10 µs without allocating. The walled boards are the worst case of the plain depth-first search: a
/// long chain length and compartments it must search through path by path (target: under 1 ms).
/// </summary>
[MemoryDiagnoser]
public class BoardExaminationBenchmarks
{
    private const int Boards = 64;
    private readonly List<FightRules> random = new();
    private FightRules walledNoChain = null!;
    private FightRules walledLastCompartment = null!;
    private int next;
    private readonly List<FightRules> ordinary = new();
    private readonly List<FightRules> ordinaryPlain = new();
    private FightRules oneColour = null!;
    private FightRules oneColourPlain = null!;

    // The mixes of a dead board draw from the game's random source, which needs a running world.
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        host = new HeadlessHost(seed: 5);
        var rng = new System.Random(2024);
        while (random.Count < Boards)
        {
            var rules = RandomBoard(rng);
            if (rules.CheckTileItemsPosition()) random.Add(rules);
        }
        for (var i = 0; i < Boards; i++)
        {
            ordinary.Add(HardBoards.RandomBoard(new System.Random(500 + i), 5, 0.1, 3 + i % 16, 0.1));
            ordinaryPlain.Add(HardBoards.RandomBoard(new System.Random(500 + i), 5, 0.1, 3 + i % 16, 0.1));
            ordinaryPlain[i].Analyzer.PlainPassSteps = int.MaxValue;
        }
        oneColour = HardBoards.OneColour(49);
        oneColourPlain = HardBoards.OneColour(49);
        oneColourPlain.Analyzer.PlainPassSteps = int.MaxValue;
        walledNoChain = Walled(10, false);
        walledLastCompartment = Walled(10, true);
        if (walledNoChain.CheckTileItemsPosition() || !walledLastCompartment.CheckTileItemsPosition())
            throw new InvalidOperationException("The walled boards are not what they should be");
        if (!DeadBoardExamination())
            throw new InvalidOperationException("The dead board's examination did not run to the lost level");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    // Five colours with the level's default weights, a few statics, holes and bombs, and some walls.
    private static FightRules RandomBoard(System.Random rng)
    {
        var board = new Board();
        foreach (var tile in board.AllTiles())
        {
            var roll = rng.NextDouble();
            TileItemType? type = roll switch
            {
                < 0.86 => (TileItemType)(rng.Next(5) * 100),
                < 0.90 => (TileItemType)(rng.Next(5) * 100 + 1),
                < 0.95 => TileItemType.Box_1,
                < 0.97 => TileItemType.Ring,
                _ => null,
            };
            if (type != null) tile.tileItem = new TileItem(type.Value, null);
        }
        for (var i = 0; i < 4; i++)
        {
            int x = rng.Next(6), y = rng.Next(7);
            if (board.GetBarrier(x, y, x + 1, y) == null) board.AddBarrier(new Barrier(new BarrierData(x, y, x + 1, y, BarrierType.Barrier_1), null));
        }
        return new FightRules(board, new LevelData { SuccessCount = 3 }, new GameData());
    }

    // One colour everywhere, walls cutting the board into 3 × 3 compartments (and thinner ones at the edges), none
    // large enough for the chain; with lastOpen, the last compartment is joined to the one before it.
    internal static FightRules Walled(int successCount, bool lastOpen)
    {
        var board = new Board();
        foreach (var tile in board.AllTiles()) tile.tileItem = new TileItem(TileItemType.Blue, null);
        for (var y = 0; y < 7; y++)
        {
            board.AddBarrier(new Barrier(new BarrierData(2, y, 3, y, BarrierType.Barrier_1), null));
            if (!(lastOpen && y >= 3 && y <= 5)) board.AddBarrier(new Barrier(new BarrierData(5, y, 6, y, BarrierType.Barrier_1), null));
        }
        for (var x = 0; x < 7; x++)
        {
            board.AddBarrier(new Barrier(new BarrierData(x, 2, x, 3, BarrierType.Barrier_1), null));
            board.AddBarrier(new Barrier(new BarrierData(x, 5, x, 6, BarrierType.Barrier_1), null));
        }
        return new FightRules(board, new LevelData { SuccessCount = successCount }, new GameData());
    }

    /// <summary>The whole examination of an idle board after a turn (colour count and chain search).</summary>
    [Benchmark(OperationsPerInvoke = Boards)]
    public void ExamineRandomBoard()
    {
        for (var i = 0; i < Boards; i++)
        {
            var rules = random[next];
            next = (next + 1) % Boards;
            rules.consistencyIsChecked = false;
            rules.CheckConsistency();
        }
    }

    [Benchmark]
    public bool WalledCompartmentsWithoutAChain() => walledNoChain.CheckTileItemsPosition();

    /// <summary>
    /// The whole examination of a dead board: every colour could make the chain, none lies right, so the board is
    /// mixed 101 times and searched after each mix, then the path search fails and the level is lost.
    /// </summary>
    [Benchmark]
    public bool DeadBoardExamination()
    {
        walledNoChain.consistencyIsChecked = false;
        walledNoChain.CheckConsistency();
        return walledNoChain.imposibleCollect;
    }

    /// <summary>The whole board of one colour asked for a chain of all 49 cells, and the same with the plain search alone.</summary>
    [Benchmark]
    public bool OneColourAt49() => oneColour.CheckTileItemsPosition();

    [Benchmark]
    public bool OneColourAt49Plain() => oneColourPlain.CheckTileItemsPosition();

    /// <summary>Ordinary game boards at lengths 3 to 18, and the same with the plain search alone (the yardstick).</summary>
    [Benchmark(OperationsPerInvoke = Boards)]
    public int OrdinaryBoards() => SearchAll(ordinary);

    [Benchmark(OperationsPerInvoke = Boards)]
    public int OrdinaryBoardsPlain() => SearchAll(ordinaryPlain);

    private static int SearchAll(List<FightRules> boards)
    {
        var found = 0;
        foreach (var rules in boards)
            if (rules.CheckTileItemsPosition()) found++;
        return found;
    }

    [Benchmark]
    public bool WalledCompartmentsWithTheChainInTheLast() => walledLastCompartment.CheckTileItemsPosition();
}

/// <summary>The refill of a whole empty board: 49 new items entering column by column.</summary>
[MemoryDiagnoser]
public class BoardRefillBenchmarks
{
    private HeadlessHost host = null!;
    private FightRules rules = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        host = new HeadlessHost(seed: 7);
        rules = new FightRules(new Board(), new LevelData { SuccessCount = 3 }, new GameData());
        rules.InitTurnRules();
    }

    [Benchmark]
    public int FullRefillOfAnEmptyBoard()
    {
        foreach (var tile in rules.board.tiles) tile.tileItem = null;
        rules.FillTiles(true);
        var moves = rules.tileItemMoves.Count;
        rules.tileItemMoves.Clear();
        return moves;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>
/// Turns per second of the headless soak: random legal chains on the committed levels, each turn's refills,
/// strikes, skills, slime and eaters, the examination and the invariant checks.
/// </summary>
public class BoardSoakBenchmarks
{
    private const int Turns = 500;
    private HeadlessHost host = null!;
    private GameData game = null!;
    private List<int> levels = null!;
    private int seed;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        host = new HeadlessHost(seed: 11);
        game = CommittedLevels.Game();
        levels = CommittedLevels.Numbers().ToList();
    }

    [Benchmark(OperationsPerInvoke = Turns)]
    public int SoakTurns()
    {
        var played = 0;
        while (played < Turns)
        {
            var level = CommittedLevels.Load(levels[seed % levels.Count]);
            var fight = new SoakFight(level, game, seed++);
            for (var t = 0; t < 50 && played < Turns && fight.PlayTurn(); t++) played++;
        }
        return played;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
