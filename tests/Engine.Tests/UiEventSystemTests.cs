/*
 * Drives buttons, a scroll list and toggles with scripted pointer input and checks which control
 * answers. MakeButton gives each button a callback that adds its name to a shared list, so one
 * comparison shows who was clicked and in what order. The host's own pointer helpers need no
 * further step, while input fed straight to the scripted input is followed by Step, which runs a
 * frame. xUnit builds the class anew for each test, so the list starts empty.
 */
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Engine.Tests;

public class UiEventSystemTests : IDisposable
{
    private readonly UiWorld ui = new();
    private readonly List<string> clicks = new();

    public void Dispose() => ui.Dispose();

    private Button MakeButton(Transform parent, string name, Vector2 pos) =>
        Ui.CreateButton(parent, name, name, () => clicks.Add(name), new Vector2(200, 80), pos);

    /// <summary>
    /// A button at Vector2.Zero is centred on (270, 480), so Under spans x 170 to 370 and Over,
    /// shifted by 50, spans 220 to 420. The click at 290 falls in both and goes to Over, made
    /// later; 180 falls in Under alone.
    /// </summary>
    [Fact]
    public void Click_reaches_only_the_topmost_element()
    {
        var under = MakeButton(ui.Root, "Under", Vector2.Zero);
        MakeButton(ui.Root, "Over", new Vector2(50, 0));
        ui.Host.Click(new Vector2(290, 480));   // where both overlap
        ui.Host.Click(new Vector2(180, 480));   // only the lower one
        Assert.Equal(new[] { "Over", "Under" }, clicks);
        Assert.True(under.IsActive());
    }

    /// <summary>
    /// Both events are queued before the first frame, so comparing only the held state between
    /// frames would miss the click. The second frame shows that it is not repeated.
    /// </summary>
    [Fact]
    public void A_press_and_release_within_one_frame_clicks_once()
    {
        MakeButton(ui.Root, "Quick", Vector2.Zero);
        ui.Host.Input.Press(new Vector2(270, 480));
        ui.Host.Input.Release();
        ui.Host.Step();
        ui.Host.Step();
        Assert.Equal(new[] { "Quick" }, clicks);
    }

    [Fact]
    public void Canvas_sort_order_beats_creation_order()
    {
        // High is made first, so creation order alone would put Low on top.
        var high = Ui.CreateCanvas("High", sortingOrder: 5);
        MakeButton(high.transform, "OnHigh", Vector2.Zero);
        var low = Ui.CreateCanvas("Low", sortingOrder: 1);
        MakeButton(low.transform, "OnLow", Vector2.Zero);
        ui.Host.Click(new Vector2(270, 480));
        Assert.Equal(new[] { "OnHigh" }, clicks);
    }

    [Fact]
    public void Group_that_does_not_block_lets_the_click_through_and_a_disabled_control_swallows_it()
    {
        MakeButton(ui.Root, "Under", Vector2.Zero);
        var over = MakeButton(ui.Root, "Over", Vector2.Zero);
        var group = over.gameObject.AddComponent<CanvasGroup>();

        group.blocksRaycasts = false;
        ui.Host.Click(new Vector2(270, 480));
        Assert.Equal(new[] { "Under" }, clicks);

        // The button catches the pointer again, so Under gets nothing, though the group keeps the
        // button from acting on it.
        group.blocksRaycasts = true;
        group.interactable = false;
        ui.Host.Click(new Vector2(270, 480));
        Assert.Equal(new[] { "Under" }, clicks);   // the disabled button is hit but does nothing

        // The group allows input again, so only the button's own flag refuses this click.
        group.interactable = true;
        over.interactable = false;
        ui.Host.Click(new Vector2(270, 480));
        Assert.Equal(new[] { "Under" }, clicks);
        ui.Host.Step();
        Assert.Equal(over.colors.disabledColor, over.targetGraphic!.canvasRendererColor);
    }

    [Fact]
    public void Hidden_inactive_and_non_target_elements_are_not_hit()
    {
        var b = MakeButton(ui.Root, "B", Vector2.Zero);
        // Made after the button and larger, 300 by 100 against 200 by 80, the label would take the
        // click if it were a raycast target.
        var label = Ui.CreateText(ui.Root, "Label", "over the button", size: new Vector2(300, 100));
        Assert.False(label.raycastTarget);
        ui.Host.Click(new Vector2(270, 480));
        Assert.Equal(new[] { "B" }, clicks);

        b.gameObject.SetActive(false);
        ui.Host.Click(new Vector2(270, 480));
        Assert.Single(clicks);
    }

