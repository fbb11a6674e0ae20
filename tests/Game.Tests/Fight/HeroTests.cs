/*
 * Checks the hero's percentage arithmetic, the thresholds for rescue and death, and the timing of
 * strikes, hits and poses. Nearly all tests build their own StrikeFixture, act on its Hero and let
 * `using` dispose it. The timed ones advance the clock with Seconds to just before and just after
 * a deadline, then compare the figure, its renderer or the log of played sounds.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

public class HeroTests
{
    [Theory]
    [InlineData(333, 15, 50)]  // 49.95 goes to 50
    [InlineData(10, 25, 2)]    // 2.5 goes to the even 2
    [InlineData(10, 35, 4)]    // 3.5 goes to the even 4
    public void Percent_boosts_round_to_the_nearest_with_halves_to_even(int start, int ratio, int expected)
    {
        // One start value serves as both health and damage, so a row checks both calculations: 10
        // with ratio 35 gives an increase of 4 and a new health of 14.
        using var f = new StrikeFixture(heroHealth: start, heroDamage: start);
        Assert.Equal(expected, f.Hero.CalcHealtIncreace(ratio));
        Assert.Equal(expected, f.Hero.CalcDamageIncreace(ratio));
        Assert.Equal(start + expected, f.Hero.CalcNewHealth(ratio));
        f.Hero.IncreaseHealth(ratio, false);
        Assert.Equal(start + expected, f.Hero.Health);
        // With false passed to IncreaseHealth, the gain goes to Health alone and StartHealth stays
        // as the fixture set it.
        Assert.Equal(start, f.Hero.StartHealth);
    }

    [Theory]
    [InlineData(29, true)]
    [InlineData(30, false)]
    public void A_hero_below_thirty_percent_needs_saving(int health, bool needSave)
    {
        using var f = new StrikeFixture(heroHealth: 100);
        // The start health stays 100, so the value reads directly as a percentage; the limit is
        // strict, as 30 of 100 needs no saving.
        f.Hero.Health = health;
        Assert.Equal(needSave, f.Hero.NeedSave());
    }

    [Fact]
    public void The_next_hit_kills_when_the_health_equals_the_enemy_damage()
    {
        using var f = new StrikeFixture(heroHealth: 20, enemyDamage: 20);
        Assert.True(f.Hero.IsDeath(f.Enemy.Damage));
        Assert.False(f.Hero.IsDeath(0));
        // A loss of 50 from 20 stops at 0 instead of going negative, and at 0 even a hit of no
        // damage counts as death.
        f.Hero.DecreaseHealt(50);
        Assert.Equal(0, f.Hero.Health);
        Assert.True(f.Hero.IsDeath(0));
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(HeroSkillType.Damage1, 1f)]
    [InlineData(HeroSkillType.Damage3, 2f)]
    public void A_strike_takes_effect_after_one_second_or_two_for_Damage3(HeroSkillType? type, float seconds)
    {
        using var f = new StrikeFixture();
        var skill = type == null ? null : new HeroSkillData { Type = type.Value, Damage = 100 };
        // Without points in the bar first, the last assertion could not tell an emptied bar from
        // an untouched one.
        f.Hero.IncreasePowerPoints(120);
        float? landed = null;
        var started = Time.time;
        f.Hero.Strike(skill, (s, miss) => landed = Time.time - started, false);
        Assert.Equal(type == HeroSkillType.Damage3 ? FighterFigure.Kick : FighterFigure.Strike, f.Hero.Figure.CurrentPose);
        // Stops 0.05 seconds short of the deadline, then passes it by as much: 1.95 and 2.05
        // seconds for Damage3.
        f.Seconds(seconds - 0.05f);
        Assert.Null(landed);
        f.Seconds(0.1f);
        Assert.InRange(landed!.Value, seconds - 0.02f, seconds + 0.05f);
        Assert.Equal(skill == null ? 0 : 120, f.Hero.CurrentPowerPoints); // only a plain strike empties the bar
    }

    [Fact]
    public void A_hit_shows_the_hit_pose_and_sound_after_0_7_seconds_and_a_miss_shows_nothing()
    {
        using var f = new StrikeFixture();
        f.Hero.Kick(true);
        f.Seconds(1f);
        Assert.DoesNotContain(FighterFigure.Hit, f.Hero.Figure.History);

        // Taken after the miss, so that Skip leaves only the sounds of the hit that follows.
        var played = f.World.Host.Audio.Played.Count;
        f.Hero.Kick(false);
        // The checks at 0.6 and 0.8 seconds bracket the moment the hit shows.
        f.Seconds(0.6f);
        Assert.DoesNotContain(FighterFigure.Hit, f.Hero.Figure.History);
        f.Seconds(0.2f);
        Assert.Equal(FighterFigure.Hit, f.Hero.Figure.CurrentPose);
        Assert.Contains(f.World.Host.Audio.Played.Skip(played), p => p.Clip == "Sounds/Strike1");
        f.Seconds(1f);
        Assert.Equal(FighterFigure.Idle, f.Hero.Figure.CurrentPose);
    }

    [Fact]
    public void While_invulnerable_a_hit_makes_the_hero_vanish_from_0_6_to_0_8_seconds_without_a_sound()
    {
        using var f = new StrikeFixture();
        f.Skills.AddSkill(new HeroSkillData { Type = HeroSkillType.Invulnerability, Turns = 2 });
        var played = f.World.Host.Audio.Played.Count;
        var body = f.Hero.Figure.BodyRenderer!;
        f.Hero.Kick(false);
        // The stops add up to 0.55, 0.65 and 0.85 seconds: before, inside and after the vanishing.
        f.Seconds(0.55f);
        Assert.True(body.enabled);
        f.Seconds(0.1f);
        Assert.False(body.enabled);
        f.Seconds(0.2f);
        Assert.True(body.enabled);
        // Runs on to 1.35 seconds, well past the 0.7 at which an ordinary hit sounds, so the
        // unchanged count means something.
        f.Seconds(0.5f);
        Assert.Equal(played, f.World.Host.Audio.Played.Count);
        Assert.DoesNotContain(FighterFigure.Hit, f.Hero.Figure.History);
    }

    [Fact]
    public void The_figure_shows_the_pose_pictures_of_the_content()
    {
        using var f = new StrikeFixture();
        var body = f.Hero.Figure.BodyRenderer!;
        Assert.Equal("Hero_Idle", body.sprite?.name);
        f.Hero.UseSkill();
        Assert.Equal("Hero_Skill", body.sprite?.name);
        f.Hero.Death();
        Assert.Equal("Hero_Death", body.sprite?.name);
        Assert.Equal("Bycheps_Idle", f.Enemy.Figure.BodyRenderer!.sprite?.name);
    }

    [Fact]
    public void Only_positive_ratios_make_a_dropping_hero_item_and_the_level_sets_its_skill_level()
    {
        var hero = new Hero(new HeroData { Type = TileItemType.BombC, HeroItemRatio = new[] { 0, 1 }, Level = 7 });
        Assert.Single(hero.items);
        Assert.Equal(2, hero.GetSkilLevel());
        using var host = new HeadlessHost();
        var data = hero.GetHeroItemData();
        Assert.NotNull(data);
        // The item carries the skill level 2, not the hero's own level 7.
        Assert.Equal((TileItemType.BombC, 0, 10, 2), (data!.Type, data.X, data.Y, data.Level));
        Assert.Null(new Hero(new HeroData(TileItemType.BombC, 0)).GetHeroItemData());
        Assert.Equal(0, new Hero(new HeroData(TileItemType.BombC, 3)).GetSkilLevel());
    }
}
