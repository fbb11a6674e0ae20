using System.Diagnostics;
using System.Text.RegularExpressions;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Scenes;

namespace StreetChain.Game.Tests.Pvp;

/// <summary>Game worlds whose settings point at a PvP server, and waiting for the network while frames run.</summary>
internal static class PvpWorlds
{
    /// <summary>The committed settings with another PvP address.</summary>
    public static string Settings(string pvpUrl)
    {
        var text = File.ReadAllText(Path.Combine(FolderContentSource.FindDefault().Root, "Config", "Settings"));
        return Regex.Replace(text, @"(?m)^pvpUrl=.*$", "pvpUrl=" + pvpUrl);
    }

    /// <summary>A started game on the location screen, its player named and at a level, with its settings pointing at the server.</summary>
    public static GameWorld OnMap(string pvpUrl, string nick = "Tester", int level = 20, Action<UserData>? change = null, int seed = 12345,
        Action<MemoryContentSource>? content = null, IPreferenceStore? prefs = null)
    {
        var w = new GameWorld(content: c =>
        {
            c.Set("Config/Settings", Settings(pvpUrl));
            content?.Invoke(c);
        }, prefs: prefs, seed: seed);
        w.Boot(SceneNames.HistoryRolick);
        w.Click("HistoryRolick/NextButton");
        w.RunUntilScene(SceneNames.Location);
        w.ChangeProgress(u =>
        {
            u.Nick = nick;
            u.Level = level;
            change?.Invoke(u);
        });
        return w;
    }

    /// <summary>The level's file with one more cell whose colour is drawn when the level loads, signed again.</summary>
    public static void AddRandomCell(MemoryContentSource content, int level)
    {
        var path = GameResources.LevelPath(level);
        var data = System.Text.Json.Nodes.JsonNode.Parse(content.LoadText(path)!)!.AsObject();
        var cells = data["TileData"]?.AsArray() ?? new System.Text.Json.Nodes.JsonArray();
        var taken = cells.Select(c => ((int)c!["X"]!, (int)c["Y"]!)).ToHashSet();
        var (x, y) = Enumerable.Range(0, 49).Select(i => (i % 7, i / 7)).First(c => !taken.Contains(c));
        cells.Add(new System.Text.Json.Nodes.JsonObject { ["X"] = x, ["Y"] = y, ["TypeAsString"] = LevelData.RandomTileItem });
        data["TileData"] = cells;
        var text = data.ToJsonString();
        content.Set(path, text);
        content.Set(path + "_i", GameResources.Signature(text, GameSettings.Parse(content.LoadText(GameResources.SettingsPath)!).Salt));
    }

    /// <summary>The lobby opened on the map and connected (it has joined the server's list).</summary>
    public static PvpLobbyScene OpenLobby(this GameWorld w)
    {
        w.OpenWindow(SceneNames.PvpLobby, null);
        var lobby = w.Get<PvpLobbyScene>(SceneNames.PvpLobby);
        w.Await(() => lobby.Controller?.IsValid() == true && lobby.HasUserList, "the lobby's connection and first list");
        return lobby;
    }

    /// <summary>
    /// Real milliseconds after each frame while the lobby awaits the other player's answer or start. The invitation's
    /// 25 s wait counts frames: at 2 ms a frame it ran out after some 3 s of real time, which a message relayed by
    /// the server can take on a loaded machine (the other side then heard "TimeOut" instead of its answer).
    /// </summary>
    public const int LobbyPause = 10;

    /// <summary>Runs frames (with a short real pause each) until the condition holds; fails after the seconds given
    /// (the default only guards against a hang: on a loaded machine the network and the peer's process are slow).</summary>
    public static void Await(this GameWorld w, Func<bool> condition, string what, double seconds = 30, int pauseMs = 2) =>
        w.Await(condition, () => what, seconds, pauseMs);

    /// <summary>As <see cref="Await(GameWorld, Func{bool}, string, double, int)"/>, the failure told as it stands when the time is up.</summary>
    public static void Await(this GameWorld w, Func<bool> condition, Func<string> what, double seconds = 30, int pauseMs = 2)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"No {what()} within {seconds} s. Errors: {string.Join("\n", w.Errors)}");
            w.Host.Step();
            Thread.Sleep(pauseMs);
        }
    }

    /// <summary>A pump for <see cref="RawPeer.Next"/>: one frame of the world, then a pause of real time.</summary>
    public static Action Pump(this GameWorld w, int pauseMs = 2) => () =>
    {
        w.Host.Step();
        Thread.Sleep(pauseMs);
    };

    /// <summary>Runs frames until the lobby lists one player, the one of that nickname. A connection of this side's
    /// that has just closed (an earlier test's, or one this test replaced) may still be listed for a moment.</summary>
    public static void AwaitOnlyRow(this GameWorld w, PvpLobbyScene lobby, string nick, double seconds = 30) =>
        w.Await(() => lobby.Rows.Count == 1 && RowNick(lobby.Rows[0]) == nick,
            () => $"only row, {nick}'s (listed: {string.Join(", ", lobby.Rows.Select(RowNick))})", seconds);

    private static string? RowNick(GameObject row) => row.transform.Find("PvpButton/Nickname")?.GetComponent<Text>()?.text;

    public static IEnumerable<string> Toasts(this GameWorld w) =>
        DisplayMessageController.Instance?.ActiveToasts.Select(t => t.text) ?? Enumerable.Empty<string>();
}
