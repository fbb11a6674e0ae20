/*
 * Composes a 540 x 960 fight screen from finished sprites and saves it as mock_fight.png. The
 * sprites are read back as PNG files from the writer's root folder, so the generators must have
 * put them there first. Local functions in Write share the work: Get loads and caches bitmaps, Put
 * places one by its centre, and Nine stretches one as a nine-patch. Drawing runs back to front, so
 * moving a call changes what covers what.
 */
using SkiaSharp;

namespace StreetChain.Tools.ArtGen;

/// <summary>A fight screen put together from the generated sprites, to judge them the way a player sees them.</summary>
public static class Mockup
{
    public static void Write(SpriteWriter w, string outDir)
    {
        var cache = new Dictionary<string, SKBitmap>();
        // The cache keeps ownership of the bitmaps until the end of Write disposes them, so a
        // caller must not dispose what it gets here.
        SKBitmap Get(string name) => cache.TryGetValue(name, out var b) ? b : cache[name] = SKBitmap.Decode(Path.Combine(w.Root, name + ".png"));
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        void Put(SKCanvas c, string name, float cx, float cy, float width, float? height = null)
        {
            var b = Get(name);
            // Without a height the sprite keeps its proportions: a 200 x 300 bitmap put at width
            // 250 comes out 375 high.
            var h = height ?? width * b.Height / b.Width;
            using var img = SKImage.FromBitmap(b);
            c.DrawImage(img, new SKRect(cx - width / 2, cy - h / 2, cx + width / 2, cy + h / 2), sampling);
        }
        void Nine(SKCanvas c, string name, SKRect dst, int[] border)
        {
            var b = Get(name);
            using var img = SKImage.FromBitmap(b);
            // The border is ordered left, bottom, right, top, not clockwise from the top.
            // UI/AssetBar's 40, 26, 30, 26 keeps 40 px unstretched on the left and 30 px on the
            // right.
            var center = new SKRectI(border[0], border[3], b.Width - border[2], b.Height - border[1]);
            c.DrawImageNinePatch(img, center, dst, SKFilterMode.Linear);
        }

        using var bmp = SpriteWriter.Render(540, 960, c =>
        {
            Put(c, "Backgrounds/Rayon1", 270, 480, 540, 960);
            // fighters stand above the board
            Put(c, "Fighters/Hero_Idle", 130, 300, 250);
            Put(c, "Fighters/Bycheps_Strike", 410, 300, 250);
            // health and power bars
            Nine(c, "UI/BarFrame", new SKRect(14, 96, 254, 126), new[] { 22, 20, 22, 20 });
            // The fill starts 6 px inside the frame and ends at 200, well before the frame's right
            // edge at 254, so the bar reads as partly used.
            Nine(c, "UI/BarFillRed", new SKRect(20, 101, 200, 121), new[] { 14, 12, 14, 12 });
            Nine(c, "UI/BarFrame", new SKRect(286, 96, 526, 126), new[] { 22, 20, 22, 20 });
            Nine(c, "UI/BarFillRed", new SKRect(292, 101, 470, 121), new[] { 14, 12, 14, 12 });
            Put(c, "Icons/Health", 26, 111, 40);
            Put(c, "Icons/Enemy_Bycheps", 516, 111, 46);
            Nine(c, "UI/BarFrame", new SKRect(120, 418, 420, 444), new[] { 22, 20, 22, 20 });
            Nine(c, "UI/BarFillBlue", new SKRect(126, 422, 310, 440), new[] { 14, 12, 14, 12 });
            Nine(c, "UI/BarPreview", new SKRect(300, 422, 360, 440), new[] { 14, 12, 14, 12 });
            Put(c, "Icons/Asset_Energy", 118, 431, 36);
            // the top asset bar
            for (var i = 0; i < 3; i++)
            {
                Nine(c, "UI/AssetBar", new SKRect(14 + i * 176, 14, 170 + i * 176, 60), new[] { 40, 26, 30, 26 });
                Put(c, "Icons/Asset_" + new[] { "Money", "Energy", "Star" }[i], 40 + i * 176, 37, 44);
                Put(c, "UI/Plus", 150 + i * 176, 37, 30);
            }
            // the board
            const float cell = 70, left = 25, top = 455;
            Nine(c, "Board/BoardFrame", new SKRect(left - 14, top - 14, left + 7 * cell + 14, top + 7 * cell + 14), new[] { 32, 32, 32, 32 });
            var rng = new Rng("mockup");
            var names = new string[7, 7];
            for (var y = 0; y < 7; y++)
                for (var x = 0; x < 7; x++)
                {
                    // Cells are painted here while the names are still being chosen; the items
                    // wait for a later loop, so that the chain lines can go between the two.
                    Put(c, (x + y) % 2 == 0 ? "Board/CellLight" : "Board/CellDark", left + x * cell + cell / 2, top + y * cell + cell / 2, cell - 1);
                    var r = rng.Value();
                    // The limits are cumulative on one roll: 0.05 misses the first test and passes
                    // the second, giving BombH. From 0.11 up the item gets a colour, and fresh
                    // rolls decide its suffix.
                    names[x, y] = r < 0.04f ? "Static_1" : r < 0.07f ? "BombH" : r < 0.09f ? "EnemySkillEater" : r < 0.11f ? "Box_1_Cracked" :
                        ItemShapes.ColorNames[rng.Int(0, 5)] + (rng.Value() < 0.08f ? "BombV" : rng.Value() < 0.05f ? "Envelop" : "");
                }
            // These five cells overwrite the random picks and must match the chain's coordinates
            // below, or the highlighted path would cross other colours.
            names[2, 3] = names[3, 3] = names[4, 4] = names[4, 5] = "Red"; names[3, 4] = "RedBombHV";
            var chain = new[] { (2, 3), (3, 3), (3, 4), (4, 4), (4, 5) };
            for (var i = 0; i + 1 < chain.Length; i++)
            {
                var (ax, ay) = chain[i]; var (bx, by) = chain[i + 1];
                var a = new SKPoint(left + ax * cell + cell / 2, top + ay * cell + cell / 2); var b = new SKPoint(left + bx * cell + cell / 2, top + by * cell + cell / 2);
                c.Save();
                c.Translate(a.X, a.Y);
                // With the origin at a and the x axis turned towards b, the line is drawn flat
                // from 0 to len. For (2,3) to (3,3) that is 70 px at angle 0.
                c.RotateRadians(MathF.Atan2(b.Y - a.Y, b.X - a.X));
                var len = SKPoint.Distance(a, b);
                Put(c, "Board/ChainLine", len / 2, 0, len, 22);
                c.Restore();
            }
            for (var y = 0; y < 7; y++)
                for (var x = 0; x < 7; x++)
                {
                    var inChain = chain.Contains((x, y));
                    // Dimmed are the items outside the chain whose names start with neither Red
                    // nor Bomb. A BombV of another colour starts with its colour's name, so it is
                    // dimmed too.
                    var dark = !inChain && !names[x, y].StartsWith("Red") && !names[x, y].StartsWith("Bomb");
                    if (inChain) Put(c, "Board/Selection", left + x * cell + cell / 2, top + y * cell + cell / 2, cell);
                    Put(c, "Items/" + names[x, y] + (inChain ? "_HighLight" : ""), left + x * cell + cell / 2, top + y * cell + cell / 2, cell - 4);
                    if (dark) Put(c, "Board/Dark", left + x * cell + cell / 2, top + y * cell + cell / 2, cell - 2);
                }
            // Walls are centred on the line between two cells: this one between rows 4 and 5 of
            // column 1, the next between columns 5 and 6 of row 1.
            Put(c, "Walls/Barrier_2_H", left + 1 * cell + cell / 2, top + 5 * cell, cell + 4);
            Put(c, "Walls/Barrier_1_V", left + 6 * cell, top + 1 * cell + cell / 2, 16, cell + 4);
            // the skill button and a toast
            Put(c, "Icons/SkillButtonBg_0", 40, 400, 64);
            Put(c, "Icons/Skill_Damage2", 40, 400, 50);
            Put(c, "UI/Badge", 62, 378, 26);
            Nine(c, "UI/Toast", new SKRect(150, 200, 390, 250), new[] { 32, 28, 32, 28 });
        });
        Directory.CreateDirectory(outDir);
        using var data = SKImage.FromBitmap(bmp).Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(outDir, "mock_fight.png"), data.ToArray());
        foreach (var b in cache.Values) b.Dispose();
    }
}
