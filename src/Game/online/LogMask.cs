namespace Common.Net.Http;

/// <summary>
/// Hides what identifies or authorises a player before it reaches the log: support and social ids, signatures
/// and whole progress records. A masked value keeps only its first two characters and its length, enough to
/// tell two values apart while reading a log.
/// </summary>
public static class LogMask
{
    private static readonly HashSet<string> Hidden = new(StringComparer.Ordinal)
    {
        "supportId", "socialId", "socialIdTo", "childSupportId", "_sig", "data", "code", "nickname",
    };

    public static string Value(string? value) =>
        string.IsNullOrEmpty(value) ? "" : (value.Length <= 4 ? "" : value[..2]) + "…(" + value.Length + ")";

    /// <summary>name=value pairs for the log, with the values of the hidden names masked.</summary>
    public static string Parameters(IEnumerable<KeyValuePair<string, string>> parameters) =>
        string.Join("&", parameters.Select(p => p.Key + "=" + (Hidden.Contains(p.Key) ? Value(p.Value) : p.Value)));

    /// <summary>A reply for the log: its length and status only, never its record or signature.</summary>
    public static string Reply(HttpResponse response) =>
        "(" + (response.getAsString()?.Length ?? 0) + " chars" + (response.GetParameter("status") is { } s ? ", status " + s : "") + ")";
}
