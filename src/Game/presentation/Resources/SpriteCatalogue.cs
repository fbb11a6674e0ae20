using System.Numerics;
using System.Text.Json;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The game's generated sprites by name ("Items/Red", "UI/ButtonGreen"), read from Sprites/catalogue.json: each
/// sprite gets the pixels per world unit and, for the interface skin, the 9-slice borders that the catalogue
/// gives. Sprites are made on first request and shared.
/// </summary>
public sealed class SpriteCatalogue
{
    public const string CataloguePath = "Sprites/catalogue";

    private readonly Dictionary<string, (float ppu, Vector4 border)> entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);
    private static SpriteCatalogue? current;
    private static IContentSource? currentSource;

    /// <summary>The catalogue of the current world's content (read again when the content source changes).</summary>
    public static SpriteCatalogue Current
    {
        get
        {
            var source = World.Current.Content;
            if (current == null || !ReferenceEquals(currentSource, source))
            {
                current = Load(source);
                currentSource = source;
            }
            return current;
        }
    }

    /// <summary>Reads the catalogue; a missing or unreadable one gives an empty catalogue and a logged error.</summary>
    public static SpriteCatalogue Load(IContentSource content)
    {
        var cat = new SpriteCatalogue();
        var text = content.LoadText(CataloguePath);
        if (text == null)
        {
            Debug.LogError("The sprite catalogue " + CataloguePath + ".json is missing; sprites will be blank");
            return cat;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var e in doc.RootElement.GetProperty("sprites").EnumerateArray())
            {
                var name = e.GetProperty("name").GetString();
                if (string.IsNullOrEmpty(name)) continue;
                var ppu = e.TryGetProperty("pixelsPerUnit", out var p) && p.TryGetSingle(out var v) && v > 0 ? v : 100f;
                var border = Vector4.Zero;
                if (e.TryGetProperty("border", out var b) && b.ValueKind == JsonValueKind.Array && b.GetArrayLength() == 4)
                    border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
                cat.entries[name] = (ppu, border);
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Debug.LogError("The sprite catalogue cannot be read: " + ex.Message);
            cat.entries.Clear();
        }
        return cat;
    }

    public bool Contains(string name) => entries.ContainsKey(name);
    public IEnumerable<string> Names => entries.Keys;

    /// <summary>The sprite of that name, or null (with a warning) when the catalogue or the content lacks it.</summary>
    public Sprite? Get(string name)
    {
        if (sprites.TryGetValue(name, out var known)) return known;
        Sprite? s = null;
        if (!entries.TryGetValue(name, out var e)) Debug.LogWarning("No sprite '" + name + "' in the sprite catalogue");
        else
        {
            var tex = Texture2D.Load("Sprites/" + name);
            if (tex != null)
            {
                s = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), e.ppu, e.border);
                s.name = name[(name.LastIndexOf('/') + 1)..];
            }
        }
        return sprites[name] = s;
    }
}
