/*
 * Pins down the arithmetic and the one-time rules behind the result and rescue windows, calling
 * LevelCredits and LevelRescue directly. The credit tests record wins in the store first, because
 * the award depends on that count, and then compare the returned lines with the balances. The
 * tests of the way on read the map flags left in ParametersController. LevelRescue is tried first
 * without a fight and then on a real hero and move limit, where its effect can be seen.
 */
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>The result windows' rules, apart from the windows: the repeated-win award, the doubling, the rescue's health, the way on.</summary>
public sealed class LevelResultRulesTests : IDisposable
{
    private readonly GameWorld w = new();

    /// <summary>
    /// The award is divided by 1.5 for each win before this one, and the fraction is dropped: the
    /// second win gives 100 / 1.5 = 66.67, so 66, and the fifth gives 100 / 1.5^4 = 19.75, so 19. A
    /// PvP award stays at 100 whatever the count.
    /// </summary>
    [Theory]
    [InlineData(1, 100)]
    [InlineData(2, 66)]
    [InlineData(3, 44)]
    [InlineData(5, 19)]
    public void The_success_award_shrinks_by_one_and_a_half_for_every_earlier_win(int wins, int award)
    {
        Assert.Equal(award, LevelCredits.CalcAward(100, wins, pvp: false));
        Assert.Equal(100, LevelCredits.CalcAward(100, wins, pvp: true));
    }

    [Fact]
    public void The_fifth_win_credits_the_fifth_award_and_no_level_experience()
    {
        for (var i = 0; i < 5; i++) w.Store.LevelSuccess(1);
        var table = new LevelAwardData { Experience = 50, UserAssets = new[] { new AwardItem(AwardType.Mobile, 100) { TypeAsString = "Mobile" } } };
        table.Init();
        var before = w.Store.GetUserData().GetAsset(UserAssetType.Mobile).Value;

        // Nothing was collected and the table's 50 experience belongs to a first win, so the
        // Mobile line stands alone in the result.
        var win = LevelCredits.CreditWin(w.Store, 1, new LevelData { SuccessAwardData = table }, false, new LevelAwardData(), new ParametersController());

        Assert.Equal(new (UserAssetType?, int)[] { (UserAssetType.Mobile, 19) }, win.Lines);
        Assert.Equal(before + 19, w.Store.GetUserData().GetAsset(UserAssetType.Mobile).Value);
    }

