using StreetChain.Engine;

namespace StreetChain.Game;

// Drawing a chain: starting, extending, backing off, finishing, dropping; and the live power preview.
public sealed partial class FightRules
{
    /// <summary>
    /// One touch on the board (or on nothing: no cell). Began, Moved and Ended drive the chain; Canceled drops
    /// it; Stationary does nothing. Answers whether the chain was collected.
    /// </summary>
    public bool ProcessTouch(Tile? tile, TouchPhase phase)
    {
        var selCount = selectedTiles.Count;
        var collected = false;
        switch (phase)
        {
            case TouchPhase.Began: BeganTouch(tile); break;
            case TouchPhase.Moved: MoveTouch(tile); break;
            case TouchPhase.Ended:
                collected = EndTouch(tile);
                EndOrCancelTouch();
                break;
            case TouchPhase.Canceled:
                OnCancelTouch();
                return false;
            default: return false;
        }
        UpdateCurrentPowerPoints(phase == TouchPhase.Ended, collected, selCount);
        return collected;
    }

    public void BeganTouch(Tile? tile)
    {
        selectedTileItemTypeGroup = null;
        suspendBomb = false;
        bombTile = null;
        travellingBomb = null;
        bombSelectedTiles.Clear();
        var item = tile?.tileItem;
        if (tile == null || item == null || !item.MayBeFirst) return;
        if (replacedItems.Count != 0 || selectedTiles.Count != 0)
        {
            // A chain left over from a touch whose end never came: drop it rather than refuse every new chain.
            Debug.LogWarning($"A new chain began while one was drawn (replacedItems {replacedItems.Count}, selectedTiles {selectedTiles.Count}); the old one is dropped");
            ResetSelected();
            selectedTileItemTypeGroup = null;
            bombSelectedTiles.Clear();
        }

        var tutorial = host.Tutorial;
        if (tutorial != null && !tutorial.IsEducationComplete() && tutorial.HasCurrentEducationStep())
        {
            var positions = tutorial.GetPositions();
            if (positions == null || positions.Count == 0 || (int)positions[0].X != tile.X || (int)positions[0].Y != tile.Y) return;
        }

        if (!item.IsColorIndepended)
        {
            SetTileItemsRenderState(TileItemRenderState.Dark, item.typeGroup);
            selectedTileItemTypeGroup = item.typeGroup;
        }
        SelectTileItem(tile, true, TileItemRenderState.Normal, null);
        if (item.IsBomb)
        {
            bombSelectedTiles.Add(item);
            MarkBombTiles();
            if (item.IsMovableBomb) { bombTile = tile; travellingBomb = item; }
        }
        if (!consistencyIsChecked) host.StopCheckConsistency();
        if (!item.IsColorIndepended && host.IsEnemyResist(item.typeGroup)) StartResist(item.typeGroup);
    }

    public void MoveTouch(Tile? tile)
    {
        var item = tile?.tileItem;
        if (tile == null || item == null || selectedTiles.Count == 0) return;
        var t1 = selectedTiles.Last!.Value;

        var tutorial = host.Tutorial;
        if (tutorial != null && tutorial.IsCurrentEducationType(EducationType.Collect) && tutorial.GetPositions1() is { Count: > 0 } part1)
        {
            var last = part1[^1];
            if ((int)last.X == tile.X && (int)last.Y == tile.Y) tutorial.NextPositionIndex();
            else if (part1.Any(p => (int)p.X == tile.X && (int)p.Y == tile.Y)) tutorial.ResetPositionIndex();
        }

        if (tile == t1) return;
        if (selectedTileItemTypeGroup != null && item.typeGroup != selectedTileItemTypeGroup && !item.IsColorIndepended) return;

        var previous = selectedTiles.Last.Previous?.Value;
        if (selectedTiles.Count >= 2 && tile == previous)
        {
            BackOff(t1, tile);
            return;
        }
        if (!selectedTiles.Contains(tile) && board.CheckAvailabilityTransition(t1.X, t1.Y, tile.X, tile.Y))
            Extend(t1, tile, item);
    }

