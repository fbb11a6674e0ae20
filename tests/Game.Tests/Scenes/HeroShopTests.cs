/*
 * Plays purchases in the goods window and the gym window of a headless game and checks what the
 * player is left with: the worn item, the balances, own health and damage, the rows still listed
 * and the events reported. Each test gets a fresh world whose packaged goods or gym data is
 * replaced by a small table (TestGoods or TestGym) and whose progress is set before a window
 * opens. Expected numbers are worked out from those tables, so changing a price or bonus there
 * shifts results in several tests. Window tests click by object path, let frames or seconds pass
 * for the flying icons and bonuses, then read both the stored progress and the shown texts. A few
 * tests skip the window and ask GoodsRules, GymRules or the user data directly.
 */
using System.Text.Json.Nodes;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>The equipment shop and the gym on the real scene builders, driven by clicks.</summary>
public class HeroShopTests
{
    /// <summary>
    /// The same string serves as type and name, so the word used here is also the one that finds
    /// the row in the window, as in "Content/Karti/BuyButton", and the one that matches the
    /// GoodsType value.
    /// </summary>
    private static JsonObject Goods(string type, int health, int damage, int minExperience, string priceType, int price) => new()
    {
        ["TypeAsString"] = type, ["Name"] = type, ["Health"] = health, ["Damage"] = damage,
        ["MinExperience"] = minExperience, ["PriceTypeAsString"] = priceType, ["PriceValue"] = price,
    };

    // Two damage items and two health items, in an order that is not the shop's.
    private static void TestGoods(JsonObject game) => game["GoodsData"] = new JsonArray
    {
        Goods("Espander", 0, 5, 0, "Mobile", 100),
        Goods("Zazhigalka", 20, 0, 0, "Mobile", 100),
        Goods("Kluchi", 0, 10, 0, "Ring", 10),
        Goods("Karti", 40, 0, 500, "Ring", 20),
    };

    /// <summary>
    /// The default player wears nothing and has 100 experience, which leaves only Karti (minimum
    /// 500) locked. The 1000 Mobile and 50 Ring cover the whole table (200 Mobile and 30 Ring), so
    /// a purchase refused in a test is not refused for lack of money unless the test lowers a
    /// balance itself.
    /// </summary>
    private static ShopWorld GoodsWorld(GoodsType health = GoodsType.None, GoodsType damage = GoodsType.None, int experience = 100) => new(TestGoods, u =>
    {
        u.HealthEquipmentType = health;
        u.DamageEquipmentType = damage;
        u.Experience = experience;
        u.GetAsset(UserAssetType.Mobile).Value = 1000;
        u.GetAsset(UserAssetType.Ring).Value = 50;
    });

    /// <summary>
    /// Worked from the table: with nothing worn, damage 5 and 10 alternate with health 20 and 40,
    /// damage first. Wearing health 20 and damage 5 leaves only damage 10 and health 40. Wearing
    /// damage 10 removes both damage items, so the two health items follow each other. Wearing the
    /// best of both leaves no rows.
    /// </summary>
    [Theory]
    [InlineData(GoodsType.None, GoodsType.None, "Espander,Zazhigalka,Kluchi,Karti")]
    [InlineData(GoodsType.Zazhigalka, GoodsType.Espander, "Kluchi,Karti")]
    [InlineData(GoodsType.None, GoodsType.Kluchi, "Zazhigalka,Karti")]
    [InlineData(GoodsType.Karti, GoodsType.Kluchi, "")]
    public void TheShopListsOnlyItemsBetterThanTheWornOnesDamageAndHealthAlternating(GoodsType health, GoodsType damage, string rows)
    {
        using var s = GoodsWorld(health, damage);
        s.W.OpenWindow(SceneNames.Goods, null);
        // Splitting an empty text would give one empty entry instead of none, so the case without
        // rows needs its own empty array.
        var expected = rows.Length == 0 ? Array.Empty<string>() : rows.Split(',');
        Assert.Equal(expected, s.Rows("Goods/Box/GoodsScrollRect/Viewport/Content"));
        // The "nothing left" notice has to be active exactly when no row is listed; a list with
        // even one item must hide it.
        Assert.Equal(expected.Length == 0, s.W.Find("Goods/Box/NothingLeft").activeSelf);
        Assert.Equal(health != GoodsType.None, s.W.Find("Goods/Box/UserHealth/Icon").activeSelf);
        Assert.Empty(s.W.Errors);
    }

