using StreetChain.Engine;
using StreetChain.Game;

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
        using var w = GameWorld.OnMapAtLevel14(u =>
        {
            u.GetAsset(UserAssetType.Money).Value = 2_000_000_000;
            u.GetAsset(UserAssetType.Energy).Value = 1_000_000;
            u.GetAsset(UserAssetType.Ring).Value = 123_456_789;
            u.GetAsset(UserAssetType.Mobile).Value = 99_999_999;
            u.GetAsset(UserAssetType.Star).Value = 1_000_000;
            u.Experience = 1_999_999_999;
            u.InfinityEnergyDuration = 6000;
        });
        I18n.Instance!.ChangeLanguage(lang);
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
}
