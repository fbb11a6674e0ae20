/*
 * Stateless float helpers for clamping, blending, rounding, comparing and wrapping. Lerp limits
 * its factor through Clamp01, while LerpUnclamped extrapolates, and Repeat ends in Clamp to absorb
 * rounding error.
 */
namespace StreetChain.Engine;

/// <summary>Float helpers with the engine's conventions (rounding takes halves to the even number).</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1.401298E-45f;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2, 3.5 gives 4.
    /// </summary>
    public static int RoundToInt(float v) => (int)Math.Round(v, MidpointRounding.ToEven);
    public static float Round(float v) => MathF.Round(v, MidpointRounding.ToEven);
    public static float Abs(float v) => MathF.Abs(v);
    /// <summary>
    /// Zero counts as positive here, unlike MathF.Sign, which returns 0.
    /// </summary>
    public static float Sign(float v) => v >= 0 ? 1f : -1f;
    /// <summary>
    /// The tolerance scales with the larger magnitude, about 0.001 at 1000; against 0 it is so
    /// small that 1E-06 does not match.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8);

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float NormalizeAngle(float degrees)
    {
        var r = degrees % 360f;
        if (r < 0) r += 360f;
        // A tiny negative remainder plus 360 can round to exactly 360, which must become 0.
        if (r >= 360f) r -= 360f;
        return r;
    }

    /// <summary>
    /// Floor makes negatives wrap upwards: t = -1 with length 3 gives 2.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
}
