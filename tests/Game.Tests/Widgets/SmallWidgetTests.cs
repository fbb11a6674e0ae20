/*
 * Drives small visual components through simulated frames and checks what they show: ring and arc,
 * pulse, multiplier, typed text, row layout, button lock and toggles. Each component is created in
 * a WidgetWorld, and time moves only when the test steps the host, so a result that depends on
 * time is read after a chosen number of frames or seconds. Make sets the fields before the
 * component wakes, which matters for values such as TimeOut and OnGO.
 */
using System.Numerics;
using StreetChain.Engine;
using StreetChain.Tests.Support;

namespace StreetChain.Game.Tests.Widgets;

public class SmallWidgetTests
{
    // The showcase's ring keeps its width by Circlesetup at any scale; its arc is DrawCircle's copies, drawn
    // again longer while the mouse button is held.
    [Fact]
    public void TheShowcaseRingKeepsItsWidthAndItsArcGrowsWhileTheButtonIsHeld()
    {
        using var w = new WidgetWorld();
        var world = new GameObject("World");
        var ring = RingShowcase.Build(world.transform, Vector3.Zero, Color.white);
        var arc = world.transform.Find("Arc")!.GetComponent<DrawCircle>()!;
        w.Host.Step();
        float Inner() => ring.material.GetFloat("_InnerRadiusU");
        // The inner radius is a fraction of the ring's whole size: with size 4 and width 0.4, (2 -
        // 0.4) / 4 = 0.4.
        Assert.Equal((RingShowcase.RingSize / 2 - RingShowcase.RingWidth) / RingShowcase.RingSize, Inner(), 4);
        world.transform.localScale = new Vector3(2f, 2f, 1f);
        w.Host.Step();
        // At scale 2 the outer radius equals RingSize while the width stays the same, so the
        // fraction rises: with size 4 and width 0.4, (4 - 0.4) / 8 = 0.45.
        Assert.Equal((RingShowcase.RingSize - RingShowcase.RingWidth) / (2 * RingShowcase.RingSize), Inner(), 4);

        // Copies are numbered from 0, so the last one is pSegments - 1.
        Vector3 End() => arc.transform.Find("Arc " + (arc.pSegments - 1))!.localPosition;
        Assert.Equal(arc.pSegments, arc.transform.childCount);
        Assert.Equal(-RingShowcase.ArcRadius, End().X, 1); // 0 to 180 degrees: the last copy ends on the left
        w.Host.PointerDown(new Vector2(10, 10));
        // These 89 frames and the one after the release make 90, over which the stop angle goes
        // from 180 to 270.
        w.Host.StepFrames(89);
        w.Host.PointerUp();
        w.Host.Step();
        Assert.Equal(270f, arc.pStopAngle);
        // The count is unchanged, so redrawing a longer arc must not leave the earlier copies
        // under it.
        Assert.Equal(arc.pSegments, arc.transform.childCount);
        Assert.Equal(-RingShowcase.ArcRadius, End().Y, 1); // on to 270: it ends at the bottom
    }

    [Fact]
    public void APulseWithTwoLoopsPulsesTwiceAndReturnsToItsScale()
    {
        using var w = new WidgetWorld();
        var p = w.Make<Puls>(x => { x.LoopCount = 2; x.IncreaseTime = 0.25f; x.DecreaseTime = 0.25f; x.MaxScale = 2f; x.MinScale = 1.5f; });
        // A starting scale other than 1 tells a return to the object's own scale from a reset to
        // 1. It also shows that MaxScale is absolute: the peak is 2, not 2 times 0.8.
        p.transform.localScale = new Vector3(0.8f, 0.8f, 1);
        p.RunAnimation();
        var peak = 0f;
        // Twelve steps cover 0.6 s, enough to pass the first peak at about 0.25 s. Two loops of
        // 0.5 s last 1 s, so the 2 s that follow outlast the animation.
        for (var i = 0; i < 12; i++) { w.Host.Step(0.05f); peak = MathF.Max(peak, p.transform.localScale.X); }
        Assert.Equal(2f, peak, 2);
        w.Host.StepSeconds(2f, 0.05f);
        Assert.Equal(0.8f, p.transform.localScale.X, 3);
        p.RunAnimation();
        w.Host.StepSeconds(0.1f, 0.05f);
        p.StopAnimation();
        // Stopping halfway sets the scale to 1, unlike a pulse that runs out, which returns to
        // 0.8.
        Assert.Equal(Vector3.One, p.transform.localScale);
    }

    [Fact]
    public void TheMultiplierFlashesAndSoundsOnlyWhenItGrows()
    {
        using var w = new WidgetWorld();
        var m = w.Make<PowerMultiplierText>(null, typeof(Text));
        w.Host.Step();
        m.SetValue(2);
        Assert.Equal("x2", m.GetComponent<Text>()!.text);
        m.SetValue(2);
        // Neither an equal nor a lower value changes the text or plays the sound, so the clip is
        // counted once over the three calls.
        m.SetValue(1.5f);
        Assert.Equal("x2", m.GetComponent<Text>()!.text);
        Assert.Single(w.Host.Audio.Played, s => s.Clip.EndsWith("ComboCollect", StringComparison.Ordinal));
        m.Reset();
        Assert.Equal(1f, m.Value);
    }

