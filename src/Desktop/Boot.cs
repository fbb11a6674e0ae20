using StreetChain.Desktop.Showcase;
using StreetChain.Engine;

namespace StreetChain.Desktop;

/// <summary>
/// The scenes the program can open: the game's, which start with <see cref="StreetChain.Game.GameBoot.FirstScene"/>,
/// and beside them the toolkit showcase ("Showcase") and the sprite sheet, which <c>--scene</c> opens at the end
/// of the game's start-up.
/// </summary>
internal static class Boot
{
    public static void Register(World world)
    {
        ShowcaseScene.Register(world);
        SpriteSheetScene.Register(world);
        // Called directly, not looked up by reflection: the program is built with the game.
        StreetChain.Game.GameBoot.RegisterScenes(world.Scenes);
    }
}