    [Fact]
    public void The_doubling_credits_each_asset_line_once_and_pays_money_as_far_as_one_change_allows()
    {
        int Has(UserAssetType type) => w.Store.GetUserData().GetAsset(type).Value;
        var money = Has(UserAssetType.Money);
        var rings = Has(UserAssetType.Ring);
        // The win is built by hand and was not credited before, so the balances below move by the
        // second helping alone.
        var win = new LevelCredits.Win();
        win.Lines.AddRange(new (UserAssetType?, int)[] { (UserAssetType.Money, 13), (UserAssetType.Ring, 2), (null, 40) });

        Assert.True(LevelCredits.DoubleWin(w.Store, win));
        Assert.False(LevelCredits.DoubleWin(w.Store, win));   // a second report of the advert changes nothing

        // 13 Money is more than one change may grant: 5 is paid, the rest logged, and nothing throws.
        Assert.Equal(new (UserAssetType?, int)[] { (UserAssetType.Money, 18), (UserAssetType.Ring, 4), (null, 40) }, win.Lines);
        // The line and the balance must tell the same story: 13 + 5 = 18 is shown and 5 is paid.
        // The rings go from 2 to 4 in the line and by 2 in the store, while the experience line
        // keeps its 40.
        Assert.Equal(money + GameResources.MaxMoneyForGrant, Has(UserAssetType.Money));
        Assert.Equal(rings + 2, Has(UserAssetType.Ring));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_collected_money_award_above_the_limit_is_paid_as_the_limit_allows_on_a_loss()
    {
        var collected = new LevelAwardData();
        collected.IncreaseAsset(UserAssetType.Money, 9);
        var money = w.Store.GetUserData().GetAsset(UserAssetType.Money).Value;

        var loss = LevelCredits.CreditLoss(w.Store, 1, false, collected, new ParametersController());

        // The returned line names what was paid and not the 9 that were collected, so a window
        // showing it agrees with the balance.
        Assert.Equal(new (UserAssetType?, int)[] { (UserAssetType.Money, GameResources.MaxMoneyForGrant) }, loss.Lines);
        Assert.Equal(money + GameResources.MaxMoneyForGrant, w.Store.GetUserData().GetAsset(UserAssetType.Money).Value);
    }

    [Fact]
    public void A_trial_fight_given_up_leaves_the_next_real_loss_its_consolation_pick()
    {
        // Both calls share these parameters on purpose. The trial loss must use up the
        // capitulation flag although it counts no failure; a flag left standing would cost the
        // second, real loss its pick.
        var parameters = new ParametersController();
        parameters.SetParameter(ParametersController.CAPITULATE_NOT_ENDED, true);
        RunState.Current.TrialFight = true;
        Assert.False(LevelCredits.CreditLoss(w.Store, 1, false, new LevelAwardData(), parameters).PickOffered);

        RunState.Current.TrialFight = false;
        var loss = LevelCredits.CreditLoss(w.Store, 1, false, new LevelAwardData(), parameters);
        Assert.True(loss.PickOffered);
        Assert.Equal(1, w.Store.GetUserData().LevelFailureCount);
    }

    // Committed schedules: the discount from level 5 every 10, the vote from level 8 every 15, story pages at 1, 5, 10, 15, 20, 25, 30, 40, 50, 60.
    [Theory]
    [InlineData(1900, 1, LevelCredits.AfterWin.End, false, false)]
    [InlineData(5, 1, LevelCredits.AfterWin.Main, true, true)]
    [InlineData(15, 1, LevelCredits.AfterWin.Main, true, true)]
    [InlineData(15, 2, LevelCredits.AfterWin.Main, false, true)]    // a repeated win arms no discount
    [InlineData(8, 1, LevelCredits.AfterWin.Vote, false, false)]
    [InlineData(23, 2, LevelCredits.AfterWin.Main, false, false)]   // nor the vote
    [InlineData(10, 1, LevelCredits.AfterWin.Main, false, true)]
    [InlineData(20, 3, LevelCredits.AfterWin.Main, false, true)]    // the story comes with every win of its level
    [InlineData(12, 1, LevelCredits.AfterWin.Main, false, false)]
    public void Where_a_win_leads_and_which_map_windows_it_arms(int level, int wins, LevelCredits.AfterWin next, bool discount, bool story)
    {
        // The discount falls on levels 5, 15, 25 and the vote on 8, 23, 38, both on a first win
        // only. The story's level is stored beside its flag and reads 0 when no story is armed.
        var parameters = new ParametersController();
        Assert.Equal(next, LevelCredits.NextAfterWin(w.Store, parameters, level, wins));
        Assert.Equal(discount, parameters.GetBool(ParametersController.SHOW_DISCOUNT, false));
        Assert.Equal(story, parameters.GetBool(ParametersController.SHOW_STORY, false));
        Assert.Equal(story ? level : 0, parameters.GetInt(ParametersController.SHOW_STORY_LEVEL));
    }

    [Fact]
    public void A_player_who_voted_gets_no_vote_window()
    {
        // Level 8 on a first win leads to the vote in the cases above, so the Voted mark alone
        // makes the difference here.
        w.ChangeProgress(u => u.Voted = true);
        Assert.Equal(LevelCredits.AfterWin.Main, LevelCredits.NextAfterWin(w.Store, new ParametersController(), 8, 1));
    }

    /// <summary>
    /// The division keeps its fraction until the rounding: whole-number division would give 3 for 7
    /// / 2 and 0 for 20 / 30.
    /// </summary>
    [Theory]
    [InlineData(100, 2, 50)]
    [InlineData(5, 2, 2)]     // 2.5 goes to the even 2
    [InlineData(7, 2, 4)]     // 3.5 goes to the even 4
    [InlineData(20, 30, 1)]   // a rescue always leaves the hero alive
    [InlineData(40, 0, 40)]   // no divisor: the whole starting health
    public void The_help_health_is_the_starting_health_divided_to_the_even_neighbour_and_at_least_one(int start, int divisor, int health) =>
        Assert.Equal(health, LevelRescue.HelpHealth(start, divisor));

    [Fact]
    public void A_rescue_helps_once_and_reports_its_pay_type()
    {
        var analytics = MemoryAnalyticsClient.Attach(GamePlatform.Current);
        var help = new LevelFailureHelpData { Health = 2, AdHealth = 4, Turns = 5, AdTurns = 3, PriceType = UserAssetType.Ring, PriceValue = 8 };
        // With no hero and no move limit to act on, the starting health is passed in. Effect
        // merely previews the help, 100 / 2 = 50 or 100 / 4 = 25 for the advert, and can be asked
        // repeatedly; Give is what uses the rescue up.
        var rescue = new LevelRescue(LevelFailureType.HealthEnded, null, null, help, startHealth: 100);
        Assert.Equal(50, rescue.Effect(false));
        Assert.Equal(25, rescue.Effect(true));
        Assert.True(rescue.Give(true, LevelRescue.PayAd));
        Assert.False(rescue.Give(false, LevelRescue.PayMoney));
        Assert.False(rescue.TryPay(w.Store));
        Assert.Single(analytics.Events, e => e.Name == "use_level_failure_help");
    }

    public void Dispose() => w.Dispose();
}

/// <summary>The rescue's help on the fight's own hero and move limit.</summary>
public sealed class LevelRescueFightTests
{
    /// <summary>
    /// Health and AdHealth are divisors of the starting health, while Turns and AdTurns are counts
    /// of moves to add.
    /// </summary>
    private static readonly LevelFailureHelpData Help = new() { Health = 2, AdHealth = 4, Turns = 5, AdTurns = 3 };

    [Theory]
    [InlineData(LevelFailureType.HealthEnded, false, 50, 0)]
    [InlineData(LevelFailureType.HealthEnded, true, 25, 0)]
    [InlineData(LevelFailureType.TurnsEnded, false, 0, 5)]
    [InlineData(LevelFailureType.TurnsEnded, true, 0, 3)]
    public void The_help_sets_the_health_anew_or_adds_the_moves(LevelFailureType reason, bool advert, int health, int moves)
    {
        using var f = new StreetChain.Game.Tests.Fight.StrikeFixture(heroHealth: 100, moves: 4);
        // Health and moves are both emptied, so that the reason alone decides which one is filled:
        // the other must still be 0 afterwards.
        f.Hero.Health = 0;
        f.Restrictions.currentTurnsCount = 0;
        var rescue = new LevelRescue(reason, f.Hero, f.Restrictions, Help);
        Assert.True(rescue.Give(advert, advert ? LevelRescue.PayAd : LevelRescue.PayMoney));
        Assert.Equal(health, f.Hero.Health);
        Assert.Equal(moves, f.Restrictions.currentTurnsCount);
        // After a rescue for health the moves are still at 0, so the move limit has to pass only
        // when the moves were the reason.
        Assert.True(f.Restrictions.CheckRestrictions() || reason == LevelFailureType.HealthEnded);
    }
}
