using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The game server's base address, set by start-up from the settings ("baseUrl" of section "net", or
/// <see cref="UrlVariable"/> when set) before anything may send. The game-server client reads it for every request (or listens to its change). Only an
/// absolute http or https address is taken; anything else leaves the address empty, so nothing is sent.
/// </summary>
public static class GameServerAddress
{
    /// <summary>An environment variable that points the game at another game server than the settings' one (a
    /// local one for development, or an address nothing answers on for a check that must not meet a server).</summary>
    public const string UrlVariable = "STREETCHAIN_SERVER_URL";

    public static string BaseUrl { get; private set; } = "";

    public static event Action<string>? onChange;

    public static void Set(string? url)
    {
        var value = (url ?? "").Trim();
        if (value.Length > 0 && !(Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
        {
            Debug.LogError("The game server address in the settings is not an http or https address; nothing will be sent");
            value = "";
        }
        BaseUrl = value.TrimEnd('/');
        onChange?.Invoke(BaseUrl);
    }
}
