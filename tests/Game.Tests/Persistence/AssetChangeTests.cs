/*
 * Pins how the progress store changes a player's record: limits on gains and spending, counters,
 * purchases, awards, gift replies, and the choice between the local record and a server copy. Each
 * test builds its own StoreWorld, whose record starts with 6 Money, 22 Energy and 30 Ring, and the
 * expected amounts are worked out from these. To prepare a state, a test takes the record from
 * GetUserData, edits it and hands it to saveUserDataLocal before it calls the store; afterwards it
 * reads the record again. Events, the stored record and the list of records sent to the server
 * show the side effects.
 */
using StreetChain.Game;

namespace StreetChain.Game.Tests.Persistence;

public class AssetChangeTests
{
    /// <summary>
    /// A Money gain may be at most 5, or 300 when bought; anything above throws. Spending more than
    /// there is (6 - 7) is refused with false instead, while spending exactly all of it is allowed.
    /// Ring has no such limit: 30 + 1000 = 1030.
    /// </summary>
    [Theory]
    // type, change, isBuy, throws, result, amount after (Money starts at 6)
    [InlineData(UserAssetType.Money, 5, false, false, true, 11)]
    [InlineData(UserAssetType.Money, 6, false, true, false, 6)]
    [InlineData(UserAssetType.Money, 300, true, false, true, 306)]
    [InlineData(UserAssetType.Money, 301, true, true, false, 6)]
    [InlineData(UserAssetType.Money, -6, false, false, true, 0)]
    [InlineData(UserAssetType.Money, -7, false, false, false, 6)]
    [InlineData(UserAssetType.Ring, 1000, false, false, true, 1030)]
    public void MoneyLimitCases(UserAssetType type, int value, bool isBuy, bool throws, bool result, int after)
    {
        using var w = new StoreWorld();
        var events = new List<(UserAssetType?, int)>();
        w.Store.onUpdateUserAsset += (t, v) => events.Add((t, v));
        if (throws)
        {
            // A refused gain throws before anything changes: the amount stays at 6 and no event is
            // raised.
            var e = Assert.Throws<ArgumentException>(() => w.Store.ChangeUserAsset(type, value, isBuy));
            Assert.Equal("Expression is false", e.Message);
        }
        else Assert.Equal(result, w.Store.ChangeUserAsset(type, value, isBuy));
        Assert.Equal(after, w.Store.GetUserData().GetAsset(type).Value);
        // One event for a change that was made, none for one that was refused or threw.
        Assert.Equal(result ? 1 : 0, events.Count);
    }

    [Fact]
    public void TheInnerChangeHasNoLimitAndSpendingEnergyIsFreeWithInfiniteEnergy()
    {
        using var w = new StoreWorld();
        var u = w.Store.GetUserData();
        // The overload that takes the record skips the limit of 5, so 6 + 500 = 506 is accepted.
        // Callers of this form have to keep amounts sensible themselves.
        Assert.True(w.Store.ChangeUserAsset(u, UserAssetType.Money, 500));
        Assert.Equal(506, w.Store.GetUserData().GetAsset(UserAssetType.Money).Value);

        u = w.Store.GetUserData();
        // While this is above zero, spending Energy succeeds without taking any, so the amount
        // stays at 22. Other assets are still paid for: 31 Ring out of 30 is refused.
        u.InfinityEnergyDuration = 30;
        w.Store.saveUserDataLocal(u);
        Assert.True(w.Store.ChangeUserAsset(UserAssetType.Energy, -5, false));
        Assert.Equal(22, w.Store.GetUserData().GetAsset(UserAssetType.Energy).Value);
        Assert.False(w.Store.ChangeUserAsset(UserAssetType.Ring, -31, false));

        // A gain is taken even by an amount below 0 (a damaged record): refused, it would be lost.
        u = w.Store.GetUserData();
        u.GetAsset(UserAssetType.Mobile).Value = -10;
        Assert.True(w.Store.ChangeUserAsset(u, UserAssetType.Mobile, 4));
        Assert.Equal(-6, w.Store.GetUserData().GetAsset(UserAssetType.Mobile).Value);
    }

