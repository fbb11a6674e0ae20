using StreetChain.Engine;

namespace StreetChain.Game;

// What the board rules read of the fight (the one small host interface), and what the driver does with each event
// the rules report: its sound (FightSoundCues), its look (BoardEffectsView), its text, and the fight's own part
// (the fighters, the statistics, the quests, the examination timer, the end of the level).
public sealed partial class GameController
{
    /// <summary>Seconds an explosion or collect effect plays before it goes back to the pool.</summary>
    public float bombExplosionDuration = 0.5f;
    public float collectEffectDuration = 0.4f;
    /// <summary>Seconds the enemy-skill effect plays; the items take their cells halfway through.</summary>
    public float enemySkillEffectDuration = 0.8f;

    private UserData? collectionUser;
    private QuestData? collectionQuests;
    private FightSoundCues? sounds;
    private BoardEffectsView? effects;

    // ----- what the rules read -----

    IBoardTutorial? IFightRulesHost.Tutorial => educationController;
    PvpTurn IFightRulesHost.PvpTurn => !IsPvpMode() ? PvpTurn.None : IsNotMyPvpTurn() ? PvpTurn.Opponent : PvpTurn.Mine;

    public bool IsPvpMode() => App.IsPvpMode;
    /// <summary>The local player's turn in a PvP fight (false outside PvP).</summary>
    public bool IsMyPvpTurn() => false;
    /// <summary>The opponent's turn in a PvP fight (false outside PvP).</summary>
    public bool IsNotMyPvpTurn() => false;

    /// <summary>Colours the enemy resists in this fight (chosen when the fight starts).</summary>
    public readonly HashSet<TileItemTypeGroup> enemyTileItemresists = new();
    public bool IsEnemyResist(TileItemTypeGroup group) => enemyTileItemresists.Contains(group);

    public float GetPowerPointMultiplier() => heroSkillController != null ? heroSkillController.GetPowerPointMultiplier() : 1f;

    bool IFightRulesHost.CheckTileItemCollect(TileItemType type) =>
        GameResources.Instance.GetUserData().CheckTileItemCollect(App.CurrentLevel, type);

    EnemySkillData? IFightRulesHost.GetEnemySkill() =>
        !App.IsPvpMode && enemyController.IsAlive() ? enemyController!.GetSkill() : null;

    // ----- what the rules report -----

    private void ListenToRules(FightRules fightRules)
    {
        sounds = new FightSoundCues(PlaySound, PlayTileItemCollect);
        effects = new BoardEffectsView(this);
        fightRules.onFightEvent += OnFightEvent;
    }

    /// <summary>One event of the rules: its sound first, then its look, then the fight's own part.</summary>
    private void OnFightEvent(FightEvent e)
    {
        sounds?.On(e);
        switch (e)
        {
            case PowerPreviewChanged: ShowCurrentPowerPoints(); break;
            case ExaminationStopped: GameTimers.Instance.StopCheckConsistency(); break;
            case ExaminationAsked: CheckConsistency(); break;
            case ExaminationScheduled: GameTimers.Instance.StartCheckConsistency(); break;
            case ChainCollectionStarted: OnCollectionStart(); break;
            case CellBlasted blast: effects!.ShowBlast(blast); break;
            case ChainCellCollecting cell: effects!.ShowCollect(cell); break;
            case TileItemCollected collected:
                if (collectionUser != null && collectionQuests != null)
                    QuestController.Instance.OnCollectTileItem(collected.Item.type, collectionUser, collectionQuests);
                break;
            case BarrierBroken broken: BoardEffectsView.RemoveBarrier(broken.Barrier); break;
            case AwardEarned earned:
                effects!.FlyAward(earned);
                GameResources.Instance.IncreaseTileItemCollect(earned.Item.type, App.CurrentLevel);
                break;
            case ChainBonusGranted bonus:
                if (bonus.IsHero) heroController?.IncreaseHealth(bonus.Bonus.Health, false);
                break;
            case ChainCollected chain:
                if (!App.IsPvpMode) QuestController.Instance.OnTurnComplete(chain.Chain.Count);
                break;
            case TileItemsMoved batch: effects!.PlayMoves(rules!, batch); break;
            case TileItemPlaced placed: BoardEffectsView.PlaceItem(placed); break;
            case EnemySkillStarted skill: effects!.PlayEnemySkill(skill); break;
            case TurnEnded ended: OnTurnEnded(ended); break;
            case BoardDead:
                var (text, colour) = FightEventTexts.DeadBoard();
                if (DisplayMessageController.Instance.IsAlive()) DisplayMessageController.DisplayMessage(text, colour, false);
                else Debug.Log("Toast: " + text);
                break;
            case LevelEndAsked end:
                if (end.Kind == LevelEndKind.Success) LevelSuccess(end.Delay);
                else
                {
                    imposibleCollect |= rules?.imposibleCollect ?? false;
                    LevelFailure(end.Delay);
                }
                break;
        }
    }

