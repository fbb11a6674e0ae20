using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Common.Net.Http;

namespace StreetChain.GameServer.Tests;

/// <summary>
/// Sends a game request as the game does: the game's own request built by <see cref="GameServerApi"/>, the
/// authentication parameters and the signature added, the reply read and checked by the game's own parser.
/// </summary>
public static class GameRequests
{
    /// <param name="signingSalt">The salt the request is signed with, when not the server's (a forger's).</param>
    public static async Task<(int status, HttpResponse response)> SendAsync(HttpClient http, string baseUrl, string salt,
        HttpRequest request, string? supportId, string? socialId = null, string? signingSalt = null)
    {
        if (supportId != null) request.Param("supportId", supportId);
        if (socialId != null) request.Param("socialType", "fb").Param("socialId", socialId);
        request.RemoveParam(HttpSignature.SigName);
        request.Param(HttpSignature.SigName, HttpSignature.Sign(request.RequestParameters, signingSalt ?? salt));
        using var message = request.GetHttpMethod() == "POST"
            ? new HttpRequestMessage(HttpMethod.Post, baseUrl + request.GetUrl()) { Content = new FormUrlEncodedContent(request.RequestParameters) }
            : new HttpRequestMessage(HttpMethod.Get, baseUrl + request.GetUrl() + "?" + request.GetQueryString());
        return await ReadAsync(http, message, salt);
    }

    /// <summary>Sends the message and reads the envelope whatever the HTTP status, so the caller sees the server's reason.</summary>
    public static async Task<(int status, HttpResponse response)> ReadAsync(HttpClient http, HttpRequestMessage message, string salt)
    {
        using var reply = await http.SendAsync(message);
        var body = await reply.Content.ReadAsStringAsync();
        var response = new HttpResponse(body, null);
        response.CheckSig(salt);
        return ((int)reply.StatusCode, response);
    }
}

/// <summary>
/// A crowd of simulated players, all at once, against a running game server: first starts, nickname checks,
/// sign-ups and log-ins of the social service, friendships, gifts, gangs, money corrections and racing saves.
/// Every reply is checked, and so is what the server holds afterwards: a save acknowledged and then lost, a
/// gift or a correction handed out twice or never, a gang over its size, a member paid twice. Each request's
/// time is kept by kind. Given several server nodes (on one database), the requests go to them in turn, as a
/// load balancer would send them.
/// </summary>
public sealed class PlayerCrowd(HttpClient http, IReadOnlyList<string> nodes, string salt, string? adminToken)
{
    public PlayerCrowd(HttpClient http, string baseUrl, string salt, string? adminToken) : this(http, new[] { baseUrl }, salt, adminToken) { }

    private int sent;

    private string baseUrl => nodes[(int)((uint)Interlocked.Increment(ref sent) % nodes.Count)];

    /// <summary>Players of the crowd; a gang is five of them (an inviter and four who try its code).</summary>
    public int Players { get; init; } = 50;

    /// <summary>Rounds of two racing saves and a read per player.</summary>
    public int SaveRounds { get; init; } = 5;

    /// <summary>Tells apart the players of different runs against the same server.</summary>
    public string Tag { get; init; } = DateTime.UtcNow.Ticks.ToString("X")[^8..];

    /// <summary>What went wrong: one line per fault, with its player.</summary>
    public ConcurrentQueue<string> Faults { get; } = new();

    /// <summary>Each request's time in milliseconds, by request.</summary>
    public ConcurrentDictionary<string, ConcurrentBag<double>> Times { get; } = new();

    private Player[] players = Array.Empty<Player>();

    private sealed class Player(int index, string supportId)
    {
        public int Index { get; } = index;
        public string SupportId { get; } = supportId;
        public string Name => "Crowd" + SupportId[^9..].Replace("-", "");
        public string? SocialId;
        public string? Token;
        public string? Code;
        public long Acked;
    }

    public async Task RunAsync()
    {
        players = Enumerable.Range(0, Players).Select(i => new Player(i, $"CR{Tag}-{i:X4}")).ToArray();
        await All(FirstStart);
        await All(InviteNext);
        await All(AcceptAndSendGifts);
        await All(TakeGifts);
        await All(Gang);
        await All(RacingSaves);
        if (adminToken != null) await All(Corrections);
    }

