using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Builds a priced button or an amount line for the scene builders: a <see cref="BuyButton"/> on the root, the
/// clickable child "Button" holding the caption "Name", the asset icon "PriceType" and the number "PriceAmount".
/// Without a click action the line only shows an asset and an amount (the result windows' award lines).
/// </summary>
public static class PriceButtonKit
{
    public static BuyButton Build(Transform parent, string name, string caption, Action? onClick, Vector2 position, Vector2 size,
        Color? color = null, int fontSize = 28)
    {
        var root = Ui.CreateRect(parent, name, size, position);
        var buy = root.gameObject.AddComponent<BuyButton>();
        var hasCaption = caption.Length > 0;
        Transform face;
        if (onClick != null)
        {
            var b = SceneKit.Button(root, "Button", "", onClick, Vector2.Zero, size, color, fontSize);
            EngineObject.Destroy(b.transform.Find("Text")!.gameObject);
            face = b.transform;
        }
        else face = Ui.CreateRect(root, "Button", size, Vector2.Zero);
        var iconSize = Math.Min(size.Y - 16, 52);
        var left = hasCaption ? size.X * 0.18f : -iconSize * 0.6f;
        if (hasCaption)
        {
            var t = Ui.CreateText(face, "Name", caption, fontSize, SceneKit.TextLight, new Vector2(size.X * 0.55f, size.Y), new Vector2(-size.X * 0.2f, 0));
            t.fontStyle = FontStyle.Bold;
            t.resizeTextForBestFit = true;
            t.resizeTextMinSize = 14;
            t.resizeTextMaxSize = fontSize;
            SceneKit.Outline(t);
        }
        Ui.CreateImage(face, "PriceType", null, new Vector2(iconSize, iconSize), new Vector2(left, 0));
        var amount = Ui.CreateText(face, "PriceAmount", "", fontSize, SceneKit.TextLight, new Vector2(size.X * 0.4f, size.Y),
            new Vector2(left + iconSize * 0.5f + size.X * 0.2f + 4, 0), TextAnchor.MiddleLeft);
        amount.gameObject.tag = I18n.NotTranslateTag;
        amount.fontStyle = FontStyle.Bold;
        SceneKit.Outline(amount);
        return buy;
    }
}
