using StreetChain.Engine;
using StreetChain.Game;

namespace Common.Net.Http;

/// <summary>A hand-out asked of the game server and not yet credited: its request, what it is for (the gang
/// member's id or the code; empty for gifts and the money correction) and the id it goes with every time.</summary>
public sealed class PendingHandOut
{
    public string? Path;
    public string? Key;
    public string? Id;
    /// <summary>The member's place in the gang list, for an invite award.</summary>
    public int Place = -1;
}

/// <summary>
/// Requests that hand something out and take it off the server (gifts, the money correction, a gang join, an invite
/// award). Each goes with a request id that is kept in the device settings before the request leaves and until its
/// answer is credited: a reply cut by the network, or a game killed meanwhile, asks again with the same id, and
/// the server answers that id as it did the first time. The credit and the end of the pending hand-out are written
/// to disk together, so an answer is credited exactly once.
/// </summary>
public static class HandOuts
{
    /// <summary>Gives the request the id of the pending hand-out of its path and key, or a new one (on disk before
    /// the request is sent), and the step that credits its good answer.</summary>
    public static HttpRequest Once(HttpRequest request, string key, Action<HttpResponse> credit, int place = -1)
    {
        var store = GameResources.Instance;
        var local = store.GetLocalData();
        request.HandOut = credit;
        // A server of an earlier build refuses the id; it is asked as before (its answers are not kept).
        if (HttpRequester.Instance is { ServerRefusesRequestIds: true }) return request;
        var held = local.HandOuts?.Find(h => h.Path == request.GetUrl() && h.Key == key);
        if (held == null)
        {
            held = new PendingHandOut { Path = request.GetUrl(), Key = key, Id = Guid.NewGuid().ToString("N"), Place = place };
            (local.HandOuts ??= new List<PendingHandOut>()).Add(held);
            store.SaveLocalData();
            // On disk before the server can hand anything out under it: a game killed after sending asks again
            // with this id at its next start.
            store.WaitUntilStored();
        }
        request.Param(GameServerApi.RequestIdParam, held.Id!);
        return request;
    }

    /// <summary>The earlier server's words for a request id.</summary>
    public const string UnknownIdRefusal = "unexpected parameter " + GameServerApi.RequestIdParam;

    /// <summary>The hand-outs still waiting for their answer.</summary>
    public static IReadOnlyList<PendingHandOut> Pending => GameResources.Instance.GetLocalData().HandOuts ?? new List<PendingHandOut>();

    /// <summary>
    /// A hand-out's reply has come. An answer the server signed settles it: a good one is credited, and the pending
    /// hand-out ends in the same write; a refusal hands nothing out and ends it too. A reply that is not the server's
    /// (cut, timed out, no network, not signed) keeps it for the next try. A second reply to the same id (two copies
    /// were under way) credits nothing. A server of an earlier build that refuses the id is asked again without it.
    /// </summary>
    internal static void Settle(HttpRequest request, HttpResponse response, string? body)
    {
        if (request.HandOut is not { } credit) return;
        var good = response.IsSigned && !response.IsError();
        var id = request.GetParam(GameServerApi.RequestIdParam);
        if (id == null)
        {
            if (good) Credit(request, credit, response);
            return;
        }
        string? refusal = null;
        if (!good && !IsFinalRefusal(response, body, out refusal)) return;
        var store = GameResources.Instance;
        var local = store.GetLocalData();
        if (local.HandOuts?.Find(h => h.Id == id) is not { } held) return;
        if (refusal == UnknownIdRefusal) AskAsBefore(request);
        store.InOneWrite(() =>
        {
            if (good) Credit(request, credit, response);
            local.HandOuts!.Remove(held);
            if (local.HandOuts.Count == 0) local.HandOuts = null;
            store.SaveLocalData();
        });
    }

    /// <summary>Refusals the same request always meets (a bad parameter, an unknown request, an id used for another
    /// request). A refusal that may pass later (not logged in to the social network now, too many requests) keeps the
    /// hand-out: the server may hold an answer for its id.</summary>
    private static readonly string[] FinalRefusals = { "HTTP/1.1 400 ", "HTTP/1.1 404 ", "HTTP/1.1 405 ", "HTTP/1.1 409 ", "HTTP/1.1 413 " };

    private static void Credit(HttpRequest request, Action<HttpResponse> credit, HttpResponse response)
    {
        try { credit(response); }
        catch (Exception e) { World.ReportCaught("The answer of " + request.GetUrl() + " could not be credited", e); }
    }

    // A refusal whose body is the server's own signed envelope: the server answered, and nothing was handed out.
    // Its reason is the envelope's "data".
    private static bool IsFinalRefusal(HttpResponse response, string? body, out string? reason)
    {
        reason = null;
        if (response.IsSigned || string.IsNullOrEmpty(body)) return false;
        var error = response.GetError()?.TrimStart() ?? "";
        if (!FinalRefusals.Any(status => error.StartsWith(status, StringComparison.Ordinal))) return false;
        var refusal = new HttpResponse(body, null);
        refusal.CheckSig(App.Salt);
        reason = refusal.GetParameter("data");
        return refusal.IsSigned;
    }

    // The same request once more without the id, and every later one of the run: the earlier server hands out as it
    // always did.
    private static void AskAsBefore(HttpRequest refused)
    {
        if (HttpRequester.Instance is { } requester) requester.ServerRefusesRequestIds = true;
        Debug.LogWarning("The game server keeps no hand-out answers (an earlier build): hand-outs are asked without an id");
        var again = new HttpRequest(refused.GetUrl()).HttpMethod(refused.GetHttpMethod()).ShowWaitPanel(refused.IsShowWaitPanel());
        foreach (var (name, value) in refused.RequestParameters)
            if (name is not (GameServerApi.RequestIdParam or HttpSignature.SigName or "supportId" or "socialType" or "socialId")) again.Param(name, value);
        again.HandOut = refused.HandOut;
        GameServerApi.Send(again);
    }

    /// <summary>
    /// At start: asks again for the gang hand-outs a cut reply or a killed game left open, each credited when its
    /// answer comes whatever window is open. Gifts and the money correction are not among them: they are asked
    /// for with their pending id the next time the game asks for them (every start asks for the correction; the
    /// gifts when they are next checked).
    /// </summary>
    public static void ResendOpen()
    {
        foreach (var held in Pending.ToList())
        {
            if (string.IsNullOrEmpty(held.Key)) continue;
            if (held.Path == HttpRequester.URL_SET_PROMO_PAYED) new TeamCredits().SendPay(held.Place, held.Key, _ => { });
            else if (held.Path == HttpRequester.URL_ENTER_PROMO_CODE) new TeamCredits().SendJoin(held.Key, _ => { });
        }
    }
}
