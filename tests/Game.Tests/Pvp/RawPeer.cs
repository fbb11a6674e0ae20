using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Pvp;

/// <summary>
/// A second player speaking the PvP protocol directly over the game's own connection class: it signs with its
/// own id and checks the signature of what it receives, like the game.
/// </summary>
public sealed class RawPeer : IDisposable
{
    private readonly SocketIoPvpSocket socket = new();
    private readonly ConcurrentQueue<(string name, JsonNode? data, bool signed)> received = new();
    private readonly string salt;

    public RawPeer(string url, string salt)
    {
        this.salt = salt;
        socket.Received += (name, json) =>
        {
            var envelope = json == null ? null : JsonNode.Parse(json);
            JsonNode? data = null;
            var signed = true;
            try { data = PvpEnvelope.Open(envelope, socket.Id, salt); }
            catch (PvpSignatureException) { signed = false; }
            received.Enqueue((name, data, signed));
            if (AnswerPings && name == "pvp:game:ping") _ = socket.EmitAsync(name, PvpEnvelope.Wrap(null, socket.Id, salt));
        };
        socket.ConnectAsync(url, TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
    }

    public string Id => socket.Id!;

    /// <summary>Answers the server's pings in a game as the game does (off: the server gives the peer up after a while).</summary>
    public bool AnswerPings { get; set; }

    /// <summary>Whether the peer's connection is still open.</summary>
    public bool Connected => socket.Connected;

    /// <summary>Sends and waits until the server has taken the message.</summary>
    public void Send(string name, JsonNode? data = null, string? signAs = null)
    {
        socket.EmitAsync(name, PvpEnvelope.Wrap(data, signAs ?? Id, salt)).GetAwaiter().GetResult();
        socket.Acknowledged().GetAwaiter().GetResult();
    }

    public void Join(string name, int level = 20, int win = 4, int loss = 2) =>
        Send("pvp:lobby:join", PvpJson.Object(("name", name), ("win", win.ToString()), ("level", level.ToString()), ("loss", loss.ToString())));

    public void State(PvpState state, string to, params (string, string)[] members)
    {
        var data = PvpJson.Object(members);
        data["state"] = state.ToString();
        data["id"] = to;
        Send("pvp:lobby:state", data);
    }

    public void Forward(string message, string to, string text) =>
        Send("forward", PvpJson.Object(("message", message), ("id", to), ("data", B64X.ToB64(text))));

    /// <summary>The next event of that name (earlier ones of other names stay queued), checked for its signature.</summary>
    public JsonNode Next(string name, Action? pump = null, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        var kept = new List<(string, JsonNode?, bool)>();
        try
        {
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                if (received.TryDequeue(out var item))
                {
                    if (item.name != name) { kept.Add(item); continue; }
                    Assert.True(item.signed, $"{name} was not signed for this player");
                    return item.data!;
                }
                if (pump != null) pump(); else Thread.Sleep(5);
            }
        }
        finally
        {
            foreach (var k in kept) received.Enqueue(k);
        }
        throw new TimeoutException($"The peer got no {name} within {seconds} s");
    }

    /// <summary>Whether an event of that name is waiting.</summary>
    public bool Has(string name) => received.Any(r => r.name == name);

    /// <summary>The events waiting, for a failure's message.</summary>
    public string Waiting => string.Join(" | ", received.Select(r => r.name + " " + r.data?.ToJsonString()));

    public void Dispose()
    {
        try { socket.DisconnectAsync().Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { /* already closed */ }
        socket.Dispose();
    }
}
