using StreetChain.Engine;
using Random = StreetChain.Engine.Random;

namespace StreetChain.Game;

/// <summary>
/// Refilling the board: items fall down their columns, new items enter from the top, and where a static item or a
/// wall blocks a column, items slide diagonally from a neighbouring column into the cells below it. The grid is
/// changed at once; the moves are queued and reported afterwards as one batch to play.
/// </summary>
public sealed class BoardRefill
{
    private readonly FightRules rules;

    public BoardRefill(FightRules rules) => this.rules = rules;

    private Board board => rules.board;

    /// <summary>A refill gives up after this many gravity cycles (a layout that never settles is a level fault).</summary>
    public const int MaxRefillCycles = 1000;

    /// <summary>Items earned by collecting, waiting to drop (at most one a turn).</summary>
    public readonly List<TileItemData> dropRequire = new();
    /// <summary>Which new item of the turn brings the head of <see cref="dropRequire"/> (0: none).</summary>
    public int autoDropOnCollectIndex;
    /// <summary>New items made since the turn's first refill began.</summary>
    public int dropedTileItemsCount;
    /// <summary>The earned item this turn's refills brought, if any (a PvP record marks it).</summary>
    public TileItem? earnedDrop;
    /// <summary>Cells that produce items on the cell below them.</summary>
    public readonly List<Generator> generatorTiles = new();
    public AutoDropTileItems autoDropTileItems = new(null);
    /// <summary>The cells' drop availability must be worked out again before the next refill.</summary>
    public bool needUpdateAnawaliableTiles;

    private int[]? spawnDelay;
    private bool[]? columnOpenForOffset;
    /// <summary>New-item slots each column has used in this refill (each slot delays its item by one time unit).</summary>
    public int[] tileItemSpawnDelay => spawnDelay ??= new int[rules.numColumns];

    /// <summary>Every column's spawn delay back to 0, as at the start of each refill.</summary>
    public void ResetTileItemSpawnDelay() => Array.Clear(tileItemSpawnDelay);
    /// <summary>Whether each column may still give an item to a diagonal slide in the current pass.</summary>
    public bool[] tileColumnAvalibleForOffset => columnOpenForOffset ??= new bool[rules.numColumns];

    /// <summary>Board changes queued since the animations last ran.</summary>
    public readonly List<TileItemMove> tileItemMoves = new();
    /// <summary>Gravity cycles of the last refill (diagnostics and tests).</summary>
    public int lastRefillCycles;

    private Tile?[]? waitingCellsBuffer;
    // The empty cells of a column pass waiting for an item, bottom-most first (each cell enters at most once).
    private Tile?[] waitingCells => waitingCellsBuffer ??= new Tile?[rules.numRows];
    /// <summary>Colours the active hero skills keep from dropping.</summary>
    public readonly HashSet<TileItemTypeGroup> excludedDropColors = new();

    /// <summary>Seconds between two new items of one column.</summary>
    public static float SpawnTimeUnit => App.MoveTileItemTimeUnit + App.moveTileItemDelay;

    /// <summary>
    /// Refills the board (first: the turn's first refill; false: the second one after eaters jumped) and plays the
    /// moves; when they have ended the turn goes on (<see cref="TurnRules.OnTileItemUpdateComplete"/>).
    /// </summary>
    public void UpdateTiles(bool first)
    {
        rules.Turn.InitTurnRules();
        FillTiles(first);
        RunTileItemsAnimation(() => rules.Turn.OnTileItemUpdateComplete(first));
    }