    [Fact]
    public void TheInfiniteEnergyEventsCarryTheMinutesLeft()
    {
        using var w = new StoreWorld();
        var minutes = new List<int>();
        w.Store.onUpdateInfinityEnergy += minutes.Add;
        // Value is in hours and the event in minutes: 2 gives 120. The price of 5 leaves 1 of the
        // 6 Money.
        Assert.True(w.Store.BuyInfinityEnergy(new UserAssetExcangeData { Value = 2, MoneyPrice = 5 }));
        Assert.Equal(1, w.Store.GetUserData().GetAsset(UserAssetType.Money).Value);
        // Taking 200 from 120 minutes stops at 0, returns false and still raises an event with 0.
        Assert.False(w.Store.DecreaseInfinityEnergy(200));
        var copy = w.Store.GetUserData();
        copy.InfinityEnergyDuration = 7;
        // The event takes the minutes from the record passed in, not from the stored one, which is
        // at 0 by now; a null record counts as 0.
        w.Store.FireUpdateInfinityEnergy(copy);
        w.Store.FireUpdateInfinityEnergy(null);
        Assert.Equal(new[] { 120, 0, 7, 0 }, minutes);
    }

    /// <summary>
    /// A counter one step short of the largest number it holds, then what adds to it: it stops at that number
    /// instead of wrapping round to a negative one, and the stored record keeps it.
    /// </summary>
    [Theory]
    [InlineData("experience")]
    [InlineData("hideout damage")]
    [InlineData("hideout health")]
    [InlineData("infinite energy")]
    [InlineData("wins")]
    [InlineData("losses")]
    [InlineData("level wins")]
    [InlineData("daily bonus")]
    [InlineData("stars used")]
    public void ACounterAtTheLargestNumberStaysThereInsteadOfWrapping(string counter)
    {
        using var w = new StoreWorld();
        // One below the largest int, so that adding 2 or more would wrap: 2147483646 + 10 would
        // become -2147483640. Counters that grow by one start at int.MaxValue itself.
        const int near = int.MaxValue - 1;
        // Each arm gives three steps: bring the counter near its end, add to it through the store,
        // read it back. The casts in the last arm give the whole switch its type; without them the
        // bare lambdas of the other arms would have none. That arm also sets 9 stars, so that
        // spending 3 is possible.
        var (set, add, read) = counter switch
        {
            "experience" => (u => u.Experience = near, () => w.Store.IncreaseExperience(null, 10), u => u.Experience),
            "hideout damage" => (u => u.OwnDamage = near, () => w.Store.UseStar(new AwardItem(AwardType.Damage, 5)), u => u.OwnDamage),
            "hideout health" => (u => u.OwnHealth = near, () => w.Store.UseStar(new AwardItem(AwardType.Health, 5)), u => u.OwnHealth),
            "infinite energy" => (u => u.InfinityEnergyDuration = near, () => w.Store.BuyInfinityEnergy(new UserAssetExcangeData { Value = 2, MoneyPrice = 1 }), u => u.InfinityEnergyDuration),
            "wins" => (u => u.Win = int.MaxValue, w.Store.Win, u => u.Win),
            "losses" => (u => u.Loss = int.MaxValue, w.Store.Loss, u => u.Loss),
            "level wins" => (u => u.GetLevelData(3).SuccessCount = int.MaxValue, () => w.Store.LevelSuccess(3), u => u.GetSuccessCount(3)),
            "daily bonus" => (u => u.DailyBonus = int.MaxValue, w.Store.IncrementDailyBonus, (Func<UserData, int>)(u => u.DailyBonus)),
            _ => ((Action<UserData>)(u => { u.StarUsedCount = near; u.GetAsset(UserAssetType.Star).Value = 9; }),
                (Action)(() => w.Store.ChangeUserAsset(UserAssetType.Star, -3, false)), (Func<UserData, int>)(u => u.StarUsedCount)),
        };
        var u = w.Store.GetUserData();
        set(u);
        // The prepared record must be in the store before add runs, because add works on the
        // store's own record.
        w.Store.saveUserDataLocal(u);
        add();
        Assert.Equal(int.MaxValue, read(w.Store.GetUserData()));
        // A null record means the store's current one. Reading the counter again from storage
        // shows that the capped value also survives being written and loaded.
        w.Store.SaveUserData(null, false);
        var stored = w.Stored();
        stored.Init();
        Assert.Equal(int.MaxValue, read(stored));
    }

    [Fact]
    public void SpendingStarsCountsThem()
    {
        using var w = new StoreWorld();
        w.Store.ChangeUserAsset(UserAssetType.Star, 3, false);
        w.Store.ChangeUserAsset(UserAssetType.Star, -2, false);
        // The count is 2: gaining 3 stars adds nothing to it, spending 2 does.
        Assert.Equal(2, w.Store.GetUserData().StarUsedCount);
    }

