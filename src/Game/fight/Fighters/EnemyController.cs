using System.Collections;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The enemy fighter of the fight scene: health, damage and a strike schedule counted in the player's turns
/// (in PvP the opponent, who strikes on power points instead). It strikes back on schedule, now and then uses a
/// skill that places items on the board, reacts to the hero's blows, and is weakened for a player who keeps
/// failing the frontier level.
/// </summary>
public class EnemyController : MonoBehaviour
{
    public delegate void OnStrike(bool isMiss);

    /// <summary>Seconds from the start of the enemy's kick until its strike takes effect.</summary>
    public const float STRIKE_DELAY = 1f;
    /// <summary>Seconds from the hero's kick until the enemy shows the hit.</summary>
    public const float HIT_DELAY = 0.7f;
    public static readonly Color darkColor = new(0.7f, 0.7f, 0.7f, 1f);

    /// <summary>Added to the enemy's position when it starts (scene setting).</summary>
    public Vector3 StartOffset;
    public HeroController? heroController;
    public HeroSkillController? heroSkillController;
    public int Health;
    public int Damage;
    /// <summary>The PvP opponent's power points.</summary>
    public int CurrentPowerPoints;
    public int currentSkillRatio;
    public int currentTurns;
    public int startHealth;

    public string idleAnimationName = FighterFigure.Idle;
    public string idl2eAnimationName = FighterFigure.Stunned;
    public string damageAnimationName = FighterFigure.Hit;
    public string kickAnimationName = FighterFigure.Strike;
    public string deathAnimationName = FighterFigure.Death;
    public string currentIdleAnimation = FighterFigure.Idle;

    private EnemyData? enemyData;
    private GameData? gameData;
    private FighterFigure? figure;

    public EnemyData? EnemyData => enemyData;
    public FighterFigure Figure => figure.IsAlive() ? figure! : figure = GetComponent<FighterFigure>() ?? gameObject.AddComponent<FighterFigure>();

    protected override void Awake()
    {
        currentIdleAnimation = idleAnimationName;
        Figure.facing = -1f;
    }

    /// <summary>Takes the level's enemy; the figure is the enemy's type (Botanik when the map names none).</summary>
    public void Init(LevelData level, GameData game, EnemyType type)
    {
        gameData = game;
        enemyData = level.EnemyData;
        Figure.figureName = type.ToString();
        if (enemyData != null)
        {
            currentSkillRatio = enemyData.SkillRatio;
            Health = startHealth = enemyData.Health;
            Damage = enemyData.Damage;
            currentTurns = 0;
        }
    }

    protected override void Start()
    {
        if (enemyData != null || App.IsPvpMode) transform.position += StartOffset;
        Figure.Play(currentIdleAnimation, true);
    }

    /// <summary>The turns counted towards the next strike; none once the enemy is dead.</summary>
    public int CurrentTurns => Health <= 0 ? 0 : currentTurns;

    /// <summary>Player turns after which the enemy strikes: 4, plus the running slowdown.</summary>
    public int TurnsSuccess => GameData.EnemyTurns + (heroSkillController != null ? heroSkillController.GetSlowdownEffect() : 0);

    public int PowerPointSuccess => GameData.PowerPointSuccess;

    /// <summary>The enemy is due: on turns in a solo fight, on power points in PvP.</summary>
    public bool IsStrike => App.IsPvpMode ? CurrentPowerPoints >= PowerPointSuccess : CurrentTurns >= TurnsSuccess;

    public void IncreaseTurns(int turns) => currentTurns = CurrentTurns + turns;
    public void IncreasePowerPoints(int points) => CurrentPowerPoints += points;
    /// <summary>The enemy strikes after the next turn.</summary>
    public bool IsLastTurn() => TurnsSuccess == currentTurns + 1;
    public void ResetTurns() => currentTurns = 0;
    public void DecreaseHealt(int damage) => Health = Math.Max(0, Health - damage);
    public bool IsDeath(int evaluteValue) => Health - evaluteValue <= 0;
    public int CalcHealtIncreace(int ratio) => Mathf.RoundToInt(ratio * startHealth / 100f);

    public void IncreaseHealth(int ratio, bool updateStart)
    {
        Health += CalcHealtIncreace(ratio);
        if (updateStart) startHealth = Health;
    }

    /// <summary>
    /// The PvP opponent's bought health: its health and its start health both grow by the value, as its own game
    /// grows its hero's (<see cref="HeroController.IncreaseHealthByValue"/>). Set to the new health instead, the
    /// start health of an opponent hurt before it bought differed between the two games, and so did every long
    /// chain's health bonus it drew afterwards (a percent of that start health).
    /// </summary>
    public void IncreaseHealthByValue(int value)
    {
        Health += value;
        startHealth += value;
    }

    public void IncreaseDamageByValue(int value) => Damage += value;

    /// <summary>Less than half of the starting health lost (integer division, as the PvP award rule reads it).</summary>
    public bool HelthGreterHalf() => Health > 0 && startHealth / Health < 2;

    /// <summary>The PvP opponent's announced values.</summary>
    public void InitPvp(int health, int damage)
    {
        Damage = damage;
        Health = startHealth = health;
    }

