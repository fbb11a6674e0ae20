using System.Globalization;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.PvpPeer;

/// <summary>
/// What both players of the PvP tests do in the fight, shared by the peer program and the test side (the file is
/// compiled into both): the board as one line of item codes, when the local turn is open, and drawing a chain.
/// </summary>
internal static class PeerFight
{
    /// <summary>Every cell's item code, column by column; "." for an empty cell.</summary>
    public static string BoardText(Board board) =>
        string.Join(",", board.AllTiles().Select(t => t.tileItem == null ? "." : ((int)t.tileItem.type).ToString(CultureInfo.InvariantCulture)));

    /// <summary>The two fighters as this side sees them (its own hero first), each as health/start health/damage/power
    /// points, or with <paramref name="asOpponent"/> as the opponent's side must see them: the same two, the other
    /// way round.</summary>
    public static string FightersText(GameController fight, bool asOpponent = false)
    {
        var hero = fight.heroController is { } h ? FormattableString.Invariant($"{h.Health}/{h.StartHealth}/{h.Damage}/{h.CurrentPowerPoints}") : "";
        var enemy = fight.enemyController is { } e ? FormattableString.Invariant($"{e.Health}/{e.startHealth}/{e.Damage}/{e.CurrentPowerPoints}") : "";
        if (asOpponent) (hero, enemy) = (enemy, hero);
        return $"hero={hero} enemy={enemy}";
    }

    /// <summary>The fight has been decided (a win or a loss is under way).</summary>
    public static LevelEndKind? Decided(GameController fight) => fight.levelEnd.Asked;

    /// <summary>
    /// The local player may draw now: its turn, the board open and still, nothing decided, and a chain on the
    /// board (a board without one waits for the examination's mix).
    /// </summary>
    public static bool MayDraw(GameController fight) =>
        fight.IsMyPvpTurn() && fight.IsTileInputAvaliable && fight.levelEnd.Asked == null && fight.BoardIdle && fight.board != null
        && fight.rules!.CheckTileItemsPosition();

    private static readonly (int, int)[] Neighbours = { (-1, -1), (-1, 0), (-1, 1), (0, -1), (0, 1), (1, -1), (1, 0), (1, 1) };

    /// <summary>
    /// Draws a chain through the rules' touch handling: with a random source a chain from a random start grown by
    /// random neighbours the rules take, else (or when that stays too short) the examination's best chain.
    /// With <paramref name="backAndForth"/> the finger now and then goes back one to three cells before going on,
    /// as a player's does, also while a bomb travels with the chain. False when the board holds no chain.
    /// </summary>
    public static bool DrawChain(FightRules rules, System.Random? random, bool backAndForth = false)
    {
        var board = rules.board;
        if (random != null)
        {
            var starts = board.AllTiles().Where(t => t.tileItem is { MayBeFirst: true }).ToList();
            for (var attempt = 0; attempt < 8 && starts.Count > 0; attempt++)
            {
                rules.ProcessTouch(starts[random.Next(starts.Count)], TouchPhase.Began);
                var wanted = rules.SuccessCount + random.Next(0, 4);
                var backs = 0;
                while (rules.selectedTiles.Count < wanted && rules.selectedTiles.Last?.Value is { } head)
                {
                    var before = rules.selectedTiles.Count;
                    foreach (var (dx, dy) in Neighbours.OrderBy(_ => random.Next()))
                    {
                        var t = board.GetTile(head.X + dx, head.Y + dy);
                        if (t == null || rules.selectedTiles.Contains(t)) continue;
                        rules.ProcessTouch(t, TouchPhase.Moved);
                        if (rules.selectedTiles.Count > before) break;
                    }
                    if (rules.selectedTiles.Count == before) break;
                    if (!backAndForth || backs >= 6 || rules.selectedTiles.Count < 2 || random.Next(3) != 0) continue;
                    backs++;
                    for (var k = random.Next(1, 4); k > 0 && rules.selectedTiles.Count >= 2; k--)
                        rules.ProcessTouch(rules.selectedTiles.Last!.Previous!.Value, TouchPhase.Moved);
                }
                if (rules.selectedTiles.Count >= rules.SuccessCount)
                    return rules.ProcessTouch(rules.selectedTiles.Last!.Value, TouchPhase.Ended);
                rules.ProcessTouch(null, TouchPhase.Canceled);
            }
        }
        if (!rules.CheckTileItemsPosition()) return false;
        var chain = rules.bestChain;
        rules.ProcessTouch(board.tiles[chain[0].X, chain[0].Y], TouchPhase.Began);
        foreach (var (x, y) in chain.Skip(1)) rules.ProcessTouch(board.tiles[x, y], TouchPhase.Moved);
        return rules.ProcessTouch(board.tiles[chain[^1].X, chain[^1].Y], TouchPhase.Ended);
    }
}
