/*
 * Tests how the referee settles a chain and a strike: damage, misses, skills, kills, wins and
 * losses. Calling OnHeroStrike or OnEnemyStrike judges a strike that has landed, at once;
 * OnChainCollected instead starts a turn whose strikes land only as simulated time passes. Its
 * result tells the caller whether to start the refill: it is false when the chain has won or when
 * a strike expected to kill will see to the refill. The last test works without the referee and
 * checks where an enemy skill puts its items.
 */
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

public class StrikeTests
{
    private static HeroSkillData Skill(HeroSkillType type, int damage = 0) => new() { Type = type, Damage = damage };

    /// <summary>
    /// The percentage is taken of the hero's 35 and the fraction dropped: 50 % is 17.5 and takes
    /// 17, 150 % is 52.5 and takes 52. A null type is a plain strike, for which the percentage is
    /// not used.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 35)]
    [InlineData(HeroSkillType.Damage1, 50, 17)]
    [InlineData(HeroSkillType.Damage2, 150, 52)]
    [InlineData(HeroSkillType.Damage3, 200, 70)]
    public void A_strike_takes_the_hero_damage_or_the_skill_percent_of_it(HeroSkillType? type, int percent, int taken)
    {
        using var f = new StrikeFixture(heroDamage: 35, enemyHealth: 200);
        f.Referee.OnHeroStrike(type == null ? null : Skill(type.Value, percent), false);
        Assert.Equal(200 - taken, f.Enemy.Health);
        Assert.Equal(taken, FightReferee.StrikeDamage(35, type == null ? null : Skill(type.Value, percent)));
    }

    [Fact]
    public void A_missed_plain_strike_does_nothing_but_still_earns_a_skill_charge_and_shows_the_red_miss()
    {
        // The second argument of OnHeroStrike says whether the strike missed; the charge is for
        // striking, not for hitting.
        using var f = new StrikeFixture(enemyHealth: 200);
        f.Referee.OnHeroStrike(null, true);
        Assert.Equal(200, f.Enemy.Health);
        Assert.Equal(1, f.SkillCharges);
        Assert.Contains("miss red", f.Calls);
    }

    [Fact]
    public void A_skill_strike_earns_no_charge_and_completes_the_skill()
    {
        using var f = new StrikeFixture(enemyHealth: 200);
        f.Referee.OnHeroStrike(Skill(HeroSkillType.Damage1, 50), false);
        Assert.Equal(0, f.SkillCharges);
        Assert.Contains("skill complete", f.Calls);
    }

    [Fact]
    public void A_kill_with_targets_left_starts_the_refill_and_leaves_three_moves()
    {
        // 35 damage against 30 health must stop at 0, not at -5. The level starts without a move
        // limit, so the three moves and the visible panel both come from the kill. The open Red
        // target keeps the level from being won.
        using var f = new StrikeFixture(heroDamage: 35, enemyHealth: 30, targets: new[] { (TargetType.Enemy, 1), (TargetType.Red, 9) });
        f.Referee.OnHeroStrike(null, false);
        Assert.Equal(0, f.Enemy.Health);
        Assert.False(f.fightActive);
        Assert.Contains("refill", f.Calls);
        Assert.Contains("kill display", f.Calls);
        Assert.DoesNotContain(f.Calls, c => c.StartsWith("success", StringComparison.Ordinal));
        Assert.Equal(3, f.Restrictions.currentTurnsCount);
        Assert.True(f.Restrictions.gameObject.activeSelf);
        // The flags follow the order of the level's targets, so index 0 is the enemy.
        Assert.True(f.Targets.success[0]);
        // The enemy's object is hidden with a delay, so time has to pass before this check.
        f.Seconds(1f);
        Assert.False(f.Enemy.gameObject.activeSelf);
    }

    [Fact]
    public void A_skill_s_kill_with_targets_left_completes_the_skill_on_the_idle_board_without_a_refill()
    {
        // 150 % of 35 is 52, enough for the 30 health. Completing the skill takes the place of the
        // refill, while the three moves are granted as after a plain kill.
        using var f = new StrikeFixture(heroDamage: 35, enemyHealth: 30, targets: new[] { (TargetType.Enemy, 1), (TargetType.Red, 9) });
        f.Referee.OnHeroStrike(Skill(HeroSkillType.Damage2, 150), false);
        Assert.Equal(0, f.Enemy.Health);
        Assert.DoesNotContain("refill", f.Calls);
        Assert.Contains("skill complete", f.Calls);
        Assert.Equal(3, f.Restrictions.currentTurnsCount);
    }

