/*
 * Drives two servers, one on SQLite and one on PostgreSQL, through the same seeded random sequence
 * and compares their replies. Each step draws its operation and values once, then Both sends the
 * request to one Side after the other. A Side keeps the codes, ids, tokens and handles its own
 * server gave out, because later requests must carry that server's values. Side.Plain swaps those
 * values for names before the comparison. Differences are collected on the way and asserted at the
 * end.
 */
extern alias server;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Common.Net.Http;

namespace StreetChain.GameServer.Tests;

/// <summary>
/// One random sequence of the game's requests and the social service's, sent to a server on SQLite and to one on
/// PostgreSQL (a database of the machine's locale, and one made in en-US), one request at a time on one hand-moved
/// clock: every reply must be the same on both, once the ids, codes, tokens and handles each server makes at
/// random are named by their first appearance. Nicknames, account names and records carry case, accents,
/// Cyrillic, Greek and characters beyond the basic plane; versions reach the largest the record takes.
/// </summary>
public sealed partial class StoresAnswerAlikeTests
{
    /// <summary>
    /// Used for nicknames and notes. Many entries are near twins, differing only in case, in a
    /// trailing space or in how an accent is composed, which is where two databases may disagree on
    /// what is equal.
    /// </summary>
    private static readonly string[] Texts =
    {
        "Ana", "ANA", "ana ", "Ёжик", "ёжик", "İstanbul", "istanbul", "ß", "SS", "é", "e\u0301", "Ωmega", "ωmega",
        "ΣΊΣΥΦΟΣ", "σίσυφος", "𝒜lpha", "😀", "a_b", "a-b", "", " ", "Zed", "zed", "ǅemal", "ǆemal",
    };

    /// <summary>
    /// Steps 6 to 17 sign up entries 0 to 11 in this order, so the list needs at least twelve.
    /// Later entries are mostly other spellings of earlier ones, such as "Alpha" after "alpha", to
    /// provoke clashes.
    /// </summary>
    private static readonly string[] Names =
    {
        // The first ones are the accounts made first, one each.
        "_under", "1st", "Éclair", "Zed", "Ёлка", "жук", "alpha", "елка", "a b c", "Straße", "Ωmega", "izmir",
        "Alpha", "eclair", "İzmir", "STRASSE", "a-b", "ωmega", "ǅemal", "x𝒜y",
    };

    /// <summary>One server and what the sequence learnt from its replies.</summary>
    private sealed class Side(RunningServer server)
    {
        public readonly RunningServer Server = server;
        /// <summary>A value this server made at random, and the name it goes by in the compared replies.</summary>
        public readonly Dictionary<string, string> Named = new(StringComparer.Ordinal);
        /// <summary>
        /// The gang code this server last gave each device, by device number.
        /// </summary>
        public readonly Dictionary<int, string> Codes = new();
        /// <summary>
        /// Account id and latest session token, both by the account's name as the server's reply
        /// spells it.
        /// </summary>
        public readonly Dictionary<string, string> Accounts = new(), Tokens = new();
        /// <summary>
        /// The member handles in each device's last promoListGet reply, in the order listed.
        /// </summary>
        public readonly Dictionary<int, List<string>> Members = new();

        /// <summary>
        /// The first name given to a value stays, whatever kind is passed later. The number counts
        /// values of all kinds, so "&lt;code0&gt;" may be followed by "&lt;account1&gt;". Both
        /// sides must therefore meet their values in the same order, and a value only one server
        /// sends shifts the names after it and shows up as a difference.
        /// </summary>
        public string Name(string value, string kind) => Named.TryGetValue(value, out var n) ? n : Named[value] = $"<{kind}{Named.Count}>";

