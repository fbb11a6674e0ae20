/*
 * Checks the weighted award table, the wheel's sectors, prizes and ticks, the daily ladder and the
 * support link on records built by hand, without configuration files. Choose takes the draw as a
 * function, so those cases are exact, while GetAward and GetPrizeAmount use the engine's random
 * numbers and are repeated until every value is practically certain to appear. xUnit makes a new
 * instance of the class for each case, so each one gets its own host and disposes it.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Core;

/// <summary>The rules of the random awards, the fortune wheel and the daily ladder, on plain records.</summary>
public class BonusRulesTests : IDisposable
{
    // The engine's random numbers live in a running world.
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// By default a row pays exactly 1 and asks for no earlier use.
    /// </summary>
    private static RandomAwardItem Row(string type, int ratio, int min = 1, int max = 1, int minUsed = 0) =>
        new() { TypeAsString = type, Ratio = ratio, Min = min, Max = max, MinItemUsedCount = minUsed };

    private static RandomAwardData Table(params RandomAwardItem[] rows)
    {
        var t = new RandomAwardData { AwardItems = rows };
        t.Init();
        return t;
    }

    /// <summary>
    /// Weights 1 and 3 add up to 4, so draws run from 0 to 3. Draw 0 is below the running sum 1 and
    /// gives Money; draw 1 is not, so the sum moves on to 4 and gives Ring.
    /// </summary>
    [Theory]
    [InlineData(0, "Money")]
    [InlineData(1, "Ring")]
    [InlineData(2, "Ring")]
    [InlineData(3, "Ring")]
    public void TheDrawFallsWhereTheRunningWeightFirstExceedsIt(int r, string expected)
    {
        var table = Table(Row("Money", 1), Row("Ring", 3));
        // The -1 would survive if Choose never asked for a draw, so the check for 4 also proves
        // that the function was called with the full weight.
        var total = -1;
        var row = table.Choose(0, null, sum => { total = sum; return r; });
        Assert.Equal(4, total);
        Assert.Equal(expected, row.TypeAsString);
    }

    [Theory]
    // usage count, rows already given → the rows that can be drawn
    [InlineData(0, new int[0], "Mobile,Experience,Damage")]
    [InlineData(4, new int[0], "Mobile,Experience")]
    [InlineData(5, new int[0], "Mobile,Experience,Damage")]
    [InlineData(5, new[] { 2 }, "Mobile,Experience")]
    [InlineData(5, new[] { 0, 1, 2 }, "Mobile")]
    public void RowsTakePartByUsageAndOnceOnlyRowsDropOutWhenGiven(int used, int[] given, string expected)
    {
        // The minimums are 0, 1 and 5. At 4 uses Damage is out because 4 < 5, yet at 0 uses the
        // minimum is not applied and all three take part. Being given already drops just the rows
        // with a minimum: with 0, 1 and 2 given, Mobile remains.
        var table = Table(Row("Mobile", 1), Row("Experience", 1, minUsed: 1), Row("Damage", 1, minUsed: 5));
        var eligible = table.AwardItems.Where(row => RandomAwardData.IsEligible(row, used, given)).Select(row => row.TypeAsString);
        Assert.Equal(expected, string.Join(",", eligible));
    }

    [Fact]
    public void ATableWhoseEligibleRowsAllWeighNothingGivesItsLastRow()
    {
        // At usage 1 Money and Ring are eligible but weigh 0, and Health needs 9 uses. No running
        // weight can exceed a draw of 0, so the choice falls through to the table's last row,
        // although that row is not eligible.
        var table = Table(Row("Money", 0), Row("Ring", 0), Row("Health", 5, minUsed: 9));
        Assert.Equal("Health", table.Choose(1, null, _ => 0).TypeAsString);
        Assert.Equal(AwardType.Health, table.GetAward(1, null).Type);
    }

    [Fact]
    public void TheAmountLiesBetweenTheBoundsBothIncludedAndTheIndexIsTheRows()
    {
        // Mobile weighs 0 and is never drawn, but it still counts as row 0, so the index reported
        // for Ring is 1.
        var table = Table(Row("Mobile", 0), Row("Ring", 1, min: 2, max: 4));
        var seen = Enumerable.Range(0, 200).Select(_ => table.GetAward(0, null)).ToList();
        Assert.All(seen, a => Assert.Equal(1, a.Index));
        Assert.Equal(new[] { 2, 3, 4 }, seen.Select(a => a.Value).Distinct().OrderBy(v => v));
    }

    /// <summary>
    /// Ten sectors of 36 degrees are centred on multiples of 36, so the sector is floor((angle +
    /// 18) / 36) modulo 10. 17.9 gives 0, 18 gives 1, 342 gives 10 and so wraps to 0, and -18 is
    /// the lower edge that still belongs to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(17.9f, 0)]
    [InlineData(18f, 1)]
    [InlineData(288f, 8)]
    [InlineData(341.9f, 9)]
    [InlineData(342f, 0)]
    [InlineData(1440f, 0)]
    [InlineData(-18f, 0)]
    public void TheSectorUnderThePointer(float angle, int sector) => Assert.Equal(sector, FortunaWheel.SectorAt(angle));

    [Fact]
    public void TheJackpotSectorHasNoPrizeOfItsOwnAndTheOthersFollowTheirAssets()
    {
        var data = new FortunaData
        {
            Prizes = new[] { new FortunaPrizeItem { UserAssetTypeAsString = "Ring", min = 1, max = 2 }, new FortunaPrizeItem { UserAssetTypeAsString = "Energy", min = 1, max = 2 } },
        };
        data.Init();
        var wheel = new FortunaWheel(data);
        Assert.Null(wheel.PrizeOf(FortunaWheel.JackpotSector));
        Assert.Equal(UserAssetType.Ring, wheel.PrizeOf(0)!.UserAssetType);
        Assert.Equal(UserAssetType.Energy, wheel.PrizeOf(9)!.UserAssetType);
        // No Mobile row: those sectors fall back to the jackpot table too.
        Assert.Null(wheel.PrizeOf(1));
        // The upper bound of a wheel prize is excluded: 5 to 10 pays 5 to 9, unlike an award row,
        // whose maximum can be drawn.
        Assert.Equal(new[] { 5, 6, 7, 8, 9 }, Enumerable.Range(0, 300).Select(_ => new FortunaPrizeItem { min = 5, max = 10 }.GetPrizeAmount()).Distinct().OrderBy(v => v));
    }

    /// <summary>
    /// 1440 / 36 is 40 sector edges. A step reports one tick at most, so steps of 50 degrees, of
    /// which 28 fit into 1440, can give no more than 28.
    /// </summary>
    [Theory]
    [InlineData(10f, 40)]
    [InlineData(35f, 40)]
    [InlineData(50f, 28)] // frames of more than a sector lose ticks only at the end of the spin
    public void ASpinOf1440DegreesFromZeroTicksFortyTimes(float perFrame, int expected)
    {
        var ticks = new FortunaWheel.Ticks();
        ticks.Start(0f);
        var count = 0;
        for (var z = perFrame; z <= 1440f + 1e-3f; z += perFrame) if (ticks.Step(z)) count++;
        Assert.Equal(expected, count);
    }

    /// <summary>
    /// T is taken, D is today, N is still to come. On day 3 two rungs are taken and the third is
    /// today. From day 7 on the last rung is today's and carries the real day number; before that
    /// its number is -1.
    /// </summary>
    [Theory]
    // day number → states of the six days and of the last rung, and the last rung's number
    [InlineData(3, "TTDNNN", "N", -1)]
    [InlineData(7, "TTTTTT", "D", 7)]
    [InlineData(10, "TTTTTT", "D", 10)]
    [InlineData(1, "DNNNNN", "N", -1)]
    public void TheLadderOfDays(int day, string days, string last, int lastNumber)
    {
        var data = new DailyBonusData
        {
            DailyBonuses = Enumerable.Range(1, 6).Select(i => new AwardItem(AwardType.Mobile, i)).ToArray(),
            GreatestBonus = new AwardItem(AwardType.Money, 5),
        };
        static char Code(DailyBonusLadder.RungState s) => s switch
        {
            DailyBonusLadder.RungState.Taken => 'T',
            DailyBonusLadder.RungState.Today => 'D',
            _ => 'N',
        };
        var rungs = DailyBonusLadder.Build(data, day);
        Assert.Equal(days, new string(rungs.Take(6).Select(r => Code(r.State)).ToArray()));
        Assert.Equal(last, Code(rungs[6].State).ToString());
        Assert.Equal(lastNumber, rungs[6].Number);
        Assert.Same(data.GreatestBonus, rungs[6].Award);
    }

    /// <summary>
    /// An id holding "&amp;cc=" has to stay inside the subject; unescaped, it would end the subject
    /// and start another mail field.
    /// </summary>
    [Theory]
    [InlineData("abc-123", "mailto:help@example.com?subject=abc-123&body=Hello")]
    [InlineData("a&cc=x@y.z", "mailto:help@example.com?subject=a%26cc%3Dx%40y.z&body=Hello")]
    [InlineData("a b?c#d", "mailto:help@example.com?subject=a%20b%3Fc%23d&body=Hello")]
    public void TheSupportMailLinkEscapesTheId(string id, string link) => Assert.Equal(link, App.SupportMailLink("help@example.com", id));
}
