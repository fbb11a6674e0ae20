using StreetChain.Engine;

namespace StreetChain.Game;

// What the board rules read of the fight (the one small host interface), and the driver's answers to the events
// the rules report (FightEventRouter sends each event to its sound, look, text and the fight's own part).
public sealed partial class GameController
{
    /// <summary>Seconds an explosion or collect effect plays before it goes back to the pool.</summary>
    public float bombExplosionDuration = 0.5f;
    public float collectEffectDuration = 0.4f;
    /// <summary>Seconds the enemy-skill effect plays; the items take their cells halfway through.</summary>
    public float enemySkillEffectDuration = 0.8f;


    // ----- what the rules read -----

    IBoardTutorial? IFightRulesHost.Tutorial => educationController;
    PvpTurnSide IFightRulesHost.PvpTurn => !IsPvpMode() ? PvpTurnSide.None : IsNotMyPvpTurn() ? PvpTurnSide.Opponent : PvpTurnSide.Mine;

    public bool IsPvpMode() => App.IsPvpMode;
    /// <summary>The local player's turn in a PvP fight (false outside PvP).</summary>
    public bool IsMyPvpTurn() => pvpSession?.IsMyTurn ?? false;
    /// <summary>The opponent's turn in a PvP fight (false outside PvP).</summary>
    public bool IsNotMyPvpTurn() => pvpSession?.IsNotMyTurn ?? false;

    /// <summary>Colours the enemy resists in this fight (chosen when the fight starts).</summary>
    public readonly HashSet<TileItemTypeGroup> enemyTileItemresists = new();
    public bool IsEnemyResist(TileItemTypeGroup group) => enemyTileItemresists.Contains(group);
    /// <summary>The pulsing icon of each resisted colour (none when the scene has no place for them).</summary>
    public readonly Dictionary<TileItemTypeGroup, Puls> enemyResistIcons = new();

    public float GetPowerPointMultiplier() => heroSkillController != null ? heroSkillController.GetPowerPointMultiplier() : 1f;

    bool IFightRulesHost.CheckTileItemCollect(TileItemType type) =>
        GameResources.Instance.GetUserData().CheckTileItemCollect(App.CurrentLevel, type);

    EnemySkillData? IFightRulesHost.GetEnemySkill() =>
        !App.IsPvpMode && enemyController.IsAlive() ? enemyController!.GetSkill() : null;

    // ----- what the rules report -----

    private void ListenToRules(FightRules fightRules)
    {
        var router = new FightEventRouter(this, fightRules);
        fightRules.onFightEvent += router.On;
    }

    // The examination timer is one for the whole run; it is this fight's only once this fight has started it.
    private bool examinationTimerStarted;

    /// <summary>The idle board is examined when the examination timer runs out (3 s from now), the timer now this fight's.</summary>
    internal void ScheduleExamination()
    {
        examinationTimerStarted = true;
        GameTimers.Instance.StartCheckConsistency();
    }

    /// <summary>
    /// The examination timer ran out. One this fight never started was left by an earlier fight (its end came
    /// before its examination did): it is not this board's and is ignored, or it would open a board still being
    /// filled (and in PvP let a chain replace the opening fill before it went out).
    /// </summary>
    private void OnExaminationTimer()
    {
        if (!examinationTimerStarted)
        {
            Debug.Log("An examination left by an earlier fight is ignored");
            return;
        }
        CheckConsistency();
    }

    /// <summary>
    /// The idle board's examination; none once the fight's end is decided (it would open the board again), and in
    /// PvP none before the opening fill has gone out or been replayed (the board is not the fight's yet).
    /// </summary>
    public void CheckConsistency()
    {
        if (levelEnd.Asked != null || DeferWhilePaused()) return;
        if (pvpSession is { OpeningPlayed: false }) return;
        // A skill or a strike is under way: the board must stay shut; the check comes again once it is over.
        if (heroSkillInProgress || !BoardIdle)
        {
            ScheduleExamination();
            return;
        }
        rules?.CheckConsistency();
    }

    /// <summary>Shows the power preview of the chain being drawn.</summary>
    public void ShowCurrentPowerPoints()
    {
        if (rules == null) return;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (PowerItemsText.IsAlive()) PowerItemsText!.text = rules.evaluatePowerItems.ToString(inv);
        ShowMultiplier(rules.powerMultiplier, rules.evaluatePowerItems == 0);
        ShowPowerPreview();
    }

    // A growing multiplier flashes and sounds; a smaller or equal one during the chain changes nothing visible. When the
    // preview is cleared (no chain), the multiplier starts again from 1 and the text quietly reads "x1" again, so the
    // number left on the display between chains is never a stale one.
    private void ShowMultiplier(float multiplier, bool cleared)
    {
        if (PowerMultiplier.IsAlive())
        {
            if (!cleared)
            {
                PowerMultiplier!.SetValue(multiplier);
                return;
            }
            PowerMultiplier!.Reset();
        }
        if (PowerMultiplierText.IsAlive()) PowerMultiplierText!.text = StreetChain.Game.PowerMultiplierText.Format(1f);
    }

    public void PlaySound(string slot, float volume, float delay) => FightAudio.Play(this, slot, volume, delay);

    /// <summary>The rising chain sound: one clip per chain length, the last one for longer chains.</summary>
    public void PlayTileItemCollect(int index) => FightAudio.PlayTileItemCollect(this, index);

    /// <summary>The turn has ended: the hero skills count it, the board stays shut while busy, the fight help may follow the first turn.</summary>
    internal void OnTurnEnded(TurnEnded ended)
    {
        OnFightersTurnEnd();
        StartEducationStep();
        onTileItemUpdateComplete?.Invoke(true);
        if (ended.First) OfferFightHelp();
    }

    private bool fightHelpOffered;

    // After the fight's first turn (in PvP the opening fill, played or replayed) the fight help is offered, once,
    // when the fight looks lost from the start.
    private void OfferFightHelp()
    {
        if (fightHelpOffered || !fightActive || heroController == null || !enemyController.IsAlive()) return;
        if (!FightHelpOffer.ShouldOffer(heroController, enemyController!, App.IsPvpMode, gameData)) return;
        if (SceneController.Instance is not { } scenes || !World.Current.Scenes.IsRegistered(SceneNames.FightHelp)) return;
        ListenToWindows(scenes);
        fightHelpOffered = true;
        scenes.LoadSceneAdditive(SceneNames.FightHelp, FightHelpScene.Parameter(this), false);
    }
}
