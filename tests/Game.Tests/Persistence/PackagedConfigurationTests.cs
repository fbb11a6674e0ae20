/*
 * Starts a headless host with a new in-memory store and the content found by default, then checks
 * the grants, the new player's version, both stored keys and the quest ids.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Persistence;

public class PackagedConfigurationTests
{
    [Fact]
    public void TheShippedConfigurationStartsANewPlayerAndItsGrantsFitTheMoneyLimit()
    {
        var prefs = new MemoryPreferenceStore();
        using var host = new HeadlessHost(new EngineServices { Prefs = prefs, Content = FolderContentSource.FindDefault() });
        var store = GameResources.Instance;
        // No result is asserted, so this step fails only by throwing.
        GameResources.CheckConfiguredGrants(store.GetGameData());
        var u = store.GetUserData();
        Assert.Equal(3, u.Version);
        Assert.True(prefs.HasKey(GameResources.USER_DATA_KEY));
        Assert.True(prefs.HasKey(GameResources.LOCAL_DATA_KEY));
        foreach (var q in store.GetQuestData().QuestItemsData) Assert.NotNull(q.Id);
    }
}
