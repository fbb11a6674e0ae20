/*
 * Draws the icon set in code and registers it with a SpriteWriter: Generate hands over a name, a
 * pixel size and a drawing callback for each sprite, all in the group "Icons". Assets, skills and
 * quests take their sprite name from an array and their picture from a switch on the same index,
 * so array order and case numbers have to change together. The drawing methods keep no state of
 * their own and work in a 128 by 128 space where later calls paint over earlier ones. Combined
 * icons reuse whole drawings, some from Items and ItemShapes, under a canvas transform that is
 * saved before and restored after.
 */
using SkiaSharp;
using static StreetChain.Tools.ArtGen.Art;

namespace StreetChain.Tools.ArtGen;

/// <summary>Icons on a 128 px square: assets, stats, hero skills, quests, targets and their backgrounds.</summary>
public static class Icons
{
    /// <summary>
    /// The position is the type number that Asset switches on: 0 is Money and 4, Star, falls to its
    /// default case. A name added at the end without a new case would get the star picture.
    /// </summary>
    public static readonly string[] AssetNames = { "Money", "Energy", "Mobile", "Ring", "Star" };

    /// <summary>
    /// The position is the case number in Skill, 0 to 18. Index 18, ItemConnector, has no case of
    /// its own and is drawn by the default branch, so inserting a name in the middle shifts every
    /// later name onto its neighbour's picture.
    /// </summary>
    public static readonly string[] SkillNames =
    {
        "BombV", "BombH", "BombP", "BombC", "Envelop", "ExcludeColor", "KillEater", "KillAllEaters", "Damage1", "Damage2",
        "Damage3", "Slowdown1", "Stun1", "Stun2", "Energy", "Invulnerability", "Health1", "Health2", "ItemConnector"
    };

    /// <summary>
    /// The position is the case number in Quest; the last one, index 7, is the default branch
    /// there.
    /// </summary>
    public static readonly string[] QuestNames =
        { "CollectChain", "WinEnemy", "WinEnemyInSequence", "UseMagic", "UseFortuna", "UseKachalka", "UseGoods", "UseBlathata" };

    public static void Generate(SpriteWriter w)
    {
        // The loop variable is one variable shared by all passes, so the lambda captures the copy
        // t. Capturing i itself would make a callback that runs after the loop see the final
        // value, 5, and draw the default star for every asset.
        for (var i = 0; i < AssetNames.Length; i++) { var t = i; w.Add("Icons/Asset_" + AssetNames[i], 128, 128, c => Asset(c, t), group: "Icons"); }
        w.Add("Icons/Experience", 128, 128, Experience, group: "Icons");
        w.Add("Icons/Damage", 128, 128, Damage, group: "Icons");
        w.Add("Icons/Health", 128, 128, Health, group: "Icons");
        for (var i = 0; i < SkillNames.Length; i++) { var t = i; w.Add("Icons/Skill_" + SkillNames[i], 128, 128, c => Skill(c, t), group: "Icons"); }
        // The loop below runs to a fixed 3, so this array needs at least three entries, and a
        // fourth would be ignored until the bound changes too.
        var bgColors = new[] { Hex("E5484D"), Hex("3DBE6A"), Hex("3C8CE7") };
        for (var i = 0; i < 3; i++) { var col = bgColors[i]; w.Add("Icons/SkillButtonBg_" + i, 128, 128, c => RoundBg(c, col), group: "Icons"); }
        // the backgrounds behind asset icons: Money 0, Energy 4, Mobile 7, Ring 8, Star 6; the rest are spares
        var iconBg = new[] { "3DBE6A", "E5484D", "3C8CE7", "9B4DDB", "FFB020", "2CC4C4", "FF7A1F", "5A7BE0", "C45AD8" };
        // The suffix in the sprite name is the position in the array, so new colours belong at the
        // end; reordering would put another colour behind an existing number.
        for (var i = 0; i < iconBg.Length; i++) { var col = Hex(iconBg[i]); w.Add("Icons/IconBackground_" + i, 128, 128, c => RoundBg(c, col), group: "Icons"); }
        for (var i = 0; i < QuestNames.Length; i++) { var t = i; w.Add("Icons/Quest_" + QuestNames[i], 128, 128, c => Quest(c, t), group: "Icons"); }
        w.Add("Icons/Target_Enemy", 128, 128, TargetEnemy, group: "Icons");
        // Asset draws for a 128 px square, so the canvas is halved first to fit this 64 px sprite:
        // the star centre at (64, 68) lands at (32, 34).
        w.Add("Icons/StarFull", 64, 64, c => { c.Scale(0.5f); Asset(c, 4); }, group: "Icons");
        w.Add("Icons/StarEmpty", 64, 64, c => { c.Scale(0.5f); using var s = Star(64, 66, 52, 24); Shape(c, s, Hex("5A5F72"), 6, gloss: false); }, group: "Icons");
        w.Add("Icons/Lock", 128, 128, Lock, group: "Icons");
        // Laid over a colour item beside the enemy: a chain of that colour earns no power in this fight.
        w.Add("Icons/ResistMark", 128, 128, NoSign, group: "Icons");
        w.Add("Icons/Check", 128, 128, Check, group: "Icons");
        w.Add("Icons/Gift", 128, 128, Gift, group: "Icons");
        w.Add("Icons/Friends", 128, 128, Friends, group: "Icons");
        w.Add("Icons/Settings", 128, 128, Gear, group: "Icons");
        w.Add("Icons/Sound", 128, 128, c => Speaker(c, false), group: "Icons");
        w.Add("Icons/Music", 128, 128, Note, group: "Icons");
        w.Add("Icons/Infinity", 128, 128, InfinityIcon, group: "Icons");
        w.Add("Icons/Pvp", 128, 128, Pvp, group: "Icons");
        w.Add("Icons/Ad", 128, 128, AdIcon, group: "Icons");
        w.Add("Icons/Hideout", 128, 128, Chest, group: "Icons");
        w.Add("Icons/Hand", 128, 128, Hand, group: "Icons");
        w.Add("Icons/Arrow", 128, 128, Arrow, group: "Icons");
    }

