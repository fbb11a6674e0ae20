using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// One list of touches per frame for the readers that do their own hit tests (the board, the maps). On the
/// desktop the left mouse button is the one finger: Began in the frame of the press, Moved while it is held,
/// one Ended in the frame of the release, whichever runs first in the frame, the readers or this component.
/// The component must be in every scene with touch readers; its state belongs to the current world (a new world
/// starts with the button up). A press and release within one frame (a quick tap) begins in that frame and ends
/// in the next. A press that begins beside the game area (in the window's bars) is no touch until it is let go.
/// </summary>
public sealed class InputController : MonoBehaviour
{
    /// <summary>One finger in one frame.</summary>
    public sealed class Touch
    {
        public float deltaTime;
        public TouchPhase phase;
        /// <summary>Screen pixels, origin at the bottom left.</summary>
        public Vector3 position;
        public Vector2 deltaPosition;

        /// <summary>For log lines: "Phase: Moved Position: (12.0, 34.0, 0.0)", the same on every system language.</summary>
        public override string ToString() =>
            "Phase: " + phase + " Position: " + string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "({0:F1}, {1:F1}, {2:F1})", position.X, position.Y, position.Z);
    }

    /// <summary>Device touches are used (phones); the mouse otherwise. This game runs on the desktop: always false.</summary>
    public static bool useTouch { get => State.useTouch; set => State.useTouch = value; }
    public static bool mousePress { get => State.mousePress; set => State.mousePress = value; }
    public static bool mouseButtonDown { get => State.mouseButtonDown; set => State.mouseButtonDown = value; }
    public static bool mouseButtonUp { get => State.mouseButtonUp; set => State.mouseButtonUp = value; }
    public static float? lastTime { get => State.lastTime; set => State.lastTime = value; }
    public static Vector3? lastMousePosition { get => State.lastMousePosition; set => State.lastMousePosition = value; }
    private static int inputFrame { get => State.inputFrame; set => State.inputFrame = value; }
    private static bool releasePending { get => State.releasePending; set => State.releasePending = value; }
    private static bool pressOutside { get => State.pressOutside; set => State.pressOutside = value; }

    // The finger's state of the current world.
    private sealed class FingerState
    {
        public bool useTouch, mousePress, mouseButtonDown, mouseButtonUp;
        public float? lastTime;
        public Vector3? lastMousePosition;
        public int inputFrame = -1;
        // A press and release seen in the same frame (a quick tap): the press counts in that frame, the release next.
        public bool releasePending;
        // The button went down beside the game area (in the window's bars) and is still held: no touch.
        public bool pressOutside;
        // The one list and touch handed to the readers, refilled each frame.
        public readonly List<Touch> touches = new(1);
        public readonly Touch touch = new();
    }

    private static readonly object StateKey = new();
    private static FingerState State => World.Current.Local(StateKey, _ => new FingerState());

    protected override void Awake()
    {
        Debug.Log("InputController platform " + Application.platform);
        useTouch = false;
        ResetState();
    }

    private static void ResetState()
    {
        mousePress = mouseButtonDown = mouseButtonUp = releasePending = pressOutside = false;
        lastTime = null;
        lastMousePosition = null;
        inputFrame = -1;
    }

    // The per-frame input update; also run on demand by getTouches so a reader that runs first sees this frame.
    private static void PollThisFrame()
    {
        if (inputFrame == Time.frameCount) return;
        inputFrame = Time.frameCount;
        mouseButtonDown = mouseButtonUp = false;
        if (releasePending)
        {
            releasePending = false;
            mousePress = false;
            mouseButtonUp = true;
            return;
        }
        var down = Input.GetMouseButtonDown(0);
        var up = Input.GetMouseButtonUp(0);
        var held = Input.GetMouseButton(0);
        if (pressOutside)
        {
            // That press ends unseen; a new press in the same frame counts as any other.
            if (held && !up) return;
            pressOutside = false;
            if (!(down && held)) return;
            up = false;
        }
        if (down && !mousePress && !IsOnScreen(Input.mousePosition))
        {
            // The finger is on the screen only: a press in the bars beside the game area is no touch (it would
            // reach a map or the board under an open window, whose backdrop covers the game area alone).
            pressOutside = held;
            return;
        }
        if (down && up && !held)
        {
            // Both edges in one frame: a touch that begins now and ends in the next frame, so a chain can start.
            mousePress = mouseButtonDown = releasePending = true;
            return;
        }
        if (down) { mousePress = true; mouseButtonDown = true; }
        if (up) { mousePress = false; mouseButtonUp = true; }
    }

    protected override void Update() => PollThisFrame();

    protected override void LateUpdate()
    {
        if (mousePress)
        {
            lastTime = Time.time;
            lastMousePosition = Input.mousePosition;
        }
        else
        {
            lastTime = null;
            lastMousePosition = null;
        }
    }

    /// <summary>
    /// This frame's touches: one while the button is held and one in the frame it is released. The list and
    /// its touch belong to the current world and are refilled every frame, so a reader must read them in the
    /// frame it asked (the maps and the board ask every frame; nothing is allocated for it).
    /// </summary>
    public static List<Touch> getTouches()
    {
        PollThisFrame();
        var state = State;
        var list = state.touches;
        list.Clear();
        var up = mouseButtonUp;
        if (!mousePress && !up) return list;
        var position = Input.mousePosition;
        var touch = state.touch;
        touch.position = position;
        touch.deltaTime = lastTime is { } t ? Time.time - t : 0f;
        touch.deltaPosition = lastMousePosition is { } p ? new Vector2(position.X - p.X, position.Y - p.Y) : Vector2.Zero;
        touch.phase = up ? TouchPhase.Ended : mouseButtonDown ? TouchPhase.Began : TouchPhase.Moved;
        list.Add(touch);
        return list;
    }

    /// <summary>Whether a screen point (game pixels, origin bottom left) lies on the game area.</summary>
    public static bool IsOnScreen(Vector3 position) =>
        position.X >= 0f && position.Y >= 0f && position.X <= Screen.width && position.Y <= Screen.height;

    /// <summary>Touch mode: at least one touch; mouse mode: the button is held.</summary>
    public static bool IsTouch => mousePress;

    /// <summary>
    /// The ray through the touch's screen position from the camera (the main camera when none is given); readers
    /// test it against their own objects (<see cref="MapHitArea.Pick"/>, the board's cell geometry).
    /// </summary>
    public static Ray TouchToRay(Touch touch, Camera2D? camera = null) => ScreenToRay(touch.position, camera);

    /// <summary>The ray through a screen point (game pixels, origin bottom left) from the camera, or the main camera.</summary>
    public static Ray ScreenToRay(Vector3 screen, Camera2D? camera = null)
    {
        var cam = camera ?? Camera2D.main;
        return cam == null ? new Ray(screen, Vector3.UnitZ) : cam.ScreenPointToRay(screen);
    }

    /// <summary>The finger id readers pass to the pointer-over-interface test: −1 for the mouse.</summary>
    public static int GetFingerId() => -1;
}
