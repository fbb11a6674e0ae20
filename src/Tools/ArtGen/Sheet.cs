/*
 * Draws the sprites chosen by a predicate into one PNG, each shrunk or enlarged to fit its own
 * square cell, for checking by eye. Write reads the image files back from the writer's root
 * folder, so they must already be on disk when it is called.
 */
using SkiaSharp;

namespace StreetChain.Tools.ArtGen;

/// <summary>Contact sheets for looking over the art: every sprite of a group in a grid on a checkered ground.</summary>
public static class Sheet
{
    public static void Write(SpriteWriter w, string outDir, string name, Func<SpriteEntry, bool> pick, int cell = 96, int columns = 16)
    {
        var list = w.Entries.Where(pick).ToList();
        // No match means no sheet, and a PNG left by an earlier run stays as it is.
        if (list.Count == 0) return;
        var rows = (list.Count + columns - 1) / columns;
        using var bmp = SpriteWriter.Render(columns * cell, rows * cell, c =>
        {
            using var a = new SKPaint { Color = new SKColor(0x8A, 0x93, 0xA6) };
            using var b = new SKPaint { Color = new SKColor(0x6E, 0x77, 0x8A) };
            for (var y = 0; y < rows * cell; y += 16)
                for (var x = 0; x < columns * cell; x += 16)
                    c.DrawRect(x, y, 16, 16, ((x + y) / 16) % 2 == 0 ? a : b);
            for (var i = 0; i < list.Count; i++)
            {
                using var img = SKBitmap.Decode(Path.Combine(w.Root, list[i].File));
                // The tighter side decides, so proportions hold and at least 3 px stays free all
                // round: in a 96 cell a 180x90 sprite gets scale 0.5 and is drawn 90x45.
                var scale = Math.Min((cell - 6f) / img.Width, (cell - 6f) / img.Height);
                var dw = img.Width * scale; var dh = img.Height * scale;
                var x = i % columns * cell + (cell - dw) / 2; var y = i / columns * cell + (cell - dh) / 2;
                using var p = new SKPaint { IsAntialias = true };
                c.DrawImage(SKImage.FromBitmap(img), new SKRect(x, y, x + dw, y + dh), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), p);
            }
        });
        Directory.CreateDirectory(outDir);
        using var data = SKImage.FromBitmap(bmp).Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(outDir, name + ".png"), data.ToArray());
    }
}
