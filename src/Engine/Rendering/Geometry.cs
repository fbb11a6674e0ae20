using System.Numerics;

namespace StreetChain.Engine;

/// <summary>A parallelogram in screen pixels: a point at fractions (fx, fy) of it is origin + fx·axisX + fy·axisY.</summary>
public readonly struct QuadFrame
{
    public readonly Vector2 Origin, AxisX, AxisY;
    public QuadFrame(Vector2 origin, Vector2 axisX, Vector2 axisY) { Origin = origin; AxisX = axisX; AxisY = axisY; }
    public Vector2 At(float fx, float fy) => Origin + AxisX * fx + AxisY * fy;

    /// <summary>The frame of a local rectangle carried to the screen by a matrix and an optional 2D mapping.</summary>
    public static QuadFrame From(Rect local, System.Numerics.Matrix4x4 toWorld, Func<Vector3, Vector2>? toScreen = null)
    {
        Vector2 Map(float x, float y)
        {
            var w = Vector3.Transform(new Vector3(x, y, 0), toWorld);
            return toScreen == null ? new Vector2(w.X, w.Y) : toScreen(w);
        }
        var o = Map(local.xMin, local.yMin);
        return new QuadFrame(o, Map(local.xMax, local.yMin) - o, Map(local.xMin, local.yMax) - o);
    }

    /// <summary>The frame of a local rectangle as the camera shows it (the per-frame form: no mapping delegate).</summary>
    public static QuadFrame From(Rect local, System.Numerics.Matrix4x4 toWorld, Camera2D camera)
    {
        var o = camera.ToScreen(Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), toWorld));
        var x = camera.ToScreen(Vector3.Transform(new Vector3(local.xMax, local.yMin, 0), toWorld));
        var y = camera.ToScreen(Vector3.Transform(new Vector3(local.xMin, local.yMax, 0), toWorld));
        return new QuadFrame(o, x - o, y - o);
    }
}

/// <summary>Turns sprites, fills and rings into triangles of the draw list.</summary>
public static class Geometry
{
    /// <summary>Texture coordinates of a sprite at fractions of its rectangle, mirrored when flipped; zero without a sprite.</summary>
    public static Vector2 Uv(Sprite? s, float fx, float fy, bool flipX = false, bool flipY = false) =>
        s == null ? Vector2.Zero : s.UvAt(flipX ? 1 - fx : fx, flipY ? 1 - fy : fy);

    /// <summary>The part (fx0..fx1, fy0..fy1) of a frame, textured with the same part of the sprite (or of the
    /// sprite's part given by u/v ranges for sliced drawing).</summary>
    public static void Part(DrawList list, Sprite? s, QuadFrame f, float fx0, float fy0, float fx1, float fy1,
        float u0, float v0, float u1, float v1, Color c, Component? src, bool flipX = false, bool flipY = false)
    {
        list.AddQuad(s?.texture, f.At(fx0, fy0), f.At(fx0, fy1), f.At(fx1, fy1), f.At(fx1, fy0),
            Uv(s, u0, v0, flipX, flipY), Uv(s, u0, v1, flipX, flipY), Uv(s, u1, v1, flipX, flipY), Uv(s, u1, v0, flipX, flipY), c, src);
    }

    public static void Simple(DrawList list, Sprite? s, QuadFrame f, Color c, Component? src, bool flipX = false, bool flipY = false) =>
        Part(list, s, f, 0, 0, 1, 1, 0, 0, 1, 1, c, src, flipX, flipY);

