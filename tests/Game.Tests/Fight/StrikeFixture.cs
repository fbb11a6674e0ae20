/*
 * Wires a hero, an enemy and the skill, target and move-limit panels to one FightReferee and plays
 * the referee's host itself. A test calls the referee or a panel, lets simulated time pass with
 * Seconds or SecondsUntil, and reads the outcome from the components, Calls and SkillCharges. The
 * referee gets its miss answers from Misses and shares fightActive and enemyStun with the test.
 * App holds static state, so the constructor sets level and mode before it builds the fighters,
 * and Dispose puts the level back to 1.
 */
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Core;

namespace StreetChain.Game.Tests.Fight;

/// <summary>
/// Two fighters, the target and move-limit panels and the active-skill panel in a headless world over the
/// committed content, refereed by <see cref="FightReferee"/>; the fixture is the driver and records what the
/// rules ask of it. Misses are scripted.
/// </summary>
internal sealed class StrikeFixture : IDisposable, IFightRefereeHost
{
    public readonly CoreWorld World = new();
    public readonly HeroController Hero;
    public readonly EnemyController Enemy;
    public readonly TargetController Targets;
    public readonly RestrictionsController Restrictions;
    public readonly HeroSkillController Skills;
    public readonly FightReferee Referee;
    public readonly LevelData Level;
    public readonly List<string> Calls = new();
    /// <summary>
    /// Answers are used up in the order they were queued; once the queue is empty, strikes hit.
    /// </summary>
    public readonly Queue<bool> Misses = new();
    public int SkillCharges;

    public bool fightActive { get; set; }
    public bool enemyStun { get; set; }

    /// <summary>
    /// An enemyHealth of 0 leaves the level without enemy data, and moves of 0 means no move limit.
    /// Without explicit targets the level asks only for the enemy, so a kill wins it.
    /// </summary>
    public StrikeFixture(int heroHealth = 100, int heroDamage = 35, int enemyHealth = 200, int enemyDamage = 20,
        int moves = 0, params (TargetType Type, int Count)[] targets)
    {
        App.CurrentLevel = 1;
        App.IsPvpMode = false;
        Level = new LevelData
        {
            EnemyData = enemyHealth > 0 ? new EnemyData { Health = enemyHealth, Damage = enemyDamage } : null,
            TargetData = (targets.Length > 0 ? targets : new[] { (TargetType.Enemy, 1) })
                .Select(t => new TargetData { Type = t.Item1, Count = t.Item2 }).ToArray(),
            RestrictionData = new Restrictions { Turns = moves },
        };
        var game = World.Store.GetGameData();
        // Level 5 is ahead of the current level 1, so the extra moves for a stuck player do not
        // apply and the limit stays as passed in.
        var user = new UserData { OwnHealth = heroHealth, OwnDamage = heroDamage, Level = 5 };

        // Skills comes first because the hero's set-up already refers to it.
        Skills = Make<HeroSkillController>("Skills");
        Hero = Make<HeroController>("Hero", h => { h.Init(user); h.heroSkillController = Skills; });
        Enemy = Make<EnemyController>("Enemy", e => e.Init(Level, game, EnemyType.Bycheps));
        Targets = Make<TargetController>(TargetController.ObjectName, t => t.LoadCurrentLevel(Level));
        Restrictions = Make<RestrictionsController>(RestrictionsController.ObjectName, r => r.LoadCurrentLevel(Level, user, game));
        // Hero and enemy refer to each other, so these links can be made only once both exist.
        Hero.enemyController = Enemy;
        Enemy.SetHeroSkillController(Skills);
        Enemy.SetHeroController(Hero);
        fightActive = Level.HasEnemy();
        Referee = new FightReferee(this) { hero = Hero, enemy = Enemy, targets = Targets, restrictions = Restrictions, skills = Skills };
        World.Host.Step();
    }

    /// <summary>A component on a new object, set up before it wakes.</summary>
    public static T Make<T>(string name, Action<T>? setUp = null) where T : Component
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        setUp?.Invoke(c);
        go.SetActive(true);
        return c;
    }

    public void Seconds(float s) => World.Host.StepSeconds(s);

    /// <summary>Frames until the condition holds; the seconds it took.</summary>
    public float SecondsUntil(Func<bool> condition)
    {
        var start = Time.time;
        // 600 frames are the 10 s of the message at 60 frames a second, so a measured time is
        // exact only to about a frame.
        Assert.True(World.Host.RunUntil(condition, 600), "the condition did not come true within 10 s");
        return Time.time - start;
    }

    /// <summary>
    /// Compares whole entries: counting "refill" leaves out "turn refill", which keeps the refill
    /// after a kill apart from the one that ends a turn.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    public bool IsMissStrike() => Misses.Count > 0 && Misses.Dequeue();
    public void ShowMissMessage(bool heroMissed) => Calls.Add(heroMissed ? "miss red" : "miss green");
    public void UpdateFightParams() => Calls.Add("params");
    public void UpdateProgress() => Calls.Add("progress");
    public void KillEnemyDisplay() => Calls.Add("kill display");
    public void IncreaseHeroSkillCount(int count) => SkillCharges += count;
    public void StartRefillAfterKill() => Calls.Add("refill");
    public void StartRefill() => Calls.Add("turn refill");
    public void ShowEnemyPhraseLater(float delay) => Calls.Add("phrase");
    public void CompleteHeroSkill(bool success, bool checkConsistensy, HeroSkillData? skill) => Calls.Add("skill complete");
    public void StartEnemySkill(bool strik) => Calls.Add("enemy skill");
    public void OnEnemyDue() => Calls.Add("enemy due");
    public void OnTutorialChainCollected() => Calls.Add("tutorial chain");
    public void OnHeroDeath() => Calls.Add("hero death");
    /// <summary>
    /// One decimal in the invariant culture, so a delay of 0.3 + 0.5 reads "success 0.8" on any
    /// machine and float noise is rounded away.
    /// </summary>
    public void LevelSuccess(float delay) => Calls.Add(FormattableString.Invariant($"success {delay:0.0}"));
    public void LevelFailure(float delay) => Calls.Add(FormattableString.Invariant($"failure {delay:0.0}"));

    public void Dispose()
    {
        App.CurrentLevel = 1;
        World.Dispose();
    }
}
