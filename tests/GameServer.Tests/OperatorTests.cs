extern alias server;
using System.Diagnostics;
using Common.Net.Http;
using server::StreetChain.GameServer;
using server::StreetChain.GameServer.Storage;

namespace StreetChain.GameServer.Tests;

/// <summary>The server as an operator starts it: its own process, its settings, its files.</summary>
public sealed class OperatorTests
{
    public static TheoryData<string, string> BrokenSettings => new()
    {
        { "--GameServer:Salt=", "GameServer:Salt is not set" },
        { "--GameServer:MaxRecordChars=0", "GameServer:MaxRecordChars is 0: it takes a whole number from 1024" },
        { "--GameServer:GiftDays=-1", "GameServer:GiftDays is -1" },
        { "--GameServer:TrustedProxies=127.0.0.1 proxy.local", "GameServer:TrustedProxies names \"proxy.local\"" },
        { "--GameServer:PasswordIterations=many", "'many' at 'GameServer:PasswordIterations'" },
        { "--GameServer:DataFolder=" + typeof(GameServerHost).Assembly.Location, "already exists" },
        { $"--GameServer:PostgresConnectionString=Host=127.0.0.1;Port={TempPostgres.FreePort()};Username=game;Password=hunter2", "Failed to connect to 127.0.0.1" },
    };

    // A setting the server cannot run with stopped it with an unhandled exception: exit code 134 (a core dump) and
    // a stack trace to read the reason from; or, for a record limit of 0, it started and refused every save.
    [Theory]
    [MemberData(nameof(BrokenSettings))]
    public async Task ABrokenSettingStopsTheStartWithOneLineThatNamesIt(string setting, string reason)
    {
        var folder = Directory.CreateTempSubdirectory("streetchain-operator-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { typeof(GameServerHost).Assembly.Location, "--urls", "http://127.0.0.1:0", "--GameServer:DataFolder=" + folder, setting })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try { await p.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException) { p.Kill(true); Assert.Fail("the server started on " + setting); }
            var text = await output + await errors;
            Assert.Equal(1, p.ExitCode);
            // Ordinal: xunit compares texts in the current culture, and some (Thai) pass over spaces there.
            Assert.Contains("The game server cannot start: ", await errors, StringComparison.Ordinal);
            Assert.Contains(reason, text, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
            Assert.DoesNotContain("hunter2", text, StringComparison.Ordinal);
        }
        finally { Directory.Delete(folder, true); }
    }

    // The server takes the machine's culture: a refused setting still names its number as written, and the stored
    // password form still reads back (Persian and Arabic have minus signs of their own).
    [Theory]
    [InlineData("fa-IR")]
    [InlineData("ar-SA")]
    [InlineData("tr-TR")]
    public void SettingsAndPasswordFormsDoNotFollowTheCulture(string culture)
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
            var refused = Assert.Throws<InvalidOperationException>(() => new GameServerOptions { Salt = "s", GiftDays = -1 }.Check());
            Assert.StartsWith("GameServer:GiftDays is -1: it takes a whole number from 1 to 3650", refused.Message, StringComparison.Ordinal);
            var stored = Passwords.Hash("secret1", 1000);
            Assert.StartsWith("pbkdf2-sha256$1000$", stored, StringComparison.Ordinal);
            Assert.True(Passwords.Verify("secret1", stored));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    // Behind a proxy every request comes from the proxy's address: the nickname checks of all players shared
    // one bucket of 60 and then one a second. With the proxy named, each player's own address counts; without
    // it, the header is anyone's to write and changes nothing.
    [Theory]
    [InlineData("127.0.0.1", new[] { 200, 200, 200, 429, 200, 200 })]
    [InlineData("", new[] { 200, 200, 200, 429, 429, 429 })]
    public async Task TheAddressAProxyForwardsIsTheOneThatIsLimited(string proxies, int[] expected)
    {
        await using var running = await RunningServer.StartAsync(more: o => { o.RequestBurst = 3; o.RequestsPerMinute = 1; o.TrustedProxies = proxies; });
        var statuses = new List<int>();
        foreach (var player in new[] { "203.0.113.7", "203.0.113.7", "203.0.113.7", "203.0.113.7", "198.51.100.2", "198.51.100.2" })
        {
            var request = GameServerApi.CheckNick("Someone");
            request.Param(Common.Net.Http.HttpSignature.SigName, Common.Net.Http.HttpSignature.Sign(request.RequestParameters, running.ServerSalt));
            using var message = new HttpRequestMessage(HttpMethod.Get, running.BaseUrl + request.GetUrl() + "?" + request.GetQueryString());
            message.Headers.Add("X-Forwarded-For", player);
            await running.SendRawAsync(message);
            statuses.Add(running.Status);
        }
        Assert.Equal(expected, statuses);
    }

    // The database holds every player's progress and the password hashes: made with the usual umask, the folder
    // and the file were readable by every user of the machine.
    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task AFolderAndDatabaseTheServerMakesAreItsOwnAlone()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        var parent = Directory.CreateTempSubdirectory("streetchain-operator-").FullName;
        var folder = Path.Combine(parent, "data");
        try
        {
            await using (var running = await RunningServer.StartAsync(dataFolder: folder))
            {
                var saved = await running.SendAsync(GameServerApi.UserSave(PlayerCrowd.Record("MODE-1", 1, 1, null)), "MODE-1");
                Assert.False(saved.IsError(), saved.GetError());
                var owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                Assert.Equal(owner | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
                // A reader of our own keeps the side files in place while they are looked at: once the server's
                // last connection closes (a pool cleared under load) SQLite folds the log back and removes them.
                await using var reader = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, SqliteGameStore.FileName)};Pooling=false");
                await reader.OpenAsync();
                await using (var read = reader.CreateCommand())
                {
                    read.CommandText = "SELECT count(*) FROM users";
                    await read.ExecuteScalarAsync();
                }
                foreach (var file in Directory.GetFiles(folder)) Assert.True(File.GetUnixFileMode(file) == owner, file + ": " + File.GetUnixFileMode(file));
                Assert.Contains(Path.Combine(folder, SqliteGameStore.FileName + "-wal"), Directory.GetFiles(folder));
            }
        }
        finally { Directory.Delete(parent, true); }
    }
}
