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
}
