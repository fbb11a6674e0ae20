/*
 * Checks how GameData turns its JSON text into typed, validated settings, and pins the small
 * power, bomb and award rules around it. Tests of configuration go through Parse, which overlays a
 * JSON fragment on the committed game file, deserializes the result and runs Init. Tests of pure
 * arithmetic use a bare GameData and need neither step. Each Parse call reads the file afresh, so
 * the tests share no state, but they do depend on the committed file passing Init.
 */
using System.Text.Json.Nodes;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Core;

public class GameDataTests
{
    /// <summary>The committed configuration with the members of <paramref name="json"/> put over its own.</summary>
    private static GameData Parse(string json)
    {
        var game = JsonNode.Parse(FolderContentSource.FindDefault().LoadText("Config/Game")!)!.AsObject();
        // Only top-level members are replaced, and each one whole: a fragment's GoodsData drops
        // the committed goods instead of merging with them. DeepClone is needed because a JsonNode
        // that already has a parent cannot be attached to a second one. A JSON null stays null, so
        // a fragment can blank out a part.
        foreach (var (key, value) in JsonNode.Parse(json)!.AsObject().ToList()) game[key] = value?.DeepClone();
        var d = GameJson.FromJson<GameData>(game.ToJsonString());
        // Names stay plain strings until Init resolves them, so look-ups by type only work after
        // this call.
        d.Init();
        return d;
    }

    /// <summary>
    /// The rows fit 0.5 + 0.5 * (items / 3) in whole division: 8 items hold two threes and give
    /// 1.5, 9 hold three and give 2.
    /// </summary>
    [Theory]
    [InlineData(3, 1.0f)]
    [InlineData(5, 1.0f)]
    [InlineData(6, 1.5f)]
    [InlineData(8, 1.5f)]
    [InlineData(9, 2.0f)]
    [InlineData(11, 2.0f)]
    [InlineData(12, 2.5f)]
    public void PowerMultiplierGrowsPerWholeThreeItems(int items, float multiplier) =>
        Assert.Equal(multiplier, new GameData().GetPowerMultiplier(items));

    /// <summary>
    /// The rows fit 3 * (select + bomb) * ratio. Only the 4.5 row tells this rounding from rounding
    /// halves up, since 13.5 and 1.5 go to 14 and 2 either way.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 1.5f, 14)]  // 13.5
    [InlineData(1, 0, 0.5f, 2)]   // 1.5
    [InlineData(3, 0, 0.5f, 4)]   // 4.5: halves go to the even number
    [InlineData(2, 1, 1f, 9)]
    [InlineData(0, 0, 2f, 0)]
    public void PowerPointsRoundHalvesToEven(int select, int bomb, float ratio, int points) =>
        Assert.Equal(points, new GameData().CalculatePowerPoint(select, bomb, ratio));

    /// <summary>
    /// Levels 1 and 3 give level + 1, while level 0 is a case of its own with 7.
    /// </summary>
    [Theory]
    [InlineData(0, 7)]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    public void BombRatio(int level, int ratio) => Assert.Equal(ratio, new GameData().GetBombRatio(level));

    [Fact]
    public void InitParsesNamesSortsGoodsAndAnswersLookUps()
    {
        // HeroSkillData replaces the committed rows, so it must itself offer enough kinds of skill
        // for Init to accept it.
        var d = Parse("""
            {"GoodsData":[{"TypeAsString":"Bita","Damage":5,"MinExperience":50,"PriceTypeAsString":"Ring","PriceValue":3},
                          {"TypeAsString":"Shapka","Health":4,"MinExperience":10,"PriceTypeAsString":"Mobile","PriceValue":9}],
             "PriceData":[{"TypeAsString":"Ring","Value":7}],
             "AwardData":{"TileItemCollectData":[{"TileItemTypeAsString":"Ring","AwardTypeAsString":"Ring","Count":2}]},
             "MainMenuData":{"Buttons":[{"TypeAsString":"Pvp","MinExperience":300}]},
             "HeroSkillData":[{"TypeAsString":"BombC","PriceTypeAsString":"Ring"},{"TypeAsString":"Health1","PriceTypeAsString":"Mobile"},
                              {"TypeAsString":"Slowdown1","PriceTypeAsString":"Mobile","Turns":3,"Slowdown":50,"Description":"На {0}% реже {1} хода"},
                              {"TypeAsString":"BombV","PriceTypeAsString":"Mobile"},{"TypeAsString":"Energy","PriceTypeAsString":"Mobile"}]}
            """);
        // The file lists Bita (50) before Shapka (10); the expected order is by rising
        // MinExperience.
        Assert.Equal(new[] { GoodsType.Shapka, GoodsType.Bita }, d.GoodsData.Select(g => g.Type));
        Assert.Equal(UserAssetType.Mobile, d.GetGoodsData(GoodsType.Shapka)!.PriceType);
        Assert.Null(d.GetGoodsData(GoodsType.Remen));
        Assert.Equal(7, d.GetPriceValue(UserAssetType.Ring));
        // An unlisted price throws, whereas unlisted goods and awards give null.
        Assert.Equal("Price for Star is not define", Assert.Throws<ArgumentException>(() => d.GetPriceValue(UserAssetType.Star)).Message);
        var award = d.GetAward(TileItemType.Ring)!;
        Assert.Equal((AwardType.Ring, 2), (award.Type, award.Value));
        Assert.Null(d.GetAward(TileItemType.Star));
        // The threshold is inclusive: 299 is too little and 300 enough. Quest has no row here and
        // is therefore available.
        var user = new UserData { Experience = 299 };
        Assert.False(d.MainMenuData.IsButtonAvaliable(MainMenuButtonType.Pvp, user));
        Assert.True(d.MainMenuData.IsButtonAvaliable(MainMenuButtonType.Quest, user));
        user.Experience = 300;
        Assert.True(d.MainMenuData.IsButtonAvaliable(MainMenuButtonType.Pvp, user));

        var bombC = d.HeroSkillData[0];
        Assert.Equal((HeroSkillType.BombC, UserAssetType.Ring), (bombC.Type, bombC.PricaType));
        // The JSON row names no tile; it follows from the skill type, and Health1 gets none.
        Assert.Equal((TileItemType.BombC, 0, 0, -2), (bombC.DropTileItem!.Type, bombC.DropTileItem.Level, bombC.DropTileItem.X, bombC.DropTileItem.Y));
        Assert.Null(d.HeroSkillData[1].DropTileItem);
        // {0} takes Slowdown and {1} takes Turns. The row with its own description needs no
        // translation, the one without does.
        Assert.Equal("На 50% реже 3 хода", d.HeroSkillData[2].Description);
        Assert.False(d.HeroSkillData[2].NeedTranslate);
        Assert.True(d.HeroSkillData[1].NeedTranslate);
    }

