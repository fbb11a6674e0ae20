using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>
/// A slime fight (level 7) played chain after chain while the player disturbs it at random moments of the turn:
/// the window loses the focus and the game timers stop, the window is resized, the pause window is opened and
/// closed (also within a frame or two of opening). After every turn the board must take touches again, and once
/// the windows have gone nothing may lie over its cells.
/// </summary>
public sealed class DisturbedFightTests : IDisposable
{
    private readonly FightSceneFixture fight = new();

    public void Dispose() => fight.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_board_opens_again_after_every_disturbed_turn(int seed)
    {
        var gc = fight.Started(7, timers: true, seed: seed, register: h => LevelSettingsScene.Register(h.World.Scenes));
        GameInterface.Ensure();
        gc.ListenToWindows(SceneController.Instance!);
        var host = fight.Host!;
        var scenes = SceneController.Instance!;
        var rng = new System.Random(seed);
        for (var turn = 0; turn < 60 && gc.levelEnd.Asked == null; turn++)
        {
            Assert.True(host.RunUntil(() => gc.IsTileInputAvaliable || gc.levelEnd.Asked != null, 900),
                $"turn {turn}: the board stayed shut (idle {gc.BoardIdle}, skill {gc.heroSkillInProgress}, paused {gc.IsPaused})");
            if (gc.levelEnd.Asked != null) break;
            Assert.True(host.RunUntil(() => !host.World.Scenes.IsLoaded(SceneNames.LevelSettings), 120));
            host.Step();
            foreach (var t in gc.board!.AllTiles())
                Assert.Null(EventSystem.current.RaycastTop(FightSceneFixture.ScreenOf(t.X, t.Y))?.Path);

            var chain = FightEndSceneTests.LongestChain(gc, _ => true, 3 + rng.Next(3));
            Assert.True(chain.Count >= gc.SuccessCount, "the scripted player found no chain");
            host.Drag(chain.Select(t => FightSceneFixture.ScreenOf(t.X, t.Y)).ToArray());
            host.StepFrames(rng.Next(0, 120));
            switch (rng.Next(4))
            {
                case 0:
                    host.World.BroadcastPause(true);
                    GameResources.Instance.OnPause();
                    host.StepFrames(rng.Next(1, 30));
                    GameResources.Instance.OnResume();
                    host.World.BroadcastPause(false);
                    break;
                case 1:
                    host.World.ScreenWidth = rng.Next(2) == 0 ? 450 : 540;
                    host.World.ScreenHeight = 800 + rng.Next(2) * 160;
                    break;
                case 2:
                    gc.OnPauseButton();
                    host.StepFrames(rng.Next(0, 4));
                    if (scenes.HasLoadedAdditiveScene()) scenes.UnloadCurrentScene(null);
                    break;
            }
        }
        Assert.Equal(LevelEndKind.Success, gc.levelEnd.Asked);
    }
}
