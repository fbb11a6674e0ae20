using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The interface pictures of content/Sprites ("UI/Panel", "Backgrounds/Load" …), with the pixels per unit and
/// nine-slice borders of the sprite catalogue. A picture the content lacks answers null, quietly, and the
/// screens fall back to flat colours.
/// </summary>
public static class UiSkin
{
    public static Sprite? Get(string name)
    {
        if (!World.HasCurrent) return null;
        var path = "Sprites/" + name;
        return World.Current.Content.ResolveFile(path) == null ? null : Sprite.Load(path);
    }
}
