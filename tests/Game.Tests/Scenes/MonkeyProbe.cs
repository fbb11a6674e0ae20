using System.Numerics;
using StreetChain.Engine;
using StreetChain.Game;
using Xunit.Abstractions;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>
/// A monkey through the whole game: the sample player on the real scenes, random presses, drags and releases
/// (mostly on the buttons on screen), the back key, Enter, pauses, window sizes and the clock moving on; after
/// every frame the invariants a player relies on, and every 1500 frames the way back to the location map by the
/// back key and the visible ways out. The suite runs one fixed seed; MONKEY_SEED, MONKEY_SEEDS and MONKEY_FRAMES
/// run more, and MONKEY_SERVER_URL and MONKEY_PVP_URL play against running servers (the asset gains it saw and the
/// scenes it opened are in the output).
/// </summary>
public class MonkeyProbe
{
    // An award flight lands on the bar in 1.3 s: till then the bar may show the amount before the award.
    private const int BarLagFrames = 150;

    private readonly ITestOutputHelper output;
    public MonkeyProbe(ITestOutputHelper output) => this.output = output;

    public static IEnumerable<object[]> Seeds()
    {
        var from = int.Parse(Environment.GetEnvironmentVariable("MONKEY_SEED") ?? "5");
        var count = int.Parse(Environment.GetEnvironmentVariable("MONKEY_SEEDS") ?? "1");
        for (var s = from; s < from + count; s++) yield return new object[] { s };
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Monkey(int seed)
    {
        var frames = int.Parse(Environment.GetEnvironmentVariable("MONKEY_FRAMES") ?? "3000");
        var rnd = new System.Random(seed);
        // MONKEY_SERVER_URL and MONKEY_PVP_URL point the game at a running game server and PvP server.
        var server = Environment.GetEnvironmentVariable("MONKEY_SERVER_URL");
        var pvp = Environment.GetEnvironmentVariable("MONKEY_PVP_URL");
        using var w = new GameWorld(realFight: true, seed: seed, http: server != null ? HttpClientTransport.Shared : null, content: c =>
        {
            var settings = c.LoadText(GameResources.SettingsPath)!;
            if (server != null) settings = System.Text.RegularExpressions.Regex.Replace(settings, "(?m)^baseUrl=.*$", "baseUrl=" + server);
            if (pvp != null) settings = System.Text.RegularExpressions.Regex.Replace(settings, "(?m)^pvpUrl=.*$", "pvpUrl=" + pvp);
            c.Set(GameResources.SettingsPath, settings);
        });
        WindowGallery.WriteSampleProgress("en");
        w.Host.World.Scenes.LoadAsync(GameBoot.FirstScene);
        Assert.True(w.Host.RunUntil(() => w.ActiveScene is SceneNames.Location or SceneNames.City, 900), "no map");
        var log = new List<string>();
        var faults = new List<string>();
        var exceptions0 = w.Host.World.ExceptionCount;
        var last = Assets(w);
        var mismatch = 0;
        var notLoaded = 0;
        var strayFrames = 0;
        var paused = false;
        var frame = 0;
        var lastClosed = "";
        w.Scenes.onUnloadScene += (name, _) => lastClosed = $"{name} closed at f{frame}";

        void Fault(string what)
        {
            var s = $"seed {seed} frame {frame} scene {w.ActiveScene} windows [{string.Join(",", w.Scenes.OpenWindows)}]: {what}";
            if (faults.Count < 30) faults.Add(s);
        }

        void Check()
        {
            if (w.Host.World.ExceptionCount != exceptions0) { Fault("exception"); exceptions0 = w.Host.World.ExceptionCount; }
            lock (w.Errors) if (w.Errors.Count > 0) { Fault("error: " + string.Join(" | ", w.Errors)); w.Errors.Clear(); }
            var shown = Enum.GetValues<ModalPanelName>().Select(n => ModalPanels.GetPanel(n)).Where(p => p?.IsShow() == true).Distinct().Select(p => p!.name).ToList();
            if (shown.Count > 1) Fault("modal panels " + string.Join(",", shown));
            var missing = w.Scenes.OpenWindows.Where(name => !w.Host.World.Scenes.IsLoaded(name)).ToList();
            notLoaded = missing.Count > 0 ? notLoaded + 1 : 0;
            if (notLoaded == 3) Fault("window in stack not loaded: " + string.Join(",", missing));
            // A closed window is gone once its unload is through; one still loaded long after is left over.
            var stray = w.Host.World.Scenes.Loaded.Select(s => s.name)
                .Where(n => n != w.ActiveScene && !w.Scenes.OpenWindows.Contains(n) && n != w.Host.World.Scenes.Persistent.name).ToList();
            strayFrames = stray.Count > 0 && !w.Scenes.IsLoading ? strayFrames + 1 : 0;
            if (strayFrames == 60) Fault("window loaded but off the stack: " + string.Join(",", stray));
            if (w.Scenes.GetCurrentScene() is { } top && w.Host.World.Scenes.IsLoaded(top))
            {
                var ws = EngineObject.FindObjectsOfType<WindowScene>().FirstOrDefault(x => x.gameObject.scene.name == top);
                if (ws != null && !ws.gameObject.activeInHierarchy && !ws.IsClosing) Fault("top window inactive: " + top);
            }
            // The asset bars.
            var u = w.Store.GetUserData();
            var bad = false;
            foreach (var bar in EngineObject.FindObjectsOfType<UserAssetsPanel>())
            {
                if (bar.disableUpdate || !bar.gameObject.activeInHierarchy) continue;
                foreach (var t in Enum.GetValues<UserAssetType>())
                {
                    var text = bar.GetUserAssetItem(t)?.transform.Find("Text")?.GetComponent<Text>()?.text;
                    if (text != null && text != u.GetAsset(t).Value.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    {
                        bad = true;
                        if (mismatch == BarLagFrames) Fault($"bar {bar.gameObject.scene.name} {t} shows {text}, record {u.GetAsset(t).Value}");
                    }
                }
            }
            mismatch = bad ? mismatch + 1 : 0;
            var now = Assets(w);
            foreach (var t in new[] { UserAssetType.Money, UserAssetType.Energy, UserAssetType.Ring, UserAssetType.Mobile })
                if (now[t] > last[t]) log.Add($"f{frame} {t} +{now[t] - last[t]} in {w.ActiveScene} [{string.Join(",", w.Scenes.OpenWindows)}] ({lastClosed})");
            last = now;
            // The save is readable.
            var stored = w.Prefs.GetString(GameResources.USER_DATA_KEY);
            if (stored != null)
            {
                try { GameJson.FromJson<UserData>(StoredEntry.Open(stored, Phrases(w), out _)); }
                catch (Exception e) { Fault("save unreadable: " + e.Message); }
            }
        }

        // With servers, real time passes between frames for their replies to come.
        void Step()
        {
            if (server != null || pvp != null) Thread.Sleep(1);
            w.Host.Step();
            frame++;
            Check();
        }

        for (var n = 0; n < frames; n++)
        {
            var input = w.Host.Input;
            var roll = rnd.NextDouble();
            if (input.MouseHeld)
            {
                if (roll < 0.3) input.MoveTo(input.MousePosition + new Vector2(rnd.Next(-60, 61), rnd.Next(-60, 61)));
                else if (roll < 0.55) input.Release();
            }
            else if (roll < 0.12) input.Press(Target(w, rnd));
            else if (roll < 0.125) input.TapKey(KeyCode.Escape);
            else if (roll < 0.13) input.TapKey(KeyCode.Return);
            else if (roll < 0.132) { paused = !paused; w.Host.World.BroadcastPause(paused); log.Add($"f{frame} pause {paused}"); }
            else if (roll < 0.133)
            {
                var width = rnd.Next(36, 109) * 10;
                w.Host.World.ScreenWidth = width; w.Host.World.ScreenHeight = width * 16 / 9;
            }
            else if (roll < 0.135) w.Clock.UtcNow += TimeSpan.FromMinutes(rnd.Next(1, 90));
            else if (roll < 0.14) input.Scroll(rnd.Next(-3, 4));
            else if (roll < 0.142) input.TapKey(KeyCode.Tab);
            else if (roll < 0.146) input.Type(Typed[rnd.Next(Typed.Length)]);
            Step();
            if (n % 1500 == 1499)
            {
                if (paused) { paused = false; w.Host.World.BroadcastPause(false); }
                if (!ReachMap(w, Step)) Fault("no way back to the location map");
            }
        }
        output.WriteLine(string.Join("\n", log.Take(400)));
        output.WriteLine("opened: " + string.Join(", ", w.Opened.GroupBy(n => n).Select(g => g.Key + " " + g.Count())));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // Texts typed into whatever field has the keyboard: plain names, quotes, other scripts, a long line.
    private static readonly string[] Typed = { "Ana", "\"'<>&;--", "Кент", "  ", new string('x', 300), "\u0001\t", "😀" };

    private static IReadOnlyList<string> Phrases(GameWorld w) => w.Store.PassPhrases;

    private static Dictionary<UserAssetType, int> Assets(GameWorld w)
    {
        var u = w.Store.GetUserData();
        return Enum.GetValues<UserAssetType>().ToDictionary(t => t, t => u.GetAsset(t).Value);
    }

    // A point to press: mostly the centre of a button that takes a press, else anywhere in the game area.
    private static Vector2 Target(GameWorld w, System.Random rnd)
    {
        var buttons = Buttons(w);
        if (buttons.Count > 0 && rnd.NextDouble() < 0.7) return buttons[rnd.Next(buttons.Count)];
        return new Vector2(rnd.Next(w.Host.World.ScreenWidth), rnd.Next(w.Host.World.ScreenHeight));
    }

    private static List<Vector2> Buttons(GameWorld w)
    {
        var list = EngineObject.FindObjectsOfType<Selectable>()
            .Where(s => s.gameObject.activeInHierarchy && s.IsInteractable() && s.transform is RectTransform)
            .Select(s => ((RectTransform)s.transform).GetWorldRect().center).ToList();
        if (Camera2D.main is { } camera)
            foreach (var a in EngineObject.FindObjectsOfType<MapHitArea>().Where(a => a.gameObject.activeInHierarchy))
            {
                var p = camera.WorldToScreenPoint(a.transform.position);
                list.Add(new Vector2(p.X, p.Y));
            }
        return list;
    }

    // From wherever the monkey left the game: the back key, the visible ways out, and on the city map its
    // districts, until the location map is on screen with nothing over it.
    private static bool ReachMap(GameWorld w, Action step)
    {
        var input = w.Host.Input;
        input.Release();
        var district = 0;
        for (var f = 0; f < 2400; f++)
        {
            step();
            var modal = Enum.GetValues<ModalPanelName>().Any(n => ModalPanels.GetPanel(n)?.IsShow() == true);
            if (w.ActiveScene == SceneNames.Location && w.Scenes.OpenWindows.Count == 0 && !modal && !w.Scenes.IsLoading) return true;
            if (f % 40 != 39) continue;
            var top = w.Scenes.GetCurrentScene();
            if (!modal && top is SceneNames.LevelFailureHelp or SceneNames.LevelSettings)
                ClickIfThere(w, top + "/Box/CapitulateButton");
            else if (!modal && top == null && w.ActiveScene == SceneNames.City)
            {
                var areas = EngineObject.FindObjectsOfType<MapHitArea>().Where(a => a.gameObject.activeInHierarchy).ToList();
                if (areas.Count > 0 && Camera2D.main is { } camera)
                {
                    var p = camera.WorldToScreenPoint(areas[district++ % areas.Count].transform.position);
                    w.Host.Click(new Vector2(p.X, p.Y));
                }
            }
            else if (!modal && top == null && w.ActiveScene == SceneNames.LevelFailure) ClickIfThere(w, "LevelFailure/CloseButton");
            else input.TapKey(KeyCode.Escape);
        }
        return false;
    }

    private static void ClickIfThere(GameWorld w, string path)
    {
        if (w.Host.Find(path) is { activeInHierarchy: true } go) w.Host.Click(((RectTransform)go.transform).GetWorldRect().center);
        else w.Host.Input.TapKey(KeyCode.Escape);
    }
}
