using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight.Pvp;

public class PvpEqualisationTests
{
    [Theory]
    // hero health, hero damage, enemy health, enemy damage -> the four values after
    [InlineData(95, 100, 100, 50, 95, 100, 100, 90)]       // a weaker opponent's damage is raised to 90 %; 95 + 10 is not below 100
    [InlineData(500, 20, 1000, 100, 900, 90, 1000, 100)]   // a stronger opponent: the hero is raised
    [InlineData(300, 30, 300, 30, 300, 30, 300, 30)]       // equal fighters stay as they are
    [InlineData(9, 1, 10, 10, 9, 9, 10, 10)]               // a tenth of 10 is 1 in whole numbers
    [InlineData(0, 0, 7, 9, 7, 9, 7, 9)]                   // a tenth of a one-digit value is 0
    public void Both_fighters_end_within_a_tenth(int hh, int hd, int eh, int ed, int nhh, int nhd, int neh, int ned)
    {
        Assert.Equal((nhh, nhd, neh, ned), PvpEqualisation.recalcForPvp(hh, hd, eh, ed));
        // The opponent runs the same with the roles swapped and must arrive at the same pair.
        Assert.Equal((neh, ned, nhh, nhd), PvpEqualisation.recalcForPvp(eh, ed, hh, hd));
    }

    [Theory]
    [InlineData(PvpController.MaxFighterValue, 1, PvpController.MaxFighterValue - PvpController.MaxFighterValue / 10)]
    [InlineData(long.MaxValue, 1, PvpController.MaxFighterValue - PvpController.MaxFighterValue / 10)]
    [InlineData(-5, 3, 3)]
    [InlineData(100, -50, 90)]
    [InlineData(int.MaxValue, int.MaxValue, PvpController.MaxFighterValue)]
    public void Peer_numbers_are_bounded_and_never_overflow(long nBase, long number, int expected) =>
        Assert.Equal(expected, PvpEqualisation.equalize(nBase, number));
}
