using System.Numerics;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>The city map and the location map on the real scene builders, driven by scripted mouse taps.</summary>
public class MapTests
{
    /// <summary>A player at a level (and the level the map last showed), on the location map of that level.</summary>
    private static GameWorld AtLocation(int level, int? lastLevel = null, Action<GameWorld>? before = null)
    {
        var w = new GameWorld();
        w.Boot(SceneNames.HistoryRolick);
        w.ChangeProgress(u => u.Level = level);
        var local = w.Store.GetLocalData();
        local.LastLevel = lastLevel ?? level;
        local.SetStartLanguage = true;
        w.Store.SaveLocalData();
        App.InitLocationParams(w.Store.GetUserData());
        before?.Invoke(w);
        w.Scenes.LoadSceneAsync(SceneNames.Location);
        w.RunUntilScene(SceneNames.Location);
        return w;
    }

    private static GameWorld AtCity(int level)
    {
        var w = AtLocation(level);
        w.Scenes.LoadSceneAsync(SceneNames.City);
        w.RunUntilScene(SceneNames.City);
        return w;
    }

    // D passed, L passed and played last, C the player's level, X not reached; one letter per button of the location.
    public static TheoryData<int, int, int, int, string> ButtonStates => new()
    {
        { 1, 1, 1, 1, "CXXXXXXXXX" },
        { 10, 9, 1, 1, "DDDDDDDDLC" },
        { 14, 12, 1, 2, "DLDCXXXXXX" },
        // Past the map's end the player stands behind the last level: the last location shows every level won.
        { 61, 60, 2, 3, "DDDDDDDDDL" },
    };

