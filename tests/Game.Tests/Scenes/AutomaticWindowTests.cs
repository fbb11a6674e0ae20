/*
 * Checks which window the location map opens by itself when several are due, and what holds the
 * others back. Map builds a world in which the automatic windows are plain stubs, gives the player
 * a known state, lets the test raise its flags and only then loads the location scene. Each test
 * steps the host through simulated seconds and compares the list of open windows with what it
 * expects. The flags live in the static ParametersController, so a test raises them in the set-up
 * callback, after the boot and before the map starts.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>The windows the location map opens by itself, on the real scenes with stand-in windows.</summary>
public class AutomaticWindowTests
{
    /// <summary>A plain window for the names the build does not have yet.</summary>
    private sealed class StubWindow : WindowScene
    {
        public static void Register(SceneSystem scenes, string name) =>
            scenes.Register(name, _ => Ui.CreateCanvas(name, SceneKit.WindowSortingOrder).gameObject.AddComponent<StubWindow>());
    }

    /// <summary>
    /// A window that Arm can make due has to be listed here, otherwise Map leaves its existing
    /// registration in place instead of the stub.
    /// </summary>
    private static readonly string[] Automatic =
    {
        SceneNames.StartLanguage, SceneNames.Story, SceneNames.Discount, SceneNames.DailyBonus, SceneNames.Fortuna, SceneNames.Blathata,
    };

    private static ParametersController P => ParametersController.Instance;

    /// <summary>A player at level 14 who has seen the intro; the set-up runs before the map opens again.</summary>
    private static GameWorld Map(Action<GameWorld> setup, IEnumerable<string>? registered = null)
    {
        var w = new GameWorld();
        // The automatic windows are stubs here; those left out of the list are missing from this build.
        foreach (var name in Automatic) w.Host.World.Scenes.Unregister(name);
        // Null registers a stub for each automatic name; a shorter list leaves the rest
        // unregistered after the loop above.
        foreach (var name in registered ?? Automatic) StubWindow.Register(w.Host.World.Scenes, name);
        w.Boot(SceneNames.HistoryRolick);
        w.ChangeProgress(u =>
        {
            u.Level = 14;
            u.DailyBonusTaken = false;
            u.FortunaTryCount = 1;
            u.Experience = 100000;
            u.GetAsset(UserAssetType.Star).Value = 1;
        });
        var local = w.Store.GetLocalData();
        // True keeps the language window from being due; only the "first start" case turns it back
        // to false.
        local.SetStartLanguage = true;
        local.LastLevel = 14;
        w.Store.SaveLocalData();
        App.InitLocationParams(w.Store.GetUserData());
        // Runs after the location parameters are initialised and before the scene loads, so the
        // flags it raises are in place when the map starts.
        setup(w);
        w.Scenes.LoadSceneAsync(SceneNames.Location);
        w.RunUntilScene(SceneNames.Location);
        return w;
    }

    private static void Set(params string[] keys)
    {
        foreach (var k in keys) P.SetParameter(k, true);
    }

    /// <summary>
    /// The first value selects a case in Arm, the second is the window expected, null for no
    /// window. "none" matches no case there, so nothing gets armed.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { "first start", SceneNames.StartLanguage },
        { "story", SceneNames.Story },
        { "discount", SceneNames.Discount },
        { "daily bonus", SceneNames.DailyBonus },
        { "wheel", SceneNames.Fortuna },
        { "hideout", SceneNames.Blathata },
        { "none", null },
    };

    // Each case arms its own window and everything below it in the order, so the first that is due must win.
    private static void Arm(GameWorld w, string due)
    {
        // The goto chain arms downwards: "discount" raises the discount, daily bonus, wheel and
        // hideout flags but leaves the story alone. A new window belongs at its place in the
        // priority order.
        switch (due)
        {
            case "first start":
                w.Store.GetLocalData().SetStartLanguage = false;
                goto case "story";
            case "story": Set(ParametersController.SHOW_STORY); goto case "discount";
            case "discount": Set(ParametersController.SHOW_DISCOUNT); goto case "daily bonus";
            case "daily bonus": Set(ParametersController.CAN_SHOW_DAILYBONUS); goto case "wheel";
            case "wheel": Set(ParametersController.CAN_SHOW_FORTUNA); goto case "hideout";
            case "hideout": Set(ParametersController.CAN_SHOW_BLATHATA); break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheFirstDueWindowOpensAndOnlyThatOne(string due, string? window)
    {
        using var w = Map(world => Arm(world, due));
        w.Host.StepSeconds(2.5f);
        Assert.Equal(window == null ? Array.Empty<string>() : new[] { window }, w.Scenes.OpenWindows);
        // By now 6.5 s have passed with the lower windows still armed, so one opening late on top
        // of the first would show here.
        w.Host.StepSeconds(4f);
        Assert.Equal(window == null ? Array.Empty<string>() : new[] { window }, w.Scenes.OpenWindows);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void AfterTheStoryTheDiscountFollowsAndTheDelayedWindowsWaitForTheNextVisit()
    {
        using var w = Map(world => Arm(world, "story"));
        w.Host.StepSeconds(0.5f);
        Assert.Equal(new[] { SceneNames.Story }, w.Scenes.OpenWindows);
        // Opening the window uses up its flag, so the story isn't due again on the next visit.
        Assert.False(P.GetBool(ParametersController.SHOW_STORY, false));
        w.Scenes.UnloadCurrentScene(null);
        w.Host.StepSeconds(0.5f);
        Assert.Equal(new[] { SceneNames.Discount }, w.Scenes.OpenWindows);
        Assert.False(P.GetBool(ParametersController.SHOW_DISCOUNT, false));
        w.Scenes.UnloadCurrentScene(null);
        // Daily bonus, wheel and hideout are all still armed, yet none may open in a visit that
        // has already shown the story and discount.
        w.Host.StepSeconds(8f);
        Assert.Empty(w.Scenes.OpenWindows);
        // They stay armed: the next start of the map offers them.
        w.Scenes.LoadSceneAsync(SceneNames.City);
        w.RunUntilScene(SceneNames.City);
        w.Scenes.LoadSceneAsync(SceneNames.Location);
        w.RunUntilScene(SceneNames.Location);
        w.Host.StepSeconds(2.5f);
        Assert.Equal(new[] { SceneNames.DailyBonus }, w.Scenes.OpenWindows);
    }

    [Fact]
    public void WhileAWindowIsOpenTheDelayedWindowsWaitAndThenAtMostOneOpens()
    {
        using var w = Map(world => Set(ParametersController.CAN_SHOW_FORTUNA, ParametersController.CAN_SHOW_BLATHATA));
        // Opened straight after the map loads, before the wheel's delay has run out.
        w.OpenWindow(SceneNames.Energy, UserAssetType.Energy);
        w.Host.StepSeconds(8f);
        Assert.Equal(new[] { SceneNames.Energy }, w.Scenes.OpenWindows);
        w.Scenes.UnloadCurrentScene(null);
        w.Host.StepSeconds(3.5f);
        // Closing a window opened by hand lets the delayed ones resume, unlike after the story.
        // The hideout is armed too, but only the wheel, which comes first, opens.
        Assert.Equal(new[] { SceneNames.Fortuna }, w.Scenes.OpenWindows);
    }

    [Fact]
    public void AWindowTheBuildLacksIsSkippedWithADebugLineAndTheNextDueOneOpens()
    {
        var log = new List<string>();
        void Sink(LogLevel level, string text) => log.Add(text);
        // Added before the world is built so that lines logged while the map starts are caught;
        // the sink list is static, hence the removal in finally.
        Debug.AddSink(Sink);
        try
        {
            using var w = Map(world => Set(ParametersController.SHOW_DISCOUNT, ParametersController.CAN_SHOW_FORTUNA),
                registered: new[] { SceneNames.Fortuna });
            w.Host.StepSeconds(2.5f);
            Assert.Equal(new[] { SceneNames.Fortuna }, w.Scenes.OpenWindows);
            Assert.Contains(log, l => l.Contains(SceneNames.Discount) && l.Contains("skipped"));
            // A missing window must be passed over without being reported as an error.
            Assert.Empty(w.Errors);
        }
        finally { Debug.RemoveSink(Sink); }
    }

    [Fact]
    public void TappingALevelStopsTheDelayedWindows()
    {
        using var w = Map(world => Set(ParametersController.CAN_SHOW_FORTUNA));
        // Tapped without stepping any seconds first, so the armed wheel is still waiting when the
        // level is chosen.
        w.TapLevel(4);
        w.PressStart();
        w.RunUntilScene(SceneNames.Game);
        Assert.Empty(w.Scenes.OpenWindows);
        Assert.Equal(14, App.CurrentLevel);
    }
}
