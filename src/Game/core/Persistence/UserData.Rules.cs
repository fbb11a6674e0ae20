using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The rules that keep the progress record right over time and answer the windows' questions about it. They work
/// on the copy they are called on; saving that copy is the caller's business unless a rule says it saves.
/// </summary>
public partial class UserData
{
    private const int MaxSentGiftIds = 400;
    private const int MaxReceivedGiftChars = 2000;

    // ----- time -----

    /// <summary>"Now" in whole seconds: the local wall clock, never earlier than the last server time.</summary>
    public long GetCurrentTimestamp()
    {
        var local = DateTimeUtill.ConvertToUnixTimestamp(World.Current.WallClock.Now);
        return Math.Max(local, GameResources.Instance.GetLocalData().SrvTime);
    }

    /// <summary>
    /// <c>LastSavedTimestamp</c> = now, except that a clock set back leaves it where it was (a stamp further ahead
    /// than <see cref="MaxClockSetBackSeconds"/> is a damaged one and is replaced): otherwise the span the clock was
    /// set back by would count as time away once the clock is put right again, giving that much energy and taking
    /// that many minutes of infinite energy for a few minutes' play.
    /// </summary>
    public void UpdateLastSaved()
    {
        var now = GetCurrentTimestamp();
        if (now >= LastSavedTimestamp || LastSavedTimestamp - now > MaxClockSetBackSeconds) LastSavedTimestamp = now;
    }

    // ----- opening a record -----

    /// <summary>The start-up rules for a record read from storage.</summary>
    public void InitOnStart()
    {
        // A missing id, or one of the older kind, is replaced by a new one, which is stored and sent. That save
        // waits until the time away has been counted: stored before, it would stamp the save time on the record
        // as it was left, and a game killed before its next save would start again from that stamp, its energy
        // regained while away lost (and its infinite-energy minutes given back).
        var madeId = false;
        if (string.IsNullOrEmpty(SupportId) || SupportId.Count(c => c == '-') == 4)
        {
            SupportId = App.GenerateSupportId();
            madeId = true;
        }
        Platform = Application.platform.ToString();
        InitTimestampOnStart();
        GameTimers.Instance.Init(this);
        App.InitLocationParams(this);
        RebuildQuestsForNewConfiguration();
        if (madeId) GameResources.Instance.SaveUserData(this, true);
    }

    private void RebuildQuestsForNewConfiguration()
    {
        var qData = GameResources.Instance.GetQuestData();
        if (QuestVersion >= qData.Version) return;
        quests.Clear();
        foreach (var q in qData.QuestItemsData)
            if (q.MinExperience < Experience)
                quests.Add(new QuestProgressData { Type = q.Type, QuestId = q.Id, Progress = 0, IsComplete = true, IsTakenAward = true });
        QuestVersion = qData.Version;
    }

    /// <summary>A start time at most this far ahead of the clock means the clock was set back (further is a damaged record).</summary>
    public const long MaxClockSetBackSeconds = 366L * 86400L;

    /// <summary>
    /// Day change of the daily bonus, infinite energy used up and energy regained while the game was away. Run at
    /// start, at every resume and on an adopted server copy. A clock that went back counts as no time away: no
    /// minutes of infinite energy are given back and no energy is taken.
    /// </summary>
    public void InitTimestampOnStart()
    {
        var startHere = MoveToThisClock();
        var now = GetCurrentTimestamp();
        // Day numbers start at 1; a record without one (or a damaged one) would show a ladder with no day to take.
        if (DailyBonus < 1) DailyBonus = 1;
        ApplyDayChange(now, startHere);

        var elapsed = Math.Max(0L, DateTimeUtill.SecondsSince(LastSavedTimestamp, now, World.Current.WallClock));
        if (InfinityEnergyDuration > 0)
        {
            var minutes = Mathf.RoundToInt((float)elapsed / 60f);
            InfinityEnergyDuration = Math.Max(0, InfinityEnergyDuration - minutes);
        }

        var energyData = GameResources.Instance.GetGameData().EnergyData;
        var energy = GetAsset(UserAssetType.Energy);
        if (energy.Value < energyData.MaxIncreaseCount && energyData.IncreaseTimeOffline > 0)
        {
            var gained = MathF.Floor((float)elapsed / (energyData.IncreaseTimeOffline * 60f));
            var total = Math.Min((double)energyData.MaxIncreaseCount, energy.Value + (double)gained);
            energy.Value = (int)total;
        }
    }

