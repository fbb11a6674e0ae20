using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>
/// What the picture tells of a chain with the sound off: the real fight scene, a board laid by hand and a pointer
/// drawing along a row. The combo sound marks the moment a chain becomes long enough to be collected; its
/// connectors say the same, faint and thin until then and as drawn from that length on.
/// </summary>
public sealed class ChainLookTests : IDisposable
{
    private readonly FightSceneFixture fight = new();

    private static readonly string[] AllRed = Enumerable.Repeat("RRRRRRR", 7).ToArray();

    // The connectors shown along the chain: (alpha, thickness) of each.
    private static List<(float Alpha, float Thickness)> Connectors(GameController gc) => gc.rules!.selectedTiles
        .Select(t => ((TileItemController)t.tileItem!.itemController!).transitionPS)
        .Where(c => c.IsAlive() && c!.activeSelf)
        .Select(c => (c!.GetComponent<SpriteRenderer>()!.color.a, c.transform.localScale.Y))
        .ToList();

    [Fact]
    public void The_connectors_light_up_when_the_chain_is_long_enough_to_collect_and_dim_again_when_it_is_shortened()
    {
        var gc = fight.Laid(12, AllRed);
        var host = fight.Host!;
        var need = gc.SuccessCount;
        Assert.True(need is >= 2 and <= 6, $"level 12 takes chains of {need}");
        host.PointerDown(FightSceneFixture.ScreenOf(0, 0));
        for (var x = 1; x < need - 1; x++) host.PointerMove(FightSceneFixture.ScreenOf(x, 0));
        var faint = Connectors(gc);
        host.PointerMove(FightSceneFixture.ScreenOf(need - 1, 0));
        var counted = Connectors(gc);
        host.PointerMove(FightSceneFixture.ScreenOf(need - 2, 0));
        var backAgain = Connectors(gc);
        host.PointerUp();

        Assert.Equal(need - 2, faint.Count);
        Assert.Equal(need - 1, counted.Count);
        Assert.All(counted, c => Assert.Equal((0.9f, 1f), c));
        var dim = (0.9f * TileItemController.ShortChainConnectorAlpha, TileItemController.ShortChainConnectorThickness);
        Assert.All(faint.Concat(backAgain), c => { Assert.Equal(dim.Item1, c.Alpha, 3); Assert.Equal(dim.Item2, c.Thickness, 3); });
        Assert.Equal(0, host.World.ExceptionCount);
    }

    public void Dispose() => fight.Dispose();
}
