using System.Numerics;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Widgets;

namespace StreetChain.Game.Tests.Fight;

public class HealthBarTests
{
    private static HealthBar Bar(float max, float value)
    {
        var slider = Ui.CreateSlider(Ui.CreateCanvas().transform, "Bar");
        var bar = slider.gameObject.AddComponent<HealthBar>();
        bar.SetMaxValue(max);
        bar.SetValue(value, false);
        return bar;
    }

    [Theory]
    [InlineData(100, 0.3f, 0.9f, 0.3f)]
    [InlineData(76, 0.3f, 0.9f, 0.3f)]
    [InlineData(75, 1f, 0.92f, 0.016f)]
    [InlineData(51, 1f, 0.92f, 0.016f)]
    [InlineData(50, 1f, 0.5f, 0.3f)]
    [InlineData(26, 1f, 0.5f, 0.3f)]
    [InlineData(25, 1f, 0f, 0f)]
    [InlineData(0, 1f, 0f, 0f)]
    public void The_fill_takes_the_colour_of_the_health_band(float value, float r, float g, float b)
    {
        using var w = new WidgetWorld();
        var bar = Bar(100, value);
        Assert.Equal(new Color(r, g, b, 1f), bar.fillImage!.color);
        Assert.Equal(value, bar.Value);
    }

    [Fact]
    public void A_blow_from_100_to_40_drains_the_bar_over_three_tenths_of_a_second_and_ends_orange()
    {
        using var w = new WidgetWorld();
        var bar = Bar(100, 100);
        bar.SetValue(40, true);
        Assert.True(bar.inProgres);
        var rate = w.Core.Log.Single(l => l.text.StartsWith("changeRate ", StringComparison.Ordinal)).text["changeRate ".Length..];
        Assert.Equal(-200f, float.Parse(rate, System.Globalization.CultureInfo.InvariantCulture), 2);
        w.Host.StepSeconds(0.15f);
        Assert.InRange(bar.Value, 55f, 85f); // on its way, neither at the start nor at the end
        Assert.Equal(HealthBar.Hurt, bar.fillImage!.color);
        w.Host.StepSeconds(0.2f);
        Assert.False(bar.inProgres);
        Assert.Equal(40f, bar.Value);
        Assert.Equal(HealthBar.Wounded, bar.fillImage.color);

        var logged = w.Core.Log.Count;
        bar.SetValue(40, true); // already shown: nothing starts
        Assert.False(bar.inProgres);
        Assert.Equal(logged, w.Core.Log.Count);
    }
}

/// <summary>The display's bars and lights over the strike fixture's fighters (the real panel layout).</summary>
public sealed class DisplayPanelTests : IDisposable
{
    private readonly StrikeFixture f = new(heroHealth: 100, heroDamage: 35, enemyHealth: 200, enemyDamage: 20);
    private readonly FightProgressPanel panel;
    private readonly List<EnemyPhraseType> phrases = new();

