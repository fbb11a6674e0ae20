/*
 * Plays one turn of level 3 in a first world, changes further run state by hand, closes that world
 * and opens a second one, where the same static members must show their starting values. Those
 * members answer for the current world, so the first run's values are checked before Close and
 * afterwards only through RunState.Of.
 */
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Fight;

namespace StreetChain.Game.Tests.Core;

/// <summary>What belongs to a run lives in its world: a new world starts clean, whatever the one before it did.</summary>
public sealed class RunStateTests : IDisposable
{
    private readonly FightSceneFixture fight = new();

    [Fact]
    public void A_second_world_starts_at_level_1_with_empty_parameters_after_the_first_played_level_3()
    {
        var gc = fight.Started(3);
        // Kept from before Close, so that the first run can still be asked about at the end.
        var first = fight.Host!.World;
        var chain = FightEndSceneTests.LongestChain(gc, _ => true, 3);
        var turns = 0;
        gc.onTurnComplete += () => turns++;
        fight.Host.PointerDown(FightSceneFixture.ScreenOf(chain[0].X, chain[0].Y));
        foreach (var t in chain.Skip(1)) fight.Host.PointerMove(FightSceneFixture.ScreenOf(t.X, t.Y));
        fight.Host.PointerUp();
        // The turn is counted only after these frames have run.
        fight.Host.StepFrames(5);
        Assert.Equal(1, turns);
        GameController.CollectLevelAward.Experience += 7; // as a collected award would
        ParametersController.Instance.SetParameter(ParametersController.SHOW_STORY, true);
        App.IsPvpMode = true;
        // No PointerUp follows, so mousePress is still true when the world closes and a leak would
        // show.
        fight.Host.PointerDown(FightSceneFixture.ScreenOf(chain[0].X, chain[0].Y)); // a finger left down
        fight.Host.Step();
        Assert.Equal(3, App.CurrentLevel);
        Assert.True(ParametersController.Instance.Count >= 2);
        Assert.Contains(3, GameController.prevLevels.Keys);
        Assert.Same(gc, GameController.Instance);
        Assert.True(InputController.mousePress);
        fight.Close();

        // Creating the host makes its world the current one, so the static members below speak for
        // the second run.
        using var second = new HeadlessHost();
        Assert.Equal(1, App.CurrentLevel);
        Assert.Equal((1, 1, 1), (App.CurrentCity, App.CurrentLocation, App.CurrentLocationLevel));
        Assert.False(App.IsPvpMode);
        Assert.Equal(0, ParametersController.Instance.Count);
        Assert.False(ParametersController.Instance.GetBool(ParametersController.SHOW_STORY, false));
        Assert.Empty(GameController.prevLevels);
        Assert.Equal(0, GameController.CollectLevelAward.Experience);
        Assert.Empty(GameController.CollectLevelAward.Assets);
        Assert.Null(GameController.Instance);
        Assert.False(InputController.mousePress);

        // The first run's state is its own, untouched by the second.
        var firstRun = RunState.Of(first);
        Assert.Equal(3, firstRun.CurrentLevel);
        // Exactly 7 means the award started at 0 and the second world didn't reset it.
        Assert.Equal(7, firstRun.CollectLevelAward.Experience);
        Assert.NotSame(firstRun, RunState.Current);
    }

    public void Dispose() => fight.Dispose();
}
