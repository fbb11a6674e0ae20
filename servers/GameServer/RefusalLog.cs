using System.Net;

namespace StreetChain.GameServer;

/// <summary>
/// The log of refused requests and of failed attempts at the operators' token, summarised so that a flood of
/// bad requests cannot fill the disk. The first refusal of a kind (the request, the status and the reason) from
/// an address is written at once, with the address; more of the same within the minute are only counted, and
/// the count is written as one line when the minute ends. Kinds and addresses are tracked up to a bound; past it
/// the rest are counted together, so even a flood from many addresses writes a bounded number of lines a minute.
/// A failed operator token is a warning. Nothing the request carried beyond its name is written: never a
/// token, a password or a signature.
/// </summary>
public sealed class RefusalLog : IDisposable
{
    /// <summary>How long more refusals of one kind from one address are counted before their line is written.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    /// <summary>Kinds and addresses tracked at once; the refusals beyond them share one line per minute.</summary>
    public const int MaxTracked = 200;

    private const string AdminArea = "admin";

    private readonly ILogger<RefusalLog> log;
    private readonly ITimer timer;
    private readonly object gate = new();
    private readonly Dictionary<Kind, int> counted = new();
    private readonly Dictionary<string, (int refusals, HashSet<string> addresses)> untracked = new(StringComparer.Ordinal);

    public RefusalLog(GameServerOptions options, ILogger<RefusalLog> log)
    {
        this.log = log;
        timer = options.Clock.CreateTimer(_ => FlushQuietly(), null, Interval, Interval);
    }

    /// <summary>A request refused by the game's or the social service's requests ("game" or "social").</summary>
    public void Refused(string area, string path, int status, string reason, IPAddress? address)
    {
        if (First(area, path, $"{status} {reason}", address, out var from))
            log.LogInformation("Refused {Area} {Request} from {Address}: {Refusal}", area, path, from, $"{status} {reason}");
    }

    /// <summary>A request to the operators' endpoint whose token is missing or wrong.</summary>
    public void AdminTokenRefused(string path, IPAddress? address)
    {
        if (First(AdminArea, path, "401", address, out var from))
            log.LogWarning("Wrong admin token for {Request} from {Address}", path, from);
    }

    // Whether this refusal is the first of its kind and address in the minute (then it is written now); later
    // ones are counted for the minute's line.
    private bool First(string area, string path, string refusal, IPAddress? address, out string from)
    {
        from = Describe(address);
        var key = new Kind(area, path, refusal, from);
        lock (gate)
        {
            if (counted.TryGetValue(key, out var n)) { counted[key] = n + 1; return false; }
            if (counted.Count < MaxTracked) { counted[key] = 0; return true; }
            if (!untracked.TryGetValue(area, out var rest)) untracked[area] = rest = (0, new HashSet<string>(StringComparer.Ordinal));
            // The addresses are kept only to be counted, and only up to the same bound.
            if (rest.addresses.Count < MaxTracked) rest.addresses.Add(from);
            untracked[area] = (rest.refusals + 1, rest.addresses);
            return false;
        }
    }

    /// <summary>Ends the minute: one line for each kind and address refused again since its first line, one for
    /// the refusals beyond the bound; kinds with nothing more are forgotten, so their next refusal is written at
    /// once.</summary>
    private void Flush()
    {
        var repeats = new List<(Kind key, int count)>();
        var rest = new List<(string area, int refusals, int addresses)>();
        lock (gate)
        {
            foreach (var (key, n) in counted)
                if (n > 0) repeats.Add((key, n));
            counted.Clear();
            // A kind still under way stays tracked with a new count, so a flood writes one line a minute.
            foreach (var (key, _) in repeats) counted[key] = 0;
            foreach (var (area, r) in untracked) rest.Add((area, r.refusals, r.addresses.Count));
            untracked.Clear();
        }
        foreach (var (k, n) in repeats)
        {
            if (k.Area == AdminArea)
                log.LogWarning("Wrong admin token for {Request} from {Address}: {Count} more within the minute", k.Path, k.Address, n);
            else
                log.LogInformation("Refused {Area} {Request} from {Address}: {Refusal}, {Count} more within the minute", k.Area, k.Path, k.Address, k.Refusal, n);
        }
        foreach (var (area, n, addresses) in rest)
        {
            var plus = addresses >= MaxTracked ? " or more" : "";
            if (area == AdminArea)
                log.LogWarning("Wrong admin token: {Count} more attempts from {Addresses}{Plus} other addresses within the minute", n, addresses, plus);
            else
                log.LogInformation("Refused {Area}: {Count} more requests of other kinds or from {Addresses}{Plus} other addresses within the minute", area, n, addresses, plus);
        }
    }

    private readonly record struct Kind(string Area, string Path, string Refusal, string Address);

    private static string Describe(IPAddress? address) =>
        address == null ? "an unknown address" : (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();

    // The last minute's counts are written at the stop too; a log already closed by then takes nothing.
    private void FlushQuietly()
    {
        try { Flush(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        timer.Dispose();
        FlushQuietly();
    }
}
