/*
 * Pins the rules of the board model without playing a turn: how an item type is classified, how
 * health and awards follow damage, which walls block a step, how cells map to world positions and
 * which cells can receive drops. The tests call static helpers of TileItem and BoardGeometry or
 * build their own tiles, items and boards, so none relies on another having run. The drop test at
 * the end draws its boards through BoardFixture and has to call DetectUnavaliableTiles before it
 * reads the cell types.
 */
using System.Numerics;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

public class BoardModelTests
{
    // type, colour, simple, envelope, colour-independent, connector, may start, special-collect, not static,
    // reposition, bomb, movable bomb, power
    [Theory]
    [InlineData(TileItemType.Red, true, true, false, false, false, true, false, true, true, false, false, true)]
    [InlineData(TileItemType.RedEnvelop, true, false, true, false, false, false, false, true, true, false, false, true)]
    [InlineData(TileItemType.GreenBombHV, true, false, false, false, false, true, false, true, true, true, true, true)]
    [InlineData(TileItemType.BombC, false, false, false, true, false, true, false, true, true, true, false, true)]
    [InlineData(TileItemType.BombP, false, false, false, true, false, true, false, true, true, true, true, true)]
    [InlineData(TileItemType.ItemConnector, false, false, false, true, true, true, false, true, true, false, false, true)]
    [InlineData(TileItemType.EnemySkillEater, false, false, false, false, false, false, true, false, false, false, false, false)]
    [InlineData(TileItemType.BombAll, false, false, false, false, false, false, false, true, false, false, false, false)]
    [InlineData(TileItemType.Ring, false, false, false, false, false, false, true, true, true, false, false, false)]
    [InlineData(TileItemType.EnemySkillSimple, false, false, false, false, false, false, true, true, true, false, false, false)]
    [InlineData(TileItemType.Box_1, false, false, false, false, false, false, false, false, false, false, false, false)]
    [InlineData(TileItemType.Slime, false, false, false, false, false, false, false, false, false, false, false, false)]
    public void Predicates_of_a_code(TileItemType type, bool colour, bool simple, bool envelope, bool independent, bool connector,
        bool mayStart, bool specialCollect, bool notStatic, bool reposition, bool bomb, bool movableBomb, bool power)
    {
        // Values are paired only by position, so this order must match the expected array below
        // and the columns of the rows above. A failure names the index that differs: index 3, for
        // example, is the colour-independent check, true for BombC but false for GreenBombHV.
        var actual = new[]
        {
            TileItem.IsColorItem(type), TileItem.IsSimpleItem(type), TileItem.IsEnvelopItem(type), TileItem.IsColorIndependedItem(type),
            TileItem.IsConnectorItem(type), TileItem.MayBeFirstItem(type), TileItem.IsSpecialCollectItem(type), TileItem.IsNotStaticItem(type),
            TileItem.IsRepositionItem(type), TileItem.IsBombItem(type), TileItem.IsMovableBombItem(type), TileItem.IsPowerItem(type),
        };
        Assert.Equal(new[] { colour, simple, envelope, independent, connector, mayStart, specialCollect, notStatic, reposition, bomb, movableBomb, power }, actual);
    }

    [Fact]
    public void Every_member_has_its_group_and_the_enum_keeps_its_count_of_members()
    {
        // Counted on purpose: a new member is a new item kind, with its picture, its health row and both PvP sides to update.
        Assert.Equal(49, Enum.GetValues<TileItemType>().Length);
        // An enum variable can hold a number that no member has, so IsDefined catches a type
        // mapped to a group that does not exist; the type's name is the failure message.
        foreach (var t in Enum.GetValues<TileItemType>())
            Assert.True(Enum.IsDefined(TileItem.TypeToTypeGroup(t)), t.ToString());
        // Both calls must return the same object, so a caller that changed it would change it for
        // later callers too.
        Assert.Same(TileItem.GetAllColorTileItemGroup(), TileItem.GetAllColorTileItemGroup());
        Assert.Equal(new[] { TileItemTypeGroup.Red, TileItemTypeGroup.Green, TileItemTypeGroup.Blue, TileItemTypeGroup.Yellow, TileItemTypeGroup.Purple },
            TileItem.GetAllColorTileItemGroup());
    }

