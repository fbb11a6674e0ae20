/*
 * Opens the shop windows in a complete game on the headless host, clicks their buttons and checks
 * the stored progress, the text of the asset bars, the sounds and the open windows. Shop builds
 * each world from the offer lists of TestShop and the given balances; a test then opens a window
 * directly, or goes through AtLocation when it needs the map and its bar. An offer row is called
 * BuyButton plus its value, so the click paths depend on the numbers in TestShop. A purchase
 * changes the progress within a few frames, while the window's own bar follows only when the award
 * flight has landed, so tests step a few frames before checking balances and call Land before
 * checking that bar.
 */
using System.Text.Json.Nodes;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Persistence;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>The pawnshop, the energy shop and the discount pack on the real scene builders, driven by clicks.</summary>
public class ShopTests
{
    /// <summary>
    /// Replaces the offer lists before the world boots. The values and prices here are repeated in
    /// the expected rows, prices and balances of the tests, so a change to one pair has to be
    /// followed there.
    /// </summary>
    private static void TestShop(JsonObject game)
    {
        var shop = game["UserAssetsShopData"]!.AsObject();
        // A price of 0 makes these packs free, which the pawnshop writes as a word instead of a
        // number.
        shop["Money"] = ShopWorld.Offers((5, 0), (40, 0), (300, 0));
        shop["Ring"] = ShopWorld.Offers((10, 2), (30, 5));
        // Four offers against three for Money: the differing counts let a test tell from the
        // number of rows which tab is shown.
        shop["Mobile"] = ShopWorld.Offers((200, 1), (700, 3), (2000, 8), (5000, 18));
        // A fourth energy pack and a second infinite-energy offer: the shop has names for three and for one.
        shop["Energy"] = ShopWorld.Offers((5, 1), (15, 2), (40, 5), (90, 9));
        shop["InfinityEnergy"] = ShopWorld.Offers((3, 4), (6, 7));
    }

    /// <summary>
    /// The balances are written through ChangeProgress after the world has booted, so they replace
    /// whatever the start gave. Infinite energy is cleared too; a test that wants it running sets
    /// it afterwards.
    /// </summary>
    private static ShopWorld Shop(int money = 100, int energy = 10) => new(TestShop, u =>
    {
        u.GetAsset(UserAssetType.Money).Value = money;
        u.GetAsset(UserAssetType.Energy).Value = energy;
        u.InfinityEnergyDuration = 0;
    });

    /// <summary>
    /// Each case gives the tab, its row names in the order of the configuration, and the price of
    /// the first row. For Ring the offers (10, 2) and (30, 5) give BuyButton10, BuyButton30 and the
    /// price 2.
    /// </summary>
    [Theory]
    [InlineData(UserAssetType.Money, "BuyButton5,BuyButton40,BuyButton300", "Бесплатно")]
    [InlineData(UserAssetType.Ring, "BuyButton10,BuyButton30", "2")]
    [InlineData(UserAssetType.Mobile, "BuyButton200,BuyButton700,BuyButton2000,BuyButton5000", "1")]
    // The pawnshop sells no energy: opened on it, it shows its Money packs.
    [InlineData(UserAssetType.Energy, "BuyButton5,BuyButton40,BuyButton300", "Бесплатно")]
    public void EachPawnshopTabShowsTheOffersOfItsListFromTheConfiguration(UserAssetType tab, string rows, string firstPrice)
    {
        using var s = Shop();
        s.W.OpenWindow(SceneNames.Lombard, tab);
        Assert.Equal(rows.Split(','), s.Rows("Lombard/Box/Offers/Viewport/Content"));
        Assert.Equal(firstPrice, s.W.Get<Text>("Lombard/Box/Offers/Viewport/Content/" + rows.Split(',')[0] + "/BuyButton/Price Text").text);
        // Energy has no tab of its own here, so the highlight expected for it is the one of Money.
        var shown = tab == UserAssetType.Energy ? UserAssetType.Money : tab;
        // The highlights fade, so their alphas are exact 0 and 1 only after the fade has had time
        // to end.
        s.W.Host.StepSeconds(0.5f);
        Assert.Equal(1f, HighlightAlpha(s, shown));
        Assert.All(LombardScene.Tabs.Where(t => t != shown), t => Assert.Equal(0f, HighlightAlpha(s, t)));
        Assert.Empty(s.W.Errors);
    }

