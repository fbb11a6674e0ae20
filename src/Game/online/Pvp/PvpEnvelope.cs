using System.Globalization;
using System.Text.Json.Nodes;
using Common.Encrypt;

namespace StreetChain.Game;

/// <summary>A payload whose envelope is missing, malformed or wrongly signed.</summary>
public sealed class PvpSignatureException : Exception
{
    public PvpSignatureException(string message) : base(message) { }
}

/// <summary>
/// The signed envelope of every PvP payload, {"sig", "data"}: sig is the lower-case hex MD5 of the compact text of
/// data, then the connection id of this client (the sender's for what it sends, the receiver's for what it gets),
/// then the salt. A message without a payload of its own carries the time-stamp payload {"data": T}.
/// </summary>
public static class PvpEnvelope
{
    public static string Sign(JsonNode? data, string? ownId, string salt) => MD5.Hash(PvpJson.Compact(data) + (ownId ?? "") + salt);

    /// <summary>The envelope for a payload ("sig" first); a null payload becomes the time-stamp payload.</summary>
    public static JsonObject Wrap(JsonNode? data, string? ownId, string salt)
    {
        data ??= TimestampPayload();
        return new JsonObject { ["sig"] = Sign(data, ownId, salt), ["data"] = data };
    }

    /// <summary>{"data": T}, T the milliseconds since 1970-01-01 08:00 UTC.</summary>
    public static JsonObject TimestampPayload() => new() { ["data"] = TimestampText() };

    public static string TimestampText() => DateTimeUtill.GetTimestamp().ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The data of an envelope signed for this connection; anything else raises <see cref="PvpSignatureException"/>.</summary>
    public static JsonNode Open(JsonNode? envelope, string? ownId, string salt)
    {
        if (envelope is not JsonObject o || PvpJson.Text(o, "sig") is not { } sig || !o.TryGetPropertyValue("data", out var data) || data == null)
            throw new PvpSignatureException("Invalid sig for data " + (envelope is JsonObject e && e["data"] is { } d ? PvpJson.Compact(d) : "(none)"));
        if (!string.Equals(sig, Sign(data, ownId, salt), StringComparison.Ordinal))
            throw new PvpSignatureException("Invalid sig for data " + PvpJson.Compact(data));
        return data;
    }
}
