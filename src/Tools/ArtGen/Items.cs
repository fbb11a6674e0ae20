/*
 * Draws the board's sprites as vector art with SkiaSharp and passes them to a SpriteWriter under
 * names that encode item, variant and damage state. Generate is the entry point and works through
 * items, breakables, slime covers, walls and board pieces. Painters take a canvas and draw in
 * literal pixel coordinates; those for breakables also return their outline path, which Breakable
 * uses to place cracks and then disposes. Highlighted and damaged looks are made from the finished
 * intact bitmap, so that bitmap has to be rendered first and stay alive until they are done.
 * Random variation comes from Rng objects built from fixed strings, and where one Rng serves
 * several looks, the order of the renders decides which numbers each one gets.
 */
using SkiaSharp;
using static StreetChain.Tools.ArtGen.Art;

namespace StreetChain.Tools.ArtGen;

/// <summary>
/// Board items (Sprites/Items, named after the tile item types), their chain highlight looks, walls, cells and the
/// chain pieces (Sprites/Board).
/// </summary>
public static class Items
{
    /// <summary>
    /// Side of an item canvas in pixels. The painters use literal coordinates for a 128 square with
    /// its centre at 64, so changing this value alone would resize the canvas but not the drawings
    /// on it.
    /// </summary>
    public const int S = 128;

    public static void Generate(SpriteWriter w)
    {
        // Each colour gives seven items (plain, five marked bombs, envelope) and Item writes two
        // sprites for each, so the loop produces 5 x 7 x 2 = 70 bitmaps. ItemShapes.ColorNames and
        // ItemShapes.Colors must share the same index order, or a sprite would get another
        // colour's name.
        for (var i = 0; i < 5; i++)
        {
            var name = ItemShapes.ColorNames[i];
            // A for loop has a single i that its lambdas would share, so a painter's colour would
            // depend on when it ran. The copy ties each lambda to the index of its own pass.
            var ci = i;
            Item(w, name, c => ItemShapes.Draw(c, ci));
            Item(w, name + "BombH", c => ColorBomb(c, ci, BombMark.H));
            Item(w, name + "BombV", c => ColorBomb(c, ci, BombMark.V));
            Item(w, name + "BombHV", c => ColorBomb(c, ci, BombMark.HV));
            Item(w, name + "BombP", c => ColorBomb(c, ci, BombMark.P));
            Item(w, name + "BombC", c => ColorBomb(c, ci, BombMark.C));
            Item(w, name + "Envelop", c => Envelope(c, ci));
        }
        Item(w, "BombH", c => BlackBomb(c, BombMark.H));
        Item(w, "BombV", c => BlackBomb(c, BombMark.V));
        Item(w, "BombP", c => BlackBomb(c, BombMark.P));
        // The uncoloured C bomb has its own painter, so BlackBomb is called just for H, V and P.
        Item(w, "BombC", RainbowBomb);
        Item(w, "BombAll", Dynamite);
        Item(w, "ItemConnector", Connector);
        Item(w, "Mobile", c => Icons.Asset(c, 2));
        Item(w, "Ring", c => Icons.Asset(c, 3));
        Item(w, "Star", c => Icons.Asset(c, 4));
        Item(w, "Energy", c => Icons.Asset(c, 1));
        Item(w, "EnemySkillSimple", Brick);
        Item(w, "EnemySkillEater", Rat);
        Item(w, "Slime", SlimeBlob);

        // Breakable writes three looks per name and SlimeCover two, so this block adds 9 x 3 + 2 x
        // 2 = 31 sprites. None of them gets a "_HighLight" version, because they don't pass
        // through Item.
        Breakable(w, "Static_1", Crate);
        Breakable(w, "Static_2", Concrete);
        Breakable(w, "Static_3", Tyres);
        Breakable(w, "Static_4", TrashCan);
        Breakable(w, "Static_5", Barrel);
        Breakable(w, "Static_6", Bricks);
        Breakable(w, "Static_7", Cone);
        Breakable(w, "Box_1", Cardboard);
        Breakable(w, "GeneratorBlue", Generator);
        SlimeCover(w, "StaticSlime_1", Hex("7BD83A"));
        SlimeCover(w, "StaticSlime_2", Hex("B04FD8"));

        Walls(w);
        Board(w);
    }

    /// <summary>An item and its chain highlight look ("_HighLight": a warm glow around the same drawing).</summary>
    public static void Item(SpriteWriter w, string name, Action<SKCanvas> draw)
    {
        using var bmp = SpriteWriter.Render(S, S, draw);
        w.Write("Items/" + name, bmp, 128, group: "Items");
        // The highlight is built from the rendered bitmap, not by running draw a second time. bmp
        // is released when the method ends, after HighLight has read it.
        using var hl = HighLight(bmp);
        w.Write("Items/" + name + "_HighLight", hl, 128, group: "Items");
    }

    /// <summary>
    /// Returns a new bitmap of the same size as src; the caller must dispose it, and src is left as
    /// it was.
    /// </summary>
    public static SKBitmap HighLight(SKBitmap src) => SpriteWriter.Render(src.Width, src.Height, c =>
    {
        // The filters work from the inside out: the white shadow (sigma 3) is made from the
        // sprite, then the yellow one (sigma 5) from the sprite plus its white halo, so yellow
        // reaches further out. Zero offsets spread the glow evenly instead of casting it to one
        // side.
        using var glow = new SKPaint
        {
            ImageFilter = SKImageFilter.CreateDropShadow(0, 0, 5, 5, new SKColor(255, 246, 170, 255),
                SKImageFilter.CreateDropShadow(0, 0, 3, 3, new SKColor(255, 255, 255, 255)))
        };
        c.Save();
        // Shrinks around the bitmap's centre to make room for the glow. At 128 px the drawing
        // becomes 120.3 px wide, which frees about 3.8 px on each side; without this, art near the
        // edge would have its glow cut off.
        c.Translate(src.Width / 2f, src.Height / 2f); c.Scale(0.94f); c.Translate(-src.Width / 2f, -src.Height / 2f);
        c.DrawBitmap(src, 0, 0, glow);
        // The lighting filter multiplies by white, which changes nothing, and then adds (40, 36,
        // 20), so a grey of 100, 100, 100 turns into 140, 136, 120. Blue gains least, which gives
        // the warm tint. This copy lies exactly over the glowing one, so the halo itself isn't
        // brightened.
        using var brighten = new SKPaint { ColorFilter = SKColorFilter.CreateLighting(new SKColor(255, 255, 255), new SKColor(40, 36, 20)) };
        c.DrawBitmap(src, 0, 0, brighten);
        c.Restore();
    });

    /// <summary>
    /// Selects the symbol that Mark paints on a bomb. Mark's switch has no default branch, so a
    /// value added here paints nothing until it gets a case there.
    /// </summary>
    public enum BombMark { H, V, HV, P, C }

