using System.Numerics;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>The refill, the turn's end and the board examination in the real fight scene, on the headless host.</summary>
public sealed class RefillSceneTests : IDisposable
{
    private readonly FightSceneFixture fight = new();
    private HeadlessHost? host => fight.Host;

    // As start-up does: the timer service (the examination's 3 s run on it), then the progress.
    private GameController Start(int level) => fight.Started(level, timers: true);

    public void Dispose() => fight.Dispose();

    private static void AssertBoardStill(GameController gc)
    {
        Assert.All(gc.board!.AllTiles().Where(t => t.IsAvaliableForDrop), t => Assert.NotNull(t.tileItem));
        Assert.All(gc.board.AllTiles().Where(t => t.tileItem != null), t =>
        {
            Assert.True(t.tileItem!.tileItemGO.IsAlive());
            Assert.Equal(GameController.IndexToPosition(t.X, t.Y), t.tileItem.tileItemGO!.transform.position);
        });
    }

    [Fact]
    public void After_a_chain_the_items_above_fall_new_ones_enter_from_the_top_and_the_turn_ends_once()
    {
        var gc = Start(1);
        var rules = gc.rules!;
        Assert.Equal(1, rules.turnsEnded); // the opening fill
        AssertBoardStill(gc);
        var above = Enumerable.Range(2, 3).Select(x => gc.GetTile(x, 1)!.tileItem!).ToArray();

        gc.tileTouchActions.Enqueue(new TileTouch(2, 0, TouchPhase.Began));
        gc.tileTouchActions.Enqueue(new TileTouch(3, 0, TouchPhase.Moved));
        gc.tileTouchActions.Enqueue(new TileTouch(4, 0, TouchPhase.Moved));
        gc.tileTouchActions.Enqueue(new TileTouch(4, 0, TouchPhase.Ended));
        host!.StepFrames(4);
        Assert.False(gc.IsTileInputAvaliable); // the refill plays
        Assert.All(Enumerable.Range(0, 3), i => Assert.Same(above[i], gc.GetTile(2 + i, 0)!.tileItem)); // fell one cell on the grid at once

        Assert.True(host.RunUntil(() => gc.IsTileInputAvaliable, 600));
        Assert.Equal(2, rules.turnsEnded);
        AssertBoardStill(gc);
        Assert.False(rules.consistencyIsChecked);
        host.StepSeconds(3.2f); // the examination timer
        Assert.True(rules.consistencyIsChecked);
        Assert.Equal(2, rules.turnsEnded);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void No_second_chain_is_taken_while_the_first_ones_explosions_play()
    {
        var gc = fight.Laid(5, new[] { "RGBYRGB", "GBYRGBY", "BYRGBYR", "YRGBYRG", "GGGBYRG", "YRGBYRG", "RRRGBYR" });
        gc.rules!.Envelope.ReplaceTileItems(new List<TileItemData> { new(2, 0, TileItemType.RedBombH) }, TileItemRenderState.Normal, false);
        host!.Step();
        var turns = gc.rules.turnsEnded;
        var chains = 0;
        gc.rules.onTurnComplete += () => chains++;

        host.Drag(FightSceneFixture.ScreenOf(0, 0), FightSceneFixture.ScreenOf(1, 0), FightSceneFixture.ScreenOf(2, 0));
        Assert.Equal(0.5f, gc.rules.bombExplosionDelay); // the refill waits this long, its blasted row still empty
        Assert.False(gc.IsTileInputAvaliable);
        host.Drag(FightSceneFixture.ScreenOf(0, 2), FightSceneFixture.ScreenOf(1, 2), FightSceneFixture.ScreenOf(2, 2));

        Assert.True(host.RunUntil(() => gc.IsTileInputAvaliable, 600));
        Assert.Equal(1, chains);
        Assert.Equal(turns + 1, gc.rules.turnsEnded);
        Assert.All(Enumerable.Range(0, 3), x => Assert.Equal(TileItemType.Green, gc.GetTile(x, 1)!.tileItem!.type)); // fell by one, not drawn
        AssertBoardStill(gc);
    }

    // What the board draws of its items, frame by frame, through a refill: each item keeps to its speed (no jump,
    // no snap at the end of a fall), no two items on the board ever cover one another, and a new item comes in from
    // behind the board's top edge, hidden above it, rather than appearing in the top cell.
    [Fact]
    public void A_refill_draws_its_items_moving_at_their_speed_without_overlapping_and_new_ones_slide_in_from_the_top()
    {
        var gc = Start(5);
        var camera = Camera2D.main!;
        var ppu = camera.PixelsPerUnit;
        var topEdge = camera.WorldToScreenPoint(new Vector3(0f, BoardEffectsView.BoardTopEdge(gc.board!.numRows - 1), 0f)).Y;
        var bottom = FightSceneFixture.ScreenOf(0, 0).Y - ppu;
        // The longest way an item goes in a frame: a diagonal slide's, half a pixel spare.
        var step = App.GetTileItemSpeed(TileItemMoveType.OFFSET) * ppu * HeadlessHost.DefaultStep + 0.5f;

        var chain = FightSceneFixture.AnyChain(gc);
        host!.PointerDown(FightSceneFixture.ScreenOf(chain[0].X, chain[0].Y));
        foreach (var t in chain.Skip(1)) host.PointerMove(FightSceneFixture.ScreenOf(t.X, t.Y));
        var last = new Dictionary<GameObject, Vector2>();
        var entered = 0;
        host.PointerUp();
        for (var frame = 0; frame < 120 && !gc.IsTileInputAvaliable; frame++, host.Step())
        {
            var list = new DrawList();
            DrawListBuilder.Build(host.World, list);
            var drawn = new Dictionary<GameObject, Vector2>();
            foreach (var c in list.Commands)
            {
                if (c.Source is not SpriteRenderer { } r || r.gameObject.GetComponent<TileItemController>() == null) continue;
                var v = Enumerable.Range(c.FirstVertex, c.VertexCount).Select(i => list.Vertices[i].position).ToList();
                var centre = new Vector2((v.Min(p => p.X) + v.Max(p => p.X)) / 2f, (v.Min(p => p.Y) + v.Max(p => p.Y)) / 2f);
                if (centre.Y < bottom) continue; // made out of sight below the screen, waiting for its turn
                drawn[r.gameObject] = centre;
                if (centre.Y + ppu / 2f > topEdge + 1f)
                {
                    entered++;
                    Assert.NotNull(c.Clip);
                    Assert.Equal(topEdge, c.Clip!.Value.yMax, 1);
                }
                if (last.TryGetValue(r.gameObject, out var before)) Assert.InRange(Vector2.Distance(before, centre), 0f, step);
            }
            var onBoard = drawn.Values.Where(p => p.Y < topEdge).ToList();
            for (var i = 0; i < onBoard.Count; i++)
                for (var j = i + 1; j < onBoard.Count; j++)
                    Assert.True(Vector2.Distance(onBoard[i], onBoard[j]) > 0.9f * ppu, $"two items drawn over each other in frame {frame}");
            last = drawn;
        }
        Assert.True(gc.IsTileInputAvaliable);
        Assert.True(entered > 0);
        AssertBoardStill(gc);
        Assert.All(gc.board.AllTiles().Where(t => t.tileItem != null),
            t => Assert.All(t.tileItem!.tileItemGO!.GetComponentsInChildren<Renderer>(true), r => Assert.Null(r.worldClip)));
    }

    // Outside the tutorial the board's dark look lasts only while a chain is drawn: after a long chain every item
    // that settles into the chain's cells is drawn in its own colour from the first frame of the refill on (only
    // the collect bursts, drawn over the cells, fade there).
    [Fact]
    public void After_a_long_chain_the_items_settling_into_its_cells_are_never_drawn_dark()
    {
        var gc = Start(5);
        var chain = FightEndSceneTests.LongestChain(gc, _ => true);
        Assert.True(chain.Count >= 6, "a long chain");
        host!.PointerDown(FightSceneFixture.ScreenOf(chain[0].X, chain[0].Y));
        foreach (var t in chain.Skip(1)) host.PointerMove(FightSceneFixture.ScreenOf(t.X, t.Y));
        host.PointerUp();
        for (var frame = 0; frame < 60; frame++, host.Step())
            foreach (var view in chain.Select(t => t.tileItem?.tileItemGO?.GetComponent<TileItemController>()).OfType<TileItemController>())
                Assert.True(view.CurrentColor == view.sourceColor, $"{view.name} drawn {view.CurrentColor} in frame {frame}");
        Assert.True(host.RunUntil(() => gc.IsTileInputAvaliable, 600));
    }

    // The game timers stop while the window is in the background (a click into another window is enough); the
    // examination that was due must still come once the game is back, or a board without a chain stays unmixed
    // and the fight can go no further. The fight itself plays on behind another window: a turn drawn just before
    // the click away (or the opponent's, in PvP) ends there and asks for its examination while the timers stand.
    // A second stop of the timers before they start again (two pause notices) keeps the waiting examination.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_idle_board_is_still_examined_when_the_game_was_paused_while_it_waited(bool askedWhilePaused, bool stoppedTwice)
    {
        var gc = Start(1);
        var rules = gc.rules!;
        // The opening fill's examination is over before anything is paused.
        host!.StepSeconds(3.5f);
        rules.consistencyIsChecked = false;
        if (askedWhilePaused) GameResources.Instance.OnPause();
        gc.ScheduleExamination();
        host.StepSeconds(1f);
        if (!askedWhilePaused) GameResources.Instance.OnPause();
        if (stoppedTwice) GameTimers.Instance.Stop();
        host.StepSeconds(5f);
        Assert.False(rules.consistencyIsChecked);
        GameResources.Instance.OnResume();
        host.StepSeconds(3.2f);
        Assert.True(rules.consistencyIsChecked);
    }

    [Fact]
    public void An_idle_board_without_a_chain_is_mixed_on_screen_after_three_seconds()
    {
        var gc = Start(2);
        // Colours set so that no two neighbours match: a board that holds no chain.
        foreach (var tile in gc.board!.AllTiles())
            tile.tileItem!.SetType((TileItemType)(((tile.X + 2 * tile.Y) % 5) * 100));
        Assert.False(gc.rules!.CheckTileItemsPosition());
        gc.rules.consistencyIsChecked = false;
        GameTimers.Instance.StartCheckConsistency();
        host!.StepSeconds(3.2f);
        Assert.True(gc.rules.consistencyIsChecked);
        Assert.True(gc.rules.CheckTileItemsPosition());
        Assert.True(host.RunUntil(() => gc.board.AllTiles().All(t => t.tileItem!.tileItemGO!.transform.position == GameController.IndexToPosition(t.X, t.Y)), 600));
        Assert.True(gc.IsTileInputAvaliable);
        Assert.Null(gc.levelEnd.Asked);
    }

    [Fact]
    public void A_board_on_which_no_chain_can_be_made_loses_the_level()
    {
        var gc = Start(2);
        foreach (var tile in gc.board!.AllTiles().Skip(2)) tile.tileItem!.SetType(TileItemType.Static_6);
        gc.rules!.consistencyIsChecked = false;
        gc.CheckConsistency();
        Assert.True(gc.imposibleCollect);
        Assert.Equal(LevelEndKind.Failure, gc.levelEnd.Asked);
        Assert.False(gc.IsTileInputAvaliable);
    }
}
