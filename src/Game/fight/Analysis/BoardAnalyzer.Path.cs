using System.Numerics;
using System.Runtime.CompilerServices;

namespace StreetChain.Game;

// The path search: a path of cells a chain could follow, colours aside, for putting items onto it.
public sealed partial class BoardAnalyzer
{
    /// <summary>
    /// Whether the loaded live board holds a path of <paramref name="length"/> cells that a chain could follow,
    /// colours aside: cells whose items a shuffle may move (with <paramref name="checkEmpty"/>, empty cells too).
    /// The starts are scanned column by column, the columns from the last when <paramref name="columnsFromLast"/>,
    /// each column from the top when <paramref name="rowsFromTop"/>. The first path found is kept.
    /// </summary>
    public bool FindPath(int length, bool checkEmpty, bool columnsFromLast, bool rowsFromTop)
    {
        successCount = length;
        failed ??= new FailedBranches();
        failed.NewSearch();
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool FindSuccessPathChain(int pos)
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool ExplorePath(int pos)
    {
        var need = successCount - chainLength;
        if (need <= 1) return FindSuccessPathChain(pos);
        var region = Flood(Bit(pos), pathCells & ~chainMask);
        if (BitOperations.PopCount(region & ~Bit(pos)) < need || failed!.Failed(region, pos, need)) return false;
        if (MayReach(region, region, pos, need) && FindSuccessPathChain(pos)) return true;
        failed.Remember(region, pos, need);
        return false;
    }
}
