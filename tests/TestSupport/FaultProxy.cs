using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace StreetChain.Tests.Support;

/// <summary>
/// A TCP relay on a free loopback port in front of one of our servers, for playing on a bad network: it can delay
/// every chunk both ways, stall its connections without closing them (half-open: bytes are held, nothing is
/// closed, and what was held goes on when the stall ends), cut the replies of new connections after some bytes,
/// drop every open connection, and refuse new ones (the port stops listening) until it comes back. Only loopback
/// addresses are used. Shared as source by the test projects that play against the real servers.
/// </summary>
internal sealed class FaultProxy : IDisposable
{
    private volatile int targetPort;
    private readonly object gate = new();
    private readonly List<Link> links = new();
    private readonly CancellationTokenSource stop = new();
    private TcpListener? listener;
    private volatile bool stalled;
    private long latencyMs;
    private int cutAfter = -1;
    private int accepted;
    // Counts the changes of the cut, so that each connection counts its bytes from the latest one.
    private int cutSetting;

    public FaultProxy(int targetPort)
    {
        this.targetPort = targetPort;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop(listener);
    }

    /// <summary>A relay in front of the server at this address (http://127.0.0.1:PORT).</summary>
    public static FaultProxy For(string url) => new(new Uri(url).Port);

    public int Port { get; }

    /// <summary>The server's port; a new one (a server started again elsewhere) takes the connections made from now on.</summary>
    public int TargetPort
    {
        get => targetPort;
        set => targetPort = value;
    }
    public string Url => "http://127.0.0.1:" + Port;

    /// <summary>Connections taken so far.</summary>
    public int Accepted => Volatile.Read(ref accepted);

    /// <summary>Connections open now.</summary>
    public int Open
    {
        get { lock (gate) return links.Count; }
    }

    /// <summary>The delay of every chunk, in each direction.</summary>
    public TimeSpan Latency
    {
        get => TimeSpan.FromMilliseconds(Interlocked.Read(ref latencyMs));
        set => Interlocked.Exchange(ref latencyMs, (long)value.TotalMilliseconds);
    }

    /// <summary>While set, nothing is passed either way on any connection (old or new) and nothing is closed.</summary>
    public bool Stalled
    {
        get => stalled;
        set => stalled = value;
    }

    /// <summary>When 0 or more: every connection, open or new, has the server's side cut once that many more bytes
    /// have come from the server (both ends closed); -1 passes everything.</summary>
    public int CutRepliesAfter
    {
        get => Volatile.Read(ref cutAfter);
        set
        {
            Volatile.Write(ref cutAfter, value);
            Interlocked.Increment(ref cutSetting);
        }
    }

    /// <summary>Stops listening (new connections are refused) and optionally drops the open ones.</summary>
    public void Refuse(bool dropOpen = true)
    {
        lock (gate)
        {
            listener?.Stop();
            listener = null;
        }
        if (dropOpen) DropAll();
    }

    /// <summary>Listens again on the same port after <see cref="Refuse"/>.</summary>
    public void ComeBack()
    {
        lock (gate)
        {
            if (listener != null) return;
            var l = new TcpListener(IPAddress.Loopback, Port);
            l.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            l.Start();
            listener = l;
            _ = AcceptLoop(l);
        }
    }

    /// <summary>The connections open now pass nothing more, for ever, and are never closed (a network that moved
    /// on: the old connections go nowhere while new ones work).</summary>
    public void BlackHoleOpen()
    {
        lock (gate)
            foreach (var link in links) link.BlackHoled = true;
    }

    /// <summary>Closes every open connection at once, as a network that went away would.</summary>
    public void DropAll()
    {
        Link[] open;
        lock (gate) open = links.ToArray();
        foreach (var link in open) link.Close();
    }

    /// <summary>A clean network again: no delay, no stall, no cut; listening.</summary>
    public void Heal()
    {
        Latency = TimeSpan.Zero;
        Stalled = false;
        CutRepliesAfter = -1;
        ComeBack();
    }

    private async Task AcceptLoop(TcpListener l)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await l.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException) { return; }
            Interlocked.Increment(ref accepted);
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        var server = new TcpClient();
        try { await server.ConnectAsync(IPAddress.Loopback, targetPort, stop.Token).ConfigureAwait(false); }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            client.Dispose();
            server.Dispose();
            return;
        }
        var link = new Link(client, server);
        lock (gate) links.Add(link);
        try
        {
            await Task.WhenAny(Pump(client.GetStream(), server.GetStream(), false, link), Pump(server.GetStream(), client.GetStream(), true, link)).ConfigureAwait(false);
        }
        finally
        {
            link.Close();
            lock (gate) links.Remove(link);
        }
    }

    // One direction: chunks are read as they come and written once their delay has passed, in order; held while
    // the proxy is stalled. The server's side ends where a cut falls.
    private async Task Pump(NetworkStream from, NetworkStream to, bool fromServer, Link link)
    {
        var queue = Channel.CreateUnbounded<(long due, byte[] bytes)>();
        var reader = Task.Run(async () =>
        {
            var buffer = new byte[16 * 1024];
            try
            {
                while (true)
                {
                    var n = await from.ReadAsync(buffer, link.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    queue.Writer.TryWrite((Environment.TickCount64 + Interlocked.Read(ref latencyMs), buffer[..n]));
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or SocketException) { }
            queue.Writer.TryComplete();
        });
        int sent = 0, setting = -1;
        try
        {
            await foreach (var (due, bytes) in queue.Reader.ReadAllAsync(link.Token).ConfigureAwait(false))
            {
                var wait = due - Environment.TickCount64;
                if (wait > 0) await Task.Delay((int)wait, link.Token).ConfigureAwait(false);
                while (stalled || link.BlackHoled) await Task.Delay(20, link.Token).ConfigureAwait(false);
                var limit = fromServer ? CutRepliesAfter : -1;
                if (fromServer && Volatile.Read(ref cutSetting) != setting)
                {
                    setting = Volatile.Read(ref cutSetting);
                    sent = 0;
                }
                var count = limit >= 0 ? Math.Min(bytes.Length, limit - sent) : bytes.Length;
                if (count > 0) await to.WriteAsync(bytes.AsMemory(0, count), link.Token).ConfigureAwait(false);
                sent += count;
                if (limit >= 0 && sent >= limit) return;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or SocketException) { }
        finally
        {
            // A stalled network passes no close either: the other end hears of it when the stall ends.
            while ((stalled || link.BlackHoled) && !link.Token.IsCancellationRequested && !stop.IsCancellationRequested) await Task.Delay(20).ConfigureAwait(false);
            link.Close();
            await reader.ConfigureAwait(false);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        Refuse();
    }

    private sealed class Link
    {
        private readonly TcpClient client, server;
        private readonly CancellationTokenSource cancel = new();

        public Link(TcpClient client, TcpClient server)
        {
            this.client = client;
            this.server = server;
        }

        public CancellationToken Token => cancel.Token;

        public volatile bool BlackHoled;

        public void Close()
        {
            try { cancel.Cancel(); }
            catch (ObjectDisposedException) { }
            client.Dispose();
            server.Dispose();
        }
    }
}
