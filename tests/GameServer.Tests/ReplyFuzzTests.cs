using System.Text;
using System.Text.Json.Nodes;
using Common.Net.Http;
using System.Net;
using System.Net.Sockets;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Tests.Support;
using Xunit.Abstractions;
using Random = System.Random;

namespace StreetChain.GameServer.Tests;

/// <summary>
/// Malformed game-server replies: the real server's own replies, taken from it, then damaged at random and
/// served to headless devices by a raw local listener that stands for a broken or hostile server: members
/// retyped, dropped or huge inside the signed "data" (signed again with the game's salt, as a buggy server of
/// ours would sign them) or outside it (unsigned), bodies cut short or bit-flipped, wrong HTTP statuses, slow
/// replies past the request's time limit. Every start must open the map, every request must end (nothing stays
/// in flight, no wait panel stays up), nothing may fail with an exception, and the progress on the device is never
/// lost: its player, level and money are still there, or a newer valid server copy was adopted. Seeded.
/// </summary>
[Collection(DeviceCollection.Name)]
public sealed class ReplyFuzzTests : IAsyncLifetime
{
    private static readonly int Seed = Mutator.Seed(4711);
    private readonly ITestOutputHelper output;
    private RunningServer server = null!;
    private RawListener front = null!;
    // What the listener answers next: by request path, the reply of the case under way.
    private volatile Reply answer = new(200, Array.Empty<byte>());
    private readonly Dictionary<string, string> real = new(StringComparer.Ordinal);
    private string salt = "";

    public ReplyFuzzTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>A reply of the listener: its status, body, delay, and whether the connection drops mid-body.</summary>
    public sealed record Reply(int Status, byte[] Body, int DelayMs = 0, bool CutConnection = false);

    public async Task InitializeAsync()
    {
        salt = DeviceWorld.CommittedSettings.Salt;
        server = await RunningServer.StartAsync(more: o => o.Salt = salt);
        await TakeRealReplies();
        front = new RawListener(() => answer);
    }

    public async Task DisposeAsync()
    {
        front.Dispose();
        await server.DisposeAsync();
    }

    private const string PlayerId = "18C3F0A1C00-FUZ";

    // One real reply of each kind the game asks for, from the real server, for a player it knows.
    private async Task TakeRealReplies()
    {
        var copy = Player(version: 50, level: 6, money: 321);
        real[HttpRequester.URL_USER_SAVE] = (await server.SendAsync(GameServerApi.UserSave(GameJson.ToJson(copy)), PlayerId)).getAsString()!;
        real[HttpRequester.URL_USER_LOAD] = (await server.SendAsync(GameServerApi.UserGet(false), PlayerId)).getAsString()!;
        await server.AddCorrectionAsync(PlayerId, 25);
        real[HttpRequester.URL_CORRECT] = (await server.SendAsync(GameServerApi.Correct(false), PlayerId)).getAsString()!;
        await server.SendAsync(GameServerApi.SendGift(new[] { "fb-fuzz-me" }), "18C3F0A1C01-FUZ", "fb-fuzz-friend");
        real[HttpRequester.URL_CHECK_GIFT] = (await server.SendAsync(GameServerApi.CheckGifts(), PlayerId, "fb-fuzz-me")).getAsString()!;
        real[HttpRequester.URL_CHECK_NICK] = (await server.SendAsync(GameServerApi.CheckNick("FuzzNick"), null)).getAsString()!;
        real[HttpRequester.URL_PROMO_GENERATE_CODE] = (await server.SendAsync(GameServerApi.GenerateCode(), PlayerId)).getAsString()!;
        real[HttpRequester.URL_PROMO_LIST_GET] = (await server.SendAsync(GameServerApi.PromoListGet(), PlayerId)).getAsString()!;
        foreach (var (path, body) in real) Assert.True(body.Contains("\"_sig\""), path + " gave no signed reply: " + body);
    }

    /// <summary>A real reply of the path, damaged one of several ways.</summary>
    private Reply Damaged(string path, Random r)
    {
        var body = real[path];
        var status = r.Next(8) switch { 0 => 500, 1 => 404, 2 => 204, 3 => 302, _ => 200 };
        byte[] bytes;
        switch (r.Next(5))
        {
            case 0: // the record inside "data" damaged, the reply signed again as our own server would sign it
                bytes = Encoding.UTF8.GetBytes(Resigned(body, data => Mutator.AnyJson(data, r)));
                break;
            case 1: // the reply's own members damaged and signed again
                bytes = Encoding.UTF8.GetBytes(Resigned(Mutator.TreeEdits(body, r), null));
                break;
            case 2: // the reply's text damaged, not signed again
                bytes = Encoding.UTF8.GetBytes(Mutator.JsonEdits(body, r));
                break;
            case 3:
                bytes = Mutator.Bytes(Encoding.UTF8.GetBytes(body), r);
                break;
            default:
                bytes = Encoding.UTF8.GetBytes(Resigned(body, null));
                break;
        }
        var slow = r.Next(20) == 0;
        return new Reply(status, bytes, slow ? 2500 : r.Next(4) == 0 ? r.Next(200) : 0, CutConnection: r.Next(12) == 0);
    }

