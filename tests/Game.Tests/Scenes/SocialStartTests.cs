using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Persistence;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>The start-up where a social network is used: the loading screen waits for its SDK.</summary>
public class SocialStartTests
{
    private static GameWorld PhoneWorld(IPreferenceStore prefs, RecordingServer server, string? fontNotUsed = null)
    {
        var w = new GameWorld(prefs: prefs, platform: RuntimePlatform.Android);
        w.Store.UserDataServer = server;
        if (fontNotUsed != null) w.Store.NotifyAtStart(GameResources.FontNotUsedText, fontNotUsed);
        w.Host.World.Scenes.LoadAsync(GameBoot.FirstScene);
        w.RunUntilScene(SceneNames.Load);
        w.Host.StepFrames(30);
        Assert.Equal(SceneNames.Load, w.ActiveScene);
        return w;
    }

    [Fact]
    public void AFirstStartMakesTheSupportIdAndOpensTheMainSceneWithoutAskingTheServer()
    {
        var server = new RecordingServer();
        using var w = PhoneWorld(new MemoryPreferenceStore(), server);
        LoadScene.Active!.OnFBInit();
        w.RunUntilScene(SceneNames.HistoryRolick);
        Assert.Equal(0, server.LoadRequests);
        Assert.Single(server.Saved);
        Assert.False(string.IsNullOrEmpty(w.Store.GetUserData().SupportId));
    }

    // The store of a player who has started once already (the intro has been seen).
    private static MemoryPreferenceStore PlayedOnce()
    {
        var prefs = new MemoryPreferenceStore();
        using var first = PhoneWorld(prefs, new RecordingServer());
        LoadScene.Active!.OnFBInit();
        first.RunUntilScene(SceneNames.HistoryRolick);
        return prefs;
    }

    // A notice of the start (here: the font setting could not be followed; as well a save that fails) is still up
    // when the adopted copy is announced: the player reads both, the notice first.
    [Theory]
    [InlineData(null)]
    [InlineData("/home/me/Fonts/Mine.ttf")]
    public void ANewerServerCopyIsAnnouncedThenTheCorrectionIsAskedAndAppliedThenTheMainSceneOpens(string? fontNotUsed)
    {
        var prefs = PlayedOnce();
        var server = new RecordingServer();
        using var w = PhoneWorld(prefs, server, fontNotUsed);
        LoadScene.Active!.OnFBInit();
        Assert.Equal(1, server.LoadRequests);
        var copy = w.Store.GetUserData();
        copy.Version += 5;
        var money = copy.GetAsset(UserAssetType.Money).Value;
        LoadScene.Active.OnSuccessLoadUserData(copy);
        var panel = ModalPanels.GetPanel(ModalPanelName.MessagePanel)!;
        Assert.True(panel.IsShow());
        var notice = fontNotUsed == null ? "" : $"Шрифт {fontNotUsed} прочитать не удалось, тексты показаны обычным шрифтом.\n\n";
        Assert.Equal(notice + $"Данные обновлены. текущий уровень {copy.Level}", panel.question!.text);
        var overflows = TextOverflow.Find();
        Assert.True(overflows.Count == 0, string.Join("\n", overflows));
        Assert.Equal(1, server.CorrectRequests);
        Assert.Equal(SceneNames.Load, w.ActiveScene);
        LoadScene.Active.OnSuccessCheckCorrect(4);
        w.RunUntilScene(SceneNames.Location);
        Assert.Equal(money + 4, w.Store.GetUserData().GetAsset(UserAssetType.Money).Value);
        Assert.True(panel.IsShow()); // still up over the map for the player to read
    }

    // An answered load whose reply holds no record the game can use adopts nothing and still asks for the
    // money correction before the main scene opens.
    [Theory]
    [InlineData("{\"status\":\"ok\"}")]
    [InlineData("{\"status\":\"ok\",\"data\":\"[1,2]\"}")]
    public void ALoadReplyWithoutAUsableRecordStillAsksForTheCorrection(string body)
    {
        var prefs = PlayedOnce();
        var server = new RecordingServer();
        using var w = PhoneWorld(prefs, server);
        var before = w.Store.GetUserData().Version;
        LoadScene.Active!.OnFBInit();
        LoadScene.Active.OnSuccessLoadUserDataHttp(new Common.Net.Http.HttpResponse(body, null));
        Assert.Equal(1, server.CorrectRequests);
        Assert.Equal(before, w.Store.GetUserData().Version);
        Assert.Equal(SceneNames.Load, w.ActiveScene);
        LoadScene.Active.OnSuccessCheckCorrect(null);
        w.RunUntilScene(SceneNames.Location);
    }

    [Fact]
    public void AFailedLoadOpensTheMainSceneWithoutACorrection()
    {
        var prefs = PlayedOnce();
        var server = new RecordingServer();
        using var w = PhoneWorld(prefs, server);
        LoadScene.Active!.OnFBInit();
        LoadScene.Active.OnErrorLoadUserData();
        w.RunUntilScene(SceneNames.Location);
        Assert.Equal(0, server.CorrectRequests);
    }
}
