using StreetChain.Engine;
using Random = StreetChain.Engine.Random;

namespace StreetChain.Game;

/// <summary>
/// The end of a turn. After a chain is collected several things run side by side: the refill, the enemy's strike
/// when it is due, slime growth, eater jumps, the enemy's skill, and a second refill when eaters left holes. The
/// turn ends (once) when all of them are done: the board opens to touches again and is examined 3 s later.
/// </summary>
public sealed class TurnRules
{
    private readonly FightRules rules;

    public TurnRules(FightRules rules) => this.rules = rules;

    private Board board => rules.board;
    private BoardRefill refill => rules.Refill;

    /// <summary>Conditions awaited in this turn (the enemy's strike when due, slime and eater animations).</summary>
    public int checkConsistencyConditions;
    /// <summary>Conditions completed in this turn.</summary>
    public int currentCheckConsistencyConditions;
    /// <summary>Calls of <see cref="StartEnemySkill"/> a turn needs before the enemy may use a skill: the first
    /// refill's end and the enemy's strike.</summary>
    public int startEnemySkillConditions = 2;
    public int currentStartEnemySkillConditions;
    /// <summary>Eaters an enemy skill made in this turn; they join <see cref="eaters"/> when it ends.</summary>
    public readonly List<TileItem> newEaters = new();
    /// <summary>Cells taken by eaters and enemy skills in this turn.</summary>
    public readonly List<Tile> usingForSkillsTiles = new();
    /// <summary>No turn of this fight has ended yet (the opening fill ends the first one).</summary>
    public bool isFirstTurn = true;
    /// <summary>
    /// Live touches are taken on the board. Never while the enemy's skill items are on their way: when the enemy
    /// answers a strike after the turn has ended (a skill card's, or a full bar's that landed after the refill as a
    /// slowdown ran out), the board had opened again and a chain drawn then began a turn whose cells the items
    /// then took over, their landing counted as that turn's completion.
    /// </summary>
    public bool IsTileInputAvaliable { get => inputOpen && !EnemySkillArriving; set => inputOpen = value; }
    private bool inputOpen;
    /// <summary>The enemy's skill items have been made and are flying to their cells.</summary>
    public bool EnemySkillArriving { get; private set; }
    /// <summary>The special-collect eaters on the board (they leave this list when collected).</summary>
    public readonly List<TileItem> eaters = new();
    /// <summary>Turns begun by a collected chain in this fight.</summary>
    public int turnNumber;
    /// <summary>Turns ended in this fight (the opening fill counts as one).</summary>
    public int turnsEnded;

    /// <summary>The turn has ended: touches are open and the examination timer runs.</summary>
    public event Action? onTurnEnded;

    private bool turnRulesReady;
    private bool turnEnded;
    private bool secondRefillStarted;

    /// <summary>
    /// Sets up what the refill and the turns need from the level: generators, the slime count, the fixed-turn
    /// drops, the earned drops and the cells items can fall into. The fight calls it once the board is built (the
    /// refill calls it too, so it can never be missed); later calls do nothing.
    /// </summary>
    public void InitTurnRules()
    {
        if (turnRulesReady) return;
        turnRulesReady = true;
        var level = rules.levelData;
        foreach (var data in level.TileData ?? Array.Empty<TileItemData>())
            if (data != null && data.HasGenerated && board.Contains(data.X, data.Y))
                rules.Refill.generatorTiles.Add(new Generator(data.X, data.Y, data.GeneratedTileItemData!));
        rules.Slimes.slime = new Slime(level.SlimeRatio);
        rules.Refill.autoDropTileItems = new AutoDropTileItems(level.AutoDropData);
        rules.Collection.onCollectTileItem += rules.Refill.OnCheckAutoDropOnDestroyData;
        rules.Collection.onTurnComplete += BeginTurn;
        board.DetectUnavaliableTiles();
    }

    /// <summary>A chain was collected: the turn's counters start again (the collection raises this itself).</summary>
    public void BeginTurn()
    {
        ResetTurnConditions();
        usingForSkillsTiles.Clear();
        turnEnded = false;
        secondRefillStarted = false;
        turnNumber++;
    }

    /// <summary>The turn's end conditions start again (a new turn, or a refill started anew after a kill).</summary>
    public void ResetTurnConditions()
    {
        checkConsistencyConditions = 0;
        currentCheckConsistencyConditions = 0;
        currentStartEnemySkillConditions = 0;
    }

    /// <summary>One more condition the turn waits for (the enemy is due to strike).</summary>
    public void AddCheckConsistencyCondition() => checkConsistencyConditions++;

    /// <summary>
    /// A refill has played. After the turn's first one, slime grows and eaters jump (their animations are awaited)
    /// and the enemy may use its skill; then the counters are checked.
    /// </summary>
    public void OnTileItemUpdateComplete(bool first)
    {
        if (first)
        {
            refill.tileItemMoves.Clear();
            rules.Slimes.UpdateSlime();
            UpdateEaters();
            if (refill.tileItemMoves.Count > 0)
            {
                checkConsistencyConditions++;
                refill.RunTileItemsAnimation(() => OnCompleteSkill(true));
                StartEnemySkill(false);
                return;
            }
            if (StartEnemySkill(false)) return;
        }
        OnCompleteSkill(false, first);
    }

