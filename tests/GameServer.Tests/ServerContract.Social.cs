using System.Text.Json;
using Common.Net.Http;
using StreetChain.Game;

namespace StreetChain.GameServer.Tests;

/// <summary>The social service: accounts, sessions, friends, invitations, and what a log-in lets the game do.</summary>
public abstract partial class ServerContract
{
    private static int nextName;

    protected static string NewName(string stem) => $"{stem}{DateTime.UtcNow.Ticks % 1_000_000_000:D9}{Interlocked.Increment(ref nextName)}";

    /// <summary>Signs up a new account (bound to the given device); its id, name and token.</summary>
    protected async Task<(string id, string name, string token)> SignUp(string stem, string? supportId = null)
    {
        var name = NewName(stem);
        var (status, body) = await Server.SocialAsync("signup", ("name", name), ("password", "secret-" + stem), ("supportId", supportId ?? ""));
        Assert.Equal(200, status);
        return (body.GetProperty("id").GetString()!, name, body.GetProperty("token").GetString()!);
    }

    [SkippableFact]
    public async Task AnAccountLogsInWithItsPasswordOnlyAndItsSessionNamesItAlone()
    {
        var (id, name, token) = await SignUp("ann");
        var (taken, _) = await Server.SocialAsync("signup", ("name", name.ToUpperInvariant()), ("password", "another1"));
        Assert.Equal(409, taken);

        foreach (var (who, password) in new[] { (name, "wrong-pass"), ("nobody" + name, "secret-ann"), (name, "") })
            Assert.Equal(401, (await Server.SocialAsync("login", ("name", who), ("password", password))).status);
        var (ok, login) = await Server.SocialAsync("login", ("name", name.ToUpperInvariant()), ("password", "secret-ann"));
        Assert.Equal(200, ok);
        Assert.Equal(id, login.GetProperty("id").GetString());
        Assert.NotEqual(token, login.GetProperty("token").GetString());

        var (_, me) = await Server.SocialAsync("me", ("token", token));
        Assert.Equal(id, me.GetProperty("id").GetString());
        Assert.Equal(name, me.GetProperty("name").GetString());
        var picture = me.GetProperty("picture").GetProperty("data").GetProperty("url").GetString()!;
        Assert.StartsWith(Server.BaseUrl + "/social/avatar/", picture);
        // The game's own download of it: a PNG picture, and refused once it is longer than allowed.
        var download = await StreetChain.Engine.HttpClientTransport.Shared.SendAsync(new("GET", picture) { MaxBytes = FriendPictures.MaxBytes });
        Assert.Null(download.Error);
        Assert.Equal("image/png", download.ContentType);
        Assert.NotNull(FriendPictures.Decode(download.Bytes, download.ContentType));
        var cut = await StreetChain.Engine.HttpClientTransport.Shared.SendAsync(new("GET", picture) { MaxBytes = download.Bytes!.Length - 1 });
        Assert.StartsWith("The download is larger than", cut.Error);
        Assert.Null(cut.Bytes);

        // Another account's token acts for that account only; a token never issued, or ended, for none.
        var (otherId, _, otherToken) = await SignUp("bob");
        Assert.Equal(otherId, (await Server.SocialAsync("me", ("token", otherToken))).body.GetProperty("id").GetString());
        foreach (var bad in new[] { "", "x", token[..^1] + (token[^1] == 'A' ? 'B' : 'A'), new string('A', 43) })
            Assert.Equal(401, (await Server.SocialAsync("me", ("token", bad))).status);
        await Server.SocialAsync("logout", ("token", token));
        Assert.Equal(401, (await Server.SocialAsync("friends", ("token", token))).status);
        Assert.Equal(401, (await Server.SocialAsync("invite", ("token", token), ("name", name))).status);
    }