    [Theory]
    [InlineData(1f, "x1")]
    [InlineData(2.5f, "x2.5")]
    [InlineData(2.25f, "x2.25")]         // a chain's 1.5 times a skill's 150 percent
    [InlineData(1.1f * 1.5f, "x1.65")]   // the product's float noise is not shown
    public void TheMultiplierShowsItsValueWithoutFloatNoise(float value, string shown) =>
        Assert.Equal(shown, PowerMultiplierText.Format(value));

    [Fact]
    public void TeletypeShowsOneMoreCharacterEveryTenthOfASecond()
    {
        using var w = new WidgetWorld();
        var t = w.Make<TeletypeText>(null, typeof(Text));
        t.SetText("ab c", false);
        var shown = new List<string>();
        for (var i = 0; i < 5; i++) { w.Host.Step(0.1f); shown.Add(t.GetComponent<Text>()!.text); }
        // The space takes a step of its own, and the fifth step changes nothing because the text
        // is complete.
        Assert.Equal(new[] { "a", "ab", "ab ", "ab c", "ab c" }, shown);
    }

    [Theory]
    [MemberData(nameof(FramePace.All), MemberType = typeof(FramePace))]
    public void TeletypeTypesAtTheSamePaceAtEveryFrameRate(string paceName)
    {
        using var w = new WidgetWorld();
        var t = w.Make<TeletypeText>(null, typeof(Text));
        t.SetText("the quick brown fox jumps", false);
        var pace = new FramePace(paceName);
        // A letter every tenth of a second: 5 by 0.55 s, 12 by 1.25 s, 18 by 1.85 s, all 25 by 2.5 s.
        var shown = new List<int>();
        // The runs add up to 0.55, 1.25 and 1.85 s, each halfway between two letters, which leaves
        // room for small differences in how a frame rate divides the time.
        foreach (var seconds in new[] { 0.55f, 0.7f, 0.6f })
        {
            pace.Run(w.Host, seconds);
            shown.Add(t.GetComponent<Text>()!.text.Length);
        }
        Assert.Equal(new[] { 5, 12, 18 }, shown);
        pace.Run(w.Host, 0.7f);
        Assert.False(t.IsTyping);
        Assert.Equal("the quick brown fox jumps", t.GetComponent<Text>()!.text);
    }

    [Fact]
    public void TheRowPutsItemsEdgeToEdgeFromZero()
    {
        using var w = new WidgetWorld();
        var row = w.Make<HorizontalLayout>();
        var items = new[] { 2f, 4f, 2f }.Select(width =>
        {
            var go = new GameObject("W" + width);
            var r = go.AddComponent<SpriteRenderer>();
            // One pixel at one pixel per unit makes the sprite one unit wide, so the object's
            // scale is its width.
            r.sprite = Sprite.Create(Texture2D.whiteTexture, new Rect(0, 0, 1, 1), new Vector2(0.5f), 1f);
            go.transform.localScale = new Vector3(width, 1, 1);
            go.transform.position = new Vector3(10, 5, 3);
            return go;
        }).ToList();
        row.Init(items, true);
        // Positions are centres, with the first at zero: half of 2 plus half of 4 gives 3, and
        // another 2 plus 1 gives 6.
        Assert.Equal(new[] { 0f, 3f, 6f }, items.Select(i => i.transform.localPosition.X));
        Assert.All(items, i => Assert.Same(row.transform, i.transform.parent));
        Assert.All(items, i => Assert.Equal(0f, i.transform.localPosition.Y));
    }

    [Fact]
    public void ALockedButtonUnlocksAfterTheFirstDelayEvenWhenLockedTwice()
    {
        using var w = new WidgetWorld();
        var l = w.Make<LockButton>(x => x.TimeOut = 1f, typeof(RectTransform), typeof(Button));
        var b = l.GetComponent<Button>()!;
        l.Lock();
        w.Host.StepSeconds(0.5f, 0.1f);
        // The second lock must not restart the delay: the button is free at 1.1 s, whereas a
        // restart would hold it until 1.5 s.
        l.Lock();
        Assert.False(b.interactable);
        w.Host.StepSeconds(0.6f, 0.1f);
        Assert.True(b.interactable);
    }

    [Fact]
    public void AContainerIsEmptiedAtTheEndOfTheFrame()
    {
        using var w = new WidgetWorld();
        var root = new GameObject("List");
        for (var i = 0; i < 3; i++) new GameObject("Row" + i).transform.SetParent(root.transform, false);
        UnityUtill.DestroyAllChildren(root.transform);
        // Destroyed objects go at the end of the frame, so one frame has to pass before the
        // children are looked at.
        w.Host.Step();
        Assert.DoesNotContain(root.transform.Children, c => !c.IsDestroyed);
    }

    [Fact]
    public void ToggleObjectsAndTheOnOffLookFollowTheState()
    {
        using var w = new WidgetWorld();
        var on = new GameObject("On"); var off = new GameObject("Off");
        var t = w.Make<ToggleButtonAdditionGO>(x => { x.OnGO = on; x.OffGO = off; }, typeof(RectTransform), typeof(Toggle));
        w.Host.Step();
        // Changing isOn is enough to swap the two objects; the test does not call the component
        // itself.
        t.GetComponent<Toggle>()!.isOn = false;
        Assert.False(on.activeSelf); Assert.True(off.activeSelf);
        var img = new GameObject("OffImage", typeof(RectTransform)).AddComponent<Image>();
        var o = w.Make<OnOffButton>(x => x.OffImage = img);
        o.Toggle(true);
        Assert.True(o.IsOn()); Assert.False(img.gameObject.activeSelf);
    }
}
