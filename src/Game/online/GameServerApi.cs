using StreetChain.Engine;
using StreetChain.Game;

namespace Common.Net.Http;

/// <summary>A checkNick reply: whether another player already has the nickname.</summary>
public class CheckNick
{
    public bool nickExists;
}

/// <summary>A correct reply: Money to add (0: nothing).</summary>
public class CorrectMoney
{
    public int correctMoney;
}

/// <summary>A generateCode reply: the player's own new gang code.</summary>
public class GeneratePromoCodeData
{
    public string? PromoCode;
}

/// <summary>
/// Every game-server request: its path, method, parameters and panels, and whether it carries the
/// authentication parameters. Senders build the request here and send it with <see cref="Send"/>.
/// </summary>
public static class GameServerApi
{
    public static HttpRequest UserGet(bool showWaitPanel) => new HttpRequest(HttpRequester.URL_USER_LOAD).ShowWaitPanel(showWaitPanel);

    /// <summary>The whole record as its JSON text, posted as the form field "data".</summary>
    public static HttpRequest UserSave(string userDataJson) =>
        new HttpRequest(HttpRequester.URL_USER_SAVE).HttpMethod("POST").Param("data", userDataJson);

    /// <summary>Gifts to the chosen friends, their social ids joined with ",".</summary>
    public static HttpRequest SendGift(IEnumerable<string> socialIdsTo) =>
        new HttpRequest(HttpRequester.URL_SEND_GIFT).Param("socialIdTo", string.Join(",", socialIdsTo)).ShowWaitPanel(true).ShowErrorMessage(true);

    public static HttpRequest CheckGifts() => new(HttpRequester.URL_CHECK_GIFT);

    /// <summary>The id a hand-out request carries (<see cref="HandOuts"/>): the server answers a repeat of it as it
    /// answered the first time. Requests without it (earlier games) are served as they always were.</summary>
    public const string RequestIdParam = "requestId";

    public static HttpRequest CheckNick(string nickname) =>
        new HttpRequest(HttpRequester.URL_CHECK_NICK).Param("nickname", nickname).ShowWaitPanel(true).ShowErrorMessage(true);

    public static HttpRequest Correct(bool showWaitPanel) => new HttpRequest(HttpRequester.URL_CORRECT).ShowWaitPanel(showWaitPanel);

    public static HttpRequest EnterPromoCode(string code) => new HttpRequest(HttpRequester.URL_ENTER_PROMO_CODE).Param("code", code).ShowWaitPanel(true);

    public static HttpRequest SetPromoPayed(string childSupportId) =>
        new HttpRequest(HttpRequester.URL_SET_PROMO_PAYED).Param("childSupportId", childSupportId).ShowWaitPanel(true);

    public static HttpRequest PromoListGet() => new HttpRequest(HttpRequester.URL_PROMO_LIST_GET).ShowWaitPanel(true);

    public static HttpRequest GenerateCode() => new HttpRequest(HttpRequester.URL_PROMO_GENERATE_CODE).ShowWaitPanel(true).ShowErrorMessage(true);

    /// <summary>Every request but the nickname check carries the player's support id.</summary>
    public static bool NeedsAuth(string path) => path != HttpRequester.URL_CHECK_NICK;

    /// <summary>Sends through the running client; false (nothing sent) when there is none.</summary>
    public static bool Send(HttpRequest request)
    {
        var requester = HttpRequester.Instance;
        if (requester == null) return false;
        requester.Send(request, NeedsAuth(request.GetUrl()));
        return true;
    }

    /// <summary>
    /// Sends a request that a window waits on with a lock of its own. One that cannot go out (no game server or
    /// network, or no client) is heard by no listener: the player is told why in a toast and
    /// <paramref name="notSent"/> lets the window's lock go. The window had waited on it for as long as it stayed
    /// open, its button doing nothing more.
    /// </summary>
    public static void SendAwaited(HttpRequest request, Action notSent)
    {
        request.Completed = response => { if (response == null) NotSent(notSent); };
        if (!Send(request)) NotSent(notSent);
    }

