namespace StreetChain.Engine;

/// <summary>Frame time as the game reads it. Scaled time stops when <see cref="timeScale"/> is 0.</summary>
public static class Time
{
    public static float time => (float)World.Current.Clock.ScaledTime;
    public static double timeAsDouble => World.Current.Clock.ScaledTime;
    public static float deltaTime => World.Current.Clock.DeltaTime;
    public static float unscaledTime => (float)World.Current.Clock.UnscaledTime;
    public static double unscaledTimeAsDouble => World.Current.Clock.UnscaledTime;
    public static float unscaledDeltaTime => World.Current.Clock.UnscaledDeltaTime;
    public static float realtimeSinceStartup => (float)World.Current.Clock.RealTime;
    public static int frameCount => World.Current.Clock.FrameCount;

    public static float timeScale
    {
        get => World.Current.Clock.TimeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more");
            World.Current.Clock.TimeScale = value;
        }
    }
}

/// <summary>The world's frame clock.</summary>
public sealed class FrameClock
{
    public double ScaledTime { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double RealTime { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float TimeScale { get; internal set; } = 1f;
    public int FrameCount { get; internal set; }

    /// <summary>The longest step one frame may take, so a stall (a breakpoint, a slow load) does not jump the game.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>
    /// The part of this frame's step that <see cref="MaximumDeltaTime"/> kept from the game's clocks (0 unless the
    /// frame came after a stall). Countdowns that keep the wall clock's pace (the PvP turn, which the server counts
    /// too; energy and the wheel's wait) add it, so a stall costs them its whole length, as it costs the clock.
    /// </summary>
    public float StallTime { get; internal set; }

    internal void Advance(float unscaledDelta, double realTime)
    {
        var dt = Math.Clamp(unscaledDelta, 0f, MaximumDeltaTime);
        StallTime = float.IsFinite(unscaledDelta) ? Math.Max(0f, unscaledDelta - dt) : 0f;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        UnscaledTime += dt;
        ScaledTime += DeltaTime;
        RealTime = realTime;
        FrameCount++;
    }
}