    /// <summary>
    /// The day change of the daily bonus alone, for a game that stays open past midnight: without it a player who
    /// plays on into the next day finds that day's bonus counted as taken, and a start on the day after counts a
    /// missed day and begins the run again. The energy rules do not run: the running timers counted that time.
    /// </summary>
    /// <returns>Whether the record changed: the day had moved on since the start (a clock set back changes nothing).</returns>
    public bool InitDayChange()
    {
        var now = GetCurrentTimestamp();
        return !DateTimeUtill.IsToday(now, StartTimestamp) && ApplyDayChange(now);
    }

    /// <summary>
    /// After the device moved to another time zone since the stamps were written (the zone its settings keep), the
    /// stamps that measure time (the last save, the wheel's last try, the server time) are moved onto the present
    /// zone's clock, and the zone is noted as the one the stamps are on. The start time keeps the day it counted,
    /// so that a flight west gives no second bonus on a day already taken.
    /// </summary>
    /// <returns>The start time on the present zone's clock (the start time itself when the zone did not change).</returns>
    private long MoveToThisClock()
    {
        var clock = World.Current.WallClock;
        var zone = clock.ZoneId;
        var store = GameResources.Instance;
        var local = store.GetLocalData();
        if (zone == null || local.ClockZone == zone) return StartTimestamp;
        var startHere = StartTimestamp;
        if (DateTimeUtill.FindZone(local.ClockZone) is { } from)
        {
            Debug.Log($"The device clock follows {zone} now, the progress was kept under {local.ClockZone}: its times are moved onto the clock of {zone}");
            startHere = DateTimeUtill.MoveToClock(StartTimestamp, from, clock);
            LastSavedTimestamp = DateTimeUtill.MoveToClock(LastSavedTimestamp, from, clock);
            if (FortunaLastTry != 0) FortunaLastTry = DateTimeUtill.MoveToClock(FortunaLastTry, from, clock);
            if (local.SrvTime > 0) local.SrvTime = DateTimeUtill.MoveToClock(local.SrvTime, from, clock);
        }
        NoteClockZone();
        return startHere;
    }

    /// <summary>Notes the zone the device clock follows now as the one the progress's stamps are on (a new
    /// player's record, stamped now, or one just moved onto this clock).</summary>
    internal static void NoteClockZone()
    {
        var zone = World.Current.WallClock.ZoneId;
        var store = GameResources.Instance;
        var local = store.GetLocalData();
        if (zone == null || local.ClockZone == zone) return;
        local.ClockZone = zone;
        store.SaveLocalData();
    }

    private static bool IsEarlierDay(long now, long stamp) =>
        DateTimeUtill.ConvertFromUnixTimestamp(stamp).Date < DateTimeUtill.ConvertFromUnixTimestamp(now).Date;

    /// <summary>
    /// The start time, the day the daily bonus was last counted for, moves on to the moment the bonus is taken when
    /// that is later the same day. On one clock nothing changes (the day is the same); after a move to another zone
    /// the take is what is counted there: a start early in the day, the bonus taken hours later and a move east,
    /// where the take already fell on the next day, gave that day's bonus a second time.
    /// </summary>
    public void NoteBonusTakenNow()
    {
        var now = GetCurrentTimestamp();
        if (now > StartTimestamp && DateTimeUtill.IsToday(now, StartTimestamp)) StartTimestamp = now;
    }

