using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Persistence;

public class GameTimersTests
{
    private const float Frame = 0.25f;

    /// <summary>A world whose stored player has the given energy (maximum 10, 5 minutes a point while running).</summary>
    private static StoreWorld WithEnergy(int energy, Action<UserData>? more = null, ManualWallClock? clock = null)
    {
        var record = StoreWorld.Record(u =>
        {
            u.GetAsset(UserAssetType.Energy).Value = energy;
            u.SupportId = "18C1F2A3B4C-A1B";
            if (clock != null) u.StartTimestamp = u.LastSavedTimestamp = DateTimeUtill.ConvertToUnixTimestamp(clock.Now);
            more?.Invoke(u);
        });
        var w = new StoreWorld(clock: clock);
        w.StoreRecord(record);
        w.Store.GetUserData();
        return w;
    }

    private static Timer? Get(StoreWorld w, string code) => w.Timers!.GetTimer(code);

    [Fact]
    public void TheEnergyCountdownAddsAPointAndStartsAgainBelowTheMaximum()
    {
        using var w = WithEnergy(3);
        var shown = new List<int>();
        GameTimers.Instance.onTimerEnergy += shown.Add;
        Assert.Equal(300, Get(w, GameTimers.ENERGY_TIMER_CODE)!.GetCurCount());

        w.Host.StepSeconds(300, Frame);

        Assert.Equal(4, w.Store.GetUserData().GetAsset(UserAssetType.Energy).Value);
        Assert.Equal(300, shown.Count);
        Assert.Equal(299, shown[0]);
        Assert.Equal(300, shown[^1]);
        Assert.True(Get(w, GameTimers.ENERGY_TIMER_CODE)!.IsStarted());
    }

    [Fact]
    public void SpendingEnergyWhileTheCountdownRunsKeepsTheSecondsAlreadyCounted()
    {
        using var w = WithEnergy(3);
        w.Host.StepSeconds(100, Frame);
        Assert.Equal(200, Get(w, GameTimers.ENERGY_TIMER_CODE)!.GetCurCount());
        Assert.True(w.Store.ChangeUserAsset(UserAssetType.Energy, -1, false));
        Assert.Equal(200, Get(w, GameTimers.ENERGY_TIMER_CODE)!.GetCurCount());
    }

    [Fact]
    public void ACountdownThatEndsAfterTheTimeAwayFilledTheEnergyAddsNoPointAboveTheMaximum()
    {
        using var w = WithEnergy(9);
        w.Clock.Advance(TimeSpan.FromHours(2)); // away: 10 minutes a point
        w.Store.OnResume(); // a resume with no pause before it: the running countdown goes on
        Assert.Equal(10, w.Store.GetUserData().GetAsset(UserAssetType.Energy).Value);
        w.Host.StepSeconds(300, Frame);
        Assert.Equal(10, w.Store.GetUserData().GetAsset(UserAssetType.Energy).Value);
    }

    [Fact]
    public void AtTheMaximumTheCountdownStops()
    {
        using var w = WithEnergy(9);
        w.Host.StepSeconds(300, Frame);
        Assert.Equal(10, w.Store.GetUserData().GetAsset(UserAssetType.Energy).Value);
        Assert.False(Get(w, GameTimers.ENERGY_TIMER_CODE)!.IsStarted());
        w.Host.StepSeconds(600, Frame);
        Assert.Equal(10, w.Store.GetUserData().GetAsset(UserAssetType.Energy).Value);
    }

