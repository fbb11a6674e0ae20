using System.Numerics;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

public class PanelAndToastTests
{
    private static ModalPanel Panel(ModalPanelName name) => ModalPanels.GetPanel(name)!;

    [Fact]
    public void TheMessagePanelIsTheErrorPanelAndANullTextKeepsThePreviousOne()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var shown = ModalPanels.Show(ModalPanelName.MessagePanel, "Привет");
        Assert.Same(w.Get<ModalPanel>("Interface/ErrorPanel"), shown);
        Assert.True(shown!.IsShow());
        Assert.Equal("Привет", shown.question!.text);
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
        ModalPanels.Show(ModalPanelName.WaitPanel, null, closeEvent: () => { });
        Assert.Equal(35f, image.localPosition.Y);
        Assert.True(cancel.activeSelf);
        ModalPanels.Show(ModalPanelName.WaitPanel, null);
        Assert.Equal(0f, image.localPosition.Y);
        Assert.False(cancel.activeSelf);
    }

    [Fact]
    public void YesRunsTheActionThenHidesWhileCancelRunsOnlyItsAction()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var calls = new List<string>();
        ModalPanels.Show(ModalPanelName.ErrorPanel, "Ошибка", () => calls.Add($"yes, shown {Panel(ModalPanelName.ErrorPanel).IsShow()}"));
        w.Host.Step();
        w.Click("Interface/ErrorPanel/Box/YesButton");
        Assert.Equal(new[] { "yes, shown True" }, calls);
        Assert.False(Panel(ModalPanelName.ErrorPanel).IsShow());

        ModalPanels.Show(ModalPanelName.WaitPanel, null, closeEvent: () => calls.Add("cancel"));
        w.Host.Step();
        w.Click("Interface/WaitPanel/Box/CancelButton");
        Assert.Equal("cancel", calls[^1]);
        Assert.True(Panel(ModalPanelName.WaitPanel).IsShow());
        // Shown again, the old action is gone.
        ModalPanels.Show(ModalPanelName.WaitPanel, null, closeEvent: () => calls.Add("other"));
        w.Click("Interface/WaitPanel/Box/CancelButton");
        Assert.Equal(new[] { "cancel", "other" }, calls.Skip(1));
    }

    [Fact]
    public void TheRegistryIsBuiltOnceFromThePanelObjectsAndRefusesDuplicates()
    {
        using (var w = new GameWorld().Boot(SceneNames.HistoryRolick))
        {
            var before = Panel(ModalPanelName.ErrorPanel);
            var extra = new GameObject("ErrorPanel", typeof(RectTransform));
            extra.AddComponent<ModalPanel>();
            ModalPanels.Init();
            Assert.Same(before, Panel(ModalPanelName.ErrorPanel));
            Assert.Same(w.Get<ModalPanel>("Interface/ConfirmPanel"), Panel(ModalPanelName.ConfirmPanel));
        }
        using var fresh = new GameWorld();
        Assert.Null(ModalPanels.GetPanel(ModalPanelName.ErrorPanel));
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
        DisplayMessageController.DisplayMessage("", true);
        DisplayMessageController.DisplayMessage(null, true);
        Assert.Empty(toasts.ActiveToasts);

        var template = w.Get<Text>("Interface/Toasts/DisplayText").transform.position;
        var end = w.Find("Interface/Toasts/EndDispalyMessagePosition").transform.position;
        var offset = new Vector3(30, -20, 0);
        DisplayMessageController.DisplayMessage("Да", Color.red, false, offset);
        DisplayMessageController.DisplayMessage("Да", Color.white, true);
        Assert.Equal(new[] { "Да", "Yes" }, toasts.ActiveToasts.Select(t => t.text));
        var moving = toasts.ActiveToasts[0];
        Assert.Equal(Color.red, moving.color);
        Assert.Equal(template + offset, moving.transform.position);
        w.Host.StepSeconds(toasts.MoveTime + 0.05f);
        Assert.Equal(end.Y + offset.Y, moving.transform.position.Y, 2);
        Assert.Equal(template.X + offset.X, moving.transform.position.X, 2);
        w.Host.StepSeconds(toasts.FadeTime + 0.1f);
        Assert.Empty(toasts.ActiveToasts);
        Assert.False(moving.IsAlive());
    }

    [Theory]
    [InlineData("Russian", UserAssetType.Money, "Не хватает бабла")]
    [InlineData("Russian", UserAssetType.Energy, "Не хватает семак")]
    [InlineData("English", UserAssetType.Ring, "Not enough signet rings")]
    [InlineData("Spanish", UserAssetType.Mobile, "No tienes suficientes móviles")]
    public void TheNotEnoughToastNamesTheAssetInThePlayersLanguage(string language, UserAssetType type, string expected)
    {
        using var w = new GameWorld(language).Boot(SceneNames.HistoryRolick);
        DisplayMessageController.DisplayNotEnoughMessage(type);
        Assert.Equal(expected, DisplayMessageController.Instance!.ActiveToasts.Single().text);
        var e = Assert.Throws<ArgumentException>(() => DisplayMessageController.DisplayNotEnoughMessage((UserAssetType)7));
        Assert.StartsWith("Invalid user asset type: ", e.Message);
    }

    public static TheoryData<Action> Refusals => new()
    {
        () => DisplayMessageController.DisplayNotEnoughMessage(UserAssetType.Money),
        DisplayMessageController.ShowUnavaliableLevelMessage,
        DisplayMessageController.ShowUnavaliableLocationMessage,
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusalToastIsRedLikeTheOtherRefusals(Action show)
    {
        using var w = new GameWorld("English").Boot(SceneNames.HistoryRolick);
        show();
        var toast = DisplayMessageController.Instance!.ActiveToasts.Single();
        Assert.Equal(Color.red, toast.color);
        Assert.DoesNotMatch("[А-Яа-я]", toast.text);
    }
}
