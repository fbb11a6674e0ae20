/*
 * Checks the single animations (move, resize, rotate, fade) and the easing and timing beneath
 * them. Most tests queue animations on an AnimatedObject, close them into a step with Build, call
 * Run and compare values after counted frames; the frame in which a step starts has no time
 * elapsed, so two frames of 0.25 s mean a quarter second. A start given as null is read from the
 * object when the step begins. Others call the animation classes directly to pin down their
 * arithmetic.
 */
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game.Tests.Animation;

public class ElementaryAnimationTests : AnimationFixture
{
    /// <summary>
    /// The heights follow 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625. An animation given
    /// no curve points returns the time fraction unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    public void Ease_in_out_takes_the_curve_height_at_the_time_fraction(float t, float expected)
    {
        var a = new AIdle(1f);
        a.SetBezierPoints(ABase.BezierPoints.EaseInOut);
        Assert.Equal(expected, a.SmothTime(t), 5);
        Assert.Equal(t, new AIdle(1f).SmothTime(t));
    }

    [Fact]
    public void Move_eases_but_resize_and_fade_ignore_the_easing_they_were_given()
    {
        var ao = Animated();
        var sprite = ao.gameObject.AddComponent<SpriteRenderer>();
        // The three share one step and so the same quarter of elapsed time. The move reaches 4 ×
        // 0.15625 = 0.625, while the resize gives 1 + 4 × 0.25 = 2 and the fade 1 - 0.25 = 0.75,
        // both linear.
        ao.AddMoveByTime(Vector3.Zero, new Vector3(4, 0, 0), 1f, ABase.BezierPoints.EaseInOut)
          .AddResize(Vector3.One, new Vector3(5, 5, 5), 1f, ABase.BezierPoints.EaseInOut)
          .AddFade(1f, 0f, 1f, ABase.BezierPoints.EaseInOut)
          .Build().Run();
        host.StepFrames(2, 0.25f); // the step starts in frame 1, a quarter of it has passed in frame 2
        AssertNear(new Vector3(4 * 0.15625f, 0, 0), ao.transform.position);
        AssertNear(new Vector3(2, 2, 2), ao.transform.localScale);
        Assert.Equal(0.75f, sprite.color.a, 5);
    }

    [Fact]
    public void Rotation_from_350_by_minus_30_ends_at_320_without_passing_through_0()
    {
        var ao = Animated();
        ao.transform.eulerAngles = new Vector3(0, 0, 350);
        var seen = new List<float>();
        // The second vector is a turn relative to the start, not a target angle: 350 - 30 = 320.
        ao.AddRotate(null, new Vector3(0, 0, -30), 0.5f)
          .OnStep((_, go, _) => seen.Add(go.transform.eulerAngles.Z))
          .Build().Run();
        Assert.True(host.RunUntil(() => ao.IsDone, 100, 0.05f));
        Assert.Equal(320f, ao.transform.eulerAngles.Z, 3);
        Assert.All(seen, z => Assert.InRange(z, 319.999f, 350.001f));
        // Angles well between the two ends must turn up, otherwise a single jump to 320 would pass
        // the range check.
        Assert.Contains(seen, z => z > 321f && z < 349f);
    }

    [Fact]
    public void Full_turns_are_interpolated_as_numbers()
    {
        var ao = Animated();
        var seen = new List<float>();
        ao.AddRotate(Vector3.Zero, new Vector3(0, 0, 1440), 1f)
          .OnStep((_, go, _) => seen.Add(go.transform.RawLocalEulerAngles.Z))
          .Build().Run();
        // 1440 degrees in 1 s is 180 per frame of 0.125 s. That length is exact in binary, so the
        // values can be compared without a tolerance.
        host.RunUntil(() => ao.IsDone, 100, 0.125f);
        Assert.Equal(new[] { 0f, 180f, 360f, 540f, 720f, 900f, 1080f, 1260f, 1440f }, seen.ToArray());
    }

    [Fact]
    public void A_move_by_speed_without_a_start_times_itself_from_where_the_object_is()
    {
        var ao = Animated(position: new Vector3(2, 0, 0));
        ao.AddMove(null, new Vector3(4, 0, 0), 4f).Build().Run();
        host.StepFrames(2, 0.25f); // 2 units at 4 per second: half a second, a quarter second gone
        // Had the missing start been taken as zero, the way would be 4 units in 1 s and x would be
        // 1 instead of 3.
        AssertNear(new Vector3(3, 0, 0), ao.transform.position);
    }

