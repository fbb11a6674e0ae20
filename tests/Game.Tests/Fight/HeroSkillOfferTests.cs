/*
 * Checks which skill cards HeroSkillOffer hands out and what verdict they show, using skill rows
 * read from the game's own configuration. A test builds a fight state with the Fight helper,
 * passes it with the rows to Build for a finished offer or to Qualifies for a single row, and
 * asserts on the result. Build draws at random, so rules that must hold for whatever is drawn are
 * checked in loops. Expected numbers rest on the helper's defaults together with the percentages
 * in the rows, so changing either can move the bounds.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>The offer of skill cards, over the committed skill rows.</summary>
public sealed class HeroSkillOfferTests : IDisposable
{
    // The random draws run on a world of their own.
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// xUnit creates a new instance for every test case, so this cache spares repeated parsing
    /// within one case, such as the 50 draws of a loop, and shares nothing between cases.
    /// </summary>
    private HeroSkillData[]? rows;
    private HeroSkillData[] Rows => rows ??= LoadRows();

    private static HeroSkillData[] LoadRows()
    {
        var game = GameJson.FromJson<GameData>(File.ReadAllText(Path.Combine(FolderContentSource.FindDefault().Root, "Config", "Game.json")));
        game.Init();
        return game.HeroSkillData;
    }

    /// <summary>
    /// The defaults describe a hero out of danger: full health, and a hit of 10 takes a tenth of
    /// it. With no eaters, eater cards cannot qualify; experience of 10,000 keeps that gate open
    /// unless a test lowers it.
    /// </summary>
    private static HeroSkillOfferState Fight(int heroHealth = 100, int enemyDamage = 10, int enemyHealth = 100, int eaters = 0, int needed = 1) => new()
    {
        FightActive = true, HasEnemy = true, UserExperience = 10_000,
        HeroHealth = heroHealth, HeroStartHealth = 100, HeroDamage = 20,
        EnemyHealth = enemyHealth, EnemyDamage = enemyDamage, EatersOnBoard = eaters, NeededColours = needed,
    };

    private static bool Saves(HeroSkillType t) => HeroSkillData.HealthEffects.Contains(t) || HeroSkillData.InvulnerabilityEffects.Contains(t);

    [Fact]
    public void With_the_hero_safe_the_offer_is_one_blow_and_two_others_and_never_a_saving_card()
    {
        for (var i = 0; i < 50; i++)
        {
            var offer = HeroSkillOffer.Build(Rows, Fight());
            Assert.Equal(3, offer.Count);
            Assert.Contains(offer[0].Type, HeroSkillData.DamageEffects);
            Assert.DoesNotContain(offer, c => Saves(c.Type) || HeroSkillData.KillEaterEffects.Contains(c.Type));
            // The same cached rows feed all 50 draws, so a verdict written into a row itself would
            // leak into later offers.
            Assert.All(offer, c => Assert.NotSame(Rows.First(r => r.Type == c.Type), c));   // copies, not the rows
        }
    }

    [Fact]
    public void One_hit_from_death_the_third_card_saves_and_says_so()
    {
        for (var i = 0; i < 50; i++)
        {
            var offer = HeroSkillOffer.Build(Rows, Fight(heroHealth: 10, enemyDamage: 10));
            var third = offer[2];
            Assert.True(Saves(third.Type));
            // Healing saves only if health plus the heal exceeds the coming hit, so at 10 health
            // against 10 damage any positive heal is enough.
            if (HeroSkillData.InvulnerabilityEffects.Contains(third.Type)) Assert.Equal(HeroSkillOffer.SavesText, third.ResultText);
            else Assert.Equal(10 + third.ResultValue > 10 ? HeroSkillOffer.SavesText : "", third.ResultText);
            // Percent and points agree only because the start health is 100.
            if (HeroSkillData.HealthEffects.Contains(third.Type)) Assert.Equal(third.Health, third.ResultValue);   // percent of 100
        }
    }

    [Theory]
    [InlineData(30, false)] // 30 % of the start health left: not yet in danger
    [InlineData(29, true)]
    public void Below_30_percent_of_the_start_health_a_saving_card_is_offered(int heroHealth, bool saving)
    {
        // At 29 health a hit of 10 would still leave 19, so it is the strict 30 percent bound that
        // brings the card here, not a deadly next hit.
        for (var i = 0; i < 20; i++)
            Assert.Equal(saving, HeroSkillOffer.Build(Rows, Fight(heroHealth: heroHealth, enemyDamage: 10)).Any(c => Saves(c.Type)));
    }

    [Theory]
    [InlineData(100, "")]
    [InlineData(5, HeroSkillOffer.KillsText)]
    public void A_blow_card_shows_its_damage_and_whether_it_kills(int enemyHealth, string verdict)
    {
        var offer = HeroSkillOffer.Build(Rows, Fight(enemyHealth: enemyHealth));
        var blow = offer[0];
        Assert.Equal(20 * blow.Damage / 100, blow.ResultValue);   // 10, 20 or 40: 5 health always dies, 100 never
        Assert.Equal(verdict, blow.ResultText);
    }

    [Theory]
    [InlineData(HeroSkillType.Damage1, 10, HeroSkillOffer.KillsText)] // half of 20 takes the last 10 health
    [InlineData(HeroSkillType.Damage1, 11, "")]
    [InlineData(HeroSkillType.Health1, 39, HeroSkillOffer.SavesText)] // 30 % of 100 healed: 40 health before a hit of 39
    [InlineData(HeroSkillType.Health1, 40, "")] // healed, the hero would still be left with no health
    public void A_card_s_verdict_at_its_exact_bound(HeroSkillType type, int enemyValue, string verdict)
    {
        // The one number is enemy health for the blow and enemy damage for the heal. Keeping rows
        // of a single type makes the draw certain, and Build then returns one card instead of
        // three.
        var fight = type == HeroSkillType.Damage1 ? Fight(enemyHealth: enemyValue) : Fight(heroHealth: 10, enemyDamage: enemyValue);
        var card = HeroSkillOffer.Build(Rows.Where(r => r.Type == type), fight).Single();
        Assert.Equal(verdict, card.ResultText);
    }

    [Theory]
    [InlineData(HeroSkillType.KillEater, 0, 1, false)]
    [InlineData(HeroSkillType.KillEater, 2, 1, true)]
    [InlineData(HeroSkillType.Envelop, 0, 0, false)]
    [InlineData(HeroSkillType.Envelop, 0, 2, true)]
    [InlineData(HeroSkillType.Damage3, 0, 1, true)]
    public void Rows_with_nothing_to_act_on_are_left_out(HeroSkillType type, int eaters, int needed, bool qualifies)
    {
        // Qualifies is asked directly, so no random draw can hide a wrong answer.
        var row = Rows.First(r => r.Type == type);
        Assert.Equal(qualifies, HeroSkillOffer.Qualifies(row, Fight(eaters: eaters, needed: needed)));
    }

    [Fact]
    public void A_running_skill_keeps_its_group_out_and_experience_gates_the_rows()
    {
        var state = Fight();
        // Only Stun1 runs, yet Stun2 is refused as well: the block covers the group, not just the
        // running type.
        state.ActiveTypes.Add(HeroSkillType.Stun1);
        Assert.False(HeroSkillOffer.Qualifies(Rows.First(r => r.Type == HeroSkillType.Stun2), state));
        Assert.True(HeroSkillOffer.Qualifies(Rows.First(r => r.Type == HeroSkillType.Damage1), state));
        state.UserExperience = 0;
        Assert.False(HeroSkillOffer.Qualifies(Rows.First(r => r.Type == HeroSkillType.Damage3), state));   // MinExperience 120
    }

    // Without an enemy: different cards of the skills that need none, as many as qualify (up to three).
    [Theory]
    [InlineData(10_000, 3)]
    [InlineData(0, 2)]     // only the two line bombs need no experience among the skills without an enemy
    public void Without_an_enemy_the_offer_draws_different_non_fighting_cards(int experience, int count)
    {
        // FightActive and HasEnemy stay false. With no experience only two rows qualify, and the
        // offer stays at two cards rather than repeating one.
        var state = new HeroSkillOfferState { UserExperience = experience, HeroHealth = 100, HeroStartHealth = 100, NeededColours = 1 };
        var offer = HeroSkillOffer.Build(Rows, state);
        Assert.Equal(count, offer.Count);
        Assert.Equal(count, offer.Select(c => c.Type).Distinct().Count());
        Assert.All(offer, c => Assert.Contains(c.Type, HeroSkillData.NotFightingSkills));
    }
}
