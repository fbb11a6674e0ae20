/*
 * Starts the whole game in a test world and checks what the player and the stored save are left
 * with: the services and server address after start-up, the saves made on pause, resume and quit,
 * and the panel shown when content or a save cannot be used. A test builds a GameWorld, with
 * altered content or a prepared store where needed, and boots it to a scene or loads the first
 * one. It then reports pause, focus or quit through Host.World as the platform would, and reads
 * the result from the store, the log and the game's static services. Passing one preference store
 * to two worlds stands for closing and reopening the game.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>
/// The server address, the pause event, the log sinks and the environment variable are static and
/// belong to no single world, so a test that changes one must also put it back, or the next test
/// starts from its leftovers.
/// </summary>
public class StartupTests
{
    [Fact]
    public void StartUpSetsTheServerAddressAndTheServicesBeforeTheMainScene()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        // Holds only while the environment variable of the next test is unset, since that one
        // takes precedence.
        Assert.Equal("http://127.0.0.1:8080", GameServerAddress.BaseUrl);
        Assert.True(TimerController.Exists);
        Assert.NotNull(I18n.Instance);
        Assert.NotNull(AppController.Instance);
        Assert.True(GameTimers.Instance.IsInitialized);
        // With no music playing the path is null, so the check fails as a plain mismatch.
        Assert.Equal("Music/Default", w.Audio.CurrentMusic?.path);
    }

    [Fact]
    public void TheServerAddressOfTheEnvironmentComesBeforeTheSettingsOne()
    {
        // Must be set before the world starts, because the address is taken during start-up. The
        // closing slash is there on purpose: the address read back below has none.
        Environment.SetEnvironmentVariable(GameServerAddress.UrlVariable, "http://127.0.0.1:9/");
        try
        {
            using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
            Assert.Equal("http://127.0.0.1:9", GameServerAddress.BaseUrl);
        }
        finally { Environment.SetEnvironmentVariable(GameServerAddress.UrlVariable, null); }
    }

    /// <summary>
    /// A scheme other than http or https, or text that is no address, leaves the address empty. An
    /// accepted one keeps its path and loses only the closing slash, so "/api/" becomes "/api".
    /// </summary>
    [Theory]
    [InlineData("ftp://example.org", "")]
    [InlineData("not an address", "")]
    [InlineData("https://game.example/api/", "https://game.example/api")]
    [InlineData("", "")]
    public void OnlyAnHttpAddressIsTakenForTheServer(string value, string expected)
    {
        GameServerAddress.Set(value);
        Assert.Equal(expected, GameServerAddress.BaseUrl);
        GameServerAddress.Set("");
    }

    [Fact]
    public void TheFirstPauseReportIsOnlyRecordedAndTheSecondSaves()
    {
        // Three signs are followed together: the stored text, the record's version and the timers.
        // The first report must leave them as they were; the second must save, raise the version
        // by one and stop the timers.
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var reports = new List<bool>();
        // The removal in the finally block names reports.Add again; it works because delegates
        // with the same target and method are equal.
        AppController.onPause += reports.Add;
        try
        {
            var stored = w.Prefs.GetString(GameResources.USER_DATA_KEY);
            var version = w.Store.GetUserData().Version;
            w.Host.World.BroadcastPause(true);
            Assert.Equal(stored, w.Prefs.GetString(GameResources.USER_DATA_KEY));
            Assert.Empty(reports);
            Assert.True(GameTimers.Instance.IsInitialized);

            // The same value as before still counts as a change here, because the first report was
            // not acted on.
            w.Host.World.BroadcastPause(true);
            Assert.NotEqual(stored, w.Prefs.GetString(GameResources.USER_DATA_KEY));
            Assert.Equal(version + 1, w.Store.GetUserData().Version);
            Assert.False(GameTimers.Instance.IsInitialized);

            // Losing and regaining the focus reports only what changed: the resume, not the pause again.
            w.Host.World.BroadcastFocus(false);
            w.Host.World.BroadcastFocus(true);
            Assert.Equal(new[] { true, false }, reports);
            Assert.True(GameTimers.Instance.IsInitialized);
            // The resume raises the version too, so one pause and its resume add two.
            Assert.Equal(version + 2, w.Store.GetUserData().Version);
        }
        finally { AppController.onPause -= reports.Add; }
    }

    [Fact]
    public void EveryResumeAfterTheFirstReportReportsTheActivationToTheSocialNetwork()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var world = w.Host.World;
        // Without a connection each activation report ends in the one warning of a service not reached.
        var reports = 0;
        void Sink(LogLevel level, string text) { if (text.StartsWith("The social service was not reached", StringComparison.Ordinal)) reports++; }
        Debug.AddSink(Sink);
        try
        {
            Assert.True(SocialSdk.IsInitialized);
            world.BroadcastPause(false);                  // the first report after start is only recorded
            // The frames let a report run to its warning before the count is read.
            w.Host.StepFrames(2);
            // Taken after the boot and the first report, so warnings from start-up do not count.
            // From here a pause must add none and a resume exactly one.
            var before = reports;
            world.BroadcastPause(true);
            w.Host.StepFrames(2);
            Assert.Equal(before, reports);
            world.BroadcastPause(false);
            w.Host.StepFrames(2);
            Assert.Equal(before + 1, reports);
        }
        finally { Debug.RemoveSink(Sink); }
    }

    /// <summary>
    /// With true, the window goes on reading as minimised after it has the focus again, and the
    /// game must have resumed once the player's input has arrived as well.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMinimiseAndARestoreOfTheWindowPauseOnceAndResumeOnce(bool restoreUnreported)
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var world = w.Host.World;
        var log = new List<string>();
        void Sink(LogLevel level, string text) { if (text.StartsWith("OnApplicationPause", StringComparison.Ordinal)) log.Add(text); }
        Debug.AddSink(Sink);
        try
        {
            // As the desktop host does: the start-up report, then the window's readings frame by frame.
            world.BroadcastPause(false);
            var life = new WindowLifecycle();
            void Frame(bool focused, bool minimized, bool input = false) =>
                life.Update(focused, minimized, input, world.BroadcastFocus, world.BroadcastPause);
            // Gives the lifecycle a normal window to compare with; the expected log shows that
            // this reading sends no pause report.
            Frame(true, false);
            var version = w.Store.GetUserData().Version;
            Frame(false, true);
            // A repeated reading of the minimised window must not pause again: the version has
            // gone up by one, not two.
            Frame(false, true);
            Assert.Equal(version + 1, w.Store.GetUserData().Version);
            Assert.False(GameTimers.Instance.IsInitialized);
            if (restoreUnreported)
            {
                Frame(true, true);
                Frame(true, true, input: true);
            }
            else Frame(true, false);
            Assert.True(GameTimers.Instance.IsInitialized);
            Assert.Equal(version + 2, w.Store.GetUserData().Version);
        }
        finally { Debug.RemoveSink(Sink); }
        // The first entry is the start-up report, which is logged although nothing acts on it; the
        // other two are the minimise and the restore.
        Assert.Equal(new[] { "OnApplicationPause False", "OnApplicationPause True", "OnApplicationPause False" }, log);
    }

    [Fact]
    public void ClosingTheWindowSavesTheProgress()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        w.ChangeProgress(u => u.Experience = 77);
        w.Host.World.BroadcastQuit();
        w.End();
        // The new world shares only the preferences with the old one, so the 77 has to come from
        // the store.
        using var again = new GameWorld(prefs: w.Prefs).Boot(SceneNames.Location);
        Assert.Equal(77, again.Store.GetUserData().Experience);
        Assert.True(again.ReadTheStoresOwnEntries);
    }

    /// <summary>
    /// The first row is valid JSON and fails on its signature alone, the second has its file
    /// removed (null), and the third cannot be parsed.
    /// </summary>
    [Theory]
    [InlineData("Config/Game", "{ \"MissPercent\": 99 }", "does not match its signature")]
    [InlineData("Config/Settings", null, "Can not load settings")]
    [InlineData("Config/Map", "[ broken", "MapData data is broken")]
    public void ABrokenInstallationShowsTheErrorAndStaysOnTheLoadingScreen(string path, string? text, string reason)
    {
        using var w = new GameWorld("English", c => { if (text == null) c.Remove(path); else c.Set(path, text); });
        w.Host.World.Scenes.LoadAsync(GameBoot.FirstScene);
        // Looked up anew on each call, and null is allowed for, as the panel may not exist in the
        // first frames.
        var panel = () => ModalPanels.GetPanel(ModalPanelName.ErrorPanel);
        Assert.True(w.Host.RunUntil(() => panel()?.IsShow() == true, 60));
        // Time for a start that wrongly went on to leave the loading screen; without it the next
        // check could pass too early.
        w.Host.StepFrames(30);
        Assert.Equal(SceneNames.Load, w.ActiveScene);
        // The player is told what to do; the reason, in the reader's English, is in the log.
        Assert.Equal("The game cannot start: its files are damaged or missing. Reinstall the game.", panel()!.question!.text);
        Assert.Contains(w.Errors, e => e.Contains(reason, StringComparison.Ordinal));
        // The refusal has to be handled by the start-up itself, not end as an exception caught by
        // the engine.
        Assert.Equal(0, w.Host.World.ExceptionCount);
        w.Click("Interface/ErrorPanel/Box/YesButton");
        Assert.True(w.Host.World.Platform.QuitRequested);
    }

    [Fact]
    public void AnUnreadableSaveIsReportedToThePlayerInTheMessagePanel()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(GameResources.USER_DATA_KEY, "not enciphered at all");
        using var w = new GameWorld(prefs: prefs).Boot(SceneNames.HistoryRolick);
        var panel = ModalPanels.GetPanel(ModalPanelName.MessagePanel)!;
        Assert.True(panel.IsShow());
        Assert.Equal(GameResources.StartedAfreshText, panel.question!.text);
    }

    // A setting of the program around the game that could not be followed (a font file it cannot read) is told in
    // the window in the player's language, beside the store's own notice (a second copy of the game is running),
    // not only on a terminal.
    [Fact]
    public void TheProgramsOwnStartNoticeIsShownWithTheStoresInThePlayersLanguage()
    {
        var prefs = new MemoryPreferenceStore { OpenFailure = FilePreferenceStore.HeldElsewhereText };
        using var w = new GameWorld("English", prefs: prefs);
        // Has to come before Boot, since the start-up shows the waiting notices. This one is shown
        // first, then a blank line and the store's own.
        w.Store.NotifyAtStart(GameResources.FontNotUsedText, "/home/me/Fonts/Mine.ttf");
        w.Boot(SceneNames.HistoryRolick);
        var panel = ModalPanels.GetPanel(ModalPanelName.MessagePanel)!;
        Assert.True(panel.IsShow());
        Assert.Equal("The font /home/me/Fonts/Mine.ttf could not be read, so the texts use the usual font.\n\n" +
                     "The save folder could not be opened (the game is already open in another window). You can play, " +
                     "but progress is kept only until the game closes.", panel.question!.text);
        // Two notices at once still fit the panel: none is cut off or hidden under its button.
        var overflows = TextOverflow.Find();
        Assert.True(overflows.Count == 0, string.Join("\n", overflows));
    }

    // A returning player (intro seen) lands on the map, which closes an error left over from before when it
    // starts; the start-up's own notice about the save must stay up until the player has read it.
    [Fact]
    public void TheMapLeavesTheStartUpNoticeUpButClosesALeftOverError()
    {
        var prefs = new MemoryPreferenceStore();
        // Run only to leave the records of a player who has been here before. Just the progress
        // entry is spoiled afterwards, so the next start still goes to the map.
        using (new GameWorld(prefs: prefs).Boot(SceneNames.HistoryRolick)) { }
        prefs.SetString(GameResources.USER_DATA_KEY, "not enciphered at all");
        using var w = new GameWorld(prefs: prefs).Boot(SceneNames.Location);
        var panel = ModalPanels.GetPanel(ModalPanelName.MessagePanel)!;
        Assert.True(panel.IsShow());
        Assert.Equal(GameResources.StartedAfreshText, panel.question!.text);

        // Once the map has kept it, the next map start closes whatever the panel shows then.
        ModalPanels.Show(ModalPanelName.ErrorPanel, "Ошибка");
        // Loading the map over itself makes it start a second time, now with no start-up notice to
        // protect.
        w.Host.World.Scenes.LoadAsync(SceneNames.Location);
        w.RunUntilScene(SceneNames.Location);
        Assert.False(panel.IsShow());
    }

    /// <summary>
    /// The rows fit two thirds of the award for each earlier win, rounded down: the third win of
    /// 100 gives 100 × 4/9 = 44.4, so 44. An award of 1 is already 0 at the second win.
    /// </summary>
    [Theory]
    [InlineData(100, 1, 100)]
    [InlineData(100, 2, 66)]
    [InlineData(100, 3, 44)]
    [InlineData(100, 4, 29)]
    [InlineData(100, 5, 19)]
    [InlineData(1, 2, 0)]
    public void ARepeatedWinGivesLessOfTheSuccessAward(int award, int wins, int expected) =>
        Assert.Equal(expected, LevelSuccessScene.CalcAward(award, wins));
}
