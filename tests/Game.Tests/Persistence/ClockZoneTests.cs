using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Persistence;

/// <summary>
/// The progress counts the device's local seconds: far from UTC and across the daylight-saving changes of its
/// zone, time away and the days of the daily bonus still follow the time that really passed.
/// </summary>
public class ClockZoneTests
{
    private static ManualWallClock Clock(string zone, string utc) =>
        new(DateTime.SpecifyKind(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc),
            TimeZoneInfo.FindSystemTimeZoneById(zone));

    [Theory]
    // zone, UTC time of the last save, real minutes away → energy (from 3, a point per 10 minutes) and infinite
    // minutes left (from 60)
    [InlineData("Pacific/Kiritimati", "2026-05-01T09:55:00", 25, 5, 35)]
    [InlineData("Etc/GMT+12", "2026-05-01T11:55:00", 25, 5, 35)]
    [InlineData("Asia/Kathmandu", "2026-05-01T18:10:00", 25, 5, 35)]
    [InlineData("Europe/Berlin", "2026-03-29T00:55:00", 10, 4, 50)]     // 01:55 → 03:05: the clock went on an hour
    [InlineData("Europe/Berlin", "2026-10-24T23:55:00", 30, 6, 30)]     // 01:55 → 02:25, still summer time
    [InlineData("Europe/Berlin", "2026-10-24T23:55:00", 80, 10, 0)]     // 01:55 → 02:15 winter time: 80 minutes
    [InlineData("Australia/Lord_Howe", "2026-10-03T15:20:00", 20, 5, 40)] // 01:50 → 02:40: half an hour on
    [InlineData("Australia/Lord_Howe", "2026-04-04T14:20:00", 40, 7, 20)] // 01:20 → 01:30: half an hour back
    public void TimeAwayIsTheTimeThatPassed(string zone, string savedUtc, int minutes, int energy, int infinite)
    {
        var clock = Clock(zone, savedUtc);
        using var w = new StoreWorld(clock: clock);
        var u = w.Store.GetUserData();
        u.GetAsset(UserAssetType.Energy).Value = 3;
        u.InfinityEnergyDuration = 60;
        u.LastSavedTimestamp = w.Now;
        clock.Advance(TimeSpan.FromMinutes(minutes));

        u.InitTimestampOnStart();

        Assert.Equal((energy, infinite), (u.GetAsset(UserAssetType.Energy).Value, u.InfinityEnergyDuration));
    }

    [Theory]
    // zone, UTC time of the last try, real minutes until the game starts again (the wheel waits 240 minutes)
    [InlineData("Europe/Berlin", "2026-03-29T00:55:00", 10)]       // 01:55 → 03:05
    [InlineData("Europe/Berlin", "2026-10-24T23:55:00", 80)]       // 01:55 → 02:15 winter time
    [InlineData("Australia/Lord_Howe", "2026-10-03T15:25:00", 10)] // 01:55 → 02:35
    [InlineData("Asia/Kathmandu", "2026-05-01T18:10:00", 10)]
    public void TheWheelsWaitAfterARestartCountsTheTimeThatPassed(string zone, string lastTryUtc, int minutes)
    {
        var clock = Clock(zone, lastTryUtc);
        var game = StoreWorld.DefaultGame.Replace("\"Delay\": 60", "\"Delay\": 240", StringComparison.Ordinal);
        var record = StoreWorld.Record(u =>
        {
            u.FortunaTryCount = 0;
            u.FortunaLastTry = DateTimeUtill.ConvertToUnixTimestamp(clock.Now);
        });
        clock.Advance(TimeSpan.FromMinutes(minutes));
        using var w = new StoreWorld(game: game, clock: clock);
        w.StoreRecord(record);
        w.Store.GetUserData();
        Assert.Equal((240 - minutes) * 60, w.Timers!.GetTimer(GameTimers.FORTUNA_TIMER_CODE)?.GetCurCount());
    }

