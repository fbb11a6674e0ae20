using System.Numerics;
using StreetChain.Engine;
using Random = StreetChain.Engine.Random;

namespace StreetChain.Game;

/// <summary>
/// Keeping the idle board playable. Some time after each turn the board is examined: when no colour can still make
/// a chain of the level's length the level is lost; when a chain could exist but the items do not lie right, the
/// board is mixed (at most 101 times) or, failing that, items of the best colour are moved onto a path a chain can
/// follow; when even that fails, the level is lost. The chain search itself is <see cref="BoardAnalyzer"/>'s.
/// </summary>
public sealed class BoardExamination
{
    private readonly FightRules rules;

    public BoardExamination(FightRules rules) => this.rules = rules;

    private Board board => rules.board;

    /// <summary>Mixes tried before the items are put onto a path.</summary>
    public const int MaxMixCount = 101;
    /// <summary>Seconds from a dead board to the lost level.</summary>
    public const float ImposibleCollectFailureDelay = 3f;

    /// <summary>The environment setting that turns on the board analysis dump (any value; shown with --verbose).</summary>
    public const string DumpVariable = "STREETCHAIN_BOARD_DUMP";

    /// <summary>
    /// Whether each examination dumps what it found to the debug log through <see cref="DebugUtill"/>: the items
    /// of each colour, the cells a repositioning takes items from and the path it builds. Off unless
    /// <see cref="DumpVariable"/> is set; while off nothing of the dump is even gathered.
    /// </summary>
    public static bool Dump { get; set; } = DevSwitch.IsSet(DumpVariable);

    /// <summary>The idle board has been examined since the last turn.</summary>
    public bool consistencyIsChecked;
    /// <summary>The level ends because no chain can be made on the board.</summary>
    public bool imposibleCollect;

    private BoardAnalyzer? analyzer;
    public BoardAnalyzer Analyzer => analyzer ??= new BoardAnalyzer(rules.numColumns, rules.numRows);

    /// <summary>The last chain or path found by the examination, in chain order.</summary>
    public List<(int X, int Y)> bestChain => Analyzer.BestChain();

    /// <summary>
    /// Examines the idle board (at the end of the examination timer, and at once after a dropped chain). Runs once
    /// between turns, never on the opponent's PvP turn, and only once the turn has finished. It never throws: it
    /// runs from a timer, and a fault here must not leave the board shut.
    /// </summary>
    public void CheckConsistency()
    {
        var turn = rules.Turn;
        if (consistencyIsChecked || rules.IsNotMyPvpTurn) return;
        if (turn.checkConsistencyConditions != turn.currentCheckConsistencyConditions)
        {
            Debug.LogError($"CheckConsistency Invalid condition {turn.currentCheckConsistencyConditions}, {turn.checkConsistencyConditions}");
            return;
        }
        try
        {
            ExamineBoard();
        }
        catch (Exception e)
        {
            Debug.LogError("The board examination failed; the board is left as it is: " + e);
            consistencyIsChecked = true;
            rules.IsTileInputAvaliable = true;
        }
    }

    private void ExamineBoard()
    {
        rules.Turn.InitTurnRules();
        rules.IsTileInputAvaliable = false;
        if (Dump) DebugUtill.Log(ColourCounts(), "colorCount");
        if (CheckTileItemSameColorCount(false) == null)
        {
            LevelFailureByColorCount();
            return;
        }
        if (!CheckTileItemsPosition())
        {
            var data = GenerateTileItemDataFromCurrentTiles();
            var found = false;
            for (var i = 0; i < MaxMixCount && !found; i++)
            {
                MixTileItemData(data);
                found = CheckTileItemsPosition(data);
            }
            if (!found)
            {
                Debug.Log($"No chain after {MaxMixCount} mixes: the items go onto a path");
                var repositioned = RepositionTileItemsBySuccessPath();
                if (repositioned == null)
                {
                    LevelFailureByColorCount();
                    return;
                }
                data = repositioned;
            }
            RepositionTileItems(data);
        }
        consistencyIsChecked = true;
        rules.IsTileInputAvaliable = true;
    }

