using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using SocketIOClient;
using SocketIOClient.JsonSerializer;
using SocketIOClient.Transport;

namespace StreetChain.Game;

/// <summary>
/// The event connection to the PvP server as the game uses it. Its notices come on the connection's own threads:
/// <see cref="Opened"/> once the server has assigned the id, <see cref="Closed"/> when the connection ends,
/// <see cref="Errored"/> on a transport error, <see cref="Received"/> with each event's name and the raw JSON text
/// of its payload (read as text, since the signature depends on the exact member order), and <see cref="Pinged"/>
/// when the transport's own ping from the server arrives (the server sends it to every connection, in the lobby
/// too, where it is often the only sign that the connection still works).
/// </summary>
public interface IPvpSocket : IDisposable
{
    string? Id { get; }
    bool Connected { get; }
    event Action? Opened;
    event Action<string>? Closed;
    event Action<string>? Errored;
    event Action<string, string?>? Received;
    event Action? Pinged;

    /// <summary>Connects; fails when the connection is not open within the timeout.</summary>
    Task ConnectAsync(string url, TimeSpan timeout);
    /// <summary>Sends; completes once the connection has taken the message, fails when the connection is not open.</summary>
    Task EmitAsync(string name, JsonNode payload);
    /// <summary>Closes once the server has acknowledged every message sent (or after a bounded wait).</summary>
    Task DisconnectAsync();
}

/// <summary>The connection over the Socket.IO client: WebSocket only, no reconnection of its own.</summary>
public sealed class SocketIoPvpSocket : IPvpSocket
{
    private volatile SocketIOClient.SocketIO? client;
    // Set once the connection is let go (closed or disposed). The game lets a connection go on its own thread while
    // the connect runs on a pool thread: a client made after that would connect and stay connected with nobody
    // holding it, seen by the server as one more player in the lobby for as long as the game runs.
    private bool disposed;
    private readonly object gate = new();
    // The acknowledgements still awaited of the messages sent.
    private readonly List<Task> unacknowledged = new();

    public string? Id => client?.Id;
    public bool Connected => client?.Connected ?? false;
    public event Action? Opened;
    public event Action<string>? Closed;
    public event Action<string>? Errored;
    public event Action<string, string?>? Received;
    public event Action? Pinged;

    public async Task ConnectAsync(string url, TimeSpan timeout)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            throw new ArgumentException("The PvP server address is not an http(s) address: \"" + url + "\"");
        var c = new SocketIOClient.SocketIO(uri, new SocketIOOptions
        {
            Transport = TransportProtocol.WebSocket,
            Reconnection = false,
            ConnectionTimeout = timeout,
        });
        var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        c.OnConnected += (_, _) =>
        {
            opened.TrySetResult();
            Opened?.Invoke();
        };
        c.JsonSerializer = PayloadSerializer();
        c.OnDisconnected += (_, reason) => Closed?.Invoke(reason ?? "");
        c.OnError += (_, e) => Errored?.Invoke(e ?? "");
        // With Socket.IO 4 (engine.io 4) the server pings and the client answers; the library raises this as the
        // ping arrives.
        c.OnPing += (_, _) => Pinged?.Invoke();
        c.OnAny((name, response) => Received?.Invoke(name, RawPayload(response)));
        lock (gate)
        {
            if (disposed)
            {
                DisposeQuietly(c);
                throw new ObjectDisposedException(nameof(SocketIoPvpSocket), "The connection was let go before it was made");
            }
            client = c;
        }
        var connect = c.ConnectAsync();
        // The client's connect may still fail after this one has given up: its fault is seen here, not left unobserved.
        _ = connect.ContinueWith(t => t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
        var deadline = Task.Delay(timeout);
        try
        {
            // The client may finish connecting before or after it raises the connected notice: wait for the notice.
            while (true)
            {
                var done = await Task.WhenAny(opened.Task, connect, deadline).ConfigureAwait(false);
                if (done == opened.Task) return;
                if (done == deadline) throw new TimeoutException("The PvP server did not answer within " + timeout.TotalSeconds + " s");
                if (connect.IsFaulted) throw connect.Exception!.GetBaseException();
                if (connect.IsCanceled) throw new TimeoutException("The connection to the PvP server was given up");
                connect = Task.Delay(Timeout.Infinite);
            }
        }
        catch
        {
            // A connect given up is let go whole: a client that opened later would bring a lobby the player was
            // told could not be reached.
            Dispose();
            throw;
        }
    }