    [Fact]
    public void WinningTheFrontierLevelMovesItOnAndAnOldLevelOnlyCounts()
    {
        using var w = new StoreWorld();
        var u = w.Store.GetUserData();
        u.Level = 7;
        u.LevelFailureCount = 3;
        w.Store.saveUserDataLocal(u);
        // Level 7 is the player's current level, so winning it moves Level to 8 and clears the
        // failure count. Level 3 lies behind by then, and winning it just raises its own success
        // count.
        w.Store.LevelSuccess(7);
        w.Store.LevelSuccess(3);
        u = w.Store.GetUserData();
        Assert.Equal(8, u.Level);
        Assert.Equal(0, u.LevelFailureCount);
        Assert.Equal(8, w.Store.GetLocalData().LastLevel);
        Assert.Equal(1, u.GetSuccessCount(3));
        Assert.Equal(1, u.GetSuccessCount(7));
    }

    [Fact]
    public void BuyingEnergyPaysMoneyAndAShortPurchaseChangesNothing()
    {
        using var w = new StoreWorld();
        var offer = new UserAssetExcangeData { Value = 5, MoneyPrice = 4 };
        Assert.True(w.Store.Buy(UserAssetType.Energy, offer));
        // The first purchase leaves 6 - 4 = 2 Money, too little for a second at 4. The refusal
        // must take neither the Money nor hand out the Energy, hence 2 and 22 + 5 = 27 below.
        Assert.False(w.Store.Buy(UserAssetType.Energy, offer));
        var u = w.Store.GetUserData();
        Assert.Equal(2, u.GetAsset(UserAssetType.Money).Value);
        Assert.Equal(27, u.GetAsset(UserAssetType.Energy).Value);

        // A Money pack is given, not paid for in Money; the shop never sells one for Money.
        Assert.True(w.Store.Buy(UserAssetType.Money, new UserAssetExcangeData { Value = 300, MoneyPrice = 4 }));
        // 2 + 300 = 302: the pack's MoneyPrice of 4 was not taken off.
        Assert.Equal(302, w.Store.GetUserData().GetAsset(UserAssetType.Money).Value);
        Assert.Throws<ArgumentException>(() => ShopRules.BuyForMoney(UserAssetType.Money, offer));
    }

    [Fact]
    public void AFightStartPaysTheLevelsEnergyExceptInPvp()
    {
        using var w = new StoreWorld();
        var level = new LevelData { LevelPrice = 5 };
        // Pvp returns true without touching the Energy, so 22 stays; the same level outside pvp
        // takes its price of 5 and leaves 17.
        Assert.True(LevelEntry.TryPay(w.Store, level, pvp: true));
        Assert.Equal(22, w.Store.GetUserData().GetAsset(UserAssetType.Energy).Value);
        Assert.True(LevelEntry.TryPay(w.Store, level, pvp: false));
        Assert.Equal(17, w.Store.GetUserData().GetAsset(UserAssetType.Energy).Value);
    }

    [Fact]
    public void AHideoutAwardOfExperienceDamageOrHealthRecordsItsBoxAssetsDoNot()
    {
        using var w = new StoreWorld();
        // The third argument is the index of the award's box. Boxes 0 and 2 are recorded; box 1
        // holds Ring, which is credited (30 + 5) but leaves no mark.
        w.Store.UseStar(new AwardItem(AwardType.Experience, 5, 0));
        w.Store.UseStar(new AwardItem(AwardType.Health, 5, 2));
        w.Store.UseStar(new AwardItem(AwardType.Ring, 5, 1));
        Assert.Equal(new[] { 0, 2 }, w.Store.GetUserData().GetBlathataAwardIndexes());
        Assert.Equal(35, w.Store.GetUserData().GetAsset(UserAssetType.Ring).Value);
    }

    [Fact]
    public void UsingTheLastFortuneTryStartsTheFullRefillDelay()
    {
        using var w = new StoreWorld();
        // Asking for 5 tries leaves 0, not a negative count. Reaching 0 stamps the last try with
        // the world's time, and the timer then shows the whole delay of 3600.
        Assert.Equal(0, w.Store.DecreaseFortunaTryCount(5));
        var u = w.Store.GetUserData();
        Assert.Equal(0, u.FortunaTryCount);
        Assert.Equal(w.Now, u.FortunaLastTry);
        Assert.Equal(3600, w.Timers!.GetTimer(GameTimers.FORTUNA_TIMER_CODE)!.GetCurCount());
    }

