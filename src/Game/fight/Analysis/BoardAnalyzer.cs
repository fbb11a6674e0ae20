using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace StreetChain.Game;

/// <summary>
/// The idle board's searches (is there a chain of the level's length? is there a path of cells to put one on?)
/// on bit sets. Every cell is one bit of a 64-bit mask, bit x × rows + y: column by column, each column from row
/// 0 up. That is the order every board scan walks in, and it is also the order in which the chain search tries a
/// cell's neighbours (x − 1 before x, y − 1 before y), so walking the set bits of a neighbour mask from the lowest
/// tries them exactly as a plain depth-first search over the cells would.
///
/// The search finds the same first chain as that plain search. A plain pass runs first, with a small budget of
/// steps: most boards settle in it. Past the budget a bounded search takes over (the two take turns with growing
/// budgets for a while, so that a board the plain pass nearly settled stays cheap). The bounded search only skips
/// branches that cannot succeed: from the head of a chain, for every way of colouring the rest (one colour up to a
/// connector, one after it), the cells that a continuation could still reach (through the walls, widened by
/// envelopes of that colour) must leave a simple path long enough; a way that changes colour at a connector must
/// also leave enough in its two parts, the one up to the connector and the one after it (see MayReach), whichever
/// envelopes the first part fires (see FiringsMayReach); a chain that has no colour (at a connector, say) takes the
/// colour of the first colour item it tries, so only the ways that colour allows count (see ColourTakenNext and
/// MayLeaveIn); a way with no cell to spare must pass every cell it holds, which the steps each cell has may rule
/// out (see MayPassAll), as may the rows of steps the cells are forced to take (see MayCoverAll; both are
/// MayPassEvery), and through a connector it must take the first colour's own cells before it and each cell in its
/// part's colour, which is tried out on a small budget (see MayPassInOrder); with one or two cells to
/// spare, the cells with fewer than two steps often say which must be left out, and the rest is then weighed as a
/// way with none to spare (see MayLeaveOut); and a branch that failed
/// is remembered by its head, colour, region ahead and the colours envelopes changed in it, so that it is not
/// searched again (see FailedBranches).
///
/// Nothing is allocated per search on the boards of a fight: one analyzer serves one board size and keeps its
/// buffers (the failed-branch memo grows on a board whose search fails a great many branches).
/// </summary>
public sealed partial class BoardAnalyzer
{
    public const int MaxCells = 64;
    private const int ColourCount = 5;
    private const int MaxEnvelopLevel = 5;

    public readonly int numColumns;
    public readonly int numRows;

    // The neighbours each cell can step to (walls considered), and per direction the cells that can step that way.
    private readonly ulong[] step = new ulong[MaxCells];
    private ulong openN, openS, openE, openW, openNE, openNW, openSE, openSW;
    private Board? wallsOf;
    private int wallsVersion;

    // The cells an envelope of each level reaches (levels 1 … 5; level 0 reaches as far as level 1).
    private readonly ulong[] envelopReach = new ulong[MaxCells * (MaxEnvelopLevel + 1)];

    // The board being examined.
    private readonly ulong[] colour = new ulong[ColourCount];
    private readonly int[] level = new int[MaxCells];
    private ulong chainable, independent, connector, envelope, simple, covered, starter, reposition, empty;

    // The search in progress.
    private int successCount;
    private readonly int[] chain = new int[MaxCells];
    private int chainLength;
    private ulong chainMask;
    private ulong pathCells;

    // The last chain or path found.
    private readonly int[] best = new int[MaxCells];

    // Work space of the block-tree bound.
    private readonly int[] discovery = new int[MaxCells];
    private readonly int[] low = new int[MaxCells];
    private readonly int[] below = new int[MaxCells];
    private readonly ulong[] unvisited = new ulong[MaxCells];
    private readonly int[] path = new int[MaxCells];
    private readonly int[] cells = new int[MaxCells];
    // The cells of the blocks on the way from the head to the target (see LongestAfter).
    private ulong toTargetCells;

    // Branches known to fail in this search; made on the first search the plain pass cannot settle.
    private FailedBranches? failed;
    // The board's colours when the search began (envelopes on the chain change them), and room for the colours of
    // the cells that differ from them (see BranchColouring).
    private readonly ulong[] startColour = new ulong[ColourCount];
    private readonly ulong[] changedColour = new ulong[ColourCount];
    // A change of the colours in force (each envelope passed makes a new one; coming back restores the one before),
    // and the numbers BranchColouring gave lately, by change and cells: the same cells under the same change have
    // the same colours, so most branches find their number here without comparing colours.
    private int colourChange, colourChanges;
    private const int KnownColouringsSize = 256;
    private readonly ulong[] knownChanged = new ulong[KnownColouringsSize];
    private readonly int[] knownChange = new int[KnownColouringsSize];
    private readonly int[] knownColouring = new int[KnownColouringsSize];

