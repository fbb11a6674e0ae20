/*
 * Checks how quest counts advance, complete and unlock one another, driven through QuestController
 * and the store against one small quest configuration. World() builds a store with that
 * configuration and activates its quests; a test then plays events and reads the outcome through
 * Entry, which asks the store for the user data anew. App.CurrentLevel and
 * QuestController.Instance are static, so tests that depend on the level set it before their first
 * event. The last two tests bypass World(): one loads broken configurations, the other calls the
 * target matching rule directly.
 */
using StreetChain.Game;

namespace StreetChain.Game.Tests.Persistence;

public class QuestProgressTests
{
    /// <summary>
    /// Tests rely on the mix: one beaten enemy advances both "win" and "row", "next" stays locked
    /// behind "red", and "gift" is the only SocialFB quest. A second SocialFB quest here would
    /// break the test that expects exactly one active.
    /// </summary>
    private const string Quests = """
        { "Version": 1, "QuestItemsData": [
          { "Id": "red", "TypeAsString": "Game", "ConditionTypeAsString": "Collect", "TargetTypeAsString": "Red", "ActionCount": 10,
            "Award": { "TypeAsString": "Money", "Value": 5 } },
          { "Id": "chain", "TypeAsString": "Game", "ConditionTypeAsString": "CollectСhain", "ChainLength": 5, "ActionCount": 3 },
          { "Id": "win", "TypeAsString": "Game", "ConditionTypeAsString": "WinEnemy", "ActionCount": 5 },
          { "Id": "row", "TypeAsString": "Game", "ConditionTypeAsString": "WinEnemyInSequence", "ActionCount": 3 },
          { "Id": "next", "TypeAsString": "Game", "ConditionTypeAsString": "UseGoods", "ActionCount": 1, "RequiredQuestId": "red" },
          { "Id": "magic", "TypeAsString": "Game", "ConditionTypeAsString": "UseMagic", "ActionCount": 3 },
          { "Id": "gift", "TypeAsString": "SocialFB", "ConditionTypeAsString": "SendGift", "ActionCount": 10 } ] }
        """;

    private static StoreWorld World()
    {
        var w = new StoreWorld(quest: Quests);
        // Passing null instead of one quest type readies entries of both types, Game and SocialFB,
        // which the tests read right afterwards.
        w.Store.GetUserData().UpDateQuests(null);
        return w;
    }

    /// <summary>
    /// The "!" hides a null for a quest that is not active, so reading Progress would then throw;
    /// tests for absence call GetQuestById themselves.
    /// </summary>
    private static QuestProgressData Entry(StoreWorld w, string id) => w.Store.GetUserData().GetQuestById(id)!;

    [Fact]
    public void ACollectQuestCompletesAtItsCountOnceAndIsNoLongerAdvanced()
    {
        using var w = World();
        var completed = new List<string?>();
        w.Store.onCompleteQuest += q => completed.Add(q.Id);
        var u = w.Store.GetUserData();
        var qData = w.Store.GetQuestData();
        // Red and RedBombH alternate and both count as red, so the tenth item completes the quest.
        // Items 11 and 12 must neither push Progress past 10 nor raise onCompleteQuest again.
        for (var i = 0; i < 12; i++) QuestController.Instance.OnCollectTileItem(new TileItem(i % 2 == 0 ? TileItemType.Red : TileItemType.RedBombH, null), u, qData);
        QuestController.Instance.OnCollectTileItem(TileItemType.Blue, u, qData);
        // The cast picks the TileItem overload; a missing item has to pass without an exception.
        QuestController.Instance.OnCollectTileItem((TileItem?)null, u, qData);

        Assert.Equal(new[] { "red" }, completed);
        Assert.Equal(10, Entry(w, "red").Progress);
        Assert.True(w.Store.GetUserData().IsCompleteQuest("red"));
    }

