/*
 * Replays a recorded list of requests for two players, A and B, against one running server and
 * checks the replies. The fixture's texts hold placeholders such as $supportA, which are filled
 * from one dictionary just before each request is sent. Replies feed that dictionary: a sign-up
 * supplies a token and an account id, and later replies a promo code and a handle, so requests
 * must run in the fixture's order. Each reply is also kept under its step and player for the
 * closing assertions.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Common.Net.Http;
using StreetChain.Game;

namespace StreetChain.GameServer.Tests;

/// <summary>
/// Players update at their own pace: a game of an earlier build still signs up, saves, reads its progress, makes
/// friends, gives gifts and joins a gang on the current server. Fixtures/earlier-game-requests.json holds what
/// such a game sent, in its order of parameters (recorded from it against the server); this test plays it for two
/// players, filling in the ids, names and secrets, and signs each request as that game did.
/// </summary>
public sealed class EarlierGameRequestsTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit runs before the test.
    /// </summary>
    private RunningServer server = null!;
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public async Task InitializeAsync() => server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task EveryRequestOfAnEarlierGameIsTakenAndItsProgressReadsBackWhole()
    {
        var fixture = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "Fixtures", "earlier-game-requests.json")))!;
        var tag = Guid.NewGuid().ToString("N")[..6];
        // With the tag 3fa9c1, A's support id ends in -A3F and B's in -B3F, so the two differ even
        // when both read the same tick count.
        var values = new Dictionary<string, string>
        {
            ["$supportA"] = $"{DateTime.UtcNow.Ticks:X}-A{tag[..2].ToUpperInvariant()}",
            ["$supportB"] = $"{DateTime.UtcNow.Ticks:X}-B{tag[..2].ToUpperInvariant()}",
            ["$nameA"] = "amy" + tag, ["$nameB"] = "bob" + tag,
            ["$passwordA"] = "secret-a-" + tag, ["$passwordB"] = "secret-b-" + tag,
        };
        // Longest keys go first because one can begin another: replacing $record before $recordB
        // would turn "$recordB" into A's record followed by a stray B. The dictionary is read at
        // each call, so values learned from earlier replies count.
        string Fill(string text) => values.OrderByDescending(v => v.Key.Length).Aggregate(text, (t, v) => t.Replace(v.Key, v.Value));
        // The record is player A's; player B's is the same with B's ids.
        string RecordOf(string who) => Fill(fixture["record"]!.ToJsonString()
            .Replace("$supportA", "$support" + who).Replace("$socialA", "$social" + who).Replace("$nameA", "$name" + who));

        var replies = new Dictionary<string, JsonNode?>();
        foreach (var request in fixture["requests"]!.AsArray())
        {
            // The closing assertions look replies up by this text, as in "read (A)"; a repeated
            // step would keep only its last reply.
            var step = $"{request!["step"]} ({request["who"]})";
            var who = (string)request["who"]!;
            // Rebuilt for each request because the record can name $socialA, which has no value
            // until A has signed up.
            values["$record"] = RecordOf("A");
            values["$recordB"] = RecordOf("B");
            var parameters = request["params"]!.AsArray()
                .Select(p => new KeyValuePair<string, string>((string)p![0]!, Fill((string)p[1]!))).ToList();
            var path = (string)request["path"]!;
            // Social requests go out without the signature that the game requests below carry.
            if (path.StartsWith("/social/", StringComparison.Ordinal))
            {
                var (status, body) = await server.SocialAsync(path["/social/".Length..], parameters.Select(p => (p.Key, p.Value)).ToArray());
                Assert.True(status == 200, $"{step}: HTTP {status} {body}");
                var reply = JsonNode.Parse(body.GetRawText());
                replies[step] = reply;
                if (path == "/social/signup")
                {
                    values["$token" + who] = (string)reply!["token"]!;
                    values["$social" + who] = (string)reply["id"]!;
                }
                continue;
            }
            // The signature covers the filled-in values in their recorded order, and is computed
            // before it joins the list itself.
            parameters.Add(new(HttpSignature.SigName, HttpSignature.Sign(parameters, server.ServerSalt)));
            using var message = (string)request["method"]! == "POST"
                ? new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + path) { Content = new FormUrlEncodedContent(parameters) }
                : new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + path + "?" + string.Join("&", parameters.Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value))));
            var (code, response) = await GameRequests.ReadAsync(http, message, server.ServerSalt);
            Assert.True(response.IsSigned, $"{step}: unsigned reply");
            // A player with nothing saved yet must get a signed "user not found", which the
            // general error check below would reject.
            if (step.StartsWith("first start", StringComparison.Ordinal))
            {
                Assert.True(response.IsUserNotFound(), $"{step}: {response.GetError()}");
                continue;
            }
            Assert.True(code == 200 && !response.IsError(), $"{step}: HTTP {code} {response.GetError()}");
            var data = response.GetParameter("data");
            // Objects and arrays are parsed so the assertions can index into them; other data
            // stays a plain string.
            replies[step] = data is { Length: > 0 } && data[0] is '{' or '[' ? JsonNode.Parse(data) : JsonValue.Create(data);
            // Later requests that name $code or $handle depend on these two replies.
            if (path == "/vorsant/generateCode") values["$code"] = response.GetData<GeneratePromoCodeData>().PromoCode!;
            if (path == "/vorsant/promoListGet")
                values["$handle"] = (string)replies[step]!["items"]![0]!["values"]!["SupportId"]!;
        }

        // The progress comes back as it was sent, and the current game reads it.
        Assert.Equal(JsonNode.Parse(values["$record"])!.ToJsonString(), replies["read (A)"]!.ToJsonString());
        var progress = GameJson.FromJson<UserData>(values["$record"]);
        Assert.Equal((6L, 1, 6, values["$supportA"]), (progress.Version, progress.Level, progress.GetAsset(UserAssetType.Money).Value, progress.SupportId));
        Assert.Equal(values["$socialB"], (string)replies["invitations (A)"]!["data"]![0]!["id"]!);
        Assert.Equal(values["$socialA"], (string)replies["friends (B)"]!["data"]![0]!["id"]!);
        Assert.Equal(values["$socialB"], (string)replies["gifts (A)"]![0]!["values"]!["socialId"]!);
        Assert.Equal(0, (int)replies["correction (A)"]!["correctMoney"]!);
        Assert.False((bool)replies["nickname check (A)"]!["nickExists"]!);
    }
}