    /// <summary>
    /// The colour with the most items that could make a chain, when it reaches the level's length, else none. A
    /// colour-independent item counts for every colour; unless strict, an envelope counts the cells it can turn.
    /// A colour counts only when one of its items can start a chain, or a colour-independent starter came before.
    /// Strict counts only items a shuffle may move.
    /// </summary>
    public TileItemTypeGroup? CheckTileItemSameColorCount(bool strict)
    {
        // One counter per colour, indexed by group / 100 (Red 0 … Purple 4).
        var counts = new TileItemSameColorCount[5];
        for (var g = 0; g < counts.Length; g++) counts[g] = new TileItemSameColorCount((TileItemTypeGroup)(g * TileItem.TILE_ITEM_GROUP_WEIGHT));
        var bestGroup = 0;
        var bestCount = 0;
        var independentStarter = false;
        for (var x = 0; x < rules.numColumns; x++)
            for (var y = 0; y < rules.numRows; y++)
            {
                var item = board.tiles[x, y].tileItem;
                if (item == null || !(item.IsColor || item.IsColorIndepended) || (strict && !item.IsReposition)) continue;
                int group, count;
                bool canStart;
                if (item.IsColorIndepended)
                {
                    foreach (var c in counts)
                    {
                        c.Increment();
                        if (item.MayBeFirst) c.MayBeFirst = true;
                    }
                    if (item.MayBeFirst) independentStarter = true;
                    group = bestGroup;
                    count = bestCount + 1;
                    canStart = false;
                }
                else
                {
                    group = (int)item.typeGroup / TileItem.TILE_ITEM_GROUP_WEIGHT;
                    var counter = counts[group];
                    count = counter.Increment();
                    if (item.MayBeFirst) counter.MayBeFirst = true;
                    canStart = counter.MayBeFirst;
                }
                if (!strict && item.IsEnvelop) count += item.GetEnvelopReplaceItemCount();
                if (count > bestCount && (canStart || independentStarter))
                {
                    bestGroup = group;
                    bestCount = count;
                }
            }
        return bestCount >= rules.SuccessCount ? (TileItemTypeGroup)(bestGroup * TileItem.TILE_ITEM_GROUP_WEIGHT) : null;
    }

    /// <summary>No chain can be made: the board is reported dead (the opponent is told in PvP) and the level is lost 3 s later.</summary>
    public void LevelFailureByColorCount()
    {
        imposibleCollect = true;
        rules.Raise(new BoardDead(rules.IsPvpMode));
        rules.Raise(new LevelEndAsked(LevelEndKind.Failure, ImposibleCollectFailureDelay));
    }

    // ----- snapshots -----

    /// <summary>A snapshot of the board: one record per cell (an empty cell reads Static_1), with its level and cover.</summary>
    public TileItemData[,] GenerateTileItemDataFromCurrentTiles()
    {
        var data = new TileItemData[rules.numColumns, rules.numRows];
        for (var x = 0; x < rules.numColumns; x++)
            for (var y = 0; y < rules.numRows; y++)
            {
                var tile = board.tiles[x, y];
                var item = tile.tileItem;
                var record = new TileItemData(x, y, tile.TileItemType) { Level = item?.Level ?? 1 };
                if (item?.parentTileItem is { } cover)
                    record.ParentTileItemData = new ChildTileItemData { Type = cover.type, TypeAsString = cover.type.ToString() };
                data[x, y] = record;
            }
        return data;
    }

    /// <summary>
    /// Mixes the records a shuffle may move among their cells (each cell in scan order draws one of the records
    /// left); the others stay. The records keep their own X, Y: a record in another cell means "move it here".
    /// </summary>
    public TileItemData[,] MixTileItemData(TileItemData[,] data)
    {
        var cells = new List<(int X, int Y)>();
        var records = new List<TileItemData>();
        for (var x = 0; x < rules.numColumns; x++)
            for (var y = 0; y < rules.numRows; y++)
                if (data[x, y] != null && TileItem.IsRepositionItem(data[x, y]))
                {
                    cells.Add((x, y));
                    records.Add(data[x, y]);
                }
        foreach (var (x, y) in cells)
        {
            var i = Random.Range(0, records.Count);
            data[x, y] = records[i];
            records.RemoveAt(i);
        }
        return data;
    }

    /// <summary>Whether the live board holds a chain of the level's length (the first one found is <see cref="bestChain"/>).</summary>
    public bool CheckTileItemsPosition()
    {
        Analyzer.Load(board);
        return Analyzer.FindChain(rules.SuccessCount);
    }

    /// <summary>Whether the snapshot holds a chain of the level's length.</summary>
    public bool CheckTileItemsPosition(TileItemData[,] data)
    {
        Analyzer.Load(board, data);
        return Analyzer.FindChain(rules.SuccessCount);
    }

    // ----- putting items onto a path -----

    /// <summary>
    /// A path of cells a chain could follow (through movable items, else through empty cells too) gets items of
    /// the colour with the most movable items; the answer is the changed snapshot, or none when there is no path
    /// or no such colour. A board that still holds no chain after that (an envelope at an end of the path, say)
    /// gets on every path cell an item that can start a chain; when even that is not possible, none.
    /// </summary>
    public TileItemData[,]? RepositionTileItemsBySuccessPath()
    {
        var path = FindSuccessPath(false) ?? FindSuccessPath(true);
        if (path == null) return null;
        var colour = CheckTileItemSameColorCount(true);
        if (colour == null) return null;

        var data = GenerateTileItemDataFromCurrentTiles();
        var onPath = new HashSet<(int, int)>(path);
        var candidates = new List<(int X, int Y)>();
        var counter = 0;
        for (var x = 0; x < rules.numColumns; x++)
            for (var y = 0; y < rules.numRows; y++)
            {
                var record = data[x, y];
                if (!IsChainRecord(record) || !TileItem.IsRepositionItem(record)) continue;
                if (IsOfColour(record, colour.Value))
                {
                    counter++;
                    if (!onPath.Contains((x, y))) candidates.Add((x, y));
                }
                if (counter >= rules.SuccessCount) break;
            }
        if (Dump) DebugUtill.Log(Cells(candidates), "movePositions");
        foreach (var (x, y) in path)
        {
            if (IsOfColour(data[x, y], colour.Value)) continue;
            if (candidates.Count == 0) break;
            var (cx, cy) = candidates[0];
            candidates.RemoveAt(0);
            (data[x, y], data[cx, cy]) = (data[cx, cy], data[x, y]);
        }
        if (CheckTileItemsPosition(data)) return data;

        data = GenerateTileItemDataFromCurrentTiles();
        return PutStartersOnPath(data, path, onPath) && CheckTileItemsPosition(data) ? data : null;
    }

