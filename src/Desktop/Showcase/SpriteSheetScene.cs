using System.Numerics;
using System.Text.Json;
using StreetChain.Engine;

namespace StreetChain.Desktop.Showcase;

/// <summary>
/// Every sprite of the packaged catalogue on one screen, in catalogue order, each in a cell sized so that all of
/// them fit. For looking over the art after it was regenerated: `--scene SpriteSheet --screenshot sheet.png`.
/// </summary>
public static class SpriteSheetScene
{
    public const string Name = "SpriteSheet";

    public static void Register(World world) => world.Scenes.Register(Name, _ => Build());

    /// <summary>The sprite names of the catalogue, in its order; empty when it is missing or unreadable.</summary>
    public static List<string> CatalogueNames()
    {
        var names = new List<string>();
        var text = World.Current.Content.LoadText("Sprites/catalogue");
        if (text == null) return names;
        try
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateArray())
                if (s.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) names.Add(n.GetString()!);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Debug.LogWarning("The sprite catalogue can not be read: " + e.Message);
        }
        return names;
    }

    public static void Build()
    {
        var canvas = Ui.CreateCanvas("SpriteSheet");
        var root = canvas.transform;
        Ui.CreateStretched(root, "Background").gameObject.AddComponent<Image>().color = new Color(0.16f, 0.17f, 0.22f);

        var names = CatalogueNames();
        const float width = 540f, height = 960f, margin = 4f;
        if (names.Count == 0)
        {
            Ui.CreateText(root, "Empty", "No sprites found", 28, Color.white, size: new Vector2(500, 60));
            return;
        }
        // The largest square cell with which every sprite fits on the screen.
        var cell = MathF.Floor(MathF.Sqrt((width - 2 * margin) * (height - 2 * margin) / names.Count));
        int columns;
        while (true)
        {
            columns = Math.Max(1, (int)((width - 2 * margin) / cell));
            var rows = (names.Count + columns - 1) / columns;
            if (rows * cell <= height - 2 * margin || cell <= 4) break;
            cell -= 1;
        }

        for (var i = 0; i < names.Count; i++)
        {
            var sprite = Sprite.Load("Sprites/" + names[i]);
            if (sprite == null) continue;
            var col = i % columns;
            var row = i / columns;
            // Keep each picture's shape inside its cell.
            var aspect = sprite.rect.width / Math.Max(1f, sprite.rect.height);
            var size = aspect >= 1 ? new Vector2(cell - 2, (cell - 2) / aspect) : new Vector2((cell - 2) * aspect, cell - 2);
            var centre = new Vector2(margin + (col + 0.5f) * cell - width / 2, height / 2 - margin - (row + 0.5f) * cell);
            Ui.CreateImage(root, names[i], sprite, size, centre);
        }
    }
}
