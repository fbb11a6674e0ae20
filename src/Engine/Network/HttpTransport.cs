using System.Net.Http;
using System.Text;

namespace StreetChain.Engine;

/// <summary>One HTTP exchange as the game asks for it: a GET of an address, or a POST of form fields.</summary>
public sealed class HttpTransportRequest
{
    public HttpTransportRequest(string method, string url, IReadOnlyList<KeyValuePair<string, string>>? form = null)
    {
        Method = method;
        Url = url;
        Form = form;
    }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }
    public string Url { get; }
    /// <summary>The form fields of a POST, in the order they are sent; null for a GET.</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? Form { get; }
    /// <summary>How long the exchange may take before it counts as failed.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(20);
    /// <summary>Above 0: the body is taken as bytes (<see cref="HttpTransportResult.Bytes"/>), and a body longer
    /// than this fails the exchange without being read further (downloads of pictures).</summary>
    public int MaxBytes { get; init; }
}

/// <summary>What came back: the body text, or the transport's error text (the server was not reached, it
/// answered with an error status, or the time ran out). A download (<see cref="HttpTransportRequest.MaxBytes"/>)
/// answers its body in <see cref="Bytes"/> with the server's content type.</summary>
public readonly record struct HttpTransportResult(string? Body, string? Error)
{
    public byte[]? Bytes { get; init; }
    /// <summary>The media type the server gave ("image/png"), lower case; null when none.</summary>
    public string? ContentType { get; init; }
}

/// <summary>The platform's HTTP client. Implementations complete the task on any thread; callers hand the
/// result back to the game thread themselves.</summary>
public interface IHttpTransport
{
    /// <summary>False when this host has no network at all (the game then plays offline without trying).</summary>
    bool IsAvailable { get; }

    Task<HttpTransportResult> SendAsync(HttpTransportRequest request);
}

/// <summary>A host without network: every exchange fails at once. The headless host uses it unless a test
/// gives it a real client.</summary>
public sealed class NoHttpTransport : IHttpTransport
{
    public static readonly NoHttpTransport Instance = new();
    public const string NoNetworkError = "No network on this host";

    public bool IsAvailable => false;

    public Task<HttpTransportResult> SendAsync(HttpTransportRequest request) =>
        Task.FromResult(new HttpTransportResult(null, NoNetworkError));
}

