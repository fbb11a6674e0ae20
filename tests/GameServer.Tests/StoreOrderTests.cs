extern alias server;
using Microsoft.Data.Sqlite;
using server::StreetChain.GameServer.Storage;

namespace StreetChain.GameServer.Tests;

/// <summary>
/// Lists come in the same order on every store: by the codes of their texts' characters, as SQLite sorts them,
/// also on a PostgreSQL database made in a language's locale (en-US), which sorts text by that language's rules.
/// </summary>
public sealed class StoreOrderTests
{
    public static TheoryData<string> Stores => new() { "sqlite", "postgres", "postgres in en-US" };

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public Task FriendsAndInvitationsComeInTheOrderOfTheirNamesCodes(string kind) => WithStoreAsync(kind, async store =>
    {
        await store.CreateSocialUserAsync(new SocialUser("uhub", "Hub", "HUBCODE1"), "-", 0);
        await store.CreateSocialUserAsync(new SocialUser("uother", "Other", "HUBCODE2"), "-", 0);
        var names = new[] { "Zed", "alpha", "_under", "Éclair", "eclair2", "1st", "Ёжик", "жук", "Bravo" };
        for (var i = 0; i < names.Length; i++)
        {
            await store.CreateSocialUserAsync(new SocialUser("u" + i, names[i], "CODE000" + i), "-", 0);
            // Each one becomes the hub's friend and leaves the other an invitation.
            await store.InviteAsync("u" + i, "uhub", 0);
            await store.AcceptAsync("uhub", "u" + i);
            await store.InviteAsync("u" + i, "uother", 0);
        }
        var inOrder = names.OrderBy(SqlGameStore.SocialNameKey, StringComparer.Ordinal).ToArray();
        Assert.Equal(inOrder, (await store.FriendsAsync("uhub")).Select(u => u.Name));
        Assert.Equal(inOrder, (await store.InvitationsToAsync("uother")).Select(u => u.Name));
    });

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public Task GiftsBeyondOneChecksShareWaitInTheOrderOfTheirSendersIds(string kind) => WithStoreAsync(kind, async store =>
    {
        // One check more than a check hands out, all sent in the same second: the one left for the next check is
        // the last by its sender's id, "s099" ("S100" sorts before every small letter).
        var senders = Enumerable.Range(0, 100).Select(i => $"s{i:000}").Append("S100").ToList();
        foreach (var s in senders) await store.AddGiftsAsync(s, new[] { "friend" }, 1000);
        var first = await store.TakeGiftsAsync("friend", 0, 100);
        Assert.Contains("S100", first);
        Assert.Equal(new[] { "s099" }, await store.TakeGiftsAsync("friend", 0, 100));
    });

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public Task AnswersOfOneSecondBeyondThoseKeptGoInTheOrderOfTheirIds(string kind) => WithStoreAsync(kind, async store =>
    {
        // One answer more than a player keeps, all of one second: the one dropped is the first by its request id,
        // "B-request" (a capital sorts before every small letter), and "a-request-00" is still answered as first.
        const long now = 1_800_000_000;
        await store.TakeCorrectionsAsync("busy", new HandOutKey("busy", "B-request", now));
        await store.AddCorrectionAsync("busy", 5);
        await store.TakeCorrectionsAsync("busy", new HandOutKey("busy", "a-request-00", now));
        for (var i = 1; i < SqlGameStore.HandOutsKeptPerPlayer; i++)
            await store.TakeCorrectionsAsync("busy", new HandOutKey("busy", $"a-request-{i:00}", now));
        Assert.Equal(5, await store.TakeCorrectionsAsync("busy", new HandOutKey("busy", "a-request-00", now)));
    });

    private static async Task WithStoreAsync(string kind, Func<SqlGameStore, Task> test)
    {
        SqlGameStore store;
        var folder = kind == "sqlite" ? Directory.CreateTempSubdirectory("streetchain-order-").FullName : null;
        if (folder != null) store = new SqliteGameStore(folder);
        else
        {
            Skip.If(TempPostgres.Unavailable != null, TempPostgres.Unavailable);
            var database = kind == "postgres" ? TempPostgres.NewDatabase() : TempPostgres.NewDatabaseInLocale();
            Skip.If(database == null, "this PostgreSQL has no ICU locales");
            store = new PostgresGameStore(database!);
        }
        try
        {
            await store.InitializeAsync(CancellationToken.None);
            await test(store);
        }
        finally
        {
            await store.DisposeAsync();
            SqliteConnection.ClearAllPools();
            if (folder != null) Directory.Delete(folder, true);
        }
    }
}
