using Common.Net.Http;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Online;
using StreetChain.Game.Tests.Persistence;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>The desktop start-up with a game server to ask: the server copy, then the money correction.</summary>
public class ServerStartTests
{
    /// <summary>
    /// A game server that answers at once with a signed reply, except the money correction, whose answer waits
    /// until the test gives it (a slow server).
    /// </summary>
    private sealed class SlowCorrectionServer : IHttpTransport
    {
        public readonly TaskCompletionSource<HttpTransportResult> Correction = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int CorrectRequests;

        public bool IsAvailable => true;

        public Task<HttpTransportResult> SendAsync(HttpTransportRequest request)
        {
            if (!request.Url.Contains(HttpRequester.URL_CORRECT, StringComparison.Ordinal))
                return Task.FromResult(new HttpTransportResult(HttpClientTests.SignedWith(App.Salt, ("status", "ok")), null));
            CorrectRequests++;
            return Correction.Task;
        }
    }

    // The store of a player who has started once already (the intro has been seen), so the server is asked.
    private static MemoryPreferenceStore PlayedOnce()
    {
        var prefs = new MemoryPreferenceStore();
        using var first = new GameWorld(prefs: prefs).Boot(SceneNames.HistoryRolick);
        return prefs;
    }

    // The server takes a correction off its books when it answers, so an answer that comes after the start-up's
    // wait has run out (the map is already open) must still be added: it is never handed out again.
    [Fact]
    public void ACorrectionAnsweredAfterTheMapHasOpenedIsStillAdded()
    {
        var prefs = PlayedOnce();
        var server = new SlowCorrectionServer();
        using var w = new GameWorld(prefs: prefs, http: server).Boot();
        Assert.Equal(1, server.CorrectRequests);
        var money = w.Store.GetUserData().GetAsset(UserAssetType.Money).Value;
        server.Correction.SetResult(new HttpTransportResult(
            HttpClientTests.SignedWith(App.Salt, ("status", "ok"), ("data", "{\"correctMoney\":7}")), null));
        Assert.True(w.Host.RunUntil(() => w.Store.GetUserData().GetAsset(UserAssetType.Money).Value == money + 7, 120),
            "the late correction was lost");
        w.Host.StepFrames(5);
        Assert.Equal(money + 7, w.Store.GetUserData().GetAsset(UserAssetType.Money).Value);
        Assert.Equal(SceneNames.Location, w.ActiveScene);
    }
}
