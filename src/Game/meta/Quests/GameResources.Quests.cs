namespace StreetChain.Game;

/// <summary>Quest progress and quest awards on the player's progress.</summary>
public partial class GameResources
{
    /// <summary>
    /// Moves a quest's progress on <paramref name="uData"/> (the current copy when null): adds count, or sets it
    /// with setProgress; marks it complete when the needed count is reached (resetProgress clears the mark
    /// otherwise); saves fully or keeps the copy in memory; raises <see cref="onCompleteQuest"/> when the quest has
    /// just become complete.
    /// </summary>
    public QuestProgressData IncreasQuestAction(string id, int count, bool save, bool setProgress, bool resetProgress, UserData? uData)
    {
        uData ??= GetUserData();
        var entry = Preconditions.NotNull(uData.GetQuestById(id), "Quest with id {0} not activate", id);
        var quest = Preconditions.NotNull(GetQuestData().GetById(id), "Quest with id {0} not activate", id);
        var wasComplete = entry.IsComplete;
        entry.Progress = setProgress ? count : entry.Progress + count;
        if (entry.Progress >= quest.ActionCount)
        {
            if (!entry.IsComplete) Analytics.QuestComplete(quest.ConditionType, id);
            entry.IsComplete = true;
        }
        else if (resetProgress)
        {
            entry.IsComplete = false;
        }

        if (save) SaveUserData(uData, false);
        else saveUserDataLocal(uData);

        if (!wasComplete && entry.IsComplete) onCompleteQuest?.Invoke(quest);
        return entry;
    }

    /// <summary>Marks a quest's award as taken and activates the follow-up quests of its type. The window pays the award.</summary>
    public void TakeQuestAward(string id)
    {
        var uData = GetUserData();
        var entry = Preconditions.NotNull(uData.GetQuestById(id), "Quest with id {0} not activate", id);
        entry.IsTakenAward = true;
        uData.UpDateQuests(entry.Type);
        saveUserDataLocal(uData);
    }
}
