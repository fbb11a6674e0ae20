using System.Numerics;
using StreetChain.Engine;

namespace Common.Animation;

/// <summary>
/// The component through which every animated thing moves, scales, turns and fades. A caller describes a queue
/// of steps with the fluent builder, sets options and callbacks, and calls <see cref="Run"/>; the queue plays in
/// the late update of each frame, after every update and routine, and the end is reported through the callbacks.
/// </summary>
public class AnimatedObject : MonoBehaviour
{
    public delegate void OnStopAnimation(object[]? param);
    public delegate void OnStopAnimationSimple();
    public delegate void OnStepAnimation(AnimationType t, GameObject go, long currentStep);

    private static readonly AnimationType[] channelOrder =
        { AnimationType.Idle, AnimationType.Move, AnimationType.Fade, AnimationType.Resize, AnimationType.Rotate };

    private bool isPlay;
    private List<Animation> animations = new();
    private Animation? currentAnimation;
    private Animation? currentPlayAnimation;
    private int? sourceLayerSortingOrder;
    private bool destroyOnStop;
    private bool clearOnStop = true;
    private bool loop;
    private int loopCount;
    private OnStopAnimation? onStop;
    private object[]? onStopParam;
    private OnStopAnimationSimple? onStopSimple;
    private OnStepAnimation? onStep;
    private int currentLoop;
    private long currentStep;

    /// <summary>Not playing (a destroyed object plays no more, so it counts as done).</summary>
    public bool IsDone => !isPlay || !this.IsAlive();

    /// <summary>The queue holds at least one built step (the one under construction and the one playing do not count).</summary>
    public bool IsAnimationExist() => animations.Count > 0;

    // ----- builder -----

    /// <summary>A move timed by speed: distance ÷ speed, measured from where the object is when the move begins if no start is given.</summary>
    public AnimatedObject AddMove(Vector3? start, Vector3 end, float speed, ABase.BezierPoints? points = null)
        => Add(AnimationType.Move, new AMove(start, end, speed), points);

    public AnimatedObject AddMoveByTime(Vector3? start, Vector3 end, float time, ABase.BezierPoints? points = null)
    {
        var move = new AMove(start, end);
        move.SetTime(time);
        return Add(AnimationType.Move, move, points);
    }

    /// <summary>A timed move in the parent's coordinates: start and end are local positions, and the path goes with the parent.</summary>
    public AnimatedObject AddLocalMoveByTime(Vector3? start, Vector3 end, float time, ABase.BezierPoints? points = null)
    {
        var move = new AMove(start, end) { Local = true };
        move.SetTime(time);
        return Add(AnimationType.Move, move, points);
    }

    public AnimatedObject AddResize(Vector3? start, Vector3 end, float time, ABase.BezierPoints? points = null)
        => Add(AnimationType.Resize, new AResize(start, end, time), points);

    /// <summary>A turn; <paramref name="end"/> is the change of the Euler angles.</summary>
    public AnimatedObject AddRotate(Vector3? start, Vector3 end, float time, ABase.BezierPoints? points = null)
        => Add(AnimationType.Rotate, new ARotate(start, end, time), points);

    public AnimatedObject AddFade(float? startAlpha, float endAlpha, float time, ABase.BezierPoints? points = null)
        => Add(AnimationType.Fade, new AFade(startAlpha, endAlpha, time), points);

    public AnimatedObject AddFadeUI(float? startAlpha, float endAlpha, float time, ABase.BezierPoints? points = null)
        => Add(AnimationType.Fade, new AFadeUI(startAlpha, endAlpha, time), points);

    public AnimatedObject AddFadeUIText(float? startAlpha, float endAlpha, float time, ABase.BezierPoints? points = null)
        => Add(AnimationType.Fade, new AFadeUIText(startAlpha, endAlpha, time), points);

    public AnimatedObject AddIdle(float time) => Add(AnimationType.Idle, new AIdle(time), null);

    public AnimatedObject LayerSortingOrder(int order)
    {
        (currentAnimation ??= new Animation()).LayerSortingOrder = order;
        return this;
    }

    /// <summary>Queues the step under construction; the next Add starts a new one. Nothing to queue, nothing queued.</summary>
    public AnimatedObject Build()
    {
        if (currentAnimation != null) animations.Add(currentAnimation);
        currentAnimation = null;
        return this;
    }

    private AnimatedObject Add(AnimationType type, ABase a, ABase.BezierPoints? points)
    {
        a.SetBezierPoints(points);
        (currentAnimation ??= new Animation()).AddAnimation(type, a);
        return this;
    }

    // ----- options -----

    public AnimatedObject DestroyOnStop(bool val) { destroyOnStop = val; return this; }

    /// <summary>Repeats the steps: endlessly when <paramref name="loopCount"/> ≤ 0, otherwise each step plays that many times.</summary>
    public AnimatedObject Loop(bool val, int loopCount = 0) { loop = val; this.loopCount = loopCount; return this; }

    public AnimatedObject ClearOnStop(bool val) { clearOnStop = val; return this; }
    public AnimatedObject OnStop(OnStopAnimationSimple callback) { onStopSimple = callback; return this; }
    public AnimatedObject OnStop(OnStopAnimation callback, object[]? param) { onStop = callback; onStopParam = param; return this; }
    public AnimatedObject OnStep(OnStepAnimation callback) { onStep = callback; return this; }

