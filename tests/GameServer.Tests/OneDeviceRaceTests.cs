using System.Text.Json;
using Common.Net.Http;

namespace StreetChain.GameServer.Tests;

/// <summary>
/// One device's own requests sent at the same moment, many times on each store: a save beside a gift check, two
/// saves of different versions and nicknames, a money correction beside a save, two corrections, two gang codes
/// asked for, joins of two gangs, and one member's award asked twice. The end is always one that the two in some
/// order allow: the newer record and only its nickname, each gift and correction handed out once, one code, one
/// gang, one award.
/// </summary>
public sealed class OneDeviceRaceTests
{
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public static TheoryData<string> Stores => new() { "sqlite", "postgres" };

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task TwoRequestsAtOnceEndAsInSomeOrder(string kind)
    {
        string? database = null;
        if (kind == "postgres")
        {
            Skip.If(TempPostgres.Unavailable != null, TempPostgres.Unavailable);
            database = TempPostgres.NewDatabase();
        }
        await using var server = await RunningServer.StartAsync(database, more: o => { o.RequestsPerMinute = 1_000_000; o.RequestBurst = 100_000; });
        var faults = new List<string>();
        async Task<string> Send(HttpRequest request, string? device, string? socialId = null)
        {
            var (status, reply) = await GameRequests.SendAsync(http, server.BaseUrl, server.ServerSalt, request, device, socialId);
            if (status != 200 || reply.IsError()) lock (faults) faults.Add($"{request.GetUrl()} of {device}: {status} {reply.getAsString()}");
            return reply.GetParameter("data") ?? "";
        }
        static string Record(string device, long version, string? nick) => JsonSerializer.Serialize(new { Version = version, Level = 3, Nick = nick, SupportId = device });
        static JsonElement Json(string data) => JsonDocument.Parse(data).RootElement;
        async Task<bool> Taken(string nick) => Json(await Send(GameServerApi.CheckNick(nick), null)).GetProperty("nickExists").GetBoolean();
        int Money(string data) => Json(data).GetProperty("correctMoney").GetInt32();
        static async Task<(T, T)> Both<T>(Task<T> a, Task<T> b) { await Task.WhenAll(a, b); return (a.Result, b.Result); }

        var run = Guid.NewGuid().ToString("N")[..6];
        for (var n = 0; n < 12; n++)
        {
            string device = $"R{run}-{n}", network = $"fb.{run}.{n}", friend = $"F{run}-{n}", friendNetwork = $"fbf.{run}.{n}";
            void Expect(bool held, string what) { if (!held) faults.Add($"round {n}: {what}"); }

            // A save beside a gift check: the gift is handed out once, to the check.
            await Send(GameServerApi.SendGift(new[] { network }), friend, friendNetwork);
            var (_, taken) = await Both(Send(GameServerApi.UserSave(Record(device, 1, null)), device, network), Send(GameServerApi.CheckGifts(), device, network));
            Expect(taken.Contains(friendNetwork, StringComparison.Ordinal) && await Send(GameServerApi.CheckGifts(), device, network) == "[]", "the gift beside a save: " + taken);

            // Two saves: the newer record stays, and only its nickname is the player's.
            await Both(Send(GameServerApi.UserSave(Record(device, 5, "Older" + run + n)), device), Send(GameServerApi.UserSave(Record(device, 6, "Newer" + run + n)), device));
            Expect(Json(await Send(GameServerApi.UserGet(false), device)).GetProperty("Version").GetInt64() == 6, "the newer save lost");
            Expect(!await Taken("Older" + run + n) && await Taken("Newer" + run + n), "the older save's nickname kept, or the newer one's lost");

            // A correction beside a save, and two corrections at once: each amount handed out once.
            await server.AddCorrectionAsync(device, 7);
            var (corrected, _) = await Both(Send(GameServerApi.Correct(false), device), Send(GameServerApi.UserSave(Record(device, 7, null)), device));
            var (first, second) = await Both(Send(GameServerApi.Correct(false), device), Send(GameServerApi.Correct(false), device));
            Expect(Money(corrected) == 7 && Money(first) + Money(second) == 0, "the correction beside a save");
            await server.AddCorrectionAsync(device, 3);
            (first, second) = await Both(Send(GameServerApi.Correct(false), device), Send(GameServerApi.Correct(false), device));
            Expect(Money(first) + Money(second) == 3, "two corrections at once");

            // Two codes asked for at once are one code; joins of two gangs at once make one member of one gang.
            var (code, again) = await Both(Send(GameServerApi.GenerateCode(), device), Send(GameServerApi.GenerateCode(), device));
            Expect(code == again, "two gang codes");
            string[] parents = { $"P{run}-{n}-1", $"P{run}-{n}-2" };
            var codes = new List<string>();
            foreach (var p in parents) codes.Add(Json(await Send(GameServerApi.GenerateCode(), p)).GetProperty("PromoCode").GetString()!);
            var (one, other) = await Both(Send(GameServerApi.EnterPromoCode(codes[0]), device), Send(GameServerApi.EnterPromoCode(codes[1]), device));
            Expect(new[] { one, other }.Count(j => GameServerApi.PromoFlagMessage(HttpRequester.URL_ENTER_PROMO_CODE, j) == null) == 1, $"joins: {one} | {other}");
            var lists = new List<JsonElement>();
            foreach (var p in parents) lists.Add(Json(await Send(GameServerApi.PromoListGet(), p)).GetProperty("items"));
            Expect(lists.Sum(l => l.GetArrayLength()) == 1, "a member of two gangs");

            // The inviter's award for the member asked twice at once is given once.
            var parent = lists[0].GetArrayLength() == 1 ? 0 : 1;
            var handle = lists[parent][0].GetProperty("values").GetProperty("SupportId").GetString()!;
            var (paid, paidAgain) = await Both(Send(GameServerApi.SetPromoPayed(handle), parents[parent]), Send(GameServerApi.SetPromoPayed(handle), parents[parent]));
            Expect(new[] { paid, paidAgain }.Order(StringComparer.Ordinal).SequenceEqual(new[] { "alreadyPayed", "ok" }), $"awards: {paid} | {paidAgain}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
    }
}
