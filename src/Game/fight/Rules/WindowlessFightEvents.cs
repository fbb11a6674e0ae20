namespace StreetChain.Game;

/// <summary>
/// The rules' events for a fight with no scene (the level checker, the soak tests): every animation the rules
/// wait for is queued as a step that finishes at once, in the order the caller takes the steps; the idle-board
/// examination is run when asked and noted when scheduled; a loss and reshuffles are counted.
/// </summary>
public sealed class WindowlessFightEvents
{
    private readonly FightRules rules;

    /// <summary>Steps still to run (animations, a strike, an enemy skill's effect).</summary>
    public readonly List<Action> Pending = new();
    /// <summary>The rules asked for the examination after their usual delay: the caller runs it when it wants.</summary>
    public bool ExaminationDue;
    public bool Lost;
    public int Reshuffles;

    public WindowlessFightEvents(FightRules rules)
    {
        this.rules = rules;
        rules.onFightEvent += OnFightEvent;
    }

    private void OnFightEvent(FightEvent e)
    {
        switch (e)
        {
            case ExaminationAsked: rules.CheckConsistency(); break;
            case ExaminationScheduled: ExaminationDue = true; break;
            case TileItemsMoved batch:
                batch.Defer();
                Pending.Add(() =>
                {
                    foreach (var move in batch.Moves) rules.OnTileItemReplace(move);
                    batch.Finish();
                });
                break;
            case EnemySkillStarted skill:
                skill.Defer();
                Pending.Add(skill.Finish);
                break;
            case LevelEndAsked { Kind: LevelEndKind.Failure }: Lost = true; break;
            case BoardReshuffled: Reshuffles++; break;
        }
    }
}
