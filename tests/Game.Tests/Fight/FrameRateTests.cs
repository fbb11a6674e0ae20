using System.Text;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>
/// One scripted player at very different frame rates: the real fight scene on the headless host, the same seed
/// and the same chains drawn with the pointer (a frame per cell, presses held a frame), stepped at 60 frames a
/// second, at 10 and 3 (a slow laptop), in 3 s frames (a machine that swaps) and at 500. The rules must decide
/// the same at every rate: the same boards before every move, the same counters, the same end and record, and
/// each sound of the fight as often.
/// </summary>
public sealed class FrameRateTests : IDisposable
{
    private readonly FightSceneFixture fight = new();
    private HeadlessHost host => fight.Host!;

    // Every cell's item, top row first.
    private static string Board(GameController gc)
    {
        var text = new StringBuilder();
        for (var y = GameData.NumRows - 1; y >= 0; y--)
        {
            for (var x = 0; x < GameData.NumColumns; x++) text.Append(gc.GetTile(x, y)?.tileItem?.type.ToString()[0] ?? '.');
            text.Append('/');
        }
        return text.ToString();
    }

    // No item is left on its way: every item the board shows stands on its own cell, at its own size.
    private static void AssertItemsInTheirCells(GameController gc, float dt)
    {
        foreach (var tile in gc.board!.AllTiles())
        {
            if (tile.tileItem?.tileItemGO is not { } go) continue;
            var cell = GameController.IndexToPosition(tile.X, tile.Y);
            Assert.True(System.Numerics.Vector2.Distance(new(cell.X, cell.Y), new(go.transform.position.X, go.transform.position.Y)) < 1e-3f,
                $"{dt} s frames: the item of cell {tile.X},{tile.Y} stands at {go.transform.position}, not at {cell}");
            Assert.True(Math.Abs(go.transform.localScale.X - 1f) < 1e-3f, $"{dt} s frames: the item of cell {tile.X},{tile.Y} is {go.transform.localScale.X} times its size");
        }
    }

    private void Tap(System.Numerics.Vector2 p, float dt)
    {
        host.Input.Press(p);
        host.Step(dt);
        host.Input.Release();
        host.Step(dt);
    }

    // The whole fight as text: each move's board and counters, then the end, the record and the sounds.
    private string Play(int level, float dt)
    {
        var gc = fight.Start(level, timers: true);
        Assert.True(fight.Ready);
        var log = new StringBuilder();
        for (var moves = 0; ; moves++)
        {
            Assert.True(moves < 60, "the fight did not end");
            Assert.True(host.RunUntil(() => gc.IsTileInputAvaliable || gc.levelEnd.Asked != null, 3000, dt), "the board stayed shut");
            if (gc.levelEnd.Asked != null) break;
            var tutorial = gc.education;
            if (tutorial?.HasCurrentEducationStep() == true && !tutorial.IsCurrentEducationType(EducationType.Collect))
            {
                Tap(((RectTransform)tutorial.CloseButton!.transform).GetWorldRect().center, dt);
                continue;
            }
            AssertItemsInTheirCells(gc, dt);
            log.Append($"{Board(gc)} hero {gc.heroController?.Health} moves {gc.restrictionsController?.currentTurnsCount}\n");
            var chain = tutorial?.IsCurrentEducationType(EducationType.Collect) == true
                ? FightSceneFixture.AnyChain(gc)
                : FightEndSceneTests.LongestChain(gc, _ => true, 5);
            var points = chain.Select(t => FightSceneFixture.ScreenOf(t.X, t.Y)).ToList();
            host.Input.Press(points[0]);
            host.Step(dt);
            foreach (var p in points.Skip(1))
            {
                host.Input.MoveTo(p);
                host.Step(dt);
            }
            host.Input.Release();
            host.Step(dt);
        }
        host.StepSeconds(5, dt);
        var user = GameResources.Instance.GetUserData();
        log.Append($"end {gc.levelEnd.Asked} hero {gc.heroController?.Health} level {user.Level} wins {user.GetSuccessCount(level)}\n");
        log.Append(string.Join(" ", host.Audio.Played.GroupBy(p => p.Clip).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key} {g.Count()}")));
        Assert.Equal(0, host.World.ExceptionCount);
        fight.Close();
        return log.ToString();
    }

    // Levels without an enemy: an enemy's phrases draw from the fight's random source at moments of the clock, so
    // its later boards differ from rate to rate as they do from run to run.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(12)]
    public void The_same_play_at_any_frame_rate_ends_with_the_same_boards_counters_and_record(int level)
    {
        var atSixty = Play(level, 1f / 60f);
        Assert.Contains("end Success", atSixty);
        foreach (var dt in new[] { 0.1f, 0.35f, 3f, 1f / 500f })
            Assert.True(atSixty == Play(level, dt), $"{dt} s frames played level {level} otherwise");
    }

    // An enemy's fight at any rate: its strikes, phrases and flights end with every item in its cell, no error,
    // and the same player wins it.
    [Fact]
    public void An_enemy_fight_at_any_frame_rate_settles_every_turn_and_is_won()
    {
        foreach (var dt in new[] { 1f / 60f, 0.1f, 0.35f, 3f, 1f / 500f })
            Assert.Contains("end Success", Play(5, dt));
    }

    public void Dispose() => fight.Dispose();
}