    // The desktop's game plays on behind another window, where the progress may change and be kept (a PvP fight's
    // end, a gift check's answer): the time away still counts from the pause, when the countdowns stopped.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PauseKeepsTheCountdownAndResumeAddsTheOfflineEnergy(bool keptWhileAway)
    {
        using var w = WithEnergy(3);
        w.Host.StepSeconds(180, Frame);
        w.Store.OnPause();
        Assert.Null(Get(w, GameTimers.ENERGY_TIMER_CODE));
        Assert.False(GameTimers.Instance.IsInitialized);
        var pausedVersion = w.Stored().Version;

        w.Clock.Advance(TimeSpan.FromMinutes(20));
        if (keptWhileAway) w.Store.Win();
        w.Clock.Advance(TimeSpan.FromMinutes(5));
        w.Store.OnResume();

        Assert.Equal(120, Get(w, GameTimers.ENERGY_TIMER_CODE)!.GetCurCount());
        Assert.Equal(5, w.Store.GetUserData().GetAsset(UserAssetType.Energy).Value);
        Assert.Equal(pausedVersion + 1, w.Stored().Version);
    }

    // Energy changed behind another window, where the game plays on while its countdowns stand (a result scene's
    // award, a level paid just before the click away): the countdown stays where the pause left it and the time
    // away is counted once, by the resume. It ran on unheard before: its seconds counted twice (a point too many), or
    // it ended unheard and started again from the full time (the seconds already counted lost).
    [Theory]
    [InlineData(1, 10, 6, 120)]  // 3 + 1 and two points for 25 minutes away; it had ended unheard (300 left)
    [InlineData(-1, 1, 4, 120)]  // 3 - 1 and two points; it had counted a minute of the time away (60 left)
    [InlineData(7, 0, 10, null)] // up to the maximum: no countdown after the resume
    [InlineData(7, 0, 9, 300, -3)] // up to the maximum and down again: the countdown starts anew (120 kept from the pause)
    public void EnergyChangedWhilePausedLeavesTheCountdownToTheResume(int change, int minutesPlayedOn, int after, int? countdown, int spentAfter = 0)
    {
        using var w = WithEnergy(3);
        w.Host.StepSeconds(180, Frame);
        w.Store.OnPause();
        Assert.True(w.Store.ChangeUserAsset(UserAssetType.Energy, change, false));
        if (spentAfter != 0) Assert.True(w.Store.ChangeUserAsset(UserAssetType.Energy, spentAfter, false));
        w.Host.StepSeconds(minutesPlayedOn * 60, 1f);
        w.Clock.Advance(TimeSpan.FromMinutes(25));
        w.Store.OnResume();

        var timer = Get(w, GameTimers.ENERGY_TIMER_CODE);
        Assert.Equal(after, w.Store.GetUserData().GetAsset(UserAssetType.Energy).Value);
        Assert.Equal(countdown, timer?.IsStarted() == true ? timer.GetCurCount() : null);
    }

    // The game left paused (quit from behind another window, or killed there after keeping a change): the
    // countdowns stood since the pause, so the next start counts the time away from the pause, not from the last
    // save. 60 minutes away give 6 energy points (10 minutes each) and use 60 minutes of infinite energy.
    [Theory]
    [InlineData("quit")]
    [InlineData("kept, then killed")]
    [InlineData("kept, then quit")]
    public void TheTimeAwayCountsFromThePauseWhenTheGameEndsPaused(string end)
    {
        var clock = new ManualWallClock(StoreWorld.Start);
        var w = WithEnergy(3, u => u.InfinityEnergyDuration = 100, clock);
        var prefs = w.Prefs;
        using (w)
        {
            w.Store.OnPause();
            clock.Advance(TimeSpan.FromMinutes(30));
            if (end.StartsWith("kept")) { w.Store.Win(); w.Store.SaveUserData(null, false); }
            clock.Advance(TimeSpan.FromMinutes(30));
            if (end.EndsWith("quit")) w.Store.OnQuit();
        }
        using var again = new StoreWorld(prefs, clock: clock);
        var u = again.Store.GetUserData();
        Assert.Equal((9, 40), (u.GetAsset(UserAssetType.Energy).Value, u.InfinityEnergyDuration));
    }

