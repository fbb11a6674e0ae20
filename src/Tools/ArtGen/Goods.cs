/*
 * Registers 100 icons of 128 by 128 with a SpriteWriter: 50 items, in a plain and an upgraded
 * tier. Generate hands over a name and a drawing callback per icon; the callback goes through
 * Frame, which adds the upgrade decoration and calls Damage or Health with an item index and the
 * tier. Those two are large switches that paint shapes back to front on a 128-unit grid, passing
 * some items to Hammer, Knife, Gun, Car or the shared Icons and ItemShapes helpers. No state is
 * kept between icons except the read-only name tables and base colours.
 */
using SkiaSharp;
using static StreetChain.Tools.ArtGen.Art;

namespace StreetChain.Tools.ArtGen;

/// <summary>
/// Equipment icons (Sprites/Goods/&lt;GoodsType&gt;): 25 damage goods and 25 health goods, each drawn once; the "_1"
/// members are the upgraded versions of the same thing, recoloured in gold-and-violet with a star badge.
/// </summary>
public static class Goods
{
    /// <summary>
    /// The position of a name is the index that Damage switches on, so "Kluchi" at 2 gets the keys
    /// and "Remen" at 24 falls to the default belt. Reordering the array without moving the cases
    /// would save pictures under the wrong names. A trailing digit is part of the name, not the
    /// tier: "Kastet1" is an item of its own, and its upgrade becomes "Kastet1_1".
    /// </summary>
    public static readonly string[] DamageNames =
    {
        "Espander", "Gruzilo", "Kluchi", "Rozochka", "Cep", "Dereviashka", "Truba", "Molotok", "GaechniyKluch", "Gvozdoder", "Kastet", "Bita",
        "Dubinka", "Knife1", "Knife2", "Pistol", "Gun1", "Gun2", "Kastet1", "Nunchaki", "Dubinka1", "Balonchik", "Perchatki", "Shoker", "Remen"
    };

    /// <summary>
    /// Runs in step with the switch in Health: "Zazhigalka" at 0 is the lighter, "Mashina" to
    /// "Mashina2" at 13 to 15 are the three cars, and "Tabletki" at 24 is the default branch.
    /// </summary>
    public static readonly string[] HealthNames =
    {
        "Zazhigalka", "Karti", "Znachok", "Baclazhka", "Stakan", "Krosovki", "Noski", "Telogreyka", "Shapka", "Botinki", "Barsetka", "Chotki",
        "Chasi", "Mashina", "Mashina1", "Mashina2", "Pidjak", "Bronik", "Ochki", "Migalka", "Mobila", "VipKarta", "Korochka", "Sobaka", "Tabletki"
    };

    /// <summary>
    /// Plain-tier base colours shared by several items. Some parts use them in both tiers, such as
    /// the hammer head and the nunchaku cord, so a change here can show on upgraded icons too.
    /// </summary>
    static readonly SKColor Steel = Hex("B8C2D0"), Wood = Hex("B87A44"), Dark = Hex("3A3F4C");

    /// <summary>
    /// Adds the plain tier first, then the upgraded one, alternating damage and health items. The
    /// bound of 25 is separate from the arrays: a shorter array would throw on the index, and a
    /// 26th name would be skipped until the bound is raised.
    /// </summary>
    public static void Generate(SpriteWriter w)
    {
        for (var tier = 0; tier < 2; tier++)
        {
            // Both copies, t here and k below, exist for the lambdas. A C# for loop has one
            // variable for all its passes, so a callback run after the loops would see tier 2 and
            // index 25, and draw the default belt or pills. The name strings are built at once and
            // can read i and tier directly.
            var t = tier;
            for (var i = 0; i < 25; i++)
            {
                var k = i;
                w.Add("Goods/" + DamageNames[i] + (tier == 1 ? "_1" : ""), 128, 128, c => Frame(c, t, cc => Damage(cc, k, t)), group: "Goods");
                w.Add("Goods/" + HealthNames[i] + (tier == 1 ? "_1" : ""), 128, 128, c => Frame(c, t, cc => Health(cc, k, t)), group: "Goods");
            }
        }
    }

    /// <summary>
    /// Wraps an item drawing in the decoration common to its tier: glow behind, item in the middle,
    /// star badge on top. The draw callback must balance its own Save and Restore calls, because
    /// the single Restore here would otherwise pop the callback's leftover state and leave the
    /// badge scaled or rotated.
    /// </summary>
    static void Frame(SKCanvas c, int tier, Action<SKCanvas> draw)
    {
        if (tier == 1) Glow(c, new SKPoint(64, 64), 64, Hex("FFD54A"), 150);
        // Shrinks the item to 90 percent about the centre (64, 64). Canvas transforms apply to
        // points in reverse order of the calls, so x becomes 0.9x + 6.4, and the range 0 to 128
        // lands on 6.4 to 121.6. This leaves a margin for outlines; the glow and badge stay
        // outside it and keep their full coordinates.
        c.Save(); c.Translate(64, 64); c.Scale(0.9f); c.Translate(-64, -64); draw(c); c.Restore();
        if (tier == 1) { using var s = Star(106, 22, 17, 8); Shape(c, s, Hex("FFC21A"), 4); }
    }

