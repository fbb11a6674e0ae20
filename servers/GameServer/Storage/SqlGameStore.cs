using System.Data;
using System.Data.Common;

namespace StreetChain.GameServer.Storage;

/// <summary>
/// The store over SQL that SQLite and PostgreSQL both speak (upserts with ON CONFLICT, DELETE ... RETURNING).
/// Every value travels as a parameter, never inside the SQL text. The two databases differ only in how a
/// connection is opened, a few column types and how concurrent schema changes are kept apart.
/// </summary>
public abstract partial class SqlGameStore : IGameStore
{
    /// <summary>Members a gang holds besides its inviter.</summary>
    public const int GangSize = 3;

    protected abstract ValueTask<DbConnection> OpenAsync();

    /// <summary>The column type of an increasing row id.</summary>
    protected abstract string IdentityColumn { get; }

    /// <summary>
    /// Written after a text column that a list is ordered by: the order of the characters' codes, which is how
    /// SQLite sorts text. PostgreSQL otherwise sorts by the locale its database was made in (in en_US "Éclair"
    /// comes before "Zed" and "_under" before "1st"), so the same rows came in another order on each store, and
    /// on one store in another order from one installation to the next.
    /// </summary>
    protected virtual string InCodeOrder => "";

    /// <summary>Keeps server nodes that start together from migrating at once (inside the migration transaction).</summary>
    protected virtual Task LockForMigrationAsync(DbConnection c, DbTransaction t) => Task.CompletedTask;

    public abstract string Describe();

    /// <summary>A store that takes one writer at a time queues its writers here, in order, rather than in the
    /// database's busy wait (which sleeps and retries).</summary>
    protected virtual SemaphoreSlim? WriteGate => null;

    /// <summary>A connection for a write, opened only once the writer's turn has come: a writer that opened its
    /// connection first held it all the while it waited (with hundreds of writers at once, hundreds of connections
    /// and their memory). Disposed, it closes the connection and then gives the turn on.</summary>
    private async ValueTask<Writer> OpenWriterAsync()
    {
        var gate = WriteGate;
        if (gate != null) await gate.WaitAsync();
        try { return new Writer(await OpenAsync(), gate); }
        catch
        {
            gate?.Release();
            throw;
        }
    }

    private sealed class Writer(DbConnection connection, SemaphoreSlim? gate) : IAsyncDisposable
    {
        public DbConnection Connection => connection;

        public async ValueTask DisposeAsync()
        {
            try { await connection.DisposeAsync(); }
            finally { gate?.Release(); }
        }
    }

    public abstract ValueTask DisposeAsync();

    /// <summary>The schema, one step per version; a database at version n gets the steps after n.</summary>
    private string[][] Migrations => new[]
    {
        new[]
        {
            "CREATE TABLE IF NOT EXISTS users (support_id TEXT PRIMARY KEY, version BIGINT NOT NULL, level INTEGER NOT NULL, record TEXT NOT NULL, updated_at BIGINT NOT NULL)",
            "CREATE TABLE IF NOT EXISTS nicknames (nick_key TEXT PRIMARY KEY, support_id TEXT NOT NULL)",
            "CREATE INDEX IF NOT EXISTS nicknames_owner ON nicknames (support_id)",
            "CREATE TABLE IF NOT EXISTS social_links (social_id TEXT PRIMARY KEY, support_id TEXT NOT NULL)",
            "CREATE TABLE IF NOT EXISTS gifts (to_social TEXT NOT NULL, from_social TEXT NOT NULL, sent_at BIGINT NOT NULL, PRIMARY KEY (to_social, from_social))",
            $"CREATE TABLE IF NOT EXISTS corrections (id {IdentityColumn}, support_id TEXT NOT NULL, amount INTEGER NOT NULL)",
            "CREATE INDEX IF NOT EXISTS corrections_owner ON corrections (support_id)",
            "CREATE TABLE IF NOT EXISTS gang_codes (code TEXT PRIMARY KEY, support_id TEXT NOT NULL UNIQUE)",
            $"CREATE TABLE IF NOT EXISTS gang_members (member_support_id TEXT PRIMARY KEY, code TEXT NOT NULL, number INTEGER NOT NULL CHECK (number BETWEEN 1 AND {GangSize}), handle TEXT NOT NULL UNIQUE, payed INTEGER NOT NULL DEFAULT 0, UNIQUE (code, number))",
        },
        SocialSchema,
        new[]
        {
            // Every device that logged in to an account; the device already linked to one logged in too.
            "CREATE TABLE IF NOT EXISTS social_devices (social_id TEXT NOT NULL, support_id TEXT NOT NULL, PRIMARY KEY (social_id, support_id))",
            "INSERT INTO social_devices (social_id, support_id) SELECT social_id, support_id FROM social_links WHERE social_id IN (SELECT id FROM social_users) ON CONFLICT DO NOTHING",
        },
        HandOutSchema,
    };

