namespace StreetChain.Game;

/// <summary>The levels a PvP game may be played on, and the inviter's draw of one.</summary>
public static class PvpLevels
{
    /// <summary>The lowest level the draw starts from.</summary>
    public const int DrawStart = 8;

    /// <summary>
    /// A level of the map whose record exists and whose board both players see alike: a cell whose colour each
    /// side would draw for itself (a "Random" cell of the file) would make the two boards differ.
    /// </summary>
    public static bool IsPlayable(int level)
    {
        var store = GameResources.Instance;
        return level >= 1 && level <= store.GetMapData().GetMaxLevel() && store.GetLevel(level) is { } data && IsSameOnBothSides(data);
    }

    /// <summary>No cell of the level is drawn at random when it loads.</summary>
    public static bool IsSameOnBothSides(LevelData level) => level.RandomCells == 0;

    /// <summary>
    /// A level both players have already passed: uniformly from 8 (inclusive) to m (exclusive), m the lower of
    /// both player levels less one; 8 when m is 8. Below that (a player under level 9) the level is m itself, at
    /// least 1, so neither plays a level not yet reached. Never above the last playable level. A drawn level that
    /// cannot be played in PvP gives way to the nearest one below it that can, else the nearest above it up to m;
    /// with none at all the game cannot start (<see cref="InvalidOperationException"/>).
    /// </summary>
    public static int Draw(int ownLevel, int enemyLevel, Func<int, int, int> range)
    {
        var m = Math.Min(ownLevel - 1, enemyLevel - 1);
        var drawn = m > DrawStart ? range(DrawStart, m) : Math.Max(1, m);
        for (var level = drawn; level >= 1; level--)
            if (IsPlayable(level)) return level;
        for (var level = drawn + 1; level <= Math.Min(m, GameResources.Instance.GetMapData().GetMaxLevel()); level++)
            if (IsPlayable(level)) return level;
        throw new InvalidOperationException($"No level up to {Math.Max(drawn, m)} can be played in PvP");
    }
}
