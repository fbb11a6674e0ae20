/*
 * Runs a small local web server in place of the game server and lets a simulated device boot and
 * send requests against it. Each case sets the body that the server returns to every request,
 * whichever name is asked for. The test then checks the device's store and request log after the
 * boot, and afterwards what a listener and the error panel get from one nickname check.
 */
using Common.Net.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Results = Microsoft.AspNetCore.Http.Results;
using HttpResponse = Common.Net.Http.HttpResponse;
using StreetChain.Game;

namespace StreetChain.GameServer.Tests;

/// <summary>
/// The game against something that is not the game server (a captive portal, a proxy's error page, a forger
/// who does not know the salt): whatever it answers reaches only the error listeners and changes nothing.
/// </summary>
[Collection(DeviceCollection.Name)]
public sealed class ImpostorTests : IAsyncLifetime
{
    private WebApplication app = null!;
    private string url = "";
    /// <summary>
    /// Read anew on each request, so a test can set it after the server has started, but must do so
    /// before the device boots.
    /// </summary>
    private string body = "";

    public async Task InitializeAsync()
    {
        var b = WebApplication.CreateBuilder();
        b.WebHost.UseUrls("http://127.0.0.1:0");
        b.Logging.ClearProviders();
        app = b.Build();
        app.MapMethods("/vorsant/{name}", new[] { "GET", "POST" }, () => Results.Content(body, "text/html"));
        await app.StartAsync();
        // Port 0 lets the system pick a free port; the real address is known only after the start.
        url = app.Urls.First();
    }

    public async Task DisposeAsync() => await app.DisposeAsync();

    /// <summary>
    /// The signature covers the same three values that the JSON carries, so the salt is the only
    /// thing wrong with the reply. The far-off _srvtime would show up in the stored SrvTime if the
    /// reply were believed.
    /// </summary>
    private static string Forged(string status, string data) =>
        $"{{\"status\":\"{status}\",\"data\":{System.Text.Json.JsonSerializer.Serialize(data)},\"_srvtime\":\"9999999999\",\"_sig\":\"" +
        HttpSignature.Sign(new Dictionary<string, string> { ["status"] = status, ["data"] = data, ["_srvtime"] = "9999999999" }, "a guessed salt") + "\"}";

    [Theory]
    [InlineData("forged newer copy")]
    [InlineData("forged user not found")]
    [InlineData("html page")]
    public void AnAnswerThatIsNotTheServersReachesOnlyTheErrorListenersAndChangesNothing(string what)
    {
        var local = new UserData();
        local.InitDefaltForTest("18C3F0A1B31-" + Guid.NewGuid().ToString("N")[..3].ToUpperInvariant());
        var forgedCopy = new UserData();
        // Same SupportId with a higher Version and Level: if accepted, this copy would show as
        // level 90 instead of 1.
        forgedCopy.InitDefaltForTest(local.SupportId!);
        forgedCopy.Version = 500;
        forgedCopy.Level = 90;
        body = what switch
        {
            "forged newer copy" => Forged("ok", GameJson.ToJson(forgedCopy)),
            "forged user not found" => Forged("error", HttpResponse.UserNotFound),
            _ => "<html><body>Please log in to the network</body></html>",
        };
        using var device = new DeviceWorld(url, DeviceWorld.StoreOf(local));
        device.BootToMainScene();
        Assert.Equal(1, device.Store.GetUserData().Level);
        Assert.Equal(0, device.Store.GetLocalData().SrvTime);
        Assert.DoesNotContain(device.Log, l => l.StartsWith("Send http " + HttpRequester.URL_CORRECT, StringComparison.Ordinal));

        var heard = new List<HttpResponse>();
        // Both callbacks fill one list, so Single also proves that the reply was heard once, not
        // by both.
        HttpRequester.Instance!.AddEventListener(HttpRequester.URL_CHECK_NICK, r => heard.Add(r), r => heard.Add(r));
        GameServerApi.Send(GameServerApi.CheckNick("Anyone"));
        device.WaitForReplies();
        Assert.True(heard.Single().IsError());
        Assert.False(heard[0].IsUserNotFound());
        // The nickname check asks for the error panel: the player is told in the game's words, the listeners hear
        // the reason.
        var panel = ModalPanels.GetPanel(ModalPanelName.ErrorPanel)!;
        Assert.True(panel.IsShow());
        Assert.EndsWith("\n " + HttpRequester.ServerTroubleText, panel.question!.text);
        // The page fails at parsing, before any signature is looked at; the forged replies parse
        // and fail on the signature.
        Assert.EndsWith(what == "html page" ? " Invalid json format" : " Invalid sig", heard[0].GetError());
        Assert.Equal(0, device.Store.GetLocalData().SrvTime);
    }
}
