using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace StreetChain.Engine;

/// <summary>
/// The packaged list of sprites ("Sprites/catalogue": name, pixels per unit and nine-slice border of every
/// picture under content/Sprites, and its size in pixels). Sprites loaded by path take their size and borders from
/// it; a missing list leaves the defaults (100 pixels per unit, no border), and so does an unreadable one, with one
/// warning. The installation check at start reads the pictures' sizes from the same reading.
/// </summary>
public static class SpriteCatalogue
{
    /// <summary>A catalogued sprite: pixels per unit, nine-slice border, and the picture's size in pixels (0 when
    /// the catalogue does not give it).</summary>
    public readonly record struct Entry(float PixelsPerUnit, Vector4 Border, int Width = 0, int Height = 0);

    private static readonly ConditionalWeakTable<IContentSource, Dictionary<string, Entry>> tables = new();

    /// <summary>The entry of a content path such as "Sprites/UI/Button", if the catalogue lists it.</summary>
    public static Entry? Find(string contentPath)
    {
        if (!World.HasCurrent || !contentPath.StartsWith("Sprites/", StringComparison.Ordinal)) return null;
        var table = tables.GetValue(World.Current.Content, Read);
        return table.TryGetValue(contentPath["Sprites/".Length..], out var e) ? e : null;
    }

    /// <summary>Reads the catalogue of that content ahead of its first use (safe on any thread; a catalogue read
    /// twice at the same moment is kept once).</summary>
    public static void Preload(IContentSource content) => Entries(content);

    /// <summary>Every entry of the catalogue of that content by name ("UI/Button"), read once per content source.</summary>
    public static IReadOnlyDictionary<string, Entry> Entries(IContentSource content) => tables.GetValue(content, Read);

    private static Dictionary<string, Entry> Read(IContentSource content)
    {
        var table = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var text = content.LoadText("Sprites/catalogue");
        if (text == null) return table;
        try
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateArray())
            {
                if (!s.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) continue;
                var ppu = s.TryGetProperty("pixelsPerUnit", out var p) && p.TryGetSingle(out var v) && v > 0 ? v : 100f;
                var border = Vector4.Zero;
                if (s.TryGetProperty("border", out var b) && b.ValueKind == JsonValueKind.Array && b.GetArrayLength() == 4)
                {
                    var f = b.EnumerateArray().Select(x => x.TryGetSingle(out var y) ? Math.Max(0, y) : 0f).ToArray();
                    border = new Vector4(f[0], f[1], f[2], f[3]);
                }
                static int Pixels(JsonElement s, string name) =>
                    s.TryGetProperty(name, out var e) && e.TryGetInt32(out var v) && v > 0 ? v : 0;
                table[n.GetString()!] = new Entry(ppu, border, Pixels(s, "width"), Pixels(s, "height"));
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Debug.LogWarning("The sprite catalogue can not be read; sprites load at 100 pixels per unit: " + e.Message);
            table.Clear();
        }
        return table;
    }
}
