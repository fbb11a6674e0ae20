/*
 * Checks the client half of the game-server exchange: parameters are collected and signed on a
 * request, and a reply body is parsed, checked against its signature and asked for its error or
 * its record. Signed and SignedWith build reply bodies with the same HttpSignature.Sign that signs
 * requests, while the first two tests pin the signed text itself through MD5. A reply is
 * constructed, then CheckSig is called, then its error state is read. HttpRequester.Social is
 * static, so the test that sets it puts it back to null. The last tests cover the masking of
 * logged parameters and the gang rules.
 */
using Common.Net.Http;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Core;

namespace StreetChain.Game.Tests.Online;

/// <summary>The game-server client's request signature and reply envelope.</summary>
public class HttpClientTests
{
    private const string Salt = "pepper";

    /// <summary>
    /// A logged-in player with fixed values, which reappear in the expected signed text as
    /// socialId10203 and socialTypefb.
    /// </summary>
    private sealed class LoggedIn : ISocialSession
    {
        public bool IsLogged => true;
        public string SocialType => "fb";
        public string GetUserId() => "10203";
    }

    [Fact]
    public void ARequestIsSignedInNameOrderAndListsItsParametersInTheOrderTheyWereAdded()
    {
        var r = new HttpRequest("/vorsant/x").Param("b", "2").Param("a", "1");
        // The signature is taken over the parameters present at this moment, so it has to be added
        // last. Names and values are joined without separators in name order, followed by the
        // salt: a1b2pepper.
        r.Param(HttpSignature.SigName, HttpSignature.Sign(r.RequestParameters, Salt));
        Assert.Equal(Common.Encrypt.MD5.Hash("a1b2" + Salt), r.GetParam("_sig"));
        Assert.Equal("b=2&a=1&_sig=" + r.GetParam("_sig"), r.GetQueryString());
    }

    /// <summary>
    /// {0} is filled with the support id, which the test reads from the store. The signed text
    /// sorts socialId before socialType, while the request lists socialType first, as it was added.
    /// </summary>
    [Theory]
    [InlineData(false, "a1b2supportId{0}")]
    [InlineData(true, "a1b2socialId10203socialTypefbsupportId{0}")]
    public void TheAuthenticationParametersFollowTheOthersAndAreSignedInNameOrder(bool logged, string signed)
    {
        using var w = new CoreWorld();
        // Static state: without the finally block below, a later test would find the player still
        // logged in.
        HttpRequester.Social = logged ? new LoggedIn() : null;
        try
        {
            var r = new HttpRequest("/vorsant/x").Param("b", "2").Param("a", "1");
            HttpRequester.AddAuthParams(r);
            HttpRequester.AddSig(r);
            var id = w.Store.GetUserData().SupportId!;
            var names = r.RequestParameters.Select(p => p.Key);
            Assert.Equal(logged ? new[] { "b", "a", "supportId", "socialType", "socialId", "_sig" } : new[] { "b", "a", "supportId", "_sig" }, names);
            // AddSig takes no salt from its caller and signs with App.Salt, not with this class's
            // Salt.
            Assert.Equal(Common.Encrypt.MD5.Hash(string.Format(signed, id) + App.Salt), r.GetParam("_sig"));
        }
        finally { HttpRequester.Social = null; }
    }

    [Fact]
    public void ARepeatedParameterIsReplacedInPlaceAndValuesAreEscapedOnlyInTheQueryString()
    {
        // Setting a again keeps its first place and changes its value to 7; true is written as 1.
        var r = new HttpRequest("/p").Param("a", "1").Param("b", "x y&z").Param("a", 7L).Param("c", true);
        Assert.Equal("a=7&b=x%20y%26z&c=1", r.GetQueryString());
        Assert.Equal("a=7&b=x y&z&c=1", r.GetFormParams());
        // Removing a gives up its place, so adding it again puts it at the end; false is written
        // as 0.
        r.RemoveParam("a").Param("a", false);
        Assert.Equal("b=x y&z&c=1&a=0", r.GetFormParams());
    }

    private static string Signed(params (string name, string value)[] members) => SignedWith(Salt, members);

