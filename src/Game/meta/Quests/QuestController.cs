namespace StreetChain.Game;

/// <summary>
/// Turns the game's events into quest progress. Every hook works on the active, not complete quests of type Game
/// unless a type is given.
/// </summary>
public sealed class QuestController
{
    private static QuestController? instance;
    private StreetChain.Engine.World? world;

    /// <summary>The quest controller of the run (of the current world).</summary>
    public static QuestController Instance
    {
        get
        {
            var w = StreetChain.Engine.World.Current;
            if (instance == null || instance.world != w) instance = new QuestController { world = w };
            return instance;
        }
    }

    /// <summary>Raised after gift quests moved; the social window listens while it is enabled.</summary>
    public event Action? onQuestUpdate;

    private static GameResources Store => GameResources.Instance;

    /// <summary>A collected board item, counted on the caller's copy of the progress (which is kept).</summary>
    public void OnCollectTileItem(TileItem? ti, UserData uData, QuestData qData) => OnCollectTileItem(ti?.type, uData, qData);

    /// <summary>A collected board item of the given type, counted on the caller's copy of the progress (which is kept).</summary>
    public void OnCollectTileItem(TileItemType? type, UserData uData, QuestData qData)
    {
        if (type == null) return;
        foreach (var entry in uData.GetActiveQuests(QuestType.Game, true))
        {
            var quest = qData.GetById(entry.QuestId!);
            if (quest == null || quest.ConditionType != QuestConditionType.Collect || quest.TargetType == null) continue;
            if (!CountsForTarget(type.Value, quest.TargetType.Value)) continue;
            Store.IncreasQuestAction(entry.QuestId!, 1, false, false, false, uData);
        }
    }

    /// <summary>
    /// Whether a collected item counts for a target: a colour item or a box counts for its group, any other item
    /// only for its exact type.
    /// </summary>
    public static bool CountsForTarget(TileItemType item, TargetType target) =>
        TileItem.IsColorItem(item) || TileItem.IsBoxItem(item)
            ? (int)target == (int)TileItem.TypeToTypeGroup(item)
            : (int)target == (int)item;

    /// <summary>The chain just collected.</summary>
    public void OnTurnComplete(LinkedList<Tile> tiles) => OnTurnComplete(tiles?.Count ?? 0);

    /// <summary>A chain of <paramref name="chainLength"/> items has just been collected.</summary>
    public void OnTurnComplete(int chainLength)
    {
        var uData = Store.GetUserData();
        var qData = Store.GetQuestData();
        foreach (var entry in uData.GetActiveQuests(QuestType.Game, true))
        {
            var quest = qData.GetById(entry.QuestId!);
            if (quest == null || quest.ConditionType != QuestConditionType.CollectСhain || quest.ChainLength > chainLength) continue;
            Store.IncreasQuestAction(entry.QuestId!, 1, false, false, false, uData);
        }
    }

    public void IncreaseActiveQuest(QuestType type, QuestConditionType cond, int count)
    {
        var uData = Store.GetUserData();
        var qData = Store.GetQuestData();
        foreach (var entry in uData.GetActiveQuests(type, true))
            if (qData.GetById(entry.QuestId!)?.ConditionType == cond)
                Store.IncreasQuestAction(entry.QuestId!, count, false, false, false, uData);
    }

    /// <summary>An enemy was beaten; counts only while the frontier level is being played.</summary>
    public void WinEnemy()
    {
        if (Store.GetUserData().Level != App.CurrentLevel) return;
        IncreaseActiveQuest(QuestType.Game, QuestConditionType.WinEnemy, 1);
        IncreaseActiveQuest(QuestType.Game, QuestConditionType.WinEnemyInSequence, 1);
    }

    /// <summary>
    /// The hero died: quests of enemies beaten in a row start again. A fight started from the command line counts
    /// nothing, so its death takes no progress away either.
    /// </summary>
    public void OnDeath()
    {
        if (!RunState.FightCounts) return;
        var uData = Store.GetUserData();
        var qData = Store.GetQuestData();
        foreach (var entry in uData.GetActiveQuests(QuestType.Game, true))
            if (qData.GetById(entry.QuestId!)?.ConditionType == QuestConditionType.WinEnemyInSequence)
                Store.IncreasQuestAction(entry.QuestId!, 0, false, true, false, uData);
    }

    /// <summary>A hero skill was taken in the fight; one in a fight started from the command line counts nothing.</summary>
    public void UseMagic()
    {
        if (RunState.FightCounts) IncreaseActiveQuest(QuestType.Game, QuestConditionType.UseMagic, 1);
    }

    public void UseFortuna() => IncreaseActiveQuest(QuestType.Game, QuestConditionType.UseFortuna, 1);
    public void UseKachalka() => IncreaseActiveQuest(QuestType.Game, QuestConditionType.UseKachalka, 1);
    public void UseGoods() => IncreaseActiveQuest(QuestType.Game, QuestConditionType.UseGoods, 1);
    public void UseBlathata() => IncreaseActiveQuest(QuestType.Game, QuestConditionType.UseBlathata, 1);

    public void SendGift(QuestType type, int count)
    {
        IncreaseActiveQuest(type, QuestConditionType.SendGift, count);
        onQuestUpdate?.Invoke();
    }

    public void ReceiveGift(QuestType type, int count)
    {
        IncreaseActiveQuest(type, QuestConditionType.GetGift, count);
        onQuestUpdate?.Invoke();
    }

    /// <summary>Tells the quest listeners that quests moved, for progress changed outside these hooks.</summary>
    public void FireQuestUpdate() => onQuestUpdate?.Invoke();
}
