namespace StreetChain.Game;

/// <summary>The levels a PvP game may be played on, and the inviter's draw of one.</summary>
public static class PvpLevels
{
    /// <summary>The lowest level the draw starts from.</summary>
    public const int DrawStart = 8;

    /// <summary>A level of the map whose record exists.</summary>
    public static bool IsPlayable(int level)
    {
        var store = GameResources.Instance;
        return level >= 1 && level <= store.GetMapData().GetMaxLevel() && store.GetLevel(level) != null;
    }

    /// <summary>
    /// A level both players have already passed: uniformly from 8 (inclusive) to m (exclusive), m the lower of
    /// both player levels less one; 8 when m is 8. Below that (a player under level 9) the level is m itself, at
    /// least 1, so neither plays a level not yet reached. Never above the last playable level.
    /// </summary>
    public static int Draw(int ownLevel, int enemyLevel, Func<int, int, int> range)
    {
        var m = Math.Min(ownLevel - 1, enemyLevel - 1);
        var level = m > DrawStart ? range(DrawStart, m) : Math.Max(1, m);
        var store = GameResources.Instance;
        var max = store.GetMapData().GetMaxLevel();
        while (level > 1 && (level > max || store.GetLevel(level) == null)) level--;
        return level;
    }
}