    /// <summary>
    /// The basic colour counts only in tier 0; any other tier gives the same violet whatever is
    /// passed in. That violet and the gold of Metal are also written out as literals in many cases
    /// below, so a palette change has to cover those as well.
    /// </summary>
    static SKColor Accent(int tier, string basic) => tier == 0 ? Hex(basic) : Hex("9B4DDB");
    static SKColor Metal(int tier) => tier == 0 ? Steel : Hex("FFCF4A");

    /// <summary>
    /// Paints the damage item at index i. There is no range check: 24 and any index without a case
    /// of its own draw the belt. Cases that declare "using var" need their braces, since C# does
    /// not allow such a declaration directly in a switch section, and the braces also let cases
    /// reuse names such as b and g.
    /// </summary>
    static void Damage(SKCanvas c, int i, int t)
    {
        switch (i)
        {
            case 0: // hand grip
                foreach (var x in new[] { 30f, 98f }) { using var h = RRect(x - 12, 28, x + 12, 108, 10); Shape(c, h, Accent(t, "E8333A"), 4.5f); }
                // The spring zigzags between the inner edges of the grips, x = 42 and x = 86, with
                // peaks at y = 30 for even k and y = 50 for odd k. The path is stroked twice, ink
                // at width 8 and then metal at 4, which leaves a 2-unit outline on both sides.
                using (var o = Stroke(Ink, 8)) using (var s = Stroke(Metal(t), 4)) { var p = new SKPath(); p.MoveTo(42, 40); for (var k = 0; k < 8; k++) p.LineTo(48 + k * 6, k % 2 == 0 ? 30 : 50); p.LineTo(86, 40); c.DrawPath(p, o); c.DrawPath(p, s); }
                break;
            case 1: // kettlebell
            {
                // Subtracting the inner rectangle opens the hole of the handle. The handle reaches
                // down to y = 64 while the bell starts at 80 - 38 = 42, so the bell must be drawn
                // second to cover the lower end.
                using var handle = Diff(RRect(38, 14, 90, 64, 22), RRect(50, 26, 78, 60, 12));
                Shape(c, handle, Dark, 5);
                using var bell = Circle(64, 80, 38);
                Shape(c, bell, t == 0 ? Dark : Hex("FFCF4A"), 5);
                break;
            }
            case 2: // keys on a ring
            {
                using (var o = Stroke(Ink, 9)) using (var r = Stroke(Metal(t), 5)) { c.DrawCircle(44, 44, 22, o); c.DrawCircle(44, 44, 22, r); }
                foreach (var (rot, col) in new[] { (20f, "FFC21A"), (60f, "B8C2D0"), (100f, "E8A060") })
                {
                    // Turns the canvas about the ring's centre (44, 44), so one key outline serves
                    // for three keys, at -10, 30 and 70 degrees. Save and Restore inside the loop
                    // stop the angles from adding up.
                    c.Save(); c.RotateDegrees(rot - 30, 44, 44);
                    using var key = Union(Circle(78, 44, 14), RRect(84, 38, 124, 50, 4), RRect(108, 48, 116, 60, 2), RRect(96, 48, 102, 58, 2));
                    using var keyHole = Diff(key, Circle(76, 44, 5));
                    Shape(c, keyHole, t == 0 ? Hex(col) : Hex("FFCF4A"), 4);
                    c.Restore();
                }
                break;
            }
            case 3: // broken bottle
            {
                using var b = Poly(50, 118, 78, 118, 84, 62, 72, 46, 72, 26, 78, 18, 68, 22, 62, 10, 56, 24, 46, 16, 56, 30, 56, 46, 44, 62);
                Shape(c, b, t == 0 ? Hex("3FA04A") : Hex("9B4DDB"), 5, light: 0.5f, dark: -0.2f);
                using var label = RRect(48, 74, 80, 98, 3); Flat(c, label, Hex("F2E6C0"), 3);
                break;
            }
            case 4: // chain
                for (var k = 0; k < 4; k++)
                {
                    c.Save(); c.RotateDegrees(-40, 64, 64);
                    // Links are 40 wide but only 28 apart, so neighbours overlap by 12. The last
                    // one runs from 100 to 140, beyond the 128 grid, yet the -40 degree tilt
                    // brings its far end to about (122, 15), back inside.
                    var x = 16 + k * 28;
                    using var link = Diff(RRect(x, 50, x + 40, 78, 14), RRect(x + 10, 58, x + 30, 70, 6));
                    Shape(c, link, Metal(t), 4, light: 0.5f);
                    c.Restore();
                }
                break;
            case 5: // wooden plank with a nail
            {
                c.Save(); c.RotateDegrees(-35, 64, 64);
                using var pl = RRect(10, 50, 118, 78, 4); Shape(c, pl, t == 0 ? Wood : Hex("D8A040"), 5);
                using (var g = Stroke(Shade(Wood, -0.4f), 2.5f)) { c.DrawLine(20, 60, 60, 58, g); c.DrawLine(50, 70, 104, 68, g); }
                Bar(c, new SKPoint(104, 50), new SKPoint(104, 34), 4, Steel, 3);
                c.Restore();
                break;
            }
            case 6: // pipe
                c.Save(); c.RotateDegrees(-40, 64, 64);
                Bar(c, new SKPoint(14, 64), new SKPoint(114, 64), 22, t == 0 ? Hex("7A8494") : Hex("FFCF4A"), 5, SKStrokeCap.Butt);
                using (var j = RRect(90, 50, 112, 78, 4)) Shape(c, j, Shade(Metal(t), -0.2f), 4, shadow: false);
                c.Restore();
                break;
            case 7: Hammer(c, t); break;
            case 8: // wrench
            {
                c.Save(); c.RotateDegrees(-45, 64, 64);
                using var w = Union(RRect(28, 56, 104, 72, 8), Circle(26, 64, 20), Circle(106, 64, 16));
                // Cuts the open jaw on the left and the round hole on the right out of the joined
                // silhouette in one step. Doing this before Shape makes it one path, with no seams
                // where the shaft meets the heads.
                using var jaw = Diff(w, Union(RRect(0, 58, 26, 70, 2), Circle(106, 64, 7)));
                Shape(c, jaw, Metal(t), 5, light: 0.5f);
                c.Restore();
                break;
            }
            case 9: // crowbar
            {
                // The crowbar is an open path with no filled outline: an 18-wide ink stroke under
                // a 10-wide coloured one gives a 4-unit border. Both strokes must use the same
                // path, ink first.
                using var o = Stroke(Ink, 18); using var f = Stroke(t == 0 ? Hex("D8333A") : Hex("FFCF4A"), 10);
                var p = new SKPath(); p.MoveTo(30, 22); p.QuadTo(14, 30, 24, 40); p.LineTo(100, 110); p.LineTo(112, 104);
                c.DrawPath(p, o); c.DrawPath(p, f);
                break;
            }
            case 10: Icons.Knuckles(c, Metal(t)); break;
            case 11: // bat
            {
                using var bat = new SKPath(); bat.MoveTo(22, 118); bat.LineTo(14, 110); bat.LineTo(84, 26); bat.CubicTo(96, 12, 118, 30, 104, 42); bat.Close();
                Shape(c, bat, t == 0 ? Hex("D8A060") : Hex("FFCF4A"), 5);
                using var grip = Stroke(Ink, 14); using var g = Stroke(Accent(t, "2A2E38"), 8); c.DrawLine(20, 112, 40, 90, grip); c.DrawLine(20, 112, 40, 90, g);
                break;
            }
            case 12: // police baton
                Bar(c, new SKPoint(24, 108), new SKPoint(104, 24), 16, t == 0 ? Dark : Hex("9B4DDB"), 5);
                Bar(c, new SKPoint(40, 74), new SKPoint(66, 84), 10, t == 0 ? Dark : Hex("9B4DDB"), 5);
                break;
            case 13: Knife(c, t, false); break;
            case 14: Knife(c, t, true); break;
            case 15: Gun(c, t, 0); break;
            case 16: Gun(c, t, 1); break;
            case 17: Gun(c, t, 2); break;
            case 18: Icons.Knuckles(c, Metal(t), true); break;
            case 19: // nunchaku
                Bar(c, new SKPoint(18, 40), new SKPoint(50, 110), 14, t == 0 ? Wood : Hex("FFCF4A"), 5);
                Bar(c, new SKPoint(80, 110), new SKPoint(112, 40), 14, t == 0 ? Wood : Hex("FFCF4A"), 5);
                // The control point at y = -4 lies above the canvas, but a quadratic curve only
                // goes halfway towards it: the cord peaks at 0.25 * 40 + 0.5 * -4 + 0.25 * 40 =
                // 18.
                using (var ch = Stroke(Ink, 6)) using (var s = Stroke(Steel, 3)) { var p = new SKPath(); p.MoveTo(18, 40); p.QuadTo(64, -4, 112, 40); c.DrawPath(p, ch); c.DrawPath(p, s); }
                break;
            case 20: // spiked club
            {
                // Places seven spikes on a circle of radius 30 around (86, 42), from 200 to 380
                // degrees in steps of 30. As y grows downwards, this arc passes over the top, from
                // about (58, 32) to (114, 52). The angle is in radians for Cos and Sin and is
                // turned back into degrees for Star. The club comes afterwards so that it covers
                // the inner ends.
                for (var k = 0; k < 7; k++) { var a = (200 + k * 30) * MathF.PI / 180; var cx = 86 + MathF.Cos(a) * 30; var cy = 42 + MathF.Sin(a) * 30; using var sp = Star(cx, cy, 8, 3, 3, a * 180 / MathF.PI); Shape(c, sp, Steel, 3, shadow: false); }
                using var club = new SKPath(); club.MoveTo(24, 116); club.LineTo(14, 106); club.LineTo(66, 40); club.CubicTo(80, 14, 120, 26, 108, 58); club.Close();
                Shape(c, club, t == 0 ? Hex("8A5A32") : Hex("FFCF4A"), 5);
                break;
            }
            case 21: // pepper spray
            {
                using var can = RRect(40, 36, 88, 118, 10); Shape(c, can, Accent(t, "E8333A"), 5);
                using var cap = RRect(50, 16, 78, 38, 5); Shape(c, cap, Dark, 4);
                using var label = RRect(44, 64, 84, 94, 3); Flat(c, label, Hex("FFFFFF"), 3);
                using var chili = Smooth(52, 82, 64, 70, 78, 72, 70, 86); Flat(c, chili, Hex("E8333A"), 2);
                break;
            }
            case 22: ItemShapes.Glove(c, t == 0 ? Hex("2A2E38") : Hex("9B4DDB")); break;
            case 23: // taser
            {
                using var body = RRect(20, 48, 96, 84, 12); Shape(c, body, t == 0 ? Hex("F2C230") : Hex("9B4DDB"), 5);
                using var grip = RRect(26, 76, 54, 116, 8); Shape(c, grip, Dark, 4);
                using var b = Bolt(106, 52, 22); Shape(c, b, Hex("6FE3FF"), 3.5f);
                break;
            }
            default: // belt with a big buckle
            {
                using var band = new SKPath(); band.MoveTo(8, 56); band.CubicTo(40, 40, 88, 40, 120, 56); band.LineTo(120, 76); band.CubicTo(88, 60, 40, 60, 8, 76); band.Close();
                Shape(c, band, t == 0 ? Hex("6A3E22") : Hex("3A2A4A"), 5);
                using var buckle = Diff(RRect(44, 36, 84, 80, 8), RRect(54, 46, 74, 70, 4)); Shape(c, buckle, Metal(t), 4.5f, light: 0.5f);
                break;
            }
        }
    }

