/*
 * Checks when slime grows and where it may spread. The first tests ask a Slime counter directly,
 * one DropSlime call per turn; the others lay out a small TurnBoard and let its rules run the
 * growth. A new counter spends its first turn clearing a start flag, so board tests either clear
 * that flag by hand or open the board first. In the drawn boards x runs from the left and y from
 * the bottom row up.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

public class SlimeTests
{
    [Theory]
    [InlineData(2, "- - Slime - Slime")]
    [InlineData(1, "- Slime Slime Slime")]
    [InlineData(0, "- - - -")]
    public void Slime_grows_every_ratio_th_turn_counted_from_the_first(int ratio, string expected)
    {
        var slime = new Slime(ratio);
        // With ratio 2 the first call clears the start flag, the second counts 1 and the third
        // reaches 2 and answers Slime; the fifth does so again. Ratio 0 never grows.
        var answers = expected.Split(' ').Select(_ => slime.DropSlime()?.ToString() ?? "-");
        Assert.Equal(expected, string.Join(" ", answers));
    }

    [Fact]
    public void A_cleared_slime_cell_starts_the_count_again()
    {
        var slime = new Slime(2);
        slime.DropSlime();
        slime.DropSlime();
        // The next call would have answered Slime; after Collect it takes two empty turns again,
        // as with a new counter.
        slime.Collect();
        Assert.Null(slime.DropSlime());
        Assert.Null(slime.DropSlime());
        Assert.Equal(TileItemType.Slime, slime.DropSlime());
    }

    [Fact]
    public void Slime_takes_an_item_beside_it_that_no_wall_shuts_off()
    {
        using var world = new HeadlessHost(seed: 1);
        var level = new LevelData { SlimeRatio = 1 };
        // Right of the slime is walled off, above is static, below is a ring: only the red on the left qualifies.
        var b = new TurnBoard(@"
            G S G
            R Slime B
            Y $ Y", level: level, walls: new[] { (1, 1, 2, 1) });
        // Clears the start flag, so this first update already grows.
        b.Rules.slime.collect = false;
        b.Rules.UpdateSlime();

        Assert.Equal(TileItemType.Slime, b.Item(0, 1)!.type);
        Assert.Equal(2, b.Rules.slimeTiles.Count);
        Assert.True(b.Rules.needUpdateAnawaliableTiles);
        var grow = Assert.Single(b.Rules.tileItemMoves);
        Assert.Equal((TileItemMoveKind.Grow, 0, 1), (grow.Kind, grow.ToX, grow.ToY));
    }

    [Fact]
    public void Without_a_candidate_nothing_grows()
    {
        using var world = new HeadlessHost(seed: 2);
        var b = new TurnBoard("S Slime $", level: new LevelData { SlimeRatio = 1 });
        // With the flag cleared and ratio 1 growth is due, so only the lack of a free neighbour
        // can stop it.
        b.Rules.slime.collect = false;
        b.Rules.UpdateSlime();
        Assert.Single(b.Rules.slimeTiles);
        Assert.Empty(b.Rules.tileItemMoves);
    }

    [Fact]
    public void The_turn_waits_for_the_slime_to_grow_and_collecting_slime_resets_its_count()
    {
        using var world = new HeadlessHost(seed: 3);
        var b = new TurnBoard(@"
            R R R G
            B Y B Y
            G B Slime B", level: new LevelData { SlimeRatio = 1 });
        b.Open(); // the first turn only clears the slime's start flag
        Assert.Single(b.Rules.slimeTiles);

        // The chain lies two rows above the slime at (2, 0), so it does not damage it and the
        // count runs on.
        b.Collect((0, 2), (1, 2), (2, 2));
        b.Rules.UpdateTiles(true);
        b.Finish("animation");
        Assert.Equal(2, b.Rules.slimeTiles.Count);
        Assert.Equal(1, b.Rules.turnsEnded); // the growth plays first
        // Finishing the growth's own animation is what lets the second turn end.
        b.Finish("animation");
        Assert.Equal(2, b.Rules.turnsEnded);

    }

    [Fact]
    public void Slime_broken_by_a_chain_beside_it_starts_the_count_again()
    {
        using var world = new HeadlessHost(seed: 4);
        var b = new TurnBoard(@"
            R R B Y
            Slime G G Slime", successCount: 2, level: new LevelData { SlimeRatio = 1 }) { Hold = false };
        b.Open();
        b.Collect((0, 1), (1, 1)); // the chain's neighbour damage breaks the slime below it
        // The slime at (3, 0) does not touch the chain, so it survives and can grow a turn later.
        Assert.Single(b.Rules.slimeTiles);
        b.Rules.UpdateTiles(true);
        Assert.Single(b.Rules.slimeTiles); // no growth in the turn the slime was cleared

        b.Rules.BeginTurn();
        b.Rules.UpdateTiles(true);
        Assert.Equal(2, b.Rules.slimeTiles.Count);
    }
}
