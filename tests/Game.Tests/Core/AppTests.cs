/*
 * Checks the static helpers of App: support ids, URL escaping, the miss roll, the player's place
 * on the map, lookup tables and outgoing links. Tests that depend on the clock, log, random
 * numbers or platform first open a CoreWorld, and the `using` closes it at the end. App keeps the
 * current level and place in static members, which outlive a single test.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Core;

public class AppTests
{
    [Fact]
    public void ASupportIdOneSecondAfterEightOClockStartsWith3E8()
    {
        // 08:00:01 on 1 January 1970 is 1000 ms after the moment the ids count from, and 1000 is
        // 3E8 in hexadecimal. The manual clock stands still, so all forty ids share this prefix.
        using var w = new CoreWorld(new ManualWallClock(new DateTime(1970, 1, 1, 8, 0, 1, DateTimeKind.Utc)));
        var ids = Enumerable.Range(0, 40).Select(_ => App.GenerateSupportId()).ToList();
        foreach (var id in ids)
        {
            Assert.Matches("^3E8-[0-9A-Z]{3}$", id);
        }
        Assert.True(ids.Distinct().Count() > 1, "the three characters are drawn at random");
        // The id authorises the player's server requests: the log shows it masked, never whole.
        Assert.Contains(w.Log, l => l.text == "Generated Unique ID: " + Common.Net.Http.LogMask.Value(ids[^1]) + " ");
        Assert.DoesNotContain(w.Log, l => ids.Any(id => l.text.Contains(id)));
    }

    [Fact]
    public void ASupportIdCountsMillisecondsInUpperCaseHex()
    {
        using var _ = new CoreWorld(new ManualWallClock(new DateTime(2024, 1, 2, 3, 4, 5, 6, DateTimeKind.Utc)));
        var ms = (long)(new DateTime(2024, 1, 2, 3, 4, 5, 6, DateTimeKind.Utc) - new DateTime(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc)).TotalMilliseconds;
        Assert.StartsWith(ms.ToString("X") + "-", App.GenerateSupportId());
    }

    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("a+b", "a%2Bb")]
    [InlineData("3E8-AB1", "3E8-AB1")]
    [InlineData("x&y=z", "x%26y%3Dz")]
    public void EscapeUrlNeverWritesAPlus(string text, string escaped) => Assert.Equal(escaped, App.EscapeURL(text));

    [Fact]
    public void MissPercentZeroNeverMissesAndHundredAlwaysMisses()
    {
        using var _ = new CoreWorld();
        // 200 draws at each end make a roll that is off by one percent likely to show: 1 -
        // 0.99^200 is about 87%.
        Assert.All(Enumerable.Range(0, 200), _ => Assert.False(App.IsMissStrike(new GameData { MissPercent = 0 })));
        Assert.All(Enumerable.Range(0, 200), _ => Assert.True(App.IsMissStrike(new GameData { MissPercent = 100 })));
    }

    /// <summary>
    /// The current level is min(last, level). Last 5 with progress 3 gives 3, and the saved
    /// LastLevel is lowered to 3 as well; 2 with 3 and 12 with 40 keep the last level.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 3, 3)]
    [InlineData(2, 3, 2, 2)]
    [InlineData(12, 40, 12, 12)]
    public void InitLocationParamsTakesTheLowerOfLastAndProgressLevel(int last, int level, int current, int lastAfter)
    {
        using var _ = new CoreWorld();
        var local = new LocalData { LastLevel = last };
        App.InitLocationParams(new UserData { Level = level }, local);
        Assert.Equal(current, App.CurrentLevel);
        Assert.Equal(lastAfter, local.LastLevel);
        // GetLocation packs city, location and level within the location into X, Y and Z, hence
        // the casts to int.
        var p = GameResources.Instance.GetMapData().GetLocation(current);
        Assert.Equal(((int)p.X, (int)p.Y, (int)p.Z), (App.CurrentCity, App.CurrentLocation, App.CurrentLocationLevel));
        // These are static, so the last row's place would otherwise carry over into later tests.
        App.CurrentLevel = App.CurrentCity = App.CurrentLocation = App.CurrentLocationLevel = 1;
    }

    [Fact]
    public void TablesAndMessages()
    {
        Assert.Equal(10f, App.GetTileItemSpeed(TileItemMoveType.DOWN));
        Assert.Equal(30f, App.GetTileItemSpeed(TileItemMoveType.MIX));
        Assert.Equal(5f, App.GetTileItemSpeed(TileItemMoveType.GENERATED_TILEITEM_DROP));
        Assert.Equal(15f, App.GetTileItemSpeed(TileItemMoveType.HERO_SKILL));
        Assert.Equal(0.5f, App.GetMoveTime(UIMoveType.AWARD_EXPERIENCE));
        Assert.Equal(0.1f, App.MoveTileItemTimeUnit, 6);
        // The text comes back with {0} still in it; filling it is left to the caller.
        Assert.Equal("Данные обновлены. текущий уровень {0}", App.GetMessageText("update_user_data_from_server"));
        Assert.Equal("Ошибка при запросе к facebook \n {0}", App.GetMessageText("fb_error"));
        Assert.Equal(20, App.MessageKeys.Count());
        Assert.Throws<KeyNotFoundException>(() => App.GetMessageText("no_such_message"));
    }

    [Fact]
    public void SupportMailAndVoteOpenTheConfiguredLinks()
    {
        using var w = new CoreWorld();
        App.SendSupportEmail("3E8-A B");
        App.Vote();
        var opened = ((DefaultPlatformServices)World.Current.Platform).OpenedUrls;
        Assert.Equal("mailto:support@streetchain.example?subject=3E8-A%20B&body=Hello", opened[0]);
        Assert.StartsWith("https://apps.apple.com/", opened[1]);
    }
}
