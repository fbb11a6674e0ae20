/*
 * Checks the two ready-made animations: the award flight, which pops and then flies to its end,
 * and the bubble, which rises from a copy of a template while fading. CreateAwardAnimation only
 * queues steps on the target's AnimatedObject, so the tests call Run themselves;
 * CreateBubbleAnimation starts its copy on its own. Expected values are read after counted frames,
 * where a step spends one frame starting and another being found over. The bubble tests also cover
 * what becomes of the copy with and without a pool.
 */
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;
using StreetChain.Tests.Support;

namespace StreetChain.Game.Tests.Animation;

public class AwardAnimationTests : AnimationFixture
{
    [Fact]
    public void The_award_flight_pops_for_0_3_s_then_flies_to_its_end_and_shrinks()
    {
        var ao = Animated("Award", new Vector3(5, 5, 0));
        ao.transform.localScale = new Vector3(2, 2, 2);
        var planned = Animations.CreateAwardAnimation(ao.gameObject, Vector3.Zero, new Vector3(10, 0, 0), null, null, null);
        Assert.Equal(1.3f, planned);
        // The scale of 2 is reset to 1 during the call itself, while the position stays put until
        // the animation runs.
        Assert.Equal(Vector3.One, ao.transform.localScale);
        host.Step(0.05f);
        AssertNear(new Vector3(5, 5, 0), ao.transform.position); // nothing moves until the caller runs it

        var scales = new List<float>();
        // Z is recorded in the resize steps because the pop and the shrink may change X and Y
        // only; it has to stay at 1 throughout.
        ao.OnStep((t, go, _) => { if (t == AnimationType.Resize) scales.Add(go.transform.localScale.Z); }).Run();
        host.Step(0.05f); // the pop starts
        host.StepFrames(6, 0.05f); // 0.3 s into the flight
        AssertNear(new Vector3(1, 0, 0), ao.transform.position);
        AssertNear(new Vector3(1.4f, 1.4f, 1), ao.transform.localScale);

        host.StepFrames(11, 0.05f); // the frame the pop is found over, then half of the flight
        // The pop ends at x = 1, leaving 9 units to x = 10. The easing gives 0.5 at half time, so
        // x = 1 + 4.5 = 5.5.
        AssertNear(new Vector3(5.5f, 0, 0), ao.transform.position); // eased: half way at half time
        Assert.True(host.RunUntil(() => ao.IsDone, 40, 0.05f));
        AssertNear(new Vector3(10, 0, 0), ao.transform.position);
        AssertNear(new Vector3(0.82f, 0.82f, 1), ao.transform.localScale);
        Assert.All(scales, z => Assert.Equal(1f, z));
    }

    [Fact]
    public void An_award_flight_queued_behind_a_resize_pops_from_its_normal_size()
    {
        var ao = Animated("Award");
        ao.AddResize(null, new Vector3(3f, 3f, 1f), 0.1f).Build(); // an earlier step of the caller's
        Animations.CreateAwardAnimation(ao.gameObject, Vector3.Zero, new Vector3(10, 0, 0));
        var popScales = new List<float>();
        // The earlier resize leaves the object at x = 0, so a positive x marks the frames of the
        // pop. A pop that began from the size of 3 left by that resize would record scales above
        // 1.4.
        ao.OnStep((t, go, _) => { if (t == AnimationType.Resize && go.transform.position.X > 0f) popScales.Add(go.transform.localScale.X); }).Run();
        host.RunUntil(() => popScales.Count >= 3, 20, 0.05f);
        Assert.All(popScales.Take(3), x => Assert.InRange(x, 1f, 1.4f));
    }

    // At any frame rate the flight takes its 1.3 s (and the frames its two steps are found over in) and ends on
    // its end point at its end size.
    [Theory]
    [MemberData(nameof(FramePace.All), MemberType = typeof(FramePace))]
    public void The_award_flight_takes_its_time_and_ends_in_its_place_at_every_pace(string paceName)
    {
        var pace = new FramePace(paceName);
        var ao = Animated("Award", new Vector3(5, 5, 0));
        ao.transform.localScale = new Vector3(2, 2, 2);
        Animations.CreateAwardAnimation(ao.gameObject, Vector3.Zero, new Vector3(10, 0, 0), null, null, null);
        ao.Run();
        // 1.25 s is just short of the planned 1.3 s, so the flight must still be running whatever
        // the frame lengths.
        pace.Run(host, 1.25f);
        Assert.False(ao.IsDone);
        // Covers the missing 0.05 s plus three of the longest frames: one to start in and one for
        // each of the two steps to be found over.
        pace.Run(host, 0.05f + 3 * pace.Longest);
        Assert.True(ao.IsDone);
        AssertNear(new Vector3(10, 0, 0), ao.transform.position);
        AssertNear(new Vector3(0.82f, 0.82f, 1), ao.transform.localScale);
    }

