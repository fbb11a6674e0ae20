using Common.Net.Http;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>The listener of one scene's social controller.</summary>
public interface IFBCallback
{
    void OnFBInit();
    void OnFBLoginSuccess();
    void OnFBLogout();
    void OnFBLoginFail(string? error);
    void OnFriendsRequest(IList<FBUser> friends);
}

/// <summary>The logged-in social identity for the run; the game-server client reads its id for the requests.</summary>
public sealed class Account : ISocialSession
{
    private static Account? instance;
    private static World? world;

    /// <summary>The one account of the running world (a new world, as in tests, starts logged out).</summary>
    public static Account Instance
    {
        get
        {
            var current = World.HasCurrent ? World.Current : null;
            if (instance == null || !ReferenceEquals(world, current))
            {
                instance = new Account();
                world = current;
                HttpRequester.Social = null;
            }
            return instance;
        }
    }

    private SocialAccessToken? fbToken;
    private FBUser? fbUser;

    public SocialAccessToken? AccessToken
    {
        get => fbToken;
        set
        {
            fbToken = value;
            HttpRequester.Social = value != null ? this : null;
        }
    }

    /// <summary>The cached profile; else the one kept in the progress; else a new empty one, which is cached.</summary>
    public FBUser FBUser
    {
        get => fbUser ??= GameResources.Instance.GetFBUser() ?? new FBUser();
        set => fbUser = value;
    }

    /// <summary>Forgets the profile (logout).</summary>
    public void ClearUser() => fbUser = null;

    public string SocialType => "fb";

    public bool IsLogged => fbToken != null;

    /// <summary>
    /// Whether the running world's account is logged in, asked without making the account: a world whose account
    /// nobody has made yet is logged out, and making it here would drop a session given to the game-server client.
    /// </summary>
    public static bool IsLoggedIn => instance != null && ReferenceEquals(world, World.HasCurrent ? World.Current : null) && instance.IsLogged;

    public string GetUserId()
    {
        Preconditions.Check(fbToken != null, "Access token is null");
        return fbToken!.UserId;
    }
}