    // The reply with its "data" edited (when asked) and its signature made again over the members it now has.
    private string Resigned(string body, Func<string, string>? editData)
    {
        if (JsonNode.Parse(body) is not JsonObject o) return body;
        if (editData != null && o["data"] is JsonValue d && d.TryGetValue<string>(out var data)) o["data"] = editData(data);
        o.Remove(HttpSignature.SigName);
        var members = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in o)
            members[k] = v is JsonValue jv ? (jv.TryGetValue<string>(out var s) ? s : jv.ToJsonString()) : "";
        o[HttpSignature.SigName] = HttpSignature.Sign(members, salt);
        return o.ToJsonString();
    }

    private DeviceWorld Device(UserData local) =>
        new(front.Url, DeviceWorld.StoreOf(local, l => { l.PromoCode = "FUZZ01"; }), httpTimeout: 1);

    // The device's own progress is Player(20, 3, 99): older than the server's copy, so a valid copy is adopted.
    private static UserData Local() => Player(version: 20, level: 3, money: 99);

    private static UserData Player(long version, int level, int money)
    {
        var data = new UserData();
        data.InitDefaltForTest(PlayerId);
        data.Version = version;
        data.Level = level;
        data.GetAsset(UserAssetType.Money).Value = money;
        return data;
    }

    [Fact]
    public void StartsOnDamagedCopiesAndCorrectionsOpenTheMapAndKeepTheProgress()
    {
        var r = new Random(Seed);
        var cases = Mutator.Cases(40);
        var adopted = 0;
        for (var k = 0; k < cases; k++)
        {
            var load = Damaged(HttpRequester.URL_USER_LOAD, r);
            var correct = Damaged(HttpRequester.URL_CORRECT, r);
            var what = $"start case {k}";
            var device = Device(Local());
            answer = load;
            // The correction is asked after the copy's reply: the listener switches once the first reply went.
            var sent = 0;
            Debug.AddSink(Switch);
            try
            {
                device.Boot(SceneNames.Location, SceneNames.City);
                device.WaitForReplies();
                Check(device, what);
                var data = device.Store.GetUserData();
                Assert.Equal(PlayerId, data.SupportId);
                if (data.Level != 3) adopted++;
                Assert.True(data.Level >= 3, $"{what}: the level went back to {data.Level}");
                Assert.True(data.GetAsset(UserAssetType.Money).Value >= 0, what);
            }
            finally
            {
                Debug.RemoveSink(Switch);
                device.Dispose();
            }

            // Whatever was adopted is stored so that the next start reads it back as it is, without a notice.
            var level = LevelOf(device.Prefs);
            answer = new Reply(503, Array.Empty<byte>());
            using (var again = new DeviceWorld(front.Url, device.Prefs, httpTimeout: 1))
            {
                string? notice = null;
                again.Store.onStorageRecovered += text => notice ??= text;
                again.Boot(SceneNames.Location, SceneNames.City);
                Assert.True(notice == null, $"{what}: the next start found the progress damaged: {notice}");
                Assert.Equal(level, again.Store.GetUserData().Level);
                Check(again, what + ", the next start");
            }

            void Switch(LogLevel level, string text)
            {
                if (text.StartsWith("Send http " + HttpRequester.URL_CORRECT, StringComparison.Ordinal) && sent++ == 0) answer = correct;
            }
        }
        output.WriteLine($"reply fuzz, start-up: {cases} starts, {adopted} adopted a server copy, 0 exceptions");
    }

    [Fact]
    public void RequestsDuringPlayEndOnDamagedRepliesWithoutAnExceptionOrLostProgress()
    {
        var r = new Random(Seed + 1);
        var cases = Mutator.Cases(200);
        answer = new Reply(200, Array.Empty<byte>());
        using var device = Device(Local());
        device.BootToMainScene();
        device.WaitForReplies();
        var paths = new[]
        {
            HttpRequester.URL_USER_SAVE, HttpRequester.URL_CHECK_GIFT, HttpRequester.URL_CHECK_NICK,
            HttpRequester.URL_PROMO_GENERATE_CODE, HttpRequester.URL_PROMO_LIST_GET, HttpRequester.URL_CORRECT,
        };
        int nickAnswers = 0, nickChecks = 0;
        for (var k = 0; k < cases; k++)
        {
            var path = paths[k % paths.Length];
            answer = Damaged(path, r);
            var what = $"{path} case {k}";
            var before = device.Store.GetUserData();
            switch (path)
            {
                case HttpRequester.URL_USER_SAVE:
                    before.Level++;
                    device.Store.SaveUserData(before, true);
                    break;
                case HttpRequester.URL_CHECK_GIFT:
                    ParametersController.Instance.SetParameter(ParametersController.RECEIVED_GIFT_CACHE_UPDATED, false);
                    device.Store.CheckGift();
                    break;
                case HttpRequester.URL_CHECK_NICK:
                    nickChecks++;
                    new ApiNickCheck().CheckNick("FuzzNick", _ => nickAnswers++, _ => nickAnswers++);
                    break;
                default:
                    GameServerApi.Send(path switch
                    {
                        HttpRequester.URL_PROMO_GENERATE_CODE => GameServerApi.GenerateCode(),
                        HttpRequester.URL_PROMO_LIST_GET => GameServerApi.PromoListGet(),
                        _ => GameServerApi.Correct(false),
                    });
                    break;
            }
            device.WaitForReplies();
            device.Host.StepFrames(2);
            Check(device, what);
            var after = device.Store.GetUserData();
            Assert.Equal(PlayerId, after.SupportId);
            Assert.True(after.Level >= before.Level, $"{what}: the level went back");
            ModalPanels.ClosePanel(ModalPanelName.ErrorPanel);
        }
        Assert.Equal(nickChecks, nickAnswers);
        // What the device holds reads back as it is stored.
        var stored = device.Prefs.GetString(GameResources.LOCAL_DATA_KEY);
        Assert.NotNull(GameJson.FromJson<LocalData>(StoredEntry.Open(stored, new[] { DeviceWorld.CommittedSettings.StorePassPhrase }, out _)));
        output.WriteLine($"reply fuzz, play: {cases} requests, {nickAnswers} nickname checks answered, 0 exceptions");
    }

    private static int LevelOf(IPreferenceStore prefs) =>
        GameJson.FromJson<UserData>(StoredEntry.Open(prefs.GetString(GameResources.USER_DATA_KEY), new[] { DeviceWorld.CommittedSettings.StorePassPhrase }, out _)).Level;

    private static void Check(DeviceWorld device, string what)
    {
        Assert.True(device.Host.World.ExceptionCount == 0, $"{what}: " + string.Join("\n", device.Log.TakeLast(20)));
        Assert.DoesNotContain(device.Log, l => l.Contains("failed: System.", StringComparison.Ordinal) || l.Contains("dropped:", StringComparison.Ordinal));
        Assert.Equal(0, HttpRequester.Instance!.InFlight);
        Assert.False(ModalPanels.GetPanel(ModalPanelName.WaitPanel)!.IsShow(), $"{what}: the wait panel stayed up");
    }
}

