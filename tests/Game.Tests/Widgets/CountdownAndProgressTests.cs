/*
 * Drives three widgets that change with game time: a countdown, a progress bar and a scrolling
 * number. A test builds its widget in a WidgetWorld of its own, calls it, steps the world's host
 * by seconds or frames, and reads the text, colour or fill that results. The expected values are
 * worked out from the stepped time, so a changed step length means recalculating them.
 */
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game.Tests.Widgets;

public class UITimerTests
{
    /// <summary>
    /// The id is set in the callback because a timer that wakes without one logs a complaint, as a
    /// test below checks.
    /// </summary>
    static UITimer Timer(WidgetWorld w, bool colored = true, bool onlySeconds = false) =>
        w.Make<UITimer>(t => { t.id = "pvp"; t.Colored = colored; t.OnlySeconds = onlySeconds; }, typeof(Text));

    [Fact]
    public void AColouredTimerGoesGreenYellowOrangeRedAsTimeRunsOut()
    {
        using var w = new WidgetWorld();
        var t = Timer(w);
        var text = t.GetComponent<Text>()!;
        t.StartTimer(20);
        Assert.Equal(UITimer.Green, text.color);
        // Samples are taken with 16, 15, 10 and 5 seconds left. The pair 16 and 15 pins the first
        // boundary: still green at 16, yellow at 15.
        var seen = new List<(string, Color)>();
        for (var s = 1; s <= 15; s++)
        {
            w.Host.StepSeconds(1, 0.25f);
            if (20 - s is 16 or 15 or 10 or 5) seen.Add((text.text, text.color));
        }
        Assert.Equal(new[] { UITimer.Green, UITimer.Yellow, UITimer.Orange, UITimer.Red }, seen.Select(x => x.Item2));
        Assert.Equal(DateTimeUtill.FormatSeconds(5), seen[^1].Item1);
    }