    [Fact]
    public void A_kill_that_meets_the_last_target_wins_after_half_a_second()
    {
        using var f = new StrikeFixture(heroDamage: 35, enemyHealth: 30);
        f.Referee.OnHeroStrike(null, false);
        // Comparing the whole filtered list also proves that the win is announced only once.
        Assert.Equal(new[] { "success 0.5" }, f.Calls.Where(c => c.StartsWith("success", StringComparison.Ordinal)));
        Assert.DoesNotContain("refill", f.Calls);
    }

    [Fact]
    public void A_due_enemy_answers_one_second_after_the_hero_strike_took_effect_and_says_no_phrase()
    {
        // The hero's bar is full and the enemy is due, so one chain sets off both strikes: the
        // hero's lands after about 1 s, the enemy's about 1 s later. The chain returns true
        // because 35 damage cannot kill 200 health, so no strike takes over the refill.
        using var f = new StrikeFixture(heroHealth: 100, heroDamage: 35, enemyHealth: 200, enemyDamage: 20);
        f.Enemy.IncreaseTurns(4);
        f.Hero.IncreasePowerPoints(100);
        Assert.True(f.Referee.OnChainCollected(0, 0f));
        var heroTook = f.SecondsUntil(() => f.Enemy.Health < 200);
        Assert.InRange(heroTook, 0.95f, 1.05f);
        var enemyTook = f.SecondsUntil(() => f.Hero.Health < 100);
        Assert.InRange(enemyTook, 0.95f, 1.05f);
        Assert.Equal(80, f.Hero.Health);
        Assert.DoesNotContain("phrase", f.Calls);
        // Both counters start again from zero once their strike has been made.
        Assert.Equal(0, f.Enemy.CurrentTurns);
        Assert.Equal(0, f.Hero.CurrentPowerPoints);
    }

    [Fact]
    public void An_invulnerable_hero_keeps_his_health_and_a_missed_enemy_strike_shows_the_green_miss()
    {
        using var f = new StrikeFixture(heroHealth: 100, enemyDamage: 20);
        f.Skills.AddSkill(new HeroSkillData { Type = HeroSkillType.Invulnerability, Turns = 2 });
        f.Referee.OnEnemyStrike(false);
        Assert.Equal(100, f.Hero.Health);
        // Ending the invulnerability here makes the miss the only reason why the second strike
        // takes no health.
        f.Skills.effectiveSkills.Clear();
        f.Referee.OnEnemyStrike(true);
        Assert.Equal(100, f.Hero.Health);
        Assert.Contains("miss green", f.Calls);
        f.Referee.OnEnemyStrike(false);
        Assert.Equal(80, f.Hero.Health);
        // The enemy's skill follows each of the three strikes, whether it was blocked, missed or
        // hit.
        Assert.Equal(3, f.Count("enemy skill"));
    }

    [Fact]
    public void Targets_met_by_the_chain_win_when_the_due_enemy_strike_lands_before_any_damage()
    {
        using var f = new StrikeFixture(heroHealth: 100, enemyDamage: 20, targets: new[] { (TargetType.Red, 1) });
        // With the enemy due, the met target does not win inside OnChainCollected; the win is held
        // back until the strike lands.
        f.Enemy.IncreaseTurns(3);
        f.Targets.OnCollectTileItem(new TileItem(TileItemType.Red, null), f.Level);
        Assert.True(f.Referee.OnChainCollected(9, 0f));
        Assert.DoesNotContain(f.Calls, c => c.StartsWith("success", StringComparison.Ordinal));
        f.SecondsUntil(() => f.Calls.Contains("success 0.5"));
        // The strike would have taken 20, so full health shows that the targets are tested before
        // the damage is applied.
        Assert.Equal(100, f.Hero.Health);

        // The same chain filled the hero's bar: the strike leaves the enemy alive, and the met targets win.
        using var h = new StrikeFixture(heroDamage: 35, enemyHealth: 200, targets: new[] { (TargetType.Red, 1) });
        h.Targets.OnCollectTileItem(new TileItem(TileItemType.Red, null), h.Level);
        h.Referee.OnHeroStrike(null, false);
        Assert.Equal(165, h.Enemy.Health);
        Assert.Contains("success 0.5", h.Calls);
    }