    public async Task InitializeAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync();
        await using var t = await c.BeginTransactionAsync(ct);
        await LockForMigrationAsync(c, t);
        await Exec(c, t, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var current = Convert.ToInt32(await Scalar(c, t, "SELECT COALESCE(MAX(version), 0) FROM schema_version") ?? 0);
        var steps = Migrations;
        if (current > steps.Length)
            throw new InvalidOperationException($"The database has schema version {current}, newer than this server ({steps.Length})");
        for (var v = current; v < steps.Length; v++)
        {
            foreach (var sql in steps[v]) await Exec(c, t, sql);
            await Exec(c, t, "INSERT INTO schema_version (version) VALUES (@v)", ("v", v + 1));
        }
        await t.CommitAsync(ct);
    }

    public async Task<UserRecord?> GetUserAsync(string supportId)
    {
        await using var c = await OpenAsync();
        await using var r = await Reader(c, null, "SELECT version, level, record FROM users WHERE support_id = @s", ("s", supportId));
        return await r.ReadAsync() ? new UserRecord(supportId, r.GetInt64(0), r.GetInt32(1), r.GetString(2)) : null;
    }

    public async Task<UserRecord?> GetAccountUserAsync(string socialId, string supportId)
    {
        await using var c = await OpenAsync();
        await using var r = await Reader(c, null,
            "SELECT u.support_id, u.version, u.level, u.record FROM social_devices d JOIN social_links l ON l.social_id = d.social_id " +
            "JOIN users u ON u.support_id = l.support_id WHERE d.social_id = @so AND d.support_id = @s",
            ("so", socialId), ("s", supportId));
        return await r.ReadAsync() ? new UserRecord(r.GetString(0), r.GetInt64(1), r.GetInt32(2), r.GetString(3)) : null;
    }

    /// <summary>Whether the database undid the whole transaction to break a deadlock with another one (or could not
    /// serialise it): nothing of it was stored, and running it again is safe.</summary>
    protected virtual bool IsUndoneForAnother(Exception e) => false;

    /// <summary>Attempts of a transaction that the database undid for another one.</summary>
    private const int UndoneAttempts = 5;

    /// <summary>
    /// Saves a record. Two players who swap nicknames at once (each one freeing the nickname the other takes) hold
    /// each other's nickname row, and PostgreSQL undoes one of the two saves: it is run again, instead of failing
    /// with HTTP 500 and a record the player had saved missing on the server.
    /// </summary>
    public Task<SaveOutcome> SaveUserAsync(string supportId, long version, int level, string? nick, string json, long now, string? socialId = null) =>
        AgainIfUndoneAsync(() => SaveUserOnceAsync(supportId, version, level, nick, json, now, socialId));

    /// <summary>Runs a transaction, and again while the database undoes it for another one (a few times at most).</summary>
    private async Task<T> AgainIfUndoneAsync<T>(Func<Task<T>> transaction)
    {
        for (var attempt = 1; ; attempt++)
        {
            try { return await transaction(); }
            catch (Exception e) when (attempt < UndoneAttempts && IsUndoneForAnother(e)) { }
        }
    }