    [Fact]
    public void An_award_flight_with_a_normal_end_size_from_where_it_ends_stays_finite()
    {
        var ao = Animated();
        // Start and end coincide, so the distance is zero and a division by it would give NaN.
        // AssertNear catches that, since a comparison with NaN is false.
        Animations.CreateAwardAnimation(ao.gameObject, new Vector3(3, 3, 0), new Vector3(3, 3, 0), endSize: Vector3.One);
        ao.Run();
        Assert.True(host.RunUntil(() => ao.IsDone, 60, 0.05f));
        AssertNear(new Vector3(3, 3, 0), ao.transform.position);
        AssertNear(Vector3.One, ao.transform.localScale);
        Assert.Empty(errors);
    }

    [Fact]
    public void The_award_flight_shows_the_icon_and_the_value_on_its_children()
    {
        var canvas = Ui.CreateCanvas();
        var item = Ui.CreateRect(canvas.transform, "AwardItem").gameObject;
        item.AddComponent<AnimatedObject>();
        var image = Ui.CreateImage(item.transform, "Image", null);
        var text = Ui.CreateText(item.transform, "Text", "");
        var icon = Sprite.Create(Texture2D.whiteTexture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
        // No frame is stepped afterwards: the icon and the number must be on the children when the
        // call returns.
        Animations.CreateAwardAnimation(item, Vector3.Zero, new Vector3(100, 900, 0), icon, 25);
        Assert.Same(icon, image.sprite);
        Assert.Equal("25", text.text);
    }

    [Fact]
    public void An_award_target_without_an_animated_object_is_refused_with_its_name()
    {
        var go = new GameObject("Coin");
        // The message has to name the object, as the exception type alone would not tell which
        // target lacks the component.
        var e = Assert.Throws<NullReferenceException>(() => Animations.CreateAwardAnimation(go, Vector3.Zero, Vector3.One));
        Assert.Contains("Coin", e.Message);
    }

    [Fact]
    public void The_bubble_rises_to_five_sixths_of_the_screen_fading_and_goes_back_to_the_pool()
    {
        // Fixes the expected heights: five sixths of 1200 is 1000, and the first step ends at two
        // thirds of that, 666.667.
        World.Current.ScreenHeight = 1200;
        // The pool has to exist before the bubble is made; without one the copy is destroyed at
        // the end instead of kept.
        var pool = new GameObject("Pool").AddComponent<GOPool>();
        var canvas = Ui.CreateCanvas();
        var template = Ui.CreateRect(canvas.transform, "Bubble").gameObject;
        template.SetActive(false);
        template.AddComponent<AnimatedObject>();
        template.AddComponent<CanvasGroup>();
        Ui.CreateImage(template.transform, "Image", null);
        Ui.CreateText(template.transform, "Text", "");

        Animations.CreateBubbleAnimation(template, canvas, null, "x2", new Vector3(270, 0, 0), Vector3.One);
        // The copy is found as the canvas's only child besides the template.
        var bubble = canvas.transform.Children.Select(c => c.gameObject).Single(g => g != template);
        Assert.True(pool.IsKept(bubble));
        Assert.Equal("x2", bubble.transform.Find("Text")!.GetComponent<Text>()!.text);
        var group = bubble.GetComponent<CanvasGroup>()!;

        // One frame starts the step and five of 0.1 s make up its 0.5 s. The alpha is still 1
        // here, so the fading belongs to the second step.
        host.StepFrames(6, 0.1f); // the first 0.5 s step
        Assert.Equal(666.667f, bubble.transform.position.Y, 2);
        Assert.Equal(1f, group.alpha);
        host.StepFrames(6, 0.1f); // the frame it is found over, then the second step
        Assert.Equal(1000f, bubble.transform.position.Y, 2);
        Assert.Equal(0f, group.alpha, 4);
        Assert.True(bubble.activeSelf);
        host.StepFrames(2, 0.1f); // 1.3 s after the call
        Assert.False(bubble.activeSelf);
        // A copy waiting in the pool hangs at the scene root, no longer under the canvas.
        Assert.Null(bubble.transform.parent);
    }

    [Fact]
    public void A_bubble_in_a_scene_without_a_pool_is_destroyed_when_it_is_over()
    {
        var canvas = Ui.CreateCanvas();
        var template = Ui.CreateRect(canvas.transform, "Bubble").gameObject;
        template.AddComponent<AnimatedObject>();
        Ui.CreateImage(template.transform, "Image", null);
        Ui.CreateText(template.transform, "Text", "");
        Animations.CreateBubbleAnimation(template, canvas, null, "+1", Vector3.Zero, Vector3.One);
        var bubble = canvas.transform.Children.Select(c => c.gameObject).Single(g => g != template);
        // Longer than the bubble's life, so the copy must be gone while the template it was made
        // from survives.
        host.StepSeconds(1.5f, 0.1f);
        Assert.False(bubble.IsAlive());
        Assert.True(template.IsAlive());
    }
}