    /// <summary>The refill's work on the grid alone: the moves stay queued in <see cref="tileItemMoves"/>.</summary>
    public void FillTiles(bool first)
    {
        rules.Turn.InitTurnRules();
        // Worked out on every refill, not only when flagged: a cell under a newly placed static item that still
        // counted as reachable would keep the gravity cycles waiting for an item that can never come.
        board.DetectUnavaliableTiles();
        needUpdateAnawaliableTiles = false;
        rules.IsTileInputAvaliable = false;
        ResetTileItemSpawnDelay();
        if (first)
        {
            dropedTileItemsCount = 0;
            earnedDrop = null;
            rules.Collection.bombExplosionDelay = 0f;
            rules.Raise(RefillStarted.Instance);
            autoDropTileItems.ReseteDroped();
            DrawAutoDropOnCollectIndex();
            if (rules.Turn.turnNumber > 0) UpdateGenerators();
        }

        var cycles = 0;
        while (true)
        {
            var movesBefore = tileItemMoves.Count;
            var metEmpty = false;
            for (var x = 0; x < rules.numColumns; x++) metEmpty |= UpdateTilesColumn(x);
            if (!metEmpty) break;
            ResetTileColumnAvalibleForOffset();
            for (var y = 0; y < rules.numRows - 1; y++) UpdateTilesWithOffsetRow(y);
            ResetTileItemMoved();
            cycles++;
            // A cycle that moved nothing would be repeated exactly, forever: a reachable cell nothing can get to.
            if (tileItemMoves.Count == movesBefore)
            {
                Debug.LogWarning("Refill stopped: a cell that items can reach stays empty");
                break;
            }
            if (cycles >= MaxRefillCycles)
            {
                Debug.LogWarning($"Refill stopped after {cycles} cycles");
                break;
            }
        }
        lastRefillCycles = cycles;

        // Last slides into cells below blockages, until a whole sweep moves nothing (every slide lowers an item).
        var slid = true;
        while (slid)
        {
            slid = false;
            for (var y = 0; y < rules.numRows - 1; y++) slid |= UpdateTilesWithOffsetRow(y);
        }
    }

    /// <summary>
    /// Reports the queued board changes as one batch to play (<see cref="TileItemsMoved"/>); the queue starts
    /// empty again. The turn goes on (<paramref name="complete"/>) once the batch has played; a batch nobody plays
    /// ends at once.
    /// </summary>
    public void RunTileItemsAnimation(Action? complete)
    {
        var moves = tileItemMoves.ToArray();
        tileItemMoves.Clear();
        var batch = new TileItemsMoved(moves, complete);
        rules.Raise(batch);
        if (batch.Deferred) return;
        foreach (var move in moves) OnTileItemReplace(move);
        batch.Finish();
    }

    /// <summary>
    /// One column from the bottom up: each item falls into the lowest empty cell below it; a static item or a wall
    /// above a cell cuts the column (the cells below wait for diagonal slides). The empty cells left that the top
    /// of the column reaches get new items, the lowest first. True when the column held an empty cell that items
    /// can reach.
    /// </summary>
    public bool UpdateTilesColumn(int x)
    {
        var top = board.tiles[x, rules.numRows - 1];
        var topWasEmpty = top.IsEmpty;
        int head = 0, tail = 0;
        var metEmpty = false;
        for (var y = 0; y < rules.numRows; y++)
        {
            var cell = board.tiles[x, y];
            var item = cell.tileItem;
            if (item == null)
            {
                waitingCells[tail++] = cell;
                metEmpty |= cell.IsAvaliableForDrop;
            }
            else if (item.IsNotStatic)
            {
                if (head < tail)
                {
                    MoveTileItem(cell, waitingCells[head++]!, TileItemMoveType.DOWN);
                    waitingCells[tail++] = cell;
                }
            }
            else
            {
                head = tail = 0;
                continue;
            }
            if (y < rules.numRows - 1 && board.GetBarrier(x, y, x, y + 1) != null) head = tail = 0;
        }

        if (head < tail && !topWasEmpty) tileItemSpawnDelay[x]++;
        for (; head < tail; head++)
        {
            var cell = waitingCells[head]!;
            var item = InstantiateColorOrSpecialTileItem(x);
            var slot = tileItemSpawnDelay[x];
            // Placed in the top cell and moving from there, after waiting for the items of the column before it.
            top.tileItem = item;
            MoveTileItem(top, cell, TileItemMoveType.DOWN, SpawnTimeUnit * slot, slot);
            tileItemSpawnDelay[x]++;
        }
        Array.Clear(waitingCells);
        return metEmpty;
    }

    /// <summary>
    /// One diagonal pass over row y, in a random direction: an empty cell whose column may take a slide gets the
    /// item of an upper neighbour (right first, then left) whose column has not given one in this pass, preferring
    /// one that has not just fallen. True when any item slid.
    /// </summary>
    public bool UpdateTilesWithOffsetRow(int y)
    {
        var leftToRight = Random.Range(0, 2) == 0;
        var locks = tileColumnAvalibleForOffset;
        var slid = false;
        for (var i = 0; i < rules.numColumns; i++)
        {
            var x = leftToRight ? i : rules.numColumns - 1 - i;
            var open = locks[x];
            if (board.tiles[x, y + 1].tileItem is { IsNotStatic: false }) locks[x] = true;
            var cell = board.tiles[x, y];
            if (!open || !cell.IsEmpty) continue;

            var right = SlideCandidate(x, y, x + 1);
            var left = SlideCandidate(x, y, x - 1);
            Tile? from;
            if (right != null && left != null)
            {
                var rightMoved = right.tileItem!.IsMoved;
                var leftMoved = left.tileItem!.IsMoved;
                if (rightMoved != leftMoved) from = rightMoved ? left : right;
                else from = Random.Range(0, 2) == 0 ? right : left;
            }
            else from = right ?? left;
            if (from == null) continue;

            MoveTileItem(from, cell, TileItemMoveType.OFFSET);
            locks[from.X] = false;
            if (from.Y == rules.numRows - 1) tileItemSpawnDelay[from.X]++;
            slid = true;
        }
        return slid;
    }

