using System.Collections;
using System.Globalization;
using StreetChain.Engine;
using StreetChain.Game;

namespace Common.Net.Http;

/// <summary>The social-network session as the game-server client needs it (the social client implements it).</summary>
public interface ISocialSession
{
    bool IsLogged { get; }
    string SocialType { get; }
    string GetUserId();
}

/// <summary>
/// The game-server client: adds the authentication parameters and the signature, sends the request over the
/// host's HTTP client, waits for the reply on the game thread, verifies it and hands it to every listener
/// registered for the request's path. One instance, on a persistent object, awake before the loading scene.
/// </summary>
public class HttpRequester : MonoBehaviour
{
    public const string URL_USER_LOAD = "/vorsant/userGet";
    public const string URL_USER_SAVE = "/vorsant/userSave";
    public const string URL_SEND_GIFT = "/vorsant/sendGift";
    public const string URL_CHECK_GIFT = "/vorsant/checkGifts";
    public const string URL_CHECK_NICK = "/vorsant/checkNick";
    public const string URL_CORRECT = "/vorsant/correct";
    public const string URL_ENTER_PROMO_CODE = "/vorsant/enterPromoCode";
    public const string URL_SET_PROMO_PAYED = "/vorsant/setPromoPayed";
    public const string URL_PROMO_LIST_GET = "/vorsant/promoListGet";
    public const string URL_PROMO_GENERATE_CODE = "/vorsant/generateCode";

    /// <summary>Seconds a request may take when the settings name none ("httpTimeout" of section "net").</summary>
    public const int DefaultTimeoutSeconds = 20;

    private static readonly RunInstance<HttpRequester> current = new();

    public static HttpRequester? Instance => current.Get();

    /// <summary>The social session while one exists (null: not logged in).</summary>
    public static ISocialSession? Social { get; set; }

    private readonly Dictionary<string, HttpRequest.OnSuccess> onSuccessEvents = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HttpRequest.OnError> onErrorEvents = new(StringComparer.Ordinal);
    private string? ownBaseUrl;
    private int waitPanels;

    /// <summary>Set once the server refused a hand-out's request id as a parameter it does not know (a server of an
    /// earlier build): for the rest of the run hand-outs are asked without one (<see cref="HandOuts"/>).</summary>
    public bool ServerRefusesRequestIds { get; internal set; }

    /// <summary>Requests sent and not yet answered.</summary>
    public int InFlight { get; private set; }

    /// <summary>Makes the client on its own persistent object (once per run).</summary>
    public static HttpRequester CreatePersistent()
    {
        if (Instance is { } existing) return existing;
        var go = new GameObject("HttpRequester");
        DontDestroyOnLoad(go);
        return go.AddComponent<HttpRequester>();
    }

    protected override void Awake() => current.Set(this);

    protected override void OnDestroy() => current.Clear(this);

    /// <summary>The default base address: the one set here, else the one start-up read from the settings.</summary>
    public string baseUrl => !string.IsNullOrEmpty(ownBaseUrl) ? ownBaseUrl : GameServerAddress.BaseUrl;

    public void SetBaseUrl(string? url) => ownBaseUrl = url?.TrimEnd('/');

    /// <summary>Whether a request can be sent at all: a server address is set and the host has a network.</summary>
    public bool CanReachServer => !string.IsNullOrEmpty(baseUrl) && World.Current.Http.IsAvailable;

    public void AddEventListener(string urlPath, HttpRequest.OnSuccess? onSuccess, HttpRequest.OnError? onError)
    {
        Add(onSuccessEvents, urlPath, onSuccess);
        Add(onErrorEvents, urlPath, onError);
    }

    public void RemoveEventListener(string urlPath, HttpRequest.OnSuccess? onSuccess, HttpRequest.OnError? onError)
    {
        Remove(onSuccessEvents, urlPath, onSuccess);
        Remove(onErrorEvents, urlPath, onError);
    }

    private static void Add<T>(Dictionary<string, T> listeners, string urlPath, T? listener) where T : Delegate
    {
        if (listener == null) return;
        listeners[urlPath] = listeners.TryGetValue(urlPath, out var held) ? (T)Delegate.Combine(held, listener) : listener;
    }

    // A path whose last listener goes is dropped from the table.
    private static void Remove<T>(Dictionary<string, T> listeners, string urlPath, T? listener) where T : Delegate
    {
        if (listener == null || !listeners.TryGetValue(urlPath, out var held)) return;
        if (Delegate.Remove(held, listener) is T left) listeners[urlPath] = left;
        else listeners.Remove(urlPath);
    }

    /// <summary>Said of a failed request when the server broke down or its reply could not be trusted.</summary>
    public const string ServerTroubleText = "Сервер барахлит, попробуй позже";
    /// <summary>Said of a request the server turned down for a reason the game has no words for.</summary>
    public const string RefusedText = "Сервер не принял запрос";