    [Fact]
    public void Pointer_over_ui_follows_the_pointer()
    {
        MakeButton(ui.Root, "B", Vector2.Zero);
        ui.Host.PointerMove(new Vector2(270, 480));
        Assert.True(EventSystem.current.IsPointerOverGameObject());
        Assert.True(EventSystem.current.IsPointerOverGameObject(-1));
        ui.Host.PointerMove(new Vector2(20, 20));
        Assert.False(EventSystem.current.IsPointerOverGameObject());
    }

    [Fact]
    public void Press_released_outside_does_not_click_and_pressed_look_shows_while_held()
    {
        var b = MakeButton(ui.Root, "B", Vector2.Zero);
        ui.Host.PointerDown(new Vector2(270, 480));
        Assert.Equal(b.colors.pressedColor, b.targetGraphic!.canvasRendererColor);
        ui.Input().Release(new Vector2(20, 20));
        ui.Host.Step();
        Assert.Empty(clicks);
    }

    [Fact]
    public void Listeners_can_be_removed_and_a_throwing_one_does_not_stop_the_others()
    {
        var b = MakeButton(ui.Root, "B", Vector2.Zero);
        void Extra() => clicks.Add("extra");
        // This one sits between the button's own callback and Extra, so Extra is reached only if
        // the exception is contained.
        b.onClick.AddListener(() => throw new InvalidOperationException("bad listener"));
        b.onClick.AddListener(Extra);
        ui.Host.Click(new Vector2(270, 480));
        Assert.Equal(new[] { "B", "extra" }, clicks);
        // Naming Extra again makes another delegate, so removal has to match by target and method,
        // not by reference.
        b.onClick.RemoveListener(Extra);
        ui.Host.Click(new Vector2(270, 480));
        Assert.Equal(new[] { "B", "extra", "B" }, clicks);
        // This drops the callback given to CreateButton too, so the count stays at 3.
        b.onClick.RemoveAllListeners();
        ui.Host.Click(new Vector2(270, 480));
        Assert.Equal(3, clicks.Count);
    }

    [Fact]
    public void A_drag_over_a_list_scrolls_instead_of_clicking_the_item()
    {
        var scroll = Ui.CreateScrollView(ui.Root, "List", new Vector2(300, 300));
        for (var i = 0; i < 10; i++)
        {
            var item = Ui.CreateButton(scroll.content!, "Item" + i, "Item " + i, () => clicks.Add("item"));
            Ui.SetPreferredSize(item, height: 80);
        }
        // Ten items 80 high need at least 800 in a view of 300, which leaves room to scroll; the
        // frame runs before the starting position is read.
        ui.Host.Step();
        var before = scroll.content!.anchoredPosition.Y;
        // The pointer travels 100 in all; asking for more than 50 proves the scroll without fixing
        // its exact distance.
        ui.Host.Drag(new Vector2(270, 420), new Vector2(270, 450), new Vector2(270, 520));
        Assert.Empty(clicks);
        Assert.True(scroll.content.anchoredPosition.Y > before + 50);
    }

    [Fact]
    public void Toggles_in_a_group_are_exclusive()
    {
        var group = new GameObject("Group", typeof(RectTransform)).AddComponent<ToggleGroup>();
        group.transform.SetParent(ui.Root, false);
        var a = Ui.CreateToggle(ui.Root, "A", "A", true, group, new Vector2(0, 100));
        var b = Ui.CreateToggle(ui.Root, "B", "B", false, group, new Vector2(0, -100));
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add("A" + v));
        b.onValueChanged.AddListener(v => changes.Add("B" + v));
        ui.Host.Step();
        ui.Host.Click(UiWorld.Centre(b));
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        ui.Host.Click(UiWorld.Centre(b));   // the only toggle on stays on
        Assert.True(b.isOn);
        // Sorted, because the order in which the two toggles report is not part of the rule. The
        // second click on B adds no entry.
        Assert.Equal(new[] { "AFalse", "BTrue" }, changes.OrderBy(x => x));
    }
}

internal static class UiWorldExtensions
{
    public static ScriptedInput Input(this UiWorld ui) => ui.Host.Input;
}
