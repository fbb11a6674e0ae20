using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Persistence;

/// <summary>
/// Random walks over the clock with a fixed seed: time away with the clock right, in another zone, set back or
/// set forward; play past midnight; daily bonuses taken; infinite energy bought and energy spent. Time away with
/// an honest clock gives exactly the offline energy and uses exactly the infinite-energy minutes the rules say; a
/// clock moved never gives infinite energy back or takes energy; a daily bonus is taken at most once for each
/// day the progress counts.
/// </summary>
public class ClockWalkTests
{
    public static IEnumerable<object[]> Seeds => Enumerable.Range(1, 12).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void StampsAndCountdownsStayWithinTheRules(int seed)
    {
        var rnd = new System.Random(seed);
        var clock = new ManualWallClock(StoreWorld.Start, TimeSpan.FromHours(rnd.Next(-11, 13)));
        using var w = new StoreWorld(clock: clock);
        var s = w.Store;
        var takes = new List<DateTime>();
        var log = new List<string>();
        long maxLocal = 0;
        for (var step = 0; step < 200; step++)
        {
            // The clock is honest while it has not been behind a time it showed before (a set-back holds the save
            // stamp until the clock passes it again, so time away is counted only from then).
            var honest = w.Now >= maxLocal;
            maxLocal = Math.Max(maxLocal, w.Now);
            var op = rnd.Next(6);
            var before = s.GetUserData();
            switch (op)
            {
                case 0:
                {
                    // pause, real time passes and the zone or the clock may change, resume
                    s.OnPause();
                    var paused = s.GetUserData();
                    var real = rnd.Next(0, 3 * 86400);
                    clock.Advance(TimeSpan.FromSeconds(real));
                    var kind = rnd.Next(4);
                    if (kind == 1) clock.LocalOffset = TimeSpan.FromHours(rnd.Next(-11, 13));
                    if (kind == 2) clock.LocalOffset += TimeSpan.FromSeconds(-rnd.Next(0, 2 * 86400)); // clock set back
                    if (kind == 3) clock.LocalOffset += TimeSpan.FromSeconds(rnd.Next(0, 2 * 86400)); // clock set forward
                    s.OnResume();
                    var after = s.GetUserData();
                    log.Add($"pause real={real} kind={kind} off={clock.LocalOffset} E {paused.GetAsset(UserAssetType.Energy).Value}->{after.GetAsset(UserAssetType.Energy).Value} inf {paused.InfinityEnergyDuration}->{after.InfinityEnergyDuration}");
                    if (kind == 0 && honest)
                    {
                        var eWant = paused.GetAsset(UserAssetType.Energy).Value >= 10 ? paused.GetAsset(UserAssetType.Energy).Value
                            : Math.Min(10, paused.GetAsset(UserAssetType.Energy).Value + real / 600);
                        Assert.True(eWant == after.GetAsset(UserAssetType.Energy).Value, $"seed {seed} step {step} energy\n" + string.Join("\n", log.TakeLast(6)));
                        var iWant = paused.InfinityEnergyDuration > 0 ? Math.Max(0, paused.InfinityEnergyDuration - Mathf.RoundToInt(real / 60f)) : 0;
                        Assert.True(iWant == after.InfinityEnergyDuration, $"seed {seed} step {step} inf\n" + string.Join("\n", log.TakeLast(6)));
                    }
                    else
                    {
                        Assert.True(after.InfinityEnergyDuration <= paused.InfinityEnergyDuration);
                        Assert.True(after.GetAsset(UserAssetType.Energy).Value >= paused.GetAsset(UserAssetType.Energy).Value || paused.GetAsset(UserAssetType.Energy).Value > 10);
                    }
                    break;
                }
                case 1:
                {
                    var took = DailyBonusLadder.Take(new AwardItem(AwardType.Money, 2));
                    var local = DateTimeUtill.ConvertFromUnixTimestamp(s.GetUserData().StartTimestamp).Date;
                    log.Add($"take {took} at {clock.Now:yyyy-MM-dd HH:mm} (utc {clock.UtcNow:MM-dd HH:mm}) bonus {before.DailyBonus}/{before.DailyBonusTaken} -> {s.GetUserData().DailyBonus}");
                    if (took)
                    {
                        Assert.True(takes.Count == 0 || takes[^1] < local, $"seed {seed} step {step}: a second take\n" + string.Join("\n", log.TakeLast(8)));
                        takes.Add(local);
                    }
                    break;
                }
                case 2:
                {
                    var secs = rnd.Next(0, 30000);
                    clock.Advance(TimeSpan.FromSeconds(secs));
                    s.OnDayChange();
                    log.Add($"open play {secs}s day change at {clock.Now:yyyy-MM-dd HH:mm} bonus {s.GetUserData().DailyBonus}/{s.GetUserData().DailyBonusTaken}");
                    break;
                }
                case 3:
                {
                    var ex = new UserAssetExcangeData { Value = 1, MoneyPrice = 0 };
                    s.BuyInfinityEnergy(ex);
                    log.Add("inf +60");
                    break;
                }
                case 4:
                {
                    s.ChangeUserAsset(UserAssetType.Energy, -rnd.Next(1, 8), false);
                    log.Add("spend energy");
                    break;
                }
                case 5:
                {
                    s.SaveUserData(null, false);
                    log.Add("save");
                    break;
                }
            }
            var u = s.GetUserData();
            Assert.InRange(u.InfinityEnergyDuration, 0, 100000);
            Assert.InRange(u.GetAsset(UserAssetType.Energy).Value, 0, 1000);
            Assert.True(u.DailyBonus >= 1);
        }
    }
}