    [SkippableFact]
    public async Task InvitationsByNameOrCodeMakeFriendsOnceAccepted()
    {
        var a = await SignUp("amy");
        var b = await SignUp("ben");
        var c = await SignUp("cal");
        var (_, sent) = await Server.SocialAsync("invite", ("token", a.token), ("name", b.name));
        Assert.Equal(b.id, sent.GetProperty("request").GetString());
        Assert.Empty((await Server.SocialAsync("friends", ("token", a.token))).body.GetProperty("data").EnumerateArray());
        var waiting = (await Server.SocialAsync("invitations", ("token", b.token))).body.GetProperty("data");
        Assert.Equal(a.id, waiting[0].GetProperty("id").GetString());

        // Only the invited account can accept, and only an invitation that waits.
        Assert.Equal(404, (await Server.SocialAsync("accept", ("token", c.token), ("from", a.id))).status);
        Assert.Equal(200, (await Server.SocialAsync("accept", ("token", b.token), ("from", a.id))).status);
        Assert.Equal(404, (await Server.SocialAsync("accept", ("token", b.token), ("from", a.id))).status);
        foreach (var (token, friend) in new[] { (a.token, b.id), (b.token, a.id) })
            Assert.Equal(new[] { friend }, (await Server.SocialAsync("friends", ("token", token))).body.GetProperty("data").EnumerateArray().Select(f => f.GetProperty("id").GetString()));

        // By code: c invites a with a's code; a answering with an invitation of its own accepts it.
        var code = (await Server.SocialAsync("me", ("token", a.token))).body.GetProperty("inviteCode").GetString()!;
        Assert.Equal(200, (await Server.SocialAsync("invite", ("token", c.token), ("code", code.ToLowerInvariant()))).status);
        var (_, back) = await Server.SocialAsync("invite", ("token", a.token), ("name", c.name));
        Assert.Equal("Accepted", back.GetProperty("result").GetString());
        Assert.Equal(2, (await Server.SocialAsync("friends", ("token", a.token))).body.GetProperty("data").GetArrayLength());

        // What the game sent as a name may be a code typed in small letters, and a code a name of eight capitals.
        var d = await SignUp("dan");
        var (_, byName) = await Server.SocialAsync("invite", ("token", d.token), ("name", code.ToLowerInvariant()));
        Assert.Equal(a.id, byName.GetProperty("request").GetString());
        var capitals = "Z" + Guid.NewGuid().ToString("N")[..7].ToUpperInvariant();
        var (_, e) = await Server.SocialAsync("signup", ("name", capitals), ("password", "secret-eve"));
        var (_, byCode) = await Server.SocialAsync("invite", ("token", d.token), ("code", capitals));
        Assert.Equal(e.GetProperty("id").GetString(), byCode.GetProperty("request").GetString());

        Assert.Equal(404, (await Server.SocialAsync("invite", ("token", a.token), ("code", "NOSUCHCODE"))).status);
        Assert.Equal(404, (await Server.SocialAsync("invite", ("token", a.token), ("name", "nosuchcode"))).status);
        Assert.Equal(400, (await Server.SocialAsync("invite", ("token", a.token), ("name", a.name))).status);
    }

    /// <summary>Two players who invite each other at the same moment, or who both accept the other's waiting
    /// invitation at once, end as friends exactly once: every answer is an honest success, one invitation
    /// of a crossing pair reports the acceptance, and no invitation is left behind.</summary>
    [SkippableFact]
    public async Task CrossingInvitationsAndAcceptsMakeOneFriendshipAndLeaveNoInvitation()
    {
        const int pairs = 12;
        var people = await Task.WhenAll(Enumerable.Range(0, pairs * 2).Select(i => SignUp(i % 2 == 0 ? "xia" : "yan")));
        async Task Check((string id, string name, string token) a, (string id, string name, string token) b)
        {
            foreach (var (me, other) in new[] { (a, b), (b, a) })
            {
                Assert.Equal(new[] { other.id }, (await Server.SocialAsync("friends", ("token", me.token))).body.GetProperty("data").EnumerateArray().Select(f => f.GetProperty("id").GetString()));
                Assert.Empty((await Server.SocialAsync("invitations", ("token", me.token))).body.GetProperty("data").EnumerateArray());
            }
        }
        // The first half invite each other at once.
        await Task.WhenAll(Enumerable.Range(0, pairs / 2).Select(async p =>
        {
            var (a, b) = (people[2 * p], people[2 * p + 1]);
            var replies = await Task.WhenAll(Server.SocialAsync("invite", ("token", a.token), ("name", b.name)), Server.SocialAsync("invite", ("token", b.token), ("name", a.name)));
            Assert.All(replies, r => Assert.Equal(200, r.status));
            Assert.Equal(new[] { "Accepted", "Sent" }, replies.Select(r => r.body.GetProperty("result").GetString()).Order());
            await Check(a, b);
        }));
        // In the second half b has a's invitation; b accepts it twice and answers it with an invitation of its own
        // while a invites again, all at once. Whatever comes first, the rest finds the friendship made.
        await Task.WhenAll(Enumerable.Range(pairs / 2, pairs / 2).Select(async p =>
        {
            var (a, b) = (people[2 * p], people[2 * p + 1]);
            Assert.Equal(200, (await Server.SocialAsync("invite", ("token", a.token), ("name", b.name))).status);
            var replies = await Task.WhenAll(
                Server.SocialAsync("accept", ("token", b.token), ("from", a.id)), Server.SocialAsync("accept", ("token", b.token), ("from", a.id)),
                Server.SocialAsync("invite", ("token", b.token), ("name", a.name)), Server.SocialAsync("invite", ("token", a.token), ("name", b.name)));
            Assert.All(replies, r => Assert.Contains(r.status, new[] { 200, 404 }));
            await Check(a, b);
        }));
    }

