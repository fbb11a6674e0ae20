using System.Text.Json.Nodes;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>The opponent of a PvP game: its connection id and its fighter's damage and health.</summary>
public sealed class PvpUser
{
    public string? Id;
    public int Damage;
    public int Health;

    public override string ToString() => $"{Id} (damage {Damage}, health {Health})";
}

/// <summary>The answers of the lobby handshake, sent by member name.</summary>
public enum PvpState
{
    Invite = 0,
    Accept = 1,
    Reject = 2,
    NotFound = 3,
    Busy = 4,
    TimeOut = 5,
}

/// <summary>
/// Carries a PvP game from the lobby into the fight: who the opponent is, whose turn it is, whether the opponent
/// is ready or cancelled, and every PvP message sent or received. Lives on the persistent object "PvpController",
/// which also owns the connection and survives the change from the lobby to the fight.
/// </summary>
public class PvpController : SocketController
{
    public const string ObjectName = "PvpController";

    /// <summary>
    /// The game messages a player may have relayed to the opponent through "forward": the server keeps the same list
    /// (FORWARDED in servers/pvp/src/server.js) and drops any other, so a new message goes into both.
    /// </summary>
    public static readonly IReadOnlyList<string> ForwardedMessages = new[]
    {
        "pvp:game:turn", "pvp:game:reposition-tile-item", "pvp:game:enemy-capitulate", "pvp:game:enemy-turn-time-is-over",
        "pvp:game:cancel", "pvp:game:update-enemy-fight-params", "pvp:game:enemy-can-not-collect",
    };

    /// <summary>Bounds of a fighter's health and damage as a peer may report them.</summary>
    public const int MaxFighterValue = 10_000_000;

    private static readonly RunInstance<PvpController> current = new();

    public PvpUser? Enemy;
    public bool IsTurn;
    public bool IsFirstTurn;
    public bool isInitiator;
    public int EnemyLevel;
    private volatile bool isEnemyReady;
    public bool GameCancel;

    /// <summary>The controller of this run: the object "PvpController", made (and kept across scene loads) when missing.</summary>
    public static PvpController GetInstance()
    {
        var c = current.Get();
        if (c != null) return c;
        var found = EngineObject.FindObjectsOfType<PvpController>(true).FirstOrDefault(p => p.gameObject.name == ObjectName);
        if (found == null)
        {
            var go = new GameObject(ObjectName);
            EngineObject.DontDestroyOnLoad(go);
            found = go.AddComponent<PvpController>();
        }
        current.Set(found);
        return found;
    }

    /// <summary>The controller when one exists (the fight asks whether it is a PvP fight at all).</summary>
    public static PvpController? Instance => current.Get();

    protected override void Awake()
    {
        base.Awake();
        current.Set(this);
    }

    protected override void Start()
    {
        base.Start();
        Enemy = new PvpUser();
    }

    // The game messages the controller answers itself; subscribed while it is enabled, so a controller disabled
    // and enabled again still hears them.
    private (string name, Handler handler)[] Handlers() =>
    [
        ("pvp:game:ready", OnGameReady),
        ("pvp:game:cancel", OnPvpGameCancel),
        ("pvp:game:ping", OnGamePing),
    ];

    protected override void OnEnable()
    {
        On(Handlers());
    }

    protected override void OnDisable()
    {
        Off(Handlers());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        current.Clear(this);
    }

    public bool IsEnemyReady
    {
        get { Thread.MemoryBarrier(); var v = isEnemyReady; Thread.MemoryBarrier(); return v; }
        set { Thread.MemoryBarrier(); isEnemyReady = value; Thread.MemoryBarrier(); }
    }

    /// <summary>
    /// Both sides of an agreed game: who moves first and the level, then the fight loads (no energy is taken
    /// here). A level that is not playable is refused. Only the level changes: the map's city and district stay
    /// the ones the player opened the lobby from, so the map that follows the fight is the one they left.
    /// </summary>
    public void StartGame(string waitUserId, bool isTurn, int level)
    {
        if (!PvpLevels.IsPlayable(level)) throw new ArgumentException("Not a playable PvP level: " + level);
        IsTurn = isTurn;
        IsFirstTurn = true;
        App.CurrentLevel = level;
        App.IsPvpMode = true;
        IsEnemyReady = false;
        Enemy = new PvpUser { Id = waitUserId };
        GameCancel = false;
        WatchSilence();
        Debug.Log($"[SocketIO] PvP game with {waitUserId}: level {level}, " + (isTurn ? "moving first" : "moving second"));
        var scenes = SceneController.Instance;
        if (scenes == null || !scenes.LoadCurrentLevel())
        {
            // Not left in PvP mode (the next solo fight would be free), and the opponent is not left waiting.
            App.IsPvpMode = false;
            SendGameCancel();
            const string error = "The PvP fight could not be loaded";
            Debug.LogError(error);
            throw new InvalidOperationException(error);
        }
    }

    // ----- lobby -----

    public void SendJoin(UserData uData) => Send("pvp:lobby:join", PvpJson.Object(
        ("name", uData.Nick ?? ""), ("win", PvpJson.Decimal(uData.Win)), ("level", PvpJson.Decimal(uData.Level)), ("loss", PvpJson.Decimal(uData.Loss))));