    [Fact]
    public void ATabTapPlaysTheToggleSoundAndShowsThatTabsOffers()
    {
        using var s = Shop();
        s.W.OpenWindow(SceneNames.Lombard, UserAssetType.Money);
        s.W.Click("Lombard/Box/Tabs/Mobile");
        s.W.Host.StepFrames(3);
        // Mobile has four offers and Money three, so four rows mean that the list was rebuilt for
        // the tapped tab.
        Assert.Equal(4, s.Rows("Lombard/Box/Offers/Viewport/Content").Count);
        Assert.Equal(1, s.W.PlayedCount("Sounds/Toggle"));
        s.W.Host.StepSeconds(0.5f); // the old highlight has faded out, the new one in
        Assert.Equal((0f, 1f), (HighlightAlpha(s, UserAssetType.Money), HighlightAlpha(s, UserAssetType.Mobile)));
    }

    /// <summary>
    /// The tab objects carry the names of the enum values, so the asset type itself forms the path.
    /// </summary>
    private static float HighlightAlpha(ShopWorld s, UserAssetType tab) =>
        s.W.Find("Lombard/Box/Tabs/" + tab + "/Highlight").GetComponent<CanvasGroup>()!.alpha;

    /// <summary>
    /// The amounts sit around the price: 5 Money is exactly enough for 30 rings and leaves 0, while
    /// 4 is one short and must change nothing.
    /// </summary>
    [Theory]
    [InlineData(UserAssetType.Ring, 5, 30, true)]
    [InlineData(UserAssetType.Mobile, 3, 700, true)]
    [InlineData(UserAssetType.Ring, 4, 30, false)]
    [InlineData(UserAssetType.Mobile, 0, 700, false)]
    public void RingAndMobileAreBoughtForMoneyAndTooLittleMoneySwitchesToTheMoneyTab(UserAssetType type, int money, int value, bool bought)
    {
        using var s = Shop(money);
        // Mirrors TestShop, where 30 rings cost 5 and 700 of Mobile cost 3.
        var price = type == UserAssetType.Ring ? 5 : 3;
        var before = s.Asset(type);
        s.W.OpenWindow(SceneNames.Lombard, type);
        s.W.Click("Lombard/Box/Offers/Viewport/Content/BuyButton" + value + "/BuyButton");
        s.W.Host.StepFrames(3);
        var window = EngineObject.FindObjectOfType<LombardScene>()!;
        if (bought)
        {
            Assert.Equal(before + value, s.Asset(type));
            Assert.Equal(money - price, s.Asset(UserAssetType.Money));
            Assert.True(window.isBuy);
            // The progress already holds the purchase here; only the number in the bar has to wait
            // for the flight.
            s.Land();
            Assert.Equal((before + value).ToString(), ShopWorld.BarText(window.userDataPanel!, type));
        }
        else
        {
            Assert.Equal(before, s.Asset(type));
            Assert.Equal(money, s.Asset(UserAssetType.Money));
            Assert.Equal(UserAssetType.Money, window.currentAsset);
            // Three rows are the Money packs, so the list itself has changed and not just the
            // current asset.
            Assert.Equal(3, s.Rows("Lombard/Box/Offers/Viewport/Content").Count);
            Assert.Contains(DisplayMessageController.Instance!.ActiveToasts, t => t.text == "Не хватает бабла");
            // The window switches the tab by itself here, without the toggle sound that a tap on a
            // tab plays.
            Assert.Equal(0, s.W.PlayedCount("Sounds/Toggle"));
        }
    }

