using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Engine.Tests;

/// <summary>A click never passes a scene replacement: neither the leaving scene nor the next one gets it.</summary>
public class SceneHandOverInputTests : IDisposable
{
    private static readonly Vector2 Spot = new(270, 480);
    private readonly HeadlessHost host = new();
    private readonly List<string> clicks = new();
    private readonly List<string> releases = new();

    public SceneHandOverInputTests()
    {
        foreach (var name in new[] { "A", "B" })
            host.World.Scenes.Register(name, _ =>
            {
                var canvas = Ui.CreateCanvas(name + "Canvas");
                Ui.CreateButton(canvas.transform, name + "Button", name, () => clicks.Add(name), new Vector2(300, 120), Vector2.Zero);
                canvas.gameObject.AddComponent<ReleaseRecorder>().Seen = releases;
            });
        host.LoadScene("A");
        host.StepSeconds(PointerGate.SettleSeconds); // A has been on screen a moment: it takes clicks
    }

    public void Dispose() => host.Dispose();

    private sealed class ReleaseRecorder : MonoBehaviour
    {
        public List<string>? Seen;

        protected override void Update()
        {
            if (Input.GetMouseButtonUp(0)) Seen?.Add(gameObject.scene.name);
        }
    }

    [Fact]
    public void A_press_held_through_the_replacement_is_released_into_nothing()
    {
        host.PointerDown(Spot);
        host.LoadScene("B");
        host.StepFrames(3);
        host.PointerUp();
        host.StepFrames(2);
        Assert.Empty(clicks);
        Assert.Empty(releases);

        // The next click in the new scene, once it has settled, is an ordinary one.
        host.StepSeconds(PointerGate.SettleSeconds);
        host.Click(Spot);
        Assert.Equal(new[] { "B" }, clicks);
        Assert.Equal(new[] { "B" }, releases);
    }

    [Fact]
    public void Clicks_between_the_request_and_the_new_scene_reach_neither_scene()
    {
        host.World.Scenes.LoadAsync("B");
        // Pressed and released before the new scene is built: the leaving scene must not act on it.
        host.Input.Press(Spot);
        host.Input.Release(Spot);
        host.Step();
        Assert.Equal("B", host.World.Scenes.ActiveScene.name);
        host.StepFrames(2);
        Assert.Empty(clicks);
        Assert.Empty(releases);
        Assert.False(host.World.PointerGate.IsBlocking);
    }

    [Fact]
    public void The_later_clicks_of_a_fast_triple_click_that_left_the_scene_press_nothing_in_the_next_one()
    {
        // A's button leaves for B, whose button lies where A's was (as "To the map" and the map's settings button).
        host.World.Scenes.Register("Leaving", _ =>
        {
            var canvas = Ui.CreateCanvas("LeavingCanvas");
            Ui.CreateButton(canvas.transform, "LeaveButton", "Leave", () => { clicks.Add("Leaving"); host.World.Scenes.LoadAsync("B"); },
                new Vector2(300, 120), Vector2.Zero);
        });
        host.LoadScene("Leaving");
        host.StepSeconds(PointerGate.SettleSeconds);
        for (var i = 0; i < 3; i++)
        {
            host.Click(Spot); // three clicks 0.07 s apart
            host.StepFrames(2);
        }
        Assert.Equal("B", host.World.Scenes.ActiveScene.name);
        Assert.Equal(new[] { "Leaving" }, clicks);
        Assert.Empty(releases);

        // Once the new scene has been there as long as a window takes to settle, a click is an ordinary one.
        host.StepSeconds(PointerGate.SettleSeconds);
        Assert.False(host.World.PointerGate.IsSettling);
        host.Click(Spot);
        Assert.Equal(new[] { "Leaving", "B" }, clicks);
    }

    [Fact]
    public void A_window_loaded_on_top_does_not_hold_the_pointer()
    {
        host.World.Scenes.Register("W", _ => new GameObject("WindowRoot"));
        host.PointerDown(Spot);
        host.World.Scenes.LoadAsync("W", LoadSceneMode.Additive);
        host.Step();
        host.PointerUp();
        Assert.Equal(new[] { "A" }, clicks);
        Assert.Equal(new[] { "A" }, releases);
    }
}