        /// <summary>The reply with this server's own random values replaced by their names.</summary>
        public string Plain(string reply)
        {
            // The two servers listen on different addresses, so a link in a reply would differ
            // without this.
            reply = reply.Replace(Server.BaseUrl, "<server>", StringComparison.Ordinal);
            // Invite codes are named before the general replacement below, so that a code is also
            // replaced where it stands outside its field.
            foreach (Match m in InviteCode().Matches(reply)) Name(m.Groups[1].Value, "invite");
            // Longest first: a short value that happens to occur inside a longer one would
            // otherwise break the longer one up and leave it unrecognised.
            foreach (var (value, name) in Named.OrderByDescending(k => k.Key.Length)) reply = reply.Replace(value, name, StringComparison.Ordinal);
            // What is left and looks random, such as a member handle seen for the first time, is
            // named in order of appearance.
            return RandomValue().Replace(reply, m => Name(m.Value, "id"));
        }
    }

    /// <summary>
    /// Eight capitals and digits could also be ordinary text, so a code is recognised only behind
    /// its field name. Group 1 is the code without the quotes.
    /// </summary>
    [GeneratedRegex("\"inviteCode\":\"([A-Z0-9]{8})\"")] private static partial Regex InviteCode();
    // Account ids, member handles, session tokens.
    [GeneratedRegex("u[0-9a-f]{16}|[0-9a-f]{32}|[A-Za-z0-9_-]{43}")] private static partial Regex RandomValue();

    /// <summary>
    /// The seed fixes every draw, so a failing run can be repeated, and the two databases go
    /// through different sequences.
    /// </summary>
    public static TheoryData<string, int> Runs => new() { { "postgres", 1 }, { "postgres in en-US", 2 } };

    [SkippableTheory]
    [MemberData(nameof(Runs))]
    public async Task EveryReplyIsTheSameOnBothStores(string kind, int seed)
    {
        Skip.If(TempPostgres.Unavailable != null, TempPostgres.Unavailable);
        var database = kind == "postgres" ? TempPostgres.NewDatabase() : TempPostgres.NewDatabaseInLocale();
        Skip.If(database == null, "this PostgreSQL has no ICU locales");
        var clock = new SocialSessionExpiryTests.HandClock { Now = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero) };
        // The clock stands still between steps, so the limits are set far above what 500 steps
        // send. Level 3 lies inside the levels 1 to 7 that saves carry, which puts players on both
        // sides of it.
        void Options(server::StreetChain.GameServer.GameServerOptions o) { o.RequestsPerMinute = 1_000_000; o.RequestBurst = 100_000; o.Clock = clock; o.GangReadyLevel = 3; }
        await using var sqlite = await RunningServer.StartAsync(more: Options);
        await using var postgres = await RunningServer.StartAsync(database, more: Options);
        var sides = new[] { new Side(sqlite), new Side(postgres) };
        // Draw from this only outside the functions handed to Both. Those run once for each side,
        // so a draw inside them would send the two servers different requests.
        var rnd = new Random(seed);
        var differences = new List<string>();
        const int Devices = 6;
        string Device(int d) => $"DEV{seed}-{d}";
        // The version each device has counted up to, not necessarily the one stored.
        var versions = new long[Devices];
        // Devices 1 and 4 send a social network's id of their own; the others the account they signed up or logged in to.
        var networkIds = new string?[Devices];
        // A device keeps the first account it gets, since later ones are set with ??=.
        var accountOf = new string?[Devices];
        networkIds[1] = $"fb.{seed}_1";
        networkIds[4] = $"fb.{seed}_4";
        var accounts = new List<string>();

        // Sends one request to SQLite, then to PostgreSQL, and records a difference instead of
        // failing, so the run goes on. The send function runs before Plain, so values it names
        // itself already have their names when the reply is made plain.
        async Task Both(string what, Func<Side, Task<string>> send)
        {
            var replies = new string[2];
            for (var k = 0; k < 2; k++) replies[k] = sides[k].Plain(await send(sides[k]));
            // Gift senders come sorted by their ids, which each server made at random.
            if (what.StartsWith("checkGifts", StringComparison.Ordinal))
                for (var k = 0; k < 2; k++) replies[k] = string.Join(" ", replies[k].Split('{').Order(StringComparer.Ordinal));
            if (replies[0] != replies[1]) differences.Add($"{what}\n  SQLite:     {replies[0]}\n  PostgreSQL: {replies[1]}");
        }