    private async Task<SaveOutcome> SaveUserOnceAsync(string supportId, long version, int level, string? nick, string json, long now, string? socialId)
    {
        await using var writer = await OpenWriterAsync();
        var c = writer.Connection;
        await using var t = await c.BeginTransactionAsync();
        // One statement decides: a record with a lower Version than the stored one changes nothing.
        var stored = await Scalar(c, t,
            "INSERT INTO users (support_id, version, level, record, updated_at) VALUES (@s, @v, @l, @r, @t) " +
            "ON CONFLICT (support_id) DO UPDATE SET version = excluded.version, level = excluded.level, record = excluded.record, updated_at = excluded.updated_at " +
            "WHERE excluded.version >= users.version RETURNING version",
            ("s", supportId), ("v", version), ("l", level), ("r", json), ("t", now));
        if (stored == null)
        {
            var held = Convert.ToInt64(await Scalar(c, t, "SELECT version FROM users WHERE support_id = @s", ("s", supportId)));
            await t.CommitAsync();
            return new SaveOutcome(false, held);
        }
        var key = NickKey(nick);
        await Exec(c, t, "DELETE FROM nicknames WHERE support_id = @s AND nick_key <> @n", ("s", supportId), ("n", key ?? ""));
        if (key != null)
            await Exec(c, t, "INSERT INTO nicknames (nick_key, support_id) VALUES (@n, @s) ON CONFLICT (nick_key) DO NOTHING", ("n", key), ("s", supportId));
        if (socialId != null)
        {
            // Two devices of the account that save at once take turns at its link here: the second one's check
            // below then reads the record the first one has just linked. Without the turn, PostgreSQL checked it
            // against the record linked before the first one and could link an older record over the newer one.
            await Exec(c, t,
                "UPDATE social_links SET support_id = support_id WHERE social_id = @so " +
                "AND EXISTS (SELECT 1 FROM social_devices d WHERE d.social_id = @so AND d.support_id = @s)",
                ("s", supportId), ("so", socialId));
            // A device that logged in to the account takes it over with a record that the game's merge would
            // adopt over the account's (a higher Version, a Level not lower), or when the account has none.
            await Exec(c, t,
                "UPDATE social_links SET support_id = @s WHERE social_id = @so AND support_id <> @s " +
                "AND EXISTS (SELECT 1 FROM social_devices d WHERE d.social_id = @so AND d.support_id = @s) " +
                "AND NOT EXISTS (SELECT 1 FROM users u WHERE u.support_id = social_links.support_id AND NOT (@v > u.version AND @l >= u.level))",
                ("s", supportId), ("so", socialId), ("v", version), ("l", level));
        }
        await t.CommitAsync();
        return new SaveOutcome(true, version);
    }

    /// <summary>Nicknames are unique regardless of case and surrounding blanks.</summary>
    public static string? NickKey(string? nick)
    {
        var n = nick?.Trim();
        return string.IsNullOrEmpty(n) ? null : n.ToLowerInvariant();
    }

    public async Task<bool> NickExistsAsync(string nick)
    {
        var key = NickKey(nick);
        if (key == null) return false;
        await using var c = await OpenAsync();
        return await Scalar(c, null, "SELECT 1 FROM nicknames WHERE nick_key = @n", ("n", key)) != null;
    }

    public async Task<string> ClaimSocialIdAsync(string socialId, string supportId)
    {
        await using var writer = await OpenWriterAsync();
        var c = writer.Connection;
        // An account of the social service is bound only by its own log-in (BindDeviceAsync), never by a
        // request that merely names it.
        await Exec(c, null, "INSERT INTO social_links (social_id, support_id) SELECT @so, @s WHERE NOT EXISTS (SELECT 1 FROM social_users WHERE id = @so) ON CONFLICT (social_id) DO NOTHING", ("so", socialId), ("s", supportId));
        var owner = await Scalar(c, null, "SELECT support_id FROM social_links WHERE social_id = @so", ("so", socialId)) as string;
        return owner ?? "";
    }

