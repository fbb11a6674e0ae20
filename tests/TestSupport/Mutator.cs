using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace StreetChain.Tests.Support;

/// <summary>
/// Seeded random damage of real files and messages for the fuzz tests: edits of a JSON text that keep most of it
/// (an extreme number, a list emptied, a member renamed away or dropped, a value of another kind, stray
/// characters, a cut), and damage of raw bytes (flipped bits, a cut, junk put in). The same seed gives the same
/// cases, so a failure repeats. Shared as source by the test projects that fuzz.
/// </summary>
internal static class Mutator
{
    /// <summary>The seed of a fuzz run: STREETCHAIN_FUZZ_SEED runs another one (for longer trials), else the given one.</summary>
    public static int Seed(int fixedSeed) =>
        int.TryParse(Environment.GetEnvironmentVariable("STREETCHAIN_FUZZ_SEED"), out var s) ? s : fixedSeed;

    /// <summary>How many cases a fuzz test runs: STREETCHAIN_FUZZ_SCALE times the suite's number.</summary>
    public static int Cases(int suiteCases) =>
        suiteCases * (int.TryParse(Environment.GetEnvironmentVariable("STREETCHAIN_FUZZ_SCALE"), out var k) && k > 0 ? k : 1);

    /// <summary>Values put in place of a number or a text: out of range, of another kind, or not there.</summary>
    public static readonly string[] Extremes =
        { "-1", "0", "-2147483648", "2147483647", "9223372036854775807", "1e309", "-0.5", "99999999999", "null", "\"x\"", "[]", "{}" };

    /// <summary>One random edit of a JSON text (the six kinds of the content fuzz, in its order).</summary>
    public static string Json(string text, Random r)
    {
        switch (r.Next(6))
        {
            case 0: // an extreme value in place of a number
                var numbers = Regex.Matches(text, @"(?<=[:\[,]\s*)-?\d+(\.\d+)?");
                if (numbers.Count == 0) goto case 3;
                var n = numbers[r.Next(numbers.Count)];
                return text[..n.Index] + Extremes[r.Next(Extremes.Length)] + text[(n.Index + n.Length)..];
            case 1: // a list emptied or nulled
                var lists = Regex.Matches(text, @"\[[^\[\]]*\]");
                if (lists.Count == 0) goto case 3;
                var l = lists[r.Next(lists.Count)];
                return text[..l.Index] + (r.Next(2) == 0 ? "[]" : "null") + text[(l.Index + l.Length)..];
            case 2: // a member renamed away (so it is missing)
                var members = Regex.Matches(text, "\"([A-Za-z]+)\"\\s*:");
                if (members.Count == 0) goto case 3;
                var m = members[r.Next(members.Count)];
                return text[..(m.Index + 1)] + "Gone" + text[(m.Index + 1)..];
            case 3: // cut short
                return text[..r.Next(text.Length)];
            case 4: // a value of the wrong kind
                var strings = Regex.Matches(text, "(?<=:\\s*)\"[^\"]*\"");
                if (strings.Count == 0) goto case 0;
                var s = strings[r.Next(strings.Count)];
                return text[..s.Index] + Extremes[r.Next(Extremes.Length)] + text[(s.Index + s.Length)..];
            default: // stray characters
                var at = r.Next(text.Length);
                return text[..at] + "}{,:\"]"[r.Next(6)] + text[at..];
        }
    }

    /// <summary>Several JSON edits in a row (1 to <paramref name="most"/>), so damage also meets damage.</summary>
    public static string JsonEdits(string text, Random r, int most = 3)
    {
        var count = 1 + r.Next(most);
        for (var i = 0; i < count && text.Length > 0; i++) text = Json(text, r);
        return text;
    }

    /// <summary>One random damage of raw bytes: bits flipped, a cut, junk put in, or a run of bytes zeroed.</summary>
    public static byte[] Bytes(byte[] bytes, Random r)
    {
        if (bytes.Length == 0) return new[] { (byte)r.Next(256) };
        var copy = (byte[])bytes.Clone();
        switch (r.Next(4))
        {
            case 0:
                for (var i = 1 + r.Next(4); i > 0; i--) copy[r.Next(copy.Length)] ^= (byte)(1 << r.Next(8));
                return copy;
            case 1:
                return copy[..r.Next(copy.Length)];
            case 2:
                var at = r.Next(copy.Length + 1);
                var junk = new byte[1 + r.Next(16)];
                r.NextBytes(junk);
                return copy[..at].Concat(junk).Concat(copy[at..]).ToArray();
            default:
                var from = r.Next(copy.Length);
                Array.Clear(copy, from, Math.Min(copy.Length - from, 1 + r.Next(64)));
                return copy;
        }
    }

