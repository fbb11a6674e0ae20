using StreetChain.Engine.RaylibBackend;

namespace StreetChain.Engine.Tests;

public class HiddenClickMatcherTests
{
    // One frame: raw presses and releases read this frame, and the edges raylib reported in it.
    // OnWindow: raylib has the pointer over the window.
    public readonly record struct Frame(int RawDown, int RawUp, bool SawDown, bool SawUp, bool Held, bool OnWindow = true);

    private static readonly Frame Idle = new(0, 0, false, false, false);

    public static TheoryData<string, Frame[], int> Cases => new()
    {
        // A click raylib saw, its raw events in the same frames: nothing hidden.
        { "seen together", [new(1, 0, true, false, true), new(0, 1, false, true, false), Idle], 0 },
        // Press and release between two frames: raylib saw no edge, the raw events tell of one click.
        { "hidden", [new(1, 1, false, false, false), Idle], 1 },
        // The raw events read a frame after raylib's edges (two connections, a busy server): the same click.
        { "raw events late", [new(0, 0, true, false, true), new(1, 0, false, true, false), new(0, 1, false, false, false), Idle], 0 },
        { "raw events late, both at once", [new(0, 0, true, false, true), new(0, 0, false, true, false), new(1, 1, false, false, false)], 0 },
        // The raw events read first: raylib's edges in the next frames settle them.
        { "raw events early", [new(1, 0, false, false, false), new(0, 1, true, false, true), new(0, 0, false, true, false)], 0 },
        // While the button is held no click is made up.
        { "held", [new(1, 1, false, false, true)], 0 },
        // A debt left by edges without raw events (a device that sends none) is forgotten after a while, so a
        // later hidden click still counts.
        { "old debt forgotten", [new(0, 0, true, false, true), new(0, 0, false, true, false), ..Enumerable.Repeat(Idle, 31), new(1, 1, false, false, false), Idle], 1 },
        // The raw events of a whole click read before raylib's poll, whose press and release then come in two
        // frames: raylib saw the click itself, nothing is made up.
        { "raw click early, raylib's edges split", [new(1, 1, false, false, false), new(0, 0, true, false, true), new(0, 0, false, true, false), Idle], 0 },
        // Two quick clicks between the same two frames.
        { "two hidden", [new(2, 2, false, false, false), Idle, Idle, Idle], 2 },
        // The raw events come from the whole screen: a press made off the window is no click on it.
        { "pressed off the window, released on it", [new(1, 0, false, false, false, false), new(0, 0, false, false, false, false), new(0, 1, false, false, false), Idle, Idle], 0 },
        { "a whole click off the window", [new(1, 1, false, false, false, false), new(0, 0, false, false, false, false), Idle, Idle], 0 },
        { "moved onto the window and clicked within a frame", [new(1, 1, false, false, false, false), Idle, Idle], 1 },
        { "dragged off the window, then a hidden click on it",
            [new(1, 0, true, false, true), new(0, 0, false, false, true, false), new(0, 1, false, true, false, false), Idle, new(1, 1, false, false, false), Idle], 1 },
    };

    // A made-up click waits one frame after its raw events, so that raylib's own poll has brought the pointer to
    // where the click was: made up at once it landed where the pointer had been (a quick click on a window's close
    // button, just after a click on a pack, bought the pack again).
    public static TheoryData<string, Frame[], int[]> Frames => new()
    {
        { "hidden", [new(1, 1, false, false, false), Idle, Idle], [1] },
        { "hidden, press and release read a frame apart", [new(1, 0, false, false, false), new(0, 1, false, false, false), Idle, Idle], [2] },
        // A press raylib sees in the waiting frame: the hidden click is not lost, it comes once that press is over.
        { "new press in the waiting frame", [new(1, 1, false, false, false), new(1, 0, true, false, true), new(0, 1, false, true, false), Idle, Idle], [4] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void MadeUpAFrameLate(string name, Frame[] frames, int[] madeAt)
    {
        var matcher = new HiddenClickMatcher();
        var made = frames.Select((f, i) => (i, made: matcher.Take(f.RawDown, f.RawUp, f.SawDown, f.SawUp, f.Held, f.OnWindow))).Where(x => x.made).Select(x => x.i);
        Assert.True(madeAt.SequenceEqual(made), $"{name}: made up in frames [{string.Join(", ", made)}], expected [{string.Join(", ", madeAt)}]");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachClickCountsOnce(string name, Frame[] frames, int hidden)
    {
        var matcher = new HiddenClickMatcher();
        var made = frames.Count(f => matcher.Take(f.RawDown, f.RawUp, f.SawDown, f.SawUp, f.Held, f.OnWindow));
        Assert.True(hidden == made, $"{name}: {made} hidden clicks made up, {hidden} expected");
    }
}
