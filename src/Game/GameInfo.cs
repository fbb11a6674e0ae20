namespace StreetChain.Game;

/// <summary>Names that identify the game on disk and in logs.</summary>
public static class GameInfo
{
    public const string Name = "StreetChain";
    /// <summary>The folder name of the player's data (preferences, logs).</summary>
    public const string DataFolder = "StreetChain";
}
