/*
 * Checks the engine's frame loop by building objects on a headless host, stepping frames by hand
 * and comparing what probe components recorded. The probes log callbacks, count calls and note the
 * frame or time at which their routines resume. A test sets up its objects first and then calls
 * Step, StepFrames or StepSeconds, since nothing runs between those calls except what a call does
 * at once, such as Awake in AddComponent. The callback log, the debug sinks and the clocks are
 * static, so the constructor clears the log and adds a sink, and Dispose takes that sink away.
 */
using System.Collections;
using StreetChain.Engine;

namespace StreetChain.Engine.Tests;

/// <summary>
/// Writes its callbacks to one shared log, so the order across several probes can be compared as
/// well as the order within one.
/// </summary>
public sealed class Probe : MonoBehaviour
{
    /// <summary>
    /// Static, so it outlives a test: the LoopTests constructor replaces the list before each test,
    /// and without that Assert.Empty and the exact sequences would see earlier entries.
    /// </summary>
    public static List<string> Log = new();
    public string Id = "p";
    public bool Throw;
    public int Updates;

    protected override void Awake() => Log.Add(Id + ".Awake");
    protected override void OnEnable() => Log.Add(Id + ".OnEnable");
    protected override void Start() => Log.Add(Id + ".Start");
    /// <summary>
    /// The count goes up before the throw, so a frame whose update fails is still counted. Logging
    /// stops after the first update, which keeps the expected sequences short however many frames
    /// are stepped.
    /// </summary>
    protected override void Update() { Updates++; if (Updates == 1) Log.Add(Id + ".Update"); if (Throw) throw new InvalidOperationException("boom"); }
    /// <summary>
    /// Tests the count that Update has just raised, so it logs in the frame of the first update and
    /// stays silent from the second on.
    /// </summary>
    protected override void LateUpdate() { if (Updates == 1) Log.Add(Id + ".LateUpdate"); }
    protected override void OnDisable() => Log.Add(Id + ".OnDisable");
    protected override void OnDestroy() => Log.Add(Id + ".OnDestroy");

    public int Calls;
    /// <summary>
    /// Private and reached by its name through Invoke and InvokeRepeating, so renaming it means
    /// changing the strings in the tests too.
    /// </summary>
    private void Ping() => Calls++;

    /// <summary>
    /// Each null hands control back for one frame, so with n = 3 started at frame f the list
    /// receives f + 3. With n = 0 it would record at once.
    /// </summary>
    public IEnumerator WaitFrames(int n, List<int> frames)
    {
        for (var i = 0; i < n; i++) yield return null;
        frames.Add(Time.frameCount);
    }

    public IEnumerator WaitSeconds(float s, List<float> at)
    {
        yield return new WaitForSeconds(s);
        at.Add(Time.time);
    }
}

/// <summary>Starts a routine that waits one frame from the callback named by <see cref="From"/>, once.</summary>
public sealed class StartsRoutineProbe : MonoBehaviour
{
    public string From = "Update";
    /// <summary>
    /// -1 marks a routine not yet started; Begin relies on real frame numbers being zero or more.
    /// </summary>
    public int StartedIn = -1;
    public readonly List<int> ResumedIn = new();

    protected override void Start() => Begin("Start");
    protected override void Update() => Begin("Update");
    protected override void LateUpdate() => Begin("LateUpdate");

    private void Begin(string callback)
    {
        // The three callbacks come here, but just the one matching From starts the routine, and a
        // set StartedIn keeps later frames from starting another.
        if (callback != From || StartedIn >= 0) return;
        StartedIn = Time.frameCount;
        StartCoroutine(OneFrame());
    }

    private IEnumerator OneFrame()
    {
        yield return null;
        ResumedIn.Add(Time.frameCount);
    }
}

/// <summary>
/// Records the order in which delayed calls run. C asks for A again with no delay while the calls
/// are being run, which shows whether a pass picks up calls added during it.
/// </summary>
public sealed class OrderProbe : MonoBehaviour
{
    public readonly List<string> Calls = new();
    private void A() => Calls.Add("A");
    private void B() => Calls.Add("B");
    private void C() { Calls.Add("C"); Invoke("A", 0f); } // asked during the pass: runs in the next frame
}

