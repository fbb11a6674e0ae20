using StreetChain.Game;

namespace StreetChain.Game.Tests.Persistence;

public class ProgressRulesTests
{
    [Theory]
    // energy, seconds away, energy after (maximum 10, one point per 10 minutes away)
    [InlineData(3, 25 * 60, 5)]
    [InlineData(3, 10 * 24 * 3600, 10)]
    [InlineData(10, 10 * 24 * 3600, 10)]
    [InlineData(12, 3600, 12)]
    [InlineData(3, -3600, 3)]   // clock gone back: no energy taken away
    public void OfflineEnergy(int energy, long away, int expected)
    {
        using var w = new StoreWorld();
        var u = w.Store.GetUserData();
        u.GetAsset(UserAssetType.Energy).Value = energy;
        u.LastSavedTimestamp = w.Now - away;
        u.InitTimestampOnStart();
        Assert.Equal(expected, u.GetAsset(UserAssetType.Energy).Value);
    }

    [Theory]
    // minutes left, seconds away, minutes after: the minutes away round half to even
    [InlineData(10, 150, 8)]
    [InlineData(10, 210, 6)]
    [InlineData(10, 90, 8)]
    [InlineData(3, 3600, 0)]
    [InlineData(10, -7200, 10)]  // clock gone back: no free minutes
    public void InfiniteEnergyMinutesUsedWhileAway(int minutes, long away, int expected)
    {
        using var w = new StoreWorld();
        var u = w.Store.GetUserData();
        u.InfinityEnergyDuration = minutes;
        u.LastSavedTimestamp = w.Now - away;
        u.InitTimestampOnStart();
        Assert.Equal(expected, u.InfinityEnergyDuration);
    }

    [Theory]
    // days since the last start, bonus taken then, day number then → day number, taken, declined flag cleared
    [InlineData(1, true, 4, 4, false, true)]
    [InlineData(2, true, 4, 1, false, true)]
    [InlineData(0, true, 4, 4, true, false)]
    [InlineData(0, false, 4, 4, false, true)]
    public void DayChangeOfTheDailyBonus(int daysAgo, bool taken, int day, int expectedDay, bool expectedTaken, bool flagCleared)
    {
        using var w = new StoreWorld();
        var u = w.Store.GetUserData();
        u.StartTimestamp = w.Now - daysAgo * 86400L;
        u.LastSavedTimestamp = u.StartTimestamp;
        u.DailyBonus = day;
        u.DailyBonusTaken = taken;
        ParametersController.Instance.SetParameter(ParametersController.CANSEL_DAILYBONUS, true);

        u.InitTimestampOnStart();

        Assert.Equal(expectedDay, u.DailyBonus);
        Assert.Equal(expectedTaken, u.DailyBonusTaken);
        Assert.Equal(!flagCleared, ParametersController.Instance.GetBool(ParametersController.CANSEL_DAILYBONUS, false));
        Assert.Equal(w.Now, u.StartTimestamp);
    }

    [Theory]
    // hours the clock is set back by while the game runs for 10 minutes, energy and infinite minutes once it is
    // put right (one point per 10 minutes away, maximum 10)
    [InlineData(3, 4, 50)]
    [InlineData(24, 4, 50)]
    [InlineData(400 * 24, 10, 0)]   // further back than a year: the stamp counts as damaged and is replaced
    public void AClockSetBackAndPutRightCountsOnlyTheTimeThatPassed(int hours, int energy, int infinite)
    {
        using var w = new StoreWorld();
        var start = w.Store.GetUserData();
        start.GetAsset(UserAssetType.Energy).Value = 3;
        start.InfinityEnergyDuration = 60;
        w.Store.SaveUserData(start, false);
        w.Clock.Advance(TimeSpan.FromHours(-hours));
        w.Store.SaveUserData(null, false);
        w.Clock.Advance(TimeSpan.FromMinutes(10));
        w.Store.SaveUserData(null, false);
        w.Clock.Advance(TimeSpan.FromHours(hours));

        var u = w.Store.GetUserData();
        u.InitTimestampOnStart();
        Assert.Equal((energy, infinite), (u.GetAsset(UserAssetType.Energy).Value, u.InfinityEnergyDuration));
    }

