using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The interface pictures of the sprite catalogue (content/Sprites/catalogue.json): each sprite with its pixels
/// per unit and its nine-slice border. A picture the content lacks answers null, and the screens fall back to
/// flat colours.
/// </summary>
public static class UiSkin
{
    private sealed record Entry(float PixelsPerUnit, Vector4 Border);

    private static readonly ConditionalWeakTable<IContentSource, Dictionary<string, Entry>> catalogues = new();
    private static readonly ConditionalWeakTable<IContentSource, Dictionary<string, Sprite?>> loaded = new();

    private static Dictionary<string, Entry> Catalogue(IContentSource content) => catalogues.GetValue(content, c =>
    {
        var map = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var text = c.LoadText("Sprites/catalogue");
        if (text == null) return map;
        try
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateArray())
            {
                var name = s.GetProperty("name").GetString();
                if (string.IsNullOrEmpty(name)) continue;
                var ppu = s.TryGetProperty("pixelsPerUnit", out var p) && p.GetSingle() > 0 ? p.GetSingle() : 100f;
                var border = Vector4.Zero;
                if (s.TryGetProperty("border", out var b) && b.ValueKind == JsonValueKind.Array && b.GetArrayLength() == 4)
                    border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
                map[name] = new Entry(ppu, border);
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Debug.LogWarning("The sprite catalogue can not be read: " + e.Message);
        }
        return map;
    });

    /// <summary>The catalogued sprite "UI/Panel", "Backgrounds/Load" …, or null when the content has no such picture.</summary>
    public static Sprite? Get(string name)
    {
        if (!World.HasCurrent) return null;
        var content = World.Current.Content;
        var cache = loaded.GetValue(content, _ => new Dictionary<string, Sprite?>(StringComparer.Ordinal));
        if (cache.TryGetValue(name, out var known)) return known;
        Sprite? sprite = null;
        if (Catalogue(content).TryGetValue(name, out var entry) && content.ResolveFile("Sprites/" + name) != null
            && Texture2D.Load("Sprites/" + name) is { } tex)
        {
            sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), entry.PixelsPerUnit, entry.Border);
            sprite.name = name;
        }
        return cache[name] = sprite;
    }
}
