using System.Diagnostics;
using Raylib_cs;

namespace StreetChain.Engine.RaylibBackend;

/// <summary>
/// Finds and loads the text font: a TTF with Latin, Latin-1, Cyrillic and the punctuation the game's texts use.
/// The font file comes from the STREETCHAIN_FONT setting, else DejaVu Sans from its usual places or through
/// fontconfig; without one, Raylib's own font (Latin only) is used with a warning.
/// </summary>
public static class FontLoader
{
    public const string FontVariable = "STREETCHAIN_FONT";
    /// <summary>Glyphs are rasterised at this size and scaled for other sizes.</summary>
    public const int BaseSize = 64;

    private static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        "C:\\Windows\\Fonts\\DejaVuSans.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    };

    /// <summary>Every code point loaded: printable ASCII, Latin-1, Cyrillic, and the typographic signs in use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        // Cyrillic without its combining number signs (U+0488, U+0489), which no text uses and whose glyphs are
        // larger than the size, so the library warned of them on every start.
        for (var c = 0x400; c <= 0x4FF; c++) if (c is not (0x488 or 0x489)) list.Add(c);
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A,
            0x2116, 0x20AC, 0x20BD, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2605, 0x2606, 0x2713, 0x2714,
            0x2715, 0x2716, 0x2764, 0x00D7, 0x2192,
        });
        return list.Distinct().ToArray();
    }

    /// <summary>The font file to use, or null. <paramref name="configured"/> (a setting) wins over the environment.</summary>
    public static string? FindFontFile(string? configured = null) => FontFiles(configured, Environment.GetEnvironmentVariable(FontVariable)).FirstOrDefault();

    /// <summary>
    /// The font files to try, best first: the one configured (a setting), the one the environment names, then
    /// DejaVu Sans from the system, looked for only when the ones before could not be used. A named file that does
    /// not exist is skipped with a warning.
    /// </summary>
    public static IEnumerable<string> FontFiles(string? configured, string? fromEnvironment)
    {
        foreach (var candidate in new[] { configured, fromEnvironment })
        {
            if (string.IsNullOrWhiteSpace(candidate)) continue;
            if (File.Exists(candidate)) yield return candidate;
            else StreetChain.Engine.Debug.LogWarning($"The font '{candidate}' does not exist; looking for DejaVu Sans instead");
        }
        // The usual places first: asking fontconfig starts a process, which costs the start-up tens of milliseconds.
        if ((KnownPaths.FirstOrDefault(File.Exists) ?? FontconfigMatch("DejaVu Sans")) is { } system) yield return system;
    }

    // fc-match is asked for the file of a family; it may answer with a substitute, which is fine if it exists.
    private static string? FontconfigMatch(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && output.Length > 0 && File.Exists(output) &&
                   (output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Space around each glyph in the atlas, so that scaled glyphs do not bleed into their neighbours.</summary>
    private const int GlyphPadding = 4;

    // The glyphs rasterised and packed into an atlas as the library's own loading does, but the atlas is cut
    // below its last row of glyphs before it is uploaded: the library rounds the atlas up to a power of two (the
    // game's glyphs fill about two thirds of 2048 x 1024), and the empty rows would be held for the whole run.
    // Null when the file is not one the rasteriser reads; the library's loading is used then.
    private static unsafe Font? LoadTight(string file, int[] codepoints)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var font = new Font { BaseSize = BaseSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding };
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            font.Glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (font.Glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, BaseSize, GlyphPadding, 0);
        font.Recs = recs;
        var used = 0f;
        for (var i = 0; i < font.GlyphCount; i++) used = MathF.Max(used, recs[i].Y + recs[i].Height);
        var height = Math.Min(atlas.Height, (int)MathF.Ceiling(used) + GlyphPadding);
        if (height > 0 && height < atlas.Height) Raylib.ImageCrop(&atlas, new Rectangle(0, 0, atlas.Width, height));
        font.Texture = LoadCoverageTexture(atlas) ?? Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        return font;
    }

    // The atlas the library packs holds two bytes a pixel: a grey that is always white and the glyph's coverage.
    // Uploaded as the coverage alone, read as white with that coverage for alpha, it samples to the same colours
    // at half the size (a megabyte and a half held for the whole run with software drawing). Needs the texture
    // swizzle of desktop OpenGL 3.3; null otherwise, and the two-byte atlas is uploaded.
    private static unsafe Raylib_cs.Texture2D? LoadCoverageTexture(Raylib_cs.Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != 1) return null;
        if (Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43) || !GlTextureSwizzle.Available) return null;
        var pixels = atlas.Width * atlas.Height;
        var coverage = (byte*)Raylib.MemAlloc((uint)pixels);
        if (coverage == null) return null;
        var grayAlpha = (byte*)atlas.Data;
        for (var i = 0; i < pixels; i++) coverage[i] = grayAlpha[2 * i + 1];
        var image = new Raylib_cs.Image { Data = coverage, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        // The smaller copies (see UseMipmaps) are made here, on the processor, and uploaded with the atlas: having the
        // drawing make them cost some three megabytes more with software drawing.
        Raylib.ImageMipmaps(&image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(texture)) return null;
        if (!GlTextureSwizzle.WhiteWithAlphaFromRed(texture.Id))
        {
            Raylib.UnloadTexture(texture);
            return null;
        }
        return texture;
    }

    // The library keeps a copy of every glyph's pixels beside the atlas, for drawing texts into pictures on the
    // processor side; texts here are only drawn from the atlas, so the copies (some megabytes) are given back.
    private static unsafe void DropGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            ref var glyph = ref font.Glyphs[i];
            if (glyph.Image.Data == null) continue;
            Raylib.UnloadImage(glyph.Image);
            glyph.Image.Data = null;
        }
    }

    // Glyphs are drawn from 64-pixel pictures, most at a sixth of that size or less (a 540-pixel-wide game area's
    // captions are 10 to 16 pixels, a small window's 7 to 11): sampled from the full picture alone, thin strokes
    // fell between the samples and small captions lost pieces of their letters ("Музыка" read "Музь ка"). Smaller
    // copies of the atlas (a third more memory) let each size be drawn from the copy one step larger than its own:
    // the copy nearest its own drew the letters whole but grey and soft, and a copy two steps larger broke them again.
    private static void UseMipmaps(ref Font font)
    {
        // The two-byte atlas of the library's own loading comes without them; the drawing makes them then.
        if (font.Texture.Mipmaps <= 1)
        {
            var texture = font.Texture;
            Raylib.GenTextureMipmaps(ref texture);
            font.Texture = texture;
        }
        Raylib.SetTextureFilter(font.Texture, font.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        if (font.Texture.Mipmaps > 1) GlTextureSwizzle.PreferLargerCopies(font.Texture.Id, 1);
    }

    /// <summary>Loads the font (a window must be open).</summary>
    public static Font Load(string? configured, out bool isFallback) => Load(configured, out isFallback, out _);

    /// <summary>Loads the font (a window must be open); <paramref name="loadedFile"/> is the file it came from, null
    /// for the built-in font.</summary>
    public static Font Load(string? configured, out bool isFallback, out string? loadedFile)
    {
        loadedFile = null;
        var cps = Codepoints();
        // A named file that is no font the library reads gives way to the next, so a wrong setting still leaves
        // the system's font with Cyrillic rather than the built-in one without it.
        foreach (var file in FontFiles(configured, Environment.GetEnvironmentVariable(FontVariable)).Distinct(StringComparer.Ordinal))
        {
            var font = LoadTight(file, cps) ?? Raylib.LoadFontEx(file, BaseSize, cps, cps.Length);
            // The library answers a file it cannot read with its own built-in font, which is not the file's.
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                UseMipmaps(ref font);
                DropGlyphImages(font);
                StreetChain.Engine.Debug.Log($"Font: {file} (atlas {font.Texture.Width} x {font.Texture.Height}, {(font.Texture.Format == PixelFormat.UncompressedGrayscale ? "coverage only" : "grey and coverage")})");
                isFallback = false;
                loadedFile = file;
                return font;
            }
            StreetChain.Engine.Debug.LogWarning($"The font '{file}' could not be loaded");
        }
        StreetChain.Engine.Debug.LogWarning($"No TTF font with Cyrillic was found (install DejaVu Sans or set {FontVariable}); " +
                                            "texts use Raylib's built-in font and show '?' for letters it lacks");
        isFallback = true;
        return Raylib.GetFontDefault();
    }
}

/// <summary>Measures texts with the loaded font, so layouts match what is drawn.</summary>
public sealed class RaylibFontMetrics : IFontMetrics
{
    private readonly Font font;
    private readonly Dictionary<(string, float), float> cache = new();

    public RaylibFontMetrics(Font font) { this.font = font; }

    public float MeasureWidth(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        if (cache.TryGetValue((text, fontSize), out var w)) return w;
        w = Raylib.MeasureTextEx(font, text, fontSize, RaylibRenderer.Spacing(fontSize)).X;
        if (cache.Count > 20000) cache.Clear();
        cache[(text, fontSize)] = w;
        return w;
    }

    public float LineHeight(float fontSize) => fontSize * 1.15f;
}