    /// <summary>Whether a stamp lies on a later day than now, but not so far ahead that the record must be damaged:
    /// the device clock was set back since.</summary>
    private static bool IsClockSetBack(long now, long stamp) =>
        now < stamp && stamp - now <= MaxClockSetBackSeconds && !DateTimeUtill.IsToday(now, stamp);

    // The daily bonus by the day of the previous start, then the start time moved to now; false when the clock
    // went back to an earlier day, which changes nothing.
    private bool ApplyDayChange(long now) => ApplyDayChange(now, StartTimestamp);

    // startHere is the previous start on the clock of the zone the device is in now (the start time itself when the
    // zone did not change). After a move to another zone the previous start counts on both clocks: a new day only
    // when it is one on both, so that changing the zone east gives no second bonus within hours of the last, and
    // the run of days broken only when it is broken on both, so that a flight east, whose calendar skips the hours
    // of the time difference, does not begin it again at day one.
    private bool ApplyDayChange(long now, long startHere)
    {
        var parameters = ParametersController.Instance;
        var clockSetBack = IsClockSetBack(now, StartTimestamp);
        var moved = startHere != StartTimestamp;
        if (clockSetBack)
        {
            // The device clock went back to an earlier day: the days already counted stay as they are, so a bonus
            // taken "tomorrow" cannot be taken again "today"; the start time stays on the later day.
        }
        else if (DateTimeUtill.IsToday(now, StartTimestamp) || (moved && !IsEarlierDay(now, startHere)))
        {
            if (!DailyBonusTaken) parameters.SetParameter(ParametersController.CANSEL_DAILYBONUS, false);
        }
        else
        {
            if (!DateTimeUtill.IsYesterday(now, StartTimestamp) && !(moved && DateTimeUtill.IsYesterday(now, startHere))) DailyBonus = 1;
            DailyBonusTaken = false;
            parameters.SetParameter(ParametersController.CANSEL_DAILYBONUS, false);
        }

        if (!clockSetBack) StartTimestamp = now;
        return !clockSetBack;
    }

    /// <summary>
    /// Prepares this server copy, which has just replaced the local one: it keeps its own quests, runs the
    /// day-change and offline rules, restarts the infinite-energy countdown (and sets the energy and wheel
    /// countdowns for this copy) and moves the map to its level.
    /// </summary>
    public void Merge(UserData uData)
    {
        ArgumentNullException.ThrowIfNull(uData);
        InitTimestampOnStart();
        GameTimers.Instance.StartRecordTimers(this);
        App.InitLocationParams(this);
    }

    // ----- support id -----

    /// <summary>The support id; one is made, stored and sent to the server when there is none.</summary>
    public string GetSupportId()
    {
        if (string.IsNullOrEmpty(SupportId))
        {
            SupportId = App.GenerateSupportId();
            GameResources.Instance.SaveUserData(this, true);
        }
        return SupportId!;
    }

    // ----- Star collection, PvP, gang -----

    public bool CheckTileItemCollect(int level, TileItemType type)
    {
        if (type != TileItemType.Star) return true;
        return !App.IsPvpMode && GetLevelData(level).StarCollectCount == 0;
    }

    public bool IncreaseTileItemCollect(int level, TileItemType type)
    {
        if (type != TileItemType.Star) return false;
        GetLevelData(level).StarCollectCount++;
        return true;
    }

    public bool IsPvpAllow() =>
        InfinityEnergyDuration > 0
        || GetAsset(UserAssetType.Energy).Value >= GameResources.Instance.GetGameData().PvpData.EnergyPrice;

    public PromoStatus GetPromoStatus()
    {
        if (!string.IsNullOrEmpty(GameResources.Instance.GetLocalData().PromoCodeParent)) return PromoStatus.Joined;
        return Level > 9 ? PromoStatus.CanNotJoin : PromoStatus.CanJoin;
    }

    // ----- quests -----

    public QuestProgressData? GetQuestById(string? id) => id == null ? null : quests.FirstOrDefault(q => q.QuestId == id);