    [Theory]
    [InlineData(9, "09")]
    [InlineData(10, "10")]
    public void OnlySecondsPadsToTwoDigits(uint period, string shown)
    {
        using var w = new WidgetWorld();
        var t = Timer(w, colored: false, onlySeconds: true);
        t.StartTimer(period);
        Assert.Equal(shown, t.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData(3u, 0.25f)]
    [InlineData(3u, 5f)]    // one long frame delivers the last two ticks together, each with the count 0
    [InlineData(0u, 0.25f)] // nothing to count: over at once
    public void TheEndOfTheCountIsToldOnceWhenItReachesZero(uint period, float frame)
    {
        using var w = new WidgetWorld();
        var t = Timer(w, colored: false, onlySeconds: true);
        var completions = new List<bool>();
        t.onTimeComplete += p => completions.Add(p);
        t.StartTimer(period);
        // Nothing may be reported with 2 seconds left. The guard also keeps the unsigned
        // subtraction from wrapping: 0 - 2 would ask for 4294967294 seconds.
        if (period > 2)
        {
            w.Host.StepSeconds(period - 2, 0.25f);
            Assert.Empty(completions);
        }
        w.Host.StepSeconds(3, frame);
        // False means the count ran out in view, true that it was found finished on resume.
        // Comparing the whole list also catches a second report.
        Assert.Equal(new[] { false }, completions);
        Assert.Equal("00", t.GetComponent<Text>()!.text);
        Assert.False(t.IsRunning);
    }

    [Fact]
    public void AnEmptyIdIsRefusedWhenTheTimerWakes()
    {
        using var w = new WidgetWorld();
        var log = new List<string>();
        // The sink must be in place before Make, since the message is logged while the timer
        // wakes.
        Debug.AddSink((_, m) => log.Add(m));
        w.Make<UITimer>(null, typeof(Text));
        Assert.Contains(log, m => m.Contains("id cannot be empty"));
    }

    [Theory]
    [InlineData(5.5f, 6, false)]   // 5.5 s counts as 6 (halves to even): 12 - 6 = 6 left
    [InlineData(15f, 0, true)]     // longer than what was left: done while away
    public void APausedTimerResumesLessTheTimeAway(float away, int left, bool completedAway)
    {
        using var w = new WidgetWorld();
        var t = Timer(w, colored: false, onlySeconds: true);
        var completions = new List<bool>();
        t.onTimeComplete += p => completions.Add(p);
        t.StartTimer(20);
        w.Host.StepSeconds(8, 0.25f);
        Assert.Equal("12", t.GetComponent<Text>()!.text);
        // Steps during the pause leave the text at 12. OnPause(false) takes the time away off in
        // one go; with 15 s away nothing is left, so the timer reports true and switches its
        // object off.
        w.Host.World.BroadcastPause(true);
        w.Host.StepSeconds(away, 0.25f);
        Assert.Equal("12", t.GetComponent<Text>()!.text);
        t.OnPause(false);
        if (completedAway)
        {
            Assert.Equal(new[] { true }, completions);
            Assert.False(t.gameObject.activeSelf);
        }
        else
        {
            Assert.Equal(left.ToString("00"), t.GetComponent<Text>()!.text);
            w.Host.StepSeconds(left, 0.25f);
            Assert.Equal(new[] { false }, completions);
        }
    }

    // A hidden timer hears no pause notice; started (shown) while the application is away, it still waits for the
    // resume, or its end would fall on game timers nobody hears and never be told.
    [Fact]
    public void AHiddenTimerStartedInTheBackgroundWaitsForTheResume()
    {
        using var w = new WidgetWorld();
        var t = Timer(w, colored: false, onlySeconds: true);
        var completions = new List<bool>();
        t.onTimeComplete += p => completions.Add(p);
        // Hiding the timer makes the broadcast below pass it by, so StartTimer has to learn of the
        // pause by itself.
        t.StopTimer(true);
        w.Host.World.BroadcastPause(true);
        t.StartTimer(2);
        Assert.False(t.IsRunning);
        Assert.Equal(2, t.SecondsLeft);
        w.Host.StepSeconds(5, 0.25f);
        w.Host.World.BroadcastPause(false);
        Assert.Equal(new[] { true }, completions);
    }

    [Fact]
    public void ATimerStartedWhilePausedCountsOnlyFromTheResume()
    {
        using var w = new WidgetWorld();
        var t = Timer(w, colored: false, onlySeconds: true);
        // Here the visible timer is told of the pause before it starts. It does not tick, yet the
        // 3 s are deducted on resume: 10 - 3 = 7.
        t.OnPause(true);
        t.StartTimer(10);
        Assert.False(t.IsRunning);
        w.Host.StepSeconds(3, 0.25f);
        t.OnPause(false);
        Assert.True(t.IsRunning);
        Assert.Equal("07", t.GetComponent<Text>()!.text);
    }
}

public class ProgressBarTests
{
    static ProgressBar Bar(WidgetWorld w, int max, bool preview = true)
    {
        var fill = new GameObject("Fill"); fill.AddComponent<SpriteRenderer>();
        var over = new GameObject("Preview"); over.AddComponent<SpriteRenderer>();
        var label = new GameObject("Label").AddComponent<Text>();
        return w.Make<ProgressBar>(b => { b.Progress = fill; b.EvaluteProgress = preview ? over : null; b.text = label; b.ShowPercent = true; b.MaxValue = max; });
    }

    [Fact]
    public void AValueAboveTheMaximumFillsTheBarAndALowerOneShowsAtOnce()
    {
        using var w = new WidgetWorld();
        var b = Bar(w, 100);
        // SetProgress returns whether the maximum was reached. The second call asks for animation,
        // yet 0.4 shows with no frame stepped, because a drop is not animated.
        Assert.True(b.SetProgress(150, false));
        Assert.Equal(1f, b.ShownProgress);
        Assert.False(b.SetProgress(40, true));
        Assert.Equal(0.4f, b.ShownProgress, 3);
        Assert.Equal("40%", b.text!.text);
    }

    [Fact]
    public void TheTextIsPlacedAtTheScreenPointOfTheBarAndItsOffset()
    {
        using var w = new WidgetWorld();
        var camera = new GameObject("Main Camera").AddComponent<Camera2D>();
        camera.orthographicSize = 7f;
        var b = Bar(w, 100);
        b.transform.position = new Vector3(1f, -2f, 0f);
        b.TextOffset = new Vector3(0f, 0.5f, 0f);
        // Position (1, -2) plus offset (0, 0.5) gives the world point (1, -1.5); the label takes
        // its screen x and y, with z 0.
        b.OnResize(camera);
        var expected = camera.WorldToScreenPoint(new Vector3(1f, -1.5f, 0f));
        Assert.Equal(new Vector3(expected.X, expected.Y, 0f), b.text!.transform.position);
    }

