using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

// The fighters' part of the fight: the enemy's figure, the target, move-limit and active-skill panels, and the
// strike rules (FightReferee) that the driver answers for.
public sealed partial class GameController : IFightRefereeHost
{
    /// <summary>Offset of the miss toast, in canvas pixels.</summary>
    public static readonly Vector3 MISS_TOAST_OFFSET = new(0f, 100f, 0f);
    /// <summary>Offset of the miss word above the fighter that was missed, in world units.</summary>
    public static readonly Vector3 MISS_MESSAGE_OFFSET = new(0f, 1.9f, 0f);
    public static readonly Color MissRed = new(1f, 0.25f, 0.2f, 1f);
    public static readonly Color MissGreen = new(0.35f, 1f, 0.35f, 1f);

    // ----- set by the scene -----
    public TargetController? targetController;
    public RestrictionsController? restrictionsController;
    public HeroSkillController? heroSkillController;
    public Canvas? fighterCanvas;

    // ----- run-time state -----
    public EnemyController? enemyController;
    public EnemyType enemyType = EnemyType.Botanik;
    public FightReferee? referee;
    /// <summary>A stun skill holds the enemy.</summary>
    public bool enemyStun;
    /// <summary>The last refill has ended (the board is full and still).</summary>
    private bool refillComplete = true;

    bool IFightRefereeHost.fightActive { get => fightActive; set => fightActive = value; }
    bool IFightRefereeHost.enemyStun => enemyStun;

    /// <summary>
    /// Checks what the fighters need of the configuration, makes the enemy when the level has one, loads the
    /// panels for the level and links everything to the strike rules.
    /// </summary>
    private void InitFighters()
    {
        var level = levelData!;
        var game = gameData!;
        FightConfigCheck.Verify(level, game);
        var user = GameResources.Instance.GetUserData();

        if (heroController != null) heroController.heroSkillController = heroSkillController;
        if (fightActive) enemyController = CreateEnemy(level, game);
        if (enemyController != null && heroController != null)
        {
            heroController.enemyController = enemyController;
            if (heroSkillController != null) enemyController.SetHeroSkillController(heroSkillController);
            enemyController.SetHeroController(heroController);
        }
        if (targetController != null)
        {
            targetController.LoadCurrentLevel(level, tileItemsColor);
            onCollectTileItem += targetController.OnCollectTileItem;
        }
        if (restrictionsController != null)
        {
            restrictionsController.LoadCurrentLevel(level, user, game);
            onTurnComplete += restrictionsController.DecrementMoveScore;
        }
        if (heroSkillController != null) heroSkillController.onCompleteSkill += OnCompleteSkill;
        onChainCollected += _ => refillComplete = false;
        onTileItemUpdateComplete += KeepBoardShutWhileBusyOrOver;
        referee = new FightReferee(this)
        {
            hero = heroController, enemy = enemyController, targets = targetController,
            restrictions = restrictionsController, skills = heroSkillController,
        };
        InitDisplay();
    }

    /// <summary>The enemy's figure at its place, of the type the map names for this level (Botanik in PvP without one).</summary>
    private EnemyController CreateEnemy(LevelData level, GameData game)
    {
        var levelOnMap = GameResources.Instance.GetMapData().GetLocationLevelData(App.CurrentLevel);
        enemyType = levelOnMap.EnemyType ?? EnemyType.Botanik;
        var go = new GameObject("Enemy");
        go.SetActive(false);
        if (EnemyPos.IsAlive()) go.transform.SetParent(EnemyPos!.transform, false);
        var enemy = go.AddComponent<EnemyController>();
        enemy.Init(level, game, enemyType);
        go.SetActive(true);
        return enemy;
    }

    /// <summary>A skill's last turn has ended: a stun lets the enemy go.</summary>
    private void OnCompleteSkill(HeroSkillData skill)
    {
        if (HeroSkillData.StunEffects.Contains(skill.Type) && heroSkillController?.GetSkills(HeroSkillData.StunEffects).Count == 0)
        {
            enemyStun = false;
            if (enemyController.IsAlive() && enemyController!.Health > 0) enemyController.Idle();
        }
    }

