/*
 * Runs twelve simulated devices against one or two live server nodes over HTTP, then judges the
 * whole run with one assertion. Setup gives each pair of devices a shared social id; after that
 * each device loops through random steps on its own task. A step sends through Send, or through
 * Repeated when one request id goes out several times at once. Broken rules are queued in
 * World.Faults instead of being thrown, so the load keeps going. Gift and correction totals are
 * compared only after all loops have ended, when no request is still in flight.
 */
extern alias server;
using System.Collections.Concurrent;
using System.Text.Json;
using Common.Net.Http;

namespace StreetChain.GameServer.Tests;

/// <summary>
/// Devices of several players, two each, send the game's requests in random order and all at once (a hand-out
/// often twice or three times with one request id, as a retry beside the first), on each store and on two
/// server nodes of one database. After each reply: it is signed and no server failure; a device's stored copy
/// never goes back in version, nor an account's; nobody gets another player's record or support id; a repeat
/// answers as the first; a gang holds at most three and a member is joined and paid once. At the end every
/// correction was handed out exactly once and no gift more often than it was sent.
/// </summary>
public sealed class RandomDevicesTests
{
    /// <summary>
    /// Shared by all devices. The 60-second limit keeps a server stuck on a lock from hanging the
    /// test.
    /// </summary>
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>The store, and the seed of the devices' choices.</summary>
    public static TheoryData<string, int> Runs => new() { { "SQLite", 1 }, { "PostgreSQL", 2 }, { "PostgreSQL on two nodes", 3 } };

    /// <summary>
    /// State of one simulated device. Only its own loop changes it, one step at a time; other loops
    /// just read its ids, Player and Code.
    /// </summary>
    private sealed class Device
    {
        public string SupportId = "";
        /// <summary>
        /// Its parity decides the kind of social id: even players use a network id, odd ones an
        /// account made by signup.
        /// </summary>
        public int Player;
        /// <summary>The social id it sends: a network id of its own, or the account both devices logged in to.</summary>
        public string? SocialId;
        /// <summary>
        /// Raised before a new save is sent, so it can be ahead of Stored.
        /// </summary>
        public long Version;
        public int Level = 1;
        public string? Nick;
        /// <summary>
        /// Null until generateCode has answered; until then nobody can try to join this device's
        /// gang.
        /// </summary>
        public string? Code;
        /// <summary>The highest Version the server said it stored.</summary>
        public long Stored = -1;
    }

    /// <summary>
    /// Shared by all loops, hence the concurrent collections. Devices is a plain list because it is
    /// filled before the loops start and only read afterwards.
    /// </summary>
    private sealed class World
    {
        public readonly ConcurrentQueue<string> Faults = new();
        public readonly List<Device> Devices = new();
        /// <summary>
        /// Keyed by sender and receiver social id. A gift can be taken before its sender has
        /// counted it, so the two are comparable only at the end.
        /// </summary>
        public readonly ConcurrentDictionary<(string from, string to), int> GiftsSent = new(), GiftsTaken = new();
        /// <summary>
        /// Joined is keyed by the joining device's support id, Paid by the handle a gang list
        /// shows; a count above 1 is a fault.
        /// </summary>
        public readonly ConcurrentDictionary<string, int> Joined = new(), Paid = new();
        /// <summary>
        /// Highest version seen of each player's account. A plain dictionary, so each access locks
        /// it.
        /// </summary>
        public readonly Dictionary<int, long> AccountSeen = new();
        /// <summary>
        /// Sums of money, not numbers of corrections.
        /// </summary>
        public long CorrectionsAdded, CorrectionsTaken;
    }

