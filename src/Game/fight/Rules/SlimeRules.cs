using StreetChain.Engine;
using Random = StreetChain.Engine.Random;

namespace StreetChain.Game;

/// <summary>Slime spreads: every so many turns one item beside a slime cell turns into slime.</summary>
public sealed class SlimeRules
{
    private readonly FightRules rules;

    public SlimeRules(FightRules rules) => this.rules = rules;

    private Board board => rules.board;

    /// <summary>Cells holding slime.</summary>
    public readonly List<Tile> slimeTiles = new();
    /// <summary>The slime's growth count (the level's <c>SlimeRatio</c>).</summary>
    public Slime slime = new(0);

    /// <summary>
    /// When the slime grows this turn, one item beside a slime cell (right, left, above, below of each slime cell
    /// in turn; an item the enemy may absorb, not walled off) is drawn and becomes slime; it grows into view.
    /// </summary>
    public void UpdateSlime()
    {
        if (slimeTiles.Count == 0) return;
        var type = slime.DropSlime();
        if (type == null) return;

        var candidates = new List<Tile>();
        foreach (var cell in slimeTiles)
        {
            Consider(cell, cell.X + 1, cell.Y);
            Consider(cell, cell.X - 1, cell.Y);
            Consider(cell, cell.X, cell.Y + 1);
            Consider(cell, cell.X, cell.Y - 1);
        }
        if (candidates.Count == 0) return;

        var tile = candidates[Random.Range(0, candidates.Count)];
        var item = rules.factory.Create(type.Value, tile.X, tile.Y);
        var old = tile.tileItem!;
        tile.tileItem = null;
        rules.Refill.ReleaseWhole(old);
        tile.tileItem = item;
        if (!slimeTiles.Contains(tile)) slimeTiles.Add(tile);
        rules.Refill.tileItemMoves.Add(new TileItemMove(item, tile.X, tile.Y, tile.X, tile.Y, TileItemMoveType.DOWN, TileItemMoveKind.Grow));
        rules.Refill.needUpdateAnawaliableTiles = true;

        void Consider(Tile from, int x, int y)
        {
            var t = board.GetTile(x, y);
            if (t?.tileItem is not { IsAbsorbableByEnemy: true } || candidates.Contains(t)) return;
            if (board.CheckAvailabilityWithBarriers(from.X, from.Y, x, y)) candidates.Add(t);
        }
    }
}