    [SkippableFact]
    public async Task OnlyADeviceThatLoggedInSpeaksForTheAccountToTheGameServer()
    {
        string deviceA = NewId(), deviceB = NewId(), stranger = NewId();
        var a = await SignUp("gia", deviceA);
        var b = await SignUp("hal", deviceB);
        Assert.False((await Server.SendAsync(GameServerApi.SendGift(new[] { b.id }), deviceA, a.id)).IsError());
        // Naming an account of the service without having logged in to it is refused.
        Assert.True((await Server.SendAsync(GameServerApi.CheckGifts(), stranger, b.id)).IsError());
        Assert.Equal(403, Server.Status);
        Assert.Equal("[{\"values\":{\"socialId\":\"" + a.id + "\"}}]", (await Server.SendAsync(GameServerApi.CheckGifts(), deviceB, b.id)).GetParameter("data"));

        // A log-in on a second device moves the account there.
        var deviceB2 = NewId();
        Assert.Equal(200, (await Server.SocialAsync("login", ("name", b.name), ("password", "secret-hal"), ("supportId", deviceB2))).status);
        Assert.False((await Server.SendAsync(GameServerApi.CheckGifts(), deviceB2, b.id)).IsError());
        Assert.True((await Server.SendAsync(GameServerApi.CheckGifts(), deviceB, b.id)).IsError());
    }

    /// <summary>The account's progress follows it to every device that logs in to it: a new device gets the
    /// record of the device linked to the account, its own first small save leaves the account where it is, a
    /// better save takes the account over, and a device that only names the account gets its own record alone.</summary>
    [SkippableFact]
    public async Task AnAccountsProgressFollowsItToEveryDeviceThatLogsInAndToNoOther()
    {
        string deviceA = NewId(), deviceB = NewId(), stranger = NewId();
        var a = await SignUp("ivy", deviceA);
        await Save(deviceA, Record(deviceA, 20, level: 14));
        Task<HttpResponse> GetAs(string device, string? social) => Server.SendAsync(GameServerApi.UserGet(false), device, social);
        Task<HttpResponse> SaveAs(string device, long version, int level) => Server.SendAsync(GameServerApi.UserSave(Record(device, version, level)), device, a.id);

        // Naming the account without having logged in to it: only the caller's own record, and a save takes nothing over.
        Assert.True((await GetAs(stranger, a.id)).IsUserNotFound());
        await SaveAs(stranger, 90, 30);
        Assert.Equal(Record(stranger, 90, 30), (await GetAs(stranger, a.id)).GetParameter("data"));

        // A new device logs in: the account stays linked to the device with progress, and the new one gets that.
        Assert.Equal(200, (await Server.SocialAsync("login", ("name", a.name), ("password", "secret-ivy"), ("supportId", deviceB))).status);
        Assert.Equal(Record(deviceA, 20, 14), (await GetAs(deviceB, a.id)).GetParameter("data"));
        Assert.True((await GetAs(deviceB, null)).IsUserNotFound());

        // Saves that the game's merge would not prefer to the account's are kept as the device's own only.
        foreach (var (version, level) in new[] { (3L, 1), (20L, 14), (21L, 13) })
        {
            Assert.False((await SaveAs(deviceB, version, level)).IsError());
            Assert.Equal(Record(deviceB, version, level), (await GetAs(deviceB, null)).GetParameter("data"));
            Assert.Equal(Record(deviceA, 20, 14), (await GetAs(deviceB, a.id)).GetParameter("data"));
        }
        Assert.True((await Server.SendAsync(GameServerApi.CheckGifts(), deviceB, a.id)).IsError());

        // A better one takes the account over: every device that logged in gets it, the stranger still its own.
        await SaveAs(deviceB, 22, 14);
        foreach (var device in new[] { deviceA, deviceB })
            Assert.Equal(Record(deviceB, 22, 14), (await GetAs(device, a.id)).GetParameter("data"));
        Assert.Equal(Record(stranger, 90, 30), (await GetAs(stranger, a.id)).GetParameter("data"));

        // The device the account is linked to sends and receives its gifts; the others get none of them.
        var friendDevice = NewId();
        var friend = await SignUp("jon", friendDevice);
        Assert.False((await Server.SendAsync(GameServerApi.SendGift(new[] { friend.id }), deviceB, a.id)).IsError());
        Assert.False((await Server.SendAsync(GameServerApi.SendGift(new[] { a.id }), friendDevice, friend.id)).IsError());
        Assert.Contains(a.id, (await Server.SendAsync(GameServerApi.CheckGifts(), friendDevice, friend.id)).GetParameter("data"));
        foreach (var other in new[] { stranger, deviceA })
        {
            Assert.True((await Server.SendAsync(GameServerApi.CheckGifts(), other, a.id)).IsError());
            Assert.Equal(403, Server.Status);
        }
        Assert.Contains(friend.id, (await Server.SendAsync(GameServerApi.CheckGifts(), deviceB, a.id)).GetParameter("data"));
    }