    /// <summary>
    /// The reason a failed request shows, in the player's language: a reason the language files know (the
    /// transport's words for an unreachable server or a late reply, the services' refusals, the game's own texts)
    /// is translated; a status line, a broken reply or a library's message becomes the game's plain words for it,
    /// never shown as given. Without a translator the reason as given.
    /// </summary>
    public static string ErrorForPlayer(string? error)
    {
        var reason = error?.Trim();
        if (string.IsNullOrEmpty(reason)) return "";
        if (I18n.Instance is not { } i18n) return reason;
        return I18n.Text(PlayerReason(reason, i18n.data));
    }

    /// <summary>The source text of what the player is told for a failure reason, given the current language's table.</summary>
    public static string PlayerReason(string reason, IReadOnlyDictionary<string, string?> table)
    {
        if (table.ContainsKey(reason) || reason.Any(c => c is >= '\u0400' and <= '\u04FF')) return reason;
        // "HTTP/1.1 429 Too Many Requests": the server's own reason stays in the body, which a failed exchange does not read.
        var parts = reason.Split(' ', 3);
        if (parts.Length >= 2 && parts[0].StartsWith("HTTP/", StringComparison.Ordinal)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var status))
            return status switch { 429 => "too many requests", >= 500 => ServerTroubleText, _ => RefusedText };
        return reason == "Response status is error" ? RefusedText : ServerTroubleText;
    }

    /// <summary>The error panel of a failed request: "http_request_error" and the reason in the player's words.</summary>
    public static void ShowFailure(string? error) =>
        ModalPanels.Show(ModalPanelName.ErrorPanel, App.GetMessageText("http_request_error") + "\n " + ErrorForPlayer(error));

    /// <summary>
    /// A reply the server gave without error that does not hold what the request asks for (an empty body, no
    /// record): a failed request like any other, told in the error panel when the request asked for it. The
    /// player had seen the wait panel go and nothing more.
    /// </summary>
    public static void ShowUnreadReply(HttpRequest request, string reason)
    {
        Debug.LogWarning("The reply of " + request.GetUrl() + " could not be used: " + reason);
        if (request.IsShowErrorMessage() || App.IsShowHttpError) ShowFailure(reason);
    }

    /// <summary>Signs and sends the request; the reply arrives later through the listeners of its path.</summary>
    public void Send(HttpRequest request, bool addAuthParams)
    {
        if (addAuthParams) AddAuthParams(request);
        AddSig(request);
        Debug.Log("Send http " + request.GetUrl() + " Data: " + LogMask.Parameters(request.RequestParameters));
        StartCoroutine(SendInternal(request));
    }

    /// <summary>"supportId" always; "socialType" and "socialId" while the social account is logged in.</summary>
    public static void AddAuthParams(HttpRequest request)
    {
        request.Param("supportId", GameResources.Instance.GetUserData().GetSupportId());
        if (Social is { IsLogged: true } social)
        {
            request.Param("socialType", social.SocialType);
            request.Param("socialId", social.GetUserId());
        }
    }

    public static void AddSig(HttpRequest request)
    {
        request.RemoveParam(HttpSignature.SigName);
        request.Param(HttpSignature.SigName, HttpSignature.Sign(request.RequestParameters, App.Salt));
    }

    private IEnumerator SendInternal(HttpRequest request)
    {
        var address = !string.IsNullOrEmpty(request.getBaseUrl()) ? request.getBaseUrl()!.TrimEnd('/') : baseUrl;
        if (string.IsNullOrEmpty(address) || !World.Current.Http.IsAvailable)
        {
            // No server in the settings, or a host without network: the game plays offline and nothing is sent.
            Debug.Log((string.IsNullOrEmpty(address) ? "Base url can not be null: " : "No network: ") + request.GetUrl() + " is not sent");
            request.Completed?.Invoke(null);
            yield break;
        }
        HttpTransportRequest transfer;
        if (request.GetHttpMethod() == "POST")
            transfer = new HttpTransportRequest("POST", address + request.GetUrl(), request.RequestParameters.ToList()) { Timeout = Timeout };
        else
        {
            var url = address + request.GetUrl() + "?" + request.GetQueryString();
            Debug.Log("URL: " + address + request.GetUrl() + "?" + LogMask.Parameters(request.RequestParameters));
            transfer = new HttpTransportRequest("GET", url) { Timeout = Timeout };
        }
        var showWait = request.IsShowWaitPanel();
        if (showWait) OpenWaitPanel();
        InFlight++;
        var task = World.Current.Http.SendAsync(transfer);
        yield return new WaitUntil(() => task.IsCompleted);
        InFlight--;
        if (showWait) CloseWaitPanel();

        var result = task.IsCompletedSuccessfully ? task.Result : Failed(request, task);
        var response = new HttpResponse(result.Body, result.Error);
        Debug.Log("Http Response: " + request.GetUrl() + " " + LogMask.Reply(response) + (result.Error != null ? " " + result.Error : ""));
        if (string.IsNullOrEmpty(result.Error) && !response.IsEmptyResponse()) response.CheckSig(App.Salt);
        if (response.IsSigned) StoreServerTime(response.GetParameter("_srvtime"));
        HandOuts.Settle(request, response, result.Body);

        if (response.IsError())
        {
            // A player the server does not know yet is the expected answer for a new player's first copy (the
            // next save makes the server's copy): no fault, so it is no error line either.
            if (request.GetUrl() == URL_USER_LOAD && response.IsUserNotFound())
                Debug.Log("The game server keeps no progress of this player yet");
            else Debug.LogError("[Network] SendRequest ERROR:" + MaskedError(response));
            if (request.IsShowErrorMessage() || App.IsShowHttpError) ShowFailure(response.GetError());
            if (onErrorEvents.TryGetValue(request.GetUrl(), out var onError))
                foreach (HttpRequest.OnError listener in onError.GetInvocationList()) Call(request, () => listener(response));
        }
        else if (onSuccessEvents.TryGetValue(request.GetUrl(), out var onSuccess))
        {
            foreach (HttpRequest.OnSuccess listener in onSuccess.GetInvocationList()) Call(request, () => listener(response));
        }
        Call(request, () => request.Completed?.Invoke(response));
    }

    // The transport answers every network failure with a result of its own: a request whose sending threw met a
    // fault of the code (a null, a bad argument), which the player sees as a failed request like any other and a
    // maintainer finds in the log with its stack, counted with the game's other exceptions.
    private static HttpTransportResult Failed(HttpRequest request, Task task)
    {
        var fault = task.Exception?.GetBaseException();
        if (fault != null) World.ReportCaught("Sending " + request.GetUrl() + " failed", fault);
        return new HttpTransportResult(null, fault?.Message ?? "Request failed");
    }

    // One listener that throws is logged; the others still hear the reply.
    private static void Call(HttpRequest request, Action listener)
    {
        try { listener(); }
        catch (Exception e) { World.ReportCaught("A listener of " + request.GetUrl() + " failed", e); }
    }

    // A server's error text may repeat the record it refused: only the client's own error words are logged in full.
    private static string MaskedError(HttpResponse response)
    {
        var error = response.GetError() ?? "";
        var data = response.GetParameter("data");
        return string.IsNullOrEmpty(data) || data.Length < 40 ? error : error.Replace(data, LogMask.Value(data));
    }

    /// <summary>
    /// Keeps the server's time as the floor of the game's clock. The server counts UTC seconds while the game
    /// counts the device's local wall-clock seconds, so the device's UTC offset is added: a player west of UTC
    /// would otherwise see the game's day run hours ahead.
    /// </summary>
    private static void StoreServerTime(string? text)
    {
        if (ServerTimeOnDeviceClock(text, World.Current.WallClock) is not { } seconds) return;
        var store = GameResources.Instance;
        store.GetLocalData().SrvTime = seconds;
        store.SaveLocalData();
    }

    // No calendar holds a time past the end of the year 9999.
    private const long LastCalendarSecond = 253402300799L;

    /// <summary>
    /// A reply's server time (UTC seconds) on the device's local clock, or null when the reply has none or one that
    /// is no time at all: not a number, before 1970 or beyond the calendar. Kept as the floor of the game's clock,
    /// such a time would hold every stamp of the progress there until another reply put it right.
    /// </summary>
    internal static long? ServerTimeOnDeviceClock(string? text, IWallClock clock)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)) return null;
        if (seconds <= 0 || seconds > LastCalendarSecond) return null;
        return seconds + DateTimeUtill.ClockOffsetSeconds(clock);
    }

    private void OpenWaitPanel()
    {
        if (waitPanels++ == 0 && ModalPanels.IsReady) ModalPanels.Show(ModalPanelName.WaitPanel, null);
    }

    // Several requests may wait at once: the panel closes when the last of them is answered.
    private void CloseWaitPanel()
    {
        if (--waitPanels == 0 && ModalPanels.IsReady) ModalPanels.ClosePanel(ModalPanelName.WaitPanel);
    }

    /// <summary>The time limit of one request: "httpTimeout" seconds of section "net" (1 to 300), else 20.</summary>
    public static TimeSpan Timeout
    {
        get
        {
            var text = GameResources.Instance.Settings.ReadValue(GameSettings.NetSection, "httpTimeout");
            return TimeSpan.FromSeconds(int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s is >= 1 and <= 300 ? s : DefaultTimeoutSeconds);
        }
    }
}
