using System.Threading.RateLimiting;

namespace StreetChain.GameServer;

/// <summary>
/// A token bucket per support id (per address for requests without one): a player, or anyone speaking as
/// one, gets a steady rate and a burst. Each server node counts its own requests.
/// </summary>
public sealed class RateLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> limiter;

    public RateLimits(GameServerOptions options)
    {
        var perMinute = Math.Max(1, options.RequestsPerMinute);
        var burst = Math.Max(1, options.RequestBurst);
        limiter = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = burst,
            TokensPerPeriod = Math.Max(1, perMinute / 60),
            ReplenishmentPeriod = TimeSpan.FromSeconds(perMinute >= 60 ? 1 : 60.0 / perMinute),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }

    public bool TryTake(string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    public void Dispose() => limiter.Dispose();
}