    /// <summary>A reply body of text members signed with the salt, as the game server signs it.</summary>
    internal static string SignedWith(string salt, params (string name, string value)[] members)
    {
        // The signature covers the raw values, before quotes are escaped for JSON. Nothing but
        // quotes is escaped, so a value given here must hold no backslash or control character.
        var sig = HttpSignature.Sign(members.Select(m => new KeyValuePair<string, string>(m.name, m.value)), salt);
        return "{" + string.Join(",", members.Select(m => $"\"{m.name}\":\"{m.value.Replace("\"", "\\\"")}\"")) + $",\"_sig\":\"{sig}\"}}";
    }

    [Fact]
    public void AGoodReplyGivesItsFourParametersAndItsRecord()
    {
        var body = Signed(("status", "ok"), ("data", "{\"correctMoney\":5}"));
        // A number member is signed in its text form: the server sends _srvtime as a number here.
        body = body.Replace("{\"status\"", "{\"_srvtime\":1765000000,\"status\"");
        // The number went in after Signed had signed the body, so the signature is worked out
        // again over all three members and swapped in for the old one.
        var sigless = new Dictionary<string, string> { ["_srvtime"] = "1765000000", ["status"] = "ok", ["data"] = "{\"correctMoney\":5}" };
        body = System.Text.RegularExpressions.Regex.Replace(body, "\"_sig\":\"[0-9a-f]+\"", "\"_sig\":\"" + HttpSignature.Sign(sigless, Salt) + "\"");
        // Blanks and a line break around the body must not make it invalid.
        var r = new HttpResponse("  " + body + "\n", null);
        r.CheckSig(Salt);
        Assert.False(r.IsError(), r.GetError());
        Assert.True(r.IsSigned);
        Assert.Equal(new[] { "_sig", "_srvtime", "data", "status" }, r.Parameters.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("1765000000", r.GetParameter("_srvtime"));
        // The data member is a text that itself holds JSON, so the record comes from a second
        // parse.
        Assert.Equal(5, r.GetData<CorrectMoney>().correctMoney);
    }

    [Fact]
    public void AReplyWhoseDataIsNotTheRecordAskedForIsRefusedWithALogLine()
    {
        using var w = new CoreWorld();
        var r = new HttpResponse(Signed(("status", "ok"), ("data", "{\"correctMoney\":\"many\"}")), null);
        Assert.False(r.TryGetData<CorrectMoney>(out var value));
        Assert.Null(value);
        // The warning may name the record type but must not repeat what the reply held, here the
        // text many.
        Assert.Contains(w.Log, l => l.level == LogLevel.Warning && l.text.StartsWith("The reply's data could not be read as CorrectMoney") && !l.text.Contains("many"));
    }

    /// <summary>
    /// Turns the signature's hex digits to capitals and leaves the rest alone, to show that the
    /// comparison is case-sensitive.
    /// </summary>
    private static string UpperCaseSig(string body) =>
        System.Text.RegularExpressions.Regex.Replace(body, "\"_sig\":\"([0-9a-f]+)\"", m => "\"_sig\":\"" + m.Groups[1].Value.ToUpperInvariant() + "\"");

    /// <summary>
    /// Each row pairs a body with the start of its error text, leading blank included. In the last
    /// row data is an object instead of a text, and the signature was made with data as an empty
    /// text; the reply must still fail, with the member error first.
    /// </summary>
    public static TheoryData<string, string> BadReplies => new()
    {
        { Signed(("status", "error")), " Response status is error" },
        { Signed(("status", "error"), ("data", "no such thing")), " no such thing" },
        // An empty "data" adds no text of its own, yet the reply is still a failure.
        { Signed(("status", "error"), ("data", "")), " Response status is error" },
        { UpperCaseSig(Signed(("status", "ok"))), " Invalid sig" },
        { "{\"status\":\"ok\"}", "  Sig is empty" },
        { "<html><body>502 Bad Gateway</body></html>", " Invalid json format" },
        { "[1,2]", " Invalid json format" },
        { "{\"status\":\"ok\",\"data\":{\"correctMoney\":500},\"_sig\":\"" + HttpSignature.Sign(new Dictionary<string, string> { ["status"] = "ok", ["data"] = "" }, Salt) + "\"}", " Invalid member data" },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void ABadReplyCarriesItsErrorText(string body, string error)
    {
        var r = new HttpResponse(body, null);
        r.CheckSig(Salt);
        Assert.True(r.IsError());
        // Comparing the start lets further error text follow the expected one.
        Assert.StartsWith(error, r.GetError());
    }

    [Fact]
    public void OnlyASignedReplySaysThatTheServerDoesNotKnowThePlayer()
    {
        var genuine = new HttpResponse(Signed(("status", "error"), ("data", HttpResponse.UserNotFound)), null);
        genuine.CheckSig(Salt);
        Assert.True(genuine.IsUserNotFound());
        var forged = new HttpResponse(Signed(("status", "error"), ("data", HttpResponse.UserNotFound)), null);
        // The body is the same as the genuine one; the salt that does not match is enough to make
        // its answer not count.
        forged.CheckSig("another salt");
        Assert.False(forged.IsUserNotFound());
    }

    /// <summary>
    /// The -1 row has a 3 hour offset, which would lift it to 10799, so the sign is judged before
    /// the shift. 253402300800 is the first second of the year 10000, one past what DateTime can
    /// hold.
    /// </summary>
    [Theory]
    // the reply's server time, the device's hours east of UTC → the time kept (none: the reply's time is ignored)
    [InlineData("1765000000", 0, 1765000000L)]
    [InlineData("1765000000", -5, 1765000000L - 5 * 3600)]
    [InlineData("", 0, null)]
    [InlineData("soon", 0, null)]
    [InlineData("-1", 3, null)]
    [InlineData("9223372036854775807", 3, null)]
    [InlineData("253402300800", 0, null)]
    public void TheServerTimeIsTakenOnTheDevicesClockAndNoTimeAtAllIsIgnored(string text, int hours, long? kept)
    {
        // The clock's UTC time is the same moment as 1765000000. At -5 hours the kept value is
        // 1765000000 - 18000 = 1764982000.
        var clock = new ManualWallClock(new DateTime(2025, 12, 6, 5, 46, 40, DateTimeKind.Utc), TimeSpan.FromHours(hours));
        Assert.Equal(kept, HttpRequester.ServerTimeOnDeviceClock(text, clock));
    }

    [Fact]
    public void ATransportErrorIsKeptAsGivenAndTheBodyIsNotRead()
    {
        var r = new HttpResponse("{\"status\":\"ok\"}", "Cannot connect to destination host");
        Assert.Equal("Cannot connect to destination host", r.GetError());
        Assert.Empty(r.Parameters);
        // An empty body without a transport error does not count as an error by itself.
        Assert.False(new HttpResponse("", null).IsError());
    }

    [Fact]
    public void TheLogShowsIdsSignaturesAndRecordsMasked()
    {
        var line = LogMask.Parameters(new[]
        {
            new KeyValuePair<string, string>("data", "{\"Version\":3,\"SupportId\":\"18C3F0A-XYZ\"}"),
            new("supportId", "18C3F0A-XYZ"), new("_sig", "0123456789abcdef0123456789abcdef"), new("nick", "x"),
        });
        Assert.DoesNotContain("18C3F0A-XYZ", line);
        // Half of the signature is looked for, so a mask that left its first 16 digits readable
        // would fail too.
        Assert.DoesNotContain("0123456789abcdef", line);
        // The mask keeps two characters and gives the full length: the id has 11.
        Assert.Contains("supportId=18…(11)", line);
    }

    [Fact]
    public void AGangIsCompleteOnlyWithThreePaidMembersAndTheFirstFlagFoundDecides()
    {
        // Numbers run downwards, 3, 2, 1 for three members, so that Prepare has something to sort.
        static PromoMembersData Gang(params bool[] paid) => new()
        {
            items = paid.Select((p, i) => new PromoMemberValuesData { values = new PromoMemberData { Number = paid.Length - i, Payed = p } }).ToList(),
        };
        Assert.False(Gang(true, true).IsPromoComplete());
        Assert.False(Gang(true, false, true).IsPromoComplete());
        Assert.True(Gang(true, true, true).IsPromoComplete());
        var g = Gang(true, false, true);
        g.Prepare();
        Assert.Equal(new[] { 1, 2, 3 }, g.items.Select(i => i.values!.Number));
        // A reply whose list is null is a gang without members.
        var none = GameJson.FromJson<PromoMembersData>("{\"items\":null}");
        Assert.False(none.IsPromoComplete());
        none.Prepare();
        Assert.Empty(none.items);
        // Both flags are in the reply, and hasParent wins although codeFull is written first: the
        // order of the checks decides, not the order in the text.
        Assert.Equal("promo_has_parent", GameServerApi.PromoFlagMessage(HttpRequester.URL_ENTER_PROMO_CODE, "codeFull hasParent"));
        Assert.Null(GameServerApi.PromoFlagMessage(HttpRequester.URL_SET_PROMO_PAYED, "hasParent"));
        Assert.False(GameServerApi.NeedsAuth(HttpRequester.URL_CHECK_NICK));
    }
}