    [Theory]
    [MemberData(nameof(ButtonStates))]
    public void TheLevelButtonsShowTheLocationOfTheLevelMapAndEachLevelsState(int level, int lastLevel, int city, int location, string states)
    {
        using var w = AtLocation(level, lastLevel, world =>
        {
            App.CurrentCity = city;
            App.CurrentLocation = location;
        });
        var first = w.Store.GetMapData().GetLevel(city, location, 1);
        var names = new Dictionary<char, string> { ['D'] = "Done", ['L'] = "Last", ['C'] = "Current", ['X'] = "Locked" };
        for (var i = 1; i <= states.Length; i++)
        {
            Assert.EndsWith("LevelButton_" + names[states[i - 1]], w.LevelButtonSprite(i));
            Assert.Equal((first + i - 1).ToString(), w.Get<TextMesh>($"LocationMap/Level{i}/Button/LevelNumber").text);
        }
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void TappingLevelThreeWithTheMouseStartsLevelThreeAndALockedLevelDoesNothing()
    {
        using var w = AtLocation(5);
        w.TapLevel(7);
        w.Host.StepFrames(10);
        Assert.Equal(SceneNames.Location, w.ActiveScene);
        // A press on one button dragged off to another selects nothing.
        var camera = Camera2D.main!;
        Vector2 Screen(int i)
        {
            var s = camera.WorldToScreenPoint(w.Find("LocationMap/Level" + i).transform.position);
            return new Vector2(s.X, s.Y);
        }
        w.Host.Drag(Screen(3), Screen(3) + new Vector2(0, 40), Screen(4));
        w.Host.StepFrames(30);
        Assert.Equal(SceneNames.Location, w.ActiveScene);
        w.Host.Click(Screen(3));
        w.PressStart();
        w.RunUntilScene(SceneNames.Game);
        Assert.Equal(3, App.CurrentLevel);
        Assert.Equal(3, w.Store.GetLocalData().LastLevel);
    }

    [Fact]
    public void AStartWindowClosedWithoutPlayingLeavesTheLevelPlayedLastAsItWas()
    {
        using var w = AtLocation(5, lastLevel: 4);
        w.TapLevel(3);
        Assert.True(w.Host.RunUntil(() => w.Host.World.Scenes.IsLoaded(SceneNames.LevelTarget), 30));
        Assert.Equal(3, App.CurrentLevel);
        w.Click("LevelTarget/Box/CloseButton");
        Assert.True(w.Host.RunUntil(() => !w.Host.World.Scenes.IsLoaded(SceneNames.LevelTarget), 120));
        Assert.Equal(4, w.Store.GetLocalData().LastLevel);
        // The map drawn again still marks level 4 as the one played last.
        w.Scenes.LoadSceneAsync(SceneNames.Location);
        w.RunUntilScene(SceneNames.Location);
        Assert.EndsWith("LevelButton_Last", w.LevelButtonSprite(4));
        Assert.EndsWith("LevelButton_Done", w.LevelButtonSprite(3));
    }

    // Logged in or not; the social log-in quest done (its award waiting) or not; whether the friends button's badge shows.
    public static TheoryData<bool, bool, bool> SocialBadges => new()
    {
        { false, true, false },
        { true, false, false },
        { true, true, true },
    };

    [Theory]
    [MemberData(nameof(SocialBadges))]
    public void TheFriendsBadgeShowsALoggedInPlayersSocialQuestThatWaitsForItsAward(bool logged, bool questDone, bool shown)
    {
        using var w = AtLocation(5, before: world =>
        {
            if (logged) Account.Instance.AccessToken = new SocialAccessToken("token", "friend-1");
            if (questDone) world.ChangeProgress(CompleteSocialLogin);
        });
        Assert.Equal(shown, w.Get<LocationScene>("Location").FbAttention!.activeSelf);
    }

    [Fact]
    public void ASocialLogOutKeepsTheGiftsButtonHiddenAndIsNoLongerHeardOnceTheMapIsLeft()
    {
        using var w = AtLocation(5);
        var map = w.Get<LocationScene>("Location");
        map.GiftButton!.SetActive(true);
        var social = new GameObject("Social").AddComponent<FBController>();
        social.OnClickLogoutFB();
        Assert.False(map.GiftButton.activeSelf);
        w.Scenes.LoadSceneAsync(SceneNames.City);
        w.RunUntilScene(SceneNames.City);
        map.GiftButton.SetActive(true);
        social.OnClickLogoutFB();
        Assert.True(map.GiftButton.activeSelf);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void TheFriendsBadgeFollowsTheSocialQuestsWhenTheFriendsWindowCloses()
    {
        using var w = AtLocation(5, before: _ => Account.Instance.AccessToken = new SocialAccessToken("token", "friend-1"));
        var badge = w.Get<LocationScene>("Location").FbAttention!;
        Assert.False(badge.activeSelf);
        w.OpenWindow(SceneNames.FBLogged, null);
        w.ChangeProgress(CompleteSocialLogin);
        w.Get<WindowScene>(SceneNames.FBLogged).Close();
        Assert.True(w.Host.RunUntil(() => !w.Host.World.Scenes.IsLoaded(SceneNames.FBLogged), 120));
        Assert.True(badge.activeSelf);
    }

    private static void CompleteSocialLogin(UserData u)
    {
        var quest = u.GetActiveQuests(QuestType.SocialFB, false).First(q => q.QuestId == "fb_login");
        quest.Progress = 1;
        quest.IsComplete = true;
    }

    // A menu badge, the progress that shows it and the progress that hides it; the window named closes over the map.
    public static TheoryData<string, string, Action<UserData>, Action<UserData>> MenuBadges => new()
    {
        { SceneNames.Fortuna, nameof(LocationScene.FortunaAttention), u => u.FortunaTryCount = 2, u => u.FortunaTryCount = 0 },
        { SceneNames.Blathata, nameof(LocationScene.BlathataAttention), u => u.GetAsset(UserAssetType.Star).Value = 3, u => u.GetAsset(UserAssetType.Star).Value = 0 },
    };

    /// <summary>Each badge follows its rule when the map opens, and again when its own window closes.</summary>
    [Theory]
    [MemberData(nameof(MenuBadges))]
    public void AMenuBadgeFollowsItsRuleOnTheMapAndWhenItsWindowCloses(string window, string badgeName, Action<UserData> show, Action<UserData> hide)
    {
        using var w = AtLocation(14, before: world => world.ChangeProgress(show));
        var badge = (GameObject)typeof(LocationScene).GetField(badgeName)!.GetValue(w.Get<LocationScene>("Location"))!;
        Assert.True(badge.activeSelf, badgeName + " on the map");
        foreach (var (change, shown) in new[] { (hide, false), (show, true) })
        {
            w.OpenWindow(window, null);
            w.ChangeProgress(change);
            w.Get<WindowScene>(window).Close();
            Assert.True(w.Host.RunUntil(() => !w.Host.World.Scenes.IsLoaded(window), 120));
            Assert.Equal(shown, badge.activeSelf);
        }
    }

    [Fact]
    public void TheBackButtonReachesTheCityOfTheShownLocation()
    {
        using var w = AtLocation(35, before: _ => { App.CurrentCity = 1; App.CurrentLocation = 2; });
        w.Click("Location/BackButton");
        w.RunUntilScene(SceneNames.City);
        Assert.Equal(1, App.CurrentCity);
        Assert.False(ParametersController.Instance.GetBool(ParametersController.NOT_CHANGE_CITY, false));
    }

    [Fact]
    public void PagingStopsAtTheFirstCityAndAtTheCityOfThePlayersLevel()
    {
        using var w = AtCity(35);
        var city = w.Get<CityScene>("City");
        Assert.Equal(2, App.CurrentCity);
        Assert.True(w.Find("City/PrevCityButton").activeSelf);
        Assert.False(w.Find("City/NextCityButton").activeSelf);
        w.Click("City/PrevCityButton");
        w.Host.StepSeconds(1f);
        Assert.Equal(1, App.CurrentCity);
        Assert.False(w.Find("City/PrevCityButton").activeSelf);
        Assert.True(w.Find("City/NextCityButton").activeSelf);
        Assert.Equal(0f, w.Find("Cities").transform.position.X, 3);
        city.ShowCity(0, false);
        Assert.Equal(1, App.CurrentCity);

        w.Click("City/NextCityButton");
        w.Host.StepSeconds(1f);
        Assert.Equal(2, App.CurrentCity);
        Assert.Equal(-city.cityPositions[1].X, w.Find("Cities").transform.position.X, 3);
        // A direct call past the end stops at the last city of the map.
        city.ShowCity(99, false);
        Assert.Equal(w.Store.GetMapData().CityData.Length, App.CurrentCity);
        // Paging back to a city marked before makes no second set of numbers.
        city.ShowCity(1, false);
        Assert.Equal(3, city.cityList[0].GetComponentsInChildren<TextMesh>(true).Length);
    }

    [Fact]
    public void ALockedDistrictDoesNothingAndAnOpenOneOpensItsLocationMap()
    {
        using var w = AtCity(14);
        var city = w.Store.GetMapData().CityData[0];
        Assert.False(w.Find("City/NextCityButton").activeSelf);
        w.ClickWorld("Cities/City1/map/" + city.LocationData[2].Id);
        w.Host.StepFrames(10);
        Assert.Equal(SceneNames.City, w.ActiveScene);
        Assert.EndsWith("Pin_Locked", w.Find("Cities/City1/map/" + city.LocationData[2].Id + "/Point").GetComponent<SpriteRenderer>()!.sprite!.name);
        Assert.EndsWith("Pin_Current", w.Find("Cities/City1/map/" + city.LocationData[1].Id + "/Point").GetComponent<SpriteRenderer>()!.sprite!.name);
        Assert.Equal("1", w.Find("Cities/City1/map/" + city.LocationData[0].Id).GetComponentInChildren<TextMesh>()!.text);

        w.ClickWorld("Cities/City1/map/" + city.LocationData[0].Id);
        w.RunUntilScene(SceneNames.Location);
        Assert.Equal(1, App.CurrentLocation);
        Assert.EndsWith("LevelButton_Done", w.LevelButtonSprite(1));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void TheCameraStartsOnTheReferenceLevelInsideItsBoundsAndADragMovesTheMap()
    {
        using var w = AtLocation(14);
        var camera = Camera2D.main!;
        var pan = camera.GetComponent<PanCamera>()!;
        Assert.Equal(w.Find("LocationMap/Level4").transform.position.Y, camera.transform.position.Y, 3);
        var start = camera.transform.position.Y;
        w.Host.Drag(new Vector2(270, 500), new Vector2(270, 440), new Vector2(270, 380));
        Assert.True(camera.transform.position.Y > start, "dragging the picture down shows what lies above");
        w.Host.StepFrames(200);
        Assert.False(pan.IsGliding);
        Assert.True(camera.transform.position.Y + camera.orthographicSize <= pan.MaxY + 1e-4f);
        Assert.Equal(SceneNames.Location, w.ActiveScene);
    }

    [Fact]
    public void AResizedWindowKeepsTheMapWhereThePlayerDraggedIt()
    {
        using var w = AtLocation(14);
        var camera = Camera2D.main!;
        w.Host.Drag(new Vector2(270, 500), new Vector2(270, 440), new Vector2(270, 380));
        w.Host.StepFrames(200);
        var dragged = camera.transform.position.Y;
        // The game area keeps its shape as the desktop window is made larger: the same part of the map shows.
        w.Host.World.ScreenWidth = 720;
        w.Host.World.ScreenHeight = 1280;
        w.Host.StepFrames(5);
        Assert.Equal(dragged, camera.transform.position.Y, 3);
    }

    [Fact]
    public void UnderAnOpenWindowNeitherADragNorTheWheelBesideTheGameAreaMovesTheMap()
    {
        using var w = AtLocation(14);
        var camera = Camera2D.main!;
        w.OpenWindow(SceneNames.Settings, null);
        w.Host.StepFrames(10);
        var start = camera.transform.position.Y;
        // The window's backdrop covers the game area; the window's bars beside it are not the screen at all.
        w.Host.Drag(new Vector2(-40, 500), new Vector2(-40, 440), new Vector2(300, 380));
        w.Host.Input.MoveTo(new Vector2(Screen.width + 40, 500));
        w.Host.Input.Scroll(-3f);
        w.Host.StepFrames(30);
        Assert.Equal(start, camera.transform.position.Y);
        Assert.False(InputController.IsTouch);
        Assert.Equal(new[] { SceneNames.Settings }, w.Scenes.OpenWindows);
    }

    // The player's level, the location opened (city, location) and the button the camera opens on.
    public static TheoryData<int, int, int, int> CameraButtons => new()
    {
        // The whole map won: its last location opens at the last level, not somewhere in its middle.
        { 201, 5, 4, 10 },
        // A location passed long ago opens at its last level, one still ahead at its first.
        { 120, 1, 1, 10 },
        { 14, 5, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(CameraButtons))]
    public void TheCameraOpensOnAButtonOfTheLocationWhenThePlayersLevelLiesOutsideIt(int level, int city, int location, int button)
    {
        using var w = AtLocation(level, level, _ =>
        {
            App.CurrentCity = city;
            App.CurrentLocation = location;
        });
        var camera = Camera2D.main!;
        var pan = camera.GetComponent<PanCamera>()!;
        var target = w.Find($"LocationMap/Level{button}").transform.position.Y;
        // The camera stays inside the picture: at the road's ends the button is in view, not centred.
        var y = camera.transform.position.Y;
        Assert.InRange(target, y - camera.orthographicSize * 0.8f, y + camera.orthographicSize * 0.8f);
        Assert.Equal(Math.Clamp(target, pan.MinY + camera.orthographicSize, pan.MaxY - camera.orthographicSize), y, 3);
        Assert.Empty(w.Errors);
    }

    /// <summary>Every district's tappable pin of every city lies clear of the plates over the map (its name, the hint).</summary>
    [Fact]
    public void NoDistrictOfAnyCityLiesUnderThePlatesOverTheMap()
    {
        var first = 1;
        var hidden = new List<string>();
        // Each city's own world tells how many cities there are; the last one ends the walk.
        for (int number = 1, cities = 1; number <= cities; number++)
        {
            using var city = AtCity(first);
            cities = city.Store.GetMapData().CityData.Length;
            var data = city.Store.GetMapData().CityData[number - 1];
            var camera = Camera2D.main!;
            var plates = new[] { "City/NamePlate", "City/HintPlate" }
                .Select(p => (p, ((RectTransform)city.Find(p).transform).GetWorldRect())).ToList();
            foreach (var location in data.LocationData)
            {
                var hit = city.Find($"Cities/City{number}/map/{location.Id}/Hit");
                var size = hit.GetComponent<MapHitArea>()!.Size * hit.transform.lossyScale.X;
                var a = camera.WorldToScreenPoint(hit.transform.position - new Vector3(size.X / 2, size.Y / 2, 0));
                var b = camera.WorldToScreenPoint(hit.transform.position + new Vector3(size.X / 2, size.Y / 2, 0));
                var pin = Rect.MinMaxRect(a.X, a.Y, b.X, b.Y);
                foreach (var (name, plate) in plates)
                    if (pin.Overlaps(plate)) hidden.Add($"city {number}, district {location.Id} (access {location.AccessOrder}) under {name}");
            }
            first += data.LevelsCountActual;
        }
        Assert.True(hidden.Count == 0, string.Join("\n", hidden));
    }

    /// <summary>A player who has reached each city plays its first level: the city map shows that city and its
    /// districts, the level opens from the location map, is won, and the map comes back at the next level.</summary>
    [Fact]
    public void APlayerWalksThroughTheFirstLevelOfEveryCity()
    {
        var first = 1;
        int cities;
        using (var probe = new GameWorld()) cities = probe.Store.GetMapData().CityData.Length;
        Assert.True(cities >= 4);
        for (var number = 1; number <= cities; number++)
        {
            using (var city = AtCity(first))
            {
                var data = city.Store.GetMapData().CityData[number - 1];
                Assert.Equal(number, App.CurrentCity);
                Assert.Equal(data.Name, city.Get<Text>("City/NamePlate/NameText").text);
                foreach (var location in data.LocationData) Assert.NotNull(city.Find($"Cities/City{number}/map/{location.Id}"));
            }
            using var w = AtLocation(first);
            w.TapLevel(1);
            w.PressStart();
            w.RunUntilScene(SceneNames.Game);
            Assert.Equal(first, App.CurrentLevel);
            w.Click("Game/WinButton");
            w.RunUntilScene(SceneNames.LevelSuccess);
            w.LeaveSuccessScreen();
            w.RunUntilScene(SceneNames.Location);
            Assert.Equal(first + 1, w.Store.GetUserData().Level);
            Assert.Empty(w.Errors);
            first += w.Store.GetMapData().CityData[number - 1].LevelsCountActual;
        }
    }
}

public class LocationMenuTests
{
    [Fact]
    public void TheBarsShopButtonsOpenTheShopsAndAMenuWindowTheBuildLacksIsSkipped()
    {
        using var w = new GameWorld(askLanguage: true);
        w.Boot(SceneNames.HistoryRolick);
        w.Click("HistoryRolick/NextButton");
        w.RunUntilScene(SceneNames.Location);
        // A first start on a Russian device asks for the language first.
        w.Host.StepSeconds(0.5f);
        Assert.Equal(new[] { SceneNames.StartLanguage }, w.Scenes.OpenWindows);
        w.Click(SceneNames.StartLanguage + "/Box/Flag_ru");
        w.Host.StepSeconds(2.5f);
        w.Click("Location/UserAssetsPanel/LeftAssets/MoneyPanelItem/RightButton");
        w.Host.StepFrames(5);
        Assert.Equal(new[] { SceneNames.Lombard }, w.Scenes.OpenWindows);
        w.Scenes.UnloadCurrentScene(null);
        w.Host.StepFrames(5);
        w.Click("Location/UserAssetsPanel/LeftAssets/EnergyPanelItem/LeftButton");
        w.Host.StepFrames(5);
        Assert.Equal(new[] { SceneNames.Energy }, w.Scenes.OpenWindows);
        w.Scenes.UnloadCurrentScene(null);
        w.Host.StepFrames(5);

        w.Get<LocationScene>("Location").OnClickQuestScene();
        w.Host.StepFrames(5);
        Assert.Equal(new[] { SceneNames.Quest }, w.Scenes.OpenWindows);
        w.Scenes.UnloadCurrentScene(null);
        w.Host.StepFrames(5);
        w.Host.StepFrames(5);
        Assert.Empty(w.Scenes.OpenWindows);
        // Without a game server the gang button opens the gang window with no code request.
        w.Click("Location/MainMenuPanel/PromoCode");
        w.Host.StepFrames(5);
        Assert.Equal(new[] { SceneNames.Team }, w.Scenes.OpenWindows);
        Assert.Empty(w.Errors);
    }
}

/// <summary>The window gallery walks every registered screen on the headless host.</summary>
public class GalleryTests
{
    [Fact]
    public void TheGalleryTakesOnePictureOfEveryRegisteredScreenNamedAfterIt()
    {
        // The real fight: the fight's pictures (the tutorial, the dialog, its windows) need a board that takes touches.
        using var w = new GameWorld(realFight: true);
        var shots = new List<string>();
        var done = false;
        WindowGallery.WriteSampleProgress("en");
        var runner = GalleryRunner.Create("gallery", "en", shots.Add, () => done = true);
        w.Host.World.Scenes.LoadAsync(GameBoot.FirstScene);
        Assert.True(w.Host.RunUntil(() => done, 9000));
        var expected = WindowGallery.Plan(w.Host.World.Scenes).Select(e => Path.Combine("gallery", (e.Picture ?? e.Scene) + ".png")).ToList();
        Assert.True(expected.SequenceEqual(shots), string.Join("\n", w.Errors));
        Assert.Equal(expected, shots);
        Assert.Contains(Path.Combine("gallery", "City.png"), shots);
        Assert.Contains(Path.Combine("gallery", "Location.png"), shots);
        Assert.Contains(Path.Combine("gallery", "Energy.png"), shots);
        Assert.Equal(WindowGallery.SampleLevel, w.Store.GetUserData().Level);
        Assert.Equal("en", w.Store.GetLocalData().Lang);
        Assert.Empty(w.Errors);
        Assert.Equal(expected.Count, runner.Taken.Count);
    }
}
