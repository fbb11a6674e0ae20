using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>
/// A window takes a tap on its button from its first drawn frame on, while it is still fading in: a player who
/// taps early is never ignored. Each window is opened the way a player opens it where that is simple (the pause
/// button, a level on the map), otherwise through the scene controller.
/// </summary>
public class WindowOpenClickTests
{
    [Theory]
    [InlineData(SceneNames.LevelSettings, "LevelSettings/Box/ContinueButton", 0f)]
    [InlineData(SceneNames.LevelSettings, "LevelSettings/Box/ContinueButton", 0.2f)]
    [InlineData(SceneNames.LevelSettings, "LevelSettings/Box/ContinueButton", 0.45f)]
    [InlineData(SceneNames.LevelTarget, "LevelTarget/Box/CloseButton", 0f)]
    [InlineData(SceneNames.LevelTarget, "LevelTarget/Box/CloseButton", 0.45f)]
    [InlineData(SceneNames.Settings, "Settings/Box/CloseButton", 0f)]
    [InlineData(SceneNames.Settings, "Settings/Box/CloseButton", 0.45f)]
    [InlineData(SceneNames.Energy, "Energy/Box/CloseButton", 0f)]
    [InlineData(SceneNames.Goods, "Goods/Box/CloseButton", 0.2f)]
    public void A_tap_on_the_window_button_works_while_the_window_fades_in(string window, string button, float delay)
    {
        using var w = AtMap(realFight: window == SceneNames.LevelSettings);
        var fight = Open(w, window);
        if (delay > 0f) w.Host.StepSeconds(delay);
        var group = w.Find(window).GetComponent<CanvasGroup>()!;
        if (delay == 0f) Assert.True(group.alpha < 0.5f, $"the window was already faded in: {group.alpha}");

        w.Click(button);
        Assert.True(w.Find(window).GetComponent<WindowScene>()!.IsClosing, $"{window}: the tap {delay} s after the window was built did nothing");
        Assert.True(w.Host.RunUntil(() => !w.Host.World.Scenes.IsLoaded(window), 60));
        Assert.Empty(w.Scenes.OpenWindows);
        if (fight != null) Assert.False(fight.IsPaused);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_fast_double_click_on_the_pause_button_and_on_continue_acts_once()
    {
        using var w = AtMap(realFight: true);
        var fight = Open(w, SceneNames.LevelSettings)!;
        // The second click of the double click on the pause button lands on the open window's dimmer.
        w.Click(FightScene.PauseCanvasName + "/" + FightScene.PauseButtonName);
        w.Host.StepFrames(6);
        Assert.Equal(new[] { SceneNames.LevelSettings }, w.Scenes.OpenWindows);
        Assert.Equal(1, w.Opened.Count(n => n == SceneNames.LevelSettings));

        w.Click("LevelSettings/Box/ContinueButton");
        w.Host.StepFrames(4);
        // The second click falls on the window while it fades out: it neither closes anything more nor reaches the fight.
        w.Click("LevelSettings/Box/ContinueButton");
        Assert.True(w.Host.RunUntil(() => !w.Host.World.Scenes.IsLoaded(SceneNames.LevelSettings), 60));
        w.Host.StepFrames(10);
        Assert.Empty(w.Scenes.OpenWindows);
        Assert.False(fight.IsPaused);
        Assert.Equal(SceneNames.Game, w.ActiveScene);
        Assert.Equal(1, w.Opened.Count(n => n == SceneNames.LevelSettings));
        Assert.Empty(w.Errors);
    }

    private static GameWorld AtMap(bool realFight)
    {
        var w = new GameWorld(realFight: realFight);
        w.Boot(SceneNames.HistoryRolick);
        w.Click("HistoryRolick/NextButton");
        w.RunUntilScene(SceneNames.Location);
        return w;
    }

    // Opens the window and runs to the first frame in which it is built; the fight of the pause window, if any.
    private static GameController? Open(GameWorld w, string window)
    {
        GameController? fight = null;
        switch (window)
        {
            case SceneNames.LevelSettings:
                App.CurrentLevel = 5;
                w.Scenes.LoadSceneAsync(SceneNames.Game);
                w.RunUntilScene(SceneNames.Game);
                fight = GameController.Instance!;
                Assert.True(w.Host.RunUntil(() => fight.IsTileInputAvaliable, 1200));
                w.Click(FightScene.PauseCanvasName + "/" + FightScene.PauseButtonName);
                break;
            case SceneNames.LevelTarget:
                w.TapLevel(1);
                break;
            default:
                w.Scenes.LoadSceneAdditive(window, window == SceneNames.Energy ? UserAssetType.Energy : null, false);
                break;
        }
        Assert.True(w.Host.RunUntil(() => w.Host.World.Scenes.IsLoaded(window), 30), $"{window} did not open");
        return fight;
    }
}