    [Theory]
    // zone, UTC time two hours before the turn of a day, and the zone the player flies to three hours on
    [InlineData("Asia/Beirut", "2026-10-24T19:00:00", null)]       // at midnight the clock goes back to 23:00
    [InlineData("Asia/Beirut", "2026-03-28T20:00:00", null)]       // midnight goes on to 01:00
    [InlineData("America/Santiago", "2026-04-05T01:00:00", null)]  // at midnight the clock goes back to 23:00
    [InlineData("Europe/Berlin", "2026-10-24T20:00:00", null)]
    [InlineData("Australia/Lord_Howe", "2026-04-04T11:30:00", null)]
    [InlineData("Etc/GMT+12", "2026-05-01T10:00:00", null)]
    [InlineData("Pacific/Kiritimati", "2026-05-01T08:00:00", "Etc/GMT+12")] // back over the date line: the day before
    public void TheDailyBonusComesOnceADayWhateverTheClockDoes(string zone, string utc, string? flyTo)
    {
        var clock = Clock(zone, utc);
        using var w = new StoreWorld(clock: clock);
        var u = w.Store.GetUserData();
        u.DailyBonus = 2;
        u.DailyBonusTaken = true;
        var newDays = 0;
        // Five hours in steps of a minute, the game open throughout; the player takes each day's bonus at once.
        for (var step = 1; step <= 300; step++)
        {
            clock.Advance(TimeSpan.FromMinutes(1));
            if (step == 180 && flyTo != null) clock.Zone = TimeZoneInfo.FindSystemTimeZoneById(flyTo);
            if (!u.InitDayChange()) continue;
            newDays++;
            Assert.False(u.DailyBonusTaken);
            u.DailyBonusTaken = true;
        }
        Assert.Equal(1, newDays);
        Assert.Equal(2, u.DailyBonus);
    }

    // A day's bonus taken just after midnight, its window open across it, before the game has seen the day change:
    // the new day still brings its own bonus.
    [Fact]
    public void ABonusTakenJustAfterMidnightLeavesTheNewDaysBonusToCome()
    {
        var clock = Clock("Europe/Berlin", "2026-05-01T21:50:00");
        using var w = new StoreWorld(clock: clock);
        var u = w.Store.GetUserData();
        u.StartTimestamp = w.Now;
        u.DailyBonus = 2;
        u.DailyBonusTaken = false;
        w.Store.saveUserDataLocal(u);
        clock.Advance(TimeSpan.FromMinutes(20));

        w.Store.IncrementDailyBonus();
        w.Store.OnDayChange();

        var taken = w.Store.GetUserData();
        Assert.Equal((3, false), (taken.DailyBonus, taken.DailyBonusTaken));
    }

    [Theory]
    // the zone of the last start (the day's bonus taken, a server reply heard), its UTC time, real hours to the
    // next start in another zone (and back again after more hours, when given) → the run of days, whether the
    // bonus is taken, energy (from 3, a point per 10 minutes) and infinite minutes left (from 2000)
    [InlineData("America/Los_Angeles", "2026-05-05T06:00:00", "Asia/Tokyo", 19, 0, 3, false, 10, 860)]  // Mon 23:00 → Wed 10:00: the day after
    [InlineData("America/Los_Angeles", "2026-05-04T17:00:00", "Asia/Tokyo", 12, 0, 3, true, 10, 1280)]  // Mon 10:00 (Tue 02:00 there) → Tue 14:00
    [InlineData("America/Los_Angeles", "2026-05-04T17:00:00", "Asia/Tokyo", 0.1, 0, 3, true, 3, 1994)]  // the zone changed at once
    [InlineData("America/Los_Angeles", "2026-05-04T17:00:00", "Asia/Tokyo", 22.5, 0, 3, false, 10, 650)] // Wed 00:30 there
    [InlineData("America/Los_Angeles", "2026-05-04T17:00:00", "Asia/Tokyo", 60, 0, 1, false, 10, 0)]    // two days really missed
    [InlineData("Asia/Tokyo", "2026-05-04T23:00:00", "America/Los_Angeles", 10, 0, 3, true, 10, 1400)]  // Tue 08:00 → Tue 02:00: the same day
    [InlineData("Asia/Tokyo", "2026-05-04T15:30:00", "America/Los_Angeles", 10, 0, 3, true, 10, 1400)]  // Tue 00:30 → Mon 18:30
    [InlineData("Asia/Tokyo", "2026-05-04T15:30:00", "America/Los_Angeles", 0.5, 0, 3, true, 6, 1970)]  // half an hour on
    [InlineData("Asia/Tokyo", "2026-05-04T23:00:00", "America/Los_Angeles", 10, 11, 3, false, 10, 740)] // and back, Wed 05:00 in Tokyo
    [InlineData("Europe/Madrid", "2026-10-24T21:00:00", "America/New_York", 9, 0, 3, false, 10, 1460)]  // Sat 23:00 → Sun 02:00, Madrid's clock going back meanwhile
    [InlineData("America/New_York", "2026-03-08T04:30:00", "Europe/Madrid", 1, 0, 3, true, 9, 1940)]    // Sat 23:30 (Sun 05:30 there) → Sun 06:30
    [InlineData("Europe/Madrid", "2026-03-28T22:30:00", "Europe/Madrid", 10, 0, 3, false, 10, 1400)]    // Sat 23:30 → Sun 10:30 summer time
    [InlineData("Europe/Madrid", "2026-10-24T23:30:00", "Europe/Madrid", 2, 0, 3, true, 10, 1880)]      // 01:30 summer time → 02:30 winter time
    public void AFlightBetweenTwoStartsKeepsTheRunOfDaysAndCountsTheTimeThatPassed(string zone, string utc, string flyTo,
        double hours, double backHours, int run, bool taken, int energy, int infinite)
    {
        var prefs = new MemoryPreferenceStore();
        var clock = Clock(zone, utc);
        var home = clock.Zone!;
        using (var w = new StoreWorld(prefs, clock: clock))
        {
            var u = w.Store.GetUserData();
            u.DailyBonus = 3;
            u.DailyBonusTaken = true;
            u.GetAsset(UserAssetType.Energy).Value = 3;
            u.InfinityEnergyDuration = 2000;
            u.FortunaTryCount = 0;
            u.FortunaLastTry = w.Now;
            w.Store.SaveUserData(u, false);
            w.Store.GetLocalData().SrvTime = w.Now;
            w.Store.SaveLocalData();
        }
        clock.Advance(TimeSpan.FromHours(hours));
        clock.Zone = TimeZoneInfo.FindSystemTimeZoneById(flyTo);
        if (backHours > 0)
        {
            using (var w = new StoreWorld(prefs, clock: clock)) w.Store.OnQuit();
            clock.Advance(TimeSpan.FromHours(backHours));
            clock.Zone = home;
        }
        using (var w = new StoreWorld(prefs, clock: clock))
        {
            var u = w.Store.GetUserData();
            Assert.Equal((run, taken, energy, infinite),
                (u.DailyBonus, u.DailyBonusTaken, u.GetAsset(UserAssetType.Energy).Value, u.InfinityEnergyDuration));
            // The game's "now" is the clock of the place, not held by the server time heard at home.
            Assert.Equal(w.Now, u.GetCurrentTimestamp());
            // The wheel waits 60 minutes from its last try.
            var wheelLeft = 3600 - (int)Math.Round((hours + backHours) * 3600);
            Assert.Equal(wheelLeft > 0 ? wheelLeft : null, w.Timers!.GetTimer(GameTimers.FORTUNA_TIMER_CODE)?.GetCurCount());
        }
    }

