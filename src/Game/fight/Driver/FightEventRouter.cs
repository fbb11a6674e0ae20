using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Where each event of the board rules goes in the fight scene: its sound (<see cref="FightSoundCues"/>), its look
/// and animation (<see cref="BoardEffectsView"/>), its text (<see cref="FightEventTexts"/>), and the fight's own
/// part: the examination timer, the power preview, the fighters, the statistics, the quests, the level's end.
/// </summary>
public sealed class FightEventRouter
{
    private readonly GameController fight;
    private readonly FightRules rules;
    private readonly FightSoundCues sounds;
    private readonly BoardEffectsView effects;
    // The player's data while a solo chain is collected (its quests and its statistics count on this one copy).
    private UserData? collectionUser;
    private QuestData? collectionQuests;

    public FightEventRouter(GameController fight, FightRules rules)
    {
        this.fight = fight;
        this.rules = rules;
        sounds = new FightSoundCues(fight.PlaySound, fight.PlayTileItemCollect);
        effects = new BoardEffectsView(fight);
    }

    /// <summary>One event of the rules: its sound first, then its look, then the fight's own part.</summary>
    public void On(FightEvent e)
    {
        sounds.On(e);
        switch (e)
        {
            case PowerPreviewChanged: fight.ShowCurrentPowerPoints(); break;
            case ChainLengthChanged changed: BoardEffectsView.ShowChainCounts(rules.selectedTiles, changed.Length >= fight.SuccessCount); break;
            case EnemyResistChanged resist: fight.ShowEnemyResist(resist.Group, resist.On); break;
            case ExaminationStopped: GameTimers.Instance.StopCheckConsistency(); break;
            case ExaminationAsked: fight.CheckConsistency(); break;
            case ExaminationScheduled: fight.ScheduleExamination(); break;
            // Every turn's first refill: the next press of the skill button builds its offer again, for the board
            // and the fighters as they are now (within a turn, closing the window keeps the cards).
            case RefillStarted: fight.resetHeroSkillData = true; break;
            case ChainCollectionStarted: OnCollectionStart(); break;
            case CellBlasted blast: effects.InitBombExplosion(blast); break;
            case ChainCellCollecting cell: effects.InitTileItemCollectPS(cell); break;
            case TileItemCollected collected:
                if (collectionUser != null && collectionQuests != null && RunState.FightCounts)
                    QuestController.Instance.OnCollectTileItem(collected.Item.type, collectionUser, collectionQuests);
                break;
            case BarrierBroken broken: BoardEffectsView.RemoveBarrier(broken.Barrier); break;
            case AwardEarned earned:
                effects.FlyAward(earned);
                // On the copy the quests count on: kept after each of its items, it would undo a count kept
                // on another copy in between (a star's, which then dropped on the level again).
                if (RunState.FightCounts) GameResources.Instance.IncreaseTileItemCollect(earned.Item.type, App.CurrentLevel, collectionUser);
                break;
            case ChainBonusGranted bonus:
                // The opponent's long chain in PvP heals the opponent here, as it healed the hero on its own side,
                // so that both sides keep the same health.
                if (bonus.IsHero && fight.heroController is { } hero)
                {
                    fight.ShowChainBonus(hero.CalcHealtIncreace(bonus.Bonus.Health), true);
                    hero.IncreaseHealth(bonus.Bonus.Health, false);
                }
                else if (!bonus.IsHero && fight.enemyController is { } enemy)
                {
                    fight.ShowChainBonus(enemy.CalcHealtIncreace(bonus.Bonus.Health), false);
                    enemy.IncreaseHealth(bonus.Bonus.Health, false);
                }
                fight.UpdateFightParams();
                break;
            case ChainCollected chain:
                if (!App.IsPvpMode && RunState.FightCounts) QuestController.Instance.OnTurnComplete(chain.Chain.Count);
                // The chain's items are all in: the copy is stale from here on (the chain quest kept a newer one).
                collectionUser = null;
                collectionQuests = null;
                break;
            case TileItemsMoved batch: effects.PlayMoves(rules, batch); break;
            case TileItemsSwapped swapped: BoardEffectsView.SwapPlaces(swapped); break;
            case TileItemPlaced placed: BoardEffectsView.PlaceItem(placed); break;
            case EnemySkillStarted skill: effects.PlayEnemySkill(skill); break;
            case HeroSkillItemsDropped drop: effects.HeroSkillDropTileItem(rules, drop); break;
            case TurnEnded ended: fight.OnTurnEnded(ended); break;
            case BoardDead dead:
                FightEventTexts.Show(FightEventTexts.DeadBoard());
                if (dead.Pvp) fight.OnPvpBoardDead();
                break;
            case LevelEndAsked end:
                if (end.Kind == LevelEndKind.Success) fight.LevelSuccess(end.Delay);
                else
                {
                    fight.imposibleCollect |= rules.imposibleCollect;
                    fight.LevelFailure(end.Delay);
                }
                break;
        }
    }

    private void OnCollectionStart()
    {
        collectionUser = null;
        collectionQuests = null;
        if (App.IsPvpMode) return;
        collectionUser = GameResources.Instance.GetUserData();
        collectionQuests = GameResources.Instance.GetQuestData();
    }
}