    /// <summary>
    /// Paints one bomb symbol centred on (cx, cy). size scales the shape and its ink outline, while
    /// the numbers passed to Shadow and Gloss stay fixed, so a small mark has a relatively heavier
    /// shadow.
    /// </summary>
    public static void Mark(SKCanvas c, BombMark m, float cx = 64, float cy = 64, float size = 1)
    {
        void Arrow(SKPoint a, SKPoint b)
        {
            using var p = Arrow2(a, b, 6 * size, 15 * size, 19 * size);
            Shadow(c, p, 3, 2, 140);
            // The ink goes down first and the gradient fill then hides its inner half, so 4 * size
            // of the 8 * size stroke stays visible. Swapping the two would make the arrow thinner.
            // The P and C cases layer their shapes the same way.
            using (var o = Stroke(Ink, 8 * size)) c.DrawPath(p, o);
            using (var f = new SKPaint { IsAntialias = true, Shader = VGradient(p.Bounds, Hex("FFFFFF"), Hex("FFE27A")) }) c.DrawPath(p, f);
        }
        // Half the length of an arrow. At size 1 around 64 it runs from 12 to 116, which leaves
        // room for the outline on a 128 canvas.
        var r = 52 * size;
        switch (m)
        {
            case BombMark.H: Arrow(new SKPoint(cx - r, cy), new SKPoint(cx + r, cy)); break;
            case BombMark.V: Arrow(new SKPoint(cx, cy - r), new SKPoint(cx, cy + r)); break;
            // Two separate arrows, the vertical one second, so its shaft and outline lie across
            // the horizontal one at the centre.
            case BombMark.HV:
                Arrow(new SKPoint(cx - r, cy), new SKPoint(cx + r, cy));
                Arrow(new SKPoint(cx, cy - r), new SKPoint(cx, cy + r));
                break;
            case BombMark.P:
            {
                // a square blast: the 3 x 3 reach as a bold frame with corner ticks
                using var ring = Diff(RRect(cx - 44 * size, cy - 44 * size, cx + 44 * size, cy + 44 * size, 12 * size),
                    RRect(cx - 33 * size, cy - 33 * size, cx + 33 * size, cy + 33 * size, 6 * size));
                Shadow(c, ring, 3, 2, 140);
                // The frame is a band 11 * size thick, between 44 and 33 from the centre. Stroking
                // it inks both its outer and inner edge, and the fill then restores the band
                // between them.
                using (var o = Stroke(Ink, 7 * size)) c.DrawPath(ring, o);
                using (var f = new SKPaint { IsAntialias = true, Shader = VGradient(ring.Bounds, Hex("FFFFFF"), Hex("FFB347")) }) c.DrawPath(ring, f);
                using var dot = Burst(cx, cy, 13 * size, 6 * size, 8);
                Flat(c, dot, Hex("FFFFFF"), 3 * size);
                break;
            }
            case BombMark.C:
            {
                using var star = Star(cx, cy, 30 * size, 13 * size);
                Shadow(c, star, 3, 2, 140);
                using (var o = Stroke(Ink, 8 * size)) c.DrawPath(star, o);
                // Repeating the first colour at the end makes the sweep finish on the colour it
                // began with; without it a hard seam would show where the circle closes. Null
                // positions space the stops evenly, so five colours plus the repeat lie 72 degrees
                // apart.
                using (var f = new SKPaint
                       {
                           IsAntialias = true,
                           Shader = SKShader.CreateSweepGradient(new SKPoint(cx, cy), ItemShapes.Colors.Append(ItemShapes.Colors[0]).ToArray(), null)
                       }) c.DrawPath(star, f);
                Gloss(c, star, 140);
                break;
            }
        }
    }

