using Common.Net.Http;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Tests.Support;

namespace StreetChain.GameServer.Tests;

/// <summary>
/// A headless game against the real server through a relay that cuts the reply of a hand-out after the server
/// committed it (or a game killed while the reply was on its way): asked again, in the same run or at the next
/// start, the game gets the same answer and credits it exactly once. The device keeps its settings in a real store
/// file, so a restart finds only what was written to disk.
/// </summary>
[Collection(DeviceCollection.Name)]
public sealed class HandOutDeviceTests : IAsyncLifetime
{
    private RunningServer server = null!;
    private FaultProxy proxy = null!;
    private string folder = null!;

    public async Task InitializeAsync()
    {
        server = await RunningServer.StartAsync(more: o => o.Salt = DeviceWorld.CommittedSettings.Salt);
        proxy = FaultProxy.For(server.BaseUrl);
        folder = Directory.CreateTempSubdirectory("streetchain-handout-device-").FullName;
    }

    public async Task DisposeAsync()
    {
        proxy.Dispose();
        await server.DisposeAsync();
        Directory.Delete(folder, true);
    }

    private string StorePath => Path.Combine(folder, "prefs.json");

    private DeviceWorld Start(IPreferenceStore? prefs = null)
    {
        var device = new DeviceWorld(proxy.Url, prefs ?? new FilePreferenceStore(StorePath), httpTimeout: 3);
        device.BootToMainScene();
        device.WaitForReplies();
        return device;
    }

    /// <summary>One kind of hand-out as a device meets it: what the server holds for the player, the device's request
    /// for it, what the device has of it, and how much the answer brings.</summary>
    private sealed record Kind(Func<Task> Arrange, Action<DeviceWorld> Ask, Func<UserData, long> Held, Func<long> Gain)
    {
        public long HeldBy(DeviceWorld d) => Held(d.Store.GetUserData());
    }

    private async Task<Kind> Prepare(string kind, string id)
    {
        var local = new UserData();
        local.InitDefaltForTest(id);
        local.Version = 4;
        local.Level = 2;
        Action<LocalData>? device = null;
        Kind made;
        switch (kind)
        {
            case "correction":
                made = new Kind(() => server.AddCorrectionAsync(id, 40), d => d.Store.CheckCorrectUserData(false),
                    d => d.GetAsset(UserAssetType.Money).Value, () => 40);
                break;
            case "gifts":
                var name = "hand" + Guid.NewGuid().ToString("N")[..8];
                var (_, up) = await server.SocialAsync("signup", ("name", name), ("password", "secret-" + name), ("supportId", id));
                var account = up.GetProperty("id").GetString()!;
                device = d =>
                {
                    d.SocialToken = up.GetProperty("token").GetString();
                    d.SocialUserId = account;
                    d.SocialTokenExpires = up.GetProperty("expiresAt").GetInt64();
                };
                made = new Kind(async () =>
                    {
                        foreach (var sender in new[] { "fb-ha" + id, "fb-hb" + id })
                            await server.SendAsync(GameServerApi.SendGift(new[] { account }), NewId(), sender);
                    },
                    d =>
                    {
                        d.RunUntil(() => Account.Instance.IsLogged, "the kept log-in");
                        d.Store.UserDataServer.CheckGifts();
                    },
                    d => d.GetReceivedGiftUserIds().Count, () => 2);
                break;
            case "join":
                var code = (await server.SendAsync(GameServerApi.GenerateCode(), NewId())).GetData<GeneratePromoCodeData>().PromoCode!;
                var join = Award(a => a.JoinAward);
                made = new Kind(() => Task.CompletedTask, _ => new TeamCredits().SendJoin(code, _ => { }), d => Amount(d, join), () => join().Value);
                break;
            case "invite award":
                var gang = (await server.SendAsync(GameServerApi.GenerateCode(), id)).GetData<GeneratePromoCodeData>().PromoCode!;
                var member = NewId();
                await server.SendAsync(GameServerApi.EnterPromoCode(gang), member);
                var ready = new UserData();
                ready.InitDefaltForTest(member);
                ready.Level = 6;
                await server.SendAsync(GameServerApi.UserSave(GameJson.ToJson(ready)), member);
                var members = (await server.SendAsync(GameServerApi.PromoListGet(), id)).GetData<PromoMembersData>();
                var handle = members.items[0].values!.SupportId!;
                device = d =>
                {
                    d.PromoCode = gang;
                    d.members = members;
                };
                var invite = Award(a => a.InviteAward[0]);
                made = new Kind(() => Task.CompletedTask, _ => new TeamCredits().SendPay(0, handle, _ => { }), d => Amount(d, invite), () => invite().Value);
                break;
            default: throw new ArgumentException(kind);
        }
        // The server knows the player (only then does a start ask for the money correction).
        await server.SendAsync(GameServerApi.UserSave(GameJson.ToJson(local)), id);
        var seeded = DeviceWorld.StoreOf(local, device);
        var file = new FilePreferenceStore(StorePath);
        foreach (var key in seeded.Keys) file.SetString(key, seeded.GetString(key));
        file.Save();
        return made;
    }

