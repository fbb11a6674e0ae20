/*
 * Plays the windows around a fight as a player would, by clicks and drags on the loaded scenes,
 * and checks them against the store, the fight's controllers and the list of open windows. Most
 * tests reach the map through AtFirstMap; those that play a fight use StartLevel1, WaitForTurn and
 * Draw to get from one open board to the next. Time moves only when the host is stepped, so each
 * wait has a limit and a stuck window fails the test. The running fight, the time scale and the
 * collected awards are static and shared with the scenes, which is why tests set or reset them
 * before loading one.
 */
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Fight;
using StreetChain.Game.Tests.Platform;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>The windows around a fight through the real scenes: the start window, the pause, the rescue, the results.</summary>
public class LevelWindowTests
{
    /// <summary>
    /// Boots into the opening story and leaves it by its button, so the map is reached as in a
    /// first game. Without realFight the Game scene offers a WinButton and a LoseButton, which the
    /// crash test below presses; tests that draw chains ask for the real fight. A store passed as
    /// prefs lets a test look at what was saved.
    /// </summary>
    private static GameWorld AtFirstMap(bool realFight = false, IPreferenceStore? prefs = null)
    {
        var w = new GameWorld(realFight: realFight, prefs: prefs);
        w.Boot(SceneNames.HistoryRolick);
        w.Click("HistoryRolick/NextButton");
        w.RunUntilScene(SceneNames.Location);
        return w;
    }

    [Fact]
    public void The_start_window_names_the_level_lists_its_targets_and_opens_the_energy_shop_when_energy_is_short()
    {
        using var w = AtFirstMap();
        var level = w.Store.GetLevel(1)!;
        // One short of the price is the nearest amount that must be refused. Further down the
        // player gets the price plus 2, so the 2 left after the start prove a single payment.
        w.ChangeProgress(u => u.GetAsset(UserAssetType.Energy).Value = level.LevelPrice - 1);
        w.TapLevel(1);
        w.PressStart();
        w.Host.StepFrames(5);

        var window = w.Get<LevelTargetScene>(SceneNames.LevelTarget);
        Assert.StartsWith("1: ", window.Description!.text);
        Assert.Equal(level.LevelPrice, window.StartButton!.CurrentAmount);
        Assert.Equal(UserAssetType.Energy, window.StartButton.CurrentType);
        Assert.Equal(level.TargetData[0].Count.ToString(), w.Get<Text>("LevelTarget/Box/TargetList/" + level.TargetData[0].Type + "Target/Text").text);
        // Short of energy: the shop opens over the start window, nothing is paid, the button works again.
        Assert.Equal(new[] { SceneNames.LevelTarget, SceneNames.Energy }, w.Scenes.OpenWindows);
        Assert.Equal(level.LevelPrice - 1, w.Energy);
        Assert.True(w.Find("LevelTarget/Box/StartButton/Button").GetComponent<Button>()!.enabled);

        // The shop lies over the start window, so it is closed and given some frames to go before
        // the start button beneath is clicked again.
        w.Get<EnergyScene>(SceneNames.Energy).Close();
        w.Host.StepFrames(20);
        w.ChangeProgress(u => u.GetAsset(UserAssetType.Energy).Value = level.LevelPrice + 2);
        w.Click("LevelTarget/Box/StartButton/Button");
        w.RunUntilScene(SceneNames.Game);
        Assert.Equal(2, w.Energy);
    }

    [Fact]
    public void A_paused_fight_stands_still_and_a_strike_in_flight_lands_only_after_the_resume()
    {
        using var f = new FightSceneFixture();
        var gc = f.Started(5);
        var host = f.Host!;
        var referee = gc.referee!;
        // One chain may not leave a strike in the air at the moment of looking, so up to 30 are
        // drawn, each after the board has opened again. The assertion after the loop keeps the
        // test from passing without a strike to pause.
        for (var i = 0; i < 30 && referee.StrikesInFlight == 0; i++)
        {
            host.RunUntil(() => gc.IsTileInputAvaliable, 600);
            var chain = FightEndSceneTests.LongestChain(gc, _ => true);
            host.Drag(chain.Select(t => FightSceneFixture.ScreenOf(t.X, t.Y)).ToArray());
        }
        Assert.True(referee.StrikesInFlight > 0, "no strike was ever in flight");
        var hero = gc.heroController!.Health;
        var enemy = gc.enemyController!.Health;
        var turns = gc.rules!.turnsEnded;

        gc.Pause();
        Assert.Equal(0f, Time.timeScale);
        // The host goes on stepping for five seconds while the time scale is 0, so anything that
        // still moved on its own would show in the health or the turn count. The strike must still
        // be in flight too: neither landed nor dropped.
        host.StepSeconds(5f);
        Assert.Equal((hero, enemy, turns), (gc.heroController.Health, gc.enemyController.Health, gc.rules.turnsEnded));
        Assert.True(referee.StrikesInFlight > 0);

        gc.Resume();
        Assert.Equal(1f, Time.timeScale);
        // The strike plays on from where it stood (it may miss, so the health is not compared).
        Assert.True(host.RunUntil(() => referee.StrikesInFlight == 0, 600));
        // The strike may end the fight, so either an open board or an end that has been asked for
        // counts as going on.
        Assert.True(host.RunUntil(() => gc.IsTileInputAvaliable || gc.levelEnd.Asked != null, 600));
        Assert.Equal(0, host.World.ExceptionCount);
    }

