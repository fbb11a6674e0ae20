/*
 * Exercises the game server over HTTP: saved records, gifts, nicknames, corrections, gangs,
 * refused requests and simultaneous saves. A derived class chooses the store through StartAsync,
 * and since xUnit makes a new instance for each test case, InitializeAsync and DisposeAsync give
 * each case its own server on a new database. Tests build requests with GameServerApi, send them
 * through Server and judge the reply. The HTTP status is kept on Server, not in the reply, so it
 * has to be read before the next request is sent. The extern alias lets the options type be named
 * from the server's own assembly.
 */
extern alias server;
using System.Text.Json;
using Common.Net.Http;
using StreetChain.Game;

namespace StreetChain.GameServer.Tests;

/// <summary>What the game server must do, run against each of its stores.</summary>
public abstract partial class ServerContract : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished, so constructors and field initialisers of derived
    /// classes must not use it.
    /// </summary>
    protected RunningServer Server { get; private set; } = null!;

    /// <summary>Starts the server on the store under test (or skips when that store cannot run here), on a new
    /// database, with settings of its own when given.</summary>
    protected abstract Task<RunningServer> StartAsync(Action<server::StreetChain.GameServer.GameServerOptions>? more = null);

    public async Task InitializeAsync() => Server = await StartAsync();

    public async Task DisposeAsync()
    {
        // Server is still null when StartAsync threw, for instance to skip the test, and then
        // there is nothing to stop.
        if (Server != null) await Server.DisposeAsync();
    }

    /// <summary>
    /// Static and raised with Interlocked, so tests running side by side share one sequence. NewId
    /// writes it modulo 46656 in at least three hex digits: 1 gives "001", 4096 gives "1000", and
    /// 46656 starts again at "000". The ticks in front keep ids apart after such a wrap.
    /// </summary>
    private static int next;

    /// <summary>A support id of the game's form, new for every call.</summary>
    protected static string NewId() => $"{DateTime.UtcNow.Ticks:X}-{Interlocked.Increment(ref next) % 46656:X3}";

    /// <summary>
    /// The property order is fixed and a missing nick is written as null, so equal arguments give
    /// equal text. Tests rely on that when they compare a loaded record with Record(...) as a
    /// string, and when they edit the text with Replace.
    /// </summary>
    protected static string Record(string supportId, long version, int level = 3, string? nick = null) =>
        JsonSerializer.Serialize(new { Version = version, Level = level, Nick = nick, assets = new[] { new { TypeAsString = "Money", Value = 6 } }, SupportId = supportId });

    /// <summary>
    /// The sender's id and the SupportId inside the record are passed separately, so a test can
    /// make them differ. The reply comes back unchecked; a caller that needs success must assert
    /// it.
    /// </summary>
    protected Task<HttpResponse> Save(string id, string record) => Server.SendAsync(GameServerApi.UserSave(record), id);

    protected Task<HttpResponse> Get(string id) => Server.SendAsync(GameServerApi.UserGet(false), id);

    /// <summary>
    /// A save is taken when its version is at least the stored one: 10 is stored, 7 is ignored, and
    /// 10 again replaces it.
    /// </summary>
    [SkippableFact]
    public async Task ARecordIsSavedAndLoadedAndAnOlderVersionNeverReplacesIt()
    {
        var id = NewId();
        // Asked before the first save, because only then is the id unknown to the server.
        var unknown = await Get(id);
        Assert.True(unknown.IsUserNotFound(), unknown.GetError());

        var saved = await Save(id, Record(id, 10, 5));
        Assert.False(saved.IsError(), saved.GetError());
        Assert.True(saved.IsSigned);
        var loaded = await Get(id);
        Assert.False(loaded.IsError(), loaded.GetError());
        Assert.Equal(Record(id, 10, 5), loaded.GetParameter("data"));
        // Parsing throws, and so fails the test, when _srvtime is missing or not a whole number.
        Assert.True(long.Parse(loaded.GetParameter("_srvtime")!) > 1_700_000_000);

        // A device that never saw version 10 cannot overwrite it; the same version again is taken (a retry).
        await Save(id, Record(id, 7, 9));
        // Only the stored result of the save with version 7 is checked, not how the server
        // answered it.
        Assert.Equal(10, (await Get(id)).GetData<UserData>().Version);
        await Save(id, Record(id, 10, 6));
        // Level 6 instead of 5 shows that the second record with version 10 was really written.
        Assert.Equal(6, (await Get(id)).GetData<UserData>().Level);
    }

    [SkippableFact]
    public async Task GiftsGoFromOnePlayerToAnotherOnceAndASocialIdServesOnePlayer()
    {
        string a = NewId(), b = NewId(), c = NewId();
        // One request leaves a gift for two social ids that no player has used yet; each gift
        // waits under its social id until somebody checks with it.
        var sent = await Server.SendAsync(GameServerApi.SendGift(new[] { "fb-b", "fb-c" }), a, "fb-a");
        Assert.False(sent.IsError(), sent.GetError());
        var got = await Server.SendAsync(GameServerApi.CheckGifts(), b, "fb-b");
        Assert.Equal("""[{"values":{"socialId":"fb-a"}}]""", got.GetParameter("data"));
        // The first check emptied the list and also tied "fb-b" to player b.
        Assert.Equal("[]", (await Server.SendAsync(GameServerApi.CheckGifts(), b, "fb-b")).GetParameter("data"));

        // Another player claiming fb-c's social id gets nothing; fb-c itself still has its gift.
        var thief = await Server.SendAsync(GameServerApi.CheckGifts(), NewId(), "fb-b");
        // The social id claimed here is "fb-b", which b's checks already tied to b, so a new
        // support id using it gets 403 and no gifts.
        Assert.True(thief.IsError());
        Assert.Equal(403, Server.Status);
        Assert.Contains("fb-a", (await Server.SendAsync(GameServerApi.CheckGifts(), c, "fb-c")).GetParameter("data"));
    }

    [SkippableFact]
    public async Task ACheckHandsOutAHundredGiftsAndTheRestWaitForTheNext()
    {
        var receiver = "fb-r" + NewId();
        var tag = NewId()[^3..];
        // Each gift comes from a sender with its own support id and its own social id, because a
        // social id serves one player only.
        await Task.WhenAll(Enumerable.Range(0, 150).Select(i => Server.SendAsync(GameServerApi.SendGift(new[] { receiver }), NewId(), $"fb-s{tag}-{i:D3}")));
        var me = NewId();
        int Count(HttpResponse r) => JsonDocument.Parse(r.GetParameter("data")!).RootElement.GetArrayLength();
        // The same player must do all three checks, since the first ties the receiver's social id
        // to it. The 150 gifts come out as 100, then 50, then none.
        Assert.Equal(100, Count(await Server.SendAsync(GameServerApi.CheckGifts(), me, receiver)));
        Assert.Equal(50, Count(await Server.SendAsync(GameServerApi.CheckGifts(), me, receiver)));
        Assert.Equal(0, Count(await Server.SendAsync(GameServerApi.CheckGifts(), me, receiver)));
    }

    [SkippableFact]
    public async Task ANicknameInASavedRecordIsTakenWhateverItsCase()
    {
        var id = NewId();
        var nick = "Nick" + id[^3..];
        await Save(id, Record(id, 4, nick: nick));
        // The nickname was saved in mixed case and is asked for in capitals. The check names no
        // player, hence the null id.
        Assert.True((await Server.SendAsync(GameServerApi.CheckNick(nick.ToUpperInvariant()), null)).GetData<CheckNick>().nickExists);
        Assert.False((await Server.SendAsync(GameServerApi.CheckNick("Other" + id[^3..]), null)).GetData<CheckNick>().nickExists);
        // A nickname already held stays its owner's.
        var other = NewId();
        await Save(other, Record(other, 4, nick: nick));
        await Save(id, Record(id, 5, nick: "Renamed" + id[^3..]));
        // The second player saved the nickname while the first still held it, and that claim is
        // not kept waiting: once the first player renames itself, the name is free, although the
        // other player's record was sent with it.
        Assert.False((await Server.SendAsync(GameServerApi.CheckNick(nick), null)).GetData<CheckNick>().nickExists);
    }

    [SkippableFact]
    public async Task CorrectionsAddUpAndAreHandedOutOnce()
    {
        var id = NewId();
        await Server.AddCorrectionAsync(id, 50);
        await Server.AddCorrectionAsync(id, -20);
        await Server.AddCorrectionAsync(NewId(), 999);
        // 50 and -20 add up to 30. The 999 belongs to another id and must not show up here, and
        // reading the sum clears it, so the next request gets 0.
        Assert.Equal(30, (await Server.SendAsync(GameServerApi.Correct(false), id)).GetData<CorrectMoney>().correctMoney);
        Assert.Equal(0, (await Server.SendAsync(GameServerApi.Correct(false), id)).GetData<CorrectMoney>().correctMoney);
    }

    [SkippableFact]
    public async Task AGangTakesThreeMembersWhomOnlyItsInviterCanMarkPaid()
    {
        var owner = NewId();
        var code = (await Server.SendAsync(GameServerApi.GenerateCode(), owner)).GetData<GeneratePromoCodeData>().PromoCode!;
        // Asking again returns the code the owner already has, so codes handed out earlier stay
        // valid.
        Assert.Equal(code, (await Server.SendAsync(GameServerApi.GenerateCode(), owner)).GetData<GeneratePromoCodeData>().PromoCode);

        // Returns the raw data text, which is either a member record in JSON or a bare flag word
        // such as "codeFull".
        async Task<string?> Join(string who, string c) => (await Server.SendAsync(GameServerApi.EnterPromoCode(c), who)).GetParameter("data");
        var members = new[] { NewId(), NewId(), NewId() };
        foreach (var m in members)
        {
            // The code is typed in small letters and still matches; the reply carries it in the
            // form in which it was issued.
            var reply = await Join(m, code.ToLowerInvariant());
            Assert.Null(GameServerApi.PromoFlagMessage(Common.Net.Http.HttpRequester.URL_ENTER_PROMO_CODE, reply));
            Assert.Equal(code, GameJson.FromJson<PromoMemberData>(reply!).PromoCode);
        }
        // The gang now has its three members. A fourth player is told it is full, but a member who
        // tries again gets "hasParent", so that answer goes before the full one. The owner's own
        // code is answered like an unknown one. The flag words are compared exactly, spelling
        // included.
        Assert.Equal("codeFull", await Join(NewId(), code));
        Assert.Equal("hasParent", await Join(members[0], code));
        Assert.Equal("parentNotFount", await Join(owner, code));
        Assert.Equal("parentNotFount", await Join(NewId(), "NOSUCHCODE"));

        var list = (await Server.SendAsync(GameServerApi.PromoListGet(), owner)).GetData<PromoMembersData>();
        Assert.Equal(new[] { 1, 2, 3 }, list.items.Select(i => i.values!.Number));
        // Members are named by handles, never by the support ids that authorise them.
        Assert.DoesNotContain(list.items, i => members.Contains(i.values!.SupportId));
        var handle = list.items[0].values!.SupportId!;

        // The handle is valid, but members[1] did not invite that member, so the answer is the
        // same as for a child that does not exist. Only the owner's call changes anything, and
        // repeating it reports "alreadyPayed".
        Assert.Equal("childNotFount", (await Server.SendAsync(GameServerApi.SetPromoPayed(handle), members[1])).GetParameter("data"));
        Assert.Equal("ok", (await Server.SendAsync(GameServerApi.SetPromoPayed(handle), owner)).GetParameter("data"));
        Assert.Equal("alreadyPayed", (await Server.SendAsync(GameServerApi.SetPromoPayed(handle), owner)).GetParameter("data"));
        Assert.True((await Server.SendAsync(GameServerApi.PromoListGet(), owner)).GetData<PromoMembersData>().items[0].values!.Payed);
    }

    // The join field takes any letters and digits, up to 16; a code no server issues (too short, or in Cyrillic)
    // was refused as a bad request, which the gang window answers with nothing at all: no toast, no change.
    [SkippableFact]
    public async Task ACodeThePlayerCanTypeButNoServerIssuesIsNotFound()
    {
        var who = NewId();
        foreach (var typed in new[] { "ABC", "КОД12345", "Äbcd1234", "A" })
        {
            // Every attempt carries its own request id. The length alone would not tell them
            // apart, as two of the codes have eight characters; NewId does.
            var reply = await Server.SendAsync(GameServerApi.EnterPromoCode(typed).Param(GameServerApi.RequestIdParam, "join-" + typed.Length + "-" + NewId()), who);
            Assert.Equal(200, Server.Status);
            Assert.True(reply.IsSigned);
            // The refusal travels as a signed reply with status 200 whose data is a flag word,
            // which PromoFlagMessage turns into a message key.
            Assert.Equal("promo_parent_not_found", GameServerApi.PromoFlagMessage(Common.Net.Http.HttpRequester.URL_ENTER_PROMO_CODE, reply.GetParameter("data")));
        }
    }

    /// <summary>
    /// The text of each row selects an arm of the switch in ABadRequestIsRefusedAndChangesNothing,
    /// so a new row needs an arm with exactly the same text or the test throws. The number is the
    /// HTTP status expected.
    /// </summary>
    public static TheoryData<string, int> Refusals => new()
    {
        { "wrong salt", 401 },
        { "no signature", 401 },
        { "another player's record", 403 },
        { "oversized record", 413 },
        { "not JSON", 400 },
        { "not a player record", 400 },
        { "a nickname with a control character", 400 },
        { "a nickname with half a surrogate pair", 400 },
        { "a support id with half a surrogate pair", 400 },
        { "a parameter twice", 400 },
        { "an unknown parameter", 400 },
        { "GET for a save", 405 },
        { "a save that is no form", 415 },
    };

    /// <summary>
    /// Version 5 is stored first and the faulty saves that carry a version carry 9, so finding 5 at
    /// the end proves that nothing got through.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task ABadRequestIsRefusedAndChangesNothing(string what, int status)
    {
        var id = NewId();
        await Save(id, Record(id, 5));
        var url = Server.BaseUrl + Common.Net.Http.HttpRequester.URL_USER_SAVE;
        // SendRawAsync is used where the request must differ from what SendAsync builds. The half
        // surrogates are put in as JSON escapes after serialising, because the serialiser would
        // not write a lone half from a C# string. The one placed before the support id also makes
        // it differ from the sender's, yet 400 is expected and not 403, so malformed text is
        // reported ahead of a wrong owner.
        HttpResponse reply = what switch
        {
            "wrong salt" => await Server.SendAsync(GameServerApi.UserSave(Record(id, 9)), id, salt: "not the salt"),
            "no signature" => await Server.SendRawAsync(new HttpRequestMessage(HttpMethod.Post, url)
                { Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["supportId"] = id, ["data"] = Record(id, 9) }) }),
            "another player's record" => await Save(id, Record(NewId(), 9)),
            "oversized record" => await Save(id, Record(id, 9, nick: null).Replace("\"Money\"", "\"" + new string('M', 300_000) + "\"")),
            "not JSON" => await Save(id, "{\"Version\": 9,"),
            "not a player record" => await Save(id, "[1,2,3]"),
            "a nickname with a control character" => await Save(id, Record(id, 9, nick: "Nick\u0000x")),
            "a nickname with half a surrogate pair" => await Save(id, Record(id, 9, nick: "NickX").Replace("NickX", "Nick\\ud800")),
            "a support id with half a surrogate pair" => await Save(id, Record(id, 9).Replace("\"SupportId\":\"", "\"SupportId\":\"\\udc00")),
            "a parameter twice" => await Server.SendRawAsync(new HttpRequestMessage(HttpMethod.Get,
                Server.BaseUrl + "/vorsant/userGet?supportId=" + id + "&supportId=" + NewId() + "&_sig=00000000000000000000000000000000")),
            "an unknown parameter" => await Server.SendAsync(GameServerApi.UserGet(false).Param("admin", "1"), id),
            "GET for a save" => await Server.SendAsync(GameServerApi.UserSave(Record(id, 9)).HttpMethod("GET"), id),
            "a save that is no form" => await Server.SendRawAsync(new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(Record(id, 9)) }),
            _ => throw new ArgumentException(what),
        };
        Assert.True(reply.IsError(), what);
        Assert.True(reply.IsSigned, "even a refusal is signed");
        Assert.Equal(status, Server.Status);
        Assert.Equal(5, (await Get(id)).GetData<UserData>().Version);
    }

    // PostgreSQL can neither store nor compare a text holding a NUL character: a nickname asked for with one (or any
    // control character) is refused as the sender's fault instead of failing as a server error.
    [SkippableFact]
    public async Task ANicknameCheckWithAControlCharacterIsRefused()
    {
        // One name holds a NUL, the other a different control character, so refusing NUL alone
        // would not pass.
        foreach (var nick in new[] { "Ni\u0000ck", "Ni\u0007ck" })
        {
            await Server.SendAsync(GameServerApi.CheckNick(nick), null);
            Assert.Equal(400, Server.Status);
        }
    }

    [SkippableFact]
    public async Task FiftySavesAtOnceLoseNoWrite()
    {
        // Fifty players at once, and one player's fifty versions at once: the highest version wins.
        var ids = Enumerable.Range(0, 50).Select(_ => NewId()).ToList();
        var one = NewId();
        // The query is lazy: no request starts until WhenAll runs through it, and then all hundred
        // are under way together. The ids above need ToList for the same reason, or each pass
        // would make new ones.
        var saves = ids.Select((id, i) => Save(id, Record(id, 100 + i)))
            .Concat(Enumerable.Range(1, 50).Select(v => Save(one, Record(one, v))));
        var replies = await Task.WhenAll(saves);
        // A save that arrives after a higher version is ignored but still answered without error.
        // If version 50 lands first, versions 1 to 49 must all report success.
        Assert.All(replies, r => Assert.False(r.IsError(), r.GetError()));
        // Each player has its own version, 100 to 149, so a record stored under the wrong player
        // would show.
        for (var i = 0; i < ids.Count; i++) Assert.Equal(100 + i, (await Get(ids[i])).GetData<UserData>().Version);
        Assert.Equal(50, (await Get(one)).GetData<UserData>().Version);
    }
}
