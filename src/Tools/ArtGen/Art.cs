/*
 * Draws the building blocks of the sprites onto a Skia canvas. The path builders return new paths,
 * which callers pass to Shape or Flat for the painted look; Bar, Glow and Cracks draw directly.
 * Shape layers shadow, outline, gradient body and gloss in that order, each covering part of the
 * one before. Colour helpers and paint factories sit underneath, and the caller owns the paints,
 * shaders and paths they return. Rng supplies repeatable randomness, so the same seed and the same
 * sequence of calls give the same drawing.
 */
using SkiaSharp;

namespace StreetChain.Tools.ArtGen;

/// <summary>
/// The house style in one place: every sprite is a filled vector shape with a bold dark outline, a vertical
/// gradient from a lighter top to a darker bottom, a soft drop shadow and a gloss highlight.
/// </summary>
public static class Art
{
    /// <summary>The outline colour of everything: a deep violet-black that reads on light and dark grounds.</summary>
    public static readonly SKColor Ink = new(0x1C, 0x16, 0x28);

    public static SKColor Hex(string hex)
    {
        // Six digits give an opaque colour; eight are read as alpha, red, green, blue, so
        // "#80FF0000" is a half-transparent red.
        hex = hex.TrimStart('#');
        var v = Convert.ToUInt32(hex, 16);
        return hex.Length == 8 ? new SKColor(v) : new SKColor((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>Mixes a colour towards white (f &gt; 0) or black (f &lt; 0).</summary>
    public static SKColor Shade(SKColor c, float f)
    {
        // Keep f within -1 to 1, or the result leaves the byte range. For v = 100, f = 0.35 gives
        // 100 + 155 * 0.35 = 154, and f = -0.3 gives 70.
        byte Mix(byte v) => f >= 0 ? (byte)(v + (255 - v) * f) : (byte)(v * (1 + f));
        return new SKColor(Mix(c.Red), Mix(c.Green), Mix(c.Blue), c.Alpha);
    }

    public static SKColor Alpha(SKColor c, byte a) => c.WithAlpha(a);

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    public static SKPaint Stroke(SKColor c, float w, SKStrokeCap cap = SKStrokeCap.Round) =>
        new() { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = c, StrokeWidth = w, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round };

    public static SKShader VGradient(SKRect r, SKColor top, SKColor bottom) =>
        SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), new[] { top, bottom }, null, SKShaderTileMode.Clamp);

    /// <summary>
    /// Without pos the colours are spaced evenly from top to bottom; otherwise pos needs one
    /// ascending value from 0 to 1 per colour.
    /// </summary>
    public static SKShader VGradient(SKRect r, SKColor[] colors, float[]? pos = null) =>
        SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), colors, pos, SKShaderTileMode.Clamp);

    public static SKShader Radial(SKPoint c, float r, SKColor inner, SKColor outer) =>
        SKShader.CreateRadialGradient(c, r, new[] { inner, outer }, null, SKShaderTileMode.Clamp);

    /// <summary>A soft shadow of the shape, dropped down and a little right.</summary>
    public static void Shadow(SKCanvas c, SKPath path, float dy = 5, float blur = 4, byte alpha = 110)
    {
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, alpha), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) };
        c.Save();
        // The default dy of 5 moves the shadow 2 right and 5 down. The surrounding Save and
        // Restore keep that shift from reaching later drawing.
        c.Translate(dy * 0.4f, dy);
        c.DrawPath(path, p);
        c.Restore();
    }

    /// <summary>
    /// The standard look: shadow, dark outline, gradient body and a gloss on the upper half.
    /// </summary>
    public static void Shape(SKCanvas c, SKPath path, SKColor color, float outline = 5, bool shadow = true, bool gloss = true,
        float light = 0.35f, float dark = -0.3f, SKColor? outlineColor = null)
    {
        // Offset and blur grow with the outline, so the shadow still shows beyond a thick one: an
        // outline of 5 gives a drop of 6 and a blur of 4.5.
        if (shadow) Shadow(c, path, outline + 1, outline * 0.9f);
        // A stroke is centred on the path, so it is drawn at twice the width and the body painted
        // next hides the inner half. An outline of 5 therefore shows 5 units outside the shape and
        // adds that much to its size.
        if (outline > 0)
            using (var o = Stroke(outlineColor ?? Ink, outline * 2)) c.DrawPath(path, o);
        // The gradient spans the path's own bounds, so a shape gets the full light-to-dark range
        // whatever its size.
        var b = path.Bounds;
        using (var f = new SKPaint { IsAntialias = true, Shader = VGradient(b, Shade(color, light), Shade(color, dark)) })
            c.DrawPath(path, f);
        if (gloss) Gloss(c, path);
    }

    /// <summary>A flat-coloured part with an outline, for small details.</summary>
    public static void Flat(SKCanvas c, SKPath path, SKColor color, float outline = 3)
    {
        if (outline > 0) using (var o = Stroke(Ink, outline * 2)) c.DrawPath(path, o);
        using var f = Fill(color);
        c.DrawPath(path, f);
    }

    /// <summary>A white sheen over the upper left of the shape, clipped to it.</summary>
    public static void Gloss(SKCanvas c, SKPath path, byte alpha = 90)
    {
        var b = path.Bounds;
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        // For a shape 100 by 100 the oval runs from 8 to 72 across and 4 to 46 down, fading to
        // nothing at its lower edge. The clip trims it where the shape is narrower than its
        // bounds.
        var r = new SKRect(b.Left + b.Width * 0.08f, b.Top + b.Height * 0.04f, b.Left + b.Width * 0.72f, b.Top + b.Height * 0.46f);
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom),
                new[] { new SKColor(255, 255, 255, alpha), new SKColor(255, 255, 255, 0) }, null, SKShaderTileMode.Clamp)
        };
        c.DrawOval(r, p);
        c.Restore();
    }

    /// <summary>A soft coloured glow behind something.</summary>
    public static void Glow(SKCanvas c, SKPoint center, float radius, SKColor color, byte alpha = 160)
    {
        // Both stops share the same red, green and blue and differ only in alpha, so the glow
        // fades out without shifting in hue.
        using var p = new SKPaint { IsAntialias = true, Shader = Radial(center, radius, color.WithAlpha(alpha), color.WithAlpha(0)) };
        c.DrawCircle(center, radius, p);
    }

    // ---- path builders ----

    public static SKPath Circle(float x, float y, float r) { var p = new SKPath(); p.AddCircle(x, y, r); return p; }
    public static SKPath Oval(float l, float t, float r, float b) { var p = new SKPath(); p.AddOval(new SKRect(l, t, r, b)); return p; }
    public static SKPath RRect(float l, float t, float r, float b, float rad) { var p = new SKPath(); p.AddRoundRect(new SKRect(l, t, r, b), rad, rad); return p; }
    public static SKPath Rect(float l, float t, float r, float b) { var p = new SKPath(); p.AddRect(new SKRect(l, t, r, b)); return p; }

    public static SKPath Poly(params float[] xy)
    {
        // Takes x, y pairs: at least one pair, and an even number of values.
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (var i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }

    /// <summary>A closed shape through the points with rounded corners (for organic outlines).</summary>
    public static SKPath Smooth(params float[] xy)
    {
        var n = xy.Length / 2;
        var p = new SKPath();
        // Wraps the index round the ring of points, so P(n) is P(0) and the last curve can close
        // the shape.
        SKPoint P(int i) { i = ((i % n) + n) % n; return new SKPoint(xy[2 * i], xy[2 * i + 1]); }
        SKPoint Mid(SKPoint a, SKPoint b) => new((a.X + b.X) / 2, (a.Y + b.Y) / 2);
        p.MoveTo(Mid(P(0), P(1)));
        // Each given point only steers a curve, and the outline passes through the midpoints
        // between neighbours. The shape thus stays inside the corners given: a square comes out as
        // a rounded blob touching the middle of its sides. The last pass ends on the starting
        // midpoint.
        for (var i = 1; i <= n; i++) p.QuadTo(P(i), Mid(P(i), P(i + 1)));
        p.Close();
        return p;
    }

    public static SKPath Union(params SKPath[] parts)
    {
        // Starts from a copy, so the caller's parts stay untouched and remain theirs to dispose;
        // only the intermediate results are disposed here. At least one part is required.
        var acc = new SKPath(parts[0]);
        for (var i = 1; i < parts.Length; i++) { var u = acc.Op(parts[i], SKPathOp.Union); acc.Dispose(); acc = u; }
        return acc;
    }

    public static SKPath Diff(SKPath a, SKPath b) => a.Op(b, SKPathOp.Difference);

    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotDeg = -90)
    {
        var p = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Even steps are tips and odd steps are notches. Five points make ten steps of 36
            // degrees, and since y grows downwards, the default -90 puts the first tip at the top.
            var a = (rotDeg + i * 180f / points) * MathF.PI / 180f;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    /// <summary>A comic "boom" burst with rounded points.</summary>
    public static SKPath Burst(float cx, float cy, float outer, float inner, int points, float rotDeg = 0)
    {
        var pts = new List<float>();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (rotDeg + i * 180f / points) * MathF.PI / 180f;
            pts.Add(cx + r * MathF.Cos(a)); pts.Add(cy + r * MathF.Sin(a));
        }
        // Corners are joined by straight lines, so any rounding comes from the round joins of the
        // outline stroke. With rotDeg 0 the first tip points right.
        return Poly(pts.ToArray());
    }

    public static SKPath Heart(float cx, float cy, float s)
    {
        var p = new SKPath();
        // Runs from the bottom tip up the left lobe to the notch at 0.45 s above the centre, then
        // back down the right lobe with mirrored control points. Change both curves together to
        // keep it symmetrical.
        p.MoveTo(cx, cy + s * 0.95f);
        p.CubicTo(cx - s * 1.35f, cy + s * 0.05f, cx - s * 0.95f, cy - s * 1.05f, cx, cy - s * 0.45f);
        p.CubicTo(cx + s * 0.95f, cy - s * 1.05f, cx + s * 1.35f, cy + s * 0.05f, cx, cy + s * 0.95f);
        p.Close();
        return p;
    }

    /// <summary>
    /// A six-cornered zigzag reaching s above and s below the centre.
    /// </summary>
    public static SKPath Bolt(float cx, float cy, float s) =>
        Poly(cx + 0.15f * s, cy - 1f * s, cx - 0.55f * s, cy + 0.12f * s, cx - 0.05f * s, cy + 0.12f * s,
             cx - 0.2f * s, cy + 1f * s, cx + 0.58f * s, cy - 0.2f * s, cx + 0.06f * s, cy - 0.2f * s);

    /// <summary>A double-headed arrow from a to b, as an outline path (for bomb marks).</summary>
    public static SKPath Arrow2(SKPoint a, SKPoint b, float shaft, float head, float headLen)
    {
        var d = new SKPoint(b.X - a.X, b.Y - a.Y);
        var len = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        // Unit vectors along and across the arrow; a and b must differ, or the division by len
        // yields no usable direction.
        var ux = d.X / len; var uy = d.Y / len; var nx = -uy; var ny = ux;
        // Turns a distance along the arrow and an offset across it into canvas coordinates.
        // Offsets are used on both sides, so shaft and head are half widths: a shaft of 4 draws 8
        // wide. Keep headLen under half the length so the two heads don't overlap.
        SKPoint At(float t, float n) => new(a.X + ux * t + nx * n, a.Y + uy * t + ny * n);
        var p = new SKPath();
        var pts = new[]
        {
            At(0, 0), At(headLen, head), At(headLen, shaft), At(len - headLen, shaft), At(len - headLen, head), At(len, 0),
            At(len - headLen, -head), At(len - headLen, -shaft), At(headLen, -shaft), At(headLen, -head)
        };
        p.AddPoly(pts, true);
        return p;
    }

    /// <summary>A thick stroked line with an outline (a limb, a pipe, a strap).</summary>
    public static void Bar(SKCanvas c, SKPoint a, SKPoint b, float width, SKColor color, float outline = 4, SKStrokeCap cap = SKStrokeCap.Round, bool sheen = true)
    {
        // The outline adds its width on each side. With a butt cap it stops flush with the bar's
        // ends, leaving them without an outline.
        if (outline > 0) using (var o = Stroke(Ink, width + outline * 2, cap)) c.DrawLine(a, b, o);
        using (var f = Stroke(color, width, cap)) c.DrawLine(a, b, f);
        if (sheen && width > 6)
        {
            var d = new SKPoint(b.X - a.X, b.Y - a.Y);
            // The floor keeps a zero-length bar from dividing by zero; its sheen then has no
            // offset.
            var len = MathF.Max(0.001f, MathF.Sqrt(d.X * d.X + d.Y * d.Y));
            var nx = -d.Y / len * width * 0.22f; var ny = d.X / len * width * 0.22f;
            // Flips the normal so the sheen lies on the upper side whichever way a and b are
            // ordered. A width of 20 moves it 4.4 off the centre line and draws it 5.6 wide.
            if (ny > 0) { nx = -nx; ny = -ny; }
            using var s = Stroke(Shade(color, 0.35f).WithAlpha(150), width * 0.28f, cap);
            c.DrawLine(a.X + nx, a.Y + ny, b.X + nx, b.Y + ny, s);
        }
    }

    /// <summary>Jagged dark crack lines from a start point (damage states).</summary>
    public static void Cracks(SKCanvas c, SKPath clip, Rng rng, int count, float len, SKPoint origin, float width = 3.5f)
    {
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        using var ink = Stroke(Ink, width);
        using var lite = Stroke(new SKColor(255, 255, 255, 90), width * 0.5f);
        for (var i = 0; i < count; i++)
        {
            // Spreads the cracks evenly round the origin, then shifts each by up to 25 degrees:
            // four cracks start near 0, 90, 180 and 270.
            var ang = (i * 360f / count + rng.Range(-25, 25)) * MathF.PI / 180;
            var p = new SKPath();
            var pt = origin;
            p.MoveTo(pt);
            var steps = 4;
            for (var s = 0; s < steps; s++)
            {
                // From here angles are in radians, and the turn accumulates, so a crack wanders
                // instead of zigzagging about one line.
                ang += rng.Range(-0.6f, 0.6f);
                var l = len / steps * rng.Range(0.7f, 1.3f);
                pt = new SKPoint(pt.X + MathF.Cos(ang) * l, pt.Y + MathF.Sin(ang) * l);
                p.LineTo(pt);
                // After the second segment, about 60% of cracks fork to a random side. The step
                // test comes first, so the random number is drawn only there; adding, removing or
                // reordering draws changes everything later drawn from the same rng.
                if (s == 1 && rng.Value() < 0.6f)
                {
                    var b = ang + rng.Range(0.6f, 1.1f) * (rng.Value() < 0.5 ? -1 : 1);
                    var q = new SKPath(); q.MoveTo(pt); q.LineTo(pt.X + MathF.Cos(b) * l, pt.Y + MathF.Sin(b) * l);
                    c.DrawPath(q, ink);
                }
            }
            // The pale copy goes down first, shifted right and down, so it shows as a lit edge
            // beside the dark line.
            c.Save(); c.Translate(1.5f, 1.5f); c.DrawPath(p, lite); c.Restore();
            c.DrawPath(p, ink);
        }
        c.Restore();
    }
}

