using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The fighters' side of the fight driver: it makes the enemy, links the hero, the enemy, the target, move-limit
/// and hero-skill panels to the strike rules (<see cref="FightReferee"/>), answers what those rules ask of the
/// fight, and keeps the board shut while a strike is on its way.
/// </summary>
public sealed class FightersDriver : IFightRefereeHost
{
    private readonly GameController fight;
    /// <summary>The last refill has ended (the board is full and still).</summary>
    private bool refillComplete = true;

    public FightersDriver(GameController fight) => this.fight = fight;

    public FightReferee? referee { get; private set; }

    bool IFightRefereeHost.fightActive { get => fight.fightActive; set => fight.fightActive = value; }
    bool IFightRefereeHost.enemyStun => fight.enemyStun;
    bool IFightRefereeHost.IsNotMyPvpTurn() => fight.IsNotMyPvpTurn();

    /// <summary>
    /// Checks what the fighters need of the configuration, makes the enemy when the level has one, loads the
    /// panels for the level and links everything to the strike rules.
    /// </summary>
    public void InitFighters()
    {
        var level = fight.levelData!;
        var game = fight.gameData!;
        FightConfigCheck.Verify(level, game);
        var user = GameResources.Instance.GetUserData();
        var hero = fight.heroController;
        var skills = fight.heroSkillController;

        if (hero != null) hero.heroSkillController = skills;
        if (fight.fightActive) fight.enemyController = CreateEnemy(level, game);
        var enemy = fight.enemyController;
        if (enemy != null && hero != null)
        {
            hero.enemyController = enemy;
            if (skills != null) enemy.SetHeroSkillController(skills);
            enemy.SetHeroController(hero);
        }
        if (fight.targetController is { } targets)
        {
            targets.LoadCurrentLevel(level, fight.tileItemsColor);
            fight.onCollectTileItem += targets.OnCollectTileItem;
        }
        if (fight.restrictionsController is { } restrictions)
        {
            restrictions.LoadCurrentLevel(level, user, game);
            fight.onTurnComplete += restrictions.DecrementMoveScore;
        }
        if (skills != null) skills.onCompleteSkill += OnCompleteSkill;
        // A replayed PvP chain has no refill of its own here: the recorded drops play instead, within the replay.
        fight.onChainCollected += _ => { if (!fight.IsNotMyPvpTurn()) refillComplete = false; };
        fight.onTileItemUpdateComplete += KeepBoardShutWhileBusyOrOver;
        referee = new FightReferee(this)
        {
            hero = hero, enemy = enemy, targets = fight.targetController,
            restrictions = fight.restrictionsController, skills = skills,
        };
    }

    /// <summary>The enemy's figure at its place, of the type the map names for this level (Botanik in PvP without one).</summary>
    private EnemyController CreateEnemy(LevelData level, GameData game)
    {
        var levelOnMap = GameResources.Instance.GetMapData().GetLocationLevelData(App.CurrentLevel);
        fight.enemyType = levelOnMap.EnemyType ?? EnemyType.Botanik;
        var go = new GameObject("Enemy");
        go.SetActive(false);
        if (fight.EnemyPos.IsAlive()) go.transform.SetParent(fight.EnemyPos!.transform, false);
        var enemy = go.AddComponent<EnemyController>();
        enemy.Init(level, game, fight.enemyType);
        go.SetActive(true);
        return enemy;
    }

    /// <summary>A skill's last turn has ended: a stun lets the enemy go.</summary>
    private void OnCompleteSkill(HeroSkillData skill)
    {
        if (HeroSkillData.StunEffects.Contains(skill.Type) && fight.heroSkillController?.GetSkills(HeroSkillData.StunEffects).Count == 0)
        {
            fight.enemyStun = false;
            if (fight.enemyController.IsAlive() && fight.enemyController!.Health > 0) fight.enemyController.Idle();
        }
    }

    /// <summary>
    /// The fighters' part of a collected chain (power, the enemy's turn, the strikes, the end tests). True when
    /// the chain's refill should start now.
    /// </summary>
    public bool OnFightersTurn(FightRules rules)
    {
        if (referee == null) return true;
        var startRefill = referee.OnChainCollected(rules.evaluatePowerPoints, rules.bombExplosionDelay);
        if (referee.StrikesInFlight > 0) fight.IsTileInputAvaliable = false;
        return startRefill;
    }

