using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Fight;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>Amounts far past the usual ones, shown on the map's asset bar in each language.</summary>
public class LargeAmountsTests
{
    [Theory]
    [InlineData("ru")]
    [InlineData("en")]
    [InlineData("es")]
    public void TheBarShowsLargeAmountsWithinTheirBoxes(string lang)
    {
        using var w = RichPlayerOnMap();
        // The language is the device settings' one: a change of language reads it from there.
        w.Store.GetLocalData().Lang = lang;
        w.Store.SaveLocalData();
        I18n.Instance!.ChangeLanguage(lang);
        Assert.Equal(lang, I18n.Instance.Language);
        w.Host.StepSeconds(1, 0.25f);
        var overflows = TextOverflow.Find();
        Assert.True(overflows.Count == 0, string.Join("\n", overflows));
        // Money and energy end before their buy buttons, which would cover the last digits.
        foreach (var (item, button) in new[] { ("MoneyPanelItem", "RightButton"), ("EnergyPanelItem", "LeftButton") })
        {
            var path = "Location/UserAssetsPanel/LeftAssets/" + item;
            var text = ((RectTransform)w.Find(path + "/Text").transform).GetWorldRect();
            Assert.False(text.Overlaps(((RectTransform)w.Find(path + "/" + button).transform).GetWorldRect()), item);
        }
    }

    // Windows that show one of the player's own amounts (beside the bar's) in a box of their own.
    [Theory]
    [InlineData(SceneNames.Blathata, null)]
    [InlineData(SceneNames.Goods, null)]
    [InlineData(SceneNames.Kachalka, null)]
    [InlineData(SceneNames.Lombard, UserAssetType.Money)]
    [InlineData(SceneNames.Energy, UserAssetType.Energy)]
    [InlineData(SceneNames.Fortuna, null)]
    [InlineData(SceneNames.PvpSettings, null)]
    public void WindowsShowLargeAmountsWithinTheirBoxes(string window, object? param)
    {
        using var w = RichPlayerOnMap();
        w.OpenWindow(window, param);
        w.Host.StepSeconds(1, 0.25f);
        var overflows = TextOverflow.Find();
        Assert.True(overflows.Count == 0, string.Join("\n", overflows));
    }

    // The fight's own windows show the balance their offers are paid from.
    [Theory]
    [InlineData(SceneNames.HeroSkill)]
    [InlineData(SceneNames.FightHelp)]
    public void FightWindowsShowLargeAmountsWithinTheirBoxes(string window)
    {
        using var fight = new FightSceneFixture();
        var gc = fight.Started(5, register: h => { FightHelpScene.Register(h.World.Scenes); HeroSkillScene.Register(h.World.Scenes); });
        var user = GameResources.Instance.GetUserData();
        MakeRich(user);
        GameResources.Instance.SaveUserData(user, false);
        GameInterface.Ensure();
        gc.ListenToWindows(SceneController.Instance!);
        object parameter = window == SceneNames.HeroSkill ? gc.GetAvaliableHeroSkills() : FightHelpScene.Parameter(gc);
        SceneController.Instance!.LoadSceneAdditive(window, parameter, false);
        Assert.True(fight.Host!.RunUntil(() => fight.Host.Find(window) != null, 120));
        fight.Host.StepSeconds(1, 0.25f);
        var overflows = TextOverflow.Find().Where(o => o.StartsWith(window + "/", StringComparison.Ordinal)).ToList();
        Assert.True(overflows.Count == 0, string.Join("\n", overflows));
    }

    private static GameWorld RichPlayerOnMap() => GameWorld.OnMapAtLevel14(MakeRich);

    private static void MakeRich(UserData u)
    {
        u.GetAsset(UserAssetType.Money).Value = 2_000_000_000;
        u.GetAsset(UserAssetType.Energy).Value = 1_000_000;
        u.GetAsset(UserAssetType.Ring).Value = 123_456_789;
        u.GetAsset(UserAssetType.Mobile).Value = 99_999_999;
        u.GetAsset(UserAssetType.Star).Value = 1_000_000;
        u.Experience = 1_999_999_999;
        u.InfinityEnergyDuration = 6000;
    }
}