    [Fact]
    public void StartingTheTimersTwiceIsRefused()
    {
        using var w = WithEnergy(3);
        var e = Assert.Throws<ArgumentException>(() => GameTimers.Instance.Init(w.Store.GetUserData()));
        Assert.Equal("Timers Initialized again", e.Message);
        w.Store.OnResume(); // a resume without a pause before it starts nothing twice
    }

    [Theory]
    // energy minutes a point, wheel delay minutes: seconds beyond 32 bits had wrapped round to 1 s and 44 s
    [InlineData("\"IncreaseTime\": 40000000", "\"Delay\": 60", 2400000000u, 3600u)]
    [InlineData("\"IncreaseTime\": 5", "\"Delay\": 71582789", 300u, uint.MaxValue)]
    public void ACountdownConfiguredBeyondWhatATimerCountsWaitsAsLongAsItCan(string energy, string wheel, uint energySeconds, uint wheelSeconds)
    {
        var game = StoreWorld.DefaultGame.Replace("\"IncreaseTime\": 5", energy).Replace("\"Delay\": 60", wheel);
        using var w = new StoreWorld(game: game);
        var u = w.Store.GetUserData();
        u.GetAsset(UserAssetType.Energy).Value = 4;
        u.FortunaTryCount = 1;
        w.Store.saveUserDataLocal(u);
        w.Store.ChangeUserAsset(UserAssetType.Energy, -1, false);
        w.Store.DecreaseFortunaTryCount(1);

        Assert.Equal(energySeconds, Get(w, GameTimers.ENERGY_TIMER_CODE)!.GetCount());
        Assert.Equal(wheelSeconds, Get(w, GameTimers.FORTUNA_TIMER_CODE)!.GetCount());
        w.Host.StepSeconds(60, 1f);
        Assert.Equal(energySeconds > 60 ? 3 : 4, w.Store.GetUserData().GetAsset(UserAssetType.Energy).Value);
        Assert.Equal(0, w.Store.GetUserData().FortunaTryCount);
    }

    [Theory]
    [InlineData(10, 3000)]
    [InlineData(70, 0)]
    [InlineData(-600, 3600)] // the clock went back since the last try: the wait is never longer than the full delay
    [InlineData(10, 3000, -1)] // a count of tries below 0 (a damaged record) is none left, not a wheel locked for good
    [InlineData(70, 0, -1)]
    public void TheFortuneWheelCountdownGoesOnFromTheLastTry(int minutesAgo, int expectedSeconds, int tries = 0)
    {
        using var w = WithEnergy(10, u =>
        {
            u.FortunaTryCount = tries;
            u.FortunaLastTry = DateTimeUtill.ConvertToUnixTimestamp(StoreWorld.Start) - minutesAgo * 60;
        });
        var timer = Get(w, GameTimers.FORTUNA_TIMER_CODE);
        if (expectedSeconds == 0)
        {
            Assert.Null(timer);
            Assert.Equal(3, w.Store.GetUserData().FortunaTryCount);
        }
        else
        {
            Assert.Equal(expectedSeconds, timer!.GetCurCount());
            w.Host.StepSeconds(expectedSeconds, Frame);
            Assert.Equal(3, w.Store.GetUserData().FortunaTryCount);
        }
    }

    [Theory]
    // seconds left on the countdown, seconds the advert took → energy gained, countdown after
    [InlineData(10, 30, 1, 280)]
    [InlineData(100, 30, 0, 70)]
    [InlineData(10, 4000, 1, 1)]   // however long the advert ran: one point, and the countdown keeps going
    [InlineData(100, 30, 0, 70, "Europe/Berlin")]   // the clocks go on an hour during the advert (02:00 → 03:00)
    public void TimeSpentWatchingAnAdvertCountsForTheEnergyCountdown(int left, int adSeconds, int gained, int after, string? zone = null)
    {
        // With a zone, the advert begins 15 s before its clocks go on in spring.
        var clock = zone == null ? null
            : new ManualWallClock(new DateTime(2026, 3, 29, 0, 59, 45, DateTimeKind.Utc), TimeZoneInfo.FindSystemTimeZoneById(zone));
        using var w = WithEnergy(3, clock: clock);
        w.Host.StepSeconds(300 - left, Frame);
        Assert.Equal(left, Get(w, GameTimers.ENERGY_TIMER_CODE)!.GetCurCount());
        var start = w.Now;
        w.Clock.Advance(TimeSpan.FromSeconds(adSeconds));

        GameTimers.Instance.IncreaseEnergyTimerByTime(start);

        Assert.Equal(3 + gained, w.Store.GetUserData().GetAsset(UserAssetType.Energy).Value);
        var timer = Get(w, GameTimers.ENERGY_TIMER_CODE)!;
        Assert.Equal(after, timer.GetCurCount());
        Assert.True(timer.IsStarted());
    }

