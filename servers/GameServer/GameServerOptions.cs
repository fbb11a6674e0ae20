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
}