    private static string NewId() => "18C3F0A1B5" + Guid.NewGuid().ToString("N")[..1].ToUpperInvariant() + "-" + Guid.NewGuid().ToString("N")[..3].ToUpperInvariant();

    // The award as the committed game data has it (read once the device has loaded it).
    private static Func<AwardItem> Award(Func<PromoData, AwardItem> pick) => () => pick(GameResources.Instance.GetGameData().PromoData);

    private static long Amount(UserData data, Func<AwardItem> award)
    {
        var a = award();
        return a.Type.IsUserAsset() ? data.GetAsset(a.Type.ToUserAsset()).Value : data.Experience;
    }

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var kind in new[] { "correction", "gifts", "join", "invite award" })
            foreach (var way in new[] { "asked again", "started again", "killed while waiting" })
                cases.Add(kind, way);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task AHandOutWhoseReplyIsLostIsCreditedExactlyOnce(string kind, string way)
    {
        var hand = await Prepare(kind, NewId());
        long before;
        var device = Start();
        try
        {
            await hand.Arrange();
            before = hand.HeldBy(device);
            if (way == "killed while waiting") proxy.Latency = TimeSpan.FromMilliseconds(600);
            else proxy.CutRepliesAfter = 0;
            hand.Ask(device);
            if (way != "killed while waiting")
            {
                device.WaitForReplies();
                Assert.Equal(before, hand.HeldBy(device));
                Assert.Single(HandOuts.Pending);
            }
            proxy.Heal();
            if (way == "asked again")
            {
                hand.Ask(device);
                device.WaitForReplies();
            }
            else
            {
                // Killed: nothing more runs, and what the store holds on disk is all the next start has.
                device.Dispose();
                device = null!;
                if (way == "killed while waiting") await Task.Delay(2000);
                device = Start();
                if (kind == "gifts") hand.Ask(device);
                device.WaitForReplies();
            }
            Assert.Equal(before + hand.Gain(), hand.HeldBy(device));
            Assert.Empty(HandOuts.Pending);
            Assert.Null(device.Store.GetLocalData().HandOuts);

            // Nothing more comes of asking again, and the next start keeps the credit.
            hand.Ask(device);
            device.WaitForReplies();
            Assert.Equal(before + hand.Gain(), hand.HeldBy(device));
            device.Dispose();
            device = Start();
            if (kind == "gifts") hand.Ask(device);
            device.WaitForReplies();
            Assert.Equal(before + hand.Gain(), hand.HeldBy(device));
        }
        finally
        {
            device?.Dispose();
        }
    }

    public static TheoryData<string> Kinds => new() { "correction", "gifts", "join", "invite award" };

    /// <summary>Every write of the store while a lost answer is asked for again holds either the answer not yet
    /// credited and its request still pending, or the answer credited and the request ended: a game killed at any
    /// of those moments starts again with the answer counted once.</summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task NoWriteHoldsTheCreditWithoutEndingTheRequestOrTheOtherWayRound(string kind)
    {
        var hand = await Prepare(kind, NewId());
        var prefs = new WritesKept();
        var file = new FilePreferenceStore(StorePath);
        foreach (var key in file.Keys) prefs.SetString(key, file.GetString(key));
        using var device = Start(prefs);
        await hand.Arrange();
        var before = hand.HeldBy(device);
        proxy.CutRepliesAfter = 0;
        hand.Ask(device);
        device.WaitForReplies();
        proxy.Heal();
        prefs.Writes.Clear();
        hand.Ask(device);
        device.WaitForReplies();
        Assert.Equal(before + hand.Gain(), hand.HeldBy(device));

        var phrase = new[] { DeviceWorld.CommittedSettings.StorePassPhrase };
        // What the next start would find, were the game killed just after each write.
        var found = prefs.Writes.Select(w =>
        {
            var data = GameJson.FromJson<UserData>(StoredEntry.Open(w[GameResources.USER_DATA_KEY], phrase, out _));
            data.Init();
            var local = GameJson.FromJson<LocalData>(StoredEntry.Open(w[GameResources.LOCAL_DATA_KEY], phrase, out _));
            return (credited: hand.Held(data) - before, pending: local.HandOuts?.Count ?? 0);
        }).Distinct().ToList();
        Assert.Equal((hand.Gain(), 0), found[^1]);
        Assert.All(found, f => Assert.True(f == (0, 1) || f == (hand.Gain(), 0), $"a write holds {f.credited} credited with {f.pending} pending"));
    }

    /// <summary>A store in memory that keeps what each write would have put on disk.</summary>
    private sealed class WritesKept : MemoryPreferenceStore
    {
        public List<Dictionary<string, string>> Writes { get; } = new();

        public override void Save() => Writes.Add(new Dictionary<string, string>(values));
    }
}
