using Raylib_cs;

// Usage: StartupReference CONTENT_FOLDER [FRAMES]
// Opens a 540 × 960 window, loads DejaVu Sans at the size the game rasterises it and the loading background, and
// draws that background with a line of text for FRAMES frames (default 1), then quits. Start-up and memory of the
// game are measured against this.
var content = args.Length > 0 ? args[0] : "content";
var frames = args.Length > 1 ? int.Parse(args[1]) : 1;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "StartupReference");
Raylib.SetTargetFPS(60);
var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(Enumerable.Range(0x400, 256)).ToArray();
var font = Raylib.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 64, codepoints, codepoints.Length);
var background = Raylib.LoadTexture(Path.Combine(content, "Sprites/Backgrounds/Load.png"));
var target = Raylib.LoadRenderTexture(540, 960);
for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginTextureMode(target);
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawTexturePro(background, new Rectangle(0, 0, background.Width, background.Height), new Rectangle(0, 0, 540, 960), System.Numerics.Vector2.Zero, 0, Color.White);
    Raylib.DrawTextEx(font, "StreetChain", new System.Numerics.Vector2(140, 200), 64, 1, Color.White);
    Raylib.EndTextureMode();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, 540, -960), System.Numerics.Vector2.Zero, Color.White);
    Raylib.EndDrawing();
}
Raylib.UnloadRenderTexture(target);
Raylib.UnloadTexture(background);
Raylib.UnloadFont(font);
Raylib.CloseWindow();