    /// <summary>
    /// Drawn upright and tilted by the canvas. The head goes on after the handle, whose top at y =
    /// 40 lies under the head's 18 to 48 span. Only the handle changes colour with the tier.
    /// </summary>
    static void Hammer(SKCanvas c, int t)
    {
        c.Save(); c.RotateDegrees(-30, 64, 64);
        Bar(c, new SKPoint(64, 118), new SKPoint(64, 40), 14, t == 0 ? Wood : Hex("FFCF4A"), 5);
        using var head = RRect(28, 18, 104, 48, 6); Shape(c, head, Steel, 5, light: 0.5f);
        c.Restore();
    }

    /// <summary>
    /// Draws both knives pointing right, then turns them 45 degrees up. The guard covers x = 48 to
    /// 58, where either blade begins, so it hides the joint and must follow the blade. The big flag
    /// picks a longer blade and, in the plain tier only, a different handle colour.
    /// </summary>
    static void Knife(SKCanvas c, int t, bool big)
    {
        c.Save(); c.RotateDegrees(-45, 64, 64);
        using var blade = big ? Poly(50, 54, 124, 54, 112, 76, 50, 74) : Poly(58, 56, 112, 56, 100, 72, 58, 72);
        Shape(c, blade, t == 0 ? Hex("DCE4EE") : Hex("FFCF4A"), 4.5f, light: 0.5f);
        using var guard = RRect(48, 48, 58, 82, 3); Shape(c, guard, Dark, 3.5f);
        using var handle = RRect(8, 56, 50, 74, 8); Shape(c, handle, Accent(t, big ? "2A2E38" : "B8252C"), 4.5f);
        c.Restore();
    }