        // Account ids differ between the servers, so the id is looked up in the given side. It is
        // null while the device has no account.
        string? SocialId(Side s, int d) => networkIds[d] ?? (accountOf[d] is { } a ? s.Accounts.GetValueOrDefault(a) : null);

        async Task<string> Game(Side s, HttpRequest request, int d, bool social)
        {
            // Requests that need no authentication go out without device and social id, whatever
            // the caller passed.
            var auth = GameServerApi.NeedsAuth(request.GetUrl());
            var reply = await s.Server.SendAsync(request, auth ? Device(d) : null, auth && social ? SocialId(s, d) : null);
            // Server.Status belongs to the latest reply, so it is read before anything else is
            // sent.
            return $"{s.Server.Status} {reply.GetParameter("status")} {reply.GetParameter("data")}";
        }

        async Task<string> Social(Side s, string name, params (string, string)[] form)
        {
            var (status, body) = await s.Server.SocialAsync(name, form);
            if (status == 200 && body.TryGetProperty("token", out var token))
            {
                var account = body.GetProperty("name").GetString()!;
                // A later login overwrites the token, so requests carry the newest one.
                s.Accounts[account] = body.GetProperty("id").GetString()!;
                s.Tokens[account] = token.GetString()!;
                // Named as soon as the account appears, so its number does not depend on the order
                // in which some later list, such as gift senders, shows the ids.
                s.Name(s.Accounts[account], "account");
                s.Name(s.Tokens[account], "token");
            }
            return status + " " + body.GetRawText();
        }

        // An account unknown to this side gives an empty token. The request still goes out, and
        // the two answers are compared.
        string Token(Side s, string account) => s.Tokens.GetValueOrDefault(account) ?? "";

