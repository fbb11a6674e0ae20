/*
 * Draws a sprite, or a flat colour, into the frame's draw list and reports its natural size to the
 * layout groups. Populate works out the final colour, fits the rectangle, carries it to the screen
 * and passes the result to a Geometry call chosen by material and type; PopulateFilled does the
 * same for partial fills. SetNativeSize and the preferred sizes divide by the same
 * sprite-to-canvas factor, so they agree on the size.
 */
using System.Numerics;

namespace StreetChain.Engine;

/// <summary>A picture in the interface: a sprite (or a flat colour without one), drawn whole, nine-sliced or partly filled.</summary>
public class Image : Graphic, ILayoutElement
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    public Sprite? sprite;
    public Sprite? overrideSprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    private float fillAmountValue = 1f;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool fillCenter = true;
    public bool preserveAspect;
    public float pixelsPerUnitMultiplier = 1f;

    /// <summary>
    /// Clamped on set, so the fill arithmetic can rely on a value from 0 to 1.
    /// </summary>
    public float fillAmount { get => fillAmountValue; set => fillAmountValue = Mathf.Clamp01(value); }
    public Sprite? activeSprite => overrideSprite ?? sprite;
    public bool hasBorder => activeSprite is { } s && s.border != Vector4.Zero;

    /// <summary>Sizes the element to its sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (activeSprite is not { } s || transform is not RectTransform rt) return;
        // With both anchors at one point, sizeDelta is the size itself. A sprite 100 pixels wide
        // at 200 pixels per unit has a factor of 2 and becomes 50 wide.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = s.rect.size / UnitsPerPixelFactor(s);
    }

    // Sprite pixels per canvas pixel (sprites of 100 pixels per unit map one to one).
    private float UnitsPerPixelFactor(Sprite s) => s.pixelsPerUnit / 100f * pixelsPerUnitMultiplier;

    protected internal override void Populate(DrawList list, float groupAlpha)
    {
        var c = FinalColor(groupAlpha);
        if (c.a <= 0) return;
        var rt = rectTransform;
        var r = rt.rect;
        var s = activeSprite;
        if (preserveAspect && s != null && s.rect.height > 0 && r.height > 0 && type is Type.Simple or Type.Filled)
        {
            var aspect = s.rect.width / s.rect.height;
            // Shrinks the side that is too long and shares the spare room by the pivot. For an
            // aspect of 2 in a 300 by 100 rectangle, the width becomes 200, and a pivot of 0.5
            // moves the left edge by 50.
            if (r.width / r.height > aspect) { var w = r.height * aspect; r = new Rect(r.x + (r.width - w) * rt.pivot.X, r.y, w, r.height); }
            else { var h = r.width / aspect; r = new Rect(r.x, r.y + (r.height - h) * rt.pivot.Y, r.width, h); }
        }
        var f = ScreenFrame(r);
        // A ring or disc drawn by the radial material (see Material), as a sprite renderer draws it.
        if (material?.shader == Material.RadialShader)
        {
            // Here the material's progress decides how much is drawn; type and fillAmount are not
            // read.
            Geometry.Ring(list, s, f, material.GetFloat("_InnerRadiusU"), material.GetFloat("_Progress"), c, this);
            return;
        }
        switch (type)
        {
            // A sliced image whose sprite has no border falls through to the plain drawing.
            case Type.Sliced when s != null && hasBorder:
                Geometry.Sliced(list, s, f, r.width, r.height, 1f / UnitsPerPixelFactor(s), c, this, fillCenter);
                break;
            case Type.Filled:
                PopulateFilled(list, s, f, c);
                break;
            default:
                Geometry.Simple(list, s, f, c, this);
                break;
        }
    }

    private void PopulateFilled(DrawList list, Sprite? s, QuadFrame f, Color c)
    {
        var amount = fillAmountValue;
        if (amount <= 0) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                // The same four bounds go in twice, so the picture is uncovered rather than
                // squeezed. An amount of 0.25 from the right covers 0.75 to 1.
                if (fillOrigin == 1) Geometry.Part(list, s, f, 1 - amount, 0, 1, 1, 1 - amount, 0, 1, 1, c, this);
                else Geometry.Part(list, s, f, 0, 0, amount, 1, 0, 0, amount, 1, c, this);
                break;
            case FillMethod.Vertical:
                if (fillOrigin == 1) Geometry.Part(list, s, f, 0, 1 - amount, 1, 1, 0, 1 - amount, 1, 1, c, this);
                else Geometry.Part(list, s, f, 0, 0, 1, amount, 0, 0, 1, amount, c, this);
                break;
            default:
                // Quarter and half fills are drawn as part of a full turn from the same side.
                var turn = fillMethod == FillMethod.Radial90 ? 0.25f : fillMethod == FillMethod.Radial180 ? 0.5f : 1f;
                // A half-turn fill at 0.5 sweeps 0.5 * 0.5 = 0.25 of the full circle.
                Geometry.Radial(list, s, f, amount * turn, fillOrigin, fillClockwise, c, this);
                break;
        }
    }

    // ----- layout -----
    public virtual float minWidth => 0;
    public virtual float minHeight => 0;
    public virtual float preferredWidth => activeSprite is { } s ? s.rect.width / UnitsPerPixelFactor(s) : 0;
    public virtual float preferredHeight => activeSprite is { } s ? s.rect.height / UnitsPerPixelFactor(s) : 0;
    public virtual float flexibleWidth => -1;
    public virtual float flexibleHeight => -1;
}
