/*
 * Checks which analytics events and hooks the game reports, and how the JSON-lines client keeps
 * its event file readable. The sender tests build a GameWorld, attach a recorder to the current
 * platform, call a static sender or play a game action, and then read what the recorder collected.
 * The file tests need no world: they give a JsonLinesAnalyticsClient a path in a temporary folder,
 * send events and read the file back. Two of them open the file through a disk that can be
 * switched to full.
 */
using System.Text.Json;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Scenes;

namespace StreetChain.Game.Tests.Platform;

/// <summary>The analytics senders, their hooks, the open-scene report of every load, and the desktop's event file.</summary>
public class AnalyticsTests
{
    /// <summary>
    /// The recorder is attached to the platform that is current once the world has been built, so
    /// the order of the two lines matters. The caller owns the world and disposes it.
    /// </summary>
    private static (GameWorld w, MemoryAnalyticsClient rec) World()
    {
        var w = new GameWorld();
        return (w, MemoryAnalyticsClient.Attach(GamePlatform.Current));
    }

    /// <summary>
    /// The event name depends on the played level compared with the player's own: 4 against 4 is
    /// the first win, while 2 against 4 is a replay and gives level_complete. The parameters are
    /// the same in both cases, so the replay carries 2, 4 and 3 in that order.
    /// </summary>
    [Theory]
    [InlineData(4, 4, "level_complete_first")]
    [InlineData(2, 4, "level_complete")]
    public void AWonLevelIsTheFirstWinExactlyWhenItIsThePlayersCurrentLevel(int level, int userLevel, string expected)
    {
        var (w, rec) = World();
        using var _ = w;
        w.ChangeProgress(u => { u.Level = userLevel; u.LevelFailureCount = 3; });
        App.CurrentLevel = level;
        AnalyticEvents.sendLevelSuccess();
        var e = Assert.Single(rec.Events);
        Assert.Equal(expected, e.Name);
        Assert.Equal(new object[] { level, userLevel, 3 }, e.Parameters.Select(p => p.Value));
        Assert.Equal(new[] { "level_name", "user_level", "level_failure_count" }, e.Parameters.Select(p => p.Key));
    }

    [Fact]
    public void BuyingFiveEnergyWithMoneySendsTheEnergyResourceEventWithAmountFive()
    {
        var (w, rec) = World();
        using var _ = w;
        w.ChangeProgress(u => u.GetAsset(UserAssetType.Money).Value = 100);
        // The player has 100 money and the price is 10, so the purchase goes through. The single
        // event below also shows that spending the money reports nothing of its own.
        Assert.True(w.Store.Buy(UserAssetType.Energy, new UserAssetExcangeData { Value = 5, MoneyPrice = 10 }));
        var e = Assert.Single(rec.Events);
        Assert.Equal("buy_resource_Energy", e.Name);
        Assert.Equal(5, e["amount"]);
        Assert.Equal(new[] { "amount", "user_level" }, e.Parameters.Select(p => p.Key));
    }