    [Fact]
    public void AnAdvertWatchedWhileTheTimersRunIsNotCountedTwice()
    {
        // The desktop plays its advert over the running game: the countdown counts the watching time itself.
        using var w = WithEnergy(3);
        w.Host.StepSeconds(200, Frame);
        var start = w.Now;
        for (var s = 0; s < 30; s++)
        {
            w.Clock.Advance(TimeSpan.FromSeconds(1));
            w.Host.StepSeconds(1, Frame);
        }
        Assert.Equal(70, Get(w, GameTimers.ENERGY_TIMER_CODE)!.GetCurCount());

        GameTimers.Instance.IncreaseEnergyTimerByTime(start);

        Assert.Equal(70, Get(w, GameTimers.ENERGY_TIMER_CODE)!.GetCurCount());
        Assert.Equal(3, w.Store.GetUserData().GetAsset(UserAssetType.Energy).Value);
    }

    [Fact]
    public void InfiniteEnergyOfTwoMinutesTicksTwiceThenItsTimerIsGone()
    {
        using var w = WithEnergy(3, u => u.InfinityEnergyDuration = 2);
        var minutes = new List<int>();
        w.Store.onUpdateInfinityEnergy += minutes.Add;
        w.Host.StepSeconds(59, Frame);
        Assert.Empty(minutes);
        w.Host.StepSeconds(61, Frame);
        Assert.Equal(new[] { 1, 0 }, minutes);
        Assert.Null(Get(w, GameTimers.INFINITY_ENERGY_TIMER_CODE));
        Assert.Equal(0, w.Store.GetUserData().InfinityEnergyDuration);

        // A frame after a day's stall (a laptop asleep) brings 1440 minutes at once: the timer's ticks end with
        // the timer, not one record read and written for every minute of the day.
        minutes.Clear();
        var u = w.Store.GetUserData();
        u.InfinityEnergyDuration = 2;
        w.Store.saveUserDataLocal(u);
        GameTimers.Instance.StartInfinityEnergyTimer();
        w.Timers!.Tick(86400f);
        Assert.Equal(new[] { 1, 0 }, minutes);
    }

    [Fact]
    public void UiCountdownsAndOneShotTimersRaiseTheirEvents()
    {
        using var w = WithEnergy(10);
        var ui = new List<(string, int)>();
        var checks = 0;
        var pvp = 0;
        GameTimers.Instance.onUITimer += (c, n) => ui.Add((c, n));
        GameTimers.Instance.onCheckConsistency += () => checks++;
        GameTimers.Instance.onPvpWait += () => pvp++;
        GameTimers.Instance.StartUITimer("PVP", 3);
        GameTimers.Instance.StartCheckConsistency();
        w.Host.StepSeconds(2, Frame);
        GameTimers.Instance.StartCheckConsistency(); // a new turn starts the examination's wait again
        w.Host.StepSeconds(2.5f, Frame);
        Assert.Equal(new[] { ("PVP", 2), ("PVP", 1), ("PVP", 0) }, ui);
        Assert.Equal(0, checks);
        w.Host.StepSeconds(1, Frame);
        Assert.Equal(1, checks);

        // The PvP wait survives a pause but its end is handled only once the timers run again.
        GameTimers.Instance.StartPvpWait();
        GameTimers.Instance.Stop();
        w.Host.StepSeconds(26, Frame);
        Assert.Equal(0, pvp);
        Assert.NotNull(Get(w, GameTimers.PVP_WAIT_TIMER_CODE));
        GameTimers.Instance.Init(w.Store.GetUserData());
        Assert.Equal(1, pvp);
        w.Host.StepSeconds(26, Frame);
        Assert.Equal(1, pvp);

        // Waits asked for while the timers stand (the game plays on behind another window) end once they run again.
        GameTimers.Instance.Stop();
        GameTimers.Instance.StartPvpWait();
        GameTimers.Instance.StartCheckConsistency();
        w.Host.StepSeconds(26, Frame);
        Assert.Equal((1, 1), (pvp, checks));
        GameTimers.Instance.Init(w.Store.GetUserData());
        Assert.Equal(2, pvp);
        w.Host.StepSeconds(3.5f, Frame);
        Assert.Equal(2, checks);
    }

