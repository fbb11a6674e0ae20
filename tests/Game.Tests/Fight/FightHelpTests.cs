using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>The fight help: when it is offered, and the boosts of its solo form.</summary>
public sealed class FightHelpTests : IDisposable
{
    private readonly FightSceneFixture fight = new();
    public void Dispose() => fight.Dispose();

    // Strikes each side needs, in integer divisions: the enemy's health over the hero's damage minus the hero's
    // health over the enemy's damage; offered from the configured 2 on.
    [Theory]
    [InlineData(80, 10, 60, 10, false)]   // 6 - 8
    [InlineData(30, 10, 50, 10, true)]    // 5 - 3 = 2
    [InlineData(19, 10, 30, 10, true)]    // 3 - 1 = 2, where fractions would give 3 - 1.9 = 1.1
    [InlineData(29, 10, 40, 10, true)]    // 4 - 2 = 2, where fractions would give 1.1
    [InlineData(20, 10, 39, 10, false)]   // 3 - 2 = 1
    [InlineData(20, 0, 39, 10, false)]    // an enemy that can not hurt never wins by strikes
    public void The_fight_looks_lost_by_the_strikes_each_side_needs(int heroHealth, int enemyDamage, int enemyHealth, int heroDamage, bool offered)
    {
        var gc = fight.Started(5);
        gc.heroController!.Health = heroHealth;
        gc.heroController.Damage = heroDamage;
        gc.enemyController!.Health = enemyHealth;
        gc.enemyController.Damage = enemyDamage;
        Assert.Equal(2, gc.gameData!.FightHelpData.EmenyMinusHeroMovesCount);
        Assert.Equal(offered, FightHelpOffer.ShouldOffer(gc.heroController, gc.enemyController, false, gc.gameData));
    }

    private (GameController Gc, FightHelpScene Window) Open(Action<GameController>? before = null, bool pvp = false)
    {
        var gc = fight.Started(5, register: h => FightHelpScene.Register(h.World.Scenes));
        GameInterface.Ensure();
        gc.ListenToWindows(SceneController.Instance!);
        before?.Invoke(gc);
        var parameter = FightHelpScene.Parameter(gc);
        // A PvP controller that is not connected: what it would send goes nowhere.
        if (pvp) parameter[4] = new GameObject(PvpController.ObjectName).AddComponent<PvpController>();
        SceneController.Instance!.LoadSceneAdditive(SceneNames.FightHelp, parameter, false);
        Assert.True(fight.Host!.RunUntil(() => fight.Host.Find(SceneNames.FightHelp) != null, 120));
        fight.Host.StepSeconds(0.3f);
        return (gc, fight.Host.Find(SceneNames.FightHelp)!.GetComponent<FightHelpScene>()!);
    }

    private static int Asset(UserAssetType type) => GameResources.Instance.GetUserData().GetAsset(type).Value;

    [Fact]
    public void A_boost_for_assets_raises_the_hero_for_the_rest_of_the_fight_and_closes_the_window()
    {
        var (gc, window) = Open();
        var data = gc.gameData!.FightHelpData;
        var hero = gc.heroController!;
        var health = hero.Health;
        var gain = hero.CalcHealtIncreace(data.IncreaceHealthRatio);
        var price = Asset(data.PriceType);
        Assert.Equal("+" + hero.CalcHealtIncreace(data.IncreaceHealthRatio), window.HealthRatioText!.text);

        window.OnClickBuy(true);
        window.OnClickBuy(false);                                   // a second click while the first flies does nothing
        Assert.Equal(health + gain, hero.Health);
        Assert.Equal(hero.Health, hero.StartHealth);                // it lasts: the start health rises too
        Assert.Equal(price - data.PriceValue, Asset(data.PriceType));
        Assert.True(fight.Host!.RunUntil(() => SceneController.Instance!.GetCurrentScene() == null, 300));
        Assert.Equal(hero.Health, gc.FPPanel!.HeroHealthBar!.MaxValue);   // the bar takes the new maximum
    }