    // The head leaves the chain; the chain's new head is the tile the finger came back to.
    private void BackOff(Tile t1, Tile tile)
    {
        if (t1.tileItem!.IsEnvelop && replacedItems.Remove((t1.X, t1.Y), out var saved))
            ReplaceTileItems(saved, TileItemRenderState.Dark, false);

        SelectTileItem(t1, false, TileItemRenderState.Normal, null);

        var bombMoved = false;
        if (t1 == bombTile)
        {
            bombTile = null;
            travellingBomb = null;
            bombMoved = true;
        }
        else if (bombTile != null && !suspendBomb)
        {
            ResetBombMark();
            ExchangeTileItem(t1, tile);
            tile.tileItem!.Select(null);
            t1.tileItem!.UnSelect(TileItemRenderState.Normal);
            var beforeTile = selectedTiles.Last!.Previous?.Value;
            if (selectedTiles.Count >= 2 && beforeTile?.tileItem != null) tile.tileItem.Select(beforeTile.tileItem);
            bombMoved = true;
        }

        CheckSelectedColor();

        // What now lies at t1 is what left the chain (a travelling bomb has gone back to the new head).
        var leaving = t1.tileItem!;
        var leavingWasMarkedBomb = bombSelectedTiles.Remove(leaving);
        var tileIsMarkedBomb = bombSelectedTiles.Contains(tile.tileItem!);
        if (leavingWasMarkedBomb || tileIsMarkedBomb || bombMoved)
        {
            ResetBombMark();
            MarkBombTiles();
        }
        if (suspendBomb && tile.tileItem!.IsBomb) suspendBomb = false;

        if (leaving.IsConnector)
        {
            TileItem? colourSource = null;
            for (var n = selectedTiles.Last; n != null; n = n.Previous)
            {
                var it = n.Value.tileItem;
                if (it != null && (it.IsColor || it.IsConnector)) { colourSource = it; break; }
            }
            if (colourSource is { IsColor: true })
            {
                SetTileItemsRenderState(TileItemRenderState.Normal);
                SetTileItemsRenderState(TileItemRenderState.Dark, colourSource.typeGroup);
                selectedTileItemTypeGroup = colourSource.typeGroup;
            }
            else
            {
                SetTileItemsRenderState(TileItemRenderState.Normal);
                selectedTileItemTypeGroup = null;
            }
        }
        else if (tile.tileItem!.IsConnector)
        {
            SetTileItemsRenderState(TileItemRenderState.Normal);
            selectedTileItemTypeGroup = null;
        }
    }

    private void Extend(Tile t1, Tile tile, TileItem item)
    {
        var remark = false;
        if (selectedTileItemTypeGroup == null && !item.IsColorIndepended)
        {
            SetTileItemsRenderState(TileItemRenderState.Dark, item.typeGroup);
            selectedTileItemTypeGroup = item.typeGroup;
            if (currentEnemyTileItemResists == null && host.IsEnemyResist(item.typeGroup)) StartResist(item.typeGroup);
            remark = true;
        }

        var replace = GetTileItemDataForEnvelopReplace(tile.X, tile.Y, item.type, null);
        if (replace is { Count: > 0 })
            replacedItems[(tile.X, tile.Y)] = ReplaceTileItems(replace, TileItemRenderState.Normal, true);

        SelectTileItem(tile, true, TileItemRenderState.HighLight, t1.tileItem);

        if (item.IsBomb && !bombSelectedTiles.Contains(item))
        {
            bombSelectedTiles.Add(item);
            remark = true;
        }

        if (bombTile == null)
        {
            if (item.IsMovableBomb)
            {
                bombTile = tile;
                travellingBomb = item;
                remark = true;
            }
        }
        else if (item.IsNotStatic)
        {
            if (tile != bombTile && !suspendBomb)
            {
                ResetBombMark();
                ExchangeTileItem(t1, tile);
                t1.tileItem!.SetTransitionTileItem(null);
                tile.tileItem!.SetTransitionTileItem(t1.tileItem);
                var beforeT1 = selectedTiles.Last!.Previous?.Previous?.Value;
                if (beforeT1?.tileItem != null) t1.tileItem.SetTransitionTileItem(beforeT1.tileItem);
                remark = true;
            }
        }
        else
        {
            suspendBomb = true;
        }

        if (item.IsConnector)
        {
            SetTileItemsRenderState(TileItemRenderState.Normal);
            selectedTileItemTypeGroup = null;
        }

        if (remark)
        {
            ResetBombMark();
            MarkBombTiles();
        }
    }

    /// <summary>When only colour-independent items are left in the chain, it has no colour and nothing is dimmed.</summary>
    public void CheckSelectedColor()
    {
        if (selectedTiles.All(t => t.tileItem == null || t.tileItem.IsColorIndepended))
        {
            SetTileItemsRenderState(TileItemRenderState.Normal);
            selectedTileItemTypeGroup = null;
        }
    }