    /// <summary>Records the Money the player holds at the moment a purchase is reported.</summary>
    private sealed class MoneyAtReport : IProgressAnalytics
    {
        public readonly List<(UserAssetType, int count, int money)> Reports = new();
        /// <summary>
        /// Reads the balance during the call, so the recorded number shows whether the credit came
        /// before the report. A balance read after the purchase could not tell the two orders
        /// apart.
        /// </summary>
        public void BuyUserAsset(UserAssetType type, int count) => Reports.Add((type, count, GameResources.Instance.GetUserData().GetAsset(UserAssetType.Money).Value));
        public void BuyResource(string type, int amount) { }
        public void QuestComplete(QuestConditionType condition, string questId) { }
    }

    [Fact]
    public void AMoneyPackIsGivenFreeCreditedBeforeItIsReportedAndSavedLocallyAndToTheServerAtOnce()
    {
        using var s = Shop(money: 7);
        var server = new RecordingServer();
        s.W.Store.UserDataServer = server;
        var report = new MoneyAtReport();
        s.W.Store.Analytics = report;
        // Taken just before the window opens, so that the checks below count only the saves this
        // purchase makes.
        var version = s.W.Store.GetUserData().Version;
        s.W.OpenWindow(SceneNames.Lombard, UserAssetType.Money);
        s.W.Click("Lombard/Box/Offers/Viewport/Content/BuyButton300/BuyButton");
        s.W.Host.StepFrames(2);
        Assert.Equal(307, s.Asset(UserAssetType.Money));
        // 7 + 300 = 307 in the report proves that the pack was credited first; a report sent
        // before the credit would have recorded 7.
        Assert.Equal(new[] { (UserAssetType.Money, 300, 307) }, report.Reports);
        // The window is still open, so this one step of Version comes from the purchase itself and
        // not from the save on closing. The server must have received that same version.
        Assert.Equal(version + 1, s.W.Store.GetUserData().Version);
        Assert.Equal(version + 1, server.LastSavedVersion);
        Assert.Equal(1, s.W.PlayedCount("Sounds/Coins"));
    }

    /// <summary>
    /// The bar's button of the other shop, in a shop opened from the map, opens that shop over it; in that shop,
    /// the button of the shop beneath goes back to it rather than stacking a second copy over both.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.Lombard, SceneNames.Energy)]
    [InlineData(SceneNames.Energy, SceneNames.Lombard)]
    public void TheBarsShopButtonInAShopOverTheOtherGoesBackToIt(string first, string other)
    {
        using var s = Shop().AtLocation();
        // Maps a shop to the bar button that opens it: the right button of the Money item for the
        // pawnshop, the left button of the Energy item for the energy shop.
        static string Button(string shop) => shop == SceneNames.Lombard ? "MoneyPanelItem/RightButton" : "EnergyPanelItem/LeftButton";
        s.W.Click("Location/UserAssetsPanel/LeftAssets/" + Button(first));
        s.W.Host.StepSeconds(0.5f);
        s.W.Click(first + "/UserAssetsPanel/LeftAssets/" + Button(other));
        s.W.Host.StepSeconds(0.5f);
        // The list runs from the lowest window to the topmost, so the second shop lies over the
        // first.
        Assert.Equal(new[] { first, other }, s.W.Scenes.OpenWindows);
        s.W.Click(other + "/UserAssetsPanel/LeftAssets/" + Button(first));
        s.W.Host.StepSeconds(0.5f);
        // The button closed the upper shop. Stacking a second copy would have left three entries.
        Assert.Equal(new[] { first }, s.W.Scenes.OpenWindows);
        Assert.Empty(s.W.Errors);
    }

