namespace StreetChain.Game;

/// <summary>
/// The branches of one board search known to fail, so that a branch reached again by another order of cells is
/// not searched twice.
///
/// A branch is told by its head, its colour, the cells a continuation could still reach from the head (not the
/// cells taken: two chains that cut off different pockets behind them but leave the same region ahead are the
/// same branch) and the colours of the board at that moment (envelopes on the way turn cells into their colour;
/// each distinct colouring gets a number). What is remembered is the fewest cells still needed that were shown
/// impossible: a branch needing as many or more fails too.
///
/// Entries of earlier searches are told apart by the search number instead of being cleared; a full table
/// overwrites, which only costs a repeated search, never a wrong answer.
/// </summary>
internal sealed class FailedBranches
{
    private const int TableBits = 15;
    private const int TableSize = 1 << TableBits;

    private struct Entry
    {
        public ulong Region;
        public int Key;
        public int Need;
        public int Search;
    }

    private readonly Entry[] table = new Entry[TableSize];
    private int search;

    // Distinct colourings met in this search: five colour masks each, found by their hash.
    private const int ColouringBits = 10;
    private const int MaxColourings = 1 << ColouringBits;
    private const int ColourCount = 5;
    private readonly ulong[] colourings = new ulong[MaxColourings * ColourCount];
    private readonly int[] colouringSlot = new int[MaxColourings * 2];
    private readonly int[] colouringSearch = new int[MaxColourings * 2];
    private int colouringCount;

    /// <summary>Starts a search: nothing remembered yet; the board's colours as they are become colouring 0.</summary>
    public void NewSearch(ReadOnlySpan<ulong> colours)
    {
        search++;
        colouringCount = 0;
        Colouring(colours);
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

    private static int Slot(ulong region, int key)
    {
        var h = (region ^ ((ulong)(uint)key * 0xD6E8FEB86659FD93UL)) * 0x9E3779B97F4A7C15UL;
        return (int)(h >> (64 - TableBits)) & ~1;
    }

    /// <summary>Whether the branch was shown to fail needing at most <paramref name="need"/> more cells.</summary>
    public bool Failed(ulong region, int key, int need)
    {
        var slot = Slot(region, key);
        for (var i = slot; i < slot + 2; i++)
        {
            ref var e = ref table[i];
            if (e.Search == search && e.Key == key && e.Region == region) return e.Need <= need;
        }
        return false;
    }

    public void Remember(ulong region, int key, int need)
    {
        var slot = Slot(region, key);
        var target = -1;
        for (var i = slot; i < slot + 2; i++)
        {
            ref var e = ref table[i];
            if (e.Search == search && e.Key == key && e.Region == region)
            {
                if (need < e.Need) e.Need = need;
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
        table[target] = new Entry { Region = region, Key = key, Need = need, Search = search };
    }
}
