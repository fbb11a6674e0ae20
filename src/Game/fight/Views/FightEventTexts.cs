using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>The floating messages the fight shows for what the board rules report.</summary>
public static class FightEventTexts
{
    /// <summary>The toast of a board on which no chain can be made.</summary>
    public const string ImposibleCollectText = "Невозможно собрать цепочку";

    /// <summary>The toast for a dead board: its translated text, in red.</summary>
    public static (string Text, Color Color) DeadBoard() => (Translation.Translate(ImposibleCollectText), Color.red);
}
