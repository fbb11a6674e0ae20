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
    // A status line, a broken reply or a library's message is never shown as given, but in the game's words.
    [InlineData("Russian", "HTTP/1.1 502 Bad Gateway", HttpRequester.ServerTroubleText)]
    [InlineData("English", "HTTP/1.1 500 Internal Server Error", "The server is acting up, try again later")]
    [InlineData("Spanish", "HTTP/1.1 429 Too Many Requests", "Demasiadas peticiones, espera un poco")]
    [InlineData("English", "HTTP/1.1 400 Bad Request", "The server turned the request down")]
    [InlineData("Russian", " Invalid json format", HttpRequester.ServerTroubleText)]
    [InlineData("English", " too many requests Invalid sig", "The server is acting up, try again later")]
    [InlineData("Spanish", " Response status is error", "El servidor rechazó la petición")]
    [InlineData("Russian", "An invalid request URI was provided.", HttpRequester.ServerTroubleText)]
    // The server's own refusal, after the blank every added error starts with.
    [InlineData("Russian", " too many requests", "Слишком много запросов, подожди немного")]
    public void AFailedRequestSaysWhyInThePlayersLanguage(string language, string error, string shown)
    {
        using var w = new GameWorld(language, http: new FailingTransport(error)).Boot(SceneNames.HistoryRolick);
        HttpRequester.Instance!.Send(GameServerApi.GenerateCode(), true);
        var panel = ModalPanels.GetPanel(ModalPanelName.ErrorPanel)!;
        Assert.True(w.Host.RunUntil(() => panel.IsShow(), 120), "no error panel");
        Assert.Equal(App.GetMessageText("http_request_error") + "\n " + shown, panel.question!.text);
    }

    /// <summary>A network that answers every exchange with the given body, as a server that took the request does.</summary>
    private sealed class AnsweringTransport(string body) : IHttpTransport
    {
        public bool IsAvailable => true;
        public Task<HttpTransportResult> SendAsync(HttpTransportRequest request) => Task.FromResult(new HttpTransportResult(body, null));
    }

    /// <summary>A reply without what the request asks for (whether the nickname is taken, the new gang code, the
    /// gang joined) is a failed request: the error panel says so and nothing is stored or credited. The player had
    /// seen the wait panel go and nothing more: the nickname stayed unsaved, the gang buttons did nothing.</summary>
    [Theory]
    [InlineData("nickname", "")]
    [InlineData("nickname", "[]")]
    [InlineData("nickname", "nickExists")]
    [InlineData("gang", "")]
    [InlineData("gang", "{}")]
    [InlineData("gang", "{\"PromoCode\":\"\"}")]
    [InlineData("join", "{}")]
    [InlineData("join", "[]")]
    public void AReplyWithoutWhatWasAskedIsAFailedRequest(string request, string data)
    {
        var check = PvpSettingsScene.NickCheck;
        PvpSettingsScene.NickCheck = new ApiNickCheck();
        try
        {
            using var w = new GameWorld("English", http: new AnsweringTransport(data == "" ? "" : HttpClientTests.SignedWith(App.Salt, ("status", "ok"), ("data", data)))).Boot(SceneNames.HistoryRolick);
            var opened = new List<string>();
            var money = w.Store.GetUserData().GetAsset(UserAssetType.Money).Value;
            if (request == "gang") SocialWindows.OpenTeam(opened.Add);
            else if (request == "join") new TeamCredits().SendJoin("ABCD", _ => opened.Add("joined"));
            else
            {
                w.OpenWindow(SceneNames.PvpSettings, null);
                var window = w.Get<PvpSettingsScene>(SceneNames.PvpSettings);
                window.NickInput!.text = "Кент";
                window.OnSave();
            }
            var panel = ModalPanels.GetPanel(ModalPanelName.ErrorPanel)!;
            Assert.True(w.Host.RunUntil(() => panel.IsShow(), 120), "no error panel");
            Assert.EndsWith("The server is acting up, try again later", panel.question!.text, StringComparison.Ordinal);
            Assert.Null(w.Store.GetUserData().Nick);
            Assert.Null(w.Store.GetLocalData().PromoCode);
            Assert.Null(w.Store.GetLocalData().PromoCodeParent);
            Assert.Equal(money, w.Store.GetUserData().GetAsset(UserAssetType.Money).Value);
            Assert.All(opened, o => Assert.Equal("joined", o));
        }
        finally { PvpSettingsScene.NickCheck = check; }
    }

    /// <summary>The server's time of a correctly signed reply is kept also when the reply reports a failure; a reply
    /// whose signature fails leaves the kept time as it was.</summary>
    [Theory]
    [InlineData(true, 1765000000L)]
    [InlineData(false, 0L)]
    public void AFailureTheServerSignedStillSetsTheServerTime(bool signed, long kept)
    {
        var reply = HttpClientTests.SignedWith(signed ? App.Salt : "another salt", ("status", "error"), ("data", "bad nickname"), ("_srvtime", "1765000000"));
        using var w = new GameWorld("English", http: new AnsweringTransport(reply)).Boot(SceneNames.HistoryRolick);
        w.Store.GetLocalData().SrvTime = 0;
        HttpResponse? heard = null;
        HttpRequester.Instance!.AddEventListener(HttpRequester.URL_CHECK_NICK, null, r => heard = r);
        GameServerApi.Send(GameServerApi.CheckNick("Кент"));
        Assert.True(w.Host.RunUntil(() => heard != null, 120), "no reply");
        Assert.True(heard!.IsError());
        var offset = kept == 0 ? 0 : DateTimeUtill.ClockOffsetSeconds(w.Clock);
        Assert.Equal(kept + offset, w.Store.GetLocalData().SrvTime);
    }

    /// <summary>A network whose sending of the gang code request throws, as a fault of the code would (the real one
    /// answers every network failure). The start-up's own requests (the progress save, the social check) fail as a
    /// plain network failure: thrown too, their faults could land after the test has read the exception count.</summary>
    private sealed class ThrowingTransport : IHttpTransport
    {
        public bool IsAvailable => true;
        public async Task<HttpTransportResult> SendAsync(HttpTransportRequest request)
        {
            if (!request.Url.Contains(HttpRequester.URL_PROMO_GENERATE_CODE, StringComparison.Ordinal)) return new HttpTransportResult(null, "refused");
            // Faulted before the call returns: a fault left to another thread may land after any number of frames
            // on a busy machine, past the frames the test waits for the panel.
            await Task.CompletedTask;
            throw new NullReferenceException("a fault in sending");
        }
    }

    /// <summary>A request whose sending threw tells the player the server is in trouble, and the fault reaches the log
    /// with its stack and the exception count; the error panel alone had shown it, with the library's words in the log.</summary>
    [Fact]
    public void ARequestWhoseSendingThrewIsAFailedRequestAndAFaultWithItsStack()
    {
        using var w = new GameWorld("English", http: new ThrowingTransport()).Boot(SceneNames.HistoryRolick);
        var before = w.Host.World.ExceptionCount;
        HttpRequester.Instance!.Send(GameServerApi.GenerateCode(), true);
        var panel = ModalPanels.GetPanel(ModalPanelName.ErrorPanel)!;
        Assert.True(w.Host.RunUntil(() => panel.IsShow(), 120), "no error panel");
        Assert.EndsWith("The server is acting up, try again later", panel.question!.text, StringComparison.Ordinal);
        Assert.Equal(before + 1, w.Host.World.ExceptionCount);
        Assert.Contains(w.Errors, e => e.Contains("NullReferenceException: a fault in sending", StringComparison.Ordinal) && e.Contains("   at ", StringComparison.Ordinal));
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