    // PvP: the hero at 300 health and 40 damage against 350 and 30 (the example the window is made for), then the
    // fighters' values as they are when the button is pressed.
    [Theory]
    [InlineData(350, 30, 350, 30, 50, 0, true)]     // the gaps shown at the opening are the ones bought
    [InlineData(350, 30, 320, 55, 20, 15, true)]    // the fight went on under the window: the click's gaps count
    [InlineData(350, 30, 300, 40, 0, 0, false)]     // nothing left to catch up: nothing is charged
    [InlineData(290, 20, 290, 20, 0, 0, false)]     // never lower: the button does not even work
    public void The_pvp_catch_up_is_computed_when_pressed_and_never_charges_for_nothing(int enemyHealth, int enemyDamage,
        int healthAtClick, int damageAtClick, int healthGain, int damageGain, bool charged)
    {
        var (gc, window) = Open(g =>
        {
            (g.heroController!.Health, g.heroController.Damage) = (300, 40);
            (g.enemyController!.Health, g.enemyController.Damage) = (enemyHealth, enemyDamage);
            GameResources.Instance.ChangeUserAsset(UserAssetType.Ring, 50, false);
        }, pvp: true);
        var hero = gc.heroController!;
        Assert.False(window.HealthButton!.activeSelf || window.DamageButton!.activeSelf || window.HealthHalyavaButton!.activeSelf);
        Assert.True(window.PvpBuyButton!.activeSelf);
        Assert.Equal(("+" + Math.Max(0, enemyHealth - 300), "+" + Math.Max(0, enemyDamage - 40)), (window.HealthRatioText!.text, window.DamageRatioText!.text));
        (gc.enemyController!.Health, gc.enemyController.Damage) = (healthAtClick, damageAtClick);
        fight.Host!.StepFrames(2);
        Assert.Equal(charged, window.PvpBuyButton.GetComponent<Button>()!.interactable);
        var rings = Asset(UserAssetType.Ring);
        var price = gc.gameData!.PvpData.FightHelpPrice;
        var start = hero.StartHealth;

        window.OnClickBuyPvp();
        window.OnClickBuyPvp();                                     // a second click does nothing
        Assert.Equal((300 + healthGain, 40 + damageGain), (hero.Health, hero.Damage));
        Assert.Equal(start + healthGain, hero.StartHealth);
        Assert.Equal(charged ? rings - price.Value : rings, Asset(price.Type.ToUserAsset()));
        Assert.True(fight.Host.RunUntil(() => fight.Host.Find(SceneNames.FightHelp) == null, 300));
    }

    // The balance beside the price is of the asset the price is in (Rings in the shipped config, against no Money
    // at all), solo and in PvP, and follows a payment.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_balance_shown_is_of_the_asset_the_price_is_in(bool pvp)
    {
        var (gc, window) = Open(g =>
        {
            g.enemyController!.Health = g.heroController!.Health + 100;
            GameResources.Instance.ChangeUserAsset(UserAssetType.Ring, 37 - Asset(UserAssetType.Ring), false);
            GameResources.Instance.ChangeUserAsset(UserAssetType.Money, -Asset(UserAssetType.Money), false);
        }, pvp);
        var asset = pvp ? gc.gameData!.PvpData.FightHelpPrice.Type.ToUserAsset() : gc.gameData!.FightHelpData.PriceType;
        Assert.Equal(UserAssetType.Ring, asset);
        Assert.Equal(asset, window.PriceAsset);
        Assert.Equal("37", window.UserMoneyText!.text);
        Assert.Same(GameObjectResources.Default.GetUserAssetIcone(asset), window.UserMoneyIcon!.sprite);
        if (pvp) window.OnClickBuyPvp(); else window.OnClickBuy(true);
        Assert.Equal(Asset(asset).ToString(), window.UserMoneyText.text);
        Assert.NotEqual("37", window.UserMoneyText.text);
    }

    // The fight's end is on its way (a dead board found while the window was open, the opponent gone): every
    // button of the window leaves the hero and the player's assets as they were, and the window goes.
    [Theory]
    [InlineData(false, "buy")]
    [InlineData(false, "advert")]
    [InlineData(true, "buy")]
    public void Nothing_is_given_or_charged_once_the_fights_end_is_on_its_way(bool pvp, string button)
    {
        var (gc, window) = Open(g =>
        {
            g.enemyController!.Health = g.heroController!.Health + 100;
            GameResources.Instance.ChangeUserAsset(UserAssetType.Ring, 50, false);
        }, pvp);
        var hero = gc.heroController!;
        var before = (hero.Health, hero.StartHealth, hero.Damage, Asset(UserAssetType.Ring));
        gc.LevelFailure(3f);
        if (pvp) window.OnClickBuyPvp();
        else if (button == "advert") window.OnClickHalyava(true);
        else window.OnClickBuy(true);
        Assert.True(fight.Host!.RunUntil(() => fight.Host.Find(SceneNames.FightHelp) == null, 120));
        Assert.Equal(before, (hero.Health, hero.StartHealth, hero.Damage, Asset(UserAssetType.Ring)));
    }

    [Fact]
    public void A_pvp_catch_up_short_of_its_price_closes_without_change()
    {
        var (gc, window) = Open(g =>
        {
            g.enemyController!.Health = g.heroController!.Health + 100;
            GameResources.Instance.ChangeUserAsset(UserAssetType.Ring, -Asset(UserAssetType.Ring), false);
        }, pvp: true);
        var health = gc.heroController!.Health;
        window.OnClickBuyPvp();
        Assert.Equal(health, gc.heroController.Health);
        Assert.Equal(0, Asset(UserAssetType.Ring));
        Assert.True(fight.Host!.RunUntil(() => fight.Host.Find(SceneNames.FightHelp) == null, 300));
    }