    /// <summary>"pvp:lobby:state": the given members, then state (the member name) and id.</summary>
    public void SendLobbyState(PvpState state, string id, IEnumerable<KeyValuePair<string, string>>? param = null)
    {
        var data = param != null ? PvpJson.Object(param) : new JsonObject();
        data["state"] = state.ToString();
        data["id"] = id;
        Send("pvp:lobby:state", data);
    }

    // ----- game -----

    /// <summary>After the frame, this player's damage and health to the opponent.</summary>
    public void SendGameReady()
    {
        var user = GameResources.Instance.GetUserData();
        SendAsync("pvp:game:ready", PvpJson.Object(("damage", PvpJson.Decimal(user.Damage)), ("id", Enemy?.Id ?? ""), ("health", PvpJson.Decimal(user.Health))));
    }

    private void OnGameReady(string name, JsonNode? payload)
    {
        var data = Extract(payload);
        if (!checkEnemyId(data)) return;
        var damage = PvpJson.Int(data, "damage", 0, MaxFighterValue);
        var health = PvpJson.Int(data, "health", 0, MaxFighterValue);
        Enemy!.Damage = damage;
        Enemy.Health = health;
        IsEnemyReady = true;
        Debug.Log("[SocketIO] received Game ready: " + Enemy);
    }

    /// <summary>True only when the message comes from the current opponent (an empty opponent is made when there is none).</summary>
    public bool checkEnemyId(JsonNode? data)
    {
        Enemy ??= new PvpUser();
        var id = PvpJson.Text(data, "id");
        return Enemy.Id != null && string.Equals(Enemy.Id, id, StringComparison.Ordinal);
    }

    /// <summary>A game message to the opponent through the server's relay: the Base64 of the JSON (or of a time stamp).</summary>
    public void SendForward(string message, string? json, bool async)
    {
        var data = PvpJson.Object(("message", message), ("id", Enemy?.Id ?? ""), ("data", B64X.ToB64(json ?? PvpEnvelope.TimestampText())));
        if (async) SendAsync("forward", data); else Send("forward", data);
    }

    public void SendTurn(PvpTurn turn)
    {
        var json = turn.ToJson();
        Debug.Log("[SocketIO] turn " + json);
        SendForward("pvp:game:turn", json, false);
    }

    public void SendRepositionTileItem(PvpTurn turn)
    {
        var json = turn.ToJson();
        Debug.Log("[SocketIO] reposition " + json);
        SendForward("pvp:game:reposition-tile-item", json, true);
    }

    /// <summary>{"Health", "Damage"}, each only when above 0.</summary>
    public void SendUpdateEnemyFightParams(int health, int damage) => SendForward("pvp:game:update-enemy-fight-params", FightParamsJson(health, damage), false);

    internal static string FightParamsJson(int health, int damage)
    {
        var o = new JsonObject();
        if (health > 0) o["Health"] = PvpJson.Decimal(health);
        if (damage > 0) o["Damage"] = PvpJson.Decimal(damage);
        return PvpJson.Compact(o);
    }

    /// <summary>
    /// The opponent's increase of health and damage from the relayed JSON, each 0 when absent; a text that is not
    /// such an object or holds a value outside 0..<see cref="MaxFighterValue"/> is refused (<see cref="FormatException"/>).
    /// </summary>
    public static (int health, int damage) ReadFightParams(string json)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(json); }
        catch (System.Text.Json.JsonException e) { throw new FormatException("Unreadable fight params: " + e.Message); }
        if (node is not JsonObject o) throw new FormatException("The fight params are not an object");
        int Read(string name) => o.ContainsKey(name) ? PvpJson.Int(o, name, 0, MaxFighterValue) : 0;
        return (Read("Health"), Read("Damage"));
    }

    public void SendEnemyCapitulate()
    {
        SendForward("pvp:game:enemy-capitulate", null, false);
        DisconnectAsync();
    }

    public void SendTurnTimeIsOver() => SendForward("pvp:game:enemy-turn-time-is-over", null, false);

    public void SendGameCancel()
    {
        SendForward("pvp:game:cancel", null, false);
        DisconnectAsync();
    }

    private void OnPvpGameCancel(string name, JsonNode? payload)
    {
        var data = Extract(payload);
        if (checkEnemyId(data)) GameCancel = true;
    }

    public void SendCanNotCollect() => SendForward("pvp:game:enemy-can-not-collect", null, false);

    public void SendTurnTimeOverOther(int count) =>
        Send("pvp:game:other-turn-time-is-over", PvpJson.Object(("count", PvpJson.Decimal(count)), ("id", Enemy?.Id ?? "")));

    public void SendHeroPhrase(int index) => Send("pvp:game:hero-phrase", PvpJson.Object(("index", PvpJson.Decimal(index)), ("id", Enemy?.Id ?? "")));

    public void SendLevelWin()
    {
        Send("pvp:game:level-win", (JsonNode?)null);
        DisconnectAsync();
    }

    /// <summary>A lost game sends nothing: the connection just closes.</summary>
    public void SendLevelLoss() => Disconnect();

    private void OnGamePing(string name, JsonNode? payload)
    {
        ExtractFromServer(payload, name);
        // A ping that waited while the game stood still and whose connection has closed since has nobody to answer.
        if (IsValid()) SendGamePing();
    }

    public void SendGamePing() => Send("pvp:game:ping", (JsonNode?)null);
}
