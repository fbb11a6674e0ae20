using Common.Net.Http;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>The social windows, and the map's roads to them.</summary>
public static class SocialWindows
{
    public static void Register(SceneSystem scenes)
    {
        SocialLoginScene.Register(scenes);
        FBNotLoggedScene.Register(scenes);
        FBLoggedScene.Register(scenes);
        GiftScene.Register(scenes);
        TeamScene.Register(scenes);
    }

    /// <summary>The map's friends button: the logged-in window or the log-in.</summary>
    public static string FriendsWindow => Account.Instance.IsLogged ? SceneNames.FBLogged : SceneNames.FBNotLogged;

    /// <summary>
    /// The map's gang button: with an own gang code the window opens at once; without one the code is asked
    /// for first (generateCode) and the window opens when a code arrived.
    /// </summary>
    public static void OpenTeam(Action<string> open)
    {
        var local = GameResources.Instance.GetLocalData();
        if (!string.IsNullOrEmpty(local.PromoCode) || HttpRequester.Instance is not { CanReachServer: true })
        {
            open(SceneNames.Team);
            return;
        }
        var request = GameServerApi.GenerateCode();
        request.Completed = response =>
        {
            if (response == null || response.IsError()) return;
            if (!response.TryGetData<GeneratePromoCodeData>(out var data) || string.IsNullOrEmpty(data?.PromoCode))
            {
                // A reply without a code is a failed request like any other: the gang button had done nothing.
                HttpRequester.ShowUnreadReply(request, "The reply holds no gang code");
                return;
            }
            local.PromoCode = data!.PromoCode;
            GameResources.Instance.SaveLocalData();
            open(SceneNames.Team);
        };
        GameServerApi.Send(request);
    }
}