    /// <summary>
    /// Paints one of three silhouettes; a kind other than 0 or 1 takes the long-barrelled branch.
    /// Kind 2 has a brown body in the plain tier, and its barrel gets a colour of its own so that
    /// it stands apart from the stock in both tiers.
    /// </summary>
    static void Gun(SKCanvas c, int t, int kind)
    {
        var body = t == 0 ? (kind == 2 ? Hex("6A4A2E") : Dark) : Hex("FFCF4A");
        switch (kind)
        {
            case 0:
            {
                using var g = Union(RRect(14, 40, 110, 64, 6), Poly(30, 60, 58, 60, 52, 110, 22, 110));
                Shape(c, g, body, 5);
                // A sweep of 180 degrees from angle 0 runs clockwise on a y-down canvas, so this
                // draws the lower half of the oval, a loop hanging below the barrel.
                using var trig = Stroke(Ink, 4); c.DrawArc(new SKRect(56, 58, 74, 80), 0, 180, false, trig);
                break;
            }
            case 1:
            {
                using var g = Union(RRect(40, 44, 118, 60, 5), Circle(44, 58, 18), Poly(26, 60, 50, 64, 40, 112, 16, 108));
                Shape(c, g, body, 5);
                using var cyl = Fill(Shade(body, -0.3f)); c.DrawCircle(44, 58, 7, cyl);
                break;
            }
            default:
            {
                c.Save(); c.RotateDegrees(-20, 64, 64);
                using var stock = Poly(4, 66, 40, 58, 44, 76, 10, 90);
                using var barrel = RRect(40, 52, 124, 64, 4);
                Shape(c, stock, body, 5); Shape(c, barrel, t == 0 ? Dark : Hex("9B4DDB"), 5);
                using var pump = RRect(70, 62, 100, 74, 4); Shape(c, pump, Shade(body, -0.1f), 4);
                c.Restore();
                break;
            }
        }
    }

