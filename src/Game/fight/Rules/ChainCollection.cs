namespace StreetChain.Game;

/// <summary>What one collected chain did, for the turn that follows it.</summary>
public sealed class ChainCollectResult
{
    /// <summary>Chain cells (special-collect cells beside it not counted).</summary>
    public int ChainLength;
    /// <summary>Items collected in all (blasts, chain, beside the chain, broken neighbours).</summary>
    public int CollectedItems;
    /// <summary>A wall or an item broke, so the cells items can fall into were worked out again.</summary>
    public bool BoardChanged;
    /// <summary>The chain bonus granted, if any.</summary>
    public ChainBonusData? ChainBonus;
}

// Collecting a chain: blasts, chain items, the special-collect items beside it, damage to neighbours and walls,
// awards and the chain bonus.
public sealed partial class FightRules
{
    /// <summary>The special-collect eaters on the board (they leave this list when collected).</summary>
    public readonly List<TileItem> eaters = new();
    /// <summary>Cells holding slime.</summary>
    public readonly List<Tile> slimeTiles = new();
    /// <summary>A slime cell was cleared: the slime's growth count starts again.</summary>
    public event Action? onSlimeCollect;
    /// <summary>The collection begins with this chain (the PvP turn record takes its cells here).</summary>
    public event Action<IReadOnlyCollection<Tile>>? onCollectionStart;
    /// <summary>The chain has been resolved (after <see cref="onTurnComplete"/>): the turn goes on from here.</summary>
    public event Action<ChainCollectResult>? onChainCollected;

    public const int CHAIN_DAMAGE = 1;
    public const int BOMB_DAMAGE = 15;
    public const int BOMB_BARRIER_DAMAGE = 5;
    public const float COLLECT_SOUND_SPACING = 0.04f;

    private int collectedInThisChain;

    /// <summary>
    /// Resolves the drawn chain: every blast cell, then the chain items, then the special-collect items beside it;
    /// neighbours and walls take damage; awards fly; the chain bonus is granted; <see cref="onTurnComplete"/> is
    /// raised. The fighters' part of the turn (power, strikes, end tests, refill) is the driver's.
    /// </summary>
    public ChainCollectResult CollectTileItems()
    {
        onCollectionStart?.Invoke(selectedTiles);
        var result = new ChainCollectResult { ChainLength = selectedTiles.Count };
        collectedInThisChain = 0;

        playCoinsSound = false;
        collectedTileItemsCount = 0;
        PlayedAudio.Clear();
        damagedBarriers.Clear();
        damagedTiles.Clear();
        SetTileItemsRenderState(TileItemRenderState.Normal);
        var broke = false;

        foreach (var cell in bombMarkTiles)
        {
            bombExplosionDelay = Math.Max(bombExplosionDelay, host.InitBombExplosion(cell));
            cell.MarkBomb(false);
            var item = cell.tileItem;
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
        if (bombMarkTiles.Count > 0) host.PlaySound("BombExplosion", 3f, 0f);

        var k = 0;
        foreach (var cell in selectedTiles)
        {
            var item = cell.tileItem;
            if (item == null) continue;
            if (item.IsColor) host.InitTileItemCollectPS(cell);
            host.PlaySound("CollectTileItem", 1f, COLLECT_SOUND_SPACING * k);
            k++;
            var notStatic = item.IsNotStatic;
            CollectTileItem(cell);
            broke |= BreakTileItems(cell.X, cell.Y, CHAIN_DAMAGE, notStatic);
            if (notStatic) broke |= BreakBarriers(cell.X, cell.Y, CHAIN_DAMAGE);
        }

        foreach (var cell in specialSelectedTiles)
            if (cell.tileItem != null) CollectTileItem(cell);

        if (!host.IsPvpMode()) host.OnQuestTurnComplete(selectedTiles);
        result.ChainBonus = CheckChainBonus(result.ChainLength, !host.IsNotMyPvpTurn());

        ClearChain();
        bombMarkTiles.Clear();

        if (broke) board.DetectUnavaliableTiles();
        result.BoardChanged = broke;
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
        if (selectedTiles.Contains(tile)) item.UnSelect(TileItemRenderState.Normal);
        if (item.parentTileItem != null || item.IsCollected) return;
        if (item.IsEater) eaters.Remove(item);

        collectedInThisChain++;
        onCollectTileItem?.Invoke(item, levelData);
        if (item.DestroyOnBreak())
        {
            var child = item.childTileItem;
            item.childTileItem = null;
            ClearTile(tile, true);
            if (child != null) tile.tileItem = child;
            else collectedTileItemsCount++;
            if (slimeTiles.Remove(tile)) onSlimeCollect?.Invoke();
        }
        else
        {
            item.IsCollected = true;
        }
        OnAwardTileItem(item, false);
        if (!host.IsPvpMode()) host.OnQuestCollectTileItem(item);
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
        foreach (var (nx, ny) in OrthogonalNeighbours(x, y))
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
        host.OnBarrierBroken(barrier);
    }

    // Each distinct break sound plays once per collection.
    private void PlayBreakSound(BreakableState? state)
    {
        if (state?.DestroyAudio is { } audio && PlayedAudio.Add(audio)) host.PlaySound(audio, 1f, 0f);
    }

    /// <summary>
    /// Awards a collected item (isBreak false: the configured award of its type, else its own) or a damaged one
    /// (isBreak true: its award by remaining health). The award flies to the fighter whose turn it is and, on the
    /// player's own turn, counts in <see cref="CollectLevelAward"/>.
    /// </summary>
    public void OnAwardTileItem(TileItem tileItem, bool isBreak)
    {
        var award = isBreak ? null : gameData.GetAward(tileItem.type);
        award ??= tileItem.GetAward(isBreak);
        if (award == null) return;
        host.OnAwardFlight(tileItem, award);
        if (!host.IsNotMyPvpTurn())
        {
            if (award.Type.IsUserAsset()) CollectLevelAward.IncreaseAsset(award.Type.ToUserAsset(), award.Value);
            else if (award.Type == AwardType.Experience) CollectLevelAward.Experience += award.Value;
        }
        host.IncreaseTileItemCollect(tileItem.type);
        if (!playCoinsSound)
        {
            host.PlaySound("Coins", 4f, 0f);
            playCoinsSound = true;
        }
    }

    /// <summary>
    /// The health bonus of a long chain: the last row of the configuration's bonus table whose length the chain
    /// reaches (rows in ascending order). The chain is still drawn when it is looked up.
    /// </summary>
    public ChainBonusData? CheckChainBonus(int count, bool isHero)
    {
        var length = selectedTiles.Count;
        ChainBonusData? bonus = null;
        foreach (var row in gameData.ChainBonus ?? Array.Empty<ChainBonusData>())
        {
            if (row.Count > length) break;
            bonus = row;
        }
        if (bonus == null) return null;
        host.OnChainBonus(bonus, isHero);
        return bonus;
    }
}
