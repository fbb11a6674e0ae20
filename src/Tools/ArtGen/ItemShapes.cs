/*
 * Draws the five colour items that Icons also uses inside skill and quest pictures. Draw picks the
 * object by colour index and passes it the matching entry of Colors, while Glove, Can, Cap, Coin
 * and Sneaker can be called directly with another colour. They build an object in the same order:
 * one shadow for the whole silhouette, then the parts from back to front with their own shadows
 * off, then the details. DrawScaled wraps Draw in a transform to place an item at any size.
 */
using SkiaSharp;
using static StreetChain.Tools.ArtGen.Art;

namespace StreetChain.Tools.ArtGen;

/// <summary>
/// The five colour items, each a street object with its own silhouette so that the board reads without colour:
/// Red a boxing glove, Green a soda can, Blue a cap, Yellow a coin, Purple a sneaker. All drawn on a 128 px square.
/// </summary>
public static class ItemShapes
{
    /// <summary>
    /// Runs parallel to Colors and to the cases in Draw: the same index has to mean the same colour
    /// in all three.
    /// </summary>
    public static readonly string[] ColorNames = { "Red", "Green", "Blue", "Yellow", "Purple" };

    public static readonly SKColor[] Colors =
    {
        Hex("E8333A"), Hex("3DBE4A"), Hex("2D8CF0"), Hex("FFC928"), Hex("9B4DDB")
    };

    /// <summary>
    /// Index 4 and anything outside 0 to 3 gives the purple sneaker, so a wrong index shows up as a
    /// wrong picture and not as an error.
    /// </summary>
    public static void Draw(SKCanvas c, int colorIndex)
    {
        switch (colorIndex)
        {
            case 0: Glove(c, Colors[0]); break;
            case 1: Can(c, Colors[1]); break;
            case 2: Cap(c, Colors[2]); break;
            case 3: Coin(c, Colors[3]); break;
            default: Sneaker(c, Colors[4]); break;
        }
    }

    /// <summary>
    /// The glove in any colour; the skill and versus icons pass their own shades here.
    /// </summary>
    public static void Glove(SKCanvas c, SKColor col)
    {
        using var mitt = Union(Circle(70, 52, 38), RRect(38, 46, 106, 94, 20));
        using var thumb = Smooth(22, 58, 36, 44, 50, 60, 48, 84, 32, 86, 22, 74);
        using var body = Union(mitt, thumb);
        using var cuff = RRect(42, 86, 100, 116, 9);
        // This union of all parts serves the shadow alone. Shadows drawn part by part would fall
        // on the neighbouring parts.
        using var all = Union(body, cuff);
        Shadow(c, all, 6, 5);
        Flat(c, cuff, Hex("F4F1EA"), 5);
        // The coloured band is as wide as the cuff, so it is clipped to the cuff's path to respect
        // its rounded shape. Save and Restore confine that clip to this step.
        using (var band = Rect(42, 96, 100, 104)) { c.Save(); c.ClipPath(cuff); using var p = Fill(col); c.DrawPath(band, p); c.Restore(); }
        // Comes after the cuff, since the mitt reaches down to y 94 and must overlap the cuff's
        // top at 86.
        Shape(c, body, col, 5, shadow: false);
        // the seam between thumb and fist, and the knuckle crease
        using var seam = Stroke(Shade(col, -0.55f), 3.5f);
        var s = new SKPath(); s.MoveTo(48, 62); s.QuadTo(54, 74, 48, 86); c.DrawPath(s, seam);
        var k = new SKPath(); k.MoveTo(62, 34); k.QuadTo(80, 26, 98, 40); c.DrawPath(k, seam);
        using var lace = Stroke(Ink, 3);
        c.DrawLine(60, 88, 82, 112, lace); c.DrawLine(82, 88, 60, 112, lace);
    }

