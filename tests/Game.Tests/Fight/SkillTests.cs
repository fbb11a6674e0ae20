/*
 * Checks the hero's skills during a fight: how their turns run down, how their icons follow, and
 * how energy and slowdown percents combine into one effect. Most tests build a Panel, add skills
 * made by Skill, end turns through OnTurnComplete and read back the icons, the effects and the
 * completion events. The last two tests need no panel, because they hand level and game data
 * straight to FightConfigCheck.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

public class SkillTests
{
    private sealed class Panel : IDisposable
    {
        /// <summary>
        /// The field initializer runs before the constructor body, so the world exists when the
        /// first GameObject is made.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly HeroSkillController Skills;
        public readonly List<HeroSkillType> Completed = new();

        public Panel()
        {
            var icon = new GameObject("Icon");
            icon.AddComponent<Image>();
            var text = new GameObject("Text");
            text.AddComponent<Text>();
            text.transform.SetParent(icon.transform, false);
            icon.SetActive(false);
            Skills = StrikeFixture.Make<HeroSkillController>("HeroSkills", s => s.ActiveHeroSkillIcon = icon);
            new GameObject(HeroSkillController.PanelImageName).transform.SetParent(Skills.transform, false);
            // Only the type is kept, in the order the skills finish, so a second report of one
            // skill would show as an extra entry.
            Skills.onCompleteSkill += s => Completed.Add(s.Type);
        }

        /// <summary>
        /// Finds the icon by the skill type's name; null means that no such icon, or no text on it,
        /// is there.
        /// </summary>
        public string? IconText(HeroSkillType type) =>
            Skills.transform.Find(type.ToString())?.Find("Text")?.GetComponent<Text>()?.text;

        /// <summary>
        /// Counts over all the children, because Find answers one match and would hide a duplicate
        /// icon.
        /// </summary>
        public int Icons(HeroSkillType type) =>
            Enumerable.Range(0, Skills.transform.childCount).Count(i => Skills.transform.GetChild(i).name == type.ToString());

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Energy and slowdown stay 0 unless given, so a skill has only the effect its test asks for.
    /// </summary>
    private static HeroSkillData Skill(HeroSkillType type, int turns, int energy = 0, int slowdown = 0) =>
        new() { Type = type, Turns = turns, Energy = energy, Slowdown = slowdown };

    [Fact]
    public void A_skill_shows_its_turns_counts_them_down_and_leaves_after_the_last()
    {
        using var p = new Panel();
        p.Skills.AddSkill(Skill(HeroSkillType.Invulnerability, 2));
        Assert.Equal("2", p.IconText(HeroSkillType.Invulnerability));
        Assert.True(p.Skills.IsInvulnerability());

        p.Skills.OnTurnComplete();
        Assert.Equal("1", p.IconText(HeroSkillType.Invulnerability));
        Assert.Empty(p.Completed);

        p.Skills.OnTurnComplete();
        // A frame has to pass before the icon is looked up; the completion event comes within
        // OnTurnComplete itself, as the slowdown test below shows without a step.
        p.Host.Step();
        Assert.Equal(new[] { HeroSkillType.Invulnerability }, p.Completed);
        Assert.Null(p.IconText(HeroSkillType.Invulnerability));
        Assert.False(p.Skills.IsInvulnerability());
        // A further turn after the end must not report the finished skill again.
        p.Skills.OnTurnComplete();
        Assert.Single(p.Completed);
    }

    [Fact]
    public void Buying_an_active_skill_again_restarts_its_count_and_keeps_one_icon()
    {
        using var p = new Panel();
        p.Skills.AddSkill(Skill(HeroSkillType.Stun1, 3));
        p.Skills.OnTurnComplete();
        // The count stands at 2 here; the second purchase sets it to 3 rather than adding up to 5.
        p.Skills.AddSkill(Skill(HeroSkillType.Stun1, 3));
        Assert.Equal("3", p.IconText(HeroSkillType.Stun1));
        Assert.Equal(1, p.Icons(HeroSkillType.Stun1));
    }

    [Fact]
    public void A_skill_bought_again_in_the_frame_its_last_turn_ended_gets_an_icon_of_its_own()
    {
        using var p = new Panel();
        p.Skills.AddSkill(Skill(HeroSkillType.Energy, 1, energy: 200));
        p.Skills.OnTurnComplete();
        // No frame has passed since the last turn ended, so the old icon may still hang on the
        // panel. Reusing it would lose the new count when the frame below removes it.
        p.Skills.AddSkill(Skill(HeroSkillType.Energy, 2, energy: 200));
        p.Host.Step();
        Assert.Equal("2", p.IconText(HeroSkillType.Energy));
    }

    [Theory]
    [InlineData(new int[0], 1f)]
    [InlineData(new[] { 200 }, 2f)]
    [InlineData(new[] { 200, 150 }, 3f)]
    public void The_power_multiplier_is_the_product_of_the_energy_percents(int[] energies, float expected)
    {
        using var p = new Panel();
        // Two different types, since adding one type twice restarts it instead of stacking.
        // ExcludeColor counts too, so the energy percent matters and not the type: 200 and 150
        // give 2 × 1.5 = 3.
        var types = new[] { HeroSkillType.Energy, HeroSkillType.ExcludeColor };
        for (var i = 0; i < energies.Length; i++) p.Skills.AddSkill(Skill(types[i], 3, energy: energies[i]));
        Assert.Equal(expected, p.Skills.GetPowerPointMultiplier(), 3);
    }

    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 50 }, 2)]
    [InlineData(new[] { 30 }, 1)]  // 1.2 extra turns round to 1
    [InlineData(new[] { 50, 50 }, 5)] // 4 → 6 → 9
    public void Slowdown_lengthens_the_enemy_schedule_by_the_running_count(int[] percents, int extra)
    {
        using var p = new Panel();
        var types = new[] { HeroSkillType.Slowdown1, HeroSkillType.Stun2 };
        for (var i = 0; i < percents.Length; i++) p.Skills.AddSkill(Skill(types[i], 3, slowdown: percents[i]));
        // Each percent applies to the count reached so far, starting from 4 turns: 50 makes it 6,
        // so the extra is 2, and 30 makes it 5.2, so the extra is 1.
        Assert.Equal(extra, p.Skills.GetSlowdownEffect());

        // The enemy gets the controller after the skills were added, so its schedule must take in
        // slowdowns that are already active.
        var enemy = StrikeFixture.Make<EnemyController>("Enemy", e => e.SetHeroSkillController(p.Skills));
        Assert.Equal(4 + extra, enemy.TurnsSuccess);
    }

    [Fact]
    public void The_slowdown_ends_with_the_skill()
    {
        using var p = new Panel();
        p.Skills.AddSkill(Skill(HeroSkillType.Slowdown1, 1, slowdown: 50));
        Assert.Equal(2, p.Skills.GetSlowdownEffect());
        p.Skills.OnTurnComplete();
        Assert.Equal(0, p.Skills.GetSlowdownEffect());
        Assert.Equal(new[] { HeroSkillType.Slowdown1 }, p.Completed);
    }

    [Fact]
    public void GetSkills_answers_the_active_members_of_a_group_in_the_group_order()
    {
        using var p = new Panel();
        p.Skills.AddSkill(Skill(HeroSkillType.Stun2, 2));
        p.Skills.AddSkill(Skill(HeroSkillType.Energy, 2, energy: 150));
        p.Skills.AddSkill(Skill(HeroSkillType.Stun1, 2));
        // Stun2 was added first, so the order of adding would fail here, and Energy must be left
        // out as it is not in the group.
        Assert.Equal(new[] { HeroSkillType.Stun1, HeroSkillType.Stun2 }, p.Skills.GetSkills(HeroSkillData.StunEffects).Select(s => s.Type));
        Assert.Empty(p.Skills.GetSkills(HeroSkillData.DamageEffects));
    }

    [Theory]
    [InlineData(HeroSkillType.Stun1, 0, false)]
    [InlineData(HeroSkillType.Slowdown1, 0, false)]
    [InlineData(HeroSkillType.Energy, 0, false)]
    [InlineData(HeroSkillType.Invulnerability, 0, false)]
    [InlineData(HeroSkillType.Stun1, 1, true)]
    [InlineData(HeroSkillType.Damage2, 0, true)]
    public void A_lasting_skill_without_turns_is_refused_when_the_level_loads(HeroSkillType type, int turns, bool accepted)
    {
        // A failure count above zero keeps the stuck-help check from refusing the data, so the
        // skill alone decides the result.
        var game = new GameData { LevelStuckHelpData = new LevelStuckHelpData { FailureCount = 3 } };
        game.HeroSkillData = new[] { Skill(type, turns) };
        var level = new LevelData { SuccessAwardData = new LevelAwardData(), FailureAwardData = new LevelAwardData() };
        // Record.Exception answers null when nothing is thrown, which lets one body serve both the
        // accepted and the refused cases.
        var error = Record.Exception(() => FightConfigCheck.Verify(level, game));
        if (accepted) Assert.Null(error);
        else Assert.IsType<LevelConfigException>(error);
    }

    [Fact]
    public void A_stuck_help_that_would_divide_by_zero_is_refused()
    {
        var game = new GameData { LevelStuckHelpData = new LevelStuckHelpData { FailureCount = 0 } };
        var level = new LevelData { SuccessAwardData = new LevelAwardData(), FailureAwardData = new LevelAwardData() };
        Assert.Throws<LevelConfigException>(() => FightConfigCheck.Verify(level, game));
        // Throws matches the exact type, so incomplete data has to be refused as a configuration
        // error and not surface as, say, a null reference.
        Assert.Throws<LevelConfigException>(() => FightConfigCheck.Verify(new LevelData { FailureAwardData = new LevelAwardData() }, new GameData()));
    }
}