    [Theory]
    [InlineData(7, 1)]
    [InlineData(5, 1)]
    [InlineData(4, 0)]
    public void AChainQuestCountsChainsOfItsLength(int chain, int progress)
    {
        using var w = World();
        // ChainLength 5 is a minimum, and a chain counts once whatever its length: 7 adds 1, not
        // 7, while 4 adds nothing.
        QuestController.Instance.OnTurnComplete(chain);
        Assert.Equal(progress, Entry(w, "chain").Progress);
    }

    [Fact]
    public void EnemiesCountOnlyOnTheFrontierLevelAndTheHerosDeathBreaksTheRow()
    {
        using var w = World();
        // A new player's record is at Level 1, so 1 is the frontier and the 0 set below lies
        // behind it.
        App.CurrentLevel = 1;
        QuestController.Instance.WinEnemy();
        QuestController.Instance.WinEnemy();
        App.CurrentLevel = 0; // a level already won
        QuestController.Instance.WinEnemy();
        Assert.Equal(2, Entry(w, "win").Progress);
        Assert.Equal(2, Entry(w, "row").Progress);

        // Only the in-sequence count falls back to 0; the plain total of beaten enemies survives a
        // death.
        QuestController.Instance.OnDeath();
        Assert.Equal(0, Entry(w, "row").Progress);
        Assert.Equal(2, Entry(w, "win").Progress);
    }

    /// <summary>
    /// A fight started from the command line counts nothing for the quests (the fault: its skills counted and its
    /// hero's death wiped a row of beaten enemies); an ordinary fight counts both.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 2)]
    [InlineData(false, 1, 0)]
    public void SkillsAndDeathsCountForQuestsOnlyInFightsThatCount(bool trial, int magic, int row)
    {
        using var w = World();
        App.CurrentLevel = 1;
        QuestController.Instance.WinEnemy();
        QuestController.Instance.WinEnemy();
        // Switched on only after the two wins, so "row" stands at 2 in both cases. A trial then
        // leaves magic 0 and row 2; an ordinary fight gives magic 1 and row 0.
        RunState.Current.TrialFight = trial;
        // RunState.Current outlives this test, so the flag is put back even when a call throws;
        // otherwise later tests would count nothing.
        try
        {
            QuestController.Instance.UseMagic();
            QuestController.Instance.OnDeath();
        }
        finally { RunState.Current.TrialFight = false; }
        Assert.Equal((magic, row), (Entry(w, "magic").Progress, Entry(w, "row").Progress));
    }

    [Fact]
    public void TakingAnAwardActivatesTheQuestsThatWaitedForItAndGiftQuestsAnnounceThemselves()
    {
        using var w = World();
        Assert.Null(w.Store.GetUserData().GetQuestById("next"));
        // Ten is the whole ActionCount of "red", so this single call completes it.
        w.Store.IncreasQuestAction("red", 10, true, false, false, null);
        w.Store.GetUserData().UpDateQuests(null);
        Assert.Null(w.Store.GetUserData().GetQuestById("next")); // complete, but its award is not taken yet
        w.Store.TakeQuestAward("red");
        // No UpDateQuests call comes in between: taking the award activates the follower itself,
        // and the next check shows that it was also written to the stored record.
        Assert.NotNull(w.Store.GetUserData().GetQuestById("next"));
        Assert.NotNull(w.Stored().GetQuestById("next"));

        var updates = 0;
        QuestController.Instance.onQuestUpdate += () => updates++;
        QuestController.Instance.SendGift(QuestType.SocialFB, 4);
        Assert.Equal(4, Entry(w, "gift").Progress);
        // A gift of 4 raises the count by 4 but announces one update; FireQuestUpdate below
        // announces another without any progress.
        Assert.Equal(1, updates);
        QuestController.Instance.FireQuestUpdate();
        Assert.Equal(2, updates);
        Assert.Throws<NullReferenceException>(() => w.Store.TakeQuestAward("nobody"));
    }