    // The tutorial's pointing hand: a fist with the index finger up, its tip at the top middle.
    static void Hand(SKCanvas c)
    {
        // The three parts overlap (finger and fist share y 52 to 70, fist and thumb share x 30 to
        // 46) and are united before drawing. That gives one outline around the whole hand; shaping
        // them one by one would leave ink lines across the joints.
        using var finger = RRect(52, 6, 76, 70, 12);
        using var fist = RRect(30, 52, 104, 118, 20);
        using var thumb = RRect(20, 62, 46, 96, 12);
        using var hand = Union(Union(finger, fist), thumb);
        Shape(c, hand, Hex("FFD2A6"), 6);
        using var o = Stroke(Ink, 4);
        c.DrawLine(76, 74, 100, 74, o); c.DrawLine(76, 92, 100, 92, o);
    }

    // The tutorial's arrow: it points down at its target.
    static void Arrow(SKCanvas c)
    {
        // Seven points clockwise from the shaft's top left corner. The shaft is 40 wide down to y
        // 62, the head spreads from x 16 to 112, and the tip sits at (64, 120).
        using var arrow = Poly(44, 8, 84, 8, 84, 62, 112, 62, 64, 120, 16, 62, 44, 62);
        Shape(c, arrow, Hex("FFD54A"), 6);
    }

    public static void RoundBg(SKCanvas c, SKColor col)
    {
        using var r = Circle(64, 64, 56);
        Shape(c, r, col, 5, light: 0.3f, dark: -0.35f);
        // A half-transparent lighter ring set inside the edge: radius 47 with a 4 px stroke covers
        // 45 to 49, clear of the disc's edge at 56.
        using (var inner = Stroke(Shade(col, 0.45f).WithAlpha(160), 4)) c.DrawCircle(64, 64, 47, inner);
    }

    /// <summary>
    /// Draws the asset with the given index in AssetNames. Any other number, negative ones
    /// included, gives the star.
    /// </summary>
    public static void Asset(SKCanvas c, int type)
    {
        switch (type)
        {
            case 0: Money(c); break;
            case 1: { using var b = Bolt(64, 64, 52); Shape(c, b, Hex("FFC21A"), 6, light: 0.5f, dark: -0.2f); break; }
            case 2: Phone(c, Hex("3A4254")); break;
            case 3: RingIcon(c); break;
            default: { using var s = Star(64, 68, 56, 26); Shape(c, s, Hex("FFB21E"), 6, light: 0.55f, dark: -0.2f); using var i = Star(64, 68, 30, 14); using var p = Fill(new SKColor(255, 255, 255, 90)); c.DrawPath(i, p); break; }
        }
    }

    static void Money(SKCanvas c)
    {
        var g = Hex("4CAF50");
        // Counts down so that the back note is painted first and the front one last. The angle
        // goes 4, -5, -14 degrees and the downward shift 12, 6, 0, which fans the stack. The back
        // note alone casts a shadow, so none falls on the notes beneath another.
        for (var i = 2; i >= 0; i--)
        {
            c.Save(); c.RotateDegrees(-14 + i * 9, 64, 70);
            using var note = RRect(14, 38 + i * 6, 114, 92 + i * 6, 6);
            Shape(c, note, Shade(g, -i * 0.08f), 4.5f, shadow: i == 2);
            using (var inner = Stroke(Shade(g, 0.5f), 3)) c.DrawRoundRect(22, 45 + i * 6, 84, 40, 4, 4, inner);
            using (var circ = Circle(64, 65 + i * 6, 13)) Flat(c, circ, Shade(g, 0.35f), 2.5f);
            c.Restore();
        }
        // Drawn after the loop has restored the canvas, so the band stands upright across the
        // tilted notes.
        using (var band = RRect(54, 30, 74, 110, 4)) Shape(c, band, Hex("F2C94C"), 4, shadow: false);
    }

    /// <summary>
    /// Draws a phone with a body colour chosen by the caller; the antenna, screen and keys keep
    /// fixed colours.
    /// </summary>
    public static void Phone(SKCanvas c, SKColor body)
    {
        // The antenna goes first because its foot, y 22 to 34, has to disappear behind the body.
        using var ant = RRect(82, 6, 92, 34, 4);
        Flat(c, ant, Hex("2A2F3C"), 3.5f);
        using var b = RRect(34, 22, 94, 120, 14);
        Shape(c, b, body, 5);
        using (var scr = RRect(42, 32, 86, 64, 5)) { Flat(c, scr, Hex("9FE870"), 3); using var l = Stroke(Shade(Hex("9FE870"), -0.35f), 2.5f); c.DrawLine(48, 42, 72, 42, l); c.DrawLine(48, 50, 66, 50, l); }
        using var key = Fill(Hex("D7DEE8"));
        // Twelve keys in four rows of three, 14 apart across and 11 down. The last one starts at
        // (72, 105) and ends at (82, 112), still inside the body, which ends at (94, 120).
        for (var r = 0; r < 4; r++) for (var col = 0; col < 3; col++) c.DrawRoundRect(44 + col * 14, 72 + r * 11, 10, 7, 3, 3, key);
    }

