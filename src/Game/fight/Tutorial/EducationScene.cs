using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The fight scene's tutorial overlay "Education": a hand, an arrow, a text box and a close button over the board,
/// on a canvas of its own above the fight's displays. Only the close button takes clicks; touches reach the board
/// and the skill button through it.
/// </summary>
public static class EducationScene
{
    public const string CanvasName = "EducationCanvas";
    public const string CloseText = "Понятно";

    public static EducationController Build(GameController gc)
    {
        var catalogue = SpriteCatalogue.Current;
        var canvas = Ui.CreateCanvas(CanvasName, 15);
        var root = Ui.CreateStretched(canvas.transform, EducationController.ObjectName);
        root.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        root.gameObject.AddComponent<AnimatedObject>();
        var controller = root.gameObject.AddComponent<EducationController>();

        var description = SceneKit.Panel(root, "Description", new Vector2(440, 150), Vector2.Zero, "UI/PanelLight");
        description.raycastTarget = false;
        var text = SceneKit.Value(description.transform, "Text", Vector2.Zero, 26, SceneKit.FrameText, 400, 130);
        text.raycastTarget = false;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 16;
        text.resizeTextMaxSize = 26;

        var hand = Ui.CreateImage(root, "Hand", catalogue.Get("Icons/Hand"), new Vector2(80, 80));
        hand.raycastTarget = false;
        hand.rectTransform.pivot = new Vector2(0.5f, 1f);
        hand.gameObject.AddComponent<AnimatedObject>();
        var arrow = Ui.CreateImage(root, "Arrow", catalogue.Get("Icons/Arrow"), new Vector2(72, 72));
        arrow.raycastTarget = false;
        arrow.gameObject.AddComponent<AnimatedObject>();

        // The fight scene translates its words as it builds them (no pass over the scene comes after). The close
        // button is a note's one way on, so Enter presses it as it presses a message's OK.
        var close = DefaultAction.Mark(SceneKit.Button(root, "CloseButton", Translation.Translate(CloseText), null, new Vector2(0, -300), new Vector2(240, 72), SceneKit.Good, 28));

        controller.Hand = hand.gameObject;
        controller.Arrow = arrow.gameObject;
        controller.Description = description.gameObject;
        controller.CloseButton = close.gameObject;
        gc.education = controller;
        return controller;
    }
}
