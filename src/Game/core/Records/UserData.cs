using System.Text.Json.Serialization;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The player's whole progress, written to JSON field by field in this order (the lower-case members are the
/// record's own lists and gift fields). The central store keeps it as text; every reader parses a copy of its own.
/// The rules that change it over time live in the other parts of this partial class.
/// </summary>
public partial class UserData
{
    public long Version;
    public int Level;
    public int Experience;
    public int OwnHealth;
    public int OwnDamage;
    public string? Platform;
    public int Win;
    public int Loss;
    public string? Nick;
    public GoodsType DamageEquipmentType = GoodsType.None;
    public GoodsType HealthEquipmentType = GoodsType.None;
    public long StartTimestamp;
    public long LastSavedTimestamp;
    /// <summary>Kept for older saves: nothing sets or reads it; a stored value is written back unchanged.</summary>
    public long StartInfinityEnergyTimestamp;
    public int InfinityEnergyDuration;
    public int DailyBonus;
    public bool DailyBonusTaken;
    public long FortunaLastTry;
    public int FortunaTryCount;
    public int StarUsedCount;
    public int QuestVersion;
    public FBUser? FBUser;
    public int LevelFailureCount;
    public bool Voted;
    // Internal rather than private: the JSON code made at compile time (GameJsonContext) must reach them.
    [JsonInclude] internal List<LevelSaveData> levelData = new();
    [JsonInclude] internal List<UserAssetData> assets = new();
    [JsonInclude] internal List<QuestProgressData> quests = new();
    [JsonInclude] internal List<UserKachalkaItem> kachalkaData = new();
    [JsonInclude] internal List<int> blathataAwardIndexes = new();
    [JsonInclude] internal string? fbSendedGiftUserIds;
    [JsonInclude] internal long fbSendedGiftTimestamp;
    [JsonInclude] internal string? fbReceivedGiftUserIds;
    public string? SupportId;

    /// <summary>The hero's health: own health plus the worn health item's.</summary>
    [JsonIgnore]
    public int Health => Capped.Add(OwnHealth, GameResources.Instance.GetGameData().GetGoodsData(HealthEquipmentType)?.Health ?? 0);

    /// <summary>The hero's damage: own damage plus the worn damage item's.</summary>
    [JsonIgnore]
    public int Damage => Capped.Add(OwnDamage, GameResources.Instance.GetGameData().GetGoodsData(DamageEquipmentType)?.Damage ?? 0);

    /// <summary>The entry of that asset; a missing one is appended with 0.</summary>
    public UserAssetData GetAsset(UserAssetType type)
    {
        foreach (var a in assets) if (a.Type == type) return a;
        var added = new UserAssetData(type, 0);
        assets.Add(added);
        return added;
    }

    /// <summary>The results of a level, searched from the end; a missing entry is appended.</summary>
    public LevelSaveData GetLevelData(int level)
    {
        for (var i = levelData.Count - 1; i >= 0; i--)
            if (levelData[i].Level == level) return levelData[i];
        var added = new LevelSaveData(level);
        levelData.Add(added);
        return added;
    }

    public int GetSuccessCount(int level) => GetLevelData(level).SuccessCount;

    public void OnSuccessLevel(int level)
    {
        var entry = GetLevelData(level);
        entry.SuccessCount = Capped.Add(entry.SuccessCount, 1);
    }

    public bool IsCurrentLevel(int level) => level == Level;

    public UserKachalkaItem? GetKachalkaItem(KachalkaType type) => kachalkaData.FirstOrDefault(k => k.Type == type);

    public List<int> GetBlathataAwardIndexes() => blathataAwardIndexes;

    /// <summary>Adds minutes of infinite energy; a remainder below 0 (a damaged record) counts as none, so the
    /// minutes bought are never eaten by it.</summary>
    public void AddInfinityEnergy(int duration) => InfinityEnergyDuration = Capped.Add(Math.Max(0, InfinityEnergyDuration), duration);

    public void DecreaseInfinityEnergy(int value) => InfinityEnergyDuration = Math.Max(0, InfinityEnergyDuration - value);

    public void ResetInfinityEnergy() => InfinityEnergyDuration = 0;

    public void ResetFortunaTryCount() => FortunaTryCount = GameResources.Instance.GetGameData().FortunaData.TryCount;

    /// <summary>
    /// Completes a freshly parsed copy: every asset entry gets its type from its name. A damaged or hand-edited
    /// record is repaired on the way: a missing list becomes empty, and empty entries, quests without an id and
    /// second entries of a quest are dropped, each with a log line. An asset of an unknown name still fails: its amount must not be lost.
    /// </summary>
    public void Init()
    {
        levelData = Repaired(levelData, nameof(levelData), l => l != null);
        assets = Repaired(assets, nameof(assets), a => a != null);
        // A quest listed twice answers by its first entry everywhere; the later copies are dropped.
        var questIds = new HashSet<string>(StringComparer.Ordinal);
        quests = Repaired(quests, nameof(quests), q => q?.QuestId != null && questIds.Add(q.QuestId));
        kachalkaData = Repaired(kachalkaData, nameof(kachalkaData), k => k != null);
        blathataAwardIndexes ??= new();
        foreach (var a in assets) a.Init();
    }

    private static List<T> Repaired<T>(List<T>? list, string name, Func<T?, bool> keep) where T : class
    {
        if (list == null)
        {
            Debug.LogWarning($"The progress record had no {name} list; it starts empty");
            return new List<T>();
        }
        var dropped = list.RemoveAll(e => !keep(e));
        if (dropped > 0) Debug.LogWarning($"{dropped} unusable entr{(dropped == 1 ? "y was" : "ies were")} dropped from the progress record's {name}");
        return list;
    }

    /// <summary>
    /// The values of a new player. The store then starts the game timers for the record, sets the map position
    /// from it and saves it locally (<see cref="OnInitDefalt"/>).
    /// </summary>
    public void InitDefalt()
    {
        Version = 2;
        Level = 1;
        Experience = 0;
        OwnHealth = 80;
        OwnDamage = 10;
        Platform = Application.platform.ToString();
        assets.Add(new UserAssetData(UserAssetType.Money, 6));
        assets.Add(new UserAssetData(UserAssetType.Energy, 22));
        assets.Add(new UserAssetData(UserAssetType.Star, 0));
        assets.Add(new UserAssetData(UserAssetType.Ring, 30));
        assets.Add(new UserAssetData(UserAssetType.Mobile, 300));
        InfinityEnergyDuration = 0;
        DailyBonus = 1;
        DailyBonusTaken = false;
        StarUsedCount = 0;
        LevelFailureCount = 0;
        var now = DateTimeUtill.ConvertToUnixTimestamp(World.Current.WallClock.Now);
        StartTimestamp = now;
        LastSavedTimestamp = now;
        Voted = false;
        QuestVersion = GameResources.Instance.GetQuestData().Version;
        ResetFortunaTryCount();
        OnInitDefalt();
    }

    /// <summary>The store's part of a new player: timers, map position and the first local save.</summary>
    partial void OnInitDefalt();
}
