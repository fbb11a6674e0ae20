/*
 * Checks where the UI layout puts things, with expected rectangles worked out by hand for a 540 ×
 * 960 screen whose origin is the lower left and whose y grows upwards. Elements are built under
 * the canvas, sometimes with a layout group or a fitter, and read back as world rectangles. Tests
 * of groups force a rebuild at once, while those that follow the canvas scale or a fitted text
 * step the host so that a frame brings the layout up to date. The text tests read the computed
 * lines, runs and font size.
 */
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Engine.Tests;

public class UiLayoutTests : IDisposable
{
    private readonly UiWorld ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Makes an element of a given size. Pass preferred when a layout group controls the child's
    /// size, so that the group has a preferred size to work from.
    /// </summary>
    private RectTransform Child(Transform parent, string name, float w, float h, bool preferred = false)
    {
        var rt = Ui.CreateRect(parent, name, new Vector2(w, h));
        if (preferred) Ui.SetPreferredSize(rt, w, h);
        return rt;
    }

    /// <summary>
    /// The anchor picks a point of the 540 × 960 canvas and the anchored position is added to it:
    /// (0, 1) gives (0, 960), and (10, -20) more gives (10, 940). With the pivot in the middle, the
    /// rectangle's centre and the position are the same point.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0, 0, 270, 480)]      // centre of the screen
    [InlineData(0f, 1f, 10, -20, 10, 940)]         // top-left corner, pivot in the middle
    [InlineData(1f, 0f, -50, 50, 490, 50)]
    public void Anchors_place_an_element_on_the_canvas(float ax, float ay, float px, float py, float cx, float cy)
    {
        var rt = Child(ui.Root, "E", 40, 40);
        rt.anchorMin = rt.anchorMax = new Vector2(ax, ay);
        rt.anchoredPosition = new Vector2(px, py);
        Assert.Equal(new Vector2(cx, cy), rt.GetWorldRect().center);
        Assert.Equal(new Vector3(cx, cy, 0), rt.position);
    }

    /// <summary>
    /// Offsets are in canvas units and world rectangles in pixels. At 1080 × 1920 the scale is 2,
    /// so an offset of 10 becomes 20 pixels and leaves 1060 × 1900; at 540 × 960 the scale is 1 and
    /// the same offset leaves 530 × 950.
    /// </summary>
    [Fact]
    public void Canvas_scales_from_the_reference_and_stretched_children_follow_the_screen()
    {
        using var big = new UiWorld(1080, 1920);
        var rt = Ui.CreateStretched(big.Root, "Full");
        rt.offsetMin = new Vector2(10, 10);
        Assert.Equal(2f, big.Canvas.scaleFactor, 3);
        Assert.Equal(new Rect(20, 20, 1060, 1900), rt.GetWorldRect());
        big.Host.Services.GetType(); // keep the host alive for the whole test
        big.Host.World.ScreenWidth = 540; big.Host.World.ScreenHeight = 960;
        // The canvas takes up the new screen size in a step, so the scale is read only after it.
        big.Host.Step();
        Assert.Equal(1f, big.Canvas.scaleFactor, 3);
        Assert.Equal(new Rect(10, 10, 530, 950), rt.GetWorldRect());
    }

    [Fact]
    public void Moving_by_position_keeps_the_anchored_position_in_step()
    {
        var parent = Child(ui.Root, "P", 200, 200);
        var rt = Child(parent, "C", 20, 20);
        // Set before the position, because the anchored position is measured from the anchor, here
        // the parent's lower-left corner.
        rt.anchorMin = rt.anchorMax = new Vector2(0, 0);
        rt.position = new Vector3(200, 400, 0);
        Assert.Equal(new Vector2(30, 20), rt.anchoredPosition);   // parent's lower left is at (170, 380)
        // The anchored position stays (30, 20). The parent grows about its centre (270, 480), so
        // its lower left moves to (120, 330) and the child to (150, 350), with no step in between.
        parent.sizeDelta = new Vector2(300, 300);                 // the lower-left anchor moves with the parent's edge
        Assert.Equal(new Vector3(150, 350, 0), rt.position);
    }

    [Fact]
    public void Vertical_group_stacks_children_from_the_top_with_padding_and_spacing()
    {
        var group = Child(ui.Root, "G", 200, 400);
        var v = group.gameObject.AddComponent<VerticalLayoutGroup>();
        v.padding = new RectOffset(10, 10, 10, 10);
        v.spacing = 5;
        // Heights stay at the preferred 50 because nothing stretches them, while widths become the
        // 180 that padding of 10 on each side leaves of 200.
        v.childControlHeight = true; v.childControlWidth = true; v.childForceExpandHeight = false;
        var kids = Enumerable.Range(0, 3).Select(i => Child(group, "K" + i, 50, 50, preferred: true)).ToList();
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        // The group spans y 280..680 and x 170..370.
        Assert.Equal(new Rect(180, 620, 180, 50), kids[0].GetWorldRect());
        // Each child lies its own height and the spacing below the one before: 680 - 10 - 50 =
        // 620, then 620 - 5 - 50 = 565, then 510.
        Assert.Equal(new Rect(180, 565, 180, 50), kids[1].GetWorldRect());
        Assert.Equal(new Rect(180, 510, 180, 50), kids[2].GetWorldRect());
    }