    [Fact]
    public void GiftChecksAreThrottledAndOnlyWellFormedRepliesCount()
    {
        using var w = new StoreWorld();
        w.Store.AddEventListeners();
        List<string>? announced = null;
        w.Store.onCheckGift += ids => announced = ids;
        Assert.True(w.Store.CheckGift());
        // A second check straight after the first is turned down in the store itself, so the
        // server has seen one.
        Assert.False(w.Store.CheckGift());
        Assert.Equal(1, w.Server.GiftChecks);

        // Replies are delivered by calling the listener by hand. An empty text, text that is no
        // JSON, an object, a list of numbers and an entry without a socialId must neither throw
        // nor announce anything.
        foreach (var bad in new[] { "", "not json", "{\"a\":1}", "[1,2]", "[{\"values\":{}}]" }) w.Server.GiftListener!(bad);
        Assert.Null(announced);
        w.Server.GiftListener!("[{\"values\":{\"socialId\":\"11\"}},{\"values\":{\"socialId\":\"22\"}}]");
        Assert.Equal(new[] { "11", "22" }, announced);
        // The ids are already in storage at this point, without a separate save by the test.
        Assert.Equal(new[] { "11", "22" }, w.Stored().GetReceivedGiftUserIds());
        // No new gift: the kept ones are announced, for a list that waits for the answer.
        announced = null;
        w.Server.GiftListener!("[]");
        Assert.Equal(new[] { "11", "22" }, announced);
    }

    [Fact]
    public void ConfiguredGrantsTheMoneyLimitWouldRefuseAreRefusedWhenTheConfigurationLoads()
    {
        var game = StoreWorld.DefaultGame.Replace("\"JoinAward\": { \"TypeAsString\": \"Money\", \"Value\": 5 }", "\"JoinAward\": { \"TypeAsString\": \"Money\", \"Value\": 6 }");
        // Replace returns the text unchanged when it finds nothing, so this guards against a
        // default configuration whose wording has moved on.
        Assert.NotEqual(StoreWorld.DefaultGame, game);
        using var w = new StoreWorld(game: game);
        // The configuration is checked on the first GetUserData, not when the world is built. A
        // gang award of 6 is above the 5 allowed for Money that is not bought.
        var e = Assert.Throws<GameConfigException>(() => w.Store.GetUserData());
        Assert.Contains("gang join award", e.Message);
        // The refusal comes before a player record is written, so nothing is left behind in the
        // preferences.
        Assert.DoesNotContain(GameResources.USER_DATA_KEY, w.Prefs.Keys);

        // A pack counts as bought, so its limit is 300 and 301 is the first value refused.
        var pack = StoreWorld.DefaultGame.Replace("\"Value\": 300, \"MoneyPrice\": 0", "\"Value\": 301, \"MoneyPrice\": 0");
        using var w2 = new StoreWorld(game: pack);
        Assert.Throws<GameConfigException>(() => w2.Store.GetUserData());
    }

    /// <summary>
    /// A grant of a kind its window cannot pay is refused with the configuration (the faults: a daily bonus of
    /// experience left the window without its days, a gang or gift award of health was taken and gave nothing).
    /// Experience is a gang or gift award the windows pay.
    /// </summary>
    [Theory]
    [InlineData("{ \"TypeAsString\": \"Money\", \"Value\": 2 } ]", "{ \"TypeAsString\": \"Experience\", \"Value\": 2 } ]", "daily bonus of day 1 gives Experience")]
    [InlineData("\"GreatestBonus\": { \"TypeAsString\": \"Ring\"", "\"GreatestBonus\": { \"TypeAsString\": \"Health\"", "greatest daily bonus gives Health")]
    [InlineData("\"JoinAward\": { \"TypeAsString\": \"Money\"", "\"JoinAward\": { \"TypeAsString\": \"Damage\"", "gang join award gives Damage")]
    [InlineData("\"PromoData\": {", "\"GiftData\": { \"AwardItems\": [ { \"TypeAsString\": \"Health\", \"Ratio\": 1, \"Min\": 1, \"Max\": 2 } ] }, \"PromoData\": {", "a gift gives Health")]
    [InlineData("\"JoinAward\": { \"TypeAsString\": \"Money\", \"Value\": 5 }", "\"JoinAward\": { \"TypeAsString\": \"Experience\", \"Value\": 50 }", null)]
    public void ConfiguredGrantsOfAKindTheirWindowCannotPayAreRefusedWhenTheConfigurationLoads(string from, string to, string? refusal)
    {
        // The from text must match the default configuration to the letter. The gift row puts a
        // GiftData section in front of PromoData rather than changing a value.
        var game = StoreWorld.DefaultGame.Replace(from, to);
        Assert.NotEqual(StoreWorld.DefaultGame, game);
        using var w = new StoreWorld(game: game);
        // A null refusal marks the row that must load: a gang award of 50 Experience, which the
        // Money limit of 5 does not touch.
        if (refusal == null)
        {
            Assert.NotNull(w.Store.GetUserData());
            return;
        }
        Assert.Contains(refusal, Assert.Throws<GameConfigException>(() => w.Store.GetUserData()).Message);
    }
}