    public static void Can(SKCanvas c, SKColor col)
    {
        using var body = RRect(34, 18, 94, 116, 12);
        Shadow(c, body, 6, 5);
        Shape(c, body, col, 5, shadow: false, gloss: false);
        // From here to Restore everything is cut to the can's shape, so the wave and rims may run
        // past its sides: the wave spans x 30 to 98 on a body of 34 to 94.
        c.Save(); c.ClipPath(body, SKClipOperation.Intersect, true);
        // a white label wave and silver rims
        using (var wave = new SKPath())
        {
            wave.MoveTo(30, 62); wave.CubicTo(50, 48, 72, 78, 98, 58); wave.LineTo(98, 80); wave.CubicTo(72, 98, 52, 68, 30, 84); wave.Close();
            using var p = Fill(new SKColor(255, 255, 255, 235)); c.DrawPath(wave, p);
        }
        using (var leaf = Star(64, 70, 9, 4, 5)) using (var p = Fill(Shade(col, -0.2f))) c.DrawPath(leaf, p);
        using (var rim = new SKPaint { IsAntialias = true, Shader = VGradient(new SKRect(0, 18, 0, 30), Hex("F2F4F8"), Hex("8C96A8")) })
        { c.DrawRect(28, 16, 72, 12, rim); c.DrawRect(28, 104, 72, 14, rim); }
        // a cylinder shine: a light stripe on the left, shade on the right
        using (var sh = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(34, 0), new SKPoint(94, 0),
                   new[] { new SKColor(255, 255, 255, 0), new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0), new SKColor(0, 0, 0, 70) },
                   new[] { 0f, 0.25f, 0.45f, 1f }, SKShaderTileMode.Clamp) })
            c.DrawRect(34, 18, 60, 98, sh);
        // The clip has to end before the tab is drawn: the tab starts at y 10, above the can's top
        // at 18, and would lose that part.
        c.Restore();
        using (var o = Stroke(Ink, 3)) { c.DrawLine(36, 28, 92, 28, o); c.DrawLine(36, 104, 92, 104, o); }
        using (var tab = RRect(54, 10, 76, 20, 4)) Flat(c, tab, Hex("D9DEE6"), 3);
        // Outlines the body a second time because the clipped label, rims and shine have painted
        // over the inner half of the first outline.
        using (var body2 = RRect(34, 18, 94, 116, 12)) using (var edge = Stroke(Ink, 5)) c.DrawPath(body2, edge);
    }

    public static void Cap(SKCanvas c, SKColor col)
    {
        using var dome = new SKPath();
        dome.MoveTo(18, 80); dome.CubicTo(16, 30, 48, 18, 66, 18); dome.CubicTo(92, 18, 104, 42, 104, 76); dome.Close();
        using var brim = new SKPath();
        brim.MoveTo(70, 68); brim.CubicTo(92, 62, 118, 66, 122, 80); brim.CubicTo(118, 92, 88, 94, 62, 86); brim.Close();
        using var band = RRect(14, 72, 106, 92, 8);
        using var all = Union(dome, brim, band);
        Shadow(c, all, 6, 5);
        // Back to front: brim, band, dome. The dome reaches y 80 and so covers the top of the
        // band, which starts at 72.
        Shape(c, brim, Shade(col, -0.15f), 5, shadow: false, gloss: false);
        Shape(c, band, Shade(col, -0.25f), 5, shadow: false, gloss: false);
        Shape(c, dome, col, 5, shadow: false);
        using var seam = Stroke(Shade(col, -0.5f), 3);
        var s1 = new SKPath(); s1.MoveTo(64, 20); s1.QuadTo(56, 48, 60, 74); c.DrawPath(s1, seam);
        var s2 = new SKPath(); s2.MoveTo(66, 20); s2.QuadTo(86, 44, 90, 74); c.DrawPath(s2, seam);
        // Drawn after the seams so that the button, y 12 to 22, hides where both begin at y 20.
        using (var btn = Oval(58, 12, 74, 22)) Flat(c, btn, Shade(col, -0.2f), 3);
        // a white star badge on the front panel
        using (var star = Star(40, 50, 14, 6)) { Flat(c, star, Hex("FFFFFF"), 3); }
    }

    public static void Coin(SKCanvas c, SKColor col)
    {
        using var disc = Circle(64, 64, 50);
        Shadow(c, disc, 6, 5);
        Shape(c, disc, col, 5, shadow: false, gloss: false, light: 0.45f, dark: -0.25f);
        using (var rim = Stroke(Shade(col, -0.35f), 4)) c.DrawCircle(64, 64, 40, rim);
        // The face takes its shades in the opposite direction to the disc, dark end first, which
        // makes it look sunken. Radius 38 meets the inner edge of the rim line, a 4 px stroke at
        // radius 40.
        using (var inner = Circle(64, 64, 38)) using (var p = new SKPaint { IsAntialias = true, Shader = VGradient(inner.Bounds, Shade(col, -0.15f), Shade(col, 0.3f)) })
            c.DrawPath(inner, p);
        // a star embossed in the middle: the game's own coin, not the currency sign of any country
        void Emblem(float dx, float dy, SKColor ink)
        {
            using var star = Star(64 + dx, 66 + dy, 24, 10);
            using var p = Stroke(ink, 6, SKStrokeCap.Round);
            p.StrokeJoin = SKStrokeJoin.Round;
            c.DrawPath(star, p);
        }
        // The light star is shifted 2 px right and down and painted first; the dark one on top
        // leaves a thin light edge showing, which gives the embossed look. Swapping the calls
        // would put the highlight over the star.
        Emblem(2, 2, Shade(col, 0.6f));
        Emblem(0, 0, Shade(col, -0.55f));
        // Angles run clockwise from the right, so 200 to 260 degrees is the upper left of the rim.
        using (var sheen = Stroke(new SKColor(255, 255, 255, 150), 6)) c.DrawArc(new SKRect(24, 24, 104, 104), 200, 60, false, sheen);
        using (var edge = Stroke(Ink, 5)) c.DrawCircle(64, 64, 50, edge);
    }

    public static void Sneaker(SKCanvas c, SKColor col)
    {
        using var upper = new SKPath();
        upper.MoveTo(16, 86); upper.LineTo(20, 40); upper.CubicTo(22, 30, 40, 28, 46, 34); upper.LineTo(56, 48);
        upper.CubicTo(70, 54, 96, 58, 110, 70); upper.CubicTo(118, 76, 118, 86, 114, 88); upper.Close();
        using var sole = RRect(10, 80, 120, 100, 10);
        using var all = Union(upper, sole);
        Shadow(c, all, 6, 5);
        Shape(c, upper, col, 5, shadow: false);
        // The sole is painted over the upper, whose lower edge at y 86 to 88 lies behind the
        // sole's top at 80.
        Shape(c, sole, Hex("F6F4EE"), 5, shadow: false, gloss: false, light: 0.1f, dark: -0.15f);
        using (var tread = Stroke(Shade(Hex("F6F4EE"), -0.4f), 3)) c.DrawLine(16, 92, 114, 92, tread);
        // a white side stripe and laces
        using (var stripe = new SKPath())
        {
            stripe.MoveTo(30, 78); stripe.CubicTo(50, 56, 76, 60, 98, 66); stripe.CubicTo(80, 70, 58, 72, 40, 82); stripe.Close();
            Flat(c, stripe, Hex("FFFFFF"), 2.5f);
        }
        using var lace = Stroke(Hex("FFFFFF"), 4);
        using var laceInk = Stroke(Ink, 7);
        for (var i = 0; i < 3; i++)
        {
            // Three laces step down along the tongue, from (50, 46) through (61, 51) to (72, 56),
            // each rising 6 px to the right. The ink line, 7 against 4 px wide, leaves a 1.5 px
            // border.
            var x = 50 + i * 11; var y = 46 + i * 5;
            c.DrawLine(x, y, x + 8, y - 6, laceInk); c.DrawLine(x, y, x + 8, y - 6, lace);
        }
        using (var heel = RRect(16, 44, 26, 74, 4)) Flat(c, heel, Shade(col, -0.35f), 2.5f);
    }

    /// <summary>The item drawn smaller around its centre (for marks and seals).</summary>
    public static void DrawScaled(SKCanvas c, int colorIndex, float scale, float cx, float cy)
    {
        // The transforms apply to the drawing in reverse order: centre to origin, scale, then move
        // to (cx, cy). At scale 0.36 and cx 26 the square's sides fall at 26 - 64 * 0.36 = 2.96
        // and 49.04. Restore gives the caller back the earlier matrix.
        c.Save();
        c.Translate(cx, cy);
        c.Scale(scale);
        c.Translate(-64, -64);
        Draw(c, colorIndex);
        c.Restore();
    }
}