    // The raw JSON of an event's first argument. The client calls this on its own thread, where an exception would
    // be nobody's: an argument that cannot be given as JSON text is handed on as none, and the game refuses it.
    private static string? RawPayload(SocketIOResponse response)
    {
        try { return response.Count > 0 ? response.GetValue(0).GetRawText() : null; }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or JsonException or IndexOutOfRangeException) { return null; }
    }

    /// <summary>
    /// The client library writes a message's arguments (an object array holding the payload's JSON node) with
    /// System.Text.Json. Its own default asks System.Text.Json for reflection-built writers, which the native
    /// program does not have (every send failed there): these options write through <see cref="PvpSocketJsonContext"/>,
    /// made when the game is compiled, in the dotnet program as in the native one. New options for each call, since
    /// the library adds a converter of its own to the options it is given.
    /// </summary>
    internal static SystemTextJsonSerializer PayloadSerializer() =>
        new() { OptionsProvider = () => new JsonSerializerOptions { TypeInfoResolver = PvpSocketJsonContext.Default } };

    /// <summary>The longest wait for the server's acknowledgement of a message.</summary>
    public static readonly TimeSpan AckTimeout = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Sends, and keeps the server's acknowledgement to wait for at the close: the client library's send completes
    /// before the frame is written, and a close right after it could overtake it. The next message does not wait
    /// for it: on a slow network each message waited a whole round trip (up to <see cref="AckTimeout"/>) for the one
    /// before, so a turn sent behind the answer to a ping reached the server seconds late, after its time was up.
    /// </summary>
    public async Task EmitAsync(string name, JsonNode payload)
    {
        // A message that cannot go out fails: it had completed as if sent, so a turn or a give-up sent just as the
        // connection closed was lost without a word in the log.
        if (client is not { Connected: true } c) throw new IOException($"{name} cannot be sent: the connection is not open");
        var acked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await c.EmitAsync(name, _ => acked.TrySetResult(), payload).ConfigureAwait(false);
        lock (unacknowledged)
        {
            unacknowledged.RemoveAll(t => t.IsCompleted);
            unacknowledged.Add(acked.Task);
        }
    }

    /// <summary>Completes once the server has acknowledged every message sent so far, or after <see cref="AckTimeout"/>.</summary>
    public Task Acknowledged()
    {
        Task[] awaited;
        lock (unacknowledged) awaited = unacknowledged.ToArray();
        return Task.WhenAny(Task.WhenAll(awaited), Task.Delay(AckTimeout));
    }

    public async Task DisconnectAsync()
    {
        SocketIOClient.SocketIO? c;
        lock (gate)
        {
            disposed = true;
            c = client;
        }
        if (c == null) return;
        await Acknowledged().ConfigureAwait(false);
        client = null;
        try
        {
            if (c.Connected) await c.DisconnectAsync().ConfigureAwait(false);
        }
        finally { DisposeQuietly(c); }
    }

    public void Dispose()
    {
        SocketIOClient.SocketIO? c;
        lock (gate)
        {
            disposed = true;
            c = client;
            client = null;
        }
        if (c != null) DisposeQuietly(c);
    }

    private static void DisposeQuietly(SocketIOClient.SocketIO c)
    {
        try { c.Dispose(); }
        catch (Exception) { /* a client that never connected may fail to dispose; nothing is left to free */ }
    }
}

/// <summary>What the Socket.IO client writes for the game: a message's arguments, each a JSON node (the payloads
/// are built as nodes, see <see cref="PvpJson"/>), or a plain text.</summary>
[JsonSerializable(typeof(object[]))]
[JsonSerializable(typeof(JsonNode))]
[JsonSerializable(typeof(JsonObject))]
[JsonSerializable(typeof(JsonArray))]
[JsonSerializable(typeof(JsonValue))]
[JsonSerializable(typeof(JsonElement))]
[JsonSerializable(typeof(string))]
internal sealed partial class PvpSocketJsonContext : JsonSerializerContext;