    // The plain first pass: depth first with no bounds, which on most boards meets a chain (or runs out of
    // cells) within a few hundred steps, far sooner than the bounds would pay for themselves. When it takes
    // longer it gives way to the bounded search, which starts again from the first cell.
    internal int PlainPassSteps { get; set; } = 1500;
    // About how many plain steps take the time of one bounded one (its floods and bound).
    private const int PlainStepsPerBoundedStep = 30;
    private const int PlainTurns = 2;
    private bool plainPass;
    // The pieces of the board holding enough cells for the chain searched.
    private ulong bigPieces;
    // The ways of colouring the rest of a chain being weighed, and their number (see Regions).
    // Each way is two sets of cells: the first colour's up to a connector and the second's after it (the same set
    // for a way of one colour).
    private readonly ulong[] regions = new ulong[ColourCount * ColourCount + 1];
    private readonly ulong[] secondRegions = new ulong[ColourCount * ColourCount + 1];
    // For a way that changes colour, its connector (the chain must pass it: a chain that stays in the first
    // colour is another way's); −1 for a way of one colour.
    private readonly int[] wayConnector = new int[ColourCount * ColourCount + 1];
    // For a way that changes colour, its colour up to the connector and after it.
    private readonly int[] wayFirstColour = new int[ColourCount * ColourCount + 1];
    private readonly int[] waySecondColour = new int[ColourCount * ColourCount + 1];
    private int regionCount;
    // Whether Keep keeps the ways it is given (see Regions).
    private bool keepWays = true;
    // What the bounded search did (for the benchmarks), and a bound on the branches of one search that throws a
    // TimeoutException past it (for the benchmarks' sweep, which must not hang on a board it cannot settle).
    internal long Nodes, MemoHits, BoundCuts;
    // The bounds weighed and those that cut in this search (see WeighBounds).
    private long boundsWeighed, boundsCut;
    internal long NodeLimit = long.MaxValue;
    private long nodeStop;
    private long stepsLeft;

    public BoardAnalyzer(int numColumns = GameData.NumColumns, int numRows = GameData.NumRows)
    {
        if (numColumns < 1 || numRows < 1 || numColumns * numRows > MaxCells)
            throw new ArgumentOutOfRangeException(nameof(numColumns), $"A board of {numColumns} × {numRows} cells does not fit the analysis (at most {MaxCells} cells)");
        this.numColumns = numColumns;
        this.numRows = numRows;
        for (var x = 0; x < numColumns; x++)
            for (var y = 0; y < numRows; y++)
                for (var l = 1; l <= MaxEnvelopLevel; l++)
                {
                    ulong m = 0;
                    foreach (var (rx, ry) in FightRules.EnvelopReach(x, y, l))
                        if (Contains(rx, ry)) m |= Bit(Index(rx, ry));
                    envelopReach[Index(x, y) * (MaxEnvelopLevel + 1) + l] = m;
                }
    }

    public int Index(int x, int y) => x * numRows + y;
    public (int X, int Y) Cell(int index) => (index / numRows, index % numRows);
    private bool Contains(int x, int y) => x >= 0 && y >= 0 && x < numColumns && y < numRows;
    private static ulong Bit(int i) => 1UL << i;

    /// <summary>Cells of the last chain or path found, in chain order.</summary>
    public int BestLength { get; private set; }

    /// <summary>The last chain or path found, as cells in chain order (a new list).</summary>
    public List<(int X, int Y)> BestChain()
    {
        var list = new List<(int X, int Y)>(BestLength);
        for (var i = 0; i < BestLength; i++) list.Add(Cell(best[i]));
        return list;
    }

    // ----- loading a board -----

    /// <summary>Reads the live board: every item's type, level and cover, and the walls when they changed.</summary>
    public void Load(Board board)
    {
        UpdateWalls(board);
        Clear();
        for (var x = 0; x < numColumns; x++)
            for (var y = 0; y < numRows; y++)
            {
                var i = Index(x, y);
                var item = board.tiles[x, y].tileItem;
                if (item == null)
                {
                    // An empty cell reads as a static item; only the path search may use it.
                    empty |= Bit(i);
                    continue;
                }
                AddCell(i, item.type, item.Level, item.parentTileItem != null, item.IsReposition);
            }
    }

    /// <summary>Reads a board snapshot (one record per cell; the walls are the board's).</summary>
    public void Load(Board board, TileItemData[,] data)
    {
        UpdateWalls(board);
        Clear();
        for (var x = 0; x < numColumns; x++)
            for (var y = 0; y < numRows; y++)
            {
                var record = data[x, y];
                if (record == null) continue;
                AddCell(Index(x, y), record.Type, record.Level, record.HasParent, FightRules.IsRepositionItem(record));
            }
    }

    private void Clear()
    {
        Array.Clear(colour);
        chainable = independent = connector = envelope = simple = covered = starter = reposition = empty = 0;
    }

    private void AddCell(int i, TileItemType type, int itemLevel, bool isCovered, bool isReposition)
    {
        var b = Bit(i);
        level[i] = itemLevel;
        if (isCovered) covered |= b;
        if (isReposition) reposition |= b;
        var code = (int)type;
        if (code >= 0 && TileItem.IsColorItem(type))
        {
            chainable |= b;
            colour[code / TileItem.TILE_ITEM_GROUP_WEIGHT] |= b;
            if (TileItem.IsSimpleItem(type)) simple |= b;
            if (TileItem.IsEnvelopItem(type)) envelope |= b;
            if (TileItem.MayBeFirstItem(type)) starter |= b;
        }
        else if (TileItem.IsColorIndependedItem(type))
        {
            chainable |= b;
            independent |= b;
            starter |= b;
            if (TileItem.IsConnectorItem(type)) connector |= b;
        }
    }

