using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>An object that places itself by the camera; told once on the first frame, and again after a resize.</summary>
public interface IResizeListener
{
    void OnResize(Camera2D camera);
}

/// <summary>The screen-shape rules shared by the fitting components.</summary>
public static class ScreenShape
{
    /// <summary>A tall screen is at least twice as high as wide (computed in double precision).</summary>
    public static bool IsTall(int width, int height) => width > 0 && (double)height / width >= 2.0;

    /// <summary>Tells the <see cref="IResizeListener"/> of each object that has one.</summary>
    public static void Tell(IEnumerable<GameObject?> listeners, Camera2D camera)
    {
        foreach (var go in listeners)
            if (go.IsAlive() && go!.GetComponent<IResizeListener>() is { } l) l.OnResize(camera);
    }
}

/// <summary>
/// On the camera: a tall screen gets a larger view (half height 8, centred at y 8 when <see cref="UpdatePosition"/>);
/// the listeners are told on the first frame, and again whenever the game area changes size.
/// </summary>
public sealed class AdjustCamera : MonoBehaviour
{
    public Camera2D? camera;
    public List<GameObject?> resizeListeners = new();
    public bool UpdatePosition = true;
    public bool resize = true;
    private (int, int) lastScreen;

    public static bool isResizeCamera => ScreenShape.IsTall(Screen.width, Screen.height);

    protected override void Start()
    {
        camera = GetComponent<Camera2D>();
        lastScreen = (Screen.width, Screen.height);
        if (camera == null || !isResizeCamera) return;
        camera.orthographicSize = 8f;
        if (UpdatePosition) transform.position = new Vector3(0f, 8f, transform.position.Z);
    }

    protected override void Update()
    {
        var screen = (Screen.width, Screen.height);
        if (!resize && screen == lastScreen) return;
        resize = false;
        lastScreen = screen;
        if (camera != null) OnResize(camera);
    }

    public void OnResize(Camera2D cam) => ScreenShape.Tell(resizeListeners, cam);
}

/// <summary>
/// A background made of picture parts (the fight's location picture is part 0). A tall screen gets the first part
/// raised to height 16 and enlarged by 20/17 and the third part shown; other screens hide the third part. The
/// listeners are told once, on the first frame.
/// </summary>
public sealed class BackgroundMS : MonoBehaviour
{
    public List<GameObject?> Parts = new();
    public List<GameObject?> resizeListeners = new();
    public Camera2D? mCamera;
    public bool resize = true;

    protected override void Start()
    {
        if (AdjustCamera.isResizeCamera)
        {
            if (Part(0) is { } first)
            {
                var p = first.transform.position;
                first.transform.position = new Vector3(p.X, 16f, p.Z);
                first.transform.localScale = new Vector3(20f / 17f, 20f / 17f, 1f);
            }
            Part(2)?.SetActive(true);
        }
        else Part(2)?.SetActive(false);
    }

    protected override void Update()
    {
        if (!resize) return;
        resize = false;
        if (mCamera != null) OnResize(mCamera);
    }

    /// <summary>Gives the sprite to the picture of the part with that index.</summary>
    public void SetSprite(Sprite? sprite, int index)
    {
        if (Part(index)?.GetComponent<SpriteRenderer>() is { } r) r.sprite = sprite;
    }

    public void OnResize(Camera2D camera) => ScreenShape.Tell(resizeListeners, camera);

    // A background with fewer parts than the tall-screen rule names simply has nothing to do for the missing ones.
    private GameObject? Part(int index) => index >= 0 && index < Parts.Count && Parts[index].IsAlive() ? Parts[index] : null;
}

/// <summary>
/// A picture made exactly as high as the main camera's view, keeping its shape (the fight's location picture).
/// The window keeps the game area 9:16 whatever its own shape (the letterbox), so the view's shape never
/// changes and no picture needs to be stretched or cropped to cover it, nor a taller background for tall screens.
/// </summary>
public sealed class Background : MonoBehaviour
{
    public SpriteRenderer? render;

    protected override void Start() => render = GetComponent<SpriteRenderer>();

    public void ResizeSpriteToScreen()
    {
        if ((render ?? GetComponent<SpriteRenderer>()) is { } r && Camera2D.main is { } cam) ResizeSpriteToScreen(r, cam);
    }

    /// <summary>Scales the picture's object uniformly so the picture is as high as the camera's view.</summary>
    public static void ResizeSpriteToScreen(SpriteRenderer r, Camera2D camera)
    {
        if (r.sprite == null || r.sprite.size.Y <= 0) return;
        var s = 2f * camera.orthographicSize / r.sprite.size.Y;
        r.transform.localScale = new Vector3(s, s, 1f);
    }
}

/// <summary>
/// A picture stretched every frame to cover the main camera's view exactly (its width from the screen's shape,
/// its height from the view's), for a background that must leave no bar whatever the screen.
/// </summary>
public sealed class FillScreen : MonoBehaviour
{
    /// <summary>The last screen size seen, in pixels.</summary>
    public int screenWidth, screenHeight;

    protected override void Update()
    {
        screenWidth = Screen.width;
        screenHeight = Screen.height;
        if (GetComponent<SpriteRenderer>() is not { } r || r.sprite == null || Camera2D.main is not { } cam) return;
        var size = r.sprite.size;
        if (size.X <= 0 || size.Y <= 0 || screenHeight <= 0) return;
        var viewHeight = 2f * cam.orthographicSize;
        transform.localScale = new Vector3(viewHeight / screenHeight * screenWidth / size.X, viewHeight / size.Y, 1f);
    }
}
