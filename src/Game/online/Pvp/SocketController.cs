using System.Collections;
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Owns the connection to the PvP server: the address from the settings ("pvpUrl" of section net), connecting
/// and disconnecting, subscriptions to named server events, the signed envelope around every payload sent and
/// the signature check of every payload received. The connection's notices arrive on its own threads; there only
/// the error flag and the connection id change, and every event is queued and handed to its subscribers on the
/// game thread in this component's frame update.
/// </summary>
public class SocketController : MonoBehaviour
{
    public delegate void Handler(string name, JsonNode? payload);

    /// <summary>Seconds a connect may take before the player is told of a connection error.</summary>
    public const float ConnectTimeoutSeconds = 10f;

    /// <summary>
    /// Seconds without any word from the server, in a game, after which the connection is taken as lost. The
    /// server pings a player in a game every 5 s and drops one silent for 20 s, telling the opponent it left; a
    /// network that stalls without closing tells this side nothing at all, so without this limit the fight would
    /// wait for ever. Longer than the server's own limit, so that a stall the server forgives is forgiven here too.
    /// </summary>
    public const float DefaultSilenceLimitSeconds = 25f;

    /// <summary>
    /// The same outside a game (in the lobby, while an invitation waits). There the server sends nothing of its own
    /// while nobody comes or goes, only the transport's ping every 25 s, and it closes a connection that has not
    /// answered one within 20 s: so 45 s of silence is the most the server forgives, and this is longer.
    /// </summary>
    public const float DefaultLobbySilenceLimitSeconds = 50f;

    /// <summary>The silence limits of this connection, in a game and outside one (tests shorten them together with
    /// the server's ping periods).</summary>
    public float SilenceLimitSeconds = DefaultSilenceLimitSeconds;
    public float LobbySilenceLimitSeconds = DefaultLobbySilenceLimitSeconds;

    /// <summary>Makes the connection; the Socket.IO client unless a host puts another in.</summary>
    public static Func<IPvpSocket> SocketFactory = () => new SocketIoPvpSocket();

    /// <summary>The PvP server's address.</summary>
    public string Url = "";

    private volatile IPvpSocket? socket;
    private volatile bool isSocketError;
    private volatile string? ownId;
    // The connection and its id change together under this lock: the game thread replaces or drops the connection
    // while the connection's own threads announce its opening and closing, and an old connection's late opening
    // must not set its id on the controller after the game thread let it go (the controller would count as
    // connected with no connection, and a new connection would send under the old id before it opened).
    private readonly object connectionGate = new();
    // Every event with the connection id it arrived under: a close clears the id at once, on the connection's
    // thread, while what came before it still waits here to be handled, and is checked against that id.
    private readonly ConcurrentQueue<(IPvpSocket from, string? id, string name, string? json)> inbox = new();
    // The id of the event being handed to its subscribers (null between events, when the open connection's holds).
    private string? handlingId;
    // Lines from the connection's threads, written to the log on the game thread.
    private readonly ConcurrentQueue<(LogLevel level, string text)> logs = new();
    private readonly Dictionary<string, List<Handler>> handlers = new(StringComparer.Ordinal);
    private readonly object sendLock = new();
    private Task sendChain = Task.CompletedTask;
    // Real milliseconds (Milliseconds) when the connection last heard the server; written on its thread.
    private long lastHeard;
    // The silence check's own view, on the game thread: when it last ran, the last hearing it saw, and how much of
    // the time since that hearing the game itself stood still.
    private long lastCheck = -1, heardSeen = -1, stoodStill;

    /// <summary>The real clock the silence is measured on, in milliseconds (tests put in a clock of their own).</summary>
    public static Func<long> Milliseconds = () => Environment.TickCount64;

    /// <summary>A gap between two frames this long means the game stood still (the window dragged, the machine
    /// swapping, the process stopped), not that the server was silent.</summary>
    public const long StallMilliseconds = 1000;
    // A game has begun on this connection: the server pings it often, and the shorter silence limit holds.
    private bool inGame;

    /// <summary>An environment variable that points the game at another PvP server (a local one for development).</summary>
    public const string UrlVariable = "STREETCHAIN_PVP_URL";

    protected override void Awake()
    {
        Url = DevSwitch.Or(UrlVariable, GameResources.Instance.Settings.ReadValue(GameSettings.NetSection, "pvpUrl"));
    }

    protected override void Start()
    {
        // The settings (with the salt every message is signed with) are read now, not in the first message's frame.
        _ = GameResources.Instance.Settings;
    }

    protected override void OnDestroy() => DropSocket();

    /// <summary>Quitting closes the connection, so the server tells an opponent at once.</summary>
    protected override void OnApplicationQuit()
    {
        DropSocket();
        Flush().Wait(TimeSpan.FromSeconds(2));
    }

    /// <summary>Connection errors, read and written with full barriers (set on the connection's thread).</summary>
    public bool IsSocketError
    {
        get { Thread.MemoryBarrier(); var v = isSocketError; Thread.MemoryBarrier(); return v; }
        set { Thread.MemoryBarrier(); isSocketError = value; Thread.MemoryBarrier(); }
    }