    /// <summary>
    /// Leaves one gift from the sender for each receiver. The rows are written in one order whatever the order of
    /// the friends sent, so two sends of one player at once wait for each other instead of locking each other's
    /// rows; a send that PostgreSQL still undoes beside the receivers' checks runs again, instead of failing
    /// with HTTP 500.
    /// </summary>
    public Task AddGiftsAsync(string fromSocialId, IReadOnlyList<string> toSocialIds, long now) => AgainIfUndoneAsync(async () =>
    {
        await using var writer = await OpenWriterAsync();
        var c = writer.Connection;
        await using var t = await c.BeginTransactionAsync();
        foreach (var to in toSocialIds.Order(StringComparer.Ordinal))
            await Exec(c, t, "INSERT INTO gifts (to_social, from_social, sent_at) VALUES (@to, @from, @t) ON CONFLICT (to_social, from_social) DO UPDATE SET sent_at = excluded.sent_at",
                ("to", to), ("from", fromSocialId), ("t", now));
        await t.CommitAsync();
        return true;
    });

    public Task<IReadOnlyList<string>> TakeGiftsAsync(string toSocialId, long notBefore, int limit, HandOutKey? once = null) =>
        HandOutAsync<IReadOnlyList<string>>(once, "checkGifts", async (c, t) =>
        {
            await Exec(c, t, "DELETE FROM gifts WHERE to_social = @to AND sent_at < @nb", ("to", toSocialId), ("nb", notBefore));
            var senders = new List<string>();
            await using (var r = await Reader(c, t,
                "DELETE FROM gifts WHERE to_social = @to AND from_social IN " +
                $"(SELECT from_social FROM gifts WHERE to_social = @to ORDER BY sent_at, from_social{InCodeOrder} LIMIT @n) RETURNING from_social",
                ("to", toSocialId), ("n", limit)))
                while (await r.ReadAsync()) senders.Add(r.GetString(0));
            senders.Sort(StringComparer.Ordinal);
            return senders;
        }, senders => System.Text.Json.JsonSerializer.Serialize(senders), ReadSenders);

    public async Task<IReadOnlyList<string>?> KeptGiftsAsync(HandOutKey once)
    {
        await using var c = await OpenAsync();
        return await KeptAnswerAsync(c, null, once, "checkGifts") is { } kept ? ReadSenders(kept) : null;
    }

    private static IReadOnlyList<string> ReadSenders(string kept) => System.Text.Json.JsonSerializer.Deserialize<List<string>>(kept) ?? new List<string>();