    // A chain must not be drawn while a strike is on its way: its power and turn would count twice. The board
    // waits until the last strike has landed. Once the fight's end is decided (a strike that landed during the
    // refill won the level or killed the hero) the turn's end leaves the board shut for good.
    private void KeepBoardShutWhileBusyOrOver(bool first)
    {
        refillComplete = true;
        if (fight.levelEnd.Asked != null || (referee != null && referee.StrikesInFlight > 0)) fight.IsTileInputAvaliable = false;
    }

    /// <summary>The turn is over and no strike flies: the board may take touches.</summary>
    public bool BoardIdle => refillComplete && (referee == null || referee.StrikesInFlight == 0);

    void IFightRefereeHost.OnStrikesOver()
    {
        // A strike that lands on the opponent's PvP turn leaves the board shut: the turn hands it over.
        if (BoardIdle && fight.levelEnd.Asked == null && !fight.IsNotMyPvpTurn()) fight.IsTileInputAvaliable = true;
    }

    // ----- what the strike rules ask of the fight -----

    bool IFightRefereeHost.IsMissStrike() => fight.IsMissStrike();
    void IFightRefereeHost.ShowMissMessage(bool heroMissed) => fight.ShowMissMessage(heroMissed);
    void IFightRefereeHost.UpdateFightParams() => fight.UpdateFightParams();
    void IFightRefereeHost.UpdateProgress() => fight.UpdateProgress();
    void IFightRefereeHost.KillEnemyDisplay() => fight.KillEnemyDisplay();
    void IFightRefereeHost.IncreaseHeroSkillCount(int count) => fight.IncreaseHeroSkillCount(count);
    void IFightRefereeHost.ShowEnemyPhraseLater(float delay) => fight.ShowEnemyPhraseLater(delay);
    void IFightRefereeHost.CompleteHeroSkill(bool success, bool checkConsistensy, HeroSkillData? skill) => fight.CompleteHeroSkill(success, checkConsistensy, skill);
    void IFightRefereeHost.LevelSuccess(float delay) => fight.LevelSuccess(delay);
    void IFightRefereeHost.LevelFailure(float delay) => fight.LevelFailure(delay);

    /// <summary>A killing plain strike: the turn's end conditions start again and the refill begins.</summary>
    void IFightRefereeHost.StartRefillAfterKill()
    {
        fight.rules?.ResetTurnConditions();
        fight.UpdateTiles(true);
    }

    /// <summary>The chain's refill, late (the strike it waited for did not kill); a replayed PvP turn plays its recorded drops instead.</summary>
    void IFightRefereeHost.StartRefill()
    {
        if (!fight.IsNotMyPvpTurn()) fight.UpdateTiles(true);
    }

    /// <summary>
    /// The enemy's strike landed: one of the two events after which the enemy may use its skill (the turn's
    /// rules count them and place the skill's items on every SkillRatio-th strike of a solo fight).
    /// </summary>
    // On a replayed PvP turn the turn rules wait for nothing: the replay plays the recorded turn out.
    void IFightRefereeHost.StartEnemySkill(bool strik)
    {
        if (!fight.IsNotMyPvpTurn()) fight.rules?.StartEnemySkill(strik);
    }

    void IFightRefereeHost.OnEnemyDue()
    {
        if (!fight.IsNotMyPvpTurn()) fight.checkConsistencyConditions++;
    }

    /// <summary>
    /// The enemy answers a strike card between turns (it became due as a slow-down ran out): no chain began a turn,
    /// so the counters are set for this strike alone: it is the one condition awaited, and the second event after
    /// which the enemy may use its skill (the refill has long ended). Once it has landed they agree again and the
    /// idle board can be examined; left as the last turn had them, the examination was refused until the next chain.
    /// </summary>
    void IFightRefereeHost.OnEnemyAnswersSkill()
    {
        if (fight.rules is not { } rules) return;
        rules.ResetTurnConditions();
        rules.checkConsistencyConditions = 1;
        rules.currentStartEnemySkillConditions = 1;
    }

    void IFightRefereeHost.OnTutorialChainCollected()
    {
        var tutorial = fight.educationController;
        if (tutorial != null && !tutorial.IsEducationComplete() && tutorial.IsCurrentEducationType(EducationType.Collect)) tutorial.Next();
    }

    void IFightRefereeHost.OnHeroDeath() => QuestController.Instance.OnDeath();
}
