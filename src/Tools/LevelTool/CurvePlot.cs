/*
 * Draws on an in-memory Skia surface and writes it out as a PNG. Write fixes the scales from the
 * reports, then paints grid, city lines, labels and curves in that order, so the curves lie over
 * the grid. Line strokes one curve through points already in pixels, and Save encodes the surface
 * on both exits of Write.
 */
using SkiaSharp;

namespace StreetChain.Tools.Levels;

/// <summary>The difficulty curve as a picture: both bots' win rates and the planning bot's moves against the level number.</summary>
public static class CurvePlot
{
    /// <summary>
    /// Curves join the reports in the order given, so the list must be sorted by level number or
    /// the lines double back.
    /// </summary>
    public static void Write(IReadOnlyList<LevelReport> reports, string path, IReadOnlyList<int>? cityEnds = null)
    {
        const int width = 1600, height = 700, left = 70, right = 70, top = 40, bottom = 60;
        using var surface = SKSurface.Create(new SKImageInfo(width, height));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White);
        // Min and Max throw on an empty sequence, so no reports means a blank white picture.
        if (reports.Count == 0) { Save(surface, path); return; }
        var first = reports.Min(r => r.Number);
        // Keeps the span at least 1, so a single level does not make X divide by zero.
        var last = Math.Max(first + 1, reports.Max(r => r.Number));
        var maxMoves = Math.Max(10, reports.Max(r => r.Planning.Moves));
        float X(int n) => left + (float)(n - first) / (last - first) * (width - left - right);
        // Pixel rows grow downwards, hence 1 - share: 1 lands on row 40, 0.5 on 340 and 0 on 640.
        float Y(double share) => top + (float)(1 - share) * (height - top - bottom);

        using var axis = new SKPaint { Color = SKColors.Gray, StrokeWidth = 1, IsAntialias = true };
        using var font = new SKFont(SKTypeface.Default, 16);
        using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        for (var i = 0; i <= 4; i++)
        {
            var y = Y(i / 4.0);
            canvas.DrawLine(left, y, width - right, y, axis);
            canvas.DrawText($"{i * 25}%", 10, y + 5, font, ink);
            canvas.DrawText($"{maxMoves * i / 4:0}", width - right + 8, y + 5, font, ink);
        }
        using var boss = new SKPaint { Color = new SKColor(200, 200, 200), StrokeWidth = 1 };
        foreach (var end in cityEnds ?? Array.Empty<int>()) canvas.DrawLine(X(end), top, X(end), height - bottom, boss);
        // Rounds the first level up to a multiple of ten, then steps by twenty: from level 1 the
        // labels are 10, 30, 50.
        for (var n = (first + 9) / 10 * 10; n <= last; n += 20) canvas.DrawText(n.ToString(), X(n) - 10, height - bottom + 22, font, ink);

        Line(canvas, reports.Select(r => new SKPoint(X(r.Number), Y(r.Greedy.WinRate))), new SKColor(230, 120, 30));
        Line(canvas, reports.Select(r => new SKPoint(X(r.Number), Y(r.Planning.WinRate))), new SKColor(30, 90, 200));
        // Dividing by maxMoves fits moves to the 0 to 1 scale; a level the planning bot never won
        // has 0 moves and sits on the bottom line.
        Line(canvas, reports.Select(r => new SKPoint(X(r.Number), Y(r.Planning.Moves / maxMoves))), new SKColor(60, 160, 60));

        canvas.DrawText("win rate: greedy (orange), planning (blue); planning moves (green, right axis); grey lines: city ends", left, 26, font, ink);
        canvas.DrawText("level", width / 2f, height - 12, font, ink);
        Save(surface, path);
    }

    private static void Line(SKCanvas canvas, IEnumerable<SKPoint> points, SKColor colour)
    {
        using var paint = new SKPaint { Color = colour, StrokeWidth = 2, IsAntialias = true, Style = SKPaintStyle.Stroke };
        using var path = new SKPath();
        var started = false;
        foreach (var p in points)
        {
            if (!started) path.MoveTo(p);
            else path.LineTo(p);
            started = true;
        }
        canvas.DrawPath(path, paint);
    }

    /// <summary>
    /// Replaces an existing file; the folder must already exist.
    /// </summary>
    private static void Save(SKSurface surface, string path)
    {
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
