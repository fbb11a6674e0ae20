namespace StreetChain.Game;

/// <summary>
/// What the gifts window decides and credits: which friends may be sent a gift today, the rows of the
/// received gifts, and the award of each gift taken. The window draws and animates only.
/// </summary>
public sealed class GiftCredits(GameResources store, Random? random)
{
    /// <summary>Rows a list shows at most.</summary>
    public const int MaxRows = 30;

    /// <summary>Awards drawn from the world's random source.</summary>
    public GiftCredits() : this(GameResources.Instance, null) { }

    /// <summary>Whether the friend's name passes the filter (contains it, letter case ignored).</summary>
    public static bool Passes(FBUser friend, string? filter) =>
        string.IsNullOrEmpty(filter) || (friend.Name ?? "").Contains(filter, StringComparison.OrdinalIgnoreCase);

    /// <summary>Send mode: the friends not yet sent a gift today that pass the filter, at most 30; whether more were cut.</summary>
    public (List<FBUser> rows, bool hasMore) SendRows(IEnumerable<FBUser> friends, string? filter)
    {
        var sent = new HashSet<string>(store.GetUserData().GetSendedGiftUserIds(), StringComparer.Ordinal);
        var rows = new List<FBUser>();
        foreach (var f in friends)
        {
            if (f.Id == null || sent.Contains(f.Id) || !Passes(f, filter)) continue;
            if (rows.Count == MaxRows) return (rows, true);
            rows.Add(f);
        }
        return (rows, false);
    }

    /// <summary>Receive mode: one row per received gift whose sender is a friend (a sender of two gifts has two
    /// rows), at most 30; the ids of senders who are no friends are dropped from the received gifts.</summary>
    public (List<FBUser> rows, bool hasMore) ReceiveRows(IList<FBUser> friends, string? filter)
    {
        var rows = new List<FBUser>();
        var stale = new List<string>();
        var hasMore = false;
        foreach (var id in store.GetUserData().GetReceivedGiftUserIds())
        {
            var friend = friends.FirstOrDefault(f => f.Id == id);
            if (friend == null) { stale.Add(id); continue; }
            if (!Passes(friend, filter)) continue;
            if (rows.Count == MaxRows) { hasMore = true; break; }
            rows.Add(friend);
        }
        if (stale.Count > 0) store.RemoveReceivedGiftIds(stale);
        return (rows, hasMore);
    }

    /// <summary>A send request succeeded: the friends count as sent today, and for the social quests.</summary>
    public void RecordSent(List<string> ids)
    {
        store.UpdateSendedGift(ids);
        QuestController.Instance.SendGift(QuestType.SocialFB, ids.Count);
    }

    /// <summary>Takes one gift of the sender: a random award, credited; null when the sender has no gift waiting.</summary>
    public AwardItem? TakeOne(string senderId)
    {
        if (!store.GetUserData().GetReceivedGiftUserIds().Contains(senderId)) return null;
        var award = store.GetGameData().GiftData.GetAward(0, null, random);
        Credit(award);
        store.TakeGift(senderId);
        QuestController.Instance.ReceiveGift(QuestType.SocialFB, 1);
        AnalyticEvents.sendSocialGetGift(Account.Instance.SocialType, 1);
        return award;
    }

    /// <summary>Takes every received gift, also those beyond the rows shown: one credited award each.</summary>
    public List<AwardItem> TakeAll()
    {
        var count = store.GetUserData().GetReceivedGiftUserIds().Count;
        var awards = new List<AwardItem>();
        if (count == 0) return awards;
        var table = store.GetGameData().GiftData;
        for (var i = 0; i < count; i++)
        {
            var award = table.GetAward(0, null, random);
            Credit(award);
            awards.Add(award);
        }
        store.TakeAllGifts();
        QuestController.Instance.ReceiveGift(QuestType.SocialFB, count);
        AnalyticEvents.sendSocialGetGift(Account.Instance.SocialType, count);
        return awards;
    }

    // Money obeys the limit of one change; a refused credit is logged, the gift is still taken.
    private void Credit(AwardItem award)
    {
        try
        {
            if (award.Type.IsUserAsset()) store.ChangeUserAsset(award.Type.ToUserAsset(), award.Value, false);
            else if (award.Type == AwardType.Experience) store.IncreaseExperience(null, award.Value);
        }
        catch (ArgumentException e) { StreetChain.Engine.Debug.LogError("A gift award was not credited: " + e.Message); }
    }
}
