using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Tests.Support;

namespace StreetChain.Game.Tests.Persistence;

public class TimerTests
{
    private static Timer Running(float period, uint? count = null, float delay = 0) =>
        new Timer().SetPeriod(period).SetCount(count).SetDelay(delay).Start();

    [Fact]
    public void CountedTimerTicksEveryOtherHalfSecondFrameThenStops()
    {
        var t = Running(1, 3);
        var ticksAt = new List<int>();
        for (var frame = 1; frame <= 8; frame++)
            if (t.Update(0.5f) > 0) ticksAt.Add(frame);
        Assert.Equal(new[] { 2, 4, 6 }, ticksAt);
        Assert.False(t.IsStarted());
        Assert.Equal(0f, t.GetCurVal());
    }

    [Theory]
    // period, count, update, ticks, curCount after, curVal after, running after
    [InlineData(1f, null, 3.5f, 3, 0, 0.5f, true)]     // several periods in one long frame
    [InlineData(1f, 2u, 1f, 1, 1, 1f, true)]           // exactly one period: full new period
    [InlineData(1f, 2u, 5f, 2, 0, 0f, false)]          // cut to the count, then stopped
    [InlineData(1f, null, 2f, 2, 0, 1f, true)]         // exactly two periods count as two
    [InlineData(60f, null, 0.25f, 0, 0, 59.75f, true)] // mid-period
    public void UpdateCases(float period, uint? count, float delta, int ticks, int curCount, float curVal, bool running)
    {
        var t = Running(period, count);
        Assert.Equal(ticks, t.Update(delta));
        if (count.HasValue) Assert.Equal(curCount, t.GetCurCount());
        Assert.Equal(curVal, t.GetCurVal(), 4);
        Assert.Equal(running, t.IsStarted());
    }

    [Fact]
    public void DelayIsWaitedOutBeforeThePeriodCounts()
    {
        var t = Running(1, delay: 2);
        Assert.Equal(0, t.Update(2.5f));
        Assert.Equal(0.5f, t.GetCurVal(), 4);
        Assert.Equal(1, t.Update(0.5f));
    }

    [Fact]
    public void StoppedTimerDoesNotTickAndRestartRestoresCountButKeepsTimeLeft()
    {
        var t = Running(1, 5);
        t.Update(2.25f);
        Assert.Equal(3, t.GetCurCount());
        Assert.Equal(0.75f, t.Stop(), 4);
        Assert.Equal(0, t.Update(10f));
        t.Start();
        Assert.Equal(5, t.GetCurCount());
        Assert.Equal(0.75f, t.GetCurVal(), 4);
    }

    [Fact]
    public void TimerWithoutPeriodCannotStart()
    {
        Assert.Throws<InvalidOperationException>(() => new Timer().Start());
        Assert.Throws<ArgumentOutOfRangeException>(() => new Timer().SetPeriod(0));
    }
}

public class TimerControllerTests
{
    [Fact]
    public void HandlersMayChangeTheSetDuringAPassAndAFailingHandlerStopsNothing()
    {
        using var host = new HeadlessHost();
        var tc = TimerController.CreatePersistent();
        var seen = new List<string>();
        foreach (var c in new[] { "a", "b", "c" }) tc.AddTimer(c).SetPeriod(0.1f).Start();
        var replaced = false;
        tc.onTimer += (code, _) =>
        {
            seen.Add(code);
            if (code == "a" && !replaced)
            {
                replaced = true;
                tc.RemoveTimer("b");
                tc.RemoveTimer("c");
                tc.AddTimer("c").SetPeriod(0.1f).Start();
                throw new InvalidOperationException("a broken listener");
            }
        };
        host.Step(0.1f);
        // The removed timer and the replaced one are skipped in this pass; the new one waits for the next.
        Assert.Equal(new[] { "a" }, seen);
        host.Step(0.1f);
        Assert.Equal(new[] { "a", "a", "c" }, seen);
    }

    [Fact]
    public void LongFrameDeliversSeveralTicksAndTimeScaleZeroFreezes()
    {
        using var host = new HeadlessHost();
        var tc = TimerController.CreatePersistent();
        var ticks = 0;
        tc.onTimer += (_, _) => ticks++;
        tc.AddTimer("t").SetPeriod(0.1f).Start();
        host.Step(0.3f);  // the engine's longest frame is a third of a second
        Assert.Equal(3, ticks);
        Time.timeScale = 0;
        host.StepFrames(30);
        Assert.Equal(3, ticks);
        Time.timeScale = 1;
    }

    // Energy's countdown and the wheel's wait keep the clock's pace at any frame rate, through a stall too (a frame
    // of 8 s, of which the engine's clocks take a third of a second); a stall while the time scale is 0 counts nothing.
    [Theory]
    [MemberData(nameof(FramePace.All), MemberType = typeof(FramePace))]
    public void ACountdownOfSecondsKeepsTheClocksPaceAtEveryFrameRateAndThroughAStall(string paceName)
    {
        using var host = new HeadlessHost();
        var tc = TimerController.CreatePersistent();
        var timer = tc.AddTimer("energy").SetPeriod(1f).SetCount(300).Start();
        var pace = new FramePace(paceName);
        pace.Run(host, 10.5f);
        Assert.Equal(290, timer.GetCurCount());
        host.Step(8f);
        Assert.Equal(282, timer.GetCurCount());
        Time.timeScale = 0;
        host.Step(8f);
        Time.timeScale = 1;
        Assert.Equal(282, timer.GetCurCount());
        pace.Run(host, 1f);
        Assert.Equal(281, timer.GetCurCount());
    }

    [Fact]
    public void StopAllKeepsOnlyTheExcludedCodes()
    {
        using var host = new HeadlessHost();
        var tc = TimerController.CreatePersistent();
        foreach (var c in new[] { "x", "y", "z" }) tc.AddTimer(c);
        tc.StopAll(new[] { "y" });
        Assert.Null(tc.GetTimer("x"));
        Assert.NotNull(tc.GetTimer("y"));
        tc.StopAll(null);
        Assert.Null(tc.GetTimer("y"));
    }
}