    // ----- control -----

    /// <summary>Starts playing the queue; an empty queue does nothing and no stop callback follows.</summary>
    public void Run()
    {
        if (animations.Count == 0) return;
        isPlay = true;
        currentLoop = 0;
    }

    /// <summary>
    /// Ends playing now: the playing step goes back to the head of the queue, the object is destroyed when asked,
    /// the options are cleared when asked, then the stop callbacks run. Clearing comes before the callbacks so that
    /// an animation a callback builds and runs is not wiped out.
    /// </summary>
    public void Stop()
    {
        isPlay = false;
        if (currentPlayAnimation != null && (animations.Count == 0 || animations[0] != currentPlayAnimation))
            animations.Insert(0, currentPlayAnimation);
        if (destroyOnStop) Destroy(gameObject);
        var stopWithParam = onStop;
        var param = onStopParam;
        var stopSimple = onStopSimple;
        if (clearOnStop) ClearAnimations();
        if (stopWithParam != null) Safely("stop callback", () => stopWithParam(param));
        if (stopSimple != null) Safely("stop callback", () => stopSimple());
    }

    /// <summary>Empties the queue and puts the options back to their defaults (looping stays as it was).</summary>
    public AnimatedObject ClearAnimations()
    {
        animations.Clear();
        currentAnimation = null;
        currentPlayAnimation = null;
        RestoreSortingOrder();
        sourceLayerSortingOrder = null;
        destroyOnStop = false;
        clearOnStop = true;
        onStop = null;
        onStopParam = null;
        onStopSimple = null;
        onStep = null;
        return this;
    }

    // ----- the player -----

    /// <summary>Plays on real frame time, also while the game's time stands still; the game's scaled time otherwise.</summary>
    public bool IgnoreTimeScale;

    protected override void LateUpdate()
    {
        if (!isPlay) return;
        ABase.RealClock = IgnoreTimeScale;
        try { Play(); }
        finally { ABase.RealClock = false; }
    }

    private void Play()
    {
        bool anyActive;
        try
        {
            anyActive = PlayChannels();
        }
        catch (Exception e)
        {
            // A broken step (a fade on an object without its graphic, say) would fail again every frame:
            // report it once and end this object's animation so whoever waits on it goes on.
            World.ReportCaught($"Animation of '{gameObject.Path}' stopped", e);
            Stop();
            return;
        }
        if (anyActive || !isPlay) return;

        // The playing step is over: put the renderer's order back and go on with the next step.
        RestoreSortingOrder();
        currentPlayAnimation = null;
        bool hasNext;
        try { hasNext = TakePlayingStep() != null; }
        catch (Exception e)
        {
            World.ReportCaught($"Animation of '{gameObject.Path}' stopped", e);
            hasNext = false;
        }
        if (!hasNext) Stop();
    }

    private bool PlayChannels()
    {
        var anyActive = false;
        foreach (var channel in channelOrder)
        {
            var step = TakePlayingStep();
            if (step == null) break;
            var active = step.GetAnimation(channel);
            if (active == null) continue;
            active.Animate(gameObject);
            anyActive = true;
            if (onStep != null)
            {
                onStep(channel, gameObject, currentStep);
                currentStep++;
                if (!isPlay) return true; // the callback stopped us
            }
        }
        return anyActive;
    }

    private Animation? TakePlayingStep()
    {
        if (currentPlayAnimation != null) return currentPlayAnimation;
        if (animations.Count == 0) return null;
        var step = animations[0];
        currentPlayAnimation = step;
        if (loop)
        {
            currentLoop++;
            step.timesTaken++;
            // Copied before it starts, so every repetition begins from the object's state at that time.
            if (loopCount <= 0 || step.timesTaken < loopCount) animations.Add(step.Clone());
        }
        step.Run();
        if (step.LayerSortingOrder.HasValue)
        {
            var renderer = GetComponent<ISortedRenderer>();
            if (renderer != null)
            {
                sourceLayerSortingOrder = renderer.sortingOrder;
                renderer.sortingOrder = step.LayerSortingOrder.Value;
            }
        }
        animations.RemoveAt(0);
        return step;
    }

    private void Safely(string what, Action call)
    {
        try { call(); }
        catch (Exception e) { World.ReportCaught($"Animation {what} of '{(this.IsAlive() ? gameObject.Path : name)}' failed", e); }
    }

    private void RestoreSortingOrder()
    {
        if (!sourceLayerSortingOrder.HasValue) return;
        var renderer = GetComponent<ISortedRenderer>();
        if (renderer != null) renderer.sortingOrder = sourceLayerSortingOrder.Value;
    }

    /// <summary>A copy made by Instantiate starts as a fresh component: the original's queue and callbacks stay with it.</summary>
    protected override void OnCloned(Component original)
    {
        animations = new List<Animation>();
        ClearAnimations(); // also gives the copied renderer its own sorting order back
        isPlay = false;
        loop = false;
        loopCount = 0;
        currentLoop = 0;
        currentStep = 0;
    }
}