    public Task AddCorrectionAsync(string supportId, int amount, HandOutKey? once = null) =>
        HandOutAsync(once, "adminCorrect " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture),
            (c, t) => Exec(c, t, "INSERT INTO corrections (support_id, amount) VALUES (@s, @a)", ("s", supportId), ("a", amount)),
            _ => "added", _ => 1);

    public Task<long> TakeCorrectionsAsync(string supportId, HandOutKey? once = null) =>
        HandOutAsync(once, "correct", async (c, t) =>
        {
            long sum = 0;
            // Deleting and reading in one statement: two requests at once cannot both receive a correction.
            await using var r = await Reader(c, t, "DELETE FROM corrections WHERE support_id = @s RETURNING amount", ("s", supportId));
            while (await r.ReadAsync()) sum += r.GetInt64(0);
            return sum;
        }, sum => sum.ToString(System.Globalization.CultureInfo.InvariantCulture), kept => long.Parse(kept, System.Globalization.CultureInfo.InvariantCulture));

    public async Task<string> GetOrCreateCodeAsync(string supportId, Func<string> newCode)
    {
        await using var writer = await OpenWriterAsync();
        var c = writer.Connection;
        for (var attempt = 0; attempt < 8; attempt++)
        {
            if (await Scalar(c, null, "SELECT code FROM gang_codes WHERE support_id = @s", ("s", supportId)) is string existing) return existing;
            // A code someone else holds (or a racing first call of the same player) inserts nothing: look again.
            await Exec(c, null, "INSERT INTO gang_codes (code, support_id) VALUES (@c, @s) ON CONFLICT DO NOTHING", ("c", newCode()), ("s", supportId));
        }
        throw new InvalidOperationException("No free gang code was found");
    }

    public Task<(JoinResult result, GangMember? parent)> JoinGangAsync(string supportId, string code, Func<string> newHandle, HandOutKey? once = null) =>
        HandOutAsync(once, "enterPromoCode " + code, async (c, t) =>
        {
            for (var attempt = 0; attempt < 2 * GangSize + 2; attempt++)
            {
                var owner = await Scalar(c, t, "SELECT support_id FROM gang_codes WHERE code = @c", ("c", code)) as string;
                if (owner == null || owner == supportId) return (JoinResult.ParentNotFound, null);
                if (await Scalar(c, t, "SELECT 1 FROM gang_members WHERE member_support_id = @s", ("s", supportId)) != null) return (JoinResult.HasParent, null);
                var count = Convert.ToInt32(await Scalar(c, t, "SELECT COUNT(*) FROM gang_members WHERE code = @c", ("c", code)));
                if (count >= GangSize) return (JoinResult.CodeFull, null);
                // The unique place and member keys settle a race: the loser inserts nothing and looks again.
                var added = await Exec(c, t,
                    "INSERT INTO gang_members (member_support_id, code, number, handle, payed) VALUES (@s, @c, @n, @h, 0) ON CONFLICT DO NOTHING",
                    ("s", supportId), ("c", code), ("n", count + 1), ("h", newHandle()));
                if (added == 1) return (JoinResult.Joined, new GangMember(code, "", 0, true, false));
            }
            return ((JoinResult, GangMember?))(JoinResult.CodeFull, null);
        }, joined => joined.Item1.ToString(),
        kept => Enum.Parse<JoinResult>(kept) is var result && result == JoinResult.Joined
            ? (result, new GangMember(code, "", 0, true, false)) : (result, null));

    public async Task<IReadOnlyList<GangMember>> ListMembersAsync(string parentSupportId, int readyLevel)
    {
        await using var c = await OpenAsync();
        var list = new List<GangMember>();
        await using var r = await Reader(c, null,
            "SELECT m.code, m.handle, m.number, m.payed, CASE WHEN u.level >= @rl THEN 1 ELSE 0 END FROM gang_members m " +
            "JOIN gang_codes g ON g.code = m.code LEFT JOIN users u ON u.support_id = m.member_support_id " +
            "WHERE g.support_id = @s ORDER BY m.number", ("s", parentSupportId), ("rl", readyLevel));
        while (await r.ReadAsync())
            list.Add(new GangMember(r.GetString(0), r.GetString(1), Convert.ToInt32(r.GetValue(2)), Convert.ToInt32(r.GetValue(4)) == 1, Convert.ToInt32(r.GetValue(3)) == 1));
        return list;
    }

    public Task<PayResult> SetPayedAsync(string parentSupportId, string memberHandle, HandOutKey? once = null) =>
        HandOutAsync(once, "setPromoPayed " + memberHandle, async (c, t) =>
        {
            const string Mine = "code IN (SELECT code FROM gang_codes WHERE support_id = @p) AND handle = @h";
            var changed = await Exec(c, t, $"UPDATE gang_members SET payed = 1 WHERE {Mine} AND payed = 0", ("p", parentSupportId), ("h", memberHandle));
            if (changed == 1) return PayResult.Payed;
            return await Scalar(c, t, $"SELECT 1 FROM gang_members WHERE {Mine}", ("p", parentSupportId), ("h", memberHandle)) != null
                ? PayResult.AlreadyPayed : PayResult.ChildNotFound;
        }, result => result.ToString(), Enum.Parse<PayResult>);

    // ----- commands -----

    private static DbCommand Command(DbConnection c, DbTransaction? t, string sql, (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = t;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> Exec(DbConnection c, DbTransaction? t, string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(c, t, sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    protected static async Task<object?> Scalar(DbConnection c, DbTransaction? t, string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(c, t, sql, args);
        var v = await cmd.ExecuteScalarAsync();
        return v is DBNull ? null : v;
    }

    // The command is disposed with the reader.
    private static async Task<DbDataReader> Reader(DbConnection c, DbTransaction? t, string sql, params (string, object?)[] args)
    {
        var cmd = Command(c, t, sql, args);
        return await cmd.ExecuteReaderAsync(CommandBehavior.Default);
    }
}
