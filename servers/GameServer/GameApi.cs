using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Common.Net.Http;
using StreetChain.GameServer.Storage;

namespace StreetChain.GameServer;

/// <summary>
/// The game's requests under "/vorsant/". Each request is read (query or form), its signature checked, its
/// parameters checked against the request's own list, its sender rate-limited, and only then is the store
/// asked; every reply is a signed envelope. A player acts only on their own rows.
/// </summary>
public sealed class GameApi(IGameStore store, GameServerOptions options, RateLimits limits, RefusalLog refusals)
{
    public const string Prefix = "/vorsant/";
    /// <summary>The "data" of userGet for a player the server does not know, as the game expects it exactly.</summary>
    public const string UserNotFound = "{\"error\":\"user not found\"}";

    private sealed record Endpoint(string Method, bool Auth, string[] Params, Func<Call, Task<string?>> Run);

    /// <summary>One verified request: its parameters, the sender's ids and the server time.</summary>
    private sealed record Call(IReadOnlyDictionary<string, string> P, string? SupportId, string? SocialId, long Now);

    private static readonly string[] AuthParams = { "supportId", "socialType", "socialId" };

    /// <summary>The optional id a game gives a hand-out request (gifts, the money correction, a gang join or
    /// award): a repeat of it is answered as the first time, so a reply lost on the way is asked for again
    /// without losing what the server already handed out. Without it a request is served as it always was.</summary>
    public const string RequestIdParam = "requestId";

    private Dictionary<string, Endpoint> Endpoints => endpoints ??= new(StringComparer.Ordinal)
    {
        ["userGet"] = new("GET", true, Array.Empty<string>(), UserGet),
        ["userSave"] = new("POST", true, new[] { "data" }, UserSave),
        ["sendGift"] = new("GET", true, new[] { "socialIdTo" }, SendGift),
        ["checkGifts"] = new("GET", true, new[] { RequestIdParam }, CheckGifts),
        ["checkNick"] = new("GET", false, new[] { "nickname" }, CheckNick),
        ["correct"] = new("GET", true, new[] { RequestIdParam }, Correct),
        ["enterPromoCode"] = new("GET", true, new[] { "code", RequestIdParam }, EnterPromoCode),
        ["setPromoPayed"] = new("GET", true, new[] { "childSupportId", RequestIdParam }, SetPromoPayed),
        ["promoListGet"] = new("GET", true, Array.Empty<string>(), PromoListGet),
        ["generateCode"] = new("GET", true, Array.Empty<string>(), GenerateCode),
    };
    private Dictionary<string, Endpoint>? endpoints;

    public void Map(WebApplication app)
    {
        app.MapMethods(Prefix + "{name}", new[] { "GET", "POST" }, (HttpContext ctx, string name) => Handle(ctx, name));
        if (!string.IsNullOrEmpty(options.AdminToken)) app.MapPost("/admin/correct", (Delegate)AdminCorrect);
    }

    private async Task Handle(HttpContext ctx, string name)
    {
        var now = options.Clock.GetUtcNow().ToUnixTimeSeconds();
        try
        {
            if (!Endpoints.TryGetValue(name, out var ep)) throw new RefusedException(404, "unknown request");
            if (ctx.Request.Method != ep.Method) throw new RefusedException(405, "use " + ep.Method);
            var p = await ReadParameters(ctx, ep.Method);
            Verify(p);
            foreach (var key in p.Keys)
                if (key != HttpSignature.SigName && !ep.Params.Contains(key) && !(ep.Auth && AuthParams.Contains(key)))
                    throw new RefusedException(400, "unexpected parameter " + Printable(key));
            string? supportId = null, socialId = null;
            if (ep.Auth)
            {
                supportId = RecordCheck.Required(p, "supportId", RecordCheck.SupportId());
                if (p.ContainsKey("socialId") || p.ContainsKey("socialType"))
                {
                    if (!p.TryGetValue("socialType", out var type) || type != "fb") throw new RefusedException(400, "bad socialType");
                    socialId = RecordCheck.Required(p, "socialId", RecordCheck.SocialId());
                }
            }
            var key2 = supportId != null ? "s:" + supportId : "a:" + ctx.Connection.RemoteIpAddress;
            if (!limits.TryTake(key2)) throw new RefusedException(429, "too many requests");
            var data = await ep.Run(new Call(p, supportId, socialId, now));
            await Reply(ctx, 200, "ok", data, now);
        }
        catch (UserNotFoundException)
        {
            // The game tells this answer apart only on a good reply: HTTP 200 with status "error".
            await Reply(ctx, 200, "error", UserNotFound, now);
        }
        catch (RequestIdReusedException e)
        {
            refusals.Refused("game", Printable(name), 409, e.Message, ctx.Connection.RemoteIpAddress);
            await Reply(ctx, 409, "error", e.Message, now);
        }
        catch (RefusedException e)
        {
            refusals.Refused("game", Printable(name), e.Status, e.Message, ctx.Connection.RemoteIpAddress);
            await Reply(ctx, e.Status, "error", e.Message, now);
        }
    }

