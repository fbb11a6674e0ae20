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

/// <summary>The logged-in session of the social network: the token text, the account id and its end.</summary>
public sealed class SocialAccessToken(string token, string userId, long expiresAt)
{
    public string TokenString { get; } = token;
    public string UserId { get; } = userId;
    public long ExpiresAt { get; } = expiresAt;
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

    /// <summary>The address of the service; by default the game server's.</summary>
    public static string? BaseUrl { get; set; }

    private static string ServiceUrl => (string.IsNullOrEmpty(BaseUrl) ? GameServerAddress.BaseUrl : BaseUrl!).TrimEnd('/') + "/social/";

    public static bool IsLoggedIn => CurrentAccessToken != null;

    /// <summary>The stored session while it has not ended.</summary>
    public static SocialAccessToken? CurrentAccessToken
    {
        get
        {
            var local = GameResources.Instance.GetLocalData();
            if (string.IsNullOrEmpty(local.SocialToken) || string.IsNullOrEmpty(local.SocialUserId)) return null;
            if (local.SocialTokenExpires <= new DateTimeOffset(DateTime.SpecifyKind(World.Current.WallClock.UtcNow, DateTimeKind.Utc)).ToUnixTimeSeconds()) return null;
            return new SocialAccessToken(local.SocialToken!, local.SocialUserId!, local.SocialTokenExpires);
        }
    }

    protected override void Awake() => current.Set(this);

    protected override void OnDestroy() => current.Clear(this);

    /// <summary>Makes the network's object once per run; it reports itself initialised in onInit one frame later.</summary>
    public static SocialSdk Init(Action onInit)
    {
        var sdk = Instance;
        if (sdk == null)
        {
            var go = new GameObject("SocialSdk");
            DontDestroyOnLoad(go);
            sdk = go.AddComponent<SocialSdk>();
        }
        sdk.StartCoroutine(sdk.InitLater(onInit));
        return sdk;
    }

    private IEnumerator InitLater(Action onInit)
    {
        yield return null;
        initialized = true;
        onInit();
    }

    /// <summary>Opens the log-in window; the result arrives when the player logs in or closes it (cancelled).</summary>
    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialResult> callback)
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
        local.SocialToken = null;
        local.SocialUserId = null;
        local.SocialTokenExpires = 0;
        GameResources.Instance.SaveLocalData();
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

    /// <summary>Reports that the game started (counted for a logged-in account).</summary>
    public void ActivateApp() =>
        StartCoroutine(Post("activate", new() { new("token", GameResources.Instance.GetLocalData().SocialToken ?? "") }, (_, _) => { }));

    private void Authorised(string path, List<KeyValuePair<string, string>> form, Action<SocialResult> callback)
    {
        if (CurrentAccessToken is not { } token) { callback(SocialResult.Fail("Not logged in")); return; }
        form.Add(new("token", token.TokenString));
        StartCoroutine(Post(path, form, (body, error) =>
        {
            if (error != null) { callback(SocialResult.Fail(error)); return; }
            var map = SocialResult.ReadObject(body);
            callback(map == null ? SocialResult.Fail("The service's answer could not be read") : new SocialResult { RawResult = body, ResultDictionary = map });
        }));
    }

    private static IEnumerator Post(string path, List<KeyValuePair<string, string>> form, Action<string?, string?> done)
    {
        if (!World.Current.Http.IsAvailable || ServiceUrl.StartsWith("/", StringComparison.Ordinal))
        {
            done(null, "No connection to the social service");
            yield break;
        }
        var task = World.Current.Http.SendAsync(new HttpTransportRequest("POST", ServiceUrl + path, form) { Timeout = Common.Net.Http.HttpRequester.Timeout });
        yield return new WaitUntil(() => task.IsCompleted);
        var result = task.IsCompletedSuccessfully ? task.Result : new HttpTransportResult(null, "Request failed");
        if (result.Error != null)
        {
            // The service's own reason when it gave one ({"error": ...}).
            var reason = SocialResult.ReadObject(result.Body)?.GetValueOrDefault("error") as string;
            done(null, reason ?? result.Error);
        }
        else done(result.Body, null);
    }
}
