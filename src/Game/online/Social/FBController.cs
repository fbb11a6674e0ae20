using System.Globalization;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The social network in a scene: initialises it once per run, logs in and out, fetches the player's profile
/// and the friends list (cached for 600 s), sends invitations and reports the app's start. Results go to the
/// scene's listener (<see cref="IFBCallback"/>).
/// </summary>
public class FBController : MonoBehaviour
{
    public const string InvitationSentText = "Приглашение отправлено";
    public const string CancelledText = "Запрос отменён";
    public const string AlreadyFriendsText = "Вы уже друзья";
    public const string FriendsNowText = "Теперь вы друзья";
    /// <summary>The service's "result" of an invitation that made two players friends, or found them friends.</summary>
    public const string InviteAccepted = "Accepted", InviteAlreadyFriends = "AlreadyFriends";
    public const string FriendsQuery = "/me/friends?fields=id,name,picture.width(130).height(130)&limit=100";

    /// <summary>The object whose <see cref="IFBCallback"/> hears the results (set by the scene).</summary>
    public GameObject? FBCallback;
    private IFBCallback? fBCallback;

    public static event Action? onLogin;
    public static event Action? onLogout;

    /// <summary>The friends cache; null when empty or expired.</summary>
    private static List<FBUser>? friends;
    // The world the cache was filled in: a new world (tests run several) starts without it.
    private static World? friendsWorld;

    protected override void Awake()
    {
        if (FBCallback != null) fBCallback = FBCallback.GetComponent<IFBCallback>();
        var timers = GameTimers.Instance;
        timers.onClearFriendsCache -= ClearFriendsCache;
        timers.onClearFriendsCache += ClearFriendsCache;
        if (!SocialSdk.IsInitialized) SocialSdk.Init(InitCallback, OnHideUnity);
    }

    /// <summary>The network's screens hide the game (false) or it shows again (true): the game's time stops meanwhile.</summary>
    public void OnHideUnity(bool isGameShown) => Time.timeScale = isGameShown ? 1f : 0f;

    /// <summary>Sets the listener where the scene is built in code.</summary>
    public void SetCallback(IFBCallback callback) => fBCallback = callback;

    public void InitCallback()
    {
        if (SocialSdk.IsInitialized)
        {
            SocialSdk.Instance!.ActivateApp();
            if (SocialSdk.IsLoggedIn)
            {
                Account.Instance.AccessToken = GetAccessToken();
                onLogin?.Invoke();
                GetProfile(true);
                return;
            }
        }
        else Debug.Log("Failed to initialize the social network");
        Debug.Log("FB IsLogged " + SocialSdk.IsLoggedIn);
        fBCallback?.OnFBInit();
    }

    public SocialAccessToken? GetAccessToken() => SocialSdk.CurrentAccessToken;

    public void GetProfile(bool isInit) =>
        SocialSdk.Instance?.Api("/me", r => { if (isInit) GetProfileCallbackInit(r); else GetProfileCallbackAuth(r); });

    public void OnClickLoginFB() =>
        SocialSdk.Instance?.LogInWithReadPermissions(AuthCallback);

    public void OnClickLogoutFB()
    {
        SocialSdk.Instance?.LogOut();
        Account.Instance.AccessToken = null;
        Account.Instance.ClearUser();
        ClearFriendsCache();
        onLogout?.Invoke();
        fBCallback?.OnFBLogout();
    }

    public static void ClearFriendsCache() => friends = null;

    // The controllers of the scenes open now: a session the service ended reaches their listeners as a log-out.
    private static event Action? sessionEnded;

    protected override void OnEnable() => sessionEnded += OnSessionEnded;

    protected override void OnDisable() => sessionEnded -= OnSessionEnded;

    private void OnSessionEnded()
    {
        if (this.IsAlive() && isActiveAndEnabled) fBCallback?.OnFBLogout();
    }

    /// <summary>
    /// The service refused the session kept from an earlier run (its forgetting is the SDK's): the game logs out
    /// as by the log-out button, so that the open social window and the map stop showing the player logged in.
    /// </summary>
    public static void EndRefusedSession()
    {
        Account.Instance.AccessToken = null;
        Account.Instance.ClearUser();
        ClearFriendsCache();
        onLogout?.Invoke();
        sessionEnded?.Invoke();
    }

    /// <summary>Fills the cache of this world (samples).</summary>
    public static void SetFriendsCache(List<FBUser> list)
    {
        friends = list;
        friendsWorld = World.Current;
    }

    public void AuthCallback(SocialResult result)
    {
        if (SocialSdk.IsLoggedIn && result.Error == null && !result.Cancelled)
        {
            var token = GetAccessToken()!;
            Account.Instance.AccessToken = token;
            Debug.Log("Social user id " + Common.Net.Http.LogMask.Value(token.UserId));
            foreach (var perm in token.Permissions) Debug.Log("perm " + perm);
            onLogin?.Invoke();
            GetProfile(false);
            return;
        }
        Debug.Log("User cancelled login");
        Account.Instance.AccessToken = null;
        fBCallback?.OnFBLoginFail(result.Error);
    }