    static void RingIcon(SKCanvas c)
    {
        var gold = Hex("FFC53D");
        // Cutting the smaller oval out of the larger leaves a band 12 px thick with a real hole,
        // through which the background shows.
        using var band = Diff(Oval(22, 50, 106, 122), Oval(34, 62, 94, 110));
        Shape(c, band, gold, 5, light: 0.5f, dark: -0.3f);
        // Drawn after the band, since the stone's lower point at y 64 covers the band's top, which
        // lies between y 50 and 62.
        using var gem = Poly(40, 36, 52, 20, 76, 20, 88, 36, 64, 64);
        Shape(c, gem, Hex("7FD8FF"), 5, light: 0.6f, dark: -0.2f);
        using (var f = Stroke(new SKColor(255, 255, 255, 200), 2.5f)) { c.DrawLine(40, 36, 88, 36, f); c.DrawLine(58, 20, 52, 36, f); c.DrawLine(70, 20, 76, 36, f); c.DrawLine(52, 36, 64, 64, f); c.DrawLine(76, 36, 64, 64, f); }
        using (var sp = Star(96, 22, 10, 2.5f, 4, 0)) Flat(c, sp, Hex("FFFFFF"), 0);
    }

    static void Experience(SKCanvas c)
    {
        using var shield = new SKPath();
        shield.MoveTo(64, 10); shield.LineTo(110, 26); shield.CubicTo(110, 76, 90, 104, 64, 120); shield.CubicTo(38, 104, 18, 76, 18, 26); shield.Close();
        Shape(c, shield, Hex("3C7BE7"), 5);
        // The usual way here to outline a line: the same path is stroked twice, first wide in ink,
        // then narrower in colour. Widths 16 and 9 leave (16 - 9) / 2 = 3.5 px of ink on either
        // side.
        using var o = Stroke(Ink, 16); using var f = Stroke(Hex("FFD54A"), 9);
        // Two chevrons, one below the other. For y = 56 the ends are at 68 and the peak at 46; for
        // y = 84 they are at 96 and 74.
        foreach (var y in new[] { 56f, 84f })
        {
            var p = new SKPath(); p.MoveTo(38, y + 12); p.LineTo(64, y - 10); p.LineTo(90, y + 12);
            c.DrawPath(p, o); c.DrawPath(p, f);
        }
        using (var s = Star(64, 34, 9, 4)) Flat(c, s, Hex("FFFFFF"), 2);
    }

    /// <summary>
    /// Draws knuckledusters in the given metal colour, optionally with four spikes on top. Damage
    /// reuses it at a smaller scale.
    /// </summary>
    public static void Knuckles(SKCanvas c, SKColor metal, bool spikes = false)
    {
        // The grip begins at y 72, exactly where the bar below ends, so the union joins them along
        // that edge. Moving one without the other could split the body.
        using var grip = RRect(26, 72, 102, 96, 12);
        using var rings = new SKPath();
        // Finger holes at x 35, 54.5, 74 and 93.5. With radius 12 and a spacing of 19.5 neighbours
        // overlap by 4.5 px, so the cut is one joined opening; the ink circles at the end of the
        // method bring back the separate rings.
        for (var i = 0; i < 4; i++) rings.AddCircle(35 + i * 19.5f, 52, 12);
        using var bar = RRect(20, 38, 108, 72, 14);
        using var body0 = Union(bar, grip);
        using var body = Diff(body0, rings);
        // Spikes are painted before the body, which hides their bases: these reach y 40, and the
        // body starts at 38.
        if (spikes)
            for (var i = 0; i < 4; i++) { using var sp = Poly(27 + i * 19.5f, 40, 35 + i * 19.5f, 22, 43 + i * 19.5f, 40); Shape(c, sp, Shade(metal, 0.2f), 3.5f, shadow: false); }
        Shape(c, body, metal, 5, light: 0.55f, dark: -0.35f);
        using (var hole = Stroke(Ink, 4)) for (var i = 0; i < 4; i++) c.DrawCircle(35 + i * 19.5f, 52, 12, hole);
    }

    static void Damage(SKCanvas c)
    {
        using var burst = Burst(64, 64, 60, 40, 11);
        Shape(c, burst, Hex("FF5A2A"), 5, light: 0.4f, dark: -0.2f);
        // Read the transforms from last to first: move the drawing's centre (64, 64) to the
        // origin, shrink to 72 percent, then place it at (64, 68). The knuckles, x 20 to 108, end
        // up at about 32 to 96, inside the burst.
        c.Save(); c.Translate(64, 68); c.Scale(0.72f); c.Translate(-64, -64); Knuckles(c, Hex("C9D1DE")); c.Restore();
    }

    static void Health(SKCanvas c)
    {
        using var h = Heart(64, 62, 50);
        Shape(c, h, Hex("EF3B4E"), 6, light: 0.45f, dark: -0.25f);
        // Two crossed bars merged into one path, so the outline follows the plus sign and doesn't
        // cross its middle.
        using var plus = Union(RRect(56, 40, 72, 84, 4), RRect(42, 54, 86, 70, 4));
        Flat(c, plus, Hex("FFFFFF"), 3);
    }

