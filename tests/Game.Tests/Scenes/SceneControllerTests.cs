/*
 * Drives the real scene controller through a headless game world and checks how it replaces the
 * main scene, stacks windows over it and refuses requests. Each test builds its own world, usually
 * booted to the intro, adjusts the saved progress, calls the controller and then steps frames by
 * hand, because loads, fades and unloads finish only as frames run. Asserts placed before a step
 * therefore check what a call does at once, and those after it what the following frames complete.
 * The open-scene event is static and outlives a world, so tests that listen to it unsubscribe in a
 * finally block.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

public class SceneControllerTests
{
    // The committed map: 60 levels, 10 to a location, so 11 is the first level of the second location.
    [Theory]
    [InlineData(1, 1, SceneNames.Location)]
    [InlineData(1, 99, SceneNames.Location)]
    [InlineData(5, 5, SceneNames.Location)]
    [InlineData(11, 11, SceneNames.City)]
    [InlineData(11, 10, SceneNames.Location)]
    [InlineData(12, 11, SceneNames.Location)]
    [InlineData(61, 61, SceneNames.City)]
    public void LoadMainSceneChoosesTheCityOnlyAtTheFirstLevelOfALocationOrBeyondTheMap(int level, int lastLevel, string expected)
    {
        // The city needs both numbers to agree on a location's first level: 11 with last level 11
        // goes there, while 11 with last level 10 stays on the location map. Level 1 also starts a
        // location but leads to the map whatever the last level is, and 61 lies past the 60
        // levels.
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        w.ChangeProgress(u => u.Level = level);
        w.Store.GetLocalData().LastLevel = lastLevel;
        w.Scenes.LoadMainScene();
        w.RunUntilScene(expected);
    }

    [Fact]
    public void TheIntroFlagIsClearedForGoodOnTheFirstStart()
    {
        // Both worlds share this store, so the second start reads what the first one saved. The
        // using block disposes the first world before the second boots.
        var prefs = new MemoryPreferenceStore();
        using (var first = new GameWorld(prefs: prefs).Boot(SceneNames.HistoryRolick))
            Assert.False(first.Store.GetLocalData().ShowHistoryRolic);
        using var second = new GameWorld(prefs: prefs).Boot(SceneNames.Location);
        Assert.Equal(SceneNames.Location, second.ActiveScene);
    }

    /// <summary>
    /// The entry at index n is the alpha after n steps. Index 0 is read before any step, so its 1/6
    /// shows that the load call itself makes the first fade step; two frames later the overlay
    /// reaches 0.5.
    /// </summary>
    [Fact]
    public void TheOverlayFadesToHalfInAboutThreeFramesTheLoadStartsAfterItAndTheOverlayFadesOut()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var overlay = w.Find("Interface/Overlay").GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, overlay.alpha);
        w.Scenes.LoadSceneAsync(SceneNames.Location);
        var alphas = new List<float> { overlay.alpha };
        var loadedAt = -1;
        for (var frame = 1; frame <= 12; frame++)
        {
            w.Host.Step();
            alphas.Add(overlay.alpha);
            // The overlay has to swallow clicks exactly as long as it is visible, or a press could
            // reach a scene that is being replaced.
            Assert.Equal(overlay.alpha > 0f, overlay.blocksRaycasts);
            if (loadedAt < 0 && w.ActiveScene == SceneNames.Location) loadedAt = frame;
        }
        Assert.Equal(new[] { 1 / 6f, 2 / 6f, 0.5f }, alphas.Take(3).Select(a => MathF.Round(a, 3)).ToArray(), new FloatEq());
        Assert.InRange(loadedAt, 3, 5);
        // In the frame before the new scene became active the overlay was still at half, so the
        // fade-out had not begun under the old scene.
        Assert.Equal(0.5f, alphas[loadedAt - 1]);
        Assert.Equal(0f, overlay.alpha);
        Assert.False(overlay.blocksRaycasts);
    }

    [Fact]
    public void AFrameLongerThanTheFadeEndsItInItsFirstStep()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var overlay = w.Find("Interface/Overlay").GetComponent<CanvasGroup>()!;
        // The long frame has to run before the call: the fade takes its first step inside FadeIn
        // from the current frame time, and no frame is stepped afterwards.
        w.Host.Step(0.1f);
        w.Scenes.FadeIn();
        Assert.Equal(0.5f, overlay.alpha);
        Assert.False(w.Scenes.IsFading);
    }

    [Fact]
    public void AnOpenWindowGetsItsNewParameterWithoutAReload()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var opened = new List<string>();
        // Adding and removing opened.Add works although each use creates a new delegate, because
        // delegates with the same target and method compare equal.
        SceneController.onOpenScene += opened.Add;
        try
        {
            w.OpenWindow(SceneNames.Energy, UserAssetType.Energy);
            var window = EngineObject.FindObjectOfType<EnergyScene>()!;
            // The window is already open, so this call only swaps its parameter from Energy to
            // Money: the same instance stays, with no second sound and no second open event.
            w.Scenes.LoadSceneAdditive(SceneNames.Energy, UserAssetType.Money, false);
            w.Host.StepFrames(5);
            Assert.Same(window, EngineObject.FindObjectOfType<EnergyScene>());
            Assert.Single(EngineObject.FindObjectsOfType<EnergyScene>());
            Assert.Equal(new[] { SceneNames.Energy }, w.Scenes.OpenWindows);
            Assert.Equal(UserAssetType.Money, w.Scenes.GetParameter(SceneNames.Energy));
            Assert.Equal(1, w.PlayedCount("Sounds/WindowOpen"));
            Assert.Equal(1, opened.Count(n => n == SceneNames.Energy));
        }
        finally { SceneController.onOpenScene -= opened.Add; }
    }

    [Fact]
    public void TooLittleEnergyShowsTheToastAndOpensTheEnergyWindowWithoutTakingAnything()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        w.ChangeProgress(u => u.GetAsset(UserAssetType.Energy).Value = 0);
        Assert.False(w.Scenes.LoadCurrentLevel());
        Assert.Contains(DisplayMessageController.Instance!.ActiveToasts, t => t.text == "Не хватает семак");
        w.Host.StepFrames(3);
        Assert.True(w.Scenes.IsSceneEist(SceneNames.Energy));
        Assert.Equal(UserAssetType.Energy, w.Scenes.GetParameter(SceneNames.Energy));
        Assert.Equal(0, w.Energy);
        // Twenty frames are more than a scene replacement needs (the fade test sees one finished
        // within twelve), so a load started despite the refusal would show here.
        w.Host.StepFrames(20);
        Assert.Equal(SceneNames.HistoryRolick, w.ActiveScene);
    }

    [Fact]
    public void APurchaseThePlayerCannotPayShowsTheToastAndOpensTheShopOfTheShortAsset()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        w.ChangeProgress(u => u.GetAsset(UserAssetType.Money).Value = 1);
        // The price of 50 against 1 in hand makes the purchase fail; the last assert checks that
        // the 1 is still there.
        var goods = new GoodsData { Health = 10, PriceType = UserAssetType.Money, PriceValue = 50 };

        Assert.False(w.Store.Buy(goods));

        Assert.Contains(DisplayMessageController.Instance!.ActiveToasts, t => t.text == "Не хватает бабла");
        w.Host.StepFrames(3);
        Assert.True(w.Scenes.IsSceneEist(SceneNames.Lombard));
        Assert.Equal(UserAssetType.Money, w.Scenes.GetParameter(SceneNames.Lombard));
        Assert.Equal(1, w.Store.GetUserData().GetAsset(UserAssetType.Money).Value);
    }

    /// <summary>
    /// Stars have no shop window, and ShowUserAssetsScene throws for them, so the purchase has to
    /// stop at the notice instead of asking for one.
    /// </summary>
    [Fact]
    public void AShortStarShowsTheNoticeWithoutAShop()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        w.ChangeProgress(u => u.GetAsset(UserAssetType.Star).Value = 0);
        var goods = new GoodsData { Health = 10, PriceType = UserAssetType.Star, PriceValue = 5 };

        Assert.False(w.Store.Buy(goods));
        w.Host.StepFrames(3);

        Assert.NotEmpty(DisplayMessageController.Instance!.ActiveToasts);
        Assert.False(w.Scenes.IsSceneEist(SceneNames.Lombard));
        Assert.False(w.Scenes.IsSceneEist(SceneNames.Energy));
        Assert.Equal(0, w.Host.World.ExceptionCount);
    }

    [Fact]
    public void AWindowAskedForWhileTheOldSceneFadesOutIsNotLeftOnTheStackAfterTheLoad()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        w.Scenes.LoadSceneAsync(SceneNames.Location);
        // Asked for without a step in between, so the request falls into the fade that
        // LoadSceneAsync has just begun.
        w.Scenes.LoadSceneAdditive(SceneNames.Energy, UserAssetType.Energy, false);
        w.RunUntilScene(SceneNames.Location);
        w.Host.StepFrames(3);

        // The window would have gone with the old scene: the stack must not claim it is open.
        Assert.False(w.Scenes.IsSceneEist(SceneNames.Energy));
        Assert.False(w.Host.World.Scenes.IsLoaded(SceneNames.Energy));
        // The refusal lasts only as long as the load: the same window opens normally once the new
        // scene is there.
        w.OpenWindow(SceneNames.Energy, UserAssetType.Energy);
        Assert.Equal(SceneNames.Energy, w.Scenes.GetCurrentScene());
    }

    // Asks for a window in every frame of a scene replacement, after every update of the frame.
    private sealed class WindowAsker : MonoBehaviour
    {
        /// <summary>
        /// LateUpdate runs after the Update calls of the frame, so the request also lands in the
        /// gap after the controller's own work, including the frame that hands the load over.
        /// </summary>
        protected override void LateUpdate()
        {
            if (SceneController.Instance is { IsLoading: true } scenes) scenes.LoadSceneAdditive(SceneNames.Energy, UserAssetType.Energy, false);
        }
    }

    [Fact]
    public void AWindowAskedForInAnyFrameBeforeTheNewSceneIsThereIsNotOpened()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var asker = new GameObject("WindowAsker");
        // Without this the asker would be destroyed with the old scene and miss the last frames of
        // the replacement. It also survives the load, so the test destroys it itself.
        EngineObject.DontDestroyOnLoad(asker);
        asker.AddComponent<WindowAsker>();
        w.Scenes.LoadSceneAsync(SceneNames.Location);
        w.RunUntilScene(SceneNames.Location);
        EngineObject.Destroy(asker);
        w.Host.StepFrames(3);

        // Asked for in the frame in which the load was handed over, it had opened over the new scene.
        Assert.False(w.Host.World.Scenes.IsLoaded(SceneNames.Energy));
        Assert.False(w.Scenes.HasLoadedAdditiveScene());
    }

    [Fact]
    public void PvpTakesNoEnergy()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        w.ChangeProgress(u => u.GetAsset(UserAssetType.Energy).Value = 0);
        // With no energy the ordinary start is refused, so a true result here shows that PvP mode
        // skips the energy check as well as the payment.
        App.IsPvpMode = true;
        Assert.True(w.Scenes.LoadCurrentLevel());
        w.RunUntilScene(SceneNames.Game);
        Assert.Equal(0, w.Energy);
    }

    [Fact]
    public void ADoubleClickOnPlayPaysOnceAndLoadsOnce()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var before = w.Energy;
        var price = w.Store.GetLevel(1)!.LevelPrice;
        var loads = 0;
        w.Host.World.Scenes.sceneLoaded += (s, m) => { if (s.name == SceneNames.Game) loads++; };
        Assert.True(w.Scenes.LoadCurrentLevel());
        // The second call comes in the same frame and the third one frame later; both are refused
        // while the first load runs, so the price is taken once.
        Assert.False(w.Scenes.LoadCurrentLevel());
        w.Host.Step();
        Assert.False(w.Scenes.LoadCurrentLevel());
        w.RunUntilScene(SceneNames.Game);
        Assert.Equal(before - price, w.Energy);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void AWindowClosesOnceAndStaysOnTopUntilItsUnloadHasCompleted()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var closed = new List<(string, object?)>();
        w.Scenes.onUnloadScene += (n, r) => closed.Add((n, r));
        w.OpenWindow(SceneNames.Energy, UserAssetType.Energy);
        var window = EngineObject.FindObjectOfType<EnergyScene>()!;
        // The first result wins: the second close is ignored and "second" never reaches the event.
        // Passing true plays the close sound, which is counted once at the end.
        window.Close("first", true);
        window.Close("second", true);
        w.Host.Step();
        Assert.Equal(SceneNames.Energy, w.Scenes.GetCurrentScene());
        Assert.True(w.Scenes.IsSceneEist(SceneNames.Energy));
        Assert.True(w.Host.RunUntil(() => closed.Count > 0, 120));
        // Extra frames give a duplicate unload event time to arrive before the list is compared.
        w.Host.StepFrames(10);
        Assert.Equal(new[] { (SceneNames.Energy, (object?)"first") }, closed);
        Assert.False(w.Scenes.HasLoadedAdditiveScene());
        Assert.False(w.Host.World.Scenes.IsLoaded(SceneNames.Energy));
        Assert.Equal(1, w.PlayedCount("Sounds/WindowClose"));
    }

    [Fact]
    public void OpeningWithUnloadOtherClosesEveryOtherWindowWithItsEvent()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var closed = new List<string>();
        // A window closed to make room for another reports a null result, since nobody chose
        // anything in it.
        w.Scenes.onUnloadScene += (n, r) => { Assert.Null(r); closed.Add(n); };
        w.OpenWindow(SceneNames.Energy, UserAssetType.Energy);
        new GameObject("Helper").AddComponent<SceneControllerHelper>().LoadSceneAdditive(SceneNames.Lombard, true);
        w.Host.StepFrames(5);
        Assert.Equal(new[] { SceneNames.Energy }, closed);
        Assert.Equal(new[] { SceneNames.Lombard }, w.Scenes.OpenWindows);
        // The helper passes no parameter, yet the lookup returns null instead of throwing, because
        // an open window has an entry even without a value.
        Assert.Null(w.Scenes.GetParameter(SceneNames.Lombard));
    }

    [Fact]
    public void ReopeningAnOpenWindowWithUnloadOtherKeepsItLoadedAndAloneAndAQuietCloseWaitsForItsFade()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var closed = new List<(string, object?)>();
        w.Scenes.onUnloadScene += (n, r) => closed.Add((n, r));
        var opened = new List<string>();
        SceneController.onOpenScene += opened.Add;
        try
        {
            w.OpenWindow(SceneNames.Energy, UserAssetType.Energy);
            var energy = EngineObject.FindObjectOfType<EnergyScene>()!;
            w.OpenWindow(SceneNames.Lombard, UserAssetType.Ring);
            w.Scenes.LoadSceneAdditive(SceneNames.Energy, UserAssetType.Money, true);
            // No frame has run since the call, so the stack is already reduced to the reopened
            // window while the other one's unload event is still to come.
            Assert.Equal(new[] { SceneNames.Energy }, w.Scenes.OpenWindows);
            w.Host.StepFrames(40);
            Assert.Equal(new[] { (SceneNames.Lombard, (object?)null) }, closed);
            Assert.Same(energy, EngineObject.FindObjectOfType<EnergyScene>());
            Assert.Equal(1, opened.Count(n => n == SceneNames.Energy));
            Assert.Equal(UserAssetType.Money, w.Scenes.GetParameter(SceneNames.Energy));

            // The window fades out first: it is still open (and on top) when the close call returns.
            var sounds = w.PlayedCount("Sounds/WindowClose");
            // Passing false closes without the sound, so the count taken just before must not
            // change, while the result still reaches the event.
            energy.Close("chosen", false);
            Assert.Equal(SceneNames.Energy, w.Scenes.GetCurrentScene());
            Assert.True(w.Host.RunUntil(() => closed.Count == 2, 120));
            Assert.Equal((SceneNames.Energy, (object?)"chosen"), closed[1]);
            Assert.Equal(sounds, w.PlayedCount("Sounds/WindowClose"));
        }
        finally { SceneController.onOpenScene -= opened.Add; }
    }

    [Fact]
    public void ASingleLoadEmptiesTheStackAndDropsTheClosingOfItsWindows()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var closed = 0;
        w.Scenes.onUnloadScene += (n, r) => closed++;
        w.OpenWindow(SceneNames.Energy, UserAssetType.Energy);
        w.OpenWindow(SceneNames.Lombard, UserAssetType.Ring);
        // This unload is still pending when the single load starts in the same frame. The load
        // drops it, so no close event is raised for either window.
        w.Scenes.UnloadScene(SceneNames.Lombard, null);
        w.Scenes.LoadSceneAsync(SceneNames.Location);
        Assert.False(w.Scenes.HasLoadedAdditiveScene());
        w.RunUntilScene(SceneNames.Location);
        Assert.Equal(0, closed);
        Assert.False(w.Host.World.Scenes.IsLoaded(SceneNames.Energy));
        // Parameters leave with the stack, so asking for one of a window that is no longer open
        // throws.
        Assert.Throws<KeyNotFoundException>(() => w.Scenes.GetParameter(SceneNames.Energy));
    }

    [Fact]
    public void WrongRequestsFailClearlyAndChangeNothing()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var e = Assert.Throws<ArgumentException>(() => w.Scenes.UnloadCurrentScene(null));
        Assert.Equal("Can not detect current scene", e.Message);
        e = Assert.Throws<ArgumentException>(() => w.Scenes.ShowUserAssetsScene(UserAssetType.Star, true));
        Assert.Equal("Invalid user asset type: Star", e.Message);
        // The asset type is rejected before a toast is shown, so the failed request leaves nothing
        // on screen.
        Assert.Empty(DisplayMessageController.Instance!.ActiveToasts);
        // An unknown scene name is turned down without an exception and without entering the
        // loading state, which would otherwise block the valid load that follows.
        w.Scenes.LoadSceneAsync("NoSuchScene");
        Assert.False(w.Scenes.IsLoading);
        w.Scenes.LoadSceneAsync(SceneNames.Location);
        w.RunUntilScene(SceneNames.Location);
    }

    /// <summary>
    /// Lets the rounded alphas match the exact fractions: 0.167 against 1/6 differs by about
    /// 0.0003, well under the 0.002 allowed.
    /// </summary>
    private sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 0.002f;
        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