    [Fact]
    public void A_dead_hero_or_used_up_moves_lose_at_once_after_the_enemy_strike()
    {
        // 20 damage against 20 health is exactly fatal. The death is reported as well as the
        // failure, which comes with no delay.
        using var f = new StrikeFixture(heroHealth: 20, enemyDamage: 20);
        f.Referee.OnEnemyStrike(false);
        Assert.Equal(0, f.Hero.Health);
        Assert.Contains("hero death", f.Calls);
        Assert.Contains("failure 0.0", f.Calls);

        // Here the only move is spent and the hero survives with 80, so the level is lost without
        // a hero death.
        using var moves = new StrikeFixture(heroHealth: 100, enemyDamage: 20, moves: 1);
        moves.Restrictions.DecrementMoveScore();
        moves.Referee.OnEnemyStrike(false);
        Assert.Equal(80, moves.Hero.Health);
        Assert.DoesNotContain("hero death", moves.Calls);
        Assert.Contains("failure 0.0", moves.Calls);
    }

    [Fact]
    public void A_killing_hero_strike_leaves_the_refill_to_the_strike_handler()
    {
        using var f = new StrikeFixture(heroDamage: 35, enemyHealth: 35, targets: new[] { (TargetType.Enemy, 1), (TargetType.Red, 5) });
        // 97 points plus the chain's 3 fill the bar at 100 and launch the strike. Damage equal to
        // the remaining health counts as a kill, so the chain returns false, and the single refill
        // comes only when the strike lands.
        f.Hero.IncreasePowerPoints(97);
        Assert.False(f.Referee.OnChainCollected(3, 0f));
        f.SecondsUntil(() => f.Calls.Contains("refill"));
        Assert.Equal(1, f.Count("refill"));
    }

    // The chain left its refill to a strike that was to kill, but the opponent's catch-up raised its health while
    // the strike flew: the strike handler starts the turn's refill, or the board would wait for ever.
    [Fact]
    public void A_strike_that_was_to_kill_but_did_not_still_starts_the_refill()
    {
        using var f = new StrikeFixture(heroDamage: 35, enemyHealth: 35);
        f.Hero.IncreasePowerPoints(97);
        Assert.False(f.Referee.OnChainCollected(3, 0f));
        // Health goes from 35 to 85 during the flight, and the strike then leaves 50. As nobody
        // died, the refill asked for is the turn's and not the one after a kill.
        f.Enemy.IncreaseHealthByValue(50);
        f.SecondsUntil(() => f.Referee.StrikesInFlight == 0);
        Assert.Equal(50, f.Enemy.Health);
        Assert.Equal(1, f.Count("turn refill"));
        Assert.Equal(0, f.Count("refill"));
    }

    [Fact]
    public void A_missed_hero_strike_lets_the_chain_start_the_refill()
    {
        using var f = new StrikeFixture(heroDamage: 35, enemyHealth: 35);
        // The miss is already known when the chain decides about the refill. The same 35 against
        // 35 that would kill therefore does not count as a kill, and the chain returns true.
        f.Misses.Enqueue(true);
        f.Hero.IncreasePowerPoints(100);
        Assert.True(f.Referee.OnChainCollected(0, 0f));
    }

    // A tutorial step that asked for the chain is done however the turn goes on: with no strike, with the hero's
    // strike (killing or not), with the enemy's; only a chain that wins the level leaves it (nothing more happens).
    [Theory]
    [InlineData(0, 35, false, false, 1)]     // no strike
    [InlineData(100, 35, false, false, 1)]   // the hero strikes
    [InlineData(100, 250, false, false, 1)]  // the hero's strike kills
    [InlineData(0, 35, true, false, 1)]      // the enemy strikes
    [InlineData(0, 35, false, true, 0)]      // the chain met the last target
    public void A_collected_chain_moves_a_tutorial_step_on_unless_it_won(int power, int heroDamage, bool enemyDue, bool won, int moved)
    {
        // The winning row uses a Red target of count 0, which is met from the start. In the other
        // rows the 5 open Red items keep even a killing strike from ending the level.
        using var f = new StrikeFixture(heroDamage: heroDamage, enemyHealth: 200,
            targets: won ? new[] { (TargetType.Red, 0) } : new[] { (TargetType.Enemy, 1), (TargetType.Red, 5) });
        f.Hero.IncreasePowerPoints(power);
        if (enemyDue) f.Enemy.IncreaseTurns(3);
        f.Referee.OnChainCollected(0, 0f);
        // No time passes before this count, so the tutorial must be told during OnChainCollected,
        // before any strike lands.
        Assert.Equal(moved, f.Count("tutorial chain"));
    }

