using System.Collections;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The location map's camera: one finger drags the picture, the view stays inside a world rectangle, and after
/// the finger is lifted the picture glides on, its step shrinking by <see cref="ShowdownSpeed"/> each frame until
/// it is 0.01 units or less. A new touch stops a glide that is still running. The mouse wheel moves the picture
/// up and down by steps. The steps are those of a 60 Hz screen: the glide starts from the finger's speed over
/// the last sixtieth of a second and follows the same curve in time whatever the frame rate, so it goes as far
/// and lasts as long on a 30 Hz or a 240 Hz screen, or through uneven frames.
/// </summary>
public sealed class PanCamera : MonoBehaviour
{
    /// <summary>The glide ends with the first step this short or shorter (not applied).</summary>
    public const float MinGlideStep = 0.01f;

    public float Speed = 1f;
    public float ShowdownSpeed = 0.9f;
    public bool FixX, FixY;
    public float MinX, MinY, MaxX, MaxY;
    public Vector3 moveDelta;
    private Camera2D? curCamera;
    private Coroutine? glide;
    // The drag's steps over the last sixtieth of a second at least, with their frame times: the finger's speed.
    private readonly Queue<(Vector3 step, float seconds)> recentSteps = new();
    private float recentSeconds;
    // The step of a 60 Hz frame the glide starts with.
    private Vector3 glideStep;

    /// <summary>The frame the glide's steps are counted in.</summary>
    public const float StepSeconds = 1f / 60f;

    protected override void Start() => curCamera = GetCamera();

    public Camera2D? GetCamera() => curCamera ??= GetComponent<Camera2D>();

    /// <summary>Whether a glide is running.</summary>
    public bool IsGliding => glide != null;

    /// <summary>How far one notch of the mouse wheel moves the picture, in pixels of a 960-pixel-high screen.</summary>
    public const float WheelStepPixels = 80f;

