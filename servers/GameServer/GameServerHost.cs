using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;
using StreetChain.GameServer.Storage;

namespace StreetChain.GameServer;

/// <summary>Builds the game server: its settings, its store (created or migrated before it listens) and its endpoints.</summary>
public static class GameServerHost
{
    public static WebApplication Build(string[] args, Action<GameServerOptions>? configure = null, Action<ILoggingBuilder>? logging = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        logging?.Invoke(builder.Logging);
        var options = builder.Configuration.GetSection(GameServerOptions.Section).Get<GameServerOptions>() ?? new GameServerOptions();
        configure?.Invoke(options);
        options.Check();

        // Room for the largest record as a form field, and nothing much beyond it.
        var maxBody = options.MaxRecordChars * 4L + 16 * 1024;
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = maxBody;
            k.AddServerHeader = false;
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueLengthLimit = (int)maxBody;
            f.MultipartBodyLengthLimit = maxBody;
            f.ValueCountLimit = 32;
            f.KeyLengthLimit = 64;
        });
        var proxies = options.ProxyAddresses();
        if (proxies.Count > 0)
            builder.Services.Configure<ForwardedHeadersOptions>(f =>
            {
                f.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                f.ForwardLimit = 1;
                f.KnownProxies.Clear();
                f.KnownIPNetworks.Clear();
                foreach (var p in proxies) f.KnownProxies.Add(p);
            });
        builder.Services.AddSingleton(Options.Create(options));
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<IGameStore>(_ => GameStores.Open(options));
        builder.Services.AddSingleton<RateLimits>();
        builder.Services.AddSingleton<RefusalLog>();
        builder.Services.AddSingleton<GameApi>();
        builder.Services.AddSingleton(sp => (ISocialStore)sp.GetRequiredService<IGameStore>());
        builder.Services.AddSingleton<SocialApi>();

        var app = builder.Build();
        if (proxies.Count > 0) app.UseForwardedHeaders();
        app.Lifetime.ApplicationStarted.Register(() =>
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(GameServerHost).Namespace!)
                .LogInformation("Game server storage: {Store}", app.Services.GetRequiredService<IGameStore>().Describe()));
        // Schema before the first request: a store that cannot be prepared stops the start.
        app.Services.GetRequiredService<IGameStore>().InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        app.Services.GetRequiredService<GameApi>().Map(app);
        app.Services.GetRequiredService<SocialApi>().Map(app);
        return app;
    }

    /// <summary>
    /// Runs the server until it is stopped (SIGTERM or Ctrl+C finish the requests under way, then close the
    /// store). A server that cannot start says why in one line on the error output, with exit code 1, rather
    /// than dying of an unhandled exception with its stack; the reasons never carry a password (the database's
    /// messages name its address and user only).
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        WebApplication app;
        try
        {
            app = Build(args);
            await app.StartAsync();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("The game server cannot start: " + Reasons(e));
            return 1;
        }
        await app.WaitForShutdownAsync();
        await app.DisposeAsync();
        return 0;
    }

    // The exception's message and those of its causes, in one line.
    private static string Reasons(Exception e)
    {
        var parts = new List<string>();
        for (Exception? x = e; x != null && parts.Count < 4; x = x.InnerException)
            if (!parts.Any(p => p.Contains(x.Message, StringComparison.Ordinal))) parts.Add(x.Message.ReplaceLineEndings(" "));
        return string.Join(": ", parts);
    }

    /// <summary>Starts a server on a free loopback port (for tests and benchmarks); returns it with its address.
    /// Its log is at Warning unless <paramref name="logging"/> adds to it (a test's own log reader, say).</summary>
    public static async Task<(WebApplication app, string baseUrl)> StartOnFreePortAsync(Action<GameServerOptions> configure, Action<ILoggingBuilder>? logging = null)
    {
        var app = Build(new[] { "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning" }, configure, logging);
        await app.StartAsync();
        var url = app.Urls.First(u => u.StartsWith("http://127.0.0.1:", StringComparison.Ordinal));
        return (app, url);
    }
}
