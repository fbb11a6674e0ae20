namespace StreetChain.Game;

/// <summary>
/// What the strike rules ask of the fight driver around them: the miss draw, the display, the toasts, the
/// refill, the turn-end counters, the enemy's skill and the end of the level. The driver answers all of it;
/// tests answer what they look at.
/// </summary>
public interface IFightRefereeHost
{
    /// <summary>An enemy fights (false for good once it is dead, and in levels without one).</summary>
    bool fightActive { get; set; }
    /// <summary>A stun skill holds the enemy: its turn counter stands still.</summary>
    bool enemyStun => false;
    bool IsNotMyPvpTurn() => false;
    /// <summary>Draws whether a strike misses.</summary>
    bool IsMissStrike() => false;

    /// <summary>The miss toast "Промах": red when the hero missed, green when the enemy did.</summary>
    void ShowMissMessage(bool heroMissed) { }
    /// <summary>The display animates the fighters' new health and damage.</summary>
    void UpdateFightParams() { }
    /// <summary>The display refreshes the power and turn bars.</summary>
    void UpdateProgress() { }
    /// <summary>The display clears the enemy's side.</summary>
    void KillEnemyDisplay() { }
    void IncreaseHeroSkillCount(int count) { }
    /// <summary>The turn's consistency counters start again and the refill begins (after a killing strike).</summary>
    void StartRefillAfterKill() { }
    /// <summary>The chain's refill begins late: the strike it waited for did not kill after all.</summary>
    void StartRefill() { }
    /// <summary>The enemy will say an after-strike phrase after the delay.</summary>
    void ShowEnemyPhraseLater(float delay) { }
    void CompleteHeroSkill(bool success, bool checkConsistensy, HeroSkillData? skill) { }
    /// <summary>The enemy's strike is one of the events after which it may use a skill (the turn completion decides).</summary>
    void StartEnemySkill(bool strik) { }
    /// <summary>The enemy is due: the turn end waits for one more event.</summary>
    void OnEnemyDue() { }
    /// <summary>The enemy answers a strike card between turns: the turn's counters are set for that one strike.</summary>
    void OnEnemyAnswersSkill() { }
    /// <summary>A chain was collected and the level goes on: a tutorial Collect step moves on.</summary>
    void OnTutorialChainCollected() { }
    /// <summary>The hero has died in a solo fight (the quests count it).</summary>
    void OnHeroDeath() { }
    /// <summary>The last strike in flight has landed and been handled: the board may take touches again.</summary>
    void OnStrikesOver() { }
    void LevelSuccess(float delay);
    void LevelFailure(float delay);
}

/// <summary>
/// The fighters' part of a turn: after a collected chain the power and the turn counter grow and the due
/// strikes start (the hero first; the enemy answers from the hero's strike); when a strike takes effect the
/// damage is dealt, misses are shown, deaths are decided, the level's end is tested, and three moves are granted
/// when the enemy dies while targets remain. Plain rules over the fighter and panel components, so whole fights
/// run in tests.
/// </summary>
public sealed class FightReferee
{
    public const int TURNS_AFTER_KILL_ENEMY = 3;
    /// <summary>Seconds before the level is won once the targets are complete after a strike.</summary>
    public const float SUCCESS_DELAY = 0.5f;
    /// <summary>Seconds before the level is lost when a chain used the last move.</summary>
    public const float CHAIN_FAILURE_DELAY = 0.5f;
    public const float ENEMY_PHRASE_DELAY = 0.5f;

    public readonly IFightRefereeHost host;
    public HeroController? hero;
    public EnemyController? enemy;
    public TargetController? targets;
    public RestrictionsController? restrictions;
    public HeroSkillController? skills;

    private HeroSkillData? answeredSkill;
    /// <summary>The chain left its refill to the plain strike in flight, which was to kill.</summary>
    private bool refillAwaitsStrike;

    /// <summary>Strikes started whose effect has not landed yet; the board takes no chain while there are any.</summary>
    public int StrikesInFlight { get; private set; }

    public FightReferee(IFightRefereeHost host) { this.host = host ?? throw new ArgumentNullException(nameof(host)); }

    private bool TargetsComplete => targets == null || targets.CheckSuccess();
    private bool MovesLeft => restrictions == null || restrictions.CheckRestrictions();

    /// <summary>The health a hero strike takes: the hero's damage, or that times the skill's percent / 100.</summary>
    public static int StrikeDamage(int heroDamage, HeroSkillData? skill) => skill == null ? heroDamage : heroDamage * skill.Damage / 100;

    /// <summary>
    /// After a collected chain: power points to the side whose turn it was, a turn on the enemy's counter, then
    /// the strikes that are due, or else the end tests. True when the refill should start now; false when the
    /// level was won by the chain or a killing strike will start the refill itself.
    /// </summary>
    public bool OnChainCollected(int powerPoints, float explosionDelay)
    {
        if (host.IsNotMyPvpTurn()) enemy?.IncreasePowerPoints(powerPoints);
        else hero?.IncreasePowerPoints(powerPoints);

        if (host.fightActive && enemy != null && hero != null)
        {
            if (!host.enemyStun) enemy.IncreaseTurns(1);
            host.UpdateProgress();
            if (enemy.IsStrike) host.OnEnemyDue();
            // A chain followed by a strike has been drawn all the same: a tutorial step that asked for it is done.
            // Left on show, it came back at the turn's end over the refilled board, whose path seldom held a chain
            // any more, and refused every other chain.
            if (hero.IsStrike)
            {
                var miss = host.IsMissStrike();
                refillAwaitsStrike = !miss && enemy.Health - hero.Damage < 1;
                host.OnTutorialChainCollected();
                StartHeroStrike(null, miss);
                return !refillAwaitsStrike;
            }
            if (enemy.IsStrike)
            {
                host.OnTutorialChainCollected();
                StartEnemyStrike(host.IsMissStrike());
                return true;
            }
        }
        else
        {
            if (hero != null && hero.IsStrike)
            {
                hero.ResetPowerPoints();
                host.IncreaseHeroSkillCount(1);
            }
            host.UpdateProgress();
        }

        if (TargetsComplete)
        {
            host.LevelSuccess(explosionDelay + SUCCESS_DELAY);
            return false;
        }
        if (!MovesLeft) host.LevelFailure(CHAIN_FAILURE_DELAY);
        host.OnTutorialChainCollected();
        return true;
    }