    [Fact]
    public void An_empty_cell_is_not_static_but_reads_as_a_static_item()
    {
        var tile = new Tile(2, 3);
        // An empty cell passes the not-static check while its type reads Static_1, so code that
        // looks at TileItemType alone cannot tell it from a cell holding that static item.
        Assert.True(tile.IsNotStatic);
        Assert.False(tile.IsColor);
        Assert.Equal(TileItemType.Static_1, tile.TileItemType);
        Assert.Equal("[Tile: Type=Avaliable, X=2, Y=3, IsAvaliableFordrop=True, IsEmpty=True]", tile.ToString());
    }

    [Fact]
    public void A_colour_under_a_box_cover_is_static_and_not_repositioned_but_is_no_box_itself()
    {
        var red = new TileItem(TileItemType.Red, null);
        // The parent is the cover. It decides IsNotStatic and IsReposition, while IsBox and
        // IsColor still judge the item underneath, and the tile passes on the item's colour
        // answer.
        red.SetParentTileItem(new TileItem(TileItemType.Box_1, null));
        Assert.False(red.IsNotStatic);
        Assert.False(red.IsReposition);
        Assert.False(red.IsBox);
        Assert.True(red.IsColor);
        Assert.True(new Tile(0, 0) { tileItem = red }.IsColor);
    }

    // The record forms judge the cover when the record has one (a cover without a type name counts as none).
    [Theory]
    [InlineData(TileItemType.Red, null, true, true)]
    [InlineData(TileItemType.BombAll, null, true, false)]
    [InlineData(TileItemType.Red, "Box_1", false, false)]
    [InlineData(TileItemType.Box_1, "Red", true, true)]
    public void Record_forms_judge_the_cover_when_there_is_one(TileItemType type, string? cover, bool notStatic, bool reposition)
    {
        var record = new TileItemData(0, 0, type);
        if (cover != null)
            record.ParentTileItemData = new ChildTileItemData { TypeAsString = cover, Type = Enum.Parse<TileItemType>(cover) };
        // A named cover decides both answers by its own type: Box_1 under a Red cover gives true
        // twice, although Box_1 by itself gives false twice.
        Assert.Equal((notStatic, reposition), (TileItem.IsNotStaticItem(record), TileItem.IsRepositionItem(record)));
        // A cover record without a type name is absent.
        record.ParentTileItemData = new ChildTileItemData { Type = TileItemType.Box_1 };
        // Type says Box_1 here but TypeAsString is unset, so the record's own type decides again.
        // For Red, the answer goes from false under the named box back to true.
        Assert.Equal(TileItem.IsNotStaticItem(type), TileItem.IsNotStaticItem(record));
    }

    [Fact]
    public void A_colour_counter_starts_empty_and_counts_up()
    {
        var counter = new TileItemSameColorCount(TileItemTypeGroup.Blue);
        Assert.Equal((TileItemTypeGroup.Blue, 0, false), (counter.TypeGroup, counter.itemCount, counter.MayBeFirst));
        // Increment returns the count after adding, not before.
        Assert.Equal(1, counter.Increment());
        Assert.Equal(2, counter.Increment());
    }

    /// <summary>
    /// From level 1 the rows follow 4 × (level + 1): level 2 gives 12 and level 5 gives 24. Level 0
    /// does not drop to 4 but counts like level 1.
    /// </summary>
    [Theory]
    [InlineData(0, 8)]
    [InlineData(1, 8)]
    [InlineData(2, 12)]
    [InlineData(3, 16)]
    [InlineData(5, 24)]
    public void Envelope_replace_count_by_level(int level, int count) =>
        Assert.Equal(count, new TileItem(TileItemType.BlueEnvelop, null) { Level = level }.GetEnvelopReplaceItemCount());

    [Fact]
    public void Construction_by_group_and_index_and_type_changes_keep_the_group()
    {
        // The type is the group's colour plus the offset, so Yellow with BOMBV_OFFSET becomes
        // YellowBombV. An item built without a level starts at 1.
        var item = new TileItem(TileItemTypeGroup.Yellow, TileItem.BOMBV_OFFSET, null);
        Assert.Equal(TileItemType.YellowBombV, item.type);
        Assert.Equal(1, item.Level);
        item.SetType(TileItemType.BombH);
        // The group follows the new type: BombH has no colour, so the item leaves Yellow for Bomb.
        Assert.Equal(TileItemTypeGroup.Bomb, item.typeGroup);
        Assert.Equal(new StreetChain.Engine.Color(0.25f, 0.85f, 1f, 1f), TileItem.ConvertToColor(TileItemType.BlueBombH));
        // A colour-independent bomb has no colour to convert, so the call throws instead of
        // returning a default.
        Assert.Throws<ArgumentException>(() => TileItem.ConvertToColor(TileItemType.BombH));
    }

