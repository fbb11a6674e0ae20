using System.Numerics;
using System.Runtime.CompilerServices;

namespace StreetChain.Game;

// The bound of a way that changes colour at a connector, told apart by the envelopes its first part fires.
public sealed partial class BoardAnalyzer
{
    // Envelopes told apart at most (their firings give twice as many cases each); the others count as firing and
    // as leaving the second part's cells alone, as in the plain bound.
    private const int MaxFiringsTold = 3;
    // Weighed only with at most this many cells to spare by the plain bound: with more it hardly ever cuts.
    private const int FiringSpare = 2;

    // Cells by which the firing bound is made stricter than it may be: 0 in play; the tests make it stricter to
    // show that the bound matters (one cell stricter and it cuts branches that hold the first chain).
    internal int FiringBoundStricter { get; set; }

    // The firing bounds weighed and those that cut in this search (see WeighFirings).
    private long firingsWeighed, firingsCut;

    private readonly ulong[] firingTurns = new ulong[MaxFiringsTold];
    private readonly ulong[] firingEnvelopes = new ulong[MaxFiringsTold];

    // Like the other bounds (see WeighBounds), once it has cut almost nothing in a search only one branch in eight
    // weighs it. Skipping it only costs time.
    private bool WeighFirings() =>
        firingsWeighed < BoundsWarmUp / 4 || firingsCut * 64 >= firingsWeighed || (Nodes & 7) == 0;

    /// <summary>
    /// The way's bound once more, for each set of envelopes its first part may fire. An envelope of the first
    /// colour turns every turnable cell it reaches into that colour when the chain passes it and fires it: the first
    /// part may then take them (after the envelope), but the second part, in its own colour, no longer may (unless
    /// one of its envelopes turns them back). The plain bound lets both parts have them; told apart by what fires,
    /// each case gives the first part only the cells its envelopes turned and the second only the cells left to it.
    /// The chain fires some set of envelopes, so it is within one case: when no case leaves enough cells, no chain.
    /// Only envelopes that would take cells of the second colour from the second part are told apart (the others
    /// count as firing: it only widens the first part).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private FiringCases FiringsMayReach(int way, int head, int need)
    {
        ulong first = regions[way], second = secondRegions[way];
        int through = wayConnector[way], g = wayFirstColour[way], d = waySecondColour[way];
        var free = chainable & ~chainMask;
        var turnable = simple & ~covered & free & ~colour[g];
        var taken = second & colour[d];
        var headBit = Bit(head);
        ulong always = 0;
        var told = 0;
        // The head was fired (its turns are in the colours) or passed by: it fires no more.
        for (var envs = first & envelope & colour[g] & ~headBit; envs != 0; envs &= envs - 1)
        {
            var e = BitOperations.TrailingZeroCount(envs);
            var turned = Reach(e) & turnable;
            if ((turned & taken) == 0 || told == MaxFiringsTold) always |= turned;
            else
            {
                firingTurns[told] = turned;
                firingEnvelopes[told++] = Bit(e);
            }
        }
        // No envelope takes anything from the second part: this bound is the split bounds of the whole way.
        if (told == 0) return FiringCases.NoneToldApart;
        firingsWeighed++;
        var connectorBit = Bit(through);
        for (var fired = 0; fired < 1 << told; fired++)
        {
            ulong turnedNow = 0, firedEnvelopes = 0;
            for (var i = 0; i < told; i++)
                if ((fired >> i & 1) != 0)
                {
                    turnedNow |= firingTurns[i];
                    firedEnvelopes |= firingEnvelopes[i];
                }
            var a = Flood(headBit, (colour[g] | independent | always | turnedNow) & first);
            // An envelope out of the first part's reach is not fired: that is the case without it.
            if ((a & firedEnvelopes) != firedEnvelopes || (a & connectorBit) == 0) continue;
            var b = ColourRegion(connectorBit, colour[d] & ~turnedNow, free) & second;
            if (BitOperations.PopCount((a | b) & ~headBit) >= need && SplitMayReach(a, b, through, head, need)) return FiringCases.Reach;
        }
        firingsCut++;
        return FiringCases.NoReach;
    }

    // The answer of the firing bound: some case leaves enough cells, none does, or no case was told apart.
    private enum FiringCases { Reach, NoReach, NoneToldApart }
}