    private void UpdateWalls(Board board)
    {
        if (board.numColumns != numColumns || board.numRows != numRows)
            throw new ArgumentException($"A board of {board.numColumns} × {board.numRows} cells given to the analysis of {numColumns} × {numRows}");
        if (ReferenceEquals(board, wallsOf) && board.BarrierVersion == wallsVersion) return;
        openN = openS = openE = openW = openNE = openNW = openSE = openSW = 0;
        for (var x = 0; x < numColumns; x++)
            for (var y = 0; y < numRows; y++)
            {
                var i = Index(x, y);
                ulong s = 0;
                for (var dx = -1; dx <= 1; dx++)
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        if (dx == 0 && dy == 0) continue;
                        int nx = x + dx, ny = y + dy;
                        if (!Contains(nx, ny) || !board.CheckAvailabilityWithBarriers(x, y, nx, ny)) continue;
                        s |= Bit(Index(nx, ny));
                        var b = Bit(i);
                        switch (dx, dy)
                        {
                            case (0, 1): openN |= b; break;
                            case (0, -1): openS |= b; break;
                            case (1, 0): openE |= b; break;
                            case (-1, 0): openW |= b; break;
                            case (1, 1): openNE |= b; break;
                            case (-1, 1): openNW |= b; break;
                            case (1, -1): openSE |= b; break;
                            default: openSW |= b; break;
                        }
                    }
                step[i] = s;
            }
        wallsOf = board;
        wallsVersion = board.BarrierVersion;
        Array.Clear(afterRegion);
    }

    /// <summary>Every cell reachable from <paramref name="start"/> by steps through cells of <paramref name="allowed"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ulong Flood(ulong start, ulong allowed)
    {
        var reached = start;
        var frontier = start;
        while (frontier != 0)
        {
            var next = StepsFrom(frontier) & allowed & ~reached;
            reached |= next;
            frontier = next;
        }
        return reached;
    }

    /// <summary>
    /// Whether a path from the head can still add <paramref name="need"/> cells of <paramref name="first"/> ∪
    /// <paramref name="second"/> (every cell it could reach, the head included), stepping only between two cells
    /// of the same set: a chain of one colour passes both as one set; a chain that changes colour at a connector
    /// keeps to the first colour's cells up to it and to the second's after, so a step from a cell only the first
    /// colour may take to one only the second may take is no step of any chain. The cells are cut into their
    /// blocks (pieces that stay connected when any one cell is taken out): a simple path from the head runs
    /// through a row of blocks, each hanging off the one before at a shared cell, so it can add at most the cells
    /// of the richest such row; pockets it passes by are lost to it.
    /// </summary>
    private bool MayReach(ulong first, ulong second, int head, int need)
    {
        if (need <= 1) return true;
        if (need == 2) return HasTwoStep(first, second, head);
        var spare = BitOperations.PopCount((first | second) & ~Bit(head)) - need;
        if (spare == 0 && !MayPassEvery(first, second, head)) return false;
        if (spare is > 0 and <= MaxLeftOut && WeighLeavingOut() && !MayLeaveOut(first, second, head, spare, -1, -1, -1)) return false;
        return LongestAfter(first, second, head) >= need;
    }

    /// <summary>
    /// Whether a simple path from the head may pass every cell of <paramref name="first"/> ∪ <paramref name="second"/>
    /// (the head included; steps as in MayReach), judged by how many steps each cell has. With no cell to spare the
    /// rest of a chain must be such a path, and the block bound does not see these: a cell with one step (or none)
    /// can only be the path's end, so two such cells leave no path; a cell with two steps is passed by both of them
    /// (unless it is the end), so it leans on both its neighbours; a cell that three cells lean on would need three
    /// steps of the path, one more than a path has at a cell (at the head, where the path starts, it has one), and
    /// the end spares at most one such step. Once the end is known (the one cell with one step), a cell whose
    /// steps are all taken by the cells leaning on it gives no step to any other, which may leave another cell
    /// with two steps or one: that is weighed again, until nothing more follows.
    /// </summary>
    // Whether a path with no cell to spare may pass every cell: by the steps each cell has, and by the rows of steps
    // the cells are forced to take.
    private bool MayPassEvery(ulong first, ulong second, int head) => MayPassAll(first, second, head) && MayCoverAll(first, second, head);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool MayPassAll(ulong first, ulong second, int head)
    {
        var headBit = Bit(head);
        var rest = (first | second) & ~headBit;
        Steps(first, second, first | second, out _, out var two, out var three, out _);
        var ends = rest & ~two;
        if ((ends & (ends - 1)) != 0) return false;
        var leaning = ends | (rest & two & ~three);
        ulong full = 0;
        while (true)
        {
            Steps(first, second, leaning, out var on1, out var on2, out var on3, out var on4);
            // The head has one step of the path, every other cell two; leaning cells have no more steps than that.
            var counted = ~leaning & ~full;
            var over = ((on3 & ~headBit) | (on2 & headBit)) & counted;
            if (ends == 0)
            {
                // The end unknown: it may be a leaning cell, which spares one of its neighbours one step.
                var twiceOver = ((on4 & ~headBit) | (on3 & headBit)) & counted;
                return twiceOver == 0 && (over & (over - 1)) == 0;
            }
            if (over != 0) return false;
            full |= ((on2 & ~headBit) | (on1 & headBit)) & counted;
            var free = rest & ~leaning & ~full;
            Steps(first, second, (first | second) & ~full, out _, out var open2, out var open3, out _);
            if ((free & ~open2) != 0) return false;
            var newLeaning = free & open2 & ~open3;
            if (newLeaning == 0) return true;
            leaning |= newLeaning;
        }
    }

    // Per cell, whether it has at least one, two, three, four steps to cells of others (walls considered; steps as
    // in MayReach: between two cells of first or two cells of second).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Steps(ulong first, ulong second, ulong others, out ulong n1, out ulong n2, out ulong n3, out ulong n4)
    {
        var rows = numRows;
        ulong a = first & others, b = second & others;
        n1 = n2 = n3 = n4 = 0;
        Count(((first & (a >> 1)) | (second & (b >> 1))) & openN, ref n1, ref n2, ref n3, ref n4);
        Count(((first & (a << 1)) | (second & (b << 1))) & openS, ref n1, ref n2, ref n3, ref n4);
        Count(((first & (a >> rows)) | (second & (b >> rows))) & openE, ref n1, ref n2, ref n3, ref n4);
        Count(((first & (a << rows)) | (second & (b << rows))) & openW, ref n1, ref n2, ref n3, ref n4);
        Count(((first & (a >> (rows + 1))) | (second & (b >> (rows + 1)))) & openNE, ref n1, ref n2, ref n3, ref n4);
        Count(((first & (a << (rows + 1))) | (second & (b << (rows + 1)))) & openSW, ref n1, ref n2, ref n3, ref n4);
        Count(((first & (a >> (rows - 1))) | (second & (b >> (rows - 1)))) & openSE, ref n1, ref n2, ref n3, ref n4);
        Count(((first & (a << (rows - 1))) | (second & (b << (rows - 1)))) & openNW, ref n1, ref n2, ref n3, ref n4);

        static void Count(ulong m, ref ulong one, ref ulong two, ref ulong three, ref ulong four)
        {
            four |= three & m;
            three |= two & m;
            two |= one & m;
            one |= m;
        }
    }

    // The bound of one way of colouring the rest (see Regions). A way that changes colour at a connector goes from
    // the head to the connector in the first colour's cells (a path between two cells keeps to the blocks on the
    // way between them) and on from it in the second's: both parts' bounds together must hold enough cells. And
    // since no cell the first colour alone may take comes after the connector, nor one the second alone may take
    // before it, such cells off their part's path are lost: those of the first off every block between the head
    // and the connector, those of the second off the row of blocks the rest of the chain runs through.
    private bool MayReach(int way, int head, int need)
    {
        ulong first = regions[way], second = secondRegions[way];
        var through = wayConnector[way];
        if (through < 0 || need <= 2) return MayReach(first, second, head, need);
        int g = wayFirstColour[way], d = waySecondColour[way];
        var leftOut = BitOperations.PopCount((first | second) & ~Bit(head)) - need;
        if (leftOut == 0 && (!MayPassEvery(first, second, head) || !MayPassInOrder(first, second, head, through, g, d))) return false;
        if (leftOut is > 0 and <= MaxLeftOut && WeighLeavingOut() && !MayLeaveOut(first, second, head, leftOut, through, g, d)) return false;
        var spare = LongestAfter(first, second, head) - need;
        if (spare < 0) return false;
        // With cells to spare the finer bounds below seldom cut and cost more than they save.
        if (spare > SplitSpare) return true;
        // The firing bound weighs the split bounds once per case it tells apart, each on fewer cells than the
        // split bounds of the whole way, which it makes needless (alone they cost the hardest boards a fifth of
        // their time and cut nothing the firing bound does not); when it tells no case apart they are weighed alone.
        if (spare <= FiringSpare && WeighFirings())
        {
            var fired = FiringsMayReach(way, head, need + FiringBoundStricter);
            if (fired != FiringCases.NoneToldApart) return fired == FiringCases.Reach;
        }
        return SplitMayReach(first, second, through, head, need);
    }

    // Cells left out that MayLeaveOut weighs at most: beyond two it hardly ever cuts.
    private const int MaxLeftOut = 2;

    // MayLeaveOut is weighed only once a search has taken this many branches: it pays on the long searches, whose
    // branches fail a few cells short in their millions, and costs the short ones (the envelope row's, a few
    // hundred branches each) more than it saves them. Skipping it only costs time: the first chain stays the same.
    internal int LeaveOutWarmUp { get; set; } = 1024;
    private long searchStartNodes;

    private bool WeighLeavingOut() => Nodes - searchStartNodes >= LeaveOutWarmUp;

    /// <summary>
    /// Whether a simple path from the head may pass every cell of <paramref name="first"/> ∪
    /// <paramref name="second"/> (the head aside) but <paramref name="k"/> of them, as the rest of a chain with k
    /// cells to spare must (steps as in MayReach). A cell with fewer than two steps to others of the set can only be
    /// the path's end or left out, and leaving cells out takes steps away, never adds them: so all such cells but
    /// one are among those left out. More than k + 1 of them leave no path; exactly k + 1 leave k + 1 ways of
    /// choosing the k left out, each then a path through every cell, weighed by the rules for no cell to spare
    /// (MayPassAll and, for a way through the connector <paramref name="through"/> in colours
    /// <paramref name="g"/> and <paramref name="d"/>, MayPassInOrder); fewer leave too many choices to weigh.
    /// </summary>
    internal bool MayLeaveOut(ulong first, ulong second, int head, int k, int through, int g, int d)
    {
        var rest = (first | second) & ~Bit(head);
        Steps(first, second, first | second, out _, out var two, out _, out _);
        var ends = rest & ~two;
        var count = BitOperations.PopCount(ends);
        if (count != k + 1) return count <= k;
        for (var end = ends; end != 0; end &= end - 1)
        {
            var left = ends & ~(end & (0 - end));
            ulong f = first & ~left, s = second & ~left;
            if (MayPassEvery(f, s, head) && (through < 0 || MayPassInOrder(f, s, head, through, g, d))) return true;
        }
        return false;
    }

    // The finer bounds of a way that changes colour at the connector through (the first part's cells, the second
    // part's): the part up to the connector and the part after it must hold enough cells together, each within
    // its blocks. The block bound of both parts as one set is weighed before, by the caller.
    private bool SplitMayReach(ulong first, ulong second, int through, int head, int need)
    {
        var afterConnector = LongestFrom(second, through);
        if (afterConnector + BitOperations.PopCount(first & ~Bit(head)) < need) return false;
        LongestAfter(first, first, head, through, out var toConnector);
        if (toConnector + afterConnector < need) return false;
        // The cells only the first colour may take that no path from the head to the connector passes are lost.
        var firstOnly = first & ~second & ~Bit(head);
        var lost = BitOperations.PopCount(firstOnly & ~toTargetCells);
        var all = BitOperations.PopCount((first | second) & ~Bit(head));
        if (all - lost < need) return false;
        // And so are those only the second colour may take that the path after the connector passes by.
        var secondOnly = second & ~first;
        return all - lost - BitOperations.PopCount(secondOnly) + LongestAfter(second, second, through, -1, secondOnly, out _) >= need;
    }

    // The bound from a connector on, remembered by region: the chain's first part changes it only where it takes
    // its cells, so many branches share it.
    private const int AfterCacheSize = 1 << 12;
    private const int SplitSpare = 4;
    private readonly ulong[] afterRegion = new ulong[AfterCacheSize];
    private readonly int[] afterBound = new int[AfterCacheSize];

    private int LongestFrom(ulong region, int start)
    {
        var key = region | Bit(start);
        var slot = (int)((key * 0x9E3779B97F4A7C15UL) >> 52) & (AfterCacheSize - 1);
        if (afterRegion[slot] == key && afterBound[slot] >> 6 == start) return afterBound[slot] & 63;
        var bound = LongestAfter(region, region, start);
        afterRegion[slot] = key;
        afterBound[slot] = (start << 6) | bound;
        return bound;
    }

    // The cells of first ∪ second one step from v that a chain at v could take next.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Around(ulong steps, int v, ulong first, ulong second) =>
        steps & ((first & (0 - ((first >> v) & 1))) | (second & (0 - ((second >> v) & 1))));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool HasTwoStep(ulong first, ulong second, int head)
    {
        var headBit = Bit(head);
        for (var m = Around(step[head], head, first, second); m != 0; m &= m - 1)
        {
            var n = BitOperations.TrailingZeroCount(m);
            if ((Around(step[n], n, first, second) & ~headBit) != 0) return true;
        }
        return false;
    }

    // The block-tree bound on how many cells a simple path from head can add in region (Tarjan's blocks, kept on
    // a cell stack; each block adds its cells but the one it hangs from, plus the best chain of blocks below).
    // With a target cell, toTarget is the bound on a path from head that ends at the target: the cells of the
    // blocks on the way from the head's block to the target's (a simple path between two cells never leaves them).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int LongestAfter(ulong first, ulong second, int head) => LongestAfter(first, second, head, -1, out _);

    private int LongestAfter(ulong first, ulong second, int head, int target, out int toTarget) =>
        LongestAfter(first, second, head, target, ulong.MaxValue, out toTarget);

    // counted: the cells that count (the others may be passed but add nothing).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int LongestAfter(ulong first, ulong second, int head, int target, ulong counted, out int toTarget)
    {
        // Array elements by reference: the indices are cells (below MaxCells) and stack depths, always in range.
        ref var disc = ref MemoryMarshal.GetArrayDataReference(discovery);
        ref var lowOf = ref MemoryMarshal.GetArrayDataReference(low);
        ref var belowOf = ref MemoryMarshal.GetArrayDataReference(below);
        ref var todo = ref MemoryMarshal.GetArrayDataReference(unvisited);
        ref var stack = ref MemoryMarshal.GetArrayDataReference(path);
        ref var blockCells = ref MemoryMarshal.GetArrayDataReference(cells);
        ref var steps = ref MemoryMarshal.GetArrayDataReference(step);
        var order = 1;
        Unsafe.Add(ref disc, head) = Unsafe.Add(ref lowOf, head) = order;
        Unsafe.Add(ref belowOf, head) = 0;
        Unsafe.Add(ref todo, head) = Around(Unsafe.Add(ref steps, head), head, first, second);
        var seen = 1UL << head;
        var top = 0;
        var cellsOnStack = 0;
        // The cells whose subtree holds the target (set when the target is entered, passed up as cells finish).
        var leadsToTarget = 0UL;
        toTarget = 0;
        toTargetCells = 0;
        Unsafe.Add(ref stack, top++) = head;
        while (top > 0)
        {
            var u = Unsafe.Add(ref stack, top - 1);
            ref var uTodo = ref Unsafe.Add(ref todo, u);
            if (uTodo != 0)
            {
                var v = BitOperations.TrailingZeroCount(uTodo);
                uTodo &= uTodo - 1;
                // A neighbour seen since u was entered is a descendant, already done.
                if ((seen & (1UL << v)) != 0) continue;
                seen |= 1UL << v;
                if (v == target) leadsToTarget |= 1UL << v;
                var low = ++order;
                Unsafe.Add(ref disc, v) = order;
                Unsafe.Add(ref belowOf, v) = 0;
                // The neighbours seen before v are its ancestors: their order lowers v's; the parent u aside.
                var around = Around(Unsafe.Add(ref steps, v), v, first, second);
                for (var back = around & seen & ~(1UL << u); back != 0; back &= back - 1)
                    low = Math.Min(low, Unsafe.Add(ref disc, BitOperations.TrailingZeroCount(back)));
                Unsafe.Add(ref lowOf, v) = low;
                Unsafe.Add(ref todo, v) = around & ~seen;
                Unsafe.Add(ref blockCells, cellsOnStack++) = v;
                Unsafe.Add(ref stack, top++) = v;
                continue;
            }
            if (--top == 0) break;
            var p = Unsafe.Add(ref stack, top - 1);
            var towards = (leadsToTarget >> u) & 1;
            leadsToTarget |= towards << p;
            var lowU = Unsafe.Add(ref lowOf, u);
            ref var lowP = ref Unsafe.Add(ref lowOf, p);
            if (lowU < lowP) lowP = lowU;
            if (lowU < Unsafe.Add(ref disc, p)) continue;
            // u's subtree closes a block hanging off p: its cells leave the stack.
            var size = 0;
            var best = 0;
            var blockTop = cellsOnStack;
            int w;
            do
            {
                w = Unsafe.Add(ref blockCells, --cellsOnStack);
                size += (int)((counted >> w) & 1);
                best = Math.Max(best, Unsafe.Add(ref belowOf, w));
            } while (w != u);
            if (towards != 0)
            {
                toTarget += size;
                for (var k = cellsOnStack; k < blockTop; k++) toTargetCells |= 1UL << Unsafe.Add(ref blockCells, k);
            }
            ref var belowP = ref Unsafe.Add(ref belowOf, p);
            belowP = Math.Max(belowP, size + best);
        }
        // An unreached target: no path ends there.
        if (target >= 0 && (leadsToTarget & (1UL << target)) == 0) toTarget = int.MinValue / 2;
        return Unsafe.Add(ref belowOf, head);
    }

    private int ColourOf(int i)
    {
        var b = Bit(i);
        for (var c = 0; c < ColourCount; c++)
            if ((colour[c] & b) != 0) return c;
        return -1;
    }

    private ulong Reach(int i) => envelopReach[i * (MaxEnvelopLevel + 1) + Math.Clamp(level[i], 1, MaxEnvelopLevel)];

    // ----- the chain search -----

    /// <summary>
    /// Whether the loaded board holds a chain of <paramref name="length"/> cells, tried from every cell whose item
    /// may start one, column by column; the first chain found is kept (<see cref="BestChain"/>). Envelopes on the
    /// way may turn their neighbours into their colour for the rest of the chain, as they do under the finger.
    /// </summary>
    public bool FindChain(int length)
    {
        successCount = length;
        nodeStop = NodeLimit == long.MaxValue ? long.MaxValue : Nodes + NodeLimit;
        var found = Settle();
        if (found)
        {
            KeepBest();
            return true;
        }
        chainLength = 0;
        chainMask = 0;
        return false;
    }

    // The plain and the bounded search take turns, each with a budget four times the one before, until one of
    // them settles the board; after the second turn of the plain search, the bounded one runs to the end. So a
    // board the plain search settles in a few thousand steps costs little more than the plain search, and a hard
    // one little more than the bounded search. (A third plain turn, of 24 000 steps, settled few boards the
    // bounded search would not have settled as soon, and cost each board it left unsettled three times the plain
    // steps spent before it.) The bounded search keeps what it learnt from one turn to the next (a failed branch
    // stays failed).
    private bool Settle()
    {
        // Only starts in a piece of the board (chain items joined by steps through the walls) that holds enough
        // cells can make a chain: a dead board of small compartments is settled here at once.
        bigPieces = 0;
        var need = Math.Max(2, successCount);
        for (var rest = chainable; rest != 0;)
        {
            var piece = Flood(rest & (0 - rest), chainable);
            if (BitOperations.PopCount(piece) >= need) bigPieces |= piece;
            rest &= ~piece;
        }
        if ((starter & bigPieces) == 0) return false;
        var plainSteps = (long)PlainPassSteps;
        var learning = false;
        for (var turn = 0; ; turn++)
        {
            if (plainSteps > 0)
            {
                plainPass = true;
                stepsLeft = plainSteps;
                var plainFound = SearchChains();
                if (stepsLeft >= 0) return plainFound;
            }
            plainPass = false;
            if (!learning)
            {
                failed ??= new FailedBranches();
                failed.NewSearch();
                NewOrderSearch();
                Array.Copy(colour, startColour, ColourCount);
                // Numbers of an earlier search mean nothing now.
                colourChange = colourChanges = 0;
                Array.Fill(knownChange, -1);
                boundsWeighed = boundsCut = 0;
                firingsWeighed = firingsCut = 0;
                searchStartNodes = Nodes;
                learning = true;
            }
            stepsLeft = plainSteps > 0 && turn < PlainTurns - 1 ? Math.Max(1, plainSteps / PlainStepsPerBoundedStep) : long.MaxValue;
            var found = SearchChains();
            if (stepsLeft >= 0) return found;
            plainSteps *= 4;
        }
    }

    private bool SearchChains()
    {
        for (var starts = starter & bigPieces; starts != 0; starts &= starts - 1)
        {
            var s = BitOperations.TrailingZeroCount(starts);
            chain[0] = s;
            chainLength = 1;
            chainMask = Bit(s);
            var c = (independent & Bit(s)) != 0 ? -1 : ColourOf(s);
            if (Explore(s, c)) return true;
            if (stepsLeft < 0) return false;
        }
        return false;
    }

    // The chain goes on from pos: the plain pass steps straight to the neighbours (it weighs nothing, and the call
    // through Explore cost it about a tenth of its time).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Continue(int pos, int c) => plainPass ? --stepsLeft >= 0 && CheckTileItemsPositionChain(pos, c) : Explore(pos, c);

    // The branch from the head at pos with colour c (−1: none). The bounded search skips it when no way of
    // colouring the rest of the chain leaves enough cells within reach, or when the same branch failed before.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Explore(int pos, int c)
    {
        if (--stepsLeft < 0) return false;
        if (plainPass) return CheckTileItemsPositionChain(pos, c);
        if (++Nodes > nodeStop) throw new TimeoutException();
        var need = successCount - chainLength;
        if (need <= 1) return CheckTileItemsPositionChain(pos, c);
        var region = Regions(pos, c, need);
        if (regionCount == 0) return false;
        var colouring = BranchColouring(region);
        var key = pos | ((c + 1) << 6) | (colouring << 9);
        var remember = colouring >= 0;
        if (remember && failed!.Failed(region, key, need)) { MemoHits++; return false; }
        var reachable = true;
        if (WeighBounds(region, pos, need))
        {
            reachable = false;
            for (var i = 0; i < regionCount && !reachable; i++) reachable = MayReach(i, pos, need);
            boundsWeighed++;
            if (!reachable)
            {
                BoundCuts++;
                boundsCut++;
            }
        }
        if (reachable && CheckTileItemsPositionChain(pos, c)) return true;
        // A branch cut short by the budget has not failed.
        if (remember && stepsLeft >= 0) failed!.Remember(region, key, need);
        return false;
    }

    // The number of the colours that decide how a branch with this region ahead ends, −1 when too many differ
    // (nothing is remembered under it). Those are the colours of the region's cells, and of the cells next to an
    // envelope in it that could start a chain (whether an envelope turns its neighbours depends on them); the
    // colours of the other cells taken (envelopes on the way turned many of them) no longer matter. So only the
    // cells among them whose colour an envelope changed are told apart, by their colours now: two chains that
    // passed envelopes in another order, or one that passed an envelope whose neighbours it had already taken
    // and one that did not, leave the same branch.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int BranchColouring(ulong region)
    {
        var changed = (colour[0] ^ startColour[0]) | (colour[1] ^ startColour[1]) | (colour[2] ^ startColour[2])
                      | (colour[3] ^ startColour[3]) | (colour[4] ^ startColour[4]);
        if (changed == 0) return 0;
        changed &= region | (StepsFrom(region & envelope) & starter);
        if (changed == 0) return 0;
        var slot = (int)(((changed ^ (ulong)colourChange) * 0x9E3779B97F4A7C15UL) >> 56);
        if (knownChanged[slot] == changed && knownChange[slot] == colourChange) return knownColouring[slot];
        for (var g = 0; g < ColourCount; g++) changedColour[g] = colour[g] & changed;
        var number = failed!.Colouring(changedColour);
        knownChanged[slot] = changed;
        knownChange[slot] = colourChange;
        knownColouring[slot] = number;
        return number;
    }

    // The cells one step from any cell of the set (walls considered).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong StepsFrom(ulong cells)
    {
        var rows = numRows;
        return ((cells & openN) << 1) | ((cells & openS) >> 1)
               | ((cells & openE) << rows) | ((cells & openW) >> rows)
               | ((cells & openNE) << (rows + 1)) | ((cells & openSW) >> (rows + 1))
               | ((cells & openSE) << (rows - 1)) | ((cells & openNW) >> (rows - 1));
    }

    // Whether to weigh the bounds of this branch. They cost more than the region and the memo, and on some boards
    // (long chains asked of a board with cells to spare, whose branches fail for reasons of colour the bounds do not
    // see) they hardly ever cut: once a search has weighed many and cut almost none, only one branch in eight is
    // weighed (to notice when they start to pay) besides those with few cells to spare, where they cut most.
    // Skipping a bound only costs time: the first chain found stays the same.
    internal int BoundsWarmUp { get; set; } = 1024;

    private bool WeighBounds(ulong region, int pos, int need) =>
        boundsWeighed < BoundsWarmUp || boundsCut * 32 >= boundsWeighed || (Nodes & 7) == 0
        || BitOperations.PopCount(region & ~Bit(pos)) - need <= SplitSpare;

    // The cells the rest of the chain could take, one set per way of colouring it, into regions (only sets holding
    // enough cells are kept); the answer is the union of every way, kept or not: every cell the branch could try,
    // which with its head, colour and the board's colouring decides how the branch ends. (Not only the kept ways:
    // a chain without a colour takes the colour of the first colour item it tries, even of a way too small.) The rest of a chain keeps one
    // colour up to a connector and one after it: before a colour is taken (c < 0) each colour on the board is
    // a way; a connector within reach adds a way per colour beyond it. With two connectors within reach of a
    // colour, anything past them counts.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ulong Regions(int pos, int c, int need)
    {
        regionCount = 0;
        var head = Bit(pos);
        var free = chainable & ~chainMask;
        ulong union = 0;
        var only = c < 0 ? ColourTakenNext(step[pos] & free) : c;
        for (var g = c < 0 ? 0 : c; g < (c < 0 ? ColourCount : c + 1); g++)
        {
            if (c < 0 && colour[g] == 0) continue;
            keepWays = only < 0 || g == only;
            var before = ColourRegion(head, g, free);
            var connectors = before & connector & ~head;
            if (connectors == 0)
            {
                union |= Keep(before, head, need);
                continue;
            }
            if ((connectors & (connectors - 1)) != 0)
            {
                union |= Keep(Flood(before, free), head, need);
                continue;
            }
            for (var after = 0; after < ColourCount; after++)
            {
                if (colour[after] == 0) continue;
                var beyond = ColourRegion(connectors, after, free);
                if ((beyond & connector & ~connectors & ~head) != 0) union |= Keep(Flood(before | beyond, free), head, need);
                else if (after == g) union |= Keep(before | beyond, head, need);
                else
                {
                    var through = BitOperations.TrailingZeroCount(connectors);
                    var keeping = keepWays;
                    keepWays &= MayLeaveIn(through, after, pos, before, free);
                    union |= Keep(before, beyond, head, need, through, g, after);
                    keepWays = keeping;
                }
            }
        }
        keepWays = true;
        // Independent items alone (a board with no colour item in reach).
        if (regionCount == 0 && c < 0) union |= Keep(Flood(head, independent & free), head, need);
        return union;
    }

    // Adds a way's cells to the union, and keeps the way when it holds enough cells.
    private ulong Keep(ulong region, ulong head, int need) => Keep(region, region, head, need, -1, -1, -1);

    private ulong Keep(ulong first, ulong second, ulong head, int need, int through, int firstColour, int secondColour)
    {
        var region = first | second;
        if (!keepWays || BitOperations.PopCount(region & ~head) < need) return region;
        for (var i = 0; i < regionCount; i++)
            if (regions[i] == first && secondRegions[i] == second && wayConnector[i] == through
                && wayFirstColour[i] == firstColour && waySecondColour[i] == secondColour) return region;
        regions[regionCount] = first;
        wayConnector[regionCount] = through;
        wayFirstColour[regionCount] = firstColour;
        waySecondColour[regionCount] = secondColour;
        secondRegions[regionCount++] = second;
        return region;
    }

    // A chain without a colour takes the colour of the first colour item it tries, and from then on tries only that
    // colour (and independent items) at this step: of the free neighbours it may step to, the lowest cell decides
    // the colour, unless an independent item is among them (a step onto it leaves the colour open). The colour the
    // rest of such a chain must keep, or −1 when it may be any. A way of another colour is no way of this branch;
    // it still counts in the cells that decide the branch (see Regions), so the failed-branch memo is unchanged.
    private int ColourTakenNext(ulong around)
    {
        around &= chainable;
        if (around == 0 || (around & independent) != 0) return -1;
        return ColourOf(BitOperations.TrailingZeroCount(around));
    }

    // Whether a chain may go from the head, in the colour of the cells before, to the connector through and on from
    // it in another colour, after: at the connector it has no colour again and takes the colour of the lowest free
    // neighbour (see ColourTakenNext). So every free neighbour of the connector below the lowest one of the colour
    // after must be taken on the way to it (none of them can turn into that colour first: only envelopes of the
    // chain's own colour fire on the way), and the way to the connector takes only cells it reaches without passing
    // it. A connector with an independent item beside it is let be (a step onto that leaves the colour open).
    private bool MayLeaveIn(int through, int after, int pos, ulong before, ulong free)
    {
        var around = step[through] & free;
        if ((around & independent) != 0) return true;
        var ofAfter = around & colour[after];
        if (ofAfter == 0) return true;
        var below = around & ((ofAfter & (0 - ofAfter)) - 1);
        return below == 0 || (below & ~Flood(Bit(pos), before & ~Bit(through))) == 0;
    }

    // Every cell a chain of colour c could take from start by steps through free cells: its colour, independent
    // items and what envelopes of its colour on the way could turn into it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ulong ColourRegion(ulong start, int c, ulong free) => ColourRegion(start, colour[c], free);

    // The same for the cells of one colour given (the colours after some envelopes turned cells).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ulong ColourRegion(ulong start, ulong ofColour, ulong free)
    {
        var allowed = (ofColour | independent) & free;
        var reached = Flood(start, allowed);
        var usedEnvelopes = start;
        for (var envs = reached & envelope & ofColour & ~usedEnvelopes; envs != 0; envs = reached & envelope & ofColour & ~usedEnvelopes)
        {
            usedEnvelopes |= envs;
            for (var m = envs; m != 0; m &= m - 1)
                allowed |= Reach(BitOperations.TrailingZeroCount(m)) & simple & ~covered & free;
            reached = Flood(reached, allowed);
        }
        return reached;
    }

    // One step of the depth-first search: the head's neighbours, lowest cell first. A chain without a colour takes
    // the colour of the first colour item tried, for this step and the neighbours still to try at it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool CheckTileItemsPositionChain(int pos, int c)
    {
        var candidates = step[pos] & chainable & ~chainMask;
        // A chain of a colour takes only that colour and independent items (what the steps below change, they put
        // back before the next candidate).
        if (c >= 0) candidates &= colour[c] | independent;
        for (; candidates != 0; candidates &= candidates - 1)
        {
            var n = BitOperations.TrailingZeroCount(candidates);
            var nb = Bit(n);
            var isIndependent = (independent & nb) != 0;
            if (!isIndependent && c >= 0 && (colour[c] & nb) == 0) continue;

            chain[chainLength++] = n;
            chainMask |= nb;
            if (chainLength >= successCount) return true;
            if (c < 0 && !isIndependent) c = ColourOf(n);
            var next = (connector & nb) != 0 ? -1 : c;
            if (Continue(n, next)) return true;
            if (stepsLeft < 0) return false;
            if ((envelope & nb) != 0 && ChainThroughEnvelope(n, c)) return true;
            if (stepsLeft < 0) return false;
            chainLength--;
            chainMask &= ~nb;
        }
        return false;
    }

    // The chain goes on from an envelope that has turned its neighbours into its colour; they are turned back after.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool ChainThroughEnvelope(int e, int c)
    {
        // The envelope works only when something that can chain with it lies a step away.
        if ((step[e] & starter & (colour[c] | independent)) == 0) return false;
        var replaced = Reach(e) & simple & ~covered & ~colour[c];
        if (replaced == 0) return false;
        ulong c0 = colour[0], c1 = colour[1], c2 = colour[2], c3 = colour[3], c4 = colour[4];
        for (var g = 0; g < ColourCount; g++) colour[g] &= ~replaced;
        colour[c] |= replaced;
        var change = colourChange;
        colourChange = ++colourChanges;
        var found = Continue(e, c);
        colourChange = change;
        colour[0] = c0; colour[1] = c1; colour[2] = c2; colour[3] = c3; colour[4] = c4;
        return found;
    }

    private void KeepBest()
    {
        Array.Copy(chain, best, chainLength);
        BestLength = chainLength;
    }
}