    /// <summary>The connection is open: the server assigned its id.</summary>
    public bool IsValid() => ownId != null;

    public string? GetId() => ownId;

    /// <summary>Opens a new connection (closing one that is open); a failure or a silence of 10 s sets the error flag,
    /// and so does a silence of the open connection longer than its limit.</summary>
    public void Connect()
    {
        IsSocketError = false;
        inGame = false;
        DropSocket();
        var s = SocketFactory();
        lock (connectionGate)
        {
            socket = s;
            ownId = null;
        }
        s.Opened += () => OnOpened(s);
        s.Closed += reason => OnClose(s, reason);
        s.Errored += error => OnError(s, error);
        s.Received += (name, json) =>
        {
            Heard();
            // Under the lock, so that the id an event is queued with is the one of its place among the opening
            // and the closing.
            lock (connectionGate) inbox.Enqueue((s, ownId, name, json));
        };
        s.Pinged += Heard;
        var url = Url;
        _ = Task.Run(async () =>
        {
            try { await s.ConnectAsync(url, TimeSpan.FromSeconds(ConnectTimeoutSeconds)).ConfigureAwait(false); }
            catch (Exception e)
            {
                if (!ReferenceEquals(socket, s)) return;
                LogLater(LogLevel.Warning, "[SocketIO] Connect failed: " + e.Message);
                IsSocketError = true;
            }
        });
    }

    /// <summary>Closes the connection after every message already sent has gone out.</summary>
    public void Disconnect()
    {
        IsSocketError = false;
        inGame = false;
        IPvpSocket? s;
        lock (connectionGate)
        {
            s = socket;
            socket = null;
            ownId = null;
        }
        if (s == null) return;
        lock (sendLock) sendChain = sendChain.ContinueWith(_ => s.DisconnectAsync(), TaskScheduler.Default).Unwrap()
            .ContinueWith(t =>
            {
                if (t.Exception != null) LogLater(LogLevel.Warning, "[SocketIO] Close not sent: " + t.Exception.GetBaseException().Message);
                s.Dispose();
            }, TaskScheduler.Default);
    }

    public void DisconnectAsync() => StartCoroutine(AtEndOfFrame(Disconnect));

    /// <summary>From now until the connection closes, a silence of the server longer than <see cref="SilenceLimitSeconds"/>
    /// counts as a lost connection (a game has begun: the server pings it); before, <see cref="LobbySilenceLimitSeconds"/>.</summary>
    public void WatchSilence()
    {
        Heard();
        inGame = true;
    }

    private void Heard() => Interlocked.Exchange(ref lastHeard, Milliseconds());

    // A connection that has gone silent is given up as one that closed would be: the error flag is set, so the
    // lobby or the fight tells the player, and nothing more is taken from it. Only the time the game was running
    // counts: while the game stood still its connection could not take in what the server sent, and what came
    // meanwhile is read in the frames after, so a stall longer than the limit did not mean a lost connection
    // (a server that did give up on this side closes the connection, and that is heard). A server silent while
    // the game runs is found as before.
    private void CheckSilence()
    {
        var now = Milliseconds();
        var gap = lastCheck < 0 ? 0 : now - lastCheck;
        lastCheck = now;
        if (socket == null || ownId == null) return;
        var heard = Interlocked.Read(ref lastHeard);
        if (heard != heardSeen) { heardSeen = heard; stoodStill = 0; }
        if (gap >= StallMilliseconds) stoodStill += Math.Clamp(now - heard, 0, gap);
        var silent = now - heard - stoodStill;
        if (silent <= (inGame ? SilenceLimitSeconds : LobbySilenceLimitSeconds) * 1000) return;
        Debug.LogWarning($"[SocketIO] Nothing heard from the server for {silent / 1000} s: the connection is taken as lost");
        Disconnect();
        IsSocketError = true;
    }

    /// <summary>Waits until every message sent and the last close have gone out (tests and shutdown).</summary>
    public Task Flush()
    {
        lock (sendLock) return sendChain;
    }

    private void DropSocket()
    {
        if (socket != null) Disconnect();
    }

    // ----- subscriptions -----

    public void On(string name, Handler handler)
    {
        if (!handlers.TryGetValue(name, out var list)) handlers[name] = list = new List<Handler>();
        if (!list.Contains(handler)) list.Add(handler);
    }

    public void Off(string name, Handler handler)
    {
        if (handlers.TryGetValue(name, out var list)) list.Remove(handler);
    }

    // A listener's whole set of messages, in one list, so that what is subscribed is also what is let go.
    public void On(IEnumerable<(string name, Handler handler)> set)
    {
        foreach (var (name, handler) in set) On(name, handler);
    }

    public void Off(IEnumerable<(string name, Handler handler)> set)
    {
        foreach (var (name, handler) in set) Off(name, handler);
    }

