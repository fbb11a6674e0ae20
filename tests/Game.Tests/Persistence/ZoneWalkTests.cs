using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Persistence;

/// <summary>
/// Random walks with a fixed seed over named time zones with their daylight-saving changes: restarts after time
/// away, often in another zone (a flight), pauses, play past midnight and daily bonuses taken at once when
/// offered. Whatever the zones do, a bonus is taken only on a later day than the last one on the calendar of some
/// zone the player was in meanwhile (a change of zone east gives no second bonus within hours of the last), the
/// run of days begins again only after more than a day really passed between two starts, no energy is taken and no
/// infinite energy given back.
/// </summary>
public class ZoneWalkTests
{
    private static readonly string[] Zones =
    {
        "Asia/Tokyo", "America/Los_Angeles", "Europe/Madrid", "America/New_York", "Pacific/Kiritimati",
        "Pacific/Honolulu", "Australia/Lord_Howe", "Asia/Kathmandu",
    };

    public static IEnumerable<object[]> Seeds => Enumerable.Range(1, 12).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void BonusesAndTimeAwayFollowTheRealDays(int seed)
    {
        var rnd = new System.Random(seed);
        var zone = TimeZoneInfo.FindSystemTimeZoneById(Zones[rnd.Next(Zones.Length)]);
        var clock = new ManualWallClock(StoreWorld.Start, zone);
        var prefs = new MemoryPreferenceStore();
        var w = new StoreWorld(prefs, clock: clock);
        var log = new List<string>();
        DateTime? lastTake = null;
        var visited = new HashSet<TimeZoneInfo> { zone };
        var lastStart = clock.UtcNow;
        try
        {
            for (var step = 0; step < 150; step++)
            {
                var before = w.Store.GetUserData();
                var op = rnd.Next(4);
                var gap = (clock.UtcNow - lastStart).TotalHours;
                switch (op)
                {
                    case 0:
                    case 1:
                    {
                        // quit, time passes, maybe in another zone, start again (or pause and resume)
                        var quit = op == 0;
                        if (quit) w.Store.OnQuit();
                        else w.Store.OnPause();
                        clock.Advance(TimeSpan.FromMinutes(rnd.Next(2) == 0 ? rnd.Next(0, 180) : rnd.Next(0, 40 * 60)));
                        if (rnd.Next(2) == 0) clock.Zone = TimeZoneInfo.FindSystemTimeZoneById(Zones[rnd.Next(Zones.Length)]);
                        visited.Add(clock.Zone!);
                        gap = (clock.UtcNow - lastStart).TotalHours;
                        if (quit)
                        {
                            w.Dispose();
                            w = new StoreWorld(prefs, clock: clock);
                        }
                        else w.Store.OnResume();
                        log.Add($"{(quit ? "restart" : "resume")} at {clock.Now:MM-dd HH:mm} {clock.Zone!.Id} (utc {clock.UtcNow:MM-dd HH:mm}, {gap:0.0} h since the start)");
                        break;
                    }
                    case 2:
                    {
                        // play on, the day looked at every ten minutes
                        var minutes = rnd.Next(0, 12 * 60);
                        for (var m = 0; m < minutes; m += 10)
                        {
                            clock.Advance(TimeSpan.FromMinutes(10));
                            var started = w.Store.GetUserData().StartTimestamp;
                            w.Store.OnDayChange();
                            if (w.Store.GetUserData().StartTimestamp != started) lastStart = clock.UtcNow;
                        }
                        log.Add($"play until {clock.Now:MM-dd HH:mm} {clock.Zone!.Id}");
                        break;
                    }
                    default:
                    {
                        if (!DailyBonusLadder.Take(new AwardItem(AwardType.Money, 2))) break;
                        log.Add($"take at {clock.Now:MM-dd HH:mm} {clock.Zone!.Id}");
                        if (lastTake is { } last)
                        {
                            // On the clock of some zone the player was in since the last take, the day is a later one.
                            var later = visited.Any(z =>
                                TimeZoneInfo.ConvertTimeFromUtc(last, z).Date < TimeZoneInfo.ConvertTimeFromUtc(clock.UtcNow, z).Date);
                            Assert.True(later, $"seed {seed} step {step}: a second bonus on the same day\n" + string.Join("\n", log.TakeLast(8)));
                        }
                        lastTake = clock.UtcNow;
                        visited.Clear();
                        visited.Add(clock.Zone!);
                        break;
                    }
                }
                var after = w.Store.GetUserData();
                if (op != 2 && after.StartTimestamp != before.StartTimestamp)
                {
                    if (after.DailyBonus == 1 && before.DailyBonus > 1)
                        Assert.True(gap > 24, $"seed {seed} step {step}: the run began again after {gap:0.0} h\n" + string.Join("\n", log.TakeLast(8)));
                    lastStart = clock.UtcNow;
                }
                Assert.True(after.InfinityEnergyDuration <= before.InfinityEnergyDuration, $"seed {seed} step {step}: infinite energy given back");
                Assert.True(after.GetAsset(UserAssetType.Energy).Value >= before.GetAsset(UserAssetType.Energy).Value, $"seed {seed} step {step}: energy taken");
            }
        }
        finally
        {
            w.Dispose();
        }
    }
}