    /// <summary>
    /// Counts one of the two calls after which the enemy may use a skill (the first refill's end and the enemy's
    /// strike); true when a skill was started. Without a skill the strike's condition is completed here.
    /// </summary>
    public bool StartEnemySkill(bool strik)
    {
        currentStartEnemySkillConditions++;
        if (currentStartEnemySkillConditions != startEnemySkillConditions) return false;
        if (rules.IsPvpMode)
        {
            // In PvP the enemy has no skills; the strike's condition is counted. The counters are checked at once
            // so that a strike landing after the refill still ends the turn.
            currentCheckConsistencyConditions++;
            OnCompleteSkill(false, true);
            return false;
        }
        var skill = rules.host.GetEnemySkill();
        if (skill != null && skill.Count > 0)
        {
            PlaceEnemySkill(skill);
            return true;
        }
        OnCompleteSkill(true, true);
        return false;
    }

    /// <summary>As an animation group's completion: one condition done, after the turn's first refill.</summary>
    public void OnCompleteSkill(bool inc) => OnCompleteSkill(inc, true);

    /// <summary>
    /// Counts a completed condition (when inc) and ends the turn when all are in: after the second refill when
    /// eaters are on the board, else at once. The turn ends once, however the completions arrive.
    /// </summary>
    public void OnCompleteSkill(bool inc, bool first)
    {
        if (inc) currentCheckConsistencyConditions++;
        if (currentCheckConsistencyConditions < checkConsistencyConditions || turnEnded) return;
        if (first && eaters.Count > 0)
        {
            if (secondRefillStarted) return;
            secondRefillStarted = true;
            refill.UpdateTiles(false);
            return;
        }
        turnEnded = true;
        CheckConsistencyWithDelay();
        TurnComplete();
    }

    /// <summary>Touches are open again and the idle board will be examined 3 s from now; this turn's new eaters join.</summary>
    public void CheckConsistencyWithDelay()
    {
        IsTileInputAvaliable = true;
        rules.consistencyIsChecked = false;
        rules.Raise(ExaminationScheduled.Instance);
        if (newEaters.Count > 0)
        {
            eaters.AddRange(newEaters);
            newEaters.Clear();
        }
    }

    /// <summary>The end of the turn: hero skills and tutorial, the fight help after the first turn, PvP hand-over.</summary>
    public void TurnComplete()
    {
        turnsEnded++;
        var first = isFirstTurn;
        isFirstTurn = false;
        rules.Raise(new TurnEnded(first, rules.IsPvpMode));
        onTurnEnded?.Invoke();
    }

    // ----- eaters -----

    /// <summary>
    /// Every eater (not on the fight's first turn) jumps onto a different random cell that an enemy skill could
    /// take and eats its item; the cells left behind are refilled by the second refill.
    /// </summary>
    public void UpdateEaters()
    {
        if (eaters.Count == 0 || isFirstTurn) return;
        var targets = GetTilesForEnemySkill();
        foreach (var eater in eaters)
        {
            if (targets.Count == 0) break;
            var target = targets[Random.Range(0, targets.Count)];
            targets.Remove(target);
            usingForSkillsTiles.Add(target);
            var from = board.GetTile(eater);
            if (from == null)
            {
                Debug.LogError("Can not find tile for eater");
                continue;
            }
            from.tileItem = null;
            var eaten = target.tileItem;
            target.tileItem = eater;
            refill.tileItemMoves.Add(new TileItemMove(eater, from.X, from.Y, target.X, target.Y, TileItemMoveType.EATER,
                TileItemMoveKind.Jump, replaced: eaten));
            refill.needUpdateAnawaliableTiles = true;
        }
        rules.Raise(EatersJumped.Instance);
    }

    /// <summary>Cells an enemy skill may take: every uncovered item the enemy may absorb, not taken yet this turn.</summary>
    public List<Tile> GetTilesForEnemySkill() => EnemySkillPlacement.GetTilesForEnemySkill(board, usingForSkillsTiles);

    // ----- the enemy's skill -----

    /// <summary>
    /// The enemy's skill takes up to <c>Count</c> distinct random cells: its items are made now and put onto the
    /// board once the skill's effect has played; that completes one of the turn's conditions.
    /// </summary>
    public void PlaceEnemySkill(EnemySkillData skill)
    {
        var targets = EnemySkillPlacement.ChooseTiles(GetTilesForEnemySkill(), skill.Count);
        var items = new List<TileItem>(targets.Count);
        foreach (var tile in targets)
        {
            usingForSkillsTiles.Add(tile);
            items.Add(InstantiateEnemySkill(skill));
        }
        var effect = new EnemySkillStarted(targets, items, () => CompleteEnemySkill(targets, items));
        EnemySkillArriving = true;
        rules.Raise(effect);
        if (!effect.Deferred) effect.Finish();
    }

    /// <summary>A new item made from the enemy's skill, off the board; the cell it is meant for is not changed yet.</summary>
    private TileItem InstantiateEnemySkill(EnemySkillData skill)
    {
        var record = EnemySkillPlacement.CreateItemData(skill);
        var item = rules.factory.Create(record.Type, 0, -10);
        BoardRefill.InitTileItem(record.Level, record.Health, record.AwardData, item);
        return item;
    }

    /// <summary>
    /// The enemy's skill items take their cells (a slime cover over the cell's item, anything else in its
    /// place); eaters join at the turn's end. Completes one of the turn's conditions.
    /// </summary>
    public void CompleteEnemySkill(IReadOnlyList<Tile> targets, IReadOnlyList<TileItem> items)
    {
        EnemySkillArriving = false;
        newEaters.AddRange(EnemySkillPlacement.CompleteEnemySkill(board, targets, items, rules.factory));
        for (var i = 0; i < targets.Count && i < items.Count; i++) rules.Raise(new TileItemPlaced(items[i], targets[i]));
        refill.needUpdateAnawaliableTiles = true;
        OnCompleteSkill(true, true);
    }
}
