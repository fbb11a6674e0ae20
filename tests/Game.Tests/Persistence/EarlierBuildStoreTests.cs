using System.Text.Json.Nodes;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Scenes;

namespace StreetChain.Game.Tests.Persistence;

/// <summary>
/// Progress saved by earlier builds of the game, as they wrote it to prefs.json, opens in this one with nothing
/// lost: the whole game boots on the file, and after a full save every member of the progress and the device
/// settings is still what the earlier build stored (only the save counter and the time stamps move).
/// </summary>
public class EarlierBuildStoreTests
{
    private const string DevPhrase = "Dev-Pass.Phrase!2024x";

    // Members a start and a save renew by themselves.
    private static readonly string[] Renewed = { "Version", "LastSavedTimestamp", "StartTimestamp" };

    public static TheoryData<string, string, int, string, bool, bool> Stores => new()
    {
        // file, language, level, a money/phones pair as "Money,Mobile", sound, music
        // The 60-level map before the social log-in: device settings without the session members, English, music off.
        { "store-before-social-log-in.json", "en", 3, "5,543", true, false },
        // Written while records were still serialised by reflection; the game was then killed in the middle of level 2's fight.
        { "store-killed-mid-fight.json", "es", 2, "6,321", false, true },
        // The sample player after the wheel, a pawnshop and gear purchase, gym training, a hideout box and a quest award.
        { "store-gear-gym-quests.json", "ru", 14, "1242,1613", true, true },
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void AStoreOfAnEarlierBuildOpensAndSavesWithNothingLost(string fixture, string lang, int level, string money, bool sound, bool music)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Persistence", "Fixtures", fixture), path);
        var before = Entries(path);

        using (var w = new GameWorld("English", prefs: new FilePreferenceStore(path), platform: RuntimePlatform.LinuxPlayer))
        {
            // The clock stands where the earlier build last saved, so no day or energy tick passes in between.
            w.Clock.UtcNow = DateTimeOffset.FromUnixTimeSeconds((long)before.user["LastSavedTimestamp"]!).UtcDateTime;
            w.Boot();
            Assert.Empty(w.Errors);
            Assert.False(ModalPanels.GetPanel(ModalPanelName.MessagePanel)?.IsShow() ?? false); // no notice of damage
            Assert.DoesNotContain(w.Prefs.Keys, k => k.Contains(GameResources.UNREADABLE_SUFFIX, StringComparison.Ordinal));

            var user = w.Store.GetUserData();
            Assert.Equal(level, user.Level);
            Assert.Equal(money, $"{user.GetAsset(UserAssetType.Money).Value},{user.GetAsset(UserAssetType.Mobile).Value}");
            var local = w.Store.GetLocalData();
            Assert.Equal((lang, sound, music), (local.Lang, local.SoundOn, local.MusicOn));

            w.Store.SaveUserData(null, false);
            w.Host.World.BroadcastQuit();
            Assert.Equal(0, w.Host.World.ExceptionCount);
        }

        var after = Entries(path);
        Assert.True((long)after.user["Version"]! > (long)before.user["Version"]!, "the store was saved again");
        foreach (var member in Renewed) { before.user.Remove(member); after.user.Remove(member); }
        Assert.Equal(before.user.ToJsonString(), after.user.ToJsonString());
        // Members this build added to the device settings may appear; none the earlier build wrote may change.
        foreach (var (key, value) in before.local)
            Assert.True(JsonNode.DeepEquals(value, after.local[key]), $"device setting {key}: {value?.ToJsonString()} -> {after.local[key]?.ToJsonString()}");
    }

    private static (JsonObject user, JsonObject local) Entries(string path)
    {
        var prefs = new FilePreferenceStore(path);
        JsonObject Read(string key) => Sorted(JsonNode.Parse(StoredEntry.Open(prefs.GetString(key), new[] { DevPhrase }, out _))!.AsObject());
        return (Read(GameResources.USER_DATA_KEY), Read(GameResources.LOCAL_DATA_KEY));
    }

    // Members in name order, so that two records compare whatever order their writer used.
    private static JsonObject Sorted(JsonObject o) =>
        new(o.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, p.Value?.DeepClone())));
}
