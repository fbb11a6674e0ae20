namespace StreetChain.Game;

/// <summary>What one collected chain did, for the turn that follows it.</summary>
public sealed class ChainCollectResult
{
    /// <summary>Chain cells (special-collect cells beside it not counted).</summary>
    public int ChainLength;
    /// <summary>Items collected in all (blasts, chain, beside the chain, broken neighbours).</summary>
    public int CollectedItems;
}

/// <summary>
/// Collecting a drawn chain: blasts, chain items, the special-collect items beside it, damage to neighbours and
/// walls, awards and the chain bonus. Everything it does is reported as fight events.
/// </summary>
public sealed class ChainCollection
{
    private readonly FightRules rules;

    public ChainCollection(FightRules rules) => this.rules = rules;

    private Board board => rules.board;
    private ChainSelection chain => rules.Selection;
    private ITileItemFactory factory => rules.factory;

    /// <summary>The chain has been resolved (after <see cref="onTurnComplete"/>): the turn goes on from here.</summary>
    public event Action<ChainCollectResult>? onChainCollected;

    public const int CHAIN_DAMAGE = 1;
    public const int BOMB_DAMAGE = 15;
    public const int BOMB_BARRIER_DAMAGE = 5;

    /// <summary>Items destroyed by the collection that left their cell empty (the refill reads it).</summary>
    public int collectedTileItemsCount;
    /// <summary>The longest explosion shown since the last refill began (the refill waits for it).</summary>
    public float bombExplosionDelay;
    public readonly HashSet<Tile> damagedTiles = new();
    public readonly HashSet<Barrier> damagedBarriers = new();

    /// <summary>Once per collected item.</summary>
    public event Action<TileItem, LevelData>? onCollectTileItem;
    /// <summary>Once per collected chain.</summary>
    public event Action? onTurnComplete;

    private int collectedInThisChain;

    /// <summary>
    /// Resolves the drawn chain: every blast cell, then the chain items, then the special-collect items beside it;
    /// neighbours and walls take damage; awards fly; the chain bonus is granted; <see cref="onTurnComplete"/> is
    /// raised. The fighters' part of the turn (power, strikes, end tests, refill) is the driver's.
    /// </summary>
    public ChainCollectResult CollectTileItems()
    {
        // The board takes no new chain from here on: the refill waits for the explosions before it starts (and
        // shuts the board itself), and a chain drawn in between was collected from the blasted board as a second
        // move of the same turn, with a second refill over the first. The turn's end opens the board again.
        rules.IsTileInputAvaliable = false;
        rules.Raise(new ChainCollectionStarted(chain.selectedTiles));
        var result = new ChainCollectResult { ChainLength = chain.selectedTiles.Count };
        collectedInThisChain = 0;

        collectedTileItemsCount = 0;
        damagedBarriers.Clear();
        damagedTiles.Clear();
        chain.SetTileItemsRenderState(TileItemRenderState.Normal);
        var broke = false;

        foreach (var cell in chain.bombMarkTiles)
        {
            var item = cell.tileItem;
            var blast = new CellBlasted(cell, item != null && (item.IsBomb || item.IsBombAll));
            rules.Raise(blast);
            bombExplosionDelay = Math.Max(bombExplosionDelay, blast.Duration);
            cell.MarkBomb(false);
            if (item == null)
            {
                broke |= BreakBarriers(cell.X, cell.Y, BOMB_BARRIER_DAMAGE);
                continue;
            }
            if (item.IsColor || item.IsColorIndepended || item.IsSpecialCollect || item.IsBreakableOnlyByBomb)
            {
                CollectTileItem(cell);
                broke |= BreakBarriers(cell.X, cell.Y, BOMB_BARRIER_DAMAGE);
            }
            if (BreakTileItems(cell.X, cell.Y, BOMB_DAMAGE, false))
            {
                broke = true;
                BreakBarriers(cell.X, cell.Y, BOMB_BARRIER_DAMAGE);
            }
        }
        if (chain.bombMarkTiles.Count > 0) rules.Raise(new BombsExploded(chain.bombMarkTiles.Count));

        var k = 0;
        foreach (var cell in chain.selectedTiles)
        {
            var item = cell.tileItem;
            if (item == null) continue;
            rules.Raise(new ChainCellCollecting(cell, item, k));
            k++;
            var notStatic = item.IsNotStatic;
            CollectTileItem(cell);
            broke |= BreakTileItems(cell.X, cell.Y, CHAIN_DAMAGE, notStatic);
            if (notStatic) broke |= BreakBarriers(cell.X, cell.Y, CHAIN_DAMAGE);
        }

        foreach (var cell in chain.specialSelectedTiles)
            if (cell.tileItem != null) CollectTileItem(cell);

        rules.Raise(new ChainCollected(chain.selectedTiles.ToArray()));
        CheckChainBonus(result.ChainLength, !rules.IsNotMyPvpTurn);

        chain.ClearChain();
        chain.bombMarkTiles.Clear();

        if (broke) board.DetectUnavaliableTiles();
        result.CollectedItems = collectedInThisChain;
        onTurnComplete?.Invoke();
        onChainCollected?.Invoke(result);
        return result;
    }

