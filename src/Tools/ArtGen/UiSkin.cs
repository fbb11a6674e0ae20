/*
 * Draws the interface sprites in code and registers each with a SpriteWriter under a name, a pixel
 * size, a drawing callback and, for stretchable pieces, a 9-slice border. Generate is the way in;
 * the private methods below it each paint one kind of piece on the canvas they are handed and keep
 * nothing between calls. Apart from Panel, they use fixed coordinates that fit the size given in
 * Generate, so size, border and drawing have to change together. Painting runs back to front:
 * shadow and outline first, then the fill, then highlights, and a later step covers part of an
 * earlier one.
 */
using SkiaSharp;
using static StreetChain.Tools.ArtGen.Art;

namespace StreetChain.Tools.ArtGen;

/// <summary>
/// The interface skin (Sprites/UI): panels, window frames, buttons with pressed looks, bars, badges, toggles, a close
/// button and the toast ground. Stretchable pieces carry 9-slice borders (left, bottom, right, top) in the catalogue.
/// </summary>
public static class UiSkin
{
    /// <summary>
    /// Each entry yields four sprites in Generate: "Green" gives UI/ButtonGreen, UI/RoundGreen and
    /// a _Pressed twin of both. The name becomes part of the sprite name, so renaming an entry
    /// renames its sprites.
    /// </summary>
    public static readonly (string Name, string Color)[] ButtonColors =
    {
        ("Green", "3DBE4A"), ("Blue", "2D8CF0"), ("Red", "E8333A"), ("Yellow", "FFC21A"), ("Purple", "9B4DDB"), ("Grey", "8A90A0"), ("Orange", "FF8A1F")
    };

