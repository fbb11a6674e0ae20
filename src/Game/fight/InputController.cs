using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// One list of touches per frame for the readers that do their own hit tests (the board, the maps). On the
/// desktop the left mouse button is the one finger: Began in the frame of the press, Moved while it is held,
/// one Ended in the frame of the release, whichever runs first in the frame, the readers or this component. A
/// press and release within one frame (a quick tap) begins in that frame and ends in the next.
/// The component must be in every scene with touch readers; its state is static.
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

        public override string ToString() => "Phase: " + phase + " Position: " + position;
    }

    /// <summary>Device touches are used (phones); the mouse otherwise. This game runs on the desktop: always false.</summary>
    public static bool useTouch;
    public static bool mousePress;
    public static bool mouseButtonDown;
    public static bool mouseButtonUp;
    public static float? lastTime;
    public static Vector3? lastMousePosition;
    private static int inputFrame = -1;
    // A press and release seen in the same frame (a quick tap): the press counts in that frame, the release next.
    private static bool releasePending;

    protected override void Awake()
    {
        Debug.Log("InputController platform " + Application.platform);
        useTouch = false;
        ResetState();
    }

    private static void ResetState()
    {
        mousePress = mouseButtonDown = mouseButtonUp = releasePending = false;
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
        if (down && up && !Input.GetMouseButton(0))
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

    /// <summary>This frame's touches: one while the button is held and one in the frame it is released.</summary>
    public static List<Touch> getTouches()
    {
        var list = new List<Touch>(1);
        PollThisFrame();
        var up = mouseButtonUp;
        if (!mousePress && !up) return list;
        var position = Input.mousePosition;
        var touch = new Touch
        {
            position = position,
            deltaTime = lastTime is { } t ? Time.time - t : 0f,
            deltaPosition = lastMousePosition is { } p ? new Vector2(position.X - p.X, position.Y - p.Y) : Vector2.Zero,
            phase = up ? TouchPhase.Ended : mouseButtonDown ? TouchPhase.Began : TouchPhase.Moved,
        };
        list.Add(touch);
        return list;
    }

    /// <summary>Touch mode: at least one touch; mouse mode: the button is held.</summary>
    public static bool IsTouch => mousePress;

    /// <summary>The finger id readers pass to the pointer-over-interface test: −1 for the mouse.</summary>
    public static int GetFingerId() => -1;
}
