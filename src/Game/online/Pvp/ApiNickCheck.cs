using Common.Net.Http;

namespace StreetChain.Game;

/// <summary>
/// The nickname check over the game server's "checkNick" request. The request shows the wait panel and, when it
/// fails, the error panel; without a running client the check falls back to the unreachable-server answer.
/// </summary>
public sealed class ApiNickCheck : INickCheck
{
    private readonly INickCheck offline = new NoGameServerNickCheck();

    public void CheckNick(string nickname, Action<bool> onNickExists, Action<string> onError)
    {
        var request = GameServerApi.CheckNick(nickname);
        request.Completed = response =>
        {
            if (response == null)
            {
                // Nothing was sent (no server address or no network): the same answer as having no server.
                offline.CheckNick(nickname, onNickExists, onError);
                return;
            }
            if (response.IsError())
            {
                onError(response.GetError() ?? "checkNick failed");
                return;
            }
            if (response.TryGetData<CheckNick>(out var reply) && reply != null)
            {
                onNickExists(reply.nickExists);
                return;
            }
            // A reply that does not say whether the nickname is taken is a failed check like any other.
            const string unread = "The nickname reply has no data";
            HttpRequester.ShowUnreadReply(request, unread);
            onError(unread);
        };
        if (!GameServerApi.Send(request)) offline.CheckNick(nickname, onNickExists, onError);
    }
}
