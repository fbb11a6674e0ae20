/*
 * Pins down the timing and the callbacks of AnimatedObject, frame by frame. Calls to Add methods
 * before one Build make up one step, whose channels play side by side; each further Build queues
 * another step, and Run starts the queue. The tests then advance the host, nearly always in frames
 * of 0.25 s, and look at the transform, IsDone and what the callbacks recorded. Frames and
 * durations that are exact binary fractions let some positions be compared without a tolerance.
 */
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game.Tests.Animation;

public class AnimatedObjectTests : AnimationFixture
{
    /// <summary>
    /// The end is noticed one frame after the duration has run out, so 0.5 s lasts 0.75 s, and a
    /// step of length 0 still takes one frame.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_step_of_duration_T_lasts_T_plus_one_frame(float duration)
    {
        const float dt = 0.25f;
        var ao = Animated();
        float? started = null, stopped = null;
        // The ??= keeps the time of the first OnStep call only, as the callback runs again in
        // later frames.
        ao.AddIdle(duration)
          .OnStep((_, _, _) => started ??= Time.time)
          .OnStop(() => stopped = Time.time)
          .Build().Run();
        host.StepFrames(10, dt);
        Assert.NotNull(started);
        Assert.Equal(duration + dt, stopped!.Value - started!.Value, 5);
    }

    [Fact]
    public void Steps_play_in_sequence_and_the_next_starts_in_the_frame_the_previous_is_found_over()
    {
        var ao = Animated();
        var stops = 0;
        ao.AddMoveByTime(Vector3.Zero, new Vector3(1, 0, 0), 0.5f).Build()
          .AddMoveByTime(null, new Vector3(1, 1, 0), 0.5f).Build()
          .OnStop(() => stops++).Run();
        var trace = new List<Vector3>();
        var doneAt = 0;
        for (var frame = 1; frame <= 8; frame++)
        {
            host.Step(0.25f);
            trace.Add(ao.transform.position);
            // Frames count from 1, so 0 can mean not done yet.
            if (doneAt == 0 && ao.IsDone) doneAt = frame;
        }
        // Frames 1 to 3 play the first move at fractions 0, 0.5 and 1. Frame 4 finds it over and
        // starts the second at fraction 0, which is why (1, 0) appears twice. Frame 7 finds the
        // second over.
        var expected = new[] { (0f, 0f), (0.5f, 0f), (1f, 0f), (1f, 0f), (1f, 0.5f), (1f, 1f), (1f, 1f), (1f, 1f) };
        Assert.Equal(expected, trace.Select(p => (p.X, p.Y)).ToArray());
        Assert.Equal(7, doneAt);
        // The stop callback belongs to the whole run, not to each step.
        Assert.Equal(1, stops);
    }

    [Fact]
    public void Channels_of_one_step_play_side_by_side_and_one_channel_plays_its_list_in_turn()
    {
        var ao = Animated();
        ao.AddMoveByTime(Vector3.Zero, new Vector3(1, 0, 0), 0.5f)
          .AddMoveByTime(null, new Vector3(1, 1, 0), 0.5f)
          .AddResize(Vector3.One, new Vector3(2, 2, 2), 0.5f)
          .Build().Run();
        // The first frame plays fraction 0, so after two frames the move and the resize both stand
        // at 0.5.
        host.StepFrames(2, 0.25f);
        AssertNear(new Vector3(0.5f, 0, 0), ao.transform.position);
        AssertNear(new Vector3(1.5f, 1.5f, 1.5f), ao.transform.localScale);
        host.StepFrames(2, 0.25f); // the second move starts in the frame after the first completed, at fraction 0
        AssertNear(new Vector3(1, 0, 0), ao.transform.position);
        host.Step(0.25f);
        AssertNear(new Vector3(1, 0.5f, 0), ao.transform.position);
    }