    /// <summary>
    /// The minimum is inclusive: 499 is one short of Karti's 500 and stays locked, while 500 itself
    /// unlocks it.
    /// </summary>
    [Theory]
    [InlineData(499, true)]
    [InlineData(500, false)] // the experience has reached the item's minimum
    public void AnItemIsLockedUntilTheExperienceReachesItsMinimumAndALockedOneIsNotSold(int experience, bool locked)
    {
        using var s = GoodsWorld(experience: experience);
        // The offer is taken from the rules without opening the window, so the refusal is shown to
        // come from GoodsRules.Buy itself and not merely from a button that ignores the click.
        // Karti costs 20 of the 50 Ring, which leaves the lock as the only ground for refusal.
        var offer = GoodsRules.Offers(s.W.Store.GetGameData(), s.W.Store.GetUserData()).Single(o => o.Item.Type == GoodsType.Karti);
        Assert.Equal(locked, offer.Locked);
        Assert.Equal(!locked, GoodsRules.Buy(offer));
        Assert.Equal(locked ? GoodsType.None : GoodsType.Karti, s.W.Store.GetUserData().HealthEquipmentType);
    }

    [Fact]
    public void ALockedItemShowsTheExperienceItNeedsAndCannotBeBought()
    {
        using var s = GoodsWorld(experience: 100);
        s.W.OpenWindow(SceneNames.Goods, null);
        const string row = "Goods/Box/GoodsScrollRect/Viewport/Content/Karti";
        // A locked row puts the experience it needs, 500, where its price of 20 would stand, and
        // the colour is what tells the two apart.
        Assert.Equal("500", s.W.Get<Text>(row + "/BuyButton/PriceAmount").text);
        Assert.Equal(UserAssetTypeExtension.ExperienceColor, s.W.Get<Text>(row + "/BuyButton/PriceAmount").color);
        s.W.Click(row + "/BuyButton");
        // Time is given for a bought icon to land before checking, so a purchase that took effect
        // late would still be caught.
        s.Land();
        Assert.Equal(GoodsType.None, s.W.Store.GetUserData().HealthEquipmentType);
        Assert.Equal(50, s.Asset(UserAssetType.Ring));
    }

    [Fact]
    public void ATapAsTheListIsBuiltAgainAfterAPurchaseBuysNothingThatMovedUnderIt()
    {
        using var s = GoodsWorld();
        s.W.OpenWindow(SceneNames.Goods, null);
        const string list = "Goods/Box/GoodsScrollRect/Viewport/Content";
        // The centre is kept as a screen position because the row is gone after the purchase and
        // its path would no longer be found. The later taps use Host.Click on this point:
        // GameWorld.Click would wait until the list takes clicks again and so hide the very moment
        // under test.
        var spot = ((RectTransform)s.W.Find(list + "/Espander/BuyButton").transform).GetWorldRect().center;
        s.W.Click(list + "/Espander/BuyButton");
        // Waiting stops at the first frame in which the bought row is gone, so the next tap falls
        // right after the list is rebuilt.
        Assert.True(s.W.Host.RunUntil(() => !s.Rows(list).Contains("Espander"), 200));
        Assert.Equal("Kluchi", s.Rows(list)[0]);
        var rings = s.Asset(UserAssetType.Ring);
        // The next damage item now lies where the bought one was; a tap at once is the bought row's second tap.
        s.W.Host.Click(spot);
        s.W.Host.StepFrames(3);
        Assert.Equal(GoodsType.Espander, s.W.Store.GetUserData().DamageEquipmentType);
        Assert.Equal(rings, s.Asset(UserAssetType.Ring));
        // Once the settle time has passed, the same point buys Kluchi. This proves that the point
        // does lie on its button, and that the earlier tap was turned away by the settling and not
        // by missing the row.
        s.W.Host.StepSeconds(PointerSettle.DefaultSeconds);
        s.W.Host.Click(spot);
        s.W.Host.StepFrames(3);
        Assert.Equal(GoodsType.Kluchi, s.W.Store.GetUserData().DamageEquipmentType);
    }

