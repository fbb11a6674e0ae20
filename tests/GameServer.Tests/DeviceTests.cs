/*
 * Plays out whole game sessions on simulated devices and checks what ends up on the device, on the
 * server and in the device's log. xUnit builds a new instance of the class per test case, so
 * InitializeAsync starts a server before the test body and DisposeAsync stops it afterwards. A
 * typical test prepares a UserData record, puts it in a device's store, boots to the main scene,
 * acts through the store, the windows or GameServerApi, waits for replies, and compares the
 * outcome with the server's record. Devices, requester, account and panels are reached through
 * static members, so the tests must not overlap, and a test that replaces HttpRequester.Social
 * clears it in a finally block.
 */
using Common.Net.Http;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.GameServer.Tests;

/// <summary>Whole games on headless devices against one running game server (SQLite).</summary>
[Collection(DeviceCollection.Name)]
public sealed class DeviceTests : IAsyncLifetime
{
    /// <summary>
    /// Assigned in InitializeAsync, which xUnit awaits before the test body runs, so the null!
    /// placeholder is not seen by a test.
    /// </summary>
    private RunningServer server = null!;

    // The server signs with the game's own committed salt.
    public async Task InitializeAsync() => server = await RunningServer.StartAsync(more: o => o.Salt = DeviceWorld.CommittedSettings.Salt);

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Asks the server directly, past any device, so an assertion on the result shows what the
    /// server holds and not what a device believes it sent.
    /// </summary>
    private Task<HttpResponse> ServerCopy(string id) => server.SendAsync(GameServerApi.UserGet(false), id);

    /// <summary>
    /// Two devices run one after the other with one support id. The first is disposed before the
    /// second starts, so the progress can travel between them only through the server.
    /// </summary>
    [Fact]
    public async Task ProgressSavedOnOneDeviceIsAdoptedByAFreshDeviceWithTheSameSupportId()
    {
        // Both values are declared outside the block because they must outlive the first device:
        // the id names the player again, and the version is compared with the server's copy and
        // with the second device's.
        string id;
        long sentVersion;
        using (var first = new DeviceWorld(server.BaseUrl))
        {
            // A first start: the new support id and progress reach the server without asking it first.
            first.Boot(SceneNames.HistoryRolick);
            first.WaitForReplies();
            var data = first.Store.GetUserData();
            id = data.SupportId!;
            data.Level = 4;
            data.GetAsset(UserAssetType.Money).Value = 77;
            first.Store.SaveUserData(data, true);
            first.WaitForReplies();
            // Read only after the save and its reply, so it is the version as that save left it.
            sentVersion = data.Version;
            // The support id identifies the player to the server, so the device log must not
            // contain it.
            Assert.DoesNotContain(first.Log, l => l.Contains(id));
        }
        Assert.Equal(sentVersion, (await ServerCopy(id)).GetData<UserData>().Version);

        // This record has the same id but stands at version 3, level 1 and money 6. The 4 and 77
        // checked below can therefore come only from the server's copy.
        var old = new UserData();
        old.InitDefaltForTest(id);
        using var second = new DeviceWorld(server.BaseUrl, DeviceWorld.StoreOf(old));
        second.BootToMainScene();
        var adopted = second.Store.GetUserData();
        Assert.Equal(4, adopted.Level);
        Assert.Equal(77, adopted.GetAsset(UserAssetType.Money).Value);
        // Taking over the server's copy moves the version on by one: had the first device sent
        // version 8, the second would now hold 9.
        Assert.Equal(sentVersion + 1, adopted.Version);
        Assert.Contains(second.Log, l => l.StartsWith("Send http " + HttpRequester.URL_CORRECT, StringComparison.Ordinal));
        Assert.Equal("Данные обновлены. текущий уровень 4", ModalPanels.GetPanel(ModalPanelName.MessagePanel)!.question!.text);
    }

