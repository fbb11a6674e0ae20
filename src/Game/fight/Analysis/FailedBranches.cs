namespace StreetChain.Game;

/// <summary>
/// The branches of one board search known to fail, so that a branch reached again by another order of cells is
/// not searched twice.
///
/// A branch is told by its head, its colour, the cells a continuation could still reach from the head (not the
/// cells taken: two chains that cut off different pockets behind them but leave the same region ahead are the
/// same branch) and the colours that envelopes on the way changed among the cells that decide how it ends (each
/// distinct set of changed colours gets a number; none changed is number 0). What is remembered is the fewest
/// cells still needed that were shown impossible: a branch needing as many or more fails too.
///
/// Entries of earlier searches are told apart by the search number instead of being cleared; a full table
/// overwrites, which only costs a repeated search, never a wrong answer. The table starts small (the searches of
/// a real fight remember a few branches at most) and grows when one search fills it: the hard boards
/// (nearly every cell in the chain, envelopes recolouring the board) fail some hundred thousand branches, the
/// hardest some million, and a table too small for them forgets and searches most of them again. The largest
/// table is kept only for the search that needed it; the next search starts from the middle size.
/// </summary>
internal sealed class FailedBranches
{
    private const int SmallTableBits = 15;
    private const int MiddleTableBits = 18;
    private const int LargeTableBits = 20;
    // The key and the cells still needed share one number: the key below bit NeedShift (the chain search's keys
    // take 19 bits), the need above it.
    private const int NeedShift = 20;
    private const int KeyMask = (1 << NeedShift) - 1;

    private struct Entry
    {
        public ulong Region;
        public int KeyAndNeed;
        public int Search;
    }

    private Entry[] table = new Entry[1 << SmallTableBits];
    private int tableBits = SmallTableBits;
    private int search;
    // Branches remembered in this search (counted while the table may still grow).
    private int remembered;

    // Distinct colourings met in this search: five colour masks each, found by their hash.
    private const int ColouringBits = 10;
    private const int MaxColourings = 1 << ColouringBits;
    private const int ColourCount = 5;
    private readonly ulong[] colourings = new ulong[MaxColourings * ColourCount];
    private readonly int[] colouringSlot = new int[MaxColourings * 2];
    private readonly int[] colouringSearch = new int[MaxColourings * 2];
    private int colouringCount;

    /// <summary>Starts a search: nothing remembered yet; no cell changed (all colour masks empty) is colouring 0.</summary>
    public void NewSearch()
    {
        search++;
        remembered = 0;
        if (tableBits > MiddleTableBits)
        {
            table = new Entry[1 << MiddleTableBits];
            tableBits = MiddleTableBits;
        }
        colouringCount = 0;
        Colouring(stackalloc ulong[ColourCount]);
    }

    /// <summary>The number of this colouring of the board, or −1 when too many differ (nothing is remembered under it).</summary>
    public int Colouring(ReadOnlySpan<ulong> colours)
    {
        var h = 0xCBF29CE484222325UL;
        for (var c = 0; c < ColourCount; c++) h = (h ^ colours[c]) * 0x100000001B3UL + (h >> 29);
        var mask = colouringSlot.Length - 1;
        for (var slot = (int)(h >> 40) & mask; ; slot = (slot + 1) & mask)
        {
            if (colouringSearch[slot] != search)
            {
                if (colouringCount == MaxColourings) return -1;
                var id = colouringCount++;
                colours[..ColourCount].CopyTo(colourings.AsSpan(id * ColourCount, ColourCount));
                colouringSearch[slot] = search;
                colouringSlot[slot] = id;
                return id;
            }
            var known = colouringSlot[slot];
            if (colourings.AsSpan(known * ColourCount, ColourCount).SequenceEqual(colours[..ColourCount])) return known;
        }
    }

    private int Slot(ulong region, int key)
    {
        var h = (region ^ ((ulong)(uint)key * 0xD6E8FEB86659FD93UL)) * 0x9E3779B97F4A7C15UL;
        return (int)(h >> (64 - tableBits)) & ~1;
    }

    /// <summary>Whether the branch was shown to fail needing at most <paramref name="need"/> more cells.</summary>
    public bool Failed(ulong region, int key, int need)
    {
        var slot = Slot(region, key);
        for (var i = slot; i < slot + 2; i++)
        {
            ref var e = ref table[i];
            if (e.Search == search && (e.KeyAndNeed & KeyMask) == key && e.Region == region) return e.KeyAndNeed >> NeedShift <= need;
        }
        return false;
    }

    public void Remember(ulong region, int key, int need)
    {
        // The small table grows when half full; the middle one only once a search has remembered twice as many
        // branches as it holds (most hard searches stay within it, and the largest table's misses cost them more
        // than its forgetting).
        if (tableBits < LargeTableBits && ++remembered > (tableBits < MiddleTableBits ? table.Length / 2 : table.Length * 2)) Grow();
        Store(region, key, need);
    }

    private void Store(ulong region, int key, int need)
    {
        var slot = Slot(region, key);
        var target = -1;
        for (var i = slot; i < slot + 2; i++)
        {
            ref var e = ref table[i];
            if (e.Search == search && (e.KeyAndNeed & KeyMask) == key && e.Region == region)
            {
                if (need < e.KeyAndNeed >> NeedShift) e.KeyAndNeed = key | (need << NeedShift);
                return;
            }
            if (e.Search != search && target < 0) target = i;
        }
        if (target < 0)
        {
            // Both ways hold branches of this search: the older one goes, the newer one moves over.
            table[slot + 1] = table[slot];
            target = slot;
        }
        table[target] = new Entry { Region = region, KeyAndNeed = key | (need << NeedShift), Search = search };
    }

    // The next larger table, holding what this search remembered so far.
    private void Grow()
    {
        var old = table;
        tableBits = tableBits < MiddleTableBits ? MiddleTableBits : LargeTableBits;
        table = new Entry[1 << tableBits];
        foreach (var e in old)
            if (e.Search == search) Store(e.Region, e.KeyAndNeed & KeyMask, e.KeyAndNeed >> NeedShift);
    }
}