    /// <summary>
    /// A row holds the call, the event name, its kind and its parameter keys in order. The calls
    /// are delegates because they must run inside the test, after its recorder is attached, and not
    /// while the rows are being listed. Sending a gift and inviting share one event name and kind,
    /// so only the "count" key tells them apart.
    /// </summary>
    public static TheoryData<Action, string, AnalyticsEventKind, string[]> Senders => new()
    {
        { () => AnalyticEvents.sendBuyGameItem("equipment", "Kastet"), "buy_item_equipment", AnalyticsEventKind.Custom, new[] { "item_id", "user_level" } },
        { () => AnalyticEvents.sendBuyResource("InfinityEnergy", 1), "buy_resource_InfinityEnergy", AnalyticsEventKind.Custom, new[] { "amount", "user_level" } },
        { () => AnalyticEvents.sendStartPvp(3, 5), "pvp_game_start", AnalyticsEventKind.Custom, new[] { "initiator_user_level", "user_level" } },
        { () => AnalyticEvents.sendUseSkill(HeroSkillType.BombH), "use_magic", AnalyticsEventKind.Custom, new[] { "level_name", "user_level", "type" } },
        { () => AnalyticEvents.sendUseFightHelp("HEALTH"), "use_fight_help", AnalyticsEventKind.Custom, new[] { "level_name", "user_level", "type" } },
        { () => AnalyticEvents.sendUseLevelFailureHelp(LevelFailureType.TurnsEnded, "ad"), "use_level_failure_help", AnalyticsEventKind.Custom,
            new[] { "level_name", "user_level", "reason", "pay_type" } },
        { AnalyticEvents.sendEnterPromoCode, "promo_enter_code", AnalyticsEventKind.Custom, new string[0] },
        { () => AnalyticEvents.sendLoginSocial("fb"), AnalyticsEvent.SignUpName, AnalyticsEventKind.SignUp, new[] { "method" } },
        { () => AnalyticEvents.sendSocialSendGift("fb", 3), AnalyticsEvent.ShareName, AnalyticsEventKind.Share, new[] { "count" } },
        { () => AnalyticEvents.sendSocialGetGift("fb", 2), AnalyticsEvent.ShareAcceptName, AnalyticsEventKind.ShareAccept, new[] { "count" } },
        { () => AnalyticEvents.sendSocialInvite("fb"), AnalyticsEvent.ShareName, AnalyticsEventKind.Share, new string[0] },
    };

    [Theory]
    [MemberData(nameof(Senders))]
    public void EverySenderSendsItsEventWithItsParametersInOrder(Action send, string name, AnalyticsEventKind kind, string[] keys)
    {
        var (w, rec) = World();
        using var _ = w;
        send();
        var e = Assert.Single(rec.Events);
        Assert.Equal(name, e.Name);
        Assert.Equal(kind, e.Kind);
        Assert.Equal(keys, e.Parameters.Select(p => p.Key));
        // The rows of the built-in kinds are the ones that pass "fb", which has to arrive as the
        // Facebook network. Custom rows name no network, so nothing is checked for them.
        if (kind != AnalyticsEventKind.Custom) Assert.Equal(AnalyticsSocialNetwork.Facebook, e.Network);
    }

    [Fact]
    public void TheHooksSendNothingAndAFailingClientNeverReachesTheGame()
    {
        var (w, rec) = World();
        using var _ = w;
        // These three calls reach the recorder as hooks, listed by sender name in call order, and
        // must leave its event list empty.
        AnalyticEvents.sendLevelFailure(LevelFailureType.ImposibleCollect);
        AnalyticEvents.sendLevelCapitulate();
        AnalyticEvents.sendQuestComplete(default, "q1");
        Assert.Empty(rec.Events);
        Assert.Equal(new[] { "sendLevelFailure", "sendLevelCapitulate", "sendQuestComplete" }, rec.Hooks.Select(h => h.Sender));

        // This replaces the recorder, so rec sees nothing from here on. An exception that got
        // through the sender would fail the test at the next line; instead it has to end up in the
        // error log together with the event's name.
        GamePlatform.Current.Analytics = new ThrowingClient();
        AnalyticEvents.sendEnterPromoCode();
        Assert.Contains(w.Errors, e => e.Contains("promo_enter_code"));
    }

    [Fact]
    public void EverySceneAndWindowLoadReportsItsOpenHookOnce()
    {
        var (w, rec) = World();
        using var _ = w;
        w.Boot(SceneNames.HistoryRolick);
        w.OpenWindow(SceneNames.Energy, UserAssetType.Energy);
        // Energy is already open here, so this second request, even with another argument, must
        // not add a report. The expected list therefore holds Energy once, after the loading scene
        // and the intro that the boot passes through.
        w.Scenes.LoadSceneAdditive(SceneNames.Energy, UserAssetType.Money, false);
        w.Host.StepFrames(3);
        var opened = rec.Hooks.Where(h => h.Sender == nameof(AnalyticEvents.sendOpenScene)).Select(h => h.Argument);
        Assert.Equal(new[] { SceneNames.Load, SceneNames.HistoryRolick, SceneNames.Energy }, opened);
        Assert.Empty(rec.Events);
    }

