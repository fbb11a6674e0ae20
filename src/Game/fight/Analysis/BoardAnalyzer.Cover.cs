using System.Numerics;
using System.Runtime.CompilerServices;

namespace StreetChain.Game;

// The rule for a path through every cell of a set, by the steps it is forced to take.
public sealed partial class BoardAnalyzer
{
    // "Out": the point the round trip of MayCoverAll leaves from and comes back to, a flag bit among a cell's steps
    // (bit 63, a cell only on a board of 64 cells: a set holding it is not weighed).
    private const int Out = -1;
    private const ulong OutFlag = 1UL << 63;

    // Work space: per cell the steps it may still take (out as OutFlag), the steps it must take, and the other end
    // of the row of steps it must take that it ends (itself while it has none).
    private readonly ulong[] coverSteps = new ulong[MaxCells];
    private readonly ulong[] coverForced = new ulong[MaxCells];
    private readonly int[] coverOtherEnd = new int[MaxCells];
    private ulong outSteps, outForced;
    private int outOtherEnd, coverTaken, coverCells;

    /// <summary>
    /// Whether a simple path from the head may pass every cell of <paramref name="first"/> ∪
    /// <paramref name="second"/> (the head among them; steps as in MayReach), by the steps it is forced to take.
    /// The path is seen as a round trip through the cells and one more point, out, that goes to the head and comes
    /// back from the path's end (any cell may be it): every cell and out take exactly two steps of the trip. So out's
    /// step to the head is taken; a cell left with two steps takes both; a cell (or out) that has taken two gives
    /// up its others; a step that would close a ring of taken steps short of the whole trip is given up. A cell or
    /// out left with fewer than two steps has no place on the trip, and the cells must still hang together by the
    /// steps left between them. MayPassAll counts steps the same way but does not follow rows of forced steps, so
    /// it misses the rings they would close and the cells they cut off (corridors between walls).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool MayCoverAll(ulong first, ulong second, int head)
    {
        var all = first | second;
        if ((all & OutFlag) != 0 || (all & Bit(head)) == 0) return true;
        coverCells = BitOperations.PopCount(all);
        if (coverCells <= 2) return true;
        for (var m = all; m != 0; m &= m - 1)
        {
            var v = BitOperations.TrailingZeroCount(m);
            coverSteps[v] = (Around(step[v], v, first, second) & all & ~Bit(v)) | OutFlag;
            coverForced[v] = 0;
            coverOtherEnd[v] = v;
        }
        outSteps = all;
        outForced = 0;
        outOtherEnd = Out;
        coverTaken = 0;
        if (!TakeStep(Out, head)) return false;
        for (var changed = true; changed;)
        {
            changed = false;
            for (var m = all; m != 0; m &= m - 1)
            {
                var v = BitOperations.TrailingZeroCount(m);
                var state = Forced(v, coverSteps[v], coverForced[v], ref changed);
                if (state < 0) return false;
            }
            if (Forced(Out, outSteps, outForced, ref changed) < 0) return false;
        }
        // The path keeps to the cells: they must hang together by the steps left between them.
        var reached = Bit(head);
        for (var frontier = reached; frontier != 0;)
        {
            ulong next = 0;
            for (var f = frontier; f != 0; f &= f - 1) next |= coverSteps[BitOperations.TrailingZeroCount(f)];
            next &= all & ~reached;
            reached |= next;
            frontier = next;
        }
        return reached == all;
    }

    // One cell's (or out's) steps weighed: −1 when it has no place on the trip; otherwise its forced steps are
    // taken or its needless ones given up (changed says so).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Forced(int v, ulong options, ulong forced, ref bool changed)
    {
        if (BitOperations.PopCount(forced) == 2)
        {
            var extra = options & ~forced;
            if (extra == 0) return 0;
            for (var e = extra; e != 0; e &= e - 1) DropStep(v, StepEnd(v, e));
            changed = true;
            return 0;
        }
        var count = BitOperations.PopCount(options);
        if (count < 2) return -1;
        if (count > 2) return 0;
        var toTake = options & ~forced;
        if (toTake == 0) return 0;
        for (var e = toTake; e != 0; e &= e - 1)
            if (!TakeStep(v, StepEnd(v, e))) return -1;
        changed = true;
        return 0;
    }

    // The point at the lowest bit of steps, a step of v: out's steps are cells; a cell's are cells and OutFlag.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int StepEnd(int v, ulong steps)
    {
        var bit = BitOperations.TrailingZeroCount(steps);
        return v != Out && bit == 63 ? Out : bit;
    }

    // Takes the step u–v of the trip; false when it cannot be: one of them has taken two steps, or it closes a ring
    // short of the whole trip.
    private bool TakeStep(int u, int v)
    {
        if (BitOperations.PopCount(ForcedOf(u)) == 2 || BitOperations.PopCount(ForcedOf(v)) == 2) return false;
        var endU = u == Out ? outOtherEnd : coverOtherEnd[u];
        var endV = v == Out ? outOtherEnd : coverOtherEnd[v];
        // The whole trip has a step per point: the cells' and out's.
        if (endU == v && coverTaken + 1 < coverCells + 1) return false;
        coverTaken++;
        AddForced(u, v);
        AddForced(v, u);
        // The row now runs from endU to endV; a step between them would close a ring.
        SetOtherEnd(endU, endV);
        SetOtherEnd(endV, endU);
        if (coverTaken < coverCells && (endU != u || endV != v)) DropStep(endU, endV);
        return true;
    }

    private ulong ForcedOf(int v) => v == Out ? outForced : coverForced[v];

    private void AddForced(int v, int to)
    {
        if (v == Out) outForced |= Bit(to);
        else coverForced[v] |= to == Out ? OutFlag : Bit(to);
    }

    private void SetOtherEnd(int v, int end)
    {
        if (v == Out) outOtherEnd = end;
        else coverOtherEnd[v] = end;
    }

    private void DropStep(int u, int v)
    {
        if (u == Out) (u, v) = (v, u);
        if (v == Out)
        {
            outSteps &= ~Bit(u);
            coverSteps[u] &= ~OutFlag;
            return;
        }
        coverSteps[u] &= ~Bit(v);
        coverSteps[v] &= ~Bit(u);
    }
}
