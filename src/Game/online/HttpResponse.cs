using System.Globalization;
using System.Text.Json;
using StreetChain.Game;

namespace Common.Net.Http;

/// <summary>
/// A game-server reply: the trimmed body, the accumulated error text and one text parameter per top-level
/// member of the reply object. Structured payloads travel as JSON text inside the string member "data".
/// </summary>
public sealed class HttpResponse
{
    public const string UserNotFound = "{\"error\":\"user not found\"}";

    private readonly string? response;
    private string? error;
    private readonly Dictionary<string, string> parameters = new(StringComparer.Ordinal);
    // A body that is no JSON object is refused once, for that reason alone.
    private bool unreadable;

    public HttpResponse(string? response, string? error)
    {
        this.response = response?.Trim();
        this.error = error;
        if (string.IsNullOrEmpty(error)) ParseParameters();
    }

    public Dictionary<string, string> Parameters => parameters;

    /// <summary>True once the reply's signature was checked and matched: only such a reply may change the
    /// player's record (a forged "user not found" must not make the game overwrite the server copy).</summary>
    public bool IsSigned { get; private set; }

    public string? GetParameter(string name) => parameters.TryGetValue(name, out var v) ? v : null;

    public bool IsEmptyResponse() => string.IsNullOrEmpty(response);

    public string? getAsString() => response;

    /// <summary>The "data" text read as a record; fails (JsonException) when it is missing or not a T.</summary>
    public T GetData<T>() => GameJson.FromJson<T>(GetParameter("data") ?? throw new JsonException("The reply has no data"));

    /// <summary>The "data" text read as a record, or false when it is missing or not a T.</summary>
    public bool TryGetData<T>(out T? value) where T : class
    {
        value = null;
        var data = GetParameter("data");
        if (string.IsNullOrEmpty(data)) return false;
        try
        {
            value = GameJson.FromJson<T>(data);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // The reader's words name the place and the type, not the reply's text, which may repeat the player's record.
            StreetChain.Engine.Debug.LogWarning($"The reply's data could not be read as {typeof(T).Name}: {e.Message}");
            return false;
        }
    }

    public void AddError(string? str)
    {
        if (string.IsNullOrEmpty(str)) return;
        error = (error ?? "") + " " + str;
    }

    public bool IsError() => !string.IsNullOrEmpty(error);

    public string? GetError() => error;

    /// <summary>The server does not know this player: only a correctly signed reply says so.</summary>
    public bool IsUserNotFound() => IsSigned && GetParameter("data") == UserNotFound;

    private void ParseParameters()
    {
        if (string.IsNullOrEmpty(response)) return;
        try
        {
            using var doc = JsonDocument.Parse(response);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                unreadable = true;
                AddError("Invalid json format");
                return;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
                {
                    // A structured member would have to be signed as empty text, so its content would go
                    // unchecked: such a reply is refused.
                    AddError("Invalid member " + member.Name);
                    continue;
                }
                parameters[member.Name] = TextValue(member.Value);
            }
        }
        catch (JsonException)
        {
            unreadable = true;
            AddError("Invalid json format");
            return;
        }
        // A failed request stays an error even when its "data" is empty (that text alone would add nothing).
        if (GetParameter("status") == "error")
            AddError(parameters.TryGetValue("data", out var data) && data.Length > 0 ? data : "Response status is error");
    }

    private static string TextValue(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? "",
        JsonValueKind.Number => value.GetDouble().ToString(CultureInfo.InvariantCulture),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        _ => "",
    };

    /// <summary>Checks the reply's "_sig" over every other member (skipped for an empty body).</summary>
    internal void CheckSig(string salt)
    {
        if (IsEmptyResponse() || unreadable) return;
        var sig = GetParameter(HttpSignature.SigName);
        if (string.IsNullOrEmpty(sig))
        {
            AddError(" Sig is empty");
            return;
        }
        if (!string.Equals(sig, HttpSignature.Sign(parameters, salt), StringComparison.Ordinal))
        {
            AddError("Invalid sig");
            return;
        }
        IsSigned = true;
    }
}
