using System.Numerics;
using System.Runtime.CompilerServices;

namespace StreetChain.Game;

// The rule for a way through a connector with no cell to spare: the chain must take every cell of the way, all the
// first colour's own cells before the connector and all the second's after it, each cell in its part's colour.
public sealed partial class BoardAnalyzer
{
    // Steps one weighing may take before it gives up and lets the branch be searched. Most answers come within a
    // few dozen (many from what earlier weighings kept); a larger budget cuts more branches on the hardest boards
    // but costs more than it saves. The tests also run it without a limit.
    internal const int DefaultOrderStepBudget = 64;
    internal int OrderStepBudget { get; set; } = DefaultOrderStepBudget;
    private long orderSteps;
    private int orderFirstColour, orderSecondColour;

    // What was weighed in this search: the answer depends only on the cells left to each part, the cells each
    // part may take so far, the cell the chain is at, the connector and the two colours; not on the order of the
    // cells taken before, so many branches share it. The table (2.5 MB) is made on the first weighing: the boards
    // of a fight, asked for short chains, never get this far.
    private const int OrderTableBits = 16;
    private struct OrderEntry
    {
        public ulong First, Second, TakeFirst, TakeSecond;
        public int Key;
        public int Search;
    }
    private OrderEntry[]? orderTable;
    private int orderSearch;

    // A new search: nothing weighed yet.
    private void NewOrderSearch() => orderSearch++;

    /// <summary>
    /// Whether the rest of a chain of the way (first colour <paramref name="g"/> up to the connector
    /// <paramref name="through"/>, <paramref name="d"/> after it) may take every cell of <paramref name="first"/> ∪
    /// <paramref name="second"/> from the head. With no cell to spare it must: up to the connector by steps between
    /// cells of the first set, taking on the way every cell only the first set holds; after it by steps between
    /// cells of the second set. And a cell is taken only in its part's colour: one that has it now (an independent
    /// item in either part), or one an envelope of that colour passed before it in the same part turns (as if each
    /// envelope passed fires; an envelope of the first colour turning cells of the second is not counted against
    /// the second part). The counts of steps (MayPassAll) do not see the order: they let a path wander from one part
    /// to the other and back, and take a cell before the envelope that turns it. So the paths are tried, cell by
    /// cell, each part's rest weighed by those counts and by what its colour can still reach; an answer found is
    /// kept for the search. Past its budget of steps the weighing gives up and lets the branch be searched.
    /// </summary>
    internal bool MayPassInOrder(ulong first, ulong second, int head, int through, int g, int d)
    {
        orderTable ??= new OrderEntry[1 << OrderTableBits];
        orderSteps = OrderStepBudget;
        orderFirstColour = g;
        orderSecondColour = d;
        var headBit = Bit(head);
        first &= ~headBit;
        second &= ~headBit;
        return BeforeConnector(head, first, second, through, (colour[g] | independent) & first, (colour[d] | independent) & second) != 0;
    }

    // 0: no such path; 1: there is one; 2: not known (the budget ran out).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int BeforeConnector(int at, ulong first, ulong second, int through, ulong takeFirst, ulong takeSecond)
    {
        var key = at | ((through + 1) << 6) | (orderFirstColour << 13) | (orderSecondColour << 16);
        var known = OrderKnown(first, second, takeFirst, takeSecond, key, out var slot);
        if (known >= 0) return known;
        if (--orderSteps < 0) return 2;
        var result = WeighBeforeConnector(at, first, second, through, takeFirst, takeSecond);
        if (result != 2) OrderRemember(slot, first, second, takeFirst, takeSecond, key, result);
        return result;
    }

    private int WeighBeforeConnector(int at, ulong first, ulong second, int through, ulong takeFirst, ulong takeSecond)
    {
        var atBit = Bit(at);
        var connectorBit = Bit(through);
        if ((first & connectorBit) == 0) return 0;
        var onlyFirst = first & ~second & ~connectorBit;
        // What the first part may still take short of the connector, beside which it ends; and what the second
        // part may take from the connector on. Together they hold every cell left, and the first part every cell
        // the second cannot take.
        var firstReach = TakenReach(atBit, first & ~connectorBit, takeFirst);
        if ((onlyFirst & ~firstReach) != 0 || (StepsFrom(firstReach | atBit) & connectorBit) == 0) return 0;
        var secondReach = TakenReach(connectorBit, second, takeSecond);
        if (((first | second) & ~firstReach & ~secondReach & ~connectorBit) != 0) return 0;
        if (!MayPassAll(firstReach | connectorBit | atBit, secondReach | connectorBit, at)) return 0;
        var unknown = false;
        Span<int> order = stackalloc int[8];
        var count = FewestStepsFirst(step[at] & first & (takeFirst | connectorBit), first & (takeFirst | connectorBit), order);
        for (var k = 0; k < count; k++)
        {
            var n = order[k];
            var nb = Bit(n);
            int r;
            if (n == through)
            {
                if (onlyFirst != 0) continue;
                var rest = (first | second) & ~nb;
                r = AfterConnector(through, rest, takeSecond & rest);
            }
            else r = BeforeConnector(n, first & ~nb, second & ~nb, through, (takeFirst | Turns(n, orderFirstColour)) & first & ~nb, takeSecond & ~nb);
            if (r == 1) return 1;
            if (r == 2) unknown = true;
            if (orderSteps < 0) return 2;
        }
        return unknown ? 2 : 0;
    }

