namespace StreetChain.Game;

/// <summary>
/// Asks the game server whether a nickname is taken. The answer comes later through one of the two callbacks:
/// taken or free, or the request failed (the checker has shown the error to the player).
/// </summary>
public interface INickCheck
{
    void CheckNick(string nickname, Action<bool> onNickExists, Action<string> onError);
}

/// <summary>
/// The check used while no game-server client is wired in: it reports the server as unreachable, with the
/// error panel a failed request shows, so no nickname is stored unchecked.
/// </summary>
public sealed class NoGameServerNickCheck : INickCheck
{
    public const string Reason = "no game server";

    public void CheckNick(string nickname, Action<bool> onNickExists, Action<string> onError)
    {
        Common.Net.Http.HttpRequester.ShowFailure(Reason);
        onError(Reason);
    }
}

/// <summary>
/// For local play without a game server (development only, switched on by an environment variable): every
/// nickname that passes the rule counts as free.
/// </summary>
public sealed class LocalNickCheck : INickCheck
{
    public const string Variable = "STREETCHAIN_LOCAL_NICKS";

    public void CheckNick(string nickname, Action<bool> onNickExists, Action<string> onError) => onNickExists(false);
}
