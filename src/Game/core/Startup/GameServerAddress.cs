using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The game server's base address, set by start-up from the settings ("baseUrl" of section "net") before
/// anything may send. The game-server client reads it for every request (or listens to its change). Only an
/// absolute http or https address is taken; anything else leaves the address empty, so nothing is sent.
/// </summary>
public static class GameServerAddress
{
    public static string BaseUrl { get; private set; } = "";

    public static bool IsSet => BaseUrl.Length > 0;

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