    [Theory]
    [InlineData(1, 0, "success 0.8")]  // the chain met the last target: won after the explosions + 0.5 s, no refill
    [InlineData(2, 1, "failure 0.5")]  // the chain used the last move: lost after 0.5 s, the refill still starts
    public void Without_a_strike_the_chain_tests_the_targets_then_the_moves(int redTarget, int moves, string expected)
    {
        // One Red item is collected in both rows. It meets a target of 1, giving a win at 0.3 +
        // 0.5 = 0.8 s, but leaves one open of 2. The 0.3 s of explosions are not added to the
        // delay of a loss.
        using var f = new StrikeFixture(enemyHealth: 0, moves: moves, targets: new[] { (TargetType.Red, redTarget) });
        f.Targets.OnCollectTileItem(new TileItem(TileItemType.Red, null), f.Level);
        f.Restrictions.DecrementMoveScore();
        var refill = f.Referee.OnChainCollected(9, 0.3f);
        Assert.Contains(expected, f.Calls);
        Assert.Equal(expected.StartsWith("failure", StringComparison.Ordinal), refill);
    }

    [Fact]
    public void Without_an_enemy_a_full_bar_turns_into_a_skill_charge()
    {
        // There is nobody to strike, so the 100 points are traded for one charge and the bar is
        // emptied.
        using var f = new StrikeFixture(enemyHealth: 0, moves: 10, targets: new[] { (TargetType.Red, 5) });
        f.Referee.OnChainCollected(100, 0f);
        Assert.Equal(1, f.SkillCharges);
        Assert.Equal(0, f.Hero.CurrentPowerPoints);
    }

    [Fact]
    public void A_stunned_enemy_counts_no_turns()
    {
        using var f = new StrikeFixture(moves: 0);
        f.enemyStun = true;
        // Three points are far from a full bar, so no hero strike interferes. A chain counts as
        // one enemy turn whatever its points, and as none during a stun.
        f.Referee.OnChainCollected(3, 0f);
        Assert.Equal(0, f.Enemy.CurrentTurns);
        f.enemyStun = false;
        f.Referee.OnChainCollected(3, 0f);
        Assert.Equal(1, f.Enemy.CurrentTurns);
    }

    [Fact]
    public void An_enemy_skill_takes_no_more_cells_than_it_finds_and_slime_keeps_the_item_beneath()
    {
        var fixture = new BoardFixture("""
            R S S
            S B S
            S S G
            """);
        var used = new List<Tile>();
        // The three coloured cells are offered and the S cells are not, so asking for 5 below can
        // give only 3 different tiles.
        var cells = EnemySkillPlacement.GetTilesForEnemySkill(fixture.Board, used);
        Assert.Equal(3, cells.Count);
        var chosen = EnemySkillPlacement.ChooseTiles(cells, 5);
        Assert.Equal(3, chosen.Distinct().Count());

        // Rows count from the bottom: the top left R is (0, 2), the B is (1, 1) and the G is (2,
        // 0).
        var blue = fixture.Board.GetTile(1, 1)!;
        var oldBlue = blue.tileItem;
        var red = fixture.Board.GetTile(0, 2)!;
        var slime = new TileItem(TileItemType.StaticSlime_1, null);
        var eater = new TileItem(TileItemType.EnemySkillEater, null);
        // Tiles and items are paired by position, slime with blue and eater with red. The slime
        // keeps the covered item as its child, and only the eater is returned.
        var eaters = EnemySkillPlacement.CompleteEnemySkill(fixture.Board, new[] { blue, red }, new[] { slime, eater }, ModelTileItemFactory.Instance);
        Assert.Same(slime, blue.tileItem);
        Assert.Same(oldBlue, slime.childTileItem);
        Assert.Same(eater, red.tileItem);
        Assert.Equal(new[] { eater }, eaters);

        // Blue and red now hold skill items and green is marked as used, so no cell is left to
        // offer.
        used.Add(fixture.Board.GetTile(2, 0)!);
        Assert.Empty(EnemySkillPlacement.GetTilesForEnemySkill(fixture.Board, used));
    }
}