/// <summary>A small fixed-seed generator (xorshift*), so the art never depends on the runtime's random source.</summary>
public sealed class Rng
{
    private ulong s;
    /// <summary>
    /// The arithmetic wraps on overflow. State zero is replaced because the shifts and XORs in Next
    /// would keep it at zero for good.
    /// </summary>
    public Rng(ulong seed) { s = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL; if (s == 0) s = 1; }
    public Rng(string name) : this(Hash(name)) { }

    public static ulong Hash(string text)
    {
        // Mixes in each UTF-16 unit with wrapping multiplication. Unlike string.GetHashCode, the
        // result is the same on every run, so a name keeps its art.
        ulong h = 14695981039346656037UL;
        foreach (var ch in text) { h ^= ch; h *= 1099511628211UL; }
        return h;
    }

    public ulong Next() { s ^= s >> 12; s ^= s << 25; s ^= s >> 27; return s * 2685821657736338717UL; }
    /// <summary>
    /// Keeps the top 24 bits, which a float holds exactly, so the result is at least 0 and below 1.
    /// </summary>
    public float Value() => (Next() >> 40) / (float)(1 << 24);
    public float Range(float a, float b) => a + (b - a) * Value();
    /// <summary>
    /// The shift leaves 31 bits, and the remainder picks the offset: Int(2, 5) takes it modulo 3
    /// and returns 2, 3 or 4. bExclusive must be greater than a; equal bounds divide by zero.
    /// </summary>
    public int Int(int a, int bExclusive) => a + (int)((Next() >> 33) % (ulong)(bExclusive - a));
}
