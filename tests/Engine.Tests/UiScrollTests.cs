/*
 * Checks a scroll view of 300 × 300 that holds twelve items, moved by dragging, by the wheel and
 * by setting its normalized position, where 1 is the top and 0 the bottom. The constructor builds
 * the list and steps once, so every test starts with the content laid out. The content is 1208
 * high, which leaves 908 to scroll, and many expected values follow from that. Some tests destroy
 * items to get a list shorter than the port.
 */
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Engine.Tests;

public class UiScrollTests : IDisposable
{
    private readonly UiWorld ui = new();
    private readonly ScrollRect scroll;

    public UiScrollTests()
    {
        scroll = Ui.CreateScrollView(ui.Root, "List", new Vector2(300, 300));
        // Clamped movement without inertia makes the position after a drag exact, with no
        // overshoot or glide to wait for.
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.inertia = false;
        for (var i = 0; i < 12; i++)
            Ui.SetPreferredSize(Ui.CreatePanel(scroll.content!, "Item" + i, Color.gray, new Vector2(10, 10)), height: 92);
        ui.Host.Step();
    }

    public void Dispose() => ui.Dispose();

    [Fact]
    public void Content_starts_at_the_top_and_grows_with_its_items()
    {
        // 12 items of 92 with 11 gaps of 8 and padding 16.
        Assert.Equal(12 * 92 + 11 * 8 + 16, scroll.content!.rect.height);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Dragging_is_clamped_at_both_ends()
    {
        // Dragging up by 1600 in all pulls the content past its 908 of travel, so it must stop at
        // the bottom. The second drag goes 3500 down and stops at the top.
        ui.Host.Drag(new Vector2(270, 400), new Vector2(270, 600), new Vector2(270, 2000));
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        ui.Host.Drag(new Vector2(270, 500), new Vector2(270, 300), new Vector2(270, -3000));
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Wheel_scrolls_down_and_stops_at_the_bottom()
    {
        // The pointer must be over the list for the wheel to scroll it.
        ui.Host.PointerMove(new Vector2(270, 480));
        ui.Host.Input.Scroll(-1);   // wheel towards the player: further down the list
        ui.Host.Step();
        var excess = scroll.content!.rect.height - 300;
        // One notch moves the content by 40, so the position is 1 - 40 / 908, about 0.956.
        Assert.Equal(1f - 40f / excess, scroll.verticalNormalizedPosition, 3);
        for (var i = 0; i < 60; i++) { ui.Host.Input.Scroll(-1); ui.Host.Step(); }
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Normalized_position_moves_the_content_and_items_outside_are_clipped()
    {
        scroll.verticalNormalizedPosition = 0f;
        var last = scroll.content!.GetChild(11);
        var view = ((RectTransform)scroll.viewport!).GetWorldRect();
        // The last item ends 8 above the port's lower edge, half of the total padding of 16.
        Assert.Equal(view.yMin + 8, ((RectTransform)last).GetWorldRect().yMin, 2);
        ui.Host.Step();
        var cmd = ui.Renderer.LastFrame.CommandsOf(last.GetComponent<Image>()!).Single();
        Assert.Equal(view, cmd.Clip);
    }

    [Fact]
    public void Content_that_shrinks_is_brought_back_inside_the_port()
    {
        scroll.verticalNormalizedPosition = 0f;   // scrolled to the bottom
        // ToList takes a copy first, since destroying items changes the children being walked. The
        // two left need 2 * 92 + 8 + 16 = 208, less than the port's 300.
        foreach (var item in scroll.content!.Children.Skip(2).ToList()) EngineObject.Destroy(item.gameObject);
        ui.Host.StepFrames(2);
        var view = ((RectTransform)scroll.viewport!).GetWorldRect();
        Assert.Equal(view.yMax, scroll.content.GetWorldRect().yMax, 2);
    }

    /// <summary>A list shorter than its port reads where it stands, and setting back what was read leaves it there
    /// (read as the bottom while it stood at the top, set back it went to the port's bottom).</summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void A_short_list_reads_where_it_stands_and_stays_there_when_set_back(float at)
    {
        foreach (var item in scroll.content!.Children.Skip(2).ToList()) EngineObject.Destroy(item.gameObject);
        // Unrestricted movement keeps clamping from moving the short list, so that each of the
        // three positions can hold.
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        ui.Host.StepFrames(2);
        scroll.verticalNormalizedPosition = at;
        var placed = scroll.content.GetWorldRect().yMax;
        Assert.Equal(at, scroll.verticalNormalizedPosition, 3);
        // This runs the getter and then the setter, which is the round trip under test, so it is
        // not a redundant line.
        scroll.verticalNormalizedPosition = scroll.verticalNormalizedPosition;
        Assert.Equal(placed, scroll.content.GetWorldRect().yMax, 2);
    }
}
