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
/// A background of several pictures: on a tall screen the first is raised and enlarged and the third shown;
/// otherwise the third stays hidden. Its listeners are told on the first frame and after a resize.
/// </summary>
public sealed class BackgroundMS : MonoBehaviour
{
    public List<GameObject?> Parts = new();
    public List<GameObject?> resizeListeners = new();
    public Camera2D? mCamera;
    public bool resize = true;
    private (int, int) lastScreen;

    protected override void Start()
    {
        lastScreen = (Screen.width, Screen.height);
        var tall = AdjustCamera.isResizeCamera;
        if (Parts.Count > 0 && tall && Parts[0].IsAlive())
        {
            var t = Parts[0]!.transform;
            t.position = new Vector3(t.position.X, 16f, t.position.Z);
            t.localScale = new Vector3(20f / 17f, 20f / 17f, 1f);
        }
        if (Parts.Count > 2 && Parts[2].IsAlive()) Parts[2]!.SetActive(tall);
    }

    protected override void Update()
    {
        var screen = (Screen.width, Screen.height);
        if (!resize && screen == lastScreen) return;
        resize = false;
        lastScreen = screen;
        if ((mCamera ?? Camera2D.main) is { } cam) OnResize(cam);
    }

    public void SetSprite(Sprite? sprite, int index)
    {
        if (index >= 0 && index < Parts.Count && Parts[index]?.GetComponent<SpriteRenderer>() is { } r) r.sprite = sprite;
    }

    public void OnResize(Camera2D cam) => ScreenShape.Tell(resizeListeners, cam);
}

/// <summary>A picture made exactly as high as the main camera's view, keeping its shape.</summary>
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
/// Every frame, covers the main camera's view with the picture. It is scaled by the same factor on both axes
/// (the larger of the two that cover the view), so the art is cropped at the edges rather than pulled out of
/// shape when the view's shape differs from the picture's.
/// </summary>
public sealed class FillScreen : MonoBehaviour
{
    public int screenWidth, screenHeight;

    protected override void Update()
    {
        screenWidth = Screen.width;
        screenHeight = Screen.height;
        if (GetComponent<SpriteRenderer>() is not { sprite: { } sprite } || Camera2D.main is not { } cam || screenHeight <= 0) return;
        var viewH = 2f * cam.orthographicSize;
        var viewW = viewH / screenHeight * screenWidth;
        var s = CoverScale(sprite.size, new Vector2(viewW, viewH));
        transform.localScale = new Vector3(s, s, 1f);
    }

    /// <summary>The one scale at which a picture of this size covers the view.</summary>
    public static float CoverScale(Vector2 picture, Vector2 view) =>
        picture.X <= 0 || picture.Y <= 0 ? 1f : Math.Max(view.X / picture.X, view.Y / picture.Y);
}