    protected override void Update()
    {
        // The wheel moves the picture as a short drag would, where a drag would start (on the game area, not over
        // the interface).
        var wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0 && InputController.IsOnScreen(Input.mousePosition) && !EventSystem.current.IsPointerOverGameObject())
        {
            StopGlide();
            Drag(new Vector2(0f, -wheel * WheelStepPixels * Screen.height / 960f));
            moveDelta = Vector3.Zero;
        }
        var touches = InputController.getTouches();
        if (touches.Count == 0 || EventSystem.current.IsPointerOverGameObject(InputController.GetFingerId())) return;
        var touch = touches[0];
        switch (touch.phase)
        {
            case TouchPhase.Began:
                StopGlide();
                ForgetSteps();
                break;
            case TouchPhase.Moved:
                StopGlide();
                Drag(touch.deltaPosition);
                NoteStep(moveDelta, Time.unscaledDeltaTime);
                break;
            case TouchPhase.Ended:
                SetPositionInternal();
                break;
        }
    }

    /// <summary>Moves the camera against the finger's movement (screen pixels) so the picture follows it.</summary>
    public void Drag(Vector2 deltaPixels)
    {
        var cam = GetCamera();
        if (cam == null) return;
        var h = cam.orthographicSize;
        var w = h * cam.aspect;
        var dx = FixX || 2 * w > MaxX - MinX ? 0f : deltaPixels.X;
        var dy = FixY ? 0f : deltaPixels.Y;
        var position = transform.position;
        var screen = cam.WorldToScreenPoint(position);
        var moved = cam.ScreenToWorldPoint(new Vector3(screen.X - dx, screen.Y - dy, screen.Z));
        moveDelta = new Vector3(moved.X - position.X, moved.Y - position.Y, 0f);
        SetPosition(position + moveDelta * Speed);
    }

    public void SetPosition(Vector3 p) => SetPosition(p.X, p.Y, p.Z);

    /// <summary>Places the camera, kept inside the rectangle on each axis that is not locked.</summary>
    public void SetPosition(float x, float y, float z)
    {
        var cam = GetCamera();
        var h = cam?.orthographicSize ?? 0f;
        var w = h * (cam?.aspect ?? 1f);
        if (FixX) x = transform.position.X;
        else if (2 * w <= MaxX - MinX)
        {
            if (x - w < MinX) x = MinX + w;
            if (x + w > MaxX) x = MaxX - w;
        }
        if (FixY) y = transform.position.Y;
        else
        {
            if (y - h < MinY) y = MinY + h;
            if (y + h > MaxY) y = MaxY - h;
        }
        transform.position = new Vector3(x, y, z);
    }

    private void NoteStep(Vector3 step, float seconds)
    {
        if (!(seconds > 0f)) return;
        recentSteps.Enqueue((step, seconds));
        recentSeconds += seconds;
        while (recentSteps.Count > 1 && recentSeconds - recentSteps.Peek().seconds >= StepSeconds - 1e-6f)
            recentSeconds -= recentSteps.Dequeue().seconds;
    }

    private void ForgetSteps()
    {
        recentSteps.Clear();
        recentSeconds = 0f;
    }

    /// <summary>Starts the glide with the last drag step (as a 60 Hz frame's step of the finger's last speed).</summary>
    public void SetPositionInternal()
    {
        if (glide != null)
        {
            StopCoroutine(glide);
            glide = null;
        }
        glideStep = moveDelta;
        if (recentSteps.Count > 0)
        {
            var sum = Vector3.Zero;
            foreach (var (step, _) in recentSteps) sum += step;
            glideStep = sum * (StepSeconds / recentSeconds);
        }
        ForgetSteps();
        if (glideStep.Length() <= MinGlideStep)
        {
            moveDelta = Vector3.Zero;
            return;
        }
        glide = StartCoroutine(Glide());
    }

    /// <summary>Stops a running glide; its step is forgotten, so lifting the finger again does not restart it.</summary>
    public void StopGlide()
    {
        if (glide == null) return;
        StopCoroutine(glide);
        glide = null;
        moveDelta = Vector3.Zero;
    }

    // The glide moves the picture by the steps a 60 Hz screen would take (each the one before times the factor,
    // the last one over a hundredth), spread over time: after t seconds it has gone as far as the 60 Hz glide
    // after 60·t + 1 of its steps, the first of them at once.
    private IEnumerator Glide()
    {
        var step = glideStep;
        var factor = ShowdownSpeed;
        var steps = GlideSteps(step.Length(), factor);
        double frames = 0;
        var gone = 0f;
        while (true)
        {
            var reached = (float)Math.Min(frames + 1, steps);
            var along = GlideDistance(reached, factor);
            SetPosition(transform.position + step * (along - gone));
            gone = along;
            if (reached >= steps - 1e-4f) break;
            // One move per frame, also when the routine pass of the starting frame resumes it.
            var frame = Time.frameCount;
            do yield return null;
            while (Time.frameCount == frame);
            frames += Time.unscaledDeltaTime / (double)StepSeconds;
            if (Math.Abs(frames - Math.Round(frames)) < 1e-4) frames = Math.Round(frames);
        }
        moveDelta = Vector3.Zero;
        glide = null;
    }

    /// <summary>How many steps a 60 Hz glide takes: steps of a first length, each the one before times the factor,
    /// until the first one of <see cref="MinGlideStep"/> or less (not taken). A factor of 1 or more, which would
    /// never end, stops after a second's steps.</summary>
    public static int GlideSteps(float firstLength, float factor)
    {
        var n = 0;
        for (var length = firstLength; length > MinGlideStep && n < 60 * 60; length *= factor) n++;
        return factor >= 1f ? Math.Min(n, 60) : n;
    }

    // The distance of the first `steps` 60 Hz steps, in first steps (steps may be fractional).
    private static float GlideDistance(float steps, float factor)
    {
        if (factor == 1f || !(factor > 0f)) return factor == 1f ? steps : MathF.Min(steps, 1f);
        return (1f - MathF.Pow(factor, steps)) / (1f - factor);
    }
}
