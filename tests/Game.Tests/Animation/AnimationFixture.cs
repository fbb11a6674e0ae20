/*
 * Gives an animation test a headless world to step and a list of the errors logged meanwhile.
 * xUnit builds a new instance per test case, so the constructor silences the console and hooks the
 * log, and Dispose undoes both before the host goes.
 */
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game.Tests.Animation;

/// <summary>A world running in fixed frames with the errors it logs collected.</summary>
public abstract class AnimationFixture : IDisposable
{
    protected readonly HeadlessHost host = new();
    protected readonly List<string> errors = new();
    /// <summary>
    /// Kept in a field so that Dispose can hand RemoveSink the very delegate the constructor
    /// registered.
    /// </summary>
    private readonly Action<LogLevel, string> sink;

    protected AnimationFixture()
    {
        sink = (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        Debug.AddSink(sink);
        Debug.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        Debug.RemoveSink(sink);
        Debug.ConsoleEnabled = true;
        host.Dispose();
    }

    protected static AnimatedObject Animated(string name = "obj", Vector3? position = null)
    {
        var go = new GameObject(name);
        if (position.HasValue) go.transform.position = position.Value;
        return go.AddComponent<AnimatedObject>();
    }

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