    [Fact]
    public void TheEventFileGetsOneJsonLinePerEventAndTurnsIntoTheOlderFileAtItsSizeLimit()
    {
        var dir = Directory.CreateTempSubdirectory("analytics");
        try
        {
            // The "data" folder does not exist yet, so the client has to create it before its
            // first write.
            var path = Path.Combine(dir.FullName, "data", JsonLinesAnalyticsClient.FileName);
            var time = new DateTime(2026, 12, 18, 10, 0, 0, DateTimeKind.Utc);
            // The file limit is 400 bytes, and the fixed clock makes the time text below exact.
            var client = new JsonLinesAnalyticsClient(path, 400, () => time);
            var e = new AnalyticsEvent("use_fight_help").Add("level_name", 7).Add("type", "HEALTH").Add("reason", LevelFailureType.TurnsEnded);
            client.Send(e);
            var line = Assert.Single(File.ReadAllLines(path));
            using (var doc = JsonDocument.Parse(line))
            {
                var root = doc.RootElement;
                Assert.Equal("2026-12-18T10:00:00.000Z", root.GetProperty("time").GetString());
                Assert.Equal("use_fight_help", root.GetProperty("name").GetString());
                // Parameters keep the order in which they were added. Numbers stay JSON numbers,
                // and an enum value is written by its name.
                Assert.Equal(new[] { "level_name", "type", "reason" }, root.GetProperty("parameters").EnumerateObject().Select(p => p.Name));
                Assert.Equal(7, root.GetProperty("parameters").GetProperty("level_name").GetInt32());
                Assert.Equal("TurnsEnded", root.GetProperty("parameters").GetProperty("reason").GetString());
            }
            // With the first one this makes eleven equal lines of more than 120 bytes each. At
            // most three fit into 400 bytes, so the file has to turn over several times.
            for (var i = 0; i < 10; i++) client.Send(e);
            Assert.True(File.Exists(client.RotatedPath));
            Assert.True(new FileInfo(path).Length <= 400);
            Assert.True(new FileInfo(client.RotatedPath).Length <= 400);
            // Eleven lines do not fit into two files of three, so older lines are dropped: each
            // turn replaces the previous older file instead of adding a third.
            Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(path)!).Length);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void AnEventCutOffByAFullDiskLeavesNoPartOfItsLineAndTheNextEventsAreWholeLines()
    {
        var dir = Directory.CreateTempSubdirectory("analytics");
        try
        {
            var path = Path.Combine(dir.FullName, JsonLinesAnalyticsClient.FileName);
            // The client opens its file through this disk, which lets the test fill it up and free
            // it again between two events.
            var disk = new StreetChain.Tests.Support.FullDisk { Full = false };
            var client = new JsonLinesAnalyticsClient(path, openForAppend: f => disk.Open(f, FileMode.Append));
            client.Send(new AnalyticsEvent("first"));
            disk.Full = true;
            // This send must return normally although its write fails; the test goes on with the
            // same client and the same path.
            client.Send(new AnalyticsEvent("lost_to_the_full_disk"));
            disk.Full = false;
            client.Send(new AnalyticsEvent("after"));
            // The half line used to stay, and the next event ran on from it on the same line.
            var names = File.ReadAllLines(path).Select(l => { using var d = JsonDocument.Parse(l); return d.RootElement.GetProperty("name").GetString(); });
            // Each line is parsed as JSON, so a leftover piece of the lost event would throw here
            // even if both names were present.
            Assert.Equal(new[] { "first", "after" }, names);
            Assert.Equal(1, disk.Refused);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// The file starts with one whole line, followed by what a crash may leave: nothing, a line cut
    /// short or a run of zero characters. The client has to notice an unfinished end and start a
    /// new line before it writes.
    /// </summary>
    [Theory]
    [InlineData("a whole line", false)]
    [InlineData("a line cut short", false)]
    [InlineData("a zeroed tail", false)]
    // The first event lost to a full disk: the broken line is still the file's end when the next one comes.
    [InlineData("a line cut short", true)]
    public void TheFirstEventAfterACrashStartsALineOfItsOwn(string end, bool firstRefused)
    {
        var dir = Directory.CreateTempSubdirectory("analytics");
        try
        {
            var path = Path.Combine(dir.FullName, JsonLinesAnalyticsClient.FileName);
            var whole = JsonLinesAnalyticsClient.ToJson(new AnalyticsEvent("before"), DateTime.UnixEpoch) + "\n";
            // The cut line is the first ten characters of a real one and the zeroed tail is twelve
            // NUL characters. Neither ends in a newline, so an event simply appended would run on
            // from it.
            File.WriteAllText(path, whole + end switch
            {
                "a whole line" => "",
                "a line cut short" => whole[..10],
                _ => new string('\0', 12),
            });
            var disk = new StreetChain.Tests.Support.FullDisk { Full = firstRefused };
            var client = new JsonLinesAnalyticsClient(path, openForAppend: f => disk.Open(f, FileMode.Append));
            // The refused event must leave the broken end as it was, and the client must still
            // start a new line when the next event succeeds.
            if (firstRefused)
            {
                client.Send(new AnalyticsEvent("lost_to_the_full_disk"));
                disk.Full = false;
            }
            client.Send(new AnalyticsEvent("after"));
            client.Send(new AnalyticsEvent("again"));
            var lines = File.ReadAllLines(path);
            // After a whole line the file holds before, after and again, which makes 3. A broken
            // end stays as a line of its own between the first and the new ones, which makes 4.
            Assert.Equal(end == "a whole line" ? 3 : 4, lines.Length);
            Assert.Equal(whole.TrimEnd(), lines[0]);
            // Only the last two lines are parsed, because a broken third line from the end is not
            // JSON.
            var names = lines[^2..].Select(l => { using var d = JsonDocument.Parse(l); return d.RootElement.GetProperty("name").GetString(); });
            Assert.Equal(new[] { "after", "again" }, names);
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData("a folder")]
    // A FIFO in the file's place used to hold the game thread at the first event: opening it for writing waits
    // for a reader that never comes.
    [InlineData("a FIFO")]
    public async Task AnEventFileThatCannotBeWrittenIsLoggedOnceAndNeverThrowsNorWaits(string inItsPlace)
    {
        // Something that is not a plain file is put at the event file's path before the client is
        // created. The sends then have to return promptly and leave one warning in the log.
        var dir = Directory.CreateTempSubdirectory("analytics");
        var warnings = new List<string>();
        void Sink(LogLevel level, string text) { if (level == LogLevel.Warning) warnings.Add(text); }
        Debug.AddSink(Sink);
        var path = Path.Combine(dir.FullName, JsonLinesAnalyticsClient.FileName);
        if (inItsPlace == "a folder") Directory.CreateDirectory(path);
        else if (OperatingSystem.IsWindows()) return;
        else System.Diagnostics.Process.Start("mkfifo", path).WaitForExit();
        // Declared outside the try so that the cleanup can tell whether the sender is still
        // blocked.
        Task? sent = null;
        try
        {
            var client = new JsonLinesAnalyticsClient(path);
            // The sends run on another thread, so one that blocks cannot hang the test itself.
            sent = Task.Run(() => { for (var i = 0; i < 3; i++) client.Send(new AnalyticsEvent("promo_enter_code")); });
            // WhenAny returns whichever task ends first. If the ten-second delay wins, the test
            // fails with this message instead of waiting for the sends.
            Assert.True(await Task.WhenAny(sent, Task.Delay(TimeSpan.FromSeconds(10))) == sent, "the event held the caller");
            // Three failed sends may give only one warning, so a file that stays unwritable does
            // not flood the log.
            Assert.Single(warnings, t => t.Contains("Analytics events cannot be written"));
        }
        finally
        {
            // The sink is registered globally, so it has to come off again or it would keep
            // collecting other tests' warnings.
            Debug.RemoveSink(Sink);
            // A writer still waiting on the FIFO is let go by opening its other end (read and write: that never waits).
            if (sent is { IsCompleted: false }) using (var _ = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite)) { }
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Throws straight from Send, on the caller's own stack, as a client does whose service fails
    /// at once.
    /// </summary>
    private sealed class ThrowingClient : IAnalyticsClient
    {
        public void Send(AnalyticsEvent e) => throw new InvalidOperationException("the service is down");
    }
}