    // The pause stops the fight's time, not the clock's: energy comes back under the pause window as on the map
    // (a player who left a paused fight for an hour found the energy where it was).
    [Fact]
    public void Energy_comes_back_while_a_fight_stands_paused()
    {
        using var f = new FightSceneFixture();
        var gc = f.Started(1, timers: true);
        var store = GameResources.Instance;
        var user = store.GetUserData();
        // The lowered energy is saved before the timer is set from the same user, so the timer
        // starts from a player who has 3 and is waiting for the next one.
        user.GetAsset(UserAssetType.Energy).Value = 3;
        store.saveUserDataLocal(user);
        store.SetEnergiTimer(user);

        gc.Pause();
        // One second past five minutes brings exactly one energy, 3 to 4, although the pause holds
        // the time scale at 0. The fight must still open its board after the resume.
        f.Host!.StepSeconds(5 * 60 + 1);
        Assert.Equal(4, store.GetUserData().GetAsset(UserAssetType.Energy).Value);
        gc.Resume();
        Assert.True(f.Host.RunUntil(() => gc.IsTileInputAvaliable, 600));
    }

    // Level 1 from the map, played to its first board that takes a chain.
    private static GameController StartLevel1(GameWorld w)
    {
        w.TapLevel(1);
        w.PressStart();
        w.RunUntilScene(SceneNames.Game);
        // The instance is read after the Game scene has loaded, since it belongs to the running
        // fight. A caller that starts another fight has to read it again.
        var gc = GameController.Instance!;
        Assert.True(WaitForTurn(w, gc));
        return gc;
    }

    /// <summary>
    /// Draws one move and expects an open board, so WaitForTurn must have returned true just
    /// before. The colour is a preference: when its longest chain is shorter than SuccessCount the
    /// board would not take it, and the longest chain of any colour is drawn instead, so that a
    /// move is still played.
    /// </summary>
    private static void Draw(GameWorld w, GameController gc, Func<TileItemTypeGroup, bool> colour)
    {
        // A tutorial step on the board is followed first: its path is the only chain the board takes.
        if (gc.education?.IsCurrentEducationType(EducationType.Collect) == true)
        {
            w.Host.Drag(gc.education.GetPositions()!.Select(p => FightSceneFixture.ScreenOf((int)p.X, (int)p.Y)).ToArray());
            return;
        }
        var chain = FightEndSceneTests.LongestChain(gc, colour, 3);
        if (chain.Count < gc.SuccessCount) chain = FightEndSceneTests.LongestChain(gc, _ => true, 3);
        w.Host.Drag(chain.Select(t => FightSceneFixture.ScreenOf(t.X, t.Y)).ToArray());
    }

    /// <summary>
    /// Gives true when the board takes a chain, and false when the fight's end has been asked for,
    /// when nothing happens within 900 frames, or when ten rounds of notes did not clear the way. A
    /// false therefore does not prove an end, and callers check levelEnd.Asked for that.
    /// </summary>
    private static bool WaitForTurn(GameWorld w, GameController gc)
    {
        // A note is a tutorial step that shows a close button. Collect steps are left out because
        // they are answered by drawing their path, which Draw does; closing them here would skip
        // the move.
        bool InfoStep() => gc.education is { } e && e.HasCurrentEducationStep() && e.currentEducationStep!.ShowCloseButton && e.CloseButton != null
            && !e.IsCurrentEducationType(EducationType.Collect);
        for (var i = 0; i < 10; i++)
        {
            if (!w.Host.RunUntil(() => gc.IsTileInputAvaliable || gc.levelEnd.Asked != null || InfoStep(), 900)) return false;
            // The end is looked at before the notes, so a fight that is over is not taken for an
            // open board.
            if (gc.levelEnd.Asked != null) return false;
            if (!InfoStep()) return true;
            // A tutorial note is closed as the player would, with its button.
            w.Host.Click(((RectTransform)gc.education!.CloseButton!.transform).GetWorldRect().center);
            w.Host.StepFrames(40);
        }
        return false;
    }

