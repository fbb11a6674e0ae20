using StreetChain.Engine;

namespace StreetChain.Engine.Tests;

/// <summary>The desktop host's mapping of the window's focus and minimise readings to pause and resume notices.</summary>
public class WindowLifecycleTests
{
    // One frame's readings: F focused, M minimised, I the player pressed something.
    private static List<string> Run(params string[] frames)
    {
        var notices = new List<string>();
        var life = new WindowLifecycle();
        foreach (var f in frames)
            life.Update(f.Contains('F'), f.Contains('M'), f.Contains('I'),
                focused => notices.Add(focused ? "focus" : "blur"), paused => notices.Add(paused ? "pause" : "resume"));
        return notices;
    }

    public static TheoryData<string[], string[]> Cases => new()
    {
        // minimise and restore, the focus going with it, in either order
        { new[] { "F", "M", "M", "F" }, new[] { "blur", "pause", "focus", "resume" } },
        { new[] { "F", "FM", "M", "F" }, new[] { "pause", "blur", "focus", "resume" } },
        // only the minimise is reported
        { new[] { "F", "FM", "FM", "F" }, new[] { "pause", "resume" } },
        // another window takes the focus and gives it back
        { new[] { "F", "", "", "F" }, new[] { "blur", "pause", "focus", "resume" } },
        // the restore is never reported: the player's first press in the window resumes, once
        { new[] { "F", "FM", "FM", "FMI", "FM", "FMI" }, new[] { "pause", "resume" } },
        // nor is the focus coming back
        { new[] { "F", "M", "", "I", "" }, new[] { "blur", "pause", "resume" } },
        // a stale reading that finally clears and then minimises again pauses again
        { new[] { "F", "FM", "FMI", "F", "FM", "F" }, new[] { "pause", "resume", "pause", "resume" } },
        // presses while nothing changed give nothing
        { new[] { "F", "FI", "FI" }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_pause_is_followed_by_a_resume_when_the_window_is_back(string[] frames, string[] expected) =>
        Assert.Equal(expected, Run(frames));
}
