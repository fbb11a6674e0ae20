extern alias server;
using Common.Net.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using server::StreetChain.GameServer;

namespace StreetChain.GameServer.Tests;

/// <summary>
/// A running game server (in this process, on a free loopback port) and a client that speaks to it as the
/// game does: requests signed by the game's own code, replies read and checked by the game's own parser.
/// </summary>
public sealed class RunningServer : IAsyncDisposable
{
    public const string Salt = "testsalt01testsalt2testkey";
    public const string AdminToken = "admin-token-for-tests";

    private readonly Microsoft.AspNetCore.Builder.WebApplication app;
    private readonly string? dataFolder;
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private RunningServer(Microsoft.AspNetCore.Builder.WebApplication app, string baseUrl, string? dataFolder, string salt)
    {
        this.app = app;
        ServerSalt = salt;
        BaseUrl = baseUrl;
        this.dataFolder = dataFolder;
    }

    public string BaseUrl { get; }

    /// <summary>The salt this server signs and checks with.</summary>
    public string ServerSalt { get; }

    /// <summary>Starts on SQLite in the given folder (a new temporary one by default), or on PostgreSQL; a given
    /// logger provider reads the server's own log from Information up.</summary>
    public static async Task<RunningServer> StartAsync(string? postgres = null, string? dataFolder = null, Action<GameServerOptions>? more = null,
        ILoggerProvider? log = null)
    {
        var folder = postgres == null ? dataFolder ?? Directory.CreateTempSubdirectory("streetchain-server-").FullName : null;
        var salt = Salt;
        var (app, url) = await GameServerHost.StartOnFreePortAsync(o =>
        {
            o.Salt = Salt;
            o.AdminToken = AdminToken;
            o.PasswordIterations = 1000;
            o.PostgresConnectionString = postgres;
            if (folder != null) o.DataFolder = folder;
            more?.Invoke(o);
            salt = o.Salt;
        }, log == null ? null : l =>
        {
            l.AddProvider(log);
            l.Services.Configure<LoggerFilterOptions>(f =>
                f.Rules.Add(new LoggerFilterRule(log.GetType().FullName, "StreetChain", LogLevel.Information, null)));
        });
        return new RunningServer(app, url, dataFolder == null ? folder : null, salt);
    }

    /// <summary>A GET or POST as the game sends it; the reply as the game reads it.</summary>
    public async Task<HttpResponse> SendAsync(HttpRequest request, string? supportId, string? socialId = null, string? salt = null)
    {
        var (status, response) = await GameRequests.SendAsync(http, BaseUrl, ServerSalt, request, supportId, socialId, salt);
        Status = status;
        return response;
    }

    public async Task<HttpResponse> SendRawAsync(HttpRequestMessage message)
    {
        var (status, response) = await GameRequests.ReadAsync(http, message, ServerSalt);
        Status = status;
        return response;
    }

    /// <summary>A form POST to the social service; the HTTP status and the JSON reply.</summary>
    public async Task<(int status, System.Text.Json.JsonElement body)> SocialAsync(string name, params (string key, string value)[] form)
    {
        using var reply = await http.PostAsync(BaseUrl + "/social/" + name,
            new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.key, f.value))));
        var text = await reply.Content.ReadAsStringAsync();
        return ((int)reply.StatusCode, System.Text.Json.JsonDocument.Parse(text.Length == 0 ? "{}" : text).RootElement.Clone());
    }

    /// <summary>The HTTP status of the last reply.</summary>
    public int Status { get; private set; }

    /// <summary>A money correction left by the operators' endpoint.</summary>
    public async Task AddCorrectionAsync(string supportId, int amount)
    {
        var status = await AdminCorrectAsync(supportId, amount);
        if (status != 200) throw new HttpRequestException("/admin/correct answered " + status);
    }

    /// <summary>The operators' endpoint, with a request id when given; its HTTP status.</summary>
    public async Task<int> AdminCorrectAsync(string supportId, int amount, string? requestId = null)
    {
        var form = new Dictionary<string, string> { ["supportId"] = supportId, ["amount"] = amount.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (requestId != null) form["requestId"] = requestId;
        using var m = new HttpRequestMessage(HttpMethod.Post, BaseUrl + "/admin/correct") { Content = new FormUrlEncodedContent(form) };
        m.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", AdminToken);
        using var reply = await http.SendAsync(m);
        return (int)reply.StatusCode;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (dataFolder != null) try { Directory.Delete(dataFolder, true); } catch (IOException) { }
    }
}