    /// <summary>Nine-slice drawing: the sprite's borders keep their size (given as fractions of the frame), the
    /// middle stretches.</summary>
    public static void Sliced(DrawList list, Sprite s, QuadFrame f, float frameWidth, float frameHeight, float unitsPerPixel,
        Color c, Component? src, bool fillCenter = true, bool flipX = false, bool flipY = false)
    {
        var b = s.border;
        if (b == Vector4.Zero || frameWidth <= 0 || frameHeight <= 0) { Simple(list, s, f, c, src, flipX, flipY); return; }
        float l = b.X * unitsPerPixel, bo = b.Y * unitsPerPixel, r = b.Z * unitsPerPixel, t = b.W * unitsPerPixel;
        // Borders wider than the frame shrink together.
        if (l + r > frameWidth) { var k = frameWidth / (l + r); l *= k; r *= k; }
        if (bo + t > frameHeight) { var k = frameHeight / (bo + t); bo *= k; t *= k; }
        ReadOnlySpan<float> xs = stackalloc float[] { 0, l / frameWidth, 1 - r / frameWidth, 1 };
        ReadOnlySpan<float> ys = stackalloc float[] { 0, bo / frameHeight, 1 - t / frameHeight, 1 };
        ReadOnlySpan<float> us = stackalloc float[] { 0, b.X / s.rect.width, 1 - b.Z / s.rect.width, 1 };
        ReadOnlySpan<float> vs = stackalloc float[] { 0, b.Y / s.rect.height, 1 - b.W / s.rect.height, 1 };
        for (var iy = 0; iy < 3; iy++)
            for (var ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !fillCenter) continue;
                if (xs[ix + 1] <= xs[ix] || ys[iy + 1] <= ys[iy]) continue;
                Part(list, s, f, xs[ix], ys[iy], xs[ix + 1], ys[iy + 1], us[ix], vs[iy], us[ix + 1], vs[iy + 1], c, src, flipX, flipY);
            }
    }

    /// <summary>
    /// A radial fill of the frame: the part swept from the centre, starting at <paramref name="origin"/>
    /// (0 bottom, 1 right, 2 top, 3 left) through <paramref name="amount"/> of a full turn.
    /// </summary>
    public static void Radial(DrawList list, Sprite? s, QuadFrame f, float amount, int origin, bool clockwise, Color c, Component? src,
        bool flipX = false, bool flipY = false)
    {
        amount = Mathf.Clamp01(amount);
        if (amount <= 0) return;
        if (amount >= 1) { Simple(list, s, f, c, src, flipX, flipY); return; }
        var start = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        var sweep = amount * 360f;
        // Corners of the square lie 45° off every side's middle; between two of them the edge is straight,
        // so one triangle per piece covers the swept part exactly.
        Span<float> angles = stackalloc float[7]; // 0, at most five corners (45°..405° never reached), the sweep
        var count = 0;
        angles[count++] = 0;
        for (var a = 45f; a < sweep; a += 90f) angles[count++] = a;
        angles[count++] = sweep;
        var dir = clockwise ? -1f : 1f;
        var centre = new DrawVertex(f.At(0.5f, 0.5f), Uv(s, 0.5f, 0.5f, flipX, flipY), c);
        DrawVertex Edge(float a)
        {
            var rad = (start + dir * a) * Mathf.Deg2Rad;
            var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            var m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            var fx = 0.5f + d.X * 0.5f / m; var fy = 0.5f + d.Y * 0.5f / m;
            return new DrawVertex(f.At(fx, fy), Uv(s, fx, fy, flipX, flipY), c);
        }
        for (var i = 0; i + 1 < count; i++)
            list.AddTriangle(s?.texture, centre, Edge(angles[i]), Edge(angles[i + 1]), src);
    }

    /// <summary>
    /// A ring inside the frame between the inner radius and the edge (radii in texture units: 0.5 is the frame's
    /// half size), covering <paramref name="amount"/> of a turn clockwise from the top. An inner radius of 0 gives a disc.
    /// </summary>
    public static void Ring(DrawList list, Sprite? s, QuadFrame f, float innerRadius, float amount, Color c, Component? src, int segments = 64)
    {
        amount = Mathf.Clamp01(amount);
        if (amount <= 0) return;
        innerRadius = Mathf.Clamp(innerRadius, 0f, 0.5f);
        var n = Math.Max(1, (int)MathF.Ceiling(segments * amount));
        var sweep = amount * MathF.PI * 2f;
        DrawVertex At(float radius, float a)
        {
            var fx = 0.5f + MathF.Sin(a) * radius; var fy = 0.5f + MathF.Cos(a) * radius;
            return new DrawVertex(f.At(fx, fy), Uv(s, fx, fy), c);
        }
        for (var i = 0; i < n; i++)
        {
            var a0 = sweep * i / n; var a1 = sweep * (i + 1) / n;
            var o0 = At(0.5f, a0); var o1 = At(0.5f, a1);
            if (innerRadius <= 0)
            {
                list.AddTriangle(s?.texture, At(0, 0), o0, o1, src);
                continue;
            }
            var i0 = At(innerRadius, a0); var i1 = At(innerRadius, a1);
            list.AddTriangle(s?.texture, i0, o0, o1, src);
            list.AddTriangle(s?.texture, i0, o1, i1, src);
        }
    }
}
