using System.Numerics;

namespace StreetChain.Engine;

/// <summary>
/// Stands between the input backend and every reader of the pointer (the interface's event system, the board,
/// the maps), so that a click never passes through a scene hand-over. While a hold is on (from the moment a
/// scene replacement is asked for until the frame in which the new scene was built) the pointer reports no
/// press, no release and no wheel. A press that was held when the hold began, or that began during it, stays
/// swallowed until it is released: its release is never seen by the next scene. A press that begins in the new
/// scene's first <see cref="SettleSeconds"/> is swallowed the same way, as on a window that has just opened: the
/// second or third click of a fast double or triple click on the button that left the old scene must not press
/// a button of the new one that the player has not seen. Position and keys pass always.
/// </summary>
public sealed class PointerGate : IInputBackend
{
    /// <summary>How long after a hand-over a new press is still swallowed (as long as a new window's settle).</summary>
    public const float SettleSeconds = PointerSettle.DefaultSeconds;

    private readonly IInputBackend backend;
    private readonly FrameClock? clock;
    private int holds;
    private bool stale;
    private float settleLeft;

    /// <param name="clock">The frames' clock, whose unscaled steps count the settle after a hand-over (none: no settle).</param>
    public PointerGate(IInputBackend backend, FrameClock? clock = null)
    {
        this.backend = backend ?? throw new ArgumentNullException(nameof(backend));
        this.clock = clock;
    }

    /// <summary>The device as the host made it.</summary>
    public IInputBackend Backend => backend;

    /// <summary>True while this frame's pointer is kept from the readers (a hold, or a press left from before it).</summary>
    public bool IsBlocking { get; private set; }

    /// <summary>Starts a hold; every hold is ended by one <see cref="Release"/>.</summary>
    public void Hold()
    {
        holds++;
        // A press still down now began before the hand-over (one pressed and released in a frame is over).
        if (backend.MouseHeld) stale = true;
    }

    /// <summary>Ends a hold; the input of the frame already read stays as it was.</summary>
    public void Release()
    {
        if (holds == 0) return;
        holds--;
        if (holds == 0 && clock != null) settleLeft = SettleSeconds;
    }

    /// <summary>True while a new press would still be swallowed after a hand-over.</summary>
    public bool IsSettling => holds == 0 && settleLeft > 0f;

    public Vector2 MousePosition => backend.MousePosition;
    public bool MouseHeld { get; private set; }
    public bool MouseWentDown { get; private set; }
    public bool MouseWentUp { get; private set; }
    public float WheelDelta { get; private set; }
    public string TypedText => backend.TypedText;
    public bool KeyDown(KeyCode key) => backend.KeyDown(key);
    public bool KeyHeld(KeyCode key) => backend.KeyHeld(key);
    public string GetClipboardText() => backend.GetClipboardText();

    public void Poll()
    {
        backend.Poll();
        if (holds > 0)
        {
            if (backend.MouseHeld || backend.MouseWentDown) stale = true;
            Block();
            return;
        }
        if (settleLeft > 0f)
        {
            if (backend.MouseWentDown) stale = true;
            // One long frame (the new scene's build) counts for no more than a window's settle lets it.
            settleLeft -= Math.Min(clock!.UnscaledDeltaTime, PointerSettle.MaxFrameStep);
        }
        if (stale)
        {
            // The old press ends with this release (or was already up): nobody sees either.
            if (!backend.MouseHeld || backend.MouseWentUp) stale = false;
            Block();
            return;
        }
        IsBlocking = false;
        MouseHeld = backend.MouseHeld;
        MouseWentDown = backend.MouseWentDown;
        MouseWentUp = backend.MouseWentUp;
        WheelDelta = backend.WheelDelta;
    }

    private void Block()
    {
        IsBlocking = true;
        MouseHeld = MouseWentDown = MouseWentUp = false;
        WheelDelta = 0f;
    }
}