    /// <summary>Hands the queued events to their subscribers; an error in a handler is logged and the event dropped.</summary>
    protected override void Update()
    {
        while (logs.TryDequeue(out var line))
        {
            if (line.level == LogLevel.Error) Debug.LogError(line.text);
            else if (line.level == LogLevel.Warning) Debug.LogWarning(line.text);
            else Debug.Log(line.text);
        }
        while (inbox.TryDequeue(out var item))
        {
            if (!ReferenceEquals(item.from, socket)) continue;
            handlingId = item.id;
            try { Dispatch(item.name, item.json); }
            finally { handlingId = null; }
        }
        CheckSilence();
    }

    private void Dispatch(string name, string? json)
    {
        if (!handlers.TryGetValue(name, out var list) || list.Count == 0) return;
        JsonNode? payload;
        try { payload = json == null ? null : JsonNode.Parse(json); }
        catch (JsonException e)
        {
            Debug.LogError($"[SocketIO] Unreadable payload of {name}: {e.Message}");
            return;
        }
        foreach (var handler in list.ToArray())
        {
            try { handler(name, payload); }
            catch (Exception e) when (IsRefusal(e)) { Debug.LogError($"[SocketIO] {name} dropped: {e.Message}"); }
            // Anything else is a fault of the game's own code, told with its stack so it can be found: a null met
            // in a handler read as a refused message, in the message's words alone and uncounted.
            catch (Exception e) { World.ReportCaught($"[SocketIO] {name} dropped", e); }
        }
    }

    /// <summary>How a handler refuses a message it cannot take: a wrong signature, a payload that does not read, or
    /// a game that cannot start from it.</summary>
    public static bool IsRefusal(Exception e) =>
        e is PvpSignatureException or FormatException or JsonException or InvalidOperationException;

    // ----- sending -----

    /// <summary>Sends an object of string members in the given order.</summary>
    public void Send(string message, IEnumerable<KeyValuePair<string, string>> members) => Send(message, PvpJson.Object(members));

    /// <summary>Signs and sends a payload (the time-stamp payload when null). Nothing goes out without an open connection.</summary>
    public void Send(string message, JsonNode? data)
    {
        var envelope = PvpEnvelope.Wrap(data, ownId, App.Salt);
        var s = socket;
        if (s == null || ownId == null)
        {
            Debug.LogWarning($"[SocketIO] {message} not sent: not connected");
            return;
        }
        lock (sendLock) sendChain = sendChain.ContinueWith(_ => s.EmitAsync(message, envelope), TaskScheduler.Default).Unwrap()
            .ContinueWith(t => { if (t.Exception != null) LogLater(LogLevel.Warning, $"[SocketIO] {message} not sent: {t.Exception.GetBaseException().Message}"); }, TaskScheduler.Default);
    }

    public void SendAsync(string message, IEnumerable<KeyValuePair<string, string>> members) => SendAsync(message, PvpJson.Object(members));

    public void SendAsync(string message, JsonNode? data) => StartCoroutine(AtEndOfFrame(() => Send(message, data)));

    private static IEnumerator AtEndOfFrame(Action action)
    {
        yield return new WaitForEndOfFrame();
        action();
    }

    // ----- receiving -----

    /// <summary>The payload's data when its signature is right for this connection (for an event being handled, the
    /// id it arrived under); otherwise logged and raised.</summary>
    public JsonNode Extract(JsonNode? envelope)
    {
        try { return PvpEnvelope.Open(envelope, handlingId ?? ownId, App.Salt); }
        catch (PvpSignatureException e)
        {
            Debug.LogError(e.Message);
            throw;
        }
    }

    /// <summary>
    /// The data of an event only the server sends. The server relays player messages with the sender's id, so
    /// a payload that carries an "id" came from a player and is refused.
    /// </summary>
    public JsonNode ExtractFromServer(JsonNode? envelope, string name)
    {
        var data = Extract(envelope);
        if (data is JsonObject o && o.ContainsKey("id"))
            throw new PvpSignatureException($"{name} relayed from a player is refused");
        return data;
    }

    // ----- the connection's notices (on its own thread) -----

    /// <summary>Queues an event as if the connection had delivered it (tests of the handlers).</summary>
    internal void Inject(string name, string? json)
    {
        lock (connectionGate) inbox.Enqueue((socket!, ownId, name, json));
    }

    private void LogLater(LogLevel level, string text) => logs.Enqueue((level, text));

    private void OnOpened(IPvpSocket s)
    {
        var id = s.Id;
        lock (connectionGate)
        {
            if (!ReferenceEquals(socket, s)) return;
            Heard();
            ownId = id;
            inbox.Enqueue((s, id, "open", null));
        }
    }

    private void OnError(IPvpSocket s, string error)
    {
        if (!ReferenceEquals(socket, s)) return;
        if (s.Connected) IsSocketError = true;
        LogLater(LogLevel.Error, "[SocketIO] Error received: error " + error);
    }

    private void OnClose(IPvpSocket s, string reason)
    {
        lock (connectionGate)
        {
            if (!ReferenceEquals(socket, s)) return;
            // A connection lost while wanted is an error the player must see: its id, and any game on it, are gone.
            if (ownId != null) IsSocketError = true;
            ownId = null;
            inbox.Enqueue((s, null, "close", null));
        }
        LogLater(LogLevel.Info, "[SocketIO] Close received: close " + reason);
    }
}