    /// <summary>
    /// A red ring with a slash and no background, so it can be laid over something else. It is the
    /// ResistMark sprite by itself and also crosses out the rats in the two eater skills.
    /// </summary>
    static void NoSign(SKCanvas c)
    {
        using var o = Stroke(Ink, 16); using var r = Stroke(Hex("F03A3A"), 9);
        // Both ink strokes come before both red ones. Finishing the ring first would let the
        // slash's ink cut through the red ring where they meet.
        c.DrawCircle(64, 64, 50, o); c.DrawLine(30, 30, 98, 98, o);
        c.DrawCircle(64, 64, 50, r); c.DrawLine(30, 30, 98, 98, r);
    }

    /// <summary>
    /// Draws a centred row of n small stars at the bottom as a level mark. With n = 0 the loop
    /// doesn't run and nothing is drawn.
    /// </summary>
    static void Pips(SKCanvas c, int n)
    {
        for (var i = 0; i < n; i++)
        {
            // The offset (n - 1) / 2 centres the row on 64: one star is at 64, two are at 49 and
            // 79, three at 34, 64 and 94. Dividing by 2f matters, because whole-number division
            // would put two stars at 64 and 94.
            var x = 64 + (i - (n - 1) / 2f) * 30;
            using var s = Star(x, 110, 15, 7);
            Shape(c, s, Hex("FFD54A"), 3.5f, shadow: false);
        }
    }

    /// <summary>
    /// Draws the skill with the given index in SkillNames. An index outside the cases gives the
    /// connector picture, not an error.
    /// </summary>
    public static void Skill(SKCanvas c, int t)
    {
        switch (t)
        {
            case 0: Items.BlackBomb(c, Items.BombMark.V); break;
            case 1: Items.BlackBomb(c, Items.BombMark.H); break;
            case 2: Items.BlackBomb(c, Items.BombMark.P); break;
            case 3: Items.RainbowBomb(c); break;
            case 4:
            {
                using var body = RRect(12, 30, 116, 104, 10);
                Shape(c, body, Hex("F4EFE4"), 5);
                using (var flap = Poly(14, 34, 64, 74, 114, 34)) { using var p = Fill(Hex("E2D9C6")); c.DrawPath(flap, p); using var o = Stroke(Ink, 4); c.DrawPath(flap, o); }
                using var seal = Circle(64, 76, 22);
                using (var o = Stroke(Ink, 8)) c.DrawPath(seal, o);
                // The first colour is added again at the end so that the sweep closes on the
                // colour it began with. Without it there would be a hard edge at the three o'clock
                // position. The fill also covers the inner half of the 8 px ink stroke, leaving 4
                // px visible.
                using (var f = new SKPaint { IsAntialias = true, Shader = SKShader.CreateSweepGradient(new SKPoint(64, 76), ItemShapes.Colors.Append(ItemShapes.Colors[0]).ToArray(), null) }) c.DrawPath(seal, f);
                break;
            }
            case 5:
            {
                for (var i = 0; i < 5; i++)
                {
                    // Five discs 72 degrees apart, starting at the top because y grows downwards
                    // and -90 points up. For i = 1 the angle is -18 degrees, which puts the centre
                    // near (94, 54). The count of 5 must not exceed the length of
                    // ItemShapes.Colors.
                    var a = (-90 + i * 72) * MathF.PI / 180;
                    using var d = Circle(64 + MathF.Cos(a) * 32, 64 + MathF.Sin(a) * 32, 17);
                    Shape(c, d, ItemShapes.Colors[i], 4);
                }
                using (var o = Stroke(Ink, 16)) c.DrawLine(36, 36, 92, 92, o);
                using (var r = Stroke(Hex("FFFFFF"), 8)) c.DrawLine(36, 36, 92, 92, r);
                break;
            }
            // The rat is shrunk to 80 percent about the centre and the canvas restored before
            // NoSign, so that the sign keeps its full size.
            case 6: c.Save(); c.Translate(64, 64); c.Scale(0.8f); c.Translate(-64, -64); Items.Rat(c); c.Restore(); NoSign(c); break;
            case 7:
                // Two smaller rats, the lower right one painted second and slightly larger, so it
                // stands in front. One sign crosses out both.
                c.Save(); c.Translate(40, 52); c.Scale(0.55f); c.Translate(-64, -64); Items.Rat(c); c.Restore();
                c.Save(); c.Translate(84, 78); c.Scale(0.6f); c.Translate(-64, -64); Items.Rat(c); c.Restore();
                NoSign(c); break;
            // Three levels share one drawing: t picks the burst colour, and t - 7 gives 1, 2 or 3
            // stars for cases 8, 9 and 10. The burst is centred at y 56, not 64, to leave room for
            // the stars.
            case 8: case 9: case 10:
            {
                using var burst = Burst(64, 56, 52, 34, 10, 8);
                Shape(c, burst, t == 10 ? Hex("FF3B2A") : t == 9 ? Hex("FF7A1F") : Hex("FFA41F"), 5, light: 0.4f, dark: -0.2f);
                c.Save(); c.Translate(64, 56); c.Scale(0.62f); c.Translate(-64, -64); ItemShapes.Glove(c, Hex("E8333A")); c.Restore();
                Pips(c, t - 7);
                break;
            }
            case 11: Hourglass(c); break;
            case 12: case 13: Dizzy(c, t == 13); break;
            case 14: Battery(c); break;
            case 15:
            {
                using var shield = new SKPath();
                shield.MoveTo(64, 8); shield.LineTo(112, 24); shield.CubicTo(112, 78, 92, 106, 64, 122); shield.CubicTo(36, 106, 16, 78, 16, 24); shield.Close();
                Shape(c, shield, Hex("3FA9F5"), 5, light: 0.45f);
                using var inner = new SKPath();
                // Covers the right half alone: the path runs down the right side to (64, 106), and
                // Close returns straight up the middle line.
                inner.MoveTo(64, 24); inner.LineTo(96, 34); inner.CubicTo(96, 74, 82, 94, 64, 106); inner.Close();
                using (var p = Fill(new SKColor(255, 255, 255, 90))) c.DrawPath(inner, p);
                using (var s = Star(64, 62, 24, 11)) Flat(c, s, Hex("FFFFFF"), 3);
                break;
            }
            case 16: Health(c); break;
            case 17: FirstAid(c); break;
            default: Items.Connector(c); break;
        }
    }

