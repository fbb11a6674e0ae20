/*
 * Draws the sprites of the bonus windows with Skia. Generate gives the writer a name, a pixel size
 * and a drawing method for each sprite; the methods keep no shared state and lean on the helpers
 * in Art. Coordinates are literal pixels for the registered size, so a size changed in Generate
 * must be changed in the drawing as well. The flags follow one order: clip, paint the field,
 * restore, then put Frame on top.
 */
using SkiaSharp;
using static StreetChain.Tools.ArtGen.Art;

namespace StreetChain.Tools.ArtGen;

/// <summary>
/// The bonus windows' art: the fortune wheel's disc of ten sectors (sector 0 at the top, the rest clockwise, the
/// jackpot sector 8 gold), its pointer and jackpot mark, the hideout's box, and the language flags.
/// </summary>
public static class BonusArt
{
    public static void Generate(SpriteWriter w)
    {
        w.Add("UI/FortunaWheel", 400, 400, Wheel, group: "UI");
        w.Add("UI/FortunaPointer", 56, 70, Pointer, group: "UI");
        w.Add("UI/FortunaJackpot", 96, 96, Jackpot, group: "UI");
        w.Add("UI/HideoutBox", 132, 132, Box, group: "UI");
        w.Add("UI/Flag_ru", 96, 66, c => Stripes(c, Hex("FFFFFF"), Hex("1C57B5"), Hex("D52B1E")), group: "UI");
        // Mark runs after Stripes has restored the clip, so the star lies over a finished, framed
        // flag.
        w.Add("UI/Flag_rn", 96, 66, c => { Stripes(c, Hex("FFFFFF"), Hex("1C57B5"), Hex("D52B1E")); Mark(c); }, group: "UI");
        w.Add("UI/Flag_en", 96, 66, English, group: "UI");
        w.Add("UI/Flag_es", 96, 66, Spanish, group: "UI");
    }

    static void Wheel(SKCanvas c)
    {
        const float cx = 200, cy = 200, r = 186;
        using (var rim = Fill(Hex("5A2E14"))) c.DrawCircle(cx, cy, 198, rim);
        var colors = new[] { Hex("E8333A"), Hex("2D8CF0"), Hex("3DBE4A"), Hex("9B4DDB"), Hex("FF8A1F") };
        for (var i = 0; i < 10; i++)
        {
            // Skia counts degrees clockwise from the right, so -90 is the top. Taking off half a
            // sector centres sector 0 there (-108 to -72) and puts sector 8 around 198, left and
            // slightly above the middle.
            var start = -90f + 36f * i - 18f;
            // Five colours repeat over ten sectors, so opposite sectors match; 8 leaves the cycle,
            // which would have given it colors[3].
            var col = i == 8 ? Hex("FFC21A") : colors[i % colors.Length];
            using var path = new SKPath();
            path.MoveTo(cx, cy);
            // Without a forced move the arc is joined to the centre by a line, and Close draws the
            // wedge's other side.
            path.ArcTo(new SKRect(cx - r, cy - r, cx + r, cy + r), start, 36f, false);
            path.Close();
            using (var p = new SKPaint { IsAntialias = true, Shader = Radial(new SKPoint(cx, cy), r, Shade(col, 1.25f), col) }) c.DrawPath(path, p);
            using var edge = Stroke(Hex("FFF3D6"), 3);
            c.DrawPath(path, edge);
        }
        // Painted after the sectors to cover the outer ends of their edges. The studs reuse the
        // start angle, so they sit on the sector borders.
        using (var ring = Stroke(Hex("FFC21A"), 8)) c.DrawCircle(cx, cy, r + 2, ring);
        for (var i = 0; i < 10; i++)
        {
            var a = (-90f + 36f * i - 18f) * MathF.PI / 180f;
            using var stud = Fill(Hex("FFF3B0"));
            c.DrawCircle(cx + MathF.Cos(a) * (r + 3), cy + MathF.Sin(a) * (r + 3), 6, stud);
        }
        // The hub hides the point where all ten wedge tips meet.
        using (var hub = Fill(Hex("5A2E14"))) c.DrawCircle(cx, cy, 34, hub);
        using (var hub2 = Fill(Hex("FFC21A"))) c.DrawCircle(cx, cy, 24, hub2);
    }

