using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

// Filling the board. This simple fill drops a new item straight into every empty cell that items can reach; the
// refill by gravity and diagonal slides replaces it with the same entry point and completion.
public sealed partial class GameController
{
    /// <summary>
    /// Refills the board (first: the turn's first refill) and, once every new item has landed, continues the
    /// turn through <see cref="OnTileItemUpdateComplete"/>.
    /// </summary>
    public void UpdateTiles(bool first)
    {
        if (board == null || rules == null) return;
        IsTileInputAvaliable = false;
        if (first)
        {
            dropedTileItemsCount = 0;
            rules.bombExplosionDelay = 0f;
            DrawAutoDropOnCollectIndex();
        }
        animationGroup!.Clear();
        var speed = App.GetTileItemSpeed(TileItemMoveType.DOWN);
        for (var x = 0; x < numColumns; x++)
        {
            var slot = 0;
            for (var y = 0; y < numRows; y++)
            {
                var tile = board.tiles[x, y];
                if (!tile.IsEmpty || !tile.IsAvaliableForDrop) continue;
                var item = InstantiateColorOrSpecialTileItem(x);
                tile.SetTileItem(item);
                var go = item.tileItemGO;
                if (!go.IsAlive()) continue;
                // New items of a column start above the board, the lowest first, one cell apart.
                var start = IndexToPosition(x, numRows + slot);
                var end = IndexToPosition(x, y);
                go!.transform.position = start;
                var animated = go.GetComponent<AnimatedObject>() ?? go.AddComponent<AnimatedObject>();
                animated.AddMove(start, end, speed).Build();
                animationGroup.Add(animated);
                slot++;
            }
        }
        animationGroup.Run<bool>(OnTileItemUpdateComplete, first);
    }
}
