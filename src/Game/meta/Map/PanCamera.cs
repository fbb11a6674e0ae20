using System.Collections;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The location map's camera: one finger drags the picture, the view stays inside a world rectangle, and after
/// the finger is lifted the picture glides on, its step shrinking by <see cref="ShowdownSpeed"/> each frame until
/// it is 0.01 units or less. A new touch stops a glide that is still running. The mouse wheel moves the picture
/// up and down by steps.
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

    protected override void Start() => curCamera = GetCamera();

    public Camera2D? GetCamera() => curCamera ??= GetComponent<Camera2D>();

    /// <summary>Whether a glide is running.</summary>
    public bool IsGliding => glide != null;

    /// <summary>How far one notch of the mouse wheel moves the picture, in pixels of a 960-pixel-high screen.</summary>
    public const float WheelStepPixels = 80f;

    protected override void Update()
    {
        // The wheel moves the picture as a short drag would, where a drag would start (not over the interface).
        var wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0 && !EventSystem.current.IsPointerOverGameObject())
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
                break;
            case TouchPhase.Moved:
                StopGlide();
                Drag(touch.deltaPosition);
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

    /// <summary>Starts the glide with the last drag step.</summary>
    public void SetPositionInternal()
    {
        if (glide != null)
        {
            StopCoroutine(glide);
            glide = null;
        }
        if (moveDelta.Length() <= MinGlideStep)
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

    private IEnumerator Glide()
    {
        var step = moveDelta;
        var factor = ShowdownSpeed;
        while (step.Length() > MinGlideStep)
        {
            SetPosition(transform.position + step);
            step *= factor;
            // One move per frame, also when the routine pass of the starting frame resumes it.
            var frame = Time.frameCount;
            do yield return null;
            while (Time.frameCount == frame);
        }
        moveDelta = Vector3.Zero;
        glide = null;
    }
}
