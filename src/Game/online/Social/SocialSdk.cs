using System.Collections;
using System.Globalization;
using System.Text.Json;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>One answer of the social network: an error text, a cancellation, or the reply as a map.</summary>
public sealed class SocialResult
{
    public string? Error { get; init; }
    public bool Cancelled { get; init; }
    /// <summary>The reply's JSON text (never a token: the log-in answer keeps it out).</summary>
    public string? RawResult { get; init; }
    public Dictionary<string, object?>? ResultDictionary { get; init; }

    public static SocialResult Fail(string error) => new() { Error = error };

    /// <summary>A JSON object as maps, lists, texts, numbers (double) and booleans; null for anything else.</summary>
    public static Dictionary<string, object?>? ReadObject(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            return Read(doc.RootElement) as Dictionary<string, object?>;
        }
        catch (JsonException) { return null; }
    }

    private static object? Read(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().GroupBy(p => p.Name).ToDictionary(g => g.Key, g => Read(g.Last().Value)),
        JsonValueKind.Array => e.EnumerateArray().Select(Read).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };
}

/// <summary>The logged-in session of the social network: the token text and the account id (its end is checked
/// against the stored expiry before the token is handed out).</summary>
public sealed class SocialAccessToken(string token, string userId)
{
    public string TokenString { get; } = token;
    public string UserId { get; } = userId;
    /// <summary>The service grants every account the same: its profile and its friends.</summary>
    public IReadOnlyList<string> Permissions { get; } = new[] { "public_profile", "email", "user_friends" };

    public override string ToString() => "token of " + UserId;
}

/// <summary>
/// The desktop's social network: the game's own social service on the game server ("/social/"), reached over
/// the host's HTTP client. Its log-in screen is the game's own window "SocialLogin". The session is kept in
/// the device settings until it ends or the player logs out. Callbacks run on the game thread.
/// </summary>
public sealed class SocialSdk : MonoBehaviour
{
    public const string LoginWindow = "SocialLogin";

    private static readonly RunInstance<SocialSdk> current = new();

    public static SocialSdk? Instance => current.Get();

    public static bool IsInitialized => Instance is { initialized: true };

    private bool initialized;
    private Action<SocialResult>? pendingLogin;
    private Action<bool>? hideNotification;

    /// <summary>The address of the service; by default the game server's.</summary>
    public static string? BaseUrl { get; set; }

    internal static string ServiceUrl => (string.IsNullOrEmpty(BaseUrl) ? GameServerAddress.BaseUrl : BaseUrl!).TrimEnd('/') + "/social/";

    public static bool IsLoggedIn => CurrentAccessToken != null;

    /// <summary>The stored session while it has not ended.</summary>
    public static SocialAccessToken? CurrentAccessToken
    {
        get
        {
            var local = GameResources.Instance.GetLocalData();
            if (string.IsNullOrEmpty(local.SocialToken) || string.IsNullOrEmpty(local.SocialUserId)) return null;
            if (local.SocialTokenExpires <= new DateTimeOffset(DateTime.SpecifyKind(World.Current.WallClock.UtcNow, DateTimeKind.Utc)).ToUnixTimeSeconds()) return null;
            return new SocialAccessToken(local.SocialToken!, local.SocialUserId!);
        }
    }

    protected override void Awake() => current.Set(this);

    protected override void OnDestroy() => current.Clear(this);

    /// <summary>
    /// Makes the network's object once per run; it reports itself initialised in onInit one frame later. onHide is
    /// the game's hide-notification (false while the network's own screens would hide the game, true when it shows
    /// again): kept for the run, it is never raised here, since the log-in is one of the game's own windows and
    /// the game stays in view.
    /// </summary>
    public static SocialSdk Init(Action onInit, Action<bool>? onHide = null)
    {
        var sdk = Instance;
        if (sdk == null)
        {
            var go = new GameObject("SocialSdk");
            DontDestroyOnLoad(go);
            sdk = go.AddComponent<SocialSdk>();
        }
        if (onHide != null) sdk.hideNotification = onHide;
        sdk.StartCoroutine(sdk.InitLater(onInit));
        return sdk;
    }

