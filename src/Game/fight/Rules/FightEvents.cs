namespace StreetChain.Game;

/// <summary>
/// Something the board rules did, reported to whoever shows the fight (<see cref="FightRules.onFightEvent"/>).
/// The rules change the board and raise these in the order things happened; the driver and the views turn each
/// one into its sound, look, animation or text. The rules never call a view.
/// </summary>
public abstract class FightEvent
{
    public override string ToString() => GetType().Name;
}

/// <summary>
/// A report whose end the rules wait for: an animation or an effect that must play before the turn goes on. A
/// listener that plays it calls <see cref="Defer"/> and later <see cref="Finish"/>; a report nobody defers (a
/// fight without a window) is finished by the rules as soon as it has been raised.
/// </summary>
public abstract class TimedFightEvent : FightEvent
{
    private Action? then;
    private bool finished;

    protected TimedFightEvent(Action? then) => this.then = then;

    /// <summary>A listener plays this and will call <see cref="Finish"/> when it has played.</summary>
    public bool Deferred { get; private set; }

    public void Defer() => Deferred = true;

    /// <summary>It has played: the rules go on (once, however often this is called).</summary>
    public void Finish()
    {
        if (finished) return;
        finished = true;
        var next = then;
        then = null;
        next?.Invoke();
    }
}

// ----- drawing a chain -----

/// <summary>The power preview of the chain being drawn changed (read it from the rules).</summary>
public sealed class PowerPreviewChanged : FightEvent
{
    public static readonly PowerPreviewChanged Instance = new();
}

/// <summary>
/// The chain being drawn has a new length (0: a chain was dropped). <see cref="ReachedCollectLength"/>: it has just
/// become long enough to be collected.
/// </summary>
public sealed class ChainLengthChanged(int length, bool reachedCollectLength) : FightEvent
{
    public int Length { get; } = length;
    public bool ReachedCollectLength { get; } = reachedCollectLength;
}

/// <summary>The chain's colour is one the enemy resists (On), or no longer is.</summary>
public sealed class EnemyResistChanged(TileItemTypeGroup group, bool on) : FightEvent
{
    public TileItemTypeGroup Group { get; } = group;
    public bool On { get; } = on;
}

/// <summary>The items of two cells changed places (a travelling bomb moving along the chain); each now lies in its new cell.</summary>
public sealed class TileItemsSwapped(Tile first, Tile second) : FightEvent
{
    public Tile First { get; } = first;
    public Tile Second { get; } = second;
}

/// <summary>A chain began: the idle board's examination timer stops.</summary>
public sealed class ExaminationStopped : FightEvent
{
    public static readonly ExaminationStopped Instance = new();
}

/// <summary>A chain too short was dropped: the idle board should be examined now.</summary>
public sealed class ExaminationAsked : FightEvent
{
    public static readonly ExaminationAsked Instance = new();
}

/// <summary>The turn is over: the idle board should be examined once the examination timer has run (3 s).</summary>
public sealed class ExaminationScheduled : FightEvent
{
    public static readonly ExaminationScheduled Instance = new();
}

// ----- collecting a chain -----

/// <summary>The collection of this chain begins (its cells, first touched first).</summary>
public sealed class ChainCollectionStarted(IReadOnlyCollection<Tile> chain) : FightEvent
{
    public IReadOnlyCollection<Tile> Chain { get; } = chain;
}

/// <summary>
/// A bomb's blast reaches the cell (before its item is taken). <see cref="OnBomb"/>: the cell holds a bomb. A view
/// that plays the explosion sets <see cref="Duration"/>: the refill waits for the longest one.
/// </summary>
public sealed class CellBlasted(Tile tile, bool onBomb) : FightEvent
{
    public Tile Tile { get; } = tile;
    public bool OnBomb { get; } = onBomb;
    public float Duration { get; set; }
}

/// <summary>Every blast of the chain has been dealt (Count cells).</summary>
public sealed class BombsExploded(int count) : FightEvent
{
    public int Count { get; } = count;
}

/// <summary>The chain's Index-th cell is collected now (the item is still on its cell).</summary>
public sealed class ChainCellCollecting(Tile tile, TileItem item, int index) : FightEvent
{
    public Tile Tile { get; } = tile;
    public TileItem Item { get; } = item;
    public int Index { get; } = index;
}