    /// <summary>
    /// Side view facing right, with the headlight at x = 114. The kind chooses the silhouette, and
    /// kinds 0 and 2 share one window shape, so moving it affects both. Wheels and light sit at
    /// fixed positions, so a new body has to reach down to about y = 92 and still cover those
    /// points.
    /// </summary>
    static void Car(SKCanvas c, SKColor col, int kind)
    {
        using var body = kind switch
        {
            0 => Union(RRect(8, 58, 120, 92, 12), Poly(30, 62, 42, 34, 90, 34, 104, 62)),
            1 => Union(RRect(8, 46, 120, 92, 10), RRect(20, 26, 100, 56, 8)),
            _ => Union(RRect(4, 62, 124, 90, 12), Poly(34, 64, 50, 40, 88, 40, 106, 64))
        };
        Shape(c, body, col, 5);
        using var glass = kind == 1 ? RRect(28, 32, 94, 52, 5) : Poly(38, 62, 47, 40, 86, 40, 98, 62);
        Flat(c, glass, Hex("9FD8F8"), 3);
        foreach (var x in new[] { 34f, 96f }) { using var wh = Circle(x, 92, 15); Shape(c, wh, Hex("22252E"), 4, shadow: false); using var hub = Fill(Hex("C8D0DA")); c.DrawCircle(x, 92, 6, hub); }
        using var light = Fill(Hex("FFE66B")); c.DrawCircle(114, 70, 5, light);
    }

