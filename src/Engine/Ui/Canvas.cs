using System.Numerics;

namespace StreetChain.Engine;

/// <summary>Base of the interface components.</summary>
public abstract class UIBehaviour : MonoBehaviour
{
    public bool IsActive() => isActiveAndEnabled;
    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"'{name}' has no RectTransform; make interface objects with typeof(RectTransform)");
}

/// <summary>
/// The root of a tree of interface elements drawn over the world in screen space. A root canvas covers the game
/// area: its rectangle is the screen divided by the scale factor, so that layouts made for the reference resolution
/// (540 × 960, portrait) fit any screen. Canvases draw in ascending sort order; a canvas nested in another with
/// <see cref="overrideSorting"/> sorts on its own.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    public int sortingOrder;
    public bool overrideSorting;
    public string sortingLayerName = "Default";

    /// <summary>Screen pixels per canvas pixel, from the canvas scaler (or the default reference resolution).</summary>
    public float scaleFactor { get; internal set; } = 1f;

    public bool isRootCanvas => transform.parent == null || transform.parent.gameObject.GetComponentInParent<Canvas>() == null;

    protected override void Awake()
    {
        UiRuntime.For(World.Current);
        if (transform is RectTransform && isRootCanvas) FitToScreen(World.Current.ScreenWidth, World.Current.ScreenHeight);
    }

    /// <summary>Places a root canvas over the whole screen at the scale of its scaler.</summary>
    internal void FitToScreen(int screenWidth, int screenHeight)
    {
        var rt = rectTransform;
        var scaler = GetComponent<CanvasScaler>();
        var s = scaler != null && scaler.enabled ? scaler.ScaleFor(screenWidth, screenHeight) : CanvasScaler.DefaultScale(screenWidth, screenHeight);
        if (s <= 0 || float.IsNaN(s)) s = 1f;
        scaleFactor = s;
        var size = new Vector2(screenWidth / s, screenHeight / s);
        var scale = new Vector3(s, s, 1f);
        var pos = new Vector3(screenWidth * 0.5f, screenHeight * 0.5f, 0f);
        if (rt.sizeDelta == size && rt.localScale == scale && rt.position == pos && rt.anchorMin == rt.anchorMax && rt.pivot == new Vector2(0.5f, 0.5f)) return;
        rt.localScale = scale;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.position = pos;
        rt.sizeDelta = size;
    }
}

/// <summary>How a root canvas scales with the screen: layouts are made for <see cref="referenceResolution"/>.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public static readonly Vector2 DefaultReferenceResolution = new(540, 960);

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = DefaultReferenceResolution;
    /// <summary>0 fits the width, 1 the height, values between blend them (logarithmically).</summary>
    public float matchWidthOrHeight = 0.5f;
    public float scaleFactor = 1f;

    internal float ScaleFor(int w, int h) => uiScaleMode == ScaleMode.ConstantPixelSize
        ? scaleFactor
        : Blend(w, h, referenceResolution, matchWidthOrHeight);

    internal static float DefaultScale(int w, int h) => Blend(w, h, DefaultReferenceResolution, 0.5f);

    private static float Blend(int w, int h, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || w <= 0 || h <= 0) return 1f;
        var lw = MathF.Log2(w / reference.X);
        var lh = MathF.Log2(h / reference.Y);
        return MathF.Pow(2, lw + (lh - lw) * Mathf.Clamp01(match));
    }
}

/// <summary>
/// Fades and locks a whole subtree: its alpha multiplies the alpha of every element below it (and of groups below),
/// <see cref="interactable"/> off disables the controls below, <see cref="blocksRaycasts"/> off lets the pointer
/// pass through to what lies underneath.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alphaValue = 1f;
    public float alpha { get => alphaValue; set => alphaValue = Mathf.Clamp01(value); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>When set, groups above this one have no effect below it.</summary>
    public bool ignoreParentGroups;
}

/// <summary>Clips the elements below it to its rectangle (scroll view ports).</summary>
public sealed class RectMask2D : Behaviour
{
}
