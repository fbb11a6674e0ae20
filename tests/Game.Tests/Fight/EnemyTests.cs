/*
 * Checks the enemy fighter on its own: turn counting, skill timing, the weakening that helps a
 * stuck player, and how hits, stuns, strikes and death play out. Each test builds its own
 * StrikeFixture, sets the enemy's numbers directly and calls one or two of its methods, so no test
 * leans on another's state. Rules about numbers are asserted straight after the call. Poses,
 * sounds and landings need game time, so those tests move the clock with the fixture's Seconds
 * before they look.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

public class EnemyTests
{
    [Fact]
    public void A_dead_enemy_counts_no_turns_and_starts_again_from_one()
    {
        using var f = new StrikeFixture();
        f.Enemy.IncreaseTurns(3);
        Assert.Equal(3, f.Enemy.CurrentTurns);
        Assert.True(f.Enemy.IsLastTurn());
        f.Enemy.Health = 0;
        Assert.Equal(0, f.Enemy.CurrentTurns);
        f.Enemy.IncreaseTurns(1);
        // Reads currentTurns, not CurrentTurns: health is still zero, and the property has just
        // been seen to give 0 for a dead enemy. The value is 1 and not 4, so the three turns
        // counted while alive are gone.
        Assert.Equal(1, f.Enemy.currentTurns);
        Assert.False(f.Enemy.IsStrike);
    }

    /// <summary>
    /// GetSkill counts its own calls, so the length of the array sets how many strikes are tried
    /// and its values are what each should give. With ratio 3 the third and sixth calls return a
    /// skill; with ratio 0 none does.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { true, true, true, true })]
    [InlineData(3, new[] { false, false, true, false, false, true })]
    [InlineData(0, new[] { false, false, false })]
    public void An_enemy_uses_a_skill_on_every_SkillRatio_th_strike(int ratio, bool[] uses)
    {
        using var f = new StrikeFixture();
        var level = new LevelData
        {
            EnemyData = new EnemyData
            {
                Health = 100, Damage = 5, SkillRatio = ratio,
                SkillData = new[] { new EnemySkillData { Type = EnemySkillType.Simple, Count = 2, Health = 1 } },
            },
        };
        f.Enemy.Init(level, f.World.Store.GetGameData(), EnemyType.Karapuz);
        Assert.Equal(uses, uses.Select(_ => f.Enemy.GetSkill() != null).ToArray());
    }

    [Theory]
    [InlineData(50, 20, 10, 1, 40)]      // 10 % of 50 is 5: raised to the least step, 10
    [InlineData(5000, 20, 10, 1, 4900)]  // 10 % of 5000 is 500: lowered to the most, 100
    [InlineData(25, 20, 10, 3, 20)]      // never below the hero's health
    [InlineData(300, 20, 20, 2, 192)]    // 60, then 48 of the 240 left
    public void The_weakening_takes_health_in_bounded_steps(int health, int heroHealth, int percent, int steps, int left)
    {
        using var f = new StrikeFixture();
        f.Enemy.Health = health;
        // In the third row the first step of 10 would leave 15, so health is held at the hero's 20
        // and the two further steps take nothing.
        f.Enemy.Weaken(steps, new LevelStuckHelpData { DecreaseEnemyHealth = percent, DecreaseEnemyDamage = percent }, heroHealth, 10);
        Assert.Equal(left, f.Enemy.Health);
    }

    [Theory]
    [InlineData(50, 10, 10, 1, 45)]    // health already down: 10 % of the damage
    [InlineData(500, 10, 10, 1, 490)]  // at most 10 a step
    [InlineData(12, 10, 50, 1, 10)]    // never below the hero's damage
    [InlineData(15, 10, 1, 1, 15)]     // no lower bound: 1 % of 15 is nothing
    public void Once_health_is_down_the_weakening_takes_damage(int damage, int heroDamage, int percent, int steps, int left)
    {
        // Enemy and hero both have 100 health, so health is already at its floor and the step
        // falls on damage instead. The last assertion confirms health was left alone.
        using var f = new StrikeFixture(heroHealth: 100, enemyHealth: 100);
        f.Enemy.Damage = damage;
        f.Enemy.Weaken(steps, new LevelStuckHelpData { DecreaseEnemyHealth = 10, DecreaseEnemyDamage = percent }, 100, heroDamage);
        Assert.Equal(left, f.Enemy.Damage);
        Assert.Equal(100, f.Enemy.Health);
    }

    [Theory]
    [InlineData(1, 5, 2, 324)]  // the frontier level, 5 failures, help every 2: two steps, 40 then 36
    [InlineData(1, 1, 2, 400)]  // one failure: no step yet
    [InlineData(2, 5, 2, 400)]  // replaying an earlier level: none
    public void A_player_stuck_on_the_frontier_level_gets_a_weaker_enemy(int frontier, int failures, int failureCount, int health)
    {
        using var f = new StrikeFixture();
        var game = new GameData { LevelStuckHelpData = new LevelStuckHelpData { FailureCount = failureCount, DecreaseEnemyHealth = 10, DecreaseEnemyDamage = 10 } };
        var level = new LevelData { EnemyData = new EnemyData { Health = 400, Damage = 30 } };
        var hero = StrikeFixture.Make<HeroController>("StuckHero", h => h.Init(new UserData { OwnHealth = 80, OwnDamage = 10, Level = frontier, LevelFailureCount = failures }));
        f.Enemy.Init(level, game, EnemyType.Lysyiy);
        // The weakening depends on the level and help data given to Init and on the hero's
        // failures and frontier level given here, so health is read only after both calls. Five
        // failures at one step per two make two whole steps: 400 to 360 to 324.
        f.Enemy.SetHeroController(hero);
        Assert.Equal(health, f.Enemy.Health);
    }

    [Fact]
    public void Damage3_plays_three_hits_and_three_sounds_any_other_hit_one_and_Strike4()
    {
        using var f = new StrikeFixture();
        var audio = f.World.Host.Audio.Played;
        f.Enemy.Kick(new HeroSkillData { Type = HeroSkillType.Damage3 }, false);
        f.Seconds(3f);
        Assert.Equal(3, f.Enemy.Figure.History.Count(p => p == FighterFigure.Hit));
        // Only clips named as strikes are compared, so other sounds played during the hit don't
        // matter.
        Assert.Equal(new[] { "Sounds/Strike1", "Sounds/Strike2", "Sounds/Strike3" }, audio.Select(p => p.Clip).Where(c => c.StartsWith("Sounds/Strike", StringComparison.Ordinal)));
        Assert.Equal(FighterFigure.Idle, f.Enemy.Figure.CurrentPose);

        audio.Clear();
        // The sound list can be cleared between hits but the pose history keeps growing, so the
        // next hit is measured against this count.
        var before = f.Enemy.Figure.History.Count(p => p == FighterFigure.Hit);
        f.Enemy.Kick(null, false);
        f.Seconds(2f);
        Assert.Equal(before + 1, f.Enemy.Figure.History.Count(p => p == FighterFigure.Hit));
        Assert.Equal(new[] { "Sounds/Strike4" }, audio.Select(p => p.Clip));

        audio.Clear();
        f.Enemy.Kick(null, true);
        f.Seconds(2f);
        Assert.Empty(audio);
    }

    [Fact]
    public void A_stunned_enemy_idles_stunned_until_the_stun_ends()
    {
        using var f = new StrikeFixture();
        f.Enemy.Stunned(new HeroSkillData { Type = HeroSkillType.Stun1 });
        f.Seconds(1.5f);
        Assert.Equal(FighterFigure.Stunned, f.Enemy.Figure.CurrentPose);
        // A strike ordered during the stun must not change the pose, even after the second in
        // which a strike lands; only the call to Idle below ends it.
        f.Enemy.Strike(_ => { }, false);
        f.Seconds(1.5f);
        Assert.Equal(FighterFigure.Stunned, f.Enemy.Figure.CurrentPose);
        f.Enemy.Idle();
        Assert.Equal(FighterFigure.Idle, f.Enemy.Figure.CurrentPose);
    }

    [Fact]
    public void The_enemy_strike_lands_after_one_second_and_resets_its_counters()
    {
        using var f = new StrikeFixture();
        f.Enemy.IncreaseTurns(4);
        f.Enemy.CurrentPowerPoints = 120;
        var landed = false;
        f.Enemy.Strike(miss => landed = true, false);
        // Stopping at 0.95 s and again at 1.05 s brackets the landing. The turns still read 4 at
        // the first stop, so the counters are cleared when the strike lands, not when it is
        // ordered.
        f.Seconds(0.95f);
        Assert.False(landed);
        Assert.Equal(4, f.Enemy.CurrentTurns);
        f.Seconds(0.1f);
        Assert.True(landed);
        Assert.Equal((0, 0), (f.Enemy.CurrentTurns, f.Enemy.CurrentPowerPoints));
    }

    [Fact]
    public void A_dead_enemy_falls_and_is_hidden_and_its_half_health_test_does_not_divide_by_zero()
    {
        using var f = new StrikeFixture(enemyHealth: 100);
        Assert.True(f.Enemy.HelthGreterHalf());
        // Exactly half, 50 of 100, does not count as greater.
        f.Enemy.Health = 50;
        Assert.False(f.Enemy.HelthGreterHalf());
        f.Enemy.Health = 0;
        Assert.False(f.Enemy.HelthGreterHalf());
        f.Enemy.Death();
        Assert.Equal(FighterFigure.Death, f.Enemy.Figure.CurrentPose);
        f.Seconds(1f);
        Assert.False(f.Enemy.gameObject.activeSelf);
    }
}