    private IEnumerator InitLater(Action onInit)
    {
        yield return null;
        var first = !initialized;
        initialized = true;
        // From now on every resume of the application reports the activation too.
        AppController.ReportActivation = ReportActivationOnResume;
        onInit();
        // Once per run, the session kept from an earlier run is checked with the service.
        if (first) StartCoroutine(VerifyKeptSession());
    }

    /// <summary>Opens the log-in window; the result arrives when the player logs in or closes it (cancelled).</summary>
    public void LogInWithReadPermissions(Action<SocialResult> callback)
    {
        pendingLogin?.Invoke(new SocialResult { Cancelled = true });
        pendingLogin = callback;
        if (SceneController.Instance is { } scenes && World.Current.Scenes.IsRegistered(LoginWindow))
            scenes.LoadSceneAdditive(LoginWindow, null, false);
        else FinishLogin(SocialResult.Fail("The log-in window is missing"));
    }

    /// <summary>The log-in window's answer: a name and password to log in with, or to sign up with.</summary>
    public void Submit(string name, string password, bool signUp, Action<string?> done)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("name", name), new("password", password),
            new("supportId", GameResources.Instance.GetUserData().GetSupportId()),
        };
        StartCoroutine(Post(signUp ? "signup" : "login", form, (body, error) =>
        {
            var map = SocialResult.ReadObject(body);
            if (error != null || map == null) { done(error ?? "The service's answer could not be read"); return; }
            if (map.GetValueOrDefault("token") is not string token || map.GetValueOrDefault("id") is not string id
                || map.GetValueOrDefault("expiresAt") is not double expires)
            {
                done("The service's answer could not be read");
                return;
            }
            var local = GameResources.Instance.GetLocalData();
            local.SocialToken = token;
            local.SocialUserId = id;
            local.SocialTokenExpires = (long)expires;
            GameResources.Instance.SaveLocalData();
            done(null);
            FinishLogin(new SocialResult { RawResult = "{\"id\":\"" + id + "\"}" });
        }));
    }

    /// <summary>The log-in window closed without a log-in.</summary>
    public void CancelLogin() => FinishLogin(new SocialResult { Cancelled = true });

    private void FinishLogin(SocialResult result)
    {
        var callback = pendingLogin;
        pendingLogin = null;
        callback?.Invoke(result);
    }

    /// <summary>Ends the session here and on the service.</summary>
    public void LogOut()
    {
        var local = GameResources.Instance.GetLocalData();
        if (!string.IsNullOrEmpty(local.SocialToken))
            StartCoroutine(Post("logout", new() { new("token", local.SocialToken!) }, (_, _) => { }));
        ForgetSession();
    }

    /// <summary>A graph request: "/me", "/me/friends..." and "/me/invitations" are what the service answers.</summary>
    public void Api(string query, Action<SocialResult> callback)
    {
        var path = query.Split('?')[0] switch
        {
            "/me" => "me",
            "/me/friends" => "friends",
            "/me/invitations" => "invitations",
            _ => null,
        };
        if (path == null) { callback(SocialResult.Fail("Unknown request " + query)); return; }
        Authorised(path, new(), callback);
    }

    /// <summary>Invites an account by its name or its invitation code; the answer carries "request" when sent.</summary>
    public void AppRequest(string nameOrCode, bool isCode, Action<SocialResult> callback) =>
        Authorised("invite", new() { new(isCode ? "code" : "name", nameOrCode) }, callback);

    /// <summary>Accepts the invitation of the account with this id.</summary>
    public void AcceptRequest(string fromId, Action<SocialResult> callback) =>
        Authorised("accept", new() { new("from", fromId) }, callback);

    // The resume hook: the SDK of the current run reports, when it has initialised.
    private static void ReportActivationOnResume()
    {
        if (IsInitialized) Instance!.ActivateApp();
    }

    /// <summary>Reports that the game started (counted for a logged-in account).</summary>
    public void ActivateApp() =>
        StartCoroutine(Post("activate", new() { new("token", GameResources.Instance.GetLocalData().SocialToken ?? "") }, (_, _) => { }));

    private void Authorised(string path, List<KeyValuePair<string, string>> form, Action<SocialResult> callback)
    {
        if (CurrentAccessToken is not { } token) { callback(SocialResult.Fail(NotLoggedInText)); return; }
        form.Add(new("token", token.TokenString));
        StartCoroutine(Post(path, form, (body, error) =>
        {
            if (error != null) { callback(SocialResult.Fail(error)); return; }
            var map = SocialResult.ReadObject(body);
            callback(map == null ? SocialResult.Fail("The service's answer could not be read") : new SocialResult { RawResult = body, ResultDictionary = map });
        }));
    }

    private static IEnumerator Post(string path, List<KeyValuePair<string, string>> form, Action<string?, string?> done) =>
        Send(path, form, result =>
        {
            if (result.Error == null) { done(result.Body, null); return; }
            // The service's own reason when it gave one ({"error": ...}); the game's own words when it was not reached.
            var reason = SocialResult.ReadObject(result.Body)?.GetValueOrDefault("error") as string;
            if (reason == null) Debug.LogWarning("The social service was not reached: " + result.Error);
            done(null, reason ?? (result.Body == null ? NoConnectionText : result.Error));
        });

    private static IEnumerator Send(string path, List<KeyValuePair<string, string>> form, Action<HttpTransportResult> done)
    {
        if (!World.Current.Http.IsAvailable || ServiceUrl.StartsWith("/", StringComparison.Ordinal))
        {
            done(new HttpTransportResult(null, "No connection to the social service"));
            yield break;
        }
        var task = World.Current.Http.SendAsync(new HttpTransportRequest("POST", ServiceUrl + path, form) { Timeout = Common.Net.Http.HttpRequester.Timeout });
        yield return new WaitUntil(() => task.IsCompleted);
        done(task.IsCompletedSuccessfully ? task.Result : new HttpTransportResult(null, "Request failed"));
    }

    // ----- the session kept from an earlier run -----

    /// <summary>What the player is told when the service cannot be reached (the game's usual words for it).</summary>
    public const string NoConnectionText = "Братуха, чет проблемка с интерентом или сервером";

    /// <summary>A request that needs a session, asked without one: the service's own refusal text, which the language files translate.</summary>
    public const string NotLoggedInText = "not logged in";
    public const string SessionEndedText = "Вход в друзья закончился: войди снова";

    /// <summary>Whether the service refused a session (it answered "not logged in" or "the session has ended"),
    /// as against not being reached, when the kept session stays for a later try.</summary>
    public static bool IsRefusal(HttpTransportResult result) =>
        result.Error != null && result.Body != null
        && (result.Error.StartsWith("HTTP/1.1 401", StringComparison.Ordinal) || result.Error.StartsWith("HTTP/1.1 403", StringComparison.Ordinal));

    /// <summary>
    /// Asks the service whether the session kept from an earlier run is still good. A refused one is forgotten
    /// here (the player is logged out and told so); an unreachable service changes nothing, so a player without
    /// a connection keeps the session.
    /// </summary>
    private IEnumerator VerifyKeptSession()
    {
        if (CurrentAccessToken is not { } token) yield break;
        HttpTransportResult? answer = null;
        yield return Send("me", new() { new("token", token.TokenString) }, r => answer = r);
        if (answer is not { } result) yield break;
        if (result.Error == null) { Debug.Log("The kept social session is valid"); yield break; }
        if (!IsRefusal(result))
        {
            Debug.LogWarning("The kept social session could not be checked: " + result.Error);
            yield break;
        }
        // Only the session that was asked about is forgotten (a log-in meanwhile keeps its own).
        if (GameResources.Instance.GetLocalData().SocialToken != token.TokenString) yield break;
        ForgetSession();
        FBController.EndRefusedSession();
        Debug.LogWarning("The kept social session was refused by the service; logged out");
        // Told once the start-up is over, so that the message is not lost behind the loading screen.
        var waited = 0f;
        yield return new WaitUntil(() =>
        {
            waited += Time.unscaledDeltaTime;
            return waited > 30f || (SceneController.Instance is { IsLoading: false, IsFading: false }
                && World.Current.Scenes.ActiveScene.name is not (SceneNames.Preload or SceneNames.Load));
        });
        ModalPanels.Show(ModalPanelName.MessagePanel, I18n.Text(SessionEndedText));
    }

    private static void ForgetSession()
    {
        var local = GameResources.Instance.GetLocalData();
        local.SocialToken = null;
        local.SocialUserId = null;
        local.SocialTokenExpires = 0;
        GameResources.Instance.SaveLocalData();
    }
}
