/*
 * Pins down the JSON form of the two saved records, UserData and LocalData, and the rules of their
 * accessors. Some tests fill a record and compare the written text, member order included; others
 * read text and check defaults, parsed names and refusals. Reading a value can itself change a
 * record, since a missing entry or language is filled in on first use and then written out, so the
 * order of calls matters in several tests.
 */
using System.Text.Json;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Core;

public class RecordTests
{
    /// <summary>
    /// The written names are compared with this list as a sequence, so adding, renaming or moving a
    /// saved member fails the test until the list follows.
    /// </summary>
    private static readonly string[] UserDataKeys =
    {
        "Version", "Level", "Experience", "OwnHealth", "OwnDamage", "Platform", "Win", "Loss", "Nick",
        "DamageEquipmentType", "HealthEquipmentType", "StartTimestamp", "LastSavedTimestamp", "StartInfinityEnergyTimestamp",
        "InfinityEnergyDuration", "DailyBonus", "DailyBonusTaken", "FortunaLastTry", "FortunaTryCount", "StarUsedCount",
        "QuestVersion", "FBUser", "LevelFailureCount", "Voted", "levelData", "assets", "quests", "kachalkaData",
        "blathataAwardIndexes", "fbSendedGiftUserIds", "fbSendedGiftTimestamp", "fbReceivedGiftUserIds", "SupportId",
    };

    [Fact]
    public void UserDataIsWrittenFieldByFieldInItsOrderWithEnumsAsNumbers()
    {
        var u = new UserData { Version = 7, HealthEquipmentType = GoodsType.Shapka };
        // GetAsset and GetLevelData hand out the record's own entry, adding it if missing, so
        // setting a value here changes what is saved.
        u.GetAsset(UserAssetType.Ring).Value = 4;
        u.GetLevelData(3).SuccessCount = 2;
        var doc = JsonDocument.Parse(GameJson.ToJson(u)).RootElement;
        Assert.Equal(UserDataKeys, doc.EnumerateObject().Select(p => p.Name));
        // Equipment is written as a number, with -1 for None, while an asset's type is written by
        // name.
        Assert.Equal(-1, doc.GetProperty("DamageEquipmentType").GetInt32());
        Assert.Equal(108, doc.GetProperty("HealthEquipmentType").GetInt32());
        Assert.Equal("[{\"TypeAsString\":\"Ring\",\"Value\":4}]", doc.GetProperty("assets").GetRawText());
        Assert.Equal("[{\"Level\":3,\"SuccessCount\":2,\"StarCollectCount\":0}]", doc.GetProperty("levelData").GetRawText());
    }

    [Fact]
    public void AReadRecordKeepsDefaultsForMissingMembersAndIgnoresUnknownOnes()
    {
        var u = GameJson.FromJson<UserData>("{\"Level\":4,\"Unknown\":[1,2],\"assets\":[{\"TypeAsString\":\"Star\",\"Value\":2}],\"StartInfinityEnergyTimestamp\":99}");
        // FromJson leaves asset names as text and Init parses them. That is why the misspelt
        // "star" below deserialises without complaint and throws only in Init.
        u.Init();
        Assert.Equal(4, u.Level);
        Assert.Equal(GoodsType.None, u.DamageEquipmentType);
        Assert.Equal(2, u.GetAsset(UserAssetType.Star).Value);
        Assert.Equal(99, u.StartInfinityEnergyTimestamp);
        Assert.Contains("\"StartInfinityEnergyTimestamp\":99", GameJson.ToJson(u));
        var bad = GameJson.FromJson<UserData>("{\"assets\":[{\"TypeAsString\":\"star\",\"Value\":2}]}");
        Assert.Throws<ArgumentException>(() => bad.Init());
    }