    private static bool IsChainRecord(TileItemData r) => TileItem.IsColorItem(r.Type) || TileItem.IsColorIndependedItem(r.Type);

    private static bool IsOfColour(TileItemData r, TileItemTypeGroup colour) =>
        TileItem.IsColorIndependedItem(r.Type) || (TileItem.IsColorItem(r.Type) && TileItem.TypeToTypeGroup(r.Type) == colour);

    // Every path cell gets a movable item that can start a chain, of the colour that has most of them (with the
    // colour-independent ones); false when no colour has enough.
    private bool PutStartersOnPath(TileItemData[,] data, List<(int X, int Y)> path, HashSet<(int, int)> onPath)
    {
        bool IsStarter(TileItemData r, TileItemTypeGroup c) => IsOfColour(r, c) && TileItem.MayBeFirstItem(r.Type) && TileItem.IsRepositionItem(r);
        TileItemTypeGroup? best = null;
        var bestCount = 0;
        foreach (var c in TileItem.GetAllColorTileItemGroup())
        {
            var count = 0;
            foreach (var r in data)
                if (IsStarter(r, c)) count++;
            if (count > bestCount) { best = c; bestCount = count; }
        }
        if (best == null || bestCount < path.Count) return false;

        var candidates = new Queue<(int X, int Y)>();
        for (var x = 0; x < rules.numColumns; x++)
            for (var y = 0; y < rules.numRows; y++)
                if (!onPath.Contains((x, y)) && IsStarter(data[x, y], best.Value)) candidates.Enqueue((x, y));
        foreach (var (x, y) in path)
        {
            if (IsStarter(data[x, y], best.Value)) continue;
            var (cx, cy) = candidates.Dequeue();
            (data[x, y], data[cx, cy]) = (data[cx, cy], data[x, y]);
        }
        return true;
    }

    /// <summary>
    /// A path of the level's length through cells holding items a shuffle may move (with checkEmpty, empty cells
    /// as well), colours aside; the starts are scanned in a random one of the four corner orders. None when there
    /// is no such path.
    /// </summary>
    public List<(int X, int Y)>? FindSuccessPath(bool checkEmpty)
    {
        var columnsFromLast = Random.Range(0, 2) == 1;
        var rowsFromTop = Random.Range(0, 2) == 1;
        Analyzer.Load(board);
        if (!Analyzer.FindPath(rules.SuccessCount, checkEmpty, columnsFromLast, rowsFromTop)) return null;
        var path = Analyzer.BestChain();
        Debug.Log("Success path " + path[0]);
        if (Dump) DebugUtill.Log(Cells(path), "successPath");
        return path;
    }

    // ----- the analysis dump -----

    // The colour and colour-independent items on the board, per colour group.
    private Dictionary<TileItemTypeGroup, int> ColourCounts()
    {
        var counts = new Dictionary<TileItemTypeGroup, int>();
        foreach (var tile in board.tiles)
            if (tile.tileItem is { } item && (item.IsColor || item.IsColorIndepended))
                counts[item.typeGroup] = counts.GetValueOrDefault(item.typeGroup) + 1;
        return counts;
    }

    private static LinkedList<Vector2> Cells(IEnumerable<(int X, int Y)> cells) => new(cells.Select(c => new Vector2(c.X, c.Y)));

    /// <summary>
    /// Moves the live items to match the snapshot: every movable record lying in another cell than its own brings
    /// that cell's item here (a cell already overwritten gives the item it held). The moves play as one group.
    /// </summary>
    public void RepositionTileItems(TileItemData[,] data)
    {
        var saved = new Tile?[rules.numColumns, rules.numRows];
        for (var x = 0; x < rules.numColumns; x++)
            for (var y = 0; y < rules.numRows; y++)
            {
                var record = data[x, y];
                if (record == null || !TileItem.IsRepositionItem(record) || (record.X == x && record.Y == y)) continue;
                var source = saved[record.X, record.Y] ?? board.tiles[record.X, record.Y];
                saved[x, y] = new Tile(x, y) { tileItem = board.tiles[x, y].tileItem };
                try
                {
                    rules.Refill.MoveTileItem(source, board.tiles[x, y], TileItemMoveType.MIX);
                }
                catch (Exception)
                {
                    Debug.LogError($"Can not reposition tile item {source.X} {source.Y}");
                    throw;
                }
            }
        rules.Raise(new BoardReshuffled(rules.Refill.tileItemMoves.ToArray()));
        rules.Refill.RunTileItemsAnimation(null);
    }
}