    static void Pointer(SKCanvas c)
    {
        using var p = Poly(6, 6, 50, 6, 28, 66);
        Shape(c, p, Hex("E8333A"), 4);
    }

    static void Jackpot(SKCanvas c)
    {
        using var burst = Burst(48, 48, 46, 34, 12);
        Shape(c, burst, Hex("FFC21A"), 4);
        using var star = Star(48, 50, 26, 11);
        Shape(c, star, Hex("E8333A"), 3, shadow: false);
    }

    static void Box(SKCanvas c)
    {
        using var body = RRect(10, 34, 122, 124, 8);
        Shape(c, body, Hex("B9824A"), 5);
        using var lid = RRect(4, 18, 128, 48, 8);
        Shape(c, lid, Hex("D49A5C"), 5);
        using var tape = Fill(Alpha(Hex("F4E3B5"), 220));
        c.DrawRect(56, 18, 20, 106, tape);
        using var sticker = Star(66, 86, 24, 10);
        Shape(c, sticker, Hex("FFC21A"), 3, shadow: false);
    }

    static void Frame(SKCanvas c)
    {
        // The 3 px stroke is centred 1.5 px inside, so its outer side just meets the 96 x 66
        // border.
        using var edge = Stroke(Ink, 3);
        c.DrawRoundRect(new SKRect(1.5f, 1.5f, 94.5f, 64.5f), 6, 6, edge);
    }

    static void Clip(SKCanvas c) => c.ClipRoundRect(new SKRoundRect(new SKRect(2, 2, 94, 64), 6, 6), antialias: true);

    static void Stripes(SKCanvas c, SKColor top, SKColor middle, SKColor bottom)
    {
        c.Save();
        Clip(c);
        // Bands start 21 px apart but are 22 high, so no seam shows between them; the clip cuts
        // the last one at 64.
        foreach (var (col, y) in new[] { (top, 2f), (middle, 23f), (bottom, 44f) })
        {
            using var p = Fill(col);
            c.DrawRect(2, y, 92, 22, p);
        }
        c.Restore();
        Frame(c);
    }

    // The street dialect's flag: the Russian colours with a knuckle mark.
    static void Mark(SKCanvas c)
    {
        using var star = Star(48, 33, 16, 7);
        Shape(c, star, Hex("FFC21A"), 3, shadow: false, gloss: false);
    }

    static void English(SKCanvas c)
    {
        c.Save();
        Clip(c);
        using (var bg = Fill(Hex("1F3F8F"))) c.DrawRect(0, 0, 96, 66, bg);
        using (var white = Stroke(Hex("FFFFFF"), 14, SKStrokeCap.Butt)) { c.DrawLine(0, 0, 96, 66, white); c.DrawLine(96, 0, 0, 66, white); }
        using (var red = Stroke(Hex("D52B1E"), 5, SKStrokeCap.Butt)) { c.DrawLine(0, 0, 96, 66, red); c.DrawLine(96, 0, 0, 66, red); }
        // The upright cross covers the diagonals' crossing. White 20 wide under red 12 wide leaves
        // 4 px of white on each side.
        using (var white = Fill(Hex("FFFFFF"))) { c.DrawRect(38, 0, 20, 66, white); c.DrawRect(0, 23, 96, 20, white); }
        using (var red = Fill(Hex("D52B1E"))) { c.DrawRect(42, 0, 12, 66, red); c.DrawRect(0, 27, 96, 12, red); }
        c.Restore();
        Frame(c);
    }

    static void Spanish(SKCanvas c)
    {
        c.Save();
        Clip(c);
        using (var red = Fill(Hex("C8102E"))) c.DrawRect(0, 0, 96, 66, red);
        using (var yellow = Fill(Hex("FFC400"))) c.DrawRect(0, 17, 96, 32, yellow);
        c.Restore();
        Frame(c);
    }
}
