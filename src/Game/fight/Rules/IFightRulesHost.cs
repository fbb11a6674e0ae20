namespace StreetChain.Game;

/// <summary>Whose turn it is, for the board rules: a solo fight, or the player's or the opponent's PvP turn.</summary>
public enum PvpTurn
{
    None = 0,
    Mine = 1,
    Opponent = 2,
}

/// <summary>
/// The few things the board rules must ask of the fight around them. Everything the rules do is reported as a
/// <see cref="FightEvent"/> instead; this is only what they read. Every member has the answer of a fight on its own
/// (no tutorial, no resistance, no skills, solo), so a test host overrides only what it looks at.
/// </summary>
public interface IFightRulesHost
{
    /// <summary>The tutorial whose path the chain must follow while it runs.</summary>
    IBoardTutorial? Tutorial => null;

    /// <summary>The enemy resists this colour: a chain of it earns no power.</summary>
    bool IsEnemyResist(TileItemTypeGroup group) => false;

    /// <summary>The active hero skills' power multiplier (1 without any).</summary>
    float GetPowerPointMultiplier() => 1f;

    /// <summary>Whose turn it is.</summary>
    PvpTurn PvpTurn => PvpTurn.None;

    /// <summary>The player may still collect this type in this level (a star only once, and never in PvP).</summary>
    bool CheckTileItemCollect(TileItemType type) => true;

    /// <summary>The enemy's skill for this turn, when it uses one.</summary>
    EnemySkillData? GetEnemySkill() => null;
}

/// <summary>A host that wants nothing: for rules run on their own.</summary>
public sealed class NullFightRulesHost : IFightRulesHost
{
    public static readonly NullFightRulesHost Instance = new();
}

/// <summary>Makes board items and takes them back. The scene's factory draws them from the object pool.</summary>
public interface ITileItemFactory
{
    /// <summary>A new item of the type, placed (for a view) at the cell's world position.</summary>
    TileItem Create(TileItemType type, float x, float y);
    /// <summary>The item has left the board: its object goes back to the pool.</summary>
    void Release(TileItem item);
}

/// <summary>Items that live only in the rules (no scene objects): for tests and board analysis.</summary>
public sealed class ModelTileItemFactory : ITileItemFactory
{
    public static readonly ModelTileItemFactory Instance = new();
    public TileItem Create(TileItemType type, float x, float y) => new(type, null);
    public void Release(TileItem item) { }
}
