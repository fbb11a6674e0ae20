extern alias server;
using Common.Net.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using StreetChain.Game;

namespace StreetChain.GameServer.Tests;

/// <summary>
/// The game against a game server of an earlier build, which knows no request ids and refuses a request that carries
/// one as it refuses any parameter it does not know. In front of the real server, a gate answers such a request with
/// that refusal (its exact signed envelope) and passes every other request on. The game then asks as before, and
/// the hand-out still arrives, once.
/// </summary>
[Collection(DeviceCollection.Name)]
public sealed class EarlierServerHandOutTests : IAsyncLifetime
{
    private RunningServer real = null!;
    private WebApplication gate = null!;
    private string url = "";
    private static readonly HttpClient http = new();

    public async Task InitializeAsync()
    {
        real = await RunningServer.StartAsync(more: o => o.Salt = DeviceWorld.CommittedSettings.Salt);
        var b = WebApplication.CreateBuilder();
        b.WebHost.UseUrls("http://127.0.0.1:0");
        b.Logging.ClearProviders();
        gate = b.Build();
        gate.Map("/{**path}", Pass);
        await gate.StartAsync();
        url = gate.Urls.First();
    }

    private async Task Pass(HttpContext ctx)
    {
        if (ctx.Request.Query.ContainsKey(GameServerApi.RequestIdParam))
        {
            ctx.Response.StatusCode = 400;
            await ctx.Response.WriteAsync(server::StreetChain.GameServer.Envelope.Write("error", "unexpected parameter " + GameServerApi.RequestIdParam,
                DateTimeOffset.UtcNow.ToUnixTimeSeconds(), real.ServerSalt));
            return;
        }
        using var forward = new HttpRequestMessage(new HttpMethod(ctx.Request.Method), real.BaseUrl + ctx.Request.Path + ctx.Request.QueryString);
        if (ctx.Request.ContentLength > 0 || ctx.Request.HasFormContentType)
        {
            forward.Content = new StreamContent(ctx.Request.Body);
            forward.Content.Headers.TryAddWithoutValidation("Content-Type", ctx.Request.ContentType);
        }
        using var reply = await http.SendAsync(forward);
        ctx.Response.StatusCode = (int)reply.StatusCode;
        await ctx.Response.WriteAsync(await reply.Content.ReadAsStringAsync());
    }

    public async Task DisposeAsync()
    {
        await gate.DisposeAsync();
        await real.DisposeAsync();
    }

    [Fact]
    public async Task AHandOutRefusedForItsIdIsAskedAsBeforeAndCreditedOnce()
    {
        var id = "18C3F0A1B60-" + Guid.NewGuid().ToString("N")[..3].ToUpperInvariant();
        var local = new UserData();
        local.InitDefaltForTest(id);
        local.Version = 4;
        await real.SendAsync(GameServerApi.UserSave(GameJson.ToJson(local)), id);
        await real.AddCorrectionAsync(id, 30);
        using var device = new DeviceWorld(url, DeviceWorld.StoreOf(local));
        device.BootToMainScene();
        device.WaitForReplies();
        Assert.Equal(6 + 30, device.Store.GetUserData().GetAsset(UserAssetType.Money).Value);
        Assert.True(HttpRequester.Instance!.ServerRefusesRequestIds);
        Assert.Null(device.Store.GetLocalData().HandOuts);
        // Later hand-outs of the run go without an id at once.
        await real.AddCorrectionAsync(id, 5);
        device.Store.CheckCorrectUserData(false);
        device.WaitForReplies();
        Assert.Equal(6 + 35, device.Store.GetUserData().GetAsset(UserAssetType.Money).Value);
        Assert.Single(device.Log, l => l.Contains("keeps no hand-out answers", StringComparison.Ordinal));
    }
}
