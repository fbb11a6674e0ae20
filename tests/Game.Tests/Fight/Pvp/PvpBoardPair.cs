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

    public PvpSide(string picture, PvpTurnSide side, int slimeRatio = 0)
    {
        Side = side;
        var board = BoardFixture.ParseBoard(picture);
        Rules = new FightRules(board, new LevelData { SuccessCount = 3, SlimeRatio = slimeRatio }, new GameData(), null, this);
        foreach (var tile in board.AllTiles())
        {
            if (tile.tileItem is { IsSlime: true }) Rules.slimeTiles.Add(tile);
            if (tile.tileItem is { IsEater: true }) Rules.eaters.Add(tile.tileItem);
        }
        Rules.InitTurnRules();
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
}