    // Also when the check went out while the timers stood (a log-in's answer heard behind another window): its
    // cache time ended unheard, and the check had stayed shut until the next pause.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGiftCheckMayRunAgainWhenItsCacheTimeEnds(bool sentWhilePaused)
    {
        using var w = WithEnergy(10);
        if (sentWhilePaused) w.Store.OnPause();
        Assert.True(w.Store.CheckGift());
        w.Host.StepSeconds(599, Frame);
        Assert.False(w.Store.CheckGift());
        w.Host.StepSeconds(1.5f, Frame);
        if (sentWhilePaused) w.Store.OnResume();
        Assert.True(w.Store.CheckGift());
        Assert.Equal(2, w.Server.GiftChecks);
    }

    // An adopted server copy brings its own countdowns: energy below the maximum regains, a wheel with no tries
    // waits the rest of its delay (10 of 60 minutes gone), and what the copy has no use for stops.
    [Theory]
    // local energy, local infinite minutes, local tries; the copy's energy, infinite minutes, tries
    [InlineData(10, 0, 3, 3, 0, 0)]
    [InlineData(3, 30, 0, 10, 0, 3)]
    public void AnAdoptedServerCopyRunsItsOwnCountdowns(int energy, int infinite, int tries, int copyEnergy, int copyInfinite, int copyTries)
    {
        var lastTry = DateTimeUtill.ConvertToUnixTimestamp(StoreWorld.Start) - 10 * 60;
        using var w = WithEnergy(energy, u =>
        {
            u.InfinityEnergyDuration = infinite;
            u.FortunaTryCount = tries;
            u.FortunaLastTry = lastTry;
        });
        var copy = GameJson.FromJson<UserData>(GameJson.ToJson(w.Store.GetUserData()));
        copy.Init();
        copy.Version += 5;
        copy.GetAsset(UserAssetType.Energy).Value = copyEnergy;
        copy.InfinityEnergyDuration = copyInfinite;
        copy.FortunaTryCount = copyTries;
        copy.LastSavedTimestamp = w.Now;
        Assert.True(w.Store.MergeUserData(copy));

        Assert.Equal(copyEnergy < 10, Get(w, GameTimers.ENERGY_TIMER_CODE)?.IsStarted() == true);
        Assert.Equal(copyInfinite > 0, Get(w, GameTimers.INFINITY_ENERGY_TIMER_CODE) != null);
        Assert.Equal(copyTries == 0 ? 3000 : null, Get(w, GameTimers.FORTUNA_TIMER_CODE)?.GetCurCount());
        w.Host.StepSeconds(3001, Frame);
        var u = w.Store.GetUserData();
        Assert.Equal(Math.Min(10, copyEnergy + 10), u.GetAsset(UserAssetType.Energy).Value);
        Assert.Equal(3, u.FortunaTryCount);
        Assert.Equal(0, u.InfinityEnergyDuration);
    }
}