    private static void NotSent(Action notSent)
    {
        var reason = HttpRequester.Instance is { } requester && !string.IsNullOrEmpty(requester.baseUrl) ? NoHttpTransport.NoNetworkError : NoGameServerNickCheck.Reason;
        DisplayMessageController.DisplayMessage(HttpRequester.ErrorForPlayer(reason), DisplayMessageController.Refusal, false);
        notSent();
    }

    private static readonly (string path, string flag, string messageKey)[] PromoFlags =
    {
        (HttpRequester.URL_ENTER_PROMO_CODE, "parentNotFount", "promo_parent_not_found"),
        (HttpRequester.URL_ENTER_PROMO_CODE, "hasParent", "promo_has_parent"),
        (HttpRequester.URL_ENTER_PROMO_CODE, "codeFull", "promo_code_full"),
        (HttpRequester.URL_SET_PROMO_PAYED, "childNotFount", "promo_childe_not_found"),
        (HttpRequester.URL_SET_PROMO_PAYED, "alreadyPayed", "promo_already_payed"),
    };

    /// <summary>The message key of the first gang-code flag the reply's "data" contains, or null for success.</summary>
    public static string? PromoFlagMessage(string path, string? data)
    {
        if (string.IsNullOrEmpty(data)) return null;
        foreach (var (p, flag, key) in PromoFlags)
            if (p == path && data.Contains(flag, StringComparison.Ordinal)) return key;
        return null;
    }
}

/// <summary>
/// The progress store's side of the game server over the real client: the server copy, the saves, the money
/// correction and the gift check. Without a running client or server address each request is dropped and
/// the game goes on with its local progress.
/// </summary>
public sealed class GameServerUserData : IUserDataServer
{
    private Action<string?>? giftListener;

    /// <summary>Puts the real client behind the store unless someone else (a test) already plugged one in.</summary>
    public static void PlugIn(HttpRequester requester)
    {
        var store = GameResources.Instance;
        if (store.UserDataServer is not OfflineUserDataServer) return;
        store.UserDataServer = new GameServerUserData();
    }

    public void LoadUserData(bool showWaitPanel) => GameServerApi.Send(GameServerApi.UserGet(showWaitPanel));

    public void SaveUserData(string userDataJson) => SaveUserData(userDataJson, _ => { });

    /// <summary>Posts the record; done(true) only when the server answered with a good signed reply (an empty
    /// body, which carries no signature, is no answer of the server's).</summary>
    public void SaveUserData(string userDataJson, Action<bool> done)
    {
        var request = GameServerApi.UserSave(userDataJson);
        request.Completed = response => done(response is { IsSigned: true } && !response.IsError());
        if (!GameServerApi.Send(request)) done(false);
    }

    /// <summary>Asks for the money correction as a hand-out: the answer is added to the progress when it comes (also
    /// after the loading scene has gone), and a lost answer is asked for again at the next start.</summary>
    public void CheckCorrectUserData(bool showWaitPanel) =>
        GameServerApi.Send(HandOuts.Once(GameServerApi.Correct(showWaitPanel), "", AddCorrection));

    private static void AddCorrection(HttpResponse response)
    {
        if (response.TryGetData<CorrectMoney>(out var correction) && correction != null) GameResources.Instance.CorrectMoney(correction.correctMoney);
    }

    /// <summary>Asks for the gifts as a hand-out: the senders are kept by the gift listener when the answer comes, and a
    /// lost answer is asked for again, with the same id, at the next check.</summary>
    public void CheckGifts() => GameServerApi.Send(HandOuts.Once(GameServerApi.CheckGifts(), "", OnCheckGifts));

    public void SetCheckGiftListener(Action<string?> onData) => giftListener = onData;

    private void OnCheckGifts(HttpResponse response) => giftListener?.Invoke(response.GetParameter("data"));
}
