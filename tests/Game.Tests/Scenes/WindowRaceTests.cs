using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>Windows that meet while one of them is on its way out.</summary>
public class WindowRaceTests
{
    // A window opened over one that fades out stays; the fading one goes with its own return value.
    [Fact]
    public void AWindowOpenedWhileAnotherFadesOutStaysAndTheFadingOneGoes()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var closed = new List<(string, object?)>();
        w.Scenes.onUnloadScene += (n, r) => closed.Add((n, r));
        w.OpenWindow(SceneNames.Energy, UserAssetType.Energy);
        EngineObject.FindObjectOfType<EnergyScene>()!.Close("done", false);
        w.Host.Step();
        w.Scenes.LoadSceneAdditive(SceneNames.Lombard, UserAssetType.Money, false);
        w.Host.StepFrames(60);
        Assert.Equal(new[] { (SceneNames.Energy, (object?)"done") }, closed);
        Assert.Equal(new[] { SceneNames.Lombard }, w.Scenes.OpenWindows);
        Assert.False(w.Host.World.Scenes.IsLoaded(SceneNames.Energy));
        Assert.True(w.Host.World.Scenes.IsLoaded(SceneNames.Lombard));
    }

    // Asked for again while it closes (fading out, or its unload under way), a window is open after the close,
    // with the new parameter, and its closing was still reported once.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void AWindowAskedForWhileItClosesOpensAgainOnceItHasGone(bool fading, bool unloadOther)
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var closed = new List<string>();
        w.Scenes.onUnloadScene += (n, _) => closed.Add(n);
        w.OpenWindow(SceneNames.Energy, UserAssetType.Energy);
        var first = EngineObject.FindObjectOfType<EnergyScene>()!;
        if (fading)
        {
            first.Close();
            w.Host.Step();
        }
        else w.Scenes.UnloadScene(SceneNames.Energy, null);
        w.Scenes.LoadSceneAdditive(SceneNames.Energy, UserAssetType.Money, unloadOther);
        w.Host.StepFrames(60);
        Assert.Equal(new[] { SceneNames.Energy }, closed);
        Assert.Equal(new[] { SceneNames.Energy }, w.Scenes.OpenWindows);
        var again = EngineObject.FindObjectOfType<EnergyScene>();
        Assert.NotNull(again);
        Assert.NotSame(first, again);
        Assert.Equal(UserAssetType.Money, w.Scenes.GetParameter(SceneNames.Energy));
    }

    // The pause window closes and the fight goes on at once; a loss asked for while the fight stood paused (its
    // delay runs on the fight's stopped time) falls due within the window's fade-out and opens the rescue window
    // over it. The rescue window must stay, and the pause window go.
    [Fact]
    public void TheRescueWindowOpenedWhileThePauseWindowFadesOutStays()
    {
        using var w = new GameWorld(realFight: true).Boot(SceneNames.HistoryRolick);
        var gc = PausedFight(w);
        gc.heroController!.Health = 0;
        gc.LevelFailure(0.05f);
        w.Host.StepSeconds(1f);
        Assert.False(w.Host.World.Scenes.IsLoaded(SceneNames.LevelFailureHelp));
        w.Click(SceneNames.LevelSettings + "/Box/CloseButton");
        w.Host.StepFrames(90);
        Assert.Equal(new[] { SceneNames.LevelFailureHelp }, w.Scenes.OpenWindows);
        Assert.False(w.Host.World.Scenes.IsLoaded(SceneNames.LevelSettings));
        Assert.True(w.Host.World.Scenes.IsLoaded(SceneNames.LevelFailureHelp));
        Assert.False(gc.IsPaused);
    }

    // The way into a fight pressed on a window while it fades out after its close ("Restart" on the pause window,
    // "Start" on the level's start window): the fight's load empties the window stack at once, while the window
    // still fades. The fade's end must then close nothing more (no window is left to close, and the load takes
    // this one with the old scene): the fight starts, with no error.
    [Theory]
    [InlineData(SceneNames.LevelSettings, "Box/RepeatButton/Button")]
    [InlineData(SceneNames.LevelTarget, "Box/StartButton/Button")]
    public void TheWayIntoAFightPressedOnAWindowWhileItFadesOutStartsTheFightQuietly(string window, string button)
    {
        using var w = new GameWorld(realFight: true).Boot(SceneNames.HistoryRolick);
        GameController? before = null;
        if (window == SceneNames.LevelSettings) before = PausedFight(w);
        else
        {
            w.Click("HistoryRolick/NextButton");
            w.RunUntilScene(SceneNames.Location);
            w.TapLevel(1);
            Assert.True(w.Host.RunUntil(() => w.Host.World.Scenes.IsLoaded(window), 30));
        }
        var press = w.Find(window + "/" + button);
        w.Click(window + "/Box/CloseButton");
        w.Host.StepFrames(5);                          // late in the fade, so it ends before the fight is there
        w.Host.Click(((RectTransform)press.transform).GetWorldRect().center);
        Assert.True(w.Scenes.IsLoading);
        w.Host.RunUntil(() => EngineObject.FindObjectOfType<GameController>() is { } fight && fight != before, 300);
        w.RunUntilScene(SceneNames.Game);
        Assert.Empty(w.Scenes.OpenWindows);
        Assert.Equal(0, w.Host.World.ExceptionCount);
        Assert.Empty(w.Errors);
    }

    // A fight with its pause window open.
    private static GameController PausedFight(GameWorld w)
    {
        var gc = w.StartFight();
        gc.OnPauseButton();
        Assert.True(w.Host.RunUntil(() => w.Host.World.Scenes.IsLoaded(SceneNames.LevelSettings), 10));
        return gc;
    }
}
