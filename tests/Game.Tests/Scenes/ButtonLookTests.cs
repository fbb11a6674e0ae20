using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>The skin's pressed and disabled pictures on the buttons of a real window, pressed with the pointer.</summary>
public class ButtonLookTests
{
    [Fact]
    public void A_skinned_button_shows_its_pressed_picture_while_held_and_the_disabled_one_while_it_cannot_be_used()
    {
        using var w = GameWorld.OnMapAtLevel14();
        w.OpenWindow(SceneNames.Settings, null);
        w.Host.StepFrames(30);
        var buttons = w.Find(SceneNames.Settings).GetComponentsInChildren<Button>();
        var close = w.Get<Button>(SceneNames.Settings + "/Box/CloseButton");
        var skinned = buttons.First(b => b != close && Picture(b)?.sprite?.name.StartsWith("Button", StringComparison.Ordinal) == true);
        foreach (var (button, pressed, disabled) in new[] { (skinned, Picture(skinned)!.sprite!.name + "_Pressed", "ButtonDisabled"), (close, "Close_Pressed", "Close") })
        {
            var image = Picture(button)!;
            var own = image.sprite!.name;
            var centre = ((RectTransform)button.transform).GetWorldRect().center;
            w.Host.PointerDown(centre);
            Assert.Equal(pressed, image.activeSprite?.name);
            w.Host.Input.Release(centre + new System.Numerics.Vector2(0, 400));
            w.Host.Step();
            Assert.Equal(own, image.activeSprite?.name);
            button.interactable = false;
            w.Host.Step();
            Assert.Equal(disabled, image.activeSprite?.name);
            button.interactable = true;
            w.Host.Step();
            Assert.Equal(own, image.activeSprite?.name);
        }
        Assert.Equal(new[] { SceneNames.Settings }, w.Scenes.OpenWindows);
    }

    private static Image? Picture(Button b) => b.targetGraphic as Image;
}
