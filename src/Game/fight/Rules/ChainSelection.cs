using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Drawing a chain: starting, extending, backing off, finishing and dropping it, the looks of the items around
/// it, the special-collect items taken along beside it and the live power preview. What it does is reported as
/// fight events; a long enough chain is handed to the collection.
/// </summary>
public sealed class ChainSelection
{
    private readonly FightRules rules;

    public ChainSelection(FightRules rules) => this.rules = rules;

    private Board board => rules.board;
    private IFightRulesHost host => rules.host;
    private int SuccessCount => rules.SuccessCount;
    // A tutorial step is on show. Between two steps (the last one ended, the next one shows at the turn's end) the
    // board is the player's own: a chain dropped then restores it, and a new chain darkens only what cannot join,
    // or the board stayed dark around the last touched item until the next turn ended.
    private bool TutorialStepShown => host.Tutorial is { } t && !t.IsEducationComplete() && t.HasCurrentEducationStep();

    // ----- chain state -----

    /// <summary>The chain, first touched first; its last cell is the head.</summary>
    public readonly LinkedList<Tile> selectedTiles = new();
    /// <summary>Special-collect cells taken along beside the chain; not counted in its length.</summary>
    public readonly LinkedList<Tile> specialSelectedTiles = new();
    /// <summary>The chain's colour, or none while it holds only colour-independent items.</summary>
    public TileItemTypeGroup? selectedTileItemTypeGroup;
    /// <summary>The cell where the travelling bomb was picked up.</summary>
    public Tile? bombTile;
    /// <summary>The travelling bomb itself (it moves from cell to cell with the chain's head).</summary>
    public TileItem? travellingBomb;
    /// <summary>The travelling bomb has stopped: the chain entered a static item.</summary>
    public bool suspendBomb;
    public readonly List<TileItem> bombSelectedTiles = new();
    public readonly List<Tile> bombMarkTiles = new();
    public readonly List<Tile> rotaitedBombs = new();
    /// <summary>An envelope's cell → the items its preview replaced, to put back when it leaves the chain.</summary>
    public readonly Dictionary<(int X, int Y), List<TileItemData>> replacedItems = new();
    /// <summary>The enemy resists the chain's colour: its icon pulses and the chain earns no power.</summary>
    public TileItemTypeGroup? currentEnemyTileItemResists;

    public float powerMultiplier = 1f;
    public int evaluatePowerItems;
    public int evaluatePowerPoints;
    public int prevSelectedItems;

    // ----- render states of the board -----

    /// <summary>
    /// Gives every item outside the chain a render state. While a tutorial Collect step is shown, its cells stay
    /// Normal and the rest take the state; otherwise, with a group excluded, only items of other groups that are
    /// not colour-independent take it.
    /// </summary>
    public void SetTileItemsRenderState(TileItemRenderState state, TileItemTypeGroup? excludeTypeGroup = null)
    {
        IReadOnlyList<System.Numerics.Vector2>? positions = null;
        var tutorial = host.Tutorial;
        if (TutorialStepShown)
            positions = tutorial!.IsCurrentEducationType(EducationType.Collect)
                ? tutorial.GetPositions() ?? Array.Empty<System.Numerics.Vector2>()
                : Array.Empty<System.Numerics.Vector2>();

        foreach (var tile in board.AllTiles())
        {
            var item = tile.tileItem;
            if (item == null || selectedTiles.Contains(tile) || specialSelectedTiles.Contains(tile)) continue;
            var target = item.childTileItem ?? item;
            if (!(target.IsNotStatic || target.IsSpecialCollect || target.parentTileItem != null)) continue;
            if (positions != null)
            {
                var listed = positions.Any(p => (int)p.X == tile.X && (int)p.Y == tile.Y);
                target.SetRenderState(listed ? TileItemRenderState.Normal : state);
            }
            else if (excludeTypeGroup == null || (target.typeGroup != excludeTypeGroup && !target.IsColorIndepended))
            {
                target.SetRenderState(state);
            }
        }
    }

    /// <summary>A cell joins or leaves the chain (or, for a special-collect item, the list beside it).</summary>
    public void SelectTileItem(Tile tile, bool isSelect, TileItemRenderState unSelectedState, TileItem? transitionTileItem)
    {
        if (tile?.tileItem == null)
            throw new NullReferenceException($"Tile Item {tile?.X} {tile?.Y} can not be null");
        var item = tile.tileItem;
        if (isSelect)
        {
            item.Select(transitionTileItem);
            if (item.IsSpecialCollect)
            {
                if (!specialSelectedTiles.Contains(tile)) specialSelectedTiles.AddLast(tile);
            }
            else
            {
                selectedTiles.AddLast(tile);
                AddSpecialTileItems(tile.X, tile.Y);
            }
        }
        else
        {
            item.UnSelect(unSelectedState);
            if (specialSelectedTiles.Remove(tile)) return;
            if (selectedTiles.Remove(tile)) RemoveSpecialTileItems(tile.X, tile.Y);
        }
    }