    private Tile? SlideCandidate(int x, int y, int fromX)
    {
        var from = board.GetTile(fromX, y + 1);
        if (from?.tileItem == null || !from.tileItem.IsNotStatic || !tileColumnAvalibleForOffset[fromX]) return null;
        return board.CheckAvailabilityWithBarriers(x, y, fromX, y + 1) ? from : null;
    }

    /// <summary>
    /// The item of <paramref name="from"/> goes to <paramref name="to"/> on the grid at once; its move is queued.
    /// A fall marks the item as moved in this cycle.
    /// </summary>
    public void MoveTileItem(Tile from, Tile to, TileItemMoveType moveType, float delay = 0f, int spawnSlot = -1)
    {
        var item = from.tileItem ?? throw new NullReferenceException($"No item to move from {from.X} {from.Y}");
        tileItemMoves.Add(new TileItemMove(item, from.X, from.Y, to.X, to.Y, moveType, TileItemMoveKind.Move, delay, spawnSlot));
        if (moveType == TileItemMoveType.DOWN) item.IsMoved = true;
        to.tileItem = item;
        if (to != from) from.tileItem = null;
    }

    /// <summary>A move has ended: the item it replaced leaves the board (with whatever covered or lay under it).</summary>
    public void OnTileItemReplace(TileItemMove move)
    {
        if (move.Replaced != null) ReleaseWhole(move.Replaced);
    }

    /// <summary>A replaced item leaves the board now (with whatever covered or lay under it).</summary>
    public void OnTileItemReplace(TileItem replaced) => ReleaseWhole(replaced);

    /// <summary>The item leaves the board now, with whatever covered or lay under it.</summary>
    public void ReleaseWhole(TileItem item)
    {
        if (item.parentTileItem != null) rules.factory.Release(item.parentTileItem);
        if (item.childTileItem != null) rules.factory.Release(item.childTileItem);
        rules.factory.Release(item);
    }

    public void ResetTileColumnAvalibleForOffset() => Array.Fill(tileColumnAvalibleForOffset, true);

    public void ResetTileItemMoved()
    {
        foreach (var tile in board.tiles)
            if (tile.tileItem != null) tile.tileItem.IsMoved = false;
    }

    // ----- new items -----

    /// <summary>
    /// The next new item of the refill: the earned item whose turn has come, else the level's fixed-turn item when
    /// one is due (and may still be collected), else a colour drawn by the level's weights. It is made below the
    /// board, out of sight; the refill moves it in from the top of its column.
    /// </summary>
    public TileItem InstantiateColorOrSpecialTileItem(int column)
    {
        dropedTileItemsCount++;
        if (dropRequire.Count > 0 && autoDropOnCollectIndex == dropedTileItemsCount)
        {
            var earned = dropRequire[0];
            dropRequire.RemoveAt(0);
            return earnedDrop = CreateFromRecord(earned);
        }
        var fixedTurn = autoDropTileItems.GetDropeItem();
        if (fixedTurn != null && rules.host.CheckTileItemCollect(fixedTurn.Type)) return CreateFromRecord(fixedTurn);
        return rules.factory.Create((TileItemType)(DrawDropColour() * TileItem.TILE_ITEM_GROUP_WEIGHT), 0, -10);
    }

    /// <summary>
    /// The side replaying a PvP turn keeps its drop counters with the side that played it, whose new items arrive
    /// in the record: the earned item it brought leaves the queue, and the fixed-turn drops count the turn when
    /// any other new item came (the playing side asked them at its first such item).
    /// </summary>
    public void FollowReplayedDrops(int newItems, bool earned)
    {
        if (earned && dropRequire.Count > 0) dropRequire.RemoveAt(0);
        if (newItems - (earned ? 1 : 0) <= 0) return;
        autoDropTileItems.ReseteDroped();
        autoDropTileItems.GetDropeItem();
    }

