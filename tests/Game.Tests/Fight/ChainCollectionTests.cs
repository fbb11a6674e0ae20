/*
 * Drags complete chains over small drawn boards and checks what the collection does to items,
 * covers, walls, awards and sounds. Each test builds its own BoardFixture from a picture whose
 * last line is row 0, calls Drag to draw the chain and release it, then reads the board, the rules
 * and what the fixture and its Host recorded. Covers, children, awards and Host settings are put
 * in place before the drag they should affect. Collected cells stay empty between drags, so a
 * later chain can use the items that are left where they were.
 */
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

public class ChainCollectionTests
{
    [Fact]
    public void A_collected_chain_raises_one_event_per_item_and_one_turn_and_leaves_holes()
    {
        var f = new BoardFixture(@"
            G G G G G
            R R R R R");
        Assert.True(f.Drag((0, 0), (1, 0), (2, 0), (3, 0), (4, 0)));
        Assert.Equal(5, f.Collected.Count);
        Assert.All(f.Collected, c => Assert.Equal(TileItemType.Red, c.Item.type));
        Assert.All(f.Collected, c => Assert.Same(f.Level, c.Level));
        Assert.Equal(1, f.TurnsCompleted);
        Assert.Equal(". . . . .", f.Picture().Split('\n')[1]);
        Assert.Equal(5, f.Rules.collectedTileItemsCount);
        // Starting on red darkens the greens, so this also shows that the collection gives them
        // their normal look back.
        Assert.All(f.Board.AllTiles().Where(t => t.tileItem != null), t => Assert.Equal(TileItemRenderState.Normal, t.tileItem!.RenderState));
        // Each item's sound starts 0.04 after the one before; rounding to three digits removes
        // float error before the comparison.
        Assert.Equal(new[] { 0f, 0.04f, 0.08f, 0.12f, 0.16f },
            f.Host.Sounds.Where(s => s.Slot == "CollectTileItem").Select(s => (float)Math.Round(s.Delay, 3)));
        Assert.True(f.Rules.consistencyIsChecked);
        Assert.Empty(f.Rules.selectedTiles);
    }

    /// <summary>
    /// The box starts at 3 and has chain items on three sides: uncovered it loses 1 in all, covered
    /// it loses 1 per neighbour, 3 - 3 = 0. In the uncovered case the cover is never attached, so
    /// its 3 is merely full health.
    /// </summary>
    [Theory]
    [InlineData(false, 2, 3)] // uncovered: hit once per collection
    [InlineData(true, 0, 3)] // covered: hit by every neighbour, its cover by none
    public void A_box_beside_three_chain_items(bool covered, int boxHealth, int coverHealth)
    {
        var f = new BoardFixture(@"
            . R .
            R K R
            . . .");
        var box = f.Item(1, 1)!;
        var cover = new TileItem(TileItemType.Box_1, null);
        if (covered) box.SetParentTileItem(cover);
        f.Drag((0, 1), (1, 2), (2, 1));
        Assert.Equal(boxHealth, box.Breakable!.health);
        Assert.Equal(coverHealth, cover.Breakable!.health);
        Assert.Same(box, f.Item(1, 1)); // a covered item is never collected; an uncovered one has health left
        Assert.DoesNotContain(f.Collected, c => c.Item == box);
    }

    [Fact]
    public void A_break_sound_shared_by_several_hit_items_plays_once_per_collection()
    {
        var f = new BoardFixture(@"
            K G G G K
            K R R R K");
        f.Drag((1, 0), (2, 0), (3, 0)); // both bottom boxes are hit
        Assert.Single(f.Host.Sounds, s => s.Slot == "Hit");
        // The greens have not fallen into the holes of the first chain, so they are still in row
        // 1, where the ends of the chain touch the top boxes and not the bottom ones.
        f.Drag((1, 1), (2, 1), (3, 1)); // both top boxes: a new collection plays it again
        Assert.Equal(2, f.Host.Sounds.Count(s => s.Slot == "Hit" && s.Volume == 1f && s.Delay == 0f));
    }

    [Fact]
    public void A_wall_between_two_chain_items_takes_one_damage_in_all()
    {
        var f = new BoardFixture(@"
            R R
            R R", walls: new[] { (0, 0, 1, 0) });
        var wall = f.Board.GetBarrier(0, 0, 1, 0)!;
        // The chain goes round the wall, up the left side and down the right, so its first and
        // last items both touch the wall. Two separate hits would take it from 2 to 0 and break
        // it.
        f.Drag((0, 0), (0, 1), (1, 1), (1, 0));
        Assert.Equal(1, wall.Breakable.health); // full health 2
        Assert.Empty(f.Host.BrokenWalls);
    }

    [Theory]
    [InlineData(false, 2)] // full health 3: one hit
    [InlineData(true, 3)] // behind a wall the chain's hit does not reach it
    public void A_box_beside_the_chain_is_hit_only_through_an_open_side(bool walled, int boxHealth)
    {
        var f = new BoardFixture("K R R R", walls: walled ? new[] { (0, 0, 1, 0) } : Array.Empty<(int, int, int, int)>());
        f.Drag((1, 0), (2, 0), (3, 0));
        Assert.Equal(boxHealth, f.Item(0, 0)!.Breakable!.health);
    }

    [Fact]
    public void A_wall_hit_by_two_chains_breaks_at_no_health_left()
    {
        var f = new BoardFixture(@"
            R R R
            R R R", walls: new[] { (1, 0, 1, 1) }); // full health 2
        f.Drag((0, 0), (1, 0), (2, 0));
        Assert.Empty(f.Host.BrokenWalls);
        // The first chain hit the wall from below and left it 1; this one hits it from above, and
        // at 0 it is removed from the board as well as reported broken.
        f.Drag((0, 1), (1, 1), (2, 1));
        Assert.Single(f.Host.BrokenWalls);
        Assert.Null(f.Board.GetBarrier(1, 0, 1, 1));
    }

    [Theory]
    [InlineData(false, 1)] // full health 2
    [InlineData(true, 2)] // under a slime cover the item is static: its walls are not hit
    public void The_walls_of_a_chain_item_are_hit_only_when_it_is_not_static(bool covered, int wallHealth)
    {
        var f = new BoardFixture(@"
            . . .
            R R R", walls: new[] { (1, 0, 1, 1) });
        if (covered) f.Item(1, 0)!.SetParentTileItem(new TileItem(TileItemType.Slime, null));
        // The covered item still joins the chain. Its neighbours (0,0) and (2,0) do not touch this
        // wall, so only the item at (1,0) could have damaged it.
        f.Drag((0, 0), (1, 0), (2, 0));
        Assert.Equal(wallHealth, f.Board.GetBarrier(1, 0, 1, 1)!.Breakable.health);
    }

    [Fact]
    public void A_blast_collects_a_box_and_breaks_its_walls()
    {
        var f = new BoardFixture(@"
            . . K
            RV R R", walls: new[] { (2, 1, 1, 1) });
        f.Host.ExplosionLength = 0.7f;
        f.Drag((0, 0), (1, 0), (2, 0)); // the bomb travels to (2,0) and blasts its column
        Assert.Null(f.Item(2, 1));
        Assert.Contains(f.Collected, c => c.Item.type == TileItemType.Box_1);
        Assert.Contains(f.Collected, c => c.Item.type == TileItemType.RedBombV);
        // Three chain items, the bomb among them, plus the box in the blasted column.
        Assert.Equal(4, f.Collected.Count);
        Assert.Single(f.Host.BrokenWalls);
        // The wall was laid as (2,1) to (1,1) and is looked up from the other end, so the order of
        // the two cells must not matter to GetBarrier.
        Assert.Null(f.Board.GetBarrier(1, 1, 2, 1));
        Assert.Single(f.Host.Sounds, s => s.Slot == "BombExplosion" && s.Volume == 3f);
        Assert.Equal(0.7f, f.Rules.bombExplosionDelay);
        Assert.All(f.Board.AllTiles(), t => Assert.False(t.IsBombMarked));
    }

    [Fact]
    public void A_blast_hits_the_walls_of_an_empty_cell_and_the_item_left_beneath_a_collected_one()
    {
        var f = new BoardFixture(@"
            . . . G
            RH R R .", walls: new[] { (3, 0, 3, 1) });
        var box = new TileItem(TileItemType.Box_1, null);
        f.Item(1, 0)!.SetChildTileItem(box);
        f.Drag((0, 0), (1, 0), (2, 0)); // the row's blast reaches the empty (3,0)
        Assert.Null(f.Board.GetBarrier(3, 0, 3, 1)); // 5 on a wall of health 2
        Assert.Contains(f.Collected, c => c.Item == box); // 15 on the box that took the red's place
        // The box is gone along with the red that lay on it, and the green survives because the
        // blast runs along row 0 only.
        Assert.Equal(". . . G\n. . . .", f.Picture());
    }

    [Fact]
    public void A_blast_reaching_a_bomb_all_item_collects_it_and_the_whole_board()
    {
        var f = new BoardFixture(@"
            G B Y G K
            RH R R A .");
        // The bomb travels to (2,0) and its row blast reaches the whole-board item at (3,0), which
        // then clears row 1 too, the box included.
        f.Drag((0, 0), (1, 0), (2, 0));
        Assert.Contains(f.Collected, c => c.Item.type == TileItemType.BombAll);
        Assert.All(f.Board.AllTiles(), t => Assert.Null(t.tileItem));
    }

    [Fact]
    public void Special_collect_items_beside_the_chain_are_collected_and_awarded_once_with_coins()
    {
        var game = new GameData();
        game.AwardData.TileItemCollectData = new[]
        {
            new AwardTileItemCollectItem { TileItemType = TileItemType.Ring, AwardType = UserAssetType.Ring, Count = 1 },
        };
        var f = new BoardFixture(@"
            $ $ G
            R R R", game: game);
        f.Drag((0, 0), (1, 0), (2, 0));
        Assert.Null(f.Item(0, 1));
        Assert.Null(f.Item(1, 1));
        Assert.Equal(2, f.Rules.CollectLevelAward.GetAsset(UserAssetType.Ring));
        Assert.Equal(2, f.Host.Flights.Count);
        Assert.Single(f.Host.Sounds, s => s.Slot == "Coins" && s.Volume == 4f);
        Assert.Equal(new[] { TileItemType.Ring, TileItemType.Ring }, f.Host.Statistics);
        // Three reds from the chain and the two rings above it. The rings count as collected
        // items, yet the coin sound is played once for both.
        Assert.Equal(5, f.Collected.Count);
    }

    [Fact]
    public void The_experience_of_every_hit_item_adds_up()
    {
        var f = new BoardFixture(@"
            K . K
            R R R");
        // The award is picked by the health left: each box drops from 3 to 2, which selects the
        // third entry, 5, so the two boxes give 10. The entries are not summed on the way.
        foreach (var x in new[] { 0, 2 }) // a box's award by its health left: 5 after one hit
            f.Item(x, 1)!.SetAward(new[] { new AwardItem(AwardType.Experience, 1), new AwardItem(AwardType.Experience, 2), new AwardItem(AwardType.Experience, 5) });
        f.Drag((0, 0), (1, 0), (2, 0));
        Assert.Equal(10, f.Rules.CollectLevelAward.Experience);
    }

    [Fact]
    public void On_the_opponents_turn_awards_fly_but_are_not_counted()
    {
        var game = new GameData();
        game.AwardData.TileItemCollectData = new[]
        {
            new AwardTileItemCollectItem { TileItemType = TileItemType.Red, AwardType = UserAssetType.Money, Count = 1 },
        };
        var f = new BoardFixture("R R R", game: game);
        // Must be set before the drag, since the awards are handed out while the chain is
        // collected.
        f.Host.NotMyPvpTurn = true;
        f.Drag((0, 0), (1, 0), (2, 0));
        Assert.Equal(3, f.Host.Flights.Count);
        Assert.Equal(0, f.Rules.CollectLevelAward.GetAsset(UserAssetType.Money));
    }

    /// <summary>
    /// The entry with the highest Count not above the chain's length wins: 7 lies between 5 and 8
    /// and gives 10, while 9 gives 20 and not 10 + 20. Below 5 there is no bonus.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 10)]
    [InlineData(7, 10)]
    [InlineData(9, 20)]
    public void Chain_bonus_by_length(int length, int health)
    {
        var game = new GameData { ChainBonus = new[] { new ChainBonusData { Count = 5, Health = 10 }, new ChainBonusData { Count = 8, Health = 20 } } };
        var f = new BoardFixture(string.Join(" ", Enumerable.Repeat("R", length)), game: game);
        f.Drag(Enumerable.Range(0, length).Select(x => (x, 0)).ToArray());
        if (health == 0) Assert.Empty(f.Host.Bonuses);
        else Assert.Equal((health, true), (f.Host.Bonuses.Single().Bonus.Health, f.Host.Bonuses.Single().IsHero));
    }

    [Fact]
    public void An_item_that_stays_broken_on_the_board_is_collected_once()
    {
        var f = new BoardFixture(@"
            R R R
            Static_5 . .
            G G G");
        var crate = f.Item(0, 1)!; // two hits; its broken frame stays
        f.Drag((0, 2), (1, 2), (2, 2));
        Assert.Equal(1, crate.Breakable!.health);
        f.Drag((0, 0), (1, 0), (2, 0));
        Assert.True(crate.IsBroken);
        // Refills the top row by hand so that a third chain can pass beside the crate after it has
        // broken; that hit must neither collect it again nor take its health below 0.
        for (var x = 0; x < 3; x++) f.T(x, 2).tileItem = new TileItem(TileItemType.Red, null);
        f.Drag((0, 2), (1, 2), (2, 2));
        Assert.Single(f.Collected, c => c.Item == crate);
        Assert.Same(crate, f.Item(0, 1));
        Assert.Equal(0, crate.Breakable.health);
    }

    [Fact]
    public void A_collected_item_with_a_child_beneath_leaves_the_child_in_its_cell()
    {
        var f = new BoardFixture("R R R");
        var star = new TileItem(TileItemType.Star, null);
        f.Item(1, 0)!.SetChildTileItem(star);
        f.Drag((0, 0), (1, 0), (2, 0));
        Assert.Same(star, f.Item(1, 0));
        // Three reds were in the chain, but the cell that still holds an item, the star, does not
        // add to this count.
        Assert.Equal(2, f.Rules.collectedTileItemsCount);
    }
}