/// <summary>
/// The choice between the local record and a server copy rests on Version and Level together: a
/// newer copy wins only if its Level is not lower, and the local record is sent back only if its
/// Version is higher.
/// </summary>
public class ServerCopyTests
{
    /// <summary>
    /// Going through JSON gives a separate record, so the edits leave the store's own untouched. It
    /// starts from the store's current record, so SetLocal has to run first. The Experience of 777
    /// marks the copy and shows afterwards which record was kept.
    /// </summary>
    private static UserData ServerCopy(StoreWorld w, long version, int level)
    {
        var copy = GameJson.FromJson<UserData>(GameJson.ToJson(w.Store.GetUserData()));
        copy.Version = version;
        copy.Level = level;
        copy.Experience = 777;
        return copy;
    }

    /// <summary>
    /// saveUserDataLocal keeps the Version it is given, which lets a test set an exact one.
    /// </summary>
    private static void SetLocal(StoreWorld w, long version, int level)
    {
        var u = w.Store.GetUserData();
        u.Version = version;
        u.Level = level;
        w.Store.saveUserDataLocal(u);
    }

    [Fact]
    public void AServerCopyNewerAndNotLowerIsAdoptedAndStoredWithTheNextVersion()
    {
        using var w = new StoreWorld();
        SetLocal(w, 10, 5);
        var adopted = w.Store.MergeUserData(ServerCopy(w, 12, 5));
        Assert.True(adopted);
        var u = w.Store.GetUserData();
        // The copy came with Version 12 and adopting it saves it once more, hence 13, in memory
        // and in storage.
        Assert.Equal(13, u.Version);
        Assert.Equal(777, u.Experience);
        Assert.Equal(13, w.Stored().Version);
        Assert.Equal(5, w.Store.GetLocalData().LastLevel);
        Assert.Equal(5, App.CurrentLevel);
        // An adopted copy came from the server, so it is not sent back there.
        Assert.Empty(w.Server.Saved);
    }

    [Theory]
    // local version, local level, server version, server level, sent back
    [InlineData(12, 5, 10, 5, true)]
    [InlineData(10, 5, 10, 5, false)]
    [InlineData(10, 5, 12, 4, false)]
    // a copy whose Version cannot be raised again (its save would wrap to a negative, unreadable Version)
    [InlineData(10, 5, long.MaxValue, 5, false)]
    public void OtherwiseTheLocalCopyStaysAndIsSentOnlyWhenNewer(long lv, int ll, long sv, int sl, bool sent)
    {
        using var w = new StoreWorld();
        SetLocal(w, lv, ll);
        // Equal Versions leave both sides alone. At 12 against 10 the copy is newer, but its Level
        // 4 is below 5, so the local record stays and is not sent either.
        Assert.False(w.Store.MergeUserData(ServerCopy(w, sv, sl)));
        Assert.Equal(lv, w.Store.GetUserData().Version);
        Assert.Equal(sent ? 1 : 0, w.Server.Saved.Count);
        // A null copy is no error: nothing is adopted.
        Assert.False(w.Store.MergeUserData(null));
    }

    [Fact]
    public void ARecordIsSentOncePerVersionAndAMoneyCorrectionWaitsForTheNextFullSave()
    {
        using var w = new StoreWorld();
        w.Store.SaveUserData(null, true);
        w.Store.SaveUserData(null, true);
        // Each full save raises the Version, so both are sent although nothing else changed.
        // Sending the same Version again, as below, adds no third.
        Assert.Equal(2, w.Server.Saved.Count);
        w.Store.SaveUserDataToServer(w.Store.GetUserData());
        Assert.Equal(2, w.Server.Saved.Count);

        var shown = 0;
        w.Store.onUpdateUserAsset += (t, v) => shown = v;
        // A correction is not held to the gain limit of 5: 6 + 50 = 56. The event reports the new
        // amount at once, while the server gets it with the next full save.
        w.Store.CorrectMoney(50);
        Assert.Equal(56, shown);
        Assert.Equal(2, w.Server.Saved.Count);
        w.Store.SaveUserData(null, true);
        Assert.Contains("\"Value\":56", w.Server.Saved[^1]);
    }
}
