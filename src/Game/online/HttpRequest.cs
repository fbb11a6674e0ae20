using System.Text;
using StreetChain.Game;

namespace Common.Net.Http;

/// <summary>
/// One game-server request, built fluently by its sender: the path, the method, the parameters in the order
/// they were added, and whether the wait and error panels are shown.
/// </summary>
public sealed class HttpRequest
{
    public delegate void OnSuccess(HttpResponse response);
    public delegate void OnError(HttpResponse response);

    // Insertion order is kept by the list; the index finds a name's place for replacement.
    private readonly List<KeyValuePair<string, string>> requestParams = new();
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    private string? baseUrl;
    private readonly string url;
    private bool showWaitPanel;
    private bool showErrorMessage;
    private string httpMethod = "GET";

    public HttpRequest(string url) { this.url = url; }

    /// <summary>Called once the request is over: with the reply after its listeners heard it, or with null
    /// when it was not sent at all (no server address).</summary>
    internal Action<HttpResponse?>? Completed { get; set; }

    /// <summary>For a hand-out (<see cref="HandOuts"/>): credits the good answer, before any listener hears it.</summary>
    internal Action<HttpResponse>? HandOut { get; set; }

    public HttpRequest BaseUrl(string? value) { baseUrl = value; return this; }
    public string? getBaseUrl() => baseUrl;

    /// <summary>Adds the parameter, or replaces its value in place when the name is already there.</summary>
    public HttpRequest Param(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (index.TryGetValue(key, out var at)) requestParams[at] = new(key, value);
        else
        {
            index[key] = requestParams.Count;
            requestParams.Add(new(key, value));
        }
        return this;
    }

    public HttpRequest Param(string key, long value) => Param(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public HttpRequest Param(string key, bool value) => Param(key, value ? "1" : "0");

    public HttpRequest RemoveParam(string key)
    {
        if (!index.Remove(key, out var at)) return this;
        requestParams.RemoveAt(at);
        foreach (var k in index.Keys.ToList()) if (index[k] > at) index[k]--;
        return this;
    }

    public HttpRequest HttpMethod(string value) { httpMethod = value; return this; }
    public string GetHttpMethod() => httpMethod;
    public string GetUrl() => url;
    public HttpRequest ShowWaitPanel(bool value) { showWaitPanel = value; return this; }
    public bool IsShowWaitPanel() => showWaitPanel;
    public HttpRequest ShowErrorMessage(bool value) { showErrorMessage = value; return this; }
    public bool IsShowErrorMessage() => showErrorMessage;

    /// <summary>The parameters in insertion order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestParameters => requestParams;

    public string? GetParam(string key) => index.TryGetValue(key, out var at) ? requestParams[at].Value : null;

    /// <summary>name=value pairs in insertion order joined with "&amp;", each name and value URL-escaped.</summary>
    public string GetQueryString() => Join(requestParams.Select(p => new KeyValuePair<string, string>(App.EscapeURL(p.Key), App.EscapeURL(p.Value))));

    /// <summary>The same pairs unescaped.</summary>
    public string GetFormParams() => Join(requestParams);

    private static string Join(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        var sb = new StringBuilder();
        foreach (var p in pairs)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(p.Key).Append('=').Append(p.Value);
        }
        return sb.ToString();
    }
}