    /// <summary>
    /// Layers a coloured bomb from back to front: glow, ring, item shape, mark. The mark comes last
    /// so that the item can't hide the direction of the blast.
    /// </summary>
    public static void ColorBomb(SKCanvas c, int ci, BombMark m)
    {
        // a charged ring in the item's colour says "bomb"; the white mark says which way it blows
        Glow(c, new SKPoint(64, 64), 62, Shade(ItemShapes.Colors[ci], 0.2f), 200);
        // Both rings share radius 54, so the 9 px ink shows 2 px on either side of the 5 px
        // coloured ring drawn over it.
        using (var ring = Stroke(Ink, 9)) c.DrawCircle(64, 64, 54, ring);
        using (var ring = Stroke(Shade(ItemShapes.Colors[ci], 0.25f), 5)) c.DrawCircle(64, 64, 54, ring);
        // Dashes of 6 px with gaps of 10 px, as wide as the coloured ring, so white replaces the
        // colour on a dash and the colour shows in the gaps. The circumference is about 339 px, a
        // little over 21 repeats.
        using (var dash = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = Hex("FFFFFF"), PathEffect = SKPathEffect.CreateDash(new[] { 6f, 10f }, 0) })
            c.DrawCircle(64, 64, 54, dash);
        ItemShapes.DrawScaled(c, ci, 0.74f, 64, 64);
        // Arrow tips reach 52 * 0.92 = 47.8 px from the centre, just short of the ring's inner ink
        // edge at 49.5. The C star is reduced further, to a radius of 30 * 0.75 = 22.5, so more of
        // the item stays visible around it.
        Mark(c, m, 64, 64, m == BombMark.C ? 0.75f : 0.92f);
    }

    /// <summary>
    /// Draws from back to front: paper, flap, fold lines, seal, then the small item shape. The
    /// paper and flap use shaded versions of the colour and the seal the plain one, so it stands
    /// out from them.
    /// </summary>
    public static void Envelope(SKCanvas c, int ci)
    {
        var col = ItemShapes.Colors[ci];
        using var body = RRect(12, 30, 116, 104, 10);
        Shape(c, body, Shade(col, 0.55f), 5, light: 0.3f, dark: -0.1f);
        using (var flap = Poly(14, 34, 64, 74, 114, 34)) { using var p = Fill(Shade(col, 0.3f)); c.DrawPath(flap, p); using var o = Stroke(Ink, 4); c.DrawPath(flap, o); }
        // The folds stop at (52, 68) and (76, 68), about 14 px from the seal's centre. The seal
        // has radius 27 and is drawn afterwards, so it hides their loose ends as well as the
        // flap's tip at (64, 74). A smaller or moved seal would expose them.
        using (var o = Stroke(Shade(col, -0.2f), 3)) { c.DrawLine(16, 100, 52, 68, o); c.DrawLine(112, 100, 76, 68, o); }
        // the wax seal carries the colour's own silhouette
        using (var seal = Circle(64, 76, 27)) Shape(c, seal, col, 4, shadow: false);
        ItemShapes.DrawScaled(c, ci, 0.34f, 64, 76);
    }

    public static void BlackBomb(SKCanvas c, BombMark m)
    {
        using var ball = Circle(60, 72, 44);
        using var cap = RRect(76, 20, 100, 40, 5);
        // The ball's shadow is laid down on its own before the cap, and the Shape call below turns
        // its own off; otherwise the shadow would fall on the cap.
        Shadow(c, ball, 6, 5);
        // The cap turns 40 degrees about its own centre, (88, 30), and is painted before the ball,
        // so the ball covers its lower end and the cap seems to grow out of it.
        c.Save(); c.RotateDegrees(40, 88, 30); Flat(c, cap, Hex("7A8190"), 4); c.Restore();
        Shape(c, ball, Hex("3D4352"), 5, shadow: false, light: 0.3f, dark: -0.45f);
        // The fuse is one curve stroked twice, ink 8 wide and then cord 4 wide, leaving 2 px of
        // outline on each side. The two paths must keep the same points or the outline slips off
        // the cord. Dynamite's fuse and the rat's tail are built alike.
        using (var fuse = Stroke(Ink, 8)) { var f = new SKPath(); f.MoveTo(92, 24); f.QuadTo(102, 8, 114, 14); c.DrawPath(f, fuse); }
        using (var fuse = Stroke(Hex("C8A36A"), 4)) { var f = new SKPath(); f.MoveTo(92, 24); f.QuadTo(102, 8, 114, 14); c.DrawPath(f, fuse); }
        Glow(c, new SKPoint(114, 13), 14, Hex("FFD23F"), 255);
        using (var spark = Burst(114, 13, 10, 4, 7)) Flat(c, spark, Hex("FFF3A0"), 2);
        // Centred on the ball at (60, 72), not on the canvas. An arrow then reaches 52 * 0.78 =
        // 40.6 px, inside the ball's radius of 44.
        Mark(c, m, 60, 72, 0.78f);
    }

    public static void RainbowBomb(SKCanvas c)
    {
        using var ball = Circle(64, 66, 48);
        Shadow(c, ball, 6, 5);
        // The ink is stroked before the clip is set. The coloured slices later cover its inner
        // half, leaving a 5 px rim outside the ball.
        using (var o = Stroke(Ink, 10)) c.DrawPath(ball, o);
        // From here to Restore, painting is confined to the ball. The slices have a radius of 54
        // and the facet lines run from 10 to 118, both beyond the ball's radius of 48, so the clip
        // is what gives them a clean round edge.
        c.Save(); c.ClipPath(ball, SKClipOperation.Intersect, true);
        for (var i = 0; i < 10; i++)
        {
            // Ten slices of 36 degrees fill the circle clockwise from the top. Each of the five
            // colours appears twice, on opposite sides, and since i and i + 5 differ in parity the
            // two get different shades: slices 2 and 7 share colour 2, at 0.1 and -0.1.
            using var p = Fill(Shade(ItemShapes.Colors[i % 5], i % 2 == 0 ? 0.1f : -0.1f));
            c.DrawArc(new SKRect(10, 12, 118, 120), -90 + i * 36, 36, true, p);
        }
        using (var shade = new SKPaint { IsAntialias = true, Shader = Radial(new SKPoint(50, 46), 70, new SKColor(255, 255, 255, 90), new SKColor(0, 0, 0, 110)) })
            c.DrawCircle(64, 66, 48, shade);
        // disco-ball facets
        using (var grid = Stroke(new SKColor(255, 255, 255, 110), 2))
        {
            for (var y = 30; y < 110; y += 13) c.DrawLine(10, y, 118, y, grid);
            // Each oval is mirrored around the middle line at 64, with one side at x and the other
            // at 128 - x. So 22 gives one from 22 to 106 and 36 a narrower one from 36 to 92,
            // which look like the meridians of a globe.
            for (var x = 22; x < 110; x += 14) c.DrawOval(new SKRect(64 - (64 - x), 18, 64 + (64 - x), 114), grid);
        }
        c.Restore();
        Gloss(c, ball, 120);
        using (var sparkle = Star(44, 44, 14, 3, 4, 0)) Flat(c, sparkle, Hex("FFFFFF"), 0);
        using (var sparkle = Star(88, 92, 8, 2, 4, 0)) Flat(c, sparkle, Hex("FFFFFF"), 0);
    }

    public static void Dynamite(SKCanvas c)
    {
        // A rough box around the bundle, used just for one common shadow. The sticks are drawn
        // without their own, so they don't darken each other.
        using var all = RRect(22, 34, 106, 112, 10);
        Shadow(c, all, 6, 5);
        for (var i = 0; i < 3; i++)
        {
            // The sticks start at 24, 51 and 78 and are 28 wide, so neighbours overlap by 1 px and
            // no background shows between them. The middle one starts 6 px higher, at y 30, and
            // the fuse begins there at (64, 32).
            var x = 24 + i * 27;
            using var stick = RRect(x, 36 - (i == 1 ? 6 : 0), x + 28, 110, 8);
            Shape(c, stick, Hex("D83A2E"), 4, shadow: false);
        }
        using (var band = RRect(18, 64, 110, 82, 4)) Shape(c, band, Hex("2F3442"), 4, shadow: false);
        using (var fuse = Stroke(Ink, 7)) { var f = new SKPath(); f.MoveTo(64, 32); f.CubicTo(64, 14, 84, 20, 92, 10); c.DrawPath(f, fuse); }
        using (var fuse = Stroke(Hex("C8A36A"), 3)) { var f = new SKPath(); f.MoveTo(64, 32); f.CubicTo(64, 14, 84, 20, 92, 10); c.DrawPath(f, fuse); }
        Glow(c, new SKPoint(93, 10), 16, Hex("FFD23F"), 255);
        using (var spark = Burst(93, 10, 11, 4, 8)) Flat(c, spark, Hex("FFF3A0"), 2);
        // Centred at y 73, the middle of the band that runs from 64 to 82; move the two together.
        using (var skull = Burst(64, 73, 12, 6, 8, 22)) Flat(c, skull, Hex("FFD23F"), 2.5f);
    }

    public static void Connector(SKCanvas c)
    {
        Glow(c, new SKPoint(64, 64), 62, Hex("FFFFFF"), 120);
        // The rainbow paint is prepared first but used last: the 15 px ink circle goes down before
        // the 9 px ring, leaving 3 px of outline on both sides. The first colour is repeated to
        // close the sweep without a seam.
        using (var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 9, Shader = SKShader.CreateSweepGradient(new SKPoint(64, 64), ItemShapes.Colors.Append(ItemShapes.Colors[0]).ToArray(), null) })
        {
            using (var o = Stroke(Ink, 15)) c.DrawCircle(64, 64, 52, o);
            c.DrawCircle(64, 64, 52, ring);
        }
        // Draws one chain link, turned by rot degrees around its own centre. The hole is a real
        // cut in the path, so whatever was painted earlier shows through it.
        void Link(float cx, float cy, float rot)
        {
            c.Save(); c.RotateDegrees(rot, cx, cy);
            using var outer = RRect(cx - 28, cy - 15, cx + 28, cy + 15, 15);
            using var inner = RRect(cx - 17, cy - 6, cx + 17, cy + 6, 6);
            using var link = Diff(outer, inner);
            Shape(c, link, Hex("C9D1DE"), 4, shadow: true, light: 0.5f, dark: -0.35f);
            c.Restore();
        }
        // The centres lie about 39 px apart and each link is 56 long, so their ends overlap. The
        // second link is painted wholly over the first; they are not interlaced.
        Link(46, 72, -35);
        Link(82, 56, -35);
    }

    public static void Brick(SKCanvas c)
    {
        using var b = new SKPath();
        b.MoveTo(16, 52); b.LineTo(84, 36); b.LineTo(114, 56); b.LineTo(112, 86); b.LineTo(46, 104); b.LineTo(14, 82); b.Close();
        Shape(c, b, Hex("B8483A"), 5);
        // The top face reuses the silhouette's three upper corners and adds (46, 72). The vertical
        // line from there to the bottom corner (46, 104) splits the rest into two side faces, so
        // these points must move together with the silhouette.
        using var top = Poly(16, 52, 84, 36, 114, 56, 46, 72);
        using (var p = Fill(Hex("D86A55"))) c.DrawPath(top, p);
        using (var o = Stroke(Ink, 4)) { c.DrawPath(top, o); c.DrawLine(46, 72, 46, 104, o); }
        Cracks(c, b, new Rng("brick"), 3, 22, new SKPoint(78, 74), 3);
        // an angry mark: the enemy threw it
        using (var skull = Circle(84, 76, 11)) Flat(c, skull, Hex("F2E6D0"), 3);
        using (var e = Fill(Ink)) { c.DrawCircle(80, 75, 3, e); c.DrawCircle(88, 75, 3, e); c.DrawRect(81, 81, 6, 3, e); }
    }

    public static void Rat(SKCanvas c)
    {
        var fur = Hex("8A7E74");
        // The tail is painted before the body, so the body hides the point at (24, 88) where it is
        // attached.
        using (var tail = Stroke(Ink, 9)) { var t = new SKPath(); t.MoveTo(24, 88); t.CubicTo(2, 80, 8, 52, 22, 58); c.DrawPath(t, tail); }
        using (var tail = Stroke(Hex("E8A0A8"), 4)) { var t = new SKPath(); t.MoveTo(24, 88); t.CubicTo(2, 80, 8, 52, 22, 58); c.DrawPath(t, tail); }
        using var body = Smooth(20, 96, 24, 56, 60, 40, 96, 48, 120, 78, 104, 104, 56, 108);
        Shape(c, body, fur, 5);
        using (var ear = Circle(70, 40, 14)) Shape(c, ear, fur, 4, shadow: false);
        using (var ear = Circle(70, 40, 7)) { using var p = Fill(Hex("E8A0A8")); c.DrawPath(ear, p); }
        using (var belly = Oval(40, 78, 96, 106)) { using var p = Fill(Shade(fur, 0.35f)); c.DrawPath(belly, p); }
        using (var eye = Circle(92, 64, 8)) Flat(c, eye, Hex("FFFFFF"), 3);
        using (var pup = Fill(Hex("E0202A"))) c.DrawCircle(94, 64, 4, pup);
        using (var nose = Circle(120, 80, 5)) Flat(c, nose, Hex("F08090"), 2);
        // the wide mouth that eats items
        using var mouth = new SKPath();
        // Close draws a straight upper lip from (118, 88) back to (92, 84), and the teeth hang
        // from it at y 86, so they must be painted after the mouth.
        mouth.MoveTo(92, 84); mouth.QuadTo(106, 100, 118, 88); mouth.Close();
        Flat(c, mouth, Hex("5A1020"), 3);
        using (var tooth = Fill(Hex("FFFFFF"))) { c.DrawRect(100, 86, 5, 6, tooth); c.DrawRect(107, 86, 5, 6, tooth); }
        using (var wh = Stroke(Ink, 2)) { c.DrawLine(112, 76, 126, 70, wh); c.DrawLine(112, 80, 127, 80, wh); }
    }

    public static void SlimeBlob(SKCanvas c)
    {
        var g = Hex("74D13A");
        // The lower points alternate between y 100 and about 110, which gives the melting, wavy
        // bottom edge.
        using var blob = Smooth(14, 108, 16, 70, 34, 40, 64, 24, 96, 38, 112, 70, 114, 108, 92, 100, 76, 112, 54, 100, 36, 112);
        Shape(c, blob, g, 5, light: 0.4f, dark: -0.35f);
        using (var b1 = Circle(44, 58, 7)) { using var p = Fill(new SKColor(255, 255, 255, 120)); c.DrawPath(b1, p); }
        using (var b2 = Circle(86, 80, 5)) { using var p = Fill(new SKColor(255, 255, 255, 100)); c.DrawPath(b2, p); }
        using (var e = Oval(50, 60, 64, 78)) Flat(c, e, Hex("FFFFFF"), 3);
        using (var e = Oval(70, 60, 84, 78)) Flat(c, e, Hex("FFFFFF"), 3);
        // The eye whites are centred at (57, 69) and (77, 69). The pupils sit 2 px right of and
        // below that, so the slime looks down to the right.
        using (var p = Fill(Ink)) { c.DrawCircle(59, 71, 4, p); c.DrawCircle(79, 71, 4, p); }
        using (var m = Stroke(Ink, 3.5f)) { var s = new SKPath(); s.MoveTo(56, 88); s.QuadTo(67, 96, 78, 88); c.DrawPath(s, m); }
    }

    // ---- static items with damage states ----

    /// <summary>
    /// A breakable item in three looks: the full object, "_Cracked" and "_Broken" (pieces knocked apart). A breakable
    /// view shows its own sprite at full health and its state sprites below it.
    /// </summary>
    public static void Breakable(SpriteWriter w, string name, Func<SKCanvas, SKPath> draw)
    {
        // Filled in by the first render's lambda and read by the next two, so the intact render
        // must run first; the null-forgiving marks below rely on it.
        SKPath? silhouette = null;
        using var intact = SpriteWriter.Render(S, S, c => silhouette = draw(c));
        w.Write("Items/" + name, intact, 128, group: "Items");
        // One Rng feeds the cracked look and then the broken one. Taking one more or one fewer
        // number in the first also changes the pieces, cracks and chips of the second.
        var rng = new Rng(name);
        using var cracked = SpriteWriter.Render(S, S, c =>
        {
            c.DrawBitmap(intact, 0, 0);
            // The cracks start up to 8 px from the middle of the outline's bounds on each axis, so
            // breakables don't share one crack centre.
            Cracks(c, silhouette!, rng, 4, 34, new SKPoint(silhouette!.Bounds.MidX + rng.Range(-8, 8), silhouette.Bounds.MidY + rng.Range(-8, 8)));
        });
        w.Write("Items/" + name + "_Cracked", cracked, 128, group: "Items");
        using var broken = SpriteWriter.Render(S, S, c =>
        {
            var mid = new SKPoint(silhouette!.Bounds.MidX, silhouette.Bounds.MidY);
            var pieces = 4;
            // A random first angle turns the whole cut. With start = 30 the four wedges cover 30
            // to 120, 120 to 210, 210 to 300 and 300 to 390 degrees, so together they still cover
            // the full circle.
            var start = rng.Range(0, 90);
            for (var i = 0; i < pieces; i++)
            {
                var a0 = (start + i * 360f / pieces) * MathF.PI / 180; var a1 = (start + (i + 1) * 360f / pieces) * MathF.PI / 180;
                // The middle direction serves two purposes: it is the way the piece flies, and it
                // gives the wedge a fourth corner. With 120 px sides the far corner at 170 (about
                // 120 * 1.414) makes the wedge nearly square; a plain triangle would reach just 85
                // px along this direction and could cut off a sprite's corner.
                var am = (a0 + a1) / 2;
                using var wedge = Poly(mid.X, mid.Y, mid.X + MathF.Cos(a0) * 120, mid.Y + MathF.Sin(a0) * 120,
                    mid.X + MathF.Cos(am) * 170, mid.Y + MathF.Sin(am) * 170, mid.X + MathF.Cos(a1) * 120, mid.Y + MathF.Sin(a1) * 120);
                c.Save();
                // Moves the piece 7 px outwards and 3 px down, as y grows downwards. The move and
                // turn come before ClipPath so that the wedge travels with its part of the
                // picture; clipping first would cut the moved picture along the unmoved wedge.
                c.Translate(MathF.Cos(am) * 7, MathF.Sin(am) * 7 + 3);
                c.RotateDegrees(rng.Range(-8, 8), mid.X, mid.Y);
                c.ClipPath(wedge, SKClipOperation.Intersect, true);
                // Multiplies red, green and blue by 200, 190 and 185 out of 255, so white turns
                // into a slightly warm grey at about 75 percent brightness.
                using var dim = new SKPaint { ColorFilter = SKColorFilter.CreateLighting(new SKColor(200, 190, 185), new SKColor(0, 0, 0)) };
                c.DrawBitmap(intact, 0, 0, dim);
                c.Restore();
            }
            Cracks(c, silhouette, rng, 3, 22, mid, 3);
            for (var i = 0; i < 6; i++)
            {
                // Six chips land at random near the foot of the canvas, on top of the pieces.
                // Their corners are offsets from (x, y), so each chip has its own small triangle.
                var x = rng.Range(20, 108); var y = rng.Range(96, 118);
                using var chip = Poly(x, y, x + rng.Range(5, 10), y + rng.Range(-3, 2), x + rng.Range(2, 8), y + rng.Range(4, 8));
                Flat(c, chip, Hex("6B6470"), 2);
            }
        });
        w.Write("Items/" + name + "_Broken", broken, 128, group: "Items");
        // The painters hand over ownership of the path they return, so it is released here, after
        // the last look that reads it. A painter must therefore not wrap that path in a using.
        silhouette?.Dispose();
    }

    static SKPath Crate(SKCanvas c)
    {
        var wood = Hex("C98A4B");
        var box = RRect(14, 16, 114, 114, 8);
        Shape(c, box, wood, 5);
        using var inner = RRect(28, 30, 100, 100, 3);
        using (var p = Fill(Shade(wood, -0.25f))) c.DrawPath(inner, p);
        using (var o = Stroke(Ink, 3.5f)) c.DrawPath(inner, o);
        using (var plank = Stroke(Shade(wood, -0.45f), 2.5f)) for (var y = 44; y < 100; y += 14) c.DrawLine(30, y, 98, y, plank);
        // The clip trims the diagonal brace to the recessed panel; without it, the thick stroke's
        // ends would run over the frame.
        c.Save(); c.ClipPath(inner);
        using (var brace = Stroke(Ink, 18)) c.DrawLine(28, 100, 100, 30, brace);
        using (var brace = Stroke(Shade(wood, 0.1f), 11)) c.DrawLine(28, 100, 100, 30, brace);
        c.Restore();
        // The nails sit in the middle of the frame's corners: the frame runs from 14 to 28 on the
        // left and from 16 to 30 at the top, which gives (21, 23).
        using (var nail = Fill(Hex("3A3440"))) foreach (var (x, y) in new[] { (21, 23), (107, 23), (21, 107), (107, 107) }) c.DrawCircle(x, y, 3, nail);
        return box;
    }

    static SKPath Concrete(SKCanvas c)
    {
        var g = Hex("A3A8B2");
        var block = RRect(12, 24, 116, 112, 6);
        Shape(c, block, g, 5, light: 0.25f, dark: -0.3f);
        using var top = Poly(12, 40, 26, 24, 116, 24, 116, 40);
        using (var holes = Fill(Shade(g, -0.45f))) { c.DrawRoundRect(26, 54, 30, 36, 4, 4, holes); c.DrawRoundRect(72, 54, 30, 36, 4, 4, holes); }
        using (var o = Stroke(Ink, 3)) { c.DrawRoundRect(26, 54, 30, 36, 4, 4, o); c.DrawRoundRect(72, 54, 30, 36, 4, 4, o); }
        using (var pit = Fill(Shade(g, -0.2f))) foreach (var (x, y) in new[] { (20, 100), (64, 44), (108, 98), (62, 102), (40, 34) }) c.DrawCircle(x, y, 2.5f, pit);
        // The steel rods stick out above the block, but the returned path is just the block, so
        // the crack centre and the broken pieces are worked out around (64, 68), the middle of the
        // block.
        using (var rebar = Stroke(Hex("8A5A3A"), 4)) { c.DrawLine(40, 24, 36, 10, rebar); c.DrawLine(90, 24, 96, 12, rebar); }
        return block;
    }

    static SKPath Tyres(SKCanvas c)
    {
        var rubber = Hex("3A3D46");
        SKPath Tyre(float y)
        {
            var t = RRect(14, y, 114, y + 30, 15);
            Shape(c, t, rubber, 5, shadow: false, light: 0.3f, dark: -0.3f);
            using var tread = Stroke(Shade(rubber, 0.25f), 3);
            for (var x = 26; x < 108; x += 10) c.DrawLine(x, y + 6, x - 4, y + 24, tread);
            return t;
        }
        // The tyres are 30 high but only 26 apart, so neighbours overlap by 4 px and the union is
        // one connected outline. It carries the common shadow and is what the caller gets.
        var all = Union(RRect(14, 28, 114, 58, 15), RRect(14, 54, 114, 84, 15), RRect(14, 80, 114, 110, 15));
        Shadow(c, all, 6, 5);
        // Each call draws a tyre, and the empty using just frees the path it returns. The order
        // runs from bottom to top so that an upper tyre overlaps the one it rests on.
        using (Tyre(80)) { } using (Tyre(54)) { } using (Tyre(28)) { }
        using var hole = Oval(40, 30, 88, 42);
        using (var p = Fill(Hex("15161C"))) c.DrawPath(hole, p);
        using (var o = Stroke(Ink, 3)) c.DrawPath(hole, o);
        return all;
    }

    static SKPath TrashCan(SKCanvas c)
    {
        var metal = Hex("8FA3AE");
        using var bin = Poly(24, 36, 104, 36, 96, 114, 32, 114);
        using var lid = RRect(16, 24, 112, 40, 6);
        var all = Union(bin, lid);
        Shadow(c, all, 6, 5);
        Shape(c, bin, metal, 5, shadow: false);
        using (var rib = Stroke(Shade(metal, -0.35f), 4)) foreach (var x in new[] { 44, 64, 84 }) c.DrawLine(x, 46, x, 106, rib);
        Shape(c, lid, Shade(metal, 0.1f), 5, shadow: false);
        // The sweep covers the upper half of the oval, whose ends are at y 24, exactly the top
        // edge of the lid.
        using (var handle = Stroke(Ink, 5)) c.DrawArc(new SKRect(52, 14, 76, 34), 180, 180, false, handle);
        using (var peel = Smooth(30, 30, 40, 18, 50, 28)) Flat(c, peel, Hex("F5C542"), 2.5f);
        return all;
    }

    static SKPath Barrel(SKCanvas c)
    {
        var steel = Hex("2F78C4");
        var b = RRect(24, 14, 104, 116, 14);
        Shape(c, b, steel, 5);
        // The stripes and shading run from 20 to 110, wider than the barrel's 24 to 104, and the
        // clip trims them to its rounded sides.
        c.Save(); c.ClipPath(b);
        using (var stripe = Fill(Hex("F2B632"))) { c.DrawRect(20, 50, 90, 10, stripe); c.DrawRect(20, 78, 90, 10, stripe); }
        // Shades across the width to make the flat shape look round: dark at the left edge,
        // lightest at 30 percent (x = 48), darkest on the right.
        using (var sh = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(24, 0), new SKPoint(104, 0),
                   new[] { new SKColor(0, 0, 0, 60), new SKColor(255, 255, 255, 90), new SKColor(0, 0, 0, 90) }, new[] { 0f, 0.3f, 1f }, SKShaderTileMode.Clamp) })
            c.DrawRect(20, 10, 90, 110, sh);
        c.Restore();
        using (var o = Stroke(Ink, 3.5f)) { c.DrawLine(26, 30, 102, 30, o); c.DrawLine(26, 100, 102, 100, o); }
        // Centred at y 69, midway between the stripes, which end at 60 and start again at 78.
        using (var hz = Burst(64, 69, 9, 4, 3, -90)) Flat(c, hz, Hex("FFFFFF"), 2);
        return b;
    }

    static SKPath Bricks(SKCanvas c)
    {
        var red = Hex("C0523E");
        var all = RRect(10, 20, 118, 112, 6);
        Shadow(c, all, 6, 5);
        using (var mortar = Fill(Hex("D8CBB8"))) c.DrawPath(all, mortar);
        using (var o = Stroke(Ink, 10)) c.DrawPath(all, o);
        c.Save(); c.ClipPath(all);
        var rng = new Rng("bricks");
        for (var row = 0; row < 4; row++)
        {
            // Odd rows move left by 18, half of the 36 px pitch, so the joints are staggered. They
            // start at -6, 30, 66 and 102, which is why four columns are needed; in even rows the
            // fourth starts at 120, outside the clip, yet still takes a random shade.
            var off = row % 2 == 0 ? 0 : -18;
            for (var col = 0; col < 4; col++)
            {
                var x = 12 + off + col * 36; var y = 22 + row * 23;
                using var br = RRect(x, y, x + 33, y + 20, 3);
                Shape(c, br, Shade(red, rng.Range(-0.12f, 0.12f)), 2.5f, shadow: false, gloss: false);
            }
        }
        c.Restore();
        // The bricks painted over the inner half of the first outline, so it is stroked again on
        // top once the clip is gone.
        using (var o = Stroke(Ink, 5)) c.DrawPath(all, o);
        return all;
    }

    static SKPath Cone(SKCanvas c)
    {
        var orange = Hex("FF7A1F");
        using var cone = Poly(52, 14, 76, 14, 98, 100, 30, 100);
        using var foot = RRect(14, 96, 114, 114, 5);
        var all = Union(cone, foot);
        Shadow(c, all, 6, 5);
        // The foot goes down before the cone, so the cone stands in front of it.
        Shape(c, foot, Shade(orange, -0.2f), 5, shadow: false, gloss: false);
        Shape(c, cone, orange, 5, shadow: false);
        c.Save(); c.ClipPath(cone);
        using (var white = Fill(Hex("F4F4F4"))) { c.DrawRect(20, 40, 90, 12, white); c.DrawRect(20, 70, 90, 13, white); }
        c.Restore();
        // The white bands reach the cone's edge and cover the inner half of its outline, so the
        // outline is repeated after the clip is lifted.
        using (var o = Stroke(Ink, 5)) c.DrawPath(cone, o);
        return all;
    }

    static SKPath Cardboard(SKCanvas c)
    {
        var card = Hex("D9A766");
        var front = Poly(14, 46, 78, 58, 78, 116, 14, 100);
        var side = Poly(78, 58, 116, 42, 116, 98, 78, 116);
        var top = Poly(14, 46, 54, 30, 116, 42, 78, 58);
        var all = Union(front, side, top);
        Shadow(c, all, 6, 5);
        Shape(c, front, card, 4.5f, shadow: false);
        Shape(c, side, Shade(card, -0.25f), 4.5f, shadow: false, gloss: false);
        Shape(c, top, Shade(card, 0.2f), 4.5f, shadow: false, gloss: false);
        // Runs between the midpoints of two opposite edges of the top face: (34, 38) lies between
        // (14, 46) and (54, 30), and (97, 50) between (116, 42) and (78, 58). Butt caps keep the
        // tape from sticking out past the box.
        using (var tape = Stroke(Hex("F2E3B8"), 10, SKStrokeCap.Butt)) c.DrawLine(34, 38, 97, 50, tape);
        using (var tape = Stroke(Hex("F2E3B8"), 10, SKStrokeCap.Butt)) c.DrawLine(46, 53, 46, 110, tape);
        // Repeats the edges of the three faces, because the tape was painted across them.
        using (var o = Stroke(Ink, 4)) { c.DrawPath(top, o); c.DrawPath(front, o); c.DrawPath(side, o); }
        using (var arrow = Stroke(Shade(card, -0.5f), 3)) { c.DrawLine(26, 92, 26, 72, arrow); c.DrawLine(20, 78, 26, 70, arrow); c.DrawLine(32, 78, 26, 70, arrow); }
        return all;
    }

    static SKPath Generator(SKCanvas c)
    {
        // a blue fire hydrant that keeps pumping out blue items
        var blue = ItemShapes.Colors[2];
        using var body = RRect(34, 34, 94, 110, 10);
        using var top = Oval(30, 16, 98, 46);
        using var nozL = RRect(16, 58, 40, 78, 5);
        using var nozR = RRect(88, 58, 112, 78, 5);
        using var foot = RRect(24, 104, 104, 118, 5);
        var all = Union(body, top, nozL, nozR, foot);
        Shadow(c, all, 6, 5);
        // The nozzles come first so that the body hides their inner ends; the left one runs to 40
        // while the body starts at 34.
        Shape(c, nozL, Shade(blue, -0.2f), 5, shadow: false); Shape(c, nozR, Shade(blue, -0.2f), 5, shadow: false);
        Shape(c, body, blue, 5, shadow: false);
        Shape(c, foot, Shade(blue, -0.3f), 5, shadow: false, gloss: false);
        Shape(c, top, Shade(blue, 0.15f), 5, shadow: false);
        using (var bolt = Circle(64, 76, 12)) Flat(c, bolt, Hex("DDE6F0"), 3);
        using (var pent = Star(64, 76, 7, 5, 5)) Flat(c, pent, Hex("8A99AA"), 0);
        // Index 2 matches the body colour taken from ItemShapes.Colors[2] above; change both
        // together, along with the sprite name passed by Generate.
        ItemShapes.DrawScaled(c, 2, 0.28f, 64, 28);
        return all;
    }

    /// <summary>Slime that covers an item: opaque drips on the edges, see-through in the middle so the item shows.</summary>
    static void SlimeCover(SpriteWriter w, string name, SKColor g)
    {
        // Set when Draw runs and needed later for the cracks, so the intact render has to come
        // first. It is released at the end of the method.
        SKPath? goo = null;
        void Draw(SKCanvas c)
        {
            goo = Smooth(6, 10, 40, 4, 64, 12, 92, 4, 122, 10, 124, 50, 118, 80, 124, 118, 96, 124, 80, 112, 64, 124, 40, 114, 10, 122, 4, 86, 10, 54);
            using var hole = Smooth(30, 30, 64, 24, 98, 30, 104, 64, 98, 98, 64, 104, 30, 98, 24, 64);
            using (var o = Stroke(Ink.WithAlpha(200), 6)) c.DrawPath(goo, o);
            // The first coat covers the whole shape, with alpha rising from 90 at the centre to
            // 235 at 80 px, so at 40 px it is about 162. The rim then gets a second coat that
            // leaves out the hole, which is what keeps the middle see-through.
            using (var p = new SKPaint { IsAntialias = true, Shader = Radial(new SKPoint(64, 64), 80, g.WithAlpha(90), g.WithAlpha(235)) }) c.DrawPath(goo, p);
            using (var rim = Diff(goo, hole)) using (var p = new SKPaint { IsAntialias = true, Shader = VGradient(rim.Bounds, Shade(g, 0.25f), Shade(g, -0.3f)) }) c.DrawPath(rim, p);
            using (var o = Stroke(Shade(g, -0.5f).WithAlpha(200), 3)) c.DrawPath(hole, o);
            using var bub = Stroke(new SKColor(255, 255, 255, 170), 3);
            foreach (var (x, y, r) in new[] { (18f, 22f, 6f), (108f, 106f, 7f), (110f, 24f, 4f), (20f, 100f, 4f), (64f, 14f, 3f) }) c.DrawCircle(x, y, r, bub);
            Gloss(c, goo, 70);
        }
        using var intact = SpriteWriter.Render(S, S, Draw);
        w.Write("Items/" + name, intact, 128, group: "Items");
        using var thin = SpriteWriter.Render(S, S, c =>
        {
            // Draws the intact cover at 150 / 255, about 59 percent, so an alpha of 235 drops to
            // 138 and the item below shows more clearly. The cracks are added afterwards at full
            // strength. Slime has no "_Broken" look.
            using var p = new SKPaint { Color = new SKColor(255, 255, 255, 150) };
            c.DrawBitmap(intact, 0, 0, p);
            Cracks(c, goo!, new Rng(name), 5, 30, new SKPoint(64, 64), 3);
        });
        w.Write("Items/" + name + "_Cracked", thin, 128, group: "Items");
        goo?.Dispose();
    }

    // ---- walls ----

    static void Walls(SpriteWriter w)
    {
        // Length and thickness of a lying wall. Its length is 8 px more than an item canvas, and
        // the upright version swaps the two.
        const int L = 136, T = 30;
        foreach (var kind in new[] { "Barrier_1", "Barrier_2" })
        {
            // Paints one wall of the current kind and returns its outline undisposed; the caller
            // keeps it in sil for the cracks and frees it after the last look.
            SKPath Draw(SKCanvas c)
            {
                var bar = RRect(4, 3, L - 4, T - 3, 9);
                if (kind == "Barrier_1")
                {
                    // a steel fence rail with bolted posts
                    Shape(c, bar, Hex("9AA7B8"), 3.5f, light: 0.45f, dark: -0.35f);
                    using var hatch = Stroke(new SKColor(255, 210, 60, 230), 6, SKStrokeCap.Butt);
                    c.Save(); c.ClipPath(bar);
                    // The slanted stripes start at -10, left of the canvas, so that the first part
                    // of the rail is striped too. The clip trims them to the rail, and the outline
                    // is stroked again afterwards because they cover its inner half.
                    for (var x = -10; x < L; x += 22) c.DrawLine(x, T, x + 18, 0, hatch);
                    c.Restore();
                    using (var o = Stroke(Ink, 3.5f)) c.DrawPath(bar, o);
                    foreach (var x in new[] { 14f, L - 14f })
                    {
                        using var post = RRect(x - 8, 1, x + 8, T - 1, 4);
                        Shape(c, post, Hex("5D6878"), 3, shadow: false);
                        using var bolt = Fill(Hex("D7DEE8")); c.DrawCircle(x, T / 2f, 3, bolt);
                    }
                }
                else
                {
                    // a low brick wall
                    using (var mortar = Fill(Hex("D8CBB8"))) { Shadow(c, bar, 4, 3); c.DrawPath(bar, mortar); }
                    c.Save(); c.ClipPath(bar);
                    var rng = new Rng(kind);
                    // Bricks are 26 wide on a pitch of 28, leaving 2 px of mortar. The second row
                    // starts at -10 instead of 4, half a pitch to the left. Vertically the rows
                    // fill 4 to 14.5 and 15.5 to 26 inside the bar's 3 to 27.
                    for (var row = 0; row < 2; row++)
                        for (var x = row == 0 ? 4 : -10; x < L; x += 28)
                        {
                            using var br = RRect(x, 4 + row * 11.5f, x + 26, 4 + row * 11.5f + 10.5f, 2);
                            Shape(c, br, Shade(Hex("C0523E"), rng.Range(-0.1f, 0.1f)), 1.5f, shadow: false, gloss: false);
                        }
                    c.Restore();
                    using (var o = Stroke(Ink, 3.5f)) c.DrawPath(bar, o);
                }
                return bar;
            }
            SKPath? sil = null;
            using var h = SpriteWriter.Render(L, T, c => sil = Draw(c));
            // Shared by the cracked and the broken look in that order, so changing the cracks of
            // the first also changes those of the second.
            var rngW = new Rng(kind + "w");
            using var cracked = SpriteWriter.Render(L, T, c => { c.DrawBitmap(h, 0, 0); Cracks(c, sil!, rngW, 3, 16, new SKPoint(L * 0.4f, T / 2f), 2.5f); Cracks(c, sil!, rngW, 2, 14, new SKPoint(L * 0.75f, T / 2f), 2.5f); });
            using var broken = SpriteWriter.Render(L, T, c =>
            {
                using var dim = new SKPaint { ColorFilter = SKColorFilter.CreateLighting(new SKColor(190, 180, 175), new SKColor(0, 0, 0)) };
                // The left part ends at 62.6 and the right one starts at 76.2, a gap of 13.6 px.
                // Turning them by 4 and -5 degrees about their lower inner corners lifts the outer
                // ends by about 4 and 5 px, so the wall sags towards the break. Here the clip is
                // set before the turn, so the break keeps straight vertical edges.
                c.Save(); c.ClipRect(new SKRect(0, 0, L * 0.46f, T)); c.RotateDegrees(4, L * 0.46f, T); c.DrawBitmap(h, 0, 0, dim); c.Restore();
                c.Save(); c.ClipRect(new SKRect(L * 0.56f, 0, L, T)); c.RotateDegrees(-5, L * 0.56f, T); c.DrawBitmap(h, 0, 0, dim); c.Restore();
                Cracks(c, sil!, rngW, 3, 14, new SKPoint(L * 0.3f, T / 2f), 2.5f);
            });
            // Each look is saved lying and upright, which makes six sprites per kind and twelve in
            // total.
            foreach (var (suffix, bmp) in new[] { ("", h), ("_Cracked", cracked), ("_Broken", broken) })
            {
                w.Write("Walls/" + kind + "_H" + suffix, bmp, 128, group: "Walls");
                using var v = Rotate90(bmp);
                w.Write("Walls/" + kind + "_V" + suffix, v, 128, group: "Walls");
            }
            sil?.Dispose();
        }
    }

    /// <summary>
    /// Returns a new bitmap turned a quarter clockwise, with width and height swapped; the caller
    /// disposes it.
    /// </summary>
    public static SKBitmap Rotate90(SKBitmap src) => SpriteWriter.Render(src.Height, src.Width, c =>
    {
        // The turn alone would put the picture at negative x, so it is moved right by the old
        // height. A point (x, y) ends up at (height - y, x): in a 136 x 30 wall the top left
        // corner goes to (30, 0), so the old top edge becomes the right one.
        c.Translate(src.Height, 0);
        c.RotateDegrees(90);
        c.DrawBitmap(src, 0, 0);
    });

    // ---- board pieces ----

    static void Board(SpriteWriter w)
    {
        // Registers one floor tile. The rounded square is inset by 3 px, so two tiles placed 128
        // px apart leave a 6 px gap between them.
        void Cell(string name, SKColor col)
            => w.Add("Board/" + name, S, S, c =>
            {
                using var r = RRect(3, 3, 125, 125, 16);
                using (var p = new SKPaint { IsAntialias = true, Shader = VGradient(r.Bounds, Shade(col, 0.12f), Shade(col, -0.12f)) }) c.DrawPath(r, p);
                using (var o = Stroke(new SKColor(255, 255, 255, 34), 3)) c.DrawRoundRect(6, 6, 116, 116, 13, 13, o);
                using (var o = Stroke(new SKColor(0, 0, 0, 60), 3)) c.DrawRoundRect(3, 3, 122, 122, 16, 16, o);
            }, group: "Board");
        Cell("CellLight", Hex("43506A").WithAlpha(230));
        Cell("CellDark", Hex("333D54").WithAlpha(230));

        w.Add("Board/Selection", S, S, c =>
        {
            using var r = RRect(8, 8, 120, 120, 18);
            // The blurred stroke is a soft halo, and the crisp line drawn next gives it a sharp
            // core. The 8 px inset leaves room for the blur to fade before the canvas edge.
            using (var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, Color = Hex("FFE66B"), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) }) c.DrawPath(r, glow);
            using (var p = Stroke(Hex("FFF6C8"), 5)) c.DrawPath(r, p);
            // An alpha of 50 out of 255 tints the inside by about a fifth, so whatever lies below
            // stays readable.
            using (var p = Fill(new SKColor(255, 240, 150, 50))) c.DrawPath(r, p);
        }, group: "Board");

        // The bands run the full width with butt caps, so there are no rounded ends. From the
        // back, ink covers y 12 to 28 and yellow 15 to 25; the white line covers 16 to 20, above
        // the centre, and so looks like light from above.
        w.Add("Board/ChainLine", 128, 40, c =>
        {
            using (var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 20, StrokeCap = SKStrokeCap.Butt, Color = Hex("FFD84A"), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5) }) c.DrawLine(0, 20, 128, 20, glow);
            using (var o = Stroke(Ink, 16, SKStrokeCap.Butt)) c.DrawLine(0, 20, 128, 20, o);
            using (var p = Stroke(Hex("FFE873"), 10, SKStrokeCap.Butt)) c.DrawLine(0, 20, 128, 20, p);
            using (var p = Stroke(Hex("FFFFFF"), 4, SKStrokeCap.Butt)) c.DrawLine(0, 18, 128, 18, p);
        }, group: "Board");
        w.Add("Board/ChainDot", 48, 48, c =>
        {
            Glow(c, new SKPoint(24, 24), 24, Hex("FFD84A"), 200);
            using var d = Circle(24, 24, 12);
            Shape(c, d, Hex("FFE873"), 4, shadow: false);
        }, group: "Board");
        w.Add("Board/BombMark", S, S, c =>
        {
            using (var p = Fill(new SKColor(255, 70, 40, 70))) c.DrawRoundRect(6, 6, 116, 116, 16, 16, p);
            using var o = Stroke(Ink, 9); using var r = Stroke(Hex("FF5A3C"), 5);
            // The complete sight is drawn in ink first and then in red. Finishing both colours
            // part by part would let the ink of an arm cut across the red circle, which the arms
            // cross at 34 px from the centre.
            foreach (var paint in new[] { o, r })
            {
                c.DrawCircle(64, 64, 34, paint);
                c.DrawLine(64, 14, 64, 40, paint); c.DrawLine(64, 88, 64, 114, paint);
                c.DrawLine(14, 64, 40, 64, paint); c.DrawLine(88, 64, 114, 64, paint);
            }
        }, group: "Board");
        // The rounded corners end 4 + 26 = 30 px from the edge, within the 32 px border, so the 32
        // px between the borders holds straight edges. Keep inset plus radius below the border
        // when changing either.
        w.Add("Board/BoardFrame", 96, 96, c =>
        {
            using var r = RRect(4, 4, 92, 92, 26);
            Shadow(c, r, 5, 5);
            using (var p = Fill(Hex("1B2233").WithAlpha(215))) c.DrawPath(r, p);
            using (var o = Stroke(Ink, 6)) c.DrawPath(r, o);
            // Inset 5 px further than the outer shape, with the radius reduced by the same 5, from
            // 26 to 21, so both corner curves share a centre and the space between them stays
            // even.
            using (var o = Stroke(Hex("6D7A96"), 3)) c.DrawRoundRect(9, 9, 78, 78, 21, 21, o);
        }, border: new[] { 32, 32, 32, 32 }, group: "Board");
        // Fills the full square with no inset or rounding, unlike the floor tiles, so neighbouring
        // covers meet without a gap. An alpha of 170 is two thirds, which dims what lies below
        // without hiding it.
        w.Add("Board/Dark", S, S, c => { using var p = Fill(new SKColor(8, 6, 16, 170)); c.DrawRect(0, 0, S, S, p); }, group: "Board");
    }
}