    [Fact]
    public void Loop_with_a_count_of_two_plays_the_step_twice_from_where_each_repetition_begins()
    {
        var ao = Animated();
        var stops = 0;
        // With a null start the 90 degrees are added to the angle at which each repetition begins,
        // so two of them end at 180.
        ao.AddRotate(null, new Vector3(0, 0, 90), 0.5f).Build().Loop(true, 2).OnStop(() => stops++).Run();
        Assert.True(host.RunUntil(() => ao.IsDone, 100, 0.25f));
        Assert.Equal(180f, ao.transform.eulerAngles.Z, 3);
        Assert.Equal(1, stops);
    }

    [Fact]
    public void Loop_without_a_count_plays_until_stopped()
    {
        var ao = Animated();
        var stops = 0;
        // A count of 0 sets no limit. Forty frames are 10 s, far more than the 0.25 s step needs.
        ao.AddRotate(null, new Vector3(0, 0, 10), 0.25f).Build().Loop(true, 0).OnStop(() => stops++).Run();
        host.StepFrames(40, 0.25f);
        Assert.False(ao.IsDone);
        ao.Stop();
        // Stop takes effect inside the call: the object is done and the callback has run with no
        // further frame.
        Assert.True(ao.IsDone);
        Assert.Equal(1, stops);
    }

    [Fact]
    public void Loop_with_a_count_on_several_steps_plays_each_step_that_many_times()
    {
        var ao = Animated();
        ao.AddRotate(null, new Vector3(0, 0, 10), 0.25f).Build()
          .AddResize(null, new Vector3(3, 3, 3), 0.25f).Build()
          .Loop(true, 3).Run();
        Assert.True(host.RunUntil(() => ao.IsDone, 200, 0.25f));
        Assert.Equal(30f, ao.transform.eulerAngles.Z, 3); // each turn starts where the last one ended
    }

    [Fact]
    public void Run_on_an_empty_queue_does_nothing_and_calls_no_callback()
    {
        var ao = Animated();
        var stops = 0;
        ao.OnStop(() => stops++).Build().Run(); // a Build with nothing added queues nothing
        host.StepFrames(3);
        Assert.True(ao.IsDone);
        Assert.False(ao.IsAnimationExist());
        Assert.Equal(0, stops);
    }

    /// <summary>
    /// The number passed to OnStep goes up once per channel per frame and carries on into the next
    /// run. Two channels of 0.25 s play two frames each, giving 0 to 3, and the idle of length 0
    /// then plays one frame and gives 4.
    /// </summary>
    [Fact]
    public void OnStep_counts_every_active_channel_frame_over_the_life_of_the_component()
    {
        var ao = Animated();
        var counts = new List<long>();
        ao.AddIdle(0.25f).AddMoveByTime(null, Vector3.One, 0.25f).Build()
          .OnStep((_, _, n) => counts.Add(n)).Run();
        host.RunUntil(() => ao.IsDone, 10, 0.25f);
        ao.AddIdle(0f).Build().OnStep((_, _, n) => counts.Add(n)).Run();
        host.RunUntil(() => ao.IsDone, 10, 0.25f);
        Assert.Equal(new long[] { 0, 1, 2, 3, 4 }, counts.ToArray());
    }

    [Fact]
    public void A_step_sorting_order_applies_while_it_plays_and_the_renderer_gets_its_own_back()
    {
        var ao = Animated();
        var sprite = ao.gameObject.AddComponent<SpriteRenderer>();
        sprite.sortingOrder = 3;
        ao.AddIdle(0.5f).LayerSortingOrder(10).Build().AddIdle(0.5f).Build().Run();
        host.Step(0.25f);
        Assert.Equal(10, sprite.sortingOrder);
        // The first step plays in frames 1 to 3, and frame 4 starts the second, which sets no
        // order. The renderer is back at 3 while the run is still going, so the order is restored
        // when a step ends and not only when the queue does.
        host.StepFrames(3, 0.25f);
        Assert.Equal(3, sprite.sortingOrder);
        Assert.False(ao.IsDone);
    }

    [Fact]
    public void Stop_without_clearing_keeps_the_playing_step_and_a_later_run_finishes_it()
    {
        var ao = Animated();
        // ClearOnStop(false) keeps the queue through Stop, so the second Run has something to play
        // without a new Build.
        ao.AddMoveByTime(Vector3.Zero, new Vector3(1, 0, 0), 1f).Build().ClearOnStop(false).Run();
        host.StepFrames(2, 0.25f);
        ao.Stop();
        Assert.True(ao.IsAnimationExist());
        ao.Run();
        Assert.True(host.RunUntil(() => ao.IsDone, 20, 0.25f));
        AssertNear(new Vector3(1, 0, 0), ao.transform.position);
    }

