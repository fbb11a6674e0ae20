namespace StreetChain.Engine;

/// <summary>Draws the world's renderers for every camera.</summary>
internal static class WorldRendering
{
    public static void Draw(World world, DrawList list) { }
}
