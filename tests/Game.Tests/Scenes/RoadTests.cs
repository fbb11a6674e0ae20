using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>The whole road of a player through the real scene builders: start-up, map, fight, result, map.</summary>
public class RoadTests
{
    [Fact]
    public void FirstStartShowsTheIntroOnceThenTheLocationMap()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        Assert.False(w.Store.GetLocalData().ShowHistoryRolic);
        w.Click("HistoryRolick/NextButton");
        w.RunUntilScene(SceneNames.Location);
        Assert.Equal("1", w.Get<TextMesh>("LocationMap/Level1/Button/LevelNumber").text);
        Assert.EndsWith("LevelButton_Current", w.LevelButtonSprite(1));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void TheIntroMovesOnToTheLocationMapByItself45SecondsAfterItStarts()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        w.Host.StepSeconds(HistoryRolickScene.ShowTime - 1f);
        Assert.Equal(SceneNames.HistoryRolick, w.ActiveScene);
        w.Host.StepSeconds(1.1f);
        w.RunUntilScene(SceneNames.Location, 120);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void AWonLevelIsPaidRecordedCreditedAndLeadsBackToTheMapAtTheNextLevel()
    {
        using var w = new GameWorld();
        w.Boot(SceneNames.HistoryRolick);
        w.Click("HistoryRolick/NextButton");
        w.RunUntilScene(SceneNames.Location);
        var energy = w.Energy;
        var money = w.Store.GetUserData().GetAsset(UserAssetType.Money).Value;
        var price = w.Store.GetLevel(1)!.LevelPrice;

        w.TapLevel(1);
        w.PressStart();
        w.RunUntilScene(SceneNames.Game);
        Assert.Equal(energy - price, w.Energy);
        Assert.Equal("GameScene", w.Audio.CurrentMusic?.name);

        w.Click("Game/WinButton");
        w.RunUntilScene(SceneNames.LevelSuccess);
        var award = w.Store.GetLevel(1)!.SuccessAwardData!;
        var screen = w.Get<LevelSuccessScene>("LevelSuccess");
        Assert.Equal(money + award.GetAsset(UserAssetType.Money), w.Store.GetUserData().GetAsset(UserAssetType.Money).Value);
        Assert.Contains(screen.AwardLines, l => l.Type == null && l.Amount == award.Experience);
        Assert.True(ParametersController.Instance.GetBool(ParametersController.CAN_SHOW_FORTUNA, false));

        // The scene counts up, is told not to double, flies the awards and goes back by itself.
        w.Host.StepSeconds(2.5f);
        w.Click("LevelSuccess/NotDoubleButton");
        w.RunUntilScene(SceneNames.Location);
        Assert.Equal(2, w.Store.GetUserData().Level);
        Assert.EndsWith("LevelButton_Current", w.LevelButtonSprite(2));
        Assert.Equal("Default", w.Audio.CurrentMusic?.name);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void TheVictoryScreensNextClickReachesOnlyTheMap()
    {
        using var w = FirstFightFromTheIntro();
        w.Click("Game/WinButton");
        w.RunUntilScene(SceneNames.LevelSuccess);
        w.Host.StepSeconds(LevelSuccessScene.CountDelay + LevelSuccessScene.CountTime + 0.2f);
        if (w.Host.Find("LevelSuccess/NotDoubleButton") is { activeInHierarchy: true }) w.Click("LevelSuccess/NotDoubleButton");
        Assert.True(w.Host.RunUntil(() => w.Host.Find("LevelSuccess/NextButton")?.activeInHierarchy == true, 300));
        // The press and release on the victory screen's button must not reach the map that replaces it
        // (a level button or the city button under the same spot would open another scene).
        var spot = ((RectTransform)w.Find("LevelSuccess/NextButton").transform).GetWorldRect().center;
        w.Host.Click(spot);
        w.RunUntilScene(SceneNames.Location);
        w.Host.StepSeconds(1f);
        Assert.Equal(SceneNames.Location, w.ActiveScene);
        // The map opens, and only what the map itself opens follows (its story page, its automatic windows).
        var after = w.Opened.SkipWhile(n => n != SceneNames.LevelSuccess).Skip(1).ToList();
        Assert.Equal(SceneNames.Location, after.First());
        Assert.DoesNotContain(SceneNames.City, after);
        Assert.DoesNotContain(SceneNames.LevelTarget, after);
        Assert.DoesNotContain(SceneNames.Game, after);
        // The map's story page is the won level's (the map has moved on to level 2 meanwhile), and stays up.
        Assert.Equal(new[] { SceneNames.Story }, w.Scenes.OpenWindows);
        Assert.Equal(1, w.Get<StoryScene>(SceneNames.Story).Page?.Level);
    }

    /// <summary>
    /// A win of a district's last level goes on to the city map, which moves the current level on to the next
    /// district's first; the story page shown on the next location map is still the won level's (the fault: the
    /// window looked up the new current level, found no page and closed at once, so the pages of levels 10, 20,
    /// 30... never showed).
    /// </summary>
    [Fact]
    public void TheStoryPageOfADistrictsLastLevelShowsAfterTheCityMap()
    {
        using var w = OnMapAtFrontier(10);
        Assert.True(w.Store.GetStory().IsShowStory(10));
        w.WinLevelFromMap(10);
        w.RunUntilScene(SceneNames.City);
        Assert.Equal(11, App.CurrentLevel);

        var market = w.Host.World.Scenes.Loaded.SelectMany(sc => sc.GetRootGameObjects()).Select(r => UnityUtill.FindByName(r.transform, "Market")).First(t => t != null)!;
        var spot = Camera2D.main!.WorldToScreenPoint(market.position);
        w.Host.Click(new System.Numerics.Vector2(spot.X, spot.Y));
        w.RunUntilScene(SceneNames.Location);
        w.Host.StepSeconds(1f);
        Assert.Equal(new[] { SceneNames.Story }, w.Scenes.OpenWindows);
        Assert.Equal(10, w.Get<StoryScene>(SceneNames.Story).Page?.Level);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void AGivenUpFightOffersNoPickAndTheMapButtonGoesBack()
    {
        using var w = FirstFightFromTheIntro();
        w.Click("Game/LoseButton");
        w.RunUntilScene(SceneNames.LevelFailure);
        var screen = w.Get<LevelFailureScene>("LevelFailure");
        Assert.False(screen.PickOffered);
        Assert.False(w.Find("LevelFailure/AwardButton1").activeSelf);
        Assert.False(ParametersController.Instance.GetBool(ParametersController.CAN_SHOW_FORTUNA, false));
        w.Host.StepSeconds(3f);
        w.Click("LevelFailure/CloseButton");
        w.RunUntilScene(SceneNames.Location);
        Assert.Equal(1, w.Store.GetUserData().Level);
    }

    /// <summary>
    /// A PvP fight is played on a level of another district; afterwards the map opens again on the district the
    /// player went to the lobby from, at the player's own level (the fault: the fight moved the map's city and
    /// district to the PvP level's, so the map came back on district 1 with its camera on a passed level).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterAPvpFightTheMapOpensOnTheDistrictThePlayerLeft(bool won)
    {
        using var w = OnMapAtFrontier(14);
        var district = (App.CurrentCity, App.CurrentLocation);
        var map = w.Store.GetMapData();
        Assert.NotEqual(map.GetLocation(3).Y, district.CurrentLocation);

        PvpController.GetInstance().StartGame("peer", true, 3);
        w.RunUntilScene(SceneNames.Game);
        w.Click(won ? "Game/WinButton" : "Game/LoseButton");
        w.RunUntilScene(won ? SceneNames.LevelSuccess : SceneNames.LevelFailure);
        if (won) w.LeaveSuccessScreen();
        w.RunUntilScene(SceneNames.Location);

        Assert.Equal(district, (App.CurrentCity, App.CurrentLocation));
        var first = map.GetLevel(district.CurrentCity, district.CurrentLocation, 1);
        Assert.Equal(first.ToString(), w.Get<TextMesh>("LocationMap/Level1/Button/LevelNumber").text);
        Assert.Equal(w.Find("LocationMap/Level" + (14 - first + 1)).transform.position.Y, Camera2D.main!.transform.position.Y, 2);
        Assert.Empty(w.Errors);
    }

    /// <summary>A player whose every level below <paramref name="level"/> is won, last at that level, past the intro on its district's map.</summary>
    private static GameWorld OnMapAtFrontier(int level)
    {
        var w = new GameWorld();
        w.Boot(SceneNames.HistoryRolick);
        w.Store.GetLocalData().SetStartLanguage = true;
        w.ChangeProgress(u =>
        {
            u.Level = level;
            for (var l = 1; l < level; l++) if (u.GetSuccessCount(l) == 0) u.OnSuccessLevel(l);
        });
        w.Store.GetLocalData().LastLevel = level;
        w.Store.SaveLocalData();
        App.InitLocationParams(w.Store.GetUserData());
        w.Click("HistoryRolick/NextButton");
        w.RunUntilScene(SceneNames.Location);
        return w;
    }

    /// <summary>A first start: past the intro's page to the map, level 1 tapped and started, its fight open.</summary>
    private static GameWorld FirstFightFromTheIntro()
    {
        var w = new GameWorld();
        w.Boot(SceneNames.HistoryRolick);
        w.Click("HistoryRolick/NextButton");
        w.RunUntilScene(SceneNames.Location);
        w.TapLevel(1);
        w.PressStart();
        w.RunUntilScene(SceneNames.Game);
        return w;
    }
}