    /// <summary>
    /// Names must match exactly: "bita" fails on case, "0" is refused although it is numeric, and
    /// Experience is an award type but no price asset.
    /// </summary>
    [Theory]
    [InlineData("{\"GoodsData\":[{\"TypeAsString\":\"bita\",\"PriceTypeAsString\":\"Ring\"}]}")]
    [InlineData("{\"PriceData\":[{\"TypeAsString\":\"Experience\"}]}")]
    [InlineData("{\"DailyBonusData\":{\"DailyBonuses\":[{\"TypeAsString\":\"Gold\"}]}}")]
    [InlineData("{\"AdsData\":{\"Providers\":[{\"TypeAsString\":\"0\"}]}}")]
    [InlineData("{\"PvpData\":null}")]
    [InlineData("{\"LevelFailureHelpData\":{}}")]
    // Skill rows an offer could not use: a price asset missing, too few kinds of skill for an offer without an enemy.
    [InlineData("{\"HeroSkillData\":[{\"TypeAsString\":\"BombC\"},{\"TypeAsString\":\"BombV\",\"PriceTypeAsString\":\"Ring\"},{\"TypeAsString\":\"Energy\",\"PriceTypeAsString\":\"Ring\"}]}")]
    [InlineData("{\"HeroSkillData\":[{\"TypeAsString\":\"BombC\",\"PriceTypeAsString\":\"Ring\"},{\"TypeAsString\":\"Health1\",\"PriceTypeAsString\":\"Ring\"}]}")]
    public void AnUnknownNameOrAMissingPartMakesTheConfigurationUnusable(string json)
    {
        // Assert.Throws wants exactly ArgumentException, so a derived type such as
        // ArgumentNullException would fail the test.
        var e = Assert.Throws<ArgumentException>(() => Parse(json));
        // Cuts out the first member's name, PvpData from {"PvpData":null}, so each fragment must
        // begin with the faulty member.
        Assert.StartsWith(json[2..json.IndexOf('"', 2)] + ": ", e.Message);
    }

    [Fact]
    public void RandomAwardRowsGetTheirPositionWhateverTheFileSays()
    {
        // Both rows claim index 9 but end up as 0 and 1, their places in the list.
        var d = Parse("{\"GiftData\":{\"AwardItems\":[{\"TypeAsString\":\"Mobile\",\"Index\":9},{\"TypeAsString\":\"Health\",\"Index\":9}]}}");
        Assert.Equal(new[] { 0, 1 }, d.GiftData.AwardItems.Select(r => r.Index));
        Assert.Equal(AwardType.Health, d.GiftData.AwardItems[1].Type);
    }

    [Fact]
    public void AwardTypesConvertToAssetsOnlyForTheFiveAssets()
    {
        Assert.True(AwardType.Star.IsUserAsset());
        Assert.False(AwardType.Experience.IsUserAsset());
        Assert.Equal(UserAssetType.Ring, AwardType.Ring.ToUserAsset());
        Assert.Equal("Damage is not UserAssetType", Assert.Throws<ArgumentException>(() => AwardType.Damage.ToUserAsset()).Message);
        Assert.Equal(new StreetChain.Engine.Color(1f, 0.84f, 0f), UserAssetType.Ring.ToColor());
        // A value outside the named assets falls back to white instead of throwing.
        Assert.Equal(new StreetChain.Engine.Color(1f, 1f, 1f), ((UserAssetType)9).ToColor());
    }
}
