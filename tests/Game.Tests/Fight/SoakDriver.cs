using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>
/// Plays a level's fight without a window: random legal chains drawn through the real touch rules, the turn's
/// side-by-side work (refills, the enemy's strike every few turns, its skills, slime, eaters, the 3-second
/// examination) finishing in a random order, and the board checked after every turn. A broken invariant throws
/// <see cref="SoakFailure"/>. Shared by the soak test and the soak benchmark.
/// </summary>
public sealed class SoakFight : IFightRulesHost
{
    public const int EnemyTurns = 4;

    public readonly FightRules Rules;
    public readonly LevelData Level;
    private readonly System.Random rng;
    // Work that runs side by side in a fight (animations, the strike, the skill's effect), and the rules' events.
    private readonly WindowlessFightEvents events;
    private List<Action> pending => events.Pending;
    private int enemyCounter;
    private int strikes;
    public int Turns;
    public int Refills;
    public bool Lost { get => events.Lost; private set => events.Lost = value; }
    public int Reshuffles => events.Reshuffles;

    public SoakFight(LevelData level, GameData game, int seed)
    {
        Level = level;
        rng = new System.Random(seed);
        Rules = FightRules.ForLevel(level, game, null, this);
        Rules.onTurnComplete += OnChainCollected;
        events = new WindowlessFightEvents(Rules);
        Rules.UpdateTiles(true);
        RunPending();
        Check("the opening fill");
    }

    /// <summary>Plays one turn; false when the level was lost (no chain could be made).</summary>
    public bool PlayTurn()
    {
        if (events.ExaminationDue)
        {
            events.ExaminationDue = false;
            Rules.CheckConsistency();
        }
        if (Lost) return false;
        if (!Rules.IsTileInputAvaliable) throw new SoakFailure(this, "the board stayed shut after the examination");

        var ended = Rules.turnsEnded;
        DrawRandomChain();
        RunPending();
        Turns++;
        if (Rules.turnsEnded != ended + 1) throw new SoakFailure(this, $"{Rules.turnsEnded - ended} turn ends in one turn");
        Check("turn " + Turns);
        return true;
    }

    // A chain from a random start, extended by random neighbours the rules accept; a drawing that stays short is
    // given up and another start tried, and at last the examination's own chain is drawn.
    private void DrawRandomChain()
    {
        var tiles = Rules.board.AllTiles().Where(t => t.tileItem is { MayBeFirst: true }).ToList();
        for (var attempt = 0; attempt < 12 && tiles.Count > 0; attempt++)
        {
            var start = tiles[rng.Next(tiles.Count)];
            Rules.ProcessTouch(start, TouchPhase.Began);
            var wanted = Rules.SuccessCount + rng.Next(0, 5);
            while (Rules.selectedTiles.Count < wanted)
            {
                var head = Rules.selectedTiles.Last?.Value;
                if (head == null) break;
                var before = Rules.selectedTiles.Count;
                foreach (var (dx, dy) in Neighbours.OrderBy(_ => rng.Next()))
                {
                    var t = Rules.board.GetTile(head.X + dx, head.Y + dy);
                    if (t == null || Rules.selectedTiles.Contains(t)) continue;
                    Rules.ProcessTouch(t, TouchPhase.Moved);
                    if (Rules.selectedTiles.Count > before) break;
                }
                if (Rules.selectedTiles.Count == before) break;
            }
            if (Rules.selectedTiles.Count >= Rules.SuccessCount)
            {
                Rules.ProcessTouch(Rules.selectedTiles.Last!.Value, TouchPhase.Ended);
                return;
            }
            Rules.ProcessTouch(null, rng.Next(2) == 0 ? TouchPhase.Canceled : TouchPhase.Ended);
        }
        if (!Rules.CheckTileItemsPosition()) throw new SoakFailure(this, "an examined board holds no chain");
        var chain = Rules.bestChain;
        Rules.ProcessTouch(Rules.board.tiles[chain[0].X, chain[0].Y], TouchPhase.Began);
        foreach (var (x, y) in chain.Skip(1)) Rules.ProcessTouch(Rules.board.tiles[x, y], TouchPhase.Moved);
        if (Rules.selectedTiles.Count < Rules.SuccessCount) throw new SoakFailure(this, "the examination's chain can not be drawn: " + string.Join(" ", chain));
        Rules.ProcessTouch(Rules.selectedTiles.Last!.Value, TouchPhase.Ended);
    }

    private static readonly (int, int)[] Neighbours = { (-1, -1), (-1, 0), (-1, 1), (0, -1), (0, 1), (1, -1), (1, 0), (1, 1) };

