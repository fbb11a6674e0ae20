using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Tools.Levels;

/// <summary>
/// One whole solo fight without a window: the real board rules (chains, bombs, refills, slime, eaters, the enemy's
/// skills, the examination and its reshuffles) with the fighters' rules of the fight's referee around them: power
/// from each chain, the hero's strike at full power, the enemy's strike every few turns, targets, move limits and
/// the three moves left after the enemy's death while targets remain. Misses are not drawn. A bot picks each chain.
/// </summary>
public sealed class CheckedFight : IFightRulesHost
{
    public readonly FightRules Rules;
    public readonly LevelData Level;
    public readonly System.Random Rng;
    // Work that runs side by side in a fight (animations, the strike, the skill's effect), and the rules' events.
    private readonly WindowlessFightEvents events;
    private List<Action> pending => events.Pending;
    private readonly int[] remaining;
    private int strikes;

    public int HeroHealth;
    public readonly int HeroStartHealth;
    public readonly int HeroDamage;
    public int HeroPower;
    public int EnemyHealth;
    public int EnemyTurns;
    public bool EnemyAlive;
    public int MovesUsed;
    public int MovesLimit;
    public int Reshuffles => events.Reshuffles;
    public int Chains;
    public int ChainCells;
    public bool Won;
    public bool Lost { get => events.Lost; private set => events.Lost = value; }

    public CheckedFight(LevelData level, GameData game, HeroProfile hero, int seed)
    {
        Level = level;
        Rng = new System.Random(seed);
        // The rules draw colours and reshuffles from the engine's own generator: seeded too, so a fight repeats.
        StreetChain.Engine.Random.InitState(seed);
        HeroHealth = HeroStartHealth = hero.Health;
        HeroDamage = hero.Damage;
        EnemyAlive = level.HasEnemy();
        EnemyHealth = level.EnemyData?.Health ?? 0;
        MovesLimit = level.RestrictionData?.Turns ?? 0;
        remaining = level.TargetData.Select(t => t.Count).ToArray();
        Rules = FightRules.ForLevel(level, game, null, this);
        Rules.onCollectTileItem += OnCollect;
        Rules.onTurnComplete += OnChainCollected;
        events = new WindowlessFightEvents(Rules);
        Rules.UpdateTiles(true);
        RunPending();
    }

    public bool Over => Won || Lost;
    public bool EnemyDueNext => EnemyAlive && EnemyTurns + 1 >= GameData.EnemyTurns;
    public int PowerToStrike => GameData.PowerPointSuccess - HeroPower;

    /// <summary>How many more of a target's items the chain would count (a colour, boxes, bombs).</summary>
    public int Counts(TileItem item)
    {
        var index = Array.FindIndex(Level.TargetData, t => t.Type != TargetType.Enemy && TargetController.EqualsByType(item, t.Type));
        return index >= 0 && remaining[index] > 0 ? 1 : 0;
    }

    /// <summary>Plays one chain chosen by the bot; false once the fight is over.</summary>
    public bool PlayTurn(IBot bot)
    {
        if (Over) return false;
        if (events.ExaminationDue)
        {
            events.ExaminationDue = false;
            Rules.CheckConsistency();
            RunPending();
        }
        if (Over) return false;
        var chain = bot.Choose(this);
        if (chain == null || !Draw(chain, out _))
        {
            Lost = true;
            return false;
        }
        RunPending();
        return !Over;
    }

    /// <summary>Draws the cells through the real touch rules and lets go; power is what the chain was worth.</summary>
    public bool Draw(IReadOnlyList<(int X, int Y)> chain, out int power)
    {
        power = 0;
        if (!Trace(chain)) return false;
        power = Rules.evaluatePowerPoints;
        ChainCells += Rules.selectedTiles.Count;
        Rules.ProcessTouch(Rules.selectedTiles.Last!.Value, TouchPhase.Ended);
        pendingPower = power;
        return true;
    }

    /// <summary>Draws the cells under the finger without letting go; false (and nothing held) when the rules refuse them.</summary>
    public bool Trace(IReadOnlyList<(int X, int Y)> chain)
    {
        if (chain.Count == 0) return false;
        Rules.ProcessTouch(Rules.board.tiles[chain[0].X, chain[0].Y], TouchPhase.Began);
        foreach (var (x, y) in chain.Skip(1)) Rules.ProcessTouch(Rules.board.tiles[x, y], TouchPhase.Moved);
        if (Rules.selectedTiles.Count >= Rules.SuccessCount && Rules.selectedTiles.Count == chain.Count) return true;
        Release();
        return false;
    }

    public void Release() => Rules.ProcessTouch(null, TouchPhase.Canceled);

    private int pendingPower;

    private void OnCollect(TileItem item, LevelData level)
    {
        var index = Array.FindIndex(level.TargetData, t => TargetController.EqualsByType(item, t.Type));
        if (index >= 0 && remaining[index] > 0) remaining[index]--;
    }

    private bool TargetsComplete()
    {
        for (var i = 0; i < remaining.Length; i++)
            if (Level.TargetData[i].Type != TargetType.Enemy && remaining[i] > 0) return false;
        return !EnemyAlive || !Level.TargetData.Any(t => t.Type == TargetType.Enemy);
    }

    // The fighters' turn after a collected chain, in the referee's order: power, the enemy's counter, the hero's
    // strike (the enemy answers when due), or else the enemy's strike; then the end tests and the refill.
    private void OnChainCollected()
    {
        Chains++;
        MovesUsed++;
        HeroPower += pendingPower;
        pendingPower = 0;
        if (EnemyAlive)
        {
            EnemyTurns++;
            if (HeroPower >= GameData.PowerPointSuccess)
            {
                HeroPower = 0;
                EnemyHealth = Math.Max(0, EnemyHealth - HeroDamage);
                if (EnemyHealth == 0)
                {
                    EnemyAlive = false;
                    if (!TargetsComplete()) MovesLimit = MovesUsed + FightReferee.TURNS_AFTER_KILL_ENEMY;
                }
            }
            if (EnemyAlive && EnemyTurns >= GameData.EnemyTurns) EnemyStrike();
        }
        else if (HeroPower >= GameData.PowerPointSuccess) HeroPower = 0;

        if (TargetsComplete()) Won = true;
        else if (HeroHealth <= 0 || MovesLimit > 0 && MovesUsed >= MovesLimit) Lost = true;
        if (!Over) pending.Add(() => Rules.UpdateTiles(true));
    }

    private void EnemyStrike()
    {
        EnemyTurns = 0;
        HeroHealth = Math.Max(0, HeroHealth - (Level.EnemyData?.Damage ?? 0));
        if (HeroHealth <= 0) return;
        Rules.AddCheckConsistencyCondition();
        pending.Add(() => { strikes++; Rules.StartEnemySkill(false); });
    }

    private void RunPending()
    {
        for (var guard = 0; pending.Count > 0; guard++)
        {
            if (guard > 10_000) throw new InvalidOperationException($"level {Level.Id}: the turn never settles");
            var action = pending[0];
            pending.RemoveAt(0);
            action();
        }
    }

    EnemySkillData? IFightRulesHost.GetEnemySkill()
    {
        var enemy = Level.EnemyData;
        if (enemy == null || enemy.SkillRatio <= 0 || enemy.SkillData.Length == 0 || strikes % enemy.SkillRatio != 0) return null;
        return enemy.SkillData[Rng.Next(enemy.SkillData.Length)];
    }
}
