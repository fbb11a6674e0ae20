/*
 * Checks what LevelCredits books when a fight ends, with no result window open. The collected
 * items are filled in by hand, then CreditWin or CreditLoss works on the store, and the returned
 * lines are compared with the change in the player's saved figures. ParametersController carries
 * flags both ways: some are set before the call, others are left behind for the map. The world and
 * its store are a field that xUnit builds anew for each case and Dispose ends.
 */
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>What a fight's end credits, decided without the result windows.</summary>
public sealed class LevelCreditsTests : IDisposable
{
    private readonly GameWorld w = new();

    private static LevelData Level(int money, int experience)
    {
        var table = new LevelAwardData { Experience = experience, UserAssets = new[] { new AwardItem(AwardType.Money, money) { TypeAsString = "Money" } } };
        table.Init();
        return new LevelData { SuccessAwardData = table };
    }

    [Theory]
    [InlineData(1, false, 12 + 30, 20 + 5)]   // a first win: collected plus the full award and the experience award
    [InlineData(2, false, 12 + 20, 5)]        // a second win: the award divided by 1.5, no experience award
    [InlineData(1, true, 0, 20 + 5)]          // a fight that pays no awards credits no assets
    public void A_won_level_credits_the_collected_items_and_its_award_smaller_for_each_repeated_win(int wins, bool noAward, int money, int experience)
    {
        var store = w.Store;
        // The wins are recorded before the credit, because CreditWin reads the count and does not
        // add to it: SuccessCount below equals wins.
        for (var i = 0; i < wins; i++) store.LevelSuccess(1);
        var before = store.GetUserData().GetAsset(UserAssetType.Money).Value;
        var collected = new LevelAwardData { Experience = 5 };
        collected.IncreaseAsset(UserAssetType.Money, 12);
        var parameters = new ParametersController();
        if (noAward) parameters.SetParameter(ParametersController.NOT_AWARDP, true);

        var win = LevelCredits.CreditWin(store, 1, Level(30, 20), false, collected, parameters);

        Assert.Equal(wins, win.SuccessCount);
        Assert.Equal(experience, win.SumExperience);
        Assert.Equal(money, store.GetUserData().GetAsset(UserAssetType.Money).Value - before);
        // Collected and awarded money share one line (12 + 20 = 32 on the second win), followed by
        // experience under a null type. A sum of zero gives no money line.
        Assert.Equal(money > 0 ? new (UserAssetType?, int)[] { (UserAssetType.Money, money), (null, experience) } : new (UserAssetType?, int)[] { (null, experience) }, win.Lines);
        Assert.True(parameters.GetBool(ParametersController.CAN_SHOW_FORTUNA, false));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)] // given up: no map windows, no consolation pick
    public void A_lost_level_credits_what_was_collected_and_offers_the_pick_unless_given_up(bool capitulated, bool pick)
    {
        var collected = new LevelAwardData();
        collected.IncreaseAsset(UserAssetType.Money, 4);
        var parameters = new ParametersController();
        parameters.SetParameter(ParametersController.CAPITULATE_NOT_ENDED, capitulated);
        // Read before the credit, since CreditLoss itself raises the failure count, and does so
        // just when the pick is offered.
        var failures = w.Store.GetUserData().LevelFailureCount;

        var loss = LevelCredits.CreditLoss(w.Store, 1, false, collected, parameters);

        Assert.Equal(new (UserAssetType?, int)[] { (UserAssetType.Money, 4) }, loss.Lines);
        Assert.Equal(pick, loss.PickOffered);
        Assert.Equal(pick, parameters.GetBool(ParametersController.CAN_SHOW_DAILYBONUS, false));
        Assert.Equal(failures + (pick ? 1 : 0), w.Store.GetUserData().LevelFailureCount);
        Assert.False(parameters.GetBool(ParametersController.CAPITULATE_NOT_ENDED, false)); // read once
    }

    public void Dispose() => w.Dispose();
}
