/*
 * Stores accounts, sessions, friendships and invitations in SQL tables for the social service.
 * Look-ups open a connection with OpenAsync, while changes go through OpenWriterAsync. InviteAsync
 * and AcceptAsync run their check and their writes inside WithPairAsync, one transaction under a
 * lock named by both accounts, and MakeFriends turns a waiting invitation into a friendship there.
 * Account look-ups by id or code and both lists share SocialUsersWhere; the look-up by name stands
 * apart because it also returns the password hash.
 */
namespace StreetChain.GameServer.Storage;

/// <summary>The social service's rows: accounts, sessions, friendships and invitations.</summary>
public abstract partial class SqlGameStore : ISocialStore
{
    /// <summary>
    /// IF NOT EXISTS makes a repeated run harmless, but it also means that a column added here does
    /// not reach a table that already exists. No foreign keys tie the tables together, so a session
    /// or friend row can name an account that is not there.
    /// </summary>
    private static readonly string[] SocialSchema =
    {
        "CREATE TABLE IF NOT EXISTS social_users (id TEXT PRIMARY KEY, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, password_hash TEXT NOT NULL, invite_code TEXT NOT NULL UNIQUE, created_at BIGINT NOT NULL, activations INTEGER NOT NULL DEFAULT 0)",
        "CREATE TABLE IF NOT EXISTS social_sessions (token_hash TEXT PRIMARY KEY, user_id TEXT NOT NULL, expires_at BIGINT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS social_sessions_user ON social_sessions (user_id)",
        "CREATE TABLE IF NOT EXISTS social_friends (user_id TEXT NOT NULL, friend_id TEXT NOT NULL, PRIMARY KEY (user_id, friend_id))",
        "CREATE TABLE IF NOT EXISTS social_invites (from_id TEXT NOT NULL, to_id TEXT NOT NULL, sent_at BIGINT NOT NULL, PRIMARY KEY (from_id, to_id))",
    };

    public async Task<bool> CreateSocialUserAsync(SocialUser user, string passwordHash, long now)
    {
        await using var writer = await OpenWriterAsync();
        var c = writer.Connection;
        // One statement both checks and inserts, so two sign-ups for the same name at once cannot
        // both succeed. A clash on id, name_key or invite_code inserts no row, and the count 0
        // becomes false.
        return await Exec(c, null,
            "INSERT INTO social_users (id, name, name_key, password_hash, invite_code, created_at) VALUES (@i, @n, @k, @p, @c, @t) ON CONFLICT DO NOTHING",
            ("i", user.Id), ("n", user.Name), ("k", SocialNameKey(user.Name)), ("p", passwordHash), ("c", user.InviteCode), ("t", now)) == 1;
    }

    /// <summary>Account names are unique regardless of case.</summary>
    public static string SocialNameKey(string name) => name.Trim().ToLowerInvariant();

    public async Task<(SocialUser user, string passwordHash)?> FindSocialUserAsync(string name)
    {
        await using var c = await OpenAsync();
        // The search uses the folded key, not the shown name: " Wolf " and "wolf" find the same
        // account.
        await using var r = await Reader(c, null, "SELECT id, name, invite_code, password_hash FROM social_users WHERE name_key = @k", ("k", SocialNameKey(name)));
        return await r.ReadAsync() ? (new SocialUser(r.GetString(0), r.GetString(1), r.GetString(2)), r.GetString(3)) : null;
    }

    public async Task<SocialUser?> GetSocialUserAsync(string id) =>
        (await SocialUsersWhere("id = @i", ("i", id))).FirstOrDefault();

    public async Task<SocialUser?> FindByInviteCodeAsync(string code) =>
        (await SocialUsersWhere("invite_code = @c", ("c", code))).FirstOrDefault();

    /// <summary>
    /// The where text goes into the SQL as it stands, so callers pass fixed text only and hand over
    /// values through args.
    /// </summary>
    private async Task<List<SocialUser>> SocialUsersWhere(string where, params (string, object?)[] args)
    {
        await using var c = await OpenAsync();
        var list = new List<SocialUser>();
        // Sorting by the key in code order gives the same list order whatever the database's own
        // collation.
        await using var r = await Reader(c, null, $"SELECT id, name, invite_code FROM social_users WHERE {where} ORDER BY name_key{InCodeOrder}", args);
        while (await r.ReadAsync()) list.Add(new SocialUser(r.GetString(0), r.GetString(1), r.GetString(2)));
        return list;
    }

    public async Task AddSessionAsync(string tokenHash, string userId, long expiresAt, long now)
    {
        await using var writer = await OpenWriterAsync();
        var c = writer.Connection;
        // Each log-in clears the account's ended sessions, so they do not pile up; its live
        // sessions on other devices stay.
        await Exec(c, null, "DELETE FROM social_sessions WHERE user_id = @u AND expires_at <= @t", ("u", userId), ("t", now));
        await Exec(c, null, "INSERT INTO social_sessions (token_hash, user_id, expires_at) VALUES (@h, @u, @e)", ("h", tokenHash), ("u", userId), ("e", expiresAt));
    }

    public async Task<string?> SessionUserAsync(string tokenHash, long now)
    {
        await using var c = await OpenAsync();
        // The end second itself no longer counts: a session with expires_at 1000 holds at 999 and
        // is over at 1000, the same boundary AddSessionAsync deletes by. No row gives null.
        return await Scalar(c, null, "SELECT user_id FROM social_sessions WHERE token_hash = @h AND expires_at > @t", ("h", tokenHash), ("t", now)) as string;
    }