    static void Hourglass(SKCanvas c)
    {
        var glass = Hex("BDE7FF");
        using var g = new SKPath();
        // The outline runs clockwise from the top left: 68 px wide at the top, narrowing to 12 px
        // at the neck (x 58 to 70, y 64), then out again.
        g.MoveTo(30, 20); g.LineTo(98, 20); g.CubicTo(98, 52, 70, 58, 70, 64); g.CubicTo(70, 70, 98, 76, 98, 108); g.LineTo(30, 108);
        g.CubicTo(30, 76, 58, 70, 58, 64); g.CubicTo(58, 58, 30, 52, 30, 20); g.Close();
        Shape(c, g, glass, 5, light: 0.4f, dark: -0.1f);
        using (var sand = Poly(42, 106, 86, 106, 64, 82)) { using var p = Fill(Hex("FFB733")); c.DrawPath(sand, p); }
        using (var sand = Poly(40, 32, 88, 32, 64, 56)) { using var p = Fill(Hex("FFB733")); c.DrawPath(sand, p); }
        // The falling stream joins the upper sand's tip at y 56 to the lower heap, ending 2 px
        // inside it so that no gap shows.
        using (var s = Stroke(Hex("FFB733"), 3)) c.DrawLine(64, 56, 64, 84, s);
        // The wooden ends come last to cover the glass outline's flat edges at y 20 and 108.
        foreach (var y in new[] { 12f, 108f }) { using var cap = RRect(20, y, 108, y + 12, 5); Shape(c, cap, Hex("9B5A2E"), 4, shadow: false); }
    }

    /// <summary>
    /// A ring of stars; bolt adds a lightning bolt above it, which is what separates Stun2 from
    /// Stun1.
    /// </summary>
    static void Dizzy(SKCanvas c, bool bolt)
    {
        using (var o = Stroke(Ink, 10)) c.DrawOval(new SKRect(14, 44, 114, 90), o);
        using (var r = Stroke(Hex("B69CFF"), 5)) c.DrawOval(new SKRect(14, 44, 114, 90), r);
        // Position and size of the stars around the oval. The one at the front, y 88, is the
        // largest and the one at the back, y 44, the smallest, which gives the ring depth.
        foreach (var (x, y, s) in new[] { (22f, 62f, 18f), (64f, 88f, 20f), (104f, 60f, 16f), (64f, 44f, 13f) })
        { using var st = Star(x, y, s, s * 0.45f); Shape(c, st, Hex("FFD23F"), 4, shadow: false); }
        if (bolt) { using var b = Bolt(64, 30, 26); Shape(c, b, Hex("6FE3FF"), 4); }
    }

    static void Battery(SKCanvas c)
    {
        using var body = RRect(28, 24, 100, 118, 12);
        using var cap = RRect(50, 10, 78, 26, 4);
        // The terminal is painted before the body, which covers its last 2 px and hides the join.
        Flat(c, cap, Hex("B8C0CC"), 4);
        Shape(c, body, Hex("2F3542"), 5);
        using (var lvl = RRect(38, 58, 90, 108, 6)) Shape(c, lvl, Hex("5BE35B"), 3, shadow: false);
        using var b = Bolt(64, 66, 32);
        Shape(c, b, Hex("FFD23F"), 4, shadow: false);
    }

    static void FirstAid(SKCanvas c)
    {
        using var box = RRect(14, 34, 114, 112, 12);
        // The cut-out reaches the same bottom edge, y 44, as the outer shape, which leaves an
        // arch. The box is drawn later and hides everything below y 34, including the arch's feet.
        using var handle = Diff(RRect(44, 16, 84, 44, 10), RRect(54, 24, 74, 44, 4));
        Flat(c, handle, Hex("C7CDD8"), 4);
        Shape(c, box, Hex("F4F4F4"), 5, light: 0.1f, dark: -0.15f);
        using var cross = Union(RRect(54, 48, 74, 100, 4), RRect(38, 64, 90, 84, 4));
        Shape(c, cross, Hex("EF3B4E"), 3.5f, shadow: false);
    }