    [Theory]
    [InlineData(AdsShowResultType.Finished, true)]
    [InlineData(AdsShowResultType.Skipped, false)]
    [InlineData(AdsShowResultType.Failed, false)]
    public void Only_an_advert_watched_to_its_end_gives_the_boost(AdsShowResultType result, bool given)
    {
        var (gc, window) = Open();
        var hero = gc.heroController!;
        var damage = hero.Damage;
        var gain = hero.CalcDamageIncreace(gc.gameData!.FightHelpData.IncreaceDamageRatio);
        window.isLock = true;                                       // as while the advert plays
        window.OnAdsResult(result, false);
        Assert.Equal(given ? damage + gain : damage, hero.Damage);
        Assert.Equal(given, window.isLock);                         // a skipped advert lets the buttons work again
    }

    // The first network reports a video watched to its end twice: Finished when the reward is earned, Skipped when
    // it closes. The close used to unlock the window in the second before it closes, so a click there bought a
    // second boost.
    [Fact]
    public void The_close_reported_after_a_watched_advert_leaves_the_window_locked_until_it_has_closed()
    {
        var (gc, window) = Open();
        var hero = gc.heroController!;
        var (health, damage) = (hero.Health, hero.Damage);
        var price = Asset(gc.gameData!.FightHelpData.PriceType);
        window.isLock = true;                                       // as while the advert plays
        window.OnAdsResult(AdsShowResultType.Finished, false);
        window.OnAdsResult(AdsShowResultType.Skipped, false);
        Assert.True(window.isLock);
        window.OnClickBuy(true);
        Assert.Equal(health, hero.Health);
        Assert.Equal(price, Asset(gc.gameData.FightHelpData.PriceType));
        Assert.True(hero.Damage > damage);
        Assert.True(fight.Host!.RunUntil(() => SceneController.Instance!.GetCurrentScene() == null, 300));
    }

    // The free boost's button with no advert to play (the player is told by the error panel, which this fixture does
    // not build): nothing is given and both buttons work again (a lock left on would leave the window dead).
    [Fact]
    public void A_free_boost_with_no_advert_to_play_tells_so_and_gives_nothing()
    {
        var (gc, window) = Open();                                  // no network has an advert loaded here
        var hero = gc.heroController!;
        var (health, damage) = (hero.Health, hero.Damage);
        window.OnClickHalyava(true);
        Assert.Null(EngineObject.FindObjectOfType<SponsoredClipOverlay>());
        Assert.Equal((health, damage), (hero.Health, hero.Damage));
        Assert.False(window.isLock);
        window.OnClickBuy(true);                                    // the paid boost still works
        Assert.True(hero.Health > health);
    }

    [Fact]
    public void Without_the_price_nothing_is_given()
    {
        var (gc, window) = Open(g => GameResources.Instance.ChangeUserAsset(g.gameData!.FightHelpData.PriceType,
            -Asset(g.gameData.FightHelpData.PriceType), false));
        var health = gc.heroController!.Health;
        window.OnClickBuy(true);
        Assert.Equal(health, gc.heroController.Health);
        Assert.False(window.isLock);
    }

    // The opening board's turn is the fight's first: the help is decided there and never again.
    [Fact]
    public void The_help_is_offered_only_at_the_end_of_the_first_turn()
    {
        var gc = fight.Started(5, register: h => FightHelpScene.Register(h.World.Scenes));
        GameInterface.Ensure();
        var host = fight.Host!;
        var opened = 0;
        void Count(string name) { if (name == SceneNames.FightHelp) opened++; }
        SceneController.onOpenScene += Count;
        try
        {
            gc.heroController!.Health = 10;                        // the enemy needs 10 / 7 = 1 strike
            gc.enemyController!.Health = 40;                       // the hero 40 / 10 = 4: lost by now
            var ended = gc.rules!.turnsEnded;
            host.Drag(FightEndSceneTests.LongestChain(gc, _ => true, 3).Select(t => FightSceneFixture.ScreenOf(t.X, t.Y)).ToArray());
            Assert.True(host.RunUntil(() => gc.rules.turnsEnded > ended, 600));
            host.StepFrames(10);
            Assert.Equal(0, opened);                               // a later turn offers nothing

            gc.OnTurnEnded(new TurnEnded(true, false));            // as the first turn would have
            host.StepFrames(10);
            Assert.Equal(1, opened);
            Assert.Equal(SceneNames.FightHelp, SceneController.Instance!.GetCurrentScene());
            gc.OnTurnEnded(new TurnEnded(true, false));            // offered once per fight
            host.StepFrames(10);
            Assert.Equal(1, opened);
        }
        finally { SceneController.onOpenScene -= Count; }
    }
}
