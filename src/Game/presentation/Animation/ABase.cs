using System.Numerics;
using StreetChain.Engine;

namespace Common.Animation;

/// <summary>
/// One property of one object changed from a start value to an end value over a time: the smallest unit of the
/// animation engine. Every kind shares the same clock: <see cref="Run"/> starts it, each <see cref="Animate"/>
/// works out the remaining time from the game's scaled clock and applies the value for the time fraction reached.
/// </summary>
public abstract class ABase
{
    /// <summary>Inner control points of a cubic Bezier curve from (0, 0) to (1, 1) that eases the time fraction.</summary>
    public sealed class BezierPoints
    {
        public Vector2 p1;
        public Vector2 p2;

        public BezierPoints(float x1, float y1, float x2, float y2)
        {
            p1 = new Vector2(x1, y1);
            p2 = new Vector2(x2, y2);
        }

        /// <summary>Slow start, slow end.</summary>
        public static readonly BezierPoints EaseInOut = new(0.42f, 0f, 0.58f, 1f);
    }

    protected BezierPoints? bezierPoints;

    /// <summary>Remaining time; recomputed by every Animate.</summary>
    protected float time;
    /// <summary>The duration as built; Reset copies it back to <see cref="time"/>.</summary>
    protected float initTime;
    /// <summary>The game clock when Run was called (kept in double so long sessions do not lose frames).</summary>
    protected double startTime;
    /// <summary>The duration of the current run.</summary>
    protected float startDurationTime;
    protected bool isComplete;

    /// <summary>
    /// Set while an animated object that ignores the time scale plays its steps: they then run on real frame time,
    /// also while the game's time stands still (a notice over the paused fight).
    /// </summary>
    [ThreadStatic] internal static bool RealClock;

    private static double Now => RealClock ? Time.unscaledTimeAsDouble : Time.timeAsDouble;

    /// <summary>Member-wise copy with every field as it stands; a copy made before play still has its start values absent.</summary>
    public virtual object Clone() => MemberwiseClone();

    /// <summary>Applies the value for the current time; true while time remains.</summary>
    public abstract bool Animate(GameObject go);

    public virtual void Run()
    {
        startTime = Now;
        startDurationTime = time;
    }

    public virtual void Reset() => time = initTime;

    public virtual bool IsCompleteAnimation() => isComplete;

    public void SetBezierPoints(BezierPoints? points) => bezierPoints = points;

    /// <summary>The eased fraction: the y of the curve at parameter t (t is used directly as the curve parameter).</summary>
    public float SmothTime(float t)
    {
        if (bezierPoints == null) return t;
        return CalculateCubicBezierPoint(t, Vector2.Zero, bezierPoints.p1, bezierPoints.p2, Vector2.One).Y;
    }

    public static Vector2 CalculateCubicBezierPoint(float t, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        var u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>Advances the clock and returns the time fraction reached, 1 once no time is left.</summary>
    protected float TimeFraction()
    {
        var elapsed = (float)(Now - startTime);
        time = startDurationTime - elapsed;
        // "No time left" also covers a NaN duration, so a broken duration ends at once instead of writing NaN.
        return time > 0f ? elapsed / startDurationTime : 1f;
    }

    /// <summary>Marks the animation complete when no time is left; the result of Animate.</summary>
    protected bool FinishFrame()
    {
        isComplete = !(time > 0f);
        return !isComplete;
    }

    protected static Vector3 Interpolate(Vector3 from, Vector3 to, float fraction) =>
        Vector3.Lerp(from, to, Math.Clamp(fraction, 0f, 1f));

    protected static float Interpolate(float from, float to, float fraction) =>
        from + (to - from) * Math.Clamp(fraction, 0f, 1f);
}
