extern alias server;
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using Common.Net.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using server::StreetChain.GameServer;

namespace StreetChain.GameServer.Tests;

/// <summary>The server's log as an operator reads it while someone floods the server with bad requests.</summary>
public sealed class ServerLogTests
{
    private const int Flood = 40;
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>A kind of bad request, how to send one, how many of a flood the server refuses, and the line its
    /// first refusal writes.</summary>
    public sealed record Bad(string Name, Func<RunningServer, int, HttpRequestMessage> Request, Action<GameServerOptions>? Settings,
        int Refused, LogLevel Level, string Line)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Bad> Floods => new()
    {
        new("bad signatures", (s, i) => Get(s, "userGet", ("supportId", "FLOOD" + i), (HttpSignature.SigName, new string('0', 32))), null,
            Flood, LogLevel.Information, "Refused game userGet from 127.0.0.1: 401 bad signature"),
        new("records that are no JSON", (s, _) => Post(s, "/vorsant/userSave", Signed(s, ("supportId", "FLOOD"), ("data", "{\"Version\":"))), null,
            Flood, LogLevel.Information, "Refused game userSave from 127.0.0.1: 400 record is not valid JSON"),
        new("forms over the body limit", (s, _) => Post(s, "/vorsant/userSave", Signed(s, ("supportId", "FLOOD"), ("data", new string('x', 40_000)))),
            o => o.MaxRecordChars = 1024, Flood, LogLevel.Information, "Refused game userSave from 127.0.0.1: 413 the form could not be read"),
        new("requests over the rate limit", (s, _) => Get(s, "checkNick", Signed(s, ("nickname", "Someone")).ToArray()), o => { o.RequestBurst = 1; o.RequestsPerMinute = 1; },
            Flood - 1, LogLevel.Information, "Refused game checkNick from 127.0.0.1: 429 too many requests"),
        new("social requests without a session", (s, i) => Post(s, "/social/me", new[] { ("token", "guess-" + i) }), null,
            Flood, LogLevel.Information, "Refused social me from 127.0.0.1: 401 not logged in"),
        new("wrong admin tokens", (s, i) => Admin(s, "guess-" + i), null,
            Flood, LogLevel.Warning, "Wrong admin token for /admin/correct from 127.0.0.1"),
    };

    // Every refused request wrote a line of its own, so a flood of bad requests filled the log (and the disk) at
    // the flood's own pace; a wrong admin token wrote nothing at all. Now the first refusal of a kind from an
    // address shows at once, the rest of the minute's as one line with their count, and a refusal after a quiet
    // minute shows at once again.
    [Theory]
    [MemberData(nameof(Floods))]
    public async Task AFloodOfRefusalsWritesOneLineAtOnceAndOneCountAMinute(Bad bad)
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(log: log, more: o =>
        {
            o.Clock = clock;
            o.RequestBurst = 1000;
            bad.Settings?.Invoke(o);
        });
        var refused = 0;
        for (var i = 0; i < Flood; i++)
        {
            using var reply = await http.SendAsync(bad.Request(server, i));
            if ((int)reply.StatusCode >= 400) refused++;
        }
        Assert.Equal(bad.Refused, refused);
        Assert.Equal(new[] { (bad.Level, bad.Line) }, log.Refusals());

        clock.Advance(RefusalLog.Interval);
        Assert.Equal(new[] { (bad.Level, bad.Line), (bad.Level, Counted(bad.Line, bad.Refused - 1)) }, log.Refusals());