    [Fact]
    public void AWorseItemStillListedWhileABetterOnesIconFliesIsNotSoldOverIt()
    {
        using var s = GoodsWorld();
        s.W.OpenWindow(SceneNames.Goods, null);
        const string list = "Goods/Box/GoodsScrollRect/Viewport/Content";
        s.W.Click(list + "/Kluchi/BuyButton");
        // The list is built again only when the bought icon lands; the damage 5 row is still there.
        s.W.Click(list + "/Espander/BuyButton");
        s.Land();
        // Kluchi gives damage 10 and is paid in Ring, Espander gives 5 and is paid in Mobile. An
        // untouched 1000 Mobile therefore shows that the second click was not charged, besides not
        // replacing the better item.
        Assert.Equal(GoodsType.Kluchi, s.W.Store.GetUserData().DamageEquipmentType);
        Assert.Equal(1000, s.Asset(UserAssetType.Mobile));
        Assert.DoesNotContain("Espander", s.Rows(list));
    }

    [Fact]
    public void BuyingWithTooLittleOfThePriceOpensThatAssetsShopAndChangesNothing()
    {
        using var s = GoodsWorld();
        // One short of Kluchi's price of 10, the closest balance that still has to be refused.
        s.Set(UserAssetType.Ring, 9);
        s.W.OpenWindow(SceneNames.Goods, null);
        s.W.Click("Goods/Box/GoodsScrollRect/Viewport/Content/Kluchi/BuyButton");
        s.W.Host.StepFrames(5);
        Assert.Equal(GoodsType.None, s.W.Store.GetUserData().DamageEquipmentType);
        Assert.Equal(9, s.Asset(UserAssetType.Ring));
        Assert.True(s.W.Scenes.IsSceneEist(SceneNames.Lombard));
        Assert.Equal(UserAssetType.Ring, EngineObject.FindObjectOfType<LombardScene>()!.currentAsset);
    }

    [Fact]
    public void TheShopEquipsABoughtItemOnceAndTheNextFightsHeroHasItsHealth()
    {
        // The map shows its goods button from 200 experience.
        using var s = GoodsWorld(experience: 200).AtLocation();
        var analytics = MemoryAnalyticsClient.Attach(GamePlatform.Current);
        s.W.Click("Location/MainMenuPanel/Goods");
        Assert.True(s.W.Host.RunUntil(() => s.W.Scenes.IsSceneEist(SceneNames.Goods), 30));
        s.W.Host.StepFrames(3);
        // GoodsWorld sets no own health, so the starting value is read here and the fight is later
        // compared with it plus the item's 20.
        var own = s.W.Store.GetUserData().OwnHealth;
        const string row = "Goods/Box/GoodsScrollRect/Viewport/Content/Zazhigalka/BuyButton";
        // The second click on the same row must neither charge nor report again: the balance goes
        // from 1000 to 900, not 800, and a single analytics event is recorded.
        s.W.Click(row);
        s.W.Click(row);
        s.W.Host.StepFrames(2);
        Assert.Equal(GoodsType.Zazhigalka, s.W.Store.GetUserData().HealthEquipmentType);
        Assert.Equal(900, s.Asset(UserAssetType.Mobile));
        Assert.Equal(new object?[] { "Zazhigalka" }, analytics.Events.Where(e => e.Name == "buy_item_equipment").Select(e => e["item_id"]));
        // After landing, the list alternates over what is left: damage 5, then health 40, then
        // damage 10. The worn health 20 is no longer an offer.
        s.Land();
        // The bought item and everything no better than it have left the list.
        Assert.Equal(new[] { "Espander", "Karti", "Kluchi" }, s.Rows("Goods/Box/GoodsScrollRect/Viewport/Content"));
        Assert.Equal("+20", s.W.Get<Text>("Goods/Box/UserHealth/Text").text);
        Assert.Equal(1, s.W.PlayedCount("Sounds/Stat"));
        var window = EngineObject.FindObjectOfType<GoodsScene>()!;
        window.Close();
        s.W.Host.StepSeconds(1f);
        Assert.False(s.W.Scenes.IsSceneEist(SceneNames.Goods));

        // The real fight, in place of the test world's stand-in.
        FightScene.Register(s.W.Host.World.Scenes);
        s.Set(UserAssetType.Energy, 10);
        Assert.True(s.W.Scenes.LoadCurrentLevel());
        s.W.RunUntilScene(SceneNames.Game);
        var fight = EngineObject.FindObjectOfType<GameController>()!;
        // The hero is read only when it exists and the board takes touches, since the scene being
        // loaded does not yet mean that the fight is set up.
        Assert.True(s.W.Host.RunUntil(() => fight.heroController != null && fight.IsTileInputAvaliable, 900));
        var hero = fight.heroController!;
        // Full and current health both include the 20 once, so the hero enters the fight unhurt
        // and the double click has not stacked the bonus.
        Assert.Equal(own + 20, hero.StartHealth);
        Assert.Equal(own + 20, hero.Health);
    }

