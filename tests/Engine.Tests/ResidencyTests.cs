namespace StreetChain.Engine.Tests;

/// <summary>When the backends give back a texture or a sound they loaded on first use.</summary>
public class ResidencyTests
{
    private const int Limit = 10;

    [Theory]
    [InlineData(5, 15, false, false, false)]   // unused for exactly the limit: kept
    [InlineData(4, 15, false, false, true)]    // one frame more: given back
    [InlineData(14, 15, true, false, true)]    // a scene left: not used by this frame, given back at once
    [InlineData(15, 15, true, false, false)]   // a scene left, but this frame uses it
    [InlineData(0, 15, true, true, false)]     // still sounding when its scene left
    [InlineData(0, 100, false, true, false)]   // still sounding long past the limit
    public void A_thing_goes_after_the_limit_or_at_once_when_a_scene_has_left(int lastUse, int frame, bool sceneLeft, bool busy, bool released)
    {
        var r = new Residency<string>(Limit);
        r.Use("x", lastUse);
        var given = r.Release(frame, sceneReplacements: sceneLeft ? 1 : 0, busy: _ => busy);
        Assert.Equal(released, given.Contains("x"));
        Assert.Equal(!released, r.Holds("x"));
    }

    [Fact]
    public void A_scene_unload_is_acted_on_once_and_what_went_is_counted_anew_when_used_again()
    {
        var r = new Residency<string>(Limit);
        r.Use("map", 0);
        r.Use("fight", 3);
        Assert.True(r.SceneLeft(1));
        Assert.Equal(new[] { "map" }, r.Release(3, sceneReplacements: 1));
        Assert.False(r.SceneLeft(1));
        Assert.Empty(r.Release(4, sceneReplacements: 1));   // the time rule again: "fight" was drawn a frame ago
        r.Use("map", 20);
        Assert.Equal(new[] { "fight" }, r.Release(20, sceneReplacements: 1));
        Assert.True(r.Holds("map"));
        Assert.Equal(1, r.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Residency<string>(0));
    }

    private sealed class Loaded : Residency<string>.Mark { public string What = ""; }

    [Fact]
    public void A_backend_keeps_what_it_loaded_in_its_own_marks_and_gets_them_back_with_what_goes()
    {
        var r = new Residency<string>(Limit);
        var click = new Loaded { What = "click" };
        r.Use("Sounds/Click", click, 0);
        r.Use("Sounds/Hit", new Loaded { What = "hit" }, 5);
        Assert.True(r.TryGet("Sounds/Click", out var held));
        Assert.Same(click, held);
        held.Frame = 12;                                  // a use noted through the mark itself
        Assert.Equal(new[] { "Sounds/Hit" }, r.Release(16, sceneReplacements: 0));
        Assert.Equal("hit", ((Loaded)Assert.Single(r.ReleasedMarks)).What);
        Assert.False(r.TryGet("Sounds/Hit", out _));
        Assert.Same(click, Assert.Single(r.Marks));
        r.Clear();
        Assert.Equal(0, r.Count);
    }

    [Fact]
    public void The_scene_system_counts_every_scene_a_load_replaces_and_every_unload_and_the_replacing_loads_apart()
    {
        using var host = new HeadlessHost();
        var scenes = host.World.Scenes;
        scenes.Register("Map", _ => new GameObject("MapRoot"));
        scenes.Register("Window", _ => new GameObject("WindowRoot"));
        scenes.Register("Fight", _ => new GameObject("FightRoot"));
        host.LoadScene("Map");
        var count = scenes.UnloadCount;
        var replaced = scenes.ReplaceCount;
        host.LoadScene("Window", LoadSceneMode.Additive);
        Assert.Equal(count, scenes.UnloadCount);
        scenes.UnloadAsync("Window");
        host.Step();
        Assert.Equal(count + 1, scenes.UnloadCount);
        // A window that closes keeps what it loaded for the unused-time rule: opened again soon, it loads nothing.
        Assert.Equal(replaced, scenes.ReplaceCount);
        host.LoadScene("Window", LoadSceneMode.Additive);
        host.LoadScene("Fight");                          // replaces the map and the window
        Assert.Equal(count + 3, scenes.UnloadCount);
        Assert.Equal(replaced + 1, scenes.ReplaceCount);
    }
}
