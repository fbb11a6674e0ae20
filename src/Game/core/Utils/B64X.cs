using System.Text;

namespace StreetChain.Game;

/// <summary>Base64 of UTF-8 text (the data field of PvP messages).</summary>
public static class B64X
{
    public static string ToB64(string value) => Convert.ToBase64String(Encoding.UTF8.GetBytes(value));

    public static string FromB64(string value) => Encoding.UTF8.GetString(Convert.FromBase64String(value));
}
