using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The game's generated sprites by name ("Items/Red", "UI/ButtonGreen"), read from Sprites/catalogue.json: each
/// sprite gets the pixels per world unit and, for the interface skin, the 9-slice borders that the catalogue
/// gives (the engine's reading of the file, shared with sprites loaded by path). Sprites are made on first request
/// and shared.
/// </summary>
public sealed class SpriteCatalogue
{
    public const string CataloguePath = "Sprites/catalogue";

    private readonly IReadOnlyDictionary<string, StreetChain.Engine.SpriteCatalogue.Entry> entries;
    private readonly Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);
    private static SpriteCatalogue? current;
    private static IContentSource? currentSource;

    private SpriteCatalogue(IReadOnlyDictionary<string, StreetChain.Engine.SpriteCatalogue.Entry> entries) { this.entries = entries; }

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

    /// <summary>
    /// The catalogue of that content, from the engine's reading of the same file (read once for both); a missing
    /// or unreadable one gives an empty catalogue and a logged error.
    /// </summary>
    public static SpriteCatalogue Load(IContentSource content)
    {
        var cat = new SpriteCatalogue(StreetChain.Engine.SpriteCatalogue.Entries(content));
        if (cat.entries.Count > 0) return cat;
        if (content.ResolveFile(CataloguePath) == null)
            Debug.LogError("The sprite catalogue " + CataloguePath + ".json is missing; sprites will be blank");
        else Debug.LogError("The sprite catalogue cannot be read: it lists no sprite");
        return cat;
    }

    public bool Contains(string name) => entries.ContainsKey(name);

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
                s = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), e.PixelsPerUnit, e.Border);
                s.name = name[(name.LastIndexOf('/') + 1)..];
            }
        }
        return sprites[name] = s;
    }
}