    public static void Generate(SpriteWriter w)
    {
        w.Add("UI/Panel", 96, 96, c => Panel(c, 96, 96, Hex("2A2F45"), 200), border: new[] { 30, 30, 30, 30 }, group: "UI");
        w.Add("UI/PanelLight", 96, 96, c => Panel(c, 96, 96, Hex("F4EEE0"), 255), border: new[] { 30, 30, 30, 30 }, group: "UI");
        // The top border of 64 contains the whole highlight, whose lower edge lies at y = 51, and
        // the corners contain the rivets, so none of these is distorted when the middle stretches.
        w.Add("UI/WindowFrame", 160, 160, WindowFrame, border: new[] { 56, 48, 56, 64 }, group: "UI");
        w.Add("UI/WindowTitle", 192, 72, TitleRibbon, border: new[] { 52, 24, 52, 24 }, group: "UI");
        w.Add("UI/Slot", 96, 96, Slot, border: new[] { 26, 26, 26, 26 }, group: "UI");
        // Zero top and bottom borders leave only the width to slice; the 8 pixels at each end hold
        // the rounded tips, which finish at x = 5.
        w.Add("UI/Divider", 96, 12, c => { using var r = RRect(2, 3, 94, 9, 3); using var p = Fill(Hex("C8B89A")); c.DrawPath(r, p); }, border: new[] { 8, 0, 8, 0 }, group: "UI");
        foreach (var (name, col) in ButtonColors)
        {
            // Declared inside the loop, so each callback captures its own colour whenever it is
            // run; one variable shared by all passes could leave every button with the last
            // colour.
            var color = Hex(col);
            w.Add("UI/Button" + name, 160, 80, c => Button(c, color, false), border: new[] { 36, 30, 36, 30 }, group: "UI");
            w.Add("UI/Button" + name + "_Pressed", 160, 80, c => Button(c, color, true), border: new[] { 36, 30, 36, 30 }, group: "UI");
            w.Add("UI/Round" + name, 96, 96, c => Round(c, color, false), group: "UI");
            w.Add("UI/Round" + name + "_Pressed", 96, 96, c => Round(c, color, true), group: "UI");
        }
        w.Add("UI/ButtonDisabled", 160, 80, c => Button(c, Hex("5A5F6E"), false, 0.15f), border: new[] { 36, 30, 36, 30 }, group: "UI");
        w.Add("UI/BarFrame", 128, 44, BarFrame, border: new[] { 22, 20, 22, 20 }, group: "UI");
        foreach (var (name, col) in new[] { ("Red", "F0404A"), ("Green", "4FD65A"), ("Blue", "3AA0FF"), ("Yellow", "FFC81A"), ("Purple", "A05AF0") })
        {
            var color = Hex(col);
            w.Add("UI/BarFill" + name, 64, 28, c => BarFill(c, color, 255), border: new[] { 14, 12, 14, 12 }, group: "UI");
        }
        w.Add("UI/BarPreview", 64, 28, c => BarFill(c, Hex("FFFFFF"), 150), border: new[] { 14, 12, 14, 12 }, group: "UI");
        w.Add("UI/Badge", 48, 48, c => Badge(c, Hex("E8333A")), group: "UI");
        w.Add("UI/BadgeGreen", 48, 48, c => Badge(c, Hex("3DBE4A")), group: "UI");
        w.Add("UI/ToggleOn", 112, 56, c => Toggle(c, true), group: "UI");
        w.Add("UI/ToggleOff", 112, 56, c => Toggle(c, false), group: "UI");
        w.Add("UI/CheckOn", 64, 64, c => Check(c, true), group: "UI");
        w.Add("UI/CheckOff", 64, 64, c => Check(c, false), group: "UI");
        w.Add("UI/Close", 80, 80, c => Close(c, false), group: "UI");
        w.Add("UI/Close_Pressed", 80, 80, c => Close(c, true), group: "UI");
        w.Add("UI/Toast", 128, 64, Toast, border: new[] { 32, 28, 32, 28 }, group: "UI");
        w.Add("UI/TabOn", 128, 64, c => Tab(c, true), border: new[] { 30, 20, 30, 30 }, group: "UI");
        w.Add("UI/TabOff", 128, 64, c => Tab(c, false), border: new[] { 30, 20, 30, 30 }, group: "UI");
        w.Add("UI/AssetBar", 128, 56, AssetPill, border: new[] { 40, 26, 30, 26 }, group: "UI");
        w.Add("UI/Plus", 56, 56, Plus, group: "UI");
        w.Add("UI/Radial", 128, 128, c => { using var p = Fill(Hex("FFFFFF")); c.DrawCircle(64, 64, 62, p); }, group: "UI");
        // A 14 wide stroke on radius 56 covers radii 49 to 63, which just stays inside the 128
        // pixel sprite.
        w.Add("UI/Ring", 128, 128, c => { using var p = Stroke(Hex("FFFFFF"), 14); c.DrawCircle(64, 64, 56, p); }, group: "UI");
        w.Add("UI/Glow", 128, 128, c => Glow(c, new SKPoint(64, 64), 64, Hex("FFF3B0"), 255), group: "UI");
        w.Add("UI/Rays", 256, 256, Rays, group: "UI");
        w.Add("UI/White", 16, 16, c => { using var p = Fill(Hex("FFFFFF")); c.DrawRect(0, 0, 16, 16, p); }, border: new[] { 4, 4, 4, 4 }, group: "UI");
        w.Add("UI/Spinner", 96, 96, Spinner, group: "UI");
        w.Add("UI/SpeechBubble", 128, 96, Bubble, border: new[] { 36, 40, 36, 28 }, group: "UI");
    }

    static void Panel(SKCanvas c, int w, int h, SKColor col, byte alpha)
    {
        // The body is inset from the canvas to leave room for the outline, which reaches 4 pixels
        // beyond it, and for the shadow. The highlight further down sits 5 pixels inside the body
        // on all sides, hence its radius of 17 against 22.
        using var r = RRect(6, 5, w - 6, h - 8, 22);
        Shadow(c, r, 4, 4);
        // The stroke is centred on the edge and painted before the fill, so an opaque fill hides
        // its inner half and 4 of the 8 pixels remain. With an alpha of 200 the inner half still
        // shows through faintly.
        using (var o = Stroke(Ink, 8)) c.DrawPath(r, o);
        using (var p = new SKPaint { IsAntialias = true, Shader = VGradient(r.Bounds, Shade(col, 0.12f).WithAlpha(alpha), Shade(col, -0.1f).WithAlpha(alpha)) }) c.DrawPath(r, p);
        using (var hi = Stroke(new SKColor(255, 255, 255, 60), 3)) c.DrawRoundRect(11, 10, w - 22, h - 23, 17, 17, hi);
    }