    private TileItem CreateFromRecord(TileItemData record)
    {
        var item = rules.factory.Create(record.Type, 0, -10);
        InitTileItem(record.Level, record.Health, record.AwardData, item);
        return item;
    }

    /// <summary>A level record's level, start health and awards go to a new item; a health it cannot take is left at full.</summary>
    public static void InitTileItem(int level, int health, AwardItem[]? awards, TileItem item)
    {
        item.Level = level;
        try { item.SetStartHealth(health); }
        catch (ArgumentException e) { Debug.LogWarning(e.Message + "; the item keeps its full health"); }
        item.SetAward(awards);
    }

    // A colour index (0 Red … 4 Purple) drawn by the level's weights, colours kept off by hero skills weighing 0.
    private int DrawDropColour()
    {
        Span<int> weights = stackalloc int[5];
        var configured = rules.levelData.TileItemDropPercent;
        for (var i = 0; i < weights.Length; i++) weights[i] = configured == null ? 20 : i < configured.Length ? Math.Max(0, configured[i]) : 0;
        foreach (var excluded in excludedDropColors)
        {
            var i = (int)excluded / TileItem.TILE_ITEM_GROUP_WEIGHT;
            if (i >= 0 && i < weights.Length) weights[i] = 0;
        }
        var sum = 0;
        foreach (var w in weights) sum += w;
        var r = sum <= 0 ? 1 : Random.Range(1, sum + 1);
        var running = 0;
        for (var i = 0; i < weights.Length; i++)
        {
            running += weights[i];
            if (running >= r) return i;
        }
        return 0;
    }

    /// <summary>The colours that can drop now: weight 1 or more, and not kept off by an active hero skill.</summary>
    public List<TileItemTypeGroup> GetAvaliableForDropColors()
    {
        var colours = new List<TileItemTypeGroup>(TileItem.GetAllColorTileItemGroup());
        var weights = rules.levelData.TileItemDropPercent;
        if (weights != null)
            for (var i = 0; i < weights.Length; i++)
                if (weights[i] < 1) colours.Remove((TileItemTypeGroup)(i * TileItem.TILE_ITEM_GROUP_WEIGHT));
        foreach (var excluded in excludedDropColors) colours.Remove(excluded);
        return colours;
    }

    /// <summary>At a turn's first refill: which new item brings the earned queue's head (the k-th, k in 1 … collected − 1).</summary>
    public void DrawAutoDropOnCollectIndex()
    {
        var collected = rules.Collection.collectedTileItemsCount;
        if (dropRequire.Count > 0 && collected >= 2)
            autoDropOnCollectIndex = Random.Range(1, collected);
    }

    /// <summary>A collected item earns every level entry of its type for a later refill.</summary>
    public void OnCheckAutoDropOnDestroyData(TileItem tileItem, LevelData level)
    {
        foreach (var entry in level.AutoDropOnCollectData ?? Array.Empty<TileItemData>())
            if (entry != null && entry.Type == tileItem.type) dropRequire.Add(entry);
    }

    // ----- generators -----

    /// <summary>
    /// Each generator whose turn has come puts its product onto the cell below it (when the walls let it through
    /// and that cell is empty or holds a plain or special-collect item that is not static and not of the same
    /// type); the product drops there from the generator's cell. Without <paramref name="produce"/> the
    /// generators only count the turn, as they would have: the side replaying a PvP turn keeps its generators'
    /// counts with the side that played it, whose products arrive in the record.
    /// </summary>
    public void UpdateGenerators(bool produce = true)
    {
        foreach (var generator in generatorTiles)
        {
            var below = board.GetTile(generator.X, generator.Y - 1);
            if (below == null || !board.CheckAvailabilityWithBarriers(generator.X, generator.Y, below.X, below.Y)) continue;
            var old = below.tileItem;
            if (old != null && !((old.IsSimple || old.IsSpecialCollect) && old.IsNotStatic)) continue;
            var record = generator.Generate();
            if (!produce || record == null || (old != null && old.type == record.Type)) continue;

            var item = rules.factory.Create(record.Type, generator.X, generator.Y);
            InitTileItem(record.Level, record.Health, record.AwardData, item);
            below.tileItem = item;
            tileItemMoves.Add(new TileItemMove(item, generator.X, generator.Y, below.X, below.Y,
                TileItemMoveType.GENERATED_TILEITEM_DROP, TileItemMoveKind.Jump, replaced: old));
        }
    }
}