    [Fact]
    public void NowIsNeverEarlierThanTheLastServerTime()
    {
        using var w = new StoreWorld();
        w.Store.GetLocalData().SrvTime = w.Now + 500;
        Assert.Equal(w.Now + 500, w.Store.GetUserData().GetCurrentTimestamp());
    }

    [Theory]
    [InlineData("18C1F2A3B4C-A1B-C2D-E3F-G4H", true)]
    [InlineData("18C1F2A3B4C-A1B", false)]
    public void AnOldKindOfSupportIdIsReplacedAtStartAndTheNewOneReachesTheServer(string id, bool replaced)
    {
        var record = StoreWorld.Record(u => u.SupportId = id);
        using var w = new StoreWorld();
        w.StoreRecord(record);
        var loaded = w.Store.GetUserData();
        Assert.Equal(replaced, loaded.SupportId != id);
        Assert.Equal(replaced ? 1 : 0, w.Server.Saved.Count);
        if (replaced) Assert.Contains(loaded.SupportId!, w.Server.Saved[0]);
    }

    [Theory]
    // The support id a start makes (none stored yet, or one of the older kind) is saved at once; that save must
    // not count as the end of the time away: 25 minutes away still give 2 energy points and use 25 minutes of
    // infinite energy.
    [InlineData(null)]
    [InlineData("18C1F2A3B4C-A1B-C2D-E3F-G4H")]
    [InlineData("18C1F2A3B4C-A1B")]
    public void TheTimeAwayCountsAtTheStartThatMakesTheSupportId(string? id)
    {
        var record = LeftAwayRecord(id);
        using var w = new StoreWorld();
        w.StoreRecord(record);

        var u = w.Store.GetUserData();

        Assert.False(string.IsNullOrEmpty(u.SupportId));
        Assert.Equal((5, 35), (u.GetAsset(UserAssetType.Energy).Value, u.InfinityEnergyDuration));
    }

    [Theory]
    // The save that stores the new support id must hold the time away already counted: a game killed before its
    // next save starts again from that stored record, and 25 minutes away still gave 2 energy points and used 25
    // minutes of infinite energy, neither lost nor given again.
    [InlineData(null)]
    [InlineData("18C1F2A3B4C-A1B-C2D-E3F-G4H")]
    [InlineData("18C1F2A3B4C-A1B")]
    public void AGameKilledAfterTheStartThatMadeTheSupportIdKeepsTheTimeAway(string? id)
    {
        var record = LeftAwayRecord(id);
        var prefs = new StreetChain.Engine.MemoryPreferenceStore();
        using (var first = new StoreWorld(prefs))
        {
            first.StoreRecord(record);
            Assert.Equal(5, first.Store.GetUserData().GetAsset(UserAssetType.Energy).Value);
        }
        using var again = new StoreWorld(prefs);
        var u = again.Store.GetUserData();
        Assert.Equal((5, 35), (u.GetAsset(UserAssetType.Energy).Value, u.InfinityEnergyDuration));
    }

    // A record with the support id given, Energy 3 and an hour of infinite energy, saved 25 minutes ago.
    private static UserData LeftAwayRecord(string? id) => StoreWorld.Record(u =>
    {
        u.SupportId = id;
        u.GetAsset(UserAssetType.Energy).Value = 3;
        u.InfinityEnergyDuration = 60;
        u.LastSavedTimestamp -= 25 * 60;
    });

