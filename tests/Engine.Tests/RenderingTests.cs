/*
 * Checks what the renderer puts in its draw list, by placing sprites, interface elements,
 * particles and lines, stepping a frame and measuring the resulting vertices. The camera is set so
 * that one world unit is 100 screen pixels and the world origin falls at (270, 480), which the
 * expected rectangles rely on. Frame steps the host and returns the list just drawn, and Extent
 * turns a command into its bounding box. The last tests leave drawing aside and check how sprites
 * and textures are loaded from temporary files.
 */
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Engine.Tests;

public class RenderingTests : IDisposable
{
    private readonly UiWorld ui = new();
    private readonly Camera2D camera;
    /// <summary>
    /// At the default 100 pixels per unit this is a sprite of one unit, or 100 screen pixels,
    /// centred on its object.
    /// </summary>
    private readonly Sprite square = Sprite.Create(Texture2D.FromPixels("sq", 100, 100, new byte[100 * 100 * 4]), new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f));

    public RenderingTests()
    {
        // The tag is what lets Camera.main find this camera.
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        camera = cam.AddComponent<Camera2D>();
        camera.orthographicSize = 4.8f;   // 100 screen pixels per unit on a 960-pixel-high screen
        cam.transform.position = new Vector3(0, 0, -10);
    }

    public void Dispose() => ui.Dispose();

    private DrawList Frame() { ui.Host.Step(); return ui.Renderer.LastFrame; }

    private SpriteRenderer MakeSprite(string name, Vector3 pos, string layer = "Default", int order = 0)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = square;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>
    /// Takes the smallest box round the vertices, so it shows position and size but not the shape
    /// inside.
    /// </summary>
    private static Rect Extent(DrawList list, DrawCommand c)
    {
        var v = list.VerticesOf(c).Select(x => x.position).ToList();
        return Rect.MinMaxRect(v.Min(p => p.X), v.Min(p => p.Y), v.Max(p => p.X), v.Max(p => p.Y));
    }

    [Theory]
    [InlineData(4.8f, 0f, 0f, 270f, 480f)]
    [InlineData(4.8f, 1.02f, -2f, 10f, 900f)]
    [InlineData(8f, -3f, 8f, 539f, 1f)]
    public void Camera_converts_world_and_screen_both_ways(float size, float camX, float camY, float sx, float sy)
    {
        camera.orthographicSize = size;
        camera.transform.position = new Vector3(camX, camY, -10);
        Assert.Same(camera, Camera.main);
        // The camera stands at z = -10, so a depth of 10 lands on the plane z = 0.
        var world = camera.ScreenToWorldPoint(new Vector3(sx, sy, 10));
        Assert.Equal(0f, world.Z, 4);
        var back = camera.WorldToScreenPoint(world);
        Assert.Equal(sx, back.X, 3);
        Assert.Equal(sy, back.Y, 3);
        // The screen centre is the camera's position; the top edge is orthographicSize above it.
        Assert.Equal(new Vector2(camX, camY + size), new Vector2(camera.ScreenToWorldPoint(new Vector3(270, 960, 0)).X, camera.ScreenToWorldPoint(new Vector3(270, 960, 0)).Y));
    }

    [Fact]
    public void Sprites_sort_by_layer_then_order_then_depth_and_the_interface_comes_last()
    {
        var front = MakeSprite("Front", new Vector3(0, 0, 0), "Effects");
        var highOrder = MakeSprite("HighOrder", new Vector3(0, 0, 0), "Default", 5);
        var far = MakeSprite("Far", new Vector3(0, 0, 5));
        var near = MakeSprite("Near", new Vector3(0, 0, 0));
        // Order 100 is the highest here, yet the sprite must come first: the layer is compared
        // before the order.
        var back = MakeSprite("Back", new Vector3(0, 0, 0), "Background", 100);
        var panel = Ui.CreatePanel(ui.Root, "Panel", Color.white, new Vector2(10, 10));
        var list = Frame();
        var order = new Component[] { back, far, near, highOrder, front, panel }.Select(list.IndexOf).ToList();
        // The indices are listed in the expected drawing order, so they must equal their own
        // sorted copy. The next line makes sure each component was found in the list.
        Assert.Equal(order.OrderBy(i => i), order);
        Assert.All(order, i => Assert.True(i >= 0));
        Assert.True(list.Commands[list.IndexOf(panel)].IsUi);
        Assert.Equal(camera.backgroundColor, list.ClearColor);
    }

    [Fact]
    public void Sprite_is_drawn_at_its_pixels_per_unit_size_with_flip_and_material_tint()
    {
        var s = MakeSprite("S", new Vector3(1, 0, 0));
        s.transform.localScale = new Vector3(2, 1, 1);
        s.flipX = true;
        s.material.color = new Color(1, 1, 1, 0.5f);
        s.color = Color.red;
        var list = Frame();
        var cmd = list.CommandsOf(s).Single();
        // World x = 1 is pixel 370, and a scale of 2 makes the sprite 200 wide, so it spans 270 to
        // 470. Its height of 100 round 480 starts at 430.
        Assert.Equal(new Rect(270, 430, 200, 100), Extent(list, cmd));
        // The sprite's colour and the material's are multiplied: red (1, 0, 0, 1) by (1, 1, 1,
        // 0.5) gives half-transparent red.
        Assert.All(list.VerticesOf(cmd), v => Assert.Equal(new Color(1, 0, 0, 0.5f), v.color));
        // Flipped: the texture's left edge (u = 0) is on the right of the screen.
        var rightmost = list.VerticesOf(cmd).OrderByDescending(v => v.position.X).First();
        Assert.Equal(0f, rightmost.uv.X);
        Assert.Equal(s.bounds.size, new Vector3(2, 1, 0));
    }

    // A world clip shows only the part of the sprite inside it (given in world units, kept in screen pixels); the
    // sprites drawn after it are not clipped.
    [Fact]
    public void A_world_clip_cuts_only_its_own_sprite()
    {
        var clipped = MakeSprite("Clipped", new Vector3(0, 0, 0));
        clipped.worldClip = Rect.MinMaxRect(-10f, -10f, 10f, 0.2f);
        var after = MakeSprite("After", new Vector3(0, 0, 0), "Default", 1);
        var list = Frame();
        var clip = list.CommandsOf(clipped).Single().Clip!.Value;
        // World -10 maps to 270 - 1000 = -730 across and 480 - 1000 = -520 up; 10 maps to 1270
        // across, and the top edge 0.2 to 480 + 20 = 500.
        Assert.Equal((-730f, -520f, 1270f, 500f), (MathF.Round(clip.xMin), MathF.Round(clip.yMin), MathF.Round(clip.xMax), MathF.Round(clip.yMax)));
        Assert.Null(list.CommandsOf(after).Single().Clip);
        clipped.worldClip = null;
        Assert.Null(Frame().CommandsOf(clipped).Single().Clip);
    }

    [Fact]
    public void Progress_and_ring_materials_shape_the_drawing()
    {
        var bar = MakeSprite("Bar", Vector3.Zero);
        bar.material = new Material(Material.ProgressBarShader);
        bar.material.SetFloat("_Progress", 0.25f);
        var ring = MakeSprite("Ring", new Vector3(-2, 0, 0));
        ring.material = new Material(Material.RadialShader);
        // The radii are fractions of the sprite's 100 pixels: 0.3 gives an inner radius of 30, and
        // 0.3 + 0.2 an outer one of 50.
        ring.material.SetFloat("_InnerRadiusU", 0.3f);
        ring.material.SetFloat("_HalfMinusInnerRadiusU", 0.2f);
        ring.material.SetFloat("_Progress", 0.5f);
        var list = Frame();
        // A quarter of the 100 pixels remains, measured from the left edge at 220.
        Assert.Equal(new Rect(220, 430, 25, 100), Extent(list, list.CommandsOf(bar).Single()));
        // Half a ring clockwise from the top: the right half, no closer than 30 pixels to the centre.
        AssertRightHalfRing(list, list.CommandsOf(ring).Single(), new Vector2(70, 480));

        bar.material.SetFloat("_Progress", 0f);
        // At zero progress no command is issued at all, rather than one with an empty shape.
        Assert.Empty(Frame().CommandsOf(bar));
    }

    // A ring of inner radius 30 and outer radius 50 pixels round the centre, drawn on its right half only.
    private static void AssertRightHalfRing(DrawList list, DrawCommand cmd, Vector2 centre)
    {
        var verts = list.VerticesOf(cmd).Select(v => v.position).ToList();
        // The small margins here and below absorb float rounding in the arc's vertices.
        Assert.All(verts, p => Assert.True(p.X >= centre.X - 0.01f));
        Assert.All(verts, p => Assert.InRange((p - centre).Length(), 29.9f, 50.1f));
    }

    [Fact]
    public void Copies_do_not_share_their_own_material()
    {
        var s = MakeSprite("S", Vector3.Zero);
        s.material.SetFloat("_Progress", 0.5f);
        var copy = EngineObject.Instantiate(s.gameObject).GetComponent<SpriteRenderer>()!;
        // The copy's change must not reach the source, whose value was set before the copy was
        // made.
        copy.material.SetFloat("_Progress", 0.9f);
        Assert.Equal(0.5f, s.material.GetFloat("_Progress"));
    }

    [Fact]
    public void Interface_alpha_multiplies_down_groups_and_fills_cut_images()
    {
        var outer = Ui.CreateRect(ui.Root, "Outer", new Vector2(200, 200));
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Ui.CreateRect(outer, "Inner", new Vector2(200, 200));
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = Ui.CreatePanel(inner, "Img", new Color(1, 1, 1, 0.8f), new Vector2(100, 40));
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillAmount = 0.5f;
        var list = Frame();
        var cmd = list.CommandsOf(img).Single();
        // Both groups and the image's own alpha multiply: 0.5 × 0.5 × 0.8 = 0.2.
        Assert.All(list.VerticesOf(cmd), v => Assert.Equal(0.2f, v.color.a, 4));
        // The 100 by 40 image is centred on (270, 480) and so starts at (220, 460); filling half
        // of it leaves 50 pixels from the left.
        Assert.Equal(new Rect(220, 460, 50, 40), Extent(list, cmd));

        img.fillMethod = Image.FillMethod.Radial360;
        img.fillAmount = 0.25f;   // from the bottom, clockwise: the lower-left quarter
        // Arguments are evaluated from left to right, so Frame has already drawn the new fill when
        // LastFrame is read for the command.
        var e = Extent(Frame(), ui.Renderer.LastFrame.CommandsOf(img).Single());
        Assert.Equal(new Rect(220, 460, 50, 20), e);
    }

    [Fact]
    public void An_interface_picture_with_the_ring_material_draws_the_ring_as_a_sprite_renderer_does()
    {
        var img = Ui.CreatePanel(ui.Root, "Ring", Color.white, new Vector2(100, 100));
        img.material = new Material(Material.RadialShader);
        // The other radius property is left unset here; the ring must still reach 50 pixels, half
        // the picture's width.
        img.material.SetFloat("_InnerRadiusU", 0.3f);
        img.material.SetFloat("_Progress", 0.5f);
        // Half a ring clockwise from the top: the right half, between 30 and 50 pixels from the centre.
        var list = Frame();
        AssertRightHalfRing(list, list.CommandsOf(img).Single(), new Vector2(270, 480));

        img.material.SetFloat("_Progress", 0f);
        Assert.Empty(Frame().CommandsOf(img));
    }

    [Fact]
    public void Particles_burst_and_die_and_lines_are_drawn_in_screen_pixels()
    {
        var go = new GameObject("Burst");
        var ps = go.AddComponent<ParticleSystem>();
        // With no random part in the lifetime the 12 particles die together at 0.5 s, so 0.6 s is
        // enough for the system to stop.
        ps.burstCount = 12; ps.startLifetime = 0.5f; ps.startLifetimeRandom = 0; ps.duration = 0.5f;
        ui.Host.Step();
        Assert.Equal(12, ps.particleCount);
        ui.Host.StepSeconds(0.6f);
        Assert.True(ps.isStopped);

        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.SetPosition(0, new Vector3(-1, 0, 0));
        line.SetPosition(1, new Vector3(1, 0, 0));
        line.startWidth = line.endWidth = 0.1f;
        // A line with duration 0 lives for one drawn frame: the list built next contains it and
        // the one after does not. It has no source component, which is how the assertions pick it
        // out.
        Gizmos.DrawLine(new Vector3(0, -1, 0), new Vector3(0, 1, 0), Color.green, 0);
        var list = Frame();
        var seg = Extent(list, list.CommandsOf(line).First());
        // From x = -1 to 1 is pixel 170 to 370, and a width of 0.1 is 10 pixels round 480.
        Assert.Equal(new Rect(170, 475, 200, 10), seg);
        Assert.Contains(list.Commands, c => c.Source == null && c.Kind == DrawCommandKind.Triangles);
        Assert.DoesNotContain(Frame().Commands, c => c.Source == null && c.Kind == DrawCommandKind.Triangles);
    }

    [Fact]
    public void Sprites_by_path_take_size_and_borders_from_the_catalogue()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Sprites", "UI"));
            // The picture is 96 by 48 pixels, so at the catalogue's 48 pixels per unit it measures
            // 2 by 1 units.
            File.WriteAllBytes(Path.Combine(dir.FullName, "Sprites", "UI", "Panel.png"), Png(96, 48));
            File.WriteAllBytes(Path.Combine(dir.FullName, "Sprites", "UI", "Plain.png"), Png(10, 10));
            File.WriteAllText(Path.Combine(dir.FullName, "Sprites", "catalogue.json"),
                """{ "sprites": [ { "name": "UI/Panel", "pixelsPerUnit": 48, "border": [ 12, 8, 12, 8 ] } ] }""");
            using var host = new HeadlessHost(new EngineServices { Content = new FolderContentSource(dir.FullName) });
            var panel = Sprite.Load("Sprites/UI/Panel")!;
            Assert.Equal((48f, new Vector4(12, 8, 12, 8)), (panel.pixelsPerUnit, panel.border));
            Assert.Equal(new Vector2(2, 1), panel.size);
            // Has no catalogue entry and falls back to 100. The next line shows that a value
            // passed by the caller wins over the catalogue's 48.
            Assert.Equal(100f, Sprite.Load("Sprites/UI/Plain")!.pixelsPerUnit);
            Assert.Equal(200f, Sprite.Load("Sprites/UI/Panel", 200f)!.pixelsPerUnit);
            Assert.Null(Sprite.Load("Sprites/UI/Missing"));
        }
        finally
        {
            // The inner host is disposed when the try block ends. The fixture's world is then made
            // current again, before the test's own Dispose runs.
            World.Current = ui.Host.World;
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Builds just the PNG signature and the start of the header chunk, with no pixel data, which
    /// is enough where only the size is read. Width and height are big-endian and only their low 16
    /// bits are written, so sizes above 65535 would be cut.
    /// </summary>
    private static byte[] Png(int w, int h) => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        0, 0, (byte)(w >> 8), (byte)w, 0, 0, (byte)(h >> 8), (byte)h, 8, 6, 0, 0, 0 };

    [Fact]
    public void Png_size_is_read_from_the_header_and_a_broken_file_is_refused()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            // The width bytes 1, 44 stand for 256 + 44 = 300, and the height is 77.
            var png = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 1, 44, 0, 0, 0, 77, 8, 6, 0, 0, 0 };
            File.WriteAllBytes(Path.Combine(dir.FullName, "good.png"), png);
            File.WriteAllBytes(Path.Combine(dir.FullName, "bad.png"), new byte[] { 1, 2, 3 });
            var tex = Texture2D.LoadFile(Path.Combine(dir.FullName, "good.png"));
            Assert.Equal((300, 77), (tex!.width, tex.height));
            // A file that is not a PNG gives null here, not an exception.
            Assert.Null(Texture2D.LoadFile(Path.Combine(dir.FullName, "bad.png")));
            Assert.Equal(new Vector2(3f, 0.77f), Sprite.Create(tex, new Rect(0, 0, 300, 77), new Vector2(0.5f, 0.5f)).size);
        }
        finally { dir.Delete(true); }
    }
}