    [Fact]
    public void FromTheMapTheBarsButtonOpensThePawnshopAndARingPurchaseChangesTheBarAtOnce()
    {
        using var s = Shop(money: 50).AtLocation();
        // Has to be found before the pawnshop opens: that window brings a bar of its own, and
        // Single would then fail on two.
        var mapBar = EngineObject.FindObjectsOfType<UserAssetsPanel>().Single();
        var rings = s.Asset(UserAssetType.Ring);
        s.W.Click("Location/UserAssetsPanel/LeftAssets/MoneyPanelItem/RightButton");
        s.W.Host.StepFrames(5);
        Assert.True(s.W.Scenes.IsSceneEist(SceneNames.Lombard));
        s.W.Click("Lombard/Box/Tabs/Ring");
        s.W.Host.StepFrames(2);
        s.W.Click("Lombard/Box/Offers/Viewport/Content/BuyButton10/BuyButton");
        s.W.Host.StepFrames(1);
        Assert.Equal((rings + 10).ToString(), ShopWorld.BarText(mapBar, UserAssetType.Ring));
        // 50 Money less the price 2 of the ten rings. The map's bar shows it one frame after the
        // click, with no wait for the flight.
        Assert.Equal("48", ShopWorld.BarText(mapBar, UserAssetType.Money));
        // The window's own bar waits for the flight to land.
        var windowBar = EngineObject.FindObjectOfType<LombardScene>()!.userDataPanel!;
        Assert.Equal("50", ShopWorld.BarText(windowBar, UserAssetType.Money));
        s.Land();
        Assert.Equal("48", ShopWorld.BarText(windowBar, UserAssetType.Money));
        // A purchase for Money is stored when the window closes.
        var version = s.W.Store.GetUserData().Version;
        s.W.Click("Lombard/Box/CloseButton");
        s.W.Host.StepSeconds(1f);
        Assert.False(s.W.Scenes.IsSceneEist(SceneNames.Lombard));
        // The version was read after the purchase, so the step of one belongs to the closing
        // alone.
        Assert.Equal(version + 1, s.W.Store.GetUserData().Version);
        Assert.Empty(s.W.Errors);
    }

    /// <summary>An offer row's caption and amount end before its buy button, which is drawn over them.</summary>
    [Theory]
    [InlineData(SceneNames.Energy, UserAssetType.Energy, "Energy/Box/Offers")]
    [InlineData(SceneNames.Lombard, UserAssetType.Mobile, "Lombard/Box/Offers/Viewport/Content")]
    public void AnOfferRowsTextsEndBeforeItsBuyButton(string window, UserAssetType tab, string offers)
    {
        using var s = Shop();
        s.W.OpenWindow(window, tab);
        // Overlaps are gathered over all rows before the check, so one failure names every covered
        // text.
        var covered = new List<string>();
        foreach (var row in s.Rows(offers))
        {
            var rowT = s.W.Find(offers + "/" + row).transform;
            var button = ((RectTransform)rowT.Find("BuyButton")!).GetWorldRect();
            // Looks at the direct children only, which leaves out the price text inside the buy
            // button; that one is meant to lie over the button.
            foreach (Transform child in rowT)
                if (child.name != "BuyButton" && child.GetComponent<Text>() != null && ((RectTransform)child).GetWorldRect().Overlaps(button))
                    covered.Add(row + "/" + child.name);
        }
        Assert.True(covered.Count == 0, "under the buy button: " + string.Join(", ", covered));
    }

