using System.Text.Json;
using System.Text.RegularExpressions;

namespace StreetChain.GameServer;

/// <summary>
/// Checks of what a request carries. The signing salt ships with the game, so every request may come from
/// anyone: ids, codes and records are checked for type, form and size before they are used.
/// </summary>
public static partial class RecordCheck
{
    public const int MaxNickChars = 32;
    public const int MaxGiftReceivers = 100;
    /// <summary>Gifts one check hands out: the game keeps about this many senders (2000 characters of their ids)
    /// and asks only while it has room for this many more, so the rest wait on the server for a later check
    /// instead of being cut off on the device.</summary>
    public const int MaxGiftsHandedOut = 100;
    public const int MaxLevel = 100_000;

    [GeneratedRegex("^[0-9A-Za-z-]{1,64}$")] public static partial Regex SupportId();
    [GeneratedRegex("^[0-9A-Za-z_.-]{1,64}$")] public static partial Regex SocialId();
    [GeneratedRegex("^[0-9A-Za-z]{4,16}$")] public static partial Regex Code();
    [GeneratedRegex("^[0-9a-f]{32}$")] public static partial Regex Handle();
    [GeneratedRegex("^[0-9A-Za-z_-]{8,64}$")] public static partial Regex RequestId();

    /// <summary>
    /// A player record: a JSON object with whole-number "Version" and "Level", the sender's own "SupportId",
    /// a text or no "Nick", and arrays where the record keeps lists. Returns what the store indexes.
    /// </summary>
    public static (long version, int level, string? nick) PlayerRecord(string json, string supportId, int maxChars)
    {
        if (json.Length > maxChars) throw new RefusedException(413, "record too large");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException) { throw new RefusedException(400, "record is not valid JSON"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new RefusedException(400, "not a player record");
            if (!root.TryGetProperty("Version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var version) || version < 0)
                throw new RefusedException(400, "not a player record: Version");
            if (!root.TryGetProperty("Level", out var l) || l.ValueKind != JsonValueKind.Number || !l.TryGetInt32(out var level) || level < 0 || level > MaxLevel)
                throw new RefusedException(400, "not a player record: Level");
            if (!root.TryGetProperty("SupportId", out var s) || s.ValueKind != JsonValueKind.String || Text(s, "SupportId") != supportId)
                throw new RefusedException(403, "the record belongs to another player");
            string? nick = null;
            if (root.TryGetProperty("Nick", out var n))
            {
                if (n.ValueKind == JsonValueKind.String) nick = Text(n, "Nick");
                else if (n.ValueKind != JsonValueKind.Null) throw new RefusedException(400, "not a player record: Nick");
                if (nick is { Length: > MaxNickChars }) throw new RefusedException(400, "nickname too long");
                if (nick != null && HasControl(nick)) throw new RefusedException(400, "not a player record: Nick");
            }
            foreach (var list in new[] { "levelData", "assets", "quests", "kachalkaData", "blathataAwardIndexes" })
                if (root.TryGetProperty(list, out var a) && a.ValueKind is not (JsonValueKind.Array or JsonValueKind.Null))
                    throw new RefusedException(400, "not a player record: " + list);
            return (version, level, nick);
        }
    }

    /// <summary>A string member's text. One that holds half of a surrogate pair (written as an escape, which the
    /// JSON reader lets through) has no text: it is the sender's fault, refused as such and not a server failure.</summary>
    private static string Text(JsonElement e, string member)
    {
        try { return e.GetString()!; }
        catch (InvalidOperationException) { throw new RefusedException(400, "not a player record: " + member); }
    }

    /// <summary>Whether a text holds a control character (a NUL among them, which PostgreSQL cannot store).</summary>
    public static bool HasControl(string s) => s.Any(char.IsControl);

    /// <summary>A required parameter that matches its form.</summary>
    public static string Required(IReadOnlyDictionary<string, string> p, string name, Regex form)
    {
        if (!p.TryGetValue(name, out var value) || !form.IsMatch(value)) throw new RefusedException(400, "bad or missing " + name);
        return value;
    }
}
