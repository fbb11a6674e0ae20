using System.Numerics;

namespace StreetChain.Game;

/// <summary>
/// The idle board's searches (is there a chain of the level's length? is there a path of cells to put one on?)
/// on bit sets. Every cell is one bit of a 64-bit mask, bit x × rows + y: column by column, each column from row
/// 0 up. That is the order every board scan walks in, and it is also the order in which the chain search tries a
/// cell's neighbours (x − 1 before x, y − 1 before y), so walking the set bits of a neighbour mask from the lowest
/// tries them exactly as a plain depth-first search over the cells would.
///
/// The search finds the same first chain as that plain search; it only skips branches that cannot succeed: from
/// the head of a chain, the cells that a continuation could still reach (through the walls, in the chain's colour,
/// widened by envelopes and connectors) must be enough to reach the length, counting at most one dead end. Without
/// that, a walled board with a long chain length makes the plain search try every path in every compartment.
///
/// Nothing is allocated per search: one analyzer serves one board size and keeps its buffers.
/// </summary>
public sealed class BoardAnalyzer
{
    public const int MaxCells = 64;
    private const int ColourCount = 5;
    private const int MaxEnvelopLevel = 5;

    public readonly int numColumns;
    public readonly int numRows;
    private readonly ulong boardMask;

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
    private readonly int[] parent = new int[MaxCells];
    private readonly ulong[] unvisited = new ulong[MaxCells];
    private readonly int[] path = new int[MaxCells];
    private readonly int[] cells = new int[MaxCells];

    // Branches known to fail in this search: head, colour and the cells taken decide a branch's outcome, so a
    // branch reached again by another order of the same cells is not searched twice. Entries of earlier searches
    // are told apart by the search number instead of being cleared.
    // Made on the first long search only: short chains never need it.
    private const int MemoBits = 16;
    private const int MemoSize = 1 << MemoBits;
    private const int MemoFromNeed = 4;
    private ulong[]? memoCells;
    private int[]? memoKey;
    private int[]? memoSearch;
    private int searchNumber;
    // Envelope changes in force; branches under them are not remembered (the colours differ from the board's).
    private int envelopeDepth;

    public BoardAnalyzer(int numColumns = GameData.NumColumns, int numRows = GameData.NumRows)
    {
        if (numColumns < 1 || numRows < 1 || numColumns * numRows > MaxCells)
            throw new ArgumentOutOfRangeException(nameof(numColumns), $"A board of {numColumns} × {numRows} cells does not fit the analysis (at most {MaxCells} cells)");
        this.numColumns = numColumns;
        this.numRows = numRows;
        boardMask = numColumns * numRows == MaxCells ? ulong.MaxValue : (1UL << (numColumns * numRows)) - 1;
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
    public (int X, int Y) BestCell(int i) => (uint)i < (uint)BestLength ? Cell(best[i]) : throw new ArgumentOutOfRangeException(nameof(i));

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
    }

    /// <summary>Every cell reachable from <paramref name="start"/> by steps through cells of <paramref name="allowed"/>.</summary>
    private ulong Flood(ulong start, ulong allowed)
    {
        var reached = start;
        var frontier = start;
        var rows = numRows;
        while (frontier != 0)
        {
            var next = ((frontier & openN) << 1) | ((frontier & openS) >> 1)
                       | ((frontier & openE) << rows) | ((frontier & openW) >> rows)
                       | ((frontier & openNE) << (rows + 1)) | ((frontier & openSW) >> (rows + 1))
                       | ((frontier & openSE) << (rows - 1)) | ((frontier & openNW) >> (rows - 1));
            next &= allowed & ~reached;
            reached |= next;
            frontier = next;
        }
        return reached;
    }

    /// <summary>
    /// Whether a path from the head (already counted in the chain) can still add enough cells of
    /// <paramref name="region"/> (every cell it could reach, the head included). The region is cut into its blocks
    /// (pieces that stay connected when any one cell is taken out): a simple path from the head runs through a
    /// row of blocks, each hanging off the one before at a shared cell, so it can add at most the cells of the
    /// richest such row; pockets it passes by are lost to it.
    /// </summary>
    private bool Enough(ulong region, ulong headBit, int head)
    {
        var need = successCount - chainLength;
        var count = BitOperations.PopCount(region & ~headBit);
        if (count < need) return false;
        if (need <= 2) return need <= 1 || HasTwoStep(region, head);
        return LongestAfter(region, head) >= need;
    }

