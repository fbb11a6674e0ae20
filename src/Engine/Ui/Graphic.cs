using System.Numerics;

namespace StreetChain.Engine;

/// <summary>
/// Base of the drawn interface elements (images and texts). Its colour is the element's own tint; controls add a
/// second tint for their pressed and disabled looks, and canvas groups multiply the alpha.
/// </summary>
public abstract class Graphic : UIBehaviour, IColorGraphic
{
    private Color colorValue = Color.white;
    private Color tintValue = Color.white;
    private Color tintTarget = Color.white;
    private float tintSpeed;
    private bool tintIgnoresTimeScale;

    public virtual Color color { get => colorValue; set => colorValue = value; }

    /// <summary>Whether the pointer can hit this element (and so stop at it).</summary>
    public bool raycastTarget = true;

    /// <summary>Material parameters some elements read (fills drawn by a shader value "_Progress"; an image with the
    /// radial material draws its ring, see <see cref="Material.RadialShader"/>).</summary>
    public Material? material;

    /// <summary>The extra tint set by controls (pressed, disabled) and by <see cref="CrossFadeColor"/>.</summary>
    public Color canvasRendererColor => tintValue;

    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>Moves the extra tint to the colour over the duration (at once for 0).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.a = tintValue.a;
        StartTint(target, duration, ignoreTimeScale);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        StartTint(tintValue.WithAlpha(alpha), duration, ignoreTimeScale);

    private void StartTint(Color target, float duration, bool ignoreTimeScale)
    {
        tintTarget = target;
        tintIgnoresTimeScale = ignoreTimeScale;
        if (duration <= 0) { tintValue = target; tintSpeed = 0; return; }
        var d = MathF.Max(MathF.Max(MathF.Abs(target.r - tintValue.r), MathF.Abs(target.g - tintValue.g)),
            MathF.Max(MathF.Abs(target.b - tintValue.b), MathF.Abs(target.a - tintValue.a)));
        tintSpeed = d / duration;
    }

    protected override void Update()
    {
        if (tintSpeed <= 0 || tintValue == tintTarget) return;
        var step = tintSpeed * (tintIgnoresTimeScale ? Time.unscaledDeltaTime : Time.deltaTime);
        tintValue = new Color(Mathf.MoveTowards(tintValue.r, tintTarget.r, step), Mathf.MoveTowards(tintValue.g, tintTarget.g, step),
            Mathf.MoveTowards(tintValue.b, tintTarget.b, step), Mathf.MoveTowards(tintValue.a, tintTarget.a, step));
    }

    /// <summary>The colour drawn: own colour, control tint and the alpha of the groups above.</summary>
    protected Color FinalColor(float groupAlpha)
    {
        var c = colorValue * tintValue;
        c.a *= groupAlpha;
        return c;
    }

    /// <summary>True when the screen point lies on the element (its rectangle, rotation and scale included).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => transform is RectTransform rt && rt.ContainsScreenPoint(screenPoint);

    /// <summary>Adds the element's drawing to the frame's list.</summary>
    protected internal abstract void Populate(DrawList list, float groupAlpha);

    /// <summary>The element's rectangle carried to the screen.</summary>
    protected QuadFrame ScreenFrame(Rect local) => QuadFrame.From(local, transform.localToWorldMatrix);
}