    public DisplayPanelTests()
    {
        panel = FightDisplayScene.BuildPanel();
        panel.onEnemyPhrase += phrases.Add;
        f.World.Host.Step();
    }

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(2, 0, false, false, false)]
    [InlineData(3, 0, false, true, true)]   // the enemy strikes after the next turn and taunts
    [InlineData(3, 100, true, true, false)] // ... but not while the hero's strike is ready
    [InlineData(1, 100, true, false, false)]
    public void The_lights_follow_the_due_strikes_and_the_enemy_taunts_before_its_own(int turns, int power, bool ready, bool danger, bool taunt)
    {
        panel.Init(f.Hero, f.Enemy);
        Assert.False(panel.IsStrikeReadyShown);
        Assert.False(panel.IsDangerShown);
        f.Enemy.currentTurns = turns;
        f.Hero.CurrentPowerPoints = power;
        panel.UpdateProgress();
        Assert.Equal(ready, panel.IsStrikeReadyShown);
        Assert.Equal(danger, panel.IsDangerShown);
        Assert.Equal(taunt ? new[] { EnemyPhraseType.LastTurn } : Array.Empty<EnemyPhraseType>(), phrases);
        Assert.Equal(4, panel.EnemyPs!.MaxValue);
        Assert.Equal(turns, panel.EnemyPs.CurValue);
        Assert.Equal(Math.Min(power, 100), panel.HeroPs!.CurValue);
        Assert.Equal(3, panel.EnemyTurnMarks.Count(m => m.activeSelf)); // one mark between each two of the 4 turns
    }

    // A lit strike light breathes: its glow dims to half its alpha and comes back, again and again.
    [Fact]
    public void The_lit_strike_light_breathes_between_full_and_half_its_alpha()
    {
        panel.Init(f.Hero, f.Enemy);
        f.Hero.CurrentPowerPoints = 100;
        panel.UpdateProgress();
        var glow = panel.IndicatorFull!.GetComponent<SpriteRenderer>()!;
        var alphas = new List<float>();
        for (var i = 0; i < 90; i++)
        {
            f.World.Host.Step();
            alphas.Add(glow.color.a);
        }
        Assert.True(glow.enabled);
        Assert.Equal(0.95f, alphas.Max(), 3);
        Assert.Equal(0.475f, alphas.Min(), 2);
        // It turns round (dimming to brightening or back) at least three times in 1.5 s.
        var steps = alphas.Zip(alphas.Skip(1), (a, b) => Math.Sign(b - a)).Where(d => d != 0).ToList();
        Assert.True(steps.Zip(steps.Skip(1)).Count(p => p.First != p.Second) >= 3);
    }

    [Theory]
    [InlineData(90, 9.5f, true)]  // 10 points: full
    [InlineData(90, 8.5f, false)] // 8 (halves go to the even number)
    [InlineData(92, 8.5f, true)]
    public void A_chain_being_drawn_lights_the_strike_light_when_it_would_fill_the_bar(int power, float preview, bool full)
    {
        panel.Init(f.Hero, f.Enemy);
        f.Hero.CurrentPowerPoints = power;
        panel.UpdateProgress();
        Assert.Equal(full, panel.UpdateHeroEvaluatePowerPoints(preview));
        Assert.Equal(full, panel.IsStrikeReadyShown);
        Assert.False(panel.UpdateHeroEvaluatePowerPoints(0)); // the chain is let go
        Assert.False(panel.IsStrikeReadyShown);
    }

    [Fact]
    public void A_level_without_an_enemy_hides_the_enemy_side_and_never_warns()
    {
        panel.Init(f.Hero, null);
        Assert.False(panel.EnemyPanel!.activeSelf);
        Assert.False(panel.EnemyPanelUi!.activeSelf);
        Assert.False(panel.EnemyHealthBar!.gameObject.activeSelf);
        Assert.Equal(0, panel.EnemyPs!.MaxValue);
        f.Hero.CurrentPowerPoints = 40;
        panel.UpdateProgress();
        Assert.False(panel.IsDangerShown);
        Assert.Equal(40, panel.HeroPs!.CurValue);
        Assert.Equal("100", panel.HeroHealthText!.text);
        Assert.Equal("35", panel.HeroDamageText!.text);
    }

    [Fact]
    public void Health_that_rises_above_the_bar_becomes_its_full_length_so_later_blows_show()
    {
        panel.Init(f.Hero, f.Enemy);
        f.Hero.Health = 118;
        f.Enemy.Health = 230;
        panel.UpdateFightParams();
        f.World.Host.StepSeconds(FightProgressPanel.CountMaxDuration + 0.1f);
        Assert.Equal(118, panel.HeroHealthBar!.MaxValue);
        Assert.Equal(118, panel.HeroHealthBar.Value);
        Assert.Equal("118", panel.HeroHealthText!.text);
        Assert.Equal(230, panel.EnemyHealthBar!.MaxValue);

        f.Hero.Health = 98;
        panel.UpdateFightParams();
        f.World.Host.StepSeconds(FightProgressPanel.CountMaxDuration + 0.1f);
        Assert.Equal(118, panel.HeroHealthBar.MaxValue);
        Assert.Equal(98, panel.HeroHealthBar.Value);
        Assert.True(panel.HeroHealthBar.Value < panel.HeroHealthBar.MaxValue, "the blow must show on the bar");
        Assert.Equal("98", panel.HeroHealthText.text);
    }

    [Fact]
    public void A_fallen_enemy_one_turn_from_striking_neither_warns_nor_taunts()
    {
        panel.Init(f.Hero, f.Enemy);
        f.Enemy.currentTurns = 3;
        f.Enemy.Health = 0;
        panel.KillEnemy();
        panel.UpdateProgress();
        Assert.False(panel.IsDangerShown);
        Assert.Empty(phrases);
        Assert.Equal(0, panel.EnemyPs!.CurValue);
        Assert.False(panel.EnemyHealthBar!.gameObject.activeSelf);
        Assert.False(panel.EnemyHealthText!.enabled);
    }
}

