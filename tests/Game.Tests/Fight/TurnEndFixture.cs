using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>
/// A board drawn as text (tokens of <see cref="BoardFixture"/>) on rules whose fight records what the turn asks of
/// it. Animations, the enemy skill's effect and the examination timer wait in <see cref="Pending"/> until the test
/// lets them finish, in the order it chooses.
/// </summary>
public sealed class TurnBoard : IFightRulesHost
{
    public readonly FightRules Rules;
    public readonly LevelData Level;
    public readonly List<(string Name, Action Run)> Pending = new();
    public readonly List<IReadOnlyList<TileItemMove>> Animations = new();
    public readonly List<string> Calls = new();
    public readonly List<(string Text, Color Color)> Toasts = new();
    public readonly List<float> Failures = new();
    public readonly List<IReadOnlyList<TileItemMove>> Reshuffles = new();
    public EnemySkillData? Skill;
    /// <summary>Types the player may no longer collect in this level.</summary>
    public readonly HashSet<TileItemType> RefuseCollect = new();
    public int SkillAsked;
    public bool Pvp;
    /// <summary>When false, animations and effects end at once.</summary>
    public bool Hold = true;

    public TurnBoard(string picture, int successCount = 3, LevelData? level = null, params (int, int, int, int)[] walls)
    {
        Level = level ?? new LevelData();
        Level.SuccessCount = successCount;
        var rows = picture.Split('\n').Select(r => r.Trim()).Where(r => r.Length > 0).ToArray();
        var width = rows[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
        var board = new Board(width, rows.Length);
        for (var row = 0; row < rows.Length; row++)
        {
            var cells = rows[row].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (var x = 0; x < width; x++)
                if (cells[x] != ".") board.tiles[x, rows.Length - 1 - row].tileItem = new TileItem(BoardFixture.Parse(cells[x]), null);
        }
        foreach (var (x1, y1, x2, y2) in walls) board.AddBarrier(new Barrier(new BarrierData(x1, y1, x2, y2, BarrierType.Barrier_1), null));
        Rules = new FightRules(board, Level, new GameData(), null, this);
        Rules.onFightEvent += OnFightEvent;
        foreach (var tile in board.AllTiles())
        {
            if (tile.tileItem is { IsSlime: true }) Rules.slimeTiles.Add(tile);
            if (tile.tileItem is { IsEater: true }) Rules.eaters.Add(tile.tileItem);
        }
        Rules.InitTurnRules();
    }

    public Tile T(int x, int y) => Rules.board.tiles[x, y];
    public TileItem? Item(int x, int y) => Rules.board.tiles[x, y].tileItem;

    /// <summary>Lets the named pending work finish (the first of that name).</summary>
    public void Finish(string name)
    {
        var i = Pending.FindIndex(p => p.Name == name);
        if (i < 0) throw new InvalidOperationException($"Nothing pending named {name}: {string.Join(", ", Pending.Select(p => p.Name))}");
        var (_, run) = Pending[i];
        Pending.RemoveAt(i);
        run();
    }

    /// <summary>Lets everything pending finish, oldest first, until nothing is left.</summary>
    public void FinishAll()
    {
        while (Pending.Count > 0) Finish(Pending[0].Name);
    }

    /// <summary>Plays the opening fill and lets it settle.</summary>
    public void Open()
    {
        Rules.UpdateTiles(true);
        FinishAll();
    }

    /// <summary>Draws and collects a chain (the fight's own part of the turn is the test's).</summary>
    public void Collect(params (int X, int Y)[] path)
    {
        Rules.ProcessTouch(T(path[0].X, path[0].Y), TouchPhase.Began);
        foreach (var (x, y) in path.Skip(1)) Rules.ProcessTouch(T(x, y), TouchPhase.Moved);
        if (!Rules.ProcessTouch(T(path[^1].X, path[^1].Y), TouchPhase.Ended)) throw new InvalidOperationException("The chain was not collected");
    }

    public string Picture()
    {
        var lines = new List<string>();
        for (var y = Rules.numRows - 1; y >= 0; y--)
            lines.Add(string.Join(" ", Enumerable.Range(0, Rules.numColumns).Select(x => Item(x, y)?.type.ToString() ?? ".")));
        return string.Join("\n", lines);
    }

    // ----- the fight around the rules -----

    PvpTurn IFightRulesHost.PvpTurn => Pvp ? PvpTurn.Mine : PvpTurn.None;
    bool IFightRulesHost.CheckTileItemCollect(TileItemType type) => !RefuseCollect.Contains(type);

    EnemySkillData? IFightRulesHost.GetEnemySkill()
    {
        SkillAsked++;
        return Skill;
    }

    private void OnFightEvent(FightEvent e)
    {
        switch (e)
        {
            case ExaminationAsked: Rules.CheckConsistency(); break;
            case ExaminationStopped: Calls.Add("StopCheckConsistency"); break;
            case ExaminationScheduled: Calls.Add("StartCheckConsistency"); break;
            case TileItemsMoved batch:
                Animations.Add(batch.Moves);
                if (!Hold) break;
                batch.Defer();
                Pending.Add(("animation", () =>
                {
                    foreach (var move in batch.Moves) Rules.OnTileItemReplace(move);
                    batch.Finish();
                }));
                break;
            case EnemySkillStarted skill:
                if (!Hold) break;
                skill.Defer();
                Pending.Add(("skill", skill.Finish));
                break;
            case TurnEnded ended:
                Calls.Add("OnTurnEnd");
                if (ended.First) Calls.Add("OnFirstTurn");
                if (ended.Pvp) Calls.Add("PvpTurnComplete");
                break;
            case BoardDead dead:
                Toasts.Add(FightEventTexts.DeadBoard());
                if (dead.Pvp) Calls.Add("SendCanNotCollect");
                break;
            case LevelEndAsked { Kind: LevelEndKind.Failure } end: Failures.Add(end.Delay); break;
            case BoardReshuffled reshuffled: Reshuffles.Add(reshuffled.Moves); break;
        }
    }
}