    static void WindowFrame(SKCanvas c)
    {
        using var outer = RRect(6, 6, 154, 150, 30);
        Shadow(c, outer, 6, 6, 140);
        // The shadow has just been drawn with its own settings, so Shape is told to leave it out;
        // otherwise the frame could get two.
        Shape(c, outer, Hex("FFB020"), 6, shadow: false, gloss: false, light: 0.35f, dark: -0.25f);
        using var inner = RRect(20, 22, 140, 136, 18);
        using (var p = new SKPaint { IsAntialias = true, Shader = VGradient(inner.Bounds, Hex("FBF5E8"), Hex("E8DCC4")) }) c.DrawPath(inner, p);
        using (var o = Stroke(Shade(Hex("FFB020"), -0.45f), 4)) c.DrawPath(inner, o);
        using (var hi = Stroke(new SKColor(255, 255, 255, 130), 3)) c.DrawRoundRect(12, 11, 136, 40, 22, 22, hi);
        using var rivet = Fill(Shade(Hex("FFB020"), -0.35f));
        foreach (var (x, y) in new[] { (16f, 16f), (144f, 16f), (16f, 140f), (144f, 140f) }) c.DrawCircle(x, y, 3.5f, rivet);
    }

    static void TitleRibbon(SKCanvas c)
    {
        // The tails go down first and run to x = 40 and x = 152, well under the band that spans 22
        // to 170, so their inner ends are hidden. Both lie within the 52 pixel side borders and
        // keep their width when the title stretches.
        using var tailL = Poly(2, 22, 40, 22, 40, 62, 2, 62, 16, 42);
        using var tailR = Poly(190, 22, 152, 22, 152, 62, 190, 62, 176, 42);
        Shape(c, tailL, Hex("B8252C"), 4); Shape(c, tailR, Hex("B8252C"), 4);
        using var band = RRect(22, 8, 170, 56, 10);
        Shape(c, band, Hex("E8333A"), 5);
    }

    static void Slot(SKCanvas c)
    {
        using var r = RRect(5, 5, 91, 91, 18);
        using (var o = Stroke(Ink, 6)) c.DrawPath(r, o);
        // The gradient runs from darker at the top to lighter at the bottom, the reverse of Panel,
        // which makes the slot look sunken.
        using (var p = new SKPaint { IsAntialias = true, Shader = VGradient(r.Bounds, Hex("D8CCB4"), Hex("F2EADA")) }) c.DrawPath(r, p);
        using (var inset = Stroke(new SKColor(0, 0, 0, 50), 4)) c.DrawRoundRect(9, 9, 78, 78, 14, 14, inset);
    }

    /// <summary>
    /// A darker base stays put while the face moves over it. Released, the face spans y = 5 to 68
    /// and shows 7 pixels of base below; pressed, it spans 10 to 73 and shows 2. The face is 63
    /// high in both looks, so a change to one offset needs the same change to the other. lightBoost
    /// counts only when the button is not pressed.
    /// </summary>
    static void Button(SKCanvas c, SKColor col, bool pressed, float lightBoost = 0)
    {
        var drop = pressed ? 2f : 7f;
        var top = pressed ? 10f : 5f;
        using var baseR = RRect(5, 10, 155, 75, 22);
        Shadow(c, baseR, 3, 3);
        Shape(c, baseR, Shade(col, -0.45f), 5, shadow: false, gloss: false);
        using var face = RRect(5, top, 155, 75 - drop, 22);
        Shape(c, face, Shade(col, pressed ? -0.1f : lightBoost), 5, shadow: false, gloss: !pressed, light: 0.35f, dark: -0.12f);
        using (var hi = Stroke(new SKColor(255, 255, 255, pressed ? (byte)40 : (byte)110), 3)) c.DrawRoundRect(14, top + 6, 132, 14, 7, 7, hi);
    }