    [Theory]
    [InlineData(true)]  // built from a start: distance over no speed would be endless
    [InlineData(false)] // from where the object is
    public void A_move_with_speed_zero_is_instant(bool withStart)
    {
        var ao = Animated();
        ao.AddMove(withStart ? Vector3.Zero : null, new Vector3(5, 0, 0), 0f).Build().Run();
        // The first frame already puts the object at its end; the second only finds the step over.
        host.Step(0.25f);
        AssertNear(new Vector3(5, 0, 0), ao.transform.position);
        host.Step(0.25f);
        Assert.True(ao.IsDone);
        // Plain division would give infinity for the first pair and NaN for the second, and
        // neither could serve as a duration.
        Assert.Equal(0f, AMove.CalcTime(Vector3.Zero, Vector3.One, 0f));
        Assert.Equal(0f, AMove.CalcTime(Vector3.Zero, Vector3.Zero, 0f));
    }

    // A move made from its two positions alone lasts nothing until it is given a time or a speed; a speed times it
    // from its start (distance 4 at 2 per second: 2 s), and a move without a start keeps its time until it runs.
    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, 0f)]
    public void A_moves_speed_set_later_times_it_from_its_start(bool withStart, float time)
    {
        var move = new AMove(withStart ? Vector3.Zero : null, new Vector3(0, 4, 0));
        Assert.Equal(0f, move.GetTime());
        move.SetSpeed(2f);
        Assert.Equal((2f, time), (move.GetSpeed(), move.GetTime()));
        // A time set after a speed replaces the computed one, with or without a start.
        move.SetTime(0.5f);
        Assert.Equal(0.5f, move.GetTime());
    }

    [Fact]
    public void A_move_by_speed_to_where_the_object_already_is_ends_at_once()
    {
        var ao = Animated(position: new Vector3(1, 1, 0));
        ao.AddMove(null, new Vector3(1, 1, 0), 3f).Build().Run();
        // No distance means no duration: one frame to start in and one to be found over.
        host.StepFrames(2, 0.25f);
        Assert.True(ao.IsDone);
        AssertNear(new Vector3(1, 1, 0), ao.transform.position);
    }

    [Fact]
    public void A_fade_without_a_start_alpha_reads_it_on_its_first_frame()
    {
        var ao = Animated();
        var sprite = ao.gameObject.AddComponent<SpriteRenderer>();
        ao.AddFade(null, 0f, 1f).Build();
        // The start alpha must be this 0.8 and not the value at Build: a quarter of the way to 0
        // leaves 0.6. Red stays at 1, so the fade keeps the colour.
        sprite.color = new Color(1, 0, 0, 0.8f); // after building, before playing
        ao.Run();
        host.StepFrames(2, 0.25f);
        Assert.Equal(0.6f, sprite.color.a, 5);
        Assert.Equal(1f, sprite.color.r);
    }

    [Fact]
    public void A_fade_with_a_start_alpha_on_an_object_with_nothing_drawn_writes_nothing_and_ends()
    {
        var ao = Animated();
        // With the start given there is nothing to read, and without a renderer nothing to write,
        // yet the step must still run out its time.
        ao.AddFade(1f, 0f, 0.5f).Build().Run();
        Assert.True(host.RunUntil(() => ao.IsDone, 10, 0.25f));
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData("group")]
    [InlineData("text")]
    [InlineData("image")]
    public void Fades_work_on_interface_objects(string kind)
    {
        var canvas = Ui.CreateCanvas();
        var label = Ui.CreateText(canvas.transform, "Label", "+5");
        var image = Ui.CreateImage(label.transform, "Icon", null);
        var group = label.gameObject.AddComponent<CanvasGroup>();
        // The AnimatedObject has to sit on the object that carries the faded component: the image
        // is on the child, the text and the group on the label.
        var target = kind == "image" ? image.gameObject : label.gameObject;
        var ao = target.AddComponent<AnimatedObject>();
        _ = kind switch
        {
            "group" => ao.AddFadeUI(null, 0f, 1f),
            "text" => ao.AddFadeUIText(null, 0f, 1f),
            _ => ao.AddFade(null, 0f, 1f),
        };
        ao.Build().Run();
        host.StepFrames(2, 0.25f);
        var alpha = kind switch { "group" => group.alpha, "text" => label.color.a, _ => image.color.a };
        Assert.Equal(0.75f, alpha, 5);
        // Fading the group must leave the text colour at 1, and fading a text or image must leave
        // the group at 1.
        Assert.Equal(1f, kind == "group" ? label.color.a : group.alpha); // the group and the colours are apart
    }
}