/// <summary>An item, a cover or a wall was hit (whether or not it broke).</summary>
public sealed class BreakableHit(BreakableState? state) : FightEvent
{
    public BreakableState? State { get; } = state;
}

/// <summary>An item was collected (destroyed, or left broken on its cell).</summary>
public sealed class TileItemCollected(Tile tile, TileItem item) : FightEvent
{
    public Tile Tile { get; } = tile;
    public TileItem Item { get; } = item;
}

/// <summary>A wall broke and left the board.</summary>
public sealed class BarrierBroken(Barrier barrier) : FightEvent
{
    public Barrier Barrier { get; } = barrier;
}

/// <summary>An item collected or damaged gives an award, to the side whose turn it is (ToHero: the player's).</summary>
public sealed class AwardEarned(TileItem item, AwardItem award, bool toHero) : FightEvent
{
    public TileItem Item { get; } = item;
    public AwardItem Award { get; } = award;
    public bool ToHero { get; } = toHero;
}

/// <summary>A long chain's health bonus for the hero (IsHero) or the enemy.</summary>
public sealed class ChainBonusGranted(ChainBonusData bonus, bool isHero) : FightEvent
{
    public ChainBonusData Bonus { get; } = bonus;
    public bool IsHero { get; } = isHero;
}

/// <summary>Every item of the chain has been collected (the chain is still drawn).</summary>
public sealed class ChainCollected(IReadOnlyCollection<Tile> chain) : FightEvent
{
    public IReadOnlyCollection<Tile> Chain { get; } = chain;
}

// ----- the refill and the turn's end -----

/// <summary>A turn's first refill begins (the hero skills may act again).</summary>
public sealed class RefillStarted : FightEvent
{
    public static readonly RefillStarted Instance = new();
}

/// <summary>
/// A batch of board changes to play as one group (a refill, slime and eaters, a reshuffle). The item a move replaces
/// must leave when that move ends, through <see cref="FightRules.OnTileItemReplace(TileItemMove)"/>; a batch nobody
/// defers lets them go at once.
/// </summary>
public sealed class TileItemsMoved(IReadOnlyList<TileItemMove> moves, Action? then) : TimedFightEvent(then)
{
    public IReadOnlyList<TileItemMove> Moves { get; } = moves;
}

/// <summary>Eaters jumped onto other items.</summary>
public sealed class EatersJumped : FightEvent
{
    public static readonly EatersJumped Instance = new();
}

/// <summary>
/// The enemy's skill takes these cells with these items: its effect plays, and halfway through it (at
/// <see cref="TimedFightEvent.Finish"/>) the items take their cells.
/// </summary>
public sealed class EnemySkillStarted(IReadOnlyList<Tile> targets, IReadOnlyList<TileItem> items, Action then) : TimedFightEvent(then)
{
    public IReadOnlyList<Tile> Targets { get; } = targets;
    public IReadOnlyList<TileItem> Items { get; } = items;
}

/// <summary>An item was put onto a cell without travelling there (an enemy skill's item).</summary>
public sealed class TileItemPlaced(TileItem item, Tile tile) : FightEvent
{
    public TileItem Item { get; } = item;
    public Tile Tile { get; } = tile;
}

/// <summary>The turn has ended: the board takes touches again. First: the fight's first turn; Pvp: hand the turn over.</summary>
public sealed class TurnEnded(bool first, bool pvp) : FightEvent
{
    public bool First { get; } = first;
    public bool Pvp { get; } = pvp;
}

// ----- the idle board -----

/// <summary>The idle board held no chain and was reshuffled by these moves (they play next, as one batch).</summary>
public sealed class BoardReshuffled(IReadOnlyList<TileItemMove> moves) : FightEvent
{
    public IReadOnlyList<TileItemMove> Moves { get; } = moves;
}

/// <summary>No chain can be made on the board: the level is lost (an end follows, <see cref="LevelEndAsked"/>).</summary>
public sealed class BoardDead(bool pvp) : FightEvent
{
    /// <summary>In PvP the opponent must be told.</summary>
    public bool Pvp { get; } = pvp;
}

/// <summary>The rules ask for the end of the level after Delay seconds.</summary>
public sealed class LevelEndAsked(LevelEndKind kind, float delay) : FightEvent
{
    public LevelEndKind Kind { get; } = kind;
    public float Delay { get; } = delay;
}