    [Fact]
    public void Breakable_health_start_and_awards()
    {
        // A plain colour item answers 1 even to a hit of 100; the subtraction traced below applies
        // to the box.
        Assert.Equal(1, new TileItem(TileItemType.Red, null).Damage(100));
        var box = new TileItem(TileItemType.Box_1, null); // full health 3
        Assert.Throws<ArgumentException>(() => box.SetStartHealth(4));
        // A start health of 0 means full health, so the box is back at 3, while anything above
        // full health throws.
        box.SetStartHealth(0);
        Assert.Equal(3, box.Breakable!.health);
        box.SetStartHealth(2);
        // The look index counts the health lost: full 3 minus current 2 gives 1.
        Assert.Equal(1, box.Breakable.StateLookIndex);
        box.SetAward(Enumerable.Range(0, 3).Select(i => new AwardItem(AwardType.Money, 10 + i)).ToArray());
        // Awards are indexed by current health. The array holds 10, 11 and 12, so health 2 picks
        // the last one.
        Assert.Equal(12, box.GetAward(true)!.Value);
        Assert.Equal(1, box.Damage(1));
        // Health is not clamped: 1 minus 5 stays at -4. The award lookup below still treats that
        // as 0 and returns the first award, 10.
        Assert.Equal(-4, box.Damage(5));
        Assert.Equal(10, box.GetAward(true)!.Value);
        Assert.True(box.DestroyOnBreak());
        Assert.False(new TileItem(TileItemType.Static_5, null).DestroyOnBreak());
        box.SetStartHealth(0); // full health 3: the three awards are for health 0 to 2, none for 3
        Assert.Null(box.GetAward(true));
    }

    [Fact]
    public void Walls_are_equal_for_the_same_two_cells_in_either_order()
    {
        var board = new Board(3, 3);
        board.AddBarrier(new Barrier(new BarrierData(1, 2, 2, 2, BarrierType.Barrier_2) { Health = 1 }, null));
        // Equality looks at the pair of cells and ignores both their order and the wall type,
        // which differs here.
        Assert.Equal(new BarrierData(1, 2, 2, 2, BarrierType.Barrier_1), new BarrierData(2, 2, 1, 2, BarrierType.Barrier_2));
        Assert.NotNull(board.GetBarrier(2, 2, 1, 2));
        Assert.Null(board.GetBarrier(1, 1, 2, 2));
        // The same pair reversed, with another type, still collides with the wall added above, so
        // a level cannot hold two walls on one edge.
        var twice = Assert.Throws<LevelConfigException>(() => board.AddBarrier(new Barrier(new BarrierData(2, 2, 1, 2, BarrierType.Barrier_1), null)));
        Assert.Contains("configured twice", twice.Message);
    }

    // Walls: a vertical one between (1,1)-(2,1) and between (1,2)-(2,2), a horizontal one between (1,1)-(1,2).
    [Theory]
    [InlineData(1, 1, 2, 1, false)] // straight through a wall
    [InlineData(1, 1, 1, 0, true)] // straight, no wall
    [InlineData(1, 1, 1, 1, false)] // the same cell
    [InlineData(1, 1, 3, 1, false)] // two apart
    [InlineData(1, 1, 2, 2, false)] // both L paths walled: via (2,1) and via (1,2)
    [InlineData(1, 1, 2, 0, true)] // one L path open: via (1,0)
    [InlineData(2, 2, 1, 1, false)] // the same corner the other way
    [InlineData(0, 1, 1, 2, true)] // via (0,2) open
    public void Passability_of_straight_and_diagonal_steps(int fx, int fy, int tx, int ty, bool open)
    {
        var board = new Board(4, 4);
        foreach (var w in new[] { (1, 1, 2, 1), (1, 2, 2, 2), (1, 1, 1, 2) })
            board.AddBarrier(new Barrier(new BarrierData(w.Item1, w.Item2, w.Item3, w.Item4, BarrierType.Barrier_1), null));
        // A diagonal step needs one L path with both halves open. From (0,1) to (1,2), the path
        // via (1,1) fails at the horizontal wall, but via (0,2) neither half is walled. The board
        // holds no items, and both methods must agree on each row.
        Assert.Equal(open, board.CheckAvailabilityWithBarriers(fx, fy, tx, ty));
        Assert.Equal(open, board.CheckAvailabilityTransition(fx, fy, tx, ty));
    }

