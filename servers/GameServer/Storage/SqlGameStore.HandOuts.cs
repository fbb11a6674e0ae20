using System.Data.Common;

namespace StreetChain.GameServer.Storage;

/// <summary>
/// Hand-outs that take something off the server (gifts, money corrections) or mark it given (a gang join, an
/// invite award) answer a repeat of their request id with the answer they gave first. The answer is kept in the
/// same transaction as the hand-out, so a reply that the network lost after the commit is never lost with it:
/// the game asks again with the same id and credits what it gets. A request without an id (an earlier game) is
/// served as it always was.
/// </summary>
public abstract partial class SqlGameStore
{
    /// <summary>Answers a player keeps at most; the oldest go first. A game holds one open hand-out of a kind at a
    /// time, so a few are enough, and a flood of ids cannot grow the table without end.</summary>
    public const int HandOutsKeptPerPlayer = 32;

    /// <summary>How long an answer is kept for a repeat (default 30 days): a game that was killed, or lost its
    /// network, asks again at its next start.</summary>
    public long HandOutKeepSeconds { get; init; } = 30L * 86400;

    /// <summary>Hand-outs with an id between two sweeps of the whole table (the first one after a start sweeps too).</summary>
    private const int SweepEvery = 256;
    private int handOutsSinceSweep;

    private static readonly string[] HandOutSchema =
    {
        "CREATE TABLE IF NOT EXISTS handouts (support_id TEXT NOT NULL, request_id TEXT NOT NULL, request TEXT NOT NULL, answer TEXT NOT NULL, made_at BIGINT NOT NULL, PRIMARY KEY (support_id, request_id))",
        "CREATE INDEX IF NOT EXISTS handouts_made ON handouts (made_at)",
    };

    /// <summary>
    /// Runs the hand-out in one transaction. With a key: the answer kept under it comes back instead (a key used
    /// for another request, named by <paramref name="request"/>, is refused), else the hand-out runs and its
    /// answer is kept beside it; the player's answers past their time or count are dropped.
    /// </summary>
    private async Task<T> HandOutAsync<T>(HandOutKey? once, string request, Func<DbConnection, DbTransaction, Task<T>> handOut,
        Func<T, string> keep, Func<string, T> reread)
    {
        var sweep = once != null && Interlocked.Increment(ref handOutsSinceSweep) % SweepEvery == 1;
        // A hand-out that the database undid for another transaction (a deadlock with gift sends, say) kept and
        // took nothing: it runs again instead of failing with HTTP 500.
        var (answer, handedOut) = await AgainIfUndoneAsync(() => HandOutOnceAsync(once, request, handOut, keep, reread));
        // Players who never come back leave answers behind: now and then the whole table loses the old ones, in a
        // statement of its own outside the hand-out.
        if (sweep && handedOut) await SweepHandOutsAsync(once!.Now);
        return answer;
    }

    /// <summary>One transaction of a hand-out: the kept answer (false) or the new one (true).</summary>
    private async Task<(T answer, bool handedOut)> HandOutOnceAsync<T>(HandOutKey? once, string request, Func<DbConnection, DbTransaction, Task<T>> handOut,
        Func<T, string> keep, Func<string, T> reread)
    {
        T answer;
        await using (var writer = await OpenWriterAsync())
        {
            var c = writer.Connection;
            await using var t = await c.BeginTransactionAsync();
            if (once != null)
            {
                // Two copies of one request at once (a retry sent while the first still runs) take turns here, so
                // the second finds the first one's answer.
                await LockPairAsync(c, t, "handout " + once.SupportId + " " + once.RequestId);
                if (await KeptAnswerAsync(c, t, once, request) is { } kept) return (reread(kept), false);
            }
            answer = await handOut(c, t);
            if (once != null)
            {
                // An answer past its time that no sweep has dropped yet gives way to the new one.
                await Exec(c, t, "INSERT INTO handouts (support_id, request_id, request, answer, made_at) VALUES (@s, @i, @r, @a, @t) " +
                    "ON CONFLICT (support_id, request_id) DO UPDATE SET request = excluded.request, answer = excluded.answer, made_at = excluded.made_at",
                    ("s", once.SupportId), ("i", once.RequestId), ("r", request), ("a", keep(answer)), ("t", once.Now));
                // The answer just kept stays whatever its time and id: the player's answers of one second are
                // otherwise told apart by their ids alone, and it was dropped when its id sorted below theirs.
                await Exec(c, t,
                    "DELETE FROM handouts WHERE support_id = @s AND (made_at < @cut OR request_id NOT IN " +
                    $"(SELECT request_id FROM handouts WHERE support_id = @s ORDER BY CASE WHEN request_id = @i THEN 0 ELSE 1 END, made_at DESC, request_id{InCodeOrder} DESC LIMIT @n))",
                    ("s", once.SupportId), ("i", once.RequestId), ("cut", once.Now - HandOutKeepSeconds), ("n", HandOutsKeptPerPlayer));
            }
            await t.CommitAsync();
        }
        return (answer, true);
    }

    /// <summary>The answer kept under the key and not past its time, or null; a key kept for another request is refused.</summary>
    private async Task<string?> KeptAnswerAsync(DbConnection c, DbTransaction? t, HandOutKey once, string request)
    {
        await using var r = await Reader(c, t, "SELECT request, answer FROM handouts WHERE support_id = @s AND request_id = @i AND made_at >= @cut",
            ("s", once.SupportId), ("i", once.RequestId), ("cut", once.Now - HandOutKeepSeconds));
        if (!await r.ReadAsync()) return null;
        return r.GetString(0) == request ? r.GetString(1) : throw new RequestIdReusedException();
    }

    /// <summary>Drops every kept answer older than <see cref="HandOutKeepSeconds"/>.</summary>
    public async Task SweepHandOutsAsync(long now)
    {
        await using var writer = await OpenWriterAsync();
        await Exec(writer.Connection, null, "DELETE FROM handouts WHERE made_at < @cut", ("cut", now - HandOutKeepSeconds));
    }
}
