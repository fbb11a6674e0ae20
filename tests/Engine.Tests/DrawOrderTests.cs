using System.Globalization;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Engine.Tests;

public class DrawOrderTests
{
    private static readonly Dictionary<char, Texture2D> Textures =
        "ABC".ToDictionary(c => c, c => Texture2D.FromPixels(c.ToString(), 1, 1, new byte[4]));

    // A frame from a plan: "A0" is a 10-pixel square of texture A at column 0 (columns 10 pixels apart, so
    // neighbours share an edge), "A0.5" half a square further (overlapping both neighbours), "A0:1" one in the row
    // above (rows 10 pixels apart too), "t1" a text whose layout gave it the square at column 1, "T" a text of
    // unknown area. Each step is a command of its own: no two quads in a row share a texture.
    private static DrawList Frame(string[] steps)
    {
        var frame = new DrawList();
        foreach (var step in steps)
        {
            var runs = new List<TextRun> { new("x", Vector2.Zero, 10, Color.white) };
            if (step == "T") { frame.AddText(runs); continue; }
            var r = new Rect(Column(step) * 10, Row(step) * 10, 10, 10);
            if (step[0] == 't') { frame.AddText(runs, area: r); continue; }
            frame.AddQuad(Textures[step[0]], r.min, new(r.xMin, r.yMax), r.max, new(r.xMax, r.yMin),
                Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.white);
        }
        Assert.Equal(steps.Length, frame.Commands.Count);
        return frame;
    }

    private static float Column(string step) => float.Parse(step[1..].Split(':')[0], CultureInfo.InvariantCulture);

    private static float Row(string step) => step.Contains(':') ? float.Parse(step.Split(':')[1], CultureInfo.InvariantCulture) : 0;

    private static int[] Arranged(string[] steps)
    {
        var order = new DrawOrder();
        order.Arrange(Frame(steps));
        return order.Indices.ToArray();
    }

    [Theory]
    // Side by side, alternating textures: each texture's commands are drawn in one run.
    [InlineData("A0 B1 A2 B3 A4", "A0 A2 A4 B1 B3")]
    // Stacked in a column, as a board's cells are, the same.
    [InlineData("A0 B0:1 A0:2 B0:3", "A0 A0:2 B0:1 B0:3")]
    [InlineData("A0:3 B0:2 A0:1 B0:0", "A0:3 A0:1 B0:2 B0:0")]
    // An overlapping command in between keeps the later one from moving before it.
    [InlineData("A0 B0.5 A1", "A0 B0.5 A1")]
    // It moves up to the overlapping one and no further.
    [InlineData("A0 C5 B1.5 A2", "A0 C5 B1.5 A2")]
    [InlineData("A0 B5 C2 A3", "A0 A3 B5 C2")]
    // Texts of unknown area keep their place, and nothing passes them.
    [InlineData("A0 T B1 A2", "A0 T B1 A2")]
    [InlineData("A0 B1 T A2 B3", "A0 B1 T A2 B3")]
    [InlineData("t0 A1 T A2", "t0 A1 T A2")]
    // Texts of known area are drawn after the last earlier text and passed by what they do not meet.
    [InlineData("A0 t1 B2 t3", "A0 t1 t3 B2")]
    [InlineData("A0 t1 A2", "A0 A2 t1")]
    [InlineData("t0 A1 T B2 t3", "t0 A1 T t3 B2")]
    [InlineData("A0 t0.5 A1 t2", "A0 t0.5 t2 A1")]
    [InlineData("t0 A0.5 t1", "t0 A0.5 t1")]
    public void Only_commands_whose_areas_do_not_meet_change_places(string plan, string drawn)
    {
        var steps = plan.Split(' ');
        Assert.Equal(drawn, string.Join(" ", Arranged(steps).Select(i => steps[i])));
    }

    [Fact]
    public void Every_pair_of_overlapping_commands_is_drawn_in_the_list_order()
    {
        var random = new System.Random(7);
        for (var round = 0; round < 200; round++)
        {
            var steps = new List<string>();
            while (steps.Count < 30)
            {
                if (random.Next(8) == 0) { steps.Add("T"); continue; }
                var texture = "ABCt"[random.Next(4)];
                if (steps.Count > 0 && steps[^1][0] == texture) continue;
                steps.Add(texture + (random.Next(12) * 0.5f).ToString(CultureInfo.InvariantCulture));
            }
            var arranged = Arranged(steps.ToArray());
            Assert.Equal(Enumerable.Range(0, steps.Count), arranged.Order());
            var position = new int[steps.Count];
            for (var p = 0; p < arranged.Length; p++) position[arranged[p]] = p;
            for (var i = 0; i < steps.Count; i++)
            for (var j = i + 1; j < steps.Count; j++)
            {
                var bound = steps[i] == "T" || steps[j] == "T" || Math.Abs(Column(steps[i]) - Column(steps[j])) < 1;
                if (bound) Assert.True(position[i] < position[j], $"{string.Join(" ", steps)}: {steps[i]} (#{i}) drawn after {steps[j]} (#{j})");
            }
        }
    }

    // The area a text's layout gives must hold every glyph it draws: each run's box of its font size from its
    // position to its measured width, on every line, for the shadow's copy too and at the canvas's scale.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_text_s_area_holds_each_of_its_runs(int width, int height)
    {
        using var world = new UiWorld(width, height);
        var text = Ui.CreateText(world.Root, "Caption", "A first line\n<color=#ff0000>and</color> a longer second one", 30, size: new Vector2(400, 200));
        text.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(6, -6);
        world.Host.Step();
        var commands = world.Renderer.LastFrame.CommandsOf(text).ToList();
        Assert.Equal(2, commands.Count);
        foreach (var cmd in commands)
        {
            Assert.True(cmd.Area is { }, "a laid-out text has an area");
            var area = cmd.Area!.Value;
            Assert.Equal(3, cmd.Runs.Count);
            foreach (var run in cmd.Runs)
            {
                var w = FontMetrics.Current.MeasureWidth(run.Text, run.FontSize);
                Assert.True(area.xMin <= run.Position.X && run.Position.X + w <= area.xMax
                    && area.yMin <= run.Position.Y - run.FontSize && run.Position.Y <= area.yMax,
                    $"'{run.Text}' at {run.Position} ({w} wide) outside {area}");
            }
        }
    }
}