    /// <summary>The finger lifted: a long enough chain is collected, a shorter one dropped. True when collected.</summary>
    public bool EndTouch(Tile? tile)
    {
        var tutorial = host.Tutorial;
        if (tutorial != null && tutorial.IsStrict() && selectedTiles.Count < (tutorial.GetPositions()?.Count ?? 0))
        {
            ResetSelected();
            return false;
        }
        if (selectedTiles.Count >= SuccessCount)
        {
            consistencyIsChecked = true;
            CollectTileItems();
            return true;
        }
        ResetSelected();
        if (!consistencyIsChecked) host.CheckConsistency();
        return false;
    }

    public void EndOrCancelTouch() => StopResist();

    /// <summary>The touch was cancelled (or the game resumed in the middle of one): the chain is dropped.</summary>
    public void OnCancelTouch()
    {
        ResetSelected();
        StopResist();
        UpdateCurrentPowerPoints(true, false, 0);
    }

    /// <summary>Drops the chain and restores the board exactly: looks, envelope previews, the travelling bomb.</summary>
    public void ResetSelected()
    {
        var tutorial = host.Tutorial;
        if (TutorialComplete) SetTileItemsRenderState(TileItemRenderState.Normal);
        else tutorial!.ResetPositionIndex();

        foreach (var t in specialSelectedTiles) t.tileItem?.UnSelect(TileItemRenderState.Normal);
        ResetBombMark();

        for (var n = selectedTiles.Last; n != null; n = n.Previous)
        {
            var cell = n.Value;
            cell.tileItem?.UnSelect(TileItemRenderState.Normal);
            if (bombTile == null) continue;
            if (cell == bombTile) { bombTile = null; continue; }
            var prev = n.Previous?.Value;
            if (prev != null && cell.tileItem != null && cell.tileItem == travellingBomb)
            {
                prev.tileItem?.UnSelect(TileItemRenderState.Normal);
                prev.MarkBomb(false);
                ExchangeTileItem(cell, prev);
            }
        }

        foreach (var saved in replacedItems.Values.ToList())
            ReplaceTileItems(saved, TileItemRenderState.Normal, false);

        ClearChain();
    }

    // The drawn chain and what it carried along (turned bombs, cells beside it, envelope previews, the travelling bomb).
    private void ClearChain()
    {
        rotaitedBombs.Clear();
        specialSelectedTiles.Clear();
        selectedTiles.Clear();
        replacedItems.Clear();
        bombTile = null;
        travellingBomb = null;
    }

    private void StartResist(TileItemTypeGroup group)
    {
        currentEnemyTileItemResists = group;
        host.StartResistPulse(group);
    }

    private void StopResist()
    {
        if (currentEnemyTileItemResists is { } g) host.StopResistPulse(g);
        currentEnemyTileItemResists = null;
    }

    // ----- power preview -----

    /// <summary>
    /// The live preview of the strike's power: chain length plus the power items its blasts would take, times
    /// the chain-length multiplier and the skills' multiplier (0 against a resisting enemy).
    /// </summary>
    public void UpdateCurrentPowerPoints(bool reset, bool isCollect, int selCount)
    {
        if (reset)
        {
            powerMultiplier = 1f;
            evaluatePowerItems = 0;
            evaluatePowerPoints = 0;
            host.ShowCurrentPowerPoints();
            prevSelectedItems = 0;
            if (selCount > 0 && !isCollect) host.PlayTileItemCollect(0);
            return;
        }
        var n = selectedTiles.Count;
        if (n == prevSelectedItems) return;
        if (prevSelectedItems < SuccessCount && n >= SuccessCount) host.PlaySound("ComboCollect", 1f, 0f);
        var resisting = currentEnemyTileItemResists != null;
        var m = 0;
        foreach (var t in bombMarkTiles)
        {
            var it = t.tileItem;
            if (it == null || !it.IsPower || selectedTiles.Contains(t)) continue;
            if (resisting && it.IsColor && it.typeGroup == selectedTileItemTypeGroup) continue;
            m++;
        }
        evaluatePowerItems = n + m;
        powerMultiplier = resisting ? 0f : gameData.GetPowerMultiplier(n) * host.GetPowerPointMultiplier();
        evaluatePowerPoints = gameData.CalculatePowerPoint(n, m, powerMultiplier);
        prevSelectedItems = n;
        host.ShowCurrentPowerPoints();
        host.PlayTileItemCollect(n);
    }
}