    /// <summary>Links the hero, then weakens the enemy for a player stuck on the frontier level.</summary>
    public void SetHeroController(HeroController hc)
    {
        heroController = hc;
        if (App.IsPvpMode || gameData == null) return;
        var user = hc.userData ?? GameResources.Instance.GetUserData();
        if (!user.IsCurrentLevel(App.CurrentLevel)) return;
        Weaken(RestrictionsController.StuckSteps(user, gameData), gameData.LevelStuckHelpData, hc.StartHealth, hc.StartDamage);
    }

    /// <summary>
    /// The stuck-player weakening, one step at a time: health first (10 % by default, at least 10 and at most
    /// 100 a step, never below the hero's health), then damage once health is down to the hero's (at most 10 a
    /// step, never below the hero's damage).
    /// </summary>
    public void Weaken(int steps, LevelStuckHelpData help, int heroHealth, int heroDamage)
    {
        for (var i = 0; i < steps; i++)
        {
            if (Health > heroHealth)
            {
                var d = Math.Clamp(Health * help.DecreaseEnemyHealth / 100, 10, 100);
                Health = Math.Max(Health - d, heroHealth);
            }
            else if (Damage > heroDamage)
            {
                var d = Math.Min(Damage * help.DecreaseEnemyDamage / 100, 10);
                Damage = Math.Max(Damage - d, heroDamage);
            }
        }
    }

    public void SetHeroSkillController(HeroSkillController hc) => heroSkillController = hc;

    /// <summary>
    /// The enemy strikes: the kick plays, the hero reacts, and after the strike delay the counters start again and
    /// the callback tells the driver that the strike takes effect.
    /// </summary>
    public void Strike(OnStrike onStrike, bool isMiss)
    {
        Figure.Play(kickAnimationName, false);
        Figure.AddAnimation(currentIdleAnimation, true);
        heroController?.Kick(isMiss);
        StartCoroutine(StrikeLater(onStrike, isMiss));
    }

    private IEnumerator StrikeLater(OnStrike onStrike, bool isMiss)
    {
        yield return new WaitForSeconds(STRIKE_DELAY);
        currentTurns = 0;
        CurrentPowerPoints = 0;
        onStrike(isMiss);
    }

    /// <summary>The hero's blow reaches the enemy: one hit, or three quick ones for Damage3; nothing on a miss.</summary>
    public void Kick(HeroSkillData? skill, bool isMiss)
    {
        if (isMiss) return;
        Figure.Play(currentIdleAnimation, false);
        if (skill?.Type == HeroSkillType.Damage3)
        {
            Figure.AddAnimation(damageAnimationName, false, HIT_DELAY, 2f);
            Figure.AddAnimation(damageAnimationName, false, 0f, 2.2f);
            Figure.AddAnimation(damageAnimationName, false);
            Figure.PlaySound("Strike1", 1f, HIT_DELAY);
            Figure.PlaySound("Strike2", 1f, 1.2f);
            Figure.PlaySound("Strike3", 1f, 1.8f);
        }
        else
        {
            Figure.AddAnimation(damageAnimationName, false, HIT_DELAY);
            Figure.PlaySound("Strike4", 1f, HIT_DELAY);
        }
        Figure.AddAnimation(currentIdleAnimation, true);
    }

    /// <summary>The enemy is stunned (its turn counter stands still) until <see cref="Idle"/>.</summary>
    public void Stunned(HeroSkillData? skill)
    {
        if (skill != null)
        {
            Figure.Play(currentIdleAnimation, false);
            Figure.AddAnimation(damageAnimationName, false, HIT_DELAY);
            Figure.PlaySound("Strike2", 1f, HIT_DELAY);
        }
        currentIdleAnimation = idl2eAnimationName;
        Figure.AddAnimation(currentIdleAnimation, true);
    }

    /// <summary>Back to the normal idle loop (the stun has run out).</summary>
    public void Idle()
    {
        currentIdleAnimation = idleAnimationName;
        Figure.Play(currentIdleAnimation, true);
    }

    /// <summary>The enemy falls and is hidden for the rest of the fight; a solo win over an enemy counts for the quests.</summary>
    public void Death()
    {
        Figure.Play(deathAnimationName, false);
        StartCoroutine(HideAfter(FighterFigure.PoseLength[FighterFigure.Death]));
        if (!App.IsPvpMode && RunState.FightCounts) QuestController.Instance.WinEnemy();
    }

    private IEnumerator HideAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        gameObject.SetActive(false);
    }

    /// <summary>
    /// The enemy's next skill, asked once in every turn in which it struck: with SkillRatio N, one uniformly
    /// drawn skill on its N-th, 2N-th, ... strike; none in PvP or for an enemy without skills.
    /// </summary>
    public EnemySkillData? GetSkill()
    {
        if (App.IsPvpMode || enemyData == null) return null;
        if (enemyData.SkillRatio <= 0 || enemyData.SkillData == null || enemyData.SkillData.Length == 0) return null;
        var before = currentSkillRatio;
        currentSkillRatio--;
        if (before != 1) return null;
        currentSkillRatio = enemyData.SkillRatio;
        return enemyData.SkillData[StreetChain.Engine.Random.Range(0, enemyData.SkillData.Length)];
    }

    public void Darken() => Figure.SetTint(darkColor);
    public void ResetDarken() => Figure.SetTint(Color.white);
}
