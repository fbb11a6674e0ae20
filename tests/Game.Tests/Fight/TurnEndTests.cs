/*
 * Checks when a turn of the fight counts as ended: once the refill, the enemy's strike, the items
 * of its skill and the eaters' jump are all done. A test opens a board from a text layout, which
 * already ends turn 1, collects a chain, starts the refill and then lets the held steps finish by
 * name with Finish, reading turnsEnded in between. Boards with Hold set to false need no Finish,
 * as the turn runs through inside the calls themselves. The HeadlessHost world is created before
 * the board and outlives it.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

public class TurnEndTests
{
    /// <summary>
    /// The last text row is y = 0 and x counts from the left, so the three R of the top row are (0,
    /// 3), (1, 3) and (2, 3), the chain that the tests on this layout collect.
    /// </summary>
    private const string Plain = @"
        R R R G
        G B Y B
        B Y G Y
        Y G B G";

    // The fight's own part of a collected chain: the enemy is due or not, then the refill.
    private static void AfterChain(TurnBoard b, bool enemyDue)
    {
        // The strike is registered as one more condition before the refill starts; otherwise a
        // refill that lands first would end the turn without waiting for it.
        if (enemyDue) b.Rules.AddCheckConsistencyCondition();
        b.Rules.UpdateTiles(true);
    }

    [Fact]
    public void A_turn_without_strike_slime_or_eaters_ends_when_its_refill_has_played()
    {
        using var world = new HeadlessHost(seed: 1);
        var b = new TurnBoard(Plain);
        b.Open();
        Assert.Equal(1, b.Rules.turnsEnded); // the opening fill is the fight's first turn
        Assert.Equal(new[] { "StartCheckConsistency", "OnTurnEnd", "OnFirstTurn" }, b.Calls);

        b.Collect((0, 3), (1, 3), (2, 3));
        AfterChain(b, false);
        Assert.False(b.Rules.IsTileInputAvaliable);
        Assert.Equal(1, b.Rules.turnsEnded);
        b.Finish("animation");

        Assert.Equal(2, b.Rules.turnsEnded);
        Assert.True(b.Rules.IsTileInputAvaliable);
        Assert.False(b.Rules.consistencyIsChecked);
        // One examination belongs to the opening fill and one to this turn, so a refill sets off a
        // single examination.
        Assert.Equal(2, b.Calls.Count(c => c == "StartCheckConsistency"));
        Assert.Equal(1, b.Calls.Count(c => c == "OnFirstTurn"));
        Assert.Equal(0, b.SkillAsked); // no strike: the enemy has no occasion for a skill
        Assert.Empty(b.Pending);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_turn_with_the_enemy_s_strike_ends_once_whatever_lands_first(bool strikeFirst, bool withSkill)
    {
        using var world = new HeadlessHost(seed: 2);
        var b = new TurnBoard(Plain);
        b.Open();
        if (withSkill) b.Skill = new EnemySkillData { Type = EnemySkillType.Simple, TypeAsString = "Simple", Count = 2 };
        b.Collect((0, 3), (1, 3), (2, 3));
        AfterChain(b, true);

        // The strike lands while the refill is still held, so the refill's end is the last
        // condition met; in the other case the strike is.
        if (strikeFirst) b.Rules.StartEnemySkill(false);
        b.Finish("animation");
        if (!strikeFirst)
        {
            Assert.Equal(1, b.Rules.turnsEnded); // the strike is awaited
            b.Rules.StartEnemySkill(false);
        }
        if (withSkill)
        {
            Assert.Equal(1, b.Rules.turnsEnded); // the skill's items are awaited
            b.Finish("skill");
            Assert.Equal(2, b.Rules.board.AllTiles().Count(t => t.tileItem?.type == TileItemType.EnemySkillSimple));
        }

        Assert.Equal(2, b.Rules.turnsEnded);
        Assert.Equal(1, b.SkillAsked);
        Assert.Equal(2, b.Calls.Count(c => c == "OnTurnEnd"));
        // As many conditions were met as were asked for, so nothing is left over to upset the next
        // turn's count.
        Assert.Equal(b.Rules.checkConsistencyConditions, b.Rules.currentCheckConsistencyConditions);
        Assert.Empty(b.Pending);
    }

    [Fact]
    public void Eaters_stay_on_the_first_turn_then_jump_and_the_second_refill_ends_the_turn()
    {
        using var world = new HeadlessHost(seed: 3);
        var b = new TurnBoard(@"
            R R R G
            G B Y B
            B Y G Y
            Y G B EnemySkillEater");
        // The last row's fourth cell. The chain empties only columns 0 to 2, so falling items
        // cannot move this eater and a change here means a jump.
        var eater = b.Item(3, 0)!;
        b.Open();
        Assert.Same(eater, b.Item(3, 0)); // no jump on the fight's first turn
        Assert.Equal(1, b.Rules.turnsEnded);

        b.Collect((0, 3), (1, 3), (2, 3));
        AfterChain(b, false);
        b.Finish("animation"); // the refill: the eater jumps
        Assert.Null(b.Item(3, 0));
        var jump = Assert.Single(b.Animations[^1]);
        Assert.Equal((TileItemMoveType.EATER, TileItemMoveKind.Jump), (jump.MoveType, jump.Kind));
        Assert.Same(eater, b.Item(jump.ToX, jump.ToY));
        // The eater lands on an occupied cell and takes the place of its item.
        Assert.NotNull(jump.Replaced);
        Assert.Contains(b.Rules.usingForSkillsTiles, t => t.X == jump.ToX && t.Y == jump.ToY);

        // Three steps are played out in this turn: refill, jump, second refill. Only the third
        // brings turnsEnded from 1 to 2.
        b.Finish("animation"); // the jump: the second refill starts
        Assert.Equal(1, b.Rules.turnsEnded);
        b.Finish("animation");
        Assert.Equal(2, b.Rules.turnsEnded);
        Assert.NotNull(b.Item(3, 0)); // the hole it left is filled
        Assert.Empty(b.Pending);
    }

    [Fact]
    public void An_eater_off_the_board_is_reported_and_the_others_still_jump()
    {
        using var world = new HeadlessHost(seed: 4);
        var log = new List<string>();
        void Sink(LogLevel level, string text) => log.Add(text);
        Debug.AddSink(Sink);
        try
        {
            var b = new TurnBoard(@"
                R R R G
                G B Y B
                B Y G EnemySkillEater") { Hold = false };
            // This eater has no cell on the board. It goes in at index 0 so that it is met before
            // the real one, which becomes eaters[1].
            b.Rules.eaters.Insert(0, new TileItem(TileItemType.EnemySkillEater, null));
            b.Open();
            b.Collect((0, 2), (1, 2), (2, 2));
            AfterChain(b, false);
            Assert.Contains("Can not find tile for eater", log);
            Assert.NotSame(b.Rules.eaters[1], b.Item(3, 0));
            Assert.Equal(2, b.Rules.turnsEnded);
        }
        finally
        {
            // Sinks are registered statically, so this one is removed even when an assertion
            // fails, or it would go on receiving later tests' messages.
            Debug.RemoveSink(Sink);
        }
    }

    [Fact]
    public void Eaters_an_enemy_skill_made_join_when_the_turn_ends()
    {
        using var world = new HeadlessHost(seed: 5);
        var b = new TurnBoard(Plain) { Hold = false };
        b.Open();
        b.Skill = new EnemySkillData { Type = EnemySkillType.Eater, TypeAsString = "Eater", Count = 1 };
        b.Collect((0, 3), (1, 3), (2, 3));
        // AfterChain is not used here because the strike has to come between adding the condition
        // and starting the refill.
        b.Rules.AddCheckConsistencyCondition();
        b.Rules.StartEnemySkill(false); // the strike lands first
        b.Rules.UpdateTiles(true);
        var eater = Assert.Single(b.Rules.eaters);
        Assert.Empty(b.Rules.newEaters);
        // The cell is kept now, since the eater is looked up again after the next turn and must be
        // found elsewhere.
        var cell = b.Rules.board.GetTile(eater)!;

        b.Skill = null;
        b.Rules.BeginTurn(); // the next turn (a chain beside the eater would collect it)
        AfterChain(b, false);
        var now = b.Rules.board.GetTile(eater);
        Assert.NotNull(now);
        Assert.NotSame(cell, now); // it jumps on the next turn
        // The opening, the turn with the strike and the turn with the jump make three.
        Assert.Equal(3, b.Rules.turnsEnded);
    }

    [Fact]
    public void In_PvP_a_strike_after_the_refill_still_ends_the_turn()
    {
        using var world = new HeadlessHost(seed: 6);
        var b = new TurnBoard(Plain) { Pvp = true };
        b.Open();
        b.Collect((0, 3), (1, 3), (2, 3));
        AfterChain(b, true);
        b.Finish("animation");
        Assert.Equal(1, b.Rules.turnsEnded);
        b.Rules.StartEnemySkill(false);
        Assert.Equal(2, b.Rules.turnsEnded);
        Assert.Equal(0, b.SkillAsked); // no enemy skills in PvP
        Assert.Equal(2, b.Calls.Count(c => c == "PvpTurnComplete"));
    }

    [Fact]
    public void The_examination_during_an_unfinished_turn_is_refused_without_throwing()
    {
        using var world = new HeadlessHost(seed: 7);
        var log = new List<string>();
        void Sink(LogLevel level, string text) => log.Add(text);
        Debug.AddSink(Sink);
        try
        {
            var b = new TurnBoard(Plain) { Hold = false };
            b.Open();
            var before = b.Picture();
            b.Rules.AddCheckConsistencyCondition();
            b.Rules.CheckConsistency();
            // One condition was added and none has been met, hence 0 and 1. Contains on the list
            // compares whole messages, so the wording must match exactly.
            Assert.Contains("CheckConsistency Invalid condition 0, 1", log);
            Assert.False(b.Rules.consistencyIsChecked);
            // The refused examination leaves the board exactly as it was.
            Assert.Equal(before, b.Picture());
        }
        finally
        {
            Debug.RemoveSink(Sink);
        }
    }
}
