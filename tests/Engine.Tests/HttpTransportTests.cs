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
        var port = FreePort();
        var result = await HttpClientTransport.Shared.SendAsync(new HttpTransportRequest("GET", string.Format(address, port)));
        Assert.Null(result.Body);
        Assert.Equal("Cannot connect to destination host", result.Error);
    }

    [Fact]
    public async Task AListeningServerGetsTheExchange()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serving = Task.Run(async () =>
        {
            // Connections without a request (the look for a listening server) are closed; the first request is answered.
            while (true)
            {
                using var connection = await listener.AcceptTcpClientAsync();
                var stream = connection.GetStream();
                var buffer = new byte[4096];
                var read = await stream.ReadAsync(buffer);
                if (read == 0) continue;
                var reply = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
                await stream.WriteAsync(reply);
                return Encoding.ASCII.GetString(buffer, 0, read);
            }
        });
        var form = new[] { new KeyValuePair<string, string>("a", "1") };
        var result = await HttpClientTransport.Shared.SendAsync(new HttpTransportRequest("POST", $"http://127.0.0.1:{port}/save", form) { Timeout = TimeSpan.FromSeconds(10) });
        Assert.Null(result.Error);
        Assert.Equal("ok", result.Body);
        Assert.StartsWith("POST /save HTTP/1.1", await serving);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
