using System.Numerics;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Fight;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>
/// What the keyboard and the mouse wheel do in the whole game, through the engine's input: the back key presses
/// the back control of the topmost thing on screen (a dialog, then a window, then the scene's own), Enter in a
/// text field presses the window's button, a text window takes the keyboard as it opens, and the wheel moves the
/// location map where a drag would; Enter presses the default control of what is on top.
/// </summary>
public class DesktopKeyTests
{
    private static GameWorld AtMap(bool realFight = false)
    {
        var w = new GameWorld(realFight: realFight);
        w.Boot(SceneNames.HistoryRolick);
        w.Click("HistoryRolick/NextButton");
        w.RunUntilScene(SceneNames.Location);
        return w;
    }

    private static void Back(GameWorld w, int frames = 30)
    {
        w.Host.Input.TapKey(KeyCode.Escape);
        w.Host.StepFrames(frames);
    }

    private static void Settle(GameWorld w) => w.Host.StepFrames(60);

    [Fact]
    public void Back_dismisses_a_dialog_then_closes_the_window_under_it_then_leaves_the_map_for_the_city()
    {
        using var w = AtMap();
        w.OpenWindow(SceneNames.Quest, null);
        Back(w, 1);                                    // still opening: a touch would not reach its close button
        Assert.Equal(new[] { SceneNames.Quest }, w.Scenes.OpenWindows);
        Settle(w);
        var answered = 0;
        var panel = ModalPanels.Show(ModalPanelName.ErrorPanel, "Ошибка", () => answered++)!;
        Settle(w);

        Back(w);
        Assert.False(panel.IsShow());
        Assert.Equal(1, answered);
        Assert.Equal(new[] { SceneNames.Quest }, w.Scenes.OpenWindows);
        Back(w);
        Assert.Empty(w.Scenes.OpenWindows);
        Assert.Equal(SceneNames.Location, w.ActiveScene);
        Back(w);
        w.RunUntilScene(SceneNames.City);
        Back(w);                                       // the city map has no way back: nothing happens
        Assert.Equal(SceneNames.City, w.ActiveScene);
        Assert.Empty(w.Scenes.OpenWindows);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Back_pauses_a_fight_and_resumes_it_and_never_gives_up_in_the_rescue_window()
    {
        using var w = AtMap(realFight: true);
        App.CurrentLevel = 5;
        w.Scenes.LoadSceneAsync(SceneNames.Game);
        w.RunUntilScene(SceneNames.Game);
        var fight = GameController.Instance!;
        Assert.True(w.Host.RunUntil(() => fight.IsTileInputAvaliable, 1200));

        Back(w);
        Assert.Equal(new[] { SceneNames.LevelSettings }, w.Scenes.OpenWindows);
        Assert.True(fight.IsPaused);
        Settle(w);
        Back(w);
        Assert.Empty(w.Scenes.OpenWindows);
        Assert.False(fight.IsPaused);

        // The rescue window's close button gives the fight up; the key leaves that to the button.
        w.OpenWindow(SceneNames.LevelFailureHelp, new object?[] { LevelFailureType.HealthEnded, fight.heroController, fight.restrictionsController });
        Settle(w);
        Back(w);
        Assert.Equal(new[] { SceneNames.LevelFailureHelp }, w.Scenes.OpenWindows);
        Assert.Equal(SceneNames.Game, w.ActiveScene);
        Assert.Empty(w.Errors);
    }

    private static void Ahead(GameWorld w, int frames = 30)
    {
        w.Host.Input.TapKey(KeyCode.Return);
        w.Host.StepFrames(frames);
    }

    [Fact]
    public void Enter_answers_yes_and_ok_starts_the_level_from_its_window_and_goes_on_from_a_won_level()
    {
        using var w = AtMap();
        var answers = new List<string>();
        var question = ModalPanels.Show(ModalPanelName.ConfirmPanel, "Вопрос", () => answers.Add("yes"), () => answers.Add("no"))!;
        Ahead(w, 1);                                   // still opening: a touch would not reach its button
        Assert.True(question.IsShow());
        Settle(w);
        Ahead(w);
        Assert.False(question.IsShow());
        var message = ModalPanels.Show(ModalPanelName.MessagePanel, "Сообщение", () => answers.Add("ok"))!;
        Settle(w);
        Ahead(w);
        Assert.False(message.IsShow());
        Assert.Equal(new[] { "yes", "ok" }, answers);
        Ahead(w);                                      // the map has no default control: nothing happens
        Assert.Empty(w.Scenes.OpenWindows);
        Assert.Equal(SceneNames.Location, w.ActiveScene);

        var energy = w.Energy;
        w.TapLevel(1);
        Assert.True(w.Host.RunUntil(() => w.Host.World.Scenes.IsLoaded(SceneNames.LevelTarget), 30));
        Settle(w);
        Ahead(w, 1);
        w.RunUntilScene(SceneNames.Game);
        Assert.True(w.Energy < energy);
        w.Click("Game/WinButton");
        w.RunUntilScene(SceneNames.LevelSuccess);
        w.Host.StepSeconds(LevelSuccessScene.CountDelay + LevelSuccessScene.CountTime + 0.2f);
        var screen = w.Get<LevelSuccessScene>(SceneNames.LevelSuccess);
        Assert.True(screen.OfferOpen);
        Ahead(w, 5);                                   // the way on waits behind the doubling offer
        Assert.True(screen.OfferOpen);
        Back(w, 5);
        Assert.True(w.Host.RunUntil(() => w.Host.Find("LevelSuccess/NextButton")?.activeInHierarchy == true, 300));
        Ahead(w, 5);
        w.RunUntilScene(SceneNames.Location, (int)(LevelSuccessScene.LeaveDelay * 60 / 2));
        Assert.Empty(w.Errors);
    }

    // A tutorial note with its one button ("Got it") has one plain way ahead, as a message has: Enter closes it.
    // A step that waits for a chain has no button, and Enter leaves it showing.
    [Fact]
    public void Enter_closes_a_tutorial_note_but_not_a_step_that_waits_for_a_chain()
    {
        using var w = AtMap(realFight: true);
        w.TapLevel(1);
        w.PressStart();
        w.RunUntilScene(SceneNames.Game);
        var gc = GameController.Instance!;
        var tutorial = gc.education!;
        Assert.True(w.Host.RunUntil(() => gc.IsTileInputAvaliable && tutorial.IsCurrentEducationType(EducationType.Collect), 900));
        Ahead(w);
        Assert.True(tutorial.IsCurrentEducationType(EducationType.Collect));
        w.Host.Drag(tutorial.GetPositions()!.Select(p => FightSceneFixture.ScreenOf((int)p.X, (int)p.Y)).ToArray());
        Assert.True(w.Host.RunUntil(() => tutorial.IsCurrentEducationType(EducationType.Info) && tutorial.CloseButton!.activeInHierarchy, 900));
        Settle(w);
        Ahead(w);
        Assert.False(tutorial.HasCurrentEducationStep());
        Assert.Empty(w.Scenes.OpenWindows);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Back_declines_the_doubling_and_leaves_the_result_screens_for_the_map()
    {
        using var w = AtMap();
        w.TapLevel(1);
        w.PressStart();
        w.RunUntilScene(SceneNames.Game);
        w.Click("Game/WinButton");
        w.RunUntilScene(SceneNames.LevelSuccess);
        w.Host.StepSeconds(LevelSuccessScene.CountDelay + LevelSuccessScene.CountTime + 0.2f);
        var screen = w.Get<LevelSuccessScene>(SceneNames.LevelSuccess);
        Assert.True(screen.OfferOpen);
        Back(w, 5);
        Assert.False(screen.OfferOpen);
        Assert.True(w.Host.RunUntil(() => w.Host.Find("LevelSuccess/NextButton")?.activeInHierarchy == true, 300));
        Back(w, 5);
        // Well before the screen would go on by itself.
        w.RunUntilScene(SceneNames.Location, (int)(LevelSuccessScene.LeaveDelay * 60 / 2));

        w.Scenes.LoadSceneAsync(SceneNames.LevelFailure);
        w.RunUntilScene(SceneNames.LevelFailure);
        Settle(w);
        Back(w);
        w.RunUntilScene(SceneNames.Location);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_nickname_window_takes_the_keyboard_as_it_opens_and_enter_saves_the_nickname()
    {
        var check = PvpSettingsScene.NickCheck;
        PvpSettingsScene.NickCheck = new LocalNickCheck();
        try
        {
            using var w = AtMap();
            w.OpenWindow(SceneNames.PvpSettings, null);
            Settle(w);
            w.Host.Input.Type("Вася");
            w.Host.Step();
            Assert.Equal("Вася", w.Get<InputField>("PvpSettings/Box/NickInput").text);
            w.Host.Input.TapKey(KeyCode.Return);
            Assert.True(w.Host.RunUntil(() => !w.Host.World.Scenes.IsLoaded(SceneNames.PvpSettings), 60));
            Assert.Equal("Вася", w.Store.GetUserData().Nick);
        }
        finally { PvpSettingsScene.NickCheck = check; }
    }

    // Enter that sends nothing (the nickname too short for its button, the gang code still empty) must not take the
    // keyboard from the field: what the player types next lands in it.
    [Theory]
    [InlineData(SceneNames.PvpSettings, "NickInput", "Во", "Вова")]
    [InlineData(SceneNames.Team, "codeField", "", "ва")]
    public void Enter_that_sends_nothing_leaves_the_keyboard_in_the_field(string window, string field, string typed, string after)
    {
        using var w = AtMap();
        w.OpenWindow(window, null);
        Settle(w);
        var input = EngineObject.FindObjectsOfType<InputField>().Single(f => f.gameObject.name == field);
        Assert.True(input.isFocused);
        w.Host.Input.Type(typed);
        w.Host.Step();
        w.Host.Input.TapKey(KeyCode.Return);
        w.Host.StepFrames(2);
        Assert.True(input.isFocused);
        Assert.Equal(new[] { window }, w.Scenes.OpenWindows);
        w.Host.Input.Type("ва");
        w.Host.Step();
        Assert.Equal(after, input.text);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Enter_in_the_log_in_window_goes_from_the_name_to_the_password_and_logs_in_and_in_the_gang_window_joins()
    {
        using var w = AtMap();
        w.OpenWindow(SocialLoginScene.SceneName, null);
        Settle(w);
        var login = w.Get<SocialLoginScene>(SocialLoginScene.SceneName);
        Assert.True(login.NameInput!.isFocused);
        w.Host.Input.Type("ab");
        w.Host.Input.TapKey(KeyCode.Return);
        w.Host.Step();
        Assert.True(login.PasswordInput!.isFocused);
        w.Host.Input.Type("123");
        w.Host.Input.TapKey(KeyCode.Return);
        w.Host.Step();
        // The log-in button was pressed: the name and password are too short, and it says so.
        Assert.Equal(SocialLoginScene.ShortText, login.Hint!.text);
        Back(w);
        Assert.Empty(w.Scenes.OpenWindows);

        w.Store.GetLocalData().PromoCode = "OWN42";
        w.OpenWindow(SceneNames.Team, null);
        Settle(w);
        w.Host.Input.Type("own42");
        w.Host.Input.TapKey(KeyCode.Return);
        w.Host.StepFrames(2);
        Assert.Contains(DisplayMessageController.Instance!.ActiveToasts, t => t.text == App.GetMessageText("promo_join_myself"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_pointer_is_a_hand_over_the_maps_level_buttons_and_the_interfaces_buttons_and_not_between_them()
    {
        using var w = AtMap();
        PointerCursor At(Vector2 p)
        {
            w.Host.PointerMove(p);
            return EventSystem.current.cursor;
        }
        var level = Camera2D.main!.WorldToScreenPoint(w.Find("LocationMap/Level1").transform.position);
        Assert.Equal(PointerCursor.Hand, At(new Vector2(level.X, level.Y)));
        Assert.Equal(PointerCursor.Hand, At(((RectTransform)w.Find("Location/BackButton").transform).GetWorldRect().center));
        Assert.Equal(PointerCursor.Default, At(new Vector2(level.X + 120, level.Y + 60)));
        w.OpenWindow(SceneNames.Quest, null);
        Settle(w);
        Assert.Equal(PointerCursor.Default, At(new Vector2(level.X, level.Y)));
    }

    [Fact]
    public void The_wheel_moves_the_location_map_but_not_from_over_a_window()
    {
        using var w = AtMap();
        var camera = Camera2D.main!;
        var pan = camera.GetComponent<PanCamera>()!;
        // Over the road, clear of the map's buttons.
        w.Host.Input.MoveTo(new Vector2(270, 480));
        float Wheel(float notches)
        {
            var before = camera.transform.position.Y;
            w.Host.Input.Scroll(notches);
            w.Host.StepFrames(2);
            return camera.transform.position.Y - before;
        }

        Assert.True(Wheel(1) > 0, "turning the wheel away shows what lies above");
        Assert.True(Wheel(-1) < 0);
        for (var i = 0; i < 100; i++) Wheel(1);
        Assert.True(camera.transform.position.Y + camera.orthographicSize <= pan.MaxY + 1e-4f);
        Assert.False(pan.IsGliding);
        Wheel(-3);

        w.OpenWindow(SceneNames.Quest, null);
        Settle(w);
        Assert.Equal(0f, Wheel(-3));
        Assert.Empty(w.Errors);
    }
}