/// <summary>The display in the real fight scene on the headless host: a chain that fills the power bar and the strike it brings.</summary>
public sealed class DisplaySceneTests : IDisposable
{
    private readonly FightSceneFixture fight = new();
    private HeadlessHost? host => fight.Host;

    public void Dispose() => fight.Dispose();

    private static Vector2 ScreenOf(Tile t)
    {
        var s = Camera2D.main!.WorldToScreenPoint(GameController.IndexToPosition(t.X, t.Y));
        return new Vector2(s.X, s.Y);
    }

    // A generator's cell holds an ordinary item: the arrow on its top edge is what shows the player the dispenser.
    [Theory]
    [InlineData(18, 1)]
    [InlineData(14, 0)]
    public void Each_generators_cell_shows_an_arrow_on_its_top_edge(int level, int generators)
    {
        var gc = fight.Started(level);
        var marks = gc.transform.Cast<Transform>().Where(t => t.name.StartsWith("GeneratorMark_", StringComparison.Ordinal)).ToList();
        Assert.Equal(generators, marks.Count);
        foreach (var g in gc.rules!.Refill.generatorTiles)
        {
            var mark = gc.transform.Find(BoardObjects.GeneratorMarkName(g.X, g.Y))!;
            Assert.Equal(GameController.IndexToPosition(g.X, g.Y) + BoardObjects.GeneratorMarkOffset, mark.position);
            Assert.True(mark.GetComponent<SpriteRenderer>()!.sortingOrder > GameController.DEFAULT_TILEITEM_SORTING_ORDER + 1);
        }
    }

    // Level 14's enemy resists one colour half the time; here always (failure 0) or never (100), up to all five.
    private void ResistOnLevel14(int count, int failure) =>
        fight.EditLevel(14, ("\"Count\": 1,\n      \"FailurePercent\": 50", $"\"Count\": {count},\n      \"FailurePercent\": {failure}"));

    [Theory]
    [InlineData(1, 0)]
    [InlineData(5, 0)]
    [InlineData(1, 100)]
    public void Each_colour_the_enemy_resists_shows_beside_it_as_its_item_under_the_resist_mark(int count, int failure)
    {
        ResistOnLevel14(count, failure);
        var gc = fight.Started(14);
        var icons = failure == 0 ? count : 0;
        Assert.Equal(icons, gc.enemyTileItemresists.Count);
        var row = gc.EnemyResists!.transform;
        Assert.Equal(icons, row.childCount);
        Assert.Equal(icons, gc.enemyResistIcons.Count);
        foreach (var group in gc.enemyTileItemresists)
        {
            var icon = gc.enemyResistIcons[group].gameObject;
            Assert.Same(row, icon.transform.parent);
            var template = gc.tileItemsColor[(int)group / TileItem.TILE_ITEM_GROUP_WEIGHT];
            Assert.Same(template.GetComponent<SpriteRenderer>()!.sprite, icon.GetComponent<SpriteRenderer>()!.sprite);
            var mark = icon.transform.Find("ResistMark")!;
            Assert.Equal(System.Numerics.Vector3.Zero, mark.localPosition);
            Assert.Equal("ResistMark", mark.GetComponent<SpriteRenderer>()!.sprite!.name);
            Assert.Equal(FightScene.EnemyResistsScale, icon.transform.lossyScale.X, 3);
            // A dark cell behind the icon keeps it readable over the fight's background.
            var backdrop = icon.transform.Find("ResistBackdrop")!.GetComponent<SpriteRenderer>()!;
            Assert.True(backdrop.sortingOrder < icon.GetComponent<SpriteRenderer>()!.sortingOrder);
        }
        if (icons > 0)
            Assert.Equal(FightScene.EnemyResistsPosition.X, row.GetChild(icons - 1).position.X, 3);
        Assert.Equal(0, host!.World.ExceptionCount);
    }

