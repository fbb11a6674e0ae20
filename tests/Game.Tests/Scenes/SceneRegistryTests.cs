using System.Reflection;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>
/// The scene list is kept in three places: the names (<see cref="SceneNames"/>), the builders
/// (<see cref="GameBoot.RegisterScenes"/>) and the window gallery (<see cref="WindowGallery.Entries"/>). The game
/// skips a window that is not registered with a debug line only, and the gallery skips a screen it has no entry for
/// the same way; the gallery's language and overflow checks then never see that screen. These cases make a
/// forgotten registration or gallery entry fail here instead.
/// </summary>
public class SceneRegistryTests
{
    private static readonly string[] Names = typeof(SceneNames).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!).ToArray();

    [Fact]
    public void EverySceneNameHasABuilderAndEveryScreenAGalleryEntry()
    {
        using var w = new GameWorld(realFight: true);
        var scenes = w.Host.World.Scenes;
        Assert.True(Names.Length > 30);
        Assert.Empty(Names.Where(n => !scenes.IsRegistered(n)).Select(n => "no builder registered for " + n));
        Assert.Empty(scenes.RegisteredNames.Where(n => !WindowGallery.NotShown.Contains(n) && WindowGallery.Entries.All(e => e.Scene != n))
            .Select(n => "no gallery entry for " + n + " (WindowGallery.Entries, or WindowGallery.NotShown for a scene that is no screen)"));
        Assert.Empty(WindowGallery.Entries.Where(e => !scenes.IsRegistered(e.Scene) || (e.Under is { } u && !scenes.IsRegistered(u)))
            .Select(e => "the gallery names " + e.Scene + (e.Under != null ? " over " + e.Under : "") + ", which is not registered"));
    }
}