    /// <summary>Invites the account with this name or invitation code through the service.</summary>
    public void InviteFriends(string nameOrCode, bool isCode) =>
        SocialSdk.Instance?.AppRequest(nameOrCode, isCode, InviteFriendsCallback);

    public void InviteFriendsCallback(SocialResult result)
    {
        Debug.Log("AppRequestCallback");
        if (result.Error != null)
        {
            Debug.LogWarning("Invitation failed: " + result.Error);
            ModalPanels.Show(ModalPanelName.ErrorPanel, string.Format(CultureInfo.InvariantCulture, App.GetMessageText("fb_error"), Common.Net.Http.HttpRequester.ErrorForPlayer(result.Error)));
            return;
        }
        Debug.Log(result.RawResult ?? "");
        var map = result.ResultDictionary;
        if (result.Cancelled || map?.ContainsKey("cancelled") == true)
            DisplayMessageController.DisplayMessage(I18n.Text(CancelledText), DisplayMessageController.Refusal, true);
        else if (map?.ContainsKey("request") == true)
        {
            // The service says whether it sent an invitation, answered one from the other side (friends now),
            // or found the two friends already.
            var outcome = map.GetValueOrDefault("result") as string;
            if (outcome == InviteAccepted) ClearFriendsCache();
            var told = outcome switch
            {
                InviteAlreadyFriends => AlreadyFriendsText,
                InviteAccepted => FriendsNowText,
                _ => InvitationSentText,
            };
            DisplayMessageController.DisplayMessage(I18n.Text(told), Color.green, true);
            AnalyticEvents.sendSocialInvite(Account.Instance.SocialType);
        }
    }

    /// <summary>True when the cached list went to the listener at once; false when it was asked for.</summary>
    public bool RequestFriendsList()
    {
        if (!ReferenceEquals(friendsWorld, World.Current)) friends = null;
        if (friends != null)
        {
            fBCallback?.OnFriendsRequest(friends);
            return true;
        }
        SocialSdk.Instance?.Api(FriendsQuery, FriendsListCallback);
        return false;
    }

    public void FriendsListCallback(SocialResult result)
    {
        if (result.Error != null)
        {
            ModalPanels.Show(ModalPanelName.ErrorPanel, string.Format(CultureInfo.InvariantCulture, App.GetMessageText("fb_error"), Common.Net.Http.HttpRequester.ErrorForPlayer(result.Error)));
            return;
        }
        Debug.Log("hi= " + result.RawResult);
        if (result.ResultDictionary?.GetValueOrDefault("data") is List<object?> data) Debug.Log("friendsList= " + data.Count + " entries");
        var list = ReadFriends(result.ResultDictionary);
        SetFriendsCache(list);
        GameTimers.Instance.StartClearFrendsCache();
        fBCallback?.OnFriendsRequest(list);
    }

    /// <summary>One friend per element of "data", in order; a malformed element is skipped and the rest kept.</summary>
    public static List<FBUser> ReadFriends(IDictionary<string, object?>? result)
    {
        var list = new List<FBUser>();
        if (result == null || !result.TryGetValue("data", out var raw) || raw is not List<object?> data) return list;
        foreach (var item in data)
        {
            try
            {
                if (item is not IDictionary<string, object?> map) throw new FormatException("not an object");
                var user = new FBUser(map);
                if (string.IsNullOrEmpty(user.Id) || user.Id.Contains(',')) throw new FormatException("no usable id");
                list.Add(user);
            }
            catch (FormatException e) { Debug.LogWarning("A friend entry was skipped: " + e.Message); }
        }
        return list;
    }

    /// <summary>Takes the profile; a failure reports the error and ends the half-made log-in.</summary>
    public bool GetProfileCallback(SocialResult result)
    {
        Debug.Log("GetProfileCallback");
        FBUser? user = null;
        var error = result.Error;
        if (error == null)
        {
            try { user = result.ResultDictionary != null ? new FBUser(result.ResultDictionary) : null; }
            catch (FormatException e) { error = e.Message; }
            if (user == null || string.IsNullOrEmpty(user.Id)) error ??= "The profile could not be read";
        }
        if (error != null)
        {
            // A session whose profile cannot be had is no log-in: nothing half-made stays behind.
            Account.Instance.AccessToken = null;
            fBCallback?.OnFBLoginFail(error);
            return false;
        }
        Account.Instance.FBUser = user!;
        GameResources.Instance.SetFBUser(user);
        GameResources.Instance.SaveLocalData();
        return true;
    }

    public void GetProfileCallbackInit(SocialResult result)
    {
        if (GetProfileCallback(result)) fBCallback?.OnFBInit();
    }

    public void GetProfileCallbackAuth(SocialResult result)
    {
        if (GetProfileCallback(result)) fBCallback?.OnFBLoginSuccess();
    }
}