    // Every colour resisted: the icon of the chain's colour pulses while the chain is drawn and rests once it is let go.
    [Fact]
    public void The_resisted_colours_icon_pulses_while_a_chain_of_it_is_drawn()
    {
        ResistOnLevel14(5, 0);
        var gc = fight.Started(14);
        var chain = FightEndSceneTests.LongestChain(gc, _ => true, 2);
        var colour = chain[0].tileItem!.typeGroup;
        host!.PointerDown(ScreenOf(chain[0]));
        foreach (var t in chain.Skip(1)) host.PointerMove(ScreenOf(t));
        host.StepSeconds(0.15f);
        Assert.NotEqual(1f, gc.enemyResistIcons[colour].transform.localScale.X);
        Assert.All(gc.enemyResistIcons.Where(i => i.Key != colour), i => Assert.Equal(1f, i.Value.transform.localScale.X));
        host.PointerUp();
        host.StepSeconds(0.5f);
        Assert.Equal(1f, gc.enemyResistIcons[colour].transform.localScale.X);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    // A collected asset item's award flies to the fighter with its amount under its icon, drawn over the board's
    // items: it pops a tenth of the way out while it grows, then flies on to the hero as it shrinks.
    [Fact]
    public void A_flying_award_shows_its_amount_and_flies_over_the_board()
    {
        var gc = fight.Started(5);
        var item = gc.board!.tiles[3, 3].tileItem!;
        var from = item.tileItemGO!.transform.position;
        var to = gc.Hero!.transform.position + new Vector3(0f, 0.5f, 0f);
        gc.rules!.Raise(new AwardEarned(item, new AwardItem(AwardType.Mobile, 10), true));
        var flight = Assert.Single(EngineObject.FindObjectsOfType<AwardFlight>());
        Assert.Equal("+10", flight.amount!.text);
        Assert.All(flight.GetComponentsInChildren<TextMesh>(true), t => Assert.Equal("+10", t.text));

        host!.StepSeconds(0.3f);
        var list = new DrawList();
        DrawListBuilder.Build(host.World, list);
        int DrawnAt(GameObject go) => list.Commands.Select((c, i) => (c, i)).Last(p => p.c.Source?.gameObject == go).i;
        Assert.All(gc.board.AllTiles().Where(t => t.tileItem?.tileItemGO != null),
            t => Assert.True(DrawnAt(flight.gameObject) > DrawnAt(t.tileItem!.tileItemGO!)));
        Assert.Equal(Vector3.Lerp(from, to, 0.1f).Y, flight.transform.position.Y, 1);
        Assert.Equal(1.4f, flight.transform.localScale.X, 1);
        host.StepSeconds(1.04f);
        Assert.Equal(to.Y, flight.transform.position.Y, 1);
        Assert.Equal(0.82f, flight.transform.localScale.X, 2);
        host.StepSeconds(0.2f);
        Assert.Empty(EngineObject.FindObjectsOfType<AwardFlight>());
        Assert.Equal(0, host.World.ExceptionCount);
    }

    // Sparks fly off where an award was collected, each its own way at a fixed step a frame, and are gone after
    // their life.
    [Fact]
    public void A_collected_award_throws_sparks_that_fly_apart_and_go()
    {
        var gc = fight.Started(5);
        var item = gc.board!.tiles[3, 3].tileItem!;
        var from = item.tileItemGO!.transform.position;
        gc.rules!.Raise(new AwardEarned(item, new AwardItem(AwardType.Mobile, 10), true));
        var sparks = EngineObject.FindObjectsOfType<MoveAway>();
        Assert.Equal(BoardEffectsView.AwardSparkCount, sparks.Count);
        host!.StepFrames(10);
        Assert.All(sparks, s => Assert.InRange(Vector3.Distance(from, s.transform.position), 9 * FightScene.AwardSparkSpeed - 1e-4f, 10 * FightScene.AwardSparkSpeed + 1e-4f));
        Assert.True(sparks.Select(s => s.transform.position).Distinct().Count() > 1);
        host.StepSeconds(FightScene.AwardSparkLife);
        Assert.Empty(EngineObject.FindObjectsOfType<MoveAway>());
        Assert.Equal(0, host.World.ExceptionCount);
    }

    // A chain of the bonus table's length: the health bonus rises from the hero's health number (with the health
    // icon and the bonus), and on the opponent's PvP turn from the enemy's.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_long_chains_health_bonus_rises_from_the_health_number_of_the_side_that_drew_it(bool isHero)
    {
        var gc = fight.Started(5);
        var panel = gc.FPPanel!;
        IEnumerable<Transform> Bubbles() => Enumerable.Range(0, gc.canvas!.transform.childCount).Select(gc.canvas.transform.GetChild)
            .Where(t => t.gameObject.activeSelf && t.name.StartsWith("ExperienceAward"));
        Assert.Empty(Bubbles());
        gc.gameData!.ChainBonus = new[] { new ChainBonusData { Count = 2, Health = 10 } };
        if (isHero)
        {
            var chain = FightEndSceneTests.LongestChain(gc, _ => true, 3);
            host!.PointerDown(ScreenOf(chain[0]));
            foreach (var t in chain.Skip(1)) host.PointerMove(ScreenOf(t));
            host.PointerUp();
        }
        else gc.rules!.Raise(new ChainBonusGranted(gc.gameData.ChainBonus[0], false));
        var from = (isHero ? panel.HeroHealthText! : panel.EnemyHealthText!).transform.position
                   + (isHero ? GameController.HeroChainBonusOffset : GameController.EnemyChainBonusOffset);
        // Before its rise has played a frame it already stands where the rise begins (not at the canvas's centre).
        Assert.Equal(from, Assert.Single(Bubbles()).position);
        host!.StepFrames(2);

        var bubble = Assert.Single(Bubbles());
        Assert.Equal(GameController.ChainBonusBubbleScale, bubble.localScale);
        // The health the number grows by (10 % of the start health), not the percent.
        var healed = isHero ? gc.heroController!.CalcHealtIncreace(10) : gc.enemyController!.CalcHealtIncreace(10);
        Assert.NotEqual(10, healed);
        Assert.Equal(healed.ToString(System.Globalization.CultureInfo.InvariantCulture), bubble.Find("Text")!.GetComponent<Text>()!.text);
        Assert.Same(GameObjectResources.Default.GetHealthIcone(), bubble.Find("Image")!.GetComponent<Image>()!.sprite);
        Assert.Equal(from.X, bubble.position.X, 1);
        Assert.InRange(bubble.position.Y, from.Y - 30f, from.Y + 30f);
        host!.StepSeconds(3f);
        Assert.Empty(Bubbles());
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void A_strike_shows_the_enemy_s_new_health_in_its_number_and_bar_and_the_hero_s_bar_empties()
    {
        var gc = fight.Started(5);
        var panel = gc.FPPanel!;
        var hero = gc.heroController!;
        var enemy = gc.enemyController!;
        var phrases = new List<EnemyPhraseType>();
        gc.onEnemyPhrase += phrases.Add;

        string Shown(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Shown(hero.Health), panel.HeroHealthText!.text);
        Assert.Equal(Shown(hero.Damage), panel.HeroDamageText!.text);
        Assert.Equal(Shown(enemy.Health), panel.EnemyHealthText!.text);
        Assert.Equal(Shown(enemy.Damage), panel.EnemyDamageText!.text);
        Assert.Equal(enemy.Health, panel.EnemyHealthBar!.MaxValue);
        Assert.False(panel.IsStrikeReadyShown);

        gc.gameData!.MissPercent = 0;
        hero.CurrentPowerPoints = GameData.PowerPointSuccess - 1; // the next chain strikes
        gc.UpdateProgress();
        var startHealth = enemy.Health;
        Assert.True(hero.Damage < startHealth, "the strike must leave the enemy alive");
        var chain = FightEndSceneTests.LongestChain(gc, _ => true, 3);
        host!.PointerDown(ScreenOf(chain[0]));
        foreach (var t in chain.Skip(1)) host.PointerMove(ScreenOf(t));
        Assert.True(panel.IsStrikeReadyShown, "the chain being drawn would fill the bar");
        host.PointerUp();
        Assert.True(host.RunUntil(() => gc.referee!.StrikesInFlight == 0, 300));
        host.StepSeconds(FightProgressPanel.CountMaxDuration + 0.1f);

        Assert.Equal(startHealth - hero.Damage, enemy.Health);
        Assert.Equal(Shown(enemy.Health), panel.EnemyHealthText.text);
        Assert.Equal(enemy.Health, panel.EnemyHealthBar.Value);
        Assert.Equal(HealthBar.BandColor(enemy.Health / (float)startHealth), panel.EnemyHealthBar.fillImage!.color);
        Assert.Equal(0, panel.HeroPs!.CurValue);
        Assert.False(panel.IsStrikeReadyShown);
        Assert.Equal(1, panel.EnemyPs!.CurValue);
        Assert.Equal(new[] { EnemyPhraseType.AfterHeroStrike }, phrases);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    // Level 4 played with one chain of four (12 power points), then chains of three (9 each), so the hero's strikes
    // fall between the enemy's (every fourth chain): the bar climbs to 99, drawn all but full, with no strike and no
    // ready light; the next chain strikes, and by the next turn the bar shows the points left (0). No turn starts with
    // a full bar, and the strike on the enemy's last 3 health wins. The Power number counts the items of the chain
    // being drawn and reads 0 between chains.
    [Fact]
    public void On_level_4_every_full_bar_strikes_before_the_next_turn_and_the_power_number_previews_the_chain()
    {
        var gc = fight.Started(4);
        gc.gameData!.MissPercent = 0;
        var panel = gc.FPPanel!;
        var hero = gc.heroController!;
        var enemy = gc.enemyController!;
        var struckAt = new List<int>();
        var almostFull = 0;
        for (var turn = 0; turn < 60; turn++)
        {
            Assert.True(host!.RunUntil(() => gc.IsTileInputAvaliable || gc.levelEnd.Asked != null, 600), "the board never opened");
            if (gc.levelEnd.Asked != null) break;
            host.StepSeconds(0.7f); // the fill has moved to its value
            Assert.False(hero.IsStrike, $"turn {turn} starts with {hero.CurrentPowerPoints} power points and no strike");
            Assert.Equal(hero.CurrentPowerPoints, panel.HeroPs!.CurValue);
            Assert.Equal(hero.CurrentPowerPoints / (float)GameData.PowerPointSuccess, panel.HeroPs.ShownProgress, 3);
            Assert.False(panel.IsStrikeReadyShown);
            if (hero.CurrentPowerPoints == GameData.PowerPointSuccess - 1) almostFull++;
            Assert.Equal("0", gc.PowerItemsText!.text);

            var length = turn == 0 ? 4 : 3;
            var chain = FightEndSceneTests.LongestChain(gc, _ => true, length);
            Assert.Equal(length, chain.Count);
            host.PointerDown(ScreenOf(chain[0]));
            foreach (var t in chain.Skip(1)) host.PointerMove(ScreenOf(t));
            Assert.Equal(length.ToString(System.Globalization.CultureInfo.InvariantCulture), gc.PowerItemsText.text);
            var health = enemy.Health;
            host.PointerUp();
            Assert.Equal("0", gc.PowerItemsText.text);
            if (gc.referee!.StrikesInFlight > 0 && hero.IsStrike) struckAt.Add(health);
        }
        Assert.Equal(LevelEndKind.Success, gc.levelEnd.Asked);
        Assert.Equal(0, enemy.Health);
        Assert.Equal(new[] { 23, 13, 3 }, struckAt);
        Assert.Equal(2, almostFull);
        Assert.Equal(0, host!.World.ExceptionCount);
    }
}
