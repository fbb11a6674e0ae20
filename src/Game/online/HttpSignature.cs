using System.Text;

namespace Common.Net.Http;

/// <summary>
/// The signature of the game-server exchange, the same in both directions: every name immediately followed by
/// its value, names in ordinal character order, then the salt; the lower-case hex MD5 of that text.
/// </summary>
public static class HttpSignature
{
    public const string SigName = "_sig";

    public static string Sign(IEnumerable<KeyValuePair<string, string>> parameters, string salt)
    {
        var sb = new StringBuilder();
        foreach (var p in parameters.Where(p => p.Key != SigName).OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append(p.Key).Append(p.Value);
        sb.Append(salt);
        return Common.Encrypt.MD5.Hash(sb.ToString());
    }
}
