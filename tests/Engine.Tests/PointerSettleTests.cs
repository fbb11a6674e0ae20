/*
 * Plays pointer input against a button covered by a window with the same-sized button on the same
 * spot, and records which of them was clicked. Each case arranges press, opening, waiting and
 * release in its own order, then compares the click list. After that the shared ending clears the
 * list and checks that the window takes a normal click, so a case that leaves the window blocked
 * fails too.
 */
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Engine.Tests;

/// <summary>
/// A window that has just come on screen takes no click until it has settled: a press on it meanwhile reaches
/// neither its button nor the button beneath it, and a press that began before it settled clicks nothing when
/// it is released. Once settled it takes clicks as any other element.
/// </summary>
public class PointerSettleTests : IDisposable
{
    /// <summary>
    /// Both buttons are placed at offset zero, and this is the screen point that hits them.
    /// </summary>
    private static readonly Vector2 Spot = new(270, 480);
    private readonly UiWorld ui = new();
    private readonly List<string> clicks = new();
    private Canvas? window;

    public PointerSettleTests()
    {
        Ui.CreateButton(ui.Root, "Under", "Under", () => clicks.Add("Under"), new Vector2(200, 80), Vector2.Zero);
    }

    public void Dispose()
    {
        // One case stops the game clock, which is static and would otherwise stay stopped for
        // later tests.
        Time.timeScale = 1f;
        ui.Dispose();
    }

    // A window over the button: a dimmer over the whole screen and its own button on the same spot.
    private void Show()
    {
        window = Ui.CreateCanvas("Window", sortingOrder: 5);
        Ui.CreatePanel(window.transform, "Dimmer", new Color(0f, 0f, 0f, 0.5f));
        Ui.CreateButton(window.transform, "Over", "Over", () => clicks.Add("Over"), new Vector2(200, 80), Vector2.Zero);
        window.gameObject.AddComponent<PointerSettle>();
    }

    /// <summary>
    /// Rounds up, so the frames stepped never cover less than the time asked for.
    /// </summary>
    private static int Frames(float seconds) => (int)MathF.Ceiling(seconds / HeadlessHost.DefaultStep);

    public static TheoryData<string, string> Cases => new()
    {
        { "second click of a double click", "Under" },
        { "press held through the opening", "" },
        { "press in the settle time released after it", "" },
        { "one long frame after the opening", "" },
        { "shown again", "" },
        { "click once settled", "Over" },
        { "click once settled over a stopped game", "Over" },
        { "release of a press begun before it, once settled", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_fresh_window_takes_clicks_only_once_it_has_settled(string @case, string clicked)
    {
        var settle = Frames(PointerSettle.DefaultSeconds) + 1;
        switch (@case)
        {
            // The first click reaches the button beneath because the window is not there yet. The
            // second falls within the settle time and must reach neither button.
            case "second click of a double click":
                ui.Host.Click(Spot);
                Show();
                ui.Host.StepFrames(6);
                ui.Host.Click(Spot);
                break;
            case "press held through the opening":
                ui.Host.PointerDown(Spot);
                Show();
                ui.Host.StepFrames(3);
                ui.Host.PointerUp();
                break;
            case "press in the settle time released after it":
                Show();
                ui.Host.StepFrames(3);
                ui.Host.PointerDown(Spot);
                ui.Host.StepFrames(settle);
                ui.Host.PointerUp();
                break;
            // A single step of a whole second must not settle the window by itself, so the click
            // straight after it is expected to do nothing.
            case "one long frame after the opening":
                Show();
                ui.Host.Step(1f);
                ui.Host.Click(Spot);
                break;
            // The window had settled once; hiding and showing it must start the wait afresh.
            case "shown again":
                Show();
                ui.Host.StepFrames(settle);
                window!.gameObject.SetActive(false);
                ui.Host.Step();
                window.gameObject.SetActive(true);
                ui.Host.Step();
                ui.Host.Click(Spot);
                break;
            case "click once settled":
                Show();
                ui.Host.StepFrames(settle);
                ui.Host.Click(Spot);
                break;
            // With the time scale at 0 the scaled clock stands still, so the window can settle
            // only if its wait does not depend on that clock.
            case "click once settled over a stopped game":
                Time.timeScale = 0f;
                Show();
                ui.Host.StepFrames(settle);
                ui.Host.Click(Spot);
                break;
            case "release of a press begun before it, once settled":
                ui.Host.PointerDown(Spot);
                Show();
                ui.Host.StepFrames(settle);
                // Shows that the window had settled before the release, so the missing click is
                // due to where the press began and not to a wait still running.
                Assert.True(window!.GetComponent<PointerSettle>()!.IsSettled);
                ui.Host.PointerUp();
                break;
            default: throw new ArgumentException(@case);
        }
        // The empty case is handled apart because splitting an empty string gives one empty entry,
        // not an empty array.
        Assert.Equal(clicked == "" ? Array.Empty<string>() : clicked.Split(','), clicks);
        // Whatever was eaten, the window takes the next click once it has settled.
        clicks.Clear();
        ui.Host.StepFrames(settle);
        ui.Host.Click(Spot);
        Assert.Equal(new[] { "Over" }, clicks);
    }

    [Fact]
    public void A_settling_window_keeps_the_wheel_and_hover_goes_on()
    {
        var scrolled = 0;
        Show();
        var over = window!.transform.Find("Over")!.gameObject;
        over.AddComponent<ScrollProbe>().OnScrolled = () => scrolled++;
        ui.Host.Input.MoveTo(Spot);
        // Move and scroll are queued before one step, so the same frame sees the pointer over the
        // button and the wheel turning. The scroll must be withheld while the hover still
        // registers.
        ui.Host.Input.Scroll(1f);
        ui.Host.Step();
        Assert.Equal(0, scrolled);
        Assert.Same(over, EventSystem.current.CurrentPointer.pointerEnter);
        Assert.True(EventSystem.current.IsPointerOverGameObject());
    }

    private sealed class ScrollProbe : MonoBehaviour, IScrollHandler
    {
        public Action? OnScrolled;
        public void OnScroll(PointerEventData eventData) => OnScrolled?.Invoke();
    }
}