    [Fact]
    public void AnAnimatedGainFillsOverTimeAndStopsExactlyAtTheTarget()
    {
        using var w = new WidgetWorld();
        var b = Bar(w, 100);
        b.TimeToSetProgressComplete = 1f;
        b.SetProgress(50, true);
        w.Host.Step(0.1f);
        // The range admits 0.05, a tenth of the gain, as well as 0.1, a tenth of the full bar. The
        // later check against 0.5 has no tolerance, so the fill must land on the target itself.
        Assert.InRange(b.ShownProgress, 0.05f, 0.2f);
        w.Host.StepSeconds(1, 0.1f);
        Assert.Equal(0.5f, b.ShownProgress);
    }

    [Fact]
    public void AFillUnderWayWhenTheBarIsSwitchedOffEndsAtTheValue()
    {
        using var w = new WidgetWorld();
        var b = Bar(w, 100);
        b.SetProgress(50, true);
        w.Host.Step(0.1f);
        // Switching off in mid-fill jumps to the target; the frames after switching on again show
        // that the old fill does not resume.
        b.gameObject.SetActive(false);
        Assert.Equal(0.5f, b.ShownProgress);
        b.gameObject.SetActive(true);
        w.Host.StepFrames(3, 0.1f);
        Assert.Equal(0.5f, b.ShownProgress);
        Assert.Equal("50%", b.text!.text);
    }

    [Theory]
    [InlineData(100, 49)]
    [InlineData(30, 15)]
    public void ShrinkingTheMaximumRescalesTheValueBelowIt(int value, int expected)
    {
        using var w = new WidgetWorld();
        var b = Bar(w, 100);
        b.SetProgress(value, false);
        // The value scales with the maximum: 30 × 50 / 100 = 15. A full bar would scale to 50 but
        // is held one below the new maximum, at 49.
        Assert.Equal(expected, b.ChangeMaxValue(50));
        Assert.Equal(expected, b.CurValue);
        Assert.Equal(50, b.MaxValue);
    }

    [Fact]
    public void APreviewIsCutAtTheMaximum()
    {
        using var w = new WidgetWorld();
        var b = Bar(w, 100);
        b.SetProgress(80, false);
        // 80 + 40 would be 120, so the offset is cut to 100 - 80 = 20. The label counts the
        // preview in.
        Assert.True(b.SetEvaluteProgress(40));
        Assert.Equal(20, b.CurEvaluteOffset);
        Assert.Equal(1f, b.ShownPreview);
        Assert.Equal("100%", b.text!.text);
    }

    [Fact]
    public void ABarWithoutAMaximumIgnoresEverything()
    {
        using var w = new WidgetWorld();
        var b = Bar(w, 0);
        b.text!.text = "keep";
        // A maximum of 0 gives no ratio to show, so both setters return false and leave the label
        // alone.
        Assert.False(b.SetProgress(10, false));
        Assert.False(b.SetEvaluteProgress(10));
        b.SetMaxValue(-5);
        Assert.Equal("keep", b.text.text);
    }
}

public class NumberScrollerTests
{
    [Fact]
    public void ZeroToTenAtTheDefaultSpeedTakesTheTwoSecondCap()
    {
        using var w = new WidgetWorld();
        var s = w.Make<NumberScroller>(null, typeof(Text));
        s.StartValue(0).EndValue(10).Run();
        // The count is linear: 5 after 1 of the 2 seconds. The next 1.1 s run past the end, and
        // the text stays at 10.
        Assert.Equal(2f, s.Duration);
        w.Host.StepSeconds(1, 0.25f);
        Assert.Equal("5", s.GetComponent<Text>()!.text);
        w.Host.StepSeconds(1.1f, 0.25f);
        Assert.Equal("10", s.GetComponent<Text>()!.text);
        Assert.False(s.IsRunning);
    }

    [Fact]
    public void WithoutAStartValueItCountsFromTheTextAndAnEqualEndShowsAtOnce()
    {
        using var w = new WidgetWorld();
        var s = w.Make<NumberScroller>(null, typeof(Text));
        // The start, 5, is read from this text and equals the end, so one frame is enough to
        // finish.
        s.GetComponent<Text>()!.text = "5";
        s.EndValue(5).Run();
        w.Host.Step();
        Assert.Equal("5", s.GetComponent<Text>()!.text);
        Assert.False(s.IsRunning);
    }
}
