/*
 * Feeds simulated presses and drags through a HeadlessHost and checks which touches
 * InputController reports in each frame. The constructor creates the controller and a TouchReader,
 * whose Update appends a copy of the current touches to the shared `seen` list. Tests step once
 * and clear that list before their gesture, so index 0 is the gesture's first frame.
 */
using System.Numerics;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

public sealed class InputControllerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the game
    /// objects are created.
    /// </summary>
    private readonly HeadlessHost host = new();
    /// <summary>
    /// The outer index is the frame since the last Clear; an inner list is empty when that frame
    /// had no touch.
    /// </summary>
    private readonly List<List<InputController.Touch>> seen = new();

    public InputControllerTests()
    {
        new GameObject("Input").AddComponent<InputController>();
        new GameObject("Reader").AddComponent<TouchReader>().Seen = seen;
    }

    private sealed class TouchReader : MonoBehaviour
    {
        public List<List<InputController.Touch>> Seen = new();
        // The controller refills one list each frame: what a frame saw is copied.
        protected override void Update() => Seen.Add(InputController.getTouches()
            .Select(t => new InputController.Touch { phase = t.phase, position = t.position, deltaPosition = t.deltaPosition, deltaTime = t.deltaTime }).ToList());
    }

    [Fact]
    public void A_drag_is_began_moved_and_one_ended_with_deltas()
    {
        host.Step();
        seen.Clear();
        // Three points give Began at the first, Moved at the other two and Ended where the last
        // move stopped, so four frames carry a touch.
        host.Drag(new Vector2(10, 10), new Vector2(30, 15), new Vector2(50, 20));
        host.Step();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Ended },
            seen.Take(4).Select(f => f.Single().phase));
        Assert.Empty(seen[4]);
        Assert.Equal(0f, seen[0][0].deltaTime);
        Assert.Equal(Vector2.Zero, seen[0][0].deltaPosition);
        // The delta is measured from the previous frame's position: (30, 15) less (10, 10).
        Assert.Equal(new Vector2(20, 5), seen[1][0].deltaPosition);
        Assert.Equal(new Vector3(50, 20, 0), seen[3][0].position);
        // The log line reads the same on a system set to a language that writes decimal commas.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // This culture would write 50,0; the finally block restores the old one so that later code
        // on the thread is unaffected.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ru-RU");
        try { Assert.Equal("Phase: Ended Position: (50.0, 20.0, 0.0)", seen[3][0].ToString()); }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
        Assert.Equal(-1, InputController.GetFingerId());
    }

    [Fact]
    public void A_press_and_release_within_one_frame_begins_a_touch_there_and_ends_it_in_the_next_frame()
    {
        host.Step();
        seen.Clear();
        // Both calls come before a Step, so the controller must still report the press, and hold
        // the end back for the following frame.
        host.Input.Press(new Vector2(5, 5));
        host.Input.Release();
        host.Step();
        Assert.Equal(TouchPhase.Began, seen.Single().Single().phase);
        Assert.True(InputController.IsTouch);
        host.Step();
        Assert.Equal(TouchPhase.Ended, seen[1].Single().phase);
        Assert.Equal(new Vector3(5, 5, 0), seen[1][0].position);
        Assert.False(InputController.IsTouch);
        host.Step();
        Assert.Empty(seen[2]);
    }

    [Theory]
    [InlineData(-5f, 100f)]
    [InlineData(100f, -3f)]
    [InlineData(10000f, 100f)]
    [InlineData(100f, 10000f)]
    public void A_press_beside_the_game_area_is_no_touch_even_when_it_moves_onto_it(float x, float y)
    {
        host.Step();
        seen.Clear();
        // Tries both ways to start outside: a drag that enters the area, and a press released
        // within one frame, whose end would need the second Step to show.
        host.Drag(new Vector2(x, y), new Vector2(50, 50), new Vector2(60, 60));
        host.Input.Press(new Vector2(x, y));
        host.Input.Release();
        host.Step();
        host.Step();
        Assert.All(seen, frame => Assert.Empty(frame));
        // The next press on the game area is a touch as usual.
        host.Drag(new Vector2(50, 50), new Vector2(60, 60));
        // The list was not cleared, so the filter drops the empty frames of the refused gestures.
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Ended }, seen.Where(f => f.Count > 0).Select(f => f.Single().phase));
    }

    public void Dispose() => host.Dispose();
}
