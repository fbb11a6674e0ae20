/*
 * Computes RGBA pixels into a byte array, four bytes a pixel and row by row, makes a texture of
 * them and wraps its full area in a sprite with the pivot in the middle. The two methods share no
 * state and differ only in size and in how a pixel's colour is chosen.
 */
using StreetChain.Engine;

namespace StreetChain.Desktop.Showcase;

/// <summary>Pictures drawn in code for the showcase, so it needs no art files.</summary>
internal static class ShowcaseArt
{
    /// <summary>A shaded ball of the colour on a transparent ground, 96 pixels across.</summary>
    public static Sprite Ball(string name, Color color)
    {
        const int size = 96;
        var px = new byte[size * size * 4];
        var r = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // The half pixel samples each pixel at its centre, so the ball is symmetric: x = 0
                // gives about -0.99 and x = 95 about 0.99.
                var dx = (x + 0.5f - r) / r; var dy = (y + 0.5f - r) / r;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var i = (y * size + x) * 4;
                // Skipped pixels keep the array's zeros and so stay transparent.
                if (d > 1f) continue;
                // Light from the upper left.
                var light = Math.Clamp(1.15f - MathF.Sqrt((dx + 0.35f) * (dx + 0.35f) + (dy + 0.35f) * (dy + 0.35f)) * 0.6f, 0.35f, 1.2f);
                // (1 - d) * r is the distance to the rim in pixels, so alpha fades only over the
                // outermost pixel.
                var edge = Math.Clamp((1f - d) * r, 0f, 1f);
                px[i] = (byte)Math.Clamp(color.r * 255 * light, 0, 255);
                px[i + 1] = (byte)Math.Clamp(color.g * 255 * light, 0, 255);
                px[i + 2] = (byte)Math.Clamp(color.b * 255 * light, 0, 255);
                px[i + 3] = (byte)(255 * edge);
            }
        var tex = Texture2D.FromPixels(name, size, size, px);
        return Sprite.Create(tex, new Rect(0, 0, size, size), new System.Numerics.Vector2(0.5f, 0.5f));
    }

    /// <summary>A 64-pixel tile of two-colour diagonal stripes.</summary>
    public static Sprite Stripes(string name, Color a, Color b)
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Bands are 8 steps of x + y wide: sums 0 to 7 take a, 8 to 15 take b.
                var c = ((x + y) / 8) % 2 == 0 ? a : b;
                var i = (y * size + x) * 4;
                px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = (byte)(c.a * 255);
            }
        var tex = Texture2D.FromPixels(name, size, size, px);
        return Sprite.Create(tex, new Rect(0, 0, size, size), new System.Numerics.Vector2(0.5f, 0.5f));
    }
}