    /// <summary>
    /// The seed fixes each device's random numbers, but not how the requests of different devices
    /// interleave, so a failure may not recur with the same seed.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Runs))]
    public async Task RandomRequestsFromManyDevicesKeepEveryRule(string store, int seed)
    {
        // Stays null for the SQLite run. Both PostgreSQL runs get a new database, which the two
        // nodes share.
        string? postgres = null;
        if (store.StartsWith("PostgreSQL", StringComparison.Ordinal))
        {
            Skip.If(TempPostgres.Unavailable != null, TempPostgres.Unavailable);
            postgres = TempPostgres.NewDatabase();
        }
        // Twelve devices send without pause from one machine. A request turned away by the rate
        // limit would be taken for a fault, for instance at userSave.
        static void Unlimited(server::StreetChain.GameServer.GameServerOptions o) { o.RequestsPerMinute = 1_000_000; o.RequestBurst = 100_000; }
        await using var first = await RunningServer.StartAsync(postgres, more: Unlimited);
        // With one node this is the same object as first, so its disposal runs twice at the end
        // and must tolerate that.
        await using var second = store.EndsWith("nodes", StringComparison.Ordinal) ? await RunningServer.StartAsync(postgres, more: Unlimited) : first;
        var turn = 0;
        var w = new World();

        // Queues a fault for a server failure or an unsigned reply but still returns the reply, so
        // callers must check IsError themselves. The social id goes along only if asked for and
        // the URL needs authentication.
        async Task<HttpResponse> Send(Device d, HttpRequest r, bool social, string what)
        {
            // Turns 1, 2, 3 go to second, first, second, so copies of one hand-out sent together
            // can meet on different nodes.
            var node = Interlocked.Increment(ref turn) % 2 == 0 ? first : second;
            var auth = GameServerApi.NeedsAuth(r.GetUrl());
            var (status, reply) = await GameRequests.SendAsync(http, node.BaseUrl, node.ServerSalt, r, auth ? d.SupportId : null, auth && social ? d.SocialId : null);
            if (status >= 500 || !reply.IsSigned) w.Faults.Enqueue($"{what} of {d.SupportId}: HTTP {status}, signed {reply.IsSigned}: {reply.getAsString()}");
            return reply;
        }

        // Retries of one hand-out, sent at once; the answers that are no error, which must all be the same.
        async Task<string?> Repeated(Device d, Func<HttpRequest> request, bool social, string what, Random rnd)
        {
            var id = "rq" + Guid.NewGuid().ToString("N");
            // One to three copies. request() builds a new object for each, so sends running at
            // once share none.
            var replies = await Task.WhenAll(Enumerable.Range(0, rnd.Next(3) + 1)
                .Select(_ => Send(d, request().Param(GameServerApi.RequestIdParam, id), social, what)));
            // Refused copies are left out: two equal answers and one error count as one answer.
            var answers = replies.Where(r => !r.IsError()).Select(r => r.GetParameter("data") ?? "").Distinct().ToList();
            if (answers.Count > 1) w.Faults.Enqueue($"{what} of {d.SupportId} answered its repeats differently: {string.Join(" | ", answers)}");
            // Null when every copy was refused; callers then count nothing.
            return answers.FirstOrDefault();
        }

        var tag = Guid.NewGuid().ToString("N")[..6];
        for (var p = 0; p < 6; p++)
        {
            string social;
            if (p % 2 == 0) social = $"fb-{tag}-{p}";
            else
            {
                // Signup names the first device and login the second. These support ids must match
                // the ones given to the Device objects below.
                var (_, body) = await first.SocialAsync("signup", ("name", $"Pl{tag}{p}"), ("password", "secret123"), ("supportId", $"D{tag}-{p}-0"));
                social = body.GetProperty("id").GetString()!;
                await first.SocialAsync("login", ("name", $"Pl{tag}{p}"), ("password", "secret123"), ("supportId", $"D{tag}-{p}-1"));
            }
            for (var d = 0; d < 2; d++) w.Devices.Add(new Device { SupportId = $"D{tag}-{p}-{d}", Player = p, SocialId = social });
        }

        async Task Step(Device d, Random rnd)
        {
            // Leaves out the player's other device too, so gifts and gang joins go between
            // different players.
            var others = w.Devices.Where(o => o.Player != d.Player).ToList();
            var social = rnd.Next(4) > 0;
            switch (rnd.Next(10))
            {
                case 0:
                case 1:
                {
                    // A new save, or now and then one older than the last (a device whose reply was late).
                    var version = rnd.Next(5) == 0 ? Math.Max(0, d.Version - rnd.Next(3)) : ++d.Version;
                    // An old save after Version 7 carries 7, 6 or 5, and its level or nick may
                    // still differ from what was sent before.
                    if (rnd.Next(3) == 0) d.Level++;
                    // Only four names, with or without a trailing space, for twelve devices, so
                    // they often compete for one.
                    if (rnd.Next(4) == 0) d.Nick = rnd.Next(3) == 0 ? null : "Nick" + rnd.Next(4) + (rnd.Next(2) == 0 ? "" : " ");
                    var json = JsonSerializer.Serialize(new
                    {
                        Version = version, d.Level, d.Nick, d.SupportId, assets = new[] { new { TypeAsString = "Money", Value = d.Level } },
                    });
                    // The same JSON goes out once or twice at once. An answer with saved false is
                    // no fault; only a true one raises Stored.
                    foreach (var r in await Task.WhenAll(Enumerable.Range(0, rnd.Next(2) + 1).Select(_ => Send(d, GameServerApi.UserSave(json), social, "userSave"))))
                    {
                        if (r.IsError()) w.Faults.Enqueue($"userSave of {d.SupportId} refused: {r.GetError()}");
                        else if (JsonDocument.Parse(r.GetParameter("data")!).RootElement.GetProperty("saved").GetBoolean())
                            lock (d) d.Stored = Math.Max(d.Stored, version);
                    }
                    break;
                }
                case 2:
                {
                    // Asked without the social id, to read the device's own copy before the
                    // account's.
                    var own = await Send(d, GameServerApi.UserGet(false), false, "userGet");
                    if (own.IsError())
                    {
                        // Not found is expected before the first save.
                        if (!own.IsUserNotFound()) w.Faults.Enqueue($"userGet of {d.SupportId}: {own.GetError()}");
                        break;
                    }
                    var record = JsonDocument.Parse(own.GetParameter("data")!).RootElement;
                    if (record.GetProperty("SupportId").GetString() != d.SupportId) w.Faults.Enqueue($"{d.SupportId} got another's record");
                    long stored;
                    // All earlier saves of this device have been answered by now, so the copy read
                    // must be at least this version.
                    lock (d) stored = d.Stored;
                    if (record.GetProperty("Version").GetInt64() < stored) w.Faults.Enqueue($"{d.SupportId}'s copy went back from {stored} to {record.GetProperty("Version")}");

                    long seen;
                    // Must be read before the request goes out. If seen is 4, this reply carries 5
                    // and the other device meanwhile records 6, then 5 is still right; compared
                    // with 6 it would be a false fault.
                    lock (w.AccountSeen) seen = w.AccountSeen.GetValueOrDefault(d.Player, -1);
                    var account = await Send(d, GameServerApi.UserGet(false), true, "userGet of the account");
                    if (account.IsError()) break;
                    var copy = JsonDocument.Parse(account.GetParameter("data")!).RootElement;
                    var holder = copy.GetProperty("SupportId").GetString();
                    // Either device of the player may hold the account. A holder outside this run
                    // makes First throw, which the loop records as a fault.
                    if (w.Devices.First(x => x.SupportId == holder).Player != d.Player) w.Faults.Enqueue($"{d.SupportId} got {holder}'s record as its account's");
                    // Only an account of the social service follows its devices: its copy never goes back either.
                    if (d.Player % 2 == 1)
                    {
                        var version = copy.GetProperty("Version").GetInt64();
                        if (version < seen) w.Faults.Enqueue($"player {d.Player}'s account copy went back from {seen} to {version}");
                        // The other device may have recorded a higher version since, so the
                        // maximum is kept.
                        lock (w.AccountSeen) w.AccountSeen[d.Player] = Math.Max(w.AccountSeen.GetValueOrDefault(d.Player, -1), version);
                    }
                    break;
                }
                case 3:
                {
                    // Distinct, as two devices share each social id; then one or two receivers in
                    // random order.
                    var to = others.Select(o => o.SocialId!).Distinct().OrderBy(_ => rnd.Next()).Take(rnd.Next(1, 3)).ToList();
                    var r = await Send(d, GameServerApi.SendGift(to), true, "sendGift");
                    if (!r.IsError()) foreach (var t in to) w.GiftsSent.AddOrUpdate((d.SocialId!, t), 1, (_, n) => n + 1);
                    break;
                }
                // Each entry names the sender, giving the same key order as GiftsSent. The copies
                // of one hand-out are counted once, from their common answer.
                case 4:
                {
                    // Refused for the device that does not hold the account's gifts.
                    if (await Repeated(d, GameServerApi.CheckGifts, true, "checkGifts", rnd) is { } taken)
                        foreach (var e in JsonDocument.Parse(taken).RootElement.EnumerateArray())
                            w.GiftsTaken.AddOrUpdate((e.GetProperty("values").GetProperty("socialId").GetString()!, d.SocialId!), 1, (_, n) => n + 1);
                    break;
                }
                case 5:
                {
                    if (rnd.Next(2) == 0)
                    {
                        var amount = rnd.Next(1, 50);
                        await first.AddCorrectionAsync(d.SupportId, amount);
                        // Added only after the server has taken the correction, with Interlocked
                        // because other devices add at the same time.
                        Interlocked.Add(ref w.CorrectionsAdded, amount);
                    }
                    // If 30 is pending and three copies each answer 30, the sum grows by 30, not
                    // 90.
                    if (await Repeated(d, () => GameServerApi.Correct(false), false, "correct", rnd) is { } given)
                        Interlocked.Add(ref w.CorrectionsTaken, JsonDocument.Parse(given).RootElement.GetProperty("correctMoney").GetInt32());
                    break;
                }
                case 6:
                {
                    var r = await Send(d, GameServerApi.GenerateCode(), false, "generateCode");
                    if (r.IsError()) break;
                    var code = JsonDocument.Parse(r.GetParameter("data")!).RootElement.GetProperty("PromoCode").GetString();
                    if (d.Code != null && code != d.Code) w.Faults.Enqueue($"{d.SupportId}'s gang code changed");
                    d.Code = code;
                    break;
                }
                case 7:
                {
                    if (others[rnd.Next(others.Count)].Code is not { } code) break;
                    var typed = rnd.Next(2) == 0 ? code.ToLowerInvariant() : code;
                    // The count must stay last: it rises only if there was an answer and
                    // PromoFlagMessage found no message in it.
                    if (await Repeated(d, () => GameServerApi.EnterPromoCode(typed), false, "enterPromoCode", rnd) is { } joined
                        && GameServerApi.PromoFlagMessage(HttpRequester.URL_ENTER_PROMO_CODE, joined) == null
                        && w.Joined.AddOrUpdate(d.SupportId, 1, (_, n) => n + 1) > 1)
                        w.Faults.Enqueue($"{d.SupportId} joined a second gang");
                    break;
                }
                case 8:
                {
                    var r = await Send(d, GameServerApi.PromoListGet(), false, "promoListGet");
                    if (r.IsError()) break;
                    var members = JsonDocument.Parse(r.GetParameter("data")!).RootElement.GetProperty("items").EnumerateArray().Select(i => i.GetProperty("values")).ToList();
                    if (members.Count > 3) w.Faults.Enqueue($"{d.SupportId}'s gang has {members.Count} members");
                    foreach (var m in members)
                    {
                        if (m.GetProperty("PromoCode").GetString() != d.Code) w.Faults.Enqueue($"{d.SupportId}'s list shows another gang's member");
                        // The list's SupportId field must hold a handle, never the real support id
                        // of any device.
                        if (w.Devices.Any(x => x.SupportId == m.GetProperty("SupportId").GetString())) w.Faults.Enqueue("a member's support id was shown");
                    }
                    // An empty list has no member to pick, and indexing it would throw.
                    if (members.Count == 0) break;
                    var handle = members[rnd.Next(members.Count)].GetProperty("SupportId").GetString()!;
                    // A later step may pick the same member under a new request id; only one of
                    // those hand-outs may answer ok.
                    if (await Repeated(d, () => GameServerApi.SetPromoPayed(handle), false, "setPromoPayed", rnd) == "ok"
                        && w.Paid.AddOrUpdate(handle, 1, (_, n) => n + 1) > 1)
                        w.Faults.Enqueue($"member {handle} was paid twice");
                    break;
                }
                default:
                {
                    // Nick4 is never saved, the others may be. The answer itself is not checked,
                    // since another device can change it at any moment.
                    var r = await Send(d, GameServerApi.CheckNick("Nick" + rnd.Next(5)), false, "checkNick");
                    if (r.IsError()) w.Faults.Enqueue("checkNick: " + r.GetError());
                    break;
                }
            }
        }

        await Task.WhenAll(w.Devices.Select(async (d, i) =>
        {
            // Device 3 under seed 2 gets 2003, so no two devices or runs share a sequence.
            var rnd = new Random(seed * 1000 + i);
            for (var s = 0; s < 100; s++)
            {
                try { await Step(d, rnd); }
                catch (Exception e) when (e is HttpRequestException or JsonException or InvalidOperationException or KeyNotFoundException)
                {
                    // A reply of the wrong shape or a broken connection becomes a fault and the
                    // loop goes on; other exceptions fail the test.
                    w.Faults.Enqueue($"{d.SupportId}, step {s}: {e.GetType().Name}: {e.Message}");
                }
            }
        }));
        // Collects corrections added but not yet taken; without this the sums below would differ.
        // The loops are over, so a plain addition will do.
        foreach (var d in w.Devices)
        {
            var r = await Send(d, GameServerApi.Correct(false), false, "correct");
            w.CorrectionsTaken += JsonDocument.Parse(r.GetParameter("data")!).RootElement.GetProperty("correctMoney").GetInt32();
        }
        // A smaller sum taken means money was lost, a larger one that some was handed out twice.
        if (w.CorrectionsTaken != w.CorrectionsAdded) w.Faults.Enqueue($"corrections of {w.CorrectionsAdded} in all were handed out as {w.CorrectionsTaken}");
        // Fewer taken than sent is fine, as gifts may still be waiting. A pair never sent counts
        // as 0.
        foreach (var (pair, n) in w.GiftsTaken)
            if (n > w.GiftsSent.GetValueOrDefault(pair)) w.Faults.Enqueue($"the gift {pair} was taken {n} times and sent {w.GiftsSent.GetValueOrDefault(pair)}");
        Assert.True(w.Faults.IsEmpty, string.Join("\n", w.Faults.Take(30)));
    }
}