        // A quiet minute forgets the kind: the next refusal is written at once.
        clock.Advance(RefusalLog.Interval);
        clock.Advance(RefusalLog.Interval);
        using (var again = await http.SendAsync(bad.Request(server, Flood))) Assert.True((int)again.StatusCode >= 400);
        Assert.Equal(3, log.Refusals().Count);
        Assert.Equal((bad.Level, bad.Line), log.Refusals()[^1]);
        log.HoldsNoSecret();
    }

    // Refusals from many addresses (here named by a trusted proxy) are tracked up to a bound; the rest share
    // one line a minute, so even a flood from a whole network writes a bounded log.
    [Fact]
    public async Task RefusalsFromManyAddressesAreCountedTogetherPastTheBound()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(log: log, more: o => { o.Clock = clock; o.TrustedProxies = "127.0.0.1"; });
        const int addresses = RefusalLog.MaxTracked + 50;
        for (var i = 0; i < addresses; i++)
        {
            using var message = Admin(server, "guess");
            message.Headers.Add("X-Forwarded-For", $"2001:db8::{i:x}");
            using var reply = await http.SendAsync(message);
            Assert.Equal(401, (int)reply.StatusCode);
        }
        Assert.Equal(RefusalLog.MaxTracked, log.Refusals().Count);
        Assert.All(log.Refusals(), l => Assert.Equal(LogLevel.Warning, l.level));
        Assert.Contains((LogLevel.Warning, "Wrong admin token for /admin/correct from 2001:db8::1"), log.Refusals());

        clock.Advance(RefusalLog.Interval);
        Assert.Equal((LogLevel.Warning, "Wrong admin token: 50 more attempts from 50 other addresses within the minute"), log.Refusals()[^1]);
        Assert.Equal(RefusalLog.MaxTracked + 1, log.Refusals().Count);
        log.HoldsNoSecret();
    }

    // The log names the store and the refusals, never what an operator or a player keeps secret: the salt, the
    // admin token, the database's password, a player's password or session token.
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task TheLogHoldsNoSecret(string store)
    {
        string? postgres = null;
        if (store == "postgres")
        {
            Skip.If(TempPostgres.Unavailable != null, TempPostgres.Unavailable);
            postgres = new Npgsql.NpgsqlConnectionStringBuilder(TempPostgres.NewDatabase()) { Password = "db-secret-9" }.ConnectionString;
        }
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(postgres: postgres, log: log);
        var (_, up) = await server.SocialAsync("signup", ("name", "Quiet" + Guid.NewGuid().ToString("N")[..8]), ("password", "pass-secret-1"));
        var token = up.GetProperty("token").GetString()!;
        Assert.Equal(401, (await server.SocialAsync("login", ("name", up.GetProperty("name").GetString()!), ("password", "pass-secret-2"))).status);
        Assert.Equal(200, (await server.SocialAsync("me", ("token", token))).status);
        // A session token one letter off (the letter changed, whatever it was).
        Assert.Equal(401, (await server.SocialAsync("invite", ("token", token[..^1] + (token[^1] == 'A' ? 'B' : 'A')), ("name", "x"))).status);
        using (var reply = await http.SendAsync(Admin(server, RunningServer.AdminToken[..^1]))) Assert.Equal(401, (int)reply.StatusCode);

        var text = log.Text();
        Assert.Contains("Game server storage: " + (postgres == null ? "SQLite" : "PostgreSQL"), text);
        Assert.Contains("Refused social login from 127.0.0.1: 401 wrong name or password", text);
        foreach (var secret in new[] { "db-secret-9", "pass-secret", token, token[..^1], RunningServer.AdminToken[..^1] })
            Assert.DoesNotContain(secret, text);
        log.HoldsNoSecret();
    }

    // The minute's line: the first line with the count after it.
    private static string Counted(string line, int more) =>
        line + (line.StartsWith("Wrong admin token", StringComparison.Ordinal) ? ": " : ", ") + more + " more within the minute";

    private static (string, string)[] Signed(RunningServer s, params (string key, string value)[] p) =>
        p.Append((HttpSignature.SigName, HttpSignature.Sign(p.Select(x => new KeyValuePair<string, string>(x.key, x.value)), s.ServerSalt))).ToArray();

    private static HttpRequestMessage Get(RunningServer s, string name, params (string key, string value)[] p) =>
        new(HttpMethod.Get, s.BaseUrl + GameApi.Prefix + name + "?" + string.Join("&", p.Select(x => x.key + "=" + Uri.EscapeDataString(x.value))));

    private static HttpRequestMessage Post(RunningServer s, string path, IEnumerable<(string key, string value)> form) =>
        new(HttpMethod.Post, s.BaseUrl + path) { Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.key, f.value))) };

    private static HttpRequestMessage Admin(RunningServer s, string token)
    {
        var m = Post(s, "/admin/correct", new[] { ("supportId", "FLOOD"), ("amount", "5") });
        m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return m;
    }

    /// <summary>The server's log lines, read through a logger provider of the test's own.</summary>
    private sealed class CapturedLog : ILoggerProvider
    {
        private readonly ConcurrentQueue<(string category, LogLevel level, string text)> lines = new();

        /// <summary>The lines about refused requests, in order.</summary>
        public List<(LogLevel level, string text)> Refusals() =>
            lines.Where(l => l.category == typeof(RefusalLog).FullName).Select(l => (l.level, l.text)).ToList();

        /// <summary>Every line, one to a line.</summary>
        public string Text() => string.Join("\n", lines.Select(l => l.text));

        /// <summary>No line carries a secret the server holds or a token a request carried.</summary>
        public void HoldsNoSecret()
        {
            foreach (var (_, _, text) in lines)
                foreach (var secret in new[] { RunningServer.AdminToken, RunningServer.Salt, "guess", "Bearer" })
                    Assert.DoesNotContain(secret, text);
        }

        public ILogger CreateLogger(string categoryName) => new Writer(this, categoryName);

        public void Dispose() { }

        private sealed class Writer(CapturedLog log, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                log.lines.Enqueue((category, logLevel, formatter(state, exception) + (exception == null ? "" : " " + exception)));
        }
    }
}
