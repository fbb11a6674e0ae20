using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>What the board rules report, in order, and what a listener may hold back.</summary>
public class FightEventTests
{
    [Fact]
    public void A_collected_chain_is_reported_cell_by_cell_in_touch_order_and_each_report_makes_its_sound()
    {
        var game = new GameData();
        game.AwardData.TileItemCollectData = new[]
        {
            new AwardTileItemCollectItem { TileItemType = TileItemType.Ring, AwardType = UserAssetType.Ring, Count = 1 },
        };
        var f = new BoardFixture(@"
            G $ G
            R R R", game: game);
        var events = new List<FightEvent>();
        f.Rules.onFightEvent += events.Add;
        Assert.True(f.Drag((0, 0), (1, 0), (2, 0)));

        var started = events.FindIndex(e => e is ChainCollectionStarted);
        var collection = events.Skip(started).Select(e => e switch
        {
            ChainCellCollecting c => $"cell {c.Tile.X}",
            TileItemCollected c => $"collected {c.Item.type}",
            AwardEarned a => $"award {a.Award.Type}",
            ChainCollected c => $"chain {c.Chain.Count}",
            _ => null,
        }).Where(s => s != null);
        // The ring beside the chain is special-collect: it is taken after the chain's own cells.
        Assert.Equal(new[] { "cell 0", "collected Red", "cell 1", "collected Red", "cell 2", "collected Red", "collected Ring", "award Ring", "chain 3" }, collection);
        Assert.Equal(3, f.Host.Sounds.Count(s => s.Slot == "CollectTileItem"));
        Assert.Single(f.Host.Sounds, s => s.Slot == "Coins");
        // The chain's growth: a step sound per new length, the combo sound once it can be collected.
        Assert.Equal(new[] { 1, 2, 3 }, f.Host.CollectSounds);
        Assert.Single(f.Host.Sounds, s => s.Slot == "ComboCollect");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refill_batch_goes_on_at_once_unless_a_listener_plays_it_and_then_only_when_it_has_played(bool played)
    {
        using var host = new StreetChain.Engine.HeadlessHost(seed: 3); // the refill draws its colours
        var b = new TurnBoard(@"
            . .
            R G", 2) { Hold = false };
        TileItemsMoved? batch = null;
        if (played)
            b.Rules.onFightEvent += e =>
            {
                if (e is not TileItemsMoved moved) return;
                moved.Defer();
                batch ??= moved;
            };
        b.Rules.UpdateTiles(true);
        Assert.Equal(!played, b.Calls.Contains("OnTurnEnd"));
        if (!played) return;
        batch!.Finish();
        batch.Finish(); // a second finish changes nothing
        Assert.Single(b.Calls, c => c == "OnTurnEnd");
    }
}
