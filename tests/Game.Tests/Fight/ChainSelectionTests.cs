using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

public class ChainSelectionTests
{
    [Theory]
    [InlineData("RE R R", false)] // an envelope never starts a chain
    [InlineData("R R R", true)]
    [InlineData("h R R", true)] // a colour-independent bomb starts, without a colour
    [InlineData("C R R", true)] // so does a connector
    [InlineData("K R R", false)] // a box does not
    public void What_may_start_a_chain(string row, bool starts)
    {
        var f = new BoardFixture(row);
        f.Draw((0, 0));
        Assert.Equal(starts ? 1 : 0, f.Rules.selectedTiles.Count);
    }

    [Fact]
    public void Starting_on_a_colour_darkens_the_other_colours_only()
    {
        var f = new BoardFixture(@"
            R G h
            R B K");
        f.Draw((0, 0));
        Assert.Equal(TileItemTypeGroup.Red, f.Rules.selectedTileItemTypeGroup);
        Assert.Equal(TileItemRenderState.HighLight, f.Item(0, 0)!.RenderState);
        Assert.Equal(TileItemRenderState.Normal, f.Item(0, 1)!.RenderState);
        Assert.Equal(TileItemRenderState.Dark, f.Item(1, 1)!.RenderState);
        Assert.Equal(TileItemRenderState.Dark, f.Item(1, 0)!.RenderState);
        Assert.Equal(TileItemRenderState.Normal, f.Item(2, 1)!.RenderState); // colour-independent
        Assert.Equal(TileItemRenderState.Normal, f.Item(2, 0)!.RenderState); // static: untouched
        Assert.Equal(1, f.Host.ConsistencyStops);
    }

    [Fact]
    public void A_chain_goes_through_neighbours_of_its_colour_and_diagonals()
    {
        var f = new BoardFixture(@"
            R G R
            G R G");
        f.Draw((0, 1), (1, 0), (2, 1), (1, 1));
        Assert.Equal(new[] { (0, 1), (1, 0), (2, 1) }, f.Chain); // the green (1,1) is refused
        f.Rules.MoveTouch(f.T(0, 1)); // onto a chain cell that is not the previous one: nothing
        Assert.Equal(3, f.Chain.Length);

        var square = new BoardFixture(@"
            R R
            R R");
        square.Draw((0, 0), (1, 0), (1, 1), (0, 1), (0, 0)); // back onto the first cell, beside the head
        Assert.Equal(new[] { (0, 0), (1, 0), (1, 1), (0, 1) }, square.Chain);
    }

    [Fact]
    public void Backing_onto_the_previous_cell_removes_the_head()
    {
        var f = new BoardFixture("R R R R");
        f.Draw((0, 0), (1, 0), (2, 0), (3, 0), (2, 0));
        Assert.Equal(new[] { (0, 0), (1, 0), (2, 0) }, f.Chain);
        Assert.Equal(TileItemRenderState.Normal, f.Item(3, 0)!.RenderState);
        Assert.Null(f.Item(3, 0)!.transitionTileItem);
        Assert.Same(f.Item(1, 0), f.Item(2, 0)!.transitionTileItem);
    }

    [Fact]
    public void A_connector_joins_two_colours_and_backing_off_it_restores_the_first()
    {
        var f = new BoardFixture("R R C B B");
        f.Draw((0, 0), (1, 0), (2, 0));
        Assert.Null(f.Rules.selectedTileItemTypeGroup);
        Assert.Equal(TileItemRenderState.Normal, f.Item(3, 0)!.RenderState);
        f.Rules.MoveTouch(f.T(3, 0));
        f.Rules.MoveTouch(f.T(4, 0));
        Assert.Equal(5, f.Chain.Length);
        Assert.Equal(TileItemTypeGroup.Blue, f.Rules.selectedTileItemTypeGroup);

        f.Rules.MoveTouch(f.T(3, 0));
        f.Rules.MoveTouch(f.T(2, 0));
        Assert.Null(f.Rules.selectedTileItemTypeGroup); // the connector is the head again
        f.Rules.MoveTouch(f.T(1, 0));
        Assert.Equal(TileItemTypeGroup.Red, f.Rules.selectedTileItemTypeGroup);
        Assert.Equal(TileItemRenderState.Dark, f.Item(3, 0)!.RenderState);
    }

    // Backing off leaves the chain with the colour it would have drawn straight (as the opponent's side replays it):
    // a static item's group given back after a connector, no colour once only colour-independent items follow the
    // last connector. Then the same items join or are refused as in the straight chain.
    [Theory]
    [InlineData("h S C|. R .", "0,1 1,1 2,1 1,1", "1,0", "0,1 1,1", false)]
    [InlineData(". . B .|R C c G", "0,0 1,0 2,0 3,0 2,0", "2,1", "0,0 1,0 2,0 2,1", false)]
    [InlineData("R $|R R", "0,1 0,0 1,0", "0,0", "0,1 0,0", true)] // the ring beside the chain only through the wall leaves
    // The travelling red bomb lies at the head, each item that joined after it one cell back: the chain's colour is
    // that of the items as they joined (none after the connector), not the bomb's.
    [InlineData("RH C G|. R G", "0,1 1,1 2,1 1,1", "2,0", "0,1 1,1 2,0", false)]
    [InlineData("GH C R R|. . . G", "0,1 1,1 2,1 3,1 2,1", "3,0", "0,1 1,1 2,1", false)]
    public void After_backing_off_the_chain_takes_what_the_same_chain_drawn_straight_takes(string picture, string drag, string next, string chain, bool wall)
    {
        var walls = wall ? new[] { (0, 1, 1, 1) } : Array.Empty<(int, int, int, int)>();
        static (int, int)[] Cells(string s) => s.Split(' ').Select(c => c.Split(',')).Select(c => (int.Parse(c[0]), int.Parse(c[1]))).ToArray();
        var f = new BoardFixture(picture.Replace('|', '\n'), successCount: 9, null, walls);
        f.Draw(Cells(drag));
        f.Rules.MoveTouch(f.T(Cells(next)[0].Item1, Cells(next)[0].Item2));
        Assert.Equal(Cells(chain), f.Chain);
        var straight = new BoardFixture(picture.Replace('|', '\n'), successCount: 9, null, walls);
        straight.Draw(Cells(chain));
        Assert.Equal(straight.Rules.selectedTileItemTypeGroup, f.Rules.selectedTileItemTypeGroup);
        Assert.Equal(straight.Rules.specialSelectedTiles.Select(t => (t.X, t.Y)), f.Rules.specialSelectedTiles.Select(t => (t.X, t.Y)));
        Assert.Equal(straight.Rules.bombMarkTiles.Select(t => (t.X, t.Y)).OrderBy(c => c), f.Rules.bombMarkTiles.Select(t => (t.X, t.Y)).OrderBy(c => c));
        Assert.Equal(straight.Picture(), f.Picture());
    }

    // The colour bomb's blast follows the colour the chain has again after backing off the connector.
    [Fact]
    public void Backing_off_a_connector_gives_a_colour_bomb_the_earlier_colour_again()
    {
        var f = new BoardFixture(@"
            R R G G G
            c R C G G");
        f.Draw((0, 0), (1, 0), (2, 0), (3, 0));
        Assert.All(f.Rules.bombMarkTiles, t => Assert.Equal(TileItemType.Green, t.tileItem!.type));
        f.Rules.MoveTouch(f.T(2, 0));
        f.Rules.MoveTouch(f.T(1, 0));
        f.Rules.MoveTouch(f.T(1, 1));
        Assert.True(f.Rules.ProcessTouch(f.T(1, 1), TouchPhase.Ended));
        // The red item beside the chain was blasted, the green ones were not.
        Assert.Equal(". . G G G\n. . C G G", f.Picture());
    }

    // So does a colour bomb that another bomb's blast sets off, when backing off moves no bomb (the bomb under
    // slime stays where it was picked up).
    [Fact]
    public void Backing_off_a_connector_gives_a_colour_bomb_in_a_blast_the_earlier_colour_again()
    {
        var f = new BoardFixture(@"
            R R G G G
            c h R C G");
        f.Item(1, 0)!.SetParentTileItem(new TileItem(TileItemType.Slime, null));
        f.Draw((1, 0), (2, 0), (3, 0), (4, 0));
        f.Rules.MoveTouch(f.T(3, 0));
        f.Rules.MoveTouch(f.T(2, 0));
        Assert.Contains(f.Rules.bombMarkTiles, t => (t.X, t.Y) == (0, 1));
        Assert.DoesNotContain(f.Rules.bombMarkTiles, t => t.tileItem!.type == TileItemType.Green);
    }

    [Fact]
    public void A_dropped_short_chain_restores_the_board_exactly_and_checks_it()
    {
        var f = new BoardFixture(@"
            G G R G
            G RE G h
            G R B R", successCount: 6);
        var before = f.Picture();
        // The envelope turns its neighbours red, and the bomb picked up at (3,1) travels on to (3,0).
        var collected = f.Drag((1, 0), (1, 1), (2, 2), (3, 1), (3, 0));
        Assert.False(collected);
        Assert.Equal(before, f.Picture());
        Assert.All(f.Board.AllTiles().Where(t => t.tileItem != null), t => Assert.Equal(TileItemRenderState.Normal, t.tileItem!.RenderState));
        Assert.All(f.Board.AllTiles().Where(t => t.tileItem != null), t => Assert.Null(t.tileItem!.transitionTileItem));
        Assert.All(f.Board.AllTiles(), t => Assert.False(t.IsBombMarked));
        Assert.Empty(f.Rules.replacedItems);
        Assert.Empty(f.Collected);
        Assert.Equal(1, f.Host.ConsistencyChecks);
        Assert.Equal(0, f.Host.CollectSounds[^1]); // the first chain sound for a dropped chain
    }

    [Fact]
    public void An_envelope_preview_turns_its_neighbours_and_is_undone_when_it_leaves()
    {
        var f = new BoardFixture(@"
            G G G
            R RE G
            R G K");
        f.Draw((0, 0), (0, 1), (1, 1));
        Assert.Equal(TileItemType.Red, f.Item(1, 0)!.type);
        Assert.Equal(TileItemType.Red, f.Item(2, 2)!.type);
        Assert.Equal(TileItemType.Box_1, f.Item(2, 0)!.type); // not plain: left alone
        Assert.Single(f.Rules.replacedItems);

        f.Rules.MoveTouch(f.T(0, 1)); // back off the envelope
        Assert.Equal(TileItemType.Green, f.Item(1, 0)!.type);
        Assert.Equal(TileItemRenderState.Dark, f.Item(1, 0)!.RenderState);
        Assert.Empty(f.Rules.replacedItems);
    }

    [Fact]
    public void An_envelope_preview_is_undone_when_the_envelope_leaves_while_the_travelling_bomb_holds_its_cell()
    {
        var f = new BoardFixture("G G G\nR RH RE");
        f.Draw((0, 0), (1, 0), (2, 0)); // the bomb moves on into the envelope's cell, the envelope back a cell
        Assert.Equal("G R R\nR RE RH", f.Picture());
        f.Rules.MoveTouch(f.T(1, 0));
        Assert.Equal("G G G\nR RH RE", f.Picture());
        Assert.Empty(f.Rules.replacedItems);
    }

    [Fact]
    public void An_envelope_preview_never_cuts_a_cell_out_of_the_chain()
    {
        // Red, connector, then a blue envelope: the red chain cell (1,2) lies within the envelope's reach.
        var f = new BoardFixture(@"
            R R R
            R C BE
            G B B");
        f.Draw((1, 2), (1, 1), (2, 1));
        Assert.Equal(new[] { (1, 2), (1, 1), (2, 1) }, f.Chain);
        Assert.Equal(TileItemType.Red, f.Item(1, 2)!.type);
        Assert.Equal(TileItemRenderState.HighLight, f.Item(1, 2)!.RenderState);
        Assert.Equal(TileItemType.Blue, f.Item(2, 2)!.type); // a red outside the chain is turned
        Assert.Equal(TileItemType.Red, f.Item(0, 1)!.type); // two cells away: out of reach

        f.Rules.ResetSelected();
        Assert.Equal("R R R\nR C BE\nG B B", f.Picture());
    }

    // A cell turned by two envelopes of the chain gets its own item back when the chain is dropped.
    [Fact]
    public void Envelope_previews_that_turn_the_same_cell_are_undone_in_turn()
    {
        const string board = @"
            R RE C GE
            B B G B";
        var f = new BoardFixture(board, successCount: 5);
        f.Draw((0, 1), (1, 1), (2, 1), (3, 1));
        Assert.Equal("R RE C GE\nR R G G", f.Picture());
        f.Rules.ProcessTouch(f.T(3, 1), TouchPhase.Ended);
        Assert.Equal("R RE C GE\nB B G B", f.Picture());
    }

    private static readonly string[] DragTokens = { "R", "R", "G", "G", "B", "RH", "GV", "RE", "GE", "RX", "h", "v", "p", "c", "C", "S", "K", "$", "A" };

    // Random boards of every kind of item with walls, random drags over them (back and forth, bombs picked up and
    // stopped, envelopes turning cells, connectors changing the colour), then the finger lifts on a chain too short:
    // the board is as it was, nothing lit, marked, turned or linked.
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(7)]
    public void Dropping_any_drawn_chain_restores_the_board_exactly(int seed)
    {
        var rng = new System.Random(seed);
        for (var round = 0; round < 1500; round++)
        {
            var rows = Enumerable.Range(0, 5).Select(_ => string.Join(" ", Enumerable.Range(0, 5).Select(_ => DragTokens[rng.Next(DragTokens.Length)])));
            var walls = new HashSet<(int, int, int, int)>();
            for (var i = 0; i < 4; i++)
            {
                int x = rng.Next(4), y = rng.Next(4);
                walls.Add(rng.Next(2) == 0 ? (x, y, x + 1, y) : (x, y, x, y + 1));
            }
            var f = new BoardFixture(string.Join("\n", rows), 50, null, walls.ToArray());
            foreach (var t in f.Board.AllTiles()) if (t.tileItem != null) t.tileItem.Level = rng.Next(0, 3);
            var before = f.Picture();
            int hx = rng.Next(5), hy = rng.Next(5);
            var touches = new List<(int, int)> { (hx, hy) };
            f.Rules.ProcessTouch(f.T(hx, hy), TouchPhase.Began);
            for (var step = 0; step < 20; step++)
            {
                var back = f.Rules.selectedTiles.Last?.Previous?.Value;
                var (x, y) = back != null && rng.Next(4) == 0 ? (back.X, back.Y) : (Math.Clamp(hx + rng.Next(-1, 2), 0, 4), Math.Clamp(hy + rng.Next(-1, 2), 0, 4));
                touches.Add((x, y));
                f.Rules.ProcessTouch(f.T(x, y), TouchPhase.Moved);
                if (f.Rules.selectedTiles.Last is { } head) (hx, hy) = (head.Value.X, head.Value.Y);
            }
            f.Rules.ProcessTouch(f.T(hx, hy), TouchPhase.Ended);
            var what = $"round {round}, touches {string.Join(" ", touches)}, walls {string.Join(" ", walls)}\n{before}";
            Assert.True(before == f.Picture(), what + "\nbecame\n" + f.Picture());
            Assert.All(f.Board.AllTiles(), t => Assert.True(!t.IsBombMarked && t.tileItem is not { RenderState: not TileItemRenderState.Normal }
                && t.tileItem is not { IsRotated: true } && t.tileItem?.transitionTileItem == null, $"({t.X},{t.Y}) after {what}"));
        }
    }

    private static readonly string[] BombTokens = { "R", "G", "R", "G", "RH", "RV", "GH", "GV", "RX", "GX", "h", "v", "p", "c", "A", "RE", "GE", "C", "S", "K" };

    // Random drags over boards crowded with bombs of every level (travelling bombs picked up, carried, stopped and
    // backed off, over connectors and envelopes): the chain as the finger left it is the same chain drawn straight,
    // as the opponent's side replays it, with the same colour, blasts and board, and it collects the same items;
    // one too short to collect leaves the board as it was. Rings stay out: one reached diagonally from a chain
    // without a colour is taken beside it only on the drawing side.
    [Theory]
    [InlineData(5, 1)]
    [InlineData(7, 2)]
    public void A_chain_drawn_back_and_forth_collects_what_the_same_chain_drawn_straight_collects(int size, int seed)
    {
        var rng = new System.Random(seed);
        for (var round = 0; round < 1500; round++)
        {
            var picture = string.Join("\n", Enumerable.Range(0, size).Select(_ => string.Join(" ", Enumerable.Range(0, size).Select(_ => BombTokens[rng.Next(BombTokens.Length)]))));
            var walls = Enumerable.Range(0, rng.Next(4)).Select(_ => (rng.Next(size - 1), rng.Next(size - 1), rng.Next(2))).Select(w => w.Item3 == 0 ? (w.Item1, w.Item2, w.Item1 + 1, w.Item2) : (w.Item1, w.Item2, w.Item1, w.Item2 + 1)).Distinct().ToArray();
            var levels = Enumerable.Range(0, size * size).Select(_ => rng.Next(6)).ToArray();
            var successCount = rng.Next(3, 9);
            BoardFixture Board()
            {
                var b = new BoardFixture(picture, successCount, null, walls);
                foreach (var t in b.Board.AllTiles()) if (t.tileItem != null) t.tileItem.Level = levels[t.X * size + t.Y];
                return b;
            }
            string Look(BoardFixture b) => string.Join(" ", b.Board.AllTiles().Select(t => $"{t.tileItem?.type}/{t.tileItem?.Level}"));
            var f = Board();
            var before = Look(f);
            int hx = rng.Next(size), hy = rng.Next(size);
            var touches = new List<(int, int)> { (hx, hy) };
            f.Rules.ProcessTouch(f.T(hx, hy), TouchPhase.Began);
            for (var step = rng.Next(1, 25); step > 0; step--)
            {
                var back = f.Rules.selectedTiles.Last?.Previous?.Value;
                var (x, y) = back != null && rng.Next(3) == 0 ? (back.X, back.Y) : (Math.Clamp(hx + rng.Next(-1, 2), 0, size - 1), Math.Clamp(hy + rng.Next(-1, 2), 0, size - 1));
                touches.Add((x, y));
                f.Rules.ProcessTouch(f.T(x, y), TouchPhase.Moved);
                if (f.Rules.selectedTiles.Last is { } head) (hx, hy) = (head.Value.X, head.Value.Y);
            }
            var what = $"round {round}, touches {string.Join(" ", touches)}, walls {string.Join(" ", walls)}\n{picture}";
            if (f.Chain.Length == 0) continue;
            var straight = Board();
            straight.Draw(f.Chain);
            Assert.True(straight.Chain.SequenceEqual(f.Chain), what);
            Assert.True(straight.Rules.selectedTileItemTypeGroup == f.Rules.selectedTileItemTypeGroup, what);
            Assert.True(straight.Rules.bombMarkTiles.Select(t => (t.X, t.Y)).Order().SequenceEqual(f.Rules.bombMarkTiles.Select(t => (t.X, t.Y)).Order()), what);
            Assert.True(Look(straight) == Look(f), what);

            var collected = f.Rules.ProcessTouch(f.T(hx, hy), TouchPhase.Ended);
            Assert.Equal(collected, straight.Rules.ProcessTouch(straight.T(hx, hy), TouchPhase.Ended));
            Assert.True(straight.Collected.Select(c => (c.Item.type, c.Item.Level)).SequenceEqual(f.Collected.Select(c => (c.Item.type, c.Item.Level))), what);
            Assert.True(Look(straight) == Look(f), what);
            if (!collected) Assert.True(before == Look(f), what);
        }
    }

    [Fact]
    public void The_travelling_bomb_moves_with_the_head_and_goes_back_when_the_chain_is_dropped()
    {
        var f = new BoardFixture("R RH R R R");
        f.Draw((0, 0), (1, 0), (2, 0), (3, 0));
        Assert.Equal(TileItemType.RedBombH, f.Item(3, 0)!.type);
        Assert.Equal(TileItemType.Red, f.Item(1, 0)!.type);
        Assert.Same(f.T(1, 0), f.Rules.bombTile);
        Assert.True(f.T(1, 0).IsBombMarked); // its reach of 2 is marked from where it is now
        Assert.False(f.T(0, 0).IsBombMarked);

        f.Rules.MoveTouch(f.T(2, 0)); // back off: the bomb steps back with the head
        Assert.Equal(TileItemType.RedBombH, f.Item(2, 0)!.type);
        Assert.Equal(TileItemType.Red, f.Item(3, 0)!.type);

        f.Rules.ResetSelected();
        Assert.Equal("R RH R R R", f.Picture());
    }

    // Backing onto another bomb of the chain does not start the stopped bomb again: it stays where it stopped, and
    // the next step back takes nothing with it.
    [Fact]
    public void A_stopped_travelling_bomb_stays_stopped_when_the_chain_backs_onto_another_bomb()
    {
        var f = new BoardFixture("p S v S", successCount: 5);
        f.Draw((0, 0), (1, 0), (2, 0), (3, 0));
        Assert.True(f.Rules.suspendBomb);
        f.Rules.MoveTouch(f.T(2, 0));
        Assert.True(f.Rules.suspendBomb);
        f.Rules.MoveTouch(f.T(1, 0));
        Assert.Equal("p S v S", f.Picture());
        f.Rules.ProcessTouch(f.T(1, 0), TouchPhase.Ended);
        Assert.Equal("p S v S", f.Picture());
    }

    [Fact]
    public void The_travelling_bomb_stops_at_a_static_item_and_moves_again_after_backing_onto_it()
    {
        var f = new BoardFixture("h R Static_1 R");
        f.Draw((0, 0), (1, 0));
        Assert.Equal(TileItemType.BombH, f.Item(1, 0)!.type);
        f.Rules.MoveTouch(f.T(2, 0)); // a chain with a colour takes no static item
        Assert.Equal(2, f.Chain.Length);

        var g = new BoardFixture("h K R");
        g.Draw((0, 0), (1, 0)); // a colourless chain accepts the box; the bomb stays behind
        Assert.True(g.Rules.suspendBomb);
        Assert.Equal(TileItemType.BombH, g.Item(0, 0)!.type);
        g.Rules.MoveTouch(g.T(0, 0));
        Assert.False(g.Rules.suspendBomb);
        g.Rules.ResetSelected();
        Assert.Equal("h K R", g.Picture());

        // A bomb picked up under a static cover is in a static cell: it stays there, cover and all.
        var c = new BoardFixture("R RH R R");
        var covered = c.Item(1, 0)!;
        covered.SetParentTileItem(new TileItem(TileItemType.Box_1, null));
        c.Draw((0, 0), (1, 0), (2, 0), (3, 0));
        Assert.True(c.Rules.suspendBomb);
        Assert.Same(covered, c.Item(1, 0));
        Assert.Equal(TileItemType.Red, c.Item(3, 0)!.type);
        c.Rules.MoveTouch(c.T(2, 0));
        c.Rules.MoveTouch(c.T(1, 0)); // backing onto the covered bomb does not set it free
        c.Rules.MoveTouch(c.T(2, 0));
        Assert.True(c.Rules.suspendBomb);
        Assert.Same(covered, c.Item(1, 0));
        c.Rules.ResetSelected();
        c.Draw((1, 0), (2, 0), (3, 0)); // nor does starting the chain on it
        Assert.Same(covered, c.Item(1, 0));
        c.Rules.ResetSelected();
        Assert.Equal("R RH R R", c.Picture());
        Assert.Same(covered, c.Item(1, 0));

        // Backing off the covered bomb where it was picked up: the next bomb picked up travels.
        var n = new BoardFixture("h R\nC RH");
        n.Item(1, 0)!.SetParentTileItem(new TileItem(TileItemType.Box_1, null));
        n.Draw((0, 0), (1, 0), (0, 0), (0, 1), (1, 1));
        Assert.False(n.Rules.suspendBomb);
        Assert.Equal(TileItemType.BombH, n.Item(1, 1)!.type);
        n.Rules.ResetSelected();
        Assert.Equal("h R\nC RH", n.Picture());
    }

    [Fact]
    public void Special_collect_items_beside_the_chain_are_taken_along_unless_walled_off()
    {
        var f = new BoardFixture(@"
            $ $ .
            R R R", walls: new[] { (1, 0, 1, 1) });
        f.Draw((0, 0), (1, 0));
        Assert.Equal(new[] { f.T(0, 1) }, f.Rules.specialSelectedTiles);
        Assert.Equal(2, f.Chain.Length);
        f.Rules.MoveTouch(f.T(0, 0)); // (1,0) leaves; (0,1) is still beside (0,0)
        Assert.Single(f.Rules.specialSelectedTiles);
    }

    [Fact]
    public void A_special_collect_item_reached_from_a_colourless_chain_leaves_the_travelling_bomb_at_the_head()
    {
        // Straight beside the bomb (already taken along) and diagonally from it.
        foreach (var (picture, special) in new[] { ("h $ R", (1, 0)), ("R $\nh R", (1, 1)) })
        {
            var f = new BoardFixture(picture);
            f.Draw((0, 0), special);
            Assert.Equal(new[] { (0, 0) }, f.Chain);
            Assert.Equal(TileItemType.BombH, f.Item(0, 0)!.type);
            Assert.Equal(new[] { f.T(special.Item1, special.Item2) }, f.Rules.specialSelectedTiles);
            Assert.Equal(TileItemTypeGroup.Special, f.Rules.selectedTileItemTypeGroup);
            f.Rules.ResetSelected();
            Assert.Equal(picture, f.Picture());
        }
    }

    [Theory]
    [InlineData(3, 0, 3, 1f, 9)]
    [InlineData(5, 0, 5, 1f, 15)]
    [InlineData(6, 0, 6, 1.5f, 27)]
    [InlineData(9, 0, 9, 2f, 54)]
    public void Power_preview_numbers(int length, int bombItems, int items, float multiplier, int points)
    {
        var f = new BoardFixture(string.Join(" ", Enumerable.Repeat("R", length)) + " G");
        f.Draw(Enumerable.Range(0, length).Select(x => (x, 0)).ToArray());
        f.Rules.UpdateCurrentPowerPoints(false, false, 0);
        Assert.Equal(items + bombItems, f.Rules.evaluatePowerItems);
        Assert.Equal(multiplier, f.Rules.powerMultiplier);
        Assert.Equal(points, f.Rules.evaluatePowerPoints);
    }

    [Fact]
    public void Power_preview_counts_power_items_in_blasts_and_is_zero_against_a_resisting_enemy()
    {
        var f = new BoardFixture(@"
            G B Y
            R R RH");
        f.Draw((0, 0), (1, 0), (2, 0));
        // The bomb travelled to (2,0); its row is the chain itself: no extra items.
        Assert.Equal(3, f.Rules.evaluatePowerItems);
        Assert.Equal(9, f.Rules.evaluatePowerPoints);
        Assert.Contains(("ComboCollect", 1f, 0f), f.Host.Sounds);

        var v = new BoardFixture(@"
            G B Y
            R R RV");
        v.Draw((0, 0), (1, 0), (2, 0));
        Assert.Equal(4, v.Rules.evaluatePowerItems); // the yellow above the vertical bomb
        Assert.Equal(12, v.Rules.evaluatePowerPoints);

        var r = new BoardFixture("R R R G");
        r.Host.Resisted.Add(TileItemTypeGroup.Red);
        r.Draw((0, 0), (1, 0), (2, 0));
        Assert.Equal(0f, r.Rules.powerMultiplier);
        Assert.Equal(0, r.Rules.evaluatePowerPoints);

        // Against a resisted red a blast still counts its items of other colours, but not the reds.
        var rb = new BoardFixture(@"
            . . R
            G B Y
            R R RV");
        rb.Host.Resisted.Add(TileItemTypeGroup.Red);
        rb.Draw((0, 0), (1, 0), (2, 0));
        Assert.Equal(4, rb.Rules.evaluatePowerItems);

        // Past a connector the chain takes another resisted colour: that icon pulses and the first one rests.
        var c = new BoardFixture("R R C B B");
        c.Host.Resisted.UnionWith(new[] { TileItemTypeGroup.Red, TileItemTypeGroup.Blue });
        var pulses = new List<(TileItemTypeGroup, bool)>();
        c.Rules.onFightEvent += e => { if (e is EnemyResistChanged p) pulses.Add((p.Group, p.On)); };
        c.Draw((0, 0), (1, 0), (2, 0), (3, 0));
        Assert.Equal(TileItemTypeGroup.Blue, c.Rules.Selection.currentEnemyTileItemResists);
        Assert.Equal(new[] { (TileItemTypeGroup.Red, true), (TileItemTypeGroup.Red, false), (TileItemTypeGroup.Blue, true) }, pulses);
    }

    [Fact]
    public void Releasing_with_no_cell_under_the_finger_still_ends_the_chain()
    {
        var f = new BoardFixture("R R R G");
        f.Draw((0, 0), (1, 0), (2, 0));
        Assert.True(f.Rules.ProcessTouch(null, TouchPhase.Ended));
        Assert.Equal(3, f.Collected.Count);
        Assert.Empty(f.Rules.selectedTiles);
    }

    [Fact]
    public void A_new_chain_while_an_old_one_hangs_drops_the_old_one()
    {
        var f = new BoardFixture("R R G G");
        f.Draw((0, 0), (1, 0));
        f.Draw((2, 0), (3, 0)); // no Ended came for the first
        Assert.Equal(new[] { (2, 0), (3, 0) }, f.Chain);
        Assert.Equal(TileItemRenderState.Dark, f.Item(0, 0)!.RenderState);

        // A touch on an item that starts nothing drops it too, the travelling bomb going back, the resist over.
        var b = new BoardFixture("R RH R K G");
        b.Host.Resisted.Add(TileItemTypeGroup.Red);
        b.Draw((0, 0), (1, 0), (2, 0));
        b.Draw((3, 0), (4, 0));
        Assert.Empty(b.Chain);
        Assert.Equal("R RH R K G", b.Picture());
        Assert.Null(b.Rules.Selection.currentEnemyTileItemResists);
    }
}