    [SkippableFact]
    public async Task AGangMemberIsReadyOnceItsSavedLevelReachesTheServersSetting()
    {
        var owner = NewId();
        var code = (await Server.SendAsync(GameServerApi.GenerateCode(), owner)).GetData<GeneratePromoCodeData>().PromoCode!;
        var members = new[] { NewId(), NewId() };
        foreach (var m in members) await Server.SendAsync(GameServerApi.EnterPromoCode(code), m);
        await Save(members[0], Record(members[0], 1, level: 4));
        await Save(members[1], Record(members[1], 1, level: 5));
        var list = (await Server.SendAsync(GameServerApi.PromoListGet(), owner)).GetData<PromoMembersData>();
        Assert.Equal(new[] { false, true }, list.items.Select(i => i.values!.Ready));
        await Save(members[0], Record(members[0], 2, level: 6));
        Assert.All((await Server.SendAsync(GameServerApi.PromoListGet(), owner)).GetData<PromoMembersData>().items, i => Assert.True(i.values!.Ready));
    }
}

public sealed class SocialSessionExpiryTests
{
    [Fact]
    public async Task AnExpiredTokenIsRefused()
    {
        var clock = new HandClock();
        await using var server = await RunningServer.StartAsync(more: o => { o.SocialSessionSeconds = 60; o.Clock = clock; });
        var (_, up) = await server.SocialAsync("signup", ("name", "exp" + DateTime.UtcNow.Ticks % 100000), ("password", "secret1"));
        var token = up.GetProperty("token").GetString()!;
        clock.Now += TimeSpan.FromSeconds(59);
        Assert.Equal(200, (await server.SocialAsync("me", ("token", token))).status);
        clock.Now += TimeSpan.FromSeconds(2);
        Assert.Equal(401, (await server.SocialAsync("me", ("token", token))).status);
    }

    /// <summary>A clock that only moves when the test moves it.</summary>
    internal sealed class HandClock : TimeProvider
    {
        public DateTimeOffset Now = DateTimeOffset.UtcNow;
        public override DateTimeOffset GetUtcNow() => Now;
    }
}

/// <summary>Requests to the social service and the operators' endpoint whose form the server cannot read.</summary>
public sealed class UnreadableFormTests
{
    public static TheoryData<string, string, int> Cases => new()
    {
        { "/social/login", "more values than a form may hold", 413 },
        { "/social/login", "a multipart form without its end", 400 },
        { "/admin/correct", "more values than a form may hold", 413 },
        { "/admin/correct", "a multipart form without its end", 400 },
        { "/vorsant/userSave", "a multipart form without its end", 400 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task IsRefusedAsABadRequestNotAServerFailure(string path, string what, int status)
    {
        await using var server = await RunningServer.StartAsync();
        using var http = new HttpClient();
        using var message = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + path);
        message.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", RunningServer.AdminToken);
        if (what.StartsWith("more", StringComparison.Ordinal))
            message.Content = new FormUrlEncodedContent(Enumerable.Range(0, 40).Select(i => new KeyValuePair<string, string>("k" + i, "v")));
        else
        {
            message.Content = new StringContent("--b\r\nContent-Disposition: form-data; name=\"name\"\r\n\r\nann");
            message.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("multipart/form-data; boundary=b");
        }
        using var reply = await http.SendAsync(message);
        Assert.Equal(status, (int)reply.StatusCode);
    }
}
