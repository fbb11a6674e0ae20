using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>A scene started by name (the desktop's --scene) comes up as it does when reached by play.</summary>
public class DirectStartTests
{
    [Fact]
    public void ADirectlyStartedMapSeesTheTranslationsSettingsAndProgress()
    {
        using var w = new GameWorld("English");
        var log = new List<string>();
        void Sink(LogLevel level, string text) => log.Add(text);
        Debug.AddSink(Sink);
        try
        {
            GameBoot.StartAt(w.Host.World, SceneNames.Location);
            w.RunUntilScene(SceneNames.Location);
        }
        finally { Debug.RemoveSink(Sink); }
        var map = w.Get<LocationScene>("Location");
        Assert.Equal("Sound: on", map.SoundLabel!.text);
        Assert.Equal("Music: on", map.MusicLabel!.text);
        Assert.Equal("To the city", w.Get<Text>("Location/BackButton/Text").text);
        Assert.NotNull(w.LevelButtonSprite(1));
        Assert.Contains("Scene opened: Location", log);
        // The first start's intro is still ahead: only the main scene's choice was skipped.
        Assert.True(w.Store.GetLocalData().ShowHistoryRolic);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void ADirectlyStartedFightPlaysTheGivenLevel()
    {
        using var w = new GameWorld("English");
        GameBoot.StartAt(w.Host.World, SceneNames.Game, 3);
        w.RunUntilScene(SceneNames.Game);
        Assert.Equal(3, App.CurrentLevel);
        Assert.Equal(1, App.CurrentCity);
        Assert.Equal(3, App.CurrentLocationLevel);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// A fight opened from the command line pays no energy and may be of a level not open yet: won, it credits
    /// nothing (no level, award, experience or collected item); the next fight paid for on the way from the map counts again.
    /// </summary>
    [Fact]
    public void AFightStartedFromTheCommandLineCreditsNothingAndTheNextPaidFightCounts()
    {
        using var w = new GameWorld("English", realFight: true);
        var local = w.Store.GetLocalData();
        local.ShowHistoryRolic = false;
        local.SetStartLanguage = true;
        w.Store.SaveLocalData();
        static string Figures(UserData u) => string.Join(" ", EnumUtill.GetValues<UserAssetType>().Select(t => u.GetAsset(t).Value)) + " exp " + u.Experience;
        var before = Figures(w.Store.GetUserData());
        GameBoot.StartAt(w.Host.World, SceneNames.Game, 5);
        w.RunUntilScene(SceneNames.Game);
        w.Host.StepSeconds(2f);
        GameController.Instance!.LevelSuccess(0f);
        w.RunUntilScene(SceneNames.LevelSuccess);
        w.Host.StepSeconds(4f);
        var user = w.Store.GetUserData();
        Assert.Equal((1, 0), (user.Level, user.GetSuccessCount(5)));
        Assert.Equal(before, Figures(user));

        w.RunUntilScene(SceneNames.Location);
        // A fight paid on the way from the map counts again.
        Assert.False(RunState.FightCounts);
        Assert.True(LevelEntry.TryPay(w.Store, w.Store.GetLevel(1)!, pvp: false));
        Assert.True(RunState.FightCounts);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(SceneNames.Load)]
    public void NoSceneOrAStartUpSceneIsAnOrdinaryStart(string? scene)
    {
        using var w = new GameWorld();
        GameBoot.StartAt(w.Host.World, scene);
        w.RunUntilScene(SceneNames.HistoryRolick);
    }
}