/// <summary>
/// HTTP through one <see cref="HttpClient"/> for the whole process (a client per request would use up
/// sockets). Each exchange has its own time limit; redirects are not followed, so a request never leaves the
/// address it was given.
/// </summary>
public sealed class HttpClientTransport : IHttpTransport
{
    // Made on the first exchange (in a class of its own, so that nothing before it loads the HTTP libraries).
    private static class Client
    {
        public static readonly HttpClient Instance = new(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(10),
        })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }

    public static readonly HttpClientTransport Shared = new();

    /// <summary>The errors of an exchange that did not reach the server, got no reply in time, or lost its
    /// connection before the reply was whole (the game translates them for the player).</summary>
    public const string NoConnectionError = "Cannot connect to destination host", TimeoutError = "Request timeout",
        ConnectionLostError = "The connection to the server was lost";

    private HttpClientTransport() { }

    public bool IsAvailable => true;

    public async Task<HttpTransportResult> SendAsync(HttpTransportRequest request)
    {
        // The caller is the game's frame: everything up to the first wait (the connection probe's socket, the
        // client's set-up, a refused connection's error) runs on a pool thread instead, not in the frame.
        await Task.Yield();
        using var limit = new CancellationTokenSource(request.Timeout);
        try
        {
            if (!serverReached && !await Reachable(request.Url, limit.Token).ConfigureAwait(false))
                return new HttpTransportResult(null, NoConnectionError);
            return await Exchange(request, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return new HttpTransportResult(null, TimeoutError);
        }
    }

    // Set once a server has taken a connection: from then on the client is loaded anyway and asked directly.
    private static volatile bool serverReached;

    // Until a server first takes a connection, a plain socket finds out whether one listens at the address, so that
    // a game whose servers are not running (offline play) never loads the HTTP client and the libraries it brings
    // (a few megabytes). Behind a proxy, or with an address the socket cannot use, the client is asked as before.
    private static async Task<bool> Reachable(string url, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.HostNameType is not (UriHostNameType.IPv4 or UriHostNameType.IPv6 or UriHostNameType.Dns) || UsesProxy())
            return true;
        // An address given as a number (the local servers') is connected to as it is, without the name resolver.
        var literal = System.Net.IPAddress.TryParse(uri.DnsSafeHost, out var ip);
        using var socket = literal
            ? new System.Net.Sockets.Socket(ip!.AddressFamily, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp)
            : new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        try
        {
            if (literal) await socket.ConnectAsync(new System.Net.IPEndPoint(ip!, uri.Port), cancel).ConfigureAwait(false);
            else await socket.ConnectAsync(uri.IdnHost, uri.Port, cancel).ConfigureAwait(false);
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
        serverReached = true;
        return true;
    }

    // The proxy variables the client follows on this kind of system: with one set, a direct connection says nothing.
    private static bool UsesProxy()
    {
        foreach (var name in new[] { "http_proxy", "HTTP_PROXY", "https_proxy", "HTTPS_PROXY", "all_proxy", "ALL_PROXY" })
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name))) return true;
        return false;
    }

    private static async Task<HttpTransportResult> Exchange(HttpTransportRequest request, CancellationToken cancel)
    {
        try
        {
            using var message = new HttpRequestMessage(request.Method == "POST" ? HttpMethod.Post : HttpMethod.Get, request.Url);
            if (request.Method == "POST") message.Content = new FormUrlEncodedContent(request.Form ?? Array.Empty<KeyValuePair<string, string>>());
            using var response = await Client.Instance.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (request.MaxBytes > 0 && response.IsSuccessStatusCode) return await Download(response, request.MaxBytes, cancel).ConfigureAwait(false);
            if (await ReadBounded(response, MaxTextBytes, cancel).ConfigureAwait(false) is not { } bytes)
                return new HttpTransportResult(null, "The reply is larger than " + MaxTextBytes + " bytes");
            var body = Text(bytes, response.Content.Headers.ContentType?.CharSet);
            return response.IsSuccessStatusCode
                ? new HttpTransportResult(body, null)
                : new HttpTransportResult(body, "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase);
        }
        catch (OperationCanceledException)
        {
            return new HttpTransportResult(null, TimeoutError);
        }
        catch (HttpRequestException e)
        {
            // A connection cut mid-request or mid-reply came out in the library's own English words ("The response
            // ended prematurely"), which the game cannot translate for the player.
            return new HttpTransportResult(null, e.HttpRequestError switch
            {
                HttpRequestError.ConnectionError => NoConnectionError,
                HttpRequestError.ResponseEnded => ConnectionLostError,
                _ when e.InnerException is IOException or System.Net.Sockets.SocketException => ConnectionLostError,
                _ => e.Message,
            });
        }
        catch (IOException)
        {
            return new HttpTransportResult(null, ConnectionLostError);
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException)
        {
            return new HttpTransportResult(null, e.Message);
        }
    }

    /// <summary>The longest text reply read: far above anything the game's servers answer (a whole progress record
    /// is a few hundred kilobytes), so that a wrong or hostile server cannot fill the game's memory.</summary>
    public const int MaxTextBytes = 8 * 1024 * 1024;

    // The body as bytes, refused as soon as it is longer than allowed (by its announced length or as it arrives).
    private static async Task<HttpTransportResult> Download(HttpResponseMessage response, int maxBytes, CancellationToken cancel)
    {
        var type = response.Content.Headers.ContentType?.MediaType?.ToLowerInvariant();
        return await ReadBounded(response, maxBytes, cancel).ConfigureAwait(false) is { } bytes
            ? new HttpTransportResult(null, null) { Bytes = bytes, ContentType = type }
            : new HttpTransportResult(null, "The download is larger than " + maxBytes + " bytes");
    }

    // The body, or null as soon as it is longer than maxBytes (by its announced length or as it arrives).
    private static async Task<byte[]?> ReadBounded(HttpResponseMessage response, int maxBytes, CancellationToken cancel)
    {
        if (response.Content.Headers.ContentLength > maxBytes) return null;
        using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var copy = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (copy.Length + read > maxBytes) return null;
            copy.Write(buffer, 0, read);
        }
        return copy.ToArray();
    }

    // The text in the reply's character set (UTF-8 when it names none or one unknown here); a byte order mark is dropped.
    private static string Text(byte[] bytes, string? charSet)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charSet))
        {
            try { encoding = Encoding.GetEncoding(charSet.Trim('"')); }
            catch (ArgumentException) { /* unknown: UTF-8 */ }
        }
        using var reader = new StreamReader(new MemoryStream(bytes), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
