/*
 * Tests the target panel, which decides whether a level is won, and the move panel, which decides
 * whether its moves are used up. Each item passed to OnCollectTileItem lowers the remaining count
 * of the first target it matches; at zero that target's success flag is set, and CheckSuccess
 * wants them all. In PvP only KillEnemy counts. The outcome depends on the static level and mode
 * in App, so both are set before each test and put back after it.
 */
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Core;

namespace StreetChain.Game.Tests.Fight;

public class TargetTests : IDisposable
{
    private readonly CoreWorld world = new();

    public TargetTests()
    {
        App.CurrentLevel = 1;
        App.IsPvpMode = false;
    }

    public void Dispose()
    {
        App.CurrentLevel = 1;
        App.IsPvpMode = false;
        world.Dispose();
    }

    private static LevelData Level(int moves = 0, params (TargetType Type, int Count)[] targets) => new()
    {
        TargetData = targets.Select(t => new TargetData { Type = t.Type, Count = t.Count }).ToArray(),
        RestrictionData = new Restrictions { Turns = moves },
    };

    /// <summary>A panel with the row and tick templates the fight scene gives it.</summary>
    private static TargetController Panel(LevelData level)
    {
        // The row needs children named Image and Text, because the panel fills them in and RowText
        // looks the text up by name. Both templates stay inactive and are handed over before the
        // panel wakes.
        var row = new GameObject("Row");
        new GameObject("Image").AddComponent<Image>().transform.SetParent(row.transform, false);
        new GameObject("Text").AddComponent<Text>().transform.SetParent(row.transform, false);
        row.SetActive(false);
        var tick = new GameObject("Tick");
        tick.SetActive(false);
        var panel = StrikeFixture.Make<TargetController>(TargetController.ObjectName, t => { t.TargetGO = row; t.successImage = tick; });
        panel.LoadCurrentLevel(level);
        return panel;
    }

    /// <summary>
    /// Rows are children of the panel in target order. The result is null when the row has no text
    /// any more, which is how a met target is recognised.
    /// </summary>
    private static string? RowText(TargetController panel, int index) =>
        panel.transform.GetChild(index).Find("Text")?.GetComponent<Text>()?.text;

    private static void Collect(TargetController panel, LevelData level, TileItemType type, int times = 1)
    {
        for (var i = 0; i < times; i++) panel.OnCollectTileItem(new TileItem(type, null), level);
    }

    /// <summary>
    /// A Green target takes plain green items, green bombs and green envelopes, but not a bomb
    /// without a colour. BombAll stands for itself alone, so BombC does not count.
    /// </summary>
    [Theory]
    [InlineData(TargetType.Green, TileItemType.Green, true)]
    [InlineData(TargetType.Green, TileItemType.GreenBombH, true)]
    [InlineData(TargetType.Green, TileItemType.GreenBombHV, true)]
    [InlineData(TargetType.Green, TileItemType.GreenEnvelop, true)]
    [InlineData(TargetType.Green, TileItemType.Red, false)]
    [InlineData(TargetType.Green, TileItemType.BombH, false)]
    [InlineData(TargetType.BombAll, TileItemType.BombAll, true)]
    [InlineData(TargetType.BombAll, TileItemType.BombC, false)]
    [InlineData(TargetType.Box, TileItemType.Box_1, true)]
    public void A_colour_or_box_target_counts_its_whole_group_any_other_only_its_type(TargetType target, TileItemType item, bool counts) =>
        Assert.Equal(counts, TargetController.EqualsByType(new TileItem(item, null), target));

    [Fact]
    public void The_count_falls_with_every_match_and_a_tick_replaces_it_when_met()
    {
        var level = Level(0, (TargetType.Green, 3));
        var panel = Panel(level);
        Assert.Equal("3", RowText(panel, 0));
        // A plain item and an envelope each count as one, taking 3 to 1; the bomb below brings it
        // to 0.
        Collect(panel, level, TileItemType.Green);
        Collect(panel, level, TileItemType.GreenEnvelop);
        Assert.Equal("1", RowText(panel, 0));
        Assert.False(panel.CheckSuccess());
        Collect(panel, level, TileItemType.GreenBombV);
        // The row is read only after a frame has ended, which gives the replaced text time to go.
        world.Host.Step();
        Assert.True(panel.CheckSuccess());
        Assert.Null(RowText(panel, 0));
        Assert.NotNull(panel.transform.GetChild(0).Find("Success"));
        // Further matches leave a met target at 0 and do not take it below.
        Collect(panel, level, TileItemType.Green, 3);
        Assert.Equal(0, panel.remaining[0]);
    }

    [Fact]
    public void Only_the_first_matching_target_ever_counts()
    {
        var level = Level(0, (TargetType.Red, 2), (TargetType.Red, 2));
        var panel = Panel(level);
        // The first target takes 2 of the 5 items and the other 3 are lost, not passed on. A level
        // that lists one type twice can therefore not be won by collecting alone.
        Collect(panel, level, TileItemType.Red, 5);
        Assert.Equal(new[] { 0, 2 }, panel.remaining);
        Assert.Equal(new[] { true, false }, panel.success);
        Assert.False(panel.CheckSuccess());
    }

    [Fact]
    public void A_target_of_count_zero_is_met_from_the_start_and_no_targets_are_met_at_once()
    {
        Assert.True(Panel(Level(0, (TargetType.Blue, 0))).CheckSuccess());
        // With no targets there is nothing left open, so the check succeeds; in the next line a
        // single open target is enough to make it fail.
        Assert.True(Panel(Level(0)).CheckSuccess());
        Assert.False(Panel(Level(0, (TargetType.Blue, 0), (TargetType.Red, 1))).CheckSuccess());
    }