    /// <summary>
    /// Builds one level of an exercise whose steps all cost the same. The price is paid for each
    /// step, but the damage and health come once, with the last one: Level(0, 2, 0, "Mobile", 10,
    /// 3) costs 30 Mobile in all for 2 damage.
    /// </summary>
    private static JsonObject Level(int minExperience, int damage, int health, string priceType, int price, int steps)
    {
        var list = new JsonArray();
        for (var i = 0; i < steps; i++) list.Add(new JsonObject { ["TypeAsString"] = priceType, ["Value"] = price });
        return new JsonObject { ["MinExperience"] = minExperience, ["Damage"] = damage, ["Health"] = health, ["Steps"] = list };
    }

    // One exercise of three entries (levels 1 and 2 and the closing entry) and one whose steps cost Ring.
    private static void TestGym(JsonObject game) => game["KachalkaDataItems"] = new JsonArray
    {
        new JsonObject
        {
            // Level 1 costs 3 × 10 for 2 damage; level 2 needs 300 experience and costs 2 × 20 for
            // 5 health. The third entry only closes the exercise and is not sold, so its values
            // should never show up in a result.
            ["TypeAsString"] = "UdarRukoy", ["Name"] = "Груша",
            ["Items"] = new JsonArray { Level(0, 2, 0, "Mobile", 10, 3), Level(300, 0, 5, "Mobile", 20, 2), Level(9999, 1, 0, "Mobile", 1, 1) },
        },
        new JsonObject
        {
            ["TypeAsString"] = "Probejka", ["Name"] = "Пробежка",
            ["Items"] = new JsonArray { Level(0, 0, 3, "Ring", 5, 1), Level(0, 0, 3, "Ring", 5, 1) },
        },
    };

    private const string UdarRukoy = "Kachalka/Box/ItemsScroll/Viewport/Content/UdarRukoy";

    /// <summary>
    /// Both indexes count from 0, and the step is the last one bought, with -1 for none. Step 1 of
    /// level 0 thus means two of three steps are bought, and step 2 means all three. Probejka at
    /// index 1 already stands on its closing entry, so it adds nothing to the badge. In the last
    /// case 10,000 experience exceeds the closing entry's 9999, so it is not the experience that
    /// hides the badge.
    /// </summary>
    [Theory]
    // UdarRukoy's level and last step bought, Probejka's level, experience → the gym's badge
    [InlineData(0, 1, 1, 0, true)] // a level begun, one of its three steps still to buy
    [InlineData(0, 2, 1, 0, false)] // level 1 bought to its end: level 2 needs 300 experience
    [InlineData(2, -1, 1, 10_000, false)] // only the closing entries are left: they never show the badge
    public void TheGymBadgeShowsWhileSomeExerciseHasALevelToTrain(int level, int step, int probejka, int experience, bool badge)
    {
        using var s = new ShopWorld(TestGym, u =>
        {
            u.Experience = experience;
            u.kachalkaData.Add(new UserKachalkaItem(KachalkaType.UdarRukoy) { ItemIndex = level, StepIndex = step });
            u.kachalkaData.Add(new UserKachalkaItem(KachalkaType.Probejka) { ItemIndex = probejka });
        });
        Assert.Equal(badge, s.W.Store.GetUserData().IsKachalkaAvaliable());
    }

