using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>The floating messages the fight shows for what the board rules report.</summary>
public static class FightEventTexts
{
    /// <summary>The toast of a board on which no chain can be made.</summary>
    public const string ImposibleCollectText = "Невозможно собрать цепочку";

    /// <summary>The toast for a dead board: its translated text, in red.</summary>
    public static (string Text, Color Color) DeadBoard() => (Translation.Translate(ImposibleCollectText), DisplayMessageController.Refusal);

    /// <summary>The toast of a hero skill that found nothing to act on.</summary>
    public const string SkillUnusableText = "Невозможно использовать нежданчик";

    public static (string Text, Color Color) SkillUnusable() => (Translation.Translate(SkillUnusableText), DisplayMessageController.Refusal);

    /// <summary>Shows a toast, or logs it in a scene without the toast layer.</summary>
    public static void Show((string Text, Color Color) toast)
    {
        if (DisplayMessageController.Instance.IsAlive()) DisplayMessageController.DisplayMessage(toast.Text, toast.Color, false);
        else Debug.Log("Toast: " + toast.Text);
    }
}