    [Fact]
    public void The_cell_form_of_the_wall_rule_treats_no_cell_as_the_place_above_the_board()
    {
        var board = new Board(3, 3);
        // Row 2 is the top of a board three high, so only from there does a null target count as
        // an open step; from row 1 it is refused. Null is accepted as the target only, and a null
        // start throws.
        Assert.True(board.CheckAvailabilityWithBarriers(board.tiles[1, 2], null));
        Assert.False(board.CheckAvailabilityWithBarriers(board.tiles[1, 1], null));
        Assert.Throws<NullReferenceException>(() => board.CheckAvailabilityWithBarriers(null!, board.tiles[0, 0]));
    }

    [Theory]
    [InlineData(0, 0, -3.07f, 0.76f)]
    [InlineData(3, 3, -0.01f, 3.82f)]
    [InlineData(6, 6, 3.05f, 6.88f)]
    [InlineData(0, -10, -3.07f, -9.44f)]
    public void Cell_to_world_position_and_back(float x, float y, float wx, float wy)
    {
        // Cells are 1.02 apart and cell (0, 0) lies at (-3.07, 0.76), so index 3 gives -3.07 +
        // 3.06 = -0.01. Rows outside the board convert too: row -10 gives 0.76 - 10.2 = -9.44.
        var p = BoardGeometry.IndexToPosition(x, y);
        Assert.Equal(wx, p.X, 4);
        Assert.Equal(wy, p.Y, 4);
        var back = BoardGeometry.PositionToIndex(p);
        Assert.Equal(x, back.X, 4);
        Assert.Equal(y, back.Y, 4);
        Assert.Equal(1.02f, BoardGeometry.IndexToPosition(x + 1, y).X - p.X, 4);
    }

    [Fact]
    public void Board_lookups_outside_the_board_answer_none()
    {
        var board = new Board();
        Assert.Null(board.GetTile(7, 0));
        Assert.Null(board.GetTile(0, -1));
        Assert.NotNull(board.GetTile(6, 6));
        // An offset of 0.51 is half the 1.02 spacing, midway between two cells, and belongs to
        // neither. An offset of 0.4 on both axes still hits the cell.
        Assert.Null(BoardGeometry.CellAt(BoardGeometry.IndexToPosition(0, 0) + new Vector3(0.51f, 0, 0), 7, 7)); // the gap
        Assert.Null(BoardGeometry.CellAt(BoardGeometry.IndexToPosition(0, 0) - new Vector3(0.6f, 0, 0), 7, 7)); // off the board
        Assert.Equal((3, 3), BoardGeometry.CellAt(BoardGeometry.IndexToPosition(3, 3) + new Vector3(0.4f, -0.4f, 0), 7, 7));
    }

    [Fact]
    public void Cells_under_static_items_and_walls_are_not_available_for_drops()
    {
        var f = new BoardFixture(@"
            R S R
            R . R
            R . R", walls: new[] { (0, 0, 1, 0) });
        // (1,1) is below a static item but can be reached diagonally from (0,2) and (2,2).
        f.Board.DetectUnavaliableTiles();
        // The static cell itself takes no drops. The wall beside (1,0) does not close that cell,
        // because it can still be reached from (1,1) above.
        Assert.Equal(TileType.UnavaliableForDrop, f.T(1, 2).Type);
        Assert.Equal(TileType.Avaliable, f.T(1, 1).Type);
        Assert.Equal(TileType.Avaliable, f.T(1, 0).Type);

        // With the whole top row static there is no straight or diagonal way in, so the closure
        // carries down to the bottom row. It also covers (0,0), which already holds an item.
        var closed = new BoardFixture(@"
            S S S
            R . R
            R . R");
        closed.Board.DetectUnavaliableTiles();
        Assert.Equal(TileType.UnavaliableForDrop, closed.T(1, 1).Type);
        Assert.Equal(TileType.UnavaliableForDrop, closed.T(0, 0).Type);
    }
}
