using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The view of an item or wall that takes several hits: one damage look per health step below full, an optional
/// broken look for an item that stays on the board, and splinters when hit. Health lives in the item
/// (<see cref="BreakableState"/>); this only shows it.
/// </summary>
public class BreakableTileItemController : TileItemController, IBarrierView
{
    /// <summary>Looks by health: entry i is shown at health i + 1 (full health shows the object's own look).</summary>
    public Sprite?[] StateSprites = Array.Empty<Sprite?>();
    public Sprite? BrokeSprite;
    public GameObject? Splinter;
    public int SplintersCount;

    private BreakableState? state;

    public override void Bind(TileItem item)
    {
        state = item.Breakable;
        base.Bind(item);
    }

    public override void Unbind()
    {
        base.Unbind();
        state = null;
    }

    public void Show(Barrier barrier)
    {
        state = barrier.Breakable;
        Draw();
    }

    protected override Sprite? SourceLook()
    {
        if (state != null)
        {
            if (state.broke && BrokeSprite != null) return BrokeSprite;
            var index = state.StateLookIndex;
            if (index >= 0 && index < StateSprites.Length && StateSprites[index] != null) return StateSprites[index];
        }
        return base.SourceLook();
    }

    public override void ShowDamage(TileItem item)
    {
        if (!Splinter.IsAlive() || SplintersCount <= 0) return;
        for (var i = 0; i < SplintersCount; i++)
        {
            var s = GOPool.Instance != null ? GOPool.Instance.Get(Splinter!, transform.position) : Instantiate(Splinter!, transform.position);
            s.GetComponent<FightEffect>()?.Play(0.4f, null);
            if (GOPool.Instance != null) GOPool.Instance.Release(s, 0.4f);
            else Destroy(s, 0.4f);
        }
    }
}