    [Fact]
    public void Horizontal_group_centres_fixed_size_children_and_skips_inactive_ones()
    {
        var group = Child(ui.Root, "G", 300, 100);
        var h = group.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 10; h.childAlignment = TextAnchor.MiddleCenter;
        // Without expansion the spare width stays outside the row, which is what leaves something
        // to centre.
        h.childForceExpandWidth = false; h.childForceExpandHeight = false;
        var a = Child(group, "A", 50, 40);
        // If this child were counted, the row would be 180 wide and A would start at 180 instead
        // of 210.
        Child(group, "Hidden", 50, 40).gameObject.SetActive(false);
        var b = Child(group, "B", 60, 40);
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        // 50 + 10 + 60 = 120 wide, centred in 300 starting at x 120: 210..330.
        Assert.Equal(new Rect(210, 460, 50, 40), a.GetWorldRect());
        Assert.Equal(new Rect(270, 460, 60, 40), b.GetWorldRect());
    }

    /// <summary>
    /// Three columns of 70 with two gaps of 10 fill the width of 230. Five cells need two rows, so
    /// the fitter raises the height from 10 to 2 * 50 + 5 = 105. The cells are made 1 × 1 and get
    /// their size from the grid.
    /// </summary>
    [Fact]
    public void Grid_fills_rows_and_a_fitter_grows_the_content()
    {
        var grid = Child(ui.Root, "Grid", 230, 10);
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(70, 50); g.spacing = new Vector2(10, 5);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount; g.constraintCount = 3;
        grid.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => Child(grid, "C" + i, 1, 1)).ToList();
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
        Assert.Equal(105f, grid.rect.height);
        // Read after the rebuild, because growing the height moves the top edge.
        var top = grid.GetWorldRect().yMax;
        var left = grid.GetWorldRect().xMin;
        // Cell 2 ends the first row, two strides of 80 from the left. Cell 4 is second in the
        // second row: 80 across, and 50 + 5 + 50 = 105 down to its lower edge.
        Assert.Equal(new Rect(left + 160, top - 50, 70, 50), cells[2].GetWorldRect());
        Assert.Equal(new Rect(left + 80, top - 105, 70, 50), cells[4].GetWorldRect());
    }

    [Fact]
    public void Text_wraps_and_aligns_inside_its_rectangle()
    {
        var t = Ui.CreateText(ui.Root, "T", "один два три четыре", 20, size: new Vector2(120, 200), alignment: TextAnchor.UpperRight);
        var layout = t.GetLayout();
        Assert.True(layout.Lines.Count >= 2);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 120.01f));
        Assert.All(layout.Lines, l => Assert.Equal(120, l.X + l.Width, 2));
        // Joining with single spaces gives the text back, so lines break only at spaces and the
        // space at a break belongs to neither line. A word broken in two would gain a space here.
        Assert.Equal("один два три четыре", string.Join(" ", layout.Lines.SelectMany(l => l.Runs).Select(r => r.Text)));
    }

    [Fact]
    public void Rich_colour_tags_split_runs_and_best_fit_shrinks_to_the_box()
    {
        var t = Ui.CreateText(ui.Root, "T", "Урон <color=#ff0000>25</color>!", 30, Color.white, new Vector2(400, 60));
        // The runs are read from the recorded frame, so the text has to be drawn once first.
        ui.Host.Step();
        var runs = ui.Renderer.LastFrame.CommandsOf(t).Single().Runs;
        Assert.Equal(new[] { "Урон ", "25", "!" }, runs.Select(r => r.Text));
        Assert.Equal(Color.red, runs[1].Color);
        Assert.Equal(Color.white, runs[2].Color);

        t.text = "a rather long sentence that cannot fit at forty pixels";
        t.resizeTextForBestFit = true; t.resizeTextMinSize = 8; t.resizeTextMaxSize = 40;
        var size = t.cachedFontSize;
        // The upper bound is 39, not the allowed 40, so the test fails if best fit does not shrink
        // the text at all.
        Assert.InRange(size, 8, 39);
        Assert.True(t.GetLayout().Height <= 60.01f);

        // A word wider than the box at every size is broken anyway: the text keeps the largest size that fits
        // its height rather than dropping to the smallest.
        t.text = "Font /" + new string('x', 120) + ".ttf unreadable";
        ((RectTransform)t.transform).sizeDelta = new Vector2(200, 400);
        // The lower bound of 9 rules out the smallest size, 8.
        Assert.InRange(t.cachedFontSize, 9, 40);
        Assert.True(t.GetLayout().Height <= 400.01f);
    }

    [Fact]
    public void A_fitted_text_follows_its_text_and_its_width_from_frame_to_frame()
    {
        var text = Ui.CreateText(Child(ui.Root, "Box", 300, 40), "Label", "Один");
        // Only the height is fitted, so the width stays as set and decides how the text wraps.
        text.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rt = (RectTransform)text.transform;
        ui.Host.Step();
        var oneLine = rt.rect.height;
        var narrow = text.preferredWidth;

        text.text = "Один два три четыре пять шесть семь восемь девять десять одиннадцать";
        ui.Host.Step();
        Assert.True(rt.rect.height > oneLine);
        Assert.True(text.preferredWidth > narrow);
        var wrapped = rt.rect.height;

        // Three times the width needs fewer lines, so the height must fall although the text is
        // the same.
        rt.sizeDelta = new Vector2(rt.sizeDelta.X * 3, rt.sizeDelta.Y);
        ui.Host.Step();
        Assert.True(rt.rect.height < wrapped);

        // Going back to the first text must give exactly the first measurements, which shows that
        // nothing of the longer text is kept.
        text.text = "Один";
        ui.Host.Step();
        Assert.Equal(oneLine, rt.rect.height);
        Assert.Equal(narrow, text.preferredWidth);
    }
}
