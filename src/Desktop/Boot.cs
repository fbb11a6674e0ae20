using StreetChain.Desktop.Showcase;
using StreetChain.Engine;

namespace StreetChain.Desktop;

/// <summary>
/// The one place that decides how the program starts: the game registers its scenes and names the scene to start
/// with (<see cref="StreetChain.Game.GameBoot.Register"/>); a game that names none starts the toolkit showcase.
/// The showcase stays registered as "Showcase" either way.
/// </summary>
internal static class Boot
{
    /// <summary>Registers the scenes and answers the name of the scene to start with.</summary>
    public static string Register(World world)
    {
        ShowcaseScene.Register(world);
        SpriteSheetScene.Register(world);
        // Called directly, not looked up by reflection: the program is built with the game.
        var gameStart = StreetChain.Game.GameBoot.Register(world);
        if (!string.IsNullOrEmpty(gameStart)) return gameStart;
        Debug.LogWarning("GameBoot.Register returned no start scene name; starting the showcase");
        return ShowcaseScene.Name;
    }
}