    static void Round(SKCanvas c, SKColor col, bool pressed)
    {
        // Pressing lowers the face by 4 and shrinks its radius by 1, so the visible rim of the
        // base at the bottom goes from 6 pixels to 3.
        var dy = pressed ? 4f : 0;
        using var baseC = Circle(48, 52, 40);
        Shape(c, baseC, Shade(col, -0.45f), 5, gloss: false);
        using var face = Circle(48, 46 + dy, 40 - (pressed ? 1 : 0));
        Shape(c, face, pressed ? Shade(col, -0.1f) : col, 5, shadow: false, gloss: !pressed, light: 0.4f, dark: -0.15f);
    }

    static void BarFrame(SKCanvas c)
    {
        using var r = RRect(4, 4, 124, 40, 18);
        Shadow(c, r, 3, 3);
        using (var o = Stroke(Ink, 8)) c.DrawPath(r, o);
        using (var p = new SKPaint { IsAntialias = true, Shader = VGradient(r.Bounds, Hex("141824"), Hex("2A3040")) }) c.DrawPath(r, p);
        using (var hi = Stroke(new SKColor(255, 255, 255, 40), 2)) c.DrawRoundRect(8, 30, 112, 6, 3, 3, hi);
    }

    static void BarFill(SKCanvas c, SKColor col, byte alpha)
    {
        using var r = RRect(2, 2, 62, 26, 12);
        // The pure colour sits 45% of the way down, with a lighter shade above and a darker one
        // below. All three stops carry the same alpha, so a translucent fill is evenly
        // translucent.
        using (var p = new SKPaint { IsAntialias = true, Shader = VGradient(r.Bounds, new[] { Shade(col, 0.45f).WithAlpha(alpha), col.WithAlpha(alpha), Shade(col, -0.25f).WithAlpha(alpha) }, new[] { 0f, 0.45f, 1f }) })
            c.DrawPath(r, p);
        // The highlight fades along with the fill: alpha 255 gives 140 and alpha 150 gives 82.
        using (var hi = Stroke(new SKColor(255, 255, 255, (byte)(alpha * 0.55f)), 3)) c.DrawLine(12, 8, 52, 8, hi);
    }

    static void Badge(SKCanvas c, SKColor col)
    {
        using var b = Circle(24, 23, 18);
        Shape(c, b, col, 4, light: 0.45f, dark: -0.2f);
    }

    static void Toggle(SKCanvas c, bool on)
    {
        using var track = RRect(6, 8, 106, 50, 21);
        // The light and dark amounts have swapped signs compared with the raised shapes, so the
        // track reads as a groove under the knob.
        Shape(c, track, on ? Hex("3DBE4A") : Hex("5A5F6E"), 4.5f, gloss: false, light: -0.1f, dark: 0.1f);
        // Both positions lie 28 from the track's middle at x = 56, which leaves 3 pixels between
        // the knob and the track's end on either side.
        using var knob = Circle(on ? 84 : 28, 28, 19);
        Shape(c, knob, Hex("F4F4F4"), 4, light: 0.2f, dark: -0.2f);
    }

    static void Check(SKCanvas c, bool on)
    {
        using var box = RRect(6, 6, 58, 58, 12);
        Shape(c, box, Hex("F4EEE0"), 4.5f, light: 0.1f, dark: -0.1f);
        if (on)
        {
            using var o = Stroke(Ink, 14); using var f = Stroke(Hex("3DBE4A"), 8);
            var p = new SKPath(); p.MoveTo(16, 32); p.LineTo(28, 44); p.LineTo(50, 18);
            // The same path is stroked twice, 14 wide in ink and then 8 wide in green, leaving a 3
            // pixel outline around the tick.
            c.DrawPath(p, o); c.DrawPath(p, f);
        }
    }

