/*
 * Draws the fight backgrounds, the loading and story pictures, the city and location maps, and the
 * map's buttons, pins and arrows. Generate hands SpriteWriter a name, a size and a drawing
 * callback for each picture. A fight scene paints its backdrop in picture coordinates, its ground
 * scenery through OnFeetLine, which raises it to the shared feet line, and a vignette last; the
 * story pictures reuse those scenes, scaled and cropped. Random detail comes from an Rng seeded
 * with a fixed text, so adding or reordering draws from it alters the details that follow.
 */
using SkiaSharp;
using static StreetChain.Tools.ArtGen.Art;

namespace StreetChain.Tools.ArtGen;

/// <summary>
/// Portrait 540 x 960 pictures: one fight background per location (Sprites/Backgrounds/&lt;FightLocationType&gt;), the
/// loading picture, city and location maps and their pins and level buttons (Sprites/Map).
/// </summary>
public static class Scenes
{
    public const int W = 540, H = 960;
    /// <summary>The location maps are taller than the screen: the player drags along the road. The game places
    /// its level buttons on the road's bends (first bend 1960 px from the top, one every 180 px).</summary>
    public const int LocationH = 2100;
    /// <summary>The fight's picture spans the camera's height of 14 world units.</summary>
    public const float BackgroundPpu = H / 14f;
    /// <summary>The height in the picture (from the top) where the fighters' feet are: every fight location's
    /// ground starts here, so the fighters stand on it.</summary>
    public const float FeetLine = 332f;

    /// <summary>Draws scenery made for a ground at <paramref name="ground"/> raised so that its ground meets the feet.</summary>
    static void OnFeetLine(SKCanvas c, float ground, Action draw)
    {
        c.Save();
        // A ground drawn at 590 moves by 332 - 590 = -258, so it lands on 332. The raise also
        // pulls up what lies below the picture, so the ground has to be painted further down than
        // H or a bare strip would show at the bottom.
        c.Translate(0, FeetLine - ground);
        draw();
        // Undoes the shift, so what a scene draws afterwards, such as its vignette, is back in
        // picture coordinates.
        c.Restore();
    }

    public static void Generate(SpriteWriter w)
    {
        w.Add("Backgrounds/Kachalka", W, H, Gym, BackgroundPpu, group: "Backgrounds");
        w.Add("Backgrounds/Rayon1", W, H, Courtyard, BackgroundPpu, group: "Backgrounds");
        w.Add("Backgrounds/Rayon2", W, H, Garages, BackgroundPpu, group: "Backgrounds");
        w.Add("Backgrounds/Rayon3", W, H, Rooftops, BackgroundPpu, group: "Backgrounds");
        w.Add("Backgrounds/Rayon4", W, H, Factory, BackgroundPpu, group: "Backgrounds");
        w.Add("Backgrounds/Rayon5", W, H, Downtown, BackgroundPpu, group: "Backgrounds");
        w.Add("Backgrounds/Load", W, H, Load, BackgroundPpu, group: "Backgrounds");
        StoryPictures(w);
        // A C# for loop has one variable for all its rounds, so the lambda captures the copy k.
        // With i itself, a callback run after the loop would see 4 for each city.
        for (var i = 1; i <= 3; i++) { var k = i; w.Add("Map/City_" + i, W, H, c => CityMap(c, k), BackgroundPpu, group: "Map"); }
        for (var i = 1; i <= 6; i++) { var k = i; w.Add("Map/Location_" + i, W, LocationH, c => LocationMap(c, k), BackgroundPpu, group: "Map"); }
        MapPieces(w);
    }

    // ---- shared scenery ----

    /// <summary>The story pages' pictures (Story/Images/LEVEL): the band of the district the page belongs to around
    /// the fighters' feet, the scenery above and the ground below.</summary>
    static void StoryPictures(SpriteWriter w)
    {
        // The levels of the pages in content/Config/Story.json and the district picture each one shows.
        var pages = new (int Level, Action<SKCanvas> Scene)[]
        {
            (1, Courtyard), (5, Garages), (10, Garages), (15, Rooftops), (20, Rooftops), (25, Factory),
            (30, Factory), (40, Downtown), (50, Downtown), (60, Downtown),
        };
        // Story pictures are wider than they are high, so they show a cut-out of the portrait
        // scene, not the whole of it.
        const int pw = 480, ph = 314;
        // A foreach variable is new in each round, so the lambda can capture scene directly,
        // without the copy the map loops need.
        foreach (var (level, scene) in pages)
            w.Add("Story/Images/" + level, pw, ph, c =>
            {
                var scale = pw / (float)W;
                c.Scale(scale);
                // The scale is set first, so this shift counts in scene pixels. At scale 480 / 540
                // the picture shows 314 / 0.889 = 353 scene px of height; half of that above the
                // feet line gives a band from about y 155 to 509, with the feet in the middle.
                c.Translate(0, -(FeetLine - ph / scale / 2f));
                scene(c);
            }, group: "Story");
    }

    static void Sky(SKCanvas c, params string[] stops)
    {
        // The gradient is laid over the top 672 px, yet the whole picture is filled. In the fight
        // scenes that use it, the ground later covers everything from the feet line down.
        using var p = new SKPaint { Shader = VGradient(new SKRect(0, 0, W, H * 0.7f), stops.Select(Hex).ToArray()) };
        c.DrawRect(0, 0, W, H, p);
    }