    [Fact]
    public void ANewQuestConfigurationRebuildsTheListFromTheExperience()
    {
        const string quests = """
            { "Version": 2, "QuestItemsData": [
              { "Id": "q1", "TypeAsString": "Game", "ConditionTypeAsString": "UseFortuna", "ActionCount": 1, "MinExperience": 10 },
              { "Id": "q2", "TypeAsString": "Game", "ConditionTypeAsString": "UseGoods", "ActionCount": 1, "MinExperience": 50 },
              { "Id": "q3", "TypeAsString": "Game", "ConditionTypeAsString": "UseMagic", "ActionCount": 1, "MinExperience": 60 } ] }
            """;
        var record = StoreWorld.Record(u => { u.Experience = 50; u.QuestVersion = 1; });
        using var w = new StoreWorld(quest: quests);
        w.StoreRecord(record);
        var loaded = w.Store.GetUserData();
        var q1 = loaded.GetQuestById("q1")!;
        Assert.True(q1.IsComplete && q1.IsTakenAward);
        Assert.Null(loaded.GetQuestById("q2")); // its threshold equals the experience: left to activation
        Assert.Equal(2, loaded.QuestVersion);
        Assert.True(loaded.UpDateQuests(QuestType.Game));
        Assert.NotNull(w.Store.GetUserData().GetQuestById("q2"));
        Assert.Null(w.Store.GetUserData().GetQuestById("q3"));
    }

    [Fact]
    public void GiftListsKeepTheirLimitsAndTheSentListStartsEmptyNextDay()
    {
        using var w = new StoreWorld();
        var u = w.Store.GetUserData();
        u.UpdateSendedGift(Enumerable.Range(0, 450).Select(i => "f" + i).ToList());
        var sent = u.GetSendedGiftUserIds();
        Assert.Equal(400, sent.Count);
        Assert.Equal("f50", sent[0]);

        w.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Empty(u.GetSendedGiftUserIds());

        for (var i = 0; i < 300; i++) u.AddReceivedGiftUserIds("sender" + i);
        Assert.True(string.Join(",", u.GetReceivedGiftUserIds()).Length <= 2000);
        // The list is cut between ids, never inside one (a cut id is a sender nobody was).
        Assert.All(u.GetReceivedGiftUserIds(), id => Assert.Matches("^sender[0-9]+$", id));
        Assert.Equal("sender" + (u.GetReceivedGiftUserIds().Count - 1), u.GetReceivedGiftUserIds()[^1]);
        u.AddReceivedGiftUserIds("a,b,a");
        var before = u.GetReceivedGiftUserIds().Count;
        u.TakeGift("sender0");
        Assert.Equal(before - 1, u.GetReceivedGiftUserIds().Count);

        // Ids of 86 characters: the 23rd ends just before character 2000, a comma, so 23 ids fit exactly.
        u.TakeAllGifts();
        for (var i = 0; i < 24; i++) u.AddReceivedGiftUserIds(i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + new string('s', 84));
        Assert.Equal(23, u.GetReceivedGiftUserIds().Count);
    }

    [Theory]
    // energy, minutes of infinite energy → PvP open (its price is 3 energy)
    [InlineData(3, 0, true)]
    [InlineData(2, 0, false)]
    [InlineData(0, 5, true)]
    public void PvpIsOpenWithEnergyForItsPriceOrWithInfiniteEnergy(int energy, int infinite, bool open)
    {
        using var w = new StoreWorld();
        var u = w.Store.GetUserData();
        u.GetAsset(UserAssetType.Energy).Value = energy;
        u.InfinityEnergyDuration = infinite;
        Assert.Equal(open, u.IsPvpAllow());
    }

    [Fact]
    public void AStarCanBePlacedOnlyWhileNoneWasCollectedThereAndNeverInPvp()
    {
        using var w = new StoreWorld();
        var u = w.Store.GetUserData();
        Assert.True(u.CheckTileItemCollect(3, TileItemType.Star));
        Assert.True(u.IncreaseTileItemCollect(3, TileItemType.Star));
        Assert.False(u.CheckTileItemCollect(3, TileItemType.Star));
        Assert.True(u.CheckTileItemCollect(3, TileItemType.Red));
        App.IsPvpMode = true;
        Assert.False(u.CheckTileItemCollect(4, TileItemType.Star));
    }

