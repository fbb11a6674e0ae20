using System.Globalization;
using System.Security.Cryptography;

namespace StreetChain.GameServer;

/// <summary>Passwords as a salted PBKDF2-SHA256 hash: "pbkdf2-sha256$iterations$salt$hash" (Base64).</summary>
public static class Passwords
{
    private const int SaltBytes = 16, HashBytes = 32;

    public static string Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return Format(iterations, salt, Derive(password, salt, iterations, HashBytes));
    }

    /// <summary>A stored form that no password opens, for a name without an account: checking a password against
    /// it derives once, as against a real account's hash (making it derives nothing).</summary>
    public static string NoAccount(int iterations) =>
        Format(iterations, RandomNumberGenerator.GetBytes(SaltBytes), RandomNumberGenerator.GetBytes(HashBytes));

    private static string Format(int iterations, byte[] salt, byte[] hash) =>
        string.Create(CultureInfo.InvariantCulture, $"pbkdf2-sha256${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}");

    /// <summary>Told the rounds of every derivation (tests count the work a request costs).</summary>
    internal static event Action<int>? Derived;

    /// <summary>Derivations that may run at once: all cores but one. A wave of sign-ups and log-ins (a few hundred
    /// players at once) took every thread the server had, each derivation sharing the cores with all the others:
    /// every one of them finished late, near the end of the wave (past the game's 20 s wait), and the requests
    /// that need no password waited seconds behind them. In turn, the first come are answered first and a core
    /// is left for everything else.</summary>
    public static readonly int AtOnce = Math.Max(1, Environment.ProcessorCount - 1);

    private static readonly SemaphoreSlim turns = new(AtOnce, AtOnce);
    private static int running;

    /// <summary>The most derivations seen running at once in this process.</summary>
    internal static int Busiest { get; private set; }

    /// <summary>Runs a password's derivation (a hash or a check) when its turn comes.</summary>
    public static async Task<T> InTurnAsync<T>(Func<T> derivation)
    {
        await turns.WaitAsync();
        var now = Interlocked.Increment(ref running);
        try
        {
            if (now > Busiest) Busiest = now;
            return derivation();
        }
        finally
        {
            Interlocked.Decrement(ref running);
            turns.Release();
        }
    }

    private static byte[] Derive(string password, byte[] salt, int iterations, int length)
    {
        Derived?.Invoke(iterations);
        return Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, length);
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1) return false;
        var salt = Convert.FromBase64String(parts[2]);
        var expected = Convert.FromBase64String(parts[3]);
        var got = Derive(password, salt, iterations, expected.Length);
        return CryptographicOperations.FixedTimeEquals(got, expected);
    }
}