    /// <summary>The hero strikes (a damage skill passes its card); the effect lands through <see cref="OnHeroStrike"/>.</summary>
    public void StartHeroStrike(HeroSkillData? skill, bool isMiss)
    {
        StrikesInFlight++;
        hero!.Strike(skill, (s, m) => Landed(() => OnHeroStrike(s, m)), isMiss);
    }

    /// <summary>The enemy strikes; the effect lands through <see cref="OnEnemyStrike"/>.</summary>
    public void StartEnemyStrike(bool isMiss)
    {
        StrikesInFlight++;
        enemy!.Strike(m => Landed(() => OnEnemyStrike(m)), isMiss);
    }

    private void Landed(Action handle)
    {
        StrikesInFlight = Math.Max(0, StrikesInFlight - 1);
        handle();
        if (StrikesInFlight == 0) host.OnStrikesOver();
    }

    /// <summary>
    /// A hero strike takes effect (a plain one, or a damage skill). A miss does nothing to the enemy but shows the
    /// red "Промах"; a plain strike, hit or miss, earns a skill charge. A kill ends the fighting; with targets
    /// left the refill starts and three moves remain. A living enemy that is due answers at once.
    /// </summary>
    public void OnHeroStrike(HeroSkillData? skill, bool isMiss)
    {
        if (hero == null || enemy == null) return;
        var refillWaits = skill == null && refillAwaitsStrike;
        if (skill == null) refillAwaitsStrike = false;
        var damage = StrikeDamage(hero.Damage, skill);
        if (isMiss)
        {
            host.ShowMissMessage(true);
            damage = 0;
        }
        enemy.Health = Math.Max(0, enemy.Health - damage);
        host.UpdateFightParams();
        if (skill == null) host.IncreaseHeroSkillCount(1);

        if (enemy.Health == 0)
        {
            host.fightActive = false;
            targets?.KillEnemy();
            host.KillEnemyDisplay();
            enemy.Death();
            if (TargetsComplete)
            {
                host.LevelSuccess(SUCCESS_DELAY);
                return;
            }
            if (skill == null) host.StartRefillAfterKill();
            restrictions?.SetTurns(TURNS_AFTER_KILL_ENEMY);
        }
        else
        {
            // The strike was to kill, so the chain left the refill to it, but the enemy's health grew while it
            // flew (the PvP opponent's catch-up): the turn's refill starts now, as the chain would have started it.
            if (refillWaits) host.StartRefill();
            if (enemy.IsStrike)
            {
                // A skill's use ends when the answer has landed, so the board does not stay locked.
                answeredSkill = skill;
                if (skill != null) host.OnEnemyAnswersSkill();
                StartEnemyStrike(host.IsMissStrike());
                return;
            }
            host.ShowEnemyPhraseLater(ENEMY_PHRASE_DELAY);
        }

        if (TargetsComplete) host.LevelSuccess(SUCCESS_DELAY);
        else if (skill != null) host.CompleteHeroSkill(true, false, skill);
        else
        {
            host.UpdateProgress();
            if (!MovesLeft) host.LevelFailure(0f);
        }
    }

    /// <summary>
    /// An enemy strike takes effect. Targets completed by the chain before it win first. Otherwise the hero
    /// loses the enemy's damage (none on a miss or while invulnerable), the enemy may use a skill, a dead hero
    /// or used-up moves lose the level at once, and a strike card it answered is over; a miss shows a green "Промах".
    /// </summary>
    public void OnEnemyStrike(bool isMiss)
    {
        if (hero == null || enemy == null) return;
        var skill = answeredSkill;
        answeredSkill = null;
        if (TargetsComplete)
        {
            host.LevelSuccess(SUCCESS_DELAY);
            return;
        }
        if (skills == null || !skills.IsInvulnerability()) hero.DecreaseHealt(isMiss ? 0 : enemy.Damage);
        host.UpdateFightParams();
        host.UpdateProgress();
        host.StartEnemySkill(false);
        var dead = hero.IsDeath(0);
        if (dead)
        {
            hero.Death();
            if (!App.IsPvpMode) host.OnHeroDeath();
        }
        if (dead || !MovesLeft) host.LevelFailure(0f);
        // The answered card's use is over either way: a rescue may let the fight go on, and the board (shut while
        // the loss is pending) must not wait for the card for the rest of it. The answer may have put the enemy's
        // skill items on the board, so the idle board is examined again.
        if (skill != null) host.CompleteHeroSkill(true, true, skill);
        if (isMiss) host.ShowMissMessage(false);
    }
}
