/*
 * Checks which sprite a button draws while held, released, disabled and enabled again, on a real
 * map scene and on the settings window opened over it. The test picks three buttons by their
 * sprite names and passes each to one helper, which drives the pointer and compares the image's
 * activeSprite with the expected name.
 */
using System.Numerics;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>The skin's pressed and disabled pictures on the buttons of the map and of a window, pressed with the pointer.</summary>
public class ButtonLookTests
{
    [Fact]
    public void A_skinned_button_shows_its_pressed_picture_while_held_and_the_disabled_one_while_it_cannot_be_used()
    {
        using var w = GameWorld.OnMapAtLevel14();
        // Looked up before the settings window opens, so the search cannot return one of that
        // window's buttons.
        var menu = Skinned(EngineObject.FindObjectsOfType<Button>(), "RoundOrange");
        w.OpenWindow(SceneNames.Settings, null);
        w.Host.StepFrames(30);
        var close = w.Get<Button>(SceneNames.Settings + "/Box/CloseButton");
        // The close button is left out because it is checked separately with its own names; a
        // button without a sprite is skipped.
        var skinned = w.Find(SceneNames.Settings).GetComponentsInChildren<Button>()
            .First(b => b != close && Picture(b).sprite?.name.StartsWith("Button", StringComparison.Ordinal) == true);
        // "Close", like "RoundOrange" below, is expected to keep its own picture when disabled.
        foreach (var (button, pressed, disabled) in new[]
                 {
                     (skinned, Picture(skinned).sprite!.name + "_Pressed", "ButtonDisabled"),
                     (close, "Close_Pressed", "Close"),
                 })
            PressAndDisable(w, button, pressed, disabled);
        w.Scenes.UnloadScene(SceneNames.Settings, null);
        w.Host.StepFrames(30);
        PressAndDisable(w, menu, "RoundOrange_Pressed", "RoundOrange");
        // Also shows that releasing off the menu button opened no window.
        Assert.Empty(w.Scenes.OpenWindows);
    }

    /// <summary>Held down it shows the pressed picture, let go off the button (no click) its own, disabled the disabled one.</summary>
    private static void PressAndDisable(GameWorld w, Button button, string pressed, string disabled)
    {
        var image = Picture(button);
        var own = image.sprite!.name;
        var centre = ((RectTransform)button.transform).GetWorldRect().center;
        w.Host.PointerDown(centre);
        Assert.Equal(pressed, image.activeSprite?.name);
        // Released 400 units above the centre, so no click closes the window midway through the
        // checks.
        w.Host.Input.Release(centre + new Vector2(0, 400));
        w.Host.Step();
        Assert.Equal(own, image.activeSprite?.name);
        button.interactable = false;
        w.Host.Step();
        Assert.Equal(disabled, image.activeSprite?.name);
        button.interactable = true;
        w.Host.Step();
        Assert.Equal(own, image.activeSprite?.name);
    }

    private static Button Skinned(IEnumerable<Button> buttons, string sprite) => buttons.First(b => Picture(b).sprite?.name == sprite);

    private static Image Picture(Button b) => b.targetGraphic as Image ?? throw new InvalidOperationException(b.name + " has no image");
}