    // The server answers "user not found" for a player it keeps no copy of: the expected road of a new player,
    // which was logged as an error at every such start. A refusal is still an error.
    [Fact]
    public void AFirstStartAgainstTheServerLogsNoErrorAndARefusalStillDoes()
    {
        using (var first = new DeviceWorld(server.BaseUrl))
        {
            first.Boot(SceneNames.HistoryRolick);
            first.WaitForReplies();
            Assert.Empty(first.Errors);
        }
        // Progress played with no server so far: the start asks the server for its copy, which it does not have.
        var local = new UserData();
        // Three random hex digits end the id, as in "18C3F0A1B33-7F2", giving a player this server
        // has no record of.
        local.InitDefaltForTest("18C3F0A1B33-" + Guid.NewGuid().ToString("N")[..3].ToUpperInvariant());
        using var device = new DeviceWorld(server.BaseUrl, DeviceWorld.StoreOf(local));
        device.BootToMainScene();
        device.WaitForReplies();
        Assert.Contains("The game server keeps no progress of this player yet", device.Log);
        Assert.Empty(device.Errors);
        // The earlier check proved the error list empty, so the single 400 entry found below
        // belongs to this refused 40-character nickname.
        GameServerApi.Send(GameServerApi.CheckNick(new string('n', 40)));
        device.WaitForReplies();
        Assert.Single(device.Errors, e => e.Contains("400 Bad Request", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers the opposite direction to adoption: the server holds version 5 and the device version
    /// 9, so the device's copy must win, while a pending money correction of 40 still has to be
    /// added to it.
    /// </summary>
    [Fact]
    public async Task ANewerDeviceCopyIsSentBackOnceAndACorrectionIsAddedAtStartUp()
    {
        var id = "18C3F0A1B2C-" + Guid.NewGuid().ToString("N")[..3].ToUpperInvariant();
        var serverCopy = new UserData();
        serverCopy.InitDefaltForTest(id);
        serverCopy.Version = 5;
        // Saved by a direct request under the player's id, so the server already has an older copy
        // before the device exists.
        await server.SendAsync(GameServerApi.UserSave(GameJson.ToJson(serverCopy)), id);
        await server.AddCorrectionAsync(id, 40);

        var local = new UserData();
        local.InitDefaltForTest(id);
        local.Version = 9;
        local.Level = 2;
        using var device = new DeviceWorld(server.BaseUrl, DeviceWorld.StoreOf(local));
        device.BootToMainScene();
        device.WaitForReplies();
        var now = device.Store.GetUserData();
        // 6 is the starting money from InitDefaltForTest and 40 the correction. A result of 6
        // would mean the correction was lost, and 86 that it was added twice.
        Assert.Equal(6 + 40, now.GetAsset(UserAssetType.Money).Value);
        // The device's copy (9, or more when start-up saved it again) went to the server, once.
        Assert.Equal(now.Version, (await ServerCopy(id)).GetData<UserData>().Version);
        Assert.True(now.Version >= 9);
        Assert.Single(device.Log, l => l.StartsWith("Send http " + HttpRequester.URL_USER_SAVE, StringComparison.Ordinal));
        // A second request for the correction yields 0, which shows that the start-up request used
        // it up.
        Assert.Equal(0, (await server.SendAsync(GameServerApi.Correct(false), id)).GetData<CorrectMoney>().correctMoney);
        // The server handed the correction out once: the stored progress holds it before any later save, so a game
        // killed now (no save at quit) still has it at its next start.
        var stored = StoredEntry.Open(device.Prefs.GetString(GameResources.USER_DATA_KEY), new[] { DeviceWorld.CommittedSettings.StorePassPhrase }, out _);
        // Decoded from the raw preferences entry and not taken from the device's store object, so
        // this sees what would survive the process ending at this moment.
        var kept = GameJson.FromJson<UserData>(stored);
        kept.Init();
        Assert.Equal(6 + 40, kept.GetAsset(UserAssetType.Money).Value);
    }

    /// <summary>
    /// Separates two outcomes of checking a kept session: a refusal by the service ends the
    /// session, while a failure to reach the service proves nothing about it and must leave the
    /// player logged in.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AKeptSocialSessionTheServiceRefusesLogsOutWithAMessageAndOneThatCannotBeCheckedStays(bool serverUp)
    {
        var local = new UserData();
        local.InitDefaltForTest("18C3F0A1B2E-" + Guid.NewGuid().ToString("N")[..3].ToUpperInvariant());
        // A session the service never issued (or has ended), kept from an earlier run.
        var token = new string('Q', 43);
        var prefs = DeviceWorld.StoreOf(local, d =>
        {
            d.SocialToken = token;
            d.SocialUserId = "u0123456789abcdef";
            // The expiry lies five days ahead, so a log-out seen below cannot be put down to an
            // expired session.
            d.SocialTokenExpires = DateTimeOffset.UtcNow.AddDays(5).ToUnixTimeSeconds();
        });
        var url = serverUp ? server.BaseUrl : await DeadUrl();
        using var device = new DeviceWorld(url, prefs);
        device.BootToMainScene();
        var told = SocialSdk.SessionEndedText;
        if (serverUp)
        {
            device.RunUntil(() => !Account.Instance.IsLogged, "the log-out");
            // The token must also leave the stored local data; otherwise the next start would pick
            // up the refused session again.
            Assert.Null(device.Store.GetLocalData().SocialToken);
            Assert.False(SocialSdk.IsLoggedIn);
            Assert.Contains(device.Log, l => l.Contains("refused by the service", StringComparison.Ordinal));
            var panel = ModalPanels.GetPanel(ModalPanelName.MessagePanel)!;
            // Waits for both visibility and text, because the message panel is shared and could be
            // showing something else. The text is compared after translation, as the player sees
            // it.
            device.RunUntil(() => panel.IsShow() && panel.question!.text == I18n.Text(told), "the message");
        }
        else
        {
            device.RunUntil(() => device.Log.Any(l => l.Contains("could not be checked", StringComparison.Ordinal)), "the check");
            Assert.True(Account.Instance.IsLogged);
            Assert.Equal(token, device.Store.GetLocalData().SocialToken);
        }
        // Applies to both outcomes: neither the refusal nor the failed check may write the session
        // token to the log.
        Assert.DoesNotContain(device.Log, l => l.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// Three causes, each with its own hint: unknown credentials, no connection, and a sign-up name
    /// that breaks the rules. "Вася!!" has six characters, within the limit of 3 to 24, so it is
    /// the exclamation marks that get it refused.
    /// </summary>
    [Theory]
    [InlineData(true, false, null, "Неверное имя или пароль")]
    [InlineData(false, false, null, SocialSdk.NoConnectionText)]
    [InlineData(true, true, "Вася!!", "Имя — от 3 до 24 букв, цифр, пробелов, _ или -")]
    public async Task AFailedLogInTellsWhyInThePlayersLanguage(bool serverUp, bool signUp, string? name, string told)
    {
        var local = new UserData();
        local.InitDefaltForTest("18C3F0A1B2C-" + Guid.NewGuid().ToString("N")[..3].ToUpperInvariant());
        var url = serverUp ? server.BaseUrl : await DeadUrl();
        using var device = new DeviceWorld(url, DeviceWorld.StoreOf(local));
        device.BootToMainScene();
        var login = OpenLogInWindow(device);
        // Without a given name, "nobody" plus eight hex digits makes a 14-character name that
        // meets the naming rule but has no account, so the refusal concerns the credentials and
        // not the form of the name.
        login.NameInput!.text = name ?? "nobody" + Guid.NewGuid().ToString("N")[..8];
        login.PasswordInput!.text = "not-the-password";
        (signUp ? login.SignUpButton : login.LoginButton)!.onClick.Invoke();
        device.RunUntil(() => login.Hint!.text == told, "the reason (hint: " + login.Hint!.text + ")");
        Assert.False(Account.Instance.IsLogged);
    }

    /// <summary>Opens the log-in window from the map through the friends window, as the player does.</summary>
    private static SocialLoginScene OpenLogInWindow(DeviceWorld device)
    {
        // Needs a device already booted to the main scene, since the map's LocationScene must
        // exist for its button to be pressed.
        EngineObject.FindObjectOfType<LocationScene>()!.OnClickFB();
        // The pattern is false for null as well, so the wait covers both a window not yet created
        // and one that exists but is not enabled.
        device.RunUntil(() => EngineObject.FindObjectOfType<FBNotLoggedScene>() is { isActiveAndEnabled: true }, "the friends window");
        device.Host.StepFrames(3);
        EngineObject.FindObjectOfType<FBNotLoggedScene>()!.enterButton!.onClick.Invoke();
        device.RunUntil(() => EngineObject.FindObjectOfType<SocialLoginScene>() is { isActiveAndEnabled: true }, "the log-in window");
        device.Host.StepFrames(3);
        return EngineObject.FindObjectOfType<SocialLoginScene>()!;
    }

    /// <summary>Signs up or logs in through the windows and waits for the replies that follow.</summary>
    private static void LogInThroughTheWindows(DeviceWorld device, string name, string password, bool signUp)
    {
        var login = OpenLogInWindow(device);
        login.NameInput!.text = name;
        login.PasswordInput!.text = password;
        (signUp ? login.SignUpButton : login.LoginButton)!.onClick.Invoke();
        // The log-in is asynchronous: pressing the button only starts it, and IsLogged turns true
        // some frames later.
        device.RunUntil(() => Account.Instance.IsLogged, "the log-in (hint: " + login.Hint!.text + ")");
        // Becoming logged in can set off further requests. Waiting for them here lets a caller
        // read the store or the server without racing those replies.
        device.WaitForReplies();
    }

    /// <summary>
    /// Device A signs up and earns progress, then device B, with a support id of its own, logs in
    /// to the same account. B must take over A's record, and B's own record must not overwrite A's.
    /// </summary>
    [Fact]
    public async Task ADeviceThatLogsInToTheAccountOfAnotherDeviceAdoptsItsProgress()
    {
        var name = "Dev" + Guid.NewGuid().ToString("N")[..8];
        var played = new UserData();
        var idA = "18C3F0A1B34-" + Guid.NewGuid().ToString("N")[..3].ToUpperInvariant();
        played.InitDefaltForTest(idA);
        // Version 30 and level 14 stand well apart from B's version 3 and level 1, so the checks
        // can tell the two records apart.
        played.Version = 30;
        played.Level = 14;
        using (var a = new DeviceWorld(server.BaseUrl, DeviceWorld.StoreOf(played)))
        {
            a.BootToMainScene();
            LogInThroughTheWindows(a, name, "secret-dev", signUp: true);
            var data = a.Store.GetUserData();
            data.GetAsset(UserAssetType.Money).Value = 1234;
            a.Store.SaveUserData(data, true);
            a.WaitForReplies();
        }
        Assert.Equal(14, (await ServerCopy(idA)).GetData<UserData>().Level);

        var fresh = new UserData();
        var idB = "18C3F0A1B35-" + Guid.NewGuid().ToString("N")[..3].ToUpperInvariant();
        fresh.InitDefaltForTest(idB);
        using var b = new DeviceWorld(server.BaseUrl, DeviceWorld.StoreOf(fresh));
        b.BootToMainScene();
        LogInThroughTheWindows(b, name, "secret-dev", signUp: false);
        var panel = ModalPanels.GetPanel(ModalPanelName.MessagePanel)!;
        // The level in the message is 14, which B could have learned only from the account's copy.
        b.RunUntil(() => panel.IsShow() && panel.question!.text == "Данные обновлены. текущий уровень 14", "the message of the adopted progress");
        var adopted = b.Store.GetUserData();
        // The support id is adopted along with the progress: B started as idB and continues as
        // idA.
        Assert.Equal((idA, 14, 1234), (adopted.SupportId, adopted.Level, adopted.GetAsset(UserAssetType.Money).Value));
        b.WaitForReplies();
        // B's own first saves (the log-in quest's) stayed B's: the account's copy is still A's progress.
        var account = (await ServerCopy(idA)).GetData<UserData>();
        Assert.Equal((14, 1234), (account.Level, account.GetAsset(UserAssetType.Money).Value));
        Assert.DoesNotContain(b.Log, l => l.Contains(idA) || l.Contains(idB));
    }

    /// <summary>The address of a server that has just stopped: nothing listens there.</summary>
    private static async Task<string> DeadUrl()
    {
        // Starting a real server and stopping it yields a well-formed local address with a port
        // that was free a moment ago, without fixing a port number that another program might be
        // using.
        var gone = await RunningServer.StartAsync();
        await gone.DisposeAsync();
        return gone.BaseUrl;
    }

    /// <summary>
    /// An offline start must not get in the player's way, and a save that could not be delivered
    /// stays owed to the server until a later save takes it along.
    /// </summary>
    [Fact]
    public async Task WithTheServerDownTheGameStartsOfflineAndAFailedSaveIsSentWithTheNextSave()
    {
        var local = new UserData();
        var id = "18C3F0A1B2D-" + Guid.NewGuid().ToString("N")[..3].ToUpperInvariant();
        local.InitDefaltForTest(id);
        local.Version = 6;
        var prefs = DeviceWorld.StoreOf(local);
        var deadUrl = await DeadUrl();

        using var device = new DeviceWorld(deadUrl, prefs);
        device.BootToMainScene();
        Assert.False(ModalPanels.GetPanel(ModalPanelName.ErrorPanel)!.IsShow());
        var data = device.Store.GetUserData();
        data.Level = 3;
        device.Store.SaveUserData(data, true);
        device.WaitForReplies();
        // This asks the live server, not the dead address the device used, and confirms that the
        // failed save went nowhere.
        Assert.True((await ServerCopy(id)).IsUserNotFound());

        // The server is back: the next save, even one not meant for the server, carries the progress there.
        HttpRequester.Instance!.SetBaseUrl(server.BaseUrl);
        // Null passes in no new record and false does not ask for a server save, so level 3 can
        // reach the server only because the earlier save is remembered as undelivered.
        device.Store.SaveUserData(null, false);
        device.WaitForReplies();
        var copy = (await ServerCopy(id)).GetData<UserData>();
        Assert.Equal(3, copy.Level);
        Assert.Equal(device.Store.GetUserData().Version, copy.Version);
    }

    /// <summary>
    /// A status of 200 alone must not count as a saved game. If the device took the empty reply as
    /// success, it would drop the pending save and the progress would stay on the device.
    /// </summary>
    [Fact]
    public async Task AnEmptyReplyToASaveIsNoSaveTakenAndTheNextSaveSendsItAgain()
    {
        // Something in front of the server (a proxy, a captive portal) that answers every request with an empty 200.
        var front = Microsoft.AspNetCore.Builder.WebApplication.CreateBuilder(new[] { "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning" }).Build();
        Microsoft.AspNetCore.Builder.RunExtensions.Run(front, ctx => { ctx.Response.StatusCode = 200; return Task.CompletedTask; });
        await front.StartAsync();
        try
        {
            var local = new UserData();
            var id = "18C3F0A1B33-" + Guid.NewGuid().ToString("N")[..3].ToUpperInvariant();
            local.InitDefaltForTest(id);
            local.Version = 6;
            // Port 0 lets the system choose a free port, so the address must be read from Urls
            // after StartAsync, when the real port is known.
            using var device = new DeviceWorld(front.Urls.First(), DeviceWorld.StoreOf(local));
            device.BootToMainScene();
            var data = device.Store.GetUserData();
            data.Level = 3;
            device.Store.SaveUserData(data, true);
            device.WaitForReplies();
            // Proves the save did leave the device, so what follows tests the handling of the
            // reply and not a request that was held back.
            Assert.Contains(device.Log, l => l.StartsWith("Send http " + HttpRequester.URL_USER_SAVE, StringComparison.Ordinal));

            // The real server is reached again: the save that only an empty reply answered goes with the next save.
            HttpRequester.Instance!.SetBaseUrl(server.BaseUrl);
            device.Store.SaveUserData(null, false);
            device.WaitForReplies();
            var copy = await ServerCopy(id);
            Assert.False(copy.IsUserNotFound(), "the progress never reached the server");
            Assert.Equal(3, copy.GetData<UserData>().Level);
        }
        finally { await front.DisposeAsync(); }
    }

    /// <summary>
    /// Two rules in one run: a listener that throws must not keep later listeners from hearing the
    /// error, and a refused request must leave the stored server time alone.
    /// </summary>
    [Fact]
    public void ARefusedRequestReachesEveryErrorListenerAndOnlyAGoodReplySetsTheServerTime()
    {
        var local = new UserData();
        local.InitDefaltForTest("18C3F0A1B2E-" + Guid.NewGuid().ToString("N")[..3].ToUpperInvariant());
        using var device = new DeviceWorld(server.BaseUrl, DeviceWorld.StoreOf(local));
        device.BootToMainScene();
        Assert.True(device.Store.GetLocalData().SrvTime > 1_700_000_000, "the signed start-up reply set the server time");

        // 5 is a marker no real clock would give. If the 400 reply touched the server time, the
        // later comparison with 5 would fail.
        device.Store.GetLocalData().SrvTime = 5;
        var heard = new List<string>();
        HttpRequester.Instance!.AddEventListener(HttpRequester.URL_CHECK_NICK, r => heard.Add("ok"), r => heard.Add(r.GetError()!));
        // Registered between the other two on purpose: the throw has to happen before the third
        // listener's turn for the test to mean anything.
        HttpRequester.Instance.AddEventListener(HttpRequester.URL_CHECK_NICK, null, _ => throw new InvalidOperationException("a broken listener"));
        HttpRequester.Instance.AddEventListener(HttpRequester.URL_CHECK_NICK, null, _ => heard.Add("third heard it"));
        // The server refuses a nickname of 40 characters: one listener throws, the others still hear it.
        GameServerApi.Send(GameServerApi.CheckNick(new string('n', 40)));
        device.WaitForReplies();
        // The order matters too: the first listener's error text comes before the third's entry,
        // and no "ok" appears because the success callback did not run.
        Assert.Equal(new[] { "HTTP/1.1 400 Bad Request", "third heard it" }, heard);
        Assert.Equal(5, device.Store.GetLocalData().SrvTime);

        GameServerApi.Send(GameServerApi.CheckNick("Fresh"));
        device.WaitForReplies();
        Assert.Equal("ok", heard[^1]);
        Assert.True(device.Store.GetLocalData().SrvTime > 1_700_000_000);
    }

    /// <summary>
    /// The wait panel has to follow the number of unanswered requests and not just the latest one:
    /// hiding it at the first reply would uncover the screen while the second request is still
    /// open.
    /// </summary>
    [Fact]
    public void TheWaitPanelCoversTheScreenUntilTheLastWaitingRequestIsAnswered()
    {
        var local = new UserData();
        local.InitDefaltForTest("18C3F0A1B32-" + Guid.NewGuid().ToString("N")[..3].ToUpperInvariant());
        using var device = new DeviceWorld(server.BaseUrl, DeviceWorld.StoreOf(local));
        device.BootToMainScene();
        var wait = ModalPanels.GetPanel(ModalPanelName.WaitPanel)!;
        Assert.False(wait.IsShow());
        GameServerApi.Send(GameServerApi.GenerateCode());
        GameServerApi.Send(GameServerApi.PromoListGet());
        Assert.True(wait.IsShow());
        device.RunUntil(() => HttpRequester.Instance!.InFlight <= 1, "the first reply");
        // Both replies may arrive within the same step, so the expectation depends on the count:
        // with one request left the panel must show, with none left it must be hidden.
        Assert.Equal(HttpRequester.Instance!.InFlight == 1, wait.IsShow());
        device.WaitForReplies();
        Assert.False(wait.IsShow());
        Assert.False(ModalPanels.GetPanel(ModalPanelName.ErrorPanel)!.IsShow());
    }

    /// <summary>
    /// The cases cover a plain offset and named zones on both sides of UTC, one of them not a whole
    /// hour. Names of the Etc/GMT form have their sign reversed, so Etc/GMT+12 lies twelve hours
    /// west. None of the named zones uses daylight saving, so the fixed minutes hold all year.
    /// </summary>
    [Theory]
    [InlineData(null, -5 * 60)]
    [InlineData("Pacific/Kiritimati", 14 * 60)]
    [InlineData("Etc/GMT+12", -12 * 60)]
    [InlineData("Asia/Kathmandu", 5 * 60 + 45)]
    public void TheServerTimeIsKeptOnTheDevicesOwnClock(string? zone, int minutesEast)
    {
        // A device away from UTC counts its local seconds: the server's UTC time is moved to match.
        var clock = zone == null
            ? new StreetChain.Engine.ManualWallClock(DateTime.UtcNow, TimeSpan.FromMinutes(minutesEast))
            : new StreetChain.Engine.ManualWallClock(DateTime.UtcNow, TimeZoneInfo.FindSystemTimeZoneById(zone));
        var local = new UserData();
        local.InitDefaltForTest("18C3F0A1B30-" + Guid.NewGuid().ToString("N")[..3].ToUpperInvariant());
        using var device = new DeviceWorld(server.BaseUrl, DeviceWorld.StoreOf(local), clock);
        device.BootToMainScene();
        // Real UTC seconds plus the offset in seconds: Kathmandu's 345 minutes add 20,700.
        var expected = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + minutesEast * 60L;
        // The server stamped its reply before the expected value was taken, so the stored time may
        // lag by the length of the start-up; up to 60 seconds is accepted. One second above covers
        // rounding.
        Assert.InRange(device.Store.GetLocalData().SrvTime, expected - 60, expected + 1);
        Assert.InRange(device.Store.GetUserData().GetCurrentTimestamp(), expected - 60, expected + 1);
    }

    /// <summary>
    /// Minimal session that reports a logged-in user with the given id, letting the gift tests act
    /// as a social user without going through the log-in windows.
    /// </summary>
    private sealed class LoggedIn(string id) : ISocialSession
    {
        public bool IsLogged => true;
        public string SocialType => "fb";
        public string GetUserId() => id;
    }

    [Fact]
    public async Task AGiftFromAFriendReachesTheProgressAndTheServerIsAskedAtMostOnceIn600Seconds()
    {
        var me = "fb" + Guid.NewGuid().ToString("N")[..10];
        // The gift is sent by another player before the device starts, so it is already waiting
        // when the device first asks.
        await server.SendAsync(GameServerApi.SendGift(new[] { me }), "18C3F0A1B2F-AAA", "fb-friend");
        var local = new UserData();
        local.InitDefaltForTest("18C3F0A1B2F-" + Guid.NewGuid().ToString("N")[..3].ToUpperInvariant());
        using var device = new DeviceWorld(server.BaseUrl, DeviceWorld.StoreOf(local));
        HttpRequester.Social = new LoggedIn(me);
        try
        {
            device.BootToMainScene();
            var heard = new List<List<string>>();
            device.Store.onCheckGift += heard.Add;
            // The first call sends the request and returns true. The second comes at once, well
            // inside the 600 seconds, and returns false without sending anything, which the count
            // of log lines confirms below.
            Assert.True(device.Store.CheckGift());
            Assert.False(device.Store.CheckGift());
            device.WaitForReplies();
            Assert.Equal(new[] { "fb-friend" }, device.Store.GetUserData().GetReceivedGiftUserIds());
            Assert.Single(heard);
            Assert.Single(device.Log, l => l.StartsWith("Send http " + HttpRequester.URL_CHECK_GIFT, StringComparison.Ordinal));
            Assert.DoesNotContain(device.Log, l => l.Contains(me));
        }
        finally { HttpRequester.Social = null; }
    }

    /// <summary>
    /// Gifts already recorded on the device must be listed whether the check brings nothing new or
    /// fails outright, so the list may not depend on a successful reply.
    /// </summary>
    [Theory]
    [InlineData(true)]  // the check answers: no new gift
    [InlineData(false)] // the server is away: the check fails
    public async Task TheReceiveListShowsTheGiftsKeptOnTheDeviceWhateverTheGiftCheckAnswers(bool serverUp)
    {
        var friend = new FBUser { Id = "fb" + Guid.NewGuid().ToString("N")[..10], Name = "Kent" };
        var local = new UserData();
        local.InitDefaltForTest("18C3F0A1B2E-" + Guid.NewGuid().ToString("N")[..3].ToUpperInvariant());
        local.AddReceivedGiftUserIds(friend.Id!);
        var url = serverUp ? server.BaseUrl : await DeadUrl();
        using var device = new DeviceWorld(url, DeviceWorld.StoreOf(local));
        try
        {
            device.BootToMainScene();
            Account.Instance.AccessToken = new SocialAccessToken("token", "fb" + Guid.NewGuid().ToString("N")[..10]);
            FBController.SetFriendsCache(new List<FBUser> { friend });
            SceneController.Instance!.LoadSceneAdditive(SceneNames.Gift, (int)GiftScene.Type.Receive, false);
            // Waits for the request to go out first. Waiting for replies straight away could end
            // with nothing in flight, before the window had asked.
            device.RunUntil(() => device.Log.Any(l => l.StartsWith("Send http " + HttpRequester.URL_CHECK_GIFT, StringComparison.Ordinal)), "the gift check");
            device.WaitForReplies();
            device.Host.StepFrames(3);
            // Rows are named after the friend's id, so this proves both that the kept gift is
            // listed and that nothing else is.
            Assert.Equal(new[] { friend.Id }, EngineObject.FindObjectOfType<GiftScene>()!.Rows.Select(r => r.name));
        }
        finally { HttpRequester.Social = null; }
    }

    [Fact]
    public async Task AGiftThatCouldNotBeSentWhileTheServerWasAwayIsSentByTheNextPress()
    {
        var me = "fb" + Guid.NewGuid().ToString("N")[..10];
        var friend = new FBUser { Id = "fb" + Guid.NewGuid().ToString("N")[..10], Name = "Kent" };
        var local = new UserData();
        local.InitDefaltForTest("18C3F0A1B2E-" + Guid.NewGuid().ToString("N")[..3].ToUpperInvariant());
        var deadUrl = await DeadUrl();
        using var device = new DeviceWorld(deadUrl, DeviceWorld.StoreOf(local));
        HttpRequester.Social = new LoggedIn(me);
        try
        {
            device.BootToMainScene();
            FBController.SetFriendsCache(new List<FBUser> { friend });
            SceneController.Instance!.LoadSceneAdditive(SceneNames.Gift, (int)GiftScene.Type.Send, false);
            device.RunUntil(() => EngineObject.FindObjectOfType<GiftScene>() is { isActiveAndEnabled: true, Rows.Count: 1 }, "the friend in the send list");
            var gift = EngineObject.FindObjectOfType<GiftScene>()!;
            gift.OnSend();
            device.WaitForReplies();
            Assert.True(ModalPanels.GetPanel(ModalPanelName.ErrorPanel)!.IsShow());
            // A failed send must not mark the friend as already served, or the next press would
            // have nobody left to send to.
            Assert.Empty(device.Store.GetUserData().GetSendedGiftUserIds());

            // The server is back: the same window's button sends the gift.
            HttpRequester.Instance!.SetBaseUrl(server.BaseUrl);
            HttpRequester.Social = new LoggedIn(me); // the start-up's session check, which failed, forgot the made-up session
            // Pressed on the same window object as before, so the window itself must have kept the
            // friend available after the failure.
            gift.OnSend();
            device.WaitForReplies();
            Assert.Equal(new[] { friend.Id }, device.Store.GetUserData().GetSendedGiftUserIds());
        }
        finally { HttpRequester.Social = null; }
    }
}

/// <summary>
/// Tests of one collection run one after another, and DisableParallelization also keeps them from
/// running beside other collections. Both are needed because devices share static state such as
/// HttpRequester.Instance and Account.Instance.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DeviceCollection
{
    public const string Name = "devices";
}

internal static class UserDataForTests
{
    /// <summary>A new player's record as the game makes it, for a device that played before.</summary>
    public static void InitDefaltForTest(this UserData data, string supportId)
    {
        // A low starting version: tests that need a newer record raise it afterwards, for example
        // to 5, 6, 9 or 30, so the order of two copies is clear.
        data.Version = 3;
        data.Level = 1;
        data.OwnHealth = 80;
        data.OwnDamage = 10;
        data.DailyBonus = 1;
        // The correction test counts on this amount in its sum of 6 + 40, so changing it here
        // means changing that expectation as well.
        data.GetAsset(UserAssetType.Money).Value = 6;
        data.GetAsset(UserAssetType.Energy).Value = 22;
        data.SupportId = supportId;
    }
}
