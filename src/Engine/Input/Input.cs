using System.Numerics;

namespace StreetChain.Engine;

/// <summary>Keys the game and the text fields use.</summary>
public enum KeyCode
{
    None, Backspace, Delete, Tab, Return, Escape, Space, Left, Right, Up, Down, Home, End,
    A, C, V, X, Z, LeftControl, RightControl, LeftShift, RightShift, F1, F2, F12,
}

/// <summary>One frame's input as a backend reports it. Positions are in game pixels, origin at the bottom left.</summary>
public interface IInputBackend
{
    /// <summary>Reads the device for the new frame.</summary>
    void Poll();
    Vector2 MousePosition { get; }
    bool MouseHeld { get; }
    bool MouseWentDown { get; }
    bool MouseWentUp { get; }
    float WheelDelta { get; }
    bool KeyDown(KeyCode key);
    bool KeyHeld(KeyCode key);
    /// <summary>Characters typed this frame.</summary>
    string TypedText { get; }
    /// <summary>The text on the system clipboard (empty when there is none); asked only when the player pastes.</summary>
    string GetClipboardText();
}

/// <summary>Input set by hand: the headless host's scripted pointer and keys.</summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly Queue<Action<ScriptedInput>> perFrame = new();
    private bool wantDown, wantUp;
    private readonly HashSet<KeyCode> keysHeld = new();
    private readonly HashSet<KeyCode> keysDown = new();
    private readonly HashSet<KeyCode> keysQueued = new();
    private string typedQueued = "";
    private float wheelQueued;

    public Vector2 MousePosition { get; private set; }
    public bool MouseHeld { get; private set; }
    public bool MouseWentDown { get; private set; }
    public bool MouseWentUp { get; private set; }
    public float WheelDelta { get; private set; }
    public string TypedText { get; private set; } = "";

    public void MoveTo(Vector2 p) => MousePosition = p;
    public void Press(Vector2 p) { MousePosition = p; wantDown = true; }
    public void Release() => wantUp = true;
    public void Release(Vector2 p) { MousePosition = p; wantUp = true; }
    public void Scroll(float delta) => wheelQueued += delta;
    public void Type(string text) => typedQueued += text;
    public void TapKey(KeyCode key) => keysQueued.Add(key);
    /// <summary>Keeps a key down (a modifier such as Control) until <see cref="LiftKey"/>.</summary>
    public void HoldKey(KeyCode key) => keysHeld.Add(key);
    public void LiftKey(KeyCode key) => keysHeld.Remove(key);

    /// <summary>What a paste reads.</summary>
    public string Clipboard { get; set; } = "";
    public string GetClipboardText() => Clipboard;

    public void Poll()
    {
        MouseWentDown = MouseWentUp = false;
        if (wantDown && !MouseHeld) { MouseHeld = true; MouseWentDown = true; }
        if (wantUp && (MouseHeld || MouseWentDown)) { MouseHeld = false; MouseWentUp = true; }
        wantDown = wantUp = false;
        WheelDelta = wheelQueued; wheelQueued = 0;
        TypedText = typedQueued; typedQueued = "";
        keysDown.Clear();
        foreach (var k in keysQueued) keysDown.Add(k);
        keysQueued.Clear();
    }

    public bool KeyDown(KeyCode key) => keysDown.Contains(key);
    public bool KeyHeld(KeyCode key) => keysDown.Contains(key) || keysHeld.Contains(key);
}

/// <summary>The game's view of this frame's mouse and keyboard.</summary>
public static class Input
{
    private static IInputBackend B => World.Current.Input;
    public static Vector3 mousePosition => new(B.MousePosition, 0);
    public static bool GetMouseButton(int button) => button == 0 && B.MouseHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && B.MouseWentDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && B.MouseWentUp;
    public static Vector2 mouseScrollDelta => new(0, B.WheelDelta);
    public static bool GetKeyDown(KeyCode key) => B.KeyDown(key);
    public static bool GetKey(KeyCode key) => B.KeyHeld(key);
    public static string inputString => B.TypedText;
    /// <summary>Either Control key is held.</summary>
    public static bool control => B.KeyHeld(KeyCode.LeftControl) || B.KeyHeld(KeyCode.RightControl);
    /// <summary>Either Shift key is held.</summary>
    public static bool shift => B.KeyHeld(KeyCode.LeftShift) || B.KeyHeld(KeyCode.RightShift);
    public static string clipboardText => B.GetClipboardText();
}

/// <summary>The size of the game area in pixels.</summary>
public static class Screen
{
    public static int width => World.Current.ScreenWidth;
    public static int height => World.Current.ScreenHeight;
}