    [Fact]
    public void TheEnergyShopShowsThreePacksAndOneInfiniteOfferWithTheirNames()
    {
        using var s = Shop();
        s.W.OpenWindow(SceneNames.Energy, UserAssetType.Energy);
        // The packs of 90 energy and of 6 hours are configured but get no row. The infinite offer
        // follows the energy packs and is named after its hours, hence BuyButton3.
        Assert.Equal(new[] { "BuyButton5", "BuyButton15", "BuyButton40", "BuyButton3" }, s.Rows("Energy/Box/Offers"));
        Assert.Equal("Большой стакан", s.W.Get<Text>("Energy/Box/Offers/BuyButton40/Name").text);
        Assert.Equal("+40", s.W.Get<Text>("Energy/Box/Offers/BuyButton40/PriceAmount").text);
        Assert.Equal("3 часа", s.W.Get<Text>("Energy/Box/Offers/BuyButton3/Purchase Count").text);
        Assert.Equal("4", s.W.Get<Text>("Energy/Box/Offers/BuyButton3/BuyButton/Price Text").text);
    }

    /// <summary>
    /// Russian picks the noun by the last digits: 1 and 21 take the singular, 3 takes the form for
    /// two to four, and 11 takes the plural although it ends in 1.
    /// </summary>
    [Theory]
    [InlineData(1, "1 час")]
    [InlineData(3, "3 часа")]
    [InlineData(11, "11 часов")]
    [InlineData(21, "21 час")]
    public void TheInfiniteOfferNamesItsHoursInTheirPluralForm(int hours, string expected)
    {
        // Only the infinite offer is replaced here, so the other lists stay as the world's
        // configuration has them and TestShop is not applied.
        using var s = new ShopWorld(game => game["UserAssetsShopData"]!.AsObject()["InfinityEnergy"] = ShopWorld.Offers((hours, 4)));
        s.W.OpenWindow(SceneNames.Energy, UserAssetType.Energy);
        Assert.Equal(expected, s.W.Get<Text>("Energy/Box/Offers/BuyButton" + hours + "/Purchase Count").text);
    }