    // The part after the connector: from at, every cell of rest, by steps between cells of rest, each in the
    // second colour when taken.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int AfterConnector(int at, ulong rest, ulong take)
    {
        if (rest == 0) return 1;
        var key = at | (orderSecondColour << 16);
        var known = OrderKnown(0, rest, 0, take, key, out var slot);
        if (known >= 0) return known;
        if (--orderSteps < 0) return 2;
        var result = WeighAfterConnector(at, rest, take);
        if (result != 2) OrderRemember(slot, 0, rest, 0, take, key, result);
        return result;
    }

    private int WeighAfterConnector(int at, ulong rest, ulong take)
    {
        var all = rest | Bit(at);
        if ((TakenReach(Bit(at), rest, take) | Bit(at)) != all || !MayPassAll(all, all, at)) return 0;
        var unknown = false;
        Span<int> order = stackalloc int[8];
        var count = FewestStepsFirst(step[at] & rest & take, rest & take, order);
        for (var k = 0; k < count; k++)
        {
            var n = order[k];
            var nb = Bit(n);
            var r = AfterConnector(n, rest & ~nb, (take | Turns(n, orderSecondColour)) & rest & ~nb);
            if (r == 1) return 1;
            if (r == 2) unknown = true;
            if (orderSteps < 0) return 2;
        }
        return unknown ? 2 : 0;
    }

    // The cells of next into order, by how many steps each has on into onward, fewest first: a path that must pass
    // every cell is found soonest so (a cell with few ways on is best taken while it still has them), and within
    // the budget more often. Only the time to an answer changes, not the answer.
    private int FewestStepsFirst(ulong next, ulong onward, Span<int> order)
    {
        Span<int> steps = stackalloc int[8];
        var count = 0;
        for (; next != 0; next &= next - 1)
        {
            var n = BitOperations.TrailingZeroCount(next);
            var k = BitOperations.PopCount(step[n] & onward & ~Bit(n));
            var i = count++;
            for (; i > 0 && steps[i - 1] > k; i--)
            {
                steps[i] = steps[i - 1];
                order[i] = order[i - 1];
            }
            steps[i] = k;
            order[i] = n;
        }
        return count;
    }

    // The cells an envelope of colour c at cell i turns when it fires (none for another cell).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong Turns(int i, int c) => (envelope & colour[c] & Bit(i)) != 0 ? Reach(i) & simple & ~covered : 0;

    // The cells of cells (not start) a chain at start can take by steps through the cells it may take, widened by
    // what the envelopes of its colour on the way turn (the envelopes it may take are those of its colour).
    private ulong TakenReach(ulong start, ulong cells, ulong take) => ColourRegion(start, take, cells | start) & ~start;

    private int OrderKnown(ulong first, ulong second, ulong takeFirst, ulong takeSecond, int key, out int slot)
    {
        var h = (first * 0x9E3779B97F4A7C15UL) ^ (second * 0xC2B2AE3D27D4EB4FUL) ^ (takeFirst * 0x27D4EB2F165667C5UL)
                ^ (takeSecond * 0x94D049BB133111EBUL) ^ ((ulong)key * 0x165667B19E3779F9UL);
        slot = (int)((h ^ (h >> 29)) * 0xBF58476D1CE4E5B9UL >> (64 - OrderTableBits));
        ref var e = ref orderTable![slot];
        if (e.Search == orderSearch && e.First == first && e.Second == second && e.TakeFirst == takeFirst
            && e.TakeSecond == takeSecond && (e.Key >> 1) == key) return e.Key & 1;
        return -1;
    }

    private void OrderRemember(int slot, ulong first, ulong second, ulong takeFirst, ulong takeSecond, int key, int result) =>
        orderTable![slot] = new OrderEntry
        {
            First = first, Second = second, TakeFirst = takeFirst, TakeSecond = takeSecond, Key = (key << 1) | result, Search = orderSearch,
        };
}