    [Fact]
    public void AGymRowBoughtOnceIsStaleAndBuysNothingMore()
    {
        using var s = new ShopWorld(TestGym, u => u.GetAsset(UserAssetType.Mobile).Value = 1000);
        // The row is a reading of the progress at this moment. Buying moves the progress on, so
        // passing the same row again no longer fits it and is refused, and only one price of 10
        // leaves the 1000.
        var row = GymRules.Row(s.W.Store.GetGameData().GetKachalkaData(KachalkaType.UdarRukoy)!, s.W.Store.GetUserData())!;
        Assert.Equal(GymStepResult.Step, GymRules.BuyStep(row));
        Assert.Equal(GymStepResult.Refused, GymRules.BuyStep(row));
        Assert.Equal(990, s.Asset(UserAssetType.Mobile));
    }

    [Fact]
    public void TheGymLadderRunsFromTheFirstStepToAFinishedExerciseAddingEachBonusOnce()
    {
        using var s = new ShopWorld(TestGym, u =>
        {
            u.Experience = 100;
            u.OwnDamage = 10;
            u.OwnHealth = 50;
            u.GetAsset(UserAssetType.Mobile).Value = 1000;
        });
        var analytics = MemoryAnalyticsClient.Attach(GamePlatform.Current);
        s.W.OpenWindow(SceneNames.Kachalka, null);
        Assert.Equal(new[] { "UdarRukoy", "Probejka" }, s.Rows("Kachalka/Box/ItemsScroll/Viewport/Content"));
        // Each pass clicks twice but may pay once: the second click comes while the first step is
        // still being shown. The wait then lets the next pass buy, giving 990, 980 and 970.
        for (var step = 0; step < 3; step++)
        {
            Assert.Equal(step + "/3", s.W.Get<Text>(UdarRukoy + "/Slider/Text").text);
            Assert.Equal("+2", s.W.Get<Text>(UdarRukoy + "/IconBg/Effect/EffectAmount").text);
            s.W.Click(UdarRukoy + "/Button");
            s.W.Click(UdarRukoy + "/Button");
            s.W.Host.StepSeconds(KachalkaScene.StepShownSeconds);
            Assert.Equal(1000 - 10 * (step + 1), s.Asset(UserAssetType.Mobile));
        }
        // The stored damage already holds the bonus (10 + 2) before the flying icon has landed;
        // the text in the window is checked only after landing.
        Assert.Equal(12, s.W.Store.GetUserData().OwnDamage);
        s.Land();
        Assert.Equal("12", s.W.Get<Text>("Kachalka/Box/OwnUserDamage/Text").text);
        // Level 2 needs 300 experience before its first step.
        Assert.Equal("300", s.W.Get<Text>(UdarRukoy + "/MinExperience").text);
        // The locked row must have no button at all. The child is looked up through the transform
        // because GameWorld.Find throws for a missing object.
        Assert.False(s.W.Find(UdarRukoy).transform.Find("Button") != null);

        // This changes the stored progress only, so the open window is told to build its rows
        // again before the test clicks on.
        s.W.ChangeProgress(u => u.Experience = 300);
        EngineObject.FindObjectOfType<KachalkaScene>()!.UpdateKachalkaItems();
        s.W.Host.StepFrames(2);
        s.W.Click(UdarRukoy + "/Button");
        s.W.Host.StepSeconds(KachalkaScene.StepShownSeconds);
        Assert.Equal("1/2", s.W.Get<Text>(UdarRukoy + "/Slider/Text").text);
        // A level begun stays open whatever the experience.
        s.W.ChangeProgress(u => u.Experience = 0);
        EngineObject.FindObjectOfType<KachalkaScene>()!.UpdateKachalkaItems();
        s.W.Host.StepFrames(2);
        s.W.Click(UdarRukoy + "/Button");
        s.W.Host.StepFrames(2);
        // Level 2 adds its 5 health to 50, and the damage stays at 12, which shows that closing
        // the second level does not pay out the first one's bonus again.
        Assert.Equal(55, s.W.Store.GetUserData().OwnHealth);
        Assert.Equal(12, s.W.Store.GetUserData().OwnDamage);
        s.Land();
        // The closing entry is never offered: the exercise is finished.
        Assert.Equal(new[] { "Probejka" }, s.Rows("Kachalka/Box/ItemsScroll/Viewport/Content"));
        Assert.Null(GymRules.Row(s.W.Store.GetGameData().GetKachalkaData(KachalkaType.UdarRukoy)!, s.W.Store.GetUserData()));
        // Three steps at 10 and two at 20 leave 930.
        Assert.Equal(1000 - 30 - 40, s.Asset(UserAssetType.Mobile));
        // The sound belongs to a finished level's bonus, not to a step: five steps were bought but
        // only two levels were completed.
        Assert.Equal(2, s.W.PlayedCount("Sounds/Stat"));
        // Every step bought is reported, each once.
        Assert.Equal(5, analytics.Events.Count(e => e.Name == "buy_item_abilities" && (string?)e["item_id"] == "UdarRukoy"));
    }

