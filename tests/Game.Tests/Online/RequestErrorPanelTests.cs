using Common.Net.Http;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Scenes;

namespace StreetChain.Game.Tests.Online;

/// <summary>The error panel of a failed game-server request, in the player's language, on the headless game.</summary>
public class RequestErrorPanelTests
{
    /// <summary>A network that answers every exchange with the given transport error, as an unreachable server does.</summary>
    private sealed class FailingTransport(string error) : IHttpTransport
    {
        public bool IsAvailable => true;
        public Task<HttpTransportResult> SendAsync(HttpTransportRequest request) => Task.FromResult(new HttpTransportResult(null, error));
    }

    [Theory]
    [InlineData("Russian", HttpClientTransport.NoConnectionError, "Нет связи с сервером")]
    [InlineData("Russian", HttpClientTransport.TimeoutError, "Сервер не ответил вовремя")]
    [InlineData("Spanish", HttpClientTransport.NoConnectionError, "No hay conexión con el servidor")]
    [InlineData("English", HttpClientTransport.NoConnectionError, "No connection to the server")]
    [InlineData("Spanish", HttpClientTransport.ConnectionLostError, "Se cortó la conexión con el servidor")]
    // A reason the game has no words for is shown as given.
    [InlineData("Russian", "HTTP/1.1 502 Bad Gateway", "HTTP/1.1 502 Bad Gateway")]
    public void AFailedRequestSaysWhyInThePlayersLanguage(string language, string error, string shown)
    {
        using var w = new GameWorld(language, http: new FailingTransport(error)).Boot(SceneNames.HistoryRolick);
        HttpRequester.Instance!.Send(GameServerApi.GenerateCode(), true);
        var panel = ModalPanels.GetPanel(ModalPanelName.ErrorPanel)!;
        Assert.True(w.Host.RunUntil(() => panel.IsShow(), 120), "no error panel");
        Assert.Equal(App.GetMessageText("http_request_error") + "\n " + shown, panel.question!.text);
    }

    [Fact]
    public void TheRussianVariantTranslatesTheTransportErrorsAsRussianDoes()
    {
        var content = FolderContentSource.FindDefault();
        var ru = System.Text.Json.Nodes.JsonNode.Parse(content.LoadText("i18n/ru")!)!.AsObject();
        var rn = System.Text.Json.Nodes.JsonNode.Parse(content.LoadText("i18n/rn")!)!.AsObject();
        foreach (var error in new[] { HttpClientTransport.NoConnectionError, HttpClientTransport.TimeoutError, HttpClientTransport.ConnectionLostError, NoHttpTransport.NoNetworkError,
                     NoGameServerNickCheck.Reason })
        {
            Assert.False(string.IsNullOrEmpty((string?)ru[error]), error);
            Assert.Equal((string?)ru[error], (string?)rn[error]);
        }
    }
}
