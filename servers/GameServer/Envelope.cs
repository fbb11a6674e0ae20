using System.Globalization;
using System.Text;
using System.Text.Json;
using Common.Net.Http;

namespace StreetChain.GameServer;

/// <summary>
/// The reply envelope: "status", "data", "_srvtime" and "_sig", every member a JSON string, signed over the
/// other members' texts exactly as the game checks them.
/// </summary>
public static class Envelope
{
    public static string Write(string status, string? data, long serverTime, string salt)
    {
        var members = new List<KeyValuePair<string, string>> { new("status", status) };
        if (data != null) members.Add(new("data", data));
        members.Add(new("_srvtime", serverTime.ToString(CultureInfo.InvariantCulture)));
        members.Add(new(HttpSignature.SigName, HttpSignature.Sign(members, salt)));
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var m in members) w.WriteString(m.Key, m.Value);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>A request that is refused: the HTTP status and the error text of the envelope.</summary>
public sealed class RefusedException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}