public class LoopTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> errors = new();
    /// <summary>
    /// Kept in a field because RemoveSink must be given the same delegate that AddSink got.
    /// </summary>
    private readonly Action<LogLevel, string> sink;

    public LoopTests()
    {
        Probe.Log = new();
        sink = (l, t) => { if (l == LogLevel.Error) errors.Add(t); };
        Debug.AddSink(sink);
        // A static switch, turned back on in Dispose; the errors provoked here are still collected
        // through the sink.
        Debug.ConsoleEnabled = false;
    }

    public void Dispose() { Debug.RemoveSink(sink); Debug.ConsoleEnabled = true; }

    [Fact]
    public void A_world_keeps_its_own_local_state_and_a_new_world_starts_without_it()
    {
        var key = new object();
        var made = 0;
        // The factory raises made, so made counts how often a value was really built. The second
        // Local call with the same key must return the stored list without running its factory,
        // which leaves 2 at the end: one for each world.
        var first = host.World.Local(key, _ => new List<int> { ++made });
        Assert.Same(first, host.World.Local(key, _ => new List<int> { ++made }));
        using var other = new HeadlessHost();
        Assert.Null(other.World.FindLocal<List<int>>(key));
        Assert.NotSame(first, other.World.Local(key, _ => new List<int> { ++made }));
        Assert.Equal(2, made);
        // Setting null clears the entry in the second world, and the last line checks that the
        // first world's value under the same key is untouched.
        other.World.SetLocal(key, null);
        Assert.Null(other.World.FindLocal<List<int>>(key));
        Assert.Same(first, host.World.FindLocal<List<int>>(key));
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_start_precedes_first_update()
    {
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        // Adding a component to an active object runs Awake and OnEnable inside the AddComponent
        // call; Start waits for the first step.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Log);
        host.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, Probe.Log);
        go.SetActive(false);
        EngineObject.Destroy(go);
        Assert.False(go.IsDestroyed); // destruction waits for the end of the frame
        host.Step();
        Assert.True(go.IsDestroyed);
        // Skips the five entries already checked. OnDisable appears once, from SetActive(false),
        // and the later destruction adds OnDestroy without a second OnDisable.
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroy" }, Probe.Log.Skip(5));
    }

    [Fact]
    public void Inactive_object_wakes_when_activated()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Probe>();
        // The child is active itself but its parent is not, so Awake is held back until the whole
        // chain above it is active.
        Assert.Empty(Probe.Log);
        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Log);
        Assert.True(child.activeInHierarchy);
    }

    [Fact]
    public void An_exception_in_one_update_does_not_stop_the_others()
    {
        var a = new GameObject("a").AddComponent<Probe>();
        a.Throw = true;
        var b = new GameObject("b").AddComponent<Probe>();
        host.StepFrames(3);
        Assert.Equal(3, a.Updates);
        Assert.Equal(3, b.Updates);
        // The probe throws in each of the 3 frames, so 3 errors are expected. The message has to
        // name both the exception text and the callback that failed.
        Assert.Equal(3, errors.Count(e => e.Contains("boom") && e.Contains("Probe.Update")));
    }

    // Each way a fault of the game's code is caught so that the frame goes on: a routine's step and its wait's
    // condition, a UI event's listener, a scene's builder and the scene-loaded listener.
    public static TheoryData<string> CaughtFaults => new() { "routine", "wait", "ui event", "scene build", "scene loaded" };

    /// <summary>
    /// Has two places to fail. With a condition that returns true the routine moves on and its own
    /// step throws; with a condition that throws, the line after the yield is never reached.
    /// </summary>
    private static IEnumerator Failing(Func<bool> wait)
    {
        yield return new WaitUntil(wait);
        throw new InvalidOperationException("boom in a routine");
    }

    /// <summary>A fault caught anywhere in the frame is logged with its stack and counted with the callbacks'
    /// exceptions: a check run's exception figure and the tests that read it would otherwise pass it unseen.</summary>
    [Theory]
    [MemberData(nameof(CaughtFaults))]
    public void A_fault_caught_so_the_frame_goes_on_is_logged_with_its_stack_and_counted(string where)
    {
        var p = new GameObject("a").AddComponent<Probe>();
        // Builds the exception and leaves the throwing to the caller, so `throw Boom()` can serve
        // as the whole body of a lambda, whether it must return a bool or nothing.
        Exception Boom() => new InvalidOperationException("boom in a " + where);
        switch (where)
        {
            case "routine": p.StartCoroutine(Failing(() => true)); break;
            case "wait": p.StartCoroutine(Failing(() => throw Boom())); break;
            case "ui event":
                var click = new UiEvent();
                click.AddListener(() => throw Boom());
                click.Invoke();
                break;
            case "scene build":
                host.World.Scenes.Register("Broken", _ => throw Boom());
                host.LoadScene("Broken");
                break;
            case "scene loaded":
                host.World.Scenes.Register("Plain", _ => { });
                Action<Scene, LoadSceneMode> listener = (_, _) => throw Boom();
                host.World.Scenes.sceneLoaded += listener;
                // The listener is subscribed for this one load and removed even if LoadScene lets
                // the exception through.
                try { host.LoadScene("Plain"); }
                finally { host.World.Scenes.sceneLoaded -= listener; }
                break;
        }
        // Three frames give a failed routine or wait the chance to be resumed by mistake; the
        // count of exactly 1 shows that it was dropped after its first fault.
        host.StepFrames(3);
        Assert.Equal(1, host.World.ExceptionCount);
        var error = Assert.Single(errors, e => e.Contains("boom", StringComparison.Ordinal));
        // .NET starts each stack trace line with this text, so finding it proves that the trace
        // was logged and not just the message.
        Assert.Contains("   at ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Routines_wait_frames_and_scaled_seconds()
    {
        var p = new GameObject("a").AddComponent<Probe>();
        var frames = new List<int>();
        var start = Time.frameCount;
        p.StartCoroutine(p.WaitFrames(3, frames));
        host.StepFrames(5);
        Assert.Equal(new[] { start + 3 }, frames);

        var at = new List<float>();
        p.StartCoroutine(p.WaitSeconds(0.5f, at));
        // 29 frames of 1/60 s make about 0.483 s, short of the 0.5 s wait, and 2 more make about
        // 0.517 s. Leaving a frame on either side of the 30th keeps float rounding from deciding
        // the result.
        host.StepFrames(29, 1f / 60f);
        Assert.Empty(at);
        host.StepFrames(2, 1f / 60f);
        Assert.Single(at);

        // Stopped when the object is deactivated.
        var late = new List<float>();
        p.StartCoroutine(p.WaitSeconds(0.1f, late));
        p.gameObject.SetActive(false);
        host.StepSeconds(0.5f);
        Assert.Empty(late);
    }

    /// <summary>Waiting one frame means the next frame wherever the routine was started: one started during the
    /// frame's updates must not be resumed by the same frame's pass of routines, which comes after them.</summary>
    [Theory]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void A_routine_that_waits_a_frame_resumes_in_the_next_frame_wherever_it_was_started(string from)
    {
        var p = new GameObject("a").AddComponent<StartsRoutineProbe>();
        // Set after AddComponent but before the first step, which is early enough because Start,
        // Update and LateUpdate run inside a step.
        p.From = from;
        host.StepFrames(3);
        // Comparing with a one-element list checks both the frame and that the routine resumed
        // once over the three frames.
        Assert.Equal(new[] { p.StartedIn + 1 }, p.ResumedIn);
    }

    [Fact]
    public void A_wait_condition_that_throws_stops_its_routine_alone_and_the_frame_goes_on()
    {
        var p = new GameObject("a").AddComponent<Probe>();
        var frames = new List<int>();
        var checks = 0;
        IEnumerator Broken()
        {
            // The first check returns false and the second throws, so the fault comes while the
            // routine is already waiting. A later check would raise the count past 2, which the
            // assertion below would catch.
            yield return new WaitUntil(() => ++checks > 1 ? throw new InvalidOperationException("condition broke") : false);
            frames.Add(-1);
        }
        p.StartCoroutine(Broken());
        p.StartCoroutine(p.WaitFrames(3, frames));
        // Read after the routines are started but before any step, so it is still the frame they
        // started in.
        var start = Time.frameCount;
        host.StepFrames(5);
        Assert.Equal(new[] { start + 3 }, frames);
        Assert.Equal(2, checks);
        Assert.Contains(errors, e => e.Contains("condition broke"));
        Assert.Equal(5, p.Updates);
    }

    [Fact]
    public void Routine_waits_for_an_async_additive_load_completing_on_a_later_frame()
    {
        host.World.Scenes.Register("Extra", s => new GameObject("ExtraRoot"));
        var op = SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        // The call only queues the load: neither the flag nor the built root may show up before
        // the next step.
        Assert.False(op.isDone);
        Assert.Null(host.Find("ExtraRoot"));
        host.Step();
        Assert.True(op.isDone);
        Assert.NotNull(host.Find("ExtraRoot"));
        // An unregistered name is refused in the call itself, not in a later frame.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("Missing"));
    }

    [Fact]
    public void Delayed_calls_by_name_fire_and_cancel()
    {
        var p = new GameObject("a").AddComponent<Probe>();
        p.Invoke("Ping", 0.25f);
        Assert.True(p.IsInvoking("Ping"));
        // 0.2 s falls short of the 0.25 s delay, and the 0.1 s after it brings the total to 0.3 s,
        // so the call fires in the second stretch.
        host.StepSeconds(0.2f);
        Assert.Equal(0, p.Calls);
        host.StepSeconds(0.1f);
        Assert.Equal(1, p.Calls);
        Assert.False(p.IsInvoking("Ping"));

        p.Invoke("Ping", 0.1f);
        p.CancelInvoke("Ping");
        host.StepSeconds(0.3f);
        Assert.Equal(1, p.Calls);

        p.InvokeRepeating("Ping", 0f, 0.1f);
        // Destroys the component alone, and that takes effect at the end of the next frame. The
        // repeat with zero delay is due in that same frame, so the count goes from 1 to 2 and no
        // further.
        EngineObject.Destroy(p);
        host.StepSeconds(0.5f);
        Assert.Equal(2, p.Calls); // the call due in the destroying frame ran, then the destroy cancelled the rest
    }

    [Fact]
    public void Delayed_calls_due_in_one_frame_run_earliest_first_and_in_the_order_asked_when_due_together()
    {
        var p = new GameObject("o").AddComponent<OrderProbe>();
        p.Invoke("B", 0.05f);
        p.Invoke("C", 0.02f);
        p.Invoke("A", 0.05f);
        // One step of 0.1 s makes the three calls due together. C has the earliest time, 0.02; B
        // and A tie at 0.05 and keep the order in which they were asked for, not the order of
        // their names.
        host.Step(0.1f);
        Assert.Equal(new[] { "C", "B", "A" }, p.Calls);
        host.Step(0.1f);
        Assert.Equal(new[] { "C", "B", "A", "A" }, p.Calls);
    }

    [Fact]
    public void Single_load_replaces_scenes_but_keeps_the_persistent_root()
    {
        // The Id is set once AddComponent has returned, in time for the "one.OnDestroy" entry
        // checked at the end.
        host.World.Scenes.Register("One", s => new GameObject("A").AddComponent<Probe>().Id = "one");
        host.World.Scenes.Register("Two", s => new GameObject("B"));
        var keep = new GameObject("Keep");
        EngineObject.DontDestroyOnLoad(keep);
        host.LoadScene("One");
        // The reference is taken before the second load, because the test must ask the old object
        // itself whether it was destroyed.
        var a = host.Find("A")!;
        host.LoadScene("Two");
        Assert.True(a.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Equal("Two", SceneManager.GetActiveScene().name);
        Assert.Contains("one.OnDestroy", Probe.Log);
    }

    [Fact]
    public void Destroy_with_delay_takes_effect_at_the_end_of_the_due_frame()
    {
        var go = new GameObject("x");
        EngineObject.Destroy(go, 0.5f);
        // 0.45 s is short of the 0.5 s delay; the next 0.1 s passes it and reaches the end of the
        // due frame.
        host.StepSeconds(0.45f);
        Assert.False(go.IsDestroyed);
        host.StepSeconds(0.1f);
        Assert.True(go.IsDestroyed);
    }

    // A stall (the window dragged, the machine swapping) moves the game by a third of a second at most, but the
    // real clock by the whole stall, and it never runs backwards after it: the countdowns kept with the server
    // and the pause arithmetic read it.
    [Fact]
    public void A_stall_moves_the_game_clocks_a_third_of_a_second_and_the_real_clock_by_all_of_it()
    {
        host.StepFrames(3, 0.1f);
        host.Step(8f);
        // Three frames of 0.1 s plus a stall cut from 8 s to 1/3 s give about 0.633 s, while the
        // real clock reads 0.3 + 8 = 8.3 s. The next normal frame must add 0.1 s to the real
        // clock, giving 8.4.
        Assert.Equal(0.3f + 1f / 3f, Time.unscaledTime, 4);
        Assert.Equal(1f / 3f, Time.deltaTime, 5);
        Assert.Equal(8.3f, Time.realtimeSinceStartup, 4);
        host.Step(0.1f);
        Assert.Equal(8.4f, Time.realtimeSinceStartup, 4);
    }

    [Fact]
    public void Time_scale_stops_scaled_time_but_not_unscaled()
    {
        Time.timeScale = 0;
        // Ten frames of 0.1 s add 1 s to the unscaled clock, while the scaled one stays at exactly
        // 0.
        host.StepFrames(10, 0.1f);
        Assert.Equal(0f, Time.time);
        Assert.Equal(1f, Time.unscaledTime, 3);
    }
}