    [Fact]
    public void AccessorsAppendMissingEntries()
    {
        using var _ = new CoreWorld();
        var u = new UserData { OwnHealth = 80, OwnDamage = 10 };
        // Asking for the amount is enough to add a Mobile entry of 0, which shows up in the JSON
        // below.
        Assert.Equal(0, u.GetAsset(UserAssetType.Mobile).Value);
        Assert.Equal(0, u.GetSuccessCount(12));
        u.OnSuccessLevel(12);
        Assert.Equal(1, u.GetSuccessCount(12));
        Assert.Contains("\"assets\":[{\"TypeAsString\":\"Mobile\",\"Value\":0}]", GameJson.ToJson(u));
        Assert.Equal(80, u.Health);
        u.HealthEquipmentType = GoodsType.Shapka;
        u.DamageEquipmentType = GoodsType.Espander;
        // Equipment is added to the player's own figures: 80 + 10 for Shapka, and 10 + 2 for
        // Espander.
        Assert.Equal(90, u.Health);
        Assert.Equal(12, u.Damage);
        u.AddInfinityEnergy(5);
        // Taking 9 from 5 stops at 0 and doesn't go negative.
        u.DecreaseInfinityEnergy(9);
        Assert.Equal(0, u.InfinityEnergyDuration);
    }

    [Fact]
    public void ANewPlayerStartsWithTheDocumentedValuesAndIsSavedAsVersion3()
    {
        using var _ = new CoreWorld();
        var u = new UserData();
        u.InitDefalt();
        Assert.Equal((3L, 1, 80, 10), (u.Version, u.Level, u.OwnHealth, u.OwnDamage));
        Assert.Equal((GoodsType.None, GoodsType.None), (u.DamageEquipmentType, u.HealthEquipmentType));
        Assert.Equal(3, u.FortunaTryCount);
        Assert.Equal(GameResources.Instance.GetQuestData().Version, u.QuestVersion);
        Assert.Equal(1, u.DailyBonus);
        // The clock is read a second time here, so it must still give the stamp that InitDefalt
        // took.
        Assert.Equal(DateTimeUtill.ConvertToUnixTimestamp(World.Current.WallClock.Now), u.StartTimestamp);
        Assert.Contains("\"assets\":[{\"TypeAsString\":\"Money\",\"Value\":6},{\"TypeAsString\":\"Energy\",\"Value\":22},{\"TypeAsString\":\"Star\",\"Value\":0},{\"TypeAsString\":\"Ring\",\"Value\":30},{\"TypeAsString\":\"Mobile\",\"Value\":300}]",
            GameJson.ToJson(u));
    }

    /// <summary>
    /// Ukrainian and Belarusian systems get Russian, and German, which has no case of its own,
    /// falls back to English.
    /// </summary>
    [Theory]
    [InlineData("Ukrainian", "ru")]
    [InlineData("Belarusian", "ru")]
    [InlineData("Russian", "ru")]
    [InlineData("Spanish", "es")]
    [InlineData("German", "en")]
    public void TheDefaultLanguageFollowsTheSystemAndIsKept(string system, string lang)
    {
        using var _ = new CoreWorld(language: system);
        var local = new LocalData();
        // Reading Lang is what stores the language, so it has to come before the JSON is compared.
        // In the next test nobody reads it, and lang is written as null.
        Assert.Equal(lang, local.Lang);
        Assert.Contains("\"lang\":\"" + lang + "\"", GameJson.ToJson(local));
    }

    [Fact]
    public void LocalDataIsWrittenInItsOrder()
    {
        var local = new LocalData();
        local.InitDefalt();
        Assert.Equal("{\"SoundOn\":true,\"MusicOn\":true,\"LastLevel\":1,\"SrvTime\":0,\"ShowHistoryRolic\":true,\"PromoPayedCount\":0," +
                     "\"SetStartLanguage\":false,\"PromoCode\":null,\"PromoCodeParent\":null,\"lang\":null,\"members\":null," +
                     "\"SocialToken\":null,\"SocialUserId\":null,\"SocialTokenExpires\":0}", GameJson.ToJson(local));
        // Without a members list the promo can't be complete.
        Assert.False(local.IsPromoComplete());
        var read = GameJson.FromJson<LocalData>("{\"lang\":\"es\",\"members\":{\"items\":[{\"values\":{\"Number\":2,\"Payed\":true}},{\"values\":{\"Number\":1,\"Payed\":true}},{\"values\":{\"Number\":3,\"Payed\":true}}]}}");
        Assert.Equal("es", read.Lang);
        // The three paid members are enough in whatever order they are listed; Prepare then sorts
        // them by Number, from 2, 1, 3 to 1, 2, 3.
        Assert.True(read.IsPromoComplete());
        read.members!.Prepare();
        Assert.Equal(new[] { 1, 2, 3 }, read.members.items.Select(i => i.values!.Number));
    }
}