    [Fact]
    public void ADoubleClickOnAGymStepBuysOneStepAndALaterClickTheNext()
    {
        using var s = new ShopWorld(TestGym, u => u.GetAsset(UserAssetType.Mobile).Value = 1000);
        s.W.OpenWindow(SceneNames.Kachalka, null);
        s.W.Click(UdarRukoy + "/Button");
        // A tenth of a second is short enough for the first step to be still on show, so the
        // second click counts as part of a double click.
        s.W.Host.StepSeconds(0.1f);
        s.W.Click(UdarRukoy + "/Button");
        s.W.Host.StepFrames(2);
        // The step counter and the balance are compared together, so neither can move without the
        // other.
        Assert.Equal(("1/3", 990), (s.W.Get<Text>(UdarRukoy + "/Slider/Text").text, s.Asset(UserAssetType.Mobile)));
        // Once the step has shown, a deliberate press buys the next one.
        s.W.Host.StepSeconds(KachalkaScene.StepShownSeconds);
        s.W.Click(UdarRukoy + "/Button");
        s.W.Host.StepFrames(2);
        Assert.Equal(("2/3", 980), (s.W.Get<Text>(UdarRukoy + "/Slider/Text").text, s.Asset(UserAssetType.Mobile)));
        Assert.Empty(s.W.Errors);
    }

    [Fact]
    public void ALevelFinishedWhileAnotherExercisesBonusFliesAddsEachBonusOnceAndBothRowsSettleWhenTheyLand()
    {
        using var s = new ShopWorld(TestGym, u =>
        {
            u.OwnDamage = 10;
            u.OwnHealth = 50;
            u.GetAsset(UserAssetType.Mobile).Value = 1000;
            u.GetAsset(UserAssetType.Ring).Value = 100;
            // Steps 0 and 1 of level 1 are already bought, so a single click finishes the level
            // and sends its bonus flying.
            u.kachalkaData.Add(new UserKachalkaItem { Type = KachalkaType.UdarRukoy, ItemIndex = 0, StepIndex = 1 });
        });
        s.W.OpenWindow(SceneNames.Kachalka, null);
        s.W.Click(UdarRukoy + "/Button");
        s.W.Host.StepSeconds(0.4f);
        // The punching bag's bonus is on its way; the run's only level is bought under it.
        s.W.Click("Kachalka/Box/ItemsScroll/Viewport/Content/Probejka/Button");
        // This click comes when level 1 is already complete and level 2 still needs 300
        // experience, so it must buy nothing.
        s.W.Click(UdarRukoy + "/Button");
        s.Land(2.5f);
        var user = s.W.Store.GetUserData();
        // The bag's last step costs 10 Mobile and gives 2 damage (10 to 12); the run's only step
        // costs 5 Ring and gives 3 health (50 to 53). Any bonus counted twice, or a charge for the
        // third click, would change one of these four numbers.
        Assert.Equal((12, 53, 990, 95), (user.OwnDamage, user.OwnHealth, s.Asset(UserAssetType.Mobile), s.Asset(UserAssetType.Ring)));
        Assert.Equal(("12", "53"), (s.W.Get<Text>("Kachalka/Box/OwnUserDamage/Text").text, s.W.Get<Text>("Kachalka/Box/OwnUserHealth/Text").text));
        // The run is finished; the bag's second level waits for its experience.
        Assert.Equal(new[] { "UdarRukoy" }, s.Rows("Kachalka/Box/ItemsScroll/Viewport/Content"));
        Assert.Equal("300", s.W.Get<Text>(UdarRukoy + "/MinExperience").text);
        Assert.Equal(2, s.W.PlayedCount("Sounds/Stat"));
        Assert.Empty(s.W.Errors);
    }

