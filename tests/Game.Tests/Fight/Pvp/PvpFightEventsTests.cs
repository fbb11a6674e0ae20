using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight.Pvp;

/// <summary>The fight's answers to the opponent's catch-up and phrases, on the fight scene.</summary>
public sealed class PvpFightEventsTests : IDisposable
{
    private readonly FightSceneFixture fight = new();
    public void Dispose() => fight.Dispose();

    [Fact]
    public void The_opponents_catch_up_counts_on_the_third_frame_of_its_flight_and_a_negative_one_is_refused()
    {
        var gc = fight.Started(5);
        var enemy = gc.enemyController!;
        var (health, damage) = (enemy.Health, enemy.Damage);
        gc.IncreaseEnemyFightParams(0, 7);                          // damage only: no health flight
        fight.Host!.StepFrames(GameController.EnemyStatApplyFrame);
        Assert.Equal(damage, enemy.Damage);
        fight.Host.StepFrames(1);
        Assert.Equal((health, damage + 7), (enemy.Health, enemy.Damage));

        gc.IncreaseEnemyFightParams(30, 0);
        fight.Host.StepFrames(GameController.EnemyStatApplyFrame + 1);
        Assert.Equal((health + 30, health + 30), (enemy.Health, enemy.startHealth));
        Assert.Equal(health + 30, gc.FPPanel!.EnemyHealthBar!.MaxValue);

        Assert.Throws<ArgumentException>(() => gc.IncreaseEnemyFightParams(-1, 5));
        fight.Host.StepFrames(5);
        Assert.Equal((health + 30, damage + 7), (enemy.Health, enemy.Damage));
    }

    // A long chain heals the side whose chain it was: on the opponent's PvP turn that is the enemy here, as the
    // opponent's own game healed its hero, so both sides keep the same health.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_long_chains_health_bonus_heals_the_side_that_drew_it(bool isHero)
    {
        var gc = fight.Started(5);
        var (hero, enemy) = (gc.heroController!, gc.enemyController!);
        hero.Health -= 20;
        enemy.Health -= 20;
        var (heroHealth, enemyHealth) = (hero.Health, enemy.Health);
        var bonus = new ChainBonusData { Count = 8, Health = 10 };
        gc.rules!.Raise(new ChainBonusGranted(bonus, isHero));
        Assert.Equal(isHero ? (heroHealth + hero.CalcHealtIncreace(10), enemyHealth) : (heroHealth, enemyHealth + enemy.CalcHealtIncreace(10)),
            (hero.Health, enemy.Health));
        Assert.True(enemy.CalcHealtIncreace(10) > 0);
    }

    // The opponent measures its catch-up from this hero's health as it stands: after a long chain's bonus lifted it
    // above its start health, the opponent here must reach that health too, as it does in its own game.
    [Fact]
    public void The_opponents_catch_up_reaches_a_hero_healed_above_its_start_health()
    {
        var gc = fight.Started(5);
        var (hero, enemy) = (gc.heroController!, gc.enemyController!);
        enemy.Health = hero.StartHealth / 2;
        gc.rules!.Raise(new ChainBonusGranted(new ChainBonusData { Count = 8, Health = 10 }, true));
        Assert.True(hero.Health > hero.StartHealth);
        var gap = hero.Health - enemy.Health;
        gc.OnUpdateEnemyFightParams($"{{\"Health\":\"{gap}\"}}");
        fight.Host!.StepFrames(GameController.EnemyStatApplyFrame + 1);
        Assert.Equal(hero.Health, enemy.Health);
    }

    // The enemy here mirrors the opponent's hero in the opponent's game. An opponent hurt before it bought its
    // catch-up keeps the same health and start health in both games, so its later health bonuses agree too.
    [Fact]
    public void The_opponents_catch_up_leaves_its_start_health_as_its_own_game_has_it()
    {
        var gc = fight.Started(5);
        var (hero, enemy) = (gc.heroController!, gc.enemyController!);
        hero.SetHealth(100, true);
        enemy.InitPvp(100, enemy.Damage);
        hero.DecreaseHealt(40);
        enemy.DecreaseHealt(40);
        hero.IncreaseHealthByValue(30, true);                     // the opponent's own game, as its fight help does
        gc.OnUpdateEnemyFightParams("{\"Health\":\"30\"}");       // this game, as the message arrives
        fight.Host!.StepFrames(GameController.EnemyStatApplyFrame + 1);
        Assert.Equal((hero.Health, hero.StartHealth), (enemy.Health, enemy.startHealth));
        Assert.Equal(hero.CalcHealtIncreace(10), enemy.CalcHealtIncreace(10));
    }

    // Level 8 has no enemy on the map: a PvP fight there takes Botanik's colours, and the map, shared by the whole
    // run, keeps its level without an enemy (its button on the location map shows none).
    [Fact]
    public void A_pvp_fight_on_a_level_without_an_enemy_leaves_the_map_without_one()
    {
        var gc = fight.Started(8, pvp: true);
        Assert.Equal(EnemyType.Botanik, gc.enemyType);
        Assert.Same(gc.tileItemsColorAll.GetRow((int)EnemyType.Botanik), gc.tileItemsColor);
        Assert.Null(GameResources.Instance.GetMapData().GetLocationLevelData(8).EnemyType);
    }

    // Level 4's enemy is a Botanik, who never taunts: the opponent's PvP phrase still shows over it.
    [Fact]
    public void The_opponents_phrase_shows_over_any_enemy_and_an_index_beyond_the_list_shows_nothing()
    {
        var gc = fight.Started(4);
        var phrases = GameResources.Instance.GetPhrases();
        gc.OnHeroPhrase(phrases.All.Length);
        Assert.False(gc.EnemyPhrases!.IsShown);
        gc.OnHeroPhrase(2);
        Assert.True(gc.EnemyPhrases.IsShown);
        Assert.Equal(Translation.Translate(phrases.GetPhrase(EnemyPhraseType.All, 2)), gc.EnemyPhrases.ShownText);
    }
}
