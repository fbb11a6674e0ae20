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
}