    /// <summary>Values a tree edit puts in place of a value: huge, negative, fractional, NaN-like, of another kind.</summary>
    private static readonly Func<Random, JsonNode?>[] TreeValues =
    {
        _ => JsonValue.Create(-1), _ => JsonValue.Create(0), _ => JsonValue.Create(int.MaxValue), _ => JsonValue.Create(int.MinValue),
        _ => JsonValue.Create(long.MaxValue), _ => JsonValue.Create(1e300), _ => JsonValue.Create(-0.5), _ => JsonValue.Create(99999999999L),
        _ => null, _ => JsonValue.Create("NaN"), _ => JsonValue.Create("Infinity"), _ => JsonValue.Create(""), _ => JsonValue.Create("x"),
        _ => JsonValue.Create(true), _ => new JsonArray(), _ => new JsonObject(), r => JsonValue.Create(new string('W', 1 + r.Next(5000))),
    };

    /// <summary>
    /// One edit of a JSON tree that keeps it well-formed, so the reader's checks behind the parser are reached: a
    /// value replaced by an extreme or another kind, a member dropped, a list element dropped or repeated. False
    /// when the tree has no place to edit.
    /// </summary>
    public static bool Tree(JsonNode root, Random r)
    {
        var places = new List<JsonNode>();
        void Walk(JsonNode? n)
        {
            if (n == null) return;
            if (n.Parent != null) places.Add(n);
            if (n is JsonObject o) foreach (var kv in o.ToList()) Walk(kv.Value);
            else if (n is JsonArray a) foreach (var e in a.ToList()) Walk(e);
        }
        Walk(root);
        // Null members are places too: reach them through their parent.
        if (places.Count == 0) return false;
        var node = places[r.Next(places.Count)];
        var parent = node.Parent!;
        switch (r.Next(4))
        {
            case 0 when parent is JsonObject po:
                po.Remove(node.GetPropertyName());
                return true;
            case 0 when parent is JsonArray pa:
                pa.Remove(node);
                return true;
            case 1 when parent is JsonArray pa:
                pa.Insert(pa.IndexOf(node), node.DeepClone());
                return true;
            default:
                var value = TreeValues[r.Next(TreeValues.Length)](r);
                if (parent is JsonObject o) o[node.GetPropertyName()] = value;
                else ((JsonArray)parent)[node.GetElementIndex()] = value;
                return true;
        }
    }

    /// <summary>
    /// A JSON text with 1 to <paramref name="most"/> of its numbers changed to others of the given values (cells,
    /// codes, counts near and past their bounds): the kind of every member stays, so a strict reader takes it.
    /// </summary>
    public static string NumberEdits(string json, Random r, int[] values, int most = 3)
    {
        var root = JsonNode.Parse(json);
        var numbers = new List<JsonValue>();
        void Walk(JsonNode? n)
        {
            if (n is JsonObject o) foreach (var kv in o) Walk(kv.Value);
            else if (n is JsonArray a) foreach (var e in a) Walk(e);
            else if (n is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number) numbers.Add(v);
        }
        Walk(root);
        if (numbers.Count == 0) return json;
        for (var i = 1 + r.Next(most); i > 0; i--)
        {
            var v = numbers[r.Next(numbers.Count)];
            var value = JsonValue.Create(values[r.Next(values.Length)]);
            if (v.Parent is JsonObject po) po[v.GetPropertyName()] = value;
            else if (v.Parent is JsonArray pa) pa[v.GetElementIndex()] = value;
        }
        return root!.ToJsonString();
    }

    /// <summary>A JSON text with 1 to <paramref name="most"/> tree edits; a text that does not parse is cut instead.</summary>
    public static string TreeEdits(string json, Random r, int most = 3)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (System.Text.Json.JsonException) { return json[..r.Next(json.Length + 1)]; }
        if (root == null) return "{}";
        var count = 1 + r.Next(most);
        for (var i = 0; i < count; i++) Tree(root, r);
        return root.ToJsonString();
    }

    /// <summary>Either kind of JSON damage, half and half: text edits that may break the syntax, or tree edits that keep it.</summary>
    public static string AnyJson(string json, Random r) => r.Next(2) == 0 ? JsonEdits(json, r) : TreeEdits(json, r);

    /// <summary>Raw damage of a text's UTF-8 bytes, read back as text (invalid sequences become U+FFFD).</summary>
    public static string TextBytes(string text, Random r) => Encoding.UTF8.GetString(Bytes(Encoding.UTF8.GetBytes(text), r));
}