    [Theory]
    [InlineData(false, 30)]
    // While infinite energy lasts, bought energy still costs Money and still adds energy.
    [InlineData(true, 30)]
    public void EnergyAndInfiniteHoursAreBoughtForMoneyAndChangeTheirTimers(bool infinityRunning, int money)
    {
        using var s = Shop(money, energy: 2);
        // Set before the window opens, so that the shop is built with infinite energy already
        // running.
        if (infinityRunning) s.W.ChangeProgress(u => u.InfinityEnergyDuration = 10);
        s.W.OpenWindow(SceneNames.Energy, UserAssetType.Energy);
        var window = EngineObject.FindObjectOfType<EnergyScene>()!;
        Assert.True(window.IsAdsPulsing);
        s.W.Click("Energy/Box/Offers/BuyButton15/BuyButton");
        s.W.Host.StepFrames(2);
        // 2 + 15 = 17 energy for 2 Money, in both cases: running infinite energy makes the pack
        // neither free nor useless.
        Assert.Equal(17, s.Asset(UserAssetType.Energy));
        Assert.Equal(money - 2, s.Asset(UserAssetType.Money));
        s.Land();
        // The advert button pulsed at 2 energy and has stopped at 17.
        Assert.False(window.IsAdsPulsing);
        Assert.Equal("17", ShopWorld.BarText(window.userDataPanel!, UserAssetType.Energy));

        var minutes = s.W.Store.GetUserData().InfinityEnergyDuration;
        s.W.Click("Energy/Box/Offers/BuyButton3/BuyButton");
        s.W.Host.StepFrames(2);
        // The duration is kept in minutes, so 3 hours add 180 to what is left: from 0 to 180, or
        // from 10 to 190 when it was running.
        Assert.Equal(minutes + 180, s.W.Store.GetUserData().InfinityEnergyDuration);
        // Both purchases together cost 2 + 4 = 6, which leaves 24 of the 30 Money.
        Assert.Equal(money - 6, s.Asset(UserAssetType.Money));
        Assert.True(TimerController.Instance!.GetTimer(GameTimers.INFINITY_ENERGY_TIMER_CODE)!.IsStarted());
        s.Land();
        Assert.True(window.userDataPanel!.GetInfinityEnergyObject()!.activeSelf);
        Assert.True(window.isBuy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TooLittleMoneyForEnergyOpensThePawnshopOnMoneyClosingTheEnergyShopWhenThePawnshopLiesBeneath(bool pawnshopBeneath)
    {
        using var s = Shop(money: 1, energy: 5);
        // Opened on Ring on purpose, so that finding Money as its current asset later shows that
        // the refused purchase changed the tab.
        if (pawnshopBeneath) s.W.OpenWindow(SceneNames.Lombard, UserAssetType.Ring);
        s.W.OpenWindow(SceneNames.Energy, UserAssetType.Energy);
        Assert.False(EngineObject.FindObjectOfType<EnergyScene>()!.IsAdsPulsing);
        s.W.Click("Energy/Box/Offers/BuyButton15/BuyButton");
        // Long enough for one window to close or another to open before the list of windows is
        // compared.
        s.W.Host.StepSeconds(1f);
        Assert.Equal(5, s.Asset(UserAssetType.Energy));
        Assert.Equal(1, s.Asset(UserAssetType.Money));
        // With the pawnshop beneath, the energy shop closes and uncovers it; otherwise the
        // pawnshop opens on top and the energy shop stays.
        Assert.Equal(pawnshopBeneath ? new[] { SceneNames.Lombard } : new[] { SceneNames.Energy, SceneNames.Lombard }, s.W.Scenes.OpenWindows);
        Assert.Equal(UserAssetType.Money, EngineObject.FindObjectOfType<LombardScene>()!.currentAsset);
        Assert.Contains(DisplayMessageController.Instance!.ActiveToasts, t => t.text == "Не хватает бабла");
    }

    [Theory]
    [InlineData(AdsShowResultType.Finished, 1)]
    [InlineData(AdsShowResultType.Skipped, 0)]
    [InlineData(AdsShowResultType.Failed, 0)]
    public void OnlyAnAdvertWatchedToItsEndGivesEnergy(AdsShowResultType result, int gained)
    {
        using var s = Shop(energy: 3);
        s.W.OpenWindow(SceneNames.Energy, UserAssetType.Energy);
        var window = EngineObject.FindObjectOfType<EnergyScene>()!;
        // The test calls the callback itself without showing an advert, so it sets the timestamp
        // by hand, from the world's clock and not the machine's.
        window.currentTimestamp = DateTimeUtill.ConvertToUnixTimestamp(s.W.Clock.Now);
        window.AdsCallback(result);
        Assert.Equal(3 + gained, s.Asset(UserAssetType.Energy));
        // With no reward the energy stays at 3 and the button goes on pulsing; the one point
        // gained, making 4, ends it.
        Assert.Equal(gained == 0, window.IsAdsPulsing);
        s.Land();
        Assert.Equal((3 + gained).ToString(), ShopWorld.BarText(window.userDataPanel!, UserAssetType.Energy));
    }

    [Fact]
    public void TheArmedDiscountOpensOnTheMapGivesThirtyMoneyWhateverTheConfigurationAndClosesHalfASecondAfterTheFlight()
    {
        // The parameter is set before the location loads, because AtLocation runs its action first
        // and the map is what opens the window.
        using var s = Shop(money: 10).AtLocation(() => ParametersController.Instance.SetParameter(ParametersController.SHOW_DISCOUNT, true));
        Assert.True(s.W.Host.RunUntil(() => s.W.Scenes.IsSceneEist(SceneNames.Discount), 120));
        // Opening the window clears the parameter, so the discount is not armed any more for the
        // next map.
        Assert.False(ParametersController.Instance.GetBool(ParametersController.SHOW_DISCOUNT, false));
        s.W.Host.StepFrames(5);
        var window = EngineObject.FindObjectOfType<DiscountScene>()!;
        s.W.Click("Discount/Box/BuyButton");
        // Pressed again with no frame in between: the second click must not pay out a second time.
        s.W.Click("Discount/Box/BuyButton");
        s.W.Host.StepFrames(2);
        // 10 + 30 = 40 once; a second payment would have made 70.
        Assert.Equal(10 + DiscountScene.MONEY_COUNT, s.Asset(UserAssetType.Money));
        Assert.Equal("10", ShopWorld.BarText(window.userDataPanel!, UserAssetType.Money));
        // Steps just past the landing, so the bar is up to date while the half second before
        // closing is still running.
        s.W.Host.StepSeconds(Animations.AwardFlightTime + 0.1f);
        Assert.Equal("40", ShopWorld.BarText(window.userDataPanel!, UserAssetType.Money));
        Assert.False(window.IsClosing);
        s.W.Host.StepSeconds(0.5f);
        Assert.True(window.IsClosing);
        s.W.Host.StepSeconds(1f);
        Assert.False(s.W.Scenes.IsSceneEist(SceneNames.Discount));
        // Checked again after the window is gone, since neither the landing nor the closing may
        // add to the balance.
        Assert.Equal(40, s.Asset(UserAssetType.Money));
    }

    /// <summary>
    /// A double click on an offer (its second press a tenth of a second after the first) buys it once; the same
    /// offer can be bought again once the bought amount has landed in the bar.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.Lombard, UserAssetType.Ring, "Lombard/Box/Offers/Viewport/Content/BuyButton10/BuyButton", "Ring", 10, 2)]
    [InlineData(SceneNames.Lombard, UserAssetType.Money, "Lombard/Box/Offers/Viewport/Content/BuyButton40/BuyButton", "Money", 40, 0)]
    [InlineData(SceneNames.Energy, UserAssetType.Energy, "Energy/Box/Offers/BuyButton15/BuyButton", "Energy", 15, 2)]
    [InlineData(SceneNames.Energy, UserAssetType.Energy, "Energy/Box/Offers/BuyButton3/BuyButton", "InfinityEnergy", 3 * 60, 4)]
    [InlineData(SceneNames.Blathata, null, "Blathata/Box/BuyStartGO/BuyStarButton", "Star", Hideout.STAR_BUY_COUNT, Hideout.STAR_BUY_PRICE)]
    public void ADoubleClickOnAnOfferBuysItOnce(string window, UserAssetType? tab, string button, string what, int amount, int price)
    {
        using var s = Shop(money: 100, energy: 0);
        // The hideout offers its pack only when no Stars are left, so they have to be 0 before the
        // window opens.
        s.Set(UserAssetType.Star, 0);
        // Infinite energy is no asset but a duration in minutes, hence its own branch; the other
        // names are parsed as asset types.
        int Held() => what == "InfinityEnergy" ? s.W.Store.GetUserData().InfinityEnergyDuration : s.Asset(Enum.Parse<UserAssetType>(what));
        int Money() => s.Asset(UserAssetType.Money);
        s.W.OpenWindow(window, tab);
        var (held, money) = (Held(), Money());
        s.W.Click(button);
        // A tenth of a second is far less than the flight, so the second click arrives while the
        // first purchase is still in the air.
        s.W.Host.StepSeconds(0.1f);
        s.W.Click(button);
        s.Land();
        // Ten rings leave 100 - 2 = 98 Money after both clicks. The free Money pack has no price
        // to take off, so its own amount is expected instead: 100 + 40 = 140.
        Assert.Equal((held + amount, money + (what == "Money" ? amount : -price)), (Held(), Money()));
        if (what != "Star") // the hideout's pack hides while Stars are left
        {
            s.W.Click(button);
            s.Land();
            // The third click counts because the flight has landed, which shows that the offer is
            // blocked only for a time. Rings are then up by 20 and Money is at 96.
            Assert.Equal((held + 2 * amount, money + (what == "Money" ? 2 * amount : -2 * price)), (Held(), Money()));
        }
        Assert.Empty(s.W.Errors);
    }
}