    static void Close(SKCanvas c, bool pressed)
    {
        // Moving the centre to the origin, scaling and moving back shrinks the pressed look around
        // (40, 40) instead of the top left corner. Restore at the end undoes this.
        c.Save(); if (pressed) { c.Translate(40, 40); c.Scale(0.92f); c.Translate(-40, -40); }
        using var disc = Circle(40, 40, 32);
        Shape(c, disc, pressed ? Hex("B8252C") : Hex("E8333A"), 5, light: 0.4f);
        using var o = Stroke(Ink, 16); using var f = Stroke(Hex("FFFFFF"), 8);
        // Both ink bars are drawn before either white one. Finishing one bar at a time would lay
        // the second bar's ink across the first white bar.
        foreach (var p in new[] { o, f }) { c.DrawLine(28, 28, 52, 52, p); c.DrawLine(52, 28, 28, 52, p); }
        c.Restore();
    }

    static void Toast(SKCanvas c)
    {
        using var r = RRect(6, 6, 122, 56, 24);
        Shadow(c, r, 4, 4, 130);
        using (var o = Stroke(new SKColor(255, 255, 255, 70), 4)) c.DrawPath(r, o);
        using (var p = Fill(new SKColor(16, 14, 28, 215))) c.DrawPath(r, p);
    }

    static void Tab(SKCanvas c, bool on)
    {
        // The shape runs down to y = 80 but is clipped at 64, so its bottom edge is cut off and
        // the tab ends open and practically straight-sided.
        using var r = RRect(5, 5, 123, 80, 20);
        c.Save(); c.ClipRect(new SKRect(0, 0, 128, 64));
        Shape(c, r, on ? Hex("FFB020") : Hex("8A7A60"), 5, shadow: false, light: 0.3f, dark: -0.1f);
        c.Restore();
    }

    static void AssetPill(SKCanvas c)
    {
        using var r = RRect(6, 8, 122, 50, 20);
        using (var o = Stroke(Ink, 7)) c.DrawPath(r, o);
        using (var p = Fill(new SKColor(20, 18, 34, 200))) c.DrawPath(r, p);
        using (var hi = Stroke(new SKColor(255, 255, 255, 50), 2.5f)) c.DrawRoundRect(12, 13, 104, 8, 4, 4, hi);
    }

    static void Plus(SKCanvas c)
    {
        using var d = Circle(28, 28, 22);
        Shape(c, d, Hex("3DBE4A"), 4);
        // Joining the bars into one path lets Flat treat the cross as a single shape, with no
        // edges meeting in the middle.
        using var p = Union(RRect(24, 14, 32, 42, 3), RRect(14, 24, 42, 32, 3));
        Flat(c, p, Hex("FFFFFF"), 2.5f);
    }

    static void Rays(SKCanvas c)
    {
        for (var i = 0; i < 16; i++)
        {
            using var p = new SKPaint { IsAntialias = true, Shader = Radial(new SKPoint(128, 128), 128, new SKColor(255, 240, 170, 200), new SKColor(255, 240, 170, 0)) };
            // Sixteen wedges start 22.5 degrees apart and fill the circle; each is 10 degrees
            // wide, leaving gaps of 12.5. The gradient fades them out before the sprite's edge.
            c.DrawArc(new SKRect(0, 0, 256, 256), i * 22.5f, 10, true, p);
        }
    }

    static void Spinner(SKCanvas c)
    {
        for (var i = 0; i < 10; i++)
        {
            var a = i * 36 * MathF.PI / 180;
            // Ten dots, 36 degrees apart, grow clockwise from radius 4 to 9.4 while their alpha
            // climbs from 60 to 231. The largest reaches 43.4 from the centre, inside the half
            // width of 48.
            using var d = Circle(48 + MathF.Cos(a) * 34, 48 + MathF.Sin(a) * 34, 4 + i * 0.6f);
            using var p = Fill(new SKColor(255, 255, 255, (byte)(60 + i * 19)));
            c.DrawPath(d, p);
        }
    }

    static void Bubble(SKCanvas c)
    {
        // The tail starts at y = 60, inside the body that ends at 70, so the union has one
        // continuous outline with no line between them.
        using var body = Union(RRect(6, 6, 122, 70, 24), Poly(30, 60, 56, 60, 26, 90));
        Shape(c, body, Hex("FFFFFF"), 4.5f, light: 0, dark: -0.08f, gloss: false);
    }
}
