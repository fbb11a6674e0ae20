using System.Globalization;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Time stamps in whole seconds counted from 1970-01-01 00:00 of the clock they come from (no time-zone shift),
/// and countdown texts.
/// </summary>
public static class DateTimeUtill
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    // PvP messages count from 08:00 UTC of the first day, as the servers expect.
    private static readonly DateTime PvpEpoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>The whole seconds from 1970-01-01 00:00 to the date, rounded down (also before 1970).</summary>
    /// <remarks>Counted in whole ticks: through a double, the last tick or two of a second (present-day counts
    /// need more digits than a double holds) came out as the next whole second, so 23:59:59.9999999 fell on the
    /// next day.</remarks>
    public static long ConvertToUnixTimestamp(DateTime date)
    {
        var ticks = date.Ticks - Epoch.Ticks;
        var seconds = ticks / TimeSpan.TicksPerSecond;
        return ticks % TimeSpan.TicksPerSecond < 0 ? seconds - 1 : seconds;
    }

    // The calendar's ends, a day inside, so that the day arithmetic below stays representable too.
    private static readonly long MinSeconds = (DateTime.MinValue.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond + 86400;
    private static readonly long MaxSeconds = (DateTime.MaxValue.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond - 86400;

    /// <summary>
    /// The date and time of a count of seconds. Stored records and server copies may hold counts that no calendar
    /// holds; those are taken as the calendar's first or last day rather than failing the record.
    /// </summary>
    public static DateTime ConvertFromUnixTimestamp(long timestamp) =>
        new(Epoch.Ticks + Math.Clamp(timestamp, MinSeconds, MaxSeconds) * TimeSpan.TicksPerSecond, DateTimeKind.Unspecified);

    public static bool IsToday(long now, long check) =>
        ConvertFromUnixTimestamp(now).Date == ConvertFromUnixTimestamp(check).Date;

    public static bool IsYesterday(long now, long check) =>
        ConvertFromUnixTimestamp(check).Date == ConvertFromUnixTimestamp(now).Date.AddDays(-1);

    /// <summary>The clock's present offset from UTC in whole seconds (its two readings, taken one after the other,
    /// are taken to the nearest minute).</summary>
    public static long ClockOffsetSeconds(IWallClock clock) => OffsetSeconds(clock.Now - clock.UtcNow);

    /// <summary>
    /// The seconds that passed from a stamp of the local clock to <paramref name="now"/> (the present, on the same
    /// clock): their difference less the change of the clock's UTC offset between the two. A daylight-saving change
    /// moves the local clock by an hour (half an hour in some zones) while no hour passes, which would otherwise
    /// count as time away or take it.
    /// </summary>
    public static long SecondsSince(long stamp, long now, IWallClock clock)
    {
        var then = OffsetSeconds(clock.UtcOffsetAt(ConvertFromUnixTimestamp(stamp)));
        return now - stamp - (ClockOffsetSeconds(clock) - then);
    }

    /// <summary>
    /// A stamp of the local clock of <paramref name="from"/>, moved onto the clock the device follows now: the same
    /// moment, as the present zone's clock shows it. After a move to another zone (a flight) the stamps written
    /// before are hours off the clock: counted as they stand, a flight east counted its hours of time difference as
    /// time away and a flight west counted no time away until the clock had caught up with them.
    /// </summary>
    /// <remarks>A count that no calendar holds (a damaged record) stays as it is: moved, it wrapped round past the
    /// end of the number's range, and a stamp far ahead became one far back, which counted as years of time away.</remarks>
    public static long MoveToClock(long stamp, TimeZoneInfo from, IWallClock clock)
    {
        if (stamp < MinSeconds || stamp > MaxSeconds) return stamp;
        var utc = stamp - OffsetSeconds(from.GetUtcOffset(ConvertFromUnixTimestamp(stamp)));
        // The present zone's offset at that moment: taken at the present offset first, then at the time found.
        var guess = utc + ClockOffsetSeconds(clock);
        return utc + OffsetSeconds(clock.UtcOffsetAt(ConvertFromUnixTimestamp(guess)));
    }

    /// <summary>The time zone of that name on this device, or null when it has none of it.</summary>
    public static TimeZoneInfo? FindZone(string? id) =>
        !string.IsNullOrEmpty(id) && TimeZoneInfo.TryFindSystemTimeZoneById(id, out var zone) ? zone : null;

    private static long OffsetSeconds(TimeSpan offset) => (long)Math.Round(offset.TotalMinutes) * 60;

    /// <summary>"hh:mm" for a count of minutes: 65 → 01:05, 600 → 10:00.</summary>
    public static string FormatMinutes(int minutes) => FormatPair(minutes);

    /// <summary>"mm:ss" for a count of seconds: 59 → 00:59, 3600 → 60:00.</summary>
    public static string FormatSeconds(int seconds) => FormatPair(seconds);

    // A countdown never shows below zero (a negative count made "00:0-5").
    private static string FormatPair(int value)
    {
        value = Math.Max(0, value);
        var high = (value / 60).ToString(CultureInfo.InvariantCulture);
        var low = (value % 60).ToString(CultureInfo.InvariantCulture);
        if (value < 600) high = "0" + high;
        if (value % 60 < 10) low = "0" + low;
        return high + ":" + low;
    }

    /// <summary>Milliseconds (with fraction) from 1970-01-01 08:00 UTC to now; the time stamp of PvP messages.</summary>
    public static double GetTimestamp() => GetTimestamp(World.Current.WallClock.UtcNow);

    public static double GetTimestamp(DateTime utcNow) =>
        (DateTime.SpecifyKind(utcNow, DateTimeKind.Utc) - PvpEpoch).TotalMilliseconds;
}
