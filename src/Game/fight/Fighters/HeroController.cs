using System.Collections;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The player's fighter on the fight scene: health and damage taken from the player's record when the fight
/// starts, power points collected from the player's chains, a strike when the bar is full, reactions to the
/// enemy's strikes and to the hero's own skills, and a blink instead of a hurt while invulnerable. The start
/// values are the reference for percentage boosts and for the test of a hero in danger. The damage itself is
/// dealt by the fight driver when a strike takes effect; this component animates and times.
/// </summary>
public class HeroController : MonoBehaviour
{
    public delegate void OnStrike(HeroSkillData? skill, bool isMiss);

    /// <summary>Seconds from the start of the kick until the strike takes effect (twice that for Damage3).</summary>
    public const float STRIKE_DELAY = 1f;
    /// <summary>Seconds from the enemy's strike until the hero reacts.</summary>
    public const float HIT_DELAY = 0.7f;
    public const float BLINK_DELAY = 0.6f;
    public const float BLINK_TIME = 0.2f;
    public static readonly Color darkColor = new(0.7f, 0.7f, 0.7f, 1f);

    public UserData? userData;
    public int Health;
    public int Damage;
    public int CurrentPowerPoints;
    public EnemyController? enemyController;
    public HeroSkillController? heroSkillController;

    public string idleAnimationName = FighterFigure.Idle;
    public string damageAnimationName = FighterFigure.Hit;
    public string getCardAnimationName = FighterFigure.Skill;
    public string kick1AnimationName = FighterFigure.Strike;
    public string kick2AnimationName = FighterFigure.Kick;
    public string deathAnimationName = FighterFigure.Death;

    private int startHealth;
    private int startDamage;
    private FighterFigure? figure;
    private bool valuesRead;

    public int StartHealth => startHealth;
    public int StartDamage => startDamage;
    public int PowerPointSuccess => GameData.PowerPointSuccess;
    public bool IsStrike => CurrentPowerPoints >= PowerPointSuccess;
    public FighterFigure Figure => figure.IsAlive() ? figure! : figure = GetComponent<FighterFigure>() ?? gameObject.AddComponent<FighterFigure>();

    protected override void Awake()
    {
        if (!valuesRead) Init(GameResources.Instance.GetUserData());
        Figure.figureName = "Hero";
        Figure.facing = 1f;
    }

    protected override void Start() => Figure.Play(idleAnimationName, true);

    /// <summary>Takes health and damage from the player's record (own values plus equipment).</summary>
    public void Init(UserData user)
    {
        valuesRead = true;
        userData = user;
        Health = startHealth = user.Health;
        Damage = startDamage = user.Damage;
        CurrentPowerPoints = 0;
    }

    public void ResetPowerPoints() => CurrentPowerPoints = 0;
    public void IncreasePowerPoints(int points) => CurrentPowerPoints += points;

    /// <summary>ratio percent of the start health, to the nearest whole number (halves to the even one).</summary>
    public int CalcHealtIncreace(int ratio) => Mathf.RoundToInt(ratio * startHealth / 100f);
    /// <summary>ratio percent of the start damage, to the nearest whole number (halves to the even one).</summary>
    public int CalcDamageIncreace(int ratio) => Mathf.RoundToInt(ratio * startDamage / 100f);

    public void IncreaseHealth(int ratio, bool updateStart)
    {
        Health += CalcHealtIncreace(ratio);
        if (updateStart) startHealth = Health;
    }

    public int CalcNewHealth(int ratio) => Health + CalcHealtIncreace(ratio);

    public void IncreaseDamage(int ratio, bool updateStart)
    {
        Damage += CalcDamageIncreace(ratio);
        if (updateStart) startDamage = Damage;
    }

    public void IncreaseHealthByValue(int value, bool updateStart)
    {
        Health += value;
        if (updateStart) startHealth += value;
    }