    /// <summary>
    /// Draws the quest with the given index in QuestNames; any index without a case gives the
    /// chest.
    /// </summary>
    public static void Quest(SKCanvas c, int t)
    {
        switch (t)
        {
            case 0:
            {
                // Ink for both links goes down before the colour of either, so the corner at (64,
                // 40) stays unbroken.
                using (var o = Stroke(Ink, 20)) { c.DrawLine(26, 92, 64, 40, o); c.DrawLine(64, 40, 102, 92, o); }
                using (var l = Stroke(Hex("FFE873"), 11)) { c.DrawLine(26, 92, 64, 40, l); c.DrawLine(64, 40, 102, 92, l); }
                // The third value is a colour index. It is the same for all three, since the
                // picture shows a chain of one colour, and the items are painted over the link
                // ends.
                foreach (var (x, y, ci) in new[] { (26f, 92f, 0), (64f, 40f, 0), (102f, 92f, 0) })
                    ItemShapes.DrawScaled(c, ci, 0.36f, x, y);
                break;
            }
            case 1: EnemyHead(c, true); break;
            case 2:
                // The side heads are drawn first at half size; the middle one follows at 62
                // percent and overlaps both.
                c.Save(); c.Translate(32, 64); c.Scale(0.5f); c.Translate(-64, -64); EnemyHead(c, true); c.Restore();
                c.Save(); c.Translate(96, 64); c.Scale(0.5f); c.Translate(-64, -64); EnemyHead(c, true); c.Restore();
                c.Save(); c.Translate(64, 58); c.Scale(0.62f); c.Translate(-64, -64); EnemyHead(c, true); c.Restore();
                break;
            case 3:
            {
                c.Save(); c.RotateDegrees(-12, 64, 64);
                using var card = RRect(30, 14, 98, 114, 10);
                Shape(c, card, Hex("6B4BD8"), 5);
                using (var inner = Stroke(Hex("FFD54A"), 3)) c.DrawRoundRect(38, 22, 52, 84, 6, 6, inner);
                using var s = Star(64, 64, 22, 9);
                Shape(c, s, Hex("FFD54A"), 3.5f, shadow: false);
                c.Restore();
                break;
            }
            case 4: Wheel(c); break;
            case 5: Dumbbell(c); break;
            case 6: Bag(c); break;
            default: Chest(c); break;
        }
    }

    /// <summary>
    /// Draws a capped head, with crossed-out eyes when beaten and a scowl otherwise. The quests use
    /// the beaten face and TargetEnemy the other.
    /// </summary>
    public static void EnemyHead(SKCanvas c, bool beaten)
    {
        using var head = Circle(64, 62, 46);
        Shape(c, head, Hex("E8B48A"), 5);
        // The cap's lower edge runs from x 18 to 110, the full width of the head circle (64 minus
        // and plus 46). The brim, y 50 to 62, is painted next and hides that straight edge at y
        // 58.
        using (var cap = new SKPath()) { cap.MoveTo(18, 58); cap.CubicTo(20, 10, 108, 10, 110, 58); cap.Close(); Shape(c, cap, Hex("2F3542"), 5, shadow: false); }
        using (var brim = RRect(14, 50, 114, 62, 5)) Shape(c, brim, Hex("22262F"), 4, shadow: false, gloss: false);
        using var ink = Stroke(Ink, 6);
        if (beaten)
        {
            foreach (var x in new[] { 46f, 82f }) { c.DrawLine(x - 8, 70, x + 8, 84, ink); c.DrawLine(x + 8, 70, x - 8, 84, ink); }
            // The curve's control point lies above its ends, y 92 against 100, so the mouth turns
            // down.
            using var m = new SKPath(); m.MoveTo(48, 100); m.QuadTo(64, 92, 80, 100); c.DrawPath(m, ink);
        }
        else
        {
            using var f = Fill(Ink); c.DrawCircle(46, 78, 6, f); c.DrawCircle(82, 78, 6, f);
            // The inner ends of the brows are 4 px lower than the outer ones, which makes the
            // angry look.
            c.DrawLine(36, 68, 54, 72, ink); c.DrawLine(92, 68, 74, 72, ink);
            c.DrawLine(50, 98, 78, 98, ink);
        }
    }

    static void Wheel(SKCanvas c)
    {
        using var rim = Circle(64, 60, 50);
        // The rim never goes through Shape as a whole, so its shadow and gloss are called by hand:
        // the shadow before the sectors and the gloss after them.
        Shadow(c, rim, 6, 5);
        using (var o = Stroke(Ink, 10)) c.DrawPath(rim, o);
        var cols = new[] { "E8333A", "FFC928", "3DBE4A", "2D8CF0", "9B4DDB", "FF7A1F", "2CC4C4", "F06BB0" };
        // Eight sectors of 45 degrees fill the circle, one for each entry in cols, so count, angle
        // and array length belong together. They also cover the inner half of the 10 px ink ring,
        // leaving 5 px outside.
        for (var i = 0; i < 8; i++) { using var p = Fill(Hex(cols[i])); c.DrawArc(new SKRect(14, 10, 114, 110), i * 45, 45, true, p); }
        // Spokes use the same multiples of 45 degrees as the sectors, so they lie exactly on the
        // borders between colours.
        using (var sp = Stroke(new SKColor(255, 255, 255, 200), 3)) for (var i = 0; i < 8; i++) { var a = i * 45 * MathF.PI / 180; c.DrawLine(64, 60, 64 + MathF.Cos(a) * 50, 60 + MathF.Sin(a) * 50, sp); }
        Gloss(c, rim, 110);
        using (var hub = Circle(64, 60, 11)) Shape(c, hub, Hex("FFD54A"), 4, shadow: false);
        using (var ptr = Poly(52, 2, 76, 2, 64, 22)) Shape(c, ptr, Hex("F4F4F4"), 4, shadow: false);
        using (var stand = Poly(50, 106, 78, 106, 88, 124, 40, 124)) Shape(c, stand, Hex("8A5A3A"), 4, shadow: false);
    }

