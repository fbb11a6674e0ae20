extern alias server;
using Microsoft.Data.Sqlite;
using StreetChain.Engine;
using StreetChain.Game;
using static StreetChain.GameServer.Tests.TwoPlayersTests;

namespace StreetChain.GameServer.Tests;

/// <summary>A player with many friends and many gifts waiting, through the game's own windows, against one running server.</summary>
[Collection(DeviceCollection.Name)]
public sealed class CrowdedFriendsTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("streetchain-crowd-").FullName;
    private RunningServer server = null!;

    public async Task InitializeAsync() =>
        server = await RunningServer.StartAsync(dataFolder: folder, more: o => o.Salt = DeviceWorld.CommittedSettings.Salt);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private SqliteConnection Database()
    {
        var c = new SqliteConnection($"Data Source={Path.Combine(folder, "gameserver.db")};Pooling=false");
        c.Open();
        return c;
    }

    /// <summary>Friends of the account, each with a gift waiting for it, written straight into the server's tables
    /// (thousands of sign-ups through the service would only time the password hashing); their ids in order.</summary>
    private List<string> SeedFriendsWithGifts(string userId, int count)
    {
        var ids = new List<string>();
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        using var c = Database();
        using var t = c.BeginTransaction();
        for (var i = 0; i < count; i++)
        {
            var id = "u" + Convert.ToHexStringLower(BitConverter.GetBytes((long)i * 7919 + 1_000_003));
            // Long names, in several scripts, at the 24 characters the service allows.
            var name = (i % 3) switch { 0 => "Длинное Имя Друга " + i, 1 => "Nombre_Muy-Largo " + i, _ => "Friend " + i };
            foreach (var sql in new[]
            {
                "INSERT INTO social_users (id, name, name_key, password_hash, invite_code, created_at) VALUES (@i, @n, @k, 'x', @c, @t)",
                "INSERT INTO social_friends (user_id, friend_id) VALUES (@i, @u), (@u, @i)",
                "INSERT INTO gifts (to_social, from_social, sent_at) VALUES (@u, @i, @t)",
            })
            {
                using var cmd = c.CreateCommand();
                cmd.Transaction = t;
                cmd.CommandText = sql;
                cmd.Parameters.AddWithValue("@i", id);
                cmd.Parameters.AddWithValue("@n", name);
                cmd.Parameters.AddWithValue("@k", name.ToLowerInvariant());
                cmd.Parameters.AddWithValue("@c", "C" + i.ToString("D7", System.Globalization.CultureInfo.InvariantCulture));
                cmd.Parameters.AddWithValue("@t", now);
                cmd.Parameters.AddWithValue("@u", userId);
                cmd.ExecuteNonQuery();
            }
            ids.Add(id);
        }
        t.Commit();
        return ids;
    }

    private long GiftsWaiting(string userId, string column = "to_social")
    {
        using var c = Database();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT COUNT(*) FROM gifts WHERE {column} = @u";
        cmd.Parameters.AddWithValue("@u", userId);
        return (long)cmd.ExecuteScalar()!;
    }

    private static DeviceWorld LoggedIn(RunningServer server, string tag)
    {
        var d = Device(server.BaseUrl, NewDevice("G" + tag[..2].ToUpperInvariant()));
        SignUp(d, "crowd" + tag);
        EngineObject.FindObjectOfType<FBLoggedScene>()!.Close();
        d.Host.StepFrames(30);
        return d;
    }

    // Sending gifts through 150 friends, thirty rows at a time, in one opening of the window: every row shows its
    // friend's picture, and the window keeps a bounded number of pictures instead of every one it downloaded.
    [Fact]
    public void SendingThroughManyFriendsKeepsABoundedNumberOfPictures()
    {
        using var d = LoggedIn(server, Guid.NewGuid().ToString("N")[..6]);
        var me = Account.Instance.GetUserId();
        SeedFriendsWithGifts(me, 150);
        FBController.ClearFriendsCache();
        SceneController.Instance!.LoadSceneAdditive(SceneNames.Gift, (int)GiftScene.Type.Send, false);
        var gifts = Window<GiftScene>(d, SceneNames.Gift);
        for (var sent = 0; sent < 150; sent += GiftCredits.MaxRows)
        {
            d.RunUntil(() => gifts.Rows.Count == GiftCredits.MaxRows
                && gifts.Rows.All(r => r.transform.Find("Icon")!.GetComponent<Image>()!.sprite != FriendPictures.Placeholder), "the pictures of the rows");
            Assert.InRange(gifts.Pictures!.Kept, GiftCredits.MaxRows, FriendPictures.MaxKept);
            gifts.OnSend();
            d.WaitForReplies();
            d.Host.StepFrames(3);
        }
        Assert.Empty(gifts.Rows);
        Assert.Equal(150, gifts.Pictures!.Downloaded);
        Assert.Equal(150, GiftsWaiting(me, "from_social"));
        Assert.Empty(d.Errors);
    }

    // A gift check hands out at most 100 senders, which is about what the device keeps (2000 characters of their
    // ids). A check asked while gifts from an earlier one were still waiting on the device used to overflow that
    // text: the senders cut off were already gone from the server, so those gifts were lost. Every gift of 150
    // friends must be taken exactly once, whether one at a time or with "take all", and none left on the server.
    [Fact]
    public void EveryOneOfManyGiftsIsTakenOnceAcrossSeveralChecks()
    {
        Assert.Equal(server::StreetChain.GameServer.RecordCheck.MaxGiftsHandedOut, UserData.GiftsOneCheckHandsOut);
        using var d = LoggedIn(server, Guid.NewGuid().ToString("N")[..6]);
        var me = Account.Instance.GetUserId();
        var senders = SeedFriendsWithGifts(me, 150);
        FBController.ClearFriendsCache();

        // Every gift credited is reported, with the number taken at once.
        var analytics = MemoryAnalyticsClient.Attach(GamePlatform.Current);
        int Taken() => analytics.Events.Where(e => e.Name == AnalyticsEvent.ShareAcceptName).Sum(e => Convert.ToInt32(e["count"], System.Globalization.CultureInfo.InvariantCulture));
        var seen = new HashSet<string>();
        void Note() { foreach (var id in d.Store.GetUserData().GetReceivedGiftUserIds()) seen.Add(id); }
        int Kept() => d.Store.GetUserData().GetReceivedGiftUserIds().Count;
        // The 600 s between two gift checks have passed.
        void CheckMayRunAgain() => ParametersController.Instance.SetParameter(ParametersController.RECEIVED_GIFT_CACHE_UPDATED, false);
        GiftScene OpenReceive()
        {
            SceneController.Instance!.LoadSceneAdditive(SceneNames.Gift, (int)GiftScene.Type.Receive, false);
            var w = Window<GiftScene>(d, SceneNames.Gift);
            // The friends list, then the gift check when one is due, then the rows.
            var until = DateTime.UtcNow.AddSeconds(1);
            d.RunUntil(() => DateTime.UtcNow > until, "a second");
            d.WaitForReplies();
            d.RunUntil(() => w.Rows.Count == Math.Min(GiftCredits.MaxRows, Kept()), "the gifts kept in the receive list");
            Note();
            return w;
        }
        void TakeAll(GiftScene w)
        {
            w.ReceiveButton!.GetComponent<Button>()!.onClick.Invoke();
            d.Host.StepFrames(60);
            d.WaitForReplies();
        }

        CheckMayRunAgain();
        var gifts = OpenReceive();
        Assert.True(gifts.hasMore);
        Assert.Equal(100, Kept());
        // Five taken one at a time, from the top of the list.
        for (var i = 0; i < 5; i++)
        {
            gifts.Rows[0].GetComponent<Button>()!.onClick.Invoke();
            d.Host.StepFrames(2);
        }
        Assert.Equal(95, Kept());
        Assert.Equal(5, Taken());
        gifts.Close();
        d.Host.StepFrames(30);

        // Opened again after the pause: the gifts kept on the device are shown, and the rest wait on the server.
        CheckMayRunAgain();
        gifts = OpenReceive();
        TakeAll(gifts);
        gifts.Close();
        d.Host.StepFrames(30);
        CheckMayRunAgain();
        gifts = OpenReceive();
        TakeAll(gifts);

        Assert.Equal(0, Kept());
        Assert.Equal(0, GiftsWaiting(me));
        Assert.Equal(senders.Order(StringComparer.Ordinal), seen.Order(StringComparer.Ordinal));
        Assert.Equal(150, Taken());
        Assert.Empty(d.Errors);
    }
}
