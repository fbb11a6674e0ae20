using System.Globalization;
using System.Text.RegularExpressions;
using StreetChain.Engine;
using StreetChain.Game;

// A second player for the PvP tests: the whole game on the headless host in its own process, its settings
// pointing at the given PvP server. It opens the lobby from the map's PvP road and either accepts the first
// invitation (--accept) or invites the player of a nickname (--invite NICK), and reports on stdout:
//   READY id=<connection id>                    once the lobby has its first player list
//   START level=<n> turn=<true|false> enemy=<id>  once the fight scene has loaded in PvP mode
//   OTHER-DISCONNECT <count>                    for each departure notice of the opponent
// It ends when its standard input closes or after --seconds (60 by default); --seed N seeds its random source;
// --health N gives its hero N health.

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
GameBoot.RegisterScenes(host.World.Scenes);
// Without --fight the fight is not this program's business: an empty scene stands in for it.
if (!options.Fight) host.World.Scenes.Register(SceneNames.Game, _ => new GameObject("FightStandIn"));

var stop = false;
_ = Task.Run(() => { while (Console.In.Read() >= 0) { } stop = true; });
var deadline = DateTime.UtcNow.AddSeconds(options.Seconds);
void Frame()
{
    host.Step();
    Thread.Sleep(4);
}
bool Until(Func<bool> condition)
{
    while (!condition())
    {
        if (stop || DateTime.UtcNow > deadline) return false;
        Frame();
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
if (!Until(() => host.World.Scenes.ActiveScene.name == SceneNames.Location && !SceneController.Instance!.IsLoading)) return 1;
var store = GameResources.Instance;
var user = store.GetUserData();
user.Nick = options.Nick;
user.Level = options.Level;
if (options.Health > 0) user.OwnHealth = options.Health;
store.saveUserDataLocal(user);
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
        // One invitation: once answered, the fight loads and a second one would reach the other player's lobby.
        if (options.Invite != null && !invited && lobby.IsAlive() && lobby.CurrentWaitUserId == null)
        {
            var row = lobby.Rows.FirstOrDefault(r => r.transform.Find("PvpButton/Nickname")?.GetComponent<Text>()?.text == options.Invite);
            row?.transform.Find("PvpButton/Allow/Button")!.GetComponent<Button>()!.onClick.Invoke();
            invited = row != null;
        }
        return false;
    })) return 1;
var pvp = PvpController.Instance!;
var departures = 0;
pvp.On("pvp:game:other-disconnect", (name, payload) =>
{
    pvp.ExtractFromServer(payload, name);
    Say("OTHER-DISCONNECT " + (++departures).ToString(CultureInfo.InvariantCulture));
});
Say($"START level={App.CurrentLevel} turn={(pvp.IsTurn ? "true" : "false")} enemy={pvp.Enemy!.Id}");
var lastBoard = "";
Until(() =>
{
    // With the fight on: the board each time it is full and has changed, one line of item codes.
    var fight = GameController.Instance;
    var board = fight?.board;
    if (board == null || board.AllTiles().Any(t => t.tileItem == null)) return false;
    // On its own turn, once the board is open, the peer draws the examination's best chain.
    if (fight!.IsMyPvpTurn() && fight.rules is { IsTileInputAvaliable: true } rules && rules.CheckTileItemsPosition())
    {
        var chain = rules.bestChain;
        rules.ProcessTouch(board.tiles[chain[0].X, chain[0].Y], TouchPhase.Began);
        foreach (var (x, y) in chain.Skip(1)) rules.ProcessTouch(board.tiles[x, y], TouchPhase.Moved);
        rules.ProcessTouch(board.tiles[chain[^1].X, chain[^1].Y], TouchPhase.Ended);
        return false;
    }
    var text = string.Join(",", board.AllTiles().Select(t => ((int)t.tileItem!.type).ToString(CultureInfo.InvariantCulture)));
    if (text != lastBoard) Say("BOARD " + (lastBoard = text));
    return false;
});
pvp.Disconnect();
pvp.Flush().Wait(TimeSpan.FromSeconds(5));
return 0;

internal sealed record Args(string Url, string Nick, int Level, bool Accept, string? Invite, int Seconds, bool Fight, int Seed, int Health = 0)
{
    public static Args Parse(string[] args)
    {
        string url = "", nick = "Peer";
        int level = 15, seconds = 60, seed = 12345, health = 0;
        bool accept = false, fight = false;
        string? invite = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--url": url = args[++i]; break;
                case "--nick": nick = args[++i]; break;
                case "--level": level = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--accept": accept = true; break;
                case "--fight": fight = true; break;
                case "--invite": invite = args[++i]; break;
                case "--health": health = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException("Unknown option " + args[i]);
            }
        }
        if (url.Length == 0) throw new ArgumentException("--url is needed");
        return new Args(url, nick, level, accept, invite, seconds, fight, seed, health);
    }
}