    private bool HasTwoStep(ulong region, int head)
    {
        var headBit = Bit(head);
        for (var m = step[head] & region; m != 0; m &= m - 1)
            if ((step[BitOperations.TrailingZeroCount(m)] & region & ~headBit) != 0) return true;
        return false;
    }

    // The block-tree bound on how many cells a simple path from head can add in region (Tarjan's blocks, kept on
    // a cell stack; each block adds its cells but the one it hangs from, plus the best chain of blocks below).
    private int LongestAfter(ulong region, int head)
    {
        var order = 1;
        discovery[head] = low[head] = order;
        below[head] = 0;
        parent[head] = -1;
        unvisited[head] = step[head] & region;
        var seen = Bit(head);
        var top = 0;
        var cellsOnStack = 0;
        path[top++] = head;
        while (top > 0)
        {
            var u = path[top - 1];
            if (unvisited[u] != 0)
            {
                var v = BitOperations.TrailingZeroCount(unvisited[u]);
                unvisited[u] &= unvisited[u] - 1;
                if ((seen & Bit(v)) != 0)
                {
                    if (v != parent[u]) low[u] = Math.Min(low[u], discovery[v]);
                    continue;
                }
                seen |= Bit(v);
                discovery[v] = low[v] = ++order;
                below[v] = 0;
                parent[v] = u;
                unvisited[v] = step[v] & region;
                cells[cellsOnStack++] = v;
                path[top++] = v;
                continue;
            }
            if (--top == 0) break;
            var p = path[top - 1];
            low[p] = Math.Min(low[p], low[u]);
            if (low[u] < discovery[p]) continue;
            // u's subtree closes a block hanging off p: its cells leave the stack.
            var size = 0;
            var best = 0;
            int w;
            do
            {
                w = cells[--cellsOnStack];
                size++;
                best = Math.Max(best, below[w]);
            } while (w != u);
            below[p] = Math.Max(below[p], size + best);
        }
        return below[head];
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
        searchNumber++;
        envelopeDepth = 0;
        for (var starts = starter; starts != 0; starts &= starts - 1)
        {
            var s = BitOperations.TrailingZeroCount(starts);
            chain[0] = s;
            chainLength = 1;
            chainMask = Bit(s);
            var c = (independent & Bit(s)) != 0 ? -1 : ColourOf(s);
            if (Explore(s, c))
            {
                KeepBest();
                return true;
            }
        }
        chainLength = 0;
        chainMask = 0;
        return false;
    }

    // The branch from the head at pos with colour c (−1: none): skipped when it cannot reach the length or failed before.
    private bool Explore(int pos, int c)
    {
        var key = pos | ((c + 1) << 6);
        var remember = envelopeDepth == 0;
        if (remember && Failed(key)) return false;
        if (CanContinue(pos, c) && Chain(pos, c)) return true;
        if (remember) RememberFailed(key);
        return false;
    }

    private int MemoSlot(int key)
    {
        var h = (chainMask ^ ((ulong)key << 49)) * 0x9E3779B97F4A7C15UL;
        return (int)(h >> (64 - MemoBits));
    }

    private bool Failed(int key)
    {
        if (memoSearch == null || successCount - chainLength < MemoFromNeed) return false;
        var slot = MemoSlot(key);
        return memoSearch[slot] == searchNumber && memoKey![slot] == key && memoCells![slot] == chainMask;
    }

    private void RememberFailed(int key)
    {
        if (successCount - chainLength < MemoFromNeed) return;
        memoSearch ??= new int[MemoSize];
        memoKey ??= new int[MemoSize];
        memoCells ??= new ulong[MemoSize];
        var slot = MemoSlot(key);
        memoSearch[slot] = searchNumber;
        memoKey[slot] = key;
        memoCells[slot] = chainMask;
    }