    /// <summary>
    /// The fighters' part of a collected chain (power, the enemy's turn, the strikes, the end tests). True when
    /// the chain's refill should start now.
    /// </summary>
    private bool OnFightersTurn()
    {
        if (referee == null) return true;
        var startRefill = referee.OnChainCollected(rules!.evaluatePowerPoints, rules.bombExplosionDelay);
        if (referee.StrikesInFlight > 0) IsTileInputAvaliable = false;
        return startRefill;
    }

    /// <summary>The turn end: the running hero skills count one turn down.</summary>
    public void OnFightersTurnEnd() => heroSkillController?.OnTurnComplete();

    // A chain must not be drawn while a strike is on its way: its power and turn would count twice. The board
    // waits until the last strike has landed. Once the fight's end is decided (a strike that landed during the
    // refill won the level or killed the hero) the turn's end leaves the board shut for good.
    private void KeepBoardShutWhileBusyOrOver(bool first)
    {
        refillComplete = true;
        if (levelEnd.Asked != null || (referee != null && referee.StrikesInFlight > 0)) IsTileInputAvaliable = false;
    }

    /// <summary>The turn is over and no strike flies: the board may take touches.</summary>
    private bool BoardIdle => refillComplete && (referee == null || referee.StrikesInFlight == 0);

    void IFightRefereeHost.OnStrikesOver()
    {
        if (BoardIdle && levelEnd.Asked == null) IsTileInputAvaliable = true;
    }

    // ----- what the strike rules ask of the driver -----

    public bool IsMissStrike() => App.IsMissStrike(gameData ?? GameResources.Instance.GetGameData());

    /// <summary>"Промах" rises over the fighter who was missed: red when the hero missed, green when the enemy did.</summary>
    public void ShowMissMessage(bool heroMissed)
    {
        if (DisplayMessageController.Instance.IsAlive())
        {
            DisplayMessageController.DisplayMessage("Промах", heroMissed ? MissRed : MissGreen, true, MISS_TOAST_OFFSET);
            PlaySound("Miss", 1f, 0f);
            return;
        }
        // Without the toast player (a fight started on its own), the word rises over the fighter instead.
        var over = heroMissed ? (enemyController.IsAlive() ? enemyController!.gameObject : EnemyPos) : Hero;
        var at = (over.IsAlive() ? over!.transform.position : Vector3.Zero) + MISS_MESSAGE_OFFSET;
        var go = new GameObject("MissMessage");
        go.transform.position = at;
        var text = go.AddComponent<TextMesh>();
        text.text = Translation.Translate("Промах");
        text.fontSize = 48;
        text.characterSize = 0.02f;
        text.anchor = TextAnchor.MiddleCenter;
        text.color = heroMissed ? MissRed : MissGreen;
        text.sortingLayerName = "Effects";
        var animated = go.AddComponent<AnimatedObject>();
        animated.AddMoveByTime(at, at + new Vector3(0f, 0.8f, 0f), 1f).AddFade(1f, 0f, 1f).Build().DestroyOnStop(true).Run();
        PlaySound("Miss", 1f, 0f);
    }

    void IFightRefereeHost.IncreaseHeroSkillCount(int count) => IncreaseHeroSkillCount(count);

    /// <summary>A killing plain strike: the turn's end conditions start again and the refill begins.</summary>
    public void StartRefillAfterKill()
    {
        rules?.ResetTurnConditions();
        UpdateTiles(true);
    }

    void IFightRefereeHost.OnEnemyDue() => checkConsistencyConditions++;

    void IFightRefereeHost.OnChainWithoutStrike()
    {
        if (educationController != null && !educationController.IsEducationComplete() && educationController.IsCurrentEducationType(EducationType.Collect))
            educationController.Next();
    }

    void IFightRefereeHost.OnHeroDeath() => QuestController.Instance.OnDeath();
}