    [Theory]
    [InlineData(9, PromoStatus.CanJoin)]
    [InlineData(10, PromoStatus.CanNotJoin)]
    public void GangStatusByLevel(int level, PromoStatus expected)
    {
        using var w = new StoreWorld();
        var u = w.Store.GetUserData();
        u.Level = level;
        Assert.Equal(expected, u.GetPromoStatus());
        w.Store.GetLocalData().PromoCodeParent = "ABC";
        Assert.Equal(PromoStatus.Joined, u.GetPromoStatus());
    }

    [Theory]
    // A stored start time that no calendar holds (a damaged or edited record) counts as long ago: the record
    // still opens, and the daily bonus starts again from day 1.
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(-100_000_000_000L)]
    public void AStartTimeOutsideTheCalendarStillOpens(long startTimestamp)
    {
        var record = StoreWorld.Record(u => { u.StartTimestamp = startTimestamp; u.DailyBonus = 4; u.DailyBonusTaken = true; });
        using var w = new StoreWorld();
        w.StoreRecord(record);

        var u = w.Store.GetUserData();

        Assert.Equal(1, u.DailyBonus);
        Assert.False(u.DailyBonusTaken);
        Assert.Equal(w.Now, u.StartTimestamp);
    }

    [Theory]
    // A stored record with a count below its lower limit (a damaged record, or one written without the member)
    // still plays: the daily bonus has a day to take, the fortune wheel's tries come back, and bought minutes of
    // infinite energy are not eaten by a negative remainder.
    [InlineData("daily bonus day 0", 0)]
    [InlineData("daily bonus day below 0", -3)]
    [InlineData("fortune tries below 0", -2)]
    [InlineData("infinite minutes below 0", -100)]
    public void ARecordWithACountBelowItsLimitStillPlays(string what, int stored)
    {
        var record = StoreWorld.Record(u =>
        {
            if (what.StartsWith("daily", StringComparison.Ordinal)) u.DailyBonus = stored;
            else if (what.StartsWith("fortune", StringComparison.Ordinal)) { u.FortunaTryCount = stored; u.FortunaLastTry = 0; }
            else u.InfinityEnergyDuration = stored;
        });
        using var w = new StoreWorld();
        w.StoreRecord(record);

        var u = w.Store.GetUserData();

        if (what.StartsWith("daily", StringComparison.Ordinal))
        {
            Assert.Equal(1, u.DailyBonus);
            Assert.Contains(DailyBonusLadder.Build(w.Store.GetGameData().DailyBonusData, u.DailyBonus), r => r.State == DailyBonusLadder.RungState.Today);
        }
        else if (what.StartsWith("fortune", StringComparison.Ordinal)) Assert.Equal(3, u.FortunaTryCount);
        else
        {
            Assert.True(w.Store.BuyInfinityEnergy(new UserAssetExcangeData { Value = 1, MoneyPrice = 1 }));
            Assert.Equal(60, w.Store.GetUserData().InfinityEnergyDuration);
        }
    }

    /// <summary>
    /// Opening a stored record keeps its support id, but one of the older kind (four "-", a GUID) or none is
    /// replaced by a new one, which is stored and sent to the server.
    /// </summary>
    [Theory]
    [InlineData("18C1F2A3B4C-A1B", false)]
    [InlineData("a-b-c-d", false)]
    [InlineData("6f9619ff-8b86-d011-b42d-00cf4fc964ff", true)]
    [InlineData("", true)]
    public void AStoredRecordKeepsItsSupportIdUnlessItIsOfTheOlderKind(string id, bool replaced)
    {
        var record = StoreWorld.Record(u => u.SupportId = id);
        using var w = new StoreWorld();
        w.StoreRecord(record);
        var opened = w.Store.GetUserData().SupportId!;
        Assert.Equal(replaced, opened != id);
        if (replaced) Assert.Equal(1, opened.Count(c => c == '-'));
        Assert.Equal(opened, w.Stored().SupportId);
        Assert.Equal(replaced, w.Server.Saved.Any(json => json.Contains(opened, StringComparison.Ordinal)));
    }
}