    public async Task EndSessionAsync(string tokenHash)
    {
        await using var writer = await OpenWriterAsync();
        var c = writer.Connection;
        await Exec(c, null, "DELETE FROM social_sessions WHERE token_hash = @h", ("h", tokenHash));
    }

    public async Task BindDeviceAsync(string socialId, string supportId)
    {
        await using var writer = await OpenWriterAsync();
        var c = writer.Connection;
        await using var t = await c.BeginTransactionAsync();
        // An account can have many devices here but only one link in social_links. Both rows are
        // written in one transaction, so the link never names a newly logged-in device that is
        // missing from this table.
        await Exec(c, t, "INSERT INTO social_devices (social_id, support_id) VALUES (@so, @s) ON CONFLICT DO NOTHING", ("so", socialId), ("s", supportId));
        // The account's progress stays with the device linked to it while that device has a stored record; a
        // link with nothing stored behind it moves to the device that logged in.
        await Exec(c, t, "INSERT INTO social_links (social_id, support_id) VALUES (@so, @s) ON CONFLICT (social_id) DO UPDATE SET support_id = excluded.support_id " +
            "WHERE NOT EXISTS (SELECT 1 FROM users u WHERE u.support_id = social_links.support_id)",
            ("so", socialId), ("s", supportId));
        await t.CommitAsync();
    }

    /// <summary>
    /// Friendships are stored once in each direction, so looking at user_id alone finds them all.
    /// </summary>
    public Task<List<SocialUser>> FriendsAsync(string userId) =>
        SocialUsersWhere("id IN (SELECT friend_id FROM social_friends WHERE user_id = @u)", ("u", userId));

    public Task<List<SocialUser>> InvitationsToAsync(string userId) =>
        SocialUsersWhere("id IN (SELECT from_id FROM social_invites WHERE to_id = @u)", ("u", userId));

    public Task<InviteResult> InviteAsync(string fromId, string toId, long now) => WithPairAsync(fromId, toId, async (c, t) =>
    {
        if (await Scalar(c, t, "SELECT 1 FROM social_friends WHERE user_id = @a AND friend_id = @b", ("a", fromId), ("b", toId)) != null)
            return InviteResult.AlreadyFriends;
        // An invitation answering one the other side sent is an acceptance.
        if (await Scalar(c, t, "SELECT 1 FROM social_invites WHERE from_id = @b AND to_id = @a", ("a", fromId), ("b", toId)) != null)
        {
            // If A invited B, the row (A, B) waits; when B now invites A, that row is found and
            // both become friends without a separate accept.
            await MakeFriends(c, t, fromId, toId);
            return InviteResult.Accepted;
        }
        // A repeated invitation only renews sent_at, so the receiver still sees one.
        await Exec(c, t, "INSERT INTO social_invites (from_id, to_id, sent_at) VALUES (@a, @b, @t) ON CONFLICT (from_id, to_id) DO UPDATE SET sent_at = excluded.sent_at",
            ("a", fromId), ("b", toId), ("t", now));
        return InviteResult.Sent;
    });

    public Task<bool> AcceptAsync(string userId, string fromId) => WithPairAsync(userId, fromId, async (c, t) =>
    {
        // Only an invitation sent to this user counts; one the user sent cannot be accepted by its
        // own sender.
        if (await Scalar(c, t, "SELECT 1 FROM social_invites WHERE from_id = @f AND to_id = @u", ("f", fromId), ("u", userId)) == null) return false;
        await MakeFriends(c, t, userId, fromId);
        return true;
    });

    /// <summary>Runs an invitation's check and its writes as one transaction that holds the pair's lock, so two
    /// requests about the same two accounts (crossing invitations, two accepts at once, an accept beside a new
    /// invitation) take turns and each sees what the other wrote.</summary>
    private async Task<T> WithPairAsync<T>(string a, string b, Func<System.Data.Common.DbConnection, System.Data.Common.DbTransaction, Task<T>> work)
    {
        await using var writer = await OpenWriterAsync();
        var c = writer.Connection;
        await using var t = await c.BeginTransactionAsync();
        // The smaller id goes first, so (u2, u1) and (u1, u2) both lock "u1 u2"; without that
        // order, crossing requests would take different locks. The lock lasts as long as the
        // transaction, so it is taken inside it and before the check.
        await LockPairAsync(c, t, string.CompareOrdinal(a, b) < 0 ? a + " " + b : b + " " + a);
        var result = await work(c, t);
        // If the work throws, this line is not reached and disposing the transaction rolls its
        // writes back.
        await t.CommitAsync();
        return result;
    }

    /// <summary>Takes, until the transaction ends, the lock named by the key: two accounts, or one hand-out's
    /// request id. A store whose writers already take turns (<see cref="WriteGate"/>) needs none.</summary>
    protected virtual Task LockPairAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction t, string key) => Task.CompletedTask;

    private static async Task MakeFriends(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction t, string a, string b)
    {
        // Both directions go, otherwise an invitation between friends could stay in
        // InvitationsToAsync.
        await Exec(c, t, "DELETE FROM social_invites WHERE (from_id = @a AND to_id = @b) OR (from_id = @b AND to_id = @a)", ("a", a), ("b", b));
        foreach (var (x, y) in new[] { (a, b), (b, a) })
            await Exec(c, t, "INSERT INTO social_friends (user_id, friend_id) VALUES (@x, @y) ON CONFLICT DO NOTHING", ("x", x), ("y", y));
    }

    public async Task AddActivationAsync(string userId)
    {
        await using var writer = await OpenWriterAsync();
        var c = writer.Connection;
        // The database does the adding, so two starts reported at once both count; an unknown id
        // changes nothing.
        await Exec(c, null, "UPDATE social_users SET activations = activations + 1 WHERE id = @u", ("u", userId));
    }
}