    /// <summary>
    /// Counterpart of Damage for the health items, with the same rules: the index follows
    /// HealthNames, and 24 or an index without a case draws the pills. Several items keep some
    /// parts the same in both tiers, for example the badge's star and the dog's muzzle.
    /// </summary>
    static void Health(SKCanvas c, int i, int t)
    {
        var gold = Hex("FFCF4A");
        switch (i)
        {
            case 0: // lighter
            {
                Glow(c, new SKPoint(64, 26), 30, Hex("FFB020"), 220);
                using var flame = Smooth(64, 8, 76, 30, 64, 44, 52, 30); Shape(c, flame, Hex("FF9A1F"), 3.5f, shadow: false);
                using var top = RRect(44, 40, 84, 58, 4); Shape(c, top, Steel, 4.5f, light: 0.5f);
                using var body = RRect(40, 54, 88, 118, 10); Shape(c, body, Accent(t, "E8333A"), 5);
                break;
            }
            case 1: // playing cards
                foreach (var (rot, col) in new[] { (-18f, "F4F4F4"), (0f, "F4F4F4"), (18f, "F4F4F4") })
                {
                    // The pivot (64, 110) lies below the cards' bottom edge at 96, which spreads
                    // them like a held hand; the card at 18 degrees is painted last and lies on
                    // top. The heart is drawn after the loop, so it stays upright.
                    c.Save(); c.RotateDegrees(rot, 64, 110);
                    using var card = RRect(38, 16, 90, 96, 8); Shape(c, card, Hex(col), 4.5f, light: 0, dark: -0.12f);
                    c.Restore();
                }
                using (var h = Heart(64, 54, 16)) Flat(c, h, t == 0 ? Hex("E8333A") : Hex("9B4DDB"), 2.5f);
                break;
            case 2: // pin badge
            {
                using var b = Star(64, 66, 50, 36, 12); Shape(c, b, t == 0 ? Hex("E8333A") : gold, 5);
                using var inner = Circle(64, 66, 30); Shape(c, inner, t == 0 ? gold : Hex("9B4DDB"), 4, shadow: false);
                using var s = Star(64, 66, 18, 8); Flat(c, s, Hex("FFFFFF"), 2.5f);
                break;
            }
            case 3: // plastic bottle
            {
                using var b = new SKPath(); b.MoveTo(54, 12); b.LineTo(74, 12); b.LineTo(74, 28); b.CubicTo(94, 36, 96, 50, 96, 60); b.LineTo(96, 114); b.LineTo(32, 114); b.LineTo(32, 60); b.CubicTo(32, 50, 34, 36, 54, 28); b.Close();
                Shape(c, b, t == 0 ? Hex("C8862A") : Hex("9B4DDB"), 5, light: 0.45f);
                // The label is as wide as the bottle, so it is clipped to the silhouette to keep
                // its outline from spilling over the sides. The Restore has to come before the
                // cap, which starts at y = 6, above the bottle's top at 12, and would be cut off
                // by the clip.
                using var label = Rect(32, 66, 96, 92); c.Save(); c.ClipPath(b); Flat(c, label, Hex("F2E6C0"), 3); c.Restore();
                using var cap = RRect(52, 6, 76, 18, 3); Shape(c, cap, Hex("E8333A"), 3.5f, shadow: false);
                break;
            }
            case 4: // faceted glass
            {
                using var g = Poly(30, 20, 98, 20, 90, 116, 38, 116);
                Shape(c, g, t == 0 ? Hex("CFE8F4") : gold, 5, light: 0.3f, dark: -0.15f);
                using var f = Stroke(new SKColor(255, 255, 255, 170), 3);
                // Draws five facet lines, at x = 40 to 88 in steps of 12. Their lower ends shift
                // left by 2 and slightly towards the middle: 40 ends at 39.2 and 88 at 84.8. The
                // tea painted next has alpha 170 of 255, so the lines still show through it.
                for (var x = 40; x < 96; x += 12) c.DrawLine(x, 34, x - 2 + (x - 64) * -0.05f, 110, f);
                using var tea = Poly(36, 60, 92, 60, 90, 112, 38, 112); using var p = Fill(Hex("C8702A").WithAlpha(170)); c.DrawPath(tea, p);
                break;
            }
            case 5: ItemShapes.Sneaker(c, t == 0 ? Hex("F4F4F4") : gold); break;
            case 6: // socks
                // The offset moves one sock outline 16 units left, then 16 right. The second
                // sock's toe crosses the first one's leg and lies in front because it is drawn
                // later. The stripes start 1 unit inside the 28-wide leg and are 26 wide, which
                // keeps them off the outline.
                foreach (var dx in new[] { -16f, 16f })
                {
                    using var s = new SKPath(); s.MoveTo(44 + dx, 14); s.LineTo(72 + dx, 14); s.LineTo(72 + dx, 78); s.CubicTo(72 + dx, 100, 60 + dx, 114, 36 + dx, 114); s.CubicTo(20 + dx, 114, 20 + dx, 94, 36 + dx, 90); s.LineTo(44 + dx, 84); s.Close();
                    Shape(c, s, t == 0 ? Hex("F4F4F4") : Hex("9B4DDB"), 4.5f);
                    using var st = Fill(t == 0 ? Hex("E8333A") : gold); c.DrawRect(45 + dx, 22, 26, 6, st); c.DrawRect(45 + dx, 34, 26, 6, st);
                }
                break;
            case 7: // padded jacket
            {
                using var j = Poly(28, 20, 52, 12, 76, 12, 100, 20, 118, 60, 102, 66, 96, 50, 96, 116, 32, 116, 32, 50, 26, 66, 10, 60);
                Shape(c, j, t == 0 ? Hex("4A5A3A") : Hex("9B4DDB"), 5);
                using var quilt = Stroke(Shade(Hex("4A5A3A"), -0.35f), 3); for (var y = 40; y < 116; y += 16) c.DrawLine(34, y, 94, y, quilt);
                using var zip = Stroke(Ink, 3); c.DrawLine(64, 14, 64, 116, zip);
                break;
            }
            case 8: // ushanka
            {
                using var flapL = RRect(16, 56, 40, 110, 10); using var flapR = RRect(88, 56, 112, 110, 10);
                Shape(c, flapL, Hex("8A7A6A"), 4.5f); Shape(c, flapR, Hex("8A7A6A"), 4.5f);
                // A sweep of 180 degrees from angle 180 gives the upper half of the oval, and
                // Close adds a flat base at y = 59. The fur band, spanning 50 to 74, is drawn
                // later to hide that edge and the tops of the flaps.
                using var dome = new SKPath(); dome.AddArc(new SKRect(18, 14, 110, 104), 180, 180); dome.Close();
                Shape(c, dome, t == 0 ? Hex("6A5A4C") : Hex("9B4DDB"), 5);
                using var fur = RRect(12, 50, 116, 74, 10); Shape(c, fur, Hex("C8B8A4"), 4.5f, shadow: false);
                if (t == 1) { using var s = Star(64, 34, 10, 4); Flat(c, s, gold, 2); }
                break;
            }
            case 9: // boots
            {
                using var b = Union(RRect(34, 14, 74, 96, 8), RRect(34, 76, 116, 110, 12));
                Shape(c, b, t == 0 ? Hex("5A3C28") : Hex("3A2A4A"), 5);
                using var sole = Stroke(Ink, 7); c.DrawLine(36, 108, 114, 108, sole);
                using var lace = Stroke(t == 0 ? Hex("E0C080") : gold, 3); for (var y = 30; y < 78; y += 12) c.DrawLine(56, y, 72, y + 4, lace);
                break;
            }
            case 10: // man bag
            {
                using var strap = Stroke(Ink, 8); c.DrawArc(new SKRect(24, 8, 104, 90), 200, 140, false, strap);
                using var bag = RRect(16, 46, 112, 112, 14); Shape(c, bag, t == 0 ? Hex("2A2E38") : Hex("9B4DDB"), 5);
                using var zip = Stroke(gold, 4); c.DrawLine(26, 60, 102, 60, zip);
                using var tag = RRect(56, 70, 72, 84, 3); Flat(c, tag, gold, 2.5f);
                break;
            }
            case 11: // prayer beads
                for (var k = 0; k < 16; k++)
                {
                    // Spreads 16 beads evenly, 22.5 degrees apart, on an oval with radii 38 and
                    // 34. Neighbouring centres are about 13 to 15 units apart against a diameter
                    // of 18, so the beads overlap into a closed string. The tassel follows the
                    // loop and covers part of the lowest bead.
                    var a = k * MathF.PI * 2 / 16;
                    using var bead = Circle(64 + MathF.Cos(a) * 38, 54 + MathF.Sin(a) * 34, 9);
                    Shape(c, bead, t == 0 ? Hex("7A3A2A") : gold, 3, shadow: false);
                }
                using (var tassel = Poly(56, 92, 72, 92, 78, 122, 50, 122)) Shape(c, tassel, t == 0 ? Hex("C8302E") : Hex("9B4DDB"), 3.5f);
                break;
            case 12: // wrist watch
            {
                using var strap = RRect(44, 6, 84, 122, 10); Shape(c, strap, t == 0 ? Hex("3A2A20") : gold, 4.5f);
                using var face = Circle(64, 64, 32); Shape(c, face, gold, 5);
                using var dial = Circle(64, 64, 24); Flat(c, dial, Hex("F4F4F4"), 3);
                using var hand = Stroke(Ink, 3.5f); c.DrawLine(64, 64, 64, 48, hand); c.DrawLine(64, 64, 76, 70, hand);
                break;
            }
            case 13: Car(c, t == 0 ? Hex("D8D0C0") : gold, 0); break;
            case 14: Car(c, t == 0 ? Hex("2A2E38") : gold, 1); break;
            case 15: Car(c, t == 0 ? Hex("3A3F4C") : Hex("9B4DDB"), 2); break;
            case 16: // blazer
            {
                using var j = Poly(28, 20, 50, 12, 78, 12, 100, 20, 116, 62, 100, 68, 96, 54, 96, 116, 32, 116, 32, 54, 28, 68, 12, 62);
                Shape(c, j, t == 0 ? Hex("B0162E") : Hex("9B4DDB"), 5);
                using var shirt = Poly(50, 12, 78, 12, 64, 60); Flat(c, shirt, Hex("F4F4F4"), 3);
                using var tie = Poly(60, 22, 68, 22, 70, 56, 64, 62, 58, 56); Flat(c, tie, gold, 2);
                using var btn = Fill(gold); c.DrawCircle(64, 80, 4, btn); c.DrawCircle(64, 96, 4, btn);
                break;
            }
            case 17: // body armour
            {
                using var v = Poly(30, 14, 50, 14, 56, 30, 72, 30, 78, 14, 98, 14, 106, 40, 102, 116, 26, 116, 22, 40);
                Shape(c, v, t == 0 ? Hex("3A4A3A") : Hex("9B4DDB"), 5);
                using var plate = RRect(38, 50, 90, 100, 6); Shape(c, plate, Shade(t == 0 ? Hex("3A4A3A") : Hex("9B4DDB"), 0.2f), 4, shadow: false);
                using var strap = Fill(Hex("2A2A30")); c.DrawRect(26, 70, 76, 8, strap);
                break;
            }
            case 18: // sunglasses
            {
                // The bar is drawn before the lenses, which span 14 to 62 and 66 to 114, so it
                // shows as the bridge in the 4-unit gap. The two highlights are 52 units apart,
                // the same as the lens centres; move them together.
                using var o = Stroke(Ink, 7); c.DrawLine(20, 50, 108, 50, o);
                foreach (var x in new[] { 38f, 90f }) { using var l = RRect(x - 24, 46, x + 24, 80, 14); Shape(c, l, t == 0 ? Hex("1E1E24") : Hex("9B4DDB"), 5, light: 0.4f); }
                using var sh = Stroke(new SKColor(255, 255, 255, 160), 4); c.DrawLine(24, 56, 34, 52, sh); c.DrawLine(76, 56, 86, 52, sh);
                break;
            }
            case 19: // siren light
            {
                // The upgrade here switches blue to red instead of gold or violet. Glow and dome
                // repeat the same colour choice and must stay equal for the light to match its
                // lamp.
                Glow(c, new SKPoint(64, 50), 60, t == 0 ? Hex("3A8CFF") : Hex("FF3A3A"), 200);
                using var dome = new SKPath(); dome.AddArc(new SKRect(28, 20, 100, 100), 180, 180); dome.Close();
                Shape(c, dome, t == 0 ? Hex("3A8CFF") : Hex("FF3A3A"), 5, light: 0.5f);
                using var b = RRect(20, 58, 108, 84, 6); Shape(c, b, Dark, 5);
                break;
            }
            case 20: Icons.Phone(c, t == 0 ? Hex("3A4254") : gold); break;
            case 21: // VIP card
            {
                c.Save(); c.RotateDegrees(-12, 64, 64);
                using var card = RRect(12, 32, 116, 98, 10); Shape(c, card, t == 0 ? Hex("2A2E38") : gold, 5);
                using var chip = RRect(26, 50, 48, 68, 4); Flat(c, chip, Hex("FFCF4A"), 2.5f);
                // The star swaps to violet in the upgraded tier because the card itself turns gold
                // there, and a gold star would not stand out.
                using var s = Star(92, 62, 16, 7); Flat(c, s, t == 0 ? gold : Hex("9B4DDB"), 2.5f);
                using var line = Stroke(Hex("C8D0DA"), 4); c.DrawLine(26, 84, 80, 84, line);
                c.Restore();
                break;
            }
            case 22: // ID booklet
            {
                using var b = RRect(30, 16, 98, 112, 8); Shape(c, b, t == 0 ? Hex("B0162E") : Hex("9B4DDB"), 5);
                using var e = Star(64, 54, 18, 8); Flat(c, e, gold, 2.5f);
                using var l = Stroke(gold, 3); c.DrawLine(44, 84, 84, 84, l); c.DrawLine(48, 94, 80, 94, l);
                break;
            }
            case 23: // bulldog
            {
                using var ears = Union(Poly(20, 40, 34, 16, 48, 36), Poly(80, 36, 94, 16, 108, 40));
                Shape(c, ears, Hex("8A6A4A"), 4.5f);
                using var head = Smooth(18, 60, 30, 30, 64, 24, 98, 30, 110, 60, 104, 100, 64, 114, 24, 100);
                Shape(c, head, t == 0 ? Hex("C89A6A") : gold, 5);
                using var muzzle = Oval(38, 66, 90, 106); Flat(c, muzzle, Hex("F2E0C8"), 3);
                using var nose = Oval(54, 66, 74, 80); Flat(c, nose, Ink, 0);
                using var eye = Fill(Ink); c.DrawCircle(46, 56, 5, eye); c.DrawCircle(82, 56, 5, eye);
                using var collar = RRect(30, 104, 98, 118, 6); Shape(c, collar, Hex("E8333A"), 3.5f, shadow: false);
                break;
            }
            default: // pills
            {
                c.Save(); c.RotateDegrees(-35, 64, 64);
                // The halves overlap between x = 60 and 64, and the white one is drawn second, so
                // no gap shows at the joint. The Restore comes before the round pill, which keeps
                // its score line horizontal; that line runs from 86 to 106, inside the pill's 82
                // to 110.
                using var left = RRect(18, 48, 64, 80, 16); using var right = RRect(60, 48, 110, 80, 16);
                Shape(c, left, t == 0 ? Hex("E8333A") : Hex("9B4DDB"), 5); Shape(c, right, Hex("F4F4F4"), 5, light: 0, dark: -0.12f);
                c.Restore();
                using var pill = Circle(96, 100, 14); Shape(c, pill, Hex("F4F4F4"), 4, light: 0, dark: -0.12f);
                using var line = Stroke(Shade(Hex("F4F4F4"), -0.3f), 3); c.DrawLine(86, 100, 106, 100, line);
                break;
            }
        }
    }
}
