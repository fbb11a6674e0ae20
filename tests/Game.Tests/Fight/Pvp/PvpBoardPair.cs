using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight.Pvp;

/// <summary>One side of a PvP fight on model rules: a board drawn as text (tokens of <see cref="BoardFixture"/>) and the turn side it plays.</summary>
public sealed class PvpSide : IFightRulesHost
{
    public readonly FightRules Rules;
    public PvpTurnSide Side;
    public readonly List<ChainCollectResult> Results = new();
    public readonly List<bool> AwardsToHero = new();
    public int TurnsEnded;

    /// <param name="level">Changes the small level the board plays (drops, generators) before its rules start.</param>
    public PvpSide(string picture, PvpTurnSide side, int slimeRatio = 0, Action<LevelData>? level = null)
    {
        Side = side;
        var board = BoardFixture.ParseBoard(picture);
        var data = new LevelData { SuccessCount = 3, SlimeRatio = slimeRatio };
        level?.Invoke(data);
        Rules = new FightRules(board, data, new GameData(), null, this);
        foreach (var tile in board.AllTiles())
        {
            if (tile.tileItem is { IsSlime: true }) Rules.slimeTiles.Add(tile);
            if (tile.tileItem is { IsEater: true }) Rules.eaters.Add(tile.tileItem);
        }
        Rules.InitTurnRules();
        Listen();
    }

    /// <summary>A world for two sides with the game's content, so that the game timers the countdowns count on can start.</summary>
    public static HeadlessHost World(int seed)
    {
        var host = new HeadlessHost(new EngineServices { Prefs = new MemoryPreferenceStore(), Content = FolderContentSource.FindDefault() }, seed);
        GameResources.Reset();
        return host;
    }

    /// <summary>
    /// A side's turn countdown as the fight has it: a hidden <see cref="UITimer"/> with an id of its own on the game
    /// timers of the test's world (started here when none run), counted by stepping the world.
    /// </summary>
    public static UITimer Countdown(string id)
    {
        TimerController.CreatePersistent();
        if (!GameTimers.Instance.IsInitialized) GameTimers.Instance.Init(new UserData());
        var go = new GameObject("PvpTimer " + id);
        go.SetActive(false);
        go.AddComponent<Text>();
        var timer = go.AddComponent<UITimer>();
        timer.id = FightScene.PvpTimerId + id;
        timer.OnlySeconds = true;
        timer.Colored = true;
        return timer;
    }

    /// <summary>A side on a level's own board (its items, walls, generators and drops).</summary>
    public PvpSide(LevelData level, GameData game, PvpTurnSide side)
    {
        Side = side;
        Rules = FightRules.ForLevel(level, game, null, this);
        Listen();
    }

    private void Listen()
    {
        Rules.onChainCollected += Results.Add;
        Rules.onFightEvent += e =>
        {
            if (e is AwardEarned a) AwardsToHero.Add(a.ToHero);
            if (e is TurnEnded) TurnsEnded++;
        };
    }

    /// <summary>When set, the turn side follows it (a PvP session's own view).</summary>
    public Func<PvpTurnSide>? SideOf;

    PvpTurnSide IFightRulesHost.PvpTurn => SideOf?.Invoke() ?? Side;

    public void Draw(params (int X, int Y)[] path)
    {
        Rules.ProcessTouch(Rules.board.tiles[path[0].X, path[0].Y], TouchPhase.Began);
        foreach (var (x, y) in path.Skip(1)) Rules.ProcessTouch(Rules.board.tiles[x, y], TouchPhase.Moved);
        if (!Rules.ProcessTouch(Rules.board.tiles[path[^1].X, path[^1].Y], TouchPhase.Ended)) throw new InvalidOperationException("The chain was not collected");
    }

    /// <summary>Each cell's item type, top row first (covers and levels aside).</summary>
    public string Picture()
    {
        var lines = new List<string>();
        for (var y = Rules.numRows - 1; y >= 0; y--)
            lines.Add(string.Join(" ", Enumerable.Range(0, Rules.numColumns).Select(x => Rules.board.tiles[x, y].tileItem?.type.ToString() ?? ".")));
        return string.Join("\n", lines);
    }

    /// <summary>Each cell's item with its level, health, awards, cover and item beneath, then the walls with their
    /// health: what two equal boards share.</summary>
    public string State()
    {
        static string Item(TileItem? i) => i == null ? "." : $"{i.type}:{i.Level}:{i.Breakable?.health}:{i.Breakable?.breakAward?.Length}";
        var walls = Rules.board.Barriers.Values.Select(w => $"wall {w.Data.X1},{w.Data.Y1}-{w.Data.X2},{w.Data.Y2} {w.Breakable.health}").Order(StringComparer.Ordinal);
        return string.Join("\n", Rules.board.AllTiles().Select(t =>
            $"{t.X},{t.Y} {Item(t.tileItem)} {Item(t.tileItem?.parentTileItem)} {Item(t.tileItem?.childTileItem)}").Concat(walls));
    }
}