    // The driver's part of a collected chain: the enemy's turn counter, its strike when due, then the refill.
    private void OnChainCollected()
    {
        if (Level.HasEnemy() && ++enemyCounter >= EnemyTurns)
        {
            enemyCounter = 0;
            Rules.AddCheckConsistencyCondition();
            pending.Add(() => { strikes++; Rules.StartEnemySkill(false); });
        }
        pending.Add(() => { Refills++; Rules.UpdateTiles(true); });
    }

    private void RunPending()
    {
        for (var guard = 0; pending.Count > 0; guard++)
        {
            if (guard > 10_000) throw new SoakFailure(this, "the turn never settles");
            var i = rng.Next(pending.Count);
            var action = pending[i];
            pending.RemoveAt(i);
            action();
        }
    }

    /// <summary>The invariants of a settled board.</summary>
    public void Check(string when)
    {
        var board = Rules.board;
        if (Rules.checkConsistencyConditions != Rules.currentCheckConsistencyConditions)
            throw new SoakFailure(this, $"{when}: conditions {Rules.currentCheckConsistencyConditions} of {Rules.checkConsistencyConditions}");
        if (!Rules.IsTileInputAvaliable) throw new SoakFailure(this, when + ": touches stay off");

        Rules.DetectUnavaliableTiles();
        var items = new HashSet<TileItem>(ReferenceEqualityComparer.Instance);
        foreach (var tile in board.AllTiles())
        {
            if (tile.IsAvaliableForDrop && tile.IsEmpty) throw new SoakFailure(this, $"{when}: cell {tile.X},{tile.Y} can be reached but stays empty");
            var item = tile.tileItem;
            if (item == null) continue;
            if (!items.Add(item)) throw new SoakFailure(this, $"{when}: one item in two cells ({tile.X},{tile.Y})");
            if (item.childTileItem != null && !items.Add(item.childTileItem)) throw new SoakFailure(this, when + ": an item beneath another is also on the board");
            if (item.parentTileItem != null && !items.Add(item.parentTileItem)) throw new SoakFailure(this, when + ": a cover is also on the board");
            if (item.IsEater && !Rules.eaters.Contains(item)) throw new SoakFailure(this, $"{when}: the eater at {tile.X},{tile.Y} is not counted");
        }
        foreach (var eater in Rules.eaters)
            if (board.GetTile(eater) == null) throw new SoakFailure(this, when + ": a counted eater is not on the board");
        if (Rules.newEaters.Count > 0) throw new SoakFailure(this, when + ": new eaters left over after the turn");
        if (Rules.slimeTiles.Distinct().Count() != Rules.slimeTiles.Count) throw new SoakFailure(this, when + ": a slime cell counted twice");
        foreach (var cell in Rules.slimeTiles)
            if (cell.tileItem is not { IsSlime: true }) throw new SoakFailure(this, $"{when}: slime cell {cell.X},{cell.Y} holds {cell.tileItem?.type}");
        if (Rules.selectedTiles.Count > 0 || Rules.bombMarkTiles.Count > 0 || Rules.replacedItems.Count > 0)
            throw new SoakFailure(this, when + ": chain state left over");
    }

    public override string ToString() => $"level {Level.Id}, turn {Turns}";

    // ----- the fight around the rules -----

    EnemySkillData? IFightRulesHost.GetEnemySkill()
    {
        var enemy = Level.EnemyData;
        if (enemy == null || enemy.SkillRatio <= 0 || enemy.SkillData.Length == 0 || strikes % enemy.SkillRatio != 0) return null;
        return enemy.SkillData[rng.Next(enemy.SkillData.Length)];
    }
}

public sealed class SoakFailure : Exception
{
    public SoakFailure(SoakFight fight, string what) : base($"{fight}: {what}") { }
}

/// <summary>The committed levels and game configuration, read straight from the content folder.</summary>
public static class CommittedLevels
{
    public static IEnumerable<int> Numbers()
    {
        var folder = Path.Combine(FolderContentSource.FindDefault().Root, "Config", "Level");
        return Directory.EnumerateFiles(folder, "*.json")
            .Select(f => int.Parse(Path.GetFileNameWithoutExtension(f), System.Globalization.CultureInfo.InvariantCulture))
            .OrderBy(n => n);
    }

    /// <summary>A level, parsed and completed (a world must be current: "Random" cells draw their colour).</summary>
    public static LevelData Load(int number)
    {
        var level = GameJson.FromJson<LevelData>(FolderContentSource.FindDefault().LoadText("Config/Level/" + number)!);
        level.Init();
        return level;
    }

    public static GameData Game()
    {
        var game = GameJson.FromJson<GameData>(FolderContentSource.FindDefault().LoadText("Config/Game")!);
        game.Init();
        return game;
    }
}