        for (var step = 0; step < 500; step++)
        {
            // One step in four jumps up to 199,999 seconds, a little over two days. The others
            // move 0 to 2 seconds, so several events often share one second.
            clock.Now += TimeSpan.FromSeconds(rnd.Next(4) == 0 ? rnd.Next(200_000) : rnd.Next(3));
            var d = rnd.Next(Devices);
            var social = rnd.Next(3) > 0;
            // First every device asks for its gang code and accounts are made; then anything goes.
            var op = step < Devices ? 7 : step < Devices + 12 ? 11 : rnd.Next(21);
            if (step < Devices) d = step;
            var tag = $"#{step} d{d}";
            // After the opening steps op runs from 0 to 20. Values 15 to 20 fall to the default
            // branch, which makes invitations the most frequent request.
            switch (op)
            {
                case 0:
                case 1:
                {
                    // One save in five repeats or goes back: at version 7 it sends 5, 6 or 7, and
                    // otherwise 8.
                    var version = rnd.Next(5) == 0 ? Math.Max(0, versions[d] - rnd.Next(3)) : ++versions[d];
                    // versions[d] is left as it was, so the device's next saves carry versions far
                    // below this one.
                    if (rnd.Next(30) == 0) version = long.MaxValue - rnd.Next(2);
                    var nick = rnd.Next(5) == 0 ? null : Texts[rnd.Next(Texts.Length)];
                    var json = JsonSerializer.Serialize(new { Version = version, Level = rnd.Next(1, 8), Nick = nick, SupportId = Device(d), note = Texts[rnd.Next(Texts.Length)] });
                    await Both($"userSave {tag} v{version} [{nick}]", s => Game(s, GameServerApi.UserSave(json), d, social));
                    break;
                }
                case 2:
                    await Both($"userGet {tag} {social}", s => Game(s, GameServerApi.UserGet(false), d, social));
                    break;
                case 3:
                {
                    var nick = Texts[rnd.Next(Texts.Length)];
                    await Both($"checkNick {tag} [{nick}]", s => Game(s, GameServerApi.CheckNick(nick), d, false));
                    break;
                }
                case 4:
                {
                    // One to three receivers, the sender possibly among them. ToList fixes the
                    // choice; left lazy, the query would draw again for the second side.
                    var to = Enumerable.Range(0, Devices).OrderBy(_ => rnd.Next()).Take(rnd.Next(1, 4)).ToList();
                    await Both($"sendGift {tag} to {string.Join(",", to)}", s =>
                        Game(s, GameServerApi.SendGift(to.Select(t => SocialId(s, t) ?? "nobody" + t)), d, true));
                    break;
                }
                case 5:
                {
                    // Only four request ids exist, so they soon come back and both stores must
                    // treat a repeated request alike.
                    var id = rnd.Next(3) == 0 ? $"gift-{rnd.Next(4)}-request" : null;
                    // A function, so that each side gets a request object of its own.
                    var request = () => id == null ? GameServerApi.CheckGifts() : GameServerApi.CheckGifts().Param(GameServerApi.RequestIdParam, id);
                    await Both($"checkGifts {tag} {id}", s => Game(s, request(), d, true));
                    break;
                }
                case 6:
                {
                    var amount = rnd.Next(3) == 0 ? (rnd.Next(2) == 0 ? 1_000_000 : -1_000_000) : rnd.Next(-50, 50);
                    if (rnd.Next(2) == 0) await Both($"admin correct {tag} {amount}", async s => (await s.Server.AdminCorrectAsync(Device(d), amount)).ToString());
                    var id = rnd.Next(3) == 0 ? $"correct-{rnd.Next(4)}-request" : null;
                    var request = () => id == null ? GameServerApi.Correct(false) : GameServerApi.Correct(false).Param(GameServerApi.RequestIdParam, id);
                    await Both($"correct {tag} {id}", s => Game(s, request(), d, false));
                    break;
                }
                case 7:
                    await Both($"generateCode {tag}", async s =>
                    {
                        var reply = await Game(s, GameServerApi.GenerateCode(), d, false);
                        // If the reply holds no code, the device's earlier one stays.
                        if (Regex.Match(reply, "\"PromoCode\":\"([A-Z0-9]+)\"") is { Success: true } m) s.Name(s.Codes[d] = m.Groups[1].Value, "code");
                        return reply;
                    });
                    break;
                case 8:
                {
                    // May be the device itself, which then enters its own code.
                    var of = rnd.Next(Devices);
                    var form = rnd.Next(5);
                    var id = rnd.Next(3) == 0 ? $"join-{rnd.Next(4)}-request" : null;
                    await Both($"enterPromoCode {tag} code of d{of} typed {form} {id}", s =>
                    {
                        var code = s.Codes.GetValueOrDefault(of) ?? "NOCODE12";
                        // Form 4 lowers all but the first four characters, so "NOCODE12" becomes
                        // "NOCOde12". The slice needs a code of at least four characters.
                        var request = GameServerApi.EnterPromoCode(form switch
                        {
                            0 => code, 1 => code.ToLowerInvariant(), 2 => "Жук123", 3 => "ab", _ => code[..4] + code[4..].ToLowerInvariant(),
                        });
                        return Game(s, id == null ? request : request.Param(GameServerApi.RequestIdParam, id), d, false);
                    });
                    break;
                }
                case 9:
                    await Both($"promoListGet {tag}", async s =>
                    {
                        var reply = await Game(s, GameServerApi.PromoListGet(), d, false);
                        s.Members[d] = Regex.Matches(reply, "\"SupportId\":\"([0-9a-f]{32})\"").Select(m => m.Groups[1].Value).ToList();
                        return reply;
                    });
                    break;
                case 10:
                {
                    var member = rnd.Next(4);
                    var id = rnd.Next(3) == 0 ? $"pay-{rnd.Next(4)}-request" : null;
                    await Both($"setPromoPayed {tag} member {member} {id}", s =>
                    {
                        // Handles are random on each server, so the same member is picked by its
                        // place in the list. Past the end of the list, or before any list was
                        // fetched, a filler handle is sent.
                        var handles = s.Members.GetValueOrDefault(d) ?? new List<string>();
                        var request = GameServerApi.SetPromoPayed(member < handles.Count ? handles[member] : new string('0', 32));
                        return Game(s, id == null ? request : request.Param(GameServerApi.RequestIdParam, id), d, false);
                    });
                    break;
                }
                case 11:
                {
                    var name = step < Devices + 12 ? Names[step - Devices] : Names[rnd.Next(Names.Length)] + (rnd.Next(3) == 0 ? " " : "");
                    await Both($"signup {tag} [{name}]", s => Social(s, "signup", ("name", name), ("password", "secret123"), ("supportId", Device(d))));
                    // SQLite's side decides which accounts the sequence goes on with. Had
                    // PostgreSQL answered differently, Both has already recorded it.
                    if (sides[0].Accounts.ContainsKey(name.Trim()) && !accounts.Contains(name.Trim()))
                    {
                        accounts.Add(name.Trim());
                        if (networkIds[d] == null) accountOf[d] ??= name.Trim();
                    }
                    break;
                }
                case 12:
                {
                    // Without this check rnd.Next(0) would give 0 and indexing the empty list
                    // would throw.
                    if (accounts.Count == 0) break;
                    var account = accounts[rnd.Next(accounts.Count)];
                    // Case is mapped one character at a time, so "Straße" is typed as "STRAßE",
                    // not as the separate name "STRASSE".
                    var typed = rnd.Next(3) switch { 0 => account, 1 => account.ToUpperInvariant(), _ => account.ToLowerInvariant() };
                    var password = rnd.Next(4) == 0 ? "wrong-one" : "secret123";
                    await Both($"login {tag} [{typed}] {password}", s => Social(s, "login", ("name", typed), ("password", password), ("supportId", Device(d))));
                    if (password == "secret123" && networkIds[d] == null) accountOf[d] ??= account;
                    break;
                }
                case 13:
                case 14:
                {
                    if (accounts.Count == 0) break;
                    var account = accounts[rnd.Next(accounts.Count)];
                    var what = rnd.Next(3) switch { 0 => "friends", 1 => "invitations", _ => "me" };
                    await Both($"{what} of [{account}]", s => Social(s, what, ("token", Token(s, account))));
                    break;
                }
                default:
                {
                    if (accounts.Count == 0) break;
                    var from = accounts[rnd.Next(accounts.Count)];
                    // One target in five comes from Names and may have no account. The sender can
                    // also be drawn as its own target.
                    var to = rnd.Next(5) > 0 ? accounts[rnd.Next(accounts.Count)] : Names[rnd.Next(Names.Length)];
                    var typed = rnd.Next(3) switch { 0 => to, 1 => to.ToUpperInvariant(), _ => to.ToLowerInvariant() };
                    await Both($"invite [{from}] -> [{typed}]", s => Social(s, "invite", ("token", Token(s, from)), ("name", typed)));
                    if (rnd.Next(2) == 0)
                        await Both($"accept [{to}] from [{from}]", s => Social(s, "accept", ("token", Token(s, to)), ("from", s.Accounts.GetValueOrDefault(from) ?? "")));
                    break;
                }
            }
        }
        // At the end every account's lists once more, now that they have grown.
        foreach (var account in accounts)
            foreach (var what in new[] { "friends", "invitations" })
                await Both($"{what} of [{account}] at the end", s => Social(s, what, ("token", Token(s, account))));
        // The first differences matter most, since later ones may only follow from them.
        Assert.True(differences.Count == 0, string.Join("\n", differences.Take(10)));
    }
}
