using Common.Net.Http;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Tests.Support;

namespace StreetChain.GameServer.Tests;

/// <summary>
/// Headless devices against the real game server through a relay that delays, stalls, cuts and refuses, as a
/// player on a bad network meets it: nothing waits for ever, nothing is lost, and the game recovers by itself
/// once the network is back.
/// </summary>
[Collection(DeviceCollection.Name)]
public sealed class BadNetworkTests : IAsyncLifetime
{
    // A short request limit, so that a stalled reply runs out in a few seconds of the test.
    private const int Timeout = 3;

    private RunningServer server = null!;
    private FaultProxy proxy = null!;

    public async Task InitializeAsync()
    {
        server = await RunningServer.StartAsync(more: o => o.Salt = DeviceWorld.CommittedSettings.Salt);
        proxy = FaultProxy.For(server.BaseUrl);
    }

    public async Task DisposeAsync()
    {
        proxy.Dispose();
        await server.DisposeAsync();
    }

    private static string NewId(string head) => head + "-" + Guid.NewGuid().ToString("N")[..3].ToUpperInvariant();

    private DeviceWorld Device(string id, int level = 2)
    {
        var local = new UserData();
        local.InitDefaltForTest(id);
        local.Version = 6;
        local.Level = level;
        return new DeviceWorld(proxy.Url, DeviceWorld.StoreOf(local), httpTimeout: Timeout);
    }

    private async Task<UserData?> ServerCopy(string id)
    {
        var reply = await server.SendAsync(GameServerApi.UserGet(false), id);
        return reply.IsUserNotFound() ? null : reply.GetData<UserData>();
    }

    /// <summary>The network faults a start-up and a save meet; after each the network comes back.</summary>
    public static TheoryData<string> Faults => new() { "stall", "cut-at-once", "cut-in-headers", "cut-in-body", "refused", "slow" };

    private void Apply(string fault)
    {
        switch (fault)
        {
            case "stall": proxy.Stalled = true; break;
            case "cut-at-once": proxy.CutRepliesAfter = 0; break;
            case "cut-in-headers": proxy.CutRepliesAfter = 20; break;
            case "cut-in-body": proxy.CutRepliesAfter = 200; break;
            case "refused": proxy.Refuse(); break;
            // Slow but within the limit: every reply arrives, once.
            case "slow": proxy.Latency = TimeSpan.FromMilliseconds(900); break;
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task ABadNetworkNeitherHoldsTheStartNorLosesProgressAndTheNextSaveCarriesItWhenTheNetworkIsBack(string fault)
    {
        var id = NewId("18C3F0A1B40");
        Apply(fault);
        using var device = Device(id);
        device.BootToMainScene();
        Assert.False(ModalPanels.GetPanel(ModalPanelName.WaitPanel)!.IsShow());
        var data = device.Store.GetUserData();
        data.Level = 5;
        device.Store.SaveUserData(data, true);
        device.WaitForReplies();
        Assert.Equal(5, device.Store.GetUserData().Level);
        Assert.False(ModalPanels.GetPanel(ModalPanelName.ErrorPanel)!.IsShow(), "a background request told the player of its failure");
        if (fault == "slow")
        {
            Assert.Equal(5, (await ServerCopy(id))?.Level);
            Assert.Single(device.Log, l => l.StartsWith("Send http " + HttpRequester.URL_USER_LOAD, StringComparison.Ordinal));
        }

        // The network is back: the next save, even one not meant for the server, brings the server up to date.
        proxy.Heal();
        device.Store.SaveUserData(null, false);
        device.WaitForReplies();
        var copy = await ServerCopy(id);
        Assert.Equal(5, copy?.Level);
        // A save that did not reach the server went with the one after it (a slow one reached it in its time).
        if (fault != "slow") Assert.Equal(device.Store.GetUserData().Version, copy!.Version);
    }

    [Theory]
    [InlineData("stall")]
    [InlineData("cut-at-once")]
    [InlineData("cut-in-headers")]
    [InlineData("cut-in-body")]
    [InlineData("refused")]
    public void AWaitPanelOverAStalledOrCutRequestGivesWayToAClearMessageAndTheSameButtonWorksOnceTheNetworkIsBack(string fault)
    {
        using var device = Device(NewId("18C3F0A1B41"));
        device.BootToMainScene();
        Apply(fault);
        var wait = ModalPanels.GetPanel(ModalPanelName.WaitPanel)!;
        var error = ModalPanels.GetPanel(ModalPanelName.ErrorPanel)!;
        GameServerApi.Send(GameServerApi.GenerateCode());
        Assert.True(wait.IsShow());
        // Frames go on under the panel while the reply is awaited.
        var frames = device.Host.World.Clock.FrameCount;
        device.Host.StepFrames(5);
        Assert.Equal(frames + 5, device.Host.World.Clock.FrameCount);
        device.WaitForReplies();
        Assert.False(wait.IsShow());
        Assert.True(error.IsShow());
        // Why, in the player's language: the library's own English words for a cut connection were shown as they came.
        var why = fault switch
        {
            "stall" => HttpClientTransport.TimeoutError,
            "refused" => HttpClientTransport.NoConnectionError,
            _ => HttpClientTransport.ConnectionLostError,
        };
        Assert.Equal(App.GetMessageText("http_request_error") + "\n " + I18n.Text(why), error.question!.text);
        Assert.NotEqual(why, I18n.Text(why));

        error.ClosePanel();
        proxy.Heal();
        GameServerApi.Send(GameServerApi.GenerateCode());
        string? code = null;
        HttpRequester.Instance!.AddEventListener(HttpRequester.URL_PROMO_GENERATE_CODE, r => code = r.GetData<GeneratePromoCodeData>().PromoCode, null);
        device.WaitForReplies();
        Assert.False(wait.IsShow());
        Assert.False(error.IsShow());
        Assert.Matches("^[A-Z0-9]{8}$", code);
    }
}