    [Theory]
    [InlineData(10, true)] // a count that reached the quest's without being marked (the quest's count was lowered since)
    [InlineData(9, false)]
    public void AQuestWhoseCountReachedItsActionCountIsComplete(int progress, bool complete)
    {
        using var w = World();
        var u = w.Store.GetUserData();
        // Only the number is set, with no event played, so completion has to follow from comparing
        // Progress with the ActionCount of 10.
        u.GetQuestById("red")!.Progress = progress;
        Assert.Equal(complete, u.IsCompleteQuest("red"));
    }

    [Fact]
    public void AQuestListedTwiceInTheRecordIsKeptOnceByItsFirstEntry()
    {
        using var w = World();
        var u = w.Store.GetUserData();
        // World() already put "red" in the list with Progress 0, so this entry comes second. After
        // the save and re-read its 3 must be gone and the 0 kept.
        u.QuestRecords.Add(new QuestProgressData("red", QuestType.Game) { Progress = 3 });
        w.Store.saveUserDataLocal(u);
        var read = w.Store.GetUserData();
        Assert.Single(read.GetActiveQuests(QuestType.Game, false), q => q.QuestId == "red");
        Assert.Equal(0, read.GetQuestById("red")!.Progress);
    }

    [Fact]
    public void TwoActiveQuestsWhereOneIsExpectedIsAnError()
    {
        using var w = World();
        var e = Assert.Throws<ArgumentException>(() => w.Store.GetUserData().GetActiveQuestOne(QuestType.Game, true));
        // Only the start of the message is compared, because the count after it changes with the
        // number of Game quests above.
        Assert.StartsWith("Active Game quest count = ", e.Message);
        Assert.NotNull(w.Store.GetUserData().GetActiveQuestOne(QuestType.SocialFB, true));
    }

    [Theory]
    [InlineData("""{ "Id": "a", "TypeAsString": "Game", "ConditionTypeAsString": "UseGoods", "ActionCount": 1 }, { "Id": "a", "TypeAsString": "Game", "ConditionTypeAsString": "UseGoods", "ActionCount": 1 }""", "Duplicate quest id a")]
    [InlineData("""{ "Id": "m", "TypeAsString": "Game", "ConditionTypeAsString": "UseGoods", "ActionCount": 1, "Award": { "TypeAsString": "Money", "Value": 6 } }""", "quest m pays 6 Money")]
    [InlineData("""{ "Id": "c", "TypeAsString": "Game", "ConditionTypeAsString": "CollectСhain", "ActionCount": 1 }""", "ChainLength must be greater then zero")]
    [InlineData("""{ "Id": "h", "TypeAsString": "Game", "ConditionTypeAsString": "UseGoods", "ActionCount": 1, "Award": { "TypeAsString": "Health", "Value": 3 } }""", "Quest h awards Health, which is not an asset")]
    public void ABrokenQuestConfigurationIsRefusedWhenItLoads(string items, string message)
    {
        using var w = new StoreWorld(quest: "{ \"Version\": 1, \"QuestItemsData\": [ " + items + " ] }");
        // Building the world succeeds; the configuration is checked when the quest data is first
        // asked for, so the exception belongs to this call. Row "c" leaves ChainLength out, which
        // is refused like a zero.
        var e = Assert.Throws<GameConfigException>(() => w.Store.GetQuestData());
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Bombs and envelopes count for their own colour and a numbered box for Box, but a Star does
    /// not count as Yellow.
    /// </summary>
    [Theory]
    [InlineData(TileItemType.Red, TargetType.Red, true)]
    [InlineData(TileItemType.RedEnvelop, TargetType.Red, true)]
    [InlineData(TileItemType.Box_1, TargetType.Box, true)]
    [InlineData(TileItemType.BombAll, TargetType.BombAll, true)]
    [InlineData(TileItemType.BlueBombV, TargetType.Red, false)]
    [InlineData(TileItemType.Star, TargetType.Yellow, false)]
    public void WhatCountsForACollectTarget(TileItemType item, TargetType target, bool counts) =>
        Assert.Equal(counts, QuestController.CountsForTarget(item, target));
}
