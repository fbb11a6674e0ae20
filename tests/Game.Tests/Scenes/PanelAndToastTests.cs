/*
 * Boots the game's HistoryRolick scene in a test world and checks the modal panels and the
 * floating toasts against the real scene objects. Each test makes its own world, calls the static
 * ModalPanels or DisplayMessageController, moves the host's clock by hand and then reads text,
 * colour and position back. Booting comes first, since a world without it has no panels
 * registered. ToastMarks supplies the start and end points of a toast as the canvas lays them out
 * at that moment, so it has to be called again after a resize.
 */
using System.Numerics;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>
/// Waits are built from the controller's own MoveTime and FadeTime plus a small margin, so changing
/// those durations does not break the tests.
/// </summary>
public class PanelAndToastTests
{
    /// <summary>
    /// For panels known to be registered; GetPanel itself gives null for a name that is not in the
    /// registry.
    /// </summary>
    private static ModalPanel Panel(ModalPanelName name) => ModalPanels.GetPanel(name)!;

    [Fact]
    public void TheMessagePanelIsTheErrorPanelAndANullTextKeepsThePreviousOne()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var shown = ModalPanels.Show(ModalPanelName.MessagePanel, "Привет");
        // Two enum names lead to one component, so what is shown or closed under either name
        // affects the same panel.
        Assert.Same(w.Get<ModalPanel>("Interface/ErrorPanel"), shown);
        Assert.True(shown!.IsShow());
        Assert.Equal("Привет", shown.question!.text);
        // Only the text is left alone by null; the panel is addressed here by its other name to
        // show that both share that text.
        ModalPanels.Show(ModalPanelName.ErrorPanel, null);
        Assert.Equal("Привет", shown.question.text);
        ModalPanels.ClosePanel(ModalPanelName.MessagePanel);
        Assert.False(shown.IsShow());
    }

    [Fact]
    public void TheWaitPanelMakesRoomForItsCancelButtonOnlyWhenThereIsACancelAction()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var image = w.Find("Interface/WaitPanel/Box/Load Image").transform;
        var cancel = w.Find("Interface/WaitPanel/Box/CancelButton");
        // A close action brings the cancel button with it, and the loading image moves up to 35 to
        // clear it.
        ModalPanels.Show(ModalPanelName.WaitPanel, null, closeEvent: () => { });
        Assert.Equal(35f, image.localPosition.Y);
        Assert.True(cancel.activeSelf);
        // Shown again without closing first: the layout must be worked out on each Show, or the
        // button and the raised image would linger from the call before.
        ModalPanels.Show(ModalPanelName.WaitPanel, null);
        Assert.Equal(0f, image.localPosition.Y);
        Assert.False(cancel.activeSelf);
    }

    [Fact]
    public void YesRunsTheActionThenHidesWhileCancelRunsOnlyItsAction()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var calls = new List<string>();
        // The action records whether the panel is still visible as it runs, which is how the test
        // tells that hiding comes after the action and not before it.
        ModalPanels.Show(ModalPanelName.ErrorPanel, "Ошибка", () => calls.Add($"yes, shown {Panel(ModalPanelName.ErrorPanel).IsShow()}"));
        w.Host.Step();
        w.Click("Interface/ErrorPanel/Box/YesButton");
        Assert.Equal(new[] { "yes, shown True" }, calls);
        Assert.False(Panel(ModalPanelName.ErrorPanel).IsShow());

        ModalPanels.Show(ModalPanelName.WaitPanel, null, closeEvent: () => calls.Add("cancel"));
        w.Host.Step();
        w.Click("Interface/WaitPanel/Box/CancelButton");
        Assert.Equal("cancel", calls[^1]);
        // Cancel does not hide the wait panel; closing it is left to the action or its caller.
        Assert.True(Panel(ModalPanelName.WaitPanel).IsShow());
        // Shown again, the old action is gone.
        ModalPanels.Show(ModalPanelName.WaitPanel, null, closeEvent: () => calls.Add("other"));
        w.Click("Interface/WaitPanel/Box/CancelButton");
        // Skip(1) drops the "yes" entry. Exactly two entries remain, so the second click ran the
        // new action alone; had the old one stayed attached, "cancel" would appear twice.
        Assert.Equal(new[] { "cancel", "other" }, calls.Skip(1));
    }

    [Fact]
    public void TheRegistryIsBuiltOnceFromThePanelObjectsAndRefusesDuplicates()
    {
        using (var w = new GameWorld().Boot(SceneNames.HistoryRolick))
        {
            var before = Panel(ModalPanelName.ErrorPanel);
            // A second object with a registered panel's name. Init has already run in this booted
            // scene, so calling it again must neither throw nor swap the registered panel.
            var extra = new GameObject("ErrorPanel", typeof(RectTransform));
            extra.AddComponent<ModalPanel>();
            ModalPanels.Init();
            Assert.Same(before, Panel(ModalPanelName.ErrorPanel));
            Assert.Same(w.Get<ModalPanel>("Interface/ConfirmPanel"), Panel(ModalPanelName.ConfirmPanel));
        }
        using var fresh = new GameWorld();
        // The registry is reached through static calls, yet nothing from the world disposed above
        // may show up in the next one.
        Assert.Null(ModalPanels.GetPanel(ModalPanelName.ErrorPanel));
        // Both duplicates must exist before Init, because the first Init in a world is the one
        // that collects the panels and compares their names.
        new GameObject("ErrorPanel").AddComponent<ModalPanel>();
        new GameObject("ErrorPanel").AddComponent<ModalPanel>();
        var e = Assert.Throws<ArgumentException>(ModalPanels.Init);
        Assert.Equal("Duplicated ModalPanel with name ErrorPanel", e.Message);
    }

    [Fact]
    public void ToastsFloatFromTheTemplateToTheEndHeightWithTheirOffsetAndAreDestroyed()
    {
        using var w = new GameWorld("English").Boot(SceneNames.HistoryRolick);
        var toasts = DisplayMessageController.Instance!;
        // Empty and null texts are dropped before a toast is made, so callers need not check for
        // them.
        DisplayMessageController.DisplayMessage("", true);
        DisplayMessageController.DisplayMessage(null, true);
        Assert.Empty(toasts.ActiveToasts);

        var (template, end) = ToastMarks(w);
        var offset = new Vector3(30, -20, 0);
        DisplayMessageController.DisplayMessage("Да", Color.red, false, offset);
        DisplayMessageController.DisplayMessage("Да", Color.white, true);
        // The boolean asks for translation: the same word stays "Да" with false and becomes "Yes"
        // with true. The list keeps the order in which the toasts were shown.
        Assert.Equal(new[] { "Да", "Yes" }, toasts.ActiveToasts.Select(t => t.text));
        var moving = toasts.ActiveToasts[0];
        Assert.Equal(Color.red, moving.color);
        Assert.Equal(template + offset, moving.transform.position);
        // Just past the rise but still within the fade, so the toast has arrived and can still be
        // measured.
        w.Host.StepSeconds(toasts.MoveTime + 0.05f);
        // The offset shifts the whole path, not only its start: with (30, -20) the toast ends 20
        // below the marker and stays 30 to the right of the template.
        Assert.Equal(end.Y + offset.Y, moving.transform.position.Y, 2);
        Assert.Equal(template.X + offset.X, moving.transform.position.X, 2);
        w.Host.StepSeconds(toasts.FadeTime + 0.1f);
        Assert.Empty(toasts.ActiveToasts);
        // Leaving the active list is not enough; the object itself has to be destroyed, or toasts
        // would pile up in the scene.
        Assert.False(moving.IsAlive());
    }

    // The pause window stops the fight's time; a shortage met there (repeating the level without the energy) shows
    // its toast over the paused fight, and the toast must still float up and go; so must the flight of energy
    // bought in the energy shop that opens over it.
    [Fact]
    public void AToastAndAPurchaseOverThePausedFightPlayOutWhileTheFightStaysPaused()
    {
        using var w = new GameWorld(realFight: true).Boot(SceneNames.HistoryRolick);
        var gc = w.StartFight();
        // With no energy, repeating the level runs into the shortage that raises the toast and
        // opens the energy shop.
        w.ChangeProgress(u => u.GetAsset(UserAssetType.Energy).Value = 0);
        gc.OnPauseButton();
        // Gives the pause window time to load, since the next line looks for its scene component.
        w.Host.StepFrames(60);
        EngineObject.FindObjectOfType<LevelSettingsScene>()!.OnRepeat();
        var toasts = DisplayMessageController.Instance!;
        var toast = Assert.Single(toasts.ActiveToasts);
        w.Host.StepSeconds(toasts.MoveTime + toasts.FadeTime + 0.2f);
        Assert.Empty(toasts.ActiveToasts);
        Assert.False(toast.IsAlive());
        Assert.True(gc.IsPaused);
        // The stack runs from bottom to top: the shop lies over the pause window, which stays open
        // beneath it.
        Assert.Equal(new[] { SceneNames.LevelSettings, SceneNames.Energy }, w.Scenes.OpenWindows);

        w.ChangeProgress(u => u.GetAsset(UserAssetType.Money).Value = 100);
        var offer = ShopRules.EnergyOffers(w.Store.GetGameData().UserAssetsShopData)[0];
        EngineObject.FindObjectOfType<EnergyScene>()!.OnClickBuy(offer, false);
        // The flight has no handle to hold, so it is recognised by the "Flying" prefix of its
        // object's name.
        static bool Flying() => EngineObject.FindObjectsOfType<Common.Animation.AnimatedObject>().Any(a => a.name.StartsWith("Flying"));
        Assert.True(Flying());
        w.Host.StepSeconds(Animations.AwardFlightTime + 0.3f);
        Assert.False(Flying());
        // Other loaded scenes can have an asset bar too, so the shop's own is picked by scene
        // name.
        var bar = EngineObject.FindObjectsOfType<UserAssetsPanel>().Single(p => p.gameObject.scene.name == SceneNames.Energy);
        // Energy started at 0, so once the flight has landed the bar must read exactly the amount
        // bought.
        Assert.Equal(offer.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
            bar.GetUserAssetItem(UserAssetType.Energy)!.transform.Find("Text")!.GetComponent<Text>()!.text);
        Assert.True(gc.IsPaused);
    }

    // Where a toast starts (its template text) and the marker it floats up to, as the canvas places them now.
    private static (Vector3 Template, Vector3 End) ToastMarks(GameWorld w) =>
        (w.Get<Text>("Interface/Toasts/DisplayText").transform.position, w.Find("Interface/Toasts/EndDispalyMessagePosition").transform.position);

    [Fact]
    public void AToastShownAfterTheWindowIsResizedStillFloatsToTheMarker()
    {
        using var w = new GameWorld("English").Boot(SceneNames.HistoryRolick);
        var toasts = DisplayMessageController.Instance!;
        (w.Host.World.ScreenWidth, w.Host.World.ScreenHeight) = (360, 640);
        // The canvas takes up the new size during a step; marks read before it would still belong
        // to the old layout.
        w.Host.Step();
        var (template, end) = ToastMarks(w);
        DisplayMessageController.DisplayMessage("Ok", false);
        var toast = toasts.ActiveToasts.Single();
        Assert.Equal(template, toast.transform.position);
        w.Host.StepSeconds(toasts.MoveTime + 0.05f);
        Assert.Equal(end.Y, toast.transform.position.Y, 2);
        Assert.Equal(template.X, toast.transform.position.X, 2);
    }

    [Fact]
    public void AToastRisingWhileTheWindowIsResizedFollowsTheCanvasToTheMarker()
    {
        using var w = new GameWorld("English").Boot(SceneNames.HistoryRolick);
        var toasts = DisplayMessageController.Instance!;
        DisplayMessageController.DisplayMessage("Ok", false);
        var toast = toasts.ActiveToasts.Single();
        w.Host.StepSeconds(toasts.MoveTime / 2);
        (w.Host.World.ScreenWidth, w.Host.World.ScreenHeight) = (360, 640);
        w.Host.Step();
        // Read again after the resize, because the toast is expected to follow the marks' new
        // places. Min and Max in the check below keep it independent of which mark is higher.
        var (template, end) = ToastMarks(w);
        // Halfway up, it is between the refitted template and marker, not on its old screen path.
        Assert.InRange(toast.transform.position.Y, Math.Min(template.Y, end.Y), Math.Max(template.Y, end.Y));
        Assert.Equal(template.X, toast.transform.position.X, 2);
        // Together with the first half and the single step this passes MoveTime, so the resize
        // must not restart or lengthen the rise.
        w.Host.StepSeconds(toasts.MoveTime / 2 + 0.05f);
        Assert.Equal(end.Y, toast.transform.position.Y, 2);
        Assert.Equal(template.X, toast.transform.position.X, 2);
    }

    [Fact]
    public void EachToastLiesOnAPlateSizedToItsLinesThatFloatsFadesAndGoesWithIt()
    {
        using var w = new GameWorld("English").Boot(SceneNames.HistoryRolick);
        var toasts = DisplayMessageController.Instance!;
        DisplayMessageController.DisplayMessage("", true);
        Assert.Empty(EngineObject.FindObjectsOfType<ToastPlate>());

        // The offset puts this toast 150 lower, apart from the next one, which starts at the
        // template.
        DisplayMessageController.DisplayMessage("Ok", Color.white, false, new Vector3(0, -150, 0));
        // Longer and on two lines, so its plate must come out both wider and taller than the
        // first.
        DisplayMessageController.DisplayMessage("A much longer toast line\n and a second one", Color.red, false);
        var (small, big) = (toasts.ActiveToasts[0], toasts.ActiveToasts[1]);
        var (smallPlate, bigPlate) = (DisplayMessageController.PlateOf(small)!, DisplayMessageController.PlateOf(big)!);

        // Run at several moments of a toast's life, since the plate has to keep matching its text
        // while both move and fade.
        void LiesUnder(Text text, ToastPlate plate)
        {
            var size = ((RectTransform)plate.transform).sizeDelta;
            var lines = text.GetLayout();
            Assert.Equal(lines.Width + 2 * plate.Padding.X, size.X, 1);
            Assert.Equal(lines.Height + 2 * plate.Padding.Y, size.Y, 1);
            Assert.Equal(text.transform.position.X, plate.transform.position.X, 1);
            Assert.Equal(text.transform.position.Y, plate.transform.position.Y, 1); // centred lines, centred plate
            // The plate fades in step with the text: a tint alpha of 0.5 under a text alpha of 0.4
            // gives 0.2.
            Assert.Equal(plate.Tint.a * text.color.a, plate.Image!.color.a, 3);
            // Siblings draw in index order, so a plate with a higher index would cover its own
            // text.
            Assert.True(plate.transform.GetSiblingIndex() < text.transform.GetSiblingIndex(), "the plate draws first");
            // A plate that took raycasts would swallow presses meant for the buttons beneath it.
            Assert.False(plate.Image.raycastTarget);
        }

        LiesUnder(small, smallPlate);
        LiesUnder(big, bigPlate);
        Assert.True(bigPlate.transform is RectTransform b && smallPlate.transform is RectTransform s
            && b.sizeDelta.X > s.sizeDelta.X && b.sizeDelta.Y > s.sizeDelta.Y);

        w.Host.StepSeconds(toasts.MoveTime * 0.5f);
        LiesUnder(big, bigPlate);
        w.Host.StepSeconds(toasts.MoveTime * 0.5f + toasts.FadeTime * 0.5f);
        // Makes sure the fade is really under way; at full alpha the next check would say nothing
        // about fading.
        Assert.InRange(big.color.a, 0.05f, 0.95f);
        LiesUnder(big, bigPlate);

        w.Host.StepSeconds(toasts.FadeTime * 0.5f + 0.1f);
        Assert.Empty(toasts.ActiveToasts);
        Assert.False(smallPlate.IsAlive());
        Assert.False(bigPlate.IsAlive());
        Assert.Empty(EngineObject.FindObjectsOfType<ToastPlate>());
    }

    [Theory]
    [InlineData("Russian", UserAssetType.Money, "Не хватает бабла")]
    [InlineData("Russian", UserAssetType.Energy, "Не хватает семак")]
    [InlineData("English", UserAssetType.Ring, "Not enough rings")]
    [InlineData("Spanish", UserAssetType.Mobile, "Necesitas más móviles")]
    // The asset word has no plural of its own here: the sentence must read right with it as well.
    [InlineData("Spanish", UserAssetType.Money, "Necesitas más pasta")]
    public void TheNotEnoughToastNamesTheAssetInThePlayersLanguage(string language, UserAssetType type, string expected)
    {
        using var w = new GameWorld(language).Boot(SceneNames.HistoryRolick);
        DisplayMessageController.DisplayNotEnoughMessage(type);
        Assert.Equal(expected, DisplayMessageController.Instance!.ActiveToasts.Single().text);
        // C# lets an enum hold any number, so a value with no message has to be refused with an
        // exception instead of showing a blank or wrong toast.
        var e = Assert.Throws<ArgumentException>(() => DisplayMessageController.DisplayNotEnoughMessage((UserAssetType)7));
        Assert.StartsWith("Invalid user asset type: ", e.Message);
    }

    /// <summary>
    /// The entries are delegates because theory data is gathered outside the test body, before its
    /// world exists; the messages may only be shown once the scene is booted.
    /// </summary>
    public static TheoryData<Action> FixedMessages => new()
    {
        () => DisplayMessageController.DisplayNotEnoughMessage(UserAssetType.Money),
        DisplayMessageController.ShowUnavaliableLevelMessage,
        DisplayMessageController.ShowUnavaliableLocationMessage,
    };

    [Theory]
    [MemberData(nameof(FixedMessages))]
    public void TheFixedNotEnoughAndNotAvailableToastsAreWhiteAndTranslated(Action show)
    {
        using var w = new GameWorld("English").Boot(SceneNames.HistoryRolick);
        show();
        var toast = DisplayMessageController.Instance!.ActiveToasts.Single();
        Assert.Equal(Color.white, toast.color);
        // The wording is left open: any Cyrillic letter in an English game means that the text was
        // not translated.
        Assert.DoesNotMatch("[А-Яа-я]", toast.text);
    }
}