    private async Task All(Func<Player, Task> step)
    {
        await Task.WhenAll(players.Select(async p =>
        {
            try { await step(p); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or KeyNotFoundException)
            {
                Fault(p, $"{step.Method.Name}: {e.GetType().Name}: {e.Message}");
            }
        }));
    }

    private void Fault(Player p, string what) => Faults.Enqueue($"player {p.Index} ({p.SupportId}): {what}");

    private async Task<(int status, HttpResponse response)> Game(string kind, HttpRequest request, Player p, bool social = false)
    {
        var watch = Stopwatch.StartNew();
        // The game's own rule of which requests carry the player's ids.
        var auth = GameServerApi.NeedsAuth(request.GetUrl());
        var reply = await GameRequests.SendAsync(http, baseUrl, salt, request, auth ? p.SupportId : null, auth && social ? p.SocialId : null);
        Times.GetOrAdd(kind, _ => new()).Add(watch.Elapsed.TotalMilliseconds);
        if (reply.status != 200 || !reply.response.IsSigned)
            Fault(p, $"{kind}: HTTP {reply.status}, {(reply.response.IsSigned ? "signed" : "unsigned")}: {reply.response.GetError()}");
        return reply;
    }

    private async Task<JsonElement> Social(string kind, Player p, params (string key, string value)[] form)
    {
        var watch = Stopwatch.StartNew();
        using var reply = await http.PostAsync(baseUrl + "/social/" + kind, new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.key, f.value))));
        var text = await reply.Content.ReadAsStringAsync();
        Times.GetOrAdd("social/" + kind, _ => new()).Add(watch.Elapsed.TotalMilliseconds);
        if (reply.StatusCode != HttpStatusCode.OK) Fault(p, $"social/{kind}: HTTP {(int)reply.StatusCode}: {text}");
        return JsonDocument.Parse(text.Length == 0 ? "{}" : text).RootElement.Clone();
    }

    public static string Record(string supportId, long version, int level, string? nick) =>
        JsonSerializer.Serialize(new
        {
            Version = version, Level = level, Experience = level * 100, Nick = nick,
            levelData = Enumerable.Range(1, level).Select(l => new { Level = l, SuccessCount = 1, StarCollectCount = 0 }),
            assets = new[] { new { TypeAsString = "Money", Value = 60 }, new { TypeAsString = "Energy", Value = 22 } },
            SupportId = supportId,
        });

    // A first start: no server copy yet, the nickname checked and taken with the first save, the gang code made,
    // an account signed up from this device, the start reported.
    private async Task FirstStart(Player p)
    {
        var (_, got) = await Game("userGet", GameServerApi.UserGet(false), p);
        if (!got.IsUserNotFound()) Fault(p, "userGet of a new player: " + got.GetParameter("data"));
        var (_, nick) = await Game("checkNick", GameServerApi.CheckNick(p.Name), p);
        if (nick.GetData<CheckNick>().nickExists) Fault(p, "a new nickname is taken");
        await Save(p, 1, 1, p.Name);
        var (_, code) = await Game("generateCode", GameServerApi.GenerateCode(), p);
        p.Code = code.GetData<GeneratePromoCodeData>().PromoCode;
        var signup = await Social("signup", p, ("name", p.Name), ("password", "crowd-" + p.SupportId), ("supportId", p.SupportId));
        p.SocialId = signup.GetProperty("id").GetString();
        // The game logs in again on another start: a second session of the same account.
        var login = await Social("login", p, ("name", p.Name), ("password", "crowd-" + p.SupportId), ("supportId", p.SupportId));
        p.Token = login.GetProperty("token").GetString();
        await Social("activate", p, ("token", p.Token!));
        var me = await Social("me", p, ("token", p.Token!));
        if (me.GetProperty("id").GetString() != p.SocialId) Fault(p, "me names another account");
    }

    private Player Next(Player p) => players[(p.Index + 1) % players.Length];
    private Player Previous(Player p) => players[(p.Index + players.Length - 1) % players.Length];

    // Everyone invites the next player by name: each is invited by the previous one.
    private async Task InviteNext(Player p)
    {
        var sent = await Social("invite", p, ("token", p.Token!), ("name", Next(p).Name));
        if (sent.GetProperty("result").GetString() is not ("Sent" or "Accepted")) Fault(p, "invite: " + sent);
    }

    private async Task AcceptAndSendGifts(Player p)
    {
        var waiting = (await Social("invitations", p, ("token", p.Token!))).GetProperty("data").EnumerateArray().Select(e => e.GetProperty("id").GetString()!).ToList();
        foreach (var from in waiting) await Social("accept", p, ("token", p.Token!), ("from", from));
        if (waiting.Count != (players.Length > 2 ? 1 : players.Length - 1)) Fault(p, $"{waiting.Count} invitations waiting");
        await WaitForFriends(p);
        var friends = new[] { Previous(p).SocialId!, Next(p).SocialId! }.Distinct();
        await Game("sendGift", GameServerApi.SendGift(friends), p, social: true);
    }

    // The friendship with the next player is made when that player accepts: wait for both sides' acceptances.
    private async Task WaitForFriends(Player p)
    {
        var expected = players.Length > 2 ? 2 : 1;
        for (var attempt = 0; attempt < 600; attempt++)
        {
            var friends = (await Social("friends", p, ("token", p.Token!))).GetProperty("data").GetArrayLength();
            if (friends == expected) return;
            if (friends > expected) { Fault(p, friends + " friends"); return; }
            await Task.Delay(50);
        }
        Fault(p, "the friendships were not all made");
    }

    private readonly ConcurrentDictionary<string, int> giftsTaken = new();

    // Two checks at once (two windows, a retry): every gift is handed out by exactly one of them.
    private async Task TakeGifts(Player p)
    {
        var checks = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => Game("checkGifts", GameServerApi.CheckGifts(), p, social: true)));
        var senders = checks.SelectMany(c => JsonDocument.Parse(c.response.GetParameter("data") ?? "[]").RootElement.EnumerateArray()
            .Select(e => e.GetProperty("values").GetProperty("socialId").GetString()!)).ToList();
        var expected = new[] { Previous(p).SocialId!, Next(p).SocialId! }.Distinct().Order(StringComparer.Ordinal).ToList();
        if (!senders.Order(StringComparer.Ordinal).SequenceEqual(expected))
            Fault(p, $"gifts taken: [{string.Join(",", senders)}], sent: [{string.Join(",", expected)}]");
    }

    // Players 1-4 of every five try the code of player 0 at once: three get in, one finds it full; the inviter
    // then pays each member twice at once, and only one of the two pays.
    private async Task Gang(Player p)
    {
        var leader = players[p.Index - p.Index % 5];
        if (leader != p)
        {
            var (_, joined) = await Game("enterPromoCode", GameServerApi.EnterPromoCode(leader.Code!), p);
            var data = joined.GetParameter("data") ?? "";
            lock (gangAnswers) gangAnswers.Add((leader.Index, data.Contains("codeFull", StringComparison.Ordinal) ? "full" : data.Contains("PromoCode", StringComparison.Ordinal) ? "joined" : data));
            return;
        }
        var candidates = Math.Min(4, players.Length - 1 - p.Index);
        for (var attempt = 0; attempt < 600 && Answers(p.Index) < candidates; attempt++) await Task.Delay(50);
        var (_, list) = await Game("promoListGet", GameServerApi.PromoListGet(), p);
        var members = JsonDocument.Parse(list.GetParameter("data") ?? "{}").RootElement.GetProperty("items").EnumerateArray()
            .Select(e => e.GetProperty("values").GetProperty("SupportId").GetString()!).ToList();
        var joinedCount = gangAnswers.Count(a => a.leader == p.Index && a.answer == "joined");
        var fullCount = gangAnswers.Count(a => a.leader == p.Index && a.answer == "full");
        if (members.Count != Math.Min(3, candidates) || joinedCount != members.Count || fullCount != candidates - members.Count)
            Fault(p, $"gang of {members.Count} listed, {joinedCount} joined, {fullCount} found it full, of {candidates}: " +
                string.Join(" | ", gangAnswers.Where(a => a.leader == p.Index).Select(a => a.answer)));
        foreach (var handle in members)
        {
            var pays = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => Game("setPromoPayed", GameServerApi.SetPromoPayed(handle), p)));
            var answers = pays.Select(r => r.response.GetParameter("data")).Order().ToList();
            if (!answers.SequenceEqual(new[] { "alreadyPayed", "ok" })) Fault(p, "paying a member twice: " + string.Join(",", answers));
        }
    }

    private readonly List<(int leader, string answer)> gangAnswers = new();

    private int Answers(int leader) { lock (gangAnswers) return gangAnswers.Count(a => a.leader == leader); }

    private async Task<bool> Save(Player p, long version, int level, string? nick)
    {
        var (status, saved) = await Game("userSave", GameServerApi.UserSave(Record(p.SupportId, version, level, nick)), p);
        if (status != 200) return false;
        using var reply = JsonDocument.Parse(saved.GetParameter("data") ?? "{}");
        var stored = reply.RootElement.GetProperty("saved").GetBoolean();
        if (stored) InterlockedMax(ref p.Acked, version);
        return stored;
    }

    private static void InterlockedMax(ref long target, long value)
    {
        long seen;
        while ((seen = Interlocked.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    // Two devices (or a retry) saving at once: whatever order they land in, the higher Version is what stays.
    private async Task RacingSaves(Player p)
    {
        for (var round = 1; round <= SaveRounds; round++)
        {
            var level = 1 + round;
            await Task.WhenAll(Save(p, 2L * round, level, p.Name), Save(p, 2L * round + 1, level, p.Name), Game("userGet", GameServerApi.UserGet(false), p));
        }
        var (_, got) = await Game("userGet", GameServerApi.UserGet(false), p);
        var version = JsonDocument.Parse(got.GetParameter("data") ?? "{}").RootElement.GetProperty("Version").GetInt64();
        if (version != 2L * SaveRounds + 1 || version != Interlocked.Read(ref p.Acked))
            Fault(p, $"stored Version {version}, highest acknowledged {p.Acked}, highest sent {2L * SaveRounds + 1}");
        var (_, nick) = await Game("checkNick", GameServerApi.CheckNick(p.Name.ToUpperInvariant()), p);
        if (!nick.GetData<CheckNick>().nickExists) Fault(p, "the saved nickname is free");
    }

    // Two corrections left by the operators, then two checks at once: the sum is handed out once.
    private async Task Corrections(Player p)
    {
        foreach (var amount in new[] { 7, 5 })
        {
            using var m = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/admin/correct")
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["supportId"] = p.SupportId, ["amount"] = amount.ToString(System.Globalization.CultureInfo.InvariantCulture) }),
            };
            m.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", adminToken);
            using var reply = await http.SendAsync(m);
            if (!reply.IsSuccessStatusCode) Fault(p, "admin/correct: HTTP " + (int)reply.StatusCode);
        }
        var checks = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => Game("correct", GameServerApi.Correct(false), p)));
        var sum = checks.Sum(c => c.response.GetData<CorrectMoney>().correctMoney);
        if (sum != 12) Fault(p, $"corrections of 12 handed out as {string.Join("+", checks.Select(c => c.response.GetData<CorrectMoney>().correctMoney))}");
    }

    /// <summary>Requests sent, and per request: count, median, 95th and 99th percentile and the slowest, in ms.</summary>
    public IEnumerable<string> TimeLines()
    {
        foreach (var (kind, bag) in Times.OrderBy(t => t.Key, StringComparer.Ordinal))
        {
            var t = bag.Order().ToArray();
            double At(double q) => t[Math.Min(t.Length - 1, (int)(q * t.Length))];
            yield return $"{kind,-20} {t.Length,6} requests  p50 {At(0.5),8:F1} ms  p95 {At(0.95),8:F1} ms  p99 {At(0.99),8:F1} ms  max {t[^1],8:F1} ms";
        }
    }
}
