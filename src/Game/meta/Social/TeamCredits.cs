using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// What the gang window credits: the join award once, on a reply that names the inviter, and one invite
/// award per member place, marked taken only after it was credited. The window shows and animates only.
/// </summary>
public sealed class TeamCredits(GameResources store)
{
    public TeamCredits() : this(GameResources.Instance) { }

    private PromoData Promo => store.GetGameData().PromoData;

    /// <summary>The asset bar of the window that waits on the answer: it does not follow the credit, so that it
    /// moves when the award's icon lands on it.</summary>
    public UserAssetsPanel? Bar { get; set; }

    /// <summary>The message key of a refused join (a flag in the reply), or null when the reply named the
    /// inviter: then the inviter's code is kept, the settings saved and the join award credited (once).</summary>
    public (string? refusal, AwardItem? award) Join(string? data)
    {
        var refusal = Common.Net.Http.GameServerApi.PromoFlagMessage(Common.Net.Http.HttpRequester.URL_ENTER_PROMO_CODE, data);
        if (refusal != null) return (refusal, null);
        PromoMemberData? parent;
        try { parent = string.IsNullOrEmpty(data) ? null : GameJson.FromJson<PromoMemberData>(data); }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException)
        {
            StreetChain.Engine.Debug.LogWarning($"The gang join reply could not be read: {e.Message}");
            parent = null;
        }
        var local = store.GetLocalData();
        // A second reply (a press that raced the first) pays nothing.
        if (!string.IsNullOrEmpty(local.PromoCodeParent)) return (null, null);
        if (parent == null || string.IsNullOrEmpty(parent.PromoCode))
        {
            // A reply that names no inviter pays nothing and is a failed request like any other, told in the error
            // panel as the nickname and gang code replies are: the join button had seemed to do nothing.
            const string unread = "The gang join reply names no inviter";
            StreetChain.Engine.Debug.LogWarning(unread + ", nothing is credited");
            Common.Net.Http.HttpRequester.ShowFailure(unread);
            return (null, null);
        }
        // The server takes a join once: the award is on disk before the join is marked, so a game killed between
        // the two never keeps the mark without the award.
        var award = Promo.JoinAward;
        Credit(award);
        local.PromoCodeParent = parent.PromoCode;
        store.SaveLocalData();
        return (null, award);
    }

    /// <summary>Asks to join the gang of the code. The join award is credited when the server's answer comes,
    /// whatever window is open then (or none); a lost answer is asked for again with the same request id, at the
    /// next press or the next start. The outcome goes to <paramref name="told"/>. A window that waits on the answer
    /// gives <paramref name="notSent"/>: a request that cannot go out is told in a toast and lets its lock go.</summary>
    public void SendJoin(string code, Action<(string? refusal, AwardItem? award)> told, Action? notSent = null) =>
        Send(Common.Net.Http.HandOuts.Once(Common.Net.Http.GameServerApi.EnterPromoCode(code), code,
            response => told(Join(response.GetParameter("data")))), notSent);

    /// <summary>Asks for the invite award of the member at place k, as <see cref="SendJoin"/> does.</summary>
    public void SendPay(int place, string supportId, Action<(string? refusal, AwardItem? award)> told, Action? notSent = null) =>
        Send(Common.Net.Http.HandOuts.Once(Common.Net.Http.GameServerApi.SetPromoPayed(supportId), supportId,
            response => told(Payed(place, supportId, response.GetParameter("data"))), place), notSent);

    private static void Send(Common.Net.Http.HttpRequest request, Action? notSent)
    {
        if (notSent == null) Common.Net.Http.GameServerApi.Send(request);
        else Common.Net.Http.GameServerApi.SendAwaited(request, notSent);
    }

    /// <summary>The members list arrived: sorted by place and kept in the settings.</summary>
    public void StoreMembers(PromoMembersData members)
    {
        members.Prepare();
        store.GetLocalData().members = members;
        store.SaveLocalData();
    }

    /// <summary>
    /// The award of the member at place k with this support id, after the server marked it paid: null when the
    /// reply carries a refusal flag, the place holds another member, it is paid already or has no award.
    /// </summary>
    public (string? refusal, AwardItem? award) Payed(int place, string supportId, string? data)
    {
        var refusal = Common.Net.Http.GameServerApi.PromoFlagMessage(Common.Net.Http.HttpRequester.URL_SET_PROMO_PAYED, data);
        if (refusal != null) return (refusal, null);
        var items = store.GetLocalData().members?.items;
        if (items == null || place < 0 || place >= items.Count) return (null, null);
        var member = items[place].values;
        if (member == null || member.Payed || member.SupportId != supportId) return (null, null);
        if (place >= Promo.InviteAward.Length) return (null, null);
        var award = Promo.InviteAward[place];
        Credit(award); // on disk before the member is marked paid, as the server pays each member once
        member.Payed = true;
        store.SaveLocalData();
        return (null, award);
    }

    /// <summary>Credits the award and stores the progress at once (a full save, not sent): the server hands each
    /// award out once, so one held only in memory would be lost with a game killed before its next save.</summary>
    private void Credit(AwardItem award) => AssetBarFlight.Paused(Bar.IsAlive() ? Bar : null, () =>
    {
        if (award.Type.IsUserAsset()) store.ChangeUserAsset(award.Type.ToUserAsset(), award.Value, false);
        else if (award.Type == AwardType.Experience) store.IncreaseExperience(null, award.Value);
        store.SaveUserData(null, false);
        return true;
    });
}
