using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The timer service: owns the timers by code, advances every running timer by the frame's scaled time once per
/// frame (a stall's whole length included) and announces each tick through <see cref="onTimer"/>. Scaled time means
/// the timers stand still while the game's time scale is 0. It must be awake before the game timers are first started.
/// </summary>
public sealed class TimerController : MonoBehaviour
{
    public static TimerController? Instance { get; private set; }

    /// <summary>Raised once per tick, with the timer's code and the timer.</summary>
    public event Action<string, Timer>? onTimer;

    private readonly Dictionary<string, Timer> timers = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, Timer>> pass = new();

    /// <summary>Whether a timer service is alive in the running world.</summary>
    public static bool Exists => Instance.IsAlive();

    /// <summary>
    /// Makes the timer service on its own object that survives scene changes, unless one is already alive.
    /// Start-up calls this before anything reads the player's progress.
    /// </summary>
    public static TimerController CreatePersistent()
    {
        if (Instance.IsAlive()) return Instance!;
        var go = new GameObject("TimerController");
        DontDestroyOnLoad(go);
        return go.AddComponent<TimerController>();
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The timer of that code when one exists (unchanged); otherwise a new stopped timer stored under it.</summary>
    public Timer AddTimer(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        if (!timers.TryGetValue(code, out var timer))
        {
            timer = new Timer();
            timers[code] = timer;
        }
        return timer;
    }

    public bool RemoveTimer(string code) => timers.Remove(code);

    public Timer? GetTimer(string code) => timers.TryGetValue(code, out var t) ? t : null;

    /// <summary>Removes every timer except those whose codes are listed; no list removes all.</summary>
    public void StopAll(IEnumerable<string>? exclude)
    {
        var keep = exclude == null ? null : new HashSet<string>(exclude, StringComparer.Ordinal);
        foreach (var code in timers.Keys.ToList())
            if (keep == null || !keep.Contains(code)) timers.Remove(code);
    }

    // A frame after a stall (the window dragged, the machine swapping) counts the stall's whole length at the time
    // scale: energy's countdown and the wheel's wait keep the clock's pace (they fell behind it by each stall).
    // The fight's pause window stops the game's time so that the fight waits where it is; it is no reason for the
    // countdowns to stand: energy comes back and infinite energy runs down under it as on the map (an examination
    // that falls due meanwhile waits for the fight's resume). Any other stop of the time holds them.
    protected override void Update()
    {
        var clock = World.Current.Clock;
        var scale = RunState.Current.Fight is { IsPaused: true } ? 1f : Time.timeScale;
        Tick(clock.UnscaledDeltaTime * scale + clock.StallTime * scale);
    }

    /// <summary>
    /// One pass over the timers. Tick handlers may add, remove or replace timers while it runs: the pass works on
    /// the timers present when it began, and a timer removed (or replaced under its code) before its turn is skipped.
    /// A timer removed by the handler of one of its own ticks gets none of the ticks still due for it: after a long
    /// stall an endless timer may owe thousands, and each would have run its handler again for nothing.
    /// A failing handler is logged and does not stop the other timers.
    /// </summary>
    internal void Tick(float delta)
    {
        pass.Clear();
        pass.AddRange(timers);
        foreach (var (code, timer) in pass)
        {
            if (!IsStored(code, timer)) continue;
            var n = timer.Update(delta);
            for (var i = 0; i < n; i++)
            {
                if (i > 0 && !IsStored(code, timer)) break;
                try { onTimer?.Invoke(code, timer); }
                catch (Exception e) { World.ReportCaught($"Timer handler for {code} failed", e); }
            }
        }
        pass.Clear();
    }

    private bool IsStored(string code, Timer timer) => timers.TryGetValue(code, out var current) && ReferenceEquals(current, timer);
}
