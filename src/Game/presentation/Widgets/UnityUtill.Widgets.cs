using StreetChain.Engine;

namespace StreetChain.Game;

public static partial class UnityUtill
{
    /// <summary>Fills a plain icon-and-number item: its direct children "PriceType" (image) and "PriceAmount" (text).</summary>
    public static void InitPriceItem(GameObject item, Sprite? sprite, string text, bool scale)
    {
        if (scale) item.transform.localScale = System.Numerics.Vector3.One;
        if (item.transform.Find("PriceType")?.GetComponent<Image>() is { } img) img.sprite = sprite;
        if (item.transform.Find("PriceAmount")?.GetComponent<Text>() is { } label) label.text = text;
    }

    /// <summary>Destroys every direct child of root (removed at the end of the frame).</summary>
    public static void DestroyAllChildren(Transform root)
    {
        foreach (var child in root.Children.ToList())
            if (!child.IsDestroyed) EngineObject.Destroy(child.gameObject);
    }
}