    static void Vignette(SKCanvas c, byte strength = 120)
    {
        // The centre is (270, 403) and the radius 691 px. Nothing darkens within 55 % of it, about
        // 380 px; from there the alpha climbs to strength at the full radius. The bottom corners
        // are 619 px away, so they get about 77 % of strength: 92 for the default 120.
        using var p = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(W / 2f, H * 0.42f), H * 0.72f,
                new[] { new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 0), new SKColor(10, 6, 20, strength) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp)
        };
        c.DrawRect(0, 0, W, H, p);
    }

    /// <summary>A panel block of flats with a grid of windows, some lit.</summary>
    static void Block(SKCanvas c, Rng rng, float x, float top, float w, float bottom, SKColor wall, SKColor win, SKColor lit, float litChance, float winW = 22, float winH = 26)
    {
        // w is a width, while top and bottom are y coordinates, so a block grows upwards when top
        // gets smaller.
        using var b = Rect(x, top, x + w, bottom);
        Shape(c, b, wall, 4, shadow: false, gloss: false, light: 0.12f, dark: -0.2f);
        using var roof = Rect(x - 4, top - 8, x + w + 4, top + 4);
        Flat(c, roof, Shade(wall, -0.3f), 3);
        using var winP = Fill(win); using var litP = Fill(lit);
        using var frame = Stroke(Shade(wall, -0.45f), 2);
        // Rows start 18 px below the top and stop while a window still clears the bottom by 10 px.
        // With top 210, bottom 600 and 26 px windows, y runs from 228 to 522 in steps of 42: eight
        // rows.
        for (var y = top + 18; y + winH < bottom - 10; y += winH + 16)
            for (var wx = x + 12; wx + winW < x + w - 6; wx += winW + 14)
            {
                // One roll per window, so a change to a block's size, window size or spacing
                // changes how many rolls it takes and with that the lit windows of the blocks
                // after it.
                var isLit = rng.Value() < litChance;
                c.DrawRect(wx, y, winW, winH, isLit ? litP : winP);
                c.DrawRect(wx, y, winW, winH, frame);
                c.DrawLine(wx + winW / 2, y, wx + winW / 2, y + winH, frame);
            }
    }

    static void Tree(SKCanvas c, float x, float ground, float size, SKColor leaf)
    {
        // The trunk ends at 0.9 of size and the crown, painted over it, starts at 0.7, which hides
        // the trunk's top. The crown reaches 1.75 of size, so a tree of size 90 is about 158 px
        // high.
        Bar(c, new SKPoint(x, ground), new SKPoint(x, ground - size * 0.9f), size * 0.16f, Hex("6B4A32"), 3.5f);
        using var crown = Smooth(x - size * 0.7f, ground - size * 0.9f, x - size * 0.55f, ground - size * 1.5f, x, ground - size * 1.75f,
            x + size * 0.6f, ground - size * 1.5f, x + size * 0.72f, ground - size * 0.95f, x, ground - size * 0.7f);
        Shape(c, crown, leaf, 4, light: 0.25f, dark: -0.3f);
    }

    static void Cloud(SKCanvas c, float x, float y, float s, byte alpha = 230)
    {
        // The circles and the base are merged into one path because the fill is translucent;
        // filled one by one, their overlaps would show as brighter patches.
        using var cl = Union(Circle(x, y, 26 * s), Circle(x + 30 * s, y - 12 * s, 32 * s), Circle(x + 62 * s, y, 24 * s), RRect(x - 10 * s, y - 6 * s, x + 76 * s, y + 22 * s, 14 * s));
        using var p = Fill(new SKColor(255, 255, 255, alpha));
        c.DrawPath(cl, p);
    }

    static void Ground(SKCanvas c, float top, string a, string b)
    {
        using var p = new SKPaint { Shader = VGradient(new SKRect(0, top, W, H), Hex(a), Hex(b)) };
        // Reaches down to y = 2 * H, far past the picture, because OnFeetLine raises the scenery.
        // With the ground at 636 the shift is 304 px, so the picture's bottom edge shows scene y
        // 1264.
        c.DrawRect(0, top, W, 2 * H - top, p);
        using var edge = Stroke(Ink, 4); c.DrawLine(0, top, W, top, edge);
    }

    static void Lamp(SKCanvas c, float x, float ground, float height, SKColor glow)
    {
        // The glow goes first, so the pole, arm and head stay crisp on top of it. The head reaches
        // 40 px to the right of x, which must leave that much room inside the picture.
        Glow(c, new SKPoint(x + 24, ground - height + 8), 90, glow, 110);
        Bar(c, new SKPoint(x, ground), new SKPoint(x, ground - height), 8, Hex("3C4150"), 3);
        Bar(c, new SKPoint(x, ground - height), new SKPoint(x + 26, ground - height + 4), 6, Hex("3C4150"), 3);
        using var head = RRect(x + 16, ground - height, x + 40, ground - height + 10, 4);
        Flat(c, head, Shade(glow, 0.5f), 3);
    }

    static void Graffiti(SKCanvas c, Rng rng, float x, float y, float w, float h)
    {
        var cols = new[] { "FF4FA3", "4FE3FF", "FFE14F", "7CFF4F", "B56BFF", "FF7A1F" };
        for (var i = 0; i < 3; i++)
        {
            var col = Hex(cols[rng.Int(0, cols.Length)]);
            var p = new SKPath();
            p.MoveTo(x + rng.Range(0, w * 0.2f), y + rng.Range(h * 0.3f, h * 0.8f));
            // Four curves, each a quarter of w further right, so a stroke ends exactly at x + w
            // whatever the jitter; just the bend points and heights are random.
            for (var k = 0; k < 4; k++) p.QuadTo(x + w * (k + 0.5f) / 4 + rng.Range(-8, 8), y + rng.Range(0, h), x + w * (k + 1) / 4, y + rng.Range(h * 0.2f, h));
            // The ink stroke is 13 wide and the colour 8, which leaves a 2.5 px outline on both
            // sides. The same trick of a wide dark stroke under a narrow one is used for frames,
            // roads and antennas.
            using var o = Stroke(Ink.WithAlpha(200), 13); using var f = Stroke(col, 8);
            c.DrawPath(p, o); c.DrawPath(p, f);
        }
        using var star = Star(x + w * 0.85f, y + h * 0.15f, 10, 4);
        Flat(c, star, Hex("FFFFFF"), 2);
    }

    // ---- fight locations ----

    static void Gym(SKCanvas c)
    {
        var rng = new Rng("gym");
        using (var wall = Fill(Hex("7A3A2C"))) c.DrawRect(0, 0, W, H, wall);
        using var mortar = Stroke(Hex("5A2A20"), 3);
        // Rows run to y 650, deeper than the wall is seen, because the floor later covers it from
        // the feet line at 332.
        for (var row = 0; row * 26 < 640; row++)
        {
            var y = row * 26;
            c.DrawLine(0, y, W, y, mortar);
            // Odd rows start at 30, half a brick along, so the joints are staggered. Row 3, for
            // example, has its joints at 30, 90, 150.
            for (var x = row % 2 * 30; x < W; x += 60) c.DrawLine(x, y, x, y + 26, mortar);
            for (var x = row % 2 * 30; x < W; x += 60)
            {
                using var br = Fill(Shade(Hex("8E4634"), rng.Range(-0.12f, 0.1f)));
                // A brick is 56 x 22 inside a 60 x 26 cell, so a 2 px margin keeps the mortar
                // lines visible.
                c.DrawRect(x + 2, y + 2, 56, 22, br);
            }
        }
        // a mirror wall section and a poster of a champion flexing, above the floor
        using (var mirror = RRect(300, 60, 500, 300, 8)) { Flat(c, mirror, Hex("9FC4D8"), 5); using var sh = Stroke(new SKColor(255, 255, 255, 120), 14); c.DrawLine(330, 285, 450, 80, sh); c.DrawLine(380, 292, 480, 130, sh); }
        // The poster ends at y 300, and so does the mirror; anything hung below the feet line at
        // 332 would be painted over by the floor.
        using (var poster = RRect(50, 60, 230, 300, 6))
        {
            Shape(c, poster, Hex("F2C230"), 5, light: 0.2f, dark: -0.1f);
            using var body = Union(Circle(140, 120, 26), RRect(104, 146, 176, 250, 20), Circle(86, 140, 22), Circle(194, 140, 22));
            using var p = Fill(Hex("C8302E")); c.DrawPath(body, p);
            using var arm = Stroke(Hex("C8302E"), 20); c.DrawLine(86, 140, 76, 100, arm); c.DrawLine(194, 140, 204, 100, arm);
            using var fl = Stroke(Hex("F2C230"), 6); c.DrawLine(118, 270, 162, 270, fl);
        }
        // hanging lamps
        foreach (var x in new[] { 140f, 400f })
        {
            using var cord = Stroke(Ink, 3); c.DrawLine(x, 0, x, 30, cord);
            Glow(c, new SKPoint(x, 50), 150, Hex("FFE7A0"), 120);
            using var shade = Poly(x - 40, 60, x - 16, 28, x + 16, 28, x + 40, 60);
            Shape(c, shade, Hex("2F6F5A"), 4, shadow: false);
        }
        // the wooden floor in perspective, with the bench and the dumbbell rack standing on it
        OnFeetLine(c, 560, () => GymFloor(c));
        // a punching bag
        using (var chain = Stroke(Hex("8A8F9C"), 4)) c.DrawLine(470, 0, 470, 110, chain);
        // The bag hangs from the top of the picture, so it is placed in picture coordinates and
        // not raised with the floor. Drawn after the floor, it stays in front of the rack.
        using (var bag = RRect(436, 110, 504, 300, 30)) { Shape(c, bag, Hex("B8302E"), 5); using var band = Fill(Hex("2A2A30")); c.DrawRect(436, 150, 68, 14, band); c.DrawRect(436, 260, 68, 14, band); }
        Vignette(c, 150);
    }

    static void GymFloor(SKCanvas c)
    {
        // 228 is the amount OnFeetLine raises this floor, 560 - 332, so H + 228 lands exactly on
        // the picture's bottom edge. Change FeetLine or the 560 and the 228s here must follow.
        using (var floor = new SKPaint { Shader = VGradient(new SKRect(0, 560, W, H + 228), Hex("B0703C"), Hex("6E4020")) }) c.DrawRect(0, 560, W, H + 228 - 560, floor);
        using (var plank = Stroke(Hex("5A3418"), 3))
        {
            // The lines are 30 px apart at the far edge and 110 px apart at the near one, which
            // gives the perspective. The outermost run far outside the picture so that the near
            // corners get planks too.
            for (var i = -8; i <= 8; i++) c.DrawLine(W / 2f + i * 30, 560, W / 2f + i * 110, H + 228, plank);
            // The gap grows with the distance from y 540: 600 steps by 21 to 621, then by about 28
            // to 649. The start must stay above 540, since from there or less the step is zero or
            // negative and the loop would not end.
            for (var y = 600f; y < H + 228; y += (y - 540) * 0.35f) c.DrawLine(0, y, W, y, plank);
        }
        using (var edge = Stroke(Ink, 5)) c.DrawLine(0, 560, W, 560, edge);
        using (var rack = RRect(20, 470, 250, 490, 6)) Shape(c, rack, Hex("4A4F5C"), 4);
        // The legs end at 566, 6 px past the floor's edge at 560, so the rack stands on the wood
        // and not on the line.
        foreach (var x in new[] { 30f, 248f }) Bar(c, new SKPoint(x, 480), new SKPoint(x, 566), 10, Hex("4A4F5C"), 3.5f);
        for (var i = 0; i < 5; i++)
        {
            // The icon is scaled from its own top left corner, not its centre, so the translation
            // gives the corner of each dumbbell; they follow at 44 px.
            c.Save(); c.Translate(30 + i * 44, 440); c.Scale(0.34f); Icons.Dumbbell(c); c.Restore();
        }
        using (var kb = Circle(300, 540, 22)) Shape(c, kb, Hex("2F3340"), 4);
        using (var kbh = Stroke(Ink, 8)) c.DrawArc(new SKRect(286, 502, 314, 530), 180, 180, false, kbh);
    }

    static void Courtyard(SKCanvas c)
    {
        var rng = new Rng("courtyard");
        Sky(c, "6EC6FF", "B8E6FF", "E8F6FF");
        Cloud(c, 40, 90, 1.1f); Cloud(c, 330, 60, 0.8f); Cloud(c, 420, 170, 0.6f, 200);
        // The sky and clouds are already painted at their final heights; only the scenery made for
        // a ground at 590 is moved, by 258 px.
        OnFeetLine(c, 590, () => CourtyardScenery(c, rng));
        Vignette(c, 90);
    }

    static void CourtyardScenery(SKCanvas c, Rng rng)
    {
        Block(c, rng, -20, 210, 300, 600, Hex("D9CDB8"), Hex("5C7A9A"), Hex("FFE9A0"), 0.15f);
        Block(c, rng, 300, 250, 280, 600, Hex("C9C2B6"), Hex("5C7A9A"), Hex("FFE9A0"), 0.15f);
        // Trees come before the ground on purpose: the ground starts at 590 and cuts off the
        // trunks whose feet are at 600 and 610, so they seem to stand behind its edge.
        Tree(c, 60, 610, 90, Hex("4FAE3A")); Tree(c, 480, 600, 80, Hex("5DBB3A")); Tree(c, 260, 590, 60, Hex("3E9A30"));
        Ground(c, 590, "8E949E", "5A606C");
        using (var crack = Stroke(Hex("4A505A"), 3)) { c.DrawLine(40, 700, 120, 740, crack); c.DrawLine(120, 740, 150, 800, crack); c.DrawLine(420, 660, 500, 690, crack); }
        // swings and a slide on the playground
        using (var frame = Stroke(Ink, 10)) { c.DrawLine(330, 600, 360, 470, frame); c.DrawLine(450, 600, 420, 470, frame); c.DrawLine(350, 470, 430, 470, frame); }
        // Repeats the ink lines above at half their width, so the coordinates of both must be
        // changed together or the outline slips off the frame.
        using (var frame = Stroke(Hex("E23A3A"), 5)) { c.DrawLine(330, 600, 360, 470, frame); c.DrawLine(450, 600, 420, 470, frame); c.DrawLine(350, 470, 430, 470, frame); }
        using (var rope = Stroke(Ink, 2.5f)) { c.DrawLine(375, 472, 375, 560, rope); c.DrawLine(405, 472, 405, 560, rope); }
        using (var seat = RRect(368, 558, 412, 566, 3)) Flat(c, seat, Hex("F2C230"), 2.5f);
        using (var slide = Poly(110, 500, 130, 500, 230, 600, 200, 600)) Shape(c, slide, Hex("2D8CF0"), 4);
        Bar(c, new SKPoint(110, 500), new SKPoint(110, 600), 8, Hex("E8E8E8"), 3);
        using (var bench = RRect(180, 620, 300, 636, 4)) Shape(c, bench, Hex("4FAE3A"), 3.5f);
        // the lamp stands inside the picture, its head too
        Lamp(c, 460, 640, 200, Hex("FFF1B0"));
    }

    static void Garages(SKCanvas c)
    {
        var rng = new Rng("garages");
        Sky(c, "3A2E6E", "D8587A", "FFB36B");
        Glow(c, new SKPoint(400, 300), 160, Hex("FFD27A"), 200);
        using (var sun = Circle(400, 300, 60)) { using var p = Fill(Hex("FFE9A8")); c.DrawPath(sun, p); }
        OnFeetLine(c, 606, () => GaragesScenery(c, rng));
        Vignette(c, 120);
    }

    static void GaragesScenery(SKCanvas c, Rng rng)
    {
        // The far blocks reach to 440, just past the garages' top at 430, so that no sky shows
        // between them and the row painted over their feet.
        Block(c, rng, 0, 250, 160, 440, Hex("5A4A6E"), Hex("3A2E4E"), Hex("FFC86A"), 0.3f, 16, 18);
        Block(c, rng, 380, 300, 200, 440, Hex("4E4262"), Hex("3A2E4E"), Hex("FFC86A"), 0.3f, 16, 18);
        // power line poles
        foreach (var x in new[] { 60f, 480f })
        {
            // The pole's foot at 470 is hidden by the garages painted later; what shows is the
            // part above their roofs.
            Bar(c, new SKPoint(x, 470), new SKPoint(x, 180), 9, Hex("3A2A28"), 3);
            Bar(c, new SKPoint(x - 30, 200), new SKPoint(x + 30, 200), 6, Hex("3A2A28"), 3);
        }
        // The wires start and end at the tips of the crossarms, x - 30 and x + 30 for poles at 60
        // and 480. A quadratic curve goes halfway to its control point, so the outer wire sags
        // from 200 to 240 and the inner to 230.
        using (var wire = Stroke(Ink, 2.5f)) { var p = new SKPath(); p.MoveTo(30, 200); p.QuadTo(270, 280, 510, 200); c.DrawPath(p, wire); var q = new SKPath(); q.MoveTo(90, 200); q.QuadTo(270, 260, 450, 200); c.DrawPath(q, wire); }
        // the row of garages
        var cols = new[] { "6E8AA8", "A8664E", "7A8A5A", "8A6EA0", "A89A5A" };
        for (var i = 0; i < 5; i++)
        {
            // Five garages of 112 px starting at -10 reach 550, which covers the picture's width
            // with a little over at both sides.
            var x = -10 + i * 112;
            using var box = Rect(x, 430, x + 112, 610);
            Shape(c, box, Hex("8A8074"), 4, shadow: false, gloss: false, light: 0.1f, dark: -0.25f);
            using var roof = Rect(x - 4, 422, x + 116, 436);
            Flat(c, roof, Hex("4A4440"), 3);
            using var door = Rect(x + 14, 460, x + 98, 610);
            Shape(c, door, Hex(cols[i]), 3.5f, shadow: false, gloss: false);
            using var rib = Stroke(Shade(Hex(cols[i]), -0.3f), 2.5f);
            for (var y = 470; y < 610; y += 12) c.DrawLine(x + 16, y, x + 96, y, rib);
            using var rust = Fill(Hex("8A4A2A").WithAlpha(120)); c.DrawOval(new SKRect(x + 20 + rng.Range(0, 40), 560, x + 60 + rng.Range(0, 30), 600), rust);
            // Garages 0, 2 and 4 get a tag. The tag draws from the same rng as the rust, so
            // changing which doors are tagged also moves the rust on the doors after them.
            if (i % 2 == 0) Graffiti(c, rng, x + 20, 490, 70, 50);
        }
        // Painted after the garages, whose walls go down to 610, so the ground's edge at 606
        // closes their lower line cleanly.
        Ground(c, 606, "7A6A5E", "4A3E38");
        using (var puddle = Oval(120, 760, 300, 800)) { using var p = Fill(Hex("D8587A").WithAlpha(120)); c.DrawPath(puddle, p); using var o = Stroke(Hex("3A2E2A"), 3); c.DrawPath(puddle, o); }
        using (var tyre = Circle(470, 640, 30)) { Shape(c, tyre, Hex("2A2C34"), 4); using var h = Fill(Hex("6A5A50")); c.DrawCircle(470, 640, 12, h); }
    }

    static void Rooftops(SKCanvas c)
    {
        var rng = new Rng("roofs");
        Sky(c, "0E1030", "23245A", "4A3A7A");
        using (var star = Fill(new SKColor(255, 255, 255, 200))) for (var i = 0; i < 60; i++) c.DrawCircle(rng.Range(0, W), rng.Range(0, 380), rng.Range(0.8f, 2.2f), star);
        Glow(c, new SKPoint(420, 110), 90, Hex("FFF6D0"), 120);
        // A smaller circle, shifted 20 px right and 14 px up, is cut out of the full disc, which
        // leaves a crescent that is thickest at the lower left.
        using (var moon = Diff(Circle(420, 110, 40), Circle(440, 96, 34))) { using var p = Fill(Hex("FFF3C0")); c.DrawPath(moon, p); }
        OnFeetLine(c, 520, () => RooftopsScenery(c, rng));
        Vignette(c, 110);
    }

    static void RooftopsScenery(SKCanvas c, Rng rng)
    {
        // the city far away
        for (var i = 0; i < 12; i++)
        {
            // Buildings of 46 px stand every 48 px, and twelve of them from -10 reach past the
            // right edge. The random top lies at 260 to 380 before the raise of 188 px.
            var x = i * 48 - 10; var top = rng.Range(260, 380);
            using var b = Rect(x, top, x + 46, 520);
            using var p = Fill(Hex("1E1E48")); c.DrawPath(b, p);
            using var lit = Fill(Hex("FFD86A").WithAlpha(200));
            // The number of rolls depends on the height of the building, so a change to the range
            // of top also changes the windows and heights of the buildings to its right.
            for (var y = top + 10; y < 510; y += 14) for (var wx = x + 6; wx < x + 40; wx += 12) if (rng.Value() < 0.3f) c.DrawRect(wx, y, 6, 7, lit);
        }
        // our roof: tar floor, a ledge, antennas, a water tank and a vent
        using (var floor = new SKPaint { Shader = VGradient(new SKRect(0, 520, W, H), Hex("4A4A5C"), Hex("26263A")) }) c.DrawRect(0, 520, W, 2 * H - 520, floor);
        // Laid across the start of the floor at 520, so the feet of the city, which end there, are
        // covered.
        using (var ledge = Rect(0, 508, W, 530)) Shape(c, ledge, Hex("6A6A80"), 4, shadow: false, gloss: false);
        using (var tank = RRect(380, 360, 500, 470, 10)) { Shape(c, tank, Hex("8A6A4A"), 4.5f); using var band = Stroke(Hex("5A4430"), 5); c.DrawLine(380, 390, 500, 390, band); c.DrawLine(380, 440, 500, 440, band); }
        // The legs bridge the gap from the tank's bottom at 470 to the ledge at 508, with 4 px of
        // overlap so that no gap shows.
        foreach (var x in new[] { 395f, 485f }) Bar(c, new SKPoint(x, 470), new SKPoint(x, 512), 8, Hex("3A3A48"), 3);
        using (var ant = Stroke(Ink, 5)) { c.DrawLine(100, 510, 100, 330, ant); c.DrawLine(70, 360, 130, 360, ant); c.DrawLine(78, 390, 122, 390, ant); c.DrawLine(84, 420, 116, 420, ant); }
        using (var ant = Stroke(Hex("B8C0CC"), 2.5f)) { c.DrawLine(100, 510, 100, 330, ant); c.DrawLine(70, 360, 130, 360, ant); c.DrawLine(78, 390, 122, 390, ant); c.DrawLine(84, 420, 116, 420, ant); }
        using (var vent = RRect(220, 440, 280, 512, 6)) Shape(c, vent, Hex("7A8090"), 4);
        using (var line = Stroke(Ink, 2)) c.DrawLine(0, 430, 220, 450, line);
        var clothes = new[] { "E23A3A", "F2F2F2", "2D8CF0", "F2C230" };
        // Each piece hangs 46 px further right and 2 px lower than the one before, following the
        // slope of the washing line.
        for (var i = 0; i < 4; i++) { using var cl = RRect(30 + i * 46, 434 + i * 2, 60 + i * 46, 470 + i * 2, 4); Flat(c, cl, Hex(clothes[i]), 2.5f); }
        Glow(c, new SKPoint(260, 420), 60, Hex("FF7A3A"), 60);
    }

    static void Factory(SKCanvas c)
    {
        var rng = new Rng("factory");
        Sky(c, "2E2650", "7A4A78", "E08A5A");
        OnFeetLine(c, 636, () => FactoryScenery(c, rng));
        Vignette(c, 130);
    }

    static void FactoryScenery(SKCanvas c, Rng rng)
    {
        // chimneys with smoke
        foreach (var (x, hgt) in new[] { (120f, 300f), (200f, 250f), (420f, 330f) })
        {
            // Puffs grow and fade as they drift up and right: radius 22 to 46, alpha 170 to 80.
            // The alpha is cast to a byte, so it must stay at zero or more; a seventh puff would
            // reach -10 and wrap to nearly opaque.
            for (var k = 0; k < 4; k++) { using var puff = Circle(x + 20 + k * 22, 540 - hgt - 30 - k * 34, 22 + k * 8); using var p = Fill(new SKColor(200, 190, 210, (byte)(170 - k * 30))); c.DrawPath(puff, p); }
            using var ch = Poly(x - 16, 540, x - 10, 540 - hgt, x + 10, 540 - hgt, x + 16, 540);
            Shape(c, ch, Hex("7A5A5A"), 4, shadow: false, gloss: false);
            using var stripe = Fill(Hex("D8D0C8")); c.DrawRect(x - 12, 560 - hgt, 24, 14, stripe);
        }
        // The zigzag along the top gives the saw-tooth roof. The base at 540 reaches behind the
        // fence, which starts at 520 and is painted later.
        using (var hall = Poly(0, 540, 0, 420, 90, 380, 180, 420, 270, 380, 360, 420, 450, 380, 540, 420, 540, 540)) Shape(c, hall, Hex("5A4E62"), 4, shadow: false, gloss: false);
        using (var lit = Fill(Hex("FFC86A"))) for (var x = 20; x < 540; x += 60) c.DrawRect(x, 450, 30, 40, lit);
        // a concrete fence with tags, and the rails
        for (var i = 0; i < 6; i++)
        {
            var x = i * 92;
            // Panels are 90 px wide at a pitch of 92, so a 2 px slit separates them; six of them
            // end at 550, past the right edge.
            using var panel = Rect(x, 520, x + 90, 640);
            Shape(c, panel, Hex("A8A49C"), 3.5f, shadow: false, gloss: false);
            using var dots = Fill(Hex("8A867E")); for (var k = 0; k < 6; k++) c.DrawCircle(x + 14 + k * 12, 540, 3, dots);
            if (i % 2 == 1) Graffiti(c, rng, x + 8, 560, 74, 60);
        }
        Ground(c, 636, "6A5E58", "3A322E");
        // Sleepers must come before the rails, which lie on top of them, and after the ground,
        // which would hide both.
        using (var sleeper = Fill(Hex("4A3424"))) for (var x = -10; x < W; x += 36) c.DrawRect(x, 690, 22, 40, sleeper);
        using (var rail = Stroke(Hex("B8C0CC"), 5)) { c.DrawLine(0, 698, W, 698, rail); c.DrawLine(0, 722, W, 722, rail); }
        // Painted last, so the container stands in front of the fence; its foot at 650 is on the
        // ground but still behind the tracks at 690.
        using (var cont = RRect(360, 560, 520, 650, 4)) { Shape(c, cont, Hex("2F7FB8"), 4); using var rib = Stroke(Hex("1F5F8C"), 3); for (var x = 372; x < 520; x += 14) c.DrawLine(x, 566, x, 644, rib); }
    }

    static void Downtown(SKCanvas c)
    {
        var rng = new Rng("downtown");
        Sky(c, "0A0A24", "1A1A48", "2A2060");
        OnFeetLine(c, 606, () => DowntownScenery(c, rng));
        Vignette(c, 120);
    }

    static void DowntownScenery(SKCanvas c, Rng rng)
    {
        // The three blocks stand edge to edge from -10 to 560 and are the wall that the neon signs
        // hang on, so they have to be painted before them.
        Block(c, rng, -10, 120, 200, 600, Hex("2A2A4A"), Hex("1A1A30"), Hex("FFD86A"), 0.35f, 16, 20);
        Block(c, rng, 200, 60, 160, 600, Hex("32305A"), Hex("1A1A30"), Hex("8AE0FF"), 0.35f, 16, 20);
        Block(c, rng, 360, 160, 200, 600, Hex("2A2A4A"), Hex("1A1A30"), Hex("FFD86A"), 0.35f, 16, 20);
        // neon signs
        void Neon(SKPath path, SKColor col)
        {
            // A wide blurred stroke makes the halo and a thin, much lighter stroke on top of it
            // the tube. Shapes are stroked and not filled, so the wall shows through the sign.
            using var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14, Color = col.WithAlpha(150), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 9) };
            c.DrawPath(path, glow);
            using var tube = Stroke(Shade(col, 0.6f), 5); c.DrawPath(path, tube);
        }
        // The pink sign, the arrow and the heart are centred at x 100, 290 and 450, and the road
        // reflections below repeat those positions and colours; move or recolour them together.
        using (var sign = RRect(30, 300, 170, 370, 14)) Neon(sign, Hex("FF3FA0"));
        using (var st = Star(100, 335, 22, 9)) Neon(st, Hex("FFE14F"));
        using (var arrow = Poly(230, 220, 320, 220, 320, 200, 350, 240, 320, 280, 320, 260, 230, 260)) Neon(arrow, Hex("4FE3FF"));
        using (var h = Heart(450, 300, 30)) Neon(h, Hex("FF4F5A"));
        // kiosks with lit windows
        foreach (var (x, col) in new[] { (40f, "E23A3A"), (330f, "2D8CF0") })
        {
            using var k = Rect(x, 470, x + 170, 610);
            Shape(c, k, Hex(col), 4, shadow: false);
            using var win = Rect(x + 14, 500, x + 156, 570);
            // Drawn between the wall and the window, so the light spills over the kiosk's front
            // while the pane itself stays even.
            Glow(c, new SKPoint(x + 85, 540), 110, Hex("FFE7A0"), 90);
            Flat(c, win, Hex("FFE7A0"), 3);
            using var roof = Poly(x - 10, 470, x + 180, 470, x + 160, 446, x + 10, 446);
            Shape(c, roof, Hex("F2F2F2"), 3.5f, shadow: false, gloss: false);
            // The stripes are 34 px apart, which puts five on the 170 px front. They are painted
            // after the roof, as they lie across it.
            using var stripe = Fill(Hex(col)); for (var sx = x; sx < x + 170; sx += 34) c.DrawRect(sx + 4, 448, 16, 20, stripe);
        }
        Ground(c, 606, "2A2A40", "14141E");
        // wet road reflections
        foreach (var (x, col) in new[] { (100f, "FF3FA0"), (290f, "4FE3FF"), (450f, "FF4F5A") })
        { using var p = new SKPaint { IsAntialias = true, Shader = VGradient(new SKRect(0, 610, 0, 900), Hex(col).WithAlpha(110), Hex(col).WithAlpha(0)) }; c.DrawRect(x - 30, 612, 60, 290, p); }
        Lamp(c, 250, 620, 220, Hex("FFE7A0"));
    }

    static void Load(SKCanvas c)
    {
        var rng = new Rng("load");
        Sky(c, "1A1448", "6A2A78", "FF7A5A");
        Glow(c, new SKPoint(270, 420), 260, Hex("FFB36B"), 180);
        // The skyline is not raised, since this picture has no fighters; the buildings simply run
        // down to the bottom edge.
        for (var i = 0; i < 12; i++)
        {
            var x = i * 48 - 10; var top = rng.Range(380, 520);
            using var b = Rect(x, top, x + 46, H);
            using var p = Fill(Hex("1E163A")); c.DrawPath(b, p);
            using var lit = Fill(Hex("FFD86A").WithAlpha(200));
            for (var y = top + 10; y < H; y += 16) for (var wx = x + 6; wx < x + 40; wx += 12) if (rng.Value() < 0.25f) c.DrawRect(wx, y, 6, 8, lit);
        }
        // the chain emblem
        using var ringO = Stroke(Ink, 30); using var ringF = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 18, Shader = SKShader.CreateSweepGradient(new SKPoint(270, 300), ItemShapes.Colors.Append(ItemShapes.Colors[0]).ToArray(), null) };
        // The ink ring is 30 wide and the coloured one 18, which leaves 6 px of outline inside and
        // outside. The sweep gradient repeats the first colour at its end, as otherwise a hard
        // seam would show where the circle closes.
        c.DrawCircle(270, 300, 150, ringO); c.DrawCircle(270, 300, 150, ringF);
        for (var i = 0; i < 5; i++)
        {
            // Item 0 sits at the top and the others follow clockwise in steps of 72 degrees. Item
            // 1 is at -18 degrees, which is about (413, 254).
            var a = (-90 + i * 72) * MathF.PI / 180;
            ItemShapes.DrawScaled(c, i, 0.62f, 270 + MathF.Cos(a) * 150, 300 + MathF.Sin(a) * 150);
        }
        // Read from the last call back: the glove's point (64, 64) is moved to the origin, scaled
        // by 1.4 and put in the middle of the ring. Another order would scale it away from the
        // centre.
        c.Save(); c.Translate(270, 300); c.Scale(1.4f); c.Translate(-64, -64); ItemShapes.Glove(c, ItemShapes.Colors[0]); c.Restore();
        Vignette(c, 140);
    }

    // ---- maps ----

    static void CityMap(SKCanvas c, int city)
    {
        // The city's number is part of the seed, so each city has its own river, streets and
        // houses but keeps them from run to run.
        var rng = new Rng("city" + city);
        var ground = city switch { 1 => "8CC85A", 2 => "C8B478", _ => "9AB0C8" };
        using (var p = new SKPaint { Shader = VGradient(new SKRect(0, 0, W, H), Shade(Hex(ground), 0.15f), Shade(Hex(ground), -0.15f)) }) c.DrawRect(0, 0, W, H, p);
        using (var spot = Fill(Shade(Hex(ground), -0.08f))) for (var i = 0; i < 40; i++) c.DrawCircle(rng.Range(0, W), rng.Range(0, H), rng.Range(10, 40), spot);
        // a river across the city
        using (var river = new SKPath())
        {
            var y0 = rng.Range(300, 600);
            // The river begins and ends 20 px outside the picture, so that the cut ends of the
            // wide strokes are not seen.
            river.MoveTo(-20, y0); river.CubicTo(150, y0 - 160, 380, y0 + 200, 560, y0 - 40);
            using var bank = Stroke(Ink, 70); using var water = Stroke(Hex("4AA8E8"), 60); using var shine = Stroke(Hex("8AD0FF"), 10);
            c.DrawPath(river, bank); c.DrawPath(river, water); c.DrawPath(river, shine);
        }
        // roads
        using var roadO = Stroke(Ink, 34); using var road = Stroke(Hex("6A6E7A"), 28);
        using var dash = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = Hex("F2E6A0"), PathEffect = SKPathEffect.CreateDash(new[] { 14f, 12f }, 0) };
        var roads = new List<SKPath>();
        // Each road enters and leaves at the same jittered x and bends in between. The base
        // positions are 90, 270 and 450, and a jitter of 30 at most keeps them from meeting at the
        // edges.
        for (var i = 0; i < 3; i++) { var p = new SKPath(); var x = 90 + i * 180 + rng.Range(-30, 30); p.MoveTo(x, -10); p.CubicTo(x + rng.Range(-80, 80), 300, x + rng.Range(-80, 80), 650, x, 970); roads.Add(p); }
        for (var i = 0; i < 4; i++) { var p = new SKPath(); var y = 120 + i * 230 + rng.Range(-30, 30); p.MoveTo(-10, y); p.CubicTo(180, y + rng.Range(-60, 60), 360, y + rng.Range(-60, 60), 550, y); roads.Add(p); }
        // Three passes over the roads, not one pass per road: the outlines are all down before any
        // surface is painted, so no ink line runs across a crossing.
        foreach (var r in roads) c.DrawPath(r, roadO);
        foreach (var r in roads) c.DrawPath(r, road);
        foreach (var r in roads) c.DrawPath(r, dash);
        // houses and trees
        var roofs = new[] { "D8533A", "3C7BE7", "F2C230", "8A5AC8", "E8E8E8" };
        for (var i = 0; i < 46; i++)
        {
            var x = rng.Range(10, W - 50); var y = rng.Range(10, H - 50);
            // Each spot rolls for a tree or a house, and a tree skips the rest of the round,
            // taking fewer random numbers than a house does.
            if (rng.Value() < 0.35f) { using var t = Circle(x, y, rng.Range(10, 18)); Shape(c, t, Hex("3E9A30"), 3); continue; }
            var w = rng.Range(26, 48); var h = rng.Range(20, 36);
            using var wall = RRect(x, y, x + w, y + h, 3);
            Shape(c, wall, Hex("F0E6D6"), 3, gloss: false);
            // The roof covers the upper 55 % of the house and overhangs by 2 px, which leaves the
            // lower part of the wall visible.
            using var roof = RRect(x - 2, y - 2, x + w + 2, y + h * 0.55f, 3);
            Flat(c, roof, Hex(roofs[rng.Int(0, roofs.Length)]), 2.5f);
        }
        Vignette(c, 110);
    }

    static void LocationMap(SKCanvas c, int n)
    {
        var rng = new Rng("location" + n);
        var ground = n switch { 1 => "7CC05A", 2 => "C8A870", 3 => "7A8CA8", 4 => "B8C070", 5 => "A0A8B4", _ => "6FA8A0" };
        var lh = LocationH;
        using (var p = new SKPaint { Shader = VGradient(new SKRect(0, 0, W, lh), Shade(Hex(ground), 0.18f), Shade(Hex(ground), -0.18f)) }) c.DrawRect(0, 0, W, lh, p);
        using (var spot = Fill(Shade(Hex(ground), -0.07f))) for (var i = 0; i < 110; i++) c.DrawCircle(rng.Range(0, W), rng.Range(0, lh), rng.Range(8, 34), spot);
        // the winding road that the level buttons sit on, bottom to top; a button sits in the middle of each bend
        using var path = new SKPath();
        // Starts below the bottom edge, so the road enters the picture without a visible end.
        path.MoveTo(270, lh + 20);
        var y = 1960f; var left = true;
        path.LineTo(270, y);
        // Each bend rises 180 px and returns to x 270, swinging out to 180 or 360 in the middle,
        // since a curve covers three quarters of the way to its two control points. Twelve bends
        // take y from 1960 to -200, past the top edge. The start and the step must agree with the
        // game's button positions.
        while (y > -200) { var cx = left ? 150 : 390; path.CubicTo(cx, y, cx, y - 160, 270, y - 180); y -= 180; left = !left; }
        using var edge = Stroke(Ink, 64); using var road = Stroke(Hex("D8C8A0"), 54);
        // Dashes of 1 px with round caps on an 8 px stroke turn into round dots, one every 27 px.
        using var dots = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, StrokeCap = SKStrokeCap.Round, Color = Hex("FFFFFF").WithAlpha(190), PathEffect = SKPathEffect.CreateDash(new[] { 1f, 26f }, 0) };
        c.DrawPath(path, edge); c.DrawPath(path, road); c.DrawPath(path, dots);
        for (var i = 0; i < 60; i++)
        {
            // Trees and rocks are placed in the outer 80 px on either side. The road's outline
            // stays within about 148 to 392, so the scenery's feet do not land on it.
            var x = rng.Value() < 0.5f ? rng.Range(0, 80) : rng.Range(460, 540);
            var yy = rng.Range(20, lh - 20);
            if (rng.Value() < 0.6f) Tree(c, x, yy, rng.Range(26, 40), Hex(n % 3 == 0 ? "4A8A5A" : "3E9A30"));
            else { using var rock = Smooth(x - 16, yy, x - 8, yy - 14, x + 10, yy - 16, x + 18, yy); Shape(c, rock, Hex("9AA0AA"), 3); }
        }
        // darker edges left and right, where the menu buttons stand
        using (var sides = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(W, 0),
                   new[] { new SKColor(10, 6, 20, 110), new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 0), new SKColor(10, 6, 20, 110) }, new[] { 0f, 0.22f, 0.78f, 1f }, SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, W, lh, sides);
    }

    static void MapPieces(SpriteWriter w)
    {
        // The buttons share this drawing and differ in colour and flags. With stars at 0 the loop
        // below draws nothing.
        void Button(string name, SKColor col, int stars, bool locked, bool pulse)
            => w.Add("Map/LevelButton_" + name, 112, 112, c =>
            {
                // The glow has to lie under the disc, so that it shows as a halo around the rim.
                if (pulse) Glow(c, new SKPoint(56, 60), 56, Hex("FFE66B"), 230);
                using var disc = Circle(56, 62, 38);
                Shape(c, disc, col, 5, light: 0.4f, dark: -0.35f);
                using (var inner = Stroke(Shade(col, 0.45f).WithAlpha(170), 4)) c.DrawCircle(56, 62, 30, inner);
                // a small lock at the lower right, so the level's number stays readable in the middle
                if (locked) { c.Save(); c.Translate(84, 90); c.Scale(0.24f); c.Translate(-64, -64); Icons.Lock(c); c.Restore(); }
                for (var i = 0; i < stars; i++)
                {
                    // Stars are 36 degrees apart on a circle of 42, just outside the disc's radius
                    // of 38. Three stand at -126, -90 and -54 degrees; the - 1 centres exactly
                    // three, so another count would lean to one side.
                    var a = (-90 + (i - 1) * 36) * MathF.PI / 180;
                    using var s = Star(56 + MathF.Cos(a) * 42, 62 + MathF.Sin(a) * 42, 13, 6);
                    Shape(c, s, Hex("FFC21A"), 3, shadow: false);
                }
            }, 128, group: "Map");
        // entry order of the level buttons: 0 not reached, 1 current, 2 last played, 3 passed
        Button("Locked", Hex("7A8090"), 0, true, false);
        Button("Current", Hex("FF9A1F"), 0, false, true);
        Button("Last", Hex("2D8CF0"), 0, false, false);
        Button("Done", Hex("3DBE4A"), 3, false, false);

        void Pin(string name, SKColor col, Action<SKCanvas>? mark)
            => w.Add("Map/Pin_" + name, 96, 128, c =>
            {
                using var pin = new SKPath();
                // Runs from the tip up the left side, over the top and down the right. The arc
                // starts at 180 degrees, which is (8, 46), where the first curve ends; if the two
                // differed, ArcTo would join them with a straight line.
                pin.MoveTo(48, 122); pin.CubicTo(20, 86, 8, 66, 8, 46); pin.ArcTo(new SKRect(8, 6, 88, 86), 180, 180, false); pin.CubicTo(88, 66, 76, 86, 48, 122); pin.Close();
                Shape(c, pin, col, 5);
                using var hole = Circle(48, 46, 26);
                Flat(c, hole, Hex("FFFFFF"), 3);
                // Centres the icon's point (64, 64) in the white hole. At 0.36 a 128 px icon is 46
                // px wide and fits the hole's 52; a null mark leaves the hole empty.
                if (mark != null) { c.Save(); c.Translate(48, 46); c.Scale(0.36f); c.Translate(-64, -64); mark(c); c.Restore(); }
            }, 128, group: "Map");
        Pin("Locked", Hex("7A8090"), Icons.Lock);
        Pin("Current", Hex("E8333A"), c => Icons.Asset(c, 4));
        Pin("Done", Hex("3DBE4A"), Icons.Check);
        w.Add("Map/ArrowLeft", 96, 96, c => MapArrow(c, true), 128, group: "Map");
        w.Add("Map/ArrowRight", 96, 96, c => MapArrow(c, false), 128, group: "Map");
    }

    static void MapArrow(SKCanvas c, bool left)
    {
        // Mirrors the right-hand arrow, as x becomes 96 - x: the tip at 88 lands on 8. Without the
        // translation first, the flipped arrow would fall outside the picture on the left.
        if (left) { c.Translate(96, 0); c.Scale(-1, 1); }
        using var a = Poly(20, 30, 54, 30, 54, 10, 88, 48, 54, 86, 54, 66, 20, 66);
        Shape(c, a, Hex("FFC21A"), 5);
    }
}
