using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The board's pictures from the sprite catalogue (content/Sprites): items and their highlight, damage and
/// broken looks, walls, cells, blast marks, the chain's connector and effects. A picture missing from the
/// content falls back to a plain tinted square, so the board is always playable.
/// </summary>
public static class FightLook
{
    private const float BoardPixelsPerUnit = 128f;

    /// <summary>A catalogued sprite by name ("Items/Red"), or null when the content has no such picture.</summary>
    public static Sprite? Find(string name)
    {
        var path = "Sprites/" + name;
        if (World.Current.Content.ResolveFile(path) == null) return null;
        // The engine's one reading of the catalogue gives the picture's pixels per unit; one it does not list is
        // drawn at the board's own scale.
        return Sprite.Load(path, Engine.SpriteCatalogue.Find(path)?.PixelsPerUnit ?? BoardPixelsPerUnit);
    }

    private static Sprite? square;

    /// <summary>A one-unit white square, the stand-in for a missing picture.</summary>
    public static Sprite Square =>
        square ??= Sprite.Create(Texture2D.whiteTexture, new Rect(0, 0, 1, 1), new System.Numerics.Vector2(0.5f, 0.5f), 1f);

    private static Sprite Or(string name) => Find(name) ?? Square;

    public static Sprite ItemSprite(TileItemType type, bool highlight = false) =>
        highlight ? Find("Items/" + type + "_HighLight") ?? Or("Items/" + type) : Or("Items/" + type);

    /// <summary>The tint of an item: white over its own picture, its colour over the stand-in square.</summary>
    public static Color ItemColor(TileItemType type)
    {
        if (Find("Items/" + type) != null) return Color.white;
        return TileItem.IsColorItem(type) ? TileItem.ConvertToColor(type) : new Color(0.6f, 0.6f, 0.6f, 1f);
    }

    /// <summary>The look at health h of full health max: cracked one step below full, broken below that (and when broken).</summary>
    public static Sprite DamagedSprite(TileItemType type, int health, int max) =>
        Find("Items/" + type + (health == max - 1 && health > 0 ? "_Cracked" : "_Broken"))
        ?? Find("Items/" + type + "_Cracked") ?? ItemSprite(type);

    public static Sprite Wall(BarrierType type) => Or("Walls/" + type + "_H");
    public static Color WallColor(BarrierType type) => Find("Walls/" + type + "_H") != null ? Color.white : new Color(0.45f, 0.3f, 0.2f, 1f);

    public static Sprite DamagedWall(BarrierType type, int health, int max) =>
        Find("Walls/" + type + (health == max - 1 ? "_H_Cracked" : "_H_Broken")) ?? Wall(type);

    public static Sprite BombMark() => Or("Board/BombMark");
    public static Color BombMarkColor => Find("Board/BombMark") != null ? Color.white : new Color(1f, 0.4f, 0.1f, 0.5f);
    public static Sprite Cell() => Or("Board/CellLight");
    public static Color CellColor => Find("Board/CellLight") != null ? Color.white : new Color(1f, 1f, 1f, 0.12f);
    public static Sprite Burst() => Or("UI/Glow");
    public static Sprite Coin() => Or("Icons/Asset_Money");

    /// <summary>The connector drawn from a chain item to the next: one unit long, stretched to the gap.</summary>
    public static GameObject ConnectorTemplate(Transform parent)
    {
        var existing = parent.Find("ChainLine");
        if (existing != null) return existing.gameObject;
        var go = new GameObject("ChainLine");
        go.transform.SetParent(parent, false);
        var r = AttachSprite(go, Or("Board/ChainLine"), new Color(1f, 0.95f, 0.6f, 0.9f));
        r.sortingLayerName = "Effects";
        return go;
    }

    /// <summary>Gives an object its sprite renderer on the board's layers.</summary>
    public static SpriteRenderer AttachSprite(GameObject go, Sprite sprite, Color colour)
    {
        var r = go.GetComponent<SpriteRenderer>() ?? go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = colour;
        r.sortingLayerName = "Items";
        return r;
    }
}