    public bool IsCompleteQuest(string id)
    {
        var entry = GetQuestById(id);
        if (entry == null) return false;
        if (entry.IsComplete) return true;
        var quest = GameResources.Instance.GetQuestData().GetById(id);
        entry.IsComplete = quest != null && entry.Progress >= quest.ActionCount;
        return entry.IsComplete;
    }

    /// <summary>The quest records themselves, for tests that set up a player's quests.</summary>
    internal List<QuestProgressData> QuestRecords => quests;

    public bool IsTakenQuestAward(string id) => GetQuestById(id)?.IsTakenAward == true;

    /// <summary>Activates the quests the player has reached; saves when any was activated.</summary>
    public bool UpDateQuests(QuestType? type)
    {
        var qData = GameResources.Instance.GetQuestData();
        var added = false;
        foreach (var q in qData.QuestItemsData)
        {
            if (type.HasValue && q.Type != type.Value) continue;
            if (Experience < q.MinExperience) continue;
            if (q.Id == null || GetQuestById(q.Id) != null) continue;
            if (q.RequiredQuestId != null && !IsTakenQuestAward(q.RequiredQuestId)) continue;
            quests.Add(new QuestProgressData(q.Id, q.Type));
            added = true;
        }
        if (added) GameResources.Instance.SaveUserData(this, false);
        return added;
    }

    /// <summary>Active quests (award not taken) of the type, or of any type; complete ones come first.</summary>
    public List<QuestProgressData> GetActiveQuests(QuestType? type, bool notCompleteOnly) =>
        quests.Where(q => q?.QuestId != null && (!type.HasValue || q.Type == type.Value) && !q.IsTakenAward && (!notCompleteOnly || !q.IsComplete))
            .OrderBy(q => q.IsComplete ? 0 : 1)
            .ToList();

    public QuestProgressData? GetActiveQuestOne(QuestType type, bool notCompleteOnly)
    {
        var list = GetActiveQuests(type, notCompleteOnly);
        if (list.Count > 1) throw new ArgumentException(string.Format("Active {0} quest count = {1}", type, list.Count));
        return list.Count == 0 ? null : list[0];
    }

    // ----- gifts -----

    public List<string> GetSendedGiftUserIds()
    {
        if (!DateTimeUtill.IsToday(GetCurrentTimestamp(), fbSendedGiftTimestamp)) fbSendedGiftUserIds = "";
        return SplitIds(fbSendedGiftUserIds);
    }

    public void UpdateSendedGift(List<string> ids)
    {
        var all = GetSendedGiftUserIds();
        all.AddRange(ids);
        if (all.Count > MaxSentGiftIds) all = all.GetRange(all.Count - MaxSentGiftIds, MaxSentGiftIds);
        fbSendedGiftUserIds = string.Join(",", all);
        fbSendedGiftTimestamp = GetCurrentTimestamp();
    }

    public void AddReceivedGiftUserIds(string ids)
    {
        if (string.IsNullOrEmpty(ids)) return;
        var text = fbReceivedGiftUserIds ?? "";
        if (text.Length > 0) text += ",";
        text += ids;
        if (text.Length > MaxReceivedGiftChars)
        {
            // Cut between ids, never inside one: a cut id (or an empty one after a comma) is a sender nobody was.
            var end = text[MaxReceivedGiftChars] == ',' ? MaxReceivedGiftChars : text.LastIndexOf(',', MaxReceivedGiftChars - 1);
            var kept = end > 0 ? text[..end] : "";
            Debug.LogWarning($"The received gifts are full: {SplitIds(text).Count - SplitIds(kept).Count} sender(s) did not fit");
            text = kept;
        }
        fbReceivedGiftUserIds = text;
    }

    public List<string> GetReceivedGiftUserIds() => SplitIds(fbReceivedGiftUserIds);

    /// <summary>Senders one gift check may hand out at most (the game server's limit).</summary>
    public const int GiftsOneCheckHandsOut = 100;

