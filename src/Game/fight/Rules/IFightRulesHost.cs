namespace StreetChain.Game;

/// <summary>
/// Everything the board rules ask of the fight around them: the tutorial, the enemy's colour resistance, the
/// hero-skill multiplier, PvP turns, the board check, sounds, effects and award flights, the fighters' health.
/// Every member has a do-nothing answer, so a test host overrides only what it looks at; the fight driver
/// (<see cref="GameController"/>) answers all of them.
/// </summary>
public interface IFightRulesHost
{
    IBoardTutorial? Tutorial => null;

    // ----- enemy resistance: a chain of a resisted colour earns no power -----
    bool IsEnemyResist(TileItemTypeGroup group) => false;
    void StartResistPulse(TileItemTypeGroup group) { }
    void StopResistPulse(TileItemTypeGroup group) { }

    /// <summary>The active hero skills' power multiplier (1 without any).</summary>
    float GetPowerPointMultiplier() => 1f;

    bool IsPvpMode() => false;
    bool IsMyPvpTurn() => false;
    bool IsNotMyPvpTurn() => false;

    // ----- the idle-board check (3 s after a turn, or at once after a dropped chain) -----
    void StopCheckConsistency() { }
    void CheckConsistency() { }

    /// <summary>The power preview changed: show it.</summary>
    void ShowCurrentPowerPoints() { }

    // ----- sounds (slots of the sound player) -----
    void PlaySound(string slot, float volume, float delay) { }
    void PlayTileItemCollect(int index) { }

    // ----- effects -----
    /// <summary>Starts a cell's explosion effect; answers its duration in seconds.</summary>
    float InitBombExplosion(Tile tile) => 0f;
    void InitTileItemCollectPS(Tile tile) { }
    /// <summary>Flies an award from the item to the fighter whose turn it is.</summary>
    void OnAwardFlight(TileItem item, AwardItem award) { }
    /// <summary>A wall broke and left the board: remove its object.</summary>
    void OnBarrierBroken(Barrier barrier) { }

    /// <summary>A long chain's health bonus: the hero (isHero) or the enemy gains it, with a bubble.</summary>
    void OnChainBonus(ChainBonusData bonus, bool isHero) { }

    // ----- statistics and quests -----
    void IncreaseTileItemCollect(TileItemType type) { }
    void OnQuestCollectTileItem(TileItem item) { }
    void OnQuestTurnComplete(IReadOnlyCollection<Tile> chain) { }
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