    public static void Dumbbell(SKCanvas c)
    {
        using (var bar = RRect(24, 58, 104, 70, 5)) Shape(c, bar, Hex("C9D1DE"), 4, light: 0.5f);
        foreach (var x in new[] { 14f, 30f, 86f, 102f })
        {
            // The two inner plates are 72 px tall and the outer ones 52. Comparing floats exactly
            // works because x comes from the very literals listed above, so a changed position
            // must be changed here as well.
            var big = x is 30f or 86f;
            using var plate = RRect(x - 8, big ? 28 : 38, x + 8, big ? 100 : 90, 6);
            Shape(c, plate, Hex("3A3F4C"), 4.5f, shadow: x == 14f);
        }
    }

    static void Bag(SKCanvas c)
    {
        using var handle = Stroke(Ink, 10);
        using var handleF = Stroke(Hex("F2C94C"), 5);
        var h = new SKPath(); h.MoveTo(44, 46); h.CubicTo(44, 8, 84, 8, 84, 46);
        // The handle is stroked before the bag so that its ends, down to y 46, vanish behind the
        // bag's top edge at 40.
        c.DrawPath(h, handle); c.DrawPath(h, handleF);
        using var bag = Poly(22, 40, 106, 40, 114, 118, 14, 118);
        Shape(c, bag, Hex("E2466E"), 5);
        using (var s = Star(64, 82, 18, 8)) Flat(c, s, Hex("FFFFFF"), 3);
    }

    public static void Chest(SKCanvas c)
    {
        var wood = Hex("A0612F");
        using var body = RRect(14, 52, 114, 114, 8);
        using var lid = new SKPath(); lid.MoveTo(14, 58); lid.CubicTo(14, 18, 114, 18, 114, 58); lid.Close();
        Shape(c, body, wood, 5);
        Shape(c, lid, Shade(wood, 0.1f), 5, shadow: false);
        using (var band = Fill(Hex("E0B040"))) { c.DrawRect(30, 28, 12, 86, band); c.DrawRect(86, 28, 12, 86, band); }
        // The ink goes over the bands, and the line at y 58 redraws the edge between lid and body
        // that the bands had covered.
        using (var o = Stroke(Ink, 3)) { c.DrawRect(30, 28, 12, 86, o); c.DrawRect(86, 28, 12, 86, o); c.DrawLine(14, 58, 114, 58, o); }
        using (var lk = RRect(54, 50, 74, 74, 4)) Shape(c, lk, Hex("FFD54A"), 3.5f, shadow: false);
        using (var kh = Fill(Ink)) c.DrawCircle(64, 60, 3.5f, kh);
    }

    static void TargetEnemy(SKCanvas c)
    {
        EnemyHead(c, false);
        using var o = Stroke(Ink, 10); using var r = Stroke(Hex("FF4A3A"), 5);
        // The whole sight is drawn once in ink and once in red, so that ink never crosses red
        // where the four ticks cut the ring.
        foreach (var p in new[] { o, r }) { c.DrawCircle(64, 64, 56, p); c.DrawLine(64, 2, 64, 22, p); c.DrawLine(64, 106, 64, 126, p); c.DrawLine(2, 64, 22, 64, p); c.DrawLine(106, 64, 126, 64, p); }
    }

    public static void Lock(SKCanvas c)
    {
        using var shackle = Stroke(Ink, 18); using var sh = Stroke(Hex("B8C0CC"), 10);
        // The shackle's legs run to y 60 and the body starts at 54, so the body painted afterwards
        // closes over their ends.
        var s = new SKPath(); s.MoveTo(40, 60); s.LineTo(40, 40); s.CubicTo(40, 10, 88, 10, 88, 40); s.LineTo(88, 60);
        c.DrawPath(s, shackle); c.DrawPath(s, sh);
        using var body = RRect(24, 54, 104, 118, 12);
        Shape(c, body, Hex("FFB21E"), 5);
        using var hole = Union(Circle(64, 78, 9), Poly(58, 80, 70, 80, 72, 102, 56, 102));
        Flat(c, hole, Ink, 0);
    }

    public static void Check(SKCanvas c)
    {
        using var o = Stroke(Ink, 30); using var f = Stroke(Hex("5BE35B"), 18);
        var p = new SKPath(); p.MoveTo(22, 66); p.LineTo(52, 96); p.LineTo(106, 34);
        Shadow(c, Circle(64, 64, 1), 0, 0, 0);
        c.DrawPath(p, o); c.DrawPath(p, f);
    }

    static void Gift(SKCanvas c)
    {
        using var box = RRect(18, 52, 110, 118, 8);
        using var lid = RRect(12, 38, 116, 58, 6);
        Shape(c, box, Hex("E8333A"), 5); Shape(c, lid, Hex("F0555C"), 5, shadow: false);
        using (var rib = Fill(Hex("FFD54A"))) { c.DrawRect(56, 38, 16, 80, rib); }
        using (var o = Stroke(Ink, 3)) c.DrawRect(56, 38, 16, 80, o);
        // The bow loops mirror each other about x 64 (62 and 66, 30 and 98). They come last, to
        // cover the ribbon's top.
        using var bowL = Smooth(62, 38, 30, 14, 30, 38); using var bowR = Smooth(66, 38, 98, 14, 98, 38);
        Shape(c, bowL, Hex("FFD54A"), 4, shadow: false); Shape(c, bowR, Hex("FFD54A"), 4, shadow: false);
    }