    /// <summary>
    /// The callback with parameters and the plain one are separate, and setting one does not
    /// replace the other. Both must have run even though the object is destroyed at the stop.
    /// </summary>
    [Fact]
    public void Destroy_on_stop_still_runs_both_stop_callbacks_with_their_parameters()
    {
        var ao = Animated();
        object[]? got = null;
        var simple = 0;
        ao.AddIdle(0.25f).Build().DestroyOnStop(true)
          .OnStop(p => got = p, new object[] { "award", 3 })
          .OnStop(() => simple++).Run();
        host.StepFrames(4, 0.25f);
        Assert.Equal(new object[] { "award", 3 }, got);
        Assert.Equal(1, simple);
        Assert.False(ao.gameObject.IsAlive());
    }

    /// <summary>
    /// Unlike Stop, clearing the queue ends the run without calling OnStop.
    /// </summary>
    [Fact]
    public void ClearAnimations_while_playing_stops_next_frame_without_callbacks()
    {
        var ao = Animated();
        var stops = 0;
        ao.AddIdle(1f).Build().OnStop(() => stops++).Run();
        host.Step(0.25f);
        ao.ClearAnimations();
        host.Step(0.25f);
        Assert.True(ao.IsDone);
        Assert.Equal(0, stops);
    }

    /// <summary>
    /// The callback runs while the first queue is ending, so the queue it builds must not be
    /// cleared away with the old one. The second move starts from (1, 0, 0), where the first ended.
    /// </summary>
    [Fact]
    public void An_animation_built_and_run_in_a_stop_callback_plays()
    {
        var ao = Animated();
        ao.AddMoveByTime(Vector3.Zero, new Vector3(1, 0, 0), 0.25f).Build()
          .OnStop(() => ao.AddMoveByTime(null, new Vector3(1, 2, 0), 0.25f).Build().Run())
          .Run();
        host.StepFrames(8, 0.25f);
        Assert.True(ao.IsDone);
        AssertNear(new Vector3(1, 2, 0), ao.transform.position);
    }

    [Fact]
    public void A_failing_step_is_logged_once_and_stops_its_object_with_the_callbacks_run()
    {
        var ao = Animated("Panel");
        var stops = 0;
        ao.AddFadeUI(null, 0f, 1f).Build().OnStop(() => stops++).Run();
        // A fade of 1 s would be found over only in frame 6, so being done after five shows that
        // the failure stopped it. The extra frames would also bring out an error logged every
        // frame.
        host.StepFrames(5, 0.25f);
        Assert.True(ao.IsDone);
        Assert.Equal(1, stops);
        var error = Assert.Single(errors);
        Assert.Contains("There is no 'CanvasGroup' attached to the Panel", error);
    }

    [Theory]
    [InlineData("SpriteRenderer")]
    [InlineData("Text")]
    public void Fades_name_the_missing_graphic(string kind)
    {
        var ao = Animated("Label");
        // Each kind of fade needs its own component, and the object has neither, so the first
        // frame already logs the error with the component's and the object's names.
        if (kind == "Text") ao.AddFadeUIText(null, 0f, 1f); else ao.AddFade(null, 0f, 1f);
        ao.Build().Run();
        host.Step(0.25f);
        Assert.Contains($"There is no '{kind}' attached to the Label", Assert.Single(errors));
    }

    /// <summary>
    /// The original is running when it is copied, yet its step and its running state do not go over
    /// to the copy.
    /// </summary>
    [Fact]
    public void A_copy_made_by_instantiate_starts_with_an_empty_queue()
    {
        var ao = Animated();
        ao.AddIdle(1f).Build().Run();
        var copy = EngineObject.Instantiate(ao.gameObject).GetComponent<AnimatedObject>()!;
        Assert.True(copy.IsDone);
        Assert.False(copy.IsAnimationExist());
    }
}
