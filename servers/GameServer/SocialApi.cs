/*
 * Answers the game's social requests over HTTP and leaves all storage to ISocialStore. Map sends
 * each POST to Handle, which reads the form, asks the rate limit, picks the action by name and
 * writes one JSON reply. SignUp and LogIn both end in StartSession, which makes the token;
 * requests that act for an account first turn that token back into a SocialUser through Me. An
 * action refuses by throwing RefusedException, which Handle logs and turns into the error reply,
 * so no action writes to the response itself.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using StreetChain.GameServer.Storage;

namespace StreetChain.GameServer;

/// <summary>
/// The game's own social network under "/social/": accounts with a name and a password, sessions, the
/// profile "/me", friends, invitations by name or by code, and activation reports. Every request is a form
/// POST (a token never travels in an address, where logs keep it) except the avatar pictures. A session
/// token is checked on every request and names the only account the request acts for.
/// </summary>
public sealed partial class SocialApi(ISocialStore store, GameServerOptions options, RateLimits limits, RefusalLog refusals)
{
    public const string Prefix = "/social/";
    public const int MinPasswordChars = 6;
    /// <summary>
    /// LogIn checks this limit too, but not the minimum: lowering it would shut out accounts with
    /// longer passwords, while raising the minimum touches new accounts only.
    /// </summary>
    public const int MaxPasswordChars = 128;

    /// <summary>
    /// One character, 1 to 22 more, and a last one make 3 to 24; a blank fits only in the middle,
    /// so "a b" passes and "ab" does not.
    /// </summary>
    [GeneratedRegex(@"^[\p{L}\p{Nd}_-]([\p{L}\p{Nd} _-]{1,22})[\p{L}\p{Nd}_-]$")] private static partial Regex NameForm();
    /// <summary>
    /// Must match the ids SignUp makes: "u" and 8 random bytes as 16 small hex digits.
    /// </summary>
    [GeneratedRegex("^u[0-9a-f]{16}$")] private static partial Regex IdForm();
    /// <summary>
    /// Wider than the 8 capitals and digits SignUp draws: small letters pass because ByCode raises
    /// them before the look-up.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9]{4,16}$")] private static partial Regex CodeForm();
    /// <summary>
    /// 32 bytes give 44 base64 characters, the last one "="; Base64Url cuts that off, which leaves
    /// 43.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{43}$")] private static partial Regex TokenForm();

    public void Map(WebApplication app)
    {
        app.MapPost(Prefix + "{name}", (HttpContext ctx, string name) => Handle(ctx, name));
        app.MapGet(Prefix + "avatar/{id}", (string id) =>
            IdForm().IsMatch(id) ? Results.File(Avatar.Png(id), "image/png") : Results.NotFound());
    }

    private async Task Handle(HttpContext ctx, string name)
    {
        // Read once, so every check and expiry time in one request uses the same second.
        var now = options.Clock.GetUtcNow().ToUnixTimeSeconds();
        try
        {
            var form = await Forms.ReadAsync(ctx);
            // A field that is missing or sent twice reads as "", so the actions test for empty
            // text and never for null.
            string F(string key) => form[key].Count == 1 ? form[key][0] ?? "" : "";
            // Log-ins and sign-ups from one address share a single allowance whatever they send;
            // other requests count by address and token. The form has to be read first because the
            // token is in it.
            if (!limits.TryTake("social:" + ctx.Connection.RemoteIpAddress + ":" + (name is "login" or "signup" ? "auth" : F("token"))))
                throw new RefusedException(429, "too many requests");
            // "logout" and "activate" get the bare token instead of going through Me, because they
            // answer ok even without a valid session.
            object reply = name switch
            {
                "signup" => await SignUp(F("name"), F("password"), F("supportId"), now),
                "login" => await LogIn(F("name"), F("password"), F("supportId"), now),
                "logout" => await LogOut(F("token")),
                "me" => Profile(ctx, await Me(F("token"), now), true),
                "friends" => new { data = (await store.FriendsAsync((await Me(F("token"), now)).Id)).Select(u => Profile(ctx, u, false)) },
                "invitations" => new { data = (await store.InvitationsToAsync((await Me(F("token"), now)).Id)).Select(u => Profile(ctx, u, false)) },
                "invite" => await Invite(await Me(F("token"), now), F("name"), F("code"), now),
                "accept" => await Accept(await Me(F("token"), now), F("from")),
                "activate" => await Activate(F("token"), now),
                _ => throw new RefusedException(404, "unknown request"),
            };
            await Write(ctx, 200, reply);
        }
        catch (RefusedException e)
        {
            // The name comes from the request's address, so only a short, purely alphabetic one is
            // logged as it stands; "friends2" becomes "(name)".
            refusals.Refused("social", name.Length <= 16 && name.All(char.IsAsciiLetter) ? name : "(name)", e.Status, e.Message, ctx.Connection.RemoteIpAddress);
            await Write(ctx, e.Status, new { error = e.Message });
        }
    }

    private static Task Write(HttpContext ctx, int status, object body)
    {
        // Status and headers must be set before the body starts, and no-store keeps tokens and
        // profiles out of caches.
        ctx.Response.StatusCode = status;
        ctx.Response.Headers.CacheControl = "no-store";
        return ctx.Response.WriteAsJsonAsync(body);
    }

    private async Task<object> SignUp(string name, string password, string supportId, long now)
    {
        name = name.Trim();
        if (!NameForm().IsMatch(name)) throw new RefusedException(400, "the name takes 3 to 24 letters, digits, blanks, _ or -");
        if (password.Length is < MinPasswordChars or > MaxPasswordChars) throw new RefusedException(400, $"the password takes {MinPasswordChars} to {MaxPasswordChars} characters");
        // The code's 32 characters leave out I, O, 0 and 1, which are easily misread; 8 of them
        // give 2^40 codes.
        var user = new SocialUser("u" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)), name, RandomNumberGenerator.GetString("ABCDEFGHJKLMNPQRSTUVWXYZ23456789", 8));
        var hash = await Passwords.InTurnAsync(() => Passwords.Hash(password, options.PasswordIterations));
        if (!await store.CreateSocialUserAsync(user, hash, now))
            throw new RefusedException(409, "the name is taken");
        return await StartSession(user, supportId, now);
    }

    private async Task<object> LogIn(string name, string password, string supportId, long now)
    {
        // Input outside these bounds skips the store but still pays for the derivation below.
        var found = name.Length is > 0 and <= 64 && password.Length <= MaxPasswordChars ? await store.FindSocialUserAsync(name) : null;
        // An unknown name costs the same one derivation as a wrong password, so the answer's time tells neither apart.
        var hash = found?.passwordHash ?? Passwords.NoAccount(options.PasswordIterations);
        // Verify has to stay on the left: with the null test first, an unknown name would skip the
        // derivation and answer faster.
        if (!await Passwords.InTurnAsync(() => Passwords.Verify(password, hash)) || found == null) throw new RefusedException(401, "wrong name or password");
        return await StartSession(found.Value.user, supportId, now);
    }

    private async Task<object> StartSession(SocialUser user, string supportId, long now)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var expires = now + options.SocialSessionSeconds;
        await store.AddSessionAsync(TokenHash(token), user.Id, expires, now);
        // A missing or malformed support id is no error; the session then starts without a device
        // bound to it.
        if (RecordCheck.SupportId().IsMatch(supportId)) await store.BindDeviceAsync(user.Id, supportId);
        return new { token, expiresAt = expires, id = user.Id, name = user.Name };
    }

    private async Task<object> LogOut(string token)
    {
        if (TokenForm().IsMatch(token)) await store.EndSessionAsync(TokenHash(token));
        return new { ok = true };
    }

    /// <summary>The account of the request's session; anything else is refused.</summary>
    private async Task<SocialUser> Me(string token, long now)
    {
        if (!TokenForm().IsMatch(token)) throw new RefusedException(401, "not logged in");
        var id = await store.SessionUserAsync(TokenHash(token), now) ?? throw new RefusedException(401, "the session has ended");
        return await store.GetSocialUserAsync(id) ?? throw new RefusedException(401, "the session has ended");
    }

    private object Profile(HttpContext ctx, SocialUser u, bool own)
    {
        var picture = new { data = new { url = $"{ctx.Request.Scheme}://{ctx.Request.Host}{Prefix}avatar/{u.Id}" } };
        // Only the owner's profile carries the invite code; friends and inviters are shown without
        // it.
        return own ? new { id = u.Id, name = u.Name, picture, inviteCode = u.InviteCode } : new { id = u.Id, name = u.Name, picture };
    }

    private async Task<object> Invite(SocialUser me, string name, string code, long now)
    {
        // The game guesses from the text whether the player typed a name or a code (a code in small letters reads
        // as a name, a name of eight capitals as a code): what is not found as one is looked up as the other.
        var text = code.Length > 0 ? code : name;
        // When both fields are filled the code counts and the name is ignored. The second look-up
        // runs only if the first finds nobody.
        var to = code.Length > 0 ? await ByCode(text) ?? await ByName(text) : await ByName(text) ?? await ByCode(text);
        if (to == null) throw new RefusedException(404, "nobody has that name or code");
        if (to.Id == me.Id) throw new RefusedException(400, "that is your own account");
        var result = await store.InviteAsync(me.Id, to.Id, now);
        // The result goes out as the enum member's name, so renaming a member of InviteResult
        // changes what the game receives.
        return new { request = to.Id, to = new { id = to.Id, name = to.Name }, result = result.ToString() };
    }

    private async Task<SocialUser?> ByCode(string code) =>
        CodeForm().IsMatch(code) ? await store.FindByInviteCodeAsync(code.ToUpperInvariant()) : null;

    private async Task<SocialUser?> ByName(string name) =>
        name.Length is > 0 and <= 64 ? (await store.FindSocialUserAsync(name))?.user : null;

    private async Task<object> Accept(SocialUser me, string from)
    {
        if (!IdForm().IsMatch(from) || !await store.AcceptAsync(me.Id, from)) throw new RefusedException(404, "no such invitation");
        return new { ok = true };
    }

    // The app's start is reported with or without a session; only a valid one is counted.
    private async Task<object> Activate(string token, long now)
    {
        if (TokenForm().IsMatch(token) && await store.SessionUserAsync(TokenHash(token), now) is { } id) await store.AddActivationAsync(id);
        return new { ok = true };
    }

    /// <summary>
    /// The same token must give the same hash, since sessions are found by it; a fast unsalted hash
    /// is enough for 32 random bytes.
    /// </summary>
    private static string TokenHash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(token)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
