using System.Buffers.Binary;
using System.Numerics;

namespace StreetChain.Engine;

/// <summary>
/// A picture the renderers can draw: a PNG file of the content folder (loaded by the backend from its path) or
/// pixels made at run time. Its size is known without a window: for files it is read from the PNG header.
/// </summary>
public sealed class Texture2D
{
    private static readonly Dictionary<string, Texture2D?> cache = new(StringComparer.Ordinal);
    private static readonly HashSet<string> missing = new(StringComparer.Ordinal);
    private static Texture2D? white;

    private Texture2D(string name, int width, int height, string? filePath, byte[]? pixels)
    {
        this.name = name; this.width = width; this.height = height; FilePath = filePath; Pixels = pixels;
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }
    /// <summary>The file on disk, or null for pixels made at run time.</summary>
    public string? FilePath { get; }
    /// <summary>RGBA bytes, rows from the top, for textures made at run time.</summary>
    public byte[]? Pixels { get; private set; }
    /// <summary>Raised by <see cref="SetPixels"/> so the backend uploads the pixels again.</summary>
    public int Version { get; private set; }

    /// <summary>A 1 × 1 white texture: tinted, it draws flat colours and the ring and fill shapes.</summary>
    public static Texture2D whiteTexture => white ??= FromPixels("white", 1, 1, new byte[] { 255, 255, 255, 255 });

    /// <summary>A texture from RGBA bytes (rows from the top).</summary>
    public static Texture2D FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("A texture needs a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}");
        return new Texture2D(name, width, height, null, rgba);
    }

    public void SetPixels(byte[] rgba)
    {
        if (Pixels == null) throw new InvalidOperationException("Only textures made from pixels can be changed");
        if (rgba.Length != Pixels.Length) throw new ArgumentException("The new pixels must have the same size");
        Pixels = rgba;
        Version++;
    }

    /// <summary>The texture of a content path such as "Sprites/Hero" (PNG); null, with a warning, when it is missing or unreadable.</summary>
    public static Texture2D? Load(string contentPath)
    {
        var file = World.HasCurrent ? World.Current.Content.ResolveFile(contentPath) : null;
        if (file == null)
        {
            lock (cache) if (missing.Add(contentPath)) Debug.LogWarning($"Texture '{contentPath}' was not found in the content");
            return null;
        }
        return LoadFile(file, contentPath);
    }

    /// <summary>The texture of a PNG file on disk; cached by path.</summary>
    public static Texture2D? LoadFile(string filePath, string? name = null)
    {
        lock (cache)
        {
            if (cache.TryGetValue(filePath, out var known)) return known;
            Texture2D? t = null;
            if (TryReadPngSize(filePath, out var w, out var h))
                t = new Texture2D(name ?? Path.GetFileNameWithoutExtension(filePath), w, h, filePath, null);
            else Debug.LogWarning($"'{filePath}' is not a readable PNG picture");
            cache[filePath] = t;
            return t;
        }
    }

    /// <summary>Width and height from the IHDR chunk of a PNG file.</summary>
    public static bool TryReadPngSize(string filePath, out int width, out int height)
    {
        width = height = 0;
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var f = File.OpenRead(filePath);
            if (f.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24) return false;
            return TryReadPngSize(head, out width, out height);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public static bool TryReadPngSize(ReadOnlySpan<byte> head, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (head.Length < 24 || !head[..8].SequenceEqual(signature) || head[12] != 'I' || head[13] != 'H' || head[14] != 'D' || head[15] != 'R') return false;
        width = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        return width > 0 && height > 0;
    }

    public override string ToString() => $"{name} ({width}x{height})";
}

/// <summary>
/// A rectangle of a texture with a pivot, drawn at <see cref="pixelsPerUnit"/> texture pixels per world unit
/// (100 by default). Rectangles and pivots are in texture pixels with the origin at the texture's lower left.
/// </summary>
public sealed class Sprite
{
    private static readonly Dictionary<(Texture2D, float), Sprite> cache = new();

    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border, string name)
    {
        this.texture = texture; this.rect = rect; pivot = pivotPixels; this.pixelsPerUnit = pixelsPerUnit; this.border = border; this.name = name;
    }

    public string name { get; set; }
    public Texture2D texture { get; }
    public Rect rect { get; }
    /// <summary>The pivot in pixels from the rectangle's lower left.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Borders for nine-slice drawing in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }
    /// <summary>The size in world units.</summary>
    public Vector2 size => rect.size / pixelsPerUnit;

    /// <summary>A sprite of a texture's rectangle; the pivot is given as a fraction of the rectangle (0.5, 0.5 = centre).</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelsPerUnit <= 0) throw new ArgumentException("Pixels per unit must be positive");
        return new Sprite(texture, rect, pivot * rect.size, pixelsPerUnit, border, texture.name);
    }

    /// <summary>
    /// The whole picture of a content path, pivot in the centre; null when missing. Pixels per unit and the
    /// nine-slice border come from the sprite catalogue when it lists the picture (pixels per unit given here win),
    /// else 100 and none. Cached per texture and size.
    /// </summary>
    public static Sprite? Load(string contentPath, float? pixelsPerUnit = null)
    {
        var tex = Texture2D.Load(contentPath);
        if (tex == null) return null;
        var entry = SpriteCatalogue.Find(contentPath);
        var ppu = pixelsPerUnit ?? entry?.PixelsPerUnit ?? 100f;
        lock (cache)
        {
            if (cache.TryGetValue((tex, ppu), out var known)) return known;
            var s = Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), ppu, entry?.Border ?? Vector4.Zero);
            s.name = contentPath[(contentPath.LastIndexOf('/') + 1)..];
            return cache[(tex, ppu)] = s;
        }
    }

    /// <summary>Texture coordinates (origin top left, 0..1) of a point given as a fraction of the sprite's rectangle.</summary>
    public Vector2 UvAt(float fx, float fy) =>
        new((rect.x + fx * rect.width) / texture.width, 1f - (rect.y + fy * rect.height) / texture.height);

    public override string ToString() => name;
}
