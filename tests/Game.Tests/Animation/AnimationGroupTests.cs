/*
 * Checks when an AnimationGroup starts its members and when it calls back. Run only schedules the
 * work: members start in a following frame, and the callback comes once the group sees them done.
 * The tests therefore add members first, call Run, then step the host and compare frame numbers or
 * call counts. Members that are stopped, destroyed or switched off must not hold the group up,
 * while switching off the group's own object must silence it.
 */
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game.Tests.Animation;

public class AnimationGroupTests : AnimationFixture
{
    private readonly AnimationGroup group;

    public AnimationGroupTests() => group = new GameObject("Group").AddComponent<AnimationGroup>();

    [Fact]
    public void A_group_with_no_members_completes_one_frame_after_Run_with_its_parameter()
    {
        var got = new List<string>();
        group.Run<string>(p => got.Add(p), "done");
        // Run must not call back from inside the call, even with nothing to wait for.
        Assert.Empty(got);
        host.Step();
        Assert.Equal(new[] { "done" }, got);
        // Further frames show that the callback is not repeated.
        host.StepFrames(3);
        Assert.Single(got);
    }

    [Fact]
    public void Members_with_empty_queues_complete_in_the_frame_they_are_started()
    {
        group.Add(Animated("a"));
        group.Add(Animated("b"));
        var calls = 0;
        group.Run<bool>(_ => calls++, true);
        host.Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_group_starts_its_members_a_frame_later_and_completes_the_frame_after_the_last_is_done()
    {
        // The two lengths differ so that the end depends on the slower member; at 0.25 s a frame
        // the fast one is over well before it.
        var fast = Animated("fast");
        fast.AddIdle(0.25f).Build();
        var slow = Animated("slow");
        slow.AddIdle(0.75f).Build();
        group.Add(fast);
        group.Add(slow);
        int? completedFrame = null;
        group.Run<int>(_ => completedFrame = Time.frameCount, 0);
        Assert.True(slow.IsDone); // not started yet
        host.Step(0.25f);
        Assert.False(slow.IsDone);
        host.RunUntil(() => completedFrame.HasValue, 20, 0.25f);
        // slow: started in frame 1, 0.75 s + one frame → done in frame 5, seen in frame 6.
        Assert.Equal(6, completedFrame);
    }

    /// <summary>Runs its group from its first update, as the fight and the windows do.</summary>
    private sealed class RunsGroupInUpdate : MonoBehaviour
    {
        public AnimationGroup? Group;
        /// <summary>
        /// -1 stands for "not yet": RunIn also keeps Update from running the group twice, and
        /// CompletedIn is what the test polls.
        /// </summary>
        public int RunIn = -1, CompletedIn = -1;

        protected override void Update()
        {
            if (RunIn >= 0) return;
            RunIn = Time.frameCount;
            Group!.Run<int>(_ => CompletedIn = Time.frameCount, 0);
        }
    }

    [Fact]
    public void A_group_run_from_an_update_starts_its_members_in_the_next_frame()
    {
        var member = Animated("member");
        member.AddIdle(0.5f).Build();
        group.Add(member);
        var runner = new GameObject("Runner").AddComponent<RunsGroupInUpdate>();
        // Must be set before the first step, because Update uses Group without a null check.
        runner.Group = group;
        host.Step(0.25f);
        Assert.True(member.IsDone); // the frame of Run: not started yet
        host.Step(0.25f);
        Assert.False(member.IsDone);
        // Run was called in frame 1, so the member starts in 2, has 0.25 s behind it in 3 and 0.5
        // s in 4.
        host.RunUntil(() => runner.CompletedIn >= 0, 20, 0.25f);
        // started in frame 2, 0.5 s + one frame → done in frame 5, seen in frame 6.
        Assert.Equal(runner.RunIn + 5, runner.CompletedIn);
    }

    [Fact]
    public void A_member_stopped_or_destroyed_while_it_plays_counts_as_done()
    {
        var stopped = Animated("stopped");
        // 100 s is far beyond the frames stepped here, so only Stop and Destroy can end these two
        // members.
        stopped.AddIdle(100f).Build();
        var destroyed = Animated("destroyed");
        destroyed.AddMoveByTime(null, Vector3.One, 100f).Build();
        group.Add(stopped);
        group.Add(destroyed);
        var calls = 0;
        // A run without a callback is started first; the second run on the same group must still
        // report exactly once.
        group.Run();
        group.Run<int>(_ => calls++, 0);
        host.StepFrames(3);
        Assert.Equal(0, calls);
        stopped.Stop();
        EngineObject.Destroy(destroyed.gameObject);
        host.StepFrames(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_member_switched_off_while_it_plays_counts_as_done()
    {
        var pooled = Animated("pooled");
        pooled.AddMoveByTime(null, Vector3.One, 100f).Build();
        group.Add(pooled);
        var calls = 0;
        group.Run<int>(_ => calls++, 0);
        host.StepFrames(3);
        pooled.gameObject.SetActive(false); // returned to a pool mid-flight: its steps never run again
        host.StepFrames(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_group_whose_object_is_switched_off_never_completes()
    {
        var calls = 0;
        group.Run<int>(_ => calls++, 0);
        // An empty group would call back in the next frame, so zero calls after three frames comes
        // from the switch-off alone.
        group.gameObject.SetActive(false);
        host.StepFrames(3);
        Assert.Equal(0, calls);
    }
}