    [Fact]
    public void A_collected_item_must_exist_and_nothing_counts_before_the_rows()
    {
        var level = Level(0, (TargetType.Red, 2));
        // This panel never loads a level, so it has no rows to count on, and a matching item is
        // simply ignored. A null item is still refused, which shows that the argument is checked
        // before the rows.
        var panel = StrikeFixture.Make<TargetController>("Bare");
        panel.OnCollectTileItem(new TileItem(TileItemType.Red, null), level);
        Assert.Throws<ArgumentNullException>(() => panel.OnCollectTileItem(null!, level));
    }

    [Fact]
    public void Killing_the_enemy_ticks_the_enemy_target_and_open_colours_are_named_in_order()
    {
        var level = Level(0, (TargetType.Enemy, 1), (TargetType.Yellow, 4), (TargetType.Box, 2), (TargetType.Red, 1));
        var panel = Panel(level);
        // Enemy and Box are not colours and are left out; the rest keep the level's order, and a
        // colour drops out once its target is met.
        Assert.Equal(new[] { TileItemTypeGroup.Yellow, TileItemTypeGroup.Red }, panel.GetColorNecessaryGroup());
        Collect(panel, level, TileItemType.Red);
        Assert.Equal(new[] { TileItemTypeGroup.Yellow }, panel.GetColorNecessaryGroup());
        panel.KillEnemy();
        Assert.True(panel.success[0]);
        // The enemy's tick is not enough while Yellow and Box are open.
        Assert.False(panel.CheckSuccess());
    }

    [Fact]
    public void In_pvp_the_panel_hides_and_only_the_opponents_defeat_wins()
    {
        // The mode has to be set before the level is loaded, since loading is what hides the
        // panel.
        App.IsPvpMode = true;
        var panel = Panel(Level(0, (TargetType.Red, 1)));
        Assert.False(panel.gameObject.activeSelf);
        Assert.False(panel.CheckSuccess());
        panel.KillEnemy();
        Assert.True(panel.CheckSuccess());
    }

    [Theory]
    [InlineData(1, 20, 6, 3, 2, 24)]   // the frontier level, two help steps of 2 moves
    [InlineData(1, 20, 5, 3, 2, 22)]   // 5 failures / 3 = one step
    [InlineData(2, 20, 6, 3, 2, 20)]   // an earlier level gets no help
    public void A_stuck_player_gets_extra_moves_on_the_frontier_level(int frontier, int limit, int failures, int failureCount, int increase, int shown)
    {
        // Help comes in whole steps: failures divided by FailureCount, rounded down, times
        // IncreaseTurns. With 6 failures that is 6 / 3 = 2 steps of 2 moves, so 20 becomes 24; 5
        // failures give one step and 22. It applies only when the user's level equals the current
        // level, here 1.
        var game = new GameData { LevelStuckHelpData = new LevelStuckHelpData { FailureCount = failureCount, IncreaseTurns = increase } };
        var user = new UserData { Level = frontier, LevelFailureCount = failures };
        var r = StrikeFixture.Make<RestrictionsController>(RestrictionsController.ObjectName, c => c.textTurnsScore = new GameObject("Moves Score").AddComponent<Text>());
        r.LoadCurrentLevel(Level(limit), user, game);
        Assert.Equal(shown, r.currentTurnsCount);
        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), r.textTurnsScore!.text);
    }

    [Fact]
    public void Moves_run_out_one_per_turn_and_a_level_without_a_limit_is_never_lost_by_moves()
    {
        var game = world.Store.GetGameData();
        // A user at level 9 gets no help on level 1, so the limits below stay as given.
        var user = new UserData { Level = 9 };
        var limited = StrikeFixture.Make<RestrictionsController>("Limited");
        limited.LoadCurrentLevel(Level(2), user, game);
        limited.DecrementMoveScore();
        Assert.True(limited.CheckRestrictions());
        limited.DecrementMoveScore();
        // The third decrement has no move left to take; the count stops at 0, and adding moves
        // then makes the level playable again.
        limited.DecrementMoveScore();
        Assert.Equal(0, limited.currentTurnsCount);
        Assert.False(limited.CheckRestrictions());
        limited.IncreaseCurrentTurns(2);
        Assert.True(limited.CheckRestrictions());

        var free = StrikeFixture.Make<RestrictionsController>("Free");
        // Zero turns stands for no limit, so the panel is hidden and 50 moves do not lose the
        // level. SetTurns turns this into a real limit and shows the panel.
        free.LoadCurrentLevel(Level(0), user, game);
        Assert.False(free.gameObject.activeSelf);
        for (var i = 0; i < 50; i++) free.DecrementMoveScore();
        Assert.True(free.CheckRestrictions());
        free.SetTurns(FightReferee.TURNS_AFTER_KILL_ENEMY);
        Assert.True(free.gameObject.activeSelf);
        Assert.Equal(3, free.currentTurnsCount);
    }

    [Fact]
    public void A_stuck_help_without_a_failure_count_is_refused()
    {
        // FailureCount is the divisor of the help steps, so zero is rejected while the level
        // loads, even for a user with no failures set here.
        var game = new GameData { LevelStuckHelpData = new LevelStuckHelpData { FailureCount = 0, IncreaseTurns = 2 } };
        var r = StrikeFixture.Make<RestrictionsController>("R");
        Assert.Throws<LevelConfigException>(() => r.LoadCurrentLevel(Level(10), new UserData { Level = 1 }, game));
    }
}