    [Theory]
    // the local time of the last start (the day's bonus taken), the local time of the next start → the run of days
    // and whether today's bonus is taken; the game left closed, then the same with the game open throughout
    [InlineData("2026-12-31T23:59:59", "2027-01-01T00:00:00", 3, false)]  // the year's end
    [InlineData("2026-12-31T08:00:00", "2027-01-02T08:00:00", 1, false)]
    [InlineData("2028-02-28T22:00:00", "2028-02-29T07:00:00", 3, false)]  // a leap day
    [InlineData("2028-02-29T22:00:00", "2028-03-01T07:00:00", 3, false)]
    [InlineData("2028-02-28T22:00:00", "2028-03-01T07:00:00", 1, false)]  // the leap day missed
    [InlineData("2027-02-28T22:00:00", "2027-03-01T07:00:00", 3, false)]
    [InlineData("2028-02-29T00:00:00", "2028-02-29T23:59:59", 3, true)]
    public void TheRunOfDaysFollowsTheCalendar(string lastStart, string nextStart, int run, bool taken)
    {
        static DateTime Local(string text) => DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        var madrid = TimeZoneInfo.FindSystemTimeZoneById("Europe/Madrid");
        foreach (var open in new[] { false, true })
        {
            var clock = new ManualWallClock(TimeZoneInfo.ConvertTimeToUtc(Local(lastStart), madrid), madrid);
            using var w = new StoreWorld(clock: clock);
            var u = w.Store.GetUserData();
            u.StartTimestamp = w.Now;
            u.DailyBonus = 3;
            u.DailyBonusTaken = true;
            clock.UtcNow = TimeZoneInfo.ConvertTimeToUtc(Local(nextStart), madrid);
            if (open) u.InitDayChange();
            else u.InitTimestampOnStart();
            Assert.Equal((run, taken), (u.DailyBonus, u.DailyBonusTaken));
        }
    }

    [Theory]
    // a stamp of Tokyo's clock moved onto Los Angeles' → the stamp there
    [InlineData(1_778_000_000L, 1_777_942_400L)]          // 2026: 16 hours back (summer time there)
    [InlineData(1_769_947_200L, 1_769_886_000L)]          // 1 February 12:00: 17 hours back, winter time there then
    [InlineData(long.MaxValue, long.MaxValue)]            // damaged counts stay as they are
    [InlineData(long.MinValue, long.MinValue)]
    public void AStampMovesOntoTheClockOfTheNewZone(long tokyo, long losAngeles)
    {
        var clock = Clock("America/Los_Angeles", "2026-05-05T00:00:00");
        Assert.Equal(losAngeles, DateTimeUtill.MoveToClock(tokyo, TimeZoneInfo.FindSystemTimeZoneById("Asia/Tokyo"), clock));
    }
}