    /// <summary>Characters a sender takes in the received list: an id of the social service and its comma.</summary>
    private const int GiftSenderChars = 18;

    /// <summary>
    /// Whether the received list can take all that one gift check may hand out. The server forgets the gifts it
    /// hands out, so a check answered while the list is nearly full would lose the senders cut off at its end;
    /// until the player takes some, the rest wait on the server.
    /// </summary>
    public bool HasRoomForGiftCheck() =>
        (fbReceivedGiftUserIds?.Length ?? 0) + GiftsOneCheckHandsOut * GiftSenderChars <= MaxReceivedGiftChars;

    public void TakeGift(string id)
    {
        if (string.IsNullOrEmpty(fbReceivedGiftUserIds) || string.IsNullOrEmpty(id)) return;
        var list = GetReceivedGiftUserIds();
        if (!list.Remove(id)) return;
        fbReceivedGiftUserIds = string.Join(",", list);
    }

    public void TakeAllGifts() => fbReceivedGiftUserIds = "";

    public void RemoveReceivedGiftIds(List<string> ids)
    {
        var remove = new HashSet<string>(ids, StringComparer.Ordinal);
        fbReceivedGiftUserIds = string.Join(",", GetReceivedGiftUserIds().Where(i => !remove.Contains(i)));
    }

    private static List<string> SplitIds(string? text) =>
        string.IsNullOrEmpty(text) ? new List<string>() : text.Split(',').ToList();

    // ----- gym and goods -----

    /// <summary>One gym step; true when it finished a training item (its bonus is then added).</summary>
    public bool IncreaseKachalkaIndex(KachalkaType type)
    {
        var entry = GetKachalkaItem(type);
        if (entry == null)
        {
            entry = new UserKachalkaItem { Type = type, ItemIndex = 0, StepIndex = -1 };
            kachalkaData.Add(entry);
        }
        var row = GameResources.Instance.GetGameData().GetKachalkaData(type)
            ?? throw new NullReferenceException(string.Format("KachalkaData is null for type: {0}", type));
        if (entry.ItemIndex < 0 || entry.ItemIndex >= row.Items.Length)
            throw new InvalidOperationException($"Every training item of {type} is already finished");
        var item = row.Items[entry.ItemIndex];
        if (entry.StepIndex < item.Steps.Length - 2)
        {
            entry.StepIndex++;
            return false;
        }
        entry.ItemIndex++;
        entry.StepIndex = -1;
        OwnHealth = Capped.Add(OwnHealth, item.Health);
        OwnDamage = Capped.Add(OwnDamage, item.Damage);
        return true;
    }

    public bool IsKachalkaAvaliable()
    {
        var exp = Experience;
        foreach (var row in GameResources.Instance.GetGameData().KachalkaDataItems)
        {
            var entry = GetKachalkaItem(row.Type);
            var i = entry?.ItemIndex ?? 0;
            var s = entry?.StepIndex ?? -1;
            if (i < 0 || i >= row.Items.Length) continue;
            if (s >= row.Items[i].Steps.Length - 1) i++;
            if (i < row.Items.Length - 1 && exp >= row.Items[i].MinExperience) return true;
        }
        return false;
    }

    public bool IsGoodsAvaliable()
    {
        var gData = GameResources.Instance.GetGameData();
        var h = gData.GetGoodsData(HealthEquipmentType);
        var d = gData.GetGoodsData(DamageEquipmentType);
        foreach (var row in gData.GoodsData.OrderBy(g => g.MinExperience))
        {
            if (row.Health > 0) { if (h != null && h.Health >= row.Health) continue; }
            else if (d != null && d.Damage >= row.Damage) continue;
            return Experience >= row.MinExperience;
        }
        return false;
    }

    /// <summary>A new player: the game timers start for it, the map moves to its level and it is saved (not sent).</summary>
    partial void OnInitDefalt()
    {
        GameTimers.Instance.Init(this);
        App.InitLocationParams(this);
        GameResources.Instance.SaveUserData(this, false);
    }
}