    /// <summary>The idle board's examination; none once the fight's end is decided (it would open the board again).</summary>
    public void CheckConsistency()
    {
        if (levelEnd.Asked != null) return;
        rules?.CheckConsistency();
    }

    /// <summary>Shows the power preview of the chain being drawn.</summary>
    public void ShowCurrentPowerPoints()
    {
        if (rules == null) return;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (PowerItemsText.IsAlive()) PowerItemsText!.text = rules.evaluatePowerItems.ToString(inv);
        if (PowerMultiplierText.IsAlive()) PowerMultiplierText!.text = "x" + rules.powerMultiplier.ToString("0.#", inv);
        ShowPowerPreview();
    }

    public void PlaySound(string slot, float volume, float delay) => FightAudio.Play(this, slot, volume, delay);

    /// <summary>The rising chain sound: one clip per chain length, the last one for longer chains.</summary>
    public void PlayTileItemCollect(int index) =>
        FightAudio.Play(this, "TileItemCollect" + Math.Clamp(index, 0, FightAudio.TileItemCollectCount - 1), 0.7f, 0f);

    private void OnCollectionStart()
    {
        collectionUser = null;
        collectionQuests = null;
        if (App.IsPvpMode) return;
        collectionUser = GameResources.Instance.GetUserData();
        collectionQuests = GameResources.Instance.GetQuestData();
    }

    /// <summary>The turn has ended: the hero skills count it, the board stays shut while busy, the fight help may follow the first turn.</summary>
    private void OnTurnEnded(TurnEnded ended)
    {
        OnFightersTurnEnd();
        onTileItemUpdateComplete?.Invoke(true);
        if (ended.First) OfferFightHelp();
    }

    /// <summary>
    /// After the fight's first turn: when the fight looks lost from the start (outside PvP the enemy needs at least
    /// the configured number of strikes more than the hero; in PvP the hero is weaker in health or damage), the
    /// fight help is offered. A side that can not hurt the other never wins by strikes.
    /// </summary>
    private void OfferFightHelp()
    {
        if (!fightActive || heroController == null || !enemyController.IsAlive()) return;
        var hero = heroController;
        var enemy = enemyController!;
        double heroDies = enemy.Damage > 0 ? hero.Health / enemy.Damage : double.PositiveInfinity;
        double enemyDies = hero.Damage > 0 ? enemy.Health / hero.Damage : double.PositiveInfinity;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Debug.Log(enemyDies.ToString(inv) + " heroDies:" + heroDies.ToString(inv));
        Debug.Log("OnFirstTurn " + hero.Health.ToString(inv) + " " + enemy.Health.ToString(inv));
        var offer = App.IsPvpMode
            ? hero.Health < enemy.Health || hero.Damage < enemy.Damage
            : enemyDies - heroDies >= (gameData?.FightHelpData.EmenyMinusHeroMovesCount ?? int.MaxValue);
        if (!offer || SceneController.Instance is not { } scenes || !World.Current.Scenes.IsRegistered(SceneNames.FightHelp)) return;
        scenes.LoadSceneAdditive(SceneNames.FightHelp, new object?[] { hero, enemy, null, null, null }, false);
    }
}