    private sealed class UserNotFoundException : Exception;

    // Names from the request go into replies and the log only as plain short words (no line breaks to forge
    // log lines with).
    private static string Printable(string name) =>
        name.Length <= 32 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') ? name : "(unreadable name)";

    private Task Reply(HttpContext ctx, int status, string envelopeStatus, string? data, long now)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        return ctx.Response.WriteAsync(Envelope.Write(envelopeStatus, data, now, options.Salt), Encoding.UTF8);
    }

    /// <summary>The query of a GET or the form of a POST; a name given twice is refused.</summary>
    private static async Task<Dictionary<string, string>> ReadParameters(HttpContext ctx, string method)
    {
        var p = new Dictionary<string, string>(StringComparer.Ordinal);
        IEnumerable<KeyValuePair<string, Microsoft.Extensions.Primitives.StringValues>> source =
            method == "POST" ? await Forms.ReadAsync(ctx) : ctx.Request.Query;
        foreach (var (name, values) in source)
        {
            if (values.Count != 1) throw new RefusedException(400, "parameter given twice: " + Printable(name));
            p[name] = values[0] ?? "";
        }
        return p;
    }

    private void Verify(Dictionary<string, string> p)
    {
        if (!p.TryGetValue(HttpSignature.SigName, out var sig) || sig.Length != 32) throw new RefusedException(401, "bad signature");
        var expected = HttpSignature.Sign(p, options.Salt);
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(sig)))
            throw new RefusedException(401, "bad signature");
    }

    // ----- the requests -----

    private async Task<string?> UserGet(Call c)
    {
        // A device that logged in to the account named gets the account's progress, kept under the device
        // linked to it; any other caller only its own.
        var record = (c.SocialId != null ? await store.GetAccountUserAsync(c.SocialId, c.SupportId!) : null)
            ?? await store.GetUserAsync(c.SupportId!);
        return record?.Json ?? throw new UserNotFoundException();
    }

    private async Task<string?> UserSave(Call c)
    {
        var json = c.P.TryGetValue("data", out var d) ? d : throw new RefusedException(400, "bad or missing data");
        var (version, level, nick) = RecordCheck.PlayerRecord(json, c.SupportId!, options.MaxRecordChars);
        var outcome = await store.SaveUserAsync(c.SupportId!, version, level, nick, json, c.Now, c.SocialId);
        return JsonSerializer.Serialize(new { saved = outcome.Stored, Version = outcome.Version });
    }

    private async Task<string> OwnSocialId(Call c)
    {
        if (c.SocialId == null) throw new RefusedException(403, "not logged in to the social network");
        if (await store.ClaimSocialIdAsync(c.SocialId, c.SupportId!) != c.SupportId)
            throw new RefusedException(403, "the social id belongs to another player");
        return c.SocialId;
    }

    private async Task<string?> SendGift(Call c)
    {
        var from = await OwnSocialId(c);
        var ids = (c.P.TryGetValue("socialIdTo", out var to) ? to : "").Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Distinct(StringComparer.Ordinal).Where(id => id != from).ToList();
        if (ids.Count == 0 || ids.Count > RecordCheck.MaxGiftReceivers || !ids.All(RecordCheck.SocialId().IsMatch))
            throw new RefusedException(400, "bad socialIdTo");
        await store.AddGiftsAsync(from, ids, c.Now);
        return null;
    }

    private async Task<string?> CheckGifts(Call c)
    {
        // A repeat is answered before the social id is checked: what was handed out to this device stays its own
        // even after another device of the account logged in and took the id over.
        var once = Once(c);
        var senders = (once != null ? await store.KeptGiftsAsync(once) : null)
            ?? await store.TakeGiftsAsync(await OwnSocialId(c), c.Now - options.GiftDays * 86400L, RecordCheck.MaxGiftsHandedOut, once);
        return JsonSerializer.Serialize(senders.Select(s => new { values = new { socialId = s } }));
    }

    /// <summary>The hand-out's key when the request carries an id (of 8 to 64 letters, digits, '-' or '_').</summary>
    private static HandOutKey? Once(Call c) =>
        c.P.ContainsKey(RequestIdParam) ? new HandOutKey(c.SupportId!, RecordCheck.Required(c.P, RequestIdParam, RecordCheck.RequestId()), c.Now) : null;

    private async Task<string?> CheckNick(Call c)
    {
        var nick = c.P.TryGetValue("nickname", out var n) ? n.Trim() : "";
        if (nick.Length == 0 || nick.Length > RecordCheck.MaxNickChars || RecordCheck.HasControl(nick)) throw new RefusedException(400, "bad nickname");
        return JsonSerializer.Serialize(new { nickExists = await store.NickExistsAsync(nick) });
    }

    private async Task<string?> Correct(Call c)
    {
        var sum = await store.TakeCorrectionsAsync(c.SupportId!, Once(c));
        return JsonSerializer.Serialize(new { correctMoney = (int)Math.Clamp(sum, int.MinValue, int.MaxValue) });
    }

    private async Task<string?> EnterPromoCode(Call c)
    {
        // The game's join field takes any letters and digits: a code of another form (in Cyrillic, say) is one
        // that no gang has, answered as such so that the player is told, and nothing is looked up or kept.
        if (!c.P.TryGetValue("code", out var typed)) throw new RefusedException(400, "bad or missing code");
        var once = Once(c);
        if (!RecordCheck.Code().IsMatch(typed)) return "parentNotFount";
        var code = typed.ToUpperInvariant();
        var (result, parent) = await store.JoinGangAsync(c.SupportId!, code, NewHandle, once);
        return result switch
        {
            JoinResult.Joined => MemberJson(parent!),
            JoinResult.HasParent => "hasParent",
            JoinResult.CodeFull => "codeFull",
            _ => "parentNotFount",
        };
    }

    private async Task<string?> SetPromoPayed(Call c)
    {
        var handle = c.P.TryGetValue("childSupportId", out var h) ? h : "";
        if (!RecordCheck.Handle().IsMatch(handle)) return "childNotFount";
        return await store.SetPayedAsync(c.SupportId!, handle, Once(c)) switch
        {
            PayResult.Payed => "ok",
            PayResult.AlreadyPayed => "alreadyPayed",
            _ => "childNotFount",
        };
    }

    private async Task<string?> PromoListGet(Call c)
    {
        var members = await store.ListMembersAsync(c.SupportId!, options.GangReadyLevel);
        var items = string.Join(",", members.Select(m => "{\"values\":" + MemberJson(m) + "}"));
        return "{\"items\":[" + items + "],\"status\":\"ok\"}";
    }

    private async Task<string?> GenerateCode(Call c) =>
        JsonSerializer.Serialize(new { PromoCode = await store.GetOrCreateCodeAsync(c.SupportId!, NewCode) });

    // A member is named to the inviter by a random handle, never by the support id that authorises them.
    private static string MemberJson(GangMember m) => JsonSerializer.Serialize(new
    {
        PromoCode = m.Code, SupportId = m.Handle, Number = m.Number, Ready = m.Ready, Payed = m.Payed,
    });

    private const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    private static string NewCode() => RandomNumberGenerator.GetString(CodeAlphabet, 8);

    private static string NewHandle() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    // ----- operators -----

    /// <summary>
    /// An operator's request ids are kept under the player's support id with this in front, apart from the game's
    /// own: the game's hand-outs (of which only the latest few are kept for each player) never push an operator's
    /// out, and an operator's id never clashes with one the game made.
    /// </summary>
    public const string OperatorKeyPrefix = "operator:";

    /// <summary>POST /admin/correct (form supportId, amount, optional requestId) with "Authorization: Bearer
    /// &lt;AdminToken&gt;". With a request id, a repeat (an operator's retry after a reply cut on the way) adds
    /// nothing and is answered as the first time; the same id for another amount is refused with 409.</summary>
    private async Task<IResult> AdminCorrect(HttpContext ctx)
    {
        var given = ctx.Request.Headers.Authorization.ToString();
        var expected = "Bearer " + options.AdminToken;
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected)))
        {
            refusals.AdminTokenRefused("/admin/correct", ctx.Connection.RemoteIpAddress);
            return Results.StatusCode(401);
        }
        IFormCollection form;
        try { form = await Forms.ReadAsync(ctx); }
        catch (RefusedException e) { return Results.StatusCode(e.Status); }
        var supportId = form["supportId"].ToString();
        if (!RecordCheck.SupportId().IsMatch(supportId)
            || !int.TryParse(form["amount"].ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount)
            || amount is 0 or < -1_000_000 or > 1_000_000)
            return Results.BadRequest();
        HandOutKey? once = null;
        if (form.TryGetValue(RequestIdParam, out var sent))
        {
            var requestId = sent.ToString();
            if (sent.Count != 1 || !RecordCheck.RequestId().IsMatch(requestId)) return Results.BadRequest();
            once = new HandOutKey(OperatorKeyPrefix + supportId, requestId, options.Clock.GetUtcNow().ToUnixTimeSeconds());
        }
        try { await store.AddCorrectionAsync(supportId, amount, once); }
        catch (RequestIdReusedException) { return Results.Conflict(); }
        return Results.Ok();
    }
}
