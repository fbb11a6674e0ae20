using System.Numerics;
using Raylib_cs;

namespace StreetChain.Engine.RaylibBackend;

/// <summary>
/// The mouse as the single touch and the keyboard, read from the window each frame. Positions are game pixels
/// (origin bottom left inside the letterbox). Scripted presses (for CI runs) replace the mouse for the frames they cover.
/// A click pressed and released between two frames, which raylib's button state cannot show, is reported with
/// both edges in one frame (on X11, from the raw device events).
/// </summary>
public sealed class RaylibInput : IInputBackend, IDisposable
{
    // The number pad's Enter is the same key to the game as the main one.
    private static readonly (KeyCode code, KeyboardKey key)[] keys =
    {
        (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Tab, KeyboardKey.Tab),
        (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Return, KeyboardKey.KpEnter), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space),
        (KeyCode.Left, KeyboardKey.Left), (KeyCode.Right, KeyboardKey.Right), (KeyCode.Up, KeyboardKey.Up), (KeyCode.Down, KeyboardKey.Down),
        (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End), (KeyCode.A, KeyboardKey.A), (KeyCode.C, KeyboardKey.C),
        (KeyCode.V, KeyboardKey.V), (KeyCode.X, KeyboardKey.X), (KeyCode.Z, KeyboardKey.Z),
        (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
        (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
        (KeyCode.F1, KeyboardKey.F1), (KeyCode.F2, KeyboardKey.F2), (KeyCode.F12, KeyboardKey.F12),
    };

    private readonly GameWindow window;
    private readonly HashSet<KeyCode> down = new();
    private readonly HashSet<KeyCode> held = new();
    private readonly Queue<(Vector2 pos, bool press)> script = new();
    private bool scriptedHeld;
    private readonly System.Text.StringBuilder typed = new();

    // Raylib sees no edge of a click pressed and released within one frame; the raw X events do.
    private readonly X11ClickWatcher? clicks;

    public RaylibInput(GameWindow window)
    {
        this.window = window;
        clicks = X11ClickWatcher.TryStart(window.X11);
    }

    public void Dispose() => clicks?.Dispose();

    public Vector2 MousePosition { get; private set; }
    public bool MouseHeld { get; private set; }
    public bool MouseWentDown { get; private set; }
    public bool MouseWentUp { get; private set; }
    public float WheelDelta { get; private set; }
    public string TypedText { get; private set; } = "";

    /// <summary>Queues a click at a game point: pressed in the next frame read, released in the one after.</summary>
    public void ScriptClick(Vector2 gamePoint)
    {
        script.Enqueue((gamePoint, true));
        script.Enqueue((gamePoint, false));
    }

    public void Poll()
    {
        if (script.Count > 0 || scriptedHeld)
        {
            clicks?.Skip(); // scripted frames ignore the mouse, and its events too
            var (pos, press) = script.Count > 0 ? script.Dequeue() : (MousePosition, false);
            MousePosition = pos;
            MouseWentDown = press && !scriptedHeld;
            MouseWentUp = !press && scriptedHeld;
            scriptedHeld = press;
            MouseHeld = press;
        }
        else
        {
            MousePosition = window.ToGame(Raylib.GetMousePosition());
            MouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
            MouseWentDown = Raylib.IsMouseButtonPressed(MouseButton.Left);
            MouseWentUp = Raylib.IsMouseButtonReleased(MouseButton.Left);
            // A whole click between two frames: both edges in this frame, the button not held.
            var onWindow = Raylib.IsCursorOnScreen();
            if (clicks != null && clicks.TakeHiddenClick(MouseWentDown, MouseWentUp, MouseHeld, onWindow)
                && Raylib.IsWindowFocused() && onWindow)
                MouseWentDown = MouseWentUp = true;
        }
        WheelDelta = Raylib.GetMouseWheelMove();

        down.Clear(); held.Clear();
        foreach (var (code, key) in keys)
        {
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) down.Add(code);
            if (Raylib.IsKeyDown(key)) held.Add(code);
        }
        // A key pressed and released between two frames shows no state edge; raylib still queues the press.
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            foreach (var (code, key) in keys)
                if (key == k)
                {
                    down.Add(code);
                    // A modifier tapped together with its key (both between two frames) still modifies it.
                    if (code is KeyCode.LeftControl or KeyCode.RightControl or KeyCode.LeftShift or KeyCode.RightShift) held.Add(code);
                }

        typed.Clear();
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 32 && cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF)) typed.Append(char.ConvertFromUtf32(cp));
        TypedText = typed.ToString();
    }

    public bool KeyDown(KeyCode key) => down.Contains(key);

    public string GetClipboardText()
    {
        try { return Raylib.GetClipboardText_() ?? ""; }
        catch (Exception e) when (e is ArgumentException or NullReferenceException) { return ""; }
    }

    private PointerCursor shownCursor = PointerCursor.Default;

    /// <summary>Shows the mouse pointer's shape; the system is asked only when the shape changes.</summary>
    public void SetCursor(PointerCursor cursor)
    {
        if (cursor == shownCursor) return;
        shownCursor = cursor;
        Raylib.SetMouseCursor(cursor switch
        {
            PointerCursor.Hand => MouseCursor.PointingHand,
            PointerCursor.Text => MouseCursor.IBeam,
            _ => MouseCursor.Default,
        });
    }

    /// <summary>A key went down in the last frame read (or a character was typed).</summary>
    public bool AnyKeyDown => down.Count > 0 || TypedText.Length > 0;
    public bool KeyHeld(KeyCode key) => held.Contains(key);
}
