using System.Numerics;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>
/// Every kind of hero skill used in the real fight of level 5 (an enemy with 24 health and 7 damage, a hero with
/// 80 health and 10 damage, four colours dropping, the enemy as the only target): what it changes on the board or
/// on the fighters, and that the board opens again when it is over.
/// </summary>
public sealed class HeroSkillSceneTests : IDisposable
{
    private readonly FightSceneFixture fight = new();
    public void Dispose() => fight.Dispose();

    public static IEnumerable<object[]> Kinds => Enum.GetValues<HeroSkillType>().Select(t => new object[] { t });

    private static int CountOf(GameController gc, TileItemType type) => gc.board!.AllTiles().Count(t => t.tileItem?.type == type);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_skill_changes_what_it_should(HeroSkillType type)
    {
        var gc = fight.Started(5);
        var host = fight.Host!;
        var skill = gc.gameData!.HeroSkillData.First(r => r.Type == type).Copy();
        var hero = gc.heroController!;
        var enemy = gc.enemyController!;
        hero.Health = 10;
        var enemyHealth = enemy.Health;
        var plainBefore = gc.rules!.HeroSkills.GetTilesForHeroSkill().Count;
        var dropped = skill.DropTileItem?.Type;
        var before = dropped is { } d ? CountOf(gc, d) : 0;
        var experience = GameController.CollectLevelAward.Experience;

        gc.UseHeroSkill(skill);
        // Shut while the skill plays (a stun is over at once).
        if (!HeroSkillData.StunEffects.Contains(type)) Assert.False(gc.IsTileInputAvaliable);
        Assert.True(host.RunUntil(() => !gc.heroSkillInProgress, 600));
        host.StepFrames(2);
        var applied = GameController.CollectLevelAward.Experience - experience;

        switch (type)
        {
            case HeroSkillType.BombV or HeroSkillType.BombH or HeroSkillType.BombP or HeroSkillType.BombC or HeroSkillType.ItemConnector:
                Assert.Equal(before + Math.Min(skill.Count, plainBefore), CountOf(gc, dropped!.Value));
                break;
            case HeroSkillType.Envelop or HeroSkillType.KillEater or HeroSkillType.KillAllEaters:
                // No colour target is open and no eater is on the board: the skill fails and earns nothing.
                Assert.Equal(0, applied);
                Assert.DoesNotContain(gc.board!.AllTiles(), t => t.tileItem is { IsEnvelop: true });
                return;
            case HeroSkillType.ExcludeColor:
                var colour = (TileItemTypeGroup)(int)skill.ExcludeColor;
                Assert.DoesNotContain(gc.board!.AllTiles(), t => t.tileItem is { IsColor: true } i && i.typeGroup == colour);
                Assert.DoesNotContain(colour, gc.GetAvaliableForDropColors());
                Assert.True(gc.heroSkillController!.IsActive(type));
                for (var i = 0; i < skill.Turns; i++) gc.heroSkillController.OnTurnComplete();
                Assert.Contains(colour, gc.GetAvaliableForDropColors());   // it drops again once the skill has run out
                break;
            case HeroSkillType.Damage1 or HeroSkillType.Damage2 or HeroSkillType.Damage3:
                Assert.Equal(Math.Max(0, enemyHealth - hero.Damage * skill.Damage / 100), enemy.Health);
                break;
            case HeroSkillType.Stun1 or HeroSkillType.Stun2:
                Assert.True(gc.enemyStun);
                for (var i = 0; i < skill.Turns; i++)
                {
                    Assert.True(gc.enemyStun);
                    gc.heroSkillController!.OnTurnComplete();
                }
                Assert.False(gc.enemyStun);
                break;
            case HeroSkillType.Slowdown1:
                Assert.Equal(GameData.EnemyTurns + 2, enemy.TurnsSuccess);      // 50 % of 4 turns
                for (var i = 0; i < skill.Turns; i++) gc.heroSkillController!.OnTurnComplete();
                Assert.Equal(GameData.EnemyTurns, enemy.TurnsSuccess);
                break;
            case HeroSkillType.Energy:
                Assert.Equal(2f, gc.GetPowerPointMultiplier());
                for (var i = 0; i < skill.Turns; i++) gc.heroSkillController!.OnTurnComplete();
                Assert.Equal(1f, gc.GetPowerPointMultiplier());
                break;
            case HeroSkillType.Invulnerability:
                Assert.True(gc.heroSkillController!.IsInvulnerability());
                break;
            case HeroSkillType.Health1 or HeroSkillType.Health2:
                Assert.Equal(10 + hero.CalcHealtIncreace(skill.Health), hero.Health);
                break;
        }
        Assert.Equal(skill.Experience, applied);
        Assert.True(gc.IsTileInputAvaliable || gc.levelEnd.Asked != null);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    // A card bought before the idle board's examination came: the examination still comes once the skill is over,
    // or a board on which no chain lies would never be mixed and the fight would stand still.
    [Theory]
    [InlineData(HeroSkillType.Damage1)]
    [InlineData(HeroSkillType.Health1)]
    [InlineData(HeroSkillType.BombV)]
    public void A_skill_bought_before_the_examination_leaves_it_to_come_after(HeroSkillType type)
    {
        var gc = fight.Started(5, timers: true);
        var host = fight.Host!;
        host.StepSeconds(4f);
        // No two cells of one colour touch: no chain lies on the board.
        var cells = new List<TileItemData>();
        for (var x = 0; x < gc.numColumns; x++)
            for (var y = 0; y < gc.numRows; y++)
                cells.Add(new TileItemData(x, y, (TileItemType)(((x % 2) * 2 + y % 2) * 100)));
        gc.rules!.Envelope.ReplaceTileItems(cells, TileItemRenderState.Normal, false);
        Assert.False(gc.rules.CheckTileItemsPosition());
        gc.rules.consistencyIsChecked = false;
        gc.ScheduleExamination();

        gc.UseHeroSkill(gc.gameData!.HeroSkillData.First(r => r.Type == type).Copy());
        Assert.True(host.RunUntil(() => !gc.heroSkillInProgress, 600));
        host.StepSeconds(4f);

        Assert.True(gc.rules.consistencyIsChecked);
        Assert.True(gc.rules.CheckTileItemsPosition());
        Assert.True(gc.IsTileInputAvaliable);
    }

    // The due enemy (as after a slow-down has run out) answers a strike card between turns, with or without its
    // own skill: the turn's counters agree again once the answer has landed, so the idle board is examined.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_strike_card_answered_between_turns_leaves_the_board_to_be_examined(int skillRatio)
    {
        var gc = fight.Started(5, timers: true);
        var host = fight.Host!;
        host.StepSeconds(4f);
        gc.gameData!.MissPercent = 0;
        var enemy = gc.enemyController!;
        enemy.EnemyData!.SkillRatio = skillRatio;
        enemy.EnemyData.SkillData = new[] { new EnemySkillData { Type = EnemySkillType.Simple, Count = 2, Health = 1 } };
        enemy.currentSkillRatio = skillRatio;
        enemy.currentTurns = enemy.TurnsSuccess;
        var health = gc.heroController!.Health;

        gc.UseHeroSkill(gc.gameData.HeroSkillData.First(r => r.Type == HeroSkillType.Damage1).Copy());
        Assert.True(host.RunUntil(() => !gc.heroSkillInProgress, 600));
        Assert.Equal(health - enemy.Damage, gc.heroController.Health);
        host.StepSeconds(1f);
        Assert.Equal(2 * skillRatio, gc.board!.AllTiles().Count(t => t.tileItem?.type == TileItemType.EnemySkillSimple));
        gc.rules!.consistencyIsChecked = false;
        gc.ScheduleExamination();
        host.StepSeconds(4f);

        Assert.True(gc.rules.consistencyIsChecked);
        Assert.True(gc.IsTileInputAvaliable);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    // The enemy's skill items of such an answer fly for a while after its strike has landed: the board stays shut
    // until they are in their cells. Open before, a chain drawn then began a turn whose cells the items took over,
    // and their landing counted as that turn's completion.
    [Fact]
    public void The_skill_items_of_an_answer_between_turns_keep_the_board_shut_until_they_land()
    {
        var gc = fight.Started(5);
        var host = fight.Host!;
        gc.gameData!.MissPercent = 0;
        var enemy = gc.enemyController!;
        enemy.EnemyData!.SkillRatio = 1;
        enemy.EnemyData.SkillData = new[] { new EnemySkillData { Type = EnemySkillType.Simple, Count = 2, Health = 1 } };
        enemy.currentSkillRatio = 1;
        enemy.currentTurns = enemy.TurnsSuccess;
        var (started, landed, openedEarly) = (false, false, false);
        gc.rules!.onFightEvent += e =>
        {
            started |= e is EnemySkillStarted;
            landed |= e is TileItemPlaced;
        };

        gc.UseHeroSkill(gc.gameData.HeroSkillData.First(r => r.Type == HeroSkillType.Damage1).Copy());
        Assert.True(host.RunUntil(() =>
        {
            openedEarly |= started && !landed && gc.IsTileInputAvaliable;
            return landed;
        }, 600));
        Assert.False(openedEarly, "the board took touches while the enemy's items were on their way");
        Assert.True(host.RunUntil(() => gc.IsTileInputAvaliable, 60));
        Assert.Equal(0, host.World.ExceptionCount);
    }

    // A strike card that the due enemy (as after a slow-down has run out) answers with a killing blow: once the
    // rescue lets the player carry on, the card's use is over, so the skill button no longer waits for it.
    [Fact]
    public void A_strike_card_answered_by_a_killing_blow_is_over_when_the_rescue_carries_on()
    {
        var gc = fight.Started(5, timers: true);
        var host = fight.Host!;
        host.World.Scenes.Register(GameController.LevelFailureHelpScene, _ => new GameObject(GameController.LevelFailureHelpScene));
        gc.gameData!.MissPercent = 0;
        var enemy = gc.enemyController!;
        enemy.currentTurns = enemy.TurnsSuccess;
        gc.heroController!.Health = 1;

        gc.UseHeroSkill(gc.gameData.HeroSkillData.First(r => r.Type == HeroSkillType.Damage1).Copy());
        Assert.True(host.RunUntil(() => host.Find(GameController.LevelFailureHelpScene) != null, 600));
        Assert.Equal(0, gc.heroController.Health);
        Assert.False(gc.IsTileInputAvaliable);

        gc.heroController.Health = 50;
        gc.ContinueAfterRescue();
        host.StepFrames(2);
        Assert.False(gc.heroSkillInProgress);
        Assert.True(gc.IsTileInputAvaliable);
        Assert.Equal(0, host.World.ExceptionCount);
    }
}

/// <summary>The skill button, the window "HeroSkill" and a bought card, through the real scenes with the pointer.</summary>
public sealed class HeroSkillWindowTests : IDisposable
{
    private readonly FightSceneFixture fight = new();
    public void Dispose() => fight.Dispose();

    private static Vector2 ScreenOf(GameObject go) => ((RectTransform)go.transform).GetWorldRect().center;

    private GameController Start(bool withPawnshop = false)
    {
        var gc = fight.Started(5, register: h =>
        {
            HeroSkillScene.Register(h.World.Scenes);
            if (withPawnshop) LombardScene.Register(h.World.Scenes);
        });
        GameInterface.Ensure();
        gc.ListenToWindows(SceneController.Instance!);
        return gc;
    }

    // The skill button's window over the fight, opened and laid out.
    private HeadlessHost OpenWindow(GameController gc)
    {
        var host = fight.Host!;
        gc.ShowHeroSkillsWindow();
        Assert.True(host.RunUntil(() => host.Find("HeroSkill") != null, 120));
        return host;
    }

    [Fact]
    public void A_card_bought_in_the_window_drops_its_bombs_and_costs_its_price_and_a_charge()
    {
        var gc = Start();
        var host = fight.Host!;
        var bomb = gc.gameData!.HeroSkillData.First(r => r.Type == HeroSkillType.BombV).Copy();
        gc.avaliableHeroSkills = new List<HeroSkillData> { bomb };
        gc.resetHeroSkillData = false;
        var user = GameResources.Instance.GetUserData();
        var mobile = user.GetAsset(UserAssetType.Mobile).Value;
        Assert.Equal(1, gc.heroSkillCount);

        host.Click(ScreenOf(gc.heroSkillButton!.gameObject));
        Assert.True(host.RunUntil(() => host.Find("HeroSkill") != null, 120));
        host.StepSeconds(0.5f);                                        // the window has faded in and laid out its cards
        var bombs = gc.board!.AllTiles().Count(t => t.tileItem?.type == TileItemType.BombV);
        var card = host.Find("HeroSkill")!.transform.GetComponentsInChildren<HeroSkillButton>().Single(b => b.name == "HeroSkillButton1");
        Assert.Equal(bomb.PriceValue.ToString(System.Globalization.CultureInfo.InvariantCulture), card.transform.Find("Price Text")!.GetComponent<Text>()!.text);
        host.Click(ScreenOf(card.transform.Find("Bg")!.gameObject));

        Assert.True(host.RunUntil(() => gc.board.AllTiles().Count(t => t.tileItem?.type == TileItemType.BombV) == bombs + bomb.Count, 600));
        Assert.True(host.RunUntil(() => gc.IsTileInputAvaliable, 600));
        Assert.Equal(mobile - bomb.PriceValue, GameResources.Instance.GetUserData().GetAsset(UserAssetType.Mobile).Value);
        Assert.Equal(0, gc.heroSkillCount);
        Assert.False(gc.heroSkillButton.interactable);                 // no charge left
        Assert.Null(SceneController.Instance!.GetCurrentScene());        // the window has closed
        Assert.Equal(0, host.World.ExceptionCount);
    }

    // The idle board's examination found the board dead while the window was open: the failure scene is seconds
    // away, and a card bought now could not be played. Nothing is sold, the charge stays, the window goes.
    [Fact]
    public void No_card_is_sold_once_the_fights_end_is_on_its_way()
    {
        var gc = Start();
        var host = OpenWindow(gc);
        host.StepSeconds(0.5f);
        List<int> Assets() => Enum.GetValues<UserAssetType>().Select(t => GameResources.Instance.GetUserData().GetAsset(t).Value).ToList();
        var assets = Assets();
        gc.imposibleCollect = true;
        gc.LevelFailure(3f);
        var window = host.Find("HeroSkill")!.GetComponent<HeroSkillScene>()!;
        window.OnSelectSkill(gc.avaliableHeroSkills[0]);
        Assert.True(host.RunUntil(() => host.Find("HeroSkill") == null, 120));
        Assert.Equal(assets, Assets());
        Assert.Equal(1, gc.heroSkillCount);
        Assert.False(gc.heroSkillInProgress);
    }

    [Fact]
    public void Closing_the_window_without_buying_keeps_the_offer_and_the_charge_until_the_next_turn()
    {
        var gc = Start();
        var host = OpenWindow(gc);
        var offer = gc.avaliableHeroSkills;
        Assert.NotEmpty(offer);
        host.Find("HeroSkill")!.GetComponent<HeroSkillScene>()!.Close();
        Assert.True(host.RunUntil(() => host.Find("HeroSkill") == null, 120));
        Assert.Same(offer, gc.GetAvaliableHeroSkills());
        Assert.Equal(1, gc.heroSkillCount);
        Assert.True(gc.IsTileInputAvaliable);

        // A turn's refill makes the next press build the offer again, for the board and fighters as they are now.
        host.Drag(FightSceneFixture.AnyChain(gc).Select(t => FightSceneFixture.ScreenOf(t.X, t.Y)).ToArray());
        Assert.True(host.RunUntil(() => gc.IsTileInputAvaliable, 600));
        Assert.True(gc.resetHeroSkillData);
        Assert.NotSame(offer, gc.GetAvaliableHeroSkills());
        Assert.Same(gc.avaliableHeroSkills, gc.GetAvaliableHeroSkills());
    }

    [Fact]
    public void The_windows_plus_opens_the_pawnshop_on_its_money_tab_without_a_message()
    {
        var gc = Start(withPawnshop: true);
        var host = OpenWindow(gc);
        host.StepSeconds(0.5f);
        host.Click(ScreenOf(host.Find("HeroSkill")!.transform.Find("Box/AddAssetButton")!.gameObject));
        host.StepFrames(3);
        Assert.True(host.RunUntil(() => host.Find(SceneNames.Lombard) != null, 120));
        Assert.Equal(UserAssetType.Money, SceneController.Instance!.GetParameter(SceneNames.Lombard));
        Assert.Equal(UserAssetType.Money, host.Find(SceneNames.Lombard)!.GetComponent<LombardScene>()!.currentAsset);
    }

    [Theory]
    [InlineData(2, -1, 1, true)]
    [InlineData(1, -1, 0, false)]
    [InlineData(0, -3, 0, false)]      // never below 0
    [InlineData(0, 1, 1, true)]        // a plain strike's charge
    public void The_skill_button_is_usable_only_with_a_charge(int start, int change, int count, bool usable)
    {
        var gc = Start();
        gc.IncreaseHeroSkillCount(start - gc.heroSkillCount);
        gc.IncreaseHeroSkillCount(change);
        Assert.Equal(count, gc.heroSkillCount);
        Assert.Equal(usable, gc.heroSkillButton!.interactable);
        Assert.Equal(usable, gc.heroSkillCountText!.gameObject.activeSelf);
    }

    // The idle board's examination comes while the skill's card still plays: it must not open the board mid-skill.
    [Fact]
    public void The_idle_board_check_waits_for_a_skill_in_play()
    {
        var gc = Start();
        var bomb = gc.gameData!.HeroSkillData.First(r => r.Type == HeroSkillType.BombV).Copy();
        gc.UseHeroSkill(bomb);
        fight.Host!.StepSeconds(1f);
        gc.CheckConsistency();
        Assert.False(gc.IsTileInputAvaliable);
        Assert.True(gc.heroSkillInProgress);
        Assert.True(fight.Host.RunUntil(() => !gc.heroSkillInProgress && gc.IsTileInputAvaliable, 600));
    }

    [Fact]
    public void The_window_is_not_opened_in_pvp_or_without_a_charge()
    {
        var gc = Start();
        var host = fight.Host!;
        gc.IncreaseHeroSkillCount(-5);
        gc.ShowHeroSkillsWindow();
        App.IsPvpMode = true;
        gc.IncreaseHeroSkillCount(1);
        gc.ShowHeroSkillsWindow();
        App.IsPvpMode = false;
        host.StepFrames(10);
        Assert.Null(host.Find("HeroSkill"));
    }
}
