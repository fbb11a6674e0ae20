/*
 * Pins down small helpers by exact input and output, from hashing, Base64 and enum parsing to time
 * formatting, stored parameters and lookup in the object tree. Each test calls its helper
 * directly. The parameter test works on a shared controller instance, so it empties it before and
 * after; the lookup test builds its objects while a headless host is alive. Expected exceptions
 * must match by exact type, as xUnit's Throws refuses derived ones.
 */
using Common.Encrypt;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Core;

public class UtilitiesTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Md5IsLowerCaseHexOfUtf8(string text, string hash) => Assert.Equal(hash, MD5.Hash(text));

    [Fact]
    public void B64xRoundTripsCyrillicThroughItsUtf8Bytes()
    {
        var b64 = B64X.ToB64("Привет");
        Assert.Equal(Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("Привет")), b64);
        // Six Cyrillic letters take two bytes each in UTF-8, so 6 * 2 = 12.
        Assert.Equal(12, Convert.FromBase64String(b64).Length);
        Assert.Equal("Привет", B64X.FromB64(b64));
    }

    /// <summary>
    /// .NET's own Enum.Parse takes numbers, surrounding spaces and comma-separated names, so it
    /// could not simply replace this helper. The null row must raise ArgumentException itself, not
    /// ArgumentNullException.
    /// </summary>
    [Theory]
    [InlineData("money")]
    [InlineData("0")]
    [InlineData(" Money")]
    [InlineData("Money,Energy")]
    [InlineData("")]
    [InlineData(null)]
    public void EnumNamesAreParsedExactly(string? text) =>
        Assert.Throws<ArgumentException>(() => EnumUtill.Parse<UserAssetType>(text));

    [Fact]
    public void EnumParseAcceptsTheExactNameAndValuesComeInOrder()
    {
        Assert.Equal(UserAssetType.Money, EnumUtill.Parse<UserAssetType>("Money"));
        // The member's name holds the Cyrillic letter U+0421, which looks like a Latin C; the
        // escape makes it visible. The all-Latin spelling below is a different string and must
        // fail.
        Assert.Equal(QuestConditionType.CollectСhain, EnumUtill.Parse<QuestConditionType>("Collect\u0421hain"));
        Assert.Throws<ArgumentException>(() => EnumUtill.Parse<QuestConditionType>("CollectChain"));
        var goods = EnumUtill.GetValues<GoodsType>().ToList();
        Assert.Equal(101, goods.Count);
        Assert.Equal(GoodsType.None, goods[0]);
        Assert.Equal(GoodsType.Tabletki_1, goods[^1]);
        // Numbers are not positions: 125 is a member's number in a list of only 101 entries.
        Assert.Equal(49, (int)GoodsType.Remen_1);
        Assert.Equal(125, (int)GoodsType.Zazhigalka_1);
    }

    [Fact]
    public void PreconditionsRaiseTheirFixedTexts()
    {
        Assert.Equal("Expression is false", Assert.Throws<ArgumentException>(() => Preconditions.Check(false, null)).Message);
        Preconditions.Check(true, "Active {0} quest count = {1}", QuestType.SocialFB, 2);
        // The placeholders are filled in only for the failure text, the enum by its name.
        Assert.Equal("Active SocialFB quest count = 2",
            Assert.Throws<ArgumentException>(() => Preconditions.Check(false, "Active {0} quest count = {1}", QuestType.SocialFB, 2)).Message);
        Assert.Equal("Object can not be null", Assert.Throws<NullReferenceException>(() => Preconditions.NotNull<object?>(null, null)).Message);
        Assert.Equal(5, Preconditions.NotNull(5, null));
    }

    /// <summary>
    /// Hours and minutes: 65 = 1 * 60 + 5 gives 01:05.
    /// </summary>
    [Theory]
    [InlineData(5, "00:05")]
    [InlineData(65, "01:05")]
    [InlineData(600, "10:00")]
    [InlineData(6000, "100:00")]     // past 100 hours the hours take a third digit
    [InlineData(0, "00:00")]
    [InlineData(-5, "00:00")]        // a countdown never shows below zero
    [InlineData(-65, "00:00")]
    public void FormatMinutes(int minutes, string text) => Assert.Equal(text, DateTimeUtill.FormatMinutes(minutes));

    /// <summary>
    /// Minutes and seconds with no hours field, so 3600 gives 60:00 rather than rolling over.
    /// </summary>
    [Theory]
    [InlineData(59, "00:59")]
    [InlineData(605, "10:05")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "60:00")]
    [InlineData(360_000, "6000:00")]  // 100 hours
    [InlineData(-1, "00:00")]
    public void FormatSeconds(int seconds, string text) => Assert.Equal(text, DateTimeUtill.FormatSeconds(seconds));

    [Fact]
    public void CalendarDaysAcrossAMonthEnd()
    {
        // These two moments are two minutes apart but on different dates: the date decides, not
        // the time elapsed.
        var feb28 = DateTimeUtill.ConvertToUnixTimestamp(new DateTime(2023, 2, 28, 23, 59, 0));
        var mar1 = DateTimeUtill.ConvertToUnixTimestamp(new DateTime(2023, 3, 1, 0, 1, 0));
        Assert.True(DateTimeUtill.IsYesterday(mar1, feb28));
        Assert.False(DateTimeUtill.IsToday(mar1, feb28));
        Assert.True(DateTimeUtill.IsToday(mar1, mar1 + 3600));
        // Only 24 hours and 2 minutes before mar1, yet two dates back, so not yesterday.
        Assert.False(DateTimeUtill.IsYesterday(mar1, feb28 - 86400));
        Assert.Equal(new DateTime(2023, 3, 1, 0, 1, 0), DateTimeUtill.ConvertFromUnixTimestamp(mar1));
    }

    // Ticks from 1970-01-01 00:00 (100 ns each) and the whole seconds they round down to.
    [Theory]
    [InlineData(19_999_999L, 1L)]
    [InlineData(-5_000_000L, -1L)]
    [InlineData(-10_000_000L, -1L)]
    [InlineData(-10_000_001L, -2L)]
    [InlineData(17_766_719_999_999_999L, 1_776_671_999L)]   // the last tick of a present-day second
    [InlineData(17_766_720_000_000_000L, 1_776_672_000L)]
    public void TimestampsRoundDown(long ticksSince1970, long seconds) =>
        Assert.Equal(seconds, DateTimeUtill.ConvertToUnixTimestamp(new DateTime(1970, 1, 1).AddTicks(ticksSince1970)));

    [Fact]
    public void TheLastTickOfADayStaysOnThatDay()
    {
        // One tick before midnight: rounding to the nearest second would carry it into the next
        // day and fail the check below.
        var evening = new DateTime(2026, 4, 20).AddTicks(-1);
        var day = DateTimeUtill.ConvertToUnixTimestamp(new DateTime(2026, 4, 19, 12, 0, 0));
        Assert.True(DateTimeUtill.IsToday(DateTimeUtill.ConvertToUnixTimestamp(evening), day));
    }

    [Fact]
    public void ParametersFlagsResetOnRead()
    {
        var p = ParametersController.Instance;
        // Entries left in the shared instance would spoil the count of 1 expected below.
        p.Clear();
        p.SetParameter(ParametersController.SHOW_STORY, true);
        // The second argument resets the flag after reading, so the same call then returns false;
        // the entry itself stays and is still counted.
        Assert.True(p.GetBool("SHOW_STORY", true));
        Assert.False(p.GetBool("SHOW_STORY", true));
        Assert.False(p.GetBool("NEVER_SET", true));
        Assert.Equal(1, p.Count);   // reading a missing key, even with reset, does not create it
        Assert.Null(p.GetString("NEVER_SET"));
        Assert.Equal(0, p.GetInt("NEVER_SET"));
        p.Clear();
    }

    [Fact]
    public void FindByNamePrefersADirectChildThenSearchesDepthFirst()
    {
        using var _ = new HeadlessHost(new EngineServices());
        var root = new GameObject("Root");
        var a = new GameObject("A"); a.transform.SetParent(root.transform);
        var deep = new GameObject("Text"); deep.transform.SetParent(a.transform);
        var b = new GameObject("B"); b.transform.SetParent(root.transform);
        var direct = new GameObject("Text"); direct.transform.SetParent(b.transform);
        // Root has no direct child called Text, so the search descends into A, its first child,
        // before B.
        Assert.Same(deep.transform, UnityUtill.FindByName(root.transform, "Text"));
        // A slash is followed as a path, reaching the Text that the bare name does not find from
        // the root.
        Assert.Same(direct.transform, UnityUtill.FindByName(root.transform, "B/Text"));
        Assert.Same(direct.transform, UnityUtill.FindByName(b.transform, "Text"));
        Assert.Null(UnityUtill.FindByName(root.transform, "Missing"));
        b.tag = "Row";
        Assert.Equal(new[] { b.transform }, UnityUtill.FindByTag(root.transform, "Row"));
    }
}
