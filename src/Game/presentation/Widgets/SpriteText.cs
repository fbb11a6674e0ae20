using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>A world text drawn on a sprite takes the sprite's sorting layer and order.</summary>
public class SpriteText : MonoBehaviour
{
    protected override void Start()
    {
        var own = GetComponent<ISortedRenderer>();
        var parent = transform.parent?.GetComponent<ISortedRenderer>();
        if (own == null || parent == null) return;
        own.sortingLayerName = parent.sortingLayerName;
        own.sortingOrder = parent.sortingOrder;
    }
}
