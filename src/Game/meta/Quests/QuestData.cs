namespace StreetChain.Game;

// The quest configuration (Config/Quest) and the player's progress entry on one quest. The progress rules
// (activation, advancing, awards) belong to the quest controller and the store's quest operations.

/// <summary>Where a quest is shown: the social windows or the quest window.</summary>
public enum QuestType
{
    SocialFB = 0,
    Game = 1,
}

/// <summary>
/// What advances a quest. "CollectСhain" is spelled with a Cyrillic capital "С" (U+0421) as its sixth letter, as
/// the configuration has always written it.
/// </summary>
public enum QuestConditionType
{
    Authorize = 0,
    InviteFriends = 1,
    SendGift = 2,
    GetGift = 3,
    Collect = 4,
    CollectСhain = 5,
    WinEnemy = 6,
    WinEnemyInSequence = 7,
    UseMagic = 8,
    UseFortuna = 9,
    UseKachalka = 10,
    UseGoods = 11,
    UseBlathata = 12,
}

/// <summary>The quest configuration: the quests in order and the version that makes saves rebuild their lists.</summary>
public class QuestData
{
    public QuestItem[] QuestItemsData = Array.Empty<QuestItem>();
    public int Version;

    private readonly Dictionary<string, QuestItem> quests = new(StringComparer.Ordinal);

    /// <summary>Completes every quest and indexes them by id; a duplicate id makes the configuration unusable.</summary>
    public void Init()
    {
        quests.Clear();
        // A file without the list has no quests (every reader walks the list).
        QuestItemsData ??= Array.Empty<QuestItem>();
        foreach (var q in QuestItemsData)
        {
            Preconditions.NotNull(q, "A quest entry is empty");
            q.Init();
            Preconditions.NotNull(q.Id, "A quest has no id");
            if (quests.ContainsKey(q.Id!)) throw new ArgumentException("Duplicate quest id " + q.Id);
            quests.Add(q.Id!, q);
        }
    }

    /// <summary>
    /// An own copy of a completed configuration: its quests, their awards and its index are not shared with this
    /// one, so a caller may change what it was handed without the change reaching anyone else.
    /// </summary>
    public QuestData Copy()
    {
        var copy = new QuestData { QuestItemsData = Records.CopyAll(QuestItemsData, q => q.Copy()), Version = Version };
        foreach (var q in copy.QuestItemsData) copy.quests.Add(q.Id!, q);
        return copy;
    }

    public QuestItem? GetById(string id) => quests.TryGetValue(id, out var q) ? q : null;

    public QuestItem? Get(QuestType type, QuestConditionType condType) =>
        (QuestItemsData ?? Array.Empty<QuestItem>()).FirstOrDefault(q => q.Type == type && q.ConditionType == condType);
}

/// <summary>One quest of the configuration.</summary>
public class QuestItem
{
    public string? Id;
    public string? Name;
    public string? Description;
    public QuestType Type;
    public string? TypeAsString;
    public QuestConditionType ConditionType;
    public string? ConditionTypeAsString;
    public int ActionCount;
    public int MinExperience;
    public string? RequiredQuestId;
    public AwardItem? Award;
    public int ExperienceAward;
    public bool ShowProgressInfo;
    public TargetType? TargetType;
    public string? TargetTypeAsString;
    public int ChainLength;

    internal QuestItem Copy()
    {
        var copy = (QuestItem)MemberwiseClone();
        copy.Award = Award?.Copy();
        return copy;
    }

    public void Init()
    {
        Type = EnumUtill.Parse<QuestType>(TypeAsString);
        ConditionType = EnumUtill.Parse<QuestConditionType>(ConditionTypeAsString);
        if (Award != null && !string.IsNullOrEmpty(Award.TypeAsString)) Award.Init();
        if (ConditionType == QuestConditionType.Collect)
        {
            if (string.IsNullOrEmpty(TargetTypeAsString))
                throw new ArgumentException("TargetTypeAsString can not be null or empty for quest condition collect");
            TargetType = EnumUtill.Parse<TargetType>(TargetTypeAsString);
        }
        if (ConditionType == QuestConditionType.CollectСhain && ChainLength <= 0)
            throw new ArgumentException("ChainLength must be greater then zero for quest condition collect chain");
        // The quest window pays an award other than experience as an asset: an award of experience, damage or
        // health there could not be paid and would stop the window from listing the quests at all.
        if (ExperienceAward == 0 && Award is { } award && !string.IsNullOrEmpty(award.TypeAsString) && !award.Type.IsUserAsset())
            throw new ArgumentException($"Quest {Id} awards {award.Type}, which is not an asset; experience is awarded through ExperienceAward");
        // The quest window pays the award through the guarded asset change, which refuses 6 Money or more at a
        // time; such an award would be lost at the moment of paying, so the configuration is refused now.
        if (ExperienceAward == 0 && Award is { Type: AwardType.Money } && !string.IsNullOrEmpty(Award.TypeAsString))
            GameResources.CheckConfiguredGrant(Award.Value, "quest " + Id);
    }
}

/// <summary>The player's progress on one active quest, kept in the progress record.</summary>
public class QuestProgressData
{
    public QuestType Type;
    public string? QuestId;
    public int Progress;
    public bool IsComplete;
    public bool IsTakenAward;

    public QuestProgressData() { }

    public QuestProgressData(string id, QuestType type)
    {
        QuestId = id;
        Type = type;
    }
}
