using System.Net;
using System.Net.Sockets;
using System.Text;
using StreetChain.Engine;
using Xunit;

namespace StreetChain.Engine.Tests;

/// <summary>
/// The desktop HTTP client looks for a listening server with a plain socket before it loads the HTTP libraries:
/// a refused address must still fail as a refused connection, and a listening server must still get the exchange
/// (after the socket's empty connection).
/// </summary>
public class HttpTransportTests
{
    [Theory]
    [InlineData("http://127.0.0.1:{0}/x")]
    [InlineData("http://localhost:{0}/x")]
    public async Task NoServerListeningIsACannotConnect(string address)
    {
        using var closed = new RefusingPort();
        var result = await HttpClientTransport.Shared.SendAsync(new HttpTransportRequest("GET", string.Format(address, closed.Port)));
        Assert.Null(result.Body);
        Assert.Equal("Cannot connect to destination host", result.Error);
    }

    [Fact]
    public async Task AListeningServerGetsTheExchange()
    {
        var (port, serving) = ServeOne(async (stream, request) =>
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"));
            return request;
        });
        var form = new[] { new KeyValuePair<string, string>("a", "1") };
        var result = await HttpClientTransport.Shared.SendAsync(new HttpTransportRequest("POST", $"http://127.0.0.1:{port}/save", form) { Timeout = TimeSpan.FromSeconds(10) });
        Assert.Null(result.Error);
        Assert.Equal("ok", result.Body);
        Assert.StartsWith("POST /save HTTP/1.1", await serving);
    }

    // A reply past the bound fails the exchange, whether its length is announced or it just keeps coming; one
    // within it, in another character set, reads as its text.
    [Theory]
    [InlineData(true, HttpClientTransport.MaxTextBytes + 1, null)]
    [InlineData(false, HttpClientTransport.MaxTextBytes + 1, null)]
    [InlineData(true, 3, "ok\u00e9")]
    public async Task ATextReplyIsReadUpToItsBound(bool announced, int length, string? expected)
    {
        var (port, serving) = ServeOne(async (stream, _) =>
        {
            var head = "HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=iso-8859-1\r\n" + (announced ? $"Content-Length: {length}\r\n" : "") + "Connection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            var body = length == 3 ? new byte[] { (byte)'o', (byte)'k', 0xE9 } : new byte[length];
            try { await stream.WriteAsync(body); } catch (IOException) { /* the client stopped reading */ }
            return "";
        });
        var result = await HttpClientTransport.Shared.SendAsync(new HttpTransportRequest("GET", $"http://127.0.0.1:{port}/x") { Timeout = TimeSpan.FromSeconds(10) });
        Assert.Equal(expected, result.Body);
        Assert.Equal(expected == null ? $"The reply is larger than {HttpClientTransport.MaxTextBytes} bytes" : null, result.Error);
        await serving;
    }

    // A server on a free loopback port whose first request (the text of its head) is answered by answer.
    // Connections without a request (the look for a listening server) are closed.
    private static (int port, Task<string> serving) ServeOne(Func<NetworkStream, string, Task<string>> answer)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serving = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    using var connection = await listener.AcceptTcpClientAsync();
                    var stream = connection.GetStream();
                    var buffer = new byte[4096];
                    var read = await stream.ReadAsync(buffer);
                    if (read == 0) continue;
                    return await answer(stream, Encoding.ASCII.GetString(buffer, 0, read));
                }
            }
            finally { listener.Stop(); }
        });
        return (port, serving);
    }

    // A loopback port (IPv4 and, where the machine has it, IPv6, as "localhost" may be either) held bound without
    // listening for as long as the test runs: connections to it are refused, and no other program on the machine
    // can start listening on it meanwhile, as it could on a port that was only found free.
    private sealed class RefusingPort : IDisposable
    {
        private readonly List<Socket> sockets = new();

        public RefusingPort()
        {
            for (var attempt = 0; ; attempt++)
            {
                var v4 = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                v4.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                Port = ((IPEndPoint)v4.LocalEndPoint!).Port;
                sockets.Add(v4);
                if (!Socket.OSSupportsIPv6) return;
                var v6 = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    v6.Bind(new IPEndPoint(IPAddress.IPv6Loopback, Port));
                    sockets.Add(v6);
                    return;
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressNotAvailable)
                {
                    v6.Dispose();   // no IPv6 loopback here: "localhost" is IPv4 only
                    return;
                }
                catch (SocketException) when (attempt < 20)
                {
                    // The same number is taken on IPv6: try another.
                    v6.Dispose();
                    Dispose();
                }
            }
        }

        public int Port { get; private set; }

        public void Dispose()
        {
            foreach (var s in sockets) s.Dispose();
            sockets.Clear();
        }
    }
}
