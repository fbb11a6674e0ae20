using System.Globalization;
using System.Text.RegularExpressions;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.PvpPeer;

// A second player for the PvP tests: the whole game on the headless host in its own process, its settings
// pointing at the given PvP server. It opens the lobby from the map's PvP road and either accepts the first
// invitation (--accept) or invites the player of a nickname (--invite NICK), and reports on stdout:
//   READY id=<connection id>                    once the lobby has its first player list
//   START level=<n> turn=<true|false> enemy=<id>  once the fight scene has loaded in PvP mode
//   OTHER-DISCONNECT <count>                    for each departure notice of the opponent
// With --fight it plays the real fight: on its own turn it draws the examination's best chain (with --random a
// random one), prints "BOARD <codes>" each time its board has changed, "FIGHTERS hero=<fighter> enemy=<fighter>"
// (each health/start health/damage/power points) each time one of them has changed, and "END <Success|Failure> BOARD
// <codes>" when the fight is decided; with --fights N it goes back to the lobby after each end and plays N fights.
// --health and --damage set its fighter's own values. It ends when its standard input closes or after --seconds
// (600 by default, a guard only: the tests close its input when they are done); --seed N seeds its random source.

var options = Args.Parse(args);
var content = new MemoryContentSource(FolderContentSource.FindDefault());
var settingsText = File.ReadAllText(Path.Combine(FolderContentSource.FindDefault().Root, "Config", "Settings"));
content.Set("Config/Settings", Regex.Replace(settingsText, @"(?m)^pvpUrl=.*$", "pvpUrl=" + options.Url));
var host = new HeadlessHost(new EngineServices
{
    Prefs = new MemoryPreferenceStore(),
    Content = content,
    WallClock = new SystemWallClock(),
    Platform = new DefaultPlatformServices(RuntimePlatform.Headless, "Russian"),
}, options.Seed);
Debug.ConsoleEnabled = false;
// STREETCHAIN_PEER_LOG=FILE keeps the peer game's own log, for a test that needs to know what happened there.
if (Environment.GetEnvironmentVariable("STREETCHAIN_PEER_LOG") is { Length: > 0 } logFile)
{
    var log = new StreamWriter(logFile, append: true) { AutoFlush = true };
    Debug.AddSink((level, text) => { lock (log) log.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {level} {text}"); });
}
GameBoot.RegisterScenes(host.World.Scenes);
// Without --fight the fight is not this program's business: an empty scene stands in for it.
if (!options.Fight) host.World.Scenes.Register(SceneNames.Game, _ => new GameObject("FightStandIn"));

var stop = false;
_ = Task.Run(() => { while (Console.In.Read() >= 0) { } stop = true; });
var deadline = DateTime.UtcNow.AddSeconds(options.Seconds);
// In the lobby the game waits 25 s for an answer, counted in frames: there a frame is followed by 10 ms of real
// time, so that the wait lasts some 15 s of real time rather than 2 or 3, which a relayed answer can take on a
// loaded machine. In a fight a frame is followed by 1 ms only.
const int LobbyPauseMs = 10, FightPauseMs = 1;
void Frame(int pauseMs)
{
    host.Step();
    Thread.Sleep(pauseMs);
}
bool Until(Func<bool> condition, int pauseMs = FightPauseMs)
{
    while (!condition())
    {
        if (stop || DateTime.UtcNow > deadline) return false;
        Frame(pauseMs);
    }
    return true;
}
void Say(string line)
{
    Console.Out.WriteLine(line);
    Console.Out.Flush();
}

host.World.Scenes.LoadAsync(GameBoot.FirstScene);
if (!Until(() => host.World.Scenes.ActiveScene.name is SceneNames.HistoryRolick or SceneNames.Location)) return 1;
if (host.World.Scenes.ActiveScene.name == SceneNames.HistoryRolick) SceneController.Instance!.LoadMainScene();
var store = GameResources.Instance;
var user = store.GetUserData();
user.Nick = options.Nick;
user.Level = options.Level;
if (options.Health > 0) user.OwnHealth = options.Health;
if (options.Damage > 0) user.OwnDamage = options.Damage;
// Many fights in a row must never stop at the energy offer.
user.InfinityEnergyDuration = 1_000_000;
store.saveUserDataLocal(user);
var chains = options.Random ? new System.Random(options.Seed) : null;
var departures = 0;
PvpController? heard = null;

for (var fight = 0; fight < options.Fights; fight++)
{
    if (!Until(() => host.World.Scenes.ActiveScene.name == SceneNames.Location && !SceneController.Instance!.IsLoading)) return 1;
    PvpEntry.OnPvp();
    PvpLobbyScene? lobby = null;
    if (!Until(() => (lobby = EngineObject.FindObjectsOfType<PvpLobbyScene>(false).FirstOrDefault()) is { HasUserList: true })) return 1;
    Say("READY id=" + lobby!.Controller!.GetId());

    var panel = ModalPanels.GetPanel(ModalPanelName.PvpConfirmPanel)!;
    var invited = false;
    if (!Until(() =>
        {
            if (host.World.Scenes.ActiveScene.name == SceneNames.Game) return true;
            if (options.Accept && panel.IsShow()) panel.yesButton!.onClick.Invoke();
            // One invitation per fight: once answered, the fight loads and a second one would reach the other
            // player's lobby in its last moments.
            if (options.Invite != null && !invited && lobby.IsAlive() && lobby.CurrentWaitUserId == null)
            {
                var row = lobby.Rows.FirstOrDefault(r => r.transform.Find("PvpButton/Nickname")?.GetComponent<Text>()?.text == options.Invite);
                row?.transform.Find("PvpButton/Allow/Button")!.GetComponent<Button>()!.onClick.Invoke();
                invited = row != null;
            }
            return false;
        }, LobbyPauseMs)) return 1;
    var pvp = PvpController.Instance!;
    if (heard != pvp)
    {
        heard = pvp;
        pvp.On("pvp:game:other-disconnect", (name, payload) =>
        {
            pvp.ExtractFromServer(payload, name);
            Say("OTHER-DISCONNECT " + (++departures).ToString(CultureInfo.InvariantCulture));
        });
    }
    Say($"START level={App.CurrentLevel} turn={(pvp.IsTurn ? "true" : "false")} enemy={pvp.Enemy!.Id}");
    if (!options.Fight) break;

    var lastBoard = "";
    var lastFighters = "";
    var ended = Until(() =>
    {
        var game = GameController.Instance;
        if (game?.board is not { } board) return false;
        if (PeerFight.Decided(game) is { } end)
        {
            Say($"END {end} BOARD {PeerFight.BoardText(board)}");
            return true;
        }
        var text = PeerFight.BoardText(board);
        if (text != lastBoard) Say("BOARD " + (lastBoard = text));
        var fighters = PeerFight.FightersText(game);
        if (fighters != lastFighters) Say("FIGHTERS " + (lastFighters = fighters));
        if (PeerFight.MayDraw(game)) PeerFight.DrawChain(game.rules!, chains);
        return false;
    });
    if (!ended) break;
    // The result scene, then back to the map for the next game.
    if (!Until(() => host.World.Scenes.ActiveScene.name is SceneNames.LevelSuccess or SceneNames.LevelFailure)) return 1;
    SceneController.Instance!.LoadMainScene();
}
Until(() => false);
PvpController.Instance?.Disconnect();
PvpController.Instance?.Flush().Wait(TimeSpan.FromSeconds(5));
return 0;

internal sealed record Args(string Url, string Nick, int Level, bool Accept, string? Invite, int Seconds, bool Fight, int Seed,
    int Fights, bool Random, int Health, int Damage)
{
    public static Args Parse(string[] args)
    {
        string url = "", nick = "Peer";
        int level = 15, seconds = 600, seed = 12345, fights = 1, health = 0, damage = 0;
        bool accept = false, fight = false, random = false;
        string? invite = null;
        for (var i = 0; i < args.Length; i++)
        {
            int Number() => int.Parse(args[++i], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--url": url = args[++i]; break;
                case "--nick": nick = args[++i]; break;
                case "--level": level = Number(); break;
                case "--accept": accept = true; break;
                case "--fight": fight = true; break;
                case "--random": random = true; break;
                case "--invite": invite = args[++i]; break;
                case "--seconds": seconds = Number(); break;
                case "--seed": seed = Number(); break;
                case "--fights": fights = Number(); break;
                case "--health": health = Number(); break;
                case "--damage": damage = Number(); break;
                default: throw new ArgumentException("Unknown option " + args[i]);
            }
        }
        if (url.Length == 0) throw new ArgumentException("--url is needed");
        return new Args(url, nick, level, accept, invite, seconds, fight, seed, fights, random, health, damage);
    }
}
