using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The dark rounded plate under a toast, so the toast reads over any window title or picture. It covers the lines
/// the text draws (plus padding), follows the text as it floats, fades with the text's alpha and goes away when the
/// text does. It is a sibling drawn just before the text, not a child, because children draw over their parent.
/// </summary>
public class ToastPlate : MonoBehaviour
{
    /// <summary>The toast text the plate lies under.</summary>
    public Text? Toast;
    /// <summary>Room left around the text's lines on each side, in canvas pixels.</summary>
    public Vector2 Padding = new(22, 10);
    /// <summary>The plate's tint while the text is fully opaque; its alpha is scaled by the text's alpha.</summary>
    public Color Tint = Color.white;

    /// <summary>The plate's picture.</summary>
    public Image? Image { get; private set; }

    /// <summary>Lays a plate under the toast: same parent, just before it, so it draws first.</summary>
    public static ToastPlate Lay(Text toast, Sprite? sprite, Color tint, Vector2 padding)
    {
        var parent = toast.transform.parent;
        var image = Ui.CreatePanel(parent!, "ToastPlate", tint, Vector2.Zero, Vector2.Zero, sprite);
        image.raycastTarget = false;
        image.transform.SetSiblingIndex(toast.transform.GetSiblingIndex());
        var plate = image.gameObject.AddComponent<ToastPlate>();
        plate.Image = image;
        plate.Toast = toast;
        plate.Tint = tint;
        plate.Padding = padding;
        plate.Follow();
        return plate;
    }

    // After the toast's animation has moved and faded the text this frame (that also runs in LateUpdate and
    // was made before the plate).
    protected override void LateUpdate() => Follow();

    /// <summary>Puts the plate under the text's drawn lines with the text's alpha; without a text it goes.</summary>
    public void Follow()
    {
        if (!Toast.IsAlive() || Image == null)
        {
            Destroy(gameObject);
            return;
        }
        var layout = Toast!.GetLayout();
        var rt = Toast.rectTransform;
        var plateRect = (RectTransform)transform;
        if (layout.Lines.Count == 0)
        {
            plateRect.sizeDelta = Vector2.Zero;
            return;
        }
        float left = float.MaxValue, right = float.MinValue, top = float.MinValue, bottom = float.MaxValue;
        foreach (var line in layout.Lines)
        {
            left = MathF.Min(left, line.X);
            right = MathF.Max(right, line.X + line.Width);
            top = MathF.Max(top, line.Top);
            bottom = MathF.Min(bottom, line.Top - line.Height);
        }
        // Line places are measured from the rectangle's upper-left corner.
        var r = rt.rect;
        var centre = new Vector3(r.xMin + (left + right) / 2, r.yMax + (top + bottom) / 2, 0);
        transform.position = rt.TransformPoint(centre);
        plateRect.sizeDelta = new Vector2(right - left, top - bottom) + Padding * 2;
        Image.color = Tint.WithAlpha(Tint.a * Toast.color.a);
    }
}
