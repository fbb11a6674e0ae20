using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>How a queued board change is shown.</summary>
public enum TileItemMoveKind
{
    /// <summary>The item travels from one cell to another (after its wait).</summary>
    Move = 0,
    /// <summary>The item travels while it swells to 1.3 times its size and back: an eater's jump, a generator's drop.</summary>
    Jump = 1,
    /// <summary>The item grows where it is from nothing to its size: new slime.</summary>
    Grow = 2,
}

/// <summary>
/// One board change to animate. The rules change the grid at once and queue these; the fight shows them as one
/// animation group and tells the rules when it has finished. An item that moves several times in one refill has
/// several moves, played one after the other in the order queued.
/// </summary>
public readonly struct TileItemMove
{
    public readonly TileItem Item;
    public readonly int FromX, FromY, ToX, ToY;
    public readonly TileItemMoveType MoveType;
    public readonly TileItemMoveKind Kind;
    /// <summary>Seconds the item waits before it moves (new items of a column start one after another).</summary>
    public readonly float Delay;
    /// <summary>A new item's spawn slot in its column; −1 for an item that was on the board.</summary>
    public readonly int SpawnDelay;
    /// <summary>The item whose cell this one takes; it leaves when this move ends (<see cref="FightRules.OnTileItemReplace"/>).</summary>
    public readonly TileItem? Replaced;

    public TileItemMove(TileItem item, int fromX, int fromY, int toX, int toY, TileItemMoveType moveType,
        TileItemMoveKind kind = TileItemMoveKind.Move, float delay = 0f, int spawnDelay = -1, TileItem? replaced = null)
    {
        Item = item;
        FromX = fromX; FromY = fromY; ToX = toX; ToY = toY;
        MoveType = moveType;
        Kind = kind;
        Delay = delay;
        SpawnDelay = spawnDelay;
        Replaced = replaced;
    }

    /// <summary>The item was made by the refill (it enters from the top of its column).</summary>
    public bool IsNew => SpawnDelay >= 0;

    public override string ToString() => $"{Item.type} ({FromX},{FromY})->({ToX},{ToY}) {MoveType} {Kind}";
}

/// <summary>
/// What the refill, the turn's end and the board examination ask of the fight around them: playing the board's
/// animations, the player's progress, hero skills, the enemy's skill, the examination timer, toasts, the end of
/// the level and PvP. A rules host that also implements this interface answers; otherwise every answer is the
/// do-nothing one below (animations end at once), which is what a turn played without a window needs.
/// </summary>
public interface IFightTurnHost
{
    /// <summary>
    /// Plays the moves as one group and then calls <paramref name="complete"/> (none: nothing follows). The item a
    /// move replaces must leave when that move ends, through <see cref="FightRules.OnTileItemReplace"/>.
    /// </summary>
    void RunTileItemsAnimation(FightRules rules, IReadOnlyList<TileItemMove> moves, Action? complete)
    {
        foreach (var move in moves) rules.OnTileItemReplace(move);
        complete?.Invoke();
    }

    /// <summary>An item was put onto a cell without travelling there (an enemy skill's item): show it there.</summary>
    void OnTileItemPlaced(TileItem item, Tile tile) { }

    /// <summary>The player may still collect this type in this level (a star only once, and never in PvP).</summary>
    bool CheckTileItemCollect(TileItemType type) => true;

    /// <summary>Colours the active hero skills keep from dropping.</summary>
    IReadOnlyCollection<TileItemTypeGroup> GetExcludedDropColors() => Array.Empty<TileItemTypeGroup>();

    /// <summary>A turn's first refill begins (the hero skills may act again).</summary>
    void OnRefillStart() { }

    /// <summary>Starts the 3-second timer whose end examines the idle board (<see cref="FightRules.CheckConsistency"/>).</summary>
    void StartCheckConsistency() { }

    /// <summary>The enemy's skill for this turn, when it uses one.</summary>
    EnemySkillData? GetEnemySkill() => null;

    /// <summary>
    /// The enemy's skill items are made for these cells: play the skill's effect and sound, then call
    /// <paramref name="complete"/> (halfway through the effect), which puts them onto the board.
    /// </summary>
    void StartEnemySkill(IReadOnlyList<Tile> targets, IReadOnlyList<TileItem> items, Action complete) => complete();

    /// <summary>The turn has ended: the hero skills count it, the tutorial takes its next step.</summary>
    void OnTurnEnd() { }

    /// <summary>The fight's first turn has ended: the fight help may be offered.</summary>
    void OnFirstTurn() { }

    /// <summary>A PvP turn has ended: hand the turn over.</summary>
    void PvpTurnComplete(bool sendTimeout) { }

    /// <summary>A floating message.</summary>
    void ShowToast(string text, Color color) { }

    /// <summary>The level is lost after the delay.</summary>
    void LevelFailure(float delay) { }

    /// <summary>In PvP: tell the opponent that no chain could be made.</summary>
    void SendCanNotCollect() { }

    /// <summary>The board was reshuffled by these moves (on the local PvP turn they go to the opponent at once).</summary>
    void OnTileItemsRepositioned(IReadOnlyList<TileItemMove> moves) { }
}

/// <summary>The do-nothing answers of <see cref="IFightTurnHost"/>.</summary>
public sealed class NullFightTurnHost : IFightTurnHost
{
    public static readonly NullFightTurnHost Instance = new();
}
