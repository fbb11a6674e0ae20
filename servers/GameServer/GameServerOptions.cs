using System.Globalization;

namespace StreetChain.GameServer;

/// <summary>
/// The server's settings, from appsettings.json, environment variables (GameServer__Salt, ...) or the command
/// line (--GameServer:DataFolder=...).
/// </summary>
public sealed class GameServerOptions
{
    public const string Section = "GameServer";

    /// <summary>The signing salt: the game's two fixed salt texts followed by its "httpKey". It ships with the
    /// game, so a signature proves nothing about who sent a request; it only has to match.</summary>
    public string Salt { get; set; } = "";

    /// <summary>Folder of the embedded database (SQLite), created when missing.</summary>
    public string DataFolder { get; set; } = "data";

    /// <summary>When set, PostgreSQL holds the data instead (several server nodes can then share it).</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Requests per support id (or per address, for the nickname check) per minute, and the burst.</summary>
    public int RequestsPerMinute { get; set; } = 120;
    public int RequestBurst { get; set; } = 60;

    /// <summary>The largest progress record taken, in characters of its JSON text.</summary>
    public int MaxRecordChars { get; set; } = 256 * 1024;

    /// <summary>Days a gift waits for its receiver.</summary>
    public int GiftDays { get; set; } = 7;

    /// <summary>Days the answer of a hand-out with a request id is kept for a repeat of that id.</summary>
    public int HandOutDays { get; set; } = 30;

    /// <summary>Bearer token of the operators' endpoint that hands out money corrections; empty: no such endpoint.</summary>
    public string? AdminToken { get; set; }

    /// <summary>Level a gang member must have reached (in its stored progress) to count as ready.</summary>
    public int GangReadyLevel { get; set; } = 5;

    /// <summary>The clock the server reads (server time, session expiry); tests move it by hand.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Seconds a social session lasts after its log-in.</summary>
    public long SocialSessionSeconds { get; set; } = 30L * 86400;

    /// <summary>PBKDF2 rounds of a new password hash (older hashes keep their own count).</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>Addresses of the reverse proxies or load balancers in front of the server, separated by blanks or
    /// commas. A request from one of them is counted under the address its "X-Forwarded-For" names; behind a
    /// proxy every request comes from the proxy's address, and the limits per address (the nickname check, the
    /// social log-ins) were shared by every player. Empty: the header is ignored (anyone can write it).</summary>
    public string? TrustedProxies { get; set; }

    /// <summary>The addresses of <see cref="TrustedProxies"/>; refused with its name when one is no address.</summary>
    public IReadOnlyList<System.Net.IPAddress> ProxyAddresses()
    {
        var list = new List<System.Net.IPAddress>();
        foreach (var text in (TrustedProxies ?? "").Split(new[] { ' ', ',', ';' }, StringSplitOptions.RemoveEmptyEntries))
            list.Add(System.Net.IPAddress.TryParse(text, out var address)
                ? address
                : throw new InvalidOperationException($"{Section}:TrustedProxies names \"{text}\", which is no IP address"));
        return list;
    }

    /// <summary>The largest record the request limits are sized for (four bytes a character and the form around it
    /// must stay a whole number of bytes the web server can count).</summary>
    public const int MaxRecordCharsLimit = 64 * 1024 * 1024;

    /// <summary>Refuses settings the server cannot run with, each named with what it takes: a start on them would
    /// refuse every save (a record limit of 0), hand out nothing (gifts that wait no day) or fail later, request by
    /// request.</summary>
    public void Check()
    {
        if (string.IsNullOrEmpty(Salt)) throw new InvalidOperationException($"{Section}:Salt is not set: it must equal the game's signing salt");
        void AtLeast(string name, long value, long min, long max = long.MaxValue)
        {
            if (value < min || value > max)
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                    $"{Section}:{name} is {value}: it takes a whole number from {min}{(max < long.MaxValue ? $" to {max}" : " up")}"));
        }
        AtLeast(nameof(RequestsPerMinute), RequestsPerMinute, 1);
        AtLeast(nameof(RequestBurst), RequestBurst, 1);
        AtLeast(nameof(MaxRecordChars), MaxRecordChars, 1024, MaxRecordCharsLimit);
        AtLeast(nameof(GiftDays), GiftDays, 1, 3650);
        AtLeast(nameof(HandOutDays), HandOutDays, 1, 3650);
        AtLeast(nameof(GangReadyLevel), GangReadyLevel, 0);
        AtLeast(nameof(SocialSessionSeconds), SocialSessionSeconds, 60, 10L * 365 * 86400);
        AtLeast(nameof(PasswordIterations), PasswordIterations, 1000);
        ProxyAddresses();
        if (string.IsNullOrWhiteSpace(PostgresConnectionString) && string.IsNullOrWhiteSpace(DataFolder))
            throw new InvalidOperationException($"{Section}:DataFolder is empty: it names the folder of the SQLite file (or set {Section}:PostgresConnectionString)");
    }
}