    // One step of the depth-first search: the head's neighbours, lowest cell first. A chain without a colour takes
    // the colour of the first colour item tried, for this step and the neighbours still to try at it.
    private bool Chain(int pos, int c)
    {
        for (var candidates = step[pos] & chainable & ~chainMask; candidates != 0; candidates &= candidates - 1)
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
            if (Explore(n, next)) return true;
            if ((envelope & nb) != 0 && ChainThroughEnvelope(n, c)) return true;
            chainLength--;
            chainMask &= ~nb;
        }
        return false;
    }

    // The chain goes on from an envelope that has turned its neighbours into its colour; they are turned back after.
    private bool ChainThroughEnvelope(int e, int c)
    {
        // The envelope works only when something that can chain with it lies a step away.
        if ((step[e] & starter & (colour[c] | independent)) == 0) return false;
        var replaced = Reach(e) & simple & ~covered & ~colour[c];
        if (replaced == 0) return false;
        ulong c0 = colour[0], c1 = colour[1], c2 = colour[2], c3 = colour[3], c4 = colour[4];
        for (var g = 0; g < ColourCount; g++) colour[g] &= ~replaced;
        colour[c] |= replaced;
        envelopeDepth++;
        var found = Explore(e, c);
        envelopeDepth--;
        colour[0] = c0; colour[1] = c1; colour[2] = c2; colour[3] = c3; colour[4] = c4;
        return found;
    }

    // Whether the chain, with its head at pos and colour c (−1: none), could still grow to its length. Before a
    // connector it can only take cells of its colour, colour-independent ones and what envelopes of its colour on
    // the way could turn into it; past a connector, any colour.
    private bool CanContinue(int pos, int c)
    {
        if (chainLength >= successCount) return true;
        var head = Bit(pos);
        var free = chainable & ~chainMask;
        ulong reached;
        if (c < 0)
        {
            reached = Flood(head, free);
        }
        else
        {
            var allowed = (colour[c] | independent) & free;
            reached = Flood(head, allowed);
            ulong usedEnvelopes = head;
            for (var envs = reached & envelope & colour[c] & ~usedEnvelopes; envs != 0; envs = reached & envelope & colour[c] & ~usedEnvelopes)
            {
                usedEnvelopes |= envs;
                for (var m = envs; m != 0; m &= m - 1)
                    allowed |= Reach(BitOperations.TrailingZeroCount(m)) & simple & ~covered & free;
                reached = Flood(reached, allowed);
            }
            if ((reached & connector & ~head) != 0) reached = Flood(reached, free);
        }
        return Enough(reached, head, pos);
    }

    // ----- the path search -----

    /// <summary>
    /// Whether the loaded live board holds a path of <paramref name="length"/> cells that a chain could follow,
    /// colours aside: cells whose items a shuffle may move (with <paramref name="checkEmpty"/>, empty cells too).
    /// The starts are scanned column by column, the columns from the last when <paramref name="columnsFromLast"/>,
    /// each column from the top when <paramref name="rowsFromTop"/>. The first path found is kept.
    /// </summary>
    public bool FindPath(int length, bool checkEmpty, bool columnsFromLast, bool rowsFromTop)
    {
        successCount = length;
        searchNumber++;
        envelopeDepth = 0;
        pathCells = reposition | (checkEmpty ? empty : 0);
        for (var xi = 0; xi < numColumns; xi++)
        {
            var x = columnsFromLast ? numColumns - 1 - xi : xi;
            for (var yi = 0; yi < numRows; yi++)
            {
                var y = rowsFromTop ? numRows - 1 - yi : yi;
                var s = Index(x, y);
                if ((pathCells & Bit(s)) == 0) continue;
                chain[0] = s;
                chainLength = 1;
                chainMask = Bit(s);
                if (ExplorePath(s))
                {
                    KeepBest();
                    return true;
                }
            }
        }
        chainLength = 0;
        chainMask = 0;
        return false;
    }

    private bool Path(int pos)
    {
        for (var candidates = step[pos] & pathCells & ~chainMask; candidates != 0; candidates &= candidates - 1)
        {
            var n = BitOperations.TrailingZeroCount(candidates);
            chain[chainLength++] = n;
            chainMask |= Bit(n);
            if (chainLength >= successCount) return true;
            if (ExplorePath(n)) return true;
            chainLength--;
            chainMask &= ~Bit(n);
        }
        return false;
    }

    private bool ExplorePath(int pos)
    {
        if (Failed(pos)) return false;
        if (CanContinuePath(pos) && Path(pos)) return true;
        RememberFailed(pos);
        return false;
    }

    private bool CanContinuePath(int pos)
    {
        if (chainLength >= successCount) return true;
        var head = Bit(pos);
        return Enough(Flood(head, pathCells & ~chainMask), head, pos);
    }

    private void KeepBest()
    {
        Array.Copy(chain, best, chainLength);
        BestLength = chainLength;
    }
}