    /// <summary>The special-collect neighbours of a new chain cell that the walls let through join beside the chain.</summary>
    public void AddSpecialTileItems(int x, int y)
    {
        foreach (var (nx, ny) in FightRules.OrthogonalNeighbours(x, y))
        {
            var t = board.GetTile(nx, ny);
            if (t?.tileItem == null || !t.tileItem.IsSpecialCollect || specialSelectedTiles.Contains(t)) continue;
            if (!board.CheckAvailabilityWithBarriers(x, y, nx, ny)) continue;
            SelectTileItem(t, true, TileItemRenderState.Normal, null);
        }
    }

    /// <summary>Special-collect cells no longer beside any chain cell that the walls let through leave, drawn Dark.</summary>
    public void RemoveSpecialTileItems(int x, int y)
    {
        foreach (var t in specialSelectedTiles.ToList())
        {
            // Through the walls, as they joined: one kept for a chain cell on the far side of a wall was taken with
            // a chain that was drawn back, and not with the same chain drawn straight (as the opponent's side
            // replays it), nor was it beside that chain in any way the walls allow.
            var beside = FightRules.OrthogonalNeighbours(t.X, t.Y).Any(n => board.GetTile(n.X, n.Y) is { } c && selectedTiles.Contains(c)
                                                                             && board.CheckAvailabilityWithBarriers(t.X, t.Y, c.X, c.Y));
            if (!beside) SelectTileItem(t, false, TileItemRenderState.Dark, null);
        }
    }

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
        if (replacedItems.Count != 0 || selectedTiles.Count != 0)
        {
            // A chain left over from a touch whose end never came: dropped as any new touch begins, rather than
            // refuse every new chain. Dropped only before a chain could start, a touch elsewhere forgot the
            // travelling bomb (which then never went back) and the colour, and the next drag went on with the old
            // chain in any colour. Its enemy resist is over with it.
            Debug.LogWarning($"A new touch began while a chain was drawn (replacedItems {replacedItems.Count}, selectedTiles {selectedTiles.Count}); the old one is dropped");
            ResetSelected();
            StopResist();
        }
        selectedTileItemTypeGroup = null;
        suspendBomb = false;
        bombTile = null;
        travellingBomb = null;
        bombSelectedTiles.Clear();
        var item = tile?.tileItem;
        if (tile == null || item == null || !item.MayBeFirst) return;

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
            rules.Bombs.MarkBombTiles();
            // Under a static cover the bomb cannot leave its cell: it would carry the cover along the chain.
            if (item.IsMovableBomb) { bombTile = tile; travellingBomb = item; suspendBomb = !item.IsNotStatic; }
        }
        if (!rules.consistencyIsChecked) rules.Raise(ExaminationStopped.Instance);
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
        // In PvP the opponent's side replays the chain's cells alone and takes a special-collect item only where it
        // lies beside them (those joined already, as the cell beside them did). One reached from a colourless chain
        // across a corner was taken here and not there: the refill no longer fitted, the turn was refused and the
        // fight ended as the opponent's fault. In PvP the finger's step onto one is no step.
        if (item.IsSpecialCollect && rules.IsPvpMode) return;

        var previous = selectedTiles.Last.Previous?.Value;
        bool remark;
        if (selectedTiles.Count >= 2 && tile == previous) remark = BackOff(t1, tile);
        else if (!selectedTiles.Contains(tile) && board.CheckAvailabilityTransition(t1.X, t1.Y, tile.X, tile.Y)) remark = Extend(t1, tile, item);
        else return;
        // Marked once, when the step has settled the bombs' cells and the chain's colour.
        if (remark || HoldsColourBomb())
        {
            rules.Bombs.ResetBombMark();
            rules.Bombs.MarkBombTiles();
        }
    }

    // A colour bomb's blast (its own or one a blast sets off) is the plain items of the chain's colour as they lie
    // now: marked again after every step, it follows the colour a connector took away or an earlier item gave back,
    // and the cells an envelope turned or turned back. Marked only when the colour was first fixed, it blasted a
    // colour that had left the chain, and a chain drawn back and forth marked other cells than the same chain drawn
    // straight, as the opponent's side replays it.
    private bool HoldsColourBomb() => bombSelectedTiles.Any(b => b.IsBombC) || bombMarkTiles.Any(t => t.tileItem is { IsBombC: true });

    // The head leaves the chain; the chain's new head is the tile the finger came back to. True when the blasts
    // must be marked again.
    private bool BackOff(Tile t1, Tile tile)
    {
        // The preview is kept under the cell where the envelope joined, and that is what leaves now, even when
        // the travelling bomb has taken the envelope's place in it: asked of the item there, a preview stayed on
        // the board after its envelope had gone.
        if (replacedItems.Remove((t1.X, t1.Y), out var saved))
            rules.Envelope.ReplaceTileItems(saved, TileItemRenderState.Dark, false);

        SelectTileItem(t1, false, TileItemRenderState.Normal, null);

        var bombMoved = false;
        if (t1 == bombTile)
        {
            // The bomb picked up here is dropped, and with it its stop at a static item (a covered bomb is stopped
            // where it was picked up): left set, it kept the next bomb the chain picked up from travelling.
            bombTile = null;
            travellingBomb = null;
            suspendBomb = false;
            bombMoved = true;
        }
        else if (bombTile != null && !suspendBomb)
        {
            rules.Bombs.ResetBombMark();
            rules.ExchangeTileItem(t1, tile);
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
        // Backing onto the stopped bomb itself lets it travel on. Another bomb of the chain does not: the travelling
        // one stays where it stopped, and taken for the head's, the next step exchanged whatever the head held
        // (a static item too) and a dropped chain left the board changed.
        if (suspendBomb && tile.tileItem == travellingBomb && tile.tileItem!.IsNotStatic) suspendBomb = false;

        // The chain's colour is the one it would have drawn straight: that of the last item after the last connector
        // that gave it a colour when it joined (a colour item, or a static item reached by a chain without one),
        // none after a connector or with colour-independent items only. Kept as it was unless a connector came or
        // went, the chain held on to the colour of an item that had left it after a connector, or lost the colour a
        // static item had given it, and then took or refused other items than the same chain drawn straight (as the
        // opponent's side replays it).
        var joined = ItemsInJoinOrder();
        var colourSource = ColourSource(joined);
        var colour = colourSource is { IsConnector: false } ? colourSource.typeGroup : (TileItemTypeGroup?)null;
        if (colour != selectedTileItemTypeGroup || leaving.IsConnector || joined[^1] is { IsConnector: true })
        {
            SetTileItemsRenderState(TileItemRenderState.Normal);
            if (colour != null) SetTileItemsRenderState(TileItemRenderState.Dark, colour);
            selectedTileItemTypeGroup = colour;
        }
        return leavingWasMarkedBomb || tileIsMarkedBomb || bombMoved;
    }

    // The last chain item, latest joined first, that set the chain's colour when it joined or took it away.
    private static TileItem? ColourSource(List<TileItem?> joined)
    {
        for (var i = joined.Count - 1; i >= 0; i--)
        {
            var it = joined[i];
            if (it != null && (!it.IsColorIndepended || it.IsConnector)) return it;
        }
        return null;
    }

    // The chain's items in the order they joined it. While a bomb travels, every item that joined after it lies one
    // cell back from where it joined and the bomb lies at the head (or where it stopped); read cell by cell, the
    // travelling bomb counted as the latest item, and backing off gave the chain the bomb's colour instead of the
    // colour the chain had drawn straight.
    private List<TileItem?> ItemsInJoinOrder()
    {
        var items = selectedTiles.Select(t => t.tileItem).ToList();
        if (bombTile == null || travellingBomb == null) return items;
        var from = items.IndexOf(travellingBomb);
        var to = selectedTiles.TakeWhile(t => t != bombTile).Count();
        if (from > to)
        {
            items.RemoveAt(from);
            items.Insert(to, travellingBomb);
        }
        return items;
    }

    // The tile joins the chain as its new head. True when the blasts must be marked again.
    private bool Extend(Tile t1, Tile tile, TileItem item)
    {
        var remark = false;
        if (selectedTileItemTypeGroup == null && !item.IsColorIndepended)
        {
            SetTileItemsRenderState(TileItemRenderState.Dark, item.typeGroup);
            selectedTileItemTypeGroup = item.typeGroup;
            // After a connector the chain may take another resisted colour: its icon pulses now, the old one rests.
            if (currentEnemyTileItemResists != item.typeGroup && host.IsEnemyResist(item.typeGroup))
            {
                StopResist();
                StartResist(item.typeGroup);
            }
            remark = true;
        }

        var replace = rules.Envelope.GetTileItemDataForEnvelopReplace(tile.X, tile.Y, item.type, null);
        if (replace is { Count: > 0 })
            replacedItems[(tile.X, tile.Y)] = rules.Envelope.ReplaceTileItems(replace, TileItemRenderState.Normal, true);

        SelectTileItem(tile, true, TileItemRenderState.HighLight, t1.tileItem);

        // A special-collect item reached from a colourless chain joins the cells beside the chain, not the chain:
        // the head stays where it is, and so does the travelling bomb. Carried into that cell, the bomb had left
        // the chain, and a dropped chain never walked it back.
        if (!item.IsSpecialCollect) remark |= CarryBomb(t1, tile, item);

        if (item.IsConnector)
        {
            SetTileItemsRenderState(TileItemRenderState.Normal);
            selectedTileItemTypeGroup = null;
        }
        return remark;
    }

    // The bombs of a cell that joined the chain: a new bomb's blast is marked, and the travelling bomb is picked up,
    // moves on to the new head, or stops at a static item. True when the blasts must be marked again.
    private bool CarryBomb(Tile t1, Tile tile, TileItem item)
    {
        var changed = false;
        if (item.IsBomb && !bombSelectedTiles.Contains(item))
        {
            bombSelectedTiles.Add(item);
            changed = true;
        }

        if (bombTile == null && item.IsMovableBomb)
        {
            bombTile = tile;
            travellingBomb = item;
            changed = true;
        }
        // A bomb picked up here under a static cover is entering a static cell like any other: it stays where it
        // is. Travelling on, it would have carried its cover along the chain.
        if (bombTile != null && item.IsNotStatic)
        {
            if (tile != bombTile && !suspendBomb)
            {
                rules.Bombs.ResetBombMark();
                rules.ExchangeTileItem(t1, tile);
                t1.tileItem!.SetTransitionTileItem(null);
                tile.tileItem!.SetTransitionTileItem(t1.tileItem);
                var beforeT1 = selectedTiles.Last!.Previous?.Previous?.Value;
                if (beforeT1?.tileItem != null) t1.tileItem.SetTransitionTileItem(beforeT1.tileItem);
                changed = true;
            }
        }
        else if (bombTile != null)
        {
            suspendBomb = true;
        }
        return changed;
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
            rules.consistencyIsChecked = true;
            rules.Collection.CollectTileItems();
            return true;
        }
        ResetSelected();
        if (!rules.consistencyIsChecked) rules.Raise(ExaminationAsked.Instance);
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
        if (!TutorialStepShown) SetTileItemsRenderState(TileItemRenderState.Normal);
        else tutorial!.ResetPositionIndex();

        foreach (var t in specialSelectedTiles) t.tileItem?.UnSelect(TileItemRenderState.Normal);
        rules.Bombs.ResetBombMark();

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
                rules.ExchangeTileItem(cell, prev);
            }
        }

        // Undone from the head back: a later envelope may have turned a cell an earlier one had turned, and put
        // back first, the earlier one's record left that cell in the later one's colour.
        for (var n = selectedTiles.Last; n != null; n = n.Previous)
            if (replacedItems.Remove((n.Value.X, n.Value.Y), out var saved))
                rules.Envelope.ReplaceTileItems(saved, TileItemRenderState.Normal, false);
        foreach (var saved in replacedItems.Values.ToList())
            rules.Envelope.ReplaceTileItems(saved, TileItemRenderState.Normal, false);

        ClearChain();
    }

    // The drawn chain and what it carried along (turned bombs, cells beside it, envelope previews, the travelling bomb).
    public void ClearChain()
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
        rules.Raise(new EnemyResistChanged(group, true));
    }

    private void StopResist()
    {
        if (currentEnemyTileItemResists is { } g) rules.Raise(new EnemyResistChanged(g, false));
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
            rules.Raise(PowerPreviewChanged.Instance);
            prevSelectedItems = 0;
            if (selCount > 0 && !isCollect) rules.Raise(new ChainLengthChanged(0, false));
            return;
        }
        var n = selectedTiles.Count;
        if (n == prevSelectedItems) return;
        var reached = prevSelectedItems < SuccessCount && n >= SuccessCount;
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
        powerMultiplier = resisting ? 0f : rules.gameData.GetPowerMultiplier(n) * host.GetPowerPointMultiplier();
        evaluatePowerPoints = rules.gameData.CalculatePowerPoint(n, m, powerMultiplier);
        prevSelectedItems = n;
        rules.Raise(PowerPreviewChanged.Instance);
        rules.Raise(new ChainLengthChanged(n, reached));
    }
}