    [Fact]
    public void Map_start_fight_pause_resume_win_success_and_back_to_the_map_with_the_awards_in_the_bar()
    {
        using var w = AtFirstMap(realFight: true);
        var gc = StartLevel1(w);

        w.Click(FightScene.PauseCanvasName + "/" + FightScene.PauseButtonName);
        Assert.True(w.Host.RunUntil(() => w.Host.World.Scenes.IsLoaded(SceneNames.LevelSettings), 30),
            $"open: {string.Join(",", w.Scenes.OpenWindows)} loading {w.Scenes.IsLoading} ended {gc.levelEnd.Ended}");
        w.Host.StepFrames(10);
        Assert.True(gc.IsPaused);
        Assert.Equal(0f, Time.timeScale);
        w.Click("LevelSettings/Box/ContinueButton");
        w.Host.StepFrames(20);
        Assert.False(gc.IsPaused);
        Assert.Empty(w.Scenes.OpenWindows);

        // The loop stops when WaitForTurn reports no further turn or after 15 moves. Red is
        // preferred to get to the targets. If the moves run out without a win, the check on
        // levelEnd.Asked fails, so the limit cannot hide an unfinished fight.
        var moves = 0;
        while (WaitForTurn(w, gc) && moves++ < 15) Draw(w, gc, g => g == TileItemTypeGroup.Red);
        Assert.Equal(LevelEndKind.Success, gc.levelEnd.Asked);
        w.RunUntilScene(SceneNames.LevelSuccess);
        var screen = w.Get<LevelSuccessScene>(SceneNames.LevelSuccess);
        // The offer to double opens after the count has run, so the wait covers the delay and the
        // count with 0.2 seconds to spare.
        w.Host.StepSeconds(LevelSuccessScene.CountDelay + LevelSuccessScene.CountTime + 0.2f);
        Assert.True(screen.OfferOpen);
        w.Click("LevelSuccess/NotDoubleButton");
        Assert.True(w.Host.RunUntil(() => w.Find("LevelSuccess/NextButton").activeSelf, 200));
        // Despite its name this holds the Mobile balance, as text. The same figure must stand in
        // the bar of the success screen once the awards have landed, and again in the bar of the
        // map.
        var money = w.Store.GetUserData().GetAsset(UserAssetType.Mobile).Value.ToString();
        Assert.Equal(money, w.Get<Text>("LevelSuccess/UserAssetsPanel/SecondRow/MobilePanelItem/Text").text);

        w.RunUntilScene(SceneNames.Location);
        Assert.Equal(money, w.Get<Text>("Location/UserAssetsPanel/SecondRow/MobilePanelItem/Text").text);
        Assert.Equal(2, w.Store.GetUserData().Level);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_loss_is_rescued_by_a_watched_advert_the_fight_goes_on_and_a_second_loss_given_up_leads_to_the_map()
    {
        using var a = new AdsWorld(realFight: true);
        var w = a.W;
        w.Click("HistoryRolick/NextButton");
        w.RunUntilScene(SceneNames.Location);
        // Level 2 asks for greens; a player who leaves them runs out of moves.
        w.ChangeProgress(u => u.Level = 2);
        // The map is loaded again after the level was changed, so that the tap on level 2 meets a
        // map built from the new progress.
        w.Scenes.LoadSceneAsync(SceneNames.Location);
        w.RunUntilScene(SceneNames.Location);
        w.TapLevel(2);
        w.PressStart();
        w.RunUntilScene(SceneNames.Game);
        var gc = GameController.Instance!;
        // Two moves left, both played without a green: the moves run out with the targets far from met.
        Assert.True(WaitForTurn(w, gc));
        // The limit is cut to two so the loss comes quickly, and both moves avoid green, the
        // colour the level asks for. Draw may fall back to any colour, so this is a preference and
        // not a guarantee.
        gc.restrictionsController!.currentTurnsCount = 2;
        Draw(w, gc, g => g != TileItemTypeGroup.Green);
        Assert.True(WaitForTurn(w, gc));
        Draw(w, gc, g => g != TileItemTypeGroup.Green);
        Assert.True(w.Host.RunUntil(() => w.Host.World.Scenes.IsLoaded(SceneNames.LevelFailureHelp), 300));
        w.Host.StepFrames(20);
        var rescue = w.Get<LevelFailureHelpScene>(SceneNames.LevelFailureHelp);
        Assert.Equal(LevelFailureType.TurnsEnded, rescue.reason);

        // Read before the advert because its help adds moves to what is there and does not replace
        // it. The checks below count from this figure: left + AdTurns after the clip, and one less
        // after the next move.
        var left = gc.restrictionsController.currentTurnsCount;
        w.Click("LevelFailureHelp/Box/AdHelpButton");
        w.Host.Step();
        Assert.False(rescue.Rescue!.Given);       // nothing before the clip has played to its end
        a.WatchToTheEnd();
        a.CloseClip();
        Assert.True(rescue.Rescue.Given);
        w.Host.StepFrames(30);
        Assert.False(w.Host.World.Scenes.IsLoaded(SceneNames.LevelFailureHelp));
        var adTurns = w.Store.GetGameData().LevelFailureHelpData.AdTurns;
        Assert.Equal(left + adTurns, gc.restrictionsController.currentTurnsCount);
        Assert.Contains(a.Analytics.Events, e => e.Name == "use_level_failure_help");

        // The fight goes on: a move is played and counted; the last move left loses again.
        Assert.True(WaitForTurn(w, gc));
        Draw(w, gc, g => g != TileItemTypeGroup.Green);
        Assert.True(WaitForTurn(w, gc));
        Assert.Equal(left + adTurns - 1, gc.restrictionsController.currentTurnsCount);
        // The regained moves are cut to one, so the next chain loses again and the rescue is seen
        // to be offered a second time in the same fight.
        gc.restrictionsController.currentTurnsCount = 1;
        Draw(w, gc, g => g != TileItemTypeGroup.Green);
        Assert.True(w.Host.RunUntil(() => w.Host.World.Scenes.IsLoaded(SceneNames.LevelFailureHelp), 300));
        w.Host.StepFrames(20);
        w.Click("LevelFailureHelp/Box/CapitulateButton");
        w.RunUntilScene(SceneNames.LevelFailure);
        var failure = w.Get<LevelFailureScene>(SceneNames.LevelFailure);
        Assert.True(failure.PickOffered);           // a never-won level that was not given up in the pause window

        w.Click("LevelFailure/AwardButton1");
        Assert.False(failure.PickOffered);
        Assert.False(w.Find("LevelFailure/AwardButton2").activeSelf);
        var lines = failure.AwardLines.Count;
        // The method is called directly because the pick has already hidden AwardButton2, leaving
        // nothing to click. The count of award lines shows that no second award was added.
        failure.OnSelectAward(1);                   // a second press changes nothing
        Assert.Equal(lines, failure.AwardLines.Count);
        Assert.True(w.Host.RunUntil(() => w.Find("LevelFailure/CloseButton").activeSelf, 300));
        w.Click("LevelFailure/CloseButton");
        w.RunUntilScene(SceneNames.Location);
        Assert.Empty(w.Errors);
    }
    [Fact]
    public void Giving_up_in_the_pause_window_restarts_the_clock_and_leads_to_the_failure_scene_without_a_pick()
    {
        using var w = AtFirstMap(realFight: true);
        // Attached before the fight starts, so that the capitulation hook is recorded when the
        // button is pressed.
        var analytics = MemoryAnalyticsClient.Attach(GamePlatform.Current);
        w.TapLevel(1);
        w.PressStart();
        w.RunUntilScene(SceneNames.Game);
        var gc = GameController.Instance!;
        Assert.True(WaitForTurn(w, gc));
        w.Click(FightScene.PauseCanvasName + "/" + FightScene.PauseButtonName);
        Assert.True(w.Host.RunUntil(() => w.Host.World.Scenes.IsLoaded(SceneNames.LevelSettings), 30));
        w.Host.StepFrames(10);
        Assert.Equal(w.Store.GetLevel(1)!.LevelPrice, w.Get<LevelSettingsScene>(SceneNames.LevelSettings).RepeatButton!.CurrentAmount);
        // The switch is compared with its own earlier state, so the test does not depend on the
        // default. It changes the saved setting and the label at once, and the fight must stay
        // paused meanwhile.
        var sound = w.Store.GetLocalData().SoundOn;
        w.Click("LevelSettings/Box/SoundButton");
        Assert.Equal(!sound, w.Store.GetLocalData().SoundOn);
        Assert.Equal(SoundSwitches.SoundLabel(w.Store.GetLocalData()), w.Get<Text>("LevelSettings/Box/SoundButton/Text").text);
        Assert.True(gc.IsPaused);

        w.Click("LevelSettings/Box/CapitulateButton");
        w.RunUntilScene(SceneNames.LevelFailure);
        // The pause had set the scale to 0 and nobody pressed continue here, so leaving by the
        // capitulate button has to start the clock itself. The next wait, for the repeat button,
        // relies on a result screen that runs.
        Assert.Equal(1f, Time.timeScale);
        var failure = w.Get<LevelFailureScene>(SceneNames.LevelFailure);
        Assert.False(failure.PickOffered);
        Assert.Contains(analytics.Hooks, h => h.Sender == nameof(AnalyticEvents.sendLevelCapitulate));
        // The failure screen's repeat button is priced in the level's energy, as the start and the pause window's are.
        Assert.True(w.Host.RunUntil(() => w.Find("LevelFailure/RepeatButton").activeSelf, 300));
        Assert.Equal(UserAssetType.Energy, failure.RepeatButton!.CurrentType);
        Assert.Equal(w.Store.GetLevel(1)!.LevelPrice, failure.RepeatButton.CurrentAmount);
        Assert.Empty(w.Errors);
    }

    // The end on its way (the win's delay, a loss's) takes no pause: giving up or starting again from the pause
    // window turned a won level into a loss (its win sound already played), and a loss into a capitulation.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pause_button_does_nothing_once_the_fights_end_is_asked_for(bool win)
    {
        using var w = AtFirstMap(realFight: true);
        var gc = StartLevel1(w);
        // The delay of one second leaves the end asked for but not yet carried out, and the pause
        // button is pressed inside that gap. Without the delay the press could come after the
        // fight had already left.
        if (win) gc.LevelSuccess(1f);
        else
        {
            gc.heroController!.Health = 0;
            gc.LevelFailure(1f);
        }
        w.Click(FightScene.PauseCanvasName + "/" + FightScene.PauseButtonName);
        w.Host.StepFrames(10);
        Assert.False(w.Host.World.Scenes.IsLoaded(SceneNames.LevelSettings));
        Assert.False(gc.IsPaused);
        if (win)
        {
            // The original outcome must still arrive: a win reaches its success screen and moves
            // the player to level 2, and a loss brings up the rescue window.
            w.RunUntilScene(SceneNames.LevelSuccess);
            Assert.Equal(2, w.Store.GetUserData().Level);
        }
        else Assert.True(w.Host.RunUntil(() => w.Host.World.Scenes.IsLoaded(SceneNames.LevelFailureHelp), 120));
        Assert.Empty(w.Errors);
    }

    // Health bought back for a hero whose moves were used up too (the enemy's strike on the last move) is no move:
    // the board stayed open and took a chain beyond the limit. The rescue for the moves follows instead.
    [Fact]
    public void A_health_rescue_on_used_up_moves_is_followed_by_the_rescue_for_the_moves()
    {
        using var w = AtFirstMap(realFight: true);
        w.ChangeProgress(u => u.Level = 50);
        // The level is set and the Game scene loaded directly, without a tap on the map or the
        // start window.
        App.CurrentLevel = 50;
        w.Scenes.LoadSceneAsync(SceneNames.Game);
        w.RunUntilScene(SceneNames.Game);
        var gc = GameController.Instance!;
        Assert.True(w.Host.RunUntil(() => gc.IsTileInputAvaliable, 1500));
        // The strong enemy of level 50 brings the fight help after the opening: it is declined.
        if (w.Host.RunUntil(() => w.Host.World.Scenes.IsLoaded(SceneNames.FightHelp), 60))
        {
            // The window gets some frames to settle before it is closed, and the test goes on when
            // no window is left open. If no help is offered within the 60 frames, the whole block
            // is passed over.
            w.Host.StepFrames(20);
            w.Get<FightHelpScene>(SceneNames.FightHelp).Close();
            Assert.True(w.Host.RunUntil(() => w.Scenes.OpenWindows.Count == 0, 120));
        }
        var help = w.Store.GetGameData().LevelFailureHelpData;
        // Exactly two prices, one for the health and one for the moves, so both rescues can be
        // paid without the shop coming up in between.
        w.ChangeProgress(u => u.GetAsset(help.PriceType).Value = 2 * help.PriceValue);
        // Both causes of a loss are set before it is reported. Health is named first, and the
        // moves have to wait for the second window.
        gc.restrictionsController!.currentTurnsCount = 0;
        gc.heroController!.Health = 0;
        gc.LevelFailure(0f);
        Assert.True(w.Host.RunUntil(() => w.Host.World.Scenes.IsLoaded(SceneNames.LevelFailureHelp), 300));
        w.Host.StepFrames(20);
        Assert.Equal(LevelFailureType.HealthEnded, w.Get<LevelFailureHelpScene>(SceneNames.LevelFailureHelp).reason);

        w.Click("LevelFailureHelp/Box/HelpButton/Button");
        Assert.True(gc.heroController.Health > 0);
        Assert.False(gc.IsTileInputAvaliable);
        // The first window may still be loaded just after the click, so the reason is checked
        // along with the scene. Waiting for the scene alone could be satisfied by the window that
        // is on its way out.
        Assert.True(w.Host.RunUntil(() => w.Host.World.Scenes.IsLoaded(SceneNames.LevelFailureHelp)
            && w.Get<LevelFailureHelpScene>(SceneNames.LevelFailureHelp).reason == LevelFailureType.TurnsEnded, 300));
        Assert.False(gc.IsTileInputAvaliable);
        w.Host.StepFrames(20);
        w.Click("LevelFailureHelp/Box/HelpButton/Button");
        Assert.True(w.Host.RunUntil(() => gc.IsTileInputAvaliable, 300));
        // The moves were at 0, so exactly help.Turns remain: the health rescue added none.
        Assert.Equal(help.Turns, gc.restrictionsController.currentTurnsCount);
        Assert.Empty(w.Errors);
    }

    // The pause window's and the failure screen's "again": the level's energy is paid once however fast the button
    // is pressed, and a short energy opens the shop and pays nothing.
    [Fact]
    public void Playing_again_from_the_pause_window_pays_the_energy_once_and_starts_a_fresh_fight()
    {
        using var w = AtFirstMap(realFight: true);
        w.ChangeProgress(u => u.GetAsset(UserAssetType.Energy).Value = 20);
        var gc = StartLevel1(w);
        var price = w.Store.GetLevel(1)!.LevelPrice;
        w.Click(FightScene.PauseCanvasName + "/" + FightScene.PauseButtonName);
        Assert.True(w.Host.RunUntil(() => w.Host.World.Scenes.IsLoaded(SceneNames.LevelSettings), 30));
        const string again = "LevelSettings/Box/RepeatButton/Button";
        w.Click(again);
        // The second press lands on the same spot with no frame stepped by the test in between, as
        // a fast double tap would.
        w.Host.Click(((RectTransform)w.Find(again).transform).GetWorldRect().center);
        // The old controller may still be the instance while the scene changes, so the wait asks
        // for a different one whose board is open.
        Assert.True(w.Host.RunUntil(() => GameController.Instance is { } next && next != gc && next.IsTileInputAvaliable, 900));
        // From 20, one price went for the start and one for the repeat. A second payment for the
        // double press would leave 20 - 3 * price.
        Assert.Equal(20 - 2 * price, w.Energy);
        Assert.False(GameController.Instance!.IsPaused);
        Assert.Empty(w.Scenes.OpenWindows);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Playing_again_from_the_failure_screen_short_of_energy_opens_the_shop_and_then_pays_once()
    {
        using var w = GameWorld.OnMapAtLevel14();
        var price = w.Store.GetLevel(App.CurrentLevel)!.LevelPrice;
        w.ChangeProgress(u => u.GetAsset(UserAssetType.Energy).Value = price - 1);
        // The failure screen is loaded without a fight before it, so its repeat button takes the
        // level from App.CurrentLevel.
        w.Scenes.LoadSceneAsync(SceneNames.LevelFailure);
        w.RunUntilScene(SceneNames.LevelFailure);
        const string again = "LevelFailure/RepeatButton/Button";
        w.Click(again);
        w.Host.StepFrames(30);
        Assert.Equal(new[] { SceneNames.Energy }, w.Scenes.OpenWindows);
        Assert.Equal(price - 1, w.Energy);
        w.Get<EnergyScene>(SceneNames.Energy).Close();
        Assert.True(w.Host.RunUntil(() => w.Scenes.OpenWindows.Count == 0, 120));
        // Enough for two payments and one over: paid once the player keeps price + 1, paid twice
        // just 1. A smaller sum could hide a double payment, because the second one would be
        // refused for lack of energy.
        w.ChangeProgress(u => u.GetAsset(UserAssetType.Energy).Value = 2 * price + 1);
        w.Click(again);
        w.Host.Click(((RectTransform)w.Find(again).transform).GetWorldRect().center);
        w.RunUntilScene(SceneNames.Game);
        Assert.Equal(price + 1, w.Energy);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_failure_screens_repeat_price_follows_infinite_energy_that_ended_while_the_button_was_hidden()
    {
        using var w = GameWorld.OnMapAtLevel14(u => u.AddInfinityEnergy(30));
        // What the fight collected flies to the asset bar first, and the ways out show when it has landed.
        GameController.CollectLevelAward.Experience = 5;
        w.Scenes.LoadSceneAsync(SceneNames.LevelFailure);
        w.RunUntilScene(SceneNames.LevelFailure);
        w.Host.StepFrames(5);
        var price = w.Get<Text>("LevelFailure/RepeatButton/Button/PriceAmount");
        // The button is already priced at 0 while it is still hidden. That is the state under
        // test: if the price were not worked out again before the button shows, the 0 would remain
        // after infinite energy has ended.
        Assert.False(w.Find("LevelFailure/RepeatButton").activeSelf);
        Assert.Equal("0", price.text);
        // Infinite energy runs out while the award flights keep the button hidden.
        w.Store.DecreaseInfinityEnergy(30);
        Assert.True(w.Host.RunUntil(() => w.Find("LevelFailure/RepeatButton").activeSelf, 600));
        Assert.Equal(w.Store.GetLevel(App.CurrentLevel)!.LevelPrice.ToString(), price.text);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_paid_rescue_opens_the_shop_when_the_price_is_short_and_helps_once_when_it_is_paid()
    {
        using var w = AtFirstMap();
        var help = w.Store.GetGameData().LevelFailureHelpData;
        int Has() => w.Store.GetUserData().GetAsset(help.PriceType).Value;
        w.ChangeProgress(u => u.GetAsset(help.PriceType).Value = help.PriceValue - 1);
        // The window takes the reason, the hero and the move limit. The last two are null because
        // this test is about the payment and not about the effect on a fight.
        w.OpenWindow(SceneNames.LevelFailureHelp, new object?[] { LevelFailureType.TurnsEnded, null, null });
        w.Host.StepFrames(10);
        var window = w.Get<LevelFailureHelpScene>(SceneNames.LevelFailureHelp);
        Assert.Equal("+" + help.Turns, window.HelpEffect!.text);
        Assert.Equal("+" + help.AdTurns, window.AdHelpEffect!.text);

        w.Click("LevelFailureHelp/Box/HelpButton/Button");
        w.Host.StepFrames(5);
        Assert.False(window.Rescue!.Given);
        Assert.Equal(help.PriceValue - 1, Has());
        Assert.Contains(SceneNames.Lombard, w.Scenes.OpenWindows);

        // Closes the shop, the window on top, so that the rescue beneath it can be answered again.
        w.Scenes.UnloadCurrentScene(null);
        w.Host.StepFrames(5);
        w.ChangeProgress(u => u.GetAsset(help.PriceType).Value = help.PriceValue + 1);
        // Two direct calls stand for two fast presses. The player holds the price plus 1, and the
        // 1 that is left shows a single payment.
        window.OnAcceptHelp();
        window.OnAcceptHelp();
        Assert.True(window.Rescue.Given);
        Assert.Equal(1, Has());
        w.Host.StepFrames(30);
        Assert.False(w.Host.World.Scenes.IsLoaded(SceneNames.LevelFailureHelp));
    }

    [Fact]
    public void The_success_awards_double_once_for_a_watched_clip()
    {
        using var a = new AdsWorld(providers: new[] { "Google" });
        var w = a.W;
        // The win is recorded by hand because no fight is played, and the static collected award
        // is emptied before the 2 Mobile go in, so that nothing from elsewhere counts.
        w.Store.LevelSuccess(1);
        GameController.CollectLevelAward.Reset();
        GameController.CollectLevelAward.IncreaseAsset(UserAssetType.Mobile, 2);
        w.Scenes.LoadSceneAsync(SceneNames.LevelSuccess);
        w.RunUntilScene(SceneNames.LevelSuccess);
        var screen = w.Get<LevelSuccessScene>(SceneNames.LevelSuccess);
        // A line is a tuple and is copied here, so it keeps the amount from before the doubling
        // and can be compared with the screen's line later.
        var mobile = screen.AwardLines[0];
        Assert.Equal(UserAssetType.Mobile, mobile.Type);
        // Read once the screen has loaded and the normal award is in the balance, so the later
        // difference is the doubled part alone.
        var had = w.Store.GetUserData().GetAsset(UserAssetType.Mobile).Value;
        w.Host.StepSeconds(LevelSuccessScene.CountDelay + LevelSuccessScene.CountTime + 0.2f);
        Assert.True(screen.OfferOpen);

        w.Click("LevelSuccess/DoubleButton");
        w.Host.Step();
        Assert.Equal(mobile, screen.AwardLines[0]);   // nothing before the clip has played to its end
        a.WatchToTheEnd();
        a.CloseClip();
        screen.DoubleAward();                           // a second report changes nothing
        Assert.Equal(((UserAssetType?)UserAssetType.Mobile, 2 * mobile.Amount), screen.AwardLines[0]);
        Assert.Equal(had + mobile.Amount, w.Store.GetUserData().GetAsset(UserAssetType.Mobile).Value);
        Assert.False(screen.OfferOpen);
        w.RunUntilScene(SceneNames.Location);
    }

    [Fact]
    public void A_repeated_wins_experience_line_counts_up_with_the_cash_sound_before_the_awards_fly()
    {
        // Twenty recorded wins divide the table by 1.5^19, about 2217, so any award smaller than
        // that falls below one and gives no line. The 4 collected experience are then all that is
        // left to show.
        using var w = AtFirstMap();
        // So many earlier wins that every award of the level's table has shrunk below one.
        for (var i = 0; i < 20; i++) w.Store.LevelSuccess(1);
        GameController.CollectLevelAward.Reset();
        GameController.CollectLevelAward.Experience = 4;
        w.Scenes.LoadSceneAsync(SceneNames.LevelSuccess);
        w.RunUntilScene(SceneNames.LevelSuccess);
        var screen = w.Get<LevelSuccessScene>(SceneNames.LevelSuccess);
        Assert.Equal(new (UserAssetType?, int)[] { (null, 4) }, screen.AwardLines);
        // The sounds played so far are skipped in the search, so an earlier cash sound cannot pass
        // for the one that starts the count.
        var played = w.Audio.Played.Count;

        Assert.True(w.Host.RunUntil(() => w.Audio.Played.Skip(played).Any(p => p.Clip == "Sounds/Cash"), 90));
        Assert.False(screen.FlightsStarted);
        // The cash sound marks the start of the count. The check 0.1 seconds before its end finds
        // no flight, and the one 0.1 seconds after it finds them started.
        w.Host.StepSeconds(LevelSuccessScene.CountTime - 0.1f);
        Assert.False(screen.FlightsStarted);
        w.Host.StepSeconds(0.2f);
        // Nothing to double: the experience flies at once after the count.
        Assert.False(screen.OfferOpen);
        Assert.True(screen.FlightsStarted);
    }

    /// <summary>A store on disk that the game stops writing to at once: a crash keeps only what was last flushed.</summary>
    private sealed class CrashingStore : MemoryPreferenceStore
    {
        private Dictionary<string, string> flushed = new();
        /// <summary>
        /// The values are copied at each save. Keeping a reference to the same dictionary would let
        /// later, unsaved writes through, and a forgotten save would go unnoticed.
        /// </summary>
        public override void Save() => flushed = new Dictionary<string, string>(values);

        /// <summary>What a new start finds after the game ended without another write.</summary>
        public MemoryPreferenceStore AfterCrash()
        {
            var store = new MemoryPreferenceStore();
            foreach (var (key, value) in flushed) store.SetString(key, value);
            return store;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_game_that_ends_while_the_result_screen_counts_keeps_the_fights_awards(bool won)
    {
        var disk = new CrashingStore();
        int expected, experience;
        MemoryPreferenceStore afterCrash;
        using (var w = AtFirstMap(prefs: disk))
        {
            w.TapLevel(1);
            w.PressStart();
            w.RunUntilScene(SceneNames.Game);
            GameController.CollectLevelAward.IncreaseAsset(UserAssetType.Mobile, 7);
            GameController.CollectLevelAward.Experience += 3;
            // The buttons end the fight at once, so the amounts added just above are what the
            // fight is taken to have collected.
            w.Click(won ? "Game/WinButton" : "Game/LoseButton");
            w.RunUntilScene(won ? SceneNames.LevelSuccess : SceneNames.LevelFailure);
            // Still counting up: nothing pressed, the screen not left.
            var user = w.Store.GetUserData();
            expected = user.GetAsset(UserAssetType.Mobile).Value;
            experience = user.Experience;
            Assert.Empty(w.Errors);
            // Taken while the world is still alive, so that a save made as it is disposed cannot
            // make up for a missing one.
            afterCrash = disk.AfterCrash();
        }
        using var again = new GameWorld(prefs: afterCrash).Boot(SceneNames.Location);
        var kept = again.Store.GetUserData();
        Assert.Equal(won ? 1 : 0, kept.GetSuccessCount(1));
        Assert.Equal(expected, kept.GetAsset(UserAssetType.Mobile).Value);
        Assert.Equal(experience, kept.Experience);
        // Equal figures alone would also hold if the award had been lost from memory and disk
        // alike. The 3 collected experience must really be in the total.
        Assert.True(experience >= 3);
    }
}
