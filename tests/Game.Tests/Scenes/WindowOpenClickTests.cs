using System.Numerics;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>
/// A window takes no tap while it opens: a tap in its first moments (the second click of a double click, or a
/// click held through the opening) reaches neither its buttons nor what lies beneath, and the first tap once it
/// has settled works. Each window is opened the way a player opens it where that is simple (the pause button, a
/// level on the map, the map's buttons), otherwise through the scene controller.
/// </summary>
public class WindowOpenClickTests
{
    [Theory]
    [InlineData(SceneNames.LevelSettings, "LevelSettings/Box/ContinueButton", 0f, false)]
    [InlineData(SceneNames.LevelSettings, "LevelSettings/Box/ContinueButton", 0.2f, false)]
    [InlineData(SceneNames.LevelSettings, "LevelSettings/Box/ContinueButton", 0.45f, true)]
    [InlineData(SceneNames.LevelTarget, "LevelTarget/Box/CloseButton", 0f, false)]
    [InlineData(SceneNames.LevelTarget, "LevelTarget/Box/CloseButton", 0.45f, true)]
    [InlineData(SceneNames.Settings, "Settings/Box/CloseButton", 0f, false)]
    [InlineData(SceneNames.Settings, "Settings/Box/CloseButton", 0.45f, true)]
    [InlineData(SceneNames.Energy, "Energy/Box/CloseButton", 0f, false)]
    [InlineData(SceneNames.Goods, "Goods/Box/CloseButton", 0.2f, false)]
    public void A_tap_on_the_window_button_works_once_the_window_has_settled(string window, string button, float delay, bool works)
    {
        using var w = AtMap(realFight: window == SceneNames.LevelSettings);
        var fight = Open(w, window);
        if (delay > 0f) w.Host.StepSeconds(delay);
        var group = w.Find(window).GetComponent<CanvasGroup>()!;
        if (delay == 0f) Assert.True(group.alpha < 0.5f, $"the window was already faded in: {group.alpha}");
        var scene = w.Find(window).GetComponent<WindowScene>()!;

        w.Host.Click(Centre(w, button));
        Assert.Equal(works, scene.IsClosing);
        if (!works)
        {
            w.Host.StepFrames(10);
            Assert.Equal(new[] { window }, w.Scenes.OpenWindows);
            if (fight != null) Assert.True(fight.IsPaused, "the eaten tap reached the fight");
            // The player taps again once the window is there to be seen.
            w.Host.StepSeconds(PointerSettle.DefaultSeconds);
            w.Host.Click(Centre(w, button));
            Assert.True(scene.IsClosing, $"{window}: the tap once the window had settled did nothing");
        }
        Assert.True(w.Host.RunUntil(() => !w.Host.World.Scenes.IsLoaded(window), 60));
        Assert.Empty(w.Scenes.OpenWindows);
        if (fight != null) Assert.False(fight.IsPaused);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The map's buttons (and a shop's buy button) whose window has a button of its own where the click that opened
    /// it was: the equipment shop's and the nickname window's close buttons, the hideout's first box, the pawnshop's
    /// pack that opens when the shop's item is too dear.
    /// </summary>
    [Theory]
    [InlineData("", "Location/MainMenuPanel/Goods", SceneNames.Goods, "Goods/Box/CloseButton")]
    [InlineData("", "Location/MainMenuPanel/Pvp", SceneNames.PvpSettings, "PvpSettings/Box/CloseButton")]
    [InlineData("", "Location/MainMenuPanel/Blathata", SceneNames.Blathata, "Blathata/Box/AwardBox0")]
    [InlineData("Location/MainMenuPanel/Goods", "Goods/Box/GoodsScrollRect/Viewport/Content/Kluchi/BuyButton", SceneNames.Lombard,
        "Lombard/Box/Offers/Viewport/Content/BuyButton2000/BuyButton")]
    public void A_double_click_on_a_button_leaves_the_window_it_opens_open_and_a_click_there_later_acts(string first, string opener,
        string window, string under)
    {
        using var w = GameWorld.OnMapAtLevel14(u =>
        {
            u.GetAsset(UserAssetType.Money).Value = 0;
            u.GetAsset(UserAssetType.Star).Value = 3;
        });
        if (first != "") w.Click(first);
        w.Host.StepSeconds(PointerSettle.DefaultSeconds);
        var spot = Centre(w, opener);
        var before = w.Scenes.OpenWindows.ToList();

        w.Host.Click(spot);
        w.Host.StepFrames(5);
        Assert.True(w.Host.World.Scenes.IsLoaded(window), $"{opener} did not open {window}");
        var hits = 0;
        w.Get<Button>(under).onClick.AddListener(() => hits++);
        var top = EventSystem.current.RaycastTop(spot);
        Assert.True(top != null && top.transform.IsChildOf(w.Find(under).transform), $"{under} no longer lies under {opener}");
        w.Host.Click(spot);
        w.Host.StepSeconds(PointerSettle.DefaultSeconds);
        Assert.Equal(0, hits);
        Assert.Equal(before.Append(window), w.Scenes.OpenWindows);
        Assert.False(w.Find(window).GetComponent<WindowScene>()!.IsClosing);
        Assert.Equal(1, w.Opened.Count(n => n == window));

        w.Host.Click(spot);
        Assert.Equal(1, hits);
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

    [Fact]
    public void A_fast_triple_click_on_the_defeat_screens_way_to_the_map_opens_the_map_and_not_its_settings_beneath()
    {
        using var w = GameWorld.OnMapAtLevel14();
        w.Scenes.LoadSceneAsync(SceneNames.LevelFailure);
        w.RunUntilScene(SceneNames.LevelFailure);
        Assert.True(w.Host.RunUntil(() => w.Find("LevelFailure/CloseButton").activeInHierarchy, 600), "the way to the map never showed");
        w.Host.StepSeconds(PointerSettle.DefaultSeconds);
        var spot = Centre(w, "LevelFailure/CloseButton");
        for (var i = 0; i < 3; i++)
        {
            w.Host.Click(spot); // 0.08 s apart
            w.Host.StepFrames(3);
        }
        w.RunUntilScene(SceneNames.Location);
        w.Host.StepSeconds(PointerSettle.DefaultSeconds);
        Assert.DoesNotContain(SceneNames.Settings, w.Opened);
        Assert.Empty(w.Scenes.OpenWindows);
        Assert.True(EventSystem.current.RaycastTop(spot)?.transform.IsChildOf(w.Find("Location/SettingsButton").transform),
            "the map's settings button no longer lies under the defeat screen's way to the map");

        // A click on the map once it has been seen is an ordinary one.
        w.Host.Click(spot);
        w.Host.StepFrames(5);
        Assert.Equal(new[] { SceneNames.Settings }, w.Scenes.OpenWindows);
        Assert.Empty(w.Errors);
    }

    private static Vector2 Centre(GameWorld w, string path) => ((RectTransform)w.Find(path).transform).GetWorldRect().center;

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
