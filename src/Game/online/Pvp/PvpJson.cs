using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace StreetChain.Game;

/// <summary>
/// The JSON of PvP payloads. A payload is an object of string members (or an array of such objects); its
/// compact text is what the signature covers: members in insertion order, no white space. Strings are written
/// as the PvP server's JSON printer writes them: unchanged, except that a double quote, a backslash and control
/// characters are escaped. The texts the game sends never hold those, so both sides always print the same text.
/// </summary>
public static class PvpJson
{
    /// <summary>An object of string members in the given order.</summary>
    public static JsonObject Object(params (string name, string value)[] members)
    {
        var o = new JsonObject();
        foreach (var (name, value) in members) o[name] = value;
        return o;
    }

    public static JsonObject Object(IEnumerable<KeyValuePair<string, string>> members)
    {
        var o = new JsonObject();
        foreach (var (name, value) in members) o[name] = value;
        return o;
    }

    /// <summary>The compact text of a payload.</summary>
    public static string Compact(JsonNode? node)
    {
        var sb = new StringBuilder();
        Write(sb, node);
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, JsonNode? node)
    {
        switch (node)
        {
            case null:
                sb.Append("null");
                break;
            case JsonObject o:
                sb.Append('{');
                var first = true;
                foreach (var (name, value) in o)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteString(sb, name);
                    sb.Append(':');
                    Write(sb, value);
                }
                sb.Append('}');
                break;
            case JsonArray a:
                sb.Append('[');
                for (var i = 0; i < a.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    Write(sb, a[i]);
                }
                sb.Append(']');
                break;
            case JsonValue v when v.TryGetValue<string>(out var s):
                WriteString(sb, s);
                break;
            default:
                sb.Append(node.ToJsonString());
                break;
        }
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < ' ' || (char.IsSurrogate(c) && !IsPaired(s, i)))
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    private static bool IsPaired(string s, int i) =>
        char.IsHighSurrogate(s[i]) ? i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) : i > 0 && char.IsHighSurrogate(s[i - 1]);

    /// <summary>A string member of a payload object, or null when it is missing or not a string.</summary>
    public static string? Text(JsonNode? data, string name)
    {
        if (data is not JsonObject o || !o.TryGetPropertyValue(name, out var v) || v is not JsonValue value) return null;
        return value.TryGetValue<string>(out var s) ? s : null;
    }

    /// <summary>
    /// A whole number from a peer's text member, refused (<see cref="FormatException"/>) when it is missing, not
    /// plain decimal digits, or outside min..max.
    /// </summary>
    public static int Int(JsonNode? data, string name, int min, int max)
    {
        var s = Text(data, name) ?? throw new FormatException($"The member \"{name}\" is missing");
        var digits = min < 0 && s.StartsWith('-') ? s[1..] : s;
        if (digits.Length == 0 || digits.Length > 9 || !digits.All(char.IsAsciiDigit))
            throw new FormatException($"The member \"{name}\" is not a whole number");
        var n = long.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        if (n < min || n > max) throw new FormatException($"The member \"{name}\" is outside {min}..{max}");
        return (int)n;
    }

    public static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
