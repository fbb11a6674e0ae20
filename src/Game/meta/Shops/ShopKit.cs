using System.Globalization;
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The shop windows' shared parts: the window with its own asset bar above the box, an offer row (an icon,
/// an amount, a name, the buy button with its price), and the award flight of a copied icon into a target.
/// </summary>
public static class ShopKit
{
    public const string FreeText = "Бесплатно";
    public const float RowHeight = 104f;
    public const float RowWidth = 448f;

    /// <summary>A window whose asset bar sits at the top of the screen and whose box fills the rest below it.</summary>
    public static (GameObject root, RectTransform box, UserAssetsPanel bar) Window(string sceneName, string title, float boxHeight = 780)
    {
        var (root, box) = SceneKit.Window(sceneName, title, new Vector2(512, boxHeight));
        box.anchoredPosition = new Vector2(0, -UserAssetsPanel.Height / 2f + 6);
        var bar = UserAssetsPanel.Build(root.transform);
        return (root, box, bar);
    }

    /// <summary>A shop's <see cref="Window"/> with the shop on its root: the asset bar is the shop's, and the close button closes it.</summary>
    public static (GameObject root, RectTransform box, T shop) Window<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(GameObject.Constructors)] T>(string sceneName, string title) where T : ShopWindow
    {
        var (root, box, bar) = Window(sceneName, title);
        var shop = root.AddComponent<T>();
        shop.userDataPanel = bar;
        SceneKit.BindClose(box, shop.Close);
        return (root, box, shop);
    }

    /// <summary>The place of the i-th row from the top of its list.</summary>
    public static Vector2 RowPosition(int i) => new(0, -i * (RowHeight + 10));

    /// <summary>
    /// An offer row named <paramref name="name"/>: "Icon/Image", the amount in <paramref name="amountChild"/>,
    /// an optional "Name", and "BuyButton" with "Price Text" (and the Money icon "Price Image" for a price).
    /// With no price the button says it is free.
    /// </summary>
    public static RectTransform OfferRow(Transform parent, string name, Vector2 position, Sprite? icon, string amountChild, string amount,
        string? caption, int? moneyPrice, Action onBuy)
    {
        var row = Ui.Anchor(SceneKit.Panel(parent, name, new Vector2(RowWidth, RowHeight), Vector2.Zero), new Vector2(0.5f, 1f), position);
        // In a scrolling list the list's layout places the row.
        Ui.SetPreferredSize(row, RowWidth, RowHeight);
        var iconHolder = Ui.CreateRect(row, "Icon", new Vector2(84, 84), new Vector2(-RowWidth / 2 + 56, 0));
        var image = Ui.CreateImage(iconHolder, "Image", icon, new Vector2(84, 84), Vector2.Zero, icon == null ? SceneKit.Accent : null);
        image.raycastTarget = false;
        image.gameObject.AddComponent<AnimatedObject>();
        // The caption and the amount run from beside the icon to a little before the buy button, which would
        // otherwise be drawn over their ends (a long caption such as "Бесконечные семки" lost its last letters).
        const float buyX = RowWidth / 2 - 86, buyWidth = 150, textLeft = -RowWidth / 2 + 110, gap = 8;
        const float textWidth = buyX - buyWidth / 2 - gap - textLeft;
        const float textX = textLeft + textWidth / 2;
        if (caption != null)
        {
            var n = SceneKit.Label(row, "Name", caption, new Vector2(textX, 22), 22, SceneKit.TextLight, textWidth, 40);
            // A caption longer than its line shrinks to fit instead of losing its second line.
            n.resizeTextForBestFit = true;
            n.resizeTextMinSize = 16;
            n.resizeTextMaxSize = 22;
            n.alignment = TextAnchor.MiddleLeft;
        }
        var a = SceneKit.Value(row, amountChild, new Vector2(textX, caption != null ? -18 : 0), 32, SceneKit.Accent, textWidth, 44);
        a.alignment = TextAnchor.MiddleLeft;
        a.text = amount;
        a.fontStyle = FontStyle.Bold;
        var buy = SceneKit.Button(row, "BuyButton", "", onBuy, new Vector2(buyX, 0), new Vector2(buyWidth, 70), SceneKit.Good, 24);
        var price = SceneKit.Value(buy.transform, "Price Text", new Vector2(moneyPrice != null ? -18 : 0, 0), moneyPrice != null ? 28 : 22, SceneKit.TextLight, moneyPrice != null ? 90 : 140);
        SceneKit.Outline(price);
        price.fontStyle = FontStyle.Bold;
        if (moneyPrice is { } value)
        {
            price.text = value.ToString(CultureInfo.InvariantCulture);
            var sprite = GameObjectResources.Default.GetUserAssetIcone(UserAssetType.Money);
            Ui.CreateImage(buy.transform, "Price Image", sprite, new Vector2(40, 40), new Vector2(46, 0), sprite == null ? SceneKit.Accent : null).raycastTarget = false;
        }
        else price.text = I18n.Text(FreeText);
        return row;
    }

    /// <summary>
    /// Copies <paramref name="source"/> into the window at its place and flies it to <paramref name="target"/>;
    /// <paramref name="landed"/> gets the copy when it arrives. Without a source or target it lands at once.
    /// </summary>
    public static void Fly(Transform window, GameObject? source, GameObject? target, Vector3 endSize, Action<GameObject?> landed)
    {
        if (source == null || target == null)
        {
            landed(null);
            return;
        }
        var copy = EngineObject.Instantiate(source, window);
        copy.name = "Flying" + source.name;
        copy.transform.position = source.transform.position;
        copy.transform.localScale = Vector3.One;
        var ao = copy.GetComponent<AnimatedObject>() ?? copy.AddComponent<AnimatedObject>();
        ao.ClearAnimations();
        // A shop may lie over the paused fight (its pause window's repeat): the purchase still lands there.
        ao.IgnoreTimeScale = true;
        Animations.CreateAwardAnimation(copy, source.transform.position, target.transform.position, null, null, endSize);
        ao.OnStop(() => landed(copy)).Run();
    }

    /// <summary>
    /// A display of one of the hero's numbers: the kind's icon ("Kind"), the item's icon ("Icon", when asked)
    /// and the number ("Text").
    /// </summary>
    public static GameObject StatDisplay(Transform box, string name, Sprite? kind, Vector2 position, bool withItemIcon)
    {
        var holder = SceneKit.Panel(box, name, new Vector2(withItemIcon ? 200 : 180, withItemIcon ? 96 : 70), position, "UI/AssetBar");
        Ui.CreateImage(holder.transform, "Kind", kind, withItemIcon ? new Vector2(40, 40) : new Vector2(56, 56), new Vector2(withItemIcon ? -72 : -56, 0)).raycastTarget = false;
        if (withItemIcon) Ui.CreateImage(holder.transform, "Icon", null, new Vector2(72, 72), new Vector2(-12, 0)).raycastTarget = false;
        var text = SceneKit.Value(holder.transform, "Text", new Vector2(withItemIcon ? 60 : 30, 0), 30, Color.white, withItemIcon ? 80 : 100);
        text.fontStyle = FontStyle.Bold;
        SceneKit.Outline(text);
        return holder.gameObject;
    }

    /// <summary>The scrolling list of a shop's rows, and the line shown instead when it is empty.</summary>
    public static (ScrollRect scroll, Text empty) List(Transform box, string name, float height, string emptyText)
    {
        var scroll = Ui.CreateScrollView(box, name, new Vector2(RowWidth + 24, height), new Vector2(0, -70), true, new Color(0, 0, 0, 0.15f), 10f);
        var empty = SceneKit.Label(box, "NothingLeft", emptyText, new Vector2(0, -70), 26, SceneKit.FrameText, 420, 100);
        return (scroll, empty);
    }

    /// <summary>Destroys every child of a container (the rows of a list that is built again).</summary>
    public static void Clear(Transform container)
    {
        for (var i = container.childCount - 1; i >= 0; i--)
        {
            var child = container.GetChild(i).gameObject;
            // Out of the list at once, so a lookup by name finds only the rows built now.
            child.SetActive(false);
            child.transform.SetParent(null, false);
            EngineObject.Destroy(child);
        }
    }
}
