using System.Numerics;
using Raylib_cs;
using EngineColor = StreetChain.Engine.Color;
using EngineTexture = StreetChain.Engine.Texture2D;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace StreetChain.Engine.RaylibBackend;

/// <summary>
/// Draws each frame's draw list into a render texture of the game area's size, then puts that texture into the
/// window's letterbox. Textures are loaded from their files (or uploaded from their pixels) on first use and kept
/// while they are drawn: the first frame after a scene was replaced gives back every one it does not draw (before
/// it loads the new scene's), one no frame has drawn for half a minute is given back too, and either is loaded
/// again when it is next drawn.
/// A screenshot asked for is taken from the render texture, so it holds exactly the frame.
/// </summary>
public sealed class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly GameWindow window;
    private readonly Font font;
    /// <summary>An uploaded texture and the version of its pixels uploaded; as the release rule's mark it also holds
    /// the frame it was last drawn in.</summary>
    private sealed class Uploaded : Residency<EngineTexture>.Mark { public RlTexture Tex; public int Version; }
    /// <summary>Frames a texture may go undrawn before it is given back (30 seconds at 60 frames per second). A window
    /// the player opens again within half a minute finds its pictures loaded: with five seconds, every reopening
    /// decoded and uploaded them again in its first frame (some 10 to 20 ms for a shop's pictures on a slow machine).
    /// A scene change still gives back at once everything its first frame does not draw, so a fight never holds the
    /// map's windows.</summary>
    public const int UnusedFrames = 1800;
    /// <summary>The uploaded textures: the release rule's own table holds them as its marks, so a draw notes its
    /// use with the one lookup that finds the texture.</summary>
    private readonly Residency<EngineTexture> textures = new(UnusedFrames, ReferenceEqualityComparer.Instance);
    private readonly HashSet<EngineTexture> failed = new(ReferenceEqualityComparer.Instance);
    private RenderTexture2D target;
    private bool hasTarget;
    private string? screenshotPath;
    private bool heapChanged;
    /// <summary>Frames after a scene change when the program's pages are given back once more (two seconds).</summary>
    private const int SceneSettledFrames = 120;
    private int sceneChangedFrame = -1;
    private readonly Utf8TextCache utf8 = new();
    private readonly DrawOrder order = new();

    public RaylibRenderer(GameWindow window, Font font)
    {
        this.window = window;
        this.font = font;
    }

    public DrawList LastFrame { get; } = new();
    public int FramesRendered { get; private set; }
    /// <summary>Where the last screenshot went, once written.</summary>
    public string? ScreenshotWritten { get; private set; }

    /// <summary>Letter spacing for a size (the font's own advance, no extra).</summary>
    public static float Spacing(float fontSize) => 0f;

    /// <summary>Writes a PNG of the next frame drawn.</summary>
    public void RequestScreenshot(string path) => screenshotPath = path;

    /// <summary>When set, each frame's drawing and showing are timed (<see cref="LastDrawTicks"/>,
    /// <see cref="LastPresentTicks"/>), for the frame-time log; off, nothing is timed.</summary>
    public bool MeasureTimes { get; set; }
    /// <summary>Stopwatch ticks the last frame spent building and issuing its drawing, texture loads included.</summary>
    public long LastDrawTicks { get; private set; }
    /// <summary>Stopwatch ticks the last frame spent being put on the screen (with vsync, the wait for it too).</summary>
    public long LastPresentTicks { get; private set; }
    /// <summary>Textures loaded or uploaded anew since the start (a texture given back and drawn again counts again).</summary>
    public int TexturesLoaded { get; private set; }

    public void Render(World world)
    {
        var began = MeasureTimes ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        DrawListBuilder.Build(world, LastFrame);
        var replacements = world.Scenes.ReplaceCount;
        var sceneChanged = textures.SceneLeft(replacements);
        if (sceneChanged)
        {
            // What the scene left behind goes before the new scene's pictures are loaded, so the two sets are
            // never held together.
            foreach (var cmd in LastFrame.Commands)
                if (cmd.Texture != null && textures.TryGet(cmd.Texture, out var drawn)) drawn.Frame = FramesRendered;
            var given = ReleaseUnused(replacements);
            StreetChain.Engine.Debug.Log($"Textures after a scene change: {given} given back, {textures.Count} kept");
            // The code that built the scene ran once; its pages go before the scene's pictures are decoded, and
            // again once the scene has settled (its first moves, animations and server tries start once too).
            ProgramPages.GiveBack();
            sceneChangedFrame = FramesRendered;
        }
        EnsureTarget(world.ScreenWidth, world.ScreenHeight);
        var h = world.ScreenHeight;

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(ToRl(LastFrame.ClearColor));
        Rlgl.DisableBackfaceCulling();
        Rect? clip = null;
        var commands = LastFrame.Commands;
        order.Arrange(LastFrame);
        var indices = order.Indices;
        for (var ci = 0; ci < indices.Count; ci++)
        {
            var cmd = commands[indices[ci]];
            if (cmd.Clip != clip)
            {
                if (clip != null) Raylib.EndScissorMode();
                clip = cmd.Clip;
                if (clip is { } c)
                {
                    var x0 = (int)MathF.Floor(c.xMin); var x1 = (int)MathF.Ceiling(c.xMax);
                    var y0 = (int)MathF.Floor(h - c.yMax); var y1 = (int)MathF.Ceiling(h - c.yMin);
                    Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                }
            }
            if (cmd.Kind == DrawCommandKind.Text) DrawText(cmd, h);
            else DrawTriangles(cmd, h);
        }
        if (clip != null) Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        utf8.EndFrame();

        if (screenshotPath != null)
        {
            var path = screenshotPath;
            screenshotPath = null;
            WriteScreenshot(path);
        }

        long presentStart = 0, presentEnd = 0;
        if (window.Minimized)
        {
            // A minimised window's buffer swap may wait until the window is restored, which would freeze the game
            // before it hears of the minimise: the frame is drawn but not shown, and the window's events are
            // still read, at about the screen's pace.
            Raylib.PollInputEvents();
            Thread.Sleep(16);
        }
        else
        {
            if (MeasureTimes) presentStart = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RlColor.Black);
            var a = window.Area;
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height), a, Vector2.Zero, 0, RlColor.White);
            Raylib.EndDrawing();
            if (MeasureTimes) presentEnd = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        FramesRendered++;
        if (FramesRendered % 60 == 0) ReleaseUnused(replacements);
        if (FramesRendered - sceneChangedFrame == SceneSettledFrames) ProgramPages.GiveBack();
        // The pictures' decoding buffers are handed back after the frame that loaded them once a scene has
        // changed (most of a new scene's pictures load in its first frame), else at the next release check.
        if (heapChanged && (sceneChanged || FramesRendered % 60 == 0))
        {
            heapChanged = false;
            NativeHeap.GiveBackFreePages();
        }
        if (MeasureTimes)
        {
            // Drawing is all of this but the showing: the housekeeping after it (what is given back) counts as drawing.
            LastPresentTicks = presentEnd - presentStart;
            LastDrawTicks = System.Diagnostics.Stopwatch.GetTimestamp() - began - LastPresentTicks;
        }
    }

    private int ReleaseUnused(int sceneReplacements)
    {
        var given = textures.Release(FramesRendered, sceneReplacements);
        foreach (var t in textures.ReleasedMarks)
        {
            Raylib.UnloadTexture(((Uploaded)t).Tex);
            heapChanged = true;
        }
        return given.Count;
    }

    /// <summary>Textures held on the graphics side now.</summary>
    public int LoadedTextures => textures.Count;

    private void EnsureTarget(int w, int h)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        if (hasTarget && target.Texture.Width == w && target.Texture.Height == h) return;
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        target = LoadColorTarget(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        hasTarget = true;
    }

    // The frame is drawn in two dimensions without depth testing, so its render texture has a colour picture
    // only: the library's own render texture adds a depth buffer of the same size (two megabytes at 540 x 960
    // with software drawing) that nothing reads. Falls back to the library's when the framebuffer is refused.
    private static unsafe RenderTexture2D LoadColorTarget(int w, int h)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return Raylib.LoadRenderTexture(w, h);
        var color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (color == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            if (color != 0) Rlgl.UnloadTexture(color);
            Rlgl.UnloadFramebuffer(fbo);
            return Raylib.LoadRenderTexture(w, h);
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new RlTexture { Id = color, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    private void WriteScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            var ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) { ScreenshotWritten = path; StreetChain.Engine.Debug.Log($"Screenshot written: {path}"); }
            else StreetChain.Engine.Debug.LogError($"The screenshot could not be written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StreetChain.Engine.Debug.LogError($"The screenshot could not be written to {path}: {e.Message}");
        }
    }

    private void DrawTriangles(DrawCommand cmd, int h)
    {
        var id = cmd.Texture == null ? Rlgl.GetTextureIdDefault() : TextureId(cmd.Texture);
        var verts = LastFrame.Vertices;
        // Triangles go out as quads whose last corner repeats (the batch's own textured mode), so the texture
        // set before each batch stays bound.
        const int chunk = 300; // triangles per batch check
        var triangles = cmd.VertexCount / 3;
        for (var start = 0; start < triangles; start += chunk)
        {
            var n = Math.Min(chunk, triangles - start);
            Rlgl.CheckRenderBatchLimit(n * 4);
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            for (var t = 0; t < n; t++)
            {
                var first = cmd.FirstVertex + (start + t) * 3;
                for (var k = 0; k < 4; k++)
                {
                    var v = verts[first + Math.Min(k, 2)];
                    var c = ToRl(v.color);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                    Rlgl.Vertex2f(v.position.X, h - v.position.Y);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private unsafe void DrawText(DrawCommand cmd, int h)
    {
        var runs = cmd.Runs;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            if (run.FontSize < 1 || run.Color.a <= 0) continue;
            // Runs give the top of the line box; glyph boxes are the font size high, centred in it.
            var pos = new Vector2(MathF.Round(run.Position.X), MathF.Round(h - run.Position.Y + run.FontSize * 0.075f));
            fixed (byte* text = utf8.Get(run.Text))
                Raylib.DrawTextEx(font, (sbyte*)text, pos, run.FontSize, Spacing(run.FontSize), ToRl(run.Color));
        }
    }

    private uint TextureId(EngineTexture t)
    {
        if (textures.TryGet(t, out var mark))
        {
            var known = (Uploaded)mark;
            known.Frame = FramesRendered;
            if (t.Pixels != null && known.Version != t.Version)
            {
                Upload(t, known.Tex);
                known.Version = t.Version;
            }
            return known.Tex.Id;
        }
        if (failed.Contains(t)) return Rlgl.GetTextureIdDefault();
        RlTexture tex;
        if (t.FilePath != null)
        {
            tex = Raylib.LoadTexture(t.FilePath);
        }
        else
        {
            var img = Raylib.GenImageColor(t.width, t.height, RlColor.White);
            tex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            if (Raylib.IsTextureValid(tex)) Upload(t, tex);
        }
        if (!Raylib.IsTextureValid(tex))
        {
            failed.Add(t);
            StreetChain.Engine.Debug.LogWarning($"The texture '{t.name}' could not be loaded");
            return Rlgl.GetTextureIdDefault();
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        textures.Use(t, new Uploaded { Tex = tex, Version = t.Version }, FramesRendered);
        TexturesLoaded++;
        heapChanged = true;
        return tex.Id;
    }

    private unsafe void Upload(EngineTexture t, RlTexture tex)
    {
        var pixels = t.Pixels!;
        fixed (byte* p = pixels) Raylib.UpdateTexture(tex, p);
    }

    private static RlColor ToRl(EngineColor c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var t in textures.Marks) Raylib.UnloadTexture(((Uploaded)t).Tex);
        textures.Clear();
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        hasTarget = false;
    }
}