/// <summary>
/// A raw HTTP listener on a loopback port that answers every request with the reply it is handed, byte for byte
/// (any status with any body, a body cut off by a dropped connection, a late answer): a broken or hostile server.
/// </summary>
internal sealed class RawListener : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<ReplyFuzzTests.Reply> answer;
    private readonly CancellationTokenSource stop = new();

    public RawListener(Func<ReplyFuzzTests.Reply> answer)
    {
        this.answer = answer;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            await ReadRequest(stream);
            var a = answer();
            if (a.DelayMs > 0) await Task.Delay(a.DelayMs, stop.Token);
            var length = a.CutConnection ? a.Body.Length + 100 : a.Body.Length;
            var head = $"HTTP/1.1 {a.Status} Fuzz\r\nContent-Type: application/json\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
            await stream.WriteAsync(a.Body, stop.Token);
            await stream.FlushAsync(stop.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    // The request's head and its body (by its Content-Length), so the client has sent it all before the reply.
    private static async Task ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headEnd;
        while ((headEnd = IndexOfHeadEnd(buffer)) < 0)
        {
            var n = await stream.ReadAsync(chunk);
            if (n == 0) return;
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
        }
        var head = Encoding.ASCII.GetString(buffer.ToArray(), 0, headEnd);
        var m = System.Text.RegularExpressions.Regex.Match(head, @"(?im)^content-length:\s*(\d+)");
        var body = m.Success ? int.Parse(m.Groups[1].Value) : 0;
        while (buffer.Count - headEnd - 4 < body)
        {
            var n = await stream.ReadAsync(chunk);
            if (n == 0) return;
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
        }
    }

    private static int IndexOfHeadEnd(List<byte> b)
    {
        for (var i = 0; i + 3 < b.Count; i++)
            if (b[i] == 13 && b[i + 1] == 10 && b[i + 2] == 13 && b[i + 3] == 10) return i;
        return -1;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
