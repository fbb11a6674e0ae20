extern alias server;
using server::StreetChain.GameServer;

namespace StreetChain.GameServer.Tests;

/// <summary>A log-in's answer must not tell whether the name has an account: the work is the same either way.</summary>
public sealed class LogInWorkTests
{
    // Rounds no other test uses, so the derivations counted are this test's alone.
    private const int Rounds = 1237;

    [Fact]
    public async Task AnUnknownNameCostsTheSameDerivationsAsAWrongPassword()
    {
        await using var running = await RunningServer.StartAsync(more: o => o.PasswordIterations = Rounds);
        var name = "work" + DateTime.UtcNow.Ticks % 100000;
        Assert.Equal(200, (await running.SocialAsync("signup", ("name", name), ("password", "secret1"))).status);
        var count = 0;
        void Count(int rounds) { if (rounds == Rounds) Interlocked.Increment(ref count); }
        Passwords.Derived += Count;
        try
        {
            var cost = new Dictionary<string, int>();
            foreach (var who in new[] { name, "nobody" + name, name, "nobody" + name })
            {
                count = 0;
                Assert.Equal(401, (await running.SocialAsync("login", ("name", who), ("password", "wrong-pass"))).status);
                cost[who] = count;
            }
            Assert.Equal(1, cost[name]);
            Assert.Equal(1, cost["nobody" + name]);
        }
        finally { Passwords.Derived -= Count; }
    }

    // A wave of sign-ups and log-ins ran every derivation at once, on every thread the server had (the pool grows
    // to hundreds of threads in a long wave: here it is given them from the start): all of them finished late,
    // and requests that need no password waited behind them. They now take turns.
    [Fact]
    public async Task AWaveOfSignUpsAndLogInsDerivesAFewAtATime()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 8 * Passwords.AtOnce + 64), io);
        try
        {
            await using var running = await RunningServer.StartAsync(more: o => { o.PasswordIterations = 100_000; o.RequestBurst = 100_000; o.RequestsPerMinute = 1_000_000; });
            var stem = "wave" + DateTime.UtcNow.Ticks % 100000;
            var replies = await Task.WhenAll(Enumerable.Range(0, 4 * Passwords.AtOnce + 4).Select(async i =>
            {
                var signup = await running.SocialAsync("signup", ("name", stem + i), ("password", "secret1"));
                var login = await running.SocialAsync("login", ("name", stem + i), ("password", "secret1"));
                return (signup.status, login.status);
            }));
            Assert.All(replies, r => Assert.Equal((200, 200), r));
            Assert.InRange(Passwords.Busiest, 1, Passwords.AtOnce);
        }
        finally { ThreadPool.SetMinThreads(workers, io); }
    }
}