    [Fact]
    public void AStepOnAnEntryLeftAtItsLevelsLastStepBuysTheNextLevelsFirstStepWithoutAddingTheOldBonusAgain()
    {
        // The record says level 1's last step is bought without the level being closed (its level had more steps
        // when it was saved): the row offers level 2 at 0/2, and a step bought there is level 2's first.
        using var s = new ShopWorld(TestGym, u =>
        {
            u.Experience = 300;
            u.OwnDamage = 10;
            u.OwnHealth = 50;
            u.GetAsset(UserAssetType.Mobile).Value = 1000;
            u.kachalkaData.Add(new UserKachalkaItem { Type = KachalkaType.UdarRukoy, ItemIndex = 0, StepIndex = 2 });
        });
        s.W.OpenWindow(SceneNames.Kachalka, null);
        Assert.Equal("0/2", s.W.Get<Text>(UdarRukoy + "/Slider/Text").text);
        s.W.Click(UdarRukoy + "/Button");
        s.W.Host.StepSeconds(KachalkaScene.StepShownSeconds);
        var user = s.W.Store.GetUserData();
        // The price taken is level 2's 20, not level 1's 10, and both stats stay as they were
        // because level 2 still has a step to go.
        Assert.Equal((10, 50, 980), (user.OwnDamage, user.OwnHealth, s.Asset(UserAssetType.Mobile)));
        // The record has moved on to index 1, level 2, with step 0 as its last bought step, which
        // the row shows as 1/2.
        Assert.Equal((1, 0), (user.GetKachalkaItem(KachalkaType.UdarRukoy)!.ItemIndex, user.GetKachalkaItem(KachalkaType.UdarRukoy)!.StepIndex));
        Assert.Equal("1/2", s.W.Get<Text>(UdarRukoy + "/Slider/Text").text);
        Assert.Empty(s.W.Errors);
    }

    [Theory]
    [InlineData(UserAssetType.Ring, SceneNames.Lombard)]
    [InlineData(UserAssetType.Energy, SceneNames.Energy)]
    public void AGymStepThatCannotBePaidOpensTheShopOfThePricesAsset(UserAssetType priceType, string shop)
    {
        using var s = new ShopWorld(g =>
        {
            TestGym(g);
            // Reprices the only step of Probejka's first level, the second exercise in the table.
            // It has to come after TestGym, which creates the array that is edited here.
            g["KachalkaDataItems"]![1]!["Items"]![0]!["Steps"]![0]!["TypeAsString"] = priceType.ToString();
        }, u =>
        {
            u.GetAsset(UserAssetType.Ring).Value = 0;
            u.GetAsset(UserAssetType.Energy).Value = 0;
            // Both balances and the endless energy are cleared, so the price of 5 cannot be met in
            // either case.
            u.InfinityEnergyDuration = 0;
        });
        s.W.OpenWindow(SceneNames.Kachalka, null);
        var health = s.W.Store.GetUserData().OwnHealth;
        s.W.Click("Kachalka/Box/ItemsScroll/Viewport/Content/Probejka/Button");
        s.W.Host.StepFrames(5);
        Assert.True(s.W.Scenes.IsSceneEist(shop));
        // Only the Lombard window is asked which asset it opened on; for energy, the window being
        // open is the whole check.
        if (shop == SceneNames.Lombard) Assert.Equal(priceType, EngineObject.FindObjectOfType<LombardScene>()!.currentAsset);
        Assert.Equal(health, s.W.Store.GetUserData().OwnHealth);
        // The refused step leaves no trace: the exercise does not even get a progress record.
        Assert.Null(s.W.Store.GetUserData().GetKachalkaItem(KachalkaType.Probejka));
    }
}