    public void IncreaseDamageByValue(int value, bool updateStart)
    {
        Damage += value;
        if (updateStart) startDamage += value;
    }

    public void SetHealth(int h, bool updateStart)
    {
        Health = h;
        if (updateStart) startHealth = h;
    }

    public void SetDamage(int d, bool updateStart)
    {
        Damage = d;
        if (updateStart) startDamage = d;
    }

    public void DecreaseHealt(int damage) => Health = Math.Max(0, Health - damage);

    /// <summary>With 0: whether the hero is dead; with the enemy's damage: whether the next hit would kill.</summary>
    public bool IsDeath(int evaluteValue) => Health - evaluteValue <= 0;

    /// <summary>The hero is in danger: below 30 % of the start health (counted in whole numbers: 0.3 as a float
    /// times 100 is a hair above 30, which would put a hero at exactly 30 % in danger).</summary>
    public bool NeedSave() => 3L * startHealth > 10L * Health;

    /// <summary>The strike delay of a skill: twice the usual for Damage3.</summary>
    public static float StrikeDelay(HeroSkillData? skill) => skill?.Type == HeroSkillType.Damage3 ? 2f * STRIKE_DELAY : STRIKE_DELAY;

    /// <summary>
    /// The hero strikes: the kick plays, the enemy reacts, and after the strike delay the callback tells the
    /// driver that the strike takes effect (a plain strike empties the power bar then).
    /// </summary>
    public void Strike(HeroSkillData? skill, OnStrike onStrike, bool isMiss)
    {
        var animation = skill?.Type == HeroSkillType.Damage3 ? kick2AnimationName : kick1AnimationName;
        Figure.Play(animation, false);
        Figure.AddAnimation(idleAnimationName, true);
        enemyController?.Kick(skill, isMiss);
        StartCoroutine(StrikeLater(skill, onStrike, isMiss, StrikeDelay(skill)));
    }

    private IEnumerator StrikeLater(HeroSkillData? skill, OnStrike onStrike, bool isMiss, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (skill == null) ResetPowerPoints();
        onStrike(skill, isMiss);
    }

    /// <summary>The stunning blow of a stun skill.</summary>
    public void Stun(HeroSkillData skill)
    {
        Figure.Play(kick1AnimationName, false);
        Figure.AddAnimation(idleAnimationName, true);
        enemyController?.Stunned(skill);
    }

    /// <summary>
    /// The enemy's strike reaches the hero: nothing on a miss; a blink while invulnerable; otherwise the hit
    /// pose and sound 0.7 s later.
    /// </summary>
    public void Kick(bool isMiss)
    {
        if (isMiss) return;
        if (heroSkillController != null && heroSkillController.IsInvulnerability())
        {
            StartCoroutine(Blink());
            return;
        }
        Figure.Play(idleAnimationName, false);
        Figure.AddAnimation(damageAnimationName, false, HIT_DELAY);
        Figure.AddAnimation(idleAnimationName, true);
        Figure.PlaySound("Strike1", 1f, HIT_DELAY);
    }

    private IEnumerator Blink()
    {
        yield return new WaitForSeconds(BLINK_DELAY);
        Figure.SetVisible(false);
        yield return new WaitForSeconds(BLINK_TIME);
        Figure.SetVisible(true);
    }

    /// <summary>The hero uses a skill card.</summary>
    public void UseSkill()
    {
        Figure.Play(getCardAnimationName, false);
        Figure.AddAnimation(idleAnimationName, true);
        Figure.PlaySound("HeroSkill", 1f, 1.4f);
    }

    /// <summary>The hero falls (health gone); <see cref="Idle"/> brings him back when the fight goes on.</summary>
    public void Death() => Figure.Play(deathAnimationName, false);

    public void Idle() => Figure.Play(idleAnimationName, true);

    public void Darken() => Figure.SetTint(darkColor);
    public void ResetDarken() => Figure.SetTint(Color.white);
}