    /// <summary>
    /// Collects the item of one cell: it is counted (<see cref="onCollectTileItem"/>) and awarded; it leaves the
    /// board unless it keeps a broken look, and a child beneath it takes the cell. A covered item is not collected,
    /// and an item that stays broken on the board is collected only the first time.
    /// </summary>
    public void CollectTileItem(Tile tile)
    {
        var item = tile.tileItem;
        if (item == null) return;
        if (chain.selectedTiles.Contains(tile)) item.UnSelect(TileItemRenderState.Normal);
        if (item.parentTileItem != null || item.IsCollected) return;
        if (item.IsEater) rules.Turn.eaters.Remove(item);

        collectedInThisChain++;
        onCollectTileItem?.Invoke(item, rules.levelData);
        if (item.DestroyOnBreak())
        {
            var child = item.childTileItem;
            item.childTileItem = null;
            rules.ClearTile(tile, true);
            if (child != null) tile.tileItem = child;
            else collectedTileItemsCount++;
            if (rules.Slimes.slimeTiles.Remove(tile)) rules.Slimes.slime.Collect();
        }
        else
        {
            item.IsCollected = true;
        }
        rules.Raise(new TileItemCollected(tile, item));
        OnAwardTileItem(item, false);
    }

    /// <summary>
    /// Damages the item at (x, y) and, with breakAround, its four neighbours that the walls let through (the centre
    /// itself is then skipped). Each uncovered cell is hit once per collection. True when an item was collected.
    /// </summary>
    public bool BreakTileItems(int x, int y, int damage, bool breakAround)
    {
        var collected = false;
        foreach (var (cx, cy) in breakAround ? AroundAndCentre(x, y) : new[] { (x, y) })
        {
            var cell = board.GetTile(cx, cy);
            var item = cell?.tileItem;
            if (cell == null || item == null) continue;
            if (breakAround && !board.CheckAvailabilityWithBarriers(x, y, cx, cy)) continue;
            if (damagedTiles.Contains(cell) || item.IsCollected) continue;

            var covered = item.parentTileItem != null;
            if (!covered) damagedTiles.Add(cell);
            var health = item.Damage(damage);
            PlayBreakSound(item.Breakable);
            if (!covered)
            {
                if (health <= 0)
                {
                    CollectTileItem(cell);
                    collected = true;
                }
                else OnAwardTileItem(item, true);
            }
            else if (cx == x && cy == y)
            {
                var cover = item.parentTileItem!;
                var coverHealth = cover.Damage(damage);
                PlayBreakSound(cover.Breakable);
                if (coverHealth <= 0)
                {
                    factory.Release(cover);
                    item.SetParentTileItem(null);
                }
            }
        }
        return collected;
    }

    private static (int, int)[] AroundAndCentre(int x, int y) => new[] { (x - 1, y), (x + 1, y), (x, y - 1), (x, y + 1), (x, y) };

    /// <summary>Damages the four walls of a cell, each at most once per collection. True when a wall broke.</summary>
    public bool BreakBarriers(int x, int y, int damage)
    {
        var broke = false;
        foreach (var (nx, ny) in FightRules.OrthogonalNeighbours(x, y))
        {
            var barrier = board.GetBarrier(x, y, nx, ny);
            if (barrier == null || !damagedBarriers.Add(barrier)) continue;
            var health = barrier.Damage(damage);
            PlayBreakSound(barrier.Breakable);
            if (health <= 0)
            {
                BreakBarrier(barrier);
                broke = true;
            }
        }
        return broke;
    }

    /// <summary>The wall leaves the board and its object goes.</summary>
    public void BreakBarrier(Barrier barrier)
    {
        board.RemoveBarrier(barrier);
        rules.Raise(new BarrierBroken(barrier));
    }

    private void PlayBreakSound(BreakableState? state)
    {
        if (state != null) rules.Raise(new BreakableHit(state));
    }

    /// <summary>
    /// Awards a collected item (isBreak false: the configured award of its type, else its own) or a damaged one
    /// (isBreak true: its award by remaining health). The award flies to the fighter whose turn it is and, on the
    /// player's own turn, counts in <see cref="FightRules.CollectLevelAward"/>.
    /// </summary>
    public void OnAwardTileItem(TileItem tileItem, bool isBreak)
    {
        var award = isBreak ? null : rules.gameData.GetAward(tileItem.type);
        award ??= tileItem.GetAward(isBreak);
        if (award == null) return;
        var toHero = !rules.IsNotMyPvpTurn;
        rules.Raise(new AwardEarned(tileItem, award, toHero));
        if (toHero)
        {
            if (award.Type.IsUserAsset()) rules.CollectLevelAward.IncreaseAsset(award.Type.ToUserAsset(), award.Value);
            else if (award.Type == AwardType.Experience) rules.CollectLevelAward.Experience += award.Value;
        }
    }

    /// <summary>
    /// The health bonus of a long chain: the last row of the configuration's bonus table whose length the chain
    /// reaches (rows in ascending order). The chain is still drawn when it is looked up.
    /// </summary>
    public ChainBonusData? CheckChainBonus(int count, bool isHero)
    {
        var length = chain.selectedTiles.Count;
        ChainBonusData? bonus = null;
        foreach (var row in rules.gameData.ChainBonus ?? Array.Empty<ChainBonusData>())
        {
            if (row.Count > length) break;
            bonus = row;
        }
        if (bonus == null) return null;
        rules.Raise(new ChainBonusGranted(bonus, isHero));
        return bonus;
    }
}