    static void Friends(SKCanvas c)
    {
        // Draws one figure with sizes multiplied by s; x is the middle and y the shoulder line. At
        // s = 1 the body is 60 by 50 and the head has radius 20, centred 14 above the shoulders.
        void Person(float x, float y, float s, SKColor shirt)
        {
            using var body = new SKPath(); body.AddRoundRect(new SKRect(x - 30 * s, y, x + 30 * s, y + 50 * s), 24 * s, 24 * s);
            Shape(c, body, shirt, 4.5f);
            using var head = Circle(x, y - 14 * s, 20 * s);
            Shape(c, head, Hex("E8B48A"), 4.5f, shadow: false);
        }
        Person(40, 60, 0.8f, Hex("3C8CE7"));
        Person(88, 60, 0.8f, Hex("3DBE6A"));
        // The largest figure is drawn last and stands in front of the other two.
        Person(64, 70, 1f, Hex("E8333A"));
    }

    static void Gear(SKCanvas c)
    {
        // A burst with ten points serves as the toothed wheel, and the circle cut out of it leaves
        // a transparent hub.
        using var g = Burst(64, 64, 56, 44, 10);
        using var gg = Diff(g, Circle(64, 64, 18));
        Shape(c, gg, Hex("9AA7B8"), 5, light: 0.45f);
    }

    static void Speaker(SKCanvas c, bool muted)
    {
        using var sp = Poly(16, 48, 40, 48, 70, 20, 70, 108, 40, 80, 16, 80);
        Shape(c, sp, Hex("F4F4F4"), 5, light: 0.1f, dark: -0.15f);
        using var o = Stroke(Ink, 12); using var f = Stroke(Hex("F4F4F4"), 6);
        // Sound waves around (70, 64): starting at -50 and sweeping 100 degrees centres each arc
        // on the right-hand direction. The radii are 16 apart, so the outer arc's 12 px ink, from
        // 28 to 40, doesn't touch the inner arc.
        foreach (var r in new[] { 18f, 34f }) { c.DrawArc(new SKRect(70 - r, 64 - r, 70 + r, 64 + r), -50, 100, false, o); c.DrawArc(new SKRect(70 - r, 64 - r, 70 + r, 64 + r), -50, 100, false, f); }
    }

    static void Note(SKCanvas c)
    {
        using var o = Stroke(Ink, 16); using var f = Stroke(Hex("F4F4F4"), 8);
        // One open path makes both stems and the slanted beam. The right side is 10 px higher than
        // the left, and the note heads below follow the same step while covering the stem ends.
        var s = new SKPath(); s.MoveTo(48, 96); s.LineTo(48, 24); s.LineTo(100, 14); s.LineTo(100, 86);
        c.DrawPath(s, o); c.DrawPath(s, f);
        using var h1 = Oval(22, 82, 54, 108); using var h2 = Oval(74, 72, 106, 98);
        Shape(c, h1, Hex("F4F4F4"), 5, light: 0.1f, dark: -0.15f); Shape(c, h2, Hex("F4F4F4"), 5, light: 0.1f, dark: -0.15f);
    }

    static void InfinityIcon(SKCanvas c)
    {
        var p = new SKPath();
        // Four curves in one path that starts, crosses and ends at (64, 64). Stroking it whole,
        // ink then colour, keeps ink lines out of the crossing.
        p.MoveTo(64, 64); p.CubicTo(84, 30, 120, 36, 120, 64); p.CubicTo(120, 92, 84, 98, 64, 64);
        p.CubicTo(44, 30, 8, 36, 8, 64); p.CubicTo(8, 92, 44, 98, 64, 64);
        using var o = Stroke(Ink, 24); using var f = Stroke(Hex("FFC21A"), 14);
        c.DrawPath(p, o); c.DrawPath(p, f);
    }

    static void Pvp(SKCanvas c)
    {
        c.Save(); c.Translate(40, 64); c.Scale(0.62f); c.RotateDegrees(-20); c.Translate(-64, -64); ItemShapes.Glove(c, Hex("2D8CF0")); c.Restore();
        // The negative x scale mirrors the second glove so that the two face each other; its -20
        // degree turn is mirrored as well and appears as +20.
        c.Save(); c.Translate(88, 64); c.Scale(-0.62f, 0.62f); c.RotateDegrees(-20); c.Translate(-64, -64); ItemShapes.Glove(c, Hex("E8333A")); c.Restore();
        using var b = Burst(64, 40, 18, 9, 8);
        Shape(c, b, Hex("FFD23F"), 3, shadow: false);
    }

    static void AdIcon(SKCanvas c)
    {
        using var tv = RRect(12, 26, 116, 104, 14);
        Shape(c, tv, Hex("3A4254"), 5);
        using (var scr = RRect(22, 36, 106, 94, 8)) Flat(c, scr, Hex("3C8CE7"), 3);
        // The triangle's centre of mass is at x (54 + 84 + 54) / 3 = 64 and y 65, the middle of
        // the screen, so it looks centred although its box lies further right.
        using var play = Poly(54, 48, 84, 65, 54, 82);
        Flat(c, play, Hex("FFFFFF"), 3);
    }
}
