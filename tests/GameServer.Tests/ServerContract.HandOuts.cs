extern alias server;
using Common.Net.Http;
using StreetChain.Game;

namespace StreetChain.GameServer.Tests;

/// <summary>Hand-outs with a request id: a repeat of the id is answered as the first time, on each store.</summary>
public abstract partial class ServerContract
{
    private static HttpRequest With(HttpRequest request, string? requestId) =>
        requestId == null ? request : request.Param(GameServerApi.RequestIdParam, requestId);

    private static string NewRequestId() => Guid.NewGuid().ToString("N");

    /// <summary>One kind of hand-out: what makes something to hand out, and the request that hands it out.</summary>
    private sealed class HandOut(Func<Task> more, Func<string?, Task<HttpResponse>> ask)
    {
        public Func<Task> More { get; } = more;
        public Task<HttpResponse> Ask(string? requestId = null) => ask(requestId);
    }

    private async Task<HandOut> Prepare(string kind)
    {
        var me = NewId();
        switch (kind)
        {
            case "gifts":
                var social = "fb-h" + me;
                return new HandOut(() => Server.SendAsync(GameServerApi.SendGift(new[] { social }), NewId(), "fb-g" + NewId()),
                    id => Server.SendAsync(With(GameServerApi.CheckGifts(), id), me, social));
            case "correction":
                var amount = 20;
                return new HandOut(() => Server.AddCorrectionAsync(me, amount += 5), id => Server.SendAsync(With(GameServerApi.Correct(false), id), me));
            case "join":
                var code = (await Server.SendAsync(GameServerApi.GenerateCode(), NewId())).GetData<GeneratePromoCodeData>().PromoCode!;
                return new HandOut(() => Task.CompletedTask, id => Server.SendAsync(With(GameServerApi.EnterPromoCode(code), id), me));
            case "invite award":
                var owner = me;
                var gang = (await Server.SendAsync(GameServerApi.GenerateCode(), owner)).GetData<GeneratePromoCodeData>().PromoCode!;
                await Server.SendAsync(GameServerApi.EnterPromoCode(gang), NewId());
                var handle = (await Server.SendAsync(GameServerApi.PromoListGet(), owner)).GetData<PromoMembersData>().items[0].values!.SupportId!;
                return new HandOut(() => Task.CompletedTask, id => Server.SendAsync(With(GameServerApi.SetPromoPayed(handle), id), owner));
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>The kinds, with what the first answer holds and what a later request (another id, or none) gets.</summary>
    public static TheoryData<string, string, string> HandOutKinds => new()
    {
        { "gifts", "fb-g", "[]" },
        { "correction", "{\"correctMoney\":25}", "{\"correctMoney\":0}" },
        { "join", "PromoCode", "hasParent" },
        { "invite award", "ok", "alreadyPayed" },
    };

    [SkippableTheory]
    [MemberData(nameof(HandOutKinds))]
    public async Task ARepeatOfAHandOutsRequestIdGetsTheFirstAnswerAndNothingMore(string kind, string first, string later)
    {
        var handOut = await Prepare(kind);
        await handOut.More();
        var id = NewRequestId();
        var answer = (await handOut.Ask(id)).GetParameter("data")!;
        Assert.Contains(first, answer, StringComparison.Ordinal);
        // Something new waits now; the repeat (a reply the network lost) is the first answer again, twice at once too.
        await handOut.More();
        var repeats = await Task.WhenAll(handOut.Ask(id), handOut.Ask(id));
        Assert.All(repeats, r => Assert.Equal(answer, r.GetParameter("data")));
        // The new one goes with the next request of a new id; after that there is nothing.
        if (kind is "gifts" or "correction")
        {
            var next = (await handOut.Ask(NewRequestId())).GetParameter("data")!;
            Assert.NotEqual(answer, next);
            Assert.NotEqual(later, next);
        }
        Assert.Equal(later, (await handOut.Ask(NewRequestId())).GetParameter("data"));
        // A game of an earlier build sends no id and is served as it always was.
        Assert.Equal(later, (await handOut.Ask()).GetParameter("data"));
    }

    [SkippableTheory]
    [MemberData(nameof(HandOutKinds))]
    public async Task WithoutARequestIdAHandOutIsAnsweredAsBefore(string kind, string first, string later)
    {
        var handOut = await Prepare(kind);
        await handOut.More();
        Assert.Contains(first, (await handOut.Ask()).GetParameter("data"), StringComparison.Ordinal);
        Assert.Equal(later, (await handOut.Ask()).GetParameter("data"));
    }

    [SkippableFact]
    public async Task ARequestIdIsOnePlayersAndServesOneRequest()
    {
        string a = NewId(), b = NewId(), id = NewRequestId();
        await Server.AddCorrectionAsync(a, 5);
        await Server.AddCorrectionAsync(b, 7);
        Assert.Equal(5, (await Server.SendAsync(With(GameServerApi.Correct(false), id), a)).GetData<CorrectMoney>().correctMoney);
        // Another player with the same id gets their own.
        Assert.Equal(7, (await Server.SendAsync(With(GameServerApi.Correct(false), id), b)).GetData<CorrectMoney>().correctMoney);
        // The same id for another request of the player is refused, and so is an id of no usable form.
        var reused = await Server.SendAsync(With(GameServerApi.CheckGifts(), id), a, "fb-r" + a);
        Assert.True(reused.IsSigned && reused.IsError());
        Assert.Equal(409, Server.Status);
        foreach (var bad in new[] { "", "short", new string('x', 65), "not/an id" })
        {
            await Server.SendAsync(With(GameServerApi.Correct(false), bad), a);
            Assert.Equal(400, Server.Status);
        }
    }

    // An operator who sent a correction again after a reply cut on the way added it twice. With a request id a
    // repeat adds nothing and gets the same answer, also after the player took the correction and made many
    // hand-outs of their own; without one every call adds, as before.
    [SkippableFact]
    public async Task AnOperatorsCorrectionWithARequestIdIsAddedOnce()
    {
        string me = NewId(), other = NewId(), id = NewRequestId();
        async Task<int> Taken(string player) => (await Server.SendAsync(GameServerApi.Correct(false), player)).GetData<CorrectMoney>().correctMoney;

        Assert.Equal(200, await Server.AdminCorrectAsync(me, 30, id));
        Assert.Equal(new[] { 200, 200 }, await Task.WhenAll(Server.AdminCorrectAsync(me, 30, id), Server.AdminCorrectAsync(me, 30, id)));
        Assert.Equal(30, await Taken(me));
        for (var i = 0; i <= server::StreetChain.GameServer.Storage.SqlGameStore.HandOutsKeptPerPlayer; i++)
            await Server.SendAsync(With(GameServerApi.Correct(false), NewRequestId()), me);
        Assert.Equal(200, await Server.AdminCorrectAsync(me, 30, id));
        Assert.Equal(0, await Taken(me));
        // The id with another amount is refused; another player's correction of the same id is their own.
        Assert.Equal(409, await Server.AdminCorrectAsync(me, 31, id));
        Assert.Equal(200, await Server.AdminCorrectAsync(other, 30, id));
        foreach (var bad in new[] { "", "short", "not/an id" }) Assert.Equal(400, await Server.AdminCorrectAsync(me, 5, bad));
        Assert.Equal(200, await Server.AdminCorrectAsync(me, 5));
        Assert.Equal(200, await Server.AdminCorrectAsync(me, 5));
        Assert.Equal((10, 30), (await Taken(me), await Taken(other)));
    }

    [SkippableFact]
    public async Task TwoDevicesOfOneAccountGetEachGiftOnceBetweenThemWhileTheAccountMovesAndTheyAskAgain()
    {
        string first = NewId(), second = NewId();
        var account = await SignUp("duo", first);
        async Task Gifts(int count)
        {
            for (var i = 0; i < count; i++) await Server.SendAsync(GameServerApi.SendGift(new[] { account.id }), NewId(), "fb-d" + NewId());
        }
        string[] Senders(HttpResponse r) =>
            System.Text.Json.JsonDocument.Parse(r.GetParameter("data")!).RootElement.EnumerateArray()
                .Select(e => e.GetProperty("values").GetProperty("socialId").GetString()!).ToArray();

        await Gifts(3);
        var firstId = NewRequestId();
        var firstAnswer = Senders(await Server.SendAsync(With(GameServerApi.CheckGifts(), firstId), first, account.id));
        // The reply was lost; meanwhile the account moves to the second device, which gets the gifts sent since.
        Assert.Equal(200, (await Server.SocialAsync("login", ("name", account.name), ("password", "secret-duo"), ("supportId", second))).status);
        await Gifts(2);
        var secondId = NewRequestId();
        var secondAnswer = Senders(await Server.SendAsync(With(GameServerApi.CheckGifts(), secondId), second, account.id));
        // Both devices ask again, at once and more than once: each gets its own answer back, and nothing new.
        var again = await Task.WhenAll(
            Server.SendAsync(With(GameServerApi.CheckGifts(), firstId), first, account.id),
            Server.SendAsync(With(GameServerApi.CheckGifts(), secondId), second, account.id),
            Server.SendAsync(With(GameServerApi.CheckGifts(), firstId), first, account.id),
            Server.SendAsync(With(GameServerApi.CheckGifts(), secondId), second, account.id));
        Assert.Equal(firstAnswer, Senders(again[0]));
        Assert.Equal(secondAnswer, Senders(again[1]));
        Assert.Equal(firstAnswer, Senders(again[2]));
        Assert.Equal(secondAnswer, Senders(again[3]));
        Assert.Equal((3, 2), (firstAnswer.Length, secondAnswer.Length));
        Assert.Empty(firstAnswer.Intersect(secondAnswer));
        // A new check of the first device is refused (the account is the second's now); the second's finds nothing.
        Assert.True((await Server.SendAsync(With(GameServerApi.CheckGifts(), NewRequestId()), first, account.id)).IsError());
        Assert.Empty(Senders(await Server.SendAsync(With(GameServerApi.CheckGifts(), NewRequestId()), second, account.id)));
    }

    [SkippableFact]
    public async Task AKeptAnswerLastsItsDaysAndAPlayerKeepsOnlyTheNewest()
    {
        var clock = new SocialSessionExpiryTests.HandClock();
        await using var timed = await StartAsync(o => { o.Clock = clock; o.HandOutDays = 2; });
        var me = NewId();
        async Task<int> Correct(string id) => (await timed.SendAsync(With(GameServerApi.Correct(false), id), me)).GetData<CorrectMoney>().correctMoney;

        await timed.AddCorrectionAsync(me, 3);
        var old = NewRequestId();
        Assert.Equal(3, await Correct(old));
        clock.Now += TimeSpan.FromDays(2) - TimeSpan.FromSeconds(1);
        await timed.AddCorrectionAsync(me, 4);
        Assert.Equal(3, await Correct(old));
        // Past its days the id is a new request.
        clock.Now += TimeSpan.FromSeconds(2);
        Assert.Equal(4, await Correct(old));

        var ids = Enumerable.Range(0, server::StreetChain.GameServer.Storage.SqlGameStore.HandOutsKeptPerPlayer).Select(_ => NewRequestId()).ToList();
        foreach (var id in ids)
        {
            clock.Now += TimeSpan.FromSeconds(1);
            Assert.Equal(0, await Correct(id));
        }
        await timed.AddCorrectionAsync(me, 6);
        // The newest are kept; the one before them went with the last of them.
        Assert.Equal(0, await Correct(ids[^1]));
        Assert.Equal(0, await Correct(ids[0]));
        Assert.Equal(6, await Correct(old));
    }

    // Kept answers of one second are told apart by their ids alone: a hand-out whose id sorted below the player's
    // other answers of that second was dropped as it was kept, and its repeat handed out again (nothing, the
    // correction gone with the lost reply).
    [SkippableFact]
    public async Task TheAnswerJustKeptIsNeverTheOneDroppedForTheCount()
    {
        var clock = new SocialSessionExpiryTests.HandClock();
        await using var timed = await StartAsync(o => o.Clock = clock);
        var me = NewId();
        async Task<int> Correct(string id) => (await timed.SendAsync(With(GameServerApi.Correct(false), id), me)).GetData<CorrectMoney>().correctMoney;

        for (var i = 0; i < server::StreetChain.GameServer.Storage.SqlGameStore.HandOutsKeptPerPlayer; i++)
            Assert.Equal(0, await Correct("z-" + NewRequestId()));
        await timed.AddCorrectionAsync(me, 7);
        var last = "a-" + NewRequestId();
        Assert.Equal(7, await Correct(last));
        Assert.Equal(7, await Correct(last));
    }
}
